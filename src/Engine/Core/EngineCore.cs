using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Tarnwick.Engine;

/// <summary>Settings of a new engine instance.</summary>
public sealed class EngineOptions
{
    /// <summary>The one clock of the instance (the system clock when not set).</summary>
    public IClock? Clock { get; init; }

    public AppPaths? Paths { get; init; }

    /// <summary>Initial seed of the random generator.</summary>
    public int RandomSeed { get; init; }

    /// <summary>The screen size the game draws at (design resolution), in pixels.</summary>
    public Vector2 ScreenSize { get; init; } = new(540, 960);
}

/// <summary>
/// One running engine: its scenes and objects, the frame loop, time, input, routines, random numbers,
/// folders and application events. Hosts (headless, window) own one and call <see cref="RunFrame"/>.
/// Game code reaches the current instance through the static facades (<see cref="Time"/>,
/// <see cref="Input"/>, <see cref="Application"/>, <see cref="EngineRandom"/>, <see cref="Screen"/>).
/// All of it runs on one thread.
/// </summary>
public sealed class EngineCore
{
    [ThreadStatic]
    private static EngineCore? threadCurrent;

    private static volatile EngineCore? globalCurrent;

    private static readonly ConcurrentDictionary<Type, (bool Step, bool Fixed, bool Late)> StepOverrides = new();

