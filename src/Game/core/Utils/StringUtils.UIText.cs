using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// UI text formatting: the language table's own style markup turned into the UI toolkit's rich-text tags, the
/// colour, size, bold, italic, image and link wraps, chat-emoji codes as inline images, cutting a text without
/// splitting an emoji code, large numbers in units of ten thousand and a hundred million, and text widths.
/// </summary>
public static partial class StringUtils
{
    // Named colours (red, green, blue, alpha).
    public static readonly Vector4 ColorGreen = new(0.16f, 0.88f, 0.16f, 1f);
    public static readonly Vector4 ColorBlue = new(0.26f, 0.76f, 1f, 1f);
    public static readonly Vector4 ColorPurple = new(0.82f, 0.2f, 1f, 1f);
    public static readonly Vector4 ColorYellow = new(1f, 0.83f, 0.14f, 1f);
    public static readonly Vector4 ColorRed = new(0.96f, 0.13f, 0.13f, 1f);
    public static readonly Vector4 ColorWhite = new(0.82f, 0.82f, 0.82f, 1f);
    public static readonly Vector4 ColorGray = new(0.56f, 0.56f, 0.56f, 1f);
    public static readonly Vector4 ColorOrange = new(0.96f, 0.67f, 0.3f, 1f);

    // Colour texts for markup.
    public const string SystemQualityGreen = "#29E129";
    public const string SystemQualityRed = "#E12929";
    public const string SystemPaleYellow = "#C7B563";
    public const string SystemQualityYellow = "#FFCC00";
    public const string SystemQualityWhite = "#D1D1D1";
    public const string SystemQualityGray = "#909090";
    public const string SystemQualityBlue = "#2ECBFF";
    public const string SystemGray = "#909090";
    public const string SystemGrayNew = "#939191";
    public const string SystemPurple = "#D133FF";
    public const string SystemOrange = "#E69447";
    public const string SystemOrangeNew = "#D6A225";
    public const string SystemBlue = "#69A7FF";
    public const string SystemRed = "#FA5B71";
    public const string SystemRedNew = "#FC2020";
    public const string SystemWhite = "#FFFFFF";
    public const string JiBanWhite = "#DADADA";
    public const string JiBanGreen = "#51E845";
    public const string ToggleOff = "#83BC82";
    public const string Green = "#00FF00";
    public const string Red = "#FF0000";

    /// <summary>Despite its name a pure blue; screens rely on the colour as it is.</summary>
    public const string Yellow = "#0000FF";
    public const string White = "#FFFFFF";
    public const string Black = "#000000";

    // Format texts.
    public const string LineBreakInUI = "#n";
    public const string NewLine = "&n";
    public const string TextBlankFormat = "<b>{0}</b>";
    public const string TextItalicFormat = "<i>{0}</i>";
    public const string TextColorFormat = "<color={1}>{0}</color>";
    public const string TextSizeFormat = "<size={1}>{0}</size>";
    public const string ImageFormat = "<quad name={0} size={1} width={2} />";
    public const string LinkFormat = "<a href={1}>[{0}]</a>";

    // Shortening limits of large numbers: texts shorter than these stay whole.
    public const int Wlenght = 5;
    public const int TWlenght = 6;
    public const int YLimit = 9;

    /// <summary>Size and width of an emoji image in a text.</summary>
    public const int EmojiImageSize = 28;
    public const int EmojiImageWidth = 1;

    private const string ShieldColorPattern = "<color=#([0-9a-fA-F]+|red|green|blue|black|yellow|white)>|</color>";

    /// <summary>A styled run of the language table: "&lt;c=" directives "&amp;" content "&gt;".</summary>
    private static readonly Regex _textRegex = new("<c=(.+?)&(.+?)>", RegexOptions.Singleline | RegexOptions.Compiled);

