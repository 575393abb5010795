using System.Numerics;
using System.Text.Json.Serialization;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NativeType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Tarnwick.Engine.Physics;

/// <summary>How a body moves.</summary>
public enum PhysicsBodyType
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic = 0,

    /// <summary>Moved only by its velocity or its transform; pushes dynamic bodies, is never pushed.</summary>
    Kinematic = 1,

    /// <summary>Does not move in the simulation (its transform may still be moved).</summary>
    Static = 2,
}

/// <summary>
/// A simulated body for its scene object. The colliders on the object and on its children (down to
/// the next body) give it its shape and mass. Units are the UI's: positions in world UI units,
/// velocities in units per second, angles in degrees; mass in kilograms (density × area in m²,
/// 100 units = 1 m), forces in kg·units/s², impulses in kg·units/s.
/// <para>Changes asked for while the physics step or its contact delivery runs wait until it ends;
/// the properties read back what was asked for at once.</para>
/// </summary>
public sealed class PhysicsBody : Behaviour, IPhysicsOwner
{
    private PhysicsBodyType bodyType;
    private bool simulated = true;
    private float gravityScale = 1f;
    private float mass;
    private float linearDamping;
    private float angularDamping = 0.05f;
    private bool fixedRotation;
    private NativeBody? native;
    private PhysicsWorld? world;

    int IPhysicsOwner.PendingChanges { get; set; }

