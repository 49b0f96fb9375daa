/*
 * Drives the camera controller through static game events in a headless scene and checks where it
 * glides, how fast, and which orders it ignores. The constructor sets a camera at (5, 5, 5) and
 * three islands 32 units apart along z. Each test then raises events, steps frames until
 * _positionReached, and compares the camera's position with an island's position plus Offset. The
 * event hubs are shared by the whole process, so they are reset both before the scene is built and
 * in Dispose.
 */
using Knotless.Engine;
using Knotless.Engine.Physics;

namespace Knotless.Tests.Gameplay;

public sealed class MainCameraControllerTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly MainCameraController _camera;
    readonly List<SceneObject> _islands = new();
    static readonly Vec3 Offset = new(0f, 20f, -16f);

    public MainCameraControllerTests()
    {
        // Must run before the controller is added: a later reset would also wipe handlers the
        // controller had subscribed.
        EventHubs.ResetAll();
        var o = _host.Scene.CreateObject("Camera");
        o.Position = new Vec3(5f, 5f, 5f);
        o.AddComponent<Camera>();
        _camera = o.AddComponent<MainCameraController>();
        _camera.offset = Offset;
        _camera.angle = new Vec3(50f, 0f, 0f);
        _camera.cameraSpeed = 10f;
        for (int k = 0; k < 3; k++)
        {
            var island = _host.Scene.CreateObject("Island" + k);
            island.Position = new Vec3(0f, 0f, 32f * k);
            _islands.Add(island);
        }
    }

    public void Dispose() => EventHubs.ResetAll();

    Vec3 Position => _camera.SceneObject.Position;

    /// <summary>Distance covered in one frame while gliding.</summary>
    float StepLength()
    {
        Vec3 before = Position;
        _host.Step();
        return Vec3.Distance(before, Position);
    }

    [Fact]
    public void BeforeAnyLevelTheCameraStaysStill()
    {
        _host.RunFor(1f);
        Assert.Equal(new Vec3(5f, 5f, 5f), Position);
    }

    [Fact]
    public void ALoadedLevelBringsTheCameraFastToIslandZeroThenMovesAreSlow()
    {
        EventManager.OnLevelLoaded(_islands, 0, false);
        // A frame lasts 1/60 s, so speed 10 times the approach factor 6 gives 1 unit per frame.
        // The later move with factor 0.35 gives about 0.058.
        Assert.Equal(10f * 6f / 60f, StepLength(), 3);
        Assert.True(VecMath.Same(VecMath.ToEuler(_camera.SceneObject.Rotation), _camera.angle) || Vec3.Distance(VecMath.ToEuler(_camera.SceneObject.Rotation), _camera.angle) < 1e-3f);
        Assert.True(_host.RunUntil(() => _camera._positionReached, 10f));
        Assert.True(VecMath.Same(Position, _islands[0].Position + Offset));
        Assert.Equal(MainCameraController.SettledMultiplier, _camera._acceleration);

        EventManager.OnMoveCamera(_islands[1].Position);
        Assert.Equal(10f * 0.35f / 60f, StepLength(), 3);
        Assert.True(_host.RunUntil(() => _camera._positionReached, 20f));
        Assert.True(VecMath.Same(Position, _islands[1].Position + Offset));
    }

    [Fact]
    public void AMoveDuringTheFirstApproachIsIgnoredUntilTheNextMove()
    {
        EventManager.OnLevelLoaded(_islands, 0, false);
        _host.Step();
        EventManager.OnMoveCamera(_islands[2].Position);
        Assert.True(_host.RunUntil(() => _camera._positionReached, 10f));
        Assert.True(VecMath.Same(Position, _islands[0].Position + Offset));
        // The extra second shows that the ignored move was dropped and not queued until the first
        // glide ended.
        _host.RunFor(1f);
        Assert.True(VecMath.Same(Position, _islands[0].Position + Offset));
        EventManager.OnMoveCamera(_islands[1].Position);
        Assert.True(_host.RunUntil(() => _camera._positionReached, 20f));
        Assert.True(VecMath.Same(Position, _islands[1].Position + Offset));
    }

    [Fact]
    public void AMoveDuringAMoveRetargetsAtTheSameSpeed()
    {
        EventManager.OnLevelLoaded(_islands, 0, false);
        Assert.True(_host.RunUntil(() => _camera._positionReached, 10f));
        EventManager.OnMoveCamera(_islands[1].Position);
        _host.RunFor(0.5f);
        EventManager.OnMoveCamera(_islands[2].Position);
        // The new target is farther away, yet the step stays at 10 * 0.35 / 60: retargeting keeps
        // the settled factor.
        Assert.Equal(10f * 0.35f / 60f, StepLength(), 3);
        Assert.True(_host.RunUntil(() => _camera._positionReached, 60f));
        Assert.True(VecMath.Same(Position, _islands[2].Position + Offset));
    }

    [Fact]
    public void AResetGlidesBackFastAndSetsTheAngleAtOnce()
    {
        EventManager.OnLevelLoaded(_islands, 0, false);
        Assert.True(_host.RunUntil(() => _camera._positionReached, 10f));
        EventManager.OnMoveCamera(_islands[1].Position);
        Assert.True(_host.RunUntil(() => _camera._positionReached, 20f));
        // Turned away on purpose, so the angle check after one frame can only pass if the reset
        // itself restores it.
        _camera.SceneObject.Rotation = Quat.Identity;

        EventManager.OnResetGame();
        Assert.Equal(10f * 6f / 60f, StepLength(), 3);
        Assert.True(Vec3.Distance(VecMath.ToEuler(_camera.SceneObject.Rotation), _camera.angle) < 1e-3f);
        Assert.True(_host.RunUntil(() => _camera._positionReached, 10f));
        Assert.True(VecMath.Same(Position, _islands[0].Position + Offset));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void FramingWidensTheViewOnNarrowScreens(int width, int height)
    {
        var framing = _camera.SceneObject.AddComponent<CameraFraming>();
        framing.baseVerticalFov = 45f;
        framing.minHorizontalFov = 60f;
        _host.Scene.Physics.ScreenSize = new Vec2(width, height);
        _host.Step();
        float vertical = _camera.SceneObject.GetComponent<Camera>()!.FieldOfViewY;
        // Converts the vertical angle to the horizontal one by tan(h/2) = tan(v/2) * width /
        // height; PI / 360 halves the degrees and turns them into radians. At 540x960 a horizontal
        // 60 needs about 91.5 vertically, while at 1280x720 a vertical 45 already gives about
        // 72.7.
        float horizontal = 2f * MathF.Atan(MathF.Tan(vertical * MathF.PI / 360f) * width / height) * 180f / MathF.PI;
        Assert.True(vertical >= 45f - 1e-3f);
        Assert.True(horizontal >= 60f - 1e-2f);
        // One of the two minimums must be met exactly, or the view would be wider than both
        // require.
        Assert.True(vertical <= 45f + 1e-3f || horizontal <= 60f + 1e-2f, "wider than needed");
    }
}
