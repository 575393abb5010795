using System.Globalization;
using System.Numerics;

namespace com.brenmoor.Common;

/// <summary>Number helpers: flag bits, tolerant equality, saturating sums, safe division, clamping, random picks.</summary>
public static class MathUtils
{
    public const short ShortInvalid = -1;
    public const int IntOne = 1;
    public const int IntInvalid = -1;
    public const int IntMaxValue = 2147483647;
    public const int IntZero = 0;
    public const int IntTen = 10;
    public const long IntThousand = 1000;
    public const uint UIntInvalid = 4294967295;
    public const uint UIntZero = 0;
    public const long LongInvalid = -1;
    public const long LongZero = 0;
    public const ulong ULongInvalid = 18446744073709551615;
    public const ulong ULongZero = 0;
    public const float FloatOne = 1f;
    public const float FloatMinusOne = -1f;
    public const float FloatInvalid = -1f;
    public const float FloatZero = 0f;
    public const float FloatHalf = 0.5f;
    public const float FloatOnePercent = 0.01f;
    public const float FloatOneQianPercent = 0.001f;
    public const float FloatOneWanPercent = 0.0001f;
    public const double DoubleInvalid = -1;
    public const double DoubleZero = 0;
    public const int True = 1;
    public const int False = 0;
    public const long BytesPerKb = 1024;
    public const long KbPerMb = 1024;
    public const long BytesPerMb = 1048576;
    public const float KbPerByte = 1f / 1024;
    public const float MbPerKb = 1f / 1024;
    public const float MbPerByte = 1f / 1048576;
    public const float CircleDegree = 360f;
    public const float HalfCircleDegree = 180f;

    /// <summary>The engine's smallest positive float, the tolerance of <see cref="IsEqual(float, float)"/>.</summary>
    public const float Epsilon = float.Epsilon;

    /// <summary>
    /// The shared random source: a float draw in [min, max] and an integer draw in [min, max) (min when equal).
    /// The engine's seeded generator unless a test gives its own.
    /// </summary>
    public static IRandomSource RandomSource { get; set; } = new EngineRandomSource();

    public static int GetIntSomeBit(int word, int bit) => (int)(((uint)word >> (bit & 31)) & 1);

    public static int SetIntSomeBit(ref int word, int bit, bool flag)
    {
        var mask = 1 << (bit & 31);
        word = flag ? word | mask : word & ~mask;
        return word;
    }

    public static bool IsEqual(float a, float b)
    {
        var diff = a - b;
        return diff >= -Epsilon && diff <= Epsilon;
    }

    public static bool IsEqual(double a, double b)
    {
        var diff = a - b;
        return diff >= -Epsilon && diff <= Epsilon;
    }

    public static bool IntToBool(int value) => value == True;

    public static int BoolToInt(bool value) => value ? True : False;

    /// <summary>A number text in the invariant culture; a missing text gives 0; a non-number fails with the parse error.</summary>
    public static float StringToFloat(string? text) =>
        text == null ? 0f : float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    public static float Random(float min, float max) => RandomSource.Range(min, max);

    public static int Random(int min, int max) => RandomSource.Range(min, max);

    /// <summary>One of the ranges (x lower, y upper) picked with equal chance, then a draw within it.</summary>
    public static float Random(IReadOnlyList<Vector2>? ranges)
    {
        if (ranges == null || ranges.Count == 0)
        {
            return 0f;
        }

        var range = ranges[Random(0, ranges.Count)];
        return Random(range.X, range.Y);
    }

    /// <summary>
    /// Picks count elements at random, removing them from the given list, in the order picked. When the list
    /// cannot give that many (or count is not positive) the given list itself comes back untouched.
    /// </summary>
    public static List<T>? Random<T>(List<T>? list, int count)
    {
        if (list == null || count <= 0 || list.Count == 0 || list.Count < count)
        {
            return list;
        }

        var picked = new List<T>(count);
        while (picked.Count < count)
        {
            var i = Random(0, list.Count);
            picked.Add(list[i]);
            list.RemoveAt(i);
        }

        return picked;
    }

    public static T? Random<T>(IReadOnlyList<T>? list) =>
        list == null || list.Count == 0 ? default : list[Random(0, list.Count)];

    public static T? Random<T>(T[]? array) =>
        array == null || array.Length == 0 ? default : array[Random(0, array.Length)];

    public static bool IsShortAddOverflow(short a, short b)
    {
        var sum = unchecked((short)(a + b));
        return (a >= 0) == (b >= 0) && (sum >= 0) != (a >= 0);
    }

    /// <summary>The sum, saturated to the type's maximum above and its minimum below.</summary>
    public static short SafeAddShort(short a, short b) =>
        IsShortAddOverflow(a, b) ? (a < 0 ? short.MinValue : short.MaxValue) : (short)(a + b);

