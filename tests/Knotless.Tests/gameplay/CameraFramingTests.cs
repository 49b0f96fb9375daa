using Knotless.Bot;
using Knotless.Engine;
using Knotless.Engine.Physics;
using Knotless.Engine.UI;
using Knotless.Solver;

namespace Knotless.Tests.Gameplay;

public sealed class CameraFramingTests
{
    public static readonly TheoryData<int, int> Sizes = new()
    {
        { 540, 960 }, { 1080, 1920 }, { 360, 1000 }, { 1280, 720 }, { 1920, 1080 },
    };

    /// <summary>Index of the longest level with the templates' rows (wider rows are framed smaller).</summary>
    const int Longest = -1;

    /// <summary>The game on level <paramref name="level"/> (<see cref="Longest"/> for the longest level with the
    /// templates' rows) at <paramref name="width"/>×<paramref name="height"/>, camera settled on the first island
    /// and the ropes in shape; on the title screen, or in the level when <paramref name="play"/> is set.</summary>
    static HeadlessGame OnLevel(int width, int height, int level = Longest, bool play = true)
    {
        var content = GameContent.Load();
        if (level == Longest)
        {
            level = 0;
            for (int i = 1; i < content.Levels.Count; i++)
                if (content.Levels[i].level.anchorsPerRow == 0 && content.Levels[i].level.islands.Count > content.Levels[level].level.islands.Count) level = i;
        }
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CurrentLevelKey, level);
        var game = HeadlessGame.Create(content, store: store);
        game.Scene.Physics.ScreenSize = new Vec2(width, height);
        var camera = game.Game.CameraController;
        Assert.True(game.Host.RunUntil(() => game.Game.GameManager.islands is not null && camera._positionReached, 20f));
        if (play)
        {
            game.Game.UIManager.StartLevel();
            var framing = game.Game.CameraObject.GetComponent<CameraFraming>()!;
            Assert.True(game.Host.RunUntil(() => framing.TitleWeight == 0f, 5f), "the framing stayed on the title screen's");
        }
        game.Host.RunFor(1.5f); // the ropes take their shape under the running solver
        return game;
    }

    static HeadlessGame LongestLevel(int width, int height) => OnLevel(width, height);

    static bool Under(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>Lowest pixel row of the in-level HUD's top band: the band behind it, every widget of its column but
    /// the transient "session completed" word, and the coin counter.</summary>
    static float HudBottom(GameSceneObjects g)
    {
        var canvas = g.Screens.Canvas;
        float bottom = canvas.ToScreen(g.Screens.CoinCounter.Box).Bottom;
        var screen = g.UIManager.gameScreen!;
        bottom = MathF.Max(bottom, canvas.ToScreen(screen.FindChild("HudBacking")!.GetComponent<UiRect>()!.Box).Bottom);
        foreach (var widget in screen.FindChild("Column")!.Children)
            if (widget != g.UIManager.sessionCompleted)
                bottom = MathF.Max(bottom, canvas.ToScreen(widget.GetComponent<UiRect>()!.Box).Bottom);
        return bottom;
    }

    /// <summary>The boxes (pixels) of every widget drawn under <paramref name="screens"/> and of the coin counter,
    /// but full-screen backdrops, the band behind the HUD and the transient "session completed" word.</summary>
    static List<(string Name, UiBox Box)> WidgetBoxes(GameSceneObjects g, params SceneObject[] screens)
    {
        var canvas = g.Screens.Canvas;
        var visible = new List<UiGraphic>();
        canvas.CollectVisible(visible);
        var full = canvas.Box;
        var boxes = new List<(string, UiBox)>();
        foreach (var graphic in visible)
        {
            var o = graphic.SceneObject;
            bool wanted = Under(o, g.Screens.CoinCounter.SceneObject);
            foreach (var screen in screens) wanted |= Under(o, screen);
            if (!wanted || o.Name == "HudBacking" || Under(o, g.UIManager.sessionCompleted!)) continue;
            var b = graphic.Rect.Box;
            if (b.Width >= full.Width - 1f && b.Height >= full.Height - 1f) continue;
            boxes.Add((o.Name, canvas.ToScreen(b)));
        }
        return boxes;
    }

    /// <summary>What the player works with on island <paramref name="k"/>: its start handles resting and lifted,
    /// its start anchors and spots, the ropes to the next island and that island's end anchors.</summary>
    static List<(string Name, Vec3 P)> PlayArea(List<SceneObject> islands, int k)
    {
        var setup = islands[k].GetComponent<IslandSetup>()!;
        var points = new List<(string, Vec3)>();
        foreach (var a in setup.startAnchors!.Children)
        {
            points.Add((a.Name, a.Position));
            points.Add((a.Name + " lifted", a.Position + new Vec3(0f, ControlManager.LiftHeight, 0f)));
        }
        foreach (var s in setup.destinationsOnIsland!.Children) points.Add(("spot " + s.Name, s.Position));
        foreach (var a in islands[k + 1].GetComponent<IslandSetup>()!.endAnchors!.Children) points.Add(("next island " + a.Name, a.Position));
        foreach (var rope in setup.ropesControled)
        {
            var rc = rope.GetComponent<RopeControler>()!;
            points.Add((rope.Name + " handle", rc.startHandler!.Position));
            points.Add((rope.Name + " handle lifted", rc.startHandler!.Position + new Vec3(0f, ControlManager.LiftHeight, 0f)));
            points.Add((rope.Name + " end anchor", rc.endAnchor!.Position));
            var line = TwistReader.RopePolyline(rope);
            for (int i = 0; i < line.Length; i++) points.Add(($"{rope.Name} particle {i}", line[i]));
        }
        return points;
    }

    /// <summary>Every size with levels of each row width: the longest with the templates' five anchors a row, the
    /// first two levels and six-anchor levels (30, 51 and 60).</summary>
    public static TheoryData<int, int, int> SizesAndLevels()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920), (360, 1000), (1280, 720), (1920, 1080), (800, 600), (720, 1280) })
            foreach (int level in new[] { Longest, 0, 1, 29, 50, 59 })
                data.Add(w, h, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(SizesAndLevels))]
    public void EverythingThePlayerWorksWithIsBelowTheHudAndTheRopesSpanMostOfIt(int width, int height, int level)
    {
        using var game = OnLevel(width, height, level);
        var camera = game.Game.CameraController;
        var size = new Vec2(width, height);
        float top = HudBottom(game.Game), bottom = height - 0.01f * height;
        Assert.True(top > 0.05f * height && top < 0.25f * height, $"HUD ends at {top}");
        var islands = game.Game.GameManager.islands!;
        for (int k = 0; k < islands.Count - 1; k++)
        {
            if (k > 0)
            {
                EventManager.OnMoveCamera(islands[k].Position);
                Assert.True(game.Host.RunUntil(() => camera._positionReached, 60f));
            }
            var model = game.Game.Camera.Model;
            // The buttons at the bottom corners (undo, hint) as well: nothing the player works with lies under them.
            var widgets = WidgetBoxes(game.Game, game.Game.UIManager.gameScreen!);
            Assert.Contains(widgets, w => w.Name == "UndoButton");
            foreach (var (name, p) in PlayArea(islands, k))
            {
                Assert.True(model.WorldToScreen(p, size, out var s), $"island {k}: {name} is behind the camera");
                Assert.True(s.X >= 0 && s.X <= width && s.Y >= top && s.Y <= bottom,
                    $"level {level} island {k} at {width}x{height}: {name} at {s} is outside the free part x 0..{width}, y {top}..{bottom}");
                foreach (var (widget, box) in widgets)
                    Assert.False(box.Contains(s), $"level {level} island {k} at {width}x{height}: {name} at {s} lies under {widget} {box}");
            }
            // The ropes run over a good share of the free height: start row near the bottom, far row near the top.
            float startY = RowY(model, size, islands[k].GetComponent<IslandSetup>()!.startAnchors!);
            float farY = RowY(model, size, islands[k + 1].GetComponent<IslandSetup>()!.endAnchors!);
            float share = (startY - farY) / (bottom - top);
            // A six-anchor row is a fifth wider than the templates' five: on a portrait screen it fills the width
            // first, so its ropes span a little less of the height.
            bool widthBound = islands[k].GetComponent<IslandSetup>()!.startAnchors!.Children.Count > 5 && width < height;
            Assert.True(share >= (widthBound ? 0.4f : 0.45f), $"level {level} island {k} at {width}x{height}: the ropes span {share:P0} of the free height");
        }
    }

    public static TheoryData<int, int, int> TitleCases()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 720), (720, 1280), (1920, 1080), (800, 600), (720, 1600) })
            foreach (int level in new[] { 0, 50 })
                data.Add(w, h, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(TitleCases))]
    public void OnTheTitleScreenNothingOfTheNearIslandLiesUnderAWidget(int width, int height, int level)
    {
        // The first level a new player sees, and a six-anchor one.
        using var game = OnLevel(width, height, level, play: false);
        var g = game.Game;
        Assert.True(g.UIManager.startScreen!.ActiveInHierarchy);
        var widgets = WidgetBoxes(g, g.UIManager.startScreen);
        foreach (var name in new[] { "Title", "Tagline", "BestPill", "NextLevel", "PlayButton", "StartLevelsButton", "SettingsButton", "Version", "CoinCounter" })
            Assert.Contains(widgets, w => w.Name == name);
        var islands = g.GameManager.islands!;
        var points = PlayArea(islands, 0);
        // The near island's figures (a figure of a colour that first has a rope further on waits on a later island).
        foreach (var m in g.GameManager.meepleControls)
            if (m.currentIsland == islands[0])
                points.Add(("figure " + m.SceneObject.Name, m.SceneObject.Position + new Vec3(0f, GameCamera.MeepleMiddle, 0f)));
        var model = g.Camera.Model;
        var size = new Vec2(width, height);
        foreach (var (name, p) in points)
        {
            Assert.True(model.WorldToScreen(p, size, out var s) && s.X >= 0 && s.X <= width && s.Y >= 0 && s.Y <= height,
                $"level {level} at {width}x{height}: {name} at {s} is off the title screen");
            foreach (var (widget, box) in widgets)
                Assert.False(box.Contains(s), $"level {level} at {width}x{height}: {name} at {s} lies under {widget} {box}");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void PlayGlidesTheCameraFromTheTitleFramingToTheLevelFraming(int width, int height)
    {
        using var game = OnLevel(width, height, 0, play: false);
        var framing = game.Game.CameraObject.GetComponent<CameraFraming>()!;
        var camera = game.Game.CameraObject;
        Assert.Equal(1f, framing.TitleWeight);
        Vec3 before = camera.Position;
        game.Game.UIManager.StartLevel();
        var steps = new List<float>();
        Vec3 last = before;
        for (int i = 0; i < 60 && framing.TitleWeight > 0f; i++)
        {
            game.Host.Step();
            steps.Add(Vec3.Distance(camera.Position, last));
            last = camera.Position;
        }
        Assert.Equal(0f, framing.TitleWeight);
        // About half a second (the glide's length), in steps none of which is a jump.
        Assert.InRange(steps.Count, (int)(framing.titleGlideSeconds * 60f) - 2, (int)(framing.titleGlideSeconds * 60f) + 2);
        float total = Vec3.Distance(last, before);
        Assert.True(total > 0.5f, $"the camera moved only {total} units from the title framing to the level's");
        Assert.True(steps.Max() < total * 0.1f, $"a step of {steps.Max()} of {total} units is a jump, not a glide: {string.Join(", ", steps.Select(x => x.ToString("F3")))}");
        // Back on the title screen (Home, then PLAY in the main menu) the title framing glides back.
        game.Game.UIManager.startScreen!.SetActive(true);
        Assert.True(game.Host.RunUntil(() => framing.TitleWeight == 1f, 1f));
        Assert.True(Vec3.Distance(camera.Position, before) < 1e-3f, $"camera at {camera.Position}, title framing at {before}");
    }

    static float RowY(CameraModel model, Vec2 size, SceneObject row)
    {
        float sum = 0f;
        foreach (var a in row.Children)
        {
            Assert.True(model.WorldToScreen(a.Position, size, out var s));
            sum += s.Y;
        }
        return sum / row.Children.Count;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AResizeReframesWithoutDisturbingTheGlide(bool midGlide)
    {
        using var game = LongestLevel(540, 960);
        var camera = game.Game.CameraController;
        var islands = game.Game.GameManager.islands!;
        Vec3 portrait = camera.offset;
        float portraitFov = game.Game.Camera.FieldOfViewY;
        Assert.True(VecMath.Same(game.Game.CameraObject.Position, islands[0].Position + portrait));
        if (midGlide)
        {
            EventManager.OnMoveCamera(islands[1].Position);
            game.Host.RunFor(1f);
            Assert.False(camera._positionReached);
        }

        game.Scene.Physics.ScreenSize = new Vec2(360, 1000);
        game.Host.Step();
        Vec3 narrow = camera.offset;
        Assert.True(game.Game.Camera.FieldOfViewY > portraitFov + 3f, $"the view stayed {portraitFov} degrees high on the narrower screen");
        if (midGlide) Assert.True(game.Host.RunUntil(() => camera._positionReached, 60f));
        else Assert.True(camera._positionReached);
        var target = islands[midGlide ? 1 : 0].Position;
        Assert.True(Vec3.Distance(game.Game.CameraObject.Position, target + narrow) < 1e-3f, $"camera at {game.Game.CameraObject.Position}, goal {target + narrow}");
        var model = game.Game.Camera.Model;
        foreach (var (name, p) in PlayArea(islands, midGlide ? 1 : 0))
        {
            Assert.True(model.WorldToScreen(p, new Vec2(360, 1000), out var s) && s.X >= 0 && s.X <= 360 && s.Y >= 0 && s.Y <= 1000,
                $"{name} at {s} is off the resized screen");
        }

        game.Scene.Physics.ScreenSize = new Vec2(540, 960);
        game.Host.Step();
        Assert.True(Vec3.Distance(camera.offset, portrait) < 1e-3f && MathF.Abs(game.Game.Camera.FieldOfViewY - portraitFov) < 1e-3f,
            "the same screen gets the same framing back");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheFramedPointsFillTheFreeRectangleCentredAndKeepTheFarRowLarge(int width, int height)
    {
        EventHubs.ResetAll();
        var host = new HeadlessHost();
        var o = host.Scene.CreateObject("Camera");
        o.AddComponent<Camera>();
        var controller = GameCamera.Attach(o, new Vec3(50f, 0f, 0f), new Vec3(0f, 18f, -10f), 8f, GameSettings.Default);
        var framing = o.GetComponent<CameraFraming>()!;
        var size = new Vec2(width, height);
        float fov = framing.FrameFor(size, new Vec3(45f, 0f, 0f), out var offset, out var angle);
        var model = new CameraModel(offset, VecMath.FromEuler(angle), fov);
        var safe = framing.SafeRect(size);

        // Extent of the framed balls on screen (each ball by the points of its extent along the view's axes).
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        foreach (var p in framing.framedPoints)
            foreach (var d in new[] { model.ScreenRight, -model.ScreenRight, model.Up, -model.Up })
            {
                Assert.True(model.WorldToScreen(p + d * framing.pointRadius, size, out var s));
                (left, right, top, bottom) = (MathF.Min(left, s.X), MathF.Max(right, s.X), MathF.Min(top, s.Y), MathF.Max(bottom, s.Y));
            }
        const float px = 1.5f;
        Assert.True(left >= safe.X - px && right <= safe.Right + px && top >= safe.Y - px && bottom <= safe.Bottom + px,
            $"extent {left}..{right} x {top}..{bottom} leaves the free rectangle {safe}");
        bool fillsHeight = top <= safe.Y + px && bottom >= safe.Bottom - px;
        bool fillsWidth = left <= safe.X + px && right >= safe.Right - px;
        Assert.True(fillsHeight || fillsWidth, $"extent {left}..{right} x {top}..{bottom} could be larger in {safe}");
        // A screen too narrow for the authored pitch gets a steeper view that spreads the rows over the height; a
        // wide one, whose height the rows fill long before its width, a flatter view that spreads them across.
        Assert.InRange(angle.X, framing.minPitch, framing.maxPitch);
        Assert.True(angle.X < 45.01f || fillsHeight || angle.X > framing.maxPitch - 0.01f, $"pitch {angle.X} neither authored nor filling the height");
        Assert.True(angle.X > 44.99f || fillsWidth || angle.X < framing.minPitch + 0.01f, $"pitch {angle.X} neither authored nor filling the width");
        if (width > height) Assert.True(angle.X < 44.99f, $"a wide screen keeps the authored pitch {angle.X}");
        Assert.True(MathF.Abs((top - safe.Y) - (safe.Bottom - bottom)) <= px, $"not centred vertically: {top - safe.Y} above, {safe.Bottom - bottom} below");
        Assert.True(MathF.Abs((left - safe.X) - (safe.Right - right)) <= px, $"not centred across: {left - safe.X} left, {safe.Right - right} right");

        // The far row keeps the share of the near row's size it was given, and the view is as wide as that allows.
        float near = Vec3.Dot(framing.nearFocus - offset, model.Forward), far = Vec3.Dot(framing.farFocus - offset, model.Forward);
        Assert.Equal(framing.farRowScale, near / far, 2);
        Assert.InRange(fov, framing.minVerticalFov, framing.maxVerticalFov);
    }
}
