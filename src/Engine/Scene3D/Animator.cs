namespace Tarnwick.Engine.Scene3D;

/// <summary>One state of a layer: the clip it plays, its speed and whether it loops.</summary>
public sealed record AnimatorControllerState(string Name, AnimationClip? Clip, float Speed = 1f, bool Loop = false)
{
    public float Length => Clip?.Length ?? 0f;
}

/// <summary>A layer of states; the first state (or the named default) plays when the animator starts.</summary>
public sealed class AnimatorControllerLayer
{
    public string Name { get; set; } = "Base Layer";

    public List<AnimatorControllerState> States { get; } = new();

    public string? DefaultState { get; set; }

    public AnimatorControllerState? Find(string name) => States.Find(s => s.Name == name);

    public AnimatorControllerState? Default => DefaultState != null ? Find(DefaultState) : States.Count > 0 ? States[0] : null;
}

/// <summary>The state machine an animator runs, read from a ".controller.json" resource or made in code.</summary>
public sealed class AnimatorController : Asset
{
    public List<AnimatorControllerLayer> Layers { get; } = new();

    /// <summary>Every clip of every layer (each once).</summary>
    public IReadOnlyList<AnimationClip> AnimationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var l in Layers)
            {
                foreach (var s in l.States)
                {
                    if (s.Clip != null && !list.Contains(s.Clip))
                    {
                        list.Add(s.Clip);
                    }
                }
            }

            return list;
        }
    }
}

/// <summary>Where a layer stands: its state, the time in it as a fraction of its length (past 1 while looping) and the length.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

public enum AnimatorRecorderMode
{
    Offline = 0,
    Playback = 1,
    Record = 2,
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: one current state per layer, advanced
/// each frame (or by <see cref="Update(float)"/>) by the time times <see cref="Speed"/>, posing the
/// object. The recorder keeps the time span of the updates between <see cref="StartRecording"/> and
/// <see cref="StopRecording"/> for playback.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? controller;
    private Layer[] layers = Array.Empty<Layer>();
    private float recordedTime;

    private struct Layer
    {
        public AnimatorControllerState? State;
        public float Time;
    }

    public AnimatorController? RuntimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            Rebind();
        }
    }

    public float Speed { get; set; } = 1f;

    public int LayerCount => layers.Length;

    public AnimatorRecorderMode RecorderMode { get; private set; }

    public float RecorderStartTime { get; private set; } = -1f;

    public float RecorderStopTime { get; private set; } = -1f;

    /// <summary>Time in the recording while playing it back (-1 outside playback).</summary>
    public float PlaybackTime
    {
        get => RecorderMode == AnimatorRecorderMode.Playback ? playback : -1f;
        set
        {
            if (RecorderMode == AnimatorRecorderMode.Playback)
            {
                playback = Math.Clamp(value, RecorderStartTime, RecorderStopTime);
            }
        }
    }

    private float playback;

    /// <summary>Back to every layer's default state at time 0, posed.</summary>
    public void Rebind()
    {
        var count = controller?.Layers.Count ?? 0;
        layers = new Layer[count];
        for (var i = 0; i < count; i++)
        {
            layers[i].State = controller!.Layers[i].Default;
        }

        Pose();
    }

    /// <summary>
    /// Plays a state at a time given as a fraction of its length; layer -1 means the first layer
    /// holding the state. False (logged) for a state no layer has.
    /// </summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (controller == null)
        {
            EngineLog.LogWarning($"animator on \"{Name}\" has no controller");
            return false;
        }

        for (var i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer)
            {
                continue;
            }

            var state = controller.Layers[i].Find(stateName);
            if (state == null)
            {
                continue;
            }

            layers[i].State = state;
            layers[i].Time = float.IsFinite(normalizedTime) ? normalizedTime * state.Length : 0f;
            Pose();
            return true;
        }

        EngineLog.LogWarning($"animator on \"{Name}\" has no state \"{stateName}\"");
        return false;
    }

    public bool HasState(int layer, string stateName) =>
        controller != null && layer >= 0 && layer < controller.Layers.Count && controller.Layers[layer].Find(stateName) != null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer < 0 || layer >= layers.Length || layers[layer].State is not { } s)
        {
            return default;
        }

        return new AnimatorStateInfo(s.Name, s.Length > 0f ? layers[layer].Time / s.Length : 0f, s.Length, s.Loop);
    }

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds (times speed) and poses the object.</summary>
    public void Update(float deltaTime)
    {
        var dt = deltaTime * Speed;
        for (var i = 0; i < layers.Length; i++)
        {
            if (layers[i].State is { } s)
            {
                layers[i].Time += dt * s.Speed;
            }
        }

        if (RecorderMode == AnimatorRecorderMode.Record)
        {
            recordedTime += deltaTime;
        }

        Pose();
    }

    public void StartRecording(int frameCount)
    {
        RecorderMode = AnimatorRecorderMode.Record;
        recordedTime = 0f;
        RecorderStartTime = 0f;
        RecorderStopTime = -1f;
    }

    public void StopRecording()
    {
        if (RecorderMode != AnimatorRecorderMode.Record)
        {
            return;
        }

        RecorderMode = AnimatorRecorderMode.Offline;
        RecorderStopTime = recordedTime;
    }

    public void StartPlayback()
    {
        if (RecorderStopTime >= 0f)
        {
            RecorderMode = AnimatorRecorderMode.Playback;
            playback = RecorderStartTime;
        }
    }

    public void StopPlayback()
    {
        if (RecorderMode == AnimatorRecorderMode.Playback)
        {
            RecorderMode = AnimatorRecorderMode.Offline;
        }
    }

    protected internal override void StepFrame() => Update(Engine.Time.DeltaTime);

    private void Pose()
    {
        if (GameObject == null)
        {
            return;
        }

        for (var i = 0; i < layers.Length; i++)
        {
            if (layers[i].State is { Clip: { } clip } s)
            {
                var mode = s.Loop ? WrapMode.Loop : WrapMode.ClampForever;
                AnimationClip.WrapTime(layers[i].Time, clip.Length, mode, out var t);
                clip.SampleAnimation(GameObject, t);
            }
        }
    }
}
