using Tarnwick.Engine;

namespace com.brenmoor.shell.Store;

/// <summary>The boot shell's sound root: the node named "AudioRoot" under the given root, made when missing.</summary>
public sealed class AudioManager
{
    public const string RootName = "AudioRoot";

    private readonly Transform _rootTransform;

    public AudioManager(Transform rootTransform)
    {
        ArgumentNullException.ThrowIfNull(rootTransform);
        var existing = rootTransform.Find(RootName);
        if (existing == null)
        {
            var node = new GameObject(RootName);
            node.Transform.SetParent(rootTransform, false);
            existing = node.Transform;
        }

        _rootTransform = existing;
    }

    public Transform RootTransform => _rootTransform;
}
