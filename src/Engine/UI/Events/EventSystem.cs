/*
 * Process makes one pass over the pointer: it refreshes the shared PointerEventData from the
 * input, looks up the element under the pointer, then handles hover changes, press, drag, release
 * and scroll in that order, and last the events of the selected object. The press step records on
 * the pointer data which objects take the press, the click and the drag; the drag and release
 * steps act on those fields, and the release clears them. The selection is separate state with its
 * own event data. EventTrigger is a ready-made receiver whose empty methods are there to override.
 */
using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>
/// Turns the frame's pointer input into UI events: the mouse is the one touch (button 0), its
/// position is raycast against the UI (topmost first) in the frame's pointer-event phase, and the
/// elements under it get enter/exit, down, up, click, potential drag, begin drag, drag, end drag,
/// drop and scroll. A drag starts once the pointer has moved <see cref="PixelDragThreshold"/>
/// pixels from the press; from then on the press gives no click. A release away from the
/// pressed element gives no click either. The selected element gets its per-frame update and the
/// back key (Escape) as a cancel.
/// </summary>
public class EventSystem : Behaviour
{
    /// <summary>
    /// UISystem.Version at the last lookup. It starts at -1 because Version starts at 0 and only
    /// goes up, so the first comparison differs.
    /// </summary>
    private int raycastVersion = -1;
    private BaseEventData? selectionData;
    private PointerEventData? pointer;
    private GameObject? selected;
    /// <summary>
    /// True while deselect and select handlers run; it stops them from changing the selection again
    /// from inside.
    /// </summary>
    private bool selecting;
    private Vector2 lastPosition;
    /// <summary>
    /// False until a position has been read, and again after a disable, so the next pass reports a
    /// zero Delta instead of a jump from an old position.
    /// </summary>
    private bool hasLastPosition;

    /// <summary>The event system of the current engine.</summary>
    public static EventSystem? Current => UISystem.Current?.EventSystem;

    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Seconds within which a second click on the same element counts as a double click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>
    /// A selected object that has died reads as null here, although the field still holds it.
    /// </summary>
    public GameObject? CurrentSelectedGameObject => selected != null && selected.IsAlive ? selected : null;

    /// <summary>The pointer's state (created on first use).</summary>
    public PointerEventData Pointer => pointer ??= new PointerEventData(this);

    /// <summary>Whether the pointer is over a UI element that takes raycasts.</summary>
    public bool IsPointerOverGameObject() => Pointer.PointerEnter != null;

    public List<RaycastResult> RaycastAll(Vector2 screenPoint, List<RaycastResult>? results = null) =>
        UISystem.For(Engine).RaycastAll(screenPoint, results);

