/*
 * Checks the play-time limits: when a player must stop, when play may resume, and which dialog
 * announces it. Each case builds an EntryFixture at a fixed local time, optionally stores a
 * verified birth date, then calls LoadData followed by Start, which sets StopTime and EndTime in
 * milliseconds. Later moments are reached by advancing the test clock, and alarms fire when
 * Daily.Tick is called, so advancing alone opens no dialog. The cases share one clock collection,
 * so xUnit does not run them in parallel with each other.
 */
using com.brenmoor.Common;
using Tarnwick.Game.Tests.Time;
using Xunit;

namespace Tarnwick.Game.Tests.Entry;

[Collection(ClockCollection.Name)]
public sealed class AntiAddictionManagerTests
{
    /// <summary>
    /// The trailing blank lets a time of day be appended directly, as in Day + "07:30:00".
    /// </summary>
    private const string Day = "2026-05-06 ";
    private const string Tomorrow = "2026-05-07 ";

    // Births giving 10, 15 and 18 whole years on the 6th of May 2026; null: no verified name.
    [Theory]
    [InlineData("20160101", "07:30:00", Day + "07:30:00", Day + "08:00:00")]
    [InlineData("20160101", "14:00:00", Day + "15:00:00", Day + "15:10:00")]
    [InlineData("20160101", "20:30:00", Day + "21:00:00", Tomorrow + "08:00:00")]
    [InlineData("20160101", "21:05:00", Day + "21:05:00", Tomorrow + "08:00:00")]
    [InlineData("20110101", "07:30:00", Day + "09:30:00", Day + "09:40:00")]
    [InlineData("20110101", "14:00:00", Day + "16:00:00", Day + "16:10:00")]
    [InlineData("20110101", "20:30:00", Day + "22:30:00", Day + "22:40:00")]
    [InlineData("20110101", "21:05:00", Day + "23:05:00", Day + "23:15:00")]
    [InlineData("20080101", "07:30:00", null, null)]
    [InlineData("20080101", "14:00:00", null, null)]
    [InlineData("20080101", "20:30:00", null, null)]
    [InlineData("20080101", "21:05:00", null, null)]
    [InlineData(null, "07:30:00", Day + "08:30:00", Day + "08:40:00")]
    [InlineData(null, "14:00:00", Day + "15:00:00", Day + "15:10:00")]
    [InlineData(null, "20:30:00", Day + "21:30:00", Day + "21:40:00")]
    [InlineData(null, "21:05:00", Day + "22:05:00", Day + "22:15:00")]
    public void Each_group_gets_its_stop_and_end_and_they_survive_a_restart(string? birth, string start, string? stop, string? end)
    {
        using var f = new EntryFixture(Day + start);
        if (birth != null)
        {
            f.Verified(birth);
        }

        f.Limits.LoadData();
        f.Limits.Start(false);

        // Zero means no limit, as for an 18-year-old. Otherwise a ten-year-old starting at 14:00
        // gets one hour and a ten-minute break, 15:00 to 15:10; a start at 20:30 is cut at 21:00
        // and barred until 08:00 the next day. A fifteen-year-old gets two hours with no night
        // cut, and an unverified player one hour.
        var expected = (stop == null ? 0 : f.Time.Ms(stop), end == null ? 0 : f.Time.Ms(end));
        Assert.Equal(expected, (f.Limits.StopTime, f.Limits.EndTime));
        f.Store.Restart();
        // A new record object after the restart has to read the times back from the store, so
        // values kept just in memory would show up here.
        var stored = new GameRecord().System;
        Assert.Equal(expected, (stored.StopTime, stored.EndTime));
    }

    [Theory]
    [InlineData("20080507", 17)] // the 18th birthday is tomorrow
    [InlineData("20080506", 18)]
    [InlineData("20160229", 10)]
    public void The_age_is_whole_years_from_the_birth_date(string birth, int age)
    {
        using var f = new EntryFixture(Day + "10:00:00");
        f.Verified(birth);
        Assert.Equal(age, f.Limits.Age);
    }

