/*
 * Runs actors through animations and effects on simulated time. The constructor writes two clip
 * files, builds an inactive model with them, makes a pool from it and registers effect rows 7 and
 * 8. Wire hands an actor the fixture's services and instantiates it; a test then makes requests
 * and steps the clock to just before or after a deadline. PlayingAnimationId tells what has
 * started, while IsPlayingAnimation also answers for a request that is still waiting. The tank
 * tests add the choice of animation from speed, death and entrance.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Assets;
using Xunit;
using F = Tarnwick.Game.Tests.Presentation3D.EffectFixture;

namespace Tarnwick.Game.Tests.Presentation3D;

/// <summary>
/// Actors over a pool of a model with two clips (Attack: once, 1 s; Walk: looping) and effect rows 7 and 8 of the
/// "Still" template; the actors' waits run on the fixture's task queues.
/// </summary>
[Collection(AssetsCollection.Name)]
public sealed class ActorAnimationTests : IDisposable
{
    /// <summary>
    /// The last path segment, Tank_Attack, is also the name under which the animation component
    /// knows the clip.
    /// </summary>
    private const string Attack = "Anim/Tank/Tank_Attack";
    private const string Walk = "Anim/Tank/Tank_Walk";

    private readonly EffectFixture _f = new();
    private readonly TemplatePool _pool;

    public ActorAnimationTests()
    {
        // Length and wrap mode drive the timing tests: Attack ends by itself after 1 s, Walk loops
        // and has no end.
        _f.Assets.Write(Attack + ".anim.json", """{ "length": 1, "wrapMode": "Once", "curves": [] }""");
        _f.Assets.Write(Walk + ".anim.json", """{ "length": 2, "wrapMode": "Loop", "curves": [] }""");
        var model = new GameObject("Tank");
        // A layer of its own makes it visible later whether an attached effect took over the layer
        // of the copy.
        model.Layer = 15;
        model.SetActive(false);
        var helper = model.AddComponent<ModelHelper>();
        var clips = model.AddComponent<UDFAnimation>();
        clips.Anims = new[] { new UDFAnimationBase.AnimationClipAssetPath { ResourcePath = Attack }, new UDFAnimationBase.AnimationClipAssetPath { ResourcePath = Walk } };
        helper.UDFAnimation = clips;
        _pool = _f.Pools.NewTemplatePool(model)!;
        foreach (var id in new[] { 7, 8 })
        {
            var row = new TableTemplateEffect(id);
            row.EffectDatabaseValue.EffectResourcePath = F.Still;
            // Bound to a transform, so a running effect is expected as a child of the actor's
            // copy.
            row.EffectDatabaseValue.EffectType = EffectType.BindToTransform;
            _f.Rows[id] = row;
        }
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The services come first because instantiation and the later requests use them. The assertion
    /// makes a failed instantiation show up here and not as a null further on.
    /// </summary>
    private T Wire<T>(T actor)
        where T : ActorController
    {
        actor.Tasks = _f.Tasks;
        actor.EffectSegments = _f.Segments;
        actor.EffectService = _f.Effects;
        _f.Run(actor.InstantiateAsync(true, null, TemplatePoolManager.TemplatePriority.Medium));
        Assert.NotNull(actor.Actor.Transform);
        return actor;
    }

    private ActorController Actor() => Wire(_f.Actors.CreateActor(_pool, Vector3.Zero, Quaternion.Identity, Vector3.One)!);

    private static UDFAnimationBase Clips(ActorController a) => a.Actor.ModelHelper!.UDFAnimation!;

    [Fact]
    public void OfTwoWaitedRequestsWithinTheWaitOnlyTheSecondStarts()
    {
        var actor = Actor();

        // The last argument asks for a short wait before the start. The second request arrives one
        // frame later, inside that wait, and replaces the first.
        actor.PlayAnimation(AnimationId.Attack, false, true);
        _f.Assets.Host.Step();
        actor.PlayAnimation(AnimationId.Walk, false, true);
        Assert.True(actor.IsPlayingAnimation(AnimationId.Walk));
        Assert.False(actor.IsPlayingAnimation(AnimationId.Attack));
        // No animation has started yet, which is reported as -1, although Walk already counts as
        // playing above.
        Assert.Equal((AnimationId)(-1), actor.PlayingAnimationId);

        _f.StepSeconds(0.1f);

        Assert.Equal(AnimationId.Walk, actor.PlayingAnimationId);
        Assert.True(Clips(actor).IsPlaying(AnimationId.Walk));
        // No state for the Attack clip exists, so the replaced request never got as far as adding
        // its clip.
        Assert.Null(Clips(actor).AnimationComponent!["Tank_Attack"]);
    }

    [Fact]
    public void AnAnimationStopsOnItsOwnWhenItsLengthHasPassed()
    {
        var actor = Actor();

        actor.PlayAnimation(AnimationId.Attack, false, false);
        // The clip lasts 1 s: 0.9 s is just before its end, and the further 0.2 s make 1.1 s.
        _f.StepSeconds(0.9f);
        Assert.True(actor.IsPlayingAnimation(AnimationId.Attack));

        _f.StepSeconds(0.2f);
        Assert.False(actor.IsPlayingAnimation());
    }

    [Fact]
    public void TheSameAnimationAgainRestartsItAndItsAutomaticStopCountsAfresh()
    {
        var actor = Actor();
        actor.PlayAnimation(AnimationId.Attack, false, false);
        _f.StepSeconds(0.6f);

        actor.PlayAnimation(AnimationId.Attack, false, false);
        // 1.2 s after the first start but 0.6 s after the second. A stop left over from the first
        // would have ended the animation at 1 s.
        _f.StepSeconds(0.6f);

        Assert.True(actor.IsPlayingAnimation(AnimationId.Attack));
        Assert.True(Clips(actor).IsPlaying(AnimationId.Attack));
        // 1.1 s after the restart, so the new stop is due.
        _f.StepSeconds(0.5f);
        Assert.False(actor.IsPlayingAnimation());
    }

    [Theory]
    [InlineData(AnimationId.Hit_1)] // no clip of it: length 0 at once
    [InlineData(AnimationId.Walk)]  // looping: no automatic stop
    public void AnAnimationWithoutALengthPlaysUntilReplaced(AnimationId id)
    {
        var actor = Actor();

        actor.PlayAnimation(id, false, false);
        // Three seconds exceed the 2 s length of Walk, so a stop after one round would show.
        _f.StepSeconds(3f);
        Assert.Equal(id, actor.PlayingAnimationId);

        actor.PlayAnimation(AnimationId.Attack, false, false);
        Assert.Equal(AnimationId.Attack, actor.PlayingAnimationId);
    }

    [Fact]
    public void StoppingAnIdThatIsOnlyPendingDoesNothing()
    {
        var actor = Actor();
        actor.PlayAnimation(AnimationId.Walk, false, false);
        // Walk goes on while Attack waits, so the two ids are in different states when the stops
        // are called.
        actor.PlayAnimation(AnimationId.Attack, false, true);

        // Addresses the waiting request, which must survive.
        actor.StopPlayAnimation(AnimationId.Attack, false);
        Assert.True(actor.IsPlayingAnimation(AnimationId.Attack));

        // Stops the running one; the waiting Attack must still start afterwards.
        actor.StopPlayAnimation(AnimationId.Walk, false);
        Assert.False(actor.IsPlayingAnimation(AnimationId.Walk));
        _f.StepSeconds(0.1f);
        Assert.Equal(AnimationId.Attack, actor.PlayingAnimationId);
    }

    [Fact]
    public void AnUndefinedAnimationIsRefusedAndChangesNothing()
    {
        var actor = Actor();
        actor.PlayAnimation(AnimationId.Walk, false, false);

        // 42 is no defined animation. The request must log an error and leave the running Walk
        // alone.
        actor.PlayAnimation((AnimationId)42, false, false);

        Assert.Contains(_f.Errors, e => e.Contains("尝试播放一个无效的动作"));
        Assert.Equal(AnimationId.Walk, actor.PlayingAnimationId);
    }

    [Fact]
    public void AnEffectIdPlayedTwiceLeavesOneRunningSegment()
    {
        var actor = Actor();

        actor.AddEffect(7);
        _f.StepSeconds(0.1f);
        // Kept so that the replaced segment can be examined after the second call has put another
        // in its place.
        var first = actor.Actor.EffectsWithId![7];
        actor.AddEffect(7);
        _f.StepSeconds(0.1f);

        Assert.NotSame(first, actor.Actor.EffectsWithId[7]);
        Assert.False(first.IsPlaying);
        // The first segment's instance has to be gone, not just its entry in the dictionary.
        Assert.Equal(1, _f.InstancesOf(F.Still));
        Assert.Same(actor.Actor.Transform, actor.Actor.EffectsWithId[7].EffectSceneObject!.Transform.Parent);
    }

    [Fact]
    public void AnIdWithoutARowIsReportedAndNothingIsKept()
    {
        var actor = Actor();

        // Rows exist for 7 and 8 only, so the lookup fails. The dictionary is there but stays
        // empty.
        actor.AddEffect(99);

        Assert.Contains(_f.Errors, e => e.Contains("Can't play effect 99"));
        Assert.Empty(actor.Actor.EffectsWithId!);
    }

    [Theory]
    [InlineData(false)] // RemoveAllEffect: the id-started segments stop too, so nothing stays on a copy given back
    [InlineData(true)]  // RemoveAllEffectsWithId
    public void RemovingAllEffectsStopsTheIdStartedSegments(bool byIdOnly)
    {
        var actor = Actor();
        actor.AddEffect(new[] { 7, 8 });
        _f.StepSeconds(0.1f);
        // Copied into an array because the removal empties the dictionary, and the segments are
        // still needed for the check.
        var segments = actor.Actor.EffectsWithId!.Values.ToArray();

        if (byIdOnly)
        {
            actor.RemoveAllEffectsWithId(false);
        }
        else
        {
            actor.RemoveAllEffect(false);
        }

        // Gives the removal time to finish before the instances are counted.
        _f.StepSeconds(0.1f);
        Assert.Empty(actor.Actor.EffectsWithId);
        Assert.All(segments, s => Assert.False(s.IsPlaying));
        Assert.Equal(0, _f.InstancesOf(F.Still));
    }

    [Fact]
    public void AnEffectObjectIsAttachedOnceAndTakesTheCopysLayerOnce()
    {
        var actor = Actor();
        var a = _f.Show(F.Still);
        var b = _f.Show(F.Still);

        actor.AddEffect(a);
        actor.AddEffect(b);
        // Changing the layer between the two calls exposes a second attachment: it would put the
        // layer back to 15 or list the object twice.
        a.Layer = 3;
        actor.AddEffect(a);

        Assert.Equal(new[] { a, b }, actor.Actor.Effects);
        Assert.Equal(3, a.Layer);
        Assert.Equal(15, b.Layer);

        // Removal takes the object off the list and hides it; b is not affected.
        actor.RemoveEffect(a, false);
        Assert.Equal(new[] { b }, actor.Actor.Effects);
        Assert.False(a.ActiveSelf);
    }

    [Fact]
    public void DestructionStopsTheAnimationAndEveryEffect()
    {
        var actor = Actor();
        actor.PlayAnimation(AnimationId.Walk, false, false);
        actor.AddEffect(7);
        actor.AddEffect(_f.Show(F.Still));
        _f.StepSeconds(0.1f);
        // Fetched before the destruction, so the test can still ask the clips once the actor has
        // given its copy back.
        var clips = Clips(actor);

        actor.Destroy();
        _f.StepSeconds(0.1f);

        Assert.False(actor.IsPlayingAnimation());
        Assert.False(clips.IsPlaying());
        Assert.Empty(actor.Actor.Effects!);
        Assert.Equal(0, _f.InstancesOf(F.Still));
        // The copy has returned to the pool, which is why nothing may stay attached to it or keep
        // playing on it.
        Assert.Equal(1, _pool.IdleCount);
    }

    /// <summary>
    /// Makes a plain tank or a scene tank over the same pool. The scene variant also takes the
    /// actor manager and is the one the tests call Tick on.
    /// </summary>
    private TankActorController Tank(bool scene = false)
    {
        TankActorController tank = scene
            ? new SceneTankActorController(5, new SceneTankActor(-1, Vector3.Zero, Quaternion.Identity, Vector3.One, true, null, false) { TemplatePool = _pool, IsInstantiated = true }, _f.Actors)
            : new TankActorController(5, new TankActor(-1, Vector3.Zero, Quaternion.Identity, Vector3.One, null, false) { TemplatePool = _pool, IsInstantiated = true });
        tank.TrackRateSource = () => 0.5f;
        return Wire(tank);
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(0f, false)]
    public void ATankThatStopsAsksForTheStopAnimation(float from, bool asks)
    {
        var tank = Tank();
        // Writes the data directly, without the controller's setter, so this sets the starting
        // speed and asks for no animation.
        tank.Actor.Speed = from;

        // Goes through the setter, which compares with the speed before: 3 to 0 is a stop, 0 to 0
        // is not.
        tank.Speed = 0f;

        Assert.Equal(asks, tank.IsPlayingAnimation(AnimationId.Stop));
        // The stop animation is a waited request, so it is asked for now and starts within the
        // next 0.05 s.
        Assert.Equal((AnimationId)(-1), tank.PlayingAnimationId);
        _f.StepSeconds(0.05f);
        Assert.Equal(asks ? AnimationId.Stop : (AnimationId)(-1), tank.PlayingAnimationId);
    }

    [Fact]
    public void ADyingTankPlaysItsDeathAnimationAndARevivedOneRestsOnTheFirstFrames()
    {
        var tank = Tank();

        // The death animation also starts after a short wait, hence the step before the check.
        tank.PlayDying(AnimationId.DeathStrong);
        _f.StepSeconds(0.05f);
        Assert.Equal(AnimationId.DeathStrong, tank.PlayingAnimationId);
        Assert.True(tank.TankActor.IsDead);

        tank.StopPlayDying();
        Assert.False(tank.TankActor.IsDead);
    }

    [Fact]
    public void ASceneTankFallsBackToStandAfterAOneOffAndWalksAsSoonAsItMoves()
    {
        var tank = (SceneTankActorController)Tank(scene: true);
        // A tick picks the animation from the tank's state; a living tank at rest stands.
        tank.Tick(0f);
        Assert.True(tank.IsPlayStandAnimation());

        tank.PlayAnimation(AnimationId.Attack, false, false);
        // Ticks during the Attack must not cut it short. At 0.5 s it still runs, and at 1.1 s its
        // 1 s length has passed, so the next tick returns to Stand.
        tank.Tick(0f);
        _f.StepSeconds(0.5f);
        tank.Tick(0f);
        Assert.Equal(AnimationId.Attack, tank.PlayingAnimationId);
        _f.StepSeconds(0.6f);
        tank.Tick(0f);
        Assert.Equal(AnimationId.Stand, tank.PlayingAnimationId);

        tank.Actor.Speed = 2f;
        tank.Tick(0f);
        Assert.True(tank.IsPlayMoveAnimation());

        // The speed is still 2, so this also shows that death takes precedence over movement.
        tank.TankActor.IsDead = true;
        tank.Tick(0f);
        Assert.True(tank.IsPlayDeadAnimation());
    }

    [Fact]
    public void ASceneTankOfTheEditorEntranceAnimatesNothing()
    {
        var tank = (SceneTankActorController)Tank(scene: true);
        // The entrance is static state that other tests read too, so it is put back even if the
        // tick throws.
        var previous = ContextEntranceUtils.Entrance;
        ContextEntranceUtils.Entrance = Entrance.EditorBuilder;
        try
        {
            // In the other entrance the first tick of a resting tank starts Stand; here it must
            // start nothing.
            tank.Tick(0f);
        }
        finally
        {
            ContextEntranceUtils.Entrance = previous;
        }

        Assert.False(tank.IsPlayingAnimation());
    }
}
