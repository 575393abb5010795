using System.Numerics;
using System.Text;

namespace Tarnwick.Engine;

/// <summary>
/// The input snapshot of the current frame, built at the frame's input phase from the raw events of
/// the input sources. Positions: design-resolution pixels, origin bottom left, y up.
/// </summary>
public sealed class InputState
{
    public const int ButtonCount = 5;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] buttonHeld = new bool[ButtonCount];
    private readonly bool[] buttonDown = new bool[ButtonCount];
    private readonly bool[] buttonUp = new bool[ButtonCount];
    private readonly bool[] keyHeld = new bool[KeyCount];
    private readonly bool[] keyDown = new bool[KeyCount];
    private readonly bool[] keyUp = new bool[KeyCount];
    private readonly List<InputEvent> events = new();
    private readonly StringBuilder typed = new();
    private readonly List<IInputSource> sources = new();
    private readonly List<IInputFilter> filters = new();
    private bool edgesSet;

    // The last snapshot came from no events and left no touch: another frame without events would
    // rebuild exactly the same snapshot, so it keeps this one.
    private bool settled;
    private bool touchActive;
    private bool touchEndPending;
    private Touch touch;
    private Vector2 lastTouchPosition;

    public IReadOnlyList<IInputSource> Sources => sources;

    public void AddSource(IInputSource source) => sources.Add(source);

    public void RemoveSource(IInputSource source) => sources.Remove(source);

    /// <summary>
    /// Adds a filter that sees the frame's raw events after every source and before the snapshot is built, and
    /// may take events out (a window over the game that takes all input, as a full-screen advert does).
    /// </summary>
    public void AddFilter(IInputFilter filter)
    {
        if (!filters.Contains(filter))
        {
            filters.Add(filter);
        }
    }

    public void RemoveFilter(IInputFilter filter) => filters.Remove(filter);

    public Vector2 MousePosition { get; private set; }

    /// <summary>Pointer movement this frame.</summary>
    public Vector2 MouseDelta { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string InputString { get; private set; } = "";

    /// <summary>This frame's raw events, in order (the event system may read them).</summary>
    public IReadOnlyList<InputEvent> FrameEvents => events;

    public bool AnyKeyDown { get; private set; }

    public bool GetMouseButton(int button) => (uint)button < ButtonCount && buttonHeld[button];

    public bool GetMouseButtonDown(int button) => (uint)button < ButtonCount && buttonDown[button];

    public bool GetMouseButtonUp(int button) => (uint)button < ButtonCount && buttonUp[button];

    public bool GetKey(Key key) => (uint)key < (uint)KeyCount && keyHeld[(int)key];

    public bool GetKeyDown(Key key) => (uint)key < (uint)KeyCount && keyDown[(int)key];

    public bool GetKeyUp(Key key) => (uint)key < (uint)KeyCount && keyUp[(int)key];

    /// <summary>The back key (Escape) went down this frame.</summary>
    public bool BackKeyDown => GetKeyDown(Key.Escape);

    /// <summary>
    /// The left button seen as one touch: 1 while it is held or in the frame it ends. A held right button adds a
    /// second touch at the pointer, so two-finger gestures can be made with a mouse.
    /// </summary>
    public int TouchCount => touchActive ? (buttonHeld[1] ? 2 : 1) : 0;

    public Touch GetTouch(int index)
    {
        if (index < 0 || index >= TouchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "no such touch");
        }

        return index == 0 ? touch : new Touch(1, MousePosition, Vector2.Zero, TouchPhase.Stationary, 1);
    }

    /// <summary>
    /// A named axis, unsmoothed: "Horizontal" and "Vertical" (arrow keys or A/D and S/W: -1, 0 or 1),
    /// "Mouse X" and "Mouse Y" (this frame's pointer movement in pixels × 0.1), "Mouse ScrollWheel"
    /// (wheel steps × 0.1). An unknown name is logged and reads 0.
    /// </summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            case "Horizontal":
                return (GetKey(Key.Right) || GetKey(Key.D) ? 1f : 0f) - (GetKey(Key.Left) || GetKey(Key.A) ? 1f : 0f);
            case "Vertical":
                return (GetKey(Key.Up) || GetKey(Key.W) ? 1f : 0f) - (GetKey(Key.Down) || GetKey(Key.S) ? 1f : 0f);
            case "Mouse X":
                return MouseDelta.X * 0.1f;
            case "Mouse Y":
                return MouseDelta.Y * 0.1f;
            case "Mouse ScrollWheel":
                return ScrollDelta.Y * 0.1f;
            default:
                if (unknownAxes.Add(name))
                {
                    EngineLog.LogError($"input axis \"{name}\" is not defined");
                }

                return 0f;
        }
    }

    private readonly HashSet<string> unknownAxes = new();

    /// <summary>Reads every source and builds this frame's snapshot.</summary>
    internal void BeginFrame()
    {
        events.Clear();
        foreach (var s in sources)
        {
            try
            {
                s.Poll(events);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }

        foreach (var f in filters)
        {
            try
            {
                f.Filter(events);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }

        Apply(events);
    }

    /// <summary>Builds the snapshot from a given list of events (also used by tests of this class).</summary>
    internal void Apply(List<InputEvent> frameEvents)
    {
        if (settled && frameEvents.Count == 0)
        {
            return;
        }

        if (edgesSet)
        {
            // Only a frame that had presses or releases left any to clear.
            Array.Clear(buttonDown);
            Array.Clear(buttonUp);
            Array.Clear(keyDown);
            Array.Clear(keyUp);
            edgesSet = false;
        }

        typed.Clear();
        AnyKeyDown = false;
        var startPosition = MousePosition;
        var scroll = Vector2.Zero;

        foreach (var e in frameEvents)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    MousePosition = e.Position;
                    break;
                case InputEventKind.PointerButton:
                    MousePosition = e.Position;
                    if ((uint)e.Button >= ButtonCount)
                    {
                        break;
                    }

                    if (e.Pressed && !buttonHeld[e.Button])
                    {
                        buttonHeld[e.Button] = true;
                        buttonDown[e.Button] = true;
                        edgesSet = true;
                    }
                    else if (!e.Pressed && buttonHeld[e.Button])
                    {
                        buttonHeld[e.Button] = false;
                        buttonUp[e.Button] = true;
                        edgesSet = true;
                    }

                    break;
                case InputEventKind.Key:
                    var k = (int)e.Key;
                    if ((uint)k >= (uint)KeyCount || e.Key == Key.None)
                    {
                        break;
                    }

                    if (e.Pressed && !keyHeld[k])
                    {
                        keyHeld[k] = true;
                        keyDown[k] = true;
                        edgesSet = true;
                        AnyKeyDown = true;
                    }
                    else if (!e.Pressed && keyHeld[k])
                    {
                        keyHeld[k] = false;
                        keyUp[k] = true;
                        edgesSet = true;
                    }

                    break;
                case InputEventKind.Text:
                    if (!char.IsControl(e.Character))
                    {
                        typed.Append(e.Character);
                    }

                    break;
                case InputEventKind.Scroll:
                    scroll += e.Position;
                    break;
            }
        }

        MouseDelta = MousePosition - startPosition;
        ScrollDelta = scroll;
        InputString = typed.Length == 0 ? "" : typed.ToString();
        UpdateTouch();
        settled = frameEvents.Count == 0 && !touchActive;
    }

    private void UpdateTouch()
    {
        if (touchEndPending)
        {
            // A press and release inside one frame: the touch began last frame and ends now.
            touchEndPending = false;
            touch = new Touch(0, MousePosition, MousePosition - lastTouchPosition, TouchPhase.Ended, 1);
            lastTouchPosition = MousePosition;
            touchActive = true;
            return;
        }

        if (buttonDown[0])
        {
            touchActive = true;
            touch = new Touch(0, MousePosition, Vector2.Zero, TouchPhase.Began, 1);
            lastTouchPosition = MousePosition;
            touchEndPending = buttonUp[0];
            return;
        }

        if (buttonUp[0])
        {
            touchActive = true;
            touch = new Touch(0, MousePosition, MousePosition - lastTouchPosition, TouchPhase.Ended, 1);
            lastTouchPosition = MousePosition;
            return;
        }

        if (buttonHeld[0])
        {
            var delta = MousePosition - lastTouchPosition;
            touchActive = true;
            touch = new Touch(0, MousePosition, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, 1);
            lastTouchPosition = MousePosition;
            return;
        }

        touchActive = false;
    }
}

