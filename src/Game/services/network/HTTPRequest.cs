using System.Globalization;
using System.Net;
using System.Text;
using com.brenmoor.Common;
using Tarnwick.Engine;

namespace com.brenmoor.SDK.Http;

/// <summary>
/// One HTTP request, made per send and dropped after its callback. <see cref="Start"/> runs on a pool thread:
/// it builds the request, writes the body of a POST (<see cref="WritePostData"/>) and begins the reply, which
/// <see cref="OnResponse"/> reads on the completion thread. The time-out bounds the whole exchange, a reply body
/// is read up to <see cref="MaxResponseBytes"/>, and every failure takes the text path with
/// <see cref="ERR_EXCEPTION"/>, which also runs the network error handlers once on the main thread.
/// </summary>
public sealed class HTTPRequest
{
    public const int ERR_EXCEPTION = -1;

    /// <summary>The largest reply body read; a longer one fails the request.</summary>
    public const int MaxResponseBytes = 16 * 1024 * 1024;

    private const int ChunkSize = 2048;

    private static readonly HttpClient s_Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    private readonly string url;
    private readonly int timeout;
    private readonly Action<HTTPResponse>? callback;
    private readonly string method;
    private readonly StringBuilder postBuilder = new();
    private readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly HttpMessageInvoker? _invoker;
    private readonly EngineMainThreadDispatcher? _dispatcher;
    private string? contentType;
    private (string Host, int Port) proxy;
    private int range = -1;
    private byte[]? postBytes;
    private HttpRequestMessage? request;
    private HttpClient? _proxyClient;

    public HTTPRequest(string url, string method, int timeout, Action<HTTPResponse>? callback)
        : this(url, method, timeout, callback, null)
    {
    }

    /// <summary>A request sent through <paramref name="invoker"/> instead of the shared client.</summary>
    internal HTTPRequest(string url, string method, int timeout, Action<HTTPResponse>? callback, HttpMessageInvoker? invoker)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(method);
        this.url = url;
        this.method = method.ToUpperInvariant();
        this.timeout = timeout;
        this.callback = callback;
        _invoker = invoker;
        _dispatcher = EngineCore.Current is { } engine ? EngineMainThreadDispatcher.For(engine) : null;
    }

    /// <summary>The Content-Type header; absent unless set.</summary>
    public string? ContentType
    {
        get => contentType;
        set => contentType = value;
    }

    /// <summary>The read of the reply, while one runs; tests wait on it.</summary>
    internal Task? Pending { get; private set; }

    /// <summary>Adds a header, or replaces one of the same name.</summary>
    public void AddHeader(string key, string value) => headers[key] = value;

    /// <summary>The form text body, replacing what was added.</summary>
    public void SetPostData(string text)
    {
        postBuilder.Clear();
        postBuilder.Append(text);
    }

    /// <summary>Adds one key=value pair to the form text, the value URL-encoded; pairs are joined with "&amp;".</summary>
    public void AddPostData(string key, string value)
    {
        if (postBuilder.Length > 0)
        {
            postBuilder.Append('&');
        }

        postBuilder.Append(key).Append('=').Append(WebUtility.UrlEncode(value));
    }

    /// <summary>A byte body; it takes precedence over the form text.</summary>
    public void SetPostBytes(byte[]? bytes) => postBytes = bytes;

    /// <summary>A proxy, used only when the host is set.</summary>
    public void SetProxy(string host, int port) => proxy = (host, port);

    /// <summary>A Range header from this byte offset; -1 for none.</summary>
    public void SetRange(int offset) => range = offset;

    /// <summary>Sends the request; call on a pool thread.</summary>
    public void Start()
    {
        try
        {
            request = new HttpRequestMessage(new HttpMethod(method), url);
            foreach (var (key, value) in headers)
            {
                request.Headers.TryAddWithoutValidation(key, value);
            }

            if (range != -1)
            {
                request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(range, null);
            }

            if (method == "POST")
            {
                WritePostData();
            }

            var cancel = new CancellationTokenSource(Math.Max(1, timeout));
            var send = Invoker().SendAsync(request, cancel.Token);
            Pending = send.ContinueWith(t => OnResponse(t, cancel), TaskScheduler.Default).Unwrap();
        }
        catch (Exception e)
        {
            LogManager.LogException(e.GetType().Name, ": ", e.Message);
            CallBack(ERR_EXCEPTION, e.Message);
            Abort();
        }
    }

    /// <summary>The body of a POST: the byte body, else the form text as UTF-8; nothing without a non-empty body.</summary>
    private void WritePostData()
    {
        var body = postBytes ?? (postBuilder.Length > 0 ? Encoding.UTF8.GetBytes(postBuilder.ToString()) : null);
        if (body is not { Length: > 0 } || request == null)
        {
            return;
        }

        try
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = null;
            if (contentType != null)
            {
                request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }
        }
        catch (Exception e)
        {
            LogManager.LogException(e.GetType().Name, ": ", e.Message);
            LogManager.LogException("HttpRequest  Time  Out ");
            throw;
        }
    }

    private async Task OnResponse(Task<HttpResponseMessage> send, CancellationTokenSource cancel)
    {
        HttpResponseMessage? reply = null;
        try
        {
            reply = await send.ConfigureAwait(false);
            var status = (int)reply.StatusCode;
            if (status != 200)
            {
                CallBack(status, "");
                return;
            }

            if (method == "HEAD")
            {
                CallBack(200, (reply.Content.Headers.ContentLength ?? 0).ToString(CultureInfo.InvariantCulture));
                return;
            }

            CallBack(status, await ReadBody(reply, cancel.Token).ConfigureAwait(false));
        }
        catch (Exception e)
        {
            CallBack(ERR_EXCEPTION, e is OperationCanceledException ? "the request timed out" : e.Message);
        }
        finally
        {
            reply?.Dispose();
            Abort();
            cancel.Dispose();
        }
    }

    private static async Task<byte[]> ReadBody(HttpResponseMessage reply, CancellationToken cancel)
    {
        using var stream = await reply.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var bytes = new MemoryStream();
        var chunk = new byte[ChunkSize];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (bytes.Length + n > MaxResponseBytes)
            {
                throw new InvalidDataException($"the reply is longer than {MaxResponseBytes} bytes");
            }

            bytes.Write(chunk, 0, n);
        }

        return bytes.ToArray();
    }

    /// <summary>The text path: logged; a failure runs the error handlers on the main thread; then the callback.</summary>
    private void CallBack(int code, string content)
    {
        LogManager.LogFormat("Handle Http Callback, code:{0} content:{1}", code, content);
        if (code == ERR_EXCEPTION)
        {
            _dispatcher?.Enqueue(NetworkManager.ErrorCallBack);
        }

        callback?.Invoke(new HTTPResponse { statusCode = code, error = content });
    }

    private void CallBack(int code, byte[] bytes) =>
        callback?.Invoke(new HTTPResponse { statusCode = code, responseBytes = bytes });

    private HttpMessageInvoker Invoker()
    {
        if (_invoker != null)
        {
            return _invoker;
        }

        if (string.IsNullOrEmpty(proxy.Host))
        {
            return s_Client;
        }

        return _proxyClient = new HttpClient(new HttpClientHandler { Proxy = new WebProxy(proxy.Host, proxy.Port), UseProxy = true }, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    private void Abort()
    {
        request?.Dispose();
        request = null;
        _proxyClient?.Dispose();
        _proxyClient = null;
    }
}
