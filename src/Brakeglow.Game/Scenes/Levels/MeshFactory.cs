using System.Collections.Concurrent;
using System.Numerics;
using Brakeglow.Engine.Rendering;

namespace Brakeglow.Game.Scenes.Levels;

/// <summary>
/// Simple shared meshes (boxes, cylinders, cones, domes, wedges), made once per shape and reused, so that
/// objects of one shape and material draw instanced. Triangles are counter-clockwise seen from outside.
/// </summary>
public static class MeshFactory
{
    private static readonly ConcurrentDictionary<string, Mesh> cache = new(StringComparer.Ordinal);

    /// <summary>A box of full extents <paramref name="size"/> centred on the origin.</summary>
    public static Mesh Box(Vector3 size) => cache.GetOrAdd($"box {size.X:0.###} {size.Y:0.###} {size.Z:0.###}", _ => BuildBox(size * 0.5f));

    /// <summary>The unit cube (scale it with the transform).</summary>
    public static Mesh Cube => Box(Vector3.One);

    /// <summary>An upright cylinder with its base at y = 0.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 12) =>
        cache.GetOrAdd($"cyl {radius:0.###} {height:0.###} {segments}", _ => BuildFrustum(radius, radius, height, segments, true));

    /// <summary>A wheel: a cylinder about the X axis centred on the origin.</summary>
    public static Mesh Wheel(float radius, float width, int segments = 16) =>
        cache.GetOrAdd($"wheel {radius:0.###} {width:0.###} {segments}", _ =>
        {
            var c = BuildFrustum(radius, radius, width, segments, true);
            var rot = Matrix4x4.CreateTranslation(0, -width * 0.5f, 0) * Matrix4x4.CreateRotationZ(-MathF.PI / 2);
            return Transform(c, rot, "wheel");
        });

    /// <summary>An upright cone with its base at y = 0.</summary>
    public static Mesh Cone(float radius, float height, int segments = 10) =>
        cache.GetOrAdd($"cone {radius:0.###} {height:0.###} {segments}", _ => BuildFrustum(radius, 0.001f, height, segments, false));

    /// <summary>A low dome (a hill) with its base at y = 0.</summary>
    public static Mesh Dome(float radius, float height, int segments = 14, int rings = 5) =>
        cache.GetOrAdd($"dome {radius:0.###} {height:0.###}", _ => BuildDome(radius, height, segments, rings));

    /// <summary>A ramp rising toward +Z: full width along X, length along Z, height at the far end.</summary>
    public static Mesh Wedge(float width, float height, float length) =>
        cache.GetOrAdd($"wedge {width:0.###} {height:0.###} {length:0.###}", _ => BuildWedge(width * 0.5f, height, length * 0.5f));

    /// <summary>A horizontal square facing up, centred on the origin.</summary>
    public static Mesh Plane(float size) => cache.GetOrAdd($"plane {size:0.###}", _ =>
    {
        float h = size * 0.5f;
        var v = new[] { new Vector3(-h, 0, -h), new Vector3(-h, 0, h), new Vector3(h, 0, h), new Vector3(h, 0, -h) };
        return new Mesh("plane", v, Enumerable.Repeat(Vector3.UnitY, 4).ToArray(), new[] { 0, 1, 2, 0, 2, 3 });
    });

