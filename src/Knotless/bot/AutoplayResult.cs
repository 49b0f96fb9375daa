namespace Knotless.Bot;

/// <summary>The outcome of one level played by the bot.</summary>
public sealed record AutoplayResult(int LevelIndex, string LevelID, int Moves, double GameSeconds, bool Completed, string Result);
