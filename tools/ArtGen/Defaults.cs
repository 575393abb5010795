/*
 * Builds the list of theme-independent sprites, each entry pairing a name, the shared folder and a
 * pixel size with a lambda that paints it. Simple sprites hand straight over to the Art and Gfx
 * helpers, while ThemeFrame and PassBanner compose the layered ones here. Those two paint back to
 * front, so the order of their calls decides what covers what. Positions mix fractions of the size
 * with fixed pixel insets, so changing a sprite's size shifts its proportions.
 */
using SkiaSharp;
using static Tarnwick.ArtGen.Gfx;

namespace Tarnwick.ArtGen;

/// <summary>The shared play-field sprites of "MainLogic/Themes/Default/": one PNG per sprite, whatever the theme.</summary>
internal static class Defaults
{
    public const string Folder = "Default";

    public static List<SpriteDef> Sprites()
    {
        var s = new List<SpriteDef>();
        for (int i = 0; i < 5; i++)
        {
            // A for loop has one variable shared by its passes, so a lambda capturing i and run
            // after the loop would see 5. The copy gives each ball its own index.
            int color = i;
            s.Add(new(Palette.BallNames[i] + "Ball", Folder, 144, 144, (c, w, h) => Art.Ball(c, w / 2, h / 2, w / 2 - 5, color, gloss: false)));
        }
        s.Add(new("BlockGlass", Folder, 144, 144, (c, w, h) => Art.GlassBlock(c, new SKRect(5, 5, w - 5, h - 5), false)));
        s.Add(new("BlockGlassContainer", Folder, 144, 144, (c, w, h) => Art.GlassBlock(c, new SKRect(5, 5, w - 5, h - 5), true)));
        s.Add(new("BlockRock", Folder, 144, 144, (c, w, h) => Art.RockBlock(c, new SKRect(6, 6, w - 6, h - 8))));
        foreach (var (name, kind) in new[] { ("Red", 0), ("Chuck", 1), ("Bomb", 2) })
        {
            s.Add(new("UIBooster" + name, Folder, 192, 192, (c, w, h) => Art.Booster(c, w, h, kind, false)));
            s.Add(new("UIBooster" + name + "1", Folder, 192, 192, (c, w, h) => Art.Booster(c, w, h, kind, true)));
        }
        // combo banners: pictures of words, shown over the board after chained blasts
        var combos = new (string Word, string Top, string Bottom, string Outline)[]
        {
            ("Good", "#FFF27A", "#FFB21A", "#E0560F"), ("Great", "#B8FF7A", "#35C84A", "#137A3A"),
            ("Perfect", "#9EE8FF", "#2E8BFF", "#1B3F9E"), ("Amazing", "#FFB3F0", "#C94BFF", "#5E1B8F"),
            ("Unbelievable", "#FFD0A0", "#FF3B4E", "#8F1030"),
        };
        foreach (var (word, top, bottom, outline) in combos)
            s.Add(new("Image_GuanQia_" + word, Folder, 520, 170, (c, w, h) =>
            {
                Sparkle(c, w * 0.06f, h * 0.25f, 16, SKColors.White);
                Sparkle(c, w * 0.94f, h * 0.7f, 14, SKColors.White);
                WordArt(c, word + "!", w / 2, h * 0.68f, 100, Hex(top), Hex(bottom), Hex(outline), w - 50);
            }));
        // Starts at -1 for the extra "Hui" set, which has no entry in LockNames; the test on i
        // keeps that index from being read. The -1 still reaches the Art methods as the colour, so
        // they have to accept it. Body, eye and nose are separate sprites, giving 18 in all.
        for (int i = -1; i < 5; i++)
        {
            int color = i;
            string n = i < 0 ? "Hui" : Palette.LockNames[i];
            s.Add(new("Image_GuanQia_Suo_" + n, Folder, 160, 184, (c, w, h) => Art.LockBody(c, w, h, color)));
            s.Add(new("Image_GuanQia_Suo_Yan_" + n, Folder, 44, 48, (c, w, h) => Art.LockEye(c, w, h, color)));
            s.Add(new("Image_GuanQia_Suo_Bi_" + n, Folder, 40, 30, (c, w, h) => Art.LockNose(c, w, h, color)));
        }
        foreach (var (name, glyph) in new[] { ("YinYue", "music"), ("YinXiao", "sound"), ("ZhenDong", "vibrate") })
        {
            s.Add(new("Image_SheZhi_" + name + "1", Folder, 144, 144, (c, w, h) => Art.RoundGlyphButton(c, w, h, Hex("#4CCB3A"), glyph)));
            // The off state uses a second glyph name made by suffix, such as "musicoff", so a new
            // row here needs both names known to the glyph drawing.
            s.Add(new("Image_SheZhi_" + name + "2", Folder, 144, 144, (c, w, h) => Art.RoundGlyphButton(c, w, h, Hex("#A3ABB8"), glyph + "off")));
        }
        // theme panel: 1 unlocked, 2 chosen, 3 locked
        var frames = new[] { "#FFB52E", "#4CCB3A", "#A3ABB8" };
        for (int i = 0; i < 3; i++)
        {
            var col = Hex(frames[i]);
            bool locked = i == 2, chosen = i == 1;
            s.Add(new("Image_ZhuTi_ZhuTiKuang" + (i + 1), Folder, 280, 400, (c, w, h) => ThemeFrame(c, w, h, col, chosen, locked)));
            s.Add(new("Image_ZhuTi_BiaoTi" + (i + 1), Folder, 260, 76, (c, w, h) =>
            {
                // The radius is half the plate's height, which makes the ends full half circles:
                // at h = 76 the plate runs from 4 to 66, 62 high, with radius 31.
                using var p = RoundRect(new SKRect(4, 4, w - 4, h - 10), (h - 14) / 2);
                Glossy(c, p, col, 5);
            }));
        }
        s.Add(new("ClearNormal", Folder, 720, 420, (c, w, h) => PassBanner(c, w, h, false)));
        s.Add(new("ClearFury", Folder, 720, 420, (c, w, h) => PassBanner(c, w, h, true)));
        return s;
    }

