using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.DebugGui;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// One debug GUI pass per frame, after the UI and the 3D content above it: the frame's pointer and keys go
/// to the debug GUI, then each enabled debug component draws; the frame's key-downs go to the quick keys.
/// A primary press on a debug control (as laid out last frame) is taken out of the frame's input before the
/// game's UI sees it, with its release; the debug GUI gets both.
/// </summary>
internal sealed class DebugGuiPass : IDisposable, IInputFilter
{
    private bool _capturing;
    private bool _capturedPress;
    private bool _capturedRelease;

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
        engine.Input.AddFilter(this);
    }

    public void Dispose()
    {
        _registration.Dispose();
        _engine.Input.RemoveFilter(this);
    }

    public void Filter(List<InputEvent> events)
    {
        if (_gui == null || _engine.Graphics is not { } device)
        {
            return;
        }

        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind != InputEventKind.PointerButton || e.Button != 0)
            {
                continue;
            }

            var take = e.Pressed
                ? _gui.IsOverControl(new Vector2(e.Position.X, device.Size.Y - e.Position.Y))
                : _capturing;
            if (!take)
            {
                continue;
            }

            _capturing = e.Pressed;
            _capturedPress |= e.Pressed;
            _capturedRelease |= !e.Pressed;
            events.RemoveAt(i--);
        }
    }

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
            Input.GetMouseButtonDown(0) || _capturedPress,
            Input.GetMouseButton(0) || _capturing,
            Input.GetMouseButtonUp(0) || _capturedRelease,
            Input.MouseScrollDelta.Y,
            Input.InputString,
            Input.GetKeyDown(Key.Backspace));
        _capturedPress = false;
        _capturedRelease = false;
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
