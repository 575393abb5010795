/*
 * Checks which items the fixed-cell list keeps alive around the current line, and the sizes,
 * positions and scroll values it works out. ProbeSmart opens inherited members so that a test can
 * build a window directly. Some creations happen within the call and others wait for later frames,
 * so whether a test steps frames before reading the live items is part of what it checks. The
 * closing tests also cover the multi-size and map lists.
 */
using System.Numerics;
using com.brenmoor.Common;
using Xunit;

namespace Tarnwick.Game.Tests.Lists;

/// <summary>A fixed-cell list whose window a test builds directly.</summary>
public sealed class ProbeSmart : UISmartScrollViewContent
{
    public void Build(int line) => SetUpdateRectElement(line);

    public int CurrentLine => GetCurrentScrollDataIndex();

    public Vector2 Size => GetContentSize();
}

[Collection(ListsCollection.Name)]
public sealed class WindowTests : IDisposable
{
    private readonly ListHost _h = new();

    public void Dispose() => _h.Dispose();

    private ProbeSmart Vertical(int perLine = 1, float cell = 100, float gap = 0, float margin = 0, Vector2? viewport = null) =>
        _h.Make<ProbeSmart>(viewport ?? new Vector2(500, 500), l =>
        {
            l._maxPerLine = perLine;
            l._cellWidth = l._cellHeight = cell;
            l._cellWidthSpace = l._cellHeightSpace = gap;
            l._cellSideWidthSpace = l._cellSideHeightSpace = margin;
        });

    [Theory]
    [InlineData(1, 100, 0, 0, 7)]
    [InlineData(1, 100, 10, 8, 17)]
    [InlineData(1, 100, 97, 94, 99)]
    [InlineData(3, 30, 0, 0, 21)]
    [InlineData(1, 0, 0, 0, -1)]
    public void The_window_holds_the_cached_visible_and_cached_lines_and_one_item_more(int perLine, int count, int line, int start, int end)
    {
        var list = Vertical(perLine);
        list.DataCount = count;

        Assert.Equal((start, end), list.WindowOf(line));
    }

    [Fact]
    public void Cells_lines_and_content_size_follow_the_margins_and_gaps()
    {
        var list = Vertical(3, 200, 10, 20);
        list.Init(ListHost.Row, 7, null);
        _h.Settle();

        Assert.Equal(new Vector3(230, -230, 0), list.GetLocalPositionByDataIndex(4));
        Assert.Equal(660f, list.Size.Y);
        Assert.Equal(660f, list.Content!.Size.Y);
        list.Content.AnchoredPosition = new Vector2(0, 450);
        Assert.Equal(2, list.CurrentLine);

        var empty = Vertical(3, 200, 10, 20);
        // With no lines the gap count becomes -1, so the size is 2 × 20 - 10 = 30 and not 0.
        Assert.Equal(30f, empty.Size.Y);
    }

    [Fact]
    public void Scrolling_moves_the_window_only_on_a_line_change_and_never_from_an_overscroll()
    {
        var list = Vertical();
        list.Init(ListHost.Row, 100, null);
        _h.Settle();
        Assert.Equal(Enumerable.Range(0, 8), ListHost.Live(list).Order());
        var first = list.GetByDataIndex(0);

        list.Content!.AnchoredPosition = new Vector2(0, 100);
        list.OnValueChanged(new Vector2(0, 1.2f));
        Assert.Equal(Enumerable.Range(0, 8), ListHost.Live(list).Order());

        list.OnValueChanged(new Vector2(0, 0.9f));
        _h.Settle(3);
        Assert.Equal(Enumerable.Range(0, 9), ListHost.Live(list).Order());
        Assert.Same(first, list.GetByDataIndex(0));

        list.Content.AnchoredPosition = new Vector2(0, 300);
        list.OnValueChanged(new Vector2(0, 0.7f));
        // Read without stepping a frame: item 0 is gone and items 9 and 10 are there as soon as
        // the call returns.
        Assert.Equal(Enumerable.Range(1, 10), ListHost.Live(list).Order());
    }

