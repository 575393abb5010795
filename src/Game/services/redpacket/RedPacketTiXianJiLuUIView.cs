/*
 * Shows the empty cash-out record and lets the player leave it: a tap on Quit raises the view's
 * QuitClicked, which the mediator, subscribed from OnRegister until OnRemove, answers with a sound
 * and a close signal.
 */
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Engine.IoC;

namespace com.brenmoor.SDK.RedPacket;

/// <summary>The empty cash-out record: the server knows no order of this player yet.</summary>
public sealed class RedPacketTiXianJiLuUIView : MainLogicBaseUIView
{
    [AutoUIInject("Panel/Quit")]
    public EventTriggerListener? Quit;

    /// <summary>Quit was tapped; the mediator closes the screen.</summary>
    public event Action? QuitClicked;

    public override void InitAfterShow()
    {
        base.InitAfterShow();
        if (Quit != null)
        {
            // QuitClicked is read at tap time, so the mediator may subscribe before or after this
            // runs.
            Quit.OnClickDelegate = (_, _) => QuitClicked?.Invoke();
        }
    }
}

/// <summary>Closes the empty cash-out record.</summary>
public sealed class RedPacketTiXianJiLuUIMediator : MainLogicBaseUIMediator
{
    [Inject]
    public RedPacketTiXianJiLuUIView? View { get; set; }

    public override void OnRegister()
    {
        ViewEventTriggerActions = new Dictionary<EventTriggerListener, Action>();
        base.OnRegister();
        if (View != null)
        {
            // Removing first keeps one subscription if OnRegister runs again for the same view;
            // removing an absent handler does nothing.
            View.QuitClicked -= Close;
            View.QuitClicked += Close;
        }
    }

    public override void OnRemove()
    {
        if (View != null)
        {
            View.QuitClicked -= Close;
        }

        base.OnRemove();
    }

    private static void Close()
    {
        UISound.Play(AudioId.Close);
        UISignalManager.Instance?.CloseUISignal.Dispatch(UIDefine.Name.RedPacketTiXianJiLu);
    }
}
