/*
 * Simulates the same loaded truck twice, once through the engine layer and once in a plain Jitter2
 * world, and prints the cost of each and their ratio. Run alternates RunOurs and RunBare for each
 * load and threading mode. Both take the truck's path from TruckPose, the case from CaseParts and
 * the item positions from ItemSlots, so a change to those helpers reaches both sides alike.
 * Masses, hinge spring and road are written out separately in each method and must be changed
 * together, or the ratio stops comparing equal scenes. Only RunOurs checks, through LossCounter,
 * which items left the case.
 */
using System.Diagnostics;
using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Brakeglow.Bench;

/// <summary>
/// A truck at 80 km/h swerving along a straight road, its open cargo case on a sprung hinge holding N loose items.
/// Our engine layer against the same scene in bare Jitter2.
/// </summary>
internal static class PhysicsBench
{
    private const float Frame = 1f / 30f;
    /// <summary>
    /// 80 km/h in metres per second, about 22.2.
    /// </summary>
    private const float Speed = 80f / 3.6f;
    /// <summary>
    /// Two seconds for the pile to settle and pools to grow; these frames are simulated but not
    /// timed.
    /// </summary>
    private const int WarmFrames = 60;
    private const int MeasuredFrames = 300;
    private const float ItemSize = 0.35f;
    private static readonly Vector3 CaseInner = new(2.0f, 1.2f, 3.6f); // width, wall height, length
    private const float Wall = 0.08f;

