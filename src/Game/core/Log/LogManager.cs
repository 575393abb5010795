using System.Globalization;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>
/// The one log service. Every line carries a level prefix and a time stamp and goes to the engine log
/// (and so to the log files that hook into it) and to the on-screen console when one is registered.
/// The log-file and stopwatch halves of this class live in their own files; they attach themselves through
/// <see cref="InitLogFiles"/> and <see cref="InitStopWatches"/>, which the constructor calls.
/// </summary>
public partial class LogManager : Singleton<LogManager>
{
    public const string DebugPrefix = "D/[ClientLog]:";
    public const string InfoPrefix = "I/[ClientLog]:";
    public const string WarningPrefix = "W/[ClientLog]:";
    public const string ErrorPrefix = "E/[ClientLog]:";
    public const string ExceptionPrefix = "FAULT_[ClientLog]:";

    /// <summary>One line handed to the on-screen console.</summary>
    public struct ConsoleLogData
    {
        public LogType Type;
        public object ConsoleLog;

        public ConsoleLogData(LogType type, object consoleLog)
        {
            Type = type;
            ConsoleLog = consoleLog;
        }
    }

    public delegate void AddLogInConsoleDelegate(ConsoleLogData data);

    /// <summary>Serialises every line of the process. Re-entrant: the file hook may log from inside a line.</summary>
    private static readonly object s_LogLock = new();

    /// <summary>The local time of the stamps: the engine's wall clock (the system clock without an engine).</summary>
    public static Func<DateTime> LocalNow { get; set; } = static () => Time.LocalNow;

    /// <summary>Whether this build counts as a debug build (debug lines pass regardless of the release switch): the engine's setting.</summary>
    public static Func<bool> IsDebugBuild { get; set; } = static () => Application.IsDebugBuild;

    /// <summary>Master switch of the line sinks; only the debug window changes it.</summary>
    public bool IsShowLog = true;

    /// <summary>Lets debug lines through in a release build; set once from the client configuration.</summary>
    public bool DebugLogInReleaseBuild = true;

    private AddLogInConsoleDelegate? m_AddLogInConsole;

    protected LogManager()
    {
        InitLogFiles();
        InitStopWatches();
    }

    /// <summary>Attaches the engine-log file hook and prepares the file paths and locks.</summary>
    partial void InitLogFiles();

    /// <summary>Prepares the developer stopwatches.</summary>
    partial void InitStopWatches();

    public static void SetAddLogInConsoleDelegate(AddLogInConsoleDelegate? addLogInConsole)
    {
        var self = Instance;
        if (self == null)
        {
            return;
        }

        lock (s_LogLock)
        {
            self.m_AddLogInConsole = addLogInConsole;
        }
    }

    public static void Log(params object?[] contents) => WriteLine(LineLevel.Debug, contents);

    public static void LogInfo(params object?[] contents) => WriteLine(LineLevel.Info, contents);

    public static void LogWarning(params object?[] contents) => WriteLine(LineLevel.Warning, contents);

    public static void LogError(params object?[] contents) => WriteLine(LineLevel.Error, contents);

    public static void LogException(params object?[] contents) => WriteLine(LineLevel.Exception, contents);

    public static void LogFormat(string format, params object?[] args) => Log(Compose(format, args));

    public static void LogInfoFormat(string format, params object?[] args) => LogInfo(Compose(format, args));

    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(Compose(format, args));

    public static void LogErrorFormat(string format, params object?[] args) => LogError(Compose(format, args));

    public static void LogExceptionFormat(string format, params object?[] args) => LogException(Compose(format, args));

    /// <summary>Numbered placeholders replaced by the arguments; without arguments the text stays as it is, braces included.</summary>
    internal static string Compose(string format, object?[]? args)
    {
        if (args == null || args.Length == 0)
        {
            return format;
        }

        return string.Format(CultureInfo.InvariantCulture, format, args);
    }

    private enum LineLevel
    {
        Debug,
        Info,
        Warning,
        Error,
        Exception,
    }

    private static void WriteLine(LineLevel level, object?[]? contents)
    {
        lock (s_LogLock)
        {
            var self = Instance;
            var showLog = self?.IsShowLog ?? true;
            if (level == LineLevel.Debug && !(self?.DebugLogInReleaseBuild ?? true) && !IsDebugBuild())
            {
                return;
            }

            var joined = StringUtils.LinkText(contents ?? Array.Empty<object?>());
            var now = LocalNow();
            var stamp = level == LineLevel.Exception
                ? now.ToString("G", CultureInfo.InvariantCulture)
                : now.ToString("dd HH:mm:ss fff", CultureInfo.InvariantCulture);
            var line = StringUtils.LinkText(PrefixOf(level), stamp, ":", joined);
            if (!showLog)
            {
                return;
            }

            switch (level)
            {
                case LineLevel.Debug:
                case LineLevel.Info:
                    _Log(line);
                    break;
                case LineLevel.Warning:
                    _LogWarning(line);
                    break;
                case LineLevel.Error:
                    _LogError(line);
                    break;
                default:
                    _LogException(line);
                    break;
            }

            self?.AddLogInConsole(ConsoleTypeOf(level), line);
        }
    }

    private static string PrefixOf(LineLevel level) => level switch
    {
        LineLevel.Debug => DebugPrefix,
        LineLevel.Info => InfoPrefix,
        LineLevel.Warning => WarningPrefix,
        LineLevel.Error => ErrorPrefix,
        _ => ExceptionPrefix,
    };

    private static LogType ConsoleTypeOf(LineLevel level) => level switch
    {
        LineLevel.Warning => LogType.Warning,
        LineLevel.Error => LogType.Error,
        LineLevel.Exception => LogType.Exception,
        _ => LogType.Log,
    };

    private static void _Log(object message) => EngineLog.Log(message);

    private static void _LogWarning(object message) => EngineLog.LogWarning(message);

    private static void _LogError(object message) => EngineLog.LogError(message);

    /// <summary>A fault line goes to the engine as an error object whose message is the line itself.</summary>
    private static void _LogException(string message)
    {
        var fault = new LogFaultException(message);
        EngineLog.Write(LogType.Exception, fault.Message, fault.StackTrace);
    }

    private void AddLogInConsole(LogType type, object content)
    {
        m_AddLogInConsole?.Invoke(new ConsoleLogData(type, content));
    }
}

/// <summary>The error object of a fault line: its message is the finished line.</summary>
public sealed class LogFaultException : Exception
{
    public LogFaultException(string message)
        : base(message)
    {
    }
}
