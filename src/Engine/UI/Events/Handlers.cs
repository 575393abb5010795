/*
 * Defines one interface per UI event and the code that delivers them. A sender passes one of the
 * static delegates of ExecuteEvents; its type argument selects the interface, and so the
 * components that are called. Execute addresses one node, while ExecuteHierarchy first uses
 * GetEventHandler and CanHandle to find the nearest node going up that can take the event.
 * HandlerLists lends Execute its working list, so repeated events need no new one.
 */
namespace Tarnwick.Engine.UI;

/// <summary>Marker of the interfaces through which components receive UI events.</summary>
public interface IEventSystemHandler
{
}

/// <summary>
/// Sent to the element and also to each ancestor newly entered, innermost first, rather than to the
/// nearest handler alone.
/// </summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>
/// Goes to the node recorded at the press, wherever the pointer is by then.
/// </summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>
/// Sent at the press, before any movement, to the node that would take the drag.
/// </summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>
/// This interface decides which node takes a drag; begin and end handlers on a node without it are
/// not reached by the event system's drags.
/// </summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>
/// Looked up from the element under the pointer at release, not from the dragged one.
/// </summary>
public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>
/// Implementing this makes a node selectable by a press on it or on its descendants.
/// </summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}

public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}

/// <summary>The back key (Escape) while the node is selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}

/// <summary>Sends an event to components of a node, or of the nearest node up the hierarchy that has a handler.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="call"/> on every enabled handler of type T on the node; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (target == null || !target.IsAlive)
        {
            return false;
        }

        // The handlers present when the event starts; the list is borrowed (events sent from a handler get their own).
        var handlers = HandlerLists<T>.Take();
        // Works on a list filled up front, so handlers may add or remove components during the
        // loop.
        target.GetComponents(handlers);
        var any = false;
        // A handler may send another event with the same data object; restoring the earlier value
        // gives the outer delivery its CurrentHandler back.
        var previous = data.CurrentHandler;
        try
        {
            for (var i = 0; i < handlers.Count; i++)
            {
                var h = handlers[i];
                // Checked right before each call, so a component disabled by an earlier handler of
                // this event is skipped.
                if (h is Behaviour b && !b.IsActiveAndEnabled)
                {
                    continue;
                }

                // Set before the call, so a handler that throws still counts as present.
                any = true;
                data.CurrentHandler = h as Component;
                try
                {
                    call(h, data);
                }
                catch (Exception e)
                {
                    // A failing handler is logged and the loop goes on; the other handlers and the
                    // caller's remaining steps still run.
                    EngineLog.LogError($"UI event {typeof(T).Name} on \"{target.Name}\" failed");
                    EngineLog.LogException(e);
                }
            }
        }
        finally
        {
            data.CurrentHandler = previous;
            HandlerLists<T>.Give(handlers);
        }

        return any;
    }

    /// <summary>The node itself or its nearest ancestor with an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? node) where T : class, IEventSystemHandler
    {
        // A null node gives null at once, so callers can pass the result of an empty raycast.
        for (var t = node?.Transform; t != null; t = t.Parent)
        {
            if (CanHandle<T>(t.GameObject))
            {
                return t.GameObject;
            }
        }

        return null;
    }

    /// <summary>
    /// Applies the same enabled rule as Execute but stops at the first match and needs no list,
    /// which suits the walk up the hierarchy.
    /// </summary>
    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        var components = go.components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Sends to the nearest handler up the hierarchy; returns the node that handled it, or null.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(root);
        if (target != null)
        {
            // The result is not used: the target is returned even if its handlers failed.
            Execute(target, data, call);
        }

        return target;
    }

    /// <summary>
    /// Kept in static fields so that sending an event creates no delegate. The pointer events cast
    /// the data, so they must be sent with a PointerEventData; a plain BaseEventData makes the cast
    /// throw, which Execute logs as a failed handler.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnter = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExit = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDown = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUp = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClick = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDrag = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> Drag = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDrag = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> Drop = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> Scroll = (h, d) => h.OnScroll((PointerEventData)d);
    /// <summary>
    /// The selection events pass the data on without a cast, so any BaseEventData will do.
    /// </summary>
    public static readonly Action<ISelectHandler, BaseEventData> Select = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<ICancelHandler, BaseEventData> Cancel = (h, d) => h.OnCancel(d);
}

/// <summary>One spare handler list per handler type, lent to an event while it runs.</summary>
internal static class HandlerLists<T>
{
    /// <summary>
    /// Separate for each T and each thread, so no lock is needed. It starts as null on every
    /// thread, which Take allows for.
    /// </summary>
    [ThreadStatic]
    private static List<T>? spare;

    public static List<T> Take()
    {
        var list = spare ?? new List<T>();
        // Marks the list as lent: a nested event of the same type finds no spare and creates its
        // own instead of overwriting the one in use.
        spare = null;
        return list;
    }

    public static void Give(List<T> list)
    {
        // Cleared so that the spare does not keep components alive. After nested events the list
        // given back last replaces the other, so one at most is kept.
        list.Clear();
        spare = list;
    }
}
