/*
 * Checks that hiding a view ends the tutorial effect held in its BeginnerGuideView: the one test
 * opens an effect through the effects host, hands it to a bare GuidedView and calls OnHide.
 */
using com.brenmoor.Common;
using com.brenmoor.SDK.UI;
using Tarnwick.Engine;
using Xunit;

namespace Tarnwick.Game.Tests.Effects;

/// <summary>A plain view for the hide hook.</summary>
public sealed class GuidedView : UIView
{
}

[Collection(EffectsCollection.Name)]
public sealed class GuideEffectTests
{
    [Fact]
    public void A_tutorial_effect_over_a_view_goes_when_the_view_hides()
    {
        using var fx = new EffectsHost(EffectsHost.OneEffect("GoldEffect", "GoldEffect", "Default", "Templates/UIEffects/GoldEffect"));
        var guide = fx.Manager.Open(UIDynamicEffectName.GoldEffect)!;
        var node = EffectsHost.NodeOf(guide)!;
        var view = new GameObject("View", typeof(Tarnwick.Engine.UI.RectTransform)).AddComponent<GuidedView>();
        view.BeginnerGuideView = guide;

        view.OnHide();

        Assert.Null(view.BeginnerGuideView);
        Assert.False(node.ActiveSelf);
        // The reference is already null here, so a repeated hide must pass without throwing.
        view.OnHide();
        Assert.Null(view.BeginnerGuideView);
    }
}
