using System.Numerics;
using System.Text;

namespace Tarnwick.Engine.UI;

public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}

/// <summary>What the layout needs of a font: advances and vertical metrics at a pixel size.</summary>
public interface IGlyphMetrics
{
    /// <summary>Horizontal advance of a code point at the pixel size (0 for combining marks).</summary>
    float Advance(int codepoint, float size);

    /// <summary>Distance from a line's top to its baseline at the pixel size.</summary>
    float Ascent(float size);

    /// <summary>Height of one line at the pixel size before line spacing.</summary>
    float LineHeight(float size);
}

/// <summary>One placed glyph: its cell's top-left corner in the rectangle's local space (y up).</summary>
public readonly record struct LaidGlyph(int Codepoint, float X, float Top, float Size, Vector4 Color, int Line, bool Bold, bool Italic, float QuadWidth = 0f);

/// <summary>A quad tag as laid out: its name and the index of its placeholder glyph in <see cref="TextLayoutResult.Glyphs"/>.</summary>
public readonly record struct LaidQuad(string Name, int GlyphIndex, float Size, float Width);

public sealed class TextLayoutSettings
{
    public int FontSize { get; set; } = 14;

    public float LineSpacing { get; set; } = 1f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    public bool BestFit { get; set; }

    public int MinSize { get; set; } = 10;

    public int MaxSize { get; set; } = 40;

    public bool RichText { get; set; } = true;

    public Vector4 Color { get; set; } = Vector4.One;
}

/// <summary>The laid-out text: glyphs and the measures of the block.</summary>
public sealed class TextLayoutResult
{
    public List<LaidGlyph> Glyphs { get; } = new();

    /// <summary>The quad tags shown, in text order.</summary>
    public List<LaidQuad> Quads { get; } = new();

    /// <summary>Lines shown (after truncation).</summary>
    public int LineCount { get; internal set; }

    /// <summary>The font size used (the fitted size with best fit).</summary>
    public int UsedSize { get; internal set; }

    /// <summary>Width of the widest shown line and height of the shown lines.</summary>
    public Vector2 Extent { get; internal set; }

    /// <summary>Whether lines were cut off by vertical truncation.</summary>
    public bool Truncated { get; internal set; }
}

/// <summary>
/// Lays a (rich) text into a rectangle: line breaks at spaces, between CJK characters and, for a
/// word longer than the line, between characters; alignment; best fit; line spacing.
/// </summary>
public static class TextLayout
{
    private struct Item
    {
        public int Codepoint;
        public float Advance;
        public float Size;
        public Vector4 Color;
        public bool Bold;
        public bool Italic;
        public QuadTag? Quad;
    }

    private struct Line
    {
        public int Start;
        public int End; // exclusive
        public float Width; // without trailing spaces
        public float Height;
        public float Ascent;
    }

    /// <summary>Lays the text into <paramref name="rect"/> (x, y = bottom-left corner, z = width, w = height).</summary>
    public static TextLayoutResult Layout(string? text, IGlyphMetrics metrics, TextLayoutSettings s, Vector4 rect)
    {
        var runs = RichText.Parse(text, s.RichText);
        var size = s.FontSize;
        if (s.BestFit)
        {
            size = FitSize(runs, metrics, s, rect.Z, rect.W);
        }

        var result = new TextLayoutResult { UsedSize = size };
        var items = Flatten(runs, metrics, s, size);
        var wrapWidth = s.HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.Z : float.PositiveInfinity;
        var lines = BreakLines(items, metrics, s, size, wrapWidth);

        var shown = lines.Count;
        float total = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            // The first line always shows: a box a little too low must not make the text vanish.
            if (i > 0 && s.VerticalOverflow == VerticalWrapMode.Truncate && total + lines[i].Height > rect.W + 0.001f)
            {
                shown = i;
                result.Truncated = true;
                break;
            }

            total += lines[i].Height;
        }

        result.LineCount = shown;
        var v = (int)s.Alignment / 3;
        var h = (int)s.Alignment % 3;
        var yMax = rect.Y + rect.W;
        var top = v switch
        {
            0 => yMax,
            1 => yMax - (rect.W - total) / 2f,
            _ => rect.Y + total,
        };

