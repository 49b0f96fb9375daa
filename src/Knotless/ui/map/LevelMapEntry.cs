/// <summary>One level on the level map: its index, whether it is locked, the stars earned (0 to 3) and the best score
/// as decimal digits.</summary>
public readonly record struct LevelMapEntry(int Level, bool Locked, int Stars, string BestScore)
{
    /// <summary>Whether the level has been cleared at least once (it has stars or a best score).</summary>
    public bool Played => Stars > 0 || (BestScore.Length > 0 && BestScore != "0");
}
