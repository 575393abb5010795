using System.Numerics;

namespace Tarnwick.Engine.DebugGui;

/// <summary>
/// One frame's pointer and keyboard state as the debug GUI sees it: the pointer in GUI space
/// (origin top left, y down), the primary button's press, hold and release, the wheel, typed text
/// and the keys that went down this frame.
/// </summary>
public readonly record struct DebugGuiInput(
    Vector2 Pointer,
    bool Pressed,
    bool Held,
    bool Released,
    float Wheel = 0f,
    string Typed = "",
    bool Backspace = false)
{
    public static DebugGuiInput Idle(Vector2 pointer) => new(pointer, false, false, false);
}
