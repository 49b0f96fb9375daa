namespace Knotless.Desktop.Render;

/// <summary>Procedural geometry of the scene's meshes, built once at start-up. Unit sizes; objects scale them.</summary>
public static class Shapes
{
    static Vec3 Polar(float r, float a, float y) => new(MathF.Cos(a) * r, y, MathF.Sin(a) * r);

    /// <summary>UV sphere (or ellipsoid with <paramref name="radii"/>) centred at the origin.</summary>
    public static MeshBuilder Sphere(Vec3 radii, int rings = 12, int segments = 18, Vec3 centre = default)
    {
        var b = new MeshBuilder();
        for (int i = 0; i <= rings; i++)
        {
            float v = i / (float)rings;
            float phi = v * MathF.PI;
            for (int j = 0; j <= segments; j++)
            {
                float u = j / (float)segments;
                float th = u * MathF.Tau;
                var unit = new Vec3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Vertex(centre + unit * radii, unit / radii, new Vec2(u, v));
            }
        }
        int row = segments + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = i * row + j, c = a + row;
                b.Quad(a, a + 1, c + 1, c);
            }
        return b;
    }

    /// <summary>Closed cylinder of <paramref name="radius"/> from y0 to y1.</summary>
    public static MeshBuilder Cylinder(float radius, float y0, float y1, int segments = 20, bool caps = true)
    {
        var b = new MeshBuilder();
        for (int j = 0; j <= segments; j++)
        {
            float a = j / (float)segments * MathF.Tau;
            var n = Polar(1f, a, 0f);
            b.Vertex(Polar(radius, a, y0), n, new Vec2(j / (float)segments, 0));
            b.Vertex(Polar(radius, a, y1), n, new Vec2(j / (float)segments, 1));
        }
        for (int j = 0; j < segments; j++) b.Quad(j * 2, j * 2 + 1, j * 2 + 3, j * 2 + 2);
        if (caps)
        {
            Disc(b, radius, y1, Vec3.UnitY, segments);
            Disc(b, radius, y0, -Vec3.UnitY, segments);
        }
        return b;
    }

    static void Disc(MeshBuilder b, float radius, float y, Vec3 n, int segments)
    {
        int c = b.Vertex(new Vec3(0, y, 0), n);
        int first = b.VertexCount;
        for (int j = 0; j <= segments; j++) b.Vertex(Polar(radius, j / (float)segments * MathF.Tau, y), n);
        for (int j = 0; j < segments; j++)
            if (n.Y > 0) b.Triangle(c, first + j + 1, first + j); else b.Triangle(c, first + j, first + j + 1);
    }

    /// <summary>Capsule along y of total <paramref name="height"/> and <paramref name="radius"/>, centred.</summary>
    public static MeshBuilder Capsule(float radius, float height, int rings = 8, int segments = 16)
    {
        var b = new MeshBuilder();
        float half = MathF.Max(0f, height * 0.5f - radius);
        int row = segments + 1;
        int total = rings * 2 + 1;
        for (int i = 0; i <= total; i++)
        {
            float phi; float yo;
            if (i <= rings) { phi = i / (float)rings * MathF.PI * 0.5f; yo = half; }
            else { phi = MathF.PI * 0.5f + (i - rings - 1) / (float)rings * MathF.PI * 0.5f; yo = -half; }
            for (int j = 0; j <= segments; j++)
            {
                float th = j / (float)segments * MathF.Tau;
                var unit = new Vec3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Vertex(unit * radius + new Vec3(0, yo, 0), unit, new Vec2(j / (float)segments, i / (float)total));
            }
        }
        for (int i = 0; i < total; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = i * row + j, c = a + row;
                b.Quad(a, a + 1, c + 1, c);
            }
        return b;
    }

    /// <summary>Axis-aligned box of full <paramref name="size"/>, centred.</summary>
    public static MeshBuilder Box(Vec3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        Span<Vec3> normals = [Vec3.UnitX, -Vec3.UnitX, Vec3.UnitY, -Vec3.UnitY, Vec3.UnitZ, -Vec3.UnitZ];
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vec3.UnitX : Vec3.UnitY;
            var v = Vec3.Cross(n, u);
            int a = b.Vertex((n - u - v) * h, n, new Vec2(0, 0));
            int c = b.Vertex((n + u - v) * h, n, new Vec2(1, 0));
            int d = b.Vertex((n + u + v) * h, n, new Vec2(1, 1));
            int e = b.Vertex((n - u + v) * h, n, new Vec2(0, 1));
            b.Quad(a, c, d, e);
        }
        return b;
    }

    /// <summary>Outline of a rounded rectangle of half extents (hx, hz) with corner radius rc, counter-clockwise seen from above.</summary>
    static List<Vec2> RoundedRect(float hx, float hz, float rc, int perCorner)
    {
        var pts = new List<Vec2>();
        rc = MathF.Min(rc, MathF.Min(hx, hz));
        Span<Vec2> corners = [new(hx - rc, hz - rc), new(-(hx - rc), hz - rc), new(-(hx - rc), -(hz - rc)), new(hx - rc, -(hz - rc))];
        for (int c = 0; c < 4; c++)
            for (int k = 0; k <= perCorner; k++)
            {
                float a = (c + k / (float)perCorner) * MathF.PI * 0.5f;
                pts.Add(corners[c] + new Vec2(MathF.Cos(a), MathF.Sin(a)) * rc);
            }
        return pts;
    }

    /// <summary>
    /// Rounded slab spanning x in ±sx/2, z in ±sz/2 and y from −sy/2 to +sy/2, with rounded corners and a bevelled
    /// top edge; built for one object scale so the rounding is not stretched.
    /// </summary>
    public static MeshBuilder RoundedSlab(float sx, float sy, float sz)
    {
        var b = new MeshBuilder();
        float hx = sx * 0.5f, hz = sz * 0.5f, hy = sy * 0.5f;
        float rc = MathF.Min(hx, hz) * 0.35f;
        float bevel = MathF.Min(MathF.Min(hx, hz) * 0.25f, sy * 0.45f);
        var outline = RoundedRect(hx, hz, rc, 6);
        int n = outline.Count;
        // Rings from the top face edge over the bevel down to the bottom.
        const int bevelSteps = 4;
        var rings = new List<(float inset, float y, float ny)>();
        for (int k = 0; k <= bevelSteps; k++)
        {
            float a = k / (float)bevelSteps * MathF.PI * 0.5f;
            rings.Add((bevel * (1f - MathF.Sin(a)), hy - bevel * (1f - MathF.Cos(a)), MathF.Cos(a)));
        }
        rings.Add((0f, -hy, 0f));
        int centre = b.Vertex(new Vec3(0, hy, 0), Vec3.UnitY, new Vec2(0.5f, 0.5f));
        var ringStart = new int[rings.Count];
        for (int r = 0; r < rings.Count; r++)
        {
            ringStart[r] = b.VertexCount;
            var (inset, y, ny) = rings[r];
            for (int i = 0; i < n; i++)
            {
                var p = outline[i];
                var outward = OutlineNormal(outline, i);
                var q = p - outward * inset;
                var nn = new Vec3(outward.X * (1f - ny), ny, outward.Y * (1f - ny));
                b.Vertex(new Vec3(q.X, y, q.Y), nn, new Vec2(q.X / sx + 0.5f, q.Y / sz + 0.5f));
            }
        }
        for (int i = 0; i < n; i++) b.Triangle(centre, ringStart[0] + (i + 1) % n, ringStart[0] + i);
        for (int r = 0; r + 1 < rings.Count; r++)
            for (int i = 0; i < n; i++)
            {
                int a = ringStart[r] + i, c = ringStart[r] + (i + 1) % n;
                int d = ringStart[r + 1] + (i + 1) % n, e = ringStart[r + 1] + i;
                b.Quad(a, c, d, e);
            }
        int bottom = b.Vertex(new Vec3(0, -hy, 0), -Vec3.UnitY);
        int last = b.VertexCount;
        for (int i = 0; i < n; i++) b.Vertex(new Vec3(outline[i].X, -hy, outline[i].Y), -Vec3.UnitY);
        for (int i = 0; i < n; i++) b.Triangle(bottom, last + i, last + (i + 1) % n);
        FixWinding(b);
        return b;
    }

    static Vec2 OutlineNormal(List<Vec2> pts, int i)
    {
        var prev = pts[(i + pts.Count - 1) % pts.Count];
        var next = pts[(i + 1) % pts.Count];
        var t = next - prev;
        var n = new Vec2(t.Y, -t.X);
        return n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : Vector2.UnitX;
    }

    /// <summary>
    /// Tapered rock under an island: the top matches a slab of footprint sx by sz at y = +sy/2, narrowing with a
    /// rough, banded surface to a blunt point at −sy/2.
    /// </summary>
    public static MeshBuilder RockBody(float sx, float sy, float sz, int seed = 7)
    {
        var b = new MeshBuilder();
        float hx = sx * 0.5f, hz = sz * 0.5f, hy = sy * 0.5f;
        var outline = RoundedRect(hx, hz, MathF.Min(hx, hz) * 0.35f, 5);
        int n = outline.Count;
        const int levels = 7;
        var starts = new int[levels + 1];
        var rnd = new Random(seed);
        for (int l = 0; l <= levels; l++)
        {
            float t = l / (float)levels;
            float scale = l == 0 ? 1f : MathF.Max(0.08f, 1f - MathF.Pow(t, 1.4f) * 0.92f);
            float y = hy - t * sy;
            float band = (l % 2 == 0) ? 1f : 0.86f;
            var col = new Rgba(band * (1f - t * 0.35f), band * (1f - t * 0.38f), band * (1f - t * 0.3f));
            starts[l] = b.VertexCount;
            for (int i = 0; i < n; i++)
            {
                float jitter = l == 0 ? 1f : 1f + ((float)rnd.NextDouble() - 0.5f) * 0.16f;
                var p = outline[i] * scale * jitter;
                var outward = OutlineNormal(outline, i);
                var nn = Vec3.Normalize(new Vec3(outward.X, 0.35f, outward.Y));
                b.Vertex(new Vec3(p.X, y + (l == 0 ? 0 : ((float)rnd.NextDouble() - 0.5f) * sy * 0.04f), p.Y), nn, new Vec2(i / (float)n, t), col);
            }
        }
        for (int l = 0; l < levels; l++)
            for (int i = 0; i < n; i++)
            {
                int a = starts[l] + i, c = starts[l] + (i + 1) % n;
                int d = starts[l + 1] + (i + 1) % n, e = starts[l + 1] + i;
                b.Quad(a, c, d, e);
            }
        int tip = b.Vertex(new Vec3(0, -hy - sy * 0.05f, 0), -Vec3.UnitY, default, new Rgba(0.6f, 0.58f, 0.62f));
        for (int i = 0; i < n; i++) b.Triangle(tip, starts[levels] + i, starts[levels] + (i + 1) % n);
        FixWinding(b);
        return b;
    }

    /// <summary>Anchor post fitting the unit box: a stout column with a rounded cap and a dark collar.</summary>
    public static MeshBuilder Post()
    {
        var b = new MeshBuilder();
        b.Append(Cylinder(0.36f, -0.5f, 0.28f, 20), Matrix4x4.Identity);
        b.Append(Cylinder(0.42f, -0.5f, -0.36f, 20), Matrix4x4.Identity, new Rgba(0.7f, 0.7f, 0.72f));
        b.Append(Sphere(new Vec3(0.36f, 0.22f, 0.36f), 8, 20), Matrix4x4.CreateTranslation(0, 0.28f, 0));
        return b;
    }

    /// <summary>
    /// Rope handle knob standing on its origin (the point where the rope is tied, which rests on an anchor's
    /// centre): a short stem and a round, domed grip about one unit across whose top is at y = 0.9.
    /// </summary>
    public static MeshBuilder Knob()
    {
        var b = new MeshBuilder();
        b.Append(Cylinder(0.18f, 0f, 0.5f, 16), Matrix4x4.Identity, new Rgba(0.82f, 0.82f, 0.82f));
        b.Append(Sphere(new Vec3(0.5f, 0.3f, 0.5f), 10, 22), Matrix4x4.CreateTranslation(0, 0.6f, 0));
        return b;
    }

    /// <summary>Emblems there are, one per colour tag.</summary>
    public const int EmblemCount = 5;

    /// <summary>Flat colour-blind emblem in the xz plane facing +y, about one unit across: 0 circle, 1 triangle,
    /// 2 square, 3 diamond, 4 five-pointed star.</summary>
    public static MeshBuilder Emblem(int shape)
    {
        var b = new MeshBuilder();
        bool star = shape == 4;
        // A star's outline alternates between its points and its inner corners; the fan from the centre covers it.
        int sides = shape switch { 0 => 24, 1 => 3, 4 => 10, _ => 4 };
        float rot = shape switch { 1 or 4 => MathF.PI * 0.5f, 2 => MathF.PI * 0.25f, _ => 0f };
        float r = shape switch { 2 => 0.62f, 1 => 0.58f, 4 => 0.64f, _ => 0.5f };
        Vec3 Corner(int i, float y) => Polar(star && (i & 1) == 1 ? r * 0.45f : r, rot + i / (float)sides * MathF.Tau, y);
        // Thin slab: top, bottom and rim so it reads from any side.
        int top = b.VertexCount;
        b.Vertex(new Vec3(0, 0.02f, 0), Vec3.UnitY);
        for (int i = 0; i <= sides; i++) b.Vertex(Corner(i, 0.02f), Vec3.UnitY);
        for (int i = 0; i < sides; i++) b.Triangle(top, top + i + 2, top + i + 1);
        for (int i = 0; i < sides; i++)
        {
            var p0 = Corner(i, 0f);
            var p1 = Corner(i + 1, 0f);
            var n = Vec3.Normalize(new Vec3(p0.X + p1.X, 0, p0.Z + p1.Z));
            int a = b.Vertex(p0 + new Vec3(0, 0.02f, 0), n), c = b.Vertex(p1 + new Vec3(0, 0.02f, 0), n);
            int d = b.Vertex(p1 - new Vec3(0, 0.02f, 0), n), e = b.Vertex(p0 - new Vec3(0, 0.02f, 0), n);
            b.Quad(a, c, d, e);
        }
        FixWinding(b);
        return b;
    }

    /// <summary>Flat grid in the xz plane of full size <paramref name="size"/> with <paramref name="cells"/> cells per side.</summary>
    public static MeshBuilder Grid(float size, int cells)
    {
        var b = new MeshBuilder();
        for (int i = 0; i <= cells; i++)
            for (int j = 0; j <= cells; j++)
                b.Vertex(new Vec3((j / (float)cells - 0.5f) * size, 0, (i / (float)cells - 0.5f) * size), Vec3.UnitY, new Vec2(j / (float)cells, i / (float)cells));
        int row = cells + 1;
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                int a = i * row + j;
                b.Quad(a, a + row, a + row + 1, a + 1);
            }
        return b;
    }

    /// <summary>A coin: a short gold disc standing on its rim, facing +z.</summary>
    public static MeshBuilder Coin()
    {
        var c = Cylinder(0.5f, -0.06f, 0.06f, 24);
        var b = new MeshBuilder();
        b.Append(c, Matrix4x4.CreateRotationX(MathF.PI * 0.5f));
        return b;
    }

    /// <summary>Flips triangles whose face normal points against their vertex normals (keeps outward winding CCW).</summary>
    static void FixWinding(MeshBuilder b) => b.OrientByNormals();
}
