/*
 * Checks how template copies are made and reused. RInstanceTemplateLoader makes one copy per
 * loader and destroys it when that loader is disposed, while TemplatePool hands copies out, parks
 * the returned ones inactive and gives them out again. TemplatePoolManager keeps one pool per path
 * and owns the root under which parked copies sit. Spawning is a routine that passes its copy to a
 * callback, and with the template already loaded these tests expect it to finish in the call that
 * starts it.
 */
using System.Collections;
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Game.Tests.Assets;

[Collection(AssetsCollection.Name)]
public sealed class InstanceTemplateLoaderTests : IDisposable
{
    private readonly AssetHost _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Each_load_owns_its_copy_and_the_copy_goes_only_when_that_loader_is_disposed()
    {
        // Both spellings of the path lead to the same template, yet each Load gets its own loader
        // and copy, unlike loaders that are shared by key.
        var first = RInstanceTemplateLoader.Load("Templates/Thing", true, null)!;
        var second = RInstanceTemplateLoader.Load("Templates/Thing.template", true, null)!;
        var a = first.InstanceAsset!;
        var b = second.InstanceAsset!;

        Assert.NotSame(first, second);
        Assert.NotSame(a, b);
        Assert.Equal("Templates/Thing.template", a.GetComponent<TemplateHelper>()!.ResourcePath);
        Assert.NotNull(a.Transform.Find("Child"));

        first.Release();
        // Releasing only makes the loader idle; its copy lives on until a collection pass disposes
        // the loader.
        Assert.True(a.IsAlive);
        AbstractResourceLoader.DoGarbageCollect();
        Assert.True(a.IsDestroyed);
        Assert.True(b.IsAlive);
    }

    [Fact]
    public void A_hidden_load_is_inactive_and_a_posed_load_lands_at_the_world_position()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(100, 50, 0);
        var hidden = RInstanceTemplateLoader.Load("Templates/Thing", false, parent.Transform)!;
        var posed = RInstanceTemplateLoader.Load("Templates/Thing", true, parent.Transform, new Vector3(10, 20, 0), Quaternion.Identity)!;

        Assert.False(hidden.InstanceAsset!.ActiveSelf);
        // Without a pose the copy keeps its own local offset of (1, 2, 0) under the parent: 100 +
        // 1 and 50 + 2.
        Assert.Equal(new Vector3(101, 52, 0), hidden.InstanceAsset.Transform.Position);
        Assert.True(posed.InstanceAsset!.ActiveSelf);
        // A given pose is in world space, so the parent's position is not added to it.
        Assert.Equal(new Vector3(10, 20, 0), posed.InstanceAsset.Transform.Position);
        Assert.Same(parent.Transform, posed.InstanceAsset.Transform.Parent);
    }

    [Fact]
    public void A_missing_template_calls_back_without_result_and_logs_once()
    {
        (bool Ok, object? Result)? seen = null;
        var loader = RInstanceTemplateLoader.Load("Templates/Nothing", true, null, (ok, r) => seen = (ok, r));

        Assert.Equal((false, (object?)null), seen);
        // A loader is still returned after a failure, so callers must check InstanceAsset and not
        // just the loader.
        Assert.Null(loader!.InstanceAsset);
        Assert.Single(_h.Errors, e => e.Contains("[RInstanceAssetLoader]Error on assetfilebridge loaded... Templates/Nothing.template", StringComparison.Ordinal));
    }

    [Fact]
    public void Disposing_a_loader_whose_copy_was_destroyed_elsewhere_only_gives_the_template_back()
    {
        var loader = RInstanceTemplateLoader.Load("Templates/Thing", true, null)!;
        EngineObject.DestroyImmediate(loader.InstanceAsset!);
        loader.Release();
        AbstractResourceLoader.DoGarbageCollect();
        // The first pass disposes the instance loader, which gives its template loader back; the
        // second pass covers a template loader that became idle only during the first.
        AbstractResourceLoader.DoGarbageCollect();

        Assert.Empty(_h.Faults);
        Assert.Equal(0, AbstractResourceLoader.GetCount<RAssetFileLoader<Tarnwick.Engine.Templates.Template>>());
    }
}

