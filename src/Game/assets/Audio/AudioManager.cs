/*
 * Plays, stops, pauses and fades sounds in three layers: AudioManager finds the table row and the
 * group, AudioTypeSource picks a source, and AudioSourceInfo loads the clip and drives the engine
 * source. A request marks its source with the sound's id at once, and the clip follows when its
 * load completes. Tick frees the sources of ended one-shot sounds, so it has to be called
 * regularly. Each source's id and generation number are the state that late loads and fades are
 * checked against. AutoPlayAudio is a scene component that plays its sound through the manager.
 */
using System.Collections;
using System.Text;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>
/// Plays every sound of the game by <see cref="AudioId"/> through the audio table: four channel groups of
/// audio sources under one "AudioRoot" node, a free source picked for each new sound, clips loaded through
/// the clip loader, fades of 1 s on the fixed step, and one-shot sounds ended in the per-frame tick. Sound
/// effects play only while the device settings allow them; music always (callers test the music switch).
/// </summary>
public partial class AudioManager
{
    /// <summary>
    /// Length of each fade in and fade out. A music change with both takes about twice this, as the
    /// new sound starts after the old one has faded.
    /// </summary>
    public const float FadeTimeInSeconds = 1.0f;

    public static string RootName = "AudioRoot";

    public enum AudioSetType
    {
        Music = 0,
        Short = 1,
    }

    private readonly Transform _root;

    public AudioManager(Transform rootTransform)
    {
        CurrentPlayVoiceId = (VoiceId)(-1);
        _root = EngineSDKManager.TouchChild(rootTransform, RootName);
        var camera = EngineSDKManager.Existing?.SceneCamera;
        if (camera != null && camera.IsAlive)
        {
            SceneObjectHelper.TouchComponent<AudioListener>(camera.GameObject);
        }

        // The type's numeric value is the index, so the values have to lie in 0 to 3, the range
        // IsValidType accepts.
        AudioTypeSources = new AudioTypeSource[4];
        foreach (var type in Enum.GetValues<AudioTypeSource.AudioType>())
        {
            AudioTypeSources[(int)type] = new AudioTypeSource(type, _root);
        }
    }

    /// <summary>The audio-table row of an id, or none; read from the current table store.</summary>
    public static Func<int, TableTemplateAudio?> RowSource { get; set; } = DefaultRow;

    /// <summary>The device settings record whose sound-effect switch gates effects.</summary>
    public Func<SystemSetting?> SystemSettingSource { get; set; } = static () => EngineSDKManager.Existing?.GameRecord?.System;

    public AudioTypeSource?[] AudioTypeSources { get; }

    /// <summary>
    /// The voice speaking now, or -1 for none. PlayVoice sets it and has it put back to -1 after
    /// the clip's length.
    /// </summary>
    public VoiceId CurrentPlayVoiceId { get; set; }

    public Transform Root => _root;

    /// <summary>
    /// Gives null for a value outside the array instead of throwing; callers use that to skip a
    /// missing group.
    /// </summary>
    public AudioTypeSource? this[AudioTypeSource.AudioType type] =>
        (int)type >= 0 && (int)type < AudioTypeSources.Length ? AudioTypeSources[(int)type] : null;

    private static TableTemplateAudio? DefaultRow(int id)
    {
        var table = DataManager.Current?.GetTable<TableTemplateAudio>();
        return table != null && table.TryGetValue(id, out var row) ? row as TableTemplateAudio : null;
    }

    internal static TableTemplateAudio? Row(AudioId id) => RowSource((int)id);

    private static bool IsValidType(AudioTypeSource.AudioType type) => (int)type is >= 0 and <= 3;

    // ---- playing ----

    public void PlayAudio(AudioId audioId) => Play(audioId, null);

    /// <summary>
    /// Plays through the given group, such as a model's own, or through the manager's group for the
    /// row's type when it is null. An id without a row is ignored without a log line.
    /// </summary>
    public void Play(AudioId audioId, AudioTypeSource? group)
    {
        var row = Row(audioId);
        if (row == null)
        {
            return;
        }

        var type = row.AudioType;
        // The manager's own group has to exist just when no group was passed in, as a passed group
        // takes its place.
        if (!IsValidType(type) || (group == null && this[type] == null))
        {
            LogManager.LogError("invalid audio type ", type);
            return;
        }

        // Music passes whatever the switch says. Without a settings record the pattern does not
        // match, so effects play as well.
        if (SystemSettingSource() is { IsSoundEffectOn: false } && type != AudioTypeSource.AudioType.Bgm)
        {
            return;
        }

        if (group == null)
        {
            var target = this[type]!;
            // Asking for the music already held, even if its clip is still loading, leaves it
            // running instead of starting it over.
            if (type == AudioTypeSource.AudioType.Bgm && target.Holds(audioId))
            {
                return;
            }

            target.Play(audioId);
        }
        else
        {
            group.PlayOnFirst(audioId);
        }
    }

