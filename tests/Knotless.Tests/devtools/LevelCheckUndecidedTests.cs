using Knotless.Solver;

namespace Knotless.Tests.Devtools;

/// <summary>A level check whose search runs out of budget says the island was not decided, counts it as a problem,
/// and never calls it unsolvable.</summary>
public sealed class LevelCheckUndecidedTests
{
    [Fact]
    public void AnIslandTheSearchCannotDecideIsReportedAsNotDecidedAndFailsTheCheck()
    {
        string folder = Directory.CreateTempSubdirectory("knotless-undecided-").FullName;
        try
        {
            File.Copy(Path.Combine(GameContent.ShippedAssetsFolder, "levels", "010.json"), Path.Combine(folder, "010.json"));
            File.Copy(Path.Combine(GameContent.ShippedAssetsFolder, "rope-shapes.json"), Path.Combine(folder, "rope-shapes.json"));
            var content = GameContent.Load(folder);
            var output = new StringWriter();
            int exit = LevelCheck.Run(content, output, new SolveBudget(1, SolveBudget.DefaultMaxBytes));
            string text = output.ToString();
            Assert.Equal(1, exit);
            Assert.Contains(LevelPar.NotDecided, text);
            Assert.DoesNotContain("cannot be solved", text);
            Assert.DoesNotContain("every island can be solved", text);
            // With the full budget the same folder passes.
            Assert.Equal(0, LevelCheck.Run(content, new StringWriter()));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
