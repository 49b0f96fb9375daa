using Knotless.Engine;
using Knotless.Engine.UI;
using Slot = OrientationPlacement.Placement;

/// <summary>
/// Builds a page drawn over the screens: an object filling the canvas, a backdrop over everything under it (a tap
/// on it may close the page), a centred column and, on a card page, a card in the middle of the column with its
/// title at the top and a red close cross in its top right corner, and rows hung from <see cref="ListTop"/> down.
/// The settings, stats and controls pages are card pages; the shop and the level map are full pages with a header
/// band (<see cref="WithHeader"/>) holding their title and a home button that closes them. Widgets are made in
/// drawing order: backdrop, column, card, title, close, rows.
/// </summary>
public sealed class CardPage
{
    /// <summary>Top of a card's first row below the card's top edge, and the room under its last row.</summary>
    public const float ListTop = 190f, ListFoot = 60f;
    /// <summary>Corner radius of a card and the offset of its shadow.</summary>
    public const float CardRadius = 60f, CardShadow = 16f;
    /// <summary>The close cross's red.</summary>
    public static readonly Rgba CloseRed = new(0.9f, 0.35f, 0.35f, 1f);

    CardPage(SceneObject page) => Page = page;

    /// <summary>The page's object, filling its parent; hide or show it to close or open the page.</summary>
    public SceneObject Page { get; }
    /// <summary>The backdrop, the column and the card, once made.</summary>
    public UiImage? Backdrop { get; private set; }
    public SceneObject? Column { get; private set; }
    public UiImage? Card { get; private set; }
    /// <summary>Height of one row of the card's list (0 for a card without one).</summary>
    public float RowHeight { get; private set; }

    /// <summary>Starts a page named <paramref name="name"/> under <paramref name="parent"/>, filling it.</summary>
    public static CardPage Open(SceneObject parent, string name) => new(Ui.Node(parent, name, r => r.Fill()));

    /// <summary>Height of a card holding <paramref name="rows"/> rows of <paramref name="rowHeight"/> under its title.</summary>
    public static float ListHeight(int rows, float rowHeight) => ListTop + rows * rowHeight + ListFoot;

    /// <summary>Adds the backdrop in <paramref name="colour"/> (a tap on it calls <paramref name="onTap"/>, when
    /// given) and the centred column, at most <paramref name="columnWidth"/> reference units wide.</summary>
    public CardPage WithBackdrop(Rgba colour, Action? onTap, float columnWidth = ScreenLayout.ColumnWidth)
    {
        Backdrop = Ui.Panel(Page, "Backdrop", colour, 0, r => r.Fill());
        if (onTap is not null) Backdrop.SceneObject.AddComponent<UiButton>().onClick = onTap;
        Column = Ui.Node(Page, "Column", r =>
        {
            r.Fill();
            r.MaxSize = new Vec2(columnWidth, 0f);
        });
        return this;
    }

    /// <summary>Adds a dimmed backdrop that closes the page with <paramref name="close"/>, the column, and in it a
    /// card of <paramref name="size"/> (white unless <paramref name="colour"/> is given) whose title
    /// <paramref name="title"/> (<paramref name="titleSize"/> high text in a box <paramref name="titleWidth"/> wide)
    /// hangs <paramref name="titleTop"/> units below its top edge, and a close cross named
    /// <paramref name="closeName"/> that calls <paramref name="close"/>. Rows of the list are
    /// <paramref name="rowHeight"/> high.</summary>
    public static CardPage Build(SceneObject parent, string name, Action close, Vec2 size, string title, string closeName,
        float titleSize = 76f, float titleTop = 50f, float titleWidth = 600f, float rowHeight = 0f, Rgba? colour = null) =>
        Open(parent, name).WithCard(close, size, title, closeName, titleSize, titleTop, titleWidth, rowHeight, colour);

    /// <summary>The same as <see cref="Build"/> on a page already opened (so its component can be added first).</summary>
    public CardPage WithCard(Action close, Vec2 size, string title, string closeName,
        float titleSize = 76f, float titleTop = 50f, float titleWidth = 600f, float rowHeight = 0f, Rgba? colour = null)
    {
        WithBackdrop(GameScreens.Dim, close);
        var card = Ui.Panel(Column!, "Card", colour ?? Rgba.White, CardRadius, r => r.At(new Vec2(0.5f, 0.5f), Vec2.Zero, size));
        card.ShadowOffset = CardShadow;
        Card = card;
        RowHeight = rowHeight;
        Title(card.SceneObject, title, titleSize, GameScreens.TextDark, titleTop, titleWidth, ScreenLayout.CardTitleHeight);
        CloseButton(card.SceneObject, closeName, close, UiPicture.Cross, CloseRed, ScreenLayout.CardClose, 20f);
        return this;
    }

