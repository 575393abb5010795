using System.Collections;
using Tarnwick.Engine.Json;

namespace com.brenmoor.Common;

/// <summary>
/// A sorted dictionary (ascending key order) whose stored form is a key list and a value list: it copies
/// itself into them just before it is written and rebuilds itself from them just after it is read. The
/// live state is the sorted map; the lists are only the transfer form.
/// </summary>
/// <remarks>
/// The map is held rather than inherited so that the JSON mapping sees a plain object with two stored
/// lists instead of a dictionary it would write member by member; <see cref="Dictionary"/> hands out the
/// map itself where a dictionary interface is wanted, and foreach walks the pairs in key order.
/// </remarks>
[Serializable]
public abstract class QuickSerializableSortedDictionary<TKey, TValue> : IJsonFieldHooks
    where TKey : notnull
{
    [StoredField]
    protected List<TKey> _keys = new();

    [StoredField]
    protected List<TValue> _values = new();

    private readonly SortedDictionary<TKey, TValue> _map = new(KeyOrder.Of<TKey>());

    /// <summary>The live sorted map.</summary>
    public SortedDictionary<TKey, TValue> Dictionary => _map;

    public int Count => _map.Count;

    public SortedDictionary<TKey, TValue>.KeyCollection Keys => _map.Keys;

    public SortedDictionary<TKey, TValue>.ValueCollection Values => _map.Values;

    /// <summary>Reading an absent key fails with the key-not-found error; writing adds or replaces.</summary>
    public TValue this[TKey key]
    {
        get => _map[key];
        set => _map[key] = value;
    }

    /// <summary>Fails with the duplicate-key error when the key is present.</summary>
    public void Add(TKey key, TValue value) => _map.Add(key, value);

    public bool TryGetValue(TKey key, out TValue value) => _map.TryGetValue(key, out value!);

    public bool ContainsKey(TKey key) => _map.ContainsKey(key);

    public bool Remove(TKey key) => _map.Remove(key);

    public void Clear() => _map.Clear();

    public SortedDictionary<TKey, TValue>.Enumerator GetEnumerator() => _map.GetEnumerator();

    public void OnBeforeSerialize()
    {
        _keys ??= new List<TKey>();
        _values ??= new List<TValue>();
        _keys.Clear();
        _values.Clear();
        foreach (var pair in _map)
        {
            _keys.Add(pair.Key);
            _values.Add(pair.Value);
        }
    }

    /// <summary>Rebuilds the map from the lists, pairs up to the shorter list; a repeated key fails with the duplicate-key error.</summary>
    public void OnAfterDeserialize()
    {
        _map.Clear();
        if (_keys == null || _values == null)
        {
            return;
        }

        var count = Math.Min(_keys.Count, _values.Count);
        for (var i = 0; i < count; i++)
        {
            _map.Add(_keys[i], _values[i]);
        }
    }

    void IJsonFieldHooks.OnBeforeWrite() => OnBeforeSerialize();

    void IJsonFieldHooks.OnAfterRead() => OnAfterDeserialize();
}
