using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;

namespace com.brenmoor.MainLogic;

/// <summary>Copies a play-field template under a parent at a local position and hands back its piece component.</summary>
internal static class BoardPieces
{
    /// <summary>The copy's <typeparamref name="T"/>; none (logged, the copy destroyed) when the template is missing or lacks one.</summary>
    public static T? Spawn<T>(string path, Vector3 position, Transform parent)
        where T : Component
    {
        var copy = Preload.Load<Template>(path)?.Instantiate(parent);
        var piece = copy?.GetComponent<T>();
        if (piece == null)
        {
            LogManager.LogError("play-field template missing or without a ", typeof(T).Name, ": ", path);
            SceneObjectHelper.Destroy(copy);
            return null;
        }

        copy!.Transform.LocalPosition = position;
        return piece;
    }
}
