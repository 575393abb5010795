/*
 * Swaps the Hall scene's own camera for a rig made from a template, plays an opening move and then
 * hands the view to an orbit component. Build registers the step system before the Load routine
 * has finished, so Keys looks for the rig and the tank each frame and does nothing until both are
 * set. The static fields carry the rig, tank and orbit from Load to Keys. R and A switch the orbit
 * off before another mover takes the rig, and nothing here switches it on again.
 */
using System.Collections;
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.ImageEffects;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Engine.Templates;
using Tarnwick.Engine.UI;

namespace Tarnwick.Desktop.Scenes;

/// <summary>
/// The cameras on the Hall scene: the scene camera comes from the rig's template and opens with its
/// slow dolly, then a drag orbits it round the tank. R walks it along a path round the tank, A hands it
/// to the auto camera (eased in behind the tank, motion blur on), S shakes it, B switches the screen
/// blur on and off, F fades the picture in from black. A checker board beside the tank shows the blur.
/// </summary>
public static class CamerasProofScene
{
    private const string SceneCameraTemplate = "Templates/Cameras/SceneCamera";
    private const string AutoCameraTemplate = "Templates/Cameras/AutoCamera";
    private const string ShakeTemplate = "Templates/Cameras/Shake";
    private const float OpeningSeconds = 1.2f;

    /// <summary>
    /// Set once by Load and read each frame by Keys. A static can outlive the object it points to,
    /// hence the IsAlive tests where these fields are used.
    /// </summary>
    private static CameraBehaviourHelper? s_rig;
    private static Transform? s_tank;
    private static Camera_FollowPlayer? s_orbit;

    public static void Build(EngineCore engine)
    {
        engine.MakeCurrent();
        ProofUi.EnsureRoutineHost();
        var engineSide = EngineSDKManager.Instance;
        if (engineSide?.DynamicSceneManager is not { } manager)
        {
            EngineLog.LogError("CamerasProofScene: the engine-side host has no dynamic scene manager");
            return;
        }

        var host = new EngineDynamicSceneHost(engineSide);
        // The host must be attached before Load runs, since Load sets the scene on the host and
        // then preloads through the manager.
        manager.Host = host;
        engine.Systems.Add(FramePhase.Step, "cameras proof", () =>
        {
            CommonManager.Instance?.Tick(engine.Time.DeltaTime);
            engineSide.Tick(engine.Time.DeltaTime);
            Keys();
        });
        ContextEntranceUtils.StaticStartRoutine(Load(engine, manager, host, engineSide));
    }

    private static IEnumerator Load(EngineCore engine, DynamicSceneManager manager, EngineDynamicSceneHost host, EngineSDKManager engineSide)
    {
        if (CommonManager.Instance is { } common)
        {
            yield return common.InitAsync();
        }

        manager.Clear();
        // PreloadSceneAsync takes no scene argument, so the scene and its table row are set on the
        // host first.
        host.SetScene(SceneId.Hall, DataManager.Current?.GetTableData<TableTemplateScene>((int)SceneId.Hall));
        yield return manager.PreloadSceneAsync();
        if (host.SceneCamera is not { } hallCamera || GameObject.Find("Mascot") is not { } tank)
        {
            EngineLog.LogError("cameras: the Hall scene has no camera or tank");
            yield break;
        }

        s_tank = tank.Transform;
        var template = ResourceStore.For(engine).Load<Template>(SceneCameraTemplate);
        if (template?.Instantiate(hallCamera.Transform.Position, hallCamera.Transform.Rotation) is not { } rigObject
            || rigObject.GetComponent<CameraBehaviourHelper>() is not { } rig)
        {
            EngineLog.LogError($"cameras: \"{SceneCameraTemplate}\" gave no camera rig");
            yield break;
        }

        // Switched off only after the rig has been found, so a failure above leaves the Hall
        // camera on. Its transform is still read below for the rig's resting pose.
        hallCamera.GameObject.SetActive(false);
        engineSide.SetSceneCamera(rig.SceneCamera);
        // From here on the keys respond, even while the opening move is still playing.
        s_rig = rig;
        Checker(tank.Transform.Position + new Vector3(-3.2f, 1.4f, 1.5f));

        rig.SetKaiChangCamera();
        rig.KaiChangCameraPlay();
        // Waits a fixed 1.2 seconds, not for a signal from the rig; a longer opening needs a
        // larger OpeningSeconds.
        yield return new WaitForSeconds(OpeningSeconds);
        rig.SetSingleCamcar();
        // Puts the rig back at the Hall camera's pose, so the orbit distance below is measured
        // from there and not from where the opening ended.
        rig.Transform.SetPositionAndRotation(hallCamera.Transform.Position, hallCamera.Transform.Rotation);
        s_orbit = rig.GameObject.AddComponent<Camera_FollowPlayer>();
        // A position taken once, one unit above the tank's origin; it does not follow the tank if
        // that moves.
        s_orbit.targetPos = tank.Transform.Position + new Vector3(0f, 1f, 0f);
        s_orbit.distanceMin = 8f;
        s_orbit.distanceMax = 16f;
        // Kept within the two limits set above: a camera 20 units away starts at 16, one 5 units
        // away starts at 8.
        s_orbit.distance = Math.Clamp(Vector3.Distance(rig.Transform.Position, s_orbit.targetPos), 8f, 16f);
        EngineLog.Log("cameras: the opening is over, drag to orbit");
    }

