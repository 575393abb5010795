/*
 * Checks what InitCanvas collects from a canvas tree, how a settings row's text becomes an open
 * type, what the UI registry holds, and how a drag that begins on a button reaches the list around
 * it. Each test starts a full UIHost; the canvas test then empties the model and runs the start
 * again over a small tree of its own. Canvas and Child build the nodes for these trees.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Game.Tests.UI;

/// <summary>What the UI start finds in a canvas tree, the settings rows' open types, and drags handed to a list.</summary>
[Collection(UICollection.Name)]
public sealed class StartAndSettingsTests
{
    [Fact]
    public void OnlyDirectChildCanvasesAreLayersAndAMissingTopNodeStopsTheRestOfTheStart()
    {
        using var ui = new UIHost();
        var model = UIHost.Model;
        // The host has already filled the model from the shipped tree; without this reset its
        // layers would mix with those of the small tree.
        model.ResetForNewProcess();
        var tree = new GameObject("Tree");
        var top = Canvas(tree.Transform, "UITop");
        // This canvas sits under UITop and not directly under the tree, so its name must not
        // appear among the layers.
        Canvas(top.Transform, "Nested");
        Canvas(tree.Transform, "Default");
        Child(top.Transform, "UIMask");
        Child(top.Transform, "UIBlockRaycast");
        // The node does exist, yet UITemplateRoot stays null below: the search for
        // WaitServerResponse under UITop fails first and ends the start there.
        Child(tree.Transform, "UITemplateRoot");

        UIStartCommand.InitCanvas(model, tree);

        Assert.Equal(new[] { "Default", "UITop" }, model.Canvases.Keys.Order());
        Assert.NotNull(model.UIMask);
        Assert.Null(model.WaitServerResponse);
        Assert.Null(model.UITemplateRoot);
        Assert.True(ui.Logged("Can not get WaitServerResponse from UITop"));
        Assert.False(model.IsShowWaitServerResponse);
        // With no WaitServerResponse node found, setting the flag must still not throw.
        model.IsShowWaitServerResponse = true;
        Assert.Null(model.GetCanvas((SortingLayerType)12345));
        Assert.Null(model.GetCanvas(SortingLayerType.UIHighlight));
        Assert.True(ui.Logged("Can't find canvas of UIHighlight"));

        // A second start (the game context started again after a failed boot) finds the same layers once more.
        model.UIMask = null;
        // UIMask was just cleared, so finding it set afterwards proves that this call looked it up
        // again, and meeting the known layer names must not fail.
        UIStartCommand.InitCanvas(model, tree);
        Assert.Equal(new[] { "Default", "UITop" }, model.Canvases.Keys.Order());
        Assert.NotNull(model.UIMask);
    }

    /// <summary>
    /// A missing row means FullScreen, but a row whose text does not match gives -1 and not that
    /// default. The match is case-sensitive, as "popup" shows.
    /// </summary>
    [Theory]
    [InlineData(null, UIDefine.OpenType.FullScreen)]
    [InlineData("PopUp", UIDefine.OpenType.PopUp)]
    [InlineData("popup", (UIDefine.OpenType)(-1))]
    public void TheOpenTypeComesFromTheRowAndAUIWithoutOneIsAFullScreen(string? option, UIDefine.OpenType expected)
    {
        using var ui = new UIHost();
        if (option != null)
        {
            // Row hands back the object stored in the config, so changing its text here changes
            // what GetUIType reads.
            ui.Row(UIDefine.Name.Daily, UIDefine.OpenType.PopUp, "Default", UIHost.ScreenTemplate).OpenOptionString = option;
        }

        Assert.Equal(expected, UIHost.Model.GetUIType(UIDefine.Name.Daily));
    }

    [Fact]
    public void TheRegistryKnowsTheMessageBoxesAndTheirContext()
    {
        using var ui = new UIHost();
        Assert.Equal(UIDefine.Name.MessageBox3, UIDefine.TypeNameDict[typeof(MessageBox3UIView)]);
        Assert.Same(ui.UIRootObject, UIDefine.NameDefineDict[UIDefine.Name.MessageBoxConnection].Root);
        // This host never called Screen, so no name is defined for TestScreenView; the binding is
        // refused and logged.
        Assert.False(UIDefine.RecordBinding(typeof(TestScreenView), ui.UIRootObject));
        Assert.True(ui.Logged("没有找到对应"));
    }

    [Fact]
    public void ADragStartedOnAButtonInAListScrollsTheListEvenWhenItEndsOutside()
    {
        using var ui = new UIHost();
        var canvas = UIHost.Model.GetCanvas(SortingLayerType.DefaultPlus5)!;
        var list = Child(canvas.Transform, "List");
        list.SizeDelta = new Vector2(300, 300);
        list.GameObject.AddComponent<Image>();
        var content = Child(list, "Content");
        content.SizeDelta = new Vector2(300, 1200);
        var scroll = list.GameObject.AddComponent<ScrollRect>();
        // The content is 1200 high in a list 300 high, which leaves 900 to scroll, and with
        // Horizontal off only the upward part of the drag can move it.
        scroll.Content = content;
        scroll.Horizontal = false;
        var lists = list.GameObject.AddComponent<UIScrollViewContent>();
        lists.Content = content;
        lists.ScrollRect = scroll;
        var button = Child(content, "Button");
        button.SizeDelta = new Vector2(200, 80);
        button.GameObject.AddComponent<Image>();
        var clicks = 0;
        EventTriggerListener.Get(button.GameObject)!.OnClickDelegate += (_, _) => clicks++;
        ui.Host.Step();
        var start = UIHost.Centre(button);
        var before = content.AnchoredPosition;

        ui.Host.Input.PointerDown(start.X, start.Y);
        ui.Host.Step();
        for (var i = 1; i <= 10; i++)
        {
            // Ten moves, each with its own step, add up to 300 right and 120 up, far beyond the
            // swipe distance of 20 that the host configures, so the release must not count as a
            // click.
            ui.Host.Input.PointerMove(start.X + (i * 30), start.Y + (i * 12));
            ui.Host.Step();
        }

        ui.Host.Input.PointerUp(start.X + 300, start.Y + 120);
        ui.Host.Step(3);

        Assert.Equal(0, clicks);
        Assert.NotEqual(before.Y, content.AnchoredPosition.Y);
        Assert.Same(scroll, EventTriggerListener.s_LastUIScrollViewContent);
    }

    private static Canvas Canvas(Transform parent, string name)
    {
        var rect = Child(parent, name);
        return rect.GameObject.AddComponent<Canvas>();
    }

    /// <summary>
    /// The object is created with a RectTransform from the start, which is what makes the cast on
    /// return valid; passing false to SetParent keeps the local values unchanged.
    /// </summary>
    private static RectTransform Child(Transform parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        return (RectTransform)go.Transform;
    }
}
