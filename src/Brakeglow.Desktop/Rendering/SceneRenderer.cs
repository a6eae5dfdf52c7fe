using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Cameras;
using Brakeglow.Engine.Rendering;
using Raylib_cs;
using EMaterial = Brakeglow.Engine.Rendering.Material;
using EMesh = Brakeglow.Engine.Rendering.Mesh;

namespace Brakeglow.Desktop.Rendering;

/// <summary>
/// Draws a runtime's world from its main camera: sky, opaque renderers grouped by (mesh, submesh,
/// material) and drawn instanced, then transparent ones back to front. Call between BeginDrawing and
/// EndDrawing, after the frame's simulation.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    /// <summary>Groups of at least this many renderers go through one instanced draw.</summary>
    public const int InstancingThreshold = 2;

    private readonly WorldShader single;
    private readonly WorldShader instanced;
    private readonly Dictionary<(EMesh Mesh, int Sub, EMaterial Material), Batch> batches = new();
    private readonly List<Batch> liveBatches = new();
    private readonly List<(float Distance, Matrix4x4 World, EMesh Mesh, int Sub, EMaterial Material, float Opacity)> transparent = new();

    private readonly Dictionary<(EMesh Mesh, int Sub), Batch> casterBatches = new();
    private readonly List<Batch> liveCasters = new();
    private readonly Texture2D puff;
    private readonly List<(Vector3 Centre, float Radius, Vector3 Colour)> halos = new();
    private ShadowMap? shadow;

    // Neighbouring renderers that never move and cast no shadow (the road's chunks, banks) drawn as one mesh.
    private readonly Dictionary<MeshRenderer, (MergedGroup Group, int Index)> groupOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<MergedGroup> groups = new();
    private readonly HashSet<MeshRenderer> loners = new(ReferenceEqualityComparer.Instance);
    private MergedGroup? open;

    public SceneRenderer()
    {
        single = new WorldShader(false);
        instanced = new WorldShader(true);
        var img = Raylib.GenImageGradientRadial(64, 64, 0.1f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        puff = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(puff, TextureFilter.Bilinear);
    }

    /// <summary>Draw the sun's shadows (a depth map of the casters around the view).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>
    /// The framebuffer that <see cref="Draw"/> is called inside: 0 for the window, else a render texture's id.
    /// The shadow pass draws into its own and binds this one again when done.
    /// </summary>
    public uint TargetFramebuffer { get; set; }

    /// <summary>Side of the shadow map in texels.</summary>
    public int ShadowMapSize { get; init; } = 2048;

    /// <summary>Draw calls of the last shadow pass.</summary>
    public int ShadowDrawCalls { get; private set; }

    /// <summary>Draw calls issued by the last <see cref="Draw"/>'s world pass.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Renderer submeshes drawn by the last <see cref="Draw"/> (after culling).</summary>
    public int ObjectsDrawn { get; private set; }

    /// <summary>Called inside the 3D pass after the world, with the view-projection set (particles, debug shapes).</summary>
    public event Action<Runtime, Matrix4x4>? DrawWorldExtras;

    public void Draw(Runtime runtime)
    {
        DrawCalls = 0;
        ShadowDrawCalls = 0;
        ObjectsDrawn = 0;
        int w = runtime.Rendering.ScreenWidth, h = runtime.Rendering.ScreenHeight;
        var env = runtime.Rendering.Environment;
        var cam = runtime.Cameras.Main;
        if (cam == null)
        {
            Raylib.ClearBackground(RlConvert.ToRl(env.SkyHorizon));
            return;
        }

        float aspect = h > 0 ? w / (float)h : 16f / 9f;
        // A host drawing between game frames sets the rendering's alpha; the poses are then in between.
        var pose = runtime.Rendering.DrawCamera(cam);
        var view = pose.ViewMatrix();
        var proj = RlConvert.GlPerspective(cam.FieldOfView, aspect, cam.NearClip, cam.FarClip);
        var eye = pose.Position;
        var sun = Shadows ? AimShadow(runtime, cam) : null;
        Collect(runtime, cam, pose, aspect, eye, sun);
        var active = sun != null ? DrawShadowMap(sun, w, h) : null;
        DrawSky(env, view * proj, pose, w, h);

        // BeginMode3D pushes the 2D projection; we then replace both matrices with our own.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(RlConvert.ToRaylib(proj));
        Rlgl.SetMatrixModelView(RlConvert.ToRaylib(view));
        // The view mirrors X, so the world's counter-clockwise front faces reach GL as clockwise.
        Rlgl.SetCullFace(0);
        single.SetEnvironment(env, eye);
        instanced.SetEnvironment(env, eye);
        single.SetShadow(active);
        instanced.SetShadow(active);
        active?.Bind();

        foreach (var b in liveBatches)
        {
            var chunks = GpuMesh.For(b.Mesh).Submeshes[b.Sub];
            ObjectsDrawn += b.Objects > 0 ? b.Objects : b.Count;
            if (b.Count >= InstancingThreshold)
            {
                instanced.SetMaterial(b.Material);
                foreach (var chunk in chunks) { Raylib.DrawMeshInstanced(chunk, instanced.Material, b.Transforms, b.Count); DrawCalls++; }
            }
            else
            {
                single.SetMaterial(b.Material);
                for (int i = 0; i < b.Count; i++)
                    foreach (var chunk in chunks) { Raylib.DrawMesh(chunk, single.Material, b.Transforms[i]); DrawCalls++; }
            }
        }

        if (transparent.Count > 0)
        {
            transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var t in transparent)
            {
                single.SetMaterial(t.Material, t.Opacity);
                foreach (var chunk in GpuMesh.For(t.Mesh).Submeshes[t.Sub]) { Raylib.DrawMesh(chunk, single.Material, t.World); DrawCalls++; }
                ObjectsDrawn++;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        active?.Unbind();
        DrawParticles(runtime, pose);
        DrawHalos(pose);
        DrawWorldExtras?.Invoke(runtime, view * proj);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    /// <summary>The shadow map aimed at where the camera looks, or null when it cannot be made here.</summary>
    private ShadowMap? AimShadow(Runtime runtime, Camera cam)
    {
        try { shadow ??= new ShadowMap(ShadowMapSize); }
        catch (InvalidOperationException) { Shadows = false; return null; }
        var t = cam.Transform;
        var flat = new Vector3(t.Forward.X, 0, t.Forward.Z);
        flat = flat.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(flat);
        var focus = t.Position + flat * (shadow.HalfExtent * 0.6f);
        focus.Y = t.Position.Y - 4f;
        shadow.Aim(focus, runtime.Rendering.Environment.SunDirection);
        return shadow;
    }

    /// <summary>Depth of the casters gathered by <see cref="Collect"/>, grouped by mesh.</summary>
    private ShadowMap DrawShadowMap(ShadowMap sun, int w, int h)
    {
        sun.Begin();
        foreach (var b in liveCasters)
        {
            var chunks = GpuMesh.For(b.Mesh).Submeshes[b.Sub];
            if (b.Count >= InstancingThreshold)
                foreach (var chunk in chunks) { Raylib.DrawMeshInstanced(chunk, sun.InstancedMaterial, b.Transforms, b.Count); ShadowDrawCalls++; }
            else
                for (int i = 0; i < b.Count; i++)
                    foreach (var chunk in chunks) { Raylib.DrawMesh(chunk, sun.SingleMaterial, b.Transforms[i]); ShadowDrawCalls++; }
        }
        sun.End(TargetFramebuffer, w, h);
        return sun;
    }

    /// <summary>
    /// One pass over the renderers: the visible ones into the world's groups and the transparent list, and
    /// the shadow casters whose shadow can fall where the camera looks into the sun's groups. Each world
    /// matrix is worked out once for both.
    /// </summary>
    private void Collect(Runtime runtime, Camera cam, CameraPose pose, float aspect, Vector3 eye, ShadowMap? sun)
    {
        foreach (var b in liveBatches) { b.Count = 0; b.Objects = 0; }
        liveBatches.Clear();
        foreach (var b in liveCasters) b.Count = 0;
        liveCasters.Clear();
        transparent.Clear();
        halos.Clear();
        var frustum = new ViewCone(cam, pose, aspect);
        var rendering = runtime.Rendering;
        open = null;
        foreach (var r in rendering.Renderers)
        {
            if (!r.IsDestroyed && r.Enabled && r.Mesh != null && (groupOf.TryGetValue(r, out var member) || (member = Group(r, rendering)).Group != null))
            {
                member.Group.Meet(r, member.Index, rendering.DrawMatrix(r), frustum, eye);
                continue;
            }
            AddRenderer(r);
        }
        for (int i = groups.Count - 1; i >= 0; i--)
        {
            var g = groups[i];
            if (g.Broken || g.Met != g.Members.Count || g.Members.Count < 2)
            {
                // Something moved, changed or went away (or it has no neighbour): its members are drawn on their own from now on.
                groups.RemoveAt(i);
                for (int k = 0; k < g.Members.Count; k++)
                {
                    var m = g.Members[k];
                    groupOf.Remove(m);
                    if (m.IsDestroyed) continue;
                    loners.Add(m);
                    if (g.WasMet(k)) AddRenderer(m);
                }
            }
            else if (g.Seen) AddGroup(g);
            g.NextFrame();
        }
        if (loners.Count > 2 * rendering.Renderers.Count + 256) loners.RemoveWhere(r => r.IsDestroyed || r.Runtime == null);

        void AddRenderer(MeshRenderer r)
        {
            var mesh = r.Mesh;
            if (mesh == null || !r.Enabled || r.SharedMaterials.Length == 0 || r.IsDestroyed) return;
            var (c, radius) = r.WorldBounds();
            bool seen = frustum.Sees(c, radius);
            bool casts = sun != null && r.CastShadows && sun.Contains(c, radius)
                && (seen || frustum.SeesShadow(c, radius, sun.LightDirection, ShadowReach(sun)));
            if (!seen && !casts) return;
            var world = RlConvert.ToRaylib(rendering.DrawMatrix(r));
            var mats = r.SharedMaterials;
            int subs = Math.Min(mesh.Submeshes.Length, mats.Length);
            if (casts)
            {
                for (int s = 0; s < subs; s++)
                {
                    if (mats[s] == null || mats[s].Transparent) continue;
                    if (!casterBatches.TryGetValue((mesh, s), out var batch))
                        casterBatches[(mesh, s)] = batch = new Batch(mesh, s, mats[s]);
                    if (batch.Count == 0) liveCasters.Add(batch);
                    batch.Add(world);
                }
            }
            if (!seen) return;
            if (r.Halo > 0 && mats[0] is { } glowing) AddHalo(c, r.Halo, glowing.Emission);
            float distance = Vector3.Distance(c, eye);
            for (int s = 0; s < subs; s++)
            {
                var m = mats[s];
                if (m == null) continue;
                if (m.Transparent || r.Opacity < 0.999f)
                {
                    transparent.Add((distance, world, mesh, s, m, Math.Clamp(r.Opacity, 0f, 1f)));
                    continue;
                }
                if (!batches.TryGetValue((mesh, s, m), out var batch))
                {
                    batch = new Batch(mesh, s, m);
                    batches[(mesh, s, m)] = batch;
                }
                if (batch.Count == 0)
                {
                    batch.Order = liveBatches.Count;
                    batch.Nearest = float.MaxValue;
                    batch.Extent = 0;
                    batch.Receiver = false;
                    liveBatches.Add(batch);
                }
                batch.Nearest = MathF.Min(batch.Nearest, distance - radius);
                batch.Extent = MathF.Max(batch.Extent, radius);
                batch.Receiver |= !r.CastShadows;
                batch.Add(world);
            }
        }
        // Near things first, then the road, banks and ground they stand on, smallest first: the rasteriser then
        // skips the hidden part of the big surfaces instead of shading it twice.
        liveBatches.Sort(FrontToBack);
        // Forget groups whose mesh or material went away with an unloaded scene.
        if (batches.Count > 4 * liveBatches.Count + 256) Trim(batches);
        if (casterBatches.Count > 4 * liveCasters.Count + 256) Trim(casterBatches);
    }

    /// <summary>Puts a renderer that may be merged into the group being filled (or a new one); the group and its slot, else none.</summary>
    private (MergedGroup Group, int Index) Group(MeshRenderer r, RenderWorld rendering)
    {
        if (!MergedGroup.Fits(r) || loners.Contains(r)) return (null!, -1);
        var world = rendering.DrawMatrix(r);
        var (c, _) = r.WorldBounds();
        if (open == null || !open.Takes(r, world, c))
        {
            open = new MergedGroup(r, world, c);
            groups.Add(open);
        }
        var member = (open, open.Add(r));
        groupOf[r] = member;
        return member;
    }

    private void AddGroup(MergedGroup g)
    {
        var mesh = g.Mesh ??= g.Build();
        var world = RlConvert.ToRaylib(g.World);
        for (int s = 0; s < g.Materials.Length; s++)
        {
            var m = g.Materials[s];
            if (!batches.TryGetValue((mesh, s, m), out var batch))
                batches[(mesh, s, m)] = batch = new Batch(mesh, s, m);
            if (batch.Count == 0)
            {
                batch.Order = liveBatches.Count;
                liveBatches.Add(batch);
            }
            batch.Nearest = g.Nearest;
            batch.Extent = g.Extent;
            batch.Receiver = true;
            batch.Objects = g.SeenCount;
            batch.Add(world);
        }
    }

    private static readonly Comparison<Batch> FrontToBack = (a, b) =>
        a.Receiver != b.Receiver ? (a.Receiver ? 1 : -1)
        : a.Receiver ? (a.Extent != b.Extent ? a.Extent.CompareTo(b.Extent) : a.Order.CompareTo(b.Order))
        : a.Nearest != b.Nearest ? a.Nearest.CompareTo(b.Nearest) : a.Order.CompareTo(b.Order);

    private static void Trim<TKey>(Dictionary<TKey, Batch> groups) where TKey : notnull
    {
        foreach (var (key, batch) in groups)
            if (batch.Count == 0) groups.Remove(key);
    }

    /// <summary>How far down along the light a caster's shadow is followed when asking whether the camera can see it.</summary>
    private static float ShadowReach(ShadowMap sun) =>
        MathF.Min(ShadowDrop / MathF.Max(-sun.LightDirection.Y, 0.05f), 4f * sun.HalfExtent);

    /// <summary>Metres below a caster within which its shadow is assumed to land (the highest casters stand well under this over the ground).</summary>
    private const float ShadowDrop = 60f;

    public void Dispose()
    {
        Raylib.UnloadTexture(puff);
        shadow?.Dispose();
        single.Dispose();
        instanced.Dispose();
    }
}
