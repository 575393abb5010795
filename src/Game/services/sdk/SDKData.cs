using System.Text.Json;

namespace com.brenmoor.SDK;

/// <summary>The record of the channel SDK's last callback, decoded from its JSON text by the public fields' names.</summary>
public sealed class SDKData
{
    public string? action;
    public bool result;
    public string? userId;
    public string? token;
    public string? platform;
    public string? orderId;
    public string? productName;
    public string? channelUserId;
    public string? version;
    public string? ip;
    public string? language;
    public int gold;
    public string? text;
    public string? ChargeID;
    public string? appid;
    public string? openid;
    public string? pfkey;
    public string? pf;
    public string? paykey;
    public string? type;
    public string? amt;
    public string? billno;
    public string? cpInfo;
    public string? rotate = "0";
    public string? key;
    public string? value;

    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>The record of a callback text; null when the text is not a JSON object of this shape.</summary>
    public static SDKData? Decode(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<SDKData>(json, s_options);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>The channel, by the SDK's platform key.</summary>
public enum Platform
{
    NONE = 0,
    YYB = 1,
    UC = 2,
    HuaWei = 3,
    OPPO = 4,
    MI = 5,
    MeiZu = 6,
    VIVO = 7,
    DRAVOSK = 8,
    MARLIVEN = 9,
    TOLVAREN = 10,
    QUENMARK = 11,
    QUICK = 12,
}
