/*
 * Holds the GLSL source for two passes as string constants. ShadowMap compiles the depth pair into
 * its two shadow programs and fills a depth texture from the sun's side; the world fragment shader
 * then samples such a texture through lightVP, so the depth pass has to run first. Both world
 * vertex shaders write the same three outputs, which lets either one feed the same fragment
 * shader. Names inside the strings are a contract with the C# side: ShadowMap, for one, looks up
 * instanceTransform by name.
 */
namespace Brakeglow.Desktop.Rendering;

/// <summary>GLSL of the lit world shader: one sun with its shadow map, hemispheric ambient, emission, linear distance fog; and the depth-only shadow pass.</summary>
internal static class Shaders
{
    /// <summary>
    /// Here mvp already includes the model matrix, so matModel must describe the same placement or
    /// lighting and shadows drift from the drawn position. The normal goes in with w = 0, which
    /// drops any translation; its length is left to the fragment shader to restore.
    /// </summary>
    public const string SingleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // mvp holds only view × projection here; each instance brings its model matrix. Every instanced shader
    // puts it at the same attribute location: a mesh's vertex array keeps the per-instance divisor set there.
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// sunDir points the way light travels, hence the negation, and needs unit length. Surfaces
    /// facing away skip the shadow lookup because ndl already zeroes their sun term. Bias grows
    /// from 0.0004 facing the sun to 0.0016 at grazing angles, against self-shadowing. Two lit taps
    /// of four give 0.5; at edge 0.9 fade is 0.5, lifting that to 0.75. Fog comes last, so it
    /// covers unlit and emissive surfaces too; the 0.001 floor avoids dividing by zero when both
    /// fog distances match.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform sampler2D shadowMap;
        uniform mat4 lightVP;
        uniform float shadowOn;
        uniform float shadowTexel;
        out vec4 finalColor;

        // 1 in sunlight, down to 0 in the shadow of a caster; soft over four taps, fading out at the box's edge.
        float sunVisibility(vec3 n, float ndl)
        {
            if (shadowOn < 0.5 || ndl <= 0.0) return 1.0;
            vec4 p = lightVP * vec4(fragPos + n * 0.08, 1.0);
            vec3 q = p.xyz * 0.5 + 0.5;
            vec2 edge = abs(p.xy);
            float fade = smoothstep(0.82, 0.98, max(edge.x, edge.y));
            if (fade >= 1.0 || q.z >= 1.0) return 1.0;
            float bias = 0.0004 + 0.0012 * (1.0 - ndl);
            float lit = 0.0;
            float o = shadowTexel * 0.75;
            lit += step(q.z - bias, texture(shadowMap, q.xy + vec2(-o, -o)).r);
            lit += step(q.z - bias, texture(shadowMap, q.xy + vec2( o, -o)).r);
            lit += step(q.z - bias, texture(shadowMap, q.xy + vec2(-o,  o)).r);
            lit += step(q.z - bias, texture(shadowMap, q.xy + vec2( o,  o)).r);
            return mix(lit * 0.25, 1.0, fade);
        }

        void main()
        {
            vec4 albedo = baseColor * fragColor;
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -sunDir), 0.0);
            vec3 sky = ambient * (0.8 + 0.2 * n.y);
            vec3 lit = albedo.rgb * (sky + sunColor * ndl * sunVisibility(n, ndl));
            vec3 c = min(mix(lit, albedo.rgb, unlit) + emission, vec3(1.0));
            float d = length(fragPos - viewPos);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, f), albedo.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The mat4 attribute takes four consecutive locations, 10 to 13. ShadowMap stores the first in
    /// the MatrixModel slot, where raylib's instanced draw looks for it.
    /// </summary>
    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// ShadowMap's framebuffer has only a depth attachment, so this colour is not stored; depth
    /// comes from the rasterised position.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
