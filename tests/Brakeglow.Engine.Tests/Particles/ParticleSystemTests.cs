/*
 * Checks a particle emitter from the outside: how many particles it makes, how long they live, how
 * they move and when it plays. World builds a one-object scene and returns the runtime with the
 * emitter; a test then moves time with Advance and reads counters or particles. Settings are made
 * before the object joins the scene, so a configured burst is already out when World returns.
 */
using System.Numerics;
using Brakeglow.Engine.Particles;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Tests.Particles;

public class ParticleSystemTests
{
    private static (Runtime Rt, ParticleSystem Ps) World(Action<ParticleSystem> setup, int seed = 1)
    {
        ParticleSystem? ps = null;
        var rt = TestWorld.Create(s =>
        {
            var go = new GameObject("Fx");
            ps = go.AddComponent<ParticleSystem>();
            setup(ps);
            s.Add(go);
        }, seed);
        return (rt, ps!);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(25f)]
    public void EmitsAtTheRateOverTime(float rate)
    {
        // Rate 25 over 2 s should give 50, accepted as 49 to 51 because a fraction of a particle
        // may be pending at the end. The long lifetime and the pool of 500 keep deaths and the cap
        // out of the count.
        var (rt, ps) = World(p => { p.Emission.RateOverTime = rate; p.StartLifetime = 100f; p.MaxParticles = 500; });
        rt.Advance(2f);
        Assert.InRange(ps.ParticleCount, rate * 2 - 1, rate * 2 + 1);
    }

    [Fact]
    public void RateChange_AppliesFromTheNextFrame()
    {
        var (rt, ps) = World(p => { p.Emission.RateOverTime = 3; p.StartLifetime = 100f; p.MaxParticles = 500; });
        rt.Advance(1f);
        long atThree = ps.TotalEmitted;
        ps.Emission.RateOverTime = 25;
        rt.Advance(1f);
        Assert.InRange(ps.TotalEmitted - atThree, 24, 26);
    }

    [Fact]
    public void ParticlesDieAtTheirLifetime()
    {
        var (rt, ps) = World(p => { p.Emission.RateOverTime = 0; p.Emission.BurstCount = 5; p.StartLifetime = 0.5f; });
        Assert.Equal(5, ps.ParticleCount);
        rt.Advance(0.4f);
        Assert.Equal(5, ps.ParticleCount);
        // 0.4 s of a 0.5 s life is an age of 0.8; the margin takes up frame rounding.
        Assert.InRange(ps.Particles[0].NormalizedAge, 0.75f, 0.85f);
        rt.Advance(0.2f);
        Assert.Equal(0, ps.ParticleCount);
        // Running out of particles doesn't end playing; IsAlive is false here because the system
        // is both stopped and empty.
        Assert.True(ps.IsPlaying);
        ps.Stop();
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void EmissionOff_EmitsNothing_ButLiveParticlesFlyOn()
    {
        var (rt, ps) = World(p => { p.Emission.RateOverTime = 30; p.StartLifetime = 10f; p.MaxParticles = 500; });
        rt.Advance(1f);
        int live = ps.ParticleCount;
        ps.Emission.Enabled = false;
        rt.Advance(1f);
        Assert.Equal(live, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void PoolIsFixed_NewParticlesAreSkippedWhenFull()
    {
        // 1000 per second asks for far more than 8, and a 5 s life frees no slot during the
        // second.
        var (rt, ps) = World(p => { p.MaxParticles = 8; p.Emission.RateOverTime = 1000; p.StartLifetime = 5f; });
        rt.Advance(1f);
        Assert.Equal(8, ps.ParticleCount);
        Assert.Equal(8, ps.Particles.Length);
    }

    [Fact]
    public void Gravity_AndWorldSpace_MoveParticlesIndependentlyOfTheEmitter()
    {
        var (rt, ps) = World(p =>
        {
            p.Emission.RateOverTime = 0; p.Emission.BurstCount = 1; p.StartSpeed = 0f; p.StartLifetime = 10f; p.GravityModifier = 1f;
        });
        // The emitter moves after the burst, so a particle that followed it would show up at X =
        // 10.
        ps.Transform.Position = new Vector3(10, 0, 0);
        rt.Advance(1f);
        var p0 = ps.Particles[0];
        Assert.Equal(0f, p0.Position.X, 4);
        Assert.Equal(-9.81f, p0.Velocity.Y, 1);
        // Free fall gives 9.81 / 2 = 4.9 m; the range leaves room for the error of stepwise
        // integration.
        Assert.InRange(p0.Position.Y, -5.3f, -4.6f);
    }

    [Fact]
    public void EmissionDirection_StaysInsideTheConeAroundForward()
    {
        var (rt, ps) = World(p =>
        {
            // Burst and pool are both 200, so no direction is dropped; velocities are read as
            // emitted, before time is advanced.
            p.Emission.RateOverTime = 0; p.Emission.BurstCount = 200; p.MaxParticles = 200; p.ConeAngle = 20; p.StartSpeed = new FloatRange(1, 3);
            p.Transform.LocalRotation = MathUtil.Euler(0, 90, 0); // forward = +X
        });
        float cos20 = MathF.Cos(20 * MathUtil.Deg2Rad);
        foreach (var p in ps.Particles)
        {
            float speed = p.Velocity.Length();
            Assert.InRange(speed, 1f - 1e-4f, 3f + 1e-4f);
            // The dot product of unit vectors is the cosine of their angle, and it grows towards
            // the axis: the 20° are measured from forward, not across the whole cone.
            Assert.True(Vector3.Dot(p.Velocity / speed, Vector3.UnitX) >= cos20 - 1e-4f);
        }
    }

    [Fact]
    public void NonLooping_StopsEmittingAfterItsDuration()
    {
        var (rt, ps) = World(p => { p.Looping = false; p.Duration = 1f; p.Emission.RateOverTime = 30; p.StartLifetime = 0.2f; p.MaxParticles = 100; });
        rt.Advance(0.5f);
        Assert.True(ps.IsPlaying);
        // 1.1 s in total passes the 1 s duration; by 2.1 s the last particles, living 0.2 s, are
        // gone too.
        rt.Advance(0.6f);
        Assert.False(ps.IsPlaying);
        long emitted = ps.TotalEmitted;
        rt.Advance(1f);
        Assert.Equal(emitted, ps.TotalEmitted);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void PlayWhilePlaying_DoesNotRepeatTheBurst_AndReactivationReplaysIt()
    {
        var (rt, ps) = World(p => { p.Emission.RateOverTime = 0; p.Emission.BurstCount = 4; p.StartLifetime = 10f; });
        // Joining the scene has already fired the burst of 4; a second one here would make 8.
        ps.Play();
        Assert.Equal(4, ps.ParticleCount);
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.GameObject.SetActive(true);
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void NotPlayOnAwake_WaitsForPlay()
    {
        var (rt, ps) = World(p => { p.PlayOnAwake = false; p.Emission.RateOverTime = 0; p.Emission.BurstCount = 12; p.StartLifetime = 10f; });
        rt.Advance(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void SameSeed_SameParticles()
    {
        Vector3[] Run()
        {
            var (rt, ps) = World(p => { p.Emission.RateOverTime = 20; p.StartSpeed = new FloatRange(1, 4); p.ConeAngle = 60; p.ShapeRadius = 0.5f; p.StartLifetime = 10f; }, seed: 7);
            rt.Advance(1f);
            return ps.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }
}
