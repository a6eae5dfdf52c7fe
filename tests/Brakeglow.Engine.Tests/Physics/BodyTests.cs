/*
 * Runs small scenes through the physics engine and checks what rigid bodies do: come to rest,
 * follow or ignore a parent, push, freeze, answer forces and leave the world. Each test builds its
 * scene in the TestWorld.Create callback, mostly with the fixture's builders, and keeps the body
 * in a captured local. It then lets frames pass, changing the body from code where needed, and
 * reads the transform, velocity or body count.
 */
using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using static Brakeglow.Engine.Tests.Physics.PhysicsFixture;

namespace Brakeglow.Engine.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData("box", 1f)]
    [InlineData("mesh", 1f)]
    [InlineData("box", 0.4f)]
    public void Dropped_box_comes_to_rest_on_the_ground(string ground, float size)
    {
        Rigidbody box = null!;
        var rt = TestWorld.Create(s =>
        {
            Ground(s, ground);
            box = Box(s, new Vector3(0.3f, 3, 0.2f), size);
        });
        rt.Advance(4f);
        // The ground's top is at y = 0, so the centre should rest at half the edge: 0.5 for size
        // 1, 0.2 for size 0.4. Slightly more sinking than floating is allowed.
        Assert.InRange(box.Transform.Position.Y, size / 2 - 0.03f, size / 2 + 0.02f);
        Assert.True(box.Velocity.Length() < 0.05f, $"velocity {box.Velocity}");
        Assert.True(MathF.Abs(box.Transform.Position.X - 0.3f) < 0.05f);
    }

    // A dynamic body below an object moved by code stays where physics has it, also while it sleeps; a kinematic
    // one goes with the object, and a body whose own transform is set is placed there.
    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(false, true, 5f)]
    [InlineData(true, false, 5f)]
    public void A_body_below_an_object_moved_by_code_moves_only_when_kinematic_or_placed_itself(bool kinematic, bool placeItself, float moved)
    {
        Rigidbody box = null!;
        GameObject holder = null!;
        var rt = TestWorld.Create(s =>
        {
            Ground(s);
            holder = new GameObject("Holder");
            s.Add(holder);
            box = Box(s, new Vector3(0, 0.5f, 0));
            box.Transform.SetParent(holder.Transform, true);
        });
        rt.Physics.AllowSleeping = true;
        rt.Advance(3f);
        box.IsKinematic = kinematic;
        var before = box.Transform.Position;
        holder.Transform.Position = new Vector3(5, 0, 0);
        // Written after the holder has moved, this is the box's own placement, and the reason a
        // free box ends up 5 m further on.
        if (placeItself) box.Transform.Position = before + new Vector3(5, 0, 0);
        rt.Advance(1f);
        Assert.InRange(box.Transform.Position.X, before.X + moved - 0.1f, before.X + moved + 0.1f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        // Moved back by code, the holder leaves the free box where it lies.
        holder.Transform.Position = Vector3.Zero;
        rt.Advance(0.5f);
        // A kinematic box follows the holder back to its start, offset 0; a free one keeps the 0
        // or 5 it had.
        Assert.InRange(box.Transform.Position.X, before.X + (kinematic ? 0f : moved) - 0.1f, before.X + (kinematic ? 0f : moved) + 0.1f);
    }

    [Fact]
    public void Kinematic_body_moved_by_code_pushes_a_dynamic_one()
    {
        Rigidbody pusher = null!, box = null!;
        var rt = TestWorld.Create(s =>
        {
            Ground(s);
            pusher = Box(s, new Vector3(0, 0.5f, 0));
            pusher.IsKinematic = true;
            box = Box(s, new Vector3(0, 0.5f, 2f));
        });
        for (int i = 0; i < 60; i++)
        {
            pusher.Transform.Position += new Vector3(0, 0, 0.1f); // 3 m/s
            rt.Frame(TestWorld.FrameSeconds);
        }
        Assert.InRange(pusher.Transform.Position.Z, 5.99f, 6.01f);
        // After 60 frames of 0.1 m the pusher's centre is at 6 and its leading face at 6.5, so a
        // box centre beyond that was pushed along from z = 2, not passed through.
        Assert.True(box.Transform.Position.Z > 6.5f, $"box at {box.Transform.Position}");
        Assert.True(box.Velocity.Z > 1f);
    }

    [Fact]
    public void Kinematic_switch_at_run_time_freezes_and_releases_the_body()
    {
        Rigidbody box = null!;
        var rt = TestWorld.Create(s => box = Box(s, new Vector3(0, 10, 0)));
        rt.Advance(0.5f);
        box.IsKinematic = true;
        float y = box.Transform.Position.Y;
        rt.Advance(1f);
        Assert.Equal(y, box.Transform.Position.Y, 3);
        box.IsKinematic = false;
        rt.Advance(0.5f);
        Assert.True(box.Transform.Position.Y < y - 0.5f);
    }

    /// <summary>
    /// With 4 along X on a mass of 2, Impulse divides by the mass (4 / 2), VelocityChange ignores
    /// it (4), Force divides by the mass and multiplies by the 1/60 s step (0.033), and
    /// Acceleration only multiplies by the step (0.067).
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f)]       // 4 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 4f)]
    [InlineData(ForceMode.Force, 2f * (1f / 60f))] // one step of 4 N
    [InlineData(ForceMode.Acceleration, 4f / 60f)]
    public void Force_modes_change_velocity_by_the_expected_amount(ForceMode mode, float expected)
    {
        Rigidbody box = null!;
        var rt = TestWorld.Create(s => { box = Box(s, Vector3.Zero, mass: 2f); box.UseGravity = false; box.Drag = 0; });
        // One frame runs first, so that the body is in the simulation. The frame after AddForce
        // lasts a single 1/60 s step, and with gravity and drag off nothing else changes the
        // velocity.
        rt.Frames(1);
        box.AddForce(new Vector3(4, 0, 0), mode);
        rt.Frame(1f / 60f);
        Assert.Equal(expected, box.Velocity.X, 3);
    }

    [Fact]
    public void Torque_spins_and_velocity_setters_apply_at_once()
    {
        Rigidbody box = null!;
        var rt = TestWorld.Create(s => { box = Box(s, Vector3.Zero); box.UseGravity = false; });
        rt.Frames(1);
        box.Velocity = new Vector3(1, 2, 3);
        // Read back with no frame in between, so the setter must not wait for a step; the torque
        // below is checked after one.
        Assert.Equal(new Vector3(1, 2, 3), box.Velocity);
        box.AddTorque(new Vector3(0, 10, 0), ForceMode.Impulse);
        rt.Frame(1f / 60f);
        Assert.True(box.AngularVelocity.Y > 1f);
        Assert.True(MathF.Abs(box.AngularVelocity.X) < 1e-3f);
    }

    [Fact]
    public void Centre_of_mass_follows_the_colliders_and_can_be_set()
    {
        Rigidbody rb = null!;
        var rt = TestWorld.Create(s =>
        {
            var go = new GameObject("Body");
            rb = go.AddComponent(new Rigidbody { Mass = 10 });
            go.AddComponent(new BoxCollider { Size = Vector3.One, Center = new Vector3(0, 2, 0) });
            s.Add(go);
        });
        rt.Frames(1);
        Assert.Equal(2f, rb.CenterOfMass.Y, 3);
        rb.CenterOfMass = new Vector3(0, 1, 0);
        // Another frame shows that the value set by hand isn't replaced by the one worked out from
        // the collider.
        rt.Frames(1);
        Assert.Equal(1f, rb.CenterOfMass.Y, 3);
    }

    [Fact]
    public void Layer_matrix_lets_ignored_layers_pass_through()
    {
        Rigidbody item = null!;
        var rt = TestWorld.Create(s =>
        {
            Ground(s);
            item = Box(s, new Vector3(0, 2, 0), layer: Layers.Item);
        });
        rt.Physics.IgnoreLayerCollision(Layers.Item, Layers.Road);
        // Set as Item, Road and asked as Road, Item: the pair has no order.
        Assert.False(rt.Physics.GetCollision(Layers.Road, Layers.Item));
        rt.Advance(1.5f);
        Assert.True(item.Transform.Position.Y < -1f);
    }

    [Fact]
    public void Same_scene_twice_gives_identical_state_on_one_thread_or_many()
    {
        static string Run(bool threads)
        {
            var bodies = new List<Rigidbody>();
            Vehicle truck = null!;
            var rt = TestWorld.Create(s =>
            {
                Ground(s);
                // Three columns 0.6 m apart with staggered z bring the 0.5 m boxes down in a heap,
                // giving many contacts whose solving order could change the result.
                for (int i = 0; i < 30; i++) bodies.Add(Box(s, new Vector3(i % 3 * 0.6f, 1 + i * 0.5f, 10 + i % 2 * 0.3f), 0.5f));
                truck = Truck(s, new Vector3(5, 0.05f, 0));
            });
            rt.Physics.Threads = threads ? 4 : 1;
            truck.Drive(3000, 0);
            truck.Wheels[0].SteerAngle = 10;
            truck.Wheels[1].SteerAngle = 10;
            rt.Advance(4f);
            bodies.Add(truck.Body);
            // The R format writes floats so that they can be read back exactly, so a difference in
            // the last bit already makes the strings unequal.
            return string.Join(";", bodies.Select(b => $"{b.Transform.Position.X:R},{b.Transform.Position.Y:R},{b.Transform.Position.Z:R},{b.Transform.Rotation.W:R}"));
        }
        string first = Run(false);
        Assert.Equal(first, Run(false));
        Assert.Equal(first, Run(true));
    }

    [Fact]
    public void Body_count_follows_activation()
    {
        Rigidbody a = null!;
        var rt = TestWorld.Create(s => { a = Box(s, Vector3.Zero); Box(s, new Vector3(3, 0, 0)); });
        Assert.Equal(2, rt.Physics.BodyCount);
        a.GameObject.SetActive(false);
        // Deactivation shows in the count at once, with no frame in between; the destroyed body is
        // checked after one frame.
        Assert.Equal(1, rt.Physics.BodyCount);
        a.GameObject.SetActive(true);
        rt.Destroy(a.GameObject);
        rt.Frames(1);
        Assert.Equal(1, rt.Physics.BodyCount);
    }
}
