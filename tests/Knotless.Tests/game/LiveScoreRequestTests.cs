using System.Globalization;
using Knotless.Bot;
using Knotless.Solver;
using Knotless.Tests.Solving;

namespace Knotless.Tests.Game;

/// <summary>The live score asks the solver through the scene's solver service: the frames run on while a search
/// does, the label keeps its score under the thinking mark, a newer move's answer is the one shown, and an answer
/// the search could not decide is scored by a proven lower bound, marked provisional.</summary>
public sealed class LiveScoreRequestTests
{
    static readonly GameContent Shipped = GameContent.Load();
    // The fifth level: its first island needs two moves, so wrong moves there are easy to find.
    const int Level = 4;

    sealed class Game : IDisposable
    {
        public readonly HeadlessGame Headless;
        public readonly ScoreKeeper Keeper;
        public readonly List<PuzzleKey> Seen = new();

        public Game(ILevelSolverService solver)
        {
            var store = new MemorySettingsStore();
            store.SetInt(PlayerSO.CurrentLevelKey, Level);
            Headless = HeadlessGame.Create(Shipped, seed: 3, store: store);
            // Before the first frame, which builds the level and asks for its par.
            Headless.Scene.Services.Set(solver);
            var flow = Headless.Game.GameManager;
            Keeper = flow.GetComponent<ScoreKeeper>()!;
            Assert.True(Headless.Host.RunUntil(() => flow.InPlay is { IsSimulated: true } && Keeper.ParKnown, 5f, HeadlessGame.Frame));
            Headless.Host.RunFor(2.5f, HeadlessGame.Frame);
            Seen.Add(PuzzleKey.Of(TapMoves.Read(Headless).Puzzle));
        }

        public string Label => Headless.Game.UIManager.currentScoreText!.Text;
        public string? Mark => Headless.Game.Screens.Score!.MarkShown;
        public int LaterPars => Keeper.Par - Keeper.IslandPars[0];

        /// <summary>Carries a rope by taps so that the island needs no fewer moves than before, frees nothing and lands
        /// on a position not met before on this island (no stored plan answers it).</summary>
        public void WrongMove()
        {
            var layout = TapMoves.Read(Headless);
            var p = layout.Puzzle;
            int fewest = LevelSolver.Solve(p).MoveCount;
            for (int rope = 0; rope < p.RopeCount; rope++)
                for (int a = 0; a < p.AnchorCount; a++)
                {
                    if (p.Anchors.IndexOf(a) >= 0) continue;
                    var move = new RopeMove(rope, a);
                    var after = HintPlanner.After(p, move);
                    if (after.FreedMask != p.FreedMask || Seen.Contains(PuzzleKey.Of(after))) continue;
                    var rest = LevelSolver.Solve(after);
                    if (!rest.Solvable || rest.MoveCount < fewest) continue;
                    TapMoves.Move(Headless, layout, move);
                    Seen.Add(PuzzleKey.Of(TapMoves.Read(Headless).Puzzle));
                    return;
                }
            throw new InvalidOperationException("no new wrong move from " + p);
        }

        /// <summary>The score of a fewest-move finish from where the ropes lie now, after <paramref name="moves"/> moves.</summary>
        public string ScoreFromHere(int moves)
        {
            int left = LevelSolver.Solve(TapMoves.Read(Headless).Puzzle).MoveCount + LaterPars;
            return ScoreRules.ScoreFor(moves + left, Keeper.Par).ToString(CultureInfo.InvariantCulture);
        }

        public void Dispose() => Headless.Dispose();
    }

