using Knotless.Engine;

/// <summary>
/// Undo of the player's moves on the island in play: <see cref="Undo"/> carries the rope moved last back to the
/// anchor it came from through <see cref="ControlManager.CarryTo"/>, the same motion and untangle test as a player's
/// move, so the physics and the solver agree with the result; each undo counts as a move. Moves are undone newest
/// first, a move that freed ropes too: each rope it freed is tied again and its meeples, called back to where they
/// stood, wait for it once more, unless one of them has already arrived beyond it; then that rope stays freed. So no
/// move traps the player. A restart, a new level or leaving the island leaves nothing to undo. Refused (see
/// <see cref="Block"/>) while anything moves, or while meeples walk that the undo would not call back. Sits on the
/// shared controller object with <see cref="ControlManager"/> and <see cref="GameManager"/>.
/// </summary>
public sealed class MoveUndo : Component
{
    /// <summary>A rope a move freed and the meeples its untangle report sent on their way.</summary>
    sealed class FreedRope
    {
        public required SceneObject Rope;
        public readonly List<MeepleControll> Walkers = new();

        /// <summary>True while every meeple it sent is still on its way over it: none has arrived, so the rope can
        /// be tied again and they can be called back.</summary>
        public bool CanCallBack()
        {
            for (int i = 0; i < Walkers.Count; i++)
            {
                var m = Walkers[i];
                if (m.IsDestroyed || !m.IsOnItsWay || m.myRope != Rope) return false;
            }
            return true;
        }

        public bool IsCalledBack(MeepleControll meeple) => Walkers.Contains(meeple) && CanCallBack();
    }

    /// <summary>A move that can be undone: the move, its rope's handle and what its untangle test freed.</summary>
    sealed class Entry
    {
        public required RopeMoveCompleted Move;
        public required Handle? Handle;
        public readonly List<FreedRope> Freed = new();
    }

    /// <summary>Raised with the move taken back each time an undo starts carrying a rope back.</summary>
    public readonly Notifier<RopeMoveCompleted> Undone = new();
    readonly List<RopeMoveCompleted> _moves = new();
    readonly List<Entry> _entries = new();
    // Ropes freed since the last finished move (by the untangle test of the move under way).
    readonly List<FreedRope> _freedSinceLastMove = new();
    ControlManager? _control;
    GameManager? _game;
    bool _undoing;

    /// <summary>Moves that can still be undone on this island, oldest first.</summary>
    public IReadOnlyList<RopeMoveCompleted> Moves => _moves;

    /// <summary>True while an undo's carry is under way (until its untangle test has run).</summary>
    public bool Undoing => _undoing;

    protected internal override void OnEnable()
    {
        _control = GetComponent<ControlManager>();
        _game = GetComponent<GameManager>();
        _control?.MoveCompleted.Subscribe(Subscriptions, OnMoveCompleted);
        EventManager.SubscribeUntaggled(Subscriptions, OnUntaggled);
        EventManager.SubscribeResetGame(Subscriptions, Forget);
        EventManager.SubscribeLevelLoaded(Subscriptions, OnLevelLoaded);
        EventManager.SubscribeChangeCurrentIsland(Subscriptions, OnIslandChanged);
    }

    protected internal override void OnDisable()
    {
        UnsubscribeAll();
    }

    /// <summary>Why undo is refused now, or <see cref="UndoBlock.None"/>.</summary>
    public UndoBlock Block
    {
        get
        {
            if (_control is null || _control.Phase != ControlPhase.Idle || _undoing) return UndoBlock.Moving;
            if (_entries.Count == 0) return UndoBlock.NothingToUndo;
            var last = _entries[^1];
            // The island was left (freed, or stepped away from) or the level ended: its moves are past.
            if (last.Handle is not { isOnActiveIsland: true }) return UndoBlock.NothingToUndo;
            if (MeeplesWalkBeyondRecall(last)) return UndoBlock.MeepleWalking;
            return UndoBlock.None;
        }
    }

    /// <summary>Carries the rope moved last back to the anchor it came from, after tying again each rope that move
    /// freed whose meeples are all still on their way (they go back to where they stood); false, with nothing
    /// changed, when undo is refused or that rope no longer rests where the move left it.</summary>
    public bool Undo()
    {
        if (Block != UndoBlock.None || _control is null) return false;
        var last = _entries[^1];
        var move = last.Move;
        var handle = last.Handle;
        if (handle is null || handle.IsDestroyed || handle.attachAnchor != move.ToAnchor || !_control.CanCarryTo(handle.SceneObject, move.FromAnchor))
        {
            // The scene moved on without this list (a level change that raised nothing): nothing here is valid.
            Clear();
            return false;
        }
        for (int i = 0; i < last.Freed.Count; i++)
        {
            var freed = last.Freed[i];
            if (!freed.CanCallBack() || !freed.Rope.IsAlive) continue;
            for (int m = 0; m < freed.Walkers.Count; m++) freed.Walkers[m].ReturnToIsland();
            _game?.RetieRope(freed.Rope);
        }
        if (!_control.CarryTo(handle.SceneObject, move.FromAnchor))
        {
            // Only meeples of an earlier move still walking that rope can stop the carry, and Block waits for them.
            Clear();
            return false;
        }
        _entries.RemoveAt(_entries.Count - 1);
        _moves.RemoveAt(_moves.Count - 1);
        _undoing = true;
        _freedSinceLastMove.Clear();
        Undone.Raise(move);
        return true;
    }

    /// <summary>The undo button's operation.</summary>
    public void UndoPressed() => Undo();

    /// <summary>True when some meeple is on its way that undoing <paramref name="last"/> would not call back.</summary>
    bool MeeplesWalkBeyondRecall(Entry last)
    {
        var meeples = _game?.meepleControls;
        if (meeples is null) return false;
        for (int i = 0; i < meeples.Count; i++)
        {
            var m = meeples[i];
            if (!m.IsOnItsWay || m.IsDestroyed) continue;
            bool recalled = false;
            for (int f = 0; f < last.Freed.Count && !recalled; f++) recalled = last.Freed[f].IsCalledBack(m);
            if (!recalled) return true;
        }
        return false;
    }

    void OnMoveCompleted(RopeMoveCompleted move)
    {
        if (_undoing)
        {
            // What an undo's own test frees belongs to no move; its meeples hold undo back until they arrive.
            _undoing = false;
            _freedSinceLastMove.Clear();
            return;
        }
        var entry = new Entry { Move = move, Handle = move.Rope.IsAlive ? move.Rope.GetComponentInChildren<Handle>() : null };
        entry.Freed.AddRange(_freedSinceLastMove);
        _freedSinceLastMove.Clear();
        _entries.Add(entry);
        _moves.Add(move);
    }

    /// <summary>Notes a freed rope with the meeples it sent on their way (the level flow controller, subscribed
    /// earlier, has already announced it to them).</summary>
    void OnUntaggled(SceneObject rope)
    {
        var freed = new FreedRope { Rope = rope };
        var meeples = _game?.meepleControls;
        if (meeples is not null)
            for (int i = 0; i < meeples.Count; i++)
                if (meeples[i].IsOnItsWay && meeples[i].myRope == rope) freed.Walkers.Add(meeples[i]);
        _freedSinceLastMove.Add(freed);
    }

    void OnLevelLoaded(List<SceneObject> islands, int levelIndex, bool isTutorialLevel) => Forget();

    void OnIslandChanged(SceneObject island) => Forget();

    void Clear()
    {
        _entries.Clear();
        _moves.Clear();
    }

    void Forget()
    {
        Clear();
        _undoing = false;
        _freedSinceLastMove.Clear();
    }
}
