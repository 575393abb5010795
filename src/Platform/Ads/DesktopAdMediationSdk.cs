using System.Text.RegularExpressions;
using Tarnwick.Engine;

namespace Tarnwick.Platform.Ads;

/// <summary>
/// The ad-mediation SDK of the desktop: ad units that load after the script's latency (or fail with its error
/// code), full-screen ads drawn as a placeholder advert over the game with a countdown and a close button,
/// banner and medium-rectangle views at their position. Timing reads the engine's real clock; every event is
/// queued and raised on the main thread in a later frame, never inside the call that caused it.
/// </summary>
public sealed partial class DesktopAdMediationSdk : IAdMediationSdk, IDisposable
{
    private readonly EngineCore _engine;
    private readonly Dictionary<string, UnitState> _units = new(StringComparer.Ordinal);
    private readonly List<(int Frame, Action Raise)> _pending = new();
    private readonly IDisposable _step;
    private string? _sdkKey;
    private double _initialisedAt = double.NaN;
    private int _initFrame;
    private Showing? _showing;
    private PlaceholderAdvertCanvas? _canvas;

    public DesktopAdMediationSdk(EngineCore engine, AdScript? script = null)
    {
        _engine = engine;
        Script = script ?? AdScript.Default;
        _step = engine.Systems.Add(FramePhase.Step, "ad mediation sdk", Step);
    }

    public event Action? Initialised;

    public FullScreenAdCallbacks Interstitial { get; } = new();

    public FullScreenAdCallbacks Rewarded { get; } = new();

    /// <summary>How the units behave; may be changed at any time, it applies to the next load and show.</summary>
    public AdScript Script { get; set; }

    public bool IsInitialised { get; private set; }

    /// <summary>A full-screen advert is up.</summary>
    public bool IsAdvertShowing => _showing != null;

    /// <summary>The kind of the advert that is up: true for a rewarded one.</summary>
    public bool IsRewardedShowing => _showing?.Rewarded == true;

    /// <summary>Whole seconds left of the advert's countdown (0 once it has ended or none is up).</summary>
    public int SecondsLeft => _showing is { } s ? SecondsLeftOf(s) : 0;

    /// <summary>The drawn views: full-screen advert, banner and medium rectangle; made on first use.</summary>
    public PlaceholderAdvertCanvas Canvas => _canvas ??= new PlaceholderAdvertCanvas(_engine, CloseAdvert);

    private double Now => _engine.Clock.RealTimeSeconds;

    /// <summary>86 letters, digits, "-" and "_".</summary>
    public static bool IsWellFormedKey(string? key) => key != null && KeyPattern().IsMatch(key);

    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey;

    public void InitializeSdk()
    {
        if (IsInitialised || !double.IsNaN(_initialisedAt))
        {
            return;
        }

        if (!IsWellFormedKey(_sdkKey))
        {
            // The key itself is never shown.
            EngineLog.LogError("ad mediation SDK: the SDK key is malformed (" + (_sdkKey?.Length ?? 0) + " characters); ads stay off");
            return;
        }

        _initialisedAt = Now + Script.InitSeconds;
        _initFrame = _engine.Time.FrameCount;
    }

