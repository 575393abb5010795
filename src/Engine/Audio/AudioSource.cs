using System.Runtime.CompilerServices;
using Tarnwick.Engine.Audio;

namespace Tarnwick.Engine
{
    /// <summary>How a 3D source fades with distance (kept for the sound settings; the 2D mix ignores it).</summary>
    public enum AudioRolloffMode
    {
        Logarithmic = 0,
        Linear = 1,
        Custom = 2,
    }

    /// <summary>
    /// Plays one clip at a time with volume, pitch, loop and mute. The play position (<see cref="Time"/>)
    /// is the engine's own: it advances on real time times the pitch while playing, wraps when looping and
    /// stops the source at the clip's end, whatever the sound device does (or when there is none).
    /// Disabling the source stops it.
    /// </summary>
    public sealed class AudioSource : Behaviour
    {
        private AudioClip? clip;
        private float volume = 1f;
        private float pitch = 1f;
        private bool mute;
        private double position;
        private IAudioVoice? voice;
        private AudioClip? voiceClip;

        public AudioClip? Clip
        {
            get => clip;
            set
            {
                if (ReferenceEquals(clip, value))
                {
                    return;
                }

                Stop();
                clip = value;
                DropVoice();
            }
        }

        /// <summary>0 to 1.</summary>
        public float Volume
        {
            get => volume;
            set
            {
                volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
                voice?.SetVolume(EffectiveVolume);
            }
        }

        /// <summary>Playback speed factor (0.01 to 3); the position advances by it too.</summary>
        public float Pitch
        {
            get => pitch;
            set
            {
                pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 3f);
                voice?.SetPitch(pitch);
            }
        }

        public bool Loop { get; set; }

        /// <summary>Plays silently (the position still advances).</summary>
        public bool Mute
        {
            get => mute;
            set
            {
                mute = value;
                voice?.SetVolume(EffectiveVolume);
            }
        }

        /// <summary>Play the clip whenever the source becomes enabled.</summary>
        public bool PlayOnAwake { get; set; } = true;

        public AudioRolloffMode RolloffMode { get; set; }

        /// <summary>True while playing (not paused, not stopped, not at the end).</summary>
        public bool IsPlaying { get; private set; }

        public bool IsPaused { get; private set; }

        /// <summary>Play position in seconds (0 to the clip's length); setting it seeks.</summary>
        public float Time
        {
            get => (float)position;
            set
            {
                var length = clip?.Length ?? 0f;
                position = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, length);
                if (IsPlaying)
                {
                    voice?.Play((float)position);
                }
            }
        }

        internal float EffectiveVolume => mute ? 0f : volume;

        public void Play()
        {
            if (clip == null)
            {
                EngineLog.LogWarning($"audio source \"{Name}\" has no clip to play");
                return;
            }

            if (!IsActiveAndEnabled)
            {
                EngineLog.LogWarning($"audio source \"{Name}\" is disabled: not played");
                return;
            }

            position = 0;
            IsPlaying = true;
            IsPaused = false;
            AudioSystem.For(Engine).Track(this);
            EnsureVoice()?.Play(0f);
        }

        public void Pause()
        {
            if (!IsPlaying)
            {
                return;
            }

            IsPlaying = false;
            IsPaused = true;
            voice?.Pause();
        }

        public void UnPause()
        {
            if (!IsPaused)
            {
                return;
            }

            IsPaused = false;
            IsPlaying = true;
            voice?.Resume();
        }

        public void Stop()
        {
            var was = IsPlaying || IsPaused;
            IsPlaying = false;
            IsPaused = false;
            position = 0;
            if (was)
            {
                voice?.Stop();
            }
        }

        /// <summary>Moves the play position on by <paramref name="realSeconds"/> (the audio system, once a frame).</summary>
        internal void Advance(double realSeconds)
        {
            if (!IsPlaying || clip == null)
            {
                return;
            }

            var length = (double)clip.Length;
            position += realSeconds * pitch;
            if (position < length)
            {
                return;
            }

            if (Loop && length > 0)
            {
                position %= length;
                voice?.Play((float)position);
            }
            else
            {
                IsPlaying = false;
                position = 0;
                voice?.Stop();
            }
        }

        internal void RefreshVoiceVolume() => voice?.SetVolume(EffectiveVolume);

        internal void DropVoice()
        {
            voice?.Dispose();
            voice = null;
            voiceClip = null;
        }

        private IAudioVoice? EnsureVoice()
        {
            if (voice != null && ReferenceEquals(voiceClip, clip))
            {
                return voice;
            }

            DropVoice();
            var device = AudioSystem.For(Engine).Device;
            try
            {
                voice = device.CreateVoice(clip!, clip!.PrefersStreaming);
            }
            catch (Exception e)
            {
                EngineLog.LogError($"sound device \"{device.Name}\" cannot play \"{clip!.Name}\": {e.Message}");
                voice = null;
            }

            voiceClip = clip;
            voice?.SetVolume(EffectiveVolume);
            voice?.SetPitch(pitch);
            return voice;
        }

        protected internal override void OnEnable()
        {
            AudioSystem.For(Engine).Track(this);
            if (PlayOnAwake && clip != null)
            {
                Play();
            }
        }

        protected internal override void OnDisable() => Stop();

        protected internal override void OnDestroy()
        {
            Stop();
            DropVoice();
            AudioSystem.For(Engine).Untrack(this);
        }
    }

    /// <summary>The one listener: its volume is the overall volume of every source.</summary>
    public sealed class AudioListener : Behaviour
    {
        /// <summary>Overall volume of the running engine, 0 to 1.</summary>
        public static float Volume
        {
            get => EngineCore.Current is { } e ? AudioSystem.For(e).Device.MasterVolume : 1f;
            set
            {
                if (EngineCore.Current is { } e)
                {
                    AudioSystem.For(e).Device.MasterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
                }
            }
        }

        protected internal override void OnEnable() => AudioSystem.For(Engine).AddListener(this);

        protected internal override void OnDisable() => AudioSystem.For(Engine).RemoveListener(this);
    }
}

