using Tarnwick.Engine.DebugGui;

namespace com.brenmoor.Common;

/// <summary>A debug component that draws in the debug GUI pass while it is enabled.</summary>
public interface IDebugGuiDrawer
{
    void DrawDebugGUI(DebugGuiContext gui);
}
