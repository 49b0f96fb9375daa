using System.Globalization;
using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// The level map: a grid of every level reached (see <see cref="LevelMapModel"/>) with its stars and best score, in
/// sections under headers that name each chapter, its rule and the stars earned of those possible, then the endless
/// levels (see <see cref="LevelMapSections"/>; each section starts on a new row),
/// reached from the title screen, the main menu and the finish card. It scrolls with the wheel (<see cref="IScrollInput"/>) and by
/// dragging (the input source's held pointer); a tap on an open
/// level plays it, a tap on a locked one does nothing. Playing an earlier level leaves the stored progress as it is
/// (the level flow controller only ever raises it). Lives on its own object under the screens' canvas, drawn above
/// the main menu and under the coin counter. The list uses the window's width: as many tiles a row as fit (3 on a
/// phone-shaped window), and on a window wider than tall the tiles are <see cref="WideTileScale"/> times larger under
/// a lower header, so a landscape window shows more and larger tiles.
/// </summary>
public sealed class LevelMap : Component
{
    /// <summary>Tile size and the gap between tiles, in reference units.</summary>
    public const float TileSize = 290f, TileGap = 40f;
    /// <summary>Reference units one wheel notch scrolls.</summary>
    public const float WheelStep = 160f;
    /// <summary>Pixels the pointer must travel while held before a press counts as a drag rather than a tap.</summary>
    public const float DragThreshold = 12f;
    /// <summary>Space above the first row and below the last, in reference units.</summary>
    public const float ListPadding = 30f;
    /// <summary>Widest the map's header and list get, in reference units (the in-level display's width).</summary>
    public const float MapWidth = GameScreens.HudWidth;
    /// <summary>Space kept free left and right of the tiles, in reference units.</summary>
    public const float SidePadding = 40f;
    /// <summary>How much larger tiles are drawn on a window wider than tall.</summary>
    public const float WideTileScale = 1.2f;
    /// <summary>Header height on a tall window (the title under the home button) and on a wide one (side by side),
    /// in reference units.</summary>
    public const float TallHeader = 300f, WideHeader = 220f;

    static readonly Rgba LockedColor = new(0.22f, 0.26f, 0.42f, 1f);
    static readonly Rgba StarOff = new(1f, 1f, 1f, 0.22f);

    public UIManager? ui;
    /// <summary>The visible window of the list; tiles outside it are switched off.</summary>
    public UiRect? viewport;
    /// <summary>The tiles' parent, moved up as the list scrolls.</summary>
    public UiRect? content;
    /// <summary>The header band over the list and its title; placed for the window's shape.</summary>
    public UiRect? header, title;

    /// <summary>Whether levels go on after the shipped ones (listed up to the next level to play).</summary>
    public bool endlessLevels = true;

    readonly List<LevelMapEntry> _entries = new();
    readonly List<LevelMapTile> _tiles = new();
    readonly List<LevelMapSection> _sections = new();
    readonly List<LevelMapHeader> _headers = new();
    // Where each tile and header sits in the list (top edge, in reference units from the list's top) and each tile's
    // column, as last laid out; and the list's whole height.
    float[] _tileTop = [];
    int[] _tileColumn = [];
    float[] _headerTop = [];
    float _listHeight;
    LevelMapTile? _armed;
    bool _pressing, _dragging;
    long _pressFrame;
    Vec2 _pressAt;
    float _pressScroll;
    float _laidOutWidth = -1f, _laidOutHeight = -1f, _laidOutScroll = float.NaN;
    int _columns = 1;
    // The tiles' scale (1, or WideTileScale on a wide window) and the tile size and gap it gives.
    float _tileScale = 1f, _tile = TileSize, _gap = TileGap;
    bool _wide;

    /// <summary>The entries listed since the map was last opened.</summary>
    public IReadOnlyList<LevelMapEntry> Entries => _entries;

    /// <summary>The sections listed since the map was last opened: the chapters, then the endless levels.</summary>
    public IReadOnlyList<LevelMapSection> Sections => _sections;

