using Knotless.Engine;

namespace Knotless.Generator;

/// <summary>
/// The levels past the last shipped one: level N (counted from 1) is made from N alone. Its islands are dealt from
/// the <see cref="EndlessPool"/> (four and five ropes on rows of six anchors, laid straight or woven along a braid
/// with a wound pair, five to nine moves, at most <see cref="MaxOptimalShare"/> of the first moves good) through
/// fixed permutations of six decks: level N owns slots t·k … t·k + k − 1 of each deck (t is N, or for the boss decks
/// N / <see cref="BossEvery"/>), takes the first slots it needs and keeps the rest as spares, so no puzzle (in any
/// rope order, or mirrored) comes back within <see cref="NoRepeatLevels"/> levels and none twice in a level. Every
/// fifth level ends on a boss island of eight or nine moves. The ropes are settled with the rope solver; an island
/// whose settled shapes read as another puzzle is replaced by a spare of the same ropes. Then some islands get rules
/// (<see cref="EndlessRules"/>; the fewest moves are those under the rules), and the level is shown only once the
/// bytes of its files read back as the designed puzzles (<see cref="LevelBytes.CheckStoredShapes"/>); the game then
/// plays what those bytes read back as. The same N gives the same level on every run.
/// </summary>
public static class EndlessLevels
{
    /// <summary>Highest level number made (the label and the stored progress stay well inside an int).</summary>
    public const int MaxLevelNumber = LevelDesign.LevelDesign.MaxLevelNumber;
    /// <summary>Mixed into the level number to seed its random source.</summary>
    const ulong SeedSalt = 0x5DEECE66DUL;
    /// <summary>Mixed into the level number to seed the choice and placing of its rules.</summary>
    const ulong RuleSalt = 0x2545F4914F6CDD1DUL;
    /// <summary>Seed of the decks' permutations (changing it deals every endless level anew).</summary>
    const ulong DeckSeed = 0x243F6A8885A308D3UL;
    /// <summary>Levels the old designer may give up on, when a level's own slots run out, before <see cref="Make"/> does.</summary>
    public const int MaxAttempts = 50;
    /// <summary>Levels within which no puzzle is dealt twice.</summary>
    public const int NoRepeatLevels = 200;
    /// <summary>Every level whose number is a multiple of this ends on a boss island.</summary>
    public const int BossEvery = 5;
    /// <summary>Most moves of an island that is not a boss island, before rules.</summary>
    public const int OrdinaryMaxMoves = 7;
    /// <summary>Largest share of an island's first moves that may begin a fewest-move plan, as at the top of the
    /// shipped curve.</summary>
    public const double MaxOptimalShare = 0.2;
    /// <summary>One island in this many (boss islands aside) gets rules.</summary>
    public const int RuleEvery = 3;

    /// <summary>The decks islands are dealt from: four ropes and five ropes (both of five to
    /// <see cref="OrdinaryMaxMoves"/> moves) and boss islands (five ropes, more moves), laid straight or woven.</summary>
    public enum Deck { FourRopes, FiveRopes, Boss, WovenFour, WovenFive, WovenBoss }

    /// <summary>Slots each level (each boss level, for the boss decks) owns in each deck: the most islands it takes
    /// from it and, where the deck is large enough, a spare. A level's unused slots of the decks of the same ropes
    /// are its spares for islands of those ropes.</summary>
    public static int SlotsPerLevel(Deck deck) => deck switch
    {
        Deck.FourRopes => 1,
        Deck.WovenFour => 2,
        Deck.FiveRopes => 4,
        Deck.WovenFive => 2,
        _ => 2,
    };

    /// <summary>Whether <paramref name="deck"/> deals boss islands (one per boss level).</summary>
    public static bool IsBoss(Deck deck) => deck is Deck.Boss or Deck.WovenBoss;

    /// <summary>Ropes of the islands of <paramref name="deck"/>.</summary>
    public static int RopesOf(Deck deck) => deck is Deck.FourRopes or Deck.WovenFour ? 4 : 5;

    static bool IsWoven(Deck deck) => deck is Deck.WovenFour or Deck.WovenFive or Deck.WovenBoss;

    static readonly Lazy<PoolIsland[][]> Decks = new(Shuffle);

