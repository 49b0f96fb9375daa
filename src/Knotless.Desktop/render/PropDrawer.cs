using Knotless.Engine;
using Knotless.Engine.Physics;
using Knotless.Engine.Rendering;
using Raylib_cs;

namespace Knotless.Desktop.Render;

/// <summary>
/// Draws anchors and handles with their cues, from the snapshot only: a resting handle breathes, a lifted one grows,
/// glows and is outlined in two inks; a free anchor the lifted handle may go to pulses on a pad of both inks, and the
/// one under the pointer (or the one a drag would drop onto) widens and shows the carried rope's colour; the keys'
/// choice stands on a breathing ring. Every animation is paced by game time; with reduced motion nothing breathes or
/// pulses.
/// </summary>
sealed class PropDrawer : IDisposable
{
    /// <summary>Diameter, in the post's units, of the ring under the handle the keys have chosen.</summary>
    const float KeyRingSpread = 2.3f;

    /// <summary>Centre of a knob's grip in its own frame, which its outline shells grow around.</summary>
    const float GripHeight = 0.6f;

    readonly Mesh _knob, _ring;
    readonly Mesh[] _posts = new Mesh[4];
    readonly Mesh[] _emblems = new Mesh[Shapes.EmblemCount];

    public PropDrawer()
    {
        _knob = Shapes.Knob().Upload();
        _ring = Shapes.Cylinder(0.5f, -0.02f, 0.02f, 28).Upload();
        for (int i = 0; i < _posts.Length; i++) _posts[i] = PostShapes.Of((PostStyle)i).Upload();
        for (int i = 0; i < Shapes.EmblemCount; i++) _emblems[i] = Shapes.Emblem(i).Upload();
    }

    public Mesh Emblem(int shape) => _emblems[shape];

    /// <summary>What a frame's props are drawn with.</summary>
    public struct Frame
    {
        public MeshPainter Painter;
        public InteractionSnapshot Snapshot;
        public ContactShadows Grounds;
        public Rgba Water;
        public PostStyle Posts;
        public Rgba PostTint;
        public float Time, Dt;
        /// <summary>Reduced motion: resting handles do not breathe and pads do not pulse.</summary>
        public bool Calm;
    }

    public void DrawPost(in Frame f, RenderSlot s, MeshRenderer r, Matrix4x4 world, in CameraModel cam, Vec2 screen, Vec2 pointer)
    {
        var o = r.SceneObject;
        var snap = f.Snapshot;
        bool interactive = snap.IsOpen(o);
        bool offered = snap.Offers(o);
        // Hover: the pointer within the post's projected size; the anchor a drag would drop onto and the one the
        // keys have chosen are lit as under the pointer.
        bool hovered = false;
        if (cam.WorldToScreen(o.Position, screen, out var sp) && cam.WorldToScreen(o.Position + cam.Up * RenderKinds.MaxAbs(o.LocalScale) * 0.6f, screen, out var edge))
        {
            float rad = MathF.Max(14f, Vec2.Distance(sp, edge));
            hovered = Vec2.DistanceSquared(sp, pointer) < rad * rad;
        }
        if (ReferenceEquals(snap.DragTarget, o) || ReferenceEquals(snap.KeyFocus, o)) hovered = true;
        s.Hover = MoveTo(s.Hover, hovered && interactive ? 1f : 0f, f.Dt * 8f);
        s.Lift = MoveTo(s.Lift, offered && snap.Lifting ? 1f : 0f, f.Dt * 4f);
        float pulse = s.Lift * (f.Calm ? 0.5f : 0.5f + 0.5f * MathF.Sin(f.Time * 5f + s.Phase));
        var m = Matrix4x4.CreateScale(1f + s.Hover * 0.12f + pulse * 0.06f) * world;
        float highlight = MathF.Max(r.Material.Highlight, MathF.Max(s.Hover * 0.6f, pulse * 0.8f));
        f.Painter.Draw(_posts[(int)f.Posts & 3], m, Tint(r.Material.Color, f.PostTint), LitShaderSource.ModeLit, highlight);
        if (s.Lift > 0.01f)
        {
            // A pad of one ink edged with the other, the edge in the ink that contrasts with the island under it; the
            // anchor the rope would go to gets a wider pad with a core of the carried rope's colour.
            var rim = CueInks.InkOn(f.Grounds.GroundUnder(o.Position, f.Water));
            float spread = (1.5f + pulse * 0.2f + s.Hover * 0.45f) * s.Lift;
            Pad(f.Painter, world, spread + 0.26f, -0.46f, rim);
            Pad(f.Painter, world, spread, -0.44f, CueInks.Other(rim));
            if (s.Hover > 0.01f && snap.Lifting) Pad(f.Painter, world, (spread - 0.34f) * s.Hover, -0.42f, snap.SelectedColour);
        }
        if (ReferenceEquals(snap.KeyRingAnchor, o))
        {
            var rim = CueInks.InkOn(f.Grounds.GroundUnder(o.Position, f.Water));
            float spread = KeyRingSpread + 0.15f * MathF.Sin(f.Time * 6f);
            Pad(f.Painter, world, spread + 0.3f, -0.47f, rim);
            Pad(f.Painter, world, spread, -0.45f, CueInks.Other(rim));
            Pad(f.Painter, world, spread - 0.45f, -0.43f, snap.KeyRingColour);
        }
        if (s.Shape >= 0)
            f.Painter.Draw(_emblems[s.Shape], Matrix4x4.CreateScale(0.42f) * Matrix4x4.CreateTranslation(0, 0.5f, 0) * m, s.Ink, LitShaderSource.ModeUnlit, 0f);
    }

