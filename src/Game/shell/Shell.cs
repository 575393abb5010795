using System.Collections;
using com.brenmoor.Common;
using Tarnwick.Engine;

namespace com.brenmoor.shell;

/// <summary>
/// The boot shell: the first code that runs. It brings up its small UI, removes stale update folders, creates the
/// game root, downloads the app information (retrying through its message box), waits until the main screen has
/// shown itself, fills the bar and destroys itself. The scene sets its fields before activating its object.
/// </summary>
public sealed class Shell : EngineSingletonPersistent<Shell>
{
    public const string GameRootName = "GameRoot";

    /// <summary>The client event reported as the shell starts.</summary>
    public const string StartEventLabel = "游戏启动";

    public const int StartEventTargetId = 1;

    private static bool s_isApplicationQuited;

    private RootEvents? _events;
    private bool _isLoaded;
    private bool _initNextRunning;

    /// <summary>Root of the shell's canvas tree.</summary>
    public GameObject? CanvasGo { get; set; }

    public ShellLoadingUIView? ShellLoadingView { get; set; }

    public ShellMessageBoxUIView? ShellMessageBoxView { get; set; }

    /// <summary>The first scene's event-system object, switched off before the game's canvas tree is made.</summary>
    public GameObject? EventSystem { get; set; }

    /// <summary>The install-attribution SDK's object, kept across scene loads.</summary>
    public GameObject? AttributionSdkObject { get; set; }

    /// <summary>The game root made by <see cref="StartGameAsync"/>.</summary>
    public GameRoot? GameRoot { get; private set; }

    public static bool IsApplicationQuited => s_isApplicationQuited;

    /// <summary>The shell's own texts and configuration, registered at the first step of the start.</summary>
    public Store.DataManager? ShellData { get; private set; }

    /// <summary>The node the shell's sound sources hang under.</summary>
    public Store.AudioManager? ShellAudio => ShellEngineSDKManager.Instance?.AudioManager;

    /// <summary>The shell's frame and app events (per-frame, fixed and late steps, destruction, app active and inactive).</summary>
    public RootEvents Events => _events ??= RootEvents.On(this, "Shell.");

    /// <summary>Starts the start routine again (nothing calls it).</summary>
    public void Init() => ContextEntranceUtils.StaticStartRoutine(InitAsync());

    /// <summary>
    /// The start routine: random seed, the shell's UI, then the game's tick list driven from the shell's frame
    /// until the game root takes it over (once, never both), then the second half.
    /// </summary>
    public IEnumerator InitAsync()
    {
        EngineRandom.InitState(unchecked((int)Time.UtcNow.Ticks));
        ShellEngineSDKManager.Instance?.Init();
        if (ShellData == null)
        {
            ShellData = new Store.DataManager(resourceConfigTaker: static config =>
            {
                if (ResourceManager.Instance is { } resources)
                {
                    resources.ClientResourceConfig = config;
                }
            });
            ContextEntranceUtils.StaticStartRoutine(ShellData.RegisterAsync());
        }

        UIManager.Instance?.Init(CanvasGo, ShellLoadingView, ShellMessageBoxView);
        if (UIManager.Instance is { } ui)
        {
            ui.ShellData = ShellData;
        }
        var ticks = GameTicks.Of(EngineCore.Current);
        if (ticks.Driver == null)
        {
            ticks.Common ??= CommonManager.Instance;
            ticks.DriveFrom(Events);
        }

        yield return InitNext();
    }