    /// <summary>The puzzles of <paramref name="deck"/> in the order they are dealt.</summary>
    public static IReadOnlyList<PoolIsland> Cards(Deck deck) => Decks.Value[(int)deck];

    /// <summary>Whether a deck may deal <paramref name="island"/>: at most <see cref="MaxOptimalShare"/> of its first
    /// moves good, and of five ropes if it needs more than <see cref="OrdinaryMaxMoves"/> moves (boss islands).</summary>
    public static bool Dealable(PoolIsland island) =>
        island.OptimalShare <= MaxOptimalShare && (island.Ropes == 5 || island.FewestMoves <= OrdinaryMaxMoves);

    static PoolIsland[][] Shuffle()
    {
        var decks = new PoolIsland[Enum.GetValues<Deck>().Length][];
        var random = new GameRandom(DeckSeed);
        foreach (Deck d in Enum.GetValues<Deck>())
        {
            bool boss = IsBoss(d);
            var deck = Array.FindAll(EndlessPool.Of(RopesOf(d), IsWoven(d)), p => (p.FewestMoves > OrdinaryMaxMoves) == boss && Dealable(p));
            for (int i = deck.Length - 1; i > 0; i--)
            {
                int j = random.Range(0, i + 1);
                (deck[i], deck[j]) = (deck[j], deck[i]);
            }
            decks[(int)d] = deck;
        }
        return decks;
    }

