namespace Tarnwick.Platform.Ads;

/// <summary>How one ad unit of the desktop SDK behaves: fill or no fill, load time, display failure, ad length.</summary>
public sealed record AdUnitScript(bool Fill, double LoadSeconds, bool DisplayFails, double AdSeconds)
{
    /// <summary>The error code of a load without fill.</summary>
    public int NoFillErrorCode { get; init; } = AdErrorCodes.NoFill;
}

/// <summary>The error codes the desktop SDK reports.</summary>
public static class AdErrorCodes
{
    public const int NoFill = 204;
    public const int DisplayFailed = -23;
    public const int NotReady = -24;
    public const int AnotherAdShowing = -25;
}

/// <summary>
/// The behaviour of the desktop SDK's ad units, one script per kind, and its start-up time. The named scripts
/// are the command line's choices: <c>nofill</c> (no ad ever fills: no full-screen ad loads and the banner and
/// medium rectangle stay empty), <c>slow</c> (loads take 8 s),
/// <c>fail</c> (ads load but fail to display).
/// </summary>
public sealed record AdScript(AdUnitScript Interstitial, AdUnitScript Rewarded, double InitSeconds = 0.2)
{
    /// <summary>Whether the banner and the medium rectangle have an advert to show.</summary>
    public bool ViewsFill { get; init; } = true;

    public const double DefaultLoadSeconds = 1.0;
    public const double SlowLoadSeconds = 8.0;

    public static AdScript Default { get; } = new(
        new AdUnitScript(true, DefaultLoadSeconds, false, 3.0),
        new AdUnitScript(true, DefaultLoadSeconds, false, 5.0));

    public static IReadOnlyList<string> Names { get; } = ["fill", "nofill", "slow", "fail"];

    /// <summary>The script of a command-line name; false for an unknown name.</summary>
    public static bool TryNamed(string name, out AdScript script)
    {
        script = name switch
        {
            "fill" => Default,
            "nofill" => Default with
            {
                Interstitial = Default.Interstitial with { Fill = false },
                Rewarded = Default.Rewarded with { Fill = false },
                ViewsFill = false,
            },
            "slow" => Default with
            {
                Interstitial = Default.Interstitial with { LoadSeconds = SlowLoadSeconds },
                Rewarded = Default.Rewarded with { LoadSeconds = SlowLoadSeconds },
            },
            "fail" => Default with
            {
                Interstitial = Default.Interstitial with { DisplayFails = true },
                Rewarded = Default.Rewarded with { DisplayFails = true },
            },
            _ => null!,
        };
        return script != null;
    }
}
