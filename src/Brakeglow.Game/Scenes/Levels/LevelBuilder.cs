using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;
using Brakeglow.Game.Truck;

namespace Brakeglow.Game.Scenes.Levels;

/// <summary>The objects a level build made, for the scene seams and for tests.</summary>
public sealed class BuiltLevel
{
    public required LevelContext Context { get; init; }
    public required GameObject Road { get; init; }
    public required GameObject Marker { get; init; }
    public required GameObject Fail { get; init; }
    public required GameObject Loss { get; init; }
    public GameObject? Finish { get; init; }
    public required GameObject Scenery { get; init; }
    public GameObject? Roster { get; set; }
}

/// <summary>Builds the world of a level file into a loading scene: road, ground, marker, fail volumes, finish, scenery, objects.</summary>
public static class LevelBuilder
{
    public const string MarkerName = "Follower";

    public static BuiltLevel BuildWorld(Scene scene, LevelInfo info, LevelFile level)
    {
        var (road, spline) = RoadBuilder.CreateSpline(level);
        var ctx = new LevelContext(scene, info, level, spline);
        ApplyEnvironment(scene.Runtime.Rendering.Environment, ctx.Theme);

        var samples = RoadBuilder.Sample(spline);
        RoadBuilder.BuildChunks(road, ctx, samples);
        scene.Add(road);
        var ground = RoadBuilder.BuildGround(ctx, samples);
        scene.Add(ground);

        // The marker must be live before the roster wakes: the truck looks it up by tag when it is created.
        var marker = BuildMarker(ctx);
        scene.Add(marker);

        GameObject? finish = null;
        float failUntil = ctx.RoadLength;
        if (level.Finish != null)
        {
            float d = level.Finish.Distance ?? ctx.RoadLength - level.Finish.RunOut;
            if (d > ctx.RoadLength) throw new LevelFileException(level.FileName, "finish.distance", $"{d} m is beyond the road's end at {ctx.RoadLength:0} m");
            finish = RoadBuilder.BuildFinish(ctx, d);
            failUntil = d + 2f;
        }
        var fail = RoadBuilder.BuildFailTriggers(ctx, failUntil);
        scene.Add(fail);
        foreach (var entry in level.Objects)
        {
            if (entry.Distance > ctx.RoadLength)
                throw new LevelFileException(level.FileName, $"objects[{entry.Index}].distance", $"{entry.Distance} m is beyond the road's end at {ctx.RoadLength:0} m");
            LevelObjectKinds.Build(scene, ctx, entry);
        }

        // The scenery comes last: it keeps clear of everything the objects put down.
        var keepOut = SceneryBuilder.KeepOut(scene);
        var scenery = SceneryBuilder.Build(ctx, samples, keepOut);
        scene.Add(scenery);
        if (Embankments.Build(ctx, samples, keepOut) is { } banks) scene.Add(banks);

        // The loss volumes last: the scenery's keep-out must not see them.
        var loss = LossVolumes.Build(ctx, ground.Transform.Position.Y);
        scene.Add(loss);

        return new BuiltLevel { Context = ctx, Road = road, Marker = marker, Fail = fail, Loss = loss, Finish = finish, Scenery = scenery };
    }

    /// <summary>The steering marker "Follower" (tag "Follower"): a road path follower ahead of the truck's start.</summary>
    public static GameObject BuildMarker(LevelContext ctx)
    {
        var marker = new GameObject(MarkerName) { Tag = Tags.Follower };
        var f = marker.AddComponent<RoadPathFollower>();
        f.spline = ctx.Spline;
        f.startPercent = ctx.PercentAt(ctx.Level.Truck.Distance + ctx.Level.Marker.Ahead);
        f.offset = new System.Numerics.Vector3(ctx.Level.Truck.Offset, 0, 0);
        f.follow = true;
        marker.Transform.Position = ctx.PointAt(ctx.Level.Truck.Distance + ctx.Level.Marker.Ahead, ctx.Level.Truck.Offset);
        marker.Transform.Rotation = ctx.RotationAt(ctx.Level.Truck.Distance + ctx.Level.Marker.Ahead);
        return marker;
    }

    public static void ApplyEnvironment(Environment3D env, LevelTheme theme)
    {
        env.SkyTop = theme.SkyTop;
        env.SkyHorizon = theme.SkyHorizon;
        env.FogColor = theme.SkyHorizon;
        ThemeAtmosphere.For(theme.Name).ApplyTo(env);
    }
}
