using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NativeType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Tarnwick.Engine.Physics;

/// <summary>
/// A shape of the body on its object or the nearest parent body; without any body the collider
/// stands still on its own (a wall). Sizes are in the object's local UI units and follow its scale.
/// <para>Triggers sense instead of colliding: they report entries (<see cref="IBodyEnterHandler"/>) and
/// exits. Category bits say what a collider is, the mask what it meets; two colliders meet only when
/// each one's mask holds the other's category.</para>
/// </summary>
public abstract class PhysicsCollider : Behaviour, IPhysicsOwner
{
    /// <summary>Every category bit (31 of them).</summary>
    public const int AllCategories = int.MaxValue;

    private readonly List<Fixture> fixtures = new(1);
    private Vector2 offset;
    private bool isTrigger;
    private float density = 1f;
    private float friction = 0.4f;
    private float restitution;
    private int category = 1;
    private int collisionMask = AllCategories;
    private NativeBody? host;
    private bool ownsHost;
    private Vector3 builtScale;
    private PhysicsWorld? world;

    int IPhysicsOwner.PendingChanges { get; set; }

    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            if (offset != value && Finite(value))
            {
                offset = value;
                ShapeChanged();
            }
        }
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
            {
                return;
            }

            isTrigger = value;
            Change(() =>
            {
                foreach (var f in fixtures)
                {
                    f.IsSensor = isTrigger;
                }
            });
        }
    }

    /// <summary>Kilograms per square metre (10,000 square units); gives the body its mass.</summary>
    public float Density
    {
        get => density;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                EngineLog.LogError($"density {value} refused on \"{Name}\"");
                return;
            }

            if (density != value)
            {
                density = value;
                ShapeChanged();
            }
        }
    }

    public float Friction
    {
        get => friction;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                EngineLog.LogError($"friction {value} refused on \"{Name}\"");
                return;
            }

            friction = value;
            Change(() => fixtures.ForEach(f => f.Friction = friction));
        }
    }

    /// <summary>Bounciness, 0 (none) to 1 (keeps all its speed).</summary>
    public float Restitution
    {
        get => restitution;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                EngineLog.LogError($"restitution {value} refused on \"{Name}\"");
                return;
            }

            restitution = value;
            Change(() => fixtures.ForEach(f => f.Restitution = restitution));
        }
    }

    /// <summary>What this collider is: category bits (bit 0 by default).</summary>
    public int Category
    {
        get => category;
        set
        {
            category = value & AllCategories;
            Change(ApplyFilter);
        }
    }

    /// <summary>The categories this collider meets (all by default).</summary>
    public int CollisionMask
    {
        get => collisionMask;
        set
        {
            collisionMask = value & AllCategories;
            Change(ApplyFilter);
        }
    }

    /// <summary>The body this collider belongs to; null while it stands on its own or is not in the simulation.</summary>
    public PhysicsBody? AttachedBody => host is { Removed: false } h ? h.Component : null;

    /// <summary>The collider is part of the simulation now.</summary>
    public bool IsInSimulation => host is { Removed: false } && fixtures.Count > 0;

    // ---------------------------------------------------------------- life cycle

    protected internal override void OnEnable() => Change(Resync);

    protected internal override void OnDisable() => Change(Resync);

    protected internal override void OnDestroy() => Change(Detach);

    internal PhysicsWorld World => world ??= PhysicsWorld.For(Engine);

    /// <summary>The nearest body on this object or above it.</summary>
    internal PhysicsBody? FindBody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var b = t.GameObject.GetComponent<PhysicsBody>();
            if (b != null && !b.IsDestroyPending)
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>Brings the collider's shapes in line with its state: attached to the right body, or out.</summary>
    internal void Resync()
    {
        var want = IsActiveAndEnabled && !IsDestroyPending && !IsDestroyed;
        if (!want)
        {
            Detach();
            return;
        }

        NativeBody? target;
        var body = FindBody();
        if (body != null)
        {
            target = body.EnsureNative();
            if (target == null)
            {
                Detach();
                return;
            }
        }
        else
        {
            target = host != null && ownsHost && !host.Removed
                ? host
                : World.CreateBody(Transform, null, NativeType.Static, true);
        }

        if (host != target)
        {
            Detach();
            host = target;
            ownsHost = body == null;
            host.AddCollider(this);
        }

        if (fixtures.Count == 0)
        {
            Build();
        }
    }

    /// <summary>The body this collider was on left the simulation.</summary>
    internal void OnBodyGone(NativeBody gone)
    {
        if (host != gone)
        {
            return;
        }

        fixtures.Clear();
        host = null;
        ownsHost = false;
        if (!IsDestroyed && !IsDestroyPending)
        {
            Resync();
        }
    }

    /// <summary>Before a step: a changed scale rebuilds the shapes.</summary>
    internal void CheckScale()
    {
        var t = Transform;
        if (fixtures.Count > 0 && (t.Parent == null ? t.LocalScale : t.LossyScale) != builtScale)
        {
            Rebuild();
        }
    }

    /// <summary>As <see cref="CheckScale"/>, for a collider on the root object <paramref name="root"/> (its own transform): the scale is the local one.</summary>
    internal void CheckRootScale(Transform root)
    {
        if (root.LocalScale != builtScale && fixtures.Count > 0)
        {
            Rebuild();
        }
    }

    /// <summary>Call when a shape property changed.</summary>
    private protected void ShapeChanged() => Change(Rebuild);

    /// <summary>The shapes in metres, in the body's space.</summary>
    internal abstract void BuildShapes(ShapeContext context, List<Shape> shapes);

    private void Rebuild()
    {
        if (host == null || host.Removed)
        {
            return;
        }

        var w = World;
        w.Rebuilding = this;
        try
        {
            RemoveFixtures(wake: false);
            Build();
        }
        finally
        {
            w.Rebuilding = null;
        }
    }

    private void Build()
    {
        if (host == null || host.Removed)
        {
            return;
        }

        builtScale = Transform.LossyScale;
        host.ForgetScale();
        var shapes = new List<Shape>(1);
        try
        {
            BuildShapes(new ShapeContext(host, Transform, density), shapes);
        }
        catch (Exception e)
        {
            EngineLog.LogError($"collider \"{Name}\" ({GetType().Name}) has a shape the simulation refuses");
            EngineLog.LogException(e);
            shapes.Clear();
        }

        var body = host.Body;
        foreach (var shape in shapes)
        {
            var f = body.CreateFixture(shape);
            f.Tag = this;
            f.Friction = friction;
            f.Restitution = restitution;
            f.IsSensor = isTrigger;
            fixtures.Add(f);
        }

        ApplyFilter();
        if (host.Component != null)
        {
            host.Component.ApplyMass(host);
        }

        if (body.BodyType == NativeType.Dynamic)
        {
            PhysicsWorld.Rouse(body);
        }
    }

    private void ApplyFilter()
    {
        var cat = (nkast.Aether.Physics2D.Dynamics.Category)category;
        var mask = (nkast.Aether.Physics2D.Dynamics.Category)collisionMask;
        foreach (var f in fixtures)
        {
            if (f.CollisionCategories != cat)
            {
                f.CollisionCategories = cat;
            }

            if (f.CollidesWith != mask)
            {
                f.CollidesWith = mask;
            }
        }
    }

    private void Detach()
    {
        if (host == null)
        {
            return;
        }

        var h = host;
        RemoveFixtures(wake: true);
        h.RemoveCollider(this);
        host = null;
        if (ownsHost)
        {
            ownsHost = false;
            World.RemoveBody(h);
        }
        else if (h.Component != null && !h.Removed)
        {
            h.Component.ApplyMass(h);
        }
    }

    private void RemoveFixtures(bool wake)
    {
        if (host == null || host.Removed)
        {
            fixtures.Clear();
            return;
        }

        var body = host.Body;
        foreach (var f in fixtures)
        {
            if (wake)
            {
                PhysicsWorld.WakeTouching(body, f);
            }

            body.Remove(f);
        }

        fixtures.Clear();
    }

    private protected void Change(Action change)
    {
        if (IsDestroyed)
        {
            return;
        }

        World.Apply(this, change);
    }

    private protected bool Finite(Vector2 v)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y))
        {
            return true;
        }

        EngineLog.LogError($"{v} refused on collider \"{Name}\"");
        return false;
    }

    private protected bool FiniteLength(float v, string what)
    {
        if (float.IsFinite(v) && v >= 0f)
        {
            return true;
        }

        EngineLog.LogError($"{what} {v} refused on collider \"{Name}\"");
        return false;
    }

    /// <summary>A width and height: both finite and neither negative; a refused one is logged.</summary>
    private protected bool FiniteSize(Vector2 v) => Finite(v) && FiniteLength(v.X, "width") && FiniteLength(v.Y, "height");
}

/// <summary>Maps a collider's local units to its body's space in metres.</summary>
internal readonly struct ShapeContext
{
    private readonly NativeBody body;
    private readonly Transform transform;

    public ShapeContext(NativeBody body, Transform transform, float density)
    {
        this.body = body;
        this.transform = transform;
        Density = density;
    }

    public float Density { get; }

    /// <summary>A local point of the collider in the body's space, metres.</summary>
    public AVector2 Map(Vector2 local) => body.ToBodyLocal(transform, local);

    /// <summary>A local length (a radius) in metres, by the larger of the two scales.</summary>
    public float MapLength(float local)
    {
        var s = transform.LossyScale;
        return local * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) * PhysicsWorld.ToMeters;
    }

    /// <summary>The smallest area, in square metres, of a polygon the simulation accepts.</summary>
    public const float MinArea = 1e-6f;
}
