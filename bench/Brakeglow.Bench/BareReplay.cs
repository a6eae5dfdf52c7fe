using System.Diagnostics;
using Brakeglow.Engine;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JHingeJoint = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Brakeglow.Bench;

/// <summary>
/// Bare Jitter2 on the game's own scene. In windows of <see cref="WindowFrames"/> frames during a run it
/// copies every body, shape and hinge of the game's physics world into a plain Jitter2 world with the same
/// solver settings (triggers left out: they make no contacts), and records what the game and our layer did
/// to the bodies between and before the sub-steps (wheel and hinge-spring impulses, code setting velocities,
/// kinematic velocities) as velocity changes per body and sub-step. After each window the plain world is
/// stepped through the same sub-steps replaying those changes, timed, and compared with the time the game
/// spent in its physics over the window's frames. Windows in which bodies came or went (the fill, a spawn)
/// compare nothing and are left out. A plain world needs a layer filter too: it gets a minimal one (layer
/// table and hinged pairs).
/// </summary>
public sealed class BareReplay
{
    public const int WindowFrames = 90;
    private const int FirstWindowFrame = 60, WindowEvery = 150;

    private readonly Runtime runtime;
    private readonly World ours;

    /// <summary>
    /// With Set the two vectors are absolute velocities to assign; without it they are differences
    /// to add. Body is an index into the window's Sources and Copies.
    /// </summary>
    private readonly struct Change(int body, JVector dv, JVector dw, bool set)
    {
        public readonly int Body = body;
        public readonly JVector Dv = dv, Dw = dw;
        public readonly bool Set = set;
    }

    /// <summary>
    /// Sources and Copies are parallel: entry i of one is the counterpart of entry i of the other,
    /// and Index maps a source body to that i. Entries are never removed during a window, so
    /// recorded indices stay valid.
    /// </summary>
    private sealed class Window
    {
        public World Bare = null!;
        public readonly List<RigidBody> Sources = new();
        public readonly List<RigidBody> Copies = new();
        public readonly Dictionary<RigidBody, int> Index = new();
        /// <summary>
        /// One list per sub-step, running on across the steps of the window, so the replay needs
        /// just one counter to find its place.
        /// </summary>
        public readonly List<List<Change>> SubSteps = new();
        public readonly List<(float Dt, int Threads)> Steps = new();
        /// <summary>
        /// Velocities at the end of the previous sub-step, or at the copy for the first one; what
        /// differs from them before the next sub-step came from outside the solver.
        /// </summary>
        public JVector[] LastV = [], LastW = [];
        public double OursSeconds;
        public int Frames, BodyCount;
        public bool Changed;
    }

    /// <summary>
    /// A window is in open while it records and in done from its last frame until Settle takes it.
    /// </summary>
    private Window? open, done;
    private readonly Stopwatch overhead = new();
    private long overheadBytes, mark;

    /// <summary>
    /// Begin and End must pair up without nesting, because mark holds a single starting point. They
    /// cover the copying and logging, which run inside the game's own physics time.
    /// </summary>
    private void Begin() { overhead.Start(); mark = GC.GetAllocatedBytesForCurrentThread(); }
    private void End() { overheadBytes += GC.GetAllocatedBytesForCurrentThread() - mark; overhead.Stop(); }

    /// <summary>Bytes the recording allocated on the main thread since the last call.</summary>
    public long TakeOverheadBytes()
    {
        long b = overheadBytes;
        overheadBytes = 0;
        return b;
    }
    private bool armed;
    private int frame;
    private double oursTotal, bareTotal;
    private long bareBytes, bareCountedSteps, bareSteps;
    private int windows;

    public BareReplay(Runtime runtime)
    {
        this.runtime = runtime;
        ours = runtime.Physics.JitterWorld;
        // Named handlers rather than lambdas, so that Detach can unsubscribe the very same
        // delegates.
        ours.PreStep += OnPreStepEvent;
        ours.PreSubStep += OnPreSubStepEvent;
        ours.PostSubStep += OnPostSubStepEvent;
        runtime.FrameEnded += OnFrameEnded;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        armed = frame == FirstWindowFrame;
    }

    private void OnPreStepEvent(TimeStep ts) => OnPreStep(ts.StepDt);
    private void OnPreSubStepEvent(TimeStep ts) => OnPreSubStep();
    private void OnPostSubStepEvent(TimeStep ts) => OnPostSubStep();

    public void Detach()
    {
        ours.PreStep -= OnPreStepEvent;
        ours.PreSubStep -= OnPreSubStepEvent;
        ours.PostSubStep -= OnPostSubStepEvent;
        runtime.FrameEnded -= OnFrameEnded;
        runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        // A half-recorded window is thrown away; one already closed stays in done, and Settle can
        // still use it.
        open?.Bare.Dispose();
        open = null;
    }

