using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace com.brenmoor.Common;

/// <summary>
/// Text helpers: parsing of table cells and configuration texts, joining through one shared builder,
/// splitting, replacing and measuring, MD5 digests. Parsers never throw on bad text: they log and give a
/// neutral value.
/// </summary>
public static partial class StringUtils
{
    public const string TabString = "\t";
    public const string Colon = ":";
    public const string Divide = "/";
    public const string LeftDiagonal = "/";
    public const string RightDiagonal = "\\";
    public const string Multiplicative = "x";
    public const string Percent = "%";
    public const string BracketSmallLeft = "(";
    public const string BracketSmallRight = ")";
    public const string BracketMiddleLeft = "[";
    public const string BracketMiddleRight = "]";
    public const string BracketBigLeft = "{";
    public const string BracketBigRight = "}";
    public const string Minus = "-";
    public const string Plus = "+";
    public const string Comma = ",";
    public const string Point = ".";
    public const string VerticalLine = "|";
    public const string UnderLine = "_";
    public const string Blank = " ";
    public const string WhiteSpace = " ";
    public const string Star = "*";
    public const string LineEnding = "\n";
    public const string CommnetLineKeywordString = "#";
    public const string MAX = "MAX";

    public const char StarChar = '*';
    public const char CommnetLineKeywordChar = '#';
    public const char TabChar = '\t';
    public const char VerticalLineChar = '|';
    public const char PercentChar = '%';
    public const char CommaChar = ',';
    public const char UnderLineChar = '_';
    public const char PointChar = '.';
    public const char WhiteSpaceChar = ' ';
    public const char DivideChar = '/';
    public const char RightDiagonalChar = '\\';
    public const char SemicolonChar = ';';

    /// <summary>Separators of scene-hierarchy paths.</summary>
    public static readonly IReadOnlyList<string> Diagonals = new[] { "/", "\\" };

    /// <summary>Line endings of JSON files split into lines.</summary>
    public static readonly IReadOnlyList<string> LineEndings = new[] { "\n", "\r\n" };

    private static readonly StringBuilder s_StringBuilder = new(256);
    private static readonly object s_StringBuilderLock = new();
    private static readonly Encoding s_Encoder = new UnicodeEncoding(bigEndian: false, byteOrderMark: false);
    // Per enum type its member names and numbers. The maps are not generic over the enum: a map of one shape
    // serves every enum, so reading a table's first enum column compiles nothing new at start-up.
    private static readonly Dictionary<Type, Dictionary<string, long>> _enumMaps = new();

    // Depth of builder use on the thread that holds the builder lock. A builder helper reached from inside
    // another (an item whose text form is itself joined) works in a builder of its own, so the outer
    // result never loses or repeats what it already holds.
    private static int s_BuilderDepth;

    private static string Build<TState>(TState state, Action<StringBuilder, TState> append)
    {
        lock (s_StringBuilderLock)
        {
            var builder = s_BuilderDepth == 0 ? s_StringBuilder : new StringBuilder();
            s_BuilderDepth++;
            try
            {
                builder.Clear();
                append(builder, state);
                return builder.ToString();
            }
            finally
            {
                s_BuilderDepth--;
                if (s_BuilderDepth == 0)
                {
                    s_StringBuilder.Clear();
                }
            }
        }
    }

    // ---- joining ----------------------------------------------------------------------------------

    /// <summary>The text form of every present item, in order, with nothing between them.</summary>
    public static string LinkText(params object?[] contents) => Build(contents, static (b, items) =>
    {
        foreach (var item in items)
        {
            if (item != null)
            {
                b.Append(item as string ?? Convert.ToString(item, CultureInfo.InvariantCulture));
            }
        }
    });

    /// <summary>The texts in order, with nothing between them; a missing text adds nothing.</summary>
    public static string LinkText(params string?[] texts) => Build(texts, static (b, items) =>
    {
        foreach (var item in items)
        {
            b.Append(item);
        }
    });

