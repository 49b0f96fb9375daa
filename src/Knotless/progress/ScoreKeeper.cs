using System.Globalization;
using Knotless.Engine;
using Knotless.Solver;

/// <summary>
/// Scores the level in play against its par. When a level is built it reads the par (see <see cref="LevelPar"/>),
/// counts every move the drag control completes (an undo is a move too), keeps the in-level score live through
/// <see cref="EventManager.OnUpdateCurrentScore"/>, shows "MOVES m / PAR p", and at the end of the level stores its
/// stars (<see cref="LevelStars"/>) and shows them on the finish card. The live score is the one the level earns when
/// it is finished in the fewest moves from where the ropes lie now: after every move the solver measures the fewest
/// moves left on that island (from the puzzle read off the rope particles, or the model's result of the move when
/// they cannot be read; each position is solved once per level), so a move that no fewest-move plan makes costs its
/// points at once, and a right move costs none. When the level ends nothing is left, so the live score is the final
/// one (see <see cref="ScoreRules"/>); the finish card takes its score from the live label. A restart starts the
/// count again. Sits on the shared controller object, added after <see cref="GameManager"/>
/// (whose level set-up gives the ropes their shapes before the par is read) and <see cref="UIManager"/>.
/// </summary>
public sealed class ScoreKeeper : Component
{
    /// <summary>The score's widgets; null leaves only the score label updated.</summary>
    public ScoreWidgets? widgets;

    /// <summary>What the keeper knows of one playable island: its puzzle at the start and now, what its indices stand
    /// for, and the fewest moves left on it (-1 throughout when its par is unknown).</summary>
    sealed class IslandTrack
    {
        public IslandSetup? Setup;
        public IslandLayout? Start;
        public TwistPuzzle? Now;
        public int Par = -1, Left;
    }

    readonly Subscriptions _subscriptions = new();
    readonly List<int> _islandPars = new();
    readonly List<IslandTrack> _tracks = new();
    // The solver's answer for every position met on this level, keyed by the puzzle's text; -1 when it has none.
    readonly Dictionary<string, int> _fewest = new(StringComparer.Ordinal);
    UIManager? _ui;
    GameManager? _game;
    LevelStars? _stars;
    // What the score label holds as far as this keeper knows, and the label text it last saw.
    int _shownScore;
    string? _labelSeen;
    int _shownMoves = -1, _shownPar = -1;

    /// <summary>Index of the level being scored.</summary>
    public int Level { get; private set; }
    /// <summary>Sum of the islands' fewest moves (of the islands whose par is known).</summary>
    public int Par { get; private set; }
    /// <summary>False when some island's puzzle could not be read or solved: the level is then scored as if
    /// played at par, since the game cannot prove a par.</summary>
    public bool ParKnown { get; private set; } = true;
    /// <summary>The fewest moves of each playable island, -1 where unknown.</summary>
    public IReadOnlyList<int> IslandPars => _islandPars;
    /// <summary>Moves completed since the level was built or restarted.</summary>
    public int Moves { get; private set; }
    /// <summary>Fewest moves left to finish the level from where its ropes lie now: the island in play's from its
    /// current position, every later island's par. 0 when the par is unknown.</summary>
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

    protected internal override void OnEnable()
    {
        EventManager.LevelLoadedEvent += OnLevelLoaded;
        EventManager.ResetGameEvent += OnReset;
        EventManager.EndLevelEvent += OnEndLevel;
        EventManager.SessionCompleteEvent += OnIslandFreed;
        GetComponent<ControlManager>()?.MoveCompleted.Subscribe(_subscriptions, OnMoveCompleted);
    }

    protected internal override void OnDisable()
    {
        EventManager.LevelLoadedEvent -= OnLevelLoaded;
        EventManager.ResetGameEvent -= OnReset;
        EventManager.EndLevelEvent -= OnEndLevel;
        EventManager.SessionCompleteEvent -= OnIslandFreed;
        _subscriptions.UnsubscribeAll();
    }

    protected internal override void Start()
    {
        _ui = GetComponent<UIManager>();
        _game = GetComponent<GameManager>();
        _stars = LevelStars.For(Scene);
    }

