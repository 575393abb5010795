using Tarnwick.Engine;

namespace com.brenmoor.MainLogic;

/// <summary>Cumulative weights and a weighted pick of an index, shared by the emitters, the board and the prize wheel.</summary>
public static class WeightUtils
{
    /// <summary>The generator every pick draws from; the engine's seedable one unless a caller gives its own.</summary>
    public static RandomSource? random;

    /// <summary>
    /// The total of <paramref name="sequence"/> and its cumulative list: a zero entry stays 0 (never picked), every
    /// other entry is the running sum of the non-zero entries so far. {1, 0, 2} gives 3 and {1, 0, 3}.
    /// </summary>
    public static void Compute(IEnumerable<int> sequence, out int total, out List<int> weights)
    {
        weights = new List<int>(sequence);
        ComputeInPlace(weights, out total);
    }

    /// <summary>As <see cref="Compute"/>, turning <paramref name="weights"/> itself into the cumulative list.</summary>
    public static void ComputeInPlace(List<int> weights, out int total)
    {
        total = 0;
        var sum = 0;
        for (var i = 0; i < weights.Count; i++)
        {
            var v = weights[i];
            total += v;
            if (v != 0)
            {
                sum += v;
                weights[i] = sum;
            }
        }
    }

    /// <summary>An index picked with probability weight / total; the last index when every weight is 0, -1 for an empty list.</summary>
    public static int Random(int total, IReadOnlyList<int> weights)
    {
        var r = 1 + (total > 0 ? Draw(total) : 0);
        return Pick(r, weights);
    }

    /// <summary>The entry that the draw <paramref name="r"/> (1 to total) lands on.</summary>
    public static int Pick(int r, IReadOnlyList<int> weights)
    {
        for (var i = 0; i < weights.Count; i++)
        {
            if (weights[i] == 0)
            {
                continue;
            }

            var above = i == 0 || weights[i - 1] < r;
            if (above && weights[i] >= r)
            {
                return i;
            }
        }

        return weights.Count - 1;
    }

    private static int Draw(int total) => (random ?? EngineRandomSource()).Range(0, total);

    private static RandomSource EngineRandomSource() => EngineCore.RequireCurrent().Random;
}
