using System.Globalization;

namespace com.brenmoor.SDK.RedPacket;

/// <summary>The last cash-out record the server reported.</summary>
public sealed class CashRecord
{
    public string cashID = "";

    /// <summary>When the order was made, as the player's date and time.</summary>
    public string cashDate = "";

    /// <summary>Cents.</summary>
    public int cashNum;

    /// <summary>The order has been paid out.</summary>
    public bool isShenHe;

    /// <summary>The record of a reply; the time is shown in <paramref name="zone"/> (the machine's by default).</summary>
    public static CashRecord From(GCRedPackDrawRecord reply, TimeZoneInfo? zone = null, CultureInfo? culture = null) => new()
    {
        cashID = reply.orderId ?? "",
        cashDate = FormatCreateTime(reply.createTime, zone, culture),
        cashNum = reply.amount,
        isShenHe = reply.completed,
    };

    /// <summary>Unix milliseconds as a date and time of the zone, in the culture's general form.</summary>
    public static string FormatCreateTime(long unixMilliseconds, TimeZoneInfo? zone = null, CultureInfo? culture = null)
    {
        var utc = unixMilliseconds is >= -62_135_596_800_000 and <= 253_402_300_799_999
            ? DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds)
            : DateTimeOffset.UnixEpoch;
        var local = TimeZoneInfo.ConvertTime(utc, zone ?? TimeZoneInfo.Local);
        return local.DateTime.ToString("G", culture ?? CultureInfo.CurrentCulture);
    }
}
