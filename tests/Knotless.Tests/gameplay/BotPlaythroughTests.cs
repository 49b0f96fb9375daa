/*
 * Checks that the shipped content loads without errors, then has the bot play a level in a
 * headless game by drags alone, stepping frame by frame until the session is done.
 */
using Knotless.Bot;

namespace Knotless.Tests.Gameplay;

public sealed class BotPlaythroughTests
{
    static readonly GameContent Shipped = GameContent.Load();

    [Fact]
    public void TheShippedContentLoadsCleanly()
    {
        Assert.Empty(Shipped.Errors);
        Assert.NotEmpty(Shipped.Levels);
    }

    [Theory]
    // The tutorial level, a two-island level and a level whose islands need two moves each.
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void TheBotCompletesLevelsByDraggingAtPar(int level)
    {
        var store = new MemorySettingsStore();
        // The level is chosen through the store, so it is set before the game is created with it.
        store.SetInt("playerCurrentLevel", level);
        var log = new StringWriter();
        using var game = HeadlessGame.Create(Shipped, seed: 3, store: store);
        game.Session?.Dispose();
        var session = game.StartSession(1, log);
        session.Bot.Trace = log.WriteLine;
        session.Bot.Drag = true;
        while (!session.IsDone)
        {
            session.BeforeFrame();
            game.Host.Step(HeadlessGame.Frame);
        }
        // The bot's trace goes to the log, which becomes the failure message.
        Assert.True(session.ExitCode == 0, log.ToString());
        var result = Assert.Single(session.Results);
        // Every move was a drag: not one tap.
        Assert.Equal(0, game.Input.TapCount);
        Assert.Equal(3, result.Stars);
        // The lower bound of 1 rejects a level finished without a counted move.
        Assert.InRange(result.Moves, 1, result.Par);
    }
}
