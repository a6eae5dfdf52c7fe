/*
 * Checks the railway crossing: barriers and train take turns in a cycle that starts again each
 * time the train reaches its waypoint. CrossingWorld builds the crossing from its template, and
 * the tests follow the cycle through the barriers' states and through whether the locomotive
 * object is active. The train is hidden and put back at its start rather than destroyed, so the
 * same objects serve each run. Reaching the waypoint is raised by hand where only the cycle
 * matters and left to the train where its driving is tested.
 */
using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Road;
using Brakeglow.Game.Scenes.Templates;

namespace Brakeglow.Game.Tests.Road;

public class TrainCrossingTests
{
    private static Runtime CrossingWorld(out TrainController crossing, float trackLength = 70f)
    {
        TrainController c = null!;
        var rt = GameWorld.Scene(s =>
        {
            var go = RoadTemplates.TrainCrossing(RoadKit.Parts(s.Runtime), new TrainCrossingSpec { TrackLength = trackLength, Wagons = 2 });
            c = s.Add(go).GetComponent<TrainController>()!;
        }).Runtime;
        crossing = c;
        return rt;
    }

    /// <summary>
    /// The train is on its way exactly while this object is active, which is what the tests read.
    /// </summary>
    private static GameObject Loco(TrainController c) => c.train.GameObject;

    /// <summary>
    /// Checks the wiring only, without advancing a frame: the barriers need both states, because
    /// the cycle switches them by name.
    /// </summary>
    [Fact]
    public void The_template_puts_the_locomotive_under_the_crossing_and_gives_both_barriers_up_and_down()
    {
        CrossingWorld(out var c);
        Assert.Same(c.Transform, c.train.Parent);
        Assert.NotNull(c.train.GameObject.GetComponent<Locomotive>());
        Assert.Contains(c.Transform.Children, t => t.GameObject.CompareTag(Tags.Waypoint));
        foreach (var b in new[] { c.barrier, c.barrier2 })
        {
            Assert.True(b.HasState(TrainController.UpState));
            Assert.True(b.HasState(TrainController.DownState));
        }
    }

    [Fact]
    public void Barriers_rise_at_once_the_train_comes_with_them_falling_after_the_period_and_each_return_restarts_the_cycle()
    {
        var rt = CrossingWorld(out var c);
        rt.Frames(1);
        Assert.Equal("Up", c.barrier.CurrentState);
        Assert.Equal("Up", c.barrier2.CurrentState);
        Assert.False(Loco(c).ActiveSelf);
        // Together with the first frame this makes about 4.93 s, just short of the 5 s period; the
        // next 0.2 s step over it.
        rt.Advance(4.9f);
        Assert.False(Loco(c).ActiveSelf);
        rt.Advance(0.2f);
        Assert.True(Loco(c).ActiveSelf);
        Assert.Equal("Down", c.barrier.CurrentState);
        Assert.Equal("Down", c.barrier2.CurrentState);

        var loco = Loco(c).GetComponent<Locomotive>()!;
        rt.Advance(1f);
        RoadKit.Enter(loco, RoadKit.Tagged(Tags.Waypoint));
        Assert.False(Loco(c).ActiveSelf);
        Assert.True(Vector3.Distance(loco.defPos, c.train.Position) < 0.01f);
        Assert.Equal("Up", c.barrier.CurrentState);
        // The period counts from the train's return, at about 6.1 s here. A fixed 5 s beat would
        // bring the next train at 10 s and fail this check at about 11 s.
        rt.Advance(4.9f);
        Assert.False(Loco(c).ActiveSelf);
        rt.Advance(0.2f);
        Assert.True(Loco(c).ActiveSelf);
        Assert.Equal("Down", c.barrier2.CurrentState);
    }

    [Fact]
    public void The_locomotive_drives_along_its_track_to_the_waypoint_by_itself_and_the_next_train_follows()
    {
        var rt = CrossingWorld(out var c, trackLength: 30f);
        rt.Advance(5.1f);
        var loco = Loco(c).GetComponent<Locomotive>()!;
        var start = c.train.Position;
        rt.Advance(0.5f);
        // Half a second at 30 m/s is 15 m; the range leaves room for frame rounding and for the
        // moment of the start.
        Assert.InRange(Vector3.Distance(start, c.train.Position), 12f, 16f);
        Assert.Equal(30f, loco.velocity);

        // 30 m of track, the road, 30 m and the train's length to go at 30 m/s.
        for (int i = 0; i < 30 * 8 && Loco(c).ActiveSelf; i++) rt.Frame(GameWorld.FrameSeconds);
        Assert.False(Loco(c).ActiveSelf);
        Assert.Equal("Up", c.barrier.CurrentState);
        rt.Advance(5.1f);
        Assert.True(Loco(c).ActiveSelf);
    }

