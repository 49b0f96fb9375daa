using Knotless.Bot;
using Knotless.Engine;
using Knotless.Engine.Physics;
using Knotless.Solver;
using Knotless.Tests.Game;

namespace Knotless.Tests.Gameplay.Feel;

/// <summary>
/// The rope physics at the shipped settings against the twist model, through the real drag control: a move is two
/// taps, and the verdict is the one the untangle test reads 0.1 s after landing.
/// </summary>
public sealed class RopeFeelTests
{
    /// <summary>One playable island with two crossing ropes in their laid-out shapes: rope 0 from start anchor 2 to end
    /// anchor 4 lies over rope 1 from start anchor 3 to end anchor 2.</summary>
    static HeadlessGame CrossingPair()
    {
        var content = GameFixture.CrossingPairContent("F");
        var game = HeadlessGame.Create(content);
        Assert.True(game.Host.RunUntil(() => Solver(game) is { IsActiveAndEnabled: true }, 10f, HeadlessGame.Frame), "the island's ropes were never simulated");
        game.Host.RunFor(3f, HeadlessGame.Frame);
        return game;
    }

    static IslandSetup Island(HeadlessGame game) => game.Game.GameManager.islands![0].GetComponent<IslandSetup>()!;

    static RopeSolver? Solver(HeadlessGame game)
    {
        var islands = game.Game.GameManager.islands;
        return islands is { Count: > 1 } ? islands[1].GetComponentInChildren<RopeSolver>() : null;
    }

    /// <summary>Taps the rope's handle, waits for the lift, taps the anchor and runs until the untangle test has run.</summary>
    static void Move(HeadlessGame game, SceneObject rope, SceneObject anchor)
    {
        var control = game.Game.ControlManager;
        var handle = rope.GetComponent<RopeControler>()!.startHandler!;
        Assert.True(game.Input.TapObject(handle), "the handle cannot be tapped");
        game.Host.Step(HeadlessGame.Frame);
        Assert.Same(handle, control.activeHandle);
        Assert.True(game.Host.RunUntil(() => !control.raiseFromAnchor, 5f, HeadlessGame.Frame));
        Assert.True(game.Input.TapObject(anchor), "the anchor cannot be tapped");
        game.Host.Step(HeadlessGame.Frame);
        Assert.True(control.moveRopeToAnchor);
        Assert.True(game.Host.RunUntil(() => !control.moveRopeToAnchor, 10f, HeadlessGame.Frame), "the move never finished");
    }

    [Theory]
    // Carrying the upper rope over the lower one undoes their crossing: both are free at once.
    [InlineData("upper rope over the lower", 0, 4, true)]
    // Carrying the lower rope over the upper one wraps them once more: they keep touching.
    [InlineData("lower rope over the upper", 1, 1, false)]
    // Carried to a farther anchor without passing the other rope, a rope keeps its sag and still rests on the rope it
    // crosses, instead of being pulled taut above it.
    [InlineData("upper rope to the farthest anchor", 0, 0, false)]
    [InlineData("lower rope to the farthest anchor", 1, 4, false)]
    public void TheUntangleTestAgreesWithTheTwistModelAfterAMove(string name, int rope, int anchor, bool freed)
    {
        using var game = CrossingPair();
        var island = Island(game);
        var before = TwistReader.Read(island, out var problem);
        Assert.True(before is not null, problem);
        Assert.Equal(1, Math.Abs(before.Puzzle.Twist(0, 1)));
        var announced = new List<SceneObject>();
        EventManager.UntaggledEvent += r => announced.Add(r);

        var target = island.startAnchors!.GetChild(anchor);
        Move(game, before.Ropes[rope], target);

        var anchors = before.Puzzle.Anchors.ToArray();
        var predicted = before.Puzzle.Twists.ToArray();
        TwistPuzzle.Apply(new RopeMove(rope, before.Anchors.ToList().IndexOf(target)), anchors, predicted);
        Assert.Equal(freed, TwistPuzzle.FreeMask(anchors, predicted, 2) == 3);
        var lines = before.Ropes.Select(TwistReader.RopePolyline).ToArray();
        Assert.True(predicted[0] == TwistReader.PairTwist(lines[0], lines[1]), $"{name}: the ropes' twist is not the model's {predicted[0]}");
        foreach (var r in before.Ropes) Assert.True(AgreementTally.Touches(r) != freed, $"{name}: '{r.Name}' {(freed ? "still touches" : "no longer touches")}");
        Assert.Equal(freed ? 2 : 0, announced.Count);
        // The ropes hang as ropes: no link stretched beyond 2 % by the game's strong gravity.
        foreach (var r in before.Ropes) Assert.InRange(r.GetComponent<RopeActor>()!.Stretch, -0.02f, 0.02f);
    }

    [Theory]
    // Ropes apart by most of a rope's width show a gap on a phone screen: they do not touch.
    [InlineData(0.3f, false)]
    [InlineData(0.25f, false)]
    // Ropes nearly resting on each other do.
    [InlineData(0.05f, true)]
    [InlineData(0.1f, true)]
    public void AtTheIslandSettingsOnlyRopesWithoutAVisibleGapTouch(float gap, bool touching)
    {
        var s = GameSettings.Default;
        var scene = new Scene(1);
        var host = new HeadlessHost(scene);
        var solverObject = scene.CreateObject("Solver");
        var solver = solverObject.AddComponent<RopeSolver>();
        solver.ContactMargin = s.ropeContactMargin;
        solver.Gravity = Vec3.Zero;
        for (int i = 0; i < 2; i++)
        {
            var rope = scene.CreateObject("Rope" + i, solverObject);
            var start = scene.CreateObject("Start" + i, rope);
            var end = scene.CreateObject("End" + i, rope);
            // Two parallel straight ropes side by side, their surfaces the given gap apart.
            float x = i * (2f * solver.Radius + gap);
            start.Position = new Vec3(x, 1f, 0f);
            end.Position = new Vec3(x, 1f, 20f);
            var actor = rope.AddComponent<RopeActor>();
            actor.ParticleCount = s.ropeParticleCount;
            actor.Slack = 0f;
            actor.StartPin = start;
            actor.EndPin = end;
        }
        host.RunFor(0.2f, 0.02f);
        Assert.Equal(touching, solver.LastReport.Count > 0);
    }
}
