using System.Runtime.InteropServices;
using Knotless.Engine.Physics;
using Raylib_cs;

namespace Knotless.Desktop.Render;

/// <summary>
/// The dynamic tube mesh of one rope: rebuilt in place every frame from the solver's particle positions (smoothed
/// with Catmull-Rom, framed by parallel transport), uploaded with UpdateMeshBuffer, together with its edge: the same
/// tube grown by a factor, drawn inside out in one ink, so the rope is outlined against whatever lies behind it.
/// Allocates only when created.
/// </summary>
public sealed unsafe class RopeTube : IDisposable
{
    /// <summary>
    /// Each ring stores Sides + 1 vertices: the last repeats the first one's position so the
    /// texture coordinate can end at 1 there.
    /// </summary>
    public const int Sides = 10;
    public const int Subdivisions = 3;

    readonly int _particles;
    readonly int _rings;
    readonly Vec3[] _points;
    readonly Vec3[] _centres;
    readonly float[] _heat;
    readonly float[] _shade;
    Mesh _mesh, _edge, _outer;
    bool _uploaded;

    public RopeTube(int particleCount)
    {
        _particles = Math.Max(2, particleCount);
        _rings = (_particles - 1) * Subdivisions + 1;
        _points = new Vec3[_particles];
        _centres = new Vec3[_rings];
        _heat = new float[_particles];
        _shade = new float[_particles];
        var b = new MeshBuilder();
        int row = Sides + 1;
        for (int r = 0; r < _rings; r++)
            for (int s = 0; s <= Sides; s++)
                b.Vertex(new Vec3(s, r, 0), Vec3.UnitY, new Vec2(r, s / (float)Sides));
        for (int r = 0; r + 1 < _rings; r++)
            for (int s = 0; s < Sides; s++)
            {
                int a = r * row + s, c = a + row;
                b.Quad(a, a + 1, c + 1, c);
            }
        _mesh = b.UploadRaw(dynamic: true);
        _edge = b.UploadRaw(dynamic: true);
        _outer = b.UploadRaw(dynamic: true);
        _uploaded = true;
    }

    public int ParticleCount => _particles;
    public Mesh Mesh => _mesh;

    /// <summary>The edge tube: the rope's tube grown by the edge factor last given to <see cref="Update(RopeActor, float, float, float)"/>.</summary>
    public Mesh Edge => _edge;

    /// <summary>A second, wider edge tube, built when an outer factor was given.</summary>
    public Mesh OuterEdge => _outer;

    /// <summary>Touch emphasis of each particle (0..1), decayed by the caller.</summary>
    public Span<float> Heat => _heat;

    /// <summary>Shadow on each particle (0..1) cast by a rope lying over it, set by the caller.</summary>
    public Span<float> Shade => _shade;

    /// <summary>How much of its light a fully shaded stretch of rope loses.</summary>
    public const float ShadeDepth = 0.7f;

    /// <summary>World position of the rope's middle, as last built.</summary>
    public Vec3 Midpoint => _points[_particles / 2];

    public Vec3 Point(int i) => _points[i];

    /// <summary>Reads the particle positions of <paramref name="actor"/> and rebuilds the tube around them.</summary>
    public void Update(RopeActor actor, float radius, float edgeGrow = 1f, float outerGrow = 0f)
    {
        var solver = actor.Solver;
        var idx = actor.SolverIndices;
        int n = Math.Min(idx.Count, _particles);
        if (solver is null || n < 2) return;
        for (int i = 0; i < n; i++)
        {
            var p = solver.GetPosition(idx[i]);
            _points[i] = new Vec3(p.X, p.Y, p.Z);
        }
        for (int i = n; i < _particles; i++) _points[i] = _points[n - 1];
        Build(radius, edgeGrow, outerGrow);
    }

    /// <summary>Rebuilds the tube around explicit points (for ropes without a solver).</summary>
    public void Update(ReadOnlySpan<Vec3> points, float radius, float edgeGrow = 1f, float outerGrow = 0f)
    {
        int n = Math.Min(points.Length, _particles);
        for (int i = 0; i < n; i++) _points[i] = points[i];
        for (int i = n; i < _particles; i++) _points[i] = _points[Math.Max(0, n - 1)];
        Build(radius, edgeGrow, outerGrow);
    }

    /// <summary>The points of the rope as last built, one a particle.</summary>
    public ReadOnlySpan<Vec3> Points => _points;

    /// <summary>Radius of the tube as last built.</summary>
    public float Radius { get; private set; }

