using Tarnwick.Engine;

namespace com.brenmoor.MainLogic;

/// <summary>A lock of a level; a pass lock keeps the clear area shut until it opens.</summary>
public abstract class Lock : Behaviour
{
    public bool IsPassLock;

    public bool IsUnlock { get; protected set; }
}