    /// <summary>The header band at the top of a full page, once made, and its title.</summary>
    public UiRect? Header { get; private set; }
    public UiText? HeaderTitle { get; private set; }

    /// <summary>Title of a header band: its text size, its top on a tall canvas and its box.</summary>
    public const float HeaderTitleSize = 110f, HeaderTitleTop = 165f, HeaderTitleWidth = 560f, HeaderTitleHeight = 130f;

    /// <summary>Adds a band across the top of the page, <paramref name="height"/> units high in the backdrop's
    /// colour <paramref name="colour"/> (it covers what scrolls up under it, so add it after the page's list), with a
    /// column at most <paramref name="columnWidth"/> wide holding the white title <paramref name="title"/> and a home
    /// button named <paramref name="backName"/> (<see cref="ScreenLayout.HeaderBack"/>) that calls
    /// <paramref name="back"/>.</summary>
    public CardPage WithHeader(Rgba colour, float height, float columnWidth, string title, string backName, Action back)
    {
        var header = Ui.Panel(Page, "Header", colour, 0, r => r.At(new Vec2(0.5f, 0), Vec2.Zero, new Vec2(0, height), new Vec2(0.5f, 0)));
        var rect = header.Rect;
        rect.AnchorMin = new Vec2(0f, 0f);
        rect.AnchorMax = new Vec2(1f, 0f);
        var column = Ui.Node(header.SceneObject, "Column", r =>
        {
            r.Fill();
            r.MaxSize = new Vec2(columnWidth, 0f);
        });
        var text = Title(column, title, HeaderTitleSize, Rgba.White, HeaderTitleTop, HeaderTitleWidth, HeaderTitleHeight);
        text.ShadowColor = GameScreens.Shadow;
        CloseButton(column, backName, back, UiPicture.Home, GameScreens.Blue, ScreenLayout.HeaderBack, 26f);
        Header = rect;
        HeaderTitle = text;
        return this;
    }

    /// <summary>Top of row <paramref name="row"/> (from 0) of the card's list, below the card's top edge.</summary>
    public float RowTop(int row) => ListTop + row * RowHeight;

    /// <summary>A text of row <paramref name="row"/> on the card: hung from the card's left edge
    /// (<paramref name="fromRight"/> false) or right edge, <paramref name="inset"/> units in, <paramref name="width"/>
    /// wide and <paramref name="gap"/> units less high than the row, aligned <paramref name="align"/>.</summary>
    public UiText RowText(int row, string name, string text, float fontSize, Rgba colour, bool fromRight, float inset, float width, float gap, UiTextAlign align)
    {
        var card = Card ?? throw new InvalidOperationException("The page has no card.");
        float top = RowTop(row);
        var edge = new Vec2(fromRight ? 1f : 0f, 0f);
        var t = Ui.Text(card.SceneObject, name, text, fontSize, colour, r => r.At(edge, new Vec2(fromRight ? -inset : inset, top), new Vec2(width, RowHeight - gap), edge));
        t.Align = align;
        return t;
    }

    /// <summary>A title centred across <paramref name="on"/>, hung <paramref name="top"/> units below its top edge
    /// in a box of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public static UiText Title(SceneObject on, string text, float fontSize, Rgba colour, float top, float width, float height) =>
        Ui.Text(on, "Title", text, fontSize, colour, r => r.At(new Vec2(0.5f, 0), new Vec2(0, top), new Vec2(width, height), new Vec2(0.5f, 0)));

    /// <summary>A round button named <paramref name="name"/> at <paramref name="slot"/> of <paramref name="on"/> in
    /// <paramref name="colour"/> with <paramref name="icon"/> in white, <paramref name="inset"/> units inside its edge,
    /// that calls <paramref name="onClick"/>.</summary>
    public static UiButton CloseButton(SceneObject on, string name, Action onClick, UiPicture icon, Rgba colour, in Slot slot, float inset)
    {
        var s = slot;
        var b = Ui.Button(on, name, "", 0, colour, onClick, r => ScreenLayout.Place(r, s));
        Ui.Image(b.SceneObject, "Icon", icon, Rgba.White, r => r.Fill(inset, inset, inset, inset));
        return b;
    }
}
