namespace Holdout.Desktop.Render;

/// <summary>Our GLSL 330 programs: the lit surface shader (instanced) and the colour-grading pass.</summary>
internal static class Shaders
{
    /// <summary>
    /// The vertex stage for one surface kind. A plain surface's light (sun and sky) is worked out here, once a
    /// corner: our surfaces are flat or gently curved and lit only by a directional sun and the sky's ambient, so
    /// it reads the same as per pixel. A patterned one needs its normal at each pixel anyway (to lay the pattern)
    /// and is lit there. The software rasteriser sets up every value handed on for every triangle, so they are few:
    /// the colour, the world position with the fill coordinate beside it, and the light or the normal.
    /// </summary>
    public static string LitVertexFor(int texKind, bool unlit) => Variant(LitVertex, texKind, unlit);

    /// <summary>
    /// The fragment stage for one surface kind: the software rasteriser runs every branch of a shader, so each
    /// texture pattern (and the unlit case) is its own program with the others compiled out.
    /// </summary>
    public static string LitFragmentFor(int texKind, bool unlit) => Variant(LitFragment, texKind, unlit);

    /// <summary>
    /// The lit surface for a mesh of flat faces whose corners are shared between faces (a box in 8 corners
    /// instead of 24): each pixel takes its face's normal from how the position changes across the screen, which
    /// for a flat face is that face's own, so it lights and lays patterns exactly as the mesh with a normal at
    /// every corner of every face, while the drawing thread transforms a third as many corners.
    /// A mesh without colours of its own (<paramref name="painted"/> false) takes the material's colour in the
    /// fragment stage, so the only value handed on for each triangle is the world position.
    /// </summary>
    public static string FlatLitVertexFor(int texKind, bool painted) => Variant(LitVertex, texKind, false, flat: true, painted);

    /// <inheritdoc cref="FlatLitVertexFor"/>
    public static string FlatLitFragmentFor(int texKind, bool painted) => Variant(LitFragment, texKind, false, flat: true, painted);

    private static string Variant(string source, int texKind, bool unlit, bool flat = false, bool painted = true)
        => source.Replace("#version 330\n", $"#version 330\n#define TEXKIND {texKind}\n#define UNLIT {(unlit ? 1 : 0)}\n#define FLAT {(flat ? 1 : 0)}\n#define PAINTED {(painted ? 1 : 0)}\n");

    private const string LitVertex = """
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
// one place in every variant: a mesh's attribute array keeps its per-instance step from one draw to the next, so a
// variant that placed the matrix elsewhere would leave another variant reading a corner's values once an instance
layout(location = 8) in mat4 instanceTransform;
uniform mat4 mvp;
uniform vec4 colDiffuse;
uniform vec3 sunDir;      // towards the sun
uniform vec3 sunColor;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
#if FLAT
#if PAINTED
out vec4 fragColor;
#endif
out vec3 fragPos;         // world position
#else
out vec4 fragColor;
out vec4 fragPosU;        // world position; w: the texture's u, for partly filled surfaces
#endif
#if !UNLIT && !FLAT
#if TEXKIND != 0
out vec3 fragNormal;
#else
out vec3 fragLight;
#endif
#endif
void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
#if FLAT
#if PAINTED
    fragColor = colDiffuse * vertexColor;
#endif
    fragPos = world.xyz;
#else
    fragColor = colDiffuse * vertexColor;
    fragPosU = vec4(world.xyz, vertexTexCoord.x);
#endif
#if !UNLIT && !FLAT
    // rotation times scale: the inverse transpose is the matrix itself with each axis divided by its squared length
    mat3 m = mat3(instanceTransform);
    vec3 invScale2 = 1.0 / max(vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2])), vec3(1e-8));
    vec3 n = normalize(m * (vertexNormal * invScale2));
#if TEXKIND != 0
    fragNormal = n;
#else
    fragLight = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * max(dot(n, sunDir), 0.0);
#endif
#endif
    gl_Position = mvp * world;
}
""";

