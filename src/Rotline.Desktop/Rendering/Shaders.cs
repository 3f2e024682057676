/*
 * Supplies the GLSL 3.30 source of three programs as constant strings, which the SceneRenderer
 * constructor compiles in vertex and fragment pairs. The depth pair fills the sun's shadow map,
 * and the lit pair then reads that map while shading surfaces, so the shadow pass has to run
 * before the world is drawn. The sky pair runs after the opaque surfaces and fills what they left
 * open. Within a pair, the outputs of the vertex stage must match the inputs of the fragment stage
 * in name and type, or linking fails. Raylib finds attributes and matrices such as vertexPosition
 * and mvp by name, so renaming one here disconnects it without a C# compile error.
 */
namespace Rotline.Desktop.Rendering;

/// <summary>The lit shader (sun with its shadow map, ambient, point lights, painted textures, patterns, emission, fog), the shadow-depth shader and the sky.</summary>
internal static class Shaders
{
    /// <summary>
    /// Sizes the position, colour and range arrays that SceneRenderer fills for the lit shader.
    /// LitFragment repeats the number as its own MAX_POINT_LIGHTS literal, because the shader text
    /// is not interpolated, so both must change together. Raising only this one to 12 would let
    /// pointCount run past the shader's 8 array slots.
    /// </summary>
    public const int MaxPointLights = 8;

    /// <summary>
    /// World position is passed on because patterns, point lights, fog and the shadow lookup all
    /// work in world space. Static batches are drawn with an identity model matrix, so their
    /// vertices must already be in world coordinates. The normal is transformed with w = 0, which
    /// leaves translation out, and through matNormal, so that uneven scaling does not tilt it off
    /// the surface. fragLightPos stays undivided here; the fragment stage divides by w after
    /// interpolation.
    /// </summary>
    public const string LitVertex = """
        #version 330 core
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightViewProj;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        out vec4 fragLightPos;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord;
            fragLightPos = lightViewProj * vec4(fragPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Unlit surfaces return early, so they skip shadows, brightness and fog. The shadow lookup
    /// runs only where ndl is above 0, as other surfaces get no sun anyway. Its bias grows at
    /// grazing angles: once shadowBias at ndl 1, twice at 0.5. Shadows reach full strength one
    /// twelfth of the map in from its border. A point light falls off with the square of k, so at
    /// half its range it gives a quarter of its strength. Fog is mixed in after brightness, which
    /// keeps fogColor exact. With fog disabled, DrawWorld passes 1e9 and 2e9, which clamps the fog
    /// to 0. brightness must be above 0, since it is a divisor.
    /// </summary>
    public const string LitFragment = """
        #version 330 core
        #define MAX_POINT_LIGHTS 8
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        in vec4 fragLightPos;
        out vec4 finalColor;

        // Slot 1: the painted surface texture; slot 2: the sun's shadow depth.
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        uniform int textureMode;
        uniform float textureScale;
        uniform int shadowMode;
        uniform float shadowTexel;
        uniform float shadowBias;
        uniform int detailTexture;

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
        uniform float brightness;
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

        // Four nearest shadow pixels compared and blended by position: smooth edges from a nearest-filtered map.
        float shadowLit(vec2 uv, float depth)
        {
            vec2 tc = uv / shadowTexel - 0.5;
            vec2 f = fract(tc);
            vec2 b = (floor(tc) + 0.5) * shadowTexel;
            float s00 = step(depth, texture(texture2, b).r);
            float s10 = step(depth, texture(texture2, b + vec2(shadowTexel, 0.0)).r);
            float s01 = step(depth, texture(texture2, b + vec2(0.0, shadowTexel)).r);
            float s11 = step(depth, texture(texture2, b + vec2(shadowTexel)).r);
            return mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
        }

