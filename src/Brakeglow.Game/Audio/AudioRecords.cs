namespace Brakeglow.Game;

/// <summary>
/// Where the audio manager and the haptics read their records at each play. Until the store is in,
/// built-in default records; then these become <c>() => Database.Instance.GetSoundData()</c> and
/// <c>() => Database.Instance.GetSettingsData()</c>.
/// </summary>
internal static class AudioRecords
{
    private static readonly SoundData defaultSound = new();
    private static readonly SettingsData defaultSettings = new();

    internal static Func<SoundData> GetSoundData { get; set; } = () => defaultSound;
    internal static Func<SettingsData> GetSettingsData { get; set; } = () => defaultSettings;
}
