using Brakeglow.Engine;
using Brakeglow.Engine.Haptics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Audio;

/// <summary>Plays the device haptic of each invokeHaptic request, unless the player switched haptics off.</summary>
public class HapticManager : Behaviour
{
    /// <summary>Adds a haptics object to <paramref name="scene"/>.</summary>
    public static HapticManager CreateIn(Scene scene)
    {
        var go = new GameObject("HapticManager");
        var manager = go.AddComponent<HapticManager>();
        scene.Add(go);
        return manager;
    }

    private IAudioRecords records = null!;

    protected override void Awake() => records = World.Require<IAudioRecords>();

    protected override void OnEnable() => EventManager.invokeHaptic.Subscribe(VibrateDevice);

    protected override void OnDisable() => EventManager.invokeHaptic.Remove(VibrateDevice);

    public void VibrateDevice(vibrationTypes hapticTypes)
    {
        if (!records.Settings().hapticEnabled) return;
        var kind = KindOf(hapticTypes);
        if (kind == null) return;
        World.Haptics.Play(kind.Value);
    }

    /// <summary>
    /// Plays <paramref name="kind"/> on the device of <paramref name="world"/> unless haptics are switched
    /// off: for callers that pick a device haptic themselves (the leaderboard's soft impacts).
    /// </summary>
    public static void PlayDirect(Runtime world, HapticKind kind)
    {
        if (!world.Require<IAudioRecords>().Settings().hapticEnabled) return;
        world.Haptics.Play(kind);
    }

    /// <summary>The device haptic of a vibration type; heavy and medium impacts play the light impact. Null outside 0..8.</summary>
    public static HapticKind? KindOf(vibrationTypes type) => type switch
    {
        vibrationTypes.Failure => HapticKind.Failure,
        vibrationTypes.HeavyImpact => HapticKind.LightImpact,
        vibrationTypes.LightImpact => HapticKind.LightImpact,
        vibrationTypes.MediumImpact => HapticKind.LightImpact,
        vibrationTypes.RigidImpact => HapticKind.RigidImpact,
        vibrationTypes.Selection => HapticKind.Selection,
        vibrationTypes.SoftImpact => HapticKind.SoftImpact,
        vibrationTypes.Success => HapticKind.Success,
        vibrationTypes.Warning => HapticKind.Warning,
        _ => null,
    };
}
