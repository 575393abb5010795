namespace Tarnwick.Platform.Screen;

/// <summary>A screen mode: width and height in pixels.</summary>
public readonly record struct ScreenResolution(int Width, int Height);

/// <summary>
/// The screen as the game's screen device sees it: its current size, the full-screen modes it supports, a
/// way to set the render resolution, and a notice when the size changes from outside (a window resize).
/// </summary>
public interface IScreenPlatform
{
    int Width { get; }

    int Height { get; }

    /// <summary>Supported full-screen modes in the platform's order.</summary>
    IReadOnlyList<ScreenResolution> Resolutions { get; }

    void SetResolution(int width, int height, bool fullScreen);

    /// <summary>Raised after the size changed from outside the game.</summary>
    event Action? Resized;
}

/// <summary>
/// The desktop window as a screen. Its size is the window's client size; setting a resolution sets the
/// size the picture is rendered at until the window is resized again. A desktop window never switches to
/// full screen on its own, and it offers its own size as its only mode.
/// </summary>
public sealed class WindowScreen : IScreenPlatform
{
    private readonly object _gate = new();
    private int _width;
    private int _height;

    public WindowScreen(int width, int height)
    {
        _width = Math.Max(0, width);
        _height = Math.Max(0, height);
    }

    public event Action? Resized;

    public int Width
    {
        get
        {
            lock (_gate)
            {
                return _width;
            }
        }
    }

    public int Height
    {
        get
        {
            lock (_gate)
            {
                return _height;
            }
        }
    }

    /// <summary>Whether the game last asked for full screen (kept, not acted on by a window).</summary>
    public bool FullScreenRequested { get; private set; }

    /// <summary>The resolution set last; none before the first.</summary>
    public ScreenResolution? LastSetResolution { get; private set; }

    public IReadOnlyList<ScreenResolution> Resolutions => [new ScreenResolution(Width, Height)];

    public void SetResolution(int width, int height, bool fullScreen)
    {
        lock (_gate)
        {
            _width = Math.Max(0, width);
            _height = Math.Max(0, height);
        }

        FullScreenRequested = fullScreen;
        LastSetResolution = new ScreenResolution(width, height);
    }

    /// <summary>The window's client area changed; the screen device refits to it.</summary>
    public void Resize(int width, int height)
    {
        lock (_gate)
        {
            if (_width == width && _height == height)
            {
                return;
            }

            _width = Math.Max(0, width);
            _height = Math.Max(0, height);
        }

        Resized?.Invoke();
    }
}
