using Tarnwick.Engine.DebugGui;

namespace com.brenmoor.Common;

/// <summary>
/// The debug window's command panel: the grid of inherited developer commands with their parameter fields
/// and a "Send", then the free command line and its "Send". Both try the local commands first; only a name
/// that is none of them goes on to the send gate, and sending reaches nothing in this game.
/// </summary>
public sealed partial class DebugSetting
{
    private readonly string[] _gmCmdParams = new string[DebugGmCommands.MaxGMCmdParamCount];
    private int _selectedGMCmd;
    private string _gmCmdName = "";

    internal int SelectedGMCmd
    {
        get => _selectedGMCmd;
        set => _selectedGMCmd = Math.Clamp(value, 0, DebugGmCommands.s_GMCmds.Count - 1);
    }

    internal string[] GMCmdParams => _gmCmdParams;

    internal string GMCmdName
    {
        get => _gmCmdName;
        set => _gmCmdName = value ?? "";
    }

    /// <summary>Whether a developer SDK flag lets commands be sent.</summary>
    internal Func<bool> IsSendAllowed { get; set; } = static () => com.brenmoor.SDK.AllSDKManager.IsDebug || com.brenmoor.SDK.IOS.AllIOSSDKManager.IsDebug;

    private void ShowGM(DebugGuiContext gui)
    {
        var cmds = DebugGmCommands.s_GMCmds;
        gui.Space(10f);
        SelectedGMCmd = gui.SelectionGrid(_selectedGMCmd, DebugGmCommands.s_GMCommandNames, DebugGmCommands.MaxGMShowCountPerLine,
            s_WindowWidth - 30f, s_ButtonHeight);

        var entry = cmds[_selectedGMCmd];
        gui.BeginHorizontal(s_WindowWidth - 30f);
        gui.Label(entry.Label, s_ButtonWidth, s_ButtonHeight);
        for (var i = 0; i < entry.Params.Count && i < _gmCmdParams.Length; i++)
        {
            ShowContent(gui, ref _gmCmdParams[i], entry.Params[i]);
        }

        gui.FlexibleSpace(s_ButtonWidth);
        if (gui.Button("Send", s_ButtonWidth, s_ButtonHeight))
        {
            SendGridCommand();
        }

        gui.EndHorizontal();

        gui.Space(10f);
        gui.BeginHorizontal(s_WindowWidth - 30f);
        _gmCmdName = gui.TextField(_gmCmdName, Math.Max(60f, s_WindowWidth - s_ButtonWidth - 40f), s_ButtonHeight);
        if (gui.Button("Send", s_ButtonWidth, s_ButtonHeight))
        {
            SendCommandLine();
        }

        gui.EndHorizontal();
    }

    private void ShowContent(DebugGuiContext gui, ref string target, string text)
    {
        target ??= "";
        gui.Label(text, text.Length * s_FontSize, s_ButtonHeight);
        target = gui.TextField(target, s_ButtonWidth, s_ButtonHeight);
    }

    /// <summary>The grid's "Send": the selected keyword with the texts of its parameter slots.</summary>
    internal void SendGridCommand()
    {
        var entry = DebugGmCommands.s_GMCmds[_selectedGMCmd];
        var args = new List<string>();
        for (var i = 0; i < entry.Params.Count && i < _gmCmdParams.Length; i++)
        {
            args.Add(_gmCmdParams[i] ?? "");
        }

        if (!_localCommands.CheckAndExcuteLocalCmd(entry.Keyword, args))
        {
            return;
        }

        if (IsSendAllowed())
        {
            QuickSendGMCmd();
        }
        else
        {
            LogManager.Log("send release");
        }
    }

    /// <summary>The free line's "Send": split at blanks; emptied once a command passed the gate.</summary>
    internal void SendCommandLine()
    {
        if (!_localCommands.CheckAndExcuteLocalLine(_gmCmdName))
        {
            return;
        }

        if (IsSendAllowed())
        {
            SendGMCmd(_gmCmdName);
            _gmCmdName = "";
        }
        else
        {
            LogManager.Log("send gm release");
        }
    }

    /// <summary>Sends the selected entry's keyword; its parameter texts are not passed on.</summary>
    public void QuickSendGMCmd() => SendGMCmd(DebugGmCommands.s_GMCmds[_selectedGMCmd].Keyword);

    /// <summary>Sending developer commands to a server: there is none in this game.</summary>
    public static void SendGMCmd(string command) => _ = command;
}
