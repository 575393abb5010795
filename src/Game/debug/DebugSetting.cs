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
public sealed class DebugSetting : Behaviour, IDebugGuiDrawer
{
    internal static readonly string[] FixedLabels =
    {
        "CloseSetting", "OpenSetting", "DebugSetting ", "不限帧", "限帧", "输出Log", "不输出Log", "停止主心跳", "开始主心跳",
        "隐藏UI", "显示UI", "系统信息", "断线重连", "同步数据", "关闭UIMask", "不检测数据", "检查数据", "关闭战力Log", "开启战力Log",
        "关闭MessageLog", "开启MessageLog", "开启新手引导", "关闭新手引导", "关闭新手引导Log", "开启新手引导Log",
        "Max", "Pause", "Reset", "X2", "X3", "X4", "Send",
    };

    internal readonly DebugTimeScale _time = new();
    internal readonly DebugLocalCommands _localCommands = new();
    private string _gmCmdName = "";

    private int s_WindowWidth;
    private int s_FontSize;
    private int s_ButtonWidth;
    private int s_ButtonHeight;
    private bool _isShowWindow;
    private bool _unlimitedFrame;
    private bool _notMainLoop;
    private bool _notShowUI;
    private bool _disableBeginnerGuide;
    private bool _disableBeginnerGuideLog;
    private Vector2 _scroll;
    private float _contentHeight;

    public static bool CheckServerData { get; set; }

    public static bool IsOpenZhanLiLog { get; set; }

    public static bool IsOpenMessageLog { get; set; }

    internal bool IsShowWindow => _isShowWindow;

    protected override void OnCreate()
    {
        s_FontSize = ShowLog.FontSize;
        s_ButtonWidth = ShowLog.ButtonWidth;
        s_ButtonHeight = ShowLog.ButtonHeight;
        _disableBeginnerGuide = true;
    }

    protected override void OnStart() => _unlimitedFrame = Application.TargetFrameRate != 60;

    public void DrawDebugGUI(DebugGuiContext gui)
    {
        var res = DebugSizes.Resolution;
        s_WindowWidth = (int)res.X - 100;
        gui.Skin.FontSize = s_FontSize;
        gui.BeginArea(new DrawRect(0f, 0f, res.X, s_ButtonHeight));
        gui.BeginHorizontal();
        gui.Space((int)res.X - 2 * s_ButtonWidth - 5 - gui.Skin.Spacing);
        if (gui.Button(_isShowWindow ? "CloseSetting" : "OpenSetting", s_ButtonWidth, s_ButtonHeight))
        {
            _isShowWindow = !_isShowWindow;
        }

        gui.EndHorizontal();
        gui.EndArea();
        if (!_isShowWindow)
        {
            return;
        }

        gui.BackgroundColor = DebugColours.Black;
        var rect = new DrawRect((res.X - s_WindowWidth) / 2f, s_ButtonHeight, s_WindowWidth, res.Y - 2f * s_ButtonHeight);
        var title = "DebugSetting " + DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        gui.Window(1, rect, () => Show(gui, rect), title);
        gui.BackgroundColor = Vector4.One;
    }

    private void Show(DebugGuiContext gui, DrawRect rect)
    {
        var viewH = rect.Height - gui.Skin.TitleHeight - gui.Skin.Padding;
        _scroll = gui.BeginScrollView(_scroll, rect.Width - 2f * gui.Skin.Padding, viewH);
        _scroll.Y = Math.Min(_scroll.Y, Math.Max(0f, _contentHeight - viewH));
        gui.BackgroundColor = Vector4.One;
        ShowFirstLineSetting(gui);
        ShowLastLineSetting(gui);
        ShowGM(gui);
        ShowTimeScale(gui);
        _contentHeight = gui.EndScrollView();
    }

