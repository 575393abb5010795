/*
 * Collects log lines in one static store and draws them in an immediate-mode console that can be
 * shown, cleared, dragged and closed. OnCreate registers the static AddLogInConsole with the log
 * service, so lines arrive whether or not the console is drawn. Each DrawDebugGUI call handles the
 * buttons first, then the drag, then the lines, and carries the scroll position and content height
 * over to the next call.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.DebugGui;
using Tarnwick.Engine.Graphics;

namespace com.brenmoor.Common;

/// <summary>
/// The on-screen log console: the single console sink of the log service, keeping the last 100 lines (kept
/// for the process, also while the console is hidden or disabled) and drawing them coloured by type over the
/// left half of the screen.
/// </summary>
public sealed class ShowLog : Behaviour, IDebugGuiDrawer
{
    public const int MaxLogCount = ConsoleLines.MaxLogCount;

    internal static readonly ConsoleLines s_Logs = new();

    private bool _isShowLog;
    private Vector2 _scrollPosition;
    private Vector2 _oldMousePostion;
    /// <summary>
    /// Height returned by the last EndScrollView. It limits dragging in the next draw and is zero
    /// until lines have been drawn once.
    /// </summary>
    private float _contentHeight;

    public static int ButtonWidth => DebugSizes.ButtonWidth;

    public static int ButtonHeight => DebugSizes.ButtonHeight;

    public static int FontSize => DebugSizes.FontSize;

    internal bool IsShowLog => _isShowLog;

    public static void AddLogInConsole(LogManager.ConsoleLogData logData) => s_Logs.Add(logData);

    public void _ClearLogs() => s_Logs.Clear();

    protected override void OnCreate() => LogManager.SetAddLogInConsoleDelegate(AddLogInConsole);

    public void DrawDebugGUI(DebugGuiContext gui)
    {
        var res = DebugSizes.Resolution;
        gui.Skin.FontSize = FontSize;
        gui.BeginArea(new DrawRect(0f, 0f, res.X, ButtonHeight));
        gui.BeginHorizontal();
        // Fills the row up to one button width from the right edge, where the toggle sits.
        gui.Space((int)res.X - ButtonWidth);
        if (gui.Button(_isShowLog ? "HideLog" : "ShowLog", ButtonWidth, ButtonHeight))
        {
            _isShowLog = !_isShowLog;
        }

        gui.EndHorizontal();
        gui.EndArea();
        if (!_isShowLog)
        {
            return;
        }

        var half = (int)(res.X * 0.5f);
        gui.BeginArea(new DrawRect(0f, 0f, res.X, ButtonHeight));
        gui.BeginHorizontal();
        if (gui.Button("Clear", ButtonWidth, ButtonHeight))
        {
            _ClearLogs();
        }

        // Puts X near the right end of the left half. With half 640, buttons 200 by 80 and spacing
        // 4, the gap is 346.
        gui.Space(half - ButtonHeight - 10 - ButtonWidth - gui.Skin.Spacing);
        if (gui.Button("X", ButtonHeight, ButtonHeight))
        {
            _isShowLog = false;
        }

        gui.EndHorizontal();
        gui.EndArea();

        // Dragging over the line view moves the text with the finger.
        if (gui.Input.Pressed)
        {
            // Restarts the drag at the press point, so the first delta does not jump from where an
            // earlier drag ended.
            _oldMousePostion = gui.Input.Pointer;
        }

        var dragHeight = res.Y - ButtonHeight - 50f;
        gui.BeginArea(new DrawRect(0f, ButtonHeight, half, dragHeight));
        if (gui.RepeatButton("", half, dragHeight))
        {
            // Old minus new: a pointer going from y 500 to 470 adds 30 to the scroll offset.
            var delta = _oldMousePostion - gui.Input.Pointer;
            _scrollPosition.X = Math.Clamp(_scrollPosition.X + delta.X, 0f, half);
            // Content of 1500 in a view of 900 scrolls up to 600. For shorter content Math.Max
            // makes the limit 0, as Math.Clamp throws when its maximum is below its minimum.
            _scrollPosition.Y = Math.Clamp(_scrollPosition.Y + delta.Y, 0f, Math.Max(0f, _contentHeight - dragHeight));
            _oldMousePostion = gui.Input.Pointer;
        }

        gui.EndArea();

        var lines = s_Logs.Snapshot();
        gui.BeginArea(new DrawRect(0f, ButtonHeight, half, res.Y - ButtonHeight - 50f));
        _scrollPosition = gui.BeginScrollView(_scrollPosition, half, (int)res.Y - ButtonHeight - 50);
        foreach (var line in lines)
        {
            gui.Color = ColourOf(line.Type);
            gui.Label(line.ConsoleLog?.ToString() ?? "");
        }

        // Back to white, so that the last line's colour does not tint what is drawn next.
        gui.Color = Vector4.One;
        _contentHeight = gui.EndScrollView();
        gui.EndArea();
    }

    /// <summary>
    /// Every type other than Warning and Log is drawn red.
    /// </summary>
    internal static Vector4 ColourOf(LogType type) => type switch
    {
        LogType.Warning => DebugColours.Yellow,
        LogType.Log => DebugColours.Green,
        _ => DebugColours.Red,
    };
}
