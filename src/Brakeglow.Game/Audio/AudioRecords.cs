namespace Brakeglow.Game.Audio;

/// <summary>
/// Where the audio manager and the haptics read their records at each play: the store's live
/// records. Tests swap these for records of their own.
/// </summary>
internal static class AudioRecords
{
    internal static Func<SoundData> GetSoundData { get; set; } = () => Database.Instance.GetSoundData();
    internal static Func<SettingsData> GetSettingsData { get; set; } = () => Database.Instance.GetSettingsData();
}
