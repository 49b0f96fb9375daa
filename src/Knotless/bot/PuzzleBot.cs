using Knotless.Engine;
using Knotless.Engine.Physics;
using Knotless.Solver;

namespace Knotless.Bot;

/// <summary>
/// Plays the level like a player, through the game's own input path: once the active island's ropes are simulated
/// and the drag control is idle it reads the island's twist puzzle from the rope particles, asks the solver for the
/// next move, taps the rope's start handle, waits for the lift, taps the target anchor and waits until the game
/// accepts taps again. Call <see cref="Tick"/> once before every frame. After each move it compares the physics
/// verdict with the model (see <see cref="Agreement"/>).
/// </summary>
public sealed class PuzzleBot
{
    /// <summary>Game seconds the ropes of a newly simulated island get to settle before the first reading.</summary>
    public const float SettleSeconds = LevelPar.SettleSeconds;
    /// <summary>Game seconds the bot waits for the handle and anchor of its next move to come into view.</summary>
    public const double MaxViewWait = 30;
    /// <summary>Taps that may miss their target in a row before the bot gives up.</summary>
    public const int MaxMissedTaps = 5;

    enum Phase { Observe, Picking, Targeting, Travelling, Dragging }

    /// <summary>Frames a drag takes from the handle to the anchor.</summary>
    public const int DragFrames = 8;

    readonly Scene _scene;
    readonly ScriptedInput _input;
    readonly GameManager _game;
    readonly ControlManager _control;
    Phase _phase;
    RopeMove _move;
    IslandLayout? _layout;
    SceneObject? _handle, _anchor;
    int _misses;
    double _tapTime;
    SceneObject? _settlingIsland;
    double _settledAt = double.MaxValue;
    int[] _predictedTwists = Array.Empty<int>();
    SceneObject? _blockedRope;
    double _notInViewSince = -1;
    int _blockedIsland;
    readonly Subscriptions _subscriptions = new();
    bool _moveCompleted;

    public PuzzleBot(Scene scene, ScriptedInput input, GameManager game, ControlManager control)
    {
        _scene = scene;
        _input = input;
        _game = game;
        _control = control;
        control.MoveCompleted.Subscribe(_subscriptions, OnMoveCompleted);
    }

    void OnMoveCompleted(RopeMoveCompleted move) => _moveCompleted = true;

    /// <summary>Stops listening to the drag control (the bot plays no further).</summary>
    public void Detach() => _subscriptions.UnsubscribeAll();

    /// <summary>Moves made (each a handle carried onto a new anchor).</summary>
    public int Moves { get; private set; }
    /// <summary>Why the bot stopped, or null while it can go on.</summary>
    public string? Failure { get; private set; }
    /// <summary>Physics verdicts against the model after each move.</summary>
    public AgreementTally Agreement { get; } = new();
    /// <summary>When set, the bot plays random legal moves drawn from this source instead of the solver's plan (to
    /// measure the physics against the model away from the solution paths).</summary>
    public GameRandom? RandomPlay { get; set; }
    /// <summary>Called after every move's untangle test with the layout and the model's predicted anchors and twists.</summary>
    public Action<IslandLayout, int[], int[]>? MoveChecked { get; set; }
    /// <summary>When set, each move is a press on the handle, a drag to the anchor and a release over it, instead of
    /// two taps.</summary>
    public bool Drag { get; set; }
    /// <summary>Optional line sink for per-move diagnostics.</summary>
    public Action<string>? Trace { get; set; }

    /// <summary>Forgets the current plan (call after a level change or reset).</summary>
    public void Restart()
    {
        _phase = Phase.Observe;
        _layout = null;
        _settlingIsland = null;
        _settledAt = double.MaxValue;
        _misses = 0;
        _blockedRope = null;
        _notInViewSince = -1;
    }

    /// <summary>Decides and taps; call once before every frame.</summary>
    public void Tick()
    {
        if (Failure is not null) return;
        switch (_phase)
        {
            case Phase.Observe: Observe(); break;
            case Phase.Picking: Picking(); break;
            case Phase.Targeting: Targeting(); break;
            case Phase.Travelling: Travelling(); break;
            case Phase.Dragging: Dragging(); break;
        }
    }