    public static bool IsIntAddOverflow(int a, int b)
    {
        var sum = unchecked(a + b);
        return (a >= 0) == (b >= 0) && (sum >= 0) != (a >= 0);
    }

    public static int SafeAddInt(int a, int b) =>
        IsIntAddOverflow(a, b) ? (a < 0 ? int.MinValue : int.MaxValue) : a + b;

    public static bool IsLongAddOverflow(long a, long b)
    {
        var sum = unchecked(a + b);
        return (a >= 0) == (b >= 0) && (sum >= 0) != (a >= 0);
    }

    public static long SafeAddLong(long a, long b) =>
        IsLongAddOverflow(a, b) ? (a < 0 ? long.MinValue : long.MaxValue) : a + b;

    /// <summary>0 for a zero denominator; else the quotient truncated toward zero (the one overflowing quotient saturates).</summary>
    public static int SafeDivideInt(int numerator, int denominator) =>
        denominator == 0 ? 0 : denominator == -1 && numerator == int.MinValue ? int.MaxValue : numerator / denominator;

    public static long SafeDivideLong(long numerator, long denominator) =>
        denominator == 0 ? 0 : denominator == -1 && numerator == long.MinValue ? long.MaxValue : numerator / denominator;

    public static float SafeDivideFloat(float numerator, float denominator) =>
        IsEqual(denominator, 0f) ? 0f : numerator / denominator;

    public static double SafeDivideDouble(double numerator, double denominator) =>
        IsEqual(denominator, 0d) ? 0d : numerator / denominator;

    /// <summary>The value clamped between two bounds given in either order.</summary>
    public static float MinMax(float value, float bound1, float bound2)
    {
        var lower = bound1 < bound2 ? bound1 : bound2;
        var upper = bound1 < bound2 ? bound2 : bound1;
        return Math.Min(Math.Max(value, lower), upper);
    }

    public static long MinMax(long value, long bound1, long bound2)
    {
        var lower = bound1 < bound2 ? bound1 : bound2;
        var upper = bound1 < bound2 ? bound2 : bound1;
        return Math.Min(Math.Max(value, lower), upper);
    }

    public static int MinMax(int value, int bound1, int bound2) => (int)MinMax((long)value, bound1, bound2);

    /// <summary>Rounded to that many decimal places (0..15), halves to the even digit.</summary>
    public static float HoldPrecision(float value, int places) => (float)Math.Round((double)value, places, MidpointRounding.ToEven);

    public static Vector2 HoldPrecision(Vector2 v, int places) =>
        new(HoldPrecision(v.X, places), HoldPrecision(v.Y, places));

    public static Vector3 HoldPrecision(Vector3 v, int places) =>
        new(HoldPrecision(v.X, places), HoldPrecision(v.Y, places), HoldPrecision(v.Z, places));

    public static Vector4 HoldPrecision(Vector4 v, int places) =>
        new(HoldPrecision(v.X, places), HoldPrecision(v.Y, places), HoldPrecision(v.Z, places), HoldPrecision(v.W, places));

    public static bool IsBetweenTwo(float value, float bound1, float bound2) =>
        IsEqual(value, bound1) || IsEqual(value, bound2) || (value - bound2 > 0) != (value - bound1 > 0);

    public static bool IsOdd(int value) => (value & 1) != 0;

    public static float Sin(float value, float angle) => (float)(value * Math.Sin(angle * Math.PI / 180.0));

    public static float Cos(float value, float angle) => (float)(value * Math.Cos(angle * Math.PI / 180.0));

    /// <summary>Degrees from the +y axis toward the end point, positive toward -x (right gives -90, below -180).</summary>
    public static double AngleOfPoint(Vector2 start, Vector2 end)
    {
        double dx = end.X - start.X;
        double dy = end.Y - start.Y;
        return Math.Atan2(dx, dy) * -180.0 / Math.PI;
    }
}

/// <summary>Draws of the shared random generator.</summary>
public interface IRandomSource
{
    /// <summary>A float in [min, max], both ends included.</summary>
    float Range(float min, float max);

    /// <summary>An integer in [min, max); min when both are equal.</summary>
    int Range(int min, int max);
}

/// <summary>The engine's seeded generator.</summary>
public sealed class EngineRandomSource : IRandomSource
{
    public float Range(float min, float max) => Tarnwick.Engine.EngineRandom.Range(min, max);

    public int Range(int min, int max) => max <= min ? min : Tarnwick.Engine.EngineRandom.Range(min, max);
}

/// <summary>A random source over a .NET generator.</summary>
public sealed class SystemRandomSource(System.Random random) : IRandomSource
{
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);
}
