using System.Collections;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

public enum ResourceQuality
{
    Hd = 1,
    Sd = 2,
    Ld = 4,
}

public enum ResourcePathPriorityType
{
    Invalid = 0,
    InAppPathPriority = 1,
    PersistentDataPathPriority = 2,
}

/// <summary>
/// The resource service: decides once at start-up whether resources come from the packaged resources or from
/// asset bundles, resolves bundle files (the installed version's download folder first, then the packaged
/// "Bundles" folder), runs the bundle preloads, starts the loader clean-up routines and runs an immediate full
/// collection on request.
/// </summary>
public class ResourceManager : Singleton<ResourceManager>
{
    public const LoaderMode DefaultLoaderMode = LoaderMode.Sync;
    public const string BundlesDirName = "Bundles";
    public const string ABManifestFileName = "clientabmanifest";
    public const string ShaderVariantFileName = "clientshadervariant";
    public const string ShadersFileName = "clientshader";
    public const string MaterialsFileName = "clientmaterials";

    public enum LoadingLogLevel
    {
        None = 0,
        ShowTime = 1,
        ShowDetail = 2,
    }

    public enum ResourceFullPathType
    {
        Invalid = 0,
        InApp = 1,
        InDocument = 2,
    }

    public static ResourceQuality Quality = ResourceQuality.Sd;
    public static bool LoadByQueue;
    public static int LogLevel = 2;
    public static ResourcePathPriorityType ResourcePathPriorityType = ResourcePathPriorityType.PersistentDataPathPriority;
    public static Func<string, string>? CustomGetResourcesPath;

    private const int MaxCollectPasses = 64;

    private bool _hasPreloadAssetBundleManifest;
    private bool _hasPreloadShader;
    private bool _hasPreloadMaterials;

    protected ResourceManager()
    {
    }

    /// <summary>The installed version's download folder, <c>archive/&lt;app version&gt;</c> under the persistent-data folder.</summary>
    public string BundleDocumentPath => PathUtils.DownloadArchivePath;

    public string InAppPath => PathUtils.CombinePath(PathUtils.StreamingAssetsPath, BundlesDirName);

    public string InAppWWWPath => PathUtils.CombinePath(PathUtils.StreamingAssetsWWWPath, BundlesDirName);

    /// <summary>Resources come from asset bundles; decided once by <see cref="LoadClientResourceConfig"/>.</summary>
    public bool IsLoadAssetBundle { get; private set; }

    /// <summary>The bundle manifest; only bundle mode loads one.</summary>
    public object? ABManifest { get; private set; }

    /// <summary>The resource-loading switches; the shell's configuration store may replace the default record.</summary>
    public ClientResourceConfig? ClientResourceConfig { get; set; } = new();

    public static float TextureScale => 1f / (int)Quality;

    /// <summary>Whether loads go to asset bundles (false before the service exists).</summary>
    internal static bool IsBundleMode => Instance?.IsLoadAssetBundle ?? false;

    /// <summary>
    /// Start-up: reads the switches, runs the three bundle preloads (each ends at once unless bundle mode is
    /// on) and starts the loader clean-up routines.
    /// </summary>
    public IEnumerator InitAsync()
    {
        LoadClientResourceConfig();
        yield return PreloadABManifestAsync(false);
        yield return PreloadShadersAsync(false);
        yield return PreloadMaterialsAsync(false);
        AbstractResourceLoader.InitGcCollect();
    }

    public void LoadClientResourceConfig()
    {
        var config = ClientResourceConfig;
        if (config == null)
        {
            LogManager.LogError("无法解析配置文件ClientResourceConfig");
            return;
        }

        try
        {
            IsLoadAssetBundle = Application.IsPlaying && config.IsLoadAssetBundle && (!Application.IsEditor || config.IsEditorLoadAssetBundle);
        }
        catch (Exception e)
        {
            LogManager.LogError("无法解析配置文件ClientResourceConfig", e);
        }
    }

    public IEnumerator PreloadABManifestAsync(bool isForce)
    {
        if (!CanPreload(_hasPreloadAssetBundleManifest, isForce))
        {
            yield break;
        }

        _hasPreloadAssetBundleManifest = true;
        BundleLoadingUnavailable(ABManifestFileName);
        LogManager.LogError("PreloadABManifest fail");
    }

    public IEnumerator PreloadShadersAsync(bool isForce)
    {
        if (!CanPreload(_hasPreloadShader, isForce))
        {
            yield break;
        }

        _hasPreloadShader = true;
        BundleLoadingUnavailable(ShadersFileName);
    }

    public IEnumerator PreloadMaterialsAsync(bool isForce)
    {
        if (!CanPreload(_hasPreloadMaterials, isForce))
        {
            yield break;
        }

        _hasPreloadMaterials = true;
        BundleLoadingUnavailable(MaterialsFileName);
    }

    private bool CanPreload(bool done, bool isForce)
    {
        var config = ClientResourceConfig;
        return Application.IsPlaying && config is { IsLoadAssetBundle: true } &&
               (!Application.IsEditor || config.IsEditorLoadAssetBundle) && (!done || isForce);
    }

    /// <summary>
    /// Bundle mode was asked for, but this build loads only packaged resources: the bundle loader is not part of
    /// it. Every bundle-mode load ends without a result after this line.
    /// </summary>
    private static void BundleLoadingUnavailable(string name) =>
        LogManager.LogError("asset bundles are not available in this build: ", name);

