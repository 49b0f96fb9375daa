using System.Globalization;
using System.Text.Json;
using Knotless.Desktop.UI;
using Knotless.Engine;
using Knotless.Engine.UI;
using Raylib_cs;

// Draws the game's screens in a real window and saves a screenshot plus a JSON list of the drawn labels
// (name, text, colour, box in pixels), for the screenshot tests. Arguments: width height state out.png, where
// state is start, game, finish, settings, menu, loading, development, moves, stars or map (the level map). The 3D level is not part of this picture; a sky gradient stands in for it.
if (args.Length < 4) { Console.Error.WriteLine("usage: UiShot <width> <height> <start|game|finish> <out.png>"); return 64; }
int width = int.Parse(args[0], CultureInfo.InvariantCulture), height = int.Parse(args[1], CultureInfo.InvariantCulture);
string state = args[2], output = Path.GetFullPath(args[3]);

var scene = new Scene();
scene.Physics.ScreenSize = new Vec2(width, height);
var store = new MemorySettingsStore();
store.SetInt("playerCoins", 1234);
store.SetInt("highScore0", 56);
scene.Services.Set<ISettingsStore>(store);
scene.CreateObject("LevelDesign").AddComponent<LevelCount>();
var controller = scene.CreateObject("GameController");
var game = controller.AddComponent<GameManager>();
var player = controller.AddComponent<PlayerManager>();
var ui = controller.AddComponent<UIManager>();
scene.CreateObject("ScoreManager").AddComponent<ScoreManager>();
var screens = GameScreens.Build(ui);
var map = LevelMap.Build(ui);
var host = new HeadlessHost(scene);
host.Step();
host.RunFor(1.1f);
switch (state)
{
    case "game":
        ui.StartLevel();
        EventManager.OnUpdateLevelProgressBar(0.6f);
        ui.SessionComplete();
        break;
    case "finish":
        ui.StartLevel();
        EventManager.OnUpdateCurrentScore(77);
        player.UpdateCurrentPlayerLevel(1);
        player.playerInfo.AddCoinsToPlayer(25);
        EventManager.OnEndLevel(0);
        host.RunFor(0.6f);
        break;
    case "moves":
        // The in-level display two moves into a level of par 3, the score at its top.
        ui.StartLevel();
        EventManager.OnUpdateCurrentScore(ScoreRules.MaxScore);
        screens.Score!.MovesText.Text = ScoreWidgets.MovesLine(2, 3, true);
        break;
    case "stars":
        // A level of par 3 cleared in 4 moves: 900 points and 2 stars.
        ui.StartLevel();
        EventManager.OnUpdateCurrentScore(ScoreRules.ScoreFor(4, 3));
        EventManager.OnEndLevel(0);
        screens.Score!.ShowStars(ScoreRules.StarsFor(4, 3));
        host.RunFor(0.6f);
        break;
    case "settings": ui.EnableSetting(); break;
    case "menu": ui.BackToMainMenu(); host.RunFor(1.1f); break;
    case "loading": EventManager.OnLoadNewLevel(0); break;
    case "map":
        // The third level is the next to play; the first two were cleared with 3 and 1 stars.
        store.SetInt("playerCurrentLevel", 2);
        player.playerInfo.SetPlayerInfo();
        store.SetInt("levelStars0", 3);
        store.SetInt("levelStars1", 1);
        ui.BackToMainMenu();
        host.RunFor(1.1f);
        map.Show();
        host.Step();
        break;
    case "development": ui.StartLevel(); game.developmentMode = true; host.Step(); break;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "Knotless screens");
if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 69; }
var renderer = new UiRenderer();
renderer.Load();
try
{
    int encodingsAfterFirstFrame = 0;
    for (int frame = 0; frame < 3; frame++)
    {
        if (frame == 1) encodingsAfterFirstFrame = renderer.TextEncodings;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawRectangleGradientV(0, 0, width, height, new Color(120, 190, 240, 255), new Color(60, 150, 160, 255));
        renderer.Draw(scene);
        if (frame == 2)
        {
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, output);
            Raylib.UnloadImage(img);
            if (!ok) { Console.Error.WriteLine("could not write " + output); return 70; }
        }
        Raylib.EndDrawing();
    }
    WriteLabels(screens.Canvas, Path.ChangeExtension(output, ".json"), renderer.Fonts.HasTrueType,
        encodingsAfterFirstFrame, renderer.TextEncodings);
}
finally
{
    renderer.Unload();
    Raylib.CloseWindow();
}
return 0;

static void WriteLabels(UiCanvas canvas, string path, bool trueType, int encodingsFirst, int encodingsLast)
{
    var visible = new List<UiGraphic>();
    canvas.CollectVisible(visible);
    using var stream = File.Create(path);
    using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
    w.WriteStartObject();
    w.WriteBoolean("trueTypeFont", trueType);
    w.WriteNumber("textEncodingsAfterFirstFrame", encodingsFirst);
    w.WriteNumber("textEncodingsAfterLastFrame", encodingsLast);
    w.WriteStartArray("widgets");
    foreach (var g in visible)
    {
        var b = canvas.ToScreen(g.Rect.Box);
        w.WriteStartObject();
        w.WriteString("name", g.SceneObject.Parent is { } p ? p.Name + "/" + g.SceneObject.Name : g.SceneObject.Name);
        w.WriteString("kind", g.GetType().Name);
        if (g is UiText t) w.WriteString("text", t.Text);
        w.WriteString("colour", g.Color.ToHex());
        w.WriteStartArray("box");
        w.WriteNumberValue(b.X); w.WriteNumberValue(b.Y); w.WriteNumberValue(b.Width); w.WriteNumberValue(b.Height);
        w.WriteEndArray();
        w.WriteEndObject();
    }
    w.WriteEndArray();
    w.WriteEndObject();
}

/// <summary>Stands in for the level builder's level count.</summary>
// Answers the level count, and announces a requested level half a second later (with no islands), as the builder does.
sealed class LevelCount : Component
{
    readonly List<SceneObject> _islands = new();

    protected override void OnEnable()
    {
        EventManager.SubscribeGetNumberOfLevels(Subscriptions, Count);
        EventManager.SubscribeLoadNewLevel(Subscriptions, Load);
    }

    protected override void OnDisable() => UnsubscribeAll();

    static int Count() => 5;

    void Load(int level) => StartRoutine(Build(level));

    System.Collections.IEnumerator Build(int level)
    {
        yield return Wait.Seconds(0.5f);
        EventManager.OnLevelLoaded(_islands, level, false);
    }
}
