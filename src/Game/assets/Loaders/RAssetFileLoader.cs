using System.Collections;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>How a bundle-mode load runs; packaged resources always load synchronously.</summary>
public enum LoaderMode
{
    Async = 0,
    Sync = 1,
}

/// <summary>
/// The loader of one asset file: from the packaged resources, or in bundle mode from the asset bundle that the
/// bundle manifest names for the path. Packaged loads complete inside the request that starts them.
/// </summary>
public class RAssetFileLoader<TAsset> : AbstractResourceLoader
    where TAsset : Asset
{
    private event Action? _disposeEvent;

    /// <summary>The loaded asset.</summary>
    public Asset? Asset => ResultObject as Asset;

    /// <summary>Loads (or finds) the asset file loader of <paramref name="resourcePath"/>; the callback gets (isOk, asset).</summary>
    public static RAssetFileLoader<TAsset>? Load(string? resourcePath, Action<bool, Asset?>? assetFileLoadedCallback = null,
        bool isReleaseAfterComplete = false, LoaderMode loaderMode = LoaderMode.Sync) =>
        AutoNew<RAssetFileLoader<TAsset>>(resourcePath, Wrap(assetFileLoadedCallback), false, isReleaseAfterComplete, loaderMode);

    /// <summary>Wraps a typed callback as a loader callback (null for none).</summary>
    protected static LoaderDelgate? Wrap(Action<bool, Asset?>? callback) =>
        callback == null ? null : (isOk, obj) => callback(isOk, obj as Asset);

    /// <summary>Renderers reassign their materials' shaders by name: the engine layer draws by shader name, so nothing changes.</summary>
    public static void RefreshMaterialsShaders(object? renderer)
    {
    }

    protected override void AfterInit(object?[] args)
    {
        var mode = args.Length > 0 ? (LoaderMode)args[0]! : LoaderMode.Sync;
        Start(mode);
    }

    /// <summary>Starts the load of <see cref="AbstractResourceLoader.ResourcePathWithExtension"/>.</summary>
    protected virtual void Start(LoaderMode loaderMode)
    {
        if (ResourceManager.IsBundleMode)
        {
            RunRoutine(LoadFromBundleAsync(loaderMode));
            return;
        }

        var asset = LoadPackaged(PathUtils.GetPathWithoutExtension(ResourcePathWithExtension), typeof(TAsset));
        if (asset != null)
        {
            RaiseAssetLoaded("Asset-" + asset.GetType().Name, asset);
        }

        OnFinish(asset);
    }

    /// <summary>The packaged resource at <paramref name="path"/> (without extension) of the type, or null.</summary>
    internal static Asset? LoadPackaged(string path, Type type)
    {
        var engine = EngineCore.Current;
        if (engine == null)
        {
            LogManager.LogError("no engine to load \"", path, "\" from");
            return null;
        }

        return ResourceStore.For(engine).Load(path, type);
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        _disposeEvent?.Invoke();
        AbstractResourceLoader.Release(ref _bundleLoader);
    }

    private RAssetBundleLoader? _bundleLoader;

    public override float Progress => _bundleLoader is { IsCompleted: false } bundle ? bundle.Progress / 2f : 1f;

    /// <summary>Starts a load routine on the entrance root; with none, runs it to its end here (a synchronous load never waits).</summary>
    private protected static void RunRoutine(IEnumerator routine)
    {
        if (ContextEntranceUtils.StaticStartRoutine(routine) == null)
        {
            while (routine.MoveNext())
            {
            }
        }
    }

    /// <summary>
    /// Bundle mode: the bundle that holds the path as its main asset, else as a sub-asset; then the asset of this
    /// type read from it and pushed to the bundle loader's list.
    /// </summary>
    private IEnumerator LoadFromBundleAsync(LoaderMode loaderMode)
    {
        var path = ResourcePathWithExtension;
        var manifest = ResourceManager.Instance?.ABManifest;
        var abName = manifest?.GetABNameFromMainAssetResourcePath(path) ?? manifest?.GetABNameFromSubAssetResourcePath(path);
        return ReadFromBundleAsync(path, abName, loaderMode, (store, bundle, bundleLoader) =>
        {
            var asset = store.LoadFromBundle(bundle, path, typeof(TAsset));
            if (asset == null)
            {
                LogManager.LogErrorFormat("[RAssetFileLoader] LoadAllAssetsAsync Failed(Error) when Finished: {0}", path);
                LogManager.LogErrorFormat("Asset is NULL: {0}", path);
            }
            else
            {
                bundleLoader.PushLoadedAsset(asset);
            }

            return asset;
        });
    }

    /// <summary>
    /// The bundle <paramref name="abName"/> ("找不到ab文件" when there is none) loaded and waited for a frame at a time,
    /// then <paramref name="read"/> gives this loader's asset from it. Every failure ends the load without a result;
    /// a loader given back while it waits gives the bundle back.
    /// </summary>
    private protected IEnumerator ReadFromBundleAsync(string path, string? abName, LoaderMode loaderMode,
        Func<ResourceStore, ResourceBundle, RAssetBundleLoader, Asset?> read)
    {
        if (abName == null)
        {
            LogManager.LogError("找不到ab文件", path);
            OnFinish(null);
            yield break;
        }

        _bundleLoader = RAssetBundleLoader.Load(abName, null, false, loaderMode);
        while (_bundleLoader is { IsCompleted: false })
        {
            if (IsReadyDisposed)
            {
                AbstractResourceLoader.Release(ref _bundleLoader);
                OnFinish(null);
                yield break;
            }

            yield return null;
        }

        if (_bundleLoader is not { IsSuccess: true, Bundle: { } bundle } || EngineCore.Current is not { } engine)
        {
            LogManager.LogErrorFormat("[RAssetFileLoader]Load BundleLoader Failed(Error) when Finished: {0}", path);
            AbstractResourceLoader.Release(ref _bundleLoader);
            OnFinish(null);
            yield break;
        }

        var asset = read(ResourceStore.For(engine), bundle, _bundleLoader);
        if (asset != null)
        {
            RaiseAssetLoaded("Asset-" + asset.GetType().Name, asset);
        }

        OnFinish(asset);
    }
}
