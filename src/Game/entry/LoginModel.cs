using System.Collections;
using com.brenmoor.SDK;
using Tarnwick.Engine;
using EngineWebRequest = Tarnwick.Engine.Web.WebRequest;

namespace com.brenmoor.Common;

/// <summary>
/// The login context's model: what it keeps of the channel SDK and the publisher (the last good SDK record, the
/// account of the current login, the debug login's password in memory only, the public address the publisher's
/// data request reported), and the entry step of the game: the main screen, then the new-version check 2 s
/// later. Its <see cref="Init"/> probes the notice address and records only whether it answered.
/// </summary>
public sealed partial class LoginModel : Singleton<LoginModel>, IModelSingleton
{
    /// <summary>Seconds of scaled time between the main screen and the new-version check.</summary>
    public const float CheckInstallDelaySeconds = 2f;

    /// <summary>Longest wait, in seconds, for the notice address to answer.</summary>
    public const int GuangBoProbeTimeoutSeconds = 10;

    private LoginModel()
    {
    }

    public enum LoginLogic
    {
        YiJie = 27,
        WX = 41,
        QQ = 58,
        Default = 113,
    }

    public SDKData? SDKData { get; set; }

    public string Stamp { get; set; } = "";

    public string? AccountId { get; set; }

    /// <summary>Held in memory only.</summary>
    public string? Password { get; set; }

    public int ServerId { get; set; }

    public int ServerToId { get; set; }

    public string? Channel { get; set; }

    public string? AppId { get; set; }

    public LoginLogic LoginLogicId { get; set; } = LoginLogic.Default;

    public bool IsLoginSDK { get; set; }

    /// <summary>The notice address answered the probe without an error.</summary>
    public bool IsGuangBoShow { get; set; }

    public bool IsShowGongGaoAlready { get; set; }

    /// <summary>The public address as the publisher's account server sees it; empty until its data request answers.</summary>
    public string ip { get; set; } = "";

    /// <summary>Whether the host app is a debug build; the host is asked when this is not set.</summary>
    public Func<bool> IsDebugBuildSource { get; set; } = static () => NativeCodeGlobalInterface.IsDebug();

    /// <summary>The entry step: the main screen, then the new-version check after 2 s of scaled time.</summary>
    public void GotoLogin()
    {
        UISignalManager.Instance?.OpenUISignal.Dispatch(new OpenUICommand.CommandParam { UIName = UIDefine.Name.Main });
        ManagerMediator.TaskQueueManager?.DelayAction(
            () =>
            {
                AntiAddictionManager.OfRunningGame()?.Init();
                CheckInstall();
            },
            CheckInstallDelaySeconds);
    }

    public void Init() => CheckIsAfficheShow();

    public void CheckIsAfficheShow()
    {
        IsGuangBoShow = false;
        ContextEntranceUtils.StaticStartRoutine(DownloadGuangBo());
    }

    /// <summary>One GET of the notice file; only whether it ended without an error is kept, the body is not read.</summary>
    public IEnumerator DownloadGuangBo()
    {
        var url = PathUtils.GuangBoDownloadUrl;
        if (!Uri.TryCreate(url, UriKind.Absolute, out _))
        {
            LogManager.LogWarning("no notice address is set: notices the probe controls stay hidden");
            yield break;
        }

        using var request = EngineWebRequest.Get(url);
        request.Timeout = GuangBoProbeTimeoutSeconds;
        yield return request.SendWebRequest();
        IsGuangBoShow = request.Error == null && request.ResponseCode is >= 200 and < 300;
    }

    /// <summary>Opens the update box when a newer version must be installed.</summary>
    public void CheckInstall()
    {
        var info = ConfigManager.AppInfoConfig;
        LogManager.LogWarning(Version.GetAndroidAppVersion(), "  ", info.GetAppVersionText(), "   ", info.IsForceUpdate() ? "True" : "False");
        if (!IsRenewInstall())
        {
            return;
        }

        var param = new OpenMessageBoxCommand.CommandParam(
            MessageBoxDictType.MessageBox3,
            confirmAction: OpenDownloadPage,
            cancelAction: CancelUpdate,
            content: info.GetAppDownloadInfo(),
            isClose: false);
        UISignalManager.Instance?.OpenMessageBoxSignal.Dispatch(param);
    }

    /// <summary>
    /// True when the installed version is older than the app information's, compared part by part (1.0.10 is
    /// newer than 1.0.9), outside debug builds. A version text that is not dotted numbers asks nothing.
    /// </summary>
    public bool IsRenewInstall()
    {
        var installed = Version.GetAndroidAppVersion();
        var offered = ConfigManager.AppInfoConfig.GetAppVersionText();
        if (!Version.IsVersion(installed) || !Version.IsVersion(offered))
        {
            return false;
        }

        return Version.CompareVersion(installed, offered) < 0 && !IsDebugBuildSource();
    }

    public void OnHumanLogin() => IsShowGongGaoAlready = false;

    public void Clear()
    {
    }

    public void OnLoadData()
    {
    }

    public void OnHumanLoginBefore()
    {
    }

    public void OnHumanLoginAfter()
    {
    }

    public void AfterEnterHallScene()
    {
    }

    public void Tick(float deltaTimeInSecond)
    {
    }

    public override string ToString() => "LoginModel(account " + (AccountId ?? "none") + ")";

    /// <summary>The download page through the platform's open-URL service; a refused address keeps the box open.</summary>
    private static void OpenDownloadPage()
    {
        var url = ConfigManager.AppInfoConfig.GetAppDownloadUrl();
        if (HostServices.Find<IOpenUrlService>() is not { } opener)
        {
            LogManager.LogError("no open-URL service: the download page cannot be opened");
            return;
        }

        if (opener.OpenURL(url))
        {
            UISignalManager.Instance?.CloseUISignal.Dispatch(UIDefine.Name.MessageBox3);
        }
    }

    /// <summary>A forced update ends the game; an optional one only closes the box (the box closes itself).</summary>
    private static void CancelUpdate()
    {
        if (ConfigManager.AppInfoConfig.IsForceUpdate())
        {
            PlatformDevice.Instance?.QuitApp();
        }
    }
}
