namespace Knotless.Bot;

/// <summary>The outcome of one level played by the bot, with the level's par (-1 when unknown) and the score and
/// stars the play earned.</summary>
public sealed record AutoplayResult(int LevelIndex, string LevelID, int Moves, double GameSeconds, bool Completed, string Result,
    int Par = -1, int Score = 0, int Stars = 0);
