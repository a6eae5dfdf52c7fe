using Brakeglow.Engine;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Audio;

/// <summary>
/// Where the audio manager and the haptics read their records at each play: the store's live records,
/// unless the runtime carries an <see cref="AudioRecordSource"/> (tests hand records of their own).
/// </summary>
internal static class AudioRecords
{
    internal static SoundData GetSoundData(Runtime runtime) =>
        runtime.GetService<AudioRecordSource>()?.Sound() ?? Database.Instance.GetSoundData();

    internal static SettingsData GetSettingsData(Runtime runtime) =>
        runtime.GetService<AudioRecordSource>()?.Settings() ?? Database.Instance.GetSettingsData();
}

/// <summary>A runtime service that answers the audio records in place of the store.</summary>
internal sealed class AudioRecordSource(Func<SoundData> sound, Func<SettingsData> settings)
{
    public Func<SoundData> Sound { get; } = sound;
    public Func<SettingsData> Settings { get; } = settings;
}