    bool ControlIdle => _control.Phase == ControlPhase.Idle;

    /// <summary>The island the player works on, when it is active and its ropes are simulated and settled.</summary>
    IslandSetup? PlayableIsland()
    {
        var view = _game.InPlay;
        var setup = view?.Setup;
        if (view is null || setup is null || !view.IsActive) return null;
        if (!view.IsSimulated)
        {
            _settlingIsland = null;
            return null;
        }
        if (_settlingIsland != view.SceneObject)
        {
            _settlingIsland = view.SceneObject;
            _settledAt = _scene.Clock.Time + SettleSeconds;
        }
        return _scene.Clock.Time >= _settledAt ? setup : null;
    }

    void Observe()
    {
        if (!ControlIdle) return;
        var setup = PlayableIsland();
        if (setup is null) return;
        if (!HasUnannouncedRope(setup)) return;
        // Like a player, wait until the island's anchors are in view (the camera may still be gliding over).
        if (!AnchorsInView(setup))
        {
            if (_notInViewSince < 0) _notInViewSince = _scene.Clock.Time;
            if (_scene.Clock.Time - _notInViewSince < MaxViewWait) return;
        }
        _notInViewSince = -1;
        // The last plan was held up by meeples walking its rope: nothing to read again until they are across.
        if (_blockedRope is not null)
        {
            var blocked = _blockedRope.IsAlive ? _blockedRope.GetComponent<RopeControler>() : null;
            if (blocked is not null && blocked.meepleMovesOnRope && _blockedIsland == _game.currentIslandIndex) return;
            _blockedRope = null;
        }

        var layout = TwistReader.Read(setup, out var problem);
        if (layout is null)
        {
            Fail($"island {_game.currentIslandIndex}: {problem}");
            return;
        }
        RopeMove move;
        int planLength = 0;
        if (RandomPlay is not null)
        {
            if (!TryRandomMove(layout, RandomPlay, out move)) return;
        }
        else
        {
            var plan = LevelSolver.Solve(layout.Puzzle, -1, int.MaxValue, SolveBudget.Thorough);
            if (plan.Outcome == SolveOutcome.Undecided)
            {
                Fail($"island {_game.currentIslandIndex}: {LevelPar.NotDecided} ({layout.Puzzle})");
                return;
            }
            if (!plan.Solvable)
            {
                Fail($"island {_game.currentIslandIndex} cannot be solved ({layout.Puzzle})");
                return;
            }
            if (plan.MoveCount == 0) return;
            move = plan.Moves[0];
            planLength = plan.MoveCount;
            // On a tutorial level a player follows the pointer; so does the bot when that move is as short a way.
            if (_game.isTutorialLevel && TryTutorialMove(layout, out var tutorial) && tutorial != move
                && SolvesIn(layout.Puzzle, tutorial, plan.MoveCount)) move = tutorial;
        }
        var rope = layout.Ropes[move.Rope].GetComponent<RopeControler>();
        if (rope is not null && rope.meepleMovesOnRope)
        {
            // Its meeples are still walking: wait for them.
            _blockedRope = layout.Ropes[move.Rope];
            _blockedIsland = _game.currentIslandIndex;
            return;
        }
        _layout = layout;
        _move = move;
        _handle = layout.HandleOf(move.Rope);
        _anchor = layout.Anchors[move.Anchor];
        if (_handle is null)
        {
            Fail($"rope '{layout.Ropes[move.Rope].Name}' has no start handle");
            return;
        }
        Trace?.Invoke($"island {_game.currentIslandIndex}: {layout.Puzzle}; plan of {planLength}; rope {move.Rope} to anchor {move.Anchor}");
        if (Drag) PressOrFail();
        else TapOrFail(_handle, Phase.Picking);
    }

    Vec2 _dragFrom, _dragTo;
    int _dragFrame;