    // ---- stopping, pausing, resuming ----

    private IEnumerable<AudioTypeSource> Groups(AudioSetType type, AudioTypeSource? group)
    {
        // Music means the manager's own Bgm group, and the group argument has no effect on it.
        if (type == AudioSetType.Music)
        {
            return Present(AudioTypeSource.AudioType.Bgm);
        }

        // For short sounds a passed group replaces the Model group, and the UI group is included
        // either way. BattleVoice is not part of this set, whereas SetMute does include it. OfType
        // drops groups that are null.
        var first = group ?? this[AudioTypeSource.AudioType.Model];
        return new[] { first, this[AudioTypeSource.AudioType.UI] }.OfType<AudioTypeSource>();
    }

    private IEnumerable<AudioTypeSource> Present(params AudioTypeSource.AudioType[] types) =>
        types.Select(t => this[t]).OfType<AudioTypeSource>();

    public void StopAudio(AudioSetType type, AudioTypeSource? group = null)
    {
        foreach (var g in Groups(type, group))
        {
            g.StopAll();
        }
    }

    public void StopAudio(AudioTypeSource.AudioType type) => this[type]?.StopAll();

    public void StopAudio(AudioId audioId, AudioTypeSource? group = null)
    {
        var row = Row(audioId);
        if (row == null || !IsValidType(row.AudioType))
        {
            return;
        }

        var target = group ?? this[row.AudioType];
        // A sound can be held just by a group of its own type, so a passed group of another type
        // is left alone.
        if (target == null || target.Type != row.AudioType)
        {
            return;
        }

        foreach (var info in target.Sources)
        {
            if (info != null && info.PlayingAudioId == audioId)
            {
                // Not forced, so the sound may fade out; stopping by type goes through StopAll,
                // which cuts it at once.
                info.Stop(false, null);
            }
        }
    }

    public void PauseAudio(AudioSetType type, AudioTypeSource? group = null)
    {
        foreach (var g in Groups(type, group))
        {
            g.ForEach(s => s.Pause());
        }
    }

    public void PauseAudio(AudioTypeSource.AudioType type) => this[type]?.ForEach(s => s.Pause());

    public void PauseAudio(AudioId audioId) => ForId(audioId, s => s.Pause());

    public void UnPauseAudio(AudioSetType type, AudioTypeSource? group = null)
    {
        foreach (var g in Groups(type, group))
        {
            g.ForEach(s => s.UnPause());
        }
    }

    public void UnPauseAudio(AudioTypeSource.AudioType type) => this[type]?.ForEach(s => s.UnPause());

    public void UnPauseAudio(AudioId audioId) => ForId(audioId, s => s.UnPause());

    /// <summary>
    /// Runs the action on the sources holding this id in the manager's own group of the sound's
    /// type. Groups that belong to models are not searched.
    /// </summary>
    private void ForId(AudioId audioId, Action<AudioSourceInfo> action)
    {
        var row = Row(audioId);
        if (row == null || !IsValidType(row.AudioType))
        {
            return;
        }

        this[row.AudioType]?.ForEach(s =>
        {
            if (s.PlayingAudioId == audioId)
            {
                action(s);
            }
        });
    }

    public void SetMute(AudioSetType type, bool isMute)
    {
        var groups = type == AudioSetType.Music
            ? Present(AudioTypeSource.AudioType.Bgm)
            : Present(AudioTypeSource.AudioType.UI, AudioTypeSource.AudioType.Model, AudioTypeSource.AudioType.BattleVoice);
        foreach (var g in groups)
        {
            g.Mute = isMute;
        }
    }

    public bool IsPlayAudio(AudioId audioId) => IsPlay(audioId, null);