    internal static void LoadFromBundleUnavailable(AbstractResourceLoader loader, string path) =>
        LogManager.LogError("[", loader.GetType().Name, "] asset bundles are not available in this build: ", path);

    // ------------------------------------------------------------------ bundle files

    /// <summary>Full path of the bundle file <paramref name="abName"/> with the extension "ab", or null.</summary>
    public string? GetAssetBunlePath(string abName)
    {
        var relative = Path.ChangeExtension(abName ?? "", "ab");
        return GetResourceFullPathType(relative, false, out var fullPath) == ResourceFullPathType.Invalid ? null : fullPath;
    }

    public ResourceFullPathType GetResourceFullPathType(string url, bool isWWWPath, out string? fullPath)
    {
        if (string.IsNullOrEmpty(url))
        {
            LogManager.LogError("尝试获取一个空的资源路径！");
            url ??= "";
        }

        var showLog = ClientResourceConfig?.IsShowLog ?? false;
        if (ResourcePathPriorityType == ResourcePathPriorityType.PersistentDataPathPriority && TryGetDocumentResourceUrl(url, out var documentUrl))
        {
            if (showLog)
            {
                LogManager.LogWarningFormat("[Use PersistentDataPath] {0}", documentUrl);
            }

            fullPath = documentUrl;
            return ResourceFullPathType.InDocument;
        }

        if (TryGetInAppStreamingUrl(url, isWWWPath, out var inAppUrl))
        {
            fullPath = inAppUrl;
            return ResourceFullPathType.InApp;
        }

        if (showLog)
        {
            LogManager.LogError("[Not Found] StreamingAssetsPath Url Resource: ", url);
        }

        fullPath = null;
        return ResourceFullPathType.Invalid;
    }

    public string? GetResourceFullPathType(string url, bool isWWWPath)
    {
        GetResourceFullPathType(url, isWWWPath, out var fullPath);
        return fullPath;
    }

    public bool ContainsResourceUrl(string resourceUrl) =>
        GetResourceFullPathType(resourceUrl, false, out _) != ResourceFullPathType.Invalid;

    public bool IsResourceExist(string url) => TryGetDocumentResourceUrl(url, out _) || TryGetInAppStreamingUrl(url, false, out _);

    /// <summary>The file under the download folder; true when it exists. A path that would leave the folder is refused.</summary>
    public bool TryGetDocumentResourceUrl(string url, out string newUrl)
    {
        newUrl = PathUtils.CombinePath(BundleDocumentPath, url ?? "");
        return Inside(BundleDocumentPath, url) && File.Exists(newUrl);
    }

    /// <summary>The file under the packaged "Bundles" folder; true when it exists.</summary>
    public bool TryGetInAppStreamingUrl(string url, bool isWWWPath, out string newUrl)
    {
        newUrl = PathUtils.CombinePath(isWWWPath ? InAppWWWPath : InAppPath, url ?? "");
        return Inside(InAppPath, url) && File.Exists(PathUtils.CombinePath(InAppPath, url ?? ""));
    }

    public bool IsStreamingAssetsExists(string path) =>
        EngineCore.Current is { } engine && Inside(engine.Paths.StreamingAssetsPath, path) &&
        File.Exists(Path.Combine(engine.Paths.StreamingAssetsPath, path));

    public byte[] LoadSyncFromStreamingAssets(string path)
    {
        if (!IsStreamingAssetsExists(path))
        {
            throw new FileNotFoundException("Not exist StreamingAssets path: " + path);
        }

        return ReadAllBytes(Path.Combine(EngineCore.RequireCurrent().Paths.StreamingAssetsPath, path));
    }

    public static byte[] ReadAllBytes(string resPath)
    {
        using var stream = new FileStream(resPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The platform's name, followed by the quality's upper-case name unless it is the standard one.</summary>
    public static string GetBuildPlatformName()
    {
        var platform = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";
        return Quality == ResourceQuality.Sd ? platform : platform + Quality.ToString().ToUpperInvariant();
    }

    public void LogRequest(string resType, string resPath)
    {
        if ((ClientResourceConfig?.IsShowLog ?? false) && LogLevel > 1)
        {
            LogManager.LogFormat("[Request] {0}, {1}", resType, resPath);
        }
    }

    public void LogLoadTime(string resType, string resPath, DateTime begin)
    {
        if ((ClientResourceConfig?.IsShowLog ?? false) && LogLevel > 0)
        {
            LogManager.LogFormat("[Load] {0}, {1}, {2}s", resType, resPath, (Time.UtcNow - begin).TotalSeconds);
        }
    }

    /// <summary>Disposes every idle loader, chain by chain, until the idle table is empty; then starts the engine-side sweep.</summary>
    public void Collect()
    {
        // Each pass disposes every idle loader; the inner loaders they give back are disposed by the next one.
        for (var pass = 0; AbstractResourceLoader.UnUsesLoaders.Count > 0; pass++)
        {
            if (pass == MaxCollectPasses)
            {
                LogManager.LogError("[Collect] idle loaders left after ", pass, " passes: ", AbstractResourceLoader.UnUsesLoaders.Count);
                break;
            }

            AbstractResourceLoader.DoGarbageCollect();
        }

        AbstractResourceLoader.DoSystemGarbageCollect();
    }

    private static bool Inside(string root, string? relative)
    {
        if (string.IsNullOrEmpty(relative))
        {
            return false;
        }

        if (PathGuard.TryResolveUnder(root, relative, out _))
        {
            return true;
        }

        LogManager.LogError("bundle path \"", relative, "\" leaves its folder: refused");
        return false;
    }
}
