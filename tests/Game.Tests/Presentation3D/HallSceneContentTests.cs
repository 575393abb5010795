/*
 * Runs the preload of the Hall scene from the real content and inspects what it builds. The needed
 * resource folders are copied into the test's asset host, the Hall description is parsed and
 * served by a stub host, and DynamicSceneManager's preload routine is stepped until it is done.
 * Only then are fog, camera, tank, buildings and fires read, since they do not exist earlier.
 * Counts and names in the assertions mirror the shipped content, so a change to the Hall may need
 * one here.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Assets;
using Tarnwick.Game.Tests.Content;
using Xunit;
using ConfigType = com.brenmoor.Common.SceneSubConfig.SceneConfigType;

namespace Tarnwick.Game.Tests.Presentation3D;

/// <summary>The shipped Hall description preloads headless over the shipped templates.</summary>
[Collection(AssetsCollection.Name)]
public sealed class HallSceneContentTests : IDisposable
{
    private readonly AssetHost _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void TheHallDescriptionBuildsItsCameraFoggedTerrainTankBuildingsAndFire()
    {
        // Only these folders reach the asset host. If the Hall comes to use a resource from
        // elsewhere, its folder has to be added or the preload will not find it.
        foreach (var folder in new[] { "Templates/Scene3D", "Templates/Roles", "Materials/Scene3D", "Models/Roles/Tanks/Textures/Track" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(ContentFiles.Resources, folder), "*", SearchOption.AllDirectories))
            {
                // Resource paths use forward slashes, so the separators Windows returns are
                // replaced.
                _h.WriteBytes(Path.GetRelativePath(ContentFiles.Resources, file).Replace('\\', '/'), File.ReadAllBytes(file));
            }
        }

        var description = SceneFixture.Parse(File.ReadAllText(Path.Combine(ContentFiles.Root, "config", "Configs", "Scenes", "Hall.json")));
        // The scene path must equal the key used in Configs below. The 45 comes back in the camera
        // check, which shows that the host's field of view reaches the scene camera.
        var host = new StubSceneHost { SceneConfigResourcePath = "Configs/Scenes/Hall", HallCameraAmendFieldOfView = 45f };
        host.Configs["Configs/Scenes/Hall"] = description;
        var node = new GameObject("engine-side host");
        var manager = new DynamicSceneManager(node.Transform) { Pools = new TemplatePoolManager(node.Transform), Host = host };
        var routine = ContextEntranceUtils.StaticStartRoutine(manager.PreloadSceneAsync())!;
        // The limit of 300 keeps a stuck preload from hanging the run; the assertion after it then
        // fails.
        _h.Host.StepUntil(() => routine.IsDone, 300);

        Assert.True(routine.IsDone);
        Assert.Empty(_h.Errors);
        var render = Scene3DSystem.For(_h.Host.Engine).RenderSettings;
        Assert.True(render.Fog);
        // A factor of 1 means no fog at all, so the scene is clear at distance 5 and almost wholly
        // fogged at 100.
        Assert.True(render.FogFactor(100f) < 0.05f && render.FogFactor(5f) == 1f);

        var camera = host.SceneCamera!;
        Assert.False(camera.Orthographic);
        Assert.Equal(45f, camera.FieldOfView);
        Assert.True(camera.TryWorldToScreen(System.Numerics.Vector3.Zero, out _));

        // Single throws unless exactly one public instance carries a ModelHelper, so a second
        // model in the Hall would break this lookup.
        var tank = manager.GetDynamicSceneConfig(ConfigType.Public)!.Instances.Values.Single(g => g.GetComponent<ModelHelper>() != null);
        var model = tank.GetComponent<ModelHelper>()!;
        Assert.Equal("PointFX_Muzzle", model.GetBodyPointTransform(BodyPoint.FX_Muzzle).Name);
        Assert.Equal("PointPart_Turret", model.GetBodyPointTransform(BodyPoint.Part_Turret).Name);
        Assert.True(model.ModelPointDict.ContainsKey("FX_GasVent_2"));
        Assert.Equal(2, model.Colliders.Count);
        Assert.Equal(2, model.BaseRenderers.Count);
        // The ray goes through the screen position of a point 0.7 above the tank's origin. Its
        // first hit must belong to the tank, so the colliders work and nothing stands in front of
        // them.
        Assert.True(Physics3D.For(_h.Host.Engine).Raycast(camera.ScreenPointToRay(ScreenOf(camera, tank.Transform.Position + new System.Numerics.Vector3(0, 0.7f, 0))), out var hit));
        Assert.True(hit.Transform.IsChildOf(tank.Transform));

        Assert.Equal(2, manager.JianZhus.Count);
        Assert.All(manager.JianZhus.Values, b => Assert.True(b.Instance!.ActiveInHierarchy));
        // The emitters need some simulated time before live particles can be counted.
        _h.Host.StepSeconds(0.5);
        var fires = GameObject.FindObjectsOfType<ParticleSystem>();
        Assert.Equal(3, fires.Length);
        Assert.All(fires, f => Assert.True(f.IsPlaying && f.ParticleCount > 0));
        Assert.Contains(Scene3DSystem.For(_h.Host.Engine).CollectVisible(camera), v => v.Item is ParticleSystem);
    }

    private static System.Numerics.Vector2 ScreenOf(Camera camera, System.Numerics.Vector3 world)
    {
        // Fails the test when the point cannot be projected, so the caller never aims with a
        // meaningless position. Only X and Y are kept for the screen ray.
        Assert.True(camera.TryWorldToScreen(world, out var s));
        return new System.Numerics.Vector2(s.X, s.Y);
    }
}
