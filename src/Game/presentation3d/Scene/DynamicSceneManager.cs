/*
 * Loads a scene description and shows its content through template pools. PreloadSceneAsync runs
 * the whole path: InitAsync gives the old scene back and fills the pool table, points and
 * buildings; the later steps put in the camera, combine static batches and place the rest. Placed
 * copies are recorded per scene type in DynamicSceneConfig, buildings in JianZhus, and both go
 * back to the pool found under their instance id. So the pool table must outlive the copies, and
 * hiding comes before clearing. Loading steps are coroutines, and state can change while they
 * wait.
 */
using System.Collections;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Engine.UI;
using Tarnwick.Engine.Templates;
using ConfigType = com.brenmoor.Common.SceneSubConfig.SceneConfigType;

namespace com.brenmoor.Common;

/// <summary>
/// Builds a scene's 3D content from its description: one template pool per placed instance, the
/// description's camera in place of the scene camera, static batches of the terrain and buildings,
/// then the description's templates and buildings. Answers point and camera lookups per scene type.
/// </summary>
public sealed class DynamicSceneManager
{
    public const string RootName = "TerrainRoot";

    private const int SceneTypeCount = 6;
    private const string InvalidInstanceIdText = "invalid template instance id ";

    /// <summary>
    /// Instance id to its pool and authored placement. An id whose pool failed to load is absent,
    /// and show and hide calls for it log an error.
    /// </summary>
    private readonly Dictionary<int, (TemplatePool Pool, TransformHelper.TransformData Transform)> _templatePools = new();
    /// <summary>
    /// Indexed by the scene config type's number, 0 to 5.
    /// </summary>
    private readonly DynamicSceneConfig[] _dynamicSceneConfigs = new DynamicSceneConfig[SceneTypeCount];
    /// <summary>
    /// Normal and dead instance ids of the buildings, both of which take part in static batching.
    /// </summary>
    private readonly List<int> _allJianZhuTemplateInstanceIds = new();
    /// <summary>
    /// Copies that exist only around the batching step, kept apart from the buildings shown in
    /// play.
    /// </summary>
    private readonly Dictionary<int, GameObject> _allJianZhuTemplates = new();
    /// <summary>
    /// The camera that ShowCameraAsync switched off, kept until RestoreOldCamera hands it back;
    /// null when there is none to restore.
    /// </summary>
    private Camera? _oldSceneCamera;
    /// <summary>
    /// Taken from the host in scenes other than Combat and Login. Clear does not reset it, so a
    /// combat scene entered after a hall scene uses the hall's value.
    /// </summary>
    private float _cameraFieldOfView;
    private SceneConfig? _sceneConfig;

    public DynamicSceneManager(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // An existing root is reused, so a second manager on the same parent does not add another
        // one.
        var existing = root.Find(RootName);
        if (existing == null)
        {
            existing = new GameObject(RootName).Transform;
            TransformHelper.SetParentSilent(existing, root);
        }

        RootTransform = existing;
        for (var i = 0; i < SceneTypeCount; i++)
        {
            _dynamicSceneConfigs[i] = new DynamicSceneConfig();
        }
    }

    public Transform RootTransform { get; }

    /// <summary>The scene pool registry the instances' pools come from.</summary>
    public TemplatePoolManager? Pools { get; set; }

    /// <summary>The scene change around this manager; without one nothing is loaded.</summary>
    public IDynamicSceneHost? Host { get; set; }

    /// <summary>
    /// Keyed by the building's Index. LoadConfigAsync fills it and HideAllJianZhu empties it.
    /// </summary>
    public Dictionary<int, BaiJianObject> JianZhus { get; } = new();

    public SceneConfig? SceneConfig => _sceneConfig;

    public float CameraFieldOfView => _cameraFieldOfView;

    public int PoolCount => _templatePools.Count;

    public IReadOnlyDictionary<int, GameObject> StaticBatchingCopies => _allJianZhuTemplates;

