using System.Diagnostics;
using Knotless.Desktop.Render;
using Knotless.Engine;
using Raylib_cs;

namespace Knotless.Desktop.Host;

/// <summary>
/// The window and game loop: reads the wall clock, feeds the pointer and keys to the game, runs one engine frame
/// per window frame (the engine steps physics at its fixed rate) and draws the scene.
/// </summary>
public sealed unsafe class DesktopHost
{
    /// <summary>Exit codes of the process: <see cref="ExitIncomplete"/> when the bot did not complete every level,
    /// <see cref="ExitNoLevels"/> when the folder given with --levels holds no valid level.</summary>
    public const int ExitOk = 0, ExitIncomplete = 1, ExitNoLevels = 2, ExitUsage = 64, ExitScript = 65, ExitNoContent = 66, ExitNoDisplay = 69, ExitGraphics = 70, ExitCannotWrite = 73;

    readonly HostOptions _options;
    readonly Func<IGameSession> _createSession;
    readonly PointerInput _pointer = new();
    readonly GamepadInput _gamepad = new();
    readonly NativeText _caption = new();
    readonly NativeText _status = new();
    ScriptRunner? _script;
    IGameSession _session = null!;
    SceneRenderer _renderer = null!;
    CameraFit _fit = new();
    readonly List<string> _pendingShots = new();
    readonly List<string> _pendingProbes = new();

    public DesktopHost(HostOptions options, Func<IGameSession> createSession)
    {
        _options = options;
        _createSession = createSession;
    }

    public PointerInput Pointer => _pointer;

