using System.Globalization;
using Knotless.Bot;
using Knotless.Engine;

namespace Knotless.Soak;

/// <summary>
/// A monkey soak of the whole game: built headless on a manual clock with the real file settings store, driven by a
/// <see cref="SoakMonkey"/> through the scene's input source, with the <see cref="SoakInvariants"/> checked after
/// every engine frame. Also checked: no component failed (an error in the scene's log, or an exception out of a
/// frame); allocation per frame, averaged over <see cref="AllocationWindow"/> frames of play without a level
/// being built, stays under <see cref="AllocationBudget"/>; managed memory after a full collection every
/// <see cref="MemoryCheckFrames"/> frames stays within <see cref="MemoryGrowthAllowance"/> of the first such
/// measure. The run stops at the first broken invariant. The same seed gives the same run.
/// </summary>
public sealed class SoakRun : IDisposable
{
    /// <summary>Game seconds of one frame.</summary>
    public const float Frame = 1f / 60f;
    /// <summary>Frames over which allocation is averaged.</summary>
    public const int AllocationWindow = 600;
    /// <summary>Largest mean allocation per frame in steady play, in bytes.</summary>
    public const long AllocationBudget = 16 * 1024;
    /// <summary>Frames between two measures of managed memory.</summary>
    public const int MemoryCheckFrames = 50_000;
    /// <summary>How far managed memory may grow past its first measure, in bytes.</summary>
    public const long MemoryGrowthAllowance = 64L << 20;

    readonly HeadlessHost _host;
    readonly SoakInvariants _invariants;
    readonly SoakMonkey _monkey;
    readonly Subscriptions _subscriptions = new();
    string? _error;
    bool _levelBuilt;
    int _levelsCompleted;
    long _frames;
    long _peak;
    long _maxFrameAllocation;
    long _windowBytes;
    int _windowFrames;
    bool _windowHadBuild;
    long _memoryBaseline = -1;

    /// <summary>Builds the game from <paramref name="content"/> (the shipped content when null) with its progress in
    /// <paramref name="dataFolder"/>'s settings file.</summary>
    public SoakRun(ulong seed, string dataFolder, GameContent? content = null)
    {
        Seed = seed;
        DataFolder = dataFolder;
        var scene = new Scene(seed);
        // Portrait or landscape, as players hold their devices.
        var sizes = new[] { new Vec2(540, 960), new Vec2(1280, 720), new Vec2(720, 1600), new Vec2(1920, 1080) };
        scene.Physics.ScreenSize = sizes[(int)(seed % (ulong)sizes.Length)];
        _host = new HeadlessHost(scene);
        Store = new FileSettingsStore(Path.Combine(dataFolder, DataDirectory.SettingsFileName), scene.Log);
        scene.Services.Set<ISettingsStore>(Store);
        Knotless.Generator.EndlessLevelSource.Register(scene);
        Input = ScriptedInput.Install(scene);
        scene.Log.Sink = e =>
        {
            if (e.Level == LogLevel.Error) _error ??= e.Message;
        };
        // Odd seeds play with the development panel open (its buttons are tapped too); even seeds see the screens as a
        // player does, with nothing over the level's own buttons.
        Game = GameSceneBuilder.Build(scene, content ?? LoadCopyOfShippedContent(dataFolder), developmentPanelOpen: seed % 2 == 1);
        EventManager.SubscribeLevelLoaded(_subscriptions, OnLevelLoaded);
        EventManager.SubscribeEndLevel(_subscriptions, OnEndLevel);
        EventManager.SubscribeResetGame(_subscriptions, OnSolverSwitch);
        EventManager.SubscribeChangeCurrentIsland(_subscriptions, OnIslandChanged);
        _invariants = new SoakInvariants(Game, Store);
        _monkey = new SoakMonkey(seed, Game, Input, () => new PuzzleBot(scene, Input, Game.GameManager, Game.ControlManager));
    }

    public ulong Seed { get; }
    public string DataFolder { get; }
    public FileSettingsStore Store { get; }
    public ScriptedInput Input { get; }
    public GameSceneObjects Game { get; }
    public SoakMonkey Monkey => _monkey;
    public long Frames => _frames;

    void OnLevelLoaded(List<SceneObject> islands, int levelIndex, bool isTutorialLevel)
    {
        _levelBuilt = true;
        OnSolverSwitch();
    }

    void OnSolverSwitch() => _invariants.SolverSwitchStarted = Game.Scene.Clock.Time;

    void OnIslandChanged(SceneObject island) => OnSolverSwitch();

    void OnEndLevel(int level) => _levelsCompleted++;

    /// <summary>Loads the shipped levels, palette and shapes from a copy in <paramref name="dataFolder"/>: the
    /// development panel's shape capture, which the monkey may tap, then writes to the copy and never to the game's
    /// own files (or a source tree's).</summary>
    /// <exception cref="IOException">The copy cannot be made (a full disk, a data folder that cannot be written).</exception>
    static GameContent LoadCopyOfShippedContent(string dataFolder)
    {
        string copy = Path.Combine(dataFolder, "assets");
        if (CopyFolder(GameContent.ShippedAssetsFolder, copy) is { } why) throw new IOException($"the shipped assets cannot be copied into {copy}: {why}");
        return GameContent.Load(assetsFolder: copy);
    }

    /// <summary>Largest shipped file copied, in bytes.</summary>
    const int MaxCopyBytes = 64 << 20;

