using Raylib_cs;

namespace Knotless.Desktop.Render;

/// <summary>Raised when the lit shader does not compile or link; the driver would otherwise fall back to raylib's default shader.</summary>
public sealed class ShaderLoadException(string message) : Exception(message);

/// <summary>The loaded lit shader with its uniform locations looked up once.</summary>
public sealed unsafe class LitShader : IDisposable
{
    public Shader Shader { get; private set; }
    public readonly int Mode, Time, Highlight, SunDir, SunColor, SkyAmbient, GroundAmbient, ViewPos, FogColor, FogStart, FogEnd;

    LitShader(Shader s)
    {
        Shader = s;
        Mode = Loc("mode"); Time = Loc("time"); Highlight = Loc("highlight");
        SunDir = Loc("sunDir"); SunColor = Loc("sunColor"); SkyAmbient = Loc("skyAmbient"); GroundAmbient = Loc("groundAmbient");
        ViewPos = Loc("viewPos"); FogColor = Loc("fogColor"); FogStart = Loc("fogStart"); FogEnd = Loc("fogEnd");
    }

    int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Compiles the shader. Throws <see cref="ShaderLoadException"/> when the driver fell back to the default shader.</summary>
    public static LitShader Load()
    {
        var s = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(s))
            throw new ShaderLoadException("the lit shader failed to compile or link (GLSL 330); see the log above");
        var lit = new LitShader(s);
        // The vertex inputs the meshes feed must have been found, or nothing is drawn.
        if (s.Locs[(int)ShaderLocationIndex.VertexPosition] < 0 || s.Locs[(int)ShaderLocationIndex.MatrixMvp] < 0)
            throw new ShaderLoadException("the lit shader lacks the vertex position or mvp binding");
        if (lit.Mode < 0 || lit.SunDir < 0)
            throw new ShaderLoadException("the lit shader lacks its lighting uniforms");
        return lit;
    }

    public void Set(int loc, float v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);
    public void Set(int loc, int v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Int);
    public void Set(int loc, Vec3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        if (Shader.Id != 0) Raylib.UnloadShader(Shader);
        Shader = default;
    }
}
