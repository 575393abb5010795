using System.Globalization;
using System.Text;

namespace com.brenmoor.Common;

/// <summary>
/// The developer stopwatches of the log service and their timing reports. Everything is off until the debug
/// window switches <see cref="IsPrintUIStopWatch"/> or <see cref="IsPrintScneStopWatch"/> on; a switched-off
/// watch costs a flag test.
/// </summary>
public partial class LogManager
{
    public enum StopWatchType
    {
        UI = 0,
        PreloadScene = 1,
        PreloadSceneSingleDetail = 2,
        Monitoring = 3,
        AssetBuildPipeLine = 4,
    }

    private const string CreateUIViewMarker = "CreateUIView:";
    private const string GetUIInjectMarker = "GetUIInject:";
    private const string InstantiateMarker = "instantiate:";
    private const string InitAfterShowMarker = "InitAfterShow:";

    private static float _oldTime;

    public bool IsPrintUIStopWatch;
    public bool IsPrintScneStopWatch;

    /// <summary>Text to text map read by the draw-call dump; nothing fills it.</summary>
    public Dictionary<string, string> DrawCallList = new();

    private StopWatch _stopwatch = new();
    private Dictionary<StopWatchType, StopWatch> _stopwatchDict = new();
    private Dictionary<string, StopWatch> _singleStepStopWatches = new();
    private List<string> _watchLogList = new();
    private Dictionary<string, StopWatchTemplatePerReport> _reports = new();
    private Dictionary<string, string> _atlasObjList = new();
    private string _watchLogPath = "";
    private string _watchLogName = "watchLog";
    private List<float> _playCombatFpsData = new();
    private List<float> _palyComboatFpsTime = new();
    private bool _playCombatStatus;

    /// <summary>The time source of the stopwatches (tests give a hand-driven one).</summary>
    public static TimeProvider StopWatchTimeProvider { get; set; } = TimeProvider.System;

    /// <summary>Whether a UI name has an entry in the UI registry (the UI framework sets it).</summary>
    public static Func<string, bool>? IsUIRegistered { get; set; }

    /// <summary>The atlas names used by the images of a UI's scene object and its active children (the UI framework sets it).</summary>
    public static Func<object, IReadOnlyList<string>>? AtlasNamesOf { get; set; }

    /// <summary>The engine's scaled game time in seconds.</summary>
    public static Func<float> ScaledTime { get; set; } = static () => Tarnwick.Engine.Time.ElapsedTime;

    /// <summary>The folder of the timing files (the log folder), taken from the device paths at first use.</summary>
    internal string WatchLogPath
    {
        get => _watchLogPath.Length > 0 ? _watchLogPath : _watchLogPath = PathUtils.CombinePath(PathUtils.PersistentDataPath, "log/");
        set => _watchLogPath = value;
    }

    internal IReadOnlyDictionary<string, StopWatchTemplatePerReport> Reports => _reports;

    internal IReadOnlyList<string> WatchLogList => _watchLogList;

    public bool PlayCombatStatus
    {
        get => _playCombatStatus;
        set
        {
            _playCombatStatus = value;
            if (value)
            {
                _oldTime = ScaledTime();
            }
        }
    }

    /// <summary>Sets the start of the frame-rate sample times (the effect census's clock restart).</summary>
    public static void SetFpsSampleStart(float scaledTime) => _oldTime = scaledTime;

    partial void InitStopWatches()
    {
        foreach (var type in new[] { StopWatchType.UI, StopWatchType.PreloadScene, StopWatchType.PreloadSceneSingleDetail, StopWatchType.Monitoring })
        {
            _stopwatchDict[type] = new StopWatch();
        }
    }

    partial void OnDestroyStopWatches()
    {
        _stopwatchDict.Clear();
        _watchLogList.Clear();
    }

    private bool GeneralGate => IsPrintUIStopWatch || IsPrintScneStopWatch;

    private bool Gate(StopWatchType type) => type switch
    {
        StopWatchType.UI or StopWatchType.Monitoring => IsPrintUIStopWatch,
        StopWatchType.PreloadScene or StopWatchType.PreloadSceneSingleDetail => IsPrintScneStopWatch,
        _ => true,
    };

