/*
 * Builds small canvas trees in a headless engine, hands them to the shell's UI manager and checks
 * scaling, camera rectangle and lookup by layer; a last test checks the shape of the download
 * addresses. The shell host is initialised before InitCanvas, because its screen device supplies
 * the values the canvases and camera take over. The managers are process-wide singletons, so
 * Dispose ends the services after each test.
 */
using com.brenmoor.Common;
using com.brenmoor.shell;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Core;
using Tarnwick.Game.Tests.Data;
using Xunit;

namespace Tarnwick.Game.Tests.Shell;

/// <summary>The shell's canvas tree fitted to its screen device, the canvases by layer, and the list addresses.</summary>
[Collection(Tarnwick.Game.Tests.Assets.AssetsCollection.Name)]
public sealed class ShellCanvasTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts with its own engine.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        ProcessState.EndServices();
    }

    private static GameObject Tree(bool withCamera, params string[] canvases)
    {
        var tree = new GameObject("ShellUICanvas", typeof(RectTransform));
        if (withCamera)
        {
            var camera = new GameObject(UIManager.UICameraName);
            camera.Transform.SetParent(tree.Transform, false);
            camera.AddComponent<Camera>();
        }

        foreach (var name in canvases)
        {
            var canvas = new GameObject(name, typeof(RectTransform));
            canvas.Transform.SetParent(tree.Transform, false);
            canvas.AddComponent<Canvas>();
            // Only a starting value: InitCanvas is expected to replace it with the screen device's
            // factor.
            canvas.AddComponent<CanvasScaler>()!.MatchWidthOrHeight = 0.5f;
        }

        return tree;
    }

    [Fact]
    public void The_shell_host_fits_the_design_and_its_canvases_take_the_match_factor_and_camera_rectangle()
    {
        var host = ShellEngineSDKManager.Instance!;
        host.Init();
        var ui = UIManager.Instance!;

        ui.InitCanvas(Tree(true, "Default", "Top"));

        Assert.True(host.ScreenDevice!.IsLoaded);
        Assert.NotNull(host.AudioManager);
        Assert.Equal(2, ui.Canvases.Count);
        Assert.All(ui.Canvases.Values, c => Assert.Equal(host.ScreenDevice.MatchWidthOrHeight, c.GetComponent<CanvasScaler>()!.MatchWidthOrHeight));
        var r = host.ScreenDevice.CameraRect;
        Assert.Equal(new Tarnwick.Engine.Scene3D.DrawRectF(r.X, r.Y, r.Width, r.Height), ui.UICamera!.Rect);
    }

    /// <summary>
    /// Three outcomes: Default has a canvas in the tree; Lowest is a defined layer without one, so
    /// the result is null and an error is logged; 12345 is no defined layer and gives null without
    /// that error.
    /// </summary>
    [Theory]
    [InlineData(SortingLayerType.Default, true, false)]
    [InlineData(SortingLayerType.Lowest, false, true)]
    [InlineData((SortingLayerType)12345, false, false)]
    public void A_canvas_is_found_by_its_layer_name(SortingLayerType layer, bool found, bool logged)
    {
        ShellEngineSDKManager.Instance!.Init();
        var ui = UIManager.Instance!;
        ui.InitCanvas(Tree(true, "Default"));
        using var log = new LineCapture();

        var canvas = ui.GetCanvas(layer);

        Assert.Equal(found, canvas != null);
        Assert.Equal(logged, log.Errors.Any(e => e.Contains("Can't find canvas of ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_list_addresses_have_no_host_and_end_in_the_time_stamp()
    {
        Assert.Equal("/idiom/config/Android", DownloadManager.ConfigUrl);
        // The paths begin with "/" because the base address is empty. The stamp varies, so only
        // its form, exactly 17 digits, is matched.
        Assert.Matches(@"^/idiom/config/Android/serverlist\.json\?t=\d{17}$", DownloadManager.ServerListUrl);
        Assert.Matches(@"^/idiom/config/Android/affiche\.json\?t=\d{17}$", DownloadManager.AfficheUrl);
        Assert.Equal("", DownloadManager.DownloadServerBaseUrl);
    }
}
