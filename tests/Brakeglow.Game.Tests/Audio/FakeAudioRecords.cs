using Brakeglow.Engine;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Tests.Audio;

/// <summary>Records of a test's own for the audio manager and haptics of the runtimes it is installed in.</summary>
internal sealed class FakeAudioRecords
{
    public SoundData Sound { get; } = new();
    public SettingsData Settings { get; } = new();

    public void InstallIn(Runtime runtime) => runtime.SetService(new AudioRecordSource(() => Sound, () => Settings));
}
