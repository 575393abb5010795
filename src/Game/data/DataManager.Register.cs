using System.Collections;
using com.brenmoor.DataPacker;

namespace com.brenmoor.Common;

/// <summary>The start-up load of the store: the table files one after another, the configuration, then the post-import pass.</summary>
public sealed partial class DataManager
{
    private readonly List<string> _failedTableFiles = [];

    /// <summary>
    /// The table files of the last start-up load that could not be read, or not to their end, by path (the update
    /// file's full path or the packaged resource path), in reading order. Start-up goes on without their tables.
    /// </summary>
    public IReadOnlyList<string> FailedTableFiles => _failedTableFiles;

    /// <summary>Loads every table file and the configuration from the device's and the package's files.</summary>
    public IEnumerator RegisterAsync() => RegisterAsync(new RegisterSources());

    /// <summary>
    /// The start-up load, one routine step per frame where it waits: the update table file when it exists, then the
    /// packaged public, client and language table files, strictly one after another (a file read first wins table
    /// by table); then the configuration store's files; then the post-import pass. The routine's end, not
    /// <see cref="IsRegisterComplete"/>, means that every table, the configuration and the post-import pass are ready.
    /// </summary>
    public IEnumerator RegisterAsync(RegisterSources sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        yield return null;

        LogManager.Instance?.PrintWatch("ConfigManager.ReInit");
        ClearTables();
        TableRowIndexes.Clear();
        _failedTableFiles.Clear();

        if (!string.IsNullOrEmpty(sources.UpdateTableDataPath) && File.Exists(sources.UpdateTableDataPath))
        {
            var update = new TableFileRead(sources.UpdateTableDataPath, "Update");
            StartRead(update, () =>
            {
                sources.ReadAnyPath(update.Path, (isOk, stream) =>
                {
                    if (isOk && stream != null && !sources.IsUpdateVouched(update.Path, stream.ToArray()))
                    {
                        // Not the patch record's file: the packaged tables stand.
                        update.IsHandled = true;
                        return;
                    }

                    OnTableFileRead(update, isOk, stream);
                });
                return null;
            });
            if (!update.IsHandled)
            {
                // A file read completes within the call: one that returns without handing a result over failed.
                OnTableFileRead(update, false, null);
            }
        }

        foreach (var (path, label) in new[]
                 {
                     (sources.PublicTableFileResourcePath, "Public"),
                     (sources.ClientTableFileResourcePath, "Client"),
                     (sources.LanguageTableFileResourcePath, "Language"),
                 })
        {
            var read = new TableFileRead(path, label);
            var loader = StartRead(read, () => sources.ReadPackaged(path, (isOk, stream) => OnTableFileRead(read, isOk, stream)));
            if (label == "Language")
            {
                yield return null;
            }

            while (!read.IsHandled)
            {
                if (loader is { IsCompleted: false })
                {
                    yield return null;
                    continue;
                }

                // No loader, or one that finished without calling back: nothing will arrive.
                OnTableFileRead(read, false, null);
            }

            (loader as AbstractResourceLoader)?.Release();
        }

        ConfigManager.ReInit(sources.Config);
        yield return null;

        yield return AllTablePostImportData(sources);
        if (_failedTableFiles.Count > 0)
        {
            LogManager.LogError("tables loaded without ", _failedTableFiles.Count, " file(s): ", string.Join(", ", _failedTableFiles));
        }
    }

    /// <summary>
    /// The post-import pass over the store, one step per frame: every row's own post-import step (tables in the
    /// order they were stored, rows by ascending id) and the text dictionary; the daily-refresh hook of the main
    /// clock; that of the second clock; the sprite numbering and the log's debug-line switch from the client
    /// configuration. A row whose post-import step fails ends the pass there, with a fault line naming the row.
    /// </summary>
    public IEnumerator AllTablePostImportData() => AllTablePostImportData(new RegisterSources());

    public IEnumerator AllTablePostImportData(RegisterSources sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        if (!RunRowPostImports())
        {
            yield break;
        }

        TextDict.ReInit();
        yield return null;

        (sources.DailyRefreshTimeManager ?? ManagerMediator.DailyRefreshTimeManager)?.OnLoadTable();
        yield return null;

        (sources.CentreServerDailyRefreshTimeManager ?? ManagerMediator.CentreServerDailyRefreshTimeManager)?.OnLoadTable();
        yield return null;

        TableTemplateSprite.CalcSpriteIndex(this);
        if (LogManager.Instance is { } log)
        {
            log.DebugLogInReleaseBuild = ConfigManager.ClientConfig.DebugLogInReleaseBuild;
        }

        yield return null;
    }

    /// <summary>Starts a file's read; a read that throws counts as a file that cannot be read.</summary>
    private IAsyncObject? StartRead(TableFileRead read, Func<IAsyncObject?> start)
    {
        try
        {
            return start();
        }
        catch (Exception e)
        {
            LogManager.LogError("读取表格文件失败", read.Path, ": ", e.GetType().Name, ": ", e.Message);
            if (!read.IsHandled)
            {
                read.IsHandled = true;
                _failedTableFiles.Add(read.Path);
            }

            return null;
        }
    }

