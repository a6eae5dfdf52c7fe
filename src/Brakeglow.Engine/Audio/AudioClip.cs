namespace Brakeglow.Engine.Audio;

/// <summary>A named sound of a known length. The engine never holds samples: the host keeps its own sound in <see cref="HostData"/>.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(length > 0) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), "A clip lasts a positive, finite time.");
        Name = name;
        Length = length;
    }

    public string Name { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }

    /// <summary>The audio backend's handle for this clip (samples, a device sound); null headless.</summary>
    public object? HostData { get; set; }

    public override string ToString() => Name;
}
