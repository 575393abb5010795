/*
 * Reads and writes the layout, sorting and look of UI nodes, keeping no state of its own beyond
 * the replaceable camera source. Placement follows one path: a world position becomes a screen
 * point, then a local point of the receiving rectangle, then a centre corrected for the pivot, and
 * the anchoring and keep-inside methods build on that centre. The sorting setters first read the
 * canvas that decides a node's order and pass a change to a SortingLayerComponent on the node. The
 * stacking methods chain each child to the one placed before it, so child order and measured sizes
 * decide the outcome. The look methods walk the subtree and recolour its images, in some cases its
 * texts too.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// Static helpers on UI rectangles: render layer and order of a UI node, points and centres across
/// rectangles and cameras, anchors and sizes, stacking of children, the grey and alpha look of a node and
/// clipping of particle effects to a scroll mask. The setters ignore a missing rect; the point arithmetic
/// expects live rects.
/// </summary>
public static class RectTransformHelper
{
    /// <summary>
    /// SetAnchor reads these as anchor presets, GetRectOffset as edges of a rectangle; there
    /// Stretch counts like Center, with no horizontal offset.
    /// </summary>
    public enum HorizontalAnchorType
    {
        Left = 0,
        Center = 1,
        Right = 2,
        Stretch = 3,
    }

    /// <summary>
    /// Vertical counterpart, with y growing upwards: Top is anchor 1 and Bottom is anchor 0. As an
    /// edge, Stretch counts like Middle.
    /// </summary>
    public enum VerticalAnchorType
    {
        Top = 0,
        Middle = 1,
        Bottom = 2,
        Stretch = 3,
    }

    /// <summary>The camera of the 2D UI (the UI model's); none maps screen points for screen-space canvases.</summary>
    public static Func<Camera?> UI2DCameraSource { get; set; } = static () => UIModel.Instance?.UI2DCamera;

    /// <summary>
    /// Asks the source on each use, so a newly assigned source or a changed UI model takes effect
    /// at the next call.
    /// </summary>
    private static Camera? UI2DCamera => UI2DCameraSource();

    /// <summary>
    /// Rejects a destroyed engine object as well as null. The compiler learns nothing from the
    /// result, hence the "rect!" after each check.
    /// </summary>
    private static bool IsLive(RectTransform? rect) => rect != null && rect.IsAlive;

    // ---- render order ----

    private static Canvas? SortingCanvasOf(RectTransform rect)
    {
        // Inactive parents are searched too, so the layer and order of a hidden panel can still be
        // read.
        var canvas = rect.GameObject.GetComponentInParent<Canvas>(includeInactive: true);
        if (canvas == null)
        {
            LogManager.LogError("Is not a ui because don't has a parent with canvas ", rect.Name);
            return null;
        }

        // A nested canvas that does not override sorting is drawn with its root's layer and order,
        // so its own values would mislead; the root answers for it.
        if (!canvas.IsRootCanvas && !canvas.OverrideSorting)
        {
            var root = canvas.RootCanvas;
            if (root == null || !root.IsAlive)
            {
                LogManager.LogError("Invalid root canvas");
                return null;
            }

            return root;
        }

        return canvas;
    }

    /// <summary>
    /// Default can mean three things: the node is on that layer, no usable canvas was found
    /// (logged), or the layer name matches no enum member (not logged).
    /// </summary>
    public static SortingLayerType GetSortingLayerType(RectTransform rect)
    {
        var canvas = SortingCanvasOf(rect);
        return canvas == null ? SortingLayerType.Default : ParseLayer(canvas.SortingLayerName);
    }

    /// <summary>
    /// Zero is also the answer when no usable canvas was found, so it does not prove that a canvas
    /// with order 0 exists.
    /// </summary>
    public static int GetOrderInLayer(RectTransform rect) => SortingCanvasOf(rect)?.SortingOrder ?? 0;

    /// <summary>The layer member of a layer name; <see cref="SortingLayerType.Default"/> for any other name, without an error.</summary>
    internal static SortingLayerType ParseLayer(string? name) =>
        !string.IsNullOrEmpty(name) && Enum.TryParse<SortingLayerType>(name, out var type) && Enum.IsDefined(type) && type.ToString() == name
            ? type
            : SortingLayerType.Default;

    /// <summary>
    /// Compares with the layer in effect first, so a node already drawn on that layer gets no
    /// sorting component.
    /// </summary>
    public static void SetSortingLayerType(RectTransform? rect, SortingLayerType type)
    {
        if (!IsLive(rect) || GetSortingLayerType(rect!) == type)
        {
            return;
        }

        // The first 0 stands where SetOrderInLayer passes its order, so changing the layer also
        // asks for order 0. Set the layer first and the order afterwards.
        SceneObjectHelper.TouchComponent<SortingLayerComponent>(rect!.GameObject)?.SetSortingLayer(true, type, 0, 0, false);
    }

    /// <summary>
    /// Changes the order and passes the layer in effect along unchanged; nothing is done when the
    /// order already matches.
    /// </summary>
    public static void SetOrderInLayer(RectTransform? rect, int order)
    {
        if (!IsLive(rect) || GetOrderInLayer(rect!) == order)
        {
            return;
        }

        SceneObjectHelper.TouchComponent<SortingLayerComponent>(rect!.GameObject)?.SetSortingLayer(true, GetSortingLayerType(rect!), order, 0, false);
    }

    /// <summary>
    /// Asks for order 2 on the current layer, without the "already equal" test of SetOrderInLayer.
    /// </summary>
    public static void TopOfModelOnUI(RectTransform? rect)
    {
        if (!IsLive(rect))
        {
            return;
        }

        SceneObjectHelper.TouchComponent<SortingLayerComponent>(rect!.GameObject)?.SetSortingLayer(true, GetSortingLayerType(rect!), 2, 0, false);
    }

    /// <summary>Moves the rect under the root canvas of that layer, keeping its world pose.</summary>
    public static void ChangeCanvas(RectTransform? rect, SortingLayerType type)
    {
        if (!IsLive(rect))
        {
            return;
        }

        var canvas = UIModel.Instance?.GetCanvas(type);
        if (canvas == null)
        {
            LogManager.LogError("找不到Canvas", type);
            return;
        }

        TransformHelper.SetParentSilent(rect, canvas.Transform);
    }

    // ---- points and centres ----

    /// <summary>The rect's centre in its parent's anchor frame.</summary>
    public static Vector2 GetCentrePoint(RectTransform rect) => rect.AnchoredPosition + Size(rect) * (new Vector2(0.5f) - rect.Pivot);

    /// <summary>
    /// Two steps: the given camera projects the world position to the screen, then the 2D UI camera
    /// maps that screen point into the parent. Without a camera, the world x and y are taken as
    /// screen coordinates already.
    /// </summary>
    public static Vector2 GetPointInRectangle(RectTransform parent, Vector3 worldPosition, Camera? camera)
    {
        var screen = camera != null ? camera.WorldToScreenPoint(worldPosition) : new Vector2(worldPosition.X, worldPosition.Y);
        parent.ScreenPointToLocalPoint(screen, UI2DCamera, out var local);
        return local;
    }

    /// <summary>
    /// The mapped point is the child's pivot; GetCentrePoint minus AnchoredPosition leaves just the
    /// shift from pivot to centre. For a 100 × 40 child with pivot (0, 0) that adds (50, 20). The
    /// shift is in the child's own units, so child and parent should share scale and rotation.
    /// </summary>
    public static Vector2 GetCentrePointInRectangle(RectTransform parent, RectTransform child, Camera? childCamera) =>
        GetPointInRectangle(parent, child.Position, childCamera) + GetCentrePoint(child) - child.AnchoredPosition;

    /// <summary>
    /// With isInside, keeps a box of the given size, centred on the result, within the rectangle;
    /// edgeDistance holds the left, bottom, right and top margins in X, Y, Z and W. Width 200, box
    /// 50 and margins of 10 give x from 25 - 100 + 10 = -65 to 65. The limits lie around 0, so the
    /// rectangle's local origin should be its centre.
    /// </summary>
    public static Vector2 ScreenPointToLocalPointInRectangle(Vector2 position, RectTransform rect, Vector2 offset, bool isInside, Vector2 size, Vector4 edgeDistance)
    {
        rect.ScreenPointToLocalPoint(position, UI2DCamera, out var local);
        local += offset;
        if (isInside)
        {
            var s = Size(rect);
            local.X = Clamp(local.X, size.X / 2 - s.X / 2 + edgeDistance.X, s.X / 2 - size.X / 2 - edgeDistance.Z);
            local.Y = Clamp(local.Y, size.Y / 2 - s.Y / 2 + edgeDistance.Y, s.Y / 2 - size.Y / 2 - edgeDistance.W);
        }

        return local;
    }

    /// <summary>
    /// Accepts low above high, which Math.Clamp would answer with an exception. That happens when
    /// the box plus its margins is larger than the rectangle: with low 10 and high -10, 0 becomes
    /// 10 and 20 becomes -10.
    /// </summary>
    private static float Clamp(float v, float low, float high) => v < low ? low : v > high ? high : v;

    /// <summary>
    /// With isAll the whole source must fit, otherwise its centre is enough. A source 20 wide in a
    /// target 100 wide passes for centres from -40 up to, but not including, 40. The right limit is
    /// exclusive, so a source exactly as wide as the target does not pass.
    /// </summary>
    public static bool IsInRectangle(RectTransform source, RectTransform target, bool isAll)
    {
        var c = GetCentrePointInRectangle(target, source, UI2DCamera);
        var t = Size(target);
        var s = Size(source);
        return isAll
            ? s.X / 2 - t.X / 2 <= c.X && c.X < t.X / 2 - s.X / 2 && s.Y / 2 - t.Y / 2 <= c.Y && c.Y <= t.Y / 2 - s.Y / 2
            : InsideHalfOpen(c, t);
    }

    /// <summary>
    /// Tests a screen point instead of a rectangle. The bounds are measured around 0, so the rect's
    /// local origin should be its centre.
    /// </summary>
    public static bool IsInRectangle(RectTransform rect, Vector2 screenPoint)
    {
        rect.ScreenPointToLocalPoint(screenPoint, UI2DCamera, out var local);
        return InsideHalfOpen(local, Size(rect));
    }

    // Left and bottom borders inside, right border outside, top border inside.
    private static bool InsideHalfOpen(Vector2 p, Vector2 size) =>
        -size.X / 2 <= p.X && p.X < size.X / 2 && -size.Y / 2 <= p.Y && p.Y <= size.Y / 2;

    /// <summary>
    /// Takes over the parent's measured size, then subtracts the child's pivot position as seen in
    /// the parent, which brings that pivot to the parent's local origin. A child found at (30, -10)
    /// is moved by (-30, 10).
    /// </summary>
    public static void FormatToFull(RectTransform child, RectTransform parent)
    {
        child.SizeDelta = Size(parent);
        child.AnchoredPosition -= GetPointInRectangle(parent, child.Position, UI2DCamera);
    }

    /// <summary>Keeps the rect over a followed transform (raised by the model head height), hidden while it is off screen.</summary>
    public static void Follow(RectTransform? rect, RectTransform? parentRect, Camera? camera, Transform? followed, Vector2 ignoreOffset)
    {
        // Without a camera nothing can be decided, so the node keeps its present visibility; a
        // lost target or parent, handled next, hides it instead.
        if (!IsLive(rect) || camera == null)
        {
            return;
        }

        if (followed == null || !followed.IsAlive || !IsLive(parentRect))
        {
            SceneObjectHelper.SetActiveSilent(rect!.GameObject, false);
            return;
        }

        // The lift is in world units and grows with the screen scale: offset 2 at scale 1.5 raises
        // the point by 3. Missing configuration gives no lift, a missing screen device gives scale
        // 1.
        var headHeight = DataManager.Current?.ConfigManager.ClientGameConfig.ModelHeadHeightOffset ?? 0f;
        var screenScale = EngineSDKManager.Existing?.ScreenDevice?.ScreenScale ?? 1f;
        var point = followed.Position + new Vector3(0, headHeight * screenScale, 0);
        if (!PositionHelper.WorldToUIPosition(camera, point, parentRect, out var p))
        {
            SceneObjectHelper.SetActiveSilent(rect!.GameObject, false);
            return;
        }

        SceneObjectHelper.SetActiveSilent(rect!.GameObject, true);
        var current = rect.AnchoredPosition;
        // A dead zone against jitter: small movements are ignored, but once either axis exceeds
        // its limit both are updated. With limits (2, 2), going from (100, 50) to (101, 51)
        // changes nothing, while (101, 53) moves the node to exactly that point.
        if (MathF.Abs(p.X - current.X) > ignoreOffset.X || MathF.Abs(p.Y - current.Y) > ignoreOffset.Y)
        {
            rect.AnchoredPosition = p;
        }
    }

    // ---- layout ----

    public static RectTransform? Clone(RectTransform? rect)
    {
        if (!IsLive(rect))
        {
            return null;
        }

        // The copy is a bare node with the same name and layout values. Children, other
        // components, rotation and scale are not carried over, and no parent is assigned, so the
        // caller has to attach it.
        var copy = new GameObject(rect!.Name, typeof(RectTransform)).Transform as RectTransform;
        if (copy == null)
        {
            return null;
        }

        copy.LocalPosition = rect.LocalPosition;
        copy.AnchorMax = rect.AnchorMax;
        copy.AnchorMin = rect.AnchorMin;
        copy.OffsetMax = rect.OffsetMax;
        copy.OffsetMin = rect.OffsetMin;
        copy.Pivot = rect.Pivot;
        copy.SizeDelta = rect.SizeDelta;
        copy.AnchorMax = rect.AnchorMax;
        return copy;
    }

    public static void FullScreenAsParent(RectTransform? rect)
    {
        if (!IsLive(rect))
        {
            return;
        }

        // The anchors are written after the two edge calls, so whatever anchors those leave, the
        // rect ends up spanning its parent from (0, 0) to (1, 1).
        rect!.SetInsetAndSizeFromParentEdge(0, 0, 0);
        rect.SetInsetAndSizeFromParentEdge(2, 0, 0);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
    }

    /// <summary>
    /// Both paddings are added to the height: 100 with 10 and 5 gives 115. The rect is not checked
    /// here, so it must exist.
    /// </summary>
    public static void SetHight(RectTransform rect, float hight, float topPadding, float bottomPadding) =>
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, hight + topPadding + bottomPadding);

    /// <summary>
    /// Writes the width plus its surplus and keeps the height; like SetHight, it needs an existing
    /// rect.
    /// </summary>
    public static void SetRectTransformWight(RectTransform rect, float wight, float overWight) =>
        rect.SizeDelta = new Vector2(wight + overWight, rect.SizeDelta.Y);

    /// <summary>
    /// Sets the bar length in proportion: pre 30 of max 120 with maxLength 200 gives 50. The ratio
    /// is not limited, so pre above max overshoots maxLength, and max must not be 0, since the
    /// float division would put infinity or NaN into the size.
    /// </summary>
    public static void SetProgress(RectTransform? rect, float pre, float max, float maxLength, bool isHorizontal)
    {
        if (!IsLive(rect))
        {
            return;
        }

        var length = maxLength / max * pre;
        rect!.SizeDelta = isHorizontal ? new Vector2(length, rect.SizeDelta.Y) : new Vector2(rect.SizeDelta.X, length);
    }

    /// <summary>
    /// Sets anchors and pivot together for each axis: Left with Top gives both anchors and the
    /// pivot (0, 1). Position and size are not written here, so set them afterwards where they
    /// matter.
    /// </summary>
    public static void SetAnchor(RectTransform? rect, HorizontalAnchorType horizontal, VerticalAnchorType vertical)
    {
        if (!IsLive(rect))
        {
            return;
        }

        // Starts from the present values, so an axis given an undefined enum value yields null
        // below and stays as it was.
        var min = rect!.AnchorMin;
        var max = rect.AnchorMax;
        var pivot = rect.Pivot;
        (float Min, float Max, float Pivot)? h = horizontal switch
        {
            HorizontalAnchorType.Left => (0, 0, 0),
            HorizontalAnchorType.Center => (0.5f, 0.5f, 0.5f),
            HorizontalAnchorType.Right => (1, 1, 1),
            HorizontalAnchorType.Stretch => (0, 1, 0.5f),
            _ => null,
        };
        (float Min, float Max, float Pivot)? v = vertical switch
        {
            VerticalAnchorType.Top => (1, 1, 1),
            VerticalAnchorType.Middle => (0.5f, 0.5f, 0.5f),
            VerticalAnchorType.Bottom => (0, 0, 0),
            VerticalAnchorType.Stretch => (0, 1, 0.5f),
            _ => null,
        };
        if (h is { } hx)
        {
            min.X = hx.Min;
            max.X = hx.Max;
            pivot.X = hx.Pivot;
        }

        if (v is { } vy)
        {
            min.Y = vy.Min;
            max.Y = vy.Max;
            pivot.Y = vy.Pivot;
        }

        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.Pivot = pivot;
    }

    /// <summary>The offset from an edge point to the rect's centre.</summary>
    public static Vector2 GetRectOffset(RectTransform rect, HorizontalAnchorType horizontal, VerticalAnchorType vertical)
    {
        // The offset points from the edge into the rectangle: for 100 × 40, Left and Top give (50,
        // -20). Subtracting it from a centre therefore gives the edge point, as AnchorTo does.
        var s = Size(rect);
        var x = horizontal switch
        {
            HorizontalAnchorType.Left => s.X / 2,
            HorizontalAnchorType.Right => -s.X / 2,
            _ => 0,
        };
        var y = vertical switch
        {
            VerticalAnchorType.Top => -s.Y / 2,
            VerticalAnchorType.Bottom => s.Y / 2,
            _ => 0,
        };
        return new Vector2(x, y);
    }

    /// <summary>
    /// Lays the chosen edge point of the source on the chosen edge point of the target, even when
    /// the two have different parents.
    /// </summary>
    public static void AnchorTo(RectTransform? source, HorizontalAnchorType sourceH, VerticalAnchorType sourceV,
        RectTransform? target, HorizontalAnchorType targetH, VerticalAnchorType targetV, Canvas? canvas)
    {
        if (!IsLive(source) || !IsLive(target) || source!.Parent is not RectTransform parent)
        {
            return;
        }

        // From the target's centre back to its edge point, then on to the source's centre. Target
        // centred at 0 and 100 wide, source 40 wide, source Left on target Right: 0 + 50 + 20 =
        // 70, so the source spans 50 to 90. The result is a centre in the parent's local frame,
        // which suits a source with centred pivot and anchors.
        var p = GetCentrePointInRectangle(parent, target!, canvas?.WorldCamera);
        source.AnchoredPosition = p - GetRectOffset(target!, targetH, targetV) + GetRectOffset(source, sourceH, sourceV);
    }

    /// <summary>
    /// Shifts the source by the smallest amount that brings it back into the canvas; one already
    /// inside gets a zero correction. The correction is measured in canvas units, so the source's
    /// parent should have the same scale.
    /// </summary>
    public static void MoveInsideToArea(RectTransform? source, Canvas? canvas)
    {
        if (!IsLive(source) || canvas == null || !canvas.IsAlive)
        {
            return;
        }

        var area = canvas.RectTransform;
        var c = GetCentrePointInRectangle(area, source!, canvas.WorldCamera);
        var big = Size(area);
        var small = Size(source!);
        source!.AnchoredPosition += new Vector2(Inside(c.X, small.X, big.X), Inside(c.Y, small.Y, big.Y));
    }

    /// <summary>
    /// Correction on one axis, for an area centred on 0. With area 200 and size 40, centre -90
    /// gives 20 + 90 - 100 = 10, and centre 90 gives -10. The low side is tested first, so an
    /// oversized source is aligned to the left or bottom edge and overhangs at the other end.
    /// </summary>
    private static float Inside(float c, float small, float big)
    {
        if (c - small / 2 < -big / 2)
        {
            return small / 2 - c - big / 2;
        }

        return c + small / 2 > big / 2 ? -(c + small / 2 - big / 2) : 0;
    }

    public static void AutoAlignInsideOfCanvas(RectTransform? source, RectTransform? target, Canvas? canvas)
    {
        if (!IsLive(source) || !IsLive(target) || canvas == null || !canvas.IsAlive)
        {
            return;
        }

        // The half of the canvas holding the target decides the side with more room: a target left
        // of the centre gets the source at its right, one in the lower half gets it above. Exactly
        // at the centre, the source goes to the left and above.
        var c = GetCentrePointInRectangle(canvas.RectTransform, target!, canvas.WorldCamera);
        var (sourceH, targetH) = c.X < 0
            ? (HorizontalAnchorType.Left, HorizontalAnchorType.Right)
            : (HorizontalAnchorType.Right, HorizontalAnchorType.Left);
        var (sourceV, targetV) = c.Y <= 0
            ? (VerticalAnchorType.Bottom, VerticalAnchorType.Top)
            : (VerticalAnchorType.Top, VerticalAnchorType.Bottom);
        AnchorTo(source, sourceH, sourceV, target, targetH, targetV, canvas);
        // Must come after AnchorTo, because it measures the newly set position; a source too large
        // for the chosen side is pushed back and may then cover the target.
        MoveInsideToArea(source, canvas);
    }

    /// <summary>
    /// Height used for stacking: a scroll area counts with its full content, not its visible
    /// window, and a text with its preferred height. A preferred height of 0 falls back to the
    /// rectangle.
    /// </summary>
    private static float HeightOf(RectTransform child)
    {
        if (child.GameObject.GetComponent<ScrollRect>() is { Content: { } content })
        {
            return Size(content).Y;
        }

        if (child.GameObject.GetComponent<Text>() is { } text && text.PreferredHeight != 0)
        {
            return text.PreferredHeight;
        }

        return Size(child).Y;
    }

    /// <summary>
    /// The same order of choice as HeightOf, for the width.
    /// </summary>
    private static float WidthOf(RectTransform child)
    {
        if (child.GameObject.GetComponent<ScrollRect>() is { Content: { } content })
        {
            return Size(content).X;
        }

        if (child.GameObject.GetComponent<Text>() is { } text && text.PreferredWidth != 0)
        {
            return text.PreferredWidth;
        }

        return Size(child).X;
    }

    /// <summary>
    /// Stacks children in sibling order and resizes the parent to fit. Heights 30 and 50, gap 5 and
    /// paddings of 10, from the top: y is -10, then -10 - (30 + 5) = -45, and the parent becomes
    /// 105 high. Each step is the previous child's height, which suits pivots on the edge where
    /// stacking starts.
    /// </summary>
    public static void SortChildrenPositionVertically(RectTransform parent, bool fromTopToBottom, float verticalExtraDistance,
        float horizontalAbsDistance, float topPadding, float bottomPadding, bool isCheckActive)
    {
        var s = fromTopToBottom ? -1f : 1f;
        var total = topPadding + bottomPadding;
        RectTransform? previous = null;
        var previousHeight = 0f;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            // With isCheckActive off, inactive children keep their place in the stack and count
            // towards the parent's height.
            if (parent.GetChild(i) is not RectTransform child || !child.IsAlive || (isCheckActive && !child.GameObject.ActiveSelf))
            {
                continue;
            }

            var h = HeightOf(child);
            if (previous == null)
            {
                child.AnchoredPosition = new Vector2(horizontalAbsDistance, s * topPadding);
                total += h;
            }
            else
            {
                var p = previous.AnchoredPosition;
                // The horizontal distance is added to the previous child's x, so it builds up:
                // with 4, the children stand at 4, 8 and 12.
                child.AnchoredPosition = new Vector2(p.X + horizontalAbsDistance, p.Y + s * (previousHeight + verticalExtraDistance));
                total += h + verticalExtraDistance;
            }

            previous = child;
            previousHeight = h;
        }

        parent.SizeDelta = new Vector2(parent.SizeDelta.X, total);
    }

    /// <summary>
    /// Stacks a given list from its last entry to its first, skipping missing and inactive ones; no
    /// parent is resized.
    /// </summary>
    public static void SortChildrenListPositionVertically(bool fromTopToBottom, IList<RectTransform?> childlist, float verticalExtraDistance,
        float horizontalAbsDistance, float topPadding, float bottomPadding)
    {
        var s = fromTopToBottom ? -1f : 1f;
        RectTransform? previous = null;
        var previousHeight = 0f;
        for (var i = childlist.Count - 1; i >= 0; i--)
        {
            var child = childlist[i];
            if (child == null || !child.IsAlive || !child.GameObject.ActiveSelf)
            {
                continue;
            }

            var h = HeightOf(child);
            if (previous == null)
            {
                // The first child placed is shifted from where it stands, not set to a fixed spot,
                // so calling again moves the whole stack on by the same amount.
                child.AnchoredPosition += new Vector2(horizontalAbsDistance, s * topPadding);
            }
            else
            {
                var p = previous.AnchoredPosition;
                child.AnchoredPosition = new Vector2(p.X + horizontalAbsDistance, p.Y + s * previousHeight);
            }

            previous = child;
            previousHeight = h;
        }
    }

    /// <summary>
    /// Chains active children by the previous width plus the gap, starting at zero;
    /// verticalAbsDistance builds up from child to child.
    /// </summary>
    public static void SortChildrenPositionHorizontally(RectTransform parent, bool fromLeftToRight, float horizontalExtraDistance, float verticalAbsDistance)
    {
        var s = fromLeftToRight ? -1f : 1f;
        RectTransform? previous = null;
        var previousWidth = 0f;
        var sum = 0f;
        var count = 0;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i) is not RectTransform child || !child.IsAlive || !child.GameObject.ActiveSelf)
            {
                continue;
            }

            var w = WidthOf(child);
            if (previous == null)
            {
                child.AnchoredPosition = Vector2.Zero;
            }
            else
            {
                var p = previous.AnchoredPosition;
                child.AnchoredPosition = new Vector2(p.X + s * (previousWidth + horizontalExtraDistance), p.Y + verticalAbsDistance);
            }

            previous = child;
            previousWidth = w;
            sum += w;
            count++;
        }

        // There is one gap fewer than there are children: widths 30 and 50 with gap 5 give 85.
        parent.SizeDelta = new Vector2(sum + horizontalExtraDistance * (count - 1), parent.SizeDelta.Y);
    }

    // ---- look ----

    private static IEnumerable<GameObject> Nodes(RectTransform rect)
    {
        // The subtree is collected at the call, before the caller's loop starts, so the loop runs
        // over a fixed list of nodes.
        var list = new List<Transform>();
        rect.CollectSubtree(list);
        return list.Select(t => t.GameObject);
    }

    /// <summary>Greys every image under the rect (its own node and inactive nodes included); a node's text only when it has no image.</summary>
    public static void MakeGrey(RectTransform? rect, bool isGrey)
    {
        if (!IsLive(rect))
        {
            return;
        }

        foreach (var node in Nodes(rect!))
        {
            if (node.GetComponent<Image>() is { } image)
            {
                ImageHelper.MakeGrey(image, isGrey);
            }
            else if (node.GetComponent<Text>() is { } text)
            {
                TextUtils.MakeGrey(text, isGrey);
            }
        }
    }

    /// <summary>
    /// Same walk and same precedence as MakeGrey: on a node with both, the image is changed and the
    /// text is left alone.
    /// </summary>
    public static void MakeAlpha(RectTransform? rect, bool isAlpha, float alpha)
    {
        if (!IsLive(rect))
        {
            return;
        }

        foreach (var node in Nodes(rect!))
        {
            if (node.GetComponent<Image>() is { } image)
            {
                ImageHelper.MakeAlpha(image, isAlpha, alpha);
            }
            else if (node.GetComponent<Text>() is { } text)
            {
                TextUtils.MakeAlpha(text, isAlpha, alpha);
            }
        }
    }

    /// <summary>
    /// Reaches images on inactive nodes too, but no texts; the shade itself is worked out by
    /// ImageHelper.
    /// </summary>
    public static void HalfBlack(RectTransform? rect, bool isBlack, float power)
    {
        if (!IsLive(rect))
        {
            return;
        }

        foreach (var image in rect!.GameObject.GetComponentsInChildren<Image>(includeInactive: true))
        {
            ImageHelper.HalfBlack(image, isBlack, power);
        }
    }

    /// <summary>
    /// Overwrites the whole colour, so an earlier tint is lost: switching back gives opaque white,
    /// not the previous colour.
    /// </summary>
    public static void MakeColorTranslucent(RectTransform rect, bool isChange)
    {
        foreach (var image in rect.GameObject.GetComponentsInChildren<Image>(includeInactive: true))
        {
            image.Color = isChange ? new Vector4(1, 1, 1, 0.5f) : Vector4.One;
        }
    }

    /// <summary>
    /// Each tween starts from opaque white whatever the image's present colour, so a tinted image
    /// jumps to white first. It ends at mid grey with isYaHei, otherwise at white.
    /// </summary>
    public static void MakeColor(RectTransform rect, float time, bool isYaHei)
    {
        var target = isYaHei ? new Vector4(0.5f, 0.5f, 0.5f, 1) : Vector4.One;
        foreach (var image in rect.GameObject.GetComponentsInChildren<Image>(includeInactive: true))
        {
            TweenBase.DoColor(image, Vector4.One, target, time);
        }
    }

    /// <summary>Clips the particle effects under a scroll element to the world rectangle of the enclosing mask.</summary>
    public static void SetElementMask(GameObject? item, bool iscut)
    {
        // False means "leave alone": it does not take off a clipping set earlier.
        if (!iscut || item == null || !item.IsAlive)
        {
            return;
        }

        var canvas = item.GetComponentInParent<Canvas>();
        if (canvas == null)
        {
            LogManager.LogError("Is not a ui because don't has a parent with canvas ", item.Name);
            return;
        }

        var mask = item.GetComponentInParent<RectMask2D>();
        if (mask == null)
        {
            LogManager.LogError("Is not a ui because don't has a parent with mask ", item.Name);
            return;
        }

        if (mask.Transform is not RectTransform maskRect)
        {
            return;
        }

        var camera = canvas.GameObject.GetComponent<Camera>();
        // The converted point is thrown away; what counts is whether the mask's position can be
        // mapped onto the canvas at all.
        if (!canvas.RectTransform.ScreenPointToLocalPoint(new Vector2(maskRect.Position.X, maskRect.Position.Y), camera, out _))
        {
            return;
        }

        // Two opposite corners, 0 and 2, serve as minimum and maximum, which describes the mask
        // fully just while it is not rotated.
        var corners = new Vector3[4];
        maskRect.GetWorldCorners(corners);
        foreach (var component in item.GetComponentsInChildren<Component>())
        {
            // Picks out particle renderers that have a material; images, texts and other
            // components pass through untouched.
            if (component is not ISortingRenderer { IsParticle: true, Material: { } material })
            {
                continue;
            }

            if (component.GameObject.GetComponent<RuleOutHelper>() != null)
            {
                continue;
            }

            // The limits are a snapshot in world space. After the mask moves or changes size, the
            // material keeps the old ones until this method runs again.
            material.EnableKeyword("CUT_BOOL");
            material.SetFloat("_MinX", corners[0].X);
            material.SetFloat("_MinY", corners[0].Y);
            material.SetFloat("_MaxX", corners[2].X);
            material.SetFloat("_MaxY", corners[2].Y);
        }
    }

    /// <summary>
    /// Measures the resulting rectangle rather than SizeDelta, the value the layout methods write.
    /// </summary>
    private static Vector2 Size(RectTransform rect) => new(rect.Rect.Width, rect.Rect.Height);
}

/// <summary>Marker: a particle effect on this object is left out of the scroll-mask clipping.</summary>
public sealed class RuleOutHelper : Component
{
}
