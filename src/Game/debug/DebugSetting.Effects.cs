using System.Collections;
using System.Text;
using Tarnwick.Engine;
using Tarnwick.Engine.DebugGui;

namespace com.brenmoor.Common;

/// <summary>
/// The debug window's effect checks and reports (second row of its first line): the census on demand, the
/// low-frame-rate census, the periodic census into "FrameEffect.csv", the template analyses and the saved
/// watch logs with their two switches.
/// </summary>
public sealed partial class DebugSetting
{
    public const string AutoCheckEffectGroup = "AutoCheckEffect";

    private bool _autoCheckEffect;
    private int _autoCheckEffectFPS = 25;
    private bool _isCheckLowFPS = true;
    private bool _startRegularCheckEffect;
    private readonly LoaderDebugNodes _loaderNodes = new();

    internal LoaderDebugNodes LoaderNodes => _loaderNodes;

    internal bool AutoCheckEffect
    {
        get => _autoCheckEffect;
        set => _autoCheckEffect = value;
    }

    internal int AutoCheckEffectFPS
    {
        get => _autoCheckEffectFPS;
        set => _autoCheckEffectFPS = value;
    }

    internal bool IsCheckLowFPS => _isCheckLowFPS;

    /// <summary>The frame rate the low-frame-rate check reads (the display on the same object).</summary>
    internal Func<float> CurrentFPS { get; set; } = static () => WFPS.instance?.FPS ?? 0f;

    /// <summary>The file of the periodic census, in the log folder.</summary>
    public const string FrameEffectFile = "FrameEffect.csv";

    private void ShowEffectCheckLine(DebugGuiContext gui)
    {
        gui.BeginHorizontal(s_WindowWidth - 30f);
        ShowBoolSetting(gui, ref _autoCheckEffect, "自动监测特效状态", "不自动监测特效状态", OnAutoCheckEffectFlipped);
        if (_autoCheckEffect)
        {
            ShowSliderSetting(gui, "", ref _autoCheckEffectFPS, 0, 200);
        }

        ShowBoolSetting(gui, ref _startRegularCheckEffect, "开启定期监测特效", "关闭定期监测特效", () =>
        {
            if (_startRegularCheckEffect)
            {
                StartRoutine(RegularCheckEffect());
            }
        });
        ShowStringSetting(gui, "当前特效状态", ShowEffectInfo);
        ShowStringSetting(gui, "Effect性能", () => ContextEntranceUtils.StaticStartRoutine(TemplatePerformanceChecker.EffectPerformance()));
        ShowStringSetting(gui, "UIEffect性能", () => ContextEntranceUtils.StaticStartRoutine(TemplatePerformanceChecker.UIEffectPerformance()));
        ShowStringSetting(gui, "UI性能", () => ContextEntranceUtils.StaticStartRoutine(TemplatePerformanceChecker.UIPerformance()));
        ShowStringSetting(gui, "保存Watchlog", () => ContextEntranceUtils.StaticStartRoutine(SaveWatchStringFile()));
        if (LogManager.Instance is { } log)
        {
            ShowBoolSetting(gui, ref log.IsPrintUIStopWatch, "显示监测UILog", "关闭监测UILog", null);
            ShowBoolSetting(gui, ref log.IsPrintScneStopWatch, "显示监测SceneLog", "关闭监测SceneLog", null);
        }

        var loaders = _loaderNodes.IsOn;
        ShowBoolSetting(gui, ref loaders, "隐藏加载器", "显示加载器", null);
        _loaderNodes.IsOn = loaders;
        gui.EndHorizontal();
        if (_loaderNodes.IsOn)
        {
            ShowLoaderGroups(gui);
        }
    }

