/*
 * Tests the commands that show a short prompt and a speech bubble as dynamic effects. The tests
 * build an EffectsHost, execute a command directly or through a dispatched signal, then read the
 * outcome from the manager's group for that effect and from the Text under its node. The width
 * test differs: it calls FillPrompt on hand-made nodes, with fixed glyph metrics so that no font
 * decides the result. Logged errors are compared as well, because a failed open is reported in the
 * log rather than thrown.
 */
using com.brenmoor.Common;
using com.brenmoor.SDK.UI;
using Tarnwick.Engine;
using Tarnwick.Engine.IoC;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Game.Tests.Effects;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because
/// shared static instances such as CommonManager.Instance are used here.
/// </summary>
[Collection(EffectsCollection.Name)]
public sealed class PromptTests
{
    /// <summary>Every glyph is as wide as asked, so a one-letter text has an exact preferred width.</summary>
    private sealed class FixedMetrics(float advance) : IGlyphMetrics
    {
        public float Advance(int codepoint, float size) => advance;

        public float Ascent(float size) => size * 0.8f;

        public float LineHeight(float size) => size;
    }

    private static Text? FirstText(IUIDynamicEffectController? c) => EffectsHost.NodeOf(c)?.GetComponentInChildren<Text>();

    [Fact]
    public void NetworkFailurePromptShowsItsTextOnTheTopCanvas()
    {
        using var fx = new EffectsHost();
        new ShowPromptCommand { Content = "Network connection failed!" }.Execute();
        var prompt = Assert.Single(fx.Manager.GetGroup(UIDynamicEffectName.Prompt)!.Controllers);
        var node = EffectsHost.NodeOf(prompt)!;
        Assert.Same(fx.Top.Transform, node.Transform.Parent);
        Assert.True(node.ActiveSelf);
        var text = FirstText(prompt)!;
        Assert.Equal("Network connection failed!", text.Value);
        Assert.Equal(FitMode.PreferredSize, text.GetComponent<ContentSizeFitter>()!.HorizontalFit);
        Assert.Empty(fx.Errors);
    }

    /// <summary>
    /// The cap is 1000. Below it the fitter goes on sizing the node to its text; from exactly 1000
    /// the fitter is switched off and the width is pinned. So 999.9 keeps PreferredSize, while 1600
    /// gives Unconstrained and a width of 1000.
    /// </summary>
    [Theory]
    [InlineData(999.9f, FitMode.PreferredSize, 120f)]
    [InlineData(1000f, FitMode.Unconstrained, 1000f)]
    [InlineData(1600f, FitMode.Unconstrained, 1000f)]
    public void PromptGrowsWithItsTextUpToTheCapAndWrapsBeyond(float preferredWidth, FitMode fit, float width)
    {
        using var fx = new EffectsHost();
        var root = new GameObject("prompt", typeof(RectTransform));
        var textNode = new GameObject("Text", typeof(RectTransform));
        textNode.Transform.SetParent(root.Transform, false);
        var text = textNode.AddComponent<Text>()!;
        text.MetricsOverride = new FixedMetrics(preferredWidth);
        var fitter = textNode.AddComponent<ContentSizeFitter>()!;
        // The starting width differs from the cap, so a reading of 1000 further down can only come
        // from FillPrompt.
        text.RectTransform.SetSizeWithCurrentAnchors(0, 120f);

        ShowPromptCommand.FillPrompt(root, "W");
        Assert.Equal("W", text.Value);
        Assert.Equal(fit, fitter.HorizontalFit);
        // No frame is stepped, so a fitter that is still on has had no layout pass to apply its
        // width; only the pinned width can be read at once.
        if (fit == FitMode.Unconstrained)
        {
            Assert.Equal(width, text.RectTransform.Rect.Width, 3);
        }
    }

