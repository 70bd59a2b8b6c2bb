namespace Sandbox.Engine.Raylib;

/// <summary>GLSL of the forward renderer: one lit program (a directional light, up to eight point or spot lights, ambient) and one unlit.</summary>
internal static class RaylibShaders
{
    public const int MaxLights = 8;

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
        uniform vec3 ambient;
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
        uniform float shadowTexel;
        out vec4 finalColor;
        float sunVisible(vec3 n)
        {
            if (shadowOn < 0.5) return 1.0;
            vec4 lp = lightViewProj * vec4(fragPosition, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, -dirDirection)), 0.0008);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += p.z - bias > texture(texture1, p.xy + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
            return lit / 9.0;
        }
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * tint * fragColor;
            vec3 n = length(fragNormal) > 1e-5 ? normalize(fragNormal) : vec3(0.0, 1.0, 0.0);
            float ndl = max(dot(n, -dirDirection), 0.0);
            vec3 light = ambient + dirColor * ndl * (ndl > 0.0 ? sunVisible(n) : 1.0);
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