    public static string LinkTextWithSplitString(string split, IReadOnlyList<string?> texts) =>
        Build((split, texts), static (b, s) =>
        {
            for (var i = 0; i < s.texts.Count; i++)
            {
                if (i > 0)
                {
                    b.Append(s.split);
                }

                b.Append(s.texts[i]);
            }
        });

    public static string LinkTextWithEndString(string end, IReadOnlyList<string?> texts) =>
        Build((end, texts), static (b, s) =>
        {
            foreach (var text in s.texts)
            {
                b.Append(text).Append(s.end);
            }
        });

    public static string AddText(string? a, string? b) => LinkText(a, b);

    public static string GetBlankText(string? a, string? b) => LinkText(a, Blank, b);

    public static string GetColonText(string? a, string? b) => LinkText(a, Colon, b);

    public static string GetDivideText(string? a, string? b) => LinkText(a, Divide, b);

    public static string GetDivideText(int a, int b) => GetDivideText(IntText(a), IntText(b));

    public static string GetBracketsText(string? current, string? max) =>
        LinkText(BracketSmallLeft, current, Divide, max, BracketSmallRight);

    public static string GetBracketsText(int current, int max) => GetBracketsText(IntText(current), IntText(max));

    public static string GetBracketsText(string? text) => LinkText(BracketMiddleLeft, text, BracketMiddleRight);

    public static string GetBraceText(string? text) => LinkText(BracketSmallLeft, text, BracketSmallRight);

    public static string GetPerText(string? text) => LinkText(BracketSmallLeft, text, Percent, BracketSmallRight);

    private static string IntText(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every occurrence of <paramref name="oldValue"/> lying wholly within the count characters from start replaced.</summary>
    public static string Replace(string text, string oldValue, string newValue, int startIndex, int count) =>
        Build((text, oldValue, newValue, startIndex, count), static (b, s) =>
        {
            b.Append(s.text);
            b.Replace(s.oldValue, s.newValue, s.startIndex, s.count);
        });

    /// <summary>"user_name" with count 1 gives "UserName"; the first part gets its first count letters in capitals.</summary>
    public static string UndleLineToPascalName(string name, int count)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "";
        }

