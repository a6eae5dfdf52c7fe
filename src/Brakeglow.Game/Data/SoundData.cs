namespace Brakeglow.Game.Data;

/// <summary>Volumes of the sound effects and the engine sound.</summary>
public sealed class SoundData
{
    public float generalSoundVolume = 0.75f;
    public float truckEngineSoundVolume = 0.15f;
}