    /// <summary>The section headers, one per section, in order.</summary>
    public IReadOnlyList<LevelMapHeader> Headers => _headers;

    /// <summary>Height of a section's header in reference units (times the tile scale).</summary>
    public const float HeaderHeight = 170f;

    /// <summary>The tiles, one per entry, in level order.</summary>
    public IReadOnlyList<LevelMapTile> Tiles => _tiles;

    /// <summary>How far the list is scrolled from its top, in reference units (0 to <see cref="MaxScroll"/>).</summary>
    public float Scroll { get; private set; }

    /// <summary>Tiles per row as last laid out.</summary>
    public int Columns => _columns;

    /// <summary>Edge of a tile as last laid out, in reference units.</summary>
    public float TileEdge => _tile;

    /// <summary>The furthest the list scrolls.</summary>
    public float MaxScroll
    {
        get
        {
            if (viewport is null) return 0f;
            return MathF.Max(0f, _listHeight - viewport.Box.Height);
        }
    }

    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>Opens the map on the current progress, scrolled so the next level to play is in view.</summary>
    public void Show()
    {
        SceneObject.SetActive(true);
        Refresh();
        Layout(force: true);
        int next = Math.Clamp(EventManager.OnReturnCurrentPlayerLevel(), 0, Math.Max(0, _entries.Count - 1));
        float rowTop = next < _tileTop.Length ? _tileTop[next] : 0f;
        float view = viewport?.Box.Height ?? 0f;
        SetScroll(rowTop - 0.5f * (view - _tile));
    }

    public void Close()
    {
        _pressing = false;
        _armed = null;
        SceneObject.SetActive(false);
    }

    /// <summary>The finish card's choice: back to the map instead of on to the next level (ignored once the next
    /// level was chosen).</summary>
    public void FromFinishCard()
    {
        if (ui is null || ui.NextlevelPressed) return;
        ui.BackToMainMenu();
        ui.DisplayCoins();
        Show();
    }

    /// <summary>Plays <paramref name="level"/> when it is listed and open: the menus close and the level loads as
    /// "next level" does. False, and nothing changes, for a locked or unlisted level.</summary>
    public bool Play(int level)
    {
        if (level < 0 || level >= _entries.Count || _entries[level].Locked || ui is null) return false;
        Close();
        ui.mainMenu?.SetActive(false);
        ui.startScreen?.SetActive(false);
        ui.ResetGame();
        ui.currentLevelIndex = level;
        EventManager.OnLoadNewLevel(level);
        ui.StartLevel();
        return true;
    }

    /// <summary>Reads the progress, the stars and the best scores anew and fills the tiles.</summary>
    public void Refresh()
    {
        int count = EventManager.OnGetNumberOfLevels();
        int next = EventManager.OnReturnCurrentPlayerLevel();
        var stars = LevelStars.For(Scene);
        int shown = LevelMapModel.ShownCount(count, next, endlessLevels);
        _entries.Clear();
        _entries.AddRange(LevelMapModel.Entries(shown, next,
            stars.StarsOf,
            level => EventManager.OnRequestBestScoreForLevel(level)));
        _sections.Clear();
        _sections.AddRange(LevelMapSections.Of(_entries, count, Chapters.All));
        while (_headers.Count < _sections.Count)
        {
            var header = CreateHeader();
            ShapeHeader(header, _tileScale);
            _headers.Add(header);
        }
        for (int i = 0; i < _headers.Count; i++)
        {
            bool used = i < _sections.Count;
            _headers[i].SceneObject.SetActive(used);
            if (used) FillHeader(_headers[i], _sections[i]);
        }
        while (_tiles.Count < _entries.Count)
        {
            var tile = CreateTile();
            Shape(tile, _tileScale);
            _tiles.Add(tile);
        }
        for (int i = 0; i < _tiles.Count; i++)
        {
            bool used = i < _entries.Count;
            _tiles[i].SceneObject.SetActive(used);
            if (used) Fill(_tiles[i], _entries[i], next);
        }
        _laidOutScroll = float.NaN;
    }

