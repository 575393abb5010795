/*
 * Checks the mark shown over an answer: which child node it turns on, how long it stays, and that
 * a second mark replaces the first. Each case makes an EffectsHost, adds the sorting layer and an
 * anchor point, executes a CheckResultEffectCommand and steps simulated time. State is read after
 * a step of 0.1 seconds, not straight after Execute.
 */
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Game.Tests.Effects;
using Xunit;

namespace Tarnwick.Game.Tests.Entry;

[Collection(EffectsCollection.Name)]
public sealed class CheckResultEffectTests
{
    [Theory]
    [InlineData(CheckResultType.Correct, "Correct", true)]
    [InlineData(CheckResultType.Incorrect, "Incorrect", false)]
    [InlineData(CheckResultType.CorrectSign, null, true)] // the shipped effect has no check-sign node
    public void The_mark_shows_its_node_and_only_the_wrong_one_goes_after_half_a_second(CheckResultType type, string? node, bool staysAfterHalfASecond)
    {
        using var fx = new EffectsHost();
        fx.AddLayer(SortingLayerType.DefaultPlus3);
        var mark = new CheckResultEffectCommand { CheckResultType = type, Parent = fx.Point("answer", 0, 0) };
        mark.Execute();
        fx.Host.StepSeconds(0.1);

        var effect = EffectsHost.NodeOf(mark.Effect)!;
        foreach (var name in new[] { "Correct", "Incorrect" })
        {
            // With a null node neither name matches, so both children must be off, yet the effect
            // itself still runs.
            Assert.Equal(name == node, effect.Transform.Find(name)!.GameObject.ActiveSelf);
        }

        // This brings the time to 0.4 seconds, before the half-second limit. The next step reaches
        // 0.6, when the wrong mark must be gone and the others still active.
        fx.Host.StepSeconds(0.3);
        Assert.True(mark.Effect!.Active);
        fx.Host.StepSeconds(0.2);
        Assert.Equal(staysAfterHalfASecond, mark.Effect.Active);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void The_effects_cap_leaves_one_mark()
    {
        using var fx = new EffectsHost();
        fx.AddLayer(SortingLayerType.DefaultPlus3);
        var parent = fx.Point("answer", 0, 0);
        new CheckResultEffectCommand { CheckResultType = CheckResultType.Correct, Parent = parent }.Execute();
        new CheckResultEffectCommand { CheckResultType = CheckResultType.Incorrect, Parent = parent }.Execute();
        fx.Host.StepSeconds(0.1);
        // Both commands use the same parent and effect group, so the second execution has to
        // retire the first mark. Inactive controllers may remain in the group, which is why the
        // count filters on Active.
        Assert.Single(fx.Manager.GetGroup(UIDynamicEffectName.CheckResultEffect)!.Controllers, c => c.Active);
    }
}