    /// <summary>
    /// A type outside 0 to 5 gives null, which the callers treat as nothing to show, hide or look
    /// up.
    /// </summary>
    public DynamicSceneConfig? GetDynamicSceneConfig(ConfigType type) =>
        (int)type >= 0 && (int)type < SceneTypeCount ? _dynamicSceneConfigs[(int)type] : null;

    // ---- scene flow ----

    /// <summary>Gives every shown copy back and empties the pool table (the pools stay registered).</summary>
    public void Clear()
    {
        // Must come first: the hide methods find each copy's pool in the table that is cleared
        // next.
        HideAll();
        _templatePools.Clear();
    }

    /// <summary>
    /// The order matters: the later steps need the pools and buildings that InitAsync sets up, and
    /// ShowSceneAsync places the buildings only after batching has taken its temporary copies away.
    /// </summary>
    public IEnumerator PreloadSceneAsync()
    {
        yield return InitAsync();
        yield return ShowCameraAsync();
        yield return StaticBatchingAsync();
        yield return ShowSceneAsync();
    }

    public IEnumerator InitAsync()
    {
        // Runs while _sceneConfig is still the old scene's, because HideCamera uses it to find the
        // old camera's instance id.
        Clear();
        var host = Host;
        if (host == null || !host.HasSceneTemplate || string.IsNullOrEmpty(host.SceneConfigResourcePath))
        {
            // A scene without a description shows none: the last scene's rows must not be placed again.
            _sceneConfig = null;
            yield break;
        }

        _sceneConfig = host.FindSceneConfig(host.SceneConfigResourcePath);
        if (_sceneConfig == null)
        {
            // _sceneConfig is null from here on, so StaticBatchingAsync and ShowSceneAsync leave
            // at once and ShowCameraAsync falls back to the old camera.
            LogManager.LogError("Can't load database of ", host.CurrentSceneName);
            yield break;
        }

        yield return LoadConfigAsync(_sceneConfig, RootTransform, _templatePools, _dynamicSceneConfigs, JianZhus);
        _allJianZhuTemplateInstanceIds.Clear();
        _allJianZhuTemplates.Clear();
        foreach (var building in JianZhus.Values)
        {
            // Both states are listed, so the dead version is batched as well although
            // ShowSceneAsync shows the normal one.
            _allJianZhuTemplateInstanceIds.Add(building.JianZhu.NormalInstanceId);
            _allJianZhuTemplateInstanceIds.Add(building.JianZhu.DeadInstanceId);
        }
    }

