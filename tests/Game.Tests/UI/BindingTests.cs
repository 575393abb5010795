/*
 * Checks how AutoUIInjectFactory fills attributed fields of a plain object from a node tree, and
 * how AutoInjectUI.TouchAutoInjectUI settles which widget sits on a node. BoundTarget declares the
 * fields to fill, RowElement and the counter widgets are custom types to bind, and Tree builds the
 * nodes that the paths name. The tests run the binding, then compare the fields with nodes found
 * by Transform.Find or read the errors that UIHost collected. Attribute paths, node names in Tree
 * and expected error texts must change together.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Game.Tests.UI;

public sealed class BoundTarget
{
    /// <summary>
    /// With no path given, the field's own name is the path, so renaming this field breaks the
    /// binding to the Panel node.
    /// </summary>
    [AutoUIInject]
    public GameObject? Panel;

    [AutoUIInject("Panel/Title/Text")]
    public Text? Title;

    /// <summary>
    /// True binds the root passed to GetUIInject itself instead of a node below it.
    /// </summary>
    [AutoUIInject(true)]
    public RectTransform? Self;

    [AutoUIInject("Panel/Button")]
    public EventTriggerListener? Button;

    /// <summary>
    /// The question mark takes the values 0, 1 and 2, giving Star0 to Star2. Those nodes carry no
    /// Image in Tree, so binding has to supply the component.
    /// </summary>
    [AutoUIInject("Panel/Star?", 0, 3)]
    public List<Image?>? Stars;

    [AutoUIInject("Panel/Star?", 0, 0)]
    public Image?[]? NoStars = Array.Empty<Image?>();

    [AutoUIInject("Panel/Row")]
    public RowElement? Row;

    [AutoUIInject("Panel/Widget")]
    public CounterWidget? Widget;

    /// <summary>
    /// A string is not a bindable kind. This field provokes the type error that the first test
    /// looks for, while the other fields must still bind.
    /// </summary>
    [AutoUIInject("Panel")]
    public string? Unsupported;

    public Image? NotDeclared;
}

public sealed class RowElement : UIElementView
{
    public RowElement(Transform node, EventTriggerListener.PointerDelegate? onClick)
        : base(node, onClick)
    {
    }

    [AutoUIInject("Label")]
    public Text? Label;

    /// <summary>
    /// Becomes true only if Label was already bound when OnRegister ran, so it checks the order of
    /// the two steps.
    /// </summary>
    public bool Registered;

    public override void OnRegister() => Registered = Label != null;
}

public class CounterWidget : AutoInjectUI
{
    public int Registrations;

    public override void OnRegister()
    {
        base.OnRegister();
        Registrations++;
    }
}

/// <summary>
/// Adds nothing but a derived type, to show that a widget must be of exactly the declared type to
/// be kept.
/// </summary>
public sealed class FancyCounterWidget : CounterWidget
{
}

/// <summary>Binding declared fields to template nodes, and its loud failures.</summary>
[Collection(UICollection.Name)]
public sealed class BindingTests
{
    [Fact]
    public void DeclaredFieldsAreFilledFromTheirNodesAndButtonsRouteToTheOwner()
    {
        using var ui = new UIHost();
        var root = Tree(ui, withSecondStar: true);
        var earlier = 0;
        var routed = new List<string>();
        // Attached before the injection runs, so that the count proves injection adds its click
        // handler beside existing ones instead of replacing them.
        EventTriggerListener.Get(root.Transform.Find("Panel/Button"))!.OnClickDelegate += (_, _) => earlier++;
        root.Transform.Find("Panel/Widget")!.GameObject.AddComponent<FancyCounterWidget>();
        var target = new BoundTarget();

        AutoUIInjectFactory.Instance!.GetUIInject(root.Transform, target, (go, _) => routed.Add(go.Name));

        Assert.Same(root.Transform.Find("Panel")!.GameObject, target.Panel);
        Assert.Same(root.Transform.Find("Panel/Title/Text")!.GameObject.GetComponent<Text>(), target.Title);
        Assert.Same(root.Transform, target.Self);
        Assert.Equal(3, target.Stars!.Count);
        Assert.All(target.Stars, Assert.NotNull);
        Assert.Empty(target.NoStars!);
        Assert.True(target.Row!.Registered);
        Assert.Null(target.NotDeclared);
        // IsType rejects derived types, so the FancyCounterWidget must be gone. The next check,
        // which would also count a derived widget, shows that just one is left.
        Assert.IsType<CounterWidget>(target.Widget);
        Assert.Single(target.Widget!.GameObject.GetComponents<CounterWidget>());

        // Calls the combined delegate directly, without a pointer event, so one call must reach
        // both the earlier handler and the routed one.
        target.Button!.OnClickDelegate!(target.Button.GameObject, null!);
        Assert.Equal(1, earlier);
        Assert.Equal(new[] { "Button" }, routed);
        Assert.Contains(ui.Errors, e => e.Contains("自动注入的变量必须是继承Behaviour或者Object或者IUIElementView", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingNodeIsAnErrorNamingTheViewAndThePathAndTheRestIsStillBound()
    {
        using var ui = new UIHost();
        var root = Tree(ui, withSecondStar: false);
        var target = new BoundTarget();

        AutoUIInjectFactory.Instance!.GetUIInject(root.Transform, target, null);

        Assert.NotNull(target.Stars![0]);
        Assert.Null(target.Stars[1]);
        // Star2 exists in the tree, yet its slot is null: filling stops at the missing Star1. The
        // list keeps its three slots, and one error covers the range.
        Assert.Null(target.Stars[2]);
        var error = Assert.Single(ui.Errors, e => e.Contains("字段名 Stars", StringComparison.Ordinal));
        Assert.Contains("Bound/Panel/Star1", error, StringComparison.Ordinal);
        Assert.NotNull(target.Title);
        Assert.NotNull(target.Row);
    }

    [Fact]
    public void AViewTemplateWithoutABoundNodeIsReportedWhenTheViewIsMade()
    {
        using var ui = OpenCloseTests.Fixture();
        ui.Screen(UIDefine.Name.Main, UIDefine.OpenType.FullScreen, template: UIHost.BareTemplate);

        ui.Open(UIDefine.Name.Main);

        Assert.Contains(ui.Errors, e => e.Contains("字段名 Button", StringComparison.Ordinal) && e.Contains("Bare/Panel/Button", StringComparison.Ordinal));
        Assert.Null(ui.View<TestScreenView>(UIDefine.Name.Main).Button);
    }

    [Fact]
    public void TouchingAWidgetReplacesADerivedOneAndOnlyReRegistersAKeptOne()
    {
        using var ui = new UIHost();
        var node = new GameObject("w", typeof(RectTransform));
        node.AddComponent<FancyCounterWidget>();

        var first = AutoInjectUI.TouchAutoInjectUI<CounterWidget>(node)!;
        var again = AutoInjectUI.TouchAutoInjectUI<CounterWidget>(node)!;

        Assert.Same(first, again);
        Assert.Equal(typeof(CounterWidget), first.GetType());
        // One registration comes from the touch that replaced the derived widget and one from the
        // touch that found the right type in place.
        Assert.Equal(2, first.Registrations);
        Assert.NotNull(first.ViewEventTriggerActions);
        Assert.Null(AutoInjectUI.TouchAutoInjectUI<CounterWidget>(null));
    }

    /// <summary>
    /// The root's name, Bound, is the first part of the path expected in the missing-node error.
    /// Row and Widget get no view components, because binding must create them.
    /// </summary>
    private static GameObject Tree(UIHost ui, bool withSecondStar)
    {
        var root = new GameObject("Bound", typeof(RectTransform));
        var panel = Child(root, "Panel");
        Child(Child(panel, "Title"), "Text").AddComponent<Text>();
        Child(panel, "Button").AddComponent<Image>();
        Child(panel, "Star0");
        if (withSecondStar)
        {
            Child(panel, "Star1");
        }

        Child(panel, "Star2");
        Child(Child(panel, "Row"), "Label").AddComponent<Text>();
        Child(panel, "Widget");
        return root;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}
