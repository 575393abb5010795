/*
 * Checks how ScreenDevice fits a screen to a 540 x 960 datum and how CheckLiuHaiScreen shifts an
 * element for a notch. Each fitting test hands Load a fake or windowed screen and reads the
 * resulting resolution, shown area and scales from the device. ListedScreen supplies the
 * full-screen modes to choose from, and NotchHost answers the notch query. The notch host is bound
 * process-wide for the length of a using block, so the class belongs to the collection that runs
 * without parallel tests.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.UI;
using Tarnwick.Platform.Native;
using Tarnwick.Platform.Screen;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.EngineServices;

/// <summary>A screen with a given list of full-screen modes.</summary>
internal sealed class ListedScreen(int width, int height, params ScreenResolution[] modes) : IScreenPlatform
{
    public int Width { get; private set; } = width;

    public int Height { get; private set; } = height;

    public IReadOnlyList<ScreenResolution> Resolutions => modes;

    public event Action? Resized;

    /// <summary>
    /// Only stores the size and does not raise Resized, so a fit that sets the resolution cannot
    /// trigger another fit.
    /// </summary>
    public void SetResolution(int w, int h, bool fullScreen) => (Width, Height) = (w, h);

    public void RaiseResized() => Resized?.Invoke();
}

/// <summary>A host whose every helper class answers the notch query with the given value.</summary>
internal sealed class NotchHost(bool notch) : IJavaHost
{
    public string DeviceUniqueIdentifier => "test";

    /// <summary>
    /// Only the method name is compared, so the class asked makes no difference; another method
    /// name throws JavaCallException.
    /// </summary>
    public object? CallStatic(string className, string methodName, Type? returnType, object?[] args) =>
        methodName == "IsNotchInScreen" ? notch : throw new JavaCallException("no " + methodName);

    public object? GetStatic(string className, string fieldName) => throw new JavaCallException("no " + fieldName);
}

[Collection(EngineServicesCollection.Name)]
public sealed class ScreenDeviceTests
{
    private static readonly Vector2 Datum = new(540, 960);

    /// <summary>
    /// Height governs (match 1) when the window is at least as wide in proportion as the datum,
    /// otherwise width does (match 0). The UI scale is the ratio of the two aspects: 800 / 600 over
    /// 540 / 960 gives 2.37, and 1200 / 540 over 960 / 540 gives 1.25. The UI screen scale is the
    /// datum width over the shown width, so 540 / 336 gives 1.607.
    /// </summary>
    [Theory]
    // window       set to        match over  show         UI scale   UI screen scale
    [InlineData(540, 960, 540, 960, 1f, false, 540, 960, 1f, 1f)]             // the datum itself
    [InlineData(1080, 1920, 1080, 1920, 1f, false, 1080, 1920, 1f, 0.5f)]     // the datum aspect, larger
    [InlineData(800, 600, 800, 600, 1f, true, 336, 600, 2.3703704f, 1.6071428f)] // wider: 337.5 floors to 337, made even
    [InlineData(540, 1200, 540, 1200, 0f, false, 540, 960, 1.25f, 1f)]         // taller, as wide as the datum
    [InlineData(1000, 2000, 1000, 2000, 0f, false, 1000, 1776, 1.125f, 0.54f)] // taller and wider: 1777.8 gives 1776
    [InlineData(541, 961, 541, 961, 1f, true, 540, 961, 1.0008093f, 1f)]       // odd sizes are set as they are
    public void FitsEachWindowToTheDatumWithoutLosingAPixel(int ow, int oh, int cw, int ch, float match, bool over,
        int showW, int showH, float uiScale, float uiScreenScale)
    {
        using var host = new HeadlessHost();
        var screen = new WindowScreen(ow, oh);
        var device = new ScreenDevice();

        device.Load(Datum, screen);

        Assert.Equal(new ScreenResolution(cw, ch), screen.LastSetResolution);
        Assert.Equal(new Vector2(cw, ch), device.CurrentResolution);
        Assert.Equal(new Vector2(ow, oh), device.OriginalResolution);
        Assert.Equal((match, over), (device.MatchWidthOrHeight, device.IsOverScale));
        Assert.Equal(new Vector2(showW, showH), device.ShowResolution);
        Assert.Equal(uiScale, device.UIScale, 4);
        Assert.Equal(uiScreenScale, device.UIScreenScale, 4);
        // Uses the set width, not the shown one: for the 800 x 600 window it is 800 / 540 = 1.48.
        Assert.Equal((float)cw / 540, device.AspectScale, 4);
        Assert.Equal(new ViewportRect(0, 0, 1, 1), device.CameraRect);
        Assert.False(device.IsNotchInScreen);
    }

    [Fact]
    public void ALargerScreenOfTheSameAspectDropsToTheSmallestModeAtLeastAsWideAsTheDatum()
    {
        using var host = new HeadlessHost();
        // 360 and 400 are narrower than the datum's 540, so 720 is the first width that qualifies.
        // It is listed twice to show that a duplicate mode does no harm.
        var screen = new ListedScreen(1080, 1920, new(360, 640), new(400, 700), new(720, 1280), new(720, 1280), new(1080, 1920));
        var device = new ScreenDevice();

        device.Load(Datum, screen);

        Assert.Equal(new Vector2(720, 1280), device.CurrentResolution);
        // The scale compares the chosen width with the original one, 720 / 1080 = 0.667. The UI
        // scale stays 1 because the aspect has not changed.
        Assert.Equal(720f / 1080f, device.ScreenScale, 4);
        Assert.Equal(1f, device.UIScale, 4);
    }

    [Fact]
    public void AWiderScreenNoTallerThanTheDatumKeepsItsSizeWithoutConsultingTheModes()
    {
        using var host = new HeadlessHost();
        // Both modes share the screen's 2:1 aspect, so choosing either would show up as a size
        // other than 1000 x 500.
        var screen = new ListedScreen(1000, 500, new(10, 5), new(2000, 1000));
        var device = new ScreenDevice();

        device.Load(Datum, screen);

        Assert.Equal(new Vector2(1000, 500), device.CurrentResolution);
    }

    [Fact]
    public void RefitsOnEveryResizeAndARepeatedFitKeepsTheSize()
    {
        using var host = new HeadlessHost();
        var screen = new WindowScreen(540, 960);
        var device = new ScreenDevice();
        var fits = 0;
        device.Fitted += _ => fits++;

        device.Load(Datum, screen);
        // Loading the same screen again must not leave a second Resized subscription. Two loads
        // and one resize make 3 fits, where a doubled handler would make 4.
        device.Load(Datum, screen);
        Assert.Equal(new Vector2(540, 960), device.CurrentResolution);

        screen.Resize(540, 1200);

        Assert.Equal(3, fits);
        Assert.Equal((0f, new Vector2(540, 1200)), (device.MatchWidthOrHeight, device.CurrentResolution));
        // The extra height goes to the y axis alone: 1200 / 960 = 1.25, and 960 * 1.25 gives back
        // the full 1200.
        Assert.Equal(new Vector2(1, 1.25f), device.GetUIScale(true));
        Assert.Equal(new Vector2(540, 1200), device.GetUISize(true));
    }

    [Fact]
    public void AZeroDatumGivesZeroRatiosInsteadOfFailing()
    {
        using var host = new HeadlessHost();
        var device = new ScreenDevice();

        // Float division by zero does not throw but yields infinity or NaN, which would spread
        // into later layout values, so the ratios must come out as exactly 0.
        device.Load(Vector2.Zero, new WindowScreen(540, 960));

        Assert.Equal((0f, 0f, 0f), (device.DatumAspectRatio, device.AspectScale, device.UIScreenScale));
    }

    [Theory]
    [InlineData(CheckLiuHaiScreen.DirectionType.Up, 0, -50)]
    [InlineData(CheckLiuHaiScreen.DirectionType.Down, 0, 50)]
    [InlineData(CheckLiuHaiScreen.DirectionType.Left, 50, 0)]
    [InlineData(CheckLiuHaiScreen.DirectionType.Right, -50, 0)]
    public void ANotchMovesAnElementAwayFromItsEdgeOnceAndNoNotchLeavesItAlone(CheckLiuHaiScreen.DirectionType direction, float dx, float dy)
    {
        using var host = new HeadlessHost();
        // Both answers are tried on a fresh element, so an offset from the first pass cannot carry
        // over into the second.
        foreach (var notch in new[] { true, false })
        {
            using (new HostBinding<IJavaHost>(new NotchHost(notch)))
            {
                // Created inactive because the direction has to be set before activation applies
                // the shift.
                var go = GameObject.CreateInactive("element", typeof(RectTransform));
                var check = go.AddComponent<CheckLiuHaiScreen>()!;
                check.Direction = direction;
                go.SetActive(true);
                // The second activation must not shift again; for Up, a repeat would give -100
                // instead of -50.
                go.SetActive(false);
                go.SetActive(true);

                var expected = notch ? new Vector2(dx, dy) : Vector2.Zero;
                Assert.Equal(expected, ((RectTransform)go.Transform).AnchoredPosition);
            }
        }
    }
}
