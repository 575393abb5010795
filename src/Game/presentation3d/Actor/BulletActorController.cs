using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Tweens;

namespace com.brenmoor.Common;

/// <summary>A shell fired by a scene tank: an actor of a model id.</summary>
public sealed class BulletActor : Actor
{
    public BulletActor(int modelId, Vector3 bornPosition, Quaternion bornRotation, Vector3 bornScale, DataManager? store = null)
        : base(modelId, bornPosition, bornRotation, bornScale, store)
    {
    }
}

/// <summary>
/// A bullet: registers with the scene tank that fired it, takes that tank's layer, and flies straight by a
/// position tween or along an arc advanced by its tick.
/// </summary>
public sealed class BulletActorController : ActorController
{
    private readonly ActorObjectManager? _registry;

    public BulletActorController(ulong guid, Actor actor, ulong sceneTankActorGuid, ActorObjectManager? registry)
        : base(guid, actor)
    {
        _registry = registry;
        SceneTankActorGuid = sceneTankActorGuid;
        FindTank()?.BulletActorGuids.Add(guid);
    }

    public ulong SceneTankActorGuid { get; }

    public SPGBulletFlyInfo BulletFlyInfo { get; } = new();

    public override void InitModelComponents()
    {
        base.InitModelComponents();
        if (FindTank()?.Actor.Transform is { } tank)
        {
            SetLayer(tank.GameObject.Layer);
        }
    }

    /// <summary>Faces <paramref name="to"/>, then moves from <paramref name="from"/> to it in the given time after the delay.</summary>
    public void Move(Vector3 from, Vector3 to, float time, Ease ease, float delayTime, Action? endAction)
    {
        var copy = Actor.Transform;
        if (copy == null)
        {
            return;
        }

        copy.Rotation = BendrelCurve.LookRotation(to - copy.Position, Vector3.UnitY);
        TweenBase.DoPositionActing(copy.GameObject, from, to, time, ease, delayTime, endAction, null);
    }

    public void BethelMove(Vector3 p0, Vector3 p1, Vector3 p2, float time, Action? call) => BulletFlyInfo.Play(p0, p1, p2, time, call);

    public override void Tick(float deltaTimeInSecond)
    {
        base.Tick(deltaTimeInSecond);
        BulletFlyInfo.Tick(Actor.Transform, deltaTimeInSecond);
    }

    /// <summary>Leaves the tank's list and gives the copy back; every step runs though one throws.</summary>
    public override void Destroy()
    {
        var group = ToString();
        Step(() => FindTank()?.BulletActorGuids.Remove(Guid));
        Step(() => EndMove(true, null));
        Step(() => Show(false));
        Step(StopRotate);
        Step(BulletFlyInfo.Reset);
        Step(OnDestroyAnimationsAndEffects);
        Step(() => ManagerMediator.TaskQueueManager?.StopGroup(group));
        Step(ReturnCopy);
    }

    private SceneTankActorController? FindTank() => _registry?.GetObjectByGUID(SceneTankActorGuid) as SceneTankActorController;
}
