/*
 * Checks an immediate-mode debug GUI by feeding it made-up pointer and keyboard input and reading
 * back what its controls return and draw. Each test builds a Fixture, which joins a GUI context to
 * a recording device of 800 by 600, and runs one or more frames through it. The context lives
 * across those frames, so a press in one can be matched by a release, drag or typed text in a
 * later one. Layout and pointer positions count y downwards from the top, while recorded
 * rectangles count it upwards from the bottom, so expected values are flipped with ScreenH.
 */
using System.Numerics;
using Tarnwick.Engine.DebugGui;
using Tarnwick.Engine.Graphics;
using Xunit;

namespace Tarnwick.Engine.Tests.DebugGui;

public class DebugGuiTests
{
    /// <summary>
    /// A control with top edge y and height h in layout space is recorded at ScreenH - y - h; for
    /// example y 10 and height 30 give 560.
    /// </summary>
    private const float ScreenH = 600f;

    private sealed class Fixture
    {
        public RecordingGraphicsDevice Device { get; } = new(new Vector2(800f, ScreenH));

        public DebugGuiContext Gui { get; }

        public Fixture() => Gui = new DebugGuiContext(Device, FontHandle.Default);

        /// <summary>Runs one frame of <paramref name="body"/> with the given input.</summary>
        public T Frame<T>(DebugGuiInput input, Func<DebugGuiContext, T> body)
        {
            // The order matters: the device and then the context open the frame, the body issues
            // its controls in between, and the context closes it. The body's result is what the
            // controls answered during this frame.
            Device.BeginFrame();
            Gui.BeginFrame(input);
            var result = body(Gui);
            Gui.EndFrame();
            return result;
        }

        /// <summary>
        /// A lazy query: it reads the device's commands anew on each enumeration, so use it after
        /// the frame of interest has run.
        /// </summary>
        public IEnumerable<DrawCommand> Texts => Device.Commands.Where(c => c.Kind == "text");
    }

    /// <summary>
    /// The three flags are, in order, went down this frame, is down, and went up this frame. A
    /// press sets the first two, since the pointer is also held in the frame it goes down.
    /// </summary>
    private static DebugGuiInput Press(Vector2 p) => new(p, true, true, false);

    private static DebugGuiInput Hold(Vector2 p) => new(p, false, true, false);

    /// <summary>
    /// The pointer counts as no longer held in the frame of its release.
    /// </summary>
    private static DebugGuiInput Release(Vector2 p) => new(p, false, false, true);

    /// <summary>
    /// Puts the button at the area's corner, so it covers x 10 to 110 and y 10 to 40 in layout
    /// space. A point such as (150, 20) is inside the area but off the button.
    /// </summary>
    private static bool AreaButton(DebugGuiContext g)
    {
        g.BeginArea(new DrawRect(10f, 10f, 200f, 300f));
        var clicked = g.Button("Go", 100f, 30f);
        g.EndArea();
        return clicked;
    }

    [Theory]
    [InlineData(20f, 20f, 20f, 20f, true)]
    [InlineData(20f, 20f, 150f, 20f, false)]
    [InlineData(150f, 20f, 20f, 20f, false)]
    public void A_button_clicks_only_when_pressed_and_released_on_it(float px, float py, float rx, float ry, bool clicked)
    {
        var f = new Fixture();

        // Two frames on one fixture, because the context has to remember where the press began.
        // Releasing on the button after pressing elsewhere must not count as a click.
        var onPress = f.Frame(Press(new Vector2(px, py)), AreaButton);
        var onRelease = f.Frame(Release(new Vector2(rx, ry)), AreaButton);

        // A press alone never answers true, in the rows that later click as well.
        Assert.False(onPress);
        Assert.Equal(clicked, onRelease);
    }

    [Theory]
    [InlineData(20f, 20f, true)]
    [InlineData(400f, 400f, false)]
    public void A_press_on_a_control_is_kept_from_the_game(float x, float y, bool taken)
    {
        var f = new Fixture();

        f.Frame(Press(new Vector2(x, y)), AreaButton);

        Assert.Equal(taken, f.Gui.PointerTaken);
    }

    [Fact]
    public void Controls_are_drawn_in_device_space_with_y_up()
    {
        var f = new Fixture();

        f.Frame(DebugGuiInput.Idle(Vector2.Zero), AreaButton);

        var box = f.Device.Commands.First(c => c.Kind == "rect");
        // The rectangle's y is its lower edge: 600 - 10 - 30 = 560.
        Assert.Equal(new DrawRect(10f, ScreenH - 10f - 30f, 100f, 30f), box.Rect);
        Assert.Contains(f.Texts, t => t.Text == "Go");
    }

