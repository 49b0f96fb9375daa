using Raylib_cs;

namespace Knotless.Desktop.Render;

/// <summary>
/// Smooths the staircase edges of the 3D scene without multisampling: the scene is drawn into an off-screen
/// texture of the window's full pixel size, and <see cref="Present"/> copies it to the window through a short
/// post-processing shader that finds edges by their change of brightness and blends each edge pixel along the
/// edge (eleven texture reads a pixel), so it suits a CPU rasteriser where 4x multisampling costs a third of the
/// frame. The interface is drawn on the window afterwards and stays sharp.
/// </summary>
/// <remarks>
/// Call <see cref="Begin"/> inside BeginDrawing, draw the scene in screen units, then <see cref="End"/> and
/// <see cref="Present"/>. The texture is made again whenever the window's pixel size changes; under a high-DPI
/// window (more pixels than screen units) <see cref="Begin"/> scales screen units to pixels, and
/// <see cref="PixelScale"/> says by how much, for drawing that follows a 3D pass (which resets the scale).
/// </remarks>
public sealed unsafe class EdgeSmoothingPass : IDisposable
{
    // Per pixel: nine unfiltered reads of the 3x3 neighbourhood find the edge and the direction it runs in, then
    // two filtered reads along the edge blend it. A CPU rasteriser runs every instruction for every pixel (a
    // branch does not skip work), and a filtered read costs about four plain ones, so the neighbourhood is read
    // plainly and only the blend is filtered.
    const string Fragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        float lumaAt(ivec2 p) { return luma(texelFetch(texture0, p, 0).rgb); }

        void main()
        {
            // The texture is the window's size, so a window pixel is a texture pixel.
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 last = textureSize(texture0, 0) - ivec2(1);
            ivec2 lo2 = max(p - ivec2(1), ivec2(0)), hi2 = min(p + ivec2(1), last);
            vec3 centre = texelFetch(texture0, p, 0).rgb;
            float m = luma(centre);
            float n = lumaAt(ivec2(p.x, hi2.y)), s = lumaAt(ivec2(p.x, lo2.y));
            float e = lumaAt(ivec2(hi2.x, p.y)), w = lumaAt(ivec2(lo2.x, p.y));
            float ne = lumaAt(hi2), sw = lumaAt(lo2), nw = lumaAt(ivec2(lo2.x, hi2.y)), se = lumaAt(ivec2(hi2.x, lo2.y));
            float lo = min(m, min(min(n, s), min(e, w)));
            float hi = max(m, max(max(n, s), max(e, w)));
            // Brightness of the four 2x2 blocks around the pixel's corners (times four).
            float cnw = m + n + w + nw, cne = m + n + e + ne, csw = m + s + w + sw, cse = m + s + e + se;
            // The brightness gradient turned a quarter: the direction the edge runs in.
            vec2 dir = 0.25 * vec2((cnw + cne) - (csw + cse), (csw + cnw) - (cse + cne));
            // Stretch the shorter component so a nearly level or upright edge is followed up to 2 pixels each way.
            float bias = max((cnw + cne + csw + cse) * 0.0078125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + bias);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel * 0.25;
            vec2 uv = (vec2(p) + 0.5) * texel;
            vec3 along = 0.5 * (textureLod(texture0, uv - dir, 0.0).rgb + textureLod(texture0, uv + dir, 0.0).rgb);
            // Weaker steps than this (in brightness, 0..1) are no edge: texture detail stays sharp.
            finalColor = vec4(hi - lo < max(0.04, hi * 0.125) ? centre : along, 1.0);
        }
        """;

    Shader _shader;
    readonly int _texelLoc;
    RenderTexture2D _target;
    bool _hasTarget;
    int _width, _height;

    /// <summary>Render pixels per screen unit of the last <see cref="Begin"/> (1 but on high-DPI windows).</summary>
    public Vec2 PixelScale { get; private set; } = Vec2.One;

    /// <summary>Width and height in pixels of the off-screen texture (0 before the first <see cref="Begin"/>).</summary>
    public (int Width, int Height) TargetSize => (_width, _height);

    /// <summary>Compiles the shader. Throws <see cref="ShaderLoadException"/> when the driver rejects it.</summary>
    public EdgeSmoothingPass()
    {
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(_shader))
            throw new ShaderLoadException("the edge-smoothing shader failed to compile or link (GLSL 330); see the log above");
        _texelLoc = Raylib.GetShaderLocation(_shader, "texel");
        if (_texelLoc < 0) throw new ShaderLoadException("the edge-smoothing shader lacks its texel uniform");
    }

    /// <summary>
    /// Starts drawing into the off-screen texture, sized <paramref name="pixelWidth"/> x <paramref name="pixelHeight"/>
    /// (made again when that changed); drawing in screen units of a <paramref name="screen"/>-sized window fills it.
    /// Returns false, drawing nothing off screen, when the texture cannot be made (the caller then draws directly).
    /// </summary>
    public bool Begin(int pixelWidth, int pixelHeight, Vec2 screen)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0) return false;
        if (!_hasTarget || pixelWidth != _width || pixelHeight != _height)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(pixelWidth, pixelHeight);
            _hasTarget = _target.Id != 0 && Raylib.IsRenderTextureValid(_target);
            if (!_hasTarget)
            {
                if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
                _target = default;
                _width = _height = 0;
                return false;
            }
            // Filtered reads: the corner reads average four pixels, and the blend along an edge lands between pixels.
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
            _width = pixelWidth;
            _height = pixelHeight;
        }
        Raylib.BeginTextureMode(_target);
        PixelScale = screen.X > 0 && screen.Y > 0 ? new Vec2(pixelWidth / screen.X, pixelHeight / screen.Y) : Vec2.One;
        if (PixelScale != Vec2.One) Rlgl.Scalef(PixelScale.X, PixelScale.Y, 1f);
        return true;
    }

    /// <summary>Ends drawing into the off-screen texture; the window is the target again.</summary>
    public void End() => Raylib.EndTextureMode();

    /// <summary>Draws the smoothed scene over the whole window of <paramref name="screen"/> screen units.</summary>
    public void Present(Vec2 screen)
    {
        if (!_hasTarget) return;
        var texel = new Vec2(1f / _width, 1f / _height);
        Raylib.SetShaderValue(_shader, _texelLoc, &texel, ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_shader);
        // Render textures are stored upside down; the negative source height flips the copy.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _width, -_height), new Rectangle(0, 0, screen.X, screen.Y),
            Vec2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        _target = default;
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
