using System.Runtime.CompilerServices;

namespace Tarnwick.Engine;

/// <summary>
/// The phases of one frame, in the order they run (<see cref="EngineCore.RunFrame"/> is the one place
/// that defines it). <see cref="FixedStep"/> and <see cref="Physics"/> repeat for each fixed step of the frame.
/// </summary>
public enum FramePhase
{
    /// <summary>Input sources are read into the frame's input state.</summary>
    Input = 0,

    /// <summary>First-frame starts of behaviours enabled since the last frame.</summary>
    Start = 1,

    /// <summary>Per fixed step: behaviours' fixed steps.</summary>
    FixedStep = 2,

    /// <summary>Per fixed step, after the fixed steps: the physics step; then fixed-step waits resume.</summary>
    Physics = 3,

    /// <summary>Pointer events of the event system.</summary>
    PointerEvents = 4,

    /// <summary>Behaviours' per-frame steps.</summary>
    Step = 5,

    /// <summary>Routines waiting for the next frame, time, a condition, a routine or an operation resume.</summary>
    Routines = 6,

    /// <summary>Tweens advance.</summary>
    Tweens = 7,

    /// <summary>Behaviours' late steps.</summary>
    LateStep = 8,

    /// <summary>Drawing.</summary>
    Render = 9,

    /// <summary>Routines waiting for the end of the frame resume.</summary>
    EndOfFrame = 10,

    /// <summary>Deferred destruction; then scene loads asked for during the frame.</summary>
    Destroy = 11,
}

/// <summary>
/// Registration points of the frame: engine parts (physics, event system, tweens, renderer...) add
/// a step to a phase. Within a phase the engine's own work runs first, then the registered steps
/// by <c>order</c>, then by registration.
/// </summary>
public sealed class FrameSystems
{
    private readonly List<Entry>[] phases;
    private readonly Entry[]?[] snapshots;
    private readonly Action[]?[] stepSnapshots;

    // One bit per phase that has steps: an idle phase costs one test of this field, whatever the
    // phase, instead of a read through the phase table into that phase's list.
    private int busyPhases;
    private long sequence;
    private int cursor;

    // Goes up with every removal: a pass looks at its entries' removed flags only once one was removed
    // since the pass began, and otherwise reads just the steps.
    private int removals;

    internal FrameSystems()
    {
        var count = Enum.GetValues<FramePhase>().Length;
        phases = new List<Entry>[count];
        snapshots = new Entry[]?[count];
        stepSnapshots = new Action[]?[count];
        for (var i = 0; i < count; i++)
        {
            phases[i] = new List<Entry>();
        }
    }

    /// <summary>Adds a step to a phase; dispose the result to remove it.</summary>
    public IDisposable Add(FramePhase phase, string name, Action step, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(step);
        var entry = new Entry(this, phase, name, step, order, sequence++);
        var list = phases[(int)phase];
        var i = list.FindIndex(e => e.Order > order);
        if (i < 0)
        {
            list.Add(entry);
        }
        else
        {
            list.Insert(i, entry);
        }

        busyPhases |= 1 << (int)phase;
        snapshots[(int)phase] = null;
        stepSnapshots[(int)phase] = null;
        return entry;
    }

    /// <summary>Names of a phase's steps in the order they run.</summary>
    public IReadOnlyList<string> Names(FramePhase phase) => phases[(int)phase].ConvertAll(e => e.Name);

    /// <summary>Runs a phase's steps; a phase without any costs one bit test.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Run(FramePhase phase)
    {
        if ((busyPhases & (1 << (int)phase)) != 0)
        {
            RunSteps(phase);
        }
    }

    private void RunSteps(FramePhase phase)
    {
        // The entries present when the phase begins, copied only after the list changed.
        var snapshot = snapshots[(int)phase];
        var steps = stepSnapshots[(int)phase];
        if (snapshot == null || steps == null)
        {
            snapshot = snapshots[(int)phase] = phases[(int)phase].ToArray();
            steps = stepSnapshots[(int)phase] = Array.ConvertAll(snapshot, e => e.Step);
        }

        var removalsBefore = removals;
        var i = 0;
        while (i < snapshot.Length)
        {
            // As in the step lists: the walk has no handler of its own, a failure resumes after the failed step.
            try
            {
                i = Walk(steps, snapshot, removalsBefore, i);
            }
            catch (Exception ex)
            {
                Failed(snapshot[cursor].Name, phase, ex);
                i = cursor + 1;
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Walk(Action[] steps, Entry[] entries, int removalsBefore, int from)
    {
        for (var i = from; i < steps.Length; i++)
        {
            if (removals == removalsBefore || !entries[i].Removed)
            {
                cursor = i;
                steps[i]();
            }
        }

        return steps.Length;
    }

    private static void Failed(string name, FramePhase phase, Exception ex)
    {
        EngineLog.LogError($"frame step \"{name}\" ({phase}) failed");
        EngineLog.LogException(ex);
    }

    private sealed class Entry : IDisposable
    {
        private readonly FrameSystems owner;

        public Entry(FrameSystems owner, FramePhase phase, string name, Action step, int order, long seq)
        {
            this.owner = owner;
            Phase = phase;
            Name = name;
            Step = step;
            Order = order;
            Sequence = seq;
        }

        public FramePhase Phase { get; }

        public string Name { get; }

        public Action Step { get; }

        public int Order { get; }

        public long Sequence { get; }

        public bool Removed { get; private set; }

        public void Dispose()
        {
            Removed = true;
            owner.removals++;
            var list = owner.phases[(int)Phase];
            list.Remove(this);
            if (list.Count == 0)
            {
                owner.busyPhases &= ~(1 << (int)Phase);
            }

            owner.snapshots[(int)Phase] = null;
            owner.stepSnapshots[(int)Phase] = null;
        }
    }
}
