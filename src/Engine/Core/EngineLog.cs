namespace Tarnwick.Engine;

/// <summary>Levels of the engine log. The numbers are fixed: log files and consoles store them.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>
/// The engine's own log. Every message goes to the registered hook (the game's log files attach here)
/// before the call returns, then to standard error when <see cref="EchoToConsole"/> is on.
/// </summary>
public static class EngineLog
{
    /// <summary>(message, stack trace, level) of every message, on the thread that wrote it.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>Echo messages to standard error. Tests switch it off to keep their output short.</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "", null);

    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "", null);

    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "", null);

    public static void LogAssertion(object? message) => Write(LogType.Assert, message?.ToString() ?? "", null);

    public static void LogException(Exception exception) =>
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace);

    public static void Write(LogType type, string message, string? stackTrace)
    {
        var stack = stackTrace ?? "";
        var hook = MessageReceived;
        if (hook != null)
        {
            foreach (Action<string, string, LogType> h in hook.GetInvocationList())
            {
                try
                {
                    h(message, stack, type);
                }
                catch (Exception e)
                {
                    // A failing hook must not take the log down with it, nor recurse into itself.
                    Console.Error.WriteLine("log hook failed: " + e.Message);
                }
            }
        }

        if (EchoToConsole)
        {
            Console.Error.WriteLine(stack.Length == 0 ? message : message + "\n" + stack);
        }
    }
}