    public void StartWatch()
    {
        if (GeneralGate)
        {
            _stopwatch.Restart();
        }
    }

    public void StopWatch()
    {
        if (GeneralGate)
        {
            _stopwatch.Stop();
        }
    }

    public void ResetWatch()
    {
        if (GeneralGate)
        {
            _stopwatch.Reset();
        }
    }

    public void PrintWatch(string watchName)
    {
        if (!GeneralGate)
        {
            return;
        }

        LogWarning(watchName, "运行时间：", _stopwatch.ElapsedMilliseconds, "毫秒");
        _stopwatch.Restart();
    }

    /// <summary>Monitoring resumes (its time adds up); every other type restarts from 0.</summary>
    public void StartWatch(StopWatchType type)
    {
        if (!Gate(type) || !_stopwatchDict.TryGetValue(type, out var watch))
        {
            return;
        }

        if (type == StopWatchType.Monitoring)
        {
            watch.Start();
        }
        else
        {
            watch.Restart();
        }
    }

    /// <summary>Stops the type's watch; the Monitoring watch is stopped even with its switch off.</summary>
    public void StopWatch(StopWatchType type)
    {
        if ((type == StopWatchType.Monitoring || Gate(type)) && _stopwatchDict.TryGetValue(type, out var watch))
        {
            watch.Stop();
        }
    }

    public void ResetWatch(StopWatchType type)
    {
        if (Gate(type) && _stopwatchDict.TryGetValue(type, out var watch))
        {
            watch.Reset();
        }
    }

    /// <summary>Writes and saves the timing line and updates the UI's report; the elapsed ms, or -1 when gated or without a watch.</summary>
    public long PrintWatch(StopWatchType type, string watchName)
    {
        if (!Gate(type) || !_stopwatchDict.TryGetValue(type, out var watch))
        {
            return -1;
        }

        var ms = watch.ElapsedMilliseconds;
        var text = string.Format(CultureInfo.InvariantCulture, "{0}_类型,{1}运行时间：{2}毫秒", type, watchName, ms);
        LogWarning(text);
        if (type != StopWatchType.Monitoring)
        {
            watch.Restart();
        }

        _watchLogList.Add(StringUtils.LinkText("D/[StopWatchLog]:", LocalNow().ToString("dd HH:mm:ss fff", CultureInfo.InvariantCulture), ":", text));

        var step = 0;
        var marker = "";
        foreach (var (m, s) in new[] { (CreateUIViewMarker, 1), (GetUIInjectMarker, 2), (InstantiateMarker, 3), (InitAfterShowMarker, 4) })
        {
            if (watchName.Contains(m, StringComparison.Ordinal))
            {
                step = s;
                marker = m;
            }
        }

        if (step == 0)
        {
            return ms;
        }

        var uiName = watchName.Replace(marker, "", StringComparison.Ordinal);
        if (IsUIRegistered == null || !IsUIRegistered(uiName))
        {
            LogError(uiName, "没有定义类型");
            return ms;
        }

        var existed = _reports.ContainsKey(uiName);
        var report = ReportOf(uiName);
        switch (step)
        {
            case 1:
                report.CreateUIviewTime = ms;
                break;
            case 2:
                report.UiInjectTime = ms;
                break;
            case 3:
                report.InstiateTime = ms;
                break;
            default:
                report.InitAfterShowTime = ms;
                report.IsFull = existed;
                break;
        }

        return ms;
    }

    public void StartSingleStepWatch(StopWatchType type, string subType)
    {
        if (!Gate(type))
        {
            return;
        }

        var key = type + subType;
        if (!_singleStepStopWatches.TryGetValue(key, out var watch))
        {
            watch = new StopWatch();
            _singleStepStopWatches[key] = watch;
        }

        if (type == StopWatchType.Monitoring)
        {
            watch.Start();
        }
        else
        {
            watch.Restart();
        }
    }

    public void PrintSingleStepWatch(StopWatchType type, string subType)
    {
        var key = type + subType;
        if (!Gate(type) || !_singleStepStopWatches.Remove(key, out var watch))
        {
            return;
        }

        LogWarning(subType, "运行时间：", watch.ElapsedMilliseconds, "毫秒");
    }

