using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// Static helpers on transforms: silent re-parenting, pose copies and resets, lookup of nodes and components by
/// name or path, internal paths of nodes and rotation helpers. A missing node makes a helper do nothing or
/// return its neutral value.
/// </summary>
public static class TransformHelper
{
    /// <summary>A local pose: position, Euler angles in degrees and scale.</summary>
    [Serializable]
    public struct TransformData
    {
        public Vector3 Position;
        public Vector3 Rotation;
        public Vector3 Scale;

        public TransformData(Transform? transform)
        {
            Position = Rotation = Scale = Vector3.Zero;
            Save(transform);
        }

        /// <summary>Stores the transform's local pose and returns the record; an all-zero record for none (fields unchanged).</summary>
        public TransformData Save(Transform? transform)
        {
            if (transform == null)
            {
                return default;
            }

            Position = transform.LocalPosition;
            Rotation = transform.LocalEulerAngles;
            Scale = transform.LocalScale;
            return this;
        }

        /// <summary>Puts the stored pose on the transform and returns it; null for none.</summary>
        public readonly Transform? Load(Transform? transform)
        {
            if (transform == null)
            {
                return null;
            }

            transform.LocalPosition = Position;
            transform.LocalEulerAngles = Rotation;
            transform.LocalScale = Scale;
            return transform;
        }
    }

    // ------------------------------------------------------------------ re-parenting and poses

    /// <summary>Re-parents keeping the world pose, only when the parent differs.</summary>
    public static void SetParentSilent(Transform? objet, Transform? parent) => SetParentSilent(objet, parent, true);

    /// <summary>Re-parents only when the parent differs; <paramref name="flag"/> true keeps the world pose, false the local values.</summary>
    public static void SetParentSilent(Transform? objet, Transform? parent, bool flag)
    {
        if (objet == null || ReferenceEquals(objet.Parent, parent))
        {
            return;
        }

        objet.SetParent(parent, flag);
    }

    public static void SetParentSilent(GameObject? objet, Transform? parent, bool flag = true) => SetParentSilent(objet?.Transform, parent, flag);

    public static void Reset(Transform? transform)
    {
        if (transform == null)
        {
            return;
        }

        transform.LocalPosition = Vector3.Zero;
        transform.LocalEulerAngles = Vector3.Zero;
        transform.LocalScale = Vector3.One;
    }

    public static void CopyTo(Transform? transform, Transform? newTransform)
    {
        if (transform == null || newTransform == null)
        {
            return;
        }

        newTransform.LocalPosition = transform.LocalPosition;
        newTransform.LocalRotation = transform.LocalRotation;
        newTransform.LocalEulerAngles = transform.LocalEulerAngles;
        newTransform.LocalScale = transform.LocalScale;
    }

    /// <summary>Exchanges world position, world rotation and local scale.</summary>
    public static void Swap(Transform? from, Transform? to)
    {
        if (from == null || to == null)
        {
            return;
        }

        var (position, rotation, scale) = (from.Position, from.Rotation, from.LocalScale);
        from.SetPositionAndRotation(to.Position, to.Rotation);
        from.LocalScale = to.LocalScale;
        to.SetPositionAndRotation(position, rotation);
        to.LocalScale = scale;
    }

    /// <summary>Moves every child, in order, under <paramref name="parent"/> (the transform's own parent for none), keeping world poses.</summary>
    public static void MoveAllChildrenToParent(Transform? transform, Transform? parent)
    {
        if (transform == null)
        {
            return;
        }

        parent ??= transform.Parent;
        foreach (var child in transform.Children.ToArray())
        {
            child.SetParent(parent, true);
        }
    }

    /// <summary>Moves and turns the child's parent so that the child lands on the target's world pose.</summary>
    public static void AlignChildByMoveParent(Transform? child, Transform? ailgnTarget)
    {
        var parent = child?.Parent;
        if (child == null || parent == null || ailgnTarget == null)
        {
            return;
        }

        parent.Rotation = Quaternion.Inverse(child.Rotation);
        parent.Rotation = Transform.FromEuler(ailgnTarget.EulerAngles) * parent.Rotation;
        parent.Position = ailgnTarget.Position - child.Position;
    }

