/*
 * Checks that audio clips take their facts from the file bytes and that audio sources keep a
 * correct play position. The source tests step a headless host by a fixed frame time, so each
 * expected position is the number of playing frames times that length, times the pitch. The last
 * test swaps in a device that writes down the calls made on its voices, which shows what a source
 * asks of the sound output.
 */
using Tarnwick.Engine.Audio;
using Tarnwick.Engine.Tests.Resources;
using Xunit;

namespace Tarnwick.Engine.Tests.Audio;

public class AudioClipTests
{
    [Theory]
    [InlineData("Sounds/Beep", AudioFileFormat.Wav, 8000, 1, 0.5f)]
    [InlineData("Sounds/Loop", AudioFileFormat.OggVorbis, 22050, 2, 1.25f)]
    public void Clip_facts_come_from_the_file_headers(string path, AudioFileFormat format, int rate, int channels, float seconds)
    {
        using var f = new ResourceFixture();

        var clip = f.Store.Load<AudioClip>(path)!;

        Assert.Equal((format, rate, channels), (clip.Format, clip.Frequency, clip.Channels));
        Assert.Equal(seconds, clip.Length, 3);
    }

    /// <summary>
    /// The second and third inputs begin with the letters of a WAV and an Ogg file but hold no
    /// sound, so recognising the signature is not enough to make a clip.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void Bytes_that_are_no_playable_clip_give_no_clip_and_an_error_line(byte[] bytes)
    {
        using var log = new LogCapture(LogType.Error);

        Assert.Null(AudioClip.Decode("junk", bytes));
        Assert.Contains(log.Lines, l => l.Contains("\"junk\""));
    }
}

public class AudioSourceTests
{
    [Fact]
    public void The_play_position_follows_real_time_and_pitch_and_stops_at_the_end()
    {
        using var f = new ResourceFixture(frameSeconds: 0.1f);
        f.Host.Engine.Time.TimeScale = 0f; // game time stopped: sound goes on
        var source = NewSource(f, "Sounds/Beep"); // 0.5 s

        source.Play();
        f.Host.Step(2);
        Assert.True(source.IsPlaying);
        // Two frames of 0.1 s at normal pitch give 0.2 s, although the time scale is zero.
        Assert.Equal(0.2f, source.Time, 3);

        source.Pitch = 2f;
        f.Host.Step();
        Assert.Equal(0.4f, source.Time, 3);

        // The position is 0.4 s and a frame at pitch 2 adds 0.2 s, which passes the end of the 0.5
        // s clip, so the source stops and its position goes back to zero.
        f.Host.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_source_wraps_its_position_and_keeps_playing()
    {
        using var f = new ResourceFixture(frameSeconds: 0.2f);
        var source = NewSource(f, "Sounds/Beep");
        source.Loop = true;

        source.Play();
        f.Host.Step(4); // 0.8 s of a 0.5 s clip

        Assert.True(source.IsPlaying);
        // The overshoot is carried into the next round: 0.8 s less one clip length of 0.5 s leaves
        // 0.3 s.
        Assert.Equal(0.3f, source.Time, 3);
    }

    [Fact]
    public void Pause_holds_the_position_stop_and_disabling_reset_it()
    {
        using var f = new ResourceFixture(frameSeconds: 0.1f);
        var source = NewSource(f, "Sounds/Loop");

        source.Play();
        f.Host.Step(3);
        source.Pause();
        // These frames pass while paused and must add nothing, so the position is still 0.3 s and
        // UnPause goes on from there.
        f.Host.Step(3);
        Assert.Equal(0.3f, source.Time, 3);
        Assert.True(source.IsPaused);

        source.UnPause();
        f.Host.Step();
        Assert.Equal(0.4f, source.Time, 3);

        source.Enabled = false;
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void The_device_gets_one_voice_per_source_muted_volume_and_a_restart_when_looping()
    {
        using var f = new ResourceFixture(frameSeconds: 0.2f);
        var device = new RecordingDevice();
        // The recorder has to be in place before the source plays, so that the voice is created on
        // it.
        AudioSystem.For(f.Host.Engine).Device = device;
        var source = NewSource(f, "Sounds/Beep");
        source.Loop = true;
        source.Volume = 0.8f;

        source.Play();
        source.Mute = true;
        f.Host.Step(3);

        Assert.Single(device.Voices);
        // Pitch calls are filtered out and the first remaining call is skipped, so neither is
        // pinned here. Muting sends volume 0 instead of 0.8. The third frame takes the position to
        // 0.6 s, which wraps to 0.1 s, and the voice is started again from there.
        Assert.Equal(new[] { "play 0", "volume 0", "play 0.1" }, device.Voices[0].Calls.Where(c => !c.StartsWith("pitch")).Skip(1));
    }

    private static AudioSource NewSource(ResourceFixture f, string clip)
    {
        var go = new GameObject("speaker");
        var source = go.AddComponent<AudioSource>();
        // Leaves the start to each test's own call to Play.
        source.PlayOnAwake = false;
        source.Clip = f.Store.Load<AudioClip>(clip);
        return source;
    }

    private sealed class RecordingDevice : IAudioDevice
    {
        public List<RecordingVoice> Voices { get; } = new();

        public string Name => "recording";

        public bool IsAudible => false;

        public float MasterVolume { get; set; } = 1f;

        public IAudioVoice CreateVoice(AudioClip clip, bool streamed)
        {
            var v = new RecordingVoice();
            Voices.Add(v);
            return v;
        }

        public void Update()
        {
        }

        public void Dispose()
        {
        }
    }

    private sealed class RecordingVoice : IAudioVoice
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Rounding hides float error, so a wrapped position such as 0.6 less 0.5 reads as 0.1, and
        /// the invariant culture keeps the decimal point on machines that write a comma.
        /// </summary>
        public void Play(float positionSeconds) => Calls.Add($"play {MathF.Round(positionSeconds, 3).ToString(System.Globalization.CultureInfo.InvariantCulture)}");

        public void Pause() => Calls.Add("pause");

        public void Resume() => Calls.Add("resume");

        public void Stop() => Calls.Add("stop");

        public void SetVolume(float volume) => Calls.Add($"volume {volume.ToString(System.Globalization.CultureInfo.InvariantCulture)}");

        public void SetPitch(float pitch) => Calls.Add("pitch");

        public void Dispose() => Calls.Add("dispose");
    }
}
