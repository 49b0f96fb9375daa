using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// The one line the tutorial levels carry about the rule of the game: where two ropes cross, the rope on top must move
/// first. It shows in the in-level screen of a tutorial level only: on a tall window in the bottom row between UNDO
/// and HINT (in two lines), on a wide one at the left under the buttons, clear of the island in both. Sits on the
/// shared controller object with <see cref="GameManager"/>, whose tutorial flag it follows.
/// </summary>
public sealed class TutorialTip : Component
{
    /// <summary>The line's two halves, as drawn.</summary>
    public const string FirstHalf = "THE ROPE ON TOP", SecondHalf = "MOVES FIRST";

    /// <summary>The tip's object in the in-level screen, shown on tutorial levels.</summary>
    public SceneObject? tip;

    GameManager? _game;
    int _shown = -1;

    /// <summary>Builds the tip in <paramref name="manager"/>'s in-level screen and its switch on the controller object.
    /// On a tall canvas the two lines are centred in the gap between UNDO (its right edge 290 units from the left) and
    /// HINT (its left edge 390 units from the right).</summary>
    public static TutorialTip Build(UIManager manager)
    {
        var gameScreen = manager.gameScreen ?? throw new InvalidOperationException("The screens are built before the tutorial tip.");
        var tip = Ui.Node(gameScreen, "TutorialTip", r => r.Fill());
        // A dark pill under both lines: on a wide window they sit over the bright water.
        var tallBacking = new OrientationPlacement.Placement(new Vec2(0.5f, 1), new Vec2(-50, -62), new Vec2(380, 124), new Vec2(0.5f, 1));
        var backing = Ui.Panel(tip, "Backing", new Rgba(0.06f, 0.09f, 0.22f, 0.55f), 40,
            r => r.At(tallBacking.Anchor, tallBacking.Offset, tallBacking.Size, tallBacking.Pivot));
        backing.RaycastTarget = false;
        OrientationPlacement.Add(backing.SceneObject, tallBacking,
            new OrientationPlacement.Placement(new Vec2(0, 0), new Vec2(30, 352), new Vec2(440, 124), new Vec2(0, 0)));
        Line(tip, "First", FirstHalf,
            new OrientationPlacement.Placement(new Vec2(0.5f, 1), new Vec2(-50, -125), new Vec2(360, 50), new Vec2(0.5f, 1)),
            new OrientationPlacement.Placement(new Vec2(0, 0), new Vec2(40, 362), new Vec2(420, 50), new Vec2(0, 0)));
        Line(tip, "Second", SecondHalf,
            new OrientationPlacement.Placement(new Vec2(0.5f, 1), new Vec2(-50, -70), new Vec2(360, 50), new Vec2(0.5f, 1)),
            new OrientationPlacement.Placement(new Vec2(0, 0), new Vec2(40, 417), new Vec2(420, 50), new Vec2(0, 0)));
        tip.SetActive(false);
        var switcher = manager.SceneObject.AddComponent<TutorialTip>();
        switcher.tip = tip;
        return switcher;
    }

    static void Line(SceneObject tip, string name, string text, OrientationPlacement.Placement tall, OrientationPlacement.Placement wide)
    {
        var label = Ui.Text(tip, name, text, 36, Rgba.White, r => r.At(tall.Anchor, tall.Offset, tall.Size, tall.Pivot));
        label.ShadowColor = GameScreens.Shadow;
        label.RaycastTarget = false;
        OrientationPlacement.Add(label.SceneObject, tall, wide);
    }

    protected internal override void Awake() => _game = GetComponent<GameManager>();

    protected internal override void OnEnable() => EventManager.SubscribeLevelLoaded(Subscriptions, OnLevelLoaded);

    protected internal override void OnDisable() => UnsubscribeAll();

    /// <summary>A tutorial level that teaches an island rule says that rule instead (<see cref="RuleTip"/>).</summary>
    void OnLevelLoaded(List<SceneObject> islands, int levelIndex, bool isTutorialLevel)
    {
        if (tip is null) return;
        var (first, second) = RuleTip.For(islands) ?? (FirstHalf, SecondHalf);
        var lines = tip.Children;
        for (int i = 0; i < lines.Count; i++)
        {
            var label = lines[i].GetComponent<UiText>();
            if (label is not null) label.Text = lines[i].Name == "First" ? first : second;
        }
    }

    protected internal override void LateUpdate()
    {
        int show = _game is { isTutorialLevel: true } ? 1 : 0;
        if (show == _shown || tip is null) return;
        _shown = show;
        tip.SetActive(show == 1);
    }
}
