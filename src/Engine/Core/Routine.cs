/*
 * Steps enumerator-based routines in slices, each running until the routine yields something to
 * wait for. Starting one puts it in the scheduler's list and runs its first slice at once.
 * AdvanceCore records on the routine what it waits for, and the frame, end-of-frame and fixed-step
 * passes test that record and advance the routines that are ready. Each routine holds a stack of
 * enumerators, so a yielded enumerator runs like a nested call. Finishing marks and counts a
 * routine, but its entry stays in the list until Compact removes it.
 */
using System.Collections;

namespace Tarnwick.Engine;

/// <summary>
/// Handle of a frame-stepped routine. Another routine can yield it to wait for its end.
/// </summary>
public sealed class Routine
{
    /// <summary>
    /// Innermost enumerator last: only the last entry is stepped, and the ones below it wait for it
    /// to end.
    /// </summary>
    internal readonly List<IEnumerator> stack = new(2);
    internal WaitKind kind;
    /// <summary>
    /// FrameCount at the latest yield; most waits need a later frame than this, which keeps a
    /// routine from stepping twice in one frame.
    /// </summary>
    internal int yieldFrame;
    internal long yieldFixedStep;
    internal bool yieldedAtEndOfFrame;
    internal double resumeAt;
    internal object? waitOn;

    internal Routine(RoutineScheduler scheduler, Behaviour? host)
    {
        Scheduler = scheduler;
        Host = host;
    }

    internal RoutineScheduler Scheduler { get; }

    /// <summary>The behaviour it runs on (null for engine routines).</summary>
    public Behaviour? Host { get; }

    public bool IsDone { get; private set; }

    public bool IsRunning => !IsDone;

    /// <summary>True when the routine ended by an exception.</summary>
    public bool Faulted { get; private set; }

    internal Action? InvokeAction { get; set; }

    /// <summary>Stops the routine; it never resumes. Routines waiting for it go on at their next check.</summary>
    public void Stop() => Finish(false, stopped: true);

    /// <summary>
    /// The single way a started routine ends, whether by running out, by an exception or by Stop. A
    /// second call returns early, so the finished count goes up once per routine.
    /// </summary>
    internal void Finish(bool faulted, bool stopped = false)
    {
        if (IsDone)
        {
            return;
        }

        // Set before the enumerators are disposed, because their finally blocks can run code that
        // calls Stop on this same routine.
        IsDone = true;
        Faulted = faulted;
        waitOn = null;
        foreach (var e in stack)
        {
            (e as IDisposable)?.Dispose();
        }

        stack.Clear();
        Host?.routines?.Remove(this);
        Scheduler.OnFinished(this, resumeWaiters: !stopped);
    }

    /// <summary>
    /// Gives a handle that is done from the start. It never enters the running list and skips
    /// Finish, so the scheduler's count stays right; a routine that yields it goes on at once.
    /// </summary>
    internal static Routine Finished(EngineCore engine)
    {
        var r = new Routine(engine.Routines, null);
        r.IsDone = true;
        return r;
    }
}

internal enum WaitKind
{
    Frame,
    ScaledTime,
    RealTime,
    EndOfFrame,
    FixedStep,
    Custom,
    Routine,
    Operation,
    Task,
}

/// <summary>Runs the routines of one engine instance.</summary>
public sealed class RoutineScheduler
{
    private readonly EngineCore engine;
    private readonly List<Routine> running = new();
    /// <summary>
    /// The routine whose step is executing now, null outside a step.
    /// </summary>
    private Routine? current;
    private int finishedSinceCompact;

    internal RoutineScheduler(EngineCore engine) => this.engine = engine;

    /// <summary>
    /// Finished entries remain listed until Compact, so they are subtracted: 5 entries with 2
    /// finished give 3.
    /// </summary>
    public int RunningCount => running.Count - finishedSinceCompact;

