using System.Globalization;
using Knotless.Engine;
using Knotless.Solver;

/// <summary>
/// Scores the level in play against its par. When a level is built it asks the solver service for each island's par
/// (see <see cref="LevelPar"/>, <see cref="LevelSolverAccess"/>), counts every move the drag control completes (an
/// undo is a move too), keeps the in-level score live through <see cref="EventManager.OnUpdateCurrentScore"/>, shows
/// "MOVES m / PAR p", and at the end of the level stores its stars (<see cref="LevelStars"/>) and shows them on the
/// finish card. The live score is the one the level earns when it is finished in the fewest moves from where the
/// ropes lie now: after every move the keeper reads the island again (from the rope particles, or the model's result
/// of the move when they cannot be read) and asks the solver for the fewest moves left, so a move that no fewest-move
/// plan makes costs its points, and a right move costs none. No search runs on the frame: a move along the last plan
/// known for the island (the ropes read as the model's result of that move) leaves the rest of that plan, a position
/// met before on the level gives its stored plan, and any other position is a request that a newer move cancels;
/// until its answer comes the label keeps the last score shown and the score's mark says the game is thinking. An
/// answer the search could not decide within its budget scores the moves made plus the best proven lower bound on the
/// moves left, marked as provisional; it never counts as "cannot be solved". When the level ends nothing is left, so
/// the live score is the final one (see <see cref="ScoreRules"/>); the finish card takes its score from the live
/// label. A restart starts the count again. Sits on the shared controller object, added after
/// <see cref="GameManager"/> (whose level set-up gives the ropes their shapes before the par is read) and
/// <see cref="UIManager"/>.
/// </summary>
public sealed class ScoreKeeper : Component
{
    /// <summary>The score's widgets; null leaves only the score label updated.</summary>
    public ScoreWidgets? widgets;

    /// <summary>What the keeper knows of one playable island: its puzzle at the start and now, what its indices stand
    /// for, its par, and the fewest moves left on it with a fewest-move plan from where it is now when one is known.</summary>
    sealed class IslandTrack
    {
        public IslandSetup? Setup;
        public IslandLayout? Start;
        public PuzzleKey StartKey;
        public IReadOnlyList<RopeMove>? StartPlan;
        public SolveHandle? ParRequest;
        public TwistPuzzle? Now;
        public PuzzleKey NowKey;
        // -1 while unknown (not read, not decided, or still searched).
        public int Par = -1;
        public int Left;
        // Left is the solver's fewest moves from Now (not a fallback or a provisional bound).
        public bool Exact;
        public bool Provisional;
        // A fewest-move plan from Now starts at Plan[PlanStep].
        public IReadOnlyList<RopeMove>? Plan;
        public int PlanStep;
        // A proven lower bound on the moves left that the live request may not beat (-1 for none).
        public int BoundBefore = -1;
    }
    readonly List<int> _islandPars = new();
    readonly List<IslandTrack> _tracks = new();
    // A fewest-move plan for every position the solver answered on this level.
    readonly Dictionary<PuzzleKey, IReadOnlyList<RopeMove>> _plans = new();
    ILevelSolverService? _solver;
    // The live score's request (the newest move's) and the island it measures.
    SolveHandle? _live;
    IslandTrack? _liveTrack;
    int _parsPending;
    // The islands' start puzzles are read once the ropes have settled (see ReadStartsWhenDue).
    bool _startsUnread;
    double _readStartsAt;
    bool _parFailed;
    UIManager? _ui;
    GameManager? _game;
    LevelStars? _stars;
    // What the score label holds as far as this keeper knows, and the label text it last saw.
    int _shownScore;
    string? _labelSeen;
    int _shownMoves = -1, _shownPar = -1, _shownMark = -1;
    // The score as it stood when the latest move was made.
    int _scoreBeforeMove;

