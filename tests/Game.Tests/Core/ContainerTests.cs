/*
 * Pins down how the game's containers behave: the JSON form they are stored in, the order they
 * keep, and what they do with missing, repeated or out-of-range keys. The small types at the top
 * close the generic containers over concrete types, and ContainerRecord holds several of them as
 * fields so that one JSON round trip covers them together. ContainerTests deals with the
 * serializable containers and the multi-dimensional array, KeyedDictionaryTests with the two-way
 * and pair-key dictionaries. Each test builds its own containers, and many assertions depend on
 * the steps before them in the same test.
 */
using Xunit;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Json;

namespace Tarnwick.Game.Tests.Core;

[Serializable]
public sealed class IntStringSerializableDictionary : SerializableDictionary<int, string>
{
}

/// <summary>
/// Differs from the plain dictionary above in its order: it writes its keys ascending, whatever
/// order they were added in.
/// </summary>
[Serializable]
public sealed class IntStringQuickSortedDictionary : QuickSerializableSortedDictionary<int, string>
{
}

/// <summary>
/// A value type with fields of its own, to show that dictionary values are written as nested JSON
/// objects.
/// </summary>
[Serializable]
public sealed class PointCell
{
    public float X;
    public string Name = "";
}

[Serializable]
public sealed class IntPointSerializableDictionary : SerializableDictionary<int, PointCell>
{
}

public sealed class IntMultiDArray : SerializableMultiDConstantSizeArray<int>
{
    public IntMultiDArray()
    {
    }

    /// <summary>
    /// Null dimensions are accepted and give an array with no dimensions, which
    /// MultiDimensionalIndexesAndErrors relies on.
    /// </summary>
    public IntMultiDArray(IReadOnlyList<int>? dimensions)
        : base(dimensions)
    {
    }
}

/// <summary>A record holding each container in a field, as saved records and configurations do.</summary>
public sealed class ContainerRecord
{
    public IntStringSerializableDictionary Dict = new();
    public IntPointSerializableDictionary Points = new();
    public IntSerializable2DArray Rows = new();
    public IntStringQuickSortedDictionary Sorted = new();
    public StringSerializableTwoWayDictionary TwoWay = new();
}

public sealed class ContainerTests
{
    [Fact]
    public void StoredFormsRoundTripThroughJson()
    {
        var record = new ContainerRecord();
        record.Dict.Add(2, "b");
        record.Dict.Add(1, "a");
        record.Points.Add(5, new PointCell { X = 1.5f, Name = "p" });
        // The rows must exist before values are pushed, since a push to a missing row is ignored.
        // Row 1 is filled before row 0 on purpose: the JSON below still lists row 0's 3 before row
        // 1's 7.
        record.Rows.Resize1D(2);
        record.Rows.Push2D(1, 7);
        record.Rows.Push2D(0, 3);
        record.Sorted[9] = "nine";
        record.Sorted[4] = "four";
        record.TwoWay.Add("k", "v");

        var json = JsonFieldMapping.ToJson(record);
        // The keys keep the order of adding, 2 before 1, whereas Sorted below turns 9, 4 into 4,
        // 9.
        Assert.Contains("\"Dict\":{\"_keys\":[2,1],\"_values\":[\"b\",\"a\"]}", json);
        Assert.Contains("\"Points\":{\"_keys\":[5],\"_values\":[{\"X\":1.5,\"Name\":\"p\"}]}", json);
        // Rows are stored as one flat list plus the length of each row: counts 1 and 1 split [3,7]
        // into [3] and [7].
        Assert.Contains("\"Rows\":{\"_values\":[3,7],\"_counts\":[1,1]}", json);
        Assert.Contains("\"Sorted\":{\"_keys\":[4,9],\"_values\":[\"four\",\"nine\"]}", json);
        Assert.Contains("\"TwoWay\":{\"_keys\":[\"k\"],\"_values\":[\"v\"]}", json);

        var back = JsonFieldMapping.FromJson<ContainerRecord>(json)!;
        Assert.Equal("b", back.Dict[2]);
        Assert.Equal(new[] { 2, 1 }, back.Dict.Keys);
        Assert.Equal("p", back.Points[5]!.Name);
        Assert.Equal(7, back.Rows.Get2DValue(1, 0));
        Assert.Equal("four", back.Sorted[4]);
        Assert.Equal(2, back.Sorted.Count);
        // Only keys and values are stored, yet the lookup from value to key must work again after
        // reading.
        Assert.True(back.TwoWay.TryGetKey("v", out var key) && key == "k");
        // Writing the read record again must give the same text, which also covers order and
        // fields not checked one by one above.
        Assert.Equal(json, JsonFieldMapping.ToJson(back));
    }

    [Fact]
    public void EmptyRecordWritesEmptyLists()
    {
        var json = JsonFieldMapping.ToJson(new ContainerRecord());
        Assert.Contains("\"Dict\":{\"_keys\":[],\"_values\":[]}", json);
    }

