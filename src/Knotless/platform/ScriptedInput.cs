using Knotless.Engine;
using Knotless.Engine.Physics;

/// <summary>
/// An input source driven by code (headless runs, tests, the bot): a tap puts the primary pointer down at a screen
/// point for exactly the next frame of the scene and lets it up in the frame after; a drag is a
/// <see cref="Press"/>, any number of <see cref="MoveTo"/> and a <see cref="Release"/>, each taking effect in the
/// next frame. Key and pad actions (<see cref="PressActions"/>, <see cref="ReadPad"/>) are reported in the next
/// frame too. Taps on world positions and objects are projected through the main
/// camera, the same model the picking ray cast uses.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly Scene _scene;
    long _downFrame = -1;
    long _upFrame = -1;
    long _actionFrame = -1;
    PlayActions _actions;
    PadReader? _pad;

    public ScriptedInput(Scene scene) => _scene = scene;

    /// <summary>Creates a scripted source and registers it as the scene's input source.</summary>
    public static ScriptedInput Install(Scene scene)
    {
        var input = new ScriptedInput(scene);
        scene.Services.Set<IInputSource>(input);
        return input;
    }

    public bool PrimaryPointerDown => _scene.Clock.FrameCount == _downFrame;
    public bool PrimaryPointerHeld => _scene.Clock.FrameCount >= _downFrame && _scene.Clock.FrameCount < _upFrame;
    public bool PrimaryPointerUp => _scene.Clock.FrameCount == _upFrame;
    public PlayActions ActionsPressed => _scene.Clock.FrameCount == _actionFrame ? _actions : PlayActions.None;
    public Vec2 PointerPosition { get; private set; }
    public bool PointerOverUI { get; set; }

    /// <summary>Number of taps made so far.</summary>
    public int TapCount { get; private set; }

    /// <summary>Puts the pointer down at <paramref name="screenPoint"/> (pixels, origin top-left) in the next frame.</summary>
    public void Tap(Vec2 screenPoint)
    {
        PointerPosition = screenPoint;
        _downFrame = _scene.Clock.FrameCount + 1;
        _upFrame = _downFrame + 1;
        TapCount++;
    }

    /// <summary>Puts the pointer down at <paramref name="screenPoint"/> in the next frame and keeps it down until
    /// <see cref="Release"/>.</summary>
    public void Press(Vec2 screenPoint)
    {
        PointerPosition = screenPoint;
        _downFrame = _scene.Clock.FrameCount + 1;
        _upFrame = long.MaxValue;
    }

    /// <summary>Reports <paramref name="actions"/> in the next frame, as if their keys went down (presses before that
    /// frame add up).</summary>
    public void PressActions(PlayActions actions)
    {
        long next = _scene.Clock.FrameCount + 1;
        if (_actionFrame != next)
        {
            _actionFrame = next;
            _actions = PlayActions.None;
        }
        _actions |= actions;
    }

    /// <summary>The gamepad this source reads, registered as the scene's <see cref="PadReader"/> on first use.</summary>
    public PadReader Pad
    {
        get
        {
            if (_pad is null)
            {
                _pad = new PadReader();
                _scene.Services.Set(_pad);
            }
            return _pad;
        }
    }

    /// <summary>One reading of the gamepad, as the window reads its pad once a frame: the actions it gives (buttons
    /// gone down, the stick pushed) are reported in the next frame; connecting or removing the pad changes the
    /// notice.</summary>
    public void ReadPad(PadFrame frame)
    {
        var actions = Pad.Read(frame);
        if (actions != PlayActions.None) PressActions(actions);
    }

    /// <summary>Moves the pointer (held or not) to <paramref name="screenPoint"/>.</summary>
    public void MoveTo(Vec2 screenPoint) => PointerPosition = screenPoint;

    /// <summary>Lets the pointer up at <paramref name="screenPoint"/> in the next frame.</summary>
    public void Release(Vec2 screenPoint)
    {
        PointerPosition = screenPoint;
        _upFrame = _scene.Clock.FrameCount + 1;
    }

    /// <summary>Screen point of a world position through the main camera; false without a camera, behind the eye or
    /// off screen.</summary>
    public bool Project(Vec3 world, out Vec2 screen)
    {
        screen = default;
        var camera = _scene.Physics.MainCamera;
        if (camera is null) return false;
        Vec2 size = _scene.Physics.ScreenSize;
        if (!camera.Model.WorldToScreen(world, size, out screen)) return false;
        return screen.X >= 0f && screen.Y >= 0f && screen.X <= size.X && screen.Y <= size.Y;
    }

    /// <summary>Taps the screen point under a world position; false (and no tap) when it is not on screen.</summary>
    public bool TapWorld(Vec3 world)
    {
        if (!Project(world, out var screen)) return false;
        Tap(screen);
        return true;
    }

    /// <summary>Taps an object as a player would: at a screen point whose picking ray hits that object first (its
    /// collider's centre when possible, otherwise another point inside its bounds). False, and no tap, when no such
    /// point is on screen.</summary>
    public bool TapObject(SceneObject target)
    {
        if (!FindScreenPoint(target, out var screen)) return false;
        Tap(screen);
        return true;
    }

    /// <summary>A screen point whose picking ray hits <paramref name="target"/> before anything else.</summary>
    public bool FindScreenPoint(SceneObject target, out Vec2 screen)
    {
        var collider = target.GetComponent<Collider>();
        if (collider is null || !collider.IsActiveAndEnabled) return Project(target.Position, out screen);
        if (Hits(collider.WorldCenter, target, out screen)) return true;
        collider.GetBounds(out var min, out var max);
        Vec3 c = (min + max) * 0.5f, h = (max - min) * 0.4f;
        for (int ix = -1; ix <= 1; ix++)
            for (int iy = 1; iy >= -1; iy--)
                for (int iz = -1; iz <= 1; iz++)
                    if (Hits(c + new Vec3(ix * h.X, iy * h.Y, iz * h.Z), target, out screen)) return true;
        screen = default;
        return false;
    }

    bool Hits(Vec3 world, SceneObject target, out Vec2 screen)
    {
        if (!Project(world, out screen)) return false;
        return _scene.Physics.RaycastFromScreen(screen, out var hit) && hit.SceneObject == target;
    }
}
