namespace Tarnwick.HotPatch.Fixture;

/// <summary>Methods of every kind the weaver hooks or leaves alone.</summary>
public class Calculator
{
    public int Offset = 1;

    public int Calls;

    public Calculator()
    {
    }

    public int Tripled => Offset * 3;

    public static string Greet(string name) => "hello " + name;

    public int Add(int x) => x + Offset;

    public void Bump() => Calls++;

    public T Echo<T>(T value) => value;

    public int Sum(ReadOnlySpan<int> values)
    {
        var sum = 0;
        foreach (var v in values)
        {
            sum += v;
        }

        return sum;
    }

    public void Read(out int value) => value = Offset;

    /// <summary>A body of a typical game method's weight (a few dozen operations), for the hook benchmark.</summary>
    public int Mix(int seed)
    {
        var x = (uint)seed | 1;
        for (var i = 0; i < 24; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
        }

        return (int)(x + (uint)Offset);
    }

    public int Twice(int x)
    {
        // A loop back to the first instruction still runs the method's own body, not the hook again.
        var n = 0;
        while (n < 2 * x)
        {
            n++;
        }

        return n;
    }
}

/// <summary>A struct: its static methods are hooked, its instance methods are not.</summary>
public struct Point
{
    public int X;

    public readonly int Length() => X;

    public static int Zero() => 0;
}

/// <summary>A generic type: nothing of it is hooked.</summary>
public class Box<T>
{
    public T? Value;

    public T? Get() => Value;
}

/// <summary>A type named in the exclusion list.</summary>
public static class Untouched
{
    public static int Three() => 3;
}
