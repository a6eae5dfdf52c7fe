using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Cameras;

/// <summary>
/// A camera position the brain can show: it follows a target at an offset, turns to look at a target,
/// has its own lens and noise. Its object's transform holds its damped pose; <see cref="State"/> adds the noise.
/// It moves every frame while live, shown or not, so a blend to it starts from where it really is.
/// </summary>
public sealed class VirtualCamera : Component
{
    private bool snap = true;
    private bool hadFollow, hadLookAt;
    private float dampedYaw;

    public bool Enabled { get; set; } = true;

    /// <summary>Among live cameras not chosen by a state, the highest priority is shown (ties: the one activated last).</summary>
    public int Priority { get; set; } = 10;

    /// <summary>The object whose position the camera follows; null leaves the camera where it is.</summary>
    public Transform? Follow { get; set; }

    /// <summary>The object the camera looks at; null keeps its rotation.</summary>
    public Transform? LookAt { get; set; }

    public LensSettings Lens { get; } = new();
    public CameraFollow Body { get; } = new();
    public CameraAim Aim { get; } = new();
    public CameraNoise Noise { get; } = new();

    /// <summary>
    /// With a follow target and nothing to look at: the rotation kept relative to the target's heading
    /// (for cameras that look from a fixed angle at what they follow). Null keeps the authored rotation.
    /// </summary>
    public Quaternion? RelativeRotation { get; set; }

    /// <summary>The pose and lens shown, noise included (as of the last camera update).</summary>
    public CameraState State { get; private set; }

    /// <summary>Whether the camera is live: enabled and active in a live scene.</summary>
    public bool IsLive => Enabled && !IsDestroyed && GameObject.LiveState;

    /// <summary>Skips damping on the next update (used when a camera goes live, and after a teleport).</summary>
    public void SnapNextUpdate() => snap = true;

    /// <summary>Places the camera on its targets now, without damping (after building a scene or a teleport).</summary>
    public void SnapToTargets()
    {
        snap = true;
        UpdateState(0f, Runtime?.Clock.Time ?? 0);
    }

    private static Transform? Alive(Transform? t) => t != null && !t.IsDestroyed ? t : null;

    private static float Factor(float damping, float dt) => damping <= 0f ? 1f : 1f - MathF.Exp(-3f * dt / damping);

    internal static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        if (f.X * f.X + f.Z * f.Z < 1e-10f) return 0f;
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    private static Quaternion YawRotation(float yawDegrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);

    /// <summary>Moves the camera for this frame. Called by the camera system after every LateUpdate.</summary>
    internal void UpdateState(float dt, double time)
    {
        var t = Transform;
        var follow = Alive(Follow);
        var lookAt = Alive(LookAt);
        var pos = t.Position;
        var rot = t.Rotation;
        // A camera that gets its first target jumps to it rather than sweeping in from where it was authored.
        bool snapFollow = snap || !hadFollow;
        bool snapAim = snap || !hadLookAt;
        hadFollow = follow != null;
        hadLookAt = lookAt != null;

        if (follow != null)
        {
            float targetYaw = Yaw(follow.Rotation);
            dampedYaw = snapFollow ? targetYaw : dampedYaw + MathUtil.WrapAngle(targetYaw - dampedYaw) * Factor(Body.YawDamping, dt);
            var frame = Body.Binding switch
            {
                FollowBinding.World => Quaternion.Identity,
                FollowBinding.Target => follow.Rotation,
                _ => YawRotation(dampedYaw),
            };
            var desired = follow.Position + Vector3.Transform(Body.FollowOffset, frame);
            if (snapFollow) pos = desired;
            else
            {
                var local = Vector3.Transform(desired - pos, Quaternion.Inverse(frame));
                var d = Body.Damping;
                local = new Vector3(local.X * Factor(d.X, dt), local.Y * Factor(d.Y, dt), local.Z * Factor(d.Z, dt));
                pos += Vector3.Transform(local, frame);
            }
            t.Position = pos;
        }

        if (lookAt != null)
        {
            var aimPoint = lookAt.Position + Vector3.Transform(Aim.AimOffset, YawRotation(Yaw(lookAt.Rotation)));
            var dir = aimPoint - pos;
            if (dir.LengthSquared() > 1e-8f)
            {
                var want = MathUtil.LookRotation(dir, Vector3.UnitY);
                rot = snapAim ? want : Quaternion.Slerp(rot, want, Factor(Aim.Damping, dt));
                t.Rotation = rot;
            }
        }
        else if (follow != null && RelativeRotation is { } rel)
        {
            rot = YawRotation(dampedYaw) * rel;
            t.Rotation = rot;
        }

        snap = false;
        var (np, nr) = Noise.Sample(time);
        State = new CameraState(pos + Vector3.Transform(np, rot), Quaternion.Normalize(rot * nr), Lens.FieldOfView);
    }

    /// <summary>The state as the transform stands, without moving (for a camera not updated yet).</summary>
    internal CameraState CurrentPose() => new(Transform.Position, Transform.Rotation, Lens.FieldOfView);

    protected internal override void OnEngineActivate()
    {
        snap = true;
        State = CurrentPose();
        Runtime!.Cameras.AddVirtual(this);
    }

    protected internal override void OnEngineDeactivate() => Runtime?.Cameras.RemoveVirtual(this);
}
