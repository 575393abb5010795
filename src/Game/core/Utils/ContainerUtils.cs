/*
 * Static helpers that copy, slice, resize, search, compare, merge and print containers. The class
 * holds no state, so the calls need no order; some methods build a new container, while ToList
 * with an outList, Resize and the AddRange overloads change the one passed in. First and Last go
 * through ElementAt, which holds the bounds check for them. Null input mostly yields null,
 * default, false, an empty text or no action, but ForEach and CompareTowListIsEqualUnSorted throw
 * on it.
 */
using System.Collections;
using System.Text;

namespace com.brenmoor.Common;

/// <summary>The copy interface that the deep list copy relies on.</summary>
public interface ICopyInterface
{
    object ShallowCopy();

    /// <summary>
    /// The result has to be of the list's element type, because DeepCopyList stores default in
    /// place of anything else.
    /// </summary>
    object DeepCopy();
}

/// <summary>Generic helpers over lists, arrays, collections and dictionaries; a missing container gives a neutral result.</summary>
public static class ContainerUtils
{
    /// <summary>
    /// Refills outList when one is given, so a caller can reuse its buffer; its former contents are
    /// lost. A null source returns null and leaves outList as it was.
    /// </summary>
    public static List<T>? ToList<T>(IEnumerable<T>? source, List<T>? outList = null)
    {
        if (source == null)
        {
            return null;
        }

        outList ??= new List<T>();
        // Must come before Clear: with the same list on both sides, clearing would wipe the source
        // before it is read. A lazy query over outList is not caught here and must not be passed.
        if (ReferenceEquals(source, outList))
        {
            return outList;
        }

        outList.Clear();
        outList.AddRange(source);
        return outList;
    }

    public static T[]? ToArray<T>(ICollection<T>? source)
    {
        if (source == null)
        {
            return null;
        }

        var array = new T[source.Count];
        var i = 0;
        foreach (var item in source)
        {
            // Guards against a collection that yields more items than its Count announced; if it
            // yields fewer, the tail keeps default values.
            if (i >= array.Length)
            {
                break;
            }

            array[i++] = item;
        }

        return array;
    }

    public static List<T?>? DeepCopyList<T>(List<T>? list)
        where T : ICopyInterface
    {
        if (list == null)
        {
            return null;
        }

        var copy = new List<T?>(list.Capacity);
        foreach (var item in list)
        {
            // A copy that is null or of another type becomes default rather than being skipped, so
            // indexes in the copy match those in the list.
            copy.Add(item.DeepCopy() is T t ? t : default);
        }

        return copy;
    }

    public static List<T>? GetRange<T>(List<T>? list, int startIndex, int length)
    {
        if (list == null)
        {
            return null;
        }

        // A negative start is moved to 0 without shortening length, so start -2 with length 3
        // gives the first three items.
        var index = Math.Max(0, startIndex);
        // Length is cut at the end of the list: 5 items, start 3, length 10 gives Min(2, 10) = 2
        // items. The elements themselves are shared with the original list, not cloned.
        return list.GetRange(index, Math.Min(list.Count - index, length));
    }

    /// <summary>
    /// Grows by calling newFunc once per missing slot, or shrinks by dropping items from the tail.
    /// A negative size changes nothing, while size 0 empties the list.
    /// </summary>
    public static void Resize<T>(List<T>? list, int size, Func<T> newFunc)
    {
        if (list == null || size < 0 || size == list.Count)
        {
            return;
        }

        if (size > list.Count)
        {
            while (list.Count < size)
            {
                list.Add(newFunc());
            }
        }
        else
        {
            list.RemoveRange(size, list.Count - size);
        }
    }

    public static T[] NewArray<T>(int arrayLength, Func<T>? newFunc = null)
    {
        var array = new T[arrayLength];
        if (newFunc != null)
        {
            // Fills from the last index down, which matters when newFunc keeps state: a counter
            // returning 0, 1, 2 produces [2, 1, 0].
            for (var i = arrayLength - 1; i >= 0; i--)
            {
                array[i] = newFunc();
            }
        }

        return array;
    }

    public static T[] NewArray<T>(int arrayLength, Func<int, T> newFunc)
    {
        var array = new T[arrayLength];
        // Calls run from the highest index to 0, but each result lands at the index that was
        // passed in.
        for (var i = arrayLength - 1; i >= 0; i--)
        {
            array[i] = newFunc(i);
        }

        return array;
    }

    public static T? ElementAt<T>(IReadOnlyCollection<T>? collection, int index)
    {
        if (collection == null || index < 0 || index >= collection.Count)
        {
            return default;
        }

        // Indexes directly where the collection allows it; others, such as a set, are walked from
        // the start up to index.
        if (collection is IReadOnlyList<T> list)
        {
            return list[index];
        }

        var i = 0;
        foreach (var item in collection)
        {
            if (i++ == index)
            {
                return item;
            }
        }

        return default;
    }

    public static T? First<T>(IReadOnlyCollection<T>? collection) => collection == null ? default : ElementAt(collection, 0);

