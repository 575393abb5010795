/*
 * Checks the order in which the UI renderer draws graphics and what it hands to the graphics
 * device. The order tests build canvases and images with the helpers, then compare the joined
 * names from CollectDrawOrder, which they can read without stepping a frame. The device tests call
 * Host.Step to draw and then read the recorded commands and scissors, two lists matched by index.
 * Changes made between steps show in those lists after the next step.
 */
using System.Numerics;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Engine.Tests.UI;

public class DrawOrderTests
{
    private static Canvas RootCanvas(string name, string layer, int order)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.SortingLayerName = layer;
        c.SortingOrder = order;
        return c;
    }

    /// <summary>
    /// The image gets no sprite, so the device records it as a "rect" command and not as a
    /// "texture" one.
    /// </summary>
    private static Image Img(string name, Transform parent)
    {
        var rt = UiFixture.Node(name, parent, new Vector2(10, 10));
        return rt.GameObject.AddComponent<Image>();
    }

    private static string Order(UiFixture f) =>
        string.Join(",", UISystem.For(f.Host.Engine).Renderer.CollectDrawOrder().Select(i => i.Graphic.Name));

    /// <summary>
    /// The layer outranks the order: UITop with 0 draws after UIBackground with 9. Order counts
    /// only within a layer, and canvases equal in both keep their creation order, a before b. The
    /// unknown layer with order 1 still draws after Default with 0.
    /// </summary>
    [Theory]
    // Canvases A and B with (layer, order); each holds one image named after it. Expected draw order.
    [InlineData("Default", 0, "Default", 0, "a,b")]
    [InlineData("Default", 5, "Default", 0, "b,a")]
    [InlineData("UITop", 0, "UIBackground", 9, "b,a")]
    [InlineData("UIHighlight", -3, "Highest", -9, "a,b")]
    [InlineData("NoSuchLayer", 1, "Default", 0, "b,a")]
    [InlineData("Lowest", 0, "Terrain", 0, "a,b")]
    public void CanvasesSortByLayerValueThenOrderThenHierarchy(string layerA, int orderA, string layerB, int orderB, string expected)
    {
        using var f = new UiFixture();
        f.Canvas.Enabled = false;
        Img("a", RootCanvas("A", layerA, orderA).Transform);
        Img("b", RootCanvas("B", layerB, orderB).Transform);
        Assert.Equal(expected, Order(f));
    }

    [Fact]
    public void NestedCanvasesOverrideSortingOrFollowTheirParent()
    {
        using var f = new UiFixture();
        f.Canvas.SortingLayerName = "DefaultPlus1";
        var back = Img("back", f.CanvasRect);
        var popupNode = UiFixture.Node("popup", f.CanvasRect, new Vector2(100, 100));
        var popup = popupNode.GameObject.AddComponent<Canvas>();
        // With its own sorting the popup leaves its place as second child: UITop puts it after
        // even the separate UIForeground canvas, while the inline canvas stays between back and
        // front.
        popup.OverrideSorting = true;
        popup.SortingLayerName = "UITop";
        Img("popupImage", popupNode);
        var inlineNode = UiFixture.Node("inline", f.CanvasRect, new Vector2(100, 100));
        inlineNode.GameObject.AddComponent<Canvas>(); // does not override: drawn in hierarchy order
        Img("inlineImage", inlineNode);
        var front = Img("front", f.CanvasRect);
        var other = RootCanvas("Other", "UIForeground", 0);
        Img("otherImage", other.Transform);

        Assert.Equal("back,inlineImage,front,otherImage,popupImage", Order(f));
        // Depth is the zero-based place in the whole draw order, across canvases: popupImage is
        // the last of five, hence 4.
        Assert.Equal(4, ((Graphic)f.CanvasRect.Find("popup/popupImage")!.GameObject.GetComponent<Image>()!).Depth);
        _ = back;
        _ = front;
    }

    [Fact]
    public void InactiveTransparentAndDisabledElementsAreLeftOut()
    {
        using var f = new UiFixture();
        Img("shown", f.CanvasRect);
        Img("inactive", f.CanvasRect).GameObject.SetActive(false);
        Img("disabled", f.CanvasRect).Enabled = false;
        var faded = UiFixture.Node("faded", f.CanvasRect, new Vector2(10, 10));
        // Alpha 0 on the group removes the image below it, although that image is itself active,
        // enabled and opaque.
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        Img("underFaded", faded);
        Assert.Equal("shown", Order(f));
    }

    [Fact]
    public void RendererEmitsQuadsTextAndScissorThroughTheDevice()
    {
        using var f = new UiFixture();
        var device = f.Host.Graphics;
        var tex = new Texture(device.CreateTexture(4, 4, new byte[64]), 4, 4);
        var sprite = new Sprite(tex, new DrawRect(0, 0, 4, 4));
        var img = f.Add<Image>("img", new Vector2(100, 50), new Vector2(0, 100));
        img.Sprite = sprite;
        img.Color = new Vector4(1, 0, 0, 1);
        var mask = UiFixture.Node("mask", f.CanvasRect, new Vector2(200, 40));
        // The mask draws nothing itself; it shows up only as the scissor recorded with the text.
        mask.GameObject.AddComponent<RectMask2D>();
        var text = UiFixture.Node("text", mask, new Vector2(200, 40)).GameObject.AddComponent<Text>();
        text.MetricsOverride = new FixedMetrics();
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Value = "Hi there";
        var group = UiFixture.Node("group", f.CanvasRect, new Vector2(10, 10));
        group.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        UiFixture.Node("plain", group, new Vector2(20, 20)).GameObject.AddComponent<Image>();

        f.Host.Step();

        var cmds = device.Commands;
        // The image with a sprite gives "texture", the label "text", and the image without a
        // sprite "rect".
        Assert.Equal(new[] { "texture", "text", "rect" }, cmds.Select(c => c.Kind).ToArray());
        // The screen centre is (270, 480) and the image sits 100 further along y, so its corner is
        // at 270 - 50 = 220 and 480 + 100 - 25 = 555.
        Assert.Equal(new DrawRect(220, 555, 100, 50), cmds[0].Rect);
        Assert.Equal(new Vector4(1, 0, 0, 1), cmds[0].Color);
        Assert.Equal("Hi there", cmds[1].Text); // one run: the glyphs join up
        // The mask is centred on the screen: 270 - 100 = 170 and 480 - 20 = 460. The image drawn
        // before it has no scissor.
        Assert.Equal(new DrawRect(170, 460, 200, 40), device.Scissors[1]);
        Assert.Null(device.Scissors[0]);
        // The image's own alpha is 1, so the 0.5 comes from the group above it.
        Assert.Equal(0.5f, cmds[2].Color.W, 3);

        // An unchanged frame draws the same again, scissor included.
        var first = cmds.ToArray();
        // Both lists are copied before the next step, so the comparison holds even if the device
        // refills them.
        var firstScissors = device.Scissors.ToArray();
        f.Host.Step();
        Assert.Equal(first, device.Commands.ToArray());
        Assert.Equal(firstScissors, device.Scissors.ToArray());
    }

    /// <summary>
    /// Order is asked straight after each change with no frame between, so a kept order must be
    /// brought up to date by the query itself.
    /// </summary>
    [Fact]
    public void KeptDrawOrderAndCallsFollowChanges()
    {
        using var f = new UiFixture();
        var device = f.Host.Graphics;
        var a = Img("a", f.CanvasRect);
        var b = Img("b", f.CanvasRect);
        f.Host.Step();
        Assert.Equal("a,b", Order(f));

        b.Transform.SetAsFirstSibling();
        Assert.Equal("b,a", Order(f));
        a.Enabled = false;
        Assert.Equal("b", Order(f));
        a.Enabled = true;
        var holder = UiFixture.Node("holder", f.CanvasRect, new Vector2(10, 10));
        holder.GameObject.AddComponent<Canvas>().OverrideSorting = true;
        b.Transform.SetParent(holder, false);
        ((Canvas)holder.GameObject.GetComponent<Canvas>()!).SortingOrder = 3;
        Assert.Equal("a,b", Order(f));

        // Moving or recolouring an element changes its drawing from the next frame on.
        b.Color = new Vector4(1, 0, 0, 1);
        f.Host.Step();
        // b was just made red, so the only white rectangle left is a's. It is found by its new
        // green after the move.
        var before = device.Commands.Single(c => c.Kind == "rect" && c.Color == Vector4.One).Rect;
        a.RectTransform.AnchoredPosition += new Vector2(30, 0);
        a.Color = new Vector4(0, 1, 0, 1);
        f.Host.Step();
        var after = device.Commands.Single(c => c.Color == new Vector4(0, 1, 0, 1)).Rect;
        Assert.Equal(before.X + 30, after.X);
        f.Host.Step();
        // A frame with no changes must still draw both images, once each.
        Assert.Equal(2, device.Commands.Count);
    }

    /// <summary>
    /// Image a has registered pixels and is drawn from another texture than its own. Image b has
    /// none, so it keeps its texture and only its tint turns grey: red becomes three equal channels
    /// below 0.3.
    /// </summary>
    [Fact]
    public void GreyMaterialDrawsAGreyCopyWhenThePixelsAreKnown()
    {
        using var f = new UiFixture();
        var device = f.Host.Graphics;
        var known = new Texture(device.CreateTexture(2, 2, new byte[16]), 2, 2);
        // Four RGBA pixels: red, green, blue, and a white one with alpha 0.
        TexturePixels.Register(known, new TexturePixels(2, 2, new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 0 }));
        var unknown = new Texture(device.CreateTexture(2, 2, new byte[16]), 2, 2);
        var a = f.Add<Image>("a", new Vector2(10, 10));
        a.Sprite = new Sprite(known, new DrawRect(0, 0, 2, 2));
        a.Material = UIMaterials.Grey;
        var b = f.Add<Image>("b", new Vector2(10, 10));
        b.Sprite = new Sprite(unknown, new DrawRect(0, 0, 2, 2));
        b.Material = UIMaterials.Grey;
        b.Color = new Vector4(1, 0, 0, 1);
        f.Host.Step();
        var cmds = device.Commands;
        Assert.NotEqual(known.Handle.Id, cmds[0].Handle);
        Assert.Equal(unknown.Handle.Id, cmds[1].Handle);
        var c = cmds[1].Color;
        Assert.True(c.X == c.Y && c.Y == c.Z && c.X < 0.3f, c.ToString());
    }
}
