using System.Globalization;
using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// The level map: a grid of every level reached (see <see cref="LevelMapModel"/>) with its stars and best score,
/// reached from the main menu and from the finish card. It scrolls with the wheel (<see cref="IScrollInput"/>) and by
/// dragging (the input source's held pointer); a tap on an open
/// level plays it, a tap on a locked one does nothing. Playing an earlier level leaves the stored progress as it is
/// (the level flow controller only ever raises it). Lives on its own object under the screens' canvas, drawn above
/// the main menu.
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

    static readonly Rgba LockedColor = new(0.22f, 0.26f, 0.42f, 1f);
    static readonly Rgba StarOff = new(1f, 1f, 1f, 0.22f);

    public UIManager? ui;
    /// <summary>The visible window of the list; tiles outside it are switched off.</summary>
    public UiRect? viewport;
    /// <summary>The tiles' parent, moved up as the list scrolls.</summary>
    public UiRect? content;

    /// <summary>Whether levels go on after the shipped ones (listed up to the next level to play).</summary>
    public bool endlessLevels = true;

    readonly List<LevelMapEntry> _entries = new();
    readonly List<LevelMapTile> _tiles = new();
    LevelMapTile? _armed;
    bool _pressing, _dragging;
    long _pressFrame;
    Vec2 _pressAt;
    float _pressScroll;
    float _laidOutWidth = -1f, _laidOutScroll = float.NaN;
    int _columns = 1;

    /// <summary>The entries listed since the map was last opened.</summary>
    public IReadOnlyList<LevelMapEntry> Entries => _entries;

    /// <summary>The tiles, one per entry, in level order.</summary>
    public IReadOnlyList<LevelMapTile> Tiles => _tiles;

    /// <summary>How far the list is scrolled from its top, in reference units (0 to <see cref="MaxScroll"/>).</summary>
    public float Scroll { get; private set; }

    /// <summary>The furthest the list scrolls.</summary>
    public float MaxScroll
    {
        get
        {
            if (viewport is null) return 0f;
            int rows = (_entries.Count + _columns - 1) / Math.Max(1, _columns);
            float height = 2f * ListPadding + rows * TileSize + Math.Max(0, rows - 1) * TileGap;
            return MathF.Max(0f, height - viewport.Box.Height);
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
        float rowTop = ListPadding + (next / Math.Max(1, _columns)) * (TileSize + TileGap);
        float view = viewport?.Box.Height ?? 0f;
        SetScroll(rowTop - 0.5f * (view - TileSize));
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
        while (_tiles.Count < _entries.Count) _tiles.Add(CreateTile());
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

    /// <summary>Places the tiles for the viewport's width and the scroll, switching off those outside the view.
    /// Does nothing unless the width or the scroll changed.</summary>
    void Layout(bool force)
    {
        if (viewport is null || content is null) return;
        var box = viewport.Box;
        if (!force && box.Width == _laidOutWidth && Scroll == _laidOutScroll) return;
        _laidOutWidth = box.Width;
        _columns = Math.Max(1, (int)((box.Width + TileGap) / (TileSize + TileGap)));
        float clamped = Math.Clamp(Scroll, 0f, MaxScroll);
        Scroll = clamped;
        _laidOutScroll = Scroll;
        content.AnchoredPosition = new Vec2(0f, -Scroll);
        float rowWidth = _columns * TileSize + (_columns - 1) * TileGap;
        for (int i = 0; i < _entries.Count && i < _tiles.Count; i++)
        {
            int row = i / _columns, col = i % _columns;
            float x = -0.5f * rowWidth + col * (TileSize + TileGap);
            float y = ListPadding + row * (TileSize + TileGap);
            var rect = _tiles[i].SceneObject.GetComponent<UiRect>()!;
            rect.AnchoredPosition = new Vec2(x, y);
            // In view when any of it lies inside the viewport.
            float top = y - Scroll;
            _tiles[i].SceneObject.SetActive(top + TileSize > 0f && top < box.Height);
        }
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

    /// <summary>Builds the map above the other screens of <paramref name="manager"/> (hidden), a "LEVELS" button in the
    /// main menu and a "LEVEL MAP" button under the finish card, and returns the map.</summary>
    public static LevelMap Build(UIManager manager)
    {
        var menu = manager.mainMenu ?? throw new InvalidOperationException("The screens are built before the level map.");
        var finish = manager.finishGamePanel ?? throw new InvalidOperationException("The screens are built before the level map.");
        var root = menu.Parent!;
        var mapObject = Ui.Node(root, "LevelMap", r => r.Fill());
        var map = mapObject.AddComponent<LevelMap>();
        map.ui = manager;
        Ui.Panel(mapObject, "Backdrop", GameScreens.Night, 0, r => r.Fill());
        var col = Ui.Node(mapObject, "Column", r =>
        {
            r.Fill();
            r.MaxSize = new Vec2(GameScreens.ColumnWidth, 0f);
        });
        var viewport = Ui.Node(col, "Viewport", r => r.Fill(0, 300, 0, 0));
        var content = Ui.Node(viewport, "Content", r => r.Fill());
        map.viewport = viewport.GetComponent<UiRect>();
        map.content = content.GetComponent<UiRect>();
        // The header covers tiles scrolled up under it, so it is drawn after the list.
        var header = Ui.Panel(mapObject, "Header", GameScreens.Night, 0, r => r.At(new Vec2(0.5f, 0), Vec2.Zero, new Vec2(0, 300), new Vec2(0.5f, 0)));
        var headerRect = header.SceneObject.GetComponent<UiRect>()!;
        headerRect.AnchorMin = new Vec2(0f, 0f);
        headerRect.AnchorMax = new Vec2(1f, 0f);
        var headerCol = Ui.Node(header.SceneObject, "Column", r =>
        {
            r.Fill();
            r.MaxSize = new Vec2(GameScreens.ColumnWidth, 0f);
        });
        var title = Ui.Text(headerCol, "Title", "LEVELS", 110, Rgba.White, r => r.At(new Vec2(0.5f, 0), new Vec2(0, 150), new Vec2(700, 130)));
        title.ShadowColor = GameScreens.Shadow;
        var back = Ui.Button(headerCol, "MapBackButton", "", 0, GameScreens.Blue, map.Close, r => r.At(new Vec2(0, 0), new Vec2(40, 60), new Vec2(130, 130)));
        Ui.Image(back.SceneObject, "Icon", UiPicture.Home, Rgba.White, r => r.Fill(26, 26, 26, 26));
        mapObject.SetActive(false);

        var menuCol = menu.FindChild("Column") ?? menu;
        Ui.Button(menuCol, "LevelsButton", "LEVELS", 64, GameScreens.Orange, map.Show, r => r.At(new Vec2(0.5f, 0.5f), new Vec2(0, 610), new Vec2(600, 150)));
        var finishCol = finish.FindChild("Column") ?? finish;
        var mapButton = Ui.Button(finishCol, "MapButton", "LEVEL MAP", 56, GameScreens.Blue, map.FromFinishCard, r => r.At(new Vec2(0.5f, 0.5f), new Vec2(0, 730), new Vec2(560, 130)));
        GameScreens.BelowFinishCard(mapButton.SceneObject);
        return map;
    }
}
