using Knotless.Engine;
using Knotless.Engine.Physics;


namespace Knotless.Tests.Gameplay;

/// <summary>
/// A small hand-built scene for the drag control: a camera above and behind island 0, whose start-anchor row has
/// <c>anchorCount</c> anchors 4 units apart along x, and one rope per entry of <c>ropeAnchors</c> whose start handle
/// rests on that anchor. Records the sounds, pulses and tutorial steps raised.
/// </summary>
public sealed class PlayFixture : IDisposable
{
    public readonly HeadlessHost Host = new(new Scene(7));
    public readonly ScriptedInput Input;
    public readonly ControlManager Control;
    public readonly SceneObject Island;
    public readonly IslandSetup Setup;
    public readonly List<SceneObject> Anchors = new();
    public readonly List<SceneObject> Ropes = new();
    public readonly List<SceneObject> Handles = new();
    public readonly SceneObject Ground;
    public readonly List<string> Feedback = new();
    public int TutorialSteps;

    public Scene Scene => Host.Scene;

    public PlayFixture(int anchorCount = 4, params int[] ropeAnchors) : this(anchorCount, false, ropeAnchors) { }

    /// <summary>With <paramref name="simulated"/> the ropes are straight parallel rope actors of a solver on the
    /// island, ending 26 units further along z, so their untangle test has real contact reports.</summary>
    public PlayFixture(int anchorCount, bool simulated, params int[] ropeAnchors)
    {
        EventHubs.ResetAll();
        if (ropeAnchors.Length == 0) ropeAnchors = new[] { 0, 1 };
        Input = ScriptedInput.Install(Scene);
        Scene.Physics.ScreenSize = new Vec2(540, 960);

        var camera = Scene.CreateObject("Camera");
        camera.Position = new Vec3(0f, 16f, -12f);
        camera.Rotation = VecMath.FromEuler(new Vec3(50f, 0f, 0f));
        camera.AddComponent<Camera>().FieldOfViewY = 60f;

        var controller = Scene.CreateObject("Controller");
        Control = controller.AddComponent<ControlManager>();
        Control.moveSpeed = 10f;

        Island = Scene.CreateObject("Island0");
        Setup = Island.AddComponent<IslandSetup>();
        var row = Scene.CreateObject("StartAnchors", Island);
        Setup.startAnchors = row;
        for (int i = 0; i < anchorCount; i++)
        {
            var a = Scene.CreateObject("Anchor" + i, row);
            a.Tag = "Anchor";
            a.Position = new Vec3(-6f + 4f * i, 0.5f, 4f);
            a.AddComponent<BoxCollider>().Size = new Vec3(1f, 0.2f, 1f);
            a.AddComponent<AnchorPoint>().isOnActiveIsland = true;
            Anchors.Add(a);
        }

        Ground = Scene.CreateObject("Ground", Island);
        Ground.Position = new Vec3(0f, -1f, 0f);
        Ground.AddComponent<BoxCollider>().Size = new Vec3(30f, 1f, 30f);

        SceneObject ropeParent = Island;
        if (simulated)
        {
            ropeParent = Scene.CreateObject("Solver", Island);
            ropeParent.AddComponent<RopeSolver>();
        }
        for (int r = 0; r < ropeAnchors.Length; r++)
        {
            var rope = Scene.CreateObject("Rope" + r, ropeParent);
            var control = rope.AddComponent<RopeControler>();
            var handle = Scene.CreateObject("Handle" + r, rope);
            handle.Position = Anchors[ropeAnchors[r]].Position;
            handle.AddComponent<SphereCollider>().Radius = 0.6f;
            var h = handle.AddComponent<Handle>();
            h.attachAnchor = Anchors[ropeAnchors[r]];
            h.isAttachedToNewAnchor = true;
            h.isOnActiveIsland = true;
            control.startHandler = handle;
            if (simulated)
            {
                var end = Scene.CreateObject("End" + r, rope);
                end.Position = handle.Position + new Vec3(0f, 0f, 26f);
                control.endhandler = end;
                var actor = rope.AddComponent<RopeActor>();
                actor.StartPin = handle;
                actor.EndPin = end;
            }
            control.startAnchor = Anchors[ropeAnchors[r]];
            Anchors[ropeAnchors[r]].GetComponent<AnchorPoint>()!.isOccupied = true;
            Setup.ropesControled.Add(rope);
            Ropes.Add(rope);
            Handles.Add(handle);
        }

        EventManager.PlayAudioEvent += OnAudio;
        EventManager.PlayHapticEvent += OnHaptic;
        Tutorial.TutorialEvents.NextTutorialStepEvent += OnTutorialStep;
        Host.Step();
    }

    void OnAudio(string name) => Feedback.Add("audio:" + name);
    void OnHaptic(string name) => Feedback.Add("haptic:" + name);
    void OnTutorialStep() => TutorialSteps++;

    public Handle HandleOf(int rope) => Handles[rope].GetComponent<Handle>()!;
    public AnchorPoint AnchorOf(int anchor) => Anchors[anchor].GetComponent<AnchorPoint>()!;

    /// <summary>Taps an object through the camera and runs the frame that reads the tap.</summary>
    public void Tap(SceneObject target)
    {
        Assert.True(Input.TapObject(target), $"'{target.Name}' is not tappable on screen");
        Host.Step();
    }

    /// <summary>Taps a screen point that shows only sky and runs the frame that reads it.</summary>
    public void TapNothing()
    {
        Input.Tap(new Vec2(270f, 2f));
        Host.Step();
    }

    public void Run(float seconds) => Host.RunFor(seconds);

    /// <summary>Plays one whole move by taps and waits until taps are accepted again; then makes sure the handle
    /// rests on the target as the anchors' trigger contact leaves it.</summary>
    public void Move(int rope, int anchor)
    {
        Tap(Handles[rope]);
        Run(0.3f);
        Tap(Anchors[anchor]);
        Assert.True(Control.moveRopeToAnchor);
        Assert.True(Host.RunUntil(() => !Control.moveRopeToAnchor, 5f), "the move never finished");
        var h = HandleOf(rope);
        if (h.attachAnchor is { } old && old != Anchors[anchor]) old.GetComponent<AnchorPoint>()!.isOccupied = false;
        h.attachAnchor = Anchors[anchor];
        h.isAttachedToNewAnchor = true;
        AnchorOf(anchor).isOccupied = true;
    }

    public void Dispose() => EventHubs.ResetAll();
}
