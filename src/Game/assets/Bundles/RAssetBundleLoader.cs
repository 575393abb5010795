using System.Collections;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>
/// Loads one asset bundle file, after the bundles its manifest entry depends on (one reference held to each), and
/// closes it when disposed, destroying the assets read from it. The file is found by the resource manager: the
/// installed version's download folder first, then the packaged "Bundles" folder; a bundle there is used only when
/// the kept patch record vouches for it.
/// </summary>
public sealed class RAssetBundleLoader : AbstractResourceLoader
{
    private List<Asset>? _loadedAssets;
    private LoaderMode _loaderMode;
    private List<RAssetBundleLoader>? _depLoaders;
    private Task<ResourceBundle?>? _opening;

    /// <summary>Raised with the bundle name when a bundle loader starts.</summary>
    public static event Action<string>? NewAssetBundleLoaderEvent;

    /// <summary>Never raised.</summary>
    public static event Action<RAssetBundleLoader>? AssetBundlerLoaderErrorEvent;

    public delegate void CAssetBundleLoaderDelegate(bool isOk, ResourceBundle? bundle);

    /// <summary>This bundle's manifest entry, when a manifest is loaded.</summary>
    public AssetBundleManifestElement? ABManifestElement { get; private set; }

    public ResourceBundle? Bundle => ResultObject as ResourceBundle;

    public static RAssetBundleLoader? Load(string abName, CAssetBundleLoaderDelegate? callback = null, bool isReleaseAfterComplete = false, LoaderMode loaderMode = LoaderMode.Sync)
    {
        LoaderDelgate? wrapper = callback == null ? null : (isOk, obj) => callback(isOk, obj as ResourceBundle);
        return AutoNew<RAssetBundleLoader>(abName, wrapper, false, isReleaseAfterComplete, loaderMode);
    }

    /// <summary>Keeps an asset read from this bundle, to unload it with the bundle (each asset once).</summary>
    public void PushLoadedAsset(Asset asset)
    {
        _loadedAssets ??= [];
        if (!_loadedAssets.Contains(asset))
        {
            _loadedAssets.Add(asset);
        }
    }

    protected override void AfterInit(object?[] args)
    {
        _loaderMode = (LoaderMode)args[0]!;
        NewAssetBundleLoaderEvent?.Invoke(ResourcePathWithExtension);
        _ = AssetBundlerLoaderErrorEvent;
        ABManifestElement = ResourceManager.Instance?.ABManifest?.GetABManifestElementByABName(ResourcePathWithExtension);
        var routine = LoadAssetBundle(ResourcePathWithExtension);
        if (ContextEntranceUtils.StaticStartRoutine(routine) == null)
        {
            // No entrance root: the load runs to its end here (a synchronous load never waits).
            while (routine.MoveNext())
            {
            }
        }
    }

    private IEnumerator LoadAssetBundle(string abName)
    {
        if (ABManifestElement is { Dependencies.Count: > 0 } element)
        {
            _depLoaders = new List<RAssetBundleLoader>(element.Dependencies.Count);
            foreach (var dependency in element.Dependencies)
            {
                if (Load(dependency, null, false, _loaderMode) is { } loader)
                {
                    _depLoaders.Add(loader);
                }
            }

            foreach (var loader in _depLoaders)
            {
                yield return AbstractResourceLoader.WaitForCompleteAsync(loader);
            }
        }

        var path = ResourceManager.Instance?.GetAssetBunlePath(abName);
        if (path == null)
        {
            LogManager.LogError("没有找到文件", Path.ChangeExtension(abName, "ab"));
            OnFinish(null);
            yield break;
        }

        if (!ResourceManager.IsBundleFileVouched(path))
        {
            OnFinish(null);
            yield break;
        }

        if (_loaderMode == LoaderMode.Sync)
        {
            Progress = 1f;
            OnFinish(Open(path));
            yield break;
        }

        _opening = Task.Run(() => Open(path));
        while (!_opening.IsCompleted)
        {
            yield return null;
        }

        Progress = 1f;
        OnFinish(_opening.Result);
    }

    private static ResourceBundle? Open(string path)
    {
        try
        {
            return ResourceBundle.Open(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            LogManager.LogError("the bundle ", path, " cannot be read: ", e.Message);
            return null;
        }
    }

    protected override void OnFinish(object? resultObj)
    {
        _opening = null;
        base.OnFinish(resultObj);
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        if (_depLoaders != null)
        {
            foreach (var loader in _depLoaders)
            {
                loader.Release();
            }

            _depLoaders = null;
        }

        if (_loadedAssets != null)
        {
            if (EngineCore.Current is { } engine)
            {
                var store = ResourceStore.For(engine);
                foreach (var asset in _loadedAssets)
                {
                    store.UnloadAsset(asset);
                }
            }

            _loadedAssets.Clear();
        }

        Bundle?.Dispose();
    }
}
