/*
 * Delivers notifications from a sender to listeners that it doesn't know. A signal class pairs a
 * ListenerSet of typed delegates with the raw listeners in BaseSignal, and the two are kept and
 * cleared separately. Dispatch calls the array that Take hands out, then passes the same
 * arguments, packed as objects, to DispatchRaw. DispatchObjects is the way in for callers without
 * static types: it checks count and types, and the DispatchTyped override casts the values and
 * calls Dispatch, so both ways reach the same listeners. Everything runs synchronously on the
 * calling thread, without locks.
 */
namespace Tarnwick.Engine.IoC;

/// <summary>
/// The common part of every signal: the argument types and the untyped listeners through which the command
/// binder learns of a dispatch. Typed listeners run first (permanent ones, then one-shot ones), then the
/// untyped ones. A listener added or removed during a dispatch takes effect from the next dispatch.
/// </summary>
public abstract class BaseSignal
{
    private readonly List<Action<BaseSignal, object?[]>> _raw = new();

    /// <summary>The argument types in dispatch order.</summary>
    public abstract Type[] GetTypes();

    public void AddRawListener(Action<BaseSignal, object?[]> listener)
    {
        // Delegates compare by target and method, so adding the same method of the same object
        // again has no effect, and one removal is enough.
        if (!_raw.Contains(listener))
        {
            _raw.Add(listener);
        }
    }

    public void RemoveRawListener(Action<BaseSignal, object?[]> listener) => _raw.Remove(listener);

    /// <summary>Dispatches with arguments given as objects; their count and types must match <see cref="GetTypes"/>.</summary>
    public void DispatchObjects(params object?[] args)
    {
        var types = GetTypes();
        if (args.Length != types.Length)
        {
            throw new ArgumentException($"{GetType().Name} takes {types.Length} arguments, not {args.Length}");
        }

        for (var i = 0; i < args.Length; i++)
        {
            // A null can't be unboxed to a plain value type, so it is refused here with the
            // argument's index. For Signal<int>, null fails at argument 0; for an int? or string
            // argument it passes.
            if (args[i] == null && types[i].IsValueType && Nullable.GetUnderlyingType(types[i]) == null)
            {
                throw new ArgumentException($"{GetType().Name}: argument {i} cannot be null");
            }

            // The test accepts derived types but converts nothing: a boxed int is refused for a
            // long argument, which the cast in DispatchTyped could not unbox either.
            if (args[i] is { } a && !types[i].IsInstanceOfType(a))
            {
                throw new ArgumentException($"{GetType().Name}: argument {i} is {a.GetType().Name}, not {types[i].Name}");
            }
        }

        // Reached only after the whole array has passed, so a bad last argument means that no
        // listener has run.
        DispatchTyped(args);
    }

    /// <summary>
    /// An override has to end in DispatchRaw, as the signals here do through Dispatch; otherwise
    /// raw listeners miss dispatches made through DispatchObjects.
    /// </summary>
    protected abstract void DispatchTyped(object?[] args);

    protected void DispatchRaw(object?[] args)
    {
        if (_raw.Count == 0)
        {
            return;
        }

        // The copy lets listeners change _raw while the loop runs. It is taken after the typed
        // listeners have finished, so a raw listener added by one of them is already called in
        // this dispatch. All raw listeners receive the same array instance, so a change to an
        // element is seen by the later ones.
        foreach (var listener in _raw.ToArray())
        {
            listener(this, args);
        }
    }
}

/// <summary>An ordered set of listeners with one-shot entries; a dispatch runs a snapshot.</summary>
internal sealed class ListenerSet<TDelegate>
    where TDelegate : Delegate
{
    private readonly List<TDelegate> _listeners = new();
    private readonly List<TDelegate> _once = new();

    public int Count => _listeners.Count + _once.Count;

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    public void AddOnce(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        // Only the one-shot list is checked. A delegate that is also permanent runs twice in the
        // next dispatch and once in those after it.
        if (!_once.Contains(listener))
        {
            _once.Add(listener);
        }
    }

    /// <summary>
    /// Takes the delegate out of both lists, so callers needn't know how it was added; an unknown
    /// one is ignored.
    /// </summary>
    public void Remove(TDelegate listener)
    {
        _listeners.Remove(listener);
        _once.Remove(listener);
    }

    public void Clear()
    {
        _listeners.Clear();
        _once.Clear();
    }

    /// <summary>The listeners to call now; the one-shot ones are taken out before any runs.</summary>
    public TDelegate[] Take()
    {
        if (_once.Count == 0)
        {
            return _listeners.Count == 0 ? [] : _listeners.ToArray();
        }

        // With 2 permanent and 1 one-shot listener, the array has 3 entries with the one-shot at
        // index 2; the next call returns just the 2.
        var all = new TDelegate[_listeners.Count + _once.Count];
        _listeners.CopyTo(all, 0);
        _once.CopyTo(all, _listeners.Count);
        // Clearing before the caller runs anything keeps a nested dispatch from calling the
        // one-shot listeners again. They stay removed even if a listener throws before their turn.
        _once.Clear();
        return all;
    }
}

