/*
 * Drives ActorController through a headless engine. Each test builds an ActorFixture, which sets
 * up an actor registry and a template pool over a two-node model, then spawns an actor by running
 * its load routine to the end. Time moves in two ways: Host.Step runs frames for routines and path
 * moves, while Tick on the actor or the registry is called by hand for turning and destruction.
 * The fixture replaces process-wide statics, so its Dispose must run after a test to put the
 * entrance back and end the services.
 */
using System.Collections;
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

/// <summary>
/// Empty on purpose: the fixture needs a live component on which to start routines, and it installs
/// this same one as EntranceRoot.
/// </summary>
public sealed class ActorRoutineHost : Behaviour
{
}

/// <summary>A headless engine with an actor registry of its own and a pool over a small in-code model.</summary>
public sealed class ActorFixture : IDisposable
{
    public ActorFixture()
    {
        // A quitting application gives nothing back to its pools; earlier tests may have left that switch.
        ContextEntranceUtils.ApplicationQuitedSource = null;
        Host = new HeadlessHost(1f / 60f);
        Logs = new LogCapture();
        Routines = new GameObject("routines").AddComponent<ActorRoutineHost>();
        // Saved before the next line overwrites the static, so that Dispose can put the earlier
        // entrance back.
        _previousEntrance = ContextEntranceUtils.EntranceRoot;
        ContextEntranceUtils.EntranceRoot = Routines;
        var guids = new GuidGenerator();
        guids.Init();
        Registry = new ActorObjectManager(new GameObject("engine-side host").Transform, guids);
        Pools = new TemplatePoolManager(new GameObject("pools").Transform);

        Model = new GameObject("Tank");
        var turret = new GameObject("Turret");
        turret.Transform.SetParent(Model.Transform);
        var helper = Model.AddComponent<ModelHelper>();
        helper.ModelPointDict = new TransformPointDataSerializableDictionary();
        // The key has to equal the name of the BodyPoint member, because the model point test
        // looks the turret up by that name.
        helper.ModelPointDict.Add("Part_Turret", turret.Transform);
        Model.SetActive(false);
        Pool = Pools.NewTemplatePool(Model)!;
    }

    private readonly Behaviour? _previousEntrance;

    public HeadlessHost Host { get; }

    public LogCapture Logs { get; }

    public ActorRoutineHost Routines { get; }

    public ActorObjectManager Registry { get; }

    public TemplatePoolManager Pools { get; }

    public GameObject Model { get; }

    public TemplatePool Pool { get; }

    /// <summary>
    /// Steps the host until the routine is done, giving up after 100 frames (about 1.7 s at 1/60 s
    /// a frame), so a routine that hangs fails the assert instead of blocking the run. A routine
    /// that is done as soon as it starts costs no frame.
    /// </summary>
    public void Run(IEnumerator routine)
    {
        var r = Routines.StartRoutine(routine);
        for (var i = 0; i < 100 && !r.IsDone; i++)
        {
            Host.Step();
        }

        Assert.True(r.IsDone);
    }

    /// <summary>An actor on the fixture's pool, its copy spawned and shown.</summary>
    public ActorController Spawned(Vector3 born = default)
    {
        // Creating the actor gives it no scene copy yet; Actor.Transform is filled in by the
        // InstantiateAsync routine that follows.
        var actor = Registry.CreateActor(Pool, born, Quaternion.Identity, Vector3.One)!;
        Run(actor.InstantiateAsync(true, null, TemplatePoolManager.TemplatePriority.Medium));
        Assert.NotNull(actor.Actor.Transform);
        return actor;
    }

    public void Dispose()
    {
        // The static is put back before the host goes, so it doesn't keep pointing at this
        // fixture's routine host.
        ContextEntranceUtils.EntranceRoot = _previousEntrance;
        Logs.Dispose();
        Host.Dispose();
        ProcessState.EndServices();
    }
}

