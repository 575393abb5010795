/*
 * Checks the map list, which lays out cells of mixed sizes, and the selection rules of tab groups
 * and toggle lists. Helpers build each object on the shared test host and set its fields before
 * Init runs. The tests then drive it through calls such as Switch or OnSetElementToggle and
 * compare positions, indexes or recorded callbacks. The recorder is in place before the object is
 * initialised, so every expected sequence of callbacks starts with the selection made by Init
 * itself.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Game.Tests.Lists;

[Collection(ListsCollection.Name)]
public sealed class MapAndSelectionTests : IDisposable
{
    private readonly ListHost _h = new();

    public void Dispose() => _h.Dispose();

    private UIMapScrollViewContent FiveItemMap() => _h.Make<UIMapScrollViewContent>(new Vector2(300, 200), l =>
    {
        l._vertical = true;
        l._maxPerLine = 3;
        l._cellMultiSize = new[] { new Vector2(100, 100), new Vector2(200, 150) };
        l._cellWidthSpace = l._cellHeightSpace = 10;
        l._cellSideWidthSpace = l._cellSideHeightSpace = 20;
    });

    [Fact]
    public void The_map_lays_out_rows_of_mixed_cells_and_finds_the_first_visible_cell()
    {
        var map = FiveItemMap();
        var kinds = new[] { 0, 1, 0, 0, 0 };
        map.Init(ListHost.Row, 5, null, getElementIndexFunc: d => kinds[d]);
        _h.Settle();

        // A row is as tall as its tallest cell: the 200 by 150 cell puts the second row at 20 +
        // 150 + 10 = 180. Along the first row the x values are 20, 20 + 100 + 10 = 130 and 130 +
        // 200 + 10 = 340. With the closing margins the total is 340 + 100 + 20 = 460 wide and 180
        // + 100 + 20 = 300 high.
        Assert.Equal(new[] { (20f, -20f), (130f, -20f), (340f, -20f), (20f, -180f), (130f, -180f) },
            Enumerable.Range(0, 5).Select(d => (map.GetLocalPositionByDataIndex(d).X, map.GetLocalPositionByDataIndex(d).Y)));
        Assert.Equal(new Vector2(460, 300), map.TotalSize);
        map.Content!.AnchoredPosition = new Vector2(0, 130);
        map.OnValueChanged(new Vector2(0, 0.5f));
        Assert.Equal(3, map._firstScrollDataIndex);
    }

    /// <summary>
    /// The block is one row and one column larger than the view counts of 5. Start 23 covers rows 2
    /// to 7 and columns 3 to 8, so 36 cells ending at 78. Start 27 has just columns 7 to 9 left, so
    /// 3 × 6 = 18 cells ending at 79, without wrapping into the next row.
    /// </summary>
    [Theory]
    [InlineData(23, 36, 23, 78)]
    [InlineData(27, 18, 27, 79)]
    public void The_map_window_is_a_block_of_rows_and_columns_from_the_start_cell(int start, int count, int min, int max)
    {
        var map = _h.Make<UIMapScrollViewContent>(new Vector2(300, 200), l =>
        {
            l._maxPerLine = 10;
            l._viewRowCount = l._viewColumnCount = 5;
        });
        var set = map.CalcActiveDataIndexSet(start);

        Assert.Equal(count, set.Count);
        Assert.Equal((min, max), (set.Min(), set.Max()));
        Assert.All(set, d => Assert.True(d % 10 >= start % 10));
    }

    [Fact]
    public void A_map_refuses_the_one_dimensional_scroll()
    {
        var map = FiveItemMap();
        map.SetScrollbarValue(0.5f, 0f);

        Assert.Contains(_h.Errors, e => e.Contains("方法参数有问题", StringComparison.Ordinal));
    }

    // ---- tab groups ----

    private (UIToggleGroup Group, List<(string Tab, int Index, bool Opened)> Calls) Tabs(int count, Func<int, bool>? veto = null)
    {
        var go = new GameObject("Tabs", typeof(RectTransform));
        // The object stays inactive until the toggles are assigned, so that the group is activated
        // with its _toggles already in place.
        go.SetActive(false);
        go.Transform.SetParent(_h.Canvas.Transform, false);
        var toggles = new Toggle[count];
        for (var i = 0; i < count; i++)
        {
            var tab = new GameObject("Tab" + i, typeof(RectTransform));
            tab.Transform.SetParent(go.Transform, false);
            toggles[i] = tab.AddComponent<Toggle>();
            new GameObject("Background", typeof(RectTransform)).Transform.SetParent(tab.Transform, false);
        }

        var group = go.AddComponent<UIToggleGroup>();
        group._toggles = toggles;
        go.SetActive(true);
        var calls = new List<(string, int, bool)>();
        // GetInitState is read inside the callback, where it is still false on a tab's first
        // opening; the group marks the tab as opened only after the callback has run.
        group.OnToggleDelegate = (node, i) => calls.Add((node.Name, i, group.GetInitState(i)));
        group.Init(veto, 0, 0);
        return (group, calls);
    }

    [Fact]
    public void A_tab_group_selects_one_tab_reports_first_openings_and_ignores_a_reclick()
    {
        var (group, calls) = Tabs(4);
        Assert.Equal(("Tab0", 0, false), Assert.Single(calls));

        // The click opens tab 2, and Switch(2, false) adds no entry because tab 2 is already
        // selected. Passing true as the second argument reports the tab again even when it is the
        // current one, hence the two equal entries for Tab0.
        group.GetEventTriggerListener(2)!.OnClickDelegate!(group.GameObject, null!);
        group.Switch(2, false);
        group.Switch(0, false);
        group.Switch(0, true);

        Assert.Equal(new[] { ("Tab0", 0, false), ("Tab2", 2, false), ("Tab0", 0, true), ("Tab0", 0, true) }, calls);
        Assert.Equal(new[] { true, false, false, false }, group.Toggles.Select(t => t.IsOn));
        Assert.True(group.GetInitState(2));
        Assert.False(group.GetInitState(9));
        Assert.Contains(_h.Errors, e => e.EndsWith(UIToggleGroup.IndexOutOfRange + "9", StringComparison.Ordinal));
    }

    [Fact]
    public void A_veto_keeps_the_selection_and_a_smaller_count_moves_off_a_hidden_tab()
    {
        var allowed = true;
        // The check returns true to let a switch through and false to refuse it; the lambda reads
        // the variable anew on each call.
        var (group, calls) = Tabs(4, _ => allowed);
        group.Switch(3, false);
        allowed = false;
        group.Switch(1, false);
        Assert.Equal(3, group.ToggleIndex);

        allowed = true;
        // Tab 3 is hidden by the smaller count, so the selection falls back to tab 0 and is
        // reported. A count above the four existing toggles is cut to 4.
        group.ToggleCount = 2;
        Assert.Equal(0, group.ToggleIndex);
        Assert.Equal(new[] { true, true, false, false }, group.Toggles.Select(t => t.GameObject.ActiveSelf));
        group.ToggleCount = 9;
        Assert.Equal(4, group.ToggleCount);
        Assert.Equal(new[] { 0, 3, 0 }, calls.Select(c => c.Index));
    }

    // ---- toggle lists ----

    private sealed class Picks : UIScrollToggleElementView
    {
        public Picks(Transform node)
            : base(node, null)
        {
        }

        public override string GetElementTemplateResourcePath() => ListHost.ToggleRow;

        public override int ElementCount() => 6;

        public override void OnInitializeElement(GameObject element, int dataIndex)
        {
            if (element.GetComponent<UIToggleContentElement>() is { Toggle: { } toggle })
            {
                toggle.IsOn = OnGetElementToggle(dataIndex);
            }
        }
    }

    private (Picks View, List<string> Changes) Picker(bool single, bool canClear = false, int max = 0, List<int>? start = null,
        Func<int, bool, bool>? sure = null)
    {
        // Six rows of 100 exactly fill the height of 600, so each row has a live element for Shown
        // to read.
        var list = _h.Make<UIToggleScrollViewContent>(new Vector2(400, 600), l => l._cellHeight = 100);
        var view = new Picks(list.Transform);
        view.OnRegister();
        var changes = new List<string>();
        view.Init(() => changes.Add(single ? view.SingleSelectedIndex.ToString() : string.Join(",", view.MultiSelected!.Order())), single, 1, canClear,
            sure, max, start);
        _h.Settle();
        return (view, changes);
    }

    private static bool[] Shown(Picks view) =>
        Enumerable.Range(0, 6).Select(d => view.GetByDataIndex(d) is UIToggleContentElement { Toggle.IsOn: true }).ToArray();

    [Theory]
    [InlineData(false, 1, "1")]
    [InlineData(true, 1, "1|-1")]
    [InlineData(false, 4, "1|4")]
    public void Single_selection_moves_and_clears_only_when_an_empty_selection_is_allowed(bool canClear, int tapped, string changes)
    {
        var (view, seen) = Picker(true, canClear);
        // The second argument is the row's state before the tap, not the state wanted.
        view.OnSetElementToggle(tapped, view.OnGetElementToggle(tapped));

        Assert.Equal(changes, string.Join("|", seen));
        Assert.Equal(Enumerable.Range(0, 6).Select(d => d == view.SingleSelectedIndex), Shown(view));
        // An emptied single selection holds -1, yet asking for row -1 must still answer false.
        Assert.False(view.OnGetElementToggle(-1));
        Assert.False(view.OnGetElementToggle(6));
    }

    /// <summary>
    /// A cap of 0 means that no row can be added, not that there is no limit. A start selection
    /// above the cap is kept, and a selected row can be taken out even when that empties the
    /// selection, which gives the blank entry after the bar in the last case.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1 }, 3, "1|1,3")]
    [InlineData(2, new[] { 1, 2 }, 3, "1,2")]
    [InlineData(2, new[] { 1, 2 }, 2, "1,2|1")]
    [InlineData(0, new[] { 1 }, 3, "1")]
    [InlineData(0, new[] { 1 }, 1, "1|")]
    public void Multiple_selection_flips_a_row_below_the_cap_or_when_it_is_selected(int max, int[] start, int tapped, string changes)
    {
        var (view, seen) = Picker(false, max: max, start: start.ToList());
        view.OnSetElementToggle(tapped, view.OnGetElementToggle(tapped));

        Assert.Equal(changes, string.Join("|", seen));
    }

    [Fact]
    public void A_refusing_check_blocks_the_change_and_the_callback()
    {
        var (view, seen) = Picker(true, sure: (_, _) => false);
        view.OnSetElementToggle(3, false);

        Assert.Equal(1, view.SingleSelectedIndex);
        Assert.Single(seen);
    }
}
