namespace com.brenmoor.Common;

/// <summary>An identified object that a registry ticks.</summary>
public interface IObject
{
    ulong Guid { get; }

    bool IsNeedDestroy { get; set; }

    void Tick(float deltaTimeInSecond);

    void FixedTick(float deltaTimeInSecond);

    void Destroy();

    string ToString();
}

/// <summary>The base of identified, ticked objects.</summary>
public abstract class GuidObject : IObject
{
    protected GuidObject(ulong guid)
    {
        Guid = guid;
    }

    public ulong Guid { get; }

    public bool IsNeedDestroy { get; set; }

    public override string ToString() => Guid.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public virtual void Tick(float deltaTimeInSecond)
    {
    }

    public virtual void FixedTick(float deltaTimeInSecond)
    {
    }

    public virtual void Destroy()
    {
    }
}

/// <summary>A registry ticked by its owner.</summary>
public interface IObjectManager
{
    void Tick(float deltaTimeInSecond);

    void Destroy();
}

/// <summary>
/// The identifier-keyed registry: objects added during a frame go live at the next tick, live objects are
/// ticked in ascending identifier order, and marked objects are destroyed at the start of the tick after.
/// </summary>
public class ObjectManager<T> : IObjectManager
    where T : class, IObject
{
    private readonly SortedDictionary<ulong, T> _objects = new();
    private readonly SortedDictionary<ulong, T> _needAdds = new();
    private readonly List<ulong> _needDestroys = new();

    public void Tick(float deltaTimeInSecond)
    {
        try
        {
            if (_needDestroys.Count > 0)
            {
                foreach (var guid in _needDestroys)
                {
                    if (_objects.Remove(guid, out var obj))
                    {
                        DestroyObjectReally(obj);
                    }
                }

                _needDestroys.Clear();
            }

            if (_needAdds.Count > 0)
            {
                foreach (var pair in _needAdds)
                {
                    if (pair.Value == null)
                    {
                        continue;
                    }

                    if (_objects.ContainsKey(pair.Key))
                    {
                        LogManager.LogError("_objects exist key, ", pair.Key);
                        continue;
                    }

                    _objects.Add(pair.Key, pair.Value);
                }

                _needAdds.Clear();
            }

            // A copy: an object's tick may add, mark or destroy objects of this registry.
            foreach (var obj in _objects.Values.ToArray())
            {
                if (obj == null || !_objects.ContainsKey(obj.Guid))
                {
                    continue;
                }

                obj.Tick(deltaTimeInSecond);
                if (obj.IsNeedDestroy)
                {
                    Remove(obj);
                }
            }
        }
        catch (Exception e)
        {
            LogManager.LogException(e);
        }
    }

    public void FixedTick(float deltaTimeInSecond)
    {
        foreach (var obj in _objects.Values.ToArray())
        {
            obj?.FixedTick(deltaTimeInSecond);
        }
    }

    public virtual void Destroy()
    {
        foreach (var obj in _objects.Values.ToArray())
        {
            DestroyObjectReally(obj);
        }

        _objects.Clear();
        foreach (var obj in _needAdds.Values.ToArray())
        {
            DestroyObjectReally(obj);
        }

        _needAdds.Clear();
        _needDestroys.Clear();
    }

    /// <summary>Deferred destruction: the object is marked and leaves at the ticks that follow.</summary>
    public virtual void DestroyObject(ulong guid) => DestroyObject(GetObjectByGUID(guid));

    public virtual void DestroyObject(T? obj)
    {
        if (obj != null)
        {
            obj.IsNeedDestroy = true;
        }
    }

    public virtual void DestroyObjectImmediately(ulong guid) => DestroyObjectImmediately(GetObjectByGUID(guid));

    public void DestroyObjectImmediately(T? obj)
    {
        if (obj == null)
        {
            return;
        }

        DestroyObjectReally(obj);
        _needAdds.Remove(obj.Guid);
        _needDestroys.Remove(obj.Guid);
        if (_objects.TryGetValue(obj.Guid, out var live) && ReferenceEquals(live, obj))
        {
            _objects.Remove(obj.Guid);
        }
    }

    /// <summary>Registers an object; it joins the ticks from the next tick on and is found by its identifier at once.</summary>
    public void AddObject(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        _needAdds[obj.Guid] = obj;
    }

    public T? GetObjectByGUID(ulong guid)
    {
        if (!GUID.IsValid(guid))
        {
            return null;
        }

        if (_objects.TryGetValue(guid, out var live) && live != null)
        {
            return live;
        }

        return _needAdds.TryGetValue(guid, out var pending) ? pending : null;
    }

    /// <summary>Whether an identifier names a live or pending object (the generator's in-use test).</summary>
    public bool IsGuidInUse(ulong guid) => _objects.ContainsKey(guid) || _needAdds.ContainsKey(guid);

    public List<ulong> GetAllAliveObjectGuids()
    {
        var list = new List<ulong>(_objects.Count + _needAdds.Count);
        list.AddRange(_objects.Keys);
        list.AddRange(_needAdds.Keys);
        return list;
    }

    public List<T> GetAllAliveObjects()
    {
        var list = new List<T>(_objects.Count + _needAdds.Count);
        list.AddRange(_objects.Values);
        list.AddRange(_needAdds.Values);
        return list;
    }

    /// <summary>
    /// Registers an object from the next tick on. An identifier already live or pending is refused: the new
    /// object is marked and destroyed at once, and the registered one keeps its place.
    /// </summary>
    protected virtual void Add(T? obj)
    {
        if (obj == null)
        {
            return;
        }

        if (IsGuidInUse(obj.Guid))
        {
            LogManager.LogError("ObjectManager refused a second object with the identifier ", obj.Guid);
            obj.IsNeedDestroy = true;
            obj.Destroy();
            return;
        }

        _needAdds.Add(obj.Guid, obj);
    }

    protected virtual void DestroyObjectReally(T? obj)
    {
        if (obj == null)
        {
            return;
        }

        obj.IsNeedDestroy = true;
        obj.Destroy();
    }

    private void Remove(T obj) => _needDestroys.Add(obj.Guid);
}
