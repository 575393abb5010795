/*
 * Keeps a tree of red dots in one dictionary, where each dot stores its parent's id and its
 * children's ids. InitRedPoint must build the links before any dot is set. SetRedPoint changes one
 * dot and then walks up through LastId, lighting every ancestor or recomputing each from the
 * leaves below it. Queries read the stored flag, so they depend on these walks having kept it
 * current.
 */
namespace com.brenmoor.Common;

/// <summary>
/// A tree of red dots by id: a leaf shows when it is set, an inner dot when any dot below it is set. Setting a
/// leaf sets its ancestors; clearing one recomputes each ancestor from its children.
/// </summary>
public sealed class UIRedPointManager : Singleton<UIRedPointManager>
{
    public const string NotFound = "找不到红点Id = ";

    public readonly Dictionary<int, RedPoint> RedPointsDictionary;

    private UIRedPointManager()
    {
        RedPointsDictionary = new Dictionary<int, RedPoint>();
    }

    public sealed class RedPoint
    {
        /// <summary>
        /// Id of the parent dot; zero or less marks a root and ends the upward walks.
        /// </summary>
        public int LastId;
        public int SelfId;
        public bool IsShow;
        public List<int> NodeIdList = new();
    }

    /// <summary>
    /// Adds one child link per call, so a dot with two children needs two calls. The parent id
    /// counts only in the call that creates the dot. A nodeId of zero or less adds no child, as for
    /// a leaf, and a child needs its own call to exist.
    /// </summary>
    public void InitRedPoint(int id, int nodeId, int lastNode)
    {
        if (!RedPointsDictionary.TryGetValue(id, out var point))
        {
            point = new RedPoint { SelfId = id, LastId = lastNode };
            RedPointsDictionary[id] = point;
        }

        if (nodeId > 0 && !point.NodeIdList.Contains(nodeId))
        {
            point.NodeIdList.Add(nodeId);
        }
    }

    public void SetRedPoint(RedPointNameDefine.RedPointNameType id, bool show) => SetRedPoint((int)id, show);

    public void SetRedPoint(int id, bool show)
    {
        if (!RedPointsDictionary.TryGetValue(id, out var point))
        {
            LogManager.LogError(NotFound, id);
            return;
        }

        // An unchanged state ends here, without touching the ancestors.
        if (point.IsShow == show)
        {
            return;
        }

        point.IsShow = show;
        if (show)
        {
            SetRedPointShow(id);
        }
        else
        {
            // Starts at the parent, since this dot's own flag is already cleared.
            SetRedPointFalse(point.LastId);
        }
    }

    public void SetRedPointShow(int selfId)
    {
        var id = selfId;
        while (true)
        {
            if (!RedPointsDictionary.TryGetValue(id, out var point))
            {
                LogManager.LogError(NotFound, id);
                return;
            }

            point.IsShow = true;
            if (point.LastId <= 0)
            {
                return;
            }

            id = point.LastId;
        }
    }

    /// <summary>
    /// An ancestor stays lit while another leaf below it is lit. An unknown id ends the walk
    /// without an error line, unlike in SetRedPointShow.
    /// </summary>
    public void SetRedPointFalse(int selfId)
    {
        var id = selfId;
        while (RedPointsDictionary.TryGetValue(id, out var point))
        {
            point.IsShow = GetRedPointStateById(id);
            if (point.LastId <= 0)
            {
                return;
            }

            id = point.LastId;
        }
    }

    /// <summary>
    /// Decides from the leaves and ignores the stored flag of inner dots. If dot 1 has leaves 2
    /// (off) and 3 (on), the result for 1 is true. An unknown id counts as off.
    /// </summary>
    public bool GetRedPointStateById(int id)
    {
        if (!RedPointsDictionary.TryGetValue(id, out var point))
        {
            return false;
        }

        if (point.NodeIdList.Count == 0)
        {
            return point.IsShow;
        }

        foreach (var child in point.NodeIdList)
        {
            if (GetRedPointStateById(child))
            {
                return true;
            }
        }

        return false;
    }

    public bool GetShowOrHideRedPointByRedId(RedPointNameDefine.RedPointNameType id) => GetShowOrHideRedPointByRedId((int)id);

    public bool GetShowOrHideRedPointByRedId(int selfId)
    {
        if (!RedPointsDictionary.TryGetValue(selfId, out var point))
        {
            LogManager.LogError(NotFound, selfId);
            return false;
        }

        return point.IsShow;
    }

    /// <summary>
    /// Clears downwards only and leaves the ancestors as they are. A dot that is already off ends
    /// its branch, so nothing below it is visited.
    /// </summary>
    public void SetAllRedPointFalseFromSelfId(int id)
    {
        if (!RedPointsDictionary.TryGetValue(id, out var point) || !point.IsShow)
        {
            return;
        }

        point.IsShow = false;
        foreach (var child in point.NodeIdList)
        {
            SetAllRedPointFalseFromSelfId(child);
        }
    }

    /// <summary>
    /// Resets the flags but keeps the links, so the tree need not be built again.
    /// </summary>
    public void Clear()
    {
        foreach (var point in RedPointsDictionary.Values)
        {
            point.IsShow = false;
        }
    }

    /// <summary>
    /// Changes nothing: it logs the id of each lit dot in this subtree, and each id that is not
    /// registered.
    /// </summary>
    public void CheckRedPointIsTrueId(int selfId)
    {
        if (!RedPointsDictionary.TryGetValue(selfId, out var point))
        {
            LogManager.LogError(NotFound, selfId);
            return;
        }

        if (point.IsShow)
        {
            LogManager.LogError("显示true的Id = ", selfId);
        }

        foreach (var child in point.NodeIdList)
        {
            CheckRedPointIsTrueId(child);
        }
    }
}
