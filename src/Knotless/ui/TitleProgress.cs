using System.Globalization;
using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// The title screen's progress row, beside its best score (which belongs to the next level to play): that level's
/// number and the stars earned over every level reached. Filled when the game starts and whenever the title screen
/// shows again. Sits on the title screen's object.
/// </summary>
public sealed class TitleProgress : Component
{
    public UiText? nextLevel;
    public UiText? stars;

    /// <summary>"NEXT: LEVEL 5" for the next level to play, counted from 0.</summary>
    public static string NextLevelText(int next) =>
        "NEXT: LEVEL " + ((long)Math.Max(0, next) + 1).ToString(CultureInfo.InvariantCulture);

    protected internal override void Start() => Refresh();

    protected internal override void OnEnable() => Refresh();

    /// <summary>Reads the next level to play and the stored stars of every level up to it.</summary>
    public void Refresh()
    {
        int next = EventManager.OnReturnCurrentPlayerLevel();
        var stored = LevelStars.For(Scene);
        int total = 0;
        // Levels after the next to play cannot have been finished.
        for (int level = 0; level <= next; level++) total += stored.StarsOf(level);
        if (nextLevel is not null) nextLevel.Text = NextLevelText(next);
        if (stars is not null) stars.Text = total.ToString(CultureInfo.InvariantCulture);
    }
}
