using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>
/// The transform of a UI node: a rectangle placed in its parent's rectangle by anchors (fractions
/// of the parent), a pivot (fraction of its own size), an anchored position (pivot relative to the
/// anchor reference point) and a size delta (size beyond the anchors' span). The local position
/// follows from these whenever the node or its parent's rectangle changes; setting the local
/// position directly moves the anchored position with it.
/// </summary>
public sealed class RectTransform : Transform
{
    // What a move of the anchored position reads and writes comes first, so it sits in as few cache lines as can be
    // (the runtime lays out references, then numbers, then flags, then structures, each in the order written here).
    private UISystem? ui;
    private Graphic? graphic;
    private List<Graphic>? moreGraphics;

    /// <summary>The renderer's slot of this node's one graphic (told of moves in its place, without the graphic).</summary>
    private UIRenderer? drawnBy;
    private int drawSlot;

    /// <summary>
    /// While <see cref="kept"/> is set, a move of the anchored position takes <see cref="keptReference"/> as the anchor
    /// reference point, the rectangle as the one kept and <see cref="keptOnlyPlaced"/> as whether the local pose is a
    /// placement only: all worked out with <see cref="keptParent"/>'s rectangle as of <see cref="keptParentStamp"/>,
    /// and this node's anchors, pivot, size and local turn and scale as they still are. It also stands for what
    /// <see cref="Shift"/> asks of the node besides: the UI known, the rectangle worked out, no children, nobody
    /// listening to <see cref="RectChanged"/> (each of these, when it changes, clears it).
    /// </summary>
    private RectTransform? keptParent;
    private int keptParentStamp;
    private bool kept;
    private bool keptOnlyPlaced;
    private bool rectValid;
    private bool applying;
    private Action<RectTransform>? rectChanged;
    private Vector2 anchoredPosition;
    private Vector2 keptReference;
    private Vector2 lastLocal;

    /// <summary>Changes whenever <see cref="cachedRect"/> is set or dropped: children keep it to know the rectangle they were placed in stays.</summary>
    private int rectStamp;
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    private UIRect cachedRect;

