using System.Globalization;
using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// The title screen's top-left row, level with the coin counter: the DAILY button, which plays today's puzzle and
/// shows the streak of days in a row solved on a sun (green once today's puzzle is solved), and the STATS button,
/// which opens the <see cref="StatsPage"/>. With no date from the host the DAILY button is hidden. Filled whenever the
/// title screen shows. Sits on the title screen's object.
/// </summary>
public sealed class DailyTitle : Component
{
    static readonly Rgba Waiting = new(0.55f, 0.33f, 0.95f, 1f);

    public UiButton? dailyButton;
    public UiText? streak;

    protected internal override void OnEnable() => Refresh();

    /// <summary>Reads today's streak and whether today's puzzle is solved.</summary>
    public void Refresh()
    {
        if (dailyButton is null) return;
        var today = CalendarAccess.Today(Scene);
        bool shown = today is { } d && DailyLevels.HasPuzzle(d);
        dailyButton.SceneObject.SetActive(shown);
        if (!shown) return;
        var record = DailyRecord.For(Scene);
        if (streak is not null) streak.Text = record.StreakOn(today!.Value).ToString(CultureInfo.InvariantCulture);
        if (dailyButton.GetComponent<UiImage>() is { } face) face.Color = record.SolvedOn(today!.Value) ? GameScreens.Green : Waiting;
    }

    /// <summary>Builds the row on the title screen of <paramref name="manager"/>, bound to <paramref name="daily"/>
    /// and <paramref name="stats"/>.</summary>
    public static DailyTitle Build(UIManager manager, DailyPuzzle daily, StatsPage stats)
    {
        var start = manager.startScreen ?? throw new InvalidOperationException("The screens are built before the title's daily row.");
        var titleCol = start.FindChild("Column") ?? start;
        var title = start.AddComponent<DailyTitle>();
        var button = Ui.Button(titleCol, "DailyButton", "", 0, Waiting, () => daily.Play(),
            r => ScreenLayout.Place(r, ScreenLayout.DailyButton));
        var label = Ui.Text(button.SceneObject, "Label", "DAILY", 44, Rgba.White, r => r.Fill(36, 0, 120, 0));
        label.Align = UiTextAlign.Left;
        label.ShadowColor = GameScreens.Shadow;
        // The streak on a sun: a gold disc with its rays behind it, the count dark on the disc.
        Ui.Image(button.SceneObject, "Rays", UiPicture.Sunburst, GameScreens.Gold, r => r.At(new Vec2(1, 0.5f), new Vec2(-62, 0), new Vec2(100, 100), new Vec2(0.5f, 0.5f)));
        Ui.Image(button.SceneObject, "Sun", UiPicture.Circle, GameScreens.Gold, r => r.At(new Vec2(1, 0.5f), new Vec2(-62, 0), new Vec2(74, 74), new Vec2(0.5f, 0.5f)));
        var count = Ui.Text(button.SceneObject, "Streak", "0", 44, GameScreens.TextDark, r => r.At(new Vec2(1, 0.5f), new Vec2(-62, 0), new Vec2(74, 74), new Vec2(0.5f, 0.5f)));
        Ui.Button(titleCol, "StatsButton", "STATS", 44, GameScreens.Blue, stats.Open,
            r => ScreenLayout.Place(r, ScreenLayout.StatsButton));
        title.dailyButton = button;
        title.streak = count;
        title.Refresh();
        return title;
    }
}
