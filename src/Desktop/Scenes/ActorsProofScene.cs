using System.Collections;
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Engine.UI;

namespace Tarnwick.Desktop.Scenes;

/// <summary>
/// Actors in the Hall: a box tank walks a Catmull-Rom path through way points (its approximation marked by
/// small posts); T turns its turret to the red marker, B fires a shell (model row 2, with its trail) on an arc to
/// the marker, and its landing speaks a voice line. A second tank turns in front of a UI camera, shown in an
/// inset at the top right.
/// </summary>
public static class ActorsProofScene
{
    private static readonly Vector3[] WayPoints = { new(-3f, 0, 3f), new(-0.5f, 0, 6f), new(2.5f, 0, 5.5f), new(4.5f, 0, 2.5f) };
    private static readonly Vector3 MarkerPosition = new(-3.6f, 0f, 2.2f);
    private static readonly Vector3 InsetCameraPosition = new(0f, -200f, 0f);
    private const int ShellModelId = 2;
    private const float ShellFlightSeconds = 1f;

    public static void Build(EngineCore engine)
    {
        // The 3D scene ticks the engine-side host, and with it the actors.
        Scene3DProofScene.Build(engine);
        var inset = InsetImage();
        ContextEntranceUtils.StaticStartRoutine(Run(engine, inset));
    }

    private static IEnumerator Run(EngineCore engine, RawImage insetImage)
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

        var inset = ShowInset(registry, side, insetImage);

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
                shell = registry.CreateBulletActor(ShellModelId, body.Position, Quaternion.Identity, Vector3.One, tank.Guid);
                if (shell != null)
                {
                    yield return shell.InstantiateAsync(true, side.TemplatePoolManager, TemplatePoolManager.TemplatePriority.High);
                    var from = body.Position + new Vector3(0, 1.2f, 0);
                    var top = (from + MarkerPosition) * 0.5f + new Vector3(0, 5f, 0);
                    shell.BethelMove(from, top, MarkerPosition, ShellFlightSeconds, () =>
                    {
                        EngineLog.Log("actors: the shell landed");
                        side.AudioManager?.PlayVoice(VoiceId.Voice_JiChuan, 0);
                    });
                }
            }

            if (inset?.Actor.Transform is { } turning)
            {
                turning.LocalEulerAngles += new Vector3(0f, 60f * engine.Time.DeltaTime, 0f);
            }

            yield return null;
        }
    }

    /// <summary>The framed raw image at the top right where the screen tank shows.</summary>
    private static RawImage InsetImage()
    {
        var canvasObject = new GameObject("InsetCanvas", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        var frame = ProofUi.Node("InsetFrame", canvas.Transform, new Vector2(165f, 365f), new Vector2(196f, 196f));
        frame.GameObject.AddComponent<Image>().Color = new Vector4(0.95f, 0.95f, 0.9f, 1f);
        return ProofUi.Node("Inset", frame, Vector2.Zero, new Vector2(184f, 184f)).GameObject.AddComponent<RawImage>();
    }

    /// <summary>
    /// A tank in front of a camera that draws into a texture, as a screen shows one: the UI's own show command builds
    /// its floor and stand, and a raw image at the top right shows the texture.
    /// </summary>
    private static UI3DTankActorController? ShowInset(ActorObjectManager registry, EngineSDKManager side, RawImage image)
    {
        var signals = UISignalManager.Instance;
        signals?.ShowUI3DActorSignal.AddListener(a => new ShowUI3DActorCommand { IUI3DActorController = a }.Execute());
        signals?.HideUI3DActorSignal.AddListener(a => new HideUI3DActorCommand { IUI3DActorController = a }.Execute());

        var cameraObject = new GameObject("UI3DActorCamera");
        cameraObject.Transform.Position = InsetCameraPosition;
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 30f;
        camera.CullingMask = 1 << (int)Layer.UI3D;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Vector4(0.16f, 0.2f, 0.28f, 1f);
        camera.Depth = -10f;
        camera.TargetTexture = new RenderTexture(256, 256) { DepthBits = 24 };

        var pose = new TransformHelper.TransformData { Position = new Vector3(0f, -1.3f, 10f), Rotation = new Vector3(0f, 30f, 0f), Scale = Vector3.One };
        var tank = registry.CreateUI3DTankActor(1, camera, pose, false, null, false);
        if (tank != null)
        {
            ContextEntranceUtils.StaticStartRoutine(tank.InstantiateAsync(true, side.TemplatePoolManager, TemplatePoolManager.TemplatePriority.High));
            image.Texture = tank.RenderTexture;
        }

        return tank;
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
