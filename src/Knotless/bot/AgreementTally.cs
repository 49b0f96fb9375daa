using Knotless.Engine.Physics;
using Knotless.Solver;

namespace Knotless.Bot;

/// <summary>
/// Counts, over moves, whether the rope physics agrees with the twist model: after a move, each rope the model
/// predicts free (see <see cref="TwistPuzzle.IsFree(int, ReadOnlySpan{int}, ReadOnlySpan{int}, int, RopeBraid?)"/>) must report no contact at the untangle test and every other rope must
/// report contact; and every pair twist measured from the particle positions must equal the predicted one.
/// </summary>
public sealed class AgreementTally
{
    public int Moves { get; private set; }
    /// <summary>Moves where some rope's contact verdict differed from the model.</summary>
    public int ContactDisagreements { get; private set; }
    /// <summary>Moves where some measured pair twist, or the measured braid, differed from the model.</summary>
    public int TwistDisagreements { get; private set; }
    /// <summary>Moves whose pair twists agreed but whose measured braid (crossing order) did not.</summary>
    public int BraidDisagreements { get; private set; }
    /// <summary>Moves after which the crossings could not be read as a braid (not counted as disagreeing).</summary>
    public int UnreadBraids { get; private set; }
    public int Disagreements { get; private set; }
    /// <summary>Moves where the contact verdict differed for a rope the test could still announce, so the game's
    /// outcome (which ropes are freed) differed from the model's.</summary>
    public int OutcomeDisagreements { get; private set; }

    /// <summary>Moves after which some pair of ropes is wound round each other more than once (|w| of
    /// <see cref="DeepTwist"/> or more): tight braids that hold ropes up, where the physics strays most.</summary>
    public int WoundMoves { get; private set; }
    /// <summary>Disagreements among <see cref="WoundMoves"/>.</summary>
    public int WoundDisagreements { get; private set; }

    /// <summary>Smallest |w| counted as wound more than once.</summary>
    public const int DeepTwist = 3;

    public double DisagreementRate => Moves == 0 ? 0 : (double)Disagreements / Moves;

    /// <summary>Compares the scene right after a move's untangle test with the predicted twists.</summary>
    public void Record(IslandLayout layout, ReadOnlySpan<int> anchors, ReadOnlySpan<int> predicted, RopeBraid? braid = null, Action<string>? trace = null)
    {
        int n = layout.Ropes.Count;
        bool contactBad = false, twistBad = false, outcomeBad = false;
        var lines = new Vec3[n][];
        for (int i = 0; i < n; i++) lines[i] = TwistReader.RopePolyline(layout.Ropes[i]);
        var measuredTwists = new int[predicted.Length];
        for (int i = 0; i < n; i++)
        {
            bool modelFree = TwistPuzzle.IsFree(i, anchors, predicted, n, braid);
            bool touching = Touches(layout.Ropes[i]);
            if (modelFree == touching)
            {
                contactBad = true;
                if ((layout.Puzzle.FreedMask & (1 << i)) == 0) outcomeBad = true;
                trace?.Invoke($"  disagreement: rope {i} model {(modelFree ? "free" : "tangled")}, physics {(touching ? "touching" : "clear")}; nearest rope {Nearest(lines, i)}");
            }
            for (int j = i + 1; j < n; j++)
            {
                int measured = TwistReader.PairTwist(lines[i], lines[j]);
                int expected = predicted[TwistPuzzle.PairIndex(i, j, n)];
                measuredTwists[TwistPuzzle.PairIndex(i, j, n)] = measured;
                if (measured != expected)
                {
                    twistBad = true;
                    trace?.Invoke($"  disagreement: ropes {i},{j} twist model {expected}, measured {measured}");
                }
            }
        }
        // With the pair twists right, the crossings' order must be the predicted braid too: ropes that only move
        // (never pass through each other or slip off an end) keep their braid.
        if (braid is not null && !twistBad)
        {
            var measuredBraid = TwistReader.ReadBraid(lines, anchors, measuredTwists);
            if (measuredBraid is null) UnreadBraids++;
            else if (!string.Equals(measuredBraid.Key(), braid.Key(), StringComparison.Ordinal))
            {
                twistBad = true;
                BraidDisagreements++;
                trace?.Invoke($"  disagreement: braid model {braid}, measured {measuredBraid}");
            }
        }
        Moves++;
        bool wound = false;
        for (int p = 0; p < predicted.Length; p++) wound |= Math.Abs(predicted[p]) >= DeepTwist;
        if (wound)
        {
            WoundMoves++;
            if (contactBad || twistBad) WoundDisagreements++;
        }
        if (contactBad) ContactDisagreements++;
        if (outcomeBad) OutcomeDisagreements++;
        if (twistBad) TwistDisagreements++;
        if (contactBad || twistBad) Disagreements++;
    }

    static string Nearest(Vec3[][] lines, int i)
    {
        float best = float.MaxValue;
        int who = -1;
        for (int j = 0; j < lines.Length; j++)
        {
            if (j == i) continue;
            for (int a = 0; a + 1 < lines[i].Length; a++)
                for (int b = 0; b + 1 < lines[j].Length; b++)
                {
                    float d = Knotless.Engine.Physics.Overlap.SegmentSegmentDistanceSquared(lines[i][a], lines[i][a + 1], lines[j][b], lines[j][b + 1]);
                    if (d < best) { best = d; who = j; }
                }
        }
        return who < 0 ? "none" : $"{who} at {MathF.Sqrt(best):0.000}";
    }

    public void Add(AgreementTally other)
    {
        Moves += other.Moves;
        ContactDisagreements += other.ContactDisagreements;
        TwistDisagreements += other.TwistDisagreements;
        BraidDisagreements += other.BraidDisagreements;
        UnreadBraids += other.UnreadBraids;
        Disagreements += other.Disagreements;
        OutcomeDisagreements += other.OutcomeDisagreements;
        WoundMoves += other.WoundMoves;
        WoundDisagreements += other.WoundDisagreements;
    }

    /// <summary>Whether the rope's latest contact report lists any contact with one of its particles, the way the
    /// untangle test reads it.</summary>
    public static bool Touches(Knotless.Engine.SceneObject rope)
    {
        var rc = rope.GetComponent<RopeControler>();
        var actor = rope.GetComponent<RopeActor>();
        var contacts = rc?.frame?.Contacts;
        if (actor is null || actor.Solver is null || contacts is null) return false;
        var own = actor.SolverIndices;
        for (int c = 0; c < contacts.Count; c++)
        {
            var contact = contacts[c];
            if (actor.Solver.ActorOfParticle(contact.firstParticle) == actor) return true;
            for (int k = 0; k < own.Count; k++) if (own[k] == contact.secondParticle) return true;
        }
        return false;
    }

    public override string ToString() =>
        $"{Disagreements} of {Moves} moves disagree ({DisagreementRate:P1}; contacts {ContactDisagreements}, of which {OutcomeDisagreements} changed which ropes the game freed; twists {TwistDisagreements} (braid order {BraidDisagreements}, {UnreadBraids} unread); {WoundDisagreements} of the {WoundMoves} moves that left ropes wound more than once)";
}
