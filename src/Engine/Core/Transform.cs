using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the ordered child list.
/// World values are derived from the parent chain. Derived transforms (the UI rectangle) hook the
/// change notifications below.
/// </summary>
public class Transform : Component
{
    internal readonly List<Transform> children = new();
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    private Matrix4x4 worldInverse = Matrix4x4.Identity;
    private bool worldDirty = true;

    /// <summary>Whether <see cref="children"/> holds any (kept beside the pose flags, so a move need not read the list).</summary>
    private bool hasChildren;

    /// <summary>
    /// Set when a child worked out its world pose since the children were last told of a move: while clear, every
    /// child is stale already (it hears of nothing until read again), so a move need not walk them.
    /// </summary>
    private bool childResolved;
    private bool inverseDirty = true;
    private bool inverseValid;
    private int worldStamp;

    /// <summary>
    /// Names the turn and scale part of the world matrix (all but its translation): equal numbers mean equal parts.
    /// 0 is no turn at all; a node only placed in its parent shares the parent's; any other pose gets its own.
    /// </summary>
    private int turnStamp;
    private static int stampSource;
    private bool hasChanged;
    private static long moveCount;

    /// <summary>The parent, or null for a root. Setting it keeps the world pose.</summary>
    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public bool HasParent => parent != null;

    /// <summary>Set when this transform's world pose changes (own values, an ancestor's, or the parent); cleared by whoever reads it.</summary>
    public bool HasChanged
    {
        get => hasChanged;
        set
        {
            hasChanged = value;
            if (value)
            {
                moveCount++;
            }
        }
    }

    /// <summary>
    /// Counts the poses marked changed, of every transform: while it stays the same, no transform has
    /// moved (readers keep it to skip looking at each of theirs).
    /// </summary>
    internal static long MoveCount => moveCount;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    public int ChildCount => children.Count;

    /// <summary>Whether any transform is under this one.</summary>
    internal bool HasChildren => hasChildren;

    public IReadOnlyList<Transform> Children => children;

    public Transform GetChild(int index) => children[index];

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (localPosition == value)
            {
                return;
            }

            localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            if (localRotation == value)
            {
                return;
            }

            localRotation = value;
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (localScale == value)
            {
                return;
            }