    /// <summary>The directives, in the order they wrap: colour (innermost), size, bold, italic (outermost).</summary>
    private static readonly List<Regex> _textRegexes =
    [
        new("c=#([0-9a-fA-F]+|red|green|blue|black|yellow|white)", RegexOptions.Singleline | RegexOptions.Compiled),
        new("s=([0-9]+)", RegexOptions.Singleline | RegexOptions.Compiled),
        new(",([b]+)", RegexOptions.Singleline | RegexOptions.Compiled),
        new(",([i]+)", RegexOptions.Singleline | RegexOptions.Compiled),
    ];

    /// <summary>A chat-emoji code: "#" and three digits.</summary>
    private static readonly Regex _faceRegex = new("#[0-9]{3}", RegexOptions.Singleline | RegexOptions.Compiled);

    /// <summary>
    /// Loads the font of a resource path and prepares the glyphs of a text at a size, giving the font's metrics, or
    /// null when the font cannot be loaded. By default the game's shipped font family for the current language.
    /// </summary>
    public static Func<string, string, int, IGlyphMetrics?> UIFontMetricsLoader { get; set; } = LoadShippedFontMetrics;

    /// <summary>Turns the language table's style markup into the UI's rich-text tags; a text without tags comes back as it is.</summary>
    public static string UITextToEngine(string text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains("<c=", StringComparison.Ordinal))
        {
            return text;
        }

        var working = text;
        foreach (Match tag in _textRegex.Matches(text))
        {
            // Directives are looked for in the whole tag, content included, each wrapping once per match.
            var wrapped = tag.Groups[tag.Groups.Count - 1].Value;
            for (var d = 0; d < _textRegexes.Count; d++)
            {
                foreach (Match directive in _textRegexes[d].Matches(tag.Value))
                {
                    var value = directive.Groups[1].Value;
                    wrapped = d switch
                    {
                        0 => FormatColor(wrapped, "#" + value),
                        1 => FormatSize(wrapped, ToInt(value)),
                        2 => FormatBlank(wrapped),
                        _ => FormatItalic(wrapped),
                    };
                }
            }

            working = working.Replace(tag.Value, wrapped, StringComparison.Ordinal);
        }