    /// <summary>Fills the pool table, the per-type points and the buildings from a description.</summary>
    private IEnumerator LoadConfigAsync(SceneConfig config, Transform root,
        Dictionary<int, (TemplatePool Pool, TransformHelper.TransformData Transform)>? pools, DynamicSceneConfig[]? states,
        Dictionary<int, BaiJianObject> buildings)
    {
        states ??= NewStates();
        yield return config.LoadSceneSettingAsync(RenderSettingsTarget.Current);
        // Without a registry no pool is made, yet the points and buildings below are still filled.
        if (pools != null && Pools is { } registry)
        {
            pools.Clear();
            var entries = config.B;
            for (var i = 0; i < (entries?.Count ?? 0); i++)
            {
                // Keys and values are read by the same position, so a shorter value list ends the
                // loop instead of failing.
                if (i >= entries!.Values.Count)
                {
                    break;
                }

                var id = entries.Keys[i];
                var data = entries.Values[i];
                // The first usable entry for an id wins; later ones are passed over without a
                // message.
                if (data == null || pools.ContainsKey(id))
                {
                    continue;
                }

                var path = data.B ?? "";
                var lightmaps = config.C != null && config.C.TryGetValue(path, out var l) ? l : null;
                var pool = registry.NewTemplatePool(path, root, registry.RootTransform, lightmaps, false, -1, TemplatePoolManager.TemplatePriority.Medium);
                // Waits frame by frame, so the pools of a description are completed one after
                // another.
                while (pool != null && !pool.IsCompleted)
                {
                    yield return null;
                }

                // One failed template does not stop the scene: its id stays out of the table and
                // the loop goes on.
                if (pool == null || !pool.IsSuccess || pool.BaseInstance == null)
                {
                    LogManager.LogError("预设池生成失败", path);
                    continue;
                }

                yield return PreloadEffectArrayAsync(pool.BaseInstance);

                Host?.UsePreloadedTemplatePool(path);
                pools[id] = (pool, data.C);
            }
        }

        for (var t = SceneTypeCount - 1; t >= 0; t--)
        {
            var sub = config.GetSceneSubConfig((ConfigType)t);
            // The rounding is applied to a deep copy, which keeps the description's own points as
            // they were. A type without a sub config gets an empty array, replacing the last
            // scene's points.
            states[t].Points = (sub?.Points ?? new PointDataSerializable2DArray()).DeepCopy().ToLimitedPrecisionDecimal();
        }

        buildings.Clear();
        var ids = new HashSet<int>();
        foreach (var jianZu in config.J ?? new List<CombatJianZu>())
        {
            if (jianZu == null)
            {
                continue;
            }

            // Tested before the ids are claimed, so a repeated Index does not use up instance ids.
            if (buildings.ContainsKey(jianZu.Index))
            {
                LogManager.LogError("场景建筑重复[", jianZu.Index, "]: the first one is kept");
                continue;
            }

            // The single | makes both Add calls run, so a refused building still claims its ids.
            // After a building with 10 and 11, one with 10 and 12 is refused, and then one with 12
            // and 13 is refused too because 12 is taken.
            if (!ids.Add(jianZu.NormalInstanceId) | !ids.Add(jianZu.DeadInstanceId) || jianZu.NormalInstanceId == jianZu.DeadInstanceId)
            {
                LogManager.LogError("场景建筑预设重复[", jianZu.Index, "]: instance ", jianZu.NormalInstanceId, " or ", jianZu.DeadInstanceId, " is already used");
                continue;
            }

            buildings[jianZu.Index] = new BaiJianObject(jianZu.Clone());
        }
    }

    private static DynamicSceneConfig[] NewStates()
    {
        var states = new DynamicSceneConfig[SceneTypeCount];
        for (var i = 0; i < SceneTypeCount; i++)
        {
            states[i] = new DynamicSceneConfig();
        }

        return states;
    }

    /// <summary>
    /// Preloads the effects of a template whose root carries an effect array. The values are read from a copy built
    /// under an inactive holder, so nothing in it starts; the copy goes at once.
    /// </summary>
    private static IEnumerator PreloadEffectArrayAsync(object baseInstance)
    {
        // A base instance that is already a game object is preloaded through its own component; a
        // template has to be instantiated first.
        if (baseInstance is GameObject live)
        {
            if (live.GetComponent<NormalEffectArrayComponent>() is { } own)
            {
                yield return own.PreloadAsync();
            }

            yield break;
        }

        // Asking the template first avoids building a copy when its root has no effect array.
        if (baseInstance is not Template template || !template.RootHasComponent(typeof(NormalEffectArrayComponent)))
        {
            yield break;
        }

        var holder = new GameObject("EffectArrayPreload");
        holder.SetActive(false);
        try
        {
            if (template.Instantiate(holder.Transform)?.GetComponent<NormalEffectArrayComponent>() is { } effects)
            {
                yield return effects.PreloadAsync();
            }
        }
        finally
        {
            // In the finally block so that the holder and the copy under it go even when the
            // preload throws.
            GameObject.Destroy(holder);
        }
    }

