using System.Collections;
using System.Globalization;
using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// The shop, opened from the title screen's SHOP button: one card per theme of <see cref="ThemeCatalog"/> with a
/// picture of its look (<see cref="ThemePreview"/>), its name, its ropes and posts (on a wide card) and one button: the price with a coin (greyed while the
/// player has fewer coins; a press on it then says what is missing), USE for an owned theme, or a greyed IN USE on the
/// theme in use. Buying and choosing go through <see cref="ThemeShop"/>. The cards stand in one column on a tall
/// canvas and in as many columns as the width takes on a short one (every landscape window), so all of them show
/// without scrolling. Its home button, Escape or the pad's B button close it. Lives on its own object under the screens' canvas, above the level map and under the coin counter.
/// </summary>
public sealed class ThemeShopScreen : Component
{
    /// <summary>A card's size and the gap between cards, in reference units.</summary>
    public const float CardWidth = 980f, CardHeight = 230f, CardGap = 24f;
    /// <summary>Narrowest a card gets when the cards stand in several columns, and the lowest it gets when the
    /// rows would not fit the height otherwise.</summary>
    public const float MinCardWidth = 640f, MinCardHeight = 190f;
    /// <summary>Header height on a tall canvas and on a short one, in reference units.</summary>
    public const float TallHeader = 300f, WideHeader = 220f;
    /// <summary>Game seconds a message (bought, too few coins) stays up.</summary>
    public const float MessageSeconds = 3f;

    static readonly Rgba CardColour = new(0.16f, 0.2f, 0.42f, 1f);
    static readonly Rgba Refused = new(0.45f, 0.48f, 0.58f, 1f);

    sealed class Card
    {
        public required Theme Theme;
        public required UiRect Rect;
        public required UiButton Button;
        public required UiImage ButtonFace;
        public required UiText Label;
        public required SceneObject Coin;
        /// <summary>The two lines that name the rope pattern and the posts, shown on a card wide enough.</summary>
        public required SceneObject Details;
    }

    /// <summary>Narrowest card that shows the lines naming its ropes and posts beside the button.</summary>
    public const float DetailsFrom = 900f;

    /// <summary>The rope pattern as the card names it.</summary>
    public static string RopesText(RopePattern pattern) => pattern switch
    {
        RopePattern.Stripes => "STRIPED ROPES",
        RopePattern.Twisted => "TWISTED ROPES",
        RopePattern.Dots => "DOTTED ROPES",
        RopePattern.Braided => "BRAIDED ROPES",
        _ => "PLAIN ROPES",
    };

    /// <summary>The post style as the card names it.</summary>
    public static string PostsText(PostStyle posts) => posts switch
    {
        PostStyle.Square => "SQUARE POSTS",
        PostStyle.Lantern => "LANTERNS",
        PostStyle.Stone => "STONE POSTS",
        _ => "ROUND POSTS",
    };

    public ThemeShop? shop;
    /// <summary>The list's area below the header, where the cards are laid out.</summary>
    public UiRect? list;
    public UiRect? header, title;
    /// <summary>The line under the header that says what a press did.</summary>
    public UiText? message;

    readonly List<Card> _cards = new();
    int _shownVersion = -1, _shownCoins = -1;
    float _laidOutWidth = -1f, _laidOutHeight = -1f;
    FrameRoutine? _hideMessage;

    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>Columns of cards as last laid out.</summary>
    public int Columns { get; private set; } = 1;

    /// <summary>The buy or use button of theme <paramref name="id"/>.</summary>
    public UiButton ButtonOf(int id)
    {
        foreach (var c in _cards)
            if (c.Theme.Id == id) return c.Button;
        throw new ArgumentOutOfRangeException(nameof(id), id, "No theme has this id.");
    }

    /// <summary>The label on the button of theme <paramref name="id"/> ("USE", "IN USE" or the price).</summary>
    public string ButtonText(int id)
    {
        foreach (var c in _cards)
            if (c.Theme.Id == id) return c.Label.Text;
        return "";
    }

    public void Show()
    {
        SceneObject.SetActive(true);
        message?.SceneObject.SetActive(false);
        Refresh(force: true);
        Layout(force: true);
    }

    public void Close() => SceneObject.SetActive(false);

    /// <summary>What the button of <paramref name="theme"/> does: buys it, or puts it in use when owned.</summary>
    void Pressed(Theme theme)
    {
        if (shop is null) return;
        var result = shop.Buy(theme.Id);
        if (result == ThemePurchase.Bought) Say(theme.Name.ToUpperInvariant() + " IS YOURS");
        else if (result == ThemePurchase.TooFewCoins) Refuse(theme);
        Refresh(force: true);
    }

    /// <summary>A press on a greyed price: says what the theme costs against the coins on hand.</summary>
    void Refuse(Theme theme) => Say(FewCoinsText(theme.Price, shop?.Coins ?? 0));