    [Fact]
    public void On_the_last_line_the_visible_tail_comes_at_once_and_the_head_one_per_frame()
    {
        var list = Vertical();
        list._viewCount = 3;
        list._cacheViewCount = 4;
        list.Init(ListHost.Row, 100, null);
        _h.Settle();

        // Window 95 … 99: the head 95 … 96 one per frame (the first at once), the visible 97 … 99 at once.
        list.Build(99);
        Assert.Equal(new[] { 95, 97, 98, 99 }, ListHost.Live(list).Order());
        // One frame is enough here, because 96 is the only item still waiting.
        _h.Host.Step();
        Assert.Equal(Enumerable.Range(95, 5), ListHost.Live(list).Order());
    }

    [Fact]
    public void Appending_creates_the_new_items_at_once_even_far_from_the_window()
    {
        var list = Vertical();
        list.Init(ListHost.Row, 10, null);
        _h.Settle();
        list.AddElements(3);

        Assert.Equal(13, list.DataCount);
        Assert.Contains(10, ListHost.Live(list));
        Assert.Contains(12, ListHost.Live(list));
        Assert.Equal(1300f, list.Content!.Size.Y);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(10, 0.53125f)]
    public void Init_focuses_the_line_of_its_focus_index(int focus, float expected)
    {
        var list = _h.Make<ProbeSmart>(new Vector2(400, 400), l =>
        {
            l._cellWidth = l._cellHeight = 100;
            l.FocusLineIndex = focus;
        });
        list.Init(ListHost.Row, 20, null);

        Assert.Equal(expected, list.GetScrollbarValue(), 5);
    }

    [Fact]
    public void A_list_without_items_per_line_reports_once_and_stays_empty_in_every_kind()
    {
        var smart = _h.Make<UISmartScrollViewContent>(new Vector2(400, 400), l => l._maxPerLine = 0);
        var multi = _h.Make<UIMultiSmartScrollViewContent>(new Vector2(400, 400), l => l._maxPerLine = 0);
        var map = _h.Make<UIMapScrollViewContent>(new Vector2(400, 400), l => l._maxPerLine = 0);
        smart.Init(ListHost.Row, 10, null);
        multi.Init(ListHost.Row, 10, null, getElementIndexFunc: _ => 0);
        map.Init(ListHost.Row, 10, null, getElementIndexFunc: _ => 0);
        _h.Settle();

        Assert.Empty(smart.ActiveElements);
        Assert.Empty(multi.ActiveElements);
        Assert.Empty(map.ActiveElements);
        Assert.Equal(3, _h.Errors.Count(e => e.EndsWith(UIContent.BadMaxPerLine, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_multi_size_list_stacks_lines_by_kind_and_lays_out_an_unknown_kind_with_no_extent()
    {
        var list = _h.Make<UIMultiSmartScrollViewContent>(new Vector2(400, 400), l =>
        {
            l._cellMultiHeightOrWidth = new[] { 100f, 150f };
            l._cellHeightSpace = 10;
            l._cellSideHeightSpace = 20;
        });
        var kinds = new[] { 0, 1, 5, 0 };
        list.Init(ListHost.Row, 4, null, getElementIndexFunc: d => kinds[d]);
        _h.Settle();

        // Kind 5 has no size set and counts as 0, but still takes its gap: -290 - 0 - 10 = -300.
        // The lines and gaps add up to 380, and the two margins add 40.
        Assert.Equal(new[] { -20f, -130f, -290f, -300f }, Enumerable.Range(0, 4).Select(d => list.GetLocalPositionByDataIndex(d).Y));
        Assert.Equal(380f + 40f, list.Content!.Size.Y);
        Assert.Contains(_h.Errors, e => e.EndsWith("没有设置第5的高度或者宽度", StringComparison.Ordinal));
    }
}
