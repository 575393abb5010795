using System.Net;
using System.Net.Sockets;

namespace Tarnwick.PeerServer;

/// <summary>
/// A socket listening on a free loopback port for the peer server: the server's address is known as soon as it is
/// open, before the server has started (<see cref="PeerHost.StartAsync(LoopbackListener, PeerOptions?, CancellationToken)"/>);
/// connections made meanwhile wait in the socket's queue.
/// </summary>
public sealed class LoopbackListener : IDisposable
{
    private Socket? socket;

    private LoopbackListener(Socket socket)
    {
        this.socket = socket;
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}/");
    }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>Opens a listening socket on a free port of 127.0.0.1; a <see cref="SocketException"/> when none can be had.</summary>
    public static LoopbackListener Open()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
            return new LoopbackListener(socket);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The socket, handed over once to the server, which closes it when it has stopped: the web server listens on
    /// its descriptor but leaves the descriptor to its owner.
    /// </summary>
    internal Socket Hand() =>
        Interlocked.Exchange(ref socket, null) ?? throw new InvalidOperationException("the listener was already handed over or closed");

    /// <summary>Closes the socket unless it was handed over.</summary>
    public void Dispose() => Interlocked.Exchange(ref socket, null)?.Dispose();
}
