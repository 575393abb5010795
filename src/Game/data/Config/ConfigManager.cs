using System.Collections;
using System.Reflection;
using com.brenmoor.DataPacker;
using Tarnwick.Engine;
using Tarnwick.Engine.Json;

namespace com.brenmoor.Common;

/// <summary>
/// The configuration store: the named JSON texts of the packed configuration file (and of an update file of the
/// installed version, whose entries win name by name) parsed into their classes, kept by name, and the store's
/// typed fields filled with the objects they name. Then the downloaded app information and server list.
/// </summary>
public sealed class ConfigManager
{
    /// <summary>Notice file names already requested for download since the last <see cref="ReInit()"/>.</summary>
    public readonly List<string> DownloadAffiches = [];

    /// <summary>The configuration names the store knows and the class of each.</summary>
    private static readonly TwoWayDictionary<string, Type> s_ConfigDefines = new();

    [Config("appinfo")]
    public static AppInfoConfig AppInfoConfig = new();

    [Config("channel")]
    public ChannelConfig ChannelConfig = new();

    [Config("client")]
    public ClientConfig ClientConfig = new();

    [Config("client_game")]
    public ClientGameConfig ClientGameConfig = new();

    [Config("game_constants")]
    public GameConstantsConfig GameConstantsConfig = new();

    [Config("UIConfig")]
    public UIConfig UIConfig = new();

    [Config("UIDynamicEffectConfig")]
    public UIDynamicEffectConfig UIDynamicEffectConfig = new();

    [Config("UIEffectConfig")]
    public UIEffectConfig UIEffectConfig = new();

    [Config("affiche")]
    public AfficheConfig AfficheConfig = new();

    [Config("serverlist")]
    public ServerListConfig ServerListConfig = new();

    private readonly Dictionary<string, IData> _loadedData = new(StringComparer.Ordinal);

    static ConfigManager()
    {
        s_ConfigDefines.Add("game_constants", typeof(GameConstantsConfig));
        s_ConfigDefines.Add("appinfo", typeof(AppInfoConfig));
        s_ConfigDefines.Add("affiche", typeof(AfficheConfig));
        s_ConfigDefines.Add("affiche_after_login", typeof(AfficheAfterLoginConfig));
        s_ConfigDefines.Add("channel", typeof(ChannelConfig));
        s_ConfigDefines.Add("client", typeof(ClientConfig));
        s_ConfigDefines.Add("client_game", typeof(ClientGameConfig));
        s_ConfigDefines.Add("UIConfig", typeof(UIConfig));
        s_ConfigDefines.Add("UIDynamicEffectConfig", typeof(UIDynamicEffectConfig));
        s_ConfigDefines.Add("UIEffectConfig", typeof(UIEffectConfig));
        s_ConfigDefines.Add("serverlist", typeof(ServerListConfig));
    }

    /// <summary>Reads a packaged resource whole; null when it cannot be read. By default the file in the resource folder.</summary>
    public static Func<string, byte[]?> PackagedResourceReader { get; set; } = ReadPackagedResource;

    /// <summary>The last server the player chose, whose notices <see cref="LoadAffichey()"/> fetches.</summary>
    public static Func<int> LastServerIdSource { get; set; } = static () => -1;

    /// <summary>Runs the download of the notice file; none registered downloads nothing.</summary>
    public static Func<IEnumerator>? AfficheDownloader { get; set; }

    /// <summary>The notice file name of the shown server.</summary>
    public string AfficheFileName { get; private set; } = PathUtils.AfficheFileName;

    /// <summary>The names the store knows.</summary>
    public static IReadOnlyCollection<string> ConfigNames => s_ConfigDefines.Keys.ToList();

    /// <summary>Every object loaded, by name.</summary>
    public IReadOnlyDictionary<string, IData> LoadedData => _loadedData;

    /// <summary>The class a configuration name is read as: a known name's, a "FuBen..." stage map, else a scene description.</summary>
    public static Type ConfigTypeOf(string name)
    {
        if (s_ConfigDefines.TryGetValue(name, out var type))
        {
            return type;
        }

        return name.StartsWith("FuBen", StringComparison.Ordinal) ? typeof(FuBenStageMapToolsData) : typeof(SceneConfig);
    }

    /// <summary>Loads everything from the device's files and the packaged configuration.</summary>
    public void ReInit() => ReInit(new Sources());

