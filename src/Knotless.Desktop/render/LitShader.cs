using Raylib_cs;

namespace Knotless.Desktop.Render;

/// <summary>Raised when the lit shader does not compile or link; the driver would otherwise fall back to raylib's default shader.</summary>
public sealed class ShaderLoadException(string message) : Exception(message);

/// <summary>
/// The lit shader's programs, one per surface mode (<see cref="LitShaderSource.ModeCount"/>), with their uniform
/// locations looked up once. <see cref="Set(int, float)"/> and its overloads give a uniform to every program;
/// <see cref="Use"/> picks the program the next mesh is drawn with (<see cref="Shader"/>) and sets its highlight.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    /// <summary>Uniform ids for <see cref="Set(int, float)"/>: indexes into each program's location table.</summary>
    public readonly int Time = 0, Highlight = 1, SunDir = 2, SunColor = 3, SkyAmbient = 4, GroundAmbient = 5, ViewPos = 6, FogColor = 7, FogStart = 8, FogEnd = 9, Pattern = 10;
    static readonly string[] Names = ["time", "highlight", "sunDir", "sunColor", "skyAmbient", "groundAmbient", "viewPos", "fogColor", "fogStart", "fogEnd", "pattern"];

    readonly Shader[] _programs;
    readonly int[,] _locs;
    int _mode;

    LitShader(Shader[] programs)
    {
        _programs = programs;
        _locs = new int[programs.Length, Names.Length];
        for (int p = 0; p < programs.Length; p++)
            for (int u = 0; u < Names.Length; u++) _locs[p, u] = Raylib.GetShaderLocation(programs[p], Names[u]);
    }

    /// <summary>The program of the mode last given to <see cref="Use"/> (the plain lit one before that).</summary>
    public Shader Shader => _programs[_mode];

    /// <summary>Compiles every mode's program. Throws <see cref="ShaderLoadException"/> when the driver fell back to
    /// the default shader or a program lacks what the meshes feed it; programs compiled by then are freed.</summary>
    public static LitShader Load()
    {
        var programs = new Shader[LitShaderSource.ModeCount];
        int loaded = 0;
        try
        {
            for (; loaded < programs.Length; loaded++)
            {
                var s = Raylib.LoadShaderFromMemory(LitShaderSource.For(LitShaderSource.Vertex, loaded), LitShaderSource.For(LitShaderSource.Fragment, loaded));
                if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(s))
                    throw new ShaderLoadException($"the lit shader (mode {loaded}) failed to compile or link (GLSL 330); see the log above");
                programs[loaded] = s;
                // The vertex inputs the meshes feed must have been found, or nothing is drawn.
                if (s.Locs[(int)ShaderLocationIndex.VertexPosition] < 0 || s.Locs[(int)ShaderLocationIndex.MatrixMvp] < 0)
                {
                    loaded++;
                    throw new ShaderLoadException("the lit shader lacks the vertex position or mvp binding");
                }
            }
            var lit = new LitShader(programs);
            if (lit._locs[LitShaderSource.ModeLit, lit.SunDir] < 0 || lit._locs[LitShaderSource.ModeLit, lit.Highlight] < 0)
                throw new ShaderLoadException("the lit shader lacks its lighting uniforms");
            return lit;
        }
        catch (ShaderLoadException)
        {
            for (int i = 0; i < loaded; i++) Raylib.UnloadShader(programs[i]);
            throw;
        }
    }

    /// <summary>Makes <paramref name="mode"/>'s program the current <see cref="Shader"/> and sets its highlight.</summary>
    public void Use(int mode, float highlight)
    {
        _mode = (uint)mode < (uint)_programs.Length ? mode : LitShaderSource.ModeLit;
        int loc = _locs[_mode, Highlight];
        if (loc >= 0) Raylib.SetShaderValue(_programs[_mode], loc, &highlight, ShaderUniformDataType.Float);
    }

    public void Set(int uniform, float v)
    {
        for (int p = 0; p < _programs.Length; p++)
            if (_locs[p, uniform] >= 0) Raylib.SetShaderValue(_programs[p], _locs[p, uniform], &v, ShaderUniformDataType.Float);
    }

    public void Set(int uniform, Vec3 v)
    {
        for (int p = 0; p < _programs.Length; p++)
            if (_locs[p, uniform] >= 0) Raylib.SetShaderValue(_programs[p], _locs[p, uniform], &v, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        for (int p = 0; p < _programs.Length; p++)
        {
            if (_programs[p].Id != 0) Raylib.UnloadShader(_programs[p]);
            _programs[p] = default;
        }
    }
}
