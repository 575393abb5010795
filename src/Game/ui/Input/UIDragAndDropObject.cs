/*
 * Lets items be dragged onto one another: a copy of a node follows the pointer, and the target
 * item receives both indexes. Init hands over the panel, sprites and callbacks; a drag then runs
 * through OnBeginDrag and OnDrag on the source, OnDrop on the target and OnEndDrag on the source.
 * The dragged item and the refusal flag are static, so one drag is tracked for all items and the
 * target reads the source from there. The drop has to arrive before OnEndDrag, which clears the
 * dragged item.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// An item that drags a copy of its node across a panel and reports the drop onto another item by index. The item
/// under way is known between drag begin and drag end only; a drag the item's test refuses drops nothing.
/// </summary>
public class UIDragAndDropObject : EventTriggerListener
{
    private const float _dragScale = 1.0f;

    private static UIDragAndDropObject? _draggingObject;

    // Whether the drag under way was refused by its test (it moves nothing and drops nothing).
    private static bool s_IsRefused;

    public int Index;

    [JsonIgnore]
    private RectTransform? _panelRectTransform;

    [JsonIgnore]
    private Image? _background;

    [JsonIgnore]
    private SpriteId _enterSpriteId = (SpriteId)(-1);

    [JsonIgnore]
    private SpriteId _exitSpriteId = (SpriteId)(-1);

    [JsonIgnore]
    private GameObject? _dragGO;

    [JsonIgnore]
    private Action<int, PointerEventData>? _beginDragAction;

    [JsonIgnore]
    private Action<int, PointerEventData>? _dragAction;

    [JsonIgnore]
    private Action<int, PointerEventData>? _endDragAction;

    [JsonIgnore]
    private Action<int, int>? _dragAndDropAction;

    [JsonIgnore]
    private Func<int, bool>? _isDragAndDropFunc;

    public bool isShowDragGo;

    /// <summary>
    /// The copy made for the current drag, created in OnBeginDrag and destroyed in OnEndDrag; null
    /// when there is no node to copy.
    /// </summary>
    [JsonIgnore]
    private GameObject? _draggingGO;

    public Vector2 StartPosition { get; private set; }

    public Vector2 DragOffset { get; private set; }

    /// <summary>The item whose drag is under way; none between drags.</summary>
    public static UIDragAndDropObject? DraggingObject => _draggingObject;

    public void Init(int index, RectTransform? draggingPanelRectTransform, Image? background, SpriteId enterSpriteId, SpriteId exitSpriteId, GameObject? dragGO,
        Action<int, int>? dragAndDropAction, Func<int, bool>? isDragAndDropFunc, Action<int, PointerEventData>? beginDragAction,
        Action<int, PointerEventData>? dragAction, Action<int, PointerEventData>? endDragAction, bool isShowDrag)
    {
        Index = index;
        _panelRectTransform = draggingPanelRectTransform;
        _background = background;
        _enterSpriteId = enterSpriteId;
        _exitSpriteId = exitSpriteId;
        _dragGO = dragGO;
        _dragAndDropAction = dragAndDropAction;
        _isDragAndDropFunc = isDragAndDropFunc;
        _beginDragAction = beginDragAction;
        _dragAction = dragAction;
        _endDragAction = endDragAction;
        isShowDragGo = isShowDrag;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        // Without a press no item is recorded, so the later drag, drop and end events find no drag
        // to act on.
        if (!IsPress())
        {
            return;
        }

        StartPosition = eventData.Position;
        base.OnBeginDrag(eventData);
        _draggingObject = this;
        // The item is recorded even when refused, so OnEndDrag still finds it, runs the end action
        // and clears it; OnDrag and OnDrop test the flag. Without a test function the drag is
        // allowed.
        s_IsRefused = _isDragAndDropFunc != null && !_isDragAndDropFunc(Index);
        if (s_IsRefused)
        {
            return;
        }

        _beginDragAction?.Invoke(Index, eventData);
        if (_dragGO != null && _dragGO.IsAlive)
        {
            // Copied before the source node's active state changes, so hiding the source does not
            // hide the copy.
            _draggingGO = SceneObjectHelper.Instantiate(_dragGO, _panelRectTransform);
            if (_draggingGO != null)
            {
                _draggingGO.Transform.LocalScale = Vector3.One * _dragScale;
                SceneObjectHelper.SetLayer(_draggingGO, 5, true);
            }

            SceneObjectHelper.SetActiveSilent(_dragGO, isShowDragGo);
        }
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (!IsPress())
        {
            return;
        }

        // Kept current for a refused drag too. From (100, 200) to (130, 190) it is (30, -10).
        DragOffset = eventData.Position - StartPosition;
        if (_draggingObject == null || s_IsRefused)
        {
            return;
        }

        _dragAction?.Invoke(Index, eventData);
        base.OnDrag(eventData);
        SetDraggedPosition(eventData);
    }

    public void SetDraggedPosition(PointerEventData eventData)
    {
        var dragging = _draggingObject;
        if (dragging?._draggingGO is not { IsAlive: true } copy || dragging._panelRectTransform is not { } panel ||
            !panel.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        // The pointer is a point in the panel's own space; the panel's matrix turns it into a
        // world position, so the copy follows a moved, scaled or rotated panel.
        copy.Transform.Position = Vector3.Transform(new Vector3(local, 0f), panel.LocalToWorldMatrix);
        copy.Transform.Rotation = panel.Rotation;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        // No press test here: the copy has to go and the shared state has to be cleared even when
        // the touch is already up.
        base.OnEndDrag(eventData);
        if (_draggingObject is not { } dragging)
        {
            return;
        }

        _endDragAction?.Invoke(dragging.Index, eventData);
        if (dragging._draggingGO != null)
        {
            dragging._draggingGO.Transform.SetParent(null);
            SceneObjectHelper.Destroy(dragging._draggingGO);
        }

        dragging._draggingGO = null;
        if (dragging._dragGO != null)
        {
            SceneObjectHelper.SetActiveSilent(dragging._dragGO, true);
        }

        // Cleared at every end (a drag without a copy node too): a later drop must not report a stale index.
        _draggingObject = null;
        if (_background != null)
        {
            RSpriteLoader.SetSprite(_background, _exitSpriteId, false, null);
        }
    }

    public override void OnDrop(PointerEventData eventData)
    {
        base.OnDrop(eventData);
        if (_draggingObject is not { } dragging || s_IsRefused)
        {
            return;
        }

        // Runs on the target and uses the target's own action: item 2 dropped on item 5 calls it
        // with (2, 5).
        _dragAndDropAction?.Invoke(dragging.Index, Index);
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        // The base handler is not called, so OnEnterDelegate is not invoked here. A sprite id the
        // enum does not define leaves the background unchanged.
        if (_background != null && Enum.IsDefined(_enterSpriteId))
        {
            RSpriteLoader.SetSprite(_background, _enterSpriteId, false, null);
        }
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        if (_background != null && Enum.IsDefined(_exitSpriteId))
        {
            RSpriteLoader.SetSprite(_background, _exitSpriteId, false, null);
        }
    }

    /// <summary>
    /// Without an input device exactly one touch counts as a press, so zero or two touches give
    /// false.
    /// </summary>
    private static bool IsPress() => EngineSDKManager.Existing?.InputDevice is { } device ? device.IsPress() : Input.TouchCount == 1;
}