    /// <summary>
    /// True from the moment a source is reserved for the sound, so also while its clip loads or
    /// while it is paused, and false once a fade-out has begun. The type is checked just when it is
    /// needed to find the group.
    /// </summary>
    public bool IsPlay(AudioId audioId, AudioTypeSource? group)
    {
        var row = Row(audioId);
        if (row == null)
        {
            return false;
        }

        if (group == null && !IsValidType(row.AudioType))
        {
            LogManager.LogError("invalid audio type ", row.AudioType);
            return false;
        }

        return (group ?? this[row.AudioType])?.Holds(audioId) ?? false;
    }

    /// <summary>Ends one-shot sounds whose playback has finished.</summary>
    public void Tick(float deltaTimeInSecond)
    {
        foreach (var group in AudioTypeSources)
        {
            group?.Tick();
        }
    }

    /// <summary>
    /// Destroys the sources of one group, or of all the manager's groups when none is given. The
    /// group objects remain, with empty slots.
    /// </summary>
    public void Clear(AudioTypeSource? group = null)
    {
        foreach (var g in group != null ? [group] : AudioTypeSources.OfType<AudioTypeSource>())
        {
            g.Clear();
        }
    }

    /// <summary>Calls back the clip's length in seconds; a failed load is logged and never calls back.</summary>
    public void GetAudioLength(AudioId audioId, Action<float> callback)
    {
        var row = Row(audioId);
        if (row == null)
        {
            return;
        }

        // The callback runs when the load completes, so callers must not count on having the
        // length when this method returns.
        RAudioClipLoader.Load(row.ResourcePath, (ok, clip) =>
        {
            if (!ok || clip == null)
            {
                LogManager.LogError("不能找到音频资源", row.ResourcePath);
                return;
            }

            callback(clip.Length);
        });
    }

    /// <summary>One channel group: its sources, play mode and mute flag.</summary>
    public partial class AudioTypeSource
    {
        public enum PlayMode
        {
            Single = 0,
            Multiply = 1,
        }

        /// <summary>
        /// Kept apart from the sources because a sound started later takes its mute state from
        /// here.
        /// </summary>
        private bool _mute;

