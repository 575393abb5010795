using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>
/// The frame and app events of a root object, written once for the boot shell and the game root: a component
/// beside the root that fans the engine's per-frame, fixed and late steps out in subscription order, fires
/// destruction, and turns the phone's pause and focus pairing into "app active" and "app inactive".
/// </summary>
public sealed class RootEvents : Behaviour
{
    private string _prefix = "";
    private FrameEvent<float> _updateEvent = new();
    private FrameEvent<float> _fixedUpdateEvent = new();
    private FrameEvent<float> _lateUpdateEvent = new();
    private FrameEvent _destroyEvent = new();
    private FrameEvent _whenAppActive = new();
    private FrameEvent _whenAppInactive = new();
    private readonly AppPauseFocus _pauseFocus = new();

    /// <summary>The events on <paramref name="root"/>'s object, added on first use; <paramref name="prefix"/> starts the event names in fault lines.</summary>
    public static RootEvents On(Behaviour root, string prefix)
    {
        var events = root.GameObject.GetComponent<RootEvents>() ?? root.GameObject.AddComponent<RootEvents>()!;
        events._prefix = prefix;
        return events;
    }

    public event Action<float> UpdateEvent { add => _updateEvent = _updateEvent.With(value); remove => _updateEvent = _updateEvent.Without(value); }

    public event Action<float> FixedUpdateEvent { add => _fixedUpdateEvent = _fixedUpdateEvent.With(value); remove => _fixedUpdateEvent = _fixedUpdateEvent.Without(value); }

    public event Action<float> LateUpdateEvent { add => _lateUpdateEvent = _lateUpdateEvent.With(value); remove => _lateUpdateEvent = _lateUpdateEvent.Without(value); }

    public event Action DestroyEvent { add => _destroyEvent = _destroyEvent.With(value); remove => _destroyEvent = _destroyEvent.Without(value); }

    public event Action WhenAppActive { add => _whenAppActive = _whenAppActive.With(value); remove => _whenAppActive = _whenAppActive.Without(value); }

    public event Action WhenAppInactive { add => _whenAppInactive = _whenAppInactive.With(value); remove => _whenAppInactive = _whenAppInactive.Without(value); }

    /// <summary>The per-frame handlers in call order, as "Type.Method".</summary>
    public IReadOnlyList<string> UpdateHandlerNames => _updateEvent.Names;

    protected override void StepFrame() => _updateEvent.Fire(_prefix + "UpdateEvent", Time.DeltaTime);

    protected override void FixedStep() => _fixedUpdateEvent.Fire(_prefix + "FixedUpdateEvent", Time.FixedDeltaTime);

    protected override void LateStep() => _lateUpdateEvent.Fire(_prefix + "LateUpdateEvent", Time.DeltaTime);

    protected override void OnDestroy() => _destroyEvent.Fire(_prefix + "DestroyEvent");

    /// <summary>Enabled again: the pause and focus pairing starts over.</summary>
    protected override void OnEnable() => _pauseFocus.Reset();

    protected override void OnAppPause(bool paused) => _pauseFocus.Pause(() => _whenAppActive.Fire(_prefix + "WhenAppActive"));

    protected override void OnAppFocus(bool focused) => _pauseFocus.Focus(() => _whenAppInactive.Fire(_prefix + "WhenAppInactive"));
}

/// <summary>
/// The phone pause and focus pairing shared by the boot shell and the game root: the first pause notification
/// makes the app active, a focus notification after a second pause makes it inactive again. Each notification
/// logs the two flags first; off a phone (<see cref="GameRoot.IsMobilePlatform"/>) the notifications do nothing.
/// </summary>
internal sealed class AppPauseFocus
{
    private bool _isPause;
    private bool _isFocus;

    public void Reset()
    {
        _isPause = false;
        _isFocus = false;
    }

    public void Pause(Action whenActive)
    {
        if (!GameRoot.IsMobilePlatform)
        {
            return;
        }

        LogFlags();
        if (_isPause)
        {
            _isFocus = true;
        }
        else
        {
            whenActive();
        }

        _isPause = true;
    }

    public void Focus(Action whenInactive)
    {
        if (!GameRoot.IsMobilePlatform)
        {
            return;
        }

        LogFlags();
        if (_isFocus && _isPause)
        {
            whenInactive();
            _isPause = false;
            _isFocus = false;
        }
        else if (!_isFocus && _isPause)
        {
            _isFocus = true;
        }
    }

    private void LogFlags() => LogManager.Log("OnAppPause isPause ", _isPause ? "True" : "False", " isFocus ", _isFocus ? "True" : "False");
}

/// <summary>
/// An ordered handler list replaced whole on every change, so a firing in progress runs the list it began with.
/// Every handler runs: one that throws is logged as a fault line and the next one is called.
/// </summary>
internal sealed class FrameEvent<T>
{
    private readonly Action<T>[] _handlers;

    public FrameEvent()
        : this([])
    {
    }

    private FrameEvent(Action<T>[] handlers)
    {
        _handlers = handlers;
    }

    public int Count => _handlers.Length;

    public IReadOnlyList<string> Names => _handlers.Select(h => h.Method.DeclaringType?.Name + "." + h.Method.Name).ToList();

    public FrameEvent<T> With(Action<T> handler) => handler == null ? this : new([.. _handlers, handler]);

    public FrameEvent<T> Without(Action<T> handler)
    {
        var i = Array.LastIndexOf(_handlers, handler);
        return i < 0 ? this : new([.. _handlers[..i], .. _handlers[(i + 1)..]]);
    }

    public void Fire(string name, T value)
    {
        foreach (var handler in _handlers)
        {
            try
            {
                handler(value);
            }
            catch (Exception e)
            {
                LogManager.LogException(name, " handler ", handler.Method.DeclaringType?.Name, ".", handler.Method.Name, " failed: ", e);
            }
        }
    }
}

/// <summary>The argument-less form of <see cref="FrameEvent{T}"/>.</summary>
internal sealed class FrameEvent
{
    private readonly Action[] _handlers;

    public FrameEvent()
        : this([])
    {
    }

    private FrameEvent(Action[] handlers)
    {
        _handlers = handlers;
    }

    public FrameEvent With(Action handler) => handler == null ? this : new([.. _handlers, handler]);

    public FrameEvent Without(Action handler)
    {
        var i = Array.LastIndexOf(_handlers, handler);
        return i < 0 ? this : new([.. _handlers[..i], .. _handlers[(i + 1)..]]);
    }

    public void Fire(string name)
    {
        foreach (var handler in _handlers)
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                LogManager.LogException(name, " handler ", handler.Method.DeclaringType?.Name, ".", handler.Method.Name, " failed: ", e);
            }
        }
    }
}
