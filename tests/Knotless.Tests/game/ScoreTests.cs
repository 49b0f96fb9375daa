using Knotless.Bot;
using Knotless.Engine;
using Knotless.Solver;

namespace Knotless.Tests.Game;

/// <summary>Score, moves, par and stars of whole levels played through taps: the bot plays the solver's moves, and
/// a test may first make moves of its own that no fewest-move plan makes.</summary>
public sealed class ScoreTests
{
    static readonly GameContent Shipped = ScoredContent();

    /// <summary>The shipped levels with level 2 as it was first shipped (two islands needing 1 and 2 moves, where a
    /// move freeing nothing costs further moves), kept as a fixture for these tests.</summary>
    static GameContent ScoredContent()
    {
        var content = GameContent.Load();
        string fixtures = Path.Combine(Path.GetDirectoryName(StarterShapes.SourceAssetsFolder())!, "..", "..", "tests", "Knotless.Tests", "game", "fixtures");
        var read = LevelFileReader.ReadFile(Path.Combine(fixtures, "two-islands.json"), LevelLimits.From(GameSettings.Default));
        content.Levels[Level] = read.Level!;
        foreach (var r in RopeShapeFile.Load(Path.Combine(fixtures, "two-islands-shapes.json"), GameSettings.Default.ropeParticleCount, new List<string>()).ropePositions)
            content.RopeShapes.StoreData(r);
        return content;
    }
    // The second level of the fixture content: island 0 needs 1 move, island 1 needs 2.
    const int Level = 1;
    const int LevelPar = 3;

    sealed class Played
    {
        public required HeadlessGame Game;
        public required ScoreKeeper Keeper;
        public required string Trace;
        public int OwnMoves;
    }