[Collection(AssetsCollection.Name)]
public sealed class TemplatePoolTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written, so the host exists before the GameObject below
    /// is created.
    /// </summary>
    private readonly AssetHost _h = new();
    private readonly TemplatePoolManager _manager;
    private readonly GameObject _hostNode = new("engine-side host");

    public TemplatePoolTests()
    {
        _manager = new TemplatePoolManager(_hostNode.Transform);
    }

    public void Dispose()
    {
        // This source is static; left set, it would send the next test's UI copies to this test's
        // root.
        TemplatePoolManager.UITemplateRootSource = null;
        _h.Dispose();
    }

    /// <summary>Runs a spawn on the entrance root and gives back the copy it handed out (null when it handed none).</summary>
    private GameObject? Spawn(TemplatePool pool, bool isShow = true, Transform? parent = null)
    {
        GameObject? copy = null;
        var routine = ContextEntranceUtils.StaticStartRoutine(pool.SpawnAsync(isShow, parent, go => copy = go));
        // The copy is read straight after the start, so a routine still waiting for a frame would
        // look like a spawn that gave nothing.
        Assert.True(routine!.IsDone);
        return copy;
    }

    [Fact]
    public void A_returned_copy_is_parked_inactive_and_handed_out_again_oldest_first()
    {
        var pool = _manager.NewTemplatePool("Templates/Thing")!;
        Assert.True(pool.IsCompleted && pool.IsSuccess);
        var a = Spawn(pool)!;
        var b = Spawn(pool)!;
        Assert.NotSame(a, b);

        pool.Despawn(a);
        pool.Despawn(b);
        Assert.False(a.ActiveSelf);
        // Copies are parked under a node named after the pool's path, which sits under the
        // manager's root, itself a child of the host node.
        Assert.Equal("Templates/Thing", a.Transform.Parent!.Name);
        Assert.Same(_manager.RootTransform, a.Transform.Parent.Parent);
        Assert.Same(_hostNode.Transform, _manager.RootTransform.Parent);

        var parent = new GameObject("board").Transform;
        // Parked copies leave in the order they came back: a was returned first, so it is handed
        // out first.
        Assert.Same(a, Spawn(pool, parent: parent));
        Assert.True(a.ActiveSelf);
        Assert.Same(parent, a.Transform.Parent);
        Assert.Same(b, Spawn(pool));
    }

    [Fact]
    public void A_copy_given_back_twice_is_parked_once_so_it_is_never_handed_out_twice()
    {
        var pool = _manager.NewTemplatePool("Templates/Thing")!;
        var copy = Spawn(pool)!;
        pool.Despawn(copy);
        // The second return is logged and ignored. Parked twice, the same copy would go to two
        // owners, which the two spawns below would reveal.
        pool.Despawn(copy);

        Assert.Equal(1, pool.IdleCount);
        Assert.Contains(_h.Errors, e => e.Contains("was given back twice", StringComparison.Ordinal));
        Assert.Same(copy, Spawn(pool));
        Assert.NotSame(copy, Spawn(pool));
    }

    /// <summary>
    /// A size of 0 leaves no room to park, 1 has room for this single copy, and -1 does not count
    /// as full. Destroying on despawn wins even when there is room.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(-1, false, false)]
    [InlineData(1, false, false)]
    [InlineData(-1, true, true)]
    public void Returned_copies_are_destroyed_when_the_pool_is_full_or_destroys_them(int maxSize, bool destroyOnDespawn, bool destroyed)
    {
        var pool = _manager.NewTemplatePool("Templates/Thing", null, null, null, destroyOnDespawn, maxSize)!;
        var copy = Spawn(pool)!;
        pool.Despawn(copy);
        // One frame is stepped so that a destroy put off to the end of the frame has taken effect
        // before the check.
        _h.Host.Step();

        Assert.Equal(destroyed, copy.IsDestroyed);
        Assert.Equal(destroyed ? 0 : 1, pool.IdleCount);
    }

    [Fact]
    public void After_the_quit_notification_a_returned_copy_stays_where_it_is()
    {
        var pool = _manager.NewTemplatePool("Templates/Thing")!;
        var parent = new GameObject("board").Transform;
        var copy = Spawn(pool, parent: parent)!;
        // Set after the spawn, so that only the return sees the quit state. Despawn then neither
        // hides, moves nor parks the copy.
        ContextEntranceUtils.ApplicationQuitedSource = () => true;

        pool.Despawn(copy);

        Assert.True(copy.ActiveSelf);
        Assert.Same(parent, copy.Transform.Parent);
        Assert.Equal(0, pool.IdleCount);
    }

    [Fact]
    public void A_parked_copy_destroyed_elsewhere_is_dropped_and_a_new_copy_made()
    {
        var pool = _manager.NewTemplatePool("Templates/Thing")!;
        var a = Spawn(pool)!;
        var b = Spawn(pool)!;
        pool.Despawn(a);
        pool.Despawn(b);
        EngineObject.DestroyImmediate(a);

        var next = Spawn(pool)!;
        // Meeting the destroyed copy at the front, the pool drops it and makes a new one instead
        // of moving on to b, which waits for the spawn after.
        Assert.NotSame(a, next);
        Assert.NotSame(b, next);
        Assert.Same(b, Spawn(pool));
    }

    [Fact]
    public void A_cleared_path_pool_loads_its_template_again_and_a_cleared_base_instance_pool_cannot()
    {
        var pool = _manager.NewTemplatePool("Templates/Thing")!;
        var parked = Spawn(pool)!;
        pool.Despawn(parked);
        pool.Clear();
        Assert.True(parked.IsDestroyed);
        // Clearing destroys the parked copies but leaves the pool completed, so IsCompleted does
        // not tell whether the template is still held.
        Assert.True(pool.IsCompleted);
        Assert.NotNull(Spawn(pool));

        var original = new GameObject("Original");
        var basePool = _manager.NewTemplatePool(original)!;
        Assert.Equal(SceneObjectHelper.ToString(original), basePool.Name);
        Assert.Equal("Original", Spawn(basePool)!.Name);
        basePool.Clear();
        // A pool built from an object has no path to load from again, so after Clear it spawns
        // nothing and logs an error.
        Assert.Null(Spawn(basePool));
        Assert.Contains(_h.Errors, e => e.Contains("不能实例化预设", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_template_completes_unsuccessfully_at_once_and_preloading_still_ends()
    {
        TemplatePool? preloaded = null;
        var routine = ContextEntranceUtils.StaticStartRoutine(_manager.PreloadAsync("Templates/Nothing", null, null, null, false, -1,
            TemplatePoolManager.TemplatePriority.Medium, p => preloaded = p));

        // A failed load still ends the preload routine and passes the pool on, so a caller must
        // look at IsSuccess; IsCompleted is true in both cases.
        Assert.True(routine!.IsDone);
        Assert.NotNull(preloaded);
        Assert.True(preloaded!.IsCompleted);
        Assert.False(preloaded.IsSuccess);
        Assert.Null(Spawn(preloaded));
        Assert.Contains(_h.Errors, e => e.Contains("不能实例化预设", StringComparison.Ordinal));
    }

    [Fact]
    public void A_path_keeps_its_first_pool_in_one_manager_and_gets_its_own_in_another()
    {
        var pool = _manager.NewTemplatePool("Templates/Thing", null, null, null, false, -1)!;
        // The different destroy flag and size are ignored here, because the first pool made for a
        // path keeps its own settings.
        Assert.Same(pool, _manager.NewTemplatePool("Templates/Thing", null, null, null, true, 0));
        Assert.Same(pool, _manager.GetTemplatePool("Templates/Thing"));

        var other = new TemplatePoolManager(_hostNode.Transform);
        // Managers on the same host node share one root, but each has its own table of pools.
        Assert.Same(_manager.RootTransform, other.RootTransform);
        Assert.NotSame(pool, other.NewTemplatePool("Templates/Thing"));

        _manager.DeleteTemplatePool("Templates/Thing");
        Assert.Null(_manager.GetTemplatePool("Templates/Thing"));
        Assert.Null(_manager.NewTemplatePool(""));
        Assert.Contains(_h.Errors, e => e.Contains("预设池路径错误", StringComparison.Ordinal));
    }

    [Fact]
    public void UI_copies_park_under_the_UI_template_root_keeping_their_local_values()
    {
        var uiRoot = new GameObject("UITemplateRoot", typeof(RectTransform));
        // The root is scaled so that a move keeping world values would show: the copy's local
        // scale of 3 would turn into 1.5.
        uiRoot.Transform.LocalScale = new Vector3(2, 2, 1);
        TemplatePoolManager.UITemplateRootSource = () => uiRoot.Transform;
        var pool = _manager.NewTemplatePool("Templates/UIs/Panel")!;
        var copy = Spawn(pool)!;
        copy.Transform.LocalScale = new Vector3(3, 3, 1);

        pool.Despawn(copy);

        Assert.Same(uiRoot.Transform, copy.Transform.Parent!.Parent);
        Assert.Equal(new Vector3(3, 3, 1), copy.Transform.LocalScale);
    }

    [Fact]
    public void A_positioned_spawn_sets_world_values_on_a_new_copy_and_local_values_on_a_reused_one()
    {
        var pool = _manager.NewTemplatePool("Templates/Thing")!;
        var parent = new GameObject("board");
        parent.Transform.Position = new Vector3(100, 0, 0);
        GameObject? copy = null;
        ContextEntranceUtils.StaticStartRoutine(pool.SpawnAsync(true, parent.Transform, new Vector3(5, 5, 0), Quaternion.Identity, Vector3.One, go => copy = go));
        // A new copy takes the position as a world value, so the parent at x = 100 adds nothing.
        Assert.Equal(new Vector3(5, 5, 0), copy!.Transform.Position);

        pool.Despawn(copy);
        GameObject? reused = null;
        var routine = ContextEntranceUtils.StaticStartRoutine(pool.SpawnAsync(true, parent.Transform, new Vector3(5, 5, 0), Quaternion.Identity, new Vector3(2, 2, 2), go => reused = go));
        Assert.True(routine!.IsDone);
        Assert.Same(copy, reused);
        // A reused copy takes the same numbers as local values, so x becomes 100 + 5. Callers with
        // a moved parent get different places from the two cases.
        Assert.Equal(new Vector3(105, 5, 0), reused!.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), reused.Transform.LocalScale);
    }
}
