using Knotless.Engine;
using Knotless.Engine.Physics;
using Knotless.Engine.Rendering;
using Raylib_cs;

namespace Knotless.Desktop.Render;

/// <summary>
/// Draws the ropes: each rope's tube in its colour with its edge (<see cref="RopeEdges"/>), the places where the rope
/// moved last still touches others flashing (from the snapshot's contacts), and where two ropes cross, a small soft
/// shadow on the lower rope on both sides of the upper one, so over and under read at a small size.
/// </summary>
sealed class RopeDrawer
{
    /// <summary>Most crossing shadows drawn in one frame.</summary>
    public const int MaxCrossings = 96;

    /// <summary>Strength of a crossing's shadow, and its size in rope radii along and across the lower rope.</summary>
    public const float CrossingShadow = 0.6f, CrossingLength = 5.2f, CrossingWidth = 2.4f;

    readonly Dictionary<MeshRenderer, RenderSlot> _slots;
    readonly List<RopeTube> _drawn = new();
    readonly List<RopeCrossing> _crossings = new();

    public RopeDrawer(Dictionary<MeshRenderer, RenderSlot> slots) => _slots = slots;

    /// <summary>Radius of rope tubes for a rope of scale 1.</summary>
    public float Radius { get; set; } = 0.16f;

    /// <summary>Crossings found last frame.</summary>
    public IReadOnlyList<RopeCrossing> Crossings => _crossings;

    /// <summary>The tube of a rope renderer as last built, or null.</summary>
    public RopeTube? TubeOf(MeshRenderer r) => _slots.TryGetValue(r, out var s) ? s.Tube : null;

    public void BeginFrame() => _drawn.Clear();

    public void Draw(MeshPainter painter, RenderSlot s, MeshRenderer r, InteractionSnapshot snapshot, bool highContrast, float dt)
    {
        var o = r.SceneObject;
        if (s.Actor is null || !s.Actor.SceneObject.IsAlive)
            s.Actor = o.GetComponent<RopeActor>() ?? o.GetComponentInChildren<RopeActor>();
        var actor = s.Actor;
        if (actor is null || actor.Solver is null || actor.SolverIndices.Count < 2) return;
        if (s.Tube is null || s.Tube.ParticleCount != actor.SolverIndices.Count)
        {
            s.Tube?.Dispose();
            s.Tube = new RopeTube(actor.SolverIndices.Count);
        }
        var tube = s.Tube;
        Heat(tube.Heat, actor, snapshot, dt);
        float radius = Radius * MathF.Max(0.2f, MathF.Abs(o.LocalScale.X));
        if (highContrast) tube.Update(actor, radius, RopeEdges.HighContrastGrow, RopeEdges.HighContrastOuterGrow);
        else tube.Update(actor, radius, RopeEdges.Grow);
        var colour = r.Material.Color;
        painter.Draw(tube.Mesh, Matrix4x4.Identity, colour, LitShaderSource.ModeRope, r.Material.Highlight);
        if (highContrast)
        {
            // Inside out, the nearer (inner) shell hides the wider one except at its rim: a dark band next to the
            // rope and a light one outside it.
            var (inner, light) = RopeEdges.HighContrastBands(colour);
            painter.DrawShell(tube.Edge, Matrix4x4.Identity, inner);
            painter.DrawShell(tube.OuterEdge, Matrix4x4.Identity, light);
        }
        else painter.DrawShell(tube.Edge, Matrix4x4.Identity, RopeEdges.EdgeOf(colour));
        _drawn.Add(tube);
    }

    static void Heat(Span<float> heat, RopeActor actor, InteractionSnapshot snapshot, float dt)
    {
        for (int i = 0; i < heat.Length; i++) heat[i] = MathF.Max(0f, heat[i] - dt * 0.9f);
        var marks = snapshot.Contacts;
        for (int c = 0; c < marks.Count; c++)
        {
            if (!ReferenceEquals(marks[c].Rope, actor)) continue;
            int i = marks[c].Index;
            for (int d = -2; d <= 2; d++)
            {
                int j = i + d;
                if ((uint)j < (uint)heat.Length) heat[j] = MathF.Max(heat[j], 1f - MathF.Abs(d) * 0.25f);
            }
        }
    }

    /// <summary>Finds the crossings of the ropes drawn this frame and shades the lower rope at each.</summary>
    public void DrawCrossings(MeshPainter painter, Mesh plane)
    {
        _crossings.Clear();
        for (int a = 0; a < _drawn.Count; a++)
            for (int b = a + 1; b < _drawn.Count; b++)
                RopeCrossings.Find(_drawn[a].Points, _drawn[b].Points, _crossings, MaxCrossings);
        if (_crossings.Count == 0) return;
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _crossings.Count; i++)
        {
            var c = _crossings[i];
            float yaw = MathF.Atan2(-c.LowerDirection.Y, c.LowerDirection.X);
            var m = Matrix4x4.CreateScale(Radius * CrossingLength, 1f, Radius * CrossingWidth) * Matrix4x4.CreateRotationY(yaw)
                * Matrix4x4.CreateTranslation(c.Point + new Vec3(0f, Radius * 1.05f, 0f));
            painter.Draw(plane, m, new Rgba(0, 0, 0, CrossingShadow), LitShaderSource.ModeShadow, 0f);
        }
        Rlgl.EnableDepthMask();
    }
}
