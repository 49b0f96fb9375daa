using Knotless.Engine;

namespace Knotless.Bot;

/// <summary>
/// Measures how often the rope physics disagrees with the twist model over random legal moves made through the
/// real input path: after every move, the untangle test's contacts and the twists read from the particles are
/// compared with the model's prediction. Levels are played in turn from <c>firstLevel</c> (counted from 0); an island
/// that random play has not finished after <see cref="IslandPatience"/> game seconds is reset.
/// </summary>
public static class AgreementProbe
{
    public const double IslandPatience = 90;

    public static AgreementTally RunRandom(GameContent content, int moves, ulong seed, Action<string>? trace = null,
        Action<Knotless.Solver.IslandLayout, int[], int[]>? moveChecked = null, GameSettings? settings = null,
        Action<HeadlessGame>? configure = null, int firstLevel = 0)
    {
        var store = new MemorySettingsStore();
        if (firstLevel > 0) store.SetInt(PlayerSO.CurrentLevelKey, firstLevel);
        using var run = HeadlessGame.Create(content, seed, store, settings);
        configure?.Invoke(run);
        var bot = new PuzzleBot(run.Scene, run.Input, run.Game.GameManager, run.Game.ControlManager)
        {
            RandomPlay = new GameRandom(seed * 7919 + 1),
            Trace = trace,
            MoveChecked = moveChecked,
        };
        bool ended = false, loaded = false;
        void OnEnd(int level) => ended = true;
        void OnLoaded(List<SceneObject> islands, int index, bool tutorial) => loaded = true;
        var subscriptions = new Subscriptions();
        EventManager.SubscribeEndLevel(subscriptions, OnEnd);
        EventManager.SubscribeLevelLoaded(subscriptions, OnLoaded);
        try
        {
            double islandSince = 0;
            int island = -1;
            double limit = moves * 30.0 + 60.0;
            while (bot.Agreement.Moves < moves && run.Scene.Clock.Time < limit && bot.Failure is null)
            {
                if (loaded)
                {
                    loaded = false;
                    ended = false;
                    bot.Restart();
                }
                if (ended)
                {
                    ended = false;
                    run.Game.UIManager.NextLevel();
                }
                if (run.Game.GameManager.currentIslandIndex != island)
                {
                    island = run.Game.GameManager.currentIslandIndex;
                    islandSince = run.Scene.Clock.Time;
                }
                if (run.Scene.Clock.Time - islandSince > IslandPatience && !run.Game.ControlManager.moveRopeToAnchor)
                {
                    run.Game.UIManager.ResetGame();
                    bot.Restart();
                    island = -1;
                }
                bot.Tick();
                run.Host.Step(HeadlessGame.Frame);
            }
            return bot.Agreement;
        }
        finally
        {
            subscriptions.UnsubscribeAll();
        }
    }
}
