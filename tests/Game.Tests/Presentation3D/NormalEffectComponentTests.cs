/*
 * Checks when a NormalEffectComponent plays, loops, copies, delays and stops its effect objects,
 * and how an array component starts them on activation. Object builds the data, Component puts it
 * on a GameObject, and the EffectFixture then steps time and counts the live instances of the
 * Still template. Nothing is judged before time has been stepped, because a play shows its result
 * in the frames that follow it.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Assets;
using Xunit;
using F = Tarnwick.Game.Tests.Presentation3D.EffectFixture;

namespace Tarnwick.Game.Tests.Presentation3D;

/// <summary>Effects authored on a template: each object plays the "Still" template on its component, without an end of its own.</summary>
[Collection(AssetsCollection.Name)]
public sealed class NormalEffectComponentTests : IDisposable
{
    private readonly EffectFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// One segment bound to a transform, wired to the fixture's own Effects and Actors so that the
    /// fixture can count what gets played.
    /// </summary>
    private NormalEffectObject Object(bool automatic = false, bool loop = false, float loopDelay = 0f) => new()
    {
        _isPlayAutomatically = automatic,
        _isLoop = loop,
        _loopDelay = loopDelay,
        EffectSegments = { new EffectSegment { EffectDatabaseValue = F.Row(F.Still, EffectType.BindToTransform), Effects = _f.Effects, Actors = _f.Actors } },
    };

    /// <summary>A component of the objects on an object made inactive, so it is created once they are in.</summary>
    private NormalEffectComponent Component(GameObject? on, params NormalEffectObject[] objects)
    {
        // The active state is remembered and put back, so an object handed in inactive stays
        // inactive. Adding the component while the object is active would create it with an empty
        // EffectObjects list.
        var go = on ?? new GameObject("Effects");
        var wasActive = go.ActiveSelf;
        go.SetActive(false);
        var c = go.AddComponent<NormalEffectComponent>();
        c.EffectObjects.AddRange(objects);
        go.SetActive(wasActive);
        return c;
    }

    [Fact]
    public void AnArrayActivatedAndDeactivatedInOneFramePlaysNothing()
    {
        var holder = new GameObject("Holder");
        holder.SetActive(false);
        var inner = Component(new GameObject("Inner"), Object(automatic: true));
        var array = holder.AddComponent<NormalEffectArrayComponent>();
        // The null entry comes first, so the array has to step over it to reach the inner
        // component.
        array.EffectObjects = new NormalEffectComponent?[] { null, inner };

        // Both switches happen before any frame is stepped. The 0.2 s afterwards would reveal a
        // play left pending by the short activation.
        holder.SetActive(true);
        holder.SetActive(false);
        _f.StepSeconds(0.2f);
        Assert.False(inner.EffectObjects[0].IsPlaying());

        // A second activation that lasts into a frame does play, so the cancelled one has not used
        // up the automatic play. One instance shows that it was not played twice.
        holder.SetActive(true);
        _f.StepSeconds(0.1f);
        Assert.True(inner.EffectObjects[0].IsPlaying());
        Assert.Equal(1, _f.InstancesOf(F.Still));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // not automatic: the loop still counts from 0 and plays it
    public void ALoopingObjectReplaysEveryDelayCountedFromItsLastPlay(bool automatic)
    {
        var o = Object(automatic, loop: true, loopDelay: 2f);
        var c = Component(null, o);
        c.PlayAll();

        // At 1.9 s the 2 s delay has not run out, so the automatic object is still on its first
        // play and the other has not played yet. The next 0.2 s brings the total to 2.1 s, which
        // crosses the delay, plays both kinds and starts DurationTime again near 0.1.
        _f.StepSeconds(1.9f);
        Assert.Equal(automatic, o.IsPlaying());
        Assert.InRange(o.DurationTime, 1.8f, 2f);

        _f.StepSeconds(0.2f);
        Assert.True(o.IsPlaying());
        Assert.InRange(o.DurationTime, 0f, 0.2f);
    }

    [Fact]
    public void ALoopWithoutDelayNeverReplays()
    {
        var o = Object(automatic: true, loop: true, loopDelay: 0f);
        var c = Component(null, o);
        c.PlayAll();
        _f.StepSeconds(0.1f);
        // Kept to compare by reference later: a replay would swap the scene object even if the
        // instance count stayed at 1.
        var shown = o.EffectSegments[0].EffectSceneObject;

        _f.StepSeconds(3f);

        // With a delay of 0 the loop time is not counted at all, so it stays exactly 0 after more
        // than 3 s.
        Assert.Equal(0f, o.DurationTime);
        Assert.Same(shown, o.EffectSegments[0].EffectSceneObject);
        Assert.Equal(1, _f.InstancesOf(F.Still));
    }

    [Fact]
    public void PlayRetainingAPlayingObjectStartsACopyAndWithoutRetainRestartsIt()
    {
        var o = Object();
        var c = Component(null, o, Object(), Object());
        c.Play(0);
        _f.StepSeconds(0.1f);
        var first = o.EffectSegments[0].EffectSceneObject;

        // Retain leaves the playing original alone and puts a copy of it in SequencesTemp, which
        // makes two live instances.
        c.Play(true, 0);
        _f.StepSeconds(0.1f);
        var copy = Assert.Single(c.SequencesTemp);
        Assert.NotSame(o, copy);
        Assert.True(copy.IsPlaying());
        Assert.Same(first, o.EffectSegments[0].EffectSceneObject);
        Assert.Equal(2, _f.InstancesOf(F.Still));

        // Without retain the original is restarted in place: its old instance goes as the new one
        // comes, so the total stays at 2 and no second copy is added.
        c.Play(false, 0);
        _f.StepSeconds(0.1f);
        Assert.Single(c.SequencesTemp);
        Assert.Equal(2, _f.InstancesOf(F.Still));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(3)]
    public void AnIndexPastTheObjectsPlaysNothing(int index)
    {
        // Three objects make 0 to 2 the valid indices, so 3 is the first one past the end and 5
        // lies well beyond it.
        var c = Component(null, Object(), Object(), Object());

        c.Play(index);
        c.Play(true, index);
        c.DelayPlay(0.1f, index);
        // Longer than the 0.1 s delay, so the delayed play has come due and been dropped before
        // the checks.
        _f.StepSeconds(0.3f);

        Assert.Empty(_f.Effects.LiveEffects);
        Assert.Empty(c.SequencesTemp);
    }

    [Fact]
    public void StopAllLeavesTheCopiesRunning()
    {
        var o = Object();
        var c = Component(null, o);
        c.Play(0);
        _f.StepSeconds(0.1f);
        c.Play(true, 0);
        _f.StepSeconds(0.1f);

        // StopAll reaches the component's own objects but not SequencesTemp, so the instances go
        // from two to one and the one left belongs to the copy.
        c.StopAll();
        _f.StepSeconds(0.1f);

        Assert.False(o.IsPlaying());
        Assert.True(Assert.Single(c.SequencesTemp).IsPlaying());
        Assert.Equal(1, _f.InstancesOf(F.Still));
    }

    [Fact]
    public void ADelayedPlayWaitsItsSeconds()
    {
        var o = Object();
        var c = Component(null, o);

        c.DelayPlay(0.5f, 0);
        // 0.4 s is short of the 0.5 s delay, and the next step brings the total to 0.6 s, just
        // past it.
        _f.StepSeconds(0.4f);
        Assert.False(o.IsPlaying());
        _f.StepSeconds(0.2f);
        Assert.True(o.IsPlaying());
    }
}