    [Fact]
    public void A_horizontal_group_places_controls_side_by_side_and_the_next_row_below()
    {
        var f = new Fixture();
        var rects = new List<DrawRect>();

        f.Frame(DebugGuiInput.Idle(Vector2.Zero), g =>
        {
            // With the skin's own spacing at zero, the explicit sizes and the 10 px space alone
            // decide the positions.
            g.Skin.Spacing = 0f;
            g.BeginArea(new DrawRect(0f, 0f, 400f, 400f));
            g.BeginHorizontal();
            g.Button("a", 50f, 20f);
            g.Space(10f);
            g.Button("b", 60f, 25f);
            g.EndHorizontal();
            g.Button("c", 70f, 20f);
            g.EndArea();
            return 0;
        });

        rects.AddRange(f.Device.Commands.Where(c => c.Kind == "rect").Select(c => c.Rect));
        Assert.Equal(
            new[] { new DrawRect(0f, ScreenH - 20f, 50f, 20f), new DrawRect(60f, ScreenH - 25f, 60f, 25f), new DrawRect(0f, ScreenH - 45f, 70f, 20f) },
            rects);
    }

    [Fact]
    public void A_full_row_of_known_width_wraps_below_its_tallest_control()
    {
        var f = new Fixture();

        f.Frame(DebugGuiInput.Idle(Vector2.Zero), g =>
        {
            g.Skin.Spacing = 0f;
            g.BeginArea(new DrawRect(0f, 0f, 100f, 400f));
            g.BeginHorizontal();
            // The row takes its limit from the 100 px area. After a, only 40 px remain, so the 60
            // px wide b moves to a second line.
            g.Button("a", 60f, 30f);
            g.Button("b", 60f, 20f);
            g.EndHorizontal();
            g.Button("c", 10f, 10f);
            g.EndArea();
            return 0;
        });

        var rects = f.Device.Commands.Where(c => c.Kind == "rect").Select(c => c.Rect).ToArray();
        // The second line starts below a, at 30, so b is recorded at 600 - 30 - 20 = 550.
        Assert.Equal(new DrawRect(0f, ScreenH - 50f, 60f, 20f), rects[1]);
        // Ending the group leaves c below both lines, at 30 + 20 = 50, and its 10 px height brings
        // the recorded y to 540.
        Assert.Equal(ScreenH - 60f, rects[2].Y);
    }

    [Fact]
    public void Flexible_space_pushes_the_last_button_to_the_right_edge_of_the_row()
    {
        var f = new Fixture();

        f.Frame(DebugGuiInput.Idle(Vector2.Zero), g =>
        {
            g.Skin.Spacing = 0f;
            g.BeginArea(new DrawRect(0f, 0f, 400f, 100f));
            g.BeginHorizontal(400f);
            // The argument is the width to keep free for what follows: 400 - 100 leaves a 300 px
            // gap, and the button then fills the rest of the row.
            g.FlexibleSpace(100f);
            g.Button("x", 100f, 20f);
            g.EndHorizontal();
            g.EndArea();
            return 0;
        });

        Assert.Equal(300f, f.Device.Commands.First(c => c.Kind == "rect").Rect.X);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(50f, 5f)]
    [InlineData(100f, 10f)]
    [InlineData(300f, 10f)]
    [InlineData(-40f, 0f)]
    public void A_dragged_slider_follows_the_pointer_within_its_bounds(float dragX, float expected)
    {
        var f = new Fixture();
        float Slider(DebugGuiContext g, float v)
        {
            g.BeginArea(new DrawRect(0f, 0f, 100f, 100f));
            // The slider keeps no value of its own: it returns the new one, and the caller passes
            // that back in the next frame.
            v = g.HorizontalSlider(v, 0f, 10f, 100f, 20f);
            g.EndArea();
            return v;
        }

        // The press lands on the slider and captures it, so the next frame follows the pointer
        // even to x 300 or -40, beyond its ends.
        var v = f.Frame(Press(new Vector2(5f, 10f)), g => Slider(g, 3f));
        v = f.Frame(Hold(new Vector2(dragX, 10f)), g => Slider(g, v));

        // The 100 px track maps to 0 to 10, so x 50 gives 5, and positions past either end are
        // clamped to 0 or 10.
        Assert.Equal(expected, v, 3);
    }

