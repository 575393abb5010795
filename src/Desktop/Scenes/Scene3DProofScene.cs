using System.Collections;
using com.brenmoor.Common;
using Tarnwick.Engine;

namespace Tarnwick.Desktop.Scenes;

/// <summary>
/// The 3D scene: the tables and configuration load, then the dynamic scene manager preloads the
/// Hall's description (its camera, fogged terrain, tank, buildings and fire) as a scene change would.
/// Key F plays the attack fire row at the tank's muzzle through the effect segments; key A plays the tank's attack
/// clip (the turret turns, the barrel recoils) with its smoke.
/// </summary>
public static class Scene3DProofScene
{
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

        var host = new EngineDynamicSceneHost(engineSide);
        manager.Host = host;
        engine.Systems.Add(FramePhase.Step, "scene3d proof", () =>
        {
            CommonManager.Instance?.Tick(engine.Time.DeltaTime);
            engineSide.Tick(engine.Time.DeltaTime);
            if (Input.GetKeyDown(Key.F))
            {
                Fire(engineSide);
            }

            if (Input.GetKeyDown(Key.A))
            {
                Attack();
            }
        });
        ContextEntranceUtils.StaticStartRoutine(Load(manager, host));
    }

    private static void Fire(EngineSDKManager engineSide)
    {
        if (GameObject.Find("Mascot") is not { } tank)
        {
            EngineLog.LogError("scene3d: no tank to fire from");
            return;
        }

        engineSide.EffectSegmentManager?.PlayEffect((int)EffectId.Other_AddEnergy, tank.Transform, GUID.GuidInvalidValue);
    }

    private static void Attack()
    {
        var clips = GameObject.Find("Mascot")?.GetComponent<ModelHelper>()?.UDFAnimation;
        if (!AnimationUtils.PlayAnimation(clips, AnimationId.Attack, true))
        {
            EngineLog.LogError("scene3d: the tank has no attack clip");
        }
    }

    private static IEnumerator Load(DynamicSceneManager manager, EngineDynamicSceneHost host)
    {
        if (CommonManager.Instance is { } common)
        {
            yield return common.InitAsync();
        }

        // As the scene change does: the old scene's content goes, the Hall row names the new description.
        manager.Clear();
        host.SetScene(SceneId.Hall, DataManager.Current?.GetTableData<TableTemplateScene>((int)SceneId.Hall));

        yield return manager.PreloadSceneAsync();
        EngineLog.Log($"scene3d: {manager.PoolCount} pools, {manager.JianZhus.Count} buildings, camera {manager.Host?.SceneCamera?.Name}");
    }
}