    /// <summary>Starts a routine that belongs to no behaviour (engine work); its first step runs at once.</summary>
    public Routine Start(IEnumerator routine) => Start(routine, null);

    internal Routine Start(IEnumerator routine, Behaviour? host)
    {
        var r = new Routine(this, host);
        r.stack.Add(routine);
        if (host != null)
        {
            (host.routines ??= new List<Routine>()).Add(r);
        }

        // Listed here and with the host before the first step, since that step may already finish
        // the routine and Finish then removes and counts it. The returned handle can therefore be
        // done already.
        running.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>
    /// Tags the routine being stepped with the action; does nothing when called outside a step.
    /// </summary>
    internal void MarkInvoke(Action action)
    {
        if (current != null)
        {
            current.InvokeAction = action;
        }
    }

    internal void OnFinished(Routine r, bool resumeWaiters)
    {
        finishedSinceCompact++;
        // After Stop the waiters are not advanced here; RunFrameWaits finds the routine done and
        // resumes them. Normal ends and faults both resume waiters from here.
        if (!resumeWaiters || engine.IsShutDown)
        {
            return;
        }

        // A routine waiting for this one goes on at once, in the same frame.
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var w = running[i];
            if (!w.IsDone && w.kind == WaitKind.Routine && w.waitOn == r)
            {
                Advance(w);
            }
        }
    }

    /// <summary>Resumes routines waiting for a frame, time, condition, routine, operation or task.</summary>
    internal void RunFrameWaits()
    {
        var frame = engine.Time.FrameCount;
        // Read once, so routines started during the loop are appended past n and not visited in
        // this pass.
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.IsDone)
            {
                continue;
            }

            bool ready;
            switch (r.kind)
            {
                case WaitKind.Frame:
                    // A routine that yielded in frame 10 is ready from frame 11 on, even if it
                    // yielded before this pass ran.
                    ready = r.yieldFrame < frame;
                    break;
                case WaitKind.ScaledTime:
                    ready = r.yieldFrame < frame && engine.Time.FrameElapsedTime >= r.resumeAt;
                    break;
                case WaitKind.RealTime:
                    ready = r.yieldFrame < frame && engine.Time.RealtimeSinceStartup >= r.resumeAt;
                    break;
                case WaitKind.Custom:
                    ready = r.yieldFrame < frame && !Check((CustomWait)r.waitOn!);
                    break;
                case WaitKind.Routine:
                    // Routine, operation and task waits have no frame test, so they can resume in
                    // the same frame they began.
                    ready = ((Routine)r.waitOn!).IsDone;
                    break;
                case WaitKind.Operation:
                    ready = ((AsyncOperation)r.waitOn!).IsDone;
                    break;
                case WaitKind.Task:
                    ready = ((Task)r.waitOn!).IsCompleted;
                    break;
                // End-of-frame and fixed-step waits are left to their own passes.
                default:
                    ready = false;
                    break;
            }