    private const string LitFragment = """
#version 330
#if FLAT
#if PAINTED
in vec4 fragColor;
#else
uniform vec4 colDiffuse;
#endif
in vec3 fragPos;
#else
in vec4 fragColor;
in vec4 fragPosU;
#endif
#if !UNLIT && !FLAT
#if TEXKIND != 0
in vec3 fragNormal;
#else
in vec3 fragLight;
#endif
#endif
uniform vec3 emission;
uniform float texScale;
uniform float fillAmount;
uniform vec3 sunDir;      // towards the sun
uniform vec3 sunColor;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec3 fogColor;
uniform vec2 fogRange;    // start, end (end <= start: no fog)
uniform vec3 viewPos;
out vec4 finalColor;

// a hash of arithmetic only: the software rasteriser spends many instructions on each sine
float hash(vec2 p)
{
    vec3 q = fract(vec3(p.xyx) * 0.1031);
    q += dot(q, q.yzx + 33.33);
    return fract((q.x + q.y) * q.z);
}
float noise(vec2 p)
{
    vec2 i = floor(p); vec2 f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
}
float fbm(vec2 p) { return noise(p) * 0.55 + noise(p * 2.03) * 0.3 + noise(p * 4.01) * 0.15; }

float pattern(vec2 p)
{
#if TEXKIND == 1
    return 0.82 + 0.3 * fbm(p * 1.5);
#elif TEXKIND == 2 // planks: boards 0.25 m wide, staggered joints, grain
    float row = floor(p.y * 4.0);
    float along = fract(p.x * 0.5 + hash(vec2(row, 3.0)));
    float across = fract(p.y * 4.0);
    float seam = smoothstep(0.0, 0.06, across) * smoothstep(0.0, 0.01, along) * (1.0 - smoothstep(0.99, 1.0, along));
    float board = 0.8 + 0.25 * hash(vec2(row, floor(p.x * 0.5 + hash(vec2(row, 3.0)))));
    float grain = 0.92 + 0.08 * noise(vec2(p.x * 3.0, p.y * 40.0));
    return board * grain * mix(0.45, 1.0, seam);
#elif TEXKIND == 3 // tiles of one metre with grout
    vec2 g = fract(p);
    float edge = min(min(g.x, 1.0 - g.x), min(g.y, 1.0 - g.y));
    return mix(0.55, 1.0, smoothstep(0.015, 0.04, edge)) * (0.9 + 0.12 * hash(floor(p)));
#elif TEXKIND == 4 // diagonal bands
    return mod(floor((p.x + p.y) * 2.0), 2.0) < 1.0 ? 1.0 : 0.22;
#elif TEXKIND == 5 // asphalt: fine grain with light specks
    float n = 0.8 + 0.22 * fbm(p * 6.0);
    float speck = step(0.985, hash(floor(p * 45.0)));
    return n + speck * 0.35;
#else
    return 1.0;
#endif
}

void main()
{
#if FLAT
    // only ever drawn whole (a partly filled bar keeps the corners' texture place)
#if PAINTED
    vec4 base = fragColor;
#else
    vec4 base = colDiffuse;
#endif
    vec3 pos = fragPos;
#else
    vec4 base = fragColor;
    if (fillAmount < 1.0 && fragPosU.w > fillAmount) base = vec4(0.12, 0.12, 0.12, base.a * 0.85);
#endif
#if UNLIT
    finalColor = vec4(base.rgb + emission, base.a);
#else
#if !FLAT
    vec3 pos = fragPosU.xyz;
#endif
#if FLAT
    // the face's own normal: front faces wind counter-clockwise on screen, so this points out of the surface
    vec3 n = normalize(cross(dFdx(pos), dFdy(pos)));
#elif TEXKIND != 0
    vec3 n = normalize(fragNormal);
#endif
#if TEXKIND != 0
    vec3 a = abs(n);
    vec2 p = a.y > a.x && a.y > a.z ? pos.xz : (a.x > a.z ? pos.zy : pos.xy);
    base.rgb *= pattern(p * texScale);
#endif
#if TEXKIND != 0 || FLAT
    vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * max(dot(n, sunDir), 0.0);
#else
    vec3 light = fragLight;
#endif
    vec3 color = base.rgb * light + emission;
    if (fogRange.y > fogRange.x)
    {
        float f = clamp((distance(viewPos, pos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
        color = mix(color, fogColor, f);
    }
    finalColor = vec4(color, base.a);
#endif
}
""";

