/*
 * Draws one image through a camera-bound canvas and follows it from frame to frame as the camera's
 * viewport offset, then its target texture, change, checking recorded draw commands and raycasts.
 */
using System.Numerics;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Engine.Tests.UI;

public class CameraCanvasTests
{
    [Fact]
    public void ACameraCanvasFollowsTheViewportOffsetInDrawingAndHits()
    {
        using var f = new UiFixture();
        // The fixture's own canvas is switched off, leaving the image's command as the one that
        // Single expects.
        f.Canvas.Enabled = false;
        var cam = new GameObject("UICamera").AddComponent<Camera>();
        var go = new GameObject("CamCanvas", typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        go.AddComponent<CanvasScaler>();
        var img = UiFixture.Node("img", go.Transform, new Vector2(100, 100)).GameObject.AddComponent<Image>();
        f.Host.Step();
        Assert.Equal(new Graphics.DrawRect(220, 430, 100, 100), f.Host.Graphics.Commands.Single().Rect);

        // Screen shake: the picture moves, the pointer finds the element where it is drawn.
        cam.ViewportOffset = new Vector2(40, -20);
        f.Host.Step();
        Assert.Equal(new Graphics.DrawRect(260, 410, 100, 100), f.Host.Graphics.Commands.Single().Rect);
        var ui = UISystem.For(f.Host.Engine);
        // The image now covers x 260 to 360 and y 410 to 510. The first point lies only in this
        // rectangle, the second only in the old one, 220 to 320 by 430 to 530.
        Assert.Single(ui.RaycastAll(new Vector2(350, 420)));
        Assert.Empty(ui.RaycastAll(new Vector2(225, 520)));

        // A camera drawing into a texture keeps its canvases off the screen.
        cam.TargetTexture = new RenderTexture(64, 64);
        f.Host.Step();
        Assert.Empty(f.Host.Graphics.Commands);
        _ = img;
    }
}
