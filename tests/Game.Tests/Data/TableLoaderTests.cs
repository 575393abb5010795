/*
 * Checks how packed tables become typed rows in a DataManager. Small row classes are tied to table
 * names in Defines; tests pack rows in memory with File and Table, pass the reader to LoadTables
 * and then query the store and the captured log. Several row classes fail on purpose to show what
 * a bad row or table does to the rest of the file. LoadTables reports failure through its return
 * value and the log, and the store counts as complete either way.
 */
using com.brenmoor.Common;
using com.brenmoor.DataPacker;
using Tarnwick.Packer;
using Xunit;

namespace Tarnwick.Game.Tests.Data;

public sealed class NamedRow : TableTemplateBase
{
    public string Name = "";

    public NamedRow(int lineIndex)
        : base(lineIndex)
    {
    }

    public override void MapData(ITableSerializer s)
    {
        // The base call consumes the id column and must come first: parsing moves a cursor through
        // the row, so Name is taken from the second cell.
        base.MapData(s);
        s.Parse(LineIndex, ref Name);
    }
}

public sealed class OtherRow : TableTemplateBase
{
    public int Count;

    public OtherRow(int lineIndex)
        : base(lineIndex)
    {
    }

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        // Skips the second cell, so the row 5, x, 12 gives id 5 and Count 12.
        s.SkipField(LineIndex).Parse(LineIndex, ref Count);
    }
}

public sealed class ChainRow : TableTemplateBase, IPreOrdered<int>
{
    private int _current;
    private int _pre;

    public ChainRow(int lineIndex)
        : base(lineIndex)
    {
    }

    public int Current => _current;

    public int Pre => _pre;

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        // Reads the two cells after the id in this order; the row 1, 1, 0 gives Current 1 and Pre
        // 0.
        s.Parse(LineIndex, ref _current).Parse(LineIndex, ref _pre);
    }
}

/// <summary>Cannot be made for its second line.</summary>
public sealed class FragileRow : TableTemplateBase
{
    public FragileRow(int lineIndex)
        : base(lineIndex)
    {
        // Line indexes start at 0, so 1 is the second row, whatever its id.
        if (lineIndex == 1)
        {
            throw new InvalidOperationException("no second row");
        }
    }
}

/// <summary>Its reading fails on the row with id 2.</summary>
public sealed class ThrowingRow : TableTemplateBase
{
    public ThrowingRow(int lineIndex)
        : base(lineIndex)
    {
    }

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        // The id is known only after the base call, so the check cannot move above it.
        if (TemplateId == 2)
        {
            throw new FormatException("bad row");
        }
    }
}

public class TableLoaderTests
{
    /// <summary>
    /// Names are matched with case, so "Item" does not find the entry for "item".
    /// </summary>
    internal static readonly IReadOnlyDictionary<string, TableDefine> Defines = new Dictionary<string, TableDefine>
    {
        ["sprite"] = TableDefine.For(typeof(NamedRow)),
        ["item"] = TableDefine.For(typeof(OtherRow)),
        ["chain"] = TableDefine.For(typeof(ChainRow)),
        ["fragile"] = TableDefine.For(typeof(FragileRow)),
        ["throwing"] = TableDefine.For(typeof(ThrowingRow)),
    };

    /// <summary>
    /// Sends the tables through the real writer and reader, so loader tests work on bytes in the
    /// packed format.
    /// </summary>
    internal static TableUnPacker File(params PackedTable[] tables) =>
        new(new MemoryStream(PackedFileWriter.WriteTables(tables, "Test.bytes")), "Test.bytes");

    /// <summary>
    /// The width comes from the first row, or is 2 when there are none, so that an empty table
    /// still has a valid column count.
    /// </summary>
    internal static PackedTable Table(string name, params string[][] rows) => new(name, rows.Length == 0 ? 2 : rows[0].Length, rows);