    public static void AlignToOffsetOfTransform(Transform? someTransform, Transform? parent, Vector3 positionOffset, Vector3 eulerAngleOffset)
    {
        if (someTransform == null || parent == null)
        {
            return;
        }

        someTransform.Position = positionOffset;
        someTransform.EulerAngles = eulerAngleOffset;
        someTransform.Rotation = Transform.FromEuler(parent.EulerAngles) * someTransform.Rotation;
        someTransform.Position += parent.Position;
    }

    // ------------------------------------------------------------------ lookup

    private static bool Matches(string nodeName, string name, bool isSearchPart) =>
        isSearchPart ? nodeName.StartsWith(name, StringComparison.Ordinal) : string.Equals(nodeName, name, StringComparison.Ordinal);

    /// <summary>
    /// The <typeparamref name="T"/> of the node named <paramref name="name"/>: the transform itself when its name
    /// matches; else, without search, the node at that child path (an error line when there is none); with
    /// search, the first matching node below, inactive ones included.
    /// </summary>
    public static T? GetComponentByName<T>(Transform? transform, string name, bool isSearch = false, bool isSearchPart = false)
        where T : class
    {
        if (transform == null)
        {
            return null;
        }

        name ??= "";
        if (Matches(transform.Name, name, isSearchPart))
        {
            return transform.GetComponent<T>();
        }

        if (!isSearch)
        {
            var node = transform.Find(name);
            if (node != null)
            {
                return node.GetComponent<T>();
            }

            LogManager.LogError("Can not get ", name, " from ", transform.Name);
            return null;
        }

        foreach (var component in transform.GameObject.GetComponentsInChildren<T>(true))
        {
            if (component is Component c && Matches(c.GameObject.Name, name, isSearchPart))
            {
                return component;
            }
        }

        return null;
    }

    /// <summary>The <typeparamref name="T"/> of every node named by one of <paramref name="names"/>; null for a missing transform.</summary>
    public static List<T>? GetComponentsByNames<T>(Transform? transform, IReadOnlyList<string> names, bool isIncludeInactive = false,
        bool isSearch = false, bool isSearchPart = false)
        where T : class
    {
        if (transform == null)
        {
            return null;
        }

        var result = new List<T>();
        names ??= Array.Empty<string>();
        if (names.Any(n => Matches(transform.Name, n ?? "", isSearchPart)) && transform.GetComponent<T>() is { } own)
        {
            result.Add(own);
        }

        if (!isSearch)
        {
            foreach (var name in names)
            {
                var node = transform.Find(name ?? "");
                if (node != null && (isIncludeInactive || node.GameObject.ActiveInHierarchy) && node.GetComponent<T>() is { } found)
                {
                    result.Add(found);
                }
            }

            return result;
        }

        foreach (var component in transform.GameObject.GetComponentsInChildren<T>(isIncludeInactive))
        {
            if (component is Component c && names.Any(n => Matches(c.GameObject.Name, n ?? "", isSearchPart)))
            {
                result.Add(component);
            }
        }

        return result;
    }

    /// <summary>The <typeparamref name="T"/> of the nearest ancestor (the transform itself excluded) that carries one.</summary>
    public static T? GetComponentInParent<T>(Transform? transform, bool includeInactive = false)
        where T : class => Walk<T>(transform?.Parent, includeInactive);

    /// <summary>The same walk starting with the transform itself.</summary>
    public static T? GetComponentInSelfAndParent<T>(Transform? transform, bool includeInactive = false)
        where T : class => Walk<T>(transform, includeInactive);

