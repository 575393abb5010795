using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace Tarnwick.Desktop.Scenes;

/// <summary>What the UI smoke scenes share: a host for the UI's creation routines and placed UI nodes.</summary>
internal static class ProofUi
{
    /// <summary>Gives the scene's routines an entrance root when none is set yet.</summary>
    public static void EnsureRoutineHost() =>
        ContextEntranceUtils.EntranceRoot ??= new GameObject("ProofEntrance").AddComponent<ProofRoutineHost>();

    /// <summary>A new UI node under the parent, at the position with the size.</summary>
    public static RectTransform Node(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        var rect = (RectTransform)go.Transform;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>Runs the UI's creation routines and the effects' routines.</summary>
    private sealed class ProofRoutineHost : Behaviour
    {
    }
}