    private static void Keys()
    {
        if (s_rig is not { IsAlive: true } rig || s_tank is not { IsAlive: true } tank)
        {
            return;
        }

        if (Input.GetKeyDown(Key.R))
        {
            StopOrbit();
            rig.CameraMove(PathRound(tank.Position, rig.Transform.Position), true, MoveSpeedType.FixedTime, 3f, BendrelInterpolation.CatmulRom,
                false, Vector3.Zero, null, Vector3.Zero, () => EngineLog.Log("cameras: the path round the tank is done"));
            rig.CameraStartToLookAt(tank);
        }
        else if (Input.GetKeyDown(Key.A))
        {
            StopOrbit();
            // Ends the look-at that R may have started, so it does not compete with the auto
            // camera.
            rig.CameraStopLookAt();
            // The first press creates the point as a child of the tank under this name, unless the
            // model has one already; later presses find it and create no second.
            var behind = tank.Find("CameraPoint") ?? NewPoint(tank);
            rig.NewAutoCamera(AutoCameraTemplate, behind, tank, false, 2f, false, -1f, false, 0f, false);
        }
        else if (Input.GetKeyDown(Key.S))
        {
            rig.PlayCameraShake(ShakeTemplate, 0.6f);
        }
        else if (Input.GetKeyDown(Key.B) && rig.SceneCamera is { } blurred)
        {
            // Whether the effect component is present serves as the on/off state: the flag passed
            // is true when the camera has none.
            CameraHelper.MakeBlur(blurred, blurred.GetComponent<CameraGaussianBlurPostEffect>() == null);
        }
        else if (Input.GetKeyDown(Key.F) && rig.SceneCamera is { } faded)
        {
            // Reuses the component from an earlier press, so the camera does not collect several
            // fades.
            var fade = faded.GetComponent<CameraFadeRender>() ?? faded.GameObject.AddComponent<CameraFadeRender>();
            fade.Enabled = true;
            fade.FadeTimeInSeconds = 1.5f;
        }
    }

    private static void StopOrbit()
    {
        if (s_orbit is { IsAlive: true } orbit)
        {
            orbit.Enabled = false;
        }
    }

    // The auto camera follows a point behind and above the tank and turns to the tank itself.
    private static Transform NewPoint(Transform tank)
    {
        var point = new GameObject("CameraPoint").Transform;
        point.SetParent(tank, false);
        point.LocalPosition = new Vector3(2.5f, 3.5f, -7f);
        point.LocalEulerAngles = new Vector3(15f, -15f, 0f);
        return point;
    }

    // Three quarters of a circle round the tank from where the camera stands; the rig places the path at the camera.
    private static BendrelSpline PathRound(Vector3 centre, Vector3 camera)
    {
        // Points are offsets from the camera, not world positions. Angles come from Atan2(X, Z),
        // so sine gives X and cosine gives Z. Each of the six steps is 45 degrees, 270 in all.
        // With the camera at centre + (0, 5, 12) the radius is cut from 12 to 10, the start angle
        // is 0, and the first step lands at centre + (-7.07, 3, 7.07), an offset of (-7.07, -2,
        // -4.93).
        var spline = BendrelSpline.Create();
        var from = camera - centre;
        var radius = Math.Clamp(new Vector2(from.X, from.Z).Length(), 7f, 10f);
        var start = MathF.Atan2(from.X, from.Z);
        // The zero offset starts the path exactly where the camera stands, even when the radius
        // was clamped.
        var points = new List<Vector3> { Vector3.Zero };
        for (var i = 1; i <= 6; i++)
        {
            var a = start - i * MathF.PI * 1.5f / 6f;
            var p = centre + new Vector3(MathF.Sin(a) * radius, 3f, MathF.Cos(a) * radius);
            points.Add(p - camera);
        }

        spline.Clear();
        spline.Add(points);
        return spline;
    }

    // An upright board of black and white squares, drawn unlit.
    private static void Checker(Vector3 at)
    {
        const int size = 64;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Squares are 8 pixels wide, 8 by 8 on the board. Pixel (8, 0) gives 1 + 0, odd,
                // so dark; pixel (8, 8) gives 1 + 1, even, so light.
                var white = ((x / 8) + (y / 8)) % 2 == 0;
                // Row by row, four bytes a pixel: pixel (0, 1) starts at byte 256.
                var i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = white ? (byte)250 : (byte)15;
                rgba[i + 3] = 255;
            }
        }

        var texture = PictureReader.CreateReadable(new TexturePixels(size, size, rgba));
        var board = new GameObject("Checker");
        board.Transform.Position = at;
        board.Transform.EulerAngles = new Vector3(0f, 20f, 0f);
        var filter = board.AddComponent<MeshFilter>();
        filter.Primitive = PrimitiveType.Box;
        filter.PrimitiveSize = new Vector3(2.4f, 2.4f, 0.1f);
        board.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit) { MainTexture = texture };
    }
}