    /// <summary>
    /// Seconds from an arbitrary origin, so only differences between two readings mean anything.
    /// </summary>
    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>
    /// Options come in name and value pairs. An unknown name prints the usage and returns 2 before
    /// anything is simulated.
    /// </summary>
    public static int Run(string[] args)
    {
        int[] loads = { 100, 300, 1000 };
        int repeat = 3;
        bool[] modes = { false, true };
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--items": loads = args[i + 1].Split(',').Select(int.Parse).ToArray(); break;
                case "--repeat": repeat = Math.Max(1, int.Parse(args[i + 1])); break;
                // Any value other than single or multi keeps both modes.
                case "--threads": modes = args[i + 1] switch { "single" => new[] { false }, "multi" => new[] { true }, _ => modes }; break;
                default: Console.Error.WriteLine($"unknown option {args[i]} (--items 100,300 --repeat 3 --threads single|multi|both)"); return 2;
            }
        }
        Console.WriteLine($"physics bench: {Environment.ProcessorCount} cores, {MeasuredFrames} frames of 1/30 s after {WarmFrames} warm-up, fixed step 1/60 s, best of {repeat} interleaved runs");
        Console.WriteLine("| items | threads | ours ms/frame | bare ms/frame | ratio | lost | alloc B/frame | bare alloc B/frame | spilled |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        var lines = new List<string>();
        foreach (int n in loads)
        {
            (double ms, int lost, long alloc, int spilled) best = default;
            double bestBare = 0;
            foreach (bool mt in modes)
            {
                // Ours and bare alternate so that a busy machine hits both alike; the fastest of each counts.
                (double ms, int lost, long alloc, int spilled) ours = (double.MaxValue, 0, 0, 0);
                (double ms, long alloc) bare = (double.MaxValue, 0);
                for (int r = 0; r < repeat; r++)
                {
                    var o = RunOurs(n, mt);
                    var b = RunBare(n, mt);
                    // Time keeps the fastest repeat, while losses, spills and allocations keep the
                    // worst, so a quick run cannot hide a bad one.
                    ours = (Math.Min(ours.ms, o.ms), Math.Max(ours.lost, o.lost), Math.Max(ours.alloc, o.alloc), Math.Max(ours.spilled, o.spilled));
                    bare = (Math.Min(bare.ms, b.ms), Math.Max(bare.alloc, b.alloc));
                }
                Console.WriteLine($"| {n} | {(mt ? "multi" : "single")} | {ours.ms:F2} | {bare.ms:F2} | {ours.ms / bare.ms:F2} | {ours.lost} | {ours.alloc} | {bare.alloc} | {ours.spilled} |");
                // The summary line takes the faster threading mode together with the bare time of
                // that same mode, so its ratio never mixes modes. A time of 0 marks that no mode
                // has been stored yet.
                if (best.ms == 0 || ours.ms < best.ms) { best = ours; bestBare = bare.ms; }
            }
            lines.Add($"physics items={n} ms_per_frame={best.ms:F3} lost={best.lost} alloc_bytes_per_frame={best.alloc} bare_ratio={best.ms / bestBare:F2}");
        }
        foreach (var l in lines) Console.WriteLine(l);
        return 0;
    }

    /// <summary>
    /// The pose is a pure function of time, which lets both simulations ask for any instant and get
    /// the same path. Forward is +Z and the height stays at 0.6.
    /// </summary>
    private static Vector3 TruckPose(float t, out Quaternion rot)
    {
        // A slalom: 3 m sideways, period 4 s, heading along the path.
        float x = 3f * MathF.Sin(t * MathF.PI / 2f);
        // The derivative of x, so the heading follows the path: at t = 0 it is 4.71 m/s sideways
        // against 22.2 m/s forward, a turn of about 12 degrees; at t = 1 the truck is 3 m out and
        // points straight ahead.
        float dx = 3f * MathF.PI / 2f * MathF.Cos(t * MathF.PI / 2f);
        rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dx, Speed));
        return new Vector3(x, 0.6f, Speed * t);
    }

    /// <summary>
    /// Item centres in the case's own frame, layer upon layer, with small gaps so that no two items
    /// overlap at the start.
    /// </summary>
    private static IEnumerable<Vector3> ItemSlots(int n)
    {
        // 2.0 / 0.37 gives 5 across and 3.6 / 0.37 gives 9 along, so a layer holds 45. 100 items
        // need three layers and start below the wall tops; 300 need seven, whose top centres lie
        // at about 2.4, so larger loads begin heaped above the walls at 1.28.
        int nx = (int)(CaseInner.X / (ItemSize + 0.02f)), nz = (int)(CaseInner.Z / (ItemSize + 0.02f));
        for (int i = 0; i < n; i++)
        {
            int layer = i / (nx * nz), k = i % (nx * nz);
            yield return new Vector3(
                (k % nx - (nx - 1) / 2f) * (ItemSize + 0.02f),
                Wall + ItemSize / 2 + 0.01f + layer * (ItemSize + 0.01f),
                (k / nx - (nz - 1) / 2f) * (ItemSize + 0.02f));
        }
    }

    /// <summary>
    /// A floor and four walls, with the origin at the middle of the floor's underside. The side
    /// walls run the full outer length and the end walls fit between them, so the parts touch
    /// without overlapping.
    /// </summary>
    private static IEnumerable<(Vector3 Centre, Vector3 Size)> CaseParts()
    {
        float w = CaseInner.X, h = CaseInner.Y, l = CaseInner.Z;
        yield return (new Vector3(0, Wall / 2, 0), new Vector3(w + 2 * Wall, Wall, l + 2 * Wall));
        yield return (new Vector3(-(w + Wall) / 2, h / 2 + Wall, 0), new Vector3(Wall, h, l + 2 * Wall));
        yield return (new Vector3((w + Wall) / 2, h / 2 + Wall, 0), new Vector3(Wall, h, l + 2 * Wall));
        yield return (new Vector3(0, h / 2 + Wall, -(l + Wall) / 2), new Vector3(w, h, Wall));
        yield return (new Vector3(0, h / 2 + Wall, (l + Wall) / 2), new Vector3(w, h, Wall));
    }

    /// <summary>Items that left the case below its wall tops have gone through it; above them they spilled.</summary>
    private sealed class LossCounter(int n)
    {
        /// <summary>
        /// Each item starts as inside and its flag is cleared once, on leaving.
        /// </summary>
        private readonly bool[] inside = Enumerable.Repeat(true, n).ToArray();
        public int Lost, Spilled;

        /// <summary>
        /// Expects the item's centre in the case's frame, so a tilted or turning case does not
        /// count as a loss.
        /// </summary>
        public void Check(int i, Vector3 local)
        {
            // An item is counted at most once, even if it later falls back in.
            if (!inside[i]) return;
            // The footprint reaches the outer wall faces, 1.08 across and 1.88 along. There is no
            // upper limit, so an item heaped above the case still counts as inside.
            bool inFootprint = MathF.Abs(local.X) < CaseInner.X / 2 + Wall && MathF.Abs(local.Z) < CaseInner.Z / 2 + Wall;
            bool inside2 = inFootprint && local.Y > -0.05f;
            if (inside2) return;
            inside[i] = false;
            // The dividing height is 1.23, just under the wall tops. A centre first seen outside
            // the footprint at height 0.6 is lost, one at 1.5 has spilled; one that sank through
            // the floor is lost as well.
            if (local.Y < CaseInner.Y + Wall - 0.05f) Lost++; else Spilled++;
        }
    }

    /// <summary>
    /// The scene callback assigns truck, cargo and items, so they can be used only after LoadNow
    /// has built the scene.
    /// </summary>
    private static (double ms, int lost, long alloc, int spilled) RunOurs(int n, bool multi)
    {
        Rigidbody truck = null!, cargo = null!;
        var items = new List<Transform>();
        var rt = new Runtime(1);
        rt.Scenes.Register("Bench", s =>
        {
            var road = new GameObject("Road") { Layer = Layers.Road };
            road.Transform.Position = new Vector3(0, -0.5f, 4000);
            // The top face lies at height 0 and the slab spans z from -100 to 8100, far more than
            // the roughly 270 m the truck covers in 12 s.
            road.AddComponent(new BoxCollider { Size = new Vector3(60, 1, 8200) });
            s.Add(road);

            var t = new GameObject("Truck") { Layer = Layers.Truck, Tag = "Car" };
            t.Transform.Position = TruckPose(0, out var r0);
            t.Transform.Rotation = r0;
            truck = t.AddComponent(new Rigidbody { Mass = 3000, IsKinematic = true });
            t.AddComponent(new BoxCollider { Size = new Vector3(2.4f, 1.2f, 6f), Center = new Vector3(0, 0.6f, 0) });

            var c = new GameObject("Case", t.Transform) { Layer = Layers.Case };
            // The truck's box ends 1.2 above its origin, which leaves the case 0.05 of clearance.
            c.Transform.LocalPosition = new Vector3(0, 1.25f, -0.8f);
            cargo = c.AddComponent(new Rigidbody { Mass = 300 });
            foreach (var (ctr, size) in CaseParts())
            {
                var part = new GameObject("Part", c.Transform) { Layer = Layers.Case };
                part.AddComponent(new BoxCollider { Size = size, Center = ctr });
            }
            // The axis runs along the truck's length, so the case can roll sideways against the
            // spring as the truck swerves.
            c.AddComponent(new Brakeglow.Engine.Physics.HingeJoint
            {
                ConnectedBody = truck, Axis = Vector3.UnitZ, UseSpring = true,
                Spring = new JointSpring { spring = 20000, damper = 2000 },
            });

            var holder = new GameObject("Holder", c.Transform);
            int i = 0;
            foreach (var p in ItemSlots(n))
            {
                var item = new GameObject((i++).ToString(), holder.Transform) { Tag = "Item", Layer = Layers.Item };
                item.Transform.LocalPosition = p;
                item.AddComponent(new Rigidbody { Mass = 2 });
                item.AddComponent(new BoxCollider { Size = new Vector3(ItemSize) });
                items.Add(item.Transform);
            }
            s.Add(t);
        });
        rt.Scenes.LoadNow("Bench");
        rt.Physics.Threads = multi ? Jitter2.Parallelization.ThreadPool.ThreadCountSuggestion : 1;
        // Everything starts already moving with the truck.
        var v0 = (TruckPose(Frame, out _) - TruckPose(0, out _)) / Frame;
        cargo.Velocity = v0;
        foreach (var it in items) it.GameObject.GetComponent<Rigidbody>()!.Velocity = v0;
        rt.HostTimer = Now;
        var counter = new LossCounter(n);
        float time = 0;
        double physics = 0;
        long alloc = 0;
        for (int f = 0; f < WarmFrames + MeasuredFrames; f++)
        {
            time += Frame;
            // Drive the kinematic truck by velocity, as the wheels would move it (moving its transform would carry the case along).
            var pos = TruckPose(time, out var rot);
            var cur = truck.Transform.Rotation;
            // Aims from where the truck really is rather than adding up planned steps, so an error
            // in one frame is taken up in the next.
            truck.Velocity = (pos - truck.Transform.Position) / Frame;
            var q = Quaternion.Normalize(rot * Quaternion.Inverse(cur));
            // q and -q are the same rotation; a non-negative W selects the shorter way round.
            if (q.W < 0) q = -q;
            float sinHalf = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
            // Turns the quaternion into axis times angle per second: a change of 0.1 rad in one
            // frame becomes 3 rad/s. Near zero the axis is undefined, so the spin is set to zero
            // instead of dividing by a vanishing length.
            truck.AngularVelocity = sinHalf > 1e-7f ? new Vector3(q.X, q.Y, q.Z) / sinHalf * (2f * MathF.Atan2(sinHalf, q.W) / Frame) : Vector3.Zero;
            // Read directly around the frame, which keeps the loss check and the trace output out
            // of the allocation figure.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            rt.Frame(Frame);
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            var inv = Quaternion.Inverse(cargo.Transform.Rotation);
            for (int i = 0; i < items.Count; i++)
                counter.Check(i, Vector3.Transform(items[i].Position - cargo.Transform.Position, inv));
            if (Environment.GetEnvironmentVariable("BENCH_TRACE") == "1" && f % 10 == 0)
                Console.WriteLine($"f={f} truck={truck.Transform.Position} case={cargo.Transform.Position} caseUp={cargo.Transform.Up} truckUp={truck.Transform.Up} truckFwd={truck.Transform.Forward} hinge={cargo.GetComponent<Brakeglow.Engine.Physics.HingeJoint>()!.Angle} item0={items[0].Position} lost={counter.Lost} spilled={counter.Spilled}");
            // Only time and allocations skip the warm-up; items lost or spilled during it are
            // still in the counts.
            if (f >= WarmFrames) { physics += rt.LastPhysicsSeconds; alloc += a1 - a0; }
        }
        return (physics * 1000 / MeasuredFrames, counter.Lost, alloc / MeasuredFrames, counter.Spilled);
    }

    private static (double ms, long alloc) RunBare(int n, bool multi)
    {
        // The layer's settings: its solve mode when multithreaded, its damping (no drag, angular drag 0.05) and item friction.
        var world = new World { SubstepCount = 2, SolverIterations = (6, 2), SolveMode = multi ? SolveMode.Deterministic : SolveMode.Regular };
        // Linear part 0; the angular part works out at about 0.00083 and is shared by case and
        // items.
        var damping = (0f, 1f - 1f / (1f + 0.05f / 60f));
        var road = world.CreateRigidBody();
        road.AddShape(new BoxShape(60, 1, 8200));
        road.Position = new JVector(0, -0.5f, 4000);
        road.MotionType = MotionType.Static;

        var p0 = TruckPose(0, out var r0);
        var truck = world.CreateRigidBody();
        truck.AddShape(new TransformedShape(new BoxShape(2.4f, 1.2f, 6f), new JVector(0, 0.6f, 0)));
        truck.Position = new JVector(p0.X, p0.Y, p0.Z);
        truck.Orientation = new JQuaternion(r0.X, r0.Y, r0.Z, r0.W);
        truck.MotionType = MotionType.Kinematic;

        var v0 = (TruckPose(Frame, out _) - TruckPose(0, out _)) / Frame;
        var caseLocal = new Vector3(0, 1.25f, -0.8f);
        // There is no transform hierarchy here, so the case's place in the world is composed by
        // hand from the truck's pose.
        var cp = p0 + Vector3.Transform(caseLocal, r0);
        var cargo = world.CreateRigidBody();
        foreach (var (ctr, size) in CaseParts())
            cargo.AddShape(new TransformedShape(new BoxShape(size.X, size.Y, size.Z), new JVector(ctr.X, ctr.Y, ctr.Z)), MassInertiaUpdateMode.Preserve);
        // The parts were added without touching the mass, so this has to follow the last one: the
        // inertia for 300 kg is worked out from the shapes present.
        cargo.SetMassInertia(300);
        cargo.Damping = damping;
        cargo.Friction = 0.6f;
        cargo.Position = new JVector(cp.X, cp.Y, cp.Z);
        cargo.Orientation = truck.Orientation;
        cargo.Velocity = ToJ(v0);
        // The constraint takes its axis in world space, so the truck's initial heading has to be
        // applied first.
        var axis = Vector3.Transform(Vector3.UnitZ, r0);
        var hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, truck, cargo, cargo.Position, new JVector(axis.X, axis.Y, axis.Z), AngularLimit.Full, JointDrive.Servo);
        // Spring 20000, damper 2000 through the servo: softness = 1/c, bias = k·dt/c.
        hinge.Servo!.MaximumTorque = 1e7f;
        hinge.Servo.Softness = 1f / 2000f;
        // The step here is the sub-step, 1/60 s split in two, which gives 20000 / 120 / 2000,
        // about 0.083. Changing SubstepCount or the step length means changing this too.
        hinge.Servo.Bias = 20000f * (1f / 120f) / 2000f;
        // The hinge alone does not stop contacts between the two bodies it joins; the filter does.
        world.BroadPhaseFilter = new JointFilter(truck, cargo);

        foreach (var p in ItemSlots(n))
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(ItemSize));
            b.SetMassInertia(2);
            b.Friction = 0.6f;
            b.Damping = damping;
            var wp = cp + Vector3.Transform(p, r0);
            b.Position = new JVector(wp.X, wp.Y, wp.Z);
            b.Orientation = truck.Orientation;
            b.Velocity = ToJ(v0);
        }

        float time = 0;
        double total = 0;
        long balloc = 0;
        for (int f = 0; f < WarmFrames + MeasuredFrames; f++)
        {
            time += Frame;
            double t0 = Now();
            long a0b = GC.GetAllocatedBytesForCurrentThread();
            // Two fixed steps of 1/60 s make up one frame. In the first frame they aim for the
            // poses at 1/60 s and 1/30 s, so the truck is steered anew for each step.
            for (int s = 0; s < 2; s++)
            {
                // The truck's pose at the end of this fixed step, reached by velocity.
                float te = time - Frame + (s + 1) * Frame / 2;
                var target = TruckPose(te, out var rot);
                var pos = new Vector3(truck.Position.X, truck.Position.Y, truck.Position.Z);
                // Multiplying by 60 divides by the step length, so one step covers the whole
                // remaining distance.
                truck.Velocity = ToJ((target - pos) * 60f);
                var cur = new Quaternion(truck.Orientation.X, truck.Orientation.Y, truck.Orientation.Z, truck.Orientation.W);
                var q = Quaternion.Normalize(rot * Quaternion.Inverse(cur));
                if (q.W < 0) q = -q;
                float sinHalf = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
                truck.AngularVelocity = sinHalf > 1e-7f ? ToJ(new Vector3(q.X, q.Y, q.Z) / sinHalf * (2f * MathF.Atan2(sinHalf, q.W) * 60f)) : JVector.Zero;
                world.Step(1f / 60f, multi);
            }
            // The reading spans both steps and the steering arithmetic between them.
            if (f >= WarmFrames) total += Now() - t0;
            long a1b = GC.GetAllocatedBytesForCurrentThread();
            if (f >= WarmFrames) balloc += a1b - a0b;
        }
        return (total * 1000 / MeasuredFrames, balloc / MeasuredFrames);
    }

    private static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Refuses the one pair given to it and lets all others through. The two proxies may arrive in
    /// either order, so both are tested.
    /// </summary>
    private sealed class JointFilter(RigidBody a, RigidBody b) : Jitter2.Collision.IBroadPhaseFilter
    {
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy proxyA, Jitter2.Collision.IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            return !((sa.RigidBody == a && sb.RigidBody == b) || (sa.RigidBody == b && sb.RigidBody == a));
        }
    }
}