public sealed class ActorControllerTests : IDisposable
{
    private readonly ActorFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Fails inside one step of the destruction, so that a test can see whether the steps after it
    /// still run.
    /// </summary>
    private sealed class ThrowingActor : ActorController
    {
        public ThrowingActor(ulong guid, Actor actor)
            : base(guid, actor)
        {
        }

        public override void StopRotate() => throw new InvalidOperationException("turn state broken");
    }

    [Fact]
    public void ARegisteredActorIsFoundAtOnceAndDestroyedTheTickAfterItsLastTick()
    {
        var actor = _f.Spawned(new Vector3(1, 2, 3));

        // The object type sits in bits 24 to 31 of the guid: shifting by 24 and masking with 0xFF
        // isolates it, so a type of value 3 would appear as 0x03000000.
        Assert.Equal((ulong)ObjectType.Actor, (actor.Guid >> 24) & 0xFF);
        Assert.Same(actor, _f.Registry.GetObjectByGUID(actor.Guid));
        Assert.Same(_f.Registry.RootTransform, actor.Actor.Transform!.Parent);
        Assert.Equal(new Vector3(1, 2, 3), actor.Actor.Transform.LocalPosition);
        Assert.Equal(actor.Guid, actor.Actor.Transform.GameObject.GetComponent<TemplateHelper>()!.Guid);

        _f.Registry.Tick(0.1f);
        // Takes effect over two ticks: after the first the copy is still there, and the second
        // destroys the actor, drops it from the registry and returns the copy to the pool, which
        // then counts one idle.
        _f.Registry.DestroyObject(actor.Guid);
        _f.Registry.Tick(0.1f);
        Assert.NotNull(actor.Actor.Transform);

        _f.Registry.Tick(0.1f);
        Assert.Null(actor.Actor.Transform);
        Assert.Null(_f.Registry.GetObjectByGUID(actor.Guid));
        Assert.Equal(1, _f.Pool.IdleCount);
    }

    [Fact]
    public void InstantiationFailsClearlyAndNeverSpawnsTwice()
    {
        // An actor made from a path has no pool of its own, and the null passed below gives it no
        // pool manager either, so the routine must end with a log line and no copy.
        var byPath = _f.Registry.CreateActor("Templates/Roles/Nothing", Vector3.Zero, Quaternion.Identity, Vector3.One)!;
        _f.Run(byPath.InstantiateAsync(true, null, TemplatePoolManager.TemplatePriority.Medium));
        Assert.Contains(_f.Logs.Lines, l => l.Message.Contains("没有设置预设池管理器"));
        Assert.Null(byPath.Actor.Transform);

        var actor = _f.Spawned();
        var copy = actor.Actor.Transform;
        _f.Run(actor.InstantiateAsync(true, null, TemplatePoolManager.TemplatePriority.Medium));
        Assert.Same(copy, actor.Actor.Transform);
        // The count covers the whole test, so the failed load above must not log a warning; only
        // the repeated instantiation may.
        Assert.Equal(1, _f.Logs.Count(LogType.Warning));
    }

    [Fact]
    public void AnActorMarkedWhileLoadingIsDestroyedOnceItsCopyIsSetUp()
    {
        var actor = _f.Registry.CreateActor(_f.Pool, Vector3.Zero, Quaternion.Identity, Vector3.One)!;
        // Set before the routine runs. The load still completes its setup, which the non-null
        // ModelHelper proves, and only then is the copy handed back to the pool.
        actor.IsNeedDestroy = true;
        _f.Run(actor.InstantiateAsync(true, null, TemplatePoolManager.TemplatePriority.Medium));

        Assert.Null(actor.Actor.Transform);
        Assert.NotNull(actor.Actor.ModelHelper);
        Assert.Equal(1, _f.Pool.IdleCount);
    }

