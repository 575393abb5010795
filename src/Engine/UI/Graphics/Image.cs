/*
 * Builds the mesh of a sprite element, and gives layout its preferred size and the pointer raycast
 * an optional per-pixel alpha test. Property setters store a value and mark the element dirty; the
 * base class later calls OnPopulateMesh, which picks one of the Generate methods by image type.
 * Those methods map the sprite's texture coordinates from OuterUV onto the node's rectangle,
 * narrowed by DrawingRect where the aspect is kept. Radial fills go on through RadialSetup,
 * RadialFill and RayToRect, which build a triangle fan. Drawing, layout and hit test all read the
 * sprite through OverrideSprite, so they agree on which one is shown.
 */
using System.Numerics;
using Tarnwick.Engine.Graphics;

namespace Tarnwick.Engine.UI;

/// <summary>
/// Selects the mesh builder in Image.OnPopulateMesh and, in the layout properties, whether the
/// sprite's full size or only its borders are asked for.
/// </summary>
public enum ImageType
{
    Simple = 0,
    Sliced = 1,
    Tiled = 2,
    Filled = 3,
}

/// <summary>
/// Decides how FillOrigin is read as well as the shape of the fill: the first two crop one quad,
/// the radial ones sweep an angle around a corner, an edge middle or the centre.
/// </summary>
public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial90 = 2,
    Radial180 = 3,
    Radial360 = 4,
}

