/*
 * Checks perspective cameras: points to pixels and back along a ray, placement in part of the
 * screen, drawing order, and drawing into a texture. The expected pixels rest on the fixture's 540
 * by 960 screen, a default vertical view of 60° and y growing upwards. Projection tests question
 * the camera directly; the others step the host and read the calls recorded by the fixture's
 * device, so they depend on the wording of those strings.
 */
using System.Numerics;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Engine.Tests.Scene3D;

public class CameraPerspectiveTests
{
    // tan(30°) = 0.57735: at 10 units ahead the view is 5.7735 high each way and 5.7735 × 540 / 960 wide.
    [Theory]
    [InlineData(0f, 0f, 10f, 270f, 480f)]
    [InlineData(0f, 5.7735f, 10f, 270f, 960f)]
    [InlineData(0f, -5.7735f, 10f, 270f, 0f)]
    [InlineData(3.2476f, 0f, 10f, 540f, 480f)]
    [InlineData(-1.6238f, 2.8868f, 10f, 135f, 720f)]
    [InlineData(0f, 1f, 20f, 270f, 480f + 480f / 11.547f)]
    public void APointLandsOnItsPixel(float x, float y, float z, float px, float py)
    {
        using var f = new Scene3DFixture();
        var cam = f.PerspectiveCamera(Vector3.Zero);
        // The view's half height is 0.57735 × z. In the last row that is 11.547 at z 20, so one
        // unit up is 480 / 11.547, about 41.6 pixels above the centre at 480.
        Assert.True(cam.TryWorldToScreen(new Vector3(x, y, z), out var s));
        Assert.Equal(px, s.X, 0.5f);
        Assert.Equal(py, s.Y, 0.5f);
        // The third value is the distance ahead of the camera in world units, not a depth squeezed
        // into 0 to 1.
        Assert.Equal(z, s.Z, 0.01f);
    }

    [Fact]
    public void ATurnedCameraSeesAlongItsOwnForwardAndItsRayGoesBackThroughThePixel()
    {
        using var f = new Scene3DFixture();
        var cam = f.PerspectiveCamera(new Vector3(0, 10, -10));
        cam.Transform.LocalEulerAngles = new Vector3(45, 90, 0);

        // Turned right by 90° and down by 45°: the point ahead lies along +x and down.
        var ahead = new Vector3(10, 0, -10);
        Assert.True(cam.TryWorldToScreen(ahead, out var s));
        Assert.Equal(270f, s.X, 0.5f);
        Assert.Equal(480f, s.Y, 0.5f);
        // This point lies 10 units towards -x from a camera that looks along +x and down, so it is
        // behind the view and must be refused.
        Assert.False(cam.TryWorldToScreen(new Vector3(-10, 10, -10), out _));

        // A point off the centre of the view, so that a ray which always ran straight ahead would
        // miss it.
        var probe = new Vector3(12, 1, -8);
        Assert.True(cam.TryWorldToScreen(probe, out var p));
        var ray = cam.ScreenPointToRay(new Vector2(p.X, p.Y));
        // The length of the probe's offset along the ray, which relies on Direction having length
        // 1. The ray's point at that length is the one nearest to the probe.
        var along = Vector3.Dot(probe - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), probe) < 0.01f);
    }

    [Fact]
    public void AViewportRectPlacesTheSameViewInItsPartOfTheScreen()
    {
        using var f = new Scene3DFixture();
        var cam = f.PerspectiveCamera(Vector3.Zero);
        // The upper right quarter of the screen. Its centre is at 0.5 + 0.25 = 0.75 each way: 405
        // of 540 and 720 of 960.
        cam.Rect = new DrawRectF(0.5f, 0.5f, 0.5f, 0.5f);
        Assert.True(cam.TryWorldToScreen(new Vector3(0, 0, 10), out var s));
        Assert.Equal(405f, s.X, 0.5f);
        Assert.Equal(720f, s.Y, 0.5f);
        // Viewport coordinates are relative to the camera's own rectangle, so the centre stays at
        // 0.5 wherever the rectangle lies.
        Assert.Equal(new Vector3(0.5f, 0.5f, 10f), cam.WorldToViewportPoint(new Vector3(0, 0, 10)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(-5f)]
    public void AFieldOfViewOutsideTheOpenRangeDrawsNothingWithOneError(float fov)
    {
        using var f = new Scene3DFixture();
        f.PerspectiveCamera(Vector3.Zero, fov);
        // A box straight ahead gives the camera something to draw, so an empty call list means
        // that the camera was refused.
        f.Box("b", new Vector3(0, 0, 5));
        // Three frames but a single error: the fault is reported once, not once a frame.
        f.Host.Step(3);
        Assert.Empty(f.Device.Calls);
        Assert.Single(f.Errors, e => e.Contains("field of view"));
    }

    [Fact]
    public void CamerasDrawInDepthOrderAroundTheTwoDimensionalOnes()
    {
        using var f = new Scene3DFixture();
        // A camera left as created counts as two-dimensional. Its depth of 10 divides the
        // perspective ones: 5 draws before it and 22 after it.
        var ui = new GameObject("UICam").AddComponent<Camera>();
        ui.Depth = 10;
        // The cameras are created out of depth order, so drawing in order of creation would fail.
        var high = f.PerspectiveCamera(Vector3.Zero, depth: 22);
        high.Name = "High";
        var scene = f.PerspectiveCamera(Vector3.Zero, depth: -1);
        scene.Name = "Scene";
        var mid = f.PerspectiveCamera(Vector3.Zero, depth: 5);
        mid.Name = "Mid";
        // Leaves a mark in the call list during the Render phase, to stand for the moment at which
        // two-dimensional drawing takes place.
        f.Host.Engine.Systems.Add(FramePhase.Render, "probe.ui", () => f.Device.Calls.Add("ui"));
        f.Host.Step();

        Assert.Equal(new[] { "Scene", "Mid", "High" }, f.System3D.PerspectiveCameras().Select(c => c.Name));
        // Camera calls read "camera", the name and then the size, so the second word is the name.
        var seen = f.Device.Calls.Where(c => c == "ui" || c.StartsWith("camera ", StringComparison.Ordinal))
            .Select(c => c == "ui" ? "ui" : c.Split(' ')[1]).ToArray();
        Assert.Equal(new[] { "Scene", "Mid", "ui", "High" }, seen);
    }

    [Fact]
    public void ACameraWithATargetTextureDrawsIntoItAndAsksForItOnce()
    {
        using var f = new Scene3DFixture();
        var cam = f.PerspectiveCamera(Vector3.Zero);
        var rt = new RenderTexture(128, 64);
        cam.TargetTexture = rt;
        f.Box("b", new Vector3(0, 0, 5));
        // Over two frames the target must be created once and then used again.
        f.Host.Step(2);
        Assert.Single(f.Device.Calls, c => c == "target 128x64");
        Assert.True(rt.Handle.IsValid);
        Assert.Contains("camera Cam 128x64 target", f.Device.Calls);
        // The shape of the view follows the target, 128 / 64 = 2, and not the screen.
        Assert.Equal(2f, cam.Aspect);
    }
}