        return working;
    }

    /// <summary>Empty when the text or the colour text is empty.</summary>
    public static string FormatColor(string text, string color)
    {
        if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(color))
        {
            return "";
        }

        return string.Format(CultureInfo.InvariantCulture, TextColorFormat, text, color);
    }

    /// <summary>Wraps the text in the colour written as "#RRGGBB"; empty for an empty text.</summary>
    public static string FormatColor(string text, Vector4 color)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        var hex = "#" + Channel(color.X).ToString("X2", CultureInfo.InvariantCulture)
                      + Channel(color.Y).ToString("X2", CultureInfo.InvariantCulture)
                      + Channel(color.Z).ToString("X2", CultureInfo.InvariantCulture);
        return FormatColor(text, hex);
    }

    /// <summary>
    /// Fills the placeholders of the format from the arguments, then turns every "#n" into a line break. A format
    /// whose placeholders do not fit the arguments fails with the formatting error.
    /// </summary>
    public static string FormatUIString(string format, params object?[]? args)
    {
        if (string.IsNullOrEmpty(format))
        {
            return "";
        }

        return Build((format, args ?? []), static (b, state) =>
        {
            b.AppendFormat(CultureInfo.InvariantCulture, state.format, state.Item2);
            b.Replace(LineBreakInUI, LineEnding);
        });
    }

    /// <summary>Every "&amp;n" becomes a line break, then every "&amp;r" a blank.</summary>
    public static string TransformString(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }

        return text.Replace(NewLine, LineEnding, StringComparison.Ordinal).Replace("&r", Blank, StringComparison.Ordinal);
    }

    /// <summary>
    /// Measures the text in the font: the sum of the whole-pixel advances of its characters at the size, handed to
    /// the callback; 0 when the font cannot be loaded. Without a callback nothing is measured.
    /// </summary>
    public static void GetStrWight(string text, string fontResourcePath, int fontSize, Action<int>? callback)
    {
        if (callback == null)
        {
            return;
        }

        IGlyphMetrics? metrics;
        try
        {
            metrics = UIFontMetricsLoader(fontResourcePath, text ?? "", fontSize);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            LogManager.LogError("file[", fontResourcePath, "] fail to Load: ", e.Message);
            metrics = null;
        }

        if (metrics == null)
        {
            callback(0);
            return;
        }

        var width = 0;
        foreach (var rune in (text ?? "").EnumerateRunes())
        {
            width += (int)MathF.Round(metrics.Advance(rune.Value, fontSize));
        }

        callback(width);
    }

    /// <summary>Empty when the text is empty or the size is 0 or less.</summary>
    public static string FormatSize(string text, int size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0)
        {
            return "";
        }

        return string.Format(CultureInfo.InvariantCulture, TextSizeFormat, text, size);
    }

    public static string FormatBlank(string text) => string.Format(CultureInfo.InvariantCulture, TextBlankFormat, text);

    public static string FormatItalic(string text) => string.Format(CultureInfo.InvariantCulture, TextItalicFormat, text);

    public static string FormatImage(string imageName, int size, float width) =>
        string.Format(CultureInfo.InvariantCulture, ImageFormat, imageName, size, width);

    public static string FormatLink(string text, string link) => string.Format(CultureInfo.InvariantCulture, LinkFormat, text, link);

    /// <summary>The text converted from the table's markup, without its colour tags.</summary>
    public static string ShieldColorChars(string text)
    {
        var converted = UITextToEngine(text);
        return string.IsNullOrEmpty(converted) ? converted : Regex.Replace(converted, ShieldColorPattern, "", RegexOptions.Singleline);
    }

    /// <summary>Every chat-emoji code that the emoji table knows becomes its inline image; unknown codes stay.</summary>
    public static string UIEmojiTextToLinkImageText(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }

        var store = DataManager.Current;
        var working = text;
        foreach (Match code in _faceRegex.Matches(text))
        {
            var row = store?.FindRow<TableTemplateChatEmoji>(ToInt(code.Value[1..]));
            if (row != null)
            {
                working = working.Replace(code.Value, FormatImage(row.Icon, EmojiImageSize, EmojiImageWidth), StringComparison.Ordinal);
            }
        }

        return working;
    }

    /// <summary>The number of chat-emoji codes in the text, known to the emoji table or not.</summary>
    public static int GetUIEmojiTextToLinkImageCount(string text) => string.IsNullOrEmpty(text) ? 0 : _faceRegex.Count(text);

    /// <summary>
    /// The number shortened to ten thousands ("W") from 5 digits on (6 with <paramref name="isTenWan"/>) and to
    /// hundred millions ("Y") from 9 on; the digits are cut, never rounded.
    /// </summary>
    public static string ShowMillionUnits(long number, bool isTenWan)
    {
        var text = number.ToString(CultureInfo.InvariantCulture);

        // The sign is not a digit: -1234 stays whole rather than becoming "-W".
        var digits = number < 0 ? text.Length - 1 : text.Length;
        if (digits < (isTenWan ? TWlenght : Wlenght))
        {
            return text;
        }

        return digits < YLimit ? text[..^4] + "W" : text[..^8] + "Y";
    }

    /// <summary>A shortened number in the words of the current language; any other text as it is.</summary>
    public static string ShowMillionUnits(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            LogManager.LogWarning("string is null");
            return "";
        }

        var unit = text.Contains('W', StringComparison.Ordinal) ? TextDictType.Wan
            : text.Contains('Y', StringComparison.Ordinal) ? TextDictType.Yi
            : (TextDictType?)null;
        if (unit == null)
        {
            return text;
        }

        return DataManager.Current?.TextDict.GetString(unit.Value, text[..^1]) ?? "";
    }

    /// <summary>Eight upper-case hex digits RRGGBBAA.</summary>
    public static string ColorToHex(Vector4 color) =>
        Channel(color.X).ToString("X2", CultureInfo.InvariantCulture)
        + Channel(color.Y).ToString("X2", CultureInfo.InvariantCulture)
        + Channel(color.Z).ToString("X2", CultureInfo.InvariantCulture)
        + Channel(color.W).ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>A colour from eight hex digits RRGGBBAA (either case); a text of another form logs an error and gives transparent black.</summary>
    public static Vector4 HexToColor(string hex)
    {
        if (hex == null || hex.Length != 8 || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            LogManager.LogError(" HexToColor error from ", hex);
            return Vector4.Zero;
        }

        return new Vector4(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
    }

    /// <summary>
    /// At most <paramref name="length"/> characters from <paramref name="startIndex"/>, ending before a "#" in the
    /// last three characters, since an emoji code cannot be complete there.
    /// </summary>
    public static string InterceptionCompleteText(string text, int startIndex, int length)
    {
        text ??= "";
        if (startIndex >= text.Length || startIndex < 0)
        {
            LogManager.LogError(startIndex < 0 ? "startIndex < 0" : "startIndex >= faceText.Length");
            return "";
        }

        var piece = text.Substring(startIndex, Math.Clamp(length, 0, text.Length - startIndex));
        var tailStart = Math.Max(0, piece.Length - 3);
        var mark = piece.IndexOf('#', tailStart);
        return mark >= 0 ? piece[..mark] : piece;
    }

    /// <summary>The number in Chinese numerals: the integer part grouped by 万 and 亿, the decimals read digit by digit after 点.</summary>
    public static string ArabNumberToChn(decimal number)
    {
        const string digits = "零一二三四五六七八九";
        string[] places = ["", "十", "百", "千"];
        string[] groups = ["", "万", "亿", "万亿"];

        var text = Math.Abs(number).ToString(CultureInfo.InvariantCulture);
        var point = text.IndexOf('.');
        var integer = point < 0 ? text : text[..point];
        var fraction = point < 0 ? "" : text[(point + 1)..].TrimEnd('0');

        var b = new StringBuilder();
        if (number < 0)
        {
            b.Append('负');
        }

        integer = integer.TrimStart('0');
        if (integer.Length == 0)
        {
            b.Append('零');
        }
        else
        {
            var pendingZero = false;
            for (var i = 0; i < integer.Length; i++)
            {
                var fromRight = integer.Length - 1 - i;
                var d = integer[i] - '0';
                if (d == 0)
                {
                    pendingZero = true;
                }
                else
                {
                    if (pendingZero)
                    {
                        b.Append('零');
                        pendingZero = false;
                    }

                    // "一十" reads "十" at the head of the number.
                    if (!(d == 1 && fromRight % 4 == 1 && b.Length == (number < 0 ? 1 : 0)))
                    {
                        b.Append(digits[d]);
                    }

                    b.Append(places[fromRight % 4]);
                }

                if (fromRight % 4 == 0 && fromRight > 0)
                {
                    var group = integer.Substring(Math.Max(0, i - 3), Math.Min(4, i + 1));
                    if (group.Any(c => c != '0'))
                    {
                        b.Append(groups[Math.Min(fromRight / 4, groups.Length - 1)]);
                    }
                }
            }
        }

        if (fraction.Length > 0)
        {
            b.Append('点');
            foreach (var c in fraction)
            {
                b.Append(digits[c - '0']);
            }
        }

        return b.ToString();
    }

    private static int Channel(float component) => (int)Math.Clamp(Math.Round(component * 255.0), 0, 255);

    private static IGlyphMetrics? LoadShippedFontMetrics(string fontResourcePath, string text, int size)
    {
        var font = UIFonts.ForLanguage(LanguageManager.LanguageType.ToString());
        if (font.FaceCount == 0)
        {
            return null;
        }

        font.RequestCodepoints(text);
        return font.Metrics;
    }
}
