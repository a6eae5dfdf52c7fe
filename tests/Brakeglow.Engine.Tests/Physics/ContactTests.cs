/*
 * Checks which contact calls objects receive and how often, and what a ray reports. Zone, Mover
 * and the fixture's builders set up the objects, and a ContactRecorder on them logs the calls. The
 * tests run frames and then compare the whole recorded list, so a missing, repeated or misordered
 * call fails. Frames must run between changing the scene and reading a log, because contacts are
 * found as the simulation steps.
 */
using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using static Brakeglow.Engine.Tests.Physics.PhysicsFixture;

namespace Brakeglow.Engine.Tests.Physics;

public class ContactTests
{
    private static GameObject Zone(Scene s, Vector3 pos, float size = 4f)
    {
        // With no Rigidbody the zone is a fixed trigger. Size is the full edge: 4 at z = 10 covers
        // z from 8 to 12.
        var zone = new GameObject("Zone") { Layer = Layers.Trigger };
        zone.Transform.Position = pos;
        zone.AddComponent(new BoxCollider { Size = new Vector3(size), IsTrigger = true });
        zone.AddComponent<ContactRecorder>();
        s.Add(zone);
        return zone;
    }

    /// <summary>A body whose collider is on a child: the root's behaviour hears it too.</summary>
    private static (Rigidbody Body, ContactRecorder Root, ContactRecorder Child) Mover(Scene s, Vector3 pos, bool kinematic)
    {
        var root = new GameObject("Mover");
        root.Transform.Position = pos;
        var rb = root.AddComponent(new Rigidbody { Mass = 10, UseGravity = false, IsKinematic = kinematic });
        var rootRec = root.AddComponent<ContactRecorder>();
        var child = new GameObject("MoverShape", root.Transform);
        child.AddComponent(new SphereCollider { Radius = 0.5f });
        var childRec = child.AddComponent<ContactRecorder>();
        s.Add(root);
        return (rb, rootRec, childRec);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)] // made kinematic after the world took it in as a dynamic body
    public void Body_passing_through_a_trigger_enters_once_and_exits_once(bool kinematic, bool switchedLater)
    {
        GameObject zone = null!;
        (Rigidbody Body, ContactRecorder Root, ContactRecorder Child) mover = (null!, null!, null!);
        var rt = TestWorld.Create(s =>
        {
            zone = Zone(s, new Vector3(0, 0, 10));
            mover = Mover(s, Vector3.Zero, kinematic && !switchedLater);
        });
        if (switchedLater)
        {
            rt.Frames(2);
            mover.Body.IsKinematic = true;
        }
        for (int i = 0; i < 60; i++)
        {
            // Both branches move at 20 m/s: a frame is 1/30 s, two steps of 1/60, so 20 / 60 * 2
            // is 0.67 m per frame and about 40 m in all. The velocity is set again each frame so
            // that drag can't slow the body.
            if (kinematic) mover.Body.Transform.Position += new Vector3(0, 0, 20f / 60f * 2);
            else mover.Body.Velocity = new Vector3(0, 0, 20);
            rt.Frame(TestWorld.FrameSeconds);
        }
        Assert.True(mover.Body.Transform.Position.Z > 16);
        // The zone hears the name of the object holding the collider, not of the body's root,
        // while root and child each get the same pair of calls.
        Assert.Equal(new[] { "enter:MoverShape", "exit:MoverShape" }, zone.GetComponent<ContactRecorder>()!.Log);
        Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, mover.Child.Log);
        Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, mover.Root.Log);
    }

    [Fact]
    public void Body_destroyed_inside_a_trigger_gets_an_exit()
    {
        GameObject zone = null!;
        Rigidbody box = null!;
        var rt = TestWorld.Create(s =>
        {
            zone = Zone(s, Vector3.Zero);
            box = Box(s, Vector3.Zero);
            box.UseGravity = false;
        });
        rt.Frames(3);
        // The box has no gravity and stays where it is, so the exit can come only from its
        // removal.
        rt.Destroy(box.GameObject);
        rt.Frames(3);
        Assert.Equal(new[] { "enter:Box", "exit:Box" }, zone.GetComponent<ContactRecorder>()!.Log);
    }

    [Fact]
    public void Disabled_trigger_reports_nothing()
    {
        GameObject zone = null!;
        var rt = TestWorld.Create(s =>
        {
            zone = Zone(s, Vector3.Zero);
            zone.GetComponent<BoxCollider>()!.Enabled = false;
            Box(s, Vector3.Zero).UseGravity = false;
        });
        rt.Frames(5);
        Assert.Empty(zone.GetComponent<ContactRecorder>()!.Log);
    }

    [Fact]
    public void Sleeping_body_inside_a_trigger_does_not_exit()
    {
        GameObject zone = null!;
        Rigidbody box = null!;
        var rt = TestWorld.Create(s =>
        {
            Ground(s);
            zone = Zone(s, new Vector3(0, 0.5f, 0));
            box = Box(s, new Vector3(0, 0.5f, 0));
        });
        rt.Advance(6f);
        Assert.True(box.IsSleeping);
        // The 4 m zone surrounds the resting box. A body that has gone to sleep is still inside,
        // and its lack of movement must not be taken for leaving.
        Assert.Equal(new[] { "enter:Box" }, zone.GetComponent<ContactRecorder>()!.Log);
    }

    [Fact]
    public void Collision_reports_the_current_tag_of_the_other_collider_once_per_contact()
    {
        GameObject ground = null!;
        Rigidbody item = null!;
        var rt = TestWorld.Create(s =>
        {
            ground = Ground(s);
            ground.AddComponent<ContactRecorder>();
            item = Box(s, new Vector3(0, 2, 0), 0.5f, tag: "Item");
            item.GameObject.AddComponent<ContactRecorder>();
        });
        rt.Advance(2f);
        var groundRec = ground.GetComponent<ContactRecorder>()!;
        Assert.Equal(new[] { "Item" }, groundRec.CollisionTags);
        Assert.Equal(new[] { "Road" }, item.GetComponent<ContactRecorder>()!.CollisionTags);

        item.GameObject.Tag = "Untagged";
        // Lifting the box ends the old contact, so the second landing is a new one and must report
        // the tag set just above.
        item.Transform.Position = new Vector3(0, 2, 0);
        rt.Advance(2f);
        Assert.Equal(new[] { "Item", "Untagged" }, groundRec.CollisionTags);
    }

    [Fact]
    public void Raycast_hits_only_the_masked_layer_and_skips_triggers()
    {
        var rt = TestWorld.Create(s =>
        {
            Zone(s, new Vector3(0, 0, 3), 1f);
            var near = Box(s, new Vector3(0, 0, 5), layer: Layers.Item);
            near.IsKinematic = true;
            var far = Box(s, new Vector3(0, 0, 10), layer: Layers.Road);
            far.IsKinematic = true;
        });
        rt.Frames(1);
        // The mask has one bit per layer: 1 << 8 finds the far box and looks past the near one.
        // The near side of a 1 m box at z = 10 is at 9.5, and its normal points back along the
        // ray.
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100, 1 << Layers.Road));
        Assert.Equal(Layers.Road, hit.Collider.GameObject.Layer);
        Assert.Equal(9.5f, hit.Distance, 2);
        Assert.Equal(-1f, hit.Normal.Z, 2);

        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100));
        Assert.Equal(4.5f, hit.Distance, 2);
        // The zone, from z = 2.5 to 3.5, lies within the 4 m, yet the nearest solid face is at
        // 4.5, so nothing is hit.
        Assert.False(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f));
        Assert.False(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100, 1 << Layers.Money));
    }
}
