/*
 * Tests the effect row's string-backed type and body point, and its copy and clear operations. The
 * enum properties are derived from the strings, and setting the type writes its string back.
 */
using com.brenmoor.Common;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

public sealed class EffectDatabaseTests
{
    /// <summary>
    /// Wrong case, a trailing space and a numeric string give -1, though Enum.Parse would accept
    /// the number.
    /// </summary>
    [Theory]
    [InlineData("BornInWorld", "FX_Muzzle", 4, 3)]
    [InlineData("", "", -1, -1)]
    [InlineData("bornInWorld", "FX_Muzzle ", -1, -1)]
    [InlineData("3", "7", -1, -1)]
    public void TypeAndBodyPointAreReadByExactMemberName(string type, string point, int expectedType, int expectedPoint)
    {
        var row = new EffectDatabase { _effectTypeString = type, _bodyPointString = point };
        Assert.Equal(expectedType, (int)row.EffectType);
        Assert.Equal(expectedPoint, (int)row.BodyPoint);

        row._effectTypeString = "FollowBodyPoint"; // a changed name is read again
        Assert.Equal(EffectType.FollowBodyPoint, row.EffectType);
    }

    [Fact]
    public void ClearAndCopiesKeepRowsApart()
    {
        var row = new EffectDatabase { EffectResourcePath = "Templates/Effects/BFX_Smoke", DurationTime = 2f, IsFadeOut = true, _bodyPointString = "FX_Center" };
        row.EffectType = EffectType.BindToTransform;
        var copy = (EffectDatabase)row.DeepCopy();
        copy.DurationTime = 5f;

        Assert.Equal(2f, row.DurationTime);
        Assert.Equal("BFX_Smoke", row.EffectName);
        Assert.Equal("BindToTransform", row._effectTypeString);

        // Clearing resets the scale to one, not zero, and must leave the earlier copy's type
        // alone.
        row.Clear();
        Assert.Equal(("", 0f, false, -1, -1), (row.EffectResourcePath, row.DurationTime, row.IsFadeOut, (int)row.EffectType, (int)row.BodyPoint));
        Assert.Equal(System.Numerics.Vector3.One, row.EffectScale);
        Assert.Equal(EffectType.BindToTransform, copy.EffectType);
    }
}
