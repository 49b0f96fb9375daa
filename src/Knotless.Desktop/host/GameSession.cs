using Knotless.Bot;
using Knotless.Desktop.Audio;
using Knotless.Desktop.UI;
using Knotless.Engine;
using Knotless.Engine.UI;
using Knotless.Solver;

namespace Knotless.Desktop.Host;

/// <summary>
/// The game itself as the window's session: the scene built from the shipped content with the player's settings
/// store. Restart (R) and Escape go through the screens, as their buttons do. With <see cref="StartAutoplay"/> the
/// bot plays instead of the player. Interactive play searches with the level solver on background threads
/// (<see cref="ThreadedLevelSolver"/>), so the window's frames never wait for a search; scripted runs (a script, a
/// frame count, a measurement, autoplay) use the <see cref="InlineLevelSolver"/>, so they play the same on every run.
/// </summary>
public sealed class GameSession : IGameSession, IDisposable
{
    readonly GameSceneObjects _objects;
    readonly DesktopFeedback _feedback;
    readonly UiRenderer _screens = new();
    bool _screensLoaded;
    AutoplaySession? _autoplay;
    readonly ThreadedLevelSolver? _threadedSolver;

    /// <param name="content">Loaded levels, palette and rope shapes (at least one level).</param>
    /// <param name="store">Where progress is kept; the host registers it before the scene is built.</param>
    /// <param name="followWindowState">Pause the game while the window is hidden; off for scripted runs, whose window may never have focus.</param>
    /// <param name="development">Open the development panel at start.</param>
    /// <param name="playerFiles">Write the analytics file in the player's data folder; false for runs whose progress
    /// is kept in memory too (autoplay, a level chosen on the command line).</param>
    /// <param name="inlineSolver">Answer the solver's requests at once on the frame (scripted runs) instead of on
    /// background threads.</param>
    /// <param name="calendar">Today's date for the game (the computer's local date when null).</param>
    /// <param name="daily">A day whose daily puzzle is loaded at the start instead of the player's next level.</param>
    public GameSession(GameContent content, ISettingsStore store, bool followWindowState, bool development, bool playerFiles = true, bool inlineSolver = false,
        ICalendar? calendar = null, DateOnly? daily = null)
    {
        Scene = new Scene();
        Scene.Services.Set(calendar ?? new SystemCalendar());
        // Warnings and errors of the game (refused level files, data problems) reach the terminal once, as the
        // content report and the other components write them to the log.
        Scene.Log.Sink = PrintProblem;
        Scene.Services.Set(store);
        Knotless.Generator.EndlessLevelSource.Register(Scene);
        Store = store;
        if (inlineSolver) Scene.Services.Set<ILevelSolverService>(new InlineLevelSolver());
        else
        {
            Scene.Services.Set<ILevelSolverService>(_threadedSolver = new ThreadedLevelSolver());
            // The workers start now rather than on the frame that asks for the first level's par, and the reading
            // and searching of a level's islands is compiled away from the frame that first reads them.
            _threadedSolver.Prestart();
            SolverWarmUp.Start();
            // Likewise the rope physics, compiled away from the frame that first simulates a level's ropes.
            RopeWarmUp.Start();
        }
        // Sound, haptics, analytics and the social client must be registered before the game's components wake.
        _feedback = new DesktopFeedback(Scene, followWindowState: followWindowState, analyticsFile: playerFiles);
        if (_feedback.Audio is SilentAudioPlayer) Console.Error.WriteLine("Knotless: sound is off (no sound device found)");
        _objects = GameSceneBuilder.Build(Scene, content, developmentPanelOpen: development);
        // The window goes on drawing frames behind the loading cover while a level is generated and built.
        _objects.LevelDesign.loadOverFrames = true;
        if (daily is not null && _objects.Controller.GetComponent<DailyPuzzle>() is { } puzzle) puzzle.playOnStart = daily;
        _feedback.Attach(development);
    }

    static void PrintProblem(LogEntry e)
    {
        if (e.Level == LogLevel.Info) return;
        Console.Error.WriteLine((e.Level == LogLevel.Error ? "Knotless: error: " : "Knotless: warning: ") + e.Message);
    }

    public Scene Scene { get; }
    public ISettingsStore? Store { get; }
    public GameSceneObjects Objects => _objects;

    public string Caption => "";

    /// <summary>Names the session in measurements.</summary>
    public override string ToString() => "game";

    public void Restart() => _objects.UIManager.ResetGame();

    public void WindowOpened()
    {
        _screens.Load();
        _screensLoaded = true;
    }

    public void FrameStarted() => _feedback.Update();

    public void ToggleDevelopmentPanel() => _feedback.ToggleDevelopmentPanel();

    /// <summary>Lets the bot play <paramref name="levels"/> levels from the current one, writing one line per level
    /// to <paramref name="output"/>. The bot's scripted input replaces the window's pointer.</summary>
    public void StartAutoplay(int levels, TextWriter output) => _autoplay = AutoplaySession.Attach(_objects, levels, output);

    public bool DrivesInput => _autoplay is not null;

