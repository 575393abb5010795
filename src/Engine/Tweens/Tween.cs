namespace Tarnwick.Engine.Tweens;

/// <summary>How a tween with several loops repeats.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value.</summary>
    Restart = 0,

    /// <summary>Loops run forward and back in turn.</summary>
    Yoyo = 1,

    /// <summary>Every loop continues from where the last ended, by the same change.</summary>
    Incremental = 2,
}

/// <summary>
/// Handle of a tween or sequence. Setters return the handle, so calls chain. A handle outlives its tween:
/// once the tween is killed (completed and auto-killed, killed by id, ...) the handle is inactive and every
/// call on it does nothing, even when the library has recycled the tween's storage for a new tween.
/// </summary>
public class Tween
{
    private readonly TweenCore core;
    private readonly int generation;

    internal Tween(TweenCore core)
    {
        this.core = core;
        generation = core.Generation;
    }

    internal TweenCore? Core => core.Generation == generation && !core.Killed ? core : null;

    /// <summary>The tween exists (not killed).</summary>
    public bool IsActive => Core != null;

    /// <summary>Running: not paused, not complete, not killed.</summary>
    public bool IsPlaying => Core is { } c && c.Playing && !c.Complete;

    /// <summary>Reached the end of its last loop (an auto-killed tween is no longer active).</summary>
    public bool IsComplete => Core?.Complete ?? false;

    public bool IsSequence => core is SequenceCore;

    /// <summary>Seconds of one loop.</summary>
    public float Duration => Core?.Duration ?? 0f;

    public float Delay => Core?.Delay ?? 0f;

    /// <summary>Loop count; -1 loops for ever.</summary>
    public int Loops => Core?.Loops ?? 0;

    public LoopType LoopType => Core?.LoopType ?? LoopType.Restart;

    public Ease Ease => Core?.Ease ?? Ease.Unset;

    /// <summary>Loops completed so far.</summary>
    public int CompletedLoops => Core?.CompletedLoops ?? 0;

    /// <summary>Seconds played since the tween was started, delay included.</summary>
    public float Elapsed => (float)(Core?.Time ?? 0);

    public object? Id => Core?.Id;

    public object? Target => Core?.Target;

    public bool IsUnscaled => Core?.Unscaled ?? false;

    /// <summary>Seconds the tween waits before its first step.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Editable() is { } c)
        {
            c.Delay = Sanitize(seconds);
        }

