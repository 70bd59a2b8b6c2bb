/*
 * Holds the GLSL text from which the renderer's programs are built; nothing here compiles it or
 * sets uniforms. Vertex passes position, UV, colour and normal on under names that both fragment
 * sources read, so a renamed output must change in all of them. LitFragment sums ambient, the
 * directional light scaled by its shadow test, and the local lights, then multiplies by the base
 * colour and adds emission. TerrainFragment is the same text with TERRAIN defined by a string
 * replacement when the type is initialised, so lighting edits reach both. There the base colour
 * comes from blended layer colours and the vertex colour is ignored.
 */
namespace Sandbox.Engine.Raylib;

/// <summary>GLSL of the forward renderer: one lit program (a shadowed directional light, up to eight point or spot lights, sky and ground ambient), its terrain variant and one unlit.</summary>
internal static class RaylibShaders
{
    /// <summary>
    /// Must equal the MAX_LIGHTS literal inside LitFragment, which is plain text and does not
    /// follow this constant. TerrainFragment searches for that exact define line: if its number or
    /// spacing changes there alone, Replace finds nothing and terrain silently compiles as the
    /// ordinary lit program. Each light takes the same index in lightPosRange, lightDirCos and
    /// lightColor, and the loop stops at lightCount or at 8, so a count of 10 still lights only
    /// slots 0 to 7. A lightDirCos w of -1.5 or less, below any real cosine, skips the cone test
    /// and gives a point light.
    /// </summary>
    public const int MaxLights = 8;

