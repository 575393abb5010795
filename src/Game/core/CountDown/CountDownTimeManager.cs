namespace com.brenmoor.Common;

/// <summary>Predefined countdown names.</summary>
public static class CountDownTimeDefine
{
    public enum CountDownType
    {
        DrawCardZiTank,
        DrawCardHotTankBatch,
        DrawCardHotTankFreeTimes,
        DrawCardRedTankBatch,
        DrawCardRedTankFreeTimes,
        HaoYouRecommendRefreshTimes,
        HumanAutoRecoveryPropTiLi,
        HumanAutoRecoveryPropNaiLi,
        HumanAutoRecoveryPropTiaoZhanCiShu,
        ZhanKuangInfo,
        OtherZhanKuangInfo,
        NoBattleEndTime,
        YouTianBox,
        HallTankMove,
        CenterCityAutoBuildTime,
        XianShiZhuanHuan,
        XianShiShenZhuang,
        WorldMapZhenYingZhanTime,
        WorldMapJunTuanZhanTime,
    }
}

/// <summary>
/// Named countdowns on the engine's real-time clock (unscaled, independent of frame times). Each reports
/// its remaining whole seconds to its callback when added and then at most once a second, the last time
/// with 0 or less when it expires; an expired countdown stays registered until its owner removes it.
/// </summary>
public class CountDownTimeManager : Singleton<CountDownTimeManager>
{
    public const int DelegateModeCallback = 1;

    public delegate void TimeCalcIntDelegate(int remainingSeconds);

    /// <summary>One countdown.</summary>
    public sealed class TimeCalc
    {
        public string key = "";
        public float OverTimeDuration;
        public double StartTime = -1;
        public bool IsOverTime;
        public int DelegateMode = DelegateModeCallback;
        public TimeCalcIntDelegate? TimeCalcInt_Delegate;
    }

    /// <summary>The real time in seconds since start-up; the engine's clock unless a test gives its own.</summary>
    private readonly Func<double> _realTime;

    /// <summary>Every registered countdown, in registration order.</summary>
    private readonly List<TimeCalc> _timeCalcList = new();

    private double _timeCalcLastTime;

    protected CountDownTimeManager()
        : this(static () => Tarnwick.Engine.Time.RealtimeSinceStartupAsDouble)
    {
    }

    internal CountDownTimeManager(Func<double> realTime)
    {
        _realTime = realTime;
    }

    /// <summary>The registered countdowns, in registration order.</summary>
    public IReadOnlyList<TimeCalc> TimeCalcList => _timeCalcList;

    /// <summary>(Re)starts the countdown: the callback gets the whole duration at once; nothing is registered for a duration of 0 or less.</summary>
    public bool AddEveryDelegateToTimeCalc(string key, float duration, TimeCalcIntDelegate? intDelegate)
    {
        if (ContainsKey(key))
        {
            RemoveFromTimeCalc(key);
        }

        intDelegate?.Invoke((int)duration);
        if (duration <= 0)
        {
            return false;
        }

        var calc = new TimeCalc { key = key, OverTimeDuration = duration, TimeCalcInt_Delegate = intDelegate };
        _timeCalcList.Add(calc);
        StartCalc(key);
        return true;
    }

    public bool AddEveryDelegateToTimeCalc(CountDownTimeDefine.CountDownType key, float duration, TimeCalcIntDelegate? intDelegate) =>
        AddEveryDelegateToTimeCalc(key.ToString(), duration, intDelegate);

    /// <summary>A countdown under a new key (a fresh identifier's decimal text), which is returned in any case.</summary>
    public string AddEveryDelegateToTimeCalc(float duration, TimeCalcIntDelegate? intDelegate)
    {
        var generator = CommonManager.Instance?.GuidGenerator ?? s_FallbackGenerator;
        var guid = generator.GenerateGUID(ObjectType.CountDown, 0, IsGuidKeyInUse);
        var key = guid.ToString(System.Globalization.CultureInfo.InvariantCulture);
        AddEveryDelegateToTimeCalc(key, duration, intDelegate);
        return key;
    }

    public bool RemoveFromTimeCalc(string key)
    {
        var calc = GetTimeCalc(key);
        if (calc == null)
        {
            return false;
        }

        StopCalc(key);
        _timeCalcList.Remove(calc);
        return true;
    }

    public bool RemoveFromTimeCalc(CountDownTimeDefine.CountDownType key) => RemoveFromTimeCalc(key.ToString());

    public bool IsTimeCalcKeyExist(string key) => ContainsKey(key);

    /// <summary>Seconds since the countdown started; -1 when it is not registered or stopped.</summary>
    public float GetCalcTime(string key)
    {
        var calc = GetTimeCalc(key);
        if (calc == null || calc.StartTime < 0)
        {
            return -1f;
        }

        return (float)(_realTime() - calc.StartTime);
    }

    /// <summary>One pass at most per second of real time; the frame time is not used.</summary>
    public void Tick(float deltaTimeInSecond)
    {
        var now = _realTime();

        // A clock that starts again below the last pass (a new engine in this process) counts from now on.
        if (now < _timeCalcLastTime)
        {
            _timeCalcLastTime = now;
        }

        if (!(now - _timeCalcLastTime > 1.0))
        {
            return;
        }

        var snapshot = _timeCalcList
            .Where(c => c.DelegateMode == DelegateModeCallback && c.StartTime >= 0 && !c.IsOverTime)
            .ToList();
        foreach (var calc in snapshot)
        {
            // An earlier callback of this pass may have removed or replaced this countdown: it is done.
            if (!_timeCalcList.Contains(calc))
            {
                continue;
            }

            now = _realTime();
            if (now - calc.StartTime > calc.OverTimeDuration)
            {
                calc.IsOverTime = true;
            }

            if (calc.TimeCalcInt_Delegate == null)
            {
                continue;
            }

            var remaining = (int)calc.OverTimeDuration - (int)GetCalcTime(calc.key);
            try
            {
                calc.TimeCalcInt_Delegate(remaining);
            }
            catch (Exception e)
            {
                // One failing timer must not stall the others (or itself) on every later pass.
                LogManager.LogException("countdown ", calc.key, " failed: ", e);
            }
        }

        _timeCalcLastTime = _realTime();
    }

    private static readonly GuidGenerator s_FallbackGenerator = CreateFallbackGenerator();

    private static GuidGenerator CreateFallbackGenerator()
    {
        var generator = new GuidGenerator();
        generator.Init();
        return generator;
    }

    private bool IsGuidKeyInUse(ulong guid) => ContainsKey(guid.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private void StartCalc(string key)
    {
        var calc = GetTimeCalc(key);
        if (calc == null)
        {
            return;
        }

        calc.IsOverTime = false;
        calc.StartTime = _realTime();
    }

    private void StopCalc(string key)
    {
        var calc = GetTimeCalc(key);
        if (calc == null)
        {
            return;
        }

        calc.IsOverTime = true;
        calc.StartTime = -1;
    }

    private bool ContainsKey(string key) => GetTimeCalc(key) != null;

    private TimeCalc? GetTimeCalc(string key)
    {
        foreach (var calc in _timeCalcList)
        {
            if (string.Equals(calc.key, key, StringComparison.Ordinal))
            {
                return calc;
            }
        }

        return null;
    }
}
