using Knotless.Engine;

/// <summary>
/// The daily puzzle in play: one level a day (<see cref="DailyLevels"/>), reached from the title's DAILY button or
/// started at once with <see cref="playOnStart"/>. Playing it leaves the player's next level and every level's stored
/// stars and best score alone: its best score and the streak of days in a row solved are kept in the
/// <see cref="DailyRecord"/>, and after it the finish card's NEXT LEVEL goes on with the player's next level. The
/// first solve of a day's puzzle pays <see cref="SolveCoins"/> (see <see cref="LevelReward"/>), a replay nothing. Sits on
/// the shared controller object after the <see cref="LevelReward"/>, so its end-of-level step runs after the score
/// and the stars were taken.
/// </summary>
public sealed class DailyPuzzle : Component
{
    /// <summary>Coins the first solve of a day's puzzle pays.</summary>
    public const int SolveCoins = 25;

    /// <summary>A day whose puzzle is loaded at the start instead of the player's next level (<c>--daily</c>); null
    /// for none.</summary>
    public DateOnly? playOnStart;

    UIManager? _ui;
    PlayerManager? _player;

    /// <summary>The day whose puzzle is loaded or in play, or null while another level is.</summary>
    public DateOnly? DayInPlay { get; private set; }

    /// <summary>True when the last daily puzzle finished was the first solve of its day.</summary>
    public bool LastSolveCounted { get; private set; }

    UIManager? Ui => _ui ??= GetComponent<UIManager>();

    protected internal override void OnEnable()
    {
        EventManager.SubscribeLoadNewLevel(Subscriptions, OnLoadNewLevel);
        EventManager.SubscribeEndLevel(Subscriptions, OnEndLevel);
    }

    protected internal override void OnDisable()
    {
        UnsubscribeAll();
    }

    protected internal override void Start()
    {
        // After the level flow controller asked for the player's level: this request replaces that build.
        if (playOnStart is { } day && DailyLevels.HasPuzzle(day))
        {
            if (Ui is { } ui) ui.currentLevelIndex = DailyLevels.IndexOf(day);
            EventManager.OnLoadNewLevel(DailyLevels.IndexOf(day));
        }
    }

    /// <summary>Plays today's puzzle, as the title's DAILY button does: the menus close and the level loads behind the
    /// loading cover. False, and nothing changes, when the host gave no date or the day has no puzzle.</summary>
    public bool Play()
    {
        var today = CalendarAccess.Today(Scene);
        return today is { } day && PlayDay(day);
    }

    /// <summary>Plays <paramref name="day"/>'s puzzle; false, and nothing changes, when the day has none.</summary>
    public bool PlayDay(DateOnly day)
    {
        if (!DailyLevels.HasPuzzle(day) || Ui is not { } ui) return false;
        Scene.FindComponent<LevelMap>()?.Close();
        Scene.FindComponent<StatsPage>()?.Close();
        ui.mainMenu?.SetActive(false);
        ui.startScreen?.SetActive(false);
        ui.ResetGame();
        int index = DailyLevels.IndexOf(day);
        ui.currentLevelIndex = index;
        EventManager.OnLoadNewLevel(index);
        ui.StartLevel();
        return true;
    }

    /// <summary>After the screens labelled the level: a daily puzzle is named by its day, not by its number.</summary>
    void OnLoadNewLevel(int index)
    {
        if (!DailyLevels.IsDaily(index))
        {
            DayInPlay = null;
            return;
        }
        var day = DailyLevels.DayOf(index);
        DayInPlay = day;
        if (Ui?.currentLevel is { } label) label.Text = DailyLevels.Label(day);
    }

    /// <summary>A daily puzzle finished: its day counts for the streak, and NEXT LEVEL goes on with the player's next
    /// level rather than the level numbered after the puzzle.</summary>
    void OnEndLevel(int level)
    {
        if (!DailyLevels.IsDaily(level)) return;
        LastSolveCounted = DailyRecord.For(Scene).RecordSolve(DailyLevels.DayOf(level));
        _player ??= GetComponent<PlayerManager>();
        if (Ui is { } ui) ui.currentLevelIndex = (_player?.ReturnCurrentPlayerLevel() ?? 0) - 1;
    }
}
