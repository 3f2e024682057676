namespace Rotline.Desktop.Rendering;

/// <summary>The lit shader: one sun, ambient, a few point lights, procedural patterns, emission and distance fog.</summary>
internal static class Shaders
{
    public const int MaxPointLights = 8;

    public const string LitVertex = """
        #version 330 core
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330 core
        #define MAX_POINT_LIGHTS 8
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        out vec4 finalColor;

        uniform vec4 tint;
        uniform int pattern;
        uniform vec3 patternColor;
        uniform float patternScale;
        uniform vec3 emission;
        uniform int unlit;

        uniform vec3 viewPos;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int pointCount;
        uniform vec3 pointPosition[MAX_POINT_LIGHTS];
        uniform vec3 pointColor[MAX_POINT_LIGHTS];
        uniform float pointRange[MAX_POINT_LIGHTS];

        float hash(vec2 p)
        {
            vec3 q = fract(vec3(p.xyx) * 0.1031);
            q += dot(q, q.yzx + 33.33);
            return fract((q.x + q.y) * q.z);
        }

        float valueNoise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
        }

        // Pattern coordinates in world space on the plane the surface faces most, so scaled and merged props keep the same pattern size.
        vec2 surfaceCoord(vec3 n)
        {
            vec3 a = abs(n);
            if (a.y >= a.x && a.y >= a.z) return fragPosition.xz;
            if (a.x >= a.z) return fragPosition.zy;
            return fragPosition.xy;
        }

        float patternMask(vec2 uv)
        {
            if (pattern == 1) { vec2 c = floor(uv); return mod(c.x + c.y, 2.0); }
            if (pattern == 2) { return valueNoise(uv); }
            if (pattern == 3) { return step(0.5, fract(uv.y)); }
            if (pattern == 4)
            {
                vec2 b = vec2(uv.x * 0.5, uv.y);
                if (mod(floor(b.y), 2.0) > 0.5) b.x += 0.5;
                vec2 f = fract(b);
                return (f.x < 0.05 || f.y < 0.1) ? 1.0 : 0.0;
            }
            return 0.0;
        }

        void main()
        {
            vec4 base = tint * fragColor;
            vec3 n = normalize(fragNormal);
            if (pattern != 0)
                base.rgb = mix(base.rgb, patternColor * fragColor.rgb, patternMask(surfaceCoord(n) * patternScale));
            if (unlit != 0)
            {
                finalColor = vec4(base.rgb + emission, base.a);
                return;
            }
            vec3 light = ambient + sunColor * max(dot(n, -sunDirection), 0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPosition[i] - fragPosition;
                float dist = length(d);
                float k = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                light += pointColor[i] * (k * k) * max(dot(n, d / max(dist, 0.0001)), 0.0);
            }
            vec3 colour = base.rgb * light + emission;
            float fog = clamp((length(viewPos - fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(colour, fogColor, fog), base.a);
        }
        """;
}
