/*
 * Covers scripted input from text to events. Steps come from command-line options or script lines;
 * InputScript checks and stores them, and ScriptPlayer sends the events of a frame when
 * BeforeFrame is called with its number. A click, key or chord is pressed in its own frame and
 * released in the next, so a test has to run one frame further to see the release. Sent events are
 * collected in a list, which several tests shorten to words with Describe.
 */
using System.Numerics;
using Tarnwick.Desktop.Scripting;
using Tarnwick.Engine;
using Tarnwick.Engine.Graphics;
using Xunit;

namespace Tarnwick.Desktop.Tests.Scripting;

public class InputScriptTests
{
    private static readonly Vector2 Design = new(540, 960);

    [Fact]
    public void The_command_line_takes_each_step_with_its_values_between_other_options()
    {
        var ok = CommandLine.TryParse(
            new[] { "--click", "30", "200", "598.5", "--smoke", "60", "--key", "31", "escape", "--out", "o", "--shot", "20", "before" },
            out var cl, out var error);

        Assert.True(ok, error);
        Assert.Equal(60, cl.SmokeFrames);
        // Steps keep the order in which they were given, not frame order: the shot for frame 20
        // stays behind frames 30 and 31. A key step holds both the parsed key and the name as
        // typed.
        Assert.Equal(
            new[]
            {
                new ScriptStep(30, ScriptAction.Click, new Vector2(200, 598.5f), Key.None, ""),
                new ScriptStep(31, ScriptAction.Key, default, Key.Escape, "escape"),
                new ScriptStep(20, ScriptAction.Shot, default, Key.None, "before"),
            },
            cl.Script.Steps);
    }

    /// <summary>
    /// Each row gives a fragment of the reason, then the arguments. Frames count from 1, so 0 and
    /// -4 are refused, and a hold from frame 5 to frame 5 fails because its end must come later.
    /// The ../escape row passes --out so that the file name is what gets refused.
    /// </summary>
    [Theory]
    [InlineData("needs 3 values", "--click", "30", "200")]
    [InlineData("frame must be", "--click", "0", "200", "300")]
    [InlineData("frame must be", "--key", "-4", "Enter")]
    [InlineData("not a position", "--click", "5", "200", "NaN")]
    [InlineData("unknown key", "--key", "5", "F13")]
    [InlineData("plain file name", "--shot", "5", "../escape", "--out", "o")]
    [InlineData("--shot needs --out", "--shot", "5", "after")]
    [InlineData("not a window size", "--resize", "5", "8", "600")]
    [InlineData("cannot be read", "--script", "/no/such/script.txt")]
    [InlineData("left or right and a later frame", "--hold", "5", "middle", "9")]
    [InlineData("left or right and a later frame", "--hold", "5", "right", "5")]
    [InlineData("without control characters", "--type", "5", "")]
    [InlineData("without control characters", "--type", "5", "a\tb")]
    [InlineData("such as ctrl+t", "--chord", "5", "t")]
    [InlineData("such as ctrl+t", "--chord", "5", "meta+t")]
    [InlineData("such as ctrl+t", "--chord", "5", "ctrl+ctrl+t")]
    [InlineData("such as ctrl+t", "--chord", "5", "ctrl+F13")]
    public void Bad_steps_are_refused_with_a_reason(string reason, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData("Escape", Key.Escape)]
    [InlineData("enter", Key.Enter)]
    [InlineData("q", Key.Q)]
    [InlineData("Z", Key.Z)]
    [InlineData("7", Key.Alpha7)]
    public void Keys_are_named_as_a_player_would(string name, Key expected)
    {
        // Case does not matter, and a bare digit names an Alpha key: 7 gives Alpha7.
        Assert.True(InputScript.TryKey(name, out var key));
        Assert.Equal(expected, key);
    }

