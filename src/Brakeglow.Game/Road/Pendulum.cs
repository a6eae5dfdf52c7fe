using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Road;

/// <summary>
/// A swinging pendulum kept in motion by a motor kick: half a second of hinge motor at most every 7 s,
/// given when the arm swings through 45°–53°. Stands square to the road below it.
/// </summary>
public sealed class Pendulum : Behaviour
{
    protected override Action? DelayedCall(string methodName) => methodName switch
    {
        nameof(DisableForce) => DisableForce,
        _ => base.DelayedCall(methodName),
    };

    public const float KickForce = 5000000f;
    public const float KickSeconds = 0.5f;
    public const float KickPeriod = 7f;
    public const float WindowMin = 45f;
    public const float WindowMax = 53f;

    public HingeJoint myJoint = null!;
    public Transform parentTransform = null!;
    public float timer;

    protected override void Start()
    {
        SetSettings();
        Invoke(nameof(DisableForce), KickSeconds);
    }

    /// <summary>Turns the pendulum so that its up direction is the normal of the road straight below.</summary>
    public void SetSettings()
    {
        if (!World.Physics.Raycast(Transform.Position, -Vector3.UnitY, out var hit, 100f, 1 << Layers.Road)) return;
        Transform.Rotation = FromTo(Transform.Up, hit.Normal) * Transform.Rotation;
    }

    protected override void LateUpdate()
    {
        timer += Time.DeltaTime;
        if (parentTransform == null) return;
        float x = parentTransform.LocalEulerAngles.X;
        if (x > WindowMin && x < WindowMax && timer > KickPeriod)
        {
            timer = 0;
            SetMotorForce(KickForce);
            Invoke(nameof(DisableForce), KickSeconds);
        }
    }

    public void DisableForce() => SetMotorForce(0f);

    private void SetMotorForce(float force)
    {
        if (myJoint == null) return;
        var motor = myJoint.Motor;
        motor.force = force;
        myJoint.Motor = motor;
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> into <paramref name="to"/>.</summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, to)), MathF.Acos(dot));
    }
}
