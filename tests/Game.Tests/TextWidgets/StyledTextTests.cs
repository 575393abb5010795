/*
 * Checks the text widgets and sliders on live objects with fixed glyph metrics, so that every
 * expected position can be worked out by hand. Link builds a rich text under the canvas of a
 * ListHost, which belongs to the test instance and is disposed with it; the tests then change the
 * text and read back its mesh, layout and pooled images. The bitmap text and slider tests build
 * loose objects of their own. A slider's child fields have to be wired before SetValue is called,
 * because the results are read from those children.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Lists;
using Xunit;

namespace Tarnwick.Game.Tests.TextWidgets;

/// <summary>Every glyph half its size wide, lines as tall as the size, the baseline at four fifths.</summary>
public sealed class FixedMetrics : IGlyphMetrics
{
    /// <summary>
    /// At the size of 20 that Link sets, a glyph is 10 wide, with an ascent of 16 and a line height
    /// of 20.
    /// </summary>
    public float Advance(int codepoint, float size) => size * 0.5f;

    public float Ascent(float size) => size * 0.8f;

    public float LineHeight(float size) => size;
}

[Collection(ListsCollection.Name)]
public sealed class StyledTextTests : IDisposable
{
    private const string Tag28 = "<quad name=Icon_Gold size=28 width=1 />";
    private readonly ListHost _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The object stays inactive while the component is added and set up, so the metrics, the size
    /// and whatever setup changes are in place before activation. The text is assigned last, on the
    /// active object.
    /// </summary>
    private LinkImageText Link(string text, Action<LinkImageText>? setup = null)
    {
        var go = new GameObject("Link", typeof(RectTransform));
        go.SetActive(false);
        go.Transform.SetParent(_h.Canvas.Transform, false);
        var link = go.AddComponent<LinkImageText>();
        link.MetricsOverride = new FixedMetrics();
        link.FontSize = 20;
        link.RectTransform.SizeDelta = new Vector2(400, 100);
        setup?.Invoke(link);
        go.SetActive(true);
        link.Value = text;
        return link;
    }

    /// <summary>
    /// The pool also holds disabled images left from earlier texts, so only enabled ones count as
    /// shown.
    /// </summary>
    private static Image[] Shown(LinkImageText link) => link.ImagesPool.Where(i => i.Enabled).ToArray();

    [Fact]
    public void A_quad_tag_between_words_reserves_its_square_and_puts_the_sprite_image_on_it()
    {
        var link = Link("ab" + Tag28 + "cd");
        var mesh = link.GetMesh();

        var image = Assert.Single(Shown(link));
        Assert.Equal(new Vector2(28, 28), image.RectTransform.Rect.Size);
        Assert.Same(link.Transform, image.Transform.Parent);
        var laid = link.LastLayout!;
        var quad = Assert.Single(laid.Quads);
        var placeholder = laid.Glyphs[quad.GlyphIndex];
        Assert.Equal(28f, placeholder.QuadWidth);
        // The next glyph starts exactly 28 further right: the tag takes its own side and no extra
        // gap.
        Assert.Equal(placeholder.X + 28f, laid.Glyphs[quad.GlyphIndex + 1].X);
        var corner = mesh.GetVertex(4 * quad.GlyphIndex).Position;
        // The offsets are measured from the placeholder's collapsed corner: 14 is half of the side
        // of 28 and 7 a quarter of it.
        Assert.Equal(new Vector2(corner.X + 14f, corner.Y + 7f), image.RectTransform.AnchoredPosition);
        // All four corners share one point, so the placeholder covers no area and only the image
        // is seen in its place.
        Assert.All(Enumerable.Range(4 * quad.GlyphIndex, 4), v => Assert.Equal(corner, mesh.GetVertex(v).Position));
    }

    /// <summary>
    /// The texts hold two tags, then one, two and none. The pool never shrinks on the way, and the
    /// second pair must be the same image instances in the same order, not new ones.
    /// </summary>
    [Fact]
    public void Images_of_tags_that_went_stay_pooled_and_come_back()
    {
        var link = Link(Tag28 + Tag28);
        var first = link.ImagesPool.ToArray();
        link.Value = Tag28;
        Assert.Single(Shown(link));
        Assert.Equal(2, link.ImagesPool.Count);
        link.Value = Tag28 + " and " + Tag28;
        Assert.Equal(first, Shown(link));
        link.Value = "none";
        Assert.Empty(Shown(link));
    }

    /// <summary>
    /// The fraction of 28.5 must survive parsing. A percent size yields no image and no quad in the
    /// layout, and leaves an error line; the side of 0 in that row is not compared.
    /// </summary>
    [Theory]
    [InlineData("28.5", 28.5f, false)]
    [InlineData("28%", 0f, true)]
    public void A_decimal_size_is_honoured_and_a_percent_size_refused(string size, float side, bool refused)
    {
        var link = Link("<quad name=Icon_Gold size=" + size + " width=1 />");
        link.GetMesh();

        Assert.Equal(refused ? 0 : 1, Shown(link).Length);
        if (!refused)
        {
            Assert.Equal(new Vector2(side, side), Shown(link)[0].RectTransform.Rect.Size);
        }

        Assert.Equal(refused, _h.Errors.Any(e => e.Contains(LinkImageText.PercentRefused, StringComparison.Ordinal)));
        Assert.Equal(refused ? 0 : 1, link.LastLayout!.Quads.Count);
    }

    [Fact]
    public void Grey_wins_over_the_gradient()
    {
        // The colour is red at half alpha, so a match with Grey on every vertex also shows that
        // neither the text's own colour nor its alpha gets through.
        var link = Link("ab", l => { l.IsGrey = true; l.IsUseGradient = true; l.Color = new Vector4(1, 0, 0, 0.5f); });

        Assert.All(link.GetMesh().Vertices, v => Assert.Equal(GradientColoring.Grey, v.Color));
    }

    [Fact]
    public void A_top_to_down_gradient_colours_each_glyph_or_the_whole_text()
    {
        // No gradient colours are set here, so the expected white top and black bottom are the
        // defaults, as is the colouring glyph by glyph.
        var every = Link("ab\ncd", l => l.IsUseGradient = true).GetMesh();
        var whole = Link("ab\ncd", l => { l.IsUseGradient = true; l.Whole = WholeType.Whole; }).GetMesh();
        var black = new Vector4(0, 0, 0, 1);

        // Quad corners: bottom left, top left, top right, bottom right.
        for (var g = 0; g < 4; g++)
        {
            Assert.Equal((black, Vector4.One), (every.GetVertex(4 * g).Color, every.GetVertex(4 * g + 1).Color));
        }

        // Over the whole text the gradient spans two lines of equal height. The top of the first
        // line is white, vertex 12 at the bottom of the second is black, and vertex 0 at the
        // bottom of the first lies halfway, hence 0.5.
        Assert.Equal(Vector4.One, whole.GetVertex(1).Color);
        Assert.Equal(black, whole.GetVertex(12).Color);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1f), whole.GetVertex(0).Color);
    }

    /// <summary>
    /// Both calls take a Text, but the grey state is checked on the rich text alone, while the fade
    /// is checked on the plain one.
    /// </summary>
    [Fact]
    public void Make_grey_switches_only_a_rich_text_and_make_alpha_fades_any_text()
    {
        var plain = new GameObject("Plain", typeof(RectTransform)).AddComponent<Text>();
        var link = Link("ab");
        TextUtils.MakeGrey(plain, true);
        TextUtils.MakeGrey(link, true);
        TextUtils.MakeAlpha(plain, true, 0.3f);

        Assert.True(link.IsGrey);
        // The 0.3 is the share taken away, not the alpha to set: a full alpha of 1 ends at 0.7.
        // Five decimals leave room for float rounding.
        Assert.Equal(0.7f, plain.Color.W, 5);
        Assert.Equal(GradientColoring.Grey, link.GetMesh().GetVertex(0).Color);
    }

    /// <summary>
    /// Each style has its own code range: the digit 5 gives 205 in DiaoXueNumber, and 2 gives 552
    /// in NewYinNumber. A character without a code is dropped, so "3a" leaves just 203.
    /// </summary>
    [Theory]
    [InlineData(BmpFontType.DailyNumber, "x12", new[] { 762, 751, 752 })]
    [InlineData(BmpFontType.DiaoXueNumber, "-5", new[] { 211, 205 })]
    [InlineData(BmpFontType.DiaoXueNumber, "3a", new[] { 203 })]
    [InlineData(BmpFontType.NewYinNumber, "2万", new[] { 552, 567 })]
    [InlineData(BmpFontType.DiaoXueNumber, "", new int[0])]
    public void Bitmap_text_maps_each_known_character_to_its_style_code(BmpFontType style, string input, int[] codes)
    {
        var go = new GameObject("Bmp", typeof(RectTransform));
        var text = go.AddComponent<BmpFontText>();
        text.fontType = style;
        text.bmpText = input;

        Assert.Equal(codes, text.Value.EnumerateRunes().Select(r => r.Value));
        // The mapped codes go to Value, while bmpText still returns the input, including
        // characters that were dropped.
        Assert.Equal(input, text.bmpText);
    }

    [Fact]
    public void The_glyph_inventory_lists_every_code_of_the_first_nine_styles()
    {
        var lines = BmpFontConfig.config.Split('\n');
        Assert.Equal("ascii,fontType,fontText,active", lines[0]);
        // One header and 450 rows: a code stands at the line of its number less 199, so 211 is at
        // 12 and 649 at 450. Codes without a character keep their row, which keeps this sum valid.
        Assert.Equal(451, lines.Length);
        Assert.Equal("211,DiaoXueNumber,-,1", lines[12]);
        Assert.Equal("212,DiaoXueNumber,x,", lines[13]);
        Assert.Equal("649,TeShuDiaoXueNumber,,", lines[^1]);
    }

    // ---- sliders ----

    private static Text Label(Transform parent, string name)
    {
        // The RectTransform is asked for here because the slider test casts a label's Transform to
        // it.
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        return go.AddComponent<Text>();
    }

    /// <summary>
    /// A pending amount replaces the current one in the amount text, but the value and the
    /// percentage still come from 30 of 120. The pending bar takes its share of the slider's width:
    /// 60 / 120 of 200 is 100.
    /// </summary>
    [Theory]
    [InlineData(0, "30/120", 0f)]
    [InlineData(60, "60/120", 100f)]
    public void The_text_slider_shows_the_amount_the_share_and_the_pending_bar(long pre, string amount, float pendingWidth)
    {
        var go = new GameObject("Slider", typeof(RectTransform));
        ((RectTransform)go.Transform).SizeDelta = new Vector2(200, 20);
        var slider = go.AddComponent<UITextSlider>();
        slider._percentRect = Label(go.Transform, "Percent");
        slider._percentValueRect = Label(go.Transform, "Amount");
        slider._pre = (RectTransform)Label(go.Transform, "Pre").Transform;
        slider._max = new GameObject("Max");
        slider.SetValue(30, 120, pre, true);

        Assert.Equal(0.25f, slider.value);
        Assert.Equal((amount, "25%"), (slider._percentValueRect.Value, slider._percentRect.Value));
        Assert.Equal(pendingWidth, slider._pre.SizeDelta.X);
        Assert.False(slider._max.ActiveSelf);

        // The last argument swaps the two displays: true shows the percentage and hides the
        // maximum marker, false does the reverse.
        slider.SetValue(30, 120, pre, false);
        Assert.True(slider._max.ActiveSelf);
        Assert.False(slider._percentRect.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Full sections are taken off first: 150 less 100 leaves 50 of 100. With 250 the last section
    /// keeps the surplus, so the texts read 150/100 and 150% while the fill stops at 1.
    /// </summary>
    [Theory]
    [InlineData(150, 0.5f, "50/100", "50%")]
    [InlineData(250, 1f, "150/100", "150%")]
    public void The_section_bar_fills_the_upper_bar_with_what_is_left_in_the_reached_section(long amount, float upperFill, string value, string percent)
    {
        var go = new GameObject("Sections", typeof(RectTransform));
        var bar = go.AddComponent<UIMultiTextSlider>();
        bar._down = new GameObject("Down", typeof(RectTransform)).AddComponent<Image>();
        bar._up = new GameObject("Up", typeof(RectTransform)).AddComponent<Image>();
        bar._percentRect = Label(go.Transform, "Percent");
        bar._percentValueRect = Label(go.Transform, "Amount");
        bar.SetValue(amount, new List<long> { 100, 100 });

        Assert.Equal((1f, upperFill), (bar._down.FillAmount, bar._up.FillAmount));
        Assert.True(bar._up.GameObject.ActiveSelf);
        Assert.Equal((value, percent), (bar._percentValueRect.Value, bar._percentRect.Value));
    }
}
