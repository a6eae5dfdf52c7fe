/*
 * While enabled, hands the transform raised through switchCameraLook to the final camera as its
 * LookAt, leaving Follow as vCamController set it.
 */
using Brakeglow.Engine.Cameras;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Camera;

/// <summary>Turns the final camera toward whatever a shop names.</summary>
public sealed class FinalCameraController : Behaviour
{
    public VirtualCamera? vCam;

    protected override void OnEnable() => EventManager.switchCameraLook.Subscribe(ChangeTarget);

    protected override void OnDisable() => EventManager.switchCameraLook.Remove(ChangeTarget);

    public void ChangeTarget(Transform lookAt)
    {
        // CameraRig assigns vCam; without it the event is ignored.
        if (vCam != null) vCam.LookAt = lookAt;
    }
}
