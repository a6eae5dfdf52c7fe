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
public sealed class SceneRenderer : IDisposable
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

    /// <summary>Live particles as camera-facing quads in one batch, blended, not writing depth.</summary>
    private void DrawParticles(Runtime runtime, CameraPose cam)
    {
        var systems = runtime.Particles.Systems;
        if (systems.Count == 0) return;
        var right = cam.Right * 0.5f;
        var up = cam.Up * 0.5f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var ps in systems)
        {
            if (ps.ParticleCount == 0 || !ps.GameObject.IsLive) continue;
            Rlgl.SetTexture(puff.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                var c = p.Color;
                Rlgl.Color4f(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1));
                float size = p.Size;
                var r = right * size; var u = up * size; var o = p.Position;
                Rlgl.TexCoord2f(0, 1); Vertex(o - r - u);
                Rlgl.TexCoord2f(1, 1); Vertex(o + r - u);
                Rlgl.TexCoord2f(1, 0); Vertex(o + r + u);
                Rlgl.TexCoord2f(0, 0); Vertex(o - r + u);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            ObjectsDrawn += ps.ParticleCount;
        }
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private void AddHalo(Vector3 centre, float radius, Brakeglow.Engine.Scenes.Color emission)
    {
        float peak = MathF.Max(emission.R, MathF.Max(emission.G, emission.B));
        if (peak < 0.05f) return;
        // Emission past 1 only saturates the surface; the halo keeps growing with it up to ten.
        float k = MathF.Sqrt(Math.Clamp(peak / 10f, 0f, 1f));
        var colour = new Vector3(emission.R, emission.G, emission.B) / peak;
        halos.Add((centre, radius * (0.6f + 0.4f * k), colour * (0.35f + 0.65f * k)));
    }

    /// <summary>Glows around emitting lamps and hot wheels: camera-facing soft quads, added to the picture.</summary>
    private void DrawHalos(CameraPose cam)
    {
        if (halos.Count == 0) return;
        var eye = cam.Position;
        var right = cam.Right;
        var up = cam.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(puff.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (centre, radius, colour) in halos)
        {
            // Drawn a little towards the eye, so the glow is not swallowed by its own lamp or wheel.
            var toEye = eye - centre;
            float dist = toEye.Length();
            var o = dist > 1e-3f ? centre + toEye / dist * MathF.Min(radius * 1.2f, dist * 0.5f) : centre;
            var r = right * radius; var u = up * radius;
            Rlgl.Color4f(colour.X, colour.Y, colour.Z, 1f);
            Rlgl.TexCoord2f(0, 1); Vertex(o - r - u);
            Rlgl.TexCoord2f(1, 1); Vertex(o + r - u);
            Rlgl.TexCoord2f(1, 0); Vertex(o + r + u);
            Rlgl.TexCoord2f(0, 0); Vertex(o - r + u);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        DrawCalls++;

        static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private static void DrawSky(Environment3D env, Matrix4x4 viewProj, CameraPose cam, int w, int h)
    {
        Raylib.ClearBackground(RlConvert.ToRl(env.FogColor));
        // The horizon is where level directions at infinity project; the top colour sits 60° above it.
        var f = cam.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        flat = flat.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(flat);
        float horizonY = ScreenY(cam.Position + flat * 1e4f, viewProj, h, out bool hOk);
        float topY = ScreenY(cam.Position + (flat * 0.5f + Vector3.UnitY * 0.866f) * 1e4f, viewProj, h, out bool tOk);
        if (!hOk) horizonY = h;
        if (!tOk || topY >= horizonY) topY = horizonY - h;
        var top = RlConvert.ToRl(env.SkyTop);
        var horizon = RlConvert.ToRl(env.SkyHorizon);
        int y0 = (int)MathF.Floor(topY), y1 = (int)MathF.Ceiling(horizonY);
        if (y0 > 0) Raylib.DrawRectangle(0, 0, w, y0, top);
        if (y1 > y0) Raylib.DrawRectangleGradientV(0, y0, w, y1 - y0, top, horizon);
        if (y1 < h) Raylib.DrawRectangleGradientV(0, y1, w, Math.Max(1, Math.Min(h - y1, h / 6)), horizon, RlConvert.ToRl(env.FogColor));
        Rlgl.DrawRenderBatchActive();
    }

    private static float ScreenY(Vector3 world, Matrix4x4 viewProj, int h, out bool ok)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProj);
        ok = clip.W > 1e-4f;
        if (!ok) return 0;
        return (1f - clip.Y / clip.W) * 0.5f * h;
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(puff);
        shadow?.Dispose();
        single.Dispose();
        instanced.Dispose();
    }

    private sealed class Batch(EMesh mesh, int sub, EMaterial material)
    {
        public readonly EMesh Mesh = mesh;
        public readonly int Sub = sub;
        public readonly EMaterial Material = material;
        public Matrix4x4[] Transforms = new Matrix4x4[4];
        public int Count;

        // Drawing order of the world pass: where it was first met, its nearest instance, its largest bounding
        // radius, and whether it takes shadows without casting any (the ground, the road, banks).
        public int Order;
        public float Nearest;
        public float Extent;
        public bool Receiver;
        // Renderers drawn by the one instance of a merged group's mesh (0 for plain groups).
        public int Objects;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = m;
        }
    }

    /// <summary>
    /// Neighbouring renderers with the same materials and the same world matrix, none of them casting shadows,
    /// drawn as one mesh per material slot. Built once; drawn while every member is met unchanged each picture.
    /// </summary>
    private sealed class MergedGroup
    {
        public const int MaxMembers = 4;
        /// <summary>Furthest a member's centre may lie from the first one's, so the group still culls usefully.</summary>
        public const float Span = 160f;

        private readonly Vector3 firstCentre;
        private readonly List<EMesh> meshes = new();
        private readonly List<bool> met = new();

        public MergedGroup(MeshRenderer first, Matrix4x4 world, Vector3 centre)
        {
            Materials = (EMaterial[])first.SharedMaterials.Clone();
            Slots = Math.Min(first.Mesh!.Submeshes.Length, Materials.Length);
            World = world;
            firstCentre = centre;
        }

        public readonly List<MeshRenderer> Members = new();
        public readonly EMaterial[] Materials;
        public readonly int Slots;
        public readonly Matrix4x4 World;
        public EMesh? Mesh;
        public float Extent;

        // This picture's findings.
        public int Met, SeenCount;
        public bool Broken, Seen;
        public float Nearest = float.MaxValue;

        public static bool Fits(MeshRenderer r)
        {
            if (r.CastShadows || r.Halo > 0 || r.Opacity < 0.999f || r.Mesh == null) return false;
            var mats = r.SharedMaterials;
            if (mats.Length == 0 || r.Mesh.Submeshes.Length < mats.Length) return false;
            foreach (var m in mats) if (m == null || m.Transparent) return false;
            return true;
        }

        public bool Takes(MeshRenderer r, in Matrix4x4 world, Vector3 centre) =>
            Mesh == null && Members.Count < MaxMembers && world == World && SameMaterials(r.SharedMaterials)
            && r.Mesh!.Submeshes.Length == Members[0].Mesh!.Submeshes.Length
            && Vector3.Distance(centre, firstCentre) <= Span;

        public int Add(MeshRenderer r)
        {
            Members.Add(r);
            meshes.Add(r.Mesh!);
            met.Add(false);
            return Members.Count - 1;
        }

        public bool WasMet(int index) => met[index];

        public void Meet(MeshRenderer r, int index, in Matrix4x4 world, in ViewCone view, Vector3 eye)
        {
            Met++;
            met[index] = true;
            if (!Fits(r) || r.Mesh != meshes[index] || world != World || !SameMaterials(r.SharedMaterials)) { Broken = true; return; }
            var (c, radius) = r.WorldBounds();
            if (!view.Sees(c, radius)) return;
            Seen = true;
            SeenCount++;
            Nearest = MathF.Min(Nearest, Vector3.Distance(c, eye) - radius);
        }

        public void NextFrame()
        {
            Met = SeenCount = 0;
            Broken = Seen = false;
            Nearest = float.MaxValue;
            for (int i = 0; i < met.Count; i++) met[i] = false;
        }

        private bool SameMaterials(EMaterial[] mats)
        {
            if (mats.Length != Materials.Length) return false;
            for (int i = 0; i < mats.Length; i++) if (!ReferenceEquals(mats[i], Materials[i])) return false;
            return true;
        }

        /// <summary>The members' meshes one after another, slot by slot, in the members' shared local space.</summary>
        public EMesh Build()
        {
            int vertices = 0;
            bool coloured = false;
            foreach (var m in meshes) { vertices += m.Vertices.Length; coloured |= m.Colors != null; }
            var v = new Vector3[vertices];
            var n = new Vector3[vertices];
            var colours = coloured ? new Brakeglow.Engine.Scenes.Color[vertices] : null;
            var slots = new List<int>[Slots];
            for (int s = 0; s < Slots; s++) slots[s] = new List<int>();
            int at = 0;
            foreach (var m in meshes)
            {
                m.Vertices.CopyTo(v, at);
                m.Normals.CopyTo(n, at);
                if (colours != null)
                {
                    if (m.Colors != null) m.Colors.CopyTo(colours, at);
                    else Array.Fill(colours, Brakeglow.Engine.Scenes.Color.White, at, m.Vertices.Length);
                }
                for (int s = 0; s < Slots; s++)
                {
                    var (start, count) = m.Submeshes[s];
                    int end = Math.Min(start + count, m.Indices.Length);
                    for (int i = start; i < end; i++) slots[s].Add(at + m.Indices[i]);
                }
                at += m.Vertices.Length;
            }
            var indices = new List<int>();
            var ranges = new (int, int)[Slots];
            for (int s = 0; s < Slots; s++)
            {
                ranges[s] = (indices.Count, slots[s].Count);
                indices.AddRange(slots[s]);
            }
            var mesh = new EMesh($"{meshes[0].Name} +{meshes.Count - 1}", v, n, indices.ToArray(), colours, null, ranges);
            var scale = new Vector3(new Vector3(World.M11, World.M12, World.M13).Length(),
                new Vector3(World.M21, World.M22, World.M23).Length(), new Vector3(World.M31, World.M32, World.M33).Length());
            Extent = mesh.BoundsRadius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            return mesh;
        }
    }

    /// <summary>A loose sphere test against the main camera's view cone.</summary>
    private readonly struct ViewCone
    {
        private readonly Vector3 pos, fwd, right, up;
        private readonly float near, far, sinH, cosH, sinV, cosV;

        public ViewCone(Camera cam, CameraPose t, float aspect)
        {
            pos = t.Position; fwd = t.Forward; right = t.Right; up = t.Up;
            near = cam.NearClip; far = cam.FarClip;
            float halfV = cam.FieldOfView * 0.5f * MathF.PI / 180f;
            float halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
            (sinH, cosH) = MathF.SinCos(halfH);
            (sinV, cosV) = MathF.SinCos(halfV);
        }

        public bool Sees(Vector3 c, float radius)
        {
            var d = c - pos;
            float z = Vector3.Dot(d, fwd);
            if (z < near - radius || z > far + radius) return false;
            float x = MathF.Abs(Vector3.Dot(d, right)), y = MathF.Abs(Vector3.Dot(d, up));
            return x * cosH - z * sinH <= radius && y * cosV - z * sinV <= radius;
        }

        /// <summary>Whether a sphere swept <paramref name="reach"/> metres along <paramref name="light"/> touches the cone.</summary>
        public bool SeesShadow(Vector3 c, float radius, Vector3 light, float reach)
        {
            // Spheres along the sweep, each wide enough to cover its stretch of it.
            const float Step = 4f;
            int n = (int)MathF.Ceiling(reach / Step);
            for (int k = 0; k < n; k++)
                if (Sees(c + light * ((k + 0.5f) * Step), radius + Step * 0.5f)) return true;
            return false;
        }
    }
}
