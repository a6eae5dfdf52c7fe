using System.Numerics;

namespace Brakeglow.Game.Scenes.Levels;

/// <summary>
/// The one thing a level's country is known by, named in its file as <c>"scenery": { "landmark": … }</c>:
/// a town along the road, a lake, a patchwork of fields, a forest close by, or a cutting through rock.
/// Built before the rest of the scenery, which then keeps clear of it.
/// </summary>
public static class Landmarks
{
    public static readonly IReadOnlyList<string> Names = new[] { "town", "lake", "fields", "forest", "cutting" };

    /// <summary>Reads and checks the field; null when the file names none.</summary>
    public static string? Read(JsonFields scenery)
    {
        if (!scenery.Has("landmark")) return null;
        var name = scenery.String("landmark", "");
        if (!Names.Contains(name)) throw scenery.Error("landmark", $"unknown landmark '{name}' (known: {string.Join(", ", Names)})");
        return name;
    }

    /// <summary>Where the landmark stands: a stretch of the road, as shares of its length.</summary>
    public static (float From, float To) Stretch(string landmark) => landmark switch
    {
        "town" => (0.3f, 0.55f),
        "lake" => (0.35f, 0.65f),
        "fields" => (0.1f, 0.8f),
        "forest" => (0.25f, 0.6f),
        _ => (0.4f, 0.55f),
    };

