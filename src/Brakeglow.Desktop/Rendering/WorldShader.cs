/*
 * Wraps a raylib shader program and a material that draws with it, and turns engine state into
 * uniform values. The constructor compiles the program and looks up the uniform locations once;
 * the setters then write through those cached locations. SetEnvironment supplies sun, ambient, fog
 * and eye position, SetShadow the shadow inputs, and SetMaterial the surface colours. Uniforms
 * keep their last value in the program, so a setter must run before the draws that depend on it.
 */
using System.Numerics;
using Brakeglow.Engine.Rendering;
using Raylib_cs;
using EMaterial = Brakeglow.Engine.Rendering.Material;

namespace Brakeglow.Desktop.Rendering;

/// <summary>One compiled variant (single or instanced) of the world shader with its uniform locations.</summary>
internal sealed class WorldShader : IDisposable
{
    private readonly int baseColor, emission, unlit, sunDir, sunColor, ambient, fogColor, fogRange, viewPos;
    private readonly int shadowMap, lightVP, shadowOn, shadowTexel;

    public unsafe WorldShader(bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory(instanced ? Shaders.InstancedVertex : Shaders.SingleVertex, Shaders.Fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The world shader did not compile.");
        // Instanced drawing in raylib feeds the per-instance matrices to the attribute stored in
        // the model matrix slot, so that slot must point at instanceTransform.
        if (instanced)
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        // A name the linked program does not use gives location -1, and writes to it are ignored.
        baseColor = Raylib.GetShaderLocation(Shader, "baseColor");
        emission = Raylib.GetShaderLocation(Shader, "emission");
        unlit = Raylib.GetShaderLocation(Shader, "unlit");
        sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        ambient = Raylib.GetShaderLocation(Shader, "ambient");
        fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        shadowMap = Raylib.GetShaderLocation(Shader, "shadowMap");
        lightVP = Raylib.GetShaderLocation(Shader, "lightVP");
        shadowOn = Raylib.GetShaderLocation(Shader, "shadowOn");
        shadowTexel = Raylib.GetShaderLocation(Shader, "shadowTexel");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }
    /// <summary>
    /// A field rather than a property, because it is a struct and the constructor sets its Shader
    /// in place.
    /// </summary>
    public Raylib_cs.Material Material;

    public void SetEnvironment(Environment3D env, Vector3 eye)
    {
        // Normalizing a near-zero vector would give NaN or an arbitrary direction, so below a
        // length of 0.0001 the sun points straight down.
        var d = env.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(env.SunDirection) : -Vector3.UnitY;
        Raylib.SetShaderValue(Shader, sunDir, d, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, sunColor, RlConvert.ToVec3(env.SunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambient, RlConvert.ToVec3(env.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogColor, RlConvert.ToVec3(env.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogRange, new Vector2(env.FogStart, env.FogEnd), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, viewPos, eye, ShaderUniformDataType.Vec3);
    }

    /// <summary>The sun's shadow for this frame, or none.</summary>
    public void SetShadow(ShadowMap? map)
    {
        // Written even without a map, or the previous frame's value would stay in force.
        Raylib.SetShaderValue(Shader, shadowOn, map != null ? 1f : 0f, ShaderUniformDataType.Float);
        if (map == null) return;
        // The sampler receives a texture slot number; the texture itself is not bound here.
        Raylib.SetShaderValue(Shader, shadowMap, ShadowMap.TextureSlot, ShaderUniformDataType.Int);
        // One texel's width in texture coordinates: a 1024-pixel map gives about 0.00098.
        Raylib.SetShaderValue(Shader, shadowTexel, 1f / map.Size, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(Shader, lightVP, RlConvert.ToRaylib(map.LightViewProjection));
    }

    /// <summary>Reads the material as it is now, so a colour change shows on every renderer that shares it.</summary>
    public void SetMaterial(EMaterial m, float opacity = 1f)
    {
        var c = RlConvert.ToVec4(m.Color);
        // Scales only the local copy's alpha, so the shared material keeps its own: alpha 0.5 at
        // opacity 0.5 draws at 0.25.
        c.W *= opacity;
        Raylib.SetShaderValue(Shader, baseColor, c, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, emission, RlConvert.ToVec3(m.Emission), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, unlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Material holds the same shader handle, so it must not be drawn with after this.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
