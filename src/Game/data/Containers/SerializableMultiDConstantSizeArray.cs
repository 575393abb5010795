/*
 * Turns a tuple of indexes into one slot of a flat array, with the sizes fixed at construction or
 * taken from the stored fields. GetValue and SetValue both go through GetIndex, then check the
 * result against the flat array itself. A bad index is logged and yields the default value or
 * leaves the array unchanged; it does not throw.
 */
using Tarnwick.Engine.Json;

namespace com.brenmoor.Common;

/// <summary>An N-dimensional array of fixed sizes stored flat (the last index varying fastest) with its dimension sizes.</summary>
[Serializable]
public abstract class SerializableMultiDConstantSizeArray<T> : ICloneable
{
    [StoredField]
    protected T[]? _values;

    [StoredField]
    protected int[]? _multiDCount;

    protected SerializableMultiDConstantSizeArray()
    {
    }

    protected SerializableMultiDConstantSizeArray(IReadOnlyList<int>? dimensions)
    {
        if (dimensions == null || dimensions.Count == 0)
        {
            // Both arrays stay null here, so DCount is 0 and GetIndex answers -1.
            return;
        }

        _multiDCount = dimensions.ToArray();
        var length = 1;
        foreach (var size in _multiDCount)
        {
            // A negative size counts as zero, and one such dimension makes the whole array empty;
            // GetIndex then rejects every index for that dimension.
            length *= Math.Max(0, size);
        }

        _values = new T[length];
    }

    public int DCount => _multiDCount?.Length ?? 0;

    /// <summary>The flat index of the given indexes; -1 with an error line when they do not fit the dimensions.</summary>
    public int GetIndex(params int[] indexes)
    {
        if (_multiDCount == null || DCount != indexes.Length)
        {
            LogManager.LogError("Mismatch d count param count ", indexes.Length, " while d count ", DCount);
            return -1;
        }

        // Works from the last dimension back. For sizes (2, 3, 4) and indexes (1, 2, 3) the sum
        // goes 3, 3 + 4*2 = 11, 11 + 12*1 = 23, the last of 24 slots.
        var stride = 1;
        var sum = 0;
        for (var k = DCount - 1; k >= 0; k--)
        {
            if (indexes[k] < 0 || indexes[k] >= _multiDCount[k])
            {
                LogManager.LogError("Invalid param ", IndexText(indexes));
                return -1;
            }

            sum += stride * indexes[k];
            stride *= _multiDCount[k];
        }

        return sum;
    }

    public T? GetValue(params int[] indexes)
    {
        var index = GetIndex(indexes);
        // The length test matters because values and sizes are stored separately and may disagree.
        // An index GetIndex refused is logged a second time here.
        if (_values == null || index < 0 || index >= _values.Length)
        {
            LogManager.LogError("Invalid param ", IndexText(indexes));
            return default;
        }

        return _values[index];
    }

    public void SetValue(T value, params int[] indexes)
    {
        var index = GetIndex(indexes);
        if (_values == null || index < 0 || index >= _values.Length)
        {
            LogManager.LogError("Invalid param ", IndexText(indexes));
            return;
        }

        _values[index] = value;
    }

    public void Clear()
    {
        if (_values != null)
        {
            // Elements return to their default while length and dimensions stay; a clone sees the
            // same change.
            Array.Clear(_values);
        }
    }

    /// <summary>A shallow copy sharing both arrays.</summary>
    public virtual object Clone() => MemberwiseClone();

    private static string IndexText(int[] indexes) => "(" + string.Join(", ", indexes) + ")";
}