    /// <summary>Starts a drag: the anchor's screen point is found before the lifted handle can hide it.</summary>
    void PressOrFail()
    {
        if (!_input.FindScreenPoint(_anchor!, out _dragTo) || !_input.FindScreenPoint(_handle!, out _dragFrom))
        {
            // Hidden or off screen: the taps' own checks say why.
            TapOrFail(_handle!, Phase.Picking);
            return;
        }
        _moveCompleted = false;
        _input.Press(_dragFrom);
        _dragFrame = 0;
        _tapTime = _scene.Clock.Time;
        _phase = Phase.Dragging;
    }

    void Dragging()
    {
        if (_dragFrame == 0 && _control.SelectedHandle != _handle)
        {
            if (_scene.Clock.Time - _tapTime < 0.05) return;
            // The press did not select the handle: let go and start the move again.
            _input.Release(_dragFrom);
            _phase = Phase.Observe;
            if (++_misses > MaxMissedTaps) Fail($"pressing '{_handle!.Name}' does not select it");
            return;
        }
        if (_dragFrame < DragFrames)
        {
            _dragFrame++;
            _input.MoveTo(Vec2.Lerp(_dragFrom, _dragTo, _dragFrame / (float)DragFrames));
            return;
        }
        _input.Release(_dragTo);
        _tapTime = _scene.Clock.Time;
        _phase = Phase.Targeting;
    }

    bool AnchorsInView(IslandSetup setup)
    {
        var row = setup.startAnchors;
        if (row is null) return false;
        for (int i = 0; i < row.ChildCount; i++)
            if (!_input.Project(row.GetChild(i).Position, out _)) return false;
        return true;
    }

    /// <summary>The move the tutorial pointer shows: the rope resting on the anchor still marked as the tutorial start
    /// to the free anchor marked as its end. False once that handle has been picked or when either mark is missing.</summary>
    static bool TryTutorialMove(IslandLayout layout, out RopeMove move)
    {
        move = default;
        int start = -1, end = -1;
        for (int a = 0; a < layout.Anchors.Count; a++)
        {
            var point = layout.Anchors[a].GetComponent<AnchorPoint>();
            if (point is null) continue;
            if (point.isTutorialStartPoint) start = a;
            if (point.isTutorialEndPoint) end = a;
        }
        var p = layout.Puzzle;
        if (start < 0 || end < 0 || p.Anchors.IndexOf(end) >= 0) return false;
        int rope = p.Anchors.IndexOf(start);
        if (rope < 0) return false;
        move = new RopeMove(rope, end);
        return p.IsLegal(move);
    }

    /// <summary>Whether <paramref name="first"/> followed by the fewest further moves frees the island in at most
    /// <paramref name="moves"/> moves.</summary>
    static bool SolvesIn(TwistPuzzle puzzle, RopeMove first, int moves)
    {
        var anchors = puzzle.Anchors.ToArray();
        var twists = puzzle.Twists.ToArray();
        var braid = TwistPuzzle.Apply(first, anchors, twists, puzzle.Braid);
        // The untangle test after the landing frees every rope that is then apart, as in the search itself.
        int freed = puzzle.Rules.Release(puzzle.FreedMask, TwistPuzzle.FreeMask(anchors, twists, anchors.Length, braid));
        var rest = LevelSolver.Solve(puzzle.At(anchors, twists, freed, braid), -1, moves - 1, SolveBudget.Thorough);
        return rest.Solvable && 1 + rest.MoveCount <= moves;
    }

