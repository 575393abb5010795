using System.Collections;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;

namespace com.brenmoor.Common;

/// <summary>
/// A loader whose result is one new copy of a template, made under a given parent. Every load is a loader of
/// its own (never found again by path), and the copy belongs to it: disposing the loader destroys the copy.
/// </summary>
public sealed class RInstanceTemplateLoader : AbstractResourceLoader
{
    /// <summary>The extension of template resources.</summary>
    public const string TemplateExtension = "template";

    private RAssetFileLoader<Template>? _assetLoader;

    /// <summary>The copy; set once when the template has loaded.</summary>
    public GameObject? InstanceAsset { get; private set; }

    public override string Extension => TemplateExtension;

    public override float Progress => _assetLoader?.Progress ?? base.Progress;

    /// <summary>Copies the template under <paramref name="parent"/> at world <paramref name="position"/> and <paramref name="rotation"/>.</summary>
    public static RInstanceTemplateLoader? Load(string? resourcePath, bool isShow, Transform? parent, Vector3 position, Quaternion rotation,
        LoaderDelgate? callback = null, bool isReleaseAfterComplete = false) =>
        AutoNew<RInstanceTemplateLoader>(resourcePath, callback, true, isReleaseAfterComplete, isShow, parent, true, position, rotation);

    /// <summary>Copies the template under <paramref name="parent"/> keeping the template's own local values.</summary>
    public static RInstanceTemplateLoader? Load(string? resourcePath, bool isShow, Transform? parent, LoaderDelgate? callback = null,
        bool isReleaseAfterComplete = false) =>
        AutoNew<RInstanceTemplateLoader>(resourcePath, callback, true, isReleaseAfterComplete, isShow, parent, false);

    /// <summary>
    /// Loads a template without copying it and returns its asset-file loader, of which the caller holds one
    /// reference; <paramref name="callback"/> gets the success flag.
    /// </summary>
    public static RAssetFileLoader<Template>? Preload(string? resourcePath, Action<bool>? callback = null) =>
        RAssetFileLoader<Template>.Load(WithTemplateExtension(resourcePath), callback == null ? null : (isOk, _) => callback(isOk));

    /// <summary>Loads a template and keeps it loaded for the rest of the process; <paramref name="callback"/> gets the success flag.</summary>
    public static IEnumerator CoPreload(string? resourcePath, Action<bool>? callback)
    {
        var loader = RAssetFileLoader<Template>.Load(WithTemplateExtension(resourcePath));
        yield return WaitForCompleteAsync(loader);
        callback?.Invoke(loader is { IsError: false });
    }

    private static string? WithTemplateExtension(string? resourcePath) =>
        string.IsNullOrEmpty(resourcePath) ? resourcePath : Path.ChangeExtension(resourcePath, TemplateExtension);

    protected override void AfterInit(object?[] args)
    {
        var isShow = args.Length > 0 && args[0] is true;
        var parent = args.Length > 1 ? args[1] as Transform : null;
        var hasPose = args.Length > 2 && args[2] is true;
        var position = hasPose && args.Length > 3 && args[3] is Vector3 p ? p : Vector3.Zero;
        var rotation = hasPose && args.Length > 4 && args[4] is Quaternion r ? r : Quaternion.Identity;
        var path = ResourcePathWithExtension;
        _assetLoader = RAssetFileLoader<Template>.Load(path, (isOk, asset) =>
        {
            if (IsReadyDisposed)
            {
                OnFinish(null);
                return;
            }

            if (!isOk || asset is not Template template)
            {
                OnFinish(null);
                LogManager.LogErrorFormat("[RInstanceAssetLoader]Error on assetfilebridge loaded... {0}", path);
                return;
            }

            try
            {
                if (parent != null && !parent.IsAlive)
                {
                    parent = null;
                }

                InstanceAsset = hasPose
                    ? SceneObjectHelper.Instantiate(template, parent, position, rotation, path)
                    : SceneObjectHelper.Instantiate(template, parent, path);
                SceneObjectHelper.CheckNormalize(InstanceAsset, path);
                SceneObjectHelper.SetActiveSilent(InstanceAsset, isShow);
                RaiseAssetLoaded("InstanceTemplate", InstanceAsset);
            }
            catch (Exception e)
            {
                LogManager.LogException(e);
            }

            OnFinish(InstanceAsset);
        });
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        if (InstanceAsset != null && !InstanceAsset.IsDestroyed)
        {
            EngineObject.DestroyImmediate(InstanceAsset);
        }

        InstanceAsset = null;
        Release(ref _assetLoader);
    }
}

/// <summary>
/// Adds a scene by name to the loaded scenes (additively) and unloads it again when disposed. A scene "asset"
/// is a scene the engine's scene manager can build under the path's file name.
/// </summary>
public sealed class RSceneLoader : AbstractResourceLoader
{
    private LoaderMode _mode;
    private string _sceneName = "";

    public string SceneName => _sceneName;

    public static RSceneLoader? Load(string? resourcePath, Action<bool>? callback = null, bool isReleaseAfterComplete = false,
        LoaderMode mode = LoaderMode.Sync) =>
        AutoNew<RSceneLoader>(resourcePath, callback == null ? null : (isOk, _) => callback(isOk), false, isReleaseAfterComplete, mode);

    /// <summary>Renderers draw by shader name in this engine: nothing needs reassigning.</summary>
    public static void RefreshAllMaterialsShaders()
    {
    }

    public static IEnumerator EditorLoadSceneBugFix(AsyncOperation? op)
    {
        if (op == null)
        {
            yield return null;
        }
        else
        {
            while (!op.IsDone)
            {
                yield return null;
            }
        }

        RefreshAllMaterialsShaders();
    }

    protected override void AfterInit(object?[] args)
    {
        _mode = args.Length > 0 && args[0] is LoaderMode mode ? mode : LoaderMode.Sync;
        _sceneName = Path.GetFileNameWithoutExtension(ResourcePathWithExtension);
        if (ContextEntranceUtils.StaticStartRoutine(Start()) == null)
        {
            OnFinish(null);
        }
    }

    private IEnumerator Start()
    {
        var scenes = EngineCore.Current?.Scenes;
        if (scenes == null || !scenes.CanLoad(_sceneName))
        {
            LogManager.LogErrorFormat("[RSceneLoader]Load RSceneLoader Failed(Error) when Finished: {0}", ResourcePathWithExtension);
            OnFinish(null);
            yield break;
        }

        if (_mode == LoaderMode.Sync)
        {
            scenes.LoadScene(_sceneName, LoadSceneMode.Additive);
        }
        else if (scenes.LoadSceneAsync(_sceneName, LoadSceneMode.Additive) is { } op)
        {
            while (!op.IsDone)
            {
                yield return null;
            }
        }

        OnFinish(this);
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        var scenes = EngineCore.Current?.Scenes;
        if (scenes?.GetScene(_sceneName) is { } scene)
        {
            scenes.UnloadScene(scene);
        }
    }
}

/// <summary>One placed template copy of a scene description: hierarchy path, template path and local pose.</summary>
[Serializable]
public sealed class TemplateInstanceData
{
    public string A = "";
    public string B = "";
    public TransformHelper.TransformData C;

    public TemplateInstanceData()
    {
    }

    public TemplateInstanceData(GameObject? go, string instanceHierarchyPath, string templateResourcePath)
    {
        A = instanceHierarchyPath ?? "";
        B = templateResourcePath ?? "";
        C = new TransformHelper.TransformData(go?.Transform);
    }
}