    /// <summary>"150 COINS NEEDED, YOU HAVE 40".</summary>
    public static string FewCoinsText(int price, int coins) =>
        price.ToString(CultureInfo.InvariantCulture) + " COINS NEEDED, YOU HAVE " + Math.Max(0, coins).ToString(CultureInfo.InvariantCulture);

    void Say(string text)
    {
        if (message is null) return;
        message.Text = text;
        message.SceneObject.SetActive(true);
        if (_hideMessage is not null) StopRoutine(_hideMessage);
        _hideMessage = StartRoutine(HideMessage());
    }

    IEnumerator HideMessage()
    {
        yield return Wait.Seconds(MessageSeconds);
        _hideMessage = null;
        message?.SceneObject.SetActive(false);
    }

    protected internal override void Update()
    {
        Refresh(force: false);
        Layout(force: false);
    }

    /// <summary>Fills each card's button for the owned set, the theme in use and the coins on hand (only when one
    /// of them changed, unless forced).</summary>
    void Refresh(bool force)
    {
        if (shop is null) return;
        int version = shop.Version, coins = shop.Coins;
        if (!force && version == _shownVersion && coins == _shownCoins) return;
        _shownVersion = version;
        _shownCoins = coins;
        int selected = shop.Selected.Id;
        foreach (var c in _cards)
        {
            bool owned = shop.IsOwned(c.Theme.Id);
            bool inUse = c.Theme.Id == selected;
            c.Coin.SetActive(!owned);
            c.Label.Text = inUse ? "IN USE" : owned ? "USE" : c.Theme.Price.ToString(CultureInfo.InvariantCulture);
            c.Label.Align = owned ? UiTextAlign.Center : UiTextAlign.Left;
            c.Label.Rect.Fill(owned ? 20f : 104f, 0f, 20f, 0f);
            c.Button.interactable = !inUse && (owned || coins >= c.Theme.Price);
            c.ButtonFace.Color = inUse ? GameScreens.Green : owned ? GameScreens.Blue : coins >= c.Theme.Price ? GameScreens.Orange : Refused;
        }
    }

    /// <summary>Places the header for the canvas's shape and the cards in the columns the width takes.</summary>
    void Layout(bool force)
    {
        if (list is null) return;
        var canvas = list.Canvas?.Box;
        bool wide = canvas is { } cb && cb.Width > cb.Height;
        float band = wide ? WideHeader : TallHeader;
        if (header is not null) header.SizeDelta = new Vec2(header.SizeDelta.X, band);
        if (title is not null) title.AnchoredPosition = new Vec2(0f, wide ? 45f : 165f);
        if (message is not null) message.Rect.AnchoredPosition = new Vec2(0f, band + 8f);
        list.Fill(0, band + 80f, 0, 0);
        var box = list.Box;
        if (!force && box.Width == _laidOutWidth && box.Height == _laidOutHeight) return;
        _laidOutWidth = box.Width;
        _laidOutHeight = box.Height;
        int n = _cards.Count;
        // The fewest columns whose rows fit the height, as many as the width takes.
        int columns = 1;
        while (columns < n && Rows(n, columns) * (CardHeight + CardGap) - CardGap > box.Height
            && (columns + 1) * (MinCardWidth + CardGap) + CardGap <= box.Width) columns++;
        Columns = columns;
        int rows = Rows(n, columns);
        // Rows that still do not fit come closer and lower, down to the least height a card's name and button take.
        float gap = rows * (CardHeight + CardGap) - CardGap > box.Height ? CardGap * 0.5f : CardGap;
        float cardHeight = Math.Clamp((box.Height - (rows - 1) * gap) / rows, MinCardHeight, CardHeight);
        float cardWidth = MathF.Min(CardWidth, (box.Width - (columns + 1) * CardGap) / columns);
        float rowWidth = columns * cardWidth + (columns - 1) * CardGap;
        for (int i = 0; i < n; i++)
        {
            int row = i / columns, col = i % columns;
            var rect = _cards[i].Rect;
            rect.At(new Vec2(0.5f, 0f), new Vec2(-0.5f * rowWidth + col * (cardWidth + CardGap), row * (cardHeight + gap)),
                new Vec2(cardWidth, cardHeight), Vec2.Zero);
            _cards[i].Details.SetActive(cardWidth >= DetailsFrom);
        }
    }

    static int Rows(int n, int columns) => (n + columns - 1) / columns;

