using Knotless.Engine;
using Knotless.Engine.UI;
using Slot = OrientationPlacement.Placement;

/// <summary>
/// The one layout table of the screens, in reference units of the canvas (1080 × 1920, at most
/// <see cref="MaxCanvasHeight"/> high on a wide window, so 540×960 and 1280×720 both scale by a half): the canvas
/// columns, the in-level bands and the margins the camera keeps free of the play area, and the place of every widget
/// the screens build. <see cref="GameScreens"/> builds from it, and <see cref="GameCamera"/> gives the framing its
/// bands and margins, so the play area the camera frames is exactly the part of the screen the HUD leaves open:
/// below <see cref="HudBand"/>, above <see cref="BottomButtons"/> on a tall canvas (<see cref="PlayBottomMargin"/> on
/// a wide one) and inside <see cref="PlaySideMargin"/> at each side.
/// </summary>
public static class ScreenLayout
{
    // ---- Canvas ----

    /// <summary>Size in reference units the canvas is laid out at (it scales by the smaller of the two ratios).</summary>
    public static readonly Vec2 ReferenceResolution = new(1080f, 1920f);
    /// <summary>Widest content column in reference units; wider windows keep content in a centred column.</summary>
    public const float ColumnWidth = 1400f;
    /// <summary>Widest the in-level HUD and the coin counter spread on a landscape window, in reference units: the
    /// buttons go to the left edge and the coins to the right one, away from the islands in the middle.</summary>
    public const float HudWidth = 2600f;
    /// <summary>Tallest the canvas gets in reference units on a wide window (see <see cref="UiCanvas.MaxReferenceHeight"/>):
    /// at 1280×720 this scales the interface so that text of 36 units is 18 pixels high.</summary>
    public const float MaxCanvasHeight = 1400f;

    // ---- In-level bands and the play area ----

    /// <summary>Height of the HUD's opaque band at the top of the in-level screen (buttons, level label, progress bar,
    /// score and coin counter end 290 units below the top): the framed play area starts where it ends.</summary>
    public const float HudBand = 330f;
    /// <summary>Height of the band behind the undo and hint buttons at the bottom of a tall in-level screen, where the
    /// island left behind would otherwise show between them: up to the hint button's top (200 units above the bottom
    /// edge) and a little more, 20 units over <see cref="BottomButtons"/>.</summary>
    public const float BottomBand = 210f;
    /// <summary>Height kept free of the play area at the bottom of a tall screen for the undo and hint buttons in its
    /// lower corners (their tops are 170 and 200 units above the bottom edge; the framed rows are narrower than the
    /// screen, so their corners stay clear of the hint button's top).</summary>
    public const float BottomButtons = 190f;
    /// <summary>Margins kept free of the play area at the bottom of a wide screen and at each side of every screen.</summary>
    public const float PlayBottomMargin = 60f, PlaySideMargin = 40f;

    // ---- Title screen ----

    /// <summary>Title screen on a tall canvas: units kept free of the island at the top (coin counter, title, tagline
    /// and best score) and at the bottom (PLAY, the settings button and the version line).</summary>
    public const float TitleTopReserve = 600f, TitleBottomReserve = 420f;
    /// <summary>Title screen on a wide canvas: share of the width at the left that holds the title's widgets (the
    /// island is framed right of it), and units kept free at the top (coin counter) and at the bottom (the version line).</summary>
    public const float TitleSideShare = 0.36f, TitleWideTopReserve = 190f, TitleWideBottomReserve = 170f;

    // ---- Finish card ----