    /// <summary>Seconds the recording itself cost inside the frames since the last call (to take out of the game's figures).</summary>
    public double TakeOverhead()
    {
        // Resetting here makes the stopwatch a per-frame figure. OnFrameEnded subtracts its
        // reading from that frame's physics time, so a call skipped in one frame would have its
        // cost subtracted again in the next.
        double s = overhead.Elapsed.TotalSeconds;
        overhead.Reset();
        return s;
    }

    /// <summary>Bytes the bare world's steps allocated on the main thread per frame, over all windows (NaN: none compared).</summary>
    public double BareAllocPerFrame => windows == 0 || bareCountedSteps == 0 ? double.NaN
        : bareBytes / (double)bareCountedSteps * bareSteps / (windows * WindowFrames);

    /// <summary>Milliseconds per frame over all windows: the game's physics and the bare world's.</summary>
    public (double OursMs, double BareMs) Compare(string threads)
    {
        // No finished window means no figure, shown as NaN. Otherwise each counted window holds
        // exactly WindowFrames frames: two windows totalling 0.36 s give 0.36 * 1000 / 180 = 2 ms
        // per frame.
        if (windows == 0) return (double.NaN, double.NaN);
        int frames = windows * WindowFrames;
        return (oursTotal * 1000 / frames, bareTotal * 1000 / frames);
    }

    private void OnSceneLoaded(Scene scene)
    {
        // The bodies in the copy belong to the scene that has gone, so the recording cannot go on.
        open?.Bare.Dispose();
        open = null;
    }

    private void OnFrameEnded()
    {
        frame++;
        if (open != null)
        {
            // The recording runs inside the physics time, so its cost is taken out before the
            // frame is added.
            open.OursSeconds += runtime.LastPhysicsSeconds - overhead.Elapsed.TotalSeconds;
            if (++open.Frames >= WindowFrames)
            {
                done = open;
                open = null;
            }
        }
        // Arms at the end of frames 60, 210, 360 and so on, and the next step then opens the
        // window. The flag is worked out anew each frame, so if the following frame runs no step
        // the chance passes until the next multiple.
        armed = open == null && frame >= FirstWindowFrame && (frame - FirstWindowFrame) % WindowEvery == 0;
    }

    /// <summary>Steps the bare world through a window that has just closed; the bench calls it between frames, outside its timing.</summary>
    public void Settle()
    {
        var w = done;
        if (w == null) return;
        // Cleared first, so that a second call before another window closes does nothing.
        done = null;
        // Both totals and the window count move together or not at all; a rejected window is
        // merely disposed of.
        if (w.Steps.Count > 0 && !w.Changed)
        {
            bareTotal += StepBare(w);
            oursTotal += w.OursSeconds;
            windows++;
        }
        w.Bare.Dispose();
    }

    private void OnPreStep(float dt)
    {
        Begin();
        try { PreStep(dt); }
        finally { End(); }
    }

    private void PreStep(float dt)
    {
        // The copy is made before the step is logged, so the step that opens a window is also the
        // first one replayed.
        if (armed && open == null)
        {
            armed = false;
            open = Export();
        }
        if (open == null) return;
        // The thread count is kept with each step, because the replay has to run with the same
        // parallelism as the step it stands against.
        open.Steps.Add((dt, runtime.Physics.WorkerThreads));
        // Bodies that came or went during the window are not in the copy: such a window compares nothing.
        if (ours.RigidBodies.Count != open.BodyCount) open.Changed = true;
    }

    private void OnPreSubStep()
    {
        var w = open;
        if (w == null) return;
        Begin();
        // Added even when it stays empty: the replay pairs lists with sub-steps by position, and a
        // gap would shift the later changes.
        var changes = new List<Change>();
        for (int i = 0; i < w.Sources.Count; i++)
        {
            var b = w.Sources[i];
            // A body no longer valid is skipped, yet keeps its index so that the others still
            // match their copies.
            if (!b.IsValid) continue;
            // Kinematic bodies are driven by the velocity they are given, so it is logged whole in
            // each sub-step instead of as a difference.
            if (b.MotionType == MotionType.Kinematic) changes.Add(new Change(i, b.Velocity, b.AngularVelocity, true));
            else if (b.MotionType == MotionType.Dynamic)
            {
                // A body that left the last sub-step at 3 m/s and now moves at 5 m/s along the
                // same line got 2 m/s from outside the solver.
                var dv = b.Velocity - w.LastV[i];
                var dw = b.AngularVelocity - w.LastW[i];
                // The lengths are squared, so 1e-14 drops changes of up to 1e-7 in speed and keeps
                // untouched bodies out of the list.
                if (dv.LengthSquared() > 1e-14f || dw.LengthSquared() > 1e-14f) changes.Add(new Change(i, dv, dw, false));
            }
        }
        w.SubSteps.Add(changes);
        End();
    }

