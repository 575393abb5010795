/*
 * Checks a drop whose height follows a curve while its X stays fixed, and which stops when its
 * object is deactivated. StartPlay places the drop, and the tests then call Advance with the
 * elapsed seconds themselves instead of stepping the host.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

public sealed class ZhuiJiDropHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 60f);

    public void Dispose()
    {
        _host.Dispose();
        ProcessState.EndServices();
    }

    private static ZhuiJiDropHelper Drop()
    {
        var go = new GameObject("coin", typeof(RectTransform));
        var drop = go.AddComponent<ZhuiJiDropHelper>();
        // The line falls by 150 over one second, so 0.25 s gives 100 - 37.5 = 62.5. At 3 s the
        // curve holds its last value, -50, and the drop still counts as playing.
        drop.Curve = AnimationCurve.Linear(0f, 100f, 1f, -50f);
        return drop;
    }

    [Theory]
    [InlineData(0.25f, 62.5f)]
    [InlineData(0.5f, 25f)]
    [InlineData(3f, -50f)]
    public void TheHeightComesFromTheCurveAndTheXStays(float seconds, float y)
    {
        var drop = Drop();
        drop.StartPlay(new Vector2(7f, 300f));
        var rect = (RectTransform)drop.Transform;
        Assert.Equal(new Vector2(7f, 300f), rect.AnchoredPosition);

        drop.Advance(seconds);

        Assert.Equal(7f, rect.AnchoredPosition.X);
        Assert.Equal(y, rect.AnchoredPosition.Y, 3);
        Assert.True(drop.IsPlay);
    }

    [Fact]
    public void ADeactivatedDropStops()
    {
        var drop = Drop();
        drop.StartPlay(new Vector2(0f, 10f));
        drop.GameObject.SetActive(false);
        // Were it still playing, half a second would move it from 10 to the curve's 25.
        drop.Advance(0.5f);

        Assert.False(drop.IsPlay);
        Assert.Equal(10f, ((RectTransform)drop.Transform).AnchoredPosition.Y);
    }
}
