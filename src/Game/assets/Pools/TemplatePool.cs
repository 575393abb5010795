using System.Collections;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Engine.Templates;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>Baked light-map data of one renderer below a template copy: child-index path, light-map index, scale and offset.</summary>
[Serializable]
public struct TemplateBakedLightmapData
{
    public string A;
    public int B;
    public Vector4 C;

    public TemplateBakedLightmapData Set(string internalPath, int lightmapIndex, Vector4 lightmapScaleOffset)
    {
        A = internalPath;
        B = lightmapIndex;
        C = lightmapScaleOffset;
        return this;
    }
}

/// <summary>The light-map data given to every new copy of one template.</summary>
[Serializable]
public sealed class TemplateLightmapData
{
    public List<TemplateBakedLightmapData> A = new();

    public void SetLightmapData(GameObject? instance)
    {
        if (instance == null)
        {
            LogManager.LogError("Can't set lightmap data");
            return;
        }

        foreach (var record in A)
        {
            var node = TransformHelper.FindByInternalChildIndexPath(instance.Transform, record.A);
            if (node == null)
            {
                LogManager.LogError("Can't get child ", record.A, " of ", instance.Name);
                continue;
            }

            if (node.GetComponent<ILightmapReceiver>() is not { } renderer)
            {
                LogManager.LogError(node.Name, " doesn't have a renderer component");
                continue;
            }

            renderer.LightmapIndex = record.B;
            renderer.LightmapScaleOffset = record.C;
        }
    }
}

/// <summary>
/// Inactive copies of one template (loaded by resource path, or a given base instance), parked in a
/// first-in, first-out queue and handed out by the spawn routines. A copy given back twice is parked once.
/// </summary>
public sealed class TemplatePool
{
    private readonly Transform? _spawnRootTransformTransform;
    private readonly Transform? _despawnRootTransform;
    private readonly TemplateLightmapData? _lightmapData;
    private readonly Queue<GameObject> _templates = new();
    private readonly HashSet<GameObject> _parked = new(ReferenceEqualityComparer.Instance);
    private readonly bool _isUITemplate;
    private readonly bool _isNeedDestroyWhenDespawn;
    private readonly int _maxSize;
    private RAssetFileLoader<Template>? _assetFileLoader;
    private GameObject? _baseInstance;

    /// <summary>A pool of the template at <paramref name="resourcePath"/>; its load starts at once.</summary>
    public TemplatePool(string? resourcePath, Transform? spawnRootTransform, Transform? despawnRootTransform, bool isUITemplate,
        TemplateLightmapData? templateLightmapData, bool isNeedDestroyWhenDespawn, int maxSize,
        TemplatePoolManager.TemplatePriority priority)
    {
        Priority = priority;
        if (string.IsNullOrEmpty(resourcePath))
        {
            LogManager.LogError("Invalid resource path");
            return;
        }

        Name = resourcePath;
        _spawnRootTransformTransform = spawnRootTransform;
        _despawnRootTransform = despawnRootTransform;
        _isUITemplate = isUITemplate;
        _lightmapData = templateLightmapData;
        _isNeedDestroyWhenDespawn = isNeedDestroyWhenDespawn;
        _maxSize = maxSize;
        _assetFileLoader = RInstanceTemplateLoader.Preload(resourcePath);
    }

    /// <summary>A pool of copies of a live scene object.</summary>
    public TemplatePool(GameObject? baseInstance, Transform? spawnRootTransform, Transform? despawnRootTransform, bool isUITemplate,
        TemplateLightmapData? templateLightmapData, bool isNeedDestroyWhenDespawn, int maxSize,
        TemplatePoolManager.TemplatePriority priority)
    {
        Priority = priority;
        if (baseInstance == null)
        {
            LogManager.LogError("Invalid baseInstance");
            return;
        }

        Name = SceneObjectHelper.ToString(baseInstance);
        _baseInstance = baseInstance;
        _spawnRootTransformTransform = spawnRootTransform;
        _despawnRootTransform = despawnRootTransform;
        _isUITemplate = isUITemplate;
        _lightmapData = templateLightmapData;
        _isNeedDestroyWhenDespawn = isNeedDestroyWhenDespawn;
        _maxSize = maxSize;
    }

    /// <summary>The resource path, or the base instance's key.</summary>
    public string Name { get; } = "";

    public TemplatePoolManager.TemplatePriority Priority { get; }

    /// <summary>The template: the loaded template asset, or the base instance.</summary>
    public object? BaseInstance => _assetFileLoader != null ? _assetFileLoader.Asset as Template : _baseInstance is { IsAlive: true } b ? b : null;

    public bool IsCompleted => _assetFileLoader == null || _assetFileLoader.IsCompleted;

    public bool IsSuccess => _assetFileLoader != null ? _assetFileLoader.IsSuccess : BaseInstance != null;

    /// <summary>Copies parked now.</summary>
    public int IdleCount => _templates.Count;

