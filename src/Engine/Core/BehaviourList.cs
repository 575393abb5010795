using System.Runtime.CompilerServices;

namespace Tarnwick.Engine;

internal enum StepKind
{
    Step,
    Fixed,
    Late,
}

/// <summary>
/// Behaviours that take one kind of step, in the order they joined. Removal leaves a hole so that a
/// running pass is not disturbed; holes are closed between passes.
/// </summary>
internal sealed class BehaviourList
{
    private readonly StepKind kind;
    private Behaviour?[] items = new Behaviour?[64];
    private int count;
    private int holes;
    private Behaviour?[]? passItems;
    private int cursor;

    public BehaviourList(StepKind kind) => this.kind = kind;

    public int Count => count - holes;

    public void Add(Behaviour b)
    {
        if (Index(b) >= 0)
        {
            return;
        }

        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        SetIndex(b, count);
        items[count++] = b;
    }

    public void Remove(Behaviour b)
    {
        var i = Index(b);
        if (i < 0)
        {
            return;
        }

        items[i] = null;
        if (passItems != null && i < passItems.Length)
        {
            passItems[i] = null;
        }

        SetIndex(b, -1);
        holes++;
    }

    /// <summary>Calls the step on every member present when the pass begins; an exception is logged and the pass goes on.</summary>
    public void Run()
    {
        if (count == 0)
        {
            return;
        }

        // Members joining during the pass may grow a new array: they wait for the next pass, and
        // removals during the pass also clear their slot in the array being walked.
        var arr = passItems = items;
        var n = count;
        var i = 0;
        while (i < n)
        {
            // The walk is a method of its own without a handler: inside a try region the JIT keeps
            // the loop's locals on the stack and does not devirtualize the calls. A throw resumes
            // after the member whose step threw.
            try
            {
                i = kind switch
                {
                    StepKind.Step => Walk<FrameCall>(arr, i, n),
                    StepKind.Fixed => Walk<FixedCall>(arr, i, n),
                    _ => Walk<LateCall>(arr, i, n),
                };
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                i = cursor + 1;
            }
        }

        passItems = null;
    }

    /// <summary>Steps members [from, n); made once per kind of step, so each call site sees one kind.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Walk<TCall>(Behaviour?[] arr, int from, int n)
        where TCall : struct, IStepCall
    {
        var span = arr.AsSpan(0, n);
        for (var i = from; i < span.Length; i++)
        {
            var b = span[i];
            if (b != null)
            {
                cursor = i;
                TCall.Take(b);
            }
        }

        return n;
    }

    public void Compact()
    {
        if (holes == 0)
        {
            return;
        }

        var w = 0;
        for (var r = 0; r < count; r++)
        {
            var b = items[r];
            if (b == null)
            {
                continue;
            }

            items[w] = b;
            SetIndex(b, w);
            w++;
        }

        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    private int Index(Behaviour b) => kind switch
    {
        StepKind.Step => b.stepIndex,
        StepKind.Fixed => b.fixedIndex,
        _ => b.lateIndex,
    };

    private void SetIndex(Behaviour b, int i)
    {
        switch (kind)
        {
            case StepKind.Step:
                b.stepIndex = i;
                break;
            case StepKind.Fixed:
                b.fixedIndex = i;
                break;
            default:
                b.lateIndex = i;
                break;
        }
    }

    private interface IStepCall
    {
        static abstract void Take(Behaviour b);
    }

    private struct FrameCall : IStepCall
    {
        public static void Take(Behaviour b) => b.StepFrame();
    }

    private struct FixedCall : IStepCall
    {
        public static void Take(Behaviour b) => b.FixedStep();
    }

    private struct LateCall : IStepCall
    {
        public static void Take(Behaviour b) => b.LateStep();
    }
}
