/*
 * Exercises DataManager lookups over three small tables, which Store loads afresh for a test
 * through TableLoader. Rows can be reached by id, by position, relative to another row, by
 * predicate or by walking the table. The helpers File, Table and Defines and the row types come in
 * through the static using. A failed lookup answers with a neutral value such as null, -1 or 0,
 * often with a log line, so several tests also compare the captured lines in order.
 */
using com.brenmoor.Common;
using Xunit;
using static Tarnwick.Game.Tests.Data.TableLoaderTests;

namespace Tarnwick.Game.Tests.Data;

public class DataManagerTests
{
    private static readonly string Named = typeof(NamedRow).FullName!;

    private static DataManager Store()
    {
        var store = new DataManager();
        // The sprite and item rows are given out of id order, so a test that sees them ascending
        // proves that loading or lookup sorts them.
        var file = File(
            Table("sprite", ["30", "c"], ["10", "a"], ["20", "b"], ["40", "d"]),
            Table("item", ["2", "", "200"], ["1", "", "100"]),
            Table("chain", ["1", "1", "0"], ["2", "2", "1"], ["3", "3", "1"]));
        Assert.True(TableLoader.LoadTables(file, store, Defines));
        return store;
    }

    /// <summary>
    /// Cuts off whatever the log puts before the message. If the marker is missing, IndexOf gives
    /// -1 and the range throws, which fails the test.
    /// </summary>
    private static string Tail(string line, string from) => line[line.IndexOf(from, StringComparison.Ordinal)..];

    [Fact]
    public void RowsComeInAscendingIdOrderByIdAndByPosition()
    {
        var store = Store();
        var names = new List<string>();
        store.TableTemplatesForeach<NamedRow>(row => names.Add(row.Name));

        Assert.Equal(["a", "b", "c", "d"], names);
        Assert.Equal("c", store.GetTableData<NamedRow>(30)!.Name);
        Assert.Equal("a", store.GetTableFirstData<NamedRow>()!.Name);
        Assert.Equal("d", store.GetTableLastData<NamedRow>()!.Name);
        // Positions count from 0 in id order 10, 20, 30, 40, so id 30 is at 2. An unknown id gives
        // -1.
        Assert.Equal(2, store.GetTableLine<NamedRow>(30));
        Assert.Equal(-1, store.GetTableLine<NamedRow>(31));
        Assert.Equal("b", store.GetPreTableData<NamedRow>(30)!.Name);
        Assert.Equal("d", store.GetPostTableData<NamedRow>(30)!.Name);
        // The row asked for is itself part of the result, as its last item.
        Assert.Equal(["a", "b", "c"], store.GetTablePreDatas<NamedRow>(30)!.Select(r => r.Name));
        Assert.Equal([30, 40], store.FindTableIds<NamedRow>(r => r.Name is "c" or "d"));
        Assert.Equal(20, store.FindFirstTableId<NamedRow>(r => r.TemplateId > 15));
        Assert.Equal(-1, store.FindFirstTableId<NamedRow>(_ => false));
    }

    [Fact]
    public void PositionLookupsAlternatingBetweenTablesStayRight()
    {
        var store = Store();
        for (var round = 0; round < 3; round++)
        {
            // Switching between two tables at the same position would expose a lookup that kept
            // using the table of the previous call.
            Assert.Equal("b", store.GetTableDataByLine<NamedRow>(1)!.Name);
            Assert.Equal(200, store.GetTableDataByLine<OtherRow>(1)!.Count);
            Assert.Equal(100, ((OtherRow)store.GetTableDataByLine(typeof(OtherRow), 0)!).Count);
        }
    }

