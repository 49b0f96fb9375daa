using System.Runtime.InteropServices;
using Raylib_cs;

namespace Knotless.Desktop.Render;

/// <summary>Collects triangles in managed lists and uploads them once as a raylib mesh (load time only).</summary>
public sealed class MeshBuilder
{
    readonly List<Vec3> _pos = new();
    readonly List<Vec3> _nrm = new();
    readonly List<Vec2> _uv = new();
    readonly List<Rgba> _col = new();
    readonly List<int> _idx = new();

    public int VertexCount => _pos.Count;

    public int Vertex(Vec3 p, Vec3 n, Vec2 uv = default, Rgba? color = null)
    {
        _pos.Add(p);
        _nrm.Add(n.LengthSquared() > 0 ? Vec3.Normalize(n) : Vec3.UnitY);
        _uv.Add(uv);
        _col.Add(color ?? Rgba.White);
        return _pos.Count - 1;
    }

    public void Triangle(int a, int b, int c) { _idx.Add(a); _idx.Add(b); _idx.Add(c); }

    /// <summary>Quad a-b-c-d in counter-clockwise order seen from the front.</summary>
    public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

    /// <summary>Adds another builder's geometry transformed by <paramref name="m"/>.</summary>
    public void Append(MeshBuilder other, Matrix4x4 m, Rgba? tint = null)
    {
        int o = _pos.Count;
        for (int i = 0; i < other._pos.Count; i++)
        {
            var c = other._col[i];
            if (tint is { } t) c = new Rgba(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
            Vertex(Vec3.Transform(other._pos[i], m), Vec3.TransformNormal(other._nrm[i], m), other._uv[i], c);
        }
        foreach (int i in other._idx) _idx.Add(i + o);
    }

    /// <summary>Reorders each triangle so its face normal agrees with its vertex normals (counter-clockwise outside).</summary>
    public void OrientByNormals()
    {
        for (int t = 0; t + 2 < _idx.Count; t += 3)
        {
            int a = _idx[t], b = _idx[t + 1], c = _idx[t + 2];
            var face = Vec3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
            var avg = _nrm[a] + _nrm[b] + _nrm[c];
            if (Vec3.Dot(face, avg) < 0f) { _idx[t + 1] = c; _idx[t + 2] = b; }
        }
    }

    /// <summary>Uploads to the GPU. The mesh owns native copies of the arrays; unload it with UnloadMesh.</summary>
    public Mesh Upload(bool dynamic = false)
    {
        OrientByNormals();
        return UploadRaw(dynamic);
    }

    /// <summary>Uploads with the triangle order exactly as given.</summary>
    public unsafe Mesh UploadRaw(bool dynamic)
    {
        if (_pos.Count > ushort.MaxValue) throw new InvalidOperationException("Mesh has more than 65535 vertices.");
        var m = new Mesh { VertexCount = _pos.Count, TriangleCount = _idx.Count / 3 };
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(_pos.Count * 3 * sizeof(float)));
        m.Normals = (float*)NativeMemory.Alloc((nuint)(_pos.Count * 3 * sizeof(float)));
        m.TexCoords = (float*)NativeMemory.Alloc((nuint)(_pos.Count * 2 * sizeof(float)));
        m.Colors = (byte*)NativeMemory.Alloc((nuint)(_pos.Count * 4));
        m.Indices = (ushort*)NativeMemory.Alloc((nuint)(_idx.Count * sizeof(ushort)));
        for (int i = 0; i < _pos.Count; i++)
        {
            m.Vertices[i * 3] = _pos[i].X; m.Vertices[i * 3 + 1] = _pos[i].Y; m.Vertices[i * 3 + 2] = _pos[i].Z;
            m.Normals[i * 3] = _nrm[i].X; m.Normals[i * 3 + 1] = _nrm[i].Y; m.Normals[i * 3 + 2] = _nrm[i].Z;
            m.TexCoords[i * 2] = _uv[i].X; m.TexCoords[i * 2 + 1] = _uv[i].Y;
            var c = _col[i];
            m.Colors[i * 4] = ToByte(c.R); m.Colors[i * 4 + 1] = ToByte(c.G); m.Colors[i * 4 + 2] = ToByte(c.B); m.Colors[i * 4 + 3] = ToByte(c.A);
        }
        for (int i = 0; i < _idx.Count; i++) m.Indices[i] = (ushort)_idx[i];
        Raylib.UploadMesh(ref m, dynamic);
        return m;
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