    [Fact]
    public void TheFirstFileThatHoldsATableWinsAndRowsAreStoredById()
    {
        using var log = new LineCapture();
        var store = new DataManager();
        var update = File(Table("sprite", ["9", "new"], ["3", "newer"]), Table("sprite", ["1", "second record"]));
        var packaged = File(Table("sprite", ["1", "old"], ["2", "old"], ["4", "old"]), Table("item", ["5", "x", "12"]), Table("Item", ["6", "x", "1"]));

        // The order of the two calls decides the outcome: the update goes first, so its sprite
        // table wins over the packaged one as a whole. Ids 1, 2 and 4 from the old table are not
        // merged in, nor is the second sprite record of the same file.
        Assert.True(TableLoader.LoadTables(update, store, Defines));
        Assert.True(TableLoader.LoadTables(packaged, store, Defines));

        // The rows were packed as 9, 3, so the ids are returned in ascending order.
        Assert.Equal([3, 9], store.GetTableIds<NamedRow>());
        Assert.Equal("newer", store.GetTableData<NamedRow>(3)!.Name);
        Assert.Equal(12, store.GetTableData<OtherRow>(5)!.Count);
        // Stays at 1 because the table "Item" is not taken for "item".
        Assert.Equal(1, store.GetTableRowCount<OtherRow>());
        Assert.True(store.IsRegisterComplete);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void DuplicateIdsKeepTheFirstRowAndEmptyIdsAreMinusOne()
    {
        using var log = new LineCapture();
        var store = new DataManager();
        TableLoader.LoadTables(File(Table("sprite", ["7", "first"], ["", "no id"], ["7", "second"])), store, Defines);

        // An empty id cell reads as -1, which sorts before 7. The second row with id 7 is dropped
        // with one error, and LineIndex 0 confirms that the first one stayed.
        Assert.Equal([-1, 7], store.GetTableIds<NamedRow>());
        Assert.Equal("first", store.GetTableData<NamedRow>(7)!.Name);
        Assert.Equal(0, store.GetTableData<NamedRow>(7)!.LineIndex);
        Assert.Equal("no id", store.GetTableData<NamedRow>(-1)!.Name);
        Assert.EndsWith("表格存在相同Id table :sprite  Id: 7", Assert.Single(log.Errors));
    }

    [Fact]
    public void ATableWithoutRowsIsLoggedAndNotStored()
    {
        using var log = new LineCapture();
        var store = new DataManager();
        // A table without rows is logged but does not count as a failure: the call returns true
        // and the item table after it is stored.
        Assert.True(TableLoader.LoadTables(File(Table("sprite"), Table("item", ["1", "", "2"])), store, Defines));

        Assert.EndsWith("sprite: invalid row count [0]", log.Errors[0]);
        Assert.Null(store.GetTable<NamedRow>());
        Assert.Equal(1, store.GetTableRowCount<OtherRow>());
    }

    [Fact]
    public void ARowThatCannotBeMadeIsDroppedAndLogged()
    {
        using var log = new LineCapture();
        var store = new DataManager();
        TableLoader.LoadTables(File(Table("fragile", ["1", ""], ["2", ""], ["3", ""])), store, Defines);

        // The constructor fails for line index 1, which holds id 2. The rows on either side
        // survive, and the exception is logged as a fault beside one error.
        Assert.Equal([1, 3], store.GetTableIds<FragileRow>());
        Assert.Contains("no second row", Assert.Single(log.Faults));
        Assert.EndsWith("没有注册表格fragile", Assert.Single(log.Errors));
    }

    [Fact]
    public void AFailureEndsTheFileKeepsEarlierTablesAndIsReported()
    {
        using var log = new LineCapture();
        var store = new DataManager();
        // The order matters: item shows that tables before the failure are kept, and sprite that
        // those after it are not stored. The failing table is left out entirely, although its
        // first row could be read.
        var file = File(Table("item", ["1", "", "5"]), Table("throwing", ["1", ""], ["2", ""]), Table("sprite", ["1", "never read"]));

        Assert.False(TableLoader.LoadTables(file, store, Defines));

        Assert.True(store.IsRegisterComplete);
        Assert.Equal(1, store.GetTableRowCount<OtherRow>());
        Assert.Null(store.GetTable<ThrowingRow>());
        Assert.Null(store.GetTable<NamedRow>());
        Assert.Contains("bad row", log.Errors[0]);
    }

    [Fact]
    public void ATruncatedFileIsAFailureNamingTheFile()
    {
        using var log = new LineCapture();
        var store = new DataManager();
        var bytes = PackedFileWriter.WriteTables([Table("item", ["1", "", "5"]), Table("sprite", ["1", "a"], ["2", "b"])], "x");
        // The last table ends with four two-byte cells, so cutting three bytes breaks its final
        // row. The item table before it is intact in the bytes, yet it is not stored either,
        // because the file cannot be unpacked.
        var reader = new TableUnPacker(new MemoryStream(bytes[..^3]), "Bytes/PublicTableData.bytes");

        Assert.False(TableLoader.LoadTables(reader, store, Defines));
        Assert.False(TableLoader.LoadTables(null, store, Defines));

        Assert.True(store.IsRegisterComplete);
        Assert.Null(store.GetTable<OtherRow>());
        Assert.Contains("Bytes/PublicTableData.bytes: ", log.Errors[0]);
        Assert.Contains("truncated", log.Errors[0]);
    }

    [Fact]
    public void CorruptBytesNeverEscapeTheLoader()
    {
        using var log = new LineCapture();
        var bytes = PackedFileWriter.WriteTables(
            [Table("sprite", ["1", "ball"], ["2", "球"], ["3", ""]), Table("item", ["5", "x", "12"]), Table("chain", ["1", "1", "0"])], "x");
        // A fixed seed repeats the same sequence of damage, so a failing round can be reproduced.
        var random = new Random(20261227);
        for (var round = 0; round < 400; round++)
        {
            var corrupt = (byte[])bytes.Clone();
            // One to three bytes are overwritten. A new value may equal the old one or hit cell
            // text, so a round may still load successfully, and the check below accepts that.
            for (var flips = random.Next(1, 4); flips > 0; flips--)
            {
                corrupt[random.Next(corrupt.Length)] = (byte)random.Next(256);
            }

            var store = new DataManager();
            var read = TableLoader.LoadTables(new TableUnPacker(new MemoryStream(corrupt), "Corrupt.bytes"), store, Defines);

            Assert.True(store.IsRegisterComplete);
            Assert.True(read || log.Errors.Any(e => e.Contains("Corrupt.bytes") || e.Contains("表格")), "a failed file was not reported");
        }
    }

    [Fact]
    public void APackedTableWithoutARowClassIsReportedOnceByNameAndTheRestIsStored()
    {
        using var log = new LineCapture();
        var store = new DataManager();
        // The report is made once per name and outlives a single store, as the second load into a
        // new DataManager shows. A random name cannot have been reported earlier in the same
        // process.
        var name = "orphan_" + Guid.NewGuid().ToString("N")[..8];

        Assert.True(TableLoader.LoadTables(File(Table(name, ["1", "x"]), Table("sprite", ["1", "kept"])), store, Defines));
        Assert.True(TableLoader.LoadTables(File(Table(name, ["2", "y"])), new DataManager(), Defines));

        var reports = log.Lines.Where(l => l.Type == Tarnwick.Engine.LogType.Warning && l.Message.Contains(name)).ToList();
        Assert.Contains("has no row class", Assert.Single(reports).Message);
        Assert.Equal("kept", store.GetTableData<NamedRow>(1)!.Name);
    }

    [Fact]
    public void UnknownNamesAreAnErrorOnlyWhenAskedFor()
    {
        using var log = new LineCapture();
        // A lookup of an unknown name returns null and logs an error, unlike a load, which warns
        // about a table without a row class.
        Assert.Null(TableLoader.TableTemplate("no_such_table"));
        Assert.EndsWith("find table error", Assert.Single(log.Errors));
        Assert.Contains("LV_EXP", TableLoader.AllTableNames);
    }
}
