using System.Numerics;

namespace com.brenmoor.Common;

/// <summary>A tank placed in a scene: the tank-role layer, and the bullets it fired.</summary>
public class SceneTankActor : TankActor
{
    public SceneTankActor(int modelId, Vector3 bornPosition, Quaternion bornRotation, Vector3 bornScale,
        bool isAutoPlayAnimation, TankActorTuZhuangData? tuZhuangData, bool isShowFlowLight, DataManager? store = null)
        : base(modelId, bornPosition, bornRotation, bornScale, tuZhuangData, isShowFlowLight, store)
    {
        IsAutoPlayAnimation = isAutoPlayAnimation;
    }

    public BaiJianObject? BaiJian { get; set; }

    public bool IsAutoPlayAnimation { get; set; }
}

public class SceneTankActorController : TankActorController
{
    private readonly ActorObjectManager? _registry;

    public SceneTankActorController(ulong guid, SceneTankActor actor, ActorObjectManager? registry)
        : base(guid, actor)
    {
        _registry = registry;
    }

    /// <summary>The bullets this tank fired that are still alive (kept by the bullets themselves).</summary>
    public List<ulong> BulletActorGuids { get; } = new();

    public override void InitModelComponents()
    {
        base.InitModelComponents();
        if (Actor.Transform != null)
        {
            SceneObjectHelper.SetLayer(Actor.Transform.GameObject, (int)Layer.TankRole, true);
        }
    }

    public override void Tick(float deltaTimeInSecond)
    {
        base.Tick(deltaTimeInSecond);
        TickAnimation();
    }

    public bool IsPlayDeadAnimation() =>
        IsPlayingAnimation(AnimationId.DeathWeak) || IsPlayingAnimation(AnimationId.DeathStrong) || IsPlayingAnimation(AnimationId.DeathStand);

    public bool IsPlayMoveAnimation() => IsPlayingAnimation(AnimationId.Walk) || IsPlayingAnimation(AnimationId.Walk_ZhuiJi);

    public bool IsPlayStandAnimation() =>
        IsPlayingAnimation(AnimationId.Stand) || IsPlayingAnimation(AnimationId.Stop) || IsPlayingAnimation(AnimationId.Turn);

    /// <summary>
    /// Falls back to death-stand, walk or stand as the tank's state asks; a one-off animation (an attack, a hit) runs to
    /// its end first, while a change between standing and moving switches at once.
    /// </summary>
    public void TickAnimation()
    {
        var copy = Actor.Transform;
        if (copy == null || !copy.GameObject.ActiveSelf || ContextEntranceUtils.Entrance == Entrance.EditorBuilder
            || Actor is not SceneTankActor { IsAutoPlayAnimation: true } tank)
        {
            return;
        }

        var dead = IsPlayDeadAnimation();
        var moving = IsPlayMoveAnimation();
        var standing = IsPlayStandAnimation();
        var other = IsPlayingAnimation() && !dead && !moving && !standing;
        if (tank.IsDead)
        {
            if (!dead && !other)
            {
                PlayAnimation(AnimationId.DeathStand, true, true);
            }
        }
        else if (Speed > 0f)
        {
            if (!moving && !other && !dead)
            {
                PlayAnimation(AnimationId.Walk, true, true);
            }
        }
        else if (!standing && !other && !dead)
        {
            PlayAnimation(AnimationId.Stand, true, false);
        }
    }

    /// <summary>Back to rest for a film: no move, hidden, no turns, no animation, no effects, the turret at rest.</summary>
    public void ResetInMovie()
    {
        EndMove(true, null);
        Show(false);
        StopRotate();
        StopPlayAnimation(false);
        RemoveAllEffect(false);
        ResetTurret();
    }

    public void SetCombatJianZhu()
    {
    }

    public override void SetLayer(int layer)
    {
        base.SetLayer(layer);
        if (_registry == null)
        {
            return;
        }

        foreach (var guid in BulletActorGuids.ToArray())
        {
            (_registry.GetObjectByGUID(guid) as ActorController)?.SetLayer(layer);
        }
    }
}