    /// <summary>
    /// Replaces the host's camera with the description's first camera. The old one is remembered
    /// and switched off first, and it comes back if no new camera can be made.
    /// </summary>
    public IEnumerator ShowCameraAsync()
    {
        var host = Host;
        var old = host?.SceneCamera;
        _oldSceneCamera = old;
        if (old != null && old.IsAlive)
        {
            old.GameObject.SetActive(false);
        }

        GameObject? shown = null;
        // The callback is only invoked with a copy, so shown stays null on each failure path of
        // ShowTemplateAsync.
        yield return ShowTemplateAsync(ConfigType.Public, (int)SceneSubConfig.PublicTemplateType.Camera, 0, copy => shown = copy);
        if (shown == null || shown.GetComponent<Camera>() is not { } camera || host == null)
        {
            LogManager.LogError("无法创建场景摄像机");
            RestoreOldCamera();
            yield break;
        }

        if (shown.Name.EndsWith("(Clone)", StringComparison.Ordinal))
        {
            // Cuts the seven characters of the suffix: "Main(Clone)" becomes "Main".
            shown.Name = shown.Name[..^7];
        }

        host.SceneCamera = camera;
        host.PrepareSceneCamera(shown);
        camera.Rect = host.CameraRect;
        var type = host.CurrentSceneType;
        if (type is SceneType.Combat or SceneType.Login)
        {
            host.SetCanvasCamera(true, camera);
            // The camera leaves the terrain root here, but its entry in the Public instances
            // stays, and that entry is what later returns it to its pool.
            camera.Transform.SetParent(null);
            // Combat and login scenes start with this camera disabled; for a login the host then
            // switches to the opening camera.
            camera.Enabled = false;
            if (type == SceneType.Login)
            {
                host.SwitchToOpeningCamera(shown);
            }
        }
        else
        {
            host.SetCanvasCamera(false, camera);
            camera.Transform.SetParent(null);
            _cameraFieldOfView = host.HallCameraAmendFieldOfView;
        }

        // A field of view never set by a hall scene (0) would make the camera draw nothing: it keeps its own.
        if (_cameraFieldOfView > 0f)
        {
            camera.FieldOfView = _cameraFieldOfView;
        }

        host.OnAfterShowCamera();
    }

    public IEnumerator StaticBatchingAsync()
    {
        if (_sceneConfig == null)
        {
            yield break;
        }

        // These terrain copies stay in place after batching, unlike the building copies.
        yield return ShowAllTemplatesAsync(ConfigType.Public, (int)SceneSubConfig.PublicTemplateType.Terrain);
        yield return ShowAllJianZhuForStaticBatchingAsync();
        // Must run while the building copies are under the root, so between showing and hiding
        // them.
        StaticBatchingUtility.Combine(RootTransform.GameObject);
        HideAllJianZhuForStaticBatching();
    }

    public IEnumerator ShowSceneAsync()
    {
        if (_sceneConfig == null || Host is not { HasSceneTemplate: true } host)
        {
            yield break;
        }

        if (host.CurrentSceneType == SceneType.Combat)
        {
            // Terrain placed by the batching step is found again by ShowTemplateAsync and not
            // spawned twice.
            yield return ShowAllTemplatesAsync(ConfigType.Public, (int)SceneSubConfig.PublicTemplateType.Terrain);
        }

        yield return ShowAllTemplatesAsync(ConfigType.Public, (int)SceneSubConfig.PublicTemplateType.All);
        // The keys are copied because frames pass inside the loop and the buildings may be dropped
        // meanwhile, which would break a live enumeration. An index that has gone is simply
        // skipped by ShowJianZuAsync.
        foreach (var index in JianZhus.Keys.ToList())
        {
            yield return ShowJianZuAsync(index, false);
        }
    }

    // ---- placing ----

