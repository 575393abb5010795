using System.Numerics;
using Tarnwick.Engine;

namespace com.brenmoor.MainLogic;

/// <summary>Small node changes of the main screen and its panels that tolerate a missing or destroyed node.</summary>
public static class Nodes
{
    /// <summary>
    /// Sets the local scale to (x, y, 1). The depth scale stays 1: a flat node with a depth scale of 0 has no
    /// inverse placement, and the pointer could no longer find it or its children.
    /// </summary>
    public static void Scale(Transform? target, float x, float y)
    {
        if (target != null && target.IsAlive)
        {
            target.LocalScale = new Vector3(x, y, 1f);
        }
    }

    /// <summary>Sets the local scale to (v, v, 1).</summary>
    public static void Scale(Transform? target, float v) => Scale(target, v, v);

    public static void SetActive(Component? component, bool active) => SetActive(component?.GameObject, active);

    public static void SetActive(GameObject? node, bool active)
    {
        if (node != null && node.IsAlive && node.ActiveSelf != active)
        {
            node.SetActive(active);
        }
    }
}
