using System.Numerics;
using Raylib_cs;

namespace Brakeglow.Desktop.Rendering;

/// <summary>
/// The sun's shadow: a depth map of the casters in a square box around where the camera looks, drawn
/// from the sun before the world pass. The world shader samples it through <see cref="LightViewProjection"/>.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>Texture unit the depth map stays bound to during the world pass.</summary>
    public const int TextureSlot = 10;

    private readonly uint fbo;
    private readonly uint depth;
    private readonly Shader single;
    private readonly Shader instanced;
    private readonly Raylib_cs.Material singleMaterial;
    private readonly Raylib_cs.Material instancedMaterial;
    private Matrix4x4 savedProjection, savedModelView, lightView, lightProjection;

    public unsafe ShadowMap(int size)
    {
        Size = size;
        single = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        instanced = Raylib.LoadShaderFromMemory(Shaders.DepthInstancedVertex, Shaders.DepthFragment);
        if (!Raylib.IsShaderValid(single) || !Raylib.IsShaderValid(instanced)) throw new InvalidOperationException("The shadow shader did not compile.");
        instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(instanced, "instanceTransform");
        singleMaterial = Raylib.LoadMaterialDefault();
        singleMaterial.Shader = single;
        instancedMaterial = Raylib.LoadMaterialDefault();
        instancedMaterial.Shader = instanced;

        fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException("The shadow framebuffer is incomplete.");
    }

    public int Size { get; }

    /// <summary>Half the side of the lit box, metres.</summary>
    public float HalfExtent { get; set; } = 55f;

    /// <summary>World to the sun's clip space (engine row-vector form), valid after <see cref="Aim"/>.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    public Raylib_cs.Material SingleMaterial => singleMaterial;
    public Raylib_cs.Material InstancedMaterial => instancedMaterial;

    /// <summary>Whether a sphere lies in the lit box (casters outside it are skipped).</summary>
    public bool Contains(Vector3 centre, float radius)
    {
        var p = Vector4.Transform(new Vector4(centre, 1f), LightViewProjection);
        float r = radius / HalfExtent;
        return p.X > -1f - r && p.X < 1f + r && p.Y > -1f - r && p.Y < 1f + r;
    }

    /// <summary>Aims the sun's box at <paramref name="focus"/>; <see cref="LightViewProjection"/> and <see cref="Contains"/> follow it.</summary>
    public void Aim(Vector3 focus, Vector3 sunDirection)
    {
        var d = sunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(sunDirection) : -Vector3.UnitY;
        LightDirection = d;
        var up = MathF.Abs(d.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        const float reach = 150f;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, d, up);
        // Snap the focus to whole texels in the sun's view so the edges do not crawl as the camera moves.
        float texel = 2f * HalfExtent / Size;
        var f = Vector3.Transform(focus, view);
        f.X = MathF.Round(f.X / texel) * texel;
        f.Y = MathF.Round(f.Y / texel) * texel;
        view *= Matrix4x4.CreateTranslation(-f.X, -f.Y, -f.Z + reach);
        lightView = view;
        lightProjection = Matrix4x4.CreateOrthographicOffCenter(-HalfExtent, HalfExtent, -HalfExtent, HalfExtent, 1f, 2f * reach);
        LightViewProjection = lightView * lightProjection;
    }

    /// <summary>The way the sunlight travels (unit length), valid after <see cref="Aim"/>.</summary>
    public Vector3 LightDirection { get; private set; } = -Vector3.UnitY;

    /// <summary>Starts drawing depth into the map, from the sun as last aimed.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        // Kept by hand: rlgl's matrix stack in model-view mode pushes its batch transform, not the view.
        savedProjection = Rlgl.GetMatrixProjection();
        savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(RlConvert.ToRaylib(lightProjection));
        Rlgl.SetMatrixModelView(RlConvert.ToRaylib(lightView));
        Rlgl.EnableDepthTest();
        // Only the faces turned to the sun: for a closed mesh the nearest depth along each ray is on one of
        // them, so the map is the same, for half the rasterising.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
    }

    /// <summary>Back to drawing into <paramref name="framebuffer"/> (0: the window) of the given size.</summary>
    public void End(uint framebuffer, int targetWidth, int targetHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        if (framebuffer != 0) Rlgl.EnableFramebuffer(framebuffer);
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
    }

    /// <summary>Binds the depth map to <see cref="TextureSlot"/> for the world pass.</summary>
    public void Bind()
    {
        Rlgl.ActiveTextureSlot(TextureSlot);
        Rlgl.EnableTexture(depth);
        Rlgl.ActiveTextureSlot(0);
    }

    public void Unbind()
    {
        Rlgl.ActiveTextureSlot(TextureSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(fbo);
        Rlgl.UnloadTexture(depth);
        Raylib.UnloadShader(single);
        Raylib.UnloadShader(instanced);
    }
}
