/*
 * Draws one layer over the host camera's picture through a second camera, which Play creates or
 * reuses and Stop destroys. Play needs a Camera on the same object, and it takes the host's pose
 * and field of view only when called, so a host that moves later needs another Play. Both methods
 * also set the UI mask through UIModel when there is one.
 */
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>A second camera over its host camera that draws only the highlight layer on top of the picture.</summary>
public sealed class CameraHighlightHelper : Behaviour
{
    public const string HighlightCameraName = "CameraHighlight";

    private Camera? _highlightCamera;

    /// <summary>
    /// A destroyed camera reads as null here, so Play makes a new one instead of using the dead
    /// reference.
    /// </summary>
    public Camera? HighlightCamera => _highlightCamera is { IsAlive: true } c ? c : null;

    public void Play(int highlightLayer, int depth, bool isShowMask)
    {
        var host = GameObject.GetComponent<Camera>();
        if (host == null)
        {
            LogManager.LogError("只能添加到Camera上");
            return;
        }

        if (HighlightCamera == null)
        {
            _highlightCamera = new GameObject(HighlightCameraName).AddComponent<Camera>();
            _highlightCamera.Orthographic = host.Orthographic;
            _highlightCamera.OrthographicSize = host.OrthographicSize;
            _highlightCamera.NearClipPlane = host.NearClipPlane;
            _highlightCamera.FarClipPlane = host.FarClipPlane;
            _highlightCamera.Rect = host.Rect;
        }

        var cam = _highlightCamera!;
        cam.FieldOfView = host.FieldOfView;
        cam.Transform.LocalPosition = Transform.LocalPosition;
        cam.Transform.LocalRotation = Transform.LocalRotation;
        // Nothing is cleared, so the host's picture stays visible under the highlighted objects.
        cam.ClearFlags = CameraClearFlags.Nothing;
        cam.Depth = depth;
        CameraHelper.SetCullingMask(cam, highlightLayer);
        cam.GameObject.SetActive(true);
        if (UIModel.Instance is { } ui)
        {
            ui.IsUIMaskShow = isShowMask;
        }

        SceneObjectHelper.SetLayer(cam.GameObject, highlightLayer, true);
    }

    public void Stop()
    {
        if (UIModel.Instance is { } ui)
        {
            ui.IsUIMaskShow = false;
        }

        if (HighlightCamera is { } cam)
        {
            SceneObjectHelper.Destroy(cam.GameObject);
        }
    }

    protected override void OnDestroy()
    {
        // Stop comes first because it also lowers the UI mask.
        Stop();
        if (HighlightCamera is { } cam)
        {
            cam.Transform.SetParent(null);
            SceneObjectHelper.Destroy(cam.GameObject);
        }

        _highlightCamera = null;
    }
}