        /// <summary>A group whose sources sit under the given node (a model's own group).</summary>
        public AudioTypeSource(AudioType audioType, Transform modelTransform)
        {
            Type = audioType;
            Mode = AudioTypePlayMode(audioType);
            Sources = new AudioSourceInfo?[AudioSourceCount(audioType)];
            for (var i = 0; i < Sources.Length; i++)
            {
                // Nodes are named by type and index, for example UI0 to UI39.
                var node = new GameObject(audioType + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                node.Transform.SetParent(modelTransform, false);
                node.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                var source = node.AddComponent<AudioSource>();
                if (source != null)
                {
                    source.PlayOnAwake = false;
                }

                // A null source is still wrapped; its Valid is false, so the search for a free
                // source passes over it.
                Sources[i] = new AudioSourceInfo(source);
            }
        }

        public AudioType Type { get; }

        public PlayMode Mode { get; }

        public AudioSourceInfo?[] Sources { get; }

        public string Name => Type.ToString();

        public bool Mute
        {
            get => _mute;
            set
            {
                _mute = value;
                ForEach(s =>
                {
                    if (s.AudioSouce != null)
                    {
                        s.AudioSouce.Mute = value;
                    }
                });
            }
        }

        /// <summary>
        /// The number of sources is the number of sounds a group can play at once. An unknown type
        /// gets 0, which gives an empty group that cannot play.
        /// </summary>
        public static int AudioSourceCount(AudioType type) => type switch
        {
            AudioType.Bgm => 1,
            AudioType.UI => 40,
            AudioType.Model => 1,
            AudioType.BattleVoice => 3,
            _ => 0,
        };

        /// <summary>The music plays one sound at a time; every other group takes a free source.</summary>
        public static PlayMode AudioTypePlayMode(AudioType type) => type == AudioType.Bgm ? PlayMode.Single : PlayMode.Multiply;

        internal void ForEach(Action<AudioSourceInfo> action)
        {
            foreach (var info in Sources)
            {
                if (info != null)
                {
                    action(info);
                }
            }
        }

        /// <summary>
        /// Compares the reserved id, not the engine's playing state, so a sound whose clip is still
        /// loading counts as held.
        /// </summary>
        internal bool Holds(AudioId id) => Sources.Any(s => s is { Valid: true } && s.PlayingAudioId == id);

        /// <summary>
        /// Picks a source and starts the sound there, or logs all the group's sources when none can
        /// be had.
        /// </summary>
        internal void Play(AudioId audioId)
        {
            var index = GetEmptyAudioIndex(audioId);
            if (index < 0)
            {
                var dump = new StringBuilder();
                foreach (var info in Sources)
                {
                    dump.Append(info).Append('\n');
                }

                LogManager.LogError("Can't get empty audio of ", Name);
                LogManager.LogError("Current Audio Sources:", dump.ToString());
                return;
            }

            var picked = Sources[index]!;
            var isMute = _mute;
            // Music waits for the old sound to end. If A plays and B is asked for, A fades out and
            // its end action starts B. If C is asked for during that fade, A no longer counts as
            // playing, so C starts directly, its Start cancels the fade, and B is not played.
            if (Mode == PlayMode.Single && Sources.FirstOrDefault(s => s is { IsPlaying: true }) is { } busy)
            {
                busy.Stop(false, () => picked.Start(audioId, isMute, null));
                return;
            }

            picked.Start(audioId, isMute, null);
        }

        /// <summary>
        /// Used for a passed group: the sound takes the first source whatever that holds, starts
        /// unmuted, and gets linear rolloff because the group is handed on.
        /// </summary>
        internal void PlayOnFirst(AudioId audioId)
        {
            if (Sources.Length == 0 || Sources[0] is not { } first)
            {
                return;
            }

            first.Start(audioId, false, this);
        }

        /// <summary>The index of the source a new sound takes, or -1.</summary>
        public int GetEmptyAudioIndex(AudioId audioId)
        {
            if (!Enum.IsDefined(Type) || Sources == null)
            {
                LogManager.LogError("无法播放", audioId);
                return -1;
            }

            for (var i = 0; i < Sources.Length; i++)
            {
                var info = Sources[i];
                if (Mode == PlayMode.Single)
                {
                    // A single-mode group is decided on its first source, busy or not; Play deals
                    // with the sound already there.
                    return info is { Valid: true } ? 0 : -1;
                }

                // A source that is fading out has given up its id and so counts as free; the new
                // Start cancels the fade.
                if (info is { Valid: true, IsPlaying: false })
                {
                    return i;
                }
            }

            LogManager.LogWarning("没有空音轨了", audioId);
            for (var i = 0; i < Sources.Length; i++)
            {
                // With no free source, the first one whose one-shot clip is loaded is taken over.
                // With three sources, one still loading (-1), one looping (-1) and one with 0.4 s
                // left, the result is index 2. It is the first match, not the one closest to its
                // end.
                if (Sources[i] is { } info && info.LeftTime >= 0)
                {
                    return i;
                }
            }

            return -1;
        }

        /// <summary>
        /// Forced, so nothing fades and a fade already running is cut short.
        /// </summary>
        internal void StopAll() => ForEach(s => s.Stop(true, null));

        internal void Tick() => ForEach(s => s.Tick());

        internal void Clear()
        {
            for (var i = 0; i < Sources.Length; i++)
            {
                if (Sources[i] is not { } info)
                {
                    continue;
                }

                // Stopping comes first, so that a pending load or fade is cancelled before its
                // node is destroyed.
                info.Stop(true, null);
                if (info.AudioSouce is { } source && source.IsAlive)
                {
                    source.Transform.SetParent(null);
                    EngineObject.Destroy(source.GameObject);
                }

                // An empty slot is skipped by ForEach, Holds and the search for a free source.
                Sources[i] = null;
            }
        }
    }

    /// <summary>One audio source of a group and the id of the sound it holds (-1 when free).</summary>
    public sealed class AudioSourceInfo
    {
        // Bumped by every start and stop: a load or fade that finishes after its source was taken over changes nothing.
        private int _generation;
        /// <summary>
        /// The fade last started on this source. Start and Stop cancel it first, so that an old
        /// fade does not go on moving the volume of a new sound.
        /// </summary>
        private Routine? _fade;

        public AudioSourceInfo(AudioSource? source)
        {
            AudioSouce = source;
        }

        public AudioSource? AudioSouce { get; }

        /// <summary>
        /// Set when a sound is assigned, before its clip has loaded, and put back to -1 as soon as
        /// a stop is accepted, even if the sound is still fading out.
        /// </summary>
        public AudioId PlayingAudioId { get; internal set; } = (AudioId)(-1);

