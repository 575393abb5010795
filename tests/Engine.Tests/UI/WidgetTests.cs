/*
 * Drives sliders, toggles, input fields, scroll areas and images in a headless engine and checks
 * their state, events and geometry. Pointer and key input goes to Host.Input and is followed by
 * Host.Step before a result is read; UiFixture.Click does this for a whole press and release.
 * UiFixture.Screen turns canvas positions into the screen points that the input calls expect.
 * Properties and image meshes can be read without a step.
 */
using System.Numerics;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Engine.Tests.UI;

public class WidgetTests
{
    [Theory]
    [InlineData(false, 3.3f, 3.3f)]
    [InlineData(true, 3.3f, 3f)]
    [InlineData(true, 3.6f, 4f)]
    [InlineData(true, 99f, 10f)]
    [InlineData(false, -5f, 0f)]
    public void SliderClampsAndRoundsInWholeNumberMode(bool whole, float set, float expected)
    {
        using var f = new UiFixture();
        var s = f.Add<Slider>("s", new Vector2(100, 20));
        // The maximum is raised before the value is set, so the clamp works on 0 to 10: 99 ends at
        // 10 and -5 at 0.
        s.MaxValue = 10;
        s.WholeNumbers = whole;
        s.Value = set;
        Assert.Equal(expected, s.Value, 4);
    }

    [Fact]
    public void SliderFollowsThePointerAndMovesFillAndHandle()
    {
        using var f = new UiFixture();
        var s = f.Add<Image>("slider", new Vector2(200, 20)).GameObject.AddComponent<Slider>();
        var fill = UiFixture.Node("fill", s.Transform, Vector2.Zero);
        var area = UiFixture.Node("area", s.Transform, Vector2.Zero);
        // Stretched anchors with zero size make the area cover the whole slider, so the handle's
        // anchors run over its full width.
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        var handle = UiFixture.Node("handle", area, new Vector2(20, 20));
        s.FillRect = fill;
        s.HandleRect = handle;
        s.MaxValue = 4;
        s.WholeNumbers = true;
        var changes = new List<float>();
        // Subscribed after the setup, so the list holds only changes made by the pointer.
        s.OnValueChanged += changes.Add;

        // The slider starts at x = -100, so this is 140 / 200 = 0.7 of the way, and 0.7 × 4 = 2.8
        // rounds to 3.
        var p = f.Screen(new Vector2(-100 + 140, 0)); // 70% along
        f.Host.Input.PointerDown(p.X, p.Y);
        f.Host.Step();
        Assert.Equal(3f, s.Value);
        // 60 further on is the right end, so the value becomes 4 while the pointer is still held.
        f.Host.Input.PointerMove(p.X + 60, p.Y);
        f.Host.Step();
        f.Host.Input.PointerUp(p.X + 60, p.Y);
        f.Host.Step();
        Assert.Equal(4f, s.Value);
        // One entry for the press and one for the drag; the release must not report the value
        // again.
        Assert.Equal(new[] { 3f, 4f }, changes);
        // Fill and handle are moved through their anchors, whose x is the normalised value, here 4
        // / 4 = 1.
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        Assert.Equal(new Vector2(1, 0), handle.AnchorMin);
    }

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        using var f = new UiFixture();
        var group = f.Add<ToggleGroup>("group", new Vector2(10, 10));
        // The toggles are 40 wide and their centres 100 apart, so a click at (50, 0) can only hit
        // the second.
        var a = f.Add<Image>("a", new Vector2(40, 40), new Vector2(-50, 0)).GameObject.AddComponent<Toggle>();
        var b = f.Add<Image>("b", new Vector2(40, 40), new Vector2(50, 0)).GameObject.AddComponent<Toggle>();
        var check = UiFixture.Node("check", b.Transform, new Vector2(20, 20)).GameObject.AddComponent<Image>();
        b.Graphic = check;
        a.Group = group;
        b.Group = group;
        a.IsOn = true;
        var bChanges = new List<bool>();
        b.OnValueChanged += bChanges.Add;