        var parts = name.Trim().ToLowerInvariant().Split('_');
        return Build((parts, count), static (b, s) =>
        {
            for (var i = 0; i < s.parts.Length; i++)
            {
                var part = s.parts[i];
                if (part.Length == 0)
                {
                    continue;
                }

                var upper = i == 0 ? Math.Clamp(s.count, 0, part.Length) : 1;
                b.Append(part[..upper].ToUpperInvariant()).Append(part, upper, part.Length - upper);
            }
        });
    }

    // ---- digests ----------------------------------------------------------------------------------

    public static string GetMD5(string text) => GetMD5(Encoding.UTF8.GetBytes(text));

    public static string GetMD5(byte[] bytes) => GetMD5FromHash(MD5.HashData(bytes));

    public static string GetMD5FromHash(byte[] hash) => Build(hash, static (b, bytes) =>
    {
        foreach (var value in bytes)
        {
            b.Append(value.ToString("x2", CultureInfo.InvariantCulture));
        }
    });

    // ---- splitting and measuring ------------------------------------------------------------------

    public static string GetLastSplitString(string text, char split)
    {
        var index = text.LastIndexOf(split);
        return index < 0 ? text : text[(index + 1)..];
    }

    public static string GetSplitStringExceptFirst(string text, char split)
    {
        var index = text.IndexOf(split);
        return index < 0 ? text : text[(index + 1)..];
    }

    public static bool IsValidTabString(string? text) => !string.IsNullOrEmpty(text) && text != "-1";

    public static int CalcIndexCount(string text, char value, int startIndex)
    {
        var count = 0;
        for (var i = Math.Max(0, startIndex); i < text.Length; i++)
        {
            if (text[i] == value)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Removes every surrogate code unit, so every character outside the basic plane disappears.</summary>
    public static string EmojiShield(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (!char.IsSurrogate(c))
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }

    public static string FilterSpaceStr(string text) => WhiteSpaceRun().Replace(text, "").Trim();

    public static string KeywordShield(string text) => text;

    /// <summary>Bytes of the text's UTF-16 encoding, two per code unit.</summary>
    public static int GetEncoderLength(string text) => string.IsNullOrEmpty(text) ? 0 : s_Encoder.GetByteCount(text);

    [GeneratedRegex(@"\s+")]
    private static partial Regex WhiteSpaceRun();

    // ---- integer parsing --------------------------------------------------------------------------

    /// <summary>
    /// Decimal digits with an optional leading "-". Any other character gives -1 ("-" elsewhere also logs
    /// an error); a value outside 32 bits gives -1 with an error; an empty text and "-" give 0.
    /// </summary>
    public static int ToInt(string text)
    {
        return ParseSigned(text, int.MinValue, int.MaxValue, " StringToInt error from ", out var value) == ParseResult.Ok
            ? (int)value
            : -1;
    }

    /// <summary>The 64-bit form of <see cref="ToInt"/>.</summary>
    public static long ToLong(string text)
    {
        return ParseSigned(text, long.MinValue, long.MaxValue, " ToLong error from ", out var value) == ParseResult.Ok
            ? value
            : -1;
    }

    /// <summary>As <see cref="ToInt"/>, answering false where it gives -1; <paramref name="value"/> holds what was read so far.</summary>
    public static bool TryToInt(string text, out int value)
    {
        var result = ParseSigned(text, int.MinValue, int.MaxValue, " StringTryToInt error from ", out var read);
        value = (int)Math.Clamp(read, int.MinValue, int.MaxValue);
        return result == ParseResult.Ok;
    }

    /// <summary>Digits only; "-" logs an error, any other character or an overflow gives all ones.</summary>
    public static uint ToUInt(string text)
    {
        return ParseUnsigned(text, uint.MaxValue, " ToUInt error from ", out var value) ? (uint)value : uint.MaxValue;
    }

    public static ulong ToULong(string text)
    {
        return ParseUnsigned(text, ulong.MaxValue, " ToULong error from ", out var value) ? value : ulong.MaxValue;
    }

    private enum ParseResult
    {
        Ok,
        Invalid,
    }

    private static ParseResult ParseSigned(string text, long min, long max, string errorText, out long value)
    {
        value = 0;
        var negative = false;
        ulong magnitude = 0;
        var limit = (ulong)max + 1; // the magnitude of min
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '-')
            {
                if (i == 0)
                {
                    negative = true;
                    continue;
                }

                LogManager.LogError(errorText, text);
                return ParseResult.Invalid;
            }

            if (c < '0' || c > '9')
            {
                return ParseResult.Invalid;
            }

            var digit = (ulong)(c - '0');
            if (magnitude > (limit - digit) / 10)
            {
                LogManager.LogError(errorText, text, " (out of range)");
                return ParseResult.Invalid;
            }

            magnitude = magnitude * 10 + digit;
            if (!negative && magnitude > (ulong)max)
            {
                LogManager.LogError(errorText, text, " (out of range)");
                return ParseResult.Invalid;
            }

            value = (long)Math.Min(magnitude, (ulong)long.MaxValue);
        }

        value = negative ? (magnitude == limit ? min : -(long)magnitude) : (long)magnitude;
        return ParseResult.Ok;
    }

    private static bool ParseUnsigned(string text, ulong max, string errorText, out ulong value)
    {
        value = 0;
        foreach (var c in text)
        {
            if (c == '-')
            {
                LogManager.LogError(errorText, text);
                return false;
            }

            if (c < '0' || c > '9')
            {
                return false;
            }

            var digit = (ulong)(c - '0');
            if (value > (max - digit) / 10)
            {
                LogManager.LogError(errorText, text, " (out of range)");
                return false;
            }

            value = value * 10 + digit;
        }

        return true;
    }

    // ---- other parsers ----------------------------------------------------------------------------

    /// <summary>
    /// A culture-independent single-precision parser: digits, points and a leading "-". Every "." restarts
    /// the fraction at tenths (so "1.2.3" reads 1.5); any other character gives -1.
    /// </summary>
    public static float ToFloat(string text)
    {
        float sum = 0;
        float place = 0;
        var negative = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '-')
            {
                if (i == 0)
                {
                    negative = true;
                    continue;
                }

                LogManager.LogError(" ToFloat error from ", text);
                return -1;
            }

            if (c == '.')
            {
                place = 0.1f;
                continue;
            }

            if (c < '0' || c > '9')
            {
                return -1;
            }

            var digit = c - '0';
            if (place == 0)
            {
                sum = sum * 10 + digit;
            }
            else
            {
                sum += place * digit;
                place *= 0.1f;
            }
        }

        return negative ? -sum : sum;
    }

    /// <summary>Digits and points, with "-" allowed in first place only; an empty text is numeric.</summary>
    public static bool IsNumeric(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '-')
            {
                if (i == 0)
                {
                    continue;
                }

                LogManager.LogWarning("IsNumeric StringToInt error from ", text);
                return false;
            }

            if (c != '.' && (c < '0' || c > '9'))
            {
                return false;
            }
        }

        return true;
    }

    public static bool ToBool(string? text)
    {
        if (text == null)
        {
            return false;
        }

        try
        {
            return bool.Parse(text);
        }
        catch (FormatException e)
        {
            LogManager.LogError(e.Message, " StringToBool error from ", text);
            return false;
        }
    }

    public static List<int> ToIntArray(string text, string split)
    {
        var result = new List<int>();
        if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(split))
        {
            return result;
        }

        try
        {
            foreach (var part in text.Split(split))
            {
                if (part.Length == 0)
                {
                    LogManager.LogError("Can't convert [", text, "] to int array");
                    result.Add(0);
                    continue;
                }

                result.Add(ToInt(part));
            }
        }
        catch (Exception e)
        {
            LogManager.LogError("Can't convert [", text, "] to int array ", e);
            return new List<int>();
        }

        return result;
    }

    public static Vector3 ToVector3(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            LogManager.LogError("StringToVector3 error from ", text);
            return Vector3.Zero;
        }

        var parts = text.Split(',');
        return parts.Length == 3
            ? new Vector3(ToFloat(parts[0]), ToFloat(parts[1]), ToFloat(parts[2]))
            : Vector3.Zero;
    }

    /// <summary>The number written with at most seven (high) or two decimals, halves away from zero, point always ".".</summary>
    public static string ToLimitedPrecisionDecimalString(string text, bool high)
    {
        try
        {
            var value = (decimal)ToFloat(text);
            var digits = high ? 7 : 2;
            value = Math.Round(value, digits, MidpointRounding.AwayFromZero);
            return value.ToString(high ? "#0.#######" : "#0.##", CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            LogManager.LogError(e.Message, " StringToLimitedPrecisionDecimalString error from ", text);
            return "";
        }
    }

    /// <summary>
    /// The member of T named exactly by the text; the default for an unknown name (silently) or an empty
    /// text (with an error). Each enum's name map is built once and kept.
    /// </summary>
    public static T ToEnum<T>(string? text, T defaultValue)
        where T : struct, Enum
    {
        if (string.IsNullOrEmpty(text))
        {
            LogManager.LogError(" StringToEnum error from ", text);
            return defaultValue;
        }

        try
        {
            Dictionary<string, long> map;
            lock (_enumMaps)
            {
                if (!_enumMaps.TryGetValue(typeof(T), out map!))
                {
                    map = TypeUtils.GetEnumNumbers(typeof(T));
                    _enumMaps[typeof(T)] = map;
                }
            }

            return map.TryGetValue(text, out var number) ? TypeUtils.FromInt64<T>(number) : defaultValue;
        }
        catch (Exception e)
        {
            LogManager.LogError(e.Message, " StringToEnum error from ", text);
            return defaultValue;
        }
    }
}
