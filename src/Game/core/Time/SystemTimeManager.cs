using System.Globalization;

namespace com.brenmoor.Common;

/// <summary>
/// The clock service: the server clock in Unix milliseconds and the calendar rules of every timed feature.
/// <para>
/// <see cref="ServerTime"/> is the last time a server reported plus the time elapsed since, measured on the
/// monotonic clock of <see cref="TimeProvider"/>, so a change of the device clock does not move it. Until a
/// server writes it, it starts from the device's Unix time at construction.
/// </para>
/// <para>
/// Day, week, month and year rules work in <see cref="TimeZone"/> (the device's zone unless a test or a
/// setting injects another) with the zone's real offset on each date, daylight saving included: a day
/// starts at its local midnight and a time of day is a local wall time. Weeks start on Monday (1);
/// Sunday is 7.
/// </para>
/// </summary>
public class SystemTimeManager
{
    public const string ZeroTime = "00:00:00";
    public const string ZeroRefreshTime = "00:00:03";
    public const int MaxDaysPerMonth = 31;
    public const int SecondsPerMinute = 60;
    public const int MinutesPerHour = 60;
    public const int HoursPerDay = 24;
    public const int DaysPerWeek = 7;
    public const int MilliSecondsPerSecond = 1000;
    public const int MilliSecondsPerMinute = 60000;
    public const int MilliSecondsPerHour = 3600000;
    public const int MilliSecondsPerDay = 86400000;
    public const int MilliSecondsPerWeek = 604800000;
    public const int SecondsPerHour = 3600;
    public const int SecondsPerDay = 86400;
    public const int SecondsPerWeek = 604800;
    public const int MicroSecondsPerSecond = 1000000;
    public const int TicksPerSecond = 10000000;
    public const float MinutesPerSecond = 1f / 60f;
    public const float HoursPerMinute = 1f / 60f;
    public const float DaysPerHour = 1f / 24f;
    public const float WeeksPerDay = 1f / 7f;
    public const float HoursPerSecond = 1f / 3600f;
    public const float HoursPerMilliSecond = 1f / 3600000f;
    public const float DaysPerSecond = 1f / 86400f;
    public const float WeeksPerSecond = 1f / 604800f;
    public const float SecondsPerMilliSecond = 0.001f;
    public const float SecondsPerMicroSecond = 0.000001f;
    public const float SecondsPerTicks = 0.0000001f;
    public const long InvalidTime = 2147483647;
    public const int MaxRoughTimeAgo = 259200;
    public const int MinRoughTimeAgo = 60;

    /// <summary>
    /// The time source of every clock: device time, monotonic time stamps and the local zone. The composition
    /// root may point it at the engine's injectable clock; tests give a fixed one. Clocks read it at each call.
    /// </summary>
    public static TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>The zone of the calendar rules; null means <see cref="TimeProvider"/>'s local zone.</summary>
    public static TimeZoneInfo? TimeZoneOverride { get; set; }

    /// <summary>How static rules and other clocks reach the main clock (the service container sets it).</summary>
    public static Func<SystemTimeManager?>? MainClockAccessor { get; set; }

    /// <summary>How the second daily-refresh manager reaches the second clock (the service container sets it).</summary>
    public static Func<SystemTimeManager?>? SecondClockAccessor { get; set; }

    // Scratch of GetUniformedTimeString, shared by all callers (main thread only).
    private static int _temptimesec;
    private static int _temptimemin;
    private static int _temptimehour;

    private long _serverTime = InvalidTime;
    private long _clientStamp;
    private long _beginStamp;
    private long _currentRunTime;
    private double _runTimeMilliseconds;
    private TimeProvider _provider = TimeProvider;

    public SystemTimeManager()
    {
        Reset();
        StartTime = DeviceUnixMilliseconds;
        _serverTime = StartTime;
        _clientStamp = _provider.GetTimestamp();
    }

    /// <summary>The 1970 epoch as a local date-time of the calendar zone.</summary>
    public static DateTime EpochTime => TimeZoneInfo.ConvertTime(DateTimeOffset.UnixEpoch, TimeZone).DateTime;

    /// <summary>The zone of the calendar rules.</summary>
    public static TimeZoneInfo TimeZone => TimeZoneOverride ?? TimeProvider.LocalTimeZone;

