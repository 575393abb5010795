using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Desktop.Scripting;

/// <summary>What one line of an input script does.</summary>
public enum ScriptAction
{
    /// <summary>Press the pointer at a design position in the given frame, release it there in the next.</summary>
    Click,

    /// <summary>Press a key in the given frame (a letter also types it), release it in the next.</summary>
    Key,

    /// <summary>Save the picture of the given frame as NAME.png in the smoke folder.</summary>
    Shot,

    /// <summary>Hold a mouse button (left or right) from the given frame on, at the pointer, until a later frame.</summary>
    Hold,

    /// <summary>Resize the window to the given size in pixels before the given frame, as a player dragging its border.</summary>
    Resize,

    /// <summary>Move the pointer to a design position in the given frame, buttons as they are (with a hold: a drag).</summary>
    Move,

    /// <summary>Type a text (<see cref="ScriptStep.Name"/>) in the given frame, as a keyboard would.</summary>
    Type,

    /// <summary>
    /// Press modifiers and a key together ("ctrl+t", "ctrl+shift+e") in the given frame, the modifiers first,
    /// and release them in the next, the key first; nothing is typed.
    /// </summary>
    Chord,
}

/// <summary>One scripted step. <see cref="Point"/> is in design pixels, origin at the top left as a player sees the window.</summary>
public readonly record struct ScriptStep(int Frame, ScriptAction Action, Vector2 Point, Key Key, string Name);

/// <summary>
/// Scripted input of a smoke run: "--click FRAME X Y", "--key FRAME NAME", "--shot FRAME NAME" and
/// "--resize FRAME WIDTH HEIGHT", "--hold FRAME BUTTON UNTIL" (BUTTON left or right), "--move FRAME X Y",
/// "--type FRAME TEXT" and "--chord FRAME MODIFIERS+KEY" (modifiers ctrl, shift, alt), from the command line or
/// from a script file holding the same lines (the leading dashes may be left off; blank lines and lines starting
/// with '#' are skipped; in a file the text of "type" is the rest of its line, blanks included).
/// </summary>
public sealed class InputScript
{
    public const int MaxFrame = 1_000_000;

    /// <summary>The longest text one "type" step types.</summary>
    public const int MaxTypedLength = 256;

    /// <summary>Modifier bits of a chord (they ride in the step's point).</summary>
    public const int ChordCtrl = 1;
    public const int ChordShift = 2;
    public const int ChordAlt = 4;

    private readonly List<ScriptStep> steps = new();

    public IReadOnlyList<ScriptStep> Steps => steps;

    public bool IsEmpty => steps.Count == 0;

    public bool HasShots => steps.Exists(s => s.Action == ScriptAction.Shot);

    /// <summary>How many values follow the option, or -1 when it is not a script option.</summary>
    public static int ValueCount(string option) => option.TrimStart('-') switch
    {
        "click" => 3,
        "key" => 2,
        "shot" => 2,
        "resize" => 3,
        "hold" => 3,
        "move" => 3,
        "type" => 2,
        "chord" => 2,
        _ => -1,
    };

