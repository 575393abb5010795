using System.Numerics;

namespace Tarnwick.Engine.Scene3D;

/// <summary>How a clip's time runs past its end.</summary>
public enum WrapMode
{
    /// <summary>The clip's own mode (for a state); Once for a clip.</summary>
    Default = 0,

    /// <summary>Plays to the end and stops, back at the start.</summary>
    Once = 1,

    Loop = 2,

    PingPong = 4,

    /// <summary>Holds the last pose for ever.</summary>
    ClampForever = 8,
}

/// <summary>What a curve of a clip moves.</summary>
public enum ClipProperty
{
    LocalPosition = 0,
    LocalEulerAngles = 1,
    LocalScale = 2,
}

public readonly record struct ClipKey(float Time, Vector3 Value);

/// <summary>Keys of one property of the child at <see cref="Path"/> ("" is the animated object itself).</summary>
public sealed record ClipCurve(string Path, ClipProperty Property, ClipKey[] Keys)
{
    public Vector3 Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Length == 0)
        {
            return Vector3.Zero;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (time <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                return span > 0f ? Vector3.Lerp(a.Value, b.Value, (time - a.Time) / span) : b.Value;
            }
        }

        return keys[^1].Value;
    }
}

/// <summary>A clip of poses keyed by child path, read from an ".anim.json" resource or made in code.</summary>
public sealed class AnimationClip : Asset
{
    public float Length { get; set; }

    public float FrameRate { get; set; } = 30f;

    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    public List<ClipCurve> Curves { get; } = new();

    /// <summary>The clip time a playing time lands on under the wrap mode; false when a Once clip has run out.</summary>
    public static bool WrapTime(float time, float length, WrapMode mode, out float wrapped)
    {
        wrapped = time;
        if (length <= 0f)
        {
            wrapped = 0f;
            return mode != WrapMode.Once && mode != WrapMode.Default;
        }

        switch (mode)
        {
            case WrapMode.Loop:
                wrapped = time - MathF.Floor(time / length) * length;
                return true;
            case WrapMode.PingPong:
                var t = time - MathF.Floor(time / (2f * length)) * 2f * length;
                wrapped = t <= length ? t : 2f * length - t;
                return true;
            case WrapMode.ClampForever:
                wrapped = Math.Clamp(time, 0f, length);
                return true;
            default:
                if (time >= length)
                {
                    wrapped = length;
                    return false;
                }

                wrapped = MathF.Max(0f, time);
                return true;
        }
    }

    /// <summary>Puts the pose at <paramref name="time"/> on the object's children.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        foreach (var c in Curves)
        {
            var target = c.Path.Length == 0 ? root.Transform : root.Transform.Find(c.Path);
            if (target == null)
            {
                continue;
            }

            var v = c.Evaluate(time);
            switch (c.Property)
            {
                case ClipProperty.LocalPosition:
                    target.LocalPosition = v;
                    break;
                case ClipProperty.LocalEulerAngles:
                    target.LocalEulerAngles = v;
                    break;
                default:
                    target.LocalScale = v;
                    break;
            }
        }
    }
}
