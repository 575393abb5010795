/*
 * Sizes and places the children of row, column and grid containers. LayoutRebuilder drives a group
 * one axis at a time: the CalculateLayoutInput method collects the group's own totals from the
 * leaves up, then the SetLayout method positions children from the root down. The horizontal
 * calculation must run first, because it fills the child list that the later passes reuse, and the
 * vertical pass may depend on the width just applied. The stored totals serve both the parent,
 * which reads them through LayoutUtility, and the row and column code when it divides its space.
 */
using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>Inner margins of a layout group.</summary>
public sealed class RectOffset
{
    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Left { get; set; }

    public int Right { get; set; }

    public int Top { get; set; }

    public int Bottom { get; set; }

    /// <summary>
    /// Layouts take this sum off the node's width, while Left alone decides where content starts.
    /// </summary>
    public int Horizontal => Left + Right;

    public int Vertical => Top + Bottom;
}

/// <summary>
/// Base of the layout groups: places the active children that do not ignore layout inside the
/// node's rectangle (minus padding) with the child alignment, and offers its own sizes to the
/// group or fitter above it.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    /// <summary>
    /// Filled by CalculateLayoutInputHorizontal and reused by the three later passes, so a child
    /// added in between is not placed until the next rebuild.
    /// </summary>
    private readonly List<RectTransform> children = new();
    /// <summary>
    /// In these three vectors X holds the width and Y the height written by the last
    /// SetLayoutInputForAxis; minimum and preferred already include the padding.
    /// </summary>
    private Vector2 min;
    private Vector2 preferred;
    private Vector2 flexible;

    protected LayoutGroup()
    {
        // The RectTransform property casts without a check, so the node must have one before
        // anything else in the group runs.
        if (GameObject.Transform is not global::Tarnwick.Engine.UI.RectTransform)
        {
            GameObject.AddComponent<RectTransform>();
        }
    }

    /// <summary>
    /// The setter just stores the value; new margins take effect when the group is next rebuilt.
    /// </summary>
    public RectOffset Padding { get; set; } = new();

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The children the group places, in sibling order.</summary>
    protected List<RectTransform> RectChildren => children;

    public float MinWidth => min.X;

    public float PreferredWidth => preferred.X;

    public float FlexibleWidth => flexible.X;

    public float MinHeight => min.Y;

    public float PreferredHeight => preferred.Y;

    public float FlexibleHeight => flexible.Y;

    /// <summary>
    /// Lower than LayoutElement's default of 1, so a LayoutElement on the same node overrides the
    /// group for the sizes it sets, and those it leaves at -1 still come from the group.
    /// </summary>
    public int LayoutPriority => 0;

    /// <summary>
    /// Rebuilds the child list from scratch in sibling order. Overrides have to call this before
    /// they measure, or they would work on the previous list.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        children.Clear();
        foreach (var c in Transform.Children)
        {
            if (c is not RectTransform rc || !rc.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var ignorers = new List<ILayoutIgnorer>();
            rc.GameObject.GetComponents(ignorers);
            // An ignorer that is a disabled Behaviour has no effect, so switching it off brings
            // the child back into the layout.
            if (ignorers.Exists(i => i.IgnoreLayout && (i is not Behaviour b || b.IsActiveAndEnabled)))
            {
                continue;
            }

            children.Add(rc);
        }

    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>
    /// Stores the totals for one axis and leaves the other untouched. A negative value means no
    /// opinion and is skipped by LayoutUtility.
    /// </summary>
    protected void SetLayoutInputForAxis(float totalMinSize, float totalPreferredSize, float totalFlexibleSize, int axis)
    {
        if (axis == 0)
        {
            min.X = totalMinSize;
            preferred.X = totalPreferredSize;
            flexible.X = totalFlexibleSize;
        }
        else
        {
            min.Y = totalMinSize;
            preferred.Y = totalPreferredSize;
            flexible.Y = totalFlexibleSize;
        }
    }

    /// <summary>
    /// Returns 0 for the start edge, 0.5 for the middle and 1 for the end edge. The anchor's number
    /// is read as a cell in rows of three: 5 gives 5 % 3 = 2, so 1 horizontally, and 5 / 3 = 1, so
    /// 0.5 vertically.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;

    /// <summary>Distance from the start edge (left, or top) at which content of the given size begins.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // For a width of 200, padding of 10 left and 20 right, and content of 100, the surplus is
        // 70; centred content starts at 10 + 35 = 45. Content that is too large gives a negative
        // surplus, so centred or end-aligned content begins before the padding edge.
        var required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        var surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at <paramref name="pos"/> from the start edge (left, or top) with the given size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float? size = null)
    {
        // Both anchors go to the same start edge (X 0, or Y 1 for the top), which makes SizeDelta
        // the child's real size on this axis. The other axis keeps its anchors.
        var amin = rect.AnchorMin;
        var amax = rect.AnchorMax;
        amin = axis == 0 ? amin with { X = 0f } : amin with { Y = 1f };
        amax = axis == 0 ? amax with { X = 0f } : amax with { Y = 1f };
        rect.AnchorMin = amin;
        rect.AnchorMax = amax;
        var sd = rect.SizeDelta;
        if (size.HasValue)
        {
            sd = axis == 0 ? sd with { X = size.Value } : sd with { Y = size.Value };
            rect.SizeDelta = sd;
        }

        // Read after the optional write, so a child placed without a size is positioned by the
        // size it already has.
        var s = axis == 0 ? sd.X : sd.Y;
        var ap = rect.AnchoredPosition;
        // The anchored position locates the pivot, not the edge, and Y grows upwards. With pos 10,
        // size 40 and a pivot of 0.5, X becomes 30 and Y becomes -30.
        ap = axis == 0 ? ap with { X = pos + s * rect.Pivot.X } : ap with { Y = -pos - s * (1f - rect.Pivot.Y) };
        rect.AnchoredPosition = ap;
    }

    /// <summary>
    /// Queues the topmost ancestor in the unbroken chain of active controllers; repeated calls
    /// before the next run collapse into one entry.
    /// </summary>
    protected void SetDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    /// <summary>
    /// Hash from the last CheckChildren, comparable only within one process run because HashCode is
    /// seeded randomly.
    /// </summary>
    private int childSignature;

    /// <summary>Marks the layout dirty when a child was shown, hidden or resized since the last check.</summary>
    internal void CheckChildren()
    {
        // The ids are hashed in sibling order, so a reorder is noticed as well. Sizes written by
        // the group itself count too: a rebuild that changes them leads to another at the next
        // check, and this settles once the sizes repeat.
        var hash = new HashCode();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            hash.Add(c.InstanceId);
            hash.Add(c.GameObject.ActiveSelf);
            if (c is RectTransform rc)
            {
                hash.Add(rc.SizeDelta);
            }
        }

        var h = hash.ToHashCode();
        if (h != childSignature)
        {
            childSignature = h;
            SetDirty();
        }
    }

    /// <summary>
    /// Registering lets LayoutRebuilder poll CheckChildren, which catches changes such as a resized
    /// child.
    /// </summary>
    protected internal override void OnEnable()
    {
        RectTransform.ChildrenChanged += OnChildrenChanged;
        LayoutRebuilder.Register(this);
        SetDirty();
    }

    /// <summary>
    /// Undoes both the subscription and the registration, then marks the layout so that ancestors
    /// recompute without this group's sizes.
    /// </summary>
    protected internal override void OnDisable()
    {
        RectTransform.ChildrenChanged -= OnChildrenChanged;
        LayoutRebuilder.Unregister(this);
        SetDirty();
    }

    private void OnChildrenChanged(RectTransform _) => SetDirty();
}

