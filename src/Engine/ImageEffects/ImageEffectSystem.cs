using System.Runtime.CompilerServices;
using Tarnwick.Engine.UI;

namespace Tarnwick.Engine.ImageEffects;

/// <summary>
/// The image step of one engine. After a camera has drawn, the enabled image effects on its object
/// run in component order: the first reads a copy of the camera's picture (the frame, or its target
/// texture) with everything drawn so far, each later one reads the previous result, and the last one
/// writes the picture itself. Perspective cameras take their step right after drawing; the 2D
/// cameras, whose canvases draw in one pass, take theirs after the canvases, in depth order. An effect
/// added during a frame takes part in that frame's step.
/// </summary>
public sealed class ImageEffectSystem
{
    private static readonly ConditionalWeakTable<EngineCore, ImageEffectSystem> Table = new();

    private readonly List<IImageEffect> effects = new();
    private readonly List<Camera> flat = new();
    private readonly Comparison<Camera> byDepth = static (a, b) => a.Depth.CompareTo(b.Depth);
    private UISystem? ui;

    private ImageEffectSystem(EngineCore engine)
    {
        Engine = engine;
        Step = new ImageStep(engine);
        engine.Systems.Add(FramePhase.Render, "images.ui", RunFlatCameras, 50);
        engine.Systems.Add(FramePhase.Render, "images.trim", Step.Trim, int.MaxValue - 1);
        engine.ShuttingDown += Step.Clear;
    }

    public static ImageEffectSystem For(EngineCore engine) => Table.GetValue(engine, e => new ImageEffectSystem(e));

    public static ImageEffectSystem? Current => EngineCore.Current is { } e ? For(e) : null;

    public EngineCore Engine { get; }

    /// <summary>The pool and passes handed to each effect.</summary>
    public ImageStep Step { get; }

    /// <summary>Where the effects draw; none: no effect runs (headless without a recording device).</summary>
    public IImageDevice? Device
    {
        get => Step.Device;
        set
        {
            if (!ReferenceEquals(Step.Device, value))
            {
                Step.Clear();
                Step.Device = value;
            }
        }
    }

    /// <summary>True when the device can run image passes.</summary>
    public bool Supported => Device is { SupportsImageEffects: true };

    /// <summary>Runs the image effects of one camera that has just drawn; nothing when it has none.</summary>
    public void AfterCamera(Camera camera)
    {
        if (Device is not { } device || !camera.IsAlive)
        {
            return;
        }

        effects.Clear();
        camera.GameObject.GetComponents(effects);
        var any = false;
        for (var i = 0; i < effects.Count; i++)
        {
            any |= effects[i] is Behaviour { IsActiveAndEnabled: true };
        }

        if (!any)
        {
            return;
        }

        var picture = camera.TargetTexture is { } texture ? device.TargetPicture(texture) : device.FramePicture;
        if (picture == null)
        {
            return;
        }

        var last = -1;
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i] is Behaviour { IsActiveAndEnabled: true })
            {
                last = i;
            }
        }

        var source = Step.GetTemporary(picture.Width, picture.Height);
        device.Blit(picture, source, null, -1);
        var written = false;
        for (var i = 0; i < effects.Count; i++)
        {
            // An effect may turn itself or the ones after it off during its step.
            if (effects[i] is not Behaviour { IsActiveAndEnabled: true })
            {
                continue;
            }

            // The last effect writes the picture itself; the ones before it write temporaries.
            var intoPicture = i == last;
            var destination = intoPicture ? picture : Step.GetTemporary(picture.Width, picture.Height);
            var inUse = Step.TemporariesInUse;
            var ok = true;
            try
            {
                effects[i].OnRenderImage(Step, source, destination);
            }
            catch (Exception e)
            {
                ok = false;
                EngineLog.LogError($"image effect {effects[i].GetType().Name} on \"{camera.GameObject.Name}\" failed");
                EngineLog.LogException(e);
            }

            if (Step.TemporariesInUse != inUse)
            {
                EngineLog.LogWarning($"image effect {effects[i].GetType().Name} kept {Step.TemporariesInUse - inUse} temporaries");
            }

            if (intoPicture)
            {
                // A failed last step may have left the picture half written: it gets what came before.
                written = ok;
                break;
            }

            Step.ReleaseTemporary(source);
            source = destination;
        }

        if (!written)
        {
            device.Blit(source, picture, null, -1);
        }

        device.EndPasses();
        Step.ReleaseTemporary(source);
    }

    private void RunFlatCameras()
    {
        if (Device == null)
        {
            return;
        }

        // The UI system is looked up once: the table lookup is a hash probe every frame otherwise.
        var cameras = (ui ??= UISystem.For(Engine)).Cameras;
        flat.Clear();
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].Orthographic)
            {
                flat.Add(cameras[i]);
            }
        }

        if (flat.Count == 0)
        {
            return;
        }

        flat.Sort(byDepth);
        for (var i = 0; i < flat.Count; i++)
        {
            AfterCamera(flat[i]);
        }
    }
}
