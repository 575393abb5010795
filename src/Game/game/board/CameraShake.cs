using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// Shakes the camera it sits on: for <see cref="setShakeTime"/> seconds of scaled time the picture jumps
/// <see cref="shakeFps"/> times a second by up to <see cref="shakeDelta"/> of the screen. A shake asked for while
/// one runs neither restarts nor lengthens it.
/// </summary>
public sealed class CameraShake : Behaviour
{
    public float shakeLevel = 3f;
    public float setShakeTime = 0.2f;
    public float shakeFps = 45f;

    [NonSerialized]
    public float fps;

    [NonSerialized]
    public float shakeTime;

    [NonSerialized]
    public float frameTime;

    [NonSerialized]
    public float shakeDelta = 0.005f;

    [NonSerialized]
    public Camera? selfCamera;

    [NonSerialized]
    public bool isshakeCamera;

    /// <summary>The offset applied now, as a fraction of the screen (0, 0 at rest).</summary>
    [NonSerialized]
    public Vector2 changeRect;

    public static Tarnwick.Engine.RandomSource random = new(5);

    public void Shake() => isshakeCamera = true;

    protected override void OnCreate()
    {
        selfCamera = GetComponent<Camera>();
        changeRect = Vector2.Zero;
        Rest();
    }

    protected override void StepFrame()
    {
        if (!isshakeCamera || shakeTime <= 0f)
        {
            return;
        }

        var dt = Engine.Time.DeltaTime;
        shakeTime -= dt;
        if (shakeTime <= 0f)
        {
            Apply(Vector2.Zero);
            isshakeCamera = false;
            Rest();
            return;
        }

        frameTime += dt;
        if (frameTime > 1f / fps)
        {
            frameTime = 0f;
            Apply(new Vector2(shakeDelta * (shakeLevel * random.Value - 1f), shakeDelta * (shakeLevel * random.Value - 1f)));
        }
    }

    private void Rest()
    {
        fps = shakeFps;
        shakeTime = setShakeTime;
        frameTime = 0.03f;
        shakeDelta = 0.005f;
    }

    private void Apply(Vector2 fraction)
    {
        changeRect = fraction;
        if (selfCamera != null)
        {
            selfCamera.ViewportOffset = fraction * selfCamera.PixelSize;
        }
    }
}