/// <summary>Lays children out in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>
    /// Raises a child's flexible width to at least 1 so that it shares spare space. If
    /// ChildControlWidth is off, the child's slot grows but the child keeps its size and is aligned
    /// inside the slot.
    /// </summary>
    public bool ChildForceExpandWidth { get; set; } = true;

    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>The group sets the children's widths (otherwise it only places them).</summary>
    public bool ChildControlWidth { get; set; } = true;

    public bool ChildControlHeight { get; set; } = true;

    /// <summary>
    /// Reverses the order of placing along the main axis; the totals and the cross axis do not
    /// depend on it.
    /// </summary>
    public bool ReverseArrangement { get; set; }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float tMin = padding, tPref = padding, tFlex = 0f;
        // True on the cross axis: the height of a row or the width of a column. There the largest
        // child decides, while on the main axis the children add up.
        var alongOther = isVertical ^ (axis == 1);
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, control, expand, out var mn, out var pf, out var fx);
            if (alongOther)
            {
                tMin = MathF.Max(mn + padding, tMin);
                tPref = MathF.Max(pf + padding, tPref);
                tFlex = MathF.Max(fx, tFlex);
            }
            else
            {
                tMin += mn + Spacing;
                tPref += pf + Spacing;
                tFlex += fx;
            }
        }

        // The loop added a spacing per child, but n children have n - 1 gaps. Three children of 50
        // with spacing 10 and padding 20 give 20 + 180 - 10 = 190. An empty group has nothing to
        // take back and stays at its padding.
        if (!alongOther && RectChildren.Count > 0)
        {
            tMin -= Spacing;
            tPref -= Spacing;
        }

        // Keeps preferred from falling below minimum, which SetChildrenAlongAxis relies on when it
        // interpolates between them.
        tPref = MathF.Max(tMin, tPref);
        SetLayoutInputForAxis(tMin, tPref, tFlex, axis);
    }

    /// <summary>
    /// Needs the totals and child list from the calculation for the same axis, and the node's final
    /// size on it, which the parent or a fitter has set by now.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var rect = RectTransform.Rect;
        var size = axis == 0 ? rect.Width : rect.Height;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOther = isVertical ^ (axis == 1);
        var count = RectChildren.Count;
        if (alongOther)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in RectChildren)
            {
                GetChildSizes(child, axis, control, expand, out var mn, out var pf, out var fx);
                // A flexible child fills the inner extent, others stop at their preferred size:
                // with 180 inside and 50 preferred, the result is 180 or 50.
                var required = Math.Clamp(inner, mn, fx > 0f ? size : pf);
                if (required < mn)
                {
                    required = mn;
                }

                var start = GetStartOffset(axis, required);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // The child keeps its own size and is shifted within its slot: a 40 wide child
                    // in a slot of 100 moves by 30 when centred.
                    var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }

            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        var totalPref = axis == 0 ? PreferredWidth : PreferredHeight;
        var totalMin = axis == 0 ? MinWidth : MinHeight;
        var totalFlex = axis == 0 ? FlexibleWidth : FlexibleHeight;
        var flexMultiplier = 0f;
        var surplus = size - totalPref;
        if (surplus > 0f)
        {
            if (totalFlex == 0f)
            {
                // Nothing can stretch, so the whole run is shifted by the alignment. Padding is
                // taken off because the total includes it and GetStartOffset adds it again.
                pos = GetStartOffset(axis, totalPref - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            }
            else
            {
                // Space per flexible unit: a surplus of 90 over children with flexible sizes 1 and
                // 2 gives 30 per unit, hence 30 and 60 extra.
                flexMultiplier = surplus / totalFlex;
            }
        }

        // Tells how far children grow from minimum towards preferred: with totals of 100 and 200
        // and a size of 150 it is 0.5. Below the total minimum it stays 0 and children run past
        // the end. Equal totals skip the division by zero.
        var lerp = 0f;
        if (totalMin != totalPref)
        {
            lerp = Math.Clamp((size - totalMin) / (totalPref - totalMin), 0f, 1f);
        }

        for (var k = 0; k < count; k++)
        {
            var child = RectChildren[ReverseArrangement ? count - 1 - k : k];
            GetChildSizes(child, axis, control, expand, out var mn, out var pf, out var fx);
            var childSize = mn + (pf - mn) * lerp + fx * flexMultiplier;
            if (control)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }

            // Advances by the slot, not by the child's own size, so uncontrolled children keep
            // their share of the spare space.
            pos += childSize + Spacing;
        }
    }

    /// <summary>
    /// An uncontrolled child reports its current size as both minimum and preferred, so its layout
    /// elements are not consulted and it cannot shrink.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float mn, out float pf, out float fx)
    {
        if (!control)
        {
            mn = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            pf = mn;
            fx = 0f;
        }
        else
        {
            mn = LayoutUtility.GetMinSize(child, axis);
            pf = LayoutUtility.GetPreferredSize(child, axis);
            fx = LayoutUtility.GetFlexibleSize(child, axis);
        }

        if (expand)
        {
            // A child that asks for more than 1 keeps its larger share: 3 beside an expanded 1
            // takes three quarters of the surplus.
            fx = MathF.Max(fx, 1f);
        }
    }
}

