using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// Undo of the player's moves on the island in play: <see cref="Undo"/> carries the rope moved last back to the
/// anchor it came from through <see cref="ControlManager.CarryTo"/>, the same motion and untangle test as a player's
/// move, so the physics and the solver agree with the result; each undo counts as a move. Moves are undone newest
/// first. A move that freed a rope cannot be undone, nor can any move before it; a restart, a new level or an island
/// change leaves nothing to undo. Refused (see <see cref="Block"/>) while anything moves or meeples walk. Sits on the
/// shared controller object with <see cref="ControlManager"/> and <see cref="GameManager"/>.
/// </summary>
public sealed class MoveUndo : Component
{
    /// <summary>The undo button; shown greyed and not pressable while undo is refused. May be null.</summary>
    public UiButton? undoButton;

    /// <summary>Colour of the undo button while it can be pressed.</summary>
    public static readonly Rgba ReadyColor = new(0.26f, 0.52f, 0.96f, 1f);
    /// <summary>Colour of the undo button while undo is refused.</summary>
    public static readonly Rgba RefusedColor = new(0.30f, 0.34f, 0.42f, 0.85f);

    readonly Subscriptions _subscriptions = new();
    readonly List<RopeMoveCompleted> _moves = new();
    ControlManager? _control;
    GameManager? _game;
    bool _undoing;
    bool _freedSinceLastMove;
    bool _lastMoveFreed;
    int _shownReady = -1;

    /// <summary>Moves that can still be undone on this island, oldest first.</summary>
    public IReadOnlyList<RopeMoveCompleted> Moves => _moves;

    /// <summary>True while an undo's carry is under way (until its untangle test has run).</summary>
    public bool Undoing => _undoing;

    protected internal override void OnEnable()
    {
        _control = GetComponent<ControlManager>();
        _game = GetComponent<GameManager>();
        _control?.MoveCompleted.Subscribe(_subscriptions, OnMoveCompleted);
        EventManager.UntaggledEvent += OnUntaggled;
        EventManager.ResetGameEvent += Forget;
        EventManager.LevelLoadedEvent += OnLevelLoaded;
        EventManager.ChangeCurrentIslandEvent += OnIslandChanged;
    }

    protected internal override void OnDisable()
    {
        _subscriptions.UnsubscribeAll();
        EventManager.UntaggledEvent -= OnUntaggled;
        EventManager.ResetGameEvent -= Forget;
        EventManager.LevelLoadedEvent -= OnLevelLoaded;
        EventManager.ChangeCurrentIslandEvent -= OnIslandChanged;
    }

    /// <summary>Why undo is refused now, or <see cref="UndoBlock.None"/>.</summary>
    public UndoBlock Block
    {
        get
        {
            if (_control is null || _control.Phase != ControlPhase.Idle || _undoing) return UndoBlock.Moving;
            if (MeeplesWalk()) return UndoBlock.MeepleWalking;
            if (_moves.Count == 0) return _lastMoveFreed ? UndoBlock.RopeFreed : UndoBlock.NothingToUndo;
            return UndoBlock.None;
        }
    }

    /// <summary>Carries the rope moved last back to the anchor it came from; false, with nothing changed, when undo
    /// is refused or that rope no longer rests where the move left it.</summary>
    public bool Undo()
    {
        if (Block != UndoBlock.None || _control is null) return false;
        var last = _moves[^1];
        var handle = last.Rope.IsAlive ? last.Rope.GetComponentInChildren<Handle>() : null;
        if (handle is null || handle.attachAnchor != last.ToAnchor || !_control.CarryTo(handle.SceneObject, last.FromAnchor))
        {
            // The scene moved on without this list (a level change that raised nothing): nothing here is valid.
            _moves.Clear();
            return false;
        }
        _moves.RemoveAt(_moves.Count - 1);
        _undoing = true;
        _freedSinceLastMove = false;
        return true;
    }

    /// <summary>The undo button's operation.</summary>
    public void UndoPressed() => Undo();

    bool MeeplesWalk()
    {
        var meeples = _game?.meepleControls;
        if (meeples is null) return false;
        for (int i = 0; i < meeples.Count; i++)
        {
            var m = meeples[i];
            if (m.SceneObject.IsAlive && m.moveMeeple) return true;
        }
        var view = _game?.InPlay;
        if (view is null) return false;
        var ropes = view.Ropes;
        for (int i = 0; i < ropes.Count; i++)
        {
            var rc = ropes[i].IsAlive ? ropes[i].GetComponent<RopeControler>() : null;
            if (rc is not null && rc.meepleMovesOnRope) return true;
        }
        return false;
    }

    void OnMoveCompleted(RopeMoveCompleted move)
    {
        bool freed = _freedSinceLastMove;
        _freedSinceLastMove = false;
        if (_undoing) _undoing = false;
        else if (!freed) _moves.Add(move);
        if (freed) _moves.Clear();
        _lastMoveFreed = freed;
    }

    void OnUntaggled(SceneObject rope) => _freedSinceLastMove = true;

    void OnLevelLoaded(List<SceneObject> islands, int levelIndex, bool isTutorialLevel) => Forget();

    void OnIslandChanged(SceneObject island) => Forget();

    void Forget()
    {
        _moves.Clear();
        _undoing = false;
        _freedSinceLastMove = false;
        _lastMoveFreed = false;
    }

    protected internal override void LateUpdate()
    {
        var button = undoButton;
        if (button is null) return;
        int ready = Block == UndoBlock.None ? 1 : 0;
        if (ready == _shownReady) return;
        _shownReady = ready;
        button.interactable = ready == 1;
        var image = button.GetComponent<UiImage>();
        if (image is not null) image.Color = ready == 1 ? ReadyColor : RefusedColor;
    }
}
