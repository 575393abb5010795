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

    public override float Progress => 1f;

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
            ResourceManager.LoadFromBundleUnavailable(this, ResourcePathWithExtension);
            OnFinish(null);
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
    }
}