    /// <summary>Index of the level being scored.</summary>
    public int Level { get; private set; }
    /// <summary>Sum of the islands' fewest moves (of the islands whose par is known).</summary>
    public int Par { get; private set; }
    /// <summary>False while some island's par is still searched, and for good when some island's puzzle could not be
    /// read, solved or decided: the level is then scored as if played at par, since the game cannot prove one.</summary>
    public bool ParKnown => !_parFailed && _parsPending == 0 && !_startsUnread;
    /// <summary>True while the par of some island is still searched (the level is playable meanwhile).</summary>
    public bool ParPending => _parsPending > 0 || _startsUnread;
    /// <summary>True while the solver works on the live score or the par: the label keeps the last score shown.</summary>
    public bool Thinking => _live is not null || _parsPending > 0;
    /// <summary>True when the live score counts a proven lower bound rather than the fewest moves left on the island
    /// in play (the search did not decide within its budget).</summary>
    public bool Provisional
    {
        get
        {
            if (!ParKnown) return false;
            for (int i = 0; i < _tracks.Count; i++) if (_tracks[i].Provisional) return true;
            return false;
        }
    }
    /// <summary>The fewest moves of each playable island, -1 where unknown (or not yet searched).</summary>
    public IReadOnlyList<int> IslandPars => _islandPars;
    /// <summary>Moves completed since the level was built or restarted.</summary>
    public int Moves { get; private set; }
    /// <summary>Fewest moves left to finish the level from where its ropes lie now: the island in play's from its
    /// current position (as last answered, or its proven lower bound when <see cref="Provisional"/>), every later
    /// island's par. 0 when the par is unknown.</summary>
    public int MovesLeft
    {
        get
        {
            if (!ParKnown) return 0;
            int left = 0;
            for (int i = 0; i < _tracks.Count; i++) left += Math.Max(0, _tracks[i].Left);
            return left;
        }
    }
    /// <summary>The score the level earns when it is finished in the fewest moves from here; at the end, the score of
    /// the moves made.</summary>
    public int Score => ParKnown ? ScoreRules.ScoreFor(Moves + MovesLeft, Par) : ScoreRules.ScoreFor(Moves, Moves);
    /// <summary>The stars the level earns when it is finished in the fewest moves from here.</summary>
    public int Stars => ParKnown ? ScoreRules.StarsFor(Moves + MovesLeft, Par) : ScoreRules.StarsFor(Moves, Moves);
    /// <summary>Stars of the last level finished, or 0 before any.</summary>
    public int FinishedStars { get; private set; }
    /// <summary>Score of the last level finished, or 0 before any.</summary>
    public int FinishedScore { get; private set; }
    /// <summary>Counts the moves completed since the keeper woke (restarts and new levels included); 0 before any.</summary>
    public int MoveSerial { get; private set; }
    /// <summary>The frame (<see cref="GameClock.FrameCount"/>) in which move <see cref="MoveSerial"/> was counted.</summary>
    public long MoveFrame { get; private set; } = -1;

