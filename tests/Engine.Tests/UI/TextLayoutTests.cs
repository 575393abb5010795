/*
 * Checks line breaking, alignment, best fit, overflow, rich text and preferred size with made-up
 * glyph advances, so that expected widths can be worked out by hand. Most tests go through Lay,
 * which runs TextLayout.Layout in a box at the origin, and read glyphs, line count or the text
 * that TextLayout.Describe returns. The last test uses the real font files instead and may set the
 * static UIFonts.Folder, which outlives it.
 */
using System.Numerics;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Engine.Tests.UI;

public class TextLayoutTests
{
    private static readonly FixedMetrics Metrics = new();

    /// <summary>
    /// The tune callback runs after the font size is set and so can override it. The default height
    /// of 1000 leaves room for the lines of tests that are only about width.
    /// </summary>
    private static TextLayoutResult Lay(string text, float width, float height = 1000, int size = 10, Action<TextLayoutSettings>? tune = null)
    {
        var s = new TextLayoutSettings { FontSize = size };
        tune?.Invoke(s);
        return TextLayout.Layout(text, Metrics, s, new Vector4(0, 0, width, height));
    }

    /// <summary>
    /// A space stays at the end of the line it breaks: "wonderful " is exactly 50 wide and still
    /// fits. In "好好，" the comma may not start a line, so the character before it moves down too.
    /// The combining accent has no width and stays with its "e".
    /// </summary>
    [Theory]
    // Each character is 5 wide at size 10; lines are shown as "|"-separated.
    [InlineData("hello world", 100f, "hello world")]
    [InlineData("hello world", 40f, "hello |world")]
    [InlineData("hello wonderful world", 50f, "hello |wonderful |world")]
    [InlineData("abcdefghij", 25f, "abcde|fghij")]
    [InlineData("one\ntwo", 100f, "one|two")]
    [InlineData("中文字符测试", 20f, "中文|字符|测试")]
    [InlineData("好，好。", 20f, "好，|好。")]
    [InlineData("好好，", 20f, "好|好，")]
    [InlineData("ae\u0301b", 10f, "ae\u0301|b")]
    public void WrapsAtSpacesBetweenWideCharactersAndInsideLongWords(string text, float width, string expected)
    {
        // Wide (CJK) characters: the fixed metrics give them the same advance, so "中文" is 10 wide at size 10... scaled here by width.
        var m = new WideMetrics();
        var r = TextLayout.Layout(text, m, new TextLayoutSettings { FontSize = 10 }, new Vector4(0, 0, width, 1000));
        Assert.Equal(expected, TextLayout.Describe(r).Replace(" |", " |"));
    }

    /// <summary>
    /// Gives full size to characters that TextLayout.IsWide accepts and half size to others: at
    /// size 10, "中文" is 20 wide and "hello" 25.
    /// </summary>
    private sealed class WideMetrics : IGlyphMetrics
    {
        public float Advance(int cp, float size) => cp == 0x301 ? 0f : TextLayout.IsWide(cp) ? size : size * 0.5f;

        public float Ascent(float size) => size * 0.8f;

