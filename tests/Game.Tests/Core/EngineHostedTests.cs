/*
 * Checks code that needs a running engine: singletons that live on scene objects, and routines
 * started through a static entrance root. A new engine with a manual clock is made for every test,
 * and frames advance when a test calls RunFrame. Singleton state is static and outlives an engine,
 * so the singleton scenarios use separate probe types and cannot disturb one another. The entrance
 * root is static too and is cleared before and after every test.
 */
using System.Collections;
using Xunit;
using com.brenmoor.Common;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Core;

public sealed class PersistentProbe : EngineSingletonPersistent<PersistentProbe>
{
    /// <summary>
    /// Static, so it counts over the whole process; the expected value of 1 holds while a single
    /// test creates this probe.
    /// </summary>
    public static int Creations;

    protected override void OnCreate() => Creations++;
}

public sealed class DoubledProbe : EngineSingletonPersistent<DoubledProbe>
{
}

public sealed class DestroyedProbe : EngineSingletonPersistent<DestroyedProbe>
{
}

/// <summary>Like the boot shell: its destroy callback skips the base, so it can be found or made again.</summary>
public sealed class ShellLikeProbe : EngineSingletonPersistent<ShellLikeProbe>
{
    /// <summary>
    /// Leaving out the base call keeps the singleton from being marked as gone, which is what
    /// permits a second instance.
    /// </summary>
    protected override void OnDestroyed()
    {
    }
}

public sealed class RoutineHost : Behaviour
{
}

/// <summary>
/// Joins the collection that runs without parallel tests, since the current engine and the entrance
/// root are shared by the process.
/// </summary>
[Collection(LogSwitchesCollection.Name)]
public sealed class EngineHostedTests : IDisposable
{
    private readonly EngineCore _engine;

    public EngineHostedTests()
    {
        _engine = new EngineCore(new EngineOptions { Clock = new ManualClock() });
        _engine.Scenes.Register("Next", _ => { });
        // With a null root, the first routine started adopts a behaviour from the scene; a root
        // left by an earlier test would prevent that.
        ContextEntranceUtils.EntranceRoot = null;
    }

    public void Dispose()
    {
        ContextEntranceUtils.EntranceRoot = null;
        _engine.Shutdown();
    }

    private static int CountNamed(string name)
    {
        var all = new List<GameObject>();
        EngineCore.RequireCurrent().Scenes.CollectAll(all, true);
        // Objects already destroyed are left out, so the count covers living ones.
        return all.Count(g => g.Name == name && g.IsAlive);
    }

    [Fact]
    public void CreatesOneKeptObjectNamedAfterTheType()
    {
        var first = PersistentProbe.Instance;
        Assert.NotNull(first);
        Assert.Same(first, PersistentProbe.Instance);
        Assert.Equal(1, PersistentProbe.Creations);
        Assert.Equal("(singleton) PersistentProbe", first!.GameObject.Name);

        _engine.Scenes.LoadScene("Next");
        // The frame lets the scene change happen; the kept object must come through it.
        _engine.RunFrame();
        Assert.True(first.IsAlive);
        Assert.Same(first, PersistentProbe.Instance);
        Assert.Equal(1, CountNamed("(singleton) PersistentProbe"));
    }

    [Fact]
    public void TwoComponentsInTheScenesGiveOneErrorAndTheFirst()
    {
        // Both components are added by hand, so Instance has to find one rather than create it.
        var a = new GameObject("a").AddComponent<DoubledProbe>();
        new GameObject("b").AddComponent<DoubledProbe>();
        using var log = new LogCapture();
        Assert.Same(a, DoubledProbe.Instance);
        Assert.Equal(1, log.Errors);
    }

    [Fact]
    public void DestroyedThroughTheBaseWarnsAndNeverComesBack()
    {
        var probe = DestroyedProbe.Instance!;
        EngineObject.Destroy(probe.GameObject);
        // The destruction needs this frame to go through before Instance is asked again.
        _engine.RunFrame();

        using var log = new LogCapture();
        Assert.Null(DestroyedProbe.Instance);
        Assert.Null(DestroyedProbe.Instance);
        // Two lookups give two warnings: the refusal is reported on every request, not just the
        // first.
        Assert.Equal(2, log.Count(LogType.Warning));
        Assert.Contains("Tarnwick.Game.Tests.Core.DestroyedProbe", log.Lines[0].Message);
        Assert.Equal(0, CountNamed("(singleton) DestroyedProbe"));
    }

    [Fact]
    public void DestroyThatSkipsTheBaseLetsTheComponentBeMadeAgain()
    {
        var first = ShellLikeProbe.Instance!;
        EngineObject.Destroy(first.GameObject);
        _engine.RunFrame();
        var second = ShellLikeProbe.Instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    /// <summary>
    /// Endless on purpose: it adds one number per step, so the list length tells how many steps
    /// ran. Its method name is also the name passed to StaticStopRoutine.
    /// </summary>
    private static IEnumerator Counting(List<int> frames)
    {
        for (var i = 0; ; i++)
        {
            frames.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void RoutinesRunOnTheEntranceRootAndStopByHandleOrName()
    {
        // No root ever set: the first behaviour found is adopted.
        var host = new GameObject("root").AddComponent<RoutineHost>();
        var frames = new List<int>();
        var handle = ContextEntranceUtils.StaticStartRoutine(Counting(frames));
        Assert.Same(host, ContextEntranceUtils.EntranceRoot);
        Assert.NotNull(handle);
        // The first step runs inside the start call, before a frame has passed.
        Assert.Equal(new[] { 0 }, frames);
        _engine.RunFrame();
        Assert.Equal(2, frames.Count);

        ContextEntranceUtils.StaticStopRoutine("Counting");
        _engine.RunFrame();
        Assert.Equal(2, frames.Count);
        Assert.True(handle!.IsDone);

        var again = ContextEntranceUtils.StaticStartRoutine(Counting(frames));
        ContextEntranceUtils.StaticStopRoutine(again);
        ContextEntranceUtils.StaticStartRoutine(Counting(frames));
        ContextEntranceUtils.StaticStopAllRoutines();
        _engine.RunFrame();
        // Two entries from the first routine plus one immediate step from each of the two later
        // ones make 4; the frame after stopping adds none.
        Assert.Equal(4, frames.Count);
    }

    [Fact]
    public void StartingWithoutAUsableRootIsAnError()
    {
        var host = new GameObject("root").AddComponent<RoutineHost>();
        ContextEntranceUtils.EntranceRoot = host;
        EngineObject.Destroy(host.GameObject);
        _engine.RunFrame();
        // A living behaviour is at hand, yet it is not adopted: adoption is for a root that was
        // never set, not for one that was destroyed.
        new GameObject("other").AddComponent<RoutineHost>();

        using var log = new LogCapture();
        Assert.Null(ContextEntranceUtils.StaticStartRoutine(Counting(new List<int>())));
        Assert.EndsWith("EntranceRoot == null", log.Lines.Single().Message);

        // With the engine down the same call fails earlier, with a different message.
        _engine.Shutdown();
        Assert.Null(ContextEntranceUtils.StaticStartRoutine(Counting(new List<int>())));
        Assert.EndsWith("还没运行", log.Lines[^1].Message);
    }
}
