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

            if (view.ShiPinVideo != null)
            {
                map[view.ShiPinVideo] = () =>
                {
                    UISound.Play(AudioId.Button);
                    ActivityVideo.Show("choujiang", () =>
                    {
                        view.Lottery?.Model.AddShowVideo();
                        view.Refresh();
                    });
                };
            }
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

    private void Close(ChipMainUIView view)
    {
        UISound.Play(AudioId.Close);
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
