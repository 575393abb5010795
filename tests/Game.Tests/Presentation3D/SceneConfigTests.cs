/*
 * Checks that a SceneConfig parsed from the fixture's JSON answers lookups by type, row and index,
 * survives being written and read back, and hands its render and lightmap settings to the engine
 * objects. The lookups work on the parsed data alone. The two loaders are routines, so they go
 * through SceneFixture.Run, which steps frames until they finish. Error lines are read from the
 * fixture's asset host, which is new for each test case.
 */
using System.Collections;
using com.brenmoor.Common;
using Tarnwick.Engine.Json;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Game.Tests.Assets;
using Xunit;
using ConfigType = com.brenmoor.Common.SceneSubConfig.SceneConfigType;

namespace Tarnwick.Game.Tests.Presentation3D;

[Collection(AssetsCollection.Name)]
public sealed class SceneConfigTests : IDisposable
{
    private readonly SceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    // Public rows: All = 2, 3, 4; Terrain = 2, 3; Camera = 1. Login has points only.
    [Theory]
    [InlineData(ConfigType.Public, 0, 2, 4, 0)]
    [InlineData(ConfigType.Public, 2, 0, 1, 0)]
    [InlineData(ConfigType.Public, 3, 0, -1, 1)]
    [InlineData(ConfigType.Public, -1, 0, -1, 1)]
    [InlineData(ConfigType.Public, 1, 2, -1, 1)]
    [InlineData(ConfigType.Login, 0, 0, -1, 1)]
    [InlineData((ConfigType)9, 0, 0, -1, 0)]
    public void InstanceLookupsGiveTheIdOrMinusOneWithTheirErrorLines(ConfigType type, int row, int index, int id, int errors)
    {
        // Row 1 holds two ids, so index 2 is past its end and gives -1 with an error, although the
        // flat value list goes on with the 1 of the next row. A type outside the known ones also
        // gives -1, but without an error line.
        var config = SceneFixture.Parse(SceneFixture.Description);
        Assert.Equal(id, config.GetTemplateInstanceId(type, row, index));
        Assert.Equal(errors, _f.Assets.Errors.Count(e => e.Contains(":场景预设错误[", StringComparison.Ordinal)));
    }

    [Fact]
    public void CountsDataAndAbsentMembersKeepFreshValues()
    {
        var config = SceneFixture.Parse(SceneFixture.Description);
        Assert.Equal(3, config.GetTemplateInstanceCount(ConfigType.Public, 0));
        // Counting is lenient: a missing row or an unknown type counts as 0, so a loop over the
        // count does not run.
        Assert.Equal(0, config.GetTemplateInstanceCount(ConfigType.Public, 7));
        Assert.Equal(0, config.GetTemplateInstanceCount((ConfigType)(-1), 0));
        // Row 1, index 1 is id 3, the second placement of the ground, which shares its template
        // path with id 2.
        Assert.Equal("Templates/Scene3D/Ground", config.GetTemplateInstanceData(ConfigType.Public, 1, 1)!.B);
        Assert.Null(config.GetTemplateInstanceData(ConfigType.Public, 5, 0));
        Assert.Null(config.GetSceneSubConfig((ConfigType)6));

        // Members absent from the JSON keep the values they were constructed with, so lists and
        // tables come out empty and not null.
        var empty = SceneFixture.Parse("{}");
        Assert.Empty(empty.J);
        Assert.Equal(0, empty.B.Count);
        Assert.Equal(0, empty.F.Instances.OneDCount);
        Assert.False(empty.A.A.D);

        // Written and read back, the description keeps its rows, entries and buildings.
        var again = SceneFixture.Parse(JsonFieldMapping.ToJson(config));
        Assert.Equal(4, again.GetTemplateInstanceId(ConfigType.Public, 0, 2));
        Assert.Equal(6, again.B.Count);
        Assert.Equal(6, again.J[0].DeadInstanceId);
        // 1.125 is exact in binary, so the round trip through text can be compared without a
        // tolerance.
        Assert.Equal(1.125f, again.E.Points.Get2DValue(0, 0).Position.X);
    }

    [Fact]
    public void RenderSettingsGoToTheEngineAsTheyStand()
    {
        var config = SceneFixture.Parse(SceneFixture.Description);
        var target = new RenderSettingsTarget(new RenderSettings(), new LightmapSettings());
        _f.Run(config.LoadSceneSettingAsync(target));
        Assert.True(target.Render.Fog);
        Assert.Equal(FogMode.Linear, target.Render.FogMode);
        Assert.Equal(10f, target.Render.FogStartDistance);
        Assert.Equal(90f, target.Render.FogEndDistance);
        // Z is compared because 0.6 differs from the 0.5 of X and Y, so swapped components would
        // show.
        Assert.Equal(0.6f, target.Render.AmbientLight.Z);
        // The description's lightmap list is empty, and an empty list leaves the engine's array
        // null instead of giving it length 0.
        Assert.Null(target.Lightmaps.Lightmaps);

        // Clear does not mean zero here: both checked members come back as ones.
        var reset = new SceneSetting.RenderSetting();
        reset.Clear();
        Assert.Equal(System.Numerics.Vector4.One, reset.A);
        Assert.Equal(1, reset.H);
    }

    [Fact]
    public void LightmapsLoadLastToFirstAndEntryIGoesToSlotI()
    {
        // The widths 2, 4 and 8 all differ, so a width alone tells which image ended up in which
        // slot.
        _f.Assets.WriteBytes("Lightmaps/L0.png", AssetHost.Png(2, 2));
        _f.Assets.WriteBytes("Lightmaps/L2.png", AssetHost.Png(4, 4));
        _f.Assets.WriteBytes("Lightmaps/D1.png", AssetHost.Png(8, 8));
        var setting = new SceneSetting.LightmapSetting { B = 1 };
        setting.A.Add(new SceneSetting.LightmapSetting.LightmapData { A = "Lightmaps/L0" });
        setting.A.Add(new SceneSetting.LightmapSetting.LightmapData { A = "", B = "Lightmaps/D1" });
        setting.A.Add(new SceneSetting.LightmapSetting.LightmapData { A = "Lightmaps/L2", B = "Lightmaps/Gone" });
        var engine = new LightmapSettings();
        _f.Run(setting.LoadAsync(engine));

        Assert.Equal(LightmapsMode.CombinedDirectional, engine.Mode);
        var slots = engine.Lightmaps!;
        // The array is as long as the setting's list. The entry without a colour path keeps its
        // place as a null slot, even though its second image exists, so the indices of later
        // entries do not shift.
        Assert.Equal(3, slots.Length);
        Assert.Equal(2, slots[0]!.LightmapColor!.Width);
        Assert.Null(slots[1]);
        Assert.Equal(4, slots[2]!.LightmapColor!.Width);
        // A missing second image costs one error line and leaves LightmapDir null, while the
        // colour image of the same slot is still used.
        Assert.Null(slots[2]!.LightmapDir);
        Assert.Single(_f.Assets.Errors, e => e.EndsWith(":加载光照图失败Lightmaps/Gone", StringComparison.Ordinal));
    }
}