    /// <summary>
    /// Whether the last <see cref="ReInit(Sources)"/> read the packaged configuration file to its end. Without it
    /// the game lacks its screens' configuration and cannot start.
    /// </summary>
    public bool IsPackagedRead { get; private set; }

    /// <summary>Loads everything from the given files.</summary>
    public void ReInit(Sources sources)
    {
        DownloadAffiches.Clear();
        _loadedData.Clear();
        IsPackagedRead = false;

        if (!string.IsNullOrEmpty(sources.UpdateConfigPath) && File.Exists(sources.UpdateConfigPath))
        {
            var update = FileUtils.ReadAllBytes(sources.UpdateConfigPath);
            if (update == null)
            {
                LogManager.LogError("读取解压配置文件失败:", sources.UpdateConfigPath);
            }
            else if (sources.IsUpdateVouched(sources.UpdateConfigPath, update))
            {
                ParseFile(update, sources.UpdateConfigPath);
            }
        }

        var packaged = sources.ReadPackaged(sources.PackagedConfigPath);
        if (packaged == null)
        {
            LogManager.LogError("读取解压配置文件失败:", sources.PackagedConfigPath);
        }
        else if (ParseFile(packaged, sources.PackagedConfigPath))
        {
            IsPackagedRead = true;
            FillFields();
        }

        LoadPriority(sources.AppInfoFilePath);
        LoadArchiveConfig(sources.ServerListFilePath);
    }

    /// <summary>The object loaded under the name that the type has; none when the type has no name or nothing was loaded.</summary>
    public IData? GetConfig(Type type) =>
        s_ConfigDefines.TryGetKey(type, out var name) && _loadedData.TryGetValue(name, out var data) ? data : null;

    public T? GetConfig<T>()
        where T : class, IData => GetConfig(typeof(T)) as T;

    /// <summary>The object loaded under the name; an error line and none when there is none.</summary>
    public T? GetConfig<T>(string name)
        where T : class, IData
    {
        if (_loadedData.TryGetValue(name, out var data) && data is T typed)
        {
            return typed;
        }

        LogManager.LogError("Can't read config ", name);
        return null;
    }

    /// <summary>The largest app-information file downloaded or read: a longer one is refused like a corrupt one.</summary>
    public const long AppInfoMaxBytes = 1L << 20;

    /// <summary>Replaces the app information from the downloaded file when that file holds the running package's record.</summary>
    public static void LoadPriority() => LoadPriority(PathUtils.AppInfoFilePath);

    public static void LoadPriority(string path)
    {
        if (!File.Exists(path))
        {
            LogManager.Log("no downloaded app information at ", path);
        }
        else
        {
            var downloaded = JsonUtil.ImportFromJsonFullPath<AppInfoConfig>(path, AppInfoMaxBytes);
            var package = (AppInfoConfig.PackageNameSource() ?? "").Trim();
            if (downloaded == null)
            {
                LogManager.LogWarning("the downloaded app information ", path, " is empty or unreadable; the current one stays");
            }
            else if (!downloaded.AppMap.Any(a => a != null && a.BundleID == package))
            {
                // A file without this package's record would turn every per-package value neutral.
                LogManager.LogWarning("the downloaded app information ", path, " has no record for ", package, "; the current one stays");
            }
            else
            {
                AppInfoConfig = downloaded;
            }
        }

        AppInfoConfig?.Init();
    }

    /// <summary>Replaces the server list from the downloaded file when there is a readable one.</summary>
    public void LoadArchiveConfig() => LoadArchiveConfig(PathUtils.ServerListFilePath);

    public void LoadArchiveConfig(string path)
    {
        var downloaded = File.Exists(path) ? JsonUtil.ImportFromJsonFullPath<ServerListConfig>(path) : null;
        if (downloaded != null)
        {
            ServerListConfig = downloaded;
        }

        ServerListConfig?.Init();
    }

    /// <summary>Fetches and reads the notice file of the shown server; waits one frame at the end.</summary>
    public IEnumerator LoadAffichey() => LoadAffichey(LastServerIdSource(), PathUtils.ArchivePath);

