/*
 * Draws the game's artwork with SkiaSharp straight onto a canvas the caller supplies, from balls
 * and blocks to rewards and button symbols. The class holds no state: each routine takes a
 * position and a size, computes its coordinates almost wholly as fractions of that size, and
 * paints back to front, so the order of the statements decides what covers what. Shapes, paints
 * and the glossy finish come from the helpers imported from Gfx, and shared colours come from
 * Palette. Some pictures are built from others: Booster adds Face, Envelope uses Coin as its seal,
 * and RoundGlyphButton puts a Glyph on a disc. Clips and transforms sit between Save and Restore,
 * so the canvas is handed back as it came.
 */
using SkiaSharp;
using static Tarnwick.ArtGen.Gfx;

namespace Tarnwick.ArtGen;

/// <summary>The game's objects: balls, blocks, boosters, locks, coins, envelopes and the icon glyphs.</summary>
internal static class Art
{
    // ---------- balls ----------

    /// <summary>A glossy candy ball with its colour's own emblem, so colours read without hue.</summary>
    public static void Ball(SKCanvas c, float cx, float cy, float r, int color, bool emblem = true, bool gloss = true)
    {
        // The colour number indexes Palette.Balls directly, so it must be a valid index there;
        // unlike LockColor, nothing here accepts a negative value.
        var col = Palette.Balls[color];
        using (var sh = Circle(cx, cy + r * 0.04f, r * 0.97f)) Shadow(c, sh, r * 0.03f, r * 0.04f, 80);
        // The dark disc fills the full radius and the gradient disc above it only 0.93 of it, so
        // what stays visible is a dark rim 0.07r wide. At r = 100 that is a 7 unit outline.
        using (var p = Fill(Darken(col, 0.5f))) c.DrawCircle(cx, cy, r, p);
        using (var p = Radial(new SKPoint(cx - r * 0.3f, cy - r * 0.35f), r * 1.35f,
                   new[] { Lighten(col, 0.55f), Lighten(col, 0.1f), col, Darken(col, 0.3f) }, new[] { 0f, 0.3f, 0.65f, 1f }))
            c.DrawCircle(cx, cy, r * 0.93f, p);
        // rim light at the bottom
        using (var p = Stroke(Lighten(col, 0.35f).WithAlpha(140), r * 0.06f))
            c.DrawArc(new SKRect(cx - r * 0.82f, cy - r * 0.82f, cx + r * 0.82f, cy + r * 0.82f), 30, 120, false, p);
        // The emblem goes over the body but under the gloss, so the highlights below appear to lie
        // on the surface of the ball and not behind the symbol.
        if (emblem) Emblem(c, cx, cy + r * 0.05f, r * 0.5f, color);
        // gloss (the board's balls wear it as an upright overlay instead, so it does not roll with them)
        if (!gloss) return;
        // A large bright spot at the upper left agrees with the off-centre gradient of the body,
        // and a small faint one at the lower right acts as reflected light. Moving one without the
        // gradient centre would make the lighting disagree.
        Spot(c, cx - r * 0.32f, cy - r * 0.42f, r * 0.38f, r * 0.24f, 230);
        Spot(c, cx + r * 0.45f, cy + r * 0.42f, r * 0.1f, r * 0.07f, 120);
    }

    /// <summary>
    /// Builds the outline only and paints nothing, and the caller owns the returned path and must
    /// dispose it. The small offsets and scale factors differ per shape. Numbers 0 to 3 have their
    /// own shape and every other value, 4 included, gives the moon, so a new colour needs its own
    /// case to be told apart by shape.
    /// </summary>
    public static SKPath EmblemPath(float cx, float cy, float s, int color) => color switch
    {
        0 => Heart(cx, cy + s * 0.05f, s * 0.95f),
        1 => Star(cx, cy + s * 0.05f, s * 1.05f, s * 0.48f),
        2 => Clover(cx, cy, s * 0.95f),
        3 => Drop(cx, cy + s * 0.02f, s * 0.98f),
        _ => Moon(cx - s * 0.1f, cy, s * 0.85f),
    };

    /// <summary>
    /// Paints the same path twice in tints of the ball's own colour, which is what makes the symbol
    /// look pressed into the surface.
    /// </summary>
    static void Emblem(SKCanvas c, float cx, float cy, float s, int color)
    {
        var col = Palette.Balls[color];
        using var path = EmblemPath(cx, cy, s, color);
        // engraved look: dark under-edge, light body
        c.Save();
        // Shifts the canvas and not the path, so one path serves both layers. The Restore must
        // come before the light copy, or that copy would land on the dark one and hide the edge.
        c.Translate(0, s * 0.08f);
        using (var p = Fill(Darken(col, 0.45f).WithAlpha(150))) c.DrawPath(path, p);
        c.Restore();
        // The gradient runs over the path's own bounds, so each emblem shows the full range from
        // light to less light whatever its shape or height.
        using (var p = Vertical(path.Bounds, Lighten(col, 0.85f), Lighten(col, 0.55f))) c.DrawPath(path, p);
    }

    // ---------- blocks ----------

    public static void GlassBlock(SKCanvas c, SKRect r, bool container)
    {
        // The corner radius and line widths follow the width alone, while the streaks and the
        // sparkle are also placed by height. A block that is far from square keeps its line weight
        // but gets slanted streaks of another angle.
        float rad = r.Width * 0.16f;
        using var path = RoundRect(r, rad);
        var baseCol = Hex("#9FE8FF");
        // The container flag lowers the alpha of the fills and streaks, here from 150 to 60, so
        // more of whatever is already on the canvas shows through. The two edge lines keep the
        // same strength either way.
        using (var p = Fill(baseCol.WithAlpha((byte)(container ? 60 : 150)))) c.DrawPath(path, p);
        using (var p = Vertical(r, SKColors.White.WithAlpha(container ? (byte)70 : (byte)120), baseCol.WithAlpha(container ? (byte)30 : (byte)90), Hex("#3BB7E8").WithAlpha(container ? (byte)60 : (byte)150)))
            c.DrawPath(path, p);
        using (var p = Stroke(Hex("#1E8FC9"), r.Width * 0.05f)) c.DrawPath(path, p);
        // A thinner white line inset by 0.08 of the width gives the glass a bevelled edge. Its
        // radius is cut to 0.7 of the outer one because a smaller rectangle inside needs a tighter
        // corner to look parallel.
        using (var inner = RoundRect(Shrink(r, r.Width * 0.08f), rad * 0.7f))
        using (var p = Stroke(SKColors.White.WithAlpha(200), r.Width * 0.035f)) c.DrawPath(inner, p);
        // diagonal shine streaks
        c.Save();
        // The streak polygons start and end on the straight sides of the rectangle and one reaches
        // into the bottom edge, so without this clip they could paint over the area outside the
        // rounded corners.
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using (var p = Fill(SKColors.White.WithAlpha(container ? (byte)110 : (byte)150)))
        {
            c.DrawPath(Polygon(new(r.Left + r.Width * 0.18f, r.Bottom), new(r.Left + r.Width * 0.36f, r.Bottom), new(r.Right, r.Top + r.Height * 0.28f), new(r.Right, r.Top + r.Height * 0.1f)), p);
            c.DrawPath(Polygon(new(r.Left, r.Top + r.Height * 0.62f), new(r.Left, r.Top + r.Height * 0.72f), new(r.Left + r.Width * 0.72f, r.Top), new(r.Left + r.Width * 0.62f, r.Top)), p);
        }
        c.Restore();
        // Drawn after the Restore, so the sparkle is not cut by the block's outline.
        Sparkle(c, r.Left + r.Width * 0.24f, r.Top + r.Height * 0.22f, r.Width * 0.09f, SKColors.White);
    }

