/*
 * Tests the title bar that shows stamina, gold and the countdown to the next stamina point. The
 * constructor builds the bar from its real template, lets AutoUIInjectFactory fill its fields, and
 * replaces the static countdown and progress sources with objects the tests control. A test sets
 * the numbers on the Progress stub, calls Refresh with a UI name, which also serves as the
 * countdown's key, and reads the texts back. Time moves only when the host is stepped. The sources
 * and the constants are shared state, so Dispose puts them back after every case.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Game.Tests.Effects;

[Collection(EffectsCollection.Name)]
public sealed class TitleBarTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// constructor reads the configuration, templates and factory.
    /// </summary>
    private readonly EffectsHost _fx = new();
    private readonly CountDownTimeManager _countDowns;
    private readonly GameConstantsConfig _constants;
    private readonly (int Max, int Recover) _saved;
    private readonly Progress _progress = new();
    private readonly UITitleElementView _bar;

    public TitleBarTests()
    {
        // The countdown takes its time from the host's engine clock, so stepping the host is
        // enough to move it on.
        _countDowns = new CountDownTimeManager(() => _fx.Host.Engine.Time.RealtimeSinceStartup);
        UITitleElementView.CountDownSource = () => _countDowns;
        UITitleElementView.ProgressSource = () => _progress;
        _constants = DataManager.Current!.ConfigManager.GameConstantsConfig;
        // The configuration object outlives this test, so its values are saved before being
        // overwritten. A maximum of 20 and 60 seconds per point are what the expected times below
        // are worked out from.
        _saved = (_constants.MaxTiLiCount, _constants.EveryoneTiLiRecoverTime);
        _constants.MaxTiLiCount = 20;
        _constants.EveryoneTiLiRecoverTime = 60;

        var template = Resources.Load<Template>("Templates/UIs/Widgets/TitleBar")!;
        var node = template.Instantiate(_fx.Default.Transform)!;
        _bar = new UITitleElementView(node.Transform, null);
        AutoUIInjectFactory.Instance!.GetUIInject(node.Transform, _bar, null);
    }

    /// <summary>
    /// xUnit makes a new instance for every test case and disposes it afterwards. Without these
    /// resets, later tests would see the small stamina limits and a bar source tied to a disposed
    /// host.
    /// </summary>
    public void Dispose()
    {
        _constants.MaxTiLiCount = _saved.Max;
        _constants.EveryoneTiLiRecoverTime = _saved.Recover;
        UITitleElementView.CountDownSource = static () => CountDownTimeManager.Instance;
        UITitleElementView.ProgressSource = static () => null;
        _fx.Dispose();
    }

    private sealed class Progress : ITitleBarProgress
    {
        public int TiLi { get; set; }

        public int ExtraTiLi { get; set; }

        public int Gold { get; set; }

        public long RemainRecoverTiLiTime { get; set; }

        public int? TiLiAfterRecompute { get; set; }

        /// <summary>What the recompute does to the remaining time (a prize's count brought together with the end time).</summary>
        public long? RemainAfterRecompute { get; set; }

        /// <summary>
        /// A null override leaves the value as it was. With RemainAfterRecompute at 359, for
        /// example, 599 becomes 359, and repeating the call changes nothing more.
        /// </summary>
        public void SetTiLiAndStartRecoverTime()
        {
            TiLi = TiLiAfterRecompute ?? TiLi;
            RemainRecoverTiLiTime = RemainAfterRecompute ?? RemainRecoverTiLiTime;
        }
    }

    [Fact]
    public void TemplateBindsEveryField()
    {
        Assert.NotNull(_bar.TiLiValue);
        Assert.NotNull(_bar.TiLiState);
        Assert.NotNull(_bar.GetTiLi);
        Assert.NotNull(_bar.GetGold);
        Assert.NotNull(_bar.GoldValue);
        Assert.NotNull(_bar.GoldIcon);
        Assert.NotNull(_bar.TiLiIcon);
        Assert.Empty(_fx.Errors);
    }

    /// <summary>
    /// The remaining time runs to full stamina, while the bar shows the part up to the next point,
    /// so the later points are taken off. At 18 of 20 one later point remains: 150 - 60 = 90, shown
    /// as 01:30. At 5 of 20 there are fourteen: 4440 - 840 = 3600, shown as 01:00:00. Full stamina
    /// adds the extra, 20 + 3 = 23, and starts no countdown.
    /// </summary>
    [Theory]
    [InlineData(18, 0, 150, "18", "01:30", true)]
    [InlineData(5, 0, 4440, "5", "01:00:00", true)]
    [InlineData(20, 3, 0, "23", null, false)]
    public void StaminaShowsTheTimeToTheNextPointOrFull(int tiLi, int extra, long remain, string shown, string? state, bool counting)
    {
        _progress.TiLi = tiLi;
        _progress.ExtraTiLi = extra;
        _progress.Gold = 1234;
        _progress.RemainRecoverTiLiTime = remain;
        _bar.Refresh("MainUIView");

        Assert.Equal(shown, _bar.TiLiValue!.Value);
        Assert.Equal("1234", _bar.GoldValue!.Value);
        Assert.Equal(counting, _countDowns.IsTimeCalcKeyExist("MainUIView"));
        if (state != null)
        {
            Assert.Equal(state, _bar.TiLiState!.Value);
        }
        else
        {
            Assert.DoesNotContain(":", _bar.TiLiState!.Value, StringComparison.Ordinal);
        }

        _bar.Close();
        Assert.False(_countDowns.IsTimeCalcKeyExist("MainUIView"));
    }

    [Fact]
    public void AfterAPrizeTheCountdownRunsToTheNextPointOfTheCountShown()
    {
        // 10 of 20 with ten minutes to full, then a prize of 4: the recompute keeps the 14 and brings the end six
        // minutes near; the bar counts the minute to the 15th point, not the old end's five minutes.
        _progress.TiLi = 14;
        _progress.RemainRecoverTiLiTime = 599;
        // Five more points follow the 15th, so 359 - 5 * 60 = 59 gives 00:59, where the old 599
        // would give 04:59.
        _progress.RemainAfterRecompute = 359;
        _bar.Refresh("MainUIView");

        Assert.Equal("14", _bar.TiLiValue!.Value);
        Assert.Equal("00:59", _bar.TiLiState!.Value);
    }

    [Fact]
    public void StaminaFillingUpDuringTheCountdownStopsIt()
    {
        _progress.TiLi = 19;
        _progress.RemainRecoverTiLiTime = 2;
        _bar.Refresh("Hall");
        Assert.Equal("00:02", _bar.TiLiState!.Value);

        // Set after the first refresh on purpose: Refresh recomputes too, so an earlier value
        // would fill the bar before any countdown had started.
        _progress.TiLiAfterRecompute = 20;
        _fx.Host.StepSeconds(1.2);
        // The tick is given zero seconds, so the 1.2 seconds that passed can only be seen through
        // the clock delegate.
        _countDowns.Tick(0f);
        Assert.Equal("20", _bar.TiLiValue!.Value);
        Assert.False(_countDowns.IsTimeCalcKeyExist("Hall"));
    }

    [Fact]
    public void ButtonsOpenTheOffersAndGoldCountsFromWhatIsShown()
    {
        var opened = new List<(UIDefine.Name, object?[]?)>();
        Action<OpenUICommand.CommandParam> listener = p => opened.Add((p.UIName, p.ShowParams));
        // The signal belongs to a singleton, so the listener is removed in the finally block even
        // if a click throws; otherwise it would go on receiving events from other tests.
        UISignalManager.Instance!.OpenUISignal.AddListener(listener);
        try
        {
            _progress.TiLi = 20;
            _progress.Gold = 50;
            _bar.Refresh("Main");
            _bar.GetTiLi!.OnClickDelegate!(_bar.GetTiLi.GameObject, null!);
            _bar.GetGold!.OnClickDelegate!(_bar.GetGold.GameObject, null!);
        }
        finally
        {
            UISignalManager.Instance!.OpenUISignal.RemoveListener(listener);
        }

        Assert.Equal(UIDefine.Name.GetTiLi, opened[0].Item1);
        Assert.Equal(UIDefine.Name.GetItem, opened[1].Item1);
        Assert.Equal(new object?[] { 1, 1 }, opened[1].Item2);

        // Counting starts from the number on screen. Text that is no number counts as -1, which is
        // shown at once, and within 0.6 seconds the count reaches the real 50.
        _bar.GoldValue!.Value = "lots";
        _bar.RefreshGold();
        Assert.Equal("-1", _bar.GoldValue.Value);
        _fx.Host.StepSeconds(0.6);
        Assert.Equal("50", _bar.GoldValue.Value);
    }
}
