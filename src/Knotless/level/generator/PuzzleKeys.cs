using System.Globalization;
using System.Text;
using Knotless.Engine;
using Knotless.Solver;
using LevelDesign;

namespace Knotless.Generator;

/// <summary>
/// Keys that tell puzzles apart for "already used": equal for two islands exactly when they are the same puzzle up
/// to the order of the ropes in the file and a mirror image across the row's middle. Ropes are taken in their order
/// along the start row (the braid already names its strands so), and the key is the smaller of the puzzle's text
/// and its mirror image's. Also reads the puzzles of an authored level from its stored rope shapes without building
/// it, so a generator run does not repeat them.
/// </summary>
public static class PuzzleKeys
{
    /// <summary>The repeat key of <paramref name="puzzle"/>: its anchors along the row, its pair twists by start
    /// position, its braid's normal form and its rules, or those of its mirror image, whichever text is smaller.</summary>
    public static string Of(TwistPuzzle puzzle)
    {
        string plain = Text(puzzle, false), mirrored = Text(puzzle, true);
        return string.CompareOrdinal(plain, mirrored) <= 0 ? plain : mirrored;
    }

    /// <summary>The puzzle seen in a mirror across the row's middle: anchor a becomes m − 1 − a, every pair twist
    /// and every crossing changes sign, and the crossing at positions p, p + 1 moves to n − 2 − p, n − 1 − p.</summary>
    public static TwistPuzzle Mirror(TwistPuzzle puzzle)
    {
        int n = puzzle.RopeCount, m = puzzle.AnchorCount;
        var anchors = new int[n];
        for (int i = 0; i < n; i++) anchors[i] = m - 1 - puzzle.Anchors[i];
        var twists = new int[puzzle.Twists.Length];
        for (int i = 0; i < twists.Length; i++) twists[i] = -puzzle.Twists[i];
        return new TwistPuzzle(m, anchors, twists, puzzle.FreedMask, puzzle.Braid is null ? null : MirrorBraid(puzzle.Braid), puzzle.Rules.Mirrored(m));
    }

    static RopeBraid MirrorBraid(RopeBraid braid)
    {
        int n = braid.Strands;
        var word = new int[braid.Word.Length];
        for (int i = 0; i < word.Length; i++)
        {
            int g = braid.Word[i];
            word[i] = -Math.Sign(g) * (n - Math.Abs(g));
        }
        return new RopeBraid(n, word);
    }

    static string Text(TwistPuzzle puzzle, bool mirror)
    {
        var p = mirror ? Mirror(puzzle) : puzzle;
        int n = p.RopeCount;
        var byPosition = new int[n];
        for (int i = 0; i < n; i++) byPosition[TwistPuzzle.Position(i, p.Anchors)] = i;
        var text = new StringBuilder();
        text.Append(p.AnchorCount.ToString(CultureInfo.InvariantCulture)).Append('|');
        for (int q = 0; q < n; q++) text.Append(q == 0 ? "" : ",").Append(p.Anchors[byPosition[q]].ToString(CultureInfo.InvariantCulture));
        text.Append('|');
        bool first = true;
        for (int q = 0; q < n; q++)
            for (int r = q + 1; r < n; r++)
            {
                text.Append(first ? "" : ",").Append(p.Twist(byPosition[q], byPosition[r]).ToString(CultureInfo.InvariantCulture));
                first = false;
            }
        text.Append('|').Append(p.Braid is null ? "-" : p.Braid.Key());
        // Ropes by their place along the row, as above; an island without rules keeps the key it always had.
        var place = new int[n];
        for (int q = 0; q < n; q++) place[byPosition[q]] = q;
        return text.Append(p.Rules.Text(i => place[i], n, p.AnchorCount)).ToString();
    }

    /// <summary>Adds the repeat key (<see cref="Of"/>) of every playable island of <paramref name="level"/> whose
    /// ropes all have stored shapes to <paramref name="keys"/>, and for an island with rules also the key of its
    /// puzzle without them: the designer draws plain puzzles, and one already shipped under a rule is no new puzzle
    /// to a player.</summary>
    public static void AddKeys(Level level, RopePositionsSO shapes, GameSettings settings, ISet<string> keys)
    {
        foreach (var (k, puzzle) in IslandPuzzles(level, shapes, settings))
        {
            keys.Add(Of(puzzle));
            if (level.islands[k].HasRules) keys.Add(Of(IslandRuleModel.With(puzzle, level.islands[k])));
        }
    }

    /// <summary>The repeat key of every playable island (numbered from 1) of <paramref name="level"/> whose ropes
    /// all have stored shapes that read as a braid.</summary>
    public static List<(int Island, string Key)> IslandKeys(Level level, RopePositionsSO shapes, GameSettings settings)
    {
        var found = new List<(int, string)>();
        foreach (var (k, puzzle) in IslandPuzzles(level, shapes, settings)) found.Add((k, Of(IslandRuleModel.With(puzzle, level.islands[k]))));
        return found;
    }

    /// <summary>The puzzle without rules of every playable island (numbered from 1) of <paramref name="level"/> whose
    /// ropes all have stored shapes that read as a braid.</summary>
    static List<(int Island, TwistPuzzle Puzzle)> IslandPuzzles(Level level, RopePositionsSO shapes, GameSettings settings)
    {
        int m = level.anchorsPerRow > 0 ? level.anchorsPerRow : settings.anchorsPerRow;
        var found = new List<(int, TwistPuzzle)>();
        var byId = new Dictionary<string, RopeParticlePosition>(StringComparer.Ordinal);
        foreach (var p in shapes.ropePositions) byId[p.ropeID] = p;
        for (int k = 1; k < level.islands.Count; k++)
        {
            var ropes = level.islands[k].ropes;
            var lines = new Vec3[ropes.Count][];
            var starts = new int[ropes.Count];
            bool complete = true;
            for (int r = 0; r < ropes.Count && complete; r++)
            {
                if (!byId.TryGetValue(ShapeSettler.RopeId(level.LevelID, k, r), out var record) || record.particlePositions.Count < 2) { complete = false; break; }
                lines[r] = record.particlePositions.ToArray();
                starts[r] = ropes[r].startHandle;
            }
            if (!complete) continue;
            if (IslandModel.Read(m, starts, lines) is { } puzzle) found.Add((k, puzzle));
        }
        return found;
    }
}
