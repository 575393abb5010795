/*
 * Runs DebugEffectTest.ChangeEffect against a real effect root from EffectFixture and checks the
 * copies' position, scale, parent and lifetime. Time passes only through the fixture's
 * StepSeconds.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Assets;
using Tarnwick.Game.Tests.Presentation3D;
using Xunit;

namespace Tarnwick.Game.Tests.Debug;

/// <summary>The debug window's "changEffect": copies of an effect template in a row, the last one taken away after 3 s.</summary>
[Collection(AssetsCollection.Name)]
public sealed class DebugEffectTestTests : IDisposable
{
    private readonly EffectFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Copies_line_up_along_x_scaled_and_only_the_last_goes_after_three_seconds()
    {
        var old = new GameObject("old effect");
        old.Transform.SetParent(_f.Effects.RootTransform, false);
        var test = new DebugEffectTest { Effects = () => _f.Effects, Tasks = () => _f.Tasks, Templates = new() { [7] = EffectFixture.Spark } };

        // Template 7, three copies, offset 2, scale 2: the copies stand at 2, 4 and 6, and the
        // effect already under the root is destroyed.
        test.ChangeEffect(7, 3, 2, 2);
        _f.StepSeconds(0.1f);

        Assert.True(old.IsDestroyed);
        Assert.Equal(new[] { 2f, 4f, 6f }, test.LastCopies.Select(c => c.Transform.LocalPosition.X));
        Assert.All(test.LastCopies, c => Assert.Equal(2f, c.Transform.LocalScale.X));
        Assert.All(test.LastCopies, c => Assert.Same(_f.Effects.RootTransform, c.Transform.Parent));

        // Together with the first 0.1 this makes 3.3 seconds, past the three-second limit.
        _f.StepSeconds(3.2f);
        Assert.Equal(new[] { false, false, true }, test.LastCopies.Select(c => c.IsDestroyed));
    }
}
