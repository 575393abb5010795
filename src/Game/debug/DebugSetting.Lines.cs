/*
 * Draws the first and last rows of the debug window as immediate-mode controls, where a press is
 * handled in the pass that draws the button. Show calls ShowFirstLineSetting and then
 * ShowLastLineSetting, after DrawDebugGUI has set the window width that both rows use. Switch
 * state lives partly in private flags and partly in managers, the client config and static
 * properties; a property is copied to a local, offered by reference and written back. Managers
 * that may be missing are null-checked, so a press can flip its flag with nothing to act on.
 */
using Tarnwick.Engine;
using Tarnwick.Engine.DebugGui;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>The debug window's first line (display switches, the effect checks and reports) and last line (inherited switches).</summary>
public sealed partial class DebugSetting
{
    /// <summary>
    /// The _not flags are true while the thing is stopped or hidden, so the actions pass on their
    /// negation. They start false and are not read back from the game.
    /// </summary>
    private bool _notMainLoop;
    private bool _notShowUI;
    private bool _notShowScene;
    private bool _notShowRole;
    private bool _disableBeginnerGuide;
    private bool _disableBeginnerGuideLog;
    private bool _askClearRecords;

    public static bool CheckServerData { get; set; }

    public static bool IsOpenZhanLiLog { get; set; }

    public static bool IsOpenMessageLog { get; set; }

    /// <summary>Wipes the persistent store and quits; the tests replace it.</summary>
    internal Action ClearLocalRecords { get; set; } = LocalRecordWipe.WipeAndQuit;

    internal static string ServerClockText() => ClockText(ManagerMediator.SystemTimeManager);

    /// <summary>
    /// Without a clock manager the device time is formatted instead, so the label still shows a
    /// time.
    /// </summary>
    private static string ClockText(SystemTimeManager? clock) =>
        SystemTimeManager.GetTimeYearMonthDayHourMinuteSecondFormat(clock?.ServerTime ?? SystemTimeManager.DeviceUnixMilliseconds);

    private void ShowFirstLineSetting(DebugGuiContext gui)
    {
        gui.BeginHorizontal(s_WindowWidth - 30f);
        var clock = ServerClockText();
        gui.Label(clock, clock.Length * s_FontSize, s_ButtonHeight);
        var centre = ClockText(ManagerMediator.CentreServerSystemTimeManager);
        gui.Label("(中心服务器) " + centre, centre.Length * s_FontSize, s_ButtonHeight);
        // ShowBoolSetting flips the flag before the action runs, so the lambda reads the new
        // state: true sets -1 for no cap, false sets 60.
        ShowBoolSetting(gui, ref _unlimitedFrame, "不限帧", "限帧", () => Application.TargetFrameRate = _unlimitedFrame ? -1 : 60);
        if (LogManager.Instance is { } log)
        {
            // A property cannot be passed by ref, hence the local copy; it is written back on each
            // draw, pressed or not.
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
        ShowBoolSetting(gui, ref _notShowUI, "隐藏UI", "显示UI", ShowHideUI);
        ShowBoolSetting(gui, ref _notShowScene, "隐藏场景", "显示场景", ShowHideScene);
        ShowBoolSetting(gui, ref _notShowRole, "隐藏Actor", "显示Actor", () => ManagerMediator.ActorObjectManager?.RootTransform.GameObject.SetActive(!_notShowRole));
        // The switch keeps its place in the row while the effect service is not up yet; a flip then changes nothing.
        var effects = ManagerMediator.EffectManager;
        var showEffect = effects?.IsShowEffect ?? true;
        ShowBoolSetting(gui, ref showEffect, "显示特效", "隐藏特效", null);
        if (effects != null)
        {
            effects.IsShowEffect = showEffect;
        }

        if (DataManager.Current?.ConfigManager.ClientConfig is { } client)
        {
            ShowBoolSetting(gui, ref client.ShowScreenBlur, "显示背景虚化", "不显示背景虚化", null);
        }

        ShowStringSetting(gui, "系统信息", ShowSystemInfo);
        // Clearing takes two presses. The first sets the flag, and the question with its two
        // buttons replaces the clear button from the next pass, because the branch was already
        // chosen in the current one.
        if (_askClearRecords)
        {
            gui.Label("清空后退出游戏?", null, s_ButtonHeight);
            ShowStringSetting(gui, "确定", () =>
            {
                _askClearRecords = false;
                ClearLocalRecords();
            });
            ShowStringSetting(gui, "取消", () => _askClearRecords = false);
        }
        else
        {
            ShowStringSetting(gui, "清空本地记录", () => _askClearRecords = true);
        }

        gui.EndHorizontal();
        ShowEffectCheckLine(gui);
    }

    private void ShowHideUI()
    {
        UISignalManager.Instance?.ShowHideAllUISignal.Dispatch(!_notShowUI);
        if (ContextEntranceUtils.EntranceRoot is { } root)
        {
            // The loop runs at a press, so a canvas created while the UI is hidden is not disabled
            // by it.
            foreach (var canvas in root.GameObject.GetComponentsInChildren<Canvas>())
            {
                canvas.Enabled = !_notShowUI;
            }
        }
    }

    private void ShowHideScene()
    {
        // Gravity of the alive actors goes off and on together with the scene; objects that are
        // not ActorControllers are skipped by the cast.
        if (ManagerMediator.ActorObjectManager is { } actors)
        {
            foreach (var actor in actors.GetAllAliveObjects())
            {
                (actor as ActorController)?.EnableGravity(!_notShowScene);
            }
        }

        ManagerMediator.DynamicSceneManager?.RootTransform.GameObject.SetActive(!_notShowScene);
    }

    private void ShowLastLineSetting(DebugGuiContext gui)
    {
        gui.BeginHorizontal(s_WindowWidth - 30f);
        ShowStringSetting(gui, "断线重连", null);
        ShowStringSetting(gui, "返回登录", () => LoginSignalManager.Instance?.CommandSignalManager.ShowReloginMessageBoxSignal.Dispatch());
        ShowStringSetting(gui, "同步数据", null);
        ShowStringSetting(gui, "关闭UIMask", () =>
        {
            if (UIModel.Instance is { } ui)
            {
                ui.IsUIMaskShow = false;
            }
        });
        ShowStringSetting(gui, "阵营战测试", () =>
        {
            // The window test in DrawDebugGUI has already passed, so the rest of this pass is
            // still drawn and the window is gone from the next one.
            _isShowWindow = false;
            ZiYuanKuangBuilder.Instance?.Init();
        });
        var check = CheckServerData;
        // The first row's labels name the current state, but this one names what a press will do:
        // while CheckServerData is true it reads "不检测数据". The next two switches work the same way.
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
        ShowStringSetting(gui, "测试分享朋友圈", () => NativeCodeGlobalInterface.ShareToWechatTimeLine(PathUtils.ShareDocumentPath));
        ShowStringSetting(gui, "切换语言", () =>
            UISignalManager.Instance?.OpenUISignal.Dispatch(new OpenUICommand.CommandParam { UIName = UIDefine.Name.LanguageSwitch }));
        gui.EndHorizontal();
    }
}
