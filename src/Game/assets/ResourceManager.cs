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

    /// <summary>
    /// The packaged "Bundles" folder: under the engine's streaming-assets folder on disk (the device's "!assets"
    /// address names no folder a desktop file check can find).
    /// </summary>
    public string InAppPath => PathUtils.CombinePath(EngineCore.Current?.Paths.StreamingAssetsPath ?? PathUtils.StreamingAssetsPath, BundlesDirName);

    public string InAppWWWPath => PathUtils.CombinePath(PathUtils.StreamingAssetsWWWPath, BundlesDirName);

    /// <summary>Resources come from asset bundles; decided once by <see cref="LoadClientResourceConfig"/>.</summary>
    public bool IsLoadAssetBundle { get; private set; }

    /// <summary>The bundle manifest; only bundle mode loads one.</summary>
    public AssetBundleManifest? ABManifest { get; private set; }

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
        var loader = RAssetBundleLoader.Load(ABManifestFileName, null, false, LoaderMode.Sync);
        yield return AbstractResourceLoader.WaitForCompleteAsync(loader);
        var bytes = loader?.Bundle?.Read(AssetBundleManifest.FileName);
        var manifest = bytes == null ? null : JsonUtil.ImportFromJsonContent(System.Text.Encoding.UTF8.GetString(bytes), typeof(AssetBundleManifest)) as AssetBundleManifest;
        if (manifest == null)
        {
            LogManager.LogError("PreloadABManifest fail");
            yield break;
        }

        ABManifest = manifest;
        manifest.InitABNameWithResourcePathDictionary();
        AbstractResourceLoader.Release(ref loader);
        Debuger.Assert(ABManifest != null);
    }

    /// <summary>
    /// The shader bundle: its variant collection ("clientshadervariant.json", a list of shader names) is warmed
    /// up, which in this engine layer means every named shader is one of the fixed draw paths it knows by name;
    /// without a collection the bundle is given back.
    /// </summary>
    public IEnumerator PreloadShadersAsync(bool isForce)
    {
        if (!CanPreload(_hasPreloadShader, isForce))
        {
            yield break;
        }

        _hasPreloadShader = true;
        var loader = RAssetBundleLoader.Load(ShadersFileName, null, false, LoaderMode.Sync);
        yield return AbstractResourceLoader.WaitForCompleteAsync(loader);
        var variants = loader?.Bundle?.Read(ShaderVariantFileName + ".json");
        if (variants == null)
        {
            AbstractResourceLoader.Release(ref loader);
            yield break;
        }

        WarmedShaders = System.Text.Json.JsonSerializer.Deserialize<List<string>>(variants) ?? [];
        LogManager.Log("shader variants warmed up: ", WarmedShaders.Count);
        _shaderBundle = loader;
    }

    /// <summary>The material bundle: every material in it is read, and the bundle is kept for the process.</summary>
    public IEnumerator PreloadMaterialsAsync(bool isForce)
    {
        if (!CanPreload(_hasPreloadMaterials, isForce))
        {
            yield break;
        }

        _hasPreloadMaterials = true;
        var loader = RAssetBundleLoader.Load(MaterialsFileName, null, false, LoaderMode.Sync);
        yield return AbstractResourceLoader.WaitForCompleteAsync(loader);
        if (loader?.Bundle is { } bundle && EngineCore.Current is { } engine)
        {
            foreach (var path in bundle.Paths)
            {
                if (path.EndsWith(".material.json", StringComparison.Ordinal) &&
                    ResourceStore.For(engine).LoadFromBundle(bundle, path, typeof(Material)) is { } material)
                {
                    loader.PushLoadedAsset(material);
                }
            }
        }

        _materialBundle = loader;
    }

    private RAssetBundleLoader? _shaderBundle;
    private RAssetBundleLoader? _materialBundle;

    /// <summary>Gives back the held bundles and forgets the manifest and the preloads (a fresh engine: tests start one per case).</summary>
    internal void ForgetBundles()
    {
        AbstractResourceLoader.Release(ref _shaderBundle);
        AbstractResourceLoader.Release(ref _materialBundle);
        ABManifest = null;
        WarmedShaders = [];
        _hasPreloadAssetBundleManifest = _hasPreloadShader = _hasPreloadMaterials = false;
    }

    /// <summary>The shader names of the warmed-up variant collection.</summary>
    public IReadOnlyList<string> WarmedShaders { get; private set; } = [];

    /// <summary>The shader and material bundles held for the process.</summary>
    internal IEnumerable<RAssetBundleLoader> HeldBundles => new[] { _shaderBundle, _materialBundle }.OfType<RAssetBundleLoader>();

    private bool CanPreload(bool done, bool isForce)
    {
        var config = ClientResourceConfig;
        return Application.IsPlaying && config is { IsLoadAssetBundle: true } &&
               (!Application.IsEditor || config.IsEditorLoadAssetBundle) && (!done || isForce);
    }

    /// <summary>
    /// A bundle file from the installed version's download folder counts only when the kept patch record vouches
    /// for it; a packaged one always does.
    /// </summary>
    internal static bool IsBundleFileVouched(string fullPath)
    {
        var download = Path.TrimEndingDirectorySeparator(Path.GetFullPath(PathUtils.DownloadArchivePath)) + Path.DirectorySeparatorChar;
        if (!Path.GetFullPath(fullPath).StartsWith(download, StringComparison.Ordinal))
        {
            return true;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogError("the bundle ", fullPath, " cannot be read: ", e.Message);
            return false;
        }

        return UpdateFileGuard.IsVouched(fullPath, bytes);
    }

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
