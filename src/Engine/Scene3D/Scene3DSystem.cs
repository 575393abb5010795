using System.Runtime.CompilerServices;
using Tarnwick.Engine.UI;

namespace Tarnwick.Engine.Scene3D;

/// <summary>
/// The 3D side of one engine: its enabled renderers and particle systems, render settings, light
/// maps and the 3D device. In the render phase the perspective cameras draw in ascending depth:
/// those deeper than the 2D cameras before the canvases, the rest after them. With no perspective
/// camera the pass costs a look over the camera list.
/// </summary>
public sealed class Scene3DSystem
{
    private static readonly ConditionalWeakTable<EngineCore, Scene3DSystem> Table = new();

    private readonly List<IDrawable3D> drawables = new();
    private readonly List<Camera> perspective = new();
    private readonly List<(IDrawable3D Item, float Distance)> visible = new();
    private readonly Comparison<(IDrawable3D Item, float Distance)> byQueue = CompareDraw;
    private readonly Comparison<Camera> byDepth = static (a, b) => a.Depth.CompareTo(b.Depth);
    private UISystem? ui;

    private Scene3DSystem(EngineCore engine)
    {
        Engine = engine;
        engine.Systems.Add(FramePhase.Render, "scene3d.belowUI", () => Draw(belowUI: true), -100);
        engine.Systems.Add(FramePhase.Render, "scene3d.aboveUI", () => Draw(belowUI: false), 100);
    }

    public static Scene3DSystem For(EngineCore engine) => Table.GetValue(engine, e => new Scene3DSystem(e));

    public static Scene3DSystem? Current => EngineCore.Current is { } e ? For(e) : null;

    public EngineCore Engine { get; }

    // Looked up once: the table lookup is a hash probe, and the render phase asks twice a frame.
    private UISystem UI => ui ??= UISystem.For(Engine);

    /// <summary>Where the perspective cameras draw; none draws nothing (headless).</summary>
    public IScene3DDevice? Device { get; set; }

    public RenderSettings RenderSettings { get; } = new();

    public LightmapSettings LightmapSettings { get; } = new();

    public IReadOnlyList<IDrawable3D> Drawables => drawables;

    /// <summary>How many items the last frame drew, over every camera.</summary>
    public int LastDrawnCount { get; private set; }

    internal void Add(IDrawable3D d)
    {
        if (!drawables.Contains(d))
        {
            drawables.Add(d);
        }
    }

    internal void Remove(IDrawable3D d) => drawables.Remove(d);

    /// <summary>The enabled perspective cameras in drawing order.</summary>
    public IReadOnlyList<Camera> PerspectiveCameras()
    {
        perspective.Clear();
        var cameras = UI.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            if (!cameras[i].Orthographic)
            {
                perspective.Add(cameras[i]);
            }
        }

        perspective.Sort(byDepth);
        return perspective;
    }

    /// <summary>What the camera would draw this frame, in order.</summary>
    public IReadOnlyList<(IDrawable3D Item, float Distance)> CollectVisible(Camera camera)
    {
        visible.Clear();
        var eye = camera.Transform.Position;
        for (var i = 0; i < drawables.Count; i++)
        {
            var d = drawables[i];
            var go = d.GameObject;
            if (!go.IsAlive || !go.ActiveInHierarchy || !camera.DrawsLayer(go.Layer))
            {
                continue;
            }

            visible.Add((d, System.Numerics.Vector3.DistanceSquared(eye, go.Transform.Position)));
        }

        visible.Sort(byQueue);
        return visible;
    }

    private static int CompareDraw((IDrawable3D Item, float Distance) a, (IDrawable3D Item, float Distance) b)
    {
        var qa = a.Item.Queue;
        var qb = b.Item.Queue;
        if (qa != qb)
        {
            return qa.CompareTo(qb);
        }

        // Transparent things draw far to near; solid ones near to far.
        return qa >= 2500 ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
    }

    private void Draw(bool belowUI)
    {
        var device = Device;
        if (device == null)
        {
            return;
        }

        var cameras = UI.Cameras;
        var any = false;
        var lowest2D = float.MaxValue;
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].Orthographic)
            {
                lowest2D = MathF.Min(lowest2D, cameras[i].Depth);
            }
            else
            {
                any = true;
            }
        }

        if (!any)
        {
            return;
        }

        if (belowUI)
        {
            LastDrawnCount = 0;
        }

        var list = PerspectiveCameras();
        for (var i = 0; i < list.Count; i++)
        {
            var cam = list[i];
            if ((cam.Depth < lowest2D) != belowUI || !cam.CheckFieldOfViewForDrawing())
            {
                continue;
            }

            DrawCamera(device, cam);
        }
    }

    private void DrawCamera(IScene3DDevice device, Camera cam)
    {
        var target = cam.TargetTexture;
        if (target != null && !target.Handle.IsValid)
        {
            target.Handle = device.PrepareTarget(target);
        }

        var view = new CameraView(cam.Name, cam.ViewMatrix, cam.ProjectionMatrix, cam.Transform.Position, cam.PixelRect,
            cam.ClearFlags == CameraClearFlags.SolidColor, cam.BackgroundColor, target, RenderSettings,
            cam.ClearFlags != CameraClearFlags.Nothing, (float)Engine.Time.FrameElapsedTime);
        device.BeginCamera(view);
        try
        {
            var items = CollectVisible(cam);
            for (var i = 0; i < items.Count; i++)
            {
                try
                {
                    items[i].Item.Draw(device, cam);
                }
                catch (Exception e)
                {
                    EngineLog.LogError($"drawing \"{items[i].Item.GameObject.Name}\" failed");
                    EngineLog.LogException(e);
                }
            }

            LastDrawnCount += items.Count;
        }
        finally
        {
            device.EndCamera();
        }

        ImageEffects.ImageEffectSystem.For(Engine).AfterCamera(cam);
    }
}
