namespace Tarnwick.Engine.Tweens;

/// <summary>
/// A timeline of tweens, pauses and callbacks played as one tween: loops, delay, ease of its time,
/// pause and kill apply to the whole. A tween added to a sequence belongs to it from then on (its own
/// delay and loops still count; endless loops count once) and can no longer be controlled alone.
/// </summary>
public sealed class Sequence : Tween
{
    internal Sequence(SequenceCore core)
        : base(core)
    {
    }

    private SequenceCore? Seq => Core as SequenceCore;

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        if (Building() is { } s)
        {
            s.Add(s.Length, tween);
        }

        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atSeconds"/> (the timeline grows when needed).</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (Building() is { } s)
        {
            s.Add(Sanitize(atSeconds), tween);
        }

        return this;
    }

    /// <summary>Adds a pause at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Building() is { } s)
        {
            s.Length += Sanitize(seconds);
            s.Duration = (float)s.Length;
        }

        return this;
    }

    /// <summary>Adds a callback at the end of the timeline.</summary>
    public Sequence AppendCallback(Action callback)
    {
        if (Building() is { } s)
        {
            s.AddCallback(s.Length, callback);
        }

        return this;
    }

    /// <summary>Adds a callback at <paramref name="atSeconds"/>.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        if (Building() is { } s)
        {
            s.AddCallback(Sanitize(atSeconds), callback);
        }

        return this;
    }

    private SequenceCore? Building()
    {
        var s = Seq;
        if (s == null)
        {
            return null;
        }

        if (s.StartedUp || s.InSequence)
        {
            EngineLog.LogWarning("sequence: items can only be added before it starts");
            return null;
        }

        return s;
    }
}

internal sealed class SequenceCore : TweenCore
{
    private readonly List<Entry> entries = new();
    private double lastTime = -1;
    private int lastLoop;

    public SequenceCore(TweenManager manager)
        : base(manager)
    {
        Ease = Ease.Linear;
    }

    /// <summary>Seconds of one loop of the timeline.</summary>
    public double Length { get; set; }

    public override void ResetForReuse()
    {
        // The children were killed with the sequence (KillChildren).
        entries.Clear();
        base.ResetForReuse();
        Ease = Ease.Linear;
        Length = 0;
        lastTime = -1;
        lastLoop = 0;
    }

    public void Add(double at, Tween tween)
    {
        var c = tween.Core;
        if (c == null)
        {
            EngineLog.LogWarning("sequence: a killed tween cannot be added");
            return;
        }

        if (c == this || c.InSequence || c.StartedUp)
        {
            EngineLog.LogWarning("sequence: a tween that already started or belongs to a sequence cannot be added");
            return;
        }

        if (c.Loops < 0)
        {
            EngineLog.LogWarning("sequence: a tween with endless loops plays once inside a sequence");
        }

        Manager.Adopt(c);
        c.InSequence = true;
        entries.Add(new Entry(at, c, null));
        Length = Math.Max(Length, at + c.LengthInSequence);
        Duration = (float)Length;
    }

    public void AddCallback(double at, Action callback)
    {
        entries.Add(new Entry(at, null, callback));
        Length = Math.Max(Length, at);
        Duration = (float)Length;
    }

    public void KillChildren()
    {
        foreach (var e in entries)
        {
            if (e.Tween is { Killed: false } t)
            {
                t.InSequence = false;
                Manager.KillCore(t);
            }
        }
    }

    protected override bool Startup()
    {
        lastTime = -1;
        lastLoop = 0;
        return true;
    }

    protected override void OnLoopBoundary(int nextLoop)
    {
        if (LoopType != LoopType.Yoyo)
        {
            // The next loop starts over: children go back to their start values, callbacks may fire again.
            MoveTo(-1, rewinding: true);
            lastTime = -1;
        }

        lastLoop = nextLoop;
    }

    protected override void Apply(int loop, float fraction)
    {
        if (loop != lastLoop)
        {
            OnLoopBoundary(loop);
        }

        var ease = Ease == Ease.Unset ? Ease.Linear : Ease;
        var f = LoopType == LoopType.Yoyo && loop % 2 == 1 ? 1f - fraction : fraction;
        var t = EaseCurves.Evaluate(ease, f, Overshoot, Period) * Length;
        MoveTo(t, rewinding: false);
    }

    private void MoveTo(double t, bool rewinding)
    {
        var from = lastTime;
        var forward = t >= from;

        // Children not reached yet go back first (latest first), then the ones reached, in order,
        // so that of several tweens on one value the latest reached one writes last.
        for (var i = entries.Count - 1; i >= 0 && !Killed; i--)
        {
            var e = entries[i];
            if (e.Tween != null && e.At > t && e.Tween.StartedUp)
            {
                e.Tween.GotoTime(0);
            }
        }

        if (rewinding)
        {
            return;
        }

        for (var i = 0; i < entries.Count && !Killed; i++)
        {
            var e = entries[i];
            if (e.Tween != null)
            {
                if (e.At <= t)
                {
                    e.Tween.GotoTime(t - e.At, reached: true);
                }
            }
            else if (e.Callback != null)
            {
                var crossed = forward ? e.At > from && e.At <= t : e.At < from && e.At >= t;
                if (crossed)
                {
                    Invoke(e.Callback, "sequence callback");
                }
            }
        }

        lastTime = t;
    }

    public override string Describe() => $"Sequence of {entries.Count} id={Id ?? "-"} length={Length} loops={Loops} {LoopType}";

    private readonly record struct Entry(double At, TweenCore? Tween, Action? Callback);
}
