using com.brenmoor.Common;
using com.brenmoor.shell;
using Tarnwick.Engine;
using Tarnwick.PeerServer;
using Tarnwick.PeerServer.Protocols;
using Tarnwick.Platform.HotPatch;

namespace Tarnwick.Desktop.Boot;

/// <summary>
/// The first scene of the desktop game: the boot shell, with the app-information setting pointed at the peer
/// server — by default one started in this process on a free loopback port, or the one named by
/// "--peer URL". The in-process peer stops when the engine shuts down.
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
    /// Builds the first scene on the engine (call inside the window host's set-up, with the engine current).
    /// Without <paramref name="peer"/> a peer server is started in this process for the engine's package and version.
    /// </summary>
    public static void Run(EngineCore engine, Uri? peer)
    {
        engine.MakeCurrent();
        HotPatchLoader.Machine = NoHotPatchMachine.Instance;
        if (peer == null)
        {
            try
            {
                var settings = GameSettings.Current;
                var options = new PeerOptions
                {
                    PackageId = engine.Paths.PackageId,
                    AppVersion = engine.Paths.AppVersion,
                    RedPacketSignKey = settings.RedPacketSignKey,
                    OrvaneThirdRegKey = settings.OrvaneThirdRegKey,
                    DataFolder = Path.Combine(engine.Paths.PersistentDataPath, "peer"),

                    // The embedded peer keeps the game's time, so a smoke run's fixed clock still passes its time check.
                    Clock = new EngineTimeProvider(engine),
                };
                if (!options.TryAddScripts(settings.PeerScripts, out var badScript))
                {
                    EngineLog.LogError("the peer script " + badScript + " cannot be read; the peer answers normally there");
                }

                var host = PeerHost.StartAsync(0, options).GetAwaiter().GetResult();
                engine.ShuttingDown += () => host.DisposeAsync().AsTask().GetAwaiter().GetResult();
                DownloadManager.AppInfoBaseUrl = host.AppInfoBaseUrl;
                UseAccountServer(host.AccountServerBaseUrl);
                EngineLog.Log("peer server in this process at " + host.BaseAddress);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
            {
                // The shell's retry box takes over: the download fails until a peer answers.
                EngineLog.LogError("the peer server could not start in this process: " + e.Message);
            }
        }
        else
        {
            DownloadManager.AppInfoBaseUrl = AppInfoBaseOf(peer);
            UseAccountServer(new Uri(new Uri(peer.ToString().TrimEnd('/') + "/"), PublisherProtocol.PathSegment + "/").ToString());
        }

        if (NativeCodeGlobalInterface.Host is Tarnwick.Platform.Native.DesktopJavaHost javaHost)
        {
            javaHost.ChannelSdk.LanguageSetting = static () => GameSettings.Current.Language;
        }

        ShellScene.Build();
    }

    /// <summary>The publisher's account server is the peer's, unless a setting names another.</summary>
    private static void UseAccountServer(string baseUrl)
    {
        if (string.IsNullOrEmpty(GameSettings.Current.AccountServerBaseUrl))
        {
            GameSettings.Current.AccountServerBaseUrl = baseUrl;
        }
    }

    /// <summary>The app-information base address of a peer: its address with the segment "haiwai" (kept when already there).</summary>
    public static string AppInfoBaseOf(Uri peer)
    {
        var text = peer.ToString().TrimEnd('/');
        return text.EndsWith("/haiwai", StringComparison.OrdinalIgnoreCase) ? text : text + "/haiwai";
    }
}

/// <summary>The engine's wall clock as a time provider.</summary>
internal sealed class EngineTimeProvider(EngineCore engine) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => new(engine.Clock.UtcNow, TimeSpan.Zero);
}
