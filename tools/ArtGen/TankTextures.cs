/*
 * Paints three small bitmaps in code and saves them as PNGs under the given resources folder.
 * Write runs one painter per texture and passes each result to Save, which writes and disposes it.
 * The painters share no state: the two random ones each seed their own generator, so editing one
 * leaves the other's picture alone.
 */
using SkiaSharp;

namespace Tarnwick.ArtGen;

/// <summary>
/// The tank's textures, multiplied by its materials' colours: the base texture a soft camouflage of pale
/// blotches and panel lines, the death texture charred dark with burnt streaks, the track's links. Fixed seeds, so each run writes the same files.
/// </summary>
internal static class TankTextures
{
    private const int Size = 128;

    public static void Write(string resources)
    {
        var dir = Path.Combine(resources, "Models", "Roles", "Tanks", "Textures");
        Save(Path.Combine(dir, "Base", "Mascot.png"), Camouflage());
        Save(Path.Combine(dir, "Mask", "TankModel_DeathBlend.png"), Charred());
        Save(Path.Combine(dir, "Track", "TankTrack.png"), Tread());
    }

    /// <summary>Track links across the texture's width, two to a repeat: the tank program scrolls them along u.</summary>
    private static SKBitmap Tread()
    {
        // Links start at x = 4 and 36 and are 20 wide. The 12-pixel gap between them equals the 8
        // left at the right edge plus the 4 at the left, so the texture repeats without a seam.
        const int w = 64, h = 32;
        var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        c.Clear(new SKColor(44, 43, 40));
        using var link = new SKPaint { Color = new SKColor(104, 101, 94) };
        using var lit = new SKPaint { Color = new SKColor(150, 146, 136) };
        using var pin = new SKPaint { Color = new SKColor(24, 23, 22) };
        for (var x = 4; x < w; x += w / 2)
        {
            c.DrawRect(x, 2, 20, h - 4, link);
            // Painted over the link: a light strip on its left edge, then a dark pin near the
            // middle.
            c.DrawRect(x, 2, 3, h - 4, lit);
            c.DrawRect(x + 9, h / 2 - 3, 3, 6, pin);
        }

        return bmp;
    }

    private static SKBitmap Camouflage()
    {
        var bmp = new SKBitmap(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        c.Clear(new SKColor(236, 238, 228));
        // The picture depends on the order of the draws as well as the seed; one extra Next call
        // moves every blotch after it.
        var rng = new Random(35);
        using var blotch = new SKPaint { IsAntialias = true, Color = new SKColor(196, 204, 178) };
        using var dark = new SKPaint { IsAntialias = true, Color = new SKColor(168, 174, 150) };
        for (var i = 0; i < 14; i++)
        {
            // Passes 0, 3, 6, 9 and 12 use the darker tone, giving 5 dark and 9 pale blotches.
            var paint = i % 3 == 0 ? dark : blotch;
            c.DrawOval(rng.Next(Size), rng.Next(Size), 8 + rng.Next(14), 5 + rng.Next(9), paint);
        }

        using var line = new SKPaint { Color = new SKColor(150, 156, 136), StrokeWidth = 1.5f };
        // Lines fall at 32, 64 and 96, with none on the top or bottom edge.
        for (var y = 32; y < Size; y += 32)
        {
            c.DrawLine(0, y, Size, y, line);
        }

        return bmp;
    }

    private static SKBitmap Charred()
    {
        var bmp = new SKBitmap(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        c.Clear(new SKColor(70, 64, 58));
        var rng = new Random(36);
        using var soot = new SKPaint { IsAntialias = true, Color = new SKColor(34, 31, 29) };
        using var ember = new SKPaint { IsAntialias = true, Color = new SKColor(120, 74, 44), StrokeWidth = 2f };
        for (var i = 0; i < 18; i++)
        {
            c.DrawOval(rng.Next(Size), rng.Next(Size), 6 + rng.Next(16), 4 + rng.Next(10), soot);
        }

        for (var i = 0; i < 6; i++)
        {
            // Each streak runs the full height and drifts by -20 to 19 pixels, as the upper bound
            // of Next is exclusive. Streaks come after the soot so they stay visible.
            var x = rng.Next(Size);
            c.DrawLine(x, 0, x + rng.Next(-20, 20), Size, ember);
        }

        return bmp;
    }

    /// <summary>
    /// Takes over the bitmap and disposes it, so callers must not use it afterwards.
    /// </summary>
    private static void Save(string path, SKBitmap bmp)
    {
        Output.Png(bmp, path);
        bmp.Dispose();
    }
}
