using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Tarnwick.Engine;
using Tarnwick.Engine.Storage;

namespace com.brenmoor.Common;

/// <summary>The log-file half of the log service: per-type files, rotation, the archive routine and the analytics line.</summary>
public partial class LogManager
{
    /// <summary>Analytics line identifiers.</summary>
    public enum DaDianDefine
    {
        InitAfterHotUpdate_1 = 1,
        Login_2 = 2,
        LoginSDK_3 = 3,
        LoginResult_4 = 4,
        Enter_5 = 5,
        PlayBattle0_6 = 6,
        PlayStory2_7 = 7,
    }

    /// <summary>The channel id of the channel configuration and its table row's English name (null: no row).</summary>
    public static Func<(int ChannelId, string? ChannelEnglishName)>? ChannelInfoSource { get; set; }

    /// <summary>The operating-system and device-model texts of the analytics line.</summary>
    public static Func<(string OperatingSystem, string DeviceModel)> DeviceInfoSource { get; set; } =
        static () => (RuntimeInformation.OSDescription, "Desktop " + RuntimeInformation.OSArchitecture);

    private Lazy<LogFileStore>? _logFiles;

    // Set while this thread works out the log folders: a line written meanwhile is not filed (nowhere to file it).
    [ThreadStatic]
    private static bool t_OpeningLogFiles;

    /// <summary>
    /// The log files of this process (log folder, archive folder, rotation counters). The folders are taken from
    /// the device paths at the first entry, so that a data folder set at start-up is used even when the log
    /// service was created before it.
    /// </summary>
    internal LogFileStore LogFiles => _logFiles!.Value;

    partial void InitLogFiles()
    {
        _logFiles = new Lazy<LogFileStore>(static () =>
        {
            t_OpeningLogFiles = true;
            try
            {
                return new LogFileStore(PathUtils.PersistentDataPath, PathUtils.TemporaryCachePath);
            }
            finally
            {
                t_OpeningLogFiles = false;
            }
        });
        EngineLog.MessageReceived += OutPutLog;
    }

    /// <summary>The file hook of the engine log: one entry in the file of the message's type.</summary>
    public void OutPutLog(string condition, string stackTrace, LogType type)
    {
        // A line before the device folders are known (logged ahead of the engine's start) stays on the console:
        // opening the log files then would fix them in the default folders for the whole run.
        if (_logFiles == null || (!_logFiles.IsValueCreated && (t_OpeningLogFiles || !PathUtils.FoldersKnown)))
        {
            return;
        }

        _logFiles.Value.OutPutLog(condition, stackTrace, type);
    }

    /// <summary>Detaches the file hook and drops the stopwatches (nothing calls it while the process runs).</summary>
    public void OnDestroy()
    {
        EngineLog.MessageReceived -= OutPutLog;
        OnDestroyStopWatches();
    }

    partial void OnDestroyStopWatches();

    /// <summary>The archive routine: moves the log folder aside, then archives what the merge step gives.</summary>
    public IEnumerator CompressAllLogFiles() => LogFiles.CompressAllLogFiles();

    /// <summary>The archives in the archive folder; null when the folder does not exist.</summary>
    public List<string>? GetLogZipFiles() => LogFiles.GetLogZipFiles();

    public void DeleteLogZipFiles() => LogFiles.DeleteLogZipFiles();

    /// <summary>A new empty file in the temporary cache named by the local time, opened for writing.</summary>
    public FileStream GetTempFile() => LogFiles.GetTempFile();

    /// <summary>
    /// Writes the analytics line "[DataLog]start|id|name|||os|model|channel" to the Log file. The places of the
    /// device id and the account name stay empty: the line never carries a hardware identifier or an account.
    /// </summary>
    public static void LogDataInfo(DaDianDefine id)
    {
        lock (s_LogLock)
        {
            if (!Enum.IsDefined(id))
            {
                LogError("not found DaDianDefineName");
                return;
            }

            var channel = ChannelInfoSource?.Invoke() ?? (0, null);
            if (channel.ChannelEnglishName == null)
            {
                LogError("未找到目标渠道数据  渠道Id:", channel.ChannelId.ToString(CultureInfo.InvariantCulture));
                return;
            }

            var self = Instance;
            if (self != null && !self.IsShowLog)
            {
                return;
            }

            var device = DeviceInfoSource();
            var start = SystemTimeManager.MainClockAccessor?.Invoke()?.StartTime ?? 0;
            var line = StringUtils.LinkText(
                "[DataLog]", start.ToString(CultureInfo.InvariantCulture), "|", ((int)id).ToString(CultureInfo.InvariantCulture), "|",
                id.ToString(), "|", "|", "|", device.OperatingSystem, "|", device.DeviceModel, "|", channel.ChannelEnglishName);
            _Log(line);
            self?.AddLogInConsole(LogType.Log, line);
        }
    }
}

