using com.brenmoor.MainLogic;
using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>
/// The base of the entry pop-ups' mediators: registers the pop-up's click map and routes the view's clicks to
/// it; removes both on remove.
/// </summary>
public abstract class PopupMediator<TView> : MainLogicBaseUIMediator
    where TView : UIView
{
    [Inject]
    public TView? View { get; set; }

    public override void OnRegister()
    {
        ViewEventTriggerActions = View is { } view ? MapButtons(view) : new Dictionary<EventTriggerListener, Action>();
        View?.OnClickSignal.AddListener(OnClick);
        base.OnRegister();
    }

    public override void OnRemove()
    {
        base.OnRemove();
        View?.OnClickSignal.RemoveListener(OnClick);
        ViewEventTriggerActions = null;
    }

    protected abstract Dictionary<EventTriggerListener, Action> MapButtons(TView view);

    protected static void Map(Dictionary<EventTriggerListener, Action> map, EventTriggerListener? listener, Action action)
    {
        if (listener != null)
        {
            map[listener] = action;
        }
    }

    /// <summary>Closes a pop-up through the UI request.</summary>
    public static void Close(UIDefine.Name name) => UISignalManager.Instance?.CloseUISignal.Dispatch(name);
}

/// <summary>The rewarded-video step the item and stamina offers share: show a ready video, or ask for one to load.</summary>
public static class RewardVideo
{
    public static void Watch(Action success, Action? failure)
    {
        if (IdiomSDKManager.isVideoReady())
        {
            IdiomSDKManager.showVideo(success, failure);
        }
        else
        {
            IdiomSDKManager.loadVideo();
        }
    }
}
