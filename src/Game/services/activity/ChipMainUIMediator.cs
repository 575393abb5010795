/*
 * Turns taps on the lottery screen into calls on its view, the message handler and the lottery's
 * model. OnRegister builds a map from button to action and stores it before calling the base
 * class; OnRemove takes the click listener and the map away again. The actions only send requests,
 * count videos or show prompts: a draw's result comes back later through the signal the view
 * listens to, which starts the spin there. A video's reward runs in a callback, so what follows a
 * watched video belongs inside it.
 */
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Engine.IoC;

namespace com.brenmoor.SDK.Activity;

/// <summary>The lottery screen's buttons: close (not while spinning), spin, and a video for one more draw.</summary>
public sealed class ChipMainUIMediator : UIBaseUIMediator
{
    [Inject]
    public ChipMainUIView? View { get; set; }

    public override void OnRegister()
    {
        // The buttons themselves are the keys. A button the screen lacks is null and gets no
        // entry, since a dictionary throws on a null key.
        var map = new Dictionary<EventTriggerListener, Action>();
        if (View is { } view)
        {
            if (view.Quit != null)
            {
                map[view.Quit] = () => Close(view);
            }

            if (view.StartTurn != null)
            {
                map[view.StartTurn] = () => StartTurntableEvent(view);
            }

            Bind(map, view.DailySignQianDao, () => DailySignQianDaoEvent(view));

            Bind(map, view.GuiZe, () =>
            {
                UISound.Play(AudioId.Button);
                view.ShowRules(true);
            });
            Bind(map, view.GongLueClose, () =>
            {
                UISound.Play(AudioId.Close);
                view.ShowRules(false);
            });
            Bind(map, view.DuiHuan, () => Tip(view, TextDictType.PhoneExchangeTips));
            Bind(map, view.Address, () => Tip(view, TextDictType.PhoneFragmentNotEnoughDes));
            Bind(map, view.RedDuiHuan, () => Tip(view, TextDictType.PhoneRedPacketExchangeTips));

            Bind(map, view.ShiPinVideo, () => MoreChouJiangVideoEvent(view));
        }

        View?.OnClickSignal.AddListener(OnClick);
        ViewEventTriggerActions = map;
        base.OnRegister();
    }

    public override void OnRemove()
    {
        base.OnRemove();
        View?.OnClickSignal.RemoveListener(OnClick);
        ViewEventTriggerActions = null;
    }

    private static void Bind(Dictionary<EventTriggerListener, Action> map, EventTriggerListener? button, Action action)
    {
        if (button != null)
        {
            map[button] = action;
        }
    }

    /// <summary>Today's sign-in, after a rewarded video.</summary>
    private static void DailySignQianDaoEvent(ChipMainUIView view)
    {
        UISound.Play(AudioId.Button);
        ActivityVideo.Show("chip_daily", () => view.Handler?.SendPhoneSignMsg());
    }

    /// <summary>One more draw for a rewarded video.</summary>
    private static void MoreChouJiangVideoEvent(ChipMainUIView view)
    {
        UISound.Play(AudioId.Button);
        ActivityVideo.Show("choujiang", () =>
        {
            // Only counts the video and redraws; no draw request goes out here, unlike the video
            // path of the start button.
            view.Lottery?.Model.AddShowVideo();
            view.Refresh();
        });
    }

    /// <summary>The exchange buttons only tell the player what the exchange needs.</summary>
    private static void Tip(ChipMainUIView view, TextDictType text)
    {
        UISound.Play(AudioId.Button);
        var prompt = ManagerMediator.TextDict?.GetString(text) ?? "";
        if (view.Lottery is { } lottery)
        {
            lottery.Rewards.Prompt(prompt);
        }
        else
        {
            UISignalManager.Instance?.ShowPromptSignal.Dispatch(prompt);
        }
    }

    private void Close(ChipMainUIView view)
    {
        UISound.Play(AudioId.Close);
        // A spin's reward is granted by the view's UpdateView when the light stops, so the screen
        // stays open until then.
        if (!view.IsSpinning)
        {
            Signals.CloseUISignal.Dispatch(view.UIName);
        }

        var main = MainLogicSignalManager.Instance?.ViewSignalManager;
        main?.MainRefreshPhoneRedPointSignal.Dispatch();
        main?.MainRefreshBannerAdSignal.Dispatch(true);
    }

    private static void StartTurntableEvent(ChipMainUIView view)
    {
        if (view.IsSpinning || view.Lottery is not { } lottery || view.Handler is not { } handler)
        {
            return;
        }

        UISound.Play(AudioId.Button);
        var model = lottery.Model;
        // Three cases: draws left send the request at once; no draws and no videos left only
        // prompt; no draws but a video left play it first, and its callback counts the video
        // before it asks for the draw. With 2 draws left, for example, no video is offered.
        if (model.HaveChouJiangTimes > 0)
        {
            handler.SendPhoneDrawMsg();
        }
        else if (!model.IsHaveVideoCount())
        {
            lottery.Rewards.Prompt(ManagerMediator.TextDict?.GetString(TextDictType.PhoneNotLuckNumDes) ?? "");
        }
        else
        {
            ActivityVideo.Show("choujiang", () =>
            {
                model.AddShowVideo();
                handler.SendPhoneDrawMsg();
                view.Refresh();
            });
        }
    }
}
