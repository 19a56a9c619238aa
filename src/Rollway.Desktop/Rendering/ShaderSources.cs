using System.Text;

namespace Rollway.Desktop.Rendering;

/// <summary>What a surface program does; each combination is compiled once, so no pixel pays for a feature it does not use.</summary>
[Flags]
internal enum SurfaceFeatures
{
    None = 0,

    /// <summary>Lit by the sun and the sky (else drawn in its own colour).</summary>
    Lit = 1,

    /// <summary>Multiplied by a texture painted by code.</summary>
    Textured = 2,

    /// <summary>A sharp sun highlight, worked out per pixel (shiny materials; duller ones get theirs per vertex).</summary>
    Glossy = 4,

    /// <summary>Car paint: a clear coat that mirrors the sky at grazing angles.</summary>
    Paint = 8,

    /// <summary>The sun's light is blocked where the shadow map says so.</summary>
    Shadows = 16,

    /// <summary>Added to what is behind, fading to black in the fog.</summary>
    Glow = 32,

    /// <summary>
    /// Lies wholly beyond the end of the fog, where every surface shows the fog's colour: nothing else is
    /// worked out, per vertex or per pixel.
    /// </summary>
    Fogged = 64,

    /// <summary>A lit material with no highlight at all (gloss 0: turf, sand): nothing of one is worked out or carried.</summary>
    Matte = 128,

    /// <summary>
    /// Has faces too large for the fog to be worked out at their corners (the ground): it is worked out per
    /// pixel. Everything else gets its fog per corner, but glossy surfaces, which have the distance to the eye
    /// per pixel anyway.
    /// </summary>
    PixelFog = 256,
}

