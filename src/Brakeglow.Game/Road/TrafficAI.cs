using System.Numerics;
using Brakeglow.Engine.Audio;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Road;

/// <summary>
/// A traffic car: drives itself with its wheel colliders towards its group's waypoint at the traffic speed,
/// returns to the pool at the waypoint, and brakes hard and honks when it hits the truck or another car;
/// after hitting the truck it first drives clear of it, so it never stays braked against it.
/// </summary>
public sealed class TrafficAI : Behaviour
{
    /// <summary>One axle of a traffic car.</summary>
    public sealed class AxleInfo
    {
        public WheelCollider leftWheel = null!;
        public WheelCollider rightWheel = null!;
        public bool motor;
        public bool steering;
        public bool brake;
    }

    public const float MaxSteer = 70f;
    public const float CrashBrakeFactor = 100f;

    /// <summary>A car holds back while another car of its group is this many metres ahead in its lane.</summary>
    public const float KeepGap = 20f;

    /// <summary>A car ahead whose centre is within this many metres of this car's line is in its lane.</summary>
    public const float LaneReach = 2.5f;

    /// <summary>Sideways room, in metres, that a car needs to drive past another standing beside its lane.</summary>
    public const float PassingRoom = 0.3f;

    public List<AxleInfo> axleInfos = new();
    public float maxSpeed;
    public float speedToKmh;
    public Rigidbody rb = null!;
    public Transform wayPoint = null!;
    public float brakeForce;
    public float brakeTorque = 5000;
    public float motorTorque = 5000;
    public bool isCrashed;
    public TrafficController traffic = null!;
    public Vector3 defPos;
    public Quaternion defRot;
    public AudioClip[] clips = System.Array.Empty<AudioClip>();
    public AudioSource audioSource = null!;
    public bool once;
    public float newSteer;

    /// <summary>Braking behind a car ahead (one that stopped, or crashed into the truck).</summary>
    public bool holdingBack;

    /// <summary>
    /// A car that hit the truck drives clear of it before it brakes for good, this long at most or until it
    /// stands <see cref="ClearDistance"/> metres further from where it struck, so the truck is never pinned.
    /// </summary>
    public const float ClearSeconds = 1.5f;
    public const float ClearDistance = 1.5f;

    /// <summary>Seconds left of driving clear of the truck after a hit; 0 once clear.</summary>
    public float clearingLeft;

    /// <summary>+1 to drive clear forwards, −1 to back away.</summary>
    private float clearSign;
    private Rigidbody? struck;
    private float struckDistance;

    protected override void Start()
    {
        rb = GameObject.GetComponent<Rigidbody>()!;
        if (rb != null) rb.CenterOfMass = Vector3.Zero;
        var group = Transform.Parent?.Parent;
        if (group != null)
        {
            if (group.ChildCount > 1) wayPoint = group.GetChild(1);
            traffic = group.GameObject.GetComponent<TrafficController>()!;
        }
        defPos = Transform.Position;
        defRot = Transform.Rotation;
        audioSource = GameObject.GetComponent<AudioSource>()!;
        maxSpeed = Database.Instance.GetObstacleData().trafficCarSpeed;
    }

    protected override void Update()
    {
        if (isCrashed) return;
        speedToKmh = rb == null ? 0f : rb.Velocity.Length() * 3.6f;
        bool wasHolding = holdingBack;
        holdingBack = CarAhead();
        if (holdingBack)
        {
            // Stop short of the car ahead instead of driving into it; drive on when the lane is clear.
            once = false;
            Brake();
        }
        else if (wasHolding) once = false;
        if (!holdingBack) SpeedLimiter();
        Steering();
    }

    private void SpeedLimiter()
    {
        if (maxSpeed > speedToKmh && !once)
        {
            brakeForce = 0;
            once = true;
            foreach (var axle in axleInfos)
            {
                if (axle.motor) SetMotor(axle, motorTorque);
                if (axle.brake) SetBrake(axle, 0);
            }
        }
        else if (speedToKmh > maxSpeed - 3 && once)
        {
            once = false;
            Brake();
        }
    }

    private bool CarAhead()
    {
        if (traffic == null) return false;
        var pos = Transform.Position;
        var fwd = Transform.Forward;
        var right = Transform.Right;
        foreach (var other in traffic.cars)
        {
            if (other == null || other == GameObject || !other.IsLive) continue;
            var d = other.Transform.Position - pos;
            float ahead = Vector3.Dot(d, fwd);
            if (ahead > 0f && ahead < KeepGap && MathF.Abs(Vector3.Dot(d, right)) < Reach(other, right)) return true;
        }
        return false;
    }

    /// <summary>
    /// How far from this car's line a car ahead may stand and still be in its way: half of each car's width across
    /// the lane, the other turned as it stands (a car shoved by the truck may stand askew), and room to pass.
    /// </summary>
    private float Reach(GameObject other, Vector3 right)
    {
        var mine = GameObject.GetComponent<BoxCollider>();
        var theirs = other.GetComponent<BoxCollider>();
        if (mine == null || theirs == null) return LaneReach;
        var t = other.Transform;
        float across = mine.Size.X * 0.5f
            + theirs.Size.X * 0.5f * MathF.Abs(Vector3.Dot(t.Right, right))
            + theirs.Size.Z * 0.5f * MathF.Abs(Vector3.Dot(t.Forward, right))
            + PassingRoom;
        return MathF.Max(LaneReach, across);
    }

