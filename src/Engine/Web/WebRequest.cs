using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;

namespace Tarnwick.Engine.Web;

/// <summary>How a finished request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: the connection failed, the request timed out or was aborted.</summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or above.</summary>
    ProtocolError,

    /// <summary>The download handler refused a block.</summary>
    DataProcessingError,
}

/// <summary>The wait handle of a sent request: done on the main thread when the request has ended.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request)
    {
        Request = request;
    }

    public WebRequest Request { get; }

    internal void Progressed(float value) => SetProgress(value);
}

/// <summary>
/// One HTTP request over the shared client. It runs off the main thread; its status, body blocks and
/// completion are handed to the main thread in the engine's frame step, so routines wait on
/// <see cref="SendWebRequest"/>'s operation. <see cref="Timeout"/> (seconds, 0 = none) is measured on the
/// engine's clock: the request fails when nothing arrived for that long (connection, headers or a body block).
/// <see cref="Deadline"/> bounds the whole exchange, so a body that trickles in fails too, and
/// <see cref="MaxBodyBytes"/> bounds the body, announced or received.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>The deadline of a request that names none: long enough for any answer this game expects.</summary>
    public const int DefaultDeadlineSeconds = 120;

    /// <summary>The body limit of a request that names none.</summary>
    public const long DefaultMaxBodyBytes = 16L << 20;

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private HttpContent? _content;
    private CancellationTokenSource? _cancel;
    private WebRequestPump? _pump;
    private WebRequestOperation? _operation;

    public WebRequest(string url, string method)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method ?? throw new ArgumentNullException(nameof(method));
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Seconds without progress after which the request fails; 0 for none.</summary>
    public int Timeout { get; set; }

    /// <summary>Seconds from the send after which the request fails however much is still arriving; 0 for none.</summary>
    public int Deadline { get; set; } = DefaultDeadlineSeconds;

    /// <summary>The longest body accepted (bytes; 0 for no limit): a longer one, announced or received, fails the request.</summary>
    public long MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    /// <summary>Receives the body; a GET without one keeps the body in memory.</summary>
    public DownloadHandler? DownloadHandler { get; set; }

    public long ResponseCode { get; private set; }

    /// <summary>Null on success; the failure's text otherwise (for a status of 400 or above, "HTTP/1.1 404 Not Found").</summary>
    public string? Error { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    public bool IsDone => Result != WebRequestResult.InProgress;

    /// <summary>Body bytes received so far.</summary>
    public long DownloadedBytes { get; private set; }

    /// <summary>The body as text when the handler keeps it.</summary>
    public string? Text => DownloadHandler?.Text;

    internal double LastActivity { get; set; }

    internal double SentAt { get; set; }

    public static WebRequest Head(string url) => new(url, "HEAD");

    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>A form post of the fields, URL-encoded.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form)
    {
        var request = new WebRequest(url, "POST") { _content = new FormUrlEncodedContent(form) };
        return request;
    }

    /// <summary>A post of the bytes exactly as given, with no Content-Type header.</summary>
    public static WebRequest PostRaw(string url, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new WebRequest(url, "POST") { _content = new ByteArrayContent(body) };
    }

    /// <summary>A multipart form upload of the sections.</summary>
    public static WebRequest PostMultipart(string url, IEnumerable<MultipartSection> sections)
    {
        var content = new MultipartFormDataContent();
        foreach (var section in sections)
        {
            var part = new ByteArrayContent(section.Data);
            // A bare type such as "lzma" is sent as given, not rejected.
            if (MediaTypeHeaderValue.TryParse(section.ContentType, out var type))
            {
                part.Headers.ContentType = type;
            }
            else
            {
                part.Headers.TryAddWithoutValidation("Content-Type", section.ContentType);
            }
            if (section.FileName != null)
            {
                content.Add(part, section.Name, section.FileName);
            }
            else
            {
                content.Add(part, section.Name);
            }
        }

        return new WebRequest(url, "POST") { _content = content };
    }

    /// <summary>Adds a request header ("Range" with "bytes=1000-" for an open range, say).</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (_operation != null)
        {
            throw new InvalidOperationException("the request has been sent");
        }

        _headers.Add(new(name, value));
    }

    public string? GetResponseHeader(string name) => _responseHeaders.GetValueOrDefault(name);

    /// <summary>Starts the request; call on the main thread of a running engine, once.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (_operation != null)
        {
            return _operation;
        }

        _operation = new WebRequestOperation(this);
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(WebRequestResult.ConnectionError, "Cannot connect to destination host: bad address " + Url);
            return _operation;
        }

        if (Method != "HEAD" && DownloadHandler == null)
        {
            DownloadHandler = new DownloadHandlerBuffer();
        }

        _pump = WebRequestPump.For(EngineCore.RequireCurrent());
        _cancel = new CancellationTokenSource();
        _pump.Track(this);
        var message = new HttpRequestMessage(new HttpMethod(Method), uri) { Content = _content };
        foreach (var (name, value) in _headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        var pump = _pump;
        var token = _cancel.Token;
        var blockSize = DownloadHandler?.ReceiveBuffer.Length ?? 0;
        _ = Task.Run(() => RunAsync(pump, message, blockSize, token), CancellationToken.None);
        return _operation;
    }

    /// <summary>Stops a running request; it ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone || _operation == null)
        {
            return;
        }

        _cancel?.Cancel();
        Finish(WebRequestResult.ConnectionError, "Request aborted");
    }

    public void Dispose()
    {
        Abort();
        _cancel?.Dispose();
        _cancel = null;
    }

    /// <summary>Main thread: the request made no progress for longer than its time-out, or its deadline has passed.</summary>
    internal void TimeOut()
    {
        if (IsDone)
        {
            return;
        }

        _cancel?.Cancel();
        Finish(WebRequestResult.ConnectionError, "Request timeout");
    }

    /// <summary>Main thread: the engine is shutting down.</summary>
    internal void AbortForShutdown() => Abort();

    private async Task RunAsync(WebRequestPump pump, HttpRequestMessage message, int blockSize, CancellationToken token)
    {
        // Body blocks waiting for the main thread; the reader waits while this many are queued. Not disposed:
        // blocks handed over may release it after this method has returned.
        var window = new SemaphoreSlim(8);
        try
        {
            using var _ = message;
            using var response = await WebRequestPump.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            var reason = response.ReasonPhrase ?? "";
            var headers = response.Headers.Concat(response.Content.Headers)
                .Select(h => new KeyValuePair<string, string>(h.Key, string.Join(", ", h.Value))).ToList();
            var length = response.Content.Headers.ContentLength ?? -1;
            pump.Post(() => OnHeaders(code, headers, length));

            if (Method != "HEAD" && blockSize > 0)
            {
                await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                while (true)
                {
                    await window.WaitAsync(token).ConfigureAwait(false);
                    var block = new byte[blockSize];
                    var read = await body.ReadAsync(block, token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break;
                    }

                    pump.Post(() =>
                    {
                        OnBlock(block, read);
                        window.Release();
                    });
                }
            }

            var error = code >= 400 ? $"HTTP/1.1 {code} {reason}".TrimEnd() : null;
            pump.Post(() => OnEnded(code >= 400 ? WebRequestResult.ProtocolError : WebRequestResult.Success, error));
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Time-out and abort finish the request on the main thread themselves.
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            var text = e is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError }
                ? "Cannot connect to destination host: " + e.Message
                : e.Message;
            pump.Post(() => OnEnded(WebRequestResult.ConnectionError, text));
        }
    }

    private void OnHeaders(long code, List<KeyValuePair<string, string>> headers, long length)
    {
        if (IsDone)
        {
            return;
        }

        ResponseCode = code;
        foreach (var (k, v) in headers)
        {
            _responseHeaders[k] = v;
        }

        _pump?.Touch(this);
        if (MaxBodyBytes > 0 && length > MaxBodyBytes)
        {
            Refuse($"The body of {length} bytes is longer than the {MaxBodyBytes} accepted");
            return;
        }

        DownloadHandler?.ReceiveContentLength(length);
    }

    private void OnBlock(byte[] block, int length)
    {
        if (IsDone || DownloadHandler is not { } handler)
        {
            return;
        }

        _pump?.Touch(this);
        if (MaxBodyBytes > 0 && DownloadedBytes + length > MaxBodyBytes)
        {
            Refuse($"The body is longer than the {MaxBodyBytes} bytes accepted");
            return;
        }

        DownloadedBytes += length;

        Buffer.BlockCopy(block, 0, handler.ReceiveBuffer, 0, length);
        bool accepted;
        try
        {
            accepted = handler.ReceiveData(handler.ReceiveBuffer, length);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            accepted = false;
        }

        if (!accepted)
        {
            Refuse("The download handler refused the received data");
        }
    }

    private void Refuse(string error)
    {
        _cancel?.Cancel();
        Finish(WebRequestResult.DataProcessingError, error);
    }

    private void OnEnded(WebRequestResult result, string? error)
    {
        if (IsDone)
        {
            return;
        }

        if (result != WebRequestResult.ConnectionError)
        {
            try
            {
                DownloadHandler?.CompleteContent();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }

        Finish(result, error);
    }

    private void Finish(WebRequestResult result, string? error)
    {
        if (IsDone)
        {
            return;
        }

        Result = result;
        Error = error;
        _pump?.Untrack(this);
        _operation?.SetDone();
    }
}