    static void ThemeFrame(SKCanvas c, float w, float h, SKColor col, bool chosen, bool locked)
    {
        if (chosen)
        {
            using var g = new SKPaint { IsAntialias = true, Color = Hex("#FFF27A").WithAlpha(220), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) };
            c.DrawRoundRect(new SKRect(4, 4, w - 4, h - 4), 36, 36, g);
        }
        using var ring = new SKPath();
        ring.AddRoundRect(new SKRect(10, 10, w - 10, h - 16), 32, 32);
        ring.AddRoundRect(new SKRect(26, 26, w - 26, h - 32), 20, 20, SKPathDirection.CounterClockwise);
        // With even-odd filling, a point in the opening lies inside two contours and stays empty,
        // while the 16 pixel band between them lies inside one and is filled.
        ring.FillType = SKPathFillType.EvenOdd;
        Glossy(c, ring, col, 5);
        if (locked)
        {
            // Uses the ring's inner rectangle and radius, so only the opening is dimmed. It goes
            // down before the lock button, which would otherwise be tinted too.
            using var veil = Fill(new SKColor(40, 30, 60, 90));
            c.DrawRoundRect(new SKRect(26, 26, w - 26, h - 32), 20, 20, veil);
            Art.RoundGlyphButton(c, w, h, Hex("#6E7687"), "lock");
        }
        if (chosen)
        {
            using var tick = Circle(w - 40, 40, 30);
            Glossy(c, tick, Hex("#4CCB3A"), 5);
            Art.Glyph(c, "check", w - 40, 39, 16);
        }
    }

    /// <summary>Pass banners: a star burst with a ribbon and three stars; the fury banner burns hotter with flames and more stars.</summary>
    static void PassBanner(SKCanvas c, float w, float h, bool fury)
    {
        float cx = w / 2, cy = h * 0.48f;
        Rays(c, cx, cy, h * 0.58f, 20, (fury ? Hex("#FFB04A") : Hex("#FFF2A0")).WithAlpha(220), 4);
        // The gradient reaches zero alpha at the same radius as the circle, so the glow fades out
        // with no visible rim.
        using (var glow = Radial(new SKPoint(cx, cy), h * 0.4f, new[] { SKColors.White.WithAlpha(230), (fury ? Hex("#FF6A2E") : Hex("#FFE066")).WithAlpha(0) })) c.DrawCircle(cx, cy, h * 0.4f, glow);
        if (fury)
        {
            using var glowPaint = new SKPaint { IsAntialias = true, Color = Hex("#FF6A1F").WithAlpha(150), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18) };
            c.DrawOval(new SKRect(w * 0.12f, cy - h * 0.4f, w * 0.88f, cy + h * 0.12f), glowPaint);
            for (int i = 0; i < 9; i++)
            {
                float x = w * 0.18f + i * w * 0.08f;
                // The sine varies the heights unevenly but identically on each run, and the last
                // factor tapers them from 1.15 at the middle flame to 0.91 at the ends. For i = 0
                // and h = 420: 0.347 * 0.91 * 420, about 133 pixels.
                float fh = h * (0.3f + 0.12f * (float)Math.Sin(i * 1.7 + 0.4)) * (1.15f - Math.Abs(i - 4) * 0.06f);
                // The wide outer flame comes first, so the narrower, shorter core lands on top of
                // it.
                foreach (var (scale, top, bottom) in new[] { (1f, "#FF9A2E", "#E0262E"), (0.55f, "#FFF6A0", "#FFC21A") })
                {
                    float fw = 34 * scale, fhh = fh * (scale < 1 ? 0.7f : 1f);
                    using var flame = new SKPath();
                    // The feet reach 40 pixels below the centre, past the ribbon's top edge at h *
                    // 0.04 (about 17), so the ribbon painted later hides their flat bases.
                    flame.MoveTo(x - fw, cy + 40);
                    flame.CubicTo(x - fw * 1.3f, cy - fhh * 0.35f, x - fw * 0.2f, cy - fhh * 0.6f, x + fw * 0.15f, cy - fhh);
                    flame.CubicTo(x + fw * 0.4f, cy - fhh * 0.55f, x + fw * 1.3f, cy - fhh * 0.3f, x + fw, cy + 40);
                    flame.Close();
                    using var f = Vertical(flame.Bounds, Hex(top), Hex(bottom));
                    c.DrawPath(flame, f);
                }
            }
        }
        // ribbon across the middle: the space where the game may put a caption of its own
        var band = new SKRect(w * 0.1f, cy + h * 0.04f, w * 0.9f, cy + h * 0.26f);
        // The fifth point cuts the notch into the outer end. The inner edge at 0.16 of the width
        // runs past the band's start at 0.1, so the tails must be painted before the band that
        // covers the join.
        using var tailL = Polygon(new(w * 0.02f, band.Top + 18), new(w * 0.16f, band.Top + 18), new(w * 0.16f, band.Bottom + 16), new(w * 0.02f, band.Bottom + 16), new(w * 0.07f, (band.Top + band.Bottom) / 2 + 17));
        using var tailR = Polygon(new(w * 0.98f, band.Top + 18), new(w * 0.84f, band.Top + 18), new(w * 0.84f, band.Bottom + 16), new(w * 0.98f, band.Bottom + 16), new(w * 0.93f, (band.Top + band.Bottom) / 2 + 17));
        var ribbon = fury ? Hex("#E0262E") : Hex("#FF4B8B");
        Glossy(c, tailL, Darken(ribbon, 0.2f), 6, true, 0.3f);
        Glossy(c, tailR, Darken(ribbon, 0.2f), 6, true, 0.3f);
        using var bandPath = RoundRect(band, 26);
        Glossy(c, bandPath, ribbon, 8);
        // three stars (five for fury), the middle one larger
        int n = fury ? 5 : 3;
        for (int i = 0; i < n; i++)
        {
            // Spreads the stars evenly from 0 to 1: 0, 0.5, 1 for three. The test for a single
            // star avoids dividing by zero should n ever be set to 1.
            float t = n == 1 ? 0.5f : i / (float)(n - 1);
            float x = w * 0.3f + t * w * 0.4f;
            float dist = Math.Abs(t - 0.5f);
            float size = (fury ? 62 : 78) * (1.15f - dist * 0.6f);
            // Squaring the distance bends the row into an arch: at h = 420 the end stars sit 0.25
            // * 0.5 * 420 = 52.5 pixels below the middle one.
            float y = cy - h * 0.1f + dist * dist * h * 0.5f;
            Art.StarIcon(c, x, y, size);
        }
        Sparkle(c, w * 0.14f, h * 0.18f, 24, SKColors.White);
        Sparkle(c, w * 0.86f, h * 0.2f, 20, SKColors.White);
        Sparkle(c, w * 0.78f, h * 0.9f, 16, SKColors.White);
        Sparkle(c, w * 0.2f, h * 0.86f, 14, SKColors.White);
    }
}
