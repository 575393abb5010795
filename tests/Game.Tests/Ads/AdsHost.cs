using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.IoC;
using Tarnwick.Game.Tests.Config;
using Tarnwick.Game.Tests.Core;
using Tarnwick.Platform.Ads;
using Xunit;

namespace Tarnwick.Game.Tests.Ads;

/// <summary>The ad facade's state, the app information and the UI signals are process-wide: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AdsCollection
{
    public const string Name = "ads";
}

/// <summary>An SDK whose answers the test sets and whose events the test raises; it records every call.</summary>
public sealed class FakeAdSdk : IAdMediationSdk
{
    public event Action? Initialised;

    public FullScreenAdCallbacks Interstitial { get; } = new();

    public FullScreenAdCallbacks Rewarded { get; } = new();

    public List<string> Calls { get; } = new();

    public bool RewardedReady { get; set; }

    public bool InterstitialReady { get; set; }

    public string? Key { get; private set; }

    public int CountOf(string call) => Calls.Count(c => c == call);

    public void RaiseInitialised() => Initialised?.Invoke();

    public void SetSdkKey(string sdkKey) => Key = sdkKey;

    public void InitializeSdk() => Calls.Add("init");

    public void LoadInterstitial(string adUnitId) => Calls.Add("loadInterstitial");

    public void ShowInterstitial(string adUnitId) => Calls.Add("showInterstitial");

    public bool IsInterstitialReady(string adUnitId) => InterstitialReady;

    public void LoadRewardedAd(string adUnitId) => Calls.Add("loadRewarded");

    public void ShowRewardedAd(string adUnitId) => Calls.Add("showRewarded");

    public bool IsRewardedAdReady(string adUnitId) => RewardedReady;

    public void CreateBanner(string adUnitId, AdViewPosition position) => Calls.Add("createBanner " + position);

    public void ShowBanner(string adUnitId) => Calls.Add("showBanner");

    public void HideBanner(string adUnitId) => Calls.Add("hideBanner");

    public void CreateMRec(string adUnitId, AdViewPosition position) => Calls.Add("createMRec " + position);

    public void ShowMRec(string adUnitId) => Calls.Add("showMRec");

    public void HideMRec(string adUnitId) => Calls.Add("hideMRec");
}

/// <summary>
/// A headless engine (quarter-second frames) with an SDK bound for the facade (a fake one unless made here), the service container ticked
/// every frame, a package with the given app information and a count of the prompts shown.
/// </summary>
public sealed class AdsHost : IDisposable
{
    public const string Package = "com.brenmoor.tarnwick";

    private readonly AppEnvironment _app;
    private readonly IDisposable _tick;
    private readonly Action<string> _onPrompt;

    public AdsHost(Func<EngineCore, IAdMediationSdk>? makeSdk = null, int? showRate = 3, string installed = "1.0.0", string nextVersion = "2.0.0")
    {
        IdiomSDKManager.Reset();
        var entries = showRate is { } rate
            ? $$"""{"BundleID":"{{Package}}","ShowRate":{{rate}},"NextVersion":"{{nextVersion}}"}"""
            : "";
        _app = new AppEnvironment(Package, installed, $$"""{"_appMap":[{{entries}}]}""");
        Host = new HeadlessHost(0.25f);
        Logs = new LogCapture();
        Sdk = makeSdk?.Invoke(Host.Engine) ?? new FakeAdSdk();
        Context.CrossContextBinderOf(Host.Engine).Bind<IAdMediationSdk>().ToValue(Sdk);

        // The facade's SDK calls reach a host application that answers every call.
        Context.CrossContextBinderOf(Host.Engine).Bind<Tarnwick.Platform.Native.IJavaHost>().ToValue(new Services.RecordingJavaHost()).CrossContext();
        _tick = Host.Engine.Systems.Add(FramePhase.Step, "ads test tick", () => CommonManager.Instance!.Tick(Host.Engine.Time.DeltaTime));
        _onPrompt = text => Prompts.Add(text);
        UISignalManager.Instance!.ShowPromptSignal.AddListener(_onPrompt);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public IAdMediationSdk Sdk { get; }

    public FakeAdSdk Fake => (FakeAdSdk)Sdk;

    public LogCapture Logs { get; }

    public List<string> Prompts { get; } = new();

    /// <summary>Starts the facade and has the fake SDK report that it is ready.</summary>
    public void Init()
    {
        IdiomSDKManager.InitSDK();
        Fake.RaiseInitialised();
        Assert.True(IdiomSDKManager.isInit);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of play time have passed.</summary>
    public void Play(double seconds) => Host.StepSeconds(seconds);

    public void Dispose()
    {
        UISignalManager.Instance!.ShowPromptSignal.RemoveListener(_onPrompt);
        _tick.Dispose();
        Logs.Dispose();
        Host.Dispose();
        _app.Dispose();
        IdiomSDKManager.Reset();
        ProcessState.EndServices();
    }
}

/// <summary>Counts the runs of a success and a failure callback.</summary>
public sealed class CallbackCount
{
    public int Successes { get; private set; }

    public int Failures { get; private set; }

    public Action Success => () => Successes++;

    public Action Failure => () => Failures++;
}
