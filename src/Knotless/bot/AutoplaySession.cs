using System.Globalization;
using Knotless.Engine;

namespace Knotless.Bot;

/// <summary>
/// Lets the bot play a number of levels of a built game scene, one after the other, and writes one line per level:
/// its number and ID, the moves made, the game seconds from the level's announcement to its last meeple's
/// arrival, the result, then the level's par and the score and stars earned. The host calls <see cref="BeforeFrame"/> before every frame until <see cref="IsDone"/>.
/// The scene's input must be a <see cref="ScriptedInput"/>.
/// </summary>
public sealed class AutoplaySession : IDisposable
{
    /// <summary>Game seconds a level may take before it counts as failed, at the least.</summary>
    public const double LevelTimeLimit = 600;
    /// <summary>Game seconds allowed per island: a level of many islands gets this much for each of them when that
    /// is more than <see cref="LevelTimeLimit"/>.</summary>
    public const double IslandTimeLimit = 60;

    /// <summary>The game seconds a level of <paramref name="islands"/> islands may take.</summary>
    public static double TimeLimitFor(int islands) => Math.Max(LevelTimeLimit, IslandTimeLimit * islands);
    /// <summary>Game seconds the meeples get after the level end to reach their finishing state.</summary>
    public const double FinishGrace = 10;

    readonly GameSceneObjects _game;
    readonly TextWriter _output;
    readonly int _levels;
    readonly PuzzleBot _bot;
    int _played;
    int _completed;
    bool _loaded;
    bool _ended;
    double _levelStart;
    double _endedAt;
    int _movesAtStart;
    int _levelIndex;
    bool _waitingForNext;
    readonly Subscriptions _subscriptions = new();

    public AutoplaySession(GameSceneObjects game, int levels, TextWriter output)
    {
        _game = game;
        _levels = levels;
        _output = output;
        Input = game.Scene.Services.Get<IInputSource>() as ScriptedInput
            ?? throw new InvalidOperationException("Autoplay needs the scene's input to be a ScriptedInput.");
        _bot = new PuzzleBot(game.Scene, Input, game.GameManager, game.ControlManager);
        EventManager.SubscribeLevelLoaded(_subscriptions, OnLevelLoaded);
        EventManager.SubscribeEndLevel(_subscriptions, OnEndLevel);
    }

    /// <summary>For a windowed host: makes a <see cref="ScriptedInput"/> the scene's input source (the host must then
    /// leave the input alone and not install its own pointer) and starts a session over the built game.</summary>
    public static AutoplaySession Attach(GameSceneObjects game, int levels, TextWriter output)
    {
        ScriptedInput.Install(game.Scene);
        return new AutoplaySession(game, levels, output);
    }

    public ScriptedInput Input { get; }
    public PuzzleBot Bot => _bot;
    public bool IsDone { get; private set; }
    /// <summary>Levels completed so far.</summary>
    public int Completed => _completed;
    /// <summary>One entry per level played.</summary>
    public List<AutoplayResult> Results { get; } = new();
    /// <summary>0 when every requested level was completed, 1 otherwise (valid once <see cref="IsDone"/>).</summary>
    public int ExitCode => _completed == _levels ? 0 : 1;

    void OnLevelLoaded(List<SceneObject> islands, int levelIndex, bool isTutorialLevel)
    {
        _loaded = true;
        _ended = false;
        _waitingForNext = false;
        _levelIndex = levelIndex;
        _levelStart = _game.Scene.Clock.Time;
        _movesAtStart = _bot.Moves;
        _bot.Restart();
    }

    void OnEndLevel(int level)
    {
        _ended = true;
        _endedAt = _game.Scene.Clock.Time;
    }

    /// <summary>Lets the bot act; call once before every frame.</summary>
    public void BeforeFrame()
    {
        if (IsDone || !_loaded || _waitingForNext) return;
        double now = _game.Scene.Clock.Time;
        if (_ended)
        {
            bool finished = AllMeeplesFinished();
            if (!finished && now - _endedAt < FinishGrace) return;
            Finish(finished ? "completed" : "failed: the meeples did not all finish on the last island");
            return;
        }
        if (_bot.Failure is not null)
        {
            Finish("failed: " + _bot.Failure);
            return;
        }
        double limit = TimeLimitFor(_game.GameManager.islands?.Count ?? 0);
        if (now - _levelStart > limit)
        {
            Finish(string.Create(CultureInfo.InvariantCulture, $"failed: not done after {limit:0} s"));
            return;
        }
        _bot.Tick();
    }

    /// <summary>True when every meeple of the level stands still on the final island with "Finished" set.</summary>
    public bool AllMeeplesFinished()
    {
        var islands = _game.GameManager.islands;
        if (islands is null || islands.Count == 0) return false;
        var last = islands[^1];
        foreach (var m in _game.GameManager.meepleControls)
        {
            if (!m.SceneObject.IsAlive) continue;
            if (m.currentIsland != last || m.moveMeeple) return false;
            if (m.meepleAnimator is null || !m.meepleAnimator.GetBool(MeepleControll.FinishedParameter)) return false;
        }
        return true;
    }

    void Finish(string result)
    {
        _played++;
        bool ok = result == "completed";
        if (ok) _completed++;
        double seconds = _game.Scene.Clock.Time - _levelStart;
        int moves = _bot.Moves - _movesAtStart;
        string id = _game.LevelDesign.LevelRecord(_levelIndex)?.LevelID ?? "?";
        var keeper = _game.GameManager.GetComponent<ScoreKeeper>();
        int par = keeper is { ParKnown: true } ? keeper.Par : -1;
        int score = keeper is null ? 0 : ok ? keeper.FinishedScore : keeper.Score;
        int stars = keeper is null ? 0 : ok ? keeper.FinishedStars : 0;
        Results.Add(new AutoplayResult(_levelIndex, id, moves, seconds, ok, result, par, score, stars));
        string parText = par < 0 ? "?" : par.ToString(CultureInfo.InvariantCulture);
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Name(_levelIndex)} ({id}): {moves} moves, {seconds:0.0} s game time, {result}, par {parText}, score {score}, {stars} stars"));
        if (!ok || _played >= _levels)
        {
            IsDone = true;
            return;
        }
        _waitingForNext = true;
        _loaded = false;
        _game.UIManager.NextLevel();
    }

    /// <summary>How a level is named in the output: "level 12", or "daily 2026-12-31" for a day's puzzle.</summary>
    static string Name(int index) => DailyLevels.IsDaily(index)
        ? "daily " + DailyLevels.DayOf(index).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
        : "level " + (index + 1).ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        _subscriptions.UnsubscribeAll();
    }
}
