using System.Numerics;
using com.brenmoor.Common;
using com.brenmoor.shell;
using Tarnwick.Engine;
using Tarnwick.Engine.IoC;
using Tarnwick.Platform.HotPatch;
using Tarnwick.Platform.Native;
using Tarnwick.Platform.Screen;

namespace Tarnwick.Desktop.Composition;

/// <summary>The host's services of one run, as the executable composed them.</summary>
public sealed class DesktopServices
{
    public required DesktopJavaHost JavaHost { get; init; }

    /// <summary>The window as the game's screen; the window host reports every resize to it.</summary>
    public required WindowScreen Screen { get; init; }

    public required IHotPatchMachine HotPatchMachine { get; init; }

    /// <summary>Where the game's servers answer; null in a scene that talks to none.</summary>
    public PeerAddresses? Peer { get; init; }

    /// <summary>Reads the drawn picture; null headless.</summary>
    public IScreenCapture? Capture { get; init; }
}

/// <summary>
/// The composition root: builds the desktop's stand-ins for what a phone gives the game (the Android host, the
/// screen, the hot-patch machine) with the peer addresses and the screen capture, binds them in the engine's
/// shared binder, where the game asks for them by interface, and lets the game connect its own hooks.
/// </summary>
public static class DesktopComposition
{
    public static DesktopServices Compose(EngineCore engine, Vector2 screenSize, PeerAddresses? peer, IScreenCapture? capture, PatchPipelineOptions? patches = null)
    {
        engine.MakeCurrent();
        var services = new DesktopServices
        {
            JavaHost = new DesktopJavaHost(),
            Screen = new WindowScreen((int)screenSize.X, (int)screenSize.Y),
            HotPatchMachine = HotPatchMachine.ForBuild(engine.Paths.AppVersion, typeof(GameRoot).Assembly),
            Peer = peer,
            Capture = capture,
        };

        services.JavaHost.ChannelSdk.LanguageSetting = static () => GameSettings.Current.Language;
        services.JavaHost.IsDebug = GameSettings.Current.HostIsDebugBuild;
        var binder = Context.CrossContextBinderOf(engine);
        binder.Bind<IJavaHost>().ToValue(services.JavaHost).CrossContext();
        binder.Bind<IStartupPublisherRequest>().ToValue(new com.brenmoor.SDK.PublisherStartupRequest()).CrossContext();
        binder.Bind<IStartupRedPacket>().ToValue(new com.brenmoor.SDK.RedPacket.StartupRedPacket()).CrossContext();
        binder.Bind<com.brenmoor.SDK.RedPacket.IRedPacketActivity>().ToValue(new com.brenmoor.SDK.Activity.RedPacketActivityLink()).CrossContext();
        binder.Bind<com.brenmoor.SDK.Activity.IActivityRedPacket>().ToValue(new com.brenmoor.SDK.RedPacket.ActivityRedPacketAccess()).CrossContext();
        binder.Bind<IScreenPlatform>().ToValue(services.Screen).CrossContext();
        binder.Bind<IHotPatchMachine>().ToValue(services.HotPatchMachine).CrossContext();
        binder.Bind<IOpenUrlService>().ToValue(new DesktopUrlService(services.JavaHost.UrlOpener)).CrossContext();
        // With a server to talk to, the board's red packets are the red-packet service's; without one, the local offer that moves no money.
        binder.Bind<com.brenmoor.MainLogic.IRedPacketAccess>().ToValue(peer != null
            ? new com.brenmoor.MainLogic.RedPacketServiceAccess()
            : new com.brenmoor.MainLogic.LocalRedPacketOffer()).CrossContext();
        binder.Bind<ISceneContent>().ToValue(new DynamicSceneContent()).CrossContext();
        if (peer != null)
        {
            binder.Bind<PeerAddresses>().ToValue(peer).CrossContext();
        }

        if (patches != null)
        {
            binder.Bind<PatchPipelineOptions>().ToValue(patches).CrossContext();
        }

        if (capture != null)
        {
            binder.Bind<IScreenCapture>().ToValue(capture).CrossContext();
        }

        GameHooks.Connect();
        return services;
    }
}
