using Brakeglow.Engine.Timing;

namespace Brakeglow.Engine.Particles;

/// <summary>Simulates the particle systems of a runtime once a frame, after LateUpdate, on scaled time.</summary>
public sealed partial class ParticleSystemManager
{
    private readonly Runtime runtime;
    private readonly List<ParticleSystem> systems = new();

    internal ParticleSystemManager(Runtime runtime)
    {
        this.runtime = runtime;
        // Its own stream, so that effects never shift the game's random draws.
        Random = new GameRandom(runtime.Random.Seed ^ 0x51A7C3);
    }

    /// <summary>Systems active in a live scene, for the renderer.</summary>
    public IReadOnlyList<ParticleSystem> Systems => systems;

    /// <summary>The seeded draws of every emitter.</summary>
    public GameRandom Random { get; }

    /// <summary>Live particles over every system.</summary>
    public int TotalParticles
    {
        get
        {
            int n = 0;
            foreach (var s in systems) n += s.ParticleCount;
            return n;
        }
    }

    internal void Register(ParticleSystem system) => systems.Add(system);

    internal void Unregister(ParticleSystem system) => systems.Remove(system);

    internal void Update(float dt)
    {
        for (int i = 0; i < systems.Count; i++) systems[i].Simulate(dt);
    }
}
