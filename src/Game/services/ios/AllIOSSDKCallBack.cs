using com.brenmoor.Common;

namespace com.brenmoor.SDK.IOS;

/// <summary>
/// The iOS twin of the SDK callbacks: decodes the text into the SDK record and acts on init, login and logout
/// with the iOS channel's state. No path of this platform reaches it. Logs show the action and the result only.
/// </summary>
public static class AllIOSSDKCallBack
{
    public static void OnSDKCallBack(string? result)
    {
        if (SdkCallbackRecord.Accept(result, "OnIOSSDKCallBack", "ios return failed : ", "IAPNotification return fail ： ") is not { } d)
        {
            return;
        }

        switch (d.action)
        {
            case "init":
                LogManager.LogError("SDK return success ： ", d.action);
                if (!string.IsNullOrEmpty(d.platform))
                {
                    AllIOSSDKManager.PlatformId = GetPlatformId(d.platform);
                }

                break;
            case "login":
                LogManager.LogError("login return success ： ", d.action);
                DoLogin(d);
                break;
            case "logout":
                LogManager.LogError("logout return success ： ", d.action);
                LogManager.LogWarning("DoLogout");
                break;
            case "IAPNotification":
                LogManager.LogError("IAPNotification return success ： ", d.action);
                break;
            default:
                LogManager.LogError("ios return error : have not deal with the action : ", d.action);
                break;
        }
    }

    public static void DoLogin(SDKData d)
    {
        SdkCallbackRecord.TakeLogin(d);
        AllIOSSDKManager.PlatformId = GetPlatformId(d.platform);
        AllIOSSDKManager.haveLogin = true;
    }

    private static IOSPlatform GetPlatformId(string? platform) => platform == "quick" ? IOSPlatform.IOSQUICK : IOSPlatform.IOSAPPSTORE;
}
