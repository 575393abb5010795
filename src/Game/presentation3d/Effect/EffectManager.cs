using System.Collections;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;

namespace com.brenmoor.Common;

/// <summary>
/// Creates, plays, hides and recycles effect instances, each a copy from the template pool of its resource path.
/// An instance is registered under its path while it is out of the pool.
/// </summary>
public sealed class EffectManager
{
    public const string RootName = "EffectRoot";

    /// <summary>Multiplier of the fade-out wait.</summary>
    public static float bfb = 1f;

    private static readonly Action s_EmptyAction = static () => { };

    private readonly List<(string Path, GameObject Effect)> _effects = new();

    // Each instance's own loop flags, taken when it was first spawned, so a fade never leaves looping off.
    private readonly Dictionary<GameObject, OwnSystems> _ownLoops = new();

    // Receivers of spawned copies, reused: a creation allocates no callback of its own.
    private readonly Stack<SpawnReceiver> _receivers = new();

    private readonly List<ParticleSystem> _scratch = new();

    // Instances with a fade-out under way, whose timed end a hide must cancel.
    private readonly HashSet<GameObject> _fading = new();

    public EffectManager(Transform rootTransform)
    {
        IsShowEffect = true;
        RootTransform = EngineSDKManager.TouchChild(rootTransform, RootName);
    }

    public Transform RootTransform { get; }

    /// <summary>While false no instance is created.</summary>
    public bool IsShowEffect { get; set; }

    /// <summary>The pools the instances come from; the shared template pools when unset.</summary>
    public TemplatePoolManager? Pools { get; set; }

    /// <summary>The task queues that time the fade-outs; the common ones when unset.</summary>
    public TaskQueueManager? Tasks { get; set; }

    private TemplatePoolManager? PoolManager => Pools ?? ManagerMediator.TemplatePoolManager;

    private TaskQueueManager? TaskManager => Tasks ?? ManagerMediator.TaskQueueManager;

    /// <summary>The registered instances (path, instance) in the order they were spawned, for the debug window.</summary>
    public IReadOnlyList<(string Path, GameObject Effect)> LiveEffects => _effects;

    public IEnumerator PreloadAsync(string resourcePath)
    {
        var pools = PoolManager;
        if (pools == null)
        {
            yield break;
        }

        yield return pools.PreloadAsync(resourcePath, null, null, null, false, -1, TemplatePoolManager.TemplatePriority.Medium, null);
    }

    /// <summary>Hands a hidden, stopped, registered instance of the path to <paramref name="action"/>; the caller places it and plays it.</summary>
    public IEnumerator CreateAsync(string? resourcePath, Action<GameObject>? action)
    {
        if (!IsShowEffect)
        {
            yield break;
        }

        if (string.IsNullOrEmpty(resourcePath))
        {
            LogManager.LogError("无效的特效路径");
            yield break;
        }

        if (RootTransform == null || !RootTransform.IsAlive || !RootTransform.GameObject.ActiveSelf)
        {
            yield break;
        }

        var pool = PoolManager?.GetTemplatePool(resourcePath);
        if (pool == null)
        {
            yield return PreloadAsync(resourcePath);
            pool = PoolManager?.GetTemplatePool(resourcePath);
        }

        if (pool == null)
        {
            LogManager.LogError("没有生成过特效池", resourcePath);
            yield break;
        }

        EffectStats.Instance?.Stats(resourcePath);
        var receiver = _receivers.Count > 0 ? _receivers.Pop() : new SpawnReceiver();
        var spawn = pool.SpawnAsync(false, null, receiver.Take);

        // A parked copy comes out within the first step: run it here rather than as a nested routine.
        if (spawn.MoveNext())
        {
            yield return spawn.Current;
            yield return spawn;
        }

        var spawned = receiver.Spawned;
        receiver.Spawned = null;
        _receivers.Push(receiver);
        if (spawned == null || !spawned.IsAlive)
        {
            LogManager.LogError("从池中生成特效失败", resourcePath);
            yield break;
        }

        var own = RememberLoops(spawned);
        PlayOrStopParticleSystem(spawned, false, own);
        _effects.Add((resourcePath, spawned));
        var helper = own.HelperOf(spawned) ?? (own.Helper = SceneObjectHelper.TouchComponent<TemplateHelper>(spawned));
        if (helper != null)
        {
            helper.ResourcePath = resourcePath;
        }

        action?.Invoke(spawned);
    }

