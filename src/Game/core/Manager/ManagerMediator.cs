namespace com.brenmoor.Common;

/// <summary>
/// The service locator: every subsystem reaches the shared services through these properties. Each reads
/// through its owner's instance on every call, so it always reflects the owner's current member.
/// </summary>
public static class ManagerMediator
{
    public static GuidGenerator? GuidGenerator => CommonManager.Instance?.GuidGenerator;

    public static TaskQueueManager? TaskQueueManager => CommonManager.Instance?.TaskQueueManager;
}