    public IEnumerator ShowTemplateAsync(ConfigType sceneConfigType, int templateType, int index, Action<GameObject>? completedAction = null)
    {
        var log = LogManager.Instance;
        log?.StartSingleStepWatch(LogManager.StopWatchType.PreloadSceneSingleDetail, "ShowTemplate");
        var state = GetDynamicSceneConfig(sceneConfigType);
        if (_sceneConfig == null || state == null)
        {
            LogManager.LogError("invalid template config");
            yield break;
        }

        var id = _sceneConfig.GetTemplateInstanceId(sceneConfigType, templateType, index);
        if (!_templatePools.TryGetValue(id, out var entry))
        {
            LogManager.LogError(InvalidInstanceIdText, id, sceneConfigType.ToString(), templateType, index);
            yield break;
        }

        // A copy already on its way: wait for it instead of taking a second one.
        while (state.InFlight.Contains(id))
        {
            yield return null;
        }

        // A live copy is handed to the callback again; one that was destroyed is replaced by a new
        // spawn.
        if (state.Instances.TryGetValue(id, out var existing) && existing.IsAlive)
        {
            completedAction?.Invoke(existing);
            yield break;
        }

        GameObject? copy = null;
        // Marked before the spawn can wait, so a second call for the same id stays in the loop
        // above.
        state.InFlight.Add(id);
        try
        {
            var t = entry.Transform;
            yield return entry.Pool.SpawnAsync(true, RootTransform, t.Position, Transform.FromEuler(t.Rotation), t.Scale, c => copy = c);
        }
        finally
        {
            // Removed on failure too, otherwise waiting calls would never go on. After a failed
            // spawn, a waiting call finds no copy and makes its own attempt.
            state.InFlight.Remove(id);
        }

        if (copy == null)
        {
            LogManager.LogError("不能实例化动态场景预设", sceneConfigType.ToString(), id);
            yield break;
        }

        entry.Transform.Load(copy.Transform);
        state.Instances[id] = copy;
        completedAction?.Invoke(copy);
        log?.PrintSingleStepWatch(LogManager.StopWatchType.PreloadSceneSingleDetail, "ShowTemplate");
    }

    public IEnumerator ShowAllTemplatesAsync(ConfigType sceneConfigType, int templateType) => ShowAllTemplatesAsync(sceneConfigType, templateType, null);

    public IEnumerator ShowAllTemplatesAsync(ConfigType sceneConfigType, int templateType, Action<GameObject>? completedAction)
    {
        // Read once, before the first spawn; it is 0 when no description is loaded or the type is
        // out of range.
        var count = GetTemplateCount(sceneConfigType, templateType);
        for (var i = 0; i < count; i++)
        {
            yield return ShowTemplateAsync(sceneConfigType, templateType, i, completedAction);
        }
    }

    public IEnumerator ShowJianZuAsync(int jianZhuIndex, bool isDead)
    {
        if (!JianZhus.TryGetValue(jianZhuIndex, out var building))
        {
            yield break;
        }

        var id = isDead ? building.JianZhu.DeadInstanceId : building.JianZhu.NormalInstanceId;
        if (!_templatePools.TryGetValue(id, out var entry))
        {
            LogManager.LogError(InvalidInstanceIdText, id);
            yield break;
        }

        // A building shows one state at a time. To go from normal to dead, the normal copy must
        // first be hidden with HideJianZhu; Loading also refuses a second call while the spawn is
        // still waiting.
        if (building.Instance != null || building.Loading)
        {
            LogManager.LogError("已经显示出来了[", jianZhuIndex, "]");
            yield break;
        }

        GameObject? copy = null;
        building.Loading = true;
        try
        {
            var t = entry.Transform;
            yield return entry.Pool.SpawnAsync(false, null, t.Position, Transform.FromEuler(t.Rotation), t.Scale, c => copy = c);
        }
        finally
        {
            building.Loading = false;
        }

        if (copy == null)
        {
            LogManager.LogError("不能实例化场景摆件预设", id);
            yield break;
        }

        copy.Transform.SetParent(RootTransform, true);
        building.Instance = copy;
        // Records which of the two states is shown, so that the copy returns to the right pool.
        building.InstanceId = id;
        // Activated last, once the copy is under the root and recorded on its building.
        copy.SetActive(true);
    }

