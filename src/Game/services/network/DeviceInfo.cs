using System.Globalization;
using com.brenmoor.Common;

namespace com.brenmoor.SDK.Http;

/// <summary>The device facts the message client can send with its requests; made on first use.</summary>
public sealed class DeviceInfo
{
    private static DeviceInfo? s_instance;

    private DeviceInfo()
    {
        var device = PlatformDevice.Instance;
        DeviceType = device?.DeviceModel ?? "";
        DeviceVersion = device?.OperatingSystem ?? "";
        DeviceUDID = device?.Udid ?? "";
        DeviceIdfa = NativeCodeGlobalInterface.GetUniqueId();
        AppVersion = com.brenmoor.Common.Version.GetAndroidAppVersion();
    }

    public static DeviceInfo Instance => s_instance ??= new DeviceInfo();

    public string Device { get; } = "android";

    public string DeviceType { get; }

    public string DeviceVersion { get; }

    public string DeviceUDID { get; }

    public string DeviceIdfa { get; }

    public string AppVersion { get; }

    /// <summary>The player's token: the account token, else the visitor token, else "FirstIn".</summary>
    public static string GetPlayerToken()
    {
        var prefs = PlayerPrefsSystem.Instance!;
        foreach (var key in new[] { "NormalToken", "VisitorToken" })
        {
            if (prefs.HasPref(key) && prefs.GetString(key) is { Length: > 0 } token)
            {
                return token;
            }
        }

        return "FirstIn";
    }

    /// <summary>The facts with the player token and the seconds since start, by their parameter names.</summary>
    public Dictionary<string, string> GetBaseParameters() => new()
    {
        ["PlayerToken"] = GetPlayerToken(),
        ["timestamp"] = ((long)Tarnwick.Engine.Time.RealtimeSinceStartup).ToString(CultureInfo.InvariantCulture),
        ["Device"] = Device,
        ["DeviceType"] = DeviceType,
        ["DeviceVersion"] = DeviceVersion,
        ["DeviceUDID"] = DeviceUDID,
        ["DeviceIdfa"] = DeviceIdfa,
        ["Appversion"] = AppVersion,
    };
}
