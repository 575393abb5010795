using System.Numerics;

namespace Tarnwick.Engine.UI;

public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }

    public bool Used { get; private set; }

    public GameObject? SelectedObject => EventSystem.CurrentSelectedGameObject;

    public void Use() => Used = true;

    /// <summary>The component the event is being delivered to right now (null between deliveries).</summary>
    public Component? CurrentHandler { get; internal set; }

    internal void Reset() => Used = false;
}

public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>One UI element under a point, as the raycast found it.</summary>
public readonly record struct RaycastResult(GameObject GameObject, Graphic? Graphic, int Depth, int SortingLayer, int SortingOrder, Vector2 ScreenPosition)
{
    public bool IsValid => GameObject != null;
}

/// <summary>The state of one pointer (the mouse, or the one touch) as the event system tracks it.</summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    public int PointerId { get; set; }

    public PointerButton Button { get; set; }

    /// <summary>Touches on the screen in the frame of the event (the mouse counts as one while it is in the window).</summary>
    public int TouchCount { get; set; }

    /// <summary>Screen position (design pixels, y up).</summary>
    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>When the current press began (real time since start-up, seconds).</summary>
    public double PressTime { get; set; }

    public Vector2 ScrollDelta { get; set; }

    /// <summary>Real time of the last click, and the clicks counted in a row.</summary>
    public double ClickTime { get; set; }

    public int ClickCount { get; set; }

    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object the pointer is over (the one that got the enter event).</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (its down handler), or null.</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object under the pointer at the press, whatever handled it.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The object that would receive the press's click (even when the down went elsewhere).</summary>
    public GameObject? PointerClick { get; set; }

    /// <summary>The object that takes drag events of this press.</summary>
    public GameObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The objects the pointer is inside of, innermost first.</summary>
    public List<GameObject> Hovered { get; } = new();

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;

    /// <summary>The camera that sees what the pointer is over (null for the overlay).</summary>
    public Camera? EnterEventCamera { get; set; }

    public Camera? PressEventCamera { get; set; }

    public override string ToString() =>
        $"pointer {PointerId} at {Position} press={PointerPress?.Name} drag={PointerDrag?.Name} dragging={Dragging}";
}