/// <summary>
/// A row: widths and spacings add up, and the tallest child sets the height.
/// </summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Has to come first, since CalcAlongAxis iterates the list that the base call fills.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>
/// A column: heights and spacings add up, and the widest child sets the width.
/// </summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>
/// The numbers carry meaning: value % 2 is 1 for the right side and value / 2 is 1 for the bottom.
/// SetCellsAlongAxis decodes them this way, so they must not be renumbered.
/// </summary>
public enum GridCorner
{
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}

/// <summary>
/// The direction filled first: Horizontal completes a row before starting the next, Vertical
/// completes a column.
/// </summary>
public enum GridAxis
{
    Horizontal = 0,
    Vertical = 1,
}

public enum GridConstraint
{
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

/// <summary>Lays children out in cells of one size, row by row or column by column.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public GridCorner StartCorner { get; set; }

    public GridAxis StartAxis { get; set; }

    /// <summary>
    /// Imposed on the placed children whatever sizes their own layout elements offer.
    /// </summary>
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; }

    /// <summary>
    /// Values below 1 are treated as 1 where it is used; with the Flexible constraint it has no
    /// effect.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        var count = RectChildren.Count;
        var cc = Math.Max(1, ConstraintCount);
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            minColumns = preferredColumns = cc;
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            // Rounds up, so 7 children in 3 rows need 3 columns. The small subtraction keeps a
            // quotient a hair above a whole number from adding an empty column.
            minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)cc - 0.001f);
        }
        else
        {
            // The width is not known yet, so the grid accepts a single column but prefers a
            // roughly square shape: 10 children ask for 4 columns.
            minColumns = 1;
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
        }

        // One spacing is removed because n columns have n - 1 gaps; the flexible size of -1 offers
        // no opinion.
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        var count = RectChildren.Count;
        var cc = Math.Max(1, ConstraintCount);
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            minRows = (int)MathF.Ceiling(count / (float)cc - 0.001f);
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            minRows = cc;
        }
        else
        {
            // Uses the width already applied by the horizontal pass. Adding one spacing makes up
            // for the missing last gap: 320 with cells of 100 and spacing 10 gives 330 / 110 = 3
            // columns, and 0.001 protects such exact fits from rounding.
            var width = RectTransform.Rect.Width;
            var cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            minRows = (int)MathF.Ceiling(count / (float)cellCountX);
        }

        var h = Padding.Vertical + (CellSize.Y + Spacing.Y) * minRows - Spacing.Y;
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var count = RectChildren.Count;
        // Only sizes and anchors are set in this pass. Column positions can depend on how many
        // rows fit the height, so both coordinates wait for the vertical pass.
        if (axis == 0)
        {
            foreach (var rect in RectChildren)
            {
                rect.AnchorMin = new Vector2(0, 1);
                rect.AnchorMax = new Vector2(0, 1);
                rect.SizeDelta = CellSize;
            }

            return;
        }

        var r = RectTransform.Rect;
        var width = r.Width;
        var height = r.Height;
        int cellCountX = 1, cellCountY = 1;
        var cc = Math.Max(1, ConstraintCount);
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            cellCountX = cc;
            if (count > cellCountX)
            {
                cellCountY = count / cellCountX + (count % cellCountX > 0 ? 1 : 0);
            }
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            cellCountY = cc;
            if (count > cellCountY)
            {
                cellCountX = count / cellCountY + (count % cellCountY > 0 ? 1 : 0);
            }
        }
        else
        {
            // A step of zero or less would let any number of cells fit and would break the
            // division; the huge count is clamped to the children below.
            cellCountX = CellSize.X + Spacing.X <= 0f ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            cellCountY = CellSize.Y + Spacing.Y <= 0f ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }

        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        // The actual counts cover the cells in use, so alignment and mirroring ignore empty ones:
        // 2 children where 5 columns fit form a block 2 columns wide.
        int cellsPerMainAxis, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }

        // Left without padding, because GetStartOffset adds that itself.
        var required = new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < count; i++)
        {
            int px, py;
            if (StartAxis == GridAxis.Horizontal)
            {
                // With 3 cells per row, child 7 lands in column 1 of row 2, counting from 0.
                px = i % cellsPerMainAxis;
                py = i / cellsPerMainAxis;
            }
            else
            {
                px = i / cellsPerMainAxis;
                py = i % cellsPerMainAxis;
            }

            // Mirrors the index within the used cells: with 3 columns, 0 becomes 2, so filling
            // starts at the right.
            if (cornerX == 1)
            {
                px = actualX - 1 - px;
            }

            if (cornerY == 1)
            {
                py = actualY - 1 - py;
            }

            SetChildAlongAxis(RectChildren[i], 0, start.X + (CellSize.X + Spacing.X) * px, CellSize.X);
            // Offsets run down from the top edge, so a larger py means a lower row.
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (CellSize.Y + Spacing.Y) * py, CellSize.Y);
        }
    }
}
