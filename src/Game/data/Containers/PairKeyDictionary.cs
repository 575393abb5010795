namespace com.brenmoor.Common;

/// <summary>A map keyed by an ordered pair of two keys.</summary>
public interface IPairKeyDictionary<TKey1, TKey2, TValue>
{
    void AddAll(IPairKeyDictionary<TKey1, TKey2, TValue>? other);

    TValue this[TKey1 key1, TKey2 key2] { get; }

    ICollection<(TKey1, TKey2)> Keys { get; }

    bool TryGetValue(TKey1 key1, TKey2 key2, out TValue value);

    void Add(TKey1 key1, TKey2 key2, TValue value);

    bool Remove(TKey1 key1, TKey2 key2);
}

/// <summary>The pair-keyed map's work over any map keyed by the pair; the two kinds differ only in the map they keep.</summary>
public abstract class PairKeyMap<TKey1, TKey2, TValue, TMap> : IPairKeyDictionary<TKey1, TKey2, TValue>
    where TMap : class, IDictionary<(TKey1, TKey2), TValue>
{
    private protected readonly TMap _map;

    private protected PairKeyMap(TMap map) => _map = map;

    public TValue this[TKey1 key1, TKey2 key2]
    {
        get => _map[(key1, key2)];
        set => _map[(key1, key2)] = value;
    }

    public ICollection<(TKey1, TKey2)> Keys => _map.Keys;

    public int Count => _map.Count;

    public void AddAll(IPairKeyDictionary<TKey1, TKey2, TValue>? other)
    {
        if (other == null)
        {
            return;
        }

        foreach (var (a, b) in other.Keys.ToList())
        {
            this[a, b] = other[a, b];
        }
    }

    public bool TryGetValue(TKey1 key1, TKey2 key2, out TValue value) => _map.TryGetValue((key1, key2), out value!);

    /// <summary>A pair already present is refused with the duplicate-key error.</summary>
    public void Add(TKey1 key1, TKey2 key2, TValue value) => _map.Add((key1, key2), value);

    public bool Remove(TKey1 key1, TKey2 key2) => _map.Remove((key1, key2));
}

/// <summary>A hash map from the ordered pair (key1, key2); (a, b) and (b, a) are different keys.</summary>
public class PairKeyDictionary<TKey1, TKey2, TValue> : PairKeyMap<TKey1, TKey2, TValue, Dictionary<(TKey1, TKey2), TValue>>
{
    public PairKeyDictionary()
        : base(new Dictionary<(TKey1, TKey2), TValue>())
    {
    }
}

/// <summary>The pair-keyed map over a sorted map: keys in order of the first part, then the second.</summary>
public class OrderredPairKeyDictionary<TKey1, TKey2, TValue> : PairKeyMap<TKey1, TKey2, TValue, SortedDictionary<(TKey1, TKey2), TValue>>
{
    public OrderredPairKeyDictionary()
        : base(new SortedDictionary<(TKey1, TKey2), TValue>(Comparer<(TKey1, TKey2)>.Create(ComparePairs)))
    {
    }

    public SortedDictionary<(TKey1, TKey2), TValue>.Enumerator GetEnumerator() => _map.GetEnumerator();

    private static int ComparePairs((TKey1, TKey2) a, (TKey1, TKey2) b)
    {
        var first = KeyOrder.Of<TKey1>().Compare(a.Item1, b.Item1);
        return first != 0 ? first : KeyOrder.Of<TKey2>().Compare(a.Item2, b.Item2);
    }
}

/// <summary>The natural ascending order of keys; texts by ordinal character comparison, the same on every machine.</summary>
internal static class KeyOrder
{
    public static IComparer<T> Of<T>() =>
        typeof(T) == typeof(string) ? (IComparer<T>)StringComparer.Ordinal : Comparer<T>.Default;
}
