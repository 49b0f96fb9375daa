using Knotless.Engine;
using Knotless.Engine.Physics;
using Knotless.Engine.Rendering;
using Raylib_cs;

namespace Knotless.Desktop.Render;

/// <summary>
/// Draws the ropes: each rope's tube in its colour with its edge (<see cref="RopeEdges"/>), the places where the rope
/// moved last still touches others flashing (from the snapshot's contacts), and where two ropes cross, the lower rope
/// darkened on both sides of the upper one, a small soft shadow, so over and under read at a small size.
/// </summary>
sealed class RopeDrawer
{
    /// <summary>Most crossing shadows drawn in one frame.</summary>
    public const int MaxCrossings = 96;

    /// <summary>How far along the lower rope a crossing's shadow reaches either side of the crossing, in rope radii.</summary>
    public const float CrossingReach = 6f;

    readonly Dictionary<MeshRenderer, RenderSlot> _slots;
    readonly List<RopeTube> _drawn = new();
    readonly List<Rgba> _drawnColour = new();
    readonly List<Rgba> _crossingColour = new();
    readonly List<RopeCrossing> _crossings = new();

    public RopeDrawer(Dictionary<MeshRenderer, RenderSlot> slots) => _slots = slots;

    /// <summary>Radius of rope tubes for a rope of scale 1.</summary>
    public float Radius { get; set; } = 0.16f;

    /// <summary>Crossings found last frame.</summary>
    public IReadOnlyList<RopeCrossing> Crossings => _crossings;

    /// <summary>The tube of a rope renderer as last built, or null.</summary>
    public RopeTube? TubeOf(MeshRenderer r) => _slots.TryGetValue(r, out var s) ? s.Tube : null;

    /// <summary>Colour of the lower rope at crossing <paramref name="i"/> of <see cref="Crossings"/>.</summary>
    public Rgba LowerColourOf(int i) => _crossingColour[i];

    public void BeginFrame()
    {
        _drawn.Clear();
        _drawnColour.Clear();
    }

    public void Draw(MeshPainter painter, RenderSlot s, MeshRenderer r, InteractionSnapshot snapshot, bool highContrast, bool lightRim, float dt)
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
        else if (lightRim) tube.Update(actor, radius, RopeEdges.Grow, RopeEdges.RimGrow);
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
        else
        {
            painter.DrawShell(tube.Edge, Matrix4x4.Identity, RopeEdges.EdgeOf(colour));
            // Over dark water the dark edge would vanish: a light rim outside it keeps the rope's outline.
            if (lightRim) painter.DrawShell(tube.OuterEdge, Matrix4x4.Identity, CueInks.Light);
        }
        _drawn.Add(tube);
        _drawnColour.Add(colour);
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

    /// <summary>Finds where the ropes drawn this frame cross and shades the lower rope on both sides of the upper
    /// one there (the shadow shows from the next frame, as the tubes of this one are built).</summary>
    public void FindCrossings()
    {
        _crossings.Clear();
        _crossingColour.Clear();
        for (int a = 0; a < _drawn.Count; a++) _drawn[a].Shade.Clear();
        for (int a = 0; a < _drawn.Count; a++)
            for (int b = a + 1; b < _drawn.Count; b++)
            {
                int from = _crossings.Count;
                RopeCrossings.Find(_drawn[a].Points, _drawn[b].Points, _crossings, MaxCrossings);
                for (int k = from; k < _crossings.Count; k++)
                {
                    var c = _crossings[k];
                    var lower = c.Lower == 0 ? _drawn[a] : _drawn[b];
                    _crossingColour.Add(c.Lower == 0 ? _drawnColour[a] : _drawnColour[b]);
                    ShadeAround(lower.Shade, c.LowerAt, ShadowReach(lower));
                }
            }
    }

    /// <summary>How many particles either side of a crossing the shadow reaches: <see cref="CrossingReach"/> rope
    /// radii, and at least one and a half, so it shows beside the upper rope however coarse the rope is.</summary>
    static float ShadowReach(RopeTube tube)
    {
        var p = tube.Points;
        float length = 0f;
        for (int i = 1; i < p.Length; i++) length += Vec3.Distance(p[i - 1], p[i]);
        float spacing = p.Length > 1 ? length / (p.Length - 1) : 1f;
        return MathF.Max(1.5f, tube.Radius * CrossingReach / MathF.Max(1e-4f, spacing));
    }

    static void ShadeAround(Span<float> shade, float at, float reach)
    {
        int first = Math.Max(0, (int)MathF.Floor(at - reach)), last = Math.Min(shade.Length - 1, (int)MathF.Ceiling(at + reach));
        for (int i = first; i <= last; i++)
        {
            float k = 1f - MathF.Abs(i - at) / (reach + 0.5f);
            if (k > shade[i]) shade[i] = k;
        }
    }
}
