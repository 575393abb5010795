using System.Text.Json.Serialization;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// The pointer-event component of a UI node: turns the toolkit's pointer events into delegate calls, accepts a
/// click only when it is a short, still release of a single touch, and hands drags it does not handle itself to
/// the scroll list under the pointer.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    public delegate void PointerDelegate(GameObject go, PointerEventData eventData);

    public delegate void BaseDelegate(GameObject go, BaseEventData eventData);

    private const float DefaultClickTime = 0.3f;
    private const float DefaultClickDistance = 20f;
    private const float DefaultClickInterval = 0.1f;

    private static readonly List<RaycastResult> s_RaycastResults = new();
    private static double s_lastAcceptedClick = double.NegativeInfinity;
    private static EngineCore? s_clickEngine;

    /// <summary>Called on an accepted click while at most one touch is on the screen.</summary>
    [JsonIgnore]
    public PointerDelegate? OnClickDelegate;

    /// <summary>Called on every accepted click, whatever the touch count.</summary>
    [JsonIgnore]
    public PointerDelegate? OnMorePointClickDelegate;

    [JsonIgnore]
    public PointerDelegate? OnEnterDelegate;

    [JsonIgnore]
    public PointerDelegate? OnExitDelegate;

    [JsonIgnore]
    public PointerDelegate? OnDownDelegate;

    [JsonIgnore]
    public PointerDelegate? OnUpDelegate;

    [JsonIgnore]
    public PointerDelegate? OnDragDelegate;

    [JsonIgnore]
    public PointerDelegate? OnBeginDragDelegate;

    [JsonIgnore]
    public PointerDelegate? OnInitializePotentialDragDelegate;

    [JsonIgnore]
    public PointerDelegate? OnEndDragDelegate;

    [JsonIgnore]
    public BaseDelegate? OnSelectDelegate;

    [JsonIgnore]
    public BaseDelegate? OnUpdateSelectDelegate;

    /// <summary>
    /// A click test that replaces the input device's. Without one, the running input device decides; without a
    /// device the listener applies the same rule itself (press shorter than the client configuration's click
    /// time, moved less than its squared distance, more than its minimum interval after the previous accepted click).
    /// </summary>
    public static Func<PointerEventData, bool>? ClickFilter { get; set; }

    /// <summary>The number of touches on the screen (the mouse is one touch).</summary>
    public static Func<int>? TouchCountSource { get; set; }

    /// <summary>The scroll content that last received a forwarded drag event.</summary>
    public static ScrollRect? s_LastUIScrollViewContent { get; private set; }

    /// <summary>The node's listener, added when missing.</summary>
    public static EventTriggerListener? Get(GameObject? go) => SceneObjectHelper.TouchComponent<EventTriggerListener>(go);

    public static EventTriggerListener? Get(Transform? transform) => Get(transform?.GameObject);

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!IsClicked(eventData))
        {
            return;
        }

        if (TouchCount() <= 1)
        {
            OnClickDelegate?.Invoke(GameObject, eventData);
        }

        OnMorePointClickDelegate?.Invoke(GameObject, eventData);
    }

    public override void OnPointerDown(PointerEventData eventData) => OnDownDelegate?.Invoke(GameObject, eventData);

    public override void OnPointerUp(PointerEventData eventData) => OnUpDelegate?.Invoke(GameObject, eventData);

    public override void OnPointerEnter(PointerEventData eventData) => OnEnterDelegate?.Invoke(GameObject, eventData);

    public override void OnPointerExit(PointerEventData eventData) => OnExitDelegate?.Invoke(GameObject, eventData);

    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (OnInitializePotentialDragDelegate != null)
        {
            OnInitializePotentialDragDelegate(GameObject, eventData);
            return;
        }

        RaycastToUIScrollViewContent(eventData, static (s, e) => s.OnInitializePotentialDrag(e), false);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (IsClicked(eventData, record: false))
        {
            return;
        }

        if (OnBeginDragDelegate != null)
        {
            OnBeginDragDelegate(GameObject, eventData);
            return;
        }

        RaycastToUIScrollViewContent(eventData, static (s, e) => s.OnBeginDrag(e), false);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (IsClicked(eventData, record: false))
        {
            return;
        }

        if (OnDragDelegate != null)
        {
            OnDragDelegate(GameObject, eventData);
            return;
        }

        RaycastToUIScrollViewContent(eventData, static (s, e) => s.OnDrag(e), false);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (OnEndDragDelegate != null)
        {
            OnEndDragDelegate(GameObject, eventData);
            return;
        }

        RaycastToUIScrollViewContent(eventData, static (s, e) => s.OnEndDrag(e), true);
    }

    public override void OnSelect(BaseEventData eventData) => OnSelectDelegate?.Invoke(GameObject, eventData);

    public override void OnUpdateSelected(BaseEventData eventData) => OnUpdateSelectDelegate?.Invoke(GameObject, eventData);

    /// <summary>
    /// Hands a drag event to the scroll area of the list content of this node, else of the first node under the
    /// pointer inside one, else (when forced) to the content that last received one; otherwise the event is dropped.
    /// </summary>
    public void RaycastToUIScrollViewContent(PointerEventData eventData, Action<ScrollRect, PointerEventData> onRaycast, bool isFocrceProcess)
    {
        // The scroll area of a list content: on this node, else of the first node under the pointer.
        var content = GameObject.GetComponent<UIScrollViewContent>()?.ScrollRect;
        if (content == null)
        {
            s_RaycastResults.Clear();
            eventData.EventSystem.RaycastAll(eventData.Position, s_RaycastResults);
            foreach (var result in s_RaycastResults)
            {
                if (result.GameObject is not { IsAlive: true } node)
                {
                    continue;
                }

                content = node.GetComponentInParent<UIScrollViewContent>()?.ScrollRect;
                break;
            }

            s_RaycastResults.Clear();
        }

        if (content == null)
        {
            if (!isFocrceProcess || s_LastUIScrollViewContent is not { IsAlive: true } last)
            {
                return;
            }

            content = last;
        }

        s_LastUIScrollViewContent = content;
        onRaycast(content, eventData);
    }

    private static int TouchCount() => TouchCountSource?.Invoke() ?? Math.Max(1, Input.TouchCount);

    /// <summary>Whether the release of this press counts as a click (a drag during an accepted click is ignored too).</summary>
    private static bool IsClicked(PointerEventData eventData, bool record = true)
    {
        if (ClickFilter != null)
        {
            return ClickFilter(eventData);
        }

        if (EngineCore.Current != null && GameObject.FindObjectOfType<InputDevice>() is { IsAlive: true } device)
        {
            return device.IsClicked();
        }

        if (!record)
        {
            // Drag events arrive while the touch is down: no release, so no click.
            return false;
        }

        var engine = EngineCore.Current;
        if (!ReferenceEquals(engine, s_clickEngine))
        {
            s_clickEngine = engine;
            s_lastAcceptedClick = double.NegativeInfinity;
        }

        var config = DataManager.Current?.ConfigManager.ClientConfig;
        var clickTime = config is { ClickSwipeTimeSensitivity: > 0 } ? config.ClickSwipeTimeSensitivity : DefaultClickTime;
        var distance = config is { ClickSwipeDistanceSensitivity: > 0 } ? config.ClickSwipeDistanceSensitivity : DefaultClickDistance;
        var interval = config is { MinClickInterval: > 0 } ? config.MinClickInterval : DefaultClickInterval;
        var now = engine?.Time.RealtimeSinceStartup ?? 0d;
        if (TouchCount() > 1 ||
            now - eventData.ClickTime >= clickTime ||
            (eventData.Position - eventData.PressPosition).LengthSquared() >= distance ||
            now - s_lastAcceptedClick <= interval)
        {
            return false;
        }

        s_lastAcceptedClick = now;
        return true;
    }
}
