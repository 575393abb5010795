using System.Collections;
using com.brenmoor.Common;
using Tarnwick.Engine.Web;

namespace com.brenmoor.SDK;

/// <summary>
/// The publisher's account server: the data request that runs at every start (its reply gives the public
/// address), the report chain of a channel login (start, registration, signed login), and the application
/// exit. Each report is one form POST whose reply is text fields separated by ":" beginning with "OK". Every
/// failure is logged and otherwise ignored. The registration's credentials are never logged or stored.
/// </summary>
public static class ChannelSDKInterfaceGlobal
{
    public const int DefaultChannelId = 1;
    public const string DefaultChannelName = "Default";

    public const string GetDataPath = "client.getdata.php";
    public const string StartsPath = "client.starts.php";
    public const string ThirdRegPath = "client.thirdreg.php";
    public const string LoginPath = "local.login.php";

    /// <summary>No reply within this long ends a report as a network failure.</summary>
    public const int RequestSeconds = 30;

    public static readonly IReadOnlyDictionary<string, ChannelSDK> ChannelSDKDict = new Dictionary<string, ChannelSDK>
    {
        ["AndroidDefault"] = new ChannelSDK("CHANNEL_SDK_DEFAULT"),
    };

    private static readonly Report s_data = new("Orvane平台获取数据失败", "getdata ", 2,
        "Orvane平台获取数据失败，返回结果长度为0！", "Orvane平台获取数据失败，返回值不OK！", "Orvane平台获取数据失败，返回值虽然OK，但是解析出来的东西和它的文档不符！");

    private static readonly Report s_start = new("Orvane平台启动汇报失败", "start report", 2,
        "Orvane平台启动汇报失败，返回结果长度为0！", "Orvane平台启动汇报失败，返回值不OK！", "Orvane平台启动汇报失败，返回值虽然OK，但是解析出来的东西和它的文档不符！");

    private static readonly Report s_register = new("Orvane平台登陆失败", "register report", 4,
        "Orvane平台注册失败，返回结果长度为0！", "Orvane平台注册失败，返回值不OK！", "Orvane平台注册失败，返回值虽然OK，但是解析出来的东西和它的文档不符！");

    private static readonly Report s_login = new("Orvane平台登录汇报失败", "login report", 6,
        "Orvane平台登录汇报失败，返回结果长度为0！", "Orvane平台登录汇报失败，返回值不OK！", "Orvane平台登录汇报失败，返回值虽然OK，但是解析出来的东西和它的文档不符！");

    /// <summary>The data request: the reply's second part becomes <see cref="LoginModel.ip"/>.</summary>
    public static IEnumerator OrvaneGetData()
    {
        var values = ReportValues.Current();
        LogManager.LogWarning("get data packageName:", AppInfoConfig.PackageNameSource());
        if (values.F != null)
        {
            LogManager.LogWarning("get data f:", values.F);
            LogManager.LogWarning("Login:timestamp=", values.Timestamp);
        }

        string[]? parts = null;
        yield return Post(GetDataPath, DataRequestForm(values), s_data, false, p => parts = p);
        if (parts != null)
        {
            LoginModel.Instance!.ip = parts[1];
        }
    }

    public static IEnumerator OrvaneStartClientReport()
    {
        var v = ReportValues.Current();
        LogManager.LogWarning("OrvaneStartClientReport.form:", "(", v.Timestamp, ")(", v.Ip, ")(", v.GameId, ")(", v.DeviceType, ")(",
            v.DeviceVersion, ")(", v.DeviceUdid, ")(", v.AppVersion, ")");
        string[]? parts = null;
        yield return Post(StartsPath, StartReportForm(v), s_start, false, p => parts = p);
        if (parts != null)
        {
            LogManager.LogWarning("启动汇报");
        }
    }

    /// <summary>Registers the account; the returned user name and password go to <paramref name="succeedAction"/> only.</summary>
    public static IEnumerator RegisterOrvaneBeforeLogin(string account, Action<string, string>? succeedAction, Action? failAction)
    {
        string[]? parts = null;
        yield return Post(ThirdRegPath, RegistrationForm(ReportValues.Current(), account), s_register, true, p => parts = p);
        if (parts != null)
        {
            succeedAction?.Invoke(parts[2], parts[3]);
        }
        else
        {
            failAction?.Invoke();
        }
    }

    public static IEnumerator OrvaneLoginReport(string username, string password)
    {
        var v = ReportValues.Current();
        LogManager.LogWarning("Login:gameId=", v.GameId);
        if (v.Device.Length > 0)
        {
            LogManager.LogWarning("Login:device=", v.Device);
        }

        LogManager.LogWarning("Login:ip=", v.Ip);
        LogManager.LogWarning("Login:version=", v.AppVersion);
        yield return Post(LoginPath, LoginReportForm(v, username, password, LoginKey()), s_login, true, _ => { });
    }

    /// <summary>The report chain of a channel login: start report, then registration and login report.</summary>
    public static void DoReport()
    {
        ContextEntranceUtils.StaticStartRoutine(OrvaneStartClientReport());
        ContextEntranceUtils.StaticStartRoutine(RegisterOrvaneBeforeLogin(
            com.brenmoor.SDK.RedPacket.RedPacketPlayer.playerId ?? "",
            (user, password) => ContextEntranceUtils.StaticStartRoutine(OrvaneLoginReport(user, password)),
            () => LogManager.LogWarning("register fail")));
    }

    /// <summary>Quits the application; the boot shell's message box calls it when the player declines to retry.</summary>
    public static void Exit() => NativeCodeGlobalInterface.Exit();

