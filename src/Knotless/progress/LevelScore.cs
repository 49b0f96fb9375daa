/// <summary>One level's best score; the score travels as decimal digits.</summary>
public sealed class LevelScore(int level, string score)
{
    public int level = level;
    public string score = score;
}
