using Knotless.Engine;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Knotless.Desktop.Render;

/// <summary>Draws meshes with the one lit shader in a colour and surface mode, counting draw calls, and gives the
/// shader the light and fog of a <see cref="SceneStyle"/>.</summary>
sealed unsafe class MeshPainter : IDisposable
{
    readonly LitShader _lit;
    RlMaterial _material;

    public MeshPainter()
    {
        _lit = LitShader.Load();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit.Shader;
    }

    /// <summary>Draw calls since <see cref="BeginFrame"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Sets the frame's light, fog, time and view for every surface mode.</summary>
    public void BeginFrame(SceneStyle style, Vec3 sunDirection, Vec3 viewPosition, float time, RopePattern ropes)
    {
        DrawCalls = 0;
        _lit.Set(_lit.Time, time);
        _lit.Set(_lit.SunDir, sunDirection);
        _lit.Set(_lit.SunColor, Rgb(style.Sun));
        _lit.Set(_lit.SkyAmbient, Rgb(style.SkyAmbient));
        _lit.Set(_lit.GroundAmbient, Rgb(style.GroundAmbient));
        _lit.Set(_lit.ViewPos, viewPosition);
        _lit.Set(_lit.FogColor, Rgb(style.SkyHorizon));
        _lit.Set(_lit.FogStart, style.FogStart);
        _lit.Set(_lit.FogEnd, style.FogEnd);
        _lit.Set(_lit.Pattern, (float)ropes);
    }

    static Vec3 Rgb(Rgba c) => new(c.R, c.G, c.B);

    public void Draw(Mesh mesh, Matrix4x4 numericsWorld, Rgba colour, int mode, float highlight)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(
            (byte)Math.Clamp((int)(colour.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(colour.G * 255f + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(colour.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(colour.A * 255f + 0.5f), 0, 255));
        _lit.Use(mode, highlight);
        _material.Shader = _lit.Shader;
        // raylib's matrix layout is the transpose of System.Numerics' row-vector convention.
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(numericsWorld));
        DrawCalls++;
    }

    /// <summary>Draws <paramref name="mesh"/> inside out (its back faces only): a shell grown around an object shows
    /// as an outline.</summary>
    public void DrawShell(Mesh mesh, Matrix4x4 numericsWorld, Rgba colour)
    {
        Rlgl.SetCullFace(CullFront);
        Draw(mesh, numericsWorld, colour, LitShaderSource.ModeUnlit, 0f);
        Rlgl.SetCullFace(CullBack);
    }

    /// <summary>rlgl's face-culling modes: culling front faces shows only the inside of a mesh.</summary>
    const int CullFront = 0, CullBack = 1;

    public void Dispose() => _lit.Dispose();
}
