using System.Numerics;

namespace Tarnwick.Engine.Raylib;

// Inside the namespace: raylib's type names (Texture2D, Font, Color...) win over the engine's own.
using Raylib_cs;
using Tarnwick.Engine.Graphics;
using RL = Raylib_cs.Raylib;

/// <summary>
/// Reads mouse, keyboard and typed text from the window each frame and hands them to the engine as
/// raw events, pointer positions mapped from window pixels into the design picture (y up). Scripted
/// events given in window pixels (smoke runs) join them after the devices' and are mapped the same way.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    private readonly Func<Letterbox> letterbox;
    private readonly List<InputEvent> scripted = new();
    private readonly KeyboardEdges keyboard = new(Keys);
    private readonly KeyboardEdges.Window windowKeys = new();
    private Vector2 lastWindowPosition = new(float.NaN);

    public RaylibInputSource(Func<Letterbox> letterbox) => this.letterbox = letterbox;

    /// <summary>Queues an event for the next poll; a pointer event's position is in window pixels (origin top left, y down).</summary>
    public void EnqueueWindowEvent(InputEvent e) => scripted.Add(e);

    public void Poll(List<InputEvent> events)
    {
        var box = letterbox();
        var windowPos = RL.GetMousePosition();
        var pos = box.WindowToScreen(windowPos);
        if (windowPos != lastWindowPosition)
        {
            lastWindowPosition = windowPos;
            events.Add(InputEvent.Move(pos));
        }

        for (var i = 0; i < Buttons.Length; i++)
        {
            if (RL.IsMouseButtonPressed(Buttons[i]))
            {
                events.Add(InputEvent.PointerButton(pos, i, true));
            }

            if (RL.IsMouseButtonReleased(Buttons[i]))
            {
                events.Add(InputEvent.PointerButton(pos, i, false));
            }
        }

        keyboard.Poll(windowKeys, events);

        for (var cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (cp is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF))
            {
                continue;
            }

            foreach (var c in char.ConvertFromUtf32(cp))
            {
                events.Add(InputEvent.Typed(c));
            }
        }

        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            events.Add(InputEvent.Wheel(wheel));
        }

        foreach (var e in scripted)
        {
            events.Add(e.Kind is InputEventKind.PointerMove or InputEventKind.PointerButton
                ? e with { Position = box.WindowToScreen(e.Position) }
                : e);
        }

        scripted.Clear();
    }

    /// <summary>The keys the window reads, with raylib's name of each.</summary>
    public static IReadOnlyList<(Key Key, KeyboardKey Raylib)> KeyMap => Keys;

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp),
            (Key.PageDown, KeyboardKey.PageDown), (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt), (Key.BackQuote, KeyboardKey.Grave),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal),
        };
        for (var i = 0; i < 10; i++)
        {
            list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        }

        for (var i = 0; i < 26; i++)
        {
            list.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 12; i++)
        {
            list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        return list.ToArray();
    }
}
