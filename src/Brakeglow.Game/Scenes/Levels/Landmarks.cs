using System.Numerics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Game.Scenes.Levels;

/// <summary>
/// The one thing a level's country is known by, named in its file as <c>"scenery": { "landmark": … }</c>:
/// a town along the road, a lake, a patchwork of fields, a forest close by, a cutting through rock, a bridge
/// over a river or a tunnel through a hill. Built before the rest of the scenery, which then keeps clear of it.
/// Like all scenery it is drawn only: nothing of it has a collider, so it never holds up the truck or an item
/// that falls (the loss volumes still take what falls off a bridge or inside a tunnel).
/// </summary>
public static class Landmarks
{
    public static readonly IReadOnlyList<string> Names = new[] { "town", "lake", "fields", "forest", "cutting", "bridge", "tunnel" };

    public const float TunnelLength = 56f;
    public const float BridgeLength = 40f;
    /// <summary>Width of the river under a bridge.</summary>
    public const float RiverWidth = 18f;
    /// <summary>Metres of road kept free of the level's objects before and after a bridge or a tunnel.</summary>
    public const float ObjectClearance = 30f;
    /// <summary>A bridge needs the road this high over the ground along the middle of its span.</summary>
    public const float MinBridgeHeight = 1.5f;
    /// <summary>Clear height under a tunnel's roof: over the player camera, which follows 7 m above the truck.</summary>
    public const float TunnelHeadroom = 9.5f;

    /// <summary>
    /// The stretch of road the landmark takes, in metres from the start. A bridge or a tunnel looks for a
    /// straight stretch clear of every object of the level (the fill and the final stretch included): a bridge
    /// where the road stands highest over the ground, a tunnel where it runs lowest.
    /// </summary>
    public static (float From, float To) Locate(LevelContext ctx, string landmark)
    {
        float length = ctx.RoadLength;
        if (landmark is not ("bridge" or "tunnel"))
        {
            var (f, t) = Stretch(landmark);
            return (length * f, length * t);
        }
        bool bridge = landmark == "bridge";
        float span = bridge ? BridgeLength : TunnelLength;
        float lo = ctx.Level.Truck.Distance + 50f, hi = SceneryBuilder.FenceEnd(ctx) - 15f - span;
        float ground = ctx.GroundHeight;
        float Height(float d) => ctx.SampleAt(d).Position.Y - ground;
        (float From, float Score)? best = null;
        for (float a = MathF.Ceiling(lo / RoadBuilder.SampleStep) * RoadBuilder.SampleStep; a <= hi; a += RoadBuilder.SampleStep)
        {
            float b = a + span;
            if (ctx.Level.Objects.Any(o => o.Kind != "bonusMoney" && o.Distance > a - ObjectClearance && o.Distance < b + ObjectClearance)) continue;
            if (!Straight(ctx, a - 15f, b + 15f, 10f)) continue;
            float score;
            if (bridge)
            {
                float c = (a + b) * 0.5f;
                score = float.MaxValue;
                for (float d = c - RiverWidth * 0.5f - 3f; d <= c + RiverWidth * 0.5f + 3f; d += 1f) score = MathF.Min(score, Height(d));
                if (score < MinBridgeHeight) continue;
            }
            else
            {
                score = 0f;
                for (float d = a - 10f; d <= b + 10f; d += 2f) score = MathF.Max(score, Height(d));
                score = -score;
            }
            // Between equals, the one nearer the middle of the level.
            score -= MathF.Abs((a + b) * 0.5f - length * 0.5f) * 0.001f;
            if (best == null || score > best.Value.Score) best = (a, score);
        }
        if (best == null)
            throw new LevelFileException(ctx.Level.FileName, "scenery.landmark", bridge
                ? $"no straight stretch of {span:0} m clear of the road's objects where the road stands {MinBridgeHeight} m over the ground, for a bridge"
                : $"no straight stretch of {span:0} m clear of the road's objects, for a tunnel");
        return (best.Value.From, best.Value.From + span);
    }

