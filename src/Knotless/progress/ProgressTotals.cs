/// <summary>What the stored stars add up to over levels 0 to a last level: levels finished (with a star), stars, and
/// perfect levels (three stars: finished in par moves). A pure sum over a star look-up.</summary>
public readonly record struct ProgressTotals(int Finished, int Stars, int Perfect)
{
    /// <summary>The totals of levels 0 to <paramref name="last"/> (none when it is negative), each level's stars
    /// given by <paramref name="starsOf"/> and read as 0 to <see cref="LevelStars.MaxStars"/>.</summary>
    public static ProgressTotals Over(int last, Func<int, int> starsOf)
    {
        int finished = 0, stars = 0, perfect = 0;
        for (int level = 0; level <= last; level++)
        {
            int s = Math.Clamp(starsOf(level), 0, LevelStars.MaxStars);
            if (s == 0) continue;
            finished++;
            stars += s;
            if (s == LevelStars.MaxStars) perfect++;
        }
        return new ProgressTotals(finished, stars, perfect);
    }
}
