namespace com.brenmoor.Common;

/// <summary>
/// The twin of <see cref="DailyRefreshTimeManager"/> on the second clock, which always shows the device
/// time; its zero observers run at "00:00:03".
/// </summary>
public class CentreServerDailyRefreshTimeManager : DailyRefreshTimeManager
{
    /// <summary>On the second clock (<see cref="SystemTimeManager.SecondClockAccessor"/>).</summary>
    public CentreServerDailyRefreshTimeManager()
        : this(() => SystemTimeManager.SecondClockAccessor?.Invoke())
    {
    }

    public CentreServerDailyRefreshTimeManager(Func<SystemTimeManager?> clock, Func<string>? nextKey = null)
        : base(clock, nextKey, SystemTimeManager.ZeroRefreshTime)
    {
    }

    /// <summary>
    /// The occurrence whose run is still pending for the entry (the latest occurrence of one of its times that
    /// an action has not run for yet), or InvalidTime when nothing is pending or the key is unknown.
    /// </summary>
    public long GetNextRefreshTime(string key)
    {
        var clock = Clock;
        if (clock == null || !TryGetEntry(key, out var data) || !data.Valid)
        {
            return SystemTimeManager.InvalidTime;
        }

        var now = clock.ServerTime;
        foreach (var element in data.TimeSpans!.Elements)
        {
            var last = clock.GetLastResetTime(element.TimeSpan);
            foreach (var pair in data.ActionPairs!)
            {
                if (pair.LastRefreshTime < last && last < now)
                {
                    return last;
                }
            }
        }

        return SystemTimeManager.InvalidTime;
    }
}
