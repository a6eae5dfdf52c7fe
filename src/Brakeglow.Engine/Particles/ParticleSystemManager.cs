namespace Brakeglow.Engine;

/// <summary>Simulates the particle systems of a runtime once a frame.</summary>
public sealed partial class ParticleSystemManager
{
    private readonly Runtime runtime;

    internal ParticleSystemManager(Runtime runtime) => this.runtime = runtime;

    internal void Update(float dt) { }
}
