using System.Collections;
using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Road;

/// <summary>
/// The train of a crossing: runs straight ahead at the locomotive speed; at the waypoint it goes back to
/// its first-frame pose and starts the crossing's next cycle. After hitting the truck it keeps going and
/// is gone 10 s later, and no further train comes.
/// </summary>
public sealed class Locomotive : Behaviour
{
    public const float CrashRemovalSeconds = 10f;

    public Rigidbody rb = null!;
    public Vector3 defPos;
    public Quaternion defRot;
    public float velocity;

    // Set by the first hit of the truck: no second removal, and no return at the waypoint.
    private bool crashed;

    protected override void Start()
    {
        velocity = Database.Instance.GetObstacleData().locomotiveSpeed;
        rb = GameObject.GetComponent<Rigidbody>()!;
        defPos = Transform.Position;
        defRot = Transform.Rotation;
    }

    protected override void Update()
    {
        if (rb != null) rb.Velocity = Transform.Forward * velocity;
    }

    /// <summary>
    /// A 40 t train on rails: a hit neither turns it nor lifts it off its line. Without gravity and with its
    /// velocity set along its own forward every frame, a turned train would climb or leave the track.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (rb == null || rb.IsKinematic) return;
        var dir = Vector3.Transform(Vector3.UnitZ, defRot);
        var p = Transform.Position;
        var onLine = defPos + dir * Vector3.Dot(p - defPos, dir);
        bool turned = Quaternion.Dot(Transform.Rotation, defRot) is < 0.99999f and > -0.99999f;
        if (turned || Vector3.DistanceSquared(p, onLine) > 1e-6f)
            Transform.SetPositionAndRotation(onLine, defRot);
        rb.AngularVelocity = Vector3.Zero;
        rb.Velocity = dir * velocity;
    }

    protected override void OnCollisionEnter(Collision collision) => Hit(collision.Collider);

    // The end of the track may be a trigger volume rather than a solid.
    protected override void OnTriggerEnter(Collider other)
    {
        if (RoadTags.Is(other, Tags.Waypoint)) Hit(other);
    }

    private void Hit(Collider other)
    {
        // A train that has hit the truck leaves the cycle: it runs on past the waypoint until its removal.
        if (RoadTags.Is(other, Tags.Waypoint) && !crashed)
        {
            SetNormal();
            Transform.Parent?.GameObject.GetComponent<TrainController>()?.GenerateNexTrain();
        }
        else if (RoadTags.Is(other, Tags.Car))
        {
            Crash();
        }
    }

    public void SetNormal()
    {
        if (rb != null) rb.IsKinematic = true;
        Transform.SetPositionAndRotation(defPos, defRot);
        if (rb != null)
        {
            rb.IsKinematic = false;
            rb.AngularVelocity = Vector3.Zero;
            rb.Velocity = Transform.Forward * velocity;
        }
        GameObject.SetActive(false);
    }

    public void Crash()
    {
        if (crashed) return;
        crashed = true;
        StartCoroutine(Removal());
    }

    private IEnumerator Removal()
    {
        yield return Wait.Seconds(CrashRemovalSeconds);
        GameObject.SetActive(false);
    }
}