    /// <summary>The device's Unix time now, in milliseconds.</summary>
    public static long DeviceUnixMilliseconds => TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Device Unix ms at construction.</summary>
    public long StartTime { get; private set; }

    /// <summary>Unix ms: the last server time plus the monotonic time elapsed since it was written.</summary>
    public long ServerTime
    {
        get => _serverTime + ElapsedMilliseconds(_clientStamp);
        set
        {
            _serverTime = value;
            _clientStamp = _provider.GetTimestamp();
        }
    }

    private void Reset()
    {
        _provider = TimeProvider;
        _serverTime = 0;
        _clientStamp = 0;
        _beginStamp = _provider.GetTimestamp();
        _currentRunTime = 0;
        _runTimeMilliseconds = 0;
    }

    private long ElapsedMilliseconds(long fromStamp) => (long)_provider.GetElapsedTime(fromStamp).TotalMilliseconds;

    private static SystemTimeManager? MainClock => MainClockAccessor?.Invoke();

    // ---- run time and stopwatch readings ----

    /// <summary>Adds the frame to the run time; the fraction of a millisecond carries over to the next frame.</summary>
    public void Tick(float deltaTimeInSecond)
    {
        _runTimeMilliseconds += deltaTimeInSecond * 1000.0;
        _currentRunTime = (long)Math.Floor(_runTimeMilliseconds + 1e-6);
    }

    public long GetCurrentRunTime() => _currentRunTime;

    public float GetCurrentRunTimeBySeconds() => _currentRunTime * 0.001f;

    public float GetSeconds() => (float)_provider.GetElapsedTime(_beginStamp).Ticks * SecondsPerTicks;

    public long GetMilliSeconds() => (long)(GetSeconds() * 1000f);

    public long GetMicroSeconds() => (long)(GetSeconds() * 1000000f);

    /// <summary>The device's Unix time in whole seconds; does not read the server clock.</summary>
    public static long GetTimeStampBeforeGetServerTime() => DeviceUnixMilliseconds / 1000;

    public static float GetTimeDistanceAfterTimestampBySeconds(long timestamp) =>
        ((MainClock?.ServerTime ?? DeviceUnixMilliseconds) - timestamp) * 0.001f;

    // ---- conversions ----

    /// <summary>Unix ms of a date-time: a UTC one as it is, any other as a wall time of the calendar zone.</summary>
    public static long ConvertDateTimeToUTC(DateTime dateTime) =>
        dateTime.Kind == DateTimeKind.Utc
            ? new DateTimeOffset(dateTime).ToUnixTimeMilliseconds()
            : LocalToUnix(new DateTime(dateTime.Ticks, DateTimeKind.Unspecified));

    /// <summary>The wall time of the calendar zone at a Unix ms value.</summary>
    public static DateTime ConvertUTCDateTime(long unixMilliseconds) => Local(unixMilliseconds).DateTime;

