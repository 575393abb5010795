using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarnwick.Engine.Graphics;

namespace Tarnwick.Engine.UI;

/// <summary>One element in the global draw order.</summary>
public readonly record struct UIDrawItem(Graphic Graphic, Camera? Camera, float Alpha, int ClipIndex, int SortingLayer, int SortingOrder);

/// <summary>
/// Walks the canvases in the one global draw order (sorting layer value, then order in layer,
/// then hierarchy) and draws their elements through the drawing device: quads as textured
/// rectangles, glyphs as text, anything else as triangles; masks become scissor rectangles.
/// </summary>
public sealed class UIRenderer
{
    private readonly UISystem system;
    private readonly List<Section> sections = new();
    private readonly List<UIDrawItem> order = new();
    private readonly List<Section> sectionPool = new();
    private readonly List<Graphic> graphicsScratch = new();
    private readonly DrawVertex[] quadTris = new DrawVertex[6];
    private readonly Vector2[] quadLin = new Vector2[6];
    private Vector2[] linScratch = new Vector2[64];
    private readonly System.Text.StringBuilder run = new();
    private readonly List<(RectMask2D Mask, Camera? Camera, int Parent)> clips = new();
    private readonly List<Text> texts = new();
    private IGraphicsDevice? frameDevice;
    private DrawRect[] clipRects = Array.Empty<DrawRect>();
    private DrawVertex[] triScratch = new DrawVertex[64];
    private readonly Dictionary<Canvas, Section> sectionByCanvas = new();
    private readonly List<Section> staleSections = new();
    private readonly List<Section> nestedSeen = new();
    private readonly List<(GameObject Node, bool Children)> changedNodes = new();
    private readonly List<Transform> pathScratch = new();
    private int hierarchyStamp;
    private Section? partRoot;
    private bool partFailed;
    private bool wholePending = true;
    private int clipsAfterWhole;
    private int sectionSeq;
    private bool dimGrey = true;
    private int collectedVersion = -1;
    private int deviceStamp;
    private int drawFrame;
    private Slot[] slots = Array.Empty<Slot>();
    private SlotPlace[] places = Array.Empty<SlotPlace>();
    private Slot[] nextSlots = Array.Empty<Slot>();
    private SlotPlace[] nextPlaces = Array.Empty<SlotPlace>();
    private int slotCount;

    // Whether a text in the order changed (or the order did) since the fonts were last asked for its characters,
    // and the font changes and device they were last prepared for.
    private bool textsTouched = true;
    private int fontChanges = -1;
    private IGraphicsDevice? fontDevice;

    // The pose of the parent the last slot was placed from, within one frame (neighbours in the order mostly share it).
    private Transform? poseOf;
    private int poseStamp;
    private int poseTurn;
    private Matrix4x4 pose;

    /// <summary>What changed in an element since its call was packed into its slot.</summary>
    private enum SlotState : byte
    {
        /// <summary>Its one call is packed and still right: drawn from the slot alone.</summary>
        Packed,

        /// <summary>Packed, but its node (or one above it) moved: placed again from the slot when only shifted.</summary>
        Moved,

        /// <summary>Drawn through its graphic and its kept calls (then packed again when it is one quad).</summary>
        Unpacked,
    }

    /// <summary>
    /// What the frame walk reads for one element, in draw order and apart from the scene objects: for an
    /// element drawn by one upright quad, the call itself. Graphics mark their slot when their drawing may
    /// change, so an untouched element costs one read of this array.
    /// </summary>
    private struct Slot
    {
        public Graphic Graphic;
        public SlotState State;
        public CallList.Kind Kind;

        /// <summary>Last placed from its parent's pose: the node itself was left unresolved, so it hears of nothing above it (the parent's stamp is checked instead).</summary>
        public bool FromParent;
        public int Clip;
        public TextureHandle Texture;
        public Camera? Camera;
        public DrawRect Source;
        public DrawRect Dest;
        public Vector4 Color;

        // Placing the call again from the parent's pose (read every frame the parent moves, so kept here, not in the
        // slot's place): for an element whose node is only placed in its parent and tells its slot of every change,
        // that parent, the node's local position and whether it is only placed, the parent pose's stamp it was last
        // placed from, the depth of the kept placement and the unshifted corners an upright quad needs.
        public Transform? Parent;
        public Vector3 Local;
        public bool OnlyPlaced;
        public int ParentStamp;

        /// <summary>The depth of <see cref="SlotPlace.Emitted"/> (its M43).</summary>
        public float EmittedZ;

        /// <summary>One more than the turn stamp of a parent pose found to turn as <see cref="SlotPlace.Emitted"/> does; 0 for none since it was kept.</summary>
        public int TurnSeen;

        // Unshifted corners: a quad's bottom left (L0) and top right (L2); a run of text's first glyph corner (L0). The others in the place.
        public Vector2 L0;
        public Vector2 L2;
    }

    /// <summary>
    /// The rest of what placing a packed call again needs: the node, the other unshifted corners and the placement
    /// the call was made for (the parent and the node's local position are in the slot, so a move is placed from
    /// them without the node).
    /// </summary>
    private struct SlotPlace
    {
        public Transform Transform;

        // The alpha it was collected with and whether it is a text (read when the order or a mesh changes).
        public float Alpha;
        public bool IsText;

        // A run of text: its font, characters, top left and size.
        public FontHandle Font;
        public string? Run;
        public Vector2 Point;
        public float Size;

        // A turned quad: its centre (Point), size and angle in degrees.
        public Vector2 Extent;
        public float Turn;

        // Unshifted corners: a quad's top left (L1) and bottom right (L3); a run of text's second glyph corner (L1).
        public Vector2 L1;
        public Vector2 L3;

        // The corners of a one-quad mesh in the element's own space, to project again when its placement turns or scales.
        public bool HasCorners;
        public byte Flips;
        public Vector3 C0;
        public Vector3 C1;
        public Vector3 C2;
        public Vector3 C3;
        public int WorldStamp;
        public int CameraStamp;
        public Matrix4x4 Emitted;
    }

    internal UIRenderer(UISystem system) => this.system = system;

    /// <summary>Elements drawn in the last frame.</summary>
    public int LastDrawnCount { get; private set; }

    /// <summary>How often the draw order was collected by walking every canvas.</summary>
    public int WholeCollects { get; private set; }

    /// <summary>How often only the changed canvas sections were collected again.</summary>
    public int SectionCollects { get; private set; }

    /// <summary>Device calls made in the last frame.</summary>
    public int LastCallCount { get; private set; }

    internal sealed class Section
    {
        public int Layer;
        public int Order;
        public int Seq;
        public bool InUse;
        public bool Stale;
        public int Stamp;
        public Canvas Canvas = null!;
        public Camera? Camera;
        public float StartAlpha;
        public int StartClip;
        public Section? Parent;
        public readonly List<Section> Nested = new();
        public readonly List<UIDrawItem> Items = new();
    }

    /// <summary>The elements that would be drawn now, first drawn first (kept until something changes).</summary>
    public List<UIDrawItem> CollectDrawOrder()
    {
        var version = system.Version;
        if (version == collectedVersion && collectedVersion >= 0)
        {
            return order;
        }

        collectedVersion = version;
        if (wholePending || !CollectChangedSections())
        {
            CollectAll();
            WholeCollects++;
        }
        else
        {
            SectionCollects++;
        }

        ClearChanges();
        order.Clear();
        for (var i = 0; i < sections.Count; i++)
        {
            order.AddRange(sections[i].Items);
        }

        texts.Clear();
        BuildSlots();
        textsTouched = true;
        return order;
    }

    /// <summary>
    /// Makes the slots of the order just collected. An element that stays in the order with the same alpha and camera
    /// keeps its slot (packed call, placement and what it was told) at its new place; the others start unpacked, and
    /// the slots of elements that left hand what only they were told to their graphics.
    /// </summary>
    private void BuildSlots()
    {
        var count = order.Count;
        if (count == slotCount)
        {
            BuildSlotsInPlace();
            return;
        }

        if (nextSlots.Length < count)
        {
            var size = Math.Max(count, slots.Length * 2);
            nextSlots = new Slot[size];
            nextPlaces = new SlotPlace[size];
        }

        for (var i = 0; i < count; i++)
        {
            var item = order[i];
            var g = item.Graphic;
            var was = g.Depth;
            if ((uint)was < (uint)slotCount && slots[was].Graphic == g && places[was].Alpha == item.Alpha && slots[was].Camera == item.Camera)
            {
                nextSlots[i] = slots[was];
                nextSlots[i].Clip = item.ClipIndex;
                nextPlaces[i] = places[was];
                slots[was].Graphic = null!; // taken
            }
            else
            {
                nextSlots[i] = NewSlot(item);
                nextPlaces[i] = NewPlace(item);
            }

            Seat(g, i);
            if (g is Text t)
            {
                texts.Add(t);
            }
        }

        for (var i = 0; i < slotCount; i++)
        {
            if (slots[i].Graphic != null)
            {
                Unpack(ref slots[i]);
            }
        }

        // No element kept alive by a slot it left.
        Array.Clear(slots, 0, slotCount);
        Array.Clear(places, 0, slotCount);
        (slots, nextSlots) = (nextSlots, slots);
        (places, nextPlaces) = (nextPlaces, places);
        slotCount = count;
    }