    /// <summary>One mesh of several parts, each its own submesh in the given order (one material slot a part).</summary>
    public static Mesh Combine(string name, params Mesh[] parts)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        var subs = new (int Start, int Count)[parts.Length];
        for (int p = 0; p < parts.Length; p++)
        {
            int b = v.Count;
            subs[p] = (idx.Count, parts[p].Indices.Length);
            v.AddRange(parts[p].Vertices);
            n.AddRange(parts[p].Normals);
            idx.AddRange(parts[p].Indices.Select(i => i + b));
        }
        return new Mesh(name, v.ToArray(), n.ToArray(), idx.ToArray(), submeshes: subs);
    }

    /// <summary>
    /// A truck wheel about the X axis: the tyre (submesh 0) and a lighter hub on its outer face (submesh 1),
    /// shifted <paramref name="outward"/> metres towards the outer side (−X for a left wheel, +X for a right one).
    /// </summary>
    public static Mesh TruckWheel(float radius, float width, float outward, bool left) =>
        cache.GetOrAdd($"truck wheel {radius:0.###} {width:0.###} {outward:0.###} {left}", _ =>
        {
            float side = left ? -1f : 1f;
            var shift = Matrix4x4.CreateTranslation(side * outward, 0, 0);
            var tyre = Transform(Wheel(radius, width, 16), shift, "tyre");
            var hub = Transform(Wheel(radius * 0.55f, 0.06f, 12), Matrix4x4.CreateTranslation(side * (outward + width * 0.5f + 0.02f), 0, 0), "hub");
            return Combine("truck wheel", tyre, hub);
        });

    public static Mesh Transform(Mesh m, Matrix4x4 matrix, string name)
    {
        var v = m.Vertices.Select(p => Vector3.Transform(p, matrix)).ToArray();
        var n = m.Normals.Select(p => Vector3.Normalize(Vector3.TransformNormal(p, matrix))).ToArray();
        return new Mesh(name, v, n, m.Indices);
    }

    private static Mesh BuildBox(Vector3 h)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var idx = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 w)
        {
            // u × w = n, so these corners run counter-clockwise seen from outside.
            var c = n * Vector3.Abs(Vector3.Dot(n, h) * n).Length();
            float hu = MathF.Abs(Vector3.Dot(u, h)), hw = MathF.Abs(Vector3.Dot(w, h));
            int b = verts.Count;
            verts.Add(c - u * hu - w * hw);
            verts.Add(c + u * hu - w * hw);
            verts.Add(c + u * hu + w * hw);
            verts.Add(c - u * hu + w * hw);
            for (int i = 0; i < 4; i++) norms.Add(n);
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        return new Mesh("box", verts.ToArray(), norms.ToArray(), idx.ToArray());
    }

    private static Mesh BuildFrustum(float r0, float r1, float height, int segments, bool capTop)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var idx = new List<int>();
        float slope = (r0 - r1) / height;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            var n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            int b = verts.Count;
            verts.Add(d0 * r0); verts.Add(d1 * r0); verts.Add(d1 * r1 + Vector3.UnitY * height); verts.Add(d0 * r1 + Vector3.UnitY * height);
            norms.Add(n0); norms.Add(n1); norms.Add(n1); norms.Add(n0);
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        void Cap(float y, float r, bool up)
        {
            int centre = verts.Count;
            verts.Add(new Vector3(0, y, 0));
            norms.Add(up ? Vector3.UnitY : -Vector3.UnitY);
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                verts.Add(new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r));
                norms.Add(up ? Vector3.UnitY : -Vector3.UnitY);
            }
            for (int i = 0; i < segments; i++)
            {
                if (up) idx.AddRange(new[] { centre, centre + 1 + i, centre + 2 + i });
                else idx.AddRange(new[] { centre, centre + 2 + i, centre + 1 + i });
            }
        }
        Cap(0, r0, false);
        if (capTop) Cap(height, r1, true);
        return new Mesh("frustum", verts.ToArray(), norms.ToArray(), idx.ToArray());
    }

    private static Mesh BuildDome(float radius, float height, int segments, int rings)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = r / (float)rings * MathF.PI / 2;
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                var d = new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Sin(phi), MathF.Cos(a) * MathF.Cos(phi));
                verts.Add(new Vector3(d.X * radius, d.Y * height, d.Z * radius));
                norms.Add(Vector3.Normalize(new Vector3(d.X / radius, d.Y / height, d.Z / radius)));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                idx.AddRange(new[] { a, b, c, b, d, c });
            }
        return new Mesh("dome", verts.ToArray(), norms.ToArray(), idx.ToArray());
    }

    private static Mesh BuildWedge(float hx, float height, float hz)
    {
        var a = new Vector3(-hx, 0, -hz); var b = new Vector3(hx, 0, -hz);
        var c = new Vector3(hx, 0, hz); var d = new Vector3(-hx, 0, hz);
        var e = new Vector3(hx, height, hz); var f = new Vector3(-hx, height, hz);
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var idx = new List<int>();
        void Tri(Vector3 p, Vector3 q, Vector3 r)
        {
            var n = Vector3.Normalize(Vector3.Cross(q - p, r - p));
            int i = verts.Count;
            verts.Add(p); verts.Add(q); verts.Add(r);
            norms.Add(n); norms.Add(n); norms.Add(n);
            idx.AddRange(new[] { i, i + 1, i + 2 });
        }
        Tri(a, f, e); Tri(a, e, b);      // slope
        Tri(d, c, e); Tri(d, e, f);      // back wall
        Tri(a, b, c); Tri(a, c, d);      // bottom
        Tri(b, e, c);                    // right side
        Tri(a, d, f);                    // left side
        return new Mesh("wedge", verts.ToArray(), norms.ToArray(), idx.ToArray());
    }
}
