namespace Tarnwick.HotPatch.Fixture;

/// <summary>In an excluded folder.</summary>
public static class Plain
{
    public static int One() => 1;
}
