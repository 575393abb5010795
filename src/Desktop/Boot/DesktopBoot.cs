using com.brenmoor.Common;
using com.brenmoor.shell;
using Tarnwick.Engine;
using Tarnwick.PeerServer;

namespace Tarnwick.Desktop.Boot;

/// <summary>
/// The first scene of the desktop game: the boot shell, talking to the peer server — by default one started in
/// this process on a free loopback port, or the one named by "--peer URL".
/// </summary>
public static class DesktopBoot
{
    public const string PeerOption = "--peer";

    /// <summary>Takes "--peer URL" out of the command line; false with an error text for a missing or bad address.</summary>
    public static bool TryTakePeer(string[] args, out string[] rest, out Uri? peer, out string? error)
    {
        var kept = new List<string>();
        peer = null;
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] != PeerOption)
            {
                kept.Add(args[i]);
                continue;
            }

            if (i + 1 >= args.Length || !Uri.TryCreate(args[i + 1], UriKind.Absolute, out var uri) ||
                (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || !string.IsNullOrEmpty(uri.Query))
            {
                error = PeerOption + " needs an http or https address without a query, such as http://127.0.0.1:5080/";
                rest = args;
                return false;
            }

            peer = uri;
            i++;
        }

        rest = kept.ToArray();
        return true;
    }

    /// <summary>
    /// The peer addresses of the game: those of "--peer URL", or else of a peer server started in this process for
    /// the engine's package and version, stopped when the engine shuts down. Null (logged) when none could start:
    /// the shell's retry box then takes over.
    /// </summary>
    public static PeerAddresses? PeerFor(EngineCore engine, Uri? peer, Task<PeerHost>? started = null)
    {
        if (peer != null)
        {
            return new PeerAddresses(AppInfoBaseOf(peer));
        }

        try
        {
            var host = (started ?? Start(engine.Paths)).GetAwaiter().GetResult();
            engine.ShuttingDown += () => host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            EngineLog.Log("peer server in this process at " + host.BaseAddress);
            return new PeerAddresses(host.AppInfoBaseUrl);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            EngineLog.LogError("the peer server could not start in this process: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Starts the in-process peer server for the game's identity on a worker thread, so that it comes up while
    /// the window opens; null when "--peer URL" names another. <see cref="PeerFor"/> takes the started server.
    /// </summary>
    public static Task<PeerHost>? StartPeer(Uri? peer, AppPaths paths) => peer != null ? null : Task.Run(() => Start(paths));

    private static Task<PeerHost> Start(AppPaths paths) =>
        PeerHost.StartAsync(0, new PeerOptions { PackageId = paths.PackageId, AppVersion = paths.AppVersion });

    /// <summary>The first scene of the game on a composed engine: the boot shell.</summary>
    public static Shell Run(EngineCore engine)
    {
        engine.MakeCurrent();
        return ShellScene.Build();
    }

    /// <summary>The app-information base address of a peer: its address with the segment "haiwai" (kept when already there).</summary>
    public static string AppInfoBaseOf(Uri peer)
    {
        var text = peer.ToString().TrimEnd('/');
        return text.EndsWith("/haiwai", StringComparison.OrdinalIgnoreCase) ? text : text + "/haiwai";
    }
}
