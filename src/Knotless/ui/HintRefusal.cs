using System.Collections;
using System.Globalization;
using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// What the hint button says when it is pressed while greyed out because the player cannot pay: what a hint costs
/// against the coins on hand, and how to earn coins, for <see cref="ShowSeconds"/> game seconds. Sits on the hint
/// button's column (shown with the in-level screen); <see cref="lines"/> holds the two labels.
/// </summary>
public sealed class HintRefusal : Component
{
    /// <summary>Game seconds the notice stays up.</summary>
    public const float ShowSeconds = 3f;
    /// <summary>The second line: how to earn coins.</summary>
    public const string EarnText = "FINISH LEVELS TO EARN COINS";

    /// <summary>The notice's object (both labels), shown while it is up.</summary>
    public SceneObject? lines;
    public UiText? costLine;
    /// <summary>The hint button's own message line, taken down while this notice is up.</summary>
    public UiText? hintMessage;
    public PlayerManager? player;

    FrameRoutine? _hide;

    /// <summary>True while the notice is up.</summary>
    public bool Shown => lines is { ActiveSelf: true };

    /// <summary>The first line for <paramref name="coins"/> coins on hand: "A HINT COSTS 10 COINS, YOU HAVE 3".</summary>
    public static string CostText(int coins) =>
        "A HINT COSTS " + HintManager.HintPrice.ToString(CultureInfo.InvariantCulture) + " COINS, YOU HAVE " + Math.Max(0, coins).ToString(CultureInfo.InvariantCulture);

    /// <summary>The greyed button's refused press: puts the notice up (again) for <see cref="ShowSeconds"/>.</summary>
    public void Show()
    {
        if (lines is null) return;
        if (costLine is not null) costLine.Text = CostText(player?.playerInfo.playerCoins ?? 0);
        hintMessage?.SceneObject.SetActive(false);
        lines.SetActive(true);
        if (_hide is not null) StopRoutine(_hide);
        _hide = StartRoutine(HideLater());
    }

    IEnumerator HideLater()
    {
        yield return Wait.Seconds(ShowSeconds);
        _hide = null;
        lines?.SetActive(false);
    }

    protected internal override void OnDisable()
    {
        // Leaving the in-level screen ends the notice; it does not come back with the screen.
        StopRoutine(_hide);
        _hide = null;
        lines?.SetActive(false);
    }
}
