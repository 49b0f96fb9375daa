/*
 * Works on a temporary copy of the shipped level files: moves every particle of one rope in the
 * running game's solver, captures through the development panel and loads the folder again. The
 * reloaded content must hold the moved rope's exact positions and as many shape records as the
 * game's own store.
 */
using Knotless.Tests.Game;

namespace Knotless.Tests.Devtools;

/// <summary>An author arranges the ropes of a level in the running game, captures them, and the next run of the game
/// starts every rope in the captured shape.</summary>
public sealed class GameShapeRoundTripTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "knotless-levels-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        EventHubs.ResetAll();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void CapturedShapesShipWithTheLevelsAndReturnOnTheNextRun()
    {
        Directory.CreateDirectory(_dir);
        // The shipped rope-shapes.json lies outside this levels folder and is not copied, so the
        // shapes found by the second load come from the capture.
        foreach (var f in Directory.GetFiles(Path.Combine(GameContent.ShippedAssetsFolder, "levels"), "*.json"))
            File.Copy(f, Path.Combine(_dir, Path.GetFileName(f)));

        var first = new GameFixture(GameContent.Load(_dir));
        first.RunUntilLoaded();
        var panel = first.Scene.FindComponent<DevelopmentPanel>()!;
        var rope = first.Rope(0, 0);
        var solver = first.Solver(1)!;
        var actor = rope.GetComponent<Knotless.Engine.Physics.RopeActor>()!;
        // The author drags the rope into a new shape.
        for (int i = 0; i < actor.ParticleCount; i++)
        {
            var p = solver.GetPosition(actor.SolverIndices[i]);
            // The lift grows along the rope, 1.5 at particle 0 and 1.6 at particle 10, so the
            // shape changes and not just its place.
            solver.SetPosition(actor.SolverIndices[i], p + new Vector4(0.25f, 1.5f + 0.01f * i, 0f, 0f));
        }
        var arranged = Enumerable.Range(0, actor.ParticleCount)
            .Select(i => { var p = solver.GetPosition(actor.SolverIndices[i]); return new Vec3(p.X, p.Y, p.Z); }).ToList();

        panel.CaptureShapes();

        var next = GameContent.Load(_dir);
        Assert.DoesNotContain(next.Warnings, w => w.Contains("rope-shapes", StringComparison.Ordinal));
        var record = next.RopeShapes.ropePositions.Single(r => r.ropeID == rope.RopeID);
        Assert.Equal(arranged, record.particlePositions);
        Assert.Equal(first.Game.ropePositionsSO.ropePositions.Count, next.RopeShapes.ropePositions.Count);
    }
}
