using com.brenmoor.Common;
using Tarnwick.Engine.IoC;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Player;

/// <summary>The play-time-limit dialog: its tip tells when play is allowed again; confirm ends the game.</summary>
public sealed class AntiAddictionUIView : PlayerBaseUIView
{
    [AutoUIInject("Panel/Sure")]
    public EventTriggerListener? Sure;

    [AutoUIInject("Panel/Tip")]
    public Text? Tip;

    /// <summary>The countdown key of the dialog; nothing registers one.</summary>
    public string _timeKey = "AntiAddictionUIView";

    [Inject]
    public AntiAddictionManager? Limits { get; set; }

    /// <summary>The tip with the end of the break: the local date and time of the end.</summary>
    public static string TipOf(long endTime) => "今日游戏时间已用完，" + SystemTimeManager.GetTimeYearMonthDayHourMinuteSecondFormat(endTime) + " 后可继续游戏";

    /// <summary>Each show tells the end of the break; without limits the template's text stays.</summary>
    public override void InitAfterShow()
    {
        base.InitAfterShow();
        if (Limits is { EndTime: > 0 } limits && Tip != null)
        {
            Tip.Value = TipOf(limits.EndTime);
        }
    }

    public override void OnHide()
    {
        CountDownTimeManager.Instance?.RemoveFromTimeCalc(_timeKey);
        base.OnHide();
    }
}

public sealed class AntiAddictionUIMediator : PlayerBaseUIMediator<AntiAddictionUIView>
{
    protected override Dictionary<EventTriggerListener, Action> MapButtons(AntiAddictionUIView view)
    {
        var map = new Dictionary<EventTriggerListener, Action>();
        if (view.Sure != null)
        {
            map[view.Sure] = () =>
            {
                UISignalManager.Instance?.CloseUISignal.Dispatch(UIDefine.Name.AntiAddiction);
                PlatformDevice.Instance?.QuitApp();
            };
        }

        return map;
    }
}

/// <summary>The real-name dialog: two fields that a tap focuses, confirm and cancel; the fields are cleared on hide.</summary>
public sealed class RealNameAuthenticationUIView : PlayerBaseUIView
{
    [AutoUIInject("Panel/Cancel")]
    public EventTriggerListener? Cancel;

    [AutoUIInject("Panel/Sure")]
    public EventTriggerListener? Sure;

    [AutoUIInject("Panel/NameInputField")]
    public InputField? NameInputField;

    [AutoUIInject("Panel/IDNumberInputField")]
    public InputField? IDNumberInputField;

    [AutoUIInject("Panel/NameInputField/NameClick")]
    public EventTriggerListener? NameClick;

    [AutoUIInject("Panel/IDNumberInputField/NumberClick")]
    public EventTriggerListener? NumberClick;

    public override void OnHide()
    {
        NameInputField?.SetTextWithoutNotify("");
        IDNumberInputField?.SetTextWithoutNotify("");
        base.OnHide();
    }
}

public sealed class RealNameAuthenticationUIMediator : PlayerBaseUIMediator<RealNameAuthenticationUIView>
{
    [Inject]
    public AntiAddictionManager? Limits { get; set; }

    private RealNameDialog? Dialog => Limits == null ? null : new RealNameDialog(Limits, new SignalAntiAddictionScreens(), () => PlatformDevice.Instance?.QuitApp());

    protected override Dictionary<EventTriggerListener, Action> MapButtons(RealNameAuthenticationUIView view)
    {
        var map = new Dictionary<EventTriggerListener, Action>();
        void Map(EventTriggerListener? listener, Action action)
        {
            if (listener != null)
            {
                map[listener] = action;
            }
        }

        Map(view.NameClick, () => view.NameInputField?.ActivateInputField());
        Map(view.NumberClick, () => view.IDNumberInputField?.ActivateInputField());
        Map(view.Sure, () => Dialog?.Confirm(view.NameInputField?.Value, view.IDNumberInputField?.Value));
        Map(view.Cancel, () => Dialog?.Cancel());
        return map;
    }
}
