namespace Tarnwick.Engine.Tweens;

/// <summary>
/// Ease curves. The numbers are fixed: templates store them (0 unset, 1 linear, then the In, Out and
/// InOut forms of each family, then the flash curves).
/// </summary>
public enum Ease
{
    /// <summary>Not set: the library's default ease (<see cref="Tweening.DefaultEase"/>).</summary>
    Unset = 0,
    Linear = 1,
    InSine = 2,
    OutSine = 3,
    InOutSine = 4,
    InQuad = 5,
    OutQuad = 6,
    InOutQuad = 7,
    InCubic = 8,
    OutCubic = 9,
    InOutCubic = 10,
    InQuart = 11,
    OutQuart = 12,
    InOutQuart = 13,
    InQuint = 14,
    OutQuint = 15,
    InOutQuint = 16,
    InExpo = 17,
    OutExpo = 18,
    InOutExpo = 19,
    InCirc = 20,
    OutCirc = 21,
    InOutCirc = 22,
    InElastic = 23,
    OutElastic = 24,
    InOutElastic = 25,
    InBack = 26,
    OutBack = 27,
    InOutBack = 28,
    InBounce = 29,
    OutBounce = 30,
    InOutBounce = 31,

    /// <summary>Linear progress that blinks off on every other of <c>flashes</c> steps.</summary>
    Flash = 32,
    InFlash = 33,
    OutFlash = 34,
    InOutFlash = 35,
}

/// <summary>The ease formulas: each maps progress 0..1 to eased progress, 0 at 0 and 1 at 1.</summary>
public static class EaseCurves
{
    /// <summary>Overshoot of the Back curves.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Steps of the flash curves.</summary>
    public const float DefaultFlashes = 6f;

    private const float HalfPi = MathF.PI / 2f;

    /// <summary>
    /// Eased progress at <paramref name="t"/> (clamped to 0..1). <paramref name="overshoot"/> is the Back
    /// overshoot, the Elastic amplitude (at least 1) or the number of flashes, NaN for the curve's own
    /// (1.70158, 1, 6); <paramref name="period"/> the Elastic period (0: 0.3).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = float.NaN, float period = 0f)
    {
        if (float.IsNaN(t) || t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case Ease.Unset:
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine:
                return MathF.Sin(t * HalfPi);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart:
                return Pow(t, 4);
            case Ease.OutQuart:
                return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart:
                return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint:
                return Pow(t, 5);
            case Ease.OutQuint:
                return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint:
                return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case Ease.InExpo:
                return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc:
                return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc:
                return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case Ease.InElastic:
                return 1f - OutElastic(1f - t, overshoot, period);
            case Ease.OutElastic:
                return OutElastic(t, overshoot, period);
            case Ease.InOutElastic:
                return InOutElastic(t, overshoot, period);
            case Ease.InBack when float.IsNaN(overshoot):
            case Ease.OutBack when float.IsNaN(overshoot):
            case Ease.InOutBack when float.IsNaN(overshoot):
                return Evaluate(ease, t, DefaultOvershoot, period);
            case Ease.InBack:
                return (overshoot + 1f) * t * t * t - overshoot * t * t;
            case Ease.OutBack:
            {
                var u = t - 1f;
                return 1f + (overshoot + 1f) * u * u * u + overshoot * u * u;
            }

            case Ease.InOutBack:
            {
                var s = overshoot * 1.525f;
                return t < 0.5f
                    ? 4f * t * t * ((s + 1f) * 2f * t - s) / 2f
                    : (Pow(2f * t - 2f, 2) * ((s + 1f) * (2f * t - 2f) + s) + 2f) / 2f;
            }

            case Ease.InBounce:
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.Flash:
                return Flash(t, t, overshoot);
            case Ease.InFlash:
                return Flash(t, t * t, overshoot);
            case Ease.OutFlash:
                return Flash(t, 1f - (1f - t) * (1f - t), overshoot);
            case Ease.InOutFlash:
                return Flash(t, Evaluate(Ease.InOutQuad, t), overshoot);
            default:
                return t;
        }
    }

    private static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++)
        {
            r *= x;
        }

        return r;
    }

    // Out form of the elastic curve: 2^(-10t) * sin((t - s) * 2pi / p) * a + 1, which gives the usual
    // curve (2^(-10t) * sin((10t - 0.75) * 2pi / 3) + 1) for a = 1 and p = 0.3.
    private static float OutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        var p = period > 0f ? period : 0.3f;
        var (a, s) = ElasticWave(amplitude, p);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / p) + 1f;
    }

    // InOut elastic with its own period (0.45 unless given): -2^(20t-10) sin((20t-11.125) 2pi/4.5) / 2
    // in the first half, mirrored in the second, for amplitude 1.
    private static float InOutElastic(float t, float amplitude, float period)
    {
        var p = period > 0f ? period : 0.45f;
        var (a, s) = ElasticWave(amplitude, p);

        var u = 2f * t - 1f;
        var wave = MathF.Sin((u - s) * (2f * MathF.PI) / p);
        return u < 0f
            ? -0.5f * a * MathF.Pow(2f, 10f * u) * wave
            : a * MathF.Pow(2f, -10f * u) * wave * 0.5f + 1f;
    }

    // The elastic amplitude (1 unless given, never below 1) and the phase shift s that starts the wave at 0 for it.
    private static (float A, float S) ElasticWave(float amplitude, float p)
    {
        var a = float.IsNaN(amplitude) ? 1f : amplitude;
        return a < 1f ? (1f, p / 4f) : (a, p / (2f * MathF.PI) * MathF.Asin(1f / a));
    }

    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1)
        {
            return n1 * t * t;
        }

        if (t < 2f / d1)
        {
            t -= 1.5f / d1;
            return n1 * t * t + 0.75f;
        }

        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return n1 * t * t + 0.9375f;
        }

        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    // The flash curves follow their base curve but drop to 0 on every odd step of the flashes.
    private static float Flash(float t, float eased, float flashes)
    {
        var n = !float.IsNaN(flashes) && flashes >= 1f ? MathF.Round(flashes) : DefaultFlashes;
        var step = (int)MathF.Floor(t * n);
        return step % 2 == 0 ? eased : 0f;
    }
}
