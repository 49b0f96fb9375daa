/*
 * Builds a scene around one rope solver and gives tests the means to add ropes, ground and posts,
 * advance the physics in fixed steps and read the outcome. Ropes are listed in the order they were
 * added, and each rope's SolverIndices lead from a place along the rope to the solver's particle
 * positions. Over and BruteForceContacts work out closeness from those positions by trying each
 * pair of segments, without looking at the solver's report. Reported brings the last report into
 * the same form as BruteForceContacts, so a test can compare the two lists directly.
 */
using Knotless.Engine;
using Knotless.Engine.Physics;

namespace Knotless.Tests.Physics;

/// <summary>A small scene with one rope solver, ropes between handle objects, and optional ground and posts.</summary>
internal sealed class RopeRig
{
    public const float Step = 0.02f;

    public RopeRig(int threads = 1)
    {
        Scene = new Scene();
        SolverObject = Scene.CreateObject("Solver");
        Solver = SolverObject.AddComponent(new RopeSolver { ThreadCount = threads });
    }

    public Scene Scene { get; }
    public SceneObject SolverObject { get; }
    public RopeSolver Solver { get; }
    public List<RopeActor> Ropes { get; } = new();

    public RopeActor AddRope(string name, Vec3 start, Vec3 end, int particles = 64, float length = 0f, float? slack = null)
    {
        var s = Scene.CreateObject(name + "Start");
        s.Position = start;
        var e = Scene.CreateObject(name + "End");
        e.Position = end;
        var rope = Scene.CreateObject(name, SolverObject);
        var actor = new RopeActor { ParticleCount = particles, StartPin = s, EndPin = e, Length = length };
        if (slack is { } k) actor.Slack = k;
        // The actor is configured before it is added, because callers read SolverIndices as soon
        // as AddRope returns and the particle count must be known by then.
        rope.AddComponent(actor);
        Ropes.Add(actor);
        return actor;
    }

    /// <summary>A static box whose top face is at <paramref name="top"/>.</summary>
    public BoxCollider AddGround(float top = 0f, float size = 60f)
    {
        var g = Scene.CreateObject("Ground");
        // The box is 2 high and centred on its object, so top = 0 puts the centre at -1 and the
        // box from -2 to 0.
        g.Position = new Vec3(0f, top - 1f, 0f);
        return g.AddComponent(new BoxCollider { Size = new Vec3(size, 2f, size), CollidesWithRopes = true });
    }

    public CapsuleCollider AddPost(Vec3 position, float radius = 0.3f, float height = 3f)
    {
        var p = Scene.CreateObject("Post");
        p.Position = position;
        return p.AddComponent(new CapsuleCollider { Radius = radius, Height = height, CollidesWithRopes = true });
    }

    public void Run(int steps)
    {
        for (int i = 0; i < steps; i++) Scene.Physics.Step(Step);
    }

    public Vec3 P(int solverIndex)
    {
        var v = Solver.GetPosition(solverIndex);
        return new Vec3(v.X, v.Y, v.Z);
    }

    public Vec3 P(RopeActor rope, int i) => P(rope.SolverIndices[i]);

    /// <summary>
    /// Signed height of rope <paramref name="a"/> over rope <paramref name="b"/> at their closest approach
    /// (positive: a lies on top), and the distance there.
    /// </summary>
    public (float height, float distance) Over(RopeActor a, RopeActor b)
    {
        // A rope with fewer than two particles has no segment, which leaves height 0 and distance
        // float.MaxValue.
        float best = float.MaxValue, height = 0f;
        for (int i = 0; i + 1 < a.SolverIndices.Count; i++)
            for (int j = 0; j + 1 < b.SolverIndices.Count; j++)
            {
                Vector4 p0 = Solver.GetPosition(a.SolverIndices[i]), p1 = Solver.GetPosition(a.SolverIndices[i + 1]);
                Vector4 q0 = Solver.GetPosition(b.SolverIndices[j]), q1 = Solver.GetPosition(b.SolverIndices[j + 1]);
                RopeGeometry.ClosestParameters(p0, p1, q0, q1, out float s, out float t);
                Vector4 c1 = p0 + (p1 - p0) * s, c2 = q0 + (q1 - q0) * t;
                float d = Vector4.Distance(c1, c2);
                if (d < best) { best = d; height = c1.Y - c2.Y; }
            }
        return (height, best);
    }

    /// <summary>
    /// Every pair of segments of different ropes closer than two radii plus the margin, mapped to the nearest
    /// particle of each and reduced to distinct particle pairs, ordered: what the report must hold.
    /// </summary>
    public List<(int first, int second)> BruteForceContacts()
    {
        // Neighbouring segments often map to the same particle pair. The set drops the repeats and
        // sorts by first, then second particle.
        var set = new SortedSet<(int, int)>();
        // Only ContactMargin counts here; VerticalContactMargin is not considered.
        float reach = 2f * Solver.Radius + Solver.ContactMargin;
        for (int ra = 0; ra < Ropes.Count; ra++)
            for (int rb = ra + 1; rb < Ropes.Count; rb++)
            {
                var a = Ropes[ra].SolverIndices; var b = Ropes[rb].SolverIndices;
                for (int i = 0; i + 1 < a.Count; i++)
                    for (int j = 0; j + 1 < b.Count; j++)
                    {
                        Vector4 p0 = Solver.GetPosition(a[i]), p1 = Solver.GetPosition(a[i + 1]);
                        Vector4 q0 = Solver.GetPosition(b[j]), q1 = Solver.GetPosition(b[j + 1]);
                        RopeGeometry.ClosestParameters(p0, p1, q0, q1, out float s, out float t);
                        Vector4 c1 = p0 + (p1 - p0) * s, c2 = q0 + (q1 - q0) * t;
                        if ((c1 - c2).LengthSquared() >= reach * reach) continue;
                        // s and t run from 0 to 1 along their segments: s = 0.3 picks a[i], s =
                        // 0.7 picks a[i + 1], and exactly 0.5 goes to the earlier particle.
                        int pa = s <= 0.5f ? a[i] : a[i + 1], pb = t <= 0.5f ? b[j] : b[j + 1];
                        set.Add(pa < pb ? (pa, pb) : (pb, pa));
                    }
            }
        return set.ToList();
    }

    /// <summary>
    /// Keeps the report's own order and any repeats, so a comparison with BruteForceContacts also
    /// fails on a misplaced or doubled pair.
    /// </summary>
    public List<(int first, int second)> Reported()
    {
        var list = new List<(int, int)>();
        foreach (var c in Solver.LastReport.Contacts!) list.Add((c.firstParticle, c.secondParticle));
        return list;
    }
}
