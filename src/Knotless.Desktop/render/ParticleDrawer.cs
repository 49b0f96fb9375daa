using Knotless.Engine;
using Knotless.Engine.Particles;
using Knotless.Engine.Physics;
using Raylib_cs;

namespace Knotless.Desktop.Render;

/// <summary>
/// Draws the live particles of every enabled world-space <see cref="ParticleEmitter"/> as soft camera-facing discs
/// (a near-white core, a body of the particle's colour made vivid, and a rim fading to nothing), its sparkles as
/// small four-pointed stars, and a burst's flash as a bright disc and an expanding ring at the burst's origin. Each
/// particle's size and colour over its life come from the emitter; the fade is eased so a particle stays bold most of
/// its life. All of it is alpha-blended over the scene without writing depth. Emitters in screen space are the user
/// interface's and are skipped. Everything goes into one immediate-mode batch; a frame allocates nothing once the
/// emitter list has grown.
/// </summary>
public sealed class ParticleDrawer
{
    const int Sides = 10;
    const int RingSides = 28;
    /// <summary>Fraction of a disc's radius that is fully opaque body; beyond it the rim fades out.</summary>
    const float Body = 0.5f;
    /// <summary>How far a disc's core is lifted towards white.</summary>
    const float CoreWhite = 0.8f;
    static readonly float[] Cos = new float[RingSides + 1];
    static readonly float[] Sin = new float[RingSides + 1];
    static readonly float[] RingCos = new float[RingSides + 1];
    static readonly float[] RingSin = new float[RingSides + 1];

    static ParticleDrawer()
    {
        for (int i = 0; i <= Sides; i++)
        {
            float a = i * (2f * MathF.PI / Sides);
            Cos[i] = MathF.Cos(a);
            Sin[i] = MathF.Sin(a);
        }
        for (int i = 0; i <= RingSides; i++)
        {
            float a = i * (2f * MathF.PI / RingSides);
            RingCos[i] = MathF.Cos(a);
            RingSin[i] = MathF.Sin(a);
        }
    }

    readonly List<ParticleEmitter> _emitters = new();
    bool _begun;

    /// <summary>Particles drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    /// <summary>Emitters with at least one particle drawn in the last frame.</summary>
    public int EmittersDrawn { get; private set; }

    /// <summary>Flashes drawn in the last frame.</summary>
    public int FlashesDrawn { get; private set; }

    /// <summary>Draws the particles; call between BeginMode3D and EndMode3D, after the opaque geometry.</summary>
    public void Draw(Scene scene, in CameraModel camera, in ViewVolume view)
    {
        Drawn = 0;
        EmittersDrawn = 0;
        FlashesDrawn = 0;
        _emitters.Clear();
        scene.FindComponents(_emitters);
        var right = camera.ScreenRight;
        var up = camera.Up;
        _begun = false;
        for (int e = 0; e < _emitters.Count; e++)
        {
            var emitter = _emitters[e];
            if (emitter.ScreenSpace || !emitter.IsActiveAndEnabled) continue;
            if (emitter.IsFlashing && DrawFlash(emitter, right, up, view)) FlashesDrawn++;
            if (!emitter.IsPlaying) continue;
            var particles = emitter.Particles;
            int before = Drawn;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                float radius = emitter.SizeOf(p) * 0.5f;
                if (radius <= 1e-4f) continue;
                var c = emitter.ColorOf(p);
                if (c.A <= 0.004f || !view.Touches(p.Position, radius)) continue;
                Begin();
                // Eased fade: 1 - life² for a linear fade, so a particle keeps its strength until late in its life.
                float a = c.A * (2f - c.A);
                if (p.Sparkle)
                {
                    float twinkle = 0.75f + 0.25f * MathF.Sin(p.Age * 38f + p.Spin);
                    Rlgl.CheckRenderBatchLimit(8 * 3);
                    Star(p.Position, right, up, radius * twinkle, p.Rotation * (MathF.PI / 180f), c, a);
                }
                else
                {
                    Rlgl.CheckRenderBatchLimit(Sides * 9);
                    var v = Vivid(c);
                    SoftDisc(p.Position, right, up, radius, p.Rotation * (MathF.PI / 180f), Lift(v, CoreWhite), v, a);
                }
                Drawn++;
            }
            if (Drawn > before) EmittersDrawn++;
        }
        if (!_begun) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void Begin()
    {
        if (_begun) return;
        // Whatever the batch holds was drawn with depth writes on; flush it before switching them off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin((int)DrawMode.Triangles);
        _begun = true;
    }

