using System.Globalization;
using System.Collections;

namespace com.brenmoor.Common;

/// <summary>
/// The service container: builds and owns the process-wide services, brings the data up once at start-up
/// and drives the time-based services once per frame event.
/// </summary>
/// <remarks>
/// Construction order, with the services still to be slotted in marked as such: table store,
/// identifier generator, server clock, second daily-refresh manager, second clock,
/// HTTP helper (slot), task queues, daily-refresh manager, then the shared countdowns. The tick
/// order is in <see cref="Tick"/>; the start-up steps are in <see cref="InitAsync"/>.
/// </remarks>
public class CommonManager : Singleton<CommonManager>
{
    protected CommonManager()
        : this(null)
    {
    }

    /// <summary>A container of its own; with a real-time source it runs countdowns of its own instead of the shared ones.</summary>
    internal CommonManager(Func<double>? realTime)
    {
        try
        {
            DataManager = new DataManager();
            GuidGenerator = new GuidGenerator();
            SystemTimeManager = new SystemTimeManager();
            CentreServerDailyRefreshTimeManager = new CentreServerDailyRefreshTimeManager(() => CentreServerSystemTimeManager, NextObserverKey);
            CentreServerSystemTimeManager = new CentreServerSystemTimeManager();
            TaskQueueManager = new TaskQueueManager(GuidGenerator);
            DailyRefreshTimeManager = new DailyRefreshTimeManager(() => SystemTimeManager, NextObserverKey);
            CountDownTimeManager = realTime == null ? CountDownTimeManager.Instance : new CountDownTimeManager(realTime);
            if (realTime == null)
            {
                // The process-wide container: static calendar rules read its clocks.
                SystemTimeManager.MainClockAccessor = static () => Instance?.SystemTimeManager;
                SystemTimeManager.SecondClockAccessor = static () => Instance?.CentreServerSystemTimeManager;
            }
        }
        catch (Exception e)
        {
            // The members built so far stay; the container is still handed out.
            LogManager.LogException(e);
        }
    }

    /// <summary>The table store with its texts and configuration.</summary>
    public DataManager? DataManager { get; private set; }

    /// <summary>The server clock.</summary>
    public SystemTimeManager? SystemTimeManager { get; private set; }

    /// <summary>The second clock: never re-based, it always shows the device clock.</summary>
    public CentreServerSystemTimeManager? CentreServerSystemTimeManager { get; private set; }

    /// <summary>Daily observers on the server clock.</summary>
    public DailyRefreshTimeManager? DailyRefreshTimeManager { get; private set; }

    /// <summary>Daily observers on the second clock.</summary>
    public CentreServerDailyRefreshTimeManager? CentreServerDailyRefreshTimeManager { get; private set; }

    /// <summary>The per-type identifier generator; its seeds are invalid until <see cref="InitAsync"/> runs.</summary>
    public GuidGenerator? GuidGenerator { get; private set; }

    public TaskQueueManager? TaskQueueManager { get; private set; }

    /// <summary>The process-wide countdowns, shared rather than owned.</summary>
    public CountDownTimeManager? CountDownTimeManager { get; private set; }

    /// <summary>
    /// Start-up: the resource service, the identifier seeds, then the tables and configuration, each awaited
    /// to its end. Stepped by the routine runner.
    /// </summary>
    public IEnumerator InitAsync()
    {
        if (ResourceManager.Instance is { } resources)
        {
            yield return resources.InitAsync();
        }

        GuidGenerator?.Init();

        if (DataManager != null)
        {
            yield return DataManager.RegisterAsync(new DataManager.RegisterSources
            {
                DailyRefreshTimeManager = DailyRefreshTimeManager,
                CentreServerDailyRefreshTimeManager = CentreServerDailyRefreshTimeManager,
            });
        }
    }

    /// <summary>
    /// One step of every time-driven service, in a fixed order: server clock, second clock, countdowns,
    /// task queues, daily-refresh managers. A service that throws is logged as a fault and the rest still run.
    /// </summary>
    public void Tick(float deltaTimeInSecond)
    {
        Step("SystemTimeManager", SystemTimeManager, deltaTimeInSecond, static (s, dt) => s.Tick(dt));
        Step("CentreServerSystemTimeManager", CentreServerSystemTimeManager, deltaTimeInSecond, static (s, dt) => s.Tick(dt));
        Step("CountDownTimeManager", CountDownTimeManager, deltaTimeInSecond, static (s, dt) => s.Tick(dt));
        Step("TaskQueueManager", TaskQueueManager, deltaTimeInSecond, static (s, dt) => s.Tick(dt));
        Step("DailyRefreshTimeManager", DailyRefreshTimeManager, deltaTimeInSecond, static (s, _) => s.Tick());
        Step("CentreServerDailyRefreshTimeManager", CentreServerDailyRefreshTimeManager, deltaTimeInSecond, static (s, _) => s.Tick());
    }

    /// <summary>
    /// Ends the process-wide container: its task queues stop (none of their actions runs again) and it lets go of
    /// its table store, clocks and daily observers; the next access to <see cref="Singleton{T}.Instance"/> builds a
    /// new container with an empty store. The shared countdowns are not the container's and go on.
    /// </summary>
    public static void Shutdown() => Release()?.TaskQueueManager?.Destroy();

    /// <summary>Tells the daily-refresh managers that the player logged out (they empty their observers' actions).</summary>
    public void OnHumanLogout()
    {
        DailyRefreshTimeManager?.OnHumanLogout();
        CentreServerDailyRefreshTimeManager?.OnHumanLogout();
    }

    /// <summary>A fresh registration key for a daily observer: an identifier of the observer type.</summary>
    private string NextObserverKey() =>
        (GuidGenerator?.GenerateGUID(ObjectType.Observer, 0) ?? GUID.GuidInvalidValue).ToString(CultureInfo.InvariantCulture);

    /// <summary>Runs one service's step, logging a failure as a fault line so the rest of the tick still runs.</summary>
    private static void Step<TService>(string name, TService? service, float deltaTimeInSecond, Action<TService, float> step)
        where TService : class
    {
        if (service == null)
        {
            return;
        }

        try
        {
            step(service, deltaTimeInSecond);
        }
        catch (Exception e)
        {
            LogManager.LogException(name, " tick failed: ", e);
        }
    }
}
