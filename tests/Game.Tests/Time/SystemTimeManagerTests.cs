/*
 * Checks the server clock and its calendar rules, time-of-day parsing and text formats against a
 * TestClock with a chosen zone and local time. A SystemTimeManager takes its start from the clock
 * in force when it is built, so each test sets up the time source first. Expected moments are
 * written as local texts and turned into milliseconds by the TestClock, or as UTC where daylight
 * saving is the point. The last two classes replace static sources of SystemTimeManager and put
 * the earlier values back afterwards.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.Time;

/// <summary>
/// The time and text sources are static, so the classes that use them share one xUnit collection,
/// whose tests do not run in parallel with each other.
/// </summary>
[Collection(ClockCollection.Name)]
public sealed class SystemTimeManagerTests
{
    private const string Shanghai = "Asia/Shanghai";
    private const string Berlin = "Europe/Berlin";

    [Fact]
    public void The_clock_starts_at_the_device_time_and_follows_the_monotonic_clock_only()
    {
        using var time = new TestClock(Berlin, "2026-06-10 12:00:00");
        var clock = new SystemTimeManager();
        var device = time.Ms("2026-06-10 12:00:00");
        Assert.Equal(device, clock.ServerTime);
        Assert.Equal(device, clock.StartTime);

        // Setting ServerTime moves the clock to that moment, and elapsed monotonic time is added
        // from there: 5000 ms later it reads 5000 more.
        clock.ServerTime = 1_800_000_000_000;
        time.AdvanceMs(5000);
        Assert.Equal(1_800_000_005_000, clock.ServerTime);

        // A user moving the device clock a day back does not move the server clock.
        time.SetDeviceClock(time.GetUtcNow().AddDays(-1));
        // The 250 ms passed after the device clock was moved, so the total must be 5250 with no
        // trace of the lost day.
        time.AdvanceMs(250);
        Assert.Equal(1_800_000_005_250, clock.ServerTime);
    }

    [Fact]
    public void Run_time_sums_the_frame_ticks_in_whole_milliseconds_carrying_the_fractions()
    {
        using var time = new TestClock(Berlin, "2026-06-10 12:00:00");
        var clock = new SystemTimeManager();
        clock.Tick(0.0166f);
        clock.Tick(0.0166f);
        // Two frames of 16.6 ms make 33.2, so 33. Cutting each frame to whole milliseconds would
        // give 16 + 16 = 32.
        Assert.Equal(33, clock.GetCurrentRunTime());

        // Sixty frames of a sixtieth make a second: the fractions of a millisecond are not lost frame by frame.
        var frames = new SystemTimeManager();
        for (var i = 0; i < 60; i++)
        {
            frames.Tick(1f / 60f);
        }

        // Here the loss would be larger: sixty frames cut to 16 ms each would add up to only 960.
        Assert.Equal(1000, frames.GetCurrentRunTime());
        time.AdvanceMs(1500);
        // GetMilliSeconds follows the time source, not the frame ticks: the 33 ms ticked above do
        // not show in it.
        Assert.Equal(1500, clock.GetMilliSeconds());
    }

    // Calendar starts in a zone without daylight saving (+08:00 all year).
    [Theory]
    [InlineData("2026-03-15 00:00:00", "2026-03-15 00:00:00", 7, "2026-03-09 00:00:00", "2026-03-01 00:00:00", "2026-01-01 00:00:00", 31)]
    [InlineData("2026-03-15 23:59:59", "2026-03-15 00:00:00", 7, "2026-03-09 00:00:00", "2026-03-01 00:00:00", "2026-01-01 00:00:00", 31)]
    [InlineData("2026-03-16 08:30:00", "2026-03-16 00:00:00", 1, "2026-03-16 00:00:00", "2026-03-01 00:00:00", "2026-01-01 00:00:00", 31)]
    [InlineData("2028-02-29 06:00:00", "2028-02-29 00:00:00", 2, "2028-02-28 00:00:00", "2028-02-01 00:00:00", "2028-01-01 00:00:00", 29)]
    [InlineData("2027-01-01 01:00:00", "2027-01-01 00:00:00", 5, "2026-12-28 00:00:00", "2027-01-01 00:00:00", "2027-01-01 00:00:00", 31)]
    public void Period_starts_and_weekdays(string at, string day, int weekday, string week, string month, string year, int daysInMonth)
    {
        // Weeks run from Monday as 1 to Sunday as 7. So Sunday 15 March belongs to the week of the
        // 9th, and Friday 1 January 2027 to a week that starts in the old year, on 28 December.
        // The row for 2028 covers a leap February.
        using var time = new TestClock(Shanghai, at);
        var clock = new SystemTimeManager();
        var t = time.Ms(at);
        Assert.Equal(time.Ms(day), clock.GetStartTimeOfThisDay(t));
        Assert.Equal(weekday, clock.GetDayOfWeek(t));
        Assert.Equal(time.Ms(week), clock.GetStartTimeOfThisWeek(t));
        Assert.Equal(time.Ms(month), clock.GetStartTimeOfThisMonth(t));
        Assert.Equal(time.Ms(year), clock.GetStartTimeOfThisYear(t));
        Assert.Equal(daysInMonth, clock.DaysInMonth(t));
    }

    // Daylight saving in Berlin: 2026-03-29 has 23 hours, 2026-10-25 has 25.
    [Theory]
    [InlineData("2026-03-29 12:00:00", "2026-03-28T23:00:00Z", "05:00:00", "2026-03-29T03:00:00Z")]
    [InlineData("2026-03-29 12:00:00", "2026-03-28T23:00:00Z", "02:30:00", "2026-03-29T01:00:00Z")] // skipped hour: the moment of the change
    [InlineData("2026-10-25 12:00:00", "2026-10-24T22:00:00Z", "05:00:00", "2026-10-25T04:00:00Z")]
    [InlineData("2026-10-25 12:00:00", "2026-10-24T22:00:00Z", "02:30:00", "2026-10-25T00:30:00Z")] // doubled hour: its first pass
    public void Day_rules_use_each_dates_own_offset(string now, string dayStartUtc, string timeOfDay, string targetUtc)
    {
        // A time of day is not midnight plus a span. On 29 March midnight is 23:00 UTC and 05:00
        // local is 03:00 UTC, only four hours later; on 25 October the same step takes six hours.
        // Adding five hours to the start of the day would miss both.
        using var time = new TestClock(Berlin, now);
        var clock = new SystemTimeManager();
        Assert.Equal(DateTimeOffset.Parse(dayStartUtc).ToUnixTimeMilliseconds(), clock.GetStartTimeOfToday());
        Assert.Equal(DateTimeOffset.Parse(targetUtc).ToUnixTimeMilliseconds(), clock.GetTodayTargerTime(TimeSpan.Parse(timeOfDay)));
    }

    /// <summary>
    /// The result is the latest occurrence at or before now: one second before 05:00 it is
    /// yesterday's, at 05:00 sharp today's. The Berlin rows lie on and just after the days of the
    /// clock change, where going back a fixed 24 hours could miss the local 05:00.
    /// </summary>
    [Theory]
    [InlineData(Shanghai, "2026-05-06 04:59:59", "2026-05-05 05:00:00")]
    [InlineData(Shanghai, "2026-05-06 05:00:00", "2026-05-06 05:00:00")]
    [InlineData(Berlin, "2026-03-29 04:59:59", "2026-03-28 05:00:00")]
    [InlineData(Berlin, "2026-10-26 04:00:00", "2026-10-25 05:00:00")]
    public void Last_reset_time_of_a_daily_time(string zone, string now, string expected)
    {
        using var time = new TestClock(zone, now);
        var clock = new SystemTimeManager();
        var last = clock.GetLastResetTime("05:00:00");
        Assert.Equal(time.Ms(expected), last);
        // NeedReset compares the last reset with the latest occurrence. Equal means done, one
        // millisecond earlier means due, and 0 is due as well.
        Assert.False(clock.NeedReset(TimeSpan.FromHours(5), last));
        Assert.True(clock.NeedReset(TimeSpan.FromHours(5), last - 1));
        Assert.True(clock.NeedReset(TimeSpan.FromHours(5), 0));
    }

    /// <summary>
    /// The weekly rule steps back a whole week until the time has been reached: on Wednesday at
    /// 09:59:59 the answer is 29 April, one second later it is 6 May.
    /// </summary>
    [Theory]
    [InlineData("2026-05-06 09:59:59", 3, "2026-04-29 10:00:00")] // Wednesday before the weekly time
    [InlineData("2026-05-06 10:00:00", 3, "2026-05-06 10:00:00")]
    [InlineData("2026-05-10 09:00:00", 7, "2026-05-03 10:00:00")] // Sunday before its time
    [InlineData("2026-05-10 23:00:00", 7, "2026-05-10 10:00:00")]
    [InlineData("2026-05-11 00:00:00", 7, "2026-05-10 10:00:00")] // Monday: last Sunday of last week
    public void Last_reset_time_of_a_weekly_time(string now, int weekday, string expected)
    {
        using var time = new TestClock(Shanghai, now);
        var clock = new SystemTimeManager();
        Assert.Equal(time.Ms(expected), clock.GetLastResetTime(weekday, TimeSpan.FromHours(10)));
    }

    /// <summary>
    /// At the target itself the answer is 0, not a full day. A target already passed today is
    /// looked for tomorrow: from 23:00 to 01:30 is 2.5 hours, or 9000 seconds.
    /// </summary>
    [Theory]
    [InlineData(Shanghai, "2026-05-06 00:00:00", "00:00:00", 0)]
    [InlineData(Shanghai, "2026-05-06 00:00:01", "00:00:00", 86399)]
    [InlineData(Shanghai, "2026-05-06 23:00:00", "01:30:00", 9000)]
    [InlineData(Berlin, "2026-03-29 00:00:01", "00:00:00", 82799)] // the day after has 23 hours
    public void Seconds_to_the_next_occurrence(string zone, string now, string target, int expected)
    {
        using var time = new TestClock(zone, now);
        var clock = new SystemTimeManager();
        Assert.Equal(expected, clock.GetCurrentTimeToTargerTime(target));
        // The text and the TimeSpan forms must agree on each row.
        Assert.Equal(expected, clock.GetCurrentTimeInSecondsToTargerTime(TimeSpan.Parse(target)));
    }

    [Fact]
    public void Time_texts_that_do_not_parse_fail_and_missing_ones_answer_minus_one()
    {
        using var time = new TestClock(Shanghai, "2026-05-06 12:00:00");
        var clock = new SystemTimeManager();
        // A missing text is an ordinary case and gives -1, while a text that is present but wrong
        // throws. Callers have to handle the two differently.
        Assert.Equal(-1, clock.GetCurrentTimeToTargerTime((string?)null));
        Assert.Equal(-1, clock.GetCurrentTimeToTargerTime(""));
        Assert.Throws<FormatException>(() => clock.GetLastResetTime("25:00"));
        Assert.Throws<FormatException>(() => clock.GetLastResetTime("noon"));
        Assert.Equal(new TimeSpan(1, 2, 0, 0), SystemTimeManager.ParseTimeOfDay("1.02:00:00"));
        Assert.Equal(new TimeSpan(5, 30, 0), SystemTimeManager.ParseTimeOfDay("5:30"));
    }

    /// <summary>
    /// A dot sets off the days, a single number means days and not hours, blanks around the text
    /// are allowed, and .25 of a second gives 250 ms.
    /// </summary>
    [Theory]
    [InlineData("00:00:00", 0, 0, 0, 0, 0)]
    [InlineData(" 23:59:59 ", 0, 23, 59, 59, 0)]
    [InlineData("5:30", 0, 5, 30, 0, 0)]
    [InlineData("1.02:00:00", 1, 2, 0, 0, 0)]
    [InlineData("5", 5, 0, 0, 0, 0)]
    [InlineData("00:00:03.25", 0, 0, 0, 3, 250)]
    public void A_time_of_day_reads_the_time_interval_syntax(string text, int days, int hours, int minutes, int seconds, int ms)
    {
        Assert.Equal(new TimeSpan(days, hours, minutes, seconds, ms), SystemTimeManager.ParseTimeOfDay(text));
    }

    /// <summary>
    /// Hours end at 23, minutes and seconds at 59. Days are accepted only before a dot, so the
    /// four-part form with colons fails.
    /// </summary>
    [Theory]
    [InlineData("24:00:00")] // the platform's parser reads 24 days
    [InlineData("99:00")]
    [InlineData("12:60:00")]
    [InlineData("12:00:60")]
    [InlineData("1:02:00:00")]
    [InlineData("noon")]
    [InlineData("")]
    public void A_time_of_day_out_of_its_ranges_is_refused_with_an_error_line(string text)
    {
        using var log = new LogCapture();
        Assert.Throws<FormatException>(() => SystemTimeManager.ParseTimeOfDay(text));
        // The refusal is reported twice: as an exception to the caller and as an error line in the
        // log.
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("not a time of day"));
    }

    [Fact]
    public void Day_comparisons_and_day_counts()
    {
        using var time = new TestClock(Berlin, "2026-03-29 12:00:00");
        var clock = new SystemTimeManager();
        var lateYesterday = time.Ms("2026-03-28 23:59:59");
        var early = time.Ms("2026-03-29 00:00:00");
        Assert.True(clock.IsYesterdayOrEarlier(lateYesterday));
        Assert.True(clock.IsToday(early));
        Assert.True(clock.IsTomorrowOrLater(time.Ms("2026-03-30 00:00:00")));
        // One second lies between these two, yet the count is 1, because midnights are counted and
        // not full days. Swapping the arguments changes nothing, as the count has no sign.
        Assert.Equal(1, clock.GetDaysBetween1And2(lateYesterday, early));
        Assert.Equal(1, clock.GetDaysBetween1And2(early, lateYesterday));
        Assert.Equal(1, clock.GetDaysBetween1And2(time.Ms("2026-03-30 00:00:00"))); // across the short day
        // About eleven hours separate this moment from now, and the answer is 0 although a
        // midnight lies between; GetDaysBetween1And2 would count that midnight.
        Assert.Equal(0, clock.BetweenDaysWithCurrent(lateYesterday));
        // The Compare methods return -1, 0 or 1 as the first moment's period is earlier than, the
        // same as or later than the second's.
        Assert.Equal(-1, clock.CompareToDay(lateYesterday, early, 0));
        // A delay of 1000 puts the boundary after 00:00:00, so midnight itself still belongs to 28
        // March, like 23:59:59.
        Assert.Equal(0, clock.CompareToDay(lateYesterday, early, 1000)); // the delay moves the boundary for both
        // 23 March is a Monday and the 29th the Sunday of the same week, so the two ends of one
        // week compare as equal.
        Assert.Equal(0, clock.CompareToWeek(time.Ms("2026-03-23 00:00:00"), early, 0));
        Assert.Equal(1, clock.CompareToMonth(time.Ms("2026-04-01 00:00:00"), early, 0));
    }

    [Fact]
    public void A_time_window_is_half_open_and_a_reversed_one_is_an_error()
    {
        using var time = new TestClock(Shanghai, "2026-05-06 10:00:00");
        using var log = new LogLines();
        var clock = new SystemTimeManager();
        // The start belongs to the window and the end does not: at 10:00:00 a window that opens
        // then is in force, and one that closes then is over.
        Assert.True(clock.IsInTimQuantumSystemTime("10:00:00", "11:00:00"));
        Assert.False(clock.IsInTimQuantumSystemTime("09:00:00", "10:00:00"));
        // A reversed window is not read as one that runs past midnight: it answers false and logs
        // that the start is after the end.
        Assert.False(clock.IsInTimQuantumSystemTime("11:00:00", "09:00:00"));
        Assert.Contains(log.Lines, l => l.Text.Contains("开始时间大于结束时间"));
    }

    [Fact]
    public void Device_seconds_drop_the_milliseconds()
    {
        using var time = new TestClock(Shanghai, "2026-05-06 10:00:00.999");
        // The value is in seconds and cut, not rounded, so .999 does not reach the next second.
        // The method is static and needs no SystemTimeManager.
        Assert.Equal(time.Ms("2026-05-06 10:00:00") / 1000, SystemTimeManager.GetTimeStampBeforeGetServerTime());
    }

    /// <summary>
    /// The four styles differ at the edges. The first leaves out hours below 3600 and never turns
    /// them into days, so 90000 reads 25:00:00. The second and third split off days from 86400 on,
    /// the second padding them to two digits and the third not. The last pads nothing and keeps the
    /// minutes even at 0.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00", "00秒", "00:00", "0:0")]
    [InlineData(59, "00:59", "59秒", "00:59", "0:59")]
    [InlineData(60, "01:00", "01分00秒", "01:00", "1:0")]
    [InlineData(65, "01:05", "01分05秒", "01:05", "1:5")]
    [InlineData(3599, "59:59", "59分59秒", "59:59", "59:59")]
    [InlineData(3600, "01:00:00", "01时00分00秒", "01:00:00", "1:0:0")]
    [InlineData(3725, "01:02:05", "01时02分05秒", "01:02:05", "1:2:5")]
    [InlineData(86400, "24:00:00", "01天00时00分00秒", "1天00:00:00", "24:0:0")]
    [InlineData(90000, "25:00:00", "01天01时00分00秒", "1天01:00:00", "25:0:0")]
    public void Duration_texts(int seconds, string hms, string dayMs, string dayHms, string uniformed)
    {
        Assert.Equal(hms, SystemTimeManager.GetTimeHourMinuteSecondFormat(seconds));
        Assert.Equal(dayMs, SystemTimeManager.GetTimeDayMinuteSecondFormat(seconds));
        Assert.Equal(dayHms, SystemTimeManager.GetTimeDayHourMinuteSecondFormat(seconds));
        Assert.Equal(uniformed, SystemTimeManager.GetUniformedTimeString(seconds));
    }

    [Fact]
    public void Date_texts_and_elapsed_text()
    {
        using var time = new TestClock(Berlin, "2026-07-04 09:05:07");
        var clock = new SystemTimeManager();
        var t = time.Ms("2026-07-04 09:05:07");
        // These texts show the local time of the clock's zone. The longest one carries no year,
        // whatever its name says.
        Assert.Equal("07月04日", SystemTimeManager.GetTimeMonthDayFormat(t));
        Assert.Equal("07-04 09:05", SystemTimeManager.GetTimeMonthDayHourMinuteFormat(t));
        Assert.Equal("07-04 09:05:07", SystemTimeManager.GetTimeYearMonthDayHourMinuteSecondFormat(t));
        Assert.Equal(new DateTime(2026, 7, 4, 9, 5, 7), SystemTimeManager.ConvertUTCDateTime(t));
        // The conversion back must return the same milliseconds, so both directions have to use
        // the same zone.
        Assert.Equal(t, SystemTimeManager.ConvertDateTimeToUTC(new DateTime(2026, 7, 4, 9, 5, 7)));
        // The moment lies 2 hours, 3 minutes and 59 seconds back; the odd seconds are dropped, not
        // rounded up to a fourth minute. A moment in the future, as in the next check, counts as
        // zero elapsed.
        Assert.Equal("02时03分", clock.GetTimeMinuteSecondFormat(t - ((2 * 3600) + (3 * 60) + 59) * 1000L));
        Assert.Equal("00时00分", clock.GetTimeMinuteSecondFormat(t + 1));
        Assert.Equal("", SystemTimeManager.GetTimeFormat(-1, "HH:mm"));
        // Here the number is a span in seconds: 3660 is one hour and one minute, and the Berlin
        // offset is not added to it.
        Assert.Equal("01:01", SystemTimeManager.GetTimeFormat(3660, "HH:mm"));
    }
}

[Collection(ClockCollection.Name)]
public sealed class EngineClockTimeProviderTests
{
    [Fact]
    public void The_server_clock_on_the_engine_clock_ignores_a_wall_clock_change()
    {
        var engine = new Tarnwick.Engine.ManualClock(new DateTime(2026, 5, 6, 8, 0, 0, DateTimeKind.Utc));
        var saved = SystemTimeManager.TimeProvider;
        try
        {
            // The provider has to be in place before the SystemTimeManager is built, since its
            // start time is read from there.
            SystemTimeManager.TimeProvider = new EngineClockTimeProvider(engine, TimeZoneInfo.Utc);
            var clock = new SystemTimeManager();
            Assert.Equal(new DateTimeOffset(2026, 5, 6, 8, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), clock.ServerTime);
            var start = clock.ServerTime;
            engine.Advance(2.5);
            // Only the 2.5 seconds from Advance may show up; setting the wall clock back to 2020
            // must leave the server time alone.
            engine.SetWallClock(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            Assert.Equal(start + 2500, clock.ServerTime);
        }
        finally
        {
            // Put back even when an assertion fails, because the static provider outlives this
            // test.
            SystemTimeManager.TimeProvider = saved;
        }
    }
}

[Collection(ClockCollection.Name)]
public sealed class RoughTimeTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the earlier source and not
    /// the one set below.
    /// </summary>
    private readonly Func<int, string>? _saved = SystemTimeManager.TextSource;

    /// <summary>
    /// Units become single letters to keep the expected texts short. An id that is not listed gives
    /// "?", which would make a wrong lookup visible in the result.
    /// </summary>
    public RoughTimeTests() => SystemTimeManager.TextSource = id => id switch
    {
        5200 => "s",
        5201 => "m",
        5202 => "h",
        5203 => "d",
        5204 => "w",
        5207 => "{0} ago",
        _ => "?",
    };

    public void Dispose() => SystemTimeManager.TextSource = _saved;

    /// <summary>
    /// The largest unit that fits is used and the rest is cut: 90 seconds is 1m, and 1209600 is 14
    /// days or 2w. The bounds limit the value first, so 10 is raised to 60 and 999999 lowered to
    /// 259200, which is 3d. InvalidTime switches a bound off.
    /// </summary>
    [Theory]
    [InlineData(59.9f, SystemTimeManager.InvalidTime, SystemTimeManager.InvalidTime, "59s")]
    [InlineData(90f, SystemTimeManager.InvalidTime, SystemTimeManager.InvalidTime, "1m")]
    [InlineData(3600f, SystemTimeManager.InvalidTime, SystemTimeManager.InvalidTime, "1h")]
    [InlineData(172800f, SystemTimeManager.InvalidTime, SystemTimeManager.InvalidTime, "2d")]
    [InlineData(1209600f, SystemTimeManager.InvalidTime, SystemTimeManager.InvalidTime, "2w")]
    [InlineData(10f, 60f, SystemTimeManager.InvalidTime, "1m")]
    [InlineData(999999f, 60f, 259200f, "3d")]
    [InlineData(5000f, 7200f, 3600f, "2h")] // crossed bounds: the lower one wins
    public void Rough_durations(float seconds, float lower, float upper, string expected)
    {
        using var time = new TestClock("Asia/Shanghai", "2026-05-06 10:00:00");
        var clock = new SystemTimeManager();
        Assert.Equal(expected, clock.GetRoughTime(seconds, lower, upper));
        // The "ago" form wraps the same rough text, limits included, in the pattern of id 5207.
        Assert.Equal(expected + " ago", clock.GetRoughTimeAgo(seconds, lower, upper));
    }
}
