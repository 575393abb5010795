using System.Collections;
using com.brenmoor.Common;
using Tarnwick.Engine;

namespace com.brenmoor.SDK.UI;

/// <summary>
/// Creates, counts, caps and ends the UI effects, with one template pool per effect name. An effect is
/// opened by name from the "UIDynamicEffectConfig" configuration; its node is copied from the pool by a
/// frame-stepped routine, so callers play the returned controller at once and the controller waits for
/// its node. Failures are logged and answered with none; nothing is thrown to callers.
/// </summary>
public sealed class UIDynamicEffectManager
{
    private readonly Dictionary<UIDynamicEffectName, UIDynamicEffectGroup> _uiDynamicEffectDict = new();

    /// <summary>The live effects of one name, oldest first, and the pool of their template.</summary>
    public sealed class UIDynamicEffectGroup
    {
        public List<IUIDynamicEffectController> Controllers { get; } = new();

        public TemplatePool? TemplatePool { get; set; }
    }

    /// <summary>The group of a name, when one was made.</summary>
    public UIDynamicEffectGroup? GetGroup(UIDynamicEffectName name) => _uiDynamicEffectDict.GetValueOrDefault(name);

    /// <summary>
    /// Opens an effect: under <paramref name="parent"/>, or the UI canvas of its configured layer when none is
    /// given. Beyond the configured cap the oldest live effect of the name ends (one per call).
    /// </summary>
    public IUIDynamicEffectController? Open(UIDynamicEffectName name, Transform? parent = null, Action<IUIDynamicEffectController>? destroyEvent = null)
    {
        var controller = Create(name, parent, destroyEvent);
        if (controller == null)
        {
            LogManager.LogError("Can't create ui dynamcontroller");
            return null;
        }

        var group = _uiDynamicEffectDict[name];
        group.Controllers.Add(controller);
        var cap = controller.ControllerData.SameTimeShowMaxCount;
        if (cap != -1 && group.Controllers.Count > cap)
        {
            Destroy(group.Controllers[0]);
        }

        return controller;
    }

    /// <summary>The creation half of <see cref="Open"/>: no registration, no cap.</summary>
    public IUIDynamicEffectController? Create(UIDynamicEffectName name, Transform? parent = null, Action<IUIDynamicEffectController>? destroyEvent = null)
    {
        var data = Find(name);
        if (data == null)
        {
            LogManager.LogError("Invalid database");
            return null;
        }

        if (data.Id != name)
        {
            LogManager.LogError("Invalid ui dynamic effect data ", name.ToString());
        }

        if (parent == null)
        {
            var canvas = UIDynamicEffectServices.GetCanvas(data.SortingLayerType);
            parent = canvas is { IsAlive: true } ? canvas.Transform : null;
        }

        if (parent is not { IsAlive: true })
        {
            LogManager.LogError("Invalid parent");
            return null;
        }

        var group = TouchGroup(name);
        CreateTemplatePool(name);
        if (group.TemplatePool == null)
        {
            LogManager.LogError("加载预设池出错", name.ToString());
            return null;
        }

        var controller = UIDynamicEffectControllerFactory.New(data.ControllerData, name, null, destroyEvent);
        if (controller == null)
        {
            LogManager.LogError("Can not get widget of ui ", name.ToString(), " of ", data.TemplatePath);
            return null;
        }

        ContextEntranceUtils.StaticStartRoutine(InstantiateAsync(controller, name, parent));
        return controller;
    }

    /// <summary>Ends one effect: its controller is destroyed and its node goes back to the pool (or is destroyed).</summary>
    public void Destroy(IUIDynamicEffectController? controller)
    {
        if (controller == null || !_uiDynamicEffectDict.TryGetValue(controller.Name, out var group))
        {
            return;
        }

        controller.Destroy();
        group.Controllers.Remove(controller);
        ReturnView(controller, group, onlyWhenActive: false);
    }