    /// <summary>
    /// The second half of the start: stale folders removed, the bar started, the game root made, the app
    /// information downloaded — again from the top after each failed attempt that the player chose to retry —
    /// then the wait for the main screen. Only one runs at a time: a second start while one runs does nothing.
    /// </summary>
    public IEnumerator InitNext()
    {
        if (_initNextRunning)
        {
            LogManager.LogWarning("Shell.InitNext is already running; the start is not run twice");
            yield break;
        }

        _initNextRunning = true;
        EventSystem?.SetActive(false);
        var downloads = DownloadManager.Instance;
        if (downloads == null)
        {
            LogManager.LogError("Shell: no download service");
            yield break;
        }

        while (true)
        {

            downloads.DeleteOldResource();
            ShellLoadingView?.StartToLoadResource();
            StartGameAsync();
            yield return downloads.StartToDownloadAsync();
            if (downloads.GetDispatcher(DownloadManager.DownloadState.DownLoadingAppInfo) is { IsFailed: false })
            {
                break;
            }
        }

        if (downloads.IsPatchPipelineOn)
        {
            yield return downloads.DispatchStateOneByOneAsync();
            yield return downloads.CheckBytesPatch();
        }

        while (!ContextEntranceUtils.CanShellDestory)
        {
            yield return null;
        }

        ShellLoadingView?.EndToLoadResource();
        yield return null;
        if (GameObject.IsAlive)
        {
            EngineObject.Destroy(GameObject);
        }
    }

    /// <summary>Makes the game root once: the UI canvas tree, then "GameRoot" with its component, the tree moved under it.</summary>
    public void StartGameAsync()
    {
        if (_isLoaded)
        {
            return;
        }

        var canvas = InstantiateUICanvas();
        var rootObject = new GameObject(GameRootName);
        GameRoot = rootObject.AddComponent<GameRoot>();
        _isLoaded = true;
        canvas?.Transform.SetParent(rootObject.Transform, false);
    }

    protected override void OnCreate()
    {
        com.brenmoor.SDK.AllSDKManager.RZDataReportClientEvent(StartEventLabel, StartEventTargetId);
        ContextEntranceUtils.EntranceRoot = this;
        ContextEntranceUtils.CanShellDestory = false;
        Application.TargetFrameRate = 60;
        GameObject.KeepAcrossSceneLoads();
        AttributionSdkObject?.KeepAcrossSceneLoads();

        // The channel SDK's answers arrive at this object; then the SDK is asked to start.
        com.brenmoor.SDK.AllSDKCallBack.Create();
        com.brenmoor.SDK.AllSDKManager.InitAndroid();
        ContextEntranceUtils.StaticStartRoutine(InitAsync());
    }

    protected override void OnAppQuit()
    {
        if (!s_isApplicationQuited)
        {
            LogManager.LogInfo("OnAppQuit!");
        }

        s_isApplicationQuited = true;
    }

    /// <summary>The shell stays findable after its destruction (it is not marked gone), and requests a full collection (its events component fires the destruction event).</summary>
    protected override void OnDestroyed()
    {
        // The shell's own canvas tree (loading view and message box) goes with it; the game draws under its own.
        if (CanvasGo is { IsAlive: true } canvas)
        {
            EngineObject.Destroy(canvas);
        }

        // Loading is over: a compacting collection, large objects included, hands back to the system what the
        // tables, fonts, images and log archive took while the shell ran (without it the large-object space
        // stays committed, full of holes).
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>
    /// The UI canvas tree from its template. Without the template an empty tree tagged as the UI root, with an
    /// event system, stands in (with an error line), so the game root still finds its canvas tree and the shell's
    /// message box still takes clicks.
    /// </summary>
    private static GameObject? InstantiateUICanvas()
    {
        var path = PathUtils.GetPathWithoutExtension(PathUtils.GetPathWithoutExtension(PathUtils.UICanvasResourcePath));
        Tarnwick.Engine.Templates.Template? template = null;
        try
        {
            template = Tarnwick.Engine.Resources.Load<Tarnwick.Engine.Templates.Template>(path);
        }
        catch (Exception e)
        {
            LogManager.LogException(e);
        }

        if (template?.Instantiate() is { } tree)
        {
            return tree;
        }

        LogManager.LogError("Shell: the UI canvas template ", path, " could not be loaded; an empty UI root stands in");
        var stand = new GameObject("UICanvas", typeof(Tarnwick.Engine.UI.RectTransform)) { Tag = GameRoot.UIRootTag };
        stand.AddComponent<Tarnwick.Engine.UI.Canvas>();

        // The canvas tree brings the event system that replaces the first scene's.
        stand.AddComponent<Tarnwick.Engine.UI.EventSystem>();
        return stand;
    }
}
