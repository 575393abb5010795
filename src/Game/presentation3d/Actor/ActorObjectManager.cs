using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>An actor's controller as the registry ticks it.</summary>
public interface IActorController : IObject
{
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
