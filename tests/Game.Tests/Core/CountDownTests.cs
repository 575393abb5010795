/*
 * Checks countdown timers and the service container that ticks them, with clocks moved by hand
 * instead of real time. The countdown tests share one manager that reads _now through a delegate,
 * so Run moves _now first and then ticks. The container tests tick a whole CommonManager, or end
 * it and ask for the next one. Because the container is process-wide, both fixtures end the shared
 * services on dispose.
 */
using Xunit;
using com.brenmoor.Common;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Core;

public sealed class CountDownTests : IDisposable
{
    private double _now;
    private readonly CountDownTimeManager _manager;

    public CountDownTests()
    {
        // The lambda captures the field, not its value, so later changes to _now reach this
        // manager.
        _manager = new CountDownTimeManager(() => _now);
    }

    public void Dispose() => ProcessState.EndServices();

    /// <summary>Advances real time in the given uneven frame steps, ticking after each.</summary>
    private void Run(params double[] frames)
    {
        foreach (var dt in frames)
        {
            _now += dt;
            _manager.Tick((float)dt);
        }
    }

    [Fact]
    public void ReportsWholeRemainingSecondsAtMostOncePerSecondUnderUnevenFrames()
    {
        _now = 5;
        var seen = new List<(double At, int Left)>();
        Assert.True(_manager.AddEveryDelegateToTimeCalc("A", 30, left => seen.Add((_now, left))));
        // Registration calls back at once, before a tick, with the full duration.
        Assert.Equal((5.0, 30), seen[0]);

        var random = new System.Random(7);
        while (_now < 40)
        {
            Run(random.NextDouble() * 0.3 + 0.001);
        }

        // Starts at the second gap: the time between the immediate report and the first tick's
        // report is not held to the one-second rule, and the first two tick reports may show the
        // same number.
        for (var i = 2; i < seen.Count; i++)
        {
            Assert.True(seen[i].At - seen[i - 1].At > 1.0);
            Assert.True(seen[i].Left < seen[i - 1].Left || seen[i].Left == seen[i - 1].Left && i == 2);
        }

        var last = seen[^1];
        Assert.True(last.Left <= 0);
        Assert.True(last.At - 5 > 30);
        // Running out does not remove the countdown. Its key stays, and GetCalcTime passes 30
        // because it follows elapsed time, not time left.
        Assert.True(_manager.IsTimeCalcKeyExist("A"));
        Assert.True(_manager.GetCalcTime("A") > 30);
    }

    /// <summary>
    /// Whole elapsed seconds come off the duration, and the result may go below zero. With 2.5 and
    /// a clock moved by 2.7, two whole seconds have passed and 0 is reported; at 3.2 three have
    /// passed and -1 is reported.
    /// </summary>
    [Theory]
    [InlineData(30, 10.5, 20)]
    [InlineData(30, 30.5, 0)]
    [InlineData(30, 31.5, -1)]
    [InlineData(2.5, 2.7, 0)]
    [InlineData(2.5, 3.2, -1)]
    public void PassReportsDurationMinusWholeSecondsElapsed(float duration, double after, int expected)
    {
        _now = 100;
        var seen = new List<int>();
        _manager.AddEveryDelegateToTimeCalc("A", duration, seen.Add);
        Run(after);
        // One long frame gives one report, not one for every second it skipped; the first entry
        // comes from registration.
        Assert.Equal(new[] { (int)duration, expected }, seen);
    }

    [Fact]
    public void ReAddingReplacesAndRemovingForgets()
    {
        _now = 10;
        var old = new List<int>();
        var fresh = new List<int>();
        _manager.AddEveryDelegateToTimeCalc("A", 30, old.Add);
        // A duration of 0 reports 0 once and leaves no key behind.
        _manager.AddEveryDelegateToTimeCalc(CountDownTimeDefine.CountDownType.YouTianBox, 0, fresh.Add);
        Assert.False(_manager.IsTimeCalcKeyExist("YouTianBox"));
        _manager.AddEveryDelegateToTimeCalc("A", 20, fresh.Add);
        Run(1.5);
        Assert.Equal(new[] { 30 }, old);
        // The shared list shows the order: 0 from the zero-length countdown, 20 when "A" is
        // replaced, then 20 - 1 after 1.5 seconds.
        Assert.Equal(new[] { 0, 20, 19 }, fresh);

        Assert.True(_manager.RemoveFromTimeCalc("A"));
        Assert.False(_manager.RemoveFromTimeCalc("A"));
        Assert.False(_manager.IsTimeCalcKeyExist("A"));
        Assert.Equal(-1f, _manager.GetCalcTime("A"));
    }

