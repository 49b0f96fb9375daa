/// <summary>
/// How a level is scored against its par (the fewest moves that clear it). The score is
/// <c>max(FloorScore, MaxScore - PointsPerExtraMove * extra)</c>, where <c>extra = max(0, moves - par)</c>: highest at
/// par, 100 less for every move beyond it, never below 100. Stars: 3 at par; 2 for up to
/// <see cref="TwoStarExtraMoves"/> extra moves (half the par rounded up, at least 1); 1 for more.
/// </summary>
public static class ScoreRules
{
    /// <summary>Score of a level cleared in par moves (or fewer).</summary>
    public const int MaxScore = 1000;
    /// <summary>Points lost for every move beyond par.</summary>
    public const int PointsPerExtraMove = 100;
    /// <summary>The lowest score of a cleared level, however many moves it took.</summary>
    public const int FloorScore = 100;

    /// <summary>Moves made beyond <paramref name="par"/>; 0 at or under par.</summary>
    public static int ExtraMoves(int moves, int par) => (int)Math.Max(0L, (long)moves - par);

    /// <summary>The score for clearing a level of <paramref name="par"/> in <paramref name="moves"/> moves.</summary>
    public static int ScoreFor(int moves, int par)
    {
        long score = MaxScore - (long)PointsPerExtraMove * ExtraMoves(moves, par);
        return (int)Math.Max(FloorScore, score);
    }

    /// <summary>The most extra moves that still earn 2 stars on a level of <paramref name="par"/>: half of it,
    /// rounded up, and at least 1.</summary>
    public static int TwoStarExtraMoves(int par) => Math.Max(1, (Math.Max(0, par) + 1) / 2);

    /// <summary>Stars (1 to 3) for clearing a level of <paramref name="par"/> in <paramref name="moves"/> moves.</summary>
    public static int StarsFor(int moves, int par)
    {
        int extra = ExtraMoves(moves, par);
        if (extra == 0) return 3;
        return extra <= TwoStarExtraMoves(par) ? 2 : 1;
    }
}