    public void Play(GameObject? effect)
    {
        if (effect != null)
        {
            PlayOrStopParticleSystem(effect, true, _ownLoops.GetValueOrDefault(effect));
        }
    }

    /// <summary>Hides the instance, fading when asked; an instance with a lifetime component is hidden at once.</summary>
    public void HideEffect(GameObject? effect, bool isFadeOut)
    {
        if (effect == null)
        {
            return;
        }

        DestroyEffect(effect, false, isFadeOut && effect.GetComponent<LifeTimeHelper>() == null);
    }

    public bool IsActive(GameObject? effect) => effect != null && effect.IsAlive && effect.ActiveSelf;

    public void DestroyEffect(GameObject? effect, bool destroy, bool isFadeOut)
    {
        if (effect != null)
        {
            var own = _ownLoops.GetValueOrDefault(effect);
            DestroyEffect(effect, ResourcePathOf(effect, own), destroy, isFadeOut, own);
        }
    }

    public void DestroyEffect(GameObject? effect, string resourcePath, bool destroy, bool isFadeOut)
    {
        if (effect != null)
        {
            DestroyEffect(effect, resourcePath, destroy, isFadeOut, _ownLoops.GetValueOrDefault(effect));
        }
    }

    private void DestroyEffect(GameObject effect, string resourcePath, bool destroy, bool isFadeOut, OwnSystems? own)
    {
        if (_fading.Count > 0 && _fading.Remove(effect))
        {
            TaskManager?.StopGroup(SceneObjectHelper.ToString(effect));
        }

        if (isFadeOut)
        {
            FadeOut(effect, () => DestroyEffect(effect, resourcePath, destroy, false));
            return;
        }

        var index = IndexOf(resourcePath, effect);
        if (index >= 0)
        {
            _effects.RemoveAt(index);
        }

        own?.RestoreLoops();
        if (destroy || !effect.IsAlive)
        {
            _ownLoops.Remove(effect);
            SceneObjectHelper.Destroy(effect);
            return;
        }

        PlayOrStopParticleSystem(effect, false, own);
        var pool = PoolManager?.GetTemplatePool(resourcePath);
        if (pool == null)
        {
            // Nothing would ever take it back: it goes for good instead of lingering outside every pool.
            LogManager.LogError("没有生成过特效池", resourcePath);
            _ownLoops.Remove(effect);
            SceneObjectHelper.Destroy(effect);
            return;
        }

        // The instance keeps its loop record while it waits in the pool: it comes out again with the same flags.
        pool.Despawn(effect);
    }

    /// <summary>Returns every registered instance to its pool and empties the table and the census.</summary>
    public void Clear()
    {
        EffectStats.Instance?.Clear();
        foreach (var (_, effect) in _effects.ToArray())
        {
            DestroyEffect(effect, false, false);
        }

        _effects.Clear();
        _fading.Clear();
        foreach (var gone in _ownLoops.Keys.Where(static e => !e.IsAlive).ToArray())
        {
            _ownLoops.Remove(gone);
        }
    }

    public string GetEffectResourcePath(GameObject? effect) => effect == null ? "" : ResourcePathOf(effect, null);

    private string ResourcePathOf(GameObject effect, OwnSystems? own)
    {
        if ((own?.HelperOf(effect) ?? effect.GetComponent<TemplateHelper>()) is { } helper && !string.IsNullOrEmpty(helper.ResourcePath))
        {
            return helper.ResourcePath;
        }

        foreach (var (path, e) in _effects)
        {
            if (ReferenceEquals(e, effect))
            {
                return path;
            }
        }

        return "";
    }

