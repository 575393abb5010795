using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>
/// The engine's clock as the clocks' time source: its monotonic counter for elapsed time, its wall clock for
/// dates, and the device zone (or a given one). Set it with
/// <c>SystemTimeManager.TimeProvider = new EngineClockTimeProvider(engineClock)</c>.
/// </summary>
public sealed class EngineClockTimeProvider : TimeProvider
{
    private readonly IClock _clock;
    private readonly TimeZoneInfo _zone;

    public EngineClockTimeProvider(IClock clock, TimeZoneInfo? zone = null)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _zone = zone ?? TimeZoneInfo.Local;
    }

    public override TimeZoneInfo LocalTimeZone => _zone;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override DateTimeOffset GetUtcNow() => new(new DateTime(_clock.UtcNow.Ticks, DateTimeKind.Utc));

    public override long GetTimestamp() => (long)(_clock.RealTimeSeconds * TimeSpan.TicksPerSecond);
}
