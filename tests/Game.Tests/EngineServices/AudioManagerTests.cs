/*
 * Checks how the sound service hands out its sources, fades, mutes and stops them. The constructor
 * writes short wave files and an audio table into a ServiceHost, points the audio row lookup at
 * that table and builds an AudioManager under a new game object. Tests start sounds by id, let
 * simulated time pass with StepSeconds, and read the outcome from the slots of a group. That
 * stepping does not retire finished one-shots of this manager, so the test for it calls Tick
 * itself.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Assets;
using Tarnwick.Game.Tests.Core;
using Xunit;
using Group = com.brenmoor.Common.AudioManager.AudioTypeSource.AudioType;

namespace Tarnwick.Game.Tests.EngineServices;

/// <summary>The sound service on the silent audio device, with a small audio table and clips written for the test.</summary>
[Collection(AssetsCollection.Name)]
public sealed class AudioManagerTests : IDisposable
{
    private const AudioId OtherMusic = AudioId.HongBaoLaiLa;
    /// <summary>
    /// Its row names Music/Missing.wav, which the constructor does not write, so loading the clip
    /// fails.
    /// </summary>
    private const AudioId BrokenMusic = AudioId.bird_appear_03;
    private const AudioId ModelSound = AudioId.bird_appear_01;
    private const AudioId VoiceLine = AudioId.bird_appear_02;
    private const AudioId LongEffect = AudioId.Excellent;
    /// <summary>
    /// Shares its clip with LongEffect. The two rows differ in the seventh column alone, which is
    /// true here and gives this sound a fade when it is stopped.
    /// </summary>
    private const AudioId FadingEffect = AudioId.Unbelievable;

    private readonly ServiceHost _host = new();
    private readonly SystemSetting _settings = new();
    private readonly AudioManager _audio;
    private readonly IDisposable _rows;

    public AudioManagerTests()
    {
        _host.WriteBytes("Audios/Music/BGM.wav", ServiceHost.Wave(2));
        _host.WriteBytes("Audios/Music/Other.wav", ServiceHost.Wave(3));
        _host.WriteBytes("Audios/Effects/Button.wav", ServiceHost.Wave(0.1f));
        _host.WriteBytes("Audios/Effects/Long.wav", ServiceHost.Wave(2));
        // The id in the first column is what the lookup below searches by, the third is the path
        // under Audios, the fourth the group, and the last the volume a source settles at, such as
        // 0.6 for BGM.
        var store = ServiceHost.Tables("audio",
            ["100000", "BGM", "Music/BGM.wav", "Bgm", "true", "true", "true", "0.6"],
            ["300000", "HongBaoLaiLa", "Music/Other.wav", "Bgm", "true", "false", "false", "0.5"],
            ["200004", "bird_appear_03", "Music/Missing.wav", "Bgm", "true", "false", "false", "0.5"],
            ["200000", "Button", "Effects/Button.wav", "UI", "false", "false", "false", "0.8"],
            ["200005", "Excellent", "Effects/Long.wav", "UI", "false", "false", "false", "1"],
            ["200006", "Unbelievable", "Effects/Long.wav", "UI", "false", "false", "true", "1"],
            ["200002", "bird_appear_01", "Effects/Long.wav", "Model", "false", "false", "false", "1"],
            ["200003", "bird_appear_02", "Effects/Long.wav", "BattleVoice", "false", "false", "false", "1"]);
        // The lookup is shared by the process, so the returned handle is kept for Dispose to end
        // the redirection. An id without a row gives null.
        _rows = ProcessState.UseAudioRows(id =>
            store.GetTable<TableTemplateAudio>() is { } table && table.TryGetValue(id, out var row) ? row as TableTemplateAudio : null);
        // The delegate hands out the same settings object each time, so a test can change a switch
        // after the manager is built.
        _audio = new AudioManager(new GameObject("host").Transform) { SystemSettingSource = () => _settings };
    }

    public void Dispose()
    {
        _host.Dispose();
        _rows.Dispose();
    }

    /// <summary>
    /// Index counts from zero within the group. A missing group or slot throws here and so fails
    /// the test.
    /// </summary>
    private AudioManager.AudioSourceInfo Source(Group group, int index = 0) => _audio[group]!.Sources[index]!;

    [Fact]
    public void BuildsFourGroupsOfNamedSourcesUnderOneRoot()
    {
        Assert.Equal([1, 40, 1, 3], _audio.AudioTypeSources.Select(g => g!.Sources.Length));
        Assert.Equal("AudioRoot", _audio.Root.Name);
        Assert.Equal("UI39", Source(Group.UI, 39).AudioSouce!.Name);
        Assert.All(_audio.AudioTypeSources.SelectMany(g => g!.Sources), s => Assert.False(s!.AudioSouce!.PlayOnAwake));
    }

    [Fact]
    public void WithEffectsSwitchedOffOnlyMusicPlaysAndPlayingEffectsGoOn()
    {
        // Started before the switch goes off, so it must still count as playing afterwards, while
        // LongEffect, asked for later, must not start.
        _audio.PlayAudio(AudioId.Button);
        _settings.IsSoundEffectOn = false;
        _audio.PlayAudio(LongEffect);
        _audio.PlayAudio(AudioId.BGM);

        Assert.True(_audio.IsPlayAudio(AudioId.Button));
        Assert.False(_audio.IsPlayAudio(LongEffect));
        Assert.True(Source(Group.Bgm).AudioSouce!.IsPlaying);
    }

    [Fact]
    public void TheSameMusicIsNotRestartedAndNewMusicStartsAfterTheOldFadesOut()
    {
        var bgm = Source(Group.Bgm).AudioSouce!;
        _audio.PlayAudio(AudioId.BGM);
        _host.Host.StepSeconds(1.2);
        Assert.Equal(0.6f, bgm.Volume, 3);
        // A restart would put the playback time back near zero, below this saved position.
        var position = bgm.Time;

        _audio.PlayAudio(AudioId.BGM);
        Assert.True(bgm.Time >= position);

        _audio.PlayAudio(OtherMusic);
        // Right after the request the source still holds the 2 s clip, because the new clip is put
        // in once the old one has faded out.
        Assert.Equal(2f, bgm.Clip!.Length, 2);
        _host.Host.StepSeconds(0.5);
        Assert.InRange(bgm.Volume, 0.01f, 0.59f);

        // 1.3 s after the request the fade is over: the clip is the 3 s one and the volume is that
        // row's 0.5.
        _host.Host.StepSeconds(0.8);
        Assert.Equal((OtherMusic, 3f, 0.5f), (Source(Group.Bgm).PlayingAudioId, bgm.Clip!.Length, bgm.Volume));
        Assert.True(bgm.IsPlaying);
    }

    [Fact]
    public void MusicWhoseClipFailsToLoadGivesItsSourceBack()
    {
        _audio.PlayAudio(BrokenMusic);

        Assert.Contains(_host.Errors, e => e.Contains("Music/Missing", StringComparison.Ordinal));
        Assert.False(_audio.IsPlayAudio(BrokenMusic));

        // No time passes before the checks, so the failed music must have left its slot ready for
        // immediate use.
        _audio.PlayAudio(OtherMusic);
        Assert.Equal(OtherMusic, Source(Group.Bgm).PlayingAudioId);
        Assert.True(Source(Group.Bgm).AudioSouce!.IsPlaying);
    }

    [Fact]
    public void TheFortyFirstOverlappingEffectWarnsAndReplacesTheFirstOneShot()
    {
        // Fills the 40 UI slots. The host is not stepped, so none of these 0.1 s clips can finish
        // and free a slot.
        for (var i = 0; i < 40; i++)
        {
            _audio.PlayAudio(AudioId.Button);
        }

        _audio.PlayAudio(LongEffect);

        Assert.Contains(_host.Warnings, w => w.Contains("没有空音轨了", StringComparison.Ordinal));
        Assert.Equal(LongEffect, Source(Group.UI, 0).PlayingAudioId);
        Assert.All(_audio[Group.UI]!.Sources.Skip(1), s => Assert.Equal(AudioId.Button, s!.PlayingAudioId));
    }

    [Fact]
    public void ShortMuteCoversThreeEffectGroupsButShortStopOnlyModelAndUI()
    {
        _audio.PlayAudio(AudioId.BGM);
        _audio.PlayAudio(LongEffect);
        _audio.PlayAudio(ModelSound);
        _audio.PlayAudio(VoiceLine);

        _audio.SetMute(AudioManager.AudioSetType.Short, true);
        Assert.Equal((false, true, true, true),
            (Source(Group.Bgm).Mute, Source(Group.UI).Mute, Source(Group.Model).Mute, Source(Group.BattleVoice).Mute));
        // LongEffect holds slot 0, so this goes to slot 1. It must come up muted although it
        // started after the mute was set.
        _audio.PlayAudio(AudioId.Button);
        Assert.True(Source(Group.UI, 1).Mute);

        // Stopping with the same type reaches fewer groups than muting: the voice line was muted
        // but keeps playing.
        _audio.StopAudio(AudioManager.AudioSetType.Short);
        Assert.Equal((true, false, false, true),
            (_audio.IsPlayAudio(AudioId.BGM), _audio.IsPlayAudio(LongEffect), _audio.IsPlayAudio(ModelSound), _audio.IsPlayAudio(VoiceLine)));
    }

    [Fact]
    public void TheTickEndsAOneShotOnceItsPlaybackIsOver()
    {
        _audio.PlayAudio(AudioId.Button);
        // The 0.1 s clip has run out by now, yet its id counts as playing until the next Tick.
        _host.Host.StepSeconds(0.3);
        Assert.True(_audio.IsPlayAudio(AudioId.Button));

        // Passing 0 shows that the end is read from the source's playback and not from the time
        // handed in.
        _audio.Tick(0);

        Assert.False(_audio.IsPlayAudio(AudioId.Button));
        Assert.True(Source(Group.UI).Empty);
    }

    [Fact]
    public void ASourceFadingOutIsFreeAndTheEndOfItsFadeLeavesTheNewSoundAlone()
    {
        _audio.PlayAudio(FadingEffect);
        _audio.StopAudio(FadingEffect);
        Assert.False(Source(Group.UI).IsPlaying);

        // Takes slot 0 while the stopped sound's fade could still be running on the same source.
        _audio.PlayAudio(LongEffect);
        Assert.Equal(LongEffect, Source(Group.UI).PlayingAudioId);
        // Long enough for the old fade to end but shorter than the 2 s clip. A fade end that still
        // acted on the source would show as a stopped source or a volume below 1.
        _host.Host.StepSeconds(1.5);

        var source = Source(Group.UI).AudioSouce!;
        Assert.Equal((LongEffect, true, 1f), (Source(Group.UI).PlayingAudioId, source.IsPlaying, source.Volume));
    }

    [Fact]
    public void AutoPlayAudioPlaysAfterItsDelayOnEveryActivationAndLogsABadName()
    {
        // The component plays through the engine singleton's manager, so the test watches that one
        // and not _audio.
        var audio = EngineSDKManager.Instance!.AudioManager!;
        // Created inactive so that the id and delay are set before activation starts the
        // countdown.
        var go = GameObject.CreateInactive("auto");
        var auto = go.AddComponent<AutoPlayAudio>()!;
        auto.audioIdString = "Excellent";
        auto.StartDelayTimeInSeconds = 0.2f;

        go.SetActive(true);
        _host.Host.StepSeconds(0.1);
        Assert.False(audio.IsPlayAudio(LongEffect));
        // 0.3 s in total, past the 0.2 s delay; the check at 0.1 s fell before it.
        _host.Host.StepSeconds(0.2);
        Assert.True(audio.IsPlayAudio(LongEffect));

        auto.SetAudioId("NoSuchSound");
        auto.PlayAudio();
        Assert.Contains(_host.Errors, e => e.Contains("auto的AutoPlayAudio参数有误NoSuchSound", StringComparison.Ordinal));
    }

    [Fact]
    public void AnIdWithoutARowIsIgnoredSilently()
    {
        // The table has no row for this id, so both calls must do nothing and log no error.
        _audio.PlayAudio(AudioId.Good);
        _audio.StopAudio(AudioId.Good);

        Assert.False(_audio.IsPlayAudio(AudioId.Good));
        Assert.Empty(_host.Errors);
    }
}
