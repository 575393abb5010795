using System.Numerics;

namespace Tarnwick.Engine.Physics;

/// <summary>
/// Two solid colliders began touching, seen from one of them. Delivered after the physics step,
/// once per pair until they part (a value: delivering one allocates nothing).
/// </summary>
public readonly struct PhysicsContact
{
    internal PhysicsContact(PhysicsCollider collider, PhysicsCollider other, Vector2 point, Vector2 normal, Vector2 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider of the receiving object.</summary>
    public PhysicsCollider Collider { get; }

    /// <summary>The collider it touched.</summary>
    public PhysicsCollider OtherCollider { get; }

    /// <summary>The receiving collider's body (null for a body-less collider).</summary>
    public PhysicsBody? Body => Collider.AttachedBody;

    /// <summary>The other collider's body (null for a body-less collider such as a wall).</summary>
    public PhysicsBody? OtherBody => OtherCollider.AttachedBody;

    public GameObject OtherObject => OtherCollider.GameObject;

    /// <summary>Where they touch, world UI units (the mean of the contact points).</summary>
    public Vector2 Point { get; }

    /// <summary>Unit normal pointing from this collider towards the other one.</summary>
    public Vector2 Normal { get; }

    /// <summary>The other body's velocity relative to this one at the contact, units per second.</summary>
    public Vector2 RelativeVelocity { get; }
}

/// <summary>A component told when a solid collider on its object begins touching another.</summary>
public interface IBodyContactHandler
{
    void OnBodyContact(PhysicsContact contact);
}

/// <summary>
/// A component told when a collider enters a trigger on its object (the trigger's object), or when a
/// collider on its object enters a trigger (the other object). Once per entry.
/// </summary>
public interface IBodyEnterHandler
{
    void OnBodyEnter(PhysicsCollider other);
}

/// <summary>A component told when an entered trigger and the collider part again (or one leaves the simulation).</summary>
public interface IBodyExitHandler
{
    void OnBodyExit(PhysicsCollider other);
}
