using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>Camera helpers: the screen blur switch, the main camera, culling masks and the scene highlight.</summary>
public static class CameraHelper
{
    /// <summary>Puts the client configuration's screen blur on the camera, or takes it off at once.</summary>
    public static void MakeBlur(Camera? camera, bool isBlur)
    {
        if (camera == null)
        {
            return;
        }

        if (!isBlur)
        {
            SceneObjectHelper.RemoveComponent<CameraGaussianBlurPostEffect>(camera.GameObject);
            return;
        }

        var blur = SceneObjectHelper.TouchComponent<CameraGaussianBlurPostEffect>(camera.GameObject);
        var config = DataManager.Current?.ConfigManager.ClientConfig;
        if (blur == null || config == null)
        {
            return;
        }

        blur.DownSampleNum = config.ScreenBlurDownSampleNum;
        blur.BlurSpreadSize = config.ScreenBlurSpreadSize;
        blur.BlurIterations = config.ScreenBlurIterations;
    }

    /// <summary>The engine's main camera, made as "Main Camera" when there is none, formatted.</summary>
    public static Camera TouchMainCamera()
    {
        var camera = Camera.Main ?? new GameObject("Main Camera").AddComponent<Camera>();
        FormatMainCamera(camera);
        return camera;
    }

    /// <summary>Tags the camera "MainCamera" and takes the UI layer out of its mask.</summary>
    public static void FormatMainCamera(Camera? camera)
    {
        if (camera == null)
        {
            return;
        }

        camera.GameObject.Tag = nameof(Tag.MainCamera);
        camera.CullingMask &= ~(1 << (int)Layer.UI);
    }

    public static void SetCullingMask(Camera? camera, int layer)
    {
        if (camera != null)
        {
            camera.CullingMask = 1 << layer;
        }
    }

    public static void PlayCameraHighlight() =>
        SceneObjectHelper.TouchComponent<CameraHighlightHelper>(ManagerMediator.SceneCamera?.GameObject)
            ?.Play((int)Layer.SceneHighlight, (int)CameraDepth.SceneHighlight, false);

    public static void StopPlayCameraHighlight() =>
        SceneObjectHelper.TouchComponent<CameraHighlightHelper>(ManagerMediator.SceneCamera?.GameObject)?.Stop();
}
