/*
 * Tests single effect controllers: when they start and end, how a flight finds its two end nodes,
 * and how a node is given back and used again. Effects are opened through the host's manager and
 * started with Play, which takes a start callback, an end callback and a parameter list. Simulated
 * time is then stepped in chosen amounts, so the assertions fall just before or just after a
 * delay, a logic time or a lifetime. The callbacks write to local variables or lists, which show
 * both whether and in what order they ran.
 */
using System.Numerics;
using com.brenmoor.Common;
using com.brenmoor.Logic.UI;
using com.brenmoor.SDK.UI;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Game.Tests.Effects;

[Collection(EffectsCollection.Name)]
public sealed class UIDynamicEffectControllerTests
{
    private const string Coin = "Templates/UIEffects/GoldEffect";

    /// <summary>
    /// The cast and the null-forgiving operator make this usable only while the controller holds a
    /// node with a RectTransform; after the effect has ended it would throw.
    /// </summary>
    private static Vector2 Anchored(IUIDynamicEffectController c) => ((RectTransform)EffectsHost.NodeOf(c)!.Transform).AnchoredPosition;

    /// <summary>
    /// The coin's template flies for 0.8 s and lives 0.9 s; the start waits for the configured delay and the end
    /// callback for the configured logic time, both on the frame clock.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f)]
    [InlineData(0.5f, 0.6f)]
    [InlineData(0.25f, 0.8f)]
    public void FlyEffectStartsAtTheFromNodeArrivesAtTheToNodeAndEndsOnTime(float delay, float logic)
    {
        using var fx = new EffectsHost(EffectsHost.OneEffect("GoldEffect", "GoldEffect", "Move2To2D", Coin, logicTime: logic, delayTime: delay));
        var from = fx.Point("from", -120, -300);
        var to = fx.Point("to", 200, 410);
        var c = fx.Manager.Open(UIDynamicEffectName.GoldEffect)!;
        double? startedAt = null, endedAt = null;
        var clock = fx.Host.Engine.Time;
        // With no delay the start callback runs inside Play, so startedAt is already set on the
        // next line. With a delay the node stays hidden until the wait is over.
        c.Play(_ => startedAt = clock.ElapsedTime, _ => endedAt = clock.ElapsedTime, new List<object?> { from, to });

        if (delay > 0)
        {
            Assert.Null(startedAt);
            Assert.False(EffectsHost.NodeOf(c)!.ActiveSelf);
            fx.Host.StepUntil(() => startedAt != null, 120);
        }

        Assert.True(EffectsHost.NodeOf(c)!.ActiveSelf);
        Assert.Equal(new Vector2(-120, -300), Anchored(c));
        // The clock reading is compared with the delay itself, which works because no frame is
        // stepped before Play. The extra 0.05 seconds allow for callbacks landing on whole frames.
        Assert.InRange(startedAt!.Value, delay, delay + 0.05);

        fx.Host.StepUntil(() => endedAt != null, 240);
        Assert.InRange(endedAt!.Value - startedAt.Value, logic, logic + 0.05);
        // Moves to 0.85 seconds after the start, between arrival at 0.8 and the end of the node's
        // life at 0.9. With a logic time of 0.6 that is about 0.25 seconds more. Any later, the
        // node would be gone before its position could be read.
        fx.Host.StepSeconds(0.85 - (endedAt.Value - startedAt.Value));
        var at = Anchored(c);
        Assert.InRange(at.X, 199.5f, 200.5f);
        Assert.InRange(at.Y, 409.5f, 410.5f);
        Assert.Empty(fx.Errors);
    }

    /// <summary>
    /// Both callbacks are in the trace before any frame has been stepped, so a caller must expect
    /// its end callback to run before Play returns.
    /// </summary>
    [Fact]
    public void ZeroLogicTimeCallsTheEndInTheSameStepAfterTheStart()
    {
        using var fx = new EffectsHost(EffectsHost.OneEffect("Prompt", "Prompt", "Default", "Templates/UIEffects/Prompt"));
        var trace = new List<string>();
        var c = fx.Manager.Open(UIDynamicEffectName.Prompt)!;
        c.Play(_ => trace.Add("start"), _ => trace.Add("end"), null);
        Assert.Equal(new[] { "start", "end" }, trace);
        Assert.Equal("Prompt", c.View!.UIDynamicEffectName);
    }

