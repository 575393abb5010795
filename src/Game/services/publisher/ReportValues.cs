using System.Globalization;
using com.brenmoor.Common;

namespace com.brenmoor.SDK;

/// <summary>The values the account-server reports share, read once per report.</summary>
public sealed record ReportValues(
    string Timestamp,
    string? F,
    string GameId,
    string ServerId,
    string Ip,
    string AppVersion,
    string Device,
    string DeviceType,
    string DeviceVersion,
    string DeviceUdid)
{
    /// <summary>The values now: the device clock, the app information, the channel record, the login model and the device.</summary>
    public static ReportValues Current()
    {
        var channel = DataManager.Current?.ConfigManager.ChannelConfig;
        var login = LoginModel.Instance!;
        var device = PlatformDevice.Instance;
        var ip = !string.IsNullOrEmpty(login.ip) ? login.ip : device?.GetIp(PlatformDevice.ADDRESSFAM.IPv4) ?? "";
        var sdkVersion = login.SDKData?.version;
        var appVersion = !string.IsNullOrEmpty(sdkVersion) ? sdkVersion : com.brenmoor.Common.Version.GetAndroidAppVersion().ToLowerInvariant();
        return new ReportValues(
            SystemTimeManager.GetTimeStampBeforeGetServerTime().ToString(CultureInfo.InvariantCulture),
            FValue(),
            (channel?.OrvaneThirdRegGameId ?? 0).ToString(CultureInfo.InvariantCulture),
            (channel?.OrvaneThirdRegServerId ?? 0).ToString(CultureInfo.InvariantCulture),
            ip,
            appVersion,
            (device?.Platform ?? "").ToLowerInvariant(),
            (device?.DeviceModel ?? "").ToLowerInvariant(),
            (device?.OperatingSystem ?? "").ToLowerInvariant(),
            (device?.Udid ?? "").ToLowerInvariant());
    }

    /// <summary>The running package's f value; none for an empty package id or one without an app-information entry.</summary>
    public static string? FValue()
    {
        var package = (AppInfoConfig.PackageNameSource() ?? "").Trim();
        var info = ConfigManager.AppInfoConfig;
        if (package.Length == 0 || info == null || !info.ExistBundleID(package))
        {
            return null;
        }

        return info.GetAppByBundleID(package)?.FValue?.Trim() ?? "";
    }
}
