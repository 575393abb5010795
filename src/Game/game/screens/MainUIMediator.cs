/*
 * Connects the main screen's view to the rest of the game while the view is registered. OnRegister
 * subscribes the view's methods to the main-game signals through Wire, then fills a table from
 * button to action, and only then calls the base registration. OnRemove undoes both through the
 * same Wire list. Button actions run at click time, so they read the view's panels and the
 * player's progress as they are then.
 */
using com.brenmoor.Common;
using Tarnwick.Engine.IoC;

namespace com.brenmoor.MainLogic;

/// <summary>Routes the main screen's buttons to their actions and the main-game signals to the screen.</summary>
public sealed class MainUIMediator : MainLogicBaseUIMediator
{
    [Inject]
    public MainUIView? View { get; set; }

    /// <summary>
    /// Pairs OnRegister with OnRemove: a second registration returns before Wire, so no handler is
    /// subscribed twice.
    /// </summary>
    private bool _registered;

    /// <summary>
    /// The injected manager wins over the shared instance. It is looked up again on each access, so
    /// registration and removal must find the same manager for the handlers to come off.
    /// </summary>
    private MainLogicSignalManager.ViewManager Signals => (SignalManager ?? MainLogicSignalManager.Instance!).ViewSignalManager;

    private MainLogicModel Progress => Model ?? MainLogicModel.Instance!;

    public override void OnRegister()
    {
        var view = View;
        if (view == null || _registered)
        {
            return;
        }

        _registered = true;
        Wire(view, true);

        // Must exist before the first Map call, which writes into it.
        ViewEventTriggerActions = new Dictionary<EventTriggerListener, Action>();
        Map(view.GoToLevel, () =>
        {
            view.SettingPanel?.Close();
            view.GoToLevelEvent();
        });
        Map(view.Setting, () => OpenPanel(view.SettingPanel));
        Map(view.BombClick, () => view.gameContainer?.OnUseBombToolClicked());
        Map(view.RandomClick, () => view.gameContainer?.OnUseRandomToolClicked());
        Map(view.Theme, () => OpenPanel(view.ThemePanel));
        // Goes through the view's method, not straight to its panel, because that method gives the
        // wheel its red-packet access before opening it.
        Map(view.Turntable, () => OpenPanel(view.OpenTurntable));
        // Debug builds: the GM button gives the experience still missing to the next level.
        Map(view.GM, () => Progress.AddScoreAndExp(0, Math.Max(1, Progress.CurrentLevelCost - Progress.Role.LevelExp)));
        Map(view.PassRedPacket, () => SetActive(view.PassRedPacketView, true));
        Map(view.GetRedPacket, static () => { });
        Map(view.GoToAnswer, () => SetActive(view.PassRedPacketView, false));
        // This button and the next two skip OpenPanel, so the tutorial check there does not hold
        // them back.
        Map(view.GetCashClick, () => OpenUI(UIDefine.Name.RedPacketTiXian));
        Map(view.TakePhone, () =>
        {
            ButtonSound();
            view.RefreshBannerAd(false);
            OpenUI(UIDefine.Name.ChipMain);
        });
        Map(view.Daily, () =>
        {
            ButtonSound();
            OpenUI(UIDefine.Name.Daily);
        });
        base.OnRegister();
    }

    public override void OnRemove()
    {
        base.OnRemove();
        var view = View;
        if (view == null || !_registered)
        {
            return;
        }

        _registered = false;
        Wire(view, false);
        ViewEventTriggerActions = null;
    }

    /// <summary>The view's clicks and the seventeen main-game signals, subscribed or unsubscribed in one list.</summary>
    private void Wire(MainUIView view, bool on)
    {
        // Pass a method of the view, not a lambda: delegates made from the same method and target
        // are equal, so removal can match what was added.
        void W(Signal signal, Action action)
        {
            if (on)
            {
                signal.AddListener(action);
            }
            else
            {
                signal.RemoveListener(action);
            }
        }

        void W1<T>(Signal<T> signal, Action<T> action)
        {
            if (on)
            {
                signal.AddListener(action);
            }
            else
            {
                signal.RemoveListener(action);
            }
        }

        var s = Signals;
        W1(view.OnClickSignal, OnClick);
        W1(s.MainInitSignal, view.Init);
        W(s.MainRefreshSignal, view.Refresh);
        W(s.StartRedPackageCountDownSignal, view.StartRedPackageCountDown);
        // The signal's type argument selects the Refresh overload that takes the button parameter.
        W1(s.MainUIRedPacketRefreshSignal, view.Refresh);
        W(s.MainUIRedPacketPlayAnimationSignal, view.PlayRedPacketAnimation);
        W(s.MainUIClearRedPacketAnimationDaoJiShiSignal, view.ClearRedPacketAnimationDaoJiShi);
        W(s.PlaySignal, view.Play);
        W(s.RefreshScoreAndExpSignal, view.RefreshScoreAndExp);
        W(s.LevelUpSignal, view.LevelUp);
        W(s.RefreshStageSignal, view.RefreshStage);
        W(s.RefreshToolSignal, view.RefreshTools);
        W(s.MainRefreshPhoneRedPointSignal, view.RefreshPhoneRedPoint);
        W1(s.MainRefreshBannerAdSignal, view.RefreshBannerAd);
        W(s.MainShowBannerAdDaoJiSHiSignal, view.ShowBannerAdDaoJiSHi);
        W(s.SetThemeSignal, view.SetTheme);
        W(s.MainUIRefreshCashSignal, view.RefreshCash);
        W1(s.MainUIRefreshDailySignal, view.RefreshDaily);
    }

    /// <summary>The settings, theme and wheel panels wait until the first-play tutorial is done.</summary>
    private void OpenPanel(Panel? panel) => OpenPanel(() => panel?.Open());

    /// <summary>A panel button: nothing during the first-play tutorial, else the button sound and the opening.</summary>
    private void OpenPanel(Action open)
    {
        if (Progress.BeginnerGuidFirstPlayGame)
        {
            return;
        }

        // Sounds even when the panel is null, as that check sits inside the action.
        ButtonSound();
        open();
    }

    /// <summary>
    /// A button missing from the view is skipped; mapping one twice keeps the later action.
    /// </summary>
    private void Map(EventTriggerListener? button, Action action)
    {
        if (button != null)
        {
            ViewEventTriggerActions![button] = action;
        }
    }

    private static void OpenUI(UIDefine.Name name) =>
        UISignalManager.Instance?.OpenUISignal.Dispatch(new OpenUICommand.CommandParam { UIName = name });

    private static void ButtonSound() => EngineSDKManager.Existing?.AudioManager?.PlayAudio(AudioId.Button);

    private static void SetActive(Tarnwick.Engine.GameObject? node, bool active) => Nodes.SetActive(node, active);
}