        return this;
    }

    /// <summary>Number of loops (-1: for ever) and how they repeat.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Editable() is { } c)
        {
            c.Loops = loops < 0 ? -1 : Math.Max(loops, 1);
            c.LoopType = loopType;
        }

        return this;
    }

    public Tween SetEase(Ease ease)
    {
        if (Core is { } c)
        {
            c.Ease = ease;
            c.Overshoot = float.NaN;
            c.Period = 0f;
        }

        return this;
    }

    /// <summary>An ease with its overshoot (Back), amplitude (Elastic) or flash count, and the Elastic period.</summary>
    public Tween SetEase(Ease ease, float overshootOrAmplitude, float period = 0f)
    {
        if (Core is { } c)
        {
            c.Ease = ease;
            c.Overshoot = overshootOrAmplitude;
            c.Period = period;
        }

        return this;
    }

    /// <summary>An id that <see cref="Tweening.Kill"/> and the other calls by id find.</summary>
    public Tween SetId(object? id)
    {
        if (Core is { } c)
        {
            c.Id = id;
        }

        return this;
    }

    /// <summary>The object the tween animates; found by the calls by id too. A destroyed scene object kills the tween.</summary>
    public Tween SetTarget(object? target)
    {
        if (Core is { } c)
        {
            c.Target = target;
        }

        return this;
    }

    /// <summary>Runs on unscaled time (true) or on the game's scaled time (false, the default).</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (Core is { } c)
        {
            c.Unscaled = unscaled;
        }

        return this;
    }

    /// <summary>Killed when complete (true, the default) or kept for <see cref="Restart"/>.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        if (Core is { } c)
        {
            c.AutoKill = autoKill;
        }

        return this;
    }

    /// <summary>Called once when the tween starts (after its delay).</summary>
    public Tween WhenStart(Action? action)
    {
        if (Core is { } c)
        {
            c.OnStart = action;
        }

        return this;
    }

    /// <summary>Called after every step, once the delay is over.</summary>
    public Tween WhenUpdate(Action? action)
    {
        if (Core is { } c)
        {
            c.OnUpdate = action;
        }

        return this;
    }

    /// <summary>Called at the end of every loop, the last included.</summary>
    public Tween WhenStepComplete(Action? action)
    {
        if (Core is { } c)
        {
            c.OnStepComplete = action;
        }

        return this;
    }

    /// <summary>Called once when the last loop ends (never for endless loops unless completed by a call).</summary>
    public Tween WhenComplete(Action? action)
    {
        if (Core is { } c)
        {
            c.OnComplete = action;
        }

        return this;
    }

    /// <summary>Called when the tween is killed, for whatever reason.</summary>
    public Tween WhenKill(Action? action)
    {
        if (Core is { } c)
        {
            c.OnKill = action;
        }

        return this;
    }

    public Tween Pause()
    {
        if (Core is { } c)
        {
            c.Playing = false;
        }

        return this;
    }

    public Tween Play()
    {
        if (Core is { } c)
        {
            c.Playing = true;
        }

        return this;
    }

    public Tween TogglePause()
    {
        if (Core is { } c)
        {
            c.Playing = !c.Playing;
        }

        return this;
    }

    /// <summary>Back to the start (before the delay) and playing.</summary>
    public Tween Restart()
    {
        if (Core is { } c && !c.InSequence)
        {
            c.Rewind();
            c.Playing = true;
        }

        return this;
    }

    /// <summary>Jumps to the end of the last loop (of the current loop for endless loops) and completes.</summary>
    public void Complete()
    {
        if (Core is { } c && !c.InSequence)
        {
            c.Manager.CompleteNow(c);
        }
    }

    /// <summary>Kills the tween, after completing it when <paramref name="complete"/> is true.</summary>
    public void Kill(bool complete = false)
    {
        if (Core is { } c && !c.InSequence)
        {
            if (complete)
            {
                c.Manager.CompleteNow(c);
            }

            c.Manager.KillCore(c);
        }
    }

    public override string ToString() => Core is { } c ? c.Describe() : "Tween (killed)";

    /// <summary>Timing settings may change only before the tween starts.</summary>
    private protected TweenCore? Editable()
    {
        var c = Core;
        if (c == null)
        {
            return null;
        }

        if (c.StartedUp || c.InSequence)
        {
            EngineLog.LogWarning("tween: delay and loops can only be set before the tween starts or joins a sequence");
            return null;
        }

        return c;
    }

    private protected static float Sanitize(float seconds) =>
        float.IsNaN(seconds) || float.IsInfinity(seconds) || seconds < 0f ? 0f : seconds;
}

/// <summary>
/// The state of one tween, recycled by the library once killed (a new <see cref="Generation"/> makes
/// old handles inactive). All positioning goes through <see cref="GotoTime"/>: the library's frame
/// update moves it forward by the frame time, a sequence places its children at its own time.
/// </summary>
internal abstract class TweenCore
{
    protected TweenCore(TweenManager manager) => Manager = manager;

    public TweenManager Manager { get; }

    public int Generation { get; private set; }

    public Tween? Handle { get; set; }

    public bool Killed { get; set; }

    /// <summary>Order of registration (later tweens have larger numbers).</summary>
    public long Serial { get; set; }

    public bool Playing { get; set; }

    public bool Complete { get; private set; }

    public bool StartedUp { get; private set; }

    public bool InSequence { get; set; }

    public int CreatedFrame { get; set; }

    public float Delay { get; set; }

    public float Duration { get; set; }

    public int Loops { get; set; } = 1;

    public LoopType LoopType { get; set; }

    public Ease Ease { get; set; }

    public float Overshoot { get; set; } = float.NaN;

    public float Period { get; set; }

    private object? id;
    private object? target;

    /// <summary>The id the calls by id find; the manager keeps its index of ids up to date.</summary>
    public object? Id
    {
        get => id;
        set
        {
            if (!Equals(id, value))
            {
                Manager.Index.Move(this, id, value, byTarget: false);
                id = value;
            }
        }
    }

