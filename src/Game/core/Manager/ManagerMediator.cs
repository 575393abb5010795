namespace com.brenmoor.Common;

/// <summary>
/// The service locator: every subsystem reaches the shared services through these properties. Each reads
/// through its owner's instance on every call, so it always reflects the owner's current member.
/// </summary>
public static class ManagerMediator
{
    public static DataManager? DataManager => CommonManager.Instance?.DataManager;

    public static GuidGenerator? GuidGenerator => CommonManager.Instance?.GuidGenerator;

    public static SystemTimeManager? SystemTimeManager => CommonManager.Instance?.SystemTimeManager;

    /// <summary>The second clock, typed as the server clock.</summary>
    public static SystemTimeManager? CentreServerSystemTimeManager => CommonManager.Instance?.CentreServerSystemTimeManager;

    public static TaskQueueManager? TaskQueueManager => CommonManager.Instance?.TaskQueueManager;

    public static DailyRefreshTimeManager? DailyRefreshTimeManager => CommonManager.Instance?.DailyRefreshTimeManager;

    public static DailyRefreshTimeManager? CentreServerDailyRefreshTimeManager => CommonManager.Instance?.CentreServerDailyRefreshTimeManager;
}
