/*
 * Checks how the table arrays read a fixed number of slots from a row of cells. Row builds a
 * reader over one row, an array maps or skips its slots, and Next then reads one more cell to show
 * where the reader stopped. That position matters as much as the elements, because the following
 * field is read from there.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Xunit;

namespace Tarnwick.Game.Tests.Time;

public class TableDataArrayTests
{
    /// <summary>A one-row table reader over the given cell texts.</summary>
    private static TableSerializer Row(params string[] cells)
    {
        // The row stores indexes into a list of distinct texts, so equal cells share one entry.
        var strings = cells.Distinct().ToList();
        var row = cells.Select(c => (ushort)strings.IndexOf(c)).ToArray();
        var reader = new TableSerializer("test", [row], strings);
        reader.CheckRow(0);
        return reader;
    }

    private static string Next(TableSerializer reader)
    {
        var s = "";
        reader.Parse(0, ref s);
        return s;
    }

    /// <summary>
    /// Both modes use up all three slots, so the next cell is "after" even when mapping ends at the
    /// empty one.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "06:00", "18:30" }, "after")]
    [InlineData(true, new[] { "06:00" }, "after")]
    public void Empty_slots_are_dropped_or_end_the_run(bool stopAfterInvalid, string[] expected, string nextCell)
    {
        var reader = Row("06:00", "", "18:30", "after");
        var array = new TimeSpanOfDayArray(3);
        array.MapData(reader, 0, stopAfterInvalid);
        Assert.Equal(expected.Select(TimeSpan.Parse), array.Elements.Select(e => e.TimeSpan));
        Assert.Equal(nextCell, Next(reader));
    }

    /// <summary>
    /// A faulty cell differs from an empty one: mapping stops right behind "25:00", and the reader
    /// is left inside the array's own cells.
    /// </summary>
    [Fact]
    public void A_time_that_does_not_parse_ends_the_mapping_with_a_fault_line_and_keeps_earlier_elements()
    {
        EngineLog.EchoToConsole = false;
        var reader = Row("06:00", "25:00", "07:00");
        var array = new TimeSpanOfDayArray(3);
        array.MapData(reader, 0, false);
        Assert.Single(array.Elements);
        Assert.Equal("07:00", Next(reader)); // the remaining slot's cell is not consumed
    }

    [Fact]
    public void Skipping_consumes_every_cell_of_every_slot()
    {
        // The thirteen cells are three pairs, two weekly slots of two cells each and three single
        // texts: 6 + 4 + 3.
        var reader = Row("1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "11", "12", "13", "tail");
        new TableDataArray<TwoIntDataArrayElement>(3).SkipField(reader, 0);
        new WeekTimeSpanOfDayArray(2).SkipField(reader, 0);
        new StringDataArray(3).SkipField(reader, 0);
        Assert.Equal("tail", Next(reader));
    }

    [Fact]
    public void Weekly_cells_read_as_weekly_elements_and_integer_elements_need_filled_cells()
    {
        var week = new WeekTimeSpanOfDayArray(2);
        week.MapData(Row("3", "10:00", "5", ""), 0, false);
        var e = Assert.Single(week.Elements);
        Assert.True(e.IsWeek);
        Assert.Equal((3, TimeSpan.FromHours(10)), (e.WeekDay, e.TimeSpan));

        var pairs = new TableDataArray<TwoIntDataArrayElement>(2);
        pairs.MapData(Row("1", "", "4", "5"), 0, false);
        // The first pair lacks its second cell and is dropped, so the next one moves to index 0.
        // An index outside the elements, above or below, gives null.
        Assert.Equal((4, 5), (pairs[0]!.First, pairs[0]!.Second));
        Assert.Null(pairs[1]);
        Assert.Null(pairs[-1]);
    }

    [Fact]
    public void A_daily_array_converts_to_a_weekly_one_and_runs_add_up()
    {
        var daily = new TimeSpanOfDayArray([new TimeSpanOfDayArrayElement { TimeSpan = TimeSpan.Zero, Valid = true }]);
        var weekly = new WeekTimeSpanOfDayArray(daily);
        var only = Assert.Single(weekly.Elements);
        // A converted daily element stays daily: IsWeek is false and WeekDay 0.
        Assert.Equal((false, 0, TimeSpan.Zero), (only.IsWeek, only.WeekDay, only.TimeSpan));

        var a = new TimeSpanOfDayArray(3);
        a.MapData(Row("01:00", "02:00", "03:00"), 0, false);
        var b = new TimeSpanOfDayArray(2);
        b.MapData(Row("04:00", ""), 0, false);
        a.AddRangle(b);
        // Adding sums both the slots, 3 + 2, and the filled elements, 3 + 1.
        Assert.Equal((5, 4), (a.MaxCount, a.Count));
    }

    [Theory]
    [InlineData(new[] { "a", "b" }, true)]
    [InlineData(new[] { "a", "B" }, false)]
    [InlineData(new[] { "a" }, false)]
    [InlineData(null, false)]
    public void String_arrays_compare_texts_exactly(string[]? texts, bool expected)
    {
        var array = new StringDataArray(2);
        array.MapData(Row("a", "b"), 0, false);
        Assert.Equal(expected, array.IsEqual(texts));
        // An array that was never mapped equals whatever it is compared with, null included,
        // whereas a mapped one requires the same length and case.
        Assert.True(new StringDataArray(2).IsEqual(texts));
    }
}
