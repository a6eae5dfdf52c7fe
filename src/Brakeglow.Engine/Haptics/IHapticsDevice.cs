namespace Brakeglow.Engine.Haptics;

/// <summary>The nine haptic kinds a device can play.</summary>
public enum HapticKind { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact }

/// <summary>A device's haptics. Whether the player switched haptics off is the caller's business.</summary>
public interface IHapticsDevice
{
    void Play(HapticKind kind);

    /// <summary>The machine has haptics a player would feel; without them the game offers no haptics switch.</summary>
    bool Present => false;
}

/// <summary>The stand-in for devices without haptics (desktop, tests): records what it would play.</summary>
public sealed class HapticsRecorder : IHapticsDevice
{
    public List<HapticKind> Played { get; } = new();
    public int MaxKept { get; set; } = 10000;

    /// <summary>Stands in for a device that has haptics (tests of what a phone would show); false on a desktop.</summary>
    public bool Present { get; set; }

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