    /// <summary>
    /// As <see cref="BuildSlots"/> when the order kept its length (elements hidden and shown again, a few moved):
    /// an element still at its place keeps its slot untouched, the other places get new slots.
    /// </summary>
    private void BuildSlotsInPlace()
    {
        for (var i = 0; i < slotCount; i++)
        {
            var item = order[i];
            var g = item.Graphic;
            ref var s = ref slots[i];
            if (s.Graphic == g && g.Depth == i && places[i].Alpha == item.Alpha && s.Camera == item.Camera)
            {
                s.Clip = item.ClipIndex;
            }
            else
            {
                if (s.Graphic != null)
                {
                    Unpack(ref s);
                }

                s = NewSlot(item);
                places[i] = NewPlace(item);
                Seat(g, i);
            }

            if (places[i].IsText)
            {
                texts.Add((Text)g);
            }
        }
    }

    /// <summary>A slot for an element new to its place: drawn through its graphic first.</summary>
    private static Slot NewSlot(in UIDrawItem item) => new()
    {
        Graphic = item.Graphic, State = SlotState.Unpacked, Clip = item.ClipIndex, Camera = item.Camera,
    };

    /// <summary>The place record of a new slot: nothing kept yet but what it was collected with.</summary>
    private static SlotPlace NewPlace(in UIDrawItem item) => new() { Alpha = item.Alpha, IsText = item.Graphic is Text };

    /// <summary>Tells an element (and its node) which slot it is drawn from.</summary>
    private void Seat(Graphic g, int index)
    {
        g.Depth = index;
        g.DrawnBy = this;
        if (g.Transform is RectTransform node)
        {
            node.DrawnAt(this, index, g);
        }
    }