    /// <summary>Prompts of one frame are separate effects; beyond the configured three the oldest goes.</summary>
    [Fact]
    public void PromptsStackUpToTheConfiguredCountNewestOnTop()
    {
        using var fx = new EffectsHost();
        var texts = new[] { "", "Certified successfully", "Please enter your name", "Network connection failed!" };
        foreach (var t in texts)
        {
            new ShowPromptCommand { Content = t }.Execute();
        }

        var live = fx.Manager.GetGroup(UIDynamicEffectName.Prompt)!.Controllers;
        // Four prompts meet a limit of three: the first has been ended and the others keep their
        // opening order.
        Assert.Equal(texts.Skip(1), live.Select(c => FirstText(c)!.Value));
        // Sibling indexes that rise in opening order put the newest prompt last under the canvas,
        // where it is drawn over the earlier ones.
        var siblings = live.Select(c => EffectsHost.NodeOf(c)!.Transform.GetSiblingIndex()).ToList();
        Assert.Equal(siblings.OrderBy(i => i), siblings);
        // One idle node beside three live ones shows that the ended prompt's node went back to the
        // pool, neither destroyed nor handed to the fourth prompt.
        Assert.Equal(1, fx.Manager.GetGroup(UIDynamicEffectName.Prompt)!.TemplatePool!.IdleCount);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void SpeechBubbleShowsItsTextOverTheGivenNode()
    {
        using var fx = new EffectsHost();
        var anchor = fx.Point("button", 120, -200);
        new QiPaoCommand { Content = "Tap me!", Parent = anchor }.Execute();
        var bubble = Assert.Single(fx.Manager.GetGroup(UIDynamicEffectName.QiPao)!.Controllers);
        Assert.Same(anchor, EffectsHost.NodeOf(bubble)!.Transform.Parent);
        Assert.Equal("Tap me!", FirstText(bubble)!.Value);
        Assert.Empty(fx.Errors);
    }

    /// <summary>The UI requests reach the commands with their arguments, as the UI context binds them.</summary>
    [Fact]
    public void PromptAndBubbleRequestsRunTheirCommands()
    {
        using var fx = new EffectsHost();
        // The bindings take the current singletons, so they have to be read after the host is
        // built. What the bound commands open then turns up in fx.Manager, where the assertions
        // look.
        var injection = new InjectionBinder();
        injection.Bind<GameObject>().ToValue(new GameObject("context")).ToName(ContextKeys.ContextView);
        injection.Bind<CommonManager>().ToValue(CommonManager.Instance!);
        injection.Bind<EngineSDKManager>().ToValue(EngineSDKManager.Instance!);
        injection.Bind<UISignalManager>().ToValue(UISignalManager.Instance!);
        injection.Bind<UIModel>().ToValue(UIModel.Instance!);
        var commands = new CommandBinder(injection);
        var prompt = new ShowPromptSignal();
        var bubble = new QiPaoSignal();
        commands.Bind(prompt).To<ShowPromptCommand>();
        commands.Bind(bubble).To<QiPaoCommand>();
        var anchor = fx.Point("anchor", 0, 0);

        // Nothing sets Content or Parent by hand here; the dispatched arguments have to reach them
        // through the binder.
        prompt.Dispatch("Network connection failed!");
        bubble.Dispatch("Hello!", anchor);
        Assert.Equal("Network connection failed!", FirstText(fx.Manager.GetGroup(UIDynamicEffectName.Prompt)!.Controllers[0])!.Value);
        var shown = fx.Manager.GetGroup(UIDynamicEffectName.QiPao)!.Controllers[0];
        Assert.Equal("Hello!", FirstText(shown)!.Value);
        Assert.Same(anchor, EffectsHost.NodeOf(shown)!.Transform.Parent);
        Assert.Empty(fx.Errors);
    }

    /// <summary>
    /// The configuration holds a QiPao record alone, so the prompt finds no data: the command
    /// returns without throwing, no Prompt group is left behind and the failure shows in the log.
    /// </summary>
    [Fact]
    public void PromptWithoutItsConfigurationIsDroppedWithTheLog()
    {
        using var fx = new EffectsHost(EffectsHost.OneEffect("QiPao", "QiPao", "Default", "Templates/UIEffects/QiPao"));
        new ShowPromptCommand { Content = "lost" }.Execute();
        Assert.Null(fx.Manager.GetGroup(UIDynamicEffectName.Prompt));
        Assert.Contains("Can't create ui dynamcontroller", fx.Errors);
    }
}
