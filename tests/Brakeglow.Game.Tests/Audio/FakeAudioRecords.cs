using Brakeglow.Game;

namespace Brakeglow.Game.Tests.Audio;

/// <summary>Settable volumes and switch; installed for one test and put back on dispose.</summary>
internal sealed class FakeAudioRecords : IAudioRecords, IDisposable
{
    private readonly IAudioRecords previous = AudioRecords.Current;

    public FakeAudioRecords() => AudioRecords.Current = this;

    public float generalSoundVolume { get; set; } = 0.75f;
    public float truckEngineSoundVolume { get; set; } = 0.15f;
    public bool hapticEnabled { get; set; } = true;

    public void Dispose() => AudioRecords.Current = previous;
}
