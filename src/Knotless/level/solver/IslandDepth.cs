namespace Knotless.Solver;

/// <summary>How deep an island's puzzle is beyond its fewest moves: of the <see cref="FirstMoves"/> moves open at the
/// start, how many begin a fewest-move plan, and how many fewest-move plans (move sequences) there are in all, counted
/// up to <see cref="DepthMeasure.MaxLines"/>. A low share of good first moves and few plans make an island that random
/// play rarely solves.</summary>
public readonly record struct IslandDepth(int FirstMoves, int OptimalFirstMoves, int OptimalLines)
{
    /// <summary>Share of the first moves that begin a fewest-move plan (0 with no move open).</summary>
    public double OptimalShare => FirstMoves == 0 ? 0 : OptimalFirstMoves / (double)FirstMoves;

    /// <summary>Whether <see cref="OptimalLines"/> reached the counting cap (there are at least that many).</summary>
    public bool LinesCapped => OptimalLines >= DepthMeasure.MaxLines;
}
