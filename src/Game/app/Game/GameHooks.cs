using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>
/// The game's own composition of the hooks that lower layers (core, data) leave open for the layers above them:
/// each is filled here from the service that owns the answer. The hooks whose owner is not built yet are listed
/// in <see cref="NotBuilt"/> with that owner, and stay empty (their callers treat an empty hook as "nothing").
/// </summary>
public static class GameHooks
{
    /// <summary>The open hooks and their owners that this game does not have yet.</summary>
    public static readonly IReadOnlyDictionary<string, string> NotBuilt = new Dictionary<string, string>
    {
        ["ConfigManager.AfficheDownloader"] = "the notice board and its download",
    };

    /// <summary>Every open hook by name, and whether it is filled now.</summary>
    public static IReadOnlyList<(string Name, bool IsSet)> Report() =>
    [
        ("SystemSetting.ServerExists", SystemSetting.ServerExists != null),
        ("SystemSetting.FirstServerId", SystemSetting.FirstServerId != null),
        ("SystemSetting.ClearRedPoints", SystemSetting.ClearRedPoints != null),
        ("ConfigManager.AfficheDownloader", ConfigManager.AfficheDownloader != null),
        ("SystemTimeManager.TextSource", SystemTimeManager.TextSource != null),
        ("LogManager.IsUIRegistered", LogManager.IsUIRegistered != null),
        ("LogManager.AtlasNamesOf", LogManager.AtlasNamesOf != null),
        ("LogManager.ChannelInfoSource", LogManager.ChannelInfoSource != null),
    ];

    /// <summary>Fills every hook whose owner is built. Each reads its owner when called, so it may be set before the owners exist.</summary>
    public static void Connect()
    {
        // The server list (downloaded with the app information) answers for the saved server choices.
        SystemSetting.ServerExists = static id => ManagerMediator.ConfigManager?.ServerListConfig?.ExistId(id) ?? false;
        SystemSetting.FirstServerId = static () => ManagerMediator.ConfigManager?.ServerListConfig?.GetFirstServer()?.Id;
        ConfigManager.LastServerIdSource = static () => ManagerMediator.GameRecord?.System?.LastServerId ?? -1;

        // Saving the account or the server ids clears the red dots.
        SystemSetting.ClearRedPoints = static () => UIRedPointManager.Instance?.Clear();

        // Time-ago texts: the unit names from the language tables.
        SystemTimeManager.TextSource = static id => LanguageManager.ToContent(id);

        // The UI registry and the UI's images for the developer stopwatch and atlas dump.
        LogManager.IsUIRegistered = static name => Enum.TryParse<UIDefine.Name>(name, out var ui) && UIDefine.NameDefineDict.ContainsKey(ui);
        LogManager.AtlasNamesOf = AtlasNamesOf;

        // The configured channel and its table row.
        LogManager.ChannelInfoSource = ChannelInfo;
    }

    private static IReadOnlyList<string> AtlasNamesOf(object item) =>
        item is GameObject root ? UIAtlasNames.Of(root) : Array.Empty<string>();

    private static (int ChannelId, string? ChannelEnglishName) ChannelInfo()
    {
        var id = ManagerMediator.ConfigManager?.ChannelConfig?.ChannelID ?? 0;
        var row = ManagerMediator.DataManager?.GetTableData<TableTemplateChannel>(id);
        return (id, row?.ChannelEnglishName);
    }
}
