using System.Numerics;

namespace Tarnwick.Engine.Scene3D;

/// <summary>A 3D body: the switches the models use (no simulation runs in this build).</summary>
public sealed class Rigidbody3D : Component
{
    public bool UseGravity { get; set; } = true;

    public bool IsKinematic { get; set; }

    public float Mass { get; set; } = 1f;
}

/// <summary>An axis-aligned box in its object's space (turned and scaled with it), a ray target while enabled.</summary>
public sealed class BoxCollider3D : Behaviour
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public bool IsTrigger { get; set; }

    protected internal override void OnEnable() => Physics3D.For(Engine).Add(this);

    protected internal override void OnDisable() => Physics3D.For(Engine).Remove(this);
}

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(BoxCollider3D Collider, Vector3 Point, float Distance, Vector3 Normal)
{
    public Transform Transform => Collider.Transform;
}

/// <summary>Ray tests against the enabled box colliders of one engine.</summary>
public sealed class Physics3D
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineCore, Physics3D> Table = new();
    private readonly List<BoxCollider3D> boxes = new();

    public static Physics3D For(EngineCore engine) => Table.GetValue(engine, _ => new Physics3D());

    internal void Add(BoxCollider3D c)
    {
        if (!boxes.Contains(c))
        {
            boxes.Add(c);
        }
    }

    internal void Remove(BoxCollider3D c) => boxes.Remove(c);

    /// <summary>
    /// The nearest enabled box that the ray enters within <paramref name="maxDistance"/> and whose
    /// layer is in <paramref name="layerMask"/>; triggers count only with <paramref name="hitTriggers"/>.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1, bool hitTriggers = true)
    {
        hit = default;
        var best = maxDistance;
        var found = false;
        foreach (var box in boxes)
        {
            if (!box.IsActiveAndEnabled || (box.IsTrigger && !hitTriggers) || (layerMask & (1 << box.GameObject.Layer)) == 0)
            {
                continue;
            }

            if (Intersect(box, ray, out var distance, out var point, out var normal) && distance <= best)
            {
                best = distance;
                hit = new RaycastHit(box, point, distance, normal);
                found = true;
            }
        }

        return found;
    }

    private static bool Intersect(BoxCollider3D box, Ray ray, out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0f;
        point = default;
        normal = default;
        var toLocal = box.Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = box.Center - box.Size / 2f;
        var max = box.Center + box.Size / 2f;
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var a = 0; a < 3; a++)
        {
            var oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            var da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            var mn = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            var mx = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < mn || oa > mx)
                {
                    return false;
                }

                continue;
            }

            var t1 = (mn - oa) / da;
            var t2 = (mx - oa) / da;
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }

            if (t1 > tNear)
            {
                tNear = t1;
                axis = a;
                sign = s;
            }

            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar)
            {
                return false;
            }
        }

        if (tFar < 0f)
        {
            return false;
        }

        // Parameter t is along the local direction, which keeps its length; go back to world space for the distance.
        var tHit = MathF.Max(tNear, 0f);
        var localPoint = o + d * tHit;
        point = Vector3.Transform(localPoint, box.Transform.LocalToWorldMatrix);
        distance = Vector3.Distance(ray.Origin, point);
        var n = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), 2 => new Vector3(0, 0, sign), _ => -ray.Direction };
        normal = axis >= 0 ? Vector3.Normalize(box.Transform.TransformDirection(n)) : n;
        return true;
    }
}
