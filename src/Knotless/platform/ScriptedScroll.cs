using Knotless.Engine;

/// <summary>Wheel turns driven by code (tests, scripts): a turn counts in the next frame only.</summary>
public sealed class ScriptedScroll : IScrollInput
{
    readonly Scene _scene;
    long _wheelFrame = -1;
    float _wheel;

    public ScriptedScroll(Scene scene) => _scene = scene;

    /// <summary>Creates a scripted wheel and registers it as the scene's scroll input.</summary>
    public static ScriptedScroll Install(Scene scene)
    {
        var s = new ScriptedScroll(scene);
        scene.Services.Set<IScrollInput>(s);
        return s;
    }

    public float WheelDelta => _scene.Clock.FrameCount == _wheelFrame ? _wheel : 0f;

    /// <summary>Turns the wheel by <paramref name="notches"/> in the next frame.</summary>
    public void Wheel(float notches)
    {
        _wheel = notches;
        _wheelFrame = _scene.Clock.FrameCount + 1;
    }
}
