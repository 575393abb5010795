using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Tarnwick.Engine.IoC;
using Tarnwick.Platform.Ads;

namespace Tarnwick.Desktop.Ads;

/// <summary>
/// Composes the ads of the desktop: the desktop ad-mediation SDK with the chosen script, bound for the engine's
/// contexts as the game's <see cref="IAdMediationSdk"/>, and the facade's interstitials as the progress model's.
/// </summary>
public static class DesktopAds
{
    public const string Option = "--ads";

    public static DesktopAdMediationSdk Compose(EngineCore engine, AdScript script)
    {
        var sdk = new DesktopAdMediationSdk(engine, script);
        var binder = Context.CrossContextBinderOf(engine);
        binder.Bind<IAdMediationSdk>().ToValue(sdk);
        binder.Bind<IInterstitialAds>().ToValue(new IdiomInterstitialAds());
        return sdk;
    }
}
