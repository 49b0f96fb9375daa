using Knotless.Engine;

namespace Knotless.Generator;

/// <summary>
/// The levels past the last shipped one: level N (counted from 1) is made from N alone. Its islands are dealt from
/// the <see cref="EndlessPool"/> (four and five ropes on rows of six anchors, five to nine moves each) through fixed
/// permutations of the pool: level N owns slots N·k … N·k + k − 1 of each deck, takes the first slots it needs and
/// keeps the rest as spares, so no puzzle (in any rope order, or mirrored) comes back within
/// <see cref="NoRepeatLevels"/> levels and none twice in a level. Every fifth level ends on a boss island of eight or
/// nine moves. The ropes are settled with the rope solver; an island whose settled shapes read as another puzzle is
/// replaced by its deck's next spare, and the level is shown only once the bytes of its files read back as the
/// designed puzzles (<see cref="LevelBytes.CheckStoredShapes"/>); the game then plays what those bytes read back as,
/// shapes rounded as a stored level's are. The same N gives the same level on every run.
/// </summary>
public static class EndlessLevels
{
    /// <summary>Highest level number made (the label and the stored progress stay well inside an int).</summary>
    public const int MaxLevelNumber = LevelDesign.LevelDesign.MaxLevelNumber;
    /// <summary>Mixed into the level number to seed its random source.</summary>
    const ulong SeedSalt = 0x5DEECE66DUL;
    /// <summary>Seed of the decks' permutations (changing it deals every endless level anew).</summary>
    const ulong DeckSeed = 0x243F6A8885A308D3UL;
    /// <summary>Levels the old designer may give up on, when a level's own slots run out, before <see cref="Make"/> does.</summary>
    public const int MaxAttempts = 50;
    /// <summary>Levels within which no puzzle is dealt twice.</summary>
    public const int NoRepeatLevels = 200;
    /// <summary>Every level whose number is a multiple of this ends on a boss island.</summary>
    public const int BossEvery = 5;
    /// <summary>Most moves of an island that is not a boss island.</summary>
    public const int OrdinaryMaxMoves = 7;

    /// <summary>The decks islands are dealt from: four ropes, five ropes (both of five to
    /// <see cref="OrdinaryMaxMoves"/> moves) and boss islands (five ropes, more moves).</summary>
    public enum Deck { FourRopes, FiveRopes, Boss }

    /// <summary>Slots each level owns in each deck: the most islands it takes from it and one spare.</summary>
    public static int SlotsPerLevel(Deck deck) => deck switch { Deck.FourRopes => 3, Deck.FiveRopes => 6, _ => 2 };

    static readonly Lazy<PoolIsland[][]> Decks = new(Shuffle);

    /// <summary>The puzzles of <paramref name="deck"/> in the order they are dealt.</summary>
    public static IReadOnlyList<PoolIsland> Cards(Deck deck) => Decks.Value[(int)deck];

    static PoolIsland[][] Shuffle()
    {
        var decks = new[]
        {
            EndlessPool.FourRopes.Where(p => p.FewestMoves <= OrdinaryMaxMoves).ToArray(),
            EndlessPool.FiveRopes.Where(p => p.FewestMoves <= OrdinaryMaxMoves).ToArray(),
            EndlessPool.FiveRopes.Where(p => p.FewestMoves > OrdinaryMaxMoves).ToArray(),
        };
        var random = new GameRandom(DeckSeed);
        foreach (var deck in decks)
            for (int i = deck.Length - 1; i > 0; i--)
            {
                int j = random.Range(0, i + 1);
                (deck[i], deck[j]) = (deck[j], deck[i]);
            }
        return decks;
    }

    /// <summary>The ID of endless level <paramref name="levelNumber"/>: "E61" for level 61.</summary>
    public static string IdOf(int levelNumber) => "E" + levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The islands level <paramref name="levelNumber"/> asks for, in play order: from which deck each
    /// comes (four-rope islands first, then five-rope ones, the boss island last).</summary>
    public static Deck[] Shape(int levelNumber)
    {
        int number = Math.Clamp(levelNumber, 1, MaxLevelNumber);
        var random = new GameRandom(Mix((ulong)number));
        bool boss = number % BossEvery == 0, dip = number % BossEvery == 1;
        int islands = 3 + random.Range(0, 3);
        if (boss) islands = Math.Min(5, islands + 1);
        if (dip) islands = Math.Max(3, islands - 1);
        int fours = Math.Min(random.Range(0, 3), islands - 1);
        var shape = new Deck[islands];
        for (int k = 0; k < islands; k++) shape[k] = k < fours ? Deck.FourRopes : Deck.FiveRopes;
        if (boss) shape[^1] = Deck.Boss;
        return shape;
    }

