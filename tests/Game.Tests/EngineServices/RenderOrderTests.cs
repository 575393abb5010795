/*
 * Checks how sorting layers and orders reach canvases, renderers and local depth. RootCanvas and
 * UINode build small UI trees, the sorting components are applied to a node, and the tests read
 * back the Canvas, the ProbeRenderer or the local z. Some components act within the call, while
 * others act during a frame, so those tests step the host before asserting. In UI mode the depth
 * shifts by -500 per order, and in model mode it is -100 per unit of distance.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.EngineServices;

/// <summary>A drawn component outside the UI: records the layer and order it is given.</summary>
public sealed class ProbeRenderer : Behaviour, ISortingRenderer
{
    /// <summary>
    /// Starts as "Default" with order 0, which the tests rely on to tell an untouched renderer from
    /// a renamed one.
    /// </summary>
    public string SortingLayerName { get; set; } = "Default";

    public int SortingOrder { get; set; }

    public bool IsParticle { get; set; }

    public Material? Material { get; set; }
}

public sealed class RenderOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        ProcessState.EndServices();
    }

    private static Canvas RootCanvas(string layer)
    {
        var canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>()!;
        canvas.SortingLayerName = layer;
        return canvas;
    }

    /// <summary>
    /// Parenting with false keeps the local values, so a new node's local z is still 0 when a depth
    /// is applied to it.
    /// </summary>
    private static GameObject UINode(Transform parent, string name = "node")
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        return go;
    }

    [Fact]
    public void AnOrderAboveTheLimitIsLoggedAndStillApplied()
    {
        using var log = new LogCapture();
        var node = UINode(RootCanvas("Default").Transform);

        // Order 25 gives a depth of 25 * -500 = -12500, so the logged limit neither clamps the
        // order nor skips the depth.
        node.AddComponent<SortingLayerComponent>()!.SetSortingLayer(true, SortingLayerType.UITop, 25, 0, false);

        var canvas = node.GetComponent<Canvas>()!;
        Assert.Equal(("UITop", 25, true), (canvas.SortingLayerName, canvas.SortingOrder, canvas.OverrideSorting));
        Assert.Equal(-12500f, node.Transform.LocalPosition.Z);
        Assert.Contains(log.Lines, l => l.Message.Contains("Invalid order in layer 25", StringComparison.Ordinal));
    }

    [Fact]
    public void RepeatedUIOrdersReplaceTheirDepthInsteadOfAddingUp()
    {
        var node = UINode(RootCanvas("Default").Transform);
        // A starting z other than 0 shows that the depth is added to the node's own position:
        // order 2 gives 7 - 1000 = -993.
        node.Transform.LocalPosition = new Vector3(0, 0, 7);
        var sorting = node.AddComponent<SortingLayerComponent>()!;

        sorting.SetSortingLayer(true, SortingLayerType.UITop, 2, 0, false);
        sorting.SetSortingLayer(true, SortingLayerType.UITop, 2, 0, false);
        Assert.Equal(7 - 1000f, node.Transform.LocalPosition.Z);

        // The earlier offset has to be taken back first. Adding -500 on top of -993 would give
        // -1493 instead of -493.
        sorting.SetSortingLayer(true, SortingLayerType.UITop, 1, 0, false);
        Assert.Equal(7 - 500f, node.Transform.LocalPosition.Z);

        // With the last argument true the depth is left alone: z stays at -493, where order 3
        // would otherwise give 7 - 1500 = -1493.
        sorting.SetSortingLayer(true, SortingLayerType.UITop, 3, 0, true);
        Assert.Equal(7 - 500f, node.Transform.LocalPosition.Z);
    }

    [Fact]
    public void ModelModeSetsTheDepthFromTheDistanceAndNamesActiveRenderersOnly()
    {
        var model = new GameObject("model");
        var shown = model.AddComponent<ProbeRenderer>()!;
        var hiddenChild = new GameObject("hidden");
        hiddenChild.Transform.SetParent(model.Transform, false);
        var hidden = hiddenChild.AddComponent<ProbeRenderer>()!;
        // Deactivated before the layer is applied, so the search for renderers must pass over it
        // and its values stay at their defaults.
        hiddenChild.SetActive(false);

        model.AddComponent<SortingLayerComponent>()!.SetSortingLayer(false, SortingLayerType.Default3D, 1, 3, false);
        // The same call is repeated to show that the depth is set, not accumulated: distance 3
        // gives -300 both times, not -600.
        model.GetComponent<SortingLayerComponent>()!.SetSortingLayer(false, SortingLayerType.Default3D, 1, 3, false);

        Assert.Equal(-300f, model.Transform.LocalPosition.Z);
        Assert.Equal(("Default3D", 1), (shown.SortingLayerName, shown.SortingOrder));
        Assert.Equal(("Default", 0), (hidden.SortingLayerName, hidden.SortingOrder));
    }

    [Fact]
    public void SetOrderInLayerTakesTheEnclosingCanvasLayerAndKeepsItLater()
    {
        var node = UINode(RootCanvas("UITop").Transform);
        var order = node.AddComponent<SetOrderInLayerComponent>()!;

        order.SetOrderInLayer(true, 5);
        // The second call must still arrive at "UITop" with the node carrying a Canvas of its own,
        // and only the order changes from 5 to 6.
        order.SetOrderInLayer(true, 6);

        var canvas = node.GetComponent<Canvas>()!;
        Assert.Equal(("UITop", 6, true), (canvas.SortingLayerName, canvas.SortingOrder, canvas.OverrideSorting));
    }

    [Fact]
    public void SetOrderInLayerAppliesItselfOneFrameAfterActivation()
    {
        // Created inactive so that isUI and orderInLayer are filled in before activation starts
        // the component.
        var node = GameObject.CreateInactive("late", typeof(RectTransform));
        node.Transform.SetParent(RootCanvas("UIForeground").Transform, false);
        var order = node.AddComponent<SetOrderInLayerComponent>()!;
        order.isUI = true;
        order.orderInLayer = 4;

        node.SetActive(true);
        // Activation alone must not add the Canvas; it appears only once frames have run.
        Assert.Null(node.GetComponent<Canvas>());
        _host.Step();
        _host.Step();

        Assert.Equal(("UIForeground", 4), (node.GetComponent<Canvas>()!.SortingLayerName, node.GetComponent<Canvas>()!.SortingOrder));
    }

    [Fact]
    public void MovingUnderACanvasOfAnotherLayerRenamesEverythingBelow()
    {
        var first = RootCanvas("UIBackground");
        var second = RootCanvas("UIHighlight");
        var node = UINode(first.Transform);
        node.AddComponent<AutoSetSortingLayerComponent>();
        var inner = UINode(node.Transform, "inner").AddComponent<Canvas>()!;
        var renderer = UINode(inner.Transform, "sprite").AddComponent<ProbeRenderer>()!;
        // This frame passes under the first canvas. The names stay "Default" although that canvas
        // is "UIBackground", so being placed under a canvas at the start renames nothing.
        _host.Step();
        Assert.Equal(("Default", "Default"), (inner.SortingLayerName, renderer.SortingLayerName));

        // The move itself is noticed during the next step, which then renames both the nested
        // canvas and the renderer beneath it.
        node.Transform.SetParent(second.Transform, false);
        _host.Step();

        Assert.Equal(("UIHighlight", "UIHighlight"), (inner.SortingLayerName, renderer.SortingLayerName));
    }

    [Fact]
    public void TheRectHelperReadsTheRootCanvasLayerUnlessANestedCanvasOverrides()
    {
        var root = RootCanvas("UITop");
        root.SortingOrder = 3;
        var nested = UINode(root.Transform, "nested").AddComponent<Canvas>()!;
        nested.SortingLayerName = "UIForeground";
        nested.SortingOrder = 9;
        var leaf = (RectTransform)UINode(nested.Transform, "leaf").Transform;

        // The nested canvas is nearer to the leaf, but its layer and order 9 are passed over while
        // OverrideSorting is false, so the root's order 3 is returned.
        Assert.Equal((SortingLayerType.UITop, 3), (RectTransformHelper.GetSortingLayerType(leaf), RectTransformHelper.GetOrderInLayer(leaf)));

        nested.OverrideSorting = true;
        Assert.Equal((SortingLayerType.UIForeground, 9), (RectTransformHelper.GetSortingLayerType(leaf), RectTransformHelper.GetOrderInLayer(leaf)));
    }
}
