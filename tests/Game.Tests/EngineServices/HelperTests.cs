/*
 * Checks the helpers for rectangle layout, image looks, vectors and the grey material. The first
 * class needs just a headless host and builds small rectangles by hand, then compares positions,
 * sizes and colours with values worked out from the inputs. The grey tests need a ServiceHost
 * because the material is loaded from a file and then cached, so the cache is reset before and
 * after each test.
 */
using System.Globalization;
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Assets;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.EngineServices;

public sealed class RectAndVectorHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        ProcessState.EndServices();
    }

    /// <summary>
    /// Gives a rectangle of the given size with the default centred anchors and pivot. A null
    /// parent leaves it at the root.
    /// </summary>
    private static RectTransform Rect(Transform? parent, float w, float h, string name = "rect")
    {
        var rect = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        if (parent != null)
        {
            // False keeps the local values instead of preserving the world position.
            rect.SetParent(parent, false);
        }

        rect.SizeDelta = new Vector2(w, h);
        return rect;
    }

    /// <summary>
    /// With a gap of 5 and a margin of 10 at both ends, heights 30, 40 and 50 start at 10, 10+30+5
    /// = 45 and 45+40+5 = 90, and the parent becomes 90+50+10 = 150 high. Stacking from the top
    /// makes the positions negative.
    /// </summary>
    [Theory]
    [InlineData(true, -10f, -45f, -90f, 150f)]
    [InlineData(false, 10f, 45f, 90f, 150f)]
    public void StackingChildrenPlacesThemByHeightAndSizesTheParent(bool topToBottom, float y0, float y1, float y2, float total)
    {
        var parent = Rect(null, 100, 0);
        var children = new[] { Rect(parent, 80, 30), Rect(parent, 80, 40), Rect(parent, 80, 50) };

        RectTransformHelper.SortChildrenPositionVertically(parent, topToBottom, 5, 0, 10, 10, true);

        Assert.Equal([y0, y1, y2], children.Select(c => c.AnchoredPosition.Y));
        Assert.Equal(new Vector2(100, total), parent.SizeDelta);
    }

    [Fact]
    public void InactiveChildrenAreStackedOnlyWhenActivityIsNotChecked()
    {
        var parent = Rect(null, 100, 0);
        Rect(parent, 80, 30);
        Rect(parent, 80, 40).GameObject.SetActive(false);

        // The last argument asks for the activity check: the hidden child is left out and the
        // height is 30. Without the check it is 30+40 = 70.
        RectTransformHelper.SortChildrenPositionVertically(parent, true, 0, 0, 0, 0, true);
        Assert.Equal(30, parent.SizeDelta.Y);
        RectTransformHelper.SortChildrenPositionVertically(parent, true, 0, 0, 0, 0, false);
        Assert.Equal(70, parent.SizeDelta.Y);
    }

    [Fact]
    public void ProgressAndAnchorsSetOnlyWhatTheyName()
    {
        var rect = Rect(null, 10, 25);

        // 3 of 10 on a full width of 200 gives 60; the height of 25 stays.
        RectTransformHelper.SetProgress(rect, 3, 10, 200, true);
        // 9 is not a defined vertical anchor, so the vertical anchors and pivot keep their centred
        // 0.5.
        RectTransformHelper.SetAnchor(rect, RectTransformHelper.HorizontalAnchorType.Right, (RectTransformHelper.VerticalAnchorType)9);
        // A null rectangle is accepted and ignored.
        RectTransformHelper.SetProgress(null, 1, 1, 1, true);

        Assert.Equal(new Vector2(60, 25), rect.SizeDelta);
        Assert.Equal((1f, 1f, 1f), (rect.AnchorMin.X, rect.AnchorMax.X, rect.Pivot.X));
        Assert.Equal((0.5f, 0.5f), (rect.AnchorMin.Y, rect.Pivot.Y));
        // Half the size, signed by side: -60/2 = -30 for the right and 25/2 = 12.5 for the bottom.
        Assert.Equal(new Vector2(-30, 12.5f), RectTransformHelper.GetRectOffset(rect, RectTransformHelper.HorizontalAnchorType.Right, RectTransformHelper.VerticalAnchorType.Bottom));
    }

    /// <summary>
    /// The rectangle is 100 by 100 around its centre, so x counts as inside from -50 up to but not
    /// including 50, and y from -50 to 50 with both ends included.
    /// </summary>
    [Theory]
    [InlineData(-50f, 0f, true)]   // left border
    [InlineData(50f, 0f, false)]   // right border
    [InlineData(0f, 50f, true)]    // top border
    [InlineData(0f, -50f, true)]   // bottom border
    [InlineData(0f, 51f, false)]
    public void APointOnTheLeftBottomOrTopBorderIsInsideAndOnTheRightIsNot(float x, float y, bool inside)
    {
        var rect = Rect(null, 100, 100);
        // Moved off the origin so that confusing local with world coordinates would change the
        // answers.
        rect.AnchoredPosition = new Vector2(270, 480);
        var world = rect.Position;

        Assert.Equal(inside, RectTransformHelper.IsInRectangle(rect, new Vector2(world.X + x, world.Y + y)));
    }

    [Fact]
    public void MovingInsideLeavesARectThatIsInsideAlone()
    {
        var canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>()!;
        var inside = Rect(canvas.Transform, 50, 50);
        // Already within the canvas area, so the position must come back exactly as set.
        inside.AnchoredPosition = new Vector2(10, -20);

        RectTransformHelper.MoveInsideToArea(inside, canvas);

        Assert.Equal(new Vector2(10, -20), inside.AnchoredPosition);
    }

    [Fact]
    public void ImageLooksChangeColourAsAsked()
    {
        var image = new GameObject("image", typeof(RectTransform)).AddComponent<Image>()!;

        // Darkening by 0.3 leaves 1 - 0.3 = 0.7 in each colour channel and keeps the alpha.
        ImageHelper.HalfBlack(image, true, 0.3f);
        Assert.Equal(new Vector4(0.7f, 0.7f, 0.7f, 1), image.Color);

        image.Color = new Vector4(1, 0, 0, 1);
        ImageHelper.MakeAlpha(image, true, 0.25f);
        // With false the amount is ignored: alpha stays at the 1 - 0.25 = 0.75 of the call before.
        ImageHelper.MakeAlpha(image, false, 0.9f);
        Assert.Equal(new Vector4(1, 0, 0, 0.75f), image.Color);
    }

    [Fact]
    public void WithoutTheBlurSwitchTheBackgroundStaysTransparentAndNoScreenshotIsTaken()
    {
        var image = new GameObject("background", typeof(RectTransform)).AddComponent<Image>()!;
        var hidden = new GameObject("box");
        var shots = 0;
        using (new HostBinding<Tarnwick.Platform.Screen.IScreenCapture>(new CountingCapture(() => shots++)))
        {
            ImageHelper.SetBlurScreenShot(image, hidden);
            // Gives a capture put off to a later frame the chance to happen and be counted.
            _host.Step(3);
        }

        // White with zero alpha, no capture, and the box that would be hidden for the shot still
        // active.
        Assert.Equal((new Vector4(1, 1, 1, 0), 0, true), (image.Color, shots, hidden.ActiveSelf));
    }

    [Fact]
    public void VectorsFreezeAxesAndRoundToTwoDecimals()
    {
        // An axis marked 1 takes its value from the third vector, here z = 9. Without a third
        // vector, as in the next call, it becomes 0.
        Assert.Equal(new Vector3(1, 2, 9), VectorHelper.Frozen(new Vector3(1, 2, 3), new Vector3(0, 0, 1), new Vector3(9, 9, 9)));
        Assert.Equal(new Vector3(1, 2, 0), VectorHelper.Frozen(new Vector3(1, 2, 3), new Vector3(0, 0, 1)));
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so rounding that went through culture-dependent text
            // would give other numbers or fail.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(new Vector2(1.23f, 5.68f), VectorHelper.ToLimitedPrecisionDecimal(new Vector2(1.234f, 5.678f)));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }

        Assert.True(VectorHelper.IsEqual(new Vector4(1, 2, 3, 4), new Vector4(1, 2, 3, 4)));
        // A difference of 0.0001 already makes the vectors unequal.
        Assert.False(VectorHelper.IsEqual(new Vector3(1, 2, 3), new Vector3(1, 2, 3.0001f)));
    }
}