        // 1 in full sun, 0 in the shadow of something between the sun and this pixel.
        float sunVisibility(float ndl)
        {
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0)
                return 1.0;
            float bias = shadowBias * (1.0 + 2.0 * (1.0 - ndl));
            float lit = shadowLit(p.xy, p.z - bias);
            if (shadowMode == 2)
            {
                // Three more filtered looks around the first: softer, wider edges.
                lit += shadowLit(p.xy + vec2(1.1, 0.4) * shadowTexel, p.z - bias);
                lit += shadowLit(p.xy + vec2(-0.4, 1.1) * shadowTexel, p.z - bias);
                lit += shadowLit(p.xy + vec2(-0.7, -1.1) * shadowTexel, p.z - bias);
                lit *= 0.25;
            }
            // Fade out towards the edge of the shadowed square, so its border never shows.
            vec2 e = min(p.xy, 1.0 - p.xy);
            return mix(1.0, lit, clamp(min(e.x, e.y) * 12.0, 0.0, 1.0));
        }

        void main()
        {
            vec4 base = tint * fragColor;
            vec3 n = normalize(fragNormal);
            if (textureMode == 1)
            {
                vec2 uv = surfaceCoord(n) * textureScale;
                vec3 t = texture(texture1, uv).rgb;
                // The same picture at a far larger scale varies the tone, so repeats do not line up.
                if (detailTexture != 0)
                {
                    float m = dot(texture(texture1, uv * 0.173 + vec2(0.31, 0.67)).rgb, vec3(0.3, 0.59, 0.11));
                    t *= 0.65 + 0.8 * m;
                }
                base.rgb *= t;
            }
            else if (textureMode == 2)
            {
                base.rgb *= texture(texture1, fragTexCoord * textureScale).rgb * 1.25;
            }
            if (pattern != 0)
                base.rgb = mix(base.rgb, patternColor * fragColor.rgb, patternMask(surfaceCoord(n) * patternScale));
            if (unlit != 0)
            {
                finalColor = vec4(base.rgb + emission, base.a);
                return;
            }
            float ndl = max(dot(n, -sunDirection), 0.0);
            if (shadowMode != 0 && ndl > 0.0)
                ndl *= sunVisibility(ndl);
            // Ambient is brighter on surfaces facing the sky than on those facing the ground.
            vec3 light = ambient * (0.75 + 0.25 * n.y) + sunColor * ndl;
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPosition[i] - fragPosition;
                float dist = length(d);
                float k = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                light += pointColor[i] * (k * k) * max(dot(n, d / max(dist, 0.0001)), 0.0);
            }
            vec3 colour = base.rgb * light + emission;
            // The player's brightness bends the curve, so shadowed rooms open up while lit walls barely change.
            colour = pow(max(colour, vec3(0.0)), vec3(1.0 / brightness));
            float fog = clamp((length(viewPos - fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(colour, fogColor, fog), base.a);
        }
        """;

    /// <summary>
    /// Only the position is read, which is why batches that merge several materials can be drawn in
    /// this pass. The lit stage compares depths made with lightViewProj, so mvp must be built from
    /// that same light matrix here, or shadows land in the wrong place.
    /// </summary>
    public const string DepthVertex = """
        #version 330 core
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The white colour carries no information: the result that matters is the depth the GPU stores
    /// from gl_Position. Nothing is discarded, so a triangle blocks the sun over its whole area,
    /// whatever its material's texture or alpha.
    /// </summary>
    public const string DepthFragment = """
        #version 330 core
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>A full-screen quad at the far plane: only pixels no surface covered are shaded.</summary>
    public const string SkyVertex = """
        #version 330 core
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Rebuilds a view ray for each pixel: the screen centre gives camForward, and the edges lean
    /// by tanHalf, which must match the projection's field of view or the sky slides against the
    /// world. Below the horizon h clamps to 0, leaving plain horizonColor before the sun's glow.
    /// The 0.12 added to h keeps the cloud division finite near the horizon, where the clouds also
    /// fade out. A cloudCover of 0.5 starts clouds at a noise value of 0.5 and makes them full at
    /// 0.8; 0 skips them. The sun's disc is added after the clouds, so they do not hide it.
    /// </summary>
    public const string SkyFragment = """
        #version 330 core
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec2 screenSize;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        uniform vec3 zenithColor;
        uniform vec3 horizonColor;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform float cloudCover;
        uniform vec2 cloudOffset;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
            vec3 dir = normalize(camForward + ndc.x * tanHalf.x * camRight + ndc.y * tanHalf.y * camUp);
            float h = dir.y;
            vec3 col = mix(horizonColor, zenithColor, pow(clamp(h, 0.0, 1.0), 0.6));
            float sd = max(dot(dir, toSun), 0.0);
            col += sunColor * (0.35 * pow(sd, 8.0) + 0.6 * pow(sd, 64.0));
            if (cloudCover > 0.0 && h > 0.0)
            {
                vec2 cp = dir.xz / (h + 0.12) * 0.18 + cloudOffset;
                float c = texture(texture0, cp).r * 0.7 + texture(texture0, cp * 2.7 + 0.4).r * 0.3;
                c = smoothstep(1.0 - cloudCover, 1.05 - cloudCover * 0.5, c) * smoothstep(0.0, 0.25, h);
                vec3 cloud = mix(horizonColor * 0.85, vec3(1.0) * (0.55 + 0.45 * sunColor), 0.55 + 0.45 * sd);
                col = mix(col, cloud, c * 0.9);
            }
            col += sunColor * smoothstep(0.9993, 0.9997, sd) * 1.5;
            finalColor = vec4(col, 1.0);
        }
        """;
}