    /// <summary>Canvases shorter than this (every landscape canvas is <see cref="MaxCanvasHeight"/> high) get the
    /// compact finish card, with the new-best badge and the level map button on-screen.</summary>
    public const float FinishCompactBelow = 1700f;
    /// <summary>Top of the compact finish card from the top of the canvas, and the height of each card.</summary>
    public const float CompactCardTop = 310f, FinishCardHeight = 1040f, CompactCardHeight = 900f;
    /// <summary>The tall card's centre below the canvas's middle.</summary>
    public const float FinishCardDrop = 80f;
    /// <summary>Units from the card's top edge to the top of the stars' row and of the completion word's ribbon under
    /// it, on the tall card and on the compact one.</summary>
    public const float FinishStarsTop = 36f, FinishStarsCompactTop = 22f, FinishWordTop = 190f, FinishWordCompactTop = 160f;
    /// <summary>Top of the reward pill from the card's top, on the tall card and on the compact one.</summary>
    public const float RewardTop = 630f, CompactRewardTop = 560f;
    /// <summary>How far the score's value box sits from its caption's, so the larger value's baseline is level with
    /// the caption's: both boxes centre a line as high as the text's size, whose baseline is about three quarters down
    /// it, so a caption of 36 in a box of 50 and a value of 46 in a box of 56 at one top would put the value's
    /// baseline about 6 units lower.</summary>
    public const float ScoreValueRise = -6f;

    // ---- In-level HUD ----

    static readonly Vec2 TopLeft = new(0f, 0f), TopMiddle = new(0.5f, 0f), TopRight = new(1f, 0f);
    static readonly Vec2 Middle = new(0.5f, 0.5f), MiddleLeft = new(0f, 0.5f);
    static readonly Vec2 BottomLeft = new(0f, 1f), BottomMiddle = new(0.5f, 1f), BottomRight = new(1f, 1f);

    public static readonly Slot MenuButton = At(TopLeft, new(40, 60), new(130, 130));
    public static readonly Slot RestartButton = At(TopLeft, new(190, 60), new(130, 130));
    public static readonly Slot LevelLabel = At(TopMiddle, new(0, 70), new(420, 90));
    public static readonly Slot LevelProgress = At(TopMiddle, new(0, 185), new(640, 46));
    public static readonly Slot ScoreCaption = At(TopMiddle, new(-300, 262), new(230, 50));
    public static readonly Slot ScoreValue = At(TopMiddle, new(-70, 262 + ScoreValueRise), new(180, 56));
    /// <summary>The praise pop-up just below the HUD, above the ropes' middles, where it hides the least of the
    /// play; and the score change under its word.</summary>
    public static readonly Slot Praise = At(TopMiddle, new(0, 380), new(900, 160));
    public static readonly Slot PraiseChange = At(BottomMiddle, new(0, 40), new(600, 84));
    public static readonly Slot UndoButton = At(BottomLeft, new(40, -50), new(250, 120));
    public static readonly Slot HintButton = At(BottomRight, new(-40, -70), new(350, 130));
    public static readonly Slot CoinCounter = At(TopRight, new(-30, 60), new(280, 100));
    /// <summary>The band behind the undo and hint buttons: across the width on a tall canvas, none on a wide one
    /// (which looks too flat to see the island left behind).</summary>
    public static readonly TwoWayPlacement BottomBacking = new(
        new Slot(BottomLeft, Vec2.Zero, new(0, BottomBand), BottomMiddle) { AnchorMax = BottomRight },
        new Slot(BottomMiddle, Vec2.Zero, Vec2.Zero, BottomMiddle));

    // ---- Title screen ----