    internal void Arm(LevelMapTile tile) => _armed = tile;

    public void ScrollBy(float delta) => SetScroll(Scroll + delta);

    void SetScroll(float value)
    {
        Scroll = Math.Clamp(value, 0f, MaxScroll);
        Layout(force: false);
    }

    protected internal override void Update()
    {
        Layout(force: false);
        var input = Scene.Services.Get<IInputSource>();
        var scroll = Scene.Services.Get<IScrollInput>();
        var canvas = viewport?.Canvas;
        if (input is null || viewport is null || canvas is null) return;
        float scale = canvas.ScaleFactor;

        if (scroll is not null && scroll.WheelDelta != 0f) ScrollBy(-scroll.WheelDelta * WheelStep);

        if (input.PrimaryPointerDown && viewport.Box.Contains(canvas.ScreenToCanvas(input.PointerPosition)))
        {
            _pressing = true;
            _dragging = false;
            _pressFrame = Clock.FrameCount;
            _pressAt = input.PointerPosition;
            _pressScroll = Scroll;
            return;
        }
        if (!_pressing) return;
        if (input.PrimaryPointerHeld)
        {
            float dy = input.PointerPosition.Y - _pressAt.Y;
            if (MathF.Abs(dy) > DragThreshold) _dragging = true;
            if (_dragging) SetScroll(_pressScroll - dy / scale);
            return;
        }
        if (Clock.FrameCount <= _pressFrame) return;
        // Let go: a press that did not drag is a tap on the tile it started on.
        var tapped = _dragging ? null : _armed;
        _pressing = false;
        _dragging = false;
        _armed = null;
        if (tapped is not null) Play(tapped.Entry.Level);
    }

    /// <summary>Places the header for the window's shape and the tiles for the viewport's size and the scroll,
    /// switching off those outside the view. Does nothing unless the size or the scroll changed.</summary>
    void Layout(bool force)
    {
        if (viewport is null || content is null) return;
        var canvasBox = viewport.Canvas?.Box;
        bool wide = canvasBox is { } c && c.Width > c.Height;
        if (force || wide != _wide) PlaceHeader(wide);
        var box = viewport.Box;
        if (!force && box.Width == _laidOutWidth && box.Height == _laidOutHeight && Scroll == _laidOutScroll) return;
        _laidOutWidth = box.Width;
        _laidOutHeight = box.Height;
        float scale = wide ? WideTileScale : 1f;
        if (scale != _tileScale)
        {
            _tileScale = scale;
            _tile = TileSize * scale;
            _gap = TileGap * scale;
            for (int i = 0; i < _tiles.Count; i++) Shape(_tiles[i], scale);
            for (int i = 0; i < _headers.Count; i++) ShapeHeader(_headers[i], scale);
        }
        _columns = Math.Max(1, (int)((box.Width - 2f * SidePadding + _gap) / (_tile + _gap)));
        Place();
        float clamped = Math.Clamp(Scroll, 0f, MaxScroll);
        Scroll = clamped;
        _laidOutScroll = Scroll;
        content.AnchoredPosition = new Vec2(0f, -Scroll);
        float rowWidth = _columns * _tile + (_columns - 1) * _gap;
        for (int i = 0; i < _entries.Count && i < _tiles.Count; i++)
        {
            float x = -0.5f * rowWidth + _tileColumn[i] * (_tile + _gap);
            float y = _tileTop[i];
            var rect = _tiles[i].SceneObject.GetComponent<UiRect>()!;
            rect.AnchoredPosition = new Vec2(x, y);
            // In view when any of it lies inside the viewport.
            float top = y - Scroll;
            _tiles[i].SceneObject.SetActive(top + _tile > 0f && top < box.Height);
        }
        float header = HeaderHeight * _tileScale;
        for (int i = 0; i < _sections.Count && i < _headers.Count; i++)
        {
            var rect = _headers[i].SceneObject.GetComponent<UiRect>()!;
            rect.AnchoredPosition = new Vec2(0f, _headerTop[i]);
            rect.SizeDelta = new Vec2(rowWidth, header);
            float top = _headerTop[i] - Scroll;
            _headers[i].SceneObject.SetActive(top + header > 0f && top < box.Height);
        }
    }

