using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>
/// The debug tools' owner on the game root's object: adds the console, the debug window and the frame-rate
/// display, switches them on and off together, watches for the hidden toggle gesture and runs their GUI pass.
/// Only the client configuration's debug switch can turn them off; nothing turns them on in a release build,
/// where this code is not compiled at all.
/// </summary>
public sealed class ClientDebug : Behaviour
{
    private readonly DebugToggleGesture _gesture = new();
    private bool _debugDisplayState;
    private DebugGuiPass? _pass;

    /// <summary>The client configuration's debug switch; none (no configuration loaded) counts as off.</summary>
    internal Func<bool> IsEnableDebug { get; set; } = static () => DataManager.Current?.ConfigManager.ClientConfig.IsEnableDebug ?? false;

    internal bool DebugDisplayState => _debugDisplayState;

    protected override void OnCreate()
    {
        _debugDisplayState = Application.IsDebugBuild;
        var log = GameObject.AddComponent<ShowLog>();
        var setting = GameObject.AddComponent<DebugSetting>();
        var fps = GameObject.AddComponent<WFPS>();
        SetDebugActive(_debugDisplayState);
        if (EngineCore.Current is { } engine)
        {
            _pass = new DebugGuiPass(engine, new IDebugGuiDrawer[] { log, setting, fps }, setting);
        }
    }

    protected override void StepFrame()
    {
        if (IsEnableDebug())
        {
            ContinueClick(Input.TouchCount, Input.GetMouseButtonUp(0), Time.RealtimeSinceStartup);
        }
    }

    protected override void OnDestroy() => _pass?.Dispose();

    /// <summary>Each present debug component is enabled when asked and the debug switch is on.</summary>
    public void SetDebugActive(bool bActive)
    {
        var on = bActive && IsEnableDebug();
        if (GetComponent<DebugSetting>() is { } setting)
        {
            setting.Enabled = on;
        }

        if (GetComponent<ShowLog>() is { } log)
        {
            log.Enabled = on;
        }

        if (GetComponent<WFPS>() is { } fps)
        {
            fps.Enabled = on;
        }
    }

    internal void ContinueClick(int touchCount, bool primaryReleased, float realTime)
    {
        if (_gesture.ContinueClick(touchCount, primaryReleased, realTime))
        {
            _debugDisplayState = !_debugDisplayState;
            SetDebugActive(_debugDisplayState);
        }
    }
}
