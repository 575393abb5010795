/*
 * Lays out short strings holding a quad tag and checks the recorded quads, the glyph list and the
 * position of the letter that follows.
 */
using System.Numerics;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Engine.Tests.UI;

/// <summary>The quad tag: it reserves size × width by size in its line and stands as one placeholder glyph.</summary>
public class QuadTagLayoutTests
{
    /// <summary>
    /// The 500 wide area holds each sample on one line, so x positions can be compared directly.
    /// </summary>
    private static TextLayoutResult Lay(string text) =>
        TextLayout.Layout(text, new FixedMetrics(), new TextLayoutSettings { FontSize = 10 }, new Vector4(0, 0, 500, 200));

    [Theory]
    [InlineData("a<quad name=Icon size=28 width=1 />b", 28f, 28f)]
    [InlineData("a<quad name=Icon size=28.5 width=2 />b", 28.5f, 57f)]
    [InlineData("a<quad name=Icon size=.5 width=4 />b", 0.5f, 2f)]
    public void A_quad_reserves_its_square_between_the_letters(string text, float size, float reserved)
    {
        var r = Lay(text);

        // Index 1 is the glyph right after 'a'. The placeholder has zero alpha but still takes up
        // width, for example 28.5 * 2 = 57, which pushes 'b' along.
        var quad = Assert.Single(r.Quads);
        Assert.Equal(("Icon", 1, size), (quad.Name, quad.GlyphIndex, quad.Size));
        var placeholder = r.Glyphs[1];
        Assert.Equal(QuadTag.Placeholder, placeholder.Codepoint);
        Assert.Equal(reserved, placeholder.QuadWidth, 4);
        Assert.Equal(0f, placeholder.Color.W);
        Assert.Equal(r.Glyphs[0].X + new FixedMetrics().Advance('a', 10) + reserved, r.Glyphs[2].X, 4);
    }

    /// <summary>
    /// A percentage in either attribute drops the quad, yet the tag is consumed: only "ab" remains,
    /// with no placeholder between.
    /// </summary>
    [Theory]
    [InlineData("a<quad name=Icon size=28% width=1 />b")]
    [InlineData("a<quad name=Icon size=28 width=50% />b")]
    public void A_percent_quad_reserves_nothing(string text)
    {
        var r = Lay(text);

        Assert.Empty(r.Quads);
        Assert.Equal("ab", string.Concat(r.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint))));
    }

    /// <summary>
    /// Unlike a percentage, "big" contains no number at all; the quad list must stay empty.
    /// </summary>
    [Fact]
    public void A_tag_that_is_not_a_quad_stays_text() =>
        Assert.Empty(Lay("a<quad name=Icon size=big width=1 />b").Quads);
}