    public IEnumerator LoadAffichey(int lastServerId, string archiveFolder)
    {
        var server = ServerListConfig?.GetShowServerInfo(lastServerId);
        if (server != null)
        {
            AfficheFileName = server.AfficheName ?? "";
        }

        if (!DownloadAffiches.Contains(AfficheFileName))
        {
            DownloadAffiches.Add(AfficheFileName);
            if (AfficheDownloader != null)
            {
                yield return AfficheDownloader();
            }
        }

        // The name comes from the server list: it may only name a file inside the archive folder.
        if (PathGuard.TryResolveUnder(archiveFolder, AfficheFileName, out var path))
        {
            var notices = JsonUtil.ImportFromJsonFullPath<AfficheConfig>(path);
            if (notices != null)
            {
                AfficheConfig = notices;
            }
        }
        else
        {
            LogManager.LogError("the notice file name [", AfficheFileName, "] does not name a file of ", archiveFolder);
        }

        yield return null;
    }

    /// <summary>
    /// Parses every entry of a packed configuration file not yet loaded. An entry that does not parse is reported
    /// with its name and skipped; the entries after it are still read. False when the file itself cannot be read.
    /// </summary>
    private bool ParseFile(byte[] bytes, string path)
    {
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var unpacker = new ConfigUnPacker(stream, path);
            unpacker.UnpackHead();
            while (unpacker.UnPackSingleConfig(out var name, out var json))
            {
                if (!_loadedData.ContainsKey(name))
                {
                    ParseEntry(name, json);
                }
            }

            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            LogManager.LogError("读取解压配置文件失败:", path, ": ", e.Message);
            return false;
        }
    }

    private void ParseEntry(string name, string json)
    {
        var type = ConfigTypeOf(name);
        if (!JsonFieldMapping.TryFromJson(json, type, out var value, out var error))
        {
            LogManager.LogError("无法解析配置文件", name, ": ", error);
            return;
        }

        if (value is not IData data)
        {
            LogManager.LogError("无法解析配置文件", name);
            return;
        }

        _loadedData.Add(name, data);
    }

    /// <summary>Assigns each configuration field the object loaded under its name, in declaration order.</summary>
    private void FillFields()
    {
        var fields = typeof(ConfigManager)
            .GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance)
            .Where(f => f.IsDefined(typeof(ConfigAttribute), false))
            .OrderBy(f => f.MetadataToken);
        foreach (var field in fields)
        {
            var name = field.GetCustomAttribute<ConfigAttribute>()!.Name;
            if (!_loadedData.TryGetValue(name, out var data))
            {
                LogManager.LogError("Can't read config ", name);
                continue;
            }

            try
            {
                field.SetValue(field.IsStatic ? null : this, data);
            }
            catch (ArgumentException e)
            {
                LogManager.LogError(field.FieldType, " json 文件有错, ", e);
            }
        }

        // The signing key is a setting, never part of the shipped configuration.
        if (ChannelConfig != null && string.IsNullOrEmpty(ChannelConfig.OrvaneThirdRegKey))
        {
            ChannelConfig.OrvaneThirdRegKey = GameSettings.Current.OrvaneThirdRegKey;
        }
    }

    private static byte[]? ReadPackagedResource(string resourcePath)
    {
        var full = PathUtils.GetFullPathFromResourcePath(resourcePath);
        try
        {
            return full.Length == 0 ? null : FileUtils.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogError("file[", resourcePath, "] fail to LoadToMemory: ", e.Message);
            return null;
        }
    }

    /// <summary>Marks a field that holds the configuration object of a name.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class ConfigAttribute : Attribute
    {
        public ConfigAttribute(string name)
        {
            Name = name;
        }

        public string Name { get; }
    }

    /// <summary>Where <see cref="ReInit(Sources)"/> reads from; by default the device's and the package's files.</summary>
    public sealed class Sources
    {
        public string UpdateConfigPath { get; init; } = PathUtils.UpdateConfigPath;

        public string PackagedConfigPath { get; init; } = PathUtils.AllConfigFileResourcePath;

        public Func<string, byte[]?> ReadPackaged { get; init; } = PackagedResourceReader;

        /// <summary>Whether the update configuration's bytes may be used: by default only when the installed patch record vouches for them.</summary>
        public UpdateFileCheck IsUpdateVouched { get; init; } = UpdateFileGuard.IsVouched;

        public string AppInfoFilePath { get; init; } = PathUtils.AppInfoFilePath;

        public string ServerListFilePath { get; init; } = PathUtils.ServerListFilePath;
    }
}