    [Fact]
    public void AThrowingDestructionStepStillGivesTheCopyBack()
    {
        // Built directly instead of through the registry, so no tick is involved and the test
        // calls Destroy itself.
        var actor = new ThrowingActor(77, new Actor(_f.Pool, Vector3.Zero, Quaternion.Identity, Vector3.One));
        _f.Run(actor.InstantiateAsync(true, null, TemplatePoolManager.TemplatePriority.Medium));

        actor.Destroy();

        Assert.Null(actor.Actor.Transform);
        Assert.Equal(1, _f.Pool.IdleCount);
        Assert.Contains(_f.Logs.Lines, l => l.Type == LogType.Warning && l.Message.Contains(ActorController.DestroyWarning));
    }

    [Fact]
    public void ModelPointsAreFoundByTheMemberName()
    {
        // Two kinds of miss are told apart: asking before the copy exists logs an error, while a
        // spawned model that lacks the point returns null quietly, so the error count stays at 1.
        var early = _f.Registry.CreateActor(_f.Pool, Vector3.Zero, Quaternion.Identity, Vector3.One)!;
        Assert.Null(early.GetModelPointTransform(BodyPoint.Part_Turret));
        Assert.Equal(1, _f.Logs.Errors);

        var actor = _f.Spawned();
        Assert.Equal("Turret", actor.GetModelPointTransform(BodyPoint.Part_Turret)!.GameObject.Name);
        Assert.Null(actor.GetModelPointTransform(BodyPoint.Part_Base));
        Assert.Equal(1, _f.Logs.Errors);
    }

    [Fact]
    public void AWayPointMoveOverAFixedTimeWalksToTheEndAndDropsItsPath()
    {
        var actor = _f.Spawned();
        var ends = 0;
        actor.Move(new[] { Vector3.Zero, new Vector3(0, 0, 10) }, true, MoveSpeedType.FixedTime, 2f,
            BendrelInterpolation.Linear, 0f, false, Vector3.Zero, null, Vector3.Zero, () => ends++);

        // With FixedTime the parameter is a duration: 10 units in 2 s give a speed of 5.
        Assert.Equal(5f, actor.Speed, 3);
        // Kept now because the path is destroyed at the end of the move; the reference then stays
        // non-null in C#, which is why EngineObject.Alive is asked later.
        var path = actor.Actor.SplineWalker!.Spline!;
        // 150 frames are 2.5 s, half a second past the end, so an end action that fired again
        // would be counted.
        for (var i = 0; i < 150; i++)
        {
            _f.Host.Step();
        }

        Assert.Equal(1, ends);
        Assert.Equal(0f, actor.Speed);
        Assert.False(EngineObject.Alive(path));
        Assert.Equal(new Vector3(0, 0, 10), actor.Actor.Transform!.Position);
    }

    [Fact]
    public void MovesThatCannotStartEndAtOnce()
    {
        var actor = _f.Spawned();
        actor.Move(new[] { Vector3.One }, true, MoveSpeedType.Speed, 1f, BendrelInterpolation.Linear, 0f, false, Vector3.Zero, null, Vector3.Zero, null);
        Assert.Contains(_f.Logs.Lines, l => l.Message.Contains("至少两个点"));

        var ends = 0;
        // A speed of 0 gives the move up: the end action isn't called and no spline is left under
        // the registry root.
        actor.Move(new[] { Vector3.Zero, Vector3.UnitX }, true, MoveSpeedType.Speed, 0f, BendrelInterpolation.Linear, 0f, false, Vector3.Zero, null, Vector3.Zero, () => ends++);
        _f.Host.Step();
        Assert.Equal(0, ends);
        Assert.Null(actor.Actor.SplineWalker!.Spline);
        Assert.Empty(_f.Registry.RootTransform.GetComponentsInChildren<BendrelSpline>());
    }