    public static void RockBlock(SKCanvas c, SKRect r)
    {
        // Eight corners listed clockwise from the upper left, each nudged in by a different
        // fraction, which gives an uneven stone that still touches all four sides of the
        // rectangle.
        var pts = new SKPoint[]
        {
            new(r.Left + r.Width * 0.12f, r.Top + r.Height * 0.04f), new(r.Left + r.Width * 0.6f, r.Top),
            new(r.Right - r.Width * 0.04f, r.Top + r.Height * 0.16f), new(r.Right, r.Top + r.Height * 0.66f),
            new(r.Right - r.Width * 0.14f, r.Bottom - r.Height * 0.02f), new(r.Left + r.Width * 0.3f, r.Bottom),
            new(r.Left + r.Width * 0.02f, r.Bottom - r.Height * 0.2f), new(r.Left, r.Top + r.Height * 0.3f),
        };
        using var raw = Polygon(pts);
        using var eff = SKPathEffect.CreateCorner(r.Width * 0.1f);
        using var pp = new SKPaint { PathEffect = eff, Style = SKPaintStyle.Fill };
        using var path = new SKPath();
        // The rounding is baked into a new path here, since a path effect otherwise acts only
        // while its own paint draws. Both the glossy fill and the clip below need the rounded
        // geometry; using the raw polygon for either would bring back the sharp corners.
        pp.GetFillPath(raw, path);
        Glossy(c, path, Hex("#8C7F86"), r.Width * 0.05f, true, 0.5f);
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using (var p = Stroke(Hex("#4E4248"), r.Width * 0.025f))
        {
            // The three cracks share the point at 0.48 of the width and 0.55 of the height, so
            // they read as one branching crack. Move that point in all three lines together.
            c.DrawLine(r.Left + r.Width * 0.3f, r.Top + r.Height * 0.35f, r.Left + r.Width * 0.48f, r.Top + r.Height * 0.55f, p);
            c.DrawLine(r.Left + r.Width * 0.48f, r.Top + r.Height * 0.55f, r.Left + r.Width * 0.42f, r.Top + r.Height * 0.78f, p);
            c.DrawLine(r.Left + r.Width * 0.48f, r.Top + r.Height * 0.55f, r.Left + r.Width * 0.7f, r.Top + r.Height * 0.6f, p);
        }
        using (var p = Fill(Hex("#B5AAB0")))
        {
            c.DrawOval(new SKRect(r.Left + r.Width * 0.62f, r.Top + r.Height * 0.22f, r.Left + r.Width * 0.8f, r.Top + r.Height * 0.34f), p);
            c.DrawOval(new SKRect(r.Left + r.Width * 0.2f, r.Top + r.Height * 0.66f, r.Left + r.Width * 0.3f, r.Top + r.Height * 0.73f), p);
        }
        c.Restore();
    }

    /// <summary>
    /// Moves all four sides inward by the same distance, and a negative distance grows the
    /// rectangle. There is no check for insets over half a side: a width of 10 with an inset of 6
    /// gives left 6 and right 4, an inverted rectangle.
    /// </summary>
    public static SKRect Shrink(SKRect r, float d) => new(r.Left + d, r.Top + d, r.Right - d, r.Bottom - d);

    // ---------- boosters ----------

    /// <summary>Booster faces: Red is a rocket band, Chuck a four-way star, Bomb a round bomb. Variant 1 is lit up.</summary>
    public static void Booster(SKCanvas c, float w, float h, int kind, bool lit)
    {
        // The factor 0.42 leaves room for parts that stick out past r. The rocket tips reach
        // 1.18r, which is 0.42 * 1.18 = 0.496 of the shorter side, just inside the half that is
        // available from the centre.
        float cx = w / 2, cy = h / 2, r = Math.Min(w, h) * 0.42f;
        // Rays go down first so that the booster covers their inner ends and only the outer glow
        // shows.
        if (lit) Rays(c, cx, cy, r * 1.18f, 12, Hex("#FFF2A0").WithAlpha(200), 8);
        switch (kind)
        {
            case 0: // rocket band: a capsule with arrow tips pointing left and right
            {
                var body = new SKRect(cx - r * 0.95f, cy - r * 0.45f, cx + r * 0.95f, cy + r * 0.45f);
                // The arrow bases sit at 0.6r, well under the capsule that ends at 0.95r and is
                // painted later. The bases are taller than the capsule, 0.72r against 0.45r from
                // the centre line, so their corners show above and below it like fins.
                using var arrows = Polygon(new(cx - r * 1.18f, cy), new(cx - r * 0.6f, cy - r * 0.72f), new(cx - r * 0.6f, cy + r * 0.72f));
                using var arrows2 = Polygon(new(cx + r * 1.18f, cy), new(cx + r * 0.6f, cy - r * 0.72f), new(cx + r * 0.6f, cy + r * 0.72f));
                Glossy(c, arrows, Hex("#FF8A1F"));
                Glossy(c, arrows2, Hex("#FF8A1F"));
                using var cap = RoundRect(body, r * 0.45f);
                Glossy(c, cap, lit ? Hex("#FF5468") : Hex("#F0293E"));
                using var stripe = Fill(SKColors.White.WithAlpha(220));
                // The stripes start 0.62r from the centre, while the face is scaled to 0.34r and
                // reaches about 0.36r at the cheeks, so the two do not touch. A larger face would
                // have to keep clear of that gap.
                foreach (var sx in new[] { -0.68f, 0.68f })
                    c.DrawRoundRect(new SKRect(cx + sx * r - r * 0.06f, body.Top + r * 0.16f, cx + sx * r + r * 0.06f, body.Bottom - r * 0.16f), r * 0.06f, r * 0.06f, stripe);
                Face(c, cx, cy + r * 0.02f, r * 0.34f, lit);
                break;
            }
            case 1: // chuck: a four-pointed star throwing bands both ways
            {
                using var star = Star(cx, cy, r * 1.12f, r * 0.46f, 4, -90);
                Glossy(c, star, lit ? Hex("#C27BFF") : Hex("#9B4DFF"));
                // The core takes the same 0.46r that is passed to the star as its second radius,
                // so change both together to keep the disc fitted to the star's inner corners.
                using var core = Circle(cx, cy, r * 0.46f);
                Glossy(c, core, Hex("#FFD23A"), r * 0.05f, false);
                Face(c, cx, cy + r * 0.02f, r * 0.3f, lit);
                break;
            }
            // This branch takes every kind other than 0 and 1, so an unknown number draws a bomb
            // and does not fail.
            default: // round bomb with a fuse
            {
                // Fuse, cap and ball are painted in that order because each hides the lower end of
                // the one before. The fuse starts inside the cap's area, and the cap reaches down
                // to 0.48r above the centre while the top of the ball stands at 0.76r.
                using (var fuse = Stroke(Hex("#6B4A2A"), r * 0.14f))
                {
                    using var f = new SKPath();
                    f.MoveTo(cx + r * 0.35f, cy - r * 0.65f);
                    f.QuadTo(cx + r * 0.6f, cy - r * 1.1f, cx + r * 0.95f, cy - r * 0.95f);
                    c.DrawPath(f, fuse);
                }
                using var cap = RoundRect(new SKRect(cx + r * 0.12f, cy - r * 0.86f, cx + r * 0.62f, cy - r * 0.48f), r * 0.1f);
                Glossy(c, cap, Hex("#8C93A6"), r * 0.04f, false);
                using var ball = Circle(cx, cy + r * 0.1f, r * 0.86f);
                Glossy(c, ball, lit ? Hex("#4A4F7A") : Hex("#343857"));
                // Placed just beyond the free end of the fuse at 0.95r, so the spark has to move
                // if the fuse's end point does. Lit bombs get a larger one, 0.42r in place of
                // 0.3r.
                Sparkle(c, cx + r * 0.98f, cy - r * 0.98f, r * (lit ? 0.42f : 0.3f), Hex("#FFE45A"));
                Face(c, cx, cy + r * 0.14f, r * 0.34f, lit);
                break;
            }
        }
    }

