/*
 * Drives the camera rig component on a stepped engine host and checks the camera modes, shake,
 * auto camera, template animation, path move and look-at. The constructor builds a scene camera
 * with its terrain, tank and opening children, registers it and a battle canvas with two
 * singletons, and only then adds the rig. A test calls the rig, steps frames through the asset
 * host and reads the resulting transforms, components and logged errors. Expected times assume
 * sixty frames a second, so half a second is thirty steps. Dispose clears the singletons before
 * the host goes.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Assets;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. This class needs that, because it writes
/// the scene camera and battle canvas into shared singletons.
/// </summary>
[Collection(AssetsCollection.Name)]
public sealed class CameraRigTests : IDisposable
{
    /// <summary>
    /// The curve rises from 0 to 1 at 0.25 s and falls back to 0 at 0.5 s, along y only. A shake of
    /// 0.5 s therefore covers one full hump and leaves x free for checking other movement.
    /// </summary>
    public const string ShakeTemplate = """
        { "name": "Shake", "components": [ { "type": "TransformShakeHelper", "fields": {
            "_directionStrength": [0, 1, 0], "_speed": 1,
            "_curve": { "Keys": [ { "Time": 0, "Value": 0 }, { "Time": 0.25, "Value": 1 }, { "Time": 0.5, "Value": 0 } ] } } } ] }
        """;

    /// <summary>
    /// The motion blur of 0.2 sits on the template's own camera, so finding that value on the scene
    /// camera later shows that the settings were carried over.
    /// </summary>
    public const string AutoCameraTemplate = """
        { "name": "AutoRig", "components": [ { "type": "AutoCamera" } ],
          "children": [ { "name": "Pivot", "children": [ { "name": "RigCamera", "components": [
            { "type": "Camera", "fields": { "Orthographic": false } }, { "type": "MotionBlurEffects", "fields": { "Intensity": 0.2 } } ] } ] } ] }
        """;

    /// <summary>
    /// The camera hangs below "Arm", which is the parent the rig should have while the animation
    /// plays. The blur of 0.4 differs from the auto camera's 0.2, so the two sources cannot be
    /// confused.
    /// </summary>
    public const string AnimationTemplate = """
        { "name": "Swing", "components": [ { "type": "Animator" } ],
          "children": [ { "name": "Arm", "transform": { "position": [0, 0, 5] }, "children": [ { "name": "AnimatedCamera",
            "components": [ { "type": "Camera", "fields": { "Orthographic": false } }, { "type": "MotionBlurEffects", "fields": { "Intensity": 0.4 } } ] } ] } ] }
        """;

    private readonly AssetHost _assets = new();
    private readonly Camera _scene;
    private readonly CameraBehaviourHelper _rig;
    private readonly Canvas _battle;

    /// <summary>
    /// xUnit builds a new instance for each test case, so these templates and objects are made
    /// afresh every time. The child cameras are parented under the names the rig declares before
    /// the rig is added, so they are there whenever it looks for them.
    /// </summary>
    public CameraRigTests()
    {
        _assets.Write("Templates/Camera/Shake.template.json", ShakeTemplate);
        _assets.Write("Templates/Camera/AutoCamera.template.json", AutoCameraTemplate);
        _assets.Write("Templates/Camera/Swing.template.json", AnimationTemplate);
        var go = new GameObject("SceneCamera");
        _scene = go.AddComponent<Camera>();
        _scene.Orthographic = false;
        foreach (var name in new[] { CameraBehaviourHelper.TerrainCameraName, CameraBehaviourHelper.TankCameraName })
        {
            var child = new GameObject(name);
            child.AddComponent<Camera>().Orthographic = false;
            child.Transform.SetParent(go.Transform, false);
        }

        // The opening child gets an Animator and no Camera; the rig exposes it as KaiChangCamera,
        // whose Enabled and GameObject the tests read.
        var opening = new GameObject(CameraBehaviourHelper.KaiChangCameraName);
        opening.AddComponent<Animator>();
        opening.Transform.SetParent(go.Transform, false);
        EngineSDKManager.Instance!.SetSceneCamera(_scene);
        _battle = new GameObject("Battle").AddComponent<Canvas>();
        UIModel.Instance!.BattleCanvas = _battle;
        _rig = go.AddComponent<CameraBehaviourHelper>();
    }

    /// <summary>
    /// The singletons outlive a test, so their references are dropped first; otherwise the next
    /// test could meet a canvas or camera from a disposed host.
    /// </summary>
    public void Dispose()
    {
        UIModel.Instance!.BattleCanvas = null;
        EngineSDKManager.Instance?.SetSceneCamera(null);
        _assets.Dispose();
    }

    /// <summary>
    /// The scene camera is judged by its component's Enabled flag, because its object also carries
    /// the rig and the children. The other three are judged by whether their objects are active.
    /// </summary>
    private (bool Scene, bool Terrain, bool Tank, bool Opening) Modes() =>
        (_scene.Enabled, _rig.TerrainCamera!.ActiveSelf, _rig.TankCamera!.ActiveSelf, _rig.KaiChangCamera!.GameObject.ActiveSelf);

    [Fact]
    public void The_rig_starts_with_its_extra_cameras_off()
    {
        Assert.Equal((true, false, false, false), Modes());
    }

    /// <summary>
    /// The steps run from left to right, so "double single" first turns on the terrain and tank
    /// cameras and then expects only the scene camera. The battle canvas must follow the mode: it
    /// is on Terrain_Camera after "double" and back on SceneCamera after "single".
    /// </summary>
    [Theory]
    [InlineData("opening", true, false, false, false, true, "")]
    [InlineData("double", false, false, true, true, false, "Terrain_Camera")]
    [InlineData("double single", false, true, false, false, false, "SceneCamera")]
    [InlineData("terrain", false, false, true, false, false, "Terrain_Camera")]
    [InlineData("opening single", false, true, false, false, false, "SceneCamera")]
    public void Camera_modes(string steps, bool _, bool scene, bool terrain, bool tank, bool opening, string canvasCamera)
    {
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "opening": _rig.SetKaiChangCamera(); break;
                case "double": _rig.SetDoubleCamcar(); break;
                case "single": _rig.SetSingleCamcar(); break;
                case "terrain": _rig.SetSingleTerrainCamera(); break;
            }
        }

        Assert.Equal((scene, terrain, tank, opening), Modes());
        Assert.Equal(canvasCamera, _battle.WorldCamera?.GameObject.Name ?? "");
    }

    [Fact]
    public void Closing_an_inactive_opening_camera_changes_nothing_and_an_active_one_goes_off()
    {
        _rig.CloseKaiChangCamera();
        Assert.False(_rig.KaiChangCamera!.GameObject.ActiveSelf);
        _rig.SetKaiChangCamera();
        _rig.KaiChangCameraPlay();
        Assert.True(_rig.KaiChangCamera.Enabled);
        _rig.CloseKaiChangCamera();
        Assert.False(_rig.KaiChangCamera.GameObject.ActiveSelf);
    }

    /// <summary>
    /// No frame is stepped here, so a duration of zero must leave no shake component by the time
    /// the call returns.
    /// </summary>
    [Fact]
    public void A_shake_of_no_time_only_stops_and_stopping_twice_does_nothing()
    {
        _rig.PlayCameraShake("Templates/Camera/Shake", 0f);
        Assert.Null(_rig.GetComponent<TransformShakeHelper>());
        _rig.StopPlayCameraShake();
        _rig.StopPlayCameraShake();
        Assert.Empty(_assets.Errors);
    }

    /// <summary>
    /// The shake has to add and take away only its own offset. Restoring a saved position at the
    /// end would wipe out the x movement made meanwhile, 40 steps of 0.1 or about 4 units.
    /// </summary>
    [Fact]
    public void A_shake_moves_the_camera_by_its_curve_keeps_other_movement_and_ends_on_time()
    {
        _rig.PlayCameraShake("Templates/Camera/Shake", 0.5f);
        var moved = Vector3.Zero;
        var peak = 0f;
        // Forty frames are about 0.67 s, enough to pass the 0.5 s shake and see its component
        // removed.
        for (var i = 0; i < 40; i++)
        {
            _assets.Host.Step();
            // Something else moves the camera along x meanwhile.
            _rig.Transform.LocalPosition += new Vector3(0.1f, 0, 0);
            moved += new Vector3(0.1f, 0, 0);
            peak = MathF.Max(peak, _rig.Transform.LocalPosition.Y);
        }

        Assert.True(peak > 0.5f, peak.ToString());
        Assert.Null(_rig.GetComponent<TransformShakeHelper>());
        Assert.Equal(moved.X, _rig.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, _rig.Transform.LocalPosition.Y, 3);
        Assert.Empty(_assets.Errors);
    }

    /// <summary>
    /// A back time of 0.5 s is 30 frames, so 29 frames must still be waiting and 31 must have
    /// started back. Frame 30 itself is left out, which keeps the test clear of rounding at the
    /// boundary.
    /// </summary>
    [Theory]
    [InlineData(29, false)]
    [InlineData(31, true)]
    public void The_auto_camera_returns_once_its_back_time_has_passed_since_it_came(int frames, bool back)
    {
        var target = new GameObject("Target").Transform;
        target.Position = new Vector3(0, 0, 10);
        _rig.NewAutoCamera("Templates/Camera/AutoCamera", target, null, false, 1f, true, -1f, true, 0.5f, false);
        _assets.Host.Step(frames);
        Assert.NotNull(_rig.AutoCamera);
        Assert.Equal(back, _rig.IsStartToBack);
        Assert.Equal(back, _rig.AutoCamera!.IsBackToOriginal);
        // The auto camera works with the existing scene camera, not the one in the template, and
        // only the template's blur intensity shows up on it.
        Assert.Same(_rig.AutoCamera.Camera, _scene);
        Assert.Equal(0.2f, _scene.GetComponent<MotionBlurEffects>()!.Intensity);
        Assert.Empty(_assets.Errors);
    }

    /// <summary>
    /// The two stretches add up to 40 frames, past the 30 frame back time, but only 20 have gone by
    /// since the second call. A timer that was not restarted would already report the way back.
    /// </summary>
    [Fact]
    public void A_new_auto_camera_starts_its_back_time_again_and_deleting_it_frees_the_camera()
    {
        var target = new GameObject("Target").Transform;
        _rig.NewAutoCamera("Templates/Camera/AutoCamera", target, null, false, 1f, true, -1f, true, 0.5f, false);
        _assets.Host.Step(20);
        _rig.NewAutoCamera("Templates/Camera/AutoCamera", target, null, false, 1f, true, -1f, true, 0.5f, false);
        _assets.Host.Step(20);
        Assert.False(_rig.IsStartToBack);

        _rig.DeleteAutoCamera();
        // One frame runs between the delete and the checks. The scene camera must come out
        // detached, without the borrowed blur, and alive even though the rig that held it is gone.
        _assets.Host.Step();
        Assert.Null(_rig.AutoCamera);
        Assert.Null(_scene.Transform.Parent);
        Assert.Null(_scene.GetComponent<MotionBlurEffects>());
        Assert.True(_scene.IsAlive);
    }

    /// <summary>
    /// The first call fails on its target and the second on its template. Both must log and leave
    /// the scene camera unparented, even after a few frames.
    /// </summary>
    [Fact]
    public void An_auto_camera_without_a_target_or_template_logs_and_keeps_the_camera()
    {
        _rig.NewAutoCamera("Templates/Camera/AutoCamera", null, null, false, 1f, true, -1f, false, 0f, false);
        _rig.NewAutoCamera("Templates/Camera/Missing", new GameObject("T").Transform, null, false, 1f, true, -1f, false, 0f, false);
        _assets.Host.Step(5);
        Assert.Contains(_assets.Errors, e => e.Contains("Invalid auto camera target", StringComparison.Ordinal));
        Assert.Contains(_assets.Errors, e => e.Contains("Can't instantiate auto camera Templates/Camera/Missing", StringComparison.Ordinal));
        Assert.Null(_scene.Transform.Parent);
    }

    /// <summary>
    /// The rig takes the place of the template's camera under "Arm": the template camera can no
    /// longer be found, and its blur is on the rig. After 43 frames, about 0.7 s, the 0.5 s
    /// animation has ended and the rig has no parent again.
    /// </summary>
    [Fact]
    public void A_camera_animation_carries_the_rig_for_its_time_then_gives_it_back()
    {
        _rig.PlayCameraAnimator("Templates/Camera/Swing", 0.5f);
        _assets.Host.Step(3);
        Assert.Equal("Arm", _rig.Transform.Parent?.Name);
        Assert.NotNull(_rig.CameraAnimator);
        Assert.Null(GameObject.Find("AnimatedCamera"));
        Assert.Equal(0.4f, _rig.GetComponent<MotionBlurEffects>()!.Intensity);

        _assets.Host.Step(40);
        Assert.Null(_rig.Transform.Parent);
        Assert.Null(_rig.CameraAnimator);
        Assert.Empty(_assets.Errors);
    }

    /// <summary>
    /// A null path must start no walker. With a real one, the linear 0.5 s walk from x 0 to 4 is
    /// about halfway at 15 frames, hence the wide range. The 30 further frames overrun the end, so
    /// a callback fired repeatedly would make the count exceed one.
    /// </summary>
    [Fact]
    public void A_path_move_walks_the_camera_ends_once_and_takes_its_path_away()
    {
        _rig.CameraMove(null, true, MoveSpeedType.FixedTime, 0.5f, BendrelInterpolation.Linear, false, Vector3.Zero, null, Vector3.Zero, null);
        Assert.Null(_rig.GetComponent<SplineWalker>());

        var spline = BendrelSpline.Create();
        // Clearing first makes the two added points the whole path.
        spline.Clear();
        spline.Add(new[] { Vector3.Zero, new Vector3(4, 0, 0) });
        var ends = 0;
        _rig.CameraMove(spline, true, MoveSpeedType.FixedTime, 0.5f, BendrelInterpolation.Linear, false, Vector3.Zero, null, Vector3.Zero, () => ends++);
        _assets.Host.Step(15);
        Assert.InRange(_rig.Transform.Position.X, 0.5f, 3.5f);
        _assets.Host.Step(30);
        Assert.Equal(1, ends);
        Assert.Equal(4f, _rig.Transform.Position.X, 2);
        Assert.False(spline.IsAlive);
    }

    /// <summary>
    /// A dot product of 1 between the forward vector and the x axis means the camera faces the
    /// target exactly. Once the target is inactive, its move to negative z must not turn the
    /// camera.
    /// </summary>
    [Fact]
    public void The_look_at_keeps_the_camera_on_an_active_target_until_stopped()
    {
        var target = new GameObject("Target").Transform;
        target.Position = new Vector3(10, 0, 0);
        _rig.CameraStartToLookAt(target);
        _assets.Host.Step();
        Assert.Equal(1f, Vector3.Dot(CameraMath.Forward(_rig.Transform.Rotation), Vector3.UnitX), 3);

        target.GameObject.SetActive(false);
        target.Position = new Vector3(0, 0, -10);
        _assets.Host.Step();
        Assert.Equal(1f, Vector3.Dot(CameraMath.Forward(_rig.Transform.Rotation), Vector3.UnitX), 3);
        _rig.CameraStopLookAt();
        Assert.Null(_rig.GetComponent<CameraLookAt>());
    }
}
