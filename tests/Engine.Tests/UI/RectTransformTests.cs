/*
 * Checks how anchors, pivot, anchored position and size delta turn into a rectangle, and how the
 * root canvas gets its scale from the screen and the scaler. Each test builds its own UiFixture,
 * whose constructor has already run one layout, so the canvas is scaled before the first
 * assertion. The first two tests set properties on nodes and read the results straight back. The
 * last one changes an input of the scale and must call UpdateLayout itself before it reads the
 * canvas.
 */
using System.Numerics;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Engine.Tests.UI;

public class RectTransformTests
{
    // Parent 200×100 with its pivot at the centre: its rect runs from (-100, -50) to (100, 50).
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> local position, size
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 20f, 10f, 0f, 0f, 20f, 10f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 5f, 5f, 20f, 10f, -95f, -45f, 20f, 10f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5f, -5f, 20f, 10f, 95f, 45f, 20f, 10f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 200f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, 0f, 0f, 180f, 90f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 30f, 0f, 50f, 200f, 30f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0.5f, 10f, 0f, 40f, 0f, -90f, 0f, 40f, 100f)]
    public void AnchorsAndPivotPlaceTheRectangle(float amx, float amy, float aMx, float aMy, float px, float py,
        float apx, float apy, float sdx, float sdy, float lx, float ly, float w, float h)
    {
        using var f = new UiFixture();
        var parent = UiFixture.Node("parent", f.CanvasRect, new Vector2(200, 100));
        // The node starts with zero size; the row then sets all five inputs. In the last row the
        // width is 0 × 200 + 40 = 40, the height 1 × 100 + 0 = 100, and the pivot lands at x =
        // -100 + 10 = -90.
        var child = UiFixture.Node("child", parent, Vector2.Zero);
        child.AnchorMin = new Vector2(amx, amy);
        child.AnchorMax = new Vector2(aMx, aMy);
        child.Pivot = new Vector2(px, py);
        child.AnchoredPosition = new Vector2(apx, apy);
        child.SizeDelta = new Vector2(sdx, sdy);

        // The local position is that of the child's pivot, measured from the parent's. In the
        // sixth row both anchors lie on the top edge, so y is 50.
        Assert.Equal(new Vector2(lx, ly), new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
        Assert.Equal(new Vector2(w, h), child.Rect.Size);
        // The rect is in the node's own space with the pivot at the origin: a 200×30 child with
        // pivot (0.5, 1) starts at (-100, -30).
        Assert.Equal(new Vector2(-px * w, -py * h), child.Rect.Min);
    }

    [Fact]
    public void ChildrenFollowTheParentsSizeAndOffsetsRoundTrip()
    {
        using var f = new UiFixture();
        var parent = UiFixture.Node("parent", f.CanvasRect, new Vector2(200, 100));
        var stretched = UiFixture.Node("stretched", parent, Vector2.Zero);
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        // Offsets run from the corners of the anchor rectangle to those of the node, so these two
        // leave a margin of 10 at the sides and 5 above and below.
        stretched.OffsetMin = new Vector2(10, 5);
        stretched.OffsetMax = new Vector2(-10, -5);
        var corner = UiFixture.Node("corner", parent, new Vector2(10, 10));
        corner.AnchorMin = corner.AnchorMax = Vector2.One;

        // Resized only after the children are set up, so the numbers below hold only if they
        // follow: 400 - 20 = 380 and 300 - 10 = 290.
        parent.SizeDelta = new Vector2(400, 300);

        Assert.Equal(new Vector2(380, 290), stretched.Rect.Size);
        Assert.Equal(new Vector2(10, 5), stretched.OffsetMin);
        Assert.Equal(new Vector2(-10, -5), stretched.OffsetMax);
        Assert.Equal(new Vector3(200, 150, 0), corner.LocalPosition);

        // Moving the local position directly moves the anchored position with it.
        corner.LocalPosition = new Vector3(150, 100, 0);
        // The anchor stays at the parent's corner (200, 150), so the anchored position is (150 -
        // 200, 100 - 150).
        Assert.Equal(new Vector2(-50, -50), corner.AnchoredPosition);
    }

    [Fact]
    public void WorldCornersAndScreenToLocalGoThroughScaleAndCamera()
    {
        using var f = new UiFixture(new Vector2(1080, 1920));
        // Both screen sides are twice those that give scale 1, so the result is 2 whatever the
        // match value.
        Assert.Equal(2f, f.Canvas.ScaleFactor, 3);
        var node = UiFixture.Node("n", f.CanvasRect, new Vector2(100, 50), new Vector2(10, 20));
        var corners = new Vector3[4];
        node.GetWorldCorners(corners);
        // Screen centre (540, 960) + 2 × (10 - 50, 20 - 25).
        Assert.Equal(new Vector3(460, 950, 0), corners[0]);
        Assert.Equal(new Vector3(660, 1050, 0), corners[2]);

        // (560, 1000) is the screen centre plus 2 × (10, 20), the node's own centre, hence local
        // zero. The overlay canvas is asked with a null camera.
        Assert.True(node.ScreenPointToLocalPoint(new Vector2(560, 1000), null, out var local));
        Assert.Equal(new Vector2(0, 0), local);

        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        // The offset is in screen pixels and is added after projection, so the way back to world
        // space has to take it off first.
        cam.ViewportOffset = new Vector2(30, -10);
        Assert.Equal(new Vector2(540 + 30, 960 - 10), cam.WorldToScreenPoint(Vector3.Zero));
        Assert.Equal(new Vector3(0, 0, 0), cam.ScreenToWorldPoint(new Vector2(570, 950)));
    }

    /// <summary>
    /// Match 0 follows the width alone and 1 the height alone. Between them the ratios blend as a
    /// geometric mean: 2160×960 has ratios 4 and 1, and half way gives √(4 × 1) = 2, where a plain
    /// average would give 2.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 540f, 960f, 1f)]
    [InlineData(0f, 1080f, 960f, 2f)]
    [InlineData(1f, 1080f, 960f, 1f)]
    [InlineData(0.5f, 1080f, 1920f, 2f)]
    [InlineData(0.5f, 2160f, 960f, 2f)]
    public void ScalerMatchesWidthOrHeight(float match, float w, float h, float expected)
    {
        using var f = new UiFixture();
        var scaler = f.Scaler;
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ComputeScaleFactor(new Vector2(w, h)), 3);
    }

    /// <summary>
    /// After a placed frame, one input of the scale changes; the next frame's root canvas is scaled and sized exactly
    /// as by a scaler that never worked out a scale before.
    /// </summary>
    [Theory]
    [InlineData("screen")]
    [InlineData("reference")]
    [InlineData("match")]
    [InlineData("constant")]
    [InlineData("constant-back")]
    [InlineData("none")]
    public void A_scale_input_changed_after_a_frame_rescales_the_canvas(string change)
    {
        // The width and height ratios differ here (2 and about 1.67), so a change of the match
        // value alone changes the scale.
        using var f = new UiFixture(new Vector2(1080, 1600));
        var ui = UISystem.For(f.Host.Engine);
        f.Scaler.MatchWidthOrHeight = 0.3f;
        ui.UpdateLayout();
        // "none" has no case: the second layout then runs on unchanged inputs and must arrive at
        // the same scale.
        switch (change)
        {
            case "screen":
                f.Host.Engine.ScreenSize = new Vector2(720, 1280);
                break;
            case "reference":
                f.Scaler.ReferenceResolution = new Vector2(600, 900);
                break;
            case "match":
                f.Scaler.MatchWidthOrHeight = 0.9f;
                break;
            case "constant":
                f.Scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
                f.Scaler.ScaleFactor = 1.5f;
                break;
            case "constant-back":
                f.Scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
                // A layout in between applies the constant scale, so the canvas must be rescaled
                // although the inputs end as they were on the first frame.
                ui.UpdateLayout();
                f.Scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
                break;
        }

        ui.UpdateLayout();
        var screen = f.Host.Engine.ScreenSize;
        // A scaler on its own object with the same four inputs gives the expected value, free of
        // anything the tested one may have kept.
        var fresh = new GameObject("fresh").AddComponent<CanvasScaler>();
        fresh.ScaleMode = f.Scaler.ScaleMode;
        fresh.ScaleFactor = f.Scaler.ScaleFactor;
        fresh.ReferenceResolution = f.Scaler.ReferenceResolution;
        fresh.MatchWidthOrHeight = f.Scaler.MatchWidthOrHeight;
        var expected = fresh.ComputeScaleFactor(screen);
        // Compared without a tolerance: both scalers must come to the very same float.
        Assert.Equal(expected, f.Canvas.ScaleFactor);
        Assert.Equal(screen / expected, f.CanvasRect.SizeDelta);
        Assert.Equal(new Vector3(expected, expected, 1f), f.CanvasRect.LocalScale);
    }
}
