using Knotless.Solver;

namespace Knotless.Tests.Game;

/// <summary>The shipped levels: every island can be solved from its stored shapes, and the tool that produces those
/// shapes.</summary>
public sealed class StarterLevelTests
{
    [Theory]
    [InlineData(0, new[] { 1 })]
    [InlineData(1, new[] { 2 })]
    [InlineData(2, new[] { 1, 2, 2 })]
    [InlineData(3, new[] { 1, 2 })]
    [InlineData(4, new[] { 1, 2 })]
    [InlineData(5, new[] { 2, 2 })]
    [InlineData(6, new[] { 2, 2, 3 })]
    [InlineData(7, new[] { 2, 3 })]
    [InlineData(8, new[] { 2, 2, 3 })]
    [InlineData(9, new[] { 3, 2, 3, 7 })]   // ends on a boss island
    [InlineData(20, new[] { 2, 3 })]        // five ropes in five colours
    [InlineData(40, new[] { 3, 4 })]        // woven ropes, a pair wound round each other
    public void EveryIslandOfTheShippedLevelsCanBeSolvedFromItsStoredShapes(int levelIndex, int[] fewestMoves)
    {
        var f = new GameFixture(startLevel: levelIndex);
        f.RunUntilLoaded();
        f.Host.RunFor(0.1f);
        Assert.Equal(fewestMoves.Length, f.Islands.Count - 1);
        for (int k = 0; k < f.Islands.Count - 1; k++)
        {
            var layout = TwistReader.Read(f.Setup(k), out var problem);
            Assert.True(layout is not null, problem);
            // The island starts tangled, and its crossings read as a braid.
            Assert.True(layout!.Puzzle.Braid is not null, $"island {k} of level {levelIndex}: the crossings do not read as a braid");
            int all = (1 << layout.Puzzle.RopeCount) - 1;
            Assert.NotEqual(all, TwistPuzzle.FreeMask(layout.Puzzle.Anchors, layout.Puzzle.Twists, layout.Puzzle.RopeCount));
            var result = LevelSolver.Solve(layout.Puzzle);
            Assert.True(result.Solvable, $"island {k} of level {levelIndex} cannot be solved: {layout.Puzzle}");
            Assert.Equal(fewestMoves[k], result.MoveCount);
        }
    }

    [Fact]
    public void TheTutorialMarksTheMoveThatFreesItsRopes()
    {
        var f = new GameFixture(startLevel: 0);
        f.RunUntilLoaded();
        f.Host.RunFor(0.1f);
        var level = f.Builder._levelToGenerate!;
        var layout = TwistReader.Read(f.Setup(0), out _)!;
        var result = LevelSolver.Solve(layout.Puzzle);
        var move = Assert.Single(result.Moves);
        var handle = layout.HandleOf(move.Rope)!.GetComponent<Handle>()!;
        var starts = f.Setup(0).startAnchors!;
        Assert.Same(starts.GetChild(level.tutorialStartAnchor), handle.AttachAnchor);
        // Any free anchor that frees the ropes will do; the marked end anchor must be one of them.
        var target = layout.Anchors[move.Anchor];
        var free = Enumerable.Range(0, layout.Puzzle.AnchorCount).Where(a => !layout.Puzzle.Anchors.Contains(a)).ToList();
        var freeing = free.Where(a =>
        {
            var anchors = layout.Puzzle.Anchors.ToArray();
            var twists = layout.Puzzle.Twists.ToArray();
            TwistPuzzle.Apply(new RopeMove(move.Rope, a), anchors, twists);
            return TwistPuzzle.FreeMask(anchors, twists, anchors.Length) == (1 << anchors.Length) - 1;
        }).Select(a => layout.Anchors[a]).ToList();
        Assert.Contains(starts.GetChild(level.tutorialEndAnchor), freeing);
        Assert.NotNull(target);
    }

    /// <summary>Lays, settles and captures the rope shapes of every shipped level into assets/rope-shapes.json. A level
    /// whose ropes all have stored shapes ending on their handles keeps those shapes, so adding a level leaves the
    /// others as they were; delete a level's records to lay it again. Run it explicitly after adding or changing a
    /// level.</summary>
    [Fact(Explicit = true)]
    public void WriteStarterRopeShapes()
    {
        string path = Path.Combine(StarterShapes.SourceAssetsFolder(), GameContent.RopeShapesFileName);
        var warnings = new List<string>();
        var stored = File.Exists(path) ? RopeShapeFile.Load(path, GameSettings.Default.ropeParticleCount, warnings) : new RopePositionsSO();
        var shipped = GameContent.Load();
        var all = new RopePositionsSO();
        int ropes = 0;
        for (int level = 0; level < shipped.Levels.Count; level++)
        {
            foreach (var island in shipped.Levels[level].level.islands.Skip(1)) ropes += island.ropes.Count;
            if (!StarterShapes.Layers.ContainsKey(shipped.Levels[level].level.LevelID))
            {
                // A generated level: its shapes come from the generator and stay as they are.
                foreach (var r in stored.ropePositions.Where(r => r.ropeID.StartsWith(shipped.Levels[level].level.LevelID + "-", StringComparison.Ordinal))) all.StoreData(r);
                continue;
            }
            var captured = StarterShapes.Capture(level, settleSeconds: 8f).ropePositions;
            var kept = captured.Select(r => stored.ropePositions.Find(s => s.ropeID == r.ropeID)).ToList();
            bool keep = kept.All(s => s is not null) && kept.Zip(captured).All(p => SameEnds(p.First!, p.Second));
            foreach (var r in keep ? kept! : captured) all.StoreData(r!);
        }
        // One record per rope of every shipped island.
        Assert.Equal(ropes, all.ropePositions.Count);
        RopeShapeFile.Save(path, all);
    }

    static bool SameEnds(RopeParticlePosition a, RopeParticlePosition b) =>
        a.particlePositions.Count == b.particlePositions.Count
        && Vec3.Distance(a.particlePositions[0], b.particlePositions[0]) < 1e-3f
        && Vec3.Distance(a.particlePositions[^1], b.particlePositions[^1]) < 1e-3f;
}
