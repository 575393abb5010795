/*
 * Drives TaskQueueManager by hand: no real time passes, and queues move on only when Tick is given
 * a time step. xUnit creates a new test object per test, so a test in the first class starts with
 * an empty manager and a freshly initialised generator. Callbacks write to captured lists or
 * variables, which are compared after a known number of ticks. The second class builds its own
 * manager, to bring the identifier counter round to a value still in use.
 */
using Xunit;
using com.brenmoor.Common;

namespace Tarnwick.Game.Tests.Core;

public sealed class TaskQueueTests
{
    private readonly TaskQueueManager _manager;

    public TaskQueueTests()
    {
        var generator = new GuidGenerator();
        generator.Init();
        _manager = new TaskQueueManager(generator);
    }

    /// <summary>Ticks until the action has run; returns the tick number it ran in (0: never within the limit).</summary>
    private int TickUntil(Func<bool> done, float dt, int limit = 200)
    {
        // The tick comes before the check, so something that already happened in the scheduling
        // call is still reported as tick 1. With a condition of () => false this simply runs limit
        // ticks.
        for (var i = 1; i <= limit; i++)
        {
            _manager.Tick(dt);
            if (done())
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>
    /// The delay has to be exceeded, not just reached: four steps of 0.25 make exactly 1.0, so the
    /// action runs in the fifth. Two steps of 1/60 make about 0.033 and pass 0.02.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.25f, 5)]
    [InlineData(0.02f, 1f / 60, 2)]
    [InlineData(0.5f, 0.1f, 6)]
    public void DelayedActionRunsWhenSummedTimeExceedsTheDelay(float delay, float dt, int expectedTick)
    {
        var ran = 0;
        _manager.DelayAction(() => ran++, delay);
        Assert.Equal(0, ran);
        Assert.Equal(expectedTick, TickUntil(() => ran > 0, dt));
        Assert.Equal(1, ran);
    }

    [Fact]
    public void ZeroDelayRunsDuringTheCallWithoutAQueue()
    {
        var trace = new List<string>();
        // A zero delay and a condition that is already true are both handled inside the call,
        // start before end, so no queue is left to tick.
        _manager.DelayAction(() => trace.Add("start"), () => trace.Add("end"), 0f);
        _manager.DelayAction(() => trace.Add("cond"), () => true);
        Assert.Equal(new[] { "start", "end", "cond" }, trace);
        Assert.Empty(_manager.GetAllAliveObjects());
    }

    [Fact]
    public void QueueFinishesInItsThirtiethTickAndLeavesOneTickLater()
    {
        _manager.DelayAction(() => { }, 1.0f);
        var queue = Assert.Single(_manager.GetAllAliveObjects());
        var finished = 0;
        queue.EndSignal = () => finished++;

        // The action itself is due in tick 5, yet the queue goes on to tick 30 before it signals
        // its end. It can still be looked up then; the following tick removes it.
        Assert.Equal(30, TickUntil(() => finished > 0, 0.25f));
        Assert.Equal(1f, queue.ProcessedPercent);
        Assert.NotNull(_manager.GetObjectByGUID(queue.Guid));
        _manager.Tick(0.25f);
        Assert.Null(_manager.GetObjectByGUID(queue.Guid));
    }

    [Fact]
    public void StoppedGroupNeverRunsAndOtherGroupsGoOn()
    {
        var trace = new List<string>();
        _manager.DelayAction(() => trace.Add("a"), 0.5f, "A");
        _manager.DelayAction(() => trace.Add("b"), 0.5f, "B");
        _manager.Tick(0.2f);
        _manager.StopGroup("A");
        // Ten ticks of 0.2 carry group B well past its 0.5 delay, so A's silence comes from the
        // stop and not from lack of time.
        TickUntil(() => false, 0.2f, 10);
        Assert.Equal(new[] { "b" }, trace);
        Assert.False(_manager.HasGroup("A"));
    }

    [Fact]
    public void ThrowingActionIsLoggedAndOtherQueuesKeepRunning()
    {
        var ran = new List<int>();
        using var log = new LogCapture();
        // This callback throws on every tick of a ten-second step. The forty ticks of 0.05 cover
        // only two seconds, so the step is still active at the last one and at least forty
        // exceptions must be logged.
        _manager.TickAction(_ => throw new InvalidOperationException("boom"), null, 10f);
        _manager.LoopAction(() => ran.Add(1), 0.1f, false, "loop");

        TickUntil(() => false, 0.05f, 40);

        Assert.True(ran.Count >= 5);
        Assert.True(log.Count(Tarnwick.Engine.LogType.Exception) >= 40);
    }

    [Theory]
    [InlineData(true, 1, 1)]
    [InlineData(false, 3, 3)]
    [InlineData(true, 3, 3)]
    public void CountedLoopRunsItsCountAndStopsItsGroup(bool doActionFirst, int times, int expectedRuns)
    {
        var runs = new List<int>();
        var tick = 0;
        // The lambda reads tick when it runs, so a run made inside this call is recorded as 0. A
        // hundred ticks leave ample room for three runs nine or ten ticks apart.
        _manager.LoopAction(() => runs.Add(tick), () => 2f, doActionFirst, "loop", times);
        for (tick = 1; tick <= 100; tick++)
        {
            _manager.Tick(0.25f);
        }

        Assert.Equal(expectedRuns, runs.Count);
        for (var i = 1; i < runs.Count; i++)
        {
            // Two seconds (eight ticks) and a tick more for the run's new queue to go live.
            Assert.InRange(runs[i] - runs[i - 1], 9, 10);
        }

        Assert.False(_manager.HasGroup("loop"));
        _manager.Tick(0.25f);
        Assert.Empty(_manager.GetAllAliveObjects());
    }

    [Fact]
    public void LoopWithoutPeriodIsAnError()
    {
        using var log = new LogCapture();
        var ran = false;
        // Asking for the action first makes no difference: a period of 0 is refused as a whole.
        _manager.LoopAction(() => ran = true, 0f, true);
        Assert.False(ran);
        Assert.Equal(1, log.Errors);
    }

    [Fact]
    public void ProgressIsCappedPerStepAndJumpsAsStepsBegin()
    {
        var queue = _manager.Create("p")!;
        for (var i = 0; i < 4; i++)
        {
            queue.AddTaskQueue(null, 0.5f);
        }

        queue.Start();
        Assert.Equal(0f, queue.ProcessedPercent);
        var seen = new List<float>();
        for (var i = 0; i < 200 && !queue.IsNeedDestroy; i++)
        {
            _manager.Tick(0.1f);
            seen.Add(queue.ProcessedPercent);
        }

        Assert.True(queue.IsNeedDestroy);
        Assert.Equal(1f, seen[^1]);
        // Four steps share the progress equally, so the first can raise it to 0.25 and no further
        // until the second begins. These fractions are exact in binary, so comparing floats for
        // equality works here.
        foreach (var cap in new[] { 0.25f, 0.5f, 0.75f })
        {
            Assert.Contains(cap, seen);
        }

        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(p.Second >= p.First));
    }

    [Fact]
    public void PausedQueueFreezesStepAndProgress()
    {
        var ran = false;
        _manager.TickAction(null, () => ran = true, 0.3f);
        var queue = Assert.Single(_manager.GetAllAliveObjects());
        _manager.Tick(0.2f);
        var progress = queue.ProcessedPercent;
        queue.PauseOrRestart(true);
        // Five ticks of 0.2 would finish the 0.3 step if time counted during the pause. After the
        // release, 0.2 + 0.2 = 0.4 exceeds 0.3, so one tick is enough.
        TickUntil(() => false, 0.2f, 5);
        Assert.False(ran);
        Assert.Equal(progress, queue.ProcessedPercent);
        queue.PauseOrRestart(false);
        _manager.Tick(0.2f);
        Assert.True(ran);
    }

    [Fact]
    public void ConditionStepEndsOnTheFirstTrueAndAFailingConditionEndsIt()
    {
        var flag = false;
        var trace = new List<string>();
        _manager.TickAction(_ => trace.Add("tick"), () => trace.Add("end"), () => flag);
        var asked = 0;
        // The condition is first asked inside this call and returns false, so a queue is made;
        // when asked again in the first tick it throws. The exception is logged and ends the step
        // as if the condition were met, so the action still runs.
        _manager.DelayAction(() => trace.Add("failed-cond"), () => ++asked > 1 ? throw new InvalidOperationException() : false, "x");
        using var log = new LogCapture();
        _manager.Tick(0.1f);
        _manager.Tick(0.1f);
        flag = true;
        _manager.Tick(0.1f);
        // In the third tick the tick callback runs before the step ends, hence the last "tick"
        // ahead of "end".
        Assert.Equal(new[] { "tick", "failed-cond", "tick", "tick", "end" }, trace);
        Assert.Equal(1, log.Count(Tarnwick.Engine.LogType.Exception));
    }
}

public sealed class TaskQueueIdentifierTests
{
    [Fact]
    public void WrappedCounterNeverCollidesWithALiveQueue()
    {
        var generator = new GuidGenerator();
        generator.Init();
        var manager = new TaskQueueManager(generator);
        var ran = false;
        manager.DelayAction(() => ran = true, 5f, "long");
        var live = Assert.Single(manager.GetAllAliveObjectGuids());

        // Run the counter all the way round: the next identifier would be the live queue's.
        for (var i = 0; i < 65535; i++)
        {
            generator.GenerateGUID(ObjectType.TaskQueue, 0);
        }

        // If the live queue holds counter value n, the loop used n + 1 to n + 65535, and n + 65536
        // is n again in 16 bits. Create has to pass over that value.
        var fresh = manager.Create("other")!;
        Assert.NotEqual(live, fresh.Guid);
        Assert.False(fresh.IsNeedDestroy);

        // An explicit duplicate is refused and not filed under its group.
        var duplicate = manager.Create(live, "dup");
        Assert.True(duplicate.IsNeedDestroy);
        // Had the refused queue been filed under "dup" with the live identifier, this stop would
        // end the live queue. The thirty ticks of 0.2 that follow make 6 seconds, past its delay
        // of 5.
        manager.StopGroup("dup");
        for (var i = 0; i < 30; i++)
        {
            manager.Tick(0.2f);
        }

        Assert.True(ran);
    }
}