    private void CollectAll()
    {
        clips.Clear();
        sectionByCanvas.Clear();
        foreach (var s in sections)
        {
            s.Items.Clear();
            s.Nested.Clear();
            s.InUse = false;
            s.Parent = null;
            s.Canvas = null!;
            s.Camera = null;
            sectionPool.Add(s);
        }

        sections.Clear();
        sectionSeq = 0;
        foreach (var scene in system.Engine.Scenes.AllScenes())
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                Walk(root, null, null, 1f, -1);
            }
        }

        clipsAfterWhole = clips.Count;

        // Stable insertion sort by (layer, order, then hierarchy); sections are few and mostly in order already.
        for (var i = 1; i < sections.Count; i++)
        {
            var x = sections[i];
            var j = i - 1;
            while (j >= 0 && Before(x, sections[j]))
            {
                sections[j + 1] = sections[j];
                j--;
            }

            sections[j + 1] = x;
        }
    }

    private void ClearChanges()
    {
        for (var i = 0; i < staleSections.Count; i++)
        {
            staleSections[i].Stale = false;
        }

        staleSections.Clear();
        changedNodes.Clear();
        wholePending = false;
    }

    /// <summary>
    /// Collects again only the canvas sections the recorded changes touched; their place in the order,
    /// their nested sections and the clips above them stay. False when that does not hold (collect all).
    /// </summary>
    private bool CollectChangedSections()
    {
        if (clips.Count > 2 * clipsAfterWhole + 16)
        {
            return false; // clips left behind by moved masks: start afresh now and then
        }

        for (var i = 0; i < changedNodes.Count; i++)
        {
            var (node, children) = changedNodes[i];
            if (node.IsDestroyed)
            {
                continue; // its elements' sections were marked when they went
            }

            var s = SectionOf(node.Transform);
            if (s != null)
            {
                MarkStale(s);
            }
            else if (children && HasCanvas(node.Transform))
            {
                return false; // root canvases may have changed places
            }
        }

        for (var i = 0; i < staleSections.Count; i++)
        {
            if (!CollectSection(staleSections[i]))
            {
                return false;
            }
        }

        return true;
    }

    private bool CollectSection(Section s)
    {
        var canvas = s.Canvas;
        if (!canvas.IsAlive || !canvas.IsActiveAndEnabled)
        {
            return false;
        }

        s.Items.Clear();
        s.Stamp++;
        nestedSeen.Clear();
        partRoot = s;
        partFailed = false;
        Walk(canvas.GameObject, s, s.Camera, s.StartAlpha, s.StartClip);
        partRoot = null;
        if (partFailed || nestedSeen.Count != s.Nested.Count)
        {
            return false;
        }

        for (var i = 0; i < nestedSeen.Count; i++)
        {
            if (nestedSeen[i] != s.Nested[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The section a node's elements are drawn in: that of its nearest canvas that starts one (null for none).</summary>
    private Section? SectionOf(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            var components = t.GameObject.components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas c && !c.IsDestroyed)
                {
                    if (sectionByCanvas.TryGetValue(c, out var s))
                    {
                        return s;
                    }

                    break;
                }
            }
        }

        return null;
    }

    private static bool HasCanvas(Transform t)
    {
        var components = t.GameObject.components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Canvas)
            {
                return true;
            }
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (HasCanvas(children[i]))
            {
                return true;
            }
        }

        return false;
    }

    private void MarkStale(Section? s)
    {
        if (s != null && s.InUse && !s.Stale)
        {
            s.Stale = true;
            staleSections.Add(s);
        }
    }

    private void Record(GameObject node, bool children)
    {
        if (wholePending)
        {
            return;
        }

        if (changedNodes.Count >= 256)
        {
            wholePending = true;
            return;
        }

        if (changedNodes.Count == 0 || changedNodes[^1] != (node, children))
        {
            changedNodes.Add((node, children));
        }
    }

    /// <summary>The whole order must be collected again.</summary>
    internal void OrderChanged() => wholePending = true;

    /// <summary>An element was enabled: it goes into its section's order in place, or the section is collected again.</summary>
    internal void GraphicShown(Graphic g)
    {
        if (!wholePending && g.DrawSection == null && TryInsert(g))
        {
            return;
        }

        MarkStale(g.DrawSection);
        Record(g.GameObject, false);
    }

    /// <summary>
    /// Puts a newly enabled element into its section where a walk would: its alpha and clip from the
    /// nodes above it, its place by hierarchy order. False when that cannot be told here.
    /// </summary>
    private bool TryInsert(Graphic g)
    {
        var node = g.Transform;
        var s = SectionOf(node);
        if (s == null || s.Stale || !s.InUse || !s.Canvas.IsAlive)
        {
            return false;
        }

        pathScratch.Clear();
        var top = s.Canvas.Transform;
        for (var t = node; t != top; t = t.Parent)
        {
            if (t == null)
            {
                return false;
            }

            pathScratch.Add(t);
        }

        pathScratch.Add(top);
        var alpha = s.StartAlpha;
        var clip = s.StartClip;
        for (var i = pathScratch.Count - 1; i >= 0; i--)
        {
            var go = pathScratch[i].GameObject;
            if (!go.ActiveInHierarchy)
            {
                return true; // not drawn
            }

            var (canvas, group, mask) = ReadNode(go, null);

            if (i < pathScratch.Count - 1 && canvas != null && canvas.Enabled && canvas.OverrideSorting)
            {
                return false;
            }

            if (group != null && group.Enabled)
            {
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            }

            if (alpha <= 0f)
            {
                return true; // not drawn
            }

            if (mask != null && mask.Enabled)
            {
                clip = ExistingClip(mask, s.Camera, clip);
                if (clip < 0)
                {
                    return false;
                }

                if (i == 0 && mask is Mask m && !m.ShowMaskGraphic)
                {
                    return true; // the node's own graphics are not drawn
                }
            }
        }

        // Shown again where it was hidden, with nothing else changed in its section or the hierarchy since
        // (a pooled ball, a blinking element): its old place. Anything else: the section is collected again.
        var (section, index, stamp, hierarchy) = g.DrawHint;
        g.DrawHint = default;
        if (section != s || stamp != s.Stamp || hierarchy != hierarchyStamp || index > s.Items.Count)
        {
            return false;
        }

        var items = s.Items;
        var lo = index;
        items.Insert(lo, new UIDrawItem(g, s.Camera, alpha, clip, s.Layer, s.Order));
        s.Stamp++;
        g.DrawSection = s;
        return true;
    }

    private int ExistingClip(RectMask2D mask, Camera? camera, int parent)
    {
        for (var i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            if (c.Mask == mask && c.Camera == camera && c.Parent == parent)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// An element was disabled or destroyed: its own entry leaves its section (nothing else in the
    /// order depends on it), unless that section is collected again anyway.
    /// </summary>
    internal void GraphicGone(Graphic g)
    {
        var s = g.DrawSection;
        g.DrawSection = null;
        if (wholePending || s == null || !s.InUse || s.Stale)
        {
            return;
        }

        var items = s.Items;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].Graphic == g)
            {
                items.RemoveAt(i);
                s.Stamp++;
                g.DrawHint = (s, i, s.Stamp, hierarchyStamp);
                return;
            }
        }
    }

    /// <summary>A node came under another parent: its old and new sections are collected again.</summary>
    internal void NodeMoved(Transform t)
    {
        hierarchyStamp++;
        if (wholePending)
        {
            return;
        }

        if (!MarkOldSections(t))
        {
            wholePending = true; // a canvas moved: sections themselves may have changed
            return;
        }

        Record(t.GameObject, false);
    }

    /// <summary>A node's children were added, removed or reordered: its section is collected again.</summary>
    internal void ChildrenChanged(Transform t)
    {
        hierarchyStamp++;
        Record(t.GameObject, true);
    }

    private bool MarkOldSections(Transform t)
    {
        var components = t.GameObject.components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas:
                    return false;
                case Graphic g:
                    MarkStale(g.DrawSection);
                    break;
            }
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!MarkOldSections(children[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Before(Section a, Section b) =>
        a.Layer != b.Layer ? a.Layer < b.Layer : a.Order != b.Order ? a.Order < b.Order : a.Seq < b.Seq;

    private Section NewSection(Canvas c, Camera? camera, float alpha, int clip, Section? parent)
    {
        Section s;
        if (sectionPool.Count > 0)
        {
            s = sectionPool[^1];
            sectionPool.RemoveAt(sectionPool.Count - 1);
        }
        else
        {
            s = new Section();
        }

        s.Layer = c.SortingLayerValue;
        s.Order = c.SortingOrder;
        s.Seq = sectionSeq++;
        s.Stamp++;
        s.InUse = true;
        s.Canvas = c;
        s.Camera = camera;
        s.StartAlpha = alpha;
        s.StartClip = clip;
        s.Parent = parent;
        parent?.Nested.Add(s);
        sectionByCanvas[c] = s;
        sections.Add(s);
        return s;
    }

    /// <summary>The clip of a mask under a parent clip: the one already listed when there is one.</summary>
    private int ClipFor(RectMask2D mask, Camera? camera, int parent)
    {
        if (partRoot != null && ExistingClip(mask, camera, parent) is var found and >= 0)
        {
            return found;
        }

        clips.Add((mask, camera, parent));
        return clips.Count - 1;
    }

    /// <summary>
    /// The element <paramref name="g"/> in slot <paramref name="index"/> (its <see cref="Graphic.Depth"/>) may draw differently:
    /// moved, or with <paramref name="mesh"/> its mesh or rectangle too. A slot that does not hold it is left alone.
    /// </summary>
    internal void MarkSlot(int index, Graphic g, bool mesh)
    {
        if ((uint)index < (uint)slotCount && slots[index].Graphic == g)
        {
            ref var s = ref slots[index];
            textsTouched |= mesh && places[index].IsText;
            var state = mesh ? SlotState.Unpacked : SlotState.Moved;
            if (s.State < state)
            {
                s.State = state;
            }

            // Told through the graphic: the node's own pose is read when it is placed again.
            s.OnlyPlaced = false;
        }
    }

    /// <summary>
    /// The node of the element <paramref name="g"/> in slot <paramref name="index"/> (or one above it) moved: true when
    /// the slot took note (it holds that element, packed); false when the element itself must be told.
    /// </summary>
    internal bool SlotMoved(int index, Graphic g)
    {
        if ((uint)index < (uint)slotCount)
        {
            ref var s = ref slots[index];
            if (s.Graphic == g && s.State != SlotState.Unpacked)
            {
                s.State = SlotState.Moved;
                return true;
            }
        }

        return false;
    }

    /// <summary>As <see cref="SlotMoved"/>, the node's own local position and whether it is only placed (no turn or scale) told too.</summary>
    internal bool SlotPlaced(int index, Graphic g, Vector3 local, bool onlyPlaced)
    {
        if ((uint)index < (uint)slotCount)
        {
            ref var s = ref slots[index];
            if (s.Graphic == g && s.State != SlotState.Unpacked)
            {
                s.State = SlotState.Moved;
                s.Local = local;
                s.OnlyPlaced = onlyPlaced;
                return true;
            }
        }

        return false;
    }

    /// <summary>Every element is drawn through its graphic next frame (packed again after).</summary>
    private void UnpackAll()
    {
        for (var i = 0; i < slotCount; i++)
        {
            Unpack(ref slots[i]);
        }
    }

    /// <summary>
    /// The slot's element is drawn through its graphic from now on: a move told only to the slot, or a placement
    /// made only there, is handed on to the graphic (its kept calls are placed again).
    /// </summary>
    private static void Unpack(ref Slot s)
    {
        if (s.State == SlotState.Moved || s.FromParent)
        {
            s.Graphic.DrawDirty = true;
        }

        s.State = SlotState.Unpacked;
        s.FromParent = false;
    }

    /// <summary>Drops the draw order and every element's calls: the next frame is made from scratch.</summary>
    internal void ForgetCaches()
    {
        foreach (var item in order)
        {
            item.Graphic.EmitCache = null;
        }

        Array.Clear(slots, 0, slotCount);
        Array.Clear(places, 0, slotCount);
        slotCount = 0;

        collectedVersion = -1;
        wholePending = true;
    }

    /// <summary>The scissor rectangle of a clip index (as of the last <see cref="Draw"/>); null for none.</summary>
    public DrawRect? ClipRect(int clipIndex) => clipIndex >= 0 && clipIndex < clipRects.Length ? clipRects[clipIndex] : null;

    /// <summary>One look at a node's components: the first canvas, group and mask, and (when asked) the graphics in order.</summary>
    private static (Canvas? Canvas, CanvasGroup? Group, RectMask2D? Mask) ReadNode(GameObject go, List<Graphic>? graphics)
    {
        Canvas? canvas = null;
        CanvasGroup? group = null;
        RectMask2D? mask = null;
        var components = go.components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            switch (component)
            {
                case Graphic g:
                    graphics?.Add(g);
                    break;
                case Canvas c:
                    canvas ??= c;
                    break;
                case CanvasGroup cg:
                    group ??= cg;
                    break;
                case RectMask2D m:
                    mask ??= m;
                    break;
            }
        }

        return (canvas, group, mask);
    }

    private void Walk(GameObject go, Section? section, Camera? camera, float alpha, int clip)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        graphicsScratch.Clear();
        var (canvas, group, mask) = ReadNode(go, graphicsScratch);

        if (canvas != null && canvas.Enabled)
        {
            if (section == null)
            {
                camera = canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
                if (camera != null && (camera.TargetTexture != null || !camera.IsActiveAndEnabled))
                {
                    // Drawn off screen (or by no camera): not part of the screen picture, not hit by the pointer.
                    return;
                }

                section = NewSection(canvas, camera, alpha, clip, null);
            }
            else if (partRoot != null && go == partRoot.Canvas.GameObject)
            {
                // The section being collected again: its own start.
            }
            else if (canvas.OverrideSorting)
            {
                if (partRoot != null)
                {
                    // A nested section is kept as it is, as long as it still starts from the same place.
                    if (sectionByCanvas.TryGetValue(canvas, out var nested) && nested.Parent == section && nested.Camera == camera &&
                        nested.StartAlpha == alpha && nested.StartClip == clip)
                    {
                        nestedSeen.Add(nested);
                    }
                    else
                    {
                        partFailed = true;
                    }

                    return;
                }

                section = NewSection(canvas, camera, alpha, clip, section);
            }
        }

        if (section != null)
        {
            if (group != null && group.Enabled)
            {
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            }

            if (alpha <= 0f)
            {
                return;
            }

            var showOwn = true;
            if (mask != null && mask.Enabled)
            {
                clip = ClipFor(mask, camera, clip);
                if (mask is Mask m && !m.ShowMaskGraphic)
                {
                    showOwn = false;
                }
            }

            if (showOwn)
            {
                for (var i = 0; i < graphicsScratch.Count; i++)
                {
                    var g = graphicsScratch[i];
                    if (g.Enabled && !g.IsDestroyed)
                    {
                        section.Items.Add(new UIDrawItem(g, camera, alpha, clip, section.Layer, section.Order));
                        g.DrawSection = section;
                    }
                }
            }
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i].GameObject, section, camera, alpha, clip);
        }
    }

    /// <summary>The screen-space bounding box of a rectangle.</summary>
    public static DrawRect ScreenBounds(RectTransform rt, Camera? camera)
    {
        var r = rt.Rect;
        var m = rt.LocalToWorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var corner = new Vector3(i < 2 ? r.XMin : r.XMax, i is 1 or 2 ? r.YMax : r.YMin, 0f);
            var w = Vector3.Transform(corner, m);
            var p = camera != null ? camera.WorldToScreenPoint(w) : new Vector2(w.X, w.Y);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }

        return new DrawRect(x0, y0, x1 - x0, y1 - y0);
    }

    private void ComputeClips()
    {
        if (clipRects.Length < clips.Count)
        {
            clipRects = new DrawRect[clips.Count];
        }

        // Parents come before their children in the list.
        for (var i = 0; i < clips.Count; i++)
        {
            var (mask, cam, parent) = clips[i];
            var r = mask.IsAlive ? ScreenBounds(mask.RectTransform, cam) : default;
            clipRects[i] = parent >= 0 ? clipRects[parent].Intersect(r) : r;
        }
    }

    /// <summary>
    /// Draws every canvas in order. Each element replays the calls it made last time; only an
    /// element whose mesh, alpha or material changed makes them anew, and one that only moved
    /// shifts them.
    /// </summary>
    public void Draw(IGraphicsDevice device)
    {
        var deviceChanged = frameDevice != device;
        if (deviceChanged)
        {
            // Calls made for another device (texture and font handles) are not valid here.
            frameDevice = device;
            deviceStamp++;
        }

        system.Dirty = false;
        drawFrame++;
        var items = CollectDrawOrder();
        if (deviceChanged)
        {
            UnpackAll();
        }

        ComputeClips();
        var cameras = system.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            cameras[i].RefreshScreenMatrix();
        }

        // The texts ask for their characters, the fonts rasterise them, texts laid out with an older rasterising
        // are laid out again: when a text or the order changed, or some font did (or the device); else all is as it was.
        if (textsTouched || UIFont.Changes != fontChanges || device != fontDevice)
        {
            textsTouched = false;
            for (var i = 0; i < texts.Count; i++)
            {
                texts[i].RequestCharacters();
            }

            UIFont.PrepareAll(device);
            fontChanges = UIFont.Changes;
            fontDevice = device;
            for (var i = 0; i < texts.Count; i++)
            {
                texts[i].RefreshIfFontChanged();
            }
        }

        poseOf = null;
        var current = -1;
        var clipEmpty = false;
        var calls = 0;
        var span = CollectionsMarshal.AsSpan(items);
        var packed = slots.AsSpan(0, span.Length);
        for (var k = 0; k < packed.Length; k++)
        {
            ref var slot = ref packed[k];
            if (slot.Clip != current)
            {
                if (current >= 0)
                {
                    device.PopScissor();
                }

                current = slot.Clip;
                clipEmpty = false;
                if (current >= 0)
                {
                    var r = clipRects[current];
                    device.PushScissor(r);
                    clipEmpty = r.Width <= 0f || r.Height <= 0f;
                }
            }

            if (clipEmpty)
            {
                continue;
            }

            if (slot.State == SlotState.Packed &&
                (slot.FromParent ? ParentMoved(ref slot) : slot.Camera != null && slot.Camera.ScreenMatrixStamp != places[k].CameraStamp))
            {
                slot.State = SlotState.Moved;
            }

            if (slot.State == SlotState.Packed || (slot.State == SlotState.Moved && PlaceAgain(ref slot, ref places[k])))
            {
                switch (slot.Kind)
                {
                    case CallList.Kind.Texture:
                        device.DrawTexture(slot.Texture, slot.Source, slot.Dest, slot.Color);
                        break;
                    case CallList.Kind.Fill:
                        device.FillRectangle(slot.Dest, slot.Color);
                        break;
                    case CallList.Kind.TextureRotated:
                        ref readonly var turned = ref places[k];
                        device.DrawTexture(slot.Texture, slot.Source, turned.Point, turned.Extent, turned.Turn, slot.Color);
                        break;
                    default:
                        ref readonly var text = ref places[k];
                        device.DrawText(text.Font, text.Run!, text.Point, text.Size, 0f, slot.Color);
                        break;
                }

                calls++;
                continue;
            }

            calls += DrawThroughGraphic(device, ref slot, ref places[k], span[k]);
        }

        if (current >= 0)
        {
            device.PopScissor();
        }

        poseOf = null;
        LastDrawnCount = items.Count;
        LastCallCount = calls;
    }

    /// <summary>
    /// Draws an element its slot cannot draw alone, through its graphic and its kept calls (packed again when it is one
    /// call); the number of device calls made. Apart from the frame walk, whose loop stays free of its error handling.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int DrawThroughGraphic(IGraphicsDevice device, ref Slot slot, ref SlotPlace place, in UIDrawItem item)
    {
        var g = item.Graphic;
        // Placed otherwise than by a shift: its graphic learns of the move now.
        Unpack(ref slot);

        if (!g.IsAlive || !g.Enabled)
        {
            return 0;
        }

        var calls = 0;
        try
        {
            // Nothing it draws from changed since its calls were made or checked: they are replayed as they are.
            var cache = g.EmitCache;
            var camera = item.Camera;
            if (!g.DrawDirty && cache != null && cache.Valid && cache.Alpha == item.Alpha && cache.DeviceStamp == deviceStamp &&
                cache.Camera == camera && (camera == null || cache.CameraStamp == camera.ScreenMatrixStamp))
            {
                calls += cache.Replay(device);
            }
            else
            {
                calls += EmitCached(device, item);
            }

            Pack(ref slot, ref place, g.EmitCache);
        }
        catch (Exception e)
        {
            g.DrawDirty = true;
            EngineLog.LogError($"drawing \"{g.Name}\" failed");
            EngineLog.LogException(e);
        }

        return calls;
    }

    /// <summary>
    /// Packs an element's kept call into its slot when it is one call (a quad, solid, upright or turned, or a run of
    /// text) kept for replay; a quad drawn from a one-quad mesh keeps that mesh's corners too.
    /// </summary>
    private static void Pack(ref Slot slot, ref SlotPlace place, CallList? cache)
    {
        if (cache == null || !cache.Valid || cache.PassTo != null || cache.Transform == null || !cache.HasSingle)
        {
            return;
        }

        ref readonly var c = ref cache.Single;
        place.HasCorners = false;
        switch (c.Kind)
        {
            case CallList.Kind.Texture:
            case CallList.Kind.Fill:
            case CallList.Kind.TextureRotated:
                slot.Texture = c.Texture;
                slot.Source = c.Source;
                slot.Dest = c.Dest;
                place.Point = c.Point;
                place.Extent = c.Size;
                place.Turn = c.Value;
                slot.L0 = c.L0;
                place.L1 = c.L1;
                slot.L2 = c.L2;
                place.L3 = c.L3;
                place.Flips = c.Flips;
                var g = slot.Graphic;
                var mesh = g.KeptMesh;
                if (cache.MeshVersion == g.MeshVersion && IsOneQuad(mesh))
                {
                    var verts = mesh.VertexSpan;
                    var q = mesh.QuadStartSpan[0];
                    place.C0 = verts[q].Position;
                    place.C1 = verts[q + 1].Position;
                    place.C2 = verts[q + 2].Position;
                    place.C3 = verts[q + 3].Position;
                    place.HasCorners = true;
                }

                break;
            case CallList.Kind.Text:
                place.Font = c.Font;
                place.Run = c.Text;
                place.Point = c.Point;
                place.Size = c.Value;
                slot.L0 = c.L0;
                place.L1 = c.L1;
                break;
            default:
                return;
        }

        slot.Kind = c.Kind;
        slot.Color = c.Color;

        var t = cache.Transform;
        place.Transform = t;
        slot.Parent = t is RectTransform node && node.TellsSlotOf(slot.Graphic) ? t.Parent : null;
        slot.Local = t.LocalPosition;
        slot.OnlyPlaced = t.IsOnlyPlaced;
        place.Emitted = cache.EmittedMatrix;
        slot.EmittedZ = cache.EmittedMatrix.M43;
        slot.TurnSeen = 0;
        slot.FromParent = false;
        place.WorldStamp = cache.WorldStamp;
        place.CameraStamp = cache.CameraStamp;
        slot.State = SlotState.Packed;
    }

    /// <summary>Whether the parent a slot was last placed from has a new pose since (or is gone).</summary>
    private bool ParentMoved(ref Slot slot) => !ParentPose(slot.Parent) || poseStamp != slot.ParentStamp;

    /// <summary>Reads a parent's world pose into <see cref="pose"/> (once for a run of slots under it); false when there is none.</summary>
    private bool ParentPose(Transform? parent)
    {
        if (parent != poseOf)
        {
            if (parent == null || parent.IsDestroyed)
            {
                return false;
            }

            pose = parent.WorldMatrixIn(out poseStamp, out poseTurn);
            poseOf = parent;
        }

        return true;
    }

    /// <summary>
    /// A packed element whose node moved: its call placed at the new shift from the slot (as <see cref="CallList.PlaceAt"/>
    /// would), true; false when the placement turned, scaled or cannot be read here (drawn through its graphic then).
    /// A node only placed in its parent is placed from the parent's pose and its own local position, exactly as its
    /// world pose would be worked out, without reading the node.
    /// </summary>
    private bool PlaceAgain(ref Slot slot, ref SlotPlace place)
    {
        var camera = slot.Camera;
        if (camera == null && slot.OnlyPlaced && ParentPose(slot.Parent))
        {
            // A parent pose that turns as one already found to turn as the kept placement (a board that only moved):
            // the same turn, without reading the kept placement; only the depth of the local position is left to check.
            var p = Vector3.Transform(slot.Local, pose);
            if ((slot.TurnSeen == poseTurn + 1 || SameTurn(place.Emitted, pose)) && slot.EmittedZ == p.Z)
            {
                slot.TurnSeen = poseTurn + 1;
                PlaceCall(ref slot, ref place, new Vector2(p.X, p.Y));
                slot.ParentStamp = poseStamp;
                slot.FromParent = true;
                slot.State = SlotState.Packed;
                return true;
            }
        }

        return PlaceFromNode(ref slot, ref place);
    }

    /// <summary>The rest of <see cref="PlaceAgain"/>: placed from the node's own world pose (kept out of the frame walk's loop).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool PlaceFromNode(ref Slot slot, ref SlotPlace place)
    {
        var camera = slot.Camera;
        var t = place.Transform;
        if (t.IsDestroyed)
        {
            return false;
        }

        ref readonly var world = ref t.WorldMatrixIn(out var worldStamp);
        var cameraStamp = camera?.ScreenMatrixStamp ?? 0;
        if (worldStamp != place.WorldStamp || cameraStamp != place.CameraStamp || slot.FromParent)
        {
            var m = camera == null ? world : world * camera.ScreenMatrix;
            if (SameButShifted(place.Emitted, m))
            {
                PlaceCall(ref slot, ref place, new Vector2(m.M41, m.M42));
            }
            else if (!place.HasCorners || !Reproject(ref slot, ref place, m))
            {
                return false;
            }

            place.WorldStamp = worldStamp;
            place.CameraStamp = cameraStamp;
            slot.FromParent = false;

            // Placed in the slot only: the graphic's kept calls stand where they were, so they are placed again when it
            // draws itself next (in a new slot once the element moves in the order).
            slot.Graphic.DrawDirty = true;
        }

        slot.State = SlotState.Packed;
        return true;
    }

    /// <summary>
    /// A packed quad whose placement turned or scaled: its mesh corners projected again, as long as it stays the same
    /// kind of call (as <see cref="TryTurn"/> does with the element's kept calls); false otherwise.
    /// </summary>
    private static bool Reproject(ref Slot slot, ref SlotPlace place, in Matrix4x4 m)
    {
        var kind = slot.Kind switch
        {
            CallList.Kind.Fill => CallList.QuadKind.Fill,
            CallList.Kind.Texture => CallList.QuadKind.Upright,
            _ => CallList.QuadKind.Turned,
        };
        if (!ProjectQuad(place.C0, place.C1, place.C2, place.C3, m, kind, place.Flips, out var l0, out var l1, out var l2, out var l3, out var origin))
        {
            return false;
        }

        place.Emitted = m;
        slot.EmittedZ = m.M43;
        slot.TurnSeen = 0;
        slot.L0 = l0;
        place.L1 = l1;
        slot.L2 = l2;
        place.L3 = l3;
        PlaceCall(ref slot, ref place, origin);
        return true;
    }

    /// <summary>
    /// A quad's corners under placement <paramref name="m"/>, unshifted, and the shift; false when it would no longer
    /// be drawn by the same kind of call (<paramref name="kind"/>, upright ones also mirrored the same way).
    /// </summary>
    private static bool ProjectQuad(Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3, in Matrix4x4 m, CallList.QuadKind kind, byte flips,
        out Vector2 l0, out Vector2 l1, out Vector2 l2, out Vector2 l3, out Vector2 origin)
    {
        var lin = m;
        lin.M41 = 0f;
        lin.M42 = 0f;
        origin = new Vector2(m.M41, m.M42);
        l0 = Project(c0, lin);
        l1 = Project(c1, lin);
        l2 = Project(c2, lin);
        l3 = Project(c3, lin);
        var p0 = l0 + origin;
        var p1 = l1 + origin;
        var p2 = l2 + origin;
        var p3 = l3 + origin;
        var axis = MathF.Abs(p0.X - p1.X) < 0.01f && MathF.Abs(p0.Y - p3.Y) < 0.01f;
        return kind switch
        {
            CallList.QuadKind.Fill => axis,
            CallList.QuadKind.Upright => axis && Flips(p0, p2) == flips,
            _ => !axis && IsRotatedRect(p0, p1, p3),
        };
    }

    /// <summary>Places a packed call at shift <paramref name="origin"/> from its unshifted corners, as a kept call is placed.</summary>
    private static void PlaceCall(ref Slot slot, ref SlotPlace place, Vector2 origin)
    {
        switch (slot.Kind)
        {
            case CallList.Kind.Text:
                place.Point = place.L1 + origin;
                place.Size = (place.Point - (slot.L0 + origin)).Length();
                break;
            case CallList.Kind.TextureRotated:
                (place.Turn, place.Point, place.Extent) = CallList.TurnedPose(slot.L0, place.L1, slot.L2, place.L3, origin);
                break;
            default:
                CallList.PlaceShifted(ref slot.Dest, slot.L0, slot.L2, origin);
                break;
        }
    }

    /// <summary>
    /// Draws one element from its cached calls. They are made anew when the mesh, alpha, material
    /// or device changed, or the placement changed by more than a shift; after a shift they are
    /// placed again from the corners kept in the element's own frame (as a fresh emission would place them).
    /// </summary>
    private int EmitCached(IGraphicsDevice device, in UIDrawItem item)
    {
        var g = item.Graphic;
        g.DrawDirty = false;
        if (g.MeshTouched || g.EmitCache is not { Valid: true })
        {
            g.MeshTouched = false;
            g.GetMesh();
        }

        var cache = g.EmitCache ??= new CallList();
        // The node's transform as kept (one look fewer), unless it was replaced since.
        var t = cache.Transform is { IsDestroyed: false } kept ? kept : cache.Transform = g.Transform;
        ref readonly var world = ref t.WorldMatrixIn(out var worldStamp);
        var camera = item.Camera;
        var cameraStamp = camera?.ScreenMatrixStamp ?? 0;
        var mat = g.Material;
        if (mat == null && cache.Valid && cache.MeshVersion == g.MeshVersion && cache.Alpha == item.Alpha && cache.DeviceStamp == deviceStamp)
        {
            if (cache.WorldStamp == worldStamp && cache.Camera == camera && cache.CameraStamp == cameraStamp)
            {
                return cache.Replay(device);
            }

            if (camera == null)
            {
                if (SameButShifted(cache.EmittedMatrix, world) && cache.PlaceAt(new Vector2(world.M41, world.M42)))
                {
                    cache.Remember(worldStamp, camera, cameraStamp);
                    return cache.Replay(device);
                }

                if (TryTurn(cache, g, world))
                {
                    cache.Remember(worldStamp, camera, cameraStamp);
                    return cache.Replay(device);
                }
            }
            else
            {
                var moved = world * camera.ScreenMatrix;
                if ((SameButShifted(cache.EmittedMatrix, moved) && cache.PlaceAt(new Vector2(moved.M41, moved.M42))) || TryTurn(cache, g, moved))
                {
                    cache.Remember(worldStamp, camera, cameraStamp);
                    return cache.Replay(device);
                }
            }
        }

        var m = camera != null ? world * camera.ScreenMatrix : world;
        // Its mesh made anew two frames running (a mesh rebuilt every frame), or a material: the calls go straight
        // to the device instead of being kept for a replay that will not come. Kept again once the mesh stays.
        var remade = mat != null || cache.MeshVersion != g.MeshVersion;
        var passThrough = remade && cache.EmitFrame == drawFrame - 1;
        if (remade)
        {
            cache.EmitFrame = drawFrame;
        }

        cache.Clear();
        cache.MeshVersion = g.MeshVersion;
        cache.Alpha = item.Alpha;
        cache.DeviceStamp = deviceStamp;
        cache.EmittedMatrix = m;
        cache.Remember(worldStamp, camera, cameraStamp);
        var mesh = g.GetMesh();
        if (mesh.CurrentVertCount > 0)
        {
            var lin = m;
            lin.M41 = 0f;
            lin.M42 = 0f;
            var origin = new Vector2(m.M41, m.M42);
            cache.Origin = origin;
            if (passThrough)
            {
                cache.PassTo = device;
                try
                {
                    return Emit(device, cache, g, mesh, lin, origin, item.Alpha);
                }
                finally
                {
                    cache.PassTo = null;
                }
            }

            Emit(device, cache, g, mesh, lin, origin, item.Alpha);
        }

        // With a material the calls depend on more than the mesh (its colour, offset, grey copy): made every frame.
        cache.Valid = mat == null;
        return cache.Replay(device);
    }

    /// <summary>
    /// An element drawn by one upright or turned quad (a ball, an icon) whose placement turned or scaled, its
    /// mesh unchanged: the quad's corners projected again and placed, as long as it stays the same kind of call
    /// (what a fresh emission would make then); false otherwise (the calls are made anew).
    /// </summary>
    private static bool TryTurn(CallList cache, Graphic g, in Matrix4x4 m)
    {
        if (!cache.SingleQuad(out var kind, out var flips))
        {
            return false;
        }

        var mesh = g.GetMesh();
        if (!IsOneQuad(mesh))
        {
            return false;
        }

        var verts = mesh.VertexSpan;
        var q = mesh.QuadStartSpan[0];
        if (!ProjectQuad(verts[q].Position, verts[q + 1].Position, verts[q + 2].Position, verts[q + 3].Position, m, kind, flips,
                out var l0, out var l1, out var l2, out var l3, out var origin))
        {
            return false;
        }

        cache.EmittedMatrix = m;
        cache.ReplaceQuad(l0, l1, l2, l3, origin);
        return true;
    }

    /// <summary>Whether a mesh is one quad and nothing else (no glyphs, no other triangles).</summary>
    private static bool IsOneQuad(VertexHelper mesh) => mesh.QuadStartSpan.Length == 1 && mesh.Glyphs.Count == 0 && mesh.OnlyQuads;

    /// <summary>Which way an upright quad's texture is mirrored: 1 across, 2 up and down.</summary>
    private static byte Flips(Vector2 p0, Vector2 p2) => (byte)((p2.X < p0.X ? 1 : 0) | (p2.Y < p0.Y ? 2 : 0));

    /// <summary>
    /// Whether a placement differs from the one the calls were made for only in where it puts the origin
    /// (no turn, scale or depth change).
    /// </summary>
    private static bool SameButShifted(in Matrix4x4 emitted, in Matrix4x4 b) => SameTurn(emitted, b) && emitted.M43 == b.M43;

    /// <summary>Whether two placements agree in everything but where they put the origin and its depth (M41, M42, M43).</summary>
    private static bool SameTurn(in Matrix4x4 a, in Matrix4x4 b)
    {
        ref readonly var ra = ref Unsafe.As<Matrix4x4, Vector4>(ref Unsafe.AsRef(in a));
        ref readonly var rb = ref Unsafe.As<Matrix4x4, Vector4>(ref Unsafe.AsRef(in b));
        return ra == rb && Unsafe.Add(ref Unsafe.AsRef(in ra), 1) == Unsafe.Add(ref Unsafe.AsRef(in rb), 1) &&
               Unsafe.Add(ref Unsafe.AsRef(in ra), 2) == Unsafe.Add(ref Unsafe.AsRef(in rb), 2) && a.M44 == b.M44;
    }

    /// <summary>
    /// Makes an element's calls for the placement <paramref name="lin"/> (its turn and scale, no shift)
    /// followed by a shift to <paramref name="origin"/>: every point is its unshifted place plus the origin.
    /// </summary>
    private int Emit(IGraphicsDevice device, CallList sink, Graphic g, VertexHelper mesh, in Matrix4x4 lin, Vector2 origin, float alpha)
    {
        var mat = g.Material;
        var tint = new Vector4(1f, 1f, 1f, alpha);
        if (mat != null)
        {
            tint *= mat.Color;
        }

        var grey = UIMaterials.IsGrey(mat);
        var uvOffset = mat?.TextureOffset ?? Vector2.Zero;
        var uvScale = mat?.TextureScale ?? Vector2.One;
        var texture = g.MainTexture;
        dimGrey = true;
        if (grey && g.MainTextureAsset is { } asset && texture.IsValid)
        {
            // A grey copy of the texture when its pixels are known; otherwise a dimmed grey tint.
            var greyTexture = GreyTextures.For(device, asset);
            if (greyTexture.IsValid)
            {
                texture = greyTexture;
                dimGrey = false;
            }
        }
        var texSize = g.MainTextureSize;
        if (texture.IsValid && texSize == Vector2.Zero)
        {
            texSize = device.GetTextureSize(texture);
        }
        var verts = mesh.VertexSpan;
        var calls = 0;

        if (mesh.Glyphs.Count > 0)
        {
            return EmitGlyphs(device, sink, g, mesh, lin, origin, tint, grey);
        }

        if (mesh.OnlyQuads)
        {
            foreach (var q in mesh.QuadStartSpan)
            {
                var v0 = verts[q];
                var v1 = verts[q + 1];
                var v2 = verts[q + 2];
                var v3 = verts[q + 3];
                var col = Shade(v0.Color * tint, grey);
                if (col.W <= 0f)
                {
                    continue;
                }

                var l0 = Project(v0.Position, lin);
                var l1 = Project(v1.Position, lin);
                var l2 = Project(v2.Position, lin);
                var l3 = Project(v3.Position, lin);
                var p0 = l0 + origin;
                var p1 = l1 + origin;
                var p2 = l2 + origin;
                var p3 = l3 + origin;
                var sameColor = v0.Color == v1.Color && v0.Color == v2.Color && v0.Color == v3.Color;
                var axis = MathF.Abs(p0.X - p1.X) < 0.01f && MathF.Abs(p0.Y - p3.Y) < 0.01f;
                if (!sameColor || (!axis && !IsRotatedRect(p0, p1, p3)))
                {
                    calls += EmitQuadTriangles(sink, texture, verts, q, lin, origin, tint, grey, uvOffset, uvScale);
                    continue;
                }

                var uvMin = v0.UV * uvScale + uvOffset;
                var uvMax = v2.UV * uvScale + uvOffset;
                if (!texture.IsValid)
                {
                    if (axis)
                    {
                        sink.FillRectangle(l0, l2, col);
                    }
                    else
                    {
                        calls += EmitQuadTriangles(sink, texture, verts, q, lin, origin, tint, grey, uvOffset, uvScale) - 1;
                    }

                    calls++;
                    continue;
                }

                var src = new DrawRect(uvMin.X * texSize.X, (1f - uvMax.Y) * texSize.Y,
                    (uvMax.X - uvMin.X) * texSize.X, (uvMax.Y - uvMin.Y) * texSize.Y);
                if (axis)
                {
                    // A mirrored source keeps its corner and turns its size negative: it still names the same texels,
                    // read from the other side (a shifted corner would read the next picture in the atlas).
                    if (p2.X < p0.X)
                    {
                        src = src with { Width = -src.Width };
                    }

                    if (p2.Y < p0.Y)
                    {
                        src = src with { Height = -src.Height };
                    }

                    sink.DrawTexture(texture, src, l0, l2, col, Flips(p0, p2));
                }
                else
                {
                    sink.DrawTexture(texture, src, l0, l1, l2, l3, col);
                }

                calls++;
            }

            return calls;
        }

        // General mesh: triangles.
        var idx = mesh.IndexSpan;
        if (triScratch.Length < idx.Length)
        {
            triScratch = new DrawVertex[Math.Max(idx.Length, triScratch.Length * 2)];
        }

        if (linScratch.Length < idx.Length)
        {
            linScratch = new Vector2[triScratch.Length];
        }

        for (var i = 0; i < idx.Length; i++)
        {
            var v = verts[idx[i]];
            var uv = v.UV * uvScale + uvOffset;
            var l = Project(v.Position, lin);
            linScratch[i] = l;
            triScratch[i] = new DrawVertex(l + origin, new Vector2(uv.X, 1f - uv.Y), Shade(v.Color * tint, grey));
        }

        sink.DrawTriangles(texture, triScratch.AsSpan(0, idx.Length), linScratch.AsSpan(0, idx.Length));
        return calls + 1;
    }

    private int EmitQuadTriangles(CallList sink, TextureHandle texture, ReadOnlySpan<UIVertex> verts,
        int q, in Matrix4x4 lin, Vector2 origin, Vector4 tint, bool grey, Vector2 uvOffset, Vector2 uvScale)
    {
        ReadOnlySpan<int> order = stackalloc int[] { 0, 1, 2, 2, 3, 0 };
        for (var i = 0; i < 6; i++)
        {
            var v = verts[q + order[i]];
            var uv = v.UV * uvScale + uvOffset;
            var l = Project(v.Position, lin);
            quadLin[i] = l;
            quadTris[i] = new DrawVertex(l + origin, new Vector2(uv.X, 1f - uv.Y), Shade(v.Color * tint, grey));
        }

        sink.DrawTriangles(texture, quadTris, quadLin);
        return 1;
    }

    private int EmitGlyphs(IGraphicsDevice device, CallList sink, Graphic g, VertexHelper mesh, in Matrix4x4 lin, Vector2 origin, Vector4 tint, bool grey)
    {
        var verts = mesh.VertexSpan;
        var glyphs = mesh.GlyphSpan;
        var calls = 0;
        var i = 0;
        while (i < glyphs.Length)
        {
            var first = glyphs[i];
            var v0 = verts[first.FirstVertex];
            if (GlyphGradients.HasCornerColours(mesh.Vertices, first.FirstVertex) && device is IGlyphAtlasDevice atlas)
            {
                var m = lin;
                m.M41 = origin.X;
                m.M42 = origin.Y;
                calls += GlyphGradients.Emit(atlas, sink, g.GetGlyphFont(first.Face), first, mesh.Vertices, m, tint, grey ? c => Shade(c, true) : null);
                i++;
                continue;
            }

            var v1 = verts[first.FirstVertex + 1];
            var l0 = Project(v0.Position, lin);
            var l1 = Project(v1.Position, lin);
            var size = (l1 + origin - (l0 + origin)).Length();
            var col = Shade(v0.Color * tint, grey);
            run.Clear();
            run.Append(char.ConvertFromUtf32(first.Codepoint));
            var j = i + 1;
            while (j < glyphs.Length && g.JoinsPrevious(j))
            {
                var next = glyphs[j];
                var nv = verts[next.FirstVertex];
                if (next.Face != first.Face || next.Size != first.Size || nv.Color != v0.Color || nv.Position.Y != v0.Position.Y)
                {
                    break;
                }

                run.Append(char.ConvertFromUtf32(next.Codepoint));
                j++;
            }

            if (col.W > 0f && size > 0.5f)
            {
                sink.DrawText(g.GetGlyphFont(first.Face), run.ToString(), l0, l1, col);
                calls++;
            }

            i = j;
        }

        return calls;
    }

    private static bool IsRotatedRect(Vector2 p0, Vector2 p1, Vector2 p3)
    {
        var a = p1 - p0;
        var b = p3 - p0;
        return MathF.Abs(Vector2.Dot(a, b)) < 0.01f * (a.Length() * b.Length() + 1f);
    }

    private static Vector2 Project(Vector3 local, Matrix4x4 m)
    {
        var p = Vector3.Transform(local, m);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Grey drawing: the tint's own colour becomes its luminance.</summary>
    private Vector4 Shade(Vector4 c, bool grey)
    {
        if (!grey)
        {
            return c;
        }

        var l = c.X * 0.299f + c.Y * 0.587f + c.Z * 0.114f;
        if (dimGrey)
        {
            l *= 0.6f;
        }

        return new Vector4(l, l, l, c.W);
    }
}

