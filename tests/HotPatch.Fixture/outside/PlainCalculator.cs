namespace Tarnwick.HotPatch.Fixture;

/// <summary>The same bodies as <see cref="Calculator"/>'s, outside the hooked folders: the unwoven side of the hook benchmark.</summary>
public class PlainCalculator
{
    public int Offset = 1;

    public int Add(int x) => x + Offset;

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
}
