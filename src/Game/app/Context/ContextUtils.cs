using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>Starts feature contexts under the entrance root, keeps the registry of feature models and ticks them.</summary>
public static class ContextUtils
{
    private static readonly HashSet<IModelSingleton> s_Models = new(ReferenceEqualityComparer.Instance);

    /// <summary>Every registered model, once each, in no defined order.</summary>
    public static IReadOnlyCollection<IModelSingleton> AllModelSingletons => s_Models;

    /// <summary>
    /// Starts the feature context of <typeparamref name="TRoot"/>: its root component goes on the entrance root's
    /// child named after the type (made when missing), which is then placed under <paramref name="parentContext"/>;
    /// the model, when given, is registered. A feature started before gets an error line and nothing else.
    /// </summary>
    public static TRoot? StartContext<TRoot>(Transform? parentContext, IModelSingleton? model)
        where TRoot : Behaviour, new()
    {
        var name = TypeUtils.GetTypeNameWithoutNamespace(typeof(TRoot));
        var existing = FindChild(ContextEntranceUtils.EntranceRoot, name);
        if (existing != null && existing.GetComponent<TRoot>() != null)
        {
            LogManager.LogError(name, "模块已经启动过");
            return null;
        }

        var sceneObject = existing ?? new GameObject(name);
        var root = sceneObject.AddComponent<TRoot>();
        if (!ReferenceEquals(sceneObject.Transform.Parent, parentContext))
        {
            sceneObject.Transform.SetParent(parentContext, false);
        }

        if (model != null)
        {
            s_Models.Add(model);
        }

        return root;
    }

    /// <summary>Ticks every registered model; one that throws is logged as a fault and the others still tick.</summary>
    public static void TickModel(float deltaTimeInSecond)
    {
        if (s_Models.Count == 0)
        {
            return;
        }

        foreach (var model in s_Models.ToArray())
        {
            try
            {
                model.Tick(deltaTimeInSecond);
            }
            catch (Exception e)
            {
                LogManager.LogException(model.GetType().Name, ".Tick: ", e);
            }
        }
    }

    /// <summary>Forgets every registered model (a new game process in tests).</summary>
    internal static void ClearModels() => s_Models.Clear();

    private static GameObject? FindChild(Behaviour? root, string name)
    {
        if (root == null || !root.IsAlive)
        {
            return null;
        }

        foreach (var child in root.Transform.Children)
        {
            if (child.GameObject.Name == name)
            {
                return child.GameObject;
            }
        }

        return null;
    }
}