    private readonly BehaviourList stepList = new(StepKind.Step);
    private readonly BehaviourList fixedList = new(StepKind.Fixed);
    private readonly BehaviourList lateList = new(StepKind.Late);
    private readonly List<Behaviour> pendingStarts = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject Obj, double At)> delayedDestroys = new();
    private int nextInstanceId;

    public EngineCore(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Time = new FrameTime(options.Clock ?? SystemClock.Instance);
        Paths = options.Paths ?? new AppPaths();
        Random = new RandomSource(options.RandomSeed);
        ScreenSize = options.ScreenSize;
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        MakeCurrent();
    }

    /// <summary>The engine of this thread, or else the one made current last (null when none).</summary>
    // A shut-down engine stays in the thread slot of every thread but the one it was shut down on: skip it there.
    public static EngineCore? Current => threadCurrent is { IsShutDown: false } current ? current : globalCurrent is { IsShutDown: false } global ? global : null;

    public static EngineCore RequireCurrent() =>
        Current ?? throw new InvalidOperationException("no engine is running: create a host first");

    public FrameTime Time { get; }

    public IClock Clock => Time.Clock;

    public AppPaths Paths { get; }

    public RandomSource Random { get; }

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    public InputState Input { get; } = new();

    public FrameSystems Systems { get; } = new();

    /// <summary>The drawing device of the host; render-phase systems draw through it (null before a host sets one).</summary>
    public Graphics.IGraphicsDevice? Graphics { get; set; }

    /// <summary>The design resolution in pixels (the host sets it).</summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>Frames a second the host aims at; -1 lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>
    /// Set by the host while nothing can be seen (a minimised window): frames run every other phase, the
    /// game keeps ticking, but the render phase is left out. The first frame after it is cleared draws again.
    /// </summary>
    public bool SkipsRender { get; set; }

    /// <summary>When true the host keeps the screen from sleeping.</summary>
    public bool ScreenNeverSleeps { get; set; }

    public bool IsDebugBuild { get; set; }

    /// <summary>Inside <see cref="RunFrame"/>.</summary>
    public bool InFrame { get; private set; }

    public FramePhase CurrentPhase { get; private set; } = FramePhase.Destroy;

    public bool IsPaused { get; private set; }

    public bool IsFocused { get; private set; } = true;

    /// <summary>Someone asked to quit (<see cref="Application.Quit"/>); the host quits after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public bool IsQuitting { get; private set; }

    public bool IsShutDown { get; private set; }

    /// <summary>Pause (true) and resume (false), after behaviours were told.</summary>
    public event Action<bool>? Paused;

    /// <summary>Focus gained (true) or lost (false), after behaviours were told.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The quit notification, after behaviours were told, before shutdown.</summary>
    public event Action? Quitting;

    /// <summary>After every object is destroyed at shutdown: back ends release their resources here.</summary>
    public event Action? ShuttingDown;

    /// <summary>Makes this instance the current one for this thread and the default for the others.</summary>
    public void MakeCurrent()
    {
        // A shut-down engine never becomes current again (a late quit of an old host would take the place of the live one).
        if (IsShutDown)
        {
            return;
        }

        // Compared first: the frame makes its engine current every time, and a reference store into a
        // static costs a write barrier.
        if (threadCurrent != this)
        {
            threadCurrent = this;
        }

        if (globalCurrent != this)
        {
            globalCurrent = this;
        }
    }

    internal int NextInstanceId() => ++nextInstanceId;

    // ---------------------------------------------------------------- the frame

    /// <summary>
    /// Runs one frame. The order, in one place:
    /// input snapshot → pending starts → for each fixed step (accumulator, capped catch-up): fixed steps,
    /// physics, fixed-step waits → pointer events → per-frame steps → routine resumes → tweens →
    /// late steps → render → end-of-frame waits → deferred destruction and scene loads.
    /// </summary>
    public void RunFrame()
    {
        if (IsShutDown)
        {
            return;
        }

        if (InFrame)
        {
            EngineLog.LogError("RunFrame called from inside a frame; ignored");
            return;
        }

        MakeCurrent();
        InFrame = true;
        try
        {
            Time.BeginFrame();

            Enter(FramePhase.Input);
            Input.BeginFrame();
            Systems.Run(FramePhase.Input);

            Enter(FramePhase.Start);
            RunPendingStarts();
            Systems.Run(FramePhase.Start);

            var steps = Time.TakeFixedSteps();
            for (var k = 0; k < steps; k++)
            {
                Time.InFixedStep = true;
                Time.AdvanceFixed();
                Enter(FramePhase.FixedStep);
                fixedList.Run();
                Systems.Run(FramePhase.FixedStep);
                Enter(FramePhase.Physics);
                Systems.Run(FramePhase.Physics);
                Time.CompleteFixed();
                Routines.RunFixedStep();
                Time.InFixedStep = false;
            }

            Enter(FramePhase.PointerEvents);
            Systems.Run(FramePhase.PointerEvents);

            Enter(FramePhase.Step);
            stepList.Run();
            Systems.Run(FramePhase.Step);

            Enter(FramePhase.Routines);
            Routines.RunFrameWaits();
            Systems.Run(FramePhase.Routines);

            Enter(FramePhase.Tweens);
            Systems.Run(FramePhase.Tweens);

            Enter(FramePhase.LateStep);
            lateList.Run();
            Systems.Run(FramePhase.LateStep);

            if (!SkipsRender)
            {
                Enter(FramePhase.Render);
                Systems.Run(FramePhase.Render);
            }

            Enter(FramePhase.EndOfFrame);
            Routines.RunEndOfFrame();
            Systems.Run(FramePhase.EndOfFrame);

            Enter(FramePhase.Destroy);
            RunDestruction();
            Scenes.RunPendingLoads();
            RunDestruction();
            Systems.Run(FramePhase.Destroy);
        }
        finally
        {
            Time.InFixedStep = false;
            InFrame = false;
            stepList.Compact();
            fixedList.Compact();
            lateList.Compact();
        }
    }

    private void Enter(FramePhase phase) => CurrentPhase = phase;

    private void RunPendingStarts()
    {
        if (pendingStarts.Count == 0)
        {
            return;
        }

        // Starts that enable further behaviours run them in the same pass.
        for (var i = 0; i < pendingStarts.Count; i++)
        {
            var b = pendingStarts[i];
            b.startPending = false;
            if (b.IsDestroyed || b.started || !b.enabledState)
            {
                continue;
            }

            b.started = true;
            Call(b, static x => x.OnStart());
            if (b.enabledState && !b.IsDestroyed)
            {
                AddToStepLists(b);
            }
        }

        pendingStarts.Clear();
    }

    private void RunDestruction()
    {
        if (delayedDestroys.Count > 0)
        {
            var now = Time.FrameElapsedTime;
            for (var i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].At <= now)
                {
                    QueueDestroy(delayedDestroys[i].Obj);
                    delayedDestroys.RemoveAt(i);
                }
            }
        }

        // Destroy callbacks may destroy more: keep going until the queue is empty.
        while (destroyQueue.Count > 0)
        {
            var obj = destroyQueue[0];
            destroyQueue.RemoveAt(0);
            DestroyNow(obj);
        }
    }

    // ---------------------------------------------------------------- life cycle

    private static (bool Step, bool Fixed, bool Late) Overrides(Type t) => StepOverrides.GetOrAdd(t, static type =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        bool Has(string name) => type.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        return (Has(nameof(Behaviour.StepFrame)), Has(nameof(Behaviour.FixedStep)), Has(nameof(Behaviour.LateStep)));
    });

    private void AddToStepLists(Behaviour b)
    {
        var o = Overrides(b.GetType());
        if (o.Step)
        {
            stepList.Add(b);
        }

        if (o.Fixed)
        {
            fixedList.Add(b);
        }

        if (o.Late)
        {
            lateList.Add(b);
        }
    }

    private void RemoveFromStepLists(Behaviour b)
    {
        stepList.Remove(b);
        fixedList.Remove(b);
        lateList.Remove(b);
    }

    internal void OnBehaviourAdded(Behaviour b) => RefreshBehaviour(b);

    /// <summary>Brings a behaviour's created/enabled state in line with its flags, calling the callbacks that change implies.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        if (b.IsDestroyed)
        {
            return;
        }

        var go = b.GameObject;
        var objectActive = go.activeInHierarchy && !go.destroying;
        if (objectActive && !b.created && !b.destroying)
        {
            b.created = true;
            Call(b, static x => x.OnCreate());
            if (b.IsDestroyed)
            {
                return;
            }

            objectActive = go.activeInHierarchy && !go.destroying;
        }

        var want = objectActive && b.enabled && b.created && !b.destroying;
        if (want == b.enabledState)
        {
            return;
        }

        b.enabledState = want;
        if (want)
        {
            Call(b, static x => x.OnEnable());
            if (!b.enabledState)
            {
                return; // disabled itself inside OnEnable
            }

            if (!b.started)
            {
                if (!b.startPending)
                {
                    b.startPending = true;
                    pendingStarts.Add(b);
                }
            }
            else
            {
                AddToStepLists(b);
            }
        }
        else
        {
            RemoveFromStepLists(b);
            Call(b, static x => x.OnDisable());
        }
    }

    /// <summary>Recomputes hierarchy activation below (and including) an object after a change of its flag or parent.</summary>
    internal void RefreshHierarchyActivation(GameObject go)
    {
        // Enable and disable callbacks may toggle other objects, so the work lists are rented per call
        // (and returned), never shared: toggling a pooled ball allocates nothing once the pools are warm.
        var subtree = RentList(transformLists);
        var changed = RentList(objectLists);
        var snapshot = RentList(componentLists);
        try
        {
            go.Transform.CollectSubtree(subtree);
            foreach (var t in subtree)
            {
                var o = t.GameObject;
                if (o.IsDestroyed || o.destroying)
                {
                    continue;
                }

                var parentActive = t.Parent == null || t.Parent.GameObject.activeInHierarchy;
                var now = o.activeSelf && parentActive;
                if (now != o.activeInHierarchy)
                {
                    o.activeInHierarchy = now;
                    changed.Add(o);
                }
            }

            foreach (var o in changed)
            {
                if (o.IsDestroyed)
                {
                    continue;
                }

                snapshot.Clear();
                snapshot.AddRange(o.components);
                foreach (var c in snapshot)
                {
                    if (c is Behaviour b)
                    {
                        RefreshBehaviour(b);
                        if (!o.activeInHierarchy)
                        {
                            b.StopAllRoutines();
                        }
                    }
                }
            }
        }
        finally
        {
            ReturnList(transformLists, subtree);
            ReturnList(objectLists, changed);
            ReturnList(componentLists, snapshot);
        }
    }

    private readonly Stack<List<Transform>> transformLists = new();
    private readonly Stack<List<GameObject>> objectLists = new();
    private readonly Stack<List<Component>> componentLists = new();

    private static List<T> RentList<T>(Stack<List<T>> pool) => pool.Count > 0 ? pool.Pop() : new List<T>();

    private static void ReturnList<T>(Stack<List<T>> pool, List<T> list)
    {
        list.Clear();
        pool.Push(list);
    }

    private static void Call(Behaviour b, Action<Behaviour> callback)
    {
        try
        {
            callback(b);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    // ---------------------------------------------------------------- destruction

    internal void QueueDestroy(EngineObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyPending)
        {
            return;
        }

        if (obj is Transform)
        {
            EngineLog.LogError($"a transform cannot be destroyed; destroy its object \"{obj.Name}\"");
            return;
        }

        obj.IsDestroyPending = true;
        destroyQueue.Add(obj);
    }

    internal void QueueDestroyLater(EngineObject obj, float delaySeconds) =>
        delayedDestroys.Add((obj, Time.FrameElapsedTime + delaySeconds));

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed || obj.destroying)
        {
            return;
        }

        switch (obj)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform:
                EngineLog.LogError($"a transform cannot be destroyed; destroy its object \"{obj.Name}\"");
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        var subtree = new List<Transform>();
        go.Transform.CollectSubtree(subtree);
        var objects = subtree.ConvertAll(t => t.GameObject);
        foreach (var o in objects)
        {
            o.destroying = true;
            o.IsDestroyPending = true;
            o.activeInHierarchy = false;
        }

        // Deactivation first (parent first, components in order), then destruction in the same order.
        foreach (var o in objects)
        {
            foreach (var c in o.components.ToArray())
            {
                if (c is Behaviour b)
                {
                    b.StopAllRoutines();
                    RefreshBehaviour(b);
                }
            }
        }

        foreach (var o in objects)
        {
            foreach (var c in o.components.ToArray())
            {
                c.destroying = true;
                if (c is Behaviour b && b.created)
                {
                    Call(b, static x => x.OnDestroy());
                }
            }
        }

        if (go.Transform.Parent != null)
        {
            go.Transform.DetachFromParentForDestroy();
        }
        else
        {
            Scenes.DetachRoot(go);
        }

        foreach (var o in objects)
        {
            foreach (var c in o.components)
            {
                MarkDestroyed(c);
            }

            MarkDestroyed(o);
        }
    }

    private void DestroyComponent(Component c)
    {
        c.destroying = true;
        c.IsDestroyPending = true;
        if (c is Behaviour b)
        {
            b.StopAllRoutines();
            RefreshBehaviour(b);
            if (b.created)
            {
                Call(b, static x => x.OnDestroy());
            }
        }

        c.GameObject.components.Remove(c);
        MarkDestroyed(c);
    }

    private void MarkDestroyed(EngineObject o)
    {
        o.IsDestroyed = true;
        o.IsDestroyPending = true;
        if (o is Behaviour b)
        {
            RemoveFromStepLists(b);
            b.enabledState = false;
        }
    }

    // ---------------------------------------------------------------- application events

    /// <summary>Tells every active behaviour and then <see cref="Paused"/> that the app paused or resumed.</summary>
    public void NotifyPause(bool paused)
    {
        if (IsPaused == paused || IsShutDown)
        {
            return;
        }

        IsPaused = paused;
        ForEachActiveBehaviour(b => b.OnAppPause(paused));
        Raise(() => Paused?.Invoke(paused));
    }

    /// <summary>Tells every active behaviour and then <see cref="FocusChanged"/> that the focus changed.</summary>
    public void NotifyFocus(bool focused)
    {
        if (IsFocused == focused || IsShutDown)
        {
            return;
        }

        IsFocused = focused;
        ForEachActiveBehaviour(b => b.OnAppFocus(focused));
        Raise(() => FocusChanged?.Invoke(focused));
    }

    /// <summary>Asks the host to quit after the current frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The quit notification (behaviours, then <see cref="Quitting"/>), then <see cref="Shutdown"/>. Once only.</summary>
    public void Quit()
    {
        if (IsQuitting || IsShutDown)
        {
            return;
        }

        IsQuitting = true;
        QuitRequested = true;
        ForEachActiveBehaviour(b => b.OnAppQuit());
        Raise(() => Quitting?.Invoke());
        Shutdown();
    }

    /// <summary>Destroys every object (callbacks run), stops all routines and lets back ends release their resources.</summary>
    public void Shutdown()
    {
        if (IsShutDown)
        {
            return;
        }

        MakeCurrent();
        foreach (var scene in Scenes.AllScenes().ToArray())
        {
            foreach (var root in scene.roots.ToArray())
            {
                DestroyNow(root);
            }
        }

        RunDestruction();
        Routines.StopAll();
        Raise(() => ShuttingDown?.Invoke());
        IsShutDown = true;
        if (threadCurrent == this)
        {
            threadCurrent = null;
        }

        if (globalCurrent == this)
        {
            globalCurrent = null;
        }
    }

    private void ForEachActiveBehaviour(Action<Behaviour> action)
    {
        var all = new List<GameObject>();
        Scenes.CollectAll(all, includeInactive: false);
        foreach (var go in all)
        {
            foreach (var c in go.components.ToArray())
            {
                if (c is Behaviour { enabledState: true } b)
                {
                    Call(b, action);
                }
            }
        }
    }

    private static void Raise(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
