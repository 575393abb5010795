/*
 * Checks that activating the owner of an ActiveTimeHelper puts the target into its initial state
 * and that two seconds later the state flips once. Make prepares owner and target while the owner
 * is inactive, the test activates it, and Seconds then runs frames up to just before and just
 * after the switch.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Assets;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

[Collection(AssetsCollection.Name)]
public sealed class ActiveTimeHelperTests : IDisposable
{
    private readonly AssetHost _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Counts 60 frames to a second; rounding keeps a product such as 1.9 * 60 from losing a frame
    /// to float error.
    /// </summary>
    private void Seconds(float s)
    {
        for (var i = 0; i < (int)Math.Round(s * 60f); i++)
        {
            _h.Host.Step();
        }
    }

    private (GameObject Owner, GameObject Target, ActiveTimeHelper Helper) Make(bool init, bool selfTarget)
    {
        var owner = new GameObject("owner");
        // Must come before the component is added, so that activation happens in the test, with
        // the fields already set.
        owner.SetActive(false);
        var helper = owner.AddComponent<ActiveTimeHelper>();
        helper.InitStateIsActive = init;
        var target = selfTarget ? owner : new GameObject("target");
        if (!selfTarget)
        {
            // Starts in the opposite state, so the first assertion proves that the helper changed
            // it.
            target.SetActive(!init);
            helper.TargetObject = target;
        }

        return (owner, target, helper);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)] // a helper that hides its own object still brings it back
    public void ActivationSetsTheTargetAndTwoSecondsLaterFlipsItBack(bool init, bool selfTarget)
    {
        var (owner, target, _) = Make(init, selfTarget);
        owner.SetActive(true);
        Assert.Equal(init, target.ActiveSelf);

        Seconds(1.9f);
        Assert.Equal(init, target.ActiveSelf);
        Seconds(0.2f);
        Assert.Equal(!init, target.ActiveSelf);
        // Another three seconds show that the switch does not repeat.
        Seconds(3f);
        Assert.Equal(!init, target.ActiveSelf);
    }

    [Fact]
    public void ARepeatedActivationReplacesThePendingSwitchBack()
    {
        var (owner, target, _) = Make(true, false);
        owner.SetActive(true);
        Seconds(1f);
        owner.SetActive(false);
        owner.SetActive(true);

        // Now 2.5 s after the first activation but 1.5 s after the second.
        Seconds(1.5f);
        Assert.True(target.ActiveSelf); // the first switch-back would have hidden it at 2 s
        Seconds(0.6f);
        Assert.False(target.ActiveSelf);
    }
}
