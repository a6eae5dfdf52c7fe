/*
 * Measures how much of the truck the player camera can see in the levels that ship, by casting
 * sight lines from the main camera to points on the truck. `Gantries` and `Tunnels` read the level
 * data to produce the test cases, so a new level is covered without editing this code. Each test
 * loads the real scene, holds the truck at a series of stops along the road spline, lets the
 * fading settle, and calls `Covered` for the hidden shares. `Covered` takes its target points from
 * `BoxPoints` and tests obstacles with `Crosses`.
 */
using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Cameras;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Splines;
using Brakeglow.Game.Camera;
using Brakeglow.Game.Core;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.Scenes.Levels;
using CameraComponent = Brakeglow.Engine.Cameras.Camera;

namespace Brakeglow.Game.Tests.Camera;

/// <summary>
/// The player camera keeps the truck in sight under every shipped pendulum and door: solid nearer geometry
/// covers at most a tenth of the truck's picture, all of it counted at its opacity at most a quarter, and
/// hazards fade but never vanish.
/// </summary>
public class ClearViewTests
{
    private const float MaxSolidCover = 0.10f;
    private const float MaxFadedCover = 0.25f;

    /// <summary>Drawn at this opacity or more, a renderer hides what is behind it.</summary>
    private const float Solid = 0.5f;

    /// <summary>
    /// Yields one case per pendulum or door. The object's `Index` travels with the level name, and
    /// the test looks the entry up again with `Single`, so an index must be unique within its
    /// level.
    /// </summary>
    public static TheoryData<string, int> Gantries()
    {
        var data = new TheoryData<string, int>();
        foreach (var info in GameScenes.AllLevels())
        {
            var file = LevelLoader.Load(info);
            foreach (var o in file.Objects.Where(o => o.Kind is "pendulum" or "door")) data.Add(info.Name, o.Index);
        }
        return data;
    }

