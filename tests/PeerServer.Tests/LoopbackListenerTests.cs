using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Tarnwick.PeerServer.Tests;

/// <summary>The socket opened before the server starts is the server's from then on, and closes with it.</summary>
public sealed class LoopbackListenerTests
{
    [Fact]
    public async Task A_server_started_on_an_opened_port_closes_that_port_when_it_stops()
    {
        var listener = LoopbackListener.Open();
        var peer = await PeerHost.StartAsync(listener);
        try
        {
            using var client = new HttpClient();
            Assert.Equal("Tarnwick peer server", await client.GetStringAsync(listener.BaseAddress));
        }
        finally
        {
            await peer.DisposeAsync();
        }

        // A port left listening would take the connection into its queue, where nothing ever answers it.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var refused = await Assert.ThrowsAsync<SocketException>(() => socket.ConnectAsync(IPAddress.Loopback, listener.BaseAddress.Port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }
}
