/*
 * Checks the places where scene loading and effect playback reach the camera rig without calling
 * it directly. One test passes the scene camera through EngineDynamicSceneHost, the other plays an
 * effect row whose shake settings must arrive at the registered scene camera. Both then read the
 * components found on that camera. The fixture supplies the host, pools and ticking services.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Assets;
using Xunit;
using F = Tarnwick.Game.Tests.Presentation3D.EffectFixture;

namespace Tarnwick.Game.Tests.Presentation3D;

/// <summary>Where the scene and the effects reach the camera rig: the shown scene camera, the opening camera, the effect rows' shakes.</summary>
[Collection(AssetsCollection.Name)]
public sealed class CameraSeamTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the fixture's asset host exists
    /// before any game object is made.
    /// </summary>
    private readonly EffectFixture _f = new();
    private readonly Camera _camera;

    public CameraSeamTests()
    {
        _camera = new GameObject("SceneCamera").AddComponent<Camera>();
        _camera.Orthographic = false;
        var opening = new GameObject(CameraBehaviourHelper.KaiChangCameraName);
        opening.AddComponent<Animator>();
        opening.Transform.SetParent(_camera.Transform, false);
        EngineSDKManager.Instance!.SetSceneCamera(_camera);
    }

    public void Dispose()
    {
        // The camera is unregistered from the singleton while the fixture's host is still there.
        EngineSDKManager.Instance?.SetSceneCamera(null);
        _f.Dispose();
    }

    /// <summary>
    /// Preparing the camera twice must not add a second limit component.
    /// </summary>
    [Fact]
    public void A_shown_scene_camera_gets_the_field_of_view_limit_and_a_login_scene_its_opening_camera()
    {
        var host = new EngineDynamicSceneHost(EngineSDKManager.Instance!);
        host.PrepareSceneCamera(_camera.GameObject);
        host.PrepareSceneCamera(_camera.GameObject);
        Assert.Single(_camera.GameObject.GetComponents<CameraFieldOfViewLimit>());
        Assert.Same(_camera, _camera.GetComponent<CameraFieldOfViewLimit>()!.Camera);

        // A position away from the origin makes the reset to zero by the opening switch visible.
        _camera.Transform.LocalPosition = new Vector3(3, 4, 5);
        host.SwitchToOpeningCamera(_camera.GameObject);
        var rig = _camera.GetComponent<CameraBehaviourHelper>()!;
        Assert.True(rig.KaiChangCamera!.GameObject.ActiveSelf);
        Assert.False(_camera.Enabled);
        Assert.Equal(Vector3.Zero, _camera.Transform.LocalPosition);
    }

    [Fact]
    public void An_effect_row_with_a_camera_shake_shakes_the_scene_camera_for_its_time()
    {
        _f.Assets.Write("Templates/Camera/Shake.template.json", CameraRigTests.ShakeTemplate);
        var row = F.Row(F.Still, EffectType.BornInWorld);
        row.CameraShakeResourcePath = "Templates/Camera/Shake";
        row.CameraShakeTime = 0.4f;
        var segment = _f.Segments.PlayEffect(row, new GameObject("Parent").Transform, GUID.GuidInvalidValue)!;
        // The shake is looked for only after the effect's object exists, since creation takes
        // frames.
        _f.SecondsUntil(() => segment.EffectSceneObject != null);

        // Nothing in this class adds the rig itself, so its presence comes from the code under
        // test.
        var rig = _camera.GetComponent<CameraBehaviourHelper>();
        Assert.NotNull(rig);
        Assert.True(rig!.CameraShakeComponent is { IsShake: true });
        // Half a second is 30 frames, longer than the 0.4 s shake, so the component must be gone
        // and y back at zero.
        _f.StepSeconds(0.5f);
        Assert.Null(rig.CameraShakeComponent);
        Assert.Equal(0f, _camera.Transform.LocalPosition.Y, 3);
        Assert.DoesNotContain(_f.Errors, e => e.Contains("找不到", StringComparison.Ordinal));
    }
}
