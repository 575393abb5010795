namespace Tarnwick.Engine;

/// <summary>
/// What a routine may yield besides null (next frame), another <see cref="System.Collections.IEnumerator"/>
/// (run nested, its first step at once), a <see cref="Routine"/> (wait for its end) and a
/// <see cref="Task"/> (wait for its completion).
/// </summary>
public abstract class RoutineWait
{
}

/// <summary>Resumes at the first frame after this many seconds of scaled time.</summary>
public sealed class WaitForSeconds : RoutineWait
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Resumes at the first frame after this many seconds of real time (time scale ignored).</summary>
public sealed class WaitForSecondsRealtime : RoutineWait
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Resumes at the end of this frame, after rendering.</summary>
public sealed class WaitForEndOfFrame : RoutineWait
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step (and its physics step).</summary>
public sealed class WaitForFixedStep : RoutineWait
{
    public static readonly WaitForFixedStep Instance = new();
}

/// <summary>A wait with its own test, checked once a frame from the next frame on.</summary>
public abstract class CustomWait : RoutineWait
{
    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits until the condition is true.</summary>
public sealed class WaitUntil : CustomWait
{
    private readonly Func<bool> condition;

    public WaitUntil(Func<bool> condition) => this.condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => !condition();
}

/// <summary>Waits while the condition is true.</summary>
public sealed class WaitWhile : CustomWait
{
    private readonly Func<bool> condition;

    public WaitWhile(Func<bool> condition) => this.condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => condition();
}

/// <summary>
/// An engine operation that completes later (resource loads, scene loads, ...). Routines can yield it;
/// derived operations set <see cref="Progress"/> and call <see cref="SetDone"/> on the main thread.
/// </summary>
public class AsyncOperation : RoutineWait
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress { get; protected set; }

    public int Priority { get; set; }

    /// <summary>Raised once when done; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                Safe(value);
            }
            else
            {
                completed += value;
            }
        }
        remove => completed -= value;
    }

    protected internal void SetProgress(float value) => Progress = Math.Clamp(value, 0f, 1f);

    /// <summary>Marks the operation done and raises <see cref="Completed"/> once.</summary>
    public void SetDone()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Progress = 1f;
        var handlers = completed;
        completed = null;
        if (handlers == null)
        {
            return;
        }

        foreach (Action<AsyncOperation> h in handlers.GetInvocationList())
        {
            Safe(h);
        }
    }

    private void Safe(Action<AsyncOperation> h)
    {
        try
        {
            h(this);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
