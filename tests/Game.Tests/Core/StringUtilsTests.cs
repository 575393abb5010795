/*
 * Pins down the text conversions and string helpers of StringUtils. Many parsing tests pair an
 * expected value with an expected number of logged errors, counted by a LogCapture opened before
 * the call, because bad text yields a fallback value and not an exception. Whether a bad text is
 * also logged depends on how it is bad, so both numbers matter. The later tests cover enum names,
 * hashing, splitting and joining, including LinkText calls that nest or run in parallel.
 */
using Xunit;
using System.Numerics;
using com.brenmoor.Common;

namespace Tarnwick.Game.Tests.Core;

public sealed class StringUtilsTests
{
    public enum Fruit
    {
        Pear = 2,
        Apple = 1,
    }

    /// <summary>
    /// -1 marks a refused text. A character other than a digit or minus ("+5", " 5", "1.0") is
    /// refused without a log line, while accepted characters that still give no int ("1-2", or
    /// 2147483648, one above the maximum) log one error. Empty text and a lone "-" count as 0.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("-", 0, 0)]
    [InlineData("-12", -12, 0)]
    [InlineData("1-2", -1, 1)]
    [InlineData("+5", -1, 0)]
    [InlineData(" 5", -1, 0)]
    [InlineData("1.0", -1, 0)]
    [InlineData("2147483647", 2147483647, 0)]
    [InlineData("-2147483648", -2147483648, 0)]
    [InlineData("2147483648", -1, 1)]
    [InlineData("99999999999", -1, 1)]
    public void ToIntTakesDigitsAndRefusesOverflow(string text, int expected, int errors)
    {
        using var log = new LogCapture();
        Assert.Equal(expected, StringUtils.ToInt(text));
        Assert.Equal(errors, log.Errors);
        // TryToInt must succeed just where ToInt gave something other than its failure value, so
        // "" and "-" succeed with 0. The second operand keeps a genuine -1 apart from a refusal.
        Assert.Equal(expected != -1 || text == "-1", StringUtils.TryToInt(text, out var tried));
        if (expected != -1)
        {
            Assert.Equal(expected, tried);
        }
    }