    /// <summary>Raised after this rectangle's size or placement changed.</summary>
    public event Action<RectTransform>? RectChanged
    {
        add
        {
            rectChanged += value;
            kept = false;
        }

        remove => rectChanged -= value;
    }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            if (anchorMin != value)
            {
                anchorMin = value;
                Apply();
            }
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            if (anchorMax != value)
            {
                anchorMax = value;
                Apply();
            }
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            if (pivot != value)
            {
                pivot = value;
                Apply();
            }
        }
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            if (anchoredPosition != value)
            {
                anchoredPosition = value;
                if (!Shift())
                {
                    Apply(false);
                }
            }
        }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            if (sizeDelta != value)
            {
                sizeDelta = value;
                Apply();
            }
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = value - OffsetMin;
            sizeDelta -= delta;
            anchoredPosition += delta * (Vector2.One - pivot);
            Apply();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = value - OffsetMax;
            sizeDelta += delta;
            anchoredPosition += delta * pivot;
            Apply();
        }
    }

    /// <summary>The parent's rectangle, or an empty one at the origin when the parent is not a UI node.</summary>
    public UIRect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>This rectangle in its own local space (the pivot at the origin).</summary>
    public UIRect Rect
    {
        get
        {
            if (!rectValid)
            {
                var size = ComputeSize(ParentRect);
                cachedRect = new UIRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
                rectValid = true;
                RectReset();
            }

            return cachedRect;
        }
    }

    public Vector2 Size => ComputeSize(ParentRect);

    /// <summary>Sets width or height so that the size is exactly <paramref name="size"/> along that axis.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect.Size;
        var d = sizeDelta;
        if (axis == 0)
        {
            d.X = size - parent.X * (anchorMax.X - anchorMin.X);
        }
        else
        {
            d.Y = size - parent.Y * (anchorMax.Y - anchorMin.Y);
        }

        SizeDelta = d;
    }

    /// <summary>Places the rectangle at <paramref name="inset"/> from a parent edge with the given size (0 left, 1 right, 2 top, 3 bottom).</summary>
    public void SetInsetAndSizeFromParentEdge(int edge, float inset, float size)
    {
        var axis = edge is 2 or 3 ? 1 : 0;
        var end = edge is 2 or 1;
        var anchorValue = end ? 1f : 0f;
        var amin = anchorMin;
        var amax = anchorMax;
        var ap = anchoredPosition;
        var sd = sizeDelta;
        if (axis == 0)
        {
            amin.X = amax.X = anchorValue;
            sd.X = size;
            ap.X = end ? -inset - size * (1f - pivot.X) : inset + size * pivot.X;
        }
        else
        {
            amin.Y = amax.Y = anchorValue;
            sd.Y = size;
            ap.Y = end ? -inset - size * (1f - pivot.Y) : inset + size * pivot.Y;
        }

        anchorMin = amin;
        anchorMax = amax;
        sizeDelta = sd;
        anchoredPosition = ap;
        Apply();
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("four corners are needed", nameof(corners));
        }

        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>
    /// Maps a screen point into this rectangle's local space, seen through <paramref name="camera"/>
    /// (null: the overlay, where world space is screen space). False when the plane cannot be hit.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        var world = camera != null ? camera.ScreenToWorldPoint(screenPoint) : new Vector3(screenPoint, 0f);
        if (!TryGetWorldToLocal(out var inv))
        {
            local = default;
            return false;
        }

        var p = Vector3.Transform(world, inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Whether a screen point falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPoint(screenPoint, camera, out var local) && Rect.Contains(local);

    private Vector2 ComputeSize(UIRect parent) => parent.Size * (anchorMax - anchorMin) + sizeDelta;

    private Vector2 AnchorReference(UIRect parent) =>
        parent.Min + parent.Size * (anchorMin + (anchorMax - anchorMin) * pivot);

    /// <summary>The graphics drawn from this node, told when its drawing may have changed.</summary>
    internal void AddGraphic(Graphic g)
    {
        if (graphic == null)
        {
            graphic = g;
        }
        else
        {
            (moreGraphics ??= new List<Graphic>()).Add(g);
            drawnBy = null; // the slot stands for the one graphic only
        }
    }

    /// <summary>The renderer put <paramref name="g"/> in slot <paramref name="slot"/>: moves of this node go there when it is this node's only graphic.</summary>
    internal void DrawnAt(UIRenderer renderer, int slot, Graphic g)
    {
        if (TellsSlotOf(g))
        {
            drawnBy = renderer;
            drawSlot = slot;
        }
    }

    /// <summary>Whether this node tells the slot of <paramref name="g"/> of every change of its own placement.</summary>
    internal bool TellsSlotOf(Graphic g) => graphic == g && moreGraphics == null;

    /// <summary>
    /// This node (<paramref name="own"/>) or one above it moved: the renderer's slot of its graphic takes note when
    /// it can (with this node's local position when it moved itself), else the graphics are told.
    /// </summary>
    private void MarkMoved(bool own)
    {
        if (own)
        {
            Placed(IsOnlyPlaced);
        }
        else if (drawnBy == null || !drawnBy.SlotMoved(drawSlot, graphic!))
        {
            MarkGraphics(false);
        }
    }

    /// <summary>This node moved itself (<paramref name="onlyPlaced"/>: its local pose is a placement only): as <see cref="MarkMoved"/>.</summary>
    private void Placed(bool onlyPlaced)
    {
        // A slot is only ever given for the node's one graphic (see DrawnAt), and forgotten when a second one comes.
        if (drawnBy == null || !drawnBy.SlotPlaced(drawSlot, graphic!, LocalPosition, onlyPlaced))
        {
            MarkGraphics(false);
        }
    }

    /// <summary>
    /// Tells the graphics on this node that their drawing may have changed: placed elsewhere, and with
    /// <paramref name="rect"/> their rectangle too (their mesh may have to be built again).
    /// </summary>
    private void MarkGraphics(bool rect)
    {
        if (graphic != null)
        {
            graphic.Touch(rect);
            if (moreGraphics != null)
            {
                foreach (var g in moreGraphics)
                {
                    g.Touch(rect);
                }
            }
        }
    }

    /// <summary>
    /// Only the anchored position changed: when the rectangle stays, no children are to be placed and nobody listens,
    /// the node is placed as <see cref="Apply(bool)"/> would place it, without its general pass; false otherwise.
    /// </summary>
    private bool Shift()
    {
        Vector2 reference;
        bool onlyPlaced;
        var up = keptParent;
        if (kept && up != null && up.rectStamp == keptParentStamp && Parent == up && !IsDestroyed)
        {
            // Nothing the reference point follows from changed since it was worked out.
            reference = keptReference;
            onlyPlaced = keptOnlyPlaced;
        }
        else
        {
            if (ui == null || !rectValid || rectChanged != null || HasChildren || IsDestroyed)
            {
                return false;
            }

            var parent = ParentRect;
            var size = ComputeSize(parent);
            if (-pivot.X * size.X != cachedRect.X || -pivot.Y * size.Y != cachedRect.Y || size.X != cachedRect.Width || size.Y != cachedRect.Height)
            {
                return false;
            }

            reference = AnchorReference(parent);
            onlyPlaced = IsOnlyPlaced;
            up = Parent as RectTransform;
            if (up != null)
            {
                // ParentRect above worked its rectangle out: its stamp stays until that rectangle is set or dropped.
                keptReference = reference;
                keptOnlyPlaced = onlyPlaced;
                keptParent = up;
                keptParentStamp = up.rectStamp;
                kept = true;
            }
        }

        ui!.Dirty = true;
        var at = reference + anchoredPosition;
        lastLocal = at;
        // What the change hook would do for a placement made here: no children to tell, the UI told already.
        if (PlaceChildless(at.X, at.Y))
        {
            Placed(onlyPlaced);
        }

        return true;
    }

    /// <summary>The rectangle is to be worked out again when next read.</summary>
    private void DropRect()
    {
        rectValid = false;
        keptParent = null;
        RectReset();
    }

    /// <summary>The rectangle was set or dropped: children placed in it, and this node's own kept reference point, look again.</summary>
    private void RectReset()
    {
        rectStamp++;
        kept = false;
    }

    /// <summary>Recomputes the local position from the anchors and tells the children.</summary>
    internal void Apply() => Apply(true);

    /// <param name="sizeMayChange">False when only the anchored position changed: the rectangle normally stays (it does not depend on it).</param>
    private void Apply(bool sizeMayChange)
    {
        if (IsDestroyed)
        {
            return;
        }

        var parent = ParentRect;
        if (sizeMayChange || !rectValid)
        {
            DropRect();
            MarkGraphics(true);
        }
        else
        {
            // Worked out again all the same: it follows the parent's rectangle.
            var size = ComputeSize(parent);
            var x = -pivot.X * size.X;
            var y = -pivot.Y * size.Y;
            if (x != cachedRect.X || y != cachedRect.Y || size.X != cachedRect.Width || size.Y != cachedRect.Height)
            {
                cachedRect = new UIRect(x, y, size.X, size.Y);
                RectReset();
                MarkGraphics(true);
            }
        }

        ui ??= UISystem.For(Engine);
        ui.Dirty = true;
        var p = AnchorReference(parent) + anchoredPosition;
        var lp = LocalPosition;
        applying = true;
        try
        {
            lastLocal = p;
            LocalPosition = new Vector3(p.X, p.Y, lp.Z);
        }
        finally
        {
            applying = false;
        }

        rectChanged?.Invoke(this);
        var list = children;
        if (list.Count == 0)
        {
            return; // nothing to place (children added later are placed as they come)
        }

        var rect = Rect;
        if (childrenPlaced && childrenPlacedIn.X == rect.X && childrenPlacedIn.Y == rect.Y &&
            childrenPlacedIn.Width == rect.Width && childrenPlacedIn.Height == rect.Height)
        {
            // Only moved: the children keep their local placement.
            return;
        }

        childrenPlacedIn = rect;
        childrenPlaced = true;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is RectTransform rc)
            {
                // A child's placement depends on our rectangle's corner and size.
                rc.Apply();
            }
        }
    }

    /// <summary>The rectangle the children were last placed in (while <see cref="childrenPlaced"/>).</summary>
    private UIRect childrenPlacedIn;
    private bool childrenPlaced;

    protected override void OnTransformChanged()
    {
        // The local turn or scale may have changed with the pose.
        kept = false;
        MarkMoved(true);
        if (applying)
        {
            return; // placed by Apply, which told the UI already
        }

        ui ??= UISystem.For(Engine);
        ui.Dirty = true;

        var lp = LocalPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (now != lastLocal)
        {
            // The local position was set directly: keep it and move the anchored position.
            anchoredPosition = now - AnchorReference(ParentRect);
            lastLocal = now;
            rectChanged?.Invoke(this);
        }
    }

    protected override void OnAncestorMoved()
    {
        MarkMoved(false);
        ui ??= UISystem.For(Engine);
        ui.Dirty = true;
    }

    protected override void OnParentChanged(Transform? oldParent)
    {
        DropRect();
        MarkGraphics(true);
        UISystem.NodeMoved(this);
        var lp = LocalPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (now == lastLocal)
        {
            // Local values kept: keep the anchoring and place it in the new parent.
            Apply();
            return;
        }

        // World position kept: the anchored position follows from it.
        lastLocal = now;
        anchoredPosition = now - AnchorReference(ParentRect);
    }

    protected override void OnChildrenChanged()
    {
        base.OnChildrenChanged();
        kept = false; // it may have children now
        childrenPlaced = false;
        UISystem.ChildrenChanged(this);
        ChildrenChanged?.Invoke(this);
    }

    /// <summary>Raised after a child was added, removed or moved (layout groups listen).</summary>
    public event Action<RectTransform>? ChildrenChanged;
}
