using Tarnwick.Engine;
using Tarnwick.Engine.ImageEffects;

namespace com.brenmoor.Common;

/// <summary>
/// Fades the camera's picture in from black: "_Fade" runs linearly from <see cref="FadeFrom"/> to
/// <see cref="FadeTo"/> over <see cref="FadeTimeInSeconds"/>, then the component turns itself off.
/// </summary>
public sealed class CameraFadeRender : Behaviour, IImageEffect
{
    public const float FadeFrom = 1.0f;
    public const float FadeTo = 0.0f;
    public const string FadeName = "_Fade";

    private float _fadeValue = FadeFrom;
    private float _fadeSpeed;
    private float _leftTimeInSeconds;
    private Material? _material;

    /// <summary>Restarts the fade over that many seconds; 0 or less leaves fade and speed as they are.</summary>
    public float FadeTimeInSeconds
    {
        set
        {
            _leftTimeInSeconds = value;
            if (value > 0f)
            {
                _fadeValue = FadeFrom;
                _fadeSpeed = -1f / value;
            }
        }
    }

    /// <summary>The fade of the last image step (1 black, 0 the picture).</summary>
    public float FadeValue => _fadeValue;

    public Material? Material => _material;

    protected override void OnStart() => Begin();

    private void Begin() => _material ??= new Material(ImageShaderNames.Fade) { Name = "Fade (hidden)" };

    public void OnRenderImage(ImageStep step, RenderImage source, RenderImage destination)
    {
        Begin();
        var dt = Engine.Time.FrameDeltaTime;
        _fadeValue += dt * _fadeSpeed;
        _leftTimeInSeconds -= dt;
        if (_leftTimeInSeconds < 0f)
        {
            _fadeValue = FadeTo;
            Enabled = false;
        }

        _material!.SetFloat(FadeName, _fadeValue);
        step.Blit(source, destination, _material, 0);
    }
}
