using System.Collections;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>An actor's data as the effect segments read it.</summary>
public interface IActor
{
    /// <summary>The model's points; null before the model has loaded.</summary>
    ModelHelper? ModelHelper { get; }

    /// <summary>The actor's root node.</summary>
    Transform? Transform { get; }
}

/// <summary>An actor's controller: what the registry, the effect segments and the screens ask of it.</summary>
public interface IActorController : IObject
{
    IActor? IActor { get; }

    bool Active { get; }

    IEnumerator InstantiateAsync(bool isShow, TemplatePoolManager? templatePoolManager, TemplatePoolManager.TemplatePriority priority);

    void Show(bool isShow);

    void InitModelComponents();

    void EnableGravity(bool enable);

    void EnableCollider(bool enable);

    void EnableTrigger(bool enable, Action<PhysicsRaycastHitHelper>? clickAction);

    /// <summary>The model point named like the member; none for an unknown name.</summary>
    Transform? GetModelPointTransform(Enum modelPointEnumName);

    /// <summary>The node of a body point on the actor's model; null when it has none.</summary>
    Transform? GetModelPointTransform(BodyPoint bodyPoint);

    void SetLayer(int layer);

    void PlayAnimation(AnimationId animationId, bool isPlayEffect, bool isWaitPlay);

    void StopPlayAnimation(AnimationId animationId, bool isFadeOut);

    void GetAnimationLength(AnimationId animationId, Action<float> action);

    bool IsPlayingAnimation();

    bool IsPlayingAnimation(AnimationId animationId);

    void PlayOrStopAnimationAudio(AnimationId animationId, bool isPlay);

    /// <summary>Keeps an emitted effect among the actor's effects.</summary>
    void AddEffect(GameObject effect);

    void AddEffect(IEnumerable<int>? effectIds);

    void AddEffect(int effectId);

    /// <summary>Takes an effect from the actor's effects and hides it, fading when asked.</summary>
    void RemoveEffect(GameObject effect, bool isFadeOut);

    void RemoveEffect(IEnumerable<int>? effectIds, bool isFadeOut);

    void RemoveEffect(int effectId, bool isFadeOut);

    void RemoveAllEffectsWithId(bool isFadeOut);

    void RemoveAllEffect(bool isFadeOut);

    void DestroyEffect(GameObject? effect, bool isFadeOut);

    float Speed { get; set; }

    void Move(IReadOnlyList<Vector3>? wayPoints, bool isUniform, MoveSpeedType moveSpeedType, float moveSpeedParam,
        BendrelInterpolation bendrelInterpolation, float bendrelBias, bool isRefreshToAimedTarget,
        Vector3 aimedTargetPosition, Transform? aimedTargetTransform, Vector3 offset, Action? endAction);

    void Move(BendrelSpline? wayBendrelSpline, bool isUniform, MoveSpeedType moveSpeedType, float moveSpeedParam,
        BendrelInterpolation bendrelInterpolation, bool isRefreshToAimedTarget,
        Vector3 aimedTargetPosition, Transform? aimedTargetTransform, Vector3 offset, Action? endAction);

    void EndMove(bool isDestroySpline, Action? endAction);

    void StartMove(BendrelSpline? wayBendrelSpline, bool isUniform, MoveSpeedType moveSpeedType, float moveSpeedParam, Action? endAction);

    void SlowDownMoveSpeed(float slowTime);

    void Rotate(Vector3 rotateEulerAngle, float turningTimeInSeconds, bool isTurret);

    void RotateTo(Quaternion toRotation, float turningTimeInSeconds, bool isTurret);

    void LookAt(Transform? aimedTransform, bool isTurret);

    void KeepRotation(Quaternion rotation, bool isTurret);
}

/// <summary>
/// The actor registry: its actors' scene objects live under "ActorObjectRoot". No path of the game
/// creates an actor, so both ticks find it empty.
/// </summary>
public sealed class ActorObjectManager : ObjectManager<IActorController>
{
    public const string ActorObjectRootName = "ActorObjectRoot";

    private readonly GuidGenerator? _guids;

    /// <summary>The registry under <paramref name="root"/>; identifiers come from <paramref name="guids"/>, else the common one.</summary>
    public ActorObjectManager(Transform root, GuidGenerator? guids = null)
    {
        _guids = guids;
        ArgumentNullException.ThrowIfNull(root);
        var node = root.Find(ActorObjectRootName);
        if (node == null)
        {
            node = new GameObject(ActorObjectRootName).Transform;
            TransformHelper.SetParentSilent(node, root);
        }

        RootTransform = node;
    }

    public Transform RootTransform { get; }

