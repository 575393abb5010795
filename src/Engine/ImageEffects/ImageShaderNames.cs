namespace Tarnwick.Engine.ImageEffects;

/// <summary>The shaders of the image step that the devices have programs for.</summary>
public static class ImageShaderNames
{
    /// <summary>Pass 0 down-samples; passes 1 and 2 blur down and across, taps "_DownSampleValue" texels apart.</summary>
    public const string GaussianBlur = "Camera/Gaussian Blur";

    /// <summary>"_Fade" 1 is black, 0 the picture.</summary>
    public const string Fade = "Custom/Camera/Fade";

    /// <summary>A radial blur: "IterationNumber", "Intensity", "OffsetX", "OffsetY", "QuYu", "QuYuIntensity", "_ScreenResolution".</summary>
    public const string MotionBlur = "Custom/Camera/MotionBlur";
}
