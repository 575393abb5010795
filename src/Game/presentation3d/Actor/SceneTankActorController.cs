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
