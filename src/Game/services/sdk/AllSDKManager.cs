using com.brenmoor.Common;
using com.brenmoor.SDK.IOS;
using com.brenmoor.SDK.RedPacket;
using Tarnwick.Engine.UI;

namespace com.brenmoor.SDK;

/// <summary>
/// The game's side of the channel SDK in the Android host: commands go to a Java class as a method name plus
/// one JSON text; what the SDK's callbacks report (channel, login) is kept here. It also starts the social SDK
/// and the ad facade once, and sends the analytics events. Main thread only.
/// </summary>
public static class AllSDKManager
{
    public const string AllInOneClassName = "com.pemvora.lib.AllInOneSdk";
    public const string EngineSdkClassName = "cn.vantri.sdk.EngineSdk";
    public const string CallMethodName = "callSdkMethod";
    public const string AdWordsMethodName = "callAdWordsCallback";
    public const string AdWordsCallbackInterface = "cn.vantri.sdk.AdWordsCallback$ResultCallback";

    /// <summary>The host's social SDK: started once with its application id and the locale "en_US".</summary>
    public const string SocialSdkClassName = "com.pemvora.social.SocialSdk";
    public const string SocialSdkLocale = "en_US";

    /// <summary>Commands whose argument carries what the player types or pays with: their log line shows the method only.</summary>
    private static readonly HashSet<string> s_unloggedArguments = new(StringComparer.Ordinal) { "keyboard", "charge" };

    private static Action? s_pendingRegister;

    /// <summary>The class that receives commands; the first switching command moves it to the publisher's class for good.</summary>
    public static string JavaSDKClassName { get; private set; } = AllInOneClassName;

    public static Platform PlatformId { get; set; } = Platform.NONE;

    /// <summary>A debug install of a debug build (the host's debug flag and the app information's debug version).</summary>
    public static bool IsDebug { get; private set; }

    public static bool haveLogin { get; set; }

    public static bool isInit { get; private set; }

    /// <summary>The input field that waits for text from the host's keyboard.</summary>
    public static InputField? currentInput { get; private set; }

    // ----- start

    /// <summary>Sent by the boot shell when it is created; failures are ignored without a log.</summary>
    public static void InitAndroid()
    {
        try
        {
            SdkHost.JavaHost()?.CallStatic(EngineSdkClassName, CallMethodName, typeof(string), ["initSDK", SdkCommandText.Build(("FValue", "123456"))]);
        }
        catch (Exception)
        {
            // the host has no channel SDK: nothing to start
        }
    }

    /// <summary>
    /// Once per process: the login model's SDK record, the social SDK, the debug check, the game-centre hook, the
    /// red-packet player's registration (as soon as the player id is known) and then the ad facade's start.
    /// </summary>
    public static void InitSDK()
    {
        if (isInit)
        {
            return;
        }

        isInit = true;
        LoginModel.Instance!.SDKData ??= new SDKData();
        InitSocialSdk();
        Init();
        IOSGameCenterManager.Init();
        WhenPlayerIdKnown(() =>
        {
            Register(RedPacketPlayer.playerId ?? "");
            IdiomSDKManager.InitSDK();
        });
    }

    private static void WhenPlayerIdKnown(Action then)
    {
        if (RedPacketPlayer.HasPlayerId)
        {
            then();
            return;
        }

        LogManager.Log("InitSDK: waiting for the red-packet player id before Register");
        s_pendingRegister = then;
        RedPacketPlayer.PlayerIdChanged += OnPlayerId;
    }

    private static void OnPlayerId(string id)
    {
        RedPacketPlayer.PlayerIdChanged -= OnPlayerId;
        var then = s_pendingRegister;
        s_pendingRegister = null;
        then?.Invoke();
    }

    private static void InitSocialSdk()
    {
        try
        {
            SdkHost.JavaHost()?.CallStatic(SocialSdkClassName, "initialize", null, [GameSettings.Current.SocialAppId, SocialSdkLocale]);
        }
        catch (Exception e)
        {
            LogManager.LogWarning("social SDK: ", e.Message);
        }
    }

    private static void Init()
    {
        var package = (AppInfoConfig.PackageNameSource() ?? "").Trim();
        if (package == GameSettings.Current.DefaultPackageName)
        {
            return;
        }

        var installed = com.brenmoor.Common.Version.GetAndroidAppVersion();
        var debugVersion = ConfigManager.AppInfoConfig?.GetAppDebugVersion() ?? AppInfoConfig.NoVersion;
        var same = installed == debugVersion;
        LogManager.LogWarning("初始化 ", debugVersion, " ", same);

        // A download of a release build never opens the debug tools, whatever the app information says.
        IsDebug = same && NativeCodeGlobalInterface.IsDebug();
    }

