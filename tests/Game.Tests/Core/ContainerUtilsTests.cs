/*
 * Pins down the edge cases of the ContainerUtils helpers: null and empty input, positions out of
 * range, and which side wins when two collections are merged. The tests call the static helpers
 * directly on small collections and share no changing state. Two private types supply what the
 * library collections lack: an element that can copy itself and a concrete serializable
 * dictionary.
 */
using Xunit;
using com.brenmoor.Common;

namespace Tarnwick.Game.Tests.Core;

public sealed class ContainerUtilsTests
{
    private sealed class Copyable(int value) : ICopyInterface
    {
        public int Value { get; } = value;

        /// <summary>
        /// Returns the same object while DeepCopy makes a new one, so the two kinds of copy can be
        /// told apart by reference.
        /// </summary>
        public object ShallowCopy() => this;

        public object DeepCopy() => new Copyable(Value);
    }

    private sealed class IntDictionary : SerializableDictionary<int, string>
    {
    }

    [Fact]
    public void ToListReusesTheOutList()
    {
        var existing = new List<int> { 9 };
        // A null source gives null and leaves the passed list alone; a real source replaces the
        // old 9 and returns that same list.
        Assert.Null(ContainerUtils.ToList(null, existing));
        Assert.Equal(new[] { 9 }, existing);
        Assert.Same(existing, ContainerUtils.ToList(new[] { 1, 2 }, existing));
        Assert.Equal(new[] { 1, 2 }, existing);
    }

    [Fact]
    public void PositionalLookupsGiveDefaultsOutOfRange()
    {
        var list = new List<string> { "a", "b" };
        Assert.Null(ContainerUtils.ElementAt(list, 2));
        Assert.Null(ContainerUtils.ElementAt(list, -1));
        // A set has no index, so position 1 is reached by enumerating it.
        Assert.Equal("b", ContainerUtils.ElementAt(new HashSet<string> { "a", "b" }, 1));
        Assert.Null(ContainerUtils.Last(new List<string>()));
        Assert.Equal("a", ContainerUtils.First(list));
        Assert.Null(ContainerUtils.Find<string>(null, _ => true));
        Assert.Equal("b", ContainerUtils.Find(list, s => s == "b"));
        Assert.False(ContainerUtils.Contains<string>(null, "a"));
        Assert.True(ContainerUtils.Contains(new[] { "a" }, "a"));
    }

    [Fact]
    public void ResizeNewArrayAndRange()
    {
        var calls = 0;
        var list = new List<int> { 1, 2, 3 };
        // The factory runs once for each added element, in order: growing from 3 to 5 adds 10 and
        // 20. Shrinking cuts from the end.
        ContainerUtils.Resize(list, 5, () => ++calls * 10);
        Assert.Equal(new[] { 1, 2, 3, 10, 20 }, list);
        ContainerUtils.Resize(list, 1, () => 0);
        Assert.Equal(new[] { 1 }, list);

        var order = new List<int>();
        // The factory is called from the last index down to 0, which matters to a factory with
        // side effects.
        ContainerUtils.NewArray(3, i => { order.Add(i); return i; });
        Assert.Equal(new[] { 2, 1, 0 }, order);

        var five = new List<int> { 1, 2, 3, 4, 5 };
        // A range reaching outside the list is clipped instead of throwing: from -2 gives the
        // whole list, and from 3 gives the two elements left.
        Assert.Equal(five, ContainerUtils.GetRange(five, -2, 10));
        Assert.Equal(new[] { 4, 5 }, ContainerUtils.GetRange(five, 3, 10));
        Assert.Equal(new[] { 7 }, ContainerUtils.DeepCopyList(new List<Copyable> { new(7) })!.Select(c => c!.Value));
    }

    /// <summary>
    /// Null and empty count as equal, and order matters.
    /// </summary>
    public static TheoryData<int[]?, int[]?, bool> Sequences => new()
    {
        { null, null, true },
        { null, new int[0], true },
        { new int[0], new int[0], true },
        { new int[0], new[] { 1 }, false },
        { new[] { 1 }, null, false },
        { new[] { 1, 2 }, new[] { 1, 2 }, true },
        { new[] { 1, 2 }, new[] { 2, 1 }, false },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void SequenceEquality(int[]? a, int[]? b, bool expected)
    {
        Assert.Equal(expected, ContainerUtils.CompareTowListIsEqual(a, b, (x, y) => x.CompareTo(y)));
        // Runs the same cases over sets, which are compared in enumeration order, so {1, 2} and
        // {2, 1} differ here too.
        Assert.Equal(expected, ContainerUtils.CompareTowArrayIsEqual(a?.ToHashSet(), b?.ToHashSet(), (x, y) => x.CompareTo(y)));
    }

    [Fact]
    public void UnsortedEqualityTestsMembershipOnly()
    {
        // How often an element occurs is ignored: 1, 1, 2 equals 1, 2, 2 because each element is
        // found in the other list.
        Assert.True(ContainerUtils.CompareTowListIsEqualUnSorted(new List<int> { 1, 1, 2 }, new List<int> { 1, 2, 2 }));
        Assert.False(ContainerUtils.CompareTowListIsEqualUnSorted(new List<int> { 1, 2 }, new List<int> { 1, 3 }));
    }

    [Fact]
    public void AddRangeKeepsExistingKeysAndToStringListsEntries()
    {
        var a = new Dictionary<int, string> { [1] = "x" };
        var b = new Dictionary<int, string> { [1] = "y", [2] = "z" };
        // On a shared key the target wins: 1 keeps "x", only 2 is added, and the source is left
        // unchanged.
        ContainerUtils.AddRange(a, b);
        Assert.Equal(new Dictionary<int, string> { [1] = "x", [2] = "z" }, a);
        Assert.Equal(2, b.Count);

        var stored = new IntDictionary();
        stored.Add(1, "x");
        var other = new IntDictionary();
        other.Add(2, "z");
        other.Add(1, "y");
        // The serializable dictionary follows the same rule; key 1 also keeps its place although
        // the source lists 2 first.
        ContainerUtils.AddRange(stored, other);
        Assert.Equal(new[] { 1, 2 }, stored.Keys);
        Assert.Equal(new[] { "x", "z" }, stored.Values);

        // The text is compared exactly, with \r\n written out so that it does not vary by
        // platform; null gives an empty string.
        Assert.Equal("Count:[0]\r\n", ContainerUtils.ToString(new Dictionary<int, int>()));
        Assert.Equal("Count:[1]\r\n{K[1]V[x]\r\n", ContainerUtils.ToString(new Dictionary<int, string> { [1] = "x" }));
        Assert.Equal("", ContainerUtils.ToString(null));
    }
}
