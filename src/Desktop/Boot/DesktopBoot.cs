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
    /// The start's work that needs no window, on a worker thread so that it runs while the window opens: the
    /// settings are read (the package id goes into <paramref name="paths"/>) and, for the game, the peer server of
    /// this process starts (<see cref="StartPeer"/>). The window's set-up waits for it before it reads either.
    /// </summary>
    public static Task<PendingPeer?> StartAhead(AppPaths paths, bool game, Uri? peer, bool patches) => Task.Run(() =>
    {
        paths.PackageId = GameIdentity.PackageId;
        return game ? StartPeer(paths, peer, patches) : null;
    });

    /// <summary>
    /// Starts the peer server of this process for the game's package and version on a worker thread, so it comes up
    /// while the window opens; null when "--peer URL" names one. <see cref="PeerFor"/> takes it when the shell needs it.
    /// The server keeps the engine's time once <see cref="PendingPeer.Engine"/> is set (the game's fixed smoke clock).
    /// </summary>
    public static PendingPeer? StartPeer(AppPaths paths, Uri? peer, bool patches = false)
    {
        if (peer != null)
        {
            return null;
        }

        var pending = new PendingPeer();
        var settings = GameSettings.Current;
        var options = new PeerOptions
        {
            PackageId = paths.PackageId,
            AppVersion = paths.AppVersion,
            RedPacketSignKey = settings.RedPacketSignKey,
            OrvaneThirdRegKey = settings.OrvaneThirdRegKey,
            RealNameSignKey = settings.RealNameSignKey,
            DataFolder = Path.Combine(paths.PersistentDataPath, "peer"),

            // With "--patches" the embedded peer is the content server of the patch folder the settings name.
            PatchFolder = patches && settings.PeerPatchFolder.Length > 0 ? settings.PeerPatchFolder : null,
            StartingBalance = Cents(settings.PeerStartingBalance),
            PacketAmount = Cents(settings.PeerPacketAmount),

            // The embedded peer keeps the game's time, so a smoke run's fixed clock still passes its time check.
            Clock = new EngineTimeProvider(pending),
        };
        pending.ScriptsRead = options.TryAddScripts(settings.PeerScripts, out pending.BadScript);

        // The port is taken now, so the game knows the server's address before the server runs. The server itself
        // starts once the first frame is shown (PeerFor): until then the machine's time goes to that frame, and
        // requests made meanwhile wait in the socket's queue.
        try
        {
            pending.Listener = LoopbackListener.Open();
        }
        catch (Exception e)
        {
            pending.Host = Task.FromException<PeerHost>(e); // reported as the server's start failure
            return pending;
        }

        pending.Options = options;
        return pending;
    }

    /// <summary>
    /// The peer addresses of the game: those of "--peer URL", or else of the peer server of this process, which
    /// starts on a worker once the engine's first frame is shown and stops when the engine shuts down. Null
    /// (logged) when its port could not be taken: the shell's retry box then takes over. Should the server fail to
    /// start after that, its error line comes when it fails, and the shell's retry box takes over.
    /// </summary>
    public static PeerAddresses? PeerFor(EngineCore engine, Uri? peer, PendingPeer? pending)
    {
        if (peer != null)
        {
            UseAccountServer(new Uri(new Uri(peer.ToString().TrimEnd('/') + "/"), PublisherProtocol.PathSegment + "/").ToString());
            PathUtils.NoticeServerBaseUrl = peer.ToString().TrimEnd('/') + NoticeProtocol.Folder;
            return new PeerAddresses(AppInfoBaseOf(peer));
        }

        pending ??= StartPeer(engine.Paths, null)!;
        pending.Engine = engine;
        if (!pending.ScriptsRead)
        {
            EngineLog.LogError("the peer script " + pending.BadScript + " cannot be read; the peer answers normally there");
        }

        if (pending.Listener is not { } listener)
        {
            try
            {
                pending.Host!.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
            {
                CouldNotStart(e);
            }

            return null;
        }

        IDisposable? afterFirstFrame = null;
        afterFirstFrame = engine.Systems.Add(FramePhase.EndOfFrame, PeerStartStep, () =>
        {
            afterFirstFrame!.Dispose();
            pending.Start(listener);
        });
        engine.ShuttingDown += () =>
        {
            afterFirstFrame.Dispose();
            pending.Stop(listener);
        };

        var settings = GameSettings.Current;
        var address = listener.BaseAddress;
        UseAccountServer(PeerHost.AccountServerBaseUrlAt(address));
        PathUtils.NoticeServerBaseUrl = address.ToString().TrimEnd('/') + NoticeProtocol.Folder;
        if (string.IsNullOrEmpty(settings.LogUploadUrl))
        {
            settings.LogUploadUrl = PeerHost.LogUploadUrlAt(address);
        }

        EngineLog.Log("peer server in this process at " + address);
        return new PeerAddresses(PeerHost.AppInfoBaseUrlAt(address));
    }

    /// <summary>The name of the step that starts the peer server of this process after the first frame.</summary>
    public const string PeerStartStep = "peer server start";

    internal static void CouldNotStart(Exception e) => EngineLog.LogError("the peer server could not start in this process: " + e.Message);

    /// <summary>A peer setting in cents; anything but a whole number from 0 up counts as 0.</summary>
    private static int Cents(string? text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var cents) ? cents : 0;

    /// <summary>
    /// Work of the first scene that needs neither the window nor the engine, on a worker thread while the window
    /// opens: the index of the component types that templates name (it reads the loaded assemblies' metadata and
    /// adds those that load later), the JSON mapping of the shell's configuration classes, read once from an
    /// empty object and dropped (the mapping keeps what it learnt of the classes), and the writers of the saved
    /// records (<see cref="PrepareRecordWriters"/>). All keep their own locks or thread-safe caches: the drawing
    /// thread waits only if it gets there first, and finds the same answers.
    /// </summary>
    public static Task PrepareBeforeWindow()
    {
        _ = typeof(Shell).Assembly; // the game's assembly is loaded now, so that the index holds its types
        return Task.Run(static () =>
        {
            try
            {
                Tarnwick.Engine.Templates.Template.IndexComponentTypes();
                foreach (var name in ShellConfigNames)
                {
                    if (com.brenmoor.shell.Store.ConfigManager.ConfigTypeOf(name) is { } type)
                    {
                        _ = Tarnwick.Engine.Json.JsonFieldMapping.TryFromJson("{}", type, out _, out _);
                    }
                }

                PrepareRecordWriters();
            }
            catch (Exception e)
            {
                // Nothing is lost: the drawing thread does the same work when it first needs it.
                EngineLog.LogException(e);
            }
        });
    }

    /// <summary>
    /// Writes the JSON text of a new record of each saved kind once and drops it. The first save of a session (at
    /// the end of the frame of the first change, such as the first cleared group) otherwise builds the mapping of
    /// the record classes and compiles the serializer's writers for their field types on the drawing thread: about
    /// 90 methods and 15-35 ms in that one frame. New records hold no personal data, so nothing is sealed and the
    /// install's key is not read.
    /// </summary>
    public static void PrepareRecordWriters()
    {
        _ = JsonUtil.ToJson(new SystemSetting());
        _ = JsonUtil.ToJson(new AccountSetting());
        _ = JsonUtil.ToJson(new RoleSetting());
    }

    /// <summary>The configurations the shell reads first.</summary>
    private static readonly string[] ShellConfigNames = ["client", "client_resource"];

    /// <summary>
    /// The UI font family (its files and character maps), made on a worker thread as soon as the engine exists,
    /// so it is read while the services are composed. It takes its own lock; the drawing thread waits for it
    /// only if it gets there first.
    /// </summary>
    public static Task PrepareAhead(EngineCore engine)
    {
        engine.MakeCurrent(); // the font folder is looked up through the current engine's paths
        return Task.Run(static () =>
        {
            try
            {
                Tarnwick.Engine.UI.UIFonts.ForLanguage();
            }
            catch (Exception e)
            {
                // Nothing is lost: the drawing thread does the same work when it first needs it.
                EngineLog.LogException(e);
            }
        });
    }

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

/// <summary>
/// The peer server of this process: its options and its port, taken before the window opens, then the server started
/// on its port after the first frame; and the engine whose clock it keeps once the engine exists.
/// </summary>
public sealed class PendingPeer
{
    internal Task<PeerHost>? Host;
    internal LoopbackListener? Listener;
    internal PeerOptions? Options;
    internal bool ScriptsRead;
    internal string? BadScript;

    public EngineCore? Engine { get; internal set; }

    /// <summary>Starts the server on its port (once), on a worker; a failure is logged when it comes.</summary>
    internal void Start(LoopbackListener listener)
    {
        if (Host != null)
        {
            return;
        }

        var options = Options!;
        Host = Task.Run(async () =>
        {
            try
            {
                return await PeerHost.StartAsync(listener, options).ConfigureAwait(false);
            }
            finally
            {
                listener.Dispose(); // nothing when the server took it
            }
        });
        _ = Host.ContinueWith(static t => DesktopBoot.CouldNotStart(t.Exception!.GetBaseException()), CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>Stops the server, once it has started; closes the port of one never started. A failed start was logged when it failed.</summary>
    internal void Stop(LoopbackListener listener)
    {
        if (Host is not { } starting)
        {
            listener.Dispose();
            return;
        }

        ((Task)starting).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing).GetAwaiter().GetResult();
        if (starting.IsCompletedSuccessfully)
        {
            starting.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}

/// <summary>The engine's wall clock as a time provider (the system's until the engine exists).</summary>
internal sealed class EngineTimeProvider(PendingPeer peer) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => peer.Engine is { } engine ? new(engine.Clock.UtcNow, TimeSpan.Zero) : base.GetUtcNow();
}