    [Fact]
    public void SortedDictionaryIsRebuiltFromItsListsAfterReading()
    {
        // Keys and values are paired by position, giving 7-X and 3-Y; key 5 has no value and is
        // dropped. The pairs are then sorted, and writing them back stores the rebuilt lists,
        // without the 5.
        var back = JsonFieldMapping.FromJson<IntStringQuickSortedDictionary>("{\"_keys\":[7,3,5],\"_values\":[\"X\",\"Y\"]}")!;
        Assert.Equal(new[] { (3, "Y"), (7, "X") }, back.Dictionary.Select(p => (p.Key, p.Value)));
        Assert.Contains("{\"_keys\":[3,7],\"_values\":[\"Y\",\"X\"]}", JsonFieldMapping.ToJson(back));

        // A repeated key makes the read fail, for the reader to report.
        Assert.False(JsonFieldMapping.TryFromJson("{\"_keys\":[1,1],\"_values\":[\"a\",\"b\"]}", typeof(IntStringQuickSortedDictionary), out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void DictionaryListsReadAsTheyAre()
    {
        // The lists are kept as read, with no rebuilding. The repeated key 1 resolves to its first
        // position, and the indexer gives null for an absent key instead of throwing.
        var back = JsonFieldMapping.FromJson<IntStringSerializableDictionary>("{\"_keys\":[1,2,1],\"_values\":[\"a\",\"b\"]}")!;
        Assert.Equal("a", back[1]);
        Assert.False(back.ContainsKey(3));
        Assert.Null(back[3]);

        // Key 2 has no value at its position, so it counts as absent for both lookup and removal.
        var partial = JsonFieldMapping.FromJson<IntStringSerializableDictionary>("{\"_keys\":[1,2],\"_values\":[\"a\"]}")!;
        Assert.False(partial.ContainsKey(2));
        Assert.False(partial.Remove(2));
    }

    [Fact]
    public void DictionaryReplacesInPlaceAndRemovesClosingTheGap()
    {
        var dict = new IntStringSerializableDictionary();
        dict.Add(1, "a");
        dict.Add(2, "b");
        dict.Add(3, "c");
        // Adding a key that exists replaces its value where it stands, so "z" stays first; it
        // neither throws nor moves to the end. Removing 2 then shifts 3 and 4 up in both lists.
        dict.Add(1, "z");
        dict[4] = "d";
        Assert.True(dict.Remove(2));
        Assert.Equal(new[] { 1, 3, 4 }, dict.Keys);
        Assert.Equal(new[] { "z", "c", "d" }, dict.Values);
        Assert.True(dict.TryGetValue(3, out var c) && c == "c");
    }

    [Fact]
    public void RaggedArrayRowsAndFlatList()
    {
        var rows = new IntSerializable2DArray();
        Assert.Equal(0, rows.OneDCount);
        Assert.Equal(0, rows.Get2DValue(0, 0));
        // The new array has no rows, so this push is dropped without an exception and the flat
        // list stays empty.
        rows.Push2D(0, 1);
        Assert.Equal(0, rows.SingleDCount);

        rows.Resize1D(3);
        rows.Push2D(1, 10);
        rows.Push2D(1, 11);
        // Pushed last but into row 0, so 12 is inserted ahead of row 1's 10 and 11 in the flat
        // list.
        rows.Push2D(0, 12);
        Assert.Equal(new[] { 12, 10, 11 }, Enumerable.Range(0, rows.SingleDCount).Select(rows.GetSingleD));
        Assert.Equal(new[] { 1, 2, 0 }, Enumerable.Range(0, 3).Select(rows.Get2DCount));
        Assert.Equal(11, rows.Get2DValue(1, 1));
        Assert.Equal(new[] { 10, 11 }, rows.Get1DValue(1));
        // The rows are 0 to 2, so row 3 has no start and gives -1.
        Assert.Equal(-1, rows.Get2DStartIndex(3));

        // Row 5 does not exist, so nothing changes. Pop1D then lowers the row count but leaves the
        // flat values, 3 of them still; Resize1D(1) trims them to the one value row 0 owns, even
        // though the row count is already 1.
        rows.Resize2D(5, 4);
        Assert.Equal(3, rows.SingleDCount);
        rows.Pop1D();
        rows.Pop1D();
        Assert.Equal(1, rows.OneDCount);
        Assert.Equal(3, rows.SingleDCount);
        rows.Resize1D(1);
        Assert.Equal(1, rows.SingleDCount);

        // Growing row 0 from one value to three pads it with zeros. RemoveAt then drops the 12,
        // leaving two zeros, and the second becomes 5.
        rows.Resize2D(0, 3);
        Assert.Equal(new[] { 12, 0, 0 }, rows.Get1DValue(0));
        rows.RemoveAt(0, 0);
        rows.Set2DValue(0, 1, 5);
        Assert.Equal(new[] { 0, 5 }, rows.Get1DValue(0));
        var clone = (IntSerializable2DArray)rows.Clone();
        // The clone shares its values with the source: a write through the clone is seen in rows.
        clone.Set2DValue(0, 0, 9);
        Assert.Equal(9, rows.Get2DValue(0, 0));
    }

    [Fact]
    public void MultiDimensionalIndexesAndErrors()
    {
        var array = new IntMultiDArray(new[] { 2, 3 });
        array.SetValue(42, 1, 2);
        // The last index runs fastest: with dimensions 2 and 3, (1, 2) is 1 * 3 + 2 = 5, the last
        // of six cells.
        Assert.Equal(5, array.GetIndex(1, 2));
        Assert.Equal(42, array.GetValue(1, 2));

        using var log = new LogCapture();
        // Index 2 is outside a dimension of size 2. Bad access logs two errors and returns the
        // default instead of throwing; too few indexes below bring the total to 4, the third
        // captured line being the first of that call.
        Assert.Equal(0, array.GetValue(2, 0));
        Assert.Equal(2, log.Errors);
        Assert.Equal(0, array.GetValue(1));
        Assert.Contains("Mismatch d count param count 1 while d count 2", log.Lines[2].Message);
        Assert.Equal(4, log.Errors);

        var empty = new IntMultiDArray(null);
        Assert.Equal(0, empty.DCount);
        // With no dimensions, Clear and SetValue together add two errors, from 4 to 6, and neither
        // throws.
        empty.Clear();
        empty.SetValue(1, 0);
        Assert.Equal(6, log.Errors);
    }
}

public sealed class KeyedDictionaryTests
{
    [Fact]
    public void TwoWayDictionaryKeepsBothDirectionsOneToOne()
    {
        var map = new TwoWayDictionary<string, int> { { "A", 1 } };
        // Value 1 already belongs to "A". The refused Add must leave no trace, so the count stays
        // 1 and "B" is not a key.
        Assert.Throws<ArgumentException>(() => map.Add("B", 1));
        Assert.Single(map);
        Assert.True(map.TryGetKey(1, out var key) && key == "A");
        Assert.False(map.ContainsKey("B"));

        // Giving "A" a new value must also free the old one, or 1 would still lead back to "A".
        map["A"] = 2;
        Assert.False(map.ContainsValue(1));
        Assert.True(map.TryGetKey(2, out key) && key == "A");
        map["C"] = 3;
        // The indexer refuses a value owned by another key as Add does, and "C" keeps its 3.
        // Reading a missing key gives 0 rather than throwing.
        Assert.Throws<ArgumentException>(() => map["C"] = 2);
        Assert.Equal(3, map["C"]);
        Assert.Equal(0, map["missing"]);
        Assert.False(map.Remove("missing"));
        Assert.False(map.RemoveValue(99));

        // Removing a pair goes by key alone: 77 is not the value of "A", yet the entry goes,
        // together with its reverse entry for 2.
        Assert.True(map.Remove(new KeyValuePair<string, int>("A", 77)));
        Assert.False(map.ContainsValue(2));
        Assert.True(map.RemoveValue(3));
        Assert.Empty(map.Reverse);
    }

    [Fact]
    public void SerializableTwoWayDictionaryAllowsRepeatedValues()
    {
        var map = new StringSerializableTwoWayDictionary();
        map.Add("A", "X");
        map.Add("B", "X");
        Assert.Equal(2, map.Count);
        // With a value held twice, the reverse lookup gives the first key, and RemoveValue below
        // removes only that entry, leaving "B".
        Assert.True(map.TryGetKey("X", out var key) && key == "A");
        // Here a pair must match in both key and value to be removed, unlike in TwoWayDictionary.
        Assert.False(map.Remove(new KeyValuePair<string, string>("B", "Y")));
        Assert.True(map.RemoveValue("X"));
        Assert.Equal(new[] { "B" }, map.Keys);
        // Enumerating this dictionary throws, so code that needs its content has to go through
        // Keys.
        Assert.Throws<NotImplementedException>(() => map.GetEnumerator());
    }

    [Fact]
    public void PairKeysAreOrdered()
    {
        var map = new PairKeyDictionary<string, string, int>();
        map.Add("A", "B", 1);
        // ("A", "B") and ("B", "A") are different keys. Add refuses a pair that exists, the
        // indexer replaces it, and reading an absent pair throws.
        Assert.False(map.TryGetValue("B", "A", out _));
        Assert.Throws<ArgumentException>(() => map.Add("A", "B", 2));
        map["A", "B"] = 2;
        Assert.Equal(2, map["A", "B"]);
        Assert.Throws<KeyNotFoundException>(() => map["B", "A"]);

        var ordered = new OrderredPairKeyDictionary<int, string, int>();
        ordered.Add(2, "a", 0);
        ordered.Add(1, "z", 0);
        ordered.Add(1, "b", 0);
        // Sorted by the first part and then by the second, regardless of the order of adding.
        Assert.Equal(new[] { (1, "b"), (1, "z"), (2, "a") }, ordered.Keys);

        var other = new PairKeyDictionary<string, string, int>();
        other["A", "B"] = 5;
        other["C", "D"] = 6;
        // AddAll overwrites: ("A", "B") goes from 2 to 5 and ("C", "D") is new, which makes two
        // entries.
        map.AddAll(other);
        Assert.Equal(5, map["A", "B"]);
        Assert.Equal(2, map.Count);
    }
}
