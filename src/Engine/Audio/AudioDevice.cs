namespace Tarnwick.Engine.Audio;

/// <summary>
/// A sound output. The engine keeps every source's state and play position itself (game time never
/// depends on the device); the device only makes the sound: one voice per playing source.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>True when sound really comes out (false for the silent device or when no output opened).</summary>
    bool IsAudible { get; }

    /// <summary>Overall volume, 0 to 1 (the listener's).</summary>
    float MasterVolume { get; set; }

    /// <summary>A voice for one source playing <paramref name="clip"/>; null when the device cannot play it (logged).</summary>
    IAudioVoice? CreateVoice(AudioClip clip, bool streamed);

    /// <summary>Once a frame: keeps streamed voices fed.</summary>
    void Update();
}

/// <summary>One source's playback on a device.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts from <paramref name="positionSeconds"/>.</summary>
    void Play(float positionSeconds);

    void Pause();

    void Resume();

    void Stop();

    /// <summary>0 to 1 (already muted to 0 by the engine when the source is muted).</summary>
    void SetVolume(float volume);

    void SetPitch(float pitch);
}

/// <summary>A device that makes no sound: headless hosts, and windows without a sound output.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();

    public string Name => "silent";

    public bool IsAudible => false;

    public float MasterVolume { get; set; } = 1f;

    public IAudioVoice? CreateVoice(AudioClip clip, bool streamed) => SilentVoice.Instance;

    public void Update()
    {
    }

    public void Dispose()
    {
    }

    private sealed class SilentVoice : IAudioVoice
    {
        public static readonly SilentVoice Instance = new();

        public void Play(float positionSeconds)
        {
        }

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void Stop()
        {
        }

        public void SetVolume(float volume)
        {
        }

        public void SetPitch(float pitch)
        {
        }

        public void Dispose()
        {
        }
    }
}
