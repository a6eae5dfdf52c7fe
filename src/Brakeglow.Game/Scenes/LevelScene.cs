using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Camera;
using Brakeglow.Game.Core;
using Brakeglow.Game.Scenes.Levels;
using Brakeglow.Game.Scenes.Templates;
using Brakeglow.Game.Truck;
using Brakeglow.Game.UI.Canvas;

namespace Brakeglow.Game.Scenes;

/// <summary>
/// Builds a level scene from its level file. Root order matters (objects wake in this order, and hub
/// handlers run in subscription order): flow objects; road, ground, marker, fail volumes, finish,
/// scenery and the file's objects; the truck roster; then the camera rig, the audio manager and the UI,
/// which ask <c>selectedTruck</c> after the roster has answered a swap.
/// </summary>
public static class LevelScene
{
    public static void Build(Scene scene, LevelInfo info) => Build(scene, info, LevelLoader.Load(info));

    /// <summary>The level scene of an already read level file.</summary>
    public static void Build(Scene scene, LevelInfo info, LevelFile level)
    {
        CoreObjects.AddFlowObjects(scene, sceneTypes.Level, info.IsBonus);
        // Loose cargo rides in the case and is lost on the road: the truck's body and wheels pass through it.
        scene.Runtime.Physics.IgnoreLayerCollision(Layers.Truck, Layers.Item);
        // Broken barrier timber is shoved aside by the body, not climbed by the wheels.
        scene.Runtime.Physics.IgnoreWheelGround(Layers.Debris);
        // The case's floor reaches down into the bed, past the truck's own wheels' ground probes.
        scene.Runtime.Physics.IgnoreWheelGround(Layers.Case);
        var built = LevelBuilder.BuildWorld(scene, info, level);
        built.Roster = AddRoster(scene, built.Context);
        AddCameraRig(scene, built);
        AddAudio(scene, built);
        AddUi(scene, built);
    }

    /// <summary>The roster "TruckManager" on the road at the file's truck position, holding the six truck templates.</summary>
    public static GameObject AddRoster(Scene scene, LevelContext ctx)
    {
        var roster = TruckManager.Create(TruckTemplates.Roster());
        ctx.Roster = roster;
        return ctx.Place(roster, ctx.Level.Truck.Distance, ctx.Level.Truck.Offset);
    }

    // Seams for the subsystems that plug into every level. Each adds its roots after the roster.

    /// <summary>The virtual camera rig following the selected truck.</summary>
    private static void AddCameraRig(Scene scene, BuiltLevel built)
    {
        var ctx = built.Context;
        CameraRig.Build(scene, startPosition: ctx.PointAt(ctx.Level.Truck.Distance, ctx.Level.Truck.Offset), startRotation: ctx.RotationAt(ctx.Level.Truck.Distance));
    }

    /// <summary>The scene's AudioManager with the engine-sound source the truck reads, and haptics.</summary>
    private static void AddAudio(Scene scene, BuiltLevel built) => AudioSetup.AddTo(scene);

    /// <summary>The canvas and UIManager panels.</summary>
    private static void AddUi(Scene scene, BuiltLevel built)
    {
        var ctx = built.Context;
        UiBuilder.Build(scene, isOpeningScene: false, isBonusLevel: ctx.Info.IsBonus, roadSpline: ctx.Spline, settings: ctx.Level.Ui);
    }
}