    [Fact]
    public void A_script_file_holds_the_same_lines_and_a_bad_line_is_named()
    {
        var script = new InputScript();
        // Leading dashes are optional, comment and blank lines add no step, and a carriage return
        // does not stick to the last value.
        Assert.True(script.TryAddLines("# open the box\n\n--click 10 1 2\nkey 12 Enter\r\nshot 13 done\n", "s.txt", out var error), error);
        Assert.Equal(new[] { ScriptAction.Click, ScriptAction.Key, ScriptAction.Shot }, script.Steps.Select(s => s.Action));

        Assert.False(new InputScript().TryAddLines("click 1 2 3\nwiggle 4\n", "s.txt", out error));
        Assert.Equal("s.txt line 2: unknown script step \"wiggle\"", error);
    }

    [Theory]
    [InlineData(540, 960)] // the design size: no bars
    [InlineData(900, 600)] // wide: bars left and right
    [InlineData(400, 1200)] // tall: bars above and below
    public void A_click_lands_on_its_design_point_through_the_window_mapping(int width, int height)
    {
        var box = Letterbox.Fit(new Vector2(width, height), Design);
        var script = new InputScript();
        Assert.True(script.TryAdd("--click", new[] { "3", "200", "598" }, out _));
        var events = new List<InputEvent>();
        var player = new ScriptPlayer(script, () => box, events.Add);

        player.BeforeFrame(3);

        // Window pixels go back through the letterbox as the mouse's do: design top-left (200, 598) is screen (200, 362).
        Assert.Equal(new[] { InputEventKind.PointerMove, InputEventKind.PointerButton }, events.Select(e => e.Kind));
        Assert.True(events[1].Pressed);
        // Screen y counts up from the bottom while the script counts down from the top, hence 960
        // - 598 = 362 for each window size.
        var screen = box.WindowToScreen(events[1].Position);
        Assert.Equal(200f, screen.X, 2);
        Assert.Equal(362f, screen.Y, 2);
    }

    [Fact]
    public void Each_step_acts_in_its_frame_and_releases_in_the_next()
    {
        var script = new InputScript();
        Assert.True(script.TryAddLines("click 2 10 10\nkey 2 a\nkey 4 Escape\nshot 2 one\nshot 2 two\nresize 3 900 600", "s", out _));
        var events = new List<InputEvent>();
        var resizes = new List<(int, int, int)>();
        var frameNow = 0;
        var player = new ScriptPlayer(script, () => Letterbox.Fit(Design, Design), events.Add, (w, h) => resizes.Add((frameNow, w, h)));

        var perFrame = new List<string>();
        for (var frame = 1; frame <= 5; frame++)
        {
            // The resize callback reads this variable when it runs, so it must be set before
            // BeforeFrame for the resize to be recorded under frame 3.
            frameNow = frame;
            events.Clear();
            player.BeforeFrame(frame);
            perFrame.Add(string.Join(" ", events.Select(Describe)));
        }

        // In frame 2 the button and A go down, and the letter also sends its character; frame 3
        // releases both. Escape sends no character. Shots and the resize add no input events, so
        // they are checked separately below.
        Assert.Equal(new[] { "", "move down A+ 'a'", "up A-", "Escape+", "Escape-" }, perFrame);
        Assert.Equal(new[] { (3, 900, 600) }, resizes);
        Assert.Equal(new[] { "one", "two" }, player.ShotsAfter(2));
        Assert.Empty(player.ShotsAfter(3));
    }

    [Fact]
    public void A_held_button_goes_down_at_the_last_click_and_up_in_its_closing_frame_around_the_clicks()
    {
        var script = new InputScript();
        Assert.True(script.TryAddLines("click 1 10 10\nhold 2 right 5\nclick 3 10 10", "s", out _));
        var events = new List<InputEvent>();
        var player = new ScriptPlayer(script, () => Letterbox.Fit(Design, Design), events.Add);

        var perFrame = new List<string>();
        for (var frame = 1; frame <= 6; frame++)
        {
            events.Clear();
            player.BeforeFrame(frame);
            perFrame.Add(string.Join(" ", events.Select(e => Describe(e) + (e.Kind == InputEventKind.PointerButton ? e.Button.ToString(System.Globalization.CultureInfo.InvariantCulture) : ""))));
        }

        // Button 0 is left and 1 is right. Frame 2 releases the first click before the hold goes
        // down, and the hold sends no move of its own. The second click starts and ends in frames
        // 3 and 4 while button 1 stays down until frame 5.
        Assert.Equal(new[] { "move down0", "up0 down1", "move down0", "up0", "up1", "" }, perFrame);
    }

