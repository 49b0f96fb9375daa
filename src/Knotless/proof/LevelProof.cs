using Knotless.Bot;
using LevelDesign;

namespace Knotless.Generator;

/// <summary>
/// Proves a generated level the way the game will play it, from the bytes that will be written: the level is
/// serialised first (<see cref="LevelBytes"/>, shapes rounded as stored) and everything below is checked on what
/// those bytes read back as. <see cref="LevelCheck"/>, with the given settings, must read every island back from the
/// stored shapes with the fewest moves it was designed for; and the bot must finish it headless through the game's
/// input path with the real physics, at each of <see cref="Seeds"/>, in exactly those moves, with no disagreement
/// between the physics and the puzzle model. A writer then writes <see cref="Verdict.Bytes"/> unchanged.
/// </summary>
public static class LevelProof
{
    /// <summary>The seeds the bot plays a level at; each must finish it in the designed moves.</summary>
    public static readonly ulong[] Seeds = [1, 2];

    /// <summary>The verdict: null when proven, otherwise why not; the bot's moves (at the first seed); and the bytes
    /// that were proven.</summary>
    public sealed record Verdict(string? Refusal, int BotMoves, LevelBytes? Bytes = null)
    {
        public bool Proven => Refusal is null;
    }

    /// <summary>Proves <paramref name="level"/> with rows checked against <paramref name="settings"/>, its shapes
    /// stored beside the records of <paramref name="beside"/> (the shape file it will join; none when null).</summary>
    public static Verdict Prove(GeneratedLevel level, GameSettings? settings = null, RopePositionsSO? beside = null)
    {
        settings ??= GameSettings.Default;
        var bytes = LevelBytes.Of(level, settings, beside);
        var (refusal, content) = Read(bytes, settings);
        if (refusal is not null) return new Verdict(refusal, 0, bytes);
        int sum = 0;
        foreach (int m in bytes.Parsed!.FewestMoves) sum += m;

        int first = -1;
        foreach (ulong seed in Seeds)
        {
            var log = new StringWriter();
            using var game = HeadlessGame.Create(content!, seed, new MemorySettingsStore(), settings);
            var session = game.StartSession(1, log);
            game.Play(session);
            int moves = session.Bot.Moves;
            if (first < 0) first = moves;
            string at = $" (seed {seed})";
            if (session.ExitCode != 0) return new Verdict("the bot did not finish it" + at + ": " + log.ToString().Trim(), moves, bytes);
            if (session.Bot.Agreement.Disagreements != 0) return new Verdict("the physics disagreed with the model" + at + ": " + session.Bot.Agreement, moves, bytes);
            if (moves != sum) return new Verdict($"the bot needed {moves} moves{at}, the solver {sum}", moves, bytes);
        }
        return new Verdict(null, first, bytes);
    }

    /// <summary>The read-back part of <see cref="Prove"/>, without the bot: the bytes read back and
    /// <see cref="LevelCheck"/>, building the level headless from its stored shapes, reads every island as exactly
    /// the puzzle it was designed as, with its fewest moves. Null when it does, otherwise why not.</summary>
    public static string? ReadBack(GeneratedLevel level, GameSettings? settings = null)
    {
        settings ??= GameSettings.Default;
        return Read(LevelBytes.Of(level, settings), settings).Refusal;
    }

    /// <summary>The read-back the game runs on a worker before it shows a generated level
    /// (<see cref="LevelBytes.CheckStoredShapes"/> on the level's bytes). Null when it passes, otherwise why not.</summary>
    public static string? ReadStoredShapes(GeneratedLevel level, GameSettings? settings = null)
    {
        settings ??= GameSettings.Default;
        return LevelBytes.Of(level, settings).CheckStoredShapes(settings);
    }

    static (string? Refusal, GameContent? Content) Read(LevelBytes bytes, GameSettings settings)
    {
        if (bytes.Refusal is not null) return (bytes.Refusal, null);
        var level = bytes.Parsed!;
        var content = new GameContent();
        content.Levels.Add(new LevelDesignSO { level = level.Level, Source = level.Level.LevelID + ".json" });
        foreach (var shape in level.Shapes.ropePositions) content.RopeShapes.StoreData(shape);

        var report = LevelCheck.Check(content, 0, settings: settings);
        if (report.Problems > 0) return ("the level check found problems: " + string.Join("; ", report.Lines), null);
        var intended = level.FewestMoves;
        if (!report.FewestMoves.SequenceEqual(intended))
            return ($"the stored shapes read as fewest moves {string.Join(",", report.FewestMoves)}, designed {string.Join(",", intended)}", null);
        for (int k = 0; k < level.Islands.Count; k++)
            if (report.Puzzles[k] is not { } p || IslandModel.Key(p) != level.Islands[k].PuzzleKey)
                return ($"island {k + 1} reads back as {report.Puzzles[k]}, not as the puzzle designed", null);
        return (null, content);
    }
}