    public static readonly TwoWayPlacement TitleWord = TitleSide(180, -400, 180, 1000);
    public static readonly TwoWayPlacement Tagline = TitleSide(370, -210, 70, 900);
    public static readonly TwoWayPlacement BestPill = TitleSide(452, -115, 96, 620);
    public static readonly TwoWayPlacement ProgressRow = TitleSide(554, -10, 46, 620);
    public static readonly TwoWayPlacement PlayButton = new(
        new Slot(BottomMiddle, new(0, -210), new(600, 190), BottomMiddle),
        new Slot(MiddleLeft, new(0, 80), new(-80, 190), TopMiddle) { AnchorMax = new(TitleSideShare, 0.5f), MaxSize = new(600, 0) });
    /// <summary>Under PLAY: in the middle of the bottom row of a tall canvas (between the settings button and the
    /// version line), and under PLAY in the left column of a wide one.</summary>
    public static readonly TwoWayPlacement UnderPlay = new(
        new Slot(BottomMiddle, new(0, -60), new(400, 130), BottomMiddle),
        new Slot(MiddleLeft, new(0, 310), new(-80, 130), TopMiddle) { AnchorMax = new(TitleSideShare, 0.5f), MaxSize = new(420, 0) });
    public static readonly Slot SettingsButton = At(BottomLeft, new(60, -60), new(130, 130));
    /// <summary>Narrow enough to leave the middle of the bottom row to the level map's button (<see cref="UnderPlay"/>).</summary>
    public static readonly Slot Version = At(BottomRight, new(-50, -80), new(240, 60));
    public static readonly Slot ShopButton = At(TopLeft, new(550, 60), new(190, 100));
    /// <summary>The title row's DAILY and STATS buttons, left of SHOP.</summary>
    public static readonly Slot DailyButton = At(TopLeft, new(30, 60), new(300, 100));
    public static readonly Slot StatsButton = At(TopLeft, new(345, 60), new(190, 100));
    /// <summary>The home button of a full page's header (the shop, the level map), which closes the page.</summary>
    public static readonly Slot HeaderBack = At(TopLeft, new(40, 45), new(130, 130));

    // ---- Finish card ----

    public static readonly TwoWayPlacement NewBest = Compact(
        new Slot(Middle, new(0, -600), new(520, 300), Middle), new Slot(TopMiddle, new(0, 150), new(520, 300), Middle));
    public static readonly TwoWayPlacement Sunburst = Compact(
        new Slot(Middle, Vec2.Zero, new(460, 460), Middle), new Slot(Middle, Vec2.Zero, new(280, 280), Middle));
    public static readonly Slot Crown = At(Middle, new(0, -70), new(170, 130));
    public static readonly Slot NewBestLabel = At(Middle, new(0, 60), new(620, 110));
    public static readonly Slot NewBestBacking = At(Middle, new(0, 60), new(500, 104));
    public static readonly TwoWayPlacement FinishCard = Compact(
        new Slot(Middle, new(0, FinishCardDrop), new(860, FinishCardHeight), Middle),
        new Slot(TopMiddle, new(0, CompactCardTop), new(860, CompactCardHeight), TopMiddle));
    public static readonly TwoWayPlacement Ribbon = CardRow(FinishWordTop, FinishWordCompactTop, new(700, 130), new(700, 116));
    public static readonly TwoWayPlacement Emoji = CardRow(332, 284, new(92, 92), new(96, 96));
    public static readonly TwoWayPlacement LevelScore = CardRow(430, 390, new(760, 80), new(760, 80));
    public static readonly TwoWayPlacement BestScore = CardRow(525, 475, new(760, 64), new(760, 64));
    public static readonly TwoWayPlacement Reward = CardRow(RewardTop, CompactRewardTop, new(380, 120), new(380, 110));
    public static readonly TwoWayPlacement NextButton = Compact(
        new Slot(BottomMiddle, new(0, -70), new(620, 170), BottomMiddle), new Slot(BottomMiddle, new(0, -50), new(620, 160), BottomMiddle));
    /// <summary>The level map button below either card.</summary>
    public static readonly TwoWayPlacement BelowFinishCard = Compact(
        new Slot(Middle, new(0, 730), new(560, 130), Middle), new Slot(TopMiddle, new(0, CompactCardTop + CompactCardHeight + 40), new(560, 130), TopMiddle));
    /// <summary>Where awarded coins set off: the reward pill's coin on either card (same column geometry).</summary>
    public static readonly TwoWayPlacement CoinSpawn = Compact(
        new Slot(Middle, new(-115, FinishCardDrop - FinishCardHeight * 0.5f + RewardTop + 60), new(1, 1), Middle),
        new Slot(TopMiddle, new(-115, CompactCardTop + CompactRewardTop + 55), new(1, 1), Middle));

    // ---- Main menu, settings and loading cover ----

