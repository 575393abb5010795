using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Tarnwick.Engine.Physics;

/// <summary>
/// Pins the body on this object to another body (or to a fixed point of the world) at an anchor,
/// leaving it free to turn there (chain links, swinging locks). Disabling the component lets go.
/// </summary>
public sealed class HingeJoint : Behaviour, IPhysicsOwner
{
    private PhysicsBody? connectedBody;
    private Vector2 anchor;
    private Vector2 connectedAnchor;
    private bool autoConfigureConnectedAnchor = true;
    private bool useLimits;
    private float lowerAngle;
    private float upperAngle;
    private bool collideConnected;
    private RevoluteJoint? joint;
    private PhysicsWorld? world;

    int IPhysicsOwner.PendingChanges { get; set; }

    /// <summary>The body held to; null holds to the world at <see cref="ConnectedAnchor"/>.</summary>
    public PhysicsBody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            connectedBody = value;
            Recreate();
        }
    }

    /// <summary>The pivot in this object's local units.</summary>
    public Vector2 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            Recreate();
        }
    }

    /// <summary>
    /// The pivot on the connected body in its local units (in world units without a connected body).
    /// Ignored while <see cref="AutoConfigureConnectedAnchor"/> is on: the pivot then stays where the
    /// anchor is when the hinge forms.
    /// </summary>
    public Vector2 ConnectedAnchor
    {
        get => connectedAnchor;
        set
        {
            connectedAnchor = value;
            Recreate();
        }
    }

    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigureConnectedAnchor;
        set
        {
            autoConfigureConnectedAnchor = value;
            Recreate();
        }
    }

    /// <summary>Limits the turn to <see cref="LowerAngle"/>..<see cref="UpperAngle"/> (degrees, from the pose at forming).</summary>
    public bool UseLimits
    {
        get => useLimits;
        set
        {
            useLimits = value;
            Change(ApplyLimits);
        }
    }

    public float LowerAngle
    {
        get => lowerAngle;
        set
        {
            lowerAngle = float.IsFinite(value) ? value : lowerAngle;
            Change(ApplyLimits);
        }
    }

    public float UpperAngle
    {
        get => upperAngle;
        set
        {
            upperAngle = float.IsFinite(value) ? value : upperAngle;
            Change(ApplyLimits);
        }
    }

    /// <summary>The two joined bodies still collide with each other (off by default).</summary>
    public bool CollideConnected
    {
        get => collideConnected;
        set
        {
            collideConnected = value;
            Recreate();
        }
    }

    /// <summary>The hinge holds now.</summary>
    public bool IsFormed => joint is { World: not null };

    /// <summary>The turn of this body relative to the connected one since the hinge formed, degrees.</summary>
    public float JointAngle => IsFormed ? joint!.JointAngle * (180f / MathF.PI) : 0f;

    protected internal override void OnEnable() => Change(Sync);

    protected internal override void OnDisable() => Change(Sync);

    protected internal override void OnDestroy() => Change(Release);

    private PhysicsWorld World => world ??= PhysicsWorld.For(Engine);

    /// <summary>The body on this object came into the simulation: form the hinge if it waits for it.</summary>
    internal void OnBodyReady()
    {
        if (IsActiveAndEnabled && !IsFormed)
        {
            Sync();
        }
    }

    private void Recreate()
    {
        Change(() =>
        {
            Release();
            Sync();
        });
    }

    private void Sync()
    {
        var want = IsActiveAndEnabled && !IsDestroyPending && !IsDestroyed;
        if (!want)
        {
            Release();
            return;
        }

        if (IsFormed)
        {
            return;
        }

        joint = null;
        var own = GetComponent<PhysicsBody>();
        if (own == null)
        {
            EngineLog.LogWarning($"hinge \"{Name}\" waits for a body on its object");
            return;
        }

        var a = own.EnsureNative();
        if (a == null || IsFormed)
        {
            // Making the body may already have formed the hinge.
            return;
        }

        Body b;
        NativeBody? connected = null;
        if (connectedBody != null && !connectedBody.IsDestroyed && !connectedBody.IsDestroyPending)
        {
            connected = connectedBody.EnsureNative();
            if (connected == null)
            {
                return;
            }

            b = connected.Body;
        }
        else
        {
            b = World.Ground;
        }

        if (a.Body == b)
        {
            EngineLog.LogError($"hinge \"{Name}\" connects its body to itself");
            return;
        }

        var localA = a.ToBodyLocal(Transform, anchor);
        AVector2 localB;
        if (autoConfigureConnectedAnchor)
        {
            var worldA = a.Body.GetWorldPoint(localA);
            localB = b.GetLocalPoint(worldA);
        }
        else if (connected != null)
        {
            localB = connected.ToBodyLocal(connected.Transform, connectedAnchor);
        }
        else
        {
            localB = PhysicsWorld.ToMetersVector(connectedAnchor);
        }

        joint = new RevoluteJoint(a.Body, b, localA, localB, false)
        {
            CollideConnected = collideConnected,
        };
        ApplyLimits();
        World.Native.Add(joint);
        PhysicsWorld.Wake(a.Body);
        PhysicsWorld.Wake(b);
    }

    private void ApplyLimits()
    {
        if (joint == null)
        {
            return;
        }

        var lo = MathF.Min(lowerAngle, upperAngle) * (MathF.PI / 180f);
        var hi = MathF.Max(lowerAngle, upperAngle) * (MathF.PI / 180f);
        joint.SetLimits(lo, hi);
        joint.LimitEnabled = useLimits;
    }

    private void Release()
    {
        var j = joint;
        joint = null;
        if (j == null || j.World == null)
        {
            return;
        }

        PhysicsWorld.Wake(j.BodyA);
        PhysicsWorld.Wake(j.BodyB);
        World.Native.Remove(j);
    }

    private void Change(Action change)
    {
        if (IsDestroyed)
        {
            return;
        }

        World.Apply(this, change);
    }
}