    [Fact]
    public void ThrowingCallbackIsLoggedAndTheOthersStillCount()
    {
        _now = 10;
        var calls = 0;
        var others = new List<int>();
        // The counter lets the immediate call at registration pass; the calls made from ticks then
        // throw.
        _manager.AddEveryDelegateToTimeCalc("bad", 10, _ => { if (calls++ > 0) throw new InvalidOperationException("timer text"); });
        _manager.AddEveryDelegateToTimeCalc("good", 10, others.Add);
        using var log = new LogCapture();
        Run(1.5, 1.5, 1.5);
        // Elapsed times are 1.5, 3 and 4.5, so 1, 3 and 4 whole seconds come off 10. Three logged
        // exceptions show that the failing countdown stays registered as well.
        Assert.Equal(new[] { 10, 9, 7, 6 }, others);
        Assert.Equal(3, log.Count(LogType.Exception));
    }

    [Fact]
    public void GeneratedKeysAreCountdownIdentifiers()
    {
        // Init must come first: an identifier issued before it carries type byte 255, and the type
        // check below would fail.
        CommonManager.Instance!.GuidGenerator!.Init();
        var key = _manager.AddEveryDelegateToTimeCalc(5, null);
        var guid = GUID.StringToGUID(key)!;
        Assert.Equal((uint)ObjectType.CountDown, guid.GetType());
        Assert.True(_manager.IsTimeCalcKeyExist(key));
        Assert.NotEqual(key, _manager.AddEveryDelegateToTimeCalc(5, null));
    }
}

public sealed class CommonManagerTickTests : IDisposable
{
    public void Dispose() => ProcessState.EndServices();

    [Fact]
    public void TickRunsCountdownsThenQueuesAndSurvivesThrowingCallbacks()
    {
        double now = 0;
        var manager = new CommonManager(() => now);
        // A single step of the routine is enough to create the two managers used below.
        manager.InitAsync().MoveNext();
        var order = new List<string>();
        manager.CountDownTimeManager!.AddEveryDelegateToTimeCalc("bad", 100, left =>
        {
            order.Add("countdown");
            if (left < 100)
            {
                throw new InvalidOperationException("countdown failed");
            }
        });
        manager.TaskQueueManager!.LoopAction(() => order.Add("queue"), 0.5f, false, "g");
        manager.TaskQueueManager.TickAction(_ => throw new InvalidOperationException("queue failed"), null, 100f);
        // Drops the entry made by the immediate callback, so order[0] comes from a tick.
        order.Clear();

        using var log = new LogCapture();
        for (var frame = 0; frame < 8; frame++)
        {
            // 1.1 seconds exceeds both the countdown's one-second spacing and the loop's 0.5
            // period, so both are due in the first frame.
            now += 1.1;
            manager.Tick(1.1f);
        }

        Assert.Equal("countdown", order[0]);
        Assert.Equal("queue", order[1]);
        Assert.True(order.Count(o => o == "queue") >= 3);
        Assert.True(order.Count(o => o == "countdown") >= 3);
        Assert.True(log.Count(LogType.Exception) >= 8);
    }

    [Fact]
    public void ContainerHandsOutOneInstanceAndTheLocatorReadsIt()
    {
        var manager = CommonManager.Instance;
        Assert.NotNull(manager);
        Assert.Same(manager, CommonManager.Instance);
        Assert.Same(manager!.TaskQueueManager, ManagerMediator.TaskQueueManager);
        Assert.Same(CountDownTimeManager.Instance, manager.CountDownTimeManager);
    }

    [Fact]
    public void After_the_end_of_the_container_its_queues_run_no_more_and_a_new_one_starts_with_an_empty_store()
    {
        var ended = CommonManager.Instance!;
        var ran = new List<string>();
        ended.TaskQueueManager!.DelayAction(() => ran.Add("grouped"), 0.1f, "g");
        ended.TaskQueueManager.LoopAction(() => ran.Add("loop"), 0.1f, false);
        ended.DataManager!.LoadedDatas[typeof(TableTemplateAudio)] = new SortedList<int, IData>();
        Assert.Same(ended.DataManager, DataManager.Current);

        CommonManager.Shutdown();
        for (var frame = 0; frame < 5; frame++)
        {
            // Five ticks cover 0.5 seconds, well past the 0.1 delays, so work left in the ended
            // queues would show in ran.
            ended.Tick(0.1f);
        }

        Assert.Empty(ran);
        Assert.False(ended.TaskQueueManager.HasGroup("g"));
        var next = CommonManager.Instance!;
        Assert.NotSame(ended, next);
        Assert.Empty(next.DataManager!.LoadedDatas);
        Assert.Same(next.DataManager, DataManager.Current);
        Assert.Same(next.TaskQueueManager, ManagerMediator.TaskQueueManager);

        // Ending twice, or with no container made, is nothing.
        CommonManager.Shutdown();
        // The container is already gone here, so this call has nothing to end.
        CommonManager.Shutdown();
        Assert.NotSame(next, CommonManager.Instance);
    }
}