    /// <summary>
    /// Adds the landmark under <paramref name="root"/>. <paramref name="fits"/> says whether a footprint is
    /// clear of the road, its objects and what stands already; <paramref name="claim"/> takes its ground.
    /// </summary>
    public static void Build(LevelContext ctx, GameObject root, string landmark, float edge, Func<Footprint, bool> fits, Action<Footprint> claim, Action<float, float> forest)
    {
        var theme = ctx.Theme;
        var rnd = ctx.Random;
        float length = ctx.RoadLength;
        float ground = ctx.GroundHeight;
        var (from, to) = Stretch(landmark);
        float start = length * from, end = length * to;

        // One flat or standing box beside the road, turned with it, kept only where it fits.
        GameObject? Place(string name, Material mat, float d, float lateral, Vector3 size, float yaw = 0f, float lift = 0f)
        {
            var s = ctx.SampleAt(d);
            var p = s.Position + s.Right * lateral;
            var flat = Vector3.Normalize(new Vector3(s.Forward.X, 0, s.Forward.Z));
            var go = LevelContext.Visual(name, MeshFactory.Cube, mat);
            go.Transform.Position = new Vector3(p.X, ground + lift + size.Y * 0.5f, p.Z);
            go.Transform.Rotation = MathUtil.LookRotation(flat, Vector3.UnitY) * MathUtil.Euler(0, yaw, 0);
            go.Transform.LocalScale = size;
            var print = Footprint.Of(go.GetComponent<MeshRenderer>()!);
            if (!fits(print)) return null;
            go.Transform.SetParent(root.Transform, true);
            claim(print);
            return go;
        }

        switch (landmark)
        {
            case "town":
            {
                // Two rows of houses facing the road on both sides, with lanes between them.
                var walls = new[] { ctx.Material("Building", theme.Building), ctx.Material("Town Wall", new Color(0.86f, 0.78f, 0.68f)), ctx.Material("Town Wall Light", new Color(0.93f, 0.9f, 0.84f)) };
                var roofs = new[] { ctx.Material("Roof", theme.Roof), ctx.Material("Town Roof", new Color(0.45f, 0.3f, 0.28f)) };
                var window = theme.Name == "dusk" ? LitWindow(ctx) : ctx.Material("Window", new Color(0.35f, 0.5f, 0.65f));
                foreach (var side in new[] { -1f, 1f })
                    for (int row = 0; row < 2; row++)
                        for (float d = start; d < end; d += 15f + (float)rnd.NextDouble() * 5f)
                        {
                            float w = 8f + (float)rnd.NextDouble() * 4f, dp = 7f + (float)rnd.NextDouble() * 3f, h = 5f + (float)rnd.NextDouble() * (row == 0 ? 5f : 9f);
                            float lateral = side * (edge + 4f + dp * 0.5f + row * 16f);
                            var house = Place("Town House", walls[rnd.Next(walls.Length)], d, lateral, new Vector3(w, h, dp));
                            if (house == null) continue;
                            Trim(house, roofs[rnd.Next(roofs.Length)], new Vector3(0, 0.5f + 0.2f / h, 0), new Vector3(1.05f, 0.4f / h, 1.05f));
                            Trim(house, window, new Vector3(0, 0.05f, 0), new Vector3(0.7f, 0.35f, 1.01f));
                        }
                break;
            }
            case "lake":
            {
                var water = ctx.Material("Water", theme.Name == "snow" ? new Color(0.78f, 0.88f, 0.96f) : new Color(0.25f, 0.52f, 0.78f));
                var shore = ctx.Material("Shore", new Color(0.86f, 0.8f, 0.62f));
                for (int attempt = 0; attempt < 12; attempt++)
                {
                    float d = start + (float)rnd.NextDouble() * (end - start);
                    float side = rnd.Next(2) == 0 ? -1f : 1f;
                    float rx = 28f + (float)rnd.NextDouble() * 22f, rz = rx * (0.55f + (float)rnd.NextDouble() * 0.3f);
                    var s = ctx.SampleAt(d);
                    var c = s.Position + s.Right * side * (edge + 8f + rz + 4f);
                    var lake = LevelContext.Visual("Lake", MeshFactory.Cylinder(1f, 1f, 28), water);
                    lake.Transform.Position = new Vector3(c.X, ground + 0.02f, c.Z);
                    lake.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(s.Forward.X, 0, s.Forward.Z)), Vector3.UnitY);
                    lake.Transform.LocalScale = new Vector3(rz, 0.04f, rx);
                    lake.GetComponent<MeshRenderer>()!.CastShadows = false;
                    var print = Footprint.Of(lake.GetComponent<MeshRenderer>()!) with { HalfU = rz + 3f, HalfV = rx + 3f };
                    if (!fits(print)) continue;
                    lake.Transform.SetParent(root.Transform, true);
                    var beach = LevelContext.Visual("Shore", MeshFactory.Cylinder(1f, 1f, 28), shore);
                    beach.Transform.Position = new Vector3(c.X, ground + 0.01f, c.Z);
                    beach.Transform.Rotation = lake.Transform.Rotation;
                    beach.Transform.LocalScale = new Vector3(rz + 2.5f, 0.03f, rx + 2.5f);
                    beach.GetComponent<MeshRenderer>()!.CastShadows = false;
                    beach.Transform.SetParent(root.Transform, true);
                    claim(print);
                    break;
                }
                break;
            }
            case "fields":
            {
                var crops = FieldColours(theme.Name).Select((c, i) => ctx.Material($"Field {i}", c)).ToArray();
                foreach (var side in new[] { -1f, 1f })
                    for (float d = start; d < end;)
                    {
                        float len = 22f + (float)rnd.NextDouble() * 18f, wide = 14f + (float)rnd.NextDouble() * 14f;
                        Place("Field", crops[rnd.Next(crops.Length)], d + len * 0.5f, side * (edge + 6f + wide * 0.5f), new Vector3(wide, 0.08f, len));
                        Place("Field", crops[rnd.Next(crops.Length)], d + len * 0.5f, side * (edge + 8f + wide * 1.5f), new Vector3(wide, 0.08f, len));
                        d += len + 2f;
                    }
                break;
            }
            case "forest":
                forest(start, end);
                break;
            case "cutting":
            {
                // Rock walls close on both sides, as if the road were cut through a ridge.
                var rock = ctx.Material("Cutting Rock", ((theme.Hill * 0.45f) + new Color(0.72f, 0.66f, 0.58f) * 0.55f).WithAlpha(1f));
                var cap = theme.Name == "snow" ? ctx.Material("Snow Cap", new Color(0.96f, 0.98f, 1f)) : null;
                foreach (var side in new[] { -1f, 1f })
                    for (float d = start; d < end; d += 7f)
                    {
                        float h = 7f + (float)rnd.NextDouble() * 6f, deep = 10f + (float)rnd.NextDouble() * 6f;
                        var wall = Place("Cutting", rock, d, side * (edge + 2f + deep * 0.5f), new Vector3(deep, h, 9f), yaw: (float)rnd.NextDouble() * 8f - 4f);
                        if (wall != null && cap != null) Trim(wall, cap, new Vector3(0, 0.5f, 0), new Vector3(1.02f, 0.08f, 1.02f));
                    }
                break;
            }
        }
    }

    private static Color[] FieldColours(string theme) => theme switch
    {
        "autumn" => new[] { new Color(0.85f, 0.66f, 0.25f), new Color(0.55f, 0.38f, 0.22f), new Color(0.7f, 0.6f, 0.3f) },
        "desert" => new[] { new Color(0.62f, 0.6f, 0.3f), new Color(0.72f, 0.56f, 0.34f), new Color(0.5f, 0.56f, 0.28f) },
        "snow" => new[] { new Color(0.92f, 0.94f, 0.97f), new Color(0.74f, 0.76f, 0.8f) },
        "dusk" => new[] { new Color(0.55f, 0.6f, 0.3f), new Color(0.72f, 0.6f, 0.3f), new Color(0.45f, 0.35f, 0.26f) },
        _ => new[] { new Color(0.95f, 0.82f, 0.3f), new Color(0.55f, 0.75f, 0.3f), new Color(0.6f, 0.45f, 0.3f), new Color(0.4f, 0.62f, 0.28f) },
    };

    private static Material LitWindow(LevelContext ctx)
    {
        var m = ctx.Material("Window Lit", new Color(1f, 0.82f, 0.48f));
        m.Emission = new Color(0.9f, 0.68f, 0.3f);
        return m;
    }

    /// <summary>A box on a unit-scaled parent, in the parent's unit space.</summary>
    private static void Trim(GameObject parent, Material mat, Vector3 at, Vector3 scale)
    {
        var t = LevelContext.Visual(parent.Name + " Trim", MeshFactory.Cube, mat);
        t.Transform.SetParent(parent.Transform, false);
        t.Transform.LocalPosition = at;
        t.Transform.LocalScale = scale;
    }
}
