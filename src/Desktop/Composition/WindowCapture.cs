using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;
using Tarnwick.Platform.Screen;

namespace Tarnwick.Desktop.Composition;

/// <summary>The window's picture as the game's screen capture.</summary>
public sealed class WindowCapture : IScreenCapture
{
    private readonly WindowHost host;

    public WindowCapture(WindowHost host)
    {
        this.host = host;
    }

    public Texture2D? Capture() => host.CaptureFrame();
}