    private void OnPostSubStep()
    {
        var w = open;
        if (w == null) return;
        Begin();
        for (int i = 0; i < w.Sources.Count; i++)
        {
            var b = w.Sources[i];
            if (!b.IsValid) continue;
            // Taken after the solver has finished the sub-step, so that its own work does not show
            // up as an outside change in the next OnPreSubStep.
            w.LastV[i] = b.Velocity;
            w.LastW[i] = b.AngularVelocity;
        }
        End();
    }

    private double StepBare(Window w)
    {
        int sub = 0;
        var bare = w.Bare;
        void Apply(TimeStep ts)
        {
            if (sub >= w.SubSteps.Count) return;
            foreach (var c in w.SubSteps[sub++])
            {
                var b = w.Copies[c.Body];
                if (c.Set) { b.Velocity = c.Dv; b.AngularVelocity = c.Dw; continue; }
                b.Velocity += c.Dv;
                b.AngularVelocity += c.Dw;
                if (!b.IsActive) b.SetActivationState(true);
            }
        }
        bare.PreSubStep += Apply;
        // The bare world's first third of the window grows its pools from nothing (the copy starts empty): its
        // allocations count from then on, as the game's own count from its steady play.
        long a0 = 0;
        int step = 0, from = w.Steps.Count / 3;
        var watch = Stopwatch.StartNew();
        foreach (var (dt, threads) in w.Steps)
        {
            if (threads > 1)
            {
                var pool = Jitter2.Parallelization.ThreadPool.Instance;
                if (pool.ThreadCount != threads) pool.ChangeThreadCount(threads);
            }
            if (step++ == from) a0 = GC.GetAllocatedBytesForCurrentThread();
            bare.Step(dt, threads > 1);
        }
        watch.Stop();
        bareBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        bareCountedSteps += w.Steps.Count - from;
        bareSteps += w.Steps.Count;
        bare.PreSubStep -= Apply;
        return watch.Elapsed.TotalSeconds;
    }

    // ---- copying the world ----

    private Window Export()
    {
        // The order matters: bodies come first and fill Index, which the hinges below use to find
        // their copies.
        var w = new Window();
        var bare = new World
        {
            SolveMode = ours.SolveMode,
            SubstepCount = ours.SubstepCount,
            SolverIterations = ours.SolverIterations,
            AllowDeactivation = ours.AllowDeactivation,
            Gravity = ours.Gravity,
            EnableAuxiliaryContactPoints = ours.EnableAuxiliaryContactPoints,
            CcdIterations = ours.CcdIterations,
            CcdVelocityThreshold = ours.CcdVelocityThreshold,
            CcdRelaxationFactor = ours.CcdRelaxationFactor,
        };
        w.Bare = bare;
        var filter = new PlainLayerFilter { Table = runtime.Physics };
        bare.BroadPhaseFilter = filter;
        foreach (var src in ours.RigidBodies)
        {
            // The plain world has a null body of its own, to which Map sends hinges that are
            // attached to nothing.
            if (src == ours.NullBody) continue;
            var copy = bare.CreateRigidBody();
            foreach (var shape in src.Shapes)
            {
                if (shape is IColliderShape { Record.IsTrigger: true }) continue;
                var c = Clone(shape);
                if (c == null) continue;
                // Preserve leaves mass and inertia alone as shapes are added; dynamic bodies get
                // both from the source further down.
                copy.AddShape(c, MassInertiaUpdateMode.Preserve);
                // Keyed by the copy's shape id, since the filter sees the copied shapes and not
                // the game's.
                if (shape is IColliderShape cs) filter.Layers[c.ShapeId] = cs.Record.Layer;
            }
            if (src.MotionType == MotionType.Dynamic)
            {
                var inv = src.InverseInertia;
                // The body exposes the inverse inertia while SetMassInertia takes the inertia
                // itself, so it is inverted back. Copying it, rather than deriving it from the
                // shapes, keeps any mass distribution the game has set.
                JSymmetricMatrix.Inverse(inv, out var inertia);
                copy.SetMassInertia(inertia, src.Mass);
            }
            copy.MotionType = src.MotionType;
            copy.Position = src.Position;
            copy.Orientation = src.Orientation;
            copy.Friction = src.Friction;
            copy.Restitution = src.Restitution;
            copy.Damping = src.Damping;
            copy.AffectedByGravity = src.AffectedByGravity;
            copy.EnableCcd = src.EnableCcd;
            copy.EnableGyroscopicForces = src.EnableGyroscopicForces;
            copy.DeactivationTime = src.DeactivationTime;
            copy.DeactivationThreshold = src.DeactivationThreshold;
            if (src.MotionType != MotionType.Static)
            {
                copy.Velocity = src.Velocity;
                copy.AngularVelocity = src.AngularVelocity;
            }
            // Set after the velocities, so that the copy ends up awake or asleep as the source is,
            // whatever the setters above did.
            copy.SetActivationState(src.IsActive);
            // The index is read before the body is added to the lists, so it is the position both
            // entries are about to take.
            w.Index[src] = w.Sources.Count;
            w.Sources.Add(src);
            w.Copies.Add(copy);
        }
        // Counts the same collection that PreStep compares against, including bodies this loop
        // passed over.
        w.BodyCount = ours.RigidBodies.Count;
        w.LastV = new JVector[w.Sources.Count];
        w.LastW = new JVector[w.Sources.Count];
        for (int i = 0; i < w.Sources.Count; i++)
        {
            if (w.Sources[i].MotionType == MotionType.Static) continue;
            // The copies start with these same velocities, so the first sub-step's differences
            // hold just what happened after the copy.
            w.LastV[i] = w.Sources[i].Velocity;
            w.LastW[i] = w.Sources[i].AngularVelocity;
        }
        // A missing body, the game's null body and a body without a copy all become the plain
        // world's null body, which ties the hinge to the world.
        RigidBody Map(RigidBody? b) => b == null || b == ours.NullBody || !w.Index.TryGetValue(b, out int i) ? bare.NullBody : w.Copies[i];
        foreach (var h in runtime.Physics.HingeStates)
        {
            var a = Map(h.A.J);
            var b = Map(h.B?.J);
            var anchor = h.Joint.Transform.TransformPoint(h.Joint.Anchor);
            var axis = h.WorldAxis;
            // The two limits may come in either order: 30 and -10 become the range -10 to 30. With
            // limits off the hinge turns freely.
            var limit = h.LimitsOn
                ? AngularLimit.FromDegree(MathF.Min(h.AppliedLimits.min, h.AppliedLimits.max), MathF.Max(h.AppliedLimits.min, h.AppliedLimits.max))
                : AngularLimit.Full;
            var j = new JHingeJoint(bare, b, a, new JVector(anchor.X, anchor.Y, anchor.Z), new JVector(axis.X, axis.Y, axis.Z), limit, JointDrive.None);
            j.HingeAngle.Softness = PhysicsWorld.HingeSoftness;
            j.BallSocket.Softness = PhysicsWorld.HingeSoftness;
            j.HingeAngle.LimitSoftness = 0.0001f;
            j.HingeAngle.LimitBias = 0.6f;
            // A hinge to the world has no second body whose contacts would need suppressing.
            if (b != bare.NullBody) filter.Jointed.Add(Key(a, b));
        }
        return w;
    }

