using BenchmarkDotNet.Attributes;
using Knotless.Engine;
using Knotless.Engine.UI;

namespace Knotless.Bench.UI;

/// <summary>The user interface's per-frame work on the built game scene with the in-level screen shown (the
/// pointer-over-UI test the input layer asks every frame, and gathering the draw list), and one durable write of
/// the settings store (temporary file, flush to disk, rename, folder sync).</summary>
[MemoryDiagnoser]
public class ScreensBenchmarks
{
    UiCanvas _canvas = null!;
    readonly List<UiGraphic> _drawList = new();
    FileSettingsStore _store = null!;
    string _folder = "";
    int _value;

    [GlobalSetup]
    public void Setup()
    {
        EventHubs.ResetAll();
        var host = new HeadlessHost();
        host.Scene.Services.Set<ISettingsStore>(new MemorySettingsStore());
        var objects = GameSceneBuilder.Build(host.Scene, GameContent.Load());
        host.Scene.Physics.ScreenSize = new Vec2(540, 960);
        host.RunFor(1.5f);
        objects.UIManager.StartLevel();
        host.Step();
        _canvas = objects.Screens.Canvas;
        _folder = Path.Combine(Path.GetTempPath(), "knotless-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        _store = new FileSettingsStore(Path.Combine(_folder, "settings.json"));
        for (int i = 0; i < 20; i++) _store.SetInt("highScore" + i, i);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EventHubs.ResetAll();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public bool PointerOverUi() => _canvas.IsPointerOverUI(new Vec2(270, 500));

    [Benchmark]
    public int CollectDrawList()
    {
        _canvas.CollectVisible(_drawList);
        return _drawList.Count;
    }

    [Benchmark]
    public void DurableStoreWrite() => _store.SetInt("playerCoins", ++_value);
}