    public void LoadInterstitial(string adUnitId) => Load(adUnitId, rewarded: false);

    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, rewarded: true);

    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, rewarded: false);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId, rewarded: true);

    public void ShowInterstitial(string adUnitId) => Show(adUnitId, rewarded: false);

    public void ShowRewardedAd(string adUnitId) => Show(adUnitId, rewarded: true);

    public void CreateBanner(string adUnitId, AdViewPosition position) => CreateView(adUnitId, AdViewKind.Banner, position);

    public void ShowBanner(string adUnitId) => SetViewShown(adUnitId, AdViewKind.Banner, true);

    public void HideBanner(string adUnitId) => SetViewShown(adUnitId, AdViewKind.Banner, false);

    public void CreateMRec(string adUnitId, AdViewPosition position) => CreateView(adUnitId, AdViewKind.MediumRectangle, position);

    public void ShowMRec(string adUnitId) => SetViewShown(adUnitId, AdViewKind.MediumRectangle, true);

    public void HideMRec(string adUnitId) => SetViewShown(adUnitId, AdViewKind.MediumRectangle, false);

    /// <summary>What the close button and the back key do: the advert closes (a rewarded one without reward before its end).</summary>
    public void CloseAdvert()
    {
        if (_showing is not { } s)
        {
            return;
        }

        _showing = null;
        _canvas?.HideAdvert();
        Raise(Callbacks(s.Rewarded), c => c.RaiseHidden(s.Unit));
    }

    public void Dispose()
    {
        _step.Dispose();
        _canvas?.Dispose();
    }

    private void Load(string unit, bool rewarded)
    {
        if (!IsInitialised)
        {
            EngineLog.LogError("ad mediation SDK: load before the SDK has initialised");
            return;
        }

        var state = StateOf(unit, rewarded);
        if (state.Loaded)
        {
            Raise(Callbacks(rewarded), c => c.RaiseLoaded(unit));
            return;
        }

        if (!double.IsNaN(state.ReadyAt))
        {
            // One load at a time per unit.
            return;
        }

        state.ReadyAt = Now + ScriptOf(rewarded).LoadSeconds;
        state.RequestFrame = _engine.Time.FrameCount;
    }

    private bool IsReady(string unit, bool rewarded) => _units.TryGetValue(unit, out var s) && s.Rewarded == rewarded && s.Loaded;

    private void Show(string unit, bool rewarded)
    {
        var callbacks = Callbacks(rewarded);
        var state = IsInitialised ? StateOf(unit, rewarded) : null;
        if (state is not { Loaded: true })
        {
            Raise(callbacks, c => c.RaiseDisplayFailed(unit, AdErrorCodes.NotReady));
            return;
        }

        if (_showing != null)
        {
            Raise(callbacks, c => c.RaiseDisplayFailed(unit, AdErrorCodes.AnotherAdShowing));
            return;
        }

        // A shown (or failed) ad is used up: the unit must load again.
        state.Loaded = false;
        var script = ScriptOf(rewarded);
        if (script.DisplayFails)
        {
            Raise(callbacks, c => c.RaiseDisplayFailed(unit, AdErrorCodes.DisplayFailed));
            return;
        }

        var showing = new Showing(unit, rewarded, Now, Math.Max(0, script.AdSeconds));
        _showing = showing;
        Canvas.ShowAdvert(rewarded, SecondsLeftOf(showing));
        Raise(callbacks, c => c.RaiseDisplayed(unit));
    }

    private void CreateView(string unit, AdViewKind kind, AdViewPosition position)
    {
        if (!IsInitialised)
        {
            EngineLog.LogError("ad mediation SDK: " + kind + " created before the SDK has initialised");
            return;
        }

        Canvas.CreateView(unit, kind, position);
    }

    private void SetViewShown(string unit, AdViewKind kind, bool shown) => _canvas?.SetViewShown(unit, kind, shown && Script.ViewsFill);

    private void Step()
    {
        var frame = _engine.Time.FrameCount;
        RaisePending(frame);

        var now = Now;
        if (!IsInitialised && !double.IsNaN(_initialisedAt) && now >= _initialisedAt && frame > _initFrame)
        {
            IsInitialised = true;
            Initialised?.Invoke();
        }

        foreach (var (unit, state) in _units)
        {
            if (double.IsNaN(state.ReadyAt) || now < state.ReadyAt || frame <= state.RequestFrame)
            {
                continue;
            }

            state.ReadyAt = double.NaN;
            var script = ScriptOf(state.Rewarded);
            var callbacks = Callbacks(state.Rewarded);
            if (script.Fill)
            {
                state.Loaded = true;
                Raise(callbacks, c => c.RaiseLoaded(unit));
            }
            else
            {
                Raise(callbacks, c => c.RaiseLoadFailed(unit, script.NoFillErrorCode));
            }
        }

        if (_showing is { } s)
        {
            var left = SecondsLeftOf(s);
            var ended = now - s.StartedAt >= s.Length;
            if (ended && s.Rewarded && !s.RewardGiven)
            {
                s.RewardGiven = true;
                Raise(Rewarded, c => c.RaiseRewardReceived(s.Unit, "reward", 1));
            }

            _canvas?.UpdateAdvert(left, s.Length <= 0 ? 1f : (float)Math.Clamp((now - s.StartedAt) / s.Length, 0, 1), ended);
        }
    }

    /// <summary>Raises the events queued before this frame; events queued while raising wait for the next frame.</summary>
    private void RaisePending(int frame)
    {
        var count = _pending.Count;
        var raised = 0;
        for (var i = 0; i < count; i++)
        {
            if (_pending[i].Frame >= frame)
            {
                break;
            }

            raised++;
        }

        if (raised == 0)
        {
            return;
        }

        var due = _pending.GetRange(0, raised);
        _pending.RemoveRange(0, raised);
        foreach (var (_, raise) in due)
        {
            try
            {
                raise();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    private void Raise(FullScreenAdCallbacks callbacks, Action<FullScreenAdCallbacks> raise) =>
        _pending.Add((_engine.Time.FrameCount, () => raise(callbacks)));

    private FullScreenAdCallbacks Callbacks(bool rewarded) => rewarded ? Rewarded : Interstitial;

    private AdUnitScript ScriptOf(bool rewarded) => rewarded ? Script.Rewarded : Script.Interstitial;

    private UnitState StateOf(string unit, bool rewarded)
    {
        if (!_units.TryGetValue(unit, out var state) || state.Rewarded != rewarded)
        {
            state = new UnitState(rewarded);
            _units[unit] = state;
        }

        return state;
    }

    private int SecondsLeftOf(Showing s) => (int)Math.Ceiling(Math.Max(0, s.Length - (Now - s.StartedAt)) - 1e-9);

    [GeneratedRegex("^[A-Za-z0-9_-]{86}$")]
    private static partial Regex KeyPattern();

    private sealed class UnitState(bool rewarded)
    {
        public bool Rewarded { get; } = rewarded;

        public bool Loaded { get; set; }

        /// <summary>When the load in flight ends; NaN while none is.</summary>
        public double ReadyAt { get; set; } = double.NaN;

        public int RequestFrame { get; set; }
    }

    private sealed class Showing(string unit, bool rewarded, double startedAt, double length)
    {
        public string Unit { get; } = unit;

        public bool Rewarded { get; } = rewarded;

        public double StartedAt { get; } = startedAt;

        public double Length { get; } = length;

        public bool RewardGiven { get; set; }
    }
}
