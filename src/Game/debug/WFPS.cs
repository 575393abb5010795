using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.DebugGui;
using Tarnwick.Engine.Graphics;

namespace com.brenmoor.Common;

/// <summary>
/// The frame-rate and memory display: the mean frame rate of each interval in a traffic-light colour, the
/// resolution and scale, and the memory figures, three lines at the bottom left of the screen.
/// </summary>
public sealed class WFPS : Behaviour, IDebugGuiDrawer
{
    public const float RefreshInterval = FrameRateMeter.RefreshInterval;

    private readonly FrameRateMeter _meter = new();
    private string _memoryInfo = "";

    /// <summary>The display that started last.</summary>
    public static WFPS? instance { get; private set; }

    public float FPS => _meter.FPS;

    protected override void OnStart()
    {
        instance = this;
        _memoryInfo = GetMemoryInfo();
    }

    protected override void StepFrame()
    {
        if (_meter.Step(Time.DeltaTime, Time.TimeScale))
        {
            LogManager.Instance?.AddFPSData(FPS);
            _memoryInfo = GetMemoryInfo();
        }
    }

    /// <summary>The memory figures in MiB: working set, GC committed, fragmented, heap size and live managed bytes.</summary>
    public static string GetMemoryInfo()
    {
        var gc = GC.GetGCMemoryInfo();
        const float mib = 1f / (1024f * 1024f);
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return string.Format(
            CultureInfo.InvariantCulture,
            "Reserved:{0:f1}MB, Allocated:{1:f1}MB, Unused:{2:f1}MB, ManagedHeap:{3:f1}, ManagedUsed:{4:f1}",
            process.WorkingSet64 * mib,
            gc.TotalCommittedBytes * mib,
            gc.FragmentedBytes * mib,
            gc.HeapSizeBytes * mib,
            GC.GetTotalMemory(false) * mib);
    }

    internal static string FpsText(float fps) => "FPS:" + fps.ToString("f2", CultureInfo.InvariantCulture);

    public void DrawDebugGUI(DebugGuiContext gui)
    {
        var res = DebugSizes.Resolution;
        var line = gui.LineHeight();
        gui.BeginArea(new DrawRect(0f, res.Y - 3f * (line + gui.Skin.Spacing), res.X, 3f * line));
        gui.Color = FrameRateMeter.BandOf(FPS) switch
        {
            FrameRateBand.Green => DebugColours.Green,
            FrameRateBand.Yellow => DebugColours.Yellow,
            _ => DebugColours.Red,
        };
        gui.Label(FpsText(FPS));
        gui.Color = DebugColours.Green;
        var scale = UIModel.RunningScreenDevice()?.ScreenScale ?? 1f;
        var screen = DebugSizes.ScreenResolution;
        gui.Label(string.Create(CultureInfo.InvariantCulture, $"Resolution:{screen.X}*{screen.Y} Scale:{scale}"));
        gui.Label(_memoryInfo);
        gui.EndArea();
        gui.Color = Vector4.One;
    }
}
