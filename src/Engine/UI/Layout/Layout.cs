using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarnwick.Engine.UI;

/// <summary>Sizes an element offers to a layout (-1: no opinion).</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Among several elements on one node, the highest priority wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Places children (a group) or sizes its own node (a fitter), one axis at a time.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

public interface ILayoutGroup : ILayoutController
{
}

public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>Keeps a node out of its parent group's layout.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Reads the layout sizes of a node from its layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, e => e.MinWidth, 0f);

    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, e => e.PreferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, e => e.FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => Get(rect, e => e.MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, e => e.PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, e => e.FlexibleHeight, 0f);

    private static float Get(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        var elements = new List<ILayoutElement>();
        rect.GameObject.GetComponents(elements);
        var value = fallback;
        var priority = int.MinValue;
        foreach (var e in elements)
        {
            if (e is Behaviour b && !b.IsActiveAndEnabled)
            {
                continue;
            }

            var v = read(e);
            if (v < 0f)
            {
                continue;
            }

            if (e.LayoutPriority > priority)
            {
                priority = e.LayoutPriority;
                value = v;
            }
            else if (e.LayoutPriority == priority && v > value)
            {
                value = v;
            }
        }

        return value;
    }
}

/// <summary>
/// Recomputes layout groups and size fitters that were marked dirty, before the frame's events and
/// drawing: per axis (horizontal first, so that wrapped texts know their width), sizes are
/// gathered from the leaves up and applied from the root down.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly ConditionalWeakTable<EngineCore, HashSet<RectTransform>> Pending = new();
    private static readonly ConditionalWeakTable<EngineCore, List<LayoutGroup>> Groups = new();

    internal static void Register(LayoutGroup g)
    {
        var list = Groups.GetValue(g.Engine, _ => new List<LayoutGroup>());
        if (!list.Contains(g))
        {
            list.Add(g);
        }
    }

    internal static void Unregister(LayoutGroup g)
    {
        if (Groups.TryGetValue(g.Engine, out var list))
        {
            list.Remove(g);
        }
    }

    /// <summary>Marks the layout around <paramref name="rect"/> for recomputation.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect == null || rect.IsDestroyed)
        {
            return;
        }

        var root = LayoutRoot(rect);
        Pending.GetValue(rect.Engine, _ => new HashSet<RectTransform>()).Add(root);
    }

    /// <summary>Recomputes the layout under <paramref name="rect"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        Rebuild(rect, 0);
        Rebuild(rect, 1);
    }

    /// <summary>An engine's layout groups and pending layout roots: one look-up for whoever runs them every frame.</summary>
    internal static (List<LayoutGroup> Groups, HashSet<RectTransform> Pending) StateOf(EngineCore engine) =>
        (Groups.GetValue(engine, _ => new List<LayoutGroup>()), Pending.GetValue(engine, _ => new HashSet<RectTransform>()));

    internal static void RunPending((List<LayoutGroup> Groups, HashSet<RectTransform> Pending) state)
    {
        var groups = state.Groups;
        for (var i = 0; i < groups.Count; i++)
        {
            if (groups[i] is { IsAlive: true } g)
            {
                g.CheckChildren();
            }
        }

        var set = state.Pending;
        if (set.Count == 0)
        {
            return;
        }

        var roots = set.ToArray();
        set.Clear();
        foreach (var r in roots)
        {
            if (!r.IsDestroyed && r.GameObject.ActiveInHierarchy)
            {
                ForceRebuildLayoutImmediate(r);
            }
        }
    }

    /// <summary>The topmost ancestor (or the node) whose layout depends on this node: chains of groups and fitters.</summary>
    private static RectTransform LayoutRoot(RectTransform rect)
    {
        var root = rect;
        var t = rect.Parent as RectTransform;
        while (t != null && HasController(t))
        {
            root = t;
            t = t.Parent as RectTransform;
        }

        return root;
    }

    private static bool HasController(RectTransform t)
    {
        var list = new List<ILayoutController>();
        t.GameObject.GetComponents(list);
        return list.Exists(c => c is not Behaviour b || b.IsActiveAndEnabled);
    }

    private static void Rebuild(RectTransform rect, int axis)
    {
        CalculateInputs(rect, axis);
        Apply(rect, axis);
    }

    private static void CalculateInputs(RectTransform rect, int axis)
    {
        if (!rect.GameObject.ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in rect.Children)
        {
            if (c is RectTransform rc)
            {
                CalculateInputs(rc, axis);
            }
        }

        var elements = new List<ILayoutElement>();
        rect.GameObject.GetComponents(elements);
        foreach (var e in elements)
        {
            if (e is Behaviour b && !b.IsActiveAndEnabled)
            {
                continue;
            }

            if (axis == 0)
            {
                e.CalculateLayoutInputHorizontal();
            }
            else
            {
                e.CalculateLayoutInputVertical();
            }
        }
    }

    private static void Apply(RectTransform rect, int axis)
    {
        if (!rect.GameObject.ActiveInHierarchy)
        {
            return;
        }

        var controllers = new List<ILayoutController>();
        rect.GameObject.GetComponents(controllers);
        // Self controllers (fitters) size the node first, then groups place the children.
        foreach (var c in controllers.OrderBy(c => c is ILayoutSelfController ? 0 : 1))
        {
            if (c is Behaviour b && !b.IsActiveAndEnabled)
            {
                continue;
            }

            if (axis == 0)
            {
                c.SetLayoutHorizontal();
            }
            else
            {
                c.SetLayoutVertical();
            }
        }

        foreach (var child in rect.Children.ToArray())
        {
            if (child is RectTransform rc)
            {
                Apply(rc, axis);
            }
        }
    }
}

/// <summary>Overrides the layout sizes of its node (-1 leaves a value to the other elements).</summary>
public class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1f;

    public float MinHeight { get; set; } = -1f;

    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;

    public float FlexibleWidth { get; set; } = -1f;

    public float FlexibleHeight { get; set; } = -1f;

    public int LayoutPriority { get; set; } = 1;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected internal override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild(Transform as RectTransform);

    protected internal override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(Transform as RectTransform);
}

public enum FitMode
{
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}

/// <summary>Sets its node's size to the minimum or preferred size of its layout elements.</summary>
public class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    private RectTransform Rect => (RectTransform)Transform;

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);

    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Transform is not RectTransform)
        {
            return;
        }

        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(Rect, axis) : LayoutUtility.GetPreferredSize(Rect, axis);
        Rect.SetSizeWithCurrentAnchors(axis, size);
    }

    protected internal override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild(Transform as RectTransform);
}
