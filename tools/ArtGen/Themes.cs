/*
 * Paints the art for ten board themes: the 540×960 background, a mostly transparent light overlay,
 * a 256 px wall tile, four ornaments and a preview card. The caller hands each painter a
 * ThemeLook, and where a painter also takes an index it must be that look's position in Looks: the
 * look supplies colours and scatter style, the index picks the landmark or the terrain pattern.
 * Background works from back to front through Landmark, Hills and Decoration, which share one
 * seeded Random, so the order of its draws is part of the picture. Thumb composes its card from
 * already rendered background and terrain bitmaps, so those have to exist first.
 */
using SkiaSharp;
using static Tarnwick.ArtGen.Gfx;

namespace Tarnwick.ArtGen;

/// <summary>A board theme's look: sky colours, hills, terrain pattern and the decoration scattered over it.</summary>
internal sealed record ThemeLook(string Title, string SkyTop, string SkyMid, string SkyBottom, string HillA, string HillB,
    string TerrainA, string TerrainB, string Accent, string Deco);

/// <summary>
/// Holds no mutable state of its own: the methods draw on the canvas they are given and dispose the
/// paints and paths they hold in using declarations.
/// </summary>
internal static class Themes
{
    /// <summary>
    /// The landmarks mix fractions of these sizes with fixed pixel positions (the lighthouse stands
    /// at x 430 to 462, the moon at 400, 170), so changing the size means revisiting those numbers
    /// too.
    /// </summary>
    public const int Width = 540, Height = 960;
    /// <summary>
    /// Ornament ids run from 1 to this count. Ornament handles 1 to 3 by number and draws the jelly
    /// bean for any other id, so a higher count without a new case would only repeat the bean.
    /// </summary>
    public const int OrnamentCount = 4;

    /// <summary>Ten themes, one per theme-table row ("Theme1" … "Theme10").</summary>
    public static readonly ThemeLook[] Looks =
    {
        new("Candy Meadow", "#7FD8FF", "#BFEFFF", "#FFE3F1", "#8FE07A", "#5CC95A", "#FF7AB6", "#FFFFFF", "#FF4B8B", "bubbles"),
        new("Ocean Bay", "#2C7BE5", "#5CC8FF", "#BDF3FF", "#3FD3C9", "#1FA6B8", "#2E9BFF", "#BDEBFF", "#FFD23A", "bubbles"),
        new("Sunset Dunes", "#FF7A59", "#FFB26B", "#FFE2A6", "#F3B35A", "#D98A3A", "#E07B12", "#FFD98A", "#FF3B4E", "sparkles"),
        new("Lucky Forest", "#4FC3A1", "#A6E8B8", "#E8FFD6", "#4CB34A", "#2E8A3A", "#7A4A22", "#B98047", "#FFD23A", "leaves"),
        new("Starry Night", "#1B1F5E", "#3A3F9E", "#7A6BD8", "#3A3F9E", "#262A73", "#6B5CFF", "#C7BFFF", "#FFE45A", "stars"),
        new("Snow Land", "#8FD4FF", "#D4F0FF", "#FFFFFF", "#E6F4FF", "#BFE3FA", "#6FB7F0", "#FFFFFF", "#2E9BFF", "snow"),
        new("Lava Peak", "#3A1030", "#A3263A", "#FF8A3A", "#6B2A3A", "#4A1A2A", "#FF5A1F", "#FFC21A", "#FFE45A", "embers"),
        new("Sakura Garden", "#FFB3D1", "#FFD6E8", "#FFF4F8", "#A6E08A", "#7CC96A", "#FF8BB8", "#FFE3EE", "#FF4B8B", "petals"),
        new("Galaxy Trip", "#0E0B2E", "#3B1F6E", "#B24BC9", "#2A1A5E", "#1A1040", "#A24BFF", "#35C8FF", "#FFFFFF", "stars"),
        new("Choco Town", "#FFD6A6", "#FFE9C8", "#FFF6E6", "#A0603A", "#7A4228", "#7A4228", "#C98A5A", "#FF4B8B", "sprinkles"),
    };

    /// <summary>
    /// Turns the zero-based position in Looks into the one-based name: 0 gives "Theme1" and 9 gives
    /// "Theme10".
    /// </summary>
    public static string Id(int index) => "Theme" + (index + 1);