    public static string GetChannelSDKDefineSymbol(string channelName)
    {
        if (ChannelSDKDict.Count == 0)
        {
            LogManager.LogWarning("GetChannelSDKDefineSymbol : ChannelSDKDict is empty!!");
            return "";
        }

        return ChannelSDKDict.TryGetValue(channelName, out var sdk) ? sdk.DefineSymbol : ChannelSDKDict.First().Value.DefineSymbol;
    }

    // ----- forms, in the order the server reads them

    public static List<KeyValuePair<string, string>> DataRequestForm(ReportValues v)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("timestamp", v.Timestamp),
            new("gameid", v.GameId),
            new("ip", "127.0.0.1"),
            new("type", "ip"),
        };
        AddF(form, v);
        return form;
    }

    public static List<KeyValuePair<string, string>> StartReportForm(ReportValues v)
    {
        var form = new List<KeyValuePair<string, string>> { new("timestamp", v.Timestamp) };
        AddF(form, v);
        form.Add(new("gameid", v.GameId));
        AddDevice(form, v);
        form.Add(new("ip", v.Ip));
        form.Add(new("appversion", v.AppVersion));
        return form;
    }

    public static List<KeyValuePair<string, string>> RegistrationForm(ReportValues v, string account)
    {
        var form = new List<KeyValuePair<string, string>> { new("timestamp", v.Timestamp) };
        AddF(form, v);
        form.Add(new("thirdaccount", account ?? ""));
        form.Add(new("backinfo", "TouTiaoSDK"));
        form.Add(new("ip", v.Ip));
        form.Add(new("appversion", v.AppVersion));
        form.Add(new("gameid", v.GameId));
        AddDevice(form, v);
        return form;
    }

    public static List<KeyValuePair<string, string>> LoginReportForm(ReportValues v, string username, string password, string key)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("timestamp", v.Timestamp),
            new("gameid", v.GameId),
            new("serverid", v.ServerId),
            new("username", username ?? ""),
            new("password", password ?? ""),
            new("logintype", "1"),
        };
        AddDevice(form, v);
        form.Add(new("ip", v.Ip));
        form.Add(new("appversion", v.AppVersion));
        form.Add(new("sign", LoginSign(v, username ?? "", password ?? "", key)));
        return form;
    }

    /// <summary>MD5 of timestamp, user name, ip, game id, server id, password, "1" and the key, joined without separators.</summary>
    public static string LoginSign(ReportValues v, string username, string password, string key) =>
        StringUtils.GetMD5(v.Timestamp + username + v.Ip + v.GameId + v.ServerId + password + "1" + key);

    /// <summary>
    /// The parts of a reply that begins with "OK" (in any case) and has at least <paramref name="partsNeeded"/>
    /// parts; otherwise null, with the report's warning.
    /// </summary>
    internal static string[]? ReadReply(Report report, string? body, bool secretParts)
    {
        if (string.IsNullOrEmpty(body))
        {
            LogManager.LogWarning(report.ZeroLength);
            return null;
        }

        var parts = body.Split(':');
        LogManager.LogWarning(report.ReplyPrefix, secretParts ? MaskAfterSecond(parts) : body);
        if (parts[0].ToUpperInvariant() != "OK")
        {
            LogManager.LogWarning(report.NotOk);
            return null;
        }

        if (parts.Length < report.PartsNeeded)
        {
            LogManager.LogWarning(report.Format);
            return null;
        }

        return parts;
    }

    /// <summary>The data request's reply rule, for callers that hold a reply text.</summary>
    public static string[]? ReadDataReply(string? body) => ReadReply(s_data, body, false);

    /// <summary>The registration's reply rule.</summary>
    public static string[]? ReadRegistrationReply(string? body) => ReadReply(s_register, body, true);

    private static string MaskAfterSecond(string[] parts) =>
        string.Join(":", parts.Select((p, i) => i < 2 ? p : "***"));

    private static string LoginKey() =>
        DataManager.Current?.ConfigManager.ChannelConfig?.OrvaneThirdRegKey is { Length: > 0 } key ? key : GameSettings.Current.OrvaneThirdRegKey;

    private static void AddF(List<KeyValuePair<string, string>> form, ReportValues v)
    {
        if (v.F != null)
        {
            form.Add(new("f", v.F));
        }
    }

    private static void AddDevice(List<KeyValuePair<string, string>> form, ReportValues v)
    {
        if (v.Device.Length > 0)
        {
            form.Add(new("device", v.Device));
        }

        form.Add(new("devicetype", v.DeviceType));
        form.Add(new("deviceversion", v.DeviceVersion));
        form.Add(new("deviceudid", v.DeviceUdid));
    }

    private static IEnumerator Post(string path, List<KeyValuePair<string, string>> form, Report report, bool secretParts, Action<string[]?> done)
    {
        var baseUrl = GameSettings.Current.AccountServerBaseUrl;
        if (string.IsNullOrEmpty(baseUrl))
        {
            LogManager.LogWarning(report.NetworkFailure, "no account server is set");
            done(null);
            yield break;
        }

        using var request = WebRequest.Post(baseUrl + path, form);
        request.Deadline = RequestSeconds;
        yield return request.SendWebRequest();
        if (request.Result != WebRequestResult.Success)
        {
            LogManager.LogWarning(report.NetworkFailure, request.Error);
            done(null);
            yield break;
        }

        done(ReadReply(report, request.Text, secretParts));
    }

    internal sealed record Report(string NetworkFailure, string ReplyPrefix, int PartsNeeded, string ZeroLength, string NotOk, string Format);
}

/// <summary>A channel's define symbol.</summary>
public readonly record struct ChannelSDK(string DefineSymbol);
