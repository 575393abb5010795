/*
 * Runs the debug window from two entry points, DrawDebugGUI for a GUI pass and QuickKey for
 * key-downs. OnCreate has to copy the sizes from ShowLog before the first draw, and DrawDebugGUI
 * sets the window width before Show lays out the rows. Show puts the switch rows, the command
 * panel and the time-scale row into one scroll view and keeps its measured height for the next
 * pass. Time-scale changes go through _time, which returns the value to write to Time.TimeScale.
 */
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.DebugGui;
using Tarnwick.Engine.Graphics;

namespace com.brenmoor.Common;

/// <summary>
/// The debug window: an open/close button at the top right beside the console's, and while open a window of
/// display switches, inherited switches and the time-scale row. The quick keys work whether or not it is open.
/// Labels are shown as they stand, never through the text table.
/// </summary>
public sealed partial class DebugSetting : Behaviour, IDebugGuiDrawer
{
    /// <summary>
    /// Repeats by hand literals that the panels draw or log, with the command texts appended; a
    /// label reworded in a panel does not change here by itself.
    /// </summary>
    internal static readonly string[] FixedLabels = new[]
    {
        "CloseSetting", "OpenSetting", "DebugSetting ", "不限帧", "限帧", "输出Log", "不输出Log", "停止主心跳", "开始主心跳",
        "隐藏UI", "显示UI", "系统信息", "断线重连", "同步数据", "关闭UIMask", "不检测数据", "检查数据", "关闭战力Log", "开启战力Log",
        "关闭MessageLog", "开启MessageLog", "开启新手引导", "关闭新手引导", "关闭新手引导Log", "开启新手引导Log",
        "Max", "Pause", "Reset", "X2", "X3", "X4", "Send", "send release", "send gm release",
        "(中心服务器) ", "隐藏场景", "显示场景", "隐藏Actor", "显示Actor", "显示特效", "隐藏特效", "显示背景虚化", "不显示背景虚化",
        "清空本地记录", "清空后退出游戏?", "确定", "取消", "返回登录", "阵营战测试", "测试分享朋友圈", "切换语言",
        "自动监测特效状态", "不自动监测特效状态", "开启定期监测特效", "关闭定期监测特效", "当前特效状态", "Effect性能", "UIEffect性能", "UI性能",
        "保存Watchlog", "显示监测UILog", "关闭监测UILog", "显示监测SceneLog", "关闭监测SceneLog", "显示加载器", "隐藏加载器",
        "整体粒子数", "名字", "平均粒子数", "预设个数", "当前帧粒子数：", "一个预设都没找到", "总共", "个预设", "不能加载",
    }.Concat(DebugGmCommands.Texts).ToArray();

    internal readonly DebugTimeScale _time = new();
    internal readonly DebugLocalCommands _localCommands = new();

    private int s_WindowWidth;
    private int s_FontSize;
    private int s_ButtonWidth;
    private int s_ButtonHeight;
    private bool _isShowWindow;
    private bool _unlimitedFrame;
    private Vector2 _scroll;
    private float _contentHeight;

    internal bool IsShowWindow => _isShowWindow;

    protected override void OnCreate()
    {
        s_FontSize = ShowLog.FontSize;
        s_ButtonWidth = ShowLog.ButtonWidth;
        s_ButtonHeight = ShowLog.ButtonHeight;
        // Without a DataManager the setting counts as false, so the guide flag starts as disabled.
        _disableBeginnerGuide = !(DataManager.Current?.ConfigManager.ClientGameConfig.EnableBeginnerGuide ?? false);
    }

    /// <summary>
    /// A target other than 60 counts as unlimited. At 30, say, the switch starts on, and the first
    /// press sets 60.
    /// </summary>
    protected override void OnStart() => _unlimitedFrame = Application.TargetFrameRate != 60;

    /// <summary>
    /// The loader switch subscribes to static events of AbstractResourceLoader; disposing it
    /// unsubscribes, or they would go on calling its handlers after this component is destroyed.
    /// </summary>
    protected override void OnDestroy() => _loaderNodes.Dispose();

    public void DrawDebugGUI(DebugGuiContext gui)
    {
        var res = DebugSizes.Resolution;
        s_WindowWidth = (int)res.X - 100;
        gui.Skin.FontSize = s_FontSize;
        gui.BeginArea(new DrawRect(0f, 0f, res.X, s_ButtonHeight));
        gui.BeginHorizontal();
        // Leaves room at the right for two buttons, this one and the console's, and a margin of 5:
        // with a width of 1080 and buttons of 100 the gap is 875 less the skin spacing.
        gui.Space((int)res.X - 2 * s_ButtonWidth - 5 - gui.Skin.Spacing);
        if (gui.Button(_isShowWindow ? "CloseSetting" : "OpenSetting", s_ButtonWidth, s_ButtonHeight))
        {
            _isShowWindow = !_isShowWindow;
        }

        gui.EndHorizontal();
        gui.EndArea();
        if (_isShowWindow)
        {
            gui.BackgroundColor = DebugColours.Black;
            var rect = new DrawRect((res.X - s_WindowWidth) / 2f, s_ButtonHeight, s_WindowWidth, res.Y - 2f * s_ButtonHeight);
            var title = "DebugSetting " + ServerClockText();
            gui.Window(1, rect, () => Show(gui, rect), title);
            gui.BackgroundColor = Vector4.One;
        }

        OnGUIAutoCheckEffect();
    }