    [Fact]
    public void A_repeat_button_answers_while_held_and_not_after()
    {
        var f = new Fixture();
        bool Repeat(DebugGuiContext g)
        {
            g.BeginArea(new DrawRect(0f, 0f, 100f, 100f));
            var r = g.RepeatButton("+", 50f, 20f);
            g.EndArea();
            return r;
        }

        // The frames run in array order on the same context. The pointer stays on the button
        // throughout, so the last answer is false because of the release, not the position.
        var answers = new[]
        {
            f.Frame(Press(new Vector2(10f, 10f)), Repeat),
            f.Frame(Hold(new Vector2(10f, 10f)), Repeat),
            f.Frame(Release(new Vector2(10f, 10f)), Repeat),
        };

        Assert.Equal(new[] { true, true, false }, answers);
    }

    [Fact]
    public void A_text_field_takes_typing_only_after_a_press_on_it_and_until_a_press_elsewhere()
    {
        var f = new Fixture();
        string Field(DebugGuiContext g, string t)
        {
            g.BeginArea(new DrawRect(0f, 0f, 200f, 100f));
            t = g.TextField(t, 150f, 20f);
            g.EndArea();
            return t;
        }

        // Nothing has been pressed yet, so the typed x is dropped even though the pointer rests on
        // the field.
        var t = f.Frame(new DebugGuiInput(new Vector2(10f, 10f), false, false, false, Typed: "x"), g => Field(g, "ab"));
        Assert.Equal("ab", t);

        t = f.Frame(Press(new Vector2(10f, 10f)), g => Field(g, t));
        // Appends to "ab" without the line break, giving "abc 7"; the backspace in the next frame
        // then removes the 7. The trailing space must survive.
        t = f.Frame(new DebugGuiInput(Vector2.Zero, false, false, false, Typed: "c 7\n"), g => Field(g, t));
        t = f.Frame(new DebugGuiInput(Vector2.Zero, false, false, false, Backspace: true), g => Field(g, t));
        Assert.Equal("abc ", t);

        // This point is inside the area but outside the 150 by 20 field, so the press ends typing
        // and the later z is ignored.
        t = f.Frame(Press(new Vector2(190f, 90f)), g => Field(g, t));
        t = f.Frame(new DebugGuiInput(Vector2.Zero, false, false, false, Typed: "z"), g => Field(g, t));
        Assert.Equal("abc ", t);
    }

