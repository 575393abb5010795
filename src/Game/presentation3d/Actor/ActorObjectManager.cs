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

    public ActorObjectManager(Transform root)
    {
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
}
