/*
 * Checks how TransformHelper turns body and hit point numbers into node names, and how it finds
 * those nodes below a model. The name cases need no scene, while the search case builds a small
 * hierarchy through the AssetHost that lives as long as the test instance.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Assets;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

[Collection(AssetsCollection.Name)]
public sealed class ModelPointNameTests : IDisposable
{
    private readonly AssetHost _h = new();

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData(3, "PointFX_Muzzle")]
    [InlineData(20, "PointOther_OilDrum_Down")]
    [InlineData(-1, "")]
    [InlineData(21, "")]
    public void BodyPointNames(int point, string expected) => Assert.Equal(expected, TransformHelper.GetBodyPointName((BodyPoint)point));

    [Theory]
    [InlineData(1, "PointHit_AP_Hit_1")]
    [InlineData(9, "")]
    public void HitPointNames(int point, string expected) => Assert.Equal(expected, TransformHelper.GetHitPointName((HitPoint)point));

    [Fact]
    public void NumberedPointsAreFoundInOrderWithGapsSkippedAndAnUnknownPointIsTheModel()
    {
        // Two levels, so the search has to go below the model's direct children to reach the nodes
        // parented to Turret.
        var model = new GameObject("Model").Transform;
        var inner = new GameObject("Turret").Transform;
        inner.SetParent(model, false);
        // The vents are created out of order and without 2 and 4. GasVent_6 does exist, yet it is
        // absent from the expected list, so matching the prefix is not enough to be found.
        foreach (var (name, parent) in new[] { ("PointFX_GasVent_3", inner), ("PointFX_GasVent_1", model), ("PointFX_GasVent_5", inner), ("PointFX_GasVent_6", model),
                     ("PointFX_BulletBorn_2", model), ("PointHit_AP_Hit_2", inner) })
        {
            new GameObject(name).Transform.SetParent(parent, false);
        }

        Assert.Equal(new[] { "PointFX_GasVent_1", "PointFX_GasVent_3", "PointFX_GasVent_5" }, TransformHelper.GetGasVentBodyPointName(model).Select(t => t.Name));
        Assert.Equal(new[] { "PointFX_BulletBorn_2" }, TransformHelper.GetBulletBornBodyPointTransform(model).Select(t => t.Name));
        Assert.Equal("PointHit_AP_Hit_2", TransformHelper.GetHitPointTransform(model, HitPoint.AP_Hit_2)!.Name);
        // A number without a name gives back the model itself, whereas FX_Muzzle has a name but no
        // node here and gives null. Callers have to tell these two results apart.
        Assert.Same(model, TransformHelper.GetBodyPointTransform(model, (BodyPoint)(-1)));
        Assert.Null(TransformHelper.GetBodyPointTransform(model, BodyPoint.FX_Muzzle));
        Assert.Empty(TransformHelper.GetGasVentBodyPointName((Transform?)null));
    }
}
