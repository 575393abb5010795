namespace Tarnwick.Engine;

/// <summary>
/// Frame time of one engine instance, all read from its <see cref="IClock"/>: the frame's scaled and
/// unscaled delta (a long stall counts as at most <see cref="MaximumDeltaTime"/>), elapsed times,
/// the fixed step and its accumulator, and the frame count.
/// </summary>
public sealed class FrameTime
{
    private readonly double startReal;
    private double lastFrameReal;
    private float timeScale = 1f;
    private float fixedDeltaTime = 1f / 60f;
    internal double fixedAccumulator;

    internal FrameTime(IClock clock)
    {
        Clock = clock;
        startReal = clock.RealTimeSeconds;
        lastFrameReal = startReal;
    }

    public IClock Clock { get; }

    /// <summary>Scaled seconds of this frame; during a fixed step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, also during a fixed step.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Unscaled seconds of this frame (capped at <see cref="MaximumDeltaTime"/>).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start, as of the start of this frame (of this fixed step inside one).</summary>
    public double ElapsedTime => InFixedStep ? FixedElapsedTime : FrameElapsedTime;

    public double FrameElapsedTime { get; private set; }

    /// <summary>Unscaled seconds since start, as of the start of this frame.</summary>
    public double UnscaledElapsedTime { get; private set; }

    /// <summary>Scaled seconds of fixed steps run so far.</summary>
    public double FixedElapsedTime { get; private set; }

    /// <summary>Real seconds since the engine was created, read live from the clock.</summary>
    public double RealtimeSinceStartup => Clock.RealTimeSeconds - startReal;

    /// <summary>Frames begun so far (1 during the first frame).</summary>
    public int FrameCount { get; private set; }

    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>Factor of scaled time; 0 stops scaled time and fixed steps. Negative or NaN is refused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f || float.IsInfinity(value))
            {
                EngineLog.LogError($"time scale {value} refused");
                return;
            }

            timeScale = value;
        }
    }

    /// <summary>Seconds of scaled time per fixed step (1/60 by default).</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                EngineLog.LogError($"fixed step {value} refused");
                return;
            }

            fixedDeltaTime = value;
        }
    }

    /// <summary>The longest frame delta counted (a longer stall is clipped to it).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>At most this many fixed steps run in one frame; the backlog beyond it is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    public DateTime UtcNow => Clock.UtcNow;

    public DateTime LocalNow => Clock.UtcNow.ToLocalTime();

    internal void BeginFrame()
    {
        var now = Clock.RealTimeSeconds;
        var raw = Math.Max(0.0, now - lastFrameReal);
        lastFrameReal = now;
        var unscaled = (float)Math.Min(raw, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = unscaled;
        FrameDeltaTime = unscaled * timeScale;
        UnscaledElapsedTime += unscaled;
        FrameElapsedTime += FrameDeltaTime;
        fixedAccumulator += FrameDeltaTime;
    }

    /// <summary>How many fixed steps this frame runs; consumes them from the accumulator.</summary>
    internal int TakeFixedSteps()
    {
        // A tiny tolerance keeps a 1/60 s frame at exactly one 1/60 s step despite rounding.
        const double epsilon = 1e-7;
        var step = (double)fixedDeltaTime;
        var n = 0;
        while (fixedAccumulator + epsilon >= step && n < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= step;
            n++;
        }

        if (fixedAccumulator + epsilon >= step)
        {
            // Capped catch-up: drop whole steps beyond the cap, keep the fraction.
            fixedAccumulator -= Math.Floor((fixedAccumulator + epsilon) / step) * step;
        }

        if (fixedAccumulator < 0)
        {
            fixedAccumulator = 0;
        }

        return n;
    }

    /// <summary>Fixed steps finished (fixed steps, physics) so far.</summary>
    public long FixedStepsCompleted { get; private set; }

    internal void CompleteFixed() => FixedStepsCompleted++;

    internal void AdvanceFixed()
    {
        FixedStepCount++;
        FixedElapsedTime += fixedDeltaTime;
    }
}

/// <summary>Static view of the running engine's time for game code.</summary>
public static class Time
{
    private static FrameTime? T => EngineCore.Current?.Time;

    public static float DeltaTime => T?.DeltaTime ?? 0f;

    public static float UnscaledDeltaTime => T?.UnscaledDeltaTime ?? 0f;

    /// <summary>Scaled seconds since start.</summary>
    public static float ElapsedTime => (float)(T?.ElapsedTime ?? 0);

    public static float UnscaledElapsedTime => (float)(T?.UnscaledElapsedTime ?? 0);

    public static float RealtimeSinceStartup => (float)(T?.RealtimeSinceStartup ?? 0);

    /// <summary>Real seconds since start at full precision.</summary>
    public static double RealtimeSinceStartupAsDouble => T?.RealtimeSinceStartup ?? 0;

    public static float FixedDeltaTime
    {
        get => T?.FixedDeltaTime ?? 1f / 60f;
        set
        {
            if (T != null)
            {
                T.FixedDeltaTime = value;
            }
        }
    }

    public static float TimeScale
    {
        get => T?.TimeScale ?? 1f;
        set
        {
            if (T != null)
            {
                T.TimeScale = value;
            }
        }
    }

    public static int FrameCount => T?.FrameCount ?? 0;

    public static bool InFixedStep => T?.InFixedStep ?? false;

    /// <summary>Wall clock, UTC, from the engine's clock (the system clock without an engine).</summary>
    public static DateTime UtcNow => T?.UtcNow ?? DateTime.UtcNow;

    /// <summary>Wall clock, local time, from the engine's clock.</summary>
    public static DateTime LocalNow => T?.LocalNow ?? DateTime.Now;

    /// <summary>The engine's clock (the system clock without an engine).</summary>
    public static IClock Clock => T?.Clock ?? SystemClock.Instance;
}