    [Fact]
    public void The_player_is_barred_only_strictly_between_stop_and_end()
    {
        using var f = new EntryFixture(Day + "14:00:00");
        f.Verified("20110101");
        f.Limits.LoadData();
        f.Limits.Start(false);

        // The start at 14:00 plus two hours gives a stop at 16:00 and an end at 16:10. Both
        // borders count as allowed.
        f.Time.Advance(TimeSpan.FromHours(2)); // exactly the stop time
        Assert.False(f.Limits.IsAntiAddictionState);
        f.Time.AdvanceMs(1);
        Assert.True(f.Limits.IsAntiAddictionState);
        // One millisecond past the stop leaves 599.999 seconds, reported as whole seconds with the
        // fraction dropped.
        Assert.Equal(599, f.Limits.RemainEndTime);
        f.Time.Advance(TimeSpan.FromMinutes(10));
        Assert.False(f.Limits.IsAntiAddictionState);
    }

    [Fact]
    public void Two_starts_leave_one_alarm_that_opens_the_limit_dialog_once_at_the_stop()
    {
        using var f = new EntryFixture(Day + "14:00:00");
        f.Verified("20110101");
        f.Limits.LoadData();
        f.Limits.Start(false);
        // The forced start recomputes the same stop, 16:00, because the clock has not moved. A
        // leftover alarm from the first start would open the dialog twice.
        f.Limits.Start(true);

        f.Time.Advance(TimeSpan.FromHours(2) - TimeSpan.FromSeconds(1));
        f.Daily.Tick();
        Assert.Empty(f.Screens.Opened);

        // The clock goes from 15:59:59 to 16:00:01, so the tick falls just after the stop.
        f.Time.Advance(TimeSpan.FromSeconds(2));
        f.Daily.Tick();
        Assert.Equal([UIDefine.Name.AntiAddiction], f.Screens.Opened);
    }

    [Theory]
    [InlineData("20160101", UIDefine.Name.AntiAddiction)]
    [InlineData(null, null)]
    public void A_stop_that_has_come_opens_its_dialog_at_once(string? birth, UIDefine.Name? opened)
    {
        using var f = new EntryFixture(Day + "07:30:00");
        if (birth != null)
        {
            f.Verified(birth);
        }

        f.Limits.LoadData();
        f.Limits.Start(false);
        // At 07:30 the ten-year-old's stop is the present moment, so Start itself opens the dialog
        // without a tick. The unverified player still has an hour left and sees nothing.
        Assert.Equal(opened == null ? [] : [opened.Value], f.Screens.Opened);
    }

    [Fact]
    public void Without_a_verified_name_the_alarm_opens_the_real_name_dialog()
    {
        using var f = new EntryFixture(Day + "14:00:00");
        f.Limits.LoadData();
        f.Limits.Start(false);
        // An unverified player's stop is 15:00, so 15:01 lies inside the ten-minute break.
        f.Time.Advance(TimeSpan.FromMinutes(61));
        f.Daily.Tick();
        Assert.Equal([UIDefine.Name.RealNameAuthentication], f.Screens.Opened);
    }

    [Fact]
    public void A_barred_player_keeps_the_stored_times_unless_restarted()
    {
        using var f = new EntryFixture(Day + "21:05:00");
        f.Verified("20160101");
        f.Limits.LoadData();
        f.Limits.Start(false);
        var times = (f.Limits.StopTime, f.Limits.EndTime);

        // At 21:35 the player is between the stop at 21:05 and the end at 08:00. Recomputing here
        // would move the stop to 21:35, so an unforced start must leave the times alone.
        f.Time.Advance(TimeSpan.FromMinutes(30));
        f.Limits.LoadData();
        f.Limits.Start(false);
        Assert.Equal(times, (f.Limits.StopTime, f.Limits.EndTime));

        // This birth date makes the player an adult, and the forced start then clears both times
        // and closes the real-name dialog.
        f.Verified("20000101");
        f.Limits.Start(true);
        Assert.Equal((0L, 0L), (f.Limits.StopTime, f.Limits.EndTime));
        Assert.Contains(UIDefine.Name.RealNameAuthentication, f.Screens.Closed);
    }
}
