/*
 * Tests the manager that opens, limits, pools and clears dynamic effects. Open looks up the record
 * for a name, makes a controller, finds a parent and takes a node from the pool of the record's
 * template; Destroy, the lifetime or the cap ends the effect and gives the node up. Some tests run
 * the shipped configuration, others write small ones through EffectsHost to force one case.
 * Failures are judged by the log, since Open returns null or a controller without a view instead
 * of throwing.
 */
using System.Numerics;
using com.brenmoor.Common;
using com.brenmoor.SDK.UI;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Game.Tests.Effects;

[Collection(EffectsCollection.Name)]
public sealed class UIDynamicEffectManagerTests
{
    private const string Prompt = "Templates/UIEffects/Prompt";
    private const string Coin = "Templates/UIEffects/GoldEffect";

    public static TheoryData<UIDynamicEffectName> AllNames()
    {
        var data = new TheoryData<UIDynamicEffectName>();
        foreach (var name in Enum.GetValues<UIDynamicEffectName>())
        {
            data.Add(name);
        }

        return data;
    }

    [Fact]
    public void ShippedConfigurationNamesEveryEffectConsistently()
    {
        using var fx = new EffectsHost();
        fx.Config.Check();
        foreach (var name in Enum.GetValues<UIDynamicEffectName>())
        {
            var data = fx.Config.Find(name);
            Assert.NotNull(data);
            Assert.Equal(name, data!.Id);
            // A type name that is not recognised ends up as -1, as the Spinner case in Failures
            // shows, so an undefined value here points to a bad record.
            Assert.True(Enum.IsDefined(data.ControllerData.ControllerType), name + " has no controller type");
            Assert.True(Enum.IsDefined(data.SortingLayerType));
        }

        Assert.Empty(fx.Errors);
    }

    /// <summary>Every shipped effect opens from its template, shows, and its lifetime hands the node back: nothing stays on screen.</summary>
    [Theory]
    [MemberData(nameof(AllNames))]
    public void EveryShippedEffectShowsAndEndsOnItsOwn(UIDynamicEffectName name)
    {
        using var fx = new EffectsHost();
        // An effect needs a canvas for its layer: without a parent, Open logs an error and returns
        // null, which would fail the test for a reason unrelated to the effect.
        fx.AddLayer(SortingLayerType.DefaultPlus3);
        var from = fx.Point("from", -150, -300);
        var to = fx.Point("to", 180, 380);
        var controller = fx.Manager.Open(name);
        Assert.NotNull(controller);
        var started = 0;
        controller!.Play(_ => started++, null, new List<object?> { from, to });
        // Effects may have a start delay, so up to 60 steps are allowed before the start callback
        // must have run.
        fx.Host.StepUntil(() => started > 0, 60);
        var node = EffectsHost.NodeOf(controller);
        Assert.NotNull(node);
        Assert.True(node!.ActiveSelf);
        Assert.Equal(1, started);
        var data = fx.Config.Find(name)!;
        // Pools are found by template path, so the group must hold the very pool that the shared
        // store returns for that path.
        Assert.Same(fx.Manager.GetGroup(name)!.TemplatePool, fx.Pools.GetTemplatePool(data.TemplatePath));

        // The four seconds must outlast the longest shipped lifetime; a longer effect added to the
        // configuration would fail here.
        fx.Host.StepSeconds(4.0);
        Assert.False(controller.Active);
        Assert.Empty(fx.Manager.GetGroup(name)!.Controllers);
        // A node that is not pooled has been destroyed and a pooled one is merely inactive.
        // IsAlive is tested first so that a destroyed node is not asked for its state.
        Assert.True(!node.IsAlive || !node.ActiveSelf, name + " stayed on screen");
        Assert.Empty(fx.Errors);
    }

