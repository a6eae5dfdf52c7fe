using System.Numerics;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Cameras;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Game.Camera;

using Camera = Brakeglow.Engine.Cameras.Camera;

/// <summary>Where the level's cameras sit; the defaults frame the truck, its load and the road ahead.</summary>
public sealed record CameraRigSettings
{
    /// <summary>Player camera: behind and above the truck, in the truck's heading frame.</summary>
    public Vector3 PlayerFollowOffset { get; init; } = new(0f, 7f, -11.5f);
    /// <summary>Player camera looks at this point ahead of the truck (heading frame): slightly down the road.</summary>
    public Vector3 PlayerAimOffset { get; init; } = new(0f, 1.2f, 7f);
    public float PlayerFieldOfView { get; init; } = 58f;
    public Vector3 PlayerDamping { get; init; } = new(0.35f, 0.4f, 0.5f);
    public float PlayerYawDamping { get; init; } = 0.6f;
    public float PlayerAimDamping { get; init; } = 0.15f;

    /// <summary>Shop camera: beside and ahead of the truck, looking back at it from a fixed angle.</summary>
    public Vector3 ShopFollowOffset { get; init; } = new(-9f, 6f, 5f);
    public float ShopFieldOfView { get; init; } = 55f;

    /// <summary>Final camera: behind and above the final's camera root, in the root's heading frame, looking at it.</summary>
    public Vector3 FinalFollowOffset { get; init; } = new(0f, 10f, -17f);
    public float FinalFieldOfView { get; init; } = 60f;

    /// <summary>Seconds of the blend between cameras.</summary>
    public float Blend { get; init; } = 1f;
}

/// <summary>The objects <see cref="CameraRig.Build"/> adds.</summary>
public sealed record CameraRigParts(
    GameObject Root,
    Camera MainCamera,
    CameraBrain Brain,
    VirtualCamera PlayerCamera,
    vCamController Controller,
    VirtualCamera ShopCamera,
    VirtualCamera FinalCamera,
    FinalCameraController FinalController,
    Animator Animator,
    CameraSwitcher Switcher);

/// <summary>Builds a level's cameras: the main camera with its brain, the player, shop and final cameras and the switcher.</summary>
public static class CameraRig
{
    public const string PlayerState = "PlayerCamera";
    public const string FinalState = "FinalCamera";
    public const string ShopState = "ShopCamera";

    /// <summary>
    /// Adds the rig as one root of <paramref name="scene"/>. The cameras start at <paramref name="startPosition"/>
    /// facing <paramref name="startRotation"/> (the truck's start pose) until their targets are known; the
    /// player camera takes the truck from <c>selectedTruck</c> on its first frame, and keeps asking until the
    /// truck exists, so the rig may be built before or after the truck roster.
    /// </summary>
    public static CameraRigParts Build(Scene scene, CameraRigSettings? settings = null, Vector3? startPosition = null, Quaternion? startRotation = null)
    {
        var s = settings ?? new CameraRigSettings();
        var start = startPosition ?? Vector3.Zero;
        var heading = startRotation ?? Quaternion.Identity;
        var root = new GameObject("Camera Rig");

        var mainGo = root.AddChild("Main Camera");
        mainGo.Tag = "MainCamera";
        var main = mainGo.AddComponent<Camera>();
        main.IsMain = true;
        main.FieldOfView = s.PlayerFieldOfView;
        var brain = mainGo.AddComponent<CameraBrain>();
        var clearView = mainGo.AddComponent<ClearView>();
        brain.DefaultBlend = s.Blend;

        var player = MakeCamera(root, "CM PlayerCamera", 12, s.PlayerFieldOfView, start, heading, s.PlayerFollowOffset);
        player.Body.FollowOffset = s.PlayerFollowOffset;
        player.Body.Damping = s.PlayerDamping;
        player.Body.YawDamping = s.PlayerYawDamping;
        player.Aim.AimOffset = s.PlayerAimOffset;
        player.Aim.Damping = s.PlayerAimDamping;
        clearView.Player = player;
        mainGo.Transform.SetPositionAndRotation(player.Transform.Position, player.Transform.Rotation);

        var shop = MakeCamera(root, "CM ShopCamera", 10, s.ShopFieldOfView, start, heading, s.ShopFollowOffset);
        shop.Body.FollowOffset = s.ShopFollowOffset;
        shop.Body.Damping = new Vector3(0.6f);
        shop.Body.YawDamping = 0.8f;
        shop.RelativeRotation = MathUtil.LookRotation(new Vector3(0, 1, 0) - s.ShopFollowOffset, Vector3.UnitY);

        var final = MakeCamera(root, "CM FinalCamera", 11, s.FinalFieldOfView, start, heading, s.FinalFollowOffset);
        final.Body.FollowOffset = s.FinalFollowOffset;
        final.Body.Damping = new Vector3(0.8f);
        final.Body.YawDamping = 1f;
        final.Aim.Damping = 0.5f;

        var controller = player.GameObject.AddComponent<vCamController>();
        controller.finalCamera = final;
        controller.shopCamera = shop;
        var finalController = final.GameObject.AddComponent<FinalCameraController>();
        finalController.vCam = final;

        var switcherGo = root.AddChild("CameraSwitcher");
        var animator = switcherGo.AddComponent<Animator>();
        animator.AddState(PlayerState).AddState(FinalState).AddState(ShopState);
        animator.DefaultState = PlayerState;
        var switcher = switcherGo.AddComponent<CameraSwitcher>();
        switcher.animator = animator;

        brain.StateDrivenAnimator = animator;
        brain.MapState(PlayerState, player);
        brain.MapState(FinalState, final);
        brain.MapState(ShopState, shop);

        scene.Add(root);
        return new CameraRigParts(root, main, brain, player, controller, shop, final, finalController, animator, switcher);
    }

    private static VirtualCamera MakeCamera(GameObject root, string name, int priority, float fov, Vector3 start, Quaternion heading, Vector3 offset)
    {
        var go = root.AddChild(name);
        var at = start + Vector3.Transform(offset, heading);
        go.Transform.SetPositionAndRotation(at, MathUtil.LookRotation(start - at, Vector3.UnitY));
        var v = go.AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.Lens.FieldOfView = fov;
        return v;
    }
}
