/*
 * Checks the log service's line format, its switches and its assertion helpers. A line goes to the
 * engine log, read here through LogCapture, and to a console delegate that a test sets. The clock,
 * build flag, switches and delegate are process-wide, so the fixture fixes the clock before every
 * test, puts everything back afterwards, and belongs to the collection that runs alone.
 */
using Xunit;
using System.Globalization;
using com.brenmoor.Common;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Core;

[Collection(LogSwitchesCollection.Name)]
public sealed class LogManagerTests : IDisposable
{
    private static readonly DateTime Stamp = new(2026, 12, 17, 15, 59, 52, 123);
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real clock and not the
    /// fixed one.
    /// </summary>
    private readonly Func<DateTime> _oldNow = LogManager.LocalNow;
    private readonly Func<bool> _oldDebugBuild = LogManager.IsDebugBuild;
    private readonly CultureInfo _oldCulture = CultureInfo.CurrentCulture;

    public LogManagerTests()
    {
        LogManager.LocalNow = () => Stamp;
    }

    public void Dispose()
    {
        LogManager.LocalNow = _oldNow;
        LogManager.IsDebugBuild = _oldDebugBuild;
        // The two switches are set to true rather than to a remembered value, so later tests start
        // with logging on.
        LogManager.Instance!.IsShowLog = true;
        LogManager.Instance!.DebugLogInReleaseBuild = true;
        LogManager.SetAddLogInConsoleDelegate(null);
        CultureInfo.CurrentCulture = _oldCulture;
    }

    /// <summary>
    /// The rows hold actions, not finished lines, so writing waits until the test has its clock,
    /// culture and capture in place. They also cover edge cases: no arguments leave the bare
    /// prefix, null adds nothing, a list prints its type name, and a format without arguments keeps
    /// its braces.
    /// </summary>
    public static TheoryData<Action, LogType, string> Levels => new()
    {
        { () => LogManager.Log("Can not get ", 7), LogType.Log, "D/[ClientLog]:17 15:59:52 123:Can not get 7" },
        { () => LogManager.LogInfo("Can not get ", 7), LogType.Log, "I/[ClientLog]:17 15:59:52 123:Can not get 7" },
        { () => LogManager.LogWarning("Can not get ", 7), LogType.Warning, "W/[ClientLog]:17 15:59:52 123:Can not get 7" },
        { () => LogManager.LogError("Can not get ", 7), LogType.Error, "E/[ClientLog]:17 15:59:52 123:Can not get 7" },
        { () => LogManager.LogException("Can not get ", 7), LogType.Exception, "FAULT_[ClientLog]:12/17/2026 15:59:52:Can not get 7" },
        { () => LogManager.LogError(), LogType.Error, "E/[ClientLog]:17 15:59:52 123:" },
        { () => LogManager.LogError("a", null, new List<int> { 1 }, 1.5f), LogType.Error, "E/[ClientLog]:17 15:59:52 123:aSystem.Collections.Generic.List`1[System.Int32]1.5" },
        { () => LogManager.LogErrorFormat("{0}-{1}", "x", 2), LogType.Error, "E/[ClientLog]:17 15:59:52 123:x-2" },
        { () => LogManager.LogErrorFormat("keep {0}"), LogType.Error, "E/[ClientLog]:17 15:59:52 123:keep {0}" },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void EachLevelWritesItsPrefixAndStampToEngineAndConsole(Action write, LogType type, string expected)
    {
        // A culture with other digits and separators must not leak into the line.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        var console = new List<LogManager.ConsoleLogData>();
        LogManager.SetAddLogInConsoleDelegate(console.Add);
        using var capture = new LogCapture();

        write();

        // Under the German culture 1.5 would become 1,5 and the date would use dots, so an exact
        // match proves that formatting ignores the current culture.
        Assert.Equal(new[] { (type, expected) }, capture.Lines);
        var line = Assert.Single(console);
        Assert.Equal(type, line.Type);
        Assert.Equal(expected, line.ConsoleLog);
    }

    [Fact]
    public void SwitchedOffServiceSendsNothingAndReleaseGateStopsOnlyDebugLines()
    {
        var console = new List<LogManager.ConsoleLogData>();
        // This sink throws if called; the next line must replace it, not add to it.
        LogManager.SetAddLogInConsoleDelegate(_ => throw new InvalidOperationException("replaced sink called"));
        LogManager.SetAddLogInConsoleDelegate(console.Add);
        using var capture = new LogCapture();

        LogManager.Instance!.IsShowLog = false;
        LogManager.LogError("hidden");
        // The main switch stops even errors, for the engine log and the console alike.
        Assert.Empty(capture.Lines);
        Assert.Empty(console);

        LogManager.Instance.IsShowLog = true;
        LogManager.IsDebugBuild = () => false;
        // Debug lines are dropped when both hold: the build is not a debug build and this switch
        // is off. Info lines still pass.
        LogManager.Instance.DebugLogInReleaseBuild = false;
        LogManager.Log("debug");
        LogManager.LogInfo("info");
        // Compares the last four characters, which cuts off the prefix and time stamp.
        Assert.Equal(new[] { "info" }, capture.Lines.Select(l => l.Message[^4..]));
        Assert.Single(console);
    }

    [Fact]
    public void FileHookMayLogFromInsideALineWithoutDeadlock()
    {
        using var capture = new LogCapture();
        var nested = false;
        void Hook(string message, string stack, LogType type)
        {
            // The flag and the "outer" ending keep the hook from answering its own nested line,
            // which would recurse.
            if (!nested && message.EndsWith("outer", StringComparison.Ordinal))
            {
                nested = true;
                LogManager.LogException("inner");
            }
        }

        EngineLog.MessageReceived += Hook;
        try
        {
            // On a thread of its own, so a lock that is not re-entrant shows as a hang rather than a stuck test run.
            var worker = new Thread(() => LogManager.LogError("outer")) { IsBackground = true };
            worker.Start();
            // Join returns false after ten seconds, turning a deadlock into a failed assertion.
            // The capture ignores the worker's lines because they come from another thread.
            Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            EngineLog.MessageReceived -= Hook;
        }

        // Shows that the hook really ran; without it, the test would pass even if no line had
        // reached the event.
        Assert.True(nested);
    }

    [Fact]
    public void DebugerAssertsAndChecks()
    {
        using var capture = new LogCapture();
        Debuger.Assert(true);
        Debuger.Assert(1);
        Debuger.Assert(new object());
        Assert.True(Debuger.Check(new object(), "unused"));
        Assert.Empty(capture.Lines);

        var failure = Assert.Throws<AssertFailedException>(() => Debuger.Assert(false));
        // The exception carries the bare text, while the logged line has the prefix and stamp
        // before it.
        Assert.Equal("Assert Failed! ", failure.Message);
        Assert.EndsWith(":Assert Failed! ", capture.Lines[^1].Message);

        Assert.Throws<AssertFailedException>(() => Debuger.Assert(false, "bad {0}", 3));
        Assert.EndsWith(":Assert Failed! bad 3", capture.Lines[^1].Message);

        // Unlike Assert, a failed Check logs and returns false without throwing.
        Assert.False(Debuger.Check(null, ""));
        Assert.EndsWith(":[!!!][Check Null] Failed!", capture.Lines[^1].Message);
        // Two failed asserts and one failed check make 3; passing calls write nothing.
        Assert.Equal(3, capture.Errors);
    }
}
