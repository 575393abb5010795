namespace Tarnwick.Engine.Raylib;

// Inside the namespace: raylib's type names win over the engine's own.
using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>What the window's keyboard reports for one poll.</summary>
public interface IKeyboardReading
{
    bool IsPressed(KeyboardKey key);

    bool IsReleased(KeyboardKey key);

    bool IsDown(KeyboardKey key);

    /// <summary>The next key that went down during the poll, in order; <see cref="KeyboardKey.Null"/> once none is left.</summary>
    KeyboardKey NextPress();
}

/// <summary>
/// Turns the keyboard's state into the engine's key events. The state alone misses a key that went down and up
/// between two polls (a quick tap on a slow frame): it reads up before and after. Such a key is still in the
/// poll's queue of presses, and is handed on as a press and a release in the same frame.
/// </summary>
public sealed class KeyboardEdges
{
    private readonly (Key Key, KeyboardKey Raylib)[] keys;
    private readonly Key[] byRaylib;

    public KeyboardEdges(IReadOnlyList<(Key Key, KeyboardKey Raylib)> keys)
    {
        this.keys = keys.ToArray();
        var highest = 0;
        foreach (var (_, rk) in this.keys)
        {
            highest = Math.Max(highest, (int)rk);
        }

        byRaylib = new Key[highest + 1];
        foreach (var (key, rk) in this.keys)
        {
            byRaylib[(int)rk] = key;
        }
    }

    public void Poll(IKeyboardReading keyboard, List<InputEvent> events)
    {
        foreach (var (key, rk) in keys)
        {
            if (keyboard.IsPressed(rk))
            {
                events.Add(InputEvent.KeyChange(key, true));
            }

            if (keyboard.IsReleased(rk))
            {
                events.Add(InputEvent.KeyChange(key, false));
            }
        }

        for (var rk = keyboard.NextPress(); rk != KeyboardKey.Null; rk = keyboard.NextPress())
        {
            var code = (int)rk;
            if (code <= 0 || code >= byRaylib.Length || byRaylib[code] == Key.None)
            {
                continue;
            }

            // Pressed this poll but neither seen going down nor still down: it came up again before the poll ended.
            if (!keyboard.IsPressed(rk) && !keyboard.IsDown(rk))
            {
                events.Add(InputEvent.KeyChange(byRaylib[code], true));
                events.Add(InputEvent.KeyChange(byRaylib[code], false));
            }
        }
    }

    /// <summary>The window's own keyboard, through raylib.</summary>
    public sealed class Window : IKeyboardReading
    {
        public bool IsPressed(KeyboardKey key) => RL.IsKeyPressed(key);

        public bool IsReleased(KeyboardKey key) => RL.IsKeyReleased(key);

        public bool IsDown(KeyboardKey key) => RL.IsKeyDown(key);

        public KeyboardKey NextPress() => (KeyboardKey)RL.GetKeyPressed();
    }
}