/// <summary>
/// Shows a sprite: stretched (simple), nine-sliced by the sprite's borders, tiled, or filled part
/// way (horizontally, vertically or radially) by <see cref="FillAmount"/>. Without a sprite it is a
/// plain rectangle of its colour. With <see cref="AlphaHitTestMinimumThreshold"/> above 0 it takes
/// pointer hits only where the sprite is at least that opaque.
/// </summary>
public class Image : Graphic, ILayoutElement, ICanvasRaycastFilter
{
    /// <summary>UI units per sprite pixel at 100 pixels per unit.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    private Sprite? sprite;
    private Sprite? overrideSprite;
    private ImageType type;
    private bool preserveAspect;
    private bool fillCenter = true;
    private FillMethod fillMethod = FillMethod.Radial360;
    private float fillAmount = 1f;
    private bool fillClockwise = true;
    /// <summary>
    /// Kept as given, without a range check. Straight fills treat 1 as the far end and any other
    /// value as the near end; radial fills wrap it into 0..3, so 5 acts as 1 and -1 as 3.
    /// </summary>
    private int fillOrigin;
    private float pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (sprite != value)
            {
                sprite = value;
                // Layout is marked along with the mesh because the preferred size comes from the
                // sprite.
                SetAllDirty();
            }
        }
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite
    {
        // Falls back to the plain sprite, so a non-null result does not prove that an override is
        // set. Assigning null ends the override.
        get => overrideSprite ?? sprite;
        set
        {
            overrideSprite = value;
            SetAllDirty();
        }
    }

    public ImageType Type
    {
        get => type;
        set
        {
            type = value;
            SetVerticesDirty();
        }
    }

    public bool PreserveAspect
    {
        get => preserveAspect;
        set
        {
            preserveAspect = value;
            SetVerticesDirty();
        }
    }

    public bool FillCenter
    {
        get => fillCenter;
        set
        {
            fillCenter = value;
            SetVerticesDirty();
        }
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set
        {
            fillMethod = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Part shown of a filled image, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            // NaN has to be replaced first: Math.Clamp passes it through, and as NaN differs from
            // every number, the test below would then mark the mesh dirty on each assignment.
            // Values out of range collapse to the ends, so setting 1.2 and then 1.5 rebuilds at
            // most once.
            var v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v != fillAmount)
            {
                fillAmount = v;
                SetVerticesDirty();
            }
        }
    }

    public bool FillClockwise
    {
        get => fillClockwise;
        set
        {
            fillClockwise = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Where the fill starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 90 the corner (0 bottom left, then clockwise); radial 180 and 360 the edge (0 bottom, 1 left/right..., as the fill method defines).</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set
        {
            fillOrigin = value;
            SetVerticesDirty();
        }
    }

    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        set
        {
            // This is a divisor in the sliced and tiled builders, so it is held above zero. A
            // value of 2 halves the drawn borders and tiles.
            pixelsPerUnitMultiplier = MathF.Max(0.01f, value);
            SetVerticesDirty();
        }
    }

    /// <summary>Pointer hits need at least this sprite alpha (0: the whole rectangle counts).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    /// <summary>
    /// Must come from the same sprite as the coordinates written by the mesh builders. With no
    /// sprite the invalid handle goes with the untextured rectangle of the base class.
    /// </summary>
    public override TextureHandle MainTexture => OverrideSprite?.Texture.Handle ?? TextureHandle.Invalid;

    public override Vector2 MainTextureSize => OverrideSprite?.Texture.Size ?? Vector2.Zero;

    public override Texture? MainTextureAsset => OverrideSprite?.Texture;

    /// <summary>UI units per sprite pixel.</summary>
    public float PixelsPerUnit => OverrideSprite is { } s ? ReferencePixelsPerUnit / s.PixelsPerUnit : 1f;

    public bool HasBorder => OverrideSprite is { } s && s.Border != Vector4.Zero;

    /// <summary>Makes the rectangle the sprite's size in UI units.</summary>
    public void SetNativeSize()
    {
        var s = OverrideSprite;
        if (s == null)
        {
            return;
        }

        // A sprite 200 pixels wide at 50 pixels per unit gets 100 / 50 = 2 units per pixel, so 400
        // units.
        var size = s.Size * PixelsPerUnit;
        var rt = RectTransform;
        // The anchors are brought together first so that SizeDelta is the size itself and not an
        // addition to the span between them.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
        SetAllDirty();
    }

    /// <summary>
    /// Graphic.GetMesh calls this on a cleared mesh, and only when the vertices are dirty or the
    /// rectangle changed, so a property that affects the mesh has to call SetVerticesDirty. An
    /// exception thrown here is logged there and leaves the mesh empty.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = OverrideSprite;
        if (s == null)
        {
            base.OnPopulateMesh(vh);
            return;
        }

        switch (type)
        {
            // A sliced image whose sprite has no borders falls to the default case and is drawn as
            // a simple one, where PreserveAspect applies.
            case ImageType.Sliced when HasBorder:
                GenerateSliced(vh, s);
                break;
            case ImageType.Tiled:
                GenerateTiled(vh, s);
                break;
            case ImageType.Filled:
                GenerateFilled(vh, s);
                break;
            default:
                GenerateSimple(vh, s);
                break;
        }
    }

    /// <summary>The sprite's texture coordinates: (u min, v min, u max, v max), v up.</summary>
    public static Vector4 OuterUV(Sprite s)
    {
        // The lower limit of 1 avoids a division by zero. Sprite rectangles count rows from the
        // top while v grows upwards, hence the flip: in a texture 200 high, a sprite at Y 20 with
        // height 40 gets v from 1 - 60/200 = 0.7 to 1 - 20/200 = 0.9.
        var tw = MathF.Max(1f, s.Texture.Width);
        var th = MathF.Max(1f, s.Texture.Height);
        var r = s.Rect;
        return new Vector4(r.X / tw, 1f - (r.Y + r.Height) / th, (r.X + r.Width) / tw, 1f - r.Y / th);
    }

    /// <summary>
    /// Fits the sprite's aspect inside the node's rectangle and shares out the spare room by the
    /// pivot. A 200x100 sprite in a 100x100 rectangle becomes 100x50, raised by 25 when the pivot's
    /// Y is 0.5. Empty sizes return the rectangle unchanged, since no ratio can be taken.
    /// </summary>
    private UIRect DrawingRect(Sprite s)
    {
        var r = RectTransform.Rect;
        if (!preserveAspect || s.Size.X <= 0 || s.Size.Y <= 0 || r.Width <= 0 || r.Height <= 0)
        {
            return r;
        }

        var spriteRatio = s.Size.X / s.Size.Y;
        var rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            var h = r.Width / spriteRatio;
            return new UIRect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }

        var w = r.Height * spriteRatio;
        return new UIRect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    private void GenerateSimple(VertexHelper vh, Sprite s)
    {
        var r = DrawingRect(s);
        var uv = OuterUV(s);
        vh.AddQuad(r.Min, r.Max, Color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }

    private void GenerateSliced(VertexHelper vh, Sprite s)
    {
        var r = RectTransform.Rect;
        var uv = OuterUV(s);
        var tw = MathF.Max(1f, s.Texture.Width);
        var th = MathF.Max(1f, s.Texture.Height);
        // Border: left, top, right, bottom in pixels.
        var b = s.Border;
        var scale = PixelsPerUnit / pixelsPerUnitMultiplier;
        float left = b.X * scale, top = b.Y * scale, right = b.Z * scale, bottom = b.W * scale;
        // Borders larger than the rectangle shrink in proportion.
        if (left + right > r.Width && left + right > 0)
        {
            // Both sides take the same factor: borders of 30 and 30 in a width of 40 become 20 and
            // 20, which leaves no middle column.
            var f = r.Width / (left + right);
            left *= f;
            right *= f;
        }

        if (top + bottom > r.Height && top + bottom > 0)
        {
            var f = r.Height / (top + bottom);
            top *= f;
            bottom *= f;
        }

        // Four cut lines on each axis make a 3 by 3 grid. Y and v run from bottom to top, so the
        // bottom border (b.W) comes before the top one (b.Y). The texture cuts use the unscaled
        // pixel borders, so a shrunken border still shows all of its art, squeezed.
        float[] xs = { r.XMin, r.XMin + left, r.XMax - right, r.XMax };
        float[] ys = { r.YMin, r.YMin + bottom, r.YMax - top, r.YMax };
        float[] us = { uv.X, uv.X + b.X / tw, uv.Z - b.Z / tw, uv.Z };
        float[] vs = { uv.Y, uv.Y + b.W / th, uv.W - b.Y / th, uv.W };
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1 && !fillCenter)
                {
                    continue;
                }

                // Drops columns and rows without extent, such as a border of 0 or a middle used up
                // by the shrinking above.
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f)
                {
                    continue;
                }

                vh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), Color,
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    private void GenerateTiled(VertexHelper vh, Sprite s)
    {
        var r = RectTransform.Rect;
        var uv = OuterUV(s);
        var tile = s.Size * (PixelsPerUnit / pixelsPerUnitMultiplier);
        // Checked before the tile size is used as a divisor below; a tile this small would also
        // give a huge count.
        if (tile.X <= 0.01f || tile.Y <= 0.01f)
        {
            GenerateSimple(vh, s);
            return;
        }

        // A sane cap: more tiles than this would flood the device.
        var nx = (int)MathF.Ceiling(r.Width / tile.X);
        var ny = (int)MathF.Ceiling(r.Height / tile.Y);
        // Multiplied as long, because the product of two large int counts could overflow and slip
        // under the limit.
        if ((long)nx * ny > 10_000)
        {
            EngineLog.LogWarning($"tiled image \"{Name}\" would need {nx}x{ny} tiles; drawn stretched");
            GenerateSimple(vh, s);
            return;
        }

        for (var iy = 0; iy < ny; iy++)
        {
            for (var ix = 0; ix < nx; ix++)
            {
                var x0 = r.XMin + ix * tile.X;
                var y0 = r.YMin + iy * tile.Y;
                // The last column and row are cut at the rectangle's edge and their texture by the
                // same fraction: tiles of 100 in a width of 250 give three columns, the third 50
                // wide with fu 0.5.
                var x1 = MathF.Min(x0 + tile.X, r.XMax);
                var y1 = MathF.Min(y0 + tile.Y, r.YMax);
                var fu = (x1 - x0) / tile.X;
                var fv = (y1 - y0) / tile.Y;
                vh.AddQuad(new Vector2(x0, y0), new Vector2(x1, y1), Color, new Vector2(uv.X, uv.Y),
                    new Vector2(uv.X + (uv.Z - uv.X) * fu, uv.Y + (uv.W - uv.Y) * fv));
            }
        }
    }

    private void GenerateFilled(VertexHelper vh, Sprite s)
    {
        if (fillAmount <= 0f)
        {
            return;
        }

        var r = DrawingRect(s);
        var uv = OuterUV(s);
        // Position and texture coordinate are cut by the same fraction, so the sprite is cropped
        // and not squeezed. With a width of 200, an amount of 0.25 and origin 1, only the
        // rightmost 50 units and the last quarter of u remain.
        if (fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            var min = r.Min;
            var max = r.Max;
            var uvMin = new Vector2(uv.X, uv.Y);
            var uvMax = new Vector2(uv.Z, uv.W);
            var axis = fillMethod == FillMethod.Horizontal ? 0 : 1;
            var fromEnd = fillOrigin == 1;
            if (axis == 0)
            {
                if (fromEnd)
                {
                    min.X = max.X - r.Width * fillAmount;
                    uvMin.X = uvMax.X - (uvMax.X - uvMin.X) * fillAmount;
                }
                else
                {
                    max.X = min.X + r.Width * fillAmount;
                    uvMax.X = uvMin.X + (uvMax.X - uvMin.X) * fillAmount;
                }
            }
            else if (fromEnd)
            {
                min.Y = max.Y - r.Height * fillAmount;
                uvMin.Y = uvMax.Y - (uvMax.Y - uvMin.Y) * fillAmount;
            }
            else
            {
                max.Y = min.Y + r.Height * fillAmount;
                uvMax.Y = uvMin.Y + (uvMax.Y - uvMin.Y) * fillAmount;
            }

            vh.AddQuad(min, max, Color, uvMin, uvMax);
            return;
        }

        // A full circle covers the whole rectangle, so one quad replaces the fan.
        if (fillAmount >= 1f && fillMethod == FillMethod.Radial360)
        {
            vh.AddQuad(r.Min, r.Max, Color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
            return;
        }

        RadialFill(vh, r, uv);
    }

    /// <summary>Start angle (degrees, counter-clockwise from +x) of a clockwise radial fill, its sweep, and its centre as a fraction of the rectangle.</summary>
    private (float Start, float Sweep, Vector2 Centre) RadialSetup()
    {
        switch (fillMethod)
        {
            case FillMethod.Radial90:
                // The double remainder keeps negative origins in 0..3, as % keeps the sign in C#.
                // For origin 0 the centre is the bottom left corner and the clockwise sweep runs
                // from straight up (90) to the right (0).
                return (((fillOrigin % 4) + 4) % 4) switch
                {
                    0 => (90f, 90f, new Vector2(0, 0)),
                    1 => (0f, 90f, new Vector2(0, 1)),
                    2 => (-90f, 90f, new Vector2(1, 1)),
                    _ => (180f, 90f, new Vector2(1, 0)),
                };
            case FillMethod.Radial180:
                return (((fillOrigin % 4) + 4) % 4) switch
                {
                    0 => (180f, 180f, new Vector2(0.5f, 0)),
                    1 => (90f, 180f, new Vector2(0, 0.5f)),
                    2 => (0f, 180f, new Vector2(0.5f, 1)),
                    _ => (-90f, 180f, new Vector2(1, 0.5f)),
                };
            default:
                return (((fillOrigin % 4) + 4) % 4) switch
                {
                    0 => (-90f, 360f, new Vector2(0.5f, 0.5f)),
                    1 => (0f, 360f, new Vector2(0.5f, 0.5f)),
                    2 => (90f, 360f, new Vector2(0.5f, 0.5f)),
                    _ => (180f, 360f, new Vector2(0.5f, 0.5f)),
                };
        }
    }

    private void RadialFill(VertexHelper vh, UIRect r, Vector4 uv)
    {
        var (start, sweep, c) = RadialSetup();
        // The amount is a share of the angle, not of the area, so in a rectangle that is not
        // square the visible area does not grow evenly.
        var amount = sweep * fillAmount;
        float a0, a1;
        // Both branches give a0 <= a1, which the corner search and the fan rely on. For Radial90
        // at origin 0 and amount 0.5, clockwise covers 45 to 90 degrees and counter-clockwise 0 to
        // 45.
        if (fillClockwise)
        {
            a0 = start - amount;
            a1 = start;
        }
        else
        {
            // Counter-clockwise starts where the clockwise fill would end.
            a0 = start - sweep;
            a1 = a0 + amount;
        }

        var centre = new Vector2(r.X + r.Width * c.X, r.Y + r.Height * c.Y);
        var angles = new List<float> { a0 };
        // Each corner inside the sweep needs its own rim point, or a triangle would cut straight
        // across it.
        foreach (var corner in new[] { r.Min, new Vector2(r.XMax, r.YMin), r.Max, new Vector2(r.XMin, r.YMax) })
        {
            var d = corner - centre;
            // A corner that is itself the centre, as in Radial90, has no direction.
            if (d.LengthSquared() < 1e-6f)
            {
                continue;
            }

            var a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // Atan2 yields -180 to 180, but a sweep can start as low as -450 (Radial360, origin 0,
            // full amount), so the angle is also tried whole turns away. The strict comparison
            // leaves out the two ends, which are added separately.
            for (var k = -2; k <= 2; k++)
            {
                var ak = a + 360f * k;
                if (ak > a0 && ak < a1)
                {
                    angles.Add(ak);
                }
            }
        }

        angles.Add(a1);
        // The corners were found in rectangle order; the fan needs its rim in order of angle.
        angles.Sort();
        Vector2 ToUV(Vector2 p) => new(
            uv.X + (uv.Z - uv.X) * (r.Width > 0 ? (p.X - r.X) / r.Width : 0f),
            uv.Y + (uv.W - uv.Y) * (r.Height > 0 ? (p.Y - r.Y) / r.Height : 0f));

        var ci = vh.CurrentVertCount;
        vh.AddVert(new Vector3(centre, 0), Color, ToUV(centre));
        for (var i = 0; i < angles.Count; i++)
        {
            var p = RayToRect(centre, angles[i], r);
            vh.AddVert(new Vector3(p, 0), Color, ToUV(p));
            if (i > 0)
            {
                // The centre is vertex ci and rim point i is ci + i + 1, so this joins the centre
                // with the previous and the current rim point. The first rim point has no
                // predecessor and makes no triangle.
                vh.AddTriangle(ci, ci + i, ci + i + 1);
            }
        }
    }

    /// <summary>
    /// Finds where a ray from o leaves the rectangle: the nearest of the edges it heads for. From
    /// (100, 50) in a 200x100 rectangle, 45 degrees meets the top edge before the right one and
    /// gives (150, 100).
    /// </summary>
    private static Vector2 RayToRect(Vector2 o, float degrees, UIRect r)
    {
        var rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var t = float.MaxValue;
        // The small tolerance matters when o lies on an edge. At 90 degrees the float cosine is
        // slightly below zero; without the tolerance, a centre on the left edge would get distance
        // 0 and the rim point would collapse onto it.
        if (d.X > 1e-6f)
        {
            t = MathF.Min(t, (r.XMax - o.X) / d.X);
        }
        else if (d.X < -1e-6f)
        {
            t = MathF.Min(t, (r.XMin - o.X) / d.X);
        }

        if (d.Y > 1e-6f)
        {
            t = MathF.Min(t, (r.YMax - o.Y) / d.Y);
        }
        else if (d.Y < -1e-6f)
        {
            t = MathF.Min(t, (r.YMin - o.Y) / d.Y);
        }

        if (t == float.MaxValue || t < 0f)
        {
            t = 0f;
        }

        return o + d * t;
    }

    // ---- layout ----

    public void CalculateLayoutInputHorizontal()
    {
    }

    /// <summary>
    /// Nothing is gathered in advance; the preferred sizes below are worked out from the sprite at
    /// each read.
    /// </summary>
    public void CalculateLayoutInputVertical()
    {
    }

    public float MinWidth => 0f;

    /// <summary>
    /// Sliced and tiled images ask only for room for their borders, as their middle can take any
    /// size; the others ask for the sprite's size in UI units.
    /// </summary>
    public float PreferredWidth => OverrideSprite is { } s ? (type is ImageType.Sliced or ImageType.Tiled ? (s.Border.X + s.Border.Z) * PixelsPerUnit : s.Size.X * PixelsPerUnit) : 0f;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight => OverrideSprite is { } s ? (type is ImageType.Sliced or ImageType.Tiled ? (s.Border.Y + s.Border.W) * PixelsPerUnit : s.Size.Y * PixelsPerUnit) : 0f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    // ---- hit test ----

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        // Graphic.Raycast asks the filters on the hit node and on its ancestors, so a threshold
        // set here also limits hits on elements below this node.
        if (AlphaHitTestMinimumThreshold <= 0f)
        {
            return true;
        }

        var s = OverrideSprite;
        if (s == null)
        {
            return true;
        }

        // The result is cached for each texture, including a null one, so the file is not tried
        // again on every pointer test.
        var pixels = AlphaMaps.For(s.Texture);
        if (pixels == null)
        {
            EngineLog.LogWarning($"alpha hit test of \"{Name}\": the pixels of its texture are not known; the whole rectangle counts");
            return true;
        }

        if (!RectTransform.ScreenPointToLocalPoint(screenPoint, eventCamera, out var local))
        {
            return false;
        }

        // A simple image is tested against the area it is drawn in, so the margins left by
        // PreserveAspect take no hits.
        var r = type == ImageType.Simple ? DrawingRect(s) : RectTransform.Rect;
        if (r.Width <= 0 || r.Height <= 0)
        {
            return false;
        }

        var fx = (local.X - r.X) / r.Width;
        var fy = (local.Y - r.Y) / r.Height;
        if (fx < 0 || fx > 1 || fy < 0 || fy > 1)
        {
            return false;
        }

        // Texture pixel: rows counted from the top of the image.
        var px = (int)(s.Rect.X + fx * s.Rect.Width);
        // fy grows upwards but rows count downwards: for a sprite at Y 20 with height 40, an fy of
        // 0.75 reads row 20 + 0.25 * 40 = 30.
        var py = (int)(s.Rect.Y + (1f - fy) * s.Rect.Height);
        return pixels.Alpha(px, py) >= AlphaHitTestMinimumThreshold;
    }
}
