namespace Brakeglow.Engine;

/// <summary>The audio sources of a runtime and the global pause; a host backend plays them.</summary>
public sealed partial class AudioSystem
{
    private readonly Runtime runtime;

    internal AudioSystem(Runtime runtime) => this.runtime = runtime;

    internal void Update(float unscaledDt) { }
}
