using System.Collections;

namespace Tarnwick.Engine;

/// <summary>
/// A component with an enabled flag, life-cycle callbacks and routines.
/// <para>Life cycle, in this order for each behaviour:</para>
/// <list type="number">
/// <item><see cref="OnCreate"/> once: when added to an object active in the hierarchy, or at the object's
/// first activation if it was inactive (also when the behaviour itself is disabled).</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled and active in the hierarchy (right after
/// <see cref="OnCreate"/> the first time).</item>
/// <item><see cref="OnStart"/> once, at the start phase of the next frame, before its first step.</item>
/// <item>every frame while enabled and active: <see cref="FixedStep"/> (zero or more times, at the fixed rate),
/// <see cref="StepFrame"/>, <see cref="LateStep"/>.</item>
/// <item><see cref="OnDisable"/> each time it stops being enabled and active (also before destruction).</item>
/// <item><see cref="OnDestroy"/> once, at the end of the frame of the destroy call, only if it was created.</item>
/// </list>
/// Within one activation change, objects are visited parent first, then children in order; the
/// components of an object in their order. A behaviour added during a frame starts and steps from the
/// next frame on. An exception thrown by a callback is logged and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool enabledState;
    internal bool startPending;
    internal int stepIndex = -1;
    internal int fixedIndex = -1;
    internal int lateIndex = -1;
    internal List<Routine>? routines;

    /// <summary>Enabled behaviours get their steps; a disabled one keeps its routines running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed)
            {
                return;
            }

            enabled = value;
            Engine.RefreshBehaviour(this);
        }
    }

    /// <summary>Enabled, created and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabledState;

    /// <summary>Once, when the behaviour first exists in an active object.</summary>
    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Once, at the start phase of the frame after it was first enabled.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>The per-frame step.</summary>
    protected internal virtual void StepFrame()
    {
    }

    /// <summary>The fixed step (60 a second by default), before the physics step.</summary>
    protected internal virtual void FixedStep()
    {
    }

    /// <summary>After every per-frame step, routine and tween of the frame.</summary>
    protected internal virtual void LateStep()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected internal virtual void OnAppPause(bool paused)
    {
    }

    /// <summary>The application window gained (true) or lost (false) the input focus.</summary>
    protected internal virtual void OnAppFocus(bool focused)
    {
    }

    /// <summary>The application is about to quit.</summary>
    protected internal virtual void OnAppQuit()
    {
    }

    // ---- routines ----

    /// <summary>
    /// Starts a frame-stepped routine on this behaviour. Its first step runs inside this call. When the
    /// object is inactive the routine is not started: an error is logged and a finished handle returned.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || IsDestroyPending || !GameObject.ActiveInHierarchy)
        {
            EngineLog.LogError($"routine not started: \"{Name}\" is inactive or destroyed");
            return Routine.Finished(Engine);
        }

        return Engine.Routines.Start(routine, this);
    }

    /// <summary>Stops a routine of this behaviour; a finished or foreign handle is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Host == this)
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (routines == null)
        {
            return;
        }

        // Stopping removes from the list: walk a copy.
        foreach (var r in routines.ToArray())
        {
            r.Stop();
        }

        routines.Clear();
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of scaled time, as a routine of this behaviour.</summary>
    public Routine Invoke(Action action, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(InvokeAfter(action, delaySeconds, -1f));
    }

    /// <summary>Calls <paramref name="action"/> after the delay and then every <paramref name="repeatSeconds"/>.</summary>
    public Routine InvokeRepeating(Action action, float delaySeconds, float repeatSeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(InvokeAfter(action, delaySeconds, repeatSeconds));
    }

    /// <summary>True while a delayed call of <paramref name="action"/> (any, when null) is pending.</summary>
    public bool IsInvoking(Action? action = null)
    {
        if (routines == null)
        {
            return false;
        }

        foreach (var r in routines)
        {
            if (r.InvokeAction != null && (action == null || r.InvokeAction == action))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Cancels the pending delayed calls of <paramref name="action"/> (all, when null).</summary>
    public void CancelInvoke(Action? action = null)
    {
        if (routines == null)
        {
            return;
        }

        foreach (var r in routines.ToArray())
        {
            if (r.InvokeAction != null && (action == null || r.InvokeAction == action))
            {
                r.Stop();
            }
        }
    }

    private IEnumerator InvokeAfter(Action action, float delay, float repeat)
    {
        Engine.Routines.MarkInvoke(action);
        if (delay > 0f)
        {
            yield return new WaitForSeconds(delay);
        }
        else
        {
            yield return null;
        }

        while (true)
        {
            action();
            if (repeat <= 0f)
            {
                yield break;
            }

            yield return new WaitForSeconds(repeat);
        }
    }
}
