using com.brenmoor.Common;

namespace com.brenmoor.MainLogic;

/// <summary>The gameplay's one-shot delay on the frame-ticked task queues.</summary>
public static class DelayAction
{
    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/>, at once for 0 or less; in a named group when one is given.</summary>
    public static void Invoke(Action action, float seconds, string groupName = "")
    {
        if (seconds <= 0)
        {
            action();
            return;
        }

        var queues = ManagerMediator.TaskQueueManager;
        if (queues == null)
        {
            LogManager.LogError("DelayAction: no task queues; the action is dropped");
            return;
        }

        queues.DelayAction(action, seconds, groupName);
    }
}
