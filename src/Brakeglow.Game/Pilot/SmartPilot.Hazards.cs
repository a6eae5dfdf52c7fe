/*
 * Predicts when obstacles will block the road, so that a pilot can decide whether to wait, go or
 * slow down. Each hazard works out the stretch of road it covers from scene positions when it is
 * built, then answers Busy for a span of scaled clock time with null when clear or a short reason.
 * Trains, traffic and pendulums also need Observe called as the game runs, because it records the
 * departures, spawns and swing that Busy extrapolates from. Crossing bodies share one window
 * calculation, while barriers, bumps and doors never report busy and give an approach speed
 * instead.
 */
using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Data;
using Brakeglow.Game.Road;
using Brakeglow.Game.Scenes.Templates;

namespace Brakeglow.Game.Pilot;

public sealed partial class SmartPilot
{
    private sealed partial class Road
    {
        // ------------------------------------------------------------------ hazards

        /// <summary>Whether something is on the road at any scaled time in a span.</summary>
        public interface IBusy
        {
            /// <summary>
            /// Both ends are absolute times on the scaled clock, not offsets from now. Null means
            /// clear; the text otherwise gives the reason, with its numbers relative to now.
            /// </summary>
            string? Busy(Runtime runtime, double from, double to);
        }

        private abstract class Hazard : IBusy
        {
            protected Hazard(string name) => Name = name;
            public string Name { get; }
            /// <summary>Road distances where the hazard's danger zone begins and ends.</summary>
            public float Start { get; protected set; }
            public float End { get; protected set; }
            /// <summary>
            /// Does nothing by default; hazards whose prediction depends on earlier frames override
            /// it to record what changed.
            /// </summary>
            public virtual void Observe(Runtime runtime) { }
            /// <summary>Whether the hazard is on the road at any scaled time in [from, to].</summary>
            public abstract string? Busy(Runtime runtime, double from, double to);
        }

        /// <summary>Something that runs across the road along a line: a train or traffic cars.</summary>
        private abstract class CrossingHazard : Hazard
        {
            protected readonly Vector3 centre;
            protected Vector3 across;
            /// <summary>
            /// Half the length of the crosser's own line that counts as blocked, measured either
            /// side of the centre.
            /// </summary>
            protected readonly float halfZone;

            protected CrossingHazard(string name, Road road, Transform at, Vector3 across, float halfOnRoad) : base(name)
            {
                centre = at.Position;
                this.across = Flat(across);
                float s = road.DistanceOf(centre);
                var roadDir = Flat(road.spline.Curve.TangentAtDistance(s));
                // Sine of the angle between road and crossing line: 1 at a right angle, smaller as
                // the crossing gets more oblique, which lengthens both zones. The floor of 0.35
                // keeps a nearly parallel line from stretching them more than about 2.9 times.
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
                // Positions are signed metres along the line, negative before the centre. With
                // halfZone 3, a 40 m train at a steady 20 m/s whose front is at -23 enters after
                // 20 / 20 = 1 s; its tail at -63 has 66 m to go and leaves after 3.3 s.
                float tail = front - bodyLength;
                // The tail has already left the zone. The inverted infinite window fails every
                // overlap test, even after a finite delay is added to it.
                if (tail > halfZone) return (double.PositiveInfinity, double.NegativeInfinity);
                // Entry assumes the fast acceleration and exit the slow one, so the window spans
                // the earliest arrival to the latest departure.
                double a = front >= -halfZone ? 0 : Cover(-halfZone - front, speed, top, fastAccel);
                double b = Cover(halfZone - tail, speed, top, slowAccel);
                // The end is capped at 60 s, so a very slow body still gets a finite window.
                return (a, Math.Min(b, 60));
            }

