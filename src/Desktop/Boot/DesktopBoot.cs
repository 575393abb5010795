using com.brenmoor.Common;
using com.brenmoor.shell;
using Tarnwick.Engine;
using Tarnwick.PeerServer;
using Tarnwick.PeerServer.Protocols;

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

    public const string PatchesOption = "--patches";

    /// <summary>Takes the switch "--patches" out of the command line: whether it was there.</summary>
    public static bool TakePatches(string[] args, out string[] rest)
    {
        rest = args.Where(a => a != PatchesOption).ToArray();
        return rest.Length != args.Length;
    }

    /// <summary>The patch pipeline's options with "--patches": the content server's key from the settings; null without it.</summary>
    public static PatchPipelineOptions? PatchesFor(bool patches) =>
        patches ? new PatchPipelineOptions(GameSettings.Current.PatchPublicKey) : null;

    /// <summary>
    /// The peer addresses of the game: those of "--peer URL", or else of a peer server started in this process for
    /// the engine's package and version, stopped when the engine shuts down. Null (logged) when none could start:
    /// the shell's retry box then takes over.
    /// </summary>
    public static PeerAddresses? PeerFor(EngineCore engine, Uri? peer, bool patches = false)
    {
        if (peer != null)
        {
            UseAccountServer(new Uri(new Uri(peer.ToString().TrimEnd('/') + "/"), PublisherProtocol.PathSegment + "/").ToString());
            PathUtils.NoticeServerBaseUrl = peer.ToString().TrimEnd('/') + NoticeProtocol.Folder;
            return new PeerAddresses(AppInfoBaseOf(peer));
        }

        try
        {
            var settings = GameSettings.Current;
            var options = new PeerOptions
            {
                PackageId = engine.Paths.PackageId,
                AppVersion = engine.Paths.AppVersion,
                RedPacketSignKey = settings.RedPacketSignKey,
                OrvaneThirdRegKey = settings.OrvaneThirdRegKey,
                RealNameSignKey = settings.RealNameSignKey,
                DataFolder = Path.Combine(engine.Paths.PersistentDataPath, "peer"),

                // With "--patches" the embedded peer is the content server of the patch folder the settings name.
                PatchFolder = patches && settings.PeerPatchFolder.Length > 0 ? settings.PeerPatchFolder : null,
                StartingBalance = Cents(settings.PeerStartingBalance),
                PacketAmount = Cents(settings.PeerPacketAmount),

                // The embedded peer keeps the game's time, so a smoke run's fixed clock still passes its time check.
                Clock = new EngineTimeProvider(engine),
            };
            if (!options.TryAddScripts(settings.PeerScripts, out var badScript))
            {
                EngineLog.LogError("the peer script " + badScript + " cannot be read; the peer answers normally there");
            }

            var host = PeerHost.StartAsync(0, options).GetAwaiter().GetResult();
            engine.ShuttingDown += () => host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            UseAccountServer(host.AccountServerBaseUrl);
            PathUtils.NoticeServerBaseUrl = host.BaseAddress.ToString().TrimEnd('/') + NoticeProtocol.Folder;
            if (string.IsNullOrEmpty(settings.LogUploadUrl))
            {
                settings.LogUploadUrl = host.LogUploadUrl;
            }

            EngineLog.Log("peer server in this process at " + host.BaseAddress);
            return new PeerAddresses(host.AppInfoBaseUrl);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            EngineLog.LogError("the peer server could not start in this process: " + e.Message);
            return null;
        }
    }

    /// <summary>A peer setting in cents; anything but a whole number from 0 up counts as 0.</summary>
    private static int Cents(string? text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var cents) ? cents : 0;

    /// <summary>The first scene of the game on a composed engine: the boot shell.</summary>
    public static Shell Run(EngineCore engine)
    {
        engine.MakeCurrent();
        return ShellScene.Build();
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