    /// <summary>
    /// Strings are keys that the test swaps for real nodes; other values, such as 42, are passed on
    /// unchanged as something that is no transform. An empty list logs one line, while a list with
    /// one unusable end logs two, the second prefixed with the effect name. A single node on a
    /// first play counts as the target, so it is From that is missing.
    /// </summary>
    public static TheoryData<object?[], string[], bool> TwoNodeCases() => new()
    {
        { new object?[0], new[] { "GoldEffect invalid ui dynamic effect mode param: can't find From Transform" }, false },
        { new object?[] { "to" }, new[] { "invalid ui dynamic effect mode param: can't find From Transform", "GoldEffect invalid ui dynamic effect mode param: can't find From Transform" }, false },
        { new object?[] { "from", 42 }, new[] { "invalid ui dynamic effect mode param: can't find To Transform", "GoldEffect invalid ui dynamic effect mode param: can't find To Transform" }, false },
        { new object?[] { "from", "to" }, new string[0], true },
    };

    /// <summary>Missing ends are logged and the node still shows with its template's own values.</summary>
    [Theory]
    [MemberData(nameof(TwoNodeCases))]
    public void FlyParametersNameTheTwoEnds(object?[] parameters, string[] errors, bool moved)
    {
        using var fx = new EffectsHost(EffectsHost.OneEffect("GoldEffect", "GoldEffect", "Move2To2D", Coin, logicTime: 0.6f));
        var nodes = new Dictionary<string, RectTransform> { ["from"] = fx.Point("from", -50, 60), ["to"] = fx.Point("to", 70, -80) };
        var list = parameters.Select(p => p is string s ? nodes[s] : p).ToList();
        var c = fx.Manager.Open(UIDynamicEffectName.GoldEffect)!;
        c.Play(null, null, list);
        Assert.Equal(errors, fx.Errors);
        Assert.True(EffectsHost.NodeOf(c)!.ActiveSelf);
        // Read straight after Play, when a valid flight still stands exactly on its from node;
        // with an end missing the node must not have been put there.
        Assert.Equal(moved, Anchored(c) == new Vector2(-50, 60));
    }

    /// <summary>
    /// A lone node is the target, and the start is taken from the play before. The first play has
    /// no such start, so it logs two errors and IsFirstPlay stays true; the second adds none and
    /// begins at the node.
    /// </summary>
    [Fact]
    public void SingleParameterStartsAndEndsAtThatNodeFromTheSecondPlayOn()
    {
        using var fx = new EffectsHost(EffectsHost.OneEffect("GoldEffect", "GoldEffect", "Move2To2D", Coin, logicTime: 0.6f));
        var only = fx.Point("only", 33, 44);
        var c = (UIDynamicEffectControllerMoveBetweenTwo)fx.Manager.Open(UIDynamicEffectName.GoldEffect)!;
        c.Play(null, null, new List<object?> { only });
        Assert.True(c.IsFirstPlay);
        Assert.Equal(2, fx.Errors.Count());
        // Half a second is less than the coin's 0.9 second life, so the same controller is still
        // alive for the second play.
        fx.Host.StepSeconds(0.5);

        c.Play(null, null, new List<object?> { only });
        Assert.Equal(2, fx.Errors.Count());
        Assert.Equal(new Vector2(33, 44), Anchored(c));
    }

