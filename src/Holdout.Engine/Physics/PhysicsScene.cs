using System.Numerics;
using Holdout.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Holdout.Engine.Physics;

/// <summary>Collects tree query candidates into a reusable list.</summary>
internal struct ProxySink : ISink<IDynamicTreeProxy>
{
    public List<IDynamicTreeProxy> list;
    public void Add(in IDynamicTreeProxy item) => list.Add(item);
}

/// <summary>
/// The per-world physics: the solver's world, the colliders and bodies in it, the step (placement in,
/// sweeps of fast bodies, solver, placement out, our own contact pass) and the queries.
/// </summary>
internal sealed class PhysicsScene : IDisposable, IBroadPhaseFilter
{
    public static PhysicsScene Current => World.Current.GetService<PhysicsScene>();

    /// <summary>Shapes closer than this count as touching for contact events.</summary>
    internal const float ContactMargin = 0.01f;

    internal readonly JWorld world;
    private readonly List<Collider> m_colliders = new(512);
    private readonly List<Rigidbody> m_bodies = new(64);
    private readonly HashSet<ulong> m_ignored = new();
    internal readonly int[] m_layerIgnore = new int[32];
    internal bool hitTriggers = true;

    private HashSet<ulong> m_touching = new(1024), m_touchingNext = new(1024);
    private readonly List<PendingContact> m_events = new(64);
    private readonly List<IDynamicTreeProxy> m_candidates = new(256);
    private readonly List<Collider> m_quietListeners = new(32);
    private readonly List<(Collider other, float lambda, Vector3 point, Vector3 normal)> m_sweepHits = new(16);
    private readonly Collision m_collision = new();
    private readonly Action m_stepAction;

    private struct PendingContact
    {
        public Collider a, b;
        public bool trigger;
        public Vector3 point;
        public Vector3 normalAB; // from a toward b
    }

    public PhysicsScene()
    {
        world = new JWorld();
        world.SubstepCount = 2;
        world.SolverIterations = (8, 4);
        world.BroadPhaseFilter = this;
        var treeFilter = world.DynamicTree.Filter;
        world.DynamicTree.Filter = treeFilter is null ? MaySolve : (a, b) => MaySolve(a, b) && treeFilter(a, b);
        m_stepAction = Step;
        m_rayPre = RayPre;
        m_rayPost = RayPost;
        m_sweepPre = SweepPre;
        m_sweepPost = SweepPost;
        World.Current.AddSystem(EnginePhase.PhysicsStep, 0, m_stepAction);
    }

    public void Dispose()
    {
        if (!world.IsDisposed) world.Dispose();
    }

    public Vector3 gravity
    {
        get => world.Gravity;
        set => world.Gravity = (JVector)value;
    }

    internal IReadOnlyList<Collider> colliders => m_colliders;

