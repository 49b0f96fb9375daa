using Knotless.Solver;
using LevelDesign;

/// <summary>The rules of an island record as the level solver sees them when the puzzle is read from stored shapes
/// without building the level (ropes in file order, anchors along x as <see cref="TwistReader"/> sorts them, so the
/// file's anchor a is the puzzle's anchor <c>anchorCount − 1 − a</c>). The same rules as a built island's
/// <see cref="IslandRules.ToPuzzle"/>.</summary>
public static class IslandRuleModel
{
    /// <summary>The solver's rules of <paramref name="record"/> on a row of <paramref name="anchorCount"/> anchors.</summary>
    public static PuzzleRules Of(Island record, int anchorCount)
    {
        if (!record.HasRules) return PuzzleRules.None;
        var ropes = record.ropes;
        int n = ropes.Count;
        int Mask(CustomEnums.COLORTAGS c)
        {
            int mask = 0;
            for (int i = 0; i < n; i++) if (ropes[i].color == c) mask |= 1 << i;
            return mask;
        }
        var locks = new List<(int, int)>();
        if (record.locks is { } l)
            foreach (var item in l)
                if (item.rope >= 0 && item.rope < n) locks.Add((item.rope, Mask(item.key)));
        var closed = new List<(int, int)>();
        if (record.closedAnchors is { } c)
            foreach (var item in c)
                if (item.anchor >= 0 && item.anchor < anchorCount)
                    closed.Add((anchorCount - 1 - item.anchor, item.opensWith is { } opener ? Mask(opener) : 0));
        var groups = new List<int>();
        if (record.releaseOrder is { } order)
            foreach (var color in order) groups.Add(Mask(color));
        return PuzzleRules.From(n, anchorCount, locks, closed, groups);
    }

    /// <summary><paramref name="puzzle"/> (read from <paramref name="record"/>'s shapes) with the record's rules.</summary>
    public static TwistPuzzle With(TwistPuzzle puzzle, Island record) =>
        record.HasRules
            ? new TwistPuzzle(puzzle.AnchorCount, puzzle.Anchors.ToArray(), puzzle.Twists.ToArray(), puzzle.FreedMask, puzzle.Braid, Of(record, puzzle.AnchorCount))
            : puzzle;
}
