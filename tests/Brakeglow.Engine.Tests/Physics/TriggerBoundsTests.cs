/*
 * Compares TriggerBounds with Jitter's exact overlap test for a box trigger and a small item.
 * Trigger and Item place shapes in a Jitter world that is never stepped, and World turns a point
 * in the box's own frame into world space, so that cases can be given relative to its faces. One
 * test pins the three answers of Classify; the other samples 3000 placements and demands that
 * Overlap agrees with NarrowPhase.Overlap.
 */
using System.Numerics;
using Brakeglow.Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brakeglow.Engine.Tests.Physics;

/// <summary>The bounds shortcut for trigger overlaps must never disagree with the exact test.</summary>
public class TriggerBoundsTests
{
    /// <summary>
    /// The shape constructors take a record, but these tests compare geometry alone, so one with a
    /// null collider serves them all.
    /// </summary>
    private static readonly ColliderRecord NoRecord = new(null!);

    // A case-like inside box, off its body's centre and turned on it, on a body that is itself turned.
    private static (World World, RigidBodyShape Box) Trigger(bool transformed)
    {
        var world = new World();
        var body = world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Position = new JVector(3, 1, -2);
        body.Orientation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, -0.2f).ToJ();
        RigidBodyShape box = transformed
            ? new ColliderTransformedShape(NoRecord, new BoxShape(new JVector(2f, 1.2f, 3.6f)), new JVector(0.3f, 0.8f, -0.5f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f).ToJMatrix())
            : new ColliderBoxShape(NoRecord, new JVector(2f, 1.2f, 3.6f));
        body.AddShape(box, MassInertiaUpdateMode.Preserve);
        return (world, box);
    }

    private static RigidBodyShape Item(World world, Vector3 at, Quaternion turn, bool hull)
    {
        var body = world.CreateRigidBody();
        body.Position = at.ToJ();
        body.Orientation = turn.ToJ();
        RigidBodyShape shape = hull
            ? new ColliderTransformedShape(NoRecord, new CapsuleShape(0.12f, 0.3f), new JVector(0.05f, 0, 0), JMatrix.Identity)
            : new ColliderBoxShape(NoRecord, new JVector(0.35f, 0.35f, 0.35f));
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        return shape;
    }

    private static Vector3 World(RigidBodyShape box, Vector3 local)
    {
        var b = box.RigidBody;
        // Works outwards through two frames: first the shape's turn and offset within the body, if
        // it has them, then the body's own pose. For the transformed box the local origin becomes
        // (0.3, 0.8, -0.5) in the body.
        var inBody = box is ColliderTransformedShape t ? JVector.Transform(local.ToJ(), t.Transformation) + t.Translation : local.ToJ();
        return (JVector.Transform(inBody, b.Orientation) + b.Position).ToN();
    }

    /// <summary>
    /// Expected 1 means overlapping, 0 apart and -1 undecided. The box's half sizes are 1, 0.6 and
    /// 1.8, so x = 1.0 and z = 1.8 put the item's centre on a face, while y = 2 is 1.4 above the
    /// top.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 0f, 1)]          // deep inside
    [InlineData(true, 0.3f, 0f, 1.0f, 1)]
    [InlineData(false, 3f, 0f, 0f, 0)]          // clear beside the box
    [InlineData(true, 0f, 2f, 0f, 0)]           // clear above
    [InlineData(false, 1.0f, 0f, 0f, -1)]       // across a face: the exact test decides
    [InlineData(true, 0f, 0f, 1.8f, -1)]
    public void A_shape_well_inside_or_well_clear_is_settled_and_one_at_a_face_is_not(bool transformed, float x, float y, float z, int expected)
    {
        var (world, box) = Trigger(transformed);
        var item = Item(world, World(box, new Vector3(x, y, z)), Quaternion.CreateFromYawPitchRoll(0.3f, 0.6f, 0.2f), hull: false);
        Assert.Equal(expected, TriggerBounds.Classify(box, item));
        world.Dispose();
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_answer_is_the_exact_tests_everywhere_around_the_box(bool transformed, bool hull)
    {
        var (world, box) = Trigger(transformed);
        var random = new Random(7);
        int settled = 0;
        for (int i = 0; i < 3000; i++)
        {
            // Offsets up to 1.5, 1.2 and 2.5 either way reach past the half sizes of 1, 0.6 and
            // 1.8, so samples fall inside, across and outside the box.
            var local = new Vector3((float)(random.NextDouble() * 3 - 1.5), (float)(random.NextDouble() * 2.4 - 1.2), (float)(random.NextDouble() * 5 - 2.5));
            // Adding 0.1 to W keeps the length above zero, so Normalize has a defined result.
            var turn = Quaternion.Normalize(new Quaternion((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble() + 0.1f));
            var item = Item(world, World(box, local), turn, hull);
            var ib = item.RigidBody;
            var bb = box.RigidBody;
            bool exact = NarrowPhase.Overlap(box, item, bb.Orientation, ib.Orientation, bb.Position, ib.Position);
            Assert.Equal(exact, TriggerBounds.Overlap(box, item, aIsTrigger: true));
            // The flag says which argument is the trigger; swapping the shapes and the flag
            // together must give the same answer.
            Assert.Equal(exact, TriggerBounds.Overlap(item, box, aIsTrigger: false));
            if (TriggerBounds.Classify(box, item) >= 0) settled++;
            world.Remove(ib);
        }
        // Samples crowd the faces, where the exact test must decide; still a good share is settled.
        Assert.True(settled > 500, $"settled {settled} of 3000");
        world.Dispose();
    }
}
