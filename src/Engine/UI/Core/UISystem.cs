using System.Numerics;
using System.Runtime.CompilerServices;
using Tarnwick.Engine.Graphics;

namespace Tarnwick.Engine.UI;

/// <summary>
/// The UI toolkit's per-engine state: enabled canvases and cameras, the current event system, the
/// layout pass and the renderer. It plugs itself into the frame (pointer events, render) the first
/// time a canvas, camera or event system of that engine is enabled.
/// </summary>
public sealed class UISystem
{
    private static readonly ConditionalWeakTable<EngineCore, UISystem> Table = new();

    private readonly List<Canvas> canvases = new();
    private readonly List<Camera> cameras = new();
    private readonly List<EventSystem> eventSystems = new();
    private readonly (List<LayoutGroup> Groups, HashSet<RectTransform> Pending) layout;

    private UISystem(EngineCore engine)
    {
        Engine = engine;
        Renderer = new UIRenderer(this);
        layout = LayoutRebuilder.StateOf(engine);
        engine.Systems.Add(FramePhase.PointerEvents, "ui.events", ProcessEvents);
        engine.Systems.Add(FramePhase.Render, "ui.render", Render);
        // Device fonts go back before the device does.
        engine.ShuttingDown += UIFont.UnloadAll;
    }

    public static UISystem For(EngineCore engine) => Table.GetValue(engine, e => new UISystem(e));

    /// <summary>The UI system of the current engine.</summary>
    public static UISystem? Current => EngineCore.Current is { } e ? For(e) : null;

    public EngineCore Engine { get; }

    public UIRenderer Renderer { get; }

    public IReadOnlyList<Canvas> Canvases => canvases;

    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The last enabled event system (null when none is enabled).</summary>
    public EventSystem? EventSystem => eventSystems.Count > 0 ? eventSystems[^1] : null;

    /// <summary>Goes up on every change that can alter what is drawn or its order (the renderer keeps its order until then).</summary>
    public int Version { get; private set; }

    /// <summary>Tells the renderer that the draw order must be collected again.</summary>
    public static void MarkChanged(EngineCore engine) => Touched(engine).Renderer.OrderChanged();

    private static UISystem Touched(EngineCore engine)
    {
        var s = For(engine);
        s.Version++;
        s.Dirty = true;
        return s;
    }

    /// <summary>An element was enabled: the renderer collects its canvas section again.</summary>
    internal static void GraphicShown(Graphic g) => Touched(g.Engine).Renderer.GraphicShown(g);

    /// <summary>An element was disabled or destroyed: the renderer takes it out of the order.</summary>
    internal static void GraphicGone(Graphic g) => Touched(g.Engine).Renderer.GraphicGone(g);

    /// <summary>A node came under another parent: the renderer collects the sections it left and joined again.</summary>
    internal static void NodeMoved(Transform t) => Touched(t.Engine).Renderer.NodeMoved(t);

    /// <summary>A node's children were added, removed or reordered: the renderer collects its section again.</summary>
    internal static void ChildrenChanged(Transform t) => Touched(t.Engine).Renderer.ChildrenChanged(t);

    /// <summary>Set by any change to a UI element's placement, mesh or order since the last drawn frame.</summary>
    public bool Dirty { get; set; } = true;

    /// <summary>Draw the UI in the render phase (off: the host draws it itself).</summary>
    public bool AutoRender { get; set; } = true;

    internal void AddCanvas(Canvas c)
    {
        Version++;
        Renderer.OrderChanged();
        if (!canvases.Contains(c))
        {
            canvases.Add(c);
        }
    }

    internal void RemoveCanvas(Canvas c)
    {
        Version++;
        Renderer.OrderChanged();
        canvases.Remove(c);
    }

    internal void AddCamera(Camera c)
    {
        if (!cameras.Contains(c))
        {
            cameras.Add(c);
        }
    }

    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    internal void AddEventSystem(EventSystem e)
    {
        eventSystems.Remove(e);
        eventSystems.Add(e);
    }

    internal void RemoveEventSystem(EventSystem e) => eventSystems.Remove(e);

    /// <summary>Places root canvases on the screen and runs pending layout (groups, fitters).</summary>
    public void UpdateLayout()
    {
        // Backwards: a canvas that goes away while being placed leaves the rest of the walk intact.
        for (var i = 0; i < canvases.Count; i++)
        {
            if (i >= canvases.Count)
            {
                continue;
            }

            var c = canvases[i];
            if (c.IsAlive && c.IsActiveAndEnabled && c.IsRootCanvas)
            {
                c.UpdateScreenPlacement();
            }
        }

        LayoutRebuilder.RunPending(layout);
    }

    /// <summary>
    /// Every UI element under a screen point that takes raycasts, topmost (last drawn) first.
    /// </summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint, List<RaycastResult>? results = null)
    {
        results ??= new List<RaycastResult>();
        results.Clear();
        UpdateLayout();
        var order = Renderer.CollectDrawOrder();
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var item = order[i];
            var g = item.Graphic;
            if (!g.RaycastTarget || !g.IsActiveAndEnabled)
            {
                continue;
            }

            if (!g.Raycast(screenPoint, item.Camera))
            {
                continue;
            }

            results.Add(new RaycastResult(g.GameObject, g, i, item.SortingLayer, item.SortingOrder, screenPoint));
        }

        return results;
    }

    /// <summary>
    /// The topmost UI element under a screen point that takes raycasts (what <see cref="RaycastAll"/>
    /// would list first), found from the top down without collecting the others. False when none.
    /// Uses the layout and draw order as they are.
    /// </summary>
    public bool RaycastTop(Vector2 screenPoint, out RaycastResult hit)
    {
        var order = Renderer.CollectDrawOrder();
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var item = order[i];
            var g = item.Graphic;
            if (g.RaycastTarget && g.IsActiveAndEnabled && g.Raycast(screenPoint, item.Camera))
            {
                hit = new RaycastResult(g.GameObject, g, i, item.SortingLayer, item.SortingOrder, screenPoint);
                return true;
            }
        }

        hit = default;
        return false;
    }

    private void ProcessEvents()
    {
        var es = EventSystem;
        if (es != null && es.IsAlive && es.IsActiveAndEnabled)
        {
            es.Process();
        }
    }

    private void Render()
    {
        if (!AutoRender || Engine.Graphics is not { } device)
        {
            return;
        }

        UpdateLayout();
        Renderer.Draw(device);
    }
}
