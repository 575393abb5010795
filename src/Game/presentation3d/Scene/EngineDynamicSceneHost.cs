using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// The dynamic scene's host over the engine-side host, the configuration store and the UI model.
/// The scene change sets the current scene's template values before it preloads.
/// </summary>
public sealed class EngineDynamicSceneHost : IDynamicSceneHost
{
    private readonly EngineSDKManager _engineSide;

    public EngineDynamicSceneHost(EngineSDKManager engineSide) => _engineSide = engineSide ?? throw new ArgumentNullException(nameof(engineSide));

    /// <summary>Takes the scene's template row: whether there is one, the description it names, its kind and the scene's name.</summary>
    public void SetScene(SceneId sceneId, TableTemplateScene? row)
    {
        HasSceneTemplate = row != null;
        SceneConfigResourcePath = row?.SceneConfigResourcePath ?? "";
        CurrentSceneType = row?.SceneType ?? TypeUtils.GetEnumInvalid<SceneType>();
        CurrentSceneName = sceneId.ToString();
    }

    public bool HasSceneTemplate { get; set; }

    public string SceneConfigResourcePath { get; set; } = "";

    public SceneType CurrentSceneType { get; set; }

    public string CurrentSceneName { get; set; } = "";

    /// <summary>Called once the camera is shown (the scene signal of the scene change).</summary>
    public Action? AfterShowCamera { get; set; }

    /// <summary>Switches a Login scene's camera to its opening camera; by default the camera rig shows its opening camera.</summary>
    public Action<GameObject>? OpeningCamera { get; set; } = static cameraObject =>
        SceneObjectHelper.TouchComponent<CameraBehaviourHelper>(cameraObject)?.SetKaiChangCamera();

    public SceneConfig? FindSceneConfig(string name) =>
        ManagerMediator.ConfigManager?.LoadedData.TryGetValue(name, out var data) == true ? data as SceneConfig : null;

    public void UsePreloadedTemplatePool(string resourcePath)
    {
    }

    public Camera? SceneCamera
    {
        get => _engineSide.SceneCamera;
        set => _engineSide.SetSceneCamera(value);
    }

    public DrawRectF CameraRect =>
        _engineSide.ScreenDevice?.CameraRect is { } r ? new DrawRectF(r.X, r.Y, r.Width, r.Height) : new DrawRectF(0f, 0f, 1f, 1f);

    public float HallCameraAmendFieldOfView => ManagerMediator.ConfigManager?.ClientGameConfig?.HallCameraAmendFieldOfView ?? 0f;

    public void SetCanvasCamera(bool battleCanvas, Camera camera)
    {
        var canvas = battleCanvas ? UIModel.Instance?.BattleCanvas : UIModel.Instance?.SceneCanvas;
        if (canvas != null)
        {
            canvas.WorldCamera = camera;
        }
    }

    public void PrepareSceneCamera(GameObject cameraObject)
    {
        if (cameraObject.GetComponent<Tarnwick.Engine.AudioListener>() == null)
        {
            cameraObject.AddComponent<Tarnwick.Engine.AudioListener>();
        }

        SceneObjectHelper.TouchComponent<CameraFieldOfViewLimit>(cameraObject);
    }

    public void SwitchToOpeningCamera(GameObject cameraObject) => OpeningCamera?.Invoke(cameraObject);

    public void OnAfterShowCamera() => AfterShowCamera?.Invoke();
}