    public void SetSelectedGameObject(GameObject? go)
    {
        // Handlers called below may call this method themselves. A nested change would leave the
        // outer one sending events for a selection that is already out of date.
        if (selecting)
        {
            EngineLog.LogWarning("SetSelectedGameObject while a selection is being made: ignored");
            return;
        }

        if (go == CurrentSelectedGameObject)
        {
            return;
        }

        selecting = true;
        try
        {
            // Both events share one data object, so Use called in a deselect handler is still
            // visible to the select handlers.
            var data = selectionData ??= new BaseEventData(this);
            data.Reset();
            // The old object is told before the field changes: deselect handlers still read it as
            // the current selection, while select handlers already read the new one. Either may be
            // null, which Execute ignores.
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.Deselect);
            selected = go;
            ExecuteEvents.Execute(go, data, ExecuteEvents.Select);
        }
        finally
        {
            selecting = false;
        }
    }

    /// <summary>
    /// The system enabled last becomes the current one and is the one processed; when it is
    /// removed, the one enabled before it takes over again.
    /// </summary>
    protected internal override void OnEnable() => UISystem.For(Engine).AddEventSystem(this);

    protected internal override void OnDisable()
    {
        UISystem.For(Engine).RemoveEventSystem(this);
        if (pointer != null)
        {
            // Leave the element the pointer was over, and end a drag in progress.
            if (pointer.PointerDrag != null && pointer.Dragging)
            {
                ExecuteEvents.Execute(pointer.PointerDrag, pointer, ExecuteEvents.EndDrag);
            }

            // The pressed element gets its up event but no click, as the press was cut short.
            // Execute ignores a null target.
            ExecuteEvents.Execute(pointer.PointerPress, pointer, ExecuteEvents.PointerUp);
            HandleEnterExit(pointer, null);
            // Dropped only after the events above, which still need its fields. The Pointer
            // property makes a fresh one on the next use.
            pointer = null;
        }

        hasLastPosition = false;
    }

    /// <summary>One step of event processing (the UI system calls it in the pointer-event phase).</summary>
    internal void Process()
    {
        var input = Engine.Input;
        var p = Pointer;
        var pos = input.MousePosition;
        p.Reset();
        // The first pass counts as a move, so it looks up the element even if the mouse stands
        // still.
        var moved = !hasLastPosition || pos != lastPosition;
        p.Delta = hasLastPosition ? pos - lastPosition : Vector2.Zero;
        lastPosition = pos;
        hasLastPosition = true;
        p.Position = pos;
        p.ScrollDelta = input.ScrollDelta;
        p.Button = PointerButton.Left;
        p.TouchCount = input.TouchCount;

        var pressed = input.GetMouseButtonDown(0);
        var released = input.GetMouseButtonUp(0);

        // What is under the pointer is looked up only when the pointer moved or something happened
        // to it (or to the element it was over); a still pointer keeps its element.
        var ui = UISystem.For(Engine);
        var last = p.PointerCurrentRaycast;
        // Catches an element that was disabled or stopped taking raycasts under a still pointer,
        // so that the next one below can take its place.
        var lastGone = last.Graphic != null && (!last.Graphic.IsActiveAndEnabled || !last.Graphic.RaycastTarget);
        if (moved || pressed || released || p.IsScrolling || lastGone || ui.Version != raycastVersion)
        {
            // Read before UpdateLayout on purpose: if the layout pass itself raises Version, the
            // next frame sees a difference and looks again.
            raycastVersion = ui.Version;
            ui.UpdateLayout();
            ui.RaycastTop(pos, out var found);
            // With no hit this is the default result, whose GameObject is null; the hover step
            // then exits everything.
            p.PointerCurrentRaycast = found;
            p.EnterEventCamera = found.Graphic != null ? CameraOf(found.Graphic) : null;
        }

        var hit = p.PointerCurrentRaycast;
        var current = hit.GameObject;

        // Hover goes first, so an element gets its enter event before the down event of the same
        // frame.
        HandleEnterExit(p, current);
        if (pressed)
        {
            ProcessPress(p, current, hit);
        }

        // The released case is included so that movement in the release frame still reaches the
        // drag before ProcessRelease ends it. A press and release in one frame also run in the
        // right order.
        if (p.PointerDrag != null && (input.GetMouseButton(0) || released))
        {
            ProcessDrag(p);
        }

        if (released)
        {
            ProcessRelease(p, current);
        }

        if (p.IsScrolling && current != null)
        {
            ExecuteEvents.ExecuteHierarchy(current, p, ExecuteEvents.Scroll);
        }

        var sel = CurrentSelectedGameObject;
        if (sel != null)
        {
            var data = selectionData ??= new BaseEventData(this);
            data.Reset();
            if (input.BackKeyDown)
            {
                ExecuteEvents.Execute(sel, data, ExecuteEvents.Cancel);
            }

            // The selection is read again because a cancel handler may have changed or cleared it.
            // The data is not reset in between, so a Use made by the cancel handler is still set
            // here.
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.UpdateSelected);
        }
    }

    private static Camera? CameraOf(Graphic g) => g.Canvas?.EffectiveCamera;

    private void ProcessPress(PointerEventData p, GameObject? current, RaycastResult hit)
    {
        p.EligibleForClick = true;
        // The movement that brought the pointer here belongs to no drag; with a zero Delta,
        // ProcessDrag starts nothing in the press frame.
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        // Set again for each press, before InitializePotentialDrag, whose handlers can turn it off
        // to make any movement start the drag.
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = hit;
        p.PressEventCamera = p.EnterEventCamera;

        // The selection goes to the nearest ancestor that takes select events. A press on empty
        // space, or on elements without such an ancestor, finds null and so clears the selection.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (selectHandler != CurrentSelectedGameObject)
        {
            SetSelectedGameObject(selectHandler);
        }

        var newPressed = ExecuteEvents.ExecuteHierarchy(current, p, ExecuteEvents.PointerDown);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        // Without a down handler, the node that would take the click counts as pressed, so it
        // still gets the up event.
        newPressed ??= click;

        var now = Engine.Time.RealtimeSinceStartup;
        if (newPressed != null && newPressed == p.PointerPress && now - p.ClickTime < MultiClickTime)
        {
            p.ClickCount++;
        }
        else
        {
            p.ClickCount = 1;
        }

        p.ClickTime = now;
        p.PressTime = now;
        p.PointerPress = newPressed;
        p.RawPointerPress = current;
        p.PointerClick = click;
        // Looked up apart from the press: a button inside a scrolling list can take the press
        // while the list takes the drag.
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (p.PointerDrag != null)
        {
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDrag);
        }
    }

    private void ProcessDrag(PointerEventData p)
    {
        // Begin and drag events need movement in this frame; a pointer held still sends none.
        var moving = p.IsPointerMoving;
        if (!p.Dragging && moving && ShouldStartDrag(p))
        {
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDrag);
            // Set after the call, so begin-drag handlers still see Dragging as false.
            p.Dragging = true;
        }

        // PointerDrag is checked again because a begin-drag handler can clear it, which stops the
        // drag events.
        if (p.Dragging && moving && p.PointerDrag != null)
        {
            if (p.PointerPress != null && p.PointerPress != p.PointerDrag)
            {
                // The drag takes over: the pressed element is released without a click.
                ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
                // Clearing PointerPress keeps the release from sending a second up event to the
                // same element.
                p.EligibleForClick = false;
                p.PointerPress = null;
                p.RawPointerPress = null;
            }

            // Also needed when one node takes both press and drag, where the block above is
            // skipped.
            p.EligibleForClick = false;
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.Drag);
        }
    }

    /// <summary>
    /// Compares squares to avoid a root. With a threshold of 10, a move of (6, 8) gives 36 + 64 =
    /// 100 and starts the drag; (6, 7) gives 85 and does not.
    /// </summary>
    private bool ShouldStartDrag(PointerEventData p) =>
        !p.UseDragThreshold || (p.PressPosition - p.Position).LengthSquared() >= (float)PixelDragThreshold * PixelDragThreshold;

    private void ProcessRelease(PointerEventData p, GameObject? current)
    {
        ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
        var upHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        // A click needs the same click handler under the pointer at press and release. The pointer
        // may move between children of one button, since both lead up to that button.
        if (p.PointerClick != null && p.PointerClick == upHandler && p.EligibleForClick)
        {
            ExecuteEvents.Execute(p.PointerClick, p, ExecuteEvents.PointerClick);
        }
        else if (p.PointerDrag != null && p.Dragging && current != null)
        {
            // The drop comes before the end of the drag, so the drop handler can still read the
            // dragged object from PointerDrag.
            ExecuteEvents.ExecuteHierarchy(current, p, ExecuteEvents.Drop);
        }

        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerClick = null;
        if (p.PointerDrag != null && p.Dragging)
        {
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDrag);
        }

        p.Dragging = false;
        p.PointerDrag = null;
    }

    private static void HandleEnterExit(PointerEventData p, GameObject? newEnter)
    {
        // With nothing to move to, or no living element to walk up from, the Hovered list is the
        // only record of who was entered, so its nodes get the exit events. The copy keeps the
        // loop valid if a handler changes the list.
        if (newEnter == null || p.PointerEnter == null || !p.PointerEnter.IsAlive)
        {
            foreach (var h in p.Hovered.ToArray())
            {
                ExecuteEvents.Execute(h, p, ExecuteEvents.PointerExit);
            }

            p.Hovered.Clear();
            if (newEnter == null)
            {
                p.PointerEnter = null;
                return;
            }
        }

        if (p.PointerEnter == newEnter && newEnter.IsAlive)
        {
            return;
        }

        // Ancestors shared by both elements get neither exit nor enter. Moving from button A to
        // button B in one panel exits A and enters B, while the panel stays hovered.
        var common = CommonRoot(p.PointerEnter, newEnter);
        if (p.PointerEnter != null && p.PointerEnter.IsAlive)
        {
            for (var t = p.PointerEnter.Transform; t != null && t.GameObject != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.GameObject, p, ExecuteEvents.PointerExit);
                p.Hovered.Remove(t.GameObject);
            }
        }

        p.PointerEnter = newEnter;
        for (var t = newEnter.Transform; t != null && t.GameObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, p, ExecuteEvents.PointerEnter);
            if (!p.Hovered.Contains(t.GameObject))
            {
                p.Hovered.Add(t.GameObject);
            }
        }
    }

    /// <summary>
    /// Walks up from a until a node also contains b. Null means nothing is shared, and the callers'
    /// loops then run to the top of the hierarchy.
    /// </summary>
    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null || !a.IsAlive)
        {
            return null;
        }

        for (var t = a.Transform; t != null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t))
            {
                return t.GameObject;
            }
        }

        return null;
    }
}

/// <summary>Receives every pointer and selection event of its node through overridable methods.</summary>
public class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, ICancelHandler
{
    /// <summary>
    /// An enabled trigger counts as a handler even for methods left empty. Events sent up the
    /// hierarchy stop at its node, so handlers on its ancestors do not get them.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
    }

    /// <summary>
    /// Does not imply a click: it also comes when a drag on another node takes over or the event
    /// system is disabled.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    /// <summary>
    /// As this makes the node a drag target, a press on it that moves past the threshold loses its
    /// click.
    /// </summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
    }

    public virtual void OnDrop(PointerEventData eventData)
    {
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
    }

    public virtual void OnCancel(BaseEventData eventData)
    {
    }
}
