namespace com.brenmoor.Common;

/// <summary>The play-time limits' start, called by the entry step; this game sets no limits, so it does nothing.</summary>
public static class AntiAddictionManager
{
    public static void Init()
    {
    }
}