    /// <summary>An actor of a model row.</summary>
    public ActorController? CreateActor(int modelId, Vector3 bornPosition, Quaternion bornRotation, Vector3 bornScale) =>
        Register(guid => new ActorController(guid, new Actor(modelId, bornPosition, bornRotation, bornScale)));

    /// <summary>An actor of a template path (model id -1).</summary>
    public ActorController? CreateActor(string templateResourcePath, Vector3 bornPosition, Quaternion bornRotation, Vector3 bornScale) =>
        Register(guid => new ActorController(guid, new Actor(templateResourcePath, bornPosition, bornRotation, bornScale)));

    /// <summary>An actor on a given pool, which its instantiation uses without any manager.</summary>
    public ActorController? CreateActor(TemplatePool templatePool, Vector3 bornPosition, Quaternion bornRotation, Vector3 bornScale) =>
        Register(guid => new ActorController(guid, new Actor(templatePool, bornPosition, bornRotation, bornScale)));

    /// <summary>A bullet of a model row fired by the scene tank <paramref name="sceneTankActorGuid"/>.</summary>
    public BulletActorController? CreateBulletActor(int modelId, Vector3 bornPosition, Quaternion bornRotation, Vector3 bornScale, ulong sceneTankActorGuid) =>
        Register(guid => new BulletActorController(guid, new BulletActor(modelId, bornPosition, bornRotation, bornScale), sceneTankActorGuid, this));

    /// <summary>A tank placed in the scene.</summary>
    public SceneTankActorController? CreateSceneTankActor(SceneTankActor actor) =>
        Register(guid => new SceneTankActorController(guid, actor, this));

    public UI2DActorController? CreateUI2DActor(int modelId, GameObject? uiStand, Vector3 bornPosition, Vector3 bornRotation) =>
        Register(guid => new UI2DActorController(guid, new UI2DActor(modelId, uiStand, bornPosition, bornRotation)));

    public UI2DActorController? CreateUI2DActor(string templateResourcePath, GameObject? uiStand, Vector3 bornPosition, Vector3 bornRotation) =>
        Register(guid => new UI2DActorController(guid, new UI2DActor(templateResourcePath, uiStand, bornPosition, bornRotation)));

    /// <summary>A tank on a UI stand; asked for paint without paint data it looks for the default, which this game has not.</summary>
    public UI2DTankActorController? CreateUI2DTankActor(int modelId, GameObject? uiStand, bool useTuZhuang, TankActorTuZhuangData? tuZhuangData, bool isShowFlowLight)
    {
        if (useTuZhuang && tuZhuangData == null)
        {
            tuZhuangData = GetDefaultTuZhuangData();
        }

        return Register(guid => new UI2DTankActorController(guid, new UI2DTankActor(modelId, uiStand, useTuZhuang ? tuZhuangData : null, isShowFlowLight)));
    }

    public UI3DActorController? CreateUI3DActor(int modelId, Camera? camera, TransformHelper.TransformData uiTransformData) =>
        Register(guid => new UI3DActorController(guid, new UI3DActor(modelId, camera, uiTransformData)));

    public UI3DActorController? CreateUI3DActor(string templateResourcePath, Camera? camera, TransformHelper.TransformData uiTransformData) =>
        Register(guid => new UI3DActorController(guid, new UI3DActor(templateResourcePath, camera, uiTransformData)));

    public UI3DTankActorController? CreateUI3DTankActor(int modelId, Camera? camera, TransformHelper.TransformData uiTransformData,
        bool useTuZhuang, TankActorTuZhuangData? tuZhuangData, bool isShowFlowLight) =>
        Register(guid => new UI3DTankActorController(guid, new UI3DTankActor(modelId, camera, uiTransformData, useTuZhuang ? tuZhuangData : null, isShowFlowLight)));

    /// <summary>The paint matching the scene; no scene of this game has one.</summary>
    public static TankActorTuZhuangData? GetDefaultTuZhuangData()
    {
        LogManager.LogError("未找到与场景匹配的涂装类型");
        return null;
    }

    /// <summary>Draws an Actor identifier, builds the controller and adds it: found at once, ticked from the next tick.</summary>
    private T? Register<T>(Func<ulong, T> make)
        where T : ActorController
    {
        var generator = _guids ?? ManagerMediator.GuidGenerator;
        var guid = generator?.GenerateGUID(ObjectType.Actor, 0, IsGuidInUse) ?? GUID.GuidInvalidValue;
        if (guid == GUID.GuidInvalidValue)
        {
            LogManager.LogError("No actor identifier could be drawn");
            return null;
        }

        var controller = make(guid);
        controller.ActorRoot = RootTransform;
        Add(controller);
        return controller;
    }
}
