/*
 * Checks where layout groups put their children and how large a size fitter makes its own
 * rectangle. Each test builds a small tree under the fixture's canvas, sets the group's
 * properties, steps the host once so layout can run, and then reads the rectangles back. Row,
 * column and grid tests compare all children as one string from Positions, while the fitter test
 * compares sizes directly.
 */
using System.Numerics;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Rect is relative to the child's own pivot, so adding LocalPosition moves its corner into the
    /// parent's space. Numbers are rounded to whole units: a 53.33 wide child prints as 53.
    /// </summary>
    private static string Positions(RectTransform parent) => string.Join(" ", parent.Children.Cast<RectTransform>().Select(c =>
    {
        var r = c.Rect;
        var p = c.LocalPosition;
        // Each child's rectangle in the parent's space: min corner and size.
        return $"{p.X + r.X:0},{p.Y + r.Y:0},{r.Width:0}x{r.Height:0}";
    }));

    /// <summary>
    /// The 200x100 parent spans -100..100 by -50..50 with y upwards, so padding 10 puts the first
    /// upper left child at x -90 and y 50 - 10 - 30 = 10. Centred, three children and two gaps take
    /// 140 and start at -70. Controlled and expanded, each child gets (180 - 20) / 3 = 53.33 by 80.
    /// </summary>
    [Theory]
    // group kind, child alignment, control size, force expand -> child rects in the parent's space
    [InlineData("h", TextAnchor.UpperLeft, false, false, "-90,10,40x30 -40,10,40x30 10,10,40x30")]
    [InlineData("h", TextAnchor.MiddleCenter, false, false, "-70,-15,40x30 -20,-15,40x30 30,-15,40x30")]
    [InlineData("h", TextAnchor.UpperLeft, true, true, "-90,-40,53x80 -27,-40,53x80 37,-40,53x80")]
    [InlineData("v", TextAnchor.UpperLeft, false, false, "-90,60,40x30 -90,20,40x30 -90,-20,40x30")]
    [InlineData("v", TextAnchor.LowerRight, false, false, "50,-10,40x30 50,-50,40x30 50,-90,40x30")]
    public void RowsAndColumns(string kind, TextAnchor alignment, bool control, bool expand, string expected)
    {
        using var f = new UiFixture();
        var parent = UiFixture.Node("group", f.CanvasRect, new Vector2(200, 100));
        HorizontalOrVerticalLayoutGroup g = kind == "h"
            ? parent.GameObject.AddComponent<HorizontalLayoutGroup>()
            : parent.GameObject.AddComponent<VerticalLayoutGroup>();
        g.Padding = new RectOffset(10, 10, 10, 10);
        g.Spacing = 10;
        g.ChildAlignment = alignment;
        g.ChildControlWidth = g.ChildControlHeight = control;
        g.ChildForceExpandWidth = g.ChildForceExpandHeight = expand;
        for (var i = 0; i < 3; i++)
        {
            UiFixture.Node("c" + i, parent, new Vector2(40, 30));
        }

        // A column needs 3 * 30 + 2 * 10 + 20 = 130, more than the 100 high parent offers. The
        // expected column values count from a top edge at 100.
        if (kind == "v")
        {
            parent.SizeDelta = new Vector2(200, 200);
        }

        f.Host.Step();
        Assert.Equal(expected, Positions(parent));
    }

    /// <summary>
    /// The cells form a 170x70 block that stays at the parent's upper left for either corner.
    /// LowerRight only reverses the filling order inside it, so the first cell starts at -100 + 2 *
    /// 60 = 20 rather than touching the right edge.
    /// </summary>
    [Theory]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, "-100,10,50x30 -40,10,50x30 20,10,50x30 -100,-30,50x30")]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, "-100,10,50x30 -100,-30,50x30 -40,10,50x30 -40,-30,50x30")]
    [InlineData(GridCorner.LowerRight, GridAxis.Horizontal, "20,-30,50x30 -40,-30,50x30 -100,-30,50x30 20,10,50x30")]
    public void GridFillsCellsFromItsStartCorner(GridCorner corner, GridAxis axis, string expected)
    {
        using var f = new UiFixture();
        var parent = UiFixture.Node("grid", f.CanvasRect, new Vector2(200, 80));
        var g = parent.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 30);
        g.Spacing = new Vector2(10, 10);
        g.StartCorner = corner;
        g.StartAxis = axis;
        g.Constraint = axis == GridAxis.Horizontal ? GridConstraint.FixedColumnCount : GridConstraint.FixedRowCount;
        g.ConstraintCount = axis == GridAxis.Horizontal ? 3 : 2;
        g.Padding = new RectOffset(0, 0, 0, 0);
        for (var i = 0; i < 4; i++)
        {
            UiFixture.Node("c" + i, parent, new Vector2(10, 10));
        }

        f.Host.Step();
        Assert.Equal(expected, Positions(parent));
    }

    [Fact]
    public void FitterSizesAGroupToItsChildrenAndFollowsChanges()
    {
        using var f = new UiFixture();
        var parent = UiFixture.Node("list", f.CanvasRect, new Vector2(100, 10));
        var g = parent.GameObject.AddComponent<VerticalLayoutGroup>();
        // With height control off, the rows keep their own 20, which the sums below rely on.
        g.ChildControlHeight = g.ChildForceExpandHeight = false;
        g.Spacing = 5;
        g.Padding = new RectOffset(0, 0, 2, 3);
        var fitter = parent.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++)
        {
            UiFixture.Node("row" + i, parent, new Vector2(100, 20));
        }

        f.Host.Step();
        Assert.Equal(2 + 20 * 3 + 5 * 2 + 3, parent.Rect.Height);

        // Hiding one row and ignoring another leaves a single row, so both gaps must vanish with
        // them: 2 + 20 + 3 = 25.
        parent.GetChild(0).GameObject.SetActive(false);
        ((RectTransform)parent.GetChild(1)).GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        f.Host.Step();
        Assert.Equal(2 + 20 + 3, parent.Rect.Height);

        // A text sized by a fitter: preferred width without wrapping.
        var text = f.Add<Text>("label", new Vector2(10, 10));
        text.MetricsOverride = new FixedMetrics();
        text.FontSize = 20;
        text.Value = "abcd";
        var tf = text.GameObject.AddComponent<ContentSizeFitter>();
        tf.HorizontalFit = tf.VerticalFit = FitMode.PreferredSize;
        f.Host.Step();
        // Four letters at size 20 advance 10 each, giving 40 on one line although the rectangle
        // began only 10 wide.
        Assert.Equal(new Vector2(40, 20), text.RectTransform.Rect.Size);
    }
}
