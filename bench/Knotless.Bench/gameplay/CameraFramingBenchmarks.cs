using BenchmarkDotNet.Attributes;
using Knotless.Engine;
using Knotless.Engine.Physics;

namespace Knotless.Bench.Gameplay;

/// <summary>
/// One framing of the game camera for a screen size, as done once whenever the window changes size: a portrait
/// and a landscape screen keep the authored pitch, the narrow one also searches for a steeper pitch.
/// </summary>
[MemoryDiagnoser]
public class CameraFramingBenchmarks
{
    CameraFraming _framing = null!;
    Vec2 _size;

    [Params("540x960", "1280x720", "360x1000")]
    public string Screen { get; set; } = "540x960";

    [GlobalSetup]
    public void Setup()
    {
        EventHubs.ResetAll();
        var host = new HeadlessHost();
        var o = host.Scene.CreateObject("Camera");
        o.AddComponent<Camera>();
        GameCamera.Attach(o, GameSettings.Default.cameraAngle, GameSettings.Default.cameraOffset, 8f, GameSettings.Default);
        _framing = o.GetComponent<CameraFraming>()!;
        var parts = Screen.Split('x');
        _size = new Vec2(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Benchmark]
    public float FrameFor() => _framing.FrameFor(_size, GameSettings.Default.cameraAngle, out _, out _);
}
