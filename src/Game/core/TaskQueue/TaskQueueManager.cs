namespace com.brenmoor.Common;

/// <summary>
/// The registry of every task queue, ticked by the service container, with named groups that can be
/// stopped at once and the one-call delayed, looping and per-frame actions.
/// </summary>
public class TaskQueueManager : ObjectManager<TaskQueue>
{
    public const float FrameDelayInSeconds = 0.02f;

    private readonly GuidGenerator _guidGenerator;
    private readonly Dictionary<string, List<ulong>> _groupDictionary = new(StringComparer.Ordinal);

    public TaskQueueManager(GuidGenerator guidGenerator)
    {
        _guidGenerator = guidGenerator;
    }

    /// <summary>A new queue with a fresh identifier, live from the next registry tick; null when no identifier is free.</summary>
    public TaskQueue? Create(string groupName = "")
    {
        var guid = _guidGenerator.GenerateGUID(ObjectType.TaskQueue, 0, IsGuidInUse);
        if (!GUID.IsValid(guid))
        {
            LogManager.LogError("TaskQueueManager could not get an identifier for a queue of group ", groupName);
            return null;
        }

        return Create(guid, groupName);
    }

    public TaskQueue Create(ulong guid, string groupName)
    {
        var queue = new TaskQueue(guid, groupName);
        Add(queue);

        // A queue refused for an identifier already in use is not filed: stopping its group must not stop
        // the queue that holds the identifier.
        if (!string.IsNullOrEmpty(groupName) && !queue.IsNeedDestroy)
        {
            if (!_groupDictionary.TryGetValue(groupName, out var guids))
            {
                guids = new List<ulong>();
                _groupDictionary.Add(groupName, guids);
            }

            guids.Add(guid);
        }

        return queue;
    }

    /// <summary>Runs <paramref name="end"/> once the summed frame times exceed the delay; at once for a delay of 0 or less.</summary>
    public void DelayAction(Action? end, float delayTimeInSeconds, string groupName = "") =>
        DelayAction(null, end, delayTimeInSeconds, groupName);

    public void DelayAction(Action? start, Action? end, float delayTimeInSeconds, string groupName = "")
    {
        if (delayTimeInSeconds <= 0)
        {
            start?.Invoke();
            end?.Invoke();
            return;
        }

        var queue = Create(groupName);
        queue?.AddTaskQueue(start, null, end, null, delayTimeInSeconds);
        queue?.Start();
    }

    /// <summary>Runs <paramref name="end"/> in the first queue tick in which <paramref name="isEnd"/> is true (at once when it already is).</summary>
    public void DelayAction(Action? end, Func<bool> isEnd, string groupName = "")
    {
        if (isEnd())
        {
            end?.Invoke();
            return;
        }

        var queue = Create(groupName);
        queue?.AddTaskQueue(null, null, end, isEnd, 0f);
        queue?.Start();
    }

    public TaskQueue? DelayAction(Action? start, Action? end, Func<bool> isEnd, string groupName = "")
    {
        if (isEnd())
        {
            start?.Invoke();
            end?.Invoke();
            return null;
        }

        var queue = Create(groupName);
        queue?.AddTaskQueue(start, null, end, isEnd, 0f);
        queue?.Start();
        return queue;
    }

    public void DelayActionAfterFrames(Action? end, string groupName = "") =>
        DelayAction(end, FrameDelayInSeconds, groupName);

    /// <summary>Runs the action every period until the group is stopped.</summary>
    public void LoopAction(Action? action, float totalTimeInSeconds, bool doActionFirst, string groupName = "")
    {
        if (totalTimeInSeconds <= 0)
        {
            LogManager.LogError("循环时间不能小于等于0");
            return;
        }

        if (doActionFirst)
        {
            action?.Invoke();
        }

        var queue = Create(groupName);
        queue?.AddTaskQueue(null, null, () =>
        {
            action?.Invoke();
            LoopAction(action, totalTimeInSeconds, false, groupName);
        }, null, totalTimeInSeconds);
        queue?.Start();
    }

    /// <summary>
    /// Runs the action <paramref name="times"/> times in all (-1: forever), the period asked anew for every
    /// run; the last run stops the group.
    /// </summary>
    public void LoopAction(Action? action, Func<float> getTotalTimeInSeconds, bool doActionFirst, string groupName, int times)
    {
        if (times == 0)
        {
            return;
        }

        if (doActionFirst)
        {
            action?.Invoke();
            if (times != -1)
            {
                times--;
                if (times <= 0)
                {
                    StopGroup(groupName);
                    return;
                }
            }
        }

        var period = getTotalTimeInSeconds();
        var queue = Create(groupName);
        queue?.AddTaskQueue(null, null, () =>
        {
            action?.Invoke();
            var next = times;
            if (next != -1)
            {
                next--;
                if (times == 1 || next < 0)
                {
                    StopGroup(groupName);
                    return;
                }
            }

            LoopAction(action, getTotalTimeInSeconds, false, groupName, next);
        }, null, period);
        queue?.Start();
    }

    /// <summary>Runs <paramref name="tick"/> every queue tick until the duration is exceeded, then <paramref name="end"/> in that same tick.</summary>
    public void TickAction(Action<float>? tick, Action? end, float totalTimeInSeconds, string groupName = "")
    {
        var queue = Create(groupName);
        queue?.AddTaskQueue(null, tick, end, null, totalTimeInSeconds);
        queue?.Start();
    }

    /// <summary>Runs <paramref name="tick"/> every queue tick, then asks <paramref name="isEnd"/>; <paramref name="end"/> follows the first true.</summary>
    public void TickAction(Action<float>? tick, Action? end, Func<bool> isEnd, string groupName = "")
    {
        var queue = Create(groupName);
        queue?.AddTaskQueue(null, tick, end, isEnd, 0f);
        queue?.Start();
    }

    /// <summary>Marks every queue of the group for destruction; none of their remaining actions runs.</summary>
    public void StopGroup(string groupName)
    {
        if (string.IsNullOrEmpty(groupName) || !_groupDictionary.Remove(groupName, out var guids))
        {
            return;
        }

        foreach (var guid in guids)
        {
            DestroyObject(guid);
        }
    }

    public bool HasGroup(string groupName) => _groupDictionary.ContainsKey(groupName);

    public override void Destroy()
    {
        _groupDictionary.Clear();
        base.Destroy();
    }

    protected override void DestroyObjectReally(TaskQueue? queue)
    {
        if (queue != null && !string.IsNullOrEmpty(queue.GroupName)
            && _groupDictionary.TryGetValue(queue.GroupName, out var guids) && guids.Remove(queue.Guid) && guids.Count == 0)
        {
            _groupDictionary.Remove(queue.GroupName);
        }

        base.DestroyObjectReally(queue);
    }
}