    [Fact]
    public void Hit_by_the_train_the_truck_is_pushed_on_and_the_train_is_gone_10_s_later_for_good()
    {
        // The truck stands off the train's centre line, so the hit would turn a free train.
        Rigidbody truck = null!;
        TrainController c = null!;
        var rt = GameWorld.Scene(s =>
        {
            c = s.Add(RoadTemplates.TrainCrossing(RoadKit.Parts(s.Runtime), new TrainCrossingSpec { TrackLength = 30f, Wagons = 1 })).GetComponent<TrainController>()!;
            var t = new GameObject("Truck") { Tag = Tags.Car };
            t.Transform.Position = new Vector3(0, 1.6f, 2f);
            truck = t.AddComponent<Rigidbody>();
            truck.Mass = 8000f;
            truck.UseGravity = false;
            t.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 2.4f, 6f);
            s.Add(t);
        }).Runtime;
        rt.Advance(5.1f);
        var startX = truck.Position.X;
        // Negative means no hit yet. The hit is noticed once the truck has moved 0.5 m along the
        // track, so the time noted lies slightly after the real contact.
        double hitAt = -1;
        for (int i = 0; i < 30 * 3 && hitAt < 0; i++)
        {
            rt.Frame(GameWorld.FrameSeconds);
            if (MathF.Abs(truck.Position.X - startX) > 0.5f) hitAt = rt.Clock.Time;
        }
        Assert.True(hitAt > 0, "the train should reach the truck");
        rt.Advance(1f);
        Assert.True(truck.Velocity.X > 15f, $"the truck should be pushed along the track, is at {truck.Velocity}");
        Assert.True(Loco(c).ActiveSelf);
        Assert.InRange(Loco(c).GetComponent<Rigidbody>()!.Velocity.Length(), 29f, 31f);
        // It keeps its line and height: straight ahead, not turned by the hit.
        var loco = Loco(c).GetComponent<Locomotive>()!;
        var dir = Vector3.Transform(Vector3.UnitZ, loco.defRot);
        var off = c.train.Position - loco.defPos;
        // Subtracting the part of the offset that lies along the track leaves the sideways and
        // vertical drift. An offset of (30, 0, 0.04) on a track along X leaves 0.04 m, which
        // passes.
        Assert.True((off - dir * Vector3.Dot(off, dir)).Length() < 0.05f, $"the train left its line by {off - dir * Vector3.Dot(off, dir)}");
        Assert.True(MathF.Abs(Quaternion.Dot(c.train.Rotation, loco.defRot)) > 0.9999f, "the train turned");

        // Advances to 9.5 s after the hit, whatever time has already passed; the 0.7 s after that
        // reach 10.2 s, so the two checks enclose the 10 s limit.
        rt.Advance((float)(hitAt + 9.5 - rt.Clock.Time));
        Assert.True(Loco(c).ActiveSelf);
        rt.Advance(0.7f);
        Assert.False(Loco(c).ActiveSelf);
        // Four more periods pass without a train, and the barriers stay down because no return has
        // restarted the cycle.
        rt.Advance(20f);
        Assert.False(Loco(c).ActiveSelf);
        Assert.Equal("Down", c.barrier.CurrentState);
    }

    /// <summary>
    /// The two sources take the new volume at different moments: the barrier's by the time the
    /// train appears, the train's when it gets back from its run. Until then the train's source
    /// keeps 0.75.
    /// </summary>
    [Fact]
    public void A_new_volume_reaches_the_barrier_and_train_sources_at_the_next_cycle()
    {
        var rt = CrossingWorld(out var c);
        rt.Frames(1);
        Assert.Equal(0.75f, c.audioSourceBarrier.Volume);
        Assert.Equal(0.75f, c.audioSourceTrain.Volume);
        Database.Instance.GetSoundData().generalSoundVolume = 0.3f;
        rt.Advance(5.1f);
        Assert.Equal(0.3f, c.audioSourceBarrier.Volume);
        Assert.Equal(0.75f, c.audioSourceTrain.Volume);
        RoadKit.Enter(Loco(c).GetComponent<Locomotive>()!, RoadKit.Tagged(Tags.Waypoint));
        Assert.Equal(0.3f, c.audioSourceTrain.Volume);
    }
}