    [Fact]
    public void MissingIdsPositionsAndTablesAreLoggedAndAnsweredNeutrally()
    {
        var store = Store();
        using var log = new LineCapture();

        Assert.Null(store.GetTableData<NamedRow>(11));
        Assert.Null(store.GetTableDataByLine<NamedRow>(-1));
        Assert.Null(store.GetTableDataByLine<NamedRow>(4));
        Assert.Null(store.GetPreTableData<NamedRow>(10));
        Assert.Null(store.GetPostTableData<NamedRow>(40));
        // Five lookups return null but only four lines are logged: asking for the row after the
        // last one is silent, while asking for the row before the first logs the id it was given.
        Assert.Equal(
            [$"表格{Named}中找不到Id11", $"表格{Named}中找不到第-1行", $"表格{Named}中找不到第4行", $"表格{Named}中找不到Id10"],
            log.Errors.Select(e => Tail(e, "表格")));
    }

    [Fact]
    public void AnAbsentTableLogsFirstThatItIsMissing()
    {
        var store = Store();
        using var log = new LineCapture();
        var absent = typeof(FragileRow).FullName;

        // This one call accounts for the first three lines expected below. The missing table has 0
        // rows, so the last position is 0 - 1 = -1, and the lookup at that position logs the table
        // and then the row.
        Assert.Null(store.GetTableLastData<FragileRow>());
        Assert.Equal(0, store.GetTableRowCount<FragileRow>());
        Assert.False(store.IsTableContainsRow<FragileRow>(1));
        Assert.Null(store.GetTableIds<FragileRow>());
        var calls = 0;
        store.TableTemplatesForeach<FragileRow>(_ => calls++);

        Assert.Equal(0, calls);
        // Lines are compared in call order. The selector picks the marker by message kind, since
        // cutting a "找不到表格" line at "表格" would lose its first words.
        Assert.Equal(
        [
            "找不到表格" + absent, "找不到表格" + absent, $"表格{absent}中找不到第-1行",
            "找不到表格" + absent,
            "找不到表格" + absent, "表格没有加载" + absent,
            "找不到表格" + absent,
            "找不到表格" + absent,
        ],
            log.Errors.Select(e => Tail(e, e.Contains("找不到表格") && !e.Contains("中找不到") ? "找不到表格" : "表格")));
    }

    [Fact]
    public void AWalkStopsBeforeTheRowItsCheckStopsAt()
    {
        var store = Store();
        var visited = new List<int>();
        // The check is asked before the row is handed over, so stopping at 10, the lowest id,
        // visits nothing.
        store.TableTemplatesForeach<NamedRow>(row => visited.Add(row.TemplateId), row => row.TemplateId == 10);
        Assert.Empty(visited);

        store.TableTemplatesForeach(typeof(NamedRow), row => visited.Add(row.TemplateId), row => row.TemplateId == 30);
        Assert.Equal([10, 20], visited);
    }

    [Fact]
    public void PredecessorChainsFollowTheFirstClaimOfEachPre()
    {
        var store = Store();
        using var log = new LineCapture();

        var chains = store.GetOrderedIdsByPreKey<ChainRow>();

        // Rows 2 and 3 both name 1 as their predecessor. The first claim wins, so 3 is left out of
        // the chain and its claim is logged with the disputed key 1.
        Assert.Equal([1, 2], Assert.Single(chains!));
        Assert.EndsWith("dictionaryHelper exit key : 1", Assert.Single(log.Errors));
    }

    [Fact]
    public void LinksThatComeRoundAgainEndTheChain()
    {
        var store = new DataManager();
        // Row 1 starts a chain, 2 follows 1, and row 3 links 2 back to 1: the loop must not make the walk endless.
        TableLoader.LoadTables(File(Table("chain", ["1", "1", "0"], ["2", "2", "1"], ["3", "1", "2"])), store, Defines);

        var chains = store.GetOrderedIdsByPreKey<ChainRow>();
        // The links run 0 to 1, 1 to 2 and 2 to 1; the walk ends when 1 turns up a second time, so
        // it is listed once.
        Assert.Equal([1, 2], Assert.Single(chains!));
    }
}
