using System.Numerics;
using Holdout.Engine.Core;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Holdout.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. Enabled and active, it takes part in contacts and queries; a collider
/// with no rigid body among its parents is static (it still follows its transform every physics step).
/// </summary>
public abstract class Collider : Behaviour
{
    private static int s_nextSerial;

    /// <summary>A trigger reports overlaps but never blocks.</summary>
    public bool isTrigger;
    private Vector3 m_center;

    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 center { get => m_center; set { m_center = value; m_placed = false; } }

    [NonSerialized] internal ColliderShape? m_shape;
    [NonSerialized] internal JBody? m_ownBody;          // when not carried by a rigid body
    [NonSerialized] internal Rigidbody? m_host;         // the rigid body carrying the shape
    [NonSerialized] internal bool m_loose;              // its own body is among the loose triggers, out of the solver's world
    [NonSerialized] internal int m_serial;              // creation order
    [NonSerialized] internal int m_slot;                // index in the scene's collider list
    [NonSerialized] internal bool m_inWorld;
    [NonSerialized] internal byte m_listens;            // has trigger (1) / contact (2) handlers, refreshed each step
    // what m_listens was worked out from: the component lists of the collider's object and of its body's object
    [NonSerialized] internal int m_listensFor, m_listensHostFor;
    [NonSerialized] internal GameObject? m_listensHost;
    [NonSerialized] internal bool m_moved;              // has moved since it entered the world
    [NonSerialized] internal bool m_placed;
    [NonSerialized] internal Vector3 m_lastPos, m_lastScale;
    [NonSerialized] internal Quaternion m_lastRot;
    [NonSerialized] internal Vector3 m_lastLocalPos;
    [NonSerialized] internal Quaternion m_lastLocalRot;

    internal bool inWorld => m_inWorld;

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public Rigidbody? attachedRigidbody => inWorld ? m_host : gameObject.GetComponentInParent<Rigidbody>();

    /// <summary>A stable number in creation order; overlaps return colliders sorted by it.</summary>
    internal int serial => m_serial != 0 ? m_serial : (m_serial = ++s_nextSerial);

    protected override void Awake()
    {
        _ = serial;
    }

    protected override void OnEnable() => PhysicsScene.Current.AddCollider(this);

    protected override void OnDisable()
    {
        var s = World.Current.FindService<PhysicsScene>();
        s?.RemoveCollider(this);
    }

    protected override void OnDestroy() => World.Current.FindService<PhysicsScene>()?.Forget(this);

    /// <summary>The world-space box around the shape.</summary>
    public Bounds bounds
    {
        get
        {
            if (m_shape is not null && inWorld)
            {
                PhysicsScene.Current.PlaceNow(this);
                var b = m_shape.WorldBoundingBox;
                return Bounds.FromMinMax(b.Min, b.Max);
            }
            // not in the world: compute from the transform
            var tmp = new ColliderShape(this);
            var t = transform;
            FillShape(tmp, t.lossyScale);
            tmp.CalculateBoundingBox((JQuaternion)t.rotation, (JVector)t.position, out var box);
            return Bounds.FromMinMax(box.Min, box.Max);
        }
    }

    /// <summary>Sets kind, size and the local placement (centre and axis) of the shape for a given world scale.</summary>
    internal abstract void FillShape(ColliderShape s, Vector3 scale);

    /// <summary>The shape is rebuilt from the size values (at once when in the world).</summary>
    internal void Refresh()
    {
        m_placed = false;
        if (inWorld) PhysicsScene.Current.PlaceNow(this);
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

public sealed class BoxCollider : Collider
{
    private Vector3 m_size = Vector3.One;

    /// <summary>Full size of the box in local units.</summary>
    public Vector3 size { get => m_size; set { m_size = value; Refresh(); } }

    internal override void FillShape(ColliderShape s, Vector3 scale)
    {
        s.kind = ShapeKind.Box;
        var sc = Abs(scale);
        s.dims = (JVector)(size * sc * 0.5f);
        s.dims = new JVector(MathF.Max(s.dims.X, 1e-4f), MathF.Max(s.dims.Y, 1e-4f), MathF.Max(s.dims.Z, 1e-4f));
        s.offset = (JVector)(center * scale);
        s.rotation = JQuaternion.Identity;
        s.rotated = false;
    }

    /// <summary>World centre of the box.</summary>
    public Vector3 worldCenter => transform.TransformPoint(center);
    /// <summary>World half extents of the box along its own rotated axes.</summary>
    public Vector3 worldHalfExtents => size * Abs(transform.lossyScale) * 0.5f;
    public Quaternion worldRotation => transform.rotation;
}

public sealed class SphereCollider : Collider
{
    private float m_radius = 0.5f;
    public float radius { get => m_radius; set { m_radius = value; Refresh(); } }

    internal override void FillShape(ColliderShape s, Vector3 scale)
    {
        s.kind = ShapeKind.Sphere;
        var sc = Abs(scale);
        float r = radius * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z));
        s.dims = new JVector(MathF.Max(r, 1e-4f), 0, 0);
        s.offset = (JVector)(center * scale);
        s.rotation = JQuaternion.Identity;
        s.rotated = false;
    }
}

public class CapsuleCollider : Collider
{
    private float m_radius = 0.5f, m_height = 2f;
    private int m_direction = 1;
    public float radius { get => m_radius; set { m_radius = value; Refresh(); } }
    /// <summary>Full height, end caps included.</summary>
    public float height { get => m_height; set { m_height = value; Refresh(); } }
    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int direction { get => m_direction; set { if (m_direction != value) { m_direction = value; Refresh(); } } }

    private static readonly Quaternion s_toX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
    private static readonly Quaternion s_toZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    internal override void FillShape(ColliderShape s, Vector3 scale)
    {
        s.kind = ShapeKind.Capsule;
        var sc = Abs(scale);
        float axisScale, radScale;
        switch (direction)
        {
            case 0: axisScale = sc.X; radScale = MathF.Max(sc.Y, sc.Z); s.rotation = (JQuaternion)s_toX; s.rotated = true; break;
            case 2: axisScale = sc.Z; radScale = MathF.Max(sc.X, sc.Y); s.rotation = (JQuaternion)s_toZ; s.rotated = true; break;
            default: axisScale = sc.Y; radScale = MathF.Max(sc.X, sc.Z); s.rotation = JQuaternion.Identity; s.rotated = false; break;
        }
        float r = MathF.Max(radius * radScale, 1e-4f);
        float half = MathF.Max(0f, height * axisScale * 0.5f - r);
        s.dims = new JVector(r, half, 0);
        s.offset = (JVector)(center * scale);
    }
}
