/*
 * Checks that playing an animation starts the sound its model assigns to it, and that stopping the
 * animation stops the sound only if the animation's row says so. The constructor builds small
 * tables in memory, directs the audio row lookup to them and makes a pool from a bare model.
 * Placed then gives an actor its model id, task queue and audio manager and instantiates it, after
 * which the tests ask the audio manager what is playing. A screen model is the exception and stays
 * silent.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Assets;
using Tarnwick.Game.Tests.Core;
using Tarnwick.Game.Tests.EngineServices;
using Tarnwick.Game.Tests.Rows;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

/// <summary>
/// Animation sounds over small tables: model 1's sounds are 200002 for moving (Walk, stopped with the animation) and
/// 200003 for firing (Attack, left to play on); the actors copy a model without clips.
/// </summary>
[Collection(AssetsCollection.Name)]
public sealed class ActorAnimationSoundTests : IDisposable
{
    private const AudioId MoveSound = AudioId.bird_appear_01;
    private const AudioId FireSound = AudioId.bird_appear_02;

    private readonly EffectFixture _f = new();
    private readonly GameTables _tables;
    private readonly AudioManager _audio;
    private readonly TemplatePool _pool;
    private readonly IDisposable _rows;

    public ActorAnimationSoundTests()
    {
        // Both audio rows point to this one wave file, so the file has to exist before a sound is
        // played.
        _f.Assets.WriteBytes("Audios/Effects/Long.wav", ServiceHost.Wave(3));
        // The last column of the animation rows is what separates the cases: 1 for Walk, whose
        // sound stops with it, and 0 for Attack, whose sound goes on.
        _tables = new GameTables(
            GameTables.Table("animation", ["1", "Walk", "YiDong", "1"], ["2", "Attack", "KaiHuo", "0"]),
            GameTables.Table("model", ["1", "Mascot", "Templates/Roles/Tank/Mascot", "", "0", "1", "-1", "Mascot", ""]),
            GameTables.Table("model_audio", ["1", "200002", "200003", "", "", "", "", "", "", ""]),
            GameTables.Table("audio",
                ["200002", "bird_appear_01", "Effects/Long.wav", "Model", "false", "false", "false", "1"],
                ["200003", "bird_appear_02", "Effects/Long.wav", "Model", "false", "false", "false", "1"]));
        // Replaces a process-wide lookup until the returned handle is disposed. A missing table or
        // id gives null.
        _rows = ProcessState.UseAudioRows(id => _tables.Store.GetTable<TableTemplateAudio>() is { } t && t.TryGetValue(id, out var row) ? row as TableTemplateAudio : null);
        _audio = new AudioManager(new GameObject("audio host").Transform) { SystemSettingSource = () => new SystemSetting() };
        var model = new GameObject("Tank");
        // The template is inactive when it is handed to the pool.
        model.SetActive(false);
        model.AddComponent<ModelHelper>();
        _pool = _f.Pools.NewTemplatePool(model)!;
    }

    public void Dispose()
    {
        // The lookup reads from the tables, so it is withdrawn before they are disposed.
        _rows.Dispose();
        _tables.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Model id, pool and services are set before instantiation, which runs to completion here. The
    /// model id leads to row 1 of model_audio and so to the two sounds.
    /// </summary>
    private T Placed<T>(T actor)
        where T : ActorController
    {
        actor.Actor.ModelId = 1;
        actor.Actor.TemplatePool = _pool;
        actor.Actor.IsInstantiated = true;
        actor.Tasks = _f.Tasks;
        actor.Audio = _audio;
        _f.Run(actor.InstantiateAsync(true, null, TemplatePoolManager.TemplatePriority.Medium));
        return actor;
    }

    [Theory]
    [InlineData(AnimationId.Walk, MoveSound, false)] // the row says the sound stops with the animation
    [InlineData(AnimationId.Attack, FireSound, true)] // it plays on
    public void AnAnimationPlaysItsModelsSoundAndStopsItOnlyWhenTheRowSays(AnimationId id, AudioId sound, bool playsOn)
    {
        var actor = Placed(_f.Actors.CreateActor(_pool, Vector3.Zero, Quaternion.Identity, Vector3.One)!);

        actor.PlayAnimation(id, false, false);
        Assert.True(_audio.IsPlayAudio(sound));

        actor.StopPlayAnimation(false);
        Assert.Equal(playsOn, _audio.IsPlayAudio(sound));
    }

    [Fact]
    public void AScreenModelPlaysNoAnimationSound()
    {
        var actor = Placed(_f.Actors.CreateUI3DActor(1, null, default)!);

        actor.PlayAnimation(AnimationId.Walk, false, false);

        // Shows that the animation did start, so the silence below is not due to a refused
        // request.
        Assert.Equal(AnimationId.Walk, actor.PlayingAnimationId);
        Assert.False(_audio.IsPlayAudio(MoveSound));
    }
}
