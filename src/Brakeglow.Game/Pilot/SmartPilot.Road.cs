using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Splines;
using Brakeglow.Game.Road;
using Brakeglow.Game.UI;

namespace Brakeglow.Game.Pilot;

public sealed partial class SmartPilot
{
    // ------------------------------------------------------------------ reading the road

    /// <summary>What the pilot knows of one level's road: the curve speed limits and the hazards along it.</summary>
    private sealed partial class Road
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
                // A weight's swing is read a few seconds ahead well enough for a tight gap; from a standstill even tighter.
                float margin = h is PendulumHazard ? (stopped ? 0.15f : 0.25f) : p.TimeMargin;
                if (stopped && now - p.waitingSince > 12) margin = 0f;
                // A pendulum that has swung down to hanging over the road never clears: push past it after a while,
                // as a player would; anything else gets the benefit of the doubt after a long wait.
                if (ReferenceEquals(h, p.pushing)) continue;
                if (stopped && now - p.waitingSince > (h is PendulumHazard ? 16 : 30))
                {
                    p.pushing = h;
                    continue;
                }
                float exit = Math.Max(0f, h.End - s + TruckRear);
                double tIn = p.TimeToCover(Math.Max(0f, ahead), v) - margin;
                double tOut = p.TimeToCover(exit, v) + margin;
                if (h.Busy(runtime, now + Math.Max(0, tIn), now + tOut) is { } detail)
                {
                    // Still rolling: a lift now that makes the truck reach a crossing in a gap between its trains
                    // or cars keeps the pace, where a stop short of it would wait for the next one. (A weight's
                    // gaps are too short to aim for from afar.)
                    if (!stopped && tIn < 5 && h is not PendulumHazard && p.LiftToFit(runtime, h, Math.Max(0f, ahead), exit, v, stopRoom, margin) is { } lift)
                    {
                        why = $"{h.Name} {ahead:0}m ahead busy ({detail}): lifting {lift:0.0} s to pass in the gap";
                        return false;
                    }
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

        public float RoadHalfWidth { get; init; } = 4.6f;
    }
}