/// <summary>
/// The device calls one element makes, kept while the element does not change. Each call keeps its
/// points in the element's placement without its shift; <see cref="PlaceAt"/> puts them at a new shift
/// exactly as a fresh emission at that placement would.
/// </summary>
internal sealed class CallList
{
    internal enum Kind : byte
    {
        Fill,
        Texture,
        TextureRotated,
        Triangles,
        Text,
    }

    internal struct Call
    {
        public Kind Kind;
        public TextureHandle Texture;
        public FontHandle Font;
        public DrawRect Source;
        public DrawRect Dest;
        public Vector2 Point;
        public Vector2 Size;
        public float Value;
        public Vector4 Color;
        public string? Text;

        // Triangles: a range of the list's own vertex store (and of its unshifted points, unless fixed in place).
        public int First;
        public int Count;

        // Unshifted points the placed values follow from.
        public Vector2 L0;
        public Vector2 L1;
        public Vector2 L2;
        public Vector2 L3;
        public byte Flips;
    }

    /// <summary>The kinds of one-quad calls <see cref="ReplaceQuad"/> places again.</summary>
    public enum QuadKind : byte
    {
        Fill,
        Upright,
        Turned,
    }

    /// <summary>Whether the list is one quad call (solid, upright or turned texture), with its kind and mirroring.</summary>
    public bool SingleQuad(out QuadKind kind, out byte flips)
    {
        kind = default;
        flips = single.Flips;
        if (!hasSingle)
        {
            return false;
        }

        switch (single.Kind)
        {
            case Kind.Fill:
                kind = QuadKind.Fill;
                return true;
            case Kind.Texture:
                kind = QuadKind.Upright;
                return true;
            case Kind.TextureRotated:
                kind = QuadKind.Turned;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Whether the list is one call (<see cref="Single"/>).</summary>
    public bool HasSingle => hasSingle;

    /// <summary>The one call, while <see cref="HasSingle"/>.</summary>
    public ref readonly Call Single => ref single;

    /// <summary>The one quad call with new unshifted corners, placed at <paramref name="origin"/>.</summary>
    public void ReplaceQuad(Vector2 l0, Vector2 l1, Vector2 l2, Vector2 l3, Vector2 origin)
    {
        single.L0 = l0;
        single.L1 = l1;
        single.L2 = l2;
        single.L3 = l3;
        Origin = origin;
        Place(ref single, origin);
    }

    private readonly List<Call> calls = new();

    // The triangles' vertices and their unshifted points, kept across rebuilds (grown, never shrunk).
    private DrawVertex[] vertices = Array.Empty<DrawVertex>();
    private Vector2[] linear = Array.Empty<Vector2>();
    private int vertexCount;

    public bool Valid;
    public int MeshVersion;
    public float Alpha;
    public int DeviceStamp;

    /// <summary>The placement (local to screen) the calls were made for.</summary>
    public Matrix4x4 EmittedMatrix;

    /// <summary>The shift the calls are placed at now.</summary>
    public Vector2 Origin;

    /// <summary>The transform the element is placed by, and what the current placement was derived from.</summary>
    public Transform? Transform;
    public int WorldStamp;
    public Camera? Camera;
    public int CameraStamp;
    private Call single;
    private bool hasSingle;
    private bool fixedPlace;

    /// <summary>The renderer's frame the calls were last made in for a new mesh (or a material).</summary>
    public int EmitFrame = int.MinValue;

    /// <summary>While set, calls go straight to this device and are not kept.</summary>
    public IGraphicsDevice? PassTo;

    public void Clear()
    {
        calls.Clear();
        hasSingle = false;
        fixedPlace = false;
        Valid = false;
        vertexCount = 0;
    }

    public void Remember(int worldStamp, Camera? camera, int cameraStamp)
    {
        WorldStamp = worldStamp;
        Camera = camera;
        CameraStamp = cameraStamp;
    }

    /// <summary>Places every call at shift <paramref name="origin"/>; false when some call cannot be placed again (made anew then).</summary>
    public bool PlaceAt(Vector2 origin)
    {
        if (fixedPlace)
        {
            return false;
        }

        Origin = origin;
        if (hasSingle)
        {
            if (single.Kind is Kind.Texture or Kind.Fill)
            {
                // The common case (one upright quad), without the general switch.
                PlaceShifted(ref single.Dest, single.L0, single.L2, origin);
            }
            else
            {
                Place(ref single, origin);
            }

            return true;
        }

        var span = CollectionsMarshal.AsSpan(calls);
        for (var i = 0; i < span.Length; i++)
        {
            Place(ref span[i], origin);
        }

        return true;
    }

    private void Place(ref Call c, Vector2 origin)
    {
        switch (c.Kind)
        {
            case Kind.Fill:
            case Kind.Texture:
                PlaceShifted(ref c.Dest, c.L0, c.L2, origin);
                break;
            case Kind.TextureRotated:
                (c.Value, c.Point, c.Size) = TurnedPose(c.L0, c.L1, c.L2, c.L3, origin);
                break;
            case Kind.Triangles:
                var lin = linear.AsSpan(c.First, c.Count);
                var verts = vertices.AsSpan(c.First, c.Count);
                for (var i = 0; i < verts.Length; i++)
                {
                    verts[i] = verts[i] with { Position = lin[i] + origin };
                }

                break;
            case Kind.Text:
                c.Point = c.L1 + origin;
                c.Value = (c.Point - (c.L0 + origin)).Length();
                break;
        }
    }

    /// <summary>A turned quad's angle in degrees, centre and size from its unshifted corners placed at <paramref name="origin"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static (float Turn, Vector2 Centre, Vector2 Size) TurnedPose(Vector2 l0, Vector2 l1, Vector2 l2, Vector2 l3, Vector2 origin)
    {
        var p0 = l0 + origin;
        var right = l3 + origin - p0;
        var up = l1 + origin - p0;
        return (MathF.Atan2(right.Y, right.X) * 180f / MathF.PI, (p0 + (l2 + origin)) / 2f, new Vector2(right.Length(), up.Length()));
    }

    internal static DrawRect Bounds(Vector2 a, Vector2 b)
    {
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new DrawRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// <see cref="Bounds"/> of two unshifted corners shifted by <paramref name="origin"/>, bit for bit. Where the
    /// unshifted corners differ, adding the same shift keeps their order (rounding is monotonic, and a sum is -0 only
    /// when both terms are), so which one is the smaller is known without the shifted compare; equal or NaN corners
    /// take the full one.
    /// </summary>
    internal static DrawRect ShiftedBounds(Vector2 l0, Vector2 l2, Vector2 origin)
    {
        var r = default(DrawRect);
        PlaceShifted(ref r, l0, l2, origin);
        return r;
    }

    /// <summary>
    /// <see cref="ShiftedBounds"/> written into <paramref name="dest"/> in one store: a rectangle read back whole right
    /// after it was written field by field waits for the four writes to land.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PlaceShifted(ref DrawRect dest, Vector2 l0, Vector2 l2, Vector2 origin)
    {
        var a = l0 + origin;
        var b = l2 + origin;
        if (!Ordered(l0.X, l2.X, a.X, b.X, out var x0, out var x1) || !Ordered(l0.Y, l2.Y, a.Y, b.Y, out var y0, out var y1))
        {
            dest = Bounds(a, b);
            return;
        }

        Unsafe.As<DrawRect, Vector4>(ref dest) = new Vector4(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The lower and upper of two shifted values, by the order of the unshifted ones; false when those are equal or NaN.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Ordered(float unshifted0, float unshifted2, float shifted0, float shifted2, out float low, out float high)
    {
        if (unshifted0 < unshifted2)
        {
            (low, high) = (shifted0, shifted2);
            return true;
        }

        if (unshifted2 < unshifted0)
        {
            (low, high) = (shifted2, shifted0);
            return true;
        }

        (low, high) = (0f, 0f);
        return false;
    }

    private void Add(Call c)
    {
        if (!hasSingle && calls.Count == 0)
        {
            single = c;
            hasSingle = true;
            return;
        }

        if (hasSingle)
        {
            calls.Add(single);
            hasSingle = false;
        }

        calls.Add(c);
    }

    private void AddPlaced(Call c)
    {
        Place(ref c, Origin);
        if (PassTo != null)
        {
            Play(PassTo, in c);
            return;
        }

        Add(c);
    }

    /// <summary>A solid rectangle between two corners (unshifted).</summary>
    public void FillRectangle(Vector2 l0, Vector2 l2, Vector4 color) => AddPlaced(new Call { Kind = Kind.Fill, L0 = l0, L2 = l2, Color = color });

    /// <summary>An upright texture rectangle between two corners (unshifted).</summary>
    public void DrawTexture(TextureHandle t, DrawRect src, Vector2 l0, Vector2 l2, Vector4 color, byte flips)
    {
        if (PassTo != null)
        {
            PassTo.DrawTexture(t, src, ShiftedBounds(l0, l2, Origin), color);
            return;
        }

        AddPlaced(new Call { Kind = Kind.Texture, Texture = t, Source = src, L0 = l0, L2 = l2, Color = color, Flips = flips });
    }

    /// <summary>A turned texture rectangle from its four corners (unshifted): bottom left, top left, top right, bottom right.</summary>
    public void DrawTexture(TextureHandle t, DrawRect src, Vector2 l0, Vector2 l1, Vector2 l2, Vector2 l3, Vector4 color) =>
        AddPlaced(new Call { Kind = Kind.TextureRotated, Texture = t, Source = src, L0 = l0, L1 = l1, L2 = l2, L3 = l3, Color = color });

    /// <summary>Triangles whose points are already placed and cannot be placed again: the calls are made anew when moved.</summary>
    public void DrawTriangles(TextureHandle t, ReadOnlySpan<DrawVertex> vertices)
    {
        if (PassTo != null)
        {
            PassTo.DrawTriangles(t, vertices);
            return;
        }

        fixedPlace = true;
        Add(new Call { Kind = Kind.Triangles, Texture = t, First = Store(vertices, default), Count = vertices.Length });
    }

    /// <summary>Triangles with their unshifted points.</summary>
    public void DrawTriangles(TextureHandle t, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<Vector2> linear)
    {
        if (PassTo != null)
        {
            PassTo.DrawTriangles(t, vertices);
            return;
        }

        Add(new Call { Kind = Kind.Triangles, Texture = t, First = Store(vertices, linear), Count = vertices.Length });
    }

    /// <summary>Copies triangles' vertices (and unshifted points, when given) into the kept store; their first index there.</summary>
    private int Store(ReadOnlySpan<DrawVertex> v, ReadOnlySpan<Vector2> lin)
    {
        var first = vertexCount;
        var need = first + v.Length;
        if (need > vertices.Length)
        {
            var size = Math.Max(need, vertices.Length * 2);
            Array.Resize(ref vertices, size);
            Array.Resize(ref linear, size);
        }

        v.CopyTo(vertices.AsSpan(first));
        lin.CopyTo(linear.AsSpan(first));
        vertexCount = need;
        return first;
    }

    /// <summary>A run of text whose size is the distance between two glyph corners and whose top left is the second (unshifted).</summary>
    public void DrawText(FontHandle font, string text, Vector2 l0, Vector2 l1, Vector4 color) =>
        AddPlaced(new Call { Kind = Kind.Text, Font = font, Text = text, L0 = l0, L1 = l1, Color = color });

    public int Replay(IGraphicsDevice device)
    {
        if (hasSingle)
        {
            Play(device, in single);
            return 1;
        }

        var span = CollectionsMarshal.AsSpan(calls);
        for (var i = 0; i < span.Length; i++)
        {
            Play(device, in span[i]);
        }

        return span.Length;
    }

    private void Play(IGraphicsDevice device, in Call c)
    {
        switch (c.Kind)
        {
            case Kind.Fill:
                device.FillRectangle(c.Dest, c.Color);
                break;
            case Kind.Texture:
                device.DrawTexture(c.Texture, c.Source, c.Dest, c.Color);
                break;
            case Kind.TextureRotated:
                device.DrawTexture(c.Texture, c.Source, c.Point, c.Size, c.Value, c.Color);
                break;
            case Kind.Triangles:
                device.DrawTriangles(c.Texture, vertices.AsSpan(c.First, c.Count));
                break;
            case Kind.Text:
                device.DrawText(c.Font, c.Text!, c.Point, c.Value, 0f, c.Color);
                break;
        }
    }
}