    [Fact]
    public void FramesRunWhileTheScoreIsSearchedAndTheLabelKeepsItsScoreUnderTheThinkingMark()
    {
        using var solver = new GatedSolver();
        using var g = new Game(solver);
        Assert.Equal("1000", g.Label);
        Assert.Null(g.Mark);

        g.WrongMove();
        var request = Assert.Single(solver.Quick);
        double before = g.Headless.Scene.Clock.Time;
        g.Headless.Host.RunFor(1f, HeadlessGame.Frame);
        Assert.True(g.Headless.Scene.Clock.Time - before >= 0.99, "the frames stopped while the solver searched");
        Assert.False(request.IsDone);
        Assert.True(g.Keeper.Thinking);
        Assert.Equal(ScoreWidgets.ThinkingMark, g.Mark);
        Assert.Equal("1000", g.Label);

        solver.Open(request);
        Assert.NotNull(request.Wait());
        g.Headless.Host.Step(HeadlessGame.Frame);
        Assert.False(g.Keeper.Thinking);
        Assert.Null(g.Mark);
        Assert.Equal(g.ScoreFromHere(1), g.Label);
        Assert.NotEqual("1000", g.Label);
        Assert.False(solver.WaitedTooLong, "a frame waited for the search");
    }

    [Fact]
    public void ANewerMoveCancelsTheOlderRequestAndTheScoreShownIsTheNewerPositions()
    {
        using var solver = new GatedSolver();
        using var g = new Game(solver);
        g.WrongMove();
        g.WrongMove();
        Assert.Equal(2, solver.Quick.Count);
        var (older, newer) = (solver.Quick[0], solver.Quick[1]);
        Assert.True(older.IsCancelled);
        Assert.False(newer.IsCancelled);

        // The older search runs on to its answer, which belongs to a position that is gone: the label ignores it.
        solver.Open(older);
        Assert.True(older.Wait() is { Solvable: true });
        g.Headless.Host.RunFor(0.5f, HeadlessGame.Frame);
        Assert.Equal("1000", g.Label);
        Assert.Equal(ScoreWidgets.ThinkingMark, g.Mark);

        solver.Open(newer);
        newer.Wait();
        g.Headless.Host.Step(HeadlessGame.Frame);
        Assert.Equal(g.ScoreFromHere(2), g.Label);
        Assert.Null(g.Mark);
        Assert.False(solver.WaitedTooLong, "a frame waited for the search");
    }

    [Theory]
    // The search proves nothing: the bound is the one the last exact answer leaves (one move lowers it by one at most).
    [InlineData(0)]
    // The search proves more moves are left than the island's par: that bound is scored.
    [InlineData(6)]
    public void AnUndecidedAnswerScoresTheMovesMadePlusTheProvenLowerBoundMarkedProvisional(int provenLeft)
    {
        // The par is searched thoroughly; every quick search stops undecided with the bound given.
        var solver = new InlineLevelSolver((asked, cancel) =>
            asked.IsQuick
                ? SolveResult.NotSolved(SolveOutcome.Undecided, 100, provenLeft)
                : LevelSolver.Solve(asked, cancel));
        using var g = new Game(solver);
        int islandPar = g.Keeper.IslandPars[0];
        g.WrongMove();

        var now = TapMoves.Read(g.Headless).Puzzle;
        int bound = Math.Max(Math.Max(provenLeft, LevelSolver.LowerBound(now)), islandPar - 1);
        Assert.True(g.Keeper.Provisional);
        Assert.True(g.Keeper.ParKnown);
        Assert.Equal(bound + g.LaterPars, g.Keeper.MovesLeft);
        Assert.Equal(ScoreRules.ScoreFor(1 + bound + g.LaterPars, g.Keeper.Par).ToString(CultureInfo.InvariantCulture), g.Label);
        Assert.Equal(ScoreWidgets.ProvisionalMark, g.Mark);

        // A restart lays the ropes back where the par was proven: exact again.
        g.Headless.Game.UIManager.ResetGame();
        g.Headless.Host.Step(HeadlessGame.Frame);
        Assert.False(g.Keeper.Provisional);
        Assert.Null(g.Mark);
        Assert.Equal("1000", g.Label);
    }
}
