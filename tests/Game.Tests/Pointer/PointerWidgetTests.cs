/*
 * Covers four pieces of UI behaviour: the polygon hit test, the canvas match value, drag and drop
 * between two items, and scaling to the window. The first two are plain calculations checked with
 * numbers. The drag tests call the event handlers by hand in the order begin, drag, drop, end, and
 * compare a log that the callbacks fill. A ListHost made for each test supplies the canvas and the
 * input.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Lists;
using Tarnwick.Platform.Screen;
using Xunit;

namespace Tarnwick.Game.Tests.Pointer;

[Collection(ListsCollection.Name)]
public sealed class PointerWidgetTests : IDisposable
{
    private readonly ListHost _h = new();

    public void Dispose() => _h.Dispose();

    private static readonly Vector2[] Square = { new(0, 0), new(10, 0), new(10, 10), new(0, 10) };

    /// <summary>
    /// An odd number of edges to the right of the point means inside. From (5, 5) only the right
    /// edge is crossed; from (15, 5) none is. A point on an edge does not count that edge, so (0,
    /// 5) is inside with one crossing and (10, 5) is outside with none.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(15, 5, false)]
    [InlineData(5, -1, false)]
    [InlineData(0, 5, true)]
    [InlineData(10, 5, false)]
    public void The_polygon_test_counts_crossings_right_of_the_point(float x, float y, bool inside)
    {
        Assert.Equal(inside, PolygonClick._Contains(Square, new Vector2(x, y)));
        Assert.False(PolygonClick._Contains(Array.Empty<Vector2>(), new Vector2(x, y)));
    }

    /// <summary>
    /// The aspects are 0.5625, 1.3333, 1.7778 and 1.4563: up to 4:3 the match is 0, at 16:9 it is
    /// 1, and the one in between gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(2048, 1536, 0f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1500, 1030, 0.5f)]
    public void The_canvas_match_follows_the_screen_aspect(int width, int height, float match) =>
        Assert.Equal(match, UICanvasHelper.MatchFor(width / (float)height));

    // ---- drag and drop ----

    private UIDragAndDropObject Item(int index, List<string> log, Func<int, bool>? may = null, bool withCopy = false)
    {
        var go = new GameObject("Item" + index, typeof(RectTransform));
        go.Transform.SetParent(_h.Canvas.Transform, false);
        var item = go.AddComponent<UIDragAndDropObject>();
        var node = withCopy ? new GameObject("Look" + index, typeof(RectTransform)) : null;
        item.Init(index, _h.Canvas.RectTransform, null, (SpriteId)(-1), (SpriteId)(-1), node, (from, to) => log.Add($"drop {from}->{to}"), may,
            (i, _) => log.Add("begin " + i), (i, _) => log.Add("drag " + i), (i, _) => log.Add("end " + i), false);
        return item;
    }

    /// <summary>
    /// Presses the pointer and runs a frame first, so the host's input has a pointer down while the
    /// handlers run. An event system is created only if there is none yet.
    /// </summary>
    private PointerEventData Pointer()
    {
        _h.Host.Input.PointerDown(10, 10);
        _h.Host.Step();
        return new PointerEventData(EventSystem.Current ?? new GameObject("events").AddComponent<EventSystem>()) { Position = new Vector2(20, 20) };
    }

    [Theory]
    [InlineData(false, "begin 1|drag 1|drop 1->2|end 1")]
    [InlineData(true, "begin 1|drag 1|drop 1->2|end 1")]
    public void A_drop_reports_the_dragged_index_and_the_drag_ends_for_good(bool withCopy, string expected)
    {
        var log = new List<string>();
        var a = Item(1, log, withCopy: withCopy);
        var b = Item(2, log);
        var e = Pointer();
        a.OnBeginDrag(e);
        a.OnDrag(e);
        // The drop goes to the receiving item and must precede the end of the drag, which clears
        // DraggingObject.
        b.OnDrop(e);
        a.OnEndDrag(e);

        Assert.Equal(expected, string.Join("|", log));
        Assert.Null(UIDragAndDropObject.DraggingObject);
        log.Clear();
        // With no drag in progress, a second drop must report nothing.
        b.OnDrop(e);
        Assert.Empty(log);
    }

    [Fact]
    public void A_refused_drag_moves_nothing_and_drops_nothing_but_its_end_still_runs()
    {
        var log = new List<string>();
        // The permission callback refuses, so begin, drag and drop stay out of the log although
        // all four handlers are called.
        var a = Item(1, log, _ => false, withCopy: true);
        var b = Item(2, log);
        var e = Pointer();
        a.OnBeginDrag(e);
        a.OnDrag(e);
        b.OnDrop(e);
        a.OnEndDrag(e);

        Assert.Equal("end 1", string.Join("|", log));
        Assert.Null(UIDragAndDropObject.DraggingObject);
    }

    // ---- screen fit ----

    [Theory]
    [InlineData(true, false, AutoSetUIScaleOrSize.DirectionType.Both, 2.3703704f, 2.3703704f)]
    [InlineData(true, true, AutoSetUIScaleOrSize.DirectionType.OnlyHorizontal, 2.3703704f, 1f)]
    [InlineData(true, true, AutoSetUIScaleOrSize.DirectionType.OnlyVertical, 1f, 1f)]
    public void The_screen_fit_scales_in_the_plane_and_keeps_the_depth(bool isScale, bool single, AutoSetUIScaleOrSize.DirectionType dir, float x, float y)
    {
        var screen = new ScreenDevice();
        // The window's aspect divided by that of the given size is (800 / 600) / (540 / 960) =
        // 1.3333 / 0.5625 = 2.3704. Without a single direction both axes take this factor;
        // OnlyHorizontal applies it to X, and OnlyVertical leaves both at 1.
        screen.Load(new Vector2(540, 960), new WindowScreen(800, 600));
        var go = new GameObject("Fit", typeof(RectTransform));
        var fit = go.AddComponent<AutoSetUIScaleOrSize>();
        fit.IsScale = isScale;
        fit.IsSingleDirection = single;
        fit.DirType = dir;
        fit.ScreenDevice = screen;
        fit.Fit();

        Assert.Equal(x, go.Transform.LocalScale.X, 4);
        Assert.Equal(y, go.Transform.LocalScale.Y, 4);
        Assert.Equal(1f, go.Transform.LocalScale.Z);
    }
}
