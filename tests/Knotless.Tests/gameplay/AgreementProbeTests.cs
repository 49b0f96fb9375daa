using Knotless.Bot;

namespace Knotless.Tests.Gameplay;

/// <summary>The random-move measurement plays real moves through taps, starting at the level it is given (later
/// moves may go on to the next levels).</summary>
public sealed class AgreementProbeTests
{
    [Theory]
    [InlineData(0, "L001-")]
    [InlineData(3, "L004-")]
    public void RandomMovesAreMadeOnTheLevelsFromTheFirstOneAsked(int firstLevel, string ropePrefix)
    {
        var ropes = new List<string>();
        var tally = AgreementProbe.RunRandom(GameContent.Load(), moves: 3, seed: 5,
            moveChecked: (layout, anchors, twists) =>
            {
                if (ropes.Count == 0)
                    foreach (var rope in layout.Ropes) ropes.Add(rope.GetComponent<RopeControler>()!.RopeID);
            },
            firstLevel: firstLevel);

        Assert.Equal(3, tally.Moves);
        Assert.NotEmpty(ropes);
        Assert.All(ropes, id => Assert.StartsWith(ropePrefix, id));
    }
}