    public IEnumerator ShowAllJianZhuForStaticBatchingAsync()
    {
        // Gives back copies left from an earlier run, which the assignments below would otherwise
        // overwrite.
        HideAllJianZhuForStaticBatching();
        foreach (var id in _allJianZhuTemplateInstanceIds.ToList())
        {
            if (!_templatePools.TryGetValue(id, out var entry))
            {
                LogManager.LogError(InvalidInstanceIdText, id);
                continue;
            }

            GameObject? copy = null;
            var t = entry.Transform;
            yield return entry.Pool.SpawnAsync(true, RootTransform, t.Position, Transform.FromEuler(t.Rotation), Vector3.One, c => copy = c);
            if (copy == null)
            {
                LogManager.LogError("不能实例化场景摆件预设", id);
                continue;
            }

            _allJianZhuTemplates[id] = copy;
        }
    }

    public void HideAllJianZhuForStaticBatching()
    {
        foreach (var (id, copy) in _allJianZhuTemplates)
        {
            // Destroyed copies cannot go back to a pool; they are only dropped from the table.
            if (!copy.IsAlive)
            {
                continue;
            }

            if (_templatePools.TryGetValue(id, out var entry))
            {
                entry.Pool.Despawn(copy);
            }
            else
            {
                LogManager.LogError(InvalidInstanceIdText, id);
            }
        }

        _allJianZhuTemplates.Clear();
    }

    // ---- hiding ----

    public void HideTemplate(ConfigType sceneConfigType, int templateType, int index)
    {
        var state = GetDynamicSceneConfig(sceneConfigType);
        if (_sceneConfig == null || state == null)
        {
            return;
        }

        var id = _sceneConfig.GetTemplateInstanceId(sceneConfigType, templateType, index);
        if (!_templatePools.TryGetValue(id, out var entry))
        {
            LogManager.LogError(InvalidInstanceIdText, id);
            return;
        }

        // The record is removed before the despawn, so a second hide finds nothing and does
        // nothing.
        if (state.Instances.Remove(id, out var copy))
        {
            entry.Pool.Despawn(copy);
        }
    }

    public void HideAllTemplates(ConfigType sceneConfigType, int templateType)
    {
        var count = GetTemplateCount(sceneConfigType, templateType);
        for (var i = 0; i < count; i++)
        {
            HideTemplate(sceneConfigType, templateType, i);
        }
    }

    public void HideJianZhu(int jianZhuIndex, bool isDead)
    {
        if (!JianZhus.TryGetValue(jianZhuIndex, out var building))
        {
            return;
        }

        var id = isDead ? building.JianZhu.DeadInstanceId : building.JianZhu.NormalInstanceId;
        if (!_templatePools.TryGetValue(id, out var entry))
        {
            LogManager.LogError(InvalidInstanceIdText, id);
            return;
        }

        // Only the state asked for is hidden: a call for the dead version while the normal one is
        // shown changes nothing.
        if (building.Instance != null && building.InstanceId == id)
        {
            entry.Pool.Despawn(building.Instance);
            building.Instance = null;
            building.InstanceId = SceneConfig.InvalidInstanceId;
        }
    }

    /// <summary>Every building's copy goes back to the pool of the instance it came from; then the buildings are dropped.</summary>
    public void HideAllJianZhu()
    {
        foreach (var building in JianZhus.Values)
        {
            if (building.Instance == null)
            {
                continue;
            }

            // Uses the recorded id, since the building alone does not tell whether its normal or
            // dead copy is out.
            if (_templatePools.TryGetValue(building.InstanceId, out var entry))
            {
                entry.Pool.Despawn(building.Instance);
            }
            else
            {
                LogManager.LogError(InvalidInstanceIdText, building.InstanceId);
            }

            building.Instance = null;
            building.InstanceId = SceneConfig.InvalidInstanceId;
        }

        // From here ShowJianZuAsync and HideJianZhu find no building until a description is loaded
        // again.
        JianZhus.Clear();
    }

    /// <summary>
    /// Returns the type's copies by the ids recorded when they were shown, so it needs no
    /// description.
    /// </summary>
    public void HideAllInstances(ConfigType sceneConfigType)
    {
        var state = GetDynamicSceneConfig(sceneConfigType);
        if (state == null)
        {
            return;
        }

        foreach (var (id, copy) in state.Instances)
        {
            if (_templatePools.TryGetValue(id, out var entry))
            {
                entry.Pool.Despawn(copy);
            }
        }

        state.Instances.Clear();
    }

