using System.Collections;
using Tarnwick.Engine.Json;

namespace com.brenmoor.Common;

/// <summary>A dictionary that also answers from value to key.</summary>
public interface ITwoWayDictionary<TKey, TValue> : IDictionary<TKey, TValue>
{
    bool ContainsValue(TValue value);

    bool RemoveValue(TValue value);

    bool TryGetKey(TValue value, out TKey key);
}

/// <summary>A one-to-one map kept as two hash maps in step: keys are unique and so are values.</summary>
public class TwoWayDictionary<TKey, TValue> : ITwoWayDictionary<TKey, TValue>
    where TKey : notnull
    where TValue : notnull
{
    public TwoWayDictionary()
    {
    }

    /// <summary>Adds the pairs in order; the first refused pair ends construction with its error.</summary>
    public TwoWayDictionary(IEnumerable<KeyValuePair<TKey, TValue>> pairs)
    {
        foreach (var pair in pairs)
        {
            Add(pair.Key, pair.Value);
        }
    }

    public Dictionary<TKey, TValue> Forward { get; } = new();

    public Dictionary<TValue, TKey> Reverse { get; } = new();

    public ICollection<TKey> Keys => Forward.Keys;

    public ICollection<TValue> Values => Forward.Values;

    public int Count => Forward.Count;

    public bool IsReadOnly => false;

    /// <summary>Reading an absent key gives the default value; writing replaces the key's pair unless the value belongs to another key.</summary>
    public TValue this[TKey key]
    {
        get => TryGetValue(key, out var value) ? value : default!;
        set
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(value);
            if (Reverse.TryGetValue(value, out var owner) && !EqualityComparer<TKey>.Default.Equals(owner, key))
            {
                throw new ArgumentException("the value already belongs to another key", nameof(value));
            }

            Remove(key);
            Add(key, value);
        }
    }

    public bool ContainsValue(TValue value) => value != null && Reverse.ContainsKey(value);

    public bool RemoveValue(TValue value)
    {
        if (value == null || !Reverse.TryGetValue(value, out var key))
        {
            return false;
        }

        Forward.Remove(key);
        Reverse.Remove(value);
        return true;
    }

    public bool TryGetKey(TValue value, out TKey key)
    {
        if (value == null)
        {
            key = default!;
            return false;
        }

        return Reverse.TryGetValue(value, out key!);
    }

    public bool ContainsKey(TKey key) => key != null && Forward.ContainsKey(key);

    /// <summary>A repeated key, a repeated value or a missing key or value is refused with an argument error; neither map changes.</summary>
    public void Add(TKey key, TValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (Forward.ContainsKey(key))
        {
            throw new ArgumentException("the key is already present", nameof(key));
        }

        if (Reverse.ContainsKey(value))
        {
            throw new ArgumentException("the value is already present", nameof(value));
        }

        Forward.Add(key, value);
        Reverse.Add(value, key);
    }

    public bool Remove(TKey key)
    {
        if (key == null || !Forward.TryGetValue(key, out var value))
        {
            return false;
        }

        Reverse.Remove(value);
        Forward.Remove(key);
        return true;
    }

    public bool TryGetValue(TKey key, out TValue value)
    {
        if (key == null)
        {
            value = default!;
            return false;
        }

        return Forward.TryGetValue(key, out value!);
    }

    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    public void Clear()
    {
        Forward.Clear();
        Reverse.Clear();
    }

    public bool Contains(KeyValuePair<TKey, TValue> item) =>
        TryGetValue(item.Key, out var value) && EqualityComparer<TValue>.Default.Equals(value, item.Value);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex)
    {
        foreach (var pair in Forward)
        {
            if (arrayIndex >= array.Length)
            {
                throw new IndexOutOfRangeException("the array is too short for every pair");
            }

            array[arrayIndex++] = pair;
        }
    }

    /// <summary>Removes the key's pair whatever value the given pair carries.</summary>
    public bool Remove(KeyValuePair<TKey, TValue> item) => Remove(item.Key);

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => Forward.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// The two-way interface over the stored parallel-list form: linear searches both ways; values may repeat
/// and a search by value finds the first pair holding it. It cannot be enumerated.
/// </summary>
[Serializable]
public abstract class SerializableTwoWayDictionary<TKey, TValue> : ITwoWayDictionary<TKey, TValue>
{
    [StoredField]
    protected List<TKey> _keys = new();

