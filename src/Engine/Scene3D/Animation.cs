namespace Tarnwick.Engine.Scene3D;

/// <summary>One named clip of an <see cref="Animation"/> with its playing time, speed and wrap mode.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    public float Time { get; set; }

    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    public float Speed { get; set; } = 1f;

    /// <summary>Default takes the clip's mode.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>A playing state advances and poses its object each frame.</summary>
    public bool Enabled { get; set; }

    public float Weight { get; set; } = 1f;

    public WrapMode EffectiveWrapMode => WrapMode != WrapMode.Default ? WrapMode : Clip.WrapMode;
}

/// <summary>
/// Plays clips by state name on its object: one state at a time from <see cref="Play(string)"/>,
/// advancing on the scaled frame time; <see cref="Sample"/> poses the object at the enabled states' times.
/// </summary>
public sealed class Animation : Behaviour
{
    private readonly List<AnimationState> states = new();

    /// <summary>The default clip, played by <see cref="Play()"/> and on activation when <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    public WrapMode WrapMode { get; set; }

    public int ClipCount => states.Count;

    public IReadOnlyList<AnimationState> States => states;

    public bool IsPlaying
    {
        get
        {
            foreach (var s in states)
            {
                if (s.Enabled)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public AnimationState? this[string name] => Find(name);

    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var i = states.FindIndex(s => s.Name == name);
        var state = new AnimationState(name, clip) { WrapMode = WrapMode };
        if (i >= 0)
        {
            states[i] = state;
        }
        else
        {
            states.Add(state);
        }
    }

    public void RemoveClip(string name) => states.RemoveAll(s => s.Name == name);

    public AnimationClip? GetClip(string name) => Find(name)?.Clip;

    /// <summary>Plays the default clip; false without one.</summary>
    public bool Play()
    {
        if (Clip == null)
        {
            return false;
        }

        if (Find(Clip.Name) == null)
        {
            AddClip(Clip, Clip.Name);
        }

        return Play(Clip.Name);
    }

    /// <summary>Plays the named state from its start, stopping the others; false (nothing changes) for an unknown name.</summary>
    public bool Play(string name)
    {
        var state = Find(name);
        if (state == null)
        {
            EngineLog.LogWarning($"animation state \"{name}\" not found on \"{Name}\"");
            return false;
        }

        foreach (var s in states)
        {
            if (s != state)
            {
                s.Enabled = false;
                s.Time = 0f;
            }
        }

        state.Time = 0f;
        state.Enabled = true;
        Sample();
        return true;
    }

    public bool IsStatePlaying(string name) => Find(name)?.Enabled == true;

    public void Stop()
    {
        foreach (var s in states)
        {
            s.Enabled = false;
            s.Time = 0f;
        }
    }

    public void Stop(string name)
    {
        if (Find(name) is { } s)
        {
            s.Enabled = false;
            s.Time = 0f;
        }
    }

    /// <summary>Poses the object at the current time of every enabled state.</summary>
    public void Sample()
    {
        foreach (var s in states)
        {
            if (s.Enabled)
            {
                AnimationClip.WrapTime(s.Time, s.Length, s.EffectiveWrapMode, out var t);
                s.Clip.SampleAnimation(GameObject, t);
            }
        }
    }

    /// <summary>Advances the enabled states by <paramref name="dt"/> seconds and poses the object.</summary>
    public void Advance(float dt)
    {
        foreach (var s in states)
        {
            if (!s.Enabled)
            {
                continue;
            }

            s.Time += dt * s.Speed;
            if (!AnimationClip.WrapTime(s.Time, s.Length, s.EffectiveWrapMode, out var t))
            {
                s.Clip.SampleAnimation(GameObject, s.Length);
                s.Enabled = false;
                s.Time = 0f;
                continue;
            }

            s.Clip.SampleAnimation(GameObject, t);
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayAutomatically && Clip != null)
        {
            Play();
        }
    }

    protected internal override void StepFrame() => Advance(Engine.Time.DeltaTime);

    private AnimationState? Find(string name)
    {
        foreach (var s in states)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }
}
