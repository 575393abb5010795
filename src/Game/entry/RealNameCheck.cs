using System.Collections;
using System.Globalization;
using System.Text;
using Tarnwick.Engine.Web;

namespace com.brenmoor.Common;

/// <summary>A text GET's outcome: whether an answer came, its status and body.</summary>
public readonly record struct TextReply(bool Answered, long Status, string? Text);

/// <summary>Sends one text GET and hands its outcome back on the main thread, once.</summary>
public interface ITextGetter
{
    void Get(string url, Action<TextReply> done);
}

/// <summary>Text GETs through the engine's web requests in a main-thread routine.</summary>
public sealed class WebTextGetter : ITextGetter
{
    public const int DeadlineSeconds = 15;

    public void Get(string url, Action<TextReply> done) => ContextEntranceUtils.StaticStartRoutine(Run(url, done));

    private static IEnumerator Run(string url, Action<TextReply> done)
    {
        using var request = WebRequest.Get(url);
        request.Deadline = DeadlineSeconds;
        yield return request.SendWebRequest();
        done(request.Result == WebRequestResult.Success
            ? new TextReply(true, request.ResponseCode, request.Text)
            : new TextReply(request.ResponseCode != 0, request.ResponseCode, null));
    }
}

/// <summary>
/// The real-name check against the publisher's "local.faceid.php": a signed GET whose reply "ok:1" verifies the
/// name and number, which are then kept (protected) in the device record. Every other outcome is answered with
/// one prompt and false. Name, number, address and error texts are never logged.
/// </summary>
public sealed class RealNameCheck
{
    public const string Endpoint = "local.faceid.php";
    public const string Verified = "Certiified successfully";
    public const string Unreachable = "The network is unavailable, please try again later";

    private static readonly Dictionary<string, string> CodePrompts = new(StringComparer.Ordinal)
    {
        ["1"] = "Invalid real name",
        ["2"] = "The identification number is invalid",
        ["3"] = "Time stamp has expired",
        ["4"] = "The game ID is invalid",
        ["5"] = "User ID is invalid",
        ["6"] = "Invalid signature",
        ["7"] = "Authentication failed",
        ["999"] = "The system is abnormal and the update operation failed",
    };

    private readonly Func<SystemTimeManager> _clock;
    private readonly GameRecord _records;
    private readonly IAntiAddictionScreens _screens;
    private readonly ITextGetter _getter;
    private readonly Func<RealNameSettings> _settings;
    private bool _running;

    public RealNameCheck(Func<SystemTimeManager> clock, GameRecord records, IAntiAddictionScreens screens, ITextGetter getter, Func<RealNameSettings> settings)
    {
        _clock = clock;
        _records = records;
        _screens = screens;
        _getter = getter;
        _settings = settings;
    }

    /// <summary>Whether a check is waiting for its reply.</summary>
    public bool IsRunning => _running;

    /// <summary>The prompt of a reply's error code; the generic failure for an unknown one.</summary>
    public static string PromptOf(string code) => CodePrompts.TryGetValue(code, out var p) ? p : CodePrompts["7"];

    /// <summary>
    /// The signed query. S is the whole seconds of the one clock reading <paramref name="ms"/>; the sign is the MD5
    /// of S, the number, the game id, the reading and the key, joined without separators.
    /// </summary>
    public static string Query(long ms, int gameId, string name, string idCard, string key)
    {
        var s = (ms / 1000).ToString(CultureInfo.InvariantCulture);
        var userId = ms.ToString(CultureInfo.InvariantCulture);
        var game = gameId.ToString(CultureInfo.InvariantCulture);
        var sign = StringUtils.GetMD5(s + idCard + game + userId + key);
        return new StringBuilder()
            .Append("timestamp=").Append(s)
            .Append("&userid=").Append(userId)
            .Append("&gameid=").Append(game)
            .Append("&name=").Append(Uri.EscapeDataString(name))
            .Append("&idcard=").Append(Uri.EscapeDataString(idCard))
            .Append("&sign=").Append(sign)
            .ToString();
    }

    /// <summary>Sends the check; <paramref name="action"/> hears the outcome once. A second call while one runs is refused without an answer.</summary>
    public void Send(string name, string idCard, Action<bool> action)
    {
        if (_running)
        {
            LogManager.LogWarning("a real-name check is already running");
            return;
        }

        var settings = _settings();
        if (string.IsNullOrEmpty(settings.ApiBaseUrl))
        {
            LogManager.LogWarning("real-name check: no API address is set");
            Answer(Unreachable, false, action);
            return;
        }

        _running = true;
        var url = settings.ApiBaseUrl + Endpoint + "?" + Query(_clock().ServerTime, settings.GameId, name, idCard, settings.SignKey);
        _getter.Get(url, reply =>
        {
            _running = false;
            OnReply(reply, name, idCard, action);
        });
    }

    private void OnReply(TextReply reply, string name, string idCard, Action<bool> action)
    {
        if (!reply.Answered || reply.Status is < 200 or >= 300 || string.IsNullOrEmpty(reply.Text))
        {
            LogManager.LogWarning("real-name check failed: ", reply.Answered ? "status " + reply.Status.ToString(CultureInfo.InvariantCulture) : "no answer");
            Answer(Unreachable, false, action);
            return;
        }

        var parts = reply.Text.Trim().Split(':');
        if (parts.Length < 2)
        {
            LogManager.LogWarning("real-name check: unreadable reply");
            Answer(CodePrompts["999"], false, action);
            return;
        }

        if (parts[0] == "ok" && parts[1] == "1")
        {
            LogManager.LogWarning("real-name check: verified");
            _records.System.Name = name;
            _records.System.IdCard = idCard;
            _records.Save();
            Answer(Verified, true, action);
            return;
        }

        var code = parts[0] == "ok" ? "7" : parts[1];
        LogManager.LogWarning("real-name check refused, code ", CodePrompts.ContainsKey(code) ? code : "unknown");
        Answer(PromptOf(code), false, action);
    }

    private void Answer(string prompt, bool outcome, Action<bool> action)
    {
        _screens.Prompt(prompt);
        action(outcome);
    }
}

/// <summary>Where and how the real-name check is sent.</summary>
public readonly record struct RealNameSettings(string ApiBaseUrl, int GameId, string SignKey)
{
    /// <summary>The build's settings: <see cref="GameSettings.RealNameApiUrl"/> (else the account server), the channel's game id, the signing key.</summary>
    public static RealNameSettings Current()
    {
        var settings = GameSettings.Current;
        var api = settings.RealNameApiUrl.Length > 0 ? settings.RealNameApiUrl : settings.AccountServerBaseUrl;
        return new RealNameSettings(api, DataManager.Current?.ConfigManager.ChannelConfig?.OrvaneThirdRegGameId ?? 0, settings.RealNameSignKey);
    }
}
