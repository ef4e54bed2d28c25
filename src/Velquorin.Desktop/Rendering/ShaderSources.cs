namespace Velquorin.Desktop.Rendering;

/// <summary>GLSL 330 sources. Attribute and uniform names are Raylib's defaults where Raylib fills them.</summary>
internal static class ShaderSources
{
    // Shared by the lit and the sky shader so that fog fades geometry into exactly the sky behind it.
    private const string SkyFunctions = """
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 groundHaze;
        uniform vec3 sunDir;      // towards the sun
        uniform vec3 sunColor;    // linear, times intensity

        vec3 skyColor(vec3 d, float sunDisc)
        {
            float h = d.y;
            vec3 c = mix(skyHorizon, skyZenith, sqrt(clamp(h, 0.0, 1.0)));
            c = mix(c, groundHaze, clamp(-h * 6.0, 0.0, 1.0));
            float s = max(dot(d, sunDir), 0.0);
            float s2 = s * s;
            float s6 = s2 * s2 * s2;
            float s48 = s6 * s6; s48 *= s48; s48 *= s48;
            // Wide warm glow around the sun, a tighter halo, then the disc itself.
            c += sunColor * (0.10 * s6 + 0.22 * s48);
            if (sunDisc > 0.0)
                c += sunColor * (smoothstep(0.99935, 0.99965, s) * 3.0 + pow(s, 900.0) * 0.8);
            return c;
        }

        uniform vec2 screenSize;
        uniform float vignette;

        // Colour work is done with gamma 2 (squares and square roots): close to sRGB and
        // much cheaper than pow() on a software rasteriser.
        vec3 toneMap(vec3 c)
        {
            // Filmic shoulder so the sunlit side of bright paint does not clip flat.
            c = max(c, vec3(0.0));
            vec3 a = c * (2.51 * c + 0.03);
            vec3 b = c * (2.43 * c + 0.59) + 0.14;
            vec2 d = gl_FragCoord.xy / screenSize - 0.5;
            return sqrt(clamp(a / b, 0.0, 1.0)) * (1.0 - vignette * dot(d, d) * 1.6);
        }
        """;

    // Kept minimal: llvmpipe shades vertices on one thread, so every varying and matrix here
    // costs more than the same work per pixel. Normals come from screen derivatives instead.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec2 texOffset;
        uniform vec2 texScale;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;

