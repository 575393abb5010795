/*
 * Checks how coroutines, delayed calls and awaited operations advance as engine frames are stepped
 * by hand. Each test creates a HeadlessHost first, then starts iterator bodies on a fresh Host,
 * steps frames and compares a trace, tick count or frame number. A body runs up to its first yield
 * inside StartRoutine, at frame 0, so the expected counts include that run as well as one per
 * stepped frame. The numbers rest on 60 frames a second: 0.25 s is 15 frames.
 */
using System.Collections;
using Tarnwick.Engine.Hosting;
using Xunit;

namespace Tarnwick.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Adds nothing to Behaviour: the tests need only a concrete component that can own routines
    /// and delayed calls.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// Takes no engine argument, so the tests create their HeadlessHost before calling it. Each
    /// call makes a new game object, which lets one test own routines on separate hosts.
    /// </summary>
    private static Host NewHost() => new GameObject("routine host").AddComponent<Host>();

    /// <summary>Frame (1-based) in which a routine that yields the given wait once resumes, at 60 frames a second.</summary>
    [Theory]
    [InlineData("null", 1f, 1)]
    [InlineData("seconds 0.25", 1f, 15)]
    [InlineData("seconds 0.25", 0.5f, 30)] // scaled time runs at half speed
    [InlineData("realtime 0.25", 0.5f, 15)] // real time ignores the time scale
    [InlineData("seconds 0", 1f, 1)] // never inside the start call
    [InlineData("endOfFrame", 1f, 1)]
    [InlineData("fixed", 1f, 1)]
    [InlineData("until frame 4", 1f, 4)]
    [InlineData("while frame < 7", 1f, 7)]
    public void Waits_resume_at_the_expected_frame(string wait, float timeScale, int expectedFrame)
    {
        using var host = new HeadlessHost();
        host.Engine.Time.TimeScale = timeScale;
        // Stays at -1 if the body never gets past its wait, a value no row expects.
        var resumedAt = -1;

        IEnumerator Body()
        {
            // The wait object is built during the first step, inside StartRoutine, so timed waits
            // count from frame 0. The two predicates read the frame count whenever they are
            // polled, not here.
            yield return wait switch
            {
                "null" => null,
                "seconds 0.25" => new WaitForSeconds(0.25f),
                "realtime 0.25" => new WaitForSecondsRealtime(0.25f),
                "seconds 0" => new WaitForSeconds(0f),
                "endOfFrame" => WaitForEndOfFrame.Instance,
                "fixed" => WaitForFixedStep.Instance,
                "until frame 4" => new WaitUntil(() => Time.FrameCount >= 4),
                "while frame < 7" => new WaitWhile(() => Time.FrameCount < 7),
                _ => throw new ArgumentException(wait),
            };
            resumedAt = Time.FrameCount;
        }

        var r = NewHost().StartRoutine(Body());
        // Holds for the zero-second wait too: the routine must still be suspended when
        // StartRoutine returns.
        Assert.True(r.IsRunning);
        host.StepUntil(() => r.IsDone, 100);
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_and_nesting_runs_at_once()
    {
        using var host = new HeadlessHost();
        var trace = new List<string>();

        // Yielded as a bare iterator, not started as a routine: it runs in Outer's place, and
        // Outer goes on in the same frame in which it ends.
        IEnumerator Inner()
        {
            trace.Add("inner " + Time.FrameCount);
            yield return null;
            trace.Add("inner end " + Time.FrameCount);
        }

        IEnumerator Outer()
        {
            trace.Add("outer " + Time.FrameCount);
            yield return Inner();
            trace.Add("after inner " + Time.FrameCount);
            // Started in frame 1, the child reaches its first yield at once. Its two yields then
            // resume in frames 2 and 3, and the waiting outer routine continues in frame 3 as
            // well.
            var child = NewHost().StartRoutine(Child());
            yield return child;
            trace.Add("after child " + Time.FrameCount);
        }

        IEnumerator Child()
        {
            yield return null;
            yield return null;
        }

        var r = NewHost().StartRoutine(Outer());
        // Checked before any step, so both entries must come from the start call itself.
        Assert.Equal(new[] { "outer 0", "inner 0" }, trace);
        host.StepUntil(() => r.IsDone, 20);
        Assert.Equal(new[] { "outer 0", "inner 0", "inner end 1", "after inner 1", "after child 3" }, trace);
    }

    [Fact]
    public void Operations_and_tasks_can_be_awaited()
    {
        using var host = new HeadlessHost();
        var op = new AsyncOperation();
        var tcs = new TaskCompletionSource<int>();
        var trace = new List<string>();

        IEnumerator Body()
        {
            yield return op;
            trace.Add("op " + Time.FrameCount);
            yield return tcs.Task;
            // The routine resumes only once the task has completed, so reading Result does not
            // block.
            trace.Add("task " + tcs.Task.Result);
            yield return op; // already done: goes straight on
            trace.Add("again " + Time.FrameCount);
        }

        var completions = 0;
        op.Completed += _ => completions++;
        var r = NewHost().StartRoutine(Body());
        host.Step(2);
        Assert.Empty(trace);
        // Called twice on purpose: the completion count below must still be 1.
        op.SetDone();
        op.SetDone();
        host.Step();
        tcs.SetResult(7);
        // Frame 4 covers two waits: the finished task resumes the body, and the second yield of
        // the finished operation costs no further frame.
        host.Step();
        Assert.True(r.IsDone);
        Assert.Equal(new[] { "op 3", "task 7", "again 4" }, trace);
        Assert.Equal(1, completions);
        op.Completed += _ => completions++; // late subscriber runs at once
        Assert.Equal(2, completions);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("stopAll")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Stopping_deactivating_or_destroying_the_host_ends_its_routines(string how)
    {
        using var host = new HeadlessHost();
        var b = NewHost();
        var ticks = 0;

        IEnumerator Body()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var r = b.StartRoutine(Body());
        host.Step(2);
        // One tick from the start call plus one for each of the two steps.
        Assert.Equal(3, ticks);
        switch (how)
        {
            case "stop":
                b.StopRoutine(r);
                break;
            case "stopAll":
                b.StopAllRoutines();
                break;
            case "deactivate":
                b.GameObject.SetActive(false);
                break;
            case "destroy":
                EngineObject.Destroy(b.GameObject);
                break;
        }

        host.Step(3);
        Assert.True(r.IsDone);
        Assert.InRange(ticks, 3, 4); // a destroy takes effect at the end of its frame
        // Finished routines must also leave the scheduler's count, not just report themselves
        // done.
        Assert.Equal(0, host.Engine.Routines.RunningCount);
    }

    [Fact]
    public void Disabling_the_behaviour_keeps_routines_but_an_inactive_host_cannot_start_one()
    {
        using var host = new HeadlessHost();
        EngineLog.EchoToConsole = false;
        var b = NewHost();
        var ticks = 0;

        IEnumerator Body()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        b.StartRoutine(Body());
        b.Enabled = false;
        host.Step(2);
        // Start call plus two steps again, although the behaviour was disabled before the first
        // step.
        Assert.Equal(3, ticks);

        b.GameObject.SetActive(false);
        // A refused start still returns a routine object, already done, so callers can test it
        // without a null check.
        var refused = b.StartRoutine(Body());
        Assert.True(refused.IsDone);
    }

    [Fact]
    public void An_exception_ends_only_its_own_routine_and_is_logged()
    {
        using var host = new HeadlessHost();
        var logged = new List<(string, LogType)>();
        void Hook(string m, string s, LogType t)
        {
            // The hook may receive unrelated messages, so only those carrying this test's own text
            // are counted.
            if (m.Contains("routine boom"))
            {
                logged.Add((m, t));
            }
        }

        EngineLog.EchoToConsole = false;
        EngineLog.MessageReceived += Hook;
        try
        {
            var ticks = 0;

            IEnumerator Bad()
            {
                yield return null;
                throw new InvalidOperationException("routine boom");
            }

            IEnumerator Good()
            {
                while (true)
                {
                    ticks++;
                    yield return null;
                }
            }

            IEnumerator Waiter(Routine other)
            {
                // Waiting on a routine that faults still ends the wait, otherwise the 100 below
                // would never be added.
                yield return other;
                ticks += 100;
            }

            var b = NewHost();
            var bad = b.StartRoutine(Bad());
            b.StartRoutine(Good());
            b.StartRoutine(Waiter(bad));
            host.Step(3);
            Assert.True(bad.IsDone);
            Assert.True(bad.Faulted);
            // Good ticks once at its start and once in each of three steps, giving 4; Waiter adds
            // 100 after the fault in frame 1.
            Assert.Equal(104, ticks);
            Assert.Equal(new[] { ("InvalidOperationException: routine boom", LogType.Exception) }, logged);
        }
        finally
        {
            // Unsubscribes even when an assertion fails, so the hook does not outlive the test.
            EngineLog.MessageReceived -= Hook;
        }
    }

    [Fact]
    public void Delayed_calls_can_be_tested_and_cancelled()
    {
        using var host = new HeadlessHost();
        var b = NewHost();
        var calls = 0;
        // Kept in one variable because the query and the cancel must be given the same delegate
        // that was scheduled.
        Action call = () => calls++;
        b.Invoke(call, 0.1f);
        Assert.True(b.IsInvoking(call));
        // 0.1 s at 60 frames a second is 6 frames.
        host.Step(6);
        Assert.Equal(1, calls);
        Assert.False(b.IsInvoking());

        b.InvokeRepeating(call, 0f, 0.5f);
        // The zero-delay call and the repeat 30 frames later both fall within 31 steps, taking the
        // count from 1 to 3.
        host.Step(31);
        Assert.Equal(3, calls);
        b.CancelInvoke(call);
        // Long enough for two more repeats at 30 frames each, had the cancel not held.
        host.Step(60);
        Assert.Equal(3, calls);
    }
}
