using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// What the dynamic scene manager needs of the scene change around it: the current scene's template
/// row, the configuration store, the scene camera and the canvases that take it, the screen's
/// camera rectangle, the hall's field of view and the scene signal after the camera is shown.
/// </summary>
public interface IDynamicSceneHost
{
    /// <summary>Whether the current scene has a template row at all.</summary>
    bool HasSceneTemplate { get; }

    /// <summary>The description named by the current scene's template (may be empty).</summary>
    string SceneConfigResourcePath { get; }

    SceneType CurrentSceneType { get; }

    /// <summary>The current scene id's name, for messages.</summary>
    string CurrentSceneName { get; }

    SceneConfig? FindSceneConfig(string name);

    /// <summary>Tells the scene model that the scene uses the preloaded pool of this path.</summary>
    void UsePreloadedTemplatePool(string resourcePath);

    Camera? SceneCamera { get; set; }

    /// <summary>The screen's camera viewport, as fractions.</summary>
    DrawRectF CameraRect { get; }

    float HallCameraAmendFieldOfView { get; }

    /// <summary>The battle canvas (Combat and Login scenes) or the scene canvas takes the camera.</summary>
    void SetCanvasCamera(bool battleCanvas, Camera camera);

    /// <summary>Adds what a scene camera carries (field-of-view limit, sound listener) when missing.</summary>
    void PrepareSceneCamera(GameObject cameraObject);

    /// <summary>Switches a Login scene's camera to the opening camera.</summary>
    void SwitchToOpeningCamera(GameObject cameraObject);

    void OnAfterShowCamera();
}
