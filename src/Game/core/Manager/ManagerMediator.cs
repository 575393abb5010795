using com.brenmoor.SDK.UI;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// The service locator: every subsystem reaches the shared services through these properties. Each reads
/// through its owner's instance on every call, so it always reflects the owner's current member.
/// </summary>
public static class ManagerMediator
{
    // Held by the service container.
    public static DataManager? DataManager => CommonManager.Instance?.DataManager;

    public static ConfigManager? ConfigManager => CommonManager.Instance?.DataManager?.ConfigManager;

    public static TextDict? TextDict => CommonManager.Instance?.DataManager?.TextDict;

    public static GuidGenerator? GuidGenerator => CommonManager.Instance?.GuidGenerator;

    public static SystemTimeManager? SystemTimeManager => CommonManager.Instance?.SystemTimeManager;

    /// <summary>The second clock, typed as the server clock.</summary>
    public static SystemTimeManager? CentreServerSystemTimeManager => CommonManager.Instance?.CentreServerSystemTimeManager;

    public static TaskQueueManager? TaskQueueManager => CommonManager.Instance?.TaskQueueManager;

    public static DailyRefreshTimeManager? DailyRefreshTimeManager => CommonManager.Instance?.DailyRefreshTimeManager;

    public static DailyRefreshTimeManager? CentreServerDailyRefreshTimeManager => CommonManager.Instance?.CentreServerDailyRefreshTimeManager;

    // Held by the engine-side host.
    public static ScreenDevice? ScreenDevice => EngineSDKManager.Instance?.ScreenDevice;

    public static Camera? SceneCamera => EngineSDKManager.Instance?.SceneCamera;

    /// <summary>The opening-animation camera: the scene camera serves for it.</summary>
    public static Camera? KaiChangCamera => EngineSDKManager.Instance?.SceneCamera;

    public static AudioManager? AudioManager => EngineSDKManager.Instance?.AudioManager;

    public static VideoManager? VideoManager => EngineSDKManager.Instance?.VideoManager;

    public static GameRecord? GameRecord => EngineSDKManager.Instance?.GameRecord;

    public static UIDynamicEffectManager? UIDynamicEffectManager => EngineSDKManager.Instance?.UIDynamicEffectManager;

    public static TemplatePoolManager? TemplatePoolManager => EngineSDKManager.Instance?.TemplatePoolManager;

    public static EffectManager? EffectManager => EngineSDKManager.Instance?.EffectManager;

    public static EffectSegmentManager? EffectSegmentManager => EngineSDKManager.Instance?.EffectSegmentManager;

    public static DynamicSceneManager? DynamicSceneManager => EngineSDKManager.Instance?.DynamicSceneManager;

    public static ActorObjectManager? ActorObjectManager => EngineSDKManager.Instance?.ActorObjectManager;

    public static TemplatePoolManager? ScenePreloadedTemplatePoolManager => EngineSDKManager.Instance?.ScenePreloadedTemplatePoolManager;

    public static TemplatePoolManager? UIModelPreloadedTemplatePoolManager => EngineSDKManager.Instance?.UIModelPreloadedTemplatePoolManager;
}