    [StoredField]
    protected List<TValue> _values = new();

    public List<TKey> Keys => _keys;

    public List<TValue> Values => _values;

    /// <summary>Puts back the stored lists read from a file, taken as they are.</summary>
    internal void SetStoredLists(List<TKey>? keys, List<TValue>? values)
    {
        _keys = keys ?? new List<TKey>();
        _values = values ?? new List<TValue>();
    }

    ICollection<TKey> IDictionary<TKey, TValue>.Keys => _keys;

    ICollection<TValue> IDictionary<TKey, TValue>.Values => _values;

    public int Count => _keys?.Count ?? 0;

    public bool IsReadOnly => false;

    public TValue this[TKey key]
    {
        get => TryGetValue(key, out var value) ? value : default!;
        set => Add(key, value);
    }

    public void Add(TKey key, TValue value)
    {
        var i = KeyIndex(key);
        if (i >= 0)
        {
            _values[i] = value;
            return;
        }

        _keys.Add(key);
        _values.Add(value);
    }

    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    public bool TryGetValue(TKey key, out TValue value)
    {
        value = default!;
        var i = KeyIndex(key);
        if (i < 0)
        {
            return false;
        }

        value = _values[i];
        return true;
    }

    public bool ContainsKey(TKey key) => KeyIndex(key) >= 0;

    public bool Remove(TKey key) => RemoveAt(KeyIndex(key));

    public bool ContainsValue(TValue value) => ValueIndex(value) >= 0;

    public bool TryGetKey(TValue value, out TKey key)
    {
        key = default!;
        var i = ValueIndex(value);
        if (i < 0)
        {
            return false;
        }

        key = _keys[i];
        return true;
    }

    public bool RemoveValue(TValue value) => RemoveAt(ValueIndex(value));

    public bool Contains(KeyValuePair<TKey, TValue> item) =>
        TryGetValue(item.Key, out var value) && EqualityComparer<TValue>.Default.Equals(value, item.Value);

    /// <summary>Removes the pair only when the key holds exactly that value.</summary>
    public bool Remove(KeyValuePair<TKey, TValue> item) => Contains(item) && Remove(item.Key);

    public void Clear()
    {
        _keys.Clear();
        _values.Clear();
    }

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        throw new NotImplementedException("a serialisable two-way dictionary cannot be copied out");

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() =>
        throw new NotImplementedException("a serialisable two-way dictionary cannot be enumerated");

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int KeyIndex(TKey key)
    {
        var i = _keys?.IndexOf(key) ?? -1;
        return i >= 0 && i < (_values?.Count ?? 0) ? i : -1;
    }

    private int ValueIndex(TValue value)
    {
        var i = _values?.IndexOf(value) ?? -1;
        return i >= 0 && i < (_keys?.Count ?? 0) ? i : -1;
    }

    private bool RemoveAt(int i)
    {
        if (i < 0)
        {
            return false;
        }

        _keys.RemoveAt(i);
        _values.RemoveAt(i);
        return true;
    }
}

/// <summary>Text to text; stored through its own converter because the JSON serialiser would otherwise enumerate it.</summary>
[Serializable]
[System.Text.Json.Serialization.JsonConverter(typeof(ParallelListsJsonConverter<StringSerializableTwoWayDictionary, string, string>))]
public sealed class StringSerializableTwoWayDictionary : SerializableTwoWayDictionary<string, string>
{
}
