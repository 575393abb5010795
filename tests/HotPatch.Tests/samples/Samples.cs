namespace Tarnwick.HotPatch.Tests.Samples;

/// <summary>What the weaving tests weave out of this (unwoven) test assembly.</summary>
public class Sample
{
    public int Value;

    public int Get() => Value;

    public static string Name(int n) => "n" + n;

    public void Set(int v) => Value = v;
}