    /// <summary>Plays level <see cref="Level"/>: first <paramref name="wasted"/> moves of the test's own that each add
    /// to the fewest moves left, then the bot to the end.</summary>
    static Played Play(int wasted)
    {
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CurrentLevelKey, Level);
        var game = HeadlessGame.Create(Shipped, seed: 3, store: store);
        var log = new StringWriter();
        var session = game.StartSession(1, log);
        session.Bot.Trace = log.WriteLine;
        var keeper = game.Game.GameManager.GetComponent<ScoreKeeper>()!;
        int own = 0;
        if (wasted > 0)
        {
            var flow = game.Game.GameManager;
            Assert.True(game.Host.RunUntil(() => flow.InPlay is { IsSimulated: true }, 5f, HeadlessGame.Frame));
            game.Host.RunFor(2.5f, HeadlessGame.Frame);
            for (int i = 0; i < wasted; i++)
            {
                TapMoves.MoveFreeingNothing(game, addsMoves: true);
                own++;
            }
        }
        while (!session.IsDone)
        {
            session.BeforeFrame();
            game.Host.Step(HeadlessGame.Frame);
        }
        Assert.True(session.ExitCode == 0, log.ToString());
        return new Played { Game = game, Keeper = keeper, Trace = log.ToString(), OwnMoves = own };
    }

    [Theory]
    // At par: the full score and 3 stars.
    [InlineData(0)]
    // One move that a fewest plan never makes costs at least one further move: fewer points, fewer stars.
    [InlineData(1)]
    public void TheLevelIsScoredAgainstItsParAndTheScreensShowIt(int wasted)
    {
        var run = Play(wasted);
        var k = run.Keeper;
        using var game = run.Game;
        Assert.True(k.ParKnown);
        Assert.Equal(LevelPar, k.Par);
        Assert.Equal(new[] { 1, 2 }, k.IslandPars);
        int moves = k.Moves;
        if (wasted == 0) Assert.Equal(LevelPar, moves);
        else Assert.True(moves >= LevelPar + 2 * wasted, run.Trace);
        int score = ScoreRules.ScoreFor(moves, LevelPar);
        int stars = ScoreRules.StarsFor(moves, LevelPar);
        Assert.Equal(wasted == 0 ? 3 : moves - LevelPar <= 2 ? 2 : 1, stars);
        Assert.Equal(score, k.FinishedScore);
        Assert.Equal(stars, k.FinishedStars);

        var ui = game.Game.UIManager;
        var screens = game.Game.Screens;
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.currentScoreText!.Text);
        Assert.Equal($"MOVES {moves} / PAR {LevelPar}", screens.Score!.MovesText.Text);
        Assert.Equal($"SCORE: {score}", ui.levelScoreText!.Text);
        Assert.Equal(stars, screens.Score.StarsShown);
        Assert.Equal(stars, game.Store.GetInt(LevelStars.KeyFor(Level)));
        Assert.Equal(score, game.Store.GetInt(ScoreSO.KeyFor(Level)));
        Assert.True(ui.newBestScoreScreen!.ActiveSelf, "a first score is a new best");
    }

    /// <summary>Each level of the content, built and settled a few at a time on workers of their own
    /// (<see cref="Knotless.Tests.Gameplay.LevelJobs"/>).</summary>
    static readonly Knotless.Tests.Gameplay.LevelJobs ParReads =
        new("par read", ParIsReadOnceTheRopesHaveSettled, Shipped.Levels.Count, Knotless.Tests.Gameplay.LevelJobs.WorkersFor(6));

    [Fact]
    public void TheParIsReadOnceTheRopesHaveSettledAsTheLevelCheckReadsThem()
    {
        for (int level = 0; level < Shipped.Levels.Count; level++)
        {
            string? failure = ParReads.Result(level);
            Assert.True(failure is null, failure);
        }
    }

    /// <summary>Builds level <paramref name="level"/>: the par is not read before the ropes settle, and once they have
    /// it is the sum of the islands' pars as read then; null when so (a failed check throws).</summary>
    public static string? ParIsReadOnceTheRopesHaveSettled(int level)
    {
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CurrentLevelKey, level);
        using var game = HeadlessGame.Create(Shipped, store: store);
        var flow = game.Game.GameManager;
        var keeper = flow.GetComponent<ScoreKeeper>()!;
        Assert.True(game.Host.RunUntil(() => flow.islands is not null, 5f, HeadlessGame.Frame));
        Assert.True(keeper.ParPending, $"level {level + 1}: the par is read before the ropes settle");
        game.Host.RunFor(LevelCheck.SettleSeconds + 0.05f, HeadlessGame.Frame);
        int atBuild = keeper.Par;
        Assert.True(keeper.ParKnown, $"level {level + 1}");
        int settled = 0;
        for (int k = 0; k + 1 < flow.islands!.Count; k++)
            settled += global::LevelPar.OfIsland(flow.islands[k].GetComponent<IslandSetup>()!, out _);
        Assert.True(settled == atBuild, $"level {level + 1}: par {atBuild} at build, {settled} settled");
        return null;
    }

    [Fact]
    public void ARestartStartsTheCountAgainAndTheLiveScoreFollowsTheMoves()
    {
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CurrentLevelKey, Level);
        using var game = HeadlessGame.Create(Shipped, store: store);
        var flow = game.Game.GameManager;
        var keeper = flow.GetComponent<ScoreKeeper>()!;
        var label = game.Game.UIManager.currentScoreText!;
        Assert.True(game.Host.RunUntil(() => flow.InPlay is { IsSimulated: true }, 5f, HeadlessGame.Frame));
        game.Host.RunFor(2.5f, HeadlessGame.Frame);
        Assert.Equal("1000", label.Text);
        for (int i = 0; i < 4; i++)
        {
            TapMoves.MoveFreeingNothing(game, addsMoves: false);
            Assert.Equal(i + 1, keeper.Moves);
            // The score of a fewest-move finish from here: this island's fewest moves left, then the second's two.
            int left = LevelSolver.Solve(TapMoves.Read(game).Puzzle).MoveCount + 2;
            Assert.Equal(left, keeper.MovesLeft);
            Assert.Equal(ScoreRules.ScoreFor(i + 1 + left, LevelPar).ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
        }
        Assert.NotEqual("1000", label.Text);
        game.Game.UIManager.ResetGame();
        game.Host.Step(HeadlessGame.Frame);
        Assert.Equal(0, keeper.Moves);
        Assert.Equal("1000", label.Text);
        Assert.Equal($"MOVES 0 / PAR {LevelPar}", game.Game.Screens.Score!.MovesText.Text);
    }

    /// <summary>A move no fewest-move plan makes costs its points as soon as it lands (with an undo, the undo's move
    /// too); every right move after it keeps the score, and the level ends on the score the label showed.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWrongMoveCostsItsPointsAtOnceAndRightMovesKeepTheScoreToTheEnd(bool undo)
    {
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CurrentLevelKey, Level);
        using var game = HeadlessGame.Create(Shipped, seed: 3, store: store);
        var log = new StringWriter();
        var session = game.StartSession(1, log);
        var flow = game.Game.GameManager;
        var keeper = flow.GetComponent<ScoreKeeper>()!;
        var label = game.Game.UIManager.currentScoreText!;
        Assert.True(game.Host.RunUntil(() => flow.InPlay is { IsSimulated: true }, 5f, HeadlessGame.Frame));
        game.Host.RunFor(2.5f, HeadlessGame.Frame);
        Assert.Equal("1000", label.Text);

        TapMoves.MoveFreeingNothing(game, addsMoves: true);
        int left = LevelSolver.Solve(TapMoves.Read(game).Puzzle).MoveCount;
        Assert.True(left >= 1);
        int expected = ScoreRules.ScoreFor(1 + left + 2, LevelPar);
        Assert.True(expected <= 900);
        if (undo)
        {
            Assert.True(flow.GetComponent<MoveUndo>()!.Undo());
            Assert.True(game.Host.RunUntil(() => game.Game.ControlManager.Phase == ControlPhase.Idle, 5f, HeadlessGame.Frame));
            game.Host.Step(HeadlessGame.Frame);
            // Back where the level started, two moves spent.
            expected = ScoreRules.ScoreFor(2 + LevelPar, LevelPar);
        }
        string shown = expected.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(shown, label.Text);

        // The bot plays a fewest-move plan from here; the score never moves again.
        while (!session.IsDone)
        {
            session.BeforeFrame();
            game.Host.Step(HeadlessGame.Frame);
            if (game.Game.UIManager.finishGamePanel!.ActiveSelf) break;
            Assert.True(label.Text == shown, $"the score moved to {label.Text} after {keeper.Moves} moves\n{log}");
        }
        Assert.True(game.Game.UIManager.finishGamePanel!.ActiveSelf, log.ToString());
        Assert.Equal(0, keeper.MovesLeft);
        Assert.Equal(ScoreRules.ScoreFor(keeper.Moves, LevelPar), expected);
        Assert.Equal(expected, keeper.FinishedScore);
        Assert.Equal(shown, label.Text);
        Assert.Equal("SCORE: " + shown, game.Game.UIManager.levelScoreText!.Text);
        Assert.Equal(expected, store.GetInt(ScoreSO.KeyFor(Level)));
    }

    /// <summary>The game as the desktop host builds it on a settings file.</summary>
    static (HeadlessHost host, GameSceneObjects game) BuildOnFile(string file)
    {
        EventHubs.ResetAll();
        var host = new HeadlessHost(new Scene(3));
        host.Scene.Services.Set<ISettingsStore>(new FileSettingsStore(file, host.Scene.Log));
        ScriptedInput.Install(host.Scene);
        return (host, GameSceneBuilder.Build(host.Scene, Shipped));
    }

    [Fact]
    public void TheBestScoreAndStarsOfAPlayedLevelSurviveARestartOnTheSettingsFile()
    {
        using var dir = new Knotless.Tests.Progress.TempFolder();
        new FileSettingsStore(dir.SettingsFile).SetInt(PlayerSO.CurrentLevelKey, Level);
        var (host, game) = BuildOnFile(dir.SettingsFile);
        using (var session = new AutoplaySession(game, 1, TextWriter.Null))
        {
            while (!session.IsDone)
            {
                session.BeforeFrame();
                host.Step(HeadlessGame.Frame);
            }
            Assert.Equal(0, session.ExitCode);
        }
        foreach (var root in host.Scene.Roots.ToArray()) root.Destroy();
        host.Step(HeadlessGame.Frame);

        (host, game) = BuildOnFile(dir.SettingsFile);
        host.Step(HeadlessGame.Frame);
        Assert.Equal("1000", EventManager.OnRequestBestScoreForLevel(Level));
        Assert.Equal(3, LevelStars.For(host.Scene).StarsOf(Level));
        Assert.Equal(0, LevelStars.For(host.Scene).StarsOf(Level + 1));
        EventHubs.ResetAll();
    }
}