    // ---- registration ----
    internal void AddCollider(Collider c)
    {
        if (c.inWorld) return;
        if (c.m_serial == 0) _ = c.serial;
        c.m_shape ??= new ColliderShape(c);
        c.m_slot = m_colliders.Count;
        c.m_inWorld = true;
        m_colliders.Add(c);
        c.m_moved = false;
        c.m_placed = false;
        var host = FindHost(c);
        if (host is not null) Attach(c, host);
        else AttachOwn(c);
        Place(c, 0f);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.inWorld) return;
        Detach(c);
        int last = m_colliders.Count - 1;
        var moved = m_colliders[last];
        m_colliders[c.m_slot] = moved;
        moved.m_slot = c.m_slot;
        m_colliders.RemoveAt(last);
        c.m_slot = -1;
        c.m_inWorld = false;
    }

    private static Rigidbody? FindHost(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null) return rb.m_body is not null ? rb : null;
        }
        return null;
    }

    private void Attach(Collider c, Rigidbody rb)
    {
        c.m_host = rb;
        rb.colliders.Add(c);
        c.m_placed = false;
        PlaceHosted(c, rb, force: true);
        rb.m_body!.AddShape(c.m_shape!, MassInertiaUpdateMode.Preserve);
        UpdateMass(rb);
    }

    private void AttachOwn(Collider c)
    {
        c.m_host = null;
        if (c.m_ownBody is null || !c.m_ownBody.IsValid)
        {
            c.m_ownBody = world.CreateRigidBody();
            c.m_ownBody.MotionType = MotionType.Static;
        }
        var t = c.transform;
        if (c.m_ownBody.MotionType != MotionType.Static)
        {
            c.m_ownBody.Velocity = JVector.Zero;
            c.m_ownBody.AngularVelocity = JVector.Zero;
        }
        c.m_ownBody.Position = (JVector)t.position;
        c.m_ownBody.Orientation = (JQuaternion)t.rotation;
        c.m_shape!.owner.FillShape(c.m_shape, t.lossyScale);
        c.m_ownBody.AddShape(c.m_shape, MassInertiaUpdateMode.Preserve);
    }

    private void Detach(Collider c)
    {
        var s = c.m_shape!;
        if (s.RigidBody is not null) s.RigidBody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        if (c.m_host is not null)
        {
            c.m_host.colliders.Remove(c);
            UpdateMass(c.m_host);
            c.m_host = null;
        }
    }

    private void UpdateMass(Rigidbody rb)
    {
        var b = rb.m_body;
        if (b is null) return;
        UpdateCentreOfMass(rb);
        if (rb.isKinematic) return;
        if (b.Shapes.Count > 0) b.SetMassInertia(MathF.Max(rb.mass, 1e-4f));
    }

    /// <summary>
    /// The solver turns a body about its own origin, so a dynamic body's origin is put at the centre of mass of
    /// its shapes and the transform is kept apart from it by that offset.
    /// </summary>
    private void UpdateCentreOfMass(Rigidbody rb)
    {
        Vector3 com = Vector3.Zero;
        if (!rb.isKinematic)
        {
            float sum = 0f;
            Vector3 acc = Vector3.Zero;
            var cs = rb.colliders;
            for (int i = 0; i < cs.Count; i++)
            {
                var sh = cs[i].m_shape!;
                if (sh.RigidBody is null) continue;
                float w = MathF.Max(sh.Volume, 1e-9f);
                acc += (Vector3)sh.hostOffset * w;
                sum += w;
            }
            if (sum > 0f) com = acc / sum;
        }
        if (com == rb.m_com) return;
        rb.m_com = com;
        var colliders = rb.colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var sh = colliders[i].m_shape!;
            sh.offset = sh.hostOffset - (JVector)com;
        }
        PlaceBody(rb);
    }

    /// <summary>Puts the solver body where the rigid body's transform is.</summary>
    internal void PlaceBody(Rigidbody rb)
    {
        var b = rb.m_body;
        if (b is null) return;
        var t = rb.transform;
        Vector3 p = t.position;
        Quaternion q = t.rotation;
        b.Position = (JVector)(p + Vector3.Transform(rb.m_com, q));
        b.Orientation = (JQuaternion)q;
        rb.m_writtenPos = p;
        rb.m_writtenRot = q;
        rb.m_lastKinematicPos = p;
        if (!rb.isKinematic) b.SetActivationState(true);
        RefreshShapes(b);
    }

    /// <summary>Where the transform of a body is, from the solver body (centre of mass) pose.</summary>
    internal static Vector3 TransformPosition(Rigidbody rb)
    {
        var b = rb.m_body!;
        Quaternion q = b.Orientation;
        return (Vector3)b.Position - Vector3.Transform(rb.m_com, q);
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.m_registered) return;
        var t = rb.transform;
        var b = rb.m_parked;
        if (b is null || !b.IsValid) b = world.CreateRigidBody();
        rb.m_parked = null;
        rb.m_body = b;
        b.Tag = rb;
        rb.m_com = Vector3.Zero;
        b.Position = (JVector)t.position;
        b.Orientation = (JQuaternion)t.rotation;
        rb.m_writtenPos = t.position;
        rb.m_writtenRot = t.rotation;
        rb.m_lastKinematicPos = t.position;
        rb.m_kinematicVelocity = Vector3.Zero;
        rb.m_slot = m_bodies.Count;
        rb.m_registered = true;
        m_bodies.Add(rb);
        ApplyMotionType(rb);
        b.EnableCcd = rb.continuous;
        b.Velocity = rb.isKinematic ? JVector.Zero : (JVector)rb.m_pendingVelocity;
        b.AngularVelocity = rb.isKinematic ? JVector.Zero : (JVector)rb.m_pendingAngular;
        // colliders already in the world below this body move onto it
        var found = m_bodyColliders;
        rb.gameObject.GetComponentsInChildren(found);
        foreach (var c in found)
        {
            if (!c.inWorld || c.m_host == rb) continue;
            if (FindHost(c) != rb) continue;
            Detach(c);
            Attach(c, rb);
        }
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!rb.m_registered) return;
        var b = rb.m_body!;
        rb.m_pendingVelocity = Vector3.Zero;
        rb.m_pendingAngular = Vector3.Zero;
        for (int i = rb.colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.colliders[i];
            Detach(c);
            if (c.inWorld) AttachOwn(c);
        }
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.MotionType = MotionType.Static;
        int last = m_bodies.Count - 1;
        var moved = m_bodies[last];
        m_bodies[rb.m_slot] = moved;
        moved.m_slot = rb.m_slot;
        m_bodies.RemoveAt(last);
        rb.m_slot = -1;
        rb.m_registered = false;
        // the solver body is kept (parked, without shapes) so a pooled object does not allocate a new one
        rb.m_parked = b;
        rb.m_body = null;
    }

    /// <summary>A destroyed component's solver body leaves the world for good.</summary>
    internal void Forget(Collider c)
    {
        RemoveCollider(c);
        if (c.m_ownBody is { IsValid: true } b && !world.IsDisposed) world.Remove(b);
        c.m_ownBody = null;
    }

    internal void Forget(Rigidbody rb)
    {
        RemoveBody(rb);
        if (rb.m_parked is { IsValid: true } b && !world.IsDisposed) world.Remove(b);
        rb.m_parked = null;
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var b = rb.m_body!;
        if (rb.isKinematic)
        {
            b.MotionType = MotionType.Kinematic;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            rb.m_lastKinematicPos = rb.transform.position;
        }
        else
        {
            b.MotionType = MotionType.Dynamic;
        }
        b.AffectedByGravity = rb.useGravity;
        UpdateMass(rb);
        PlaceBody(rb);
    }

    private void RefreshShapes(JBody b)
    {
        var shapes = b.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            shapes[i].UpdateWorldBoundingBox(0f);
            world.DynamicTree.Update(shapes[i]);
        }
    }

    // ---- pairs and layers ----
    internal static ulong PairKey(Collider a, Collider b)
    {
        uint x = (uint)a.serial, y = (uint)b.serial;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    internal void SetIgnore(Collider a, Collider b, bool ignore)
    {
        if (ignore) m_ignored.Add(PairKey(a, b));
        else m_ignored.Remove(PairKey(a, b));
    }

    internal bool IsIgnored(Collider a, Collider b) => m_ignored.Count > 0 && m_ignored.Contains(PairKey(a, b));

    private bool PairAllowed(Collider a, Collider b)
    {
        if (ReferenceEquals(a, b)) return false;
        if (a.m_host is not null && ReferenceEquals(a.m_host, b.m_host)) return false;
        if ((m_layerIgnore[a.gameObject.layer] & (1 << b.gameObject.layer)) != 0) return false;
        return !IsIgnored(a, b);
    }

    /// <summary>
    /// Whether a pair of shapes whose boxes start to overlap is worth keeping for the solver at all. Only the shapes
    /// of rigid bodies can ever be dynamic; colliders on their own bodies are static or driven, and our own contact
    /// pass covers those pairs. A crowd of such colliders would otherwise fill the solver's pair set with thousands
    /// of pairs it walks (and turns down) every step. A shape moving onto or off a rigid body leaves the tree and
    /// comes back, so the answer is asked again then.
    /// </summary>
    private static bool MaySolve(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        return a.RigidBody?.Tag is Rigidbody || b.RigidBody?.Tag is Rigidbody;
    }

    /// <summary>The solver only sees solid pairs that may collide; triggers are ours alone.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        if (a.owner.isTrigger || b.owner.isTrigger) return false;
        // the solver only has work where a dynamic body is involved; our own pass covers the rest
        if (a.RigidBody?.MotionType != MotionType.Dynamic && b.RigidBody?.MotionType != MotionType.Dynamic) return false;
        return PairAllowed(a.owner, b.owner);
    }

    // ---- the step ----
    private void Step()
    {
        float dt = Time.fixedDeltaTime;
        if (dt <= 0f) return;
        PlaceAll(dt);
        SweepFastBodies(dt);
        world.Step(dt, false);
        WriteBack();
        ContactPass();
        Dispatch();
        (m_touching, m_touchingNext) = (m_touchingNext, m_touching);
        m_touchingNext.Clear();
    }

    private static void ClampSpin(Rigidbody rb, JBody b)
    {
        float max = MathF.Max(0f, rb.maxAngularVelocity);
        JVector w = b.AngularVelocity;
        float sq = w.LengthSquared();
        if (sq > max * max) b.AngularVelocity = w * (max / MathF.Sqrt(sq));
    }

    private static void ApplyForces(Rigidbody rb, JBody b, float dt)
    {
        if (dt <= 0f) return;
        if (rb.m_force != Vector3.Zero)
        {
            b.Velocity += (JVector)(rb.m_force * (dt / MathF.Max(rb.mass, 1e-6f)));
            rb.m_force = Vector3.Zero;
            b.SetActivationState(true);
        }
        if (rb.m_torque != Vector3.Zero || rb.m_angularAcceleration != Vector3.Zero)
        {
            var inv = b.Data.InverseInertiaWorld;
            b.AngularVelocity += JVector.Transform((JVector)(rb.m_torque * dt), inv) + (JVector)(rb.m_angularAcceleration * dt);
            rb.m_torque = Vector3.Zero;
            rb.m_angularAcceleration = Vector3.Zero;
            b.SetActivationState(true);
        }
    }

    /// <summary>Moves every body and collider to where its transform is now.</summary>
    internal void PlaceAll(float dt)
    {
        for (int i = 0; i < m_bodies.Count; i++)
        {
            var rb = m_bodies[i];
            var b = rb.m_body!;
            var t = rb.transform;
            Vector3 p = t.position;
            Quaternion q = t.rotation;
            if (rb.isKinematic)
            {
                if (dt > 0) rb.m_kinematicVelocity = (p - rb.m_lastKinematicPos) / dt;
                rb.m_lastKinematicPos = p;
                DriveKinematic(b, p, q, dt);
            }
            else
            {
                // moved by code since the last step: the body jumps there
                if (p != rb.m_writtenPos || q != rb.m_writtenRot) PlaceBody(rb);
                b.AffectedByGravity = rb.useGravity;
                ApplyForces(rb, b, dt);
                ClampSpin(rb, b);
                float lin = MathX.Clamp(rb.drag * dt, 0f, 1f), ang = MathX.Clamp(rb.angularDrag * dt, 0f, 1f);
                b.Damping = (lin, ang);
            }
        }
        for (int i = 0; i < m_colliders.Count; i++) Place(m_colliders[i], dt);
    }

    internal void PlaceNow(Collider c) => Place(c, 0f);

    /// <summary>
    /// A kinematic body is driven to its transform by velocity over the step (cheap for the solver, and it
    /// pushes dynamic bodies on the way); a long jump or a step of no length places it directly.
    /// </summary>
    private void DriveKinematic(JBody b, Vector3 p, Quaternion q, float dt)
    {
        Vector3 cur = b.Position;
        Quaternion curQ = b.Orientation;
        Vector3 d = p - cur;
        Quaternion dq = q * Quaternion.Conjugate(curQ);
        if (dq.W < 0) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sinHalf = axis.Length();
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);
        if (dt <= 0f || d.LengthSquared() > 1f || angle > 0.8f)
        {
            if (d != Vector3.Zero) b.Position = (JVector)p;
            if (q != curQ) b.Orientation = (JQuaternion)q;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            if (!b.IsActive) RefreshShapes(b);
            return;
        }
        Vector3 v = d / dt;
        Vector3 w = sinHalf > 1e-7f ? axis / sinHalf * (angle / dt) : Vector3.Zero;
        b.Velocity = (JVector)v;
        b.AngularVelocity = (JVector)w;
        if ((v != Vector3.Zero || w != Vector3.Zero) && !b.IsActive) b.SetActivationState(true);
    }

    private void Place(Collider c, float dt)
    {
        if (c.m_host is not null) { PlaceHosted(c, c.m_host, force: false); return; }
        var t = c.transform;
        Vector3 p = t.position;
        Quaternion q = t.rotation;
        Vector3 s = t.lossyScale;
        var b = c.m_ownBody!;
        if (c.m_placed && p == c.m_lastPos && q == c.m_lastRot && s == c.m_lastScale)
        {
            // a driven collider that stopped: bring its body to rest on its transform
            if (dt > 0f && b.MotionType == MotionType.Kinematic && (b.Velocity != JVector.Zero || b.AngularVelocity != JVector.Zero))
                DriveKinematic(b, p, q, dt);
            return;
        }
        bool resized = !c.m_placed || s != c.m_lastScale;
        if (c.m_placed) c.m_moved = true;
        c.m_placed = true;
        c.m_lastPos = p; c.m_lastRot = q; c.m_lastScale = s;
        var shape = c.m_shape!;
        c.FillShape(shape, s);
        if (c.m_moved && dt > 0f)
        {
            // a collider that keeps moving without a rigid body (animated limbs, code-moved projectiles, the
            // character) is driven like a kinematic body, which the solver handles far more cheaply than jumps
            if (b.MotionType != MotionType.Kinematic) b.MotionType = MotionType.Kinematic;
            DriveKinematic(b, p, q, dt);
            if (resized || !b.IsActive)
            {
                shape.UpdateWorldBoundingBox(0f);
                world.DynamicTree.Update(shape);
            }
            return;
        }
        b.Position = (JVector)p;
        b.Orientation = (JQuaternion)q;
        if (b.MotionType != MotionType.Static)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        shape.UpdateWorldBoundingBox(0f);
        world.DynamicTree.Update(shape);
    }

    /// <summary>Places a collider carried by a body: its shape sits at its transform's pose in the body's frame.</summary>
    private void PlaceHosted(Collider c, Rigidbody rb, bool force)
    {
        var ct = c.transform;
        var rt = rb.transform;
        Vector3 lp; Quaternion lq;
        if (ReferenceEquals(ct, rt)) { lp = Vector3.Zero; lq = Quaternion.Identity; }
        else
        {
            var inv = Quaternion.Conjugate(rt.rotation);
            lp = Vector3.Transform(ct.position - rt.position, inv);
            lq = Quaternion.Normalize(inv * ct.rotation);
        }
        Vector3 s = ct.lossyScale;
        if (!force && c.m_placed && lp == c.m_lastLocalPos && lq == c.m_lastLocalRot && s == c.m_lastScale) return;
        c.m_placed = true;
        c.m_lastLocalPos = lp; c.m_lastLocalRot = lq; c.m_lastScale = s;
        var shape = c.m_shape!;
        c.FillShape(shape, s);
        if (lq != Quaternion.Identity || lp != Vector3.Zero)
        {
            var jq = (JQuaternion)lq;
            shape.offset = (JVector)lp + JVector.Transform(shape.offset, jq);
            shape.rotation = shape.rotated ? jq * shape.rotation : jq;
            shape.rotated = lq != Quaternion.Identity || shape.rotated;
        }
        shape.hostOffset = shape.offset;
        shape.offset -= (JVector)rb.m_com;
        // the solver refreshes the boxes of awake bodies in its step; a sleeping one (a zombie standing still
        // while its arm swings) gets its box refreshed here
        if (shape.RigidBody is { } body && (force || !body.IsActive))
        {
            shape.UpdateWorldBoundingBox(0f);
            world.DynamicTree.Update(shape);
        }
    }

    private void WriteBack()
    {
        for (int i = 0; i < m_bodies.Count; i++)
        {
            var rb = m_bodies[i];
            if (rb.isKinematic) continue;
            var b = rb.m_body!;
            ClampSpin(rb, b);
            var t = rb.transform;
            Quaternion q = Quaternion.Normalize(b.Orientation);
            Vector3 p = (Vector3)b.Position - Vector3.Transform(rb.m_com, q);
            t.SetPositionAndRotation(p, q);
            rb.m_writtenPos = t.position;
            rb.m_writtenRot = t.rotation;
        }
    }

    /// <summary>
    /// Fast bodies are swept along their step: the first solid collider in the way stops them there and
    /// raises its contact; triggers crossed before it raise theirs.
    /// </summary>
    private void SweepFastBodies(float dt)
    {
        for (int i = 0; i < m_bodies.Count; i++)
        {
            var rb = m_bodies[i];
            if (rb.isKinematic) continue;
            var b = rb.m_body!;
            if (!b.IsActive) continue;
            JVector v = b.Velocity;
            float speed = v.Length();
            if (speed < 1e-3f) continue;
            JVector disp = v * dt;
            float travel = speed * dt;
            for (int k = 0; k < rb.colliders.Count; k++)
            {
                var c = rb.colliders[k];
                if (c.isTrigger) continue;
                var shape = c.m_shape!;
                float minExtent = shape.kind == ShapeKind.Box ? MathF.Min(shape.dims.X, MathF.Min(shape.dims.Y, shape.dims.Z)) : shape.dims.X;
                if (!rb.continuous && travel < minExtent) continue;
                if (SweepOne(rb, c, disp, dt)) break;
            }
        }
    }

    private bool SweepOne(Rigidbody rb, Collider c, JVector disp, float dt)
    {
        var b = rb.m_body!;
        var shape = c.m_shape!;
        var box = shape.WorldBoundingBox;
        var moved = new JBoundingBox(box.Min + disp, box.Max + disp);
        var all = new JBoundingBox(JVector.Min(box.Min, moved.Min), JVector.Max(box.Max, moved.Max));
        m_candidates.Clear();
        var sink = new ProxySink { list = m_candidates };
        world.DynamicTree.Query(ref sink, all);
        SortCandidates();
        m_sweepHits.Clear();
        float best = float.MaxValue;
        int bestIndex = -1;
        JQuaternion ori = b.Orientation;
        JVector pos = b.Position;
        for (int i = 0; i < m_candidates.Count; i++)
        {
            if (m_candidates[i] is not ColliderShape os) continue;
            var o = os.owner;
            if (ReferenceEquals(os.RigidBody, b) || !PairAllowed(c, o)) continue;
            if (!os.Sweep(shape, ori, pos, disp, out _, out JVector pB, out JVector n, out float lambda)) continue;
            if (lambda <= 0f || lambda > 1f) continue; // already touching: the contact pass has it
            Vector3 normal = n;
            if (Vector3.Dot(normal, (Vector3)disp) > 0) normal = -normal;
            m_sweepHits.Add((o, lambda, pB, normal));
            if (!o.isTrigger && lambda < best) { best = lambda; bestIndex = m_sweepHits.Count - 1; }
        }
        if (m_sweepHits.Count == 0) return false;
        for (int i = 0; i < m_sweepHits.Count; i++)
        {
            var h = m_sweepHits[i];
            if (h.other.isTrigger && h.lambda <= best) Touch(c, h.other, true, h.point, -h.normal);
        }
        if (bestIndex < 0) return false;
        var hit = m_sweepHits[bestIndex];
        Touch(c, hit.other, false, hit.point, -hit.normal);
        // stop at the impact and drop the part of the velocity going into the surface
        JVector dir = disp * (1f / MathF.Max(disp.Length(), 1e-6f));
        b.Position = pos + disp * best - dir * (ContactMargin * 0.5f);
        Vector3 vel = b.Velocity;
        float vn = Vector3.Dot(vel, hit.normal);
        if (vn < 0) vel -= vn * hit.normal;
        b.Velocity = (JVector)vel;
        RefreshShapes(b);
        return true;
    }

    /// <summary>Records that two colliders touch in this step, queueing an enter event if they did not before.</summary>
    private void Touch(Collider a, Collider b, bool trigger, Vector3 point, Vector3 normalAB)
    {
        ulong key = PairKey(a, b);
        if (!m_touchingNext.Add(key)) return;
        if (m_touching.Contains(key)) return;
        m_events.Add(new PendingContact { a = a, b = b, trigger = trigger, point = point, normalAB = normalAB });
    }

    private static bool IsMover(Collider c) => c.m_host is not null || c.m_moved || c is CharacterController;

    /// <summary>
    /// Our own pass over the broad phase: every collider that moves is tested against what its box touches.
    /// It covers what the solver leaves out (triggers, kinematic and static pairs) and the solver's own pairs.
    /// </summary>
    private void ContactPass()
    {
        var tree = world.DynamicTree;
        var margin = new JVector(ContactMargin);
        // colliders that stay put but want events (pickups, portals): a mover that listens to nothing itself
        // only needs to be tested against these; movers that listen find everything through the tree
        m_quietListeners.Clear();
        for (int i = 0; i < m_colliders.Count; i++)
        {
            var c = m_colliders[i];
            c.m_listens = ListenBits(c);
            if (c.m_listens != 0 && !IsMover(c)) m_quietListeners.Add(c);
        }
        for (int i = 0; i < m_colliders.Count; i++)
        {
            var c = m_colliders[i];
            if (!IsMover(c)) continue;
            var shape = c.m_shape!;
            if (shape.RigidBody is null) continue;
            var wb = shape.WorldBoundingBox;
            var box = new JBoundingBox(wb.Min - margin, wb.Max + margin);
            m_candidates.Clear();
            if (c.m_listens != 0)
            {
                var sink = new ProxySink { list = m_candidates };
                tree.Query(ref sink, box);
                SortCandidates();
            }
            else
            {
                for (int k = 0; k < m_quietListeners.Count; k++)
                {
                    var o = m_quietListeners[k].m_shape!;
                    var ob = o.WorldBoundingBox;
                    if (ob.Max.X < box.Min.X || ob.Min.X > box.Max.X || ob.Max.Y < box.Min.Y || ob.Min.Y > box.Max.Y || ob.Max.Z < box.Min.Z || ob.Min.Z > box.Max.Z) continue;
                    m_candidates.Add(o);
                }
            }
            TestCandidates(c, shape);
        }
    }

    /// <summary>
    /// Puts the tree's answer in collider creation order. The tree's layout (and so the order it reports in)
    /// is not the same from one process to the next, while contact events, depenetration pushes and equal-distance
    /// hits must come out the same every run.
    /// </summary>
    private void SortCandidates()
    {
        var list = m_candidates;
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            long kx = SerialOf(x);
            int j = i - 1;
            while (j >= 0 && SerialOf(list[j]) > kx) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    private static long SerialOf(IDynamicTreeProxy p) => p is ColliderShape s ? s.owner.m_serial : long.MaxValue;

    private void TestCandidates(Collider c, ColliderShape shape)
    {
        var bodyA = shape.RigidBody!;
        for (int k = 0; k < m_candidates.Count; k++)
        {
            if (m_candidates[k] is not ColliderShape os) continue;
            var o = os.owner;
            if (ReferenceEquals(o, c)) continue;
            var bodyB = os.RigidBody;
            if (bodyB is null || ReferenceEquals(bodyA, bodyB)) continue;
            bool trigger = c.isTrigger || o.isTrigger;
            // nobody listens on either side: skip the exact test (the cheap checks go before the pair lookups)
            int bit = trigger ? 1 : 2;
            if ((c.m_listens & bit) == 0 && (o.m_listens & bit) == 0) continue;
            if (!PairAllowed(c, o)) continue;
            if (m_touchingNext.Contains(PairKey(c, o))) continue;
            if (!NarrowPhase.Collision(shape, os, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position,
                    out JVector pA, out JVector pB, out JVector n, out float penetration)) continue;
            if (penetration < (trigger ? 0f : -ContactMargin)) continue;
            Touch(c, o, trigger, (Vector3)(pA + pB) * 0.5f, n);
        }
    }

    /// <summary>Trigger (1) and contact (2) handlers on the collider's object and on the object of its rigid body.</summary>
    private static byte ListenBits(Collider c)
    {
        byte bits = HandlerBits(c.gameObject);
        var rb = c.m_host;
        if (rb is not null && !ReferenceEquals(rb.gameObject, c.gameObject)) bits |= HandlerBits(rb.gameObject);
        return bits;
    }

    private static byte HandlerBits(GameObject go)
    {
        var comps = go.components;
        byte bits = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is ITriggerEnterHandler) bits |= 1;
            if (comp is ICollisionEnterHandler) bits |= 2;
        }
        return bits;
    }

    private void Dispatch()
    {
        if (m_events.Count == 0) return;
        for (int i = 0; i < m_events.Count; i++)
        {
            var e = m_events[i];
            if (e.trigger)
            {
                SendTrigger(e.a, e.b);
                SendTrigger(e.b, e.a);
            }
            else
            {
                SendCollision(e.a, e.b, e.point, -e.normalAB);
                SendCollision(e.b, e.a, e.point, e.normalAB);
            }
        }
        m_events.Clear();
    }

    internal static Vector3 VelocityOf(Collider c)
    {
        if (c is CharacterController cc) return cc.velocity;
        var rb = c.m_host;
        if (rb is null) return Vector3.Zero;
        return rb.velocity;
    }

    private static bool Live(Collider c) => c.isActiveAndEnabled;

    private void SendTrigger(Collider self, Collider other)
    {
        if (!Live(self)) return;
        Deliver(self.gameObject, other);
        var rb = self.m_host;
        if (rb is not null && !ReferenceEquals(rb.gameObject, self.gameObject)) Deliver(rb.gameObject, other);

        static void Deliver(GameObject go, Collider other)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ITriggerEnterHandler h) continue;
                if (comps[i] is Behaviour b && !b.isActiveAndEnabled) continue;
                if (World.Current.Strict) h.OnTriggerEnter(other);
                else
                {
                    try { h.OnTriggerEnter(other); }
                    catch (Exception ex) { World.Current.Report(ex, comps[i] as Behaviour); }
                }
            }
        }
    }

    private void SendCollision(Collider self, Collider other, Vector3 point, Vector3 normal)
    {
        if (!Live(self)) return;
        var col = m_collision;
        var rb = self.m_host;
        for (int pass = 0; pass < 2; pass++)
        {
            var go = pass == 0 ? self.gameObject : rb?.gameObject;
            if (go is null || (pass == 1 && ReferenceEquals(go, self.gameObject))) continue;
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ICollisionEnterHandler h) continue;
                if (comps[i] is Behaviour b && !b.isActiveAndEnabled) continue;
                // refilled for every handler: a handler may have caused another contact to be sent
                col.m_collider = other;
                col.relativeVelocity = VelocityOf(self) - VelocityOf(other);
                col.m_contacts[0] = new ContactPoint { point = point, normal = normal, thisCollider = self, otherCollider = other };
                if (World.Current.Strict) h.OnCollisionEnter(col);
                else
                {
                    try { h.OnCollisionEnter(col); }
                    catch (Exception ex) { World.Current.Report(ex, comps[i] as Behaviour); }
                }
            }
        }
    }

    // ---- queries ----
    private int m_qMask;
    private bool m_qTriggers;
    private readonly DynamicTree.RayCastFilterPre m_rayPre;
    private readonly DynamicTree.RayCastFilterPost m_rayPost;
    private readonly DynamicTree.SweepCastFilterPre m_sweepPre;
    private readonly DynamicTree.SweepCastFilterPost m_sweepPost;
    private Collider? m_qSkip;

    private bool Accept(IDynamicTreeProxy p)
    {
        if (p is not ColliderShape s) return false;
        var c = s.owner;
        if (!c.inWorld) return false;
        if (c.isTrigger && !m_qTriggers) return false;
        if ((m_qMask & (1 << c.gameObject.layer)) == 0) return false;
        if (m_qSkip is not null)
        {
            // a character's sweeps pass through its own colliders and the ones it ignores
            if (ReferenceEquals(c, m_qSkip) || c.transform.IsChildOf(m_qSkip.transform) || IsIgnored(m_qSkip, c)) return false;
        }
        return true;
    }

    private bool RayPre(IDynamicTreeProxy p) => Accept(p);
    private bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0f; // a ray starting inside does not report that collider
    private bool SweepPre(IDynamicTreeProxy p) => Accept(p);
    // a sweep that starts inside does not report that collider; nor does one that only grazes a surface it moves along
    private bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f && MathF.Abs(JVector.Dot(r.Normal, m_qDir)) > 1e-2f;
    private JVector m_qDir;

    private void SetQuery(int mask, QueryTriggerInteraction qti, Collider? skip = null)
    {
        m_qMask = mask;
        m_qTriggers = qti == QueryTriggerInteraction.Collide || (qti == QueryTriggerInteraction.UseGlobal && hitTriggers);
        m_qSkip = skip;
    }

    private static float Finite(float d) => float.IsFinite(d) ? d : 1e7f;

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction qti)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || maxDistance <= 0f) return false;
        Vector3 dir = direction / len;
        SetQuery(mask, qti);
        if (!world.DynamicTree.RayCast((JVector)origin, (JVector)dir, Finite(maxDistance), m_rayPre, m_rayPost,
                out IDynamicTreeProxy? proxy, out JVector normal, out float lambda) || proxy is not ColliderShape s)
            return false;
        if (lambda > maxDistance) return false;
        hit.collider = s.owner;
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        hit.normal = normal;
        return true;
    }

    internal int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int mask, QueryTriggerInteraction qti)
    {
        float len = direction.Length();
        if (len < 1e-9f || maxDistance <= 0f || results.Length == 0) return 0;
        Vector3 dir = direction / len;
        SetQuery(mask, qti);
        m_candidates.Clear();
        var sink = new ProxySink { list = m_candidates };
        JVector o = origin, d = dir;
        world.DynamicTree.Query(ref sink, o, d);
        SortCandidates();
        int count = 0;
        for (int i = 0; i < m_candidates.Count && count < results.Length; i++)
        {
            var p = m_candidates[i];
            if (!Accept(p)) continue;
            var s = (ColliderShape)p;
            if (!s.RayCast(o, d, out JVector normal, out float lambda)) continue;
            if (lambda <= 0f || lambda > maxDistance) continue;
            results[count++] = new RaycastHit { collider = s.owner, distance = lambda, point = origin + dir * lambda, normal = normal };
        }
        // nearest first
        for (int i = 1; i < count; i++)
        {
            var x = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].distance > x.distance) { results[j + 1] = results[j]; j--; }
            results[j + 1] = x;
        }
        return count;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction qti, Collider? skip = null)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || maxDistance <= 0f) return false;
        Vector3 dir = direction / len;
        SetQuery(mask, qti, skip);
        JVector o = origin, d = dir;
        m_qDir = d;
        if (!world.DynamicTree.SweepCastSphere(MathF.Max(radius, 1e-4f), o, d, Finite(maxDistance), m_sweepPre, m_sweepPost,
                out IDynamicTreeProxy? proxy, out _, out JVector pB, out JVector normal, out float lambda) || proxy is not ColliderShape s)
            return false;
        if (lambda > maxDistance) return false;
        Vector3 n = normal;
        if (Vector3.Dot(n, dir) > 0) n = -n;
        hit.collider = s.owner;
        hit.distance = lambda;
        hit.point = pB;
        hit.normal = n;
        return true;
    }

    /// <summary>Sweeps a capsule (for character movement); the given collider is left out.</summary>
    internal bool CapsuleCast(float radius, float halfLength, Vector3 position, Vector3 direction, float maxDistance, int mask, Collider? skip,
        out Collider? hitCollider, out Vector3 point, out Vector3 normal, out float distance)
    {
        hitCollider = null; point = default; normal = default; distance = 0;
        float len = direction.Length();
        if (len < 1e-9f) return false;
        Vector3 dir = direction / len;
        SetQuery(mask, QueryTriggerInteraction.Ignore, skip);
        JQuaternion q = JQuaternion.Identity;
        JVector p = position, d = dir;
        m_qDir = d;
        if (!world.DynamicTree.SweepCastCapsule(radius, halfLength, q, p, d, Finite(maxDistance), m_sweepPre, m_sweepPost,
                out IDynamicTreeProxy? proxy, out _, out JVector pB, out JVector n, out float lambda) || proxy is not ColliderShape s)
            return false;
        if (lambda > maxDistance) return false;
        Vector3 nn = n;
        if (Vector3.Dot(nn, dir) > 0) nn = -nn;
        hitCollider = s.owner; point = pB; normal = nn; distance = lambda;
        return true;
    }

    private readonly List<Collider> m_overlapTemp = new(64);
    // colliders below a body being added (reused: pooled bodies are added again on every activation)
    private readonly List<Collider> m_bodyColliders = new(8);

    internal int OverlapSphere(Vector3 centre, float radius, Collider[]? results, List<Collider>? list, int mask, QueryTriggerInteraction qti, bool stopAtFirst = false)
    {
        SetQuery(mask, qti);
        m_candidates.Clear();
        var sink = new ProxySink { list = m_candidates };
        var r = new JVector(radius);
        JVector c = centre;
        var box = new JBoundingBox(c - r, c + r);
        world.DynamicTree.Query(ref sink, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var found = m_overlapTemp;
        found.Clear();
        for (int i = 0; i < m_candidates.Count; i++)
        {
            var p = m_candidates[i];
            if (!Accept(p)) continue;
            var s = (ColliderShape)p;
            var b = s.RigidBody!;
            if (!NarrowPhase.Overlap(sphere, s, JQuaternion.Identity, b.Orientation, c, b.Position)) continue;
            if (stopAtFirst) return 1;
            found.Add(s.owner);
        }
        // creation order, so callers that pick the last one pick the same one every time
        for (int i = 1; i < found.Count; i++)
        {
            var x = found[i];
            int j = i - 1;
            while (j >= 0 && found[j].m_serial > x.m_serial) { found[j + 1] = found[j]; j--; }
            found[j + 1] = x;
        }
        int count = found.Count;
        if (results is not null)
        {
            count = Math.Min(count, results.Length);
            for (int i = 0; i < count; i++) results[i] = found[i];
        }
        list?.AddRange(found);
        found.Clear();
        return count;
    }

    /// <summary>The colliders currently overlapping a capsule (character depenetration); solids only.</summary>
    internal int OverlapCapsule(float radius, float halfLength, Vector3 position, int mask, Collider? skip, List<Collider> results)
    {
        SetQuery(mask, QueryTriggerInteraction.Ignore, skip);
        m_candidates.Clear();
        var sink = new ProxySink { list = m_candidates };
        var ext = new JVector(radius, radius + halfLength, radius);
        JVector p = position;
        world.DynamicTree.Query(ref sink, new JBoundingBox(p - ext, p + ext));
        SortCandidates();
        results.Clear();
        for (int i = 0; i < m_candidates.Count; i++)
            if (Accept(m_candidates[i])) results.Add(((ColliderShape)m_candidates[i]).owner);
        return results.Count;
    }

    internal void GetStaticColliders(List<Collider> results, bool includeTriggers)
    {
        for (int i = 0; i < m_colliders.Count; i++)
        {
            var c = m_colliders[i];
            if (c.m_host is not null || c is CharacterController) continue;
            if (c.isTrigger && !includeTriggers) continue;
            results.Add(c);
        }
        results.Sort(static (a, b) => a.m_serial.CompareTo(b.m_serial));
    }

    /// <summary>How far a capsule at <paramref name="position"/> must move to leave a collider (zero when apart).</summary>
    internal bool CapsulePenetration(float radius, float halfLength, Vector3 position, Collider other, out Vector3 push)
    {
        push = default;
        var s = other.m_shape;
        var b = s?.RigidBody;
        if (s is null || b is null) return false;
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        if (!NarrowPhase.Collision(capsule, s, JQuaternion.Identity, b.Orientation, (JVector)position, b.Position,
                out _, out _, out JVector n, out float penetration) || penetration <= 0f) return false;
        // the normal points from the capsule toward the other shape
        push = -(Vector3)n * (penetration + 0.001f);
        return true;
    }
}
