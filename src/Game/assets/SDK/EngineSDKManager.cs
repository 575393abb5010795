using com.brenmoor.SDK.UI;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// The persistent host of the engine-side services: the scene camera, the input, screen and sound devices,
/// the saved-record holder, the UI fly-effect manager and the three template-pool registries. It builds them once, when it is created,
/// and afterwards forwards the game root's frame and fixed-step events to the services that tick.
/// </summary>
public sealed class EngineSDKManager : EngineSingletonPersistent<EngineSDKManager>
{
    private static EngineSDKManager? s_Existing;

    /// <summary>The host when it has been created and is alive; never creates it.</summary>
    public static EngineSDKManager? Existing => EngineObject.Alive(s_Existing) ? s_Existing : null;

    private static EngineCore? s_DestroyedIn;

    /// <summary>
    /// The component, found or created on first access; none (with a warning) once it was destroyed in the
    /// running engine. The guard is per engine, so a new engine in the same process gets a new component.
    /// </summary>
    public static new EngineSDKManager? Instance
    {
        get
        {
            if (s_DestroyedIn != null && ReferenceEquals(s_DestroyedIn, EngineCore.Current))
            {
                LogManager.LogWarning("[Singleton] Instance '", typeof(EngineSDKManager).FullName, "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            return EngineSingletonPersistent<EngineSDKManager>.Instance;
        }
    }

    public Camera? SceneCamera { get; private set; }

    public InputDevice? InputDevice { get; private set; }

    public ScreenDevice? ScreenDevice { get; private set; }

    public GameRecord? GameRecord { get; private set; }

    public UIDynamicEffectManager? UIDynamicEffectManager { get; private set; }

    public AudioManager? AudioManager { get; private set; }

    public VideoManager? VideoManager { get; private set; }

    public TemplatePoolManager? TemplatePoolManager { get; private set; }

    public TemplatePoolManager? ScenePreloadedTemplatePoolManager { get; private set; }

    public TemplatePoolManager? UIModelPreloadedTemplatePoolManager { get; private set; }

    /// <summary>Builds a scene's 3D content from its description (scene changes only).</summary>
    public DynamicSceneManager? DynamicSceneManager { get; private set; }

    /// <summary>The effect service: effect instances out of their template pools.</summary>
    public EffectManager? EffectManager { get; private set; }

    /// <summary>The effect segments, ticked every frame.</summary>
    public EffectSegmentManager? EffectSegmentManager { get; private set; }

    /// <summary>The actor registry, reached by the fixed tick.</summary>
    public ActorObjectManager? ActorObjectManager { get; private set; }

    /// <summary>Makes <paramref name="camera"/> the scene camera (the dynamic scene's camera and its return).</summary>
    public void SetSceneCamera(Camera? camera) => SceneCamera = camera;

    protected override void OnCreate()
    {
        s_Existing = this;
        SceneCamera = Camera.Main;
        InputDevice = InputDevice.Instance;
        ScreenDevice = new ScreenDevice();
        GameRecord = new GameRecord();
        UIDynamicEffectManager = new UIDynamicEffectManager();
        AudioManager = new AudioManager(Transform);
        VideoManager = new VideoManager();
        TemplatePoolManager = new TemplatePoolManager(Transform);
        ScenePreloadedTemplatePoolManager = new TemplatePoolManager(Transform);
        UIModelPreloadedTemplatePoolManager = new TemplatePoolManager(Transform);
        DynamicSceneManager = new DynamicSceneManager(Transform) { Pools = ScenePreloadedTemplatePoolManager };
        EffectManager = new EffectManager(Transform);
        EffectSegmentManager = new EffectSegmentManager();
        ActorObjectManager = new ActorObjectManager(Transform);
        UIDynamicEffectServices.Register(UIDynamicEffectManager, TemplatePoolManager);
    }

    /// <summary>Where the client configuration is read from at <see cref="Init"/>.</summary>
    public static Func<ClientConfig?> ClientConfigSource { get; set; } = static () => DataManager.Current?.ConfigManager.ClientConfig;

    /// <summary>Fits the screen to the client configuration's datum resolution.</summary>
    public void Init()
    {
        var config = ClientConfigSource();
        if (config == null)
        {
            LogManager.LogError("No client configuration: the screen keeps its size");
            return;
        }

        ScreenDevice?.Load(config.DatumResolution);
    }

    /// <summary>The game root's per-frame event: ends finished one-shot sounds, ticks the effect segments and advances the actors.</summary>
    public void Tick(float deltaTimeInSecond)
    {
        AudioManager?.Tick(deltaTimeInSecond);
        EffectSegmentManager?.Tick(deltaTimeInSecond);
        ActorObjectManager?.Tick(deltaTimeInSecond);
    }

    /// <summary>The game root's fixed-step event: the actor registry.</summary>
    public void FixedTick(float deltaTimeInSecond)
    {
        ActorObjectManager?.FixedTick(deltaTimeInSecond);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_Existing, this))
        {
            s_Existing = null;
        }

        if (UIDynamicEffectManager != null && ReferenceEquals(UIDynamicEffectServices.Manager(), UIDynamicEffectManager))
        {
            UIDynamicEffectServices.Register(null, null);
        }

        s_DestroyedIn = Engine;
    }

    /// <summary>The child of that name under the node, created there when missing.</summary>
    internal static Transform TouchChild(Transform parent, string name)
    {
        var node = parent.Find(name);
        if (node == null)
        {
            node = new GameObject(name).Transform;
            TransformHelper.SetParentSilent(node, parent);
        }

        return node;
    }
}