    /// <summary>
    /// Numbers in survivors are opening positions. A cap of 2 with three opens ends number 0 and
    /// keeps 1 and 2; a negative cap sets no limit. With a cap of 0, Open still returns a
    /// controller, but one that has already ended, so callers cannot take a non-null result for a
    /// live effect.
    /// </summary>
    [Theory]
    [InlineData(2, 3, new[] { 1, 2 })]
    [InlineData(1, 3, new[] { 2 })]
    [InlineData(0, 1, new int[0])]
    [InlineData(-1, 4, new[] { 0, 1, 2, 3 })]
    public void CapEndsTheOldestLiveEffectOfTheName(int cap, int opens, int[] survivors)
    {
        using var fx = new EffectsHost(EffectsHost.OneEffect("Prompt", "Prompt", "Default", Prompt, cap: cap));
        var opened = new List<IUIDynamicEffectController>();
        for (var i = 0; i < opens; i++)
        {
            var c = fx.Manager.Open(UIDynamicEffectName.Prompt);
            Assert.NotNull(c);
            opened.Add(c!);
        }

        var live = fx.Manager.GetGroup(UIDynamicEffectName.Prompt)!.Controllers;
        Assert.Equal(survivors.Select(i => opened[i]), live);
        Assert.All(opened.Where((_, i) => !survivors.Contains(i)), c =>
        {
            Assert.False(c.Active);
            Assert.Null(c.View);
        });
        Assert.All(live, c => Assert.NotNull(EffectsHost.NodeOf(c)));
        // Live effects must each have a node of their own; a node returned too early and handed
        // out again would show up here as a duplicate.
        Assert.Equal(live.Count, live.Select(EffectsHost.NodeOf).Distinct().Count());
    }

    [Fact]
    public void EndedNodesAreReusedOrDestroyedAsConfiguredAndNamesShareTheirTemplatesPool()
    {
        using var fx = new EffectsHost(EffectsHost.Effects(
            ("GoldEffect", "GoldEffect", "Default", Coin, 0f, 0f, -1, true, "UITop"),
            ("JiFlyEffect", "JiFlyEffect", "Default", Coin, 0f, 0f, -1, true, "UITop"),
            ("YunMove", "YunMove", "Default", Prompt, 0f, 0f, -1, false, "UITop")));
        var first = fx.Manager.Open(UIDynamicEffectName.GoldEffect)!;
        var node = EffectsHost.NodeOf(first)!;
        fx.Manager.Destroy(first);
        Assert.False(node.ActiveSelf);
        // Another effect name, but the same template path and so the same pool: it receives the
        // node just given back.
        var again = fx.Manager.Open(UIDynamicEffectName.JiFlyEffect)!;
        Assert.Same(node, EffectsHost.NodeOf(again));
        Assert.Same(fx.Manager.GetGroup(UIDynamicEffectName.GoldEffect)!.TemplatePool, fx.Manager.GetGroup(UIDynamicEffectName.JiFlyEffect)!.TemplatePool);

        var unpooled = fx.Manager.Open(UIDynamicEffectName.YunMove)!;
        var dropped = EffectsHost.NodeOf(unpooled)!;
        fx.Manager.Destroy(unpooled);
        // The record's false flag turns reuse off, so the node is destroyed instead of pooled.
        // Ending the effect a second time must log nothing.
        fx.Manager.Destroy(unpooled);
        // The destroyed node is checked after a frame has passed.
        fx.Host.Step();
        Assert.False(dropped.IsAlive);
        Assert.Empty(fx.Errors);
    }

