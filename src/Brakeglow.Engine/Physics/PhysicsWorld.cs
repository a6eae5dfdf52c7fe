using System.Numerics;
using Brakeglow.Engine.Scenes;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brakeglow.Engine.Physics;

/// <summary>
/// The rigid-body world of a runtime (over Jitter2, which no other folder sees). Each fixed step:
/// pending collider and body changes are applied; transforms moved by code move their bodies;
/// the world steps (with sub-steps, wheels and hinge springs acting on each); transforms follow the
/// bodies; then trigger exits, trigger enters and collision enters are delivered, each in a fixed order.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Runtime runtime;
    private World world;

    private readonly List<BodyState> bodies = new();
    private bool bodyOrderDirty;
    private readonly List<BodyState> dirtyBodies = new();
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<ColliderRecord> statics = new();
    private readonly List<BodyState> kinematics = new();
    private readonly List<BodyState> pendingForces = new();
    private readonly List<WheelCollider> pendingWheels = new();
    private readonly List<BodyState> wheelBodies = new();
    private readonly List<HingeJoint> pendingHinges = new();
    private readonly List<HingeState> hinges = new();
    private readonly HashSet<long> jointedPairs = new();
    private readonly Dictionary<ulong, ColliderRecord> shapeOwners = new();
    private int nextBodyId = 1;
    private int nextColliderId = 1;
    private int subStepIndex;
    private bool stepping;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world = NewWorld(null);
        rayPre = RayPre;
        wheelPre = WheelPre;
        collectProxy = new List<Jitter2.Collision.IDynamicTreeProxy>();
    }

    private World NewWorld(World? settings)
    {
        var made = new World();
        // The regular solver orders contacts by Jitter's broadphase hash, whose seed changes from process
        // to process: a run and its replay would part ways. Island order with sorted contacts does not.
        made.SolveMode = SolveMode.Deterministic;
        made.SubstepCount = settings?.SubstepCount ?? 2;
        made.SolverIterations = settings?.SolverIterations ?? (6, 2);
        // Items sweep while they fall into a case. Jitter sweeps every such pair moving faster than 0.1 m/s,
        // four passes a step, which made a landing load's frames ten times the usual. Below 1 m/s a body
        // moves under 2 cm a step, far less than any collider's half thickness, and one pass finds the
        // falling item's first contact, which is the one that matters.
        made.CcdVelocityThreshold = settings?.CcdVelocityThreshold ?? 1f;
        made.CcdIterations = settings?.CcdIterations ?? 1;
        if (settings != null)
        {
            made.Gravity = settings.Gravity;
            made.AllowDeactivation = settings.AllowDeactivation;
        }
        made.BroadPhaseFilter = new LayerFilter(this);
        made.NarrowPhaseFilter = new ContactFilter(this, made.NarrowPhaseFilter);
        made.PreSubStep += OnPreSubStep;
        return made;
    }

    /// <summary>
    /// Between scenes, when nothing is left in the world: starts a new one with the same settings. What a
    /// scene's physics does then depends on that scene alone, not on the scenes played before it (Jitter's
    /// own lists and trees keep the order of everything ever added and removed), so a scene replays the same
    /// from its own start as in the run that played it.
    /// </summary>
    internal void Renew()
    {
        if (stepping) return;
        // The scene just unloaded left its removals pending: apply them now.
        Flush();
        if (bodies.Count > 0 || statics.Count > 0 || kinematics.Count > 0 || hinges.Count > 0 || wheelBodies.Count > 0 || shapeOwners.Count > 0)
            return;
        var old = world;
        world = NewWorld(old);
        // Its buffers are unmanaged memory.
        old.Dispose();
        subStepIndex = 0;
        // What is still to be told concerns colliders that are gone with their scene.
        removalExits.Clear();
        triggerExits.Clear();
        triggerEnters.Clear();
        collisionEnters.Clear();
        collisionPairs.Clear();
        touchingTriggers.Clear();
        buildingTriggers.Clear();
    }

    /// <summary>The physics world itself, for the bench's bare comparison.</summary>
    internal World JitterWorld => world;

    /// <summary>The hinges made so far, for the bench's bare comparison.</summary>
    internal IReadOnlyList<HingeState> HingeStates => hinges;

    /// <summary>Fixed step of the last step (for drag conversion).</summary>
    internal float StepSeconds { get; private set; } = 1f / 60f;

    /// <summary>Bodies of rigid-body components in the world (for the run report).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Static colliders in the world.</summary>
    public int StaticColliderCount => statics.Count;

    public Vector3 Gravity
    {
        get => world.Gravity.ToN();
        set => world.Gravity = value.ToJ();
    }

    /// <summary>Sub-steps per fixed step (2 keeps small loose boxes inside a thin case floor at 1/60 s).</summary>
    public int SubstepCount { get => world.SubstepCount; set => world.SubstepCount = Math.Max(1, value); }

    /// <summary>Velocity and relaxation iterations per sub-step.</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => world.SolverIterations;
        set => world.SolverIterations = value;
    }

    /// <summary>
    /// Relative surface speed, m/s, below which a pair with a swept body (<see cref="Rigidbody.ContinuousCollision"/>)
    /// is not swept: slower than this a body moves less in a step than any collider's half thickness.
    /// </summary>
    public float SweepSpeedThreshold
    {
        get => world.CcdVelocityThreshold;
        set => world.CcdVelocityThreshold = Math.Max(0, value);
    }

    /// <summary>Sweep passes per step for swept bodies (each finds the collisions the last one's responses caused).</summary>
    public int SweepPasses
    {
        get => world.CcdIterations;
        set => world.CcdIterations = Math.Max(1, value);
    }

    /// <summary>Lets resting bodies sleep; a sleeping body keeps its trigger contacts.</summary>
    public bool AllowSleeping { get => world.AllowDeactivation; set => world.AllowDeactivation = value; }

    /// <summary>
    /// Threads the world steps on, the calling one included: 1 (the default) keeps every step on the
    /// calling thread; 0 chooses from the awake bodies and the machine (<see cref="AutoThreads"/>); a larger
    /// number asks for that many. Each island is still solved in one fixed order, so the results are the
    /// same on any thread count, bit for bit.
    /// </summary>
    public int Threads
    {
        get => threads;
        set => threads = Math.Max(0, value);
    }

    private int threads = 1;

    /// <summary>Steps on more than one thread when it pays (<see cref="Threads"/> 0), or on one (1).</summary>
    public bool MultiThreaded
    {
        get => threads != 1;
        set => threads = value ? 0 : 1;
    }

    /// <summary>Threads the last step ran on (1: the calling thread alone).</summary>
    public int WorkerThreads { get; private set; } = 1;

    /// <summary>
    /// The thread count chosen for <paramref name="activeBodies"/> awake bodies on a machine of
    /// <paramref name="cores"/> cores. The game's load is one island (the case, its items and the truck
    /// hinged together), which the deterministic solver keeps on one thread, so more threads only share
    /// the collision work; below a few hundred awake bodies the hand-offs cost more than they save, and
    /// workers that wait for the next hand-off burn a core each.
    /// </summary>
    public static int AutoThreads(int activeBodies, int cores)
    {
        if (cores < 4 || activeBodies < AutoThreadsFromBodies) return 1;
        return Math.Clamp(activeBodies / AutoThreadsFromBodies + 1, 2, Math.Min(4, cores / 2));
    }

    /// <summary>Awake bodies from which <see cref="AutoThreads"/> uses a second thread.</summary>
    public const int AutoThreadsFromBodies = 600;

    // Jitter's worker pool is one per process: worlds of several runtimes (tests side by side) take turns with it.
    private static readonly ReaderWriterLockSlim PoolGate = new();

    /// <summary>Keeps the kinematic list (in body order) in step with a motion type changed at run time.</summary>
    internal void TrackKinematic(BodyState s)
    {
        if (s.Removed) return;
        int at = kinematics.BinarySearch(s, BodyOrder.Instance);
        bool kinematic = s.J.MotionType == MotionType.Kinematic;
        if (kinematic && at < 0) kinematics.Insert(~at, s);
        else if (!kinematic && at >= 0) kinematics.RemoveAt(at);
    }

    private sealed class BodyOrder : IComparer<BodyState>
    {
        public static readonly BodyOrder Instance = new();
        public int Compare(BodyState? a, BodyState? b) => a!.Id.CompareTo(b!.Id);
    }

    internal void MarkBody(BodyState s)
    {
        if (s.Dirty || s.Removed) return;
        s.Dirty = true;
        dirtyBodies.Add(s);
    }

    internal void MarkCollider(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        dirtyColliders.Add(c);
    }

    internal void PendForces(BodyState s) => pendingForces.Add(s);

    internal void AddWheel(WheelCollider w)
    {
        if (w.Body == null && !pendingWheels.Contains(w)) pendingWheels.Add(w);
    }

    internal void RemoveWheel(WheelCollider w)
    {
        pendingWheels.Remove(w);
        var b = w.Body;
        if (b == null) return;
        b.Wheels.Remove(w);
        if (b.Wheels.Count == 0) wheelBodies.Remove(b);
        w.Body = null;
        w.Grounded = false;
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    // ---- applying changes ----

    // ---- the step ----

    /// <summary>Advances the world by one fixed step and delivers trigger and collision calls.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0) return;
        if (MathF.Abs(dt - StepSeconds) > 1e-7f)
        {
            StepSeconds = dt;
            foreach (var b in bodies) b.ApplyDamping();
        }
        Flush();
        SyncFromTransforms(dt);
        PrepareWheels();
        BeginContacts();
        subStepIndex = 0;
        stepping = true;
        try
        {
            int n = threads == 0 ? AutoThreads(ActiveBodies(), Environment.ProcessorCount) : threads;
            WorkerThreads = n;
            if (n <= 1)
            {
                // A step on one thread still parks the shared workers at its end once the pool exists, so
                // it must never overlap a step on the workers; one-thread steps may overlap each other.
                PoolGate.EnterReadLock();
                try { world.Step(dt, false); }
                finally { PoolGate.ExitReadLock(); }
            }
            else
            {
                PoolGate.EnterWriteLock();
                try
                {
                    var pool = Jitter2.Parallelization.ThreadPool.Instance;
                    if (pool.ThreadCount != n) pool.ChangeThreadCount(n);
                    world.Step(dt, true);
                }
                finally { PoolGate.ExitWriteLock(); }
            }
        }
        finally { stepping = false; }
        KinematicTriggers();
        EndContacts();
        SyncToTransforms();
        Deliver();
    }

    private int ActiveBodies()
    {
        int n = 0;
        for (int i = 0; i < bodies.Count; i++) if (bodies[i].J.IsActive) n++;
        return n;
    }

    private void SyncFromTransforms(float dt)
    {
        for (int i = 0; i < statics.Count; i++)
        {
            var rec = statics[i];
            var t = rec.Collider.Transform;
            if (t.Version == rec.TransformVersion) continue;
            rec.TransformVersion = t.Version;
            if (t.LossyScale != rec.Scale) { MarkCollider(rec.Collider); continue; }
            rec.J.Position = t.Position.ToJ();
            rec.J.Orientation = t.Rotation.ToJ();
        }
        if (dirtyColliders.Count > 0) Flush();

        float invDt = 1f / dt;
        for (int i = 0; i < bodies.Count; i++)
        {
            var s = bodies[i];
            var t = s.Rb.Transform;
            bool kinematic = s.J.MotionType == MotionType.Kinematic;
            if (t.Version == s.TransformVersion)
            {
                if (kinematic && s.KinematicDriven)
                {
                    s.J.Velocity = JVector.Zero;
                    s.J.AngularVelocity = JVector.Zero;
                    s.KinematicDriven = false;
                }
                continue;
            }
            if (t.LossyScale != s.Scale) { s.TransformVersion = t.Version; Rebuild(s); continue; }
            // A dynamic body keeps its world pose when only an object above it was moved: the step puts
            // its transform back where the body is.
            if (!kinematic && t.OwnVersion == s.OwnVersion) continue;
            s.TransformVersion = t.Version;
            s.OwnVersion = t.OwnVersion;
            var rot = t.Rotation;
            var target = t.Position + Vector3.Transform(s.Com, rot);
            if (kinematic)
            {
                var delta = target - s.J.Position.ToN();
                if (delta.LengthSquared() > 4f)
                {
                    s.J.Position = target.ToJ();
                    s.J.Orientation = rot.ToJ();
                    s.J.Velocity = JVector.Zero;
                    s.J.AngularVelocity = JVector.Zero;
                    continue;
                }
                s.J.Velocity = (delta * invDt).ToJ();
                var q = Quaternion.Normalize(rot * Quaternion.Inverse(s.J.Orientation.ToN()));
                if (q.W < 0) q = -q;
                float sinHalf = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
                var w = Vector3.Zero;
                if (sinHalf > 1e-7f)
                {
                    float angle = 2f * MathF.Atan2(sinHalf, q.W);
                    w = new Vector3(q.X, q.Y, q.Z) / sinHalf * (angle * invDt);
                }
                s.J.AngularVelocity = w.ToJ();
                s.KinematicDriven = true;
                s.J.SetActivationState(true);
            }
            else
            {
                s.J.Position = target.ToJ();
                s.J.Orientation = rot.ToJ();
                s.J.SetActivationState(true);
            }
        }
    }

    private void SyncToTransforms()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var s = bodies[i];
            var t = s.Rb.Transform;
            if (!s.J.IsActive && t.Version == s.TransformVersion) continue;
            var rot = s.J.Orientation.ToN();
            var pos = s.J.Position.ToN() - Vector3.Transform(s.Com, rot);
            t.SetPositionAndRotation(pos, rot);
            s.TransformVersion = t.Version;
            s.OwnVersion = t.OwnVersion;
        }
    }

    private void OnPreSubStep(TimeStep ts)
    {
        float subDt = ts.SubstepDt;
        int substeps = world.SubstepCount;
        bool first = subStepIndex == 0;
        bool last = subStepIndex == substeps - 1;
        subStepIndex++;
        if (pendingForces.Count > 0)
        {
            for (int i = 0; i < pendingForces.Count; i++) pendingForces[i].ApplyPending(subDt, first, last);
            if (last) pendingForces.Clear();
        }
        for (int i = 0; i < hinges.Count; i++) hinges[i].SubStep(subDt);
        for (int i = 0; i < wheelBodies.Count; i++) StepWheels(wheelBodies[i], subDt);
    }
}
