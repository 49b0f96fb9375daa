using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// Walks the shown screens from keys and a gamepad while no level is being played (<see cref="KeyboardSelection.InPlay"/>
/// is false): the arrows move a focus to the nearest button, switch or level tile in their direction (else to the
/// previous or next one in reading order, wrapping round; on the level map Up and Down scroll a row when no tile lies
/// that way; on a slider Left and Right move its value), Confirm presses the focused one as a tap does, and Back goes back as Escape does (<see cref="MenuBack"/>).
/// Only widgets a tap at their centre would reach count, so a panel over a screen hides that screen's buttons. When a
/// screen shows, the focus starts on its first <see cref="preferred"/> button (PLAY, NEXT LEVEL), else on its first
/// widget in reading order, so Enter on the finish card is NEXT LEVEL. The focus is drawn once an action came and
/// hides when the pointer goes down. Sits on the controller object after <see cref="KeyboardSelection"/>, so an action
/// is taken by one of them only.
/// </summary>
public sealed class MenuKeys : Component
{
    /// <summary>The in-play selection whose <see cref="KeyboardSelection.InPlay"/> decides who takes the actions.</summary>
    public KeyboardSelection? selection;
    /// <summary>Buttons the focus starts on when one of them shows, first match wins.</summary>
    public readonly List<UiButton> preferred = new();

    readonly List<IUiPressable> _choices = new();
    readonly List<Vec2> _centres = new();
    readonly List<SceneObject> _walk = new();
    IInputSource? _input;
    UIManager? _ui;
    LevelMap? _map;
    bool _resolved;
    IUiPressable? _focus;

    /// <summary>True once an action came while no level is played, until the pointer goes down.</summary>
    public bool Visible { get; private set; }

    /// <summary>The focused widget as shown: null while hidden or while a level is played.</summary>
    public IUiPressable? Focused => Visible && selection is not { InPlay: true } ? _focus : null;

    /// <summary>The focused widget's box in window pixels; false when nothing is shown focused.</summary>
    public bool TryGetFocusBox(out UiBox screenBox)
    {
        screenBox = default;
        if (Focused is not Component c || c.SceneObject.GetComponent<UiRect>() is not { Canvas: { } canvas } rect) return false;
        screenBox = canvas.ToScreen(rect.Box);
        return true;
    }

    protected internal override void Update()
    {
        if (!_resolved)
        {
            _resolved = true;
            _ui = GetComponent<UIManager>();
            _map = Scene.FindComponent<LevelMap>();
        }
        var input = _input ??= Scene.Services.Get<IInputSource>();
        if (input is null) return;
        if (input.PrimaryPointerDown) Visible = false;
        if (selection is { InPlay: true })
        {
            _focus = null;
            return;
        }
        var actions = input.ActionsPressed;
        // The focus is checked only while it shows or is about to be used: a panel opened over it, or its screen
        // gone, moves it to the new screen's start.
        if (_focus is not null && (Visible || actions != PlayActions.None) && !Reachable(_focus, out _)) _focus = null;
        if (actions == PlayActions.None)
        {
            if (_focus is null && Visible) FocusDefault();
            return;
        }
        bool wasShown = Visible && _focus is not null;
        Visible = true;
        if ((actions & PlayActions.Back) != 0)
        {
            if (_ui is not null) MenuBack.Back(_ui);
            _focus = null;
            return;
        }
        if (_focus is null) FocusDefault();
        if ((actions & PlayActions.Confirm) != 0)
        {
            Press(_focus);
            return;
        }
        if (!wasShown) return;
        Vec2 dir = Vec2.Zero;
        if ((actions & PlayActions.Left) != 0) dir.X -= 1f;
        if ((actions & PlayActions.Right) != 0) dir.X += 1f;
        if ((actions & PlayActions.Up) != 0) dir.Y -= 1f;
        if ((actions & PlayActions.Down) != 0) dir.Y += 1f;
        // Left and Right on a slider move its value, not the focus.
        if (dir.Y == 0f && dir.X != 0f && _focus is IUiAdjustable adjustable)
        {
            adjustable.Adjust(dir.X > 0f ? 1 : -1);
            return;
        }
        if (dir != Vec2.Zero) Move(dir);
    }

    /// <summary>Presses <paramref name="target"/> as a tap does; a level tile plays its level at once, as letting the
    /// pointer up on it does.</summary>
    static void Press(IUiPressable? target)
    {
        if (target is null || !target.Interactable) return;
        if (target is LevelMapTile { map: { } map } tile) map.Play(tile.Entry.Level);
        else target.Press();
    }

