/*
 * Checks the life of a cached, reference-counted resource loader, from the first request through
 * sharing, idling and revival to disposal. The tests make loaders through AutoNew with
 * ProbeLoader, whose static switches decide whether a load completes inside that call and with
 * what result; a held load is completed later through Finish. Releasing the last reference only
 * moves a loader to the idle table, and a collection pass, called directly or run by the periodic
 * timer, disposes it. Each test gets its own AssetHost, which also captures the errors, faults and
 * log lines that the assertions read.
 */
using com.brenmoor.Common;
using Xunit;

namespace Tarnwick.Game.Tests.Assets;

/// <summary>A loader that completes at once with a result unless told to wait; counts its loads and disposals.</summary>
public sealed class ProbeLoader : AbstractResourceLoader
{
    /// <summary>
    /// Static because AutoNew runs AfterInit before the test has the instance in hand, so it must
    /// be set before the request. While true, a load stays pending until Finish is called.
    /// </summary>
    public static bool Hold;
    /// <summary>
    /// Also read during AutoNew. Null makes the load count as failed; a non-null value makes it
    /// succeed.
    /// </summary>
    public static object? NextResult = "ok";

    /// <summary>
    /// Goes above 1 on one instance when a failed load is requested again, since the same loader is
    /// then initialised a second time.
    /// </summary>
    public int Loads;
    /// <summary>
    /// Counts DoDispose only, so it stays 0 for a loader that was disposed before its load
    /// completed.
    /// </summary>
    public int Disposals;

    public override string Extension => "bytes";

    public void Finish(object? result) => OnFinish(result);

    protected override void AfterInit(object?[] args)
    {
        Loads++;
        if (!Hold)
        {
            OnFinish(NextResult);
        }
    }

    protected override void DoDispose() => Disposals++;
}

/// <summary>A second loader type over the same paths: loaders are cached per type.</summary>
public sealed class OtherProbeLoader : AbstractResourceLoader
{
    /// <summary>
    /// Ignores ProbeLoader's switches and completes inside AutoNew.
    /// </summary>
    protected override void AfterInit(object?[] args) => OnFinish("other");
}

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other, which the static
/// loader tables and probe switches depend on.
/// </summary>
[Collection(AssetsCollection.Name)]
public sealed class LoaderLifecycleTests : IDisposable
{
    private readonly AssetHost _h = new();

    public LoaderLifecycleTests()
    {
        // The switches are static and outlive the test instance, so they are reset both before and
        // after each test.
        ProbeLoader.Hold = false;
        ProbeLoader.NextResult = "ok";
    }

    public void Dispose()
    {
        ProbeLoader.Hold = false;
        ProbeLoader.NextResult = "ok";
        _h.Dispose();
    }

    /// <summary>
    /// A missing or different extension gives way to the loader's own, so "Data/Level" and
    /// "Data/Level.json" both meet "Data/Level.bytes". The part after "|" belongs to the key, so
    /// "|0" and "|1" give two loaders.
    /// </summary>
    [Theory]
    [InlineData("Data/Level", "Data/Level.bytes", true)]
    [InlineData("Data/Level.json", "Data/Level.bytes", true)]
    [InlineData("UI/Atlases/Test.png|0", "UI/Atlases/Test.png|1", false)]
    [InlineData("UI/Atlases/Test.png|2", "UI/Atlases/Test.png|2", true)]
    public void Paths_share_a_loader_by_key(string first, string second, bool shared)
    {
        var a = AbstractResourceLoader.AutoNew<ProbeLoader>(first)!;
        var b = AbstractResourceLoader.AutoNew<ProbeLoader>(second)!;

        Assert.Equal(shared, ReferenceEquals(a, b));
        // A shared loader holds one reference per request, hence 2; otherwise the second request
        // went to another loader and this one keeps 1.
        Assert.Equal(shared ? 2 : 1, a.RefCount);
        Assert.Equal(1, a.Loads);
        Assert.NotSame(a, AbstractResourceLoader.AutoNew<OtherProbeLoader>(first));
    }