    /// <summary>A friendly face: two eyes and a smile; lit faces grin wider.</summary>
    public static void Face(SKCanvas c, float cx, float cy, float s, bool happy)
    {
        // One white paint serves both the eyeballs and the small glints, and the loop paints
        // white, ink, then white again, so the order inside it matters.
        using var white = Fill(SKColors.White);
        using var ink = Fill(Palette.Ink);
        // The eye offsets are in units of s, centred 0.55s to either side. With a half width of
        // 0.26s each eye spans 0.29s to 0.81s from the middle, which leaves a gap between them.
        // The glint is shifted the same way in both eyes, so the light seems to come from one
        // side.
        foreach (var dx in new[] { -0.55f, 0.55f })
        {
            c.DrawOval(new SKRect(cx + dx * s - s * 0.26f, cy - s * 0.62f, cx + dx * s + s * 0.26f, cy - s * 0.02f), white);
            c.DrawOval(new SKRect(cx + dx * s - s * 0.15f, cy - s * 0.45f, cx + dx * s + s * 0.15f, cy - s * 0.08f), ink);
            c.DrawCircle(cx + dx * s + s * 0.05f, cy - s * 0.35f, s * 0.06f, white);
        }
        using var mouth = Stroke(Palette.Ink, s * 0.14f);
        // An open mouth needs a closed shape: Close adds the straight upper lip, the red fill goes
        // first, and the ink line then covers its edge.
        if (happy)
        {
            using var m = new SKPath();
            m.MoveTo(cx - s * 0.45f, cy + s * 0.18f);
            m.QuadTo(cx, cy + s * 0.85f, cx + s * 0.45f, cy + s * 0.18f);
            m.Close();
            using var red = Fill(Hex("#C2185B"));
            c.DrawPath(m, red);
            c.DrawPath(m, mouth);
        }
        else c.DrawArc(new SKRect(cx - s * 0.35f, cy - s * 0.15f, cx + s * 0.35f, cy + s * 0.45f), 20, 140, false, mouth);
        using var blush = Fill(Hex("#FF7AA0").WithAlpha(110));
        // The cheeks reach 1.05s from the centre and are the widest part of the face, so callers
        // should allow slightly more than s on each side.
        c.DrawOval(new SKRect(cx - s * 1.05f, cy + s * 0.02f, cx - s * 0.6f, cy + s * 0.26f), blush);
        c.DrawOval(new SKRect(cx + s * 0.6f, cy + s * 0.02f, cx + s * 1.05f, cy + s * 0.26f), blush);
    }

    // ---------- locks ----------

    public static SKColor LockColor(int color) => color < 0 ? Hex("#8E95A3") : Palette.Balls[color];

    /// <summary>A padlock creature's body: shackle on top, a round-cornered body with room for the face.</summary>
    public static void LockBody(SKCanvas c, float w, float h, int color)
    {
        // Body, eye and nose are separate routines, each filling its own w by h area from the
        // canvas origin, so the caller positions a part by moving the canvas.
        var col = LockColor(color);
        float cx = w / 2;
        // Two strokes follow the same arc, a dark one 0.16w wide and a light one 0.1w wide,
        // leaving a dark edge of 0.03w on each side. An arc from 180 degrees sweeping 180 is the
        // upper half of the oval, because angles run clockwise from the right.
        using (var sh = Stroke(Darken(col, 0.5f), w * 0.16f)) c.DrawArc(new SKRect(cx - w * 0.27f, h * 0.05f, cx + w * 0.27f, h * 0.62f), 180, 180, false, sh);
        using (var sh = Stroke(Hex("#D9DEE8"), w * 0.1f)) c.DrawArc(new SKRect(cx - w * 0.27f, h * 0.05f, cx + w * 0.27f, h * 0.62f), 180, 180, false, sh);
        using (var hl = Stroke(SKColors.White.WithAlpha(200), w * 0.03f)) c.DrawArc(new SKRect(cx - w * 0.27f, h * 0.04f, cx + w * 0.27f, h * 0.6f), 200, 60, false, hl);
        // The arc ends at the middle of its oval, about 0.335h, so these legs carry on from there
        // to 0.45h. That is below the top of the body at 0.34h, and the body painted next hides
        // the ends.
        c.DrawLine(cx - w * 0.27f, h * 0.33f, cx - w * 0.27f, h * 0.45f, Stroke(Hex("#D9DEE8"), w * 0.1f));
        c.DrawLine(cx + w * 0.27f, h * 0.33f, cx + w * 0.27f, h * 0.45f, Stroke(Hex("#D9DEE8"), w * 0.1f));
        using var body = RoundRect(new SKRect(w * 0.08f, h * 0.34f, w * 0.92f, h * 0.96f), w * 0.22f);
        Glossy(c, body, col);
        // count plate at the bottom for the lock's number
        using var plate = Fill(SKColors.White.WithAlpha(90));
        // Drawn semi-transparent and without any number; only the space for it is marked, between
        // 0.78h and 0.9h and inside the body that ends at 0.96h.
        c.DrawRoundRect(new SKRect(w * 0.3f, h * 0.78f, w * 0.7f, h * 0.9f), w * 0.06f, w * 0.06f, plate);
    }

    public static void LockEye(SKCanvas c, float w, float h, int color)
    {
        var col = LockColor(color);
        var r = new SKRect(w * 0.06f, h * 0.06f, w * 0.94f, h * 0.94f);
        // The dark oval is the outline: the white one above it is inset by 0.07w on all sides and
        // leaves a ring showing.
        using (var p = Fill(Darken(col, 0.55f))) c.DrawOval(r, p);
        using (var p = Vertical(r, SKColors.White, Hex("#E6ECF5"))) c.DrawOval(Shrink(r, w * 0.07f), p);
        // The pupil is centred at 0.54 of both sides, slightly right of and below the middle, and
        // the glint is placed inside it. Eyes drawn with this routine therefore all look the same
        // way unless the canvas is mirrored.
        var pr = new SKRect(w * 0.3f, h * 0.28f, w * 0.78f, h * 0.8f);
        using (var p = Fill(Palette.Ink)) c.DrawOval(pr, p);
        using (var p = Fill(SKColors.White)) c.DrawCircle(w * 0.62f, h * 0.42f, w * 0.09f, p);
    }

    public static void LockNose(SKCanvas c, float w, float h, int color)
    {
        var col = LockColor(color);
        // Glossy takes a path, so the oval is wrapped in one. The darker tint of the lock's colour
        // keeps the nose visible against the body.
        using var path = new SKPath();
        path.AddOval(new SKRect(w * 0.1f, h * 0.15f, w * 0.9f, h * 0.85f));
        Glossy(c, path, Darken(col, 0.15f), w * 0.08f, false);
    }

    // ---------- money and rewards ----------

    public static void Coin(SKCanvas c, float cx, float cy, float r)
    {
        // The darker disc lies 0.08r lower and shows as the coin's thickness, so the picture
        // reaches 1.08r below the centre and needs that room.
        using (var p = Fill(Hex("#B86A00"))) c.DrawCircle(cx, cy + r * 0.08f, r, p);
        using (var p = Radial(new SKPoint(cx - r * 0.3f, cy - r * 0.4f), r * 1.4f, new[] { Hex("#FFF3A6"), Hex("#FFC928"), Hex("#F09A00") })) c.DrawCircle(cx, cy, r * 0.94f, p);
        using (var p = Stroke(Hex("#D98200"), r * 0.08f)) c.DrawCircle(cx, cy, r * 0.7f, p);
        using var star = Star(cx, cy, r * 0.45f, r * 0.2f);
        // The fill comes before the outline, since a stroke is centred on the path and the fill
        // would otherwise cover its inner half.
        using (var p = Fill(Hex("#FFF1A0"))) c.DrawPath(star, p);
        using (var p = Stroke(Hex("#D98200"), r * 0.05f)) c.DrawPath(star, p);
        Spot(c, cx - r * 0.35f, cy - r * 0.45f, r * 0.3f, r * 0.18f, 220);
    }