    [Fact]
    public void A_move_during_a_hold_drags_and_the_hold_ends_where_the_pointer_went()
    {
        var script = new InputScript();
        Assert.True(script.TryAddLines("click 1 10 10\nhold 2 left 4\nmove 3 30 10", "s", out _));
        var events = new List<InputEvent>();
        var player = new ScriptPlayer(script, () => Letterbox.Fit(Design, Design), events.Add);
        for (var frame = 1; frame <= 4; frame++)
        {
            player.BeforeFrame(frame);
        }

        // The list is not cleared between frames: frame 1 gives move and down, frame 2 up and
        // down, frame 3 move, frame 4 up. The window has the design size, so the position (30, 10)
        // comes out unchanged.
        Assert.Equal(new[] { "move", "down", "up", "down", "move", "up" }, events.Select(Describe));
        Assert.Equal(new Vector2(30, 10), events[^1].Position);
        Assert.False(new InputScript().TryAdd("--move", new[] { "3", "x", "1" }, out var error));
        Assert.Contains("--move", error);
    }

    [Fact]
    public void Typed_text_arrives_whole_in_its_frame_and_a_chord_wraps_its_key_in_its_modifiers()
    {
        var script = new InputScript();
        Assert.True(script.TryAddLines("type 1 showwindow  Level Select\nchord 2 Ctrl+Shift+e", "s", out var error), error);
        // The rest of a type line is kept as it stands, so the double space survives as two
        // characters.
        Assert.Equal("showwindow  Level Select", script.Steps[0].Name);
        var events = new List<InputEvent>();
        var player = new ScriptPlayer(script, () => Letterbox.Fit(Design, Design), events.Add);

        var perFrame = new List<string>();
        for (var frame = 1; frame <= 4; frame++)
        {
            events.Clear();
            player.BeforeFrame(frame);
            perFrame.Add(string.Concat(events.Select(Describe)));
        }

        Assert.Equal("'s''h''o''w''w''i''n''d''o''w'' '' ''L''e''v''e''l'' ''S''e''l''e''c''t'", perFrame[0]);
        // Modifiers go down in written order before the key; in the next frame the key comes up
        // first, then the modifiers, again in written order. Unlike a plain letter key, the chord
        // sends no character.
        Assert.Equal("LeftControl+LeftShift+E+", perFrame[1]);
        Assert.Equal("E-LeftControl-LeftShift-", perFrame[2]);
        Assert.Equal("", perFrame[3]);
    }

    [Fact]
    public void On_the_command_line_the_typed_text_is_one_value()
    {
        Assert.True(CommandLine.TryParse(new[] { "--type", "7", "changescene 3", "--chord", "8", "ctrl+t" }, out var cl, out var error), error);
        Assert.Equal(new[] { (ScriptAction.Type, "changescene 3"), (ScriptAction.Chord, "ctrl+t") }, cl.Script.Steps.Select(s => (s.Action, s.Name)));
    }

    /// <summary>
    /// Leaves out the pointer's position and button number; tests that depend on them read them
    /// from the event.
    /// </summary>
    private static string Describe(InputEvent e) => e.Kind switch
    {
        InputEventKind.PointerMove => "move",
        InputEventKind.PointerButton => e.Pressed ? "down" : "up",
        InputEventKind.Key => e.Key + (e.Pressed ? "+" : "-"),
        InputEventKind.Text => $"'{e.Character}'",
        _ => e.Kind.ToString(),
    };
}
