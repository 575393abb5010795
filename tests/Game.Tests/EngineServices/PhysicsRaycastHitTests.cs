/*
 * Checks how a tap is turned into a click on a 3D box by PhysicsRaycastHitHelper.TryClick. Box
 * places colliders on the camera's axis and registers a callback that appends the object's name to
 * a shared list, and Tap casts through the middle of the camera's view. A test therefore reads two
 * results: the returned bool and the names collected. The host must exist before the camera or a
 * box is created.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Game.Tests.Core;
using Xunit;
using Camera = Tarnwick.Engine.UI.Camera;

namespace Tarnwick.Game.Tests.EngineServices;

/// <summary>Taps through a camera at the origin looking down +z at two boxes on its axis, a near one (z 5) and a far one (z 10).</summary>
public sealed class PhysicsRaycastHitTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 60f);
    private readonly Camera _camera;
    private readonly List<string> _clicked = new();

    public PhysicsRaycastHitTests()
    {
        _camera = new GameObject("SceneCamera").AddComponent<Camera>()!;
    }

    public void Dispose()
    {
        _host.Dispose();
        ProcessState.EndServices();
    }

    /// <summary>
    /// The rectangle's offset is added to half its size, so the point stays central when the view
    /// does not start at zero.
    /// </summary>
    private Vector2 Centre => new(_camera.PixelRect.X + _camera.PixelRect.Width / 2f, _camera.PixelRect.Y + _camera.PixelRect.Height / 2f);

    private PhysicsRaycastHitHelper Box(string name, float z, bool target = true, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(0f, 0f, z);
        go.AddComponent<BoxCollider3D>();
        var helper = go.AddComponent<PhysicsRaycastHitHelper>();
        helper.EnableTrigger(target, h => _clicked.Add(h.GameObject.Name));
        // The blocking case needs a collider that the ray can meet, so it is enabled here whatever
        // EnableTrigger(false) left behind.
        if (!target)
        {
            go.GetComponent<BoxCollider3D>()!.Enabled = true;
        }

        return helper;
    }

    private bool Tap() => PhysicsRaycastHitHelper.TryClick(_host.Engine, _camera, Centre);

    [Fact]
    public void ATapOnATargetClicksItAndItsTriggerSwitchesWithIt()
    {
        var far = Box("Far", 10f);
        Assert.Equal(PhysicsRaycastHitHelper.TriggerTag, far.GameObject.Tag);
        Assert.True(far.GetComponent<BoxCollider3D>()!.IsTrigger);

        Assert.True(Tap());
        Assert.Equal(new[] { "Far" }, _clicked);

        // The replacement callback would add "again", so an unchanged list shows that neither
        // callback ran on the second tap.
        far.EnableTrigger(false, h => _clicked.Add("again"));
        Assert.False(Tap());
        Assert.Equal("Untagged", far.GameObject.Tag);
        Assert.Equal(new[] { "Far" }, _clicked);
    }

    [Theory]
    [InlineData(true, 0, "Near")]  // the nearer target takes the tap
    [InlineData(false, 0, null)]   // a nearer untagged box stops it
    [InlineData(false, 2, "Far")]  // layer 2 is not hit
    public void TheNearestEnabledBoxDecides(bool nearIsTarget, int nearLayer, string? expected)
    {
        // The far box is created first, so picking by creation order would fail the first row.
        Box("Far", 10f);
        Box("Near", 5f, nearIsTarget, nearLayer);

        Assert.Equal(expected != null, Tap());
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, _clicked);
    }

    [Fact]
    public void ATargetWithoutACollisionBoxSaysSo()
    {
        using var logs = new Tarnwick.Game.Tests.Core.LogCapture();
        var go = new GameObject("Bare");
        // No collider is added, so the call must log and tolerate the null callback.
        go.AddComponent<PhysicsRaycastHitHelper>().EnableTrigger(true, null);

        Assert.Contains(logs.Lines, l => l.Message.Contains("没有Collider组件，不接受射线投射"));
        Assert.False(Tap());
    }
}