    /// <summary>Stops and drops every typed watch; typed watches then do nothing for the rest of the process.</summary>
    public void StopAllWatch()
    {
        foreach (var watch in _stopwatchDict.Values)
        {
            watch.Stop();
        }

        _stopwatchDict.Clear();
    }

    /// <summary>Records the atlases of a UI's scene object once per UI, saves the dump text and writes it as a warning line.</summary>
    public void AddatlasObjList(object item, string name)
    {
        if (!GeneralGate || item == null || _atlasObjList.ContainsKey(name))
        {
            return;
        }

        var objectName = (item as Tarnwick.Engine.GameObject)?.Name ?? item.ToString() ?? "";
        _atlasObjList[name] = objectName;
        var atlases = new List<string>();
        foreach (var atlas in AtlasNamesOf?.Invoke(item) ?? Array.Empty<string>())
        {
            if (!atlases.Contains(atlas))
            {
                atlases.Add(atlas);
            }
        }

        var dump = new StringBuilder("预设体名字:").Append(item).Append("图集数量:").Append(atlases.Count).Append("图集的名字:");
        foreach (var atlas in atlases)
        {
            dump.Append("+++").Append(atlas);
        }

        var text = dump.ToString();
        _watchLogList.Add(text);
        if (IsUIRegistered == null || !IsUIRegistered(name))
        {
            LogError(name, "没有定义类型");
        }

        var report = ReportOf(name);
        report.AtliasNameList = atlases;
        report.AtlasCount = atlases.Count;
        report.SceneObjectName = objectName;
        LogWarning(text);
    }

    private StopWatchTemplatePerReport ReportOf(string uiName)
    {
        if (!_reports.TryGetValue(uiName, out var report))
        {
            report = new StopWatchTemplatePerReport();
            _reports[uiName] = report;
        }

        return report;
    }

    /// <summary>Saves the timing lines, the per-UI table and the frame-rate samples in the log folder.</summary>
    public void outPutStopWatchLog()
    {
        try
        {
            FileUtils.WriteAllLines(PathUtils.CombinePath(WatchLogPath, _watchLogName + ".txt"), _watchLogList);
            LogError("watchLogPath == ", WatchLogPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogException(e.Message);
        }

        try
        {
            var table = new StringBuilder(StopWatchTemplatePerReport.GetFileHead()).Append('\n');
            foreach (var report in _reports.Values)
            {
                table.Append(report.GetFileContent()).Append('\n');
            }

            FileUtils.WriteAllText(PathUtils.CombinePath(WatchLogPath, _watchLogName + ".csv"), table.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogException(e.Message);
        }

        if (_playCombatFpsData.Count == 0)
        {
            return;
        }

        try
        {
            var fps = new StringBuilder("本帧时间\t帧率\n");
            for (var i = _playCombatFpsData.Count - 1; i >= 0; i--)
            {
                fps.Append(_palyComboatFpsTime[i].ToString(CultureInfo.InvariantCulture)).Append('\t')
                    .Append(_playCombatFpsData[i].ToString(CultureInfo.InvariantCulture)).Append('\n');
            }

            FileUtils.WriteAllText(PathUtils.CombinePath(WatchLogPath, "playCombatFpsData.csv"), fps.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogException(e.Message);
        }
    }

    /// <summary>One frame-rate sample with its time since combat began, while <see cref="PlayCombatStatus"/> is on.</summary>
    public void AddFPSData(float fps)
    {
        if (!_playCombatStatus)
        {
            return;
        }

        _playCombatFpsData.Add(fps);
        _palyComboatFpsTime.Add(ScaledTime() - _oldTime);
    }

    /// <summary>Developer dump of the draw-call list.</summary>
    public void outPutDrawCallLog()
    {
        try
        {
            var b = new StringBuilder("预设体名字\tsetPassCalls\tTotal DrawCall\tBatch\tStatic Batch DC\tStatic Batch\tDynamicBatch DC\tDynamicBatch\tTri\tVer\tAnimationsCout");
            foreach (var line in DrawCallList.Values)
            {
                b.Append('\n').Append(line);
            }

            FileUtils.WriteAllText(PathUtils.CombinePath(WatchLogPath, "DrawCallList.csv"), b.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogException(e.Message);
        }
    }
}
