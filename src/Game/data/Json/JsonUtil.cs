using System.Globalization;
using System.Text;
using Tarnwick.Engine.Json;
using Tarnwick.Engine.Storage;

namespace com.brenmoor.Common;

/// <summary>
/// JSON text of configurations and saved records, over the platform's field mapping
/// (<see cref="JsonFieldMapping"/>): compact, stored fields in declaration order.
/// </summary>
public static class JsonUtil
{
    /// <summary>A line whose first non-blank characters are these is a comment.</summary>
    public const string JsonCommentString = "\"#";

    public const string JsonJoinTypeSplitString = "#JSONTYPE#";

    /// <summary>The longest JSON file read from the disk unless the caller names its own limit.</summary>
    public const long DefaultMaxFileBytes = 16L << 20;

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// The object's JSON text; numbers with a decimal point are rounded to two decimals (seven when
    /// <paramref name="isFloatHighPrecision"/>), without trailing zeros.
    /// </summary>
    public static string ToJson(object obj, bool isFloatHighPrecision = false)
    {
        var json = JsonFieldMapping.ToJson(obj);
        return RoundDecimals(json, isFloatHighPrecision ? "#0.#######" : "#0.##");
    }

    /// <summary>
    /// An object of <paramref name="type"/> from a JSON text with comment lines (a first non-blank
    /// <c>"#</c>) and tabs removed; none when the text does not parse or gives no <see cref="JsonData"/>.
    /// </summary>
    public static JsonData? ImportFromJsonContent(string? content, Type type)
    {
        if (string.IsNullOrEmpty(content))
        {
            return null;
        }

        return Parse(StripComments(content), type) as JsonData;
    }

    /// <summary>
    /// An object of T from the JSON file at the path (no comment removal); none when missing, empty, unreadable,
    /// not a regular file or longer than <paramref name="maxBytes"/>.
    /// </summary>
    public static T? ImportFromJsonFullPath<T>(string path, long maxBytes = DefaultMaxFileBytes)
        where T : class
    {
        // Only a regular file within the size is read: a FIFO, device, folder or flood in its place is refused.
        switch (SaveFiles.TryReadAll(path, maxBytes, out var bytes, out var reason))
        {
            case SaveReadStatus.Missing:
                return null;
            case SaveReadStatus.Read:
                break;
            default:
                LogManager.LogError("cannot read ", path, ": ", reason);
                return null;
        }

        var text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetString(bytes.AsSpan(bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0));
        return string.IsNullOrWhiteSpace(text) ? null : Parse(text, typeof(T)) as T;
    }

    /// <summary>Authoring helper: writes the text with a line break after every "," to the project file of a resource path.</summary>
    public static void ExportToJsonFromContent(string content, string resourcePath) =>
        FileUtils.WriteAllText(PathUtils.GetAssetPathFromResourcePath(resourcePath), content.Replace(",", ",\n", StringComparison.Ordinal));

    internal static string StripComments(string content)
    {
        var b = new StringBuilder(content.Length);
        foreach (var raw in content.Split('\n'))
        {
            var line = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (line.Length == 0 || line.TrimStart().StartsWith(JsonCommentString, StringComparison.Ordinal))
            {
                continue;
            }

            b.Append(line.Replace("\t", "", StringComparison.Ordinal));
        }

        return b.ToString();
    }

    private static object? Parse(string json, Type type)
    {
        if (JsonFieldMapping.TryFromJson(json, type, out var value, out var error))
        {
            return value;
        }

        // The text itself is not logged: saved records hold personal data.
        LogManager.LogError("JSON text for ", type.Name, " does not parse: ", error);
        return null;
    }

    /// <summary>Rewrites every number token (outside strings) that has a decimal point and no exponent.</summary>
    internal static string RoundDecimals(string json, string pattern)
    {
        if (!json.Contains('.'))
        {
            return json;
        }

        var b = new StringBuilder(json.Length);
        var i = 0;
        while (i < json.Length)
        {
            var c = json[i];
            if (c == '"')
            {
                var end = i + 1;
                while (end < json.Length && json[end] != '"')
                {
                    end += json[end] == '\\' ? 2 : 1;
                }

                end = Math.Min(end + 1, json.Length);
                b.Append(json, i, end - i);
                i = end;
                continue;
            }

            if (c == '-' || char.IsAsciiDigit(c))
            {
                var end = i + 1;
                while (end < json.Length && (char.IsAsciiDigit(json[end]) || json[end] is '.' or 'e' or 'E' or '+' or '-'))
                {
                    end++;
                }

                var token = json.AsSpan(i, end - i);
                if (token.Contains('.') && !token.ContainsAny('e', 'E'))
                {
                    var value = StringUtils.ToFloat(token.ToString());
                    b.Append(value.ToString(pattern, CultureInfo.InvariantCulture));
                }
                else
                {
                    b.Append(token);
                }

                i = end;
                continue;
            }

            b.Append(c);
            i++;
        }

        return b.ToString();
    }
}
