/*
 * Checks UIBoxProgressElement on an instance loaded from a template that each test writes into the
 * host's resource folder. AutoInjectUI binds the copy's nodes to the element; the tests then call
 * Refresh and invoke the click delegate by hand, reading the result from the bound nodes.
 */
using com.brenmoor.Common;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Game.Tests.Assets;

/// <summary>One box of a box bar, bound from a small template.</summary>
[Collection(AssetsCollection.Name)]
public sealed class BoxProgressElementTests : IDisposable
{
    /// <summary>
    /// The child names equal the element members the tests read, so keep the two in step. The
    /// effect starts inactive and carries order 7, which may show up only once the glow is on.
    /// </summary>
    private const string BoxTemplate = """
        { "name": "Box", "transform": { "type": "RectTransform" }, "children": [
          { "name": "Box", "transform": { "type": "RectTransform" }, "components": [ { "type": "Image" } ] },
          { "name": "Click", "transform": { "type": "RectTransform" }, "components": [ { "type": "Image" }, { "type": "EventTriggerListener" } ] },
          { "name": "Count", "transform": { "type": "RectTransform" }, "components": [ { "type": "Text" } ] },
          { "name": "ZhaoMuJiFenEffect", "active": false, "transform": { "type": "RectTransform" },
            "components": [ { "type": "SetOrderInLayerComponent", "fields": { "orderInLayer": 7, "isUI": true } } ] } ] }
        """;

    private readonly AssetHost _h = new();

    public void Dispose() => _h.Dispose();

    private UIBoxProgressElement NewBox()
    {
        _h.Write("Templates/UIs/BoxElement.template.json", BoxTemplate);
        var copy = RInstanceTemplateLoader.Load("Templates/UIs/BoxElement", true, null)!.InstanceAsset!;
        return AutoInjectUI.TouchAutoInjectUI<UIBoxProgressElement>(copy)!;
    }

    [Fact]
    public void A_refresh_shows_the_box_its_count_and_its_glow_and_a_tap_runs_the_latest_action()
    {
        var box = NewBox();
        Assert.NotNull(box.Click);
        var taps = new List<string>();
        box.Refresh(1, false, "2/10", () => taps.Add("first"));
        // The second Refresh must replace the first action. If handlers were added up, one tap
        // would record both "first" and "second".
        box.Refresh(2, true, "3/10", () => taps.Add("second"));
        box.Click!.OnClickDelegate!(box.Click.GameObject, null!);

        Assert.Equal(["second"], taps);
        Assert.Equal("Green", box.Box!.Sprite!.Name);
        Assert.Equal("3/10", box.Count!.Value);
        Assert.True(box.ZhaoMuJiFenEffect!.ActiveSelf);
        // The glow's drawing order is applied at once, not a frame after it came on.
        Assert.Equal(7, box.ZhaoMuJiFenEffect.GetComponent<Canvas>()!.SortingOrder);
        Assert.Empty(_h.Errors);
    }

    [Fact]
    public void Without_the_glow_the_effect_stays_hidden_and_keeps_its_order_untouched()
    {
        var box = NewBox();
        box.Refresh(1, false, "", null);
        // The action is null here, so the tap must pass without throwing.
        box.Click!.OnClickDelegate!(box.Click.GameObject, null!);

        Assert.False(box.ZhaoMuJiFenEffect!.ActiveSelf);
        // No Canvas exists yet, which shows that the ordering component has not acted on the
        // hidden effect.
        Assert.Null(box.ZhaoMuJiFenEffect.GetComponent<Canvas>());
        Assert.Equal("Red", box.Box!.Sprite!.Name);
    }
}