    /// <summary>The grading pass with only the optional steps asked for compiled in.</summary>
    public static string GradingFragmentFor(bool blur, bool sharpen, bool vignette)
        => GradingFragment.Replace("#version 330\n", $"#version 330\n#define USE_BLUR {(blur ? 1 : 0)}\n#define USE_SHARPEN {(sharpen ? 1 : 0)}\n#define USE_VIGNETTE {(vignette ? 1 : 0)}\n");

    /// <summary>The grading pass over the rendered scene (runs with the library's default vertex stage).</summary>
    private const string GradingFragment = """
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 texel;
uniform vec4 _Color;
uniform float _HueCos;
uniform float _HueSin;
uniform vec3 _HueVector;
uniform float _Contrast;
uniform float _Brightness;
uniform float _Saturation;
uniform float _Blur;
uniform float _CentralFactor;
uniform float _SideFactor;
uniform vec4 _VignetteColor;
uniform float _VignetteAmount;
uniform float _VignetteSoftness;
out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    vec3 c = texture(texture0, uv).rgb;
#if USE_BLUR
    {
        vec2 d = texel * _Blur;
        vec3 s = texture(texture0, uv + vec2(d.x, 0)).rgb + texture(texture0, uv - vec2(d.x, 0)).rgb
               + texture(texture0, uv + vec2(0, d.y)).rgb + texture(texture0, uv - vec2(0, d.y)).rgb;
        c = (c + s) / 5.0;
    }
#endif
#if USE_SHARPEN
    {
        vec3 s = texture(texture0, uv + vec2(texel.x, 0)).rgb + texture(texture0, uv - vec2(texel.x, 0)).rgb
               + texture(texture0, uv + vec2(0, texel.y)).rgb + texture(texture0, uv - vec2(0, texel.y)).rgb;
        c = c * _CentralFactor - s * _SideFactor;
    }
#endif
    c *= _Color.rgb;
    // hue: rotation about the grey axis
    vec3 k = vec3(0.57735);
    c = c * _HueCos + cross(k, c) * _HueSin + _HueVector * dot(k, c);
    c = (c - 0.5) * _Contrast + 0.5;
    c *= _Brightness * 2.0;
    float lum = dot(c, vec3(0.299, 0.587, 0.114));
    c = mix(vec3(lum), c, _Saturation);
#if USE_VIGNETTE
    {
        float d = length(uv - 0.5) * 1.41421;
        float w = smoothstep(_VignetteSoftness, max(_VignetteAmount, _VignetteSoftness + 1e-4), d);
        c = mix(c, _VignetteColor.rgb, w * _VignetteColor.a);
    }
#endif
    finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
}
""";

    /// <summary>The grading's vignette alone, drawn as a blended layer: its colour, with the vignette's weight as opacity.</summary>
    public const string VignetteFragment = """
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform vec4 _VignetteColor;
uniform float _VignetteAmount;
uniform float _VignetteSoftness;
out vec4 finalColor;

void main()
{
    float d = length(fragTexCoord - 0.5) * 1.41421;
    float w = smoothstep(_VignetteSoftness, max(_VignetteAmount, _VignetteSoftness + 1e-4), d);
    finalColor = vec4(_VignetteColor.rgb, w * _VignetteColor.a);
}
""";
}
