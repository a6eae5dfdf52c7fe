/*
 * Converts an engine mesh to raylib meshes on first use and caches them on the mesh. For walks the
 * submeshes, Chunk cuts each index range into pieces with their own small indices, and Upload
 * copies a piece's vertices and sends it to the GPU. A cached result is returned without being
 * compared with the mesh's arrays.
 */
using System.Numerics;
using Raylib_cs;
using EMesh = Brakeglow.Engine.Rendering.Mesh;

namespace Brakeglow.Desktop.Rendering;

/// <summary>
/// The uploaded form of an engine mesh, kept in <see cref="EMesh.HostData"/>: one list of raylib meshes
/// per submesh, each chunk small enough for 16-bit indices.
/// </summary>
internal sealed class GpuMesh
{
    public const int MaxChunkVertices = 65535;

    private GpuMesh(Raylib_cs.Mesh[][] submeshes) => Submeshes = submeshes;

    public Raylib_cs.Mesh[][] Submeshes { get; }

    public static GpuMesh For(EMesh mesh)
    {
        if (mesh.HostData is GpuMesh g) return g;
        var subs = new Raylib_cs.Mesh[mesh.Submeshes.Length][];
        for (int s = 0; s < subs.Length; s++)
        {
            var (start, count) = mesh.Submeshes[s];
            subs[s] = Chunk(mesh, start, count).Select(c => Upload(c, mesh)).ToArray();
        }
        g = new GpuMesh(subs);
        mesh.HostData = g;
        return g;
    }

    /// <summary>Splits an index range into pieces of at most <see cref="MaxChunkVertices"/> distinct vertices.</summary>
    internal static List<(int[] SourceVertices, ushort[] Indices)> Chunk(EMesh mesh, int start, int count)
    {
        var chunks = new List<(int[], ushort[])>();
        var remap = new Dictionary<int, ushort>();
        var verts = new List<int>();
        var indices = new List<ushort>();
        // The range is clamped to the index array, and one or two indices left after the last
        // whole triangle are dropped.
        int end = Math.Min(start + count, mesh.Indices.Length);
        for (int t = start; t + 2 < end; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!remap.ContainsKey(mesh.Indices[t + k])) fresh++;
            // Tested before the triangle is added, so no triangle spans two chunks. With 65534
            // vertices held and 2 new ones, the chunk closes.
            if (verts.Count + fresh > MaxChunkVertices)
            {
                chunks.Add((verts.ToArray(), indices.ToArray()));
                // Local numbering restarts at 0, so a vertex used on both sides of the cut is
                // copied into both chunks.
                remap.Clear(); verts.Clear(); indices.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int src = mesh.Indices[t + k];
                if (!remap.TryGetValue(src, out var dst))
                {
                    dst = (ushort)verts.Count;
                    remap[src] = dst;
                    verts.Add(src);
                }
                indices.Add(dst);
            }
        }
        if (indices.Count > 0) chunks.Add((verts.ToArray(), indices.ToArray()));
        return chunks;
    }

    /// <summary>
    /// Needs raylib's window open, as the upload uses its graphics context. Normals, and colours if
    /// present, must cover the same indices as the vertices.
    /// </summary>
    private static unsafe Raylib_cs.Mesh Upload((int[] SourceVertices, ushort[] Indices) chunk, EMesh src)
    {
        var (map, idx) = chunk;
        var m = new Raylib_cs.Mesh(map.Length, idx.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        var v = m.VerticesAs<Vector3>();
        var n = m.NormalsAs<Vector3>();
        var c = m.ColorsAs<Raylib_cs.Color>();
        for (int i = 0; i < map.Length; i++)
        {
            v[i] = src.Vertices[map[i]];
            n[i] = src.Normals[map[i]];
            c[i] = src.Colors is { } cols ? RlConvert.ToRl(cols[map[i]]) : new Raylib_cs.Color(255, 255, 255, 255);
        }
        idx.CopyTo(m.IndicesAs<ushort>());
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}
