using System.Collections;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>Which entrance started the app.</summary>
public enum Entrance
{
    Game = 0,
    EditorBuilder = 1,
}

/// <summary>
/// The app's entrance state and the host of every routine started without a component of its own.
/// </summary>
public static class ContextEntranceUtils
{
    private static readonly List<(string Method, Routine Routine)> s_Started = new();

    public static Entrance Entrance { get; set; } = Entrance.Game;

    /// <summary>The component that hosts every routine started here.</summary>
    public static Behaviour? EntranceRoot { get; set; }

    /// <summary>Set true once the game's first screen is shown; the boot shell waits for it before it closes.</summary>
    public static bool CanShellDestory { get; set; }

    /// <summary>True once the app received its first quit notification; the game root sets it.</summary>
    public static bool IsApplicationQuited => ApplicationQuitedSource?.Invoke() ?? false;

    /// <summary>Where <see cref="IsApplicationQuited"/> reads from (the game root's flag).</summary>
    public static Func<bool>? ApplicationQuitedSource { get; set; }

    /// <summary>Starts the routine on the entrance root; null (with an error line) when there is none to run it.</summary>
    public static Routine? StaticStartRoutine(IEnumerator routine)
    {
        if (!Application.IsPlaying)
        {
            LogManager.LogError("还没运行");
            return null;
        }

        if (EntranceRoot is null)
        {
            EntranceRoot = GameObject.FindObjectOfType<Behaviour>();
        }

        var root = EntranceRoot;
        if (root is null || root.IsDestroyed || root.GameObject.IsDestroyed)
        {
            LogManager.LogError("EntranceRoot == null");
            return null;
        }

        var handle = root.StartRoutine(routine);
        lock (s_Started)
        {
            s_Started.RemoveAll(s => s.Routine.IsDone);
            if (!handle.IsDone)
            {
                s_Started.Add((MethodNameOf(routine), handle));
            }
        }

        return handle;
    }

    public static void StaticStopRoutine(Routine? routine)
    {
        var root = EntranceRoot;
        if (root is null || routine is null)
        {
            return;
        }

        root.StopRoutine(routine);
    }

    /// <summary>Stops the routines running on the entrance root that were started from the method of that name.</summary>
    public static void StaticStopRoutine(string methodName)
    {
        var root = EntranceRoot;
        if (root is null)
        {
            return;
        }

        List<Routine> matching;
        lock (s_Started)
        {
            matching = s_Started.Where(s => s.Method == methodName && s.Routine.Host == root).Select(s => s.Routine).ToList();
            s_Started.RemoveAll(s => s.Routine.IsDone || matching.Contains(s.Routine));
        }

        foreach (var routine in matching)
        {
            root.StopRoutine(routine);
        }
    }

    public static void StaticStopAllRoutines()
    {
        EntranceRoot?.StopAllRoutines();
    }

    /// <summary>The iterator method a routine came from ("InitAsync" for the compiler's "&lt;InitAsync&gt;d__5").</summary>
    internal static string MethodNameOf(IEnumerator routine)
    {
        var name = routine.GetType().Name;
        var open = name.IndexOf('<');
        var close = name.IndexOf('>');
        return open >= 0 && close > open ? name.Substring(open + 1, close - open - 1) : name;
    }
}
