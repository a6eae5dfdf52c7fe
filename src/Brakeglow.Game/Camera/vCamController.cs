/*
 * Listens to EventManager while enabled, and in Start collects the truck, the final's camera root
 * and the VirtualCamera beside it with its body and aim. OnGameStart hands these to the three
 * cameras; if no truck answered, LateUpdate asks again each frame while following. Later events
 * fetch the truck anew (LoadTarget), release or reattach the player camera (Follow), or tween its
 * field of view and X offsets for traffic (TrafficLook, TrafficDefault). Those tweens start from
 * the live values and return to the defaults recorded in Start.
 */
using System.Numerics;
using Brakeglow.Engine.Cameras;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Tweens;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Camera;

/// <summary>
/// On the player's virtual camera: points the player, shop and final cameras at the truck and the
/// final's camera root, stops following when the run ends, and turns the player camera toward
/// crossing traffic and back.
/// </summary>
public sealed class vCamController : Behaviour
{
    public VirtualCamera? camera;
    public VirtualCamera? finalCamera;
    public VirtualCamera? shopCamera;
    public CameraNoise? shake;
    public CameraFollow? transposer;
    public CameraAim? composer;
    public Transform? target;
    public Transform? finalCameraRoot;
    public float zoomRatio = 60f;
    public float defaultFov;
    public float defaultFollowOffsetX;
    public float defaultAimOffsetX;

    /// <summary>
    /// Read by LateUpdate's retry, so a truck that appears after Follow(false) is not picked up
    /// there.
    /// </summary>
    private bool following = true;

    protected override void OnEnable()
    {
        EventManager.scaleBoingTruck.Subscribe(LoadTarget);
        EventManager.scaleBoingCase.Subscribe(LoadTarget);
        EventManager.refreshTruck.Subscribe(LoadTarget);
        EventManager.braking.Subscribe(OnBraking);
        EventManager.relaseBrake.Subscribe(OnRelaseBrake);
        EventManager.followPlayer.Subscribe(Follow);
        EventManager.shakeCam.Subscribe(ShakeCam);
        EventManager.finalStart.Subscribe(FovUp);
        EventManager.lookCarTraffic.Subscribe(TrafficLook);
        EventManager.lookDefault.Subscribe(TrafficDefault);
    }

    protected override void OnDisable()
    {
        EventManager.scaleBoingTruck.Remove(LoadTarget);
        EventManager.scaleBoingCase.Remove(LoadTarget);
        EventManager.refreshTruck.Remove(LoadTarget);
        EventManager.braking.Remove(OnBraking);
        EventManager.relaseBrake.Remove(OnRelaseBrake);
        EventManager.followPlayer.Remove(Follow);
        EventManager.shakeCam.Remove(ShakeCam);
        EventManager.finalStart.Remove(FovUp);
        EventManager.lookCarTraffic.Remove(TrafficLook);
        EventManager.lookDefault.Remove(TrafficDefault);
    }

    protected override void Start()
    {
        target = EventManager.selectedTruck.Ask()?.Transform;
        finalCameraRoot = EventManager.getCameraRoot.Ask();
        camera = GetComponent<VirtualCamera>();
        if (camera != null)
        {
            shake = camera.Noise;
            transposer = camera.Body;
            composer = camera.Aim;
        }
        // Must come after the camera lookup, because OnGameStart skips a null camera.
        OnGameStart();
        if (camera != null)
        {
            // Recorded once from what CameraRig set (58 degrees and X offsets of 0 by default),
            // before a traffic look started from these fields can shift them.
            defaultFov = camera.Lens.FieldOfView;
            defaultFollowOffsetX = transposer!.FollowOffset.X;
            defaultAimOffsetX = composer!.AimOffset.X;
        }
    }

    protected override void LateUpdate()
    {
        // The truck may be created after this rig's first frame: keep asking until it is there.
        if (following && target == null && EventManager.selectedTruck.Ask() is { } body)
        {
            target = body.Transform;
            // OnGameStart gives the truck to the shop camera as well as the player camera.
            OnGameStart();
        }
    }

    private void OnGameStart()
    {
        if (finalCamera != null)
        {
            finalCamera.Follow = finalCameraRoot;
            finalCamera.LookAt = finalCameraRoot;
        }
        if (shopCamera != null) shopCamera.Follow = target;
        if (camera != null)
        {
            camera.Follow = target;
            camera.LookAt = target;
        }
    }

    public void LoadTarget()
    {
        // If no truck answers, target becomes null and LateUpdate's retry takes over while
        // following.
        target = EventManager.selectedTruck.Ask()?.Transform;
        if (camera == null) return;
        camera.Follow = target;
        camera.LookAt = target;
    }

    public void OnBraking() { }

    public void OnRelaseBrake() { }

    public void Follow(bool follow)
    {
        // Stored before the null check, so the choice holds even without a camera; target is kept,
        // so Follow(true) reattaches the same truck.
        following = follow;
        if (camera == null) return;
        camera.Follow = follow ? target : null;
        camera.LookAt = follow ? target : null;
    }

    public void ShakeCam(float amount) { }

    public void FovUp() { }

    public void TrafficLook(bool left)
    {
        if (camera == null) return;
        TweenFloat(() => camera.Lens.FieldOfView, v => camera.Lens.FieldOfView = v, 70f);
        // With the rig's default X of 0 both sides give 0, so the look then comes from widening 58
        // to 70 degrees and aiming 4 to one side.
        TweenFloat(() => transposer!.FollowOffset.X, SetFollowOffsetX, left ? defaultFollowOffsetX : -defaultFollowOffsetX);
        TweenFloat(() => composer!.AimOffset.X, SetAimOffsetX, left ? -4f : 4f);
    }

    public void TrafficDefault()
    {
        if (camera == null) return;
        TweenFloat(() => camera.Lens.FieldOfView, v => camera.Lens.FieldOfView = v, defaultFov);
        TweenFloat(() => transposer!.FollowOffset.X, SetFollowOffsetX, defaultFollowOffsetX);
        TweenFloat(() => composer!.AimOffset.X, SetAimOffsetX, defaultAimOffsetX);
    }

    private void SetFollowOffsetX(float x)
    {
        // Reads the current offset on each tween step because ClearView changes Y of the same
        // vector while raising the camera; a copy kept from the tween's start would undo that
        // lift.
        var o = transposer!.FollowOffset;
        transposer.FollowOffset = new Vector3(x, o.Y, o.Z);
    }

    private void SetAimOffsetX(float x)
    {
        // Replaces X alone, so the aim's height and distance ahead survive the tween.
        var o = composer!.AimOffset;
        composer.AimOffset = new Vector3(x, o.Y, o.Z);
    }

    // Default ease, no id: a later look on the same value runs alongside an earlier one.
    private void TweenFloat(Func<float> getter, Action<float> setter, float to) => Tween.To(this, getter, setter, to, 1f);
}
