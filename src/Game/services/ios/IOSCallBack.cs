/*
 * Turns a successful token check into an ordinary SDK login callback, so both kinds of login end
 * in the same code. loginVerify appends the query from paramBuilder to the verify address, waits
 * for the reply and rebuilds its colon-separated parts as callback text. OnSDKCallBack passes that
 * text to AllIOSSDKCallBack, whose DoLogin takes the record and sets haveLogin. The pause and
 * resume callbacks only switch the engine's time scale between 0 and 1.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using com.brenmoor.Common;
using Tarnwick.Engine;
using EngineWebRequest = Tarnwick.Engine.Web.WebRequest;

namespace com.brenmoor.SDK.IOS;

/// <summary>
/// The iOS host's callbacks: pause and resume, exit, and the login verification against the account server
/// (a routine on the main thread; it never blocks a frame). No path of this platform reaches it.
/// </summary>
public sealed class IOSCallBack
{
    /// <summary>
    /// Read once when the object is created; a later change of the setting does not reach an
    /// existing instance.
    /// </summary>
    public string _loginVerifyURL = GameSettings.Current.IosLoginVerifyUrl;

    public string PRODUCT_CODE = GameSettings.Current.IosProductCode;

    public void OnSDKCallBack(string result) => AllIOSSDKCallBack.OnSDKCallBack(result);

    public void onPauseGame() => Time.TimeScale = 0f;

    public void onResumeGame() => Time.TimeScale = 1f;

    /// <summary>The exit question; confirm quits.</summary>
    public void onExit() =>
        UISignalManager.Instance!.OpenMessageBoxSignal.Dispatch(new OpenMessageBoxCommand.CommandParam(MessageBoxDictType.ExitTishi, Application.Quit));

    /// <summary>Asks the account server whether the token of the login is good; a reply "ok:…" logs the player in.</summary>
    public IEnumerator loginVerify(string code, string token, string uid)
    {
        var param = paramBuilder(
        [
            new("platform", "quicksdk"),
            new("token", token),
            new("pid", code),
            new("f", ConfigManager.AppInfoConfig?.GetAppFValue() ?? "0"),
            new("timestamp", ((long)(Time.UtcNow - DateTime.UnixEpoch).TotalMilliseconds).ToString(CultureInfo.InvariantCulture)),
            new("gameid", (DataManager.Current?.ConfigManager.ChannelConfig?.OrvaneThirdRegGameId ?? 0).ToString(CultureInfo.InvariantCulture)),
            new("uid", uid),
            new("channel_code", ""),
        ]);
        // The query holds the token in escaped form, so that form is searched for; the raw token
        // might not match.
        var masked = param.Replace(Uri.EscapeDataString(token ?? ""), "***", StringComparison.Ordinal);
        LogManager.LogWarning("sdkloginVerify,param ", masked);
        LogManager.LogWarning("php sdk ", "loginVerify:", _loginVerifyURL);

        using var request = EngineWebRequest.Get(_loginVerifyURL + param);
        request.Timeout = 10;
        yield return request.SendWebRequest();
        if (request.Error != null)
        {
            LogManager.LogError("login error ", request.Error);
            yield break;
        }

        // A null text becomes one empty part, so parts[0] exists.
        var parts = (request.Text ?? "").Split(':');
        if (parts[0] != "ok")
        {
            yield break;
        }

        // Index 4 is read below, so five parts are the minimum.
        if (parts.Length < 5)
        {
            LogManager.LogError("login error ", "the reply has ", parts.Length, " parts");
            yield break;
        }

        // For "ok:a:b:c:d", channelUserId is b, userId is c and token is d; a is not used. The
        // final Replace turns the quoted "true" of result into a bare JSON boolean.
        OnSDKCallBack(SdkCommandText.Build(i => i == 1 ? "," : ", ",
            ("result", "true"), ("action", "login"), ("channelUserId", parts[2]), ("userId", parts[3]), ("token", parts[4]),
            ("platform", "quick")).Replace("\"result\":\"true\"", "\"result\":true", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs keep their list order, as in "?platform=quicksdk&amp;token=…". Only values are
    /// escaped, so keys must already be URL-safe; a null value is sent empty.
    /// </summary>
    private static string paramBuilder(List<KeyValuePair<string, string>> dic)
    {
        var b = new StringBuilder("?");
        for (var i = 0; i < dic.Count; i++)
        {
            if (i > 0)
            {
                b.Append('&');
            }

            b.Append(dic[i].Key).Append('=').Append(Uri.EscapeDataString(dic[i].Value ?? ""));
        }

        return b.ToString();
    }

    public void OnLogin()
    {
    }

    public void OnLogout()
    {
    }
}