    /// <summary>A fewest-move plan from <paramref name="puzzle"/> that the keeper already knows: the solver's answer
    /// for that position on this level, or the rest of the plan the island there follows. Null when none is known.</summary>
    public IReadOnlyList<RopeMove>? KnownPlanFrom(TwistPuzzle puzzle)
    {
        var key = PuzzleKey.Of(puzzle);
        if (_plans.TryGetValue(key, out var plan)) return plan;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var t = _tracks[i];
            if (!t.Exact || t.Provisional || t.Plan is not { } steps || t.NowKey != key) continue;
            var rest = new RopeMove[Math.Max(0, steps.Count - t.PlanStep)];
            for (int k = 0; k < rest.Length; k++) rest[k] = steps[t.PlanStep + k];
            return rest;
        }
        return null;
    }

    /// <summary>What the latest move (<see cref="MoveSerial"/>) did to the score: the score after it less the score
    /// before it, 0 when it kept the score. False while the score after it is still searched (or the par is), and
    /// before any move.</summary>
    public bool TryGetMoveScoreChange(out int change)
    {
        change = 0;
        if (MoveSerial == 0 || _live is not null || ParPending) return false;
        change = Score - _scoreBeforeMove;
        return true;
    }

    protected internal override void OnEnable()
    {
        EventManager.SubscribeLevelLoaded(Subscriptions, OnLevelLoaded);
        EventManager.SubscribeResetGame(Subscriptions, OnReset);
        EventManager.SubscribeEndLevel(Subscriptions, OnEndLevel);
        EventManager.SubscribeSessionComplete(Subscriptions, OnIslandFreed);
        GetComponent<ControlManager>()?.MoveCompleted.Subscribe(Subscriptions, OnMoveCompleted);
    }

    protected internal override void OnDisable()
    {
        UnsubscribeAll();
        CancelRequests();
    }

    protected internal override void Start()
    {
        _ui = GetComponent<UIManager>();
        _game = GetComponent<GameManager>();
        _stars = LevelStars.For(Scene);
    }

    void OnLevelLoaded(List<SceneObject> islands, int levelIndex, bool isTutorialLevel)
    {
        CancelRequests();
        Level = levelIndex;
        Moves = 0;
        Par = 0;
        _parFailed = false;
        _islandPars.Clear();
        _tracks.Clear();
        _plans.Clear();
        _solver = LevelSolverAccess.For(Scene);
        for (int k = 0; k + 1 < islands.Count; k++)
        {
            _tracks.Add(new IslandTrack { Setup = islands[k].GetComponent<IslandSetup>() });
            _islandPars.Add(-1);
        }
        // The ropes are read once they have settled, as the level check reads them, so both judge the same puzzle.
        _startsUnread = true;
        _readStartsAt = Scene.Clock.Time + LevelPar.SettleSeconds;
        ReadStartsWhenDue();
        Sync();
    }

    /// <summary>Reads every island's start puzzle and asks for its par once the ropes have settled for
    /// <see cref="LevelPar.SettleSeconds"/>, or at once when a move begins before that.</summary>
    void ReadStartsWhenDue()
    {
        if (!_startsUnread) return;
        var control = GetComponent<ControlManager>();
        bool moving = control is not null && control.Phase != ControlPhase.Idle;
        if (Scene.Clock.Time < _readStartsAt && !moving) return;
        _startsUnread = false;
        var solver = _solver ??= LevelSolverAccess.For(Scene);
        for (int k = 0; k < _tracks.Count; k++)
        {
            var track = _tracks[k];
            string? problem = "it has no island controller";
            var layout = track.Setup is null ? null : TwistReader.Read(track.Setup, out problem);
            if (layout is null)
            {
                NoPar(k, problem);
                continue;
            }
            track.Start = layout;
            track.Now = layout.Puzzle;
            track.StartKey = track.NowKey = PuzzleKey.Of(layout.Puzzle);
            // The level is playable while the par is searched; a headless run's inline solver answers at once.
            track.ParRequest = LevelPar.Request(solver, layout.Puzzle);
            _parsPending++;
        }
        PollPars();
    }

    void NoPar(int island, string? problem)
    {
        _parFailed = true;
        Log.Warning($"Level {Level + 1}, island {island}: no par ({problem}); the level is scored as if played at par.");
    }

    /// <summary>Takes in the par answers that have come.</summary>
    void PollPars()
    {
        if (_parsPending == 0) return;
        for (int k = 0; k < _tracks.Count; k++)
        {
            var t = _tracks[k];
            if (t.ParRequest is not { IsDone: true } request) continue;
            t.ParRequest = null;
            _parsPending--;
            var start = t.Start!.Puzzle;
            int par = LevelPar.FromAnswer(start, request.Result, request.Error, out string? problem);
            if (par < 0)
            {
                NoPar(k, problem);
                continue;
            }
            var plan = request.Result!.Moves;
            t.Par = par;
            t.StartPlan = plan;
            _islandPars[k] = par;
            Par += par;
            _plans[t.StartKey] = plan;
            // Moves made meanwhile were measured on their own; the par counts for the island where it still lies
            // as it started.
            if (t.NowKey == t.StartKey) SetExact(t, plan);
        }
    }

    static void SetExact(IslandTrack t, IReadOnlyList<RopeMove> plan)
    {
        t.Left = plan.Count;
        t.Plan = plan;
        t.PlanStep = 0;
        t.Exact = true;
        t.Provisional = false;
    }

    void OnReset()
    {
        Moves = 0;
        CancelLive();
        // The restart lays every rope back where the level started.
        for (int i = 0; i < _tracks.Count; i++)
        {
            var t = _tracks[i];
            t.Now = t.Start?.Puzzle;
            t.NowKey = t.StartKey;
            t.Provisional = false;
            if (t.StartPlan is { } plan) SetExact(t, plan);
            else
            {
                t.Left = 0;
                t.Plan = null;
                t.Exact = false;
            }
        }
        // The screens set the score label back to 0 as part of the same reset; the next sync sees it.
        Sync();
    }

    void OnMoveCompleted(RopeMoveCompleted move)
    {
        // The score before the move: the settled one, or the one the label keeps while an older answer is awaited.
        _scoreBeforeMove = _live is null && !ParPending ? Score : _shownScore;
        MoveSerial++;
        MoveFrame = Scene.Clock.FrameCount;
        Moves++;
        var track = TrackOf(move.ToAnchor.Root.GetComponent<IslandSetup>());
        if (track is not null) Remeasure(track, move);
        Sync();
    }

    IslandTrack? TrackOf(IslandSetup? island)
    {
        if (island is null) return null;
        for (int i = 0; i < _tracks.Count; i++) if (_tracks[i].Setup == island) return _tracks[i];
        return null;
    }

    /// <summary>Measures the island of <paramref name="move"/> now that it has landed and the untangle test has run:
    /// the puzzle read off the particles or, when they cannot be read, the model's result of the move. A move along
    /// the island's known plan (read as the model's result) leaves the rest of the plan; a position answered before
    /// gives its plan; any other asks the solver. A position that cannot be read counts the move as a right one; the
    /// score at the end counts the moves made, whatever was measured on the way.</summary>
    void Remeasure(IslandTrack track, RopeMoveCompleted move)
    {
        // A newer move: the older request measures a position that is gone.
        CancelLive();
        if (_parFailed || track.Setup is null || track.Start is null) return;
        var model = ModelAfter(track, move, out var made);
        var read = TwistReader.Read(track.Setup, out _)?.Puzzle;
        var puzzle = read ?? model;
        int exactBefore = track.Exact ? track.Left : -1;
        var plan = track.Plan;
        int step = track.PlanStep;
        track.Now = puzzle;
        track.Plan = null;
        track.Exact = false;
        if (puzzle is null)
        {
            track.NowKey = default;
            track.Left = Math.Max(0, track.Left - 1);
            track.Provisional = false;
            return;
        }
        var key = track.NowKey = PuzzleKey.Of(puzzle);
        if (plan is not null && step < plan.Count && made is { } m && plan[step] == m && read is not null && model is not null
            && key == PuzzleKey.Of(model))
        {
            // The plan's first move, landed as the model says: the rest of the plan is a fewest-move plan from here
            // (one move lowers the fewest moves left by at most one).
            track.Left = plan.Count - step - 1;
            track.Plan = plan;
            track.PlanStep = step + 1;
            track.Exact = true;
            track.Provisional = false;
            return;
        }
        if (_plans.TryGetValue(key, out var known))
        {
            SetExact(track, known);
            return;
        }
        // One move lowers the fewest moves left by at most one: a bound for an undecided answer.
        track.BoundBefore = exactBefore - 1;
        _liveTrack = track;
        _live = (_solver ??= LevelSolverAccess.For(Scene)).Request(SolveRequest.FreeAll(puzzle, SolveBudget.Interactive));
        PollLive();
    }

    /// <summary>Takes in the live score's answer once it has come.</summary>
    void PollLive()
    {
        if (_live is not { IsDone: true } answer) return;
        var track = _liveTrack;
        _live = null;
        _liveTrack = null;
        // Only the newest move's request is kept; a cancelled one was replaced or its island is done.
        if (answer.IsCancelled || track is null || !ReferenceEquals(track.Now, answer.Request.Puzzle)) return;
        var result = answer.Result;
        if (answer.Error is { } error) Log.Warning($"Level {Level + 1}: the live score's search failed ({error.Message}); the score is provisional.");
        switch (result?.Outcome)
        {
            case SolveOutcome.Solved:
                _plans[track.NowKey] = result.Moves;
                SetExact(track, result.Moves);
                break;
            case SolveOutcome.Unsolvable:
                // The ropes fell into a shape the model cannot free: the move counts as a right one.
                track.Left = Math.Max(0, track.Left - 1);
                track.Provisional = false;
                break;
            default:
                // Not decided within the budget: the best proven lower bound, shown as provisional.
                track.Left = Math.Max(Math.Max(result?.LowerBound ?? 0, LevelSolver.LowerBound(answer.Request.Puzzle)), track.BoundBefore);
                track.Provisional = true;
                break;
        }
    }

    void CancelLive()
    {
        _live?.Cancel();
        _live = null;
        _liveTrack = null;
    }

    void CancelRequests()
    {
        CancelLive();
        for (int i = 0; i < _tracks.Count; i++)
        {
            _tracks[i].ParRequest?.Cancel();
            _tracks[i].ParRequest = null;
        }
        _parsPending = 0;
    }

    static TwistPuzzle? ModelAfter(IslandTrack track, RopeMoveCompleted move, out RopeMove? made)
    {
        made = null;
        var start = track.Start!;
        int rope = IndexOf(start.Ropes, move.Rope), anchor = IndexOf(start.Anchors, move.ToAnchor);
        if (track.Now is null || rope < 0 || anchor < 0 || rope >= track.Now.RopeCount) return null;
        var m = new RopeMove(rope, anchor);
        // A drop on an anchor the model holds as taken has no model result.
        if (anchor >= track.Now.AnchorCount || track.Now.Anchors.IndexOf(anchor) >= 0) return null;
        made = m;
        return HintPlanner.After(track.Now, m);
    }

    static int IndexOf(IReadOnlyList<SceneObject> list, SceneObject item)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == item) return i;
        return -1;
    }

    /// <summary>Every figure of the island in play is free: nothing is left to do there (whatever the last reading
    /// said), and the label holds its final value before the level's end is announced.</summary>
    void OnIslandFreed()
    {
        int current = (_game ??= GetComponent<GameManager>())?.currentIslandIndex ?? -1;
        for (int i = 0; i <= current && i < _tracks.Count; i++)
        {
            var t = _tracks[i];
            if (t == _liveTrack) CancelLive();
            t.Left = 0;
            t.Plan = null;
            t.Exact = true;
            t.Provisional = false;
        }
        Sync();
    }

    void OnEndLevel(int level)
    {
        FinishedScore = Score;
        FinishedStars = Stars;
        // A day's puzzle keeps its own best score and no stars of a level.
        if (!DailyLevels.IsDaily(level)) (_stars ??= LevelStars.For(Scene)).Record(level, FinishedStars);
        widgets?.ShowStars(FinishedStars);
    }

    protected internal override void LateUpdate()
    {
        ReadStartsWhenDue();
        PollPars();
        PollLive();
        Sync();
    }

    /// <summary>Brings the score label, the moves line and the score's mark up to date; does nothing when all three
    /// already are. While the live score is searched the label keeps the score it shows.</summary>
    void Sync()
    {
        var label = (_ui ??= GetComponent<UIManager>())?.currentScoreText;
        if (label is not null)
        {
            // The label was written by someone else (a reset): read what it holds now.
            if (!ReferenceEquals(label.Text, _labelSeen))
                _shownScore = int.TryParse(label.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;
            int score = Score;
            if (score != _shownScore && _live is null)
            {
                EventManager.OnUpdateCurrentScore(score - _shownScore);
                _shownScore = score;
            }
            _labelSeen = label.Text;
        }
        if (widgets is null) return;
        int par = ParKnown ? Par : -1;
        if (Moves != _shownMoves || par != _shownPar)
        {
            _shownMoves = Moves;
            _shownPar = par;
            widgets.MovesText.Text = ScoreWidgets.MovesLine(Moves, Par, ParKnown);
        }
        int mark = Thinking ? 1 : Provisional ? 2 : 0;
        if (mark != _shownMark)
        {
            _shownMark = mark;
            widgets.ShowMark(thinking: mark == 1, provisional: mark == 2);
        }
    }
}