            localScale = value;
            Changed();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = rotation;
        Changed();
    }

    // ---- world pose ----

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                UpdateWorld();
            }

            return worldMatrix;
        }
    }

    /// <summary>
    /// Sets the local position's x and y, its depth kept, for a node without children whose derived transform tells
    /// itself of the change: the pose marked stale as by <see cref="LocalPosition"/>, no hook called; true when it changed.
    /// </summary>
    internal bool PlaceChildless(float x, float y)
    {
        // Equal as the whole vectors would compare: the depth kept equals itself unless it is NaN.
        var z = localPosition.Z;
        if (localPosition.X == x && localPosition.Y == y && !float.IsNaN(z))
        {
            return false;
        }

        localPosition.X = x;
        localPosition.Y = y;
        worldDirty = true;
        inverseDirty = true;
        HasChanged = true;
        return true;
    }

    /// <summary>Whether the local pose is a placement only (no turn, scale one): the world pose is the parent's moved to the local position.</summary>
    internal bool IsOnlyPlaced => localRotation.IsIdentity && localScale == Vector3.One;

    /// <summary>The world matrix in place (resolved first when stale), with its stamp: for readers that only look at it.</summary>
    internal ref readonly Matrix4x4 WorldMatrixIn(out int stamp)
    {
        if (worldDirty)
        {
            UpdateWorld();
        }

        stamp = worldStamp;
        return ref worldMatrix;
    }

    /// <summary>As <see cref="WorldMatrixIn(out int)"/>, with the number naming the matrix's turn and scale part (equal numbers, equal parts).</summary>
    internal ref readonly Matrix4x4 WorldMatrixIn(out int stamp, out int turn)
    {
        if (worldDirty)
        {
            UpdateWorld();
        }

        stamp = worldStamp;
        turn = turnStamp;
        return ref worldMatrix;
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            TryGetWorldToLocal(out var inverse);
            return inverse;
        }
    }

    /// <summary>The inverse of the world matrix, kept until the pose changes; false when the world matrix cannot be inverted.</summary>
    public bool TryGetWorldToLocal(out Matrix4x4 inverse)
    {
        if (worldDirty)
        {
            UpdateWorld();
        }

        if (inverseDirty)
        {
            inverseValid = Matrix4x4.Invert(worldMatrix, out worldInverse);
            inverseDirty = false;
        }

        inverse = worldInverse;
        return inverseValid;
    }

    /// <summary>
    /// A number that changes whenever the world pose was worked out anew: equal numbers mean an
    /// unchanged <see cref="LocalToWorldMatrix"/> (readers keep it to skip re-deriving what follows from it).
    /// </summary>
    public int WorldStamp
    {
        get
        {
            if (worldDirty)
            {
                UpdateWorld();
            }

            return worldStamp;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return worldRotation;
        }
        set => LocalRotation = parent == null
            ? value
            : Quaternion.Normalize(Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation)));
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>World scale as the product of the local scales (rotation shear ignored).</summary>
    public Vector3 LossyScale
    {
        get
        {
            UpdateWorld();
            return worldScale;
        }
    }

    /// <summary>Sets the world pose in one change (one notification of the subtree).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (parent == null)
        {
            SetLocalPositionAndRotation(position, rotation);
            return;
        }

        SetLocalPositionAndRotation(parent.InverseTransformPoint(position),
            Quaternion.Normalize(Quaternion.Concatenate(rotation, Quaternion.Inverse(parent.Rotation))));
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta) => Position += delta;

    // ---- hierarchy ----

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: a root of its scene). With
    /// <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local values.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent || IsDestroyed)
        {
            return;
        }

        if (newParent != null && (newParent == this || newParent.IsChildOf(this)))
        {
            EngineLog.LogError($"SetParent: \"{Name}\" cannot become a child of itself or of its descendant \"{newParent.Name}\"");
            return;
        }

        if (newParent != null && (newParent.IsDestroyed || newParent.GameObject.IsDestroyed))
        {
            EngineLog.LogError($"SetParent: the new parent of \"{Name}\" is destroyed");
            return;
        }

        Vector3 pos = default;
        Quaternion rot = default;
        Vector3 scale = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        var old = parent;
        if (old != null)
        {
            old.children.Remove(this);
            old.hasChildren = old.children.Count != 0;
            old.OnChildrenChanged();
        }
        else
        {
            Engine.Scenes.DetachRoot(GameObject);
        }

        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            newParent.hasChildren = true;
            Engine.Scenes.SetSceneRecursive(GameObject, newParent.GameObject.Scene);
            newParent.OnChildrenChanged();
        }
        else
        {
            Engine.Scenes.AttachRoot(GameObject, old!.GameObject.Scene);
        }

        if (worldPositionStays)
        {
            localRotation = newParent == null
                ? rot
                : Quaternion.Normalize(Quaternion.Concatenate(rot, Quaternion.Inverse(newParent.Rotation)));
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            localPosition = newParent == null ? pos : newParent.InverseTransformPoint(pos);
        }

        OnParentChanged(old);
        Changed();
        Engine.RefreshHierarchyActivation(GameObject);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A descendant by path: names separated by "/", inactive ones included; null when missing.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                continue;
            }

            Transform? next = null;
            foreach (var c in t.children)
            {
                if (c.GameObject.Name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            t = next;
        }

        return t == this ? null : t;
    }

    public int GetSiblingIndex() =>
        parent != null ? parent.children.IndexOf(this) : Engine.Scenes.RootIndex(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (parent == null)
        {
            Engine.Scenes.SetRootIndex(GameObject, index);
            return;
        }

        var list = parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        parent.OnChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Depth-first, pre-order list of this transform and all its descendants.</summary>
    public void CollectSubtree(List<Transform> into)
    {
        into.Add(this);
        foreach (var c in children)
        {
            c.CollectSubtree(into);
        }
    }

    // ---- change hooks for derived transforms ----

    /// <summary>Called after this transform's own pose or its parent changed.</summary>
    protected virtual void OnTransformChanged()
    {
    }

    /// <summary>
    /// Called when the world pose of this transform became stale because an ancestor moved: once,
    /// until something reads the world pose again.
    /// </summary>
    protected virtual void OnAncestorMoved()
    {
    }

    /// <summary>Called after the parent changed.</summary>
    protected virtual void OnParentChanged(Transform? oldParent)
    {
    }

    /// <summary>Called after a child was added, removed or moved.</summary>
    protected virtual void OnChildrenChanged()
    {
    }

    /// <summary>
    /// Marks the world pose of this transform and its descendants stale; it is worked out again when
    /// read. A descendant already stale has stale descendants too (reading a pose resolves its
    /// ancestors first), so the walk stops there.
    /// </summary>
    protected void Changed()
    {
        worldDirty = true;
        inverseDirty = true;
        HasChanged = true;
        OnTransformChanged();
        TellChildren();
    }

    private void AncestorMoved()
    {
        if (worldDirty)
        {
            return;
        }

        worldDirty = true;
        inverseDirty = true;
        HasChanged = true;
        OnAncestorMoved();
        TellChildren();
    }

    /// <summary>Marks the children stale; none to tell when all of them are stale already.</summary>
    private void TellChildren()
    {
        if (!childResolved)
        {
            return;
        }

        childResolved = false;
        var list = children;
        for (var i = 0; i < list.Count; i++)
        {
            list[i].AncestorMoved();
        }
    }

    internal void TakeOver(Transform old)
    {
        parent = old.parent;
        localPosition = old.localPosition;
        localRotation = old.localRotation;
        localScale = old.localScale;
        children.AddRange(old.children);
        old.children.Clear();
        hasChildren = children.Count != 0;
        old.hasChildren = false;
        foreach (var c in children)
        {
            c.parent = this;
        }

        if (parent != null)
        {
            var i = parent.children.IndexOf(old);
            parent.children[i] = this;
        }

        worldDirty = true;
        inverseDirty = true;
        HasChanged = true;
        foreach (var c in children)
        {
            c.AncestorMoved();
        }
    }

    internal void DetachFromParentForDestroy()
    {
        if (parent != null)
        {
            parent.children.Remove(this);
            parent.hasChildren = parent.children.Count != 0;
            parent.OnChildrenChanged();
            parent = null;
        }
    }

    private void UpdateWorld()
    {
        if (!worldDirty)
        {
            return;
        }

        if (localRotation.IsIdentity && localScale == Vector3.One)
        {
            // Only placed (most UI nodes): the parent's matrix with the origin moved.
            if (parent == null)
            {
                worldMatrix = Matrix4x4.CreateTranslation(localPosition);
                worldRotation = Quaternion.Identity;
                worldScale = Vector3.One;
                turnStamp = 0;
            }
            else
            {
                var pm = parent.LocalToWorldMatrix;
                worldMatrix = pm;
                worldMatrix.Translation = Vector3.Transform(localPosition, pm);
                worldRotation = parent.worldRotation;
                worldScale = parent.worldScale;
                turnStamp = parent.turnStamp;
            }

            worldDirty = false;
            worldStamp = ++stampSource;
            if (parent != null)
            {
                parent.childResolved = true;
            }

            return;
        }

        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            worldMatrix = local * parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Concatenate(localRotation, parent.Rotation);
            worldScale = localScale * parent.LossyScale;
        }

        worldDirty = false;
        worldStamp = ++stampSource;
        turnStamp = worldStamp;
        if (parent != null)
        {
            parent.childResolved = true;
        }
    }

    // ---- Euler angles (degrees; z first, then x, then y) ----

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        const float k = 180f / MathF.PI;
        var sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(x * k), Wrap(y * k), Wrap(z * k));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f)
        {
            d += 360f;
        }

        return d >= 359.9995f ? 0f : d;
    }
}
