using System.Collections;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// A table of template pools keyed by resource path (or base-instance key), with the parking nodes of its
/// pools below one shared <see cref="RootName"/> node. Pools live until deleted.
/// </summary>
public sealed class TemplatePoolManager
{
    public enum TemplatePriority
    {
        High = 0,
        Medium = 1,
        Low = 2,
    }

    public const string RootName = "TemplatePoolRoot";

    private readonly Transform _rootTransform;

    public TemplatePoolManager(Transform? rootTransform)
    {
        var node = rootTransform?.Find(RootName);
        if (node == null)
        {
            node = new GameObject(RootName).Transform;
            TransformHelper.SetParentSilent(node, rootTransform);
        }

        _rootTransform = node;
    }

    /// <summary>
    /// Where the UI model's template root is read from (UI template copies park there); set by the UI model.
    /// </summary>
    public static Func<Transform?>? UITemplateRootSource { get; set; }

    public Dictionary<string, TemplatePool> Templates { get; } = new(StringComparer.Ordinal);

    /// <summary>The UI model's template root, read at each call.</summary>
    public Transform? UIRootTransform => UITemplateRootSource?.Invoke();

    /// <summary>The shared parking root of this manager.</summary>
    public Transform RootTransform => _rootTransform;

    /// <summary>The pool of <paramref name="resourcePath"/>, made on first request (later requests ignore their other arguments).</summary>
    public TemplatePool? NewTemplatePool(string? resourcePath, Transform? templatePoolSpawnRoot = null, Transform? templatePoolDespawnRoot = null,
        TemplateLightmapData? templateLightmapData = null, bool isNeedDestroyWhenDespawn = false, int maxSize = -1,
        TemplatePriority priority = TemplatePriority.Medium)
    {
        if (string.IsNullOrEmpty(resourcePath))
        {
            LogManager.LogError("预设池路径错误");
            return null;
        }

        if (Templates.TryGetValue(resourcePath, out var existing))
        {
            return existing;
        }

        var isUITemplate = PathUtils.IsUITemplatePath(resourcePath);
        var despawnRoot = templatePoolDespawnRoot ?? GetTemplatePoolDespawnRoot(resourcePath, isUITemplate);
        var spawnRoot = templatePoolSpawnRoot ?? despawnRoot;
        var pool = new TemplatePool(resourcePath, spawnRoot, despawnRoot, isUITemplate, templateLightmapData, isNeedDestroyWhenDespawn, maxSize, priority);
        Templates[resourcePath] = pool;
        return pool;
    }

    /// <summary>The pool of copies of <paramref name="baseInstance"/>, keyed by its name and instance id.</summary>
    public TemplatePool? NewTemplatePool(GameObject? baseInstance, Transform? templatePoolSpawnRoot = null, Transform? templatePoolDespawnRoot = null,
        TemplateLightmapData? templateLightmapData = null, bool isNeedDestroyWhenDespawn = false, int maxSize = -1,
        TemplatePriority priority = TemplatePriority.Medium)
    {
        if (baseInstance == null)
        {
            LogManager.LogError("预设池预设错误");
            return null;
        }

        var key = SceneObjectHelper.ToString(baseInstance);
        if (Templates.TryGetValue(key, out var existing))
        {
            return existing;
        }

        var isUITemplate = baseInstance.Transform is RectTransform;
        var despawnRoot = templatePoolDespawnRoot ?? GetTemplatePoolDespawnRoot(key, isUITemplate);
        var spawnRoot = templatePoolSpawnRoot ?? despawnRoot;
        var pool = new TemplatePool(baseInstance, spawnRoot, despawnRoot, isUITemplate, templateLightmapData, isNeedDestroyWhenDespawn, maxSize, priority);
        Templates[key] = pool;
        return pool;
    }

    /// <summary>Makes (or finds) the pool and waits until its template has loaded; <paramref name="endAction"/> gets the pool.</summary>
    public IEnumerator PreloadAsync(string? resourcePath, Transform? templatePoolSpawnRoot, Transform? templatePoolDespawnRoot,
        TemplateLightmapData? templateLightmapData, bool isNeedDestroyWhenDespawn, int maxSize, TemplatePriority priority,
        Action<TemplatePool>? endAction)
    {
        var pool = NewTemplatePool(resourcePath, templatePoolSpawnRoot, templatePoolDespawnRoot, templateLightmapData, isNeedDestroyWhenDespawn, maxSize, priority);
        if (pool == null)
        {
            yield break;
        }

        while (!pool.IsCompleted)
        {
            yield return null;
        }

        endAction?.Invoke(pool);
    }

    public TemplatePool? GetTemplatePool(string? resourcePath) =>
        !string.IsNullOrEmpty(resourcePath) && Templates.TryGetValue(resourcePath, out var pool) ? pool : null;

    public TemplatePool? GetTemplatePool(GameObject? template) => template == null ? null : GetTemplatePool(SceneObjectHelper.ToString(template));

    public void DeleteTemplatePool(string? resourcePath)
    {
        if (string.IsNullOrEmpty(resourcePath) || !Templates.Remove(resourcePath, out var pool))
        {
            return;
        }

        pool.Clear();
    }

    public void DeleteTemplatePool(TemplatePool? templatePool)
    {
        if (templatePool == null)
        {
            return;
        }

        Templates.Remove(templatePool.Name);
        templatePool.Clear();
    }

    public void DeleteAllTemplatePools()
    {
        foreach (var pool in Templates.Values.ToArray())
        {
            pool.Clear();
        }

        Templates.Clear();
    }

    /// <summary>
    /// The parking node of a pool: found by child path below the UI template root (UI templates) or this
    /// manager's root, else made there. Resource paths hold "/", so each pool of such a path gets a fresh node.
    /// </summary>
    private Transform GetTemplatePoolDespawnRoot(string templateString, bool isUITemplate)
    {
        var parent = _rootTransform;
        if (isUITemplate)
        {
            if (UIRootTransform is { IsAlive: true } uiRoot)
            {
                parent = uiRoot;
            }
            else
            {
                LogManager.LogError("[TemplatePoolManager] no UI template root for ", templateString, ": parked under ", RootName);
            }
        }

        var node = parent.Find(templateString) ?? new GameObject(templateString).Transform;
        TransformHelper.SetParentSilent(node, parent);
        return node;
    }
}
