/*
 * Supplies the paints, paths and finished effects that sprite code draws with on a SkiaSharp
 * canvas. Colour helpers feed the paint factories, path builders give the shapes, and Glossy,
 * Outlined and WordArt lay several of these over one another from back to front. Paints and paths
 * come back new and belong to the caller, who disposes them. Drawing methods leave the canvas with
 * the transform and clip they found. The only state kept between calls is the pair of cached
 * typefaces.
 */
using SkiaSharp;

namespace Tarnwick.ArtGen;

/// <summary>Drawing helpers shared by every sprite: glossy fills, outlines, shadows and a few stock shapes.</summary>
internal static class Gfx
{
    /// <summary>
    /// Six digits give an opaque colour. A malformed string throws, and as Palette calls this from
    /// its static fields, one there stops that whole type from loading.
    /// </summary>
    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    public static SKColor Lighten(SKColor c, float t) => Mix(c, SKColors.White, t);
    /// <summary>
    /// Moves toward a dark violet, not black: t = 1 gives (20, 10, 30). Like Lighten, it also pulls
    /// a translucent colour's alpha toward 255.
    /// </summary>
    public static SKColor Darken(SKColor c, float t) => Mix(c, new SKColor(20, 10, 30), t);
    public static SKColor WithAlpha(SKColor c, byte a) => c.WithAlpha(a);