    public static void HeartIcon(SKCanvas c, float cx, float cy, float s)
    {
        using var h = Heart(cx, cy, s);
        Glossy(c, h, Hex("#FF3D6E"), s * 0.12f);
    }

    public static void StarIcon(SKCanvas c, float cx, float cy, float s, bool filled = true)
    {
        // The path is shared by both looks: filled gives the glossy gold star, and the other
        // branch a flat dull one with a thinner outline and no gloss, at the same place and size,
        // so the two can be swapped without a jump.
        using var st = Star(cx, cy + s * 0.06f, s, s * 0.48f);
        if (filled) Glossy(c, st, Hex("#FFC81E"), s * 0.1f);
        else
        {
            using var f = Fill(Hex("#C9BFA6"));
            Outlined(c, st, f, Hex("#8E826A"), s * 0.07f);
        }
    }

    /// <summary>The red envelope: red body, gold seal, the flap drawn closed or lifted.</summary>
    public static void Envelope(SKCanvas c, SKRect r, bool open)
    {
        using var body = RoundRect(r, r.Width * 0.1f);
        Glossy(c, body, Palette.Envelope, r.Width * 0.03f, true, 0.15f);
        // Steers both the flap's curve and the closed seal. It is not where the flap ends: the
        // curve only goes halfway to its control point. With Top 0 and height 100 the closed value
        // is 42, the control point is at 58, and the curve bottoms out at (5 + 58) / 2 = 31.5;
        // opened, it is 21.5.
        float flapBottom = r.Top + r.Height * (open ? 0.22f : 0.42f);
        using var flap = new SKPath();
        flap.MoveTo(r.Left + r.Width * 0.02f, r.Top + r.Height * 0.05f);
        flap.QuadTo(r.MidX, flapBottom + r.Height * 0.16f, r.Right - r.Width * 0.02f, r.Top + r.Height * 0.05f);
        flap.LineTo(r.Right - r.Width * 0.02f, r.Top + r.Height * 0.02f);
        flap.LineTo(r.Left + r.Width * 0.02f, r.Top + r.Height * 0.02f);
        flap.Close();
        c.Save();
        // The flap is a plain shape with square upper corners, so the clip keeps it and its shadow
        // within the rounded body. It has to be lifted before the seal and the gold line.
        c.ClipPath(body, SKClipOperation.Intersect, true);
        Shadow(c, flap, r.Height * 0.015f, r.Height * 0.02f, 120);
        // Path bounds in Skia include curve control points, so this gradient spans further down
        // than the visible flap and its darkest red is not quite reached.
        using (var p = Vertical(flap.Bounds, Hex("#FF5A52"), Hex("#D81F2A"))) c.DrawPath(flap, p);
        c.Restore();
        // When closed, the seal hangs just below the flapBottom line. When open, it moves to 0.55
        // of the height so that it rests on the body, away from the raised flap.
        float sealY = open ? r.Top + r.Height * 0.55f : flapBottom + r.Height * 0.02f;
        Coin(c, r.MidX, sealY, r.Width * 0.16f);
        // gold corner ornaments
        using var g = Stroke(Hex("#FFD36B").WithAlpha(200), r.Width * 0.012f);
        // A single thin rounded frame running all the way round, inset by 0.06 of the width.
        c.DrawRoundRect(Shrink(r, r.Width * 0.06f), r.Width * 0.07f, r.Width * 0.07f, g);
    }

    public static void Gift(SKCanvas c, SKRect r, SKColor color)
    {
        // The lid ends at 0.5 of the height and the box starts at 0.48, an overlap that stops the
        // background showing through the joint. The box is also 0.07 of the width narrower on each
        // side, so the lid overhangs.
        var lid = new SKRect(r.Left, r.Top + r.Height * 0.3f, r.Right, r.Top + r.Height * 0.5f);
        var box = new SKRect(r.Left + r.Width * 0.07f, r.Top + r.Height * 0.48f, r.Right - r.Width * 0.07f, r.Bottom);
        using (var b = RoundRect(box, r.Width * 0.06f)) Glossy(c, b, color);
        using (var l = RoundRect(lid, r.Width * 0.06f)) Glossy(c, l, Lighten(color, 0.1f));
        using var ribbon = Fill(Hex("#FFD23A"));
        // The ribbon crosses lid and box in one piece, so it must follow both. The 2 is in canvas
        // units and not a fraction, so it weighs more in a small picture than in a large one.
        c.DrawRect(new SKRect(r.MidX - r.Width * 0.08f, lid.Top + 2, r.MidX + r.Width * 0.08f, box.Bottom - r.Width * 0.04f), ribbon);
        using (var bow = Circle(r.MidX - r.Width * 0.17f, r.Top + r.Height * 0.2f, r.Width * 0.15f)) Glossy(c, bow, Hex("#FFD23A"), r.Width * 0.04f, false);
        using (var bow = Circle(r.MidX + r.Width * 0.17f, r.Top + r.Height * 0.2f, r.Width * 0.15f)) Glossy(c, bow, Hex("#FFD23A"), r.Width * 0.04f, false);
    }

    /// <summary>
    /// A plain bomb without cap or face, separate from the one in Booster, so a change of look has
    /// to be made in both. The spark is centred a full r to the right and 0.92r up, which means the
    /// picture extends beyond r there.
    /// </summary>
    public static void Bomb(SKCanvas c, float cx, float cy, float r)
    {
        using (var fuse = Stroke(Hex("#6B4A2A"), r * 0.14f))
        using (var f = new SKPath())
        {
            f.MoveTo(cx + r * 0.4f, cy - r * 0.6f);
            f.QuadTo(cx + r * 0.7f, cy - r * 1.05f, cx + r * 1.0f, cy - r * 0.9f);
            c.DrawPath(f, fuse);
        }
        using (var ball = Circle(cx, cy, r * 0.85f)) Glossy(c, ball, Hex("#3A3F63"));
        Sparkle(c, cx + r * 1.0f, cy - r * 0.92f, r * 0.34f, Hex("#FFE45A"));
    }

    public static void Brush(SKCanvas c, float cx, float cy, float s)
    {
        // The brush is built upright around the centre and tilted as a whole. A negative angle
        // turns it anticlockwise, so the tip leans to the upper left and the handle to the lower
        // right.
        c.Save();
        c.RotateDegrees(-40, cx, cy);
        using (var handle = RoundRect(new SKRect(cx - s * 0.16f, cy - s * 0.1f, cx + s * 0.16f, cy + s * 1.0f), s * 0.14f)) Glossy(c, handle, Hex("#C47A3A"), s * 0.05f);
        using (var ferrule = RoundRect(new SKRect(cx - s * 0.24f, cy - s * 0.3f, cx + s * 0.24f, cy), s * 0.06f)) Glossy(c, ferrule, Hex("#C9D1DD"), s * 0.04f, false);
        using var tip = new SKPath();
        tip.MoveTo(cx - s * 0.26f, cy - s * 0.28f);
        tip.QuadTo(cx - s * 0.3f, cy - s * 0.8f, cx, cy - s * 1.05f);
        tip.QuadTo(cx + s * 0.3f, cy - s * 0.8f, cx + s * 0.26f, cy - s * 0.28f);
        tip.Close();
        // rainbow tip: every ball colour
        c.Save();
        c.ClipPath(tip, SKClipOperation.Intersect, true);
        var tb = tip.Bounds;
        // Cuts the tip's height of 0.77s into five equal bands of 0.154s, using palette entries 0
        // to 4, so Palette.Balls must have at least five. Neighbouring bands compute their shared
        // edge in the same way, which keeps them from drifting apart.
        for (int i = 0; i < 5; i++)
        {
            using var p = Fill(Palette.Balls[i]);
            c.DrawRect(new SKRect(tb.Left, tb.Top + tb.Height * i / 5f, tb.Right, tb.Top + tb.Height * (i + 1) / 5f), p);
        }
        c.Restore();
        using (var p = Stroke(Palette.Ink, s * 0.05f)) c.DrawPath(tip, p);
        c.Restore();
    }