    [Theory]
    [InlineData("abcdefghij", "abcde", "fghij")]
    [InlineData("give exp to a camp", "give exp", "to a camp")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklm", "nopqrstuvwxyz")]
    public void A_grid_label_too_wide_for_its_cell_is_drawn_in_two_lines_inside_the_cell(string label, string first, string second)
    {
        var f = new Fixture();

        f.Frame(DebugGuiInput.Idle(Vector2.Zero), g =>
        {
            g.Skin.Spacing = 0f;
            g.BeginArea(new DrawRect(0f, 0f, 240f, 100f));
            // Three columns share 240 px, so each cell is 80 px wide and leaves 72 px for text.
            var r = g.SelectionGrid(0, new[] { "a", label, "c" }, 3, 240f, 40f);
            g.EndArea();
            return r;
        });

        // the middle cell spans x 80 to 160; its text keeps 4 px from either side and stays within its 40 px height
        var texts = f.Texts.Where(t => t.Text is not ("a" or "c")).ToList();
        // A label without spaces is cut in half, 10 letters into 5 and 5; one with spaces breaks
        // at a space, which is drawn on neither line.
        Assert.Equal(new[] { first, second }, texts.Select(t => t.Text));
        // Subtracting the text's width from the right limit checks both edges at once; 0.01 allows
        // for float rounding.
        Assert.All(texts, t => Assert.InRange(t.Rect.X, 84f - 0.01f, 156f - t.Rect.Width + 0.01f));
        Assert.All(texts, t => Assert.InRange(t.Rect.Y, ScreenH - 40f - 0.01f, ScreenH - t.Rect.Height + 0.01f));
        // With y counted upwards, the earlier line has the larger value.
        Assert.True(texts[0].Rect.Y > texts[1].Rect.Y, "the first line stands above the second");
    }

    [Fact]
    public void A_grid_label_that_fits_its_cell_stays_one_line_at_the_skin_size()
    {
        var f = new Fixture();

        f.Frame(DebugGuiInput.Idle(Vector2.Zero), g => g.SelectionGrid(0, new[] { "short" }, 1, 240f, 40f));

        var text = Assert.Single(f.Texts);
        // The text keeps size 14, which shows that fitting labels are not shrunk.
        Assert.Equal(("short", 14f), (text.Text, text.Size));
    }

    [Theory]
    [InlineData(10f, 10f, 0)]
    [InlineData(110f, 10f, 1)]
    [InlineData(10f, 40f, 3)]
    [InlineData(390f, 90f, 2)]
    public void A_selection_grid_selects_the_pressed_cell(float x, float y, int expected)
    {
        var f = new Fixture();

        var s = f.Frame(Press(new Vector2(x, y)), g =>
        {
            g.Skin.Spacing = 0f;
            g.BeginArea(new DrawRect(0f, 0f, 300f, 100f));
            // Cells are 100 by 30 and count along each row: (10, 40) is column 0 of row 1, so
            // index 3. A press outside the grid, as at (390, 90), returns the 2 passed in.
            var r = g.SelectionGrid(2, new[] { "a", "b", "c", "d" }, 3, 300f, 30f);
            g.EndArea();
            return r;
        });

        Assert.Equal(expected, s);
    }

    [Fact]
    public void A_scroll_view_clips_moves_its_content_and_ignores_presses_outside_it()
    {
        var f = new Fixture();
        (Vector2 Scroll, bool Clicked, float Height) View(DebugGuiContext g, Vector2 scroll)
        {
            g.Skin.Spacing = 0f;
            g.BeginArea(new DrawRect(0f, 0f, 200f, 400f));
            scroll = g.BeginScrollView(scroll, 200f, 100f);
            var clicked = false;
            for (var i = 0; i < 10; i++)
            {
                // The compound operator evaluates its right side even when clicked is already
                // true, so all ten rows are laid out in every frame.
                clicked |= g.Button("row" + i, 200f, 20f);
            }

            // Returns the full height of the content, 10 rows of 20 px, not the 100 px height of
            // the view.
            var h = g.EndScrollView();
            g.EndArea();
            return (scroll, clicked, h);
        }

        var first = f.Frame(new DebugGuiInput(new Vector2(50f, 50f), false, false, false, Wheel: -1f), g => View(g, Vector2.Zero));
        Assert.Equal(200f, first.Height);
        // A negative wheel value moves the view down its content, which is a growing scroll
        // offset.
        Assert.True(first.Scroll.Y > 0f);
        // Scissors are matched to commands by index, so this picks the clip in force for each
        // drawn box. It must equal the view: layout y 0 to 100, recorded from 500.
        Assert.All(f.Device.Scissors.Where((_, i) => f.Device.Commands[i].Kind == "rect"), s => Assert.Equal(new DrawRect(0f, ScreenH - 100f, 200f, 100f), s));

        // Row 7 sits at 140..160 in content space: below the view, so a press there misses everything.
        f.Frame(Press(new Vector2(50f, 150f)), g => View(g, Vector2.Zero));
        Assert.False(f.Frame(Release(new Vector2(50f, 150f)), g => View(g, Vector2.Zero)).Clicked);
        // A press that hits only clipped-away content must be left to the game.
        Assert.False(f.Gui.PointerTaken);
    }

    [Fact]
    public void A_window_draws_its_title_and_lays_out_its_body_inside_it()
    {
        var f = new Fixture();

        f.Frame(DebugGuiInput.Idle(Vector2.Zero), g =>
        {
            // The body opens no area itself; the window supplies the layout region for the label.
            g.Window(1, new DrawRect(50f, 40f, 300f, 200f), () => g.Label("inside"), "Title");
            return 0;
        });

        Assert.Equal(new[] { "Title", "inside" }, f.Texts.Select(t => t.Text));
        var inside = f.Texts.Last();
        Assert.InRange(inside.Rect.X, 50f, 350f);
        // The window's box is the first command, drawn beneath its texts, with its lower edge at
        // 600 - 40 - 200 = 360.
        Assert.Equal(new DrawRect(50f, ScreenH - 240f, 300f, 200f), f.Device.Commands[0].Rect);
    }

    [Fact]
    public void Colours_tint_boxes_and_text()
    {
        var f = new Fixture();
        var red = new Vector4(1f, 0f, 0f, 1f);

        f.Frame(DebugGuiInput.Idle(Vector2.Zero), g =>
        {
            g.BackgroundColor = red;
            g.ContentColor = new Vector4(0f, 1f, 0f, 1f);
            g.BeginArea(new DrawRect(0f, 0f, 100f, 100f));
            g.Button("b", 50f, 20f);
            g.EndArea();
            return 0;
        });

        // The tint has no green and the text tint no red, so multiplying leaves those channels at
        // zero whatever the skin's own colours are.
        Assert.Equal(0f, f.Device.Commands.First(c => c.Kind == "rect").Color.Y);
        Assert.Equal(0f, f.Texts.Single().Color.X);
    }
}