    // ----- commands

    public static void Register(string userid) => Switched("Register", SdkCommandText.Build(("uid", userid)));

    public static void Vibrate() => Switched("vibrate", SdkCommandText.Build(("uid", "vibrate")));

    public static void ShowKeyboard(InputField? input, string info)
    {
        currentInput = input;
        Switched("keyboard", SdkCommandText.Build(("text", info)));
    }

    public static void showTuiaAD(string flag)
    {
        Switched("showTuiqAD", SdkCommandText.Build(("key", flag), ("id", RedPacketPlayer.playerId ?? "")));
        RewardHudongReport("hudong", flag);
    }

    public static void showTuoKeAD(string key, string value) =>
        Switched("showTuoKeAD", SdkCommandText.Build(("key", key), ("id", RedPacketPlayer.playerId ?? ""), ("value", value)));

    public static void TDDataReport(string eventid, string eventlabel, string key, string value) =>
        Switched("tdReport", SdkCommandText.Build(static _ => SdkCommandText.CommaBlank,
            ("id", eventid), ("label", eventlabel), ("key", key), ("value", value)));

    public static void Login(string autologin, string yybtype) =>
        CallSDK("login", SdkCommandText.Build(("autologin", autologin), ("yybtype", yybtype)));

    public static void Logout() => CallSDK("logout", "{}");

    public static void Charge(string orderID, string productName, string zoneId, string roleId, string productPrice,
        string callbackInfo, string productId, string roleName, string roleLevel, string coinBalance, string userVipLevel,
        string userGang, string zoneName, string count) =>
        CallSDK("charge", SdkCommandText.Build(static i => i == 1 ? SdkCommandText.Comma : SdkCommandText.CommaBlank,
            ("orderID", orderID), ("productName", productName), ("zoneId", zoneId), ("roleId", roleId),
            ("productPrice", productPrice), ("callbackInfo", callbackInfo), ("productId", productId), ("roleName", roleName),
            ("roleLevel", roleLevel), ("coinBalance", coinBalance), ("userVipLevel", userVipLevel), ("userGang", userGang),
            ("zoneName", zoneName), ("count", count)));

    public static void SetRoleData(string roleId, string roleName, string roleLevel, string zoneId, string zoneName,
        string userGang, string userBalances, string userVipLevel, string roleCreateTime, string roleLevelMTime,
        string userGangId, string rolePower, string isCreate) =>
        CallSDK("setRoleData", SdkCommandText.Build(
            ("roleId", roleId), ("roleName", roleName), ("roleLevel", roleLevel), ("zoneId", zoneId), ("zoneName", zoneName),
            ("userGang", userGang), ("userBalances", userBalances), ("userVipLevel", userVipLevel),
            ("roleCreateTime", roleCreateTime), ("roleLevelMTime", roleLevelMTime), ("userGangId", userGangId),
            ("rolePower", rolePower), ("isCreate", isCreate)));

    public static void IsFunctionSupported(string functionName) =>
        CallSDK("isFunctionSupported", SdkCommandText.Build(("functionName", functionName)));

    public static void SendTrackEvent(string eventName) => CallSDK("sendTrackEvent", SdkCommandText.Build(("eventName", eventName)));

    public static void GetPlatform() => CallSDK("getPlatform", "{}");

    public static void GetChargePlatform() => CallSDK("getChargePlatform", "{}");

    public static void GetIsLogined() => CallSDK("getIsLogined", "{}");

    public static void Share() => CallSDK("share", "{}");

    public static void GetBundleID() => CallSDK("getBundleID", "{}");

    public static void GetAccountId() => CallSDK("getAccountId", "{}");

    public static void AccountSwitch() => CallSDK("accountSwitch", "{}");

    public static void GetMetadata() => CallSDK("getMetadata", "{}");

    public static void GetMAC() => CallSDK("getMAC", "{}");

    public static void GetIMEI() => CallSDK("getIMEI", "{}");

    public static void GoMarket() => CallSDK("goMarket", "{}");

    public static void GetDeviceModel() => CallSDK("getDeviceModel", "{}");

    public static void GetDeviceVersion() => CallSDK("getDeviceVersion", "{}");

    public static void GetDeviceIDFA() => CallSDK("getDeviceIDFA", "{}");

    public static void GetOpenUDID() => CallSDK("getOpenUDID", "{}");

    public static void YYBPaySuccess() => CallSDK("yybPaySuccess", "{}");

    public static void getCertificationInfo() => CallSDK("getCertificationInfo", "{}");

