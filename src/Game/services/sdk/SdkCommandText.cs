using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace com.brenmoor.SDK;

/// <summary>
/// The argument texts of the channel SDK's commands: one JSON object of text values in a fixed key order. Each
/// value is a JSON string (quotes, backslashes and control characters escaped; other characters as they are);
/// the separator between pairs is given per command.
/// </summary>
public static class SdkCommandText
{
    public const string Comma = ",";
    public const string CommaBlank = ", ";

    private static readonly JavaScriptEncoder s_encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <summary>Pairs joined by a bare comma.</summary>
    public static string Build(params (string Key, string? Value)[] pairs) => Build(static _ => Comma, pairs);

    /// <summary>Pairs joined by the separator that <paramref name="separatorBefore"/> gives for pair 1, 2, ...</summary>
    public static string Build(Func<int, string> separatorBefore, params (string Key, string? Value)[] pairs)
    {
        var b = new StringBuilder("{");
        for (var i = 0; i < pairs.Length; i++)
        {
            if (i > 0)
            {
                b.Append(separatorBefore(i));
            }

            b.Append('"').Append(Escape(pairs[i].Key)).Append("\":\"").Append(Escape(pairs[i].Value ?? "")).Append('"');
        }

        return b.Append('}').ToString();
    }

    public static string Escape(string value) => JsonEncodedText.Encode(value, s_encoder).ToString();
}
