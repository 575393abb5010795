using Tarnwick.Engine;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The board's short windows (75 ms between emissions, 200 ms for a tap) read the engine's monotonic clock, so a
/// change of the system clock cannot stall play and tests move time without sleeping.
/// </summary>
public static class BoardClock
{
    /// <summary>
    /// Milliseconds of the engine's real-time clock, whole microseconds, so that differences of exact times are exact
    /// (a release 200 ms after its press measures 200, not 200.00000000000003); 0 without a running engine.
    /// </summary>
    public static double NowMs => Math.Round((EngineCore.Current?.Time.Clock.RealTimeSeconds ?? 0) * 1e6) / 1e3;
}