    [Fact]
    public void DestroyWhilePlayingDropsWhatIsPendingAndReturnsTheNodeOnce()
    {
        using var fx = new EffectsHost(EffectsHost.OneEffect("GoldEffect", "GoldEffect", "Move2To2D", Coin, logicTime: 0.6f, delayTime: 0.3f));
        var from = fx.Point("from", 0, 0);
        var to = fx.Point("to", 100, 100);
        var destroyed = 0;
        var delayed = fx.Manager.Open(UIDynamicEffectName.GoldEffect, null, _ => destroyed++)!;
        var playing = fx.Manager.Open(UIDynamicEffectName.GoldEffect, null, _ => destroyed++)!;
        var calls = new List<string>();
        delayed.Play(_ => calls.Add("delayed start"), _ => calls.Add("delayed end"), new List<object?> { from, to });
        playing.Play(_ => calls.Add("start"), _ => calls.Add("end"), new List<object?> { from, to });
        // At 0.4 seconds both effects are past their 0.3 second delay but short of the 0.6 second
        // logic time that follows it, so two starts have run and two ends are pending.
        fx.Host.StepSeconds(0.4);
        Assert.Equal(new[] { "delayed start", "start" }, calls);

        var delayedNode = EffectsHost.NodeOf(delayed)!;
        fx.Manager.Destroy(delayed);
        var late = fx.Manager.Open(UIDynamicEffectName.GoldEffect)!;
        late.Play(_ => calls.Add("late start"), _ => calls.Add("late end"), new List<object?> { from, to });
        // Destroyed before any frame passes, so this effect is still waiting for its delay and its
        // start must never be called.
        fx.Manager.Destroy(late);
        fx.Manager.Destroy(playing);
        fx.Manager.Destroy(playing);
        fx.Host.StepSeconds(1.5);

        Assert.Equal(new[] { "delayed start", "start" }, calls);
        // The late effect was opened without a callback, so the three calls come from the other
        // two: the repeated Destroy of the playing effect runs its callback again.
        Assert.Equal(3, destroyed);
        Assert.False(delayedNode.ActiveSelf);
        // Three effects leave two idle nodes, because the late one took over the node the first
        // had given back. The repeated Destroy adds no third entry.
        Assert.Equal(2, fx.Manager.GetGroup(UIDynamicEffectName.GoldEffect)!.TemplatePool!.IdleCount);
        Assert.Empty(fx.Manager.GetGroup(UIDynamicEffectName.GoldEffect)!.Controllers);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void LifetimeOfTheTemplateEndsTheEffectAndTheNodeServesTheNextOne()
    {
        using var fx = new EffectsHost();
        var first = fx.Manager.Open(UIDynamicEffectName.Prompt)!;
        first.PlayDefault();
        var node = EffectsHost.NodeOf(first)!;
        var lifetime = node.GetComponent<LifeTimeHelper>()!.LifeTimeInSeconds;
        fx.Host.StepSeconds(0.5);
        var text = node.GetComponentInChildren<Text>()!;
        var look = (text.Transform.LossyScale, text.Transform.Position);
        // Together with the half second above this stops 0.1 seconds short of the lifetime; the
        // next 0.2 seconds go 0.1 past it.
        fx.Host.StepSeconds(lifetime - 0.6);
        Assert.True(first.Active);
        fx.Host.StepSeconds(0.2);
        Assert.False(first.Active);
        Assert.False(node.ActiveSelf);

        var second = fx.Manager.Open(UIDynamicEffectName.Prompt)!;
        second.PlayDefault();
        Assert.Same(node, EffectsHost.NodeOf(second));
        fx.Host.StepSeconds(0.5);
        // The same node at the same age must look the same, so reuse has to restart the template's
        // animation rather than carry on from where it stopped.
        Assert.Equal(look, (text.Transform.LossyScale, text.Transform.Position));
        // Stops again 0.1 seconds before the lifetime, which would already be over if its counter
        // had kept the first effect's time.
        fx.Host.StepSeconds(lifetime - 0.6);
        Assert.True(second.Active);
        Assert.Empty(fx.Errors);
    }

    /// <summary>
    /// The controller type in the configuration alone picks the class: all three records share the
    /// coin template. That template gives the rotating flight no rotation tween and lacks the line
    /// renderer widget, which the line controller reports when played.
    /// </summary>
    [Fact]
    public void FactoryMakesTheClassOfEachControllerType()
    {
        using var fx = new EffectsHost(EffectsHost.Effects(
            ("GoldEffect", "GoldEffect", "Move3To2D", Coin, 0f, 0f, -1, true, "UITop"),
            ("JiFlyEffect", "JiFlyEffect", "MoveAndRotate3To3D", Coin, 0f, 0f, -1, true, "UITop"),
            ("Prompt", "Prompt", "MoveLineRenderMove2To2", Coin, 0f, 0f, -1, true, "UITop")));
        var threeToTwo = Assert.IsType<UIDynamicEffectControllerMove3To2D>(fx.Manager.Open(UIDynamicEffectName.GoldEffect));
        Assert.False(threeToTwo.From2D);
        Assert.True(threeToTwo.To2D);
        var rotate = Assert.IsType<UIDynamicEffectControllerMoveAndRotate3To3>(fx.Manager.Open(UIDynamicEffectName.JiFlyEffect));
        rotate.Play(null, null, new List<object?> { fx.Point("a", 0, 0), fx.Point("b", 5, 5) });
        Assert.Null(rotate.RotationTween);
        var line = Assert.IsType<UIDynamicEffectControllerLineRenderMove2To2D>(fx.Manager.Open(UIDynamicEffectName.Prompt));
        line.Play(null, null, new List<object?> { fx.Point("c", 0, 0), fx.Point("d", 5, 5) });
        Assert.Contains("Can't find LineRendererStartPosition WidgetActor 0", fx.Errors);
    }
}
