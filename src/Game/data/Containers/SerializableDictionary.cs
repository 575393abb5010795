using Tarnwick.Engine.Json;

namespace com.brenmoor.Common;

/// <summary>
/// A dictionary stored as two parallel lists, keys in insertion order and their values. The lists are the
/// whole state: every lookup searches the key list, and an object read from a file is usable at once.
/// </summary>
[Serializable]
public abstract class SerializableDictionary<TKey, TValue>
{
    [StoredField]
    protected List<TKey> _keys = new();

    [StoredField]
    protected List<TValue> _values = new();

    /// <summary>The stored key list itself.</summary>
    public List<TKey> Keys => _keys;

    /// <summary>The stored value list itself.</summary>
    public List<TValue> Values => _values;

    public int Count => _keys?.Count ?? 0;

    public TValue? this[TKey key]
    {
        get => TryGetValue(key, out var value) ? value : default;
        set => Add(key, value!);
    }

    /// <summary>Replaces the value in place when the key is present, else appends the pair.</summary>
    public void Add(TKey key, TValue value)
    {
        var i = IndexOf(key);
        if (i >= 0)
        {
            _values[i] = value;
            return;
        }

        _keys.Add(key);
        _values.Add(value);
    }

    public bool TryGetValue(TKey key, out TValue? value)
    {
        value = default;
        var i = IndexOf(key);
        if (i < 0)
        {
            return false;
        }

        value = _values[i];
        return true;
    }

    public bool ContainsKey(TKey key) => IndexOf(key) >= 0;

    public bool Remove(TKey key)
    {
        var i = IndexOf(key);
        if (i < 0)
        {
            return false;
        }

        _keys.RemoveAt(i);
        _values.RemoveAt(i);
        return true;
    }

    public void Clear()
    {
        _keys.Clear();
        _values.Clear();
    }

    /// <summary>The first index of the key that also has a value; -1 when absent (lists read from a file may differ in length).</summary>
    private int IndexOf(TKey key)
    {
        if (_keys == null || _values == null)
        {
            return -1;
        }

        var i = _keys.IndexOf(key);
        return i >= 0 && i < _values.Count ? i : -1;
    }
}

/// <summary>64-bit id to text.</summary>
[Serializable]
public sealed class ChatPrivateSerializableDictionary : SerializableDictionary<long, string>
{
}
