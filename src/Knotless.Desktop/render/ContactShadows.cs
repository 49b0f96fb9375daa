using Knotless.Engine;
using Knotless.Engine.Rendering;
using Raylib_cs;

namespace Knotless.Desktop.Render;

/// <summary>
/// The soft round shadows under figures, handles and stretches of rope on the island ground straight below them,
/// fading with height, at most <see cref="MaxShadows"/> a frame (figures and handles first, so they survive the
/// cap). Also knows the island grounds of the frame: which one lies under a point, and where the water is.
/// </summary>
sealed class ContactShadows
{
    /// <summary>Most contact shadows drawn in one frame.</summary>
    public const int MaxShadows = 160;

    readonly Vector4[] _blobs = new Vector4[MaxShadows];
    readonly float[] _alpha = new float[MaxShadows];
    readonly List<MeshRenderer> _grounds = new();
    int _count;

    /// <summary>Height of the water plane: well under the lowest island ground seen.</summary>
    public float WaterLevel { get; private set; } = -6f;

    /// <summary>Finds the frame's grounds and queues the shadows of <paramref name="renderers"/>.</summary>
    public void Collect(List<MeshRenderer> renderers, RopeDrawer ropes)
    {
        _count = 0;
        _grounds.Clear();
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || r.Kind != MeshKind.IslandGround) continue;
            _grounds.Add(r);
            var o = r.SceneObject;
            lowest = MathF.Min(lowest, o.Position.Y - MathF.Abs(o.LocalScale.Y) * 0.5f);
        }
        if (float.IsFinite(lowest)) WaterLevel = lowest - 9f;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!r.IsActiveAndEnabled) continue;
                var o = r.SceneObject;
                var kind = r.Kind;
                if (pass == 0 && (kind == MeshKind.Meeple || kind == MeshKind.Knob || (r.CastsShadow && kind != MeshKind.Rope && !RenderKinds.IsGround(kind))))
                {
                    float s = RenderKinds.MaxAbs(o.LocalScale);
                    Add(o.Position, kind == MeshKind.Meeple ? 0.42f * s : 0.55f * s, 0.5f);
                }
                else if (pass == 1 && kind == MeshKind.Rope && ropes.TubeOf(r) is { } tube)
                {
                    int n = tube.ParticleCount;
                    int step = Math.Max(1, n / 14);
                    for (int k = step / 2; k < n; k += step) Add(tube.Point(k), ropes.Radius * 2.6f, 0.28f);
                }
            }
    }

    void Add(Vec3 p, float radius, float strength)
    {
        if (_count >= MaxShadows) return;
        for (int g = 0; g < _grounds.Count; g++)
        {
            var o = _grounds[g].SceneObject;
            var local = o.InverseTransformPoint(p);
            var half = Vec3.Abs(o.LocalScale) * 0.5f;
            if (MathF.Abs(local.X) > half.X || MathF.Abs(local.Z) > half.Z) continue;
            float top = o.Position.Y + half.Y;
            float h = p.Y - top;
            if (h < -0.3f) continue;
            float fade = Math.Clamp(1f - h / 6f, 0f, 1f);
            if (fade <= 0f) return;
            _alpha[_count] = strength * fade;
            _blobs[_count++] = new Vector4(p.X, top, p.Z, radius * (1f + MathF.Max(0f, h) * 0.12f));
            return;
        }
    }

    /// <summary>Draws the queued shadows on the ground, without writing depth.</summary>
    public void Draw(MeshPainter painter, Mesh plane)
    {
        if (_count == 0) return;
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _count; i++)
        {
            var b = _blobs[i];
            float d = b.W * 2f;
            var m = Matrix4x4.CreateScale(d, 1f, d) * Matrix4x4.CreateTranslation(b.X, b.Y + 0.02f, b.Z);
            painter.Draw(plane, m, new Rgba(0, 0, 0, _alpha[i]), LitShaderSource.ModeShadow, 0f);
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>Colour of the island ground under <paramref name="p"/>, or <paramref name="water"/> when none is.</summary>
    public Rgba GroundUnder(Vec3 p, Rgba water)
    {
        for (int g = 0; g < _grounds.Count; g++)
        {
            var o = _grounds[g].SceneObject;
            var local = o.InverseTransformPoint(p);
            var half = Vec3.Abs(o.LocalScale) * 0.5f;
            if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z) return _grounds[g].Material.Color;
        }
        return water;
    }
}