    /// <summary>A random legal move: a rope whose meeples are not walking, to a free anchor other than its own.</summary>
    static bool TryRandomMove(IslandLayout layout, GameRandom random, out RopeMove move)
    {
        move = default;
        var p = layout.Puzzle;
        int free = p.AnchorCount - p.RopeCount;
        if (free <= 0) return false;
        for (int attempt = 0; attempt < 16; attempt++)
        {
            int rope = random.Range(0, p.RopeCount);
            var rc = layout.Ropes[rope].GetComponent<RopeControler>();
            if (rc is not null && rc.meepleMovesOnRope) continue;
            if (!p.Rules.CanLift(rope, p.FreedMask)) continue;
            int pick = random.Range(0, free);
            for (int a = 0; a < p.AnchorCount; a++)
            {
                if (p.Anchors.IndexOf(a) >= 0) continue;
                if (!p.Rules.CanLand(a, p.FreedMask)) continue;
                if (pick-- == 0)
                {
                    move = new RopeMove(rope, a);
                    return true;
                }
            }
        }
        return false;
    }

    static bool HasUnannouncedRope(IslandSetup setup)
    {
        foreach (var rope in setup.ropesControled)
        {
            var rc = rope.IsAlive ? rope.GetComponent<RopeControler>() : null;
            if (rc is not null && rc.sendEvents) return true;
        }
        return false;
    }

    void Picking()
    {
        if (_control.SelectedHandle == _handle && _control.Phase == ControlPhase.Rising)
        {
            if (!_control.SelectionRaised) return;
            _moveCompleted = false;
            TapOrFail(_anchor!, Phase.Targeting);
            return;
        }
        if (_scene.Clock.Time - _tapTime < 0.05) return;
        // The tap did not select the handle: let any return finish, then try again.
        if (!ControlIdle) return;
        Retry(_handle!, Phase.Picking);
    }

    void Targeting()
    {
        if (_control.Phase is ControlPhase.Carrying or ControlPhase.Lowering or ControlPhase.Checking)
        {
            _phase = Phase.Travelling;
            return;
        }
        if (_scene.Clock.Time - _tapTime < 0.05) return;
        if (_control.SelectedHandle == _handle) Retry(_anchor!, Phase.Targeting);
        else
        {
            // The selection was lost (a missed tap cancels it): start the move again.
            _phase = Phase.Observe;
            _misses++;
            if (_misses > MaxMissedTaps) Fail($"the anchor '{_anchor!.Name}' could not be tapped");
        }
    }

    void Travelling()
    {
        if (_control.Phase is ControlPhase.Carrying or ControlPhase.Lowering or ControlPhase.Checking) return;
        if (!_moveCompleted)
        {
            // The move was cut short (a reset or a new level): nothing to compare; read the island again.
            _layout = null;
            _phase = Phase.Observe;
            return;
        }
        _moveCompleted = false;
        // The post-drop test has just run on the latest contact report: compare it with the model.
        Moves++;
        _misses = 0;
        var layout = _layout!;
        var p = layout.Puzzle;
        var anchors = p.Anchors.ToArray();
        if (_predictedTwists.Length != p.Twists.Length) _predictedTwists = new int[p.Twists.Length];
        p.Twists.CopyTo(_predictedTwists);
        var braid = TwistPuzzle.Apply(_move, anchors, _predictedTwists, p.Braid);
        Agreement.Record(layout, anchors, _predictedTwists, braid, Trace);
        MoveChecked?.Invoke(layout, anchors, _predictedTwists);
        _layout = null;
        _phase = Phase.Observe;
    }

    void TapOrFail(SceneObject target, Phase next)
    {
        if (!_input.TapObject(target))
        {
            string why = "is not on screen";
            if (_input.Project(target.Position, out var screen))
                why = _scene.Physics.RaycastFromScreen(screen, out var hit)
                    ? $"is hidden behind '{hit.SceneObject.Name}' (of '{hit.SceneObject.Root.Name}')"
                    : "is on screen but no picking ray hits it";
            Fail($"'{target.Name}' of '{target.Root.Name}' {why}");
            return;
        }
        _tapTime = _scene.Clock.Time;
        _phase = next;
    }

    void Retry(SceneObject target, Phase phase)
    {
        if (++_misses > MaxMissedTaps)
        {
            Fail($"tapping '{target.Name}' does not select it");
            return;
        }
        TapOrFail(target, phase);
    }

    void Fail(string why)
    {
        Failure = why;
        Trace?.Invoke("bot stopped: " + why);
    }
}
