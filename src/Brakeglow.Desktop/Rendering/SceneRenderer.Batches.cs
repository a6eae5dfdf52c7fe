using System.Numerics;
using Brakeglow.Engine.Cameras;
using Brakeglow.Engine.Rendering;
using EMaterial = Brakeglow.Engine.Rendering.Material;
using EMesh = Brakeglow.Engine.Rendering.Mesh;

namespace Brakeglow.Desktop.Rendering;

/// <summary>The renderer's batches: instances of one mesh and material drawn together, and merged surfaces drawn as one mesh.</summary>
public sealed partial class SceneRenderer
{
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
