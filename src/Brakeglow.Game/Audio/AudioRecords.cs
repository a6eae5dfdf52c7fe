using Brakeglow.Game.Data;

namespace Brakeglow.Game.Audio;

/// <summary>Where the audio manager and the haptics read their records at each play. A runtime service: the
/// game installs <see cref="StoreAudioRecords"/>, a test installs records of its own.</summary>
public interface IAudioRecords
{
    SoundData Sound();
    SettingsData Settings();
}

/// <summary>The store's live records.</summary>
public sealed class StoreAudioRecords : IAudioRecords
{
    public SoundData Sound() => Database.Instance.GetSoundData();
    public SettingsData Settings() => Database.Instance.GetSettingsData();
}