    /// <summary>Ends every effect of a name; the group and its pool stay.</summary>
    public void Destroy(UIDynamicEffectName name)
    {
        if (!_uiDynamicEffectDict.TryGetValue(name, out var group))
        {
            return;
        }

        foreach (var controller in group.Controllers.ToArray())
        {
            try
            {
                controller.Destroy();
                if (!ReturnView(controller, group, onlyWhenActive: true))
                {
                    LogManager.LogWarning("如果看到这句话，就说明有逻辑Controllers被Destroy后没有remove掉,这是空指针报错 不会有bug，但是要通知前端：",
                        "effect ", name.ToString(), " has no node");
                }
            }
            catch (Exception e)
            {
                LogManager.LogWarning("如果看到这句话，就说明有逻辑Controllers被Destroy后没有remove掉,这是空指针报错 不会有bug，但是要通知前端：", e.Message);
            }
        }

        group.Controllers.Clear();
    }

    /// <summary>Ends every effect, deletes the pools of the groups that had live effects and empties the table (a scene is unloading).</summary>
    public void Clear()
    {
        foreach (var (name, group) in _uiDynamicEffectDict.ToArray())
        {
            var controllers = group.Controllers.ToArray();
            for (var i = controllers.Length - 1; i >= 0; i--)
            {
                var controller = controllers[i];
                LogManager.LogWarning("如果看到这句话，就说明有动效没释放，不会有bug，但是要通知前端：", name.ToString());
                try
                {
                    controller.Destroy();
                    if (!ReturnView(controller, group, onlyWhenActive: true))
                    {
                        LogManager.LogWarning("如果看到这句话，就说明有动效没释放，不会有bug，但是要通知前端：", "no node of ", name.ToString());
                    }
                }
                catch (Exception e)
                {
                    LogManager.LogWarning("如果看到这句话，就说明有动效没释放，不会有bug，但是要通知前端：", e.Message, name.ToString());
                }
            }

            // Every node is back before the pool goes, so the pool's clearing destroys them all.
            if (controllers.Length > 0 && group.TemplatePool != null)
            {
                UIDynamicEffectServices.TemplatePoolManager()?.DeleteTemplatePool(group.TemplatePool);
                group.TemplatePool = null;
            }

            group.Controllers.Clear();
        }

        _uiDynamicEffectDict.Clear();
    }

    /// <summary>Makes sure the name's group and its template pool exist.</summary>
    public void CreateTemplatePool(UIDynamicEffectName name)
    {
        var data = Find(name);
        if (data == null)
        {
            LogManager.LogError("Invalid database");
            return;
        }

        var group = TouchGroup(name);
        if (group.TemplatePool != null)
        {
            return;
        }

        var pools = UIDynamicEffectServices.TemplatePoolManager();
        if (pools == null)
        {
            LogManager.LogError("no template pool manager for ui dynamic effect ", name.ToString());
            return;
        }

        group.TemplatePool = pools.NewTemplatePool(data.TemplatePath, null, null, null, !data.IsPool, -1, TemplatePoolManager.TemplatePriority.Medium);
    }

    public void Preload(UIDynamicEffectName name)
    {
        if (TypeUtils.IsEnumDefined(name))
        {
            CreateTemplatePool(name);
        }
    }

    public IEnumerator PreloadAsync(UIDynamicEffectName name)
    {
        yield return WaitForEndOfFrame.Instance;
        CreateTemplatePool(name);
    }

    public float GetLogicTime(UIDynamicEffectName name) => FindQuiet(name)?.ControllerData.LogicTime ?? 0f;

    public float GetDelayTime(UIDynamicEffectName name) => FindQuiet(name)?.ControllerData.DelayTime ?? 0f;

    public UIDynamicEffectControllerType GetUIDynamicEffectControllerType(UIDynamicEffectName name) =>
        FindQuiet(name)?.ControllerData.ControllerType ?? TypeUtils.GetEnumInvalid<UIDynamicEffectControllerType>();

    public UIDynamicEffectControllerData? GetControllerData(UIDynamicEffectName name) => FindQuiet(name)?.ControllerData;

    /// <summary>Kept for callers; the pools are unlimited, so there is nothing to trim.</summary>
    public void DestoryOverFlowTemplates(UIDynamicEffectName name)
    {
    }

