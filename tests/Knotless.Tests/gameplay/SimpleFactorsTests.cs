using Knotless.Engine;
using Knotless.Solver;

namespace Knotless.Tests.Gameplay;

/// <summary>The search's incremental normal form against the normal form computed from the whole word.</summary>
public sealed class SimpleFactorsTests
{
    [Theory]
    // strands, word length, words, seed
    [InlineData(3, 12, 400, 1)]
    [InlineData(5, 30, 400, 2)]
    [InlineData(7, 40, 200, 3)]
    public void AppendingLetterByLetterGivesTheNormalFormOfTheWord(int strands, int length, int words, int seed)
    {
        var random = new GameRandom((ulong)seed);
        var form = new SimpleFactors();
        for (int w = 0; w < words; w++)
        {
            var word = new int[random.Range(0, length + 1)];
            for (int i = 0; i < word.Length; i++) word[i] = random.Range(1, strands) * (random.Range(0, 2) == 0 ? 1 : -1);
            form.Reset(strands);
            foreach (int g in word) form.AppendLetter(g);
            var expected = BraidNormalForm.Of(strands, word);
            Assert.Equal(expected.Infimum, form.Infimum);
            Assert.Equal(expected.Factors.SelectMany(f => f).ToArray(), form.Bytes.ToArray());

            // The word it writes back is the same braid.
            var back = new int[form.WordLength];
            int written = form.WriteWord(back);
            var again = BraidNormalForm.Of(strands, back.AsSpan(0, written));
            Assert.Equal(expected.Key(), again.Key());
        }
    }
}
