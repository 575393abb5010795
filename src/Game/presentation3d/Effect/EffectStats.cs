/*
 * Counts effect spawns per resource path and logs a summary. Stats finds the path's entry by a
 * linear, case-sensitive search and raises its count and latest time, or adds an entry with count
 * 1 and the current time. Print sorts that same list through CompareFun, so Effects shows the new
 * order afterwards, and Clear starts the counting again.
 */
using System.Text;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>How often each effect path was spawned and how far apart.</summary>
public sealed class EffectStats : Singleton<EffectStats>
{
    public sealed class SingleEffect
    {
        public string EffectName = "";
        public int EffectCount;
        public float EffectTime;
        public float LastTime;
    }

    private readonly List<SingleEffect> _effects = new();

    public IReadOnlyList<SingleEffect> Effects => _effects;

    public void Stats(string resourcePath)
    {
        var now = Time.UnscaledElapsedTime;
        foreach (var e in _effects)
        {
            if (string.Equals(e.EffectName, resourcePath, StringComparison.Ordinal))
            {
                e.EffectCount++;
                e.LastTime = now;
                return;
            }
        }

        _effects.Add(new SingleEffect { EffectName = resourcePath, EffectCount = 1, EffectTime = now });
    }

    public void Clear() => _effects.Clear();

    /// <summary>
    /// Orders by falling count with nulls last: for counts 5 and 2 it returns 2.CompareTo(5), which
    /// is negative, so the 5 comes first.
    /// </summary>
    public static int CompareFun(SingleEffect? first, SingleEffect? second)
    {
        if (first == null || second == null)
        {
            return first == null ? (second == null ? 0 : 1) : -1;
        }

        return second.EffectCount.CompareTo(first.EffectCount);
    }

    public void Print()
    {
        _effects.Sort(CompareFun);
        var sb = new StringBuilder("EffectStats:\n");
        var all = 0;
        foreach (var e in _effects)
        {
            all += e.EffectCount;
            // Entries made by Stats start at a count of 1, so the divisor is not zero.
            sb.Append("Name:").Append(e.EffectName).Append(",Count:").Append(e.EffectCount).Append(",Time:")
                .Append((e.LastTime - e.EffectTime) / e.EffectCount).Append(";\n");
        }

        sb.Append("All:").Append(all).Append(", Num:").Append(_effects.Count).Append('\n');
        LogManager.Log(sb.ToString());
    }
}
