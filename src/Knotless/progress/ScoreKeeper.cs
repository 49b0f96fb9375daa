using System.Globalization;
using Knotless.Engine;

/// <summary>
/// Scores the level in play against its par. When a level is built it reads the par (see <see cref="LevelPar"/>),
/// counts every move the drag control completes (an undo is a move too), keeps the in-level score live through
/// <see cref="EventManager.OnUpdateCurrentScore"/> (the score the level earns when it needs no move beyond par; see
/// <see cref="ScoreRules"/>), shows "MOVES m / PAR p", and at the end of the level stores its stars
/// (<see cref="LevelStars"/>) and shows them on the finish card. The finish card takes its score from the live label.
/// A restart starts the count again. Sits on the shared controller object, added after <see cref="GameManager"/>
/// (whose level set-up gives the ropes their shapes before the par is read) and <see cref="UIManager"/>.
/// </summary>
public sealed class ScoreKeeper : Component
{
    /// <summary>The score's widgets; null leaves only the score label updated.</summary>
    public ScoreWidgets? widgets;

    readonly Subscriptions _subscriptions = new();
    readonly List<int> _islandPars = new();
    UIManager? _ui;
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
    /// <summary>The score the level earns with no move beyond par from here.</summary>
    public int Score => ScoreRules.ScoreFor(Moves, ParKnown ? Par : Moves);
    /// <summary>The stars the level earns with no move beyond par from here.</summary>
    public int Stars => ScoreRules.StarsFor(Moves, ParKnown ? Par : Moves);
    /// <summary>Stars of the last level finished, or 0 before any.</summary>
    public int FinishedStars { get; private set; }
    /// <summary>Score of the last level finished, or 0 before any.</summary>
    public int FinishedScore { get; private set; }

    protected internal override void OnEnable()
    {
        EventManager.LevelLoadedEvent += OnLevelLoaded;
        EventManager.ResetGameEvent += OnReset;
        EventManager.EndLevelEvent += OnEndLevel;
        GetComponent<ControlManager>()?.MoveCompleted.Subscribe(_subscriptions, OnMoveCompleted);
    }

    protected internal override void OnDisable()
    {
        EventManager.LevelLoadedEvent -= OnLevelLoaded;
        EventManager.ResetGameEvent -= OnReset;
        EventManager.EndLevelEvent -= OnEndLevel;
        _subscriptions.UnsubscribeAll();
    }

    protected internal override void Start()
    {
        _ui = GetComponent<UIManager>();
        _stars = LevelStars.For(Scene);
    }

    void OnLevelLoaded(List<SceneObject> islands, int levelIndex, bool isTutorialLevel)
    {
        Level = levelIndex;
        Moves = 0;
        Par = 0;
        ParKnown = true;
        _islandPars.Clear();
        for (int k = 0; k + 1 < islands.Count; k++)
        {
            var setup = islands[k].GetComponent<IslandSetup>();
            string? problem = "it has no island controller";
            int par = setup is null ? -1 : LevelPar.OfIsland(setup, out problem);
            if (par < 0)
            {
                ParKnown = false;
                Log.Warning($"Level {levelIndex + 1}, island {k}: no par ({problem}); the level is scored as if played at par.");
            }
            else Par += par;
            _islandPars.Add(par);
        }
        Sync();
    }

    void OnReset()
    {
        Moves = 0;
        // The screens set the score label back to 0 as part of the same reset; the next sync sees it.
        Sync();
    }

    void OnMoveCompleted(RopeMoveCompleted move)
    {
        Moves++;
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
