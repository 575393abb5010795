using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Tarnwick.Engine.IoC;
using Tarnwick.Engine.UI;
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
        RequestViewCharacters(engine);
        var binder = Context.CrossContextBinderOf(engine);
        binder.Bind<IAdMediationSdk>().ToValue(sdk);
        binder.Bind<IInterstitialAds>().ToValue(new IdiomInterstitialAds());
        return sdk;
    }

    /// <summary>
    /// In the first frame, before anything is drawn, the UI font is asked for the characters of the ad views, so
    /// that they are rasterised with the first texts instead of on the frame a view first shows.
    /// </summary>
    private static void RequestViewCharacters(EngineCore engine)
    {
        IDisposable? step = null;
        step = engine.Systems.Add(FramePhase.Start, "ad view characters", () =>
        {
            step?.Dispose();
            PlaceholderAdvertCanvas.RequestCharacters(UIFonts.ForLanguage());
        });
    }
}
