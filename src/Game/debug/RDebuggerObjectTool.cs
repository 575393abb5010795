/*
 * Keeps a tree of debug nodes that shows which loaders and loaded assets exist, with a live count
 * on each group. Both Create methods make a node, hang it under its group through the tool's
 * SetParent, and hook the loader's events so that the tool's RemoveFromParent later lowers the
 * same count. The tool's two dictionaries share the uri "bigType/smallType" as key, so the type
 * given on removal has to be the one given on entry. Once the application has quit, removals do
 * nothing.
 */
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>
/// The group nodes of the loader debug nodes: per "big type/small type" one node under the root "__big type__",
/// named with the small type and the number of debug nodes it holds, e.g. "RTextAssetLoader(2)".
/// </summary>
public sealed class RDebuggerObjectTool
{
    public const string LoaderBigType = "ResourceLoaderDebuger";

    private readonly Dictionary<string, Transform> _parents = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept apart from _parents, so a count outlives its group node: when a dead group is made
    /// anew, numbering goes on from the old count.
    /// </summary>
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    /// <summary>The counts by uri, in the order the groups were made.</summary>
    public IReadOnlyDictionary<string, int> Counts => _counts;

    public static string GetUri(string bigType, string smallType) => bigType + "/" + smallType;

    public static string GetNameWithCount(string smallType, int count) => smallType + "(" + count + ")";

    /// <summary>
    /// Returns the cached group while its transform is alive; otherwise finds or makes the root and
    /// puts a new group under it. The new group bears the bare small type until SetParent adds the
    /// count.
    /// </summary>
    public Transform GetParent(string bigType, string smallType)
    {
        var uri = GetUri(bigType, smallType);
        if (_parents.TryGetValue(uri, out var known) && known.IsAlive)
        {
            return known;
        }

        var rootName = "__" + bigType + "__";
        var root = GameObject.Find(rootName)?.Transform ?? new GameObject(rootName).Transform;
        root.SetAsFirstSibling();
        var group = new GameObject(smallType).Transform;
        TransformHelper.SetParentSilent(group, root);
        _parents[uri] = group;
        return group;
    }

    /// <summary>
    /// Counts first, then parents: with one node already in "RTextAssetLoader(1)", the next call
    /// stores 2 and renames the group "RTextAssetLoader(2)". A refused parenting is logged, and the
    /// node still counts, since RemoveFromParent will subtract it later.
    /// </summary>
    public void SetParent(string bigType, string smallType, GameObject obj)
    {
        var uri = GetUri(bigType, smallType);
        var group = GetParent(bigType, smallType);
        var count = _counts.GetValueOrDefault(uri) + 1;
        _counts[uri] = count;
        try
        {
            TransformHelper.SetParentSilent(obj.Transform, group);
        }
        catch (InvalidOperationException e)
        {
            LogManager.LogErrorFormat("[SetParent]{0}->{1}->{2}", bigType, smallType, e.Message);
        }

        group.GameObject.Name = GetNameWithCount(smallType, count);
    }

    /// <summary>
    /// Undoes one SetParent. The count drops by one on each call, also for a null or destroyed
    /// object, so callers must call it once per node. It looks the group up without making one, and
    /// renames it only while it is alive.
    /// </summary>
    public void RemoveFromParent(string bigType, string smallType, GameObject? obj)
    {
        if (ContextEntranceUtils.IsApplicationQuited)
        {
            return;
        }

        if (obj != null && !obj.IsDestroyed)
        {
            EngineObject.Destroy(obj);
        }

        var uri = GetUri(bigType, smallType);
        var count = _counts.GetValueOrDefault(uri) - 1;
        _counts[uri] = count;
        if (_parents.TryGetValue(uri, out var group) && group.IsAlive)
        {
            group.GameObject.Name = GetNameWithCount(smallType, count);
        }
    }
}

/// <summary>The node of one loader: mirrors its reference count and finish time, and goes with the loader.</summary>
public sealed class RResourceLoaderDebugger : Behaviour
{
    public AbstractResourceLoader? TheLoader;
    public int RefCount;
    public float FinishUsedTime;

