using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using com.brenmoor.Common;
using Tarnwick.Engine;

namespace com.brenmoor.SDK.Http;

/// <summary>
/// Hands work from request threads to the main thread: any thread queues an action, and the engine's frame
/// step runs what is queued, oldest first. No action runs while a lock is held, so an action may queue more
/// (those run in the next frame).
/// </summary>
public sealed class EngineMainThreadDispatcher
{
    private static readonly ConditionalWeakTable<EngineCore, EngineMainThreadDispatcher> s_Dispatchers = new();

    private readonly ConcurrentQueue<Action> _executionQueue = new();
    private readonly EngineCore _engine;

    private EngineMainThreadDispatcher(EngineCore engine)
    {
        _engine = engine;
        engine.Systems.Add(FramePhase.Step, "main-thread dispatcher", StepFrame);
    }

    /// <summary>The dispatcher of the current engine, made on first use (ask on the main thread first).</summary>
    public static EngineMainThreadDispatcher Instance => For(EngineCore.RequireCurrent());

    public static EngineMainThreadDispatcher For(EngineCore engine) =>
        s_Dispatchers.GetValue(engine, static e => new EngineMainThreadDispatcher(e));

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _executionQueue.Enqueue(action);
    }

    /// <summary>Queues a routine; it starts in the next frame step, and its first step runs there.</summary>
    public void Enqueue(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Enqueue(() => _engine.Routines.Start(routine));
    }

    /// <summary>A routine that runs the action in its first step and finishes one frame later.</summary>
    public static IEnumerator ActionWrapper(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        action();
        yield return null;
    }

    /// <summary>Runs the actions queued before this step began; a failing action is logged and the rest still run.</summary>
    public void StepFrame()
    {
        for (var n = _executionQueue.Count; n > 0 && _executionQueue.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                LogManager.LogException(e);
            }
        }
    }
}
