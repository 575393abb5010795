using System.Globalization;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Xunit;

namespace Tarnwick.Game.Tests.Time;

/// <summary>
/// A hand-driven time source: a device wall clock, a monotonic clock and a fixed zone. <see cref="Advance"/>
/// moves both clocks; <see cref="SetDeviceClock"/> moves the wall clock alone, as a user changing the clock does.
/// </summary>
public sealed class TestClock : TimeProvider, IDisposable
{
    private readonly TimeProvider _savedProvider = SystemTimeManager.TimeProvider;
    private readonly TimeZoneInfo? _savedZone = SystemTimeManager.TimeZoneOverride;
    private readonly Func<SystemTimeManager?>? _savedMain = SystemTimeManager.MainClockAccessor;
    private readonly Func<SystemTimeManager?>? _savedSecond = SystemTimeManager.SecondClockAccessor;
    private DateTimeOffset _now;
    private long _mono = 1_000_000_000;

    public TestClock(string zoneId, string localStart)
    {
        Zone = TimeZoneInfo.FindSystemTimeZoneById(zoneId);
        _now = ToInstant(localStart);
        SystemTimeManager.TimeProvider = this;
        SystemTimeManager.TimeZoneOverride = Zone;
        EngineLog.EchoToConsole = false;
    }

    public TimeZoneInfo Zone { get; }

    public override TimeZoneInfo LocalTimeZone => Zone;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override DateTimeOffset GetUtcNow() => _now;

    public override long GetTimestamp() => _mono;

    public void Advance(TimeSpan by)
    {
        _now += by;
        _mono += by.Ticks;
    }

    public void AdvanceMs(long ms) => Advance(TimeSpan.FromMilliseconds(ms));

    public void SetDeviceClock(DateTimeOffset wall) => _now = wall;

    /// <summary>Unix ms of a local wall time "yyyy-MM-dd HH:mm:ss[.fff]" in the zone (first occurrence when doubled).</summary>
    public long Ms(string local) => ToInstant(local).ToUnixTimeMilliseconds();

    public DateTimeOffset ToInstant(string local)
    {
        var wall = DateTime.ParseExact(local, ["yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd HH:mm:ss.fff"], CultureInfo.InvariantCulture, DateTimeStyles.None);
        var offset = Zone.IsAmbiguousTime(wall) ? Zone.GetAmbiguousTimeOffsets(wall).Max() : Zone.GetUtcOffset(wall);
        return new DateTimeOffset(wall, offset);
    }

    /// <summary>Sets the device clock to a local wall time and makes a clock there.</summary>
    public SystemTimeManager ClockAt(string local)
    {
        var target = ToInstant(local);
        Advance(target - _now);
        return new SystemTimeManager();
    }

    public void Dispose()
    {
        SystemTimeManager.TimeProvider = _savedProvider;
        SystemTimeManager.TimeZoneOverride = _savedZone;
        SystemTimeManager.MainClockAccessor = _savedMain;
        SystemTimeManager.SecondClockAccessor = _savedSecond;
    }
}

/// <summary>Tests that set the process-wide time source run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClockCollection
{
    public const string Name = "server clock";
}

/// <summary>Engine-log lines written on this thread while alive.</summary>
public sealed class LogLines : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<(LogType Type, string Text)> _lines = new();

    public LogLines()
    {
        EngineLog.EchoToConsole = false;
        EngineLog.MessageReceived += OnMessage;
    }

    public IReadOnlyList<(LogType Type, string Text)> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToList();
            }
        }
    }

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stack, LogType type)
    {
        if (Environment.CurrentManagedThreadId == _thread)
        {
            lock (_lines)
            {
                _lines.Add((type, message));
            }
        }
    }
}