    /// <summary>
    /// Yields nine world points: the centre of the mesh bounds and its eight corners drawn in
    /// towards it. With a shrink of 0.8, a corner 1 m from the centre is sampled at 0.8 m, which
    /// keeps the points off the extreme edges of the box.
    /// </summary>
    private static IEnumerable<Vector3> BoxPoints(MeshRenderer r, float shrink)
    {
        var m = r.Transform.LocalToWorldMatrix;
        var min = r.Mesh!.BoundsMin;
        var max = r.Mesh.BoundsMax;
        var c = (min + max) * 0.5f;
        yield return Vector3.Transform(c, m);
        // The three bits of `i` choose min or max for x, y and z: `i` = 5 (binary 101) gives max
        // x, min y, max z.
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            yield return Vector3.Transform(Vector3.Lerp(c, corner, shrink), m);
        }
    }

    /// <summary>
    /// Tests the segment from `a` to `b` against the renderer's mesh bounds. Both ends are taken
    /// into mesh space, where the box is axis-aligned, so a rotated or scaled part is tested by its
    /// own box and not by a looser world one.
    /// </summary>
    private static bool Crosses(Vector3 a, Vector3 b, MeshRenderer r)
    {
        // A matrix without an inverse, such as one with a zero scale, belongs to a flattened part,
        // which is counted as not in the way.
        if (!Matrix4x4.Invert(r.Transform.LocalToWorldMatrix, out var toLocal)) return false;
        var p = Vector3.Transform(a, toLocal);
        var d = Vector3.Transform(b, toLocal) - p;
        var min = r.Mesh!.BoundsMin;
        var max = r.Mesh.BoundsMax;
        // The part of the segment still inside the box on the axes handled so far; it starts as
        // the whole segment, so nothing beyond either end counts.
        float t0 = 0f, t1 = 1f;
        for (int k = 0; k < 3; k++)
        {
            float o = k == 0 ? p.X : k == 1 ? p.Y : p.Z, dd = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float lo = k == 0 ? min.X : k == 1 ? min.Y : min.Z, hi = k == 0 ? max.X : k == 1 ? max.Y : max.Z;
            // The segment runs parallel to this pair of faces: it either lies between them
            // throughout or misses the box, and dividing by `dd` must be avoided.
            if (MathF.Abs(dd) < 1e-9f) { if (o < lo || o > hi) return false; continue; }
            // Fractions at which the segment meets the two faces. From -3 with a step of 4 against
            // a box from -1 to 1, it enters at 0.5 and leaves at 1.
            float ta = (lo - o) / dd, tb = (hi - o) / dd;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
            // It leaves the box on one axis before it has entered on another, so the two never
            // overlap.
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>
    /// The share of sight lines from the camera to points spread over the truck's parts that pass through
    /// other geometry, each counted at the most opaque thing it passes.
    /// </summary>
    private static (float Solid, float Weighted, string Worst) Covered(Runtime rt, GameObject truck)
    {
        var eye = rt.FindObjectsOfType<CameraComponent>().Single(c => c.IsMain).Transform.Position;
        var own = truck.GetComponentsInChildren<MeshRenderer>().ToHashSet();
        var points = own.Where(r => r.Mesh != null).SelectMany(r => BoxPoints(r, 0.8f)).ToList();
        // Gathers candidates once for all sight lines. The distance test drops parts whose
        // bounding sphere begins more than 8 m beyond the truck's origin, leaving a margin for
        // truck parts behind it.
        var others = rt.Rendering.Renderers
            .Where(r => r.Enabled && r.Mesh != null && r.GameObject.Layer != Layers.Road && !own.Contains(r)
                && r.Transform.Root.GameObject.Name is not ("Ground" or "Embankments"))
            .Select(r => (Renderer: r, Bounds: r.WorldBounds()))
            .Where(o => Vector3.Distance(o.Bounds.Center, eye) - o.Bounds.Radius < Vector3.Distance(truck.Transform.Position, eye) + 8f)
            .ToList();
        var blame = new Dictionary<string, float>();
        float cover = 0, solid = 0;
        foreach (var p in points)
        {
            // Stops at 97 percent of the way, so that something touching the truck right at the
            // sampled point does not count as hiding it.
            var end = Vector3.Lerp(eye, p, 0.97f);
            float worst = 0;
            string? who = null;
            foreach (var (r, (c, radius)) in others)
            {
                // A part no more opaque than the worst so far cannot change the result. As `worst`
                // starts at 0, fully transparent parts are skipped too.
                if (r.Opacity <= worst) continue;
                var ab = end - eye;
                // Finds the point of the segment nearest the sphere's centre, clamped to its ends;
                // the cheap sphere check then spares most calls to the exact box test.
                float t = Math.Clamp(Vector3.Dot(c - eye, ab) / ab.LengthSquared(), 0f, 1f);
                if (Vector3.DistanceSquared(eye + ab * t, c) > radius * radius) continue;
                if (!Crosses(eye, end, r)) continue;
                worst = r.Opacity;
                who = $"{r.Transform.Root.GameObject.Name}/{r.GameObject.Name}";
            }
            // Two shares are kept. Of 100 lines, 8 blocked at opacity 1 and 20 at 0.4 give 8
            // percent solid and (8 + 8) / 100 = 16 percent weighted, which is within both limits.
            cover += worst;
            if (worst >= Solid) solid++;
            if (who != null) blame[who] = blame.GetValueOrDefault(who) + worst;
        }
        // Names the three parts with the largest share of the weighted cover, for use in the
        // failure message.
        var top = blame.OrderByDescending(kv => kv.Value).Take(3).Select(kv => $"{kv.Key} {kv.Value / points.Count:P0}");
        return (solid / points.Count, cover / points.Count, string.Join(", ", top));
    }

    [Theory]
    [MemberData(nameof(Gantries))]
    public void The_truck_stays_in_sight_while_it_passes_under_the_gantry(string scene, int objectIndex)
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        rig.Load(scene);
        rig.Advance(0.6f);
        var body = EventManager.selectedTruck.Ask()!;
        var truck = body.GameObject;
        var level = LevelLoader.Load(GameScenes.AllLevels().Single(l => l.Name == scene));
        var entry = level.Objects.Single(o => o.Index == objectIndex);
        var spline = rig.Runtime.Find("Road")!.GetComponent<SplineComputer>()!;
        var player = rig.Runtime.FindObjectsOfType<VirtualCamera>().Single(v => v.GameObject.Name == "CM PlayerCamera");
        var hazards = rig.Runtime.Rendering.Renderers.Where(r => r.Transform.Root.GameObject.Name is "Pendulum Site" or "Door Gate").ToList();
        // The ground, its banks and the road are under the sight lines, never in their way.
        var underfoot = rig.Runtime.Rendering.Renderers.Where(r => r.Transform.Root.GameObject.Name is "Ground" or "Embankments" or "Road").ToList();

        // A door opens when the truck crosses its trigger, so the run past a door starts there.
        var stops = new List<float> { 16f, 9f, 4f, 0f, -4f, -8f, -11.5f, -14f };
        // Goes in front because the stops are visited in order: the truck has to cross the trigger
        // before the nearer stops are judged, or the door would still be shut. An entry without
        // its own value uses 25 m.
        if (entry.Kind == "door") stops.Insert(0, entry.Float("triggerBefore", 25f));
        // Positive values lie before the gantry and negative ones past it: for an entry at 120 m,
        // 16 gives 104 m and -14 gives 134 m along the road.
        foreach (float before in stops)
        {
            var s = spline.Evaluate(spline.Travel(0.0, entry.Distance - before));
            body.Transform.SetPoseWithBodies(s.Position + s.Up * 0.3f, MathUtil.LookRotation(s.Forward, s.Up));
            body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero;
            player.SnapToTargets();
            // Across a part of the weight's swing; the fade needs a few frames to settle.
            for (int f = 0; f < 24; f++)
            {
                // Snapping the camera and resetting the truck's pose and velocities before every
                // frame keeps damping and physics from shifting the view, while hazards and fading
                // go on moving.
                player.SnapNextUpdate();
                body.Transform.SetPoseWithBodies(s.Position + s.Up * 0.3f, MathUtil.LookRotation(s.Forward, s.Up));
                body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero;
                rig.Frames(1);
                // Lets 16 frames pass for the fade, then samples frames 16, 18, 20 and 22, which
                // catches a swinging weight at four positions.
                if (f < 16 || f % 2 != 0) continue;
                var (solid, weighted, worst) = Covered(rig.Runtime, truck);
                Assert.True(solid <= MaxSolidCover && weighted <= MaxFadedCover,
                    $"{before} m before {entry.Kind} {objectIndex}: {solid:P0} of the truck hidden, {weighted:P0} covered counting faded parts, most by {worst}");
                Assert.All(hazards, h => Assert.True(h.Opacity >= ClearView.HazardOpacity - 1e-4f, $"{h.GameObject.Name} faded to {h.Opacity:0.00}"));
                Assert.All(underfoot, g => Assert.Equal(1f, g.Opacity));
            }
        }
    }

    public static TheoryData<string> Tunnels()
    {
        var data = new TheoryData<string>();
        // Levels without a tunnel landmark add no case.
        foreach (var info in GameScenes.AllLevels())
            if (LevelLoader.Load(info).Scenery.Landmark == "tunnel") data.Add(info.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Tunnels))]
    public void The_truck_stays_in_sight_all_through_the_tunnel(string scene)
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        rig.Load(scene);
        rig.Advance(0.6f);
        var body = EventManager.selectedTruck.Ask()!;
        var spline = rig.Runtime.Find("Road")!.GetComponent<SplineComputer>()!;
        var player = rig.Runtime.FindObjectsOfType<VirtualCamera>().Single(v => v.GameObject.Name == "CM PlayerCamera");
        var tunnel = rig.Runtime.Find("Scenery")!.Transform.Children.Single(c => c.GameObject.Name == "Tunnel").GameObject.GetComponentsInChildren<MeshRenderer>();
        // `Project` gives a fraction of the spline, which times its length is a distance in
        // metres; the smallest and largest mark the two ends of the tunnel.
        var roof = tunnel.Where(r => r.GameObject.Name == "Tunnel Roof").Select(r => (float)spline.Project(r.Transform.Position) * spline.Length).ToList();
        // Without a roof part to measure, `Min` below would throw on an empty list, so this fails
        // first with a clearer cause.
        Assert.NotEmpty(roof);
        // From before the first portal, the camera still outside, to past the second.
        for (float d = roof.Min() - 16f; d <= roof.Max() + 8f; d += 5f)
        {
            var s = spline.Evaluate(spline.Travel(0.0, d));
            player.SnapToTargets();
            for (int f = 0; f < 12; f++)
            {
                player.SnapNextUpdate();
                body.Transform.SetPositionAndRotation(s.Position + s.Up * 0.3f, MathUtil.LookRotation(s.Forward, s.Up));
                body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero;
                rig.Frames(1);
            }
            // Nothing in the tunnel has to be caught mid-swing, so one measurement after the 12
            // settling frames is enough for a stop.
            var (solid, weighted, worst) = Covered(rig.Runtime, body.GameObject);
            Assert.True(solid <= MaxSolidCover && weighted <= MaxFadedCover,
                $"{d - roof.Min():0} m into the tunnel: {solid:P0} of the truck hidden, {weighted:P0} covered counting faded parts, most by {worst}");
            // Nor does the camera have to fade the tunnel away to see the truck.
            var faded = tunnel.FirstOrDefault(r => r.Opacity < 0.999f);
            Assert.True(faded == null, $"{d - roof.Min():0} m into the tunnel: {faded?.GameObject.Name} at {faded?.Transform.Position} fades to {faded?.Opacity:0.00}");
        }
    }
}
