/*
 * Plays an HTTP server on a free loopback port for the client tests. The constructor starts an
 * accept loop that hands each connection to its own task, which reads one request, records it,
 * asks Answer for the raw reply and writes it once Gate is open. The request list is shared
 * between those tasks and the test, so it is used under its own lock. Dispose opens the gate and
 * cancels the token, which ends the loop and any waiting connection.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarnwick.Game.Tests.Services;

/// <summary>
/// A loopback HTTP listener that keeps every request's raw bytes and answers with the raw response the test
/// gives (null: never answers; the connection stays open until the client gives up).
/// </summary>
public sealed class RawListener : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so listeners running side by side do not collide;
    /// Port reads the chosen one.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<byte[]> _requests = new();
    private readonly CancellationTokenSource _stop = new();

    public RawListener(Func<string, byte[]?> answer)
    {
        Answer = answer;
        _listener.Start();
        _ = Task.Run(LoopAsync);
    }

    public Func<string, byte[]?> Answer { get; set; }

    /// <summary>Held before answering until set (for late replies).</summary>
    public ManualResetEventSlim Gate { get; } = new(true);

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    public IReadOnlyList<byte[]> Requests
    {
        get
        {
            lock (_requests)
            {
                // Returns a copy, so a caller can go through it while further requests are added.
                return _requests.ToList();
            }
        }
    }

    /// <summary>
    /// Content-Length counts UTF-8 bytes and not characters, so a body "é" is announced as 2.
    /// </summary>
    public static byte[] Response(int status, string body, string reason = "X") =>
        Encoding.UTF8.GetBytes($"HTTP/1.1 {status} {reason}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}");

    public static byte[] NoContent() => Encoding.ASCII.GetBytes("HTTP/1.1 204 No Content\r\nConnection: close\r\n\r\n");

    /// <summary>The head of a raw request (request line and headers) and its body.</summary>
    public static (string Head, byte[] Body) Split(byte[] raw)
    {
        // The raw bytes must contain the blank line that ends the head. Without it the index is -1
        // and decoding the head throws.
        var end = IndexOf(raw, "\r\n\r\n"u8.ToArray());
        return (Encoding.ASCII.GetString(raw, 0, end), raw[(end + 4)..]);
    }

    public void Dispose()
    {
        // Releases a task blocked at the gate. A test may dispose the listener early and again at
        // the end of its using scope, and all three calls can be repeated.
        Gate.Set();
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancelling the token or stopping the listener ends the pending accept with an
                // exception, which is the normal way out of the loop.
                return;
            }

            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var raw = new MemoryStream();
            var buffer = new byte[4096];
            var bodyStart = -1;
            var length = 0;
            // Reads until the head is complete and the announced body has arrived. With the blank
            // line at byte 60 and a length of 5, bodyStart is 64 and reading stops at 69 bytes. A
            // request without Content-Length ends with its head.
            while (bodyStart < 0 || raw.Length < bodyStart + length)
            {
                var n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0)
                {
                    // The client closed its side early; what has arrived so far is still recorded.
                    break;
                }

                raw.Write(buffer, 0, n);
                if (bodyStart < 0 && IndexOf(raw.ToArray(), "\r\n\r\n"u8.ToArray()) is var end and >= 0)
                {
                    bodyStart = end + 4;
                    var head = Encoding.ASCII.GetString(raw.ToArray(), 0, end);
                    foreach (var line in head.Split("\r\n"))
                    {
                        if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                        {
                            length = int.Parse(line["Content-Length:".Length..].Trim());
                        }
                    }
                }
            }

            var request = raw.ToArray();
            // Recorded before the answer is chosen or the gate awaited, so a test can see a
            // request that has had no reply yet.
            lock (_requests)
            {
                _requests.Add(request);
            }

            // The second word of the request line is the path: "POST /form HTTP/1.1" gives
            // "/form", with its leading slash.
            var path = Encoding.ASCII.GetString(request).Split(' ') is { Length: > 1 } parts ? parts[1] : "";
            if (Answer(path) is not { } reply)
            {
                // Returning here at once would dispose the client and close the connection, which
                // the other side would see as a failure instead of silence.
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }

            Gate.Wait(_stop.Token);
            await stream.WriteAsync(reply, _stop.Token);
        }
        catch (Exception)
        {
            // the client went away or the listener stopped
        }
    }

    /// <summary>
    /// Gives the index of the first match, or -1 when there is none or the data is shorter than the
    /// pattern.
    /// </summary>
    private static int IndexOf(byte[] data, byte[] pattern)
    {
        for (var i = 0; i + pattern.Length <= data.Length; i++)
        {
            if (data.AsSpan(i, pattern.Length).SequenceEqual(pattern))
            {
                return i;
            }
        }

        return -1;
    }
}