    /// <summary>
    /// The raw string drops the indentation shared with its closing quotes, so each source begins
    /// directly with the version directive, which GLSL requires ahead of other code. The mvp matrix
    /// must already include the model transform, because it is applied to the untransformed vertex
    /// position. The result of matModel has to be in the same space as the light positions and the
    /// input of lightViewProj, since the lit shader combines them directly. Normals use w = 0, so
    /// translation in matNormal has no effect; they leave here unnormalised, and the lit shader
    /// normalises them per fragment, using straight up when the length is near zero.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit program; with TERRAIN defined, texture0 is a splat map of four layer weights.</summary>
    public const string LitFragment = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform vec3 emission;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 dirDirection;
        uniform vec3 dirColor;
        uniform int lightCount;
        uniform vec4 lightPosRange[MAX_LIGHTS];
        uniform vec4 lightDirCos[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float forceOpaque;
        uniform sampler2D texture1;
        uniform mat4 lightViewProj;
        uniform float shadowOn;
        // x: map size in texels, y: one texel in metres, z: depth units per metre, w: filter width in texels (1, 2 or 4)
        uniform vec4 shadowParams;
        uniform vec3 layerColor[4];
        out vec4 finalColor;
        float sunVisible(vec3 n, float ndl)
        {
            if (shadowOn < 0.5) return 1.0;
            float sinT = sqrt(max(1.0 - ndl * ndl, 0.0));
            // Normal offset: look the map up a little off the surface, more so at grazing light.
            vec3 pos = fragPosition + n * shadowParams.y * (0.5 + 1.5 * sinT);
            vec4 lp = lightViewProj * vec4(pos, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // Slope-scaled bias: how far a texel-wide footprint rises along the surface, plus a little.
            float tanT = min(sinT / max(ndl, 0.05), 6.0);
            float z = p.z - (0.015 + tanT * shadowParams.y * 0.5) * shadowParams.z;
            float size = shadowParams.x;
            vec2 t = p.xy * size - 0.5;
            vec2 f = fract(t);
            float lit = 0.0;
            vec2 e = abs(p.xy * 2.0 - 1.0);
            float edge = smoothstep(0.85, 1.0, max(e.x, e.y));
            // Lower quality levels filter less: one compare (hard edges), or a bilinear 2 x 2 blend.
            if (shadowParams.w < 1.5)
                return mix(z > texture(texture1, p.xy).r ? 0.0 : 1.0, 1.0, edge);
            if (shadowParams.w < 2.5)
            {
                vec2 b0 = (floor(t) + 0.5) / size;
                float s00 = z > texture(texture1, b0).r ? 0.0 : 1.0;
                float s10 = z > texture(texture1, b0 + vec2(1.0, 0.0) / size).r ? 0.0 : 1.0;
                float s01 = z > texture(texture1, b0 + vec2(0.0, 1.0) / size).r ? 0.0 : 1.0;
                float s11 = z > texture(texture1, b0 + vec2(1.0, 1.0) / size).r ? 0.0 : 1.0;
                return mix(mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y), 1.0, edge);
            }
            // A 3 x 3 tent of bilinear-weighted compares over 4 x 4 texels: soft, stair-free edges.
            vec2 c0 = (floor(t) - 0.5) / size;
            for (int y = 0; y < 4; y++)
            {
                float wy = y == 0 ? 1.0 - f.y : (y == 3 ? f.y : 1.0);
                for (int x = 0; x < 4; x++)
                {
                    float wx = x == 0 ? 1.0 - f.x : (x == 3 ? f.x : 1.0);
                    float d = texture(texture1, c0 + vec2(x, y) / size).r;
                    lit += (z > d ? 0.0 : 1.0) * wx * wy;
                }
            }
            lit /= 9.0;
            // Fade out toward the map's edge rather than stop at a line.
            return mix(lit, 1.0, edge);
        }
        void main()
        {
        #ifdef TERRAIN
            vec4 w = texture(texture0, fragTexCoord);
            float m = max(max(w.r, w.g), max(w.b, w.a));
            vec4 fw = fwidth(w);
            // The heavier layer wins; the edge is about a pixel wide, so it is sharp up close and smooth afar.
            float k = max(max(max(fw.r, fw.g), max(fw.b, fw.a)) * 1.5, 0.02);
            vec4 s = clamp((w - m) / k + 1.0, 0.0, 1.0);
            vec3 mixed = s.r * layerColor[0] + s.g * layerColor[1] + s.b * layerColor[2] + s.a * layerColor[3];
            vec4 base = vec4(mixed / max(dot(s, vec4(1.0)), 1e-4), 1.0) * tint;
        #else
            vec4 base = texture(texture0, fragTexCoord) * tint * fragColor;
        #endif
            vec3 n = length(fragNormal) > 1e-5 ? normalize(fragNormal) : vec3(0.0, 1.0, 0.0);
            float ndl = max(dot(n, -dirDirection), 0.0);
            // Sky from above, ground bounce from below.
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            light += dirColor * ndl * (ndl > 0.0 ? sunVisible(n, ndl) : 1.0);
            for (int i = 0; i < MAX_LIGHTS; i++)
            {
                if (i >= lightCount) break;
                vec3 toLight = lightPosRange[i].xyz - fragPosition;
                float d = length(toLight);
                vec3 l = toLight / max(d, 1e-4);
                float att = clamp(1.0 - d / max(lightPosRange[i].w, 1e-4), 0.0, 1.0);
                att *= att;
                float outer = lightDirCos[i].w;
                if (outer > -1.5)
                {
                    float c = dot(-l, lightDirCos[i].xyz);
                    att *= smoothstep(outer, mix(outer, 1.0, 0.25), c);
                }
                light += lightColor[i] * max(dot(n, l), 0.0) * att;
            }
            vec3 rgb = base.rgb * light + emission;
            finalColor = vec4(rgb, mix(base.a, 1.0, forceOpaque));
        }
        """;

    /// <summary>The lit program reading a splat map for its colour.</summary>
    public static readonly string TerrainFragment = LitFragment.Replace("#define MAX_LIGHTS 8", "#define MAX_LIGHTS 8\n#define TERRAIN", StringComparison.Ordinal);

    /// <summary>
    /// Multiplies texture, tint and vertex colour, with no lighting term, so the result does not
    /// depend on normals, lights or shadows. Emission is added after that product, so tint does not
    /// scale it and a black texel still shows it. Alpha moves from the base value toward 1 by
    /// forceOpaque, as in the lit program: a base alpha of 0.4 stays 0.4 at 0, and becomes 1 at 1
    /// whatever the texture holds.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform vec3 emission;
        uniform float forceOpaque;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * tint * fragColor;
            finalColor = vec4(base.rgb + emission, mix(base.a, 1.0, forceOpaque));
        }
        """;
}
