using System.Collections;
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;

namespace Tarnwick.Desktop.Scenes;

/// <summary>
/// Actors in the Hall: a box tank walks a Catmull-Rom path through way points (its approximation marked by
/// small posts); T turns its turret to the red marker, B fires a shell on an arc to the marker.
/// </summary>
public static class ActorsProofScene
{
    private static readonly Vector3[] WayPoints = { new(-4.5f, 0, -3f), new(-2f, 0, 1.5f), new(1.5f, 0, 2f), new(4.5f, 0, -1f) };
    private static readonly Vector3 MarkerPosition = new(-2.6f, 0f, -4.5f);

    public static void Build(EngineCore engine)
    {
        Scene3DProofScene.Build(engine);

        // No game root runs here, so the proof ticks the engine-side host (and with it the actors) itself.
        engine.Systems.Add(FramePhase.Step, "actors proof", () => EngineSDKManager.Instance?.Tick(engine.Time.DeltaTime));
        ContextEntranceUtils.StaticStartRoutine(Run(engine));
    }

    private static IEnumerator Run(EngineCore engine)
    {
        var side = EngineSDKManager.Instance;
        while (side?.DynamicSceneManager?.Host?.SceneCamera == null)
        {
            yield return null;
        }

        var registry = side.ActorObjectManager!;
        var record = new SceneTankActor(1, WayPoints[0], Quaternion.Identity, Vector3.One, false, null, false);
        var tank = registry.CreateSceneTankActor(record)!;
        yield return tank.InstantiateAsync(true, side.TemplatePoolManager, TemplatePoolManager.TemplatePriority.High);
        var marker = Post("Marker", MarkerPosition, new Vector3(0.4f, 1f, 0.4f), new Vector4(0.9f, 0.1f, 0.1f, 1f));
        tank.Move(WayPoints, true, MoveSpeedType.FixedTime, 6f, BendrelInterpolation.CatmulRom, 0f, false, Vector3.Zero, null, Vector3.Zero, null);

        if (tank.Actor.SplineWalker?.Spline is { } path)
        {
            for (var i = 0; i <= 24; i++)
            {
                Post("PathPost", path.InterpolateFast(i / 24f), new Vector3(0.08f, 0.3f, 0.08f), new Vector4(1f, 0.85f, 0.2f, 1f));
            }
        }

        BulletActorController? shell = null;
        while (true)
        {
            if (Input.GetKeyDown(Key.T))
            {
                tank.LookAt(marker.Transform, isTurret: true);
            }

            if (Input.GetKeyDown(Key.B) && tank.Actor.Transform is { } body)
            {
                shell?.Destroy();
                shell = registry.CreateBulletActor(-1, body.Position, Quaternion.Identity, Vector3.One, tank.Guid);
                if (shell != null)
                {
                    shell.Actor.TemplatePool = ShellPool(side);
                    shell.Actor.IsInstantiated = true;
                    yield return shell.InstantiateAsync(true, null, TemplatePoolManager.TemplatePriority.High);
                    var from = body.Position + new Vector3(0, 1.2f, 0);
                    var top = (from + MarkerPosition) * 0.5f + new Vector3(0, 5f, 0);
                    shell.BethelMove(from, top, MarkerPosition, 2f, () => EngineLog.Log("actors: the shell landed"));
                }
            }

            yield return null;
        }
    }

    private static TemplatePool? _shellPool;

    private static TemplatePool? ShellPool(EngineSDKManager side)
    {
        if (_shellPool == null)
        {
            var shell = Post("Shell", Vector3.Zero, new Vector3(0.35f, 0.35f, 0.6f), new Vector4(1f, 1f, 1f, 1f));
            shell.SetActive(false);
            _shellPool = side.TemplatePoolManager?.NewTemplatePool(shell);
        }

        return _shellPool;
    }

    private static GameObject Post(string name, Vector3 position, Vector3 size, Vector4 color)
    {
        var go = new GameObject(name);
        go.Transform.Position = position + new Vector3(0, size.Y * 0.5f, 0);
        var filter = go.AddComponent<MeshFilter>();
        filter.Primitive = PrimitiveType.Box;
        filter.PrimitiveSize = size;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Unlit) { Color = color };
        return go;
    }
}
