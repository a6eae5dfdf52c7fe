using Brakeglow.Engine;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Tests.Audio;

/// <summary>Records of a test's own for the audio manager and haptics of the runtimes it is installed in.</summary>
internal sealed class FakeAudioRecords : IAudioRecords
{
    public SoundData Sound { get; } = new();
    public SettingsData Settings { get; } = new();

    SoundData IAudioRecords.Sound() => Sound;
    SettingsData IAudioRecords.Settings() => Settings;

    public void InstallIn(Runtime runtime) => runtime.SetService<IAudioRecords>(this);
}
