using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>Drawing a 3D model above the UI that holds it, and GUI and screen coordinates.</summary>
public static class UIUtils
{
    /// <summary>Puts a model shown on a UI into that UI's sorting layer, in front of it.</summary>
    public static void MakeModelTopOfUI(GameObject? uiModel, int orderInModelDistance)
    {
        if (uiModel == null || !uiModel.IsAlive)
        {
            return;
        }

        var rect = uiModel.Transform.Parent?.GameObject.GetComponentInParent<RectTransform>(includeInactive: true);
        if (rect == null)
        {
            LogManager.LogError("Parent is not a ui");
            return;
        }

        var component = SceneObjectHelper.TouchComponent<SortingLayerComponent>(uiModel);
        component?.SetSortingLayer(false, RectTransformHelper.GetSortingLayerType(rect), 1, orderInModelDistance, false);
    }

    public static void StopMakeModelTopOfUI(GameObject? uiModel)
    {
        if (uiModel == null || !uiModel.IsAlive)
        {
            return;
        }

        SceneObjectHelper.RemoveComponent<SortingLayerComponent>(uiModel);
    }

    /// <summary>The screen point of a world position through the camera (y not flipped); zero without a camera.</summary>
    public static Vector2 WorldToGUIPoint(Camera? camera, Vector3 worldPosition) =>
        camera == null ? Vector2.Zero : camera.WorldToScreenPoint(worldPosition);

    /// <summary>Enables or disables a pointer-event widget: its image greyed, its button, its text colour and the listener itself.</summary>
    public static void SetEventEnabled(EventTriggerListener? listener, bool isEnabled, Text? text, string color)
    {
        if (listener == null || !listener.IsAlive)
        {
            return;
        }

        if (listener.GameObject.GetComponent<Image>() is { } image)
        {
            ImageHelper.MakeGrey(image, !isEnabled);
        }

        if (listener.GameObject.GetComponent<Button>() is { } button)
        {
            button.Enabled = isEnabled;
        }

        if (text != null && text.IsAlive)
        {
            text.Color = RichText.TryParseColor(color, out var parsed) ? parsed : Vector4.Zero;
        }

        listener.Enabled = isEnabled;
    }

    /// <summary>The pixel size of the 2D UI camera (the screen when there is none).</summary>
    public static Vector2 ScreenResolution => GetScreenPixelDimensions();

    public static Vector2 GetScreenPixelDimensions() => UIModel.Instance?.UI2DCamera?.PixelSize ?? Screen.Size;

    /// <summary>Screen (origin bottom left) to GUI (origin top left); the same formula serves both ways.</summary>
    public static Vector2 ScreenToGUIPoint(Vector2 p) => new(p.X, Screen.Height - p.Y);

    public static Vector2 GUIToScreenPoint(Vector2 p) => new(p.X, Screen.Height - p.Y);
}