    /// <summary>
    /// An empty collection asks for index -1, which ElementAt answers with default.
    /// </summary>
    public static T? Last<T>(IReadOnlyCollection<T>? collection) =>
        collection == null ? default : ElementAt(collection, collection.Count - 1);

    /// <summary>
    /// Returns the first match in enumeration order. For value types a default result is ambiguous:
    /// 0 from a list of ints can mean a matching 0 or no match.
    /// </summary>
    public static T? Find<T>(IEnumerable<T>? collection, Predicate<T> match)
    {
        if (collection == null)
        {
            return default;
        }

        foreach (var item in collection)
        {
            if (match(item))
            {
                return item;
            }
        }

        return default;
    }

    public static void ForEach<T>(T[] array, Action<T> doAction)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentNullException.ThrowIfNull(doAction);
        foreach (var item in array)
        {
            doAction(item);
        }
    }

    public static bool Contains<T>(T[]? array, T value)
    {
        if (array == null)
        {
            return false;
        }

        foreach (var item in array)
        {
            // The null test comes first because Equals cannot be called on a null element; such an
            // element matches only a null value.
            if (item == null ? value == null : item.Equals(value))
            {
                return true;
            }
        }

        return false;
    }

    public static bool CompareTowListIsEqual<T>(IReadOnlyList<T>? listA, IReadOnlyList<T>? listB, Comparison<T> comparison)
    {
        // Null and empty count as equal, in either combination. Past this check listA has items,
        // so a null listB means a difference.
        if (listA == null || listA.Count == 0)
        {
            return listB == null || listB.Count == 0;
        }

        if (listB == null || listA.Count != listB.Count)
        {
            return false;
        }

        for (var i = 0; i < listA.Count; i++)
        {
            // Position matters: [1, 2] and [2, 1] differ. Only a comparison result of 0 counts as
            // equal; its sign is ignored.
            if (comparison(listA[i], listB[i]) != 0)
            {
                return false;
            }
        }

        return true;
    }

    public static bool CompareTowArrayIsEqual<T>(IReadOnlyCollection<T>? arrayA, IReadOnlyCollection<T>? arrayB, Comparison<T> comparison)
    {
        if (arrayA == null || arrayA.Count == 0)
        {
            return arrayB == null || arrayB.Count == 0;
        }

        if (arrayB == null || arrayA.Count != arrayB.Count)
        {
            return false;
        }

        using var a = arrayA.GetEnumerator();
        using var b = arrayB.GetEnumerator();
        // Steps both enumerators together, since these collections offer no index; the pairing
        // follows their enumeration order.
        while (a.MoveNext() && b.MoveNext())
        {
            if (comparison(a.Current, b.Current) != 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Same count and every element of B found in A; how often an element occurs is not compared.</summary>
    public static bool CompareTowListIsEqualUnSorted<T>(List<T> listA, List<T> listB)
    {
        if (listA.Count != listB.Count)
        {
            return false;
        }

        foreach (var item in listB)
        {
            // Contains scans listA for each item of listB, so the cost grows with the product of
            // the two lengths. [1, 2, 2] and [1, 1, 2] compare as equal.
            if (!listA.Contains(item))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Adds to source every entry of target whose key source lacks; keys already in source keep their values.</summary>
    public static void AddRange<TKey, TValue>(IDictionary<TKey, TValue>? source, IDictionary<TKey, TValue>? target)
    {
        if (source == null || target == null)
        {
            return;
        }

        foreach (var pair in target)
        {
            source.TryAdd(pair.Key, pair.Value);
        }
    }

    public static void AddRange<TKey, TValue>(SerializableDictionary<TKey, TValue>? source, SerializableDictionary<TKey, TValue>? target)
    {
        if (source == null || target == null)
        {
            return;
        }

        var keys = target.Keys;
        for (var i = 0; i < keys.Count; i++)
        {
            // Existing keys win, as in the overload above: source {1: a} with target {1: b, 2: c}
            // ends as {1: a, 2: c}.
            if (!source.ContainsKey(keys[i]) && target.TryGetValue(keys[i], out var value))
            {
                source.Add(keys[i], value!);
            }
        }
    }

    public static void AddRange<TKey, TValue>(IDictionary<TKey, TValue>? source, SerializableDictionary<TKey, TValue>? target)
        where TKey : notnull
    {
        if (source == null || target == null)
        {
            return;
        }

        var keys = target.Keys;
        for (var i = 0; i < keys.Count; i++)
        {
            if (!source.ContainsKey(keys[i]) && target.TryGetValue(keys[i], out var value))
            {
                source.Add(keys[i], value!);
            }
        }
    }

    public static string ToString(IDictionary? dict)
    {
        if (dict == null)
        {
            return "";
        }

        var builder = new StringBuilder();
        builder.Append("Count:[").Append(dict.Count).Append("]\r\n");
        // Enumerating a non-generic IDictionary yields DictionaryEntry values, which is what makes
        // Key and Value available here. An empty dictionary gives just the "Count:[0]" line.
        foreach (DictionaryEntry entry in dict)
        {
            builder.Append("{K[").Append(entry.Key).Append("]V[").Append(entry.Value).Append("]\r\n");
        }

        return builder.ToString();
    }
}
