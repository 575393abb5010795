/*
 * Checks that a model's clips and the effects tied to them start, overlap and stop together.
 * Clips() puts the animation component on the model and Effects() adds the component that maps
 * clip paths to effect segments. AnimationUtils joins the two: given the clip component and an id,
 * it plays the clip and, if asked, the matching effects on the same model. Effects in play are
 * listed in SequencesTemp, which the tests compare with the instances that are out.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Game.Tests.Assets;
using Xunit;
using F = Tarnwick.Game.Tests.Presentation3D.EffectFixture;

namespace Tarnwick.Game.Tests.Presentation3D;

/// <summary>
/// A model "Tank" with a turret and three clip entries: Attack (once, 1 s, turns the turret), Walk (looping, 2 s) and
/// Stand (named, but its file is missing). Effects play the "Still" template on the model.
/// </summary>
[Collection(AssetsCollection.Name)]
public sealed class ModelAnimationTests : IDisposable
{
    private const string Attack = "Anim/Tank/Tank_Attack";
    private const string Walk = "Anim/Tank/Tank_Walk";
    private const string Stand = "Anim/Tank/Tank_Stand";

    private readonly EffectFixture _f = new();
    private readonly GameObject _model;
    private readonly Transform _turret;

    public ModelAnimationTests()
    {
        // The two keys are one second and 90 degrees apart, so the turret should be near 45
        // degrees half-way through.
        _f.Assets.Write(Attack + ".anim.json",
            """{ "length": 1, "wrapMode": "Once", "curves": [ { "path": "Turret", "property": "LocalEulerAngles", "keys": [ { "t": 0, "v": [0, 0, 0] }, { "t": 1, "v": [0, 90, 0] } ] } ] }""");
        // Walk moves nothing; the tests need only its name, its length and its looping.
        _f.Assets.Write(Walk + ".anim.json", """{ "length": 2, "wrapMode": "Loop", "curves": [] }""");
        _model = new GameObject("Tank");
        // The name has to match the path in the Attack curve, which is looked up below the model.
        _turret = new GameObject("Turret").Transform;
        _turret.SetParent(_model.Transform, false);
    }

    public void Dispose() => _f.Dispose();

    private UDFAnimation Clips()
    {
        var clips = _model.AddComponent<UDFAnimation>();
        // The order matters to the tests that use an index: 1 is Walk and 3 is the first index
        // outside the array.
        clips.Anims = new[] { Entry(Attack), Entry(Walk), Entry(Stand) };
        return clips;
    }

    private static UDFAnimationBase.AnimationClipAssetPath Entry(string path) => new() { ResourcePath = path };

    /// <summary>
    /// Makes one effect object with its own segment for each tuple. EndsWithClip decides whether
    /// stopping the clip also stops the effect; with false the effect plays on. The segments are
    /// not made by a manager, so they get their effect manager and actors here.
    /// </summary>
    private AnimationEffectComponent Effects(params (string Clip, bool EndsWithClip)[] objects)
    {
        var effects = _model.AddComponent<AnimationEffectComponent>();
        foreach (var (clip, ends) in objects)
        {
            var segment = new EffectSegment { EffectDatabaseValue = F.Row(F.Still, EffectType.BindToTransform), Effects = _f.Effects, Actors = _f.Actors };
            effects.EffectObjects.Add(new AnimationEffectObject { _animationResourcePath = clip, IsAnimationEndPlayEffect = ends, EffectSegments = { segment } });
        }

        return effects;
    }

    [Theory]
    [InlineData(AnimationId.Attack, 1f)]
    [InlineData(AnimationId.Walk, -1f)] // looping
    [InlineData(AnimationId.Stand, 0f)] // its file is missing
    [InlineData(AnimationId.Hit_1, 0f)] // no clip of it
    [InlineData((AnimationId)(-1), 0f)]
    public void TheLengthOfAnAnimationIsItsClipsOrMinusOneForALoopOrNothing(AnimationId id, float expected)
    {
        var clips = Clips();
        // Starts as null so that a callback that never comes fails the test, even where the
        // expected length is 0.
        float? length = null;

        AnimationUtils.GetAnimationLength(clips, id, l => length = l);

        Assert.Equal(expected, length);
        // Only Stand has an entry whose file cannot be loaded, so it alone logs an error. An id
        // without an entry gives 0 without one.
        Assert.Equal(id == AnimationId.Stand, _f.Errors.Any(e => e.Contains("UDFAnimation GetClip err! animAssetPath = " + Stand)));
    }

    [Fact]
    public void PlayingAClipTurnsTheModelOverItsLengthAndStopsAtTheEnd()
    {
        var clips = Clips();

        Assert.True(AnimationUtils.PlayAnimation(clips, AnimationId.Attack, false));
        _f.StepSeconds(0.5f);
        Assert.InRange(_turret.LocalEulerAngles.Y, 40f, 50f);
        Assert.True(clips.IsPlaying(AnimationId.Attack));

        // The total of 1.1 s is past the clip's one second. A clip played once stops there and
        // leaves the turret at its last key instead of turning it back.
        _f.StepSeconds(0.6f);
        Assert.False(clips.IsPlaying());
        Assert.InRange(_turret.LocalEulerAngles.Y, 89.5f, 90.5f);
    }

    [Fact]
    public void AnIdNoClipCarriesPlaysNothingAndNoEffect()
    {
        var clips = Clips();
        // Attack has an effect on this model, so the empty list below shows that the refused plays
        // started none.
        var effects = Effects((Attack, true));

        Assert.False(AnimationUtils.PlayAnimation(clips, AnimationId.Hit_1, true));
        Assert.False(AnimationUtils.PlayAnimation(clips, (AnimationId)(-1), true));
        Assert.False(AnimationUtils.PlayAnimation(null, AnimationId.Attack, true));

        Assert.Empty(effects.SequencesTemp);
        Assert.False(clips.IsPlaying());
    }

    [Fact]
    public void AModelWithoutAnEffectComponentPlaysTheClipAlone()
    {
        var clips = Clips();

        // Effects are asked for although the model has no component for them; the clip must still
        // play and no fault may be raised.
        Assert.True(AnimationUtils.PlayAnimation(clips, AnimationId.Attack, true));

        Assert.True(clips.IsPlaying(AnimationId.Attack));
        Assert.Empty(_f.Assets.Faults);
    }

    [Fact]
    public void AClipWhoseStateExistsIsNotLoadedAgain()
    {
        var clips = Clips();
        clips.Play(AnimationId.Attack);
        // Put in under the same state name but with a length of 3 instead of 1. If the second Play
        // loaded the file again, this object would be replaced.
        var own = new AnimationClip { Length = 3f };
        clips.AnimationComponent!.AddClip(own, "Tank_Attack");

        clips.Play(AnimationId.Attack);

        Assert.Same(own, clips.AnimationComponent.GetClip("Tank_Attack"));
        Assert.Equal("Tank_Attack", clips.PlayingAnimationName);
    }

    [Fact]
    public void TheClipsEffectPlaysWithItAndACopyStartsWhileTheAuthoredOneStillPlays()
    {
        var clips = Clips();
        var effects = Effects((Attack, true));

        AnimationUtils.PlayAnimation(clips, AnimationId.Attack, true);
        _f.StepSeconds(0.1f);
        // The authored effect object is still busy from 0.1 s earlier, so this play uses a copy
        // instead of restarting it. The authored object stays first in the list and each has its
        // own instance.
        AnimationUtils.PlayAnimation(clips, AnimationId.Attack, true);
        _f.StepSeconds(0.1f);

        Assert.Equal(2, effects.SequencesTemp.Count);
        Assert.Same(effects.EffectObjects[0], effects.SequencesTemp[0]);
        Assert.NotSame(effects.SequencesTemp[0], effects.SequencesTemp[1]);
        Assert.All(effects.SequencesTemp, o => Assert.True(o.IsPlaying()));
        Assert.Equal(2, _f.InstancesOf(F.Still));
    }

    [Fact]
    public void StoppingAnAnimationStopsOnlyTheEffectsThatEndWithTheirClip()
    {
        var clips = Clips();
        var effects = Effects((Attack, false), (Walk, true));
        AnimationUtils.PlayAnimation(clips, AnimationId.Attack, true);
        AnimationUtils.PlayAnimation(clips, AnimationId.Walk, true);
        _f.StepSeconds(0.1f);

        // Attack's effect was set up not to end with its clip, so stopping the clip leaves it
        // playing. Walk's effect goes with its clip.
        AnimationUtils.StopPlayAnimation(clips, AnimationId.Attack, false);
        AnimationUtils.StopPlayAnimation(clips, AnimationId.Walk, false);
        _f.StepSeconds(0.1f);

        var left = Assert.Single(effects.SequencesTemp);
        Assert.Equal("Tank_Attack", left.AnimationName);
        Assert.Equal(1, _f.InstancesOf(F.Still));
    }

    [Fact]
    public void AnUndefinedIdStopsEveryEffectInPlay()
    {
        var clips = Clips();
        var effects = Effects((Attack, false), (Walk, true));
        AnimationUtils.PlayAnimation(clips, AnimationId.Attack, true);
        AnimationUtils.PlayAnimation(clips, AnimationId.Walk, true);
        _f.StepSeconds(0.1f);

        // An id outside the enum works as "stop everything". It also ends Attack's effect, which a
        // stop of Attack itself would leave playing.
        AnimationUtils.StopPlayAnimation(clips, (AnimationId)(-1), false);
        _f.StepSeconds(0.1f);

        Assert.Empty(effects.SequencesTemp);
        Assert.Equal(0, _f.InstancesOf(F.Still));
        Assert.False(clips.IsPlaying());
    }

    /// <summary>
    /// "UI" or "ZhuiJi" rules a clip out whether it stands in a folder or inside the clip's own
    /// name, as in Tank_UIStand. An empty path is not a battle clip either.
    /// </summary>
    [Theory]
    [InlineData("Animations/Tank/Tank_Attack", true)]
    [InlineData("Animations/UI/Tank_Attack", false)]
    [InlineData("Animations/Tank/Tank_UIStand", false)]
    [InlineData("Animations/ZhuiJi/Tank_Walk", false)]
    [InlineData("Animations/Tank/Tank_Walk_ZhuiJi", false)]
    [InlineData("", false)]
    public void BattleClipsAreAllButTheScreenAndChaseOnes(string path, bool expected) =>
        Assert.Equal(expected, AnimationUtils.IsAnimationForBattle(path));

    [Fact]
    public void AnIndexOutsideTheClipsGivesNoNameAndSaysWhere()
    {
        var clips = Clips();

        // An entry's name is the last part of its resource path, so Anim/Tank/Tank_Walk gives
        // Tank_Walk.
        Assert.Equal("Tank_Walk", clips.GetAnimationName(1));
        Assert.Equal("", clips.GetAnimationName(3));
        Assert.Contains(_f.Errors, e => e.Contains("Tank上不存在动画，序号为3"));
    }

    [Fact]
    public void TheBattlePreloadLoadsEachMissingClipOnce()
    {
        var clips = Clips();
        // The middle entry shares its name with the real Walk clip but is left out because of the
        // UI folder. Attack is already loaded by the play below, so the preload adds only Walk and
        // the count ends at 2.
        clips.Anims = new[] { Entry(Attack), Entry("Anim/UI/Tank_Walk"), Entry(Walk) };
        clips.Play(AnimationId.Attack);

        _f.Run(clips.PreloadBattleAnimationsAsync());

        Assert.NotNull(clips.AnimationComponent!["Tank_Walk"]);
        Assert.Equal(2, clips.AnimationComponent.ClipCount);
    }
}
