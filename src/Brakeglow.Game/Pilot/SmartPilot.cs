using System.Numerics;

namespace Brakeglow.Game.Pilot;

/// <summary>
/// Plays a level like a careful player, through the controls at their screen positions. Before the run
/// it buys an upgrade now and then (when the money is over twice its price, taking balance, capacity
/// and size in turn), continues, holds an offer card until the case is full and presses start. On the
/// road it holds the throttle and lifts it when it reads trouble ahead on the screen: a curve too sharp
/// for its speed, a closed door it would reach before it opens, and a crossing whose train, traffic car
/// or pendulum weight would be on the road while the truck passes; it presses again once that is clear.
/// It leaves the win or fail panel through next or retry.
/// </summary>
public sealed class SmartPilot : IPilot
{
    /// <summary>Sideways acceleration the truck is trusted to hold in a curve, m/s².</summary>
    public float CurveGrip { get; init; } = 3.2f;

    /// <summary>Deceleration planned with when lifting, m/s² (the truck brakes harder than this).</summary>
    public float PlanBrake { get; init; } = 4f;

    /// <summary>Deceleration the truck surely reaches; a stop that needs more is not tried.</summary>
    public float MaxBrake { get; init; } = 7f;

    /// <summary>Acceleration assumed from a press, m/s², and the speed it is assumed to reach.</summary>
    public float Accel { get; init; } = 4f;

    /// <summary>Speed a careful player breaks through a barrier at, m/s: the jolt then keeps the load in.</summary>
    public const float BarrierSpeed = 10f;
    public float TopSpeed { get; init; } = 26f;

    /// <summary>Seconds of room kept on each side of a hazard's busy time.</summary>
    public float TimeMargin { get; init; } = 0.6f;

    /// <summary>Diagnostic lines (distance, speed, decisions) while driving; null writes none.</summary>
    public Action<string>? Trace { get; set; }

    /// <summary>Seconds the pilot looks at the win or fail panel before it leaves (0: at once), as a player would.</summary>
    public float EndPanelDwell
    {
        get => pointer.EndPanelDwell;
        set => pointer.EndPanelDwell = value;
    }

    public string Name => "smart";

    private readonly PilotPointer pointer = new();
    private bool boughtThisScene;
    private int upgradeTurn;
    private Road? road;
    private double lastSwitch, waitingSince;
    private object? pushing;
    private RectTransform? heldCard;
    private string reason = "";
    private double nextTrace;

    // The panels and the truck of the scene, found once: a search of every object a frame cost more than the pilot's own work.
    private UIManager? cachedUi;
    private TruckController? cachedTruck;

    private static bool Live(Behaviour? b) => b is { IsDestroyed: false, Enabled: true } && b.GameObject.IsLive;

    public InputFrame Poll(Runtime runtime)
    {
        double now = runtime.Clock.UnscaledTime;
        var early = pointer.Begin(runtime, now, out bool newScene);
        if (newScene)
        {
            boughtThisScene = false;
            road = null;
            waitingSince = double.PositiveInfinity;
            pushing = null;
            heldCard = null;
            cachedUi = null;
            cachedTruck = null;
        }
        if (early != null) return early.Value;

        var ui = Live(cachedUi) ? cachedUi : cachedUi = runtime.FindObjectOfType<UIManager>();
        var truck = Live(cachedTruck) ? cachedTruck : cachedTruck = runtime.FindObjectOfType<TruckController>();
        if (ui == null || truck == null) return pointer.Held ? pointer.Up() : pointer.Still();
        var c = ui.pilotControls;
        road ??= Road.Read(runtime, ui);
        road?.Observe(runtime);

        if (truck.gameStarted && !truck.gameOver) return Drive(runtime, truck);
        if (Trace != null && now >= nextTrace)
        {
            nextTrace = now + 2;
            Trace($"t={now:0.0} panels: start={PilotControls.IsPressable(c.startButton)} continue={PilotControls.IsPressable(c.continueButton)} " +
                  $"card={c.FirstPressableCard() != null} next={PilotControls.IsPressable(c.nextButton)} retry={PilotControls.IsPressable(c.retryButton)} " +
                  $"held={pointer.Held} over={truck.gameOver} waiting={truck.IsWaiting}");
        }
        if (pointer.EndOrStart(now, truck, c) is { } panel) return panel;
        if (!pointer.Held && PilotControls.IsPressable(c.continueButton))
        {
            if (!boughtThisScene && Upgrade(c) is { } upgrade)
            {
                boughtThisScene = true;
                return pointer.TapFirst(now, upgrade);
            }
            return pointer.TapFirst(now, c.continueButton);
        }
        var card = c.FirstPressableCard();
        // The first two-kind offer stops the fill halfway and hands over to the other card: let go of this one.
        if (pointer.Held) return heldCard != null && card != null && card != heldCard ? pointer.Up() : pointer.Still();
        if (card != null && pointer.TapReady(now))
        {
            heldCard = card;
            pointer.Position = PilotControls.ScreenCentre(card);
            return pointer.Down();
        }
        return pointer.Still();
    }