/// <summary>
/// The main-thread side of an engine's web requests: runs what the request threads post, in the frame's
/// step phase, and fails requests whose time-out has passed on the engine's clock.
/// </summary>
public sealed class WebRequestPump
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineCore, WebRequestPump> s_Pumps = new();

    private readonly EngineCore _engine;
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly SemaphoreSlim _signal = new(0);
    private readonly List<WebRequest> _active = new();

    private WebRequestPump(EngineCore engine)
    {
        _engine = engine;
        engine.Systems.Add(FramePhase.Step, "web requests", Drain, order: int.MinValue);
        engine.ShuttingDown += () =>
        {
            foreach (var request in _active.ToArray())
            {
                request.AbortForShutdown();
            }
        };
    }

    /// <summary>The one HTTP client of the process; time-outs are the requests' own.</summary>
    internal static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>Requests still running.</summary>
    public int ActiveCount => _active.Count;

    public static WebRequestPump For(EngineCore engine) => s_Pumps.GetValue(engine, static e => new WebRequestPump(e));

    /// <summary>
    /// Blocks the calling thread until a request thread has posted something for the main thread, or the
    /// wait has passed: lets a headless driver wait for network answers without spinning.
    /// </summary>
    public bool WaitForWork(TimeSpan wait) => !_posted.IsEmpty || _signal.Wait(wait);

    internal void Post(Action action)
    {
        _posted.Enqueue(action);
        _signal.Release();
    }

    internal void Track(WebRequest request)
    {
        request.LastActivity = request.SentAt = _engine.Clock.RealTimeSeconds;
        _active.Add(request);
    }

    internal void Untrack(WebRequest request) => _active.Remove(request);

    /// <summary>
    /// Main thread, between frames: runs what the request threads post until no request is running or
    /// <paramref name="longest"/> has passed; false when some still run. The engine's clock does not move
    /// meanwhile, so a repeatable run sees every answer on the same frame however long the answer took.
    /// </summary>
    public bool RunUntilIdle(TimeSpan longest)
    {
        var until = Environment.TickCount64 + (long)longest.TotalMilliseconds;
        while (_active.Count > 0)
        {
            var left = until - Environment.TickCount64;
            if (left <= 0 || !_signal.Wait(TimeSpan.FromMilliseconds(left)))
            {
                return false;
            }

            // The count just taken stands for one posted action; RunPosted takes the rest.
            _signal.Release();
            RunPosted();
        }

        return true;
    }

    internal void Touch(WebRequest request) => request.LastActivity = _engine.Clock.RealTimeSeconds;

    private void Drain()
    {
        RunPosted();
        if (_active.Count == 0)
        {
            return;
        }

        var now = _engine.Clock.RealTimeSeconds;
        foreach (var request in _active.ToArray())
        {
            if ((request.Timeout > 0 && now - request.LastActivity >= request.Timeout)
                || (request.Deadline > 0 && now - request.SentAt >= request.Deadline))
            {
                request.TimeOut();
            }
        }
    }

    private void RunPosted()
    {
        while (_posted.TryDequeue(out var action))
        {
            _signal.Wait(0);
            try
            {
                action();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }
}