    /// <summary>The flash of a burst that just played: a bright disc that shrinks away and a ring of the effect's
    /// colour that races outwards, both gone by the end of the flash.</summary>
    bool DrawFlash(ParticleEmitter emitter, Vec3 right, Vec3 up, in ViewVolume view)
    {
        float t = emitter.FlashLife;
        float size = emitter.FlashSize * 0.5f;
        var centre = emitter.FlashOrigin;
        if (!view.Touches(centre, size)) return false;
        var v = Vivid(emitter.StartColor);
        float left = 1f - t;
        float grow = 1f - left * left * left;
        Begin();
        if (t < 0.6f)
        {
            float k = 1f - t / 0.6f;
            Rlgl.CheckRenderBatchLimit(Sides * 9);
            SoftDisc(centre, right, up, size * (0.3f + 0.3f * k), 0f, new Rgba(1f, 1f, 1f, 1f), Lift(v, 0.5f), 0.85f * k * k);
        }
        float radius = size * (0.2f + 0.8f * grow);
        float width = size * (0.22f - 0.1f * t);
        Ring(centre, right, up, radius, width, Lift(v, 0.45f), left);
        return true;
    }

    static void SoftDisc(Vec3 centre, Vec3 right, Vec3 up, float radius, float turn, Rgba core, Rgba body, float alpha)
    {
        float ct = MathF.Cos(turn), st = MathF.Sin(turn);
        var r = (right * ct + up * st) * radius;
        var u = (up * ct - right * st) * radius;
        byte ca = Byte(alpha);
        byte kr = Byte(core.R), kg = Byte(core.G), kb = Byte(core.B);
        byte br = Byte(body.R), bg = Byte(body.G), bb = Byte(body.B);
        for (int s = 0; s < Sides; s++)
        {
            var ea = r * Cos[s] + u * Sin[s];
            var eb = r * Cos[s + 1] + u * Sin[s + 1];
            var ia = centre + ea * Body;
            var ib = centre + eb * Body;
            var oa = centre + ea;
            var ob = centre + eb;
            Rlgl.Color4ub(kr, kg, kb, ca);
            Rlgl.Vertex3f(centre.X, centre.Y, centre.Z);
            Rlgl.Color4ub(br, bg, bb, ca);
            Rlgl.Vertex3f(ia.X, ia.Y, ia.Z);
            Rlgl.Vertex3f(ib.X, ib.Y, ib.Z);
            // The rim: body colour at the inner edge, transparent at the outer.
            Band(ia, ib, oa, ob, br, bg, bb, ca);
        }
    }