            /// <summary>
            /// Seconds to cover a distance from speed v, accelerating up to top and then cruising.
            /// From rest with top 10 and accel 2, top speed is reached after 25 m: 16 m takes 4 s,
            /// and 45 m takes 5 s plus 20 m at 10 m/s, 7 s in all.
            /// </summary>
            private static double Cover(float distance, float v, float top, float accel)
            {
                if (distance <= 0) return 0;
                v = Math.Max(0f, v);
                // With no acceleration left the speed is constant. The 0.3 m/s floor avoids
                // dividing by zero for a standing body and gives it a long stay instead.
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

            /// <summary>
            /// Build this while the train stands at its starting point: its position and forward
            /// direction at this moment become the start and the line for later departures.
            /// </summary>
            public TrainHazard(Road road, TrainController crossing, double now)
                : base("train", road, crossing.Transform, crossing.train.Forward, 2f)
            {
                this.crossing = crossing;
                loco = crossing.train.GameObject.GetComponent<Locomotive>();
                int wagons = 0;
                for (int i = 0; i < crossing.train.ChildCount; i++)
                    if (crossing.train.GetChild(i).Name.StartsWith("Wagon", StringComparison.Ordinal)) wagons++;
                // Ten metres for the locomotive and ten for each wagon, so three wagons make 40 m.
                // The front is taken as 5 m ahead of the train's transform.
                trainLength = 10f + wagons * 10f;
                startFront = Along(crossing.train.Position) + 5f;
                nextDeparture = now + Frequency();
            }

            private static float Frequency() => Database.Instance?.GetObstacleData().locomotiveGenerateFrequency ?? 10f;
            private static float Speed() => Database.Instance?.GetObstacleData().locomotiveSpeed ?? 20f;

            public override void Observe(Runtime runtime)
            {
                bool active = crossing.train.GameObject.ActiveSelf;
                // The wait for the next train counts from the moment the last one is switched off,
                // so that change has to be observed for the prediction to hold.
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
                    // With departure due in 6 s, leave is 5; a start window of 3 to 5 s then
                    // becomes 8 to 11 s, the extra second at the end covering a train that leaves
                    // on time. An overdue departure counts as leaving now.
                    double leave = Math.Max(now, nextDeparture - 1.0) - now;
                    w = (start.from + leave, start.to + leave + 1.0);
                }
                // Two spans overlap when each begins before the other ends; touching ends count as
                // busy.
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
                // The first car's position at construction stands for the spawn point of the
                // group; 2.1 m is half the 4.2 m car length used below.
                spawnFront = cars.Length > 0 ? Along(cars[0].Transform.Position) + 2.1f : -45f;
                nextSpawn = now + group.LateTime();
            }

            public override void Observe(Runtime runtime)
            {
                for (int i = 0; i < cars.Length; i++)
                {
                    bool active = cars[i].GameObject.ActiveSelf;
                    // Any car switching on restarts the spawn wait. As the flags begin false, a
                    // car already active at the first call counts as just spawned.
                    if (active && !wasActive[i]) nextSpawn = runtime.Clock.Time + group.LateTime();
                    wasActive[i] = active;
                }
            }

            public override string? Busy(Runtime runtime, double from, double to)
            {
                double now = runtime.Clock.Time;
                // Dividing by 3.6 turns km/h into m/s, so the default 50 becomes about 13.9.
                float top = Math.Max(3f, (Database.Instance?.GetObstacleData().trafficCarSpeed ?? 50f) / 3.6f);
                bool anyCrashed = false;
                foreach (var car in cars)
                {
                    if (!car.GameObject.ActiveSelf) continue;
                    anyCrashed |= car.isCrashed;
                    // Only the part of the velocity along the crossing line counts; a car without
                    // a body is treated as standing.
                    float along = Vector3.Dot(car.rb?.Velocity ?? Vector3.Zero, across);
                    float front = Along(car.Transform.Position) + 2.1f;
                    // A crashed car standing on the road keeps it busy; one off to the side does not.
                    var w = car.isCrashed ? Window(front, 4.2f, along, along, 0, 0) : Window(front, 4.2f, along, top, CarFastAccel, CarSlowAccel);
                    if (now + w.from <= to && now + w.to >= from) return $"car at {front:0.0} m, {along:0.0} m/s in [{w.from:0.0}, {w.to:0.0}]";
                }
                if (anyCrashed) return null; // a crash stops the group's spawning
                // The car still to come is assumed to start from rest at the spawn point, up to
                // half a second before its expected time.
                var next = Window(spawnFront, 4.2f, 0, top, CarFastAccel, CarSlowAccel);
                double wait = Math.Max(0, nextSpawn - 0.5 - now);
                return now + wait + next.from <= to && now + wait + next.to >= from ? $"next car in [{wait + next.from:0.0}, {wait + next.to:0.0}]" : null;
            }
        }

        private sealed class PendulumHazard : Hazard
        {
            private readonly Transform arm;
            private readonly float armLength, danger;
            /// <summary>
            /// Omega is the swing speed in radians per second, measured between observations.
            /// Amplitude is a slowly fading peak that only feeds the reason text.
            /// </summary>
            private float lastAngle = float.NaN, omega, amplitude;
            private double lastTime;