        // Turning this toggle on makes the group turn the other one off, as only one may be on.
        f.Click(f.Screen(new Vector2(50, 0)));
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        Assert.True(check.Enabled);
        f.Click(f.Screen(new Vector2(50, 0))); // the last one on stays on
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        f.Click(f.Screen(new Vector2(50, 0)));
        Assert.False(b.IsOn);
        Assert.False(check.Enabled);
        // The click that the group refused must raise no event, so three clicks give two entries.
        Assert.Equal(new[] { true, false }, bChanges);
    }

    /// <summary>
    /// A limit of 0 means no limit. The integer type takes a minus only at the start, so "-12-3.4x"
    /// loses the second minus, the point and the letter. The decimal type takes one point, so
    /// "1.2.3" becomes "1.23".
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, 0, "a1-.b", "a1-.b")]
    [InlineData(InputContentType.IntegerNumber, 0, "-12-3.4x", "-1234")]
    [InlineData(InputContentType.DecimalNumber, 0, "1.2.3", "1.23")]
    [InlineData(InputContentType.Alphanumeric, 0, "ab c!9", "abc9")]
    [InlineData(InputContentType.Pin, 4, "123456", "1234")]
    [InlineData(InputContentType.Standard, 3, "abcdef", "abc")]
    public void InputFieldFiltersTypedTextByContentTypeAndLimit(InputContentType type, int limit, string typed, string expected)
    {
        using var f = new UiFixture();
        var field = f.Add<Image>("field", new Vector2(200, 40)).GameObject.AddComponent<InputField>();
        field.ContentType = type;
        field.CharacterLimit = limit;
        var ended = new List<string>();
        field.OnEndEdit += ended.Add;
        // The click gives the field focus, which it needs to receive the typed text.
        f.Click(f.Screen(Vector2.Zero));
        f.Host.Input.TypeText(typed);
        f.Host.Step();
        Assert.Equal(expected, field.Value);

        f.Host.Input.KeyPress(Key.Backspace);
        f.Host.Step();
        f.Host.Input.KeyPress(Key.Enter);
        f.Host.Step();
        // Backspace takes the last character off, so "-1234" ends as "-123". Enter then reports
        // that text once and drops the focus.
        Assert.Equal(expected[..^1], field.Value);
        Assert.Equal(new[] { expected[..^1] }, ended);
        Assert.False(field.IsFocused);
    }

    // Ten characters fit the 100-wide text area (fixed metrics, 10 per character). Keys: H Home, E End,
    // < Left, > Right, B Backspace, D Delete.
    [Theory]
    [InlineData("abcde", "", TextAnchor.MiddleLeft, "abcde", 5)]
    [InlineData("abcde", "", TextAnchor.MiddleCenter, "abcde", 5)]
    [InlineData("abcdefghijklmnop", "", TextAnchor.MiddleLeft, "ghijklmnop", 10)]
    [InlineData("abcdefghijklmnop", "", TextAnchor.MiddleCenter, "ghijklmnop", 10)]
    [InlineData("abcdefghijklmnop", "H", TextAnchor.MiddleLeft, "abcdefghij", 0)]
    [InlineData("abcdefghijklmnop", "HE", TextAnchor.MiddleLeft, "ghijklmnop", 10)]
    [InlineData("abcdefghijklmnop", "<<<", TextAnchor.MiddleLeft, "ghijklmnop", 7)]
    [InlineData("abcdefghijklmnop", "<<<<<<<<<<<", TextAnchor.MiddleLeft, "fghijklmno", 0)]
    [InlineData("abcdefghijklmnop", "H>>>>>>>>>>>", TextAnchor.MiddleLeft, "bcdefghijk", 10)]
    [InlineData("abcdefghijklmnop", "BBB", TextAnchor.MiddleLeft, "defghijklm", 10)]
    [InlineData("abcdefghijklmnop", "BBBBBBB", TextAnchor.MiddleLeft, "abcdefghi", 9)]
    [InlineData("abcdefghijklmnop", "HDD", TextAnchor.MiddleLeft, "cdefghijkl", 0)]
    public void InputFieldShowsTheRunAroundTheCaretInsideItsTextArea(string typed, string keys, TextAnchor alignment, string shown, int caretInRun)
    {
        // The shown run moves only when the caret would leave it. Sixteen characters with the
        // caret at the end show 6 to 16. Three steps left put the caret at 13, still inside, so it
        // is 7 into the run; eleven put it at 5, and the run slides to start there. When deleting
        // leaves nine characters, they all fit and the run starts at 0 again.
        using var f = new UiFixture();
        var field = f.Add<Image>("field", new Vector2(140, 40)).GameObject.AddComponent<InputField>();
        var text = UiFixture.Node("text", field.Transform, new Vector2(100, 30)).GameObject.AddComponent<Text>();
        var metrics = new FixedMetrics();
        text.MetricsOverride = metrics;
        text.FontSize = 20;
        text.Alignment = alignment;
        // Overflow turns off wrapping, so the one line is cut by the field's choice of run and not
        // by the text layout.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        field.TextComponent = text;
        f.Click(f.Screen(Vector2.Zero));
        f.Host.Input.TypeText(typed);
        f.Host.Step();
        // A frame per key, so each key acts on the caret and run left by the one before.
        foreach (var k in keys)
        {
            f.Host.Input.KeyPress(k switch
            {
                'H' => Key.Home, 'E' => Key.End, '<' => Key.Left, '>' => Key.Right, 'B' => Key.Backspace, _ => Key.Delete,
            });
            f.Host.Step();
        }

        Assert.Equal(shown, text.Value);
        Assert.Equal(shown, field.DisplayText[field.DrawStart..field.DrawEnd]);
        // The run must agree in three places: the text component, the field's own range and the
        // text drawn.
        Assert.Equal(shown, string.Concat(f.Host.Graphics.Commands.Where(c => c.Kind == "text").Select(c => c.Text)));

        // Every glyph quad lies inside the area, and the caret stands after the character before it.
        var area = text.RectTransform.Rect;
        var glyphs = text.LastLayout!.Glyphs;
        Assert.Equal(shown.Length, glyphs.Count);
        // The upper bound takes off the glyph's advance, so the right edge has to fit as well as
        // the left.
        Assert.All(glyphs, g => Assert.InRange(g.X, area.X - 0.001f, area.XMax - metrics.Advance(g.Codepoint, g.Size) + 0.001f));
        var caret = (RectTransform)text.Transform.GetChild(0);
        var caretX = area.Center.X + caret.AnchoredPosition.X;
        // At the end of the run no glyph follows the caret, so its place is the last glyph's x
        // plus its advance.
        var expected = caretInRun < glyphs.Count ? glyphs[caretInRun].X : glyphs[^1].X + metrics.Advance(glyphs[^1].Codepoint, glyphs[^1].Size);
        // The caret stops 2 short of the right edge: after ten characters the text ends at 50 and
        // the caret stands at 48.
        Assert.Equal(Math.Min(expected, area.XMax - 2f), caretX, 3);
    }

    [Fact]
    public void ScrollAreaNormalisedPositionElasticReturnAndInertia()
    {
        using var f = new UiFixture();
        var view = f.Add<Image>("view", new Vector2(100, 100));
        var content = UiFixture.Node("content", view.Transform, new Vector2(100, 300));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // With stretched anchors the width is added to the parent's, so the 100 given at creation
        // would now make the content 200 wide.
        content.SizeDelta = new Vector2(0, 300);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        f.Host.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3); // top of the list shown

        // Content of 300 in a view of 100 can travel 200, and 1 is the top, so position 0 means y
        // = 200 and 0.5 means 100.
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(200f, content.AnchoredPosition.Y, 3);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(100f, content.AnchoredPosition.Y, 3);

        // Pulled past the end, it springs back once released.
        content.AnchoredPosition = new Vector2(0, 260);
        // 260 is 60 past the end; sixty frames must bring it back to 200.
        f.Host.Step(60);
        Assert.Equal(200f, content.AnchoredPosition.Y, 1);

        // A flick keeps moving after release and slows down.
        scroll.VerticalNormalizedPosition = 0.5f;
        scroll.MovementType = MovementType.Clamped;
        scroll.Velocity = new Vector2(0, 300);
        f.Host.Step();
        var afterOne = content.AnchoredPosition.Y;
        Assert.True(afterOne > 100f);
        // The speed must end at exactly zero, and clamped movement may not carry the content past
        // 200.
        f.Host.Step(120);
        Assert.Equal(0f, scroll.Velocity.Y);
        Assert.True(content.AnchoredPosition.Y <= 200f + 0.001f);
    }

    [Fact]
    public void ImageMeshesForSlicedFilledAndNativeSize()
    {
        using var f = new UiFixture();
        var tex = new Texture(f.Host.Graphics.CreateTexture(40, 40, new byte[40 * 40 * 4]), 40, 40);
        var sprite = new Sprite(tex, new DrawRect(0, 0, 40, 40), new Vector4(10, 10, 10, 10));
        var img = f.Add<Image>("img", new Vector2(100, 60));
        img.Sprite = sprite;

        img.Type = ImageType.Sliced;
        // The four borders cut the sprite into 3 × 3 quads; without the centre 8 remain.
        Assert.Equal(9, img.GetMesh().QuadStarts.Count);
        img.FillCenter = false;
        Assert.Equal(8, img.GetMesh().QuadStarts.Count);

        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0.25f;
        var v = img.GetMesh().Vertices;
        // A quarter of 100 runs from -50 to -25. The texture coordinate also stops at 0.25, so the
        // picture is cut, not squeezed.
        Assert.Equal(-50f, v[0].Position.X);
        Assert.Equal(-25f, v[2].Position.X);
        Assert.Equal(0.25f, v[2].UV.X, 4);

        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = 0.5f;
        var mesh = img.GetMesh();
        // A radial fill needs triangles that do not pair up as quads, and half a turn takes at
        // least two.
        Assert.False(mesh.OnlyQuads);
        Assert.True(mesh.Indices.Count >= 6);
        // Half a turn clockwise from the bottom covers the left half: no vertex right of the centre.
        Assert.All(mesh.Vertices, vx => Assert.True(vx.Position.X <= 0.001f));

        img.SetNativeSize();
        Assert.Equal(new Vector2(40, 40), img.RectTransform.Rect.Size);
        img.Type = ImageType.Simple;
        img.PreserveAspect = true;
        img.RectTransform.SizeDelta = new Vector2(100, 40);
        var simple = img.GetMesh().Vertices;
        // The square sprite keeps its shape in 100×40, so it is drawn 40×40 and centred, from -20
        // to 20.
        Assert.Equal(-20f, simple[0].Position.X);
        Assert.Equal(20f, simple[2].Position.X);
    }
}