    void FocusDefault()
    {
        Collect();
        _focus = null;
        for (int p = 0; p < preferred.Count && _focus is null; p++)
            for (int i = 0; i < _choices.Count; i++)
                if (ReferenceEquals(_choices[i], preferred[p]))
                {
                    _focus = _choices[i];
                    break;
                }
        if (_focus is null && _choices.Count > 0) _focus = _choices[0];
    }

    void Move(Vec2 dir)
    {
        if (_focus is null) return;
        if (Nearest(dir) is { } next)
        {
            _focus = next;
            return;
        }
        // On the level map a row further down (or up) may be scrolled out of view.
        if (dir.Y != 0f && _focus is LevelMapTile && _map is { IsOpen: true } map)
        {
            float before = map.Scroll;
            map.ScrollBy(dir.Y * (map.TileEdge + LevelMap.TileGap));
            if (map.Scroll != before && Nearest(dir) is { } scrolled)
            {
                _focus = scrolled;
                return;
            }
        }
        Collect();
        int at = _choices.IndexOf(_focus);
        int n = _choices.Count;
        if (n == 0 || at < 0) return;
        int step = dir.X + dir.Y > 0f ? 1 : -1;
        _focus = _choices[((at + step) % n + n) % n];
    }

    /// <summary>The reachable widget nearest the focus in direction <paramref name="dir"/>, straying sideways
    /// costing twice as much as going that way; null when none lies that way.</summary>
    IUiPressable? Nearest(Vec2 dir)
    {
        if (_focus is null || !Reachable(_focus, out var from)) return null;
        Collect();
        dir = Vec2.Normalize(dir);
        IUiPressable? best = null;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < _choices.Count; i++)
        {
            if (ReferenceEquals(_choices[i], _focus)) continue;
            var d = _centres[i] - from;
            float along = Vec2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = _choices[i];
            }
        }
        return best;
    }

    /// <summary>Fills the choices with every reachable, pressable widget of the shown canvases in reading order (top
    /// to bottom, then left to right within a row).</summary>
    void Collect()
    {
        _choices.Clear();
        _centres.Clear();
        var roots = Scene.Roots;
        for (int r = 0; r < roots.Count; r++)
        {
            if (roots[r].GetComponent<UiCanvas>() is not { IsActiveAndEnabled: true }) continue;
            _walk.Clear();
            _walk.Add(roots[r]);
            while (_walk.Count > 0)
            {
                var o = _walk[^1];
                _walk.RemoveAt(_walk.Count - 1);
                if (!o.ActiveInHierarchy) continue;
                var comps = o.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is IUiPressable p && p.Interactable && Reachable(p, out var centre)) Insert(p, centre);
                for (int i = o.ChildCount - 1; i >= 0; i--) _walk.Add(o.GetChild(i));
            }
        }
    }

    void Insert(IUiPressable p, Vec2 centre)
    {
        int at = _choices.Count;
        while (at > 0 && ReadsAfter(_centres[at - 1], centre)) at--;
        _choices.Insert(at, p);
        _centres.Insert(at, centre);
    }

    /// <summary>True when a widget centred at <paramref name="a"/> comes after one at <paramref name="b"/>: lower by
    /// more than <see cref="RowTolerance"/> pixels, or on the same row and further right.</summary>
    static bool ReadsAfter(Vec2 a, Vec2 b) => MathF.Abs(a.Y - b.Y) > RowTolerance ? a.Y > b.Y : a.X > b.X;

    /// <summary>Pixels two widgets' centres may differ in height and still read as one row.</summary>
    public const float RowTolerance = 24f;

    /// <summary>True when a tap at the centre of <paramref name="p"/>'s box would reach it (it is shown and nothing
    /// catching taps lies over its centre); gives that centre in window pixels.</summary>
    static bool Reachable(IUiPressable p, out Vec2 centre)
    {
        centre = default;
        if (p is not Component { IsActiveAndEnabled: true } c || !c.SceneObject.ActiveInHierarchy) return false;
        if (c.SceneObject.GetComponent<UiRect>() is not { Canvas: { } canvas } rect) return false;
        centre = canvas.ToScreen(rect.Box).Center;
        var hit = canvas.HitTest(centre);
        return hit is not null && ReferenceEquals(hit.SceneObject.GetComponentInParent<IUiPressable>(), p);
    }
}
