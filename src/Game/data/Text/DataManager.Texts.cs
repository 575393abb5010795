namespace com.brenmoor.Common;

/// <summary>The store's text dictionary and configuration store, and quiet lookups for the text and row helpers.</summary>
public sealed partial class DataManager
{
    private TextDict? _textDict;
    private ConfigManager? _configManager;

    private static DataManager? s_current;

    /// <summary>
    /// The table store that the rows' text properties, the language helper and the UI text helpers read: the one
    /// set here (tests set their own), else the service container's.
    /// </summary>
    public static DataManager? Current
    {
        get => s_current ?? ManagerMediator.DataManager;
        set => s_current = value;
    }

    /// <summary>The store set through <see cref="Current"/>, without the container's fallback: none when none is set.</summary>
    internal static DataManager? Assigned => s_current;

    /// <summary>The text dictionary over this store, created with it.</summary>
    public TextDict TextDict => _textDict ??= new TextDict(this);

    /// <summary>The configuration store, created with this store.</summary>
    public ConfigManager ConfigManager => _configManager ??= new ConfigManager();

    /// <summary>Whether the table of T is loaded and has the id; unlike the public lookups it logs nothing.</summary>
    internal bool HasRow<T>(int id)
        where T : TableTemplateBase => LoadedDatas.TryGetValue(typeof(T), out var table) && table.ContainsKey(id);

    /// <summary>The row of T with the id, or null; logs nothing (the callers have their own fallbacks).</summary>
    internal T? FindRow<T>(int id)
        where T : TableTemplateBase =>
        LoadedDatas.TryGetValue(typeof(T), out var table) && table.TryGetValue(id, out var row) ? row as T : null;
}
