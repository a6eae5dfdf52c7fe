/*
 * Builds flat strips of quads in ever larger sizes and has GpuMesh.Chunk cut each submesh into
 * pieces that 16-bit indices can address. The pieces are then joined again and must give back the
 * index list they came from, corner by corner and in the same order.
 */
using System.Numerics;
using Brakeglow.Desktop.Rendering;
using EMesh = Brakeglow.Engine.Rendering.Mesh;

namespace Brakeglow.Desktop.Tests.Window;

public sealed class GpuMeshChunkTests
{
    private static EMesh Strip(int quads)
    {
        var v = new List<Vector3>(); var idx = new List<int>();
        for (int i = 0; i <= quads; i++) { v.Add(new Vector3(-4, 0, i)); v.Add(new Vector3(4, 0, i)); }
        for (int i = 0; i < quads; i++)
        {
            int a = 2 * i;
            idx.AddRange(new[] { a, a + 2, a + 1, a + 1, a + 2, a + 3 });
        }
        // The indices fall into two submeshes cut at a whole triangle: 10 quads give 60 indices,
        // so (0, 30) and (30, 30).
        return new EMesh("Road", v.ToArray(), v.Select(_ => Vector3.UnitY).ToArray(), idx.ToArray(),
            submeshes: new[] { (0, idx.Count / 2 / 3 * 3), (idx.Count / 2 / 3 * 3, idx.Count - idx.Count / 2 / 3 * 3) });
    }

    [Theory]
    [InlineData(10)]
    [InlineData(40000)]   // 80002 vertices: more than 16-bit indices can reach
    [InlineData(100000)]
    public void LongMeshes_SplitIntoChunksOf16BitIndices_KeepingEveryTriangle(int quads)
    {
        var mesh = Strip(quads);
        foreach (var (start, count) in mesh.Submeshes)
        {
            var chunks = GpuMesh.Chunk(mesh, start, count);
            Assert.All(chunks, c => Assert.InRange(c.SourceVertices.Length, 3, GpuMesh.MaxChunkVertices));
            // A chunk's indices count within its own SourceVertices, which lead back to the mesh's
            // vertex numbers.
            var rebuilt = chunks.SelectMany(c => c.Indices.Select(i => c.SourceVertices[i])).ToArray();
            Assert.Equal(mesh.Indices.Skip(start).Take(count), rebuilt);
        }
        if (quads >= 40000) Assert.True(GpuMesh.Chunk(mesh, 0, mesh.Indices.Length).Count >= 2);
    }
}
