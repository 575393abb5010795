namespace com.brenmoor.Common;

/// <summary>
/// The console's kept lines: the last <see cref="MaxLogCount"/> log lines, oldest first. The log sink appends
/// under the lock from whichever thread logs; drawing takes one snapshot per frame under the same lock and
/// reads only that.
/// </summary>
internal sealed class ConsoleLines
{
    public const int MaxLogCount = 100;

    private readonly object _lock = new();
    private readonly List<LogManager.ConsoleLogData> _logs = new(MaxLogCount);
    private LogManager.ConsoleLogData[] _snapshot = Array.Empty<LogManager.ConsoleLogData>();
    private bool _changed;

    public void Add(LogManager.ConsoleLogData data)
    {
        lock (_lock)
        {
            if (_logs.Count >= MaxLogCount)
            {
                _logs.RemoveAt(0);
            }

            _logs.Add(data);
            _changed = true;
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _logs.Clear();
            _changed = true;
        }
    }

    /// <summary>The lines as of now; a new copy only when something changed since the last call.</summary>
    public IReadOnlyList<LogManager.ConsoleLogData> Snapshot()
    {
        lock (_lock)
        {
            if (_changed)
            {
                _snapshot = _logs.ToArray();
                _changed = false;
            }

            return _snapshot;
        }
    }
}
