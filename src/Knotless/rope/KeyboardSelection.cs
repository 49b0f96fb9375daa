using Knotless.Engine;

/// <summary>
/// Plays the island in play from keys and a gamepad, through the drag control's own moves. Left and Right move a
/// selection over the start handles of the active island (in their left-to-right order on screen, wrapping round);
/// Confirm lifts the selected handle as a tap on it does (<see cref="ControlManager.LiftHandle"/>); Left and Right then
/// move over the anchors the control <see cref="ControlManager.Accepts"/> for it, and Confirm carries it there as a
/// tap on that anchor does (<see cref="ControlManager.DropOn"/>), so undo, score, hint and tutorial see the same
/// <see cref="ControlManager.MoveCompleted"/>. Back puts a lifted handle down (<see cref="ControlManager.CancelSelection"/>)
/// and otherwise goes back as Escape does (<see cref="MenuBack"/>); Undo and Hint press the UNDO and HINT buttons.
/// Actions count only while the level is played with no menu over it (<see cref="InPlay"/>). The selection shows
/// once an action came and hides when the pointer goes down. Sits on the controller object, after the drag control.
/// </summary>
public sealed class KeyboardSelection : Component
{
    ControlManager? _control;
    GameManager? _game;
    UIManager? _ui;
    MoveUndo? _undo;
    HintManager? _hints;
    LevelMap? _map;
    ControlsPage? _controlsPage;
    IInputSource? _input;
    bool _resolved;

    readonly List<SceneObject> _choices = new();
    readonly List<float> _order = new();
    readonly List<IslandSetup> _islands = new();
    SceneObject? _focus;
    SceneObject? _lastLifted;

    /// <summary>True once a key or pad action came in play, until the pointer goes down.</summary>
    public bool Visible { get; private set; }

    /// <summary>True while the level is played with nothing over it: the in-level screen shows, and no start screen,
    /// menu, settings, controls page, level map, finish card or loading cover does (always true in a scene without
    /// screens). Set at the start of this component's frame.</summary>
    public bool InPlay { get; private set; }

    /// <summary>True while a handle is lifted and waits for its anchor: Left and Right go over anchors.</summary>
    public bool ChoosingAnchor => _control is { SelectedHandle: not null, moveRopeToAnchor: false };

    /// <summary>The selected handle (or, while <see cref="ChoosingAnchor"/>, anchor) as shown: null while hidden or
    /// out of play.</summary>
    public SceneObject? Focus => Visible && InPlay ? _focus : null;

    protected internal override void Update()
    {
        Resolve();
        var input = _input ??= Scene.Services.Get<IInputSource>();
        if (input is null) return;
        InPlay = ComputeInPlay();
        if (input.PrimaryPointerDown) Visible = false;
        if (!InPlay) return;
        bool anchors = ChoosingAnchor;
        if (_focus is not null && !IsChoice(_focus, anchors)) _focus = null;
        if (_focus is null && Visible) FocusDefault(anchors);

        var actions = input.ActionsPressed;
        if (actions == PlayActions.None) return;
        bool wasShown = Visible;
        Visible = true;
        if ((actions & PlayActions.Undo) != 0) PressUndo();
        if ((actions & PlayActions.Hint) != 0) PressHint();
        if ((actions & PlayActions.Back) != 0)
        {
            if (_control is null || !_control.CancelSelection())
            {
                if (_ui is not null) MenuBack.Back(_ui);
                return;
            }
            anchors = false;
            _focus = _lastLifted;
        }
        int step = ((actions & PlayActions.Right) != 0 ? 1 : 0) - ((actions & PlayActions.Left) != 0 ? 1 : 0);
        if (step != 0) Step(step, anchors, wasShown);
        if ((actions & PlayActions.Confirm) != 0) Confirm(anchors);
    }