    // The next upgrade in turn when it costs under half the money, once per visit of the panel.
    private RectTransform? Upgrade(PilotControls c)
    {
        var db = Database.Instance;
        if (db == null) return null;
        var inc = db.GetIncrementalData();
        int money = db.GetGameplayData().totalMoney;
        var choices = new (RectTransform? control, int price)[]
        {
            (c.upgradeBalance, inc.balanceBaseCost), (c.upgradeCapacity, inc.capacityBaseCost), (c.upgradeSize, inc.sizeBaseCost),
        };
        for (int k = 0; k < choices.Length; k++)
        {
            var (control, price) = choices[(upgradeTurn + k) % choices.Length];
            if (price <= 0 || money <= 2L * price || !PilotControls.IsPressable(control)) continue;
            upgradeTurn = (upgradeTurn + k + 1) % choices.Length;
            return control;
        }
        return null;
    }

    private InputFrame Drive(Runtime runtime, TruckController truck)
    {
        pointer.Position = new Vector2(runtime.Rendering.ScreenWidth * 0.5f, runtime.Rendering.ScreenHeight * 0.6f);
        // A hint froze the game: it waits for the finger to lift.
        if (runtime.Clock.TimeScale == 0f) return pointer.Held ? pointer.Up() : pointer.Still();
        var rb = truck.truckRigidBody;
        if (road == null || rb == null) return pointer.Held ? pointer.Still() : pointer.Down();

        bool go = road.ShouldDrive(runtime, rb, this, out string why);
        double now = runtime.Clock.Time;
        if (Trace != null && now >= nextTrace)
        {
            nextTrace = now + 0.5;
            Trace($"t={now:0.0} s={road.DistanceOf(rb.Position):0.0} v={rb.Velocity.Length():0.0} pointer.Held={pointer.Held} {why}");
        }
        // Short presses and lifts only chatter: keep each state a moment.
        if (rb.Velocity.Length() > 2.5f || double.IsPositiveInfinity(waitingSince)) waitingSince = now;
        if (go == pointer.Held || now - lastSwitch < 0.12) return pointer.Still();
        lastSwitch = now;
        reason = why;
        Trace?.Invoke($"t={now:0.0} {(go ? "press" : "lift")}: {why}");
        return go ? pointer.Down() : pointer.Up();
    }


    // ------------------------------------------------------------------ reading the road

    /// <summary>What the pilot knows of one level's road: the curve speed limits and the hazards along it.</summary>
    private sealed class Road
    {
        private const float Step = 1f;
        private const float TruckFront = 4f, TruckRear = 4f, TruckHalfWidth = 1.4f;

        private readonly SplineComputer spline;
        private readonly float length;
        private float[] curveLimit = Array.Empty<float>();
        private float grip = -1f;
        private readonly List<Hazard> hazards = new();

        private Road(SplineComputer spline)
        {
            this.spline = spline;
            length = spline.Length;
        }

        public static Road? Read(Runtime runtime, UIManager ui)
        {
            var spline = ui.roadSpline;
            if (spline == null || spline.Length <= 1f) return null;
            var road = new Road(spline);
            double t = runtime.Clock.Time;
            foreach (var crossing in runtime.FindObjectsOfType<TrainController>()) road.hazards.Add(new TrainHazard(road, crossing, t));
            foreach (var group in runtime.FindObjectsOfType<TrafficController>()) road.hazards.Add(new TrafficHazard(road, group, t));
            foreach (var pendulum in runtime.FindObjectsOfType<Pendulum>()) road.hazards.Add(new PendulumHazard(road, pendulum));
            foreach (var door in runtime.FindObjectsOfType<OpenDoor>()) road.hazards.Add(new DoorHazard(road, door));
            foreach (var barrier in runtime.FindObjectsOfType<BarrierDestructor>()) road.hazards.Add(new SlowHazard("barrier", road, barrier.GameObject, BarrierSpeed));
            return road;
        }