    /// <summary>Adds one step from its option and values; false with an error text for a bad one.</summary>
    public bool TryAdd(string option, IReadOnlyList<string> values, out string error)
    {
        error = "";
        var name = option.TrimStart('-');
        if (ValueCount(option) is var count && (count < 0 || values.Count != count))
        {
            error = count < 0 ? $"unknown script step \"{option}\"" : $"--{name} needs {count} values";
            return false;
        }

        if (!TryFrame(values[0], out var frame))
        {
            error = $"--{name}: the frame must be a whole number from 1 to {MaxFrame}, not \"{values[0]}\"";
            return false;
        }

        switch (name)
        {
            case "click" or "move":
                if (!TryCoordinate(values[1], out var x) || !TryCoordinate(values[2], out var y))
                {
                    error = $"--{name}: \"{values[1]} {values[2]}\" is not a position in design pixels";
                    return false;
                }

                steps.Add(new ScriptStep(frame, name == "move" ? ScriptAction.Move : ScriptAction.Click, new Vector2(x, y), Key.None, ""));
                return true;
            case "resize":
                if (!TryWindowSide(values[1], out var width) || !TryWindowSide(values[2], out var height))
                {
                    error = $"--resize: \"{values[1]} {values[2]}\" is not a window size (16 to 16384 pixels a side)";
                    return false;
                }

                steps.Add(new ScriptStep(frame, ScriptAction.Resize, new Vector2(width, height), Key.None, ""));
                return true;
            case "hold":
                var button = values[1].ToLowerInvariant() switch { "left" => 0, "right" => 1, _ => -1 };
                if (button < 0 || !TryFrame(values[2], out var until) || until <= frame)
                {
                    error = $"--hold: \"{values[1]} {values[2]}\" must be left or right and a later frame";
                    return false;
                }

                // The release frame and the button ride in the point.
                steps.Add(new ScriptStep(frame, ScriptAction.Hold, new Vector2(until, button), Key.None, values[1]));
                return true;
            case "type":
                if (values[1].Length is 0 or > MaxTypedLength || values[1].Any(char.IsControl))
                {
                    error = $"--type: the text must be 1 to {MaxTypedLength} characters without control characters";
                    return false;
                }

                steps.Add(new ScriptStep(frame, ScriptAction.Type, default, Key.None, values[1]));
                return true;
            case "chord":
                if (!TryChord(values[1], out var chordKey, out var modifiers))
                {
                    error = $"--chord: \"{values[1]}\" must be modifiers (ctrl, shift, alt) and a key joined by '+', such as ctrl+t";
                    return false;
                }

                steps.Add(new ScriptStep(frame, ScriptAction.Chord, new Vector2(modifiers, 0f), chordKey, values[1]));
                return true;
            case "key":
                if (!TryKey(values[1], out var key))
                {
                    error = $"--key: unknown key \"{values[1]}\" (Escape, Enter, Space, Backspace, Tab, a letter or a digit)";
                    return false;
                }

                steps.Add(new ScriptStep(frame, ScriptAction.Key, default, key, values[1]));
                return true;
            default:
                if (!IsPlainName(values[1]))
                {
                    error = $"--shot: \"{values[1]}\" must be a plain file name (letters, digits, '-', '_')";
                    return false;
                }

                steps.Add(new ScriptStep(frame, ScriptAction.Shot, default, Key.None, values[1]));
                return true;
        }
    }

    /// <summary>Adds every line of a script text; false with the first bad line's number and error.</summary>
    public bool TryAddLines(string text, string source, out string error)
    {
        error = "";
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts[0].TrimStart('-') == "type" && parts.Length > 2)
            {
                // The text is the rest of the line after the frame, blanks and all.
                var rest = line[(line.IndexOf(parts[1], parts[0].Length, StringComparison.Ordinal) + parts[1].Length)..].Trim();
                parts = new[] { parts[0], parts[1], rest };
            }

            if (!TryAdd(parts[0], parts.Skip(1).ToArray(), out var lineError))
            {
                error = $"{source} line {i + 1}: {lineError}";
                return false;
            }
        }

        return true;
    }

    /// <summary>Reads a script file; false with an error text when it cannot be read or has a bad line.</summary>
    public bool TryAddFile(string path, out string error)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"--script: \"{path}\" cannot be read: {e.Message}";
            return false;
        }

        return TryAddLines(text, Path.GetFileName(path), out error);
    }

    /// <summary>The key a script names: Escape, Enter, Space, Backspace, Tab, a letter or a digit (any case).</summary>
    public static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && char.IsAsciiLetter(name[0]))
        {
            key = Key.A + (char.ToUpperInvariant(name[0]) - 'A');
            return true;
        }

        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = Key.Alpha0 + (name[0] - '0');
            return true;
        }

        foreach (var named in new[] { Key.Escape, Key.Enter, Key.Space, Key.Backspace, Key.Tab })
        {
            if (string.Equals(name, named.ToString(), StringComparison.OrdinalIgnoreCase))
            {
                key = named;
                return true;
            }
        }

        return false;
    }

    /// <summary>A chord: one or more modifiers and a key joined by '+' (any case), e.g. "ctrl+t".</summary>
    public static bool TryChord(string text, out Key key, out int modifiers)
    {
        key = Key.None;
        modifiers = 0;
        var parts = text.Split('+');
        if (parts.Length < 2 || !TryKey(parts[^1], out key))
        {
            return false;
        }

        foreach (var part in parts[..^1])
        {
            var bit = part.ToLowerInvariant() switch { "ctrl" => ChordCtrl, "shift" => ChordShift, "alt" => ChordAlt, _ => 0 };
            if (bit == 0 || (modifiers & bit) != 0)
            {
                return false;
            }

            modifiers |= bit;
        }

        return true;
    }

    private static bool TryFrame(string s, out int frame) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out frame) && frame >= 1 && frame <= MaxFrame;

    private static bool TryWindowSide(string s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 16 && value <= 16384;

    private static bool TryCoordinate(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) &&
        Math.Abs(value) <= 100_000f;

    private static bool IsPlainName(string s) =>
        s.Length is > 0 and <= 64 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