    /// <summary>
    /// Paints opaque sky first, then glow, clouds, far landmark, first hills, near landmark, second
    /// hills, scatter and lattice. Each layer covers the ones before it, so moving a call changes
    /// what hides what.
    /// </summary>
    public static void Background(SKCanvas c, ThemeLook t, int seed, int index)
    {
        // One generator feeds clouds, landmarks, hills and scatter in turn, which makes a seed
        // repeat the same picture. An extra or missing NextDouble call shifts everything random
        // drawn after it.
        var rnd = new Random(seed);
        var r = new SKRect(0, 0, Width, Height);
        using (var p = Vertical(r, Hex(t.SkyTop), Hex(t.SkyMid), Hex(t.SkyBottom))) c.DrawRect(r, p);
        // soft sun glow
        using (var p = Radial(new SKPoint(Width * 0.72f, Height * 0.16f), 260, new[] { SKColors.White.WithAlpha(140), SKColors.White.WithAlpha(0) })) c.DrawCircle(Width * 0.72f, Height * 0.16f, 260, p);
        // clouds (one path each, so overlapping puffs do not show seams)
        bool dark = t.Deco is "stars" or "embers";
        // Each cloud takes three numbers: a centre anywhere across the width, a height from 80 to
        // 440 and a size from 36 to 72. The fifteen draws are the same for dark and light themes,
        // because the dark flag changes only alpha and the belly.
        for (int i = 0; i < 5; i++)
        {
            float cx = (float)rnd.NextDouble() * Width, cy = 80 + (float)rnd.NextDouble() * 360;
            float s = 36 + (float)rnd.NextDouble() * 36;
            using var puff = new SKPath();
            puff.AddCircle(cx, cy, s);
            puff.AddCircle(cx + s * 0.9f, cy + s * 0.2f, s * 0.75f);
            puff.AddCircle(cx - s * 0.9f, cy + s * 0.25f, s * 0.65f);
            puff.AddRoundRect(new SKRect(cx - s * 1.5f, cy, cx + s * 1.6f, cy + s * 0.7f), s * 0.35f, s * 0.35f);
            // Simplify merges the overlapping circles into a single outline. When it yields null,
            // a copy of the raw path is used instead, so cloud is an object of its own and can be
            // disposed separately from puff.
            using var cloud = puff.Simplify() ?? new SKPath(puff);
            using var p = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha((byte)(dark ? 34 : 170)), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f) };
            c.DrawPath(cloud, p);
            if (!dark)
            {
                // a soft blue belly under each cloud
                using var under = Vertical(new SKRect(cx, cy - s * 0.2f, cx, cy + s * 0.75f), Hex(t.SkyTop).WithAlpha(0), Hex(t.SkyTop).WithAlpha(60));
                // The belly is a plain rectangle wider than the cloud, so the clip is what gives
                // it the cloud's shape. Save and Restore keep that clip from cutting off
                // everything drawn later.
                c.Save();
                c.ClipPath(cloud, SKClipOperation.Intersect, true);
                c.DrawRect(new SKRect(cx - s * 2, cy - s * 0.2f, cx + s * 2, cy + s), under);
                c.Restore();
            }
        }
        // two rows of rolling hills at the bottom
        Landmark(c, t, index, rnd, far: true);
        // The baseline is 691 px, above the landmarks' horizon of about 710, so these hills hide
        // the feet of the far landmarks. Near landmarks are drawn afterwards and stand on this
        // row, while the second row starts lower, at 787.
        Hills(c, Hex(t.HillA), Height * 0.72f, 60, rnd);
        Landmark(c, t, index, rnd, far: false);
        Hills(c, Hex(t.HillB), Height * 0.82f, 45, rnd);
        Decoration(c, t, rnd, 60);
        // a faint diamond lattice for texture
        using var lattice = Stroke(SKColors.White.WithAlpha(14), 2);
        // Both diagonals start from the same x on the top edge and move 960 px sideways on the way
        // down. Lines leaning right reach the canvas from starts of -960 to 540 and lines leaning
        // left from 0 to 1500, so the loop has to span both ranges.
        for (int x = -Height; x < Width + Height; x += 60)
        {
            c.DrawLine(x, 0, x + Height, Height, lattice);
            c.DrawLine(x, 0, x - Height, Height, lattice);
        }
    }

    /// <summary>What makes each theme's horizon its own: mountains, trees, a moon, planets, a volcano…</summary>
    static void Landmark(SKCanvas c, ThemeLook t, int index, Random rnd, bool far)
    {
        // Called twice per background, before and after the first hills, and each case decides in
        // which pass it draws. The forest takes random numbers in both passes, the blossom trees
        // in the near one and the chocolate drips in the far one, so their counts also influence
        // the hills and scatter that follow.
        float horizon = Height * 0.74f;
        switch (index)
        {
            case 0: // candy meadow: lollipop trees
                // The sticks end at horizon + 10, about 720, which the first hills would cover.
                // Waiting for the near pass lets the trees stand in front of that row.
                if (far) break;
                foreach (var (x, size, col) in new[] { (70f, 46f, "#FF7AB6"), (200f, 34f, "#FFC21A"), (380f, 50f, "#A24BFF"), (485f, 38f, "#2FD05A") })
                {
                    using (var stick = Gfx.Fill(Hex("#FFFFFF"))) c.DrawRoundRect(new SKRect(x - 4, horizon - size * 2.2f, x + 4, horizon + 10), 4, 4, stick);
                    using var disc = Circle(x, horizon - size * 2.2f, size);
                    Glossy(c, disc, Hex(col), 4, true, 0.8f);
                    using var sw = Stroke(SKColors.White.WithAlpha(200), size * 0.12f);
                    c.DrawCircle(x, horizon - size * 2.2f, size * 0.55f, sw);
                }
                break;
            case 1: // ocean bay: rolling waves and a lighthouse
                if (far)
                {
                    using var house = RoundRect(new SKRect(430, horizon - 190, 462, horizon), 6);
                    Glossy(c, house, Hex("#FFFFFF"), 3, false, 0.5f);
                    using var band = Gfx.Fill(Hex("#FF4B5C"));
                    c.DrawRect(new SKRect(431, horizon - 140, 461, horizon - 115), band);
                    c.DrawRect(new SKRect(431, horizon - 70, 461, horizon - 45), band);
                    using var top = Polygon(new(424, horizon - 190), new(446, horizon - 222), new(468, horizon - 190));
                    Glossy(c, top, Hex("#FF4B5C"), 3, false);
                    // Drawn last so that the glow also falls over the tower and its roof; it fades
                    // to nothing at its 90 px radius, so the circle shows no rim.
                    using var beam = Gfx.Radial(new SKPoint(446, horizon - 200), 90, new[] { Hex("#FFF6A0").WithAlpha(200), Hex("#FFF6A0").WithAlpha(0) });
                    c.DrawCircle(446, horizon - 200, 90, beam);
                }
                else
                    for (int k = 0; k < 3; k++)
                    {
                        using var wave = new SKPath();
                        // Each wave starts 26 px lower than the one before (about 680, 706 and
                        // 732) and is filled down to the bottom edge, so drawing them in this
                        // order leaves a strip of each earlier wave visible above the next.
                        float y = horizon - 30 + k * 26;
                        wave.MoveTo(0, Height);
                        wave.LineTo(0, y);
                        // Nine arcs of 60 px end exactly at the 540 px width. A quadratic curve
                        // rises to half its control offset, so the 18 px control gives crests 9 px
                        // high.
                        for (float x = 0; x < Width; x += 60) wave.QuadTo(x + 30, y - 18, x + 60, y);
                        wave.LineTo(Width, Height);
                        wave.Close();
                        using var f = Gfx.Fill(Mix(Hex("#5CC8FF"), Hex("#1F6FD8"), k / 3f).WithAlpha(220));
                        c.DrawPath(wave, f);
                        using var foam = Stroke(SKColors.White.WithAlpha(200), 4);
                        c.DrawPath(wave, foam);
                    }
                break;
            case 2: // sunset dunes: a big low sun and pyramids
                if (far)
                {
                    // The stops keep the disc bright out to 0.6 of the radius, 66 px, and then
                    // fade it to zero alpha at 110 px, so the sun melts into the sky.
                    using var sun = Gfx.Radial(new SKPoint(Width * 0.3f, horizon - 60), 110, new[] { Hex("#FFF3A0"), Hex("#FFC24A"), Hex("#FF8A3A").WithAlpha(0) }, new[] { 0f, 0.6f, 1f });
                    c.DrawCircle(Width * 0.3f, horizon - 60, 110, sun);
                    foreach (var (x, sz) in new[] { (360f, 120f), (460f, 80f) })
                    {
                        using var pyr = Polygon(new(x - sz, horizon + 10), new(x, horizon - sz), new(x + sz, horizon + 10));
                        using var f = Gfx.Vertical(pyr.Bounds, Hex("#F7C27A"), Hex("#D98A3A"));
                        c.DrawPath(pyr, f);
                        // Darkens the right part of the pyramid from the apex down. Its inner
                        // corner sits 0.2 sz right of the centre line, so the edge between the lit
                        // and the shaded face leans and the shape reads as solid.
                        using var shade = Polygon(new(x, horizon - sz), new(x + sz, horizon + 10), new(x + sz * 0.2f, horizon + 10));
                        using var sf = Gfx.Fill(Hex("#B8652A").WithAlpha(120));
                        c.DrawPath(shade, sf);
                    }
                }
                break;
            case 3: // lucky forest: rows of round pines
                for (int k = 0; k < (far ? 9 : 6); k++)
                {
                    // The far pass sets nine small trees 62 px apart and the near pass six larger
                    // ones 100 px apart, each pushed right by up to 20 px. The far trees also
                    // stand 44 px higher, which together with the size gives the depth.
                    float x = (far ? 30 : 10) + k * (far ? 62 : 100) + (float)rnd.NextDouble() * 20;
                    float sz = far ? 36 : 52;
                    float y = horizon + (far ? -20 : 24);
                    using (var trunk = Gfx.Fill(Hex("#7A4A22"))) c.DrawRect(new SKRect(x - 5, y - sz * 0.4f, x + 5, y + 30), trunk);
                    for (int tier = 0; tier < 3; tier++)
                    {
                        // Each tier starts 0.55 sz above the last but is 0.9 sz tall, so
                        // neighbours overlap by 0.35 sz and leave no gap. Half widths shrink from
                        // 0.8 to 0.62 to 0.44 sz towards the top.
                        float ty = y - sz * 0.4f - tier * sz * 0.55f;
                        using var tri = Polygon(new(x - sz * (0.8f - tier * 0.18f), ty), new(x, ty - sz * 0.9f), new(x + sz * (0.8f - tier * 0.18f), ty));
                        using var f = Gfx.Vertical(tri.Bounds, Lighten(Hex(far ? "#3FA04A" : "#2E8A3A"), 0.2f), Hex(far ? "#3FA04A" : "#2E8A3A"));
                        c.DrawPath(tri, f);
                    }
                }
                break;
            case 4: // starry night: a crescent moon
                if (far)
                {
                    // The glow goes down before the moon, otherwise it would wash over the
                    // crescent.
                    using var glow = Gfx.Radial(new SKPoint(400, 170), 140, new[] { Hex("#FFF6C8").WithAlpha(90), Hex("#FFF6C8").WithAlpha(0) });
                    c.DrawCircle(400, 170, 140, glow);
                    using var moon = Moon(400, 170, 62);
                    Glossy(c, moon, Hex("#FFE45A"), 4, false, 0.7f);
                }
                break;
            case 5: // snow land: snow-capped mountains
                if (far)
                    foreach (var (x, sz) in new[] { (110f, 210f), (300f, 260f), (470f, 190f) })
                    {
                        using var m = Polygon(new(x - sz, horizon + 20), new(x, horizon - sz), new(x + sz, horizon + 20));
                        using var f = Gfx.Vertical(m.Bounds, Hex("#A9D4F5"), Hex("#6FA8DC"));
                        c.DrawPath(m, f);
                        // The six points go from the left slope over the summit to the right slope
                        // and back through an uneven lower edge, at 0.6, 0.7 and 0.58 sz above the
                        // horizon, which makes the snow line jagged.
                        using var cap = Polygon(new(x - sz * 0.32f, horizon - sz * 0.68f), new(x, horizon - sz), new(x + sz * 0.32f, horizon - sz * 0.68f), new(x + sz * 0.12f, horizon - sz * 0.6f), new(x, horizon - sz * 0.7f), new(x - sz * 0.14f, horizon - sz * 0.58f));
                        using var w = Gfx.Fill(SKColors.White);
                        c.DrawPath(cap, w);
                    }
                break;
            case 6: // lava peak: a glowing volcano
                if (far)
                {
                    using var v = Polygon(new(90, horizon + 20), new(230, horizon - 250), new(310, horizon - 250), new(450, horizon + 20));
                    using var f = Gfx.Vertical(v.Bounds, Hex("#5A2030"), Hex("#3A1020"));
                    c.DrawPath(v, f);
                    // Painted over the cone but under the lava, so the rim lights up while the
                    // stream keeps its full colours. The middle stop at 0.4 drops the alpha from
                    // 230 to 120 early and leaves a wide, weak halo.
                    using var glow = Gfx.Radial(new SKPoint(270, horizon - 260), 120, new[] { Hex("#FFE45A").WithAlpha(230), Hex("#FF5A1F").WithAlpha(120), Hex("#FF5A1F").WithAlpha(0) }, new[] { 0f, 0.4f, 1f });
                    c.DrawCircle(270, horizon - 260, 120, glow);
                    using var lava = new SKPath();
                    // The two curves run down the left side and back up the right one. The stream
                    // is 60 px wide at the crater and 15 px at its foot, and it starts 2 px below
                    // the cone's top edge.
                    lava.MoveTo(240, horizon - 248);
                    lava.CubicTo(230, horizon - 180, 260, horizon - 140, 235, horizon - 60);
                    lava.LineTo(250, horizon - 60);
                    lava.CubicTo(280, horizon - 140, 270, horizon - 200, 300, horizon - 248);
                    lava.Close();
                    using var lf = Gfx.Vertical(lava.Bounds, Hex("#FFE45A"), Hex("#FF5A1F"));
                    c.DrawPath(lava, lf);
                }
                break;
            case 7: // sakura garden: blossom trees
                if (far) break;
                foreach (var (x, sz) in new[] { (80f, 70f), (300f, 56f), (470f, 78f) })
                {
                    using (var trunk = Stroke(Hex("#8C5A3A"), 12)) c.DrawLine(x, horizon + 20, x + 6, horizon - sz, trunk);
                    using var crown = new SKPath();
                    crown.AddCircle(x, horizon - sz * 1.5f, sz * 0.8f);
                    crown.AddCircle(x - sz * 0.7f, horizon - sz * 1.1f, sz * 0.6f);
                    crown.AddCircle(x + sz * 0.75f, horizon - sz * 1.15f, sz * 0.62f);
                    using var all = crown.Simplify() ?? new SKPath(crown);
                    Glossy(c, all, Hex("#FF9CC4"), 4, true, 0.6f);
                    using var dots = Gfx.Fill(SKColors.White.WithAlpha(200));
                    // Eight blossoms per tree at two random numbers each, 48 in all, taken before
                    // the second hills and the scatter. They fall in a box 2 sz wide, from 1.9 to
                    // 0.7 sz above the horizon, and are not clipped to the crown.
                    for (int k = 0; k < 8; k++) c.DrawCircle(x - sz + (float)rnd.NextDouble() * sz * 2, horizon - sz * 1.9f + (float)rnd.NextDouble() * sz * 1.2f, 4, dots);
                }
                break;
            case 8: // galaxy trip: ringed planets
                if (far)
                    foreach (var (x, y, r, col) in new[] { (120f, 230f, 46f, "#35C8FF"), (430f, 380f, 70f, "#FF8A3A"), (300f, 140f, 22f, "#FFD23A") })
                    {
                        using var ring = Stroke(Hex("#FFFFFF").WithAlpha(170), r * 0.12f);
                        // Both ring halves use this one oval and the same turn of -18 degrees, so
                        // they meet at the planet's sides. Skia counts angles clockwise from the
                        // right: 180 to 360 is the upper half, drawn before the planet, and 0 to
                        // 180 the lower half, drawn over it.
                        var oval = new SKRect(x - r * 1.7f, y - r * 0.42f, x + r * 1.7f, y + r * 0.42f);
                        c.Save();
                        c.RotateDegrees(-18, x, y);
                        c.DrawArc(oval, 180, 180, false, ring); // the far half passes behind the planet
                        c.Restore();
                        using var p = Circle(x, y, r);
                        Glossy(c, p, Hex(col), r * 0.06f, false, 0.6f);
                        c.Save();
                        c.RotateDegrees(-18, x, y);
                        c.DrawArc(oval, 0, 180, false, ring);
                        c.Restore();
                    }
                break;
            // Reached by index 9 and by any index without a case above.
            default: // choco town: chocolate drips from the top and cupcake houses
                if (far)
                {
                    using var drip = new SKPath();
                    drip.MoveTo(0, 0);
                    drip.LineTo(0, 40);
                    // Twelve drips of 45 px end exactly at the 540 px width. Each takes one random
                    // number for its tip, between 40 and 100 px down, and returns to y = 40 so
                    // that the next one joins without a step.
                    for (float x = 0; x < Width; x += 45)
                    {
                        float d = 40 + (float)rnd.NextDouble() * 60;
                        drip.CubicTo(x + 8, 40, x + 10, d, x + 22, d);
                        drip.CubicTo(x + 34, d, x + 36, 40, x + 45, 40);
                    }
                    drip.LineTo(Width, 0);
                    drip.Close();
                    using var f = Gfx.Vertical(drip.Bounds, Hex("#5A2E18"), Hex("#8C4A28"));
                    c.DrawPath(drip, f);
                }
                else
                    foreach (var x in new[] { 90f, 270f, 450f })
                    {
                        using var cup = Polygon(new(x - 42, horizon - 40), new(x + 42, horizon - 40), new(x + 32, horizon + 20), new(x - 32, horizon + 20));
                        Glossy(c, cup, Hex("#FF7AB6"), 3, false, 0.4f);
                        using var cream = new SKPath();
                        cream.AddCircle(x, horizon - 70, 34);
                        cream.AddCircle(x - 28, horizon - 46, 20);
                        cream.AddCircle(x + 28, horizon - 46, 20);
                        using var cr = cream.Simplify() ?? new SKPath(cream);
                        Glossy(c, cr, Hex("#FFF1E0"), 3, false, 0.8f);
                        using var cherry = Circle(x, horizon - 108, 11);
                        Glossy(c, cherry, Hex("#FF3B4E"), 2, false);
                    }
                break;
        }
    }

    /// <summary>
    /// Builds one row of humps from the left edge, fills it down to the bottom and outlines it in a
    /// lighter tone. Each hump takes two random numbers, first its width and then its height.
    /// </summary>
    static void Hills(SKCanvas c, SKColor col, float y, float amp, Random rnd)
    {
        using var p = new SKPath();
        p.MoveTo(0, Height);
        p.LineTo(0, y);
        float x = 0;
        // Humps are 140 to 220 px wide, so three or four are needed and the last one usually runs
        // past the right edge. The line back to the bottom right corner then lies outside the
        // canvas and is not seen.
        while (x < Width)
        {
            float step = 140 + (float)rnd.NextDouble() * 80;
            // The control point rises 0.6 to 1.2 amp above the baseline and the curve reaches half
            // of that. With amp 60 the crests are therefore 18 to 36 px high, not 60.
            p.QuadTo(x + step / 2, y - amp * (0.6f + (float)rnd.NextDouble() * 0.6f), x + step, y);
            x += step;
        }
        p.LineTo(Width, Height);
        p.Close();
        using (var f = Vertical(p.Bounds, Lighten(col, 0.2f), col, Darken(col, 0.15f))) c.DrawPath(p, f);
        using var hl = Stroke(Lighten(col, 0.5f).WithAlpha(160), 4);
        c.DrawPath(p, hl);
    }

    /// <summary>
    /// Scatters count items over the full canvas, hills included. Position and size are drawn
    /// before the switch, so they cost three random numbers even for items that end up not being
    /// painted; s lies between 4 and 14.
    /// </summary>
    static void Decoration(SKCanvas c, ThemeLook t, Random rnd, int count)
    {
        var accent = Hex(t.Accent);
        for (int i = 0; i < count; i++)
        {
            float x = (float)rnd.NextDouble() * Width, y = (float)rnd.NextDouble() * Height;
            float s = 4 + (float)rnd.NextDouble() * 10;
            switch (t.Deco)
            {
                case "bubbles":
                    using (var p = Stroke(SKColors.White.WithAlpha(120), 2)) c.DrawCircle(x, y, s * 1.4f, p);
                    Spot(c, x - s * 0.5f, y - s * 0.5f, s * 0.4f, s * 0.3f, 150);
                    break;
                case "stars":
                    // Alpha runs from 120 to 239, so the byte cast cannot overflow. This extra
                    // random number is taken per star, which ties later positions to it.
                    using (var p = Fill(SKColors.White.WithAlpha((byte)(120 + rnd.Next(120))))) c.DrawCircle(x, y, s * 0.22f, p);
                    // One star in six also gets a sparkle: 10 of the 60 that Background asks for.
                    if (i % 6 == 0) Sparkle(c, x, y, s * 1.2f, Hex("#FFF6C8"));
                    break;
                case "snow":
                    using (var p = Fill(SKColors.White.WithAlpha(200))) c.DrawCircle(x, y, s * 0.4f, p);
                    break;
                case "petals":
                {
                    c.Save();
                    // Turning the canvas around the item's own centre tilts it without moving it.
                    // The Restore at the end of the case is needed, or the turns would add up from
                    // item to item.
                    c.RotateDegrees(rnd.Next(360), x, y);
                    using var p = Fill(Hex("#FFFFFF").WithAlpha(170));
                    c.DrawOval(new SKRect(x - s, y - s * 0.5f, x + s, y + s * 0.5f), p);
                    using var p2 = Fill(accent.WithAlpha(90));
                    c.DrawOval(new SKRect(x - s * 0.6f, y - s * 0.3f, x + s * 0.6f, y + s * 0.3f), p2);
                    c.Restore();
                    break;
                }
                case "leaves":
                {
                    c.Save();
                    c.RotateDegrees(rnd.Next(360), x, y);
                    using var p = Fill(Hex("#FFFFFF").WithAlpha(60));
                    c.DrawOval(new SKRect(x - s * 1.2f, y - s * 0.45f, x + s * 1.2f, y + s * 0.45f), p);
                    c.Restore();
                    break;
                }
                case "embers":
                    using (var p = Radial(new SKPoint(x, y), s, new[] { Hex("#FFE45A").WithAlpha(200), Hex("#FF5A1F").WithAlpha(0) })) c.DrawCircle(x, y, s, p);
                    break;
                case "sprinkles":
                {
                    c.Save();
                    c.RotateDegrees(rnd.Next(360), x, y);
                    // Cycles through the first five ball colours by item number, so Palette.Balls
                    // needs at least five entries.
                    using var p = Fill(Palette.Balls[i % 5].WithAlpha(150));
                    c.DrawRoundRect(new SKRect(x - s, y - 2.5f, x + s, y + 2.5f), 2.5f, 2.5f, p);
                    c.Restore();
                    break;
                }
                // Serves "sparkles" and any Deco value not listed above. One item in three is
                // painted, 20 of 60, and the others only use up their random numbers.
                default:
                    if (i % 3 == 0) Sparkle(c, x, y, s, SKColors.White.WithAlpha(200));
                    break;
            }
        }
    }

    /// <summary>The light overlay: beams from the top and a soft vignette, mostly transparent.</summary>
    public static void Light(SKCanvas c, ThemeLook t)
    {
        // Erases whatever the canvas held, so this has to run on the overlay's own canvas and not
        // on top of a finished background.
        c.Clear(SKColors.Transparent);
        var tint = Lighten(Hex(t.SkyMid), 0.7f);
        for (int i = 0; i < 5; i++)
        {
            float x = 40 + i * 120;
            // A beam is 60 px wide at the top and 140 px at the foot and slants to the right. It
            // starts 10 px above the canvas so that its blurred top end lies mostly outside.
            using var beam = Polygon(new(x - 30, -10), new(x + 30, -10), new(x + 150, Height * 0.8f), new(x + 10, Height * 0.8f));
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height * 0.8f), new[] { tint.WithAlpha(70), tint.WithAlpha(0) }, null, SKShaderTileMode.Clamp),
                MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12),
            };
            c.DrawPath(beam, p);
        }
        // The radius is 720 px and the centre stays clear up to 0.6 of it, 432 px. The left and
        // right edges at mid height, 270 px away, get no shade; the corners, about 551 px away,
        // reach roughly 37 of the 90 alpha.
        using var v = Radial(new SKPoint(Width / 2f, Height / 2f), Height * 0.75f, new[] { SKColors.Transparent, SKColors.Transparent, new SKColor(20, 10, 40, 90) }, new[] { 0f, 0.6f, 1f });
        c.DrawRect(0, 0, Width, Height, v);
    }

    /// <summary>The wall fill: a seamless 256 px pattern in the theme's colours.</summary>
    public static void Terrain(SKCanvas c, ThemeLook t, int index)
    {
        // The patterns below step by 64 or 32 px, which divide 256 evenly. Another tile size or
        // step has to keep that, or the pattern will not line up where tiles meet.
        const int S = 256;
        var a = Hex(t.TerrainA);
        var b = Hex(t.TerrainB);
        using (var p = Fill(a)) c.DrawRect(0, 0, S, S, p);
        // Four patterns are shared by ten themes: 0, 4 and 8 get stripes, 1, 5 and 9 the wafer, 2
        // and 6 the dots, 3 and 7 the scales.
        switch (index % 4)
        {
            case 0: // diagonal candy stripes (period 64 in both axes: seamless)
                using (var p = Fill(b.WithAlpha(200)))
                    for (int i = -S; i < 2 * S; i += 64)
                        c.DrawPath(Polygon(new(i, 0), new(i + 28, 0), new(i + 28 - S, S), new(i - S, S)), p);
                break;
            case 1: // wafer grid
                using (var p = Stroke(Darken(a, 0.25f), 10))
                    for (int i = 0; i <= S; i += 64) { c.DrawLine(i, 0, i, S, p); c.DrawLine(0, i, S, i, p); }
                using (var p = Stroke(Lighten(a, 0.35f), 4))
                    for (int i = 6; i <= S; i += 64) { c.DrawLine(i, 0, i, S, p); c.DrawLine(0, i, S, i, p); }
                break;
            case 2: // polka dots on a staggered grid
                for (int y = 0; y < S + 64; y += 64)
                    for (int x = 0; x < S + 64; x += 64)
                    {
                        // Odd rows move half a step: y = 64 gives 1 and a shift of 32. The row at
                        // 256 gives 4, even like row 0, so the top and bottom edges cut through
                        // dots at the same places.
                        float ox = (y / 64) % 2 == 0 ? 0 : 32;
                        using var p = Fill(b.WithAlpha(220));
                        c.DrawCircle((x + ox) % (S + 32), y, 14, p);
                        if (x + ox + 14 > S) c.DrawCircle(x + ox - S, y, 14, p);
                    }
                break;
            default: // scales
                for (int y = 0; y <= S; y += 32)
                    for (int x = -32; x <= S + 32; x += 64)
                    {
                        float ox = (y / 32) % 2 == 0 ? 0 : 32;
                        using var p = Stroke(b.WithAlpha(170), 5);
                        // Sweeping from 0 to 180 draws the lower half of the circle. The shift of
                        // 32 on odd rows puts the lowest point of a scale, 32 px down, where two
                        // scales of the next row meet.
                        c.DrawArc(new SKRect(x + ox - 32, y - 32, x + ox + 32, y + 32), 0, 180, false, p);
                    }
                break;
        }
        // soft shading for depth, repeated so the tile stays seamless
        using var n = Vertical(new SKRect(0, 0, S, S), SKColors.White.WithAlpha(24), SKColors.Black.WithAlpha(0), SKColors.White.WithAlpha(24));
        c.DrawRect(0, 0, S, S, n);
    }

    /// <summary>Board ornaments: 1 wrapped candy, 2 lollipop, 3 star cookie, 4 jelly bean, in the theme's colours.</summary>
    public static void Ornament(SKCanvas c, ThemeLook t, int id, float w, float h)
    {
        // The accent colours the main body and the terrain colour the secondary parts; the bean
        // mixes both, and the star cookie uses a fixed gold. Shapes scale with w and h, but stripe
        // spacing, stick width and line widths are fixed pixels.
        var col = Hex(t.Accent);
        var col2 = Hex(t.TerrainA);
        float cx = w / 2, cy = h / 2;
        switch (id)
        {
            case 1:
            {
                // The wrapper ends go down first and reach in to 0.22 w, while the body is 0.28 w
                // from centre to side, so the body covers both inner tips.
                using var l = Polygon(new(cx - w * 0.22f, cy), new(cx - w * 0.46f, cy - h * 0.2f), new(cx - w * 0.42f, cy + h * 0.22f));
                using var r = Polygon(new(cx + w * 0.22f, cy), new(cx + w * 0.46f, cy - h * 0.2f), new(cx + w * 0.42f, cy + h * 0.22f));
                Glossy(c, l, col2, 3);
                Glossy(c, r, col2, 3);
                using var body = new SKPath();
                body.AddOval(new SKRect(cx - w * 0.28f, cy - h * 0.22f, cx + w * 0.28f, cy + h * 0.22f));
                Glossy(c, body, col);
                using var st = Stroke(SKColors.White.WithAlpha(200), 5);
                // The stripes are longer than the candy is tall, so the clip trims them to its
                // outline.
                c.Save(); c.ClipPath(body, SKClipOperation.Intersect, true);
                for (int i = -3; i <= 3; i++) c.DrawLine(cx + i * 16 - 20, cy - h * 0.3f, cx + i * 16 + 20, cy + h * 0.3f, st);
                c.Restore();
                break;
            }
            case 2:
            {
                using var stick = RoundRect(new SKRect(cx - 5, cy, cx + 5, h - 6), 5);
                Glossy(c, stick, SKColors.White, 2, false);
                using var disc = Circle(cx, cy - h * 0.12f, w * 0.32f);
                Glossy(c, disc, col);
                using var sw = Stroke(SKColors.White.WithAlpha(220), 6);
                using var spiral = new SKPath();
                // 61 points at 0.3 radians each make 18 radians, a little under three turns. The
                // radius grows evenly with i to 0.26 w, inside the disc's 0.32 w; halfway, at i =
                // 30, it is 0.13 w.
                for (int i = 0; i <= 60; i++)
                {
                    double a = i * 0.3;
                    float rr = (float)(i / 60.0 * w * 0.26f);
                    var pt = new SKPoint(cx + (float)Math.Cos(a) * rr, cy - h * 0.12f + (float)Math.Sin(a) * rr);
                    if (i == 0) spiral.MoveTo(pt); else spiral.LineTo(pt);
                }
                c.DrawPath(spiral, sw);
                break;
            }
            case 3:
            {
                using var st = Star(cx, cy + 4, w * 0.44f, w * 0.22f);
                Glossy(c, st, Hex("#FFC21A"));
                Face(c, cx, cy + 8, w * 0.1f);
                break;
            }
            default:
            {
                c.Save();
                c.RotateDegrees(-25, cx, cy);
                // The corner radius is half of the bean's 0.4 h height, which rounds the ends
                // completely. The negative angle turns it counterclockwise, lifting the right end.
                using var bean = RoundRect(new SKRect(cx - w * 0.36f, cy - h * 0.2f, cx + w * 0.36f, cy + h * 0.2f), h * 0.2f);
                Glossy(c, bean, Mix(col, col2, 0.5f));
                c.Restore();
                break;
            }
        }
    }

    /// <summary>
    /// Places two eyes and a smile by multiples of s, so one number scales the whole face. The arc
    /// from 20 over 140 degrees stays in the lower half of its oval, which is what bends the mouth
    /// upwards.
    /// </summary>
    static void Face(SKCanvas c, float cx, float cy, float s)
    {
        using var ink = Fill(Palette.Ink);
        c.DrawCircle(cx - s, cy - s * 0.4f, s * 0.32f, ink);
        c.DrawCircle(cx + s, cy - s * 0.4f, s * 0.32f, ink);
        using var m = Stroke(Palette.Ink, s * 0.28f);
        c.DrawArc(new SKRect(cx - s * 0.6f, cy - s * 0.3f, cx + s * 0.6f, cy + s * 0.6f), 20, 140, false, m);
    }

    /// <summary>The theme panel's preview card: the background, a strip of terrain and a few balls.</summary>
    public static void Thumb(SKCanvas c, ThemeLook t, int index, SKBitmap background, SKBitmap terrain, float w, float h)
    {
        // The rounded clip holds for the background, the wall and the balls. It is lifted before
        // the frame, so the frame's stroke is not trimmed by it.
        using var clip = RoundRect(new SKRect(0, 0, w, h), 24);
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        // Stretches the whole background to w by h without keeping its proportions. The bitmap
        // stays the caller's to dispose; only the image made from it is released here.
        using (var img = SKImage.FromBitmap(background))
            c.DrawImage(img, new SKRect(0, 0, background.Width, background.Height), new SKRect(0, 0, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        // At scale 0.35 the 256 px tile repeats about every 90 px on the card, which keeps its
        // pattern readable at this size.
        using (var shader = SKShader.CreateBitmap(terrain, SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, SKMatrix.CreateScale(0.35f, 0.35f)))
        using (var p = new SKPaint { Shader = shader, IsAntialias = true })
        {
            using var wall = new SKPath();
            wall.MoveTo(0, h);
            wall.LineTo(0, h * 0.78f);
            wall.QuadTo(w / 2, h * 0.68f, w, h * 0.78f);
            wall.LineTo(w, h);
            wall.Close();
            c.DrawPath(wall, p);
            using var edge = Stroke(Darken(Hex(t.TerrainA), 0.4f), 4);
            c.DrawPath(wall, edge);
        }
        // A seed fixed by the theme's index gives a card the same ball colours on each run.
        var rnd = new Random(100 + index);
        for (int i = 0; i < 9; i++)
        {
            // Balls 0 to 4 form the lower row from 0.16 w to 0.84 w. Balls 5 to 8 start over at i
            // % 5 = 0 with half a step added, 0.245 w to 0.755 w, and sit 28 px higher, in the
            // gaps of the row below.
            float bx = w * 0.16f + (i % 5) * w * 0.17f + (i >= 5 ? w * 0.085f : 0);
            float by = h * 0.68f - (i >= 5 ? 28 : 0) - (i % 2) * 2;
            Art.Ball(c, bx, by, 15, rnd.Next(5));
        }
        c.Restore();
        using var frame = Stroke(SKColors.White, 6);
        // The 6 px stroke is centred on its path, so an inset of 3 px puts its outer edge right on
        // the card's border.
        c.DrawRoundRect(new SKRect(3, 3, w - 3, h - 3), 22, 22, frame);
    }
}
