using System.Numerics;
using Tarnwick.Engine.Scene3D;

namespace Tarnwick.Engine.UI;

/// <summary>
/// The perspective side of a camera. A camera with <see cref="Orthographic"/> off looks down its
/// transform's +z (y up, x to the right on the screen) and draws the 3D renderers of its culling
/// mask into its viewport of the screen, or into its target texture. Screen pixels here have their
/// origin at the bottom left, y up, like pointer input.
/// </summary>
public partial class Camera
{
    private bool orthographic = true;
    private float fieldOfView = 60f;
    private bool loggedBadFieldOfView;

    /// <summary>On (the default) for the 2D cameras; off makes this a perspective camera.</summary>
    public bool Orthographic
    {
        get => orthographic;
        set
        {
            orthographic = value;
            UISystem.MarkChanged(Engine);
        }
    }

    /// <summary>Vertical field of view in degrees; outside (0, 180) the camera draws nothing.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set
        {
            fieldOfView = value;
            loggedBadFieldOfView = false;
        }
    }

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The part of the screen (or target) drawn into, as fractions: x, y (from the bottom left), width, height.</summary>
    public DrawRectF Rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>The viewport in pixels of what the camera draws into.</summary>
    public DrawRectF PixelRect
    {
        get
        {
            var size = PixelSize;
            var r = Rect;
            var x0 = Math.Clamp(r.X, 0f, 1f) * size.X;
            var y0 = Math.Clamp(r.Y, 0f, 1f) * size.Y;
            var x1 = Math.Clamp(r.X + r.Width, 0f, 1f) * size.X;
            var y1 = Math.Clamp(r.Y + r.Height, 0f, 1f) * size.Y;
            return new DrawRectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
    }

    public float Aspect
    {
        get
        {
            var p = PixelRect;
            return p.Height > 0f ? p.Width / p.Height : 1f;
        }
    }

    /// <summary>True for a field of view this camera can draw with.</summary>
    public bool HasValidFieldOfView => fieldOfView > 0f && fieldOfView < 180f && float.IsFinite(fieldOfView);

    /// <summary>World to camera space (left-handed: +z ahead, +x right, +y up).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var eye = t.Position;
            return Matrix4x4.CreateLookAtLeftHanded(eye, eye + t.TransformDirection(Vector3.UnitZ), t.TransformDirection(Vector3.UnitY));
        }
    }

    /// <summary>Camera space to clip space, depth -1 (near) to 1 (far), as the drawing device takes it.</summary>
    public Matrix4x4 ProjectionMatrix => Projection.Perspective(fieldOfView, Aspect, NearClipPlane, FarClipPlane);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>
    /// The world point in screen pixels (bottom left origin) and its distance ahead of the camera
    /// (z; negative behind it). False for a bad field of view or a point behind the camera.
    /// </summary>
    public bool TryWorldToScreen(Vector3 world, out Vector3 screen)
    {
        screen = default;
        if (!HasValidFieldOfView)
        {
            return false;
        }

        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        if (clip.W <= 1e-6f)
        {
            screen = new Vector3(0f, 0f, view.Z);
            return false;
        }

        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        var p = PixelRect;
        screen = new Vector3(p.X + (ndc.X + 1f) * 0.5f * p.Width, p.Y + (ndc.Y + 1f) * 0.5f * p.Height, view.Z);
        return true;
    }

    /// <summary>The world point as a fraction of the viewport (0..1 from the bottom left) and its depth ahead of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        TryWorldToScreen(world, out var s);
        var p = PixelRect;
        return p.Width > 0f && p.Height > 0f ? new Vector3((s.X - p.X) / p.Width, (s.Y - p.Y) / p.Height, s.Z) : new Vector3(0f, 0f, s.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (bottom left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var p = PixelRect;
        var ndc = new Vector2(p.Width > 0f ? (screen.X - p.X) / p.Width * 2f - 1f : 0f, p.Height > 0f ? (screen.Y - p.Y) / p.Height * 2f - 1f : 0f);
        var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var local = Vector3.Normalize(new Vector3(ndc.X * tan * Aspect, ndc.Y * tan, 1f));
        var t = Transform;
        return new Ray(t.Position, Vector3.Normalize(t.TransformDirection(local)));
    }

    /// <summary>Logs a bad field of view once per value; the renderer asks before drawing.</summary>
    internal bool CheckFieldOfViewForDrawing()
    {
        if (HasValidFieldOfView)
        {
            return true;
        }

        if (!loggedBadFieldOfView)
        {
            loggedBadFieldOfView = true;
            EngineLog.LogError($"camera \"{Name}\" has field of view {fieldOfView}: it must lie between 0 and 180 degrees; nothing is drawn");
        }

        return false;
    }
}
