/*
 * Tests how DynamicSceneManager builds a scene from its description: template pools, placed
 * instances, buildings, the scene camera and named points. Tests run the manager's coroutines to
 * completion through SceneFixture, then compare the manager's state with what the fixture's host
 * and pools recorded. Placement and showing follow InitAsync or come as part of PreloadSceneAsync.
 * The old camera set in the constructor lets tests see whether the manager swaps it out and brings
 * it back.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Assets;
using Xunit;
using ConfigType = com.brenmoor.Common.SceneSubConfig.SceneConfigType;

namespace Tarnwick.Game.Tests.Presentation3D;

[Collection(AssetsCollection.Name)]
public sealed class DynamicSceneManagerTests : IDisposable
{
    private readonly SceneFixture _f = new();
    private readonly Camera _oldCamera;

    public DynamicSceneManagerTests()
    {
        _oldCamera = new GameObject("OldCamera").AddComponent<Camera>();
        // The host starts with a camera of its own, which showing the scene's camera must
        // deactivate and clearing must restore.
        _f.Host.SceneCamera = _oldCamera;
    }

    public void Dispose() => _f.Dispose();

    private DynamicSceneManager M => _f.Manager;

    private GameObject Shown(ConfigType type, int id) => M.GetDynamicSceneConfig(type)!.Instances[id];

    [Fact]
    public void APreloadMakesAPoolPerInstanceSharedByPathAndPlacesTheScene()
    {
        _f.Run(M.PreloadSceneAsync());

        // Ids 1, 2, 3, 5, 6 have pools; the missing template's instance has none and says so.
        Assert.Equal(5, M.PoolCount);
        Assert.Contains(_f.Assets.Errors, e => e.EndsWith(":预设池生成失败Templates/Scene3D/Missing", StringComparison.Ordinal));
        Assert.Single(_f.Pools.Templates.Keys, k => k == "Templates/Scene3D/Ground");
        // PoolCount goes by instance, while pools are shared by path. Three recorded uses have a
        // path other than Ground, and the added one stands for Ground, however often it was used.
        Assert.Equal(4, _f.Host.UsedPools.Count(p => p != "Templates/Scene3D/Ground") + 1);

        // Two instances of one template: two copies from the one pool, each at its own place.
        var a = Shown(ConfigType.Public, 2);
        var b = Shown(ConfigType.Public, 3);
        Assert.NotSame(a, b);
        Assert.Equal(new Vector3(0, 0, 40), b.Transform.LocalPosition);
        Assert.Same(M.RootTransform, a.Transform.Parent);
        Assert.True(a.GetComponent<MeshRenderer>()!.IsStaticBatched);

        // The building shows its intact form at the stored scale; the static batching copies are back in their pools.
        var hut = M.JianZhus[1].Instance!;
        Assert.Equal("Hut", hut.Name.Replace("(Clone)", ""));
        Assert.Equal(new Vector3(2, 2, 2), hut.Transform.LocalScale);
        Assert.Empty(M.StaticBatchingCopies);
        Assert.Contains(_f.Assets.Errors, e => e.Contains("invalid template instance id 4Public02", StringComparison.Ordinal));

        // The scene camera is the description's, named without "(Clone)", with the hall's field of view.
        var cam = _f.Host.SceneCamera!;
        Assert.Equal("SceneCamera", cam.Name);
        Assert.Equal(50f, cam.FieldOfView);
        Assert.Null(cam.Transform.Parent);
        Assert.False(_oldCamera.GameObject.ActiveSelf);
        Assert.Equal(1, _f.Host.AfterShowCamera);
        Assert.Equal((false, cam), _f.Host.CanvasCameras.Single());

        // Points are rounded as "#0.00" writes them.
        var p = M.GetPointData(ConfigType.Login, 0, 0);
        // The stored x is 1.125 and comes back as 1.13, while the description itself keeps the
        // unrounded value. Z is set to 0 on both sides, so only x and y are compared.
        Assert.Equal(new Vector3(1.13f, 3f, 0f), new Vector3(p.Position.X, p.Position.Y, 0f));
        Assert.Equal(1.23f, p.Rotation.X);
        Assert.Equal(1.125f, M.SceneConfig!.E.Points.Get2DValue(0, 0).Position.X);
        // Indices or a config type with no point behind them give the default value, not an
        // exception.
        Assert.Equal(default, M.GetPointData(ConfigType.Login, 4, 0));
        Assert.Equal(default, M.GetPointData(ConfigType.Login, 0, 1));
        Assert.Equal(default, M.GetPointData((ConfigType)8, 0, 0));
        Assert.Equal(new Vector3(0, 5, -10), M.GetCameraDefaultData().Position);

        // Clear gives every copy back and the old camera returns.
        M.Clear();
        Assert.Equal(0, M.PoolCount);
        Assert.Empty(M.GetDynamicSceneConfig(ConfigType.Public)!.Instances);
        // The copy goes back to its pool inactive; the reference held here still works.
        Assert.False(a.ActiveSelf);
        Assert.Empty(M.JianZhus);
        Assert.True(_oldCamera.GameObject.ActiveSelf);
        Assert.Same(_oldCamera, _f.Host.SceneCamera);
    }

    /// <summary>
    /// Two placements of the same instance are started before the third is run to its end, so a
    /// check made only at the start of a placement could let two copies through. The three
    /// callbacks must receive one object, and the root must hold a single Ground.
    /// </summary>
    [Fact]
    public void ASecondPlacementTakesNothingEvenWhenBothWereStartedAtOnce()
    {
        _f.Run(M.InitAsync());
        GameObject? first = null, second = null, third = null;
        var r1 = ContextEntranceUtils.StaticStartRoutine(M.ShowTemplateAsync(ConfigType.Public, 0, 0, c => first = c))!;
        var r2 = ContextEntranceUtils.StaticStartRoutine(M.ShowTemplateAsync(ConfigType.Public, 0, 0, c => second = c))!;
        _f.Run(M.ShowTemplateAsync(ConfigType.Public, 0, 0, c => third = c));
        // Running the third routine also has to carry the first two to their end, or the
        // comparisons below would see nulls.
        Assert.True(r1.IsDone && r2.IsDone);
        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Same(first, third);
        Assert.Single(M.RootTransform.Children, t => t.Name.StartsWith("Ground", StringComparison.Ordinal));
    }

    /// <summary>
    /// The batching copies are keyed by instance id, 5 for the intact building and 6 for the ruin.
    /// They are at unit scale, unlike the shown building with its stored scale of 2.
    /// </summary>
    [Fact]
    public void BatchingCopiesHaveUnitScaleAndHidingReturnsEachCopyToItsOwnPool()
    {
        _f.Run(M.InitAsync());
        _f.Run(M.ShowAllJianZhuForStaticBatchingAsync());
        Assert.Equal(Vector3.One, M.StaticBatchingCopies[5].Transform.LocalScale);
        Assert.Equal(Vector3.One, M.StaticBatchingCopies[6].Transform.LocalScale);
        M.HideAllJianZhuForStaticBatching();

        var hutPool = _f.Pools.GetTemplatePool("Templates/Scene3D/Hut")!;
        var ruinPool = _f.Pools.GetTemplatePool("Templates/Scene3D/Ruin")!;
        // One idle copy in each pool proves that neither copy was returned to the other's pool.
        Assert.Equal((1, 1), (hutPool.IdleCount, ruinPool.IdleCount));

        _f.Run(M.ShowJianZuAsync(1, false));
        // Building 1 is already shown intact, so asking for its dead form only logs. The ruin pool
        // keeps its idle copy, giving 0 and 1.
        _f.Run(M.ShowJianZuAsync(1, true));
        Assert.Contains(_f.Assets.Errors, e => e.EndsWith(":已经显示出来了[1]", StringComparison.Ordinal));
        Assert.Equal((0, 1), (hutPool.IdleCount, ruinPool.IdleCount));

        M.HideAllJianZhu();
        Assert.Equal((1, 1), (hutPool.IdleCount, ruinPool.IdleCount));
        Assert.Empty(M.JianZhus);
    }

    /// <summary>
    /// A Game scene uses the non-battle canvas, an enabled camera and a field of view of 50. Combat
    /// and Login use the battle canvas, a disabled camera and 40, and only Login asks for the
    /// opening camera, once.
    /// </summary>
    [Theory]
    [InlineData(SceneType.Game, false, true, 50f, 0)]
    [InlineData(SceneType.Combat, true, false, 40f, 0)]
    [InlineData(SceneType.Login, true, false, 40f, 1)]
    public void TheSceneTypeDecidesTheCanvasTheCameraAndItsFieldOfView(SceneType type, bool battle, bool enabled, float fov, int opening)
    {
        _f.Host.CurrentSceneType = type;
        _f.Run(M.InitAsync());
        _f.Run(M.ShowCameraAsync());
        var cam = _f.Host.SceneCamera!;
        Assert.Equal((battle, cam), _f.Host.CanvasCameras.Single());
        Assert.Equal(enabled, cam.Enabled);
        Assert.Equal(fov, cam.FieldOfView);
        Assert.Equal(opening, _f.Host.OpeningCamera);
        Assert.Null(cam.Transform.Parent);
    }

    /// <summary>
    /// A good scene is loaded first so that there is something to drop. A failed load must not
    /// leave the last scene's description, pools or buildings behind.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Configs/Scenes/Nowhere")]
    public void ASceneWithoutItsDescriptionDropsTheLastOneAndKeepsTheOldCamera(string path)
    {
        _f.Run(M.PreloadSceneAsync());
        Assert.NotNull(M.SceneConfig);

        // The first preload has already logged bad ids, so the count is taken now and must be
        // unchanged after the second, which has no description to place from.
        var before = _f.Assets.Errors.Count(e => e.Contains("invalid template instance id", StringComparison.Ordinal));
        _f.Host.SceneConfigResourcePath = path;
        _f.Run(M.PreloadSceneAsync());
        Assert.Null(M.SceneConfig);
        Assert.Equal(0, M.PoolCount);
        Assert.Empty(M.JianZhus);
        Assert.Equal(default, M.GetCameraDefaultData());
        Assert.True(_oldCamera.GameObject.ActiveSelf);
        Assert.Same(_oldCamera, _f.Host.SceneCamera);
        // Only a non-empty path is expected to log a failed load.
        Assert.Equal(path.Length > 0, _f.Assets.Logged("Can't load database of Hall"));
        Assert.Equal(before, _f.Assets.Errors.Count(e => e.Contains("invalid template instance id", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A child already bearing the root's name must be adopted, leaving the node with one child.
    /// </summary>
    [Fact]
    public void AnExistingContentRootIsUsedAndRepeatedBuildingsKeepTheFirst()
    {
        var node = new GameObject("host2");
        var existing = new GameObject(DynamicSceneManager.RootName);
        existing.Transform.SetParent(node.Transform);
        var m = new DynamicSceneManager(node.Transform) { Pools = _f.Pools, Host = _f.Host };
        Assert.Same(existing.Transform, m.RootTransform);
        Assert.Single(node.Transform.Children);

        var config = SceneFixture.Parse(SceneFixture.Description);
        // The first extra building repeats index 1; the second has a new index but names instance
        // 5, which building 1 already uses. Both are refused with an error, so the one left still
        // has normal instance 5.
        config.J.Add(new CombatJianZu { Index = 1, NormalInstanceId = 2, DeadInstanceId = 3 });
        config.J.Add(new CombatJianZu { Index = 2, NormalInstanceId = 5, DeadInstanceId = 1 });
        _f.Host.Configs["Configs/Scenes/Test"] = config;
        _f.Run(m.InitAsync());
        Assert.Equal(5, m.JianZhus.Single().Value.JianZhu.NormalInstanceId);
        Assert.Equal(2, _f.Assets.Errors.Count(e => e.Contains("场景建筑", StringComparison.Ordinal)));
    }
}