    /// <summary>Puts the host keyboard's text into the field that asked for it.</summary>
    public static void SetInputField(string? info)
    {
        if (currentInput != null)
        {
            currentInput.Value = info ?? "";
        }
    }

    /// <summary>On the YYB channel: an automatic login (with the wait indicator) or a plain one; elsewhere nothing.</summary>
    public static void YYBAutoLogin()
    {
        if (PlatformId != Platform.YYB)
        {
            return;
        }

        if (!haveLogin)
        {
            UIModel.Instance!.IsShowWaitServerResponse = true;
            Login("true", "0");
        }
        else
        {
            Login("false", "0");
        }
    }

    /// <summary>Asks the host's ad-words service; the proxy forwards its answer to the two handlers.</summary>
    public static bool Adwords(string apiname, Action<string>? success, Action<string>? error)
    {
        try
        {
            var proxy = new AndroidCallback(AdWordsCallbackInterface, success, error);
            return SdkHost.JavaHost()?.CallStatic(JavaSDKClassName, AdWordsMethodName, typeof(bool), [apiname, proxy]) is true;
        }
        catch (Exception e)
        {
            LogManager.LogWarning("SDK method ", apiname, ": ", e.Message);
            return false;
        }
    }

    public static bool IsDefault => (AppInfoConfig.PackageNameSource() ?? "").Trim() == GameSettings.Current.DefaultPackageName;

    public static void ScoreReport(string key, string value)
    {
    }

    public static void RequestStoreReview()
    {
    }

    // ----- analytics

    public static void RewardReport(string key, string value) => TDDataReport("RewardVideo", "激励视频", key, value);

    public static void FullScreenReport(string key, string value) => TDDataReport("FullScreen", "插屏视频", key, value);

    public static void MissionLevelReport(string key, string value) => TDDataReport("MissionLevel", "章节等级", key, value);

    public static void StageLevelReport(string key, string value) => TDDataReport("StageLevel", "关卡等级", key, value);

    public static void SignReport(string key, string value) => TDDataReport("Sign", "天数", key, value);

    public static void RewardHudongReport(string key, string value) => TDDataReport("HuDongAD", "激励互动", key, value);

    // Hooks of a second analytics service: empty in this build.
    public static void RZDataReport(string eventid, string eventlabel, string key, string value)
    {
    }

    public static void RZDataReportClientEvent(string eventlabel, int eventTargetId)
    {
    }

    public static void RZDataReportMissionEnter(string eventlabel, string missionFlag, string missionId, string missionName)
    {
    }

    public static void RZDataReportMissionEnd(string eventlabel, string missionFlag, string missionId, string missionName)
    {
    }

    public static void RZDataReportItemUse(string eventlabel, int itemType, int sourceType, int count)
    {
    }

    private static void RZDataReportMission(string eventId, string eventlabel, string missionFlag, string missionId, string missionName)
    {
    }

    private static void RZDataReportItem(string eventId, string eventlabel, int itemType, int sourceType, int count)
    {
    }

    public static void RZDataReportItemGet(string eventlabel, int itemType, int sourceType, int count)
    {
    }

    public static void RZDataReportNewGuide(int eventTargetId)
    {
    }

    public static void RZDataReportRoleLog(int Stage, ulong Score, int BombTool, int RandomTool, int Level, string Theme)
    {
    }

    public static void RZDataReportRoleView(int eventTargetId)
    {
    }

    public static void RZDataReportClickEvent(int eventTargetId, int eventTargetType, string eventTargetdesc, string eventAdId)
    {
    }

    // ----- sending

    private static void Switched(string apiname, string args)
    {
        JavaSDKClassName = EngineSdkClassName;
        CallSDK(apiname, args);
    }

    private static void CallSDK(string apiname, string args)
    {
        var quiet = s_unloggedArguments.Contains(apiname);
        LogManager.LogWarning("Call SDK ", apiname, quiet ? "" : " " + args);
        try
        {
            var result = SdkHost.JavaHost()?.CallStatic(JavaSDKClassName, CallMethodName, typeof(string), [apiname, args]) as string;
            LogManager.LogWarning(apiname, ",", result);
        }
        catch (Exception e)
        {
            LogManager.LogWarning("SDK method ", apiname, ": ", e.Message);
        }
    }

    /// <summary>Back to the state of a new process (tests).</summary>
    internal static void ResetForTests()
    {
        JavaSDKClassName = AllInOneClassName;
        PlatformId = Platform.NONE;
        IsDebug = haveLogin = isInit = false;
        currentInput = null;
        RedPacketPlayer.PlayerIdChanged -= OnPlayerId;
        s_pendingRegister = null;
    }
}
