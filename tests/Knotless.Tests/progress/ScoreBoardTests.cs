namespace Knotless.Tests.Progress;

public sealed class ScoreBoardTests : IDisposable
{
    public ScoreBoardTests() => EventHubs.ResetAll();

    public void Dispose() => EventHubs.ResetAll();

    /// <summary>The level builder's answers to the level-count query, one per question (the last one repeats), and
    /// the board and number of questions they give: the count is asked anew before every pass.</summary>
    [Theory]
    [InlineData(new[] { 3 }, 3, 4)]
    [InlineData(new[] { 0 }, 0, 1)]
    [InlineData(new[] { 5, 5, 1 }, 2, 3)]   // the count drops while the board is built
    [InlineData(new[] { 1, 4 }, 4, 5)]      // the count grows while the board is built
    public void BoardAsksTheLevelCountBeforeEveryPass(int[] answers, int entries, int questions)
    {
        int asked = 0;
        EventManager.GetNumberOfLevelsEvent += () => answers[Math.Min(asked++, answers.Length - 1)];
        var store = new MemorySettingsStore();
        store.SetInt("highScore1", 9);
        var board = new ScoreSO { store = store };
        board.bestScoresPerLevel.Add(new LevelScore(7, "70")); // editor contents are discarded

        board.InitializeScoreBoard();

        Assert.Equal(questions, asked);
        Assert.Equal(Enumerable.Range(0, entries), board.bestScoresPerLevel.Select(e => e.level));
        Assert.Equal(Enumerable.Range(0, entries).Select(l => l == 1 ? "9" : "0"), board.bestScoresPerLevel.Select(e => e.score));
    }
}