    public void DrawKnob(in Frame f, RenderSlot s, MeshRenderer r, Matrix4x4 world)
    {
        var o = r.SceneObject;
        bool lifted = ReferenceEquals(o, f.Snapshot.SelectedHandle);
        s.Lift = MoveTo(s.Lift, lifted ? 1f : 0f, f.Dt * 5f);
        // The handle the keys have chosen, while it rests, is outlined as a lifted one is, the bands breathing.
        float outline = s.Lift;
        if (!lifted && ReferenceEquals(o, f.Snapshot.KeyFocus)) outline = MathF.Max(outline, 0.8f + 0.2f * MathF.Sin(f.Time * 6f));
        // A resting handle breathes gently to invite a tap; a lifted one glows.
        float breathe = f.Calm ? 1f : 1f + (1f - s.Lift) * 0.04f * MathF.Sin(f.Time * 3f + s.Phase);
        var m = Matrix4x4.CreateScale(breathe + s.Lift * 0.12f) * world;
        f.Painter.Draw(_knob, m, r.Material.Color, LitShaderSource.ModeLit, MathF.Max(r.Material.Highlight, s.Lift * 0.7f));
        if (s.Shape >= 0)
            f.Painter.Draw(_emblems[s.Shape], Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0, 0.9f, 0) * m, s.Ink, LitShaderSource.ModeUnlit, 0f);
        if (outline > 0.01f)
        {
            // Two shells of the knob drawn inside out around its grip: next to the handle the ink that contrasts
            // with its colour, outside that the other ink, so the outline stands out from whatever lies behind.
            var (inner, outer) = CueInks.LiftBands(r.Material.Color);
            f.Painter.DrawShell(_knob, Shell(1f + 0.16f * outline) * m, inner);
            f.Painter.DrawShell(_knob, Shell(1f + 0.34f * outline) * m, outer);
        }
    }

    static Matrix4x4 Shell(float grow) =>
        Matrix4x4.CreateTranslation(0, -GripHeight, 0) * Matrix4x4.CreateScale(grow) * Matrix4x4.CreateTranslation(0, GripHeight, 0);

    /// <summary>A flat round pad of <paramref name="diameter"/> (in the post's units) at height <paramref name="y"/> of a post.</summary>
    void Pad(MeshPainter painter, Matrix4x4 post, float diameter, float y, Rgba colour)
    {
        if (diameter <= 0.01f) return;
        painter.Draw(_ring, Matrix4x4.CreateScale(diameter, 1f, diameter) * Matrix4x4.CreateTranslation(0, y, 0) * post, colour, LitShaderSource.ModeUnlit, 0f);
    }

    public static Rgba Tint(Rgba c, Rgba tint) => new(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A);

    public static float MoveTo(float v, float target, float step) =>
        v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);

    public void Dispose()
    {
        Raylib.UnloadMesh(_knob);
        Raylib.UnloadMesh(_ring);
        foreach (var m in _posts) Raylib.UnloadMesh(m);
        foreach (var m in _emblems) Raylib.UnloadMesh(m);
    }
}
