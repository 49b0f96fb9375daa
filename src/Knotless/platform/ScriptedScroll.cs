using Knotless.Engine;

/// <summary>Wheel turns and drags driven by code (tests, scripts): a wheel turn counts in the next frame only; a
/// drag is a press, moves while held, and a release.</summary>
public sealed class ScriptedScroll : IScrollInput
{
    readonly Scene _scene;
    long _wheelFrame = -1;
    float _wheel;

    public ScriptedScroll(Scene scene) => _scene = scene;

    /// <summary>Creates a scripted source and registers it as the scene's scroll input.</summary>
    public static ScriptedScroll Install(Scene scene)
    {
        var s = new ScriptedScroll(scene);
        scene.Services.Set<IScrollInput>(s);
        return s;
    }

    public float WheelDelta => _scene.Clock.FrameCount == _wheelFrame ? _wheel : 0f;
    public bool PrimaryPointerHeld { get; private set; }
    public Vec2 PointerPosition { get; private set; }

    /// <summary>Turns the wheel by <paramref name="notches"/> in the next frame.</summary>
    public void Wheel(float notches)
    {
        _wheel = notches;
        _wheelFrame = _scene.Clock.FrameCount + 1;
    }

    /// <summary>Holds the pointer down at <paramref name="screen"/> (the press itself reaches the game as a tap of
    /// the input source).</summary>
    public void Hold(Vec2 screen)
    {
        PointerPosition = screen;
        PrimaryPointerHeld = true;
    }

    /// <summary>Moves the held (or hovering) pointer.</summary>
    public void MoveTo(Vec2 screen) => PointerPosition = screen;

    public void Release() => PrimaryPointerHeld = false;
}
