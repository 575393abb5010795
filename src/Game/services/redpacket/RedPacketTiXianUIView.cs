using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Tarnwick.Engine.IoC;
using Tarnwick.Engine.UI;

namespace com.brenmoor.SDK.RedPacket;

/// <summary>The cash-out screen: the balance, the two amounts to choose from, submit and the record.</summary>
public sealed class RedPacketTiXianUIView : MainLogicBaseUIView
{
    [AutoUIInject("Panel/Quit")]
    public EventTriggerListener? Quit;

    [AutoUIInject("Panel/TiXianBtn")]
    public EventTriggerListener? TiXianBtn;

    [AutoUIInject("Panel/TiXianJiLu")]
    public EventTriggerListener? TiXianJiLu;

    [AutoUIInject("Panel/Money")]
    public Text? Money;

    [AutoUIInject("Panel/Amount0", "Panel/Amount1")]
    public RedPacketTiXianMoney[]? Moneys;

    [AutoUIInject("Panel/Amount0", "Panel/Amount1")]
    public EventTriggerListener[]? SelectMoney;

    [AutoUIInject("Panel/ScrollView")]
    public PayMethodScrollView? ScrollView;

    /// <summary>The chosen withdrawal method (shown only).</summary>
    public int SelectMethodIndex;

    /// <summary>The withdrawal methods of the current language.</summary>
    public IReadOnlyList<string> templates { get; private set; } = [];

    /// <summary>A button of the screen was clicked; the mediator acts on it.</summary>
    public event Action<EventTriggerListener>? Clicked;

    /// <summary>The chosen amount in cents.</summary>
    public long SelectMoneyNum { get; private set; } = RedPacketManager.CashAmounts[0];

    public override void InitAfterShow()
    {
        base.InitAfterShow();
        foreach (var button in new[] { Quit, TiXianBtn, TiXianJiLu }.Concat(SelectMoney ?? []))
        {
            if (button != null)
            {
                button.OnClickDelegate = (_, _) => Clicked?.Invoke(button);
            }
        }

        templates = PayMethods.Current();
        SelectMoneyEvent(0);
        SetMoney(RedPacketManager.Instance?.playerCents ?? 0);
        RefreshMethod();
        if (IdiomSDKManager.readyBannerAd())
        {
            IdiomSDKManager.showBannerAd();
        }
    }

    public override void OnHide()
    {
        base.OnHide();
        IdiomSDKManager.hideBannerAd();
    }

    /// <summary>The method list, with the chosen one marked.</summary>
    public void RefreshMethod() => ScrollView?.Init(this, templates);

    public void SelectMoneyEvent(int index)
    {
        SelectMoneyNum = RedPacketManager.CashAmounts[index];
        for (var i = 0; i < (Moneys?.Length ?? 0); i++)
        {
            Moneys![i]?.SetSelected(i == index);
        }
    }

    /// <summary>The balance line, from the text table ("Balance: $" and the dollars).</summary>
    public void SetMoney(long cents) =>
        LanguageManager.SetText(Money, ManagerMediator.TextDict?.GetString(TextDictType.CashOutText, RedPacketMoney.Dollars(cents)) is { Length: > 0 } line
            ? line
            : "Balance: " + RedPacketMoney.Format(cents));
}

/// <summary>Routes the cash-out screen's buttons.</summary>
public sealed class RedPacketTiXianUIMediator : MainLogicBaseUIMediator
{
    [Inject]
    public RedPacketTiXianUIView? View { get; set; }

    public override void OnRegister()
    {
        ViewEventTriggerActions = new Dictionary<EventTriggerListener, Action>();
        base.OnRegister();
        if (View != null)
        {
            View.Clicked -= OnClick;
            View.Clicked += OnClick;
        }

        Signals?.TiXianQianShuRefreshSignal.AddListener(OnBalance);
    }

    public override void OnRemove()
    {
        if (View != null)
        {
            View.Clicked -= OnClick;
        }

        Signals?.TiXianQianShuRefreshSignal.RemoveListener(OnBalance);

        base.OnRemove();
    }

    private MainLogicSignalManager.ViewManager? Signals => (SignalManager ?? MainLogicSignalManager.Instance)?.ViewSignalManager;

    /// <summary>A cash-out went through: the balance the service now holds (in cents, not the signal's dollars).</summary>
    private void OnBalance(float dollars) => View?.SetMoney(RedPacketManager.Instance?.playerCents ?? (long)Math.Round(dollars * 100.0));

    /// <summary>The view's fields are bound once it is shown, so a click is matched against them when it comes.</summary>
    public override void OnClick(EventTriggerListener? listener)
    {
        if (listener == null || View is not { } view)
        {
            return;
        }

        if (listener == view.Quit)
        {
            UISound.Play(AudioId.Button);
            UISignalManager.Instance?.CloseUISignal.Dispatch(UIDefine.Name.RedPacketTiXian);
            Signals?.MainUIRefreshCashSignal.Dispatch();
        }
        else if (listener == view.TiXianJiLu)
        {
            UISound.Play(AudioId.Button);
            RedPacketManager.Instance?.RequestCashRecord(true);
        }
        else if (listener == view.TiXianBtn)
        {
            UISound.Play(AudioId.Button);
            RedPacketManager.Instance?.OpenCashTips(view.SelectMoneyNum);
        }
        else if (view.SelectMoney is { } amounts && Array.IndexOf(amounts, listener) is var index and >= 0)
        {
            view.SelectMoneyEvent(index);
        }
    }
}
