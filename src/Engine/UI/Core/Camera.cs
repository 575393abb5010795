using System.Numerics;

namespace Tarnwick.Engine.UI;

public enum CameraClearFlags
{
    SolidColor = 0,
    DepthOnly = 1,
    Nothing = 2,
}

/// <summary>
/// An orthographic 2D camera. It looks at world x/y (y up) centred on its position; the visible
/// height is twice <see cref="OrthographicSize"/> world units, or the screen height in pixels when
/// that is 0 (a UI camera: one world unit per design pixel). <see cref="ViewportOffset"/> moves the
/// picture on the screen in pixels (screen shake) without moving the camera. Cameras draw in
/// ascending <see cref="Depth"/>; each draws the canvases that name it and the layers in its
/// culling mask, into the screen or its <see cref="TargetTexture"/>.
/// </summary>
public partial class Camera : Behaviour
{
    public float OrthographicSize
    {
        get => orthographicSize;
        set
        {
            orthographicSize = value;
            UISystem.For(Engine).Dirty = true;
        }
    }

    private float orthographicSize;

    public float Depth { get; set; }

    /// <summary>Bit 1 &lt;&lt; layer for each drawn layer; all by default.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.DepthOnly;

    public Vector4 BackgroundColor { get; set; } = new(0, 0, 0, 1);

    /// <summary>
    /// Draw into this texture instead of the screen. The drawing device has no render targets, so
    /// canvases seen through such a camera are left out of the screen picture.
    /// </summary>
    public RenderTexture? TargetTexture
    {
        get => targetTexture;
        set
        {
            targetTexture = value;
            UISystem.MarkChanged(Engine);
        }
    }

    private RenderTexture? targetTexture;

    /// <summary>Screen offset of the picture in pixels (y up).</summary>
    public Vector2 ViewportOffset
    {
        get => viewportOffset;
        set
        {
            viewportOffset = value;
            UISystem.For(Engine).Dirty = true;
        }
    }

    private Vector2 viewportOffset;

    /// <summary>The enabled cameras of the current engine, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras =>
        EngineCore.Current is { } e ? UISystem.For(e).Cameras : Array.Empty<Camera>();

    /// <summary>The first enabled camera tagged "MainCamera" of the current engine.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in AllCameras)
            {
                if (c.CompareTag("MainCamera"))
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>Size in pixels of what this camera draws into.</summary>
    public Vector2 PixelSize => TargetTexture is { Width: > 0, Height: > 0 } t ? new Vector2(t.Width, t.Height) : Engine.ScreenSize;

    /// <summary>Pixels per world unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var h = PixelSize.Y;
            return OrthographicSize > 0f ? h / (2f * OrthographicSize) : 1f;
        }
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var p = Transform.Position;
        return (new Vector2(world.X, world.Y) - new Vector2(p.X, p.Y)) * PixelsPerUnit + PixelSize / 2f + ViewportOffset;
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var p = Transform.Position;
        var w = (screen - PixelSize / 2f - ViewportOffset) / PixelsPerUnit + new Vector2(p.X, p.Y);
        return new Vector3(w.X, w.Y, 0f);
    }

    /// <summary>The world-to-screen matrix (pixels, y up).</summary>
    public Matrix4x4 WorldToScreenMatrix
    {
        get
        {
            var p = Transform.Position;
            var ppu = PixelsPerUnit;
            var c = PixelSize / 2f + ViewportOffset;
            return Matrix4x4.CreateTranslation(-p.X, -p.Y, 0f) * Matrix4x4.CreateScale(ppu, ppu, 1f) *
                   Matrix4x4.CreateTranslation(c.X, c.Y, 0f);
        }
    }

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    protected internal override void OnEnable()
    {
        UISystem.For(Engine).AddCamera(this);
        UISystem.MarkChanged(Engine);
    }

    protected internal override void OnDisable()
    {
        UISystem.For(Engine).RemoveCamera(this);
        UISystem.MarkChanged(Engine);
    }
}
