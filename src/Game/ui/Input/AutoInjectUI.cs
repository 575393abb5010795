using System.Text.Json.Serialization;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// The base of reusable widget components: their fields are bound to nodes of their template, and the clicks of
/// their bound buttons arrive as one click signal mapped to actions.
/// </summary>
public class AutoInjectUI : Behaviour, IAutoInjectUI
{
    [JsonIgnore]
    public ClickSignal OnClickSignal { get; } = new();

    /// <summary>Button to action; null until <see cref="OnRegister"/>, null again after <see cref="OnRemove"/>.</summary>
    [JsonIgnore]
    public Dictionary<EventTriggerListener, Action?>? ViewEventTriggerActions;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>
    /// The node's widget of exactly <paramref name="type"/>: a widget of a derived type is replaced by a freshly
    /// bound one of that type; a kept widget is only registered again.
    /// </summary>
    public static AutoInjectUI? TouchAutoInjectUI(GameObject? node, Type type)
    {
        if (node == null)
        {
            LogManager.LogError("Can't touch component of a null game object!!!");
            return null;
        }

        var existing = node.GetComponent(type) as AutoInjectUI;
        AutoInjectUI result;
        if (existing != null && existing.GetType() == type)
        {
            result = existing;
        }
        else
        {
            if (existing != null)
            {
                SceneObjectHelper.RemoveComponent(node, existing.GetType());
            }

            result = (AutoInjectUI)node.AddComponent(type)!;
            AutoUIInjectFactory.Instance!.GetUIInject(result);
        }

        result.OnRemove();
        result.OnRegister();
        return result;
    }

    public static T? TouchAutoInjectUI<T>(GameObject? node)
        where T : AutoInjectUI => TouchAutoInjectUI(node, typeof(T)) as T;

    public virtual void OnRegister()
    {
        OnClickSignal.AddListener(OnClick);
        ViewEventTriggerActions = new Dictionary<EventTriggerListener, Action?>();
    }

    public virtual void OnRemove()
    {
        OnClickSignal.RemoveListener(OnClick);
        ViewEventTriggerActions = null;
    }

    /// <summary>The click routing of bound listeners: dispatches the click signal with the node's listener.</summary>
    public virtual void OnClick(GameObject go, PointerEventData eventData) =>
        OnClickSignal.Dispatch(eventData.CurrentHandler as EventTriggerListener ?? go.GetComponent<EventTriggerListener>());

    public virtual void OnClick(EventTriggerListener? listener)
    {
        if (listener != null && ViewEventTriggerActions != null && ViewEventTriggerActions.TryGetValue(listener, out var action))
        {
            action?.Invoke();
        }
    }
}