    /// <summary>Placed from the middle, so the title stays clear of the buttons on a short landscape canvas too.</summary>
    public static readonly Slot MenuTitle = At(Middle, new(0, -300), new(1000, 190));
    public static readonly Slot MenuSubtitle = At(Middle, new(0, -130), new(900, 80));
    public static readonly Slot MenuPlay = At(Middle, new(0, 160), new(600, 190));
    public static readonly Slot MenuSettings = At(Middle, new(0, 400), new(600, 150));
    public static readonly Slot SettingsCard = At(Middle, Vec2.Zero, new(820, SettingsRows.CardHeight));
    public static readonly Slot LoadingSpinner = At(Middle, new(0, -120), new(360, 360));
    public static readonly Slot LoadingCoin = At(Middle, new(0, -120), new(170, 170));
    public static readonly Slot LoadingLabel = At(Middle, new(0, 140), new(700, 90));

    // ---- Card pages (settings, stats, controls) ----

    /// <summary>A card page's title from the card's top edge, its height, and the close cross in the card's top
    /// right corner.</summary>
    public const float CardTitleHeight = 100f;
    public static readonly Slot CardClose = At(TopRight, new(-30, 30), new(100, 100));

    // ---- Development widgets: at the left edge, above the development panel on a tall screen and beside the
    // column on a wide one, so neither PLAY nor the settings button is covered ----

    public static readonly Slot DevIslandLabel = At(MiddleLeft, new(40, -200), new(360, 56));
    public static readonly Slot DevLevelLabel = At(MiddleLeft, new(40, -260), new(360, 56));
    public static readonly Slot DevPreviousLevel = At(MiddleLeft, new(40, -120), new(190, 80));
    public static readonly Slot DevNextLevel = At(MiddleLeft, new(250, -120), new(190, 80));
    public static readonly Slot DevPreviousIsland = At(MiddleLeft, new(40, -20), new(190, 80));
    public static readonly Slot DevNextIsland = At(MiddleLeft, new(250, -20), new(190, 80));

    /// <summary>Places <paramref name="rect"/> at <paramref name="slot"/>: its anchor (stretched to
    /// <see cref="Slot.AnchorMax"/> when set), offset, size and pivot, capped by a non-zero <see cref="Slot.MaxSize"/>.</summary>
    public static UiRect Place(UiRect rect, in Slot slot)
    {
        rect.At(slot.Anchor, slot.Offset, slot.Size, slot.Pivot);
        if (slot.AnchorMax is { } max) rect.AnchorMax = max;
        if (slot.MaxSize != Vec2.Zero) rect.MaxSize = slot.MaxSize;
        return rect;
    }

    /// <summary>A slot hung from <paramref name="anchor"/>, pivoted there.</summary>
    static Slot At(Vec2 anchor, Vec2 offset, Vec2 size) => new(anchor, offset, size, anchor);

    /// <summary>A title-screen widget centred at <paramref name="top"/> units from the top on a tall canvas, and in
    /// the left column of a wide one with its top <paramref name="fromMiddle"/> units from the middle of the height;
    /// it is <paramref name="height"/> high and at most <paramref name="width"/> wide.</summary>
    static TwoWayPlacement TitleSide(float top, float fromMiddle, float height, float width) => new(
        new Slot(TopMiddle, new(0, top), new(width, height), TopMiddle),
        new Slot(MiddleLeft, new(0, fromMiddle), new(-80, height), TopMiddle) { AnchorMax = new(TitleSideShare, 0.5f), MaxSize = new(width, 0) });

    /// <summary>One place on a tall canvas and another on one shorter than <see cref="FinishCompactBelow"/> (the
    /// compact finish card).</summary>
    static TwoWayPlacement Compact(Slot tall, Slot compact) => new(tall, compact, FinishCompactBelow);

    /// <summary>A finish-card widget hung from the card's top edge at <paramref name="top"/> units (tall card) or
    /// <paramref name="compactTop"/> units (compact card).</summary>
    public static TwoWayPlacement CardRow(float top, float compactTop, Vec2 size, Vec2 compactSize) =>
        Compact(new Slot(TopMiddle, new(0, top), size, TopMiddle), new Slot(TopMiddle, new(0, compactTop), compactSize, TopMiddle));
}