    public static void Phone(SKCanvas c, SKRect r)
    {
        using var body = RoundRect(r, r.Width * 0.18f);
        Glossy(c, body, Hex("#3C4766"), r.Width * 0.06f, true, 0.3f);
        // The margin below the screen is larger, 0.14 of the height against 0.1 above, to make
        // room for the round button, whose centre sits in the middle of that strip.
        var screen = new SKRect(r.Left + r.Width * 0.12f, r.Top + r.Height * 0.1f, r.Right - r.Width * 0.12f, r.Bottom - r.Height * 0.14f);
        using (var p = Vertical(screen, Hex("#7FE0FF"), Hex("#4C7BFF"), Hex("#B06CFF"))) c.DrawRoundRect(screen, r.Width * 0.06f, r.Width * 0.06f, p);
        using (var p = Fill(SKColors.White.WithAlpha(90)))
            c.DrawPath(Polygon(new(screen.Left, screen.Top + screen.Height * 0.5f), new(screen.Left, screen.Top), new(screen.Left + screen.Width * 0.7f, screen.Top)), p);
        using (var p = Fill(Hex("#C9D1DD"))) c.DrawCircle(r.MidX, r.Bottom - r.Height * 0.07f, r.Width * 0.06f, p);
    }

    public static void Chip(SKCanvas c, SKRect r)
    {
        using var body = RoundRect(r, r.Width * 0.14f);
        Glossy(c, body, Hex("#2FB67A"), r.Width * 0.06f);
        // The inset is taken from the width on all sides. At width 100 the core runs from 26 to
        // 74, and a height below 52 would turn it inside out, so the chip needs a roughly square
        // rectangle.
        var core = Shrink(r, r.Width * 0.26f);
        using (var cp = RoundRect(core, r.Width * 0.06f)) Glossy(c, cp, Hex("#FFD23A"), r.Width * 0.04f, false);
        using var pin = Stroke(Hex("#FFE9A6"), r.Width * 0.05f);
        for (int i = 0; i < 3; i++)
        {
            // Gives pins at 0.2, 0.5 and 0.8 of the core's height, evenly spread about its middle.
            // Each pin joins the core to a point 0.1 of the width from the outer edge, on the left
            // and right sides only.
            float t = core.Top + core.Height * (0.2f + 0.3f * i);
            c.DrawLine(r.Left + r.Width * 0.1f, t, core.Left, t, pin);
            c.DrawLine(core.Right, t, r.Right - r.Width * 0.1f, t, pin);
        }
    }

    public static void Cash(SKCanvas c, SKRect r)
    {
        // Counts down so that the rearmost note is painted first and the front one, i = 0, ends on
        // top.
        for (int i = 2; i >= 0; i--)
        {
            // Each step back moves the note right by 0.04 of the width and up by 0.08 of the
            // height without resizing it. The rear note starts at 0.08 and 0.04, the front one at
            // 0 and 0.2, and all are 0.92 wide and 0.6 high, so the stack stays within the
            // rectangle.
            var n = new SKRect(r.Left + i * r.Width * 0.04f, r.Top + r.Height * 0.2f - i * r.Height * 0.08f, r.Right - (2 - i) * r.Width * 0.04f, r.Bottom - r.Height * 0.2f - i * r.Height * 0.08f);
            using var note = RoundRect(n, r.Width * 0.05f);
            Glossy(c, note, Hex("#3DC46B"), r.Width * 0.025f, i == 2, 0.5f);
            using var ring = Stroke(Hex("#BDF5CF"), r.Width * 0.025f);
            c.DrawOval(new SKRect(n.MidX - n.Height * 0.3f, n.MidY - n.Height * 0.3f, n.MidX + n.Height * 0.3f, n.MidY + n.Height * 0.3f), ring);
        }
    }

    public static void Gem(SKCanvas c, float cx, float cy, float s, SKColor col)
    {
        using var g = Polygon(new(cx - s, cy - s * 0.35f), new(cx - s * 0.55f, cy - s * 0.8f), new(cx + s * 0.55f, cy - s * 0.8f), new(cx + s, cy - s * 0.35f), new(cx, cy + s));
        Glossy(c, g, col, s * 0.08f);
        using var facet = Stroke(Lighten(col, 0.6f).WithAlpha(170), s * 0.05f);
        // The facet lines stop short of the outline, at 0.9s across and 0.85s down where the shape
        // reaches s, so their ends do not run over its edge.
        c.DrawLine(cx - s * 0.9f, cy - s * 0.35f, cx + s * 0.9f, cy - s * 0.35f, facet);
        c.DrawLine(cx - s * 0.35f, cy - s * 0.35f, cx, cy + s * 0.85f, facet);
        c.DrawLine(cx + s * 0.35f, cy - s * 0.35f, cx, cy + s * 0.85f, facet);
    }

    public static void Trophy(SKCanvas c, float cx, float cy, float s)
    {
        using var cup = new SKPath();
        cup.MoveTo(cx - s * 0.6f, cy - s * 0.8f);
        cup.LineTo(cx + s * 0.6f, cy - s * 0.8f);
        cup.QuadTo(cx + s * 0.6f, cy + s * 0.15f, cx, cy + s * 0.25f);
        cup.QuadTo(cx - s * 0.6f, cy + s * 0.15f, cx - s * 0.6f, cy - s * 0.8f);
        cup.Close();
        // The arcs are the outer halves of two ovals: 180 degrees from 90 goes round the left
        // side, and from 270 round the right. They are drawn before the cup, which covers whatever
        // overlaps it.
        using (var h = Stroke(Hex("#E08A00"), s * 0.14f))
        {
            c.DrawArc(new SKRect(cx - s * 0.95f, cy - s * 0.7f, cx - s * 0.35f, cy - s * 0.05f), 90, 180, false, h);
            c.DrawArc(new SKRect(cx + s * 0.35f, cy - s * 0.7f, cx + s * 0.95f, cy - s * 0.05f), 270, 180, false, h);
        }
        Glossy(c, cup, Hex("#FFC21A"), s * 0.08f);
        // Each lower part starts a little inside the one above it: the stem at 0.2s while the cup
        // ends at 0.25s, and the foot at 0.55s while the stem ends at 0.6s. Keep these overlaps
        // when changing proportions or gaps will open.
        using (var stem = RoundRect(new SKRect(cx - s * 0.14f, cy + s * 0.2f, cx + s * 0.14f, cy + s * 0.6f), s * 0.05f)) Glossy(c, stem, Hex("#F0A000"), s * 0.04f, false);
        using (var bse = RoundRect(new SKRect(cx - s * 0.5f, cy + s * 0.55f, cx + s * 0.5f, cy + s * 0.85f), s * 0.08f)) Glossy(c, bse, Hex("#C96A2E"), s * 0.05f);
        using var st = Star(cx, cy - s * 0.33f, s * 0.25f, s * 0.11f);
        using var sp = Fill(SKColors.White.WithAlpha(230));
        c.DrawPath(st, sp);
    }

