namespace com.brenmoor.SDK.IOS;

/// <summary>The iOS channel of the SDK bridge: its state exists, its operations do nothing on this platform.</summary>
public static class AllIOSSDKManager
{
    public static IOSPlatform PlatformId { get; set; } = IOSPlatform.IOSAPPSTORE;

    public static bool IsInit { get; private set; }

    /// <summary>Always false on this platform.</summary>
    public static bool IsDebug { get; private set; }

    public static bool haveLogin { get; set; }

    /// <summary>Only makes sure the static state exists.</summary>
    public static void InitSDK()
    {
    }

    public static void Login()
    {
    }

    public static void Logout()
    {
    }

    public static void GetIsLogined()
    {
    }

    public static void AccountSwitch()
    {
    }

    public static void getCertificationInfo()
    {
    }

    public static void Charge(string orderID, string productName, string zoneId, string roleId, string productPrice,
        string callbackInfo, string productId, string roleName, string roleLevel, string coinBalance, string userVipLevel,
        string userGang, string zoneName, string count, string roleCreateTime, string iosproductid)
    {
    }

    public static void SetRoleData(string roleId, string roleName, string roleLevel, string zoneId, string zoneName,
        string userGang, string userBalances, string userVipLevel, string roleCreateTime, string roleLevelMTime,
        string userGangId, string rolePower)
    {
    }
}

public enum IOSPlatform
{
    IOSQUICK = 12,
    IOSAPPSTORE = 17,
}

/// <summary>The iOS game centre: nothing to start on this platform.</summary>
public static class IOSGameCenterManager
{
    public static void Init()
    {
    }
}

/// <summary>The iOS local notifications: five fixed texts, scheduled nowhere on this platform.</summary>
public static class IOSNotificationManager
{
    public static readonly string IOSNotice1 = "Your stamina is full. Come back and pop some balls!";
    public static readonly string IOSNotice2 = "A red packet is waiting for you in Tarnwick.";
    public static readonly string IOSNotice3 = "New levels are ready to play.";
    public static readonly string IOSNotice4 = "Your daily reward is waiting.";
    public static readonly string IOSNotice5 = "We miss you! Come back to Tarnwick.";

    public static void Init()
    {
    }

    public static void NotificationMessage(string message, int hour, bool isRepeatDay)
    {
    }

    public static void NotificationMessage(string message, DateTime newDate, bool isRepeatDay, int showcount)
    {
    }

    /// <summary>Outside review mode works out the days 1, 2, 3, 4 and 6 from now; nothing is scheduled.</summary>
    public static void ResetNotification()
    {
        if (com.brenmoor.Common.AppInfoConfig.IsNextVersion())
        {
            return;
        }

        var now = Tarnwick.Engine.Time.LocalNow;
        foreach (var days in new[] { 1, 2, 3, 4, 6 })
        {
            NotificationMessage(IOSNotice1, now.AddDays(days), false, days);
        }
    }
}
