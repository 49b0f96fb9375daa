namespace Knotless.Desktop.Render;

/// <summary>
/// GLSL 330 sources of the lit shader every scene mesh is drawn with. The surface mode is fixed when a program is
/// compiled (<see cref="For"/> defines MODE), so each program holds only its own mode's work: a CPU rasteriser
/// runs every branch a fragment could take, and the water would otherwise pay for the rope's strands.
/// </summary>
public static class LitShaderSource
{
    /// <summary>Surface modes, one program each.</summary>
    public const int ModeLit = 0, ModeRope = 1, ModeWater = 2, ModeGround = 3, ModeUnlit = 4, ModeShadow = 5;

    /// <summary>Number of surface modes (programs).</summary>
    public const int ModeCount = 6;

    /// <summary><paramref name="source"/> with MODE defined as <paramref name="mode"/> after its version line.</summary>
    public static string For(string source, int mode)
    {
        const string version = "#version 330\n";
        if (!source.StartsWith(version, StringComparison.Ordinal)) throw new ArgumentException("the source does not start with #version 330", nameof(source));
        return version + "#define MODE " + mode.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n" + source[version.Length..];
    }

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform float time;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            vec3 p = vertexPosition;
            vec3 n = vertexNormal;
        #if MODE == 2
            {
                vec4 w = matModel * vec4(p, 1.0);
                float a = sin(w.x * 0.35 + time * 1.1) * 0.18 + sin(w.z * 0.27 - time * 0.8) * 0.22
                        + sin((w.x + w.z) * 0.9 + time * 2.1) * 0.05;
                p.y += a;
                float dx = cos(w.x * 0.35 + time * 1.1) * 0.063 + cos((w.x + w.z) * 0.9 + time * 2.1) * 0.045;
                float dz = -cos(w.z * 0.27 - time * 0.8) * 0.059 + cos((w.x + w.z) * 0.9 + time * 2.1) * 0.045;
                n = normalize(vec3(-dx, 1.0, -dz));
            }
        #endif
            vec4 world = matModel * vec4(p, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize((matNormal * vec4(n, 0.0)).xyz);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform float time;
        uniform float highlight;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        uniform float pattern;
        out vec4 finalColor;

        void main()
        {
        #if MODE == 5
            // Soft round contact shadow on a flat quad: dark in the middle, fading to nothing at the rim.
            float d = length(fragTexCoord - vec2(0.5)) * 2.0;
            finalColor = vec4(0.05, 0.08, 0.12, colDiffuse.a * (1.0 - smoothstep(0.25, 1.0, d)));
        #elif MODE == 4
            finalColor = vec4(colDiffuse.rgb * fragColor.rgb, colDiffuse.a);
        #else
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 base = colDiffuse.rgb * fragColor.rgb;
            vec3 v = normalize(viewPos - fragPosition);
        #if MODE == 1
            // The theme's pattern along the rope (u runs along it, a round it). Plain: three helical strands, the
            // rope's own lay; twisted: the same, deeper and tighter; stripes: light bands across; dots: light spots;
            // braided: strands winding both ways.
            float u = fragTexCoord.x;
            float a = fragTexCoord.y;
            int kind = int(pattern + 0.5);
            float strand = fract(a * 3.0 - u * (kind == 2 ? 3.4 : 2.2));
            float groove = smoothstep(0.0, 0.18, strand) * (1.0 - smoothstep(0.82, 1.0, strand));
            base *= kind == 2 ? mix(0.45, 1.1, groove) : mix(0.62, 1.06, groove);
            if (kind == 1) base = mix(base, vec3(1.0), 0.45 * step(0.7, fract(u * 0.5)));
            if (kind == 3) base = mix(base, vec3(1.0), 0.5 * (1.0 - smoothstep(0.18, 0.26, length(vec2(fract(u * 0.6) - 0.5, fract(a * 4.0) - 0.5)))));
            if (kind == 4)
            {
                float back = fract(a * 3.0 + u * 2.2);
                base *= mix(0.7, 1.0, smoothstep(0.0, 0.2, back) * (1.0 - smoothstep(0.8, 1.0, back)));
            }
            float tint = fragColor.a < 1.0 ? 1.0 - fragColor.a : 0.0;
            // Where a dropped rope still touches another, it flashes white with dark bands: unlike any rope colour.
            float flash = tint * (0.6 + 0.4 * sin(time * 16.0));
            base = mix(base, mix(vec3(1.0), vec3(0.1), step(0.5, fract(u * 0.5))), flash * 0.85);
        #endif
            float ndl = dot(n, -sunDir);
            float wrap = clamp((ndl + 0.35) / 1.35, 0.0, 1.0);
            float diffuse = wrap * wrap * (3.0 - 2.0 * wrap);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 light = ambient + sunColor * diffuse;
            vec3 h = normalize(v - sunDir);
        #if MODE == 2
            float specular = pow(max(dot(n, h), 0.0), 90.0) * 0.9;
        #else
            float specular = pow(max(dot(n, h), 0.0), 28.0) * 0.18;
        #endif
            float facing = 1.0 - max(dot(n, v), 0.0);
            float rim = facing * facing * facing * 0.22;
            vec3 c = base * light + sunColor * specular + skyAmbient * rim * 0.6;
        #if MODE == 2
            float f2 = facing * facing;
            c = mix(c, fogColor, f2 * f2 * 0.6);
            float sparkle = step(0.985, fract(sin(dot(floor(fragPosition.xz * 3.0), vec2(12.9898, 78.233))) * 43758.5453 + time * 0.05));
            c += vec3(0.25) * sparkle * specular;
        #endif
            c += vec3(1.0, 0.95, 0.7) * highlight * (0.35 + 0.15 * sin(time * 6.0));
            float dist = length(viewPos - fragPosition);
            float fog = clamp((dist - fogStart) / max(1.0, fogEnd - fogStart), 0.0, 1.0);
            c = mix(c, fogColor, fog * fog);
            finalColor = vec4(c, colDiffuse.a);
        #endif
        }
        """;
}
