using System.Globalization;
using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// The stats page, opened from the title's STATS button: levels finished, stars, perfect levels (finished in par
/// moves), hints and undos used, time played, daily puzzles solved and the longest streak, read from the settings
/// store each time it opens. Drawn over every screen; its close button, a tap beside its card, Escape or the pad's B
/// button close it.
/// </summary>
public sealed class StatsPage : Component
{
    /// <summary>The rows' captions, in order.</summary>
    public static readonly string[] Captions =
    [
        "LEVELS FINISHED", "STARS", "PERFECT LEVELS", "HINTS USED", "UNDOS USED", "TIME PLAYED", "DAILY PUZZLES", "LONGEST STREAK",
    ];

    /// <summary>Height of one row in reference units.</summary>
    public const float RowHeight = 84f;

    public SceneObject? page;
    public readonly List<UiText> values = new();

    /// <summary>True while the page shows.</summary>
    public bool IsOpen => page is { ActiveSelf: true };

    /// <summary>Reads the stats anew and shows the page.</summary>
    public void Open()
    {
        Fill();
        page?.SetActive(true);
    }

    public void Close() => page?.SetActive(false);

    /// <summary>The values of the rows, as shown, for the scene's store and progress.</summary>
    public string[] Values()
    {
        var stars = LevelStars.For(Scene);
        int next = EventManager.OnReturnCurrentPlayerLevel();
        int shipped = EventManager.OnGetNumberOfLevels();
        // Levels after the next to play cannot have been finished.
        var totals = ProgressTotals.Over(next, stars.StarsOf);
        int possible = LevelStars.MaxStars * Math.Max(shipped, next + 1);
        var counters = Scene.FindComponent<PlayStats>();
        var daily = DailyRecord.For(Scene);
        return
        [
            Number(totals.Finished),
            Number(totals.Stars) + " / " + Number(possible),
            Number(totals.Perfect),
            Number(counters?.HintsUsed ?? 0),
            Number(counters?.UndosUsed ?? 0),
            Duration(counters?.SecondsPlayed ?? 0),
            Number(daily.Solved),
            Days(daily.LongestStreak),
        ];
    }

    void Fill()
    {
        var shown = Values();
        for (int i = 0; i < values.Count && i < shown.Length; i++) values[i].Text = shown[i];
    }

    static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    static string Days(int n) => n == 1 ? "1 DAY" : Number(n) + " DAYS";

    /// <summary>Time played as the page shows it: "45 S", "12 MIN", "3 H 05 MIN".</summary>
    public static string Duration(long seconds)
    {
        seconds = Math.Max(0, seconds);
        if (seconds < 60) return Number(seconds) + " S";
        long minutes = seconds / 60;
        if (minutes < 60) return Number(minutes) + " MIN";
        return Number(minutes / 60) + " H " + (minutes % 60).ToString("00", CultureInfo.InvariantCulture) + " MIN";
    }

    /// <summary>Builds the page over every screen under <paramref name="canvasRoot"/> (hidden) and returns it.</summary>
    public static StatsPage Build(SceneObject canvasRoot)
    {
        var built = CardPage.Open(canvasRoot, "StatsPage");
        var holder = built.Page;
        var stats = holder.AddComponent<StatsPage>();
        stats.page = holder;
        built.WithCard(stats.Close, new Vec2(960, CardPage.ListHeight(Captions.Length, RowHeight)), "STATS", "StatsCloseButton", rowHeight: RowHeight);
        for (int i = 0; i < Captions.Length; i++)
        {
            built.RowText(i, "Caption", Captions[i], 42, GameScreens.TextDark, false, 60, 520, 14, UiTextAlign.Left);
            stats.values.Add(built.RowText(i, "Value", "0", 42, GameScreens.Blue, true, 60, 320, 14, UiTextAlign.Right));
        }
        holder.SetActive(false);
        return stats;
    }
}
