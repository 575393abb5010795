using System.Collections;
using com.brenmoor.Common;
using Tarnwick.Engine;

namespace Tarnwick.Desktop.Scenes;

/// <summary>
/// The 3D scene: the tables and configuration load, then the dynamic scene manager preloads the
/// Hall's description (its camera, fogged terrain, tank, buildings and fire) as a scene change would.
/// </summary>
public static class Scene3DProofScene
{
    /// <summary>The description that scene row 3 (Hall) names.</summary>
    public const string HallDescription = "Configs/Scenes/Hall";

    public static void Build(EngineCore engine)
    {
        engine.MakeCurrent();
        ProofUi.EnsureRoutineHost();
        var engineSide = EngineSDKManager.Instance;
        if (engineSide?.DynamicSceneManager is not { } manager)
        {
            EngineLog.LogError("Scene3DProofScene: the engine-side host has no dynamic scene manager");
            return;
        }

        manager.Host = new EngineDynamicSceneHost(engineSide)
        {
            HasSceneTemplate = true,
            SceneConfigResourcePath = HallDescription,
            CurrentSceneType = SceneType.Game,
            CurrentSceneName = SceneId.Hall.ToString(),
        };
        engine.Systems.Add(FramePhase.Step, "scene3d proof", () => CommonManager.Instance?.Tick(engine.Time.DeltaTime));
        ContextEntranceUtils.StaticStartRoutine(Load(manager));
    }

    private static IEnumerator Load(DynamicSceneManager manager)
    {
        if (CommonManager.Instance is { } common)
        {
            yield return common.InitAsync();
        }

        yield return manager.PreloadSceneAsync();
        EngineLog.Log($"scene3d: {manager.PoolCount} pools, {manager.JianZhus.Count} buildings, camera {manager.Host?.SceneCamera?.Name}");
    }
}