    void OnLevelLoaded(List<SceneObject> islands, int levelIndex, bool isTutorialLevel)
    {
        Level = levelIndex;
        Moves = 0;
        Par = 0;
        ParKnown = true;
        _islandPars.Clear();
        _tracks.Clear();
        _fewest.Clear();
        for (int k = 0; k + 1 < islands.Count; k++)
        {
            var setup = islands[k].GetComponent<IslandSetup>();
            string? problem = "it has no island controller";
            IslandLayout? layout = null;
            int par = setup is null ? -1 : LevelPar.OfIsland(setup, out problem, out layout);
            if (par < 0)
            {
                ParKnown = false;
                Log.Warning($"Level {levelIndex + 1}, island {k}: no par ({problem}); the level is scored as if played at par.");
            }
            else
            {
                Par += par;
                _fewest[layout!.Puzzle.ToString()] = par;
            }
            _islandPars.Add(par);
            _tracks.Add(new IslandTrack { Setup = setup, Start = par < 0 ? null : layout, Now = par < 0 ? null : layout!.Puzzle, Par = par, Left = par });
        }
        Sync();
    }

    void OnReset()
    {
        Moves = 0;
        // The restart lays every rope back where the level started.
        for (int i = 0; i < _tracks.Count; i++)
        {
            var t = _tracks[i];
            t.Now = t.Start?.Puzzle;
            t.Left = t.Par;
        }
        // The screens set the score label back to 0 as part of the same reset; the next sync sees it.
        Sync();
    }

    void OnMoveCompleted(RopeMoveCompleted move)
    {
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

    /// <summary>The fewest moves left on the island of <paramref name="move"/> now that it has landed and the untangle
    /// test has run: the puzzle read off the particles or, when they cannot be read, the model's result of the move.
    /// A position the solver cannot free (the ropes fell into a shape the model does not hold) counts the move as a
    /// right one; the score at the end counts the moves made, whatever was measured on the way.</summary>
    void Remeasure(IslandTrack track, RopeMoveCompleted move)
    {
        if (track.Par < 0 || track.Setup is null || track.Start is null) return;
        var puzzle = TwistReader.Read(track.Setup, out _)?.Puzzle ?? ModelAfter(track, move);
        int left = puzzle is null ? -1 : Fewest(puzzle);
        track.Now = puzzle;
        track.Left = left >= 0 ? left : Math.Max(0, track.Left - 1);
    }

    static TwistPuzzle? ModelAfter(IslandTrack track, RopeMoveCompleted move)
    {
        var start = track.Start!;
        int rope = IndexOf(start.Ropes, move.Rope), anchor = IndexOf(start.Anchors, move.ToAnchor);
        if (track.Now is null || rope < 0 || anchor < 0 || rope >= track.Now.RopeCount) return null;
        return HintPlanner.After(track.Now, new RopeMove(rope, anchor));
    }

    static int IndexOf(IReadOnlyList<SceneObject> list, SceneObject item)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == item) return i;
        return -1;
    }

    int Fewest(TwistPuzzle puzzle)
    {
        string key = puzzle.ToString();
        if (!_fewest.TryGetValue(key, out int left)) _fewest[key] = left = LevelPar.FewestMoves(puzzle, out _);
        return left;
    }

    /// <summary>Every figure of the island in play is free: nothing is left to do there (whatever the last reading
    /// said), and the label holds its final value before the level's end is announced.</summary>
    void OnIslandFreed()
    {
        int current = (_game ??= GetComponent<GameManager>())?.currentIslandIndex ?? -1;
        for (int i = 0; i <= current && i < _tracks.Count; i++) if (_tracks[i].Par >= 0) _tracks[i].Left = 0;
        Sync();
    }

    void OnEndLevel(int level)
    {
        FinishedScore = Score;
        FinishedStars = Stars;
        (_stars ??= LevelStars.For(Scene)).Record(level, FinishedStars);
        widgets?.ShowStars(FinishedStars);
    }

    protected internal override void LateUpdate() => Sync();

    /// <summary>Brings the score label and the moves line up to date; does nothing when both already are.</summary>
    void Sync()
    {
        var label = (_ui ??= GetComponent<UIManager>())?.currentScoreText;
        if (label is not null)
        {
            // The label was written by someone else (a reset): read what it holds now.
            if (!ReferenceEquals(label.Text, _labelSeen))
                _shownScore = int.TryParse(label.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;
            int score = Score;
            if (score != _shownScore)
            {
                EventManager.OnUpdateCurrentScore(score - _shownScore);
                _shownScore = score;
            }
            _labelSeen = label.Text;
        }
        int par = ParKnown ? Par : -1;
        if (widgets is not null && (Moves != _shownMoves || par != _shownPar))
        {
            _shownMoves = Moves;
            _shownPar = par;
            widgets.MovesText.Text = ScoreWidgets.MovesLine(Moves, Par, ParKnown);
        }
    }
}
