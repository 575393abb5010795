/*
 * Checks small numeric helpers at the places where plain C# arithmetic would overflow, throw or
 * surprise. Most cases are tables of inputs with an expected result. The random helpers are
 * checked by ranges and by what they do to the caller's list, because their picks vary from run to
 * run.
 */
using System.Numerics;
using Xunit;
using com.brenmoor.Common;

namespace Tarnwick.Game.Tests.Core;

public sealed class MathUtilsTests
{
    /// <summary>
    /// C# uses the low five bits of an int shift count, so bit 33 means bit 1, which is 0 in 5
    /// (binary 101).
    /// </summary>
    [Theory]
    [InlineData(-1, 31, 1)]
    [InlineData(5, 33, 0)]
    [InlineData(5, 1, 0)]
    [InlineData(5, 2, 1)]
    public void GetIntSomeBit(int word, int bit, int expected) => Assert.Equal(expected, MathUtils.GetIntSomeBit(word, bit));

    [Fact]
    public void SetIntSomeBitWritesTheWord()
    {
        var word = 0;
        Assert.Equal(8, MathUtils.SetIntSomeBit(ref word, 3, true));
        Assert.Equal(8, word);
        // Bit 35 is bit 3 by the same masking, so this clears the 8 set above.
        Assert.Equal(0, MathUtils.SetIntSomeBit(ref word, 35, false));
    }

    /// <summary>
    /// Overflow stops at the nearer limit instead of wrapping. The last row pairs both extremes,
    /// whose sum of -1 fits and must not be clamped.
    /// </summary>
    [Theory]
    [InlineData(2147483647, 1, 2147483647)]
    [InlineData(-2147483648, -1, -2147483648)]
    [InlineData(-5, 3, -2)]
    [InlineData(2147483647, -2147483648, -1)]
    public void SafeAddIntSaturatesBothWays(int a, int b, int expected) => Assert.Equal(expected, MathUtils.SafeAddInt(a, b));

    [Theory]
    [InlineData(30000, 30000, 32767)]
    [InlineData(-30000, -30000, -32768)]
    [InlineData(-30000, 30000, 0)]
    public void SafeAddShortSaturatesBothWays(short a, short b, short expected) => Assert.Equal(expected, MathUtils.SafeAddShort(a, b));

    [Theory]
    [InlineData(long.MaxValue, 1, long.MaxValue)]
    [InlineData(long.MinValue, -1, long.MinValue)]
    [InlineData(1, 2, 3)]
    public void SafeAddLongSaturatesBothWays(long a, long b, long expected) => Assert.Equal(expected, MathUtils.SafeAddLong(a, b));

    /// <summary>
    /// Division by zero gives 0. The lowest int divided by -1 has no int result, so it is held at
    /// the highest; -7 / 2 is cut toward zero to -3.
    /// </summary>
    [Theory]
    [InlineData(7, 0, 0)]
    [InlineData(-7, 2, -3)]
    [InlineData(int.MinValue, -1, int.MaxValue)]
    public void SafeDivideInt(int n, int d, int expected) => Assert.Equal(expected, MathUtils.SafeDivideInt(n, d));

    [Fact]
    public void SafeDivideOtherWidths()
    {
        Assert.Equal(0L, MathUtils.SafeDivideLong(long.MaxValue, 0));
        Assert.Equal(long.MaxValue, MathUtils.SafeDivideLong(long.MinValue, -1));
        // Plain float division would give infinity here; the helper returns 0 as it does for
        // integers.
        Assert.Equal(0f, MathUtils.SafeDivideFloat(1, 0));
        Assert.Equal(0.5f, MathUtils.SafeDivideFloat(1, 2));
        Assert.Equal(0d, MathUtils.SafeDivideDouble(1, 0));
    }

    /// <summary>
    /// 16777217 is 2 to the 24th plus 1, the first whole number a float cannot hold, so a clamp
    /// that went through float would return 16777216.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 0, 5)]
    [InlineData(-1, 10, 0, 0)]
    [InlineData(11, 0, 10, 10)]
    [InlineData(16777217, 0, int.MaxValue, 16777217)]
    public void MinMaxClampsBetweenBoundsInEitherOrder(int value, int a, int b, int expected)
    {
        Assert.Equal(expected, MathUtils.MinMax(value, a, b));
        Assert.Equal((long)expected, MathUtils.MinMax((long)value, a, b));
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 but 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(3.5f, 0, 4f)]
    [InlineData(1.005f, 2, 1f)]
    public void HoldPrecisionRoundsHalvesToEven(float value, int places, float expected) =>
        Assert.Equal(expected, MathUtils.HoldPrecision(value, places));

    /// <summary>
    /// The bounds count as inside and may come in either order.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 0, true)]
    [InlineData(0, 0, 10, true)]
    [InlineData(11, 0, 10, false)]
    public void IsBetweenTwo(float v, float a, float b, bool expected) => Assert.Equal(expected, MathUtils.IsBetweenTwo(v, a, b));

    /// <summary>
    /// The angle is 0 along positive Y and grows counterclockwise, so positive X is -90. Straight
    /// down comes out as -180, not 180.
    /// </summary>
    [Theory]
    [InlineData(1, 0, -90)]
    [InlineData(0, 1, 0)]
    [InlineData(-1, 0, 90)]
    [InlineData(0, -1, -180)]
    public void AngleOfPoint(float x, float y, double expected) =>
        Assert.Equal(expected, MathUtils.AngleOfPoint(Vector2.Zero, new Vector2(x, y)), 6);

    [Fact]
    public void TruthIntegersAndOdd()
    {
        Assert.True(MathUtils.IntToBool(1));
        // 1 alone is known to mean true; 2 does not, unlike the C habit of taking nonzero as true.
        Assert.False(MathUtils.IntToBool(2));
        Assert.Equal(0, MathUtils.BoolToInt(false));
        // In C# -3 % 2 is -1, so a test for a remainder of 1 would miss negative odd numbers.
        Assert.True(MathUtils.IsOdd(-3));
        Assert.False(MathUtils.IsEqual(float.NaN, float.NaN));
        Assert.Equal(1.5f, MathUtils.StringToFloat("1.5"));
        Assert.Equal(0f, MathUtils.StringToFloat(null));
    }

    [Fact]
    public void RandomPicksTakeElementsOutOfTheList()
    {
        var list = new List<int> { 1, 2, 3, 4, 5 };
        // Picks are removed from the source, so taking 5 of 5 empties it and gives no element
        // twice. Sorting below hides the random order.
        var picked = MathUtils.Random(list, 5)!;
        Assert.Empty(list);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, picked.OrderBy(x => x));

        var small = new List<int> { 1, 2 };
        // Asking for more than the list holds returns that same list, with nothing removed.
        Assert.Same(small, MathUtils.Random(small, 3));
        Assert.Equal(2, small.Count);

        // A vector serves as a range here, from X to Y.
        var ranges = new List<Vector2> { new(2, 3) };
        for (var i = 0; i < 50; i++)
        {
            Assert.InRange(MathUtils.Random(ranges), 2f, 3f);
        }

        // The cast picks the overload, as a bare null would not say which one is meant.
        Assert.Equal(0f, MathUtils.Random((IReadOnlyList<Vector2>?)null));
        Assert.Equal(0, MathUtils.Random(Array.Empty<int>()));
        Assert.Equal(4, MathUtils.Random(4, 4));
    }
}