    public static void Bulb(SKCanvas c, float cx, float cy, float s)
    {
        Rays(c, cx, cy - s * 0.2f, s * 1.1f, 10, Hex("#FFF3A0").WithAlpha(150));
        // The glass is centred 0.2s above the given point and ends at 0.4s below it. The socket
        // starts at 0.3s and is painted later, so it covers the bottom of the glass.
        using (var glass = Circle(cx, cy - s * 0.2f, s * 0.6f)) Glossy(c, glass, Hex("#FFE03A"), s * 0.07f);
        using (var b = RoundRect(new SKRect(cx - s * 0.3f, cy + s * 0.3f, cx + s * 0.3f, cy + s * 0.8f), s * 0.1f)) Glossy(c, b, Hex("#A7B0C2"), s * 0.05f, false);
    }

    public static void Wallet(SKCanvas c, SKRect r)
    {
        // Back, notes, front and clasp are layered in that order, which makes the notes look
        // tucked in: they reach down to 0.4 of the height and the front covers them from 0.3. The
        // clasp sticks out past the right side by 0.02 of the width, so leave a margin there.
        using (var back = RoundRect(new SKRect(r.Left, r.Top + r.Height * 0.12f, r.Right, r.Bottom), r.Width * 0.14f)) Glossy(c, back, Hex("#8C5A2E"));
        using (var notes = RoundRect(new SKRect(r.Left + r.Width * 0.12f, r.Top, r.Right - r.Width * 0.2f, r.Top + r.Height * 0.4f), r.Width * 0.04f)) Glossy(c, notes, Hex("#3DC46B"), r.Width * 0.03f, false);
        using (var front = RoundRect(new SKRect(r.Left, r.Top + r.Height * 0.3f, r.Right, r.Bottom), r.Width * 0.14f)) Glossy(c, front, Hex("#B8783A"));
        using (var clasp = RoundRect(new SKRect(r.Right - r.Width * 0.32f, r.Top + r.Height * 0.5f, r.Right + r.Width * 0.02f, r.Top + r.Height * 0.78f), r.Width * 0.08f)) Glossy(c, clasp, Hex("#FFC21A"), r.Width * 0.03f, false);
    }

    public static void Badge(SKCanvas c, float cx, float cy, float s, SKColor col)
    {
        // Traces a shield clockwise from its top point. Close adds the last edge, from the upper
        // left shoulder back to the top.
        using var sh = new SKPath();
        sh.MoveTo(cx, cy - s);
        sh.LineTo(cx + s * 0.85f, cy - s * 0.62f);
        sh.QuadTo(cx + s * 0.85f, cy + s * 0.55f, cx, cy + s);
        sh.QuadTo(cx - s * 0.85f, cy + s * 0.55f, cx - s * 0.85f, cy - s * 0.62f);
        sh.Close();
        Glossy(c, sh, col, s * 0.1f);
        using var st = Star(cx, cy, s * 0.45f, s * 0.2f);
        using var sp = Fill(SKColors.White.WithAlpha(235));
        c.DrawPath(st, sp);
    }

    /// <summary>The prize wheel disc: eight candy-coloured sectors with light studs around the rim.</summary>
    public static void WheelDisc(SKCanvas c, float cx, float cy, float r)
    {
        var colors = new[] { "#FF4B5C", "#FFC21A", "#2FD05A", "#2E9BFF", "#A65BFF", "#FF8A1F", "#29C6D8", "#FF6FB1" };
        using (var sh = Circle(cx, cy, r)) Shadow(c, sh, r * 0.03f, r * 0.03f, 90);
        using (var rim = Fill(Hex("#B3151F"))) c.DrawCircle(cx, cy, r, rim);
        using (var rim2 = Radial(new SKPoint(cx, cy), r, new[] { Hex("#FF6B5A"), Hex("#E0262E") }, null)) c.DrawCircle(cx, cy, r * 0.95f, rim2);
        // Inner radius shared by the sectors, their separators and the gold edge. The ring from
        // 0.84r to r is left for the rim and its studs.
        float ir = r * 0.84f;
        var oval = new SKRect(cx - ir, cy - ir, cx + ir, cy + ir);
        for (int i = 0; i < 8; i++)
        {
            var col = Hex(colors[i]);
            using var p = Radial(new SKPoint(cx, cy), ir, new[] { Lighten(col, 0.5f), col, Darken(col, 0.1f) }, new[] { 0f, 0.6f, 1f });
            using var path = new SKPath();
            path.MoveTo(cx, cy);
            // Sectors run clockwise in the order of the colour list, and the extra 22.5 degrees
            // centres the first at the top and not on a boundary. Sector 0 spans -112.5 to -67.5,
            // and sector 2 spans -22.5 to 22.5, pointing right. The false argument joins the arc
            // to the centre with a line, which forms the wedge.
            path.ArcTo(oval, -90 - 22.5f + i * 45, 45, false);
            path.Close();
            c.DrawPath(path, p);
        }
        using (var sep = Stroke(SKColors.White.WithAlpha(230), r * 0.015f))
            for (int i = 0; i < 8; i++)
            {
                // Must use the same start and step as the sectors, or the white lines leave the
                // colour boundaries. A separate pass after all sectors keeps a later wedge from
                // covering half of a line.
                double a = (-90 - 22.5 + i * 45) * Math.PI / 180;
                c.DrawLine(cx, cy, cx + (float)Math.Cos(a) * ir, cy + (float)Math.Sin(a) * ir, sep);
            }
        using (var edge = Stroke(Hex("#FFD36B"), r * 0.03f)) c.DrawCircle(cx, cy, ir, edge);
        for (int i = 0; i < 16; i++)
        {
            // Sixteen studs at 22.5 degree steps from the top: the even ones sit at the middle of
            // a sector and the odd ones at a separator, and the two tints alternate accordingly.
            double a = (i * 22.5 - 90) * Math.PI / 180;
            float lx = cx + (float)Math.Cos(a) * r * 0.9f, ly = cy + (float)Math.Sin(a) * r * 0.9f;
            using var p = Radial(new SKPoint(lx, ly), r * 0.05f, new[] { SKColors.White, i % 2 == 0 ? Hex("#FFE45A") : Hex("#FFF6C8") });
            c.DrawCircle(lx, ly, r * 0.035f, p);
        }
        // gloss over the disc
        Spot(c, cx - r * 0.25f, cy - r * 0.45f, r * 0.55f, r * 0.3f, 60);
    }

    // ---------- glyphs (white symbols for buttons) ----------

