/*
 * Exercises the effect manager on a fixture that supplies template pools, a steppable host and a
 * captured error list. Tests obtain instances through CreateAsync or the fixture's Show and give
 * them back through HideEffect or Clear. They then check both sides of the exchange: what is still
 * out (InstancesOf, LiveEffects) and what lies idle in the path's pool. Fades take time, so those
 * tests step the host past the wait and look again, to catch an end that runs twice or after it
 * was cancelled.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Game.Tests.Assets;
using Xunit;
using F = Tarnwick.Game.Tests.Presentation3D.EffectFixture;

namespace Tarnwick.Game.Tests.Presentation3D;

[Collection(AssetsCollection.Name)]
public sealed class EffectManagerTests : IDisposable
{
    private readonly EffectFixture _f = new();

    public void Dispose() => _f.Dispose();

    private EffectManager M => _f.Effects;

    /// <summary>
    /// The path must already have a pool: the lookup is nullable and a null would throw here, so
    /// tests create or show an effect first.
    /// </summary>
    private int Idle(string path) => _f.Pools.GetTemplatePool(path)!.IdleCount;

    [Fact]
    public void ACreatedInstanceIsHiddenStoppedRegisteredAndStampedAndPlayShowsIt()
    {
        GameObject? made = null;
        _f.Run(M.CreateAsync(F.Spark, go => made = go));

        Assert.NotNull(made);
        Assert.False(made!.ActiveSelf);
        Assert.False(made.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.Equal(F.Spark, made.GetComponent<TemplateHelper>()!.ResourcePath);
        Assert.Equal(F.Spark, M.GetEffectResourcePath(made));
        Assert.Equal(1, _f.InstancesOf(F.Spark));

        // Creation already counts the instance as out, so InstancesOf is 1 before this call. Play
        // activates the object and starts its particles.
        M.Play(made);
        Assert.True(M.IsActive(made));
        Assert.True(made.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.Equal(1, EffectStats.Instance!.Effects.Single(e => e.EffectName == F.Spark).EffectCount);
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "")]
    [InlineData(true, null)]
    public void NoCallbackWhenEffectsAreOffOrThePathIsEmpty(bool show, string? path)
    {
        M.IsShowEffect = show;
        var called = false;
        // With effects off a valid path is used, so the switch alone can stop the creation and no
        // error is expected. With effects on, the empty or null path is the cause and is logged
        // once.
        _f.Run(M.CreateAsync(show ? path : F.Spark, _ => called = true));

        Assert.False(called);
        Assert.Equal(show ? 1 : 0, _f.Errors.Count(e => e.EndsWith("无效的特效路径", StringComparison.Ordinal)));
    }

    [Fact]
    public void TwoCreationsOfOnePathAreTwoInstancesAndHidingOneLeavesTheOther()
    {
        var a = _f.Show(F.Spark);
        var b = _f.Show(F.Spark);
        Assert.NotSame(a, b);
        Assert.Equal(2, _f.InstancesOf(F.Spark));

        M.HideEffect(a, false);
        Assert.False(a.ActiveSelf);
        Assert.Equal(1, Idle(F.Spark));
        Assert.Single(M.LiveEffects, e => ReferenceEquals(e.Effect, b));
    }

    [Theory]
    [InlineData(F.Timed)] // a lifetime component hides at once
    [InlineData(F.Still)] // no particle systems
    [InlineData(F.Flat)]  // a cycle of 0
    public void AFadeWithNothingToWaitForEndsAtOnceWithItsFlagsUnchanged(string path)
    {
        var effect = _f.Show(path);
        // Taken before the hide, so the last assertion can tell whether the loop flags came back
        // changed.
        var loops = F.Loops(effect);

        M.HideEffect(effect, true);

        Assert.Equal(0, _f.InstancesOf(path));
        Assert.Equal(1, Idle(path));
        Assert.Equal(loops, F.Loops(effect));
    }

    [Fact]
    public void AFadeWaitsForTheLongestCycleThenReturnsOnceWithLoopsBack()
    {
        var effect = _f.Show(F.Spark);
        M.HideEffect(effect, true);
        // A fade turns looping off so the particles can run out. The instance stays out of the
        // pool meanwhile.
        Assert.Equal(new[] { false, false }, F.Loops(effect));

        _f.StepSeconds(1.5f);
        M.HideEffect(effect, true); // replaces the first wait
        // Three seconds have passed since the first hide but only 1.5 since the second. Had the
        // first wait survived, it would have returned the instance by now. One more second, 2.5
        // after the second hide, completes the new wait.
        _f.StepSeconds(1.5f);
        Assert.Equal(1, _f.InstancesOf(F.Spark));
        Assert.Equal(0, Idle(F.Spark));

        _f.StepSeconds(1f);
        Assert.Equal(0, _f.InstancesOf(F.Spark));
        Assert.Equal(1, Idle(F.Spark));
        Assert.Equal(new[] { true, true }, F.Loops(effect));

        // A leftover wait would show up here as a second return of the same object to the pool.
        _f.StepSeconds(3f);
        Assert.Equal(1, Idle(F.Spark));
    }

    [Fact]
    public void AHideDuringAFadeReturnsAtOnceWithLoopsBackAndTheCancelledEndNeverRuns()
    {
        var effect = _f.Show(F.Spark);
        M.HideEffect(effect, true);
        M.HideEffect(effect, false);

        Assert.Equal(1, Idle(F.Spark));
        Assert.Equal(new[] { true, true }, F.Loops(effect));

        // The pool hands the same object out again, so a fade end left running would hide an
        // effect that now belongs to a new user. Three seconds is longer than the wait that was
        // cancelled.
        var again = _f.Show(F.Spark);
        Assert.Same(effect, again);
        _f.StepSeconds(3f);
        Assert.True(again.ActiveSelf);
        Assert.Equal(1, _f.InstancesOf(F.Spark));
    }

    [Fact]
    public void FadingAnInactiveInstanceReturnsItAtOnce()
    {
        GameObject? made = null;
        _f.Run(M.CreateAsync(F.Spark, go => made = go));

        // The instance was never played and is inactive, so there is nothing to wait for. No time
        // is stepped before the assertions.
        M.HideEffect(made, true);

        Assert.Equal(0, _f.InstancesOf(F.Spark));
        Assert.Equal(1, Idle(F.Spark));
    }

    [Fact]
    public void HidingAnInstanceWhosePoolIsGoneDestroysIt()
    {
        var effect = _f.Show(F.Still);
        // Removing the pool while its instance is out leaves nowhere to return it, so the hide has
        // to destroy the object and log the missing pool.
        _f.Pools.DeleteTemplatePool(F.Still);

        M.HideEffect(effect, false);
        _f.Assets.Host.Step();

        Assert.False(effect.IsAlive);
        Assert.Empty(M.LiveEffects);
        Assert.Contains(_f.Errors, e => e.EndsWith("没有生成过特效池" + F.Still, StringComparison.Ordinal));
    }

    [Fact]
    public void ClearReturnsEveryInstanceAndEmptiesTableAndCensus()
    {
        var a = _f.Show(F.Spark);
        var b = _f.Show(F.Still);
        M.HideEffect(a, true);

        // One instance is in the middle of a fade and the other is simply playing. Clear must
        // bring both back at once and restore the loop flags the fade had switched off.
        M.Clear();

        Assert.Empty(M.LiveEffects);
        Assert.Empty(EffectStats.Instance!.Effects);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.Equal(1, Idle(F.Spark));
        Assert.Equal(1, Idle(F.Still));
        Assert.Equal(new[] { true, true }, F.Loops(a));
        _f.StepSeconds(3f);
        Assert.Equal(1, Idle(F.Spark));
    }

    [Fact]
    public void AForeignInstanceHasNoPathAndTheRootIsReused()
    {
        Assert.Equal("", M.GetEffectResourcePath(new GameObject("foreign")));
        // A second manager built on the same host node finds the existing root instead of adding
        // another.
        Assert.Same(M.RootTransform, new EffectManager(_f.HostNode.Transform).RootTransform);
    }

    [Fact]
    public void AnInactiveRootEndsACreationSilently()
    {
        // An inactive root gives neither callback nor error, so a caller that waits only for the
        // callback would never hear of the refusal.
        M.RootTransform.GameObject.SetActive(false);
        var called = false;
        _f.Run(M.CreateAsync(F.Spark, _ => called = true));
        Assert.False(called);
        Assert.Empty(_f.Errors);
    }
}
