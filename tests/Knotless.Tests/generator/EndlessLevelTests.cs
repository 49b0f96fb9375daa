/*
 * Checks endless levels at each stage, from the pool text to a running game. EndlessPool parses
 * its lines into cards and Plan turns a card into an island plan; EndlessLevels.Designs deals the
 * plans of a level number, while Make delivers the finished level with its shapes and rules. The
 * cheap Designs serves the long scan for repeats, and Make serves the tests that need a level to
 * solve, prove or play. Puzzles are matched by EndlessReportCommand.KeyOf, so two plans count as
 * the same when their keys agree. The tests share only the loaded shipped content and can run in
 * any order.
 */
using Knotless.Bot;
using Knotless.Generator;
using Knotless.Solver;

namespace Knotless.Tests.Generator;

/// <summary>Levels past the shipped set: made from their number alone, the same on every run, dealt from the pools
/// so that no puzzle comes back within two hundred levels, and what the game builds is what the solver measured.</summary>
public sealed class EndlessLevelTests
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case, and the content
    /// need not be loaded again each time.
    /// </summary>
    static readonly GameContent Shipped = GameContent.Load();

    [Theory]
    [InlineData(121)]
    [InlineData(130)]
    [InlineData(135)]
    [InlineData(500)]
    public void TheLevelForANumberIsTheSameOnEveryRun(int number)
    {
        var a = EndlessLevels.Make(number);
        var b = EndlessLevels.Make(number);
        Assert.Equal(LevelFileWriter.Text(a.Level), LevelFileWriter.Text(b.Level));
        // The positions are joined into text because a tuple would compare two lists by reference,
        // and two separate runs would then differ even with equal shapes.
        Assert.Equal(a.Shapes.ropePositions.Select(r => (r.ropeID, string.Join(";", r.particlePositions))),
            b.Shapes.ropePositions.Select(r => (r.ropeID, string.Join(";", r.particlePositions))));
        // The neighbouring number must give another level; without this a Make that ignored its
        // argument would pass.
        Assert.NotEqual(LevelFileWriter.Text(a.Level), LevelFileWriter.Text(EndlessLevels.Make(number + 1).Level));
        // As hard as the top of the shipped curve: every island needs at least five moves, a boss at least eight.
        Assert.True(a.FewestMoves.Min() >= 5, string.Join(",", a.FewestMoves));
        // The boss is the last island, hence the index from the end. A number that BossEvery does
        // not divide skips this check.
        if (number % EndlessLevels.BossEvery == 0) Assert.True(a.FewestMoves[^1] >= 8, string.Join(",", a.FewestMoves));
    }

    [Fact]
    public void NoPuzzleIsDealtTwiceWithinTwoHundredLevelsNorTwiceInALevel()
    {
        // Past the wrap of the smallest decks, read from the designs without settling.
        var last = new Dictionary<string, int>(StringComparer.Ordinal);
        // Cards without counted first moves are left out, so dealing one fails the lookup below.
        // ToDictionary throws on a duplicate key, so two such cards with one puzzle also fail
        // here.
        var pooled = EndlessPool.All.Where(p => p.FirstMoves > 0)
            .ToDictionary(p => EndlessReportCommand.KeyOf(EndlessPool.Plan(p, GameSettings.Default.WithAnchorsPerRow(EndlessPool.AnchorCount))!), StringComparer.Ordinal);
        var dealtFrom = new HashSet<EndlessLevels.Deck>();
        int woven = 0, islands = 0;
        // These 640 levels span the no-repeat window more than three times, which gives a deck
        // time to run out and start again.
        for (int n = 121; n <= 760; n++)
        {
            var plans = EndlessLevels.Designs(n);
            foreach (var deck in EndlessLevels.Shape(n)) dealtFrom.Add(deck);
            var here = new HashSet<string>(StringComparer.Ordinal);
            string where = $"level {n}: ropes {string.Join(",", plans.Select(p => p.Starts.Length))}, moves {string.Join(",", plans.Select(p => p.FewestMoves))}";
            Assert.InRange(plans.Length, 3, 5);
            for (int k = 0; k < plans.Length; k++)
            {
                string key = EndlessReportCommand.KeyOf(plans[k]);
                Assert.True(here.Add(key), $"{where}: island {k + 1} repeats an island of the level");
                // The gap must exceed the window. With a window of 200, a puzzle of level 130
                // fails at level 330 (330 - 130 = 200) and may come back from 331 on.
                if (last.TryGetValue(key, out int before)) Assert.True(n - before > EndlessLevels.NoRepeatLevels, $"{where}: island {k + 1} is a puzzle of level {before}");
                // Only the latest level of a puzzle is kept. That is enough, because if each
                // return is far enough from the one before, it is farther still from the earlier
                // ones.
                last[key] = n;
                Assert.True(plans[k].FewestMoves >= 5, where);
                Assert.True(pooled.TryGetValue(key, out var card) && card.OptimalShare <= EndlessLevels.MaxOptimalShare, $"{where}: island {k + 1} has a large share of good first moves");
                // Islands may have as many ropes as the one before but not fewer, so 4, 4, 5
                // passes and 4, 5, 4 fails.
                if (k > 0) Assert.True(plans[k].Starts.Length >= plans[k - 1].Starts.Length, $"{where}: rope counts fall");
                islands++;
                if (plans[k].Braid.Length > 0) woven++;
            }
            if (n % EndlessLevels.BossEvery == 0) Assert.True(plans[^1].FewestMoves >= 8, $"{where}: no boss island");
        }
        // Enum.GetValues returns the decks in value order, so the set is sorted to match. Equality
        // means that each deck served at least one level of the scan.
        Assert.Equal(Enum.GetValues<EndlessLevels.Deck>(), dealtFrom.Order());
        // A share of the islands is woven, not all and not a few.
        Assert.InRange(woven / (double)islands, 0.25, 0.6);
    }

    [Fact]
    public void ThePoolHoldsDistinctTangledPuzzlesWithTheMovesAndFirstMovesItStates()
    {
        var pool = EndlessPool.All;
        var row = GameSettings.Default.WithAnchorsPerRow(EndlessPool.AnchorCount);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < pool.Count; i++)
        {
            var plan = EndlessPool.Plan(pool[i], row);
            Assert.NotNull(plan);
            Assert.True(keys.Add(EndlessReportCommand.KeyOf(plan!)), $"pool line {i + 2} repeats a puzzle");
            if (pool[i].Woven) Assert.InRange(plan!.Braid.Length, IslandDesigner.WovenMinLetters, IslandDesigner.WovenMaxLetters);
            // The checks above run on each card; solving is slow, so it is done only for indices
            // 0, 61, 122 and so on.
            if (i % 61 != 0) continue;
            // A sample is solved and measured again: its moves (every rope carries meeples) and its good first moves.
            var puzzle = IslandModel.Read(plan!.AnchorCount, plan.Starts, IslandModel.LayAll(plan, row, Vec3.Zero))!;
            Assert.Equal(pool[i].FewestMoves, LevelSolver.Solve(puzzle).MoveCount);
            // The stored counts are cleared first, so that agreement can only come from measuring
            // again and not from the card's own numbers handed back.
            var measured = EndlessPool.Measure(pool[i] with { FirstMoves = 0, GoodFirstMoves = 0 }, row);
            Assert.Equal((pool[i].GoodFirstMoves, pool[i].FirstMoves), (measured.GoodFirstMoves, measured.FirstMoves));
            // Without rules every first move is allowed, so the count under rules is the same.
            EndlessRules.FirstMoveShare(puzzle, pool[i].FewestMoves, out int good, out int first);
            Assert.Equal((pool[i].GoodFirstMoves, pool[i].FirstMoves), (good, first));
        }
        Assert.Contains(pool, p => p.Woven && p.Ropes == 4);
        Assert.Contains(pool, p => p.Woven && p.Ropes == 5 && p.FewestMoves > EndlessLevels.OrdinaryMaxMoves);
        // Enough for two hundred levels of every deck's slots (a boss deck serves one level in five).
        foreach (var deck in Enum.GetValues<EndlessLevels.Deck>())
        {
            int turns = EndlessLevels.IsBoss(deck) ? EndlessLevels.NoRepeatLevels / EndlessLevels.BossEvery : EndlessLevels.NoRepeatLevels;
            // The count must be greater, not equal. Take a deck of 200 cards that gives one card a
            // level and is dealt round in turn: its first card would return exactly 200 levels
            // later, which the repeat test refuses.
            Assert.True(EndlessLevels.Cards(deck).Count > turns * EndlessLevels.SlotsPerLevel(deck), $"{deck}: {EndlessLevels.Cards(deck).Count}");
        }
    }

    /// <summary>
    /// Each line breaks one thing: 9 good moves out of 8, an empty braid letter, letter 4 where
    /// four ropes allow only 1 to 3, a missing last field, and a letter among the digits.
    /// </summary>
    [Theory]
    // pool text, the field it names
    [InlineData("6 7 0135 4102 2031 - 9/8", "good/first")]
    [InlineData("6 7 0135 4102 2031 1,,2 1/8", "braid")]
    [InlineData("6 7 0135 4102 2031 1,4 1/8", "braid")]
    [InlineData("6 7 0135 4102 2031 1,2", "anchors moves")]
    [InlineData("6 7 0135 4102 20x1", "digits")]
    public void APoolLineThatIsNotAPuzzleIsRefusedWithItsLine(string line, string named)
    {
        var error = Assert.Throws<FormatException>(() => EndlessPool.Parse("# pool\n" + line + "\n"));
        Assert.Contains("line 2", error.Message, StringComparison.Ordinal);
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void APoolLineReadsBackAsWritten()
    {
        // The braid has a repeated and a negative letter, so both the sign and the order have to
        // survive the round trip.
        var island = new PoolIsland(6, [0, 1, 3, 5], [4, 1, 0, 2], [2, 0, 3, 1], 7) { Braid = [1, 1, -3], FirstMoves = 8, GoodFirstMoves = 1 };
        var back = Assert.Single(EndlessPool.Parse(EndlessPool.Format([island], "pool")));
        Assert.Equal((island.AnchorCount, island.FewestMoves, island.FirstMoves, island.GoodFirstMoves), (back.AnchorCount, back.FewestMoves, back.FirstMoves, back.GoodFirstMoves));
        // The arrays stay out of the tuple above, where they would be compared by reference; here
        // they are compared element by element.
        Assert.Equal([island.Starts, island.Ends, island.Layers, island.Braid], [back.Starts, back.Ends, back.Layers, back.Braid]);
    }

    [Theory]
    [InlineData(121)]
    [InlineData(125)]
    // Settling refuses one island as first dealt: a spare of the same ropes stands in.
    [InlineData(256)]
    [InlineData(333)]
    public void AnEndlessLevelReadsBackAsDealtWhenTheLevelCheckBuildsIt(int number)
    {
        var level = EndlessLevels.Make(number);
        // ReadBack returns null when the level reads back as dealt, and otherwise the reason for
        // refusing it.
        Assert.Null(LevelProof.ReadBack(level));
        // Its islands are the level's own slots (the first ones, or spares where settling refused one).
        var slots = Enum.GetValues<EndlessLevels.Deck>().SelectMany(d => EndlessLevels.Slots(number, d))
            .Select(c => EndlessReportCommand.KeyOf(EndlessPool.Plan(c, GameSettings.Default.WithAnchorsPerRow(EndlessPool.AnchorCount))!)).ToHashSet();
        // Only membership is checked, because a spare can take the place of a dealt island. The
        // next two checks hold the island count and the rope count at each position.
        Assert.All(level.Islands, p => Assert.Contains(EndlessReportCommand.KeyOf(p), slots));
        Assert.Equal(EndlessLevels.Shape(number).Length, level.Islands.Count);
        Assert.Equal(EndlessLevels.Designs(number).Select(p => p.Starts.Length), level.Islands.Select(p => p.Starts.Length));
    }

    [Fact]
    public void RulesAreMixedInWhereTheyChangeTheWayOutAndLeaveFewGoodFirstMoves()
    {
        var kinds = new HashSet<char>();
        for (int n = 121; n <= 150; n++)
        {
            var level = EndlessLevels.Make(n);
            // A bit mask in which bit k stands for island k: the value 5 (binary 101) picks the
            // first and the third island.
            int chosen = EndlessLevels.RuledIslands(n);
            for (int k = 0; k < level.Islands.Count; k++)
            {
                // The level's records run one ahead of the designed islands, so island k has its
                // rules in record k + 1.
                var record = level.Level.islands[k + 1];
                // The check goes one way: an island with rules must have been chosen, but a chosen
                // island may stay plain.
                if (!record.HasRules) continue;
                Assert.True((chosen >> k & 1) != 0, $"level {n} island {k + 1} has rules it was not chosen for");
                foreach (char c in EndlessReportCommand.Rules(record)) kinds.Add(c);
                var row = GameSettings.Default.WithAnchorsPerRow(EndlessPool.AnchorCount);
                var plain = IslandModel.Read(level.Islands[k].AnchorCount, level.Islands[k].Starts, IslandModel.LayAll(level.Islands[k], row, Vec3.Zero))!;
                var without = LevelSolver.Solve(plain);
                var with = LevelSolver.Solve(IslandRuleModel.With(plain, record));
                Assert.Equal(level.Islands[k].FewestMoves, with.MoveCount);
                // Rules only forbid moves, so the solution under them cannot be shorter than the
                // free one; MostAdded limits how much longer it gets.
                Assert.InRange(with.MoveCount, without.MoveCount, without.MoveCount + EndlessRules.MostAdded);
                // Few of the moves the rules allow at the start are good.
                Assert.InRange(EndlessRules.FirstMoveShare(IslandRuleModel.With(plain, record), with.MoveCount, out _, out _), 0.01, EndlessRules.MaxOptimalShare);
                // As many moves: the plan the island had without rules no longer frees it under them.
                if (with.MoveCount == without.MoveCount)
                {
                    var p = IslandRuleModel.With(plain, record);
                    bool broken = false;
                    foreach (var move in without.Moves)
                    {
                        if (!p.IsLegal(move)) { broken = true; break; }
                        p = HintPlanner.After(p, move);
                    }
                    // The replay counts as spoiled if a move is illegal or a rope is still held at
                    // the end. With four ropes the full mask is 15, so a FreedMask of 7 means that
                    // the last rope is not free. Only the one plan the solver returned is
                    // replayed, not each plan of that length.
                    Assert.True(broken || (p.FreedMask & ((1 << p.RopeCount) - 1)) != (1 << p.RopeCount) - 1, $"level {n} island {k + 1}: its rules change nothing");
                }
            }
        }
        // The set sorted into one string must be exactly these three letters, so each kind of rule
        // has to occur in the thirty levels and no other may.
        Assert.Equal("CLO", string.Concat(kinds.Order()));
    }

    [Theory]
    // level number, the rules one of its islands carries (as the report writes them)
    [InlineData(122, "L")]
    [InlineData(138, "CO")]
    [InlineData(171, "O")]
    public void TheBotPlaysAnEndlessLevelWithRulesInItsFewestMovesAndThePhysicsAgrees(int number, string rules)
    {
        var level = EndlessLevels.Make(number);
        // Makes sure that the level still carries these rules; otherwise the proof below could
        // pass without testing them.
        Assert.Contains(level.Level.islands, island => EndlessReportCommand.Rules(island) == rules);
        // Built headless from its bytes, played by the bot through the game's input at two seeds, with no
        // disagreement between the rope physics and the puzzle model.
        var verdict = LevelProof.Prove(level);
        Assert.True(verdict.Proven, verdict.Refusal);
        Assert.Equal(level.FewestMoves.Sum(), verdict.BotMoves);
    }

    /// <summary>
    /// In turn: a range that runs backwards, a missing end, a first level of zero and an unknown
    /// option.
    /// </summary>
    [Theory]
    [InlineData("--endless-report", "70", "61")]
    [InlineData("--endless-report", "61")]
    [InlineData("--endless-report", "0", "5")]
    [InlineData("--endless-report", "61", "70", "--bogus")]
    public void TheReportRefusesBadArgumentsWithOneLine(params string[] args)
    {
        var errors = new StringWriter();
        Assert.Equal(2, EndlessReportCommand.Run(args, TextWriter.Null, errors));
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void TheReportListsEachLevelAndFindsNoRepeat()
    {
        var output = new StringWriter();
        Assert.Equal(0, EndlessReportCommand.Run(new[] { "--endless-report", "121", "124", "--designs" }, output, TextWriter.Null));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("E121: ", lines[0], StringComparison.Ordinal);
        // Both ends of the range are reported, so 121 to 124 gives four lines and the last level
        // stands at index 3.
        Assert.StartsWith("E124: ", lines[3], StringComparison.Ordinal);
        Assert.Contains("puzzles met again: none", lines);
        Assert.Contains("first repeat none", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void TheGameBuildsTheLevelPastTheSetUnderItsTrueNumberAsTheSolverMeasuredIt()
    {
        // Level indices start at zero, so the shipped count is the index of the first level past
        // the set, and its number is one higher: after 120 shipped levels, index 120 is level 121.
        int index = Shipped.Levels.Count;
        var store = new MemorySettingsStore();
        // Stored before the game is created, so that it starts on this level.
        store.SetInt(PlayerSO.CurrentLevelKey, index);
        using var game = HeadlessGame.Create(Shipped, 1, store);
        game.Host.Step(HeadlessGame.Frame);
        Assert.True(game.Host.RunUntil(() => game.Game.GameManager.islands is not null, 5f, HeadlessGame.Frame));
        // The ropes get time to come to rest, because the layout below is read from their
        // simulated shapes.
        game.Host.RunFor(LevelCheck.SettleSeconds, HeadlessGame.Frame);
        Assert.Equal("LEVEL " + (index + 1), game.Game.UIManager.currentLevel!.Text);
        var expected = EndlessLevels.Make(index + 1);
        Assert.Equal(LevelFileWriter.Text(expected.Level), LevelFileWriter.Text(game.Game.LevelDesign._levelToGenerate!));
        var islands = game.Game.LevelDesign.islandsGenerated;
        // The generated islands line up with the designed ones without an offset, and the last
        // generated one is left out of the comparison.
        for (int k = 0; k + 1 < islands.Count; k++)
        {
            var layout = TwistReader.Read(islands[k].GetComponent<IslandSetup>()!, out var problem);
            Assert.True(layout is not null, problem);
            Assert.Equal(expected.Islands[k].PuzzleKey, IslandModel.Key(layout!.Puzzle));
            Assert.Equal(expected.Islands[k].FewestMoves, LevelSolver.Solve(layout.Puzzle).MoveCount);
        }
    }
}
