namespace Brakeglow.Game;

/// <summary>The volumes and the haptics switch the audio manager and haptics read at each play.</summary>
internal interface IAudioRecords
{
    float generalSoundVolume { get; }
    float truckEngineSoundVolume { get; }
    bool hapticEnabled { get; }
}

/// <summary>
/// Where those values come from. Until the store's records are wired in here
/// (SoundData.generalSoundVolume, SoundData.truckEngineSoundVolume, SettingsData.hapticEnabled),
/// the records' built-in defaults.
/// </summary>
internal static class AudioRecords
{
    internal static IAudioRecords Current { get; set; } = new Defaults();

    private sealed class Defaults : IAudioRecords
    {
        public float generalSoundVolume => 0.75f;
        public float truckEngineSoundVolume => 0.15f;
        public bool hapticEnabled => true;
    }
}