namespace Tarnwick.Engine.Audio
{
    /// <summary>
    /// Sound of one engine instance: the device (silent until a host sets another) and the sources whose
    /// play positions it advances once a frame, in the late-step phase, by the frame's real time.
    /// </summary>
    public sealed class AudioSystem
    {
        private static readonly ConditionalWeakTable<EngineCore, AudioSystem> Systems = new();

        private readonly EngineCore engine;
        private readonly List<AudioSource> sources = new();
        private readonly List<AudioListener> listeners = new();
        private IAudioDevice device = SilentAudioDevice.Instance;

        private AudioSystem(EngineCore engine)
        {
            this.engine = engine;
            engine.Systems.Add(FramePhase.LateStep, "audio", Update, order: 1000);
            engine.ShuttingDown += Shutdown;
        }

        public static AudioSystem For(EngineCore engine)
        {
            ArgumentNullException.ThrowIfNull(engine);
            return Systems.GetValue(engine, static e => new AudioSystem(e));
        }

        /// <summary>The sound output; setting another moves every source to it (voices are made again on the next play).</summary>
        public IAudioDevice Device
        {
            get => device;
            set
            {
                var next = value ?? SilentAudioDevice.Instance;
                if (ReferenceEquals(next, device))
                {
                    return;
                }

                foreach (var s in sources)
                {
                    s.Stop();
                    s.DropVoice();
                }

                next.MasterVolume = device.MasterVolume;
                device = next;
            }
        }

        public IReadOnlyList<AudioSource> Sources => sources;

        public AudioListener? Listener => listeners.Count > 0 ? listeners[0] : null;

        internal void Track(AudioSource s)
        {
            if (!sources.Contains(s))
            {
                sources.Add(s);
            }
        }

        internal void Untrack(AudioSource s) => sources.Remove(s);

        internal void AddListener(AudioListener l)
        {
            if (listeners.Contains(l))
            {
                return;
            }

            listeners.Add(l);
            if (listeners.Count > 1)
            {
                EngineLog.LogWarning($"there are {listeners.Count} audio listeners; only one is used (\"{listeners[0].Name}\")");
            }
        }

        internal void RemoveListener(AudioListener l) => listeners.Remove(l);

        private void Update()
        {
            var dt = engine.Time.UnscaledDeltaTime;
            for (var i = sources.Count - 1; i >= 0; i--)
            {
                var s = sources[i];
                if (s.IsDestroyed)
                {
                    sources.RemoveAt(i);
                    continue;
                }

                s.Advance(dt);
            }

            try
            {
                device.Update();
            }
            catch (Exception e)
            {
                EngineLog.LogError($"sound device \"{device.Name}\" failed: {e.Message}; sound is off from now on");
                Device = SilentAudioDevice.Instance;
            }
        }

        private void Shutdown()
        {
            foreach (var s in sources)
            {
                s.DropVoice();
            }

            sources.Clear();
            try
            {
                device.Dispose();
            }
            catch (Exception e)
            {
                EngineLog.LogError($"sound device \"{device.Name}\" did not close: {e.Message}");
            }

            device = SilentAudioDevice.Instance;
        }
    }
}
