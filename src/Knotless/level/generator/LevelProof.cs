using Knotless.Bot;
using LevelDesign;

namespace Knotless.Generator;

/// <summary>
/// Proves a generated level the way the game will play it: its file text must read back through
/// <see cref="LevelFileReader"/>; <see cref="LevelCheck"/> must read every island back from the stored shapes with
/// the fewest moves it was designed for; and the bot must finish it headless through the game's input path with
/// the real physics, in exactly those moves, with no disagreement between the physics and the puzzle model.
/// </summary>
public static class LevelProof
{
    /// <summary>The verdict: null when proven, otherwise why not; and the bot's moves.</summary>
    public sealed record Verdict(string? Refusal, int BotMoves)
    {
        public bool Proven => Refusal is null;
    }

    /// <summary>Proves <paramref name="level"/> with rows checked against <paramref name="settings"/>.</summary>
    public static Verdict Prove(GeneratedLevel level, GameSettings? settings = null)
    {
        settings ??= GameSettings.Default;
        string name = level.Level.LevelID + ".json";
        var read = LevelFileReader.Read(name, LevelFileWriter.Text(level.Level), LevelLimits.From(settings));
        if (!read.IsValid) return new Verdict("the level file does not read back: " + read.Error, 0);
        var content = new GameContent();
        read.Level!.Source = name;
        content.Levels.Add(read.Level);
        foreach (var shape in level.Shapes.ropePositions) content.RopeShapes.StoreData(shape);

        var report = LevelCheck.Check(content, 0);
        if (report.Problems > 0) return new Verdict("the level check found problems: " + string.Join("; ", report.Lines), 0);
        var intended = level.FewestMoves;
        if (!report.FewestMoves.SequenceEqual(intended))
            return new Verdict($"the stored shapes read as fewest moves {string.Join(",", report.FewestMoves)}, designed {string.Join(",", intended)}", 0);

        var log = new StringWriter();
        using var game = HeadlessGame.Create(content, 1, new MemorySettingsStore(), settings);
        var session = game.StartSession(1, log);
        game.Play(session);
        int moves = session.Bot.Moves;
        if (session.ExitCode != 0) return new Verdict("the bot did not finish it: " + log.ToString().Trim(), moves);
        if (session.Bot.Agreement.Disagreements != 0) return new Verdict("the physics disagreed with the model: " + session.Bot.Agreement, moves);
        int sum = 0;
        foreach (int m in intended) sum += m;
        if (moves != sum) return new Verdict($"the bot needed {moves} moves, the solver {sum}", moves);
        return new Verdict(null, moves);
    }
}
