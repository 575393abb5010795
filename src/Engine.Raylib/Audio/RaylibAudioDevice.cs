/*
 * Plays audio clips through raylib behind the engine's audio interface, or hands back the silent
 * device when no output can be opened. Open probes the output and creates the device only once
 * raylib reports it ready; CreateVoice then makes a sound voice or a music voice for one source.
 * Sound voices on one clip share a decoded sound, counted by Users and unloaded by ReleaseSound,
 * while a music voice owns a native copy of its file. Update must be called regularly, because it
 * refills the playing music streams. Voices check the device's disposed flag before they control
 * or unload playback, so one that outlives the device no longer calls raylib.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarnwick.Engine.Audio;

namespace Tarnwick.Engine.Raylib.Audio;

/// <summary>
/// Sound through raylib: short clips become sounds (one alias per playing source, sharing the decoded
/// samples), long or compressed clips music streams (one per source, fed every frame). The engine keeps
/// the play positions; this device only makes the noise. Without an output device raylib only warns:
/// <see cref="Open"/> then gives the silent device, and raylib's log is kept to errors while it tries.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// Keyed by reference: two clip objects with equal bytes are decoded separately. An entry stays
    /// as long as a voice uses it.
    /// </summary>
    private readonly Dictionary<AudioClip, SharedSound> sounds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Holds the music voices not yet disposed; a voice takes itself out in its Dispose.
    /// </summary>
    private readonly List<MusicVoice> musicVoices = new();
    private float masterVolume = 1f;
    private bool disposed;

    /// <summary>
    /// Private so that Open is the way to get a device, after raylib's output has been found ready.
    /// </summary>
    private RaylibAudioDevice()
    {
    }

    /// <summary>
    /// Opens the default sound output; the silent device when there is none (or when <c>TARNWICK_AUDIO</c>
    /// is "off"). <paramref name="logLevelAfter"/> is raylib's log level once the attempt is over.
    /// </summary>
    public static IAudioDevice Open(TraceLogLevel logLevelAfter = TraceLogLevel.Warning)
    {
        // An unset variable reads as null and does not match; "OFF" does, since case is ignored.
        if (string.Equals(Environment.GetEnvironmentVariable("TARNWICK_AUDIO"), "off", StringComparison.OrdinalIgnoreCase))
        {
            return SilentAudioDevice.Instance;
        }

        try
        {
            // Has to come before InitAudioDevice, which is where the output is probed and ALSA
            // would print.
            QuietAlsa();
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib_cs.Raylib.InitAudioDevice();
            var ready = Raylib_cs.Raylib.IsAudioDeviceReady();
            Raylib_cs.Raylib.SetTraceLogLevel(logLevelAfter);
            if (!ready)
            {
                return SilentAudioDevice.Instance; // no output: silence, and nothing on stderr
            }

            return new RaylibAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // A missing or unsuitable native library surfaces at the first raylib call that needs
            // it; the game then runs on without sound.
            EngineLog.LogWarning($"sound library unavailable ({e.Message}): sound is off");
            return SilentAudioDevice.Instance;
        }
    }

    /// <summary>Opens the sound output and makes it the engine's; the engine closes it at shutdown.</summary>
    public static IAudioDevice AttachTo(EngineCore engine, TraceLogLevel logLevelAfter = TraceLogLevel.Warning)
    {
        // Checked before opening, so a null engine does not leave an opened output that nobody
        // closes.
        ArgumentNullException.ThrowIfNull(engine);
        var device = Open(logLevelAfter);
        AudioSystem.For(engine).Device = device;
        return device;
    }

    // Without a sound card the ALSA library prints its configuration errors to stderr while the output is
    // probed; its error handler is pointed at a function that drops them (the outcome is checked above).
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            if (NativeLibrary.TryLoad("libasound.so.2", out var alsa) &&
                NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            {
                // The export is called through a function pointer. The handler belongs to the
                // loaded library, so it holds for later users of that library in this process.
                var set = (delegate* unmanaged[Cdecl]<IntPtr, int>)setHandler;
                set((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&DropAlsaError);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA here: nothing to quieten.
        }
    }

    /// <summary>
    /// ALSA's handler type also takes variable arguments after the format. They can be left out
    /// here because under cdecl the caller cleans up the stack. The signature must stay in step
    /// with the pointer type cast in QuietAlsa.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void DropAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }

    public string Name => "raylib";

    /// <summary>
    /// True until disposal; having no output is expressed by Open returning another device, not by
    /// this value.
    /// </summary>
    public bool IsAudible => !disposed;

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            // NaN is turned into 0 first, because Math.Clamp would pass it through. So 1.5 is
            // stored as 1, -0.2 as 0 and NaN as 0. The value is kept even after disposal, when
            // raylib is no longer told.
            masterVolume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (!disposed)
            {
                Raylib_cs.Raylib.SetMasterVolume(masterVolume);
            }
        }
    }

    /// <summary>
    /// Returns null when the device is closed or the clip cannot be decoded or opened, so callers
    /// must cope with having no voice.
    /// </summary>
    public IAudioVoice? CreateVoice(AudioClip clip, bool streamed)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (disposed)
        {
            return null;
        }

        return streamed ? CreateMusicVoice(clip) : CreateSoundVoice(clip);
    }

    public void Update()
    {
        if (disposed)
        {
            return;
        }

        // Feed does not change the list, so it can be walked directly; creating or disposing a
        // music voice inside this loop would break the enumeration.
        foreach (var v in musicVoices)
        {
            v.Feed();
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        // Walks a copy, because each voice removes itself from musicVoices as it is disposed.
        foreach (var v in musicVoices.ToArray())
        {
            v.Dispose();
        }

        foreach (var s in sounds.Values)
        {
            s.Unload();
        }

        sounds.Clear();
        // Set only after the music voices are gone: they skip their raylib calls once this flag is
        // true, and their streams would stay loaded. It is set before the output closes, so voices
        // still held elsewhere turn inert.
        disposed = true;
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    private IAudioVoice? CreateSoundVoice(AudioClip clip)
    {
        if (!sounds.TryGetValue(clip, out var shared))
        {
            // A failed clip is not remembered, so the next request decodes it and logs the error
            // again.
            var wave = Raylib_cs.Raylib.LoadWaveFromMemory(clip.FileType, clip.Data.ToArray());
            if (!Raylib_cs.Raylib.IsWaveValid(wave))
            {
                EngineLog.LogError($"sound \"{clip.Name}\" cannot be decoded");
                return null;
            }

            var sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            // The sound has its own copy of the samples by now, so the decoded wave can go whether
            // or not the sound is valid.
            Raylib_cs.Raylib.UnloadWave(wave);
            if (!Raylib_cs.Raylib.IsSoundValid(sound))
            {
                EngineLog.LogError($"sound \"{clip.Name}\" cannot be loaded");
                return null;
            }

            shared = new SharedSound(sound);
            sounds[clip] = shared;
        }

        // Counts the voice being made on the next line; its Dispose gives the count back through
        // ReleaseSound.
        shared.Users++;
        return new SoundVoice(this, clip, shared);
    }

    private IAudioVoice? CreateMusicVoice(AudioClip clip)
    {
        // raylib reads a stream's file from memory while it plays: the bytes live in native memory until the voice goes.
        var length = clip.Data.Length;
        // Asks for at least one byte, so an empty clip also gets a real pointer; MusicVoice uses a
        // zero pointer to mean disposed.
        var native = Marshal.AllocHGlobal(Math.Max(1, length));
        Music music;
        unsafe
        {
            clip.Data.CopyTo(new Span<byte>((void*)native, length));
            using var type = clip.FileType.ToUtf8Buffer();
            music = Raylib_cs.Raylib.LoadMusicStreamFromMemory(type.AsPointer(), (byte*)native, length);
        }

        if (!Raylib_cs.Raylib.IsMusicValid(music))
        {
            // No voice exists yet to own the memory, so it has to be freed here.
            Marshal.FreeHGlobal(native);
            EngineLog.LogError($"music \"{clip.Name}\" cannot be opened");
            return null;
        }

        // Music is a struct, so this must be set before the voice takes its copy.
        music.Looping = false; // the engine restarts looping sources itself
        var voice = new MusicVoice(this, music, native);
        musicVoices.Add(voice);
        return voice;
    }

    private void ReleaseSound(AudioClip clip, SharedSound shared)
    {
        // With two voices on a clip, the first release takes Users from 2 to 1 and returns; the
        // second reaches 0, unloads the samples and drops the entry, so a later voice decodes
        // anew. If the device is closed, its Dispose has already unloaded them.
        if (--shared.Users > 0 || disposed)
        {
            return;
        }

        shared.Unload();
        sounds.Remove(clip);
    }

    private sealed class SharedSound
    {
        public SharedSound(Sound sound) => Sound = sound;

        public Sound Sound { get; }

        public int Users { get; set; }

        public void Unload() => Raylib_cs.Raylib.UnloadSound(Sound);
    }

    private sealed class SoundVoice : IAudioVoice
    {
        private readonly RaylibAudioDevice device;
        private readonly AudioClip clip;
        private readonly SharedSound shared;
        private readonly Sound alias;
        private bool disposed;

        public SoundVoice(RaylibAudioDevice device, AudioClip clip, SharedSound shared)
        {
            this.device = device;
            this.clip = clip;
            this.shared = shared;
            // The alias plays independently, with its own volume and pitch, but reads the shared
            // samples, so it must not outlive them.
            alias = Raylib_cs.Raylib.LoadSoundAlias(shared.Sound);
        }

        private bool Live => !disposed && !device.disposed;

        // Sounds cannot start part way: a seek restarts the sound (looping sources wrap near the start).
        public void Play(float positionSeconds)
        {
            if (Live)
            {
                Raylib_cs.Raylib.PlaySound(alias);
            }
        }

        public void Pause()
        {
            if (Live)
            {
                Raylib_cs.Raylib.PauseSound(alias);
            }
        }

        public void Resume()
        {
            if (Live)
            {
                Raylib_cs.Raylib.ResumeSound(alias);
            }
        }

        public void Stop()
        {
            if (Live)
            {
                Raylib_cs.Raylib.StopSound(alias);
            }
        }

        public void SetVolume(float volume)
        {
            if (Live)
            {
                Raylib_cs.Raylib.SetSoundVolume(alias, volume);
            }
        }

        public void SetPitch(float pitch)
        {
            if (Live)
            {
                Raylib_cs.Raylib.SetSoundPitch(alias, pitch);
            }
        }

        public void Dispose()
        {
            if (disposed)
            {
                return;
            }

            // The alias is stopped and unloaded before ReleaseSound, which may free the samples it
            // reads.
            if (!device.disposed)
            {
                Raylib_cs.Raylib.StopSound(alias);
                Raylib_cs.Raylib.UnloadSoundAlias(alias);
            }

            // Guards against a second Dispose, which would lower Users twice and could unload
            // samples another voice still plays.
            disposed = true;
            device.ReleaseSound(clip, shared);
        }
    }

    private sealed class MusicVoice : IAudioVoice
    {
        private readonly RaylibAudioDevice device;
        private readonly Music music;
        /// <summary>
        /// Memory the stream reads from, owned by this voice; zero once disposed.
        /// </summary>
        private IntPtr native;
        /// <summary>
        /// Records the last command, not whether the stream has reached its end. Feed skips the
        /// voice while it is false.
        /// </summary>
        private bool playing;

        public MusicVoice(RaylibAudioDevice device, Music music, IntPtr native)
        {
            this.device = device;
            this.music = music;
            this.native = native;
        }

        private bool Live => native != IntPtr.Zero && !device.disposed;

        public void Feed()
        {
            if (Live && playing)
            {
                Raylib_cs.Raylib.UpdateMusicStream(music);
            }
        }

        public void Play(float positionSeconds)
        {
            if (!Live)
            {
                return;
            }

            Raylib_cs.Raylib.PlayMusicStream(music);
            // The seek follows the start; a position of 0, below 0 or NaN skips it.
            if (positionSeconds > 0f)
            {
                Raylib_cs.Raylib.SeekMusicStream(music, positionSeconds);
            }

            playing = true;
        }

        public void Pause()
        {
            if (Live)
            {
                Raylib_cs.Raylib.PauseMusicStream(music);
                playing = false;
            }
        }

        public void Resume()
        {
            if (Live)
            {
                Raylib_cs.Raylib.ResumeMusicStream(music);
                playing = true;
            }
        }

        public void Stop()
        {
            if (Live)
            {
                Raylib_cs.Raylib.StopMusicStream(music);
                playing = false;
            }
        }

        public void SetVolume(float volume)
        {
            if (Live)
            {
                Raylib_cs.Raylib.SetMusicVolume(music, volume);
            }
        }

        public void SetPitch(float pitch)
        {
            if (Live)
            {
                Raylib_cs.Raylib.SetMusicPitch(music, pitch);
            }
        }

        public void Dispose()
        {
            if (native == IntPtr.Zero)
            {
                return;
            }

            if (!device.disposed)
            {
                Raylib_cs.Raylib.StopMusicStream(music);
                Raylib_cs.Raylib.UnloadMusicStream(music);
            }

            // Freed only after the stream is unloaded, since raylib reads from it until then. This
            // also runs when the device is already closed, because the memory belongs to the
            // voice.
            Marshal.FreeHGlobal(native);
            native = IntPtr.Zero;
            device.musicVoices.Remove(this);
        }
    }
}
