using System.Collections;
using com.brenmoor.Common;
using com.brenmoor.DataPacker;

namespace com.brenmoor.shell.Store;

/// <summary>
/// The boot shell's table store: one table, the shell texts, from the packaged shell table file, and its own
/// configuration store. Table access goes through <see cref="Tables"/>, a table store of the game's kind
/// (ids ascending, every miss logged and answered with null, 0, -1 or false).
/// </summary>
public sealed class DataManager
{
    private readonly Func<string, MemoryStream?> _loadToMemory;
    private bool _lastReadFailed;

    /// <param name="loadToMemory">Reads a packaged resource; by default the shell's plain reader.</param>
    /// <param name="resourceConfigTaker">Is handed the shell's resource configuration after each configuration load.</param>
    public DataManager(Func<string, MemoryStream?>? loadToMemory = null, Action<ClientResourceConfig>? resourceConfigTaker = null)
    {
        _loadToMemory = loadToMemory ?? RTextAssetLoader.LoadToMemory;
        ConfigManager = new ConfigManager(_loadToMemory, resourceConfigTaker);
    }

    public Common.DataManager Tables { get; } = new();

    public ConfigManager ConfigManager { get; }

    /// <summary>Set when a table file has been loaded to its end.</summary>
    public bool IsRegisterComplete
    {
        get => Tables.IsRegisterComplete;
        private set => Tables.IsRegisterComplete = value;
    }

    /// <summary>
    /// The registration routine: the table file, the configuration, then the rows' post-import step. A table file
    /// that cannot be read ends the wait with no tables (the error is logged by <see cref="Register"/>).
    /// </summary>
    public IEnumerator RegisterAsync(bool isRefresh = false, bool isAsync = false)
    {
        yield return null;
        Register(isRefresh, isAsync);
        while (!IsRegisterComplete && !_lastReadFailed)
        {
            yield return null;
        }

        ConfigManager.ReInit();
        yield return null;
        yield return TableLoader.AllTablePostImportData(Tables);
    }

    public void Register(bool isRefresh = false, bool isAsync = false)
    {
        LogManager.Instance?.PrintWatch("ConfigManager.ReInit");
        _lastReadFailed = false;
        if (Tables.LoadedDatas.Count > 0 && !isRefresh)
        {
            return;
        }

        using var stream = _loadToMemory(PathUtils.ShellAllTableFileResourcePath);
        if (stream == null)
        {
            _lastReadFailed = true;
            LogManager.LogError("读取表格文件失败", PathUtils.ShellAllTableFileResourcePath);
            return;
        }

        var unpacker = new TableUnPacker(stream, PathUtils.ShellAllTableFileResourcePath);
        LogManager.Instance?.PrintWatch("UnpackTable");
        IsRegisterComplete = false;
        if (!TableLoader.LoadTables(unpacker, Tables, isAsync))
        {
            _lastReadFailed = true;
        }

        LogManager.Instance?.PrintWatch("LoadTables");
    }

    /// <summary>The shell text of the id, formatted with the values when a list is given; the empty text when the row is missing.</summary>
    public string GetShellTextString(ShellTextDictType shellTextDictType, IReadOnlyList<object?>? param = null)
    {
        if (Tables.GetTableData<TableTemplateShellTextDict>((int)shellTextDictType) is not { } row)
        {
            return "";
        }

        return param == null ? row.Text : StringUtils.FormatUIString(row.Text, [.. param]);
    }
}
