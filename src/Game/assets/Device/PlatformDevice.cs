using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Tarnwick.Engine;
using Tarnwick.Platform.Native;

namespace com.brenmoor.Common;

/// <summary>
/// The device's facts (model, name, hardware address, operating system, platform name and the device id made
/// from the address), and the one place that quits or restarts the app.
/// </summary>
public sealed class PlatformDevice : EngineSingletonPersistent<PlatformDevice>
{
    public enum ADDRESSFAM
    {
        IPv4 = 0,
        IPv6 = 1,
    }

    public enum PlatformDeviceName
    {
        Android = 0,
        iOS = 1,
        Windows = 2,
        OSX = 3,
    }

    private static EngineCore? s_DestroyedIn;

    /// <summary>
    /// The component, found or created on first access; none (with a warning) once it was destroyed in the
    /// running engine. The guard is per engine, so a new engine in the same process gets a new component.
    /// </summary>
    public static new PlatformDevice? Instance
    {
        get
        {
            if (s_DestroyedIn != null && ReferenceEquals(s_DestroyedIn, EngineCore.Current))
            {
                LogManager.LogWarning("[Singleton] Instance '", typeof(PlatformDevice).FullName, "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            return EngineSingletonPersistent<PlatformDevice>.Instance;
        }
    }

    public string DeviceModel { get; private set; } = "";

    public string DeviceName { get; private set; } = "";

    public string MacAddress { get; private set; } = "";

    public string OperatingSystem { get; private set; } = "";

    public string? Platform { get; private set; }

    public string Udid { get; private set; } = "";

    public string LangIsoCode { get; private set; } = "CN";

    protected override void OnCreate() => Init();

    protected override void OnDestroyed()
    {
        s_DestroyedIn = Engine;
    }


    public void Init()
    {
        DeviceModel = NativeCodeGlobalInterface.GetDeviceName() ?? "";
        DeviceName = Environment.MachineName;
        OperatingSystem = RuntimeInformation.OSDescription;
        MacAddress = NativeCodeGlobalInterface.GetMacAddress() ?? "";
        Platform = GetPlatformName();
        Udid = StringUtils.GetMD5(MacAddress);
    }

    /// <summary>"OSX", "Windows", "iOS", "Android" or "WebGL" for those platforms; none for any other.</summary>
    public static string? GetPlatformName()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX))
        {
            return "OSX";
        }

        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
        {
            return "Windows";
        }

        if (System.OperatingSystem.IsIOS())
        {
            return "iOS";
        }

        if (System.OperatingSystem.IsAndroid())
        {
            return "Android";
        }

        return System.OperatingSystem.IsBrowser() ? "WebGL" : null;
    }

    /// <summary>A fresh query of the host's hardware address.</summary>
    public string? GetMacAddress() => NativeCodeGlobalInterface.GetMacAddress();

    /// <summary>The last address of the family over all interfaces; none for IPv6 without support; empty when there is none.</summary>
    public string? GetIp(ADDRESSFAM family)
    {
        if (family == ADDRESSFAM.IPv6 && !Socket.OSSupportsIPv6)
        {
            return null;
        }

        var wanted = family == ADDRESSFAM.IPv4 ? AddressFamily.InterNetwork : AddressFamily.InterNetworkV6;
        var last = "";
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                {
                    if (unicast.Address.AddressFamily == wanted)
                    {
                        last = unicast.Address.ToString();
                    }
                }
            }
        }
        catch (NetworkInformationException e)
        {
            LogManager.LogException(e);
        }

        return last;
    }

    /// <summary>The Wi-Fi address as dotted text, lowest byte first; none without Wi-Fi or on a failure.</summary>
    public string? GetWifiIP()
    {
        try
        {
            return FormatWifiIP(NativeCodeGlobalInterfaceAndroid.Singleton.GetWifiIP());
        }
        catch (Exception e)
        {
            LogManager.LogException(e);
            return null;
        }
    }

    internal static string? FormatWifiIP(uint ip) =>
        ip == 0 ? null : StringUtils.LinkText(ip & 0xFF, ".", (ip >> 8) & 0xFF, ".", (ip >> 16) & 0xFF, ".", (ip >> 24) & 0xFF);

    public void QuitApp()
    {
        LogManager.Log("QuitApp");
        NativeCodeGlobalInterface.Exit();
    }

    public void RestartApp()
    {
        LogManager.LogInfo("RestartApp");
        NativeCodeGlobalInterface.RestartApp();
    }
}

/// <summary>Clears the host's alarms at every local midnight.</summary>
public sealed class NotificationScript : Behaviour
{
    protected override void OnCreate()
    {
        ManagerMediator.DailyRefreshTimeManager?.AddZeroObserver(SetNotification, int.MaxValue);
    }

    public void SetNotification() => AlarmReceiver.ClearAlarm();

    public void CleanNotification() => AlarmReceiver.ClearAlarm();

    public void RegisterNotification()
    {
    }

    /// <summary>The first day from the date on that is not before now and falls on the day of the week.</summary>
    public static DateTime GetNearestDateTimeByDayOfWeek(DateTime date, DayOfWeek dayOfWeek)
    {
        var now = Time.LocalNow;
        while (date < now || date.DayOfWeek != dayOfWeek)
        {
            date = date.AddDays(1);
        }

        return date;
    }
}