    private void Show(DebugGuiContext gui, DrawRect rect)
    {
        var viewH = rect.Height - gui.Skin.TitleHeight - gui.Skin.Padding;
        _scroll = gui.BeginScrollView(_scroll, rect.Width - 2f * gui.Skin.Padding, viewH);
        // The content height is known only after EndScrollView, so the limit uses the previous
        // pass's value. Content of 1500 in a view of 1000 allows at most 500; content shorter than
        // the view gives 0. The result reaches BeginScrollView in the next pass.
        _scroll.Y = Math.Min(_scroll.Y, Math.Max(0f, _contentHeight - viewH));
        gui.BackgroundColor = Vector4.One;
        ShowFirstLineSetting(gui);
        ShowLastLineSetting(gui);
        ShowGM(gui);
        ShowTimeScale(gui);
        _contentHeight = gui.EndScrollView();
    }


    private void ShowTimeScale(DebugGuiContext gui)
    {
        gui.BeginHorizontal();
        // The slider starts from the engine's scale and the result is written back on each draw,
        // so a scale above 4 set elsewhere drops to 4 while the window is open. The buttons below
        // run later and override it.
        Time.TimeScale = _time.Set(gui.HorizontalSlider(Time.TimeScale, 0f, DebugTimeScale.MaxScale, 200f, s_ButtonHeight));
        gui.Label(_time.Value.ToString(CultureInfo.InvariantCulture), s_ButtonWidth, s_ButtonHeight);
        if (gui.Button(_time.MultipleLabel, s_ButtonWidth, s_ButtonHeight))
        {
            Time.TimeScale = _time.Cycle();
        }

        if (gui.Button("Max", s_ButtonWidth, s_ButtonHeight))
        {
            Time.TimeScale = _time.Max();
        }

        if (gui.Button("Pause", s_ButtonWidth, s_ButtonHeight))
        {
            Time.TimeScale = _time.Pause();
        }

        if (gui.Button("Reset", s_ButtonWidth, s_ButtonHeight))
        {
            Time.TimeScale = _time.Reset();
        }

        gui.EndHorizontal();
    }

    /// <summary>
    /// The quick keys, on every key-down whether or not the window is open: Ctrl+T flips the time scale between
    /// 1 and 4 (from the window's last value), Ctrl+E logs an effect census.
    /// </summary>
    public void QuickKey(bool modifier, bool tDown, bool eDown)
    {
        if (!modifier)
        {
            return;
        }

        if (tDown)
        {
            // Works from the last value _time set, not from Time.TimeScale: after a press on "X3"
            // it gives 1, and the next time 4.
            Time.TimeScale = _time.QuickToggle();
        }

        if (eDown)
        {
            ShowEffectInfo();
        }
    }

    private void ShowBoolSetting(DebugGuiContext gui, ref bool value, string enabledString, string disabledString, Action? action)
    {
        // The label shows the value before the press. The flip comes before the action, because
        // the callers' actions read the same field and need its new state.
        if (gui.Button(value ? enabledString : disabledString, null, s_ButtonHeight))
        {
            value = !value;
            action?.Invoke();
        }
    }

    private void ShowStringSetting(DebugGuiContext gui, string text, Action? action)
    {
        if (gui.Button(text, null, s_ButtonHeight))
        {
            action?.Invoke();
        }
    }

    /// <summary>Logs the machine facts, then the IPv4 address, as one debug line.</summary>
    public static void ShowSystemInfo() => LogManager.Log(SystemInfoText());

    internal static string SystemInfoText()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append('\n').Append('=', 26).Append("SystemInfo").Append('=', 26).Append('\n');
        void Row(string name, object value) => sb.Append(name).Append("----------").Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append('\n');
        Row("operatingSystem", System.Runtime.InteropServices.RuntimeInformation.OSDescription);
        Row("processorType", System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture);
        Row("processorCount", Environment.ProcessorCount);
        // Bytes to whole mebibytes, rounded down: 8589934592 gives 8192. This is the memory
        // available to the garbage collector, which can be less than the machine has.
        Row("systemMemorySize", GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        Row("graphicsDeviceSize", EngineCore.Current?.Graphics?.Size ?? Vector2.Zero);
        Row("runtime", System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription);
        sb.Append("ip: ").Append(PlatformDevice.Instance?.GetIp(PlatformDevice.ADDRESSFAM.IPv4) ?? "").Append('\n');
        // Matches the width of the heading line: 26 signs, the 10 letters of "SystemInfo" and 26
        // signs.
        sb.Append('=', 62);
        return sb.ToString();
    }
}
