using Knotless.Bot;

namespace Knotless.Tests.Devtools;

/// <summary>The level check and the game read and judge every island the same way: the par the game plays against
/// is the sum of the fewest moves the check reports, island by island, for stored shapes and for ropes that start
/// straight alike.</summary>
public sealed class CheckAndPlayAgreementTests
{
    public static TheoryData<string, string[], bool> Folders => new()
    {
        // name, shipped level files to copy (none: the five-rope level with missing shapes), keep the shapes file
        { "five ropes on six anchors, some shapes missing", Array.Empty<string>(), true },
        { "shipped levels without their shapes", new[] { "003.json", "010.json", "030.json" }, false },
        { "shipped levels with their shapes", new[] { "003.json", "051.json" }, true },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void TheGamePlaysAgainstTheParTheCheckReports(string name, string[] shipped, bool shapes)
    {
        string folder = Directory.CreateTempSubdirectory("knotless-agree-").FullName;
        try
        {
            if (shipped.Length == 0)
                foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "devtools", "heavy-level")))
                    File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            foreach (var file in shipped)
                File.Copy(Path.Combine(GameContent.ShippedAssetsFolder, "levels", file), Path.Combine(folder, file));
            if (shipped.Length > 0 && shapes)
                File.Copy(Path.Combine(GameContent.ShippedAssetsFolder, "rope-shapes.json"), Path.Combine(folder, "rope-shapes.json"));
            var content = GameContent.Load(folder);
            for (int level = 0; level < content.Levels.Count; level++)
            {
                var report = LevelCheck.Check(content, level);
                Assert.True(report.Problems == 0, $"{name}, level {level + 1}: {string.Join("; ", report.Lines)}");

                var store = new MemorySettingsStore();
                store.SetInt(PlayerSO.CurrentLevelKey, level);
                using var game = HeadlessGame.Create(content, seed: 5, store: store);
                var log = new StringWriter();
                var session = game.StartSession(1, log);
                while (!session.IsDone)
                {
                    session.BeforeFrame();
                    game.Host.Step(HeadlessGame.Frame);
                }
                var keeper = game.Game.GameManager.GetComponent<ScoreKeeper>()!;
                Assert.True(session.ExitCode == 0, log.ToString());
                Assert.Equal(report.FewestMoves, keeper.IslandPars);
                Assert.True(keeper.ParKnown, $"{name}, level {level + 1}: {log}");
                // The bot plays the solver's fewest moves, so it plays at par and earns every star.
                Assert.Equal(keeper.Par, keeper.Moves);
                Assert.Equal(3, keeper.FinishedStars);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
