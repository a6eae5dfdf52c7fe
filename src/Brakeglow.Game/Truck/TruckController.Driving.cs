using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Tweens;

namespace Brakeglow.Game.Truck;

public partial class TruckController
{
    /// <summary>Glow of the heat wheels: "_EmissionColor" of their shared material = red × ratio in all four channels.</summary>
    public void ControllingHeatOfTires(float ratio)
    {
        if (isMaterialFix) tempSelection = 1;
        var glow = new Color(ratio, 0, 0, ratio);
        foreach (var axle in axleInfos)
        {
            if (!axle.heat) continue;
            SetWheelGlow(axle.leftWheel, glow);
            SetWheelGlow(axle.rightWheel, glow);
        }
    }

    private void SetWheelGlow(WheelCollider? wheel, Color glow)
    {
        if (wheel == null || wheel.Transform.ChildCount == 0) return;
        var r = wheel.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>();
        if (r == null || tempSelection >= r.SharedMaterials.Length) return;
        r.SharedMaterials[tempSelection].SetColor(Material.EmissionColorProperty, glow);
    }

    /// <summary>Motor wheels get motorTorq × 100 × turbo, brake wheels brakeTorq × 1000; other axles keep theirs.</summary>
    public void ControllingTorques(float motorTorq, float brakeTorq)
    {
        foreach (var axle in axleInfos)
        {
            if (axle.motor)
            {
                if (axle.leftWheel != null) axle.leftWheel.MotorTorque = motorTorq * 100f * turbo;
                if (axle.rightWheel != null) axle.rightWheel.MotorTorque = motorTorq * 100f * turbo;
            }
            if (axle.brake)
            {
                if (axle.leftWheel != null) axle.leftWheel.BrakeTorque = brakeTorq * 1000f;
                if (axle.rightWheel != null) axle.rightWheel.BrakeTorque = brakeTorq * 1000f;
            }
        }
    }

    public void ControllingStopLights(bool isOn)
    {
        if (isStopLightFix) which = 1;
        if (stopLamp == null || which >= stopLamp.SharedMaterials.Length) return;
        stopLamp.SharedMaterials[which].SetColor(Material.EmissionColorProperty, isOn ? new Color(10, 0, 0, 10) : new Color(0, 0, 0, 1));
    }

    public void Braking()
    {
        World.Tweens.Kill(ReleasePitchTweenId);
        PitchTween(1f, 1f).SetId(BrakePitchTweenId);
        brake = brakeTorque * (axleInfos.Count > 1 && axleInfos[1].leftWheel != null ? axleInfos[1].leftWheel!.Radius : 0f);
        ControllingTorques(0, brake);
        if (exhaustEm != null) exhaustEm.RateOverTime = 3f;
    }

    public void RelaseBrake()
    {
        World.Tweens.Kill(BrakePitchTweenId);
        PitchTween(2f, 5f).SetId(ReleasePitchTweenId);
        brake = 0;
        ControllingTorques(motorTorque, 0);
        if (exhaustEm != null) exhaustEm.RateOverTime = 25f;
    }

    /// <summary>A linear tween of <see cref="tempSourcePitch"/> that writes the engine source's pitch on every update.</summary>
    private FloatTween PitchTween(float to, float duration) =>
        Tween.To(this, () => tempSourcePitch, v => tempSourcePitch = v, to, duration).SetEase(Ease.Linear).OnUpdate(WriteEnginePitch);

    private void WriteEnginePitch()
    {
        if (EngineSource is { } source) source.Pitch = tempSourcePitch;
    }

    /// <summary>Five times the motor torque from a standstill up to the turbo threshold (latched by once3).</summary>
    public void TurboController()
    {
        float v = truckSpeedToKmh;
        float threshold = records.Turbo;
        bool held = Input.ThrottleHeld || Input.ThrottleDown;
        if (v < threshold && held && !once3)
        {
            turbo = 5f;
            RelaseBrake();
            once3 = true;
        }
        else if (v > threshold && held && once3)
        {
            turbo = 1f;
            RelaseBrake();
            once3 = false;
        }
    }

    /// <summary>Brakes on the first frame above the top speed, drives again on the first below top speed − 2.</summary>
    public void SpeedLimitter()
    {
        float v = truckSpeedToKmh;
        float top = records.TopSpeed;
        bool held = Input.ThrottleHeld || Input.ThrottleDown;
        if (held && v > top && !once4)
        {
            once4 = true;
            Braking();
        }
        else if (held && v < top - 2f && once4)
        {
            once4 = false;
            RelaseBrake();
        }
    }

    /// <summary>Steer angle = sideways share of the marker's direction × 70°, on every steering axle.</summary>
    public void Steering()
    {
        if (waypoint == null) return;
        var p = Transform.InverseTransformPoint(waypoint.Position);
        float len = p.Length();
        newSteer = len > 1e-6f ? p.X / len * 70f : 0f;
        foreach (var axle in axleInfos)
        {
            if (!axle.steering) continue;
            if (axle.leftWheel != null) axle.leftWheel.SteerAngle = newSteer;
            if (axle.rightWheel != null) axle.rightWheel.SteerAngle = newSteer;
        }
    }

    /// <summary>Puts the wheel collider's first child (the wheel mesh) at the simulated wheel's world pose.</summary>
    public void ApplyLocalPositionToVisuals(WheelCollider collider)
    {
        if (collider.Transform.ChildCount == 0) return;
        var visual = collider.Transform.GetChild(0);
        collider.GetWorldPose(out Vector3 position, out Quaternion rotation);
        visual.Position = position;
        visual.Rotation = rotation;
    }

    /// <summary>Handler of <c>brakeable</c>: true disables, false enables the wheel effects in <see cref="em"/>.</summary>
    public void SetBrakes(bool value)
    {
        brakeable = value;
        foreach (var e in em)
            if (e != null) e.Enabled = !value;
    }

    public float TruckSpeed() => truckSpeedToKmh;
}