        public float DistanceOf(Vector3 p) => (float)(spline.Project(p) * length);

        public void Observe(Runtime runtime)
        {
            foreach (var h in hazards) h.Observe(runtime);
        }

        // Speed the curvature allows at each metre: v² · k ≤ grip.
        private void BuildCurveLimits(float g)
        {
            grip = g;
            int n = (int)(length / Step) + 1;
            curveLimit = new float[n];
            const float half = 4f;
            for (int i = 0; i < n; i++)
            {
                float d = i * Step;
                var a = Flat(spline.Curve.TangentAtDistance(Math.Clamp(d - half, 0f, length)));
                var b = Flat(spline.Curve.TangentAtDistance(Math.Clamp(d + half, 0f, length)));
                float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
                float k = angle / (2 * half);
                curveLimit[i] = k < 1e-4f ? 99f : MathF.Sqrt(g / k);
            }
        }

        private static Vector3 Flat(Vector3 v)
        {
            v.Y = 0;
            return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
        }

        public bool ShouldDrive(Runtime runtime, Rigidbody rb, SmartPilot p, out string why)
        {
            if (grip != p.CurveGrip) BuildCurveLimits(p.CurveGrip);
            float s = DistanceOf(rb.Position);
            float v = rb.Velocity.Length();
            double now = runtime.Clock.Time;

            // Curves: the speed at every metre ahead must be reachable by lifting from here.
            float look = v * v / (2 * p.PlanBrake) + 15f;
            for (float x = 0; x <= look; x += Step)
            {
                int i = (int)((s + TruckFront + x) / Step);
                if (i < 0 || i >= curveLimit.Length) break;
                float limit = curveLimit[i];
                if (v * v > limit * limit + 2 * p.PlanBrake * x)
                {
                    why = $"curve {x:0}m ahead allows {limit:0.0} m/s";
                    return false;
                }
            }

            foreach (var h in hazards)
            {
                float ahead = h.Start - TruckFront - s;
                if (ahead < -(h.End - h.Start) - TruckFront - TruckRear || ahead > 160f) continue;
                if (h is SlowHazard slow)
                {
                    if (slow.Closed && ahead > 0 && v > slow.ApproachSpeed && ahead < (v * v - slow.ApproachSpeed * slow.ApproachSpeed) / (2 * p.PlanBrake) + 5f)
                    {
                        why = $"{slow.Name} {ahead:0}m ahead, slowing to {slow.ApproachSpeed:0} m/s";
                        return false;
                    }
                    continue;
                }
                // A pendulum is passed at speed: wait well short of it, so the run-up carries the truck through a gap.
                float stopRoom = ahead - (h is PendulumHazard ? 20f : 1.5f);
                // Too late to stop without braking into the crossing: carry on through.
                if (stopRoom < 0 || v * v > 2 * p.MaxBrake * stopRoom) continue;
                // From a standstill under a pendulum the full margin never fits between two swings: take a tighter gap,
                // and after a long wait any gap at all.
                bool stopped = v < 2.5f;
                float margin = h is PendulumHazard && stopped ? 0.15f : p.TimeMargin;
                if (stopped && now - p.waitingSince > 12) margin = 0f;
                // A pendulum that has swung down to hanging over the road never clears: push past it after a while,
                // as a player would; anything else gets the benefit of the doubt after a long wait.
                if (ReferenceEquals(h, p.pushing)) continue;
                if (stopped && now - p.waitingSince > (h is PendulumHazard ? 16 : 30))
                {
                    p.pushing = h;
                    continue;
                }
                double tIn = p.TimeToCover(Math.Max(0f, ahead), v) - margin;
                double tOut = p.TimeToCover(Math.Max(0f, h.End - s + TruckRear), v) + margin;
                if (h.Busy(runtime, now + Math.Max(0, tIn), now + tOut) is { } detail)
                {
                    // Lift once the stop is needed (and stay lifted while it is busy); farther away keep the pace,
                    // and creep up to the line when the truck has stopped short of it.
                    bool waiting = !p.pointer.Held && p.reason.StartsWith(h.Name, StringComparison.Ordinal);
                    bool creep = v < 2.5f && stopRoom > 6f;
                    if (!creep && (waiting || v * v >= 2 * p.PlanBrake * (stopRoom - Math.Max(3f, v * 0.4f)) || v < 2.5f))
                    {
                        why = $"{h.Name} {ahead:0}m ahead busy ({detail}) for [{tIn:0.0}, {tOut:0.0}]";
                        return false;
                    }
                }
            }
            why = "clear";
            return true;
        }

