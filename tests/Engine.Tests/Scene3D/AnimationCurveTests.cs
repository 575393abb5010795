/*
 * Checks AnimationCurve.Evaluate against a Hermite formula worked out here in double, so that a
 * slip in the curve's arithmetic is not repeated in the expected value. Hill builds the sample
 * curve and HillAt gives its value between the keys. The wrap test pairs each outside time with
 * the inside time it should equal.
 */
using Tarnwick.Engine.Scene3D;
using Xunit;

namespace Tarnwick.Engine.Tests.Scene3D;

public class AnimationCurveTests
{
    // Keys (0, 0, slope 2) → (1, 1, slope −1) → (2, 3, slope 0).
    private static AnimationCurve Hill(WrapMode pre = WrapMode.ClampForever, WrapMode post = WrapMode.ClampForever) =>
        new(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 1f, -1f, -1f), new Keyframe(2f, 3f, 0f, 0f))
        {
            PreWrapMode = pre,
            PostWrapMode = post,
        };

    // The cubic Hermite basis written out in double, independent of the curve's own arithmetic.
    private static double Reference(double p0, double m0, double p1, double m1, double dt, double t) =>
        (2 * t * t * t - 3 * t * t + 1) * p0 + (t * t * t - 2 * t * t + t) * dt * m0
        + (-2 * t * t * t + 3 * t * t) * p1 + (t * t * t - t * t) * dt * m1;

    /// <summary>
    /// Holds only from 0 to 2; at the shared key 1 both branches give 1. At 0.5 the sum is 0.25 +
    /// 0.5 + 0.125 = 0.875.
    /// </summary>
    private static double HillAt(double time) => time <= 1
        ? Reference(0, 2, 1, -1, 1, time)
        : Reference(1, -1, 3, 0, 1, time - 1);

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(1.25f)]
    [InlineData(2f)]
    public void InsideTheKeysTheValueFollowsTheHermiteSegment(float time) =>
        Assert.Equal(HillAt(time), Hill().Evaluate(time), 5);

    /// <summary>
    /// The keys span 2. Loop shifts by whole spans: -0.5 + 2 = 1.5. PingPong mirrors each second
    /// pass: 4 - 2.5 = 1.5, while 4.5 is running forward again at 0.5.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.ClampForever, -0.5f, 0.0)]
    [InlineData(WrapMode.ClampForever, 2.7f, 2.0)]
    [InlineData(WrapMode.Once, 3.5f, 2.0)]
    [InlineData(WrapMode.Loop, 2.5f, 0.5)]
    [InlineData(WrapMode.Loop, -0.5f, 1.5)]
    [InlineData(WrapMode.Loop, 4.3f, 0.3)]
    [InlineData(WrapMode.PingPong, 2.5f, 1.5)]
    [InlineData(WrapMode.PingPong, 4.5f, 0.5)]
    [InlineData(WrapMode.PingPong, -0.5f, 0.5)]
    public void OutsideTheKeysTheTimeWrapsByTheMode(WrapMode mode, float time, double sameAs) =>
        Assert.Equal(HillAt(sameAs), Hill(mode, mode).Evaluate(time), 4);

    [Fact]
    public void FewKeysAndStepsGiveTheirPlainValues()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(1f, 7f)).Evaluate(-9f));

        // An infinite slope on leaving a key makes a step: the value stays 1 up to the next key
        // and is 5 exactly on it.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, step.Evaluate(0.9f));
        Assert.Equal(5f, step.Evaluate(1f));

        var line = AnimationCurve.Linear(0f, 2f, 4f, 10f);
        // Halfway along the line: 2 + (10 - 2) × 2 / 4 = 6.
        Assert.Equal(6f, line.Evaluate(2f), 5);
        Assert.Equal(10f, line.Evaluate(9f), 5);
    }
}
