using Tarnwick.Engine;

namespace Tarnwick.Platform.Screen;

/// <summary>Copies the picture drawn last into a texture; a host without a picture (headless) binds none.</summary>
public interface IScreenCapture
{
    /// <summary>The last drawn frame as a texture, or null when it cannot be read.</summary>
    Texture2D? Capture();
}
