using System.Globalization;
using Knotless.Bot;
using Knotless.Engine;
using Knotless.Solver;
using Knotless.Tests.Progress;
using Knotless.Tests.Solving;

namespace Knotless.Tests.Game;

/// <summary>The line under the completion word says what the move that freed a rope did to the score, and the
/// finish card puts its stars above the word.</summary>
public sealed class PraiseScoreTests
{
    static readonly GameContent Shipped = GameContent.Load();

    /// <summary>A move that frees some rope of <paramref name="p"/> but not every one; with <paramref name="costly"/>
    /// one after which the island needs no fewer moves than before (so it costs points), otherwise one of a
    /// fewest-move plan. Also gives the fewest moves left after it.</summary>
    static RopeMove FreeingMove(TwistPuzzle p, bool costly, out int left)
    {
        int fewest = LevelSolver.Solve(p).MoveCount;
        int all = (1 << p.RopeCount) - 1;
        for (int rope = 0; rope < p.RopeCount; rope++)
            for (int a = 0; a < p.AnchorCount; a++)
            {
                if (p.Anchors.IndexOf(a) >= 0) continue;
                var move = new RopeMove(rope, a);
                var after = HintPlanner.After(p, move);
                if (after.FreedMask == p.FreedMask || after.FreedMask == all) continue;
                var rest = LevelSolver.Solve(after);
                if (!rest.Solvable || (costly ? rest.MoveCount < fewest : rest.MoveCount != fewest - 1)) continue;
                left = rest.MoveCount;
                return move;
            }
        throw new InvalidOperationException("no such move in " + p);
    }

    static PraiseScore Praise(HeadlessGame game) => game.Game.UIManager.sessionCompleted!.GetComponent<PraiseScore>()!;

    [Theory]
    // Level 25's first island can lose a rope by a right move and by a costly one; level 27's too.
    [InlineData(24, false)]
    [InlineData(24, true)]
    [InlineData(26, false)]
    [InlineData(26, true)]
    public void TheLineUnderTheWordIsTheScoreTheMoveCostOrPerfect(int level, bool costly)
    {
        using var game = TapMoves.Ready(Shipped, level);
        // PLAY: the in-level screen, and the pop-up in it, shows.
        game.Game.UIManager.StartLevel();
        var keeper = game.Game.GameManager.GetComponent<ScoreKeeper>()!;
        Assert.True(keeper.ParKnown);
        int before = keeper.Score;
        var layout = TapMoves.Read(game);
        var move = FreeingMove(layout.Puzzle, costly, out int left);
        TapMoves.Move(game, layout, move);
        game.Host.Step(HeadlessGame.Frame);

        Assert.True(game.Game.UIManager.sessionCompleted!.ActiveSelf, "the freed rope shows no completion word");
        int after = ScoreRules.ScoreFor(1 + left + keeper.Par - keeper.IslandPars[0], keeper.Par);
        Assert.Equal(after, keeper.Score);
        var praise = Praise(game);
        if (costly)
        {
            Assert.True(after < before, $"the move kept the score {before}");
            Assert.Equal((after - before).ToString(CultureInfo.InvariantCulture), praise.Shown);
            Assert.Equal(PraiseScore.WarningInk, praise.change!.Color);
        }
        else
        {
            Assert.Equal(before, after);
            Assert.Equal(PraiseScore.KeptText, praise.Shown);
            Assert.Equal(PraiseScore.KeptInk, praise.change!.Color);
        }
        // The word itself is still one of the completion words, drawn as before.
        Assert.Contains(game.Game.UIManager.sessionCompleted.GetComponentInChildren<Knotless.Engine.UI.UiText>()!.Text, GameScreens.CompletionWords);
    }

    [Fact]
    public void TheLineWaitsForTheScoreWhileTheSolverThinksAndThenShowsIt()
    {
        using var solver = new GatedSolver();
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CurrentLevelKey, 24);
        using var game = HeadlessGame.Create(Shipped, seed: 3, store: store);
        game.Scene.Services.Set<ILevelSolverService>(solver);
        var keeper = game.Game.GameManager.GetComponent<ScoreKeeper>()!;
        Assert.True(game.Host.RunUntil(() => game.Game.GameManager.InPlay is { IsSimulated: true } && keeper.ParKnown, 5f, HeadlessGame.Frame));
        game.Host.RunFor(2.5f, HeadlessGame.Frame);
        game.Game.UIManager.StartLevel();
        var layout = TapMoves.Read(game);
        TapMoves.Move(game, layout, FreeingMove(layout.Puzzle, costly: true, out _));
        game.Host.RunFor(0.5f, HeadlessGame.Frame);

        Assert.True(keeper.Thinking);
        Assert.Equal("", Praise(game).Shown);
        var request = Assert.Single(solver.Quick);
        solver.Open(request);
        request.Wait();
        // The keeper takes the answer in at the end of a frame; the line shows it by the next.
        game.Host.Step(HeadlessGame.Frame);
        game.Host.Step(HeadlessGame.Frame);
        Assert.True(game.Game.UIManager.sessionCompleted!.ActiveSelf);
        Assert.StartsWith("-", Praise(game).Shown);
        Assert.False(solver.WaitedTooLong, "a frame waited for the search");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheFinishCardsStarsLeadAboveTheCompletionWord(int width, int height)
    {
        EventHubs.ResetAll();
        using var dir = new TempFolder();
        var rig = new GameRig(dir.SettingsFile, 5, width, height);
        rig.Host.Step();
        rig.Host.RunFor(1.05f);
        rig.Ui.StartLevel();
        EventManager.OnEndLevel(0);
        rig.Host.Step();
        var word = rig.Ui.winLevelText!.Rect.Box;
        foreach (var star in rig.Screens.Score!.Stars)
            Assert.True(star.Rect.Box.Bottom <= word.Y, $"star {star.Rect.Box} is not above the word {word}");
        EventHubs.ResetAll();
    }
}