/// <summary>
/// The log files in one log folder: "{time} [{type}] {message}\n{stack}\n" appended to Error.log, Assert.log,
/// Warning.log, Log.log or Exception.log (UTF-8, no byte-order mark); a file past 1 MiB is renamed to
/// "{type}_{n}.log" with a per-run counter. Each file has its own lock. A write that fails is reported once as a
/// fault line; when that line cannot be written either, it is dropped, so a full disk never loops through the hook.
/// </summary>
internal sealed class LogFileStore
{
    public const long MaxFileBytes = 1048576;

    /// <summary>How many moved log folders the temporary cache keeps; older ones are deleted at the next move.</summary>
    public const int KeptMovedFolders = 5;

    private static readonly string[] TypeNames = ["Error", "Assert", "Warning", "Log", "Exception"];
    private static readonly Encoding Utf8 = new UTF8Encoding(false);

    [ThreadStatic]
    private static int t_HookDepth;

    // Set by a failed write, cleared by the next one that succeeds: one report for a whole run of failures.
    private volatile bool _writesFailing;

    private readonly string _logStorePath;
    private readonly string _logZipStorePath;
    private readonly string _tempCachePath;
    private readonly string[] _logFilePath;
    private readonly Dictionary<string, object> _logFileLocker = new(StringComparer.Ordinal);
    private readonly int[] _logFileCount = new int[5];

    public LogFileStore(string persistentDataPath, string temporaryCachePath)
    {
        _logStorePath = PathUtils.CombinePath(persistentDataPath, "log/");
        _logZipStorePath = PathUtils.CombinePath(persistentDataPath, "logzip/");
        _tempCachePath = temporaryCachePath;
        _logFilePath = new string[TypeNames.Length];
        for (var i = 0; i < TypeNames.Length; i++)
        {
            var name = TypeNames[i] + ".log";
            _logFilePath[i] = PathUtils.CombinePath(_logStorePath, name);
            _logFileLocker[name] = new object();
        }
    }

    public string LogFolder => _logStorePath;

    public string ArchiveFolder => _logZipStorePath;

    /// <summary>
    /// Joins the log files of a moved log folder into one text file beside it (the folder's name with ".log"), each
    /// file under a line naming it, in name order; "" when the folder holds no file. The archive routine compresses it.
    /// </summary>
    public string MergeAllLogFileIntoOne(string movedFolder)
    {
        if (!Directory.Exists(movedFolder))
        {
            return "";
        }

        var files = Directory.GetFiles(movedFolder);
        if (files.Length == 0)
        {
            return "";
        }

        Array.Sort(files, StringComparer.Ordinal);
        var merged = movedFolder.TrimEnd('/', Path.DirectorySeparatorChar) + ".log";
        using (var output = new StreamWriter(merged, append: false, Utf8))
        {
            foreach (var file in files)
            {
                output.Write("===== ");
                output.Write(Path.GetFileName(file));
                output.Write(" =====\n");
                output.Write(File.ReadAllText(file, Utf8));
            }
        }

        return merged;
    }

    public string FilePathOf(LogType type) => _logFilePath[(int)type];

    public int RotationCount(LogType type) => _logFileCount[(int)type];

