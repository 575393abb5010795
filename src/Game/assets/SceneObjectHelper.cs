using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>Carried by a template copy: the template it came from and the identifier of the object that owns it.</summary>
public sealed class TemplateHelper : Component
{
    /// <summary>Identifier of the object that owns this copy.</summary>
    public ulong Guid;

    /// <summary>Resource path of the template the object was copied from.</summary>
    public string ResourcePath = "";
}

/// <summary>
/// Static helpers on scene objects, used in place of the platform's own operations. Every helper accepts a
/// missing object and then does nothing or returns a neutral value. "Silent" setters change state only when the
/// value differs, so activation and re-parenting notifications fire only on a real change; "touch" gets a
/// component and adds one when it is missing.
/// </summary>
public static class SceneObjectHelper
{
    /// <summary>Sets the object's own active flag only when it differs.</summary>
    public static void SetActiveSilent(GameObject? objet, bool mbool)
    {
        if (objet != null && objet.IsAlive && objet.ActiveSelf != mbool)
        {
            objet.SetActive(mbool);
        }
    }

    /// <summary>Destroys at the end of the frame; a UI scene object gives its loaded sprites and fonts back first.</summary>
    public static void Destroy(object? obj)
    {
        if (ReleaseFor(obj) is { } target)
        {
            EngineObject.Destroy(target);
        }
    }

    /// <summary>As <see cref="Destroy"/>, at once.</summary>
    public static void DestroyImmediate(object? obj)
    {
        if (ReleaseFor(obj) is { } target)
        {
            EngineObject.DestroyImmediate(target);
        }
    }

    private static EngineObject? ReleaseFor(object? obj)
    {
        switch (obj)
        {
            case GameObject go when !go.IsDestroyed:
                if (go.Transform is RectTransform || go.GetComponent<Canvas>() != null)
                {
                    ReleaseUIResource(go.Transform);
                }

                return go;
            case EngineObject engineObject when !engineObject.IsDestroyed:
                return engineObject;
            case Asset asset:
                if (EngineCore.Current is { } engine)
                {
                    ResourceStore.For(engine).UnloadAsset(asset);
                }

                return null;
            default:
                return null;
        }
    }

    /// <summary>Gives back every sprite and font loaded for the images and texts under the node.</summary>
    public static void ReleaseUIResource(Transform? node)
    {
        RSpriteLoader.ReleaseAllSprites(node);
        RFontLoader.ReleaseAllFonts(node);
    }

    /// <summary>The object's name followed by its instance id; "" for none.</summary>
    public static string ToString(GameObject? go) =>
        go == null ? "" : go.Name + go.GetInstanceId().ToString(CultureInfo.InvariantCulture);

    /// <summary>Sets the render layer, and when <paramref name="isRecusively"/> that of the whole hierarchy below.</summary>
    public static void SetLayer(GameObject? go, int layer, bool isRecusively)
    {
        if (go == null)
        {
            return;
        }

        go.Layer = layer;
        if (!isRecusively)
        {
            return;
        }

        foreach (var child in go.Transform.Children)
        {
            SetLayer(child.GameObject, layer, true);
        }
    }

    public static void Normalize(GameObject? go)
    {
        if (go == null)
        {
            return;
        }

        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalEulerAngles = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
    }

    public static bool IsNormalized(GameObject? go) =>
        go == null ||
        (go.Transform.LocalPosition == Vector3.Zero && go.Transform.LocalEulerAngles == Vector3.Zero && go.Transform.LocalScale == Vector3.One);

    /// <summary>An authoring check of template roots; it acts only inside the editor, so never in this build.</summary>
    public static void CheckNormalize(GameObject? go, string resourcePath)
    {
        if (!Application.IsEditor || go == null || IsNormalized(go) || go.Transform is RectTransform)
        {
            return;
        }

        LogManager.LogError(resourcePath, " 预设不是标准化的 position:", go.Transform.LocalPosition, ",rotation:",
            go.Transform.LocalEulerAngles, ",scale:", go.Transform.LocalScale);
    }