    /// <summary>Copies every file of <paramref name="from"/> into <paramref name="to"/>; null, or what failed.</summary>
    static string? CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from))
        {
            string target = Path.Combine(to, Path.GetFileName(file));
            if (BoundedFile.TryRead(file, MaxCopyBytes, out var bytes) is { } unread) return $"{file}: {unread}";
            if (AtomicFile.TryWrite(target, bytes) is { } unwritten) return $"{target}: {unwritten}";
        }
        foreach (var dir in Directory.GetDirectories(from))
            if (CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir))) is { } why) return why;
        return null;
    }

    /// <summary>The data folder a soak uses: <c>$KNOTLESS_DATA_DIR</c> when set, else a fresh temporary folder.</summary>
    public static string ChooseDataFolder(Func<string, string?> env, ulong seed)
    {
        string? custom = env(DataDirectory.OverrideVariable);
        if (!string.IsNullOrWhiteSpace(custom)) return Path.GetFullPath(custom);
        string folder = Path.Combine(Path.GetTempPath(), "knotless-soak-" + seed.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Runs one frame (several engine frames when the monkey taps more than once in it) and checks the
    /// invariants after each; returns the first broken one, or null.</summary>
    public string? Step()
    {
        _monkey.Frame = _frames;
        int parts = _monkey.BeforeFrame(out float seconds);
        if (_monkey.TakeDisruption()) _windowHadBuild = true;
        for (int p = 0; p < parts; p++)
        {
            if (p > 0) _monkey.TapWithinBurst();
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                _host.Step(parts > 1 ? seconds / parts : seconds);
            }
            catch (Exception ex)
            {
                return $"exception out of the frame: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}";
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (_error is not null) return "a component failed: " + _error;
            if (_levelBuilt)
            {
                _levelBuilt = false;
                _windowHadBuild = true;
                _invariants.Refresh(levelBuilt: true);
                _monkey.Refresh();
            }
            else if ((_frames & 63) == 0) _invariants.Refresh(levelBuilt: false);
            if (_invariants.Check() is { } broken) return broken;
            if (Allocation(allocated) is { } heavy) return heavy;
        }
        _frames++;
        if (_frames % 1000 == 0) _peak = Math.Max(_peak, GC.GetTotalMemory(false));
        if (_frames % MemoryCheckFrames == 0 && Memory() is { } growing) return growing;
        return null;
    }

    string? Allocation(long allocated)
    {
        if (allocated > _maxFrameAllocation) _maxFrameAllocation = allocated;
        _windowBytes += allocated;
        if (++_windowFrames < AllocationWindow) return null;
        long mean = _windowBytes / _windowFrames;
        bool steady = !_windowHadBuild;
        _windowBytes = 0;
        _windowFrames = 0;
        _windowHadBuild = false;
        if (steady && mean > AllocationBudget)
            return $"{mean} bytes allocated per frame on average over {AllocationWindow} frames of play (budget {AllocationBudget})";
        return null;
    }

    string? Memory()
    {
        long now = GC.GetTotalMemory(forceFullCollection: true);
        _peak = Math.Max(_peak, now);
        if (_memoryBaseline < 0) { _memoryBaseline = now; return null; }
        if (now > _memoryBaseline + MemoryGrowthAllowance)
            return $"managed memory grew from {_memoryBaseline >> 20} MB to {now >> 20} MB";
        return null;
    }

    /// <summary>Runs <paramref name="frames"/> frames or until an invariant breaks.</summary>
    public SoakResult Run(long frames)
    {
        string? failure = null;
        while (_frames < frames)
        {
            failure = Step();
            if (failure is not null)
            {
                failure += $" (level {Game.GameManager.currentLevel}, island {Game.GameManager.currentIslandIndex}, control {Game.ControlManager.Phase}; last actions {_monkey.RecentActions()})";
                break;
            }
        }
        _peak = Math.Max(_peak, GC.GetTotalMemory(false));
        return new SoakResult(Seed, _frames, Game.Scene.Clock.Time, _levelsCompleted, _monkey.Taps, _invariants.Checked, _peak,
            _maxFrameAllocation, failure, _frames, (long[])_monkey.ActionCounts.Clone(),
            Game.PlayerManager.playerInfo.coinsSpent);
    }

    /// <summary>The soak command: <paramref name="frames"/> frames with <paramref name="seed"/>, progress in
    /// <c>$KNOTLESS_DATA_DIR</c> or a fresh temporary folder. Prints the failure line or the summary; returns 0 when
    /// every invariant held, 1 otherwise.</summary>
    public static int RunCommand(long frames, ulong seed, TextWriter output, Func<string, string?>? env = null)
    {
        string folder = ChooseDataFolder(env ?? Environment.GetEnvironmentVariable, seed);
        output.WriteLine($"soak: seed {seed}, {frames} frames, data in {folder}");
        SoakRun run;
        try { run = new SoakRun(seed, folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"soak: cannot start: {ex.Message}");
            return 1;
        }
        using var owned = run;
        var result = run.Run(frames);
        if (!result.Passed) output.WriteLine(result.FailureLine());
        output.WriteLine(result.Summary());
        return result.Passed ? 0 : 1;
    }

    public void Dispose()
    {
        _monkey.Bot.Detach();
        _subscriptions.UnsubscribeAll();
        Game.Scene.Events.Clear();
    }
}
