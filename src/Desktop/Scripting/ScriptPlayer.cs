using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Graphics;

namespace Tarnwick.Desktop.Scripting;

/// <summary>
/// Plays an input script frame by frame: before each frame it hands that frame's pointer and key events
/// to the sink, in window pixels through the window's letterbox (so they take the mouse's path back into the
/// design picture); after each frame it names the screenshots due.
/// A click presses in its frame and releases in the next; a key likewise, a letter or digit also typed.
/// A hold presses its button at the last clicked or moved-to place and releases it in its closing frame;
/// a move in between drags. A typed text arrives whole in its frame; a chord presses its modifiers then its
/// key, and lets go in the next frame.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly InputScript script;
    private readonly Func<Letterbox> letterbox;
    private readonly Action<InputEvent> sink;
    private readonly Action<int, int>? resize;
    private Vector2 lastPointer;

    public ScriptPlayer(InputScript script, Func<Letterbox> letterbox, Action<InputEvent> sink, Action<int, int>? resize = null)
    {
        this.script = script;
        this.letterbox = letterbox;
        this.sink = sink;
        this.resize = resize;
    }

    /// <summary>A design position (origin top left, y down) in window pixels of the letterboxed picture.</summary>
    public static Vector2 DesignToWindow(Letterbox box, Vector2 design) => box.Offset + (design * box.Scale);

    /// <summary>Feeds the events of frame <paramref name="frame"/> (1 for the first).</summary>
    public void BeforeFrame(int frame)
    {
        var box = letterbox();
        foreach (var step in script.Steps)
        {
            switch (step.Action)
            {
                case ScriptAction.Click when step.Frame == frame:
                    var at = DesignToWindow(box, step.Point);
                    lastPointer = at;
                    sink(InputEvent.Move(at));
                    sink(InputEvent.PointerButton(at, 0, true));
                    break;
                case ScriptAction.Click when step.Frame + 1 == frame:
                    sink(InputEvent.PointerButton(DesignToWindow(box, step.Point), 0, false));
                    break;
                case ScriptAction.Key when step.Frame == frame:
                    sink(InputEvent.KeyChange(step.Key, true));
                    if (TypedCharacter(step) is { } c)
                    {
                        sink(InputEvent.Typed(c));
                    }

                    break;
                case ScriptAction.Key when step.Frame + 1 == frame:
                    sink(InputEvent.KeyChange(step.Key, false));
                    break;
                case ScriptAction.Hold when step.Frame == frame || (int)step.Point.X == frame:
                    sink(InputEvent.PointerButton(lastPointer, (int)step.Point.Y, step.Frame == frame));
                    break;
                case ScriptAction.Move when step.Frame == frame:
                    lastPointer = DesignToWindow(box, step.Point);
                    sink(InputEvent.Move(lastPointer));
                    break;
                case ScriptAction.Type when step.Frame == frame:
                    foreach (var typed in step.Name)
                    {
                        sink(InputEvent.Typed(typed));
                    }

                    break;
                case ScriptAction.Chord when step.Frame == frame:
                    foreach (var modifier in Modifiers((int)step.Point.X))
                    {
                        sink(InputEvent.KeyChange(modifier, true));
                    }

                    sink(InputEvent.KeyChange(step.Key, true));
                    break;
                case ScriptAction.Chord when step.Frame + 1 == frame:
                    sink(InputEvent.KeyChange(step.Key, false));
                    foreach (var modifier in Modifiers((int)step.Point.X))
                    {
                        sink(InputEvent.KeyChange(modifier, false));
                    }

                    break;
                case ScriptAction.Resize when step.Frame == frame:
                    resize?.Invoke((int)step.Point.X, (int)step.Point.Y);
                    break;
            }
        }
    }

    /// <summary>The screenshot names due once frame <paramref name="frame"/> is drawn.</summary>
    public IEnumerable<string> ShotsAfter(int frame)
    {
        foreach (var step in script.Steps)
        {
            if (step.Action == ScriptAction.Shot && step.Frame == frame)
            {
                yield return step.Name;
            }
        }
    }

    private static IEnumerable<Key> Modifiers(int bits)
    {
        if ((bits & InputScript.ChordCtrl) != 0)
        {
            yield return Key.LeftControl;
        }

        if ((bits & InputScript.ChordShift) != 0)
        {
            yield return Key.LeftShift;
        }

        if ((bits & InputScript.ChordAlt) != 0)
        {
            yield return Key.LeftAlt;
        }
    }

    private static char? TypedCharacter(ScriptStep step) => step.Key switch
    {
        >= Key.A and <= Key.Z => step.Name.Length == 1 ? step.Name[0] : (char)('a' + (step.Key - Key.A)),
        >= Key.Alpha0 and <= Key.Alpha9 => (char)('0' + (step.Key - Key.Alpha0)),
        Key.Space => ' ',
        _ => null,
    };
}