    private static DateTimeOffset Local(long unixMilliseconds) =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds), TimeZone);

    /// <summary>
    /// Unix ms of a wall time of the calendar zone. A wall time skipped by a clock change gives the moment of
    /// the change; one that occurs twice gives its first occurrence.
    /// </summary>
    internal static long LocalToUnix(DateTime wall)
    {
        var zone = TimeZone;
        wall = new DateTime(wall.Ticks, DateTimeKind.Unspecified);
        TimeSpan offset;
        if (zone.IsInvalidTime(wall))
        {
            // Inside a gap: take the offset that was in force before the jump.
            var before = new DateTime(wall.AddHours(-3).Ticks, DateTimeKind.Unspecified);
            offset = zone.GetUtcOffset(before);
            var change = new DateTimeOffset(before, offset).ToUnixTimeMilliseconds();
            var candidate = new DateTimeOffset(wall, offset).ToUnixTimeMilliseconds();

            // Walk back to the first instant whose wall time is past the gap.
            var lo = change;
            var hi = candidate;
            while (hi - lo > 1)
            {
                var mid = lo + ((hi - lo) / 2);
                if (Local(mid).Offset == offset)
                {
                    lo = mid;
                }
                else
                {
                    hi = mid;
                }
            }

            return hi;
        }

        offset = zone.IsAmbiguousTime(wall) ? zone.GetAmbiguousTimeOffsets(wall).Max() : zone.GetUtcOffset(wall);
        return new DateTimeOffset(wall, offset).ToUnixTimeMilliseconds();
    }

    private static DateTime LocalDate(long t) => Local(t).Date;

    private static long At(DateTime date, TimeSpan span) => LocalToUnix(date.Date + new TimeSpan(span.Hours, span.Minutes, span.Seconds));

    /// <summary>A time of day in the time-interval syntax ("HH:mm:ss", "5:30", "1.02:00:00"); a bad text throws <see cref="FormatException"/>.</summary>
    public static TimeSpan ParseTimeOfDay(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var m = TimeOfDayPattern.Match(text);
        if (!m.Success)
        {
            throw RefusedTimeOfDay(text, "it is no time interval");
        }

        if (m.Groups["bare"].Success)
        {
            return Signed(m, TimeSpan.FromDays(Number(m, "bare", text)));
        }

        var days = m.Groups["days"].Success ? Number(m, "days", text) : 0;
        var hours = Number(m, "hours", text);
        var minutes = Number(m, "minutes", text);
        var seconds = m.Groups["seconds"].Success ? Number(m, "seconds", text) : 0;
        if (hours > 23 || minutes > 59 || seconds > 59)
        {
            // The platform's own parser would read "24:00:00" as 24 days.
            throw RefusedTimeOfDay(text, "hours run 0 to 23, minutes and seconds 0 to 59");
        }

        var fraction = m.Groups["fraction"].Success ? m.Groups["fraction"].Value.PadRight(7, '0') : "0";
        try
        {
            var ticks = checked((((((days * 24) + hours) * 60) + minutes) * 60 + seconds) * TimeSpan.TicksPerSecond +
                long.Parse(fraction, NumberStyles.None, CultureInfo.InvariantCulture));
            return Signed(m, TimeSpan.FromTicks(ticks));
        }
        catch (OverflowException)
        {
            throw RefusedTimeOfDay(text, "it is too long");
        }
    }

    private static readonly System.Text.RegularExpressions.Regex TimeOfDayPattern = new(
        @"^\s*(?<sign>-)?(?:(?<bare>\d{1,8})|(?:(?<days>\d{1,8})\.)?(?<hours>\d{1,2}):(?<minutes>\d{1,2})(?::(?<seconds>\d{1,2})(?:\.(?<fraction>\d{1,7}))?)?)\s*$",
        System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private static long Number(System.Text.RegularExpressions.Match m, string group, string text) =>
        long.TryParse(m.Groups[group].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw RefusedTimeOfDay(text, "a part is too long");

    private static TimeSpan Signed(System.Text.RegularExpressions.Match m, TimeSpan span) => m.Groups["sign"].Success ? span.Negate() : span;

    private static FormatException RefusedTimeOfDay(string text, string why)
    {
        LogManager.LogError("not a time of day: \"", text, "\" (", why, ")");
        return new FormatException("not a time of day: \"" + text + "\" (" + why + ")");
    }

    // ---- calendar rules ----

    public long GetStartTimeOfThisDay(long t) => LocalToUnix(LocalDate(t));

    public long GetStartTimeOfToday() => GetStartTimeOfThisDay(ServerTime);

    public int GetDayOfWeek(long t) => DayNumber(Local(t).DayOfWeek);

    private static int DayNumber(DayOfWeek d) => d == DayOfWeek.Sunday ? 7 : (int)d;

    public int GetTodayOfWeek() => GetDayOfWeek(ServerTime);

    private static DateTime WeekStartDate(long t)
    {
        var local = Local(t);
        return local.Date.AddDays(-(DayNumber(local.DayOfWeek) - 1));
    }

    public long GetStartTimeOfThisWeek(long t) => LocalToUnix(WeekStartDate(t));

    public long GetStartTimeOfThisMonth(long t)
    {
        var d = LocalDate(t);
        return LocalToUnix(new DateTime(d.Year, d.Month, 1));
    }

    public long GetStartTimeOfThisYear(long t) => LocalToUnix(new DateTime(LocalDate(t).Year, 1, 1));

    public int DaysInMonth(long t)
    {
        var d = LocalDate(t);
        return DateTime.DaysInMonth(d.Year, d.Month);
    }

    public int CompareToDay(long left, long right, long delay) =>
        Math.Sign(GetStartTimeOfThisDay(left + delay).CompareTo(GetStartTimeOfThisDay(right + delay)));

    public int CompareToWeek(long left, long right, long delay) =>
        Math.Sign(GetStartTimeOfThisWeek(left + delay).CompareTo(GetStartTimeOfThisWeek(right + delay)));

    public int CompareToMonth(long left, long right, long delay) =>
        Math.Sign(GetStartTimeOfThisMonth(left + delay).CompareTo(GetStartTimeOfThisMonth(right + delay)));

    public int CompareToYear(long left, long right, long delay) =>
        Math.Sign(GetStartTimeOfThisYear(left + delay).CompareTo(GetStartTimeOfThisYear(right + delay)));

    public bool IsToday(long t) => CompareToDay(t, ServerTime, 0) == 0;

    public bool IsYesterdayOrEarlier(long t) => CompareToDay(t, ServerTime, 0) < 0;

    public bool IsTomorrowOrLater(long t) => CompareToDay(t, ServerTime, 0) > 0;

    public long GetTodayTargerTime(TimeSpan span) => At(LocalDate(ServerTime), span);

    /// <summary>The weekday and time of this week; weekdays outside 1..7 shift the target by whole days.</summary>
    public long GetThisWeekTargerTime(int weekDay, TimeSpan span) => At(WeekStartDate(ServerTime).AddDays(weekDay - 1), span);

    public bool IsArriveTargerTime(TimeSpan span) => ServerTime >= GetTodayTargerTime(span);

    public bool IsArriveTargerTime(int weekDay, TimeSpan span) => ServerTime >= GetThisWeekTargerTime(weekDay, span);

    public bool IsArriveTargerTime(TimeSpan span, long a) => a >= GetTodayTargerTime(span);

    public bool IsArriveSomeDayTargerTime(TimeSpan span, long a, int days) => a >= At(LocalDate(ServerTime).AddDays(-days), span);

    public bool TryGetTodayResetTime(TimeSpan span, out long resetTime)
    {
        resetTime = GetTodayTargerTime(span);
        return ServerTime < resetTime;
    }

    /// <summary>The latest occurrence of the time of day at or before now (the exact moment counts as passed).</summary>
    public long GetLastResetTime(TimeSpan span)
    {
        var today = LocalDate(ServerTime);
        var target = At(today, span);
        return ServerTime < target ? At(today.AddDays(-1), span) : target;
    }

    /// <summary>The latest occurrence of the weekday and time at or before now.</summary>
    public long GetLastResetTime(int weekDay, TimeSpan span)
    {
        var start = WeekStartDate(ServerTime);
        var target = At(start.AddDays(weekDay - 1), span);
        return ServerTime < target ? At(start.AddDays(weekDay - 1 - DaysPerWeek), span) : target;
    }

    public long GetLastResetTime(string time) => GetLastResetTime(ParseTimeOfDay(time));

    /// <summary>Due when the last reset lies strictly before the latest occurrence.</summary>
    public bool NeedReset(TimeSpan span, long lastResetTime) => lastResetTime < GetLastResetTime(span);

    public bool NeedReset(int weekDay, TimeSpan span, long lastResetTime) => lastResetTime < GetLastResetTime(weekDay, span);

    /// <summary>True from today's start (inclusive) to today's end (exclusive).</summary>
    public bool IsInTimQuantumSystemTime(TimeSpan start, TimeSpan end)
    {
        if (start > end)
        {
            LogManager.LogError("开始时间大于结束时间", start.ToString(), end.ToString());
            return false;
        }

        return IsArriveTargerTime(start) && !IsArriveTargerTime(end);
    }

    public bool IsInTimQuantumSystemTime(string start, string end) =>
        IsInTimQuantumSystemTime(ParseTimeOfDay(start), ParseTimeOfDay(end));

    /// <summary>Whole seconds until the next occurrence of the time of day; -1 for a missing or empty text.</summary>
    public int GetCurrentTimeToTargerTime(string? time) =>
        string.IsNullOrEmpty(time) ? -1 : GetCurrentTimeToTargerTime(ParseTimeOfDay(time));

    /// <summary>Whole seconds until the next occurrence of the time of day; 0 at the exact moment.</summary>
    public int GetCurrentTimeToTargerTime(TimeSpan span) => (int)(MillisecondsToNext(span) * 0.001f);

    public int GetCurrentTimeToTargerTime(long target)
    {
        var d = target - ServerTime;
        return d < 0 ? 0 : (int)(d * 0.001f);
    }

    public int GetCurrentTimeInSecondsToTargerTime(TimeSpan span) => (int)(MillisecondsToNext(span) / 1000);

    private long MillisecondsToNext(TimeSpan span)
    {
        var now = ServerTime;
        var today = LocalDate(now);
        var d = At(today, span) - now;
        return d < 0 ? At(today.AddDays(1), span) - now : d;
    }

    /// <summary>Milliseconds elapsed since the target, 0 when it is not in the past.</summary>
    public long GetTargetTimeToCurrentTime(long target) => Math.Max(0, ServerTime - target);

    public long GetTargetTimeToCurrentTime(TimeSpan span1, TimeSpan span2) =>
        Math.Max(0, GetTodayTargerTime(span1) - GetTodayTargerTime(span2));

    /// <summary>Seconds until the next weekly occurrence of the weekday and time.</summary>
    public long GetTargetTimeToCurrentTime(int weekDay, TimeSpan span)
    {
        var now = ServerTime;
        var start = WeekStartDate(now);
        var s = MathUtils.SafeDivideLong(At(start.AddDays(weekDay - 1), span) - now, 1000);
        return s < 0 ? MathUtils.SafeDivideLong(At(start.AddDays(weekDay - 1 + DaysPerWeek), span) - now, 1000) : s;
    }

    public int GetRemainTimeSeconds(long startTime, int lifeTimeMinutes)
    {
        var clock = MainClock ?? this;
        var elapsed = clock.GetTargetTimeToCurrentTime(startTime);
        return (int)Math.Max(0f, (lifeTimeMinutes * 60) - (elapsed * 0.001f));
    }

    /// <summary>Calendar days between the local days of two times, in either order.</summary>
    public int GetDaysBetween1And2(long t1, long t2) =>
        Math.Abs(DateOnly.FromDateTime(LocalDate(t2)).DayNumber - DateOnly.FromDateTime(LocalDate(t1)).DayNumber);

    public int GetDaysBetween1And2(long t) => GetDaysBetween1And2(t, ServerTime);

    /// <summary>Full 24-hour periods since t (not calendar days).</summary>
    public int BetweenDaysWithCurrent(long t) => (int)((ServerTime - t) / MilliSecondsPerDay);

    public long GetAfterTargetTime(long milliseconds) => ServerTime + milliseconds;

    public static long GetSecendTimesByDays(int days) => (long)days * SecondsPerDay;

    public int GetServerKaiFuDays() => 0;

    /// <summary>The earliest time of day of the list (the largest span for an empty list, the smallest for none).</summary>
    public TimeSpan GetNearestTime(List<TimeSpan>? times)
    {
        if (times == null)
        {
            return TimeSpan.MinValue;
        }

        var nearest = TimeSpan.MaxValue;
        foreach (var t in times)
        {
            if (t < nearest)
            {
                nearest = t;
            }
        }

        return nearest;
    }

    // ---- texts ----

    private static string D2(long v) => v.ToString("D2", CultureInfo.InvariantCulture);

    public static string GetTimeHourMinuteSecondFormat(long s) =>
        s > 3599
            ? D2(s / 3600) + ":" + D2(s % 3600 / 60) + ":" + D2(s % 60)
            : D2(s / 60) + ":" + D2(s % 60);

    public string GetTimeMinuteSecondFormat(long t)
    {
        var d = ServerTime - t;
        return d < 0 ? "00时00分" : D2(d / 3600000) + "时" + D2(d % 3600000 / 60000) + "分";
    }

    public static string GetTimeDayMinuteSecondFormat(long s)
    {
        if (s <= 59)
        {
            return D2(s % 60) + "秒";
        }

        if (s <= 3599)
        {
            return D2(s / 60) + "分" + D2(s % 60) + "秒";
        }

        if (s <= 86399)
        {
            return D2(s / 3600) + "时" + D2(s / 60 % 60) + "分" + D2(s % 60) + "秒";
        }

        return GetDayHourMinuteSecondFormat(s);
    }

    public static string GetDayHourMinuteSecondFormat(long s) =>
        D2(s / 86400) + "天" + D2(s / 3600 % 24) + "时" + D2(s / 60 % 60) + "分" + D2(s % 60) + "秒";

    public static string GetTimeDayHourMinuteSecondFormat(long s)
    {
        if (s <= 3599)
        {
            return D2(s / 60) + ":" + D2(s % 60);
        }

        if (s <= 86399)
        {
            return D2(s / 3600) + ":" + D2(s / 60 % 60) + ":" + D2(s % 60);
        }

        return (s / 86400).ToString(CultureInfo.InvariantCulture) + "天" + D2(s / 3600 % 24) + ":" + D2(s / 60 % 60) + ":" + D2(s % 60);
    }

    public static string GetTimeMonthDayFormat(long t)
    {
        var l = ConvertUTCDateTime(t);
        return D2(l.Month) + "月" + D2(l.Day) + "日";
    }

    public static string GetTimeMonthDayHourMinuteFormat(long t)
    {
        var l = ConvertUTCDateTime(t);
        return D2(l.Month) + "-" + D2(l.Day) + " " + D2(l.Hour) + ":" + D2(l.Minute);
    }

    public static string GetTimeYearMonthDayHourMinuteSecondFormat(long t)
    {
        var l = ConvertUTCDateTime(t);
        return D2(l.Month) + "-" + D2(l.Day) + " " + D2(l.Hour) + ":" + D2(l.Minute) + ":" + D2(l.Second);
    }

    /// <summary>The date-time 0001-01-01 plus the seconds, in the caller's pattern; empty for negative seconds.</summary>
    public static string GetTimeFormat(long seconds, string format) =>
        seconds < 0 ? "" : DateTime.MinValue.AddSeconds(seconds).ToString(format, CultureInfo.CurrentCulture);

    public static string GetUniformedTimeString(int s)
    {
        _temptimesec = s % 60;
        _temptimemin = s / 60;
        _temptimehour = _temptimemin / 60;
        _temptimemin %= 60;
        return _temptimehour >= 1
            ? StringUtils.LinkText(_temptimehour, ":", _temptimemin, ":", _temptimesec)
            : StringUtils.LinkText(_temptimemin, ":", _temptimesec);
    }

    public string GetTimeByTimestamp(long t) => "";

    /// <summary>Interface texts by text-table id (the language tables set it); the unit names of the rough texts.</summary>
    public static Func<int, string>? TextSource { get; set; }

    private const int SecondsNameId = 5200;
    private const int MinuteNameId = 5201;
    private const int HourNameId = 5202;
    private const int DayNameId = 5203;
    private const int WeekNameId = 5204;
    private const int TimeAgoId = 5207;

    private static string Text(int id) => TextSource?.Invoke(id) ?? "";

    /// <summary>
    /// A duration as a whole number of its largest unit and the unit's text ("2" + minutes). A bound equal to
    /// <see cref="InvalidTime"/> is no bound; the lower bound wins when the bounds cross.
    /// </summary>
    public string GetRoughTime(float seconds, float lowerBound = InvalidTime, float upperBound = InvalidTime)
    {
        var t = seconds;
        if (!MathUtils.IsEqual(upperBound, (float)InvalidTime))
        {
            t = Math.Min(t, upperBound);
        }

        if (!MathUtils.IsEqual(lowerBound, (float)InvalidTime))
        {
            t = Math.Max(t, lowerBound);
        }

        var (id, value) = t switch
        {
            < 60 => (SecondsNameId, t),
            < 3600 => (MinuteNameId, t * MinutesPerSecond),
            < 86400 => (HourNameId, t * HoursPerSecond),
            < 604800 => (DayNameId, t * DaysPerSecond),
            _ => (WeekNameId, t * WeeksPerSecond),
        };
        return StringUtils.LinkText(MathF.Floor(value).ToString(CultureInfo.InvariantCulture), Text(id));
    }

    /// <summary>The "… ago" text around <see cref="GetRoughTime"/>.</summary>
    public string GetRoughTimeAgo(float seconds, float lowerBound = InvalidTime, float upperBound = InvalidTime)
    {
        var rough = GetRoughTime(seconds, lowerBound, upperBound);
        var template = Text(TimeAgoId);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, template, rough);
        }
        catch (FormatException)
        {
            LogManager.LogError("bad time-ago text ", TimeAgoId);
            return rough;
        }
    }
}

/// <summary>The second clock: never written by a server, so it always shows the device time.</summary>
public class CentreServerSystemTimeManager : SystemTimeManager
{
}