    public static void Glyph(SKCanvas c, string kind, float cx, float cy, float s)
    {
        var white = SKColors.White;
        var outline = Palette.Ink.WithAlpha(200);
        float ow = s * 0.08f;
        // Draw, Line and Arc give every shape the same dark border, whose strength is set once by
        // outline and ow. Draw borrows the path, so the calling case still disposes it.
        void Draw(SKPath p) { using var f = Fill(white); Outlined(c, p, f, outline, ow); }
        void Line(float x0, float y0, float x1, float y1, float w)
        {
            // The dark stroke is wider by the border on both sides: a line of 0.26s gets one of
            // 0.42s beneath it.
            using (var o = Stroke(outline, w + ow * 2)) c.DrawLine(x0, y0, x1, y1, o);
            using (var o = Stroke(white, w)) c.DrawLine(x0, y0, x1, y1, o);
        }
        void Arc(SKRect r, float start, float sweep, float w)
        {
            using (var o = Stroke(outline, w + ow * 2)) c.DrawArc(r, start, sweep, false, o);
            using (var o = Stroke(white, w)) c.DrawArc(r, start, sweep, false, o);
        }
        switch (kind)
        {
            case "settings": { using var g = Gear(cx, cy, s * 0.8f, 8); Draw(g); break; }
            case "close": Line(cx - s * 0.5f, cy - s * 0.5f, cx + s * 0.5f, cy + s * 0.5f, s * 0.26f); Line(cx + s * 0.5f, cy - s * 0.5f, cx - s * 0.5f, cy + s * 0.5f, s * 0.26f); break;
            case "back":
            {
                using var a = Polygon(new(cx - s * 0.75f, cy), new(cx - s * 0.05f, cy - s * 0.65f), new(cx - s * 0.05f, cy - s * 0.25f), new(cx + s * 0.7f, cy - s * 0.25f), new(cx + s * 0.7f, cy + s * 0.25f), new(cx - s * 0.05f, cy + s * 0.25f), new(cx - s * 0.05f, cy + s * 0.65f));
                Draw(a); break;
            }
            case "left": { using var a = Polygon(new(cx - s * 0.5f, cy), new(cx + s * 0.35f, cy - s * 0.7f), new(cx + s * 0.35f, cy + s * 0.7f)); Draw(a); break; }
            case "right": { using var a = Polygon(new(cx + s * 0.5f, cy), new(cx - s * 0.35f, cy - s * 0.7f), new(cx - s * 0.35f, cy + s * 0.7f)); Draw(a); break; }
            case "play": { using var a = Polygon(new(cx + s * 0.65f, cy), new(cx - s * 0.4f, cy - s * 0.65f), new(cx - s * 0.4f, cy + s * 0.65f)); Draw(a); break; }
            // Stroked as one path and not as two Line calls, so that the border of the second leg
            // does not cut across the white at the bend. The 0.44s is the white 0.28s plus the
            // border of 0.08s on each side.
            case "check": { using var p = new SKPath(); p.MoveTo(cx - s * 0.6f, cy); p.LineTo(cx - s * 0.15f, cy + s * 0.45f); p.LineTo(cx + s * 0.65f, cy - s * 0.5f); using (var o = Stroke(outline, s * 0.44f)) c.DrawPath(p, o); using (var o = Stroke(white, s * 0.28f)) c.DrawPath(p, o); break; }
            case "plus": Line(cx - s * 0.55f, cy, cx + s * 0.55f, cy, s * 0.28f); Line(cx, cy - s * 0.55f, cx, cy + s * 0.55f, s * 0.28f); break;
            case "minus": Line(cx - s * 0.55f, cy, cx + s * 0.55f, cy, s * 0.28f); break;
            case "info": { using var d = Circle(cx, cy - s * 0.5f, s * 0.16f); Draw(d); Line(cx, cy - s * 0.1f, cx, cy + s * 0.6f, s * 0.26f); break; }
            case "question":
            {
                // Starts at the left, goes over the top and stops at 430, that is 70 degrees, just
                // before the bottom, where the short stem takes over.
                Arc(new SKRect(cx - s * 0.4f, cy - s * 0.75f, cx + s * 0.4f, cy + s * 0.05f), 180, 250, s * 0.24f);
                Line(cx + s * 0.02f, cy + s * 0.05f, cx, cy + s * 0.25f, s * 0.24f);
                using var d = Circle(cx, cy + s * 0.6f, s * 0.15f); Draw(d); break;
            }
            case "home":
            {
                using var h = Polygon(new(cx, cy - s * 0.75f), new(cx + s * 0.75f, cy - s * 0.05f), new(cx + s * 0.5f, cy - s * 0.05f), new(cx + s * 0.5f, cy + s * 0.65f), new(cx + s * 0.15f, cy + s * 0.65f), new(cx + s * 0.15f, cy + s * 0.25f), new(cx - s * 0.15f, cy + s * 0.25f), new(cx - s * 0.15f, cy + s * 0.65f), new(cx - s * 0.5f, cy + s * 0.65f), new(cx - s * 0.5f, cy - s * 0.05f), new(cx - s * 0.75f, cy - s * 0.05f));
                Draw(h); break;
            }
            case "refresh":
            {
                // From -60 degrees over 290 the ring ends at 230, leaving a gap of 70 degrees at
                // the top. The arrowhead is placed by hand over the starting end, so it has to
                // move if the start angle does.
                Arc(new SKRect(cx - s * 0.55f, cy - s * 0.55f, cx + s * 0.55f, cy + s * 0.55f), -60, 290, s * 0.22f);
                using var a = Polygon(new(cx + s * 0.35f, cy - s * 0.85f), new(cx + s * 0.75f, cy - s * 0.35f), new(cx + s * 0.1f, cy - s * 0.3f));
                Draw(a); break;
            }
            case "clock":
            {
                using var d = Circle(cx, cy, s * 0.72f); Draw(d);
                using (var o = Stroke(outline, s * 0.12f)) { c.DrawLine(cx, cy, cx, cy - s * 0.45f, o); c.DrawLine(cx, cy, cx + s * 0.32f, cy + s * 0.1f, o); }
                break;
            }
            case "share":
            {
                using var a = Circle(cx - s * 0.45f, cy, s * 0.22f); using var b = Circle(cx + s * 0.45f, cy - s * 0.45f, s * 0.22f); using var d = Circle(cx + s * 0.45f, cy + s * 0.45f, s * 0.22f);
                // The links go before the circles, which then cover the line ends at their
                // centres.
                Line(cx - s * 0.45f, cy, cx + s * 0.45f, cy - s * 0.45f, s * 0.14f); Line(cx - s * 0.45f, cy, cx + s * 0.45f, cy + s * 0.45f, s * 0.14f);
                Draw(a); Draw(b); Draw(d); break;
            }
            case "record":
                for (int i = 0; i < 3; i++)
                {
                    float y = cy - s * 0.5f + i * s * 0.5f;
                    using var dot = Circle(cx - s * 0.55f, y, s * 0.12f); Draw(dot);
                    Line(cx - s * 0.25f, y, cx + s * 0.65f, y, s * 0.18f);
                }
                break;
            case "mail":
            {
                using var env = RoundRect(new SKRect(cx - s * 0.75f, cy - s * 0.5f, cx + s * 0.75f, cy + s * 0.5f), s * 0.1f); Draw(env);
                using (var o = Stroke(outline, s * 0.1f)) { c.DrawLine(cx - s * 0.7f, cy - s * 0.42f, cx, cy + s * 0.1f, o); c.DrawLine(cx + s * 0.7f, cy - s * 0.42f, cx, cy + s * 0.1f, o); }
                break;
            }
            case "lock":
            case "unlock":
            {
                // The open shackle is the same oval moved 0.3s right and 0.1s up. It also lacks
                // the right leg below, so that end hangs free.
                var shackle = kind == "lock" ? new SKRect(cx - s * 0.35f, cy - s * 0.8f, cx + s * 0.35f, cy) : new SKRect(cx - s * 0.05f, cy - s * 0.9f, cx + s * 0.65f, cy - s * 0.1f);
                Arc(shackle, 180, 180, s * 0.18f);
                // The legs run down to 0.05s above the centre, past the top of the body at 0.15s
                // above it, and the body drawn afterwards hides their ends.
                Line(shackle.Left, shackle.MidY, shackle.Left, cy - s * 0.05f, s * 0.18f);
                if (kind == "lock") Line(shackle.Right, shackle.MidY, shackle.Right, cy - s * 0.05f, s * 0.18f);
                using var b = RoundRect(new SKRect(cx - s * 0.6f, cy - s * 0.15f, cx + s * 0.6f, cy + s * 0.75f), s * 0.14f); Draw(b);
                using (var k = Fill(outline)) c.DrawCircle(cx, cy + s * 0.25f, s * 0.12f, k);
                break;
            }
            case "calendar":
            {
                using var b = RoundRect(new SKRect(cx - s * 0.7f, cy - s * 0.55f, cx + s * 0.7f, cy + s * 0.7f), s * 0.14f); Draw(b);
                using (var top = Fill(Hex("#FF4B5C"))) c.DrawRoundRect(new SKRect(cx - s * 0.64f, cy - s * 0.49f, cx + s * 0.64f, cy - s * 0.15f), s * 0.1f, s * 0.1f, top);
                // The two rings come after the red header because they overlap it.
                Line(cx - s * 0.35f, cy - s * 0.75f, cx - s * 0.35f, cy - s * 0.4f, s * 0.14f); Line(cx + s * 0.35f, cy - s * 0.75f, cx + s * 0.35f, cy - s * 0.4f, s * 0.14f);
                using (var d = Fill(outline))
                    for (int i = 0; i < 3; i++) for (int j = 0; j < 2; j++) c.DrawCircle(cx - s * 0.35f + i * s * 0.35f, cy + s * 0.1f + j * s * 0.3f, s * 0.08f, d);
                break;
            }
            case "wheel":
            {
                using var d = Circle(cx, cy, s * 0.75f); Draw(d);
                using (var o = Stroke(outline, s * 0.08f))
                    for (int i = 0; i < 4; i++) { double a = i * Math.PI / 4; c.DrawLine(cx - (float)Math.Cos(a) * s * 0.7f, cy - (float)Math.Sin(a) * s * 0.7f, cx + (float)Math.Cos(a) * s * 0.7f, cy + (float)Math.Sin(a) * s * 0.7f, o); }
                using (var h = Fill(Hex("#FF4B5C"))) c.DrawCircle(cx, cy, s * 0.18f, h);
                break;
            }
            case "theme":
            {
                using var pal = new SKPath();
                pal.AddOval(new SKRect(cx - s * 0.8f, cy - s * 0.65f, cx + s * 0.8f, cy + s * 0.65f));
                using var hole = Circle(cx + s * 0.35f, cy + s * 0.3f, s * 0.15f);
                // The thumb hole is really cut out of the shape, so the background shows through
                // and the border follows the hole's edge as well.
                using var p2 = pal.Op(hole, SKPathOp.Difference);
                Draw(p2);
                for (int i = 0; i < 4; i++)
                {
                    using var f = Fill(Palette.Balls[i]);
                    // Places the paint dots at 200, 245, 290 and 335 degrees, along the upper side
                    // of the palette and away from the hole at the lower right.
                    double a = (200 + i * 45) * Math.PI / 180;
                    c.DrawCircle(cx + (float)Math.Cos(a) * s * 0.42f, cy + (float)Math.Sin(a) * s * 0.35f, s * 0.14f, f);
                }
                break;
            }
            case "sound":
            case "soundoff":
            case "music":
            case "musicoff":
            case "vibrate":
            case "vibrateoff":
            {
                bool off = kind.EndsWith("off");
                // Drops the last three letters, so "soundoff" becomes "sound" and both states
                // share one drawing. The off state then leaves out the waves or shake marks and
                // adds the slash at the end.
                string k = off ? kind[..^3] : kind;
                // Moves the loudspeaker left to make room for its waves. The muted version keeps
                // the same shift, so the symbol does not jump when it is switched.
                float x0 = cx - s * 0.2f;
                if (k == "sound")
                {
                    using var sp = Polygon(new(x0 - s * 0.55f, cy - s * 0.22f), new(x0 - s * 0.2f, cy - s * 0.22f), new(x0 + s * 0.2f, cy - s * 0.6f), new(x0 + s * 0.2f, cy + s * 0.6f), new(x0 - s * 0.2f, cy + s * 0.22f), new(x0 - s * 0.55f, cy + s * 0.22f));
                    Draw(sp);
                    if (!off)
                    {
                        // Sweeping 110 degrees from -55 centres each wave on the direction to the
                        // right.
                        Arc(new SKRect(x0 + s * 0.05f, cy - s * 0.35f, x0 + s * 0.6f, cy + s * 0.35f), -55, 110, s * 0.12f);
                        Arc(new SKRect(x0 - s * 0.05f, cy - s * 0.65f, x0 + s * 0.95f, cy + s * 0.65f), -55, 110, s * 0.12f);
                    }
                }
                else if (k == "music")
                {
                    Line(cx - s * 0.25f, cy + s * 0.45f, cx - s * 0.25f, cy - s * 0.55f, s * 0.14f);
                    Line(cx + s * 0.45f, cy + s * 0.3f, cx + s * 0.45f, cy - s * 0.7f, s * 0.14f);
                    using var beam = Polygon(new(cx - s * 0.32f, cy - s * 0.5f), new(cx + s * 0.52f, cy - s * 0.75f), new(cx + s * 0.52f, cy - s * 0.45f), new(cx - s * 0.32f, cy - s * 0.2f));
                    Draw(beam);
                    // The note heads come last to cover the lower ends of the stems, as the beam
                    // does at the upper ends.
                    using var n1 = new SKPath(); n1.AddOval(new SKRect(cx - s * 0.62f, cy + s * 0.28f, cx - s * 0.18f, cy + s * 0.62f)); Draw(n1);
                    using var n2 = new SKPath(); n2.AddOval(new SKRect(cx + s * 0.08f, cy + s * 0.13f, cx + s * 0.52f, cy + s * 0.47f)); Draw(n2);
                }
                else
                {
                    using var ph = RoundRect(new SKRect(cx - s * 0.3f, cy - s * 0.62f, cx + s * 0.3f, cy + s * 0.62f), s * 0.12f); Draw(ph);
                    using (var scr = Fill(Hex("#7FD4FF"))) c.DrawRoundRect(new SKRect(cx - s * 0.2f, cy - s * 0.48f, cx + s * 0.2f, cy + s * 0.38f), s * 0.05f, s * 0.05f, scr);
                    // Two upright marks on each side suggest shaking, the outer pair shorter; side
                    // mirrors them about the centre.
                    if (!off)
                        foreach (var side in new[] { -1f, 1f })
                        {
                            Line(cx + side * s * 0.5f, cy - s * 0.3f, cx + side * s * 0.5f, cy + s * 0.3f, s * 0.1f);
                            Line(cx + side * s * 0.72f, cy - s * 0.18f, cx + side * s * 0.72f, cy + s * 0.18f, s * 0.1f);
                        }
                }
                if (off)
                {
                    // The slash must follow all other parts so that it crosses them. It is drawn
                    // by hand because Line paints only white; the dark stroke extends 0.07s past
                    // the red on each side.
                    using (var o = Stroke(outline, s * 0.34f)) c.DrawLine(cx - s * 0.7f, cy - s * 0.7f, cx + s * 0.7f, cy + s * 0.7f, o);
                    using (var o = Stroke(Hex("#FF4B4B"), s * 0.2f)) c.DrawLine(cx - s * 0.7f, cy - s * 0.7f, cx + s * 0.7f, cy + s * 0.7f, o);
                }
                break;
            }
            default: throw new ArgumentException("unknown glyph " + kind);
        }
    }

    /// <summary>A round glossy button with a white glyph.</summary>
    public static void RoundGlyphButton(SKCanvas c, float w, float h, SKColor col, string glyph)
    {
        // Fits the disc to the shorter side with a small margin. For 100 by 100, r is 44 and the
        // glyph gets s = 26.4, well inside the disc. The disc is painted first, so an unknown
        // glyph name throws with the empty button already on the canvas.
        float r = Math.Min(w, h) * 0.44f;
        using var circle = Circle(w / 2, h / 2 - r * 0.04f, r);
        Glossy(c, circle, col, r * 0.12f);
        Glyph(c, glyph, w / 2, h / 2 - r * 0.03f, r * 0.6f);
    }
}
