/*
 * Connects message box views to their clicks while a mediator is registered. On registration the
 * base attaches the view's click listener and stores the button map from MapButtons, and on
 * removal it drops both. Mediators that override MapButtons end each click with a close signal for
 * the view's UIName. The others keep the null map, because their views wire their own buttons in
 * InitAfterShow.
 */
using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>The mediator base of a message box: listens to its view's clicks while registered.</summary>
public abstract class MessageBoxMediatorBase<TView> : UIBaseUIMediator
    where TView : UIView
{
    [Inject]
    public TView? View { get; set; }

    public override void OnRegister()
    {
        View?.OnClickSignal.AddListener(OnClick);
        // Set before the base call, so that the base registers with the map already in place.
        ViewEventTriggerActions = MapButtons();
        base.OnRegister();
    }

    public override void OnRemove()
    {
        // Mirrors OnRegister: the base is removed while the map is still set, and the map is
        // cleared last.
        base.OnRemove();
        View?.OnClickSignal.RemoveListener(OnClick);
        ViewEventTriggerActions = null;
    }

    /// <summary>The buttons this mediator handles; none in the base.</summary>
    protected virtual Dictionary<EventTriggerListener, Action>? MapButtons() => null;

    /// <summary>
    /// UIName is read when the button is clicked, not when the map is built.
    /// </summary>
    protected Action Close(UIView view) => () => Signals.CloseUISignal.Dispatch(view.UIName);
}

public sealed class MessageBoxUIMediator : MessageBoxMediatorBase<MessageBoxUIView>
{
    protected override Dictionary<EventTriggerListener, Action>? MapButtons()
    {
        var map = new Dictionary<EventTriggerListener, Action>();
        if (View is not { } view)
        {
            return map;
        }

        if (view.LeftButton != null)
        {
            map[view.LeftButton] = () =>
            {
                // The field is read at click time, so the action stored by the view's latest Init
                // runs. The close signal comes second; an action that throws keeps it from being
                // sent.
                view.LeftButtonClickAction?.Invoke();
                Signals.CloseUISignal.Dispatch(view.UIName);
            };
        }

        if (view.RightButton != null)
        {
            map[view.RightButton] = () =>
            {
                view.RightButtonClickAction?.Invoke();
                Signals.CloseUISignal.Dispatch(view.UIName);
            };
        }

        return map;
    }
}

public sealed class MessageBox1UIMediator : MessageBoxMediatorBase<MessageBox1UIView>
{
}

public sealed class MessageBox2UIMediator : MessageBoxMediatorBase<MessageBox2UIView>
{
}

public sealed class MessageBox3UIMediator : MessageBoxMediatorBase<MessageBox3UIView>
{
}

public sealed class MessageTextBoxUIMediator : MessageBoxMediatorBase<MessageTextBoxUIView>
{
    /// <summary>
    /// Without a view or a Quit button the map is empty, not null.
    /// </summary>
    protected override Dictionary<EventTriggerListener, Action>? MapButtons() =>
        View is { Quit: { } quit } view ? new Dictionary<EventTriggerListener, Action> { [quit] = Close(view) } : new Dictionary<EventTriggerListener, Action>();
}

public sealed class MessageBoxBuyUIMediator : MessageBoxMediatorBase<MessageBoxBuyUIView>
{
    protected override Dictionary<EventTriggerListener, Action>? MapButtons() =>
        View is { Quit: { } quit } view ? new Dictionary<EventTriggerListener, Action> { [quit] = Close(view) } : new Dictionary<EventTriggerListener, Action>();
}

public sealed class MessageBoxConnectionUIMediator : MessageBoxMediatorBase<MessageBoxConnectionUIView>
{
}
