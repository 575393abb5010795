using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarnwick.Engine.Tweens;

/// <summary>
/// The tweens of one engine instance. It advances them in the frame's tween phase: a tween made during a
/// frame takes its first step in the next frame, by that frame's scaled time (unscaled on request).
/// Killed tweens go back to a pool for reuse when recycling is on. Room for
/// <see cref="TweenCapacity"/> tweens and <see cref="SequenceCapacity"/> sequences is made at start;
/// beyond it the room grows, with a warning.
/// </summary>
public sealed class TweenManager
{
    private static readonly ConditionalWeakTable<EngineCore, TweenManager> Managers = new();

    private readonly EngineCore engine;
    private readonly Dictionary<Type, Stack<TweenCore>> pools = new();
    private List<TweenCore> active;
    private readonly List<TweenCore> matching = new();
    private bool matchingInUse;
    private long serials;
    private bool removalPending;
    private int tweenCount;
    private int sequenceCount;

    private TweenManager(EngineCore engine)
    {
        this.engine = engine;
        active = new List<TweenCore>(TweenCapacity + SequenceCapacity);
        engine.Systems.Add(FramePhase.Tweens, "tweens", Update);
        engine.ShuttingDown += () => KillAll(false);
    }

    /// <summary>The manager of <paramref name="engine"/>, made and plugged into its frame on first use.</summary>
    public static TweenManager For(EngineCore engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Managers.GetValue(engine, static e => new TweenManager(e));
    }

    public int TweenCapacity { get; private set; } = 200;

    public int SequenceCapacity { get; private set; } = 50;

    /// <summary>The tweens by id and by target.</summary>
    internal TweenIndex Index { get; } = new();

    /// <summary>Killed tweens are kept for reuse.</summary>
    public bool Recycle { get; set; } = true;

    /// <summary>A failing getter, setter or callback kills its tween with a warning instead of throwing.</summary>
    public bool SafeMode { get; set; } = true;

    /// <summary>Log every failure and capacity change (otherwise failures only).</summary>
    public bool Verbose { get; set; }

    /// <summary>The ease of tweens that set none.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens alive now (sequences and their children included).</summary>
    public int ActiveCount => tweenCount + sequenceCount;

    public int ActiveSequenceCount => sequenceCount;

    /// <summary>Sets recycling, safe mode and verbose logging at start.</summary>
    public TweenManager Init(bool recycle = true, bool safeMode = true, bool verbose = false)
    {
        Recycle = recycle;
        SafeMode = safeMode;
        Verbose = verbose;
        return this;
    }

    /// <summary>Makes room for this many tweens and sequences (the room never shrinks).</summary>
    public void SetCapacity(int tweens, int sequences)
    {
        var before = (TweenCapacity, SequenceCapacity);
        TweenCapacity = Math.Max(TweenCapacity, Math.Max(1, tweens));
        SequenceCapacity = Math.Max(SequenceCapacity, Math.Max(1, sequences));
        active.Capacity = Math.Max(active.Capacity, TweenCapacity + SequenceCapacity);
        if (Verbose && before != (TweenCapacity, SequenceCapacity))
        {
            EngineLog.Log($"tweens: capacity {TweenCapacity} tweens, {SequenceCapacity} sequences");
        }
    }

    // ---------------------------------------------------------------- making tweens

