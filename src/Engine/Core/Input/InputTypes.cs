using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Keyboard keys the engine knows. <see cref="Escape"/> is the back key.</summary>
public enum Key
{
    None = 0,
    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
    Alpha0,
    Alpha1,
    Alpha2,
    Alpha3,
    Alpha4,
    Alpha5,
    Alpha6,
    Alpha7,
    Alpha8,
    Alpha9,
    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
    BackQuote,
    Minus,
    Equals,
}

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One touch (the mouse's left button acts as the single touch).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount);

public enum InputEventKind
{
    /// <summary>The pointer moved to <see cref="InputEvent.Position"/>.</summary>
    PointerMove,

    /// <summary>A mouse button (<see cref="InputEvent.Button"/>) went down or up at <see cref="InputEvent.Position"/>.</summary>
    PointerButton,

    /// <summary>A key went down or up.</summary>
    Key,

    /// <summary>A character was typed.</summary>
    Text,

    /// <summary>The wheel turned by <see cref="InputEvent.Position"/> (x, y).</summary>
    Scroll,
}

/// <summary>
/// One raw input event. Pointer positions are in screen pixels of the design resolution with the
/// origin at the bottom left and y up (the window host maps window pixels into this space).
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, int Button, Key Key, bool Pressed, char Character)
{
    public static InputEvent Move(Vector2 position) => new(InputEventKind.PointerMove, position, 0, Key.None, false, '\0');

    public static InputEvent PointerButton(Vector2 position, int button, bool pressed) =>
        new(InputEventKind.PointerButton, position, button, Key.None, pressed, '\0');

    public static InputEvent KeyChange(Key key, bool pressed) => new(InputEventKind.Key, default, 0, key, pressed, '\0');

    public static InputEvent Typed(char c) => new(InputEventKind.Text, default, 0, Key.None, false, c);

    public static InputEvent Wheel(Vector2 delta) => new(InputEventKind.Scroll, delta, 0, Key.None, false, '\0');
}

/// <summary>Fills the frame's input: the window host reads the devices, the headless host its injected events.</summary>
public interface IInputSource
{
    /// <summary>Appends the events since the last call, in order.</summary>
    void Poll(List<InputEvent> events);
}

/// <summary>Sees the frame's raw events after the sources and may remove some before the snapshot is built.</summary>
public interface IInputFilter
{
    void Filter(List<InputEvent> events);
}

/// <summary>
/// An input source fed by code: the headless host's input, and scripted input in the window's smoke
/// mode. Events queue up and enter the next frame's input snapshot, through the same path as devices.
/// </summary>
public sealed class InputInjector : IInputSource
{
    private readonly List<InputEvent> queue = new();
    private readonly object gate = new();
    private volatile bool queued;

    public Vector2 PointerPosition { get; private set; }

    public void Enqueue(InputEvent e)
    {
        lock (gate)
        {
            queue.Add(e);
            queued = true;
        }
    }

    public void Poll(List<InputEvent> events)
    {
        // Most frames have no injected input: they skip the lock. An event queued after this look
        // enters the next frame's snapshot.
        if (!queued)
        {
            return;
        }

        lock (gate)
        {
            events.AddRange(queue);
            queue.Clear();
            queued = false;
        }
    }

    public void PointerMove(float x, float y)
    {
        PointerPosition = new Vector2(x, y);
        Enqueue(InputEvent.Move(PointerPosition));
    }

    public void PointerDown(float x, float y, int button = 0)
    {
        PointerPosition = new Vector2(x, y);
        Enqueue(InputEvent.PointerButton(PointerPosition, button, true));
    }

    public void PointerUp(float x, float y, int button = 0)
    {
        PointerPosition = new Vector2(x, y);
        Enqueue(InputEvent.PointerButton(PointerPosition, button, false));
    }

    /// <summary>Releases the button where the pointer is.</summary>
    public void PointerUp(int button = 0) => PointerUp(PointerPosition.X, PointerPosition.Y, button);

    public void KeyDown(Key key) => Enqueue(InputEvent.KeyChange(key, true));

    public void KeyUp(Key key) => Enqueue(InputEvent.KeyChange(key, false));

    /// <summary>Down and up within the same frame: the key reads as down and up that frame.</summary>
    public void KeyPress(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void TypeText(string text)
    {
        foreach (var c in text)
        {
            Enqueue(InputEvent.Typed(c));
        }
    }

    public void Scroll(float dy, float dx = 0f) => Enqueue(InputEvent.Wheel(new Vector2(dx, dy)));
}
