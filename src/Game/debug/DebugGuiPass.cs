using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.DebugGui;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// One debug GUI pass per frame, after the UI and the 3D content above it: the frame's pointer and keys go
/// to the debug GUI, then each enabled debug component draws; the frame's key-downs go to the quick keys.
/// </summary>
internal sealed class DebugGuiPass : IDisposable
{
    private readonly EngineCore _engine;
    private readonly IReadOnlyList<IDebugGuiDrawer> _drawers;
    private readonly DebugSetting _setting;
    private readonly IDisposable _registration;
    private DebugGuiContext? _gui;

    public DebugGuiPass(EngineCore engine, IReadOnlyList<IDebugGuiDrawer> drawers, DebugSetting setting)
    {
        _engine = engine;
        _drawers = drawers;
        _setting = setting;
        _registration = engine.Systems.Add(FramePhase.Render, "debug gui", Draw, 1000);
    }

    public void Dispose() => _registration.Dispose();

    private void Draw()
    {
        var quick = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (_setting.Enabled)
        {
            _setting.QuickKey(quick, Input.GetKeyDown(Key.T), Input.GetKeyDown(Key.E));
        }

        if (_engine.Graphics is not { } device)
        {
            return;
        }

        _gui ??= new DebugGuiContext(device, DebugFont.Load(device));
        var size = device.Size;
        var p = Input.MousePosition;
        var input = new DebugGuiInput(
            new Vector2(p.X, size.Y - p.Y),
            Input.GetMouseButtonDown(0),
            Input.GetMouseButton(0),
            Input.GetMouseButtonUp(0),
            Input.MouseScrollDelta.Y,
            Input.InputString,
            Input.GetKeyDown(Key.Backspace));
        _gui.BeginFrame(input);
        foreach (var drawer in _drawers)
        {
            if (drawer is Behaviour { Enabled: true })
            {
                drawer.DrawDebugGUI(_gui);
            }
        }

        _gui.EndFrame();
    }
}