/// <summary>The grey material goes through the loader cache, which is process-wide.</summary>
[Collection(AssetsCollection.Name)]
public sealed class GreyImageTests : IDisposable
{
    private readonly ServiceHost _host = new();

    public GreyImageTests()
    {
        // Drops a material cached by an earlier test, so this one loads from the file written
        // below.
        ImageHelper.ResetGreyMaterial();
        // The shipped material: without it every grey request logged a failed load and stayed in colour.
        const string grey = "UI/Materials/UIGrey.material.json";
        _host.WriteBytes(grey, File.ReadAllBytes(Path.Combine(Tarnwick.Game.Tests.Content.ContentFiles.Resources, grey)));
    }

    public void Dispose()
    {
        ImageHelper.ResetGreyMaterial();
        _host.Dispose();
    }

    [Fact]
    public void GreyPutsTheSharedMaterialOnEveryImageAndUngreyClearsAnyMaterial()
    {
        var root = (RectTransform)new GameObject("root", typeof(RectTransform)).Transform;
        var a = root.GameObject.AddComponent<Image>()!;
        var child = new GameObject("child", typeof(RectTransform));
        child.Transform.SetParent(root, false);
        var b = child.AddComponent<Image>()!;
        var text = child.AddComponent<Text>();
        // The image on the inactive child must be turned grey too.
        child.SetActive(false);

        RectTransformHelper.MakeGrey(root, true);

        Assert.NotNull(a.Material);
        Assert.Same(a.Material, b.Material);
        Assert.Equal("UI/Grey", a.Material!.ShaderName);
        Assert.True(UIMaterials.IsGrey(a.Material));

        // Removing the grey clears whatever material is set, not just the shared grey one.
        b.Material = new Material("Other");
        ImageHelper.MakeGrey(b, false);
        Assert.Null(b.Material);
    }
}

/// <summary>
/// Counts capture requests through the callback and gives null, so no picture reaches the caller.
/// </summary>
internal sealed class CountingCapture : Tarnwick.Platform.Screen.IScreenCapture
{
    private readonly Action _taken;

    public CountingCapture(Action taken) => _taken = taken;

    public Texture2D? Capture()
    {
        _taken();
        return null;
    }
}
