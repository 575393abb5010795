/*
 * Follows views from the first show through the cache to their destruction by opening and closing
 * them through the host, stepping time, and reading the Journal, the cache and IsAlive. A closed
 * view waits in CachedUIViewDict until its lifetime has passed, and opening it before then brings
 * the same instance back. The tests start from OpenCloseTests.Fixture and call Screen again for a
 * name that needs another cache type, view class or auto-hide time.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Xunit;

namespace Tarnwick.Game.Tests.UI;

/// <summary>First start, later shows, the cache with its expiry, the per-frame tick and the auto-close.</summary>
[Collection(UICollection.Name)]
public sealed class ViewLifecycleTests
{
    [Fact]
    public void TheFirstShowStartsTheViewOnceAndLaterShowsRunTheirHooksDirectly()
    {
        using var ui = OpenCloseTests.Fixture();
        ui.Host.Step();
        // The signal is dispatched by hand because Open also steps the host, which would hide that
        // nothing has run before the next step.
        Signals().OpenUISignal.Dispatch(new OpenUICommand.CommandParam { UIName = UIDefine.Name.Main });
        Assert.Empty(TestScreenView.Journal);

        ui.Host.Step();
        Assert.Equal(new[] { "Main.StartView", "Main.InitAfterShow" }, TestScreenView.Journal);
        Assert.True(ui.View<TestScreenView>(UIDefine.Name.Main).IsRegistered);

        // Main is still active here, so this is a second show of a started view: InitAfterShow
        // runs again and StartView does not.
        ui.Open(UIDefine.Name.Main);
        Assert.Equal(new[] { "Main.StartView", "Main.InitAfterShow", "Main.InitAfterShow" }, TestScreenView.Journal);
    }

    [Fact]
    public void AViewWhoseFirstSetUpThrowsIsStillRegisteredAndSetUpAgainLater()
    {
        using var ui = OpenCloseTests.Fixture();
        ui.Screen(UIDefine.Name.Hint, UIDefine.OpenType.PopUp, "DefaultPlus1", view: typeof(ThrowOnceView));
        ui.Open(UIDefine.Name.Hint);
        var view = ui.View<ThrowOnceView>(UIDefine.Name.Hint);
        Assert.True(view.IsRegistered);
        Assert.True(ui.Logged("first set-up failed"));

        ui.Close(UIDefine.Name.Hint);
        ui.Open(UIDefine.Name.Hint);
        Assert.Same(view, ui.View<ThrowOnceView>(UIDefine.Name.Hint));
        // Both set-ups are counted, since ThrowOnceView calls the base method, which writes the
        // entry, before it throws.
        Assert.Equal(2, TestScreenView.Journal.Count(j => j == "Hint.InitAfterShow"));
    }

    [Fact]
    public void EveryShowLengthensTheCacheTimeUntilTheViewIsDestroyed()
    {
        using var ui = OpenCloseTests.Fixture();
        var row = ui.Screen(UIDefine.Name.Hint, UIDefine.OpenType.PopUp, "DefaultPlus1", UIConfig.CacheType.Cache1);
        for (var i = 0; i < 3; i++)
        {
            ui.Open(UIDefine.Name.Hint);
            ui.Close(UIDefine.Name.Hint);
        }

        // Each show adds 30, so three shows make 90. The view is therefore still alive after 80 s
        // and gone by 112 s, while a single show of a Cache1 view does not last 42 s.
        Assert.Equal(90, row.ExtraCacheTime);
        // The view is fetched while its cache entry exists, because the entry is removed when the
        // view is destroyed.
        var view = UIHost.Model.CachedUIViewDict[UIDefine.Name.Hint].UILoadState!.UIView!;
        ui.Host.StepSeconds(80);
        Assert.True(view.IsAlive);
        ui.Host.StepSeconds(32);
        Assert.False(view.IsAlive, $"now {ManagerMediator.SystemTimeManager!.GetCurrentRunTimeBySeconds()}, cache {string.Join(",", UIHost.Model.CachedUIViewDict.Select(c => c.Key + "@" + c.Value.DestroyTimeInSeconds))}");
        // The extra time goes back to zero with the view, so the next one does not inherit it.
        Assert.Equal(0, row.ExtraCacheTime);
        Assert.Empty(UIHost.Model.CachedUIViewDict);
    }

    /// <summary>
    /// Cache0 is gone almost at once, so the time added by a show does not prolong it. Cache1 lives
    /// past 25 s but not to 42 s, and Cache999 is still there after 60 s.
    /// </summary>
    [Theory]
    [InlineData(UIConfig.CacheType.Cache0, 0.1, false)]
    [InlineData(UIConfig.CacheType.Cache1, 25, true)]
    [InlineData(UIConfig.CacheType.Cache1, 42, false)]
    [InlineData(UIConfig.CacheType.Cache999, 60, true)]
    public void AHiddenViewLivesInTheCacheForItsLifetime(UIConfig.CacheType cache, double seconds, bool alive)
    {
        using var ui = OpenCloseTests.Fixture();
        ui.Screen(UIDefine.Name.Hint, UIDefine.OpenType.PopUp, "DefaultPlus1", cache);
        ui.Open(UIDefine.Name.Hint);
        var view = ui.View<TestScreenView>(UIDefine.Name.Hint);
        ui.Close(UIDefine.Name.Hint);

        ui.Host.StepSeconds(seconds);

        Assert.Equal(alive, view.IsAlive);
        Assert.Equal(alive, UIHost.Model.CachedUIViewDict.ContainsKey(UIDefine.Name.Hint));
        if (!alive)
        {
            // The pattern accepts both outcomes of destruction, a null canvas and one that is no
            // longer alive.
            Assert.False(view.Canvas is { IsAlive: true });
        }
    }

    [Fact]
    public void ADeadOrFailingViewDoesNotStopTheOtherTicksNorTheCacheExpiry()
    {
        using var ui = OpenCloseTests.Fixture();
        ui.Screen(UIDefine.Name.Login, UIDefine.OpenType.PopUp, "DefaultPlus2", UIConfig.CacheType.Cache0);
        ui.Screen(UIDefine.Name.GetItem, UIDefine.OpenType.PopUp, "DefaultPlus3", view: typeof(ThrowingTickView));
        ui.Open(UIDefine.Name.Main);
        ui.Open(UIDefine.Name.GetItem);
        ui.Open(UIDefine.Name.Login);
        ui.Open(UIDefine.Name.Hint);
        var login = ui.View<TestScreenView>(UIDefine.Name.Login);
        ui.Close(UIDefine.Name.Login);
        var hint = ui.View<TestScreenView>(UIDefine.Name.Hint);
        // The object is destroyed directly and not closed, so the model gets no close signal and
        // has to cope with a dead view during its ticks.
        EngineObject.DestroyImmediate(ui.View<TestScreenView>(UIDefine.Name.Main).GameObject);
        var before = hint.Ticks;

        ui.Host.Step(5);

        // Hint was opened last, after the dead and the throwing view, so its count rises only if
        // the loop gets past both.
        Assert.True(hint.Ticks >= before + 5);
        Assert.False(login.IsAlive);
        Assert.Contains(ui.Logs.Lines, l => l.Type == LogType.Exception && l.Message.Contains("tick failed", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAutoHidingViewClosesItselfOnceAfterItsLatestShow()
    {
        using var ui = OpenCloseTests.Fixture();
        ui.Screen(UIDefine.Name.Hint, UIDefine.OpenType.PopUp, "DefaultPlus1", autoHide: 3);
        ui.Open(UIDefine.Name.Main);
        ui.Open(UIDefine.Name.Hint);
        ui.Host.StepSeconds(2);
        ui.Open(UIDefine.Name.Hint);
        ui.Host.StepSeconds(2.5);
        // Counting from the first show, 4.5 s have passed. The first 3 s delay would have ended
        // already, but the show at 2 s started it anew, so the view closes at about 5 s.
        Assert.True(UIHost.Model.IsUIActive(UIDefine.Name.Hint));

        ui.Host.StepSeconds(1);
        Assert.False(UIHost.Model.IsUIActive(UIDefine.Name.Hint));
        // One entry proves that the delay from the first show did not close the view as well.
        Assert.Equal(1, TestScreenView.Journal.Count(j => j == "Hint.OnHide"));
    }

    [Theory]
    [InlineData(UIDefine.Name.LevelSelect, false)]
    [InlineData(UIDefine.Name.MessageBox, false)]
    [InlineData(UIDefine.Name.MessageBoxConnection, false)]
    [InlineData(UIDefine.Name.ChipMain, true)]
    [InlineData(UIDefine.Name.SceneLoading, true)]
    public void OnlyTheLevelSelectAndTheMessageBoxesCannotBeReopened(UIDefine.Name name, bool expected) =>
        Assert.Equal(expected, UIView.CanBackOpenTo(name));

    private static UISignalManager Signals() => UIHost.Signals;
}

/// <summary>Its first set-up throws.</summary>
public sealed class ThrowOnceView : TestScreenView
{
    /// <summary>
    /// The flag belongs to the instance, so the second set-up succeeds only when the cached view is
    /// reused; a new instance would throw again.
    /// </summary>
    private bool _thrown;

    public override void InitAfterShow()
    {
        base.InitAfterShow();
        if (!_thrown)
        {
            _thrown = true;
            throw new InvalidOperationException("first set-up failed");
        }
    }
}
