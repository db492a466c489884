/*
 * Checks when a particle system plays, emits, moves and clears its particles, by stepping a world
 * by hand and reading the emitter's count and live particles. Scene makes a world with one
 * emitter, set up by the callback before the first step, and Run carries it on in steps of 0.02 s.
 * The emitter's numbers are picked so that the expected count or speed can be worked out on paper.
 * The burst comes out in the first step, so several tests take one step before they look.
 */
using System.Numerics;

namespace Skyway.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private static (World World, ParticleSystem Ps) Scene(bool windowed, Action<ParticleSystem> setup)
    {
        var world = new World { IsHeadless = !windowed };
        var o = world.CreateObject("fx");
        var ps = o.AddComponent<ParticleSystem>(setup);
        return (world, ps);
    }

    private static void Run(World w, float seconds)
    {
        // The 1e-4 of slack keeps rounding in the summed t from adding a step: 0.4 s is 20 steps.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.02f) w.Step(0.02f);
    }

    [Fact]
    public void HeadlessKeepsTimingButMakesNoParticles()
    {
        var (world, ps) = Scene(false, p => { p.Loop = false; p.Duration = 1f; p.EmissionRate = 100; p.Burst = 10; });
        world.Step(0.02f);
        Assert.True(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
        // 1 + 55 steps make 1.12 s, just past the one-second duration.
        Run(world, 1.1f);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void WindowedEmitsAtItsRateUpToTheCapAndParticlesDie()
    {
        var (world, ps) = Scene(true, p => { p.EmissionRate = 50; p.Lifetime = 10; p.LifetimeRandom = 0; p.MaxParticles = 40; p.Burst = 5; });
        world.Step(0.02f);
        Assert.Equal(6, ps.ParticleCount); // the burst and one from the rate
        Run(world, 0.4f);
        // One particle a step for 20 steps on top of the 6 makes 26; none has reached its 10 s of
        // life.
        Assert.InRange(ps.ParticleCount, 24, 27);
        Run(world, 2f);
        Assert.Equal(40, ps.ParticleCount);
        ps.Stop();
        Assert.True(ps.IsPlaying); // live particles fade out first
        Run(world, 10.1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void LowestQualityEmitsHalfAsMany()
    {
        var (world, ps) = Scene(true, p => { p.EmissionRate = 100; p.Lifetime = 5; });
        world.Render.Quality = 0;
        // Half of 100 a second for one second is about 50, and a life of 5 s means none has died
        // yet.
        Run(world, 1f);
        Assert.InRange(ps.ParticleCount, 45, 55);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WorldSpaceParticlesStayBehindWhenTheEmitterMoves(bool worldSpace)
    {
        var (world, ps) = Scene(true, p => { p.WorldSpace = worldSpace; p.EmissionRate = 0; p.Burst = 1; p.Speed = 0; p.Lifetime = 5; });
        world.Step(0.02f);
        ps.Transform.Position = new Vector3(100, 0, 0);
        world.Step(0.02f);
        // Live positions are in world space or in the emitter's own, so the second kind goes
        // through its matrix before the two are compared.
        var drawnAt = worldSpace ? ps.Live[0].Position : Vector3.Transform(ps.Live[0].Position, ps.Transform.WorldMatrix);
        Assert.Equal(worldSpace ? 0f : 100f, drawnAt.X, 3);
    }

    [Fact]
    public void GravityPullsAndConeKeepsDirection()
    {
        var (world, ps) = Scene(true, p => { p.EmissionRate = 0; p.Burst = 50; p.Speed = 10; p.SpeedRandom = 0; p.Spread = 10; p.Direction = Vector3.UnitX; p.Gravity = new Vector3(0, -10, 0); p.Lifetime = 5; });
        world.Step(0.02f);
        // The cosine of 10° is 0.985; one step of gravity may already have bent the lowest
        // particle to about 0.981.
        Assert.All(ps.Live.ToArray(), p => Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX) > 0.98f, $"v {p.Velocity} age {p.Age}"));
        Run(world, 1f);
        Assert.All(ps.Live.ToArray(), p => Assert.True(p.Velocity.Y < -8f)); // up to 1.7 m/s up at the start, 10 m/s down gained
    }

    [Fact]
    public void DeactivationClearsAndActivationReplays()
    {
        var (world, ps) = Scene(true, p => { p.EmissionRate = 100; p.Lifetime = 5; });
        Run(world, 0.2f);
        Assert.True(ps.ParticleCount > 0);
        ps.Object.SetActive(false);
        // Read without a step between: the clearing happens inside SetActive itself.
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.Object.SetActive(true);
        world.Step(0.02f);
        Assert.True(ps.IsPlaying);
    }
}
