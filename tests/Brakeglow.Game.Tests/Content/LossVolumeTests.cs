/*
 * Drops small tagged bodies into each shipped level and checks which ones the level takes as lost,
 * then carries a filled truck into the final and checks that its whole load is delivered. Both
 * tests load the level first and then build a LevelContext from the live scene, which turns
 * distances along the road and sideways offsets into world points. The first test uses loose
 * probes and no truck movement; the second moves the truck by setting its pose and counts loss
 * events through a subscription.
 */
using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Splines;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Core;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.Scenes.Levels;

namespace Brakeglow.Game.Tests.Content;

/// <summary>Every shipped level takes what falls out of the case: on the road from the fill on, beside it and below it, and nowhere it must not.</summary>
public class LossVolumeTests
{
    public static TheoryData<string> Levels() => ShippedLevels.Names();

    /// <summary>
    /// Call it only after the level is loaded into the rig, since it reads the active scene and its
    /// "Road" object. Single throws unless exactly one level bears the name.
    /// </summary>
    private static LevelContext Context(GameWorld rig, string name)
    {
        var info = GameScenes.AllLevels().Single(l => l.Name == name);
        var spline = rig.Runtime.Find("Road")!.GetComponent<SplineComputer>()!;
        return new LevelContext(rig.Runtime.Scenes.ActiveScene!, info, LevelLoader.Load(info), spline);
    }

    /// <summary>
    /// The tag and layer make the probe pass for a cargo item. With falls false it has no gravity
    /// and hangs where it is put, so the outcome depends on that one point rather than on where it
    /// would land.
    /// </summary>
    private static GameObject Probe(Scene scene, string name, Vector3 at, bool falls)
    {
        var go = new GameObject(name) { Tag = Tags.Item, Layer = Layers.Item };
        go.Transform.Position = at;
        go.AddComponent(new Rigidbody { Mass = 1f, UseGravity = falls });
        go.AddComponent(new BoxCollider { Size = new Vector3(0.3f) });
        scene.Add(go);
        return go;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Items_coming_down_on_the_road_or_beside_it_are_lost_from_the_fill_on_and_none_on_the_final_stretch_or_in_the_case(string name)
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        rig.Load(name);
        var scene = rig.Runtime.Scenes.ActiveScene!;
        var ctx = Context(rig, name);
        var (from, until) = LossVolumes.Span(ctx);
        // Sideways distance from the centre line to the edge of the fail margin; the verge and
        // field probes stand 4 and 40 beyond it.
        float inner = ctx.HalfDrivableWidth + ctx.Level.Fail.Margin;
        float mid = (from + until) * 0.5f;
        // The probe behind the truck is kept at least 1 inside the span: with from = 5 and fill =
        // 12, 12 - 9 = 3 would lie before it, so 6 is used.
        float fill = ctx.Level.Truck.Distance;
        var lost = new List<GameObject>
        {
            // What misses the case while it is filled: beside the waiting truck, under it and behind it.
            Probe(scene, "road beside the truck at the fill", ctx.PointAt(fill, 1.8f, 0.3f), true),
            Probe(scene, "road under the truck's tail at the fill", ctx.PointAt(fill - 2f, -0.5f, 0.3f), true),
            Probe(scene, "road behind the truck at the fill", ctx.PointAt(MathF.Max(from + 1f, fill - 9f), 0.5f, 0.3f), true),
            Probe(scene, "road just past the fill", ctx.PointAt(fill + 10f, ctx.HalfDrivableWidth * 0.5f, 0.3f), true),
            Probe(scene, "road midway", ctx.PointAt(mid, 0f, 0.3f), true),
            Probe(scene, "road before the final", ctx.PointAt(until - 3f, -1f, 0.3f), true),
            Probe(scene, "verge left", ctx.PointAt(mid, -(inner + 4f), 0.5f), true),
            Probe(scene, "field right", ctx.PointAt(mid + 37f, inner + 40f, 0.5f), true),
            Probe(scene, "under the road", ctx.PointAt(mid - 51f, 0f, -3f), false),
        };
        // The first two hang without gravity at heights of 1.3 and 3, above the road probes at
        // 0.3; the last one falls, but 8 past the span's end.
        var kept = new List<GameObject>
        {
            Probe(scene, "on the case floor", ctx.PointAt(mid, 0f, 1.3f), false),
            Probe(scene, "over the verge at the case's height", ctx.PointAt(mid, inner + 1f, 3f), false),
            Probe(scene, "on the final stretch", ctx.PointAt(until + 8f, 0f, 0.3f), true),
        };
        rig.Advance(2f);
        // An item counts as lost when it is either destroyed or merely stripped of its tag.
        Assert.All(lost, p => Assert.True(p.IsDestroyed || p.Tag == Tags.Untagged, $"{name}: an item {p.Name} was not lost"));
        Assert.All(kept, p => Assert.True(!p.IsDestroyed && p.Tag == Tags.Item, $"{name}: an item {p.Name} was lost"));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_full_load_carried_into_the_final_is_paid_whole(string name)
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        rig.Load(name);
        var scene = rig.Runtime.Scenes.ActiveScene!;
        var ctx = Context(rig, name);
        float final = ctx.Level.Objects.Single(o => o.Kind == LevelLoader.FinalKind).Distance;
        int lost = 0;
        EventManager.riseNegativeMoney.Subscribe(() => lost++);
        // The truck, frozen and waiting, is set down short of the final's trigger and filled there.
        rig.Advance(0.5f);
        var truck = EventManager.selectedTruck.Ask()!;
        // The loop below places the truck by pose alone, which relies on physics not driving the
        // body.
        Assert.True(truck.IsKinematic);
        float at = final - 9f;
        truck.Transform.SetPoseWithBodies(ctx.PointAt(at, 0f, 0.15f), ctx.RotationAt(at));
        scene.Add(new GameObject("Loader")).AddComponent<CargoPilot>().startRun = false;
        rig.Advance(3.5f);
        var fountain = rig.Runtime.FindObjectOfType<Fountain>()!;
        Assert.True(fountain.counter >= 100, $"{name}: {fountain.counter} items loaded");
        // A few that bounced off the case while filling this near the road's loss do not count here.
        var holder = rig.Runtime.FindObjectOfType<Brakeglow.Game.Cargo.Cargo>()!.Transform;
        // This count, not the 100 dropped, is what delivery is measured against: with 97 in the
        // holder, 97 must arrive.
        int loaded = holder.Children.Count(c => c.GameObject.Tag == Tags.Item);
        Assert.True(loaded >= 95, $"{name}: {loaded} items in the case");
        // Misses during the fill also raise the event, so the count restarts here and covers only
        // the carry.
        lost = 0;

        // Carried in slowly, it meets the trigger: every item goes into the machine and is paid.
        var manager = rig.Runtime.FindObjectOfType<FinalManager>()!;
        // At most 60 steps of 0.2 make 12 units, enough to cover the 9 to the final with 3 to
        // spare.
        for (int i = 0; i < 60 && !manager.finalStart; i++)
        {
            at += 0.2f;
            truck.Transform.SetPoseWithBodies(ctx.PointAt(at, 0f, 0.15f), ctx.RotationAt(at));
            rig.Frames(1);
        }
        Assert.True(manager.finalStart, $"{name}: the truck never met the final's trigger");
        Assert.Equal(0, lost);
        rig.Advance(14f);
        var figures = CargoFigures.Read(rig.Runtime);
        Assert.True(loaded == figures.ItemsDelivered, $"{name}: {figures.ItemsDelivered} of {loaded} delivered");
    }
}