    /// <summary>The animated object, found by the calls by id too; indexed like the id.</summary>
    public object? Target
    {
        get => target;
        set
        {
            if (!ReferenceEquals(target, value))
            {
                Manager.Index.Move(this, target, value, byTarget: true);
                target = value;
            }
        }
    }

    public bool Unscaled { get; set; }

    public bool AutoKill { get; set; } = true;

    public Action? OnStart { get; set; }

    public Action? OnUpdate { get; set; }

    public Action? OnStepComplete { get; set; }

    public Action? OnComplete { get; set; }

    public Action? OnKill { get; set; }

    public int CompletedLoops { get; private set; }

    /// <summary>Seconds since the start, delay included.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds from the start to the end of the last loop; infinity for endless loops.</summary>
    public virtual double FullLength => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    /// <summary>Length inside a sequence: endless loops count once there.</summary>
    public double LengthInSequence => Delay + (double)Duration * Math.Max(Loops, 1);

    public virtual void ResetForReuse()
    {
        Generation++;
        Handle = null;
        Killed = false;
        Playing = false;
        Complete = false;
        StartedUp = false;
        InSequence = false;
        Delay = 0f;
        Duration = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Ease.Unset;
        Overshoot = float.NaN;
        Period = 0f;
        Id = null;
        Target = null;
        Unscaled = false;
        AutoKill = true;
        OnStart = OnUpdate = OnStepComplete = OnComplete = OnKill = null;
        CompletedLoops = 0;
        Time = 0;
    }

    /// <summary>Back to time 0 (values of a started tween go back to the start).</summary>
    public void Rewind()
    {
        if (StartedUp)
        {
            GotoTime(0);
        }

        Time = 0;
        Complete = false;
        CompletedLoops = 0;
    }

    /// <summary>Reads the start values when the tween starts; false stops it (the target is gone).</summary>
    protected abstract bool Startup();

    /// <summary>Writes the value of loop <paramref name="loop"/> at loop progress <paramref name="fraction"/> (0..1).</summary>
    protected abstract void Apply(int loop, float fraction);

    /// <summary>
    /// Moves the tween to <paramref name="time"/> seconds since its start, running the callbacks it passes.
    /// A tween starts once time moves past 0 (or with <paramref name="reached"/>: a sequence has reached it).
    /// </summary>
    public void GotoTime(double time, bool reached = false)
    {
        if (Killed)
        {
            return;
        }

        var full = FullLength;
        if (InSequence)
        {
            full = LengthInSequence;
        }

        if (double.IsNaN(time) || time < 0)
        {
            time = 0;
        }

        if (time > full)
        {
            time = full;
        }

        var previous = Time;
        if (StartedUp && time == previous)
        {
            return;
        }

        Time = time;
        if (time < Delay || (time <= 0 && !StartedUp && !reached))
        {
            if (StartedUp && previous >= Delay)
            {
                // Rewound into the delay: back to the start value.
                SafeApply(0, 0f);
                CompletedLoops = 0;
                Complete = false;
            }

            return;
        }

        if (!StartedUp)
        {
            StartedUp = true;
            bool ok;
            try
            {
                ok = Startup();
            }
            catch (Exception e)
            {
                Manager.ReportFailure(this, "start", e);
                return;
            }

            if (!ok)
            {
                Manager.KillCore(this);
                return;
            }

            Invoke(OnStart, "start callback");
            if (Killed)
            {
                return;
            }
        }

        var loops = InSequence ? Math.Max(Loops, 1) : Loops;
        var t = time - Delay;
        int loop;
        float fraction;
        var reachedEnd = false;
        if (Duration <= 0f)
        {
            loop = loops < 0 ? CompletedLoops : loops - 1;
            fraction = 1f;
            reachedEnd = loops >= 0;
        }
        else
        {
            var q = t / Duration;
            var k = Math.Floor(q);
            loop = k >= int.MaxValue ? int.MaxValue - 1 : (int)k;
            fraction = (float)(q - k);
            if (loops >= 0 && loop >= loops)
            {
                loop = loops - 1;
                fraction = 1f;
                reachedEnd = true;
            }
        }

        var completedNow = reachedEnd ? loops : Duration <= 0f ? CompletedLoops + 1 : loop;
        var goingBack = completedNow < CompletedLoops;
        if (!goingBack && completedNow > CompletedLoops)
        {
            // Close the loops passed on the way (a sequence lets its children reach their ends first);
            // the end of the last loop is the final state itself. Far jumps close the last two only.
            var crossed = completedNow - CompletedLoops;
            var lastBoundary = reachedEnd ? completedNow - 1 : completedNow;
            for (var k = Math.Max(CompletedLoops, lastBoundary - 2); k < lastBoundary && !Killed; k++)
            {
                SafeApply(k, 1f);
                OnLoopBoundary(k + 1);
            }

            if (Killed)
            {
                return;
            }

            SafeApply(loop, fraction);
            CompletedLoops = completedNow;
            for (var i = 0; i < Math.Min(crossed, 1000) && !Killed; i++)
            {
                Invoke(OnStepComplete, "step-complete callback");
            }
        }
        else
        {
            if (goingBack)
            {
                Complete = false;
            }

            SafeApply(loop, fraction);
            CompletedLoops = completedNow;
        }

        if (Killed)
        {
            return;
        }

        Invoke(OnUpdate, "update callback");
        if (reachedEnd && !Complete && !Killed)
        {
            Complete = true;
            Invoke(OnComplete, "completion callback");
        }
    }

