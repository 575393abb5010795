using System.Globalization;
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The main screen: the play field with its HUD (stage, score count-up, level and experience bar, tool badges,
/// stamina and gold, cash), the gameplay panels and the buttons of the money features. Its first show finishes
/// the start-up (the boot shell may close, the board starts on the stored stage); a later show, when a full-screen
/// UI over it closes, only refreshes the HUD and restarts the wheel light. Each frame it applies newly downloaded
/// app information once.
/// </summary>
public sealed class MainUIView : MainLogicBaseUIView
{
    public const string TaskGroup = "MainUIView";
    public const float LightPeriodSeconds = 0.1f;
    public const float LightStepDegrees = 15f;
    public const float ToolsInSeconds = 0.2f;
    public const string EnterLevelPrompt = "请输入关卡！";

    [AutoUIInject("Debug/LevelInputField")]
    public InputField? LevelInputField;

    [AutoUIInject("Debug/GoToLevel")]
    public EventTriggerListener? GoToLevel;

    [AutoUIInject("Buttons/TakePhone")]
    public EventTriggerListener? TakePhone;

    [AutoUIInject("Buttons/TakePhone/RedPoint")]
    public GameObject? TakePhoneRedPoint;

    [AutoUIInject("Buttons/TakePhone/RedPoint/Value")]
    public Text? TakePhoneRedPointValue;

    [AutoUIInject("Debug/ADToggle")]
    public Toggle? ADToggle;

    [AutoUIInject("Buttons/RedPacketButton")]
    public com.brenmoor.SDK.RedPacket.RedPacketButtonElementView? RedPacketButtonElementView;

    [AutoUIInject("Buttons/PassRedPacket")]
    public EventTriggerListener? PassRedPacket;

    [AutoUIInject("PassRedPacketView/GetRedPacket")]
    public EventTriggerListener? GetRedPacket;

    [AutoUIInject("PassRedPacketView/GoToAnswer")]
    public EventTriggerListener? GoToAnswer;

    [AutoUIInject]
    public GameObject? PassRedPacketView;

    [AutoUIInject("HUD/TitleBar")]
    public UITitleElementView? UITitleElementView;

    [AutoUIInject("Panels/TurntablePanel")]
    public Panel? TurntablePanel;

    [AutoUIInject("Panels/LevelUpPanel")]
    public Panel? LevelUpPanel;

    [AutoUIInject("Panels/SettingPanel")]
    public Panel? SettingPanel;

    [AutoUIInject("Panels/ThemePanel")]
    public Panel? ThemePanel;

    [AutoUIInject("Panels/StartPanel")]
    public StartPanel? StartPanel;

    [AutoUIInject]
    public Image? BG;

    [AutoUIInject("Board/Shadow")]
    public Image? Shadow;

    /// <summary>The board rectangle; the play field's component on it answers <see cref="IMainBoard"/>.</summary>
    [AutoUIInject]
    public GameObject? Board;

    [AutoUIInject("Board/PassLevelPanel")]
    public Image? PassLevelPanel;

    [AutoUIInject("HUD/Stage/Text")]
    public Text? Stage;

    [AutoUIInject("HUD/Score")]
    public Text? Score;

    [AutoUIInject("HUD/LevelBar/CurrentLevel/Text")]
    public Text? CurrentLevel;

    [AutoUIInject("HUD/LevelBar/NextLevel/Text")]
    public Text? NextLevel;

    [AutoUIInject("HUD/LevelBar/Mask/Track/Progress")]
    public Transform? Progress;

    [AutoUIInject("HUD/Setting")]
    public EventTriggerListener? Setting;

    [AutoUIInject("Buttons/Turntable")]
    public EventTriggerListener? Turntable;

    [AutoUIInject("Buttons/Theme")]
    public EventTriggerListener? Theme;

    [AutoUIInject("Buttons/Turntable/Light")]
    public RectTransform? TurntableLight;

    [AutoUIInject("Tools/Bomb")]
    public Transform? Bomb;

    [AutoUIInject("Tools/Random")]
    public Transform? Random;

    [AutoUIInject("Tools/Bomb")]
    public EventTriggerListener? BombClick;

    [AutoUIInject("Tools/Random")]
    public EventTriggerListener? RandomClick;

    [AutoUIInject("Tools/Bomb/Badge/Text")]
    public Text? BombText;

    [AutoUIInject("Tools/Random/Badge/Text")]
    public Text? RandomText;

    [AutoUIInject("Tools/Bomb/Add")]
    public Image? AddBomb;

    [AutoUIInject("Tools/Random/Add")]
    public Image? AddRandom;

    [AutoUIInject("Buttons/GetCashClick/Text")]
    public Text? GetCash;

    [AutoUIInject("Buttons/GetCashClick")]
    public EventTriggerListener? GetCashClick;

    [AutoUIInject("Buttons/Daily")]
    public EventTriggerListener? Daily;

    [AutoUIInject("Buttons/Daily/RedPoint")]
    public GameObject? DailyRed;

    [AutoUIInject("Debug/GM")]
    public EventTriggerListener? GM;

    private ScoreCountUp? _countUp;
    private RedPacketCountdown? _redPacket;
    private bool _firstShowDone;

    /// <summary>The red-packet service of the host (none: no red packets); a test may give its own.</summary>
    public IRedPacketAccess? RedPacketService { get; set; }

    /// <summary>The red-packet countdown and drop of this screen: the one place that decides when an offer is asked for and a bomb drops.</summary>
    public RedPacketCountdown RedPacketCycle => _redPacket ??= MakeRedPacketCycle();

    /// <summary>The play field, when one is in the board rectangle.</summary>
    public IMainBoard? gameContainer => Board != null && Board.IsAlive ? Board.GetComponentInChildren<IMainBoard>(true) : null;

    /// <summary>Whether the first-show sequence has run.</summary>
    public bool IsFirstShowDone => _firstShowDone;

    /// <summary>The count-up of the score and the experience bar.</summary>
    public ScoreCountUp CountUp => _countUp ??= new ScoreCountUp(Score, Progress, static () => Text(TextDictType.Score));

    /// <summary>The key of the title bar's stamina countdown: the screen's own name and type.</summary>
    public string TimeKey => GameObject.Name + " (" + GetType().FullName + ")";

    private MainLogicModel Player => Model ?? MainLogicModel.Instance!;

    private MainLogicSignalManager.ViewManager Signals => (SignalManager ?? MainLogicSignalManager.Instance!).ViewSignalManager;

    private static bool IsDebug => MainLogicModel.Instance!.IsDebugSource();

    /// <summary>The first show runs the start-up sequence; every later show refreshes the HUD and the wheel light.</summary>
    public override void InitAfterShow()
    {
        base.InitAfterShow();
        if (_firstShowDone)
        {
            Guard("refresh", Refresh);
            Guard("light", StartLight);
            return;
        }

        _firstShowDone = true;
        FirstShow();
    }

    /// <summary>Applies app information that arrived since the last frame, once per arrival.</summary>
    protected override void StepFrame()
    {
        var model = Player;
        if (!model.isLoadAppInfo)
        {
            return;
        }

        model.isLoadAppInfo = false;
        LogManager.LogWarning("RefreshNextVersionInfo!UpdateUpdateUpdateUpdateUpdateUpdate");
        Guard("RefreshNextVersionInfo", RefreshNextVersionInfo);
        Guard("LoadAppinfoData", model.LoadAppinfoData);

        // A new stamina cap shows at once, not at the next unrelated refresh (a full record fills up to the new cap).
        Guard("title bar", () => UITitleElementView?.Refresh(TimeKey));
    }

    /// <summary>Restarts the board on the stored stage; score, level and tools stay.</summary>
    public void Init(bool isReset)
    {
        Refresh();
        gameContainer?.Reset(BG, Shadow, PassLevelPanel);
    }

    /// <summary>The HUD: stamina and gold, score and level, stage and tools.</summary>
    public void Refresh()
    {
        var model = Player;
        model.Role.IsPassLevel = false;
        UITitleElementView?.Refresh(TimeKey);
        RefreshScoreAndExp();
        RefreshStage();
        RefreshTools();
    }

    /// <summary>Level texts, the score count-up and the experience bar.</summary>
    public void RefreshScoreAndExp()
    {
        var model = Player;
        LanguageManager.SetText(CurrentLevel, Number(model.Role.Level));
        LanguageManager.SetText(NextLevel, Number(model.Role.Level + 1));
        CountUp.Refresh(model.Role.Score, ScoreCountUp.BarX(model.Role.LevelExp, model.CurrentLevelCost));
    }

    public void RefreshStage() =>
        LanguageManager.SetText(Stage, Text(TextDictType.SettingPanelTitlePlaying, Player.Role.Stage));

    /// <summary>Each tool shows its count on a badge, or the add mark when there is none.</summary>
    public void RefreshTools()
    {
        var role = Player.Role;
        ShowTool(BombText, AddBomb, role.BombTool);
        ShowTool(RandomText, AddRandom, role.RandomTool);
    }

    /// <summary>Play starts: the tool buttons pop in and the board plays.</summary>
    public void Play()
    {
        Audio?.StopAudio(AudioId.Button);
        var bomb = Bomb;
        var random = Random;
        SetActive(bomb, true);
        SetActive(random, true);
        TweenBase.DoValueActing(v =>
        {
            Nodes.Scale(bomb, v);
            Nodes.Scale(random, v);
        }, 0f, 1f, ToolsInSeconds, Ease.InBack, 0f, null);
        gameContainer?.Play();
    }

    /// <summary>
    /// The level-up panel opens (or queues the level); it sees the host's red-packet service, so it keeps its
    /// medium-rectangle ad off while the envelope's overlay shows and opens the envelope for a gift level.
    /// </summary>
    public void LevelUp()
    {
        if (LevelUpPanel is LevelUpPanel panel)
        {
            panel.RedPackets ??= PanelRedPackets();
        }

        LevelUpPanel?.Open();
    }

    /// <summary>
    /// The prize wheel opens; it sees the host's red-packet service, so a stop on a red-packet sector finds the
    /// packet on offer (or asks for one) and opens it.
    /// </summary>
    public void OpenTurntable()
    {
        if (TurntablePanel is TurntablePanel wheel)
        {
            wheel.RedPackets ??= PanelRedPackets();
        }

        TurntablePanel?.Open();
    }

    /// <summary>The gameplay panels' view of the host's red-packet service; none without one.</summary>
    private RedPacketAccessOffers? PanelRedPackets() =>
        (RedPacketService ??= HostServices.Find<IRedPacketAccess>()) is { } service ? new RedPacketAccessOffers(service) : null;

    public void SetTheme() => gameContainer?.SetTheme();

    /// <summary>The cash balance of the red-packet service; none before it has started.</summary>
    public void RefreshCash() => LanguageManager.SetText(GetCash,
        com.brenmoor.SDK.RedPacket.RedPacketManager.Instance is { } service ? service.cashNum : Text(TextDictType.CashNum, "0.00"));

    /// <summary>Money features on, unless in review mode; a feature whose screen or panel is not built stays hidden.</summary>
    public void RefreshNextVersionInfo()
    {
        LogManager.LogWarning("RefreshNextVersionInfo!");
        var review = AppInfoConfig.IsNextVersion();
        SetActive(PassRedPacket, !review && MainFeatures.HasCashOut);
        SetActive(Turntable, !review && MainFeatures.HasPanel(TurntablePanel));
        SetActive(GetCashClick, !review && MainFeatures.HasCashOut);
        RedPacketButtonElementView?.RefreshNextVersionInfo();
        RefreshDaily(!review && MainFeatures.HasDaily);
    }

    /// <summary>The daily sign-in button; its dot needs the activity model, which this build has not.</summary>
    public void RefreshDaily(bool isHide)
    {
        SetActive(Daily, isHide && MainFeatures.HasDaily);
        SetActive(DailyRed, false);
    }

    /// <summary>The phone-chip button's dot; without the activity model there is nothing to show.</summary>
    public void RefreshPhoneRedPoint()
    {
        if (AppInfoConfig.IsNextVersion() || !MainFeatures.HasPhoneChips)
        {
            return;
        }

        SetActive(TakePhoneRedPoint, false);
    }

    public void RefreshBannerAd(bool isShow)
    {
    }

    public void ShowBannerAdDaoJiSHi()
    {
    }

    /// <summary>The red-packet button mirrors the service's offer and balance.</summary>
    public void Refresh(RedPacketButtonParameter parameter)
    {
        RedPacketCycle.Refresh(parameter);
        RedPacketButtonElementView?.Refresh(parameter);
        RefreshCash();
    }

    /// <summary>The board's red-packet countdown starts (unless one runs); its end asks the service for an offer or drops a bomb.</summary>
    public void StartRedPackageCountDown() => RedPacketCycle.StartRedPackageCountDown();

    /// <summary>The drop decision (the countdown's end, or the debug jump with an empty field).</summary>
    public void RedPackageBomb() => RedPacketCycle.RedPackageBomb();

    /// <summary>The button's attention animation (the cycle animates the button and repeats it while a bomb lies on the board).</summary>
    public void PlayRedPacketAnimation() => RedPacketCycle.PlayRedPacketAnimation();

    private RedPacketCountdown MakeRedPacketCycle()
    {
        var cycle = RedPacketCountdown.Of(RedPacketService ??= HostServices.Find<IRedPacketAccess>(), () => gameContainer as GameContainer, Player);
        cycle.AnimationPlayed += () => RedPacketButtonElementView?.PlayRedPacketAnimation();
        cycle.GetADHidden += () => SetActive(RedPacketButtonElementView?.GetAD, false);
        return cycle;
    }

    public void ClearRedPacketAnimationDaoJiShi() => RedPacketCycle.ClearRedPacketAnimationDaoJiShi();

    /// <summary>Debug: jumps to the stage typed in the field; anything but a whole number from 1 up gets the prompt (an empty field runs the red-packet decision first).</summary>
    public void GoToLevelEvent()
    {
        var text = (LevelInputField?.Value ?? "").Trim();
        if (text.Length == 0)
        {
            // The debug way to a red-packet bomb now.
            RedPackageBomb();
        }

        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var stage) || stage < 1)
        {
            UISignalManager.Instance?.ShowPromptSignal.Dispatch(EnterLevelPrompt);
            return;
        }

        var model = Player;
        model.Role.Stage = stage;
        model.SaveData();
        Init(true);
    }

    /// <summary>The view hides: the wheel light stops.</summary>
    public override void OnHide()
    {
        base.OnHide();
        RefreshBannerAd(false);
        ManagerMediator.TaskQueueManager?.StopGroup(TaskGroup);
    }

    private void FirstShow()
    {
        // The boot shell may close now, whatever the later steps do.
        ContextEntranceUtils.CanShellDestory = true;
        Guard("channel SDK", com.brenmoor.SDK.AllSDKManager.InitSDK);
        Guard("preload", BoardPreload.Request);
        Guard("Init", () => Init(true));
        Guard("red packet", StartRedPackageCountDown);
        Guard("money buttons", () =>
        {
            SetActive(PassRedPacket, false);
            SetActive(Turntable, false);
            SetActive(GetCashClick, false);
            SetActive(PassRedPacketView, false);
            SetActive(TakePhone, MainFeatures.HasPhoneChips);
            RedPacketButtonElementView?.Init();
            RedPacketButtonElementView?.Refresh(new RedPacketButtonParameter(false, true));
            RefreshCash();
        });
        Guard("debug widgets", () =>
        {
            var debug = IsDebug;
            SetActive(LevelInputField, debug);
            SetActive(GoToLevel, debug);
            SetActive(ADToggle, debug);
            SetActive(GM, debug);
        });
        Guard("tools", () =>
        {
            SetActive(Bomb, false);
            SetActive(Random, false);
        });
        Guard("music", () =>
        {
            var system = EngineSDKManager.Existing?.GameRecord?.System;
            if (system is { IsMusicOn: true })
            {
                Audio?.PlayAudio(AudioId.BGM);
            }
            else
            {
                Audio?.StopAudio(AudioId.BGM);
            }
        });
        Guard("light", StartLight);
        Guard("daily", () => SetActive(Daily, false));
    }

    private void StartLight()
    {
        var tasks = ManagerMediator.TaskQueueManager;
        if (tasks == null)
        {
            return;
        }

        tasks.StopGroup(TaskGroup);
        var light = TurntableLight;
        tasks.LoopAction(() =>
        {
            if (light != null && light.IsAlive)
            {
                var e = light.LocalEulerAngles;
                light.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + LightStepDegrees);
            }
        }, LightPeriodSeconds, false, TaskGroup);
    }

    private static void ShowTool(Text? count, Image? add, int value)
    {
        var has = value > 0;
        if (count != null)
        {
            LanguageManager.SetText(count, Number(value));
            SetActive(count.Transform.Parent, has);
        }

        SetActive(add, !has);
    }

    private void Guard(string step, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            LogManager.LogException("MainUIView ", step, ": ", e);
        }
    }

    private static AudioManager? Audio => EngineSDKManager.Existing?.AudioManager;

    private static string Text(TextDictType id, params object?[] args) =>
        DataManager.Current?.TextDict.GetString(id, args) ?? "";

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetActive(Component? component, bool active) => Nodes.SetActive(component, active);

    private static void SetActive(GameObject? node, bool active) => Nodes.SetActive(node, active);
}
