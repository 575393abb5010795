using System.Collections;

namespace com.brenmoor.Common;

/// <summary>
/// The service container: builds and owns the process-wide services, brings the data up once at start-up
/// and drives the time-based services once per frame event.
/// </summary>
/// <remarks>
/// Construction order, with the services still to be slotted in marked as such: table store (slot),
/// identifier generator, server clock (slot), second daily-refresh manager (slot), second clock (slot),
/// HTTP helper (slot), task queues, daily-refresh manager (slot), then the shared countdowns. The tick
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
            GuidGenerator = new GuidGenerator();
            TaskQueueManager = new TaskQueueManager(GuidGenerator);
            CountDownTimeManager = realTime == null ? CountDownTimeManager.Instance : new CountDownTimeManager(realTime);
        }
        catch (Exception e)
        {
            // The members built so far stay; the container is still handed out.
            LogManager.LogException(e);
        }
    }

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
        // The resource service's own start-up is awaited here once it exists.
        GuidGenerator?.Init();

        // The table store's registration is awaited here once it exists.
        yield break;
    }

    /// <summary>
    /// One step of every time-driven service, in a fixed order: server clock, second clock, countdowns,
    /// task queues, daily-refresh managers. A service that throws is logged as a fault and the rest still run.
    /// </summary>
    public void Tick(float deltaTimeInSecond)
    {
        // 1. server clock, 2. second clock: slots.
        Step("CountDownTimeManager", CountDownTimeManager, deltaTimeInSecond, static (s, dt) => s.Tick(dt));
        Step("TaskQueueManager", TaskQueueManager, deltaTimeInSecond, static (s, dt) => s.Tick(dt));

        // 5. daily-refresh manager, 6. second daily-refresh manager: slots.
    }

    /// <summary>Tells the daily-refresh managers that the player logged out (they empty their observers' actions).</summary>
    public void OnHumanLogout()
    {
        // Forwarded to the two daily-refresh managers once they exist.
    }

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