    public bool Loading => _objects.LevelDesign.IsLoading || _objects.UIManager.loadingGamePanel is { ActiveInHierarchy: true };

    public int? Finished => _autoplay is { IsDone: true } a ? a.ExitCode : null;

    public void BeforeSceneFrame()
    {
        var autoplay = _autoplay;
        if (autoplay is null) return;
        // The tap on PLAY went to the screens only; from now on taps reach the level again.
        autoplay.Input.PointerOverUI = false;
        if (_objects.UIManager.startScreen is { ActiveInHierarchy: true })
        {
            TapPlay(autoplay.Input);
            return;
        }
        autoplay.BeforeFrame();
    }

    /// <summary>Taps the start screen's PLAY as a player would, once nothing covers it (the loading cover shows first).
    /// The tap counts as over the screens, so the level under the button does not see it.</summary>
    void TapPlay(ScriptedInput input)
    {
        var button = _objects.Screens.PlayButton;
        var rect = button.SceneObject.GetComponent<UiRect>();
        var canvas = rect?.Canvas;
        if (!button.IsActiveAndEnabled || rect is null || canvas is null) return;
        Vec2 centre = canvas.ToScreen(rect.Box).Center;
        var top = canvas.HitTest(centre);
        if (top is null || top.SceneObject.GetComponentInParent<UiButton>() != button) return;
        input.Tap(centre);
        input.PointerOverUI = true;
    }

    public Vec3 CameraShake
    {
        get
        {
            var haptics = _feedback.Haptics;
            var camera = Scene.Physics.MainCamera;
            if (camera is null || !haptics.IsActive) return Vec3.Zero;
            var model = camera.Model;
            // The picture moves by the pulse's share of the window at the depth of the ground the camera looks at.
            var forward = model.Forward;
            float depth = forward.Y < -0.05f ? MathF.Min(200f, model.Position.Y / -forward.Y) : 30f;
            return haptics.OffsetFor(model, Scene.Physics.ScreenSize, depth);
        }
    }

    public void DrawScreens() => _screens.Draw(Scene);

    public bool IsPointerOverUi(Vec2 point) => UiRenderer.IsPointerOverUi(Scene, point);

    public void WindowClosing()
    {
        if (_screensLoaded) _screens.Unload();
        _screensLoaded = false;
    }

    public void Dispose()
    {
        _autoplay?.Dispose();
        _threadedSolver?.Dispose();
        WindowClosing();
        _feedback.Dispose();
    }

    /// <summary>Goes back one step as <see cref="MenuBack"/> does (a lifted handle is put down first).</summary>
    public bool HandleEscape() => MenuBack.Back(_objects.UIManager);

    /// <summary>
    /// Opens the session on <paramref name="content"/> (the shipped content when null). With <paramref name="level"/>
    /// the game starts on that level (0 is the first), with <paramref name="daily"/> on that day's puzzle (the
    /// calendar saying it is that day), and with either or <paramref name="freshPlayer"/> in a fresh
    /// in-memory player record and with its analytics kept in memory, so a test, preview or autoplay run leaves the
    /// stored progress and the analytics file alone. <paramref name="inlineSolver"/> answers the solver's requests on
    /// the frame, for scripted runs that must play the same every time.
    /// Returns null with a message when there is nothing to play.
    /// </summary>
    public static GameSession? Open(GameContent? content, int level, bool followWindowState, bool development, bool freshPlayer, bool inlineSolver, out string problem,
        DateOnly? daily = null)
    {
        problem = "";
        content ??= GameContent.Load();
        if (!content.HasLevels)
        {
            problem = NoLevelMessage(content);
            return null;
        }
        if (LevelOutOfRange(content, level) is { } range)
        {
            problem = range;
            return null;
        }
        ISettingsStore store;
        bool playerFiles = level < 0 && !freshPlayer && daily is null;
        if (!playerFiles)
        {
            var memory = new MemorySettingsStore();
            memory.SetInt(PlayerSO.CurrentLevelKey, Math.Max(0, level));
            store = memory;
        }
        else store = FileSettingsStore.OpenDefault(time: TimeProvider.System);
        // A day's puzzle chosen on the command line plays as on that day.
        var calendar = daily is { } day ? new FixedCalendar(day) : null;
        return new GameSession(content, store, followWindowState, development, playerFiles, inlineSolver, calendar, daily);
    }

    /// <summary>Why <paramref name="level"/> (0 is the first, -1 for none) cannot be played from
    /// <paramref name="content"/>, or null when it can.</summary>
    public static string? LevelOutOfRange(GameContent content, int level) =>
        level < Knotless.Generator.EndlessLevels.MaxLevelNumber ? null
            : $"--level {level}: levels go from 0 to {Knotless.Generator.EndlessLevels.MaxLevelNumber - 1} ({content.Levels.Count} shipped, the rest generated)";

    /// <summary>One line saying why <paramref name="content"/> has nothing to play: every refusal, file and field.</summary>
    public static string NoLevelMessage(GameContent content)
    {
        var parts = new List<string>(content.Errors.Count);
        foreach (var e in content.Errors) parts.Add(string.Join(' ', e.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)));
        return "no playable level: " + string.Join("; ", parts);
    }
}