    /// <summary>
    /// A file's completion step: the tables of a readable file go into the store through the loader (which sets
    /// <see cref="IsRegisterComplete"/> when it ends); an unreadable one is reported and none of its tables stored.
    /// </summary>
    private void OnTableFileRead(TableFileRead read, bool isOk, MemoryStream? stream)
    {
        if (read.IsHandled)
        {
            stream?.Dispose();
            return;
        }

        read.IsHandled = true;
        if (!isOk || stream == null)
        {
            stream?.Dispose();
            _failedTableFiles.Add(read.Path);
            LogManager.LogError("读取表格文件失败", read.Path);
            return;
        }

        using (stream)
        {
            var loaded = false;
            try
            {
                var reader = new TableUnPacker(stream, read.Path);
                LogManager.Instance?.PrintWatch("Unpack" + read.Label + "Table");
                IsRegisterComplete = false;
                loaded = TableLoader.LoadTables(reader, this);
                LogManager.Instance?.PrintWatch("Load" + read.Label + "Tables");
            }
            catch (Exception e)
            {
                // The loader handles its own failures; this is one outside it. The next file is still read.
                IsRegisterComplete = true;
                LogManager.LogError("读取表格文件失败", read.Path, ": ", e.GetType().Name, ": ", e.Message);
            }

            if (!loaded)
            {
                _failedTableFiles.Add(read.Path);
            }
        }
    }

    /// <summary>Every row's post-import step; false, after a fault line naming the row, when one fails.</summary>
    private bool RunRowPostImports()
    {
        foreach (var (type, table) in _loadedDatas)
        {
            foreach (var (id, row) in table)
            {
                try
                {
                    row.PostImportData();
                }
                catch (Exception e)
                {
                    LogManager.LogException("post-import of table ", type.Name, " row ", id, " failed; the post-import pass stops here: ", e);
                    return false;
                }
            }
        }

        return true;
    }

    private sealed class TableFileRead
    {
        public TableFileRead(string path, string label)
        {
            Path = path;
            Label = label;
        }

        public string Path { get; }

        public string Label { get; }

        public bool IsHandled { get; set; }
    }

    /// <summary>Where <see cref="RegisterAsync(RegisterSources)"/> reads from; by default the device's and the package's files.</summary>
    public sealed class RegisterSources
    {
        /// <summary>The installed version's update table file, read first when it exists.</summary>
        public string UpdateTableDataPath { get; init; } = PathUtils.UpdateTableDataPath;

        public string PublicTableFileResourcePath { get; init; } = PathUtils.PublicTableFileResourcePath;

        public string ClientTableFileResourcePath { get; init; } = PathUtils.ClientTableFileResourcePath;

        public string LanguageTableFileResourcePath { get; init; } = PathUtils.LanguageTableFileResourcePath;

        /// <summary>
        /// Reads a packaged resource and hands (isOk, stream) to the callback; returns the loader that is reading,
        /// if any. By default the text-asset loader, as stored (no decryption).
        /// </summary>
        public Func<string, Action<bool, MemoryStream?>, IAsyncObject?> ReadPackaged { get; init; } =
            static (path, callback) => RTextAssetLoader.LoadToMemory(path, false, callback, false);

        /// <summary>Whether the update table file's bytes may be used: by default only when the installed patch record vouches for them.</summary>
        public UpdateFileCheck IsUpdateVouched { get; init; } = UpdateFileGuard.IsVouched;

        /// <summary>Reads a file of the file system and hands (isOk, stream) to the callback before it returns.</summary>
        public Action<string, Action<bool, MemoryStream?>> ReadAnyPath { get; init; } = RTextAssetLoader.LoadToBytesAnyPath;

        /// <summary>
        /// The configuration store's files. By default the device's update and downloaded files, and the packaged
        /// configuration read through the same packaged reader as the tables.
        /// </summary>
        public ConfigManager.Sources Config { get; init; } = new() { ReadPackaged = ReadPackagedBytes };

        /// <summary>The daily-refresh managers told that the tables are in; by default the service container's.</summary>
        public DailyRefreshTimeManager? DailyRefreshTimeManager { get; init; }

        public DailyRefreshTimeManager? CentreServerDailyRefreshTimeManager { get; init; }

        /// <summary>A packaged resource's bytes through the text-asset loader; null when it cannot be read.</summary>
        public static byte[]? ReadPackagedBytes(string resourcePath)
        {
            byte[]? bytes = null;
            var loader = RTextAssetLoader.LoadToBytes(resourcePath, (isOk, data) => bytes = isOk ? data : null);
            AbstractResourceLoader.Release(ref loader);
            return bytes;
        }
    }
}
