using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tarnwick.PeerServer.Protocols;

namespace Tarnwick.PeerServer;

/// <summary>
/// The peer server: the local stand-in for the publisher's and the game's servers, bound to 127.0.0.1 unless
/// told another address. Each protocol maps its own routes. Runs standalone (Program) or inside another process.
/// <para>
/// A request is answered only when its Host names a loopback name or address (or the address the server was
/// told to listen on): a web page cannot reach the server by pointing a name of its own at it. A Range of a
/// unit other than bytes is ignored, so such a request gets the whole body.
/// </para>
/// </summary>
public sealed class PeerHost : IAsyncDisposable
{
    public const int DefaultPort = 5080;

    private readonly WebApplication _app;

    private PeerHost(WebApplication app, Uri baseAddress, PeerOptions options)
    {
        _app = app;
        BaseAddress = baseAddress;
        Options = options;
    }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public Uri BaseAddress { get; }

    public PeerOptions Options { get; }

    /// <summary>The app-information base address the client's setting takes: the base address with "haiwai".</summary>
    public string AppInfoBaseUrl => AppInfoBaseUrlAt(BaseAddress);

    /// <summary>The address the game posts its log archives to.</summary>
    public string LogUploadUrl => LogUploadUrlAt(BaseAddress);

    /// <summary>The publisher's account-server base address: "http://127.0.0.1:PORT/orvane/".</summary>
    public string AccountServerBaseUrl => AccountServerBaseUrlAt(BaseAddress);

    /// <summary><see cref="AppInfoBaseUrl"/> of a server at <paramref name="baseAddress"/> ("http://HOST:PORT/").</summary>
    public static string AppInfoBaseUrlAt(Uri baseAddress) => new Uri(baseAddress, AppInfoProtocol.PathSegment).ToString();

    /// <summary><see cref="LogUploadUrl"/> of a server at <paramref name="baseAddress"/>.</summary>
    public static string LogUploadUrlAt(Uri baseAddress) => new Uri(baseAddress, LogUploadProtocol.PathSegment).ToString();

    /// <summary><see cref="AccountServerBaseUrl"/> of a server at <paramref name="baseAddress"/>.</summary>
    public static string AccountServerBaseUrlAt(Uri baseAddress) => new Uri(baseAddress, PublisherProtocol.PathSegment + "/").ToString();

    /// <summary>Starts in this process on the loopback port (0 picks a free one).</summary>
    public static Task<PeerHost> StartAsync(int port = 0, PeerOptions? options = null, CancellationToken cancel = default)
    {
        if (port is < 0 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(port));
        }

        return StartAsync(new Uri($"http://127.0.0.1:{port}"), options, cancel);
    }

    /// <summary>
    /// Starts in this process on <paramref name="listenAddress"/> ("http://HOST:PORT", port 0 picks a free one).
    /// Nothing in the environment or a settings file moves it.
    /// </summary>
    public static async Task<PeerHost> StartAsync(Uri listenAddress, PeerOptions? options = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(listenAddress);
        if (listenAddress.Scheme != Uri.UriSchemeHttp || !listenAddress.IsAbsoluteUri || listenAddress.AbsolutePath != "/")
        {
            throw new ArgumentException("the listen address is http://HOST:PORT: " + listenAddress, nameof(listenAddress));
        }

        var app = Build(listenAddress.IdnHost, options ??= new PeerOptions(), web => web.UseUrls(listenAddress.GetLeftPart(UriPartial.Authority)));
        await app.StartAsync(cancel).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new PeerHost(app, new Uri(address.TrimEnd('/') + "/"), options);
    }

    /// <summary>
    /// Starts in this process on the socket <see cref="LoopbackListener.Open"/> opened, which the server takes over
    /// (it closes it when it stops, so that nothing is left queuing connections on a port no one answers).
    /// </summary>
    public static async Task<PeerHost> StartAsync(LoopbackListener listener, PeerOptions? options = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var socket = listener.Hand();
        try
        {
            var handle = (ulong)socket.SafeHandle.DangerousGetHandle();
            var app = Build(IPAddress.Loopback.ToString(), options ??= new PeerOptions(), web => web.ConfigureKestrel(k => k.ListenHandle(handle)));

            // Kestrel listens on the descriptor without owning it: it is closed once the server has let go of it.
            app.Lifetime.ApplicationStopped.Register(socket.Dispose);
            await app.StartAsync(cancel).ConfigureAwait(false);
            return new PeerHost(app, listener.BaseAddress, options);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static WebApplication Build(string listenHost, PeerOptions options, Action<ConfigureWebHostBuilder> listen)
    {
        // An empty builder: no environment, no appsettings.json and no watcher on the current folder (which would
        // otherwise watch a whole checkout when the game runs from one). Kestrel takes no configuration at all.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        listen(builder.WebHost);
        if (!options.StopsOnProcessSignals)
        {
            builder.Services.AddSingleton<IHostLifetime>(new GuestLifetime());
        }

        var app = builder.Build();
        app.Use(GuardAsync(listenHost));
        app.MapGet("/", Answer.With(_ => Results.Text("Tarnwick peer server")));
        AppInfoProtocol.Map(app, options);
        ActivityProtocol.Map(app, options, RedPacketProtocol.Map(app, options));
        PublisherProtocol.Map(app, options);
        NoticeProtocol.Map(app, options);
        LogUploadProtocol.Map(app, options);
        RealNameProtocol.Map(app, options);
        PatchProtocol.Map(app, options);
        return app;
    }

    /// <summary>True for "localhost", a name under ".localhost" and any loopback address (IPv6 in brackets or not).</summary>
    public static bool IsLoopbackHost(string? host)
    {
        if (string.IsNullOrEmpty(host))
        {
            return false;
        }

        var name = host.Trim('[', ']').TrimEnd('.');
        if (string.Equals(name, "localhost", StringComparison.OrdinalIgnoreCase)
            || name.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        return IPAddress.TryParse(name, out var address) && IPAddress.IsLoopback(address);
    }

    /// <summary>Waits until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private static Func<HttpContext, RequestDelegate, Task> GuardAsync(string listenHost) => (context, next) =>
    {
        var host = context.Request.Host.Host;
        if (!IsLoopbackHost(host) && !string.Equals(host.Trim('[', ']'), listenHost.Trim('[', ']'), StringComparison.OrdinalIgnoreCase))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return context.Response.WriteAsync("this server answers only requests to its own loopback address");
        }

        var range = context.Request.Headers.Range.ToString();
        if (range.Length > 0 && !range.TrimStart().StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            context.Request.Headers.Remove("Range");
        }

        return next(context);
    };

    /// <summary>Starts and stops with its owner's calls only; the process's signals stay the process's.</summary>
    private sealed class GuestLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
