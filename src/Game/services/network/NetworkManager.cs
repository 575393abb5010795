using System.Globalization;
using IPAddress = System.Net.IPAddress;
using com.brenmoor.Common;
using Tarnwick.Engine.Web;

namespace com.brenmoor.SDK.Http;

/// <summary>
/// The message client of the red-packet and activity servers. A request is one POST of a JSON body followed by
/// four zero bytes, with the package id and the device id as headers and no Content-Type; it runs off the main
/// thread and its whole exchange is bounded by the time-out. A reply of status 200 with a body waits in
/// <see cref="messsageBuffer"/> until its consumer takes it on the main thread; every other outcome (no
/// connection, time-out, another status, an empty body) reaches <see cref="errorHandlerAction"/> once, on the
/// main thread. Server certificates pass only the platform's standard validation.
/// </summary>
public static class NetworkManager
{
    public const string CommonUtils_UDID = "__CommonUtils_UDID___";

    /// <summary>The status given to a request that ended without a usable reply from the server.</summary>
    public const int ERR_EXCEPTION = -1;

    public static readonly DateTime Jan1st1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The one reply queue (the name is spelled with three s); it exists before <see cref="Init"/>.</summary>
    public static readonly MessageBuffer messsageBuffer = new();

    private static readonly object s_handlerLock = new();
    private static Action? s_errorHandlerAction;

    /// <summary>Called on the main thread once per failed request; handlers combine.</summary>
    public static event Action? errorHandlerAction
    {
        add
        {
            lock (s_handlerLock)
            {
                s_errorHandlerAction += value;
            }
        }

        remove
        {
            lock (s_handlerLock)
            {
                s_errorHandlerAction -= value;
            }
        }
    }

    /// <summary>Makes sure the main-thread hand-over exists; call on the main thread before the first send.</summary>
    public static void Init() => _ = EngineMainThreadDispatcher.Instance;

    /// <summary>
    /// Sends one request; the reply arrives as a message of <paramref name="type"/>. With
    /// <paramref name="carriesPersonalData"/> the request goes only to an https address or this machine;
    /// any other address fails the request as a transport failure without sending anything.
    /// </summary>
    public static void SendMessage(string serverURL, string type, byte[] payload, int timeout, bool carriesPersonalData = false)
    {
        ArgumentNullException.ThrowIfNull(payload);
        var dispatcher = EngineMainThreadDispatcher.Instance;
        if (carriesPersonalData && !IsPrivateChannel(serverURL))
        {
            HandleFailure(dispatcher, ERR_EXCEPTION, "refused: personal data goes only over https or to this machine");
            return;
        }

        // The body is the payload followed by four zero bytes.
        var body = new byte[payload.Length + 4];
        using (var buffer = new ByteBuffer(body.Length))
        {
            buffer.Put(payload);
            buffer.SetPosition(0);
            buffer.Get(body);
        }

        var request = WebRequest.PostRaw(serverURL, body);
        request.SetRequestHeader("gamePackage", (AppInfoConfig.PackageNameSource() ?? "").Trim());
        request.SetRequestHeader("deviceudid", GetUDID());
        request.Deadline = Math.Max(1, (timeout + 999) / 1000);
        request.SendWebRequest().Completed += _ =>
        {
            var bytes = request.DownloadHandler?.Data;
            if (request.Result == WebRequestResult.Success && request.ResponseCode == 200 && bytes is { Length: > 0 })
            {
                dispatcher.Enqueue(() => messsageBuffer.DecodeMsg(bytes, type));
            }
            else
            {
                var code = request.Result == WebRequestResult.ConnectionError ? ERR_EXCEPTION : (int)request.ResponseCode;
                HandleFailure(dispatcher, code, request.Error ?? (bytes is { Length: > 0 } ? "no usable reply" : "empty reply"));
            }

            request.Dispose();
        };
    }

    public static bool HasBufferedMessage() => messsageBuffer.HasBufferedMessage();

    /// <summary>The oldest reply; null when none waits.</summary>
    public static Message? GetBufferedMessage() => messsageBuffer.GetBufferedMessage();

    /// <summary>The device id: made once (a GUID and the time it was made) and kept in the key-value store.</summary>
    public static string GetUDID()
    {
        var prefs = PlayerPrefsSystem.Instance!;
        var stored = prefs.HasPref(CommonUtils_UDID) ? prefs.GetString(CommonUtils_UDID) : "";
        if (!string.IsNullOrEmpty(stored))
        {
            return stored;
        }

        var id = Guid.NewGuid().ToString("D") + "-" + CurrentTimeMillis().ToString(CultureInfo.InvariantCulture);
        prefs.SetString(CommonUtils_UDID, id, isSaveImmediately: false);
        return id;
    }

    /// <summary>Unix milliseconds now (UTC) on the engine's clock, fraction dropped.</summary>
    public static long CurrentTimeMillis() => (long)(Tarnwick.Engine.Time.UtcNow - Jan1st1970).TotalMilliseconds;

    /// <summary>Runs the failure handlers once.</summary>
    public static void ErrorCallBack()
    {
        Action? handlers;
        lock (s_handlerLock)
        {
            handlers = s_errorHandlerAction;
        }

        handlers?.Invoke();
    }

    /// <summary>An https address, or any address of this machine.</summary>
    public static bool IsPrivateChannel(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return false;
        }

        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return true;
        }

        return uri.Scheme == Uri.UriSchemeHttp
            && (uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip)));
    }

    private static void HandleFailure(EngineMainThreadDispatcher dispatcher, int code, string content)
    {
        LogManager.LogWarningFormat("Handle Http Callback, code:{0} content:{1}", code, content);
        dispatcher.Enqueue(ErrorCallBack);
    }
}