    private static bool Straight(LevelContext ctx, float from, float to, float degrees)
    {
        var first = Flat(ctx.SampleAt(from).Forward);
        float cos = MathF.Cos(degrees * MathF.PI / 180f);
        for (float d = from; d <= to; d += 4f)
            if (Vector3.Dot(first, Flat(ctx.SampleAt(d).Forward)) < cos) return false;
        return true;
    }

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0, v.Z));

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
    /// Adds the landmark under <paramref name="root"/> on the stretch <see cref="Locate"/> gave. The site says
    /// whether a footprint is clear of the road, its objects and what stands already, and takes its ground.
    /// </summary>
    public static void Build(LevelContext ctx, GameObject root, string landmark, float edge, LandmarkSite site, (float From, float To) stretch)
    {
        var theme = ctx.Theme;
        var rnd = ctx.Random;
        float ground = ctx.GroundHeight;
        var fits = site.Fits;
        var claim = site.Claim;
        var (start, end) = stretch;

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
                site.Forest(start, end);
                break;
            case "bridge":
                Bridge(ctx, root, start, end, site);
                break;
            case "tunnel":
                Tunnel(ctx, root, start, end, site);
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

    /// <summary>
    /// A bridge: a deck under the road with railings, abutments and piers, over a river that runs out across
    /// the country (shortened where it would meet an object, the road elsewhere or a hill). The road's own
    /// surface and collider stay as they are; the banks of the raised road give way along the span.
    /// </summary>
    private static void Bridge(LevelContext ctx, GameObject root, float a, float b, LandmarkSite site)
    {
        var theme = ctx.Theme.Name;
        float ground = ctx.GroundHeight;
        float half = ctx.HalfDrivableWidth;
        var group = new GameObject("Bridge");
        group.Transform.SetParent(root.Transform, false);
        var stone = ctx.Material("Bridge Stone", theme switch
        {
            "autumn" => new Color(0.6f, 0.5f, 0.43f),
            "desert" => new Color(0.8f, 0.64f, 0.46f),
            "snow" => new Color(0.6f, 0.62f, 0.66f),
            "dusk" => new Color(0.4f, 0.39f, 0.43f),
            _ => new Color(0.68f, 0.65f, 0.6f),
        });
        var rail = ctx.Material("Bridge Rail", theme switch
        {
            "autumn" => new Color(0.45f, 0.3f, 0.18f),
            "desert" => new Color(0.42f, 0.28f, 0.18f),
            "snow" => new Color(0.75f, 0.16f, 0.12f),
            "dusk" => new Color(0.75f, 0.7f, 0.55f),
            _ => new Color(0.93f, 0.93f, 0.9f),
        });
        var water = ctx.Material("River", theme switch
        {
            "autumn" => new Color(0.26f, 0.42f, 0.55f),
            "desert" => new Color(0.18f, 0.55f, 0.66f),
            "snow" => new Color(0.45f, 0.64f, 0.82f),
            "dusk" => new Color(0.17f, 0.25f, 0.42f),
            _ => new Color(0.25f, 0.52f, 0.78f),
        });
        var shore = ctx.Material("River Bank", theme switch
        {
            "desert" => new Color(0.86f, 0.78f, 0.6f),
            "snow" => new Color(0.55f, 0.56f, 0.6f),
            "dusk" => new Color(0.36f, 0.33f, 0.27f),
            _ => new Color(0.52f, 0.46f, 0.32f),
        });
        var bank = ctx.Material("Ground", ctx.Theme.Ground);

        GameObject Part(string name, Mesh mesh, Material mat, Vector3 at, Quaternion rotation, Vector3 scale, bool shadows = true)
        {
            var go = LevelContext.Visual(name, mesh, mat);
            go.Transform.Position = at;
            go.Transform.Rotation = rotation;
            go.Transform.LocalScale = scale;
            go.GetComponent<MeshRenderer>()!.CastShadows = shadows;
            go.Transform.SetParent(group.Transform, true);
            return go;
        }

        // The deck and the railings, in road-following pieces.
        const float piece = RoadBuilder.SampleStep;
        for (float d = a; d < b - 0.01f; d += piece)
        {
            var s = ctx.SampleAt(d + piece * 0.5f);
            var turn = MathUtil.LookRotation(s.Forward, s.Up);
            Part("Bridge Deck", MeshFactory.Cube, stone, s.Position - s.Up * 0.68f, turn, new Vector3(half * 2f + 1.1f, 1.2f, piece + 0.04f));
            foreach (var side in new[] { -1f, 1f })
            {
                var at = s.Position + s.Right * side * (half + 0.35f);
                Part("Bridge Kerb", MeshFactory.Cube, stone, at + s.Up * 0.1f, turn, new Vector3(0.5f, 0.36f, piece + 0.04f));
                Part("Bridge Rail", MeshFactory.Cube, rail, at + s.Up * 1.05f, turn, new Vector3(0.12f, 0.1f, piece + 0.04f));
                Part("Bridge Rail", MeshFactory.Cube, rail, at + s.Up * 0.62f, turn, new Vector3(0.08f, 0.08f, piece + 0.04f));
                var post = ctx.SampleAt(d);
                Part("Bridge Post", MeshFactory.Cube, rail, post.Position + post.Right * side * (half + 0.35f) + post.Up * 0.6f, turn, new Vector3(0.14f, 1.0f, 0.14f));
            }
        }

        // Abutments at both ends, the banks' cut ends closed, and piers on the river's banks and in its middle.
        foreach (var (d, inward) in new[] { (a, 1f), (b, -1f) })
        {
            var s = ctx.SampleAt(d);
            var yaw = MathUtil.LookRotation(Flat(s.Forward), Vector3.UnitY);
            var flatForward = Flat(s.Forward);
            float top = s.Position.Y - 0.08f - ground;
            if (top < 0.05f) continue;
            var foot = new Vector3(s.Position.X, ground, s.Position.Z) + flatForward * inward * 0.8f;
            Part("Bridge Abutment", MeshFactory.Cube, stone, foot + Vector3.UnitY * top * 0.5f, yaw, new Vector3(half * 2f + 1.6f, top, 1.6f));
            float rise = s.Position.Y - RoadBuilder.GroundDrop - ground;
            foreach (var side in new[] { -1f, 1f })
            {
                var right = Flat(s.Right) * side;
                var edgeFoot = new Vector3(s.Position.X, ground, s.Position.Z) + right * (half + rise * SceneryBuilder.SlopeRun * 0.5f) - flatForward * inward * 0.3f;
                Part("Bridge Bank End", MeshFactory.Wedge(1f, 1f, 1f), bank, edgeFoot, MathUtil.LookRotation(-right, Vector3.UnitY), new Vector3(0.6f, rise, rise * SceneryBuilder.SlopeRun), shadows: false);
            }
        }
        float c = (a + b) * 0.5f;
        foreach (float d in new[] { c - RiverWidth * 0.5f - 1.2f, c, c + RiverWidth * 0.5f + 1.2f })
        {
            var s = ctx.SampleAt(d);
            float top = s.Position.Y - 0.08f - 1.2f - ground;
            if (top < 0.4f) continue;
            Part("Bridge Pier", MeshFactory.Cube, stone, new Vector3(s.Position.X, ground + top * 0.5f, s.Position.Z), MathUtil.LookRotation(Flat(s.Forward), Vector3.UnitY), new Vector3(half * 2f - 0.6f, top, 1.4f));
        }

        // The river, each way from the road as far as it stays clear, and a pool where it has to stop short.
        var mid = ctx.SampleAt(c);
        var along = Flat(mid.Forward);
        var across = Flat(mid.Right);
        var centre = new Vector3(mid.Position.X, ground, mid.Position.Z);
        var riverTurn = MathUtil.LookRotation(across, Vector3.UnitY);
        foreach (var side in new[] { -1f, 1f })
            for (float reach = 500f; reach >= 40f; reach -= 40f)
            {
                var at = centre + across * side * reach * 0.5f;
                var print = new Footprint("River", new Vector2(at.X, at.Z), new Vector2(along.X, along.Z), RiverWidth * 0.5f + 2.5f, reach * 0.5f, ground, ground + 0.05f);
                if (!site.FitsAcross(print, a, b)) continue;
                Part("River Bank", MeshFactory.Cube, shore, at + Vector3.UnitY * 0.02f, riverTurn, new Vector3(RiverWidth + 5f, 0.03f, reach), shadows: false);
                Part("River", MeshFactory.Cube, water, at + Vector3.UnitY * 0.035f, riverTurn, new Vector3(RiverWidth, 0.03f, reach), shadows: false);
                site.Claim(print);
                if (reach < 480f)
                {
                    float r = RiverWidth * 1.4f;
                    var pool = centre + across * side * (reach + r * 0.6f);
                    var poolPrint = new Footprint("River", new Vector2(pool.X, pool.Z), new Vector2(along.X, along.Z), r + 2.5f, r + 2.5f, ground, ground + 0.05f);
                    if (site.FitsAcross(poolPrint, a, b))
                    {
                        Part("River Bank", MeshFactory.Cylinder(1f, 1f, 28), shore, pool + Vector3.UnitY * 0.005f, riverTurn, new Vector3(r + 2.5f, 0.03f, r + 2.5f), shadows: false);
                        Part("River", MeshFactory.Cylinder(1f, 1f, 28), water, pool + Vector3.UnitY * 0.02f, riverTurn, new Vector3(r, 0.03f, r), shadows: false);
                        site.Claim(poolPrint);
                    }
                }
                break;
            }
    }

    /// <summary>
    /// A tunnel: the road runs through a hill under a roof on two walls, lit inside, with a portal at each
    /// end. The roof stands <see cref="TunnelHeadroom"/> over the road, so the camera that follows the truck
    /// stays under it and keeps the truck in sight; the hill's mass stands beside the walls and over the roof,
    /// never between the camera and the truck.
    /// </summary>
    private static void Tunnel(LevelContext ctx, GameObject root, float a, float b, LandmarkSite site)
    {
        var theme = ctx.Theme.Name;
        float ground = ctx.GroundHeight;
        float inner = ctx.HalfDrivableWidth + 2f;
        const float roof = 1.2f, crown = 3f;
        var group = new GameObject("Tunnel");
        group.Transform.SetParent(root.Transform, false);
        var portal = ctx.Material("Tunnel Portal", theme switch
        {
            "autumn" => new Color(0.55f, 0.45f, 0.38f),
            "desert" => new Color(0.78f, 0.58f, 0.4f),
            "snow" => new Color(0.58f, 0.6f, 0.64f),
            "dusk" => new Color(0.38f, 0.36f, 0.4f),
            _ => new Color(0.64f, 0.62f, 0.58f),
        });
        var lining = ctx.Material("Tunnel Lining", ((portal.Color * 0.7f) + new Color(0.2f, 0.2f, 0.2f) * 0.3f).WithAlpha(1f));
        var hill = ctx.Material("Tunnel Hill", ctx.Theme.Hill);
        var top = theme == "snow" ? ctx.Material("Snow Cap", new Color(0.96f, 0.98f, 1f)) : hill;
        var lamp = ctx.Material("Tunnel Lamp", new Color(1f, 0.88f, 0.6f));
        lamp.Emission = new Color(1f, 0.78f, 0.42f);

        GameObject Part(string name, Mesh mesh, Material mat, Vector3 at, Quaternion rotation, Vector3 scale, bool claim = false)
        {
            var go = LevelContext.Visual(name, mesh, mat);
            go.Transform.Position = at;
            go.Transform.Rotation = rotation;
            go.Transform.LocalScale = scale;
            go.Transform.SetParent(group.Transform, true);
            if (claim) site.Claim(Footprint.Of(go.GetComponent<MeshRenderer>()!));
            return go;
        }

        const float piece = 4f;
        int k = 0;
        for (float d = a; d < b - 0.01f; d += piece, k++)
        {
            var s = ctx.SampleAt(d + piece * 0.5f);
            var turn = MathUtil.LookRotation(s.Forward, Vector3.UnitY);
            var right = Flat(s.Right);
            var foot = new Vector3(s.Position.X, ground, s.Position.Z);
            float rise = s.Position.Y - ground;
            float wallTop = rise + TunnelHeadroom;
            float len = piece + 0.1f;
            Part("Tunnel Roof", MeshFactory.Cube, lining, s.Position + Vector3.UnitY * (TunnelHeadroom + roof * 0.5f), turn, new Vector3(inner * 2f + 2f, roof, len));
            Part("Tunnel Crown", MeshFactory.Cube, hill, s.Position + Vector3.UnitY * (TunnelHeadroom + roof + crown * 0.5f), turn, new Vector3(inner * 2f + 6f, crown, len));
            foreach (var side in new[] { -1f, 1f })
            {
                var o = right * side;
                Part("Tunnel Wall", MeshFactory.Cube, lining, foot + o * (inner + 0.5f) + Vector3.UnitY * wallTop * 0.5f, turn, new Vector3(1f, wallTop, len));
                // A walk along the wall, level with the road's edge, so no ground shows between them.
                float walkTop = MathF.Max(0.05f, rise - 0.06f);
                Part("Tunnel Walk", MeshFactory.Cube, lining, foot + o * (ctx.HalfDrivableWidth + 1.05f) + Vector3.UnitY * walkTop * 0.5f, turn, new Vector3(1.9f, walkTop, len));
                // The hill's shoulders step down away from the road.
                float shoulder = wallTop + roof + crown;
                Part("Tunnel Hill", MeshFactory.Cube, hill, foot + o * (inner + 5.5f) + Vector3.UnitY * shoulder * 0.5f, turn, new Vector3(9f, shoulder, len), claim: true);
                float second = MathF.Max(2f, shoulder - 4f - (float)ctx.Random.NextDouble() * 1.5f);
                Part("Tunnel Hill", MeshFactory.Cube, hill, foot + o * (inner + 14f) + Vector3.UnitY * second * 0.5f, turn, new Vector3(8.2f, second, len), claim: true);
                if (k % 2 == 0)
                    Part("Tunnel Lamp", MeshFactory.Cube, lamp, s.Position + o * (inner - 0.1f) + Vector3.UnitY * 6f, turn, new Vector3(0.2f, 0.25f, 1.6f));
            }
        }

        // Rounded tops over the crown and the shoulders, all above the roof or beside the walls.
        float c = (a + b) * 0.5f;
        var mid = ctx.SampleAt(c);
        var midTurn = MathUtil.LookRotation(Flat(mid.Forward), Vector3.UnitY);
        var midFoot = new Vector3(mid.Position.X, ground, mid.Position.Z);
        float crest = mid.Position.Y - ground + TunnelHeadroom + roof + crown;
        Part("Tunnel Hilltop", MeshFactory.Dome(1f, 1f, 16, 6), top, midFoot + Vector3.UnitY * (crest - 0.4f), midTurn, new Vector3(inner + 14f, 5f, (b - a) * 0.5f + 1f));
        foreach (var side in new[] { -1f, 1f })
        {
            var o = Flat(mid.Right) * side;
            Part("Tunnel Hilltop", MeshFactory.Dome(1f, 1f, 16, 6), hill, midFoot + o * (inner + 16f), midTurn, new Vector3(13f, crest - 3f, (b - a) * 0.5f + 6f), claim: true);
        }

        // A portal at each end: two pillars and a lintel over the opening.
        foreach (var (d, outward) in new[] { (a, -1f), (b, 1f) })
        {
            var s = ctx.SampleAt(d);
            var turn = MathUtil.LookRotation(Flat(s.Forward), Vector3.UnitY);
            var at = new Vector3(s.Position.X, ground, s.Position.Z) + Flat(s.Forward) * outward * 0.7f;
            float rise = s.Position.Y - ground;
            float height = rise + TunnelHeadroom + roof + crown + 0.5f;
            foreach (var side in new[] { -1f, 1f })
                Part("Tunnel Portal", MeshFactory.Cube, portal, at + Flat(s.Right) * side * (inner + 1.5f) + Vector3.UnitY * height * 0.5f, turn, new Vector3(3f, height, 1.4f));
            float lintel = height - rise - TunnelHeadroom;
            Part("Tunnel Portal", MeshFactory.Cube, portal, at + Vector3.UnitY * (rise + TunnelHeadroom + lintel * 0.5f), turn, new Vector3(inner * 2f + 6f, lintel, 1.4f));
            // The shoulders slope down to the ground in front of the portal instead of ending in a cliff.
            var into = MathUtil.LookRotation(Flat(s.Forward) * -outward, Vector3.UnitY);
            var face = new Vector3(s.Position.X, ground, s.Position.Z);
            foreach (var side in new[] { -1f, 1f })
                foreach (var (lateral, wide, tall) in new[] { (inner + 6.5f, 7f, height - 0.5f), (inner + 14f, 8.2f, MathF.Max(2f, height - 5.5f)) })
                {
                    float run = tall;
                    Part("Tunnel Slope", MeshFactory.Wedge(1f, 1f, 1f), hill, face + Flat(s.Right) * side * lateral + Flat(s.Forward) * outward * run * 0.5f, into, new Vector3(wide, tall, run), claim: true);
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

/// <summary>
/// Where a landmark may stand: <see cref="Fits"/> clear of the road, its banks, its objects and what stands
/// already; <see cref="FitsAcross"/> the same but free to cross the road between two distances (a river under
/// a bridge); <see cref="Claim"/> takes a footprint's ground; <see cref="Forest"/> plants trees along a stretch.
/// </summary>
public sealed record LandmarkSite(Func<Footprint, bool> Fits, Func<Footprint, float, float, bool> FitsAcross, Action<Footprint> Claim, Action<float, float> Forest);
