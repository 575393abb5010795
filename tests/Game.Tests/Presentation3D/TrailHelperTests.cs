/*
 * Checks that two trail helpers leave a trail empty when its object is hidden, moved and shown
 * again, as happens to a pooled object, and that one of them logs an error when there is no trail
 * renderer beside it.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Game.Tests.Assets;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

[Collection(AssetsCollection.Name)]
public sealed class TrailHelperTests : IDisposable
{
    private readonly AssetHost _h = new();

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData(typeof(TrailHelper))]
    [InlineData(typeof(TrailRendererHelper))]
    public void APooledCopyMovedWhileHiddenComesBackWithAnEmptyTrail(Type helper)
    {
        var go = new GameObject("shell");
        var trail = go.AddComponent<TrailRenderer>();
        go.AddComponent(helper);
        for (var i = 0; i < 10; i++)
        {
            go.Transform.Position = new Vector3(i, 0f, 0f);
            _h.Host.Step();
        }

        // Ten steps, one unit apart, must first have built a trail, or the empty one below would
        // prove nothing.
        Assert.True(trail.PositionCount > 0);
        go.SetActive(false);
        // A trail that kept its points would stretch from 9 to 100 once shown.
        go.Transform.Position = new Vector3(100f, 0f, 0f);
        go.SetActive(true);

        Assert.Equal(0, trail.PositionCount);
        Assert.Empty(_h.Errors);
    }

    [Fact]
    public void TheRendererHelperWithoutATrailSaysSo()
    {
        var go = new GameObject("plain");
        go.AddComponent<TrailRendererHelper>();
        go.SetActive(false);
        Assert.Contains(_h.Errors, e => e.EndsWith("trailRenderer == null", StringComparison.Ordinal));
    }
}
