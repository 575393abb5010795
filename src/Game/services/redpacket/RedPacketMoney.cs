using System.Globalization;

namespace com.brenmoor.SDK.RedPacket;

/// <summary>Money of the red-packet wire: integer cents, shown as dollars with no trailing zeros.</summary>
public static class RedPacketMoney
{
    /// <summary>150 gives "$1.5", 1000 "$10", 1 "$0.01", 0 "$0".</summary>
    public static string Format(long cents) => "$" + Dollars(cents);

    /// <summary>The dollars alone, for texts that carry their own "$": 150 gives "1.5".</summary>
    public static string Dollars(long cents) => (cents / 100m).ToString("0.##", CultureInfo.InvariantCulture);
}
