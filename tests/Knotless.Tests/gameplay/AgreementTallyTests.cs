using Knotless.Bot;
using Knotless.Solver;

namespace Knotless.Tests.Gameplay;

public sealed class AgreementTallyTests
{
    [Theory]
    // Straight parallel ropes: no crossing, no contact.
    [InlineData(new[] { 0, 0, 0 }, 0, 0, 0, 0)]
    // The model claims ropes 0 and 1 cross: their contact verdicts and their measured twist both disagree.
    [InlineData(new[] { 1, 0, 0 }, 1, 1, 1, 0)]
    // Ropes 0 and 1 wound round each other more than once: the move is also counted among the wound ones.
    [InlineData(new[] { -3, 0, 0 }, 1, 1, 1, 1)]
    public void MovesAreComparedWithThePhysicsVerdictAndTheMeasuredTwists(int[] predicted, int contacts, int outcomes, int twists, int wound)
    {
        using var f = new PlayFixture(4, true, 0, 1, 3);
        f.Run(0.5f);
        var layout = TwistReader.Read(f.Setup, out var problem);
        Assert.True(layout is not null, problem);
        Assert.Equal(new[] { 0, 1, 3 }, layout.Puzzle.Anchors);
        Assert.Equal(new[] { 0, 0, 0 }, layout.Puzzle.Twists);
        Assert.All(f.Ropes, r => Assert.False(AgreementTally.Touches(r)));

        var tally = new AgreementTally();
        tally.Record(layout, layout.Puzzle.Anchors, predicted);
        Assert.Equal(1, tally.Moves);
        Assert.Equal(contacts, tally.ContactDisagreements);
        Assert.Equal(outcomes, tally.OutcomeDisagreements);
        Assert.Equal(twists, tally.TwistDisagreements);
        Assert.Equal(contacts > 0 || twists > 0 ? 1 : 0, tally.Disagreements);
        Assert.Equal(wound, tally.WoundMoves);
        Assert.Equal(wound, tally.WoundDisagreements);
    }

    [Theory]
    // The ropes lie apart and the model's braid says so: no disagreement.
    [InlineData(new int[0], 0)]
    // A crossing laid and taken back off is the same braid.
    [InlineData(new[] { 1, -1 }, 0)]
    // The model has the three hooked through one another (every pair twist 0): the measured crossings differ.
    [InlineData(new[] { 1, 1, 2, 2, -1, -1, -2, -2 }, 1)]
    public void TheMeasuredBraidIsComparedWithThePredictedOne(int[] word, int braidDisagreements)
    {
        using var f = new PlayFixture(4, true, 0, 1, 3);
        f.Run(0.5f);
        var layout = TwistReader.Read(f.Setup, out var problem);
        Assert.True(layout is not null, problem);

        var tally = new AgreementTally();
        tally.Record(layout, layout.Puzzle.Anchors, new int[3], new RopeBraid(3, word));
        Assert.Equal(braidDisagreements, tally.BraidDisagreements);
        Assert.Equal(braidDisagreements, tally.TwistDisagreements);
        Assert.Equal(0, tally.UnreadBraids);
        // Hooked ropes are not free in the model, so the clear ropes disagree with it as well.
        Assert.Equal(braidDisagreements, tally.ContactDisagreements);
    }
}
