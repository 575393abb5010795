/*
 * Checks how single cells are turned into numbers, flags, texts, lists, vectors, enums and
 * colours, and what is logged when they cannot be. Reader builds a serializer from plain text rows
 * by giving each distinct text an index, as a packed file does. The serializer keeps a cursor per
 * row that SkipField and Parse move forward, so calls must follow column order. Tests start
 * targets at a value unlike the expected one, to tell an overwrite from an untouched target, and
 * count the captured log lines.
 */
using System.Globalization;
using System.Numerics;
using com.brenmoor.Common;
using Xunit;

namespace Tarnwick.Game.Tests.Data;

/// <summary>
/// Block, not the zero value Ball, is passed as fallback in the tests, so a fallback can be told
/// from a default.
/// </summary>
public enum CellKind
{
    Ball = 0,
    Block = 1,
    Booster = 2,
}

public class TableSerializerTests
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>A reader over rows of texts, with the strings shared through one string table as in a packed file.</summary>
    internal static TableSerializer Reader(params string[][] rows)
    {
        // Index 0 is reserved for the empty text, as in a packed file. The row "8", "x1" gives the
        // strings "", "8", "x1" and the indexes 1, 2.
        var strings = new List<string> { "" };
        var content = new List<ushort[]>();
        foreach (var row in rows)
        {
            content.Add(row.Select(text =>
            {
                var at = strings.IndexOf(text);
                if (at < 0)
                {
                    strings.Add(text);
                    at = strings.Count - 1;
                }

                return (ushort)at;
            }).ToArray());
        }

        return new TableSerializer("cells", content, strings);
    }

    /// <summary>
    /// The fallback depends on type and cause. An empty int gives -1 and an empty uint the same
    /// bits, 4294967295, both silently; an empty long, ulong or float gives 0. A malformed float
    /// such as 1e3 gives -1 with an error, and an empty bool gives False but is logged.
    /// </summary>
    [Theory]
    [InlineData("int", "", "-1", 0)]
    [InlineData("int", "-5", "-5", 0)]
    [InlineData("int", "12a", "-1", 1)] // a letter in a number cell: the cell is named
    [InlineData("int", "1.5", "-1", 1)]
    [InlineData("int", "5-", "-1", 1)]
    [InlineData("uint", "", "4294967295", 0)]
    [InlineData("uint", "-1", "4294967295", 1)]
    [InlineData("uint", "42", "42", 0)]
    [InlineData("long", "", "0", 0)]
    [InlineData("long", "-9000000000", "-9000000000", 0)]
    [InlineData("ulong", "", "0", 0)]
    [InlineData("ulong", "18446744073709551615", "18446744073709551615", 0)]
    [InlineData("float", "", "0", 0)]
    [InlineData("float", "2.5", "2.5", 0)]
    [InlineData("float", "-0.25", "-0.25", 0)]
    [InlineData("float", "1e3", "-1", 1)]
    [InlineData("bool", "true", "True", 0)]
    [InlineData("bool", " FALSE ", "False", 0)]
    [InlineData("bool", "1", "False", 1)]
    [InlineData("bool", "", "False", 1)]
    [InlineData("text", "", "", 0)]
    [InlineData("text", " a b ", " a b ", 0)]
    public void ScalarCells(string kind, string cell, string expected, int errorLines)
    {
        using var log = new LineCapture();
        var s = Reader(["1", cell]);
        Assert.True(s.CheckRow(0));
        // Moves past the id in column 0, so that the parse below reads the cell under test.
        s.SkipField(0);
        string got;
        switch (kind)
        {
            case "int":
                // 99 is not an expected result, so a target left alone would fail the comparison.
                var i = 99;
                s.Parse(0, ref i);
                got = i.ToString(Inv);
                break;
            case "uint":
                var u = 99u;
                s.Parse(0, ref u);
                got = u.ToString(Inv);
                break;
            case "long":
                var l = 99L;
                s.Parse(0, ref l);
                got = l.ToString(Inv);
                break;
            case "ulong":
                var ul = 99UL;
                s.Parse(0, ref ul);
                got = ul.ToString(Inv);
                break;
            case "float":
                var f = 99f;
                s.Parse(0, ref f);
                got = f.ToString(Inv);
                break;
            case "bool":
                // Starts as true because the failing cells are expected to give False.
                var b = true;
                s.Parse(0, ref b);
                got = b.ToString();
                break;
            default:
                var t = "before";
                s.Parse(0, ref t);
                got = t;
                break;
        }

        Assert.Equal(expected, got);
        Assert.Equal(errorLines, log.Errors.Count);
    }

    [Fact]
    public void ANumberCellWithALetterNamesTheCellAndReadsAsTheFallback()
    {
        using var log = new LineCapture();
        var s = Reader(["8", "x1"]);
        var id = 99;
        s.SkipField(0).Parse(0, ref id);
        Assert.Equal(-1, id);
        // The id 8 in the message comes from the row's first cell, although the cursor skipped it.
        // The brackets at the end are row 0 and column 1.
        Assert.EndsWith("table[cells] id[8] has invalid value in _fieldStrings[0][1] string:x1", Assert.Single(log.Errors));
    }

    [Fact]
    public void EmptyBoolCellNamesTheCell()
    {
        using var log = new LineCapture();
        var s = Reader(["8", ""]);
        var flag = true;
        s.SkipField(0).Parse(0, ref flag);
        // The message ends right after "string:", since the cell's text is empty.
        Assert.EndsWith("table[cells] id[8] has invalid value in _fieldStrings[0][1] string:", Assert.Single(log.Errors));
    }

    /// <summary>
    /// Lists keep empty parts: "a|b|" has three items, and the empty part of "1||3" becomes 0 with
    /// one error. Enum names match by exact case and digits are not accepted, so "ball" and "2"
    /// become the fallback. A vector with the wrong number of parts is zero as a whole and logs one
    /// error; an empty cell gives zero silently.
    /// </summary>
    [Theory]
    [InlineData("texts", "a|b|", "a,b,", 0)]
    [InlineData("texts", "a||b", "a,,b", 0)]
    [InlineData("texts", "", "", 0)]
    [InlineData("ints", "1|-2|3", "1,-2,3", 0)]
    [InlineData("ints", "1||3", "1,0,3", 1)]
    [InlineData("ints", "", "", 0)]
    [InlineData("floats", "1.5|2", "1.5,2", 0)]
    [InlineData("floats", "1||2", "1,0,2", 1)]
    [InlineData("enums", "Ball|Booster", "Ball,Booster", 0)]
    [InlineData("enums", "Ball||ball|2", "Ball,Block,Block,Block", 1)]
    [InlineData("enums", "", "", 0)]
    [InlineData("vector2", "3|4", "3,4", 0)]
    [InlineData("vector2", "1|2|3", "0,0", 1)]
    [InlineData("vector2", "", "0,0", 0)]
    [InlineData("vector3", "1|2.5|-3", "1,2.5,-3", 0)]
    [InlineData("vector3", "1|2", "0,0,0", 1)]
    [InlineData("vector4", "1|2|3|4", "1,2,3,4", 0)]
    [InlineData("vector4", "1|2|3|4|5", "0,0,0,0", 1)]
    [InlineData("enum", "Booster", "Booster", 0)]
    [InlineData("enum", "booster", "Block", 0)]
    [InlineData("enum", "2", "Block", 0)]
    [InlineData("enum", "", "Block", 0)]
    public void ListVectorAndEnumCells(string kind, string cell, string expected, int errorLines)
    {
        using var log = new LineCapture();
        var s = Reader(["1", cell]);
        s.SkipField(0);
        string got;
        switch (kind)
        {
            case "texts":
                // Starts with an item of its own, to show that parsing replaces the contents and
                // does not append to them.
                var texts = new List<string> { "old" };
                s.Parse(0, ref texts);
                got = string.Join(",", texts);
                break;
            case "ints":
                var ints = new List<int> { 9 };
                s.Parse(0, ref ints);
                got = string.Join(",", ints);
                break;
            case "floats":
                var floats = new List<float> { 9 };
                s.Parse(0, ref floats);
                got = string.Join(",", floats.Select(x => x.ToString(Inv)));
                break;
            case "enums":
                var kinds = new List<CellKind> { CellKind.Booster };
                s.Parse(0, ref kinds, CellKind.Block);
                got = string.Join(",", kinds);
                break;
            case "vector2":
                var v2 = new Vector2(9, 9);
                s.Parse(0, ref v2);
                got = $"{v2.X.ToString(Inv)},{v2.Y.ToString(Inv)}";
                break;
            case "vector3":
                var v3 = new Vector3(9, 9, 9);
                s.Parse(0, ref v3);
                got = string.Join(",", new[] { v3.X, v3.Y, v3.Z }.Select(x => x.ToString(Inv)));
                break;
            case "vector4":
                var v4 = new Vector4(9);
                s.Parse(0, ref v4);
                got = string.Join(",", new[] { v4.X, v4.Y, v4.Z, v4.W }.Select(x => x.ToString(Inv)));
                break;
            default:
                // Starts as Ball, so a result of Block proves that the fallback was assigned.
                var e = CellKind.Ball;
                s.Parse(0, ref e, CellKind.Block);
                got = e.ToString();
                break;
        }

        Assert.Equal(expected, got);
        Assert.Equal(errorLines, log.Errors.Count);
    }

    [Fact]
    public void MalformedVectorLineNamesTheCell()
    {
        using var log = new LineCapture();
        var v = Vector2.One;
        Reader(["5", "1|2|3"]).SkipField(0).Parse(0, ref v);
        Assert.EndsWith("table[cells] id[5 is not a Vector2 in _fieldStrings[0][1]", Assert.Single(log.Errors));
    }

    /// <summary>
    /// Channels are divided by 255, so 128 becomes about 0.502. A cell with two channels gives
    /// black and one error, and an empty one gives black without an error.
    /// </summary>
    [Theory]
    [InlineData("255|128|0", 1f, 128f / 255f, 0f, 0)]
    [InlineData("", 0f, 0f, 0f, 0)]
    [InlineData("255|255", 0f, 0f, 0f, 1)]
    public void ColourCellsScaleChannelsAndKeepAlpha(string cell, float r, float g, float b, int errorLines)
    {
        using var log = new LineCapture();
        var colour = new Vector4(0.5f, 0.5f, 0.5f, 0.25f);
        Reader(["1", cell]).SkipField(0).ParseColor(0, ref colour);
        Assert.Equal(r, colour.X, 6);
        Assert.Equal(g, colour.Y, 6);
        Assert.Equal(b, colour.Z, 6);
        // Compared without tolerance, because alpha is not computed: it keeps its starting value
        // of 0.25 even when the cell is malformed.
        Assert.Equal(0.25f, colour.W);
        Assert.Equal(errorLines, log.Errors.Count);
    }

    [Fact]
    public void ReadsPastTheLastCellGiveEmptyValuesWithOneLineEach()
    {
        using var log = new LineCapture();
        var s = Reader(["3", "x"]);
        int id = 0, extra = 5;
        string text = "", more = "keep";
        // The row has two cells, so the third and fourth reads run past its end. They give the
        // usual empty values, -1 and "", and the cursor still advances, which is why the messages
        // name columns 2 and 3.
        s.Parse(0, ref id).Parse(0, ref text).Parse(0, ref extra).Parse(0, ref more);

        Assert.Equal((3, "x", -1, ""), (id, text, extra, more));
        Assert.Equal(
            ["table[cells] id[3] line[0], column[2], max column count[2]", "table[cells] id[3] line[0], column[3], max column count[2]"],
            log.Errors.Select(e => e[e.IndexOf("table[", StringComparison.Ordinal)..]));
    }

    [Fact]
    public void AnUnreadableCellIsAFaultThatLeavesTheTargetAndMovesOn()
    {
        using var log = new LineCapture();
        var strings = new List<string> { "", "4", "next" };
        // Index 40 is outside the three strings, so the second cell cannot be fetched at all.
        // Unlike a malformed text, this is logged as a fault and leaves the target at 77, while
        // the cursor still moves on to "next".
        var s = new TableSerializer("cells", [[1, 40, 2]], strings);
        int id = 0, broken = 77;
        var after = "";
        s.Parse(0, ref id).Parse(0, ref broken).Parse(0, ref after);

        Assert.Equal((4, 77, "next"), (id, broken, after));
        Assert.Contains("table[cells] id[4] has invalid value in _fieldStrings[0][1] because of ", Assert.Single(log.Faults));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void RowsOfAnotherWidthFailTheirCheckAndCursorsAreKeptPerRow()
    {
        using var log = new LineCapture();
        // The rows have 2, 1 and 2 cells, so the middle one fails its check against the column
        // count of 2.
        var s = new TableSerializer("cells", [[1, 2], [3], [2, 1]], ["", "a", "b", "c"]);
        Assert.Equal((3, 2), (s.RowCount, s.ColumnCount));

        Assert.False(s.CheckRow(1));
        Assert.Equal("table[cells] row[1], column count[1], max column count[2]", Tail(Assert.Single(log.Errors)));

        Assert.True(s.CheckRow(0));
        Assert.True(s.CheckRow(2));
        string a = "", b = "";
        // Row 0 is read at column 1 and row 2 at column 0, and both cells hold index 2, "b". With
        // one cursor shared by the rows, the read of row 2 would start at column 2, past its end.
        s.SkipField(0).Parse(0, ref a).Parse(2, ref b);
        Assert.Equal(("b", "b"), (a, b));
    }

    /// <summary>
    /// Throws when the text holds no "table[", so an unexpected message fails the test.
    /// </summary>
    private static string Tail(string line) => line[line.IndexOf("table[", StringComparison.Ordinal)..];
}