        public bool Valid => AudioSouce != null && AudioSouce.IsAlive;

        public bool Empty => Valid && AudioSouce!.Clip == null;

        /// <summary>
        /// Means that the source is taken, not that it can be heard: true while loading and while
        /// paused, false while fading out.
        /// </summary>
        public bool IsPlaying => Valid && (int)PlayingAudioId != -1;

        /// <summary>
        /// Seconds left of a one-shot: a 2.5 s clip at 1.0 s gives 1.5. It is -1 for a dead source,
        /// a source without a clip and a looping one, so a value of 0 or more marks a source that
        /// may be taken over.
        /// </summary>
        public float LeftTime =>
            !Valid || AudioSouce!.Clip == null || AudioSouce.Loop ? -1 : AudioSouce.Clip.Length - AudioSouce.Time;

        public bool Mute => Valid && AudioSouce!.Mute;

        public override string ToString() =>
            StringUtils.LinkText("AudioSource[", AudioSouce?.Name, "], PlayingAudioId[", (int)PlayingAudioId, "], IsPlaying[", IsPlaying,
                "], LeftTime[", LeftTime, "], Mute[", Mute, "]");

        /// <summary>
        /// Takes the source over whatever it was doing. Cancelling the fade also discards that
        /// fade's end action, and the new generation makes a load still under way give up when it
        /// returns.
        /// </summary>
        internal void Start(AudioId audioId, bool isMute, AudioTypeSource? group)
        {
            StopFade();
            var generation = ++_generation;
            // Reserves the source before the load starts, so that other requests made in the
            // meantime do not pick it.
            PlayingAudioId = audioId;
            if (ContextEntranceUtils.StaticStartRoutine(PlayAsync(audioId, isMute, group, generation)) == null)
            {
                Release(generation); // nothing could run the play: the source stays free
            }
        }

        /// <summary>
        /// Loads the clip, then sets up and starts the engine source. Each way out before the sound
        /// starts gives the id back, except when a newer start or stop already owns the source.
        /// </summary>
        private IEnumerator PlayAsync(AudioId audioId, bool isMute, AudioTypeSource? group, int generation)
        {
            var source = AudioSouce;
            // An inactive node cannot play, so the source is given back before anything is loaded.
            if (source == null || !source.IsAlive || !source.GameObject.ActiveInHierarchy)
            {
                Release(generation);
                yield break;
            }

            var row = Row(audioId);
            if (row == null)
            {
                LogManager.LogError("TableTemplateAudio not id :", (int)audioId);
                Release(generation);
                yield break;
            }

            var loader = RAudioClipLoader.Load(row.ResourcePath);
            yield return AbstractResourceLoader.WaitForCompleteAsync(loader);
            // Other calls may have run during the wait, so ownership and the source's life are
            // checked again before the source is touched.
            if (generation != _generation || !source.IsAlive)
            {
                yield break; // taken over by a newer sound while loading
            }

            var clip = loader is { IsSuccess: true } ? loader.ResultObject as AudioClip : null;
            if (clip == null)
            {
                // A sound that cannot load gives its source back, so the group (and the music) is not blocked.
                LogManager.LogError("不能找到音频资源", row.ResourcePath);
                source.Clip = null;
                Release(generation);
                yield break;
            }

            source.Clip = clip;
            source.Loop = row.IsLoop;
            source.Mute = isMute;
            // A group is passed just by PlayOnFirst, so the manager's own groups keep their
            // rolloff mode.
            if (group != null)
            {
                source.RolloffMode = AudioRolloffMode.Linear;
            }

            source.Play();
            PlayingAudioId = audioId;
            // A muted sound gets its full volume at once, since nobody would hear the fade and it
            // is then right when unmuted.
            if (!isMute && row.IsFadeIn)
            {
                _fade = ContextEntranceUtils.StaticStartRoutine(Fade(source, FadeTimeInSeconds, 0, row.DefaultVolume, null));
            }
            else
            {
                source.Volume = row.DefaultVolume;
            }
        }

        /// <summary>
        /// Frees the source just for the play that still owns it; a late caller with an old
        /// generation must not clear the id of a newer sound.
        /// </summary>
        private void Release(int generation)
        {
            if (generation == _generation)
            {
                PlayingAudioId = (AudioId)(-1);
            }
        }