    private void ShowFirstLineSetting(DebugGuiContext gui)
    {
        gui.BeginHorizontal();
        ShowBoolSetting(gui, ref _unlimitedFrame, "不限帧", "限帧", () => Application.TargetFrameRate = _unlimitedFrame ? -1 : 60);
        if (LogManager.Instance is { } log)
        {
            var show = log.IsShowLog;
            ShowBoolSetting(gui, ref show, "输出Log", "不输出Log", null);
            log.IsShowLog = show;
        }

        ShowBoolSetting(gui, ref _notMainLoop, "停止主心跳", "开始主心跳", () =>
        {
            if (GetComponent<GameRoot>() is { } root)
            {
                root.Enabled = !_notMainLoop;
            }
        });
        ShowBoolSetting(gui, ref _notShowUI, "隐藏UI", "显示UI", () =>
        {
            if (GameRoot.UICanvasGo is { } canvas)
            {
                canvas.SetActive(!_notShowUI);
            }
        });
        ShowStringSetting(gui, "系统信息", ShowSystemInfo);
        gui.EndHorizontal();
    }

    private void ShowLastLineSetting(DebugGuiContext gui)
    {
        gui.BeginHorizontal();
        ShowStringSetting(gui, "断线重连", null);
        ShowStringSetting(gui, "同步数据", null);
        var check = CheckServerData;
        ShowBoolSetting(gui, ref check, "不检测数据", "检查数据", null);
        CheckServerData = check;
        var zhanLi = IsOpenZhanLiLog;
        ShowBoolSetting(gui, ref zhanLi, "关闭战力Log", "开启战力Log", null);
        IsOpenZhanLiLog = zhanLi;
        var message = IsOpenMessageLog;
        ShowBoolSetting(gui, ref message, "关闭MessageLog", "开启MessageLog", null);
        IsOpenMessageLog = message;
        ShowBoolSetting(gui, ref _disableBeginnerGuide, "开启新手引导", "关闭新手引导", null);
        ShowBoolSetting(gui, ref _disableBeginnerGuideLog, "关闭新手引导Log", "开启新手引导Log", null);
        gui.EndHorizontal();
    }

    /// <summary>The free command line: local commands run here; anything else passes the send gate, where sending does nothing.</summary>
    private void ShowGM(DebugGuiContext gui)
    {
        gui.Space(10f);
        gui.BeginHorizontal();
        _gmCmdName = gui.TextField(_gmCmdName, Math.Max(60f, s_WindowWidth - s_ButtonWidth - 30f), s_ButtonHeight);
        if (gui.Button("Send", s_ButtonWidth, s_ButtonHeight) && _localCommands.CheckAndExcuteLocalLine(_gmCmdName))
        {
            if (com.brenmoor.SDK.AllSDKManager.IsDebug || com.brenmoor.SDK.IOS.AllIOSSDKManager.IsDebug)
            {
                SendGMCmd(_gmCmdName);
                _gmCmdName = "";
            }
            else
            {
                LogManager.Log("send gm release");
            }
        }

        gui.EndHorizontal();
    }

    /// <summary>Sending developer commands to a server: there is none in this game.</summary>
    public static void SendGMCmd(string command) => _ = command;

    private void ShowTimeScale(DebugGuiContext gui)
    {
        gui.BeginHorizontal();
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

    /// <summary>The quick keys, on every key-down whether or not the window is open: Ctrl+T flips the time scale between 1 and 4.</summary>
    public void QuickKey(bool modifier, bool tDown, bool eDown)
    {
        if (!modifier)
        {
            return;
        }

        if (tDown)
        {
            Time.TimeScale = _time.QuickToggle();
        }

        _ = eDown;
    }

    private void ShowBoolSetting(DebugGuiContext gui, ref bool value, string enabledString, string disabledString, Action? action)
    {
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

    /// <summary>Logs the machine facts as one debug line.</summary>
    public static void ShowSystemInfo()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append('\n').Append('=', 26).Append("SystemInfo").Append('=', 26).Append('\n');
        void Row(string name, object value) => sb.Append(name).Append("----------").Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append('\n');
        Row("operatingSystem", Environment.OSVersion);
        Row("processorCount", Environment.ProcessorCount);
        Row("systemMemorySize", GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        Row("graphicsDeviceSize", EngineCore.Current?.Graphics?.Size ?? Vector2.Zero);
        sb.Append('=', 62);
        LogManager.Log(sb.ToString());
    }
}
