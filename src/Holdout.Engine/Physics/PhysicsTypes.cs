using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Engine.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Use <see cref="Physics.queriesHitTriggers"/> (true unless changed).</summary>
    UseGlobal,
    Ignore,
    Collide,
}

public enum ForceMode
{
    /// <summary>A continuous force, in newtons, applied over the step.</summary>
    Force,
    /// <summary>A continuous acceleration, ignoring mass.</summary>
    Acceleration,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An instant change of velocity, ignoring mass.</summary>
    VelocityChange,
}

public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}

/// <summary>The result of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    /// <summary>The surface normal at the hit, pointing back toward the caster.</summary>
    public Vector3 normal;
    public float distance;

    /// <summary>The transform of the collider actually hit (a head collider on a child reports the child).</summary>
    public readonly Transform transform => collider.transform;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
    public readonly GameObject gameObject => collider.gameObject;
}

/// <summary>One point of a contact.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points away from the other collider, toward this one.</summary>
    public Vector3 normal;
    public Collider thisCollider;
    public Collider otherCollider;
    public float separation;
}

/// <summary>
/// What a contact-enter handler receives. The object is reused by the next contact: read it inside the
/// handler, do not keep it.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] m_contacts = new ContactPoint[1];
    internal Collider m_collider = null!;

    /// <summary>The other collider.</summary>
    public Collider collider => m_collider;
    /// <summary>The other collider's object.</summary>
    public GameObject gameObject => m_collider.gameObject;
    /// <summary>The transform of the other collider (the child actually hit, not its body's root).</summary>
    public Transform transform => m_collider.transform;
    public Rigidbody? rigidbody => m_collider.attachedRigidbody;
    /// <summary>Velocity of this side relative to the other.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    public int contactCount => 1;
    public ContactPoint[] contacts => m_contacts;
    public ContactPoint GetContact(int index)
    {
        if (index != 0) throw new ArgumentOutOfRangeException(nameof(index));
        return m_contacts[0];
    }
}

/// <summary>Components on a collider's object that want to know when a solid contact begins.</summary>
public interface ICollisionEnterHandler
{
    void OnCollisionEnter(Collision collision);
}

/// <summary>Components on a collider's object that want to know when a trigger overlap begins.</summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}

/// <summary>A world-space axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public readonly Vector3 size => extents * 2f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;
    public readonly bool Contains(Vector3 p)
        => p.X >= center.X - extents.X && p.X <= center.X + extents.X
        && p.Y >= center.Y - extents.Y && p.Y <= center.Y + extents.Y
        && p.Z >= center.Z - extents.Z && p.Z <= center.Z + extents.Z;
    public readonly bool Intersects(Bounds o)
        => MathF.Abs(center.X - o.center.X) <= extents.X + o.extents.X
        && MathF.Abs(center.Y - o.center.Y) <= extents.Y + o.extents.Y
        && MathF.Abs(center.Z - o.center.Z) <= extents.Z + o.extents.Z;
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
}
