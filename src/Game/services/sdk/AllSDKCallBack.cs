using System.Globalization;
using com.brenmoor.Common;
using Tarnwick.Engine;

namespace com.brenmoor.SDK;

/// <summary>
/// Receives the channel SDK's answers: the host sends one JSON text to <see cref="OnSDKCallBack"/> of the
/// scene object named <see cref="ObjectName"/>, on the main thread. A successful callback becomes the login
/// model's SDK record and is acted on by its action; a failed or unreadable one is only logged, and the last
/// good record stays. Log lines show the action and the result, never typed text, tokens or payment fields.
/// </summary>
public sealed class AllSDKCallBack : Behaviour
{
    /// <summary>The name of the scene object the host addresses.</summary>
    public const string ObjectName = "AllSDKCallBack";

    /// <summary>The host method that turns the screen (portrait when true).</summary>
    public const string OrientationMethod = "setOrientation";

    /// <summary>Makes the callback object, kept across scene loads; the boot shell calls it when it is created.</summary>
    public static AllSDKCallBack Create()
    {
        var go = new GameObject(ObjectName);
        go.KeepAcrossSceneLoads();
        return go.AddComponent<AllSDKCallBack>();
    }

    /// <summary>The callback entry point: <paramref name="result"/> is the host's JSON text.</summary>
    public void OnSDKCallBack(string result) => Handle(result);

    public static void Handle(string? result)
    {
        if (SdkCallbackRecord.Accept(result, "OnSDKCallBack", "Android return failed : ", "charge return fail ： ") is not { } d)
        {
            return;
        }

        switch (d.action)
        {
            case "initsdk":
                LogManager.LogError("SDK return success ： ", d.action);
                DoInit(d.platform);
                break;
            case "login":
                LogManager.LogError("login return success ： ", d.action);
                DoLogin(d);
                break;
            case "logout":
                LogManager.LogError("logout return success ： ", d.action);
                DoLogout();
                break;
            case "keyboard":
                LogManager.LogError("keyboard return success ： ", d.action);
                AllSDKManager.SetInputField(d.text);
                break;
            case "appVersion":
                LogManager.LogError("OnSDKCallBack success ： appVersion=", d.version, ", ip=", d.ip, ", language=", d.language);
                com.brenmoor.MainLogic.MainLogicModel.Instance!.SetLanguage(d.language ?? "");
                break;
            case "rotate":
                DoRotate(d);
                break;
            case "tuiaReward":
                LogManager.LogError("TuiA return success ： tuiaReward : gold = ", d.gold);
                DoAddGold(d.gold);
                break;
            case "active":
                LogManager.LogError("active return success ： ", d.action);
                break;
            case "adWorksInit":
                break;
            case "IAPNotification":
                LogManager.LogError("charge return success ： ", d.action);
                break;
            case "YYBPayNotification":
                break;
            default:
                LogManager.LogError("Android return error : have not deal with the action : ", d.action);
                break;
        }
    }

    /// <summary>The channel of a platform key; unknown keys (compared exactly) give <see cref="Platform.NONE"/>.</summary>
    public static Platform GetPlatformId(string? platform) => platform switch
    {
        "yyb" => Platform.YYB,
        "uc" => Platform.UC,
        "huawei" => Platform.HuaWei,
        "oppo" => Platform.OPPO,
        "mi" => Platform.MI,
        "meizu" => Platform.MeiZu,
        "vivo" => Platform.VIVO,
        "dravosk" => Platform.DRAVOSK,
        "marliven" => Platform.MARLIVEN,
        "tolvaren" => Platform.TOLVAREN,
        "quenmark" => Platform.QUENMARK,
        "quick" => Platform.QUICK,
        _ => Platform.NONE,
    };

    public static void DoLogin(SDKData d)
    {
        SdkCallbackRecord.TakeLogin(d);
        AllSDKManager.PlatformId = GetPlatformId(d.platform);
        AllSDKManager.haveLogin = true;
    }

    private static void DoInit(string? platform)
    {
        if (!string.IsNullOrEmpty(platform))
        {
            AllSDKManager.PlatformId = GetPlatformId(platform);
        }
    }

    private static void DoLogout()
    {
        LogManager.LogWarning("DoLogout");
        if (AllSDKManager.PlatformId == Platform.YYB)
        {
            UIModel.Instance!.IsShowWaitServerResponse = false;
        }
    }

    /// <summary>Portrait for "1", otherwise landscape; the host decides what its window can do.</summary>
    private static void DoRotate(SDKData d)
    {
        try
        {
            SdkHost.JavaHost()?.CallStatic(AllSDKManager.EngineSdkClassName, OrientationMethod, null, [d.rotate == "1"]);
        }
        catch (Exception e)
        {
            LogManager.LogWarning("SDK method ", OrientationMethod, ": ", e.Message);
        }
    }

    private static void DoAddGold(int gold)
    {
        if (gold > 0)
        {
            AllSDKManager.RewardHudongReport("reward", gold.ToString(CultureInfo.InvariantCulture));
        }
    }
}