/// <summary>A signal without arguments.</summary>
public class Signal : BaseSignal
{
    private readonly ListenerSet<Action> _set = new();

    public int ListenerCount => _set.Count;

    public override Type[] GetTypes() => [];

    public void AddListener(Action listener) => _set.Add(listener);

    public void AddOnce(Action listener) => _set.AddOnce(listener);

    public void RemoveListener(Action listener) => _set.Remove(listener);

    /// <summary>
    /// Raw listeners stay attached, and ListenerCount doesn't include them.
    /// </summary>
    public void RemoveAllListeners() => _set.Clear();

    public void Dispatch()
    {
        foreach (var l in _set.Take())
        {
            l();
        }

        DispatchRaw([]);
    }

    protected override void DispatchTyped(object?[] args) => Dispatch();
}

/// <summary>A signal with one argument.</summary>
public class Signal<T1> : BaseSignal
{
    private readonly ListenerSet<Action<T1>> _set = new();

    public int ListenerCount => _set.Count;

    public override Type[] GetTypes() => [typeof(T1)];

    public void AddListener(Action<T1> listener) => _set.Add(listener);

    public void AddOnce(Action<T1> listener) => _set.AddOnce(listener);

    public void RemoveListener(Action<T1> listener) => _set.Remove(listener);

    public void RemoveAllListeners() => _set.Clear();

    public void Dispatch(T1 a1)
    {
        foreach (var l in _set.Take())
        {
            l(a1);
        }

        DispatchRaw([a1]);
    }

    protected override void DispatchTyped(object?[] args) => Dispatch((T1)args[0]!);
}

/// <summary>A signal with two arguments.</summary>
public class Signal<T1, T2> : BaseSignal
{
    private readonly ListenerSet<Action<T1, T2>> _set = new();

    public int ListenerCount => _set.Count;

    public override Type[] GetTypes() => [typeof(T1), typeof(T2)];

    public void AddListener(Action<T1, T2> listener) => _set.Add(listener);

    public void AddOnce(Action<T1, T2> listener) => _set.AddOnce(listener);

    public void RemoveListener(Action<T1, T2> listener) => _set.Remove(listener);

    public void RemoveAllListeners() => _set.Clear();

    public void Dispatch(T1 a1, T2 a2)
    {
        // An exception from a listener leaves the loop, so the remaining listeners and the raw
        // ones are not called.
        foreach (var l in _set.Take())
        {
            l(a1, a2);
        }

        DispatchRaw([a1, a2]);
    }

    protected override void DispatchTyped(object?[] args) => Dispatch((T1)args[0]!, (T2)args[1]!);
}

/// <summary>A signal with three arguments.</summary>
public class Signal<T1, T2, T3> : BaseSignal
{
    private readonly ListenerSet<Action<T1, T2, T3>> _set = new();

    public int ListenerCount => _set.Count;

    public override Type[] GetTypes() => [typeof(T1), typeof(T2), typeof(T3)];

    public void AddListener(Action<T1, T2, T3> listener) => _set.Add(listener);

    public void AddOnce(Action<T1, T2, T3> listener) => _set.AddOnce(listener);

    public void RemoveListener(Action<T1, T2, T3> listener) => _set.Remove(listener);

    public void RemoveAllListeners() => _set.Clear();

    public void Dispatch(T1 a1, T2 a2, T3 a3)
    {
        foreach (var l in _set.Take())
        {
            l(a1, a2, a3);
        }

        DispatchRaw([a1, a2, a3]);
    }

    protected override void DispatchTyped(object?[] args) => Dispatch((T1)args[0]!, (T2)args[1]!, (T3)args[2]!);
}

/// <summary>A signal with four arguments.</summary>
public class Signal<T1, T2, T3, T4> : BaseSignal
{
    private readonly ListenerSet<Action<T1, T2, T3, T4>> _set = new();

    public int ListenerCount => _set.Count;

    /// <summary>
    /// The order must match the indexes cast in DispatchTyped, because DispatchObjects checks
    /// args[i] against entry i.
    /// </summary>
    public override Type[] GetTypes() => [typeof(T1), typeof(T2), typeof(T3), typeof(T4)];

    public void AddListener(Action<T1, T2, T3, T4> listener) => _set.Add(listener);

    public void AddOnce(Action<T1, T2, T3, T4> listener) => _set.AddOnce(listener);

    public void RemoveListener(Action<T1, T2, T3, T4> listener) => _set.Remove(listener);

    public void RemoveAllListeners() => _set.Clear();

    public void Dispatch(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        foreach (var l in _set.Take())
        {
            l(a1, a2, a3, a4);
        }

        DispatchRaw([a1, a2, a3, a4]);
    }

    protected override void DispatchTyped(object?[] args) => Dispatch((T1)args[0]!, (T2)args[1]!, (T3)args[2]!, (T4)args[3]!);
}