    /// <summary>
    /// Blends all four channels linearly, alpha included. The casts drop the fraction, so 0 and 255
    /// at t = 0.5 give 127.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        // Keeps each result between the two inputs, so the byte casts below cannot go out of
        // range.
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)(a.Red + (b.Red - a.Red) * t),
            (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t),
            (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// A stroke straddles its path, half the width on each side, so a rim of w outside the path
    /// needs a width of 2w.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float w) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>
    /// The gradient is fixed to r in canvas coordinates, not to the shape drawn later. Colours are
    /// spaced evenly, and the end ones carry on above and below r.
    /// </summary>
    public static SKPaint Vertical(SKRect r, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), colors, null, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Without pos the colours are spaced evenly; with it, pos needs one ascending entry from 0 to
    /// 1 per colour. The floor on the radius keeps the gradient from collapsing to nothing.
    /// </summary>
    public static SKPaint Radial(SKPoint c, float radius, SKColor[] colors, float[]? pos = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(c, Math.Max(radius, 0.5f), colors, pos, SKShaderTileMode.Clamp),
    };

    /// <summary>Soft drop shadow below a path.</summary>
    public static void Shadow(SKCanvas c, SKPath path, float dy, float blur, byte alpha = 90)
    {
        using var p = new SKPaint
        {
            IsAntialias = true, Color = new SKColor(40, 20, 50, alpha),
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(blur, 0.1f)),
        };
        // The offset goes on the canvas rather than the path, so the caller's path stays
        // unchanged.
        c.Save();
        c.Translate(0, dy);
        c.DrawPath(path, p);
        c.Restore();
    }

    /// <summary>
    /// The house look: a dark rim, a body with a top-to-bottom gradient, a lighter bevel inside,
    /// and a white gloss band across the upper half.
    /// </summary>
    public static void Glossy(SKCanvas c, SKPath path, SKColor baseColor, float rim = 0, bool shadow = true, float gloss = 1f)
    {
        var b = path.Bounds;
        // A rim of zero or less means automatic: 6% of the shorter side but at least 2, so 100 by
        // 50 gives 3 and 20 by 20 gives 2.
        if (rim <= 0) rim = Math.Max(2f, Math.Min(b.Width, b.Height) * 0.06f);
        if (shadow) Shadow(c, path, rim * 0.9f, rim * 0.8f, 70);

        // The full shape is painted dark first; the smaller body then covers all but its border,
        // and that border is the rim.
        using (var p = Fill(Darken(baseColor, 0.45f))) c.DrawPath(path, p);

        using var inner = Inset(path, rim);
        var ib = inner.Bounds;
        using (var p = Vertical(ib, Lighten(baseColor, 0.25f), baseColor, Darken(baseColor, 0.12f))) c.DrawPath(inner, p);

        // bevel: a light top edge, a darker bottom edge
        c.Save();
        // The bevel strokes and gloss below spill over the edge of the body, and this clip keeps
        // them off the rim.
        c.ClipPath(inner, SKClipOperation.Intersect, true);
        using (var p = Stroke(Lighten(baseColor, 0.55f).WithAlpha(160), rim * 0.7f))
        {
            c.Save();
            // The shift is half the stroke's width, so along a flat top edge the band lies wholly
            // inside the clip and along the bottom wholly outside, where it vanishes.
            c.Translate(0, rim * 0.35f);
            c.DrawPath(inner, p);
            c.Restore();
        }
        using (var p = Stroke(Darken(baseColor, 0.2f).WithAlpha(120), rim * 0.8f))
        {
            c.Save();
            // The same trick upwards: the dark band shows along the bottom edge and is clipped
            // away at the top.
            c.Translate(0, -rim * 0.45f);
            c.DrawPath(inner, p);
            c.Restore();
        }
        if (gloss > 0)
        {
            var gr = new SKRect(ib.Left + ib.Width * 0.06f, ib.Top + ib.Height * 0.05f, ib.Right - ib.Width * 0.06f, ib.Top + ib.Height * 0.48f);
            float rr = Math.Min(gr.Height, gr.Width) * 0.5f;
            // The alpha is cast to a byte, so gloss has to stay at or below 1.7 (150 * 1.7 = 255).
            using var p = Vertical(gr, SKColors.White.WithAlpha((byte)(150 * gloss)), SKColors.White.WithAlpha((byte)(20 * gloss)));
            c.DrawRoundRect(gr, rr, rr, p);
        }
        c.Restore();
    }

    /// <summary>A path shrunk by <paramref name="d"/> (approximated by scaling about its centre).</summary>
    public static SKPath Inset(SKPath path, float d)
    {
        var b = path.Bounds;
        // A width of 100 with d = 6 scales by 0.88, taking 6 off each side. The 0.05 floor stops a
        // large d from turning the shape inside out.
        float sx = Math.Max(0.05f, (b.Width - 2 * d) / b.Width);
        float sy = Math.Max(0.05f, (b.Height - 2 * d) / b.Height);
        var m = SKMatrix.CreateScale(sx, sy, b.MidX, b.MidY);
        // Works on a copy, as Transform changes the path in place and the caller still needs the
        // original.
        var p = new SKPath(path);
        p.Transform(m);
        return p;
    }

    public static SKPath RoundRect(SKRect r, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(r, radius, radius);
        return p;
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    /// <summary>
    /// Visits 2 * points corners, outer and inner by turns. Five points make steps of 36 degrees,
    /// and since y grows downwards the default -90 puts the first tip straight up.
    /// </summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotDeg = -90)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            double a = (rotDeg + i * 180.0 / points) * Math.PI / 180;
            var pt = new SKPoint(cx + (float)Math.Cos(a) * r, cy + (float)Math.Sin(a) * r);
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        // round the tips a little
        using var effect = SKPathEffect.CreateCorner(outer * 0.12f);
        using var paint = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        var rounded = new SKPath();
        // Turns the corner effect into real geometry, so fills, strokes, clips and Inset all see
        // the rounded tips.
        paint.GetFillPath(p, rounded);
        p.Dispose();
        return rounded;
    }

    /// <summary>
    /// Starts at the bottom tip, 0.9s below the centre, climbs the left lobe to the notch 0.45s
    /// above it, then mirrors the same curve down the right.
    /// </summary>
    public static SKPath Heart(float cx, float cy, float s)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy + s * 0.9f);
        p.CubicTo(cx - s * 1.25f, cy + s * 0.05f, cx - s * 0.95f, cy - s * 1.05f, cx, cy - s * 0.45f);
        p.CubicTo(cx + s * 0.95f, cy - s * 1.05f, cx + s * 1.25f, cy + s * 0.05f, cx, cy + s * 0.9f);
        p.Close();
        return p;
    }

    public static SKPath Drop(float cx, float cy, float s)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy - s);
        p.CubicTo(cx + s * 0.35f, cy - s * 0.45f, cx + s * 0.75f, cy - s * 0.05f, cx + s * 0.75f, cy + s * 0.3f);
        // The box is centred on cy + 0.3s with radius 0.75s, so the half turn starts exactly where
        // the right flank ended, passes the bottom and meets the left flank.
        p.ArcTo(new SKRect(cx - s * 0.75f, cy - s * 0.45f, cx + s * 0.75f, cy + s * 1.05f), 0, 180, false);
        p.CubicTo(cx - s * 0.75f, cy - s * 0.05f, cx - s * 0.35f, cy - s * 0.45f, cx, cy - s);
        p.Close();
        return p;
    }

    /// <summary>
    /// Cuts a smaller disc, shifted up and right, out of a full one. The crescent left is thickest
    /// at the lower left, about 0.8s.
    /// </summary>
    public static SKPath Moon(float cx, float cy, float s)
    {
        using var a = Circle(cx, cy, s);
        using var b = Circle(cx + s * 0.55f, cy - s * 0.3f, s * 0.82f);
        return a.Op(b, SKPathOp.Difference);
    }

    public static SKPath Clover(float cx, float cy, float s)
    {
        var p = new SKPath();
        float r = s * 0.42f;
        p.AddCircle(cx, cy - s * 0.42f, r);
        p.AddCircle(cx - s * 0.42f, cy + s * 0.05f, r);
        p.AddCircle(cx + s * 0.42f, cy + s * 0.05f, r);
        p.AddRect(new SKRect(cx - s * 0.08f, cy, cx + s * 0.08f, cy + s * 0.95f));
        using var pp = new SKPath();
        pp.AddCircle(0, 0, 0);
        // Merges the overlapping leaves and stem into one outline, so a stroke follows only the
        // outer edge; the raw path serves if merging fails.
        return p.Simplify() ?? p;
    }

    /// <summary>
    /// w and h are half extents: the shape spans 2w by 2h.
    /// </summary>
    public static SKPath Diamond(float cx, float cy, float w, float h)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy - h);
        p.LineTo(cx + w, cy);
        p.LineTo(cx, cy + h);
        p.LineTo(cx - w, cy);
        p.Close();
        return p;
    }

    public static SKPath Polygon(params SKPoint[] pts)
    {
        var p = new SKPath();
        p.AddPoly(pts, true);
        return p;
    }

    /// <summary>
    /// Each tooth takes four corners, two at r and two at 0.78r. Eight teeth give 32 corners, 11.25
    /// degrees apart, shifted by half a step.
    /// </summary>
    public static SKPath Gear(float cx, float cy, float r, int teeth = 8)
    {
        var p = new SKPath();
        int n = teeth * 4;
        for (int i = 0; i < n; i++)
        {
            float rr = (i % 4 == 0 || i % 4 == 1) ? r : r * 0.78f;
            double a = (i + 0.5) * 2 * Math.PI / n;
            var pt = new SKPoint(cx + (float)Math.Cos(a) * rr, cy + (float)Math.Sin(a) * rr);
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        using var hole = Circle(cx, cy, r * 0.34f);
        // Cuts the hole into the path itself, so whatever lies behind shows through and an outline
        // also rings the hole.
        var g = p.Op(hole, SKPathOp.Difference);
        p.Dispose();
        return g;
    }

    /// <summary>Draws an outlined, filled path: dark outline of width w around a flat or gradient body.</summary>
    public static void Outlined(SKCanvas c, SKPath path, SKPaint body, SKColor outline, float w)
    {
        // The stroke is doubled because the body then covers its inner half, leaving w outside the
        // path. A translucent body would let that half show through.
        using (var s = Stroke(outline, w * 2)) c.DrawPath(path, s);
        c.DrawPath(path, body);
    }

    public static void Outlined(SKCanvas c, SKPath path, SKColor body, SKColor outline, float w)
    {
        using var f = Fill(body);
        Outlined(c, path, f, outline, w);
    }

    /// <summary>A small white gloss spot, as a highlight on round things.</summary>
    public static void Spot(SKCanvas c, float cx, float cy, float rx, float ry, byte alpha = 200)
    {
        // The fade is circular with the larger radius, so a flat spot ends abruptly on its short
        // axis: with rx 10 and ry 5, alpha 200 is still about 100 at the top edge.
        var r = new SKRect(cx - rx, cy - ry, cx + rx, cy + ry);
        using var p = Radial(new SKPoint(cx, cy), Math.Max(rx, ry), new[] { SKColors.White.WithAlpha(alpha), SKColors.White.WithAlpha(0) });
        c.DrawOval(r, p);
    }

    /// <summary>
    /// Loaded on first use and shared by later callers, so nobody may dispose it.
    /// </summary>
    static SKTypeface? _bold;
    public static SKTypeface Bold => _bold ??= LoadBold();

    /// <summary>
    /// Tries the fixed file path first, then the installed family, then the library default. Letter
    /// shapes and widths, and so the finished sprites, depend on which one is found.
    /// </summary>
    static SKTypeface LoadBold()
    {
        foreach (var f in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" })
            if (File.Exists(f)) return SKTypeface.FromFile(f);
        return SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
    }

    static SKTypeface? _regular;
    public static SKTypeface Regular => _regular ??= File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")
        ? SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf") : SKTypeface.Default;

    /// <summary>Word art: a fat outlined word with a vertical gradient, centred at (cx, baseline cy).</summary>
    public static void WordArt(SKCanvas c, string text, float cx, float cy, float size, SKColor top, SKColor bottom, SKColor outline, float maxWidth)
    {
        using var font = new SKFont(Bold, size);
        float w = font.MeasureText(text);
        // Only shrinks, never enlarges: size 100 measuring 500 against a maxWidth of 400 becomes
        // 80. The limit covers the letters alone; the outline adds about 0.19 of the font size on
        // each side.
        if (w > maxWidth) { font.Size = size * maxWidth / w; w = maxWidth; }
        using var path = font.GetTextPath(text, new SKPoint(cx - w / 2, cy));
        var b = path.Bounds;
        float ow = font.Size * 0.16f;
        Shadow(c, path, ow * 0.8f, ow * 0.5f, 110);
        // Three strokes from widest to narrowest, then the fill. Each covers the middle of the one
        // before, leaving dark, outline and white rings, so the order must stay.
        using (var s = Stroke(Darken(outline, 0.3f), ow * 2.4f)) c.DrawPath(path, s);
        using (var s = Stroke(outline, ow * 1.6f)) c.DrawPath(path, s);
        using (var s = Stroke(SKColors.White, ow * 0.7f)) c.DrawPath(path, s);
        using (var f = Vertical(b, top, bottom)) c.DrawPath(path, f);
        c.Save();
        // Confines the gloss rectangle to the letters; otherwise it would paint the gaps between
        // them too.
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using (var g = Vertical(new SKRect(b.Left, b.Top, b.Right, b.MidY), SKColors.White.WithAlpha(170), SKColors.White.WithAlpha(10)))
            c.DrawRect(new SKRect(b.Left, b.Top, b.Right, b.Top + b.Height * 0.45f), g);
        c.Restore();
    }

    /// <summary>
    /// y is the text baseline, and nothing limits the width.
    /// </summary>
    public static void Label(SKCanvas c, string text, float x, float y, float size, SKColor color, SKTextAlign align = SKTextAlign.Left)
    {
        using var font = new SKFont(Regular, size);
        using var p = Fill(color);
        c.DrawText(text, x, y, align, font, p);
    }

    /// <summary>Rays of a star burst, alternating light and clear wedges.</summary>
    public static void Rays(SKCanvas c, float cx, float cy, float r, int count, SKColor color, float rotDeg = 0)
    {
        using var p = Radial(new SKPoint(cx, cy), r, new[] { color, color.WithAlpha((byte)(color.Alpha * 0.5f)), color.WithAlpha(0) }, new[] { 0f, 0.6f, 1f });
        var path = new SKPath();
        for (int i = 0; i < count; i++)
        {
            double a0 = (rotDeg + i * 360.0 / count) * Math.PI / 180;
            // A wedge takes half of the 360 / count step: 12 rays start 30 degrees apart and are
            // 15 wide, leaving equal gaps. The paint is nearly clear at r, which hides their
            // straight ends.
            double a1 = a0 + Math.PI / count;
            path.MoveTo(cx, cy);
            path.LineTo(cx + (float)Math.Cos(a0) * r, cy + (float)Math.Sin(a0) * r);
            path.LineTo(cx + (float)Math.Cos(a1) * r, cy + (float)Math.Sin(a1) * r);
            path.Close();
        }
        c.DrawPath(path, p);
        path.Dispose();
    }

    /// <summary>A four-point sparkle.</summary>
    public static void Sparkle(SKCanvas c, float cx, float cy, float s, SKColor color)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy - s);
        // Control points close to the centre pull each side inwards, which gives the thin arms.
        p.QuadTo(cx + s * 0.12f, cy - s * 0.12f, cx + s, cy);
        p.QuadTo(cx + s * 0.12f, cy + s * 0.12f, cx, cy + s);
        p.QuadTo(cx - s * 0.12f, cy + s * 0.12f, cx - s, cy);
        p.QuadTo(cx - s * 0.12f, cy - s * 0.12f, cx, cy - s);
        p.Close();
        // The halo sets its own alpha of 120 whatever the colour's alpha is, and is drawn first so
        // the sharp shape sits on top.
        using var glow = new SKPaint { IsAntialias = true, Color = color.WithAlpha(120), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.25f) };
        c.DrawPath(p, glow);
        using var f = Fill(color);
        c.DrawPath(p, f);
        p.Dispose();
    }
}
