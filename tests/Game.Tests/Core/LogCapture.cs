/*
 * Collects engine-log messages through a static event from construction until Dispose, which must
 * run or the handler stays attached.
 */
using Xunit;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Core;

/// <summary>Records the engine-log messages written on the current thread while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly int _threadId = Environment.CurrentManagedThreadId;
    private readonly List<(LogType Type, string Message)> _lines = new();

    public LogCapture()
    {
        EngineLog.EchoToConsole = false;
        EngineLog.MessageReceived += OnMessage;
    }

    public IReadOnlyList<(LogType Type, string Message)> Lines
    {
        get
        {
            // Returns a copy made under the lock, so a caller can go through it while more
            // messages arrive.
            lock (_lines)
            {
                return _lines.ToList();
            }
        }
    }

    /// <summary>
    /// Matches the exact type, so exceptions are not counted by Errors.
    /// </summary>
    public int Count(LogType type) => Lines.Count(l => l.Type == type);

    public int Errors => Count(LogType.Error);

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stack, LogType type)
    {
        // Drops messages from other threads, because tests running in parallel raise the same
        // event.
        if (Environment.CurrentManagedThreadId != _threadId)
        {
            return;
        }

        lock (_lines)
        {
            _lines.Add((type, message));
        }
    }
}

/// <summary>Tests that flip the log service's process-wide switches run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogSwitchesCollection
{
    /// <summary>
    /// A constant, since attribute arguments must be known at compile time.
    /// </summary>
    public const string Name = "log switches";
}