    [Fact]
    public void Released_loader_idles_is_revived_without_reloading_and_is_disposed_by_the_next_pass()
    {
        var loader = AbstractResourceLoader.AutoNew<ProbeLoader>("Data/Level")!;
        var held = loader;
        // This form of Release also sets the caller's variable to null, so a second variable is
        // kept to inspect the idle loader.
        AbstractResourceLoader.Release(ref held);

        Assert.Null(held);
        Assert.True(loader.IsReadyDisposed);
        // An idle loader does not report success, although its load completed with "ok".
        Assert.False(loader.IsSuccess);
        Assert.True(AbstractResourceLoader.UnUsesLoaders.ContainsKey(loader));

        // A request for the same key takes the loader out of the idle table and keeps its finished
        // result, so Loads stays at 1.
        var revived = AbstractResourceLoader.AutoNew<ProbeLoader>("Data/Level.bytes")!;
        Assert.Same(loader, revived);
        Assert.Equal(1, loader.Loads);
        Assert.False(loader.IsReadyDisposed);
        Assert.False(AbstractResourceLoader.UnUsesLoaders.ContainsKey(loader));

        revived.Release();
        // A direct call disposes idle loaders at once, with no waiting period.
        AbstractResourceLoader.DoGarbageCollect();
        Assert.Equal(1, loader.Disposals);
        Assert.Empty(AbstractResourceLoader.UnUsesLoaders);
        Assert.Equal(0, AbstractResourceLoader.GetCount<ProbeLoader>());

        // The disposed loader has left the table, so the same path now builds a new instance with
        // its own count.
        var fresh = AbstractResourceLoader.AutoNew<ProbeLoader>("Data/Level")!;
        Assert.NotSame(loader, fresh);
        Assert.Equal(1, fresh.Loads);
        Assert.Empty(_h.Errors);
    }

    [Fact]
    public void The_periodic_pass_disposes_idle_loaders_one_period_after_start_up_not_at_once()
    {
        AbstractResourceLoader.InitGcCollect();
        Assert.True(AbstractResourceLoader.IsGcCollectRunning);
        var loader = AbstractResourceLoader.AutoNew<ProbeLoader>("Data/Level")!;
        loader.Release();

        // The two steps add up to 1.2 periods: at 0.8 no pass has run, and the second step crosses
        // the first period but not the second.
        _h.Host.StepSeconds(AbstractResourceLoader.GcIntervalTime * 0.8);
        Assert.Equal(0, loader.Disposals);
        Assert.True(loader.IsReadyDisposed);

        _h.Host.StepSeconds(AbstractResourceLoader.GcIntervalTime * 0.4);
        Assert.Equal(1, loader.Disposals);
        Assert.Equal(0, AbstractResourceLoader.GetCount<ProbeLoader>());
    }

