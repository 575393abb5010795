namespace Tarnwick.Engine.Scene3D;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with its incoming and outgoing slopes.</summary>
[Serializable]
public record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A float over time through cubic Hermite keys. Before the first key and after the last the time wraps by
/// <see cref="PreWrapMode"/> and <see cref="PostWrapMode"/>: Loop and PingPong repeat the keyed span, every other mode clamps.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys) => Keys.AddRange(keys);

    /// <summary>The keys in ascending time order (the evaluation sorts nothing).</summary>
    public List<Keyframe> Keys { get; set; } = new();

    public WrapMode PreWrapMode { get; set; } = WrapMode.ClampForever;

    public WrapMode PostWrapMode { get; set; } = WrapMode.ClampForever;

    public int Length => Keys.Count;

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var span = timeEnd - timeStart;
        var slope = span == 0f ? 0f : (valueEnd - valueStart) / span;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>The value at <paramref name="time"/>; 0 without keys.</summary>
    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Count == 0)
        {
            return 0f;
        }

        if (keys.Count == 1)
        {
            return keys[0].Value;
        }

        var start = keys[0].Time;
        var end = keys[^1].Time;
        var span = end - start;
        if (time < start)
        {
            time = Wrap(time, start, span, PreWrapMode);
        }
        else if (time > end)
        {
            time = Wrap(time, start, span, PostWrapMode);
        }

        if (time <= start)
        {
            return keys[0].Value;
        }

        if (time >= end)
        {
            return keys[^1].Value;
        }

        var i = 1;
        while (keys[i].Time < time)
        {
            i++;
        }

        return Hermite(keys[i - 1], keys[i], time);
    }

    private static float Wrap(float time, float start, float span, WrapMode mode)
    {
        if (span <= 0f)
        {
            return start;
        }

        var local = time - start;
        switch (mode)
        {
            case WrapMode.Loop:
                return start + (local - MathF.Floor(local / span) * span);
            case WrapMode.PingPong:
                var twice = local - MathF.Floor(local / (2f * span)) * 2f * span;
                return start + (twice <= span ? twice : 2f * span - twice);
            default:
                return Math.Clamp(time, start, start + span);
        }
    }

    private static float Hermite(Keyframe a, Keyframe b, float time)
    {
        var dt = b.Time - a.Time;
        if (dt <= 0f)
        {
            return b.Value;
        }

        // Infinite slopes make a step: the left key's value holds until the right key.
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return a.Value;
        }

        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2f * t3 - 3f * t2 + 1f;
        var h10 = t3 - 2f * t2 + t;
        var h01 = -2f * t3 + 3f * t2;
        var h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