    /// <summary>Works out where every header and tile sits for the current columns: each section's header, then its
    /// levels from a new row, <see cref="ListPadding"/> above the first header and below the last row.</summary>
    void Place()
    {
        if (_tileTop.Length != _entries.Count)
        {
            _tileTop = new float[_entries.Count];
            _tileColumn = new int[_entries.Count];
        }
        if (_headerTop.Length != _sections.Count) _headerTop = new float[_sections.Count];
        float y = ListPadding, header = HeaderHeight * _tileScale;
        for (int s = 0; s < _sections.Count; s++)
        {
            var section = _sections[s];
            _headerTop[s] = y;
            y += header;
            int rows = 0;
            for (int level = section.FirstLevel; level <= section.LastLevel && level < _entries.Count; level++)
            {
                int k = level - section.FirstLevel;
                int row = k / _columns;
                rows = row + 1;
                _tileTop[level] = y + row * (_tile + _gap);
                _tileColumn[level] = k % _columns;
            }
            y += rows * _tile + Math.Max(0, rows - 1) * _gap + _gap;
        }
        _listHeight = y - _gap + ListPadding;
    }

    /// <summary>The header for the window's shape: on a tall window the title sits under the home button, clear of
    /// the coin counter in the top right corner; on a wide one beside it, in a lower band.</summary>
    void PlaceHeader(bool wide)
    {
        _wide = wide;
        float band = wide ? WideHeader : TallHeader;
        if (header is not null) header.SizeDelta = new Vec2(header.SizeDelta.X, band);
        if (title is not null) title.AnchoredPosition = new Vec2(0f, wide ? 45f : 165f);
        if (viewport is not null) viewport.Fill(0, band, 0, 0);
    }

    /// <summary>Sizes a tile and its number, stars and caption to <paramref name="scale"/> times their usual size.</summary>
    static void Shape(LevelMapTile tile, float scale)
    {
        float edge = TileSize * scale;
        tile.face!.Rect.SizeDelta = new Vec2(edge, edge);
        tile.face.CornerRadius = 48f * scale;
        tile.face.ShadowOffset = 8f * scale;
        var number = tile.number!.Rect;
        number.AnchoredPosition = new Vec2(0f, 26f * scale);
        number.SizeDelta = new Vec2(edge - 30f * scale, 120f * scale);
        tile.number.FontSize = 110f * scale;
        for (int s = 0; s < tile.stars.Count; s++)
        {
            var star = tile.stars[s].Rect;
            star.AnchoredPosition = new Vec2((s - 1) * 74f * scale, (s == 1 ? 146f : 156f) * scale);
            star.SizeDelta = new Vec2(62f * scale, 62f * scale);
        }
        var caption = tile.caption!.Rect;
        caption.AnchoredPosition = new Vec2(0f, -14f * scale);
        caption.SizeDelta = new Vec2(edge - 30f * scale, 48f * scale);
        tile.caption.FontSize = 36f * scale;
    }

    /// <summary>Sizes a header's texts to <paramref name="scale"/> times their usual size.</summary>
    static void ShapeHeader(LevelMapHeader header, float scale)
    {
        header.title!.FontSize = 54f * scale;
        header.title.Rect.AnchoredPosition = new Vec2(0f, 20f * scale);
        header.title.Rect.SizeDelta = new Vec2(-300f * scale, 70f * scale);
        header.stars!.FontSize = 48f * scale;
        // The count, then its star at the row's right edge.
        header.stars.Rect.AnchoredPosition = new Vec2(-72f * scale, 20f * scale);
        header.stars.Rect.SizeDelta = new Vec2(210f * scale, 70f * scale);
        header.star!.Rect.AnchoredPosition = new Vec2(-30f * scale, 55f * scale);
        header.star.Rect.SizeDelta = new Vec2(56f * scale, 56f * scale);
        header.caption!.FontSize = 36f * scale;
        header.caption.Rect.AnchoredPosition = new Vec2(0f, 96f * scale);
        header.caption.Rect.SizeDelta = new Vec2(0f, 50f * scale);
    }