    /// <summary>Opens the window, runs until closed or the frame budget is spent, returns the exit code.</summary>
    public int Run()
    {
        if (_options.Script is { } scriptPath)
        {
            if (ScriptRunner.TryRead(scriptPath, out string[] lines) is { } unreadable)
            {
                Console.Error.WriteLine($"Knotless: --script {scriptPath}: {unreadable}");
                return ExitScript;
            }
            if (!ScriptRunner.TryParse(scriptPath, lines, out var steps, out string err))
            {
                Console.Error.WriteLine($"Knotless: bad script line: {err}");
                return ExitScript;
            }
            _script = new ScriptRunner(steps);
        }

        if (!DisplayNamed(out string why))
        {
            Console.Error.WriteLine($"Knotless: cannot open a window: {why}");
            return ExitNoDisplay;
        }
        // Everything that asks the display runs while the game loads here, and the real window waits for the answers:
        // the test window in a child process (started first, as it takes longest), and the X server's answer on a
        // worker thread (nothing else talks to X until the window opens). A start after one that opened its window
        // on this display skips the test window.
        string dataFolder = DataDirectory.Resolve(), display = WindowCheckMarker.CurrentDisplay();
        (_markFolder, _markDisplay) = (dataFolder, display);
        bool careful = (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && !WindowCheckMarker.Trusted(dataFolder, display);
        var windowCheck = careful ? DisplayProbe.StartWindowCheckInChild() : static _ => null;
        var xCheck = Task.Run(() => (Problem: X11Problem(out var size), Screen: size));

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        (bool msaa, _wantEdgePass) = ChooseAntiAliasing(_options, LikelySoftwareGl());
        Raylib.SetConfigFlags((msaa ? ConfigFlags.Msaa4xHint : 0) | ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow
            | ConfigFlags.AlwaysRunWindow | ConfigFlags.VSyncHint);
        SessionException? sessionProblem = null;
        try { _session = _createSession(); }
        catch (SessionException e) { sessionProblem = e; }
        var (xProblemOrNull, screenSize) = xCheck.Result;
        if (xProblemOrNull is { } xProblem)
        {
            windowCheck(TimeSpan.Zero); // the test window's answer no longer matters: it is ended
            Console.Error.WriteLine($"Knotless: cannot open a window: {xProblem}");
            return ExitNoDisplay;
        }
        if (windowCheck(WindowCheckTimeout) is { } glProblem)
        {
            Console.Error.WriteLine($"Knotless: cannot open a window: the display '{DisplayName()}' {glProblem}");
            return ExitNoDisplay;
        }
        if (sessionProblem is not null)
        {
            Console.Error.WriteLine($"Knotless: {sessionProblem.Message}");
            return sessionProblem.ExitCode;
        }
        var placement = _options.SizeGiven || _session.Store is null ? null : WindowPlacement.Load(_session.Store);
        // The window's buffers are made at the size it opens with, so a size larger than the screen is fitted first,
        // where the display check could ask the screen's size; FitToScreen fits it to its monitor once it is open.
        (_windowWidth, _windowHeight) = FitToScreen(placement?.Width ?? _options.Width, placement?.Height ?? _options.Height, screenSize);
        ReportFit(_windowWidth, _windowHeight, screenSize is { } known ? $"{known.Width}x{known.Height}" : "");
        WindowCheckMarker.Clear(dataFolder);
        // A display that stops answering (or an OpenGL that cannot be had) between the checks and now ends the process
        // with one line, where the window library would crash.
        WindowOpenGuard.Run(DisplayName(), () => Raylib.InitWindow(_windowWidth, _windowHeight, "Knotless"));
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"Knotless: cannot open a window: the display '{DisplayName()}' refused an OpenGL 3.3 window");
            return ExitNoDisplay;
        }
        try
        {
            Raylib.SetWindowMinSize(240, 320);
            FitToScreen();
            WindowIcon.Apply();
            if (placement is { } p) RestorePosition(p);
            Raylib.SetExitKey(KeyboardKey.Null);
            // Vsync may do nothing (e.g. under a virtual display), so the frame rate is always capped as well; runs on
            // the fixed clock need no cap (game time does not follow the wall clock there).
            _dryFrames = DrawsOnlyLookedAtFrames(_options, _script is not null);
            Raylib.SetTargetFPS(_options.Measure || _dryFrames ? 0 : 60);
            try { _renderer = new SceneRenderer(); }
            catch (ShaderLoadException e)
            {
                Console.Error.WriteLine($"Knotless: graphics driver problem: {e.Message}");
                return ExitGraphics;
            }
            if (_wantEdgePass)
            {
                // Without the pass the game still plays, only with jagged edges.
                try { _edges = new EdgeSmoothingPass(); }
                catch (ShaderLoadException e) { Console.Error.WriteLine($"Knotless: edges are not smoothed: {e.Message}"); }
            }
            WarmUp();
            _session.WindowOpened();
            _pointer.IsOverUi = p => _session.IsPointerOverUi(p);
            int code = Loop();
            SavePlacement();
            return code;
        }
        finally
        {
            _session?.WindowClosing();
            _renderer?.Dispose();
            _edges?.Dispose();
            _caption.Dispose();
            _status.Dispose();
            Raylib.CloseWindow();
        }
    }

    bool _wantEdgePass;
    EdgeSmoothingPass? _edges;

    /// <summary>Frames of <see cref="DemoScene"/> stepped and drawn by <see cref="WarmUp"/>.</summary>
    const int WarmUpFrames = 2;

    /// <summary>Before the first frame: steps the demo scene (islands, crossing ropes, figures in every pose) a few
    /// frames and draws it into a texture nobody sees. The rope physics and the renderer are then compiled and the
    /// graphics driver has built the shader variants they use, so the first level's first frames, behind the loading
    /// cover, do not pay for all of it at once.</summary>
    void WarmUp()
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        var screen = new Vec2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The warm-up scene has hubs of its own; the game's stay current for the host's calls into the game.
        using var hubs = EventTable.Isolate();
        var demo = new Scene();
        DemoScene.Build(demo);
        demo.Physics.ScreenSize = screen;
        var target = Raylib.LoadRenderTexture(w, h);
        try
        {
            for (int i = 0; i < WarmUpFrames; i++)
            {
                demo.Frame(demo.Clock.FixedDeltaTime);
                Raylib.BeginTextureMode(target);
                _renderer.Draw(demo, screen, Vec2.Zero, demo.Clock.FixedDeltaTime);
                Raylib.EndTextureMode();
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            foreach (var root in demo.Roots.ToArray()) root.Destroy();
            demo.ProcessDestroys();
        }
    }

    /// <summary>
    /// How edges are smoothed: 4x multisampling where the GPU draws (it is cheap there), the edge-smoothing pass
    /// over the 3D scene on software-rendered OpenGL (where multisampling costs a third of the frame). Options
    /// given win; forcing the edge pass on turns multisampling off unless that was asked for too.
    /// </summary>
    public static (bool Msaa, bool EdgePass) ChooseAntiAliasing(HostOptions options, bool softwareGl)
    {
        bool msaa = options.Msaa ?? (options.EdgePass is not true && !softwareGl);
        return (msaa, options.EdgePass ?? !msaa);
    }

    /// <summary>
    /// True when OpenGL will almost surely be rasterised on the CPU: no GPU render node, or Mesa told to use
    /// software. There 4x multisampling costs about a third of the frame, so it is left off unless asked for.
    /// </summary>
    static bool LikelySoftwareGl()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        try { return !Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri", "renderD*").Length == 0; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Puts the window where it was last time, if that place is still on a monitor.</summary>
    static void RestorePosition(WindowPlacement p)
    {
        int m = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(m);
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        bool visible = p.X + p.Width / 2 > origin.X && p.X + p.Width / 2 < origin.X + mw && p.Y >= origin.Y && p.Y < origin.Y + mh - 40;
        if (visible) Raylib.SetWindowPosition(p.X, p.Y);
    }

    /// <summary>Remembers the window's size and place for the next start (not a size given on the command line).</summary>
    void SavePlacement()
    {
        var store = _session?.Store;
        if (store is null || _options.SizeGiven || _options.Measure) return;
        if (Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized()) return;
        var pos = Raylib.GetWindowPosition();
        new WindowPlacement((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).Save(store);
    }

    static string DisplayName() =>
        Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 } w ? w : Environment.GetEnvironmentVariable("DISPLAY") ?? "";

    /// <summary>On Linux a window needs an X11 or Wayland display; elsewhere the platform always has one.</summary>
    public static bool DisplayAvailable(out string why)
    {
        if (!DisplayReachable(out why, out _)) return false;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (DisplayProbe.CheckWindowInChild(WindowCheckTimeout) is { } glProblem)
            {
                why = $"the display '{DisplayName()}' {glProblem}";
                return false;
            }
        }
        return true;
    }

    /// <summary>Longest wait for the child process that tries a test window.</summary>
    static readonly TimeSpan WindowCheckTimeout = TimeSpan.FromSeconds(20);

    /// <summary>True when a display is named and its X server answers with OpenGL (the quick checks, in process);
    /// otherwise false with the reason. <paramref name="screen"/> is the X screen's size when it could be asked.</summary>
    static bool DisplayReachable(out string why, out (int Width, int Height)? screen)
    {
        screen = null;
        if (!DisplayNamed(out why)) return false;
        if (X11Problem(out screen) is { } problem)
        {
            why = problem;
            return false;
        }
        return true;
    }

    /// <summary>On Linux: true when DISPLAY or WAYLAND_DISPLAY names a display (nothing is asked of it yet); otherwise
    /// false with the reason. Elsewhere always true.</summary>
    static bool DisplayNamed(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            why = "no display (DISPLAY and WAYLAND_DISPLAY are unset); run it in a desktop session or under xvfb-run";
            return false;
        }
        return true;
    }

    /// <summary>Null when no X display is named, or the named one opens and offers OpenGL (GLX); otherwise what is
    /// wrong, naming the display. <paramref name="screen"/> is the X screen's size when it could be asked.</summary>
    static string? X11Problem(out (int Width, int Height)? screen)
    {
        screen = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        return !string.IsNullOrEmpty(x) && DisplayProbe.CheckX11(out screen) is { } problem ? $"the X display '{x}' {problem}" : null;
    }

    // Where the mark of a window that opened fine is kept (see WindowCheckMarker).
    string _markFolder = "", _markDisplay = "";

    int Loop()
    {
        var stats = _options.Measure ? new FrameStats(Math.Max(1, _options.Frames > 0 ? _options.Frames : 600)) : null;
        int frameBudget = _options.Frames > 0 ? _options.Frames : (_options.Measure ? 600 : -1);
        // Frames before steady play (loading, the first glide) are left out of the figures: 60 frames and 3 game seconds.
        const int warmup = 60;
        const double warmupSeconds = 3.0;
        int measuredFrom = -1;
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        double firstFrameMs = -1;
        long frame = 0;
        bool quit = false;
        int exitCode = ExitOk;
        while (!quit)
        {
            if (Raylib.WindowShouldClose()) break;
            long now = clock.ElapsedTicks;
            float dt = (float)((now - last) / (double)Stopwatch.Frequency);
            last = now;
            if (_options.FixedStep) dt = 1f / 60f;
            bool minimised = Raylib.IsWindowMinimized();

            // Script steps due now; a tap or a screenshot takes the rest of the frame.
            if (_script is not null)
            {
                while (_script.TryNext(_session.Scene.Clock.UnscaledTime, out var step))
                {
                    if (!RunStep(step, ref quit)) { exitCode = ExitScript; quit = true; }
                    if (step.Verb is ScriptVerb.Tap or ScriptVerb.TapHandle or ScriptVerb.TapAnchor or ScriptVerb.TapButton or ScriptVerb.Key or ScriptVerb.Screenshot
                        or ScriptVerb.Probe or ScriptVerb.Press or ScriptVerb.PressHandle or ScriptVerb.Release || quit) break;
                }
                if (_script.IsFinished(_session.Scene.Clock.UnscaledTime) && frameBudget < 0 && _pendingShots.Count == 0 && _pendingProbes.Count == 0 && !quit) quit = FinishAfterScript();
            }

            HandleKeys(ref quit);
            FollowFullScreen();
            _session.FrameStarted();
            // Keys and the pad are read in scripted runs too (a script's keys are injected on top), but not while
            // the bot plays.
            var actions = _session.DrivesInput ? PlayActions.None : (_script is null ? KeyActions.Pressed() : PlayActions.None) | _gamepad.Poll();
            _pointer.Poll(realInput: _script is null, actions);
            var scene = _session.Scene;
            if (!ReferenceEquals(scene.Services.Get<PadReader>(), _gamepad.Reader)) scene.Services.Set(_gamepad.Reader);
            if (!_session.DrivesInput && !ReferenceEquals(scene.Services.Get<IInputSource>(), _pointer)) scene.Services.Set<IInputSource>(_pointer);
            if (!_session.DrivesInput && !ReferenceEquals(scene.Services.Get<IScrollInput>(), _pointer)) scene.Services.Set<IScrollInput>(_pointer);
            var screen = new Vec2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            scene.Physics.ScreenSize = screen;
            _fit.Apply(scene, screen);
            _session.BeforeSceneFrame();

            // A frame that starts while a level loads counts as loading, the one that finishes the load included.
            bool loadingAtStart = _session.Loading;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = clock.ElapsedTicks;
            // A minimised window pauses game time; the loop keeps polling so it wakes up again.
            if (!minimised) scene.Frame(dt);
            long t1 = clock.ElapsedTicks;
            long a1 = GC.GetAllocatedBytesForCurrentThread();

            bool lastFrame = frameBudget > 0 && frame + 1 >= frameBudget;
            bool lookedAt = _pendingShots.Count > 0 || _pendingProbes.Count > 0 || (lastFrame && _options.Screenshot is not null);
            bool dry = !minimised && _dryFrames && !lookedAt && frame > 0;
            Raylib.BeginDrawing();
            if (dry) DryDraw(scene, screen, dt);
            else if (!minimised)
            {
                // The 3D scene goes through the edge-smoothing pass when it is on; the interface is drawn sharp over it.
                bool offscreen = _edges is not null && _edges.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), screen);
                _renderer.PixelScale = offscreen ? _edges!.PixelScale : Vec2.One;
                _renderer.Draw(scene, screen, _pointer.Position, dt, _session.CameraShake);
                if (offscreen)
                {
                    _edges!.End();
                    _edges.Present(screen);
                }
                _session.DrawScreens();
                DrawOverlay(screen);
            }
            else Raylib.ClearBackground(Color.Black);
            if (_pendingShots.Count > 0 || (lastFrame && _options.Screenshot is not null))
            {
                Rlgl.DrawRenderBatchActive();
                foreach (var shot in _pendingShots)
                    if (!Capture(shot, scene, screen, frame)) { exitCode = ExitCannotWrite; quit = true; }
                _pendingShots.Clear();
                if (lastFrame && _options.Screenshot is { } final && !Capture(final, scene, screen, frame)) { exitCode = ExitCannotWrite; quit = true; }
            }
            foreach (var probe in _pendingProbes)
                if (!WriteProbe(probe, scene, screen, frame)) { exitCode = ExitCannotWrite; quit = true; }
            _pendingProbes.Clear();
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            if (dry)
            {
                // Nothing new to show: the batch is handed to GL and the window's events are read, with no swap.
                Rlgl.DrawRenderBatchActive();
                Raylib.PollInputEvents();
            }
            else Raylib.EndDrawing();
            long t2 = clock.ElapsedTicks;
            frame++;
            if (firstFrameMs < 0)
            {
                firstFrameMs = FrameStats.SinceProcessStart();
                WindowCheckMarker.Set(_markFolder, _markDisplay);
                if (_options.Measure) Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"measure: first frame drawn {firstFrameMs:F0} ms after process start"));
            }
            // Every frame counts towards the worst frame and update, the warm-up and level loads too.
            if (stats is not null) stats.Watch(frame, scene.Clock.UnscaledTime, (t1 - t0) * 1000.0 / Stopwatch.Frequency, (t2 - t0) * 1000.0 / Stopwatch.Frequency, loadingAtStart || _session.Loading);
            if (stats is not null && measuredFrom < 0 && frame > warmup && scene.Clock.UnscaledTime >= warmupSeconds) measuredFrom = (int)frame;
            if (stats is not null && measuredFrom >= 0)
            {
                double f = 1000.0 / Stopwatch.Frequency;
                stats.Add((t1 - t0) * f, (t2 - t1) * f, (t2 - t0) * f, a1 - a0, a2 - a1);
            }
            if (frameBudget > 0 && (stats is null ? frame >= frameBudget : measuredFrom >= 0 && frame - measuredFrom >= frameBudget)) quit = true;
            if (_session.Finished is int finished)
            {
                exitCode = finished;
                quit = true;
            }
        }
        if (stats is not null)
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"measure: last frame {_renderer.DrawCalls} draw calls, {_renderer.Culled} objects outside the view skipped | edges: {EdgeMode()}\n") + stats.Report(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), firstFrameMs, _session.Caption.Length > 0 ? _session.Caption : _session.ToString() ?? "", capped: false) + "\n" + stats.WorstReport());
        if (_session.DrivesInput && _session.Finished is null && exitCode == ExitOk)
        {
            Console.Error.WriteLine("Knotless: autoplay stopped before every level was played");
            exitCode = ExitIncomplete;
        }
        return exitCode;
    }

    bool _dryFrames;

    /// <summary>True when a run draws in full only the frames a screenshot or probe reads: a scripted, frame-counted or
    /// autoplayed run on the fixed clock, not measured and not asked to draw every frame. Its other frames are dry
    /// (<see cref="DryDraw"/>), so its game frames, screenshots and probes are those of a run that draws every frame.</summary>
    public static bool DrawsOnlyLookedAtFrames(HostOptions options, bool scripted) =>
        options.FixedStep && !options.DrawEveryFrame && !options.Measure && (scripted || options.Frames > 0 || options.Autoplay > 0);

    /// <summary>A frame nobody looks at: the renderer and the screens take every step of a full frame (their eased
    /// highlights, frame count, rope meshes and text fitting move on exactly as drawn), but the scissor keeps all but
    /// one pixel from being rasterised, and the edge-smoothing pass is left out.</summary>
    void DryDraw(Scene scene, Vec2 screen, float dt)
    {
        Raylib.BeginScissorMode(0, 0, 1, 1);
        _renderer.PixelScale = Vec2.One;
        _renderer.Draw(scene, screen, _pointer.Position, dt, _session.CameraShake);
        _session.DrawScreens();
        Raylib.EndScissorMode();
    }

    /// <summary>How the window smooths edges, for the --measure report.</summary>
    string EdgeMode() =>
        _edges is not null ? "edge-smoothing pass" : Raylib.IsWindowState(ConfigFlags.Msaa4xHint) ? "4x multisampling" : "not smoothed";

    bool _finishing;

    /// <summary>After the last script line, run a few more frames so the final state is drawn, then stop.</summary>
    bool FinishAfterScript()
    {
        if (_finishing) return true;
        _finishing = true;
        return false;
    }

    bool RunStep(ScriptStep step, ref bool quit)
    {
        var scene = _session.Scene;
        var cam = scene.Physics.MainCamera;
        var screen = new Vec2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        switch (step.Verb)
        {
            case ScriptVerb.Tap: _pointer.InjectTap(new Vec2(step.A, step.B)); return true;
            case ScriptVerb.Press: _pointer.InjectPress(new Vec2(step.A, step.B)); return true;
            case ScriptVerb.Move: _pointer.InjectMove(new Vec2(step.A, step.B)); return true;
            case ScriptVerb.Release: _pointer.InjectRelease(); return true;
            case ScriptVerb.TapHandle:
            case ScriptVerb.TapAnchor:
            case ScriptVerb.PressHandle:
            case ScriptVerb.MoveToAnchor:
                {
                    bool handle = step.Verb is ScriptVerb.TapHandle or ScriptVerb.PressHandle;
                    var list = handle ? Probe.Handles(scene) : Probe.Anchors(scene);
                    int i = (int)step.A;
                    if (i >= list.Count || cam is null)
                    {
                        Console.Error.WriteLine($"Knotless: script line {step.Line}: there is no {(handle ? "handle" : "anchor")} {i} (the scene has {list.Count})");
                        return false;
                    }
                    if (!cam.Model.WorldToScreen(list[i].SceneObject.Position, screen, out var p))
                    {
                        Console.Error.WriteLine($"Knotless: script line {step.Line}: that object is behind the camera");
                        return false;
                    }
                    if (step.Verb == ScriptVerb.PressHandle) _pointer.InjectPress(p);
                    else if (step.Verb == ScriptVerb.MoveToAnchor) _pointer.InjectMove(p);
                    else _pointer.InjectTap(p);
                    return true;
                }
            case ScriptVerb.TapButton:
                {
                    if (!TryFindButton(scene, step.Text, out var centre))
                    {
                        Console.Error.WriteLine($"Knotless: script line {step.Line}: no shown button named '{step.Text}'");
                        return false;
                    }
                    _pointer.InjectTap(centre);
                    return true;
                }
            case ScriptVerb.Key:
                if (KeyActions.Named(step.Text) is var action && action != PlayActions.None) _pointer.InjectActions(action);
                else _scriptKey = step.Text;
                return true;
            case ScriptVerb.Screenshot: _pendingShots.Add(step.Text); return true;
            case ScriptVerb.Probe: _pendingProbes.Add(step.Text); return true;
            case ScriptVerb.Restart: _session.Restart(); return true;
            case ScriptVerb.Quit: quit = true; return true;
        }
        return true;
    }

    /// <summary>Screen centre of the first shown button whose object has <paramref name="name"/>.</summary>
    static bool TryFindButton(Scene scene, string name, out Vec2 centre)
    {
        centre = default;
        foreach (var b in scene.FindComponents<Knotless.Engine.UI.UiButton>())
        {
            var o = b.SceneObject;
            if (!b.IsActiveAndEnabled || !string.Equals(o.Name, name, StringComparison.Ordinal)) continue;
            var rect = o.GetComponent<Knotless.Engine.UI.UiRect>();
            var canvas = rect?.Canvas;
            if (rect is null || canvas is null) continue;
            centre = canvas.ToScreen(rect.Box).Center;
            return true;
        }
        return false;
    }

    string? _scriptKey;

    /// <summary>Escape closes the open menu or quits, F11 toggles borderless full screen, R restarts the level; a
    /// script's F1 opens or closes the development panel.</summary>
    void HandleKeys(ref bool quit)
    {
        string? k = _scriptKey;
        _scriptKey = null;
        if ((k == "escape" || Raylib.IsKeyPressed(KeyboardKey.Escape)) && !_session.HandleEscape()) quit = true;
        if (k == "f11" || Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            // The game keeps the choice (its settings switch follows); without one the window toggles at once.
            if (Choices is { } choices) choices.SetFullScreen(!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
            else Raylib.ToggleBorderlessWindowed();
        }
        if (k == "r" || Raylib.IsKeyPressed(KeyboardKey.R)) _session.Restart();
        // F1 typed in the window reaches the development panel through the session's own key handling.
        if (k == "f1") _session.ToggleDevelopmentPanel();
    }

    SettingsChoices? _choices;
    bool _choicesLooked;

    /// <summary>The game's settings (full screen among them), or null for a session without them.</summary>
    SettingsChoices? Choices
    {
        get
        {
            if (!_choicesLooked)
            {
                _choicesLooked = true;
                _choices = _session.Scene.FindComponent<SettingsChoices>();
                _choices?.Load();
            }
            return _choices;
        }
    }

    bool _fullScreenSeen, _fullScreenWanted;

    /// <summary>Puts the window in borderless full screen, or back, when the game's full screen setting says so (at
    /// the start, and whenever it changes: the settings switch or F11). A size given on the command line opens the
    /// window as asked; only a change made then moves it. The windowed size is stored before the window leaves it,
    /// so it is remembered as it was.</summary>
    void FollowFullScreen()
    {
        if (Choices is not { } choices) return;
        bool want = choices.FullScreen;
        if (!_fullScreenSeen)
        {
            _fullScreenSeen = true;
            _fullScreenWanted = want;
            if (_options.SizeGiven) return;
        }
        else if (want == _fullScreenWanted) return;
        _fullScreenWanted = want;
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (want == full) return;
        if (!full) SavePlacement();
        Raylib.ToggleBorderlessWindowed();
    }

    void DrawOverlay(Vec2 screen)
    {
        _caption.Set(_session.Caption);
        if (_caption.Text.Length > 0)
            Raylib.DrawText(_caption.Pointer, 12, (int)screen.Y - 26, 18, new Color(255, 255, 255, 220));
    }

    int _windowWidth, _windowHeight;
    bool _fitReported;

    /// <summary>The window size <paramref name="width"/> x <paramref name="height"/> fitted to <paramref name="screen"/>
    /// (unchanged when the screen is unknown or large enough).</summary>
    public static (int Width, int Height) FitToScreen(int width, int height, (int Width, int Height)? screen) =>
        screen is { Width: > 0, Height: > 0 } s ? (Math.Min(width, s.Width), Math.Min(height, s.Height)) : (width, height);

    /// <summary>One line, once, when the size asked with <c>--size</c> did not fit the screen (a stored window size
    /// from a larger screen is fitted without a word).</summary>
    void ReportFit(int width, int height, string screen)
    {
        if (!_options.SizeGiven || _fitReported || (width == _options.Width && height == _options.Height)) return;
        _fitReported = true;
        Console.Error.WriteLine($"Knotless: --size {_options.Width}x{_options.Height} is larger than the screen ({screen}); the window is {width}x{height}");
    }

    /// <summary>An open window larger than its monitor is shrunk to fit it.</summary>
    void FitToScreen()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        var (w, h) = FitToScreen(_windowWidth, _windowHeight, (mw, mh));
        if (w == _windowWidth && h == _windowHeight) return;
        ReportFit(w, h, $"{mw}x{mh}");
        (_windowWidth, _windowHeight) = (w, h);
        Raylib.SetWindowSize(w, h);
    }

    /// <summary>Writes the probe of the frame (as a screenshot's JSON, without the image). On failure prints one line
    /// naming the file and the reason, and returns false.</summary>
    bool WriteProbe(string path, Scene scene, Vec2 screen, long frame)
    {
        string full = path;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Probe.Write(full, scene, _renderer, screen, frame);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"Knotless: cannot write probe '{full}': {e.Message}");
            return false;
        }
    }

    /// <summary>Writes the frame as a PNG and the probe beside it. On failure prints one line naming the file and
    /// the reason, and returns false (the run then ends with <see cref="ExitCannotWrite"/>).</summary>
    bool Capture(string path, Scene scene, Vec2 screen, long frame)
    {
        string full = path;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is IOException or NotSupportedException or ArgumentException) { }
        var img = Raylib.LoadImageFromScreen();
        string? why;
        try { why = PngFile.TryWrite(img, full); }
        finally { Raylib.UnloadImage(img); }
        if (why is null && Probe.Write(Path.ChangeExtension(full, ".json"), scene, _renderer, screen, frame) is { } probeProblem)
            why = $"its probe {Path.ChangeExtension(full, ".json")} {probeProblem}";
        if (why is null) return true;
        Console.Error.WriteLine($"Knotless: cannot write screenshot '{full}': {why}");
        return false;
    }
}