    /// <summary>
    /// Puts the smaller id first, so that bodies 7 and 3 give (3, 7) whichever way round they are
    /// passed.
    /// </summary>
    private static (ulong, ulong) Key(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    /// <summary>
    /// Builds new shape objects, so that the plain world does not take over shapes attached to the
    /// game's bodies. A transformed shape is cloned through its inner shape, and an unknown kind
    /// gives null, which the caller leaves out.
    /// </summary>
    private static RigidBodyShape? Clone(RigidBodyShape s) => s switch
    {
        TransformedShape t => Clone(t.OriginalShape) is { } inner ? new TransformedShape(inner, t.Translation, t.Transformation) : null,
        BoxShape b => new BoxShape(b.Size),
        SphereShape sp => new SphereShape(sp.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        CylinderShape cy => new CylinderShape(cy.Height, cy.Radius),
        ConvexHullShape h => h.Clone(),
        TriangleShape tr => new TriangleShape(tr.Mesh, tr.Index),
        _ => null,
    };

    /// <summary>What any Jitter2 user with layers writes: a layer table and no contacts between hinged bodies.</summary>
    private sealed class PlainLayerFilter : IBroadPhaseFilter
    {
        public readonly Dictionary<ulong, int> Layers = new();
        public readonly HashSet<(ulong, ulong)> Jointed = new();
        public PhysicsWorld? Table;

        /// <summary>
        /// Returns false to drop a pair before contacts are computed. The pair must include an
        /// awake body and a dynamic one, be allowed by the layer table and not be hinged together;
        /// a shape with no recorded layer passes the table test.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            var ja = sa.RigidBody;
            var jb = sb.RigidBody;
            if (!ja.Data.IsActive && !jb.Data.IsActive) return false;
            if (ja.Data.MotionType != MotionType.Dynamic && jb.Data.MotionType != MotionType.Dynamic) return false;
            if (Layers.TryGetValue(sa.ShapeId, out int la) && Layers.TryGetValue(sb.ShapeId, out int lb) && Table != null && !Table.GetCollision(la, lb)) return false;
            return Jointed.Count == 0 || !Jointed.Contains(Key(ja, jb));
        }
    }
}