    /// <summary>
    /// Each row breaks one stage of opening: the record, the controller type, the template pool,
    /// then the parent canvas. Lines run from the precise cause to the general last one. The
    /// Highest layer yields no parent here, whereas an unknown layer name falls back to the default
    /// canvas in a later test.
    /// </summary>
    public static TheoryData<string, string[]> Failures() => new()
    {
        { EffectsHost.OneEffect("QiPao", "QiPao", "Default", Prompt), new[] { "找不到配置Prompt", "Invalid database", "Can't create ui dynamcontroller" } },
        { EffectsHost.OneEffect("Prompt", "Prompt", "Spinner", Prompt), new[] { "Doesn't register in UIDynamicEffectControllerFactory: -1", "Can not get widget of ui Prompt of " + Prompt, "Can't create ui dynamcontroller" } },
        { EffectsHost.OneEffect("Prompt", "Prompt", "Default", ""), new[] { "预设池路径错误", "加载预设池出错Prompt", "Can't create ui dynamcontroller" } },
        { EffectsHost.OneEffect("Prompt", "Prompt", "Default", Prompt, layer: "Highest"), new[] { "Invalid parent", "Can't create ui dynamcontroller" } },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresAreLoggedWithTheirPartsAndGiveNone(string config, string[] lines)
    {
        using var fx = new EffectsHost(config);
        Assert.Null(fx.Manager.Open(UIDynamicEffectName.Prompt));
        // Compares the whole log, so an extra, missing or reordered line fails too.
        Assert.Equal(lines, fx.Errors);
    }

    /// <summary>
    /// In these two cases the fault shows only once the node is fetched, after Open has its
    /// controller. The caller therefore gets a non-null result whose View stays null and whose
    /// start callback never runs.
    /// </summary>
    [Fact]
    public void MissingTemplateAndMisnamedRecordStillAnswerButNeverGetANode()
    {
        using var fx = new EffectsHost(EffectsHost.Effects(
            ("Prompt", "Prompt", "Default", "Templates/UIEffects/NoSuchEffect", 0f, 0f, -1, true, "UITop"),
            ("QiPao", "SmokePuff", "Default", Prompt, 0f, 0f, -1, true, "UITop")));
        var missing = fx.Manager.Open(UIDynamicEffectName.Prompt)!;
        var started = 0;
        missing.Play(_ => started++, null, new List<object?>());
        // The record is found by its first value, QiPao, while its second, SmokePuff, is the name
        // under which the group is then sought in vain.
        var misnamed = fx.Manager.Open(UIDynamicEffectName.QiPao)!;
        fx.Host.Step(2);

        Assert.Null(missing.View);
        Assert.Equal(0, started);
        Assert.Null(misnamed.View);
        Assert.Contains(fx.Errors, e => e.Contains("Can not instantiate ui Prompt of Templates/UIEffects/NoSuchEffect", StringComparison.Ordinal));
        Assert.Contains(fx.Errors, e => e.EndsWith("NULL == ViewPrompt", StringComparison.Ordinal));
        Assert.Contains(fx.Errors, e => e.EndsWith("Invalid ui dynamic effect data QiPao", StringComparison.Ordinal));
        Assert.Contains(fx.Errors, e => e.EndsWith("can't find ui dynamic effect group SmokePuff", StringComparison.Ordinal));
    }

    /// <summary>
    /// Clear is expected to find nothing alive: it logs one warning for each effect still open, two
    /// here, then ends them and drops both groups and pools.
    /// </summary>
    [Fact]
    public void ClearEndsEverythingWarnsPerEffectAndStartsOverAfterwards()
    {
        using var fx = new EffectsHost();
        var a = fx.Manager.Open(UIDynamicEffectName.Prompt)!;
        var b = fx.Manager.Open(UIDynamicEffectName.Prompt)!;
        var nodes = new[] { EffectsHost.NodeOf(a)!, EffectsHost.NodeOf(b)! };
        var pool = fx.Manager.GetGroup(UIDynamicEffectName.Prompt)!.TemplatePool;

        fx.Manager.Clear();
        Assert.Equal(2, fx.Warnings.Count(w => w.Contains("如果看到这句话，就说明有动效没释放", StringComparison.Ordinal)));
        Assert.False(a.Active || b.Active);
        Assert.Null(fx.Manager.GetGroup(UIDynamicEffectName.Prompt));
        Assert.Null(fx.Pools.GetTemplatePool(Prompt));
        // The nodes are checked after a frame step, and must be destroyed rather than inactive,
        // since their pool is gone as well.
        fx.Host.Step();
        Assert.All(nodes, n => Assert.False(n.IsAlive));

        // A controller from before the Clear may still be destroyed by its holder; its group no
        // longer exists, and that must not log an error.
        fx.Manager.Destroy(a);
        var next = fx.Manager.Open(UIDynamicEffectName.Prompt)!;
        Assert.NotSame(pool, fx.Manager.GetGroup(UIDynamicEffectName.Prompt)!.TemplatePool);
        Assert.NotNull(EffectsHost.NodeOf(next));
        Assert.Empty(fx.Errors);
    }

    /// <summary>
    /// Builds the controller through the factory instead of Open, so that it can be played and
    /// destroyed while it has no node. The play is held back until a node comes, and must be
    /// dropped when one comes too late.
    /// </summary>
    [Fact]
    public void NodeArrivingAfterItsControllerEndedGoesBackAndItsWaitingPlayNeverRuns()
    {
        using var fx = new EffectsHost();
        // Open would normally prepare the pool; this test skips Open, so the pool has to exist
        // before the node is requested.
        fx.Manager.CreateTemplatePool(UIDynamicEffectName.Prompt);
        var data = fx.Config.Find(UIDynamicEffectName.Prompt)!;
        var destroyed = 0;
        var controller = (UIDynamicEffectController)UIDynamicEffectControllerFactory.New(data.ControllerData, UIDynamicEffectName.Prompt, null,
            _ => destroyed++)!;
        var started = 0;
        controller.Play(_ => started++, null, new List<object?>());
        controller.Destroy();

        fx.EntranceRoot.StartRoutine(fx.Manager.InstantiateAsync(controller, UIDynamicEffectName.Prompt, fx.Top.Transform));
        fx.Host.Step(3);
        Assert.True(controller.IsLoadComplete);
        Assert.Null(controller.View);
        Assert.Equal(0, started);
        Assert.Equal(1, destroyed);
        // The late node sits idle in the pool, ready for another effect, instead of staying on the
        // canvas without an owner.
        Assert.Equal(1, fx.Manager.GetGroup(UIDynamicEffectName.Prompt)!.TemplatePool!.IdleCount);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void OpenWithoutParentUsesTheLayerCanvasAndUnknownLayersMeanDefault()
    {
        using var fx = new EffectsHost(EffectsHost.Effects(
            ("Prompt", "Prompt", "Default", Prompt, 0f, 0f, -1, true, "UITop"),
            ("QiPao", "QiPao", "Default", Prompt, 0f, 0f, -1, true, "NoSuchLayer")));
        var top = fx.Manager.Open(UIDynamicEffectName.Prompt)!;
        var fallback = fx.Manager.Open(UIDynamicEffectName.QiPao)!;
        Assert.Same(fx.Top.Transform, EffectsHost.NodeOf(top)!.Transform.Parent);
        Assert.Same(fx.Default.Transform, EffectsHost.NodeOf(fallback)!.Transform.Parent);

        var anchor = fx.Point("anchor", 10, 20);
        // A parent given by the caller wins over the layer's canvas.
        var under = fx.Manager.Open(UIDynamicEffectName.Prompt, anchor)!;
        Assert.Same(anchor, EffectsHost.NodeOf(under)!.Transform.Parent);
        // The scale is changed first so that the reset can be seen: moving to the canvas must
        // bring scale back to one and depth to zero. The method returns the controller itself, so
        // calls can be chained.
        EffectsHost.NodeOf(under)!.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Same(under, under.SetParentToCanvas());
        Assert.Same(fx.Top.Transform, EffectsHost.NodeOf(under)!.Transform.Parent);
        Assert.Equal(Vector3.One, EffectsHost.NodeOf(under)!.Transform.LocalScale);
        Assert.Equal(0f, EffectsHost.NodeOf(under)!.Transform.LocalPosition.Z);
    }
}
