/*
 * Turns the final and shop events into animator states, which CameraRig maps to virtual cameras
 * for the brain to blend; finalStart and finalCamera both lead to the final state.
 */
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Camera;

/// <summary>Plays the camera animator's state for the final and the shops; the camera brain blends between them.</summary>
public sealed class CameraSwitcher : Behaviour
{
    public Animator? animator;

    protected override void OnEnable()
    {
        EventManager.finalStart.Subscribe(SwitchFinalCamera);
        EventManager.finalCamera.Subscribe(SwitchFinalCamera);
        EventManager.shopCamera.Subscribe(SwitchShopCamera);
    }

    protected override void OnDisable()
    {
        EventManager.finalStart.Remove(SwitchFinalCamera);
        EventManager.finalCamera.Remove(SwitchFinalCamera);
        EventManager.shopCamera.Remove(SwitchShopCamera);
    }

    /// <summary>
    /// The literal must equal CameraRig.PlayerState, the name the brain maps to the player camera;
    /// no event subscribed here leads back to it.
    /// </summary>
    public void SwitchPlayerCamera() => animator?.Play("PlayerCamera");

    public void SwitchFinalCamera() => animator?.Play("FinalCamera");

    public void SwitchShopCamera() => animator?.Play("ShopCamera");
}
