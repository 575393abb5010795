/*
 * Pins how GetAnimationType reads a clip name: what follows the first underscore, or the whole
 * name without one, must match in case, and digits or null give -1.
 */
using com.brenmoor.Common;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

public sealed class AnimationUtilsTests
{
    [Theory]
    [InlineData("Tank_Attack_CloseUp", 3)]
    [InlineData("Mascot_Walk", 1)]
    [InlineData("Mascot_Attack_ZhuiJi", 16)]
    [InlineData("Stand", 0)]
    [InlineData("x_", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    [InlineData("Tank_2", -1)]
    [InlineData("Tank_walk", -1)]
    public void AClipNameGivesTheAnimationAfterItsModelName(string? name, int expected) =>
        Assert.Equal(expected, (int)AnimationUtils.GetAnimationType(name));
}
