using Knotless.Engine;

namespace Knotless.Bot;

/// <summary>A whole game built headless for the bot: scene, host, scripted input, in-memory settings, the inline
/// solver service, and an autoplay session. Frames are 1/60 s of game time.</summary>
public sealed class HeadlessGame : IDisposable
{
    public const float Frame = 1f / 60f;

    HeadlessGame(HeadlessHost host, ScriptedInput input, ISettingsStore store, GameSceneObjects game)
    {
        Host = host;
        Input = input;
        Store = store;
        Game = game;
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public ScriptedInput Input { get; }
    public ISettingsStore Store { get; }
    public GameSceneObjects Game { get; }
    public AutoplaySession Session { get; private set; } = null!;

    /// <summary>Builds the game from <paramref name="content"/>; the player starts at the first level with no coins
    /// unless <paramref name="store"/> (a memory store when null) says otherwise.</summary>
    public static HeadlessGame Create(GameContent content, ulong seed = 1, ISettingsStore? store = null, GameSettings? settings = null)
    {
        var host = new HeadlessHost(new Scene(seed));
        store ??= new MemorySettingsStore();
        host.Scene.Services.Set<ISettingsStore>(store);
        Knotless.Generator.EndlessLevelSource.Register(host.Scene);
        // Answers at once, so a headless run plays the same on any machine.
        host.Scene.Services.Set<Knotless.Solver.ILevelSolverService>(new Knotless.Solver.InlineLevelSolver());
        var input = ScriptedInput.Install(host.Scene);
        var game = GameSceneBuilder.Build(host.Scene, content, settings);
        return new HeadlessGame(host, input, store, game);
    }

    /// <summary>Plays <paramref name="levels"/> levels; returns 0 when all were completed.</summary>
    public int Play(int levels, TextWriter output) => Play(StartSession(levels, output));

    /// <summary>Runs frames until <paramref name="session"/> is done; returns its exit code.</summary>
    public int Play(AutoplaySession session)
    {
        while (!session.IsDone)
        {
            session.BeforeFrame();
            Host.Step(Frame);
        }
        return session.ExitCode;
    }

    /// <summary>Creates the session without running it (for step-by-step drivers such as benchmarks).</summary>
    public AutoplaySession StartSession(int levels, TextWriter output)
    {
        Session?.Dispose();
        Session = new AutoplaySession(Game, levels, output);
        return Session;
    }

    public void Dispose()
    {
        Session?.Dispose();
        Scene.Events.Clear();
    }
}