    /// <summary>The object's <typeparamref name="T"/>, added when missing; null (with an error line) for a missing object.</summary>
    public static T? TouchComponent<T>(GameObject? go)
        where T : Component
    {
        if (go == null)
        {
            LogManager.LogError("Can't touch component of a null game object!!!");
            return null;
        }

        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    public static Component? TouchComponent(GameObject? go, Type type)
    {
        if (go == null)
        {
            LogManager.LogError("Can't touch component of a null game object!!!");
            return null;
        }

        return go.GetComponent(type) ?? go.AddComponent(type);
    }

    public static void RemoveComponent<T>(GameObject? go)
        where T : Component => RemoveComponent(go, typeof(T));

    public static void RemoveComponent(GameObject? go, Type type)
    {
        if (go == null)
        {
            LogManager.LogError("Can't remove component of a null game object!!!");
            return;
        }

        if (go.GetComponent(type) is { } component)
        {
            EngineObject.DestroyImmediate(component);
        }
    }

    /// <summary>The sum of 1 &lt;&lt; (layer AND 31) over the layers.</summary>
    public static int CalcCullingMask(params int[]? layers)
    {
        var mask = 0;
        foreach (var layer in layers ?? Array.Empty<int>())
        {
            mask += 1 << (layer & 31);
        }

        return mask;
    }

    /// <summary>True when every listed layer's bit is set in <paramref name="totalLayer"/>.</summary>
    public static bool ContainsLayer(int totalLayer, params int[]? layers)
    {
        foreach (var layer in layers ?? Array.Empty<int>())
        {
            if ((totalLayer & (1 << (layer & 31))) == 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A copy of <paramref name="asset"/> (a template, or a live scene object) under <paramref name="parent"/>,
    /// keeping its own local pose; stamped with <paramref name="resourcePath"/>. Null when nothing was copied.
    /// </summary>
    public static GameObject? Instantiate(object? asset, Transform? parent, string? resourcePath = "") =>
        Copy(asset, resourcePath, t => t.Instantiate(parent), go => Template.Copy(go, parent));

    /// <summary>As above, at world <paramref name="position"/> and <paramref name="rotation"/>.</summary>
    public static GameObject? Instantiate(object? asset, Transform? parent, Vector3 position, Quaternion rotation, string? resourcePath = "") =>
        Copy(asset, resourcePath, t => t.Instantiate(position, rotation, parent), go => Template.Copy(go, position, rotation, parent));

    private static GameObject? Copy(object? asset, string? resourcePath, Func<Template, GameObject?> fromTemplate, Func<GameObject, GameObject?> fromObject)
    {
        GameObject? copy;
        string? inherited = null;
        try
        {
            switch (asset)
            {
                case Template template:
                    copy = fromTemplate(template);
                    break;
                case GameObject go when go.IsAlive:
                    inherited = go.GetComponent<TemplateHelper>()?.ResourcePath;
                    copy = fromObject(go);
                    break;
                default:
                    return null;
            }
        }
        catch (Exception e)
        {
            LogManager.LogException(e);
            return null;
        }

        if (copy == null)
        {
            return null;
        }

        if (!string.IsNullOrEmpty(resourcePath))
        {
            TouchComponent<TemplateHelper>(copy)!.ResourcePath = resourcePath;
        }
        else if (inherited != null)
        {
            TouchComponent<TemplateHelper>(copy)!.ResourcePath = inherited;
        }

        return copy;
    }

    /// <summary>
    /// Finds or makes the chain of objects named by the path ("/" or "\" between names, empty parts dropped):
    /// the first by global lookup or a new root, each further one as a child of the one before. Null for an empty path.
    /// </summary>
    public static GameObject? InstantiateByHierarchyPath(string? instanceHierarchyPath)
    {
        if (string.IsNullOrEmpty(instanceHierarchyPath))
        {
            return null;
        }

        var parts = instanceHierarchyPath.Split(new[] { '/', '\\' }, StringSplitOptions.RemoveEmptyEntries);
        GameObject? current = null;
        foreach (var part in parts)
        {
            if (current == null)
            {
                current = GameObject.Find(part) ?? new GameObject(part);
                continue;
            }

            var child = current.Transform.Find(part)?.GameObject ?? new GameObject(part);
            TransformHelper.SetParentSilent(child.Transform, current.Transform);
            current = child;
        }

        return current;
    }

    public static GameObject? InstantiateByHierarchyPath(IEnumerable<string>? hierarchyStructure)
    {
        GameObject? last = null;
        foreach (var path in hierarchyStructure ?? Array.Empty<string>())
        {
            last = InstantiateByHierarchyPath(path);
        }

        return last;
    }

    public static GameObject? FindSceneObjectWithNameAndTag(string? name, string? tag)
    {
        if (string.IsNullOrEmpty(name))
        {
            LogManager.LogError("name must not be null");
            return null;
        }

        if (string.IsNullOrEmpty(tag))
        {
            return null;
        }

        return GameObject.FindGameObjectsWithTag(tag).FirstOrDefault(g => string.Equals(g.Name, name, StringComparison.Ordinal));
    }
}