    private void Brake()
    {
        brakeForce = brakeTorque * (axleInfos.Count > 1 ? axleInfos[1].leftWheel.Radius : 0f);
        foreach (var axle in axleInfos)
        {
            if (axle.motor) SetMotor(axle, 0);
            if (axle.brake) SetBrake(axle, brakeForce);
        }
    }

    private void Steering()
    {
        if (wayPoint == null) return;
        var p = Transform.InverseTransformPoint(wayPoint.Position);
        float length = p.Length();
        // A waypoint exactly at the car's centre gives no direction: keep the wheels straight.
        newSteer = length > 1e-5f ? p.X / length * MaxSteer : 0f;
        foreach (var axle in axleInfos)
            if (axle.steering) SetSteer(axle, newSteer);
    }

    protected override void FixedUpdate()
    {
        bool clearing = Clearing();
        foreach (var axle in axleInfos)
        {
            if (axle.steering) SetSteer(axle, clearing ? 0f : newSteer);
            if (axle.motor) SetMotor(axle, clearing ? clearSign * motorTorque : holdingBack ? 0f : motorTorque);
            if (clearing && axle.brake) SetBrake(axle, 0f);
            ApplyLocalPositionToVisuals(axle.leftWheel);
            ApplyLocalPositionToVisuals(axle.rightWheel);
        }
    }

    /// <summary>Whether the car is still driving clear of the truck it hit; once clear it brakes for good.</summary>
    private bool Clearing()
    {
        if (clearingLeft <= 0f) return false;
        clearingLeft -= Time.FixedDeltaTime;
        bool clear = struck == null || struck.IsDestroyed
            || Vector3.Distance(Transform.Position, struck.Position) >= struckDistance + ClearDistance;
        if (clearingLeft > 0f && !clear) return true;
        clearingLeft = 0f;
        Brake();
        return false;
    }

    /// <summary>Moves the wheel mesh (the collider's first child) to the simulated wheel's world pose.</summary>
    public void ApplyLocalPositionToVisuals(WheelCollider collider)
    {
        if (collider == null || collider.Transform.ChildCount == 0) return;
        var visual = collider.Transform.GetChild(0);
        collider.GetWorldPose(out var position, out var rotation);
        visual.Position = position;
        visual.Rotation = rotation;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Collider;
        if (RoadTags.Is(other, Tags.Car) || RoadTags.Is(other, Tags.AiCar))
        {
            brakeTorque *= CrashBrakeFactor;
            Brake();
            if (!isCrashed) EventManager.playSound.Raise(SoundNames.Horn2);
            isCrashed = true;
            if (traffic != null) traffic.StopSpawning();
            if (RoadTags.Is(other, Tags.Car)) DriveClear(other.AttachedRigidbody);
        }
        if (RoadTags.Is(other, Tags.Waypoint)) ReturnToPool();
    }

    /// <summary>Starts driving clear of the truck: on along the car's heading if the truck is behind it, else backwards.</summary>
    private void DriveClear(Rigidbody? truck)
    {
        if (truck == null || clearingLeft > 0f) return;
        struck = truck;
        struckDistance = Vector3.Distance(Transform.Position, truck.Position);
        clearSign = Vector3.Dot(Transform.Forward, Transform.Position - truck.Position) > 0f ? 1f : -1f;
        clearingLeft = ClearSeconds;
    }

    // The waypoint may be a trigger volume rather than a solid: either way the car goes back to the pool.
    protected override void OnTriggerEnter(Collider other)
    {
        if (RoadTags.Is(other, Tags.Waypoint)) ReturnToPool();
    }

    private void ReturnToPool()
    {
        if (rb != null)
        {
            rb.IsKinematic = true;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        Transform.SetPositionAndRotation(defPos, defRot);
        if (rb != null) rb.IsKinematic = false;
        GameObject.SetActive(false);
    }

    /// <summary>Plays one of the horn clips, picked at random, at the general sound volume.</summary>
    public void RandomSound()
    {
        if (clips.Length == 0 || audioSource == null) return;
        audioSource.Clip = clips[Random.Range(0, clips.Length)];
        audioSource.Volume = Database.Instance.GetSoundData().generalSoundVolume;
        audioSource.Play();
    }

    private static void SetMotor(AxleInfo a, float torque)
    {
        a.leftWheel.MotorTorque = torque;
        a.rightWheel.MotorTorque = torque;
    }

    private static void SetBrake(AxleInfo a, float torque)
    {
        a.leftWheel.BrakeTorque = torque;
        a.rightWheel.BrakeTorque = torque;
    }

    private static void SetSteer(AxleInfo a, float angle)
    {
        a.leftWheel.SteerAngle = angle;
        a.rightWheel.SteerAngle = angle;
    }
}