        // ------------------------------------------------------------------ hazards

        private abstract class Hazard
        {
            protected Hazard(string name) => Name = name;
            public string Name { get; }
            /// <summary>Road distances where the hazard's danger zone begins and ends.</summary>
            public float Start { get; protected set; }
            public float End { get; protected set; }
            public virtual void Observe(Runtime runtime) { }
            /// <summary>Whether the hazard is on the road at any scaled time in [from, to].</summary>
            public abstract string? Busy(Runtime runtime, double from, double to);
        }

        /// <summary>Something that runs across the road along a line: a train or traffic cars.</summary>
        private abstract class CrossingHazard : Hazard
        {
            protected readonly Vector3 centre;
            protected Vector3 across;
            protected readonly float halfZone;

            protected CrossingHazard(string name, Road road, Transform at, Vector3 across, float halfOnRoad) : base(name)
            {
                centre = at.Position;
                this.across = Flat(across);
                float s = road.DistanceOf(centre);
                var roadDir = Flat(road.spline.Curve.TangentAtDistance(s));
                float sin = MathF.Max(0.35f, MathF.Abs(Cross(roadDir, this.across)));
                // The truck keeps to the road's middle: a crosser is clear once it is this far along its line.
                halfZone = (TruckHalfWidth + 1.2f) / sin;
                // The stretch of road the crosser's path covers.
                float along = halfOnRoad / sin;
                Start = s - along;
                End = s + along;
            }

            private static float Cross(Vector3 a, Vector3 b) => a.X * b.Z - a.Z * b.X;

            /// <summary>
            /// Busy window of a body <paramref name="bodyLength"/> long whose front is <paramref name="front"/> metres
            /// along the line, moving at <paramref name="speed"/> and speeding up to <paramref name="top"/> at between
            /// <paramref name="slowAccel"/> and <paramref name="fastAccel"/>.
            /// </summary>
            protected (double from, double to) Window(float front, float bodyLength, float speed, float top, float fastAccel, float slowAccel)
            {
                float tail = front - bodyLength;
                if (tail > halfZone) return (double.PositiveInfinity, double.NegativeInfinity);
                double a = front >= -halfZone ? 0 : Cover(-halfZone - front, speed, top, fastAccel);
                double b = Cover(halfZone - tail, speed, top, slowAccel);
                return (a, Math.Min(b, 60));
            }

            private static double Cover(float distance, float v, float top, float accel)
            {
                if (distance <= 0) return 0;
                v = Math.Max(0f, v);
                if (accel <= 0 || v >= top) return distance / Math.Max(0.3f, v);
                float toTop = (top * top - v * v) / (2 * accel);
                if (distance <= toTop) return (-v + MathF.Sqrt(v * v + 2 * accel * distance)) / accel;
                return (top - v) / accel + (distance - toTop) / top;
            }

            protected float Along(Vector3 p) => Vector3.Dot(p - centre, across);
        }

        private sealed class TrainHazard : CrossingHazard
        {
            private readonly TrainController crossing;
            private readonly Locomotive? loco;
            private readonly float trainLength, startFront;
            private bool wasActive;
            private double nextDeparture;

            public TrainHazard(Road road, TrainController crossing, double now)
                : base("train", road, crossing.Transform, crossing.train.Forward, 2f)
            {
                this.crossing = crossing;
                loco = crossing.train.GameObject.GetComponent<Locomotive>();
                int wagons = 0;
                for (int i = 0; i < crossing.train.ChildCount; i++)
                    if (crossing.train.GetChild(i).Name.StartsWith("Wagon", StringComparison.Ordinal)) wagons++;
                trainLength = 10f + wagons * 10f;
                startFront = Along(crossing.train.Position) + 5f;
                nextDeparture = now + Frequency();
            }

            private static float Frequency() => Database.Instance?.GetObstacleData().locomotiveGenerateFrequency ?? 10f;
            private static float Speed() => Database.Instance?.GetObstacleData().locomotiveSpeed ?? 20f;

