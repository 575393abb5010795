/*
 * Checks how a voice id becomes one of its audio lines and how long that voice stays current. The
 * voice row lists audio ids such as 200002|200003, and PlayVoice picks among them through
 * MathUtils.RandomSource, which tests replace with a fixed pick. The manager gets a task queue
 * that the host ticks in its Step phase, so a voice starts and ends only as the test steps the
 * host.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Assets;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.EngineServices;

/// <summary>Voice lines over a small audio table: voice 1 picks between a 1 s and a 2 s line, voice 2 has no lines.</summary>
[Collection(AssetsCollection.Name)]
public sealed class AudioVoiceTests : IDisposable
{
    private const VoiceId Cheer = VoiceId.Voice_JiChuan;

    private readonly ServiceHost _host = new();
    private readonly AudioManager _audio;
    private readonly TaskQueueManager _tasks;
    /// <summary>
    /// Read before a test can replace the process-wide source, so Dispose can put it back.
    /// </summary>
    private readonly IRandomSource _previousRandom = MathUtils.RandomSource;
    private readonly IDisposable _rows;

    private sealed class FixedPick(int index) : IRandomSource
    {
        public float Range(float min, float max) => min;

        /// <summary>
        /// Keeps the pick inside the range, whose max is exclusive: for 0 to 2, index 1 gives 1 and
        /// index 5 also gives 1. An empty range makes Math.Clamp throw.
        /// </summary>
        public int Range(int min, int max) => Math.Clamp(min + index, min, max - 1);
    }

    public AudioVoiceTests()
    {
        _host.WriteBytes("Audios/Voices/Short.wav", ServiceHost.Wave(1));
        _host.WriteBytes("Audios/Voices/Long.wav", ServiceHost.Wave(2));
        var audio = ServiceHost.Tables("audio",
            ["200002", "bird_appear_01", "Voices/Short.wav", "BattleVoice", "false", "false", "false", "1"],
            ["200003", "bird_appear_02", "Voices/Long.wav", "BattleVoice", "false", "false", "false", "1"]);
        var voices = ServiceHost.Tables("voice",
            ["1", "Cheer", "Voice_JiChuan", "", "0", "200002|200003"],
            ["2", "Quiet", "Quiet", "", "0", ""]);
        _rows = ProcessState.UseAudioRows(id => audio.GetTable<TableTemplateAudio>() is { } table && table.TryGetValue(id, out var row) ? row as TableTemplateAudio : null);
        var guids = new GuidGenerator();
        guids.Init();
        _tasks = new TaskQueueManager(guids);
        // Without this the queue would not advance when the host steps, and voices would not run
        // their course.
        _host.Host.Engine.Systems.Add(FramePhase.Step, "voice-tasks", () => _tasks.Tick(Tarnwick.Engine.Time.DeltaTime));
        _audio = new AudioManager(new GameObject("host").Transform)
        {
            SystemSettingSource = () => new SystemSetting(),
            VoiceRowSource = id => voices.GetTableData<TableTemplateVoice>(id),
            Tasks = _tasks,
        };
    }

    public void Dispose()
    {
        MathUtils.RandomSource = _previousRandom;
        _host.Dispose();
        _rows.Dispose();
    }

    [Theory]
    [InlineData(0, AudioId.bird_appear_01, 1f)]
    [InlineData(1, AudioId.bird_appear_02, 2f)]
    public void AVoiceSpeaksOneOfItsLinesAndIsCurrentWhileItLasts(int pick, AudioId line, float seconds)
    {
        MathUtils.RandomSource = new FixedPick(pick);

        _audio.PlayVoice(Cheer, 0);
        // One frame lets the queued voice start its line.
        _host.Host.Step(1);

        Assert.True(_audio.IsPlayAudio(line));
        Assert.Equal(Cheer, _audio.CurrentPlayVoiceId);
        // For the 1 s line the checks fall at about 0.9 s, still current, and 1.1 s, when the
        // current voice is back to -1.
        _host.Host.StepSeconds(seconds - 0.1f);
        Assert.Equal(Cheer, _audio.CurrentPlayVoiceId);
        _host.Host.StepSeconds(0.2f);
        Assert.Equal((VoiceId)(-1), _audio.CurrentPlayVoiceId);
    }

    [Fact]
    public void TheVoiceSpeakingNowIsNotStartedAgain()
    {
        MathUtils.RandomSource = new FixedPick(1);
        _audio.PlayVoice(Cheer);
        _host.Host.StepSeconds(1.5f);

        // Were the second call to start the voice again, it would now pick the 1 s line, which the
        // assertion below would notice.
        MathUtils.RandomSource = new FixedPick(0);
        _audio.PlayVoice(Cheer);

        Assert.False(_audio.IsPlayAudio(AudioId.bird_appear_01));
        // 2.1 s after the first call, just past the 2 s line, so the repeated call has not
        // prolonged the voice either.
        _host.Host.StepSeconds(0.6f);
        Assert.Equal((VoiceId)(-1), _audio.CurrentPlayVoiceId);
    }

    [Theory]
    [InlineData(-1)] // the invalid voice
    [InlineData(2)]  // a voice without lines: nothing to pick from
    [InlineData(7)]  // no row
    public void AVoiceWithNothingToSayIsSilent(int voice)
    {
        _audio.PlayVoice((VoiceId)voice);
        _host.Host.Step(2);

        Assert.Equal((VoiceId)(-1), _audio.CurrentPlayVoiceId);
        Assert.False(_audio.IsPlayAudio(AudioId.bird_appear_01) || _audio.IsPlayAudio(AudioId.bird_appear_02));
        // A failure inside a stepped task may end up in the log instead of in the test, so the log
        // is searched for exceptions as well.
        Assert.DoesNotContain(_host.Logs.Lines, l => l.Type == LogType.Exception);
    }
}
