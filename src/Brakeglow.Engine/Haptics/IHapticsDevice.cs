namespace Brakeglow.Engine;

/// <summary>The nine haptic kinds a device can play.</summary>
public enum HapticKind { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact }

/// <summary>A device's haptics.</summary>
public interface IHapticsDevice
{
    void Play(HapticKind kind);
}

/// <summary>The desktop stand-in: records what it would play.</summary>
public sealed class HapticsRecorder : IHapticsDevice
{
    public List<HapticKind> Played { get; } = new();
    public int MaxKept { get; set; } = 10000;
    public int Count { get; private set; }

    public void Play(HapticKind kind)
    {
        Count++;
        if (Played.Count < MaxKept) Played.Add(kind);
    }
}