    /// <summary>A four-pointed star: opaque at the centre, thinning and fading towards the tips.</summary>
    static void Star(Vec3 centre, Vec3 right, Vec3 up, float radius, float turn, Rgba colour, float alpha)
    {
        float ct = MathF.Cos(turn), st = MathF.Sin(turn);
        var r = (right * ct + up * st) * radius;
        var u = (up * ct - right * st) * radius;
        byte cr = Byte(colour.R), cg = Byte(colour.G), cb = Byte(colour.B);
        byte ca = Byte(alpha), side = Byte(alpha * 0.7f), tip = Byte(alpha * 0.15f);
        for (int arm = 0; arm < 4; arm++)
        {
            // Arms along +r, +u, -r, -u; the waist points sit between arms, close to the centre.
            var along = arm switch { 0 => r, 1 => u, 2 => -r, _ => -u };
            var across = arm switch { 0 => u, 1 => -r, 2 => -u, _ => r };
            var t = centre + along;
            var a = centre + (along + across) * 0.16f;
            var b = centre + (along - across) * 0.16f;
            Rlgl.Color4ub(cr, cg, cb, ca);
            Rlgl.Vertex3f(centre.X, centre.Y, centre.Z);
            Rlgl.Color4ub(cr, cg, cb, side);
            Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.Color4ub(cr, cg, cb, tip);
            Rlgl.Vertex3f(t.X, t.Y, t.Z);
            Rlgl.Color4ub(cr, cg, cb, ca);
            Rlgl.Vertex3f(centre.X, centre.Y, centre.Z);
            Rlgl.Color4ub(cr, cg, cb, tip);
            Rlgl.Vertex3f(t.X, t.Y, t.Z);
            Rlgl.Color4ub(cr, cg, cb, side);
            Rlgl.Vertex3f(b.X, b.Y, b.Z);
        }
    }

    /// <summary>A camera-facing ring, opaque along its middle circle and fading to nothing at both edges.</summary>
    static void Ring(Vec3 centre, Vec3 right, Vec3 up, float radius, float halfWidth, Rgba colour, float alpha)
    {
        byte cr = Byte(colour.R), cg = Byte(colour.G), cb = Byte(colour.B), ca = Byte(alpha);
        float inner = MathF.Max(0f, radius - halfWidth), outer = radius + halfWidth;
        for (int s = 0; s < RingSides; s++)
        {
            Rlgl.CheckRenderBatchLimit(12);
            var da = right * RingCos[s] + up * RingSin[s];
            var db = right * RingCos[s + 1] + up * RingSin[s + 1];
            var ma = centre + da * radius;
            var mb = centre + db * radius;
            Band(ma, mb, centre + da * inner, centre + db * inner, cr, cg, cb, ca);
            Band(ma, mb, centre + da * outer, centre + db * outer, cr, cg, cb, ca);
        }
    }

    /// <summary>Two triangles from the opaque edge <paramref name="ma"/>-<paramref name="mb"/> to the transparent edge <paramref name="ea"/>-<paramref name="eb"/>.</summary>
    static void Band(Vec3 ma, Vec3 mb, Vec3 ea, Vec3 eb, byte r, byte g, byte b, byte a)
    {
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.Vertex3f(ma.X, ma.Y, ma.Z);
        Rlgl.Color4ub(r, g, b, 0);
        Rlgl.Vertex3f(ea.X, ea.Y, ea.Z);
        Rlgl.Vertex3f(eb.X, eb.Y, eb.Z);
        Rlgl.Vertex3f(eb.X, eb.Y, eb.Z);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.Vertex3f(mb.X, mb.Y, mb.Z);
        Rlgl.Vertex3f(ma.X, ma.Y, ma.Z);
    }

    /// <summary>The colour at full brightness with its weakest channel pulled down a little, so it keeps its hue but
    /// stands out on water and grass. Alpha is kept.</summary>
    public static Rgba Vivid(Rgba c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        if (max <= 1e-4f) return c;
        float r = c.R / max, g = c.G / max, b = c.B / max;
        float k = MathF.Min(r, MathF.Min(g, b)) * 0.3f;
        float s = 1f / (1f - k);
        return new Rgba((r - k) * s, (g - k) * s, (b - k) * s, c.A);
    }

    /// <summary>The colour moved <paramref name="amount"/> of the way to white.</summary>
    static Rgba Lift(Rgba c, float amount) =>
        new(c.R + (1f - c.R) * amount, c.G + (1f - c.G) * amount, c.B + (1f - c.B) * amount, c.A);

    static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
