using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Tarnwick.PeerServer.Protocols;

/// <summary>
/// What the servers of the red-packet family share about their requests: a JSON object followed by zero bytes,
/// signed with the MD5 of its members' values in name order and the key, carrying a time stamp that must lie in
/// the window and must not repeat for the same path and player. One guard per server; its caller holds the
/// server's lock around <see cref="TakeFresh"/>.
/// </summary>
public sealed class SignedRequests
{
    private readonly PeerOptions _options;
    private readonly Dictionary<string, DateTimeOffset> _seen = new(StringComparer.Ordinal);

    public SignedRequests(PeerOptions options)
    {
        _options = options;
    }

    /// <summary>The members of a body without its zero tail, or null when it is not one JSON object.</summary>
    public static Dictionary<string, JsonElement>? ReadMembers(byte[] body)
    {
        var length = body.Length;
        while (length > 0 && body[length - 1] == 0)
        {
            length--;
        }

        try
        {
            using var document = JsonDocument.Parse(body.AsMemory(0, length));
            return document.RootElement.ValueKind == JsonValueKind.Object
                ? document.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone(), StringComparer.Ordinal)
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The sign member is the MD5 of the other members' values in name order followed by the key.</summary>
    public static bool IsSigned(Dictionary<string, JsonElement> members, string key)
    {
        if (Text(members, "sign") is not { } sign)
        {
            return false;
        }

        var text = new StringBuilder();
        foreach (var (_, value) in members.Where(p => p.Key != "sign").OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            text.Append(value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText());
        }

        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text.Append(key).ToString())));
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(sign));
    }

    public static string? Text(Dictionary<string, JsonElement> m, string name) =>
        m.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The time stamp lies in the window and this (path, player, time stamp) is new: it is remembered.</summary>
    public bool TakeFresh(string path, string id, long timestamp, DateTimeOffset now)
    {
        if (Math.Abs((now - DateTimeOffset.FromUnixTimeMilliseconds(timestamp)).Ticks) > _options.TimestampWindow.Ticks)
        {
            return false;
        }

        foreach (var key in _seen.Where(p => now - p.Value > _options.TimestampWindow * 2).Select(p => p.Key).ToList())
        {
            _seen.Remove(key);
        }

        return _seen.TryAdd(path + "\n" + id + "\n" + timestamp.ToString(CultureInfo.InvariantCulture), now);
    }

    /// <summary>Answers one POST: the scripted misbehaviour of <paramref name="name"/>, or the status and JSON text of the handler.</summary>
    public static async Task AnswerAsync(HttpContext context, PeerOptions options, string name, Func<byte[], (int Status, string? Reply)> handle)
    {
        if (await ScriptedAnswer.TryAnswerAsync(context, options, name))
        {
            return;
        }

        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body, context.RequestAborted);
        var (status, reply) = handle(body.ToArray());
        context.Response.StatusCode = status;
        if (reply != null)
        {
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(reply, context.RequestAborted);
        }
    }
}