    /// <summary>The puzzles dealt to slots of level <paramref name="levelNumber"/> in <paramref name="deck"/>, in
    /// order: the first ones it takes, then its spares.</summary>
    public static PoolIsland[] Slots(int levelNumber, Deck deck)
    {
        int number = Math.Clamp(levelNumber, 1, MaxLevelNumber);
        var cards = Cards(deck);
        int k = SlotsPerLevel(deck);
        var slots = new PoolIsland[k];
        for (int j = 0; j < k; j++) slots[j] = cards[(int)(((long)number * k + j) % cards.Count)];
        return slots;
    }

    /// <summary>The designed islands of level <paramref name="levelNumber"/> before settling: the first slots of each
    /// deck it takes, in play order (fewer moves first among islands of a deck).</summary>
    public static IslandPlan[] Designs(int levelNumber, GameSettings? settings = null) => Deal(levelNumber, Row(settings), out _, out _);

    static GameSettings Row(GameSettings? settings) => (settings ?? GameSettings.Default).WithAnchorsPerRow(EndlessPool.AnchorCount);

    static IslandPlan[] Deal(int levelNumber, GameSettings row, out Queue<IslandPlan>[] spares, out Deck[] decks)
    {
        var shape = Shape(levelNumber);
        var plans = new List<IslandPlan>(shape.Length);
        var from = new List<Deck>(shape.Length);
        spares = new Queue<IslandPlan>[3];
        foreach (Deck deck in Enum.GetValues<Deck>())
        {
            int wanted = Array.FindAll(shape, d => d == deck).Length;
            var taken = new List<IslandPlan>();
            spares[(int)deck] = new Queue<IslandPlan>();
            foreach (var card in Slots(levelNumber, deck))
            {
                // Every pool puzzle reads as a braid when laid (the pool was built so); a card that would not is skipped.
                if (EndlessPool.Plan(card, row) is not { } plan) continue;
                if (taken.Count < wanted) taken.Add(plan);
                else spares[(int)deck].Enqueue(plan);
            }
            taken.Sort((a, b) => a.FewestMoves.CompareTo(b.FewestMoves));
            plans.AddRange(taken);
            foreach (var _ in taken) from.Add(deck);
        }
        decks = from.ToArray();
        return plans.ToArray();
    }

    /// <summary>Generates level <paramref name="levelNumber"/> (1 …) with the game's <paramref name="settings"/>.</summary>
    /// <exception cref="InvalidOperationException">No level came out of <see cref="MaxAttempts"/> attempts.</exception>
    public static GeneratedLevel Make(int levelNumber, GameSettings? settings = null)
    {
        int number = Math.Clamp(levelNumber, 1, MaxLevelNumber);
        var row = Row(settings);
        var random = new GameRandom(Mix((ulong)number));
        var plans = Deal(number, row, out var spares, out var decks);
        var level = LevelGenerator.Settle(Math.Max(number, DifficultyCurve.TopOfCurve + 1), IdOf(number), plans, row, EndlessPool.AnchorCount, random,
            k => spares[(int)decks[k]].TryDequeue(out var next) ? next : null);
        if (ReadBack(level, settings) is { } proven) return proven;
        // The level's own slots ran out (never seen with the shipped pool): design it as levels at the top of the
        // curve are designed, which may repeat a puzzle of another level but never one of this level.
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var designed = LevelGenerator.Generate(Math.Max(number, DifficultyCurve.TopOfCurve + 1), IdOf(number), random, new HashSet<string>(StringComparer.Ordinal), settings);
            if (ReadBack(designed, settings) is { } read) return read;
        }
        throw new InvalidOperationException($"level {number} could not be generated in {MaxAttempts} attempts");
    }

    // The level as its bytes read back, when they read back as the designed puzzles; null otherwise.
    static GeneratedLevel? ReadBack(GeneratedLevel? level, GameSettings? settings)
    {
        if (level is null) return null;
        settings ??= GameSettings.Default;
        var bytes = LevelBytes.Of(level, settings);
        return bytes.CheckStoredShapes(settings) is null ? bytes.Parsed : null;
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
