/*
 * Checks how LogManager times steps and turns them into log lines, report rows and files.
 * StartWatch begins a watch and PrintWatch returns the elapsed milliseconds and logs them; a text
 * such as "CreateUIView:Main" also puts the time into the row of that UI in Reports, and
 * outPutStopWatchLog writes what has been gathered. The clock is a ManualTime that moves only
 * through Ms, so the expected numbers are exact. Rows are not cleared between tests, which is why
 * some use fresh GUID names.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Time;
using Xunit;

namespace Tarnwick.Game.Tests.LogFiles;

/// <summary>The stopwatches live on the one log service; these tests switch them on and drive their clock.</summary>
[Collection("log switches")]
public sealed class StopWatchTests : IDisposable
{
    private readonly ManualTime _time = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the value from before the
    /// test replaces it.
    /// </summary>
    private readonly TimeProvider _savedTime = LogManager.StopWatchTimeProvider;
    private readonly Func<string, bool>? _savedRegistry = LogManager.IsUIRegistered;
    /// <summary>
    /// The slash at the end is needed because file names are joined on as plain text.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "watch-" + Guid.NewGuid().ToString("N")) + "/";
    private readonly string _savedFolder;

    public StopWatchTests()
    {
        EngineLog.EchoToConsole = false;
        LogManager.StopWatchTimeProvider = _time;
        LogManager.IsUIRegistered = name => name is "Main" or "Shop";
        Log.IsPrintUIStopWatch = true;
        Log.IsPrintScneStopWatch = true;
        Log.IsShowLog = true;
        _savedFolder = Log.WatchLogPath;
        Log.WatchLogPath = _folder;
    }

    private static LogManager Log => LogManager.Instance!;

    public void Dispose()
    {
        Log.IsPrintUIStopWatch = false;
        Log.IsPrintScneStopWatch = false;
        Log.WatchLogPath = _savedFolder;
        LogManager.StopWatchTimeProvider = _savedTime;
        LogManager.IsUIRegistered = _savedRegistry;
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private sealed class ManualTime : TimeProvider
    {
        private long _ticks;

        /// <summary>
        /// One timestamp unit is one TimeSpan tick, so Ms(30) adds 300,000 units and reads as 30
        /// ms. The inherited value is the system stopwatch's frequency, which can differ and would
        /// skew the results.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Ms(long ms) => _ticks += ms * TimeSpan.TicksPerMillisecond;
    }

    [Fact]
    public void Gated_or_missing_watches_print_minus_one()
    {
        Assert.Equal(-1, Log.PrintWatch(LogManager.StopWatchType.AssetBuildPipeLine, "x"));
        Log.IsPrintUIStopWatch = false;
        Log.StartWatch(LogManager.StopWatchType.UI);
        Assert.Equal(-1, Log.PrintWatch(LogManager.StopWatchType.UI, "x"));
        Assert.Equal(-1, Log.PrintWatch(LogManager.StopWatchType.Monitoring, "x"));
        // With the UI switch off the scene watch still answers, as it does not depend on that
        // switch; the exact time is left open.
        Assert.NotEqual(-1, Log.PrintWatch(LogManager.StopWatchType.PreloadScene, "x"));
    }

    [Fact]
    public void A_print_restarts_the_ui_watch_while_monitoring_adds_up_until_reset()
    {
        Log.StartWatch(LogManager.StopWatchType.UI);
        _time.Ms(30);
        Assert.Equal(30, Log.PrintWatch(LogManager.StopWatchType.UI, "step"));
        _time.Ms(5);
        // The print at 30 ms restarted the watch, so this gives 5 and not 35.
        Assert.Equal(5, Log.PrintWatch(LogManager.StopWatchType.UI, "step"));

        Log.ResetWatch(LogManager.StopWatchType.Monitoring);
        for (var i = 0; i < 3; i++)
        {
            Log.StartWatch(LogManager.StopWatchType.Monitoring);
            _time.Ms(10);
            Log.StopWatch(LogManager.StopWatchType.Monitoring);
            // This time passes while the watch is stopped and must not count: the sum is 3 × 10 =
            // 30, not 330.
            _time.Ms(100);
        }

        Assert.Equal(30, Log.PrintWatch(LogManager.StopWatchType.Monitoring, "GetUIInject:Main"));
        Assert.Equal(30, Log.PrintWatch(LogManager.StopWatchType.Monitoring, "again"));
        Log.ResetWatch(LogManager.StopWatchType.Monitoring);
        // A reset watch still exists and reads 0, unlike the -1 of a missing one.
        Assert.Equal(0, Log.PrintWatch(LogManager.StopWatchType.Monitoring, "again"));
    }

    [Fact]
    public void Marked_prints_fill_the_ui_report_and_unknown_names_only_log()
    {
        using var log = new LogLines();
        Log.StartWatch(LogManager.StopWatchType.UI);
        _time.Ms(12);
        Log.PrintWatch(LogManager.StopWatchType.UI, "instantiate:Shop");
        _time.Ms(7);
        Log.PrintWatch(LogManager.StopWatchType.UI, "CreateUIView:Shop");
        _time.Ms(3);
        Log.PrintWatch(LogManager.StopWatchType.UI, "instantiate:InitAfterShow:Shop");

        var report = Log.Reports["Shop"];
        // The last text carries two marks and changes neither time: 12 is not replaced by 3, and
        // the first-show time stays 0.
        Assert.Equal((12L, 7L, 0L), (report.InstiateTime, report.CreateUIviewTime, report.InitAfterShowTime));
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.EndsWith("instantiate:Shop没有定义类型"));
        Assert.Contains(log.Lines, l => l.Type == LogType.Warning && l.Text.EndsWith("UI_类型,CreateUIView:Shop运行时间：7毫秒"));
        Assert.Contains(Log.WatchLogList, l => l.StartsWith("D/[StopWatchLog]:") && l.EndsWith(":UI_类型,instantiate:Shop运行时间：12毫秒"));
    }

    [Fact]
    public void The_first_show_time_marks_a_row_full_only_when_the_row_held_other_times()
    {
        var (seen, fresh) = ("Seen" + Guid.NewGuid().ToString("N"), "Fresh" + Guid.NewGuid().ToString("N"));
        LogManager.IsUIRegistered = name => name == seen || name == fresh;
        Log.StartWatch(LogManager.StopWatchType.UI);
        // The clock stands still, so the stored times are 0. What makes the row count as filled is
        // this earlier print, not a time above zero.
        Log.PrintWatch(LogManager.StopWatchType.UI, "CreateUIView:" + seen);
        Log.PrintWatch(LogManager.StopWatchType.UI, "InitAfterShow:" + seen);
        Log.PrintWatch(LogManager.StopWatchType.UI, "InitAfterShow:" + fresh);

        Assert.True(Log.Reports[seen].IsFull);
        Assert.False(Log.Reports[fresh].IsFull);
    }

    [Fact]
    public void Single_step_watches_print_once_and_only_after_a_start()
    {
        using var log = new LogLines();
        // Without a start this print logs nothing; later the first print uses up its start, so
        // three prints leave one line.
        Log.PrintSingleStepWatch(LogManager.StopWatchType.PreloadSceneSingleDetail, "never started");
        Log.StartSingleStepWatch(LogManager.StopWatchType.PreloadSceneSingleDetail, "load");
        _time.Ms(40);
        Log.PrintSingleStepWatch(LogManager.StopWatchType.PreloadSceneSingleDetail, "load");
        Log.PrintSingleStepWatch(LogManager.StopWatchType.PreloadSceneSingleDetail, "load");
        Assert.Single(log.Lines, l => l.Text.Contains("运行时间："));
        Assert.Contains(log.Lines, l => l.Text.EndsWith("load运行时间：40毫秒"));
    }

    [Fact]
    public void Saving_writes_the_timing_lines_the_ui_table_and_the_frame_rate_samples()
    {
        Log.StartWatch(LogManager.StopWatchType.UI);
        _time.Ms(9);
        Log.PrintWatch(LogManager.StopWatchType.UI, "CreateUIView:Main");
        var savedClock = LogManager.ScaledTime;
        var now = 10f;
        LogManager.ScaledTime = () => now;
        try
        {
            // Switching this on takes 10 as the zero point: samples at 11 and 12.5 are saved as 1
            // and 2.5. The sample after it is switched off is dropped.
            Log.PlayCombatStatus = true;
            now = 11f;
            Log.AddFPSData(58f);
            now = 12.5f;
            Log.AddFPSData(60f);
            Log.PlayCombatStatus = false;
            Log.AddFPSData(1f);
        }
        finally
        {
            LogManager.ScaledTime = savedClock;
        }

        Log.outPutStopWatchLog();

        Assert.EndsWith("UI_类型,CreateUIView:Main运行时间：9毫秒\n", File.ReadAllText(_folder + "watchLog.txt"));
        var table = File.ReadAllText(_folder + "watchLog.csv").Split('\n');
        Assert.Equal(StopWatchTemplatePerReport.GetFileHead(), table[0]);
        // The row starts with a tab because no object name was set; the 9 ms stand in the
        // view-creation column and leave the total at 0.
        Assert.Contains("\t0\t0\t9\t0\t0\t0\t0\t", table);
        // Samples are written newest first.
        Assert.Equal("本帧时间\t帧率\n2.5\t60\n1\t58\n", File.ReadAllText(_folder + "playCombatFpsData.csv"));
    }

    [Fact]
    public void The_report_row_lists_times_total_and_atlases()
    {
        var report = new StopWatchTemplatePerReport
        {
            SceneObjectName = "MainUI", InstiateTime = 1, UiInjectTime = 2, CreateUIviewTime = 3, InitAfterShowTime = 4,
            AtliasNameList = ["Common", "Main"], AtlasCount = 2,
        };
        // The total is 1 + 2 + 4 = 7; the 0 before the 4 is a column this test leaves unset.
        Assert.Equal("MainUI\t1\t2\t3\t0\t4\t7\t2\t\tCommon\tMain", report.GetFileContent());
    }

    [Theory]
    [InlineData(12, 3, 40, 5, "Row\t12\t3\t40\t0\t5\t20\t0\t")]
    [InlineData(0, 0, 7, 0, "Row\t0\t0\t7\t0\t0\t0\t0\t")]
    public void The_total_leaves_out_view_creation_and_a_row_without_atlases_ends_with_a_tab(long inst, long inject, long create, long first, string line)
    {
        // For the first data row the total is 12 + 3 + 5 = 20, without the 40 ms of view creation.
        var report = new StopWatchTemplatePerReport
        {
            SceneObjectName = "Row", InstiateTime = inst, UiInjectTime = inject, CreateUIviewTime = create, InitAfterShowTime = first,
        };

        Assert.Equal(line, report.GetFileContent());
    }

    [Fact]
    public void Saving_twice_writes_the_whole_table_again_with_the_rows_added_between()
    {
        Log.StartWatch(LogManager.StopWatchType.UI);
        Log.PrintWatch(LogManager.StopWatchType.UI, "CreateUIView:Main");
        Log.outPutStopWatchLog();
        var first = File.ReadAllText(_folder + "watchLog.csv").Split('\n', StringSplitOptions.RemoveEmptyEntries);

        var fresh = "Fresh" + Guid.NewGuid().ToString("N");
        // The new name is now the only registered one, so the next print adds exactly one row.
        LogManager.IsUIRegistered = name => name == fresh;
        Log.PrintWatch(LogManager.StopWatchType.UI, "instantiate:" + fresh);
        Log.outPutStopWatchLog();
        var second = File.ReadAllText(_folder + "watchLog.csv").Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(first.Length + 1, second.Length);
        // Old rows keep their order and the new one goes last; appending to the file would have
        // repeated the heading.
        Assert.Equal(first, second.Take(first.Length));
    }
}
