/*
 * Tests the parts that sit on or describe a model: alpha fades, body points, paint textures,
 * serialised layout and battle data, and sound lookup. The fade tests go through
 * StartToChangeAlpha, which takes a model type, a from and a to state and a time, and then read
 * the fader's value and the renderer's materials. A time of zero applies the result within the
 * call, while a longer one needs the host to step. The other tests build their own objects and
 * share only the asset host.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Json;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Game.Tests.Assets;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

[Collection(AssetsCollection.Name)]
public sealed class ModelComponentTests : IDisposable
{
    private readonly AssetHost _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// With shadow set, the model gets a plain MeshRenderer and the returned Renderer is null in
    /// spite of its type, so such a caller must not use it.
    /// </summary>
    private static (ModelAlphaRender Fader, SkinnedMeshRenderer Renderer, Material Body) Model(bool shadow = false)
    {
        var go = new GameObject("Model");
        var body = new Material(Shader.Lit) { Name = "Body", RenderQueue = 2000 };
        Renderer renderer = shadow ? go.AddComponent<MeshRenderer>() : go.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMaterial = body;
        var fader = go.AddComponent<ModelAlphaRender>();
        // Switched off so that a test can see a timed fade switch it on.
        fader.Enabled = false;
        return (fader, renderer as SkinnedMeshRenderer ?? null!, body);
    }

    // Immediate fades (time 0) land on the table values at once.
    [Theory]
    [InlineData(ModelAlphaRender.ModelType.Normal, ModelAlphaRender.AlphaType.None, 1.0f, 0f)]
    [InlineData(ModelAlphaRender.ModelType.Normal, ModelAlphaRender.AlphaType.Half, 0.3f, 0.3f)]
    [InlineData(ModelAlphaRender.ModelType.Normal, ModelAlphaRender.AlphaType.Full, 0.1f, 0.2f)]
    [InlineData(ModelAlphaRender.ModelType.Shadow, ModelAlphaRender.AlphaType.None, 0.25f, 0f)]
    [InlineData(ModelAlphaRender.ModelType.Shadow, ModelAlphaRender.AlphaType.Full, 0f, 0f)]
    public void AnImmediateFadeTakesTheTableValues(ModelAlphaRender.ModelType type, ModelAlphaRender.AlphaType to, float model, float rim)
    {
        var go = new GameObject("Model");
        // The fader looks for a different renderer per type: a skinned one for Normal, a plain
        // mesh one for Shadow.
        Renderer renderer = type == ModelAlphaRender.ModelType.Normal ? go.AddComponent<SkinnedMeshRenderer>() : go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Lit) { RenderQueue = 2000 };
        var fader = go.AddComponent<ModelAlphaRender>();
        fader.StartToChangeAlpha(type, ModelAlphaRender.AlphaType.None, to, 0f);
        Assert.Equal(model, fader.ModelAlphaValue);
        Assert.Equal(model, renderer.SharedMaterial!.Color.W);
        Assert.Equal(rim > 0f, fader.RimMaterial != null);
        Assert.Equal(rim > 0f ? 2 : 1, renderer.DrawMaterials.Count);
        // The queue follows the rim, not the transparency. Normal to Half has a rim of 0.3, so it
        // draws two materials at 2900, while Shadow at 0.25 alpha has no rim and stays at 2000
        // with one.
        Assert.Equal(rim > 0f ? 2900 : 2000, renderer.SharedMaterial.RenderQueue);
        if (rim > 0f)
        {
            Assert.Equal(rim, fader.RimMaterial!.GetFloat(ModelAlphaRender.AlphaParamName));
        }
    }

    [Fact]
    public void ATimedFadeRunsOnFixedStepsAndAFadeBackRestoresTheMaterials()
    {
        var (fader, renderer, body) = Model();
        fader.StartToChangeAlpha(ModelAlphaRender.ModelType.Normal, ModelAlphaRender.AlphaType.None, ModelAlphaRender.AlphaType.Full, 0.5f);
        Assert.True(fader.Enabled);
        _h.Host.StepSeconds(0.1);
        // One fifth of the way in, the value must have left 1 without having reached 0.1. The
        // bounds are wide because the fade moves in fixed steps.
        Assert.InRange(fader.ModelAlphaValue, 0.1f, 0.99f);
        Assert.NotNull(fader.RimMaterial);
        // The total of 0.7 s is past the 0.5 s fade. The component then switches itself off, and
        // the exact 0.1 shows that it lands on the target value rather than near it.
        _h.Host.StepSeconds(0.6);
        Assert.False(fader.Enabled);
        Assert.Equal(0.1f, fader.ModelAlphaValue);

        // Going back to None must drop the rim material and restore the queue, or the model would
        // keep being drawn as a faded one.
        fader.StartToChangeAlpha(ModelAlphaRender.ModelType.Normal, ModelAlphaRender.AlphaType.Full, ModelAlphaRender.AlphaType.None, 0f);
        Assert.Null(fader.RimMaterial);
        Assert.Single(renderer.DrawMaterials);
        Assert.Equal(1f, renderer.SharedMaterial!.Color.W);
        Assert.Equal(2000, renderer.SharedMaterial.RenderQueue);
        // A shared material can be used by other renderers, so the one passed in has to come out
        // of the round trip with its colour unaltered.
        Assert.Equal(Vector4.One, body.Color);

        // An undefined state is logged by its number and does not throw.
        fader.StartToChangeAlpha(ModelAlphaRender.ModelType.Normal, (ModelAlphaRender.AlphaType)7, ModelAlphaRender.AlphaType.None, 0f);
        Assert.True(_h.Logged("Invalid param for StartToChangeAlpha from 7 to None modelType Normal"));
    }

    [Fact]
    public void WithoutItsRendererOrRimShaderAFadeSaysSoOnce()
    {
        var bare = new GameObject("Bare").AddComponent<ModelAlphaRender>();
        bare.StartToChangeAlpha(ModelAlphaRender.ModelType.Normal, ModelAlphaRender.AlphaType.None, ModelAlphaRender.AlphaType.Half, 0f);
        // A second fade on the same component, to show that the missing renderer is reported once
        // and not on each call.
        bare.StartToChangeAlpha(ModelAlphaRender.ModelType.Normal, ModelAlphaRender.AlphaType.None, ModelAlphaRender.AlphaType.Full, 0f);
        Assert.Single(_h.Errors, e => e.Contains("has no skinned mesh renderer", StringComparison.Ordinal));

        var (fader, renderer, _) = Model();
        // Set before the first fade, since that is when the rim shader is needed.
        fader.RimGlowShaderName = "Custom/Nowhere";
        fader.StartToChangeAlpha(ModelAlphaRender.ModelType.Normal, ModelAlphaRender.AlphaType.None, ModelAlphaRender.AlphaType.Half, 0f);
        // Applies the alpha once more; the missing shader must not be logged again. The model goes
        // on with its base material alone.
        fader.SetAlpha();
        Assert.Single(_h.Errors, e => e.Contains("has no rim shader", StringComparison.Ordinal));
        Assert.Single(renderer.DrawMaterials);
    }

    [Theory]
    [InlineData(BodyPoint.FX_Muzzle, "PointFX_Muzzle")]
    [InlineData(BodyPoint.Part_Turret, "PointPart_Turret")]
    [InlineData(BodyPoint.LookAt, "Tank")]
    [InlineData((BodyPoint)99, "Tank")]
    public void BodyPointsComeFromThePointDictionaryOrTheModelItself(BodyPoint point, string expected)
    {
        var helper = new GameObject("Tank").AddComponent<ModelHelper>();
        // The dictionary is keyed by the point's enum name, while the node carries the same name
        // with "Point" in front. LookAt and 99 get no entry, so they fall back to the model's own
        // transform instead of null.
        foreach (var name in new[] { "FX_Muzzle", "Part_Turret" })
        {
            var node = new GameObject("Point" + name).Transform;
            node.SetParent(helper.Transform);
            helper.ModelPointDict.Add(name, node);
        }

        Assert.Equal(expected, helper.GetBodyPointTransform(point).Name);
        // Hit points fall back in the same way: no AP_Hit_1 entry was added, so the model itself
        // is returned.
        Assert.Equal("Tank", helper.GetHitPointTransform(HitPoint.AP_Hit_1).Name);
        Assert.Equal(-1, new GameObject("x").AddComponent<ModelHelper>().ModelId);
    }

    [Fact]
    public void ThePaintHelperHoldsOnlyTheLastTextureAndGivesItBackWhenDestroyed()
    {
        // The two sizes differ so that the texture's width, 2 or 4, tells which paint is on the
        // renderer.
        _h.WriteBytes("Textures/Paint1.png", AssetHost.Png(2, 2));
        _h.WriteBytes("Textures/Paint2.png", AssetHost.Png(4, 4));
        var go = new GameObject("Tank");
        var renderer = go.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Lit);
        var paint = go.AddComponent<TuZhuangHelper>();
        paint.ChangeTuZhuang(renderer, "Textures/Paint1");
        // Changing the paint must release the previous texture. Otherwise its reference count
        // would stay at 1 and it would be kept loaded for nothing.
        paint.ChangeTuZhuang(renderer, "Textures/Paint2");
        _h.Host.Step(2);

        Assert.Equal(0, AbstractResourceLoader.GetRefCount<RTextureLoader>("Textures/Paint1"));
        Assert.Equal(1, AbstractResourceLoader.GetRefCount<RTextureLoader>("Textures/Paint2"));
        Assert.Equal(4, renderer.Material!.GetTexture(TankTextureHelper.MainTexName)!.Width);

        // Immediate destruction runs the teardown within the call, so the reference must be gone
        // without another step.
        EngineObject.DestroyImmediate(go);
        Assert.Equal(0, AbstractResourceLoader.GetRefCount<RTextureLoader>("Textures/Paint2"));

        var other = new GameObject("Other").AddComponent<SkinnedMeshRenderer>();
        other.SharedMaterial = new Material(Shader.Lit);
        var helper = other.GameObject.AddComponent<TankTextureHelper>();
        var tex = new Texture2D(default, 8, 8);
        helper.ChangeMainTexture(other, tex);
        // A null texture is ignored and leaves the earlier one in place, so it cannot be used to
        // clear the paint.
        helper.ChangeMainTexture(other, null);
        Assert.Same(tex, other.Material!.MainTexture);
    }

    [Fact]
    public void LayoutsContainersAndBattleValuesSurviveAWriteAndRead()
    {
        var map = new FuBenStageMapData();
        // The sprite id is stored as text, and "-1" reads back as the id -1, which stands for no
        // sprite until one is set.
        Assert.Equal("-1", map._backgroundSpriteIdString);
        Assert.Equal((SpriteId)(-1), map.BackgroundSpriteId);
        map.StageDatas.Add(new FuBenStageMapData.FuBenStageData());
        // Index 1 is the slot that PointType.Box reads. Asking for type 2 gives a zero vector
        // instead of an exception.
        map.StageDatas[0].ScreenPosition[1] = new Vector2(3, 4);
        var back = JsonFieldMapping.FromJson<FuBenStageMapData>(JsonFieldMapping.ToJson(map))!;
        Assert.Equal(new Vector2(3, 4), back.StageDatas[0].GetScreenPosition(FuBenStageMapData.PointType.Box));
        Assert.Equal(Vector2.Zero, back.StageDatas[0].GetScreenPosition((FuBenStageMapData.PointType)2));

        var tools = new FuBenStageMapToolsData { UpBackgroundSpriteId = SpriteId.Panel_Bg_Blue };
        var stage = new GameObject("Stage");
        // An arrow node without children still produces a stage entry, whose lists come back from
        // JSON empty rather than null.
        new GameObject("JianTou").Transform.SetParent(stage.Transform);
        tools.SetFuBenStageToolsDataBySceneObject(stage);
        var read = JsonFieldMapping.FromJson<FuBenStageMapToolsData>(JsonFieldMapping.ToJson(tools))!;
        Assert.Equal(SpriteId.Panel_Bg_Blue, read.UpBackgroundSpriteId);
        Assert.Empty(read.StageDatas[0].JianTouPosition);
        Assert.Empty(read.StageDatas[0].JianTouSpriteIds);

        var points = new PointDataSerializable2DArray();
        // Two rows are made but only row 1 gets a point, so the empty row 0 must also survive the
        // write and read, or the indices would shift.
        points.Resize1D(2);
        points.Push2D(1, new PointData { Position = new Vector3(1.23456f, 2.999f, 0.125f) });
        var again = JsonFieldMapping.FromJson<PointDataSerializable2DArray>(JsonFieldMapping.ToJson(points))!.ToLimitedPrecisionDecimal();
        // Rounding is to two decimals: 1.23456 gives 1.23 and 2.999 gives 3. The exact midpoint
        // 0.125 goes up to 0.13, where rounding to even would give 0.12.
        Assert.Equal(new Vector3(1.23f, 3f, 0.13f), again.Get2DValue(1, 0).Position);
        Assert.Equal(0, again.Get2DCount(0));

        var battle = JsonFieldMapping.FromJson<BattleConfig>("""{ "CameraBornFieldOfView": 30, "CombatTimeScales": [ { "TimeScale": 2, "_iconString": "Panel_Inner" }, { "_iconString": "Nope" } ] }""")!;
        Assert.Equal(SpriteId.Panel_Inner, battle.CombatTimeScales[0].Icon);
        // A name that is no SpriteId reads as -1 instead of failing the load.
        Assert.Equal((SpriteId)(-1), battle.CombatTimeScales[1].Icon);
        // Given null, the method returns the configured CameraBornFieldOfView.
        Assert.Equal(30f, battle.CameraAmendFieldOfView(null));
        // Setting the typed property must write the name into the string field, because that field
        // is what gets serialised.
        battle.CombatTimeScales[1].Icon = SpriteId.Panel_Dark;
        Assert.Contains("\"_iconString\":\"Panel_Dark\"", JsonFieldMapping.ToJson(battle), StringComparison.Ordinal);
    }

    // Model 1 takes sound row 1 (moving 3, firing empty); model 2 has no sound row; model 3 names a missing one.
    [Theory]
    [InlineData(1, TableTemplateModelAudio.AudioType.YiDong, 3)]
    [InlineData(1, TableTemplateModelAudio.AudioType.KaiHuo, -1)]
    [InlineData(1, (TableTemplateModelAudio.AudioType)40, -1)]
    [InlineData(2, TableTemplateModelAudio.AudioType.YiDong, -1)]
    [InlineData(3, TableTemplateModelAudio.AudioType.YiDong, -1)]
    [InlineData(9, TableTemplateModelAudio.AudioType.YiDong, -1)]
    public void AModelsSoundComesFromItsSoundRow(int modelId, TableTemplateModelAudio.AudioType type, int expected)
    {
        // The sixth cell of a model row is its sound row: 1 exists, -1 means none and 7 is absent
        // from the sound table. Model 9 has no row at all and 40 is no known sound type.
        using var tables = new Tarnwick.Game.Tests.Rows.GameTables(
            Tarnwick.Game.Tests.Rows.GameTables.Table("model",
                ["1", "Mascot", "Templates/Roles/Tank/Mascot", "", "0", "1", "-1", "Mascot", ""],
                ["2", "Plain", "Templates/Roles/Tank/Plain", "", "0", "-1", "-1", "", ""],
                ["3", "Odd", "Templates/Roles/Tank/Odd", "", "0", "7", "-1", "", ""]),
            Tarnwick.Game.Tests.Rows.GameTables.Table("model_audio", ["1", "3", "", "5", "", "", "", "", "", "9"]));
        // Each miss along the way, whether model, sound row, type or empty cell, ends in the id -1
        // instead of an exception, so callers have one value to test for.
        Assert.Equal((AudioId)expected, ModelUtils.GetAudioIdByModelAudioType(tables.Store, modelId, type));
    }
}
