/*
 * Runs steps strictly in order, the head of _actions being the current one. Once steps are added,
 * Start fires the head's start action, and each Tick then advances the progress, runs the tick
 * action and tests for the end. A finished head is removed and Tick calls Start again for the next
 * one. After the last removal, further ticks only fill the progress, then raise IsNeedDestroy and
 * call EndSignal. Exceptions from step actions are logged and do not stop the queue.
 */
namespace com.brenmoor.Common;

/// <summary>
/// A ticked list of steps run one after another: each has optional start, tick and end actions and ends
/// after its duration (strictly exceeded) or when its condition turns true. The queue keeps a smoothed
/// progress for loading bars and calls its end signal once the last step is done and the progress is full.
/// </summary>
public class TaskQueue : GuidObject
{
    /// <summary>
    /// Floor for the reported TotalTimeInSeconds only; it holds no step back.
    /// </summary>
    public const float MinProcessTimeInSeconds = 0.5f;

    /// <summary>Progress added per queue tick.</summary>
    public const float ProgressPerTick = 0.034f;

    /// <summary>One step of a queue.</summary>
    public sealed class Task
    {
        internal Action? _start;
        internal Action<float>? _tick;
        internal Action? _end;
        internal Func<bool>? _isEnd;
        internal bool _isUseTime;
        internal float _totalTimeInSeconds;
        /// <summary>
        /// Nothing resets this, so a Task object queued a second time would carry on from its old
        /// time.
        /// </summary>
        internal float _processedTimeInSeconds;

        public Task(Action? start, Action<float>? tick, Action? end, Func<bool>? isEnd, float totalTimeInSeconds)
        {
            _start = start;
            _tick = tick;
            _end = end;
            _isEnd = isEnd;
            // A condition overrides the duration: with isEnd given, a passed time of 5 is stored
            // as 0 and adds nothing to the queue's total.
            _isUseTime = isEnd == null;
            _totalTimeInSeconds = isEnd == null ? totalTimeInSeconds : 0f;
        }

        public TaskQueue? TaskQueue { get; internal set; }

        public float ProcessedTimeInSeconds => _processedTimeInSeconds;
    }

    private readonly List<Task> _actions = new();
    /// <summary>
    /// Counts the steps ever added and does not shrink on removal, so the finished share can be
    /// worked out from it.
    /// </summary>
    private int _queueTotalSize;
    private bool _isStarting;
    private bool _pause;

    public TaskQueue(ulong guid, string? groupName)
        : base(guid)
    {
        GroupName = groupName ?? "";
    }

    public string GroupName { get; }

    public Action? EndSignal { get; set; }

    public float TotalTimeInSeconds { get; private set; }

    public float ProcessedPercent { get; private set; }

    /// <summary>The index of the step being processed: always the first remaining one.</summary>
    public int ProcessingActionIndex => 0;

    public int RemainingTaskCount => _actions.Count;

    public bool IsStarting => _isStarting;

    public bool IsPaused => _pause;

    public float QueueProcessPercent =>
        _queueTotalSize <= 0 ? 1f : 1f - MathUtils.SafeDivideFloat(_actions.Count, _queueTotalSize);

    /// <summary>
    /// Ceiling for the progress while the head runs. With 4 steps added and 3 left, the step begins
    /// at 1 - 3/4 = 0.25 and may climb to 1 - 2/4 = 0.5.
    /// </summary>
    public float QueueProcessPercentEnd =>
        _queueTotalSize <= 0 || _actions.Count == 0 ? 1f : 1f - MathUtils.SafeDivideFloat(_actions.Count - 1, _queueTotalSize);

    public TaskQueue? AddTaskQueue(Task? task)
    {
        if (task == null)
        {
            return null;
        }

        _actions.Add(task);
        _queueTotalSize++;
        TotalTimeInSeconds += task._totalTimeInSeconds;
        task.TaskQueue = this;
        return this;
    }

    /// <summary>A condition step when <paramref name="isEnd"/> is given, else a timed step.</summary>
    public TaskQueue AddTaskQueue(Action? start, Action<float>? tick, Action? end, Func<bool>? isEnd, float totalTimeInSeconds) =>
        AddTaskQueue(new Task(start, tick, end, isEnd, totalTimeInSeconds))!;

    public TaskQueue AddTaskQueue(Action? start, float totalTimeInSeconds) =>
        AddTaskQueue(start, null, null, null, totalTimeInSeconds);

    /// <summary>
    /// Tick calls this without an argument for each following step, which keeps the earlier
    /// EndSignal. Calling it again during a step repeats that step's start action.
    /// </summary>
    public void Start(Action? endAction = null)
    {
        if (IsNeedDestroy)
        {
            return;
        }

        _isStarting = true;
        TotalTimeInSeconds = Math.Max(TotalTimeInSeconds, MinProcessTimeInSeconds);
        ProcessedPercent = QueueProcessPercent;
        if (endAction != null)
        {
            EndSignal = endAction;
        }

        if (_actions.Count > 0 && !IsNeedDestroy)
        {
            Guarded(_actions[0]._start);
        }
    }

    public void PauseOrRestart(bool isPause) => _pause = isPause;

    public override void Tick(float deltaTimeInSecond)
    {
        if (!_isStarting || IsNeedDestroy || _pause)
        {
            return;
        }

        try
        {
            // Moves per tick, not per second: a lone step needs 30 ticks from 0 to 1. A step added
            // midway lowers the ceiling and can pull the progress back.
            ProcessedPercent = Math.Min(ProcessedPercent + ProgressPerTick, QueueProcessPercentEnd);
            if (_actions.Count == 0 && ProcessedPercent >= 1f)
            {
                if (!IsNeedDestroy)
                {
                    // Raised before the call so that the signal fires once even if it throws;
                    // later ticks return at the top.
                    IsNeedDestroy = true;
                    ProcessedPercent = 1f;
                    EndSignal?.Invoke();
                }
            }

            if (_actions.Count == 0)
            {
                return;
            }

            var task = _actions[0];
            if (!IsNeedDestroy)
            {
                if (task._isUseTime)
                {
                    task._processedTimeInSeconds += deltaTimeInSecond;
                }

                if (task._tick != null)
                {
                    try
                    {
                        task._tick(deltaTimeInSecond);
                    }
                    catch (Exception e)
                    {
                        LogManager.LogException(e);
                    }
                }
            }

            if (!HasEnded(task))
            {
                return;
            }

            // Checked again because the tick action or the condition may have stopped the queue,
            // and then the end action must not run.
            if (!IsNeedDestroy)
            {
                // An exception escaping here would skip the removal below and run the end action
                // again next tick.
                Guarded(task._end);
            }

            _actions.Remove(task);
            if (_actions.Count > 0)
            {
                // The next step's start action runs within this tick, but its time counts from the
                // next one; leftover time is not carried over.
                Start();
            }
        }
        catch (Exception e)
        {
            LogManager.LogException(e);
        }
    }

    private static bool HasEnded(Task task)
    {
        if (task._isUseTime)
        {
            // Being strict, a step of 0 seconds still waits for a tick with a positive delta.
            return task._processedTimeInSeconds > task._totalTimeInSeconds;
        }

        if (task._isEnd == null)
        {
            return false;
        }

        try
        {
            return task._isEnd();
        }
        catch (Exception e)
        {
            // A condition that fails ends its step.
            LogManager.LogException(e);
            return true;
        }
    }

    private static void Guarded(Action? action)
    {
        if (action == null)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception e)
        {
            LogManager.LogException(e);
        }
    }
}