        private void StopFade()
        {
            if (_fade != null)
            {
                ContextEntranceUtils.StaticStopRoutine(_fade);
                _fade = null;
            }
        }

        /// <summary>Stops the sound, fading it out first when allowed and its row says so; then runs the end action.</summary>
        public void Stop(bool isForceImmediately, Action? endAction)
        {
            var source = AudioSouce;
            if (source == null || !source.IsAlive)
            {
                // With the source gone the end action is not run, so nothing is started on a
                // destroyed source.
                return;
            }

            // No clip means either a free source, where there is nothing to do, or one whose first
            // clip is still loading.
            if (source.Clip == null)
            {
                if ((int)PlayingAudioId != -1)
                {
                    // Reserved while its clip loads: the stop cancels the pending sound.
                    _generation++;
                    PlayingAudioId = (AudioId)(-1);
                    endAction?.Invoke();
                }

                return;
            }

            var row = Row(PlayingAudioId);
            if (row == null)
            {
                // A sound whose id has no row (also the fading-out case, id already -1) finishes at once.
                if ((int)PlayingAudioId != -1)
                {
                    LogManager.LogError("TableTemplateAudio not id :", (int)PlayingAudioId);
                    return;
                }
            }

            // Taken after the increment, so the fade's end action can tell whether another start
            // or stop has come since.
            var generation = ++_generation;
            // Cleared before the fade, not after it: during the fade the source counts as free,
            // Holds no longer finds the sound, and Tick leaves the source to its fade.
            PlayingAudioId = (AudioId)(-1);
            // A second stop during a fade-out ends that fade here, and the first stop's end action
            // is dropped with it.
            StopFade();
            // A muted sound skips the fade because it could not be heard. The fade starts from the
            // row's default volume, not from the current one.
            if (!isForceImmediately && !source.Mute && row is { IsFadeOut: true })
            {
                _fade = ContextEntranceUtils.StaticStartRoutine(Fade(source, FadeTimeInSeconds, row.DefaultVolume, 0, () =>
                {
                    if (generation != _generation)
                    {
                        return;
                    }

                    source.Stop();
                    // Removing the clip marks the source as empty. It has to happen before the end
                    // action, which may start the next sound on this same source.
                    source.Clip = null;
                    endAction?.Invoke();
                }));
                return;
            }

            source.Stop();
            source.Clip = null;
            endAction?.Invoke();
        }

        /// <summary>
        /// Pauses a sounding source, after a fade when the sound is audible and its row has a
        /// fade-out. The id is kept, so the source stays reserved while paused.
        /// </summary>
        internal void Pause()
        {
            var source = AudioSouce;
            if (source == null || !source.IsAlive || !source.IsPlaying)
            {
                return;
            }

            var row = Row(PlayingAudioId);
            if (row == null)
            {
                LogManager.LogError("TableTemplateAudio not id :", (int)PlayingAudioId);
                return;
            }

            if (source.Mute || !row.IsFadeOut)
            {
                source.Pause();
                return;
            }

            // Read without an increment, since pausing does not change the owner; a start or stop
            // during the fade changes the number, and the pause is then left out.
            var generation = _generation;
            StopFade();
            _fade = ContextEntranceUtils.StaticStartRoutine(Fade(source, FadeTimeInSeconds, row.DefaultVolume, 0, () =>
            {
                if (generation == _generation)
                {
                    source.Pause();
                }
            }));
        }

        /// <summary>
        /// Acts just on a source the engine reports as paused, so a stopped or running one is not
        /// affected.
        /// </summary>
        internal void UnPause()
        {
            var source = AudioSouce;
            if (source == null || !source.IsAlive || !source.IsPaused)
            {
                return;
            }

            var row = Row(PlayingAudioId);
            if (row == null)
            {
                LogManager.LogError("TableTemplateAudio not id :", (int)PlayingAudioId);
                return;
            }

            source.UnPause();
            var isBgmPlaying = row.AudioType == AudioTypeSource.AudioType.Bgm && source.IsPlaying;
            if (!source.Mute && row.IsFadeIn && !isBgmPlaying)
            {
                StopFade();
                _fade = ContextEntranceUtils.StaticStartRoutine(Fade(source, FadeTimeInSeconds, 0, row.DefaultVolume, null));
            }
        }

