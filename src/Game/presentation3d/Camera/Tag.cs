namespace com.brenmoor.Common;

/// <summary>Object tags the cameras look for, by member name.</summary>
public enum Tag
{
    Untagged = 0,
    MainCamera = 1,
    TouchUI = 2,
}
