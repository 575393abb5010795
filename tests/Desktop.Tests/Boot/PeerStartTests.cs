using System.Net.Sockets;
using com.brenmoor.Common;
using Tarnwick.Desktop.Boot;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Xunit;

namespace Tarnwick.Desktop.Tests.Boot;

/// <summary>
/// The peer server of this process takes its port before the window opens and starts after the first frame: the game
/// composes with its address at once, and what it asks meanwhile is answered once the server runs.
/// </summary>
public sealed class PeerStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarnwick-peer-start-").FullName;
    private readonly HeadlessHost _host;
    private readonly GameSettings _settingsBefore = GameSettings.Current;

    public PeerStartTests()
    {
        // The peer's addresses go into settings that name none: they stay this test's, not the process's.
        GameSettings.Current = new GameSettings();
        var paths = AppPaths.UnderRoot(_dir);
        paths.PackageId = GameIdentity.PackageId;
        _host = new HeadlessHost(paths: paths);
    }

    public void Dispose()
    {
        _host.Dispose();
        GameSettings.Current = _settingsBefore;
        Directory.Delete(_dir, true);
    }

    [Fact]
    public async Task A_request_made_before_the_first_frame_is_answered_once_the_server_has_started()
    {
        var addresses = DesktopBoot.PeerFor(_host.Engine, null, DesktopBoot.StartPeer(_host.Engine.Paths, null));
        Assert.NotNull(addresses);
        Assert.EndsWith("/haiwai", addresses.AppInfoBaseUrl.TrimEnd('/'), StringComparison.Ordinal);
        Assert.Contains(DesktopBoot.PeerStartStep, _host.Engine.Systems.Names(FramePhase.EndOfFrame));

        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var root = new Uri(new Uri(addresses.AppInfoBaseUrl), "/");
        var early = client.GetStringAsync(root); // waits in the socket's queue: nothing answers before the first frame

        _host.Step();

        Assert.DoesNotContain(DesktopBoot.PeerStartStep, _host.Engine.Systems.Names(FramePhase.EndOfFrame)); // started once
        Assert.Equal("Tarnwick peer server", await early);
    }

    [Theory]
    [InlineData(0)] // the server never started on the port
    [InlineData(1)] // the server ran on it
    public async Task An_engine_shut_down_closes_the_port_of_its_peer_server(int frames)
    {
        var addresses = DesktopBoot.PeerFor(_host.Engine, null, DesktopBoot.StartPeer(_host.Engine.Paths, null))!;
        var port = new Uri(addresses.AppInfoBaseUrl).Port;
        for (var i = 0; i < frames; i++)
        {
            _host.Step();
        }

        _host.Dispose();

        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var refused = await Assert.ThrowsAsync<SocketException>(() => socket.ConnectAsync(System.Net.IPAddress.Loopback, port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }
}