        void main()
        {
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord * texScale + texOffset;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit vertex shader for a <see cref="MeshBatch"/>: corners arrive already in world space
    /// (moved on the CPU), each with its copy's colour, which the fragment shader then takes in
    /// place of the draw colour (<see cref="LitFragment"/> with <c>copyColour</c>).
    /// </summary>
    public const string LitBatchVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in vec4 copyColor;

        uniform mat4 mvp;  // view and projection only
        uniform vec2 texOffset;
        uniform vec2 texScale;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec4 fragTint;

        void main()
        {
            fragPosition = vertexPosition;
            fragTexCoord = vertexTexCoord * texScale + texOffset;
            fragColor = vertexColor;
            fragTint = copyColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit pass's fragment shader with only the features an item uses compiled in. The
    /// software rasteriser runs both sides of every branch, even one on a uniform, so a feature
    /// switched off by a uniform would still cost its full price on every pixel.
    /// </summary>
    /// <param name="copyColour">For <see cref="LitBatchVertex"/>: each copy's colour comes with its corners instead of from the draw.</param>
    /// <param name="gather">
    /// Whether the shadow filter reads the map four texels at a time where the driver can; the
    /// driver decides when it compiles the program, and one without gather reads them one by one.
    /// </param>
    public static string LitFragment(LitFeatures features, bool copyColour = false, bool gather = true)
    {
        var defines = new System.Text.StringBuilder("#version 330\n");
        if (copyColour) defines.Append("#define COPY_COLOUR\n");
        if (features.HasFlag(LitFeatures.Shadows))
        {
            // Warns, and leaves GL_ARB_texture_gather undefined, where the driver lacks it.
            if (gather) defines.Append("#extension GL_ARB_texture_gather : enable\n#define GATHER\n");
            defines.Append("#define SHADOWS\n");
        }
        if (features.HasFlag(LitFeatures.Specular)) defines.Append("#define SPECULAR\n");
        if (features.HasFlag(LitFeatures.Textured)) defines.Append("#define TEXTURED\n");
        if (features.HasFlag(LitFeatures.SecondLayer)) defines.Append("#define SECOND_LAYER\n");
        if (features.HasFlag(LitFeatures.FogColor)) defines.Append("#define FOG_COLOR\n");
        else if (features.HasFlag(LitFeatures.FogSky)) defines.Append("#define FOG_SKY\n");
        return defines + LitFragmentBody;
    }

    /// <summary>Whether a draw can ask for <paramref name="features"/>: a second layer needs a texture, and fog has one kind.</summary>
    public static bool IsReachable(LitFeatures features) =>
        (features & ~LitFeatures.All) == 0
        && (!features.HasFlag(LitFeatures.SecondLayer) || features.HasFlag(LitFeatures.Textured))
        && !(features.HasFlag(LitFeatures.FogColor) && features.HasFlag(LitFeatures.FogSky));

    private const string LitFragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        #ifdef COPY_COLOUR
        flat in vec4 fragTint;
        #define colDiffuse fragTint
        #else
        uniform vec4 colDiffuse;
        #endif
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform mat4 lightViewProj;
        uniform float shadowNormalOffset;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform float fogDensity;
        uniform vec4 fogColor;     // rgb linear, with FOG_COLOR; FOG_SKY fades into the sky behind
        uniform float shadowStrength;
        uniform float emission;
        uniform float specular;
        uniform float exposure;
        uniform vec2 secondOffset;  // second sample's offset from the first, in texture units
        uniform float secondLayer;  // its weight, with SECOND_LAYER

        out vec4 finalColor;
        """ + "\n" + SkyFunctions + "\n" + """
        float shadowAt(vec2 uv, float depth)
        {
            return depth > texture(shadowMap, uv).r ? 0.0 : 1.0;
        }

        float sunShadow(vec3 n, float ndotl)
        {
            // Looking the shadow up a little off the surface removes acne without peter-panning.
            vec4 sp = lightViewProj * vec4(fragPosition + n * shadowNormalOffset, 1.0);
            vec3 p = sp.xyz * 0.5 + 0.5; // orthographic: w is 1
            vec2 edge = abs(p.xy * 2.0 - 1.0);
            float fade = smoothstep(0.85, 1.0, max(edge.x, edge.y));
            if (fade >= 1.0 || p.z >= 1.0) return 1.0;
            float depth = p.z - 0.0005 - 0.001 * (1.0 - ndotl);
            // 3x3 taps weighted as a two-texel box: soft, stable edges from a nearest-filtered map.
            vec2 texel = p.xy / shadowTexel - 0.5;
            vec2 f = fract(texel);
            vec3 wx = vec3(1.0 - f.x, 1.0, f.x);
            vec3 wy = vec3(1.0 - f.y, 1.0, f.y);
        #if defined(GATHER) && defined(GL_ARB_texture_gather)
            // The same nine texels and sums as the single reads below, bit for bit, in two reads
            // of four and two of one: a read of four costs llvmpipe about what two single reads
            // cost. Each block of four is gathered at its corner, half a texel from any rounding
            // edge, so it always picks the texels the single reads would. A gather's components
            // are its texels (u0,v1), (u1,v1), (u1,v0), (u0,v0).
            vec2 cell = floor(texel);
            vec4 below = 1.0 - vec4(greaterThan(vec4(depth), textureGather(shadowMap, cell * shadowTexel)));
            vec4 above = 1.0 - vec4(greaterThan(vec4(depth), textureGather(shadowMap, (cell + 1.0) * shadowTexel)));
            vec3 row0 = vec3(below.w, below.z, shadowAt((cell + vec2(1.5, -0.5)) * shadowTexel, depth));
            vec3 row1 = vec3(below.x, below.y, above.z);
            vec3 row2 = vec3(shadowAt((cell + vec2(-0.5, 1.5)) * shadowTexel, depth), above.x, above.y);
            float s = 0.0;
            s += dot(row0, wx) * wy[0];
            s += dot(row1, wx) * wy[1];
            s += dot(row2, wx) * wy[2];
        #else
            vec2 base = (floor(texel) + 0.5) * shadowTexel;
            float s = 0.0;
            for (int y = 0; y < 3; y++)
            {
                vec3 row = vec3(
                    shadowAt(base + vec2(-1.0, y - 1) * shadowTexel, depth),
                    shadowAt(base + vec2(0.0, y - 1) * shadowTexel, depth),
                    shadowAt(base + vec2(1.0, y - 1) * shadowTexel, depth));
                s += dot(row, wx) * wy[y];
            }
        #endif
            return mix(s * 0.25, 1.0, fade);
        }

        void main()
        {
        #ifdef TEXTURED
            vec4 tex = texture(texture0, fragTexCoord);
        #ifdef SECOND_LAYER
            // Two layers of one texture scrolling at their own speeds (water): motion without repeats.
            tex = mix(tex, texture(texture0, fragTexCoord + secondOffset), secondLayer);
        #endif
        #else
            // What the white texture gives, without the lookup.
            const vec4 tex = vec4(1.0);
        #endif
            vec3 paint = mix(vec3(1.0), colDiffuse.rgb, fragColor.a);
            vec3 base = fragColor.rgb * paint * tex.rgb;
            vec3 albedo = base * base;
            // Face normal of the triangle under this pixel: the flat low-poly look on any mesh.
            vec3 n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
            vec3 l = sunDir;
            float lit = max(dot(n, l), 0.0);
        #ifdef SHADOWS
            float shadow = lit > 0.0 ? sunShadow(n, lit) : 1.0;
        #else
            float shadow = 1.0;
        #endif
            shadow = 1.0 - shadowStrength * (1.0 - shadow);

            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 color = albedo * (ambient + sunColor * (lit * shadow));

            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);
        #ifdef SPECULAR
            {
                vec3 h = normalize(l + v);
                float nh = max(dot(n, h), 0.0);
                float nh4 = nh * nh; nh4 *= nh4;
                float nh16 = nh4 * nh4; nh16 *= nh16;
                color += sunColor * (specular * nh16 * nh16 * shadow);
                // A faint sky reflection at grazing angles reads as clear coat on car paint.
                float rim = 1.0 - max(dot(n, v), 0.0);
                rim *= rim; rim *= rim;
                color += skyColor(reflect(-v, n), 0.0) * (rim * specular * 0.35);
            }
        #endif
            if (emission > 0.0) color = mix(color, albedo * 1.6, emission);

        #if defined(FOG_COLOR) || defined(FOG_SKY)
            float fog = 1.0 - exp(-fogDensity * dist);
        #ifdef FOG_COLOR
            vec3 haze = fogColor.rgb;
        #else
            vec3 haze = skyColor(-v, 0.0);
        #endif
            color = mix(color, haze, fog);
        #endif
            finalColor = vec4(toneMap(color * exposure), colDiffuse.a * tex.a);
        }
        """;

    // Full-screen quad at the far plane: drawn after opaque geometry it only shades the empty pixels.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 invViewProj;
        uniform vec3 viewPos;
        out vec3 rayDir;
        void main()
        {
            vec4 far = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            rayDir = far.xyz / far.w - viewPos;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    /// <param name="sunDisc">False leaves the sun's disc out, for views that look far away from it.</param>
    public static string SkyFragment(bool sunDisc) => "#version 330\n#define SUN_DISC " + (sunDisc ? "1.0" : "0.0") + "\n" + SkyFragmentBody;

    private const string SkyFragmentBody = """
        in vec3 rayDir;
        uniform float exposure;
        out vec4 finalColor;
        """ + "\n" + SkyFunctions + "\n" + """
        void main()
        {
            vec3 d = normalize(rayDir);
            finalColor = vec4(toneMap(skyColor(d, SUN_DISC) * exposure), 1.0);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // Raylib's 2D batch feeds these names; texture0 is the frame being drawn.
    public const string PostVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Blends the new frame into the accumulated history.</summary>
    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D historyTex;
        uniform float amount;
        out vec4 finalColor;
        void main()
        {
            vec3 cur = texture(texture0, fragTexCoord).rgb;
            vec3 hist = texture(historyTex, fragTexCoord).rgb;
            finalColor = vec4(mix(cur, hist, amount), 1.0);
        }
        """;
}

/// <summary>What a lit draw needs of the fragment shader; each set is a program of its own.</summary>
[Flags]
internal enum LitFeatures
{
    None = 0,
    /// <summary>Looks up the sun's shadow map.</summary>
    Shadows = 1,
    /// <summary>The sun's highlight and the sky's reflection at grazing angles.</summary>
    Specular = 2,
    /// <summary>Samples the item's texture (without it the white texture's colour is used).</summary>
    Textured = 4,
    /// <summary>A second, scrolled sample of the texture blended in.</summary>
    SecondLayer = 8,
    /// <summary>Fog of its own colour.</summary>
    FogColor = 16,
    /// <summary>Fog fading into the sky behind each pixel.</summary>
    FogSky = 32,
    All = 63,
}