    void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        _control = GetComponent<ControlManager>();
        _game = GetComponent<GameManager>();
        _ui = GetComponent<UIManager>();
        _undo = GetComponent<MoveUndo>();
        _hints = GetComponent<HintManager>();
        _map = Scene.FindComponent<LevelMap>();
        _controlsPage = Scene.FindComponent<ControlsPage>();
    }

    bool ComputeInPlay()
    {
        var ui = _ui;
        if (ui is null) return true;
        if (ui.gameScreen is not { ActiveInHierarchy: true }) return false;
        if (Shown(ui.startScreen) || Shown(ui.mainMenu) || Shown(ui.settings) || Shown(ui.finishGamePanel) || Shown(ui.loadingGamePanel)) return false;
        return _map is not { IsOpen: true } && _controlsPage is not { IsOpen: true };
    }

    static bool Shown(SceneObject? o) => o is { ActiveInHierarchy: true };

    void PressUndo()
    {
        var undo = _undo;
        if (undo is null) return;
        if (GetComponent<UndoButton>()?.button is { } button) button.Press();
        else undo.UndoPressed();
    }

    void PressHint()
    {
        var hints = _hints;
        if (hints is null) return;
        if (hints.hintButton is { } button) button.Press();
        else hints.RequestHint();
    }

    void Step(int step, bool anchors, bool wasShown)
    {
        Collect(anchors);
        int n = _choices.Count;
        if (n == 0) return;
        int at = _focus is null ? -1 : _choices.IndexOf(_focus);
        if (at < 0 || !wasShown)
        {
            // The first press shows the selection where it starts rather than moving it.
            if (at < 0) FocusDefault(anchors);
            return;
        }
        _focus = _choices[((at + step) % n + n) % n];
    }

    void Confirm(bool anchors)
    {
        var control = _control;
        if (control is null) return;
        if (anchors)
        {
            var carried = control.SelectedHandle;
            if (_focus is null || carried is null) return;
            if (control.DropOn(_focus))
            {
                _lastLifted = carried;
                _focus = carried;
            }
            return;
        }
        if (_focus is null)
        {
            FocusDefault(false);
            return;
        }
        var handle = _focus;
        if (!control.LiftHandle(handle)) return;
        _lastLifted = handle;
        FocusDefault(true);
    }

    /// <summary>Puts the selection where it starts: over handles the one moved last (else the leftmost), over
    /// anchors the nearest one right of the lifted handle (else the nearest left of it).</summary>
    void FocusDefault(bool anchors)
    {
        Collect(anchors);
        _focus = null;
        if (_choices.Count == 0) return;
        if (!anchors)
        {
            _focus = _lastLifted is not null && _choices.Contains(_lastLifted) ? _lastLifted : _choices[0];
            return;
        }
        var selected = _control?.SelectedHandle;
        float from = selected?.GetComponent<Handle>()?.attachAnchor is { } own ? ScreenX(own) : 0f;
        for (int i = 0; i < _choices.Count; i++)
            if (_order[i] > from)
            {
                _focus = _choices[i];
                return;
            }
        _focus = _choices[^1];
    }

    bool IsChoice(SceneObject o, bool anchors)
    {
        if (!o.IsAlive) return false;
        if (anchors) return _control?.SelectedHandle is { } selected && _control.Accepts(o, selected);
        return o.GetComponent<Handle>() is { isOnActiveIsland: true } && !Walking(o);
    }

    static bool Walking(SceneObject handle) => handle.GetComponentInParent<RopeControler>() is { meepleMovesOnRope: true };

    /// <summary>Fills the choices (handles or anchors), sorted left to right on screen.</summary>
    void Collect(bool anchors)
    {
        _choices.Clear();
        _order.Clear();
        if (anchors)
        {
            var row = _control?.SelectedHandle?.GetComponent<Handle>()?.attachAnchor?.Parent;
            if (row is null) return;
            for (int i = 0; i < row.ChildCount; i++)
            {
                var a = row.GetChild(i);
                if (IsChoice(a, true)) Insert(a);
            }
            return;
        }
        var island = ActiveIsland();
        if (island is null) return;
        var ropes = island.ropesControled;
        for (int i = 0; i < ropes.Count; i++)
        {
            var h = ropes[i] is { IsAlive: true } rope ? rope.GetComponent<RopeControler>()?.startHandler : null;
            if (h is not null && IsChoice(h, false)) Insert(h);
        }
    }

    /// <summary>Adds <paramref name="o"/> to the choices in its place by screen x.</summary>
    void Insert(SceneObject o)
    {
        float x = ScreenX(o);
        int at = _order.Count;
        while (at > 0 && _order[at - 1] > x) at--;
        _order.Insert(at, x);
        _choices.Insert(at, o);
    }

    float ScreenX(SceneObject o)
    {
        var camera = Scene.Physics.MainCamera;
        if (camera is not null && camera.Model.WorldToScreen(o.Position, Scene.Physics.ScreenSize, out var p)) return p.X;
        return o.Position.X;
    }

    IslandSetup? ActiveIsland()
    {
        if (_game is not null) return _game.InPlay is { IsActive: true } inPlay ? inPlay.Setup : null;
        // A scene without the level flow: the island whose start row is active.
        Scene.FindComponents(_islands);
        for (int i = 0; i < _islands.Count; i++)
        {
            var row = _islands[i].startAnchors;
            if (row is null) continue;
            for (int k = 0; k < row.ChildCount; k++)
                if (row.GetChild(k).GetComponent<AnchorPoint>() is { } a)
                {
                    if (a.isOnActiveIsland) return _islands[i];
                    break;
                }
        }
        return null;
    }
}