    LevelMapHeader CreateHeader()
    {
        var parent = content!.SceneObject;
        var holder = Ui.Node(parent, "SectionHeader", r => r.At(new Vec2(0.5f, 0), Vec2.Zero, new Vec2(TileSize * 3, HeaderHeight), new Vec2(0.5f, 0)));
        var header = holder.AddComponent<LevelMapHeader>();
        header.title = Ui.Text(holder, "Title", "", 54, Rgba.White, r =>
        {
            r.AnchorMin = new Vec2(0f, 0f);
            r.AnchorMax = new Vec2(1f, 0f);
            r.Pivot = new Vec2(0f, 0f);
        });
        header.title.Align = UiTextAlign.Left;
        header.title.ShadowColor = GameScreens.Shadow;
        header.star = Ui.Image(holder, "Star", UiPicture.Star, GameScreens.Gold, r => r.At(new Vec2(1, 0), Vec2.Zero, new Vec2(56, 56), new Vec2(0.5f, 0.5f)));
        // A star's first point is drawn along the rotation; turned a quarter back it points up.
        header.star.SceneObject.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 2f);
        header.stars = Ui.Text(holder, "Stars", "", 48, GameScreens.Gold, r => r.At(new Vec2(1, 0), Vec2.Zero, new Vec2(210, 70), new Vec2(1, 0)));
        header.stars.Align = UiTextAlign.Right;
        header.caption = Ui.Text(holder, "Rule", "", 36, new Rgba(0.78f, 0.84f, 1f, 1f), r =>
        {
            r.AnchorMin = new Vec2(0f, 0f);
            r.AnchorMax = new Vec2(1f, 0f);
            r.Pivot = new Vec2(0f, 0f);
        });
        header.caption.Align = UiTextAlign.Left;
        return header;
    }

    static void FillHeader(LevelMapHeader header, LevelMapSection section)
    {
        header.Section = section;
        header.title!.Text = section.Title;
        header.caption!.Text = section.Caption;
        header.stars!.Text = section.Stars.ToString(CultureInfo.InvariantCulture) + " / " + section.StarsPossible.ToString(CultureInfo.InvariantCulture);
    }

    LevelMapTile CreateTile()
    {
        var parent = content!.SceneObject;
        var face = Ui.Panel(parent, "LevelTile", GameScreens.Blue, 48, r => r.At(new Vec2(0.5f, 0), Vec2.Zero, new Vec2(TileSize, TileSize), new Vec2(0, 0)));
        face.ShadowOffset = 8f;
        var tile = face.SceneObject.AddComponent<LevelMapTile>();
        tile.map = this;
        tile.face = face;
        tile.number = Ui.Text(face.SceneObject, "Number", "1", 110, Rgba.White, r => r.At(new Vec2(0.5f, 0), new Vec2(0, 26), new Vec2(TileSize - 30, 120), new Vec2(0.5f, 0)));
        tile.number.ShadowColor = GameScreens.Shadow;
        for (int s = 0; s < LevelMapModel.MaxStars; s++)
        {
            float x = (s - 1) * 74f;
            float y = s == 1 ? 146f : 156f;
            tile.stars.Add(Ui.Image(face.SceneObject, "Star" + s.ToString(CultureInfo.InvariantCulture), UiPicture.Star, GameScreens.Gold,
                r => r.At(new Vec2(0.5f, 0), new Vec2(x, y), new Vec2(62, 62), new Vec2(0.5f, 0))));
        }
        tile.caption = Ui.Text(face.SceneObject, "Caption", "", 36, Rgba.White, r => r.At(new Vec2(0.5f, 1), new Vec2(0, -14), new Vec2(TileSize - 30, 48), new Vec2(0.5f, 1)));
        return tile;
    }

    static void Fill(LevelMapTile tile, LevelMapEntry e, int next)
    {
        tile.Entry = e;
        tile.number!.Text = (e.Level + 1).ToString(CultureInfo.InvariantCulture);
        tile.number.Color = e.Locked ? new Rgba(1f, 1f, 1f, 0.35f) : Rgba.White;
        tile.face!.Color = e.Locked ? LockedColor : e.Level == next ? GameScreens.Green : GameScreens.Blue;
        for (int s = 0; s < tile.stars.Count; s++)
        {
            tile.stars[s].SceneObject.SetActive(!e.Locked);
            tile.stars[s].Color = s < e.Stars ? GameScreens.Gold : StarOff;
        }
        bool scored = e.BestScore.Length > 0 && e.BestScore != "0";
        tile.caption!.Text = e.Locked ? "LOCKED" : scored ? "BEST " + e.BestScore : e.Level == next ? "PLAY" : "";
        tile.caption.Color = e.Locked ? new Rgba(1f, 1f, 1f, 0.45f) : Rgba.White;
    }

    /// <summary>Builds the map above the other screens of <paramref name="manager"/> (hidden), a "LEVELS" button on the
    /// title screen and in the main menu and a "LEVEL MAP" button under the finish card, and returns the map.</summary>
    public static LevelMap Build(UIManager manager)
    {
        var menu = manager.mainMenu ?? throw new InvalidOperationException("The screens are built before the level map.");
        var finish = manager.finishGamePanel ?? throw new InvalidOperationException("The screens are built before the level map.");
        var root = menu.Parent!;
        var page = CardPage.Open(root, "LevelMap");
        var mapObject = page.Page;
        var map = mapObject.AddComponent<LevelMap>();
        map.ui = manager;
        var col = page.WithBackdrop(GameScreens.Night, null, MapWidth).Column!;
        var viewport = Ui.Node(col, "Viewport", r => r.Fill(0, 300, 0, 0));
        var content = Ui.Node(viewport, "Content", r => r.Fill());
        map.viewport = viewport.GetComponent<UiRect>();
        map.content = content.GetComponent<UiRect>();
        // The header covers tiles scrolled up under it, so it is drawn after the list.
        page.WithHeader(GameScreens.Night, 300, MapWidth, "LEVELS", "MapBackButton", map.Close);
        map.header = page.Header;
        map.title = page.HeaderTitle!.Rect;
        mapObject.SetActive(false);
        // The coin counter stays in view over the map: its layer goes back to the top of the drawing order.
        var coins = root.FindChild("CoinLayer");
        if (coins is not null)
        {
            coins.SetParent(null, keepWorldPose: false);
            coins.SetParent(root, keepWorldPose: false);
        }

        var menuCol = menu.FindChild("Column") ?? menu;
        Ui.Button(menuCol, "LevelsButton", "LEVELS", 64, GameScreens.Orange, map.Show, r => r.At(new Vec2(0.5f, 0.5f), new Vec2(0, 610), new Vec2(600, 150)));
        // The title screen opens the map too, one tap from the start; closing the map leaves the title as it was.
        if (manager.startScreen?.FindChild("Column") is { } titleCol)
        {
            var titleLevels = Ui.Button(titleCol, "StartLevelsButton", "LEVELS", 60, GameScreens.Orange, map.Show, r => r.At(new Vec2(0.5f, 1), new Vec2(0, -60), new Vec2(400, 130)));
            GameScreens.UnderTitlePlay(titleLevels.SceneObject);
        }
        var finishCol = finish.FindChild("Column") ?? finish;
        var mapButton = Ui.Button(finishCol, "MapButton", "LEVEL MAP", 56, GameScreens.Blue, map.FromFinishCard, r => r.At(new Vec2(0.5f, 0.5f), new Vec2(0, 730), new Vec2(560, 130)));
        GameScreens.BelowFinishCard(mapButton.SceneObject);
        return map;
    }
}