            public PendulumHazard(Road road, Pendulum pendulum) : base("pendulum")
            {
                arm = pendulum.parentTransform;
                var weight = arm.ChildCount > 0 ? FindWeight(arm) : null;
                armLength = weight != null ? MathF.Max(1f, -weight.LocalPosition.Y) : 5f;
                // The weight is in the truck's way while it hangs within this angle of straight down.
                danger = MathF.Asin(Math.Clamp((TruckHalfWidth + 1.1f + 0.7f) / armLength, 0f, 1f));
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
                // If the clock has not advanced, the previous omega stays, which avoids dividing
                // by zero while time is frozen.
                if (!float.IsNaN(lastAngle) && t - lastTime > 1e-6) omega = (a - lastAngle) / (float)(t - lastTime);
                amplitude = MathF.Max(amplitude * 0.995f, MathF.Abs(a));
                lastAngle = a;
                lastTime = t;
            }

            public override string? Busy(Runtime runtime, double from, double to)
            {
                double now = runtime.Clock.Time;
                // The simulation runs on local copies, so asking about the future leaves the
                // observed swing untouched.
                float a = float.IsNaN(lastAngle) ? Angle() : lastAngle, w = omega;
                const float dt = 1f / 60f;
                float g = 9.81f / armLength;
                // Steps a frictionless pendulum forward from now, even when the span starts later,
                // since the swing at that time depends on the steps before it. It looks at most 12
                // s ahead; beyond that no danger is reported.
                for (double t = now; t <= Math.Min(to, now + 12); t += dt)
                {
                    if (t >= from && MathF.Abs(a) < danger) return $"weight down at +{t - now:0.0} s, swing {amplitude * 180 / MathF.PI:0}° danger {danger * 180 / MathF.PI:0}°";
                    // Speed is updated before angle, and the angle uses the new speed; this order
                    // keeps the simulated swing from growing step by step.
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
            /// <summary>
            /// Without a standing object it always counts as closed; otherwise it opens once that
            /// object is inactive in the scene.
            /// </summary>
            public virtual bool Closed => standing == null || standing.ActiveInHierarchy;

            public override string? Busy(Runtime runtime, double from, double to) => null;
        }

        private sealed class DoorHazard : SlowHazard
        {
            private readonly Animator? animator;
            private readonly Transform? leaf;
            private readonly float leafRest;

            /// <summary>
            /// Passes no standing object and a zero speed to the base, then sets the position and
            /// approach speed here. Build it while the door is shut, because the leaf's present
            /// offset is kept as its rest position.
            /// </summary>
            public DoorHazard(Road road, OpenDoor trigger) : base("door", road, null, 0f)
            {
                animator = trigger.door?.GetComponent<Animator>();
                if (trigger.door != null && trigger.door.Transform.ChildCount > 0)
                {
                    leaf = trigger.door.Transform.GetChild(0);
                    leafRest = MathF.Abs(leaf.LocalPosition.X);
                }
                // A trigger without a door is assumed to have one 25 m further along the road.
                float doorAt = trigger.door != null ? road.DistanceOf(trigger.door.Transform.Position) : road.DistanceOf(trigger.Transform.Position) + 25f;
                float triggerAt = road.DistanceOf(trigger.Transform.Position);
                At = doorAt;
                // The leaves slide apart steadily once the truck reaches the trigger: arrive when the gap
                // clears the truck's width with some room.
                float clearAfter = RoadTemplates.DoorOpenSeconds * (TruckHalfWidth + 0.5f) / (road.RoadHalfWidth + 0.9f) + 0.3f;
                // Distance left for the truck's front after the trigger, divided by the opening
                // time: 22 m in 2 s gives 11 m/s. The 4 m/s minimum also covers a door too near
                // the trigger, or behind it.
                ApproachSpeed = MathF.Max(4f, (doorAt - triggerAt - TruckFront) / clearAfter);
            }

            // Closed until the leaves have slid far enough apart for the truck: a door that has only begun
            // to open is still taken at the approach speed.
            public override bool Closed
            {
                get
                {
                    // With no leaf to measure, the animator's state decides; with no animator
                    // either, the door counts as open.
                    if (leaf == null) return animator != null && animator.CurrentState != "Open";
                    return MathF.Abs(leaf.LocalPosition.X) - leafRest < TruckHalfWidth + 0.4f;
                }
            }
        }

    }
}
