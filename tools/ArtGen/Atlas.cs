using System.Text.Json;
using SkiaSharp;

namespace Tarnwick.ArtGen;

/// <summary>A sprite placed in an atlas.</summary>
internal sealed record Placed(SpriteDef Def, SKBitmap Bitmap, int X, int Y);

/// <summary>Packs sprites into one texture with a fixed padding, by shelves, into the smallest power-of-two size that fits.</summary>
internal static class AtlasPacker
{
    public const int Padding = 2;
    public const int MaxSize = 2048;

    public static (int W, int H, List<Placed> Placed) Pack(IReadOnlyList<(SpriteDef Def, SKBitmap Bmp)> sprites)
    {
        var order = sprites.OrderByDescending(s => s.Bmp.Height).ThenByDescending(s => s.Bmp.Width).ToList();
        (int W, int H, List<Placed> P)? best = null;
        foreach (int w in new[] { 256, 512, 1024, 2048 })
        {
            var placed = Skyline(order, w, out int usedH);
            if (placed is null) continue;
            int h = RoundHeight(usedH);
            if (h > MaxSize) continue;
            long area = (long)w * h, bestArea = best is null ? long.MaxValue : (long)best.Value.W * best.Value.H;
            // smallest area first; between equal areas the squarer texture
            if (area < bestArea || (area == bestArea && Math.Max(w, h) < Math.Max(best!.Value.W, best.Value.H))) best = (w, h, placed);
        }
        if (best is null) throw new InvalidOperationException("sprites do not fit a " + MaxSize + " atlas");
        return best.Value;
    }

    /// <summary>Powers of two up to 256, then whole multiples of 256: small atlases stay square-ish, big ones waste little.</summary>
    static int RoundHeight(int h)
    {
        int p = 64;
        while (p < h && p < 256) p *= 2;
        return p >= h ? p : (h + 255) / 256 * 256;
    }

    /// <summary>Skyline bottom-left packing: each sprite goes where its top edge ends lowest.</summary>
    static List<Placed>? Skyline(List<(SpriteDef Def, SKBitmap Bmp)> order, int width, out int usedHeight)
    {
        // the skyline as segments (x, y, w): y is the lowest free row above that stretch
        var sky = new List<(int X, int Y, int W)> { (0, 0, width) };
        var result = new List<Placed>();
        usedHeight = 0;
        foreach (var (def, bmp) in order)
        {
            int w = bmp.Width + Padding, h = bmp.Height + Padding;
            if (w + Padding > width) return null;
            int bestY = int.MaxValue, bestX = 0, bestI = -1;
            for (int i = 0; i < sky.Count; i++)
            {
                int x = sky[i].X;
                if (x + w > width - Padding) break;
                int y = 0, span = 0;
                for (int j = i; j < sky.Count && span < w; j++) { y = Math.Max(y, sky[j].Y); span += sky[j].W; }
                if (span < w) break;
                if (y < bestY) { bestY = y; bestX = x; bestI = i; }
            }
            if (bestI < 0) return null;
            result.Add(new Placed(def, bmp, bestX + Padding, bestY + Padding));
            usedHeight = Math.Max(usedHeight, bestY + h + Padding);
            // raise the skyline under the new sprite
            var next = new List<(int X, int Y, int W)>();
            foreach (var seg in sky)
            {
                int s0 = seg.X, s1 = seg.X + seg.W, n0 = bestX, n1 = bestX + w;
                if (s1 <= n0 || s0 >= n1) { next.Add(seg); continue; }
                if (s0 < n0) next.Add((s0, seg.Y, n0 - s0));
                if (s1 > n1) next.Add((n1, seg.Y, s1 - n1));
            }
            next.Add((bestX, bestY + h, w));
            next.Sort((a, b) => a.X.CompareTo(b.X));
            // merge neighbours of equal height
            sky = new List<(int X, int Y, int W)>();
            foreach (var seg in next)
                if (sky.Count > 0 && sky[^1].Y == seg.Y && sky[^1].X + sky[^1].W == seg.X) sky[^1] = (sky[^1].X, seg.Y, sky[^1].W + seg.W);
                else sky.Add(seg);
        }
        return result;
    }

    /// <summary>
    /// Writes Name.png and Name.atlas.json; the JSON lists the sprites in the given (sprite-table) order. With a
    /// second page its sprites are written to <paramref name="laterName"/> and carry "page": 1.
    /// </summary>
    public static void Write(string dir, string name, IReadOnlyList<SpriteDef> ordered, (int W, int H, List<Placed> Placed) first,
        (int W, int H, List<Placed> Placed)? later = null, string? laterName = null)
    {
        WritePng(Path.Combine(dir, name + ".png"), first);
        if (later is { } l) WritePng(Path.Combine(dir, laterName!), l);

        var byName = first.Placed.ToDictionary(p => p.Def.Name, p => (Page: 0, p));
        foreach (var p in later?.Placed ?? []) byName[p.Def.Name] = (1, p);
        var entries = ordered.Select(d =>
        {
            var (page, p) = byName[d.Name];
            var e = new Dictionary<string, object> { ["name"] = d.Name, ["x"] = p.X, ["y"] = p.Y, ["w"] = p.Bitmap.Width, ["h"] = p.Bitmap.Height };
            if (d.Slice is { } s) { e["l"] = s.L; e["t"] = s.T; e["r"] = s.R; e["b"] = s.B; }
            if (page > 0) e["page"] = page;
            return e;
        }).ToList();
        var doc = new Dictionary<string, object> { ["texture"] = name + ".png", ["width"] = first.W, ["height"] = first.H, ["padding"] = Padding };
        if (later != null) doc["pages"] = new[] { laterName! };
        doc["sprites"] = entries;
        File.WriteAllText(Path.Combine(dir, name + ".atlas.json"), JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    static void WritePng(string path, (int W, int H, List<Placed> Placed) page)
    {
        using var atlas = new SKBitmap(new SKImageInfo(page.W, page.H, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(atlas))
        {
            canvas.Clear(SKColors.Transparent);
            foreach (var p in page.Placed) canvas.DrawBitmap(p.Bitmap, p.X, p.Y);
        }
        Output.Png(atlas, path);
    }
}

internal static class Output
{
    public static void Png(SKBitmap bmp, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
    }

    public static SKBitmap Render(int w, int h, Action<SKCanvas, float, float> draw)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        draw(c, w, h);
        c.Flush();
        return bmp;
    }
}
