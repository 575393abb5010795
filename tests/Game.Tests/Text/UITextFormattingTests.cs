/*
 * Checks the text helpers of StringUtils: table markup turned into rich text, colours, shortened
 * numbers, cutting, width measurement and Chinese numerals. Most cases compare a returned string
 * directly; where bad input is expected, a LineCapture is opened first and its log lines are
 * checked as well. The width test swaps the static font loader for a fake and puts it back. Emoji
 * replacement needs the emoji table, so it has a class of its own in the game tables collection.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Data;
using Tarnwick.Game.Tests.Rows;
using Xunit;
using static Tarnwick.Game.Tests.Rows.GameTables;

namespace Tarnwick.Game.Tests.Texts;

public class UITextFormattingTests
{
    /// <summary>
    /// Styles are applied from left to right, each wrapping the result so far: in #ff0000,b the
    /// colour ends up inside the bold tag. An unknown or empty style is skipped, but a size of 0
    /// empties the whole piece, because FormatSize returns an empty text for it.
    /// </summary>
    [Theory]
    [InlineData("<c=#ff0000,b&Hi>", "<b><color=#ff0000>Hi</color></b>")]
    [InlineData("x<c=s=20,i&Hi>y", "x<i><size=20>Hi</size></i>y")]
    [InlineData("<c=s=0&Hi>", "")]
    [InlineData("<c=q&Hi>", "Hi")]
    [InlineData("<c=#00ff00,b,b&A>", "<b><b><color=#00ff00>A</color></b></b>")]
    [InlineData("<c=#red&A> and <c=#red&A>", "<color=#red>A</color> and <color=#red>A</color>")]
    [InlineData("<c=#1&x> <c=,i&y>", "<color=#1>x</color> <i>y</i>")]
    [InlineData("<c=,b&line\nbreak>", "<b>line\nbreak</b>")]
    [InlineData("<c=s=12&A,b>", "<b><size=12>A,b</size></b>")]
    [InlineData("plain <b>text</b>", "plain <b>text</b>")]
    [InlineData("", "")]
    public void TableMarkupBecomesRichTextTags(string text, string expected) =>
        Assert.Equal(expected, StringUtils.UITextToEngine(text));

    /// <summary>
    /// The other styles are still converted to tags; only the colour is left out.
    /// </summary>
    [Theory]
    [InlineData("<c=#red,b&A>", "<b>A</b>")]
    [InlineData("<c=#ff0000,s=9&A>", "<size=9>A</size>")]
    [InlineData("no tags", "no tags")]
    public void ShieldingDropsOnlyTheColourTags(string text, string expected) =>
        Assert.Equal(expected, StringUtils.ShieldColorChars(text));

    [Fact]
    public void WrapsGiveEmptyTextsForEmptyInputAndWriteColoursAsHex()
    {
        // An empty colour gives an empty result and not the plain text, so a caller without a
        // colour loses the text.
        Assert.Equal("", StringUtils.FormatColor("A", ""));
        Assert.Equal("", StringUtils.FormatColor("", "#fff"));
        Assert.Equal("", StringUtils.FormatSize("A", 0));
        Assert.Equal("<color=#FF0000>A</color>", StringUtils.FormatColor("A", new Vector4(1, 0, 0, 1)));
        Assert.Equal("<color=#29E029>A</color>", StringUtils.FormatColor("A", StringUtils.ColorGreen));
        Assert.Equal("<quad name=face size=28 width=1.5 />", StringUtils.FormatImage("face", 28, 1.5f));
        Assert.Equal("<a href=http://x>[go]</a>", StringUtils.FormatLink("go", "http://x"));
        // Here &n stands for a line break and &r for a space, whereas FormatUIString below uses
        // #n.
        Assert.Equal("a\nb c", StringUtils.TransformString("a&nb&rc"));
        Assert.Equal("1\n2", StringUtils.FormatUIString("{0}#n{1}", 1, 2));
        Assert.Equal("", StringUtils.FormatUIString("", 1));
        // A placeholder without an argument throws to the caller, unlike TextDict.GetString, which
        // logs and returns the raw text. The call after it checks that the failure does not
        // disturb later formatting.
        Assert.Throws<FormatException>(() => StringUtils.FormatUIString("{1}", 1));
        Assert.Equal("still works", StringUtils.FormatUIString("still {0}", "works"));
    }

    /// <summary>
    /// Channels are limited to 0 to 1 and rounded: 0.5 times 255 is 127.5, which becomes 128 or hex
    /// 80, while 2 becomes FF and -1 becomes 00. The last pair is alpha.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 1, "FF0000FF")]
    [InlineData(0.5f, 0.5f, 0, 0, "80800000")]
    [InlineData(2, -1, 0, 1, "FF0000FF")]
    public void ColoursConvertToEightHexDigits(float r, float g, float b, float a, string hex) =>
        Assert.Equal(hex, StringUtils.ColorToHex(new Vector4(r, g, b, a)));

    [Fact]
    public void HexTextsConvertBackAndBadOnesAreLogged()
    {
        Assert.Equal(new Vector4(1, 0, 0, 128 / 255f), StringUtils.HexToColor("FF000080"));
        Assert.Equal(new Vector4(1, 0, 0, 128 / 255f), StringUtils.HexToColor("ff000080"));
        using var log = new LineCapture();
        // A text of the wrong length and one with non-hex characters both give the zero vector and
        // one error line each, hence two errors.
        Assert.Equal(Vector4.Zero, StringUtils.HexToColor("FF00"));
        Assert.Equal(Vector4.Zero, StringUtils.HexToColor("GG000080"));
        Assert.Equal(2, log.Errors.Count);
    }

    /// <summary>
    /// W counts ten thousands and Y hundred millions, and the rest is cut towards zero, so -12345
    /// gives -1W and 99999999 stays at 9999W. The flag moves the start of shortening from ten
    /// thousand to a hundred thousand: with it 12345 is left whole and 123456 becomes 12W.
    /// </summary>
    [Theory]
    [InlineData(1234L, false, "1234")]
    [InlineData(12345L, false, "1W")]
    [InlineData(12345L, true, "12345")]
    [InlineData(123456L, true, "12W")]
    [InlineData(99999999L, false, "9999W")]
    [InlineData(123456789L, false, "1Y")]
    [InlineData(999999999L, false, "9Y")]
    [InlineData(-12345L, false, "-1W")]
    [InlineData(-1234L, false, "-1234")]
    [InlineData(-12345678L, false, "-1234W")]
    public void LargeNumbersAreCutToTenThousandsAndHundredMillions(long number, bool isTenWan, string expected) =>
        Assert.Equal(expected, StringUtils.ShowMillionUnits(number, isTenWan));

    [Fact]
    public void AnEmptyShortenedNumberIsAWarning()
    {
        using var log = new LineCapture();
        Assert.Equal("", StringUtils.ShowMillionUnits(""));
        Assert.Contains(log.Lines, l => l.Type == Tarnwick.Engine.LogType.Warning && l.Message.EndsWith("string is null", StringComparison.Ordinal));
    }

    /// <summary>
    /// An emoji code is # and three digits. Cutting abc#123 at 5 would leave #1, so the cut moves
    /// back to abc; at 7 the code fits whole. A length beyond the end is shortened to the text.
    /// </summary>
    [Theory]
    [InlineData("abc#123", 0, 5, "abc")]
    [InlineData("abcdefg", 0, 5, "abcde")]
    [InlineData("xyabc#12", 2, 5, "abc")]
    [InlineData("ab", 0, 10, "ab")]
    [InlineData("#12", 0, 3, "")]
    [InlineData("abc#123def", 0, 7, "abc#123")]
    public void CuttingNeverSplitsAnEmojiCode(string text, int start, int length, string expected) =>
        Assert.Equal(expected, StringUtils.InterceptionCompleteText(text, start, length));

    /// <summary>
    /// A start equal to the length, 3 for abc, already counts as outside.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(9)]
    [InlineData(-1)]
    public void CuttingFromOutsideTheTextIsAnError(int start)
    {
        using var log = new LineCapture();
        Assert.Equal("", StringUtils.InterceptionCompleteText("abc", start, 2));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void TextWidthsSumTheWholePixelAdvancesOrAreZeroWithoutAFont()
    {
        var previous = StringUtils.UIFontMetricsLoader;
        try
        {
            // Gives metrics for one path and null for others, so the second call below takes the
            // route without a font, which still calls back, with 0.
            StringUtils.UIFontMetricsLoader = (path, _, _) => path == "Fonts/Main" ? new FixedAdvance() : null;
            int? width = null;
            StringUtils.GetStrWight("ab中", "Fonts/Main", 20, w => width = w);
            // Each advance is rounded before adding: 10.4 counts as 10 and 19.6 as 20, giving 40
            // where the raw sum would be 40.4.
            Assert.Equal(10 + 10 + 20, width);

            StringUtils.GetStrWight("ab", "Fonts/Missing", 20, w => width = w);
            Assert.Equal(0, width);
            // No callback is allowed; the call only has to return without throwing.
            StringUtils.GetStrWight("ab", "Fonts/Main", 20, null);
        }
        finally
        {
            StringUtils.UIFontMetricsLoader = previous;
        }
    }

    /// <summary>
    /// A code takes exactly three digits, so #0012 counts once as #001 followed by a plain 2.
    /// </summary>
    [Fact]
    public void EmojiCodesAreCountedWhetherKnownOrNot() =>
        Assert.Equal(3, StringUtils.GetUIEmojiTextToLinkImageCount("#012 hi #999#0012"));

    /// <summary>
    /// Attribute arguments cannot be decimal, so the cases are doubles and are cast in the call.
    /// Ten has no leading one, and the run of zeros in 10001 is spelt as a single zero.
    /// </summary>
    [Theory]
    [InlineData(0, "零")]
    [InlineData(10, "十")]
    [InlineData(105, "一百零五")]
    [InlineData(100000, "十万")]
    [InlineData(10001, "一万零一")]
    [InlineData(-3.25, "负三点二五")]
    public void NumbersCanBeSpeltInChineseNumerals(double number, string expected) =>
        Assert.Equal(expected, StringUtils.ArabNumberToChn((decimal)number));

    /// <summary>Advances of 10.4 px for ASCII and 19.6 px for anything wider.</summary>
    private sealed class FixedAdvance : IGlyphMetrics
    {
        public float Advance(int codepoint, float size) => codepoint < 128 ? 10.4f : 19.6f;

        public float Ascent(float size) => size;

        public float LineHeight(float size) => size;
    }
}

[Collection(GameTablesCollection.Name)]
public class EmojiTextTests
{
    [Fact]
    public void KnownEmojiCodesBecomeImagesEverywhereAndUnknownOnesStay()
    {
        // The ids have no leading zeros, so #012 has to match row 12 and #007 row 7. #999 has no
        // row and stays as typed.
        using var tables = new GameTables(Table("chat_emoji", ["12", "Emoji_Smile", "[smile]"], ["7", "Emoji_Wink", "[wink]"]));
        Assert.Equal(
            "<quad name=Emoji_Smile size=28 width=1 /> and <quad name=Emoji_Smile size=28 width=1 /><quad name=Emoji_Wink size=28 width=1 /> #999",
            StringUtils.UIEmojiTextToLinkImageText("#012 and #012#007 #999"));
    }
}
