using System.Collections;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>
/// The component that carries the game after the boot shell: root of the game context, entrance root of every
/// routine, the fan-out of the frame steps to the subscribed handlers, and the app's pause, focus and quit events.
/// </summary>
public sealed class GameRoot : ContextRoot<GameRoot, GameContext>
{
    public const string UIRootTag = "UIRoot";

    private FrameEvent<float> _updateEvent = new();
    private FrameEvent<float> _fixedUpdateEvent = new();
    private FrameEvent<float> _lateUpdateEvent = new();
    private FrameEvent _destroyEvent = new();
    private FrameEvent _whenAppActive = new();
    private FrameEvent _whenAppInactive = new();
    private readonly AppPauseFocus _pauseFocus = new();

    /// <summary>True from the first quit notification on, for the rest of the process.</summary>
    public static bool IsApplicationQuited { get; private set; }

    /// <summary>Whether the app runs on a phone; only there do pause and focus notifications drive the app events.</summary>
    public static bool IsMobilePlatform { get; set; }

    /// <summary>The UI canvas tree found by its tag in the init routine.</summary>
    public static GameObject? UICanvasGo { get; private set; }

    /// <summary>Once per frame with the frame's scaled time; handlers run in subscription order.</summary>
    public event Action<float> UpdateEvent { add => _updateEvent = _updateEvent.With(value); remove => _updateEvent = _updateEvent.Without(value); }

    /// <summary>Once per fixed step with the fixed step length.</summary>
    public event Action<float> FixedUpdateEvent { add => _fixedUpdateEvent = _fixedUpdateEvent.With(value); remove => _fixedUpdateEvent = _fixedUpdateEvent.Without(value); }

    /// <summary>Once per late step with the frame's scaled time.</summary>
    public event Action<float> LateUpdateEvent { add => _lateUpdateEvent = _lateUpdateEvent.With(value); remove => _lateUpdateEvent = _lateUpdateEvent.Without(value); }

    public event Action DestroyEvent { add => _destroyEvent = _destroyEvent.With(value); remove => _destroyEvent = _destroyEvent.Without(value); }

    public event Action WhenAppActive { add => _whenAppActive = _whenAppActive.With(value); remove => _whenAppActive = _whenAppActive.Without(value); }

    public event Action WhenAppInactive { add => _whenAppInactive = _whenAppInactive.With(value); remove => _whenAppInactive = _whenAppInactive.Without(value); }

    /// <summary>The per-frame handlers in call order, as "Type.Method".</summary>
    internal IReadOnlyList<string> UpdateHandlerNames => _updateEvent.Names;

    /// <summary>Starts the init routine on the entrance root.</summary>
    public void Init() => ContextEntranceUtils.StaticStartRoutine(InitAsync());

    /// <summary>
    /// The init routine: the hot patch, the UI canvas tree, the random seed and the shared services' start-up;
    /// a frame later the engine-side host is fitted, the root's frame events get the shared and the host's ticks
    /// and the back key leaves the app; a frame after that the game context is made.
    /// </summary>
    public IEnumerator InitAsync()
    {
        HotPatchLoader.Instance?.Inject();
        UICanvasGo = GameObject.FindWithTag(UIRootTag);
        if (UICanvasGo == null)
        {
            LogManager.LogError("无法找到UICanvasGo");
            yield break;
        }

        LogManager.Instance?.StartWatch();
        EngineRandom.InitState(unchecked((int)Time.UtcNow.Ticks));
        LogManager.Instance?.PrintWatch("GameRoot:Init");
        if (CommonManager.Instance is { } common)
        {
            yield return common.InitAsync();
        }

        LogManager.Instance?.PrintWatch("CommonManager.Instance.Init");
        yield return null;

        var host = EngineSDKManager.Instance;
        host?.Init();
        if (CommonManager.Instance is { } ticking)
        {
            UpdateEvent += ticking.Tick;
        }

        if (host != null)
        {
            UpdateEvent += host.Tick;
            FixedUpdateEvent += host.FixedTick;
        }

        InputDevice.Instance?.OnEscapeSignal.AddListener(OnClickEscape);
        yield return null;

        Context = new GameContext(this);
        yield return null;
    }

    /// <summary>Leaves the app at once (the back key).</summary>
    public void OnClickEscape()
    {
        if (PlatformDevice.Instance is { } platform)
        {
            platform.QuitApp();
            return;
        }

        LogManager.Log("QuitApp");
        Application.Quit();
    }

    protected override void OnCreated()
    {
        ContextEntranceUtils.Entrance = Entrance.Game;
        ContextEntranceUtils.EntranceRoot = this;
        ContextEntranceUtils.ApplicationQuitedSource = static () => IsApplicationQuited;
        GameObject.KeepAcrossSceneLoads();
        GameObject.FindWithTag("MainCamera")?.KeepAcrossSceneLoads();
        Application.TargetFrameRate = 60;
        Screen.NeverSleep = true;
        Init();
    }

    protected override void OnDestroyed()
    {
        _destroyEvent.Fire("DestroyEvent");
        GC.Collect();
    }

    protected override void OnEnable() => _pauseFocus.Reset();

    protected override void StepFrame() => _updateEvent.Fire("UpdateEvent", Time.DeltaTime);

    protected override void FixedStep() => _fixedUpdateEvent.Fire("FixedUpdateEvent", Time.FixedDeltaTime);

    protected override void LateStep() => _lateUpdateEvent.Fire("LateUpdateEvent", Time.DeltaTime);

    protected override void OnAppPause(bool paused) => _pauseFocus.Pause(() => _whenAppActive.Fire("WhenAppActive"));

    protected override void OnAppFocus(bool focused) => _pauseFocus.Focus(() => _whenAppInactive.Fire("WhenAppInactive"));

    protected override void OnAppQuit()
    {
        if (!IsApplicationQuited)
        {
            LogManager.LogInfo("OnAppQuit!");
        }

        IsApplicationQuited = true;
    }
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