    /// <summary>Gives a new controller its node: a hidden copy from the pool under <paramref name="parent"/>, with its lifetime wired to end the effect.</summary>
    public IEnumerator InstantiateAsync(IUIDynamicEffectController controller, UIDynamicEffectName name, Transform parent)
    {
        var data = Find(name);
        if (data == null)
        {
            LogManager.LogError("Invalid database");
            yield break;
        }

        if (!parent.IsAlive)
        {
            LogManager.LogError("Invalid parent");
            yield break;
        }

        if (!_uiDynamicEffectDict.TryGetValue(data.Id, out var group))
        {
            LogManager.LogError("can't find ui dynamic effect group ", data.Id.ToString());
            yield break;
        }

        var pool = group.TemplatePool;
        var arrived = false;
        if (pool != null)
        {
            yield return pool.SpawnAsync(false, parent, node =>
            {
                arrived = true;
                Attach(controller, data, group, pool, node);
            });
        }

        if (!arrived)
        {
            // The pool could not hand out a copy: the controller is done loading, without a node.
            MarkLoaded(controller);
            LogManager.LogError("Can not instantiate ui ", data.Id.ToString(), " of ", data.TemplatePath);
        }
    }

    private void Attach(IUIDynamicEffectController controller, UIDynamicEffectData data, UIDynamicEffectGroup group, TemplatePool pool, GameObject? node)
    {
        if (node is not { IsAlive: true })
        {
            MarkLoaded(controller);
            LogManager.LogError("Can not instantiate ui ", data.Id.ToString(), " of ", data.TemplatePath);
            return;
        }

        if (!controller.Active)
        {
            // Ended before its node arrived: the node goes straight back instead of staying on screen unowned.
            pool.Despawn(node);
            MarkLoaded(controller);
            return;
        }

        var view = SceneObjectHelper.TouchComponent<TweenGroup>(node);
        if (controller is UIDynamicEffectController concrete)
        {
            concrete.View = view;
        }

        var lifeTime = node.GetComponent<LifeTimeHelper>();
        if (lifeTime == null)
        {
            lifeTime = node.AddComponent<LifeTimeHelper>();
            if (lifeTime != null)
            {
                lifeTime.Enabled = false;
            }
        }

        if (lifeTime != null)
        {
            lifeTime.EndAction = () => Destroy(controller);
        }

        MarkLoaded(controller);
    }

    /// <summary>
    /// Hands a controller's node back once: to the group's pool, or destroyed when there is no pool (only an
    /// active node when <paramref name="onlyWhenActive"/>). False when the controller has no node.
    /// </summary>
    private static bool ReturnView(IUIDynamicEffectController controller, UIDynamicEffectGroup group, bool onlyWhenActive)
    {
        var node = UIDynamicEffectServices.NodeOf(controller.View);
        if (node == null)
        {
            return false;
        }

        if (controller is UIDynamicEffectController concrete)
        {
            concrete.View = null;
        }

        if (node.GetComponent<LifeTimeHelper>() is { } lifeTime)
        {
            lifeTime.EndAction = null;
        }

        if (group.TemplatePool != null)
        {
            group.TemplatePool.Despawn(node);
        }
        else if (!onlyWhenActive || node.ActiveSelf)
        {
            node.Transform.SetParent(null);
            SceneObjectHelper.Destroy(node);
        }

        return true;
    }

    private static void MarkLoaded(IUIDynamicEffectController controller)
    {
        if (controller is UIDynamicEffectController concrete)
        {
            concrete.IsLoadComplete = true;
        }
    }

    private UIDynamicEffectGroup TouchGroup(UIDynamicEffectName name)
    {
        if (!_uiDynamicEffectDict.TryGetValue(name, out var group))
        {
            group = new UIDynamicEffectGroup();
            _uiDynamicEffectDict[name] = group;
        }

        return group;
    }

    private static UIDynamicEffectData? Find(UIDynamicEffectName name)
    {
        var config = UIDynamicEffectServices.Config();
        if (config == null)
        {
            LogManager.LogError("找不到配置", name.ToString());
            return null;
        }

        return config.Find(name);
    }

    private static UIDynamicEffectData? FindQuiet(UIDynamicEffectName name)
    {
        UIDynamicEffectData? found = null;
        UIDynamicEffectServices.Config()?.Foreach((key, data) =>
        {
            if (key == name.ToString())
            {
                found = data;
                return false;
            }

            return true;
        });
        return found;
    }
}