    private static T? Walk<T>(Transform? node, bool includeInactive)
        where T : class
    {
        for (; node != null; node = node.Parent)
        {
            if ((includeInactive || node.GameObject.ActiveInHierarchy) && node.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Calls <paramref name="action"/> for the <typeparamref name="T"/> of every node below, depth first.</summary>
    public static void Recursive<T>(Transform? transform, Action<T> action)
        where T : class
    {
        if (transform == null || action == null)
        {
            return;
        }

        foreach (var child in transform.Children.ToArray())
        {
            if (child.GetComponent<T>() is { } found)
            {
                action(found);
            }

            Recursive(child, action);
        }
    }

    /// <summary>Copies the template (shown, at the scene root) and hands its <typeparamref name="T"/> over; the copy belongs to the returned loader.</summary>
    public static RInstanceTemplateLoader? LoadComponentFromTemplate<T>(string templateResourcePath, Action<T>? copyAction)
        where T : class =>
        RInstanceTemplateLoader.Load(templateResourcePath, true, null, (isOk, obj) =>
        {
            if (obj is not GameObject copy)
            {
                LogManager.LogError("无效的预设", templateResourcePath);
                return;
            }

            if (copy.GetComponent<T>() is not { } component)
            {
                LogManager.LogError(templateResourcePath, "找不到", typeof(T).Name);
                return;
            }

            copyAction?.Invoke(component);
        });

    // ------------------------------------------------------------------ paths of nodes

    /// <summary>The names from just below <paramref name="root"/> down to the transform, joined by "/".</summary>
    public static string GetInternalPath(Transform? transform, Transform? root) => JoinChain(transform, root, "/", t => t.Name);

    /// <summary>The node at the child path below the transform; the transform itself for an empty path.</summary>
    public static Transform? FindByInternalPath(Transform? transform, string? internalPath) =>
        transform == null || string.IsNullOrEmpty(internalPath) ? transform : transform.Find(internalPath);

    /// <summary>The index among the parent's children; -1 without a parent.</summary>
    public static int GetChildIndexOfParent(Transform? transform)
    {
        var parent = transform?.Parent;
        if (transform == null || parent == null)
        {
            return -1;
        }

        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (ReferenceEquals(parent.GetChild(i), transform))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Like <see cref="GetInternalPath"/> with child indexes joined by "_".</summary>
    public static string GetInternalChildIndexPath(Transform? transform, Transform? root) =>
        JoinChain(transform, root, "_", t => GetChildIndexOfParent(t).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Follows child indexes ("0_2": the third child of the first child); null as soon as one is missing.</summary>
    public static Transform? FindByInternalChildIndexPath(Transform? transform, string? internalChildIndexPath)
    {
        if (transform == null || string.IsNullOrEmpty(internalChildIndexPath))
        {
            return transform;
        }

        var node = transform;
        foreach (var index in StringUtils.ToIntArray(internalChildIndexPath, "_"))
        {
            if (index < 0 || index >= node.ChildCount)
            {
                return null;
            }

            node = node.GetChild(index);
        }

        return node;
    }

    /// <summary>The chain from <paramref name="root"/> (or the topmost ancestor) down to the child, both included.</summary>
    public static List<Transform>? GetHierarchyStructureFromChild(Transform? child, Transform? root)
    {
        if (child == null)
        {
            return null;
        }

        var chain = new List<Transform>();
        for (var node = child; node != null; node = node.Parent)
        {
            chain.Add(node);
            if (ReferenceEquals(node, root))
            {
                break;
            }
        }

        chain.Reverse();
        return chain;
    }

    /// <summary>The ancestor reached by climbing at most five parents.</summary>
    public static Transform? GetTopParentOfTransform(Transform? transform)
    {
        if (transform == null)
        {
            return null;
        }

        var node = transform;
        for (var i = 0; i < 5 && node.Parent != null; i++)
        {
            node = node.Parent;
        }

        return node;
    }

    private static string JoinChain(Transform? transform, Transform? root, string separator, Func<Transform, string> part)
    {
        if (transform == null || ReferenceEquals(transform, root))
        {
            return "";
        }

        var parts = new List<string>();
        for (var node = transform; node != null && !ReferenceEquals(node, root); node = node.Parent)
        {
            parts.Add(part(node));
        }

        parts.Reverse();
        return string.Join(separator, parts);
    }

    // ------------------------------------------------------------------ rotations

    /// <summary>Shifts each target angle by a whole turn so that a tween from <paramref name="fromEulerAngle"/> takes the shorter way.</summary>
    public static Vector3 LimitToSmallRotation(Vector3 fromEulerAngle, Vector3 toEulerAngle) =>
        new(Shorter(fromEulerAngle.X, toEulerAngle.X), Shorter(fromEulerAngle.Y, toEulerAngle.Y), Shorter(fromEulerAngle.Z, toEulerAngle.Z));

    private static float Shorter(float from, float to)
    {
        if (to - from > 180f)
        {
            to -= 360f;
        }

        if (to - from < -180f)
        {
            to += 360f;
        }

        return to;
    }

    /// <summary>Euler angles (each 0 to 360) of the rotation looking from the transform towards <paramref name="target"/>.</summary>
    public static Vector3 GetLookAtEuler(Transform? self, Vector3 target)
    {
        if (self == null)
        {
            return Vector3.Zero;
        }

        var euler = Transform.ToEuler(LookRotation(target - self.Position));
        return new Vector3(Wrap360(euler.X), Wrap360(euler.Y), Wrap360(euler.Z));
    }

    /// <summary>The yaw difference (0 to 180) between looking at the target and the transform's own world yaw.</summary>
    public static float LookAtTargetAngleY(Transform? self, Transform? target)
    {
        if (self == null || target == null)
        {
            return 0f;
        }

        var direction = target.Position - self.Position;
        if (direction != Vector3.Zero)
        {
            direction = Vector3.Normalize(direction);
        }

        var d = MathF.Abs(Wrap360(Transform.ToEuler(LookRotation(direction)).Y) - Wrap360(self.EulerAngles.Y));
        return d > 180f ? 360f - d : d;
    }

    private static float Wrap360(float angle)
    {
        angle %= 360f;
        return angle < 0f ? angle + 360f : angle;
    }

    /// <summary>The rotation whose forward (+z) axis points along <paramref name="direction"/>, up kept near +y.</summary>
    private static Quaternion LookRotation(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var forward = Vector3.Normalize(direction);
        var yaw = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        var pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * (180f / MathF.PI);
        return Transform.FromEuler(new Vector3(pitch, yaw, 0f));
    }

    /// <summary>The node name that marks a body point on a model: "Point" and the member name; empty for a value that is no member.</summary>
    public static string GetBodyPointName(BodyPoint bodyPoint) => Enum.IsDefined(bodyPoint) ? "Point" + bodyPoint : "";

    /// <summary>The first node below (inactive ones included) that marks the body point; the transform itself for a value that is no member.</summary>
    public static Transform? GetBodyPointTransform(Transform? transform, BodyPoint bodyPoint) =>
        transform == null ? null : Enum.IsDefined(bodyPoint) ? FindPoint(transform, GetBodyPointName(bodyPoint)) : transform;

    /// <summary>The node name that marks a hit point: "PointHit_" and the member name; empty for a value that is no member.</summary>
    public static string GetHitPointName(HitPoint hitPoint) => Enum.IsDefined(hitPoint) ? "PointHit_" + hitPoint : "";

    public static Transform? GetHitPointTransform(Transform? transform, HitPoint hitPoint) =>
        transform == null ? null : Enum.IsDefined(hitPoint) ? FindPoint(transform, GetHitPointName(hitPoint)) : transform;

    public static string GetGasVentBodyPointName(int index) => "FX_GasVent_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string GetBulletBornBodyPointName(int index) => "FX_BulletBorn_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The gas-vent points 1 to 5 found below, in order; missing ones are skipped.</summary>
    public static List<Transform> GetGasVentBodyPointName(Transform? transform) => NumberedPoints(transform, GetGasVentBodyPointName, 5);

    /// <summary>The bullet-born points 1 to 6 found below, in order; missing ones are skipped.</summary>
    public static List<Transform> GetBulletBornBodyPointTransform(Transform? transform) => NumberedPoints(transform, GetBulletBornBodyPointName, 6);

    /// <summary>
    /// Scale one at once; 0.2 s later, when the grandparent's rectangle is scaled (by 0.01 or more on an axis), the node
    /// takes the reciprocal of that scale, so it shows at its own size inside a scaled UI. Without that rectangle it stays at one.
    /// </summary>
    public static void SetSelfScale(Transform? transform, TaskQueueManager? tasks = null)
    {
        if (transform == null)
        {
            return;
        }

        transform.LocalScale = Vector3.One;
        (tasks ?? ManagerMediator.TaskQueueManager)?.DelayAction(() =>
        {
            if (!transform.IsAlive || transform.Parent?.Parent is not RectTransform rect)
            {
                return;
            }

            LogManager.LogError(rect.Name, "  ", rect.Parent?.Name, "  ", rect.LocalPosition);
            var s = rect.LocalScale;
            if (MathF.Abs(s.X - 1f) >= 0.01f || MathF.Abs(s.Y - 1f) >= 0.01f || MathF.Abs(s.Z - 1f) >= 0.01f)
            {
                var own = transform.LocalScale;
                transform.LocalScale = new Vector3(
                    own.X * MathUtils.SafeDivideFloat(1f, s.X), own.Y * MathUtils.SafeDivideFloat(1f, s.Y), own.Z * MathUtils.SafeDivideFloat(1f, s.Z));
            }
        }, 0.2f);
    }

    /// <summary>
    /// Drag to turn: dragging on <paramref name="dropClick"/> turns the target about its local y axis by the pointer's
    /// horizontal travel since the press, from where the last drag left it.
    /// </summary>
    public static void RotateTargetZAxis(EventTriggerListener? dropClick, Transform? targeTransform, Func<Vector2>? pointer = null, Func<float>? rotationSpeed = null)
    {
        if (targeTransform == null || dropClick == null)
        {
            return;
        }

        pointer ??= static () => EngineSDKManager.Existing?.InputDevice?.ScreenPosition() ?? Vector2.Zero;
        rotationSpeed ??= static () => DataManager.Current?.ConfigManager.ClientGameConfig.TankArrayTankRotationSpeed ?? 0f;
        var startX = 0f;
        var angles = targeTransform.LocalEulerAngles;
        dropClick.OnDownDelegate = (_, _) => startX = pointer().X;
        dropClick.OnUpDelegate = (_, _) => angles = targeTransform.LocalEulerAngles;
        dropClick.OnDragDelegate = (_, _) =>
            targeTransform.LocalEulerAngles = angles + new Vector3(0f, MathUtils.SafeDivideFloat(rotationSpeed(), 100f) * (startX - pointer().X), 0f);
    }

    private static List<Transform> NumberedPoints(Transform? transform, Func<int, string> name, int count)
    {
        var found = new List<Transform>();
        for (var i = 1; i <= count && transform != null; i++)
        {
            if (FindPoint(transform, "Point" + name(i)) is { } point)
            {
                found.Add(point);
            }
        }

        return found;
    }

    private static Transform? FindPoint(Transform transform, string name) => GetComponentByName<Transform>(transform, name, true);
}

/// <summary>A point of a scene description: position and Euler angles in degrees.</summary>
[Serializable]
public struct PointData
{
    public Vector3 Position;
    public Vector3 Rotation;

    /// <summary>Stores the object's world position and Euler angles, rounded to two decimals; an all-zero record for none.</summary>
    public PointData Set(GameObject? go)
    {
        if (go == null)
        {
            return default;
        }

        Position = Round(go.Transform.Position);
        Rotation = Round(go.Transform.EulerAngles);
        return this;
    }

    /// <summary>Puts the stored values on the object's local position and Euler angles.</summary>
    public readonly void Format(GameObject? go)
    {
        if (go == null)
        {
            return;
        }

        go.Transform.LocalPosition = Position;
        go.Transform.LocalEulerAngles = Rotation;
    }

    public readonly bool Equals(GameObject? go) =>
        go != null && go.Transform.LocalPosition == Position && go.Transform.LocalEulerAngles == Rotation;

    public PointData ToLimitedPrecisionDecimal()
    {
        Position = Round(Position);
        Rotation = Round(Rotation);
        return this;
    }

    // Two decimals as the text "#0.00" writes them (halves away from zero) and read back.
    private static Vector3 Round(Vector3 v) => new(Round2(v.X), Round2(v.Y), Round2(v.Z));

    private static float Round2(float value) =>
        float.Parse(value.ToString("#0.00", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>World, screen and UI positions.</summary>
public static class PositionHelper
{
    /// <summary>
    /// The world point's place inside <paramref name="parentRectTransform"/>, measured from its lower-left corner
    /// (viewport fraction times the rectangle's size); false and (0, 0) for a point behind the camera.
    /// </summary>
    public static bool WorldToUIPosition(Camera? camera, Vector3 worldPosition, RectTransform? parentRectTransform, out Vector2 canvasPosition)
    {
        canvasPosition = Vector2.Zero;
        if (camera == null || parentRectTransform == null || !TryViewport(camera, worldPosition, out var viewport))
        {
            return false;
        }

        var size = parentRectTransform.Rect.Size;
        canvasPosition = new Vector2(viewport.X * size.X, viewport.Y * size.Y);
        return true;
    }

    /// <summary>The world point on the display (viewport fraction times the display's resolution); false for a point behind the camera.</summary>
    public static bool WorldToScreenPoint(Camera? camera, Vector3 worldPosition, out Vector2 screenPosition)
    {
        screenPosition = Vector2.Zero;
        if (camera == null || !TryViewport(camera, worldPosition, out var viewport))
        {
            return false;
        }

        screenPosition = new Vector2(viewport.X * Screen.Width, viewport.Y * Screen.Height);
        LogManager.LogWarning("viewportPoint", viewport);
        LogManager.LogWarning("screenPosition", screenPosition);
        return true;
    }

    /// <summary>(x, screen height - y): screen coordinates (origin lower-left) as immediate-mode GUI coordinates (origin upper-left).</summary>
    public static Vector2 ScreenToGUIPosition(Vector2 screenPosition) => new(screenPosition.X, Screen.Height - screenPosition.Y);

    private static bool TryViewport(Camera camera, Vector3 world, out Vector2 viewport)
    {
        viewport = Vector2.Zero;
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        if (Vector3.Dot(world - camera.Transform.Position, forward) < 0f)
        {
            return false;
        }

        var pixels = camera.PixelSize;
        var screen = camera.WorldToScreenPoint(world);
        viewport = new Vector2(pixels.X > 0 ? screen.X / pixels.X : 0f, pixels.Y > 0 ? screen.Y / pixels.Y : 0f);
        return true;
    }
}

/// <summary>A guarded load of one packaged resource by path.</summary>
public static class AssetDatabaseUtils
{
    public static T? LoadAsset<T>(string? assetFileResourcePath)
        where T : Asset
    {
        if (string.IsNullOrEmpty(assetFileResourcePath))
        {
            LogManager.LogError("invalid resource name");
            return null;
        }

        if (assetFileResourcePath.Contains("Assets", StringComparison.OrdinalIgnoreCase))
        {
            LogManager.LogError("invalid resource name ", assetFileResourcePath);
            return null;
        }

        var asset = RAssetFileLoader<Asset>.LoadPackaged(PathUtils.GetPathWithoutExtension(assetFileResourcePath), typeof(T));
        return asset as T;
    }
}
