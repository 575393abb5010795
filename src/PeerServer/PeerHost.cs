using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tarnwick.PeerServer.Protocols;

namespace Tarnwick.PeerServer;

/// <summary>
/// The peer server: the local stand-in for the publisher's and the game's servers, bound to 127.0.0.1.
/// Each protocol maps its own routes. Runs standalone (Program) or inside another process.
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
    public string AppInfoBaseUrl => new Uri(BaseAddress, AppInfoProtocol.PathSegment).ToString();

    /// <summary>The publisher's account-server base address: "http://127.0.0.1:PORT/orvane/".</summary>
    public string AccountServerBaseUrl => new Uri(BaseAddress, PublisherProtocol.PathSegment + "/").ToString();

    /// <summary>Starts in this process on the loopback port (0 picks a free one).</summary>
    public static async Task<PeerHost> StartAsync(int port = 0, PeerOptions? options = null, CancellationToken cancel = default)
    {
        if (port is < 0 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(port));
        }

        options ??= new PeerOptions();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");

        // The builder reads the environment and an appsettings.json in the current folder; their "Kestrel"
        // endpoints would replace the loopback address above. Kestrel here takes no configuration at all.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Configure(new ConfigurationBuilder().Build(), reloadOnChange: false));
        builder.Logging.ClearProviders();
        var app = Build(builder, options);
        await app.StartAsync(cancel).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new PeerHost(app, new Uri(address.TrimEnd('/') + "/"), options);
    }

    /// <summary>Maps every protocol on the application.</summary>
    public static WebApplication Build(WebApplicationBuilder builder, PeerOptions options)
    {
        var app = builder.Build();
        app.MapGet("/", () => "Tarnwick peer server");
        AppInfoProtocol.Map(app, options);
        RedPacketProtocol.Map(app, options);
        PublisherProtocol.Map(app, options);
        return app;
    }

    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
