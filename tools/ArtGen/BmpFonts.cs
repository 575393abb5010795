using SkiaSharp;
using static Tarnwick.ArtGen.Gfx;

namespace Tarnwick.ArtGen;

/// <summary>
/// The bitmap-number fonts: twelve styles, each its own colours, with the glyphs the font inventory lists.
/// A glyph is a sprite of the "BmpFont" atlas named after its code (200 + 50 × style + place in the font text).
/// </summary>
internal static class BmpFonts
{
    public const string Atlas = "BmpFont";
    public const int Height = 64;

    /// <summary>The font text, in code order within a style.</summary>
    public static readonly string[] FontText = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "+", "-", "x", "/", ".", "K", "M", "万", "亿" };

    /// <summary>Per style: its name, the characters it has, and its top, bottom and outline colours.</summary>
    public static readonly (string Name, string Glyphs, string Top, string Bottom, string Outline)[] Styles =
    {
        ("DiaoXueNumber", "0123456789-", "#FF6B6B", "#C81D25", "#5A0A12"),
        ("JianNuNumber", "0123456789-", "#C9A7FF", "#7B3FE4", "#2E1065"),
        ("JiaNuNumber", "0123456789+-", "#FFE066", "#F08C00", "#6B3A00"),
        ("JiaXueNumber", "0123456789+", "#B8F28A", "#2F9E44", "#0B3D1A"),
        ("NewJinNumber", "0123456789KM", "#FFF3B0", "#E0A100", "#6A4A00"),
        ("NewPaiMingNumber", "0123456789.", "#A5D8FF", "#1C7ED6", "#0B2E59"),
        ("NewVIPNumber", "0123456789", "#FFD6E7", "#D6336C", "#5C0B2C"),
        ("NewYinNumber", "0123456789/万亿", "#FFFFFF", "#ADB5BD", "#343A40"),
        ("TeShuDiaoXueNumber", "0123456789-", "#FFC078", "#E8590C", "#5C1F00"),
        ("DengJiNumber", "0123456789", "#96F2D7", "#0CA678", "#063D2E"),
        ("ZhanLiNumber", "0123456789", "#FFEC99", "#FAB005", "#7A3E00"),
        ("DailyNumber", "0123456789x", "#FFFFFF", "#FFD43B", "#C2255C"),
    };

    static SKTypeface? _cjk;

    /// <summary>The shipped Simplified Chinese face for 万 and 亿; the bold Latin face for the rest.</summary>
    static SKTypeface FaceFor(string ch, string root)
    {
        if (ch is "万" or "亿")
        {
            return _cjk ??= SKTypeface.FromFile(Path.Combine(root, "content", "Fonts", "NotoSansCJKsc-Regular.otf")) ?? Bold;
        }

        return Bold;
    }

    public static List<SpriteDef> Glyphs(string root)
    {
        var list = new List<SpriteDef>();
        for (int t = 0; t < Styles.Length; t++)
        {
            var style = Styles[t];
            for (int k = 0; k < FontText.Length; k++)
            {
                var ch = FontText[k];
                if (!style.Glyphs.Contains(ch, StringComparison.Ordinal)) continue;
                int code = 200 + 50 * t + k;
                var face = FaceFor(ch, root);
                using var font = new SKFont(face, Height * 0.78f);
                int w = (int)Math.Ceiling(font.MeasureText(ch) + Height * 0.22f);
                var (top, bottom, outline) = (Hex(style.Top), Hex(style.Bottom), Hex(style.Outline));
                list.Add(new SpriteDef(code.ToString(System.Globalization.CultureInfo.InvariantCulture), Atlas, Math.Max(w, Height / 3), Height,
                    (c, cw, ch2) => Glyph(c, face, ch, cw, ch2, top, bottom, outline)));
            }
        }

        return list;
    }

    /// <summary>One glyph: an outlined character with a vertical gradient and a gloss over its upper half, on the baseline.</summary>
    static void Glyph(SKCanvas c, SKTypeface face, string text, float w, float h, SKColor top, SKColor bottom, SKColor outline)
    {
        using var font = new SKFont(face, h * 0.78f);
        float tw = font.MeasureText(text);
        using var path = font.GetTextPath(text, new SKPoint((w - tw) / 2, h * 0.82f));
        var b = path.Bounds;
        float ow = font.Size * 0.09f;
        using (var s = Stroke(Darken(outline, 0.2f), ow * 2.2f)) c.DrawPath(path, s);
        using (var s = Stroke(outline, ow * 1.4f)) c.DrawPath(path, s);
        using (var f = Vertical(b, top, bottom)) c.DrawPath(path, f);
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using (var g = Vertical(new SKRect(b.Left, b.Top, b.Right, b.MidY), SKColors.White.WithAlpha(150), SKColors.White.WithAlpha(0)))
            c.DrawRect(new SKRect(b.Left, b.Top, b.Right, b.Top + b.Height * 0.45f), g);
        c.Restore();
    }
}
