namespace com.brenmoor.Common;

/// <summary>What the play-time limits show: the two limit dialogs and prompts.</summary>
public interface IAntiAddictionScreens
{
    void Open(UIDefine.Name name);

    void Close(UIDefine.Name name);

    void Prompt(string text);
}

/// <summary>The limit dialogs and prompts through the UI signals.</summary>
public sealed class SignalAntiAddictionScreens : IAntiAddictionScreens
{
    public void Open(UIDefine.Name name) => UISignalManager.Instance?.OpenUISignal.Dispatch(new OpenUICommand.CommandParam { UIName = name });

    public void Close(UIDefine.Name name) => UISignalManager.Instance?.CloseUISignal.Dispatch(name);

    public void Prompt(string text) => UISignalManager.Instance?.ShowPromptSignal.Dispatch(text);
}

/// <summary>
/// Play-time limits by age group and the real-name check. From the stop time on the player is barred until the
/// end time; at the stop time the play-time-limit dialog opens (the real-name dialog for a player without a
/// verified name). A child playing during the day stops at 21:00 at the latest. Ages are whole years from the
/// birth date in the verified number. Nothing starts the limits at launch: <see cref="Init"/> and
/// <see cref="Stop"/> are empty.
/// </summary>
public sealed class AntiAddictionManager
{
    public const int Age13 = 13;
    public const int Age18 = 18;
    public const int NoRealnameTime = 60;
    public const int Time13_Down = 60;
    public const int Time13_18 = 120;
    public const int BreakTime = 10;
    public const string StartStopTime = "21:00:00";
    public const string EndStopTime = "8:00:00";

    private const long Minute = SystemTimeManager.MilliSecondsPerMinute;

    private readonly Func<SystemTimeManager> _clock;
    private readonly GameRecord _records;
    private readonly DailyRefreshTimeManager _daily;
    private readonly IAntiAddictionScreens _screens;
    private readonly RealNameCheck _check;

    // The generation of the one live alarm.
    private int _alarmGeneration;

    public AntiAddictionManager(Func<SystemTimeManager> clock, GameRecord records, DailyRefreshTimeManager daily, IAntiAddictionScreens screens, RealNameCheck check)
    {
        _clock = clock;
        _records = records;
        _daily = daily;
        _screens = screens;
        _check = check;
    }

    /// <summary>The limits over the running game's clock, records and daily observers; null before they exist.</summary>
    public static AntiAddictionManager? OfRunningGame()
    {
        if (ManagerMediator.SystemTimeManager is not { } clock || EngineSDKManager.Existing?.GameRecord is not { } records
            || ManagerMediator.DailyRefreshTimeManager is not { } daily)
        {
            return null;
        }

        var screens = new SignalAntiAddictionScreens();
        return new AntiAddictionManager(() => clock, records, daily, screens,
            new RealNameCheck(() => clock, records, screens, new WebTextGetter(), RealNameSettings.Current));
    }

    public long StartTime { get; private set; }

    public long StopTime { get; private set; }

    public long EndTime { get; private set; }

    public bool IsFirstPopupRealnameAuthentication { get; set; } = true;

    private long Now => _clock().ServerTime;

    public long Today8Timestamp => _clock().GetStartTimeOfToday() + (long)SystemTimeManager.ParseTimeOfDay(EndStopTime).TotalMilliseconds;

    public long Today21Timestamp => _clock().GetStartTimeOfToday() + (long)SystemTimeManager.ParseTimeOfDay(StartStopTime).TotalMilliseconds;

    public long Tomorrow8Timestamp => Today8Timestamp + SystemTimeManager.MilliSecondsPerDay;

    /// <summary>Whole seconds until the end time, truncated toward zero; negative once it has passed.</summary>
    public long RemainEndTime => (EndTime - Now) / 1000;

    public bool IsAntiAddictionState
    {
        get
        {
            var now = Now;
            return StopTime < now && now < EndTime;
        }
    }

    public bool IsRealnameAuthentication => !string.IsNullOrEmpty(_records.System.Name);

    /// <summary>Whole years from the stored number's birth date to today; -1 without a readable number.</summary>
    public int Age => IdCardNumber.AgeOn(_records.System.IdCard, SystemTimeManager.ConvertUTCDateTime(Now).Date);

    public void Init()
    {
    }

    public void Stop()
    {
    }

    public void LoadData()
    {
        StartTime = Now;
        StopTime = _records.System.StopTime;
        EndTime = _records.System.EndTime;
    }

    /// <summary>Computes and stores the limit times and arms the alarm.</summary>
    public void Start(bool isRestart)
    {
        if (!(IsAntiAddictionState && !isRestart))
        {
            _screens.Close(UIDefine.Name.AntiAddiction);
            _screens.Close(UIDefine.Name.RealNameAuthentication);
            (StopTime, EndTime) = Limits(StartTime == 0 ? Now : StartTime);
            _records.System.StopTime = StopTime;
            _records.System.EndTime = EndTime;
            _records.Save();
        }

        if (StopTime > 0)
        {
            Arm();
        }

        _records.SaveSystem();
    }

    /// <summary>The stop and end times of a run started at <paramref name="s"/> for the stored player.</summary>
    public (long Stop, long End) Limits(long s)
    {
        if (!IsRealnameAuthentication)
        {
            return (s + (NoRealnameTime * Minute), s + ((NoRealnameTime + BreakTime) * Minute));
        }

        var age = Age;
        if (age < Age13)
        {
            var today8 = Today8Timestamp;
            var today21 = Today21Timestamp;
            if (s < today8)
            {
                return (s, today8);
            }

            if (s > today21)
            {
                return (s, Tomorrow8Timestamp);
            }

            // A child's day ends at 21:00 even when the hour is not yet up.
            var stop = Math.Min(s + (Time13_Down * Minute), today21);
            var end = s + ((Time13_Down + BreakTime) * Minute);
            return (stop, end > today21 ? Tomorrow8Timestamp : end);
        }

        return age < Age18 ? (s + (Time13_18 * Minute), s + ((Time13_18 + BreakTime) * Minute)) : (0, 0);
    }

    private void Arm()
    {
        var now = Now;
        if (StopTime <= now && now < EndTime)
        {
            // The stop time has come (a child before 08:00 stops at once): no waiting for tomorrow's alarm.
            Alarm();
            return;
        }

        var t = SystemTimeManager.ConvertUTCDateTime(StopTime).ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        LogManager.LogWarning("禁玩时间: ", t);

        // Daily observers cannot be taken back: a new start retires the one before, which then does nothing.
        var generation = ++_alarmGeneration;
        _daily.AddObserver(t, () =>
        {
            if (generation == _alarmGeneration)
            {
                Alarm();
            }
        }, SystemTimeManager.InvalidTime);
    }

    private void Alarm() => _screens.Open(IsRealnameAuthentication ? UIDefine.Name.AntiAddiction : UIDefine.Name.RealNameAuthentication);

    /// <summary>Verifies the name and number; <paramref name="action"/> gets the outcome exactly once, or never for a second call while one runs.</summary>
    public void RealNameAuthentication(string name, string idCard, Action<bool> action) => _check.Send(name, idCard, action);
}