        float widest = 0;
        for (var li = 0; li < shown; li++)
        {
            var line = lines[li];
            widest = MathF.Max(widest, line.Width);
            var x = h switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Z - line.Width) / 2f,
                _ => rect.X + rect.Z - line.Width,
            };
            var baseline = top - line.Ascent;
            for (var k = line.Start; k < line.End; k++)
            {
                var it = items[k];
                if (it.Quad is { } quad)
                {
                    // The placeholder stands on the baseline, as tall as its size, and draws nothing.
                    result.Quads.Add(new LaidQuad(quad.Name, result.Glyphs.Count, it.Size, quad.Width));
                    result.Glyphs.Add(new LaidGlyph(it.Codepoint, x, baseline + it.Size, it.Size, it.Color with { W = 0f }, li, false, false, it.Advance));
                }
                else if (it.Codepoint != '\n' && it.Codepoint != '\t')
                {
                    var cellTop = baseline + metrics.Ascent(it.Size);
                    result.Glyphs.Add(new LaidGlyph(it.Codepoint, x, cellTop, it.Size, it.Color, li, it.Bold, it.Italic));
                }

                x += it.Advance;
            }

            top -= line.Height;
        }

        result.Extent = new Vector2(widest, total);
        return result;
    }

    /// <summary>Width of the widest line without wrapping, and height of the text wrapped at <paramref name="wrapWidth"/>.</summary>
    public static Vector2 PreferredSize(string? text, IGlyphMetrics metrics, TextLayoutSettings s, float wrapWidth)
    {
        var runs = RichText.Parse(text, s.RichText);
        var items = Flatten(runs, metrics, s, s.FontSize);
        float width = 0;
        foreach (var l in BreakLines(items, metrics, s, s.FontSize, float.PositiveInfinity))
        {
            width = MathF.Max(width, l.Width);
        }

        float height = 0;
        var w = s.HorizontalOverflow == HorizontalWrapMode.Wrap ? wrapWidth : float.PositiveInfinity;
        foreach (var l in BreakLines(items, metrics, s, s.FontSize, w))
        {
            height += l.Height;
        }

        return new Vector2(width, height);
    }

    private static int FitSize(List<TextRun> runs, IGlyphMetrics metrics, TextLayoutSettings s, float width, float height)
    {
        var lo = Math.Max(1, Math.Min(s.MinSize, s.MaxSize));
        var hi = Math.Max(lo, s.MaxSize);
        var best = lo;
        var wrapWidth = s.HorizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var items = Flatten(runs, metrics, s, mid);
            var lines = BreakLines(items, metrics, s, mid, wrapWidth);
            float total = 0;
            var fits = true;
            foreach (var l in lines)
            {
                total += l.Height;
                if (l.Width > width + 0.001f)
                {
                    fits = false;
                }
            }

            if (total > height + 0.001f)
            {
                fits = false;
            }

            if (fits)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return best;
    }

    private static List<Item> Flatten(List<TextRun> runs, IGlyphMetrics metrics, TextLayoutSettings s, int size)
    {
        var items = new List<Item>();
        var scale = s.FontSize > 0 ? size / (float)s.FontSize : 1f;
        foreach (var run in runs)
        {
            var runSize = run.Size.HasValue ? run.Size.Value * scale : size;
            var color = run.Color ?? s.Color;
            if (run.Quad is { } quad)
            {
                items.Add(new Item
                {
                    Codepoint = QuadTag.Placeholder, Advance = quad.Size * quad.Width * scale, Size = quad.Size * scale, Color = color, Quad = quad,
                });
                continue;
            }

            foreach (var rune in run.Text.EnumerateRunes())
            {
                var cp = rune.Value;
                if (cp == '\r')
                {
                    continue;
                }

                var adv = cp == '\n' ? 0f : cp == '\t' ? metrics.Advance(' ', runSize) * 4f : metrics.Advance(cp, runSize);
                items.Add(new Item { Codepoint = cp, Advance = adv, Size = runSize, Color = color, Bold = run.Bold, Italic = run.Italic });
            }
        }

        return items;
    }

    private static List<Line> BreakLines(List<Item> items, IGlyphMetrics metrics, TextLayoutSettings s, int size, float maxWidth)
    {
        var lines = new List<Line>();
        var start = 0;
        while (start <= items.Count)
        {
            var end = start;
            float width = 0;
            var lastBreak = -1; // index of the first item of the next line at the last opportunity
            while (end < items.Count && items[end].Codepoint != '\n')
            {
                var it = items[end];
                if (end > start && CanBreakBefore(items, end))
                {
                    lastBreak = end;
                }

                if (!IsSpace(it.Codepoint) && width + it.Advance > maxWidth + 0.001f && end > start)
                {
                    break;
                }

                width += it.Advance;
                end++;
            }

            int next;
            if (end >= items.Count || items[end].Codepoint == '\n')
            {
                next = end + 1;
            }
            else
            {
                if (lastBreak > start)
                {
                    end = lastBreak;
                }
                else
                {
                    // A word longer than the line: cut it, but keep combining marks with their base.
                    while (end > start + 1 && items[end].Advance == 0f)
                    {
                        end--;
                    }
                }

                next = end;
                while (next < items.Count && IsSpace(items[next].Codepoint))
                {
                    next++;
                }
            }

            lines.Add(MakeLine(items, metrics, s, size, start, end));
            if (next > items.Count)
            {
                break;
            }

            if (next == items.Count)
            {
                // Text ending in a line break gets an empty last line; otherwise we are done.
                if (end < items.Count && items[end].Codepoint == '\n')
                {
                    lines.Add(MakeLine(items, metrics, s, size, next, next));
                }

                break;
            }

            start = next;
        }

        return lines;
    }

    private static Line MakeLine(List<Item> items, IGlyphMetrics metrics, TextLayoutSettings s, int size, int start, int end)
    {
        float width = 0;
        float trailing = 0;
        float maxSize = 0;
        for (var k = start; k < end; k++)
        {
            var it = items[k];
            if (it.Codepoint == '\n')
            {
                continue;
            }

            width += it.Advance;
            trailing = IsSpace(it.Codepoint) ? trailing + it.Advance : 0f;
            maxSize = MathF.Max(maxSize, it.Size);
        }

        if (maxSize == 0)
        {
            maxSize = size;
        }

        return new Line
        {
            Start = start,
            End = end,
            Width = width - trailing,
            Height = metrics.LineHeight(maxSize) * s.LineSpacing,
            Ascent = metrics.Ascent(maxSize),
        };
    }

    private static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;

    /// <summary>Whether a line may start at item <paramref name="i"/>.</summary>
    private static bool CanBreakBefore(List<Item> items, int i)
    {
        var cur = items[i].Codepoint;
        var prev = items[i - 1].Codepoint;
        if (items[i].Advance == 0f && !IsSpace(cur))
        {
            return false; // a combining mark stays with its base
        }

        if (IsSpace(prev) && !IsSpace(cur))
        {
            return true;
        }

        if (IsClosingPunctuation(cur) || IsOpeningPunctuation(prev))
        {
            return false;
        }

        return IsWide(cur) || IsWide(prev);
    }

    internal static bool IsWide(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) ||
        (cp >= 0xFF00 && cp <= 0xFF60) || (cp >= 0x20000 && cp <= 0x2FFFF);

    private static bool IsClosingPunctuation(int cp) =>
        "，。！？、；：）」』】》〉…,.!?;:)]}%".IndexOf((char)cp) >= 0 && cp < 0x10000 || cp == 0xFF09;

    private static bool IsOpeningPunctuation(int cp) =>
        cp < 0x10000 && "（「『【《〈([{".IndexOf((char)cp) >= 0;

    /// <summary>The code points of a text without its tags (what a font must hold to show it).</summary>
    public static IEnumerable<int> CodepointsOf(string text)
    {
        foreach (var rune in RichText.Strip(text).EnumerateRunes())
        {
            yield return rune.Value;
        }
    }

    internal static string Describe(TextLayoutResult r)
    {
        var sb = new StringBuilder();
        var line = -1;
        foreach (var g in r.Glyphs)
        {
            if (g.Line != line)
            {
                if (line >= 0)
                {
                    sb.Append('|');
                }

                line = g.Line;
            }

            sb.Append(char.ConvertFromUtf32(g.Codepoint));
        }

        return sb.ToString();
    }
}
