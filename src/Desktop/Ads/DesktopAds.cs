using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Tarnwick.Engine.IoC;
using Tarnwick.Platform.Ads;

namespace Tarnwick.Desktop.Ads;

/// <summary>
/// Composes the ads of the desktop: the desktop ad-mediation SDK with the chosen script, bound for the engine's
/// contexts as the game's <see cref="IAdMediationSdk"/>, and the progress model's interstitials through the facade.
/// </summary>
public static class DesktopAds
{
    public const string Option = "--ads";

    public static DesktopAdMediationSdk Compose(EngineCore engine, AdScript script)
    {
        var sdk = new DesktopAdMediationSdk(engine, script);
        Context.CrossContextBinderOf(engine).Bind<IAdMediationSdk>().ToValue(sdk);
        MainLogicModel.Instance!.InterstitialAds ??= new IdiomInterstitialAds();
        return sdk;
    }
}