            public override void Observe(Runtime runtime)
            {
                bool active = crossing.train.GameObject.ActiveSelf;
                if (wasActive && !active) nextDeparture = runtime.Clock.Time + Frequency();
                wasActive = active;
            }

            public override string? Busy(Runtime runtime, double from, double to)
            {
                double now = runtime.Clock.Time;
                float speed = Math.Max(1f, Speed());
                (double a, double b) w;
                if (crossing.train.GameObject.ActiveSelf)
                {
                    float front = Along(crossing.train.Position) + 5f;
                    w = Window(front, trainLength, speed, speed, 0, 0);
                }
                else
                {
                    // The next train leaves at its time (a moment early to be safe) from the track's start.
                    var start = Window(startFront, trainLength, speed, speed, 0, 0);
                    double leave = Math.Max(now, nextDeparture - 1.0) - now;
                    w = (start.from + leave, start.to + leave + 1.0);
                }
                return now + w.a <= to && now + w.b >= from ? $"train in [{w.a:0.0}, {w.b:0.0}]" : null;
            }
        }

        private sealed class TrafficHazard : CrossingHazard
        {
            // Traffic cars pull away at about 2.3 m/s²; plan with room either side.
            private const float CarFastAccel = 3.2f, CarSlowAccel = 1.6f;
            private readonly TrafficController group;
            private readonly TrafficAI[] cars;
            private readonly bool[] wasActive;
            private readonly float spawnFront;
            private double nextSpawn;

            public TrafficHazard(Road road, TrafficController group, double now)
                : base("traffic", road, group.Transform, group.Transform.Forward, 3.8f)
            {
                this.group = group;
                cars = group.cars.Select(c => c?.GetComponent<TrafficAI>()).Where(a => a != null).ToArray()!;
                wasActive = new bool[cars.Length];
                spawnFront = cars.Length > 0 ? Along(cars[0].Transform.Position) + 2.1f : -45f;
                nextSpawn = now + group.LateTime();
            }

            public override void Observe(Runtime runtime)
            {
                for (int i = 0; i < cars.Length; i++)
                {
                    bool active = cars[i].GameObject.ActiveSelf;
                    if (active && !wasActive[i]) nextSpawn = runtime.Clock.Time + group.LateTime();
                    wasActive[i] = active;
                }
            }

            public override string? Busy(Runtime runtime, double from, double to)
            {
                double now = runtime.Clock.Time;
                float top = Math.Max(3f, (Database.Instance?.GetObstacleData().trafficCarSpeed ?? 50f) / 3.6f);
                bool anyCrashed = false;
                foreach (var car in cars)
                {
                    if (!car.GameObject.ActiveSelf) continue;
                    anyCrashed |= car.isCrashed;
                    float along = Vector3.Dot(car.rb?.Velocity ?? Vector3.Zero, across);
                    float front = Along(car.Transform.Position) + 2.1f;
                    // A crashed car standing on the road keeps it busy; one off to the side does not.
                    var w = car.isCrashed ? Window(front, 4.2f, along, along, 0, 0) : Window(front, 4.2f, along, top, CarFastAccel, CarSlowAccel);
                    if (now + w.from <= to && now + w.to >= from) return $"car at {front:0.0} m, {along:0.0} m/s in [{w.from:0.0}, {w.to:0.0}]";
                }
                if (anyCrashed) return null; // a crash stops the group's spawning
                var next = Window(spawnFront, 4.2f, 0, top, CarFastAccel, CarSlowAccel);
                double wait = Math.Max(0, nextSpawn - 0.5 - now);
                return now + wait + next.from <= to && now + wait + next.to >= from ? $"next car in [{wait + next.from:0.0}, {wait + next.to:0.0}]" : null;
            }
        }

        private sealed class PendulumHazard : Hazard
        {
            private readonly Transform arm;
            private readonly float armLength, danger;
            private float lastAngle = float.NaN, omega;
            private double lastTime;

            public PendulumHazard(Road road, Pendulum pendulum) : base("pendulum")
            {
                arm = pendulum.parentTransform;
                var weight = arm.ChildCount > 0 ? FindWeight(arm) : null;
                armLength = weight != null ? MathF.Max(1f, -weight.LocalPosition.Y) : 5f;
                // The weight is in the truck's way while it hangs within this angle of straight down.
                danger = MathF.Asin(Math.Clamp((1.4f + 1.1f + 0.7f) / armLength, 0f, 1f));
                float s = road.DistanceOf(arm.Position);
                Start = s - 1.8f;
                End = s + 1.8f;
            }