    public void OutPutLog(string condition, string stackTrace, LogType type)
    {
        var entry = string.Format(
            CultureInfo.InvariantCulture,
            "{0} [{1}] {2}\n{3}\n",
            LogManager.LocalNow().ToString("G", CultureInfo.InvariantCulture),
            type,
            condition,
            stackTrace);
        var index = (int)type;
        if (index < 0 || index >= TypeNames.Length)
        {
            return;
        }

        t_HookDepth++;
        try
        {
            DirectoryCreate(_logStorePath);
            var file = _logFilePath[index];
            FileAppendText(file, entry);
            if (new FileInfo(file).Length > MaxFileBytes)
            {
                var rotated = PathUtils.CombinePath(_logStorePath, TypeNames[index] + "_" + _logFileCount[index].ToString(CultureInfo.InvariantCulture) + ".log");
                _logFileCount[index]++;
                FileMove(file, rotated);
            }

            if (t_HookDepth == 1)
            {
                _writesFailing = false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Report once until a write succeeds again (a full disk would double every line otherwise); a failure
            // while recording that report is dropped, not reported again.
            if (t_HookDepth == 1 && !_writesFailing)
            {
                _writesFailing = true;
                LogManager.LogException(e.Message, " (log files are not written until the disk takes them again)");
            }
        }
        finally
        {
            t_HookDepth--;
        }
    }

    /// <summary>Frame-stepped archive routine (see the class of the log service).</summary>
    public IEnumerator CompressAllLogFiles()
    {
        string moved;
        try
        {
            moved = MoveLogDirectory();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A disk that refuses the move (read-only, full): the log files stay where they are for the next start.
            LogManager.LogException("the log folder could not be moved aside for its archive: ", e.Message);
            yield break;
        }

        string merged;
        try
        {
            merged = MergeAllLogFileIntoOne(moved);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The moved folder stays in the temporary cache; the next start archives its own.
            LogManager.LogException("the moved log files could not be joined: ", e.Message);
            yield break;
        }

        if (string.IsNullOrEmpty(merged) || !File.Exists(merged))
        {
            yield break;
        }

        var archive = Path.ChangeExtension(merged, "log.lzma");
        var compress = LZMAFile.CompressAsync(merged, archive, null);
        while (compress.MoveNext())
        {
            yield return compress.Current;
        }

        yield return null;
        try
        {
            FileDelete(merged);
            FileMove(archive, PathUtils.CombinePath(_logZipStorePath, Path.GetFileName(archive)));
            DirectoryDelete(moved);
            Array.Clear(_logFileCount);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogException(e.Message);
        }
    }

    /// <summary>Moves the log folder into a new GUID-named folder of the temporary cache; returns that folder.</summary>
    public string MoveLogDirectory()
    {
        var target = PathUtils.CombinePath(_tempCachePath, Guid.NewGuid().ToString("D"));
        DirectoryMove(_logStorePath, target);
        PruneMovedFolders();
        return target;
    }

    public List<string>? GetLogZipFiles()
    {
        try
        {
            return Directory.Exists(_logZipStorePath) ? Directory.GetFiles(_logZipStorePath).ToList() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogException(e.Message);
            return null;
        }
    }

    public void DeleteLogZipFiles()
    {
        try
        {
            DirectoryDelete(_logZipStorePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogException(e.Message);
        }
    }

    public FileStream GetTempFile()
    {
        Directory.CreateDirectory(_tempCachePath);
        var name = LogManager.LocalNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + ".log";
        return new FileStream(PathUtils.CombinePath(_tempCachePath, name), FileMode.Create, FileAccess.ReadWrite);
    }

    /// <summary>
    /// Keeps the newest moved log folders. Only folders this store made are touched: GUID-named folders of the
    /// temporary cache that hold nothing but files ending in ".log".
    /// </summary>
    private void PruneMovedFolders()
    {
        try
        {
            if (!Directory.Exists(_tempCachePath))
            {
                return;
            }

            var moved = new DirectoryInfo(_tempCachePath).GetDirectories()
                .Where(d => Guid.TryParseExact(d.Name, "D", out _) && d.GetDirectories().Length == 0 &&
                            d.GetFiles().All(f => f.Name.EndsWith(".log", StringComparison.Ordinal)))
                .OrderByDescending(d => d.CreationTimeUtc)
                .ThenByDescending(d => d.LastWriteTimeUtc)
                .Skip(KeptMovedFolders);
            foreach (var old in moved)
            {
                old.Delete(recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogWarning("cannot prune old log folders: ", e.Message);
        }
    }

    private object? GetLogLocker(string file)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file));
        var logFolder = Path.GetFullPath(_logStorePath).TrimEnd('/', '\\');
        return string.Equals(folder, logFolder, StringComparison.Ordinal) && _logFileLocker.TryGetValue(Path.GetFileName(file), out var l) ? l : null;
    }

    private void FileAppendText(string file, string text)
    {
        // Opening a FIFO or device to append would wait or write anywhere: whatever is not a file is moved aside.
        var kind = SaveFiles.KindOf(file);
        if (kind is not (SaveEntryKind.Missing or SaveEntryKind.Regular))
        {
            SaveFiles.MoveEntry(file, file + ".not-a-file-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture));
            LogManager.LogWarning("the log file ", file, " was ", SaveFiles.Describe(kind), "; moved aside");
        }

        var locker = GetLogLocker(file);
        if (locker == null)
        {
            File.AppendAllText(file, text, Utf8);
            return;
        }

        lock (locker)
        {
            File.AppendAllText(file, text, Utf8);
        }
    }

    private void FileDelete(string file)
    {
        if (!File.Exists(file))
        {
            return;
        }

        var locker = GetLogLocker(file);
        if (locker == null)
        {
            File.Delete(file);
            return;
        }

        lock (locker)
        {
            File.Delete(file);
        }
    }

    private void FileMove(string source, string target)
    {
        if (!File.Exists(source))
        {
            return;
        }

        FileDelete(target);
        DirectoryCreate(Path.GetDirectoryName(target)!);
        var locker = GetLogLocker(source);
        if (locker == null)
        {
            File.Move(source, target);
            return;
        }

        lock (locker)
        {
            File.Move(source, target);
        }
    }

    private static void DirectoryCreate(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    private static void DirectoryCopy(string source, string target)
    {
        if (!Directory.Exists(source))
        {
            return;
        }

        DirectoryCreate(target);
        foreach (var file in Directory.GetFiles(source))
        {
            var to = Path.Combine(target, Path.GetFileName(file));
            if (!File.Exists(to))
            {
                File.Copy(file, to);
            }
        }
    }

    private static void DirectoryDelete(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(folder))
        {
            File.Delete(file);
        }

        Directory.Delete(folder);
    }

    private void DirectoryMove(string source, string target)
    {
        if (!Directory.Exists(source))
        {
            return;
        }

        // Under the file locks, so that no entry lands between the copy and the delete.
        foreach (var l in _logFileLocker.Values)
        {
            Monitor.Enter(l);
        }

        try
        {
            DirectoryCopy(source, target);
            DirectoryDelete(source);
        }
        finally
        {
            foreach (var l in _logFileLocker.Values)
            {
                Monitor.Exit(l);
            }
        }
    }
}
