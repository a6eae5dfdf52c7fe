using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Rendering;

/// <summary>
/// Shared geometry. A mesh is made once and used by many renderers; renderers that share a mesh and a
/// material are drawn instanced. Triangles are counter-clockwise seen from outside. Each submesh is a
/// range of the index list drawn with the renderer's material of the same slot.
/// </summary>
public sealed class Mesh
{
    private static int nextId;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null, Vector2[]? uvs = null, (int Start, int Count)[]? submeshes = null)
    {
        if (normals.Length != vertices.Length) throw new ArgumentException("One normal per vertex.", nameof(normals));
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must form triangles.", nameof(indices));
        Id = Interlocked.Increment(ref nextId);
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        Uvs = uvs;
        Submeshes = submeshes ?? new[] { (0, indices.Length) };
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        if (vertices.Length == 0) min = max = Vector3.Zero;
        BoundsMin = min;
        BoundsMax = max;
    }

    public int Id { get; }
    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public int[] Indices { get; }
    /// <summary>Per-vertex colours multiplied with the material colour, or null for white.</summary>
    public Color[]? Colors { get; }
    public Vector2[]? Uvs { get; }
    public (int Start, int Count)[] Submeshes { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public float BoundsRadius => (BoundsMax - BoundsMin).Length() * 0.5f;

    /// <summary>Host-side cache slot (the desktop keeps its uploaded buffers here).</summary>
    public object? HostData { get; set; }

    public override string ToString() => Name;
}
