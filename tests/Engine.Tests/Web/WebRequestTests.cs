/*
 * Exercises the engine's web requests over real sockets on the loopback address. Each test gives
 * LoopbackServer a delegate that writes the answers, creates a HeadlessHost, sends requests and
 * drives them to their end, often through Requests.Run. The network runs in real time while the
 * request's time limits count on the engine's clock, so the driving loops wait on the pump before
 * they step the host. BlockRecorder keeps what a request hands to its download handler and can
 * refuse blocks to provoke a failure.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.Web;
using WebRequest = Tarnwick.Engine.Web.WebRequest;
using Xunit;

namespace Tarnwick.Engine.Tests.Web;

/// <summary>A loopback HTTP server whose answers the test writes.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _answer;

    /// <summary>
    /// The listener is started before the constructor returns, so a request may be sent at once.
    /// The loop's task is not awaited; it ends when Dispose stops the listener.
    /// </summary>
    public LoopbackServer(Func<HttpListenerContext, Task> answer)
    {
        _answer = answer;
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(LoopAsync);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port, which is released again before it is
    /// returned. The connection test also uses it, to get an address where nothing listens.
    /// </summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Stopping the listener makes the pending GetContextAsync throw, which is how LoopAsync ends.
    /// </summary>
    public void Dispose()
    {
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task LoopAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }

            // Each request is answered in its own task, so an answer that waits on a test's signal
            // does not hold up the accept loop. The response is closed here, so a delegate may
            // simply return, as the 404 one does.
            _ = Task.Run(async () =>
            {
                try
                {
                    await _answer(context);
                    context.Response.Close();
                }
                catch (Exception)
                {
                    // The client went away.
                }
            });
        }
    }
}

/// <summary>Steps a headless engine until a request has ended, waiting for the network between frames.</summary>
internal static class Requests
{
    public static void Run(HeadlessHost host, WebRequestOperation operation)
    {
        var pump = WebRequestPump.For(host.Engine);
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!operation.IsDone && DateTime.UtcNow < deadline)
        {
            // Waits up to 100 ms of real time for network work, then lets a frame handle it.
            // Stepping without the wait could run the engine clock past a request's timeout before
            // the server had answered.
            pump.WaitForWork(TimeSpan.FromMilliseconds(100));
            host.Step();
        }

        Assert.True(operation.IsDone, "the request did not end");
    }
}

public sealed class BlockRecorder : DownloadHandler
{
    /// <summary>
    /// Stays at -2 until a length is reported, so a call that never came can be told from a
    /// reported value.
    /// </summary>
    public long ContentLength = -2;
    public readonly List<int> Blocks = new();
    public readonly MemoryStream Body = new();
    public bool Completed;
    /// <summary>
    /// The number of blocks accepted before ReceiveData returns false: 0 refuses the very first
    /// one.
    /// </summary>
    public int RefuseAfter = int.MaxValue;

    protected internal override void ReceiveContentLength(long contentLength) => ContentLength = contentLength;

    protected internal override bool ReceiveData(byte[] data, int length)
    {
        // The block lies in the handler's own receive buffer and only its first length bytes
        // count, so Body takes a copy of those. A refused block is neither listed nor copied.
        Assert.Same(ReceiveBuffer, data);
        if (Blocks.Count >= RefuseAfter)
        {
            return false;
        }

        Blocks.Add(length);
        Body.Write(data, 0, length);
        return true;
    }

    protected internal override void CompleteContent() => Completed = true;
}

public class WebRequestTests
{
    /// <summary>
    /// A settle between frames runs the requests' hand-overs itself: a slow, large answer (more blocks than the
    /// reader lets wait) ends within it while the engine's clock stands still; an answer that never comes ends the
    /// wait after its longest, the request still running.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_settle_between_frames_waits_for_running_requests_and_holds_the_clock(bool answers)
    {
        var body = new byte[300_000];
        // Holds the server's answer back in the false case, until the last line of the test
        // completes it.
        var never = new TaskCompletionSource();
        using var server = new LoopbackServer(async c =>
        {
            if (!answers)
            {
                await never.Task;
            }

            await Task.Delay(200);
            c.Response.ContentLength64 = body.Length;
            await c.Response.OutputStream.WriteAsync(body);
        });
        using var host = new HeadlessHost();
        var handler = new BlockRecorder();
        var request = WebRequest.Get(server.Url("/slow.bin"));
        request.DownloadHandler = handler;
        var operation = request.SendWebRequest();
        var pump = WebRequestPump.For(host.Engine);
        var clock = host.Engine.Clock.RealTimeSeconds;

        // The result is true once the requests have ended and false when the time runs out. The
        // limit is generous for the slow answer, which takes at least 200 ms, and short for the
        // one that never comes.
        var settled = pump.RunUntilIdle(TimeSpan.FromSeconds(answers ? 15 : 0.3));

        Assert.Equal(answers, settled);
        Assert.Equal(answers, operation.IsDone);
        Assert.Equal(clock, host.Engine.Clock.RealTimeSeconds);
        if (answers)
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal(body.Length, handler.Body.Length);
            Assert.True(handler.Completed);
        }

        never.TrySetResult();
    }

    [Fact]
    public void A_large_body_arrives_in_blocks_no_longer_than_the_receive_buffer_on_the_main_thread()
    {
        // The bytes run 0, 7, 14 and so on, wrapping at i = 37, where 259 becomes 3, so the
        // comparison below checks content as well as length.
        var body = Enumerable.Range(0, 700_000).Select(i => (byte)(i * 7)).ToArray();
        using var server = new LoopbackServer(async c =>
        {
            c.Response.ContentLength64 = body.Length;
            await c.Response.OutputStream.WriteAsync(body);
        });
        using var host = new HeadlessHost();
        var handler = new BlockRecorder();
        var request = WebRequest.Get(server.Url("/big.bin"));
        request.DownloadHandler = handler;
        request.Timeout = 5;

        Requests.Run(host, request.SendWebRequest());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(body.Length, handler.ContentLength);
        Assert.Equal(DownloadHandler.DefaultBufferSize, handler.ReceiveBuffer.Length);
        Assert.All(handler.Blocks, b => Assert.InRange(b, 1, DownloadHandler.DefaultBufferSize));
        Assert.Equal(body, handler.Body.ToArray());
        Assert.True(handler.Completed);
    }

    [Fact]
    public void Headers_forms_and_multipart_uploads_reach_the_server()
    {
        var seen = new List<string>();
        using var server = new LoopbackServer(async c =>
        {
            using var reader = new StreamReader(c.Request.InputStream, Encoding.UTF8);
            var text = await reader.ReadToEndAsync();
            lock (seen)
            {
                // A missing header leaves an empty field, hence the double spaces in the expected
                // lines: the GET has no content type and the POSTs have no Range. Cutting at the
                // semicolon drops parameters such as the multipart boundary. The lock is there
                // because answers run on pool threads.
                seen.Add($"{c.Request.HttpMethod} {c.Request.Headers["Range"]} {c.Request.ContentType?.Split(';')[0]} {text.Length > 0}");
            }

            c.Response.StatusCode = c.Request.Headers["Range"] != null ? 206 : 200;
            // The reply proves what the body held: name=ann is the URL-encoded form, hello.txt the
            // file name in the multipart section.
            var reply = Encoding.UTF8.GetBytes(c.Request.HttpMethod == "POST" && text.Contains("name=ann") ? "form ok" : text.Contains("hello.txt") ? "file ok" : "plain");
            await c.Response.OutputStream.WriteAsync(reply);
        });
        using var host = new HeadlessHost();

        var ranged = WebRequest.Get(server.Url("/a"));
        ranged.SetRequestHeader("Range", "bytes=1000-");
        var form = WebRequest.Post(server.Url("/form"), [new("name", "ann"), new("score", "7")]);
        var upload = WebRequest.PostMultipart(server.Url("/up"), [MultipartSection.Field("kind", "log"), MultipartSection.File("file", [1, 2, 3], "hello.txt")]);
        foreach (var r in new[] { ranged, form, upload })
        {
            Requests.Run(host, r.SendWebRequest());
        }

        Assert.Equal(206, ranged.ResponseCode);
        Assert.Equal(WebRequestResult.Success, ranged.Result);
        Assert.Equal("form ok", form.Text);
        Assert.Equal("file ok", upload.Text);
        Assert.Contains("GET bytes=1000-  False", seen);
        Assert.Contains("POST  application/x-www-form-urlencoded True", seen);
        Assert.Contains("POST  multipart/form-data True", seen);
    }

    [Fact]
    public void Failures_report_a_status_or_an_error_text()
    {
        using var server = new LoopbackServer(c =>
        {
            c.Response.StatusCode = 404;
            return Task.CompletedTask;
        });
        using var host = new HeadlessHost();

        var missing = WebRequest.Head(server.Url("/nothing"));
        Requests.Run(host, missing.SendWebRequest());
        Assert.Equal(WebRequestResult.ProtocolError, missing.Result);
        Assert.Equal(404, missing.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);

        // Nothing listens on the port just released, so no response arrives and the code stays 0.
        var refused = WebRequest.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/x");
        Requests.Run(host, refused.SendWebRequest());
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.Equal(0, refused.ResponseCode);
        Assert.False(string.IsNullOrEmpty(refused.Error));

        // The file scheme is turned down within SendWebRequest itself: the operation is done
        // before any frame is stepped.
        var bad = WebRequest.Get("file:///etc/passwd");
        Assert.True(bad.SendWebRequest().IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, bad.Result);
    }

    [Fact]
    public void A_stalled_request_times_out_on_the_engine_clock_and_a_refused_block_stops_it()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackServer(async c =>
        {
            if (c.Request.Url!.AbsolutePath == "/stall")
            {
                await release.Task;
            }

            await c.Response.OutputStream.WriteAsync(new byte[300_000]);
        });
        using var host = new HeadlessHost();

        var stalled = WebRequest.Head(server.Url("/stall"));
        stalled.Timeout = 5;
        var operation = stalled.SendWebRequest();
        // The timeout counts engine seconds: 4.9 leave the request running, and another 0.2 bring
        // it to 5.1 and end it, however little real time has passed.
        host.StepSeconds(4.9);
        Assert.False(operation.IsDone);
        host.StepSeconds(0.2);
        Assert.True(operation.IsDone);
        Assert.Equal("Request timeout", stalled.Error);
        release.SetResult();

        var refusing = WebRequest.Get(server.Url("/data"));
        // With the first block refused, the request ends as a data-processing error and
        // CompleteContent is not called.
        refusing.DownloadHandler = new BlockRecorder { RefuseAfter = 0 };
        Requests.Run(host, refusing.SendWebRequest());
        Assert.Equal(WebRequestResult.DataProcessingError, refusing.Result);
        Assert.False(((BlockRecorder)refusing.DownloadHandler).Completed);
    }

    [Fact]
    public void A_raw_post_sends_the_bytes_as_given_without_a_content_type()
    {
        var seen = new List<string>();
        using var server = new LoopbackServer(async c =>
        {
            using var body = new MemoryStream();
            await c.Request.InputStream.CopyToAsync(body);
            lock (seen)
            {
                seen.Add($"{c.Request.HttpMethod} {c.Request.ContentType ?? "none"} {Convert.ToHexString(body.ToArray())}");
            }
        });
        using var host = new HeadlessHost();

        // The trailing zero bytes must arrive too: six bytes make the twelve hex digits expected
        // below. A content type added by the request would show up in place of "none".
        var raw = WebRequest.PostRaw(server.Url("/raw"), [0x7b, 0x7d, 0, 0, 0, 0]);
        Requests.Run(host, raw.SendWebRequest());

        Assert.Equal(WebRequestResult.Success, raw.Result);
        Assert.Equal(["POST none 7B7D00000000"], seen);
    }

    [Theory]
    [InlineData("trickling body", WebRequestResult.ConnectionError, "Request timeout")]
    [InlineData("trickling body to a request that names no deadline", WebRequestResult.ConnectionError, "Request timeout")]
    [InlineData("announced too long", WebRequestResult.DataProcessingError, "longer than the 4096 accepted")]
    [InlineData("endless without a length", WebRequestResult.DataProcessingError, "longer than the 4096 bytes accepted")]
    public void A_trickling_or_oversized_body_fails_at_the_deadline_or_the_size_cap(string peer, WebRequestResult result, string error)
    {
        using var server = new LoopbackServer(async c =>
        {
            if (peer == "announced too long")
            {
                // The announced 1,048,576 bytes exceed the cap of 4096, so the length alone is
                // enough to refuse the body.
                c.Response.ContentLength64 = 1 << 20;
            }
            else
            {
                // A chunked answer carries no length, so the cap can only be applied to the bytes
                // as they come in.
                c.Response.SendChunked = true;
            }

            // One byte at a time never lets the silence limit pass; a long body comes in blocks without end.
            var trickle = peer.StartsWith("trickling", StringComparison.Ordinal);
            var block = new byte[trickle ? 1 : 8192];
            while (true)
            {
                await c.Response.OutputStream.WriteAsync(block);
                await c.Response.OutputStream.FlushAsync();
                await Task.Delay(trickle ? 20 : 1);
            }
        });
        using var host = new HeadlessHost();
        var request = WebRequest.Get(server.Url("/peer"));
        request.Timeout = 5;
        var deadline = WebRequest.DefaultDeadlineSeconds;
        // One row sets neither a deadline nor a size cap and must still end, at
        // DefaultDeadlineSeconds; the others use 30 s and 4096 bytes.
        if (!peer.Contains("names no deadline", StringComparison.Ordinal))
        {
            request.Deadline = deadline = 30;
            request.MaxBodyBytes = 4096;
        }

        var operation = request.SendWebRequest();
        var sentAt = host.Engine.Clock.RealTimeSeconds;

        // Half a second of engine time per frame, each after the network has had its say.
        var pump = WebRequestPump.For(host.Engine);
        // At most 300 frames of 0.5 s, or 150 engine seconds: a deadline beyond that would not be
        // reached here.
        for (var frame = 0; frame < 300 && !operation.IsDone; frame++)
        {
            pump.WaitForWork(TimeSpan.FromMilliseconds(100));
            host.Step(0.5);
        }

        Assert.True(operation.IsDone, "the request did not end");
        Assert.Equal(result, request.Result);
        Assert.Contains(error, request.Error);
        Assert.InRange(request.DownloadedBytes, 0, 4096);
        if (peer.StartsWith("trickling", StringComparison.Ordinal))
        {
            // The deadline is noticed at a frame, and frames are half a second apart, so the end
            // may come a little after it. More than 10 bytes received show that data was still
            // flowing and silence was not the cause.
            Assert.InRange(host.Engine.Clock.RealTimeSeconds - sentAt, deadline, deadline + 1);
            Assert.True(request.DownloadedBytes > 10, "the body did trickle in");
        }
    }
}
