/*
 * Checks how haptic requests raised on the event hub, or made directly through
 * `HapticManager.PlayDirect`, reach the device. `Level` builds a scene with one manager and
 * returns the runtime's recorder, whose list of played kinds is what the tests compare. The on/off
 * switch is read from `records`, which the runtime receives as a service.
 */
using Brakeglow.Engine;
using Brakeglow.Engine.Haptics;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Tests.Audio;

public sealed class HapticManagerTests
{
    private readonly FakeAudioRecords records = new();

    /// <summary>
    /// The cast needs the test runtime to use a `HapticsRecorder` as its device; any other device
    /// would throw here.
    /// </summary>
    private (Runtime Rt, HapticsRecorder Device) Level()
    {
        var rt = GameWorld.Scene(s => HapticManager.CreateIn(s), services: records.InstallIn).Runtime;
        return (rt, (HapticsRecorder)rt.Haptics);
    }

    /// <summary>
    /// The mapping is not one to one: heavy and medium impacts are both expected to come out as
    /// `LightImpact`, so a straight name-to-name conversion would fail.
    /// </summary>
    [Theory]
    [InlineData(vibrationTypes.Failure, HapticKind.Failure)]
    [InlineData(vibrationTypes.HeavyImpact, HapticKind.LightImpact)]
    [InlineData(vibrationTypes.LightImpact, HapticKind.LightImpact)]
    [InlineData(vibrationTypes.MediumImpact, HapticKind.LightImpact)]
    [InlineData(vibrationTypes.RigidImpact, HapticKind.RigidImpact)]
    [InlineData(vibrationTypes.Selection, HapticKind.Selection)]
    [InlineData(vibrationTypes.SoftImpact, HapticKind.SoftImpact)]
    [InlineData(vibrationTypes.Success, HapticKind.Success)]
    [InlineData(vibrationTypes.Warning, HapticKind.Warning)]
    public void EachVibrationType_PlaysItsMappedHapticOnce(vibrationTypes type, HapticKind expected)
    {
        var (_, device) = Level();
        EventManager.invokeHaptic.Raise(type);
        Assert.Equal(new[] { expected }, device.Played);
    }

    /// <summary>
    /// C# does not check a cast from int to enum, so such values do reach the manager, which must
    /// neither throw nor fall back to some default haptic.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(42)]
    [InlineData(-1)]
    public void ValuesOutsideTheTable_PlayNothing(int value)
    {
        var (_, device) = Level();
        EventManager.invokeHaptic.Raise((vibrationTypes)value);
        Assert.Equal(0, device.Count);
    }

    [Fact]
    public void HapticsSwitchedOff_NothingPlays_NotEvenDirectPlays()
    {
        var (rt, device) = Level();
        records.Settings.hapticEnabled = false;
        foreach (var type in Enum.GetValues<vibrationTypes>()) EventManager.invokeHaptic.Raise(type);
        // A direct play does not go through the hub, so it has to respect the setting on its own
        // path.
        HapticManager.PlayDirect(rt, HapticKind.SoftImpact);
        Assert.Equal(0, device.Count);

        // The same runtime plays again once the flag is back on, so the setting must be read per
        // request and not kept from start-up.
        records.Settings.hapticEnabled = true;
        HapticManager.PlayDirect(rt, HapticKind.SoftImpact);
        Assert.Equal(new[] { HapticKind.SoftImpact }, device.Played);
    }

    [Fact]
    public void DeactivatedManager_IgnoresRequests()
    {
        HapticManager? m = null;
        var rt = GameWorld.Scene(s => m = HapticManager.CreateIn(s), services: records.InstallIn).Runtime;
        m!.GameObject.SetActive(false);
        EventManager.invokeHaptic.Raise(vibrationTypes.Selection);
        // The request is a mapped type with haptics left at their default setting, so the count
        // depends on the manager's deactivation.
        Assert.Equal(0, ((HapticsRecorder)rt.Haptics).Count);
    }
}