    /// <summary>Builds the shop above the other screens of <paramref name="manager"/> (hidden) with a SHOP button
    /// in the title screen's top left corner, and returns it; <paramref name="ropes"/> colour the previews' ropes.</summary>
    public static ThemeShopScreen Build(UIManager manager, ThemeShop shop, IReadOnlyList<Rgba> ropes)
    {
        var start = manager.startScreen ?? throw new InvalidOperationException("The screens are built before the shop.");
        var root = start.Parent!;
        var built = CardPage.Open(root, "ThemeShop");
        var page = built.Page;
        var screen = page.AddComponent<ThemeShopScreen>();
        screen.shop = shop;
        built.WithBackdrop(GameScreens.Night, null, GameScreens.HudWidth);
        var listObject = Ui.Node(built.Column!, "List", r => r.Fill(0, TallHeader + 80f, 0, 0));
        screen.list = listObject.GetComponent<UiRect>();
        foreach (var theme in ThemeCatalog.All) screen._cards.Add(BuildCard(screen, listObject, theme, ropes));

        built.WithHeader(GameScreens.Night, TallHeader, GameScreens.HudWidth, "SHOP", "ShopBackButton", screen.Close);
        screen.header = built.Header;
        screen.title = built.HeaderTitle!.Rect;
        var line = Ui.Text(page, "ShopMessage", "", 44, GameScreens.Gold, r => r.At(new Vec2(0.5f, 0), new Vec2(0, 0), new Vec2(1000, 64), new Vec2(0.5f, 0)));
        line.ShadowColor = GameScreens.Shadow;
        screen.message = line;
        line.SceneObject.SetActive(false);
        page.SetActive(false);

        // The coin counter stays in view over the shop: its layer goes back to the top of the drawing order.
        if (root.FindChild("CoinLayer") is { } coins)
        {
            coins.SetParent(null, keepWorldPose: false);
            coins.SetParent(root, keepWorldPose: false);
        }
        if (start.FindChild("Column") is { } titleCol)
            Ui.Button(titleCol, "ShopButton", "SHOP", 44, GameScreens.Orange, screen.Show,
                r => ScreenLayout.Place(r, ScreenLayout.ShopButton));
        return screen;
    }

    static Card BuildCard(ThemeShopScreen screen, SceneObject list, Theme theme, IReadOnlyList<Rgba> ropes)
    {
        var face = Ui.Panel(list, "ThemeCard", CardColour, 40, r => r.At(new Vec2(0.5f, 0), Vec2.Zero, new Vec2(CardWidth, CardHeight), Vec2.Zero));
        face.ShadowOffset = 8f;
        const float pw = 290f, ph = 170f;
        var frame = Ui.Node(face.SceneObject, "PreviewFrame", r => r.At(new Vec2(0, 0.5f), new Vec2(20, 0), new Vec2(pw, ph), new Vec2(0, 0.5f)));
        ThemePreview.Build(frame, theme.Style, pw, ph, ropes);
        var name = Ui.Text(face.SceneObject, "Name", theme.Name.ToUpperInvariant(), 56, Rgba.White, r =>
        {
            r.AnchorMin = new Vec2(0f, 0f);
            r.AnchorMax = new Vec2(1f, 0f);
            r.Pivot = new Vec2(0f, 0f);
            r.AnchoredPosition = new Vec2(340f, 16f);
            r.SizeDelta = new Vec2(-360f, 66f);
        });
        name.Align = UiTextAlign.Left;
        name.ShadowColor = GameScreens.Shadow;
        // Named by the theme's id, so a script can press it ("tap-button ThemeButton2").
        var button = Ui.Button(face.SceneObject, "ThemeButton" + theme.Id.ToString(CultureInfo.InvariantCulture), "", 0, GameScreens.Orange, () => screen.Pressed(theme),
            r => r.At(new Vec2(0, 1), new Vec2(340, -16), new Vec2(270, 92), new Vec2(0, 1)));
        button.onRefused = () => screen.Refuse(theme);
        var coin = Ui.Image(button.SceneObject, "Coin", UiPicture.Coin, Rgba.White, r => r.At(new Vec2(0, 0.5f), new Vec2(24, 0), new Vec2(64, 64), new Vec2(0, 0.5f)));
        var label = Ui.Text(button.SceneObject, "Label", "", 48, Rgba.White, r => r.Fill(104, 0, 20, 0));
        label.ShadowColor = new Rgba(0f, 0f, 0f, 0.25f);
        var details = Ui.Node(face.SceneObject, "Details", r => r.At(new Vec2(0, 1), new Vec2(640, -16), new Vec2(320, 92), new Vec2(0, 1)));
        var ropesLine = Ui.Text(details, "Ropes", RopesText(theme.Style.Ropes), 36, new Rgba(0.86f, 0.91f, 1f, 1f), r => r.At(new Vec2(0, 0), Vec2.Zero, new Vec2(320, 46), Vec2.Zero));
        ropesLine.Align = UiTextAlign.Left;
        var postsLine = Ui.Text(details, "Posts", PostsText(theme.Style.Posts), 36, new Rgba(0.86f, 0.91f, 1f, 1f), r => r.At(new Vec2(0, 0), new Vec2(0, 46), new Vec2(320, 46), Vec2.Zero));
        postsLine.Align = UiTextAlign.Left;
        return new Card
        {
            Details = details,
            Theme = theme,
            Rect = face.Rect,
            Button = button,
            ButtonFace = button.GetComponent<UiImage>()!,
            Label = label,
            Coin = coin.SceneObject,
        };
    }
}
