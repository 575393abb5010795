/*
 * Checks how many particles live, and when a system counts as emitting or playing, by stepping the
 * host for a set time. Emission and life are separate: a stopped or finished system ceases to emit
 * first and plays on until its last particle dies. Make builds a system with round numbers. Most
 * counts are given as ranges, because the exact number depends on where the frames fall.
 */
using System.Numerics;
using Tarnwick.Engine.Scene3D;
using Xunit;

namespace Tarnwick.Engine.Tests.Scene3D;

public class ParticleSystemTests
{
    // Cycle 1 s, 10 a second, each living 0.5 s: after the first half second about five live at a time.
    [Theory]
    [InlineData(true, 0.25f, 2, 3, true)]
    [InlineData(true, 1.2f, 4, 6, true)]
    [InlineData(true, 2f, 4, 6, true)]
    [InlineData(false, 0.25f, 2, 3, true)]
    [InlineData(false, 1.2f, 2, 3, true)]
    [InlineData(false, 2f, 0, 0, false)]
    public void LiveParticlesFollowRateLifetimeAndTheLoopFlag(bool loop, float seconds, int min, int max, bool playing)
    {
        using var f = new Scene3DFixture();
        var ps = Make(loop);
        f.Host.StepSeconds(seconds);
        // After 0.25 s, 10 a second gives 2.5 particles. A system that does not loop has, at 1.2
        // s, only those born between 0.7 and 1 s, about three.
        Assert.InRange(ps.ParticleCount, min, max);
        Assert.Equal(playing, ps.IsPlaying);
        // Without looping, emission ends with the cycle at 1 s, even while particles are still
        // alive.
        Assert.Equal(loop || seconds < 1f, ps.IsEmitting);
    }

    [Fact]
    public void StopLetsTheLiveParticlesDieOutAndDeactivationClearsThem()
    {
        using var f = new Scene3DFixture();
        var ps = Make(true);
        // This system keeps its default settings and is never stopped directly, so its end of
        // emission below shows that Stop reaches children.
        var child = new GameObject("child").AddComponent<ParticleSystem>();
        child.Transform.SetParent(ps.Transform);
        f.Host.StepSeconds(0.6);
        Assert.True(child.ParticleCount > 0);
        ps.Stop();
        Assert.False(ps.IsEmitting);
        Assert.False(child.IsEmitting);
        var left = ps.ParticleCount;
        Assert.True(left > 0);
        // Longer than the 0.5 s lifetime, so even a particle born just before Stop is gone.
        f.Host.StepSeconds(0.6);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        ps.Play();
        f.Host.StepSeconds(0.3);
        Assert.True(ps.ParticleCount > 0);
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        ps.GameObject.SetActive(true);
        // Activation starts the system again without a call to Play.
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void BurstsAndTimeScaleAndSeedsAreHonoured()
    {
        using var f = new Scene3DFixture();
        var a = Make(false);
        // With no steady rate, all twenty particles must come from the burst at time 0, which a
        // single step has to reach.
        a.RateOverTime = 0f;
        a.Bursts.Add(new ParticleBurst(0f, 20));
        a.RandomSeed = 7;
        f.Host.Step();
        Assert.Equal(20, a.ParticleCount);

        var slow = Make(true);
        // In 0.2 s this system lives through only 0.1 s, about one particle against two.
        slow.SimulationSpeed = 0.5f;
        var fast = Make(true);
        f.Host.StepSeconds(0.2);
        Assert.True(slow.ParticleCount < fast.ParticleCount);

        var x = new GameObject("x").AddComponent<ParticleSystem>();
        var y = new GameObject("y").AddComponent<ParticleSystem>();
        x.RandomSeed = y.RandomSeed = 3;
        // Simulate moves a system on without the host. The same seed and the same time must give
        // the same count.
        x.Simulate(0.5f);
        y.Simulate(0.5f);
        Assert.Equal(x.ParticleCount, y.ParticleCount);
    }

    [Fact]
    public void LiveParticlesDrawAsOneSetOfBillboards()
    {
        using var f = new Scene3DFixture();
        f.PerspectiveCamera(new Vector3(0, 0, -10));
        var ps = Make(true);
        ps.Material = new Material(Shader.ParticlesAdditive);
        f.Host.StepSeconds(0.3);
        // All live particles go out in one call. The count is read after the last step, so it
        // matches the set drawn in that frame.
        Assert.Contains(f.Device.Calls, c => c == $"billboards {ps.ParticleCount} {Shader.ParticlesAdditive}");
    }

    /// <summary>
    /// Settings are made while the object is inactive and activation comes last, so the system
    /// starts with these numbers and not with its defaults.
    /// </summary>
    private static ParticleSystem Make(bool loop)
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Duration = 1f;
        ps.Loop = loop;
        ps.RateOverTime = 10f;
        ps.StartLifetime = 0.5f;
        ps.StartSpeed = 1f;
        go.SetActive(true);
        return ps;
    }
}
