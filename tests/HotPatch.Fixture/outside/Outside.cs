namespace Tarnwick.HotPatch.Fixture;

/// <summary>Outside the hooked folders.</summary>
public static class Outside
{
    public static int Two() => 2;
}
