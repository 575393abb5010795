using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Physics;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// A chain of links (its children, listed from the anchor): link i's first hinge pins it to link i+1, the first
/// link's second hinge to the anchor. Breaking it frees one hinge, fades the chain and destroys it.
/// </summary>
public sealed class Chain : Behaviour
{
    [FieldLabel("断开位置")]
    public int brokenPosition;

    [FieldLabel("消失时间")]
    public float hideDelay = 1f;

    /// <summary>The links in depth-first order.</summary>
    public ChainPiece[] Links => GetComponentsInChildren<ChainPiece>(true);

    public bool IsBroken { get; private set; }

    /// <summary>Which link loses which hinge: (link index, hinge index) for <paramref name="links"/> links.</summary>
    public static (int Link, int Hinge) BreakPoint(int links, int brokenPosition)
    {
        var p = Math.Clamp(brokenPosition, 0, links);
        return p == links ? (0, 1) : (links - p - 1, 0);
    }

    public void Broken()
    {
        if (IsBroken)
        {
            return;
        }

        IsBroken = true;
        var links = Links;
        if (links.Length > 0)
        {
            var (link, hinge) = BreakPoint(links.Length, brokenPosition);
            var hinges = links[link].GetComponents<HingeJoint>();
            if (hinge < hinges.Length)
            {
                hinges[hinge].Enabled = false;
            }
        }

        var group = GetComponent<CanvasGroup>();
        var go = GameObject;
        TweenBase.DoValueActing(v =>
        {
            if (group != null && EngineObject.Alive(group))
            {
                group.Alpha = v;
            }
        }, 1f, 0f, Math.Max(hideDelay, 0f), Ease.InCirc, 0f, () => SceneObjectHelper.Destroy(go));
    }
}

/// <summary>One link of a chain.</summary>
public sealed class ChainPiece : Behaviour
{
    [NonSerialized]
    public Chain? chain;

    protected override void OnCreate() => chain = Transform.Parent?.GameObject.GetComponent<Chain>();
}
