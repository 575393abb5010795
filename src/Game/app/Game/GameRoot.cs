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

    private RootEvents? _events;

    /// <summary>True from the first quit notification on, for the rest of the process.</summary>
    public static bool IsApplicationQuited { get; private set; }

    /// <summary>Whether the app runs on a phone; only there do pause and focus notifications drive the app events.</summary>
    public static bool IsMobilePlatform { get; set; }

    /// <summary>The UI canvas tree found by its tag in the init routine.</summary>
    public static GameObject? UICanvasGo { get; private set; }

    /// <summary>Once per frame with the frame's scaled time; handlers run in subscription order.</summary>
    public event Action<float> UpdateEvent { add => Events.UpdateEvent += value; remove => Events.UpdateEvent -= value; }

    /// <summary>Once per fixed step with the fixed step length.</summary>
    public event Action<float> FixedUpdateEvent { add => Events.FixedUpdateEvent += value; remove => Events.FixedUpdateEvent -= value; }

    /// <summary>Once per late step with the frame's scaled time.</summary>
    public event Action<float> LateUpdateEvent { add => Events.LateUpdateEvent += value; remove => Events.LateUpdateEvent -= value; }

    public event Action DestroyEvent { add => Events.DestroyEvent += value; remove => Events.DestroyEvent -= value; }

    public event Action WhenAppActive { add => Events.WhenAppActive += value; remove => Events.WhenAppActive -= value; }

    public event Action WhenAppInactive { add => Events.WhenAppInactive += value; remove => Events.WhenAppInactive -= value; }

    /// <summary>The root's frame and app events.</summary>
    public RootEvents Events => _events ??= RootEvents.On(this, "");

    /// <summary>Starts the init routine on the entrance root.</summary>
    public void Init() => ContextEntranceUtils.StaticStartRoutine(InitAsync());

    /// <summary>
    /// The init routine: the hot patch, the UI canvas tree, the random seed and the shared services' start-up;
    /// a frame later the engine-side host is fitted, the root's frame takes over the game's tick list
    /// (<see cref="GameTicks"/>) and the back key leaves the app; a frame after that the game context is made.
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
            if (common.DataManager?.ConfigManager is { } config)
            {
                // The configuration is read again straight from its file at each retry.
                yield return DamagedFilesBox.WhileUnreadable(() => config.IsPackagedRead, config.ReInit);
            }
        }

        LogManager.Instance?.PrintWatch("CommonManager.Instance.Init");
        yield return null;

        var host = EngineSDKManager.Instance;
        host?.Init();

        // The game's services tick from this root's frame from now on; the shell stops driving them.
        var ticks = GameTicks.Of(EngineCore.Current);
        ticks.Common = CommonManager.Instance;
        ticks.Host = host;
        ticks.DriveFrom(Events);
#if TARNWICK_DEBUG_TOOLS
        GameObject.AddComponent<ClientDebug>();
#endif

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
        GC.Collect();
    }

    protected override void OnAppQuit()
    {
        if (!IsApplicationQuited)
        {
            LogManager.LogInfo("OnAppQuit!");
        }

        IsApplicationQuited = true;
    }
}

