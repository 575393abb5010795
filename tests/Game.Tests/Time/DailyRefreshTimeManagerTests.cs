/*
 * Drives the daily refresh managers with a test clock that moves only when told to. An observer is
 * registered with a time of day, an action and the time of its last run; Tick then runs the action
 * if an occurrence has passed since that run. Nothing happens between ticks, so each test moves
 * the clock, ticks and counts the runs. The twin manager gets the same checks, but on the second
 * clock, which it reaches through a static accessor.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Xunit;

namespace Tarnwick.Game.Tests.Time;

[Collection(ClockCollection.Name)]
public sealed class DailyRefreshTimeManagerTests
{
    /// <summary>
    /// The test clock is made first, because a SystemTimeManager takes its start time when it is
    /// built. The caller owns the returned TestClock and has to dispose it.
    /// </summary>
    private static (TestClock Time, SystemTimeManager Clock, DailyRefreshTimeManager Manager) Start(string local)
    {
        var time = new TestClock("Europe/Berlin", local);
        var clock = new SystemTimeManager();
        return (time, clock, new DailyRefreshTimeManager(() => clock));
    }

    [Fact]
    public void A_zero_observer_registered_as_now_runs_once_at_each_midnight()
    {
        var (time, _, manager) = Start("2026-05-06 10:00:00");
        // A variable from a deconstructed tuple cannot be declared with using, so this second name
        // disposes the clock when the test ends.
        using var _t = time;
        var runs = 0;
        // InvalidTime as the last run stands for the present moment, so the midnight already
        // passed today is not made up for.
        manager.AddZeroObserver(() => runs++, SystemTimeManager.InvalidTime);

        manager.Tick();
        time.Advance(TimeSpan.FromHours(13) + TimeSpan.FromMinutes(59));
        manager.Tick();
        Assert.Equal(0, runs);

        time.Advance(TimeSpan.FromMinutes(1)); // midnight
        manager.Tick();
        manager.Tick();
        Assert.Equal(1, runs);

        // 23.9 hours after midnight is 23:54, still the same day; the next 0.2 hours lead to 00:06
        // and make the second run due.
        time.Advance(TimeSpan.FromHours(23.9));
        manager.Tick();
        Assert.Equal(1, runs);
        time.Advance(TimeSpan.FromHours(0.2));
        manager.Tick();
        Assert.Equal(2, runs);
    }

    [Fact]
    public void Several_skipped_days_give_one_run_and_the_next_one_comes_at_the_next_occurrence()
    {
        var (time, _, manager) = Start("2026-03-27 12:00:00");
        using var _t = time;
        var runs = 0;
        manager.AddObserver("06:00:00", () => runs++, SystemTimeManager.InvalidTime);

        time.Advance(TimeSpan.FromDays(4)); // across the daylight-saving change: 2026-03-31 13:00 local
        // The 06:00 of four days, 28 to 31 March, has been missed by now, yet one run settles them
        // all and the second tick adds none.
        manager.Tick();
        manager.Tick();
        Assert.Equal(1, runs);

        time.Advance(TimeSpan.FromHours(16.9)); // 2026-04-01 05:54 local
        manager.Tick();
        Assert.Equal(1, runs);
        // The clock now stands at 06:00:00 exactly, which already counts as reached.
        time.Advance(TimeSpan.FromMinutes(6));
        manager.Tick();
        Assert.Equal(2, runs);
    }

    /// <summary>
    /// An action is due when its last run lies before the latest occurrence; a last run equal to it
    /// counts as done. The rows carry marker numbers, since the real time is known only once the
    /// clock exists.
    /// </summary>
    [Theory]
    [InlineData(0L, true)]
    [InlineData(-1L, true)] // one millisecond before the occurrence
    [InlineData(-2L, false)] // exactly at it (see below)
    public void Last_run_against_the_occurrence(long lastKind, bool expectRun)
    {
        var (time, clock, manager) = Start("2026-05-06 06:00:00");
        using var _t = time;
        var occurrence = clock.ServerTime;
        var last = lastKind switch
        {
            0L => 0L,
            -1L => occurrence - 1,
            _ => occurrence,
        };
        var runs = 0;
        manager.AddObserver("06:00:00", () => runs++, last);
        manager.Tick();
        Assert.Equal(expectRun ? 1 : 0, runs);
    }

    [Fact]
    public void Same_time_registrations_run_in_order_and_a_throwing_action_is_logged_and_not_retried()
    {
        var (time, _, manager) = Start("2026-05-06 10:00:00");
        using var _t = time;
        using var log = new LogLines();
        var order = new List<string>();
        manager.AddZeroObserver(() => order.Add("a"), 0);
        // A last run of 0 makes today's midnight due at once. The throwing action must not stop
        // the one after it, and it counts as run, so the second tick adds nothing to the order.
        manager.AddZeroObserver(() =>
        {
            order.Add("boom");
            throw new InvalidOperationException("broken");
        }, 0);
        manager.AddZeroObserver(() => order.Add("c"), 0);

        manager.Tick();
        manager.Tick();
        Assert.Equal(["a", "boom", "c"], order);
        Assert.Single(log.Lines, l => l.Type == LogType.Exception && l.Text.Contains("broken"));
        // Registrations for the same time do not merge: each gets its own key.
        Assert.Equal(3, manager.Keys.Count);
    }

    [Fact]
    public void After_logout_no_action_runs()
    {
        var (time, _, manager) = Start("2026-05-06 10:00:00");
        using var _t = time;
        var runs = 0;
        manager.AddZeroObserver(() => runs++, 0);
        // The observer is due from the start, so the count of 0 can only come from the logout.
        manager.OnHumanLogout();
        manager.Tick();
        Assert.Equal(0, runs);
    }

    [Fact]
    public void Next_refresh_interval()
    {
        var (time, _, manager) = Start("2026-05-06 00:00:01");
        using var _t = time;
        manager.AddZeroObserver(() => { }, SystemTimeManager.InvalidTime);
        // One second after midnight, 86400 - 1 seconds remain. An unknown key gives InvalidTime
        // instead of an exception.
        Assert.Equal(86399, manager.GetNextRefreshIntervalTime(manager.Keys[0]));
        Assert.Equal(SystemTimeManager.InvalidTime, manager.GetNextRefreshIntervalTime("nope"));
    }

    [Fact]
    public void The_twin_runs_its_zero_observers_at_three_seconds_past_midnight_on_its_own_clock()
    {
        using var time = new TestClock("Europe/Berlin", "2026-05-06 23:59:00");
        var main = new SystemTimeManager();
        var second = new CentreServerSystemTimeManager();
        main.ServerTime = 0; // a server far away in time does not move the second clock
        // The twin's constructor takes no clock, so the test hands it the second one through this
        // accessor.
        SystemTimeManager.SecondClockAccessor = () => second;
        var twin = new CentreServerDailyRefreshTimeManager();
        var runs = 0;
        twin.AddZeroObserver(() => runs++, SystemTimeManager.InvalidTime);

        time.Advance(TimeSpan.FromSeconds(62)); // 00:00:02
        twin.Tick();
        Assert.Equal(0, runs);
        // GetNextRefreshTime gives a time only while a run is pending: InvalidTime at 00:00:02,
        // the occurrence at 00:00:04, and InvalidTime again once the tick has run it.
        Assert.Equal(SystemTimeManager.InvalidTime, twin.GetNextRefreshTime(twin.Keys[0]));

        time.Advance(TimeSpan.FromSeconds(2)); // 00:00:04: pending until the tick
        Assert.Equal(time.Ms("2026-05-07 00:00:03"), twin.GetNextRefreshTime(twin.Keys[0]));
        twin.Tick();
        Assert.Equal(1, runs);
        Assert.Equal(SystemTimeManager.InvalidTime, twin.GetNextRefreshTime(twin.Keys[0]));
    }
}