    [Fact]
    public void EndingAMoveWithoutDestroyingStillDropsThePathOfAMovingActor()
    {
        var actor = _f.Spawned();
        actor.Move(new[] { Vector3.Zero, new Vector3(5, 0, 0) }, true, MoveSpeedType.Speed, 1f, BendrelInterpolation.Linear, 0f, false, Vector3.Zero, null, Vector3.Zero, null);
        var path = actor.Actor.SplineWalker!.Spline!;
        var called = 0;

        // The false asks to keep the spline, yet the path of an actor that is still moving is
        // destroyed all the same.
        actor.EndMove(false, () => called++);
        _f.Host.Step();

        Assert.Equal(1, called);
        Assert.Equal(0f, actor.Speed);
        Assert.False(EngineObject.Alive(path));
    }

    [Fact]
    public void ASlowDownEasesTheSpeedToNothingAndEndsTheMove()
    {
        var actor = _f.Spawned();
        // 100 units at speed 4 would take 25 s, so within the 70 frames below only the slow-down
        // can end the move.
        actor.Move(new[] { Vector3.Zero, new Vector3(0, 0, 100) }, true, MoveSpeedType.Speed, 4f, BendrelInterpolation.Linear, 0f, false, Vector3.Zero, null, Vector3.Zero, null);
        var path = actor.Actor.SplineWalker!.Spline!;

        actor.SlowDownMoveSpeed(1f);
        var speeds = new List<float>();
        for (var i = 0; i < 70; i++)
        {
            _f.Host.Step();
            // Index 29 holds the speed after 30 frames, or 0.5 s. A standard in-exponential ease
            // has done 2^-5 of its change by then, about 3%, which leaves roughly 3.87 of the 4.
            speeds.Add(actor.Speed);
        }

        // In-exponential: barely slower at half time, nothing after the second.
        Assert.True(speeds[29] > 3.5f, $"speed at half time {speeds[29]}");
        Assert.Equal(0f, speeds[^1]);
        Assert.False(EngineObject.Alive(path));
    }

    [Fact]
    public void TurningToARotationTakesTheShortWayAndEndsWhenItsTimeIsUp()
    {
        var actor = _f.Spawned();
        var body = actor.Actor.Transform!;
        body.EulerAngles = new Vector3(0, 350, 0);

        actor.RotateTo(Transform.FromEuler(new Vector3(0, 10, 0)), 1f, false);
        var info = actor.Actor.TransformRotateInfo!;
        // From 350 the short way to 10 is 20 degrees forward, hence 370. Half angles of 185 and 5
        // degrees give quaternions of opposite sign, so comparing with 370 also checks the
        // direction.
        Assert.Equal(Transform.FromEuler(new Vector3(0, 370, 0)), info.ToRotation);

        // A turn by nothing in no time must leave the running turn alone.
        actor.Rotate(Vector3.Zero, 0f, false);
        Assert.True(info.IsNeedRotate);

        actor.Tick(0.5f);
        // Halfway is 360 degrees, which may read back as 0 or as 359.99; values over 180 are
        // lowered by 360 so that both land near 0.
        Assert.Equal(0f, Transform.ToEuler(body.Rotation).Y is var y && y > 180 ? y - 360 : y, 1);
        actor.Tick(0.5f);
        Assert.False(info.IsNeedRotate);
        Assert.Equal(10f, (Transform.ToEuler(body.Rotation).Y + 360f) % 360f, 2);
    }

    [Fact]
    public void ALookAtTargetThatGoesAwaySnapsTheBodyBack()
    {
        var actor = _f.Spawned();
        var body = actor.Actor.Transform!;
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(5, 0, 0);

        actor.LookAt(target.Transform, false);
        actor.Tick(0.1f);
        // Forward is +Z, so facing a target on +X is a yaw of 90 degrees.
        Assert.Equal(90f, Transform.ToEuler(body.Rotation).Y, 2);

        // Deactivating is enough for the target to count as gone; the body returns to the rotation
        // it had before LookAt and the turn ends.
        target.SetActive(false);
        actor.Tick(0.1f);
        Assert.Equal(Quaternion.Identity, body.Rotation);
        Assert.False(actor.Actor.TransformRotateInfo!.IsNeedRotate);
    }
}