    /// <summary>
    /// Returns null once the application has quit, before any node or count is made, so callers
    /// have to expect null.
    /// </summary>
    public static RResourceLoaderDebugger? Create(RDebuggerObjectTool tool, string type, string url, AbstractResourceLoader loader)
    {
        if (ContextEntranceUtils.IsApplicationQuited)
        {
            return null;
        }

        // A local function, not a stored string: each call reads loader.Desc again, which is how
        // the rename below picks up a new description.
        string NameOf() => type + "-" + url + "-" + loader.Desc;
        var node = new GameObject(NameOf());
        tool.SetParent(RDebuggerObjectTool.LoaderBigType, type, node);
        var debugger = node.AddComponent<RResourceLoaderDebugger>();
        debugger.TheLoader = loader;
        loader.SetDescEvent += _ =>
        {
            if (loader.RefCount > 0 && !node.IsDestroyed)
            {
                node.Name = NameOf();
            }
        };
        loader.DisposeEvent += () =>
        {
            if (!ContextEntranceUtils.IsApplicationQuited)
            {
                tool.RemoveFromParent(RDebuggerObjectTool.LoaderBigType, type, node);
            }
        };
        return debugger;
    }

    protected override void StepFrame()
    {
        if (TheLoader is not { } loader)
        {
            return;
        }

        if (RefCount != loader.RefCount)
        {
            RefCount = loader.RefCount;
        }

        // Equals rather than != treats NaN as equal to NaN, so such a value is not copied again on
        // each frame.
        if (!FinishUsedTime.Equals(loader.FinishUsedTime))
        {
            FinishUsedTime = loader.FinishUsedTime;
        }
    }
}

/// <summary>The node of one loaded asset; it leaves its group once, at the loader's disposal, the asset's end or its own destruction.</summary>
public sealed class RResourceLoadedAssetDebugger : Behaviour
{
    public const string bigType = "LoadedAssetDebugger";

    public string Type = "";
    public object? TheObject;
    public string MemorySize = "";

    private RDebuggerObjectTool? _tool;
    /// <summary>
    /// Set at the first removal, so the three ways out lower the group's count only once between
    /// them.
    /// </summary>
    private bool _isRemoveFromParent;

    public static RResourceLoadedAssetDebugger Create(RDebuggerObjectTool tool, string type, string url, object? theObject, AbstractResourceLoader? disposer = null)
    {
        var node = new GameObject("LoadedObject-" + type + "-" + url);
        tool.SetParent(bigType, type, node);
        var debugger = node.AddComponent<RResourceLoadedAssetDebugger>();
        debugger._tool = tool;
        debugger.Type = type;
        if (theObject != null)
        {
            debugger.TheObject = theObject;
            // A 512 x 512 texture gives 1048576 bytes and reads "1024.00000KB"; an object of a
            // type MemoryBytes does not know reads "0.00000KB".
            debugger.MemorySize = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:F5}KB", MemoryBytes(theObject) / 1024f);
        }

        if (disposer != null)
        {
            disposer.DisposeEvent += () =>
            {
                if (!ContextEntranceUtils.IsApplicationQuited)
                {
                    debugger.RemoveFromParent();
                }
            };
        }

        return debugger;
    }

    /// <summary>
    /// An estimate: four bytes per pixel for a texture, whatever its format. The cast to long comes
    /// first, so the product is worked out in 64 bits.
    /// </summary>
    private static long MemoryBytes(object o) => o switch
    {
        Texture t => (long)t.Width * t.Height * 4,
        TextAsset a => a.Length,
        _ => 0,
    };

    /// <summary>
    /// Null counts as not gone, so a node made without an object stays until its loader is disposed
    /// or the node itself is destroyed.
    /// </summary>
    private static bool IsGone(object? o) => o switch
    {
        null => false,
        Asset a => a.IsUnloaded,
        EngineObject e => e.IsDestroyed,
        _ => false,
    };

    protected override void StepFrame()
    {
        if (IsGone(TheObject))
        {
            RemoveFromParent();
        }
    }

    protected override void OnDestroy() => RemoveFromParent();

    private void RemoveFromParent()
    {
        if (_isRemoveFromParent || _tool == null)
        {
            return;
        }

        // Set before the tool is called, because destroying the node leads to OnDestroy, which
        // comes back into this method and must find the work done.
        _isRemoveFromParent = true;
        // A node already destroyed is passed as null, so the tool only lowers the count and does
        // not destroy it again.
        _tool.RemoveFromParent(bigType, Type, IsDestroyed ? null : GameObject);
    }
}