    /// <summary>A loop ended and loop <paramref name="nextLoop"/> begins (sequences rewind their children).</summary>
    protected virtual void OnLoopBoundary(int nextLoop)
    {
    }

    /// <summary>Progress 0..1 of the loop after ease and loop kind (loop index counts for incremental loops).</summary>
    protected float Progress(int loop, float fraction)
    {
        var ease = Ease == Ease.Unset ? Manager.DefaultEase : Ease;
        return LoopType switch
        {
            LoopType.Yoyo when loop % 2 == 1 => EaseCurves.Evaluate(ease, 1f - fraction, Overshoot, Period),
            LoopType.Incremental => loop + EaseCurves.Evaluate(ease, fraction, Overshoot, Period),
            _ => EaseCurves.Evaluate(ease, fraction, Overshoot, Period),
        };
    }

    /// <summary>Completes endless loops: the end value of the current loop, then the completion callback.</summary>
    internal void FinishEndless()
    {
        if (!StartedUp)
        {
            GotoTime(Delay, reached: true);
        }

        if (Killed || Complete)
        {
            return;
        }

        SafeApply(CompletedLoops, 1f);
        Complete = true;
        Invoke(OnStepComplete, "step-complete callback");
        Invoke(OnComplete, "completion callback");
    }

    private void SafeApply(int loop, float fraction)
    {
        try
        {
            Apply(loop, fraction);
        }
        catch (Exception e)
        {
            Manager.ReportFailure(this, "step", e);
        }
    }

    protected void Invoke(Action? action, string what)
    {
        if (action == null)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception e)
        {
            Manager.ReportFailure(this, what, e);
        }
    }

    public virtual string Describe() =>
        $"{GetType().Name} id={Id ?? "-"} duration={Duration} delay={Delay} loops={Loops} {LoopType} {Ease}";
}

/// <summary>A tween of one value through a getter and a setter.</summary>
internal sealed class ValueCore<T> : TweenCore
{
    private Func<T>? getter;
    private Action<T>? setter;
    private Func<T, T, float, T>? lerp;
    private T start = default!;
    private T end = default!;
    private bool fixedStart;

    public ValueCore(TweenManager manager)
        : base(manager)
    {
    }

    public void Setup(Func<T> get, Action<T> set, T endValue, float duration, Func<T, T, float, T> interpolate)
    {
        getter = get;
        setter = set;
        end = endValue;
        Duration = duration;
        lerp = interpolate;
        fixedStart = false;
    }

    /// <summary>Starts from <paramref name="from"/> instead of the getter's value at start.</summary>
    public void SetStart(T from)
    {
        start = from;
        fixedStart = true;
    }

    public override void ResetForReuse()
    {
        base.ResetForReuse();
        getter = null;
        setter = null;
        lerp = null;
        start = default!;
        end = default!;
        fixedStart = false;
    }

    protected override bool Startup()
    {
        if (!fixedStart)
        {
            start = getter!();
        }

        return true;
    }

    protected override void Apply(int loop, float fraction)
    {
        setter!(lerp!(start, end, Progress(loop, fraction)));
    }
}
