using System.Numerics;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>An actor's data as the effect segments read it.</summary>
public interface IActor
{
    /// <summary>The model's points; null before the model has loaded.</summary>
    ModelHelper? ModelHelper { get; }

    /// <summary>The actor's root node.</summary>
    Transform? Transform { get; }
}

/// <summary>An actor's controller as the registry ticks it and the effect segments use it.</summary>
public interface IActorController : IObject
{
    IActor? IActor { get; }

    /// <summary>Keeps an emitted effect among the actor's effects.</summary>
    void AddEffect(GameObject effect);

    /// <summary>Takes an effect from the actor's effects and hides it, fading when asked.</summary>
    void RemoveEffect(GameObject effect, bool isFadeOut);

    /// <summary>The node of a body point on the actor's model; null when it has none.</summary>
    Transform? GetModelPointTransform(BodyPoint bodyPoint);
}

/// <summary>
/// The actor registry: its actors' scene objects live under "ActorObjectRoot". No path of the game
/// creates an actor, so both ticks find it empty.
/// </summary>
public sealed class ActorObjectManager : ObjectManager<IActorController>
{
    public const string RootName = "ActorObjectRoot";

    private readonly GuidGenerator? _guids;

    /// <summary>The registry under <paramref name="root"/>; identifiers come from <paramref name="guids"/>, else the common one.</summary>
    public ActorObjectManager(Transform root, GuidGenerator? guids = null)
    {
        _guids = guids;
        ArgumentNullException.ThrowIfNull(root);
        var node = root.Find(RootName);
        if (node == null)
        {
            node = new GameObject(RootName).Transform;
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