        internal void Tick()
        {
            var source = AudioSouce;
            // What gets past this test is a one-shot that has run to its end: it has a clip, does
            // not loop, and is neither playing nor paused.
            if (source == null || !source.IsAlive || source.Clip == null || source.Loop || source.IsPlaying || source.IsPaused)
            {
                return;
            }

            if ((int)PlayingAudioId == -1)
            {
                return; // fading out: its own fade ends it
            }

            // Playback is over, so a fade would have nothing to act on; the forced stop releases
            // the clip and the id at once.
            Stop(true, null);
        }

        /// <summary>Moves the volume to the target over the time, one fixed step at a time.</summary>
        internal static IEnumerator Fade(AudioSource source, float time, float startVolume, float targetVolume, Action? callback)
        {
            // Waits one fixed step before touching the volume. The source may be destroyed during
            // any wait, so its life is checked after each one, and the callback is then not run.
            yield return WaitForFixedStep.Instance;
            if (!source.IsAlive)
            {
                yield break;
            }

            source.Volume = startVolume;
            // Equal volumes skip the loop, so for example a fade-out of a sound whose default
            // volume is 0 reaches its callback after the first step.
            if (!MathUtils.IsEqual(startVolume, targetVolume))
            {
                var remaining = time;
                while (remaining > 0)
                {
                    var dt = Time.FixedDeltaTime;
                    remaining -= dt;
                    // Each step closes a share of the gap still left. A 1 s fade from 0 to 1 in
                    // steps of 0.25 s leaves 0.75, 0.5, 0.25 and 0 s, giving shares of 1/3, 1/2, 1
                    // and 1 and volumes of about 0.33, 0.67, 1 and 1. The other branch avoids
                    // dividing by zero or a negative rest.
                    var fraction = remaining > 0 ? Math.Clamp(dt / remaining, 0f, 1f) : 1f;
                    source.Volume += (targetVolume - source.Volume) * fraction;
                    yield return WaitForFixedStep.Instance;
                    if (!source.IsAlive)
                    {
                        yield break;
                    }
                }

                // Removes the rounding error of the steps, which the comparison below would
                // otherwise have to absorb.
                source.Volume = targetVolume;
            }

            if (callback != null && MathUtils.IsEqual(source.Volume, targetVolume))
            {
                callback();
            }
        }
    }
}

/// <summary>Plays a sound each time its scene object becomes active, after a start delay.</summary>
public sealed class AutoPlayAudio : Behaviour
{
    /// <summary>
    /// The sound as text, which has to be the exact name of an AudioId. The default matches no name
    /// and so means no sound.
    /// </summary>
    public string audioIdString = "-1";
    public float StartDelayTimeInSeconds;

    private AudioId? _audioId;
    /// <summary>
    /// The text that _audioId was parsed from; when audioIdString differs from it, the next read
    /// parses again.
    /// </summary>
    private string? _parsedFrom;

    public AudioId AudioId
    {
        get
        {
            if (_audioId == null || _parsedFrom != audioIdString)
            {
                _parsedFrom = audioIdString;
                // TryParse also accepts numbers and surrounding blanks, so the name is compared
                // with the text as well: a text of "5" is refused even if 5 is a defined value,
                // and the result is -1.
                _audioId = Enum.TryParse<AudioId>(audioIdString, out var id) && Enum.IsDefined(id) && id.ToString() == audioIdString
                    ? id
                    : (AudioId)(-1);
            }

            return _audioId.Value;
        }
        set
        {
            _audioId = value;
            audioIdString = value.ToString();
            // Keeps all three fields in step, so the next read returns the value without parsing.
            _parsedFrom = audioIdString;
        }
    }

    public void SetAudioId(string text) => audioIdString = text;

    protected override void OnEnable()
    {
        // Removes a play still waiting from an earlier activation, so switching the object off and
        // on within the delay does not play the sound twice.
        CancelInvoke(PlayAudio);
        Invoke(PlayAudio, StartDelayTimeInSeconds);
    }

    public void PlayAudio()
    {
        var id = AudioId;
        if (!Enum.IsDefined(id))
        {
            LogManager.LogError(GameObject.Name, "的AutoPlayAudio参数有误", audioIdString);
        }

        var manager = EngineSDKManager.Existing?.AudioManager;
        // The stop takes the id off its source, so music that is already running starts over; Play
        // alone would find it held and leave it as it is.
        manager?.StopAudio(id);
        manager?.Play(id, null);
    }
}
