/*
 * Checks how the base list names, orders, reuses and releases its element nodes, and how lists
 * share a template pool. Creations run as routines over several frames, so the tests call Settle
 * to step frames before they look at live elements. Callbacks given to Init are recorded, which
 * shows both when a row is filled or released and which Init call supplied the callback.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Xunit;

namespace Tarnwick.Game.Tests.Lists;

/// <summary>A base list whose creations a test starts one by one.</summary>
public sealed class ProbeContent : UIContent
{
    public void Create(int dataIndex) => ContextEntranceUtils.StaticStartRoutine(CreateElementAsync(dataIndex, null));
}

[Collection(ListsCollection.Name)]
public sealed class RecyclingContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so pools, frames and error lines
    /// start fresh each time.
    /// </summary>
    private readonly ListHost _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Nodes_are_named_after_their_data_index_and_a_released_node_is_told_minus_one()
    {
        var released = new List<(string Name, int Index)>();
        var list = _h.Make<UIContent>(new Vector2(500, 500));
        list.Init(ListHost.Row, 13, (_, _) => { }, (go, i) => released.Add((go.Name, i)));
        _h.Settle();

        Assert.Equal("07", list.GetByDataIndex(7)!.GameObject.Name);
        Assert.Equal("12", list.GetByDataIndex(12)!.GameObject.Name);
        list.Init(ListHost.Row, 12, (_, _) => { });
        _h.Settle();

        Assert.Equal(12, list.ActiveElements.Count);
        // The second Init passes no release callback, yet the one from the first Init is called
        // for the dropped row. The node is renamed before the call, so its name is already built
        // from -1.
        Assert.Equal(("0-1", -1), Assert.Single(released));
    }

    /// <summary>
    /// In the first case 3 is below the first element and goes to the front, then 4 fits between 3
    /// and 5. In the second, 9 and 8 fit neither place and are appended as they come, so the live
    /// order need not be sorted.
    /// </summary>
    public static TheoryData<int[], int[], int[]> Insertions => new()
    {
        { new[] { 5, 6, 7 }, new[] { 3, 4 }, new[] { 3, 4, 5, 6, 7 } },
        { new[] { 5, 6, 7 }, new[] { 9, 8 }, new[] { 5, 6, 7, 9, 8 } },
        { new[] { 5 }, new[] { 2 }, new[] { 2, 5 } },
    };

    [Theory]
    [MemberData(nameof(Insertions))]
    public void Creations_are_inserted_at_the_front_after_the_first_or_at_the_end(int[] first, int[] then, int[] expected)
    {
        var list = _h.Make<ProbeContent>(new Vector2(500, 500));
        list.Init(ListHost.Row, 10, null);
        // Init supplies the template but also starts creations of its own. Reset drops them and
        // the count is set again, so that the list holds only what the test creates.
        list.Reset();
        list.DataCount = 10;
        foreach (var d in first)
        {
            list.Create(d);
            // Each creation is finished before the next starts, which makes the insertion order
            // certain.
            _h.Settle(5);
        }

        foreach (var d in then)
        {
            list.Create(d);
            _h.Settle(5);
        }

        Assert.Equal(expected, ListHost.Live(list));
        var children = Enumerable.Range(0, list.Content!.ChildCount).Select(i => list.Content.GetChild(i).Name).ToArray();
        Assert.Equal(expected.Select(d => d.ToString("00")).Take(2), children.Take(2));
    }

    [Fact]
    public void A_second_init_on_the_same_template_keeps_the_first_callbacks_and_refills_unless_it_is_a_reinit()
    {
        var fills = new List<string>();
        var list = _h.Make<UIContent>(new Vector2(500, 500));
        list.Init(ListHost.Row, 2, (_, i) => fills.Add("first " + i));
        _h.Settle();
        var nodes = list.ActiveElements.Select(e => e.GameObject).ToArray();

        list.Init(ListHost.Row, 2, (_, i) => fills.Add("second " + i));
        _h.Settle();
        // The repeated Init fills the same nodes a second time through the first callback; the new
        // one is ignored until isReinit is true.
        Assert.Equal(new[] { "first 0", "first 1", "first 0", "first 1" }, fills);
        Assert.Equal(nodes, list.ActiveElements.Select(e => e.GameObject));

        fills.Clear();
        list.Init(ListHost.Row, 2, (_, i) => fills.Add("third " + i), isReinit: true);
        _h.Settle();
        Assert.Equal(new[] { "third 0", "third 1" }, fills.OrderBy(f => f));
    }

    [Fact]
    public void An_empty_template_path_is_an_error_and_leaves_the_list_as_it_was()
    {
        var list = _h.Make<UIContent>(new Vector2(500, 500));
        list.Init(ListHost.Row, 3, null);
        _h.Settle();
        list.Init("", 5, null);

        Assert.Equal(3, list.ActiveElements.Count);
        Assert.Contains(_h.Errors, e => e.Contains("对象上UIWarpContent对应Content", StringComparison.Ordinal));
    }

    [Fact]
    public void A_creation_whose_copy_failed_is_not_tried_again_until_a_reset()
    {
        var list = _h.Make<UIContent>(new Vector2(500, 500));
        list.Init("Templates/UIs/ListTest/Missing", 1, null);
        _h.Settle();
        list.Init("Templates/UIs/ListTest/Missing", 1, null);
        _h.Settle();

        Assert.Empty(list.ActiveElements);
        // The second Init asks for the same missing template without a Reset between, so the
        // failure is logged once and not twice.
        Assert.Single(_h.Errors, e => e.EndsWith(UIContent.AddElementFailed, StringComparison.Ordinal));
    }

    [Fact]
    public void Two_lists_share_one_pool_and_the_one_left_still_fills_after_the_other_is_destroyed()
    {
        var a = _h.Make<UIContent>(new Vector2(500, 500), name: "A");
        var b = _h.Make<UIContent>(new Vector2(500, 500), name: "B");
        a.Init(ListHost.Row, 2, null);
        b.Init(ListHost.Row, 2, null);
        _h.Settle();
        Assert.Same(a.ElementTemplatePool, b.ElementTemplatePool);

        EngineObject.Destroy(a.GameObject);
        _h.Settle(2);
        // The pool entry is kept under the template path for as long as one list still uses it,
        // and goes with the last list.
        Assert.True(_h.Pools.Templates.ContainsKey(ListHost.Row));
        b.Init(ListHost.Row, 4, null, isReinit: true);
        _h.Settle();
        Assert.Equal(new[] { 0, 1, 2, 3 }, ListHost.Live(b).OrderBy(i => i));

        EngineObject.Destroy(b.GameObject);
        _h.Settle(2);
        Assert.False(_h.Pools.Templates.ContainsKey(ListHost.Row));
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void The_scroll_position_is_clamped(float asked, float expected)
    {
        var list = _h.Make<UISmartScrollViewContent>(new Vector2(500, 500), l => { l._cellHeight = 100; l._cellWidth = 500; });
        list.Init(ListHost.Row, 20, null);
        _h.Settle();
        list.SetScrollbarValue(asked);

        Assert.Equal(expected, list.GetScrollbarValue(), 3);
        // Twenty rows of 100 are 2000 high in a viewport of 500, which leaves 1500 to scroll; 0.25
        // therefore puts the content at 375.
        Assert.Equal(expected * 1500f, list.Content!.AnchoredPosition.Y, 1);
    }
}
