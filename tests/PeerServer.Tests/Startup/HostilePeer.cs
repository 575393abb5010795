using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarnwick.PeerServer.Tests.Startup;

/// <summary>
/// A loopback HTTP peer that answers HEAD politely and then misbehaves on GET: it trickles the body a byte at a
/// time, streams without end and without a length, announces a body far too long, or answers 200 with a page
/// that is no JSON at all or with nothing.
/// </summary>
internal sealed class HostilePeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly string _behaviour;

    public HostilePeer(string behaviour)
    {
        _behaviour = behaviour;
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>"trickle", "endless", "too long", "page" or "empty".</summary>
    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/haiwai/appinfo.json";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            var requestLine = await reader.ReadLineAsync(_stop.Token) ?? "";
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token)))
            {
            }

            var page = _behaviour switch
            {
                "page" => "<html><body>Sign in to the network to go on.</body></html>",
                "empty" => "",
                _ => null,
            };
            var length = _behaviour switch
            {
                "too long" => "Content-Length: 536870912\r\n",
                "trickle" => "Content-Length: 100000\r\n",
                _ when page != null => $"Content-Length: {page.Length}\r\n",
                _ => "",
            };
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\n" + length + "Connection: close\r\n\r\n"), _stop.Token);
            if (requestLine.StartsWith("HEAD", StringComparison.Ordinal))
            {
                return;
            }

            if (page != null)
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes(page), _stop.Token);
                return;
            }

            var block = new byte[_behaviour == "trickle" ? 1 : 65536];
            Array.Fill(block, (byte)' ');
            while (!_stop.IsCancellationRequested)
            {
                await stream.WriteAsync(block, _stop.Token);
                await stream.FlushAsync(_stop.Token);
                await Task.Delay(_behaviour == "trickle" ? 20 : 1, _stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The client gave up, or the test is over.
        }
    }
}
