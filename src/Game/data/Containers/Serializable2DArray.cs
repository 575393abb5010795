using System.Numerics;
using Tarnwick.Engine.Json;

namespace com.brenmoor.Common;

/// <summary>
/// A ragged two-dimensional array stored as one flat list of every element, row after row, and the list of
/// row lengths. Row starts are summed on demand; nothing but the two lists exists.
/// </summary>
[Serializable]
public abstract class Serializable2DArray<T> : ICloneable
{
    [StoredField]
    protected List<T> _values = new();

    [StoredField]
    protected List<int> _counts = new();

    /// <summary>The number of rows.</summary>
    public int OneDCount => _counts?.Count ?? 0;

    /// <summary>The length of the flat list.</summary>
    public int SingleDCount => _values?.Count ?? 0;

    public int CalcTotalCount()
    {
        var total = 0;
        for (var i = 0; i < OneDCount; i++)
        {
            total += _counts[i];
        }

        return total;
    }

    public int Get2DCount(int i) => i < 0 || i >= OneDCount ? 0 : _counts[i];

    public int Get2DStartIndex(int i)
    {
        if (i < 0 || i >= OneDCount)
        {
            return -1;
        }

        var start = 0;
        for (var k = 0; k < i; k++)
        {
            start += _counts[k];
        }

        return start;
    }

    public void Push1D() => _counts.Add(0);

    /// <summary>Drops the last row's length only; its elements stay at the end of the flat list until the next <see cref="Resize1D"/>.</summary>
    public void Pop1D()
    {
        if (OneDCount > 0)
        {
            _counts.RemoveAt(_counts.Count - 1);
        }
    }

    public void Resize1D(int n)
    {
        while (OneDCount > n)
        {
            Pop1D();
        }

        while (OneDCount < n)
        {
            Push1D();
        }

        var total = CalcTotalCount();
        if (total != SingleDCount)
        {
            ContainerUtils.Resize(_values, total, static () => default!);
        }
    }

    public void Push2D(int i, T value)
    {
        var s = Get2DStartIndex(i);
        if (s < 0 || s > SingleDCount)
        {
            return;
        }

        var at = s == SingleDCount ? s : s + Get2DCount(i);
        _values.Insert(Math.Min(at, SingleDCount), value);
        _counts[i] += 1;
    }

    public void Pop2D(int i)
    {
        var c = Get2DCount(i);
        if (c <= 0)
        {
            return;
        }

        var s = Get2DStartIndex(i);
        if (s < 0 || s > SingleDCount || s + c - 1 >= SingleDCount)
        {
            return;
        }

        _values.RemoveAt(s + c - 1);
        _counts[i] -= 1;
    }

    public void Resize2D(int i, int n)
    {
        var c = Get2DCount(i);
        for (var k = n; k < c; k++)
        {
            Pop2D(i);
        }

        for (var k = c; k < n; k++)
        {
            Push2D(i, default!);
        }
    }

    public void RemoveAt(int i, int j)
    {
        if (!TryFlatIndex(i, j, out var k))
        {
            return;
        }

        _values.RemoveAt(k);
        _counts[i] -= 1;
    }

    /// <summary>A copy of row i; an empty list for a row out of range.</summary>
    public List<T> Get1DValue(int i)
    {
        var c = Get2DCount(i);
        var s = Get2DStartIndex(i);
        if (c <= 0 || s < 0 || s + c > SingleDCount)
        {
            return new List<T>();
        }

        return _values.GetRange(s, c);
    }

    public T? Get2DValue(int i, int j) => TryFlatIndex(i, j, out var k) ? _values[k] : default;

    public void Set2DValue(int i, int j, T value)
    {
        if (TryFlatIndex(i, j, out var k))
        {
            _values[k] = value;
        }
    }

    public T? GetSingleD(int k) => _values == null || k < 0 || k >= _values.Count ? default : _values[k];

    public void SetSingleD(int k, T value)
    {
        if (_values != null && k >= 0 && k < _values.Count)
        {
            _values[k] = value;
        }
    }

    public void Clear()
    {
        _values.Clear();
        _counts.Clear();
    }

    /// <summary>A shallow copy: a new container sharing the same two lists.</summary>
    public virtual object Clone() => MemberwiseClone();

    private bool TryFlatIndex(int i, int j, out int k)
    {
        k = -1;
        if (i < 0 || i >= OneDCount || j < 0 || j >= _counts[i])
        {
            return false;
        }

        var s = Get2DStartIndex(i);
        if (s < 0 || s + j >= SingleDCount)
        {
            return false;
        }

        k = s + j;
        return true;
    }
}

[Serializable]
public sealed class IntSerializable2DArray : Serializable2DArray<int>
{
}

[Serializable]
public sealed class StringSerializable2DArray : Serializable2DArray<string>
{
}

[Serializable]
public sealed class Vector2Serializable2DArray : Serializable2DArray<Vector2>
{
}
