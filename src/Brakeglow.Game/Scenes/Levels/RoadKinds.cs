/*
 * Connects the road's hazards and triggers to the level format by registering, for each kind, a
 * builder and a function that reads the same fields. A builder takes the real half width from the
 * level context, turns the entry into a spec or plain numbers, has RoadTemplates or a local method
 * make the object, and places it along the road. The reading functions get no context, so they
 * pass 4.6 as the half width. Names, defaults and ranges must agree between the two, which is why
 * the larger kinds share one Read method. No state is kept here.
 */
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;
using Brakeglow.Game.Road;
using Brakeglow.Game.Scenes.Templates;

namespace Brakeglow.Game.Scenes.Levels;

/// <summary>
/// Level object kinds of the road's hazards and triggers. Every entry has "distance" (metres along the
/// road) and "offset" (metres right of the centre line); "width" 0 or absent means the drivable width.
/// <code>
/// { "kind": "traffic", "distance": 200, "angle": 90, "fromLeft": true, "cars": 4, "lateSpawn": false,
///   "laneLength": 45, "lights": 2, "lightDistance": 7, "cameraBefore": 30, "nearMiss": true }
/// { "kind": "train", "distance": 320, "angle": 90, "fromLeft": false, "trackLength": 120, "wagons": 3,
///   "warningLength": 35, "nearMiss": true }
/// { "kind": "pendulum", "distance": 400, "height": 7.5, "length": 5, "mass": 900, "motorSpeed": 160,
///   "motorForce": 135000, "massDowner": true, "warningLength": 0, "nearMiss": true,
///   "gantryWidth": 0 }
/// { "kind": "bump", "distance": 150, "width": 0, "height": 0.14, "depth": 0.8, "hint": false, "hintBefore": 12 }
/// { "kind": "barrier", "distance": 250, "width": 0 }
/// { "kind": "door", "distance": 450, "width": 0, "height": 5, "triggerBefore": 25 }
/// { "kind": "nearMiss", "distance": 500, "length": 10, "width": 0 }
/// { "kind": "trafficCamera", "distance": 180, "lookLeft": true, "default": false }
/// { "kind": "bumpHint", "distance": 140, "width": 0 }
/// </code>
/// </summary>
public static class RoadKinds
{
    public static void Register()
    {
        // The reader's result is dropped; it is called for the field reads and the errors they
        // raise. A new field therefore belongs in the shared Read method, or it is read on one
        // side only.
        LevelObjectKinds.Register("traffic", BuildTraffic, e => ReadTraffic(e, 4.6f));
        LevelObjectKinds.Register("train", BuildTrain, e => ReadTrain(e, 4.6f));
        LevelObjectKinds.Register("pendulum", BuildPendulum, e => ReadPendulum(e, 4.6f));
        // The hint fields are not part of ReadBump, so their defaults and ranges are written out
        // here and again in BuildBump; change both together. The same holds for the door's height
        // and triggerBefore and the near miss's length.
        LevelObjectKinds.Register("bump", BuildBump, e => { ReadBump(e); e.Bool("hint", false); e.Float("hintBefore", 12f, 3f, 60f); });
        LevelObjectKinds.Register("barrier", BuildBarrier, e => Width(e));
        LevelObjectKinds.Register("door", BuildDoor, e => { Width(e); e.Float("height", 5f, 3f, 10f); e.Float("triggerBefore", 25f, 5f, 80f); });
        LevelObjectKinds.Register("nearMiss", BuildNearMiss, e => { Width(e); e.Float("length", 10f, 2f, 60f); });
        LevelObjectKinds.Register("trafficCamera", BuildTrafficCamera, e => { e.Bool("lookLeft", false); e.Bool("default", false); });
        LevelObjectKinds.Register("bumpHint", BuildBumpHint, e => Width(e));
    }

    /// <summary>
    /// The default 0 lies outside the range of 1 to 40 m on purpose: it marks a width that was not
    /// given, which the overload with a context replaces.
    /// </summary>
    private static float Width(LevelObjectEntry e) => e.Float("width", 0f, 1f, 40f);

    private static float Width(LevelObjectEntry e, LevelContext ctx)
    {
        // With a half width of 4.6 an absent width becomes 9.2 m, while a given width of 6 stays
        // 6.
        float w = Width(e);
        return w > 0 ? w : ctx.HalfDrivableWidth * 2f;
    }