    /// <summary>The loader and asset groups with their node counts, a few to a row.</summary>
    private void ShowLoaderGroups(DebugGuiContext gui)
    {
        gui.BeginHorizontal(s_WindowWidth - 30f);
        foreach (var (uri, count) in _loaderNodes.Groups)
        {
            gui.Label(RDebuggerObjectTool.GetNameWithCount(uri, count), null, s_ButtonHeight);
        }

        gui.EndHorizontal();
    }

    internal void OnAutoCheckEffectFlipped()
    {
        if (!_autoCheckEffect)
        {
            ManagerMediator.TaskQueueManager?.StopGroup(AutoCheckEffectGroup);
        }

        _isCheckLowFPS = true;
    }

    private void ShowSliderSetting(DebugGuiContext gui, string text, ref int value, int minValue, int maxValue)
    {
        gui.BeginVertical(s_ButtonWidth * 2f);
        gui.Label(text + ":" + value.ToString(System.Globalization.CultureInfo.InvariantCulture), s_ButtonWidth * 2f, s_ButtonHeight / 2f);
        value = (int)gui.HorizontalSlider(value, minValue, maxValue, s_ButtonWidth * 2f, s_ButtonHeight / 2f);
        gui.EndVertical();
    }

    /// <summary>The trees the census searches (the tests give their own).</summary>
    internal Func<IEnumerable<Transform?>> EffectRoots { get; set; } = TemplatePerformanceCheckerInGame.DefaultRoots;

    /// <summary>A census logged at once ("当前特效状态", Ctrl+E); the game stays paused until the time-scale controls change it.</summary>
    public void ShowEffectInfo()
    {
        var checker = new TemplatePerformanceCheckerInGame(EffectRoots());
        checker.AnalyzeAllEffectsInGame();
        checker.PrintToLog();
    }

    /// <summary>The low-frame-rate check, at the end of every draw of the window: one census, then disarmed for 1 s of running game time.</summary>
    internal void OnGUIAutoCheckEffect()
    {
        if (!_autoCheckEffect || !_isCheckLowFPS || !(CurrentFPS() < _autoCheckEffectFPS))
        {
            return;
        }

        void Start()
        {
            _isCheckLowFPS = false;
            ShowEffectInfo();
        }

        if (ManagerMediator.TaskQueueManager is { } tasks)
        {
            tasks.DelayAction(Start, () => _isCheckLowFPS = true, 1f, AutoCheckEffectGroup);
        }
        else
        {
            Start();
        }
    }

    /// <summary>Turns the periodic census on or off.</summary>
    public void RunEffectCheck(bool b)
    {
        _startRegularCheckEffect = b;
        if (b)
        {
            StartRoutine(RegularCheckEffect());
        }
    }

    /// <summary>The periodic census: a sample each 0.5 s of game time; written to the log folder after the switch goes off.</summary>
    internal IEnumerator RegularCheckEffect()
    {
        yield return null;
        TemplatePerformanceCheckerInGame.Restart();
        var text = new StringBuilder("帧率\t运行时间\t所有粒子总计\t").Append(EffectPerformanceReport.GetFileHead());
        while (true)
        {
            if (!_startRegularCheckEffect)
            {
                DebugFiles.Write(FrameEffectFile, text.ToString());
                yield break;
            }

            StartRoutine(RegularCheckEffectAnalyze(text));
            yield return new WaitForSeconds(0.5f);
        }
    }

    /// <summary>One periodic sample: the game pauses for the census and then runs at time scale 1.</summary>
    internal IEnumerator RegularCheckEffectAnalyze(StringBuilder builder)
    {
        yield return null;
        var checker = new TemplatePerformanceCheckerInGame(EffectRoots());
        Time.TimeScale = 0f;
        checker.AnalyzeAllEffectsInGame();
        checker.AppendCsvContent(builder, WFPS.instance?.FPS ?? 0f);
        Time.TimeScale = 1f;
    }

    private static IEnumerator SaveWatchStringFile()
    {
        yield return WaitForEndOfFrame.Instance;
        LogManager.Instance?.outPutStopWatchLog();
    }
}
