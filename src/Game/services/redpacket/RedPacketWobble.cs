/*
 * Builds the ad icon's wobble as one paused tween for the caller to start, or gives null without
 * an icon or a running engine.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Tweens;

namespace com.brenmoor.SDK.RedPacket;

/// <summary>The ad icon's wobble: seven quick turns, a pause, forever forward and back; built paused.</summary>
public static class RedPacketWobble
{
    public const float StepSeconds = 0.05f;
    public const float PauseSeconds = 1f;

    public static readonly float[] Angles = [-30f, 15f, -30f, 15f, -30f, 15f, -11f];

    public static Tween? Build(Transform? icon)
    {
        if (icon == null || EngineCore.Current == null)
        {
            return null;
        }

        var sequence = Tweening.Sequence();
        foreach (var angle in Angles)
        {
            sequence.Append(icon.TweenLocalEulerAngles(new Vector3(0, 0, angle), StepSeconds));
        }

        // Seven turns of 0.05 s plus this pause make a 1.35 s pass; the backward pass begins with
        // the pause, so the two meet as 2 s of rest.
        sequence.AppendInterval(PauseSeconds);
        sequence.SetLoops(-1, LoopType.Yoyo).SetAutoKill(false).Pause();
        return sequence;
    }
}
