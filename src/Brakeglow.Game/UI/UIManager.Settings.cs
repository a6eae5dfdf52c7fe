/*
 * Keeps the settings menu in step with the stored settings. The haptic and sound switches flip a
 * field, save it, then call CheckSettingsSprites, which reads the settings back and sets the
 * images, the menu layout and the audio pause from them. The analytics switch keeps its state in
 * AnalyticsClient.Consent instead. SwitchActive plays the menu's open or close animation and
 * touches no setting.
 */
using System.Numerics;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Services;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.UI;

public partial class UIManager
{
    // ---- settings ----

    public void CheckSettingsSprites()
    {
        var settings = Database.Instance.GetSettingsData();
        switchHaptic = settings.hapticEnabled;
        switchSound = settings.soundEnabled;
        var ig = inGamePanelVariables;
        if (ig.hapticButtonImage != null)
        {
            ig.hapticButtonImage.Sprite = switchHaptic ? ig.hapticOnSprite : ig.hapticOffSprite;
            // A switch for haptics the machine does not have would do nothing a player could feel:
            // it goes, and the switches below move up into its place.
            bool present = World.Haptics.Present;
            ig.hapticButtonImage.GameObject.SetActive(present);
            var hapticRect = ig.hapticButtonImage.GetComponent<RectTransform>();
            var soundRect = ig.soundButtonImage?.GetComponent<RectTransform>();
            var menuRect = soundRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>();
            if (hapticRect != null && soundRect != null && menuRect != null)
            {
                // The haptic rectangle itself is never moved, so repeated calls put the sound
                // switch in the same place.
                if (!present) soundRect.AnchoredPosition = hapticRect.AnchoredPosition;
                // The analytics switch follows the sound switch at the same spacing; the menu reaches just
                // below the last switch (all hang from its top edge).
                var last = soundRect;
                if (ig.analyticsButtonImage?.GetComponent<RectTransform>() is { } analyticsRect)
                {
                    // Measured from the sound switch after its possible move, so this must stay
                    // below that step. With sound at Y -140, analytics lands at -250.
                    analyticsRect.AnchoredPosition = soundRect.AnchoredPosition + new Vector2(0, -110f);
                    last = analyticsRect;
                }
                // Y runs negative down from the top edge, hence the minus sign. A last switch at Y
                // -250 that is 100 high gives 250 + 100 + 22 = 372.
                float height = -last.AnchoredPosition.Y + last.SizeDelta.Y + 22f;
                if (menuRect.SizeDelta.Y != height) menuRect.SizeDelta = new Vector2(menuRect.SizeDelta.X, height);
            }
        }
        if (ig.soundButtonImage != null) ig.soundButtonImage.Sprite = switchSound ? ig.soundOnSprite : ig.soundOffSprite;
        if (ig.analyticsButtonImage != null)
            ig.analyticsButtonImage.Sprite = World.Optional<AnalyticsClient>()?.Consent == true ? ig.analyticsOnSprite : ig.analyticsOffSprite;
        World.Audio.Paused = !switchSound;
    }

    public void SwitchHaptic()
    {
        // CheckSettingsSprites overwrites this field from the store, so the new value has to be
        // stored before that call.
        switchHaptic = !switchHaptic;
        EventManager.playSound.Raise("UI_Click");
        EventManager.invokeHaptic.Raise(vibrationTypes.Selection);
        var settings = Database.Instance.GetSettingsData();
        settings.hapticEnabled = switchHaptic;
        Database.Instance.SetSettingsData(settings);
        Database.Instance.SaveData();
        CheckSettingsSprites();
    }

    public void SwitchSound()
    {
        switchSound = !switchSound;
        // The click is raised before CheckSettingsSprites updates Audio.Paused, so it is requested
        // under the previous sound state.
        EventManager.playSound.Raise("UI_Click");
        EventManager.invokeHaptic.Raise(vibrationTypes.Selection);
        var settings = Database.Instance.GetSettingsData();
        settings.soundEnabled = switchSound;
        Database.Instance.SetSettingsData(settings);
        Database.Instance.SaveData();
        CheckSettingsSprites();
    }

    /// <summary>The settings menu's analytics switch: whether events may be sent to the game service (settings.json, not the records).</summary>
    public void SwitchAnalytics()
    {
        EventManager.playSound.Raise("UI_Click");
        EventManager.invokeHaptic.Raise(vibrationTypes.Selection);
        var client = World.Optional<AnalyticsClient>();
        // Without a client nothing changes, and the switch is drawn with its off sprite.
        if (client != null) client.Consent = !client.Consent;
        CheckSettingsSprites();
    }

    public void SwitchActive()
    {
        EventManager.playSound.Raise("UI_Click");
        EventManager.invokeHaptic.Raise(vibrationTypes.Selection);
        // The old state picks the clip: a menu that was open plays "Off", a closed one plays "On".
        // The animator is looked up on the settings button's first child, so the order of children
        // matters.
        bool wasOpen = @switch;
        @switch = !@switch;
        var button = inGamePanelVariables.settingsButton;
        if (button == null || button.Transform.ChildCount == 0) return;
        button.Transform.GetChild(0).GameObject.GetComponent<Animator>()?.Play(wasOpen ? "Off" : "On");
    }
}
