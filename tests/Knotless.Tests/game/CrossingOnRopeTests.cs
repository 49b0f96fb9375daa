using Knotless.Engine;
using Knotless.Engine.Physics;
using Knotless.Bot;
using Knotless.Solver;

namespace Knotless.Tests.Game;

/// <summary>A figure crossing its freed rope balances on it: all the way from the start handle to the end anchor it
/// stays within half its width of the rope's particles, instead of walking on air above the rope's sag between the
/// islands.</summary>
[Collection(EventHubCollection.Name)]
public sealed class CrossingOnRopeTests
{
    static readonly GameContent Shipped = GameContent.Load();

    /// <summary>Half a figure's width: farther from the rope and it is seen beside or above it.</summary>
    const float HalfWidth = 0.3f;

    [Theory]
    // The first level through its tutorial move, the second and fifth levels (three ropes, freed one or two at a
    // time) through their first island's fewest-move plan.
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void EveryFigureCrossesOnItsRope(int level)
    {
        using var game = TapMoves.Ready(Shipped, level);
        var meeples = game.Game.GameManager.meepleControls;
        var plan = LevelSolver.Solve(TapMoves.Read(game).Puzzle);
        Assert.True(plan.Solvable && plan.MoveCount > 0);
        float worst = 0f;
        int samples = 0;
        for (int m = 0; m < plan.MoveCount; m++)
        {
            TapMoves.Move(game, TapMoves.Read(game), plan.Moves[m]);
            // Long enough for every freed figure to walk all three legs.
            for (int f = 0; f < 8 * 60; f++)
            {
                game.Host.Step(HeadlessGame.Frame);
                for (int i = 0; i < meeples.Count; i++)
                {
                    var mc = meeples[i];
                    if (!mc.moveMeeple || mc.moveToStart || !mc.moveToEnd) continue;
                    var actor = mc.myRope?.GetComponent<RopeActor>();
                    if (actor?.Solver is null) continue;
                    worst = MathF.Max(worst, DistanceToRope(mc.SceneObject.Position, actor));
                    samples++;
                }
            }
        }
        Assert.True(samples > 0, "no figure crossed a rope");
        Assert.True(worst < HalfWidth, $"a figure crossed up to {worst:0.00} away from its rope (level {level}, {samples} samples)");
    }

    /// <summary>Distance from <paramref name="p"/> to the rope's particle polyline.</summary>
    static float DistanceToRope(Vec3 p, RopeActor rope)
    {
        var s = rope.Solver!;
        var ids = rope.SolverIndices;
        var q = new Vector4(p.X, p.Y, p.Z, 0f);
        float best = float.MaxValue;
        for (int i = 0; i + 1 < ids.Count; i++)
        {
            Vector4 a = s.GetPosition(ids[i]), d = s.GetPosition(ids[i + 1]) - a;
            float len2 = d.LengthSquared();
            float t = len2 > 1e-12f ? Math.Clamp(Vector4.Dot(q - a, d) / len2, 0f, 1f) : 0f;
            best = MathF.Min(best, Vector4.Distance(q, a + t * d));
        }
        return best;
    }
}