    private int IndexOf(string path, GameObject effect)
    {
        for (var i = 0; i < _effects.Count; i++)
        {
            if (ReferenceEquals(_effects[i].Effect, effect) && string.Equals(_effects[i].Path, path, StringComparison.Ordinal))
            {
                return i;
            }
        }

        for (var i = 0; i < _effects.Count; i++)
        {
            if (ReferenceEquals(_effects[i].Effect, effect))
            {
                return i;
            }
        }

        return -1;
    }

    private static void PlayOrStopParticleSystem(GameObject? effect, bool isPlay, OwnSystems? own)
    {
        if (effect == null || !effect.IsAlive)
        {
            return;
        }

        if (effect.GetComponent<LifeTimeHelper>() is { } life)
        {
            life.EndAction = s_EmptyAction;
            life.Enabled = isPlay;
        }

        SceneObjectHelper.SetActiveSilent(effect, isPlay);
        if (effect.Transform.LocalScale == Vector3.Zero)
        {
            LogManager.LogError(effect.Name, " localScale = ", effect.Transform.LocalScale);
        }

        if (own != null)
        {
            // The systems found when the instance was first spawned: no search on every play and stop.
            foreach (var ps in own.Systems)
            {
                if (isPlay)
                {
                    ps.Play(false);
                }
                else
                {
                    ps.Stop(false);
                }
            }
        }
        else if (effect.GetComponent<ParticleSystem>() is { } system)
        {
            if (isPlay)
            {
                system.Play();
            }
            else
            {
                system.Stop();
            }
        }
    }

    private void FadeOut(GameObject effect, Action endAction)
    {
        if (!effect.IsAlive || !effect.ActiveSelf)
        {
            // Nothing shows, so there is nothing to wait for: it goes back at once.
            endAction();
            return;
        }

        _scratch.Clear();
        effect.GetComponentsInChildren(_scratch, false);
        var longest = 0f;
        foreach (var system in _scratch)
        {
            system.Loop = false;
            longest = Math.Max(longest, system.Duration);
        }

        _scratch.Clear();
        longest *= bfb;
        if (longest <= 0f)
        {
            RestoreLoops(effect);
            endAction();
            return;
        }

        var group = SceneObjectHelper.ToString(effect);
        var tasks = TaskManager;
        if (tasks == null)
        {
            RestoreLoops(effect);
            endAction();
            return;
        }

        tasks.StopGroup(group);
        _fading.Add(effect);
        tasks.DelayAction(() =>
        {
            _fading.Remove(effect);
            RestoreLoops(effect);
            endAction();
        }, longest, group);
    }

    private OwnSystems RememberLoops(GameObject effect)
    {
        if (_ownLoops.TryGetValue(effect, out var own))
        {
            return own;
        }

        var systems = effect.GetComponentsInChildren<ParticleSystem>(true);
        var loops = new bool[systems.Length];
        for (var i = 0; i < systems.Length; i++)
        {
            loops[i] = systems[i].Loop;
        }

        own = new OwnSystems(systems, loops);
        _ownLoops[effect] = own;
        return own;
    }

    private void RestoreLoops(GameObject effect) => _ownLoops.GetValueOrDefault(effect)?.RestoreLoops();

    /// <summary>An instance's particle systems and the loop flags it was made with.</summary>
    private sealed class OwnSystems(ParticleSystem[] systems, bool[] loops)
    {
        public ParticleSystem[] Systems { get; } = systems;

        /// <summary>The instance's path stamp, once touched.</summary>
        public TemplateHelper? Helper { get; set; }

        /// <summary>The stamp while it is still the instance's own.</summary>
        public TemplateHelper? HelperOf(GameObject effect) =>
            Helper is { IsDestroyed: false } helper && ReferenceEquals(helper.GameObject, effect) ? helper : null;

        public void RestoreLoops()
        {
            for (var i = 0; i < Systems.Length && i < loops.Length; i++)
            {
                if (Systems[i].IsAlive)
                {
                    Systems[i].Loop = loops[i];
                }
            }
        }
    }

    /// <summary>Takes the copy a pool hands out; its callback is made once.</summary>
    private sealed class SpawnReceiver
    {
        public SpawnReceiver() => Take = go => Spawned = go;

        public Action<GameObject> Take { get; }

        public GameObject? Spawned { get; set; }
    }
}
