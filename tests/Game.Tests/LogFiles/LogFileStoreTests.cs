/*
 * Checks the log store on real folders, first by calling it directly and then as a listener on the
 * engine's log event. OutPutLog appends to one file per log type and rotates it by size;
 * MoveLogDirectory takes the log folder into the cache, and the CompressAllLogFiles coroutine
 * turns it into a single archive that GetLogZipFiles lists. Run pushes such a coroutine to its end
 * without a game loop. The second class also checks the analytics line that LogManager builds from
 * replaceable static sources.
 */
using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Compression;
using Tarnwick.Game.Tests.Core;
using Tarnwick.Game.Tests.Time;
using Xunit;

namespace Tarnwick.Game.Tests.LogFiles;

public sealed class LogFileStoreTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "logfiles-" + Guid.NewGuid().ToString("N"));
    private readonly LogFileStore _store;

    public LogFileStoreTests()
    {
        EngineLog.EchoToConsole = false;
        _store = new LogFileStore(Path.Combine(_root, "persistent"), Path.Combine(_root, "cache"));
    }

    private string Cache => Path.Combine(_root, "cache");

    public void Dispose()
    {
        // A test that logs nothing never creates the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    /// <summary>
    /// Runs a coroutine to its end on the calling thread. Yielded values are ignored, and
    /// Thread.Yield lets a worker get on between steps; there is no time limit, so a routine that
    /// never finishes hangs the test.
    /// </summary>
    internal static void Run(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
            Thread.Yield();
        }
    }

    [Theory]
    [InlineData(LogType.Error, "Error.log", "boom", "at A()\nat B()", "boom\nat A()\nat B()\n")]
    [InlineData(LogType.Log, "Log.log", "plain", "", "plain\n\n")]
    [InlineData(LogType.Exception, "Exception.log", "多字节", "", "多字节\n\n")]
    public void Each_type_appends_its_own_file_in_the_entry_format(LogType type, string file, string message, string stack, string tail)
    {
        _store.OutPutLog(message, stack, type);
        _store.OutPutLog(message, stack, type);
        var text = File.ReadAllText(Path.Combine(_store.LogFolder, file), Encoding.UTF8);
        // The stamp varies, so only the shape of its digits is matched, while the tail is escaped
        // to match literally. An empty stack still gets its own line break, so "plain" is followed
        // by two.
        var entry = @"\d{2}/\d{2}/\d{4} \d{2}:\d{2}:\d{2} \[" + type + "] " + Regex.Escape(tail);
        Assert.Matches("^" + entry + entry + "$", text);
        Assert.Single(Directory.GetFiles(_store.LogFolder));
        Assert.False(File.ReadAllBytes(Path.Combine(_store.LogFolder, file)).AsSpan().StartsWith(Encoding.UTF8.Preamble));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("link to a decoy")]
    public async Task Something_other_than_a_file_at_a_log_name_is_moved_aside_and_never_waited_on_or_written_through(string kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // FIFOs as Linux has them
        }

        var log = Path.Combine(_store.LogFolder, "Log.log");
        var decoy = Path.Combine(_root, "decoy.txt");
        Directory.CreateDirectory(_store.LogFolder);
        File.WriteAllText(decoy, "decoy");
        if (kind == "link to a decoy")
        {
            File.CreateSymbolicLink(log, decoy);
        }
        else
        {
            Data.OddFiles.Plant(log, kind);
        }

        // Opening a FIFO can block until someone opens the other end, so the write runs on a pool
        // thread and the wait ends after ten seconds.
        await Task.Run(() => _store.OutPutLog("plain", "", LogType.Log)).WaitAsync(TimeSpan.FromSeconds(10)); // a TimeoutException: the write hung

        Assert.EndsWith("plain\n\n", File.ReadAllText(log));
        Assert.Equal("decoy", File.ReadAllText(decoy));
        Assert.Single(Directory.GetFileSystemEntries(_store.LogFolder, "Log.log.not-a-file-*"));
    }

    [Fact]
    public void A_type_outside_the_five_writes_nothing()
    {
        _store.OutPutLog("x", "", (LogType)7);
        Assert.False(Directory.Exists(_store.LogFolder));
    }

    [Fact]
    public void A_file_rotates_only_once_it_is_past_one_mebibyte()
    {
        var file = _store.FilePathOf(LogType.Warning);
        Directory.CreateDirectory(_store.LogFolder);
        // The stamp has a fixed width, so any date gives the same 33 bytes. Filling the file to
        // the limit less 33 makes the next entry land exactly on it.
        var entryLength = Encoding.UTF8.GetByteCount("01/01/2026 00:00:00 [Warning] w\n\n");
        File.WriteAllBytes(file, new byte[LogFileStore.MaxFileBytes - entryLength]);
        // A new store counts its rotations from zero, so its first rotated file takes this name
        // and must replace the leftover; the length check below would fail if the old text stayed.
        File.WriteAllText(Path.Combine(_store.LogFolder, "Warning_0.log"), "from an earlier run");

        _store.OutPutLog("w", "", LogType.Warning);
        // Exactly full is still allowed: the size must be greater than the limit before the file
        // rotates.
        Assert.Equal(LogFileStore.MaxFileBytes, new FileInfo(file).Length);

        _store.OutPutLog("w", "", LogType.Warning);
        // The second entry is written first and the file renamed after it, so the rotated file is
        // 33 bytes over the limit and no current file exists until the next write.
        Assert.False(File.Exists(file));
        Assert.Equal(LogFileStore.MaxFileBytes + entryLength, new FileInfo(Path.Combine(_store.LogFolder, "Warning_0.log")).Length);
        Assert.Equal(1, _store.RotationCount(LogType.Warning));

        _store.OutPutLog("next", "", LogType.Warning);
        Assert.EndsWith("[Warning] next\n\n", File.ReadAllText(file));
    }

    [Fact]
    public void The_archive_routine_moves_the_log_folder_aside_into_an_lzma_archive()
    {
        _store.OutPutLog("before the move", "", LogType.Log);
        Run(_store.CompressAllLogFiles());

        Assert.False(Directory.Exists(_store.LogFolder));
        var archive = Assert.Single(_store.GetLogZipFiles()!);
        var name = Path.GetFileName(archive);
        Assert.EndsWith(".log.lzma", name);
        Assert.True(Guid.TryParseExact(name[..^".log.lzma".Length], "D", out _), name);

        _store.OutPutLog("after", "", LogType.Log);
        Assert.DoesNotContain("before", File.ReadAllText(_store.FilePathOf(LogType.Log)));
    }

    [Fact]
    public void A_log_folder_that_cannot_be_moved_aside_ends_the_routine_with_a_fault_line_and_loses_no_line()
    {
        _store.OutPutLog("kept", "", LogType.Log);

        // A folder inside the log folder stops its removal, as a read-only disk does.
        Directory.CreateDirectory(Path.Combine(_store.LogFolder, "stuck"));
        using var log = new LogLines();
        Run(_store.CompressAllLogFiles());

        Assert.Contains(log.Lines, l => l.Type == LogType.Exception && l.Text.Contains("could not be moved aside"));
        // The line may have ended up in the log folder or in the cache, so the whole tree is
        // searched.
        Assert.Contains(Directory.GetFiles(_root, "*.log", SearchOption.AllDirectories), f => File.ReadAllText(f).Contains("kept"));
        Assert.Null(_store.GetLogZipFiles());
    }

    [Fact]
    public void Without_a_log_folder_the_routine_makes_no_folder()
    {
        Run(_store.CompressAllLogFiles());
        Assert.False(Directory.Exists(_store.LogFolder));
        Assert.False(Directory.Exists(_store.ArchiveFolder));
        Assert.Null(_store.GetLogZipFiles());
    }

    [Fact]
    public void Only_the_newest_moved_folders_are_kept_and_foreign_folders_are_left_alone()
    {
        Directory.CreateDirectory(Path.Combine(Cache, "not-a-guid"));
        // This name is a valid GUID, but the subfolder marks it as none of the store's own, so a
        // clean-up that went by name alone would fail here.
        var foreign = Path.Combine(Cache, Guid.NewGuid().ToString("D"));
        Directory.CreateDirectory(Path.Combine(foreign, "sub"));
        // Three moves more than are kept force three folders out; the newest, numbered
        // KeptMovedFolders + 2, must survive.
        for (var i = 0; i < LogFileStore.KeptMovedFolders + 3; i++)
        {
            _store.OutPutLog("run " + i, "", LogType.Log);
            _store.MoveLogDirectory();
        }

        var moved = Directory.GetDirectories(Cache).Where(d => d != foreign && !d.EndsWith("not-a-guid")).ToList();
        Assert.Equal(LogFileStore.KeptMovedFolders, moved.Count);
        Assert.True(Directory.Exists(foreign));
        Assert.Contains(moved, d => File.ReadAllText(Path.Combine(d, "Log.log")).Contains("run " + (LogFileStore.KeptMovedFolders + 2)));
    }

    [Fact]
    public void The_archive_holds_every_moved_file_under_its_name_and_nothing_is_left_in_the_cache()
    {
        _store.OutPutLog("first", "", LogType.Error);
        _store.OutPutLog("second", "", LogType.Log);

        Run(_store.CompressAllLogFiles());

        var archive = Assert.Single(_store.GetLogZipFiles()!);
        var text = Encoding.UTF8.GetString(LzmaCodec.Decompress(File.ReadAllBytes(archive)));
        // Each file follows a header line with its name, Error before Log. The (?s) option lets
        // the dot run over the line breaks between them.
        Assert.Matches("(?s)^===== Error.log =====\n.*\\[Error\\] first.*===== Log.log =====\n.*\\[Log\\] second", text);
        Assert.Empty(Directory.GetDirectories(Cache));
        Assert.Empty(Directory.GetFiles(Cache));

        _store.DeleteLogZipFiles();
        Assert.Null(_store.GetLogZipFiles());
    }
}