    public PhysicsBodyType BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value)
            {
                return;
            }

            bodyType = value;
            Change(SyncState);
        }
    }

    public bool IsKinematic => bodyType == PhysicsBodyType.Kinematic;

    public bool IsDynamic => bodyType == PhysicsBodyType.Dynamic;

    /// <summary>Off: the body and its colliders leave the simulation (bodies it held wake up and fall).</summary>
    public bool Simulated
    {
        get => simulated;
        set
        {
            if (simulated == value)
            {
                return;
            }

            simulated = value;
            Change(SyncState);
        }
    }

    /// <summary>Factor of the world's gravity for this body (1 by default; 0 floats).</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            if (!float.IsFinite(value))
            {
                EngineLog.LogError($"gravity scale {value} refused on \"{Name}\"");
                return;
            }

            if (gravityScale == value)
            {
                return;
            }

            gravityScale = value;
            Soft(() =>
            {
                if (native != null)
                {
                    native.Body.IgnoreGravity = UsesOwnGravity;
                    World.SetOwnGravity(native, UsesOwnGravity);
                }
            });
        }
    }

    /// <summary>
    /// Kilograms: what the body weighs now (from its colliders' density unless fixed). Setting it fixes
    /// the mass (<see cref="FixedMass"/>); 0 goes back to the density.
    /// </summary>
    [JsonIgnore]
    public float Mass
    {
        get => native != null && !native.Removed && bodyType == PhysicsBodyType.Dynamic ? native.Body.Mass : mass;
        set => FixedMass = value;
    }

    /// <summary>A fixed mass in kilograms; 0 (the default) takes it from the colliders' density.</summary>
    public float FixedMass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                EngineLog.LogError($"mass {value} refused on \"{Name}\"");
                return;
            }

            mass = value;
            Change(() => native?.Let(ApplyMass));
        }
    }

    /// <summary>Slows linear motion (per second).</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = NonNegative(value, linearDamping, nameof(LinearDamping));
            Soft(() => native?.Let(n => n.Body.LinearDamping = linearDamping));
        }
    }

    /// <summary>Slows rotation (per second); 0.05 by default so that balls do not roll for ever.</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set
        {
            angularDamping = NonNegative(value, angularDamping, nameof(AngularDamping));
            Soft(() => native?.Let(n => n.Body.AngularDamping = angularDamping));
        }
    }

    /// <summary>The body never turns (contacts do not rotate it and its rotation is not written back).</summary>
    public bool FixedRotation
    {
        get => fixedRotation;
        set
        {
            if (fixedRotation == value)
            {
                return;
            }

            fixedRotation = value;
            Change(() => native?.Let(n =>
            {
                n.Body.FixedRotation = fixedRotation;
                ApplyMass(n);
            }));
        }
    }

    /// <summary>Units per second.</summary>
    [JsonIgnore]
    public Vector2 Velocity
    {
        get => Live is { } n ? PhysicsWorld.FromMeters(n.Body.LinearVelocity) : Vector2.Zero;
        set
        {
            if (!Finite(value, nameof(Velocity)))
            {
                return;
            }

            Soft(() => Live?.Let(n =>
            {
                if (n.Body.BodyType != NativeType.Static)
                {
                    n.Body.LinearVelocity = PhysicsWorld.ToMetersVector(value);
                }
            }));
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    [JsonIgnore]
    public float AngularVelocity
    {
        get => Live is { } n ? n.Body.AngularVelocity * (180f / MathF.PI) : 0f;
        set
        {
            if (!float.IsFinite(value))
            {
                EngineLog.LogError($"angular velocity {value} refused on \"{Name}\"");
                return;
            }

            Soft(() => Live?.Let(n =>
            {
                if (n.Body.BodyType != NativeType.Static)
                {
                    n.Body.AngularVelocity = value * (MathF.PI / 180f);
                }
            }));
        }
    }

    /// <summary>The body's position in world UI units (the transform's until the body exists).</summary>
    public Vector2 Position => Live is { } n
        ? PhysicsWorld.FromMeters(n.Body.Position)
        : new Vector2(Transform.Position.X, Transform.Position.Y);

    /// <summary>The body's rotation in degrees, counter-clockwise.</summary>
    public float Rotation => Live is { } n
        ? n.Body.Rotation * (180f / MathF.PI)
        : PhysicsWorld.AngleOf(Transform.Rotation) * (180f / MathF.PI);

    /// <summary>Awake bodies are simulated; resting ones fall asleep until something touches or moves them.</summary>
    public bool IsAwake => Live is { } n && n.Body.Enabled && n.Body.Awake;

    /// <summary>The body is in the simulation now (created, enabled and simulated).</summary>
    public bool IsInSimulation => Live is { } n && n.Body.Enabled;

    public void WakeUp() => Soft(() => Live?.Let(n => PhysicsWorld.Wake(n.Body)));

    public void Sleep() => Soft(() => Live?.Let(n =>
    {
        if (n.Body.BodyType != NativeType.Static)
        {
            n.Body.Awake = false;
        }
    }));

    /// <summary>A force through the centre of mass, for the next step.</summary>
    public void AddForce(Vector2 force)
    {
        if (Finite(force, "force"))
        {
            Soft(() => Dynamic?.Let(n => n.Body.ApplyForce(PhysicsWorld.ToMetersVector(force))));
        }
    }

    /// <summary>A force at a point in world UI units (it turns the body too), for the next step.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint)
    {
        if (Finite(force, "force") && Finite(worldPoint, "force point"))
        {
            Soft(() => Dynamic?.Let(n => n.Body.ApplyForce(PhysicsWorld.ToMetersVector(force), PhysicsWorld.ToMetersVector(worldPoint))));
        }
    }

    /// <summary>An impulse through the centre of mass: changes the velocity at once.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (Finite(impulse, "impulse"))
        {
            Soft(() => Dynamic?.Let(n => n.Body.ApplyLinearImpulse(PhysicsWorld.ToMetersVector(impulse))));
        }
    }

    /// <summary>An impulse at a point in world UI units.</summary>
    public void AddImpulseAtPosition(Vector2 impulse, Vector2 worldPoint)
    {
        if (Finite(impulse, "impulse") && Finite(worldPoint, "impulse point"))
        {
            Soft(() => Dynamic?.Let(n => n.Body.ApplyLinearImpulse(PhysicsWorld.ToMetersVector(impulse), PhysicsWorld.ToMetersVector(worldPoint))));
        }
    }

    // ---------------------------------------------------------------- life cycle

    protected internal override void OnEnable() => Change(SyncState);

    protected internal override void OnDisable() => Change(SyncState);

    protected internal override void OnDestroy()
    {
        var w = World;
        w.Apply(this, () =>
        {
            var n = native;
            if (n == null)
            {
                return;
            }

            native = null;
            w.RemoveBody(n);
            foreach (var c in n.Colliders.ToArray())
            {
                c.OnBodyGone(n);
            }
        });
    }

    internal bool UsesOwnGravity => gravityScale != 1f;

    internal PhysicsWorld World => world ??= PhysicsWorld.For(Engine);

    /// <summary>The body in the simulation, made when first needed.</summary>
    internal NativeBody? EnsureNative()
    {
        if (native != null)
        {
            return native.Removed ? null : native;
        }

        if (IsDestroyed || IsDestroyPending)
        {
            return null;
        }

        native = World.CreateBody(Transform, this, ToNative(bodyType), WantsSimulation);
        var b = native.Body;
        b.IgnoreGravity = UsesOwnGravity;
        World.SetOwnGravity(native, UsesOwnGravity);
        b.LinearDamping = linearDamping;
        b.AngularDamping = angularDamping;
        b.FixedRotation = fixedRotation;

        // Colliders already enabled below this body join it now.
        foreach (var c in GameObject.GetComponentsInChildren<PhysicsCollider>(includeInactive: true))
        {
            if (c.IsActiveAndEnabled && c.FindBody() == this)
            {
                c.Resync();
            }
        }

        foreach (var hinge in GameObject.GetComponents<HingeJoint>())
        {
            hinge.OnBodyReady();
        }

        return native;
    }

    /// <summary>After the colliders changed: mass from density, or the fixed mass.</summary>
    internal void ApplyMass(NativeBody n)
    {
        var b = n.Body;
        if (b.BodyType != NativeType.Dynamic)
        {
            return;
        }

        b.ResetMassData();
        if (mass > 0f)
        {
            var m0 = b.Mass;
            var i0 = b.Inertia;
            b.Mass = mass;
            if (m0 > 0f && !fixedRotation)
            {
                b.Inertia = i0 * (mass / m0);
            }
        }
    }

    private bool WantsSimulation => simulated && IsActiveAndEnabled && !IsDestroyPending;

    private NativeBody? Live => native != null && !native.Removed ? native : null;

    private NativeBody? Dynamic => Live is { } n && n.Body.BodyType == NativeType.Dynamic ? n : null;

    private void SyncState()
    {
        if (IsDestroyed)
        {
            return;
        }

        var n = WantsSimulation ? EnsureNative() : Live;
        if (n == null)
        {
            return;
        }

        var b = n.Body;
        var type = ToNative(bodyType);
        if (b.BodyType != type)
        {
            PhysicsWorld.WakeTouching(b, null);
            b.BodyType = type;
            if (type != NativeType.Dynamic)
            {
                b.LinearVelocity = AVector2.Zero;
                b.AngularVelocity = 0f;
            }

            ApplyMass(n);
            PhysicsWorld.Wake(b);
        }

        var on = WantsSimulation;
        if (b.Enabled != on)
        {
            if (!on)
            {
                PhysicsWorld.WakeTouching(b, null);
                for (var je = b.JointList; je != null; je = je.Next)
                {
                    if (je.Other is { } other)
                    {
                        PhysicsWorld.Wake(other);
                    }
                }
            }
            else
            {
                // The transform may have moved while the body was out.
                var p = Transform.Position;
                b.SetTransform(new AVector2(p.X * PhysicsWorld.ToMeters, p.Y * PhysicsWorld.ToMeters), PhysicsWorld.AngleOf(Transform.Rotation));
                n.MarkSeen();
            }

            b.Enabled = on;
            if (on)
            {
                PhysicsWorld.Wake(b);
            }
        }
    }

    private void Change(Action change)
    {
        if (IsDestroyed)
        {
            return;
        }

        World.Apply(this, change);
    }

    private void Soft(Action change)
    {
        if (IsDestroyed)
        {
            return;
        }

        World.ApplySoft(this, change);
    }

    private float NonNegative(float value, float old, string what)
    {
        if (float.IsFinite(value) && value >= 0f)
        {
            return value;
        }

        EngineLog.LogError($"{what} {value} refused on \"{Name}\"");
        return old;
    }

    private bool Finite(Vector2 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y))
        {
            return true;
        }

        EngineLog.LogError($"{what} {v} refused on \"{Name}\"");
        return false;
    }

    private static NativeType ToNative(PhysicsBodyType t) => t switch
    {
        PhysicsBodyType.Kinematic => NativeType.Kinematic,
        PhysicsBodyType.Static => NativeType.Static,
        _ => NativeType.Dynamic,
    };
}

internal static class NativeBodyExtensions
{
    /// <summary>Runs the action on a present value.</summary>
    public static void Let(this NativeBody n, Action<NativeBody> action) => action(n);
}