    /// <summary>
    /// Shared by traffic and train so that both accept the same crossing angles, 30 to 150, evenly
    /// spread about the default of 90.
    /// </summary>
    private static float Angle(LevelObjectEntry e) => e.Float("angle", 90f, 30f, 150f);

    private static TrafficJunctionSpec ReadTraffic(LevelObjectEntry e, float halfWidth) => new()
    {
        Angle = Angle(e),
        FromLeft = e.Bool("fromLeft", true),
        Cars = e.Int("cars", 4, 2, 8),
        LateSpawn = e.Bool("lateSpawn", false),
        LaneLength = e.Float("laneLength", 45f, 15f, 120f),
        Lights = e.Int("lights", 2, 0, 2),
        LightDistance = e.Float("lightDistance", 7f, 3f, 30f),
        CameraBefore = e.Float("cameraBefore", 30f, 0f, 80f),
        NearMiss = e.Bool("nearMiss", true),
        RoadHalfWidth = halfWidth,
    };

    /// <summary>
    /// The default track length comes from a fresh spec, so it follows the spec's own default and
    /// is not repeated here. ReadPendulum does the same for mass and motor force.
    /// </summary>
    private static TrainCrossingSpec ReadTrain(LevelObjectEntry e, float halfWidth) => new()
    {
        Angle = Angle(e),
        FromLeft = e.Bool("fromLeft", true),
        TrackLength = e.Float("trackLength", new TrainCrossingSpec().TrackLength, 20f, 200f),
        Wagons = e.Int("wagons", 3, 0, 8),
        WarningLength = e.Float("warningLength", 35f, 0f, 100f),
        NearMiss = e.Bool("nearMiss", true),
        RoadHalfWidth = halfWidth,
    };

    /// <summary>
    /// Reads the plain fields first, then checks the two sizes that depend on others. Both checks
    /// throw an error tied to the field's name, so a bad entry yields no spec at all.
    /// </summary>
    private static PendulumSpec ReadPendulum(LevelObjectEntry e, float halfWidth)
    {
        var spec = new PendulumSpec
        {
            Height = e.Float("height", 7.5f, 4f, 15f),
            Length = e.Float("length", 5f, 2f, 12f),
            Mass = e.Float("mass", new PendulumSpec().Mass, 10f, 5000f),
            MotorSpeed = e.Float("motorSpeed", 160f, -720f, 720f),
            MotorForce = e.Float("motorForce", new PendulumSpec().MotorForce, 0f, 10000000f),
            MassDowner = e.Bool("massDowner", true),
            WarningLength = e.Float("warningLength", 0f, 0f, 100f),
            NearMiss = e.Bool("nearMiss", true),
            RoadHalfWidth = halfWidth,
        };
        // A wider gantry lets the weight swing higher and out over the verges, for longer gaps between its passes.
        float gantry = e.Float("gantryWidth", 0f, 0f, 30f);
        // A gantry of 0 leaves GantryHalfSpan as the spec sets it by itself.
        if (gantry > 0)
        {
            // Each post needs 1.6 m beyond the road's edge. At a half width of 4.6 the narrowest
            // gantry is (4.6 + 1.6) * 2 = 12.4 m; a wider road raises that limit, so the result
            // depends on the half width passed in.
            if (gantry * 0.5f < halfWidth + 1.6f) throw e.Error("gantryWidth", $"the posts would stand on the road (at least {(halfWidth + 1.6f) * 2:0.#} m)");
            spec = spec with { GantryHalfSpan = gantry * 0.5f };
        }
        // At the default height of 7.5 the length may reach 6, so the default of 5 passes. A
        // height of 6 allows only 4.5, so an entry that lowers the height below 6.5 must also give
        // a shorter length.
        if (spec.Length > spec.Height - 1.5f) throw e.Error("length", $"the weight would hit the road (length must be at most height - 1.5 = {spec.Height - 1.5f:0.##})");
        return spec;
    }