    /// <summary>
    /// 9223372036854775808 is one past long.MaxValue and is refused, though the same digits with a
    /// minus are long.MinValue and valid.
    /// </summary>
    [Theory]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("9223372036854775808", -1L)]
    [InlineData("12a", -1L)]
    public void ToLongInSixtyFourBits(string text, long expected)
    {
        Assert.Equal(expected, StringUtils.ToLong(text));
    }

    /// <summary>
    /// The failure value 4294967295 is -1 in 32 unsigned bits and also a valid input. "-5" and
    /// 4294967296 use accepted characters but are out of range, so they log; "12a" does not.
    /// </summary>
    [Theory]
    [InlineData("", 0u, 0)]
    [InlineData("4294967295", 4294967295u, 0)]
    [InlineData("-5", 4294967295u, 1)]
    [InlineData("12a", 4294967295u, 0)]
    [InlineData("4294967296", 4294967295u, 1)]
    public void ToUIntGivesAllOnesOnBadText(string text, uint expected, int errors)
    {
        using var log = new LogCapture();
        Assert.Equal(expected, StringUtils.ToUInt(text));
        Assert.Equal(errors, log.Errors);
    }

    [Theory]
    [InlineData("18446744073709551615", ulong.MaxValue)]
    [InlineData("4294967296", 4294967296ul)]
    [InlineData("18446744073709551616", ulong.MaxValue)]
    [InlineData("-1", ulong.MaxValue)]
    public void ToULongInSixtyFourBits(string text, ulong expected)
    {
        Assert.Equal(expected, StringUtils.ToULong(text));
    }

    /// <summary>
    /// The decimal mark is a point whatever the machine's culture, so "1,5" is refused with -1. A
    /// lone "." counts as 0, and a second point does not cause a refusal.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f, 0)]
    [InlineData("-0.25", -0.25f, 0)]
    [InlineData(".", 0f, 0)]
    [InlineData("", 0f, 0)]
    [InlineData("1.2.3", 1.5f, 0)]
    [InlineData("1,5", -1f, 0)]
    [InlineData("1e5", -1f, 0)]
    [InlineData("1-5", -1f, 1)]
    public void ToFloatIsCultureFree(string text, float expected, int errors)
    {
        using var log = new LogCapture();
        Assert.Equal(expected, StringUtils.ToFloat(text), 5);
        Assert.Equal(errors, log.Errors);
    }

    /// <summary>
    /// The check looks at characters, not at whether one number results, so "" and "1.2.3" pass. A
    /// minus is accepted in front but not behind.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("1.2.3", true)]
    [InlineData("-3", true)]
    [InlineData("1-", false)]
    [InlineData("1a", false)]
    public void IsNumeric(string text, bool expected)
    {
        Assert.Equal(expected, StringUtils.IsNumeric(text));
    }

    [Theory]
    [InlineData("true", true, 0)]
    [InlineData(" TRUE ", true, 0)]
    [InlineData("False", false, 0)]
    [InlineData("1", false, 1)]
    public void ToBool(string text, bool expected, int errors)
    {
        using var log = new LogCapture();
        Assert.Equal(expected, StringUtils.ToBool(text));
        Assert.Equal(errors, log.Errors);
    }

    /// <summary>
    /// An empty piece becomes 0 but costs one error, unlike ToInt on empty text, which is silent;
    /// an unreadable piece becomes -1 unlogged. Pieces keep their positions, so "1||3" gives three
    /// items.
    /// </summary>
    [Theory]
    [InlineData("1||3", "|", new[] { 1, 0, 3 }, 1)]
    [InlineData("1,a", ",", new[] { 1, -1 }, 0)]
    [InlineData("", ",", new int[0], 0)]
    [InlineData("1,2", "", new int[0], 0)]
    public void ToIntArray(string text, string split, int[] expected, int errors)
    {
        using var log = new LogCapture();
        Assert.Equal(expected, StringUtils.ToIntArray(text, split));
        Assert.Equal(errors, log.Errors);
    }

    /// <summary>
    /// Missing components are not padded: "1,2" makes the whole vector zero without a log line,
    /// whereas empty text gives zero with one error.
    /// </summary>
    [Theory]
    [InlineData("1,2,3", 1f, 2f, 3f, 0)]
    [InlineData("1,2", 0f, 0f, 0f, 0)]
    [InlineData("", 0f, 0f, 0f, 1)]
    public void ToVector3(string text, float x, float y, float z, int errors)
    {
        using var log = new LogCapture();
        Assert.Equal(new Vector3(x, y, z), StringUtils.ToVector3(text));
        Assert.Equal(errors, log.Errors);
    }

    /// <summary>
    /// The flag chooses between two and six decimals. 0.125 becomes 0.13, where rounding half to
    /// even would give 0.12, and trailing zeros are dropped.
    /// </summary>
    [Theory]
    [InlineData("0.125", false, "0.13")]
    [InlineData("2.50", false, "2.5")]
    [InlineData("3", true, "3")]
    [InlineData("-1.23456789", true, "-1.234568")]
    public void ToLimitedPrecisionDecimalString(string text, bool high, string expected)
    {
        Assert.Equal(expected, StringUtils.ToLimitedPrecisionDecimalString(text, high));
    }

    /// <summary>
    /// Fruit.Apple is the fallback passed in. Case matters, so "pear" falls back silently; empty
    /// text falls back with an error.
    /// </summary>
    [Theory]
    [InlineData("Pear", Fruit.Pear, 0)]
    [InlineData("Apple", Fruit.Apple, 0)]
    [InlineData("pear", Fruit.Apple, 0)]
    [InlineData("", Fruit.Apple, 1)]
    public void ToEnumByExactName(string text, Fruit expected, int errors)
    {
        using var log = new LogCapture();
        Assert.Equal(expected, StringUtils.ToEnum(text, Fruit.Apple));
        Assert.Equal(errors, log.Errors);
    }

    public enum Small : sbyte
    {
        Low = -100,
        High = 100,
    }

    public enum Wide : ulong
    {
        Zero = 0,
        Top = ulong.MaxValue,
    }

    public enum Long : long
    {
        /// <summary>
        /// Lies below the 32-bit minimum of -2147483648, so a lookup that passed values through an
        /// int would return another number.
        /// </summary>
        Far = -5_000_000_000,
        Near = 3,
    }

    public enum Half : ushort
    {
        Most = 65_000,
    }

    public static class Other
    {
        /// <summary>
        /// Shares its short name with the outer Fruit, but Pear is 200 here and 2 there; a lookup
        /// keyed by short type name would mix them up.
        /// </summary>
        public enum Fruit : byte
        {
            Fig = 7,
            Pear = 200,
        }
    }

    /// <summary>Members of enums of every width and sign, and two enums of one short name, come back as named.</summary>
    [Fact]
    public void ToEnumKeepsEveryWidthAndTellsSameNamedEnumsApart()
    {
        Assert.Equal(Small.Low, StringUtils.ToEnum("Low", Small.High));
        Assert.Equal(Small.High, StringUtils.ToEnum("High", Small.Low));
        Assert.Equal(Wide.Top, StringUtils.ToEnum("Top", Wide.Zero));
        Assert.Equal(Long.Far, StringUtils.ToEnum("Far", Long.Near));
        Assert.Equal(Half.Most, StringUtils.ToEnum("Most", default(Half)));
        Assert.Equal(Long.Near, StringUtils.ToEnum("Nowhere", Long.Near));

        Assert.Equal(Fruit.Pear, StringUtils.ToEnum("Pear", Fruit.Apple));
        Assert.Equal(Other.Fruit.Pear, StringUtils.ToEnum("Pear", Other.Fruit.Fig));
        // Apple exists only in the outer Fruit, so the fallback has to come back.
        Assert.Equal(Other.Fruit.Fig, StringUtils.ToEnum("Apple", Other.Fruit.Fig));
    }

    /// <summary>
    /// The "é" row fixes the encoding: UTF-8 makes two bytes of it (C3 A9), and a one-byte encoding
    /// would hash differently.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    public void Md5IsLowerHexOfUtf8(string text, string expected)
    {
        Assert.Equal(expected, StringUtils.GetMD5(text));
    }

    [Fact]
    public void JoinsSplitsAndMeasures()
    {
        Assert.Equal("c", StringUtils.GetLastSplitString("a.b.c", '.'));
        Assert.Equal("abc", StringUtils.GetLastSplitString("abc", '.'));
        Assert.Equal("", StringUtils.GetLastSplitString("a.", '.'));
        Assert.Equal("b.c", StringUtils.GetSplitStringExceptFirst("a.b.c", '.'));
        Assert.Equal("", StringUtils.LinkTextWithSplitString(",", Array.Empty<string>()));
        Assert.Equal("a,b", StringUtils.LinkTextWithSplitString(",", new[] { "a", "b" }));
        Assert.Equal("a\nb\n", StringUtils.LinkTextWithEndString("\n", new[] { "a", "b" }));
        Assert.Equal("(3/5)", StringUtils.GetBracketsText(3, 5));
        Assert.Equal("(7%)", StringUtils.GetPerText("7"));
        // Only the stretch "a_a" is searched, so the underscore at index 3 stays.
        Assert.Equal("aXa_a", StringUtils.Replace("a_a_a", "_", "X", 0, 3));
        Assert.Equal("UserName", StringUtils.UndleLineToPascalName("user_name", 1));
        Assert.Equal("ITemId", StringUtils.UndleLineToPascalName("item_id", 2));
        Assert.Equal("ItemId", StringUtils.UndleLineToPascalName("_item_id", 3));
        Assert.Equal(4, StringUtils.GetEncoderLength("ab"));
        // The emoji takes two UTF-16 units, a surrogate pair, and both have to go.
        Assert.Equal("ab", StringUtils.EmojiShield("a\U0001F600b"));
        Assert.Equal("ab", StringUtils.FilterSpaceStr(" a \t b "));
        Assert.Equal(2, StringUtils.CalcIndexCount("a|b|c", '|', 1));
    }

    /// <summary>
    /// An item whose ToString calls LinkText again, so one join can start while another is under
    /// way. A buffer shared carelessly between them would show up as lost, doubled or reordered
    /// text.
    /// </summary>
    private sealed class Joined(params object?[] parts)
    {
        public override string ToString() => StringUtils.LinkText(parts);
    }

    [Fact]
    public void NestedJoinKeepsEveryItemOnceInOrder()
    {
        // Nested items expand in place: b, then c and d from the inner object, then e. The null
        // item adds nothing.
        var text = StringUtils.LinkText("a", new Joined("b", new Joined("c", "d"), "e"), "f", null, 1);
        Assert.Equal("abcdef1", text);
        Assert.Equal("xy", StringUtils.LinkText("x", "y"));
    }

    [Fact]
    public void ConcurrentJoinsDoNotInterleave()
    {
        var results = new string[64];
        // For i = 7 the pieces are "<", "7", "7|7" and ">", giving "<77|7>". An iteration writes
        // only its own slot, so the array needs no lock.
        Parallel.For(0, results.Length, i => results[i] = StringUtils.LinkText("<", i, new Joined(i, "|", i), ">"));
        for (var i = 0; i < results.Length; i++)
        {
            Assert.Equal($"<{i}{i}|{i}>", results[i]);
        }
    }
}

