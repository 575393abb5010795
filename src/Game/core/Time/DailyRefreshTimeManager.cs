namespace com.brenmoor.Common;

/// <summary>
/// Daily-refresh observers: each registration runs its action once per occurrence of a local time of day
/// of the server clock, on the first tick at or after it. Several occurrences passed at once (a long pause,
/// a stored last run) give one run, not one per occurrence.
/// <para>
/// A throwing action is written as a fault line and the other actions still run; it counts as run for that
/// occurrence, so a broken action does not retry (and log) on every frame.
/// </para>
/// </summary>
public class DailyRefreshTimeManager
{
    private readonly Dictionary<string, RefreshData> _observers = new();
    private readonly List<string> _order = new();
    private readonly Func<SystemTimeManager?> _clock;
    private readonly Func<string> _nextKey;
    private readonly string _zeroTime;
    private long _keySeed;

    /// <summary>On the main clock (<see cref="SystemTimeManager.MainClockAccessor"/>).</summary>
    public DailyRefreshTimeManager()
        : this(() => SystemTimeManager.MainClockAccessor?.Invoke())
    {
    }

    /// <param name="clock">The clock of every reading and test, asked at each use.</param>
    /// <param name="nextKey">Fresh registration keys (identifier texts); a counter when not given.</param>
    public DailyRefreshTimeManager(Func<SystemTimeManager?> clock, Func<string>? nextKey = null)
        : this(clock, nextKey, SystemTimeManager.ZeroTime)
    {
    }

    protected DailyRefreshTimeManager(Func<SystemTimeManager?> clock, Func<string>? nextKey, string zeroTime)
    {
        _clock = clock;
        _zeroTime = zeroTime;
        _nextKey = nextKey ?? (() => (++_keySeed).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>One registration: its times and the actions that share them.</summary>
    public class RefreshData
    {
        public List<RefreshAction>? ActionPairs;
        public bool IsDaily;
        public WeekTimeSpanOfDayArray? TimeSpans;

        public bool Valid => TimeSpans != null && ActionPairs != null;

        public void OnHumanLogout() => ActionPairs?.Clear();

        public class RefreshAction
        {
            public long LastRefreshTime;
            public Action? Action;
        }
    }

    protected SystemTimeManager? Clock => _clock();

    /// <summary>
    /// Registers an action at a local time of day ("HH:mm:ss"). A last run of
    /// <see cref="SystemTimeManager.InvalidTime"/> counts as now: the first run is at the next occurrence;
    /// a last run of 0 runs on the next tick. A bad time text throws <see cref="FormatException"/>.
    /// </summary>
    public void AddObserver(string time, Action action, long lastRefreshTimeFunc)
    {
        var key = _nextKey();
        var clock = Clock;
        if (clock == null || clock.ServerTime == SystemTimeManager.InvalidTime)
        {
            LogManager.LogError("服务器时间未初始化，说明还未登陆，那你不能在这个时刻注册，改到OnHumanLogin去注册");
            return;
        }

        var last = lastRefreshTimeFunc == SystemTimeManager.InvalidTime ? clock.ServerTime : lastRefreshTimeFunc;
        var span = SystemTimeManager.ParseTimeOfDay(time);
        var daily = new TimeSpanOfDayArray(new List<TimeSpanOfDayArrayElement> { new() { TimeStr = time, TimeSpan = span, Valid = true } });
        var times = new WeekTimeSpanOfDayArray(daily);
        var refreshAction = new RefreshData.RefreshAction { LastRefreshTime = last, Action = action };
        if (_observers.TryGetValue(key, out var existing))
        {
            existing.TimeSpans = times;
            (existing.ActionPairs ??= new()).Add(refreshAction);
            return;
        }

        _observers.Add(key, new RefreshData { TimeSpans = times, ActionPairs = new() { refreshAction } });
        _order.Add(key);
    }

    public void AddZeroObserver(Action action, long lastRefreshTimeFunc) => AddObserver(_zeroTime, action, lastRefreshTimeFunc);

    /// <summary>Runs every action whose last run lies before the latest occurrence of its time.</summary>
    public void Tick()
    {
        var clock = Clock;
        if (clock == null)
        {
            return;
        }

        // Walk a snapshot: an action may register further observers without disturbing this pass.
        foreach (var key in _order.ToArray())
        {
            var data = _observers[key];
            if (!data.Valid)
            {
                continue;
            }

            foreach (var element in data.TimeSpans!.Elements.ToArray())
            {
                foreach (var pair in data.ActionPairs!.ToArray())
                {
                    var due = element.IsWeek
                        ? clock.NeedReset(element.WeekDay, element.TimeSpan, pair.LastRefreshTime)
                        : clock.NeedReset(element.TimeSpan, pair.LastRefreshTime);
                    if (!due)
                    {
                        continue;
                    }

                    try
                    {
                        pair.Action?.Invoke();
                    }
                    catch (Exception e)
                    {
                        LogManager.LogException("daily refresh action failed: ", e.GetType().Name, ": ", e.Message);
                    }

                    pair.LastRefreshTime = clock.ServerTime;
                }
            }
        }
    }

    /// <summary>Every entry drops its actions; entries and their times stay.</summary>
    public void OnHumanLogout()
    {
        foreach (var key in _order)
        {
            _observers[key].OnHumanLogout();
        }
    }

    public void OnLoadTable()
    {
    }

    /// <summary>Whole seconds to the next occurrence of the entry's first time; InvalidTime for an unknown key.</summary>
    public long GetNextRefreshIntervalTime(string key)
    {
        var clock = Clock;
        if (clock == null || !_observers.TryGetValue(key, out var data) || !data.Valid || data.TimeSpans!.Count == 0)
        {
            return SystemTimeManager.InvalidTime;
        }

        return clock.GetCurrentTimeToTargerTime(data.TimeSpans.Elements[0].TimeSpan);
    }

    /// <summary>The keys in registration order (for the second manager's query and for diagnostics).</summary>
    public IReadOnlyList<string> Keys => _order;

    protected bool TryGetEntry(string key, out RefreshData data) => _observers.TryGetValue(key, out data!);
}
