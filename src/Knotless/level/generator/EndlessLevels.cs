using Knotless.Engine;

namespace Knotless.Generator;

/// <summary>
/// The levels past the last shipped one: level N (counted from 1) is generated from N alone, at the top of the
/// difficulty curve, by the same generator as the shipped levels. Its islands are designed from the puzzle model and
/// its ropes settled with the rope solver; an island whose settled shapes read as another puzzle is designed again,
/// so every island the player sees is the one the solver measured. The same N gives the same level on every run.
/// </summary>
public static class EndlessLevels
{
    /// <summary>Highest level number made (the label and the stored progress stay well inside an int).</summary>
    public const int MaxLevelNumber = 999_999;
    /// <summary>Mixed into the level number to seed its random source.</summary>
    const ulong SeedSalt = 0x5DEECE66DUL;
    /// <summary>Levels the generator may give up on before <see cref="Make"/> does.</summary>
    public const int MaxAttempts = 50;

    /// <summary>The ID of endless level <paramref name="levelNumber"/>: "E61" for level 61.</summary>
    public static string IdOf(int levelNumber) => "E" + levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Generates level <paramref name="levelNumber"/> (1 …) with the game's <paramref name="settings"/>.</summary>
    /// <exception cref="InvalidOperationException">No level came out of <see cref="MaxAttempts"/> attempts.</exception>
    public static GeneratedLevel Make(int levelNumber, GameSettings? settings = null)
    {
        int number = Math.Clamp(levelNumber, 1, MaxLevelNumber);
        var random = new GameRandom(Mix((ulong)number));
        // A level the generator gives up on is made again from the same random source, which has moved on.
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var level = LevelGenerator.Generate(Math.Max(number, DifficultyCurve.TopOfCurve + 1), IdOf(number), random, new HashSet<string>(StringComparer.Ordinal), settings);
            if (level is not null) return level;
        }
        throw new InvalidOperationException($"level {number} could not be generated in {MaxAttempts} attempts");
    }

    static ulong Mix(ulong x)
    {
        // One round of a 64-bit finaliser, so neighbouring numbers start far apart.
        x = (x ^ SeedSalt) * 0x9E3779B97F4A7C15UL;
        x ^= x >> 29;
        x *= 0xBF58476D1CE4E5B9UL;
        return x ^ (x >> 32);
    }
}
