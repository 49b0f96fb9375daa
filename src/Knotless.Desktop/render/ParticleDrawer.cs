using Knotless.Engine;
using Knotless.Engine.Particles;
using Knotless.Engine.Physics;
using Raylib_cs;

namespace Knotless.Desktop.Render;

/// <summary>
/// Draws the live particles of every enabled world-space <see cref="ParticleEmitter"/> as small camera-facing discs
/// (a bright core fading to the particle's colour at the rim), with each particle's size and colour over its life,
/// alpha-blended over the scene without writing depth. Emitters in screen space are the user interface's and are
/// skipped. All discs go into one immediate-mode batch; a frame allocates nothing once the emitter list has grown.
/// </summary>
public sealed class ParticleDrawer
{
    const int Sides = 6;
    static readonly float[] Cos = new float[Sides + 1];
    static readonly float[] Sin = new float[Sides + 1];

    static ParticleDrawer()
    {
        for (int i = 0; i <= Sides; i++)
        {
            float a = i * (2f * MathF.PI / Sides);
            Cos[i] = MathF.Cos(a);
            Sin[i] = MathF.Sin(a);
        }
    }

    readonly List<ParticleEmitter> _emitters = new();

    /// <summary>Particles drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    /// <summary>Emitters with at least one particle drawn in the last frame.</summary>
    public int EmittersDrawn { get; private set; }

    /// <summary>Draws the particles; call between BeginMode3D and EndMode3D, after the opaque geometry.</summary>
    public void Draw(Scene scene, in CameraModel camera, in ViewVolume view)
    {
        Drawn = 0;
        EmittersDrawn = 0;
        _emitters.Clear();
        scene.FindComponents(_emitters);
        var right = camera.ScreenRight;
        var up = camera.Up;
        bool begun = false;
        for (int e = 0; e < _emitters.Count; e++)
        {
            var emitter = _emitters[e];
            if (emitter.ScreenSpace || !emitter.IsPlaying || !emitter.IsActiveAndEnabled) continue;
            var particles = emitter.Particles;
            int before = Drawn;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                float radius = emitter.SizeOf(p) * 0.5f;
                if (radius <= 1e-4f) continue;
                var c = emitter.ColorOf(p);
                if (c.A <= 0.004f || !view.Touches(p.Position, radius)) continue;
                if (!begun)
                {
                    // Whatever the batch holds was drawn with depth writes on; flush it before switching them off.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthMask();
                    Rlgl.DisableBackfaceCulling();
                    Rlgl.Begin((int)DrawMode.Triangles);
                    begun = true;
                }
                Rlgl.CheckRenderBatchLimit(Sides * 3);
                Disc(p.Position, right, up, radius, p.Rotation * (MathF.PI / 180f), c);
                Drawn++;
            }
            if (Drawn > before) EmittersDrawn++;
        }
        if (!begun) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void Disc(Vec3 centre, Vec3 right, Vec3 up, float radius, float turn, Rgba colour)
    {
        float ct = MathF.Cos(turn), st = MathF.Sin(turn);
        var r = (right * ct + up * st) * radius;
        var u = (up * ct - right * st) * radius;
        byte cr = Byte(colour.R), cg = Byte(colour.G), cb = Byte(colour.B), ca = Byte(colour.A);
        // The core is the colour lifted halfway to white, so a spark reads against a surface of its own colour.
        byte kr = Byte(0.5f + colour.R * 0.5f), kg = Byte(0.5f + colour.G * 0.5f), kb = Byte(0.5f + colour.B * 0.5f);
        for (int s = 0; s < Sides; s++)
        {
            var a = centre + r * Cos[s] + u * Sin[s];
            var b = centre + r * Cos[s + 1] + u * Sin[s + 1];
            Rlgl.Color4ub(kr, kg, kb, ca);
            Rlgl.Vertex3f(centre.X, centre.Y, centre.Z);
            Rlgl.Color4ub(cr, cg, cb, ca);
            Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.Vertex3f(b.X, b.Y, b.Z);
        }
    }

    static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