    [Fact]
    public void A_failed_load_reaches_every_waiter_once_even_when_one_throws_and_the_next_request_retries()
    {
        // Holding the load lets three requests queue on one pending loader. The throwing callback
        // sits between the two recording ones, so "c" shows that its exception does not stop the
        // later ones.
        ProbeLoader.Hold = true;
        var calls = new List<string>();
        var first = AbstractResourceLoader.AutoNew<ProbeLoader>("Data/Level", (ok, r) => calls.Add($"a:{ok}:{r}"))!;
        AbstractResourceLoader.AutoNew<ProbeLoader>("Data/Level", (_, _) => throw new InvalidOperationException("boom"));
        AbstractResourceLoader.AutoNew<ProbeLoader>("Data/Level", (ok, r) => calls.Add($"c:{ok}:{r}"));

        first.Finish(null);

        // A null result formats as nothing, hence the trailing colon.
        Assert.Equal(new[] { "a:False:", "c:False:" }, calls);
        Assert.True(first.IsCompleted);
        Assert.True(first.IsError);
        Assert.Contains(_h.Faults, f => f.Contains("boom", StringComparison.Ordinal));

        // Must be cleared before the retry, so that the second load completes inside AutoNew.
        ProbeLoader.Hold = false;
        var again = AbstractResourceLoader.AutoNew<ProbeLoader>("Data/Level", (ok, r) => calls.Add($"d:{ok}:{r}"))!;
        Assert.Same(first, again);
        Assert.Equal(2, first.Loads);
        // Three references from the failed round and one from the retry; a failure releases none
        // of them.
        Assert.Equal(4, first.RefCount);
        Assert.Equal("d:True:ok", calls[^1]);
        // The calls are a, c and d: the retry does not call the earlier waiters again.
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void A_callback_added_after_completion_runs_at_once_and_a_failed_one_warns()
    {
        var loader = AbstractResourceLoader.AutoNew<ProbeLoader>("Data/Level")!;
        (bool Ok, object? Result)? seen = null;
        loader.AddCallback((ok, r) => seen = (ok, r));
        Assert.Equal((true, (object?)"ok"), seen);

        ProbeLoader.NextResult = null;
        var failed = AbstractResourceLoader.AutoNew<ProbeLoader>("Data/Missing")!;
        failed.AddCallback((ok, r) => seen = (ok, r));
        Assert.Equal((false, (object?)null), seen);
        // The warning names the path with the loader's extension added.
        Assert.True(_h.Logged("Null ResultAsset Data/Missing.bytes"));
    }

    [Fact]
    public void An_extra_release_is_an_error_line_and_the_count_never_goes_below_zero()
    {
        var loader = AbstractResourceLoader.AutoNew<ProbeLoader>("Data/Level")!;
        loader.Release();
        // The count is already 0 here, so this release is logged and ignored, and the loader stays
        // in the idle table once.
        loader.Release();

        Assert.Equal(0, loader.RefCount);
        Assert.Contains(_h.Errors, e => e.Contains("RefCount< 0", StringComparison.Ordinal));
        Assert.Single(AbstractResourceLoader.UnUsesLoaders);

        var again = AbstractResourceLoader.AutoNew<ProbeLoader>("Data/Level")!;
        Assert.Same(loader, again);
        // Had the extra release left the count at -1, this request would have brought it only to
        // 0.
        Assert.Equal(1, again.RefCount);
        Assert.DoesNotContain(_h.Errors, e => e.Contains("Error RefCount!", StringComparison.Ordinal));

        again.Release();
        AbstractResourceLoader.DoGarbageCollect();
        // A release after disposal must neither dispose the loader again nor put it back in the
        // idle table.
        again.Release();
        Assert.Equal(1, loader.Disposals);
        Assert.Empty(AbstractResourceLoader.UnUsesLoaders);
    }

    [Fact]
    public void Release_after_complete_gives_the_reference_back_once_the_callbacks_ran()
    {
        var held = AbstractResourceLoader.AutoNew<ProbeLoader>("Data/Level")!;
        var ran = 0;
        // The loader gives this reference back by itself, so AutoNew returns null and the caller
        // has nothing to release.
        Assert.Null(AbstractResourceLoader.AutoNew<ProbeLoader>("Data/Level", (_, _) => ran++, isReleaseAfterComplete: true));
        Assert.Equal(1, ran);
        Assert.Equal(1, held.RefCount);

        ProbeLoader.Hold = true;
        Assert.Null(AbstractResourceLoader.AutoNew<ProbeLoader>("Data/Pending", (_, _) => ran++, isReleaseAfterComplete: true));
        // AutoNew returned null, so the pending loader is taken from the type's table, whose key
        // here has no extension.
        var pending = (ProbeLoader)AbstractResourceLoader.GetTypeDict(typeof(ProbeLoader))["Data/Pending"];
        Assert.Equal(1, pending.RefCount);
        pending.Finish("late");
        Assert.Equal(2, ran);
        Assert.Equal(0, pending.RefCount);
        Assert.True(pending.IsReadyDisposed);
    }

    [Fact]
    public void A_forced_new_loader_is_outside_the_cache_and_its_disposal_leaves_the_table_alone()
    {
        var cached = AbstractResourceLoader.AutoNew<ProbeLoader>("Data/Level")!;
        var forced = AbstractResourceLoader.AutoNew<ProbeLoader>("Data/Level", forceCreateNew: true)!;

        Assert.NotSame(cached, forced);
        Assert.True(forced.IsForceNew);
        // The forced loader did not replace the cached one, which still answers requests and now
        // holds two references.
        Assert.Same(cached, AbstractResourceLoader.AutoNew<ProbeLoader>("Data/Level"));

        forced.Release();
        AbstractResourceLoader.DoGarbageCollect();
        Assert.Equal(1, forced.Disposals);
        Assert.Equal(1, AbstractResourceLoader.GetCount<ProbeLoader>());
        Assert.DoesNotContain(_h.Logs.Lines, l => l.Type == Tarnwick.Engine.LogType.Warning);
    }

    [Fact]
    public void A_loader_released_while_loading_completes_without_result_and_a_disposal_before_completion_skips_its_own()
    {
        ProbeLoader.Hold = true;
        (bool Ok, object? Result)? seen = null;
        var loader = AbstractResourceLoader.AutoNew<ProbeLoader>("Data/Level", (ok, r) => seen = (ok, r))!;
        loader.Release();
        // The waiter is still called, but with failure and null instead of "late", because the
        // loader has no references left.
        loader.Finish("late");

        Assert.Equal((false, (object?)null), seen);
        Assert.True(loader.IsReadyDisposed);

        var early = AbstractResourceLoader.AutoNew<ProbeLoader>("Data/Early")!;
        early.Release();
        AbstractResourceLoader.DoGarbageCollect();
        // The loader is marked disposed, but DoDispose is skipped because the held load never
        // completed.
        Assert.Equal(0, early.Disposals);
        Assert.True(early.IsDisposed);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_path_gives_no_loader_and_calls_nothing(string? path)
    {
        // Hold is off, so a loader made by mistake would have run the callback inside AutoNew and
        // set this flag.
        var called = false;
        Assert.Null(AbstractResourceLoader.AutoNew<ProbeLoader>(path, (_, _) => called = true));
        Assert.False(called);
        Assert.Contains(_h.Errors, e => e.Contains("AutoNew]url为空", StringComparison.Ordinal));
    }
}