    void Build(float radius, float edgeGrow, float outerGrow)
    {
        Radius = radius;
        // Catmull-Rom through the particles.
        int k = 0;
        for (int i = 0; i < _particles - 1; i++)
        {
            var p0 = _points[Math.Max(0, i - 1)];
            var p1 = _points[i];
            var p2 = _points[i + 1];
            var p3 = _points[Math.Min(_particles - 1, i + 2)];
            for (int s = 0; s < Subdivisions; s++)
            {
                float t = s / (float)Subdivisions;
                _centres[k++] = CatmullRom(p0, p1, p2, p3, t);
            }
        }
        _centres[k] = _points[_particles - 1];

        var verts = (float*)_mesh.Vertices;
        var norms = (float*)_mesh.Normals;
        var uvs = (float*)_mesh.TexCoords;
        var cols = _mesh.Colors;
        var edge = (float*)_edge.Vertices;
        var outer = (float*)_outer.Vertices;
        bool hasOuter = outerGrow > 0f;
        Vec3 tangent = SafeNormal(_centres[1] - _centres[0], Vec3.UnitZ);
        Vec3 normal = SafeNormal(Vec3.Cross(tangent, Vec3.UnitY), Vec3.UnitX);
        float along = 0f;
        int row = Sides + 1;
        for (int r = 0; r < _rings; r++)
        {
            if (r > 0)
            {
                along += Vec3.Distance(_centres[r], _centres[r - 1]);
                var nt = SafeNormal(_centres[Math.Min(_rings - 1, r + 1)] - _centres[r - 1], tangent);
                // Parallel transport: rotate the frame by the change of tangent, so the tube does not twist.
                var axis = Vec3.Cross(tangent, nt);
                float sin = axis.Length();
                if (sin > 1e-6f)
                {
                    float ang = MathF.Atan2(sin, Vec3.Dot(tangent, nt));
                    normal = Vec3.Transform(normal, Quaternion.CreateFromAxisAngle(axis / sin, ang));
                }
                tangent = nt;
                normal = SafeNormal(normal - tangent * Vec3.Dot(normal, tangent), normal);
            }
            var binormal = Vec3.Cross(tangent, normal);
            float heat = _heat[Math.Min(_particles - 1, r / Subdivisions)];
            // The shadow eases between particles, so it has soft ends.
            float at = r / (float)Subdivisions;
            int p0 = Math.Min(_particles - 1, (int)at), p1 = Math.Min(_particles - 1, p0 + 1);
            float shade = _shade[p0] + (_shade[p1] - _shade[p0]) * (at - p0);
            byte lit = (byte)(255 - (int)(Math.Clamp(shade, 0f, 1f) * ShadeDepth * 255f));
            byte alpha = (byte)(255 - (int)(Math.Clamp(heat, 0f, 1f) * 200f));
            // Slightly thinner at the ends, where the rope enters the handle and the anchor.
            float endTaper = MathF.Min(1f, 0.8f + MathF.Min(r, _rings - 1 - r) * 0.05f);
            float rr = radius * endTaper;
            for (int s = 0; s <= Sides; s++)
            {
                float a = s / (float)Sides * MathF.Tau;
                var dir = normal * MathF.Cos(a) + binormal * MathF.Sin(a);
                var p = _centres[r] + dir * rr;
                int v = r * row + s;
                verts[v * 3] = p.X; verts[v * 3 + 1] = p.Y; verts[v * 3 + 2] = p.Z;
                var q = _centres[r] + dir * (rr * edgeGrow);
                edge[v * 3] = q.X; edge[v * 3 + 1] = q.Y; edge[v * 3 + 2] = q.Z;
                if (hasOuter)
                {
                    var w = _centres[r] + dir * (rr * outerGrow);
                    outer[v * 3] = w.X; outer[v * 3 + 1] = w.Y; outer[v * 3 + 2] = w.Z;
                }
                norms[v * 3] = dir.X; norms[v * 3 + 1] = dir.Y; norms[v * 3 + 2] = dir.Z;
                uvs[v * 2] = along / (radius * 6f); uvs[v * 2 + 1] = s / (float)Sides;
                cols[v * 4] = lit; cols[v * 4 + 1] = lit; cols[v * 4 + 2] = lit; cols[v * 4 + 3] = alpha;
            }
        }
        int count = _rings * row;
        Raylib.UpdateMeshBuffer(_mesh, 0, verts, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, uvs, count * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 2, norms, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, cols, count * 4, 0);
        Raylib.UpdateMeshBuffer(_edge, 0, edge, count * 3 * sizeof(float), 0);
        if (hasOuter) Raylib.UpdateMeshBuffer(_outer, 0, outer, count * 3 * sizeof(float), 0);
    }

    static Vec3 SafeNormal(Vec3 v, Vec3 fallback)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : fallback;
    }

    static Vec3 CatmullRom(Vec3 p0, Vec3 p1, Vec3 p2, Vec3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        // Yields p1 at t = 0 and p2 at t = 1, so the curve passes through each particle.
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    public void Dispose()
    {
        if (_uploaded)
        {
            Raylib.UnloadMesh(_mesh);
            Raylib.UnloadMesh(_edge);
            Raylib.UnloadMesh(_outer);
        }
        _uploaded = false;
        _mesh = _edge = _outer = default;
    }
}
