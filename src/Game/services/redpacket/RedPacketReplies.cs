using System.Text.Json;
using com.brenmoor.Common;

namespace com.brenmoor.SDK.RedPacket;

/// <summary>
/// A reply of the red-packet server: the body is one JSON object whose members are read by name. Missing
/// members and members of another JSON type keep their defaults; other members are ignored; a body that is
/// not a JSON object leaves every default, is marked <see cref="IsUnreadable"/> and is logged (without its
/// content). Money stays in integer cents.
/// </summary>
public abstract class GCBase
{
    /// <summary>
    /// The body was not a JSON object (a proxy's error page, a cut-off text): its defaults say nothing about the
    /// player, so a balance of 0 read from it is no balance at all.
    /// </summary>
    public bool IsUnreadable { get; private set; }

    /// <summary>Maps the members of the object onto this reply.</summary>
    protected abstract void Read(JsonElement root);

    public static T Decode<T>(byte[]? payload)
        where T : GCBase, new()
    {
        var reply = new T();
        if (payload == null || payload.Length == 0)
        {
            reply.IsUnreadable = true;
            return reply;
        }

        try
        {
            using var document = JsonDocument.Parse(TrimTrailingZeros(payload));
            if (document.RootElement.ValueKind == JsonValueKind.Object)
            {
                reply.Read(document.RootElement);
                return reply;
            }
        }
        catch (JsonException)
        {
            // falls through to the log line below
        }

        LogManager.LogWarning("red-packet reply ", typeof(T).Name, " is not a JSON object (", payload.Length, " bytes)");
        reply.IsUnreadable = true;
        return reply;
    }

    protected static bool Bool(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True;

    protected static int Int(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : 0;

    protected static long Long(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : 0;

    protected static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static ReadOnlyMemory<byte> TrimTrailingZeros(byte[] payload)
    {
        var n = payload.Length;
        while (n > 0 && payload[n - 1] == 0)
        {
            n--;
        }

        return payload.AsMemory(0, n);
    }
}

public sealed class GCRedPackInfo : GCBase
{
    public bool redPackExist;
    public int redPackTotal;
    public string? id;
    public int redPackMoney;

    protected override void Read(JsonElement root)
    {
        redPackExist = Bool(root, nameof(redPackExist));
        redPackTotal = Int(root, nameof(redPackTotal));
        id = Text(root, nameof(id));
        redPackMoney = Int(root, nameof(redPackMoney));
    }
}

public sealed class GCRedPackRand : GCBase
{
    public bool redPackExist;
    public int redPackMoney;
    public int redPackTotal;

    protected override void Read(JsonElement root)
    {
        redPackExist = Bool(root, nameof(redPackExist));
        redPackMoney = Int(root, nameof(redPackMoney));
        redPackTotal = Int(root, nameof(redPackTotal));
    }
}

public sealed class GCRedPackGain : GCBase
{
    public bool redPackExist;
    public bool success;
    public int amount;
    public int redPackTotal;

    protected override void Read(JsonElement root)
    {
        redPackExist = Bool(root, nameof(redPackExist));
        success = Bool(root, nameof(success));
        amount = Int(root, nameof(amount));
        redPackTotal = Int(root, nameof(redPackTotal));
    }
}

public sealed class GCRedPackDraw : GCBase
{
    public bool success;
    public int amount;
    public string? orderId;
    public int redPackTotal;

    protected override void Read(JsonElement root)
    {
        success = Bool(root, nameof(success));
        amount = Int(root, nameof(amount));
        orderId = Text(root, nameof(orderId));
        redPackTotal = Int(root, nameof(redPackTotal));
    }
}

public sealed class GCRedPackDrawRecord : GCBase
{
    public bool recordExist;
    public bool completed;
    public int amount;
    public string? orderId;

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public long createTime;

    protected override void Read(JsonElement root)
    {
        recordExist = Bool(root, nameof(recordExist));
        completed = Bool(root, nameof(completed));
        amount = Int(root, nameof(amount));
        orderId = Text(root, nameof(orderId));
        createTime = Long(root, nameof(createTime));
    }
}