/// <summary>
/// Listens on the static log event and changes static sources, so it shares the collection whose
/// classes run one at a time.
/// </summary>
[Collection("log switches")]
public sealed class LogFileHookTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "loghook-" + Guid.NewGuid().ToString("N"));

    public LogFileHookTests() => EngineLog.EchoToConsole = false;

    public void Dispose()
    {
        LogManager.ChannelInfoSource = null;
        ProcessState.EndServices();
        // The tests put either a file or a folder at this path, so both are cleared.
        if (File.Exists(_root))
        {
            File.Delete(_root);
        }

        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public void A_write_that_fails_is_reported_once_and_never_loops_through_the_hook()
    {
        // A file where the persistent data folder should be: every write fails.
        File.WriteAllText(_root, "in the way");
        var store = new LogFileStore(_root, Path.Combine(Path.GetTempPath(), "unused"));
        using var log = new LogLines();
        // From here a failed write goes round: the store's report is itself a log line and comes
        // back to OutPutLog. Without a guard that would recurse.
        EngineLog.MessageReceived += store.OutPutLog;
        try
        {
            LogManager.Instance!.IsShowLog = true;
            EngineLog.LogError("disk full");
            Assert.Single(log.Lines, l => l.Type == LogType.Exception);

            // While the disk stays full the lines after it add no report of their own.
            EngineLog.LogError("still full");
            EngineLog.Log("and a plain line");
            Assert.Single(log.Lines, l => l.Type == LogType.Exception);

            // Once a write succeeds, a later failure is reported again.
            File.Delete(_root);
            EngineLog.Log("room again");
            Assert.Contains("room again", File.ReadAllText(store.FilePathOf(LogType.Log)));
            Directory.Delete(_root, recursive: true);
            File.WriteAllText(_root, "in the way");
            EngineLog.LogError("full again");
        }
        finally
        {
            // The event is static, so a handler left on it would go on writing for later tests.
            EngineLog.MessageReceived -= store.OutPutLog;
        }

        // One report for each run of failures: three failed lines first, then one more after the
        // success.
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Exception));
    }

    [Fact]
    public void The_analytics_line_carries_no_account_and_no_device_id()
    {
        using var log = new LogLines();
        LogManager.Instance!.IsShowLog = true;
        LogManager.ChannelInfoSource = () => (9, "GooglePlay");
        var savedDevice = LogManager.DeviceInfoSource;
        LogManager.DeviceInfoSource = () => ("Linux 6.1", "Desktop X64");
        try
        {
            LogManager.LogDataInfo(LogManager.DaDianDefine.InitAfterHotUpdate_1);
        }
        finally
        {
            LogManager.DeviceInfoSource = savedDevice;
        }

        var line = Assert.Single(log.Lines, l => l.Text.StartsWith("[DataLog]")).Text;
        // Two fields after the name must stay empty, and the channel shows by its name, not by its
        // id 9.
        Assert.Matches(@"^\[DataLog\]-?\d+\|1\|InitAfterHotUpdate_1\|\|\|Linux 6\.1\|Desktop X64\|GooglePlay$", line);
    }

    [Fact]
    public void The_analytics_line_reports_a_missing_channel_row_or_an_unknown_id()
    {
        using var log = new LogLines();
        LogManager.Instance!.IsShowLog = true;
        // A null name stands for a channel id without a row; the error quotes the id, and neither
        // call may emit a data line.
        LogManager.ChannelInfoSource = () => (9, null);
        LogManager.LogDataInfo(LogManager.DaDianDefine.Login_2);
        LogManager.LogDataInfo((LogManager.DaDianDefine)42);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.EndsWith("未找到目标渠道数据  渠道Id:9"));
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.EndsWith("not found DaDianDefineName"));
        Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("[DataLog]"));
    }
}
