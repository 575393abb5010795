/*
 * Exercises the particle emitter's births, ageing, seeding, stopping and mesh. Tests configure an
 * emitter through Burst, call Play, which releases the burst at once, and step the host at about
 * 60 steps a second. Step counts are therefore chosen against the lifetimes: 30 steps are half a
 * second.
 */
using System.Numerics;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Engine.Tests.UI;

public class ParticleEmitterTests
{
    /// <summary>
    /// Rate is zero here, so only the burst gives birth unless a test raises it. Lifetimes vary
    /// from 0.5 to 1 second.
    /// </summary>
    private static ParticleEmitter Burst(UiFixture ui, int burst, int seed, int max = 64)
    {
        var e = ui.Add<ParticleEmitter>("Sparks", new Vector2(10, 10));
        e.Burst = burst;
        e.MaxParticles = max;
        e.Rate = 0f;
        e.Lifetime = new Vector2(0.5f, 1f);
        e.Seed = seed;
        return e;
    }

    [Fact]
    public void A_burst_lives_out_its_lifetime_on_unscaled_time_and_is_gone_after_it()
    {
        using var ui = new UiFixture();
        var e = Burst(ui, 20, seed: 5);
        // With scaled time frozen, particles can age only by unscaled time.
        ui.Host.Engine.Time.TimeScale = 0f;
        e.Play();
        Assert.Equal(20, e.ParticleCount);
        Assert.True(e.IsPlaying);

        // 36 steps are 0.6 seconds, between the shortest and longest lifetime, so some particles
        // have died and some remain. After 76 steps, about 1.27 seconds, all are past the 1 second
        // limit.
        ui.Host.Step(36);
        Assert.True(e.ParticleCount is > 0 and < 20, $"{e.ParticleCount} alive");
        ui.Host.Step(40);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
        Assert.Equal(0, e.GetMesh().CurrentVertCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_others()
    {
        using var ui = new UiFixture();
        var a = Burst(ui, 12, seed: 42);
        var b = Burst(ui, 12, seed: 42);
        var c = Burst(ui, 12, seed: 43);
        a.Play();
        b.Play();
        c.Play();
        ui.Host.Step(10);

        Assert.Equal(a.ParticleCount, b.ParticleCount);
        var differs = false;
        // Ten steps stay below the shortest lifetime, so all three emitters still hold 12
        // particles and the index fits each. One differing position is enough for the other seed.
        for (var i = 0; i < a.ParticleCount; i++)
        {
            Assert.Equal(a.GetParticlePosition(i), b.GetParticlePosition(i));
            differs |= a.GetParticlePosition(i) != c.GetParticlePosition(i);
        }

        Assert.True(differs);
    }

    [Theory]
    [InlineData(50, 0f, 10, 10)] // a burst above the pool is cut to the pool
    [InlineData(0, 60f, 100, 31)] // 60 a second for half a second, plus the birth of the first step
    [InlineData(0, 600f, 40, 40)] // births beyond the pool are dropped
    public void Births_come_from_the_burst_and_the_rate_up_to_the_pool(int burst, float rate, int max, int expected)
    {
        using var ui = new UiFixture();
        var e = Burst(ui, burst, seed: 1, max);
        e.Rate = rate;
        // Five seconds outlast the 31 steps, so no death lowers the count of births.
        e.Lifetime = new Vector2(5f, 5f);
        e.Duration = 0.5f;
        e.Play();
        ui.Host.Step(31);
        // One birth fewer is accepted, as the last may fall on either side of the duration's end.
        Assert.InRange(e.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void Stop_ends_births_and_lets_the_living_finish_while_clear_and_deactivation_remove_them()
    {
        using var ui = new UiFixture();
        var e = Burst(ui, 5, seed: 3);
        e.Rate = 100f;
        e.Duration = 0f;
        e.Play();
        ui.Host.Step(6);
        e.Stop();
        var alive = e.ParticleCount;
        ui.Host.Step(2);
        // Births going on at 100 a second would add about three in these two steps. The burst is
        // still younger than 0.5 seconds, so the emitter counts as playing after Stop.
        Assert.True(e.ParticleCount <= alive);
        Assert.True(e.IsPlaying);

        e.Clear();
        Assert.False(e.IsPlaying);
        // Playing again supplies living particles; after Clear the count would be zero even
        // without the deactivation.
        e.Play();
        e.GameObject.SetActive(false);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Each_particle_is_one_quad_that_gravity_pulls_down_and_that_fades_out()
    {
        using var ui = new UiFixture();
        var e = Burst(ui, 1, seed: 9);
        e.Speed = Vector2.Zero;
        e.Gravity = new Vector2(0f, -100f);
        e.StartColor = Vector4.One;
        e.EndColor = new Vector4(1f, 1f, 1f, 0f);
        e.Lifetime = new Vector2(1f, 1f);
        e.Play();
        ui.Host.Step(30);

        var mesh = e.GetMesh();
        Assert.Equal(4, mesh.CurrentVertCount);
        // Half a second of fall from rest covers about 0.5 * 100 * 0.25 = 12.5, well past the
        // limit of 5. Alpha is then halfway from 1 to 0.
        Assert.True(e.GetParticlePosition(0).Y < -5f);
        Assert.InRange(mesh.GetVertex(0).Color.W, 0.4f, 0.6f);
    }
}