            private static Transform? FindWeight(Transform arm)
            {
                for (int i = 0; i < arm.ChildCount; i++)
                    if (arm.GetChild(i).Name == "Weight") return arm.GetChild(i);
                return null;
            }

            private float Angle()
            {
                // The signed swing about the hinge's X axis, from the arm's local up.
                var up = Vector3.Transform(Vector3.UnitY, arm.LocalRotation);
                return MathF.Atan2(up.Z, up.Y);
            }

            public override void Observe(Runtime runtime)
            {
                double t = runtime.Clock.Time;
                float a = Angle();
                if (!float.IsNaN(lastAngle) && t - lastTime > 1e-6) omega = (a - lastAngle) / (float)(t - lastTime);
                lastAngle = a;
                lastTime = t;
            }

            public override string? Busy(Runtime runtime, double from, double to)
            {
                double now = runtime.Clock.Time;
                float a = float.IsNaN(lastAngle) ? Angle() : lastAngle, w = omega;
                const float dt = 1f / 60f;
                float g = 9.81f / armLength;
                for (double t = now; t <= Math.Min(to, now + 12); t += dt)
                {
                    if (t >= from && MathF.Abs(a) < danger) return $"weight down at +{t - now:0.0} s";
                    w -= g * MathF.Sin(a) * dt;
                    a += w * dt;
                }
                return null;
            }
        }

        /// <summary>Something taken slowly rather than waited for: a barrier broken through, a bump, a door opening.</summary>
        private class SlowHazard : Hazard
        {
            private readonly GameObject? standing;

            public SlowHazard(string name, Road road, GameObject? standing, float approachSpeed) : base(name)
            {
                this.standing = standing;
                ApproachSpeed = approachSpeed;
                if (standing != null) At = road.DistanceOf(standing.Transform.Position);
            }

            public float At { init { Start = value - 0.5f; End = value + 0.5f; } }
            public float ApproachSpeed { get; protected init; }
            public virtual bool Closed => standing == null || standing.ActiveInHierarchy;

            public override string? Busy(Runtime runtime, double from, double to) => null;
        }

        private sealed class DoorHazard : SlowHazard
        {
            private readonly Animator? animator;
            private readonly Transform? leaf;
            private readonly float leafRest;

            public DoorHazard(Road road, OpenDoor trigger) : base("door", road, null, 0f)
            {
                animator = trigger.door?.GetComponent<Animator>();
                if (trigger.door != null && trigger.door.Transform.ChildCount > 0)
                {
                    leaf = trigger.door.Transform.GetChild(0);
                    leafRest = MathF.Abs(leaf.LocalPosition.X);
                }
                float doorAt = trigger.door != null ? road.DistanceOf(trigger.door.Transform.Position) : road.DistanceOf(trigger.Transform.Position) + 25f;
                float triggerAt = road.DistanceOf(trigger.Transform.Position);
                At = doorAt;
                // The leaves slide apart steadily once the truck reaches the trigger: arrive when the gap
                // clears the truck's width with some room.
                float clearAfter = RoadTemplates.DoorOpenSeconds * (TruckHalfWidth + 0.5f) / (road.RoadHalfWidth + 0.9f) + 0.3f;
                ApproachSpeed = MathF.Max(4f, (doorAt - triggerAt - TruckFront) / clearAfter);
            }

            // Closed until the leaves have slid far enough apart for the truck: a door that has only begun
            // to open is still taken at the approach speed.
            public override bool Closed
            {
                get
                {
                    if (leaf == null) return animator != null && animator.CurrentState != "Open";
                    return MathF.Abs(leaf.LocalPosition.X) - leafRest < TruckHalfWidth + 0.4f;
                }
            }
        }

        public float RoadHalfWidth { get; init; } = 4.6f;
    }

    /// <summary>Seconds to cover <paramref name="distance"/> from speed <paramref name="v"/> with the throttle pointer.Held.</summary>
    private double TimeToCover(float distance, float v)
    {
        if (distance <= 0) return 0;
        v = MathF.Min(v, TopSpeed);
        float toTop = (TopSpeed * TopSpeed - v * v) / (2 * Accel);
        if (distance <= toTop) return (-v + MathF.Sqrt(v * v + 2 * Accel * distance)) / Accel;
        return (TopSpeed - v) / Accel + (distance - toTop) / TopSpeed;
    }
}
