using System.Numerics;
using Holdout.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Holdout.Engine.Physics;

/// <summary>
/// A body that carries the colliders on its object and its children. Dynamic bodies are moved by the solver
/// and write their placement back to the transform; kinematic ones follow their transform.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float m_mass = 1f;

    public float mass
    {
        get => m_mass;
        set
        {
            m_mass = MathF.Max(value, 1e-4f);
            if (m_body is not null && !m_isKinematic && m_body.Shapes.Count > 0) m_body.SetMassInertia(m_mass);
        }
    }
    /// <summary>Linear drag: the velocity loses drag × dt of itself each step.</summary>
    public float drag;
    public float angularDrag = 0.05f;
    /// <summary>
    /// The fastest the body may spin, in radians per second (7 by default). A small body given a strong
    /// torque would otherwise spin thousands of times a second and shoot off when it touches the ground.
    /// </summary>
    public float maxAngularVelocity = 7f;
    public bool useGravity = true;
    private bool m_isKinematic;
    private CollisionDetectionMode m_mode;

    [NonSerialized] internal JBody? m_body;
    [NonSerialized] internal JBody? m_parked;
    [NonSerialized] internal int m_slot;
    [NonSerialized] internal bool m_registered;
    [NonSerialized] private List<Collider>? m_colliders;
    internal List<Collider> colliders => m_colliders ??= new List<Collider>(4);
    [NonSerialized] internal Vector3 m_writtenPos;
    [NonSerialized] internal Quaternion m_writtenRot;
    [NonSerialized] internal Vector3 m_pendingVelocity, m_pendingAngular;
    [NonSerialized] internal Vector3 m_lastKinematicPos;
    [NonSerialized] internal Vector3 m_kinematicVelocity;
    /// <summary>Centre of mass in the transform's frame: the solver body sits there (dynamic bodies only).</summary>
    [NonSerialized] internal Vector3 m_com;
    // forces and torques gathered until the next step, which turns them into velocity over its length
    [NonSerialized] internal Vector3 m_force, m_torque, m_angularAcceleration;

    internal bool isDynamic => !m_isKinematic;

    public bool isKinematic
    {
        get => m_isKinematic;
        set
        {
            if (m_isKinematic == value) return;
            m_isKinematic = value;
            if (m_body is not null) PhysicsScene.Current.ApplyMotionType(this);
        }
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => m_mode;
        set
        {
            m_mode = value;
            if (m_body is not null) m_body.EnableCcd = value != CollisionDetectionMode.Discrete;
        }
    }

    internal bool continuous => m_mode != CollisionDetectionMode.Discrete;

    public Vector3 velocity
    {
        get => m_body is null ? m_pendingVelocity : m_isKinematic ? m_kinematicVelocity : (Vector3)m_body.Velocity;
        set
        {
            m_pendingVelocity = value;
            if (m_body is not null && !m_isKinematic) { m_body.Velocity = (JVector)value; m_body.SetActivationState(true); }
        }
    }

    public Vector3 angularVelocity
    {
        get => m_body is null || m_isKinematic ? m_pendingAngular : (Vector3)m_body.AngularVelocity;
        set
        {
            m_pendingAngular = value;
            if (m_body is not null && !m_isKinematic) { m_body.AngularVelocity = (JVector)value; m_body.SetActivationState(true); }
        }
    }

    /// <summary>World centre of mass.</summary>
    public Vector3 worldCenterOfMass => m_body is not null ? (Vector3)m_body.Position : transform.position;

    /// <summary>World position of the body's transform (the solver's, between steps).</summary>
    public Vector3 position
    {
        get => m_body is not null && !m_isKinematic ? PhysicsScene.TransformPosition(this) : transform.position;
        set
        {
            transform.position = value;
            if (m_body is not null) PhysicsScene.Current.PlaceBody(this);
        }
    }

    public Quaternion rotation
    {
        get => m_body is not null && !m_isKinematic ? (Quaternion)m_body.Orientation : transform.rotation;
        set
        {
            transform.rotation = value;
            if (m_body is not null) PhysicsScene.Current.PlaceBody(this);
        }
    }

    /// <summary>Moves the body to a position by the next step (kinematic bodies sweep there; dynamic ones jump).</summary>
    public void MovePosition(Vector3 p)
    {
        if (m_isKinematic || m_body is null) transform.position = p;
        else position = p;
    }

    public void MoveRotation(Quaternion r)
    {
        if (m_isKinematic || m_body is null) transform.rotation = r;
        else rotation = r;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (m_body is null || m_isKinematic) return;
        float m = MathF.Max(mass, 1e-6f);
        switch (mode)
        {
            case ForceMode.Force:
                m_force += force;
                break;
            case ForceMode.Acceleration:
                m_force += force * m;
                break;
            case ForceMode.Impulse:
                m_body.Velocity += (JVector)(force / m);
                m_body.SetActivationState(true);
                break;
            case ForceMode.VelocityChange:
                m_body.Velocity += (JVector)force;
                m_body.SetActivationState(true);
                break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(MathX.Rotate(rotation, force), mode);

    /// <summary>Adds a world-space torque. Force mode changes the spin over the step; the instant modes change it at once.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (m_body is null || m_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                m_torque += torque;
                break;
            case ForceMode.Acceleration:
                m_angularAcceleration += torque;
                break;
            case ForceMode.Impulse:
            {
                var inv = m_body.Data.InverseInertiaWorld;
                m_body.AngularVelocity += JVector.Transform((JVector)torque, inv);
                m_body.SetActivationState(true);
                break;
            }
            case ForceMode.VelocityChange:
                m_body.AngularVelocity += (JVector)torque;
                m_body.SetActivationState(true);
                break;
        }
    }

    /// <summary>Adds a torque given in the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(MathX.Rotate(rotation, torque), mode);

    public void AddRelativeTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddRelativeTorque(new Vector3(x, y, z), mode);

    /// <summary>
    /// Pushes the body away from an explosion. The push falls off linearly to zero at <paramref name="radius"/>
    /// (no falloff when the radius is 0); the centre is lowered by <paramref name="upwardsModifier"/> to lift the body.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (m_body is null || m_isKinematic) return;
        Vector3 p = position;
        float dist = Vector3.Distance(p, explosionPosition);
        if (explosionRadius > 0f && dist > explosionRadius) return;
        Vector3 from = explosionPosition - new Vector3(0, upwardsModifier, 0);
        Vector3 dir = p - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        float falloff = explosionRadius > 0f ? 1f - dist / explosionRadius : 1f;
        AddForce(dir * explosionForce * falloff, mode);
    }

    public void Sleep() => m_body?.SetActivationState(false);
    public void WakeUp() => m_body?.SetActivationState(true);
    public bool IsSleeping() => m_body is not null && !m_body.IsActive;

    protected override void OnEnable() => PhysicsScene.Current.AddBody(this);

    protected override void OnDestroy() => World.Current.FindService<PhysicsScene>()?.Forget(this);

    protected override void OnDisable()
    {
        var s = World.Current.FindService<PhysicsScene>();
        s?.RemoveBody(this);
    }
}