/// <summary>Static view of the running engine's input for game code.</summary>
public static class Input
{
    private static InputState? S => EngineCore.Current?.Input;

    public static Vector2 MousePosition => S?.MousePosition ?? Vector2.Zero;

    public static Vector2 MouseDelta => S?.MouseDelta ?? Vector2.Zero;

    public static Vector2 MouseScrollDelta => S?.ScrollDelta ?? Vector2.Zero;

    public static string InputString => S?.InputString ?? "";

    public static bool AnyKeyDown => S?.AnyKeyDown ?? false;

    public static bool GetMouseButton(int button) => S?.GetMouseButton(button) ?? false;

    public static bool GetMouseButtonDown(int button) => S?.GetMouseButtonDown(button) ?? false;

    public static bool GetMouseButtonUp(int button) => S?.GetMouseButtonUp(button) ?? false;

    public static bool GetKey(Key key) => S?.GetKey(key) ?? false;

    public static bool GetKeyDown(Key key) => S?.GetKeyDown(key) ?? false;

    public static bool GetKeyUp(Key key) => S?.GetKeyUp(key) ?? false;

    public static bool BackKeyDown => S?.BackKeyDown ?? false;

    public static float GetAxis(string name) => S?.GetAxis(name) ?? 0f;

    public static int TouchCount => S?.TouchCount ?? 0;

    public static Touch GetTouch(int index) =>
        S is { } s ? s.GetTouch(index) : throw new ArgumentOutOfRangeException(nameof(index), "no such touch");
}
