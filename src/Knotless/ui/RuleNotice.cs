using System.Collections;
using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// Says why the island's rules refused a move, or why a rope lying apart stays: "LOCKED: FREE THE CIRCLE ROPE
/// FIRST", "CLOSED UNTIL ...", "IN ORDER: ...", in the in-level screen for <see cref="ShowSeconds"/> game seconds.
/// Sits on the shared controller object and listens to <see cref="ControlManager.RuleRefused"/>.
/// </summary>
public sealed class RuleNotice : Component
{
    /// <summary>Game seconds a notice stays up.</summary>
    public const float ShowSeconds = 2.5f;

    /// <summary>The notice's label in the in-level screen, and the plate it sits on (shown while it is up).</summary>
    public UiText? line;
    public SceneObject? plate;

    FrameRoutine? _hide;

    /// <summary>The text shown now, or null when no notice is up.</summary>
    public string? Shown => plate is { ActiveSelf: true } && line is not null ? line.Text : null;

    /// <summary>Builds the label in <paramref name="manager"/>'s in-level screen and the notice on the controller
    /// object: on a tall window over the bottom buttons, on a wide one at the foot of the window's middle.</summary>
    public static RuleNotice Build(UIManager manager)
    {
        var gameScreen = manager.gameScreen ?? throw new InvalidOperationException("The screens are built before the rule notice.");
        var tall = new OrientationPlacement.Placement(new Vec2(0.5f, 1), new Vec2(0, -220), new Vec2(980, 52), new Vec2(0.5f, 1));
        var wide = new OrientationPlacement.Placement(new Vec2(0.5f, 1), new Vec2(0, -40), new Vec2(900, 50), new Vec2(0.5f, 1));
        // A dark plate under the line, so it reads over the island's ground and the water alike.
        var plate = Ui.Image(gameScreen, "RuleNotice", UiPicture.Box, new Rgba(0.06f, 0.07f, 0.11f, 0.82f), r => r.At(tall.Anchor, tall.Offset, tall.Size, tall.Pivot));
        plate.CornerRadius = 24f;
        plate.RaycastTarget = false;
        OrientationPlacement.Add(plate.SceneObject, tall, wide);
        var label = Ui.Text(plate.SceneObject, "Line", "", 38, Rgba.White, r => r.Fill());
        label.RaycastTarget = false;
        plate.SceneObject.SetActive(false);
        var notice = manager.SceneObject.AddComponent<RuleNotice>();
        notice.line = label;
        notice.plate = plate.SceneObject;
        return notice;
    }

    protected internal override void OnEnable()
    {
        GetComponent<ControlManager>()?.RuleRefused.Subscribe(Subscriptions, Show);
        EventManager.SubscribeResetGame(Subscriptions, Hide);
    }

    protected internal override void OnDisable()
    {
        UnsubscribeAll();
        Hide();
    }

    /// <summary>Puts the reason of <paramref name="refusal"/> up (again) for <see cref="ShowSeconds"/>.</summary>
    public void Show(RuleRefusal refusal)
    {
        if (line is null) return;
        line.Text = refusal.Text;
        plate?.SetActive(true);
        if (_hide is not null) StopRoutine(_hide);
        _hide = StartRoutine(HideLater());
    }

    IEnumerator HideLater()
    {
        yield return Wait.Seconds(ShowSeconds);
        _hide = null;
        plate?.SetActive(false);
    }

    void Hide()
    {
        if (_hide is not null) StopRoutine(_hide);
        _hide = null;
        plate?.SetActive(false);
    }
}
