namespace Brakeglow.Engine.Haptics;

/// <summary>The nine haptic kinds a device can play.</summary>
public enum HapticKind { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact }

/// <summary>A device's haptics. Whether the player switched haptics off is the caller's business.</summary>
public interface IHapticsDevice
{
    void Play(HapticKind kind);
}

/// <summary>The stand-in for devices without haptics (desktop, tests): records what it would play.</summary>
public sealed class HapticsRecorder : IHapticsDevice
{
    public List<HapticKind> Played { get; } = new();
    public int MaxKept { get; set; } = 10000;

    /// <summary>Plays since creation or <see cref="Clear"/>, kept or not.</summary>
    public int Count { get; private set; }

    /// <summary>Called on every play (a debug overlay may flash a pulse).</summary>
    public Action<HapticKind>? Sink { get; set; }

    public void Play(HapticKind kind)
    {
        Count++;
        if (Played.Count < MaxKept) Played.Add(kind);
        Sink?.Invoke(kind);
    }

    public void Clear()
    {
        Played.Clear();
        Count = 0;
    }
}
