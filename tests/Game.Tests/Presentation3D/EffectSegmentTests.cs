/*
 * Follows an effect segment from its row through an optional delay, the creation of its instance,
 * its placement and its end. Most tests start it through the segment manager's PlayEffect, which
 * keeps running segments in its Segments list and lets go of finished ones. The instance arrives
 * some steps after the request, so tests step until EffectSceneObject is set before they inspect
 * it. They share one model and its muzzle point, and read the effect manager's live list to see
 * what was left out.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Assets;
using Xunit;
using F = Tarnwick.Game.Tests.Presentation3D.EffectFixture;

namespace Tarnwick.Game.Tests.Presentation3D;

[Collection(AssetsCollection.Name)]
public sealed class EffectSegmentTests : IDisposable
{
    private readonly EffectFixture _f = new();
    private readonly GameObject _model;
    private readonly Transform _muzzle;

    public EffectSegmentTests()
    {
        _model = new GameObject("Tank");
        // The model stands away from the origin so that local and world placements give different
        // numbers: the muzzle is at (0, 1, 2) locally and at (10, 1, 2) in the world.
        _model.Transform.Position = new Vector3(10f, 0f, 0f);
        // The node's name is the body point's name, FX_Muzzle, with "Point" in front. Rows that
        // name no other point attach here.
        _muzzle = new GameObject("PointFX_Muzzle").Transform;
        _muzzle.SetParent(_model.Transform, false);
        _muzzle.LocalPosition = new Vector3(0f, 1f, 2f);
    }

    public void Dispose() => _f.Dispose();

    private EffectSegmentManager M => _f.Segments;

    [Theory]
    [InlineData(0f, 1.5f)] // no limit of its own: the lifetime's
    [InlineData(5f, 1.5f)] // longer than the lifetime: the lifetime's
    [InlineData(1f, 1f)]   // shorter: its own
    public void TheDurationIsCappedByTheInstancesLifetime(float duration, float expected)
    {
        var segment = M.PlayEffect(F.Row(F.Timed, EffectType.BindToBodyPoint, duration: duration), _model.Transform, GUID.GuidInvalidValue)!;
        // Timing starts only once the instance exists, so the time taken to create it does not eat
        // into the 0.05 s tolerance.
        Assert.True(_f.SecondsUntil(() => segment.EffectSceneObject != null) > 0f);

        var shown = _f.SecondsUntil(() => !segment.IsPlaying);

        Assert.InRange(shown, expected - 0.05f, expected + 0.05f);
        Assert.Equal(0, _f.InstancesOf(F.Timed));
    }

    [Fact]
    public void ADelayHoldsTheEmissionAndTheDurationCountsFromTheNextTick()
    {
        var segment = M.PlayEffect(F.Row(F.Still, EffectType.BindToBodyPoint, delay: 0.5f, duration: 0.5f), _model.Transform, GUID.GuidInvalidValue)!;
        _f.StepSeconds(0.4f);
        Assert.Empty(_f.Effects.LiveEffects);

        var emitted = _f.SecondsUntil(() => segment.EffectSceneObject != null);
        Assert.InRange(emitted, 0.05f, 0.3f);
        var ended = _f.SecondsUntil(() => !segment.IsPlaying);
        // Both times count from the 0.4 s mark, so the end must fall 0.85 to 1.05 s after the
        // play. That is about delay plus duration, 0.5 + 0.5, with no room for a long creation
        // added on top.
        Assert.InRange(ended + emitted, 0.45f, 0.65f);
    }

    [Fact]
    public void ANoDelayRowRequestsItsInstanceWithinPlay()
    {
        var segment = M.PlayEffect(F.Row(F.Still, EffectType.BindToBodyPoint), _model.Transform, GUID.GuidInvalidValue)!;
        // No step has run since PlayEffect returned, so the request was made inside that call. The
        // instance itself still takes time to arrive, as the next assertion shows.
        Assert.False(segment.IsIdle);
        Assert.True(_f.SecondsUntil(() => segment.EffectSceneObject != null) > 0f);
        Assert.Same(_muzzle, segment.EffectSceneObject!.Transform.Parent);
        Assert.True(segment.EffectSceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void AStopBeforeOrAfterTheEmissionLeavesNothingOutAndTheSegmentIsLetGo(float delay)
    {
        var segment = M.PlayEffect(F.Row(F.Spark, EffectType.BindToBodyPoint, delay: delay, fade: true), _model.Transform, GUID.GuidInvalidValue)!;
        // After 0.1 s the delayed case has not emitted yet, while the undelayed one has already
        // made its request, so the stop meets both states.
        _f.StepSeconds(0.1f);
        segment.Stop(false);

        // A Spark fade lasts longer than this second, so the empty live list also shows that
        // Stop(false) hides at once although the row asks for a fade.
        _f.StepSeconds(1f);

        Assert.Empty(_f.Effects.LiveEffects);
        Assert.True(segment.IsIdle);
        Assert.DoesNotContain(segment, M.Segments);
    }

    [Fact]
    public void AStoppedSegmentPlayedAgainIsTickedAgain()
    {
        var segment = M.PlayEffect(F.Row(F.Still, EffectType.BindToBodyPoint, duration: 0.2f), _model.Transform, GUID.GuidInvalidValue)!;
        _f.StepSeconds(0.6f);
        Assert.DoesNotContain(segment, M.Segments);

        // Play is called on the segment itself, not through the manager, so the segment has to get
        // back into the manager's list. Without that its duration would never run down.
        segment.Play(_model.Transform);
        Assert.Contains(segment, M.Segments);
        Assert.True(_f.SecondsUntil(() => !segment.IsPlaying) > 0f);
    }

    [Fact]
    public void PlayOnAShowingSegmentHidesTheOldInstanceFirst()
    {
        var segment = M.PlayEffect(F.Row(F.Still, EffectType.BindToBodyPoint), _model.Transform, GUID.GuidInvalidValue)!;
        _f.SecondsUntil(() => segment.EffectSceneObject != null);
        var first = segment.EffectSceneObject!;

        // The old instance must go back to the pool before the new one is requested. In the other
        // order the pool would have none idle and a second object would be made.
        segment.Play(null);
        _f.SecondsUntil(() => segment.EffectSceneObject != null);

        Assert.Single(_f.Effects.LiveEffects);
        Assert.Same(segment.EffectSceneObject, _f.Effects.LiveEffects[0].Effect);
        Assert.Same(first, segment.EffectSceneObject); // the pool handed the hidden one back
    }

    /// <summary>
    /// Bound types sit at zero under their own parent. The follow and born-in-point types hang
    /// under the effect root at the muzzle's world position, so with the row's offset they land at
    /// x = 10 + 0.5 = 10.5. BornInWorld takes no position from the model.
    /// </summary>
    [Theory]
    [InlineData(EffectType.BindToBodyPoint, "PointFX_Muzzle", 0f, 0f, 0f)]
    [InlineData(EffectType.FollowBodyPoint, F.EffectRootName, 10f, 1f, 2f)]
    [InlineData(EffectType.BornInBodyPoint, F.EffectRootName, 10f, 1f, 2f)]
    [InlineData(EffectType.BindToTransform, "Tank", 0f, 0f, 0f)]
    [InlineData(EffectType.BornInWorld, F.EffectRootName, 0f, 0f, 0f)]
    public void EachTypePlacesItsInstance(EffectType type, string parent, float x, float y, float z)
    {
        var row = F.Row(F.Still, type);
        row.PositionOffset = new Vector3(0.5f, 0f, 0f);
        var segment = M.PlayEffect(row, _model.Transform, GUID.GuidInvalidValue)!;
        _f.SecondsUntil(() => segment.EffectSceneObject != null);

        var node = segment.EffectSceneObject!.Transform;
        Assert.Equal(parent, node.Parent!.Name);
        Assert.Equal(new Vector3(x + 0.5f, y, z), node.LocalPosition);
        Assert.True(node.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(EffectType.BindToBodyPoint, "There is no body point[FX_Muzzle")]
    [InlineData(EffectType.BindToTransform, "There is no parent transform")]
    public void WithoutAParentThePlacementSaysSoAndStillPlays(EffectType type, string error)
    {
        // Built by hand rather than by the manager, so the effect manager and actors have to be
        // supplied here. Playing it with null leaves both types without a parent, which is
        // reported but does not keep the instance from showing.
        var segment = new EffectSegment { Effects = _f.Effects, Actors = _f.Actors, EffectDatabaseValue = F.Row(F.Still, type) };
        segment.Play(null);
        _f.SecondsUntil(() => segment.EffectSceneObject != null);

        Assert.Contains(_f.Errors, e => e.EndsWith(error, StringComparison.Ordinal));
        Assert.True(segment.EffectSceneObject!.ActiveSelf);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheDurationsEndFadesOnlyWithTheRowsFlag(bool fadeFlag, bool stillThere)
    {
        var segment = M.PlayEffect(F.Row(F.Spark, EffectType.BindToBodyPoint, duration: 0.3f, fade: fadeFlag), _model.Transform, GUID.GuidInvalidValue)!;
        // IsPlaying turns false when the duration ends, not when the instance is gone. With the
        // fade flag the instance is still out at that moment and returns later.
        _f.SecondsUntil(() => !segment.IsPlaying);

        Assert.Equal(stillThere ? 1 : 0, _f.InstancesOf(F.Spark));
    }

    [Fact]
    public void ThreeGasVentsGetThreeInstancesAndStopHidesAllThrough()
    {
        // The id 77 links this actor to the last argument of PlayEffect below. The vents are found
        // through the registered actor's model helper, so the actor and its vent list must be in
        // place before the play.
        var actor = new ActorDouble(77, _f.Effects, _model);
        _f.Actors.AddObject(actor);
        var vents = Enumerable.Range(1, 3).Select(i =>
        {
            var t = new GameObject("PointFX_GasVent_" + i).Transform;
            t.SetParent(_model.Transform, false);
            return t;
        }).ToList();
        actor.ModelHelper!.GasVentModelPoints = vents;

        var segment = M.PlayEffect(F.Row(F.Still, EffectType.BindToBodyPoint, "FX_GasVent"), _model.Transform, 77)!;
        // The first vent's instance is EffectSceneObject and only the others go into this list, so
        // three vents give a count of 2.
        _f.SecondsUntil(() => segment.MultipleModelPointSceneObjects.Count == 2);

        Assert.Equal(3, actor.Added.Count);
        Assert.Equal(vents, actor.Added.Select(e => e.Transform.Parent));
        Assert.Same(actor.Added[0], segment.EffectSceneObject);

        // Stop has to cover the extra instances as well as the main one, and the actor is told of
        // each removal, matching the three it was told of when they were added.
        segment.Stop(false);
        Assert.Equal(3, actor.Removed.Count);
        Assert.Empty(segment.MultipleModelPointSceneObjects);
        Assert.Empty(_f.Effects.LiveEffects);
    }

    [Fact]
    public void AFailedCreationEndsTheWaitAndAnIdWithoutARowPlaysNothing()
    {
        // No template exists at this path, so the creation fails and the segment is left without
        // an instance.
        var segment = M.PlayEffect(F.Row("Templates/FX/Missing", EffectType.BindToBodyPoint), _model.Transform, GUID.GuidInvalidValue)!;
        _f.StepSeconds(1f);
        Assert.Null(segment.EffectSceneObject);

        // Nothing is still waiting for a creation, so the stopped segment is let go.
        segment.Stop(false);
        _f.StepSeconds(0.1f);
        Assert.DoesNotContain(segment, M.Segments);

        // An id without a row, or a null transform with an invalid actor id, gives null instead of
        // a segment, so callers must check the result.
        Assert.Null(M.PlayEffect(404, _model.Transform, GUID.GuidInvalidValue));
        Assert.Null(M.PlayEffect(F.Row(F.Still, EffectType.BindToBodyPoint), null, GUID.GuidInvalidValue));
        Assert.Contains(_f.Errors, e => e.EndsWith("无效特效", StringComparison.Ordinal));
    }
}
