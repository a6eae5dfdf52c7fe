using System.Numerics;
using Brakeglow.Engine.Cameras;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Camera;

/// <summary>
/// Keeps the truck in sight: every renderer that stands between the main camera and the truck fades, a
/// road hazard to no less than <see cref="HazardOpacity"/> (it is never hidden), scenery further. Faded
/// renderers come back when they are clear. When a hazard stands, or is about to stand, in the way (a
/// gantry's beam the camera passes under, a door's lintel, a swinging weight), the player camera rises
/// over it and comes back down once the way is clear; only where rising clears the view, and never for what
/// touches the truck or stands beside or behind its load (a weight or a train after a hit). Sits on the main camera; runs each frame after the updates.
/// </summary>
public sealed class ClearView : Behaviour
{
    public const float HazardOpacity = 0.35f;
    public const float SceneryOpacity = 0.2f;

    /// <summary>Opacity change per second while fading in or out.</summary>
    public float FadeSpeed { get; set; } = 5f;

    /// <summary>The player camera the rig raises over hazards; none: fading only.</summary>
    public VirtualCamera? Player { get; set; }

    /// <summary>Metres the player camera rises over a hazard in the way, and how fast (metres per second).</summary>
    public float Lift { get; set; } = 4.5f;
    public float LiftSpeed { get; set; } = 9f;

    /// <summary>Seconds the camera stays up after the way was last blocked.</summary>
    public float LiftHold { get; set; } = 0.8f;

    /// <summary>Share of the truck's sight lines a hazard must hide for the camera to rise over it.</summary>
    public const float HideShare = 0.25f;

    /// <summary>Metres: a hazard this close to the truck's box touches it.</summary>
    private const float Touch = 0.75f;

    /// <summary>Metres: the camera passing this close to a hazard behind the truck would fly through it.</summary>
    private const float PassBy = 0.5f;

    /// <summary>Metres along the truck's heading ahead of the eye from which the way is also checked.</summary>
    private static readonly float[] Lookahead = { 0f, 6f, 12f };

    private float? baseHeight;
    private float lifted;
    private float holdLeft;

    private readonly List<MeshRenderer> faded = new();
    private readonly HashSet<MeshRenderer> blocking = new();
    private readonly List<Vector3> targets = new();
    private float targetSpread;
    private Transform? truck;
    private MeshRenderer[] truckRenderers = System.Array.Empty<MeshRenderer>();
    private readonly MeshRenderer[] one = new MeshRenderer[1];
    private Vector3 truckMin, truckMax;

    /// <summary>Metres the player camera stands raised now.</summary>
    public float Lifted => lifted;

    /// <summary>The renderers faded now (fading in or out).</summary>
    public IReadOnlyList<MeshRenderer> Faded => faded;

    protected override void LateUpdate()
    {
        var body = EventManager.selectedTruck.Ask();
        if (body == null || body.IsDestroyed) { Restore(); return; }
        if (body.Transform != truck)
        {
            truck = body.Transform;
            truckRenderers = truck.GameObject.GetComponentsInChildren<MeshRenderer>().ToArray();
        }
        if (!TruckBox(out var centre, out var half)) return;
        var eye = Transform.Position;
        targets.Clear();
        targets.Add(centre);
        for (int i = 0; i < 8; i++)
            targets.Add(centre + Vector3.Transform(new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z) * 0.8f, truck.Rotation));
        // And every part of the truck, so that a thin beam or a sign across the middle is seen too.
        foreach (var r in truckRenderers)
            if (r.Mesh != null && r.GameObject.IsLive) targets.Add(r.WorldBounds().Center);
        targetSpread = 0;
        foreach (var t in targets) targetSpread = MathF.Max(targetSpread, Vector3.Distance(t, centre));

