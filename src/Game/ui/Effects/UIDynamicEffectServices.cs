using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.SDK.UI;

/// <summary>
/// Where the UI effects find the services they run on: the effect configuration, the task queues, the
/// template pools, the UI model's layer canvases and cameras, and the effect manager itself. Every source
/// is read at each use, so a service that is replaced is seen at once; the start-up points the sources
/// at the live services and tests point them at their own.
/// </summary>
public static class UIDynamicEffectServices
{
    public static Func<UIDynamicEffectConfig?> Config { get; set; } = DefaultConfig;

    public static Func<TaskQueueManager?> TaskQueueManager { get; set; } = DefaultTaskQueueManager;

    public static Func<TemplatePoolManager?> TemplatePoolManager { get; set; } = DefaultTemplatePoolManager;

    /// <summary>The root UI canvas of a layer (the UI model's).</summary>
    public static Func<SortingLayerType, Canvas?> GetCanvas { get; set; } = DefaultGetCanvas;

    /// <summary>The camera of the flat UI (none: the canvases are overlays, world space is screen space).</summary>
    public static Func<Camera?> UI2DCamera { get; set; } = DefaultUI2DCamera;

    /// <summary>The camera of the 3D layer shown in the UI.</summary>
    public static Func<Camera?> UI3DCamera { get; set; } = DefaultUI3DCamera;

    /// <summary>The process's effect manager (the engine-side host's).</summary>
    public static Func<UIDynamicEffectManager?> Manager { get; set; } = DefaultManager;

    /// <summary>Points every source back at the live services.</summary>
    public static void Reset()
    {
        Config = DefaultConfig;
        TaskQueueManager = DefaultTaskQueueManager;
        TemplatePoolManager = DefaultTemplatePoolManager;
        GetCanvas = DefaultGetCanvas;
        UI2DCamera = DefaultUI2DCamera;
        UI3DCamera = DefaultUI3DCamera;
        Manager = DefaultManager;
    }

    private static UIDynamicEffectConfig? DefaultConfig() => DataManager.Current?.ConfigManager.UIDynamicEffectConfig;

    private static TaskQueueManager? DefaultTaskQueueManager() => ManagerMediator.TaskQueueManager;

    private static TemplatePoolManager? DefaultTemplatePoolManager() => s_PoolManager ?? EngineSDKManager.Existing?.TemplatePoolManager;

    private static Canvas? DefaultGetCanvas(SortingLayerType layer) => UIModel.Instance?.GetCanvas(layer);

    private static Camera? DefaultUI2DCamera() => UIModel.Instance?.UI2DCamera;

    private static Camera? DefaultUI3DCamera() => UIModel.Instance?.UI3DCamera;

    private static UIDynamicEffectManager? DefaultManager() => s_Manager ?? ManagerMediator.UIDynamicEffectManager;

    private static TemplatePoolManager? s_PoolManager;
    private static UIDynamicEffectManager? s_Manager;

    /// <summary>Called by the owner of the effect manager when it makes it: the manager and the pools it uses.</summary>
    public static void Register(UIDynamicEffectManager? manager, TemplatePoolManager? poolManager)
    {
        s_Manager = manager;
        s_PoolManager = poolManager;
    }

    /// <summary>The live node of an effect's view; none before the node arrives or once it is gone.</summary>
    internal static GameObject? NodeOf(TweenGroup? view) => view is { IsAlive: true } ? view.GameObject : null;
}
