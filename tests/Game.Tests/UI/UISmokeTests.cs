/*
 * Checks that a plain UIHost starts over the shipped canvases without logging an error and can
 * open one full screen, so a failure here points to the start-up and not to a single view.
 */
using com.brenmoor.Common;
using Xunit;

namespace Tarnwick.Game.Tests.UI;

[Collection(UICollection.Name)]
public sealed class UISmokeTests
{
    [Fact]
    public void TheContextStartsOverTheShippedCanvasTree()
    {
        using var ui = new UIHost();
        Assert.Empty(ui.Errors);
        Assert.Same(UIHost.Model.Canvases["UITop"], UIHost.Model.GetCanvas(SortingLayerType.UITop));
        Assert.NotNull(UIHost.Model.WaitServerResponse);
        ui.Screen(UIDefine.Name.Main, UIDefine.OpenType.FullScreen);
        ui.Open(UIDefine.Name.Main);
        Assert.Equal(new[] { UIDefine.Name.Main }, ui.Active);
        Assert.Empty(ui.Errors);
    }
}
