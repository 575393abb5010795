using System.Reflection;
using com.brenmoor.Common;
using com.brenmoor.DataPacker;
using Tarnwick.Engine.Json;

namespace com.brenmoor.shell.Store;

/// <summary>
/// The boot shell's configuration store: two configurations, "client" and "client_resource", read from the
/// packaged shell configuration file and parsed into their classes.
/// </summary>
public sealed class ConfigManager
{
    private static readonly Dictionary<string, Type> s_ConfigDefines = new(StringComparer.Ordinal)
    {
        ["client"] = typeof(Common.ClientConfig),
        ["client_resource"] = typeof(ClientResourceConfig),
    };

    private readonly Dictionary<string, IData> _loadedData = new(StringComparer.Ordinal);
    private readonly Func<string, MemoryStream?> _loadToMemory;
    private readonly Action<ClientResourceConfig>? _resourceConfigTaker;

    [Config("client")]
    public Common.ClientConfig ClientConfig = new();

    [Config("client_resource")]
    public ClientResourceConfig ClientResourceConfig = new();

    /// <param name="loadToMemory">Reads a packaged resource; by default the shell's plain reader.</param>
    /// <param name="resourceConfigTaker">Is handed the resource configuration after each load (the resource manager's).</param>
    public ConfigManager(Func<string, MemoryStream?>? loadToMemory = null, Action<ClientResourceConfig>? resourceConfigTaker = null)
    {
        _loadToMemory = loadToMemory ?? RTextAssetLoader.LoadToMemory;
        _resourceConfigTaker = resourceConfigTaker;
    }

    public IReadOnlyDictionary<string, IData> LoadedData => _loadedData;

    /// <summary>The class a configuration name is read as; null for a name the store does not know.</summary>
    public static Type? ConfigTypeOf(string name)
    {
        if (s_ConfigDefines.TryGetValue(name, out var type))
        {
            return type;
        }

        if (name.Contains("Configs/FuBen", StringComparison.Ordinal))
        {
            return typeof(FuBenStageMapToolsData);
        }

        return name.Contains("Configs/Scenes", StringComparison.Ordinal) ? typeof(SceneConfig) : null;
    }

    /// <summary>
    /// Loads the shell configuration file again. A file that cannot be read leaves the store empty; an entry
    /// that does not parse ends the load with the fields as they were.
    /// </summary>
    public void ReInit()
    {
        _loadedData.Clear();
        using var stream = _loadToMemory(PathUtils.ShellAllConfigFileResourcePath);
        if (stream == null)
        {
            LogManager.LogError("读取解压配置文件失败:", PathUtils.ShellAllConfigFileResourcePath);
            return;
        }

        try
        {
            var unpacker = new ConfigUnPacker(stream, PathUtils.ShellAllConfigFileResourcePath);
            unpacker.UnpackHead();
            while (unpacker.UnPackSingleConfig(out var name, out var json))
            {
                var type = ConfigTypeOf(name);
                if (type == null)
                {
                    LogManager.LogError("没有注册配置文件", name);
                    continue;
                }

                if (!JsonFieldMapping.TryFromJson(json, type, out var value, out var error))
                {
                    LogManager.LogError("无法解析配置文件", name, ": ", error);
                    return;
                }

                if (value is not IData data)
                {
                    LogManager.LogError("无法解析配置文件", name);
                    continue;
                }

                _loadedData[name] = data;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            LogManager.LogError("读取解压配置文件失败:", PathUtils.ShellAllConfigFileResourcePath, ": ", e.Message);
            return;
        }

        FillFields();
        _resourceConfigTaker?.Invoke(ClientResourceConfig);
    }

    public IData? GetConfig(Type type)
    {
        foreach (var (name, defined) in s_ConfigDefines)
        {
            if (defined == type)
            {
                return _loadedData.GetValueOrDefault(name);
            }
        }

        return null;
    }

    /// <summary>The configuration of T's name; a loaded one of another class is an invalid-type failure.</summary>
    public T? GetConfig<T>()
        where T : class, IData => GetConfig(typeof(T)) is { } data ? (T)data : null;

    public T? GetConfig<T>(string name)
        where T : class, IData
    {
        if (!_loadedData.TryGetValue(name, out var data))
        {
            LogManager.LogError("Can't read config ", name);
            return null;
        }

        return data as T;
    }

    private void FillFields()
    {
        foreach (var field in typeof(ConfigManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.GetCustomAttribute<ConfigAttribute>() is not { } attribute)
            {
                continue;
            }

            if (!_loadedData.TryGetValue(attribute.Name, out var data))
            {
                LogManager.LogError("Can't read config ", attribute.Name);
                continue;
            }

            try
            {
                field.SetValue(this, data);
            }
            catch (ArgumentException e)
            {
                LogManager.LogError(field.FieldType, " json 文件有错, ", e);
            }
        }
    }

    /// <summary>Marks a field filled from the configuration of a name.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class ConfigAttribute : Attribute
    {
        public ConfigAttribute(string name)
        {
            Name = name;
        }

        public string Name { get; }
    }
}