/// <summary>
/// The GLSL programs of the renderer (OpenGL 3.3 core). Software GL runs them per pixel, so the work is
/// split: the faces are flat, so the sun and ambient light are worked out per vertex and come out exact;
/// only fog, texture, highlight and shadow are per pixel, and only where a material asks for them.
/// </summary>
internal static class ShaderSources
{
    private const string SurfaceVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec4 texTransform;
        uniform vec2 texRotation;
        uniform mat4 shadowMatrix;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec4 params;
        uniform vec2 fogRange;
        #if defined(PIXELFOG) || defined(GLOSSY)
        out vec3 fragToEye;
        #endif
        #if !defined(PIXELFOG) && !defined(GLOSSY)
        out float fragFog;
        #endif
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        // Lit surfaces carry their colour inside the light (a face's colour is the same all over it, so the
        // product is as exact per vertex as the light itself); the others carry the colour alone.
        #ifdef SHADOWS
        out vec4 fragAmbient;
        out vec3 fragSun;
        #elif defined(LIT)
        out vec4 fragLight;
        #else
        out vec4 fragColor;
        #endif
        #ifdef GLOSSY
        out vec3 fragNormal;
        #elif defined(DULL_APART)
        out float fragSpecular;
        #endif
        #ifdef SHADOWS
        out vec3 fragShadow;
        #endif
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
        #if defined(PIXELFOG) || defined(GLOSSY)
            // The way to the eye is linear across a face, so it is exact per vertex.
            fragToEye = viewPos - world.xyz;
        #endif
        #if !defined(PIXELFOG) && !defined(GLOSSY)
            // Across a face of a few tens of metres the distance is all but linear where the fog is not
            // complete, and exact wherever the fog has not begun: the fog per corner looks the same. (Glossy
            // surfaces have the distance per pixel for their highlight, so they take their fog from it.)
            fragFog = clamp((length(viewPos - world.xyz) - fogRange.x) * fogRange.y, 0.0, 1.0);
        #endif
            vec4 base = colDiffuse * vertexColor;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
        #ifdef SHADOWS
            fragAmbient = vec4(base.rgb * mix(ambientGround, ambientSky, n.y * 0.5 + 0.5), base.a);
            fragSun = base.rgb * sunColor * max(dot(n, -sunDirection), 0.0);
        #elif defined(LIT)
            // Nothing blocks the sun: ambient and sun light arrive as one sum.
            fragLight = vec4(base.rgb * (mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDirection), 0.0)), base.a);
        #else
            fragColor = base;
        #endif
        #ifdef GLOSSY
            fragNormal = n;
        #elif defined(DULL_APART) || defined(DULL_IN_LIGHT)
            // A broad highlight for dull materials: per vertex is near enough, and far cheaper.
            vec3 h = normalize(normalize(viewPos - world.xyz) - sunDirection);
            float gloss = params.x;
            float facing = dot(n, -sunDirection) > 0.0 ? 1.0 : 0.0;
            // Carried apart it is one share of the sun's colour, which every pixel has as it is.
            float specularShare = pow(max(dot(n, h), 0.0), mix(6.0, 90.0, gloss)) * gloss * 0.6 * facing;
            vec3 specular = sunColor * specularShare;
        #ifdef DULL_APART
            fragSpecular = specularShare;
        #elif defined(SHADOWS)
            fragSun += specular;
        #else
            fragLight.rgb += specular;
        #endif
        #endif
        #ifdef TEXTURED
            // Texture coordinates in metres of the world: the object's scale along the mesh tangents.
            vec3 t = vertexTangent.xyz;
            vec3 b = cross(vertexNormal, t) * vertexTangent.w;
            vec2 metres = vertexTexCoord * vec2(length((matModel * vec4(t, 0.0)).xyz), length((matModel * vec4(b, 0.0)).xyz));
            vec2 turned = vec2(metres.x * texRotation.x - metres.y * texRotation.y, metres.x * texRotation.y + metres.y * texRotation.x);
            fragTexCoord = turned * texTransform.xy + texTransform.zw;
        #endif
        #ifdef SHADOWS
            // Looked up a little off the surface, so a face does not shadow itself in stripes.
            vec4 s = shadowMatrix * vec4(world.xyz + n * 0.2, 1.0);
            fragShadow = s.xyz / s.w * 0.5 + 0.5;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string SurfaceFragmentBody = """
        #if defined(PIXELFOG) || defined(GLOSSY)
        in vec3 fragToEye;
        #endif
        #if !defined(PIXELFOG) && !defined(GLOSSY)
        in float fragFog;
        #endif
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        #endif
        #ifdef SHADOWS
        in vec4 fragAmbient;
        in vec3 fragSun;
        #elif defined(LIT)
        in vec4 fragLight;
        #else
        in vec4 fragColor;
        #endif
        #ifdef GLOSSY
        in vec3 fragNormal;
        #elif defined(DULL_APART)
        in float fragSpecular;
        #endif
        #ifdef SHADOWS
        in vec3 fragShadow;
        #endif
        uniform sampler2D texture0;
        #ifdef SHADOWS
        uniform sampler2DShadow shadowMap;
        #endif
        uniform vec4 params;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 reflectColor;
        out vec4 finalColor;

        #ifdef SHADOWS
        // One lookup: the sampler compares and filters four texels (soft edges for the price of one). The
        // shadows fade out towards the edge of the area the map covers, so its border never shows.
        float sunVisible(vec3 s)
        {
            vec2 d = abs(s.xy - 0.5) * 2.0;
            float edge = max(d.x, d.y);
            if (edge >= 1.0 || s.z >= 1.0) return 1.0;
            float lit = texture(shadowMap, vec3(s.xy, s.z - 0.002));
            return mix(lit, 1.0, smoothstep(0.75, 1.0, edge));
        }
        #endif

        void main()
        {
        #ifdef TEXTURED
            vec3 tex = texture(texture0, fragTexCoord).rgb;
        #else
            const vec3 tex = vec3(1.0);
        #endif
        #if defined(PIXELFOG) || defined(GLOSSY)
            vec3 toEye = fragToEye;
            float dist = length(toEye);
        #endif
        #if defined(PIXELFOG) || defined(GLOSSY)
            float fog = clamp((dist - fogRange.x) * fogRange.y, 0.0, 1.0);
        #else
            float fog = fragFog;
        #endif
        #ifdef GLOW
            finalColor = vec4(fragColor.rgb * tex * (fragColor.a * (1.0 - fog)), 1.0);
            return;
        #endif
        #ifdef LIT
        #ifdef SHADOWS
            // Faces turned from the sun get no sun light, so looking up whether it is blocked changes nothing.
            float sun = fragSun.r + fragSun.g + fragSun.b > 0.0 ? sunVisible(fragShadow) : 1.0;
            vec3 color = tex * (fragAmbient.rgb + fragSun * sun);
            float alpha = fragAmbient.a;
        #else
            float sun = 1.0;
            vec3 color = tex * fragLight.rgb;
            float alpha = fragLight.a;
        #endif
        #ifdef GLOSSY
            vec3 n = normalize(fragNormal);
            vec3 v = toEye / max(dist, 0.0001);
            vec3 l = -sunDirection;
            vec3 h = normalize(l + v);
            float gloss = params.x;
            float facing = dot(n, l) > 0.0 ? sun : 0.0;
            float nh = max(dot(n, h), 0.0);
            float shine = pow(nh, mix(6.0, 90.0, gloss)) * gloss;
        #ifdef PAINT
            float fresnel = pow(1.0 - max(dot(n, v), 0.0), 4.0);
            color += reflectColor * fresnel * 0.45;
            shine = shine * 1.6 + pow(nh, 240.0) * 1.2;
        #endif
            color += sunColor * (shine * 0.6 * facing);
        #elif defined(DULL_APART)
            color += sunColor * (fragSpecular * sun);
        #endif
        #else
            vec3 color = fragColor.rgb * tex;
            float alpha = fragColor.a;
        #endif
            finalColor = vec4(mix(color, fogColor, fog), alpha);
        }
        """;

    public static string SurfaceVertex(SurfaceFeatures f) => f.HasFlag(SurfaceFeatures.Fogged) ? DepthVertex : Compose(f, SurfaceVertexBody);

    public static string SurfaceFragment(SurfaceFeatures f) => f.HasFlag(SurfaceFeatures.Fogged) ? FoggedFragment : Compose(f, SurfaceFragmentBody);

    private const string FoggedFragment = """
        #version 330
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fogColor, colDiffuse.a);
        }
        """;

    /// <summary>
    /// Where a dull highlight (worked out per vertex) goes, the same for both stages: on an untextured surface
    /// into the light (the sun's part of it where shadows fall); a texture must not tint it, so there it is
    /// carried apart.
    /// </summary>
    private const string DullHighlight = """
        #if defined(LIT) && !defined(GLOSSY) && !defined(MATTE)
        #ifdef TEXTURED
        #define DULL_APART
        #else
        #define DULL_IN_LIGHT
        #endif
        #endif

        """;

    private static string Compose(SurfaceFeatures f, string body)
    {
        var sb = new StringBuilder("#version 330\n");
        foreach (var flag in Enum.GetValues<SurfaceFeatures>())
        {
            if (flag != SurfaceFeatures.None && f.HasFlag(flag))
            {
                sb.Append("#define ").Append(flag.ToString().ToUpperInvariant()).Append('\n');
            }
        }

        return sb.Append(DullHighlight).Append(body).ToString();
    }

    /// <summary>The shadow pass (depth only) and surfaces beyond the fog: the position, nothing else.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
