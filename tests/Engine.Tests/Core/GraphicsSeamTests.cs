using System.Numerics;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.Hosting;
using Xunit;

namespace Tarnwick.Engine.Tests.Core;

public class GraphicsSeamTests
{
    /// <summary>window size → scale, offset; and a window point → design point (y up), mapped back again.</summary>
    [Theory]
    [InlineData(540, 960, 1f, 0, 0, 270, 480, 270, 480)] // same size: identity apart from the y flip at the centre
    [InlineData(540, 960, 1f, 0, 0, 0, 0, 0, 960)] // top-left window corner = top-left of the picture
    [InlineData(1080, 1920, 2f, 0, 0, 1080, 1920, 540, 0)] // twice the size
    [InlineData(1280, 960, 1f, 370, 0, 370, 960, 0, 0)] // wide window: bars left and right
    [InlineData(540, 1200, 1f, 0, 120, 540, 120, 540, 960)] // tall window: bars above and below
    [InlineData(270, 960, 0.5f, 0, 240, 135, 480, 270, 480)] // narrow window: scaled down, bars above and below
    [InlineData(540, 0, 1f, 0, 0, 270, 480, 270, 480)] // minimised to no height: finite numbers, nothing divided by zero
    public void Letterbox_maps_window_points_into_the_design_and_back(
        float ww, float wh, float scale, float ox, float oy, float px, float py, float sx, float sy)
    {
        var box = Letterbox.Fit(new Vector2(ww, wh), new Vector2(540, 960));
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(new Vector2(ox, oy), box.Offset);

        var screen = box.WindowToScreen(new Vector2(px, py));
        Assert.Equal(sx, screen.X, 3);
        Assert.Equal(sy, screen.Y, 3);
        var back = box.ScreenToWindow(screen);
        Assert.Equal(px, back.X, 3);
        Assert.Equal(py, back.Y, 3);
    }

    [Fact]
    public void Points_on_the_bars_fall_outside_the_design_rectangle()
    {
        var box = Letterbox.Fit(new Vector2(1280, 960), new Vector2(540, 960));
        Assert.False(box.IsOnPicture(new Vector2(100, 500)));
        Assert.True(box.WindowToScreen(new Vector2(100, 500)).X < 0);
        Assert.True(box.IsOnPicture(new Vector2(640, 500)));
        Assert.Equal(new DrawRect(370, 0, 540, 960), box.PictureInWindow);
    }

    [Fact]
    public void The_headless_device_records_each_frame_with_its_scissor()
    {
        using var host = new HeadlessHost();
        EngineLog.EchoToConsole = false;
        var g = host.Graphics;
        var tex = g.CreateTexture(2, 2, new byte[16]);
        Assert.True(tex.IsValid);
        Assert.Equal(new Vector2(2, 2), g.GetTextureSize(tex));
        Assert.False(g.CreateTexture(2, 2, new byte[3]).IsValid);
        Assert.False(g.LoadTexture("/nonexistent/x.png").IsValid);

        host.Engine.Systems.Add(FramePhase.Render, "draw", () =>
        {
            g.FillRectangle(new DrawRect(0, 0, 540, 960), Vector4.One);
            g.PushScissor(new DrawRect(0, 0, 100, 100));
            g.PushScissor(new DrawRect(50, 50, 100, 100));
            g.DrawTexture(tex, new DrawRect(0, 0, 2, 2), new Vector2(60, 60), new Vector2(10, 10), 45f, Vector4.One);
            g.PopScissor();
            g.PopScissor();
            g.PopScissor(); // unmatched: logged, ignored
        });
        host.Step();
        host.Step();
        Assert.Equal(new[] { "rect", "texture" }, g.Commands.Select(c => c.Kind));
        Assert.Equal(new DrawRect(50, 50, 50, 50), g.Scissors[1]);
        Assert.Null(g.Scissors[0]);
    }
}