    /// <summary>
    /// The width is returned raw and may be 0, as there is no context here to resolve it; BuildBump
    /// puts in the drivable width.
    /// </summary>
    private static (float Width, float Height, float Depth) ReadBump(LevelObjectEntry e) =>
        (Width(e), e.Float("height", RoadTemplates.BumpHeight, 0.05f, 0.5f), e.Float("depth", 0.8f, 0.3f, 3f));

    private static void BuildTraffic(Scene scene, LevelContext ctx, LevelObjectEntry e) =>
        ctx.Place(RoadTemplates.TrafficJunction(new RoadParts(ctx), ReadTraffic(e, ctx.HalfDrivableWidth)), e);

    private static void BuildTrain(Scene scene, LevelContext ctx, LevelObjectEntry e) =>
        ctx.Place(RoadTemplates.TrainCrossing(new RoadParts(ctx), ReadTrain(e, ctx.HalfDrivableWidth)), e);

    private static void BuildPendulum(Scene scene, LevelContext ctx, LevelObjectEntry e) =>
        ctx.Place(RoadTemplates.Pendulum(new RoadParts(ctx), ReadPendulum(e, ctx.HalfDrivableWidth)), e);

    private static void BuildBump(Scene scene, LevelContext ctx, LevelObjectEntry e)
    {
        var (width, height, depth) = ReadBump(e);
        ctx.Place(RoadTemplates.Bump(new RoadParts(ctx), width > 0 ? width : ctx.HalfDrivableWidth * 2f, height, depth), e);
        // The hint is placed by distance, not by the entry, because it stands before the bump: a
        // bump at 150 with the default 12 gets its hint at 138, with the same offset. It spans the
        // drivable width even when the bump is narrower.
        if (e.Bool("hint", false)) ctx.Place(BumpHint(ctx.HalfDrivableWidth * 2f), e.Distance - e.Float("hintBefore", 12f, 3f, 60f), e.Offset);
    }

    private static void BuildBarrier(Scene scene, LevelContext ctx, LevelObjectEntry e) =>
        ctx.Place(RoadTemplates.Barrier(new RoadParts(ctx), Width(e, ctx)), e);

    private static void BuildDoor(Scene scene, LevelContext ctx, LevelObjectEntry e) =>
        ctx.Place(RoadTemplates.Door(new RoadParts(ctx), Width(e, ctx), e.Float("height", 5f, 3f, 10f), e.Float("triggerBefore", 25f, 5f, 80f)), e);

    private static void BuildNearMiss(Scene scene, LevelContext ctx, LevelObjectEntry e)
    {
        var holder = new GameObject("Near Miss Zone");
        // The template takes a half width, drawn in by 0.5 m on each side: a 9.2 m road gives 4.1.
        RoadTemplates.NearMissZone(holder, Width(e, ctx) * 0.5f - 0.5f, 0f, e.Float("length", 10f, 2f, 60f));
        ctx.Place(holder, e);
    }

    private static void BuildTrafficCamera(Scene scene, LevelContext ctx, LevelObjectEntry e)
    {
        var zone = new GameObject("Traffic Camera") { Layer = Layers.Trigger };
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // One metre wider than the road on each side, so a car at the edge still meets the
        // trigger. The centre at 2 m puts the 4 m high box with its bottom at road level.
        box.Size = new System.Numerics.Vector3(ctx.HalfDrivableWidth * 2f + 2f, 4f, 2f);
        box.Center = new System.Numerics.Vector3(0, 2f, 0);
        var cue = zone.AddComponent<CarTrafficCamera>();
        cue.lookLeft = e.Bool("lookLeft", false);
        cue.defaultTrigger = e.Bool("default", false);
        ctx.Place(zone, e);
    }

    private static void BuildBumpHint(Scene scene, LevelContext ctx, LevelObjectEntry e) =>
        ctx.Place(BumpHint(Width(e, ctx)), e);

    /// <summary>
    /// Takes a resolved width, since it serves both the bumpHint kind and a bump's own hint. The
    /// zone is returned unplaced, and the caller must place it.
    /// </summary>
    private static GameObject BumpHint(float width)
    {
        var zone = new GameObject("Bump Hint") { Layer = Layers.Trigger };
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new System.Numerics.Vector3(width + 2f, 4f, 2f);
        box.Center = new System.Numerics.Vector3(0, 2f, 0);
        zone.AddComponent<Tutorial>();
        return zone;
    }
}
