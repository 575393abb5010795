using System.Globalization;
using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>A stretch of text with one style, as cut by the rich-text tags; a quad tag is a run of its own.</summary>
public readonly record struct TextRun(string Text, Vector4? Color, int? Size, bool Bold, bool Italic, QuadTag? Quad = null);

/// <summary>
/// An inline placeholder, written &lt;quad name=N size=S width=W /&gt;: it reserves S × W by S in the line and
/// shows nothing itself (the text component puts an image there).
/// </summary>
public sealed record QuadTag(string Name, float Size, float Width)
{
    /// <summary>The character a quad stands as in the laid-out text.</summary>
    public const int Placeholder = 0xFFFC;
}

/// <summary>
/// The rich-text tags of UI texts: &lt;color=#RRGGBB[AA]&gt; or a colour name, &lt;size=N&gt;,
/// &lt;b&gt; and &lt;i&gt;, each closed by its end tag and nestable. A tag that is not one of these
/// or is malformed stays in the text as it is written; an end tag without its start tag too.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Vector4> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0, 1),
        ["white"] = new(1, 1, 1, 1),
        ["red"] = new(1, 0, 0, 1),
        ["green"] = new(0, 0.5f, 0, 1),
        ["lime"] = new(0, 1, 0, 1),
        ["blue"] = new(0, 0, 1, 1),
        ["yellow"] = new(1, 1, 0, 1),
        ["cyan"] = new(0, 1, 1, 1),
        ["aqua"] = new(0, 1, 1, 1),
        ["magenta"] = new(1, 0, 1, 1),
        ["grey"] = new(0.5f, 0.5f, 0.5f, 1),
        ["gray"] = new(0.5f, 0.5f, 0.5f, 1),
        ["orange"] = new(1, 0.647f, 0, 1),
        ["purple"] = new(0.5f, 0, 0.5f, 1),
        ["brown"] = new(0.647f, 0.165f, 0.165f, 1),
    };

    /// <summary>Parses an HTML colour: "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParseColor(string text, out Vector4 color)
    {
        color = default;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        if (text[0] != '#')
        {
            return Names.TryGetValue(text, out color);
        }

        var hex = text.AsSpan(1);
        if (hex.Length == 3 || hex.Length == 4)
        {
            Span<char> wide = stackalloc char[hex.Length * 2];
            for (var i = 0; i < hex.Length; i++)
            {
                wide[i * 2] = hex[i];
                wide[i * 2 + 1] = hex[i];
            }

            return TryHex(wide, out color);
        }

        return (hex.Length == 6 || hex.Length == 8) && TryHex(hex, out color);
    }

    private static bool TryHex(ReadOnlySpan<char> hex, out Vector4 color)
    {
        color = default;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            v = (v << 8) | 0xFF;
        }

        color = new Vector4((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    // A quad tag between its angle brackets; the size and width may carry a percent sign, which no layout can honour.
    private static readonly System.Text.RegularExpressions.Regex s_Quad =
        new(@"^quad name=(.+?) size=(\d*\.?\d+%?) width=(\d*\.?\d+%?) /$", System.Text.RegularExpressions.RegexOptions.Singleline | System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>Reads a quad tag's inner text; a percent size or width is refused (<paramref name="quad"/> none, yet a quad tag).</summary>
    public static bool TryParseQuad(string tag, out QuadTag? quad)
    {
        quad = null;
        var m = s_Quad.Match(tag);
        if (!m.Success)
        {
            return false;
        }

        var size = m.Groups[2].Value;
        var width = m.Groups[3].Value;
        if (!size.EndsWith('%') && !width.EndsWith('%'))
        {
            quad = new QuadTag(m.Groups[1].Value, float.Parse(size, CultureInfo.InvariantCulture), float.Parse(width, CultureInfo.InvariantCulture));
        }

        return true;
    }

    /// <summary>Cuts the text into styled runs; without <paramref name="enabled"/> the text is one plain run.</summary>
    public static List<TextRun> Parse(string? text, bool enabled = true)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text))
        {
            return runs;
        }

        if (!enabled || text.IndexOf('<') < 0)
        {
            runs.Add(new TextRun(text, null, null, false, false));
            return runs;
        }

        var colors = new Stack<Vector4>();
        var sizes = new Stack<int>();
        var bold = 0;
        var italic = 0;
        var sb = new System.Text.StringBuilder();

        void Flush()
        {
            if (sb.Length == 0)
            {
                return;
            }

            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null,
                sizes.Count > 0 ? sizes.Peek() : null, bold > 0, italic > 0));
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<')
            {
                var end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = text.Substring(i + 1, end - i - 1);
                    if (TryParseQuad(tag, out var quad))
                    {
                        // A refused quad reserves nothing.
                        Flush();
                        if (quad != null)
                        {
                            runs.Add(new TextRun(char.ConvertFromUtf32(QuadTag.Placeholder), colors.Count > 0 ? colors.Peek() : null,
                                sizes.Count > 0 ? sizes.Peek() : null, bold > 0, italic > 0, quad));
                        }

                        i = end + 1;
                        continue;
                    }

                    if (TryApplyTag(tag, colors, sizes, ref bold, ref italic, Flush))
                    {
                        i = end + 1;
                        continue;
                    }
                }
            }

            sb.Append(c);
            i++;
        }

        Flush();
        return runs;
    }

    /// <summary>The text without its recognised tags.</summary>
    public static string Strip(string? text)
    {
        var runs = Parse(text);
        return runs.Count == 1 ? runs[0].Text : string.Concat(runs.Select(r => r.Text));
    }

    private static bool TryApplyTag(string tag, Stack<Vector4> colors, Stack<int> sizes, ref int bold, ref int italic, Action flush)
    {
        switch (tag)
        {
            case "b":
                flush();
                bold++;
                return true;
            case "/b" when bold > 0:
                flush();
                bold--;
                return true;
            case "i":
                flush();
                italic++;
                return true;
            case "/i" when italic > 0:
                flush();
                italic--;
                return true;
            case "/color" when colors.Count > 0:
                flush();
                colors.Pop();
                return true;
            case "/size" when sizes.Count > 0:
                flush();
                sizes.Pop();
                return true;
        }

        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            var value = Unquote(tag.Substring(6));
            if (!TryParseColor(value, out var col))
            {
                return false;
            }

            flush();
            colors.Push(col);
            return true;
        }

        if (tag.StartsWith("size=", StringComparison.Ordinal))
        {
            var value = Unquote(tag.Substring(5));
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size <= 0 || size > 1000)
            {
                return false;
            }

            flush();
            sizes.Push(size);
            return true;
        }

        return false;
    }

    private static string Unquote(string v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v.Substring(1, v.Length - 2) : v;
}
