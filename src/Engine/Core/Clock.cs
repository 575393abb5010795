using System.Diagnostics;

namespace Tarnwick.Engine;

/// <summary>
/// The one source of time of an engine instance: a monotonic real-time counter for frame and wait
/// timing, and the wall clock for dates. Tests use <see cref="ManualClock"/> and never sleep.
/// </summary>
public interface IClock
{
    /// <summary>Seconds on a monotonic counter; only differences mean anything. Never goes back.</summary>
    double RealTimeSeconds { get; }

    /// <summary>The wall clock (may jump when the system clock is set).</summary>
    DateTime UtcNow { get; }
}

/// <summary>The machine's clocks.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

    public double RealTimeSeconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that moves only when told to; the wall clock moves with it.</summary>
public sealed class ManualClock : IClock
{
    private double seconds;
    private DateTime utc;

    public ManualClock(DateTime? startUtc = null)
    {
        utc = startUtc?.ToUniversalTime() ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    }

    public double RealTimeSeconds => seconds;

    public DateTime UtcNow => utc;

    /// <summary>Moves real time and the wall clock forward.</summary>
    public void Advance(double deltaSeconds)
    {
        if (deltaSeconds < 0 || double.IsNaN(deltaSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), "time only moves forward");
        }

        seconds += deltaSeconds;
        utc = utc.AddTicks((long)Math.Round(deltaSeconds * TimeSpan.TicksPerSecond));
    }

    public void Advance(TimeSpan delta) => Advance(delta.TotalSeconds);

    /// <summary>Sets the wall clock alone, as a user changing the system time would; real time does not move.</summary>
    public void SetWallClock(DateTime utcNow) => utc = utcNow.ToUniversalTime();
}