            if (ready)
            {
                Advance(r);
            }
        }

        Compact();
    }

    internal void RunEndOfFrame()
    {
        var frame = engine.Time.FrameCount;
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = running[i];
            // A wait begun earlier in frame 7 ends at the end of frame 7. One begun in the
            // end-of-frame phase, or between frames after frame 7, has the flag set and ends in
            // frame 8.
            if (!r.IsDone && r.kind == WaitKind.EndOfFrame && (r.yieldFrame < frame || !r.yieldedAtEndOfFrame))
            {
                Advance(r);
            }
        }

        Compact();
    }

    internal void RunFixedStep()
    {
        var step = engine.Time.FixedStepsCompleted;
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = running[i];
            // A wait begun with 4 steps completed resumes once 5 are, so a frame with several
            // fixed steps can resume a routine several times.
            if (!r.IsDone && r.kind == WaitKind.FixedStep && r.yieldFixedStep < step)
            {
                Advance(r);
            }
        }
    }

    internal void StopAll()
    {
        // Works on a copy because disposing an enumerator can run a finally block that starts
        // another routine and changes the list.
        foreach (var r in running.ToArray())
        {
            r.Stop();
        }

        Compact();
    }

    private static bool Check(CustomWait wait)
    {
        try
        {
            return wait.KeepWaiting;
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            // A condition that throws counts as fulfilled, so the routine goes on instead of
            // logging the same error each frame.
            return false;
        }
    }

    private void Compact()
    {
        if (finishedSinceCompact == 0)
        {
            return;
        }

        running.RemoveAll(r => r.IsDone);
        finishedSinceCompact = 0;
    }

    /// <summary>Runs the routine until its next wait (or its end).</summary>
    private void Advance(Routine r)
    {
        // Steps can nest, as when a step starts another routine or its end resumes a waiter, so
        // the outer routine is put back afterwards.
        var outer = current;
        current = r;
        try
        {
            AdvanceCore(r);
        }
        finally
        {
            current = outer;
        }
    }

    /// <summary>
    /// Loops as long as nothing has to be waited for: nested enumerators, their ends and waits that
    /// are already over all continue within the same call.
    /// </summary>
    private void AdvanceCore(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                // An exception in a nested enumerator ends the whole routine; the enclosing
                // enumerators are disposed, not given a chance to catch it.
                r.Finish(true);
                return;
            }

            // Finish has emptied the stack by now, so the code below must not touch it.
            if (r.IsDone)
            {
                return; // stopped from inside its own step
            }

            if (!moved)
            {
                // Popped before the end is handled, so Finish does not dispose this enumerator a
                // second time.
                r.stack.RemoveAt(r.stack.Count - 1);
                (top as IDisposable)?.Dispose();
                if (r.stack.Count == 0)
                {
                    r.Finish(false);
                    return;
                }

                continue; // the enclosing routine goes on at once
            }

            var y = top.Current;
            r.waitOn = null;
            r.yieldFrame = engine.Time.FrameCount;
            switch (y)
            {
                case null:
                    r.kind = WaitKind.Frame;
                    return;
                case IEnumerator nested:
                    r.stack.Add(nested);
                    continue;
                case Routine other:
                    if (other.IsDone)
                    {
                        continue;
                    }

                    r.kind = WaitKind.Routine;
                    r.waitOn = other;
                    return;
                case WaitForSeconds s:
                    r.kind = WaitKind.ScaledTime;
                    // Counted from the frame's start time: 0.5 s yielded in a frame at 2.0 ends in
                    // the first later frame at 2.5 or more. Zero seconds still waits for the next
                    // frame.
                    r.resumeAt = engine.Time.FrameElapsedTime + s.Seconds;
                    return;
                case WaitForSecondsRealtime s:
                    r.kind = WaitKind.RealTime;
                    // Uses the live clock, so the time scale does not affect it.
                    r.resumeAt = engine.Time.RealtimeSinceStartup + s.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.kind = WaitKind.EndOfFrame;
                    r.yieldedAtEndOfFrame = engine.CurrentPhase == FramePhase.EndOfFrame || !engine.InFrame;
                    return;
                case WaitForFixedStep:
                    r.kind = WaitKind.FixedStep;
                    r.yieldFixedStep = engine.Time.FixedStepsCompleted;
                    return;
                case AsyncOperation op:
                    if (op.IsDone)
                    {
                        continue;
                    }

                    r.kind = WaitKind.Operation;
                    r.waitOn = op;
                    return;
                case CustomWait c:
                    r.kind = WaitKind.Custom;
                    r.waitOn = c;
                    return;
                case Task t:
                    // Also true for failed or cancelled tasks; the routine simply goes on after
                    // them.
                    if (t.IsCompleted)
                    {
                        continue;
                    }

                    r.kind = WaitKind.Task;
                    r.waitOn = t;
                    return;
                default:
                    // Anything else waits one frame.
                    r.kind = WaitKind.Frame;
                    return;
            }
        }
    }
}
