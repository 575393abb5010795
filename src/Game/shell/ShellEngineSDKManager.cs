using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.shell;

/// <summary>
/// The shell's small engine-side host, made on first use and kept across scene loads: the main camera, a screen
/// device and the shell's sound root. Its screen fit uses the game's own design resolution (the client
/// configuration's datum, 540×960), so the shell's fit and the game's later one agree and the window is not
/// refitted to another aspect in between.
/// </summary>
public sealed class ShellEngineSDKManager : EngineSingletonPersistent<ShellEngineSDKManager>
{
    /// <summary>The design resolution the shell fits the screen to.</summary>
    public static readonly Vector2 DatumResolution = new(540, 960);

    public Camera? SceneCamera { get; private set; }

    public ScreenDevice? ScreenDevice { get; private set; }

    public Store.AudioManager? AudioManager { get; private set; }

    /// <summary>Fits the screen device to the design resolution; the shell's canvases take its camera rectangle and match factor.</summary>
    public void Init() => ScreenDevice?.Load(DatumResolution);

    public void Tick(float deltaTimeInSecond)
    {
    }

    public void FixedTick(float deltaTimeInSecond)
    {
    }

    /// <summary>Kept to the end of the process: its destruction does not mark it as gone, so a later start finds or makes it again.</summary>
    protected override void OnDestroyed()
    {
    }

    protected override void OnCreate()
    {
        SceneCamera = Camera.Main;
        ScreenDevice = new ScreenDevice();
        AudioManager = new Store.AudioManager(Transform);
    }
}