    /// <summary>A tween of a value from its value at start (the getter's) to <paramref name="end"/>.</summary>
    public Tween To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> interpolate)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(interpolate);
        var core = Take<ValueCore<T>>(static m => new ValueCore<T>(m));
        core.Setup(getter, setter, end, float.IsNaN(duration) || duration < 0f ? 0f : duration, interpolate);
        return Register(core, new Tween(core), sequence: false);
    }

    public Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        To(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        To(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        To(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    public Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        To(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    /// <summary>A tween from the fixed value <paramref name="from"/> (the getter is not read).</summary>
    public Tween FromTo<T>(T from, Action<T> setter, T end, float duration, Func<T, T, float, T> interpolate)
    {
        var tween = To(() => from, setter, end, duration, interpolate);
        ((ValueCore<T>)tween.Core!).SetStart(from);
        return tween;
    }

    public Tween FromTo(float from, Action<float> setter, float end, float duration) =>
        FromTo(from, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    public Tween FromTo(Vector3 from, Action<Vector3> setter, Vector3 end, float duration) =>
        FromTo(from, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    public Tween FromTo(Vector4 from, Action<Vector4> setter, Vector4 end, float duration) =>
        FromTo(from, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    /// <summary>A new, empty sequence, playing from the next frame unless paused.</summary>
    public Sequence Sequence()
    {
        var core = Take<SequenceCore>(static m => new SequenceCore(m));
        return (Sequence)Register(core, new Sequence(core), sequence: true);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (a tween without value).</summary>
    public Tween DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = Sequence();
        s.AppendInterval(delay).AppendCallback(callback).SetUnscaled(unscaled);
        return s;
    }

    // ---------------------------------------------------------------- control by id or target

    /// <summary>Kills every tween whose id or target is <paramref name="idOrTarget"/>; with <paramref name="complete"/> each completes first. Returns the count.</summary>
    public int Kill(object idOrTarget, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(idOrTarget);
        var list = Matching(idOrTarget);
        var outer = matchingInUse;
        matchingInUse = true;
        try
        {
            foreach (var c in list)
            {
                if (complete)
                {
                    CompleteNow(c);
                }

                KillCore(c);
            }
        }
        finally
        {
            matchingInUse = outer;
        }

        return list.Count;
    }

    /// <summary>Kills every tween (completing each first when asked). Returns the count.</summary>
    public int KillAll(bool complete = false)
    {
        var n = 0;
        foreach (var c in active.ToArray())
        {
            if (c.Killed || c.InSequence)
            {
                continue;
            }

            if (complete)
            {
                CompleteNow(c);
            }

            KillCore(c);
            n++;
        }

        return n;
    }

    public int Complete(object idOrTarget)
    {
        var list = Matching(idOrTarget);
        var outer = matchingInUse;
        matchingInUse = true;
        try
        {
            foreach (var c in list)
            {
                CompleteNow(c);
            }
        }
        finally
        {
            matchingInUse = outer;
        }

        return list.Count;
    }

    public int Pause(object idOrTarget)
    {
        var list = Matching(idOrTarget);
        foreach (var c in list)
        {
            c.Playing = false;
        }

        return list.Count;
    }

    public int Play(object idOrTarget)
    {
        var list = Matching(idOrTarget);
        foreach (var c in list)
        {
            c.Playing = true;
        }

        return list.Count;
    }

    /// <summary>True when a tween with that id or target is alive (playing or paused).</summary>
    public bool IsTweening(object idOrTarget) => Matching(idOrTarget).Count > 0;

    /// <summary>The handles of the tweens alive with that id or target.</summary>
    public IReadOnlyList<Tween> TweensOf(object idOrTarget) => Matching(idOrTarget).ConvertAll(c => c.Handle!);

    /// <summary>The live tweens (not in a sequence) with that id or target, from the index; the list is lent until the next call.</summary>
    private List<TweenCore> Matching(object idOrTarget)
    {
        // A call made from a callback while the list is in use gets a list of its own.
        var list = matchingInUse ? new List<TweenCore>() : matching;
        list.Clear();
        Index.Collect(idOrTarget, list);
        return list;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Advances every playing tween by the frame's time. The engine calls it in its tween phase.</summary>
    public void Update()
    {
        var frame = engine.Time.FrameCount;
        var scaled = engine.Time.FrameDeltaTime;
        var unscaled = engine.Time.UnscaledDeltaTime;
        {
            var count = active.Count;
            for (var i = 0; i < count; i++)
            {
                var c = active[i];
                if (c.Killed || c.InSequence || !c.Playing || c.Complete || c.CreatedFrame == frame)
                {
                    continue;
                }

                if (c.Target is EngineObject { IsDestroyed: true })
                {
                    KillCore(c);
                    continue;
                }

                var dt = c.Unscaled ? unscaled : scaled;
                c.GotoTime(c.Time + dt, reached: dt > 0f);
                if (c.Complete && c.AutoKill && !c.Killed)
                {
                    KillCore(c);
                }
            }
        }

        if (removalPending)
        {
            RemoveKilled();
        }
    }

    // ---------------------------------------------------------------- internals

    internal void CompleteNow(TweenCore c)
    {
        if (c.Killed || c.Complete)
        {
            return;
        }

        if (c.Loops < 0)
        {
            // Endless loops: end the current loop and report completion.
            c.FinishEndless();
        }
        else
        {
            c.GotoTime(c.FullLength, reached: true);
        }

        if (c.AutoKill && !c.Killed && !c.InSequence)
        {
            KillCore(c);
        }
    }

    internal void KillCore(TweenCore c)
    {
        if (c.Killed)
        {
            return;
        }

        c.Killed = true;
        c.Playing = false;
        if (c is SequenceCore s)
        {
            s.KillChildren();
            sequenceCount--;
        }
        else
        {
            tweenCount--;
        }

        // The storage goes back to the pool at the end of the next update, never while a step may still
        // be running on it; the handle is inactive from now on.
        InvokeSafe(c, c.OnKill, "kill callback");
        removalPending = true;
    }

    /// <summary>A tween joins a sequence: the sequence advances it from now on.</summary>
    internal void Adopt(TweenCore c) => c.Playing = true;

    internal void ReportFailure(TweenCore c, string what, Exception e)
    {
        if (!SafeMode)
        {
            throw new InvalidOperationException($"tween {what} failed: {e.Message}", e);
        }

        EngineLog.LogWarning($"tween {what} failed ({e.GetType().Name}: {e.Message}); the tween is killed: {c.Describe()}");
        if (Verbose)
        {
            EngineLog.LogException(e);
        }

        if (!c.InSequence)
        {
            KillCore(c);
        }
        else if (!c.Killed)
        {
            // A child of a sequence stays with its sequence, dead, until the sequence goes.
            c.Killed = true;
            tweenCount--;
        }
    }

    private static void InvokeSafe(TweenCore c, Action? action, string what)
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
            c.Manager.ReportFailure(c, what, e);
        }
    }

    private T Take<T>(Func<TweenManager, T> make) where T : TweenCore
    {
        T core;
        if (Recycle && pools.TryGetValue(typeof(T), out var pool) && pool.Count > 0)
        {
            core = (T)pool.Pop();
            core.Killed = false;
        }
        else
        {
            core = make(this);
        }

        return core;
    }

    private Tween Register(TweenCore core, Tween handle, bool sequence)
    {
        core.Handle = handle;
        core.Serial = ++serials;
        core.Playing = true;
        core.CreatedFrame = engine.InFrame ? engine.Time.FrameCount : -1;
        if (sequence)
        {
            sequenceCount++;
            if (sequenceCount > SequenceCapacity)
            {
                var grown = SequenceCapacity * 2;
                EngineLog.LogWarning($"tweens: more than {SequenceCapacity} sequences alive; room grows to {grown}");
                SequenceCapacity = grown;
            }
        }
        else
        {
            tweenCount++;
            if (tweenCount > TweenCapacity)
            {
                var grown = TweenCapacity * 2;
                EngineLog.LogWarning($"tweens: more than {TweenCapacity} tweens alive; room grows to {grown}");
                TweenCapacity = grown;
            }
        }

        active.Add(core);
        return handle;
    }

    private void RemoveKilled()
    {
        removalPending = false;
        var write = 0;
        for (var read = 0; read < active.Count; read++)
        {
            var c = active[read];
            if (c.Killed)
            {
                if (!c.InSequence)
                {
                    Release(c);
                }
            }
            else
            {
                active[write++] = c;
            }
        }

        active.RemoveRange(write, active.Count - write);
    }

    private void Release(TweenCore c)
    {
        c.ResetForReuse();
        c.Killed = true;
        if (!Recycle)
        {
            return;
        }

        var type = c.GetType();
        if (!pools.TryGetValue(type, out var pool))
        {
            pool = new Stack<TweenCore>();
            pools[type] = pool;
        }

        if (pool.Count < TweenCapacity)
        {
            pool.Push(c);
        }
    }
}

/// <summary>
/// The tweens by id (compared by value) and by target (by reference), so that the calls by id or target
/// look up their tweens instead of scanning every active one. A tween is listed while it carries the id
/// or target, killed or not; the lookups leave out the killed ones and the children of sequences.
/// </summary>
internal sealed class TweenIndex
{
    private readonly Dictionary<object, List<TweenCore>> byId = new();
    private readonly Dictionary<object, List<TweenCore>> byTarget = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<TweenCore>> spare = new();

    public void Move(TweenCore core, object? from, object? to, bool byTarget)
    {
        var map = byTarget ? this.byTarget : byId;
        if (from != null && map.TryGetValue(from, out var old))
        {
            old.Remove(core);
            if (old.Count == 0)
            {
                map.Remove(from);
                spare.Push(old);
            }
        }

        if (to != null)
        {
            if (!map.TryGetValue(to, out var list))
            {
                list = spare.Count > 0 ? spare.Pop() : new List<TweenCore>(2);
                map[to] = list;
            }

            list.Add(core);
        }
    }

    /// <summary>Adds the live tweens whose id equals <paramref name="key"/> or whose target is it, each once, in the order they got it.</summary>
    public void Collect(object key, List<TweenCore> into)
    {
        if (byTarget.TryGetValue(key, out var targets))
        {
            foreach (var c in targets)
            {
                if (!c.Killed && !c.InSequence)
                {
                    into.Add(c);
                }
            }
        }

        if (byId.TryGetValue(key, out var ids))
        {
            foreach (var c in ids)
            {
                if (!c.Killed && !c.InSequence && !ReferenceEquals(c.Target, key))
                {
                    into.Add(c);
                }
            }
        }

        // In the order the tweens were made, as a scan of the active list would give them.
        for (var i = 1; i < into.Count; i++)
        {
            var x = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].Serial > x.Serial)
            {
                into[j + 1] = into[j];
                j--;
            }

            into[j + 1] = x;
        }
    }
}