    /// <summary>The ID of endless level <paramref name="levelNumber"/>: "E121" for level 121.</summary>
    public static string IdOf(int levelNumber) => "E" + levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The islands level <paramref name="levelNumber"/> asks for: from which deck each comes (four-rope
    /// islands first, then five-rope ones, the boss island last; in play order once sorted by fewest moves within
    /// each of those).</summary>
    public static Deck[] Shape(int levelNumber)
    {
        int number = Math.Clamp(levelNumber, 1, MaxLevelNumber);
        var random = new GameRandom(Mix((ulong)number, SeedSalt));
        bool boss = number % BossEvery == 0, dip = number % BossEvery == 1;
        int islands = 3 + random.Range(0, 3);
        if (boss) islands = Math.Min(5, islands + 1);
        if (dip) islands = Math.Max(3, islands - 1);
        int fours = Math.Min(random.Range(0, 3), islands - 1);
        int ordinary = islands - (boss ? 1 : 0);
        var shape = new Deck[islands];
        int wovenFives = 0;
        for (int k = 0; k < ordinary; k++)
        {
            if (k < fours) shape[k] = fours == 2 ? (k == 0 ? Deck.FourRopes : Deck.WovenFour) : random.Range(0, 2) == 0 ? Deck.FourRopes : Deck.WovenFour;
            else if (wovenFives < SlotsPerLevel(Deck.WovenFive) && random.Range(0, 5) < 2) { shape[k] = Deck.WovenFive; wovenFives++; }
            else shape[k] = Deck.FiveRopes;
        }
        if (boss) shape[^1] = number / BossEvery % 2 == 1 ? Deck.WovenBoss : Deck.Boss;
        return shape;
    }

    /// <summary>Which playable islands of level <paramref name="levelNumber"/> get rules: bit k for island k in play
    /// order. About one in <see cref="RuleEvery"/>, never the boss island.</summary>
    public static int RuledIslands(int levelNumber)
    {
        int number = Math.Clamp(levelNumber, 1, MaxLevelNumber);
        var shape = Shape(number);
        var random = new GameRandom(Mix((ulong)number, RuleSalt));
        int mask = 0;
        for (int k = 0; k < shape.Length; k++)
            if (!IsBoss(shape[k]) && random.Range(0, RuleEvery) == 0) mask |= 1 << k;
        return mask;
    }

    /// <summary>The turn of level <paramref name="number"/> in <paramref name="deck"/>: which run of its slots it owns.</summary>
    static long Turn(int number, Deck deck) => IsBoss(deck) ? number / BossEvery : number;

    /// <summary>The puzzles dealt to slots of level <paramref name="levelNumber"/> in <paramref name="deck"/>, in
    /// order: the first ones it takes, then its spares.</summary>
    public static PoolIsland[] Slots(int levelNumber, Deck deck)
    {
        int number = Math.Clamp(levelNumber, 1, MaxLevelNumber);
        var cards = Cards(deck);
        int k = SlotsPerLevel(deck);
        var slots = new PoolIsland[k];
        for (int j = 0; j < k; j++) slots[j] = cards[(int)((Turn(number, deck) * k + j) % cards.Count)];
        return slots;
    }

    /// <summary>The designed islands of level <paramref name="levelNumber"/> before settling and rules: the first
    /// slots of each deck it takes, in play order.</summary>
    public static IslandPlan[] Designs(int levelNumber, GameSettings? settings = null) => Deal(levelNumber, Row(settings), out _, out _);

    static GameSettings Row(GameSettings? settings) => (settings ?? GameSettings.Default).WithAnchorsPerRow(EndlessPool.AnchorCount);

    // The group an island is spared from: four ropes, five ropes, boss.
    static int Group(Deck deck) => IsBoss(deck) ? 2 : RopesOf(deck) == 4 ? 0 : 1;

    static IslandPlan[] Deal(int levelNumber, GameSettings row, out Queue<IslandPlan>[] spares, out int[] groups)
    {
        var shape = Shape(levelNumber);
        var taken = new List<(IslandPlan Plan, int Group)>(shape.Length);
        spares = new[] { new Queue<IslandPlan>(), new Queue<IslandPlan>(), new Queue<IslandPlan>() };
        bool boss = Array.Exists(shape, IsBoss);
        foreach (Deck deck in Enum.GetValues<Deck>())
        {
            // A level that ends on no boss owns no slots of the boss decks.
            if (IsBoss(deck) && !boss) continue;
            int wanted = Array.FindAll(shape, d => d == deck).Length;
            foreach (var card in Slots(levelNumber, deck))
            {
                // Every pool puzzle reads as a braid when laid (the pool was built so); a card that would not is skipped.
                if (EndlessPool.Plan(card, row) is not { } plan) continue;
                if (wanted > 0) { taken.Add((plan, Group(deck))); wanted--; }
                else spares[Group(deck)].Enqueue(plan);
            }
        }
        // Four ropes, then five, then the boss; fewer moves first within each (the sort is stable).
        var ordered = taken.OrderBy(t => t.Group).ThenBy(t => t.Plan.FewestMoves).ToArray();
        groups = Array.ConvertAll(ordered, t => t.Group);
        return Array.ConvertAll(ordered, t => t.Plan);
    }

    /// <summary>Generates level <paramref name="levelNumber"/> (1 …) with the game's <paramref name="settings"/>.</summary>
    /// <exception cref="InvalidOperationException">No level came out of <see cref="MaxAttempts"/> attempts.</exception>
    public static GeneratedLevel Make(int levelNumber, GameSettings? settings = null)
    {
        int number = Math.Clamp(levelNumber, 1, MaxLevelNumber);
        var row = Row(settings);
        var random = new GameRandom(Mix((ulong)number, SeedSalt));
        var plans = Deal(number, row, out var spares, out var groups);
        var level = LevelGenerator.Settle(Math.Max(number, DifficultyCurve.TopOfCurve + 1), IdOf(number), plans, row, EndlessPool.AnchorCount, random,
            k => spares[groups[k]].TryDequeue(out var next) ? next : null);
        if (level is not null)
        {
            var plain = level.Islands.ToArray();
            var ruled = EndlessRules.Decorate(level.Level, plain, row, new GameRandom(Mix((ulong)number, RuleSalt)), RuledIslands(number));
            if (ReadBack(level with { Islands = ruled }, settings) is { } proven) return proven;
            // Not seen: the rules did not read back as placed. The level is shown as dealt, without them.
            EndlessRules.ClearAll(level.Level);
            if (ReadBack(level with { Islands = plain }, settings) is { } bare) return bare;
        }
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

    static ulong Mix(ulong x, ulong salt)
    {
        // One round of a 64-bit finaliser, so neighbouring numbers start far apart.
        x = (x ^ salt) * 0x9E3779B97F4A7C15UL;
        x ^= x >> 29;
        x *= 0xBF58476D1CE4E5B9UL;
        return x ^ (x >> 32);
    }
}
