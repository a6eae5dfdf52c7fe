namespace Brakeglow.Game.Tests.Audio;

/// <summary>Records of its own for the audio manager and haptics during one test; the previous source comes back on dispose.</summary>
internal sealed class FakeAudioRecords : IDisposable
{
    private readonly Func<SoundData> previousSound = AudioRecords.GetSoundData;
    private readonly Func<SettingsData> previousSettings = AudioRecords.GetSettingsData;

    public FakeAudioRecords()
    {
        AudioRecords.GetSoundData = () => Sound;
        AudioRecords.GetSettingsData = () => Settings;
    }

    public SoundData Sound { get; } = new();
    public SettingsData Settings { get; } = new();

    public void Dispose()
    {
        AudioRecords.GetSoundData = previousSound;
        AudioRecords.GetSettingsData = previousSettings;
    }
}