        blocking.Clear();
        bool hazardAhead = false;
        var heading = truck.Forward;
        float reach = Vector3.Distance(eye, centre) + half.Length() + Lookahead[^1];
        var renderers = Runtime!.Rendering.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Enabled || r.Mesh == null || r.IsDestroyed || r.GameObject.Layer == Layers.Road) continue;
            var (c, radius) = r.WorldBounds();
            if (Vector3.Distance(eye, c) - radius > reach || Underfoot(r)) continue;
            bool now = Blocks(r, c, radius, eye);
            bool hazard = Floor(r) == HazardOpacity && Overhead(r);
            bool soon = false;
            if (!now && hazard && Player != null)
                for (int k = 1; k < Lookahead.Length && !soon; k++) soon = Blocks(r, c, radius, eye + heading * Lookahead[k]);
            if (!now && !soon) continue;
            if (r.Transform.IsChildOf(truck)) continue;
            if (now) blocking.Add(r);
            if (hazard && !hazardAhead && RisingClears(r, eye, heading)) hazardAhead = true;
        }
        RaiseOver(hazardAhead);

        float step = FadeSpeed * Time.DeltaTime;
        foreach (var r in blocking)
        {
            if (r.Opacity >= 0.999f) faded.Add(r);
            r.Opacity = MathF.Max(Floor(r), r.Opacity - step);
        }
        for (int i = faded.Count - 1; i >= 0; i--)
        {
            var r = faded[i];
            if (blocking.Contains(r)) continue;
            r.Opacity = MathF.Min(1f, r.Opacity + step);
            if (r.Opacity >= 0.999f || r.IsDestroyed) { r.Opacity = 1f; faded.RemoveAt(i); }
        }
    }

    protected override void OnDisable()
    {
        Restore();
        if (Player != null && baseHeight is float y) Player.Body.FollowOffset = Player.Body.FollowOffset with { Y = y };
        lifted = 0;
    }

    /// <summary>
    /// Whether rising takes the camera over <paramref name="r"/>: it hides a good share of the truck from the
    /// eye at its follow height, now or a little further along, and far less from the raised eye. What touches
    /// the truck or stands beside it (a weight or a train after a hit) never raises the camera: looking down
    /// over it only steepens the view and puts it over the load.
    /// </summary>
    private bool RisingClears(MeshRenderer r, Vector3 eye, Vector3 heading)
    {
        one[0] = r;
        if (!RendererBox.Local(truck!, one, out _, out var min, out var max)) return false;
        if (min.X > truckMax.X || max.X < truckMin.X) return false;
        var near = new Vector3(Touch);
        var lo = Vector3.Max(min, truckMin - near);
        var hi = Vector3.Min(max, truckMax + near);
        if (lo.X <= hi.X && lo.Y <= hi.Y && lo.Z <= hi.Z) return false;
        var up = Vector3.UnitY * lifted;
        foreach (float ahead in Lookahead)
        {
            var from = eye - up + heading * ahead;
            // Behind the truck's tail the truck has passed it: the camera rises over a beam across the road,
            // or not to fly through what hangs there, never over a weight swinging behind the load.
            if (max.Z < truckMin.Z && !Across(min, max) && !Inside(truck!.InverseTransformPoint(from), min - new Vector3(PassBy), max + new Vector3(PassBy))) continue;
            float low = Cover(r, from);
            if (low >= HideShare && Cover(r, from + Vector3.UnitY * Lift) < low * 0.5f) return true;
        }
        return false;
    }

    /// <summary>The share of the sight lines from <paramref name="eye"/> to the truck that pass through <paramref name="r"/>'s box.</summary>
    private float Cover(MeshRenderer r, Vector3 eye)
    {
        if (!Matrix4x4.Invert(r.Transform.LocalToWorldMatrix, out var toLocal)) return 0f;
        var mesh = r.Mesh!;
        var a = Vector3.Transform(eye, toLocal);
        int hit = 0;
        foreach (var t in targets)
            if (SegmentBox(a, Vector3.Transform(Vector3.Lerp(eye, t, 0.97f), toLocal), mesh.BoundsMin, mesh.BoundsMax)) hit++;
        return hit / (float)targets.Count;
    }

    private void RaiseOver(bool blocked)
    {
        if (Player == null) return;
        baseHeight ??= Player.Body.FollowOffset.Y;
        float dt = Time.DeltaTime;
        holdLeft = blocked ? LiftHold : MathF.Max(0f, holdLeft - dt);
        float target = holdLeft > 0 ? Lift : 0f;
        lifted = lifted < target ? MathF.Min(target, lifted + LiftSpeed * dt) : MathF.Max(target, lifted - LiftSpeed * 0.4f * dt);
        Player.Body.FollowOffset = Player.Body.FollowOffset with { Y = baseHeight.Value + lifted };
    }

    private void Restore()
    {
        foreach (var r in faded) r.Opacity = 1f;
        faded.Clear();
    }

    /// <summary>The ground and the banks under the road never stand in the way.</summary>
    private static bool Underfoot(MeshRenderer r) => r.Transform.Root.GameObject.Name is "Ground" or "Embankments";

    /// <summary>The parts of gantries and obstacles the camera rises over (not falling cargo, money or scenery).</summary>
    private static bool Overhead(MeshRenderer r)
    {
        for (var t = r.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.Tag == Tags.Obstacle) return true;
            if (t.Parent == null) return t.GameObject.Name is "Pendulum Site" or "Door Gate";
        }
        return false;
    }

    /// <summary>Scenery may all but vanish; the road's hazards stay readable.</summary>
    private static float Floor(MeshRenderer r)
    {
        for (var t = r.Transform; t != null; t = t.Parent)
            if (t.Parent == null) return t.GameObject.Name is "Scenery" or "Embankments" ? SceneryOpacity : HazardOpacity;
        return HazardOpacity;
    }

    /// <summary>Whether the renderer's box crosses a sight line from the eye to the truck, in front of the truck.</summary>
    private bool Blocks(MeshRenderer r, Vector3 centre, float radius, Vector3 eye)
    {
        // Every sight line stays within targetSpread of the line to the first target (the truck's centre):
        // a sphere clear of that line by more than the spread is clear of them all.
        if (!SegmentSphere(eye, targets[0], centre, radius + targetSpread + 0.01f)) return false;
        bool near = false;
        foreach (var t in targets)
            if (SegmentSphere(eye, t, centre, radius)) { near = true; break; }
        if (!near) return false;
        if (!Matrix4x4.Invert(r.Transform.LocalToWorldMatrix, out var toLocal)) return false;
        var mesh = r.Mesh!;
        foreach (var t in targets)
        {
            var a = Vector3.Transform(eye, toLocal);
            // Stop a little short of the truck, so what touches it from behind is not counted.
            var b = Vector3.Transform(Vector3.Lerp(eye, t, 0.97f), toLocal);
            if (SegmentBox(a, b, mesh.BoundsMin, mesh.BoundsMax)) return true;
        }
        return false;
    }

    private bool TruckBox(out Vector3 centre, out Vector3 half)
    {
        centre = default; half = default;
        if (truck == null || truckRenderers.Length == 0) return false;
        if (!RendererBox.Local(truck, truckRenderers, out _, out var min, out var max)) return false;
        truckMin = min; truckMax = max;
        centre = truck.Position + Vector3.Transform((min + max) * 0.5f, truck.Rotation);
        half = (max - min) * 0.5f;
        return true;
    }

    /// <summary>Whether a box in the truck's frame reaches across the road, a metre past the truck on each side.</summary>
    private bool Across(Vector3 min, Vector3 max) => min.X < truckMin.X - 1f && max.X > truckMax.X + 1f;

    private static bool Inside(Vector3 p, Vector3 min, Vector3 max) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    private static bool SegmentSphere(Vector3 a, Vector3 b, Vector3 c, float r)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(c - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
        return Vector3.DistanceSquared(a + ab * t, c) <= r * r;
    }

    private static bool SegmentBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (int k = 0; k < 3; k++)
        {
            float o = k == 0 ? a.X : k == 1 ? a.Y : a.Z;
            float dd = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float lo = k == 0 ? min.X : k == 1 ? min.Y : min.Z;
            float hi = k == 0 ? max.X : k == 1 ? max.Y : max.Z;
            if (MathF.Abs(dd) < 1e-9f) { if (o < lo || o > hi) return false; continue; }
            float ta = (lo - o) / dd, tb = (hi - o) / dd;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