    public void HideCamera()
    {
        // With no remembered camera there is nothing to restore. During HideAll a camera copy
        // still out is then returned by HideAllInstances for the Public type.
        if (_oldSceneCamera == null)
        {
            return;
        }

        if (_sceneConfig != null)
        {
            HideTemplate(ConfigType.Public, (int)SceneSubConfig.PublicTemplateType.Camera, 0);
        }

        RestoreOldCamera();
    }

    private void RestoreOldCamera()
    {
        var old = _oldSceneCamera;
        // Cleared before the checks, so the old camera is restored at most once per
        // ShowCameraAsync.
        _oldSceneCamera = null;
        if (old == null || !old.IsAlive)
        {
            return;
        }

        old.GameObject.SetActive(true);
        if (Host != null)
        {
            Host.SceneCamera = old;
        }
    }

    public void HideAll()
    {
        // Goes first: it takes the camera copy out of the Public instances, so the loop below does
        // not despawn it a second time.
        HideCamera();
        HideAllJianZhu();
        for (var t = SceneTypeCount - 1; t >= 0; t--)
        {
            HideAllInstances((ConfigType)t);
        }
    }

    // ---- lookups ----

    public int GetTemplateCount(ConfigType sceneConfigType, int templateType) =>
        GetDynamicSceneConfig(sceneConfigType) != null && _sceneConfig != null ? _sceneConfig.GetTemplateInstanceCount(sceneConfigType, templateType) : 0;

    public TemplateInstanceData? GetTemplateInstanceData(ConfigType sceneConfigType, int templateType, int index) =>
        GetDynamicSceneConfig(sceneConfigType) != null && _sceneConfig != null ? _sceneConfig.GetTemplateInstanceData(sceneConfigType, templateType, index) : null;

    /// <summary>
    /// Hands out the pool only while the instance is not shown; otherwise it logs an error and
    /// returns null.
    /// </summary>
    public TemplatePool? GetTemplatePool(ConfigType sceneConfigType, int templateType, int index)
    {
        var state = GetDynamicSceneConfig(sceneConfigType);
        if (state == null || _sceneConfig == null)
        {
            return null;
        }

        var id = _sceneConfig.GetTemplateInstanceId(sceneConfigType, templateType, index);
        if (!_templatePools.TryGetValue(id, out var entry))
        {
            LogManager.LogError(InvalidInstanceIdText, id);
            return null;
        }

        if (state.Instances.ContainsKey(id))
        {
            LogManager.LogError("已经显示出来了", sceneConfigType.ToString(), "][", templateType, "][", index, "]");
            return null;
        }

        return entry.Pool;
    }

    public int GetPointCount(ConfigType sceneConfigType, int pointType)
    {
        var state = GetDynamicSceneConfig(sceneConfigType);
        // The _sceneConfig test matters because Clear leaves the points in place: after a scene
        // without a description the old ones are still stored, but the answer is 0.
        return state != null && _sceneConfig != null ? state.Points.Get2DCount(pointType) : 0;
    }

    public PointData GetPointData(ConfigType sceneConfigType, int pointType, int index)
    {
        var state = GetDynamicSceneConfig(sceneConfigType);
        return state != null && _sceneConfig != null ? state.Points.Get2DValue(pointType, index) : default;
    }

    /// <summary>
    /// Reads the placement authored for the first camera, not the live camera's transform, so later
    /// camera movement does not affect it. Without a description or a camera row the result is the
    /// default value.
    /// </summary>
    public TransformHelper.TransformData GetCameraDefaultData()
    {
        if (_sceneConfig == null || _sceneConfig.GetTemplateInstanceCount(ConfigType.Public, (int)SceneSubConfig.PublicTemplateType.Camera) <= 0)
        {
            return default;
        }

        return _sceneConfig.GetTemplateInstanceData(ConfigType.Public, (int)SceneSubConfig.PublicTemplateType.Camera, 0)?.C ?? default;
    }
}
