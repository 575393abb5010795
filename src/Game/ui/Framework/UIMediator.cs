using System.Text.Json.Serialization;
using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>The clicked pointer listener; each view and each auto-bound widget owns one.</summary>
public sealed class ClickSignal : Signal<EventTriggerListener?>
{
}

/// <summary>
/// The base of every screen's mediator: a map from the view's buttons to actions. A concrete mediator listens to
/// its view's click signal, fills the maps and then calls this <see cref="OnRegister"/>; its
/// <see cref="OnRemove"/> undoes both (it may run more than once).
/// </summary>
public abstract class UIMediator : MediatorBase
{
    [JsonIgnore]
    public Dictionary<EventTriggerListener, Action>? ViewEventTriggerActions;

    /// <summary>Rows of like buttons: each listener of an array runs the action with its index.</summary>
    [JsonIgnore]
    public Dictionary<EventTriggerListener[], Action<int>>? ArrayViewEventTriggerActions;

    public override void OnRegister()
    {
        if (ArrayViewEventTriggerActions == null)
        {
            return;
        }

        if (ViewEventTriggerActions == null)
        {
            LogManager.LogError("ViewEventTriggerActions is null\n",
                "1、base.OnRegister() 调用在 ViewEventTriggerActions  和 ArrayViewEventTriggerActions 实例化之后\n",
                "2、如果只实例化 ArrayViewEventTriggerActions ，请也实例化ViewEventTriggerActions");
            return;
        }

        foreach (var (listeners, action) in ArrayViewEventTriggerActions)
        {
            for (var i = 0; i < listeners.Length; i++)
            {
                var index = i;
                if (listeners[i] != null)
                {
                    ViewEventTriggerActions[listeners[i]] = () => action(index);
                }
            }
        }
    }

    /// <summary>Runs the action mapped to the clicked listener, if any.</summary>
    public virtual void OnClick(EventTriggerListener? listener)
    {
        if (listener != null && ViewEventTriggerActions != null && ViewEventTriggerActions.TryGetValue(listener, out var action))
        {
            action?.Invoke();
        }
    }

    /// <summary>Removes the mediator, then destroys its (the view's) scene object.</summary>
    public virtual void CloseUI()
    {
        OnRemove();
        SceneObjectHelper.Destroy(GameObject);
    }

    protected override void OnDestroy() => OnDestroyed();

    /// <summary>The component's destruction step: the mediator is removed.</summary>
    public virtual void OnDestroyed() => OnRemove();
}