    /// <summary>Hands one copy to <paramref name="action"/>, under <paramref name="parent"/> at the given local (or anchored) pose when reused.</summary>
    public IEnumerator SpawnAsync(bool isShow, Transform? parent, Vector3 position, Quaternion rotation, Vector3 scale, Action<GameObject>? action) =>
        Spawn(isShow, parent, (position, rotation, scale), action);

    /// <summary>Hands one copy to <paramref name="action"/> under <paramref name="parent"/>.</summary>
    public IEnumerator SpawnAsync(bool isShow, Transform? parent, Action<GameObject>? action) => Spawn(isShow, parent, null, action);

    private IEnumerator Spawn(bool isShow, Transform? parent, (Vector3 Position, Quaternion Rotation, Vector3 Scale)? pose, Action<GameObject>? action)
    {
        while (!IsCompleted)
        {
            yield return null;
        }

        var target = parent ?? _spawnRootTransformTransform;
        if (_templates.Count > 0)
        {
            var copy = _templates.Dequeue();
            _parked.Remove(copy);
            if (copy.IsAlive && !copy.IsDestroyPending)
            {
                TransformHelper.SetParentSilent(copy.Transform, target, !_isUITemplate);
                var (position, rotation, scale) = pose ?? (Vector3.Zero, Quaternion.Identity, Vector3.One);
                if (copy.Transform is RectTransform rect)
                {
                    rect.AnchoredPosition = new Vector2(position.X, position.Y);
                    rect.LocalPosition = new Vector3(rect.LocalPosition.X, rect.LocalPosition.Y, position.Z);
                }
                else
                {
                    copy.Transform.LocalPosition = position;
                }

                copy.Transform.LocalRotation = rotation;
                copy.Transform.LocalScale = scale;
                SceneObjectHelper.SetActiveSilent(copy, isShow);
                action?.Invoke(copy);
                yield break;
            }
        }

        yield return AsyncCreate(target, pose, copy =>
        {
            SceneObjectHelper.SetActiveSilent(copy, isShow);
            action?.Invoke(copy);
        });
    }

    private IEnumerator AsyncCreate(Transform? parent, (Vector3 Position, Quaternion Rotation, Vector3 Scale)? pose, Action<GameObject>? endAction)
    {
        if (_assetFileLoader == null && _baseInstance == null)
        {
            // Cleared: load the template again by name.
            Clear();
            _assetFileLoader = RInstanceTemplateLoader.Preload(Name);
            if (_assetFileLoader == null)
            {
                LogManager.LogError("预设池加载的预设为null");
                yield break;
            }

            while (!_assetFileLoader.IsCompleted)
            {
                yield return null;
            }
        }

        var template = BaseInstance;
        if (parent != null && !parent.IsAlive)
        {
            parent = null;
        }

        var copy = pose is { } p
            ? SceneObjectHelper.Instantiate(template, parent, p.Position, p.Rotation, "")
            : SceneObjectHelper.Instantiate(template, parent, "");
        if (copy == null)
        {
            LogManager.LogError("不能实例化预设", template);
            yield break;
        }

        if (pose is { } scaled)
        {
            copy.Transform.LocalScale = scaled.Scale;
        }

        if (!_isUITemplate && _lightmapData != null)
        {
            _lightmapData.SetLightmapData(copy);
        }

        endAction?.Invoke(copy);
        if (pose != null)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Gives a copy back: parked inactive under the despawn root, or destroyed when the pool destroys returned
    /// copies or is full. A copy that is already parked is not taken a second time; while the app quits nothing
    /// is taken back.
    /// </summary>
    public void Despawn(GameObject? instance)
    {
        try
        {
            if (instance == null || !instance.IsAlive || _despawnRootTransform == null || ContextEntranceUtils.IsApplicationQuited)
            {
                return;
            }

            if (_parked.Contains(instance))
            {
                LogManager.LogError("[TemplatePool]", Name, ": ", instance.Name, " was given back twice");
                return;
            }

            if (_isNeedDestroyWhenDespawn || (_maxSize != -1 && _templates.Count >= _maxSize))
            {
                SceneObjectHelper.Destroy(instance);
                return;
            }

            TransformHelper.SetParentSilent(instance.Transform, _despawnRootTransform, !_isUITemplate);
            SceneObjectHelper.SetActiveSilent(instance, false);
            _templates.Enqueue(instance);
            _parked.Add(instance);
        }
        catch (Exception e)
        {
            LogManager.LogException(e);
        }
    }

    /// <summary>Destroys the parked copies at once and gives the template back; a later spawn loads it again by name.</summary>
    public void Clear()
    {
        while (_templates.Count > 0)
        {
            SceneObjectHelper.DestroyImmediate(_templates.Dequeue());
        }

        _parked.Clear();
        AbstractResourceLoader.Release(ref _assetFileLoader);
        _baseInstance = null;
    }
}