        public float LineHeight(float size) => size;
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 60f)]
    [InlineData(TextAnchor.LowerRight, 80f, 20f)]
    public void AlignmentPlacesTheBlock(TextAnchor anchor, float firstX, float firstTop)
    {
        // "abcd" is 20 wide and one line of 10 plus line spacing 2 (20 high): block 20×20 in a 100×100 box.
        var r = Lay("abcd", 100, 100, tune: s =>
        {
            // Top is measured upwards from the bottom of the box: centred, the block starts at x =
            // (100 - 20) / 2 = 40 and its top is at 60.
            s.Alignment = anchor;
            s.LineSpacing = 2f;
        });
        var g = r.Glyphs[0];
        Assert.Equal(firstX, g.X, 3);
        Assert.Equal(firstTop, g.Top, 3); // the extra line spacing goes below the glyphs
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        var r = Lay("abcdefghij", 100, 20, tune: s =>
        {
            s.BestFit = true;
            s.MinSize = 4;
            s.MaxSize = 60;
        });
        // Size 21 would need 105 of the 100 width and 21 of the 20 height.
        Assert.Equal(20, r.UsedSize); // 10 chars × 0.5 × 20 = 100 wide, one 20-high line
        Assert.Equal(1, r.LineCount);

        // Even at size 4 a line holds only five characters of 2 each, and 10 of height has room
        // for two such lines.
        var small = Lay("abcdefghij abcdefghij abcdefghij", 10, 10, tune: s =>
        {
            s.BestFit = true;
            s.MinSize = 4;
            s.MaxSize = 60;
        });
        Assert.Equal(4, small.UsedSize); // nothing fits: the minimum size
    }

    [Fact]
    public void TruncateDropsLinesThatDoNotFitAndOverflowKeepsThem()
    {
        // The text wraps to three lines of 10, and a height of 25 holds two whole ones.
        Assert.Equal(2, Lay("aa bb cc", 10, 25).LineCount);
        Assert.True(Lay("aa bb cc", 10, 25).Truncated);
        Assert.Equal(3, Lay("aa bb cc", 10, 25, tune: s => s.VerticalOverflow = VerticalWrapMode.Overflow).LineCount);
        Assert.Equal(1, Lay("aa bb cc", 10, 25, tune: s => s.HorizontalOverflow = HorizontalWrapMode.Overflow).LineCount);
    }

    [Fact]
    public void RichTextTagsColourAndSizeRunsAndBadTagsStayAsText()
    {
        // The size tag is nested in the colour tag, so "c" must carry both. The unknown tag
        // becomes ordinary glyphs.
        var r = Lay("a<color=#ff0000>b<size=20>c</size></color><bogus>", 1000);
        Assert.Equal("abc<bogus>", TextLayout.Describe(r));
        Assert.Equal(Vector4.One, r.Glyphs[0].Color);
        Assert.Equal(new Vector4(1, 0, 0, 1), r.Glyphs[1].Color);
        Assert.Equal(20f, r.Glyphs[2].Size);
        Assert.Equal(new Vector4(1, 0, 0, 1), r.Glyphs[2].Color);
        // The line is as high as its largest glyph.
        Assert.Equal(20f, r.Extent.Y);

        // A closing tag with nothing open is kept as text.
        Assert.Equal("x</color>", RichText.Strip("x</color>"));
        // In the short form each digit is doubled, so the alpha digit 8 reads as 0x88. Five digits
        // match no form.
        Assert.True(RichText.TryParseColor("#0f08", out var c));
        Assert.Equal(new Vector4(0, 1, 0, 0x88 / 255f), c);
        Assert.False(RichText.TryParseColor("#12345", out _));
    }

    [Fact]
    public void PreferredSizeIsTheUnwrappedWidthAndTheWrappedHeight()
    {
        var s = new TextLayoutSettings { FontSize = 10 };
        // Unwrapped, nine characters × 5 = 45. Wrapped at 25 the text takes two lines of 10.
        var p = TextLayout.PreferredSize("aaaa bbbb", Metrics, s, 25);
        Assert.Equal(new Vector2(45, 20), p);
    }

    [Fact]
    public void ShippedFontsCoverEveryLanguageOfTheProofScene()
    {
        // A folder that is already set is kept; otherwise the source tree's fonts are used, and
        // the lookup throws if the tree is not found.
        UIFonts.Folder ??= UiFixture.SourceFontsFolder();
        Assert.True(File.Exists(Path.Combine(UIFonts.Folder, UIFonts.LatinFile)));
        var font = UIFonts.ForLanguage();
        foreach (var line in new[] { "Tiếng Việt đẹp", "ภาษาไทยสวยงาม", "简体中文游戏", "繁體中文遊戲", "Mañana ¿qué?", "Olá, ação" })
        {
            // Goes by runes, so a surrogate pair would be looked up as one code point.
            foreach (var r in line.EnumerateRunes())
            {
                Assert.True(font.HasCharacter(r.Value), $"U+{r.Value:X4} of \"{line}\" has no face");
            }
        }

        Assert.Equal(UIFonts.ThaiFile, UIFonts.FallbackOrder("th")[1]);
        Assert.Equal(UIFonts.TraditionalChineseFile, UIFonts.FallbackOrder("zh-Hant")[2]);
        var hant = UIFonts.ForLanguage("zh-Hant");
        // Both Chinese fonts have this character, so the language's fallback order decides which
        // face draws it.
        Assert.Equal("NotoSansCJKtc-Regular", hant.FaceName(hant.FaceFor('中')));
        Assert.Equal("NotoSansCJKsc-Regular", font.FaceName(font.FaceFor('中')));
    }
}
