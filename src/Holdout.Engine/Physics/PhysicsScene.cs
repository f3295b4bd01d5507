using System.Numerics;
using Holdout.Engine.Core;
using Jitter2.Collision;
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
internal sealed partial class PhysicsScene : IDisposable, IBroadPhaseFilter
{
    public static PhysicsScene Current => World.Current.GetService<PhysicsScene>();

    /// <summary>Shapes closer than this count as touching for contact events.</summary>
    internal const float ContactMargin = 0.01f;

    internal readonly JWorld world;
    private readonly List<Collider> m_colliders = new(512);
    private readonly List<Rigidbody> m_bodies = new(64);
    private readonly List<IDynamicTreeProxy> m_candidates = new(256);
    // bodies back in the world since the last step, woken once more after it
    private readonly List<Rigidbody> m_waking = new(32);
    private readonly Action m_stepAction;

    public PhysicsScene()
    {
        world = new JWorld();
        world.SubstepCount = 2;
        world.SolverIterations = (8, 4);
        // the library finds new pairs in an order that is not the same from one process to the next, and by default
        // solves contacts in that order: a grenade landing on two things at once bounced one way or another from
        // run to run. The repeatable order costs a sort of the contacts per step.
        world.SolveMode = Jitter2.SolveMode.Deterministic;
        world.BroadPhaseFilter = this;
        m_maySolveApart = MaySolveApart;
        var treeFilter = world.DynamicTree.Filter;
        // the tree asks its filter at every pair of boxes it meets (tens of thousands a step in a horde): the library's
        // own one, which only keeps a body's shapes apart, is folded into ours
        world.DynamicTree.Filter = treeFilter is null ? MaySolve
            : treeFilter.Method == s_libraryTreeFilter ? m_maySolveApart
            : (a, b) => MaySolve(a, b) && treeFilter(a, b);
        ReserveForContacts();
        ReserveForBodies(BodiesReservedAtStart);
        m_stepAction = Step;
        m_refreshPoses = new RefreshPoses(this);
        m_contactWork = new ContactWork(this);
        _ = ContactScratchFor();
        m_rayPre = RayPre;
        m_rayPost = RayPost;
        m_sweepPre = SweepPre;
        m_sweepPost = SweepPost;
        World.Current.AddSystem(EnginePhase.PhysicsStep, 0, m_stepAction);
    }

    /// <summary>Contacts a body's tables hold before they grow: a wall or a zombie hit by a burst, standing on the ground.</summary>
    internal const int ContactsUpFront = 16;
    /// <summary>Bodies its island holds before it grows: a few bodies touching one another.</summary>
    internal const int IslandUpFront = 32;

    // The solver keeps each body's contacts and connections, and each island's bodies, in tables that start empty
    // and grow with the first contacts; a map of several hundred bodies would grow them one by one during play.
    // A solver version without these tables (or with others) simply grows its own as before.
    private static readonly System.Reflection.FieldInfo? s_bodyContacts = typeof(JBody).GetField("InternalContacts", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
    private static readonly System.Reflection.FieldInfo? s_bodyConnections = typeof(JBody).GetField("InternalConnections", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
    private static readonly System.Reflection.FieldInfo? s_bodyIsland = typeof(JBody).GetField("InternalIsland", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
    private static readonly System.Reflection.FieldInfo? s_islandBodies = typeof(Island).GetField("InternalBodies", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);

    /// <summary>A new solver body whose tables are made to size now, at its creation, rather than by its first contacts in play.</summary>
    private JBody NewBody()
    {
        var b = world.CreateRigidBody();
        CountBody();
        if (s_bodyContacts?.GetValue(b) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(ContactsUpFront);
        if (s_bodyConnections?.GetValue(b) is List<JBody> connections && connections.Capacity < ContactsUpFront) connections.Capacity = ContactsUpFront;
        if (s_bodyIsland?.GetValue(b) is Island island && s_islandBodies?.GetValue(island) is HashSet<JBody> members) members.EnsureCapacity(IslandUpFront);
        return b;
    }

    public void Dispose()
    {
        if (!world.IsDisposed) world.Dispose();
        if (!m_looseWorld.IsDisposed) m_looseWorld.Dispose();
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
        MakeStepRoom(m_colliders.Count);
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
        SetOnRigidbody(c.m_shape!, true);
        rb.m_body!.AddShape(c.m_shape!, MassInertiaUpdateMode.Preserve);
        UpdateMass(rb);
    }

    private void AttachOwn(Collider c)
    {
        c.m_host = null;
        bool loose = BelongsLoose(c);
        if (c.m_ownBody is { IsValid: true } kept && c.m_loose != loose)
        {
            // a collider that turned trigger or solid moves to the other world
            kept.World.Remove(kept);
            c.m_ownBody = null;
        }
        c.m_loose = loose;
        if (c.m_ownBody is null || !c.m_ownBody.IsValid)
        {
            c.m_ownBody = loose ? NewLooseBody() : NewBody();
            c.m_ownBody.MotionType = MotionType.Static;
        }
        var t = c.transform;
        if (loose)
        {
            ref var data = ref c.m_ownBody.Data;
            data.Position = (JVector)t.position;
            data.Orientation = (JQuaternion)t.rotation;
            data.Velocity = JVector.Zero;
            c.m_shape!.owner.FillShape(c.m_shape, t.lossyScale);
            SetOnRigidbody(c.m_shape, false);
            c.m_ownBody.AddShape(c.m_shape, MassInertiaUpdateMode.Preserve);
            looseTree.DeactivateProxy(c.m_shape);
            return;
        }
        if (c.m_ownBody.MotionType != MotionType.Static)
        {
            c.m_ownBody.Velocity = JVector.Zero;
            c.m_ownBody.AngularVelocity = JVector.Zero;
        }
        c.m_ownBody.Position = (JVector)t.position;
        c.m_ownBody.Orientation = (JQuaternion)t.rotation;
        c.m_shape!.owner.FillShape(c.m_shape, t.lossyScale);
        SetOnRigidbody(c.m_shape, false);
        c.m_ownBody.AddShape(c.m_shape, MassInertiaUpdateMode.Preserve);
    }

    private void Detach(Collider c)
    {
        var s = c.m_shape!;
        if (s.RigidBody is not null) s.RigidBody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        SetOnRigidbody(s, false);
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
        if (b is null || !b.IsValid) b = NewBody();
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
        // A body parked as static can carry the solver's order to sleep into its next step, which would leave a
        // pooled crate hanging in the air: it is woken again once that step is over.
        if (!rb.isKinematic) m_waking.Add(rb);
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
            if (!c.inWorld) continue;
            // A collider switched off in the same pass (a pooled bullet or zombie going back to its pool) leaves
            // the world now rather than standing alone in it until its own handler runs: that would build it a
            // body of its own and put it into the tree, with the tree's full overlap walk, only to take it out again.
            if (c.m_enabledState && !World.WantsEnabled(c)) RemoveCollider(c);
            else AttachOwn(c);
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
        if (c.m_ownBody is { IsValid: true } b && !b.World.IsDisposed) b.World.Remove(b);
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

    // colliders below a body being added (reused: pooled bodies are added again on every activation)
    private readonly List<Collider> m_bodyColliders = new(8);

    // ---- the step ----
    private void Step()
    {
        float dt = Time.fixedDeltaTime;
        if (dt <= 0f) return;
        long t = FrameParts.Stamp();
        PlaceAll(dt);
        UpdateLooseTree(dt);
        FrameParts.Add(FrameParts.Part.PhysicsPlace, t);
        t = FrameParts.Stamp();
        SweepFastBodies(dt);
        FrameParts.Add(FrameParts.Part.PhysicsSweep, t);
        t = FrameParts.Stamp();
        world.Step(dt, false);
        FrameParts.Add(FrameParts.Part.PhysicsSolve, t);
        t = FrameParts.Stamp();
        WakeReturned();
        WriteBack();
        FrameParts.Add(FrameParts.Part.PhysicsWriteBack, t);
        t = FrameParts.Stamp();
        ContactPass();
        FrameParts.Add(FrameParts.Part.PhysicsContacts, t);
        t = FrameParts.Stamp();
        Dispatch();
        FrameParts.Add(FrameParts.Part.PhysicsDispatch, t);
        (m_touching, m_touchingNext) = (m_touchingNext, m_touching);
        m_touchingNext.Clear();
    }

    private void WakeReturned()
    {
        for (int i = 0; i < m_waking.Count; i++)
        {
            var rb = m_waking[i];
            if (rb.m_registered && !rb.isKinematic && rb.m_body is { } b) b.SetActivationState(true);
        }
        m_waking.Clear();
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
        // The horde's limbs are placed on the worker threads: each works out its collider's world pose and drives
        // that collider's own body, writing nothing else. What touches the solver's shared state (waking a body,
        // the tree, a change of motion type, a jump) is left for the pass after it, which goes in collider order.
        int n = m_colliders.Count;
        m_placeDt = dt;
        m_refitAhead = TreeRefit.Available && m_onBodiesCount <= OnBodiesRefitScan;
        SimWorkers.For(n, m_refreshPoses, chunk: 32, minParallel: SplitFrom);
        var marks = m_placeMarks;
        for (int i = 0; i < n; i++)
        {
            switch (marks[i])
            {
                case PlacedWake: m_colliders[i].m_ownBody!.SetActivationState(true); break;
                case PlaceHere: Place(m_colliders[i], dt); break;
                case PlacedLoose: m_looseMoved.Add(m_colliders[i].m_shape!); break;
                case PlacedRefit: RefitAhead(m_colliders[i].m_shape!); break;
            }
        }
    }

    /// <summary>The step's own tables for this many colliders are made as they are added, not in the step.</summary>
    private void MakeStepRoom(int colliders)
    {
        if (m_placeMarks.Length < colliders) m_placeMarks = new byte[Math.Max(colliders, m_placeMarks.Length * 2)];
        // the contact pass has a piece of work per listening mover or run of ContactRun movers
        m_contactItems.EnsureCapacity(colliders / ContactRun + 128);
    }

    /// <summary>Colliders in the world from which the step spreads its placing and its contact pass over the workers.</summary>
    internal const int SplitFrom = 256;

    /// <summary>Off: every collider is placed on the main thread, the one way there was before (to compare the two).</summary>
    internal static bool placeOnWorkers = true;

    // what the parallel placing left to do for each collider, by slot
    private const byte Placed = 0, PlacedWake = 1, PlaceHere = 2, PlacedLoose = 3, PlacedRefit = 4;
    private byte[] m_placeMarks = new byte[512];
    private float m_placeDt;
    private readonly RefreshPoses m_refreshPoses;

    private sealed class RefreshPoses : IParallelWork
    {
        private readonly PhysicsScene m_scene;
        public RefreshPoses(PhysicsScene scene) => m_scene = scene;

        public void Run(int index)
        {
            var c = m_scene.m_colliders[index];
            c.transform.Refresh();
            c.m_host?.transform.Refresh();
            m_scene.m_placeMarks[index] = placeOnWorkers ? PlaceDriven(c, m_scene.m_placeDt, m_scene.m_refitAhead) : PlaceHere;
            // which events it wants, for the contact pass (nothing in between runs a handler or changes a component)
            c.m_listens = ListenBits(c);
        }
    }

    /// <summary>
    /// Places a driven collider on its own awake kinematic body that moved a little since the last step (a horde's
    /// limbs, nearly all the colliders of a level), writing only the collider and its body. Anything else, and a
    /// jump, is answered <see cref="PlaceHere"/>, having changed nothing, for <see cref="Place"/> to do on the main
    /// thread. The outcome is the one <see cref="Place"/> has, the body's wake-up (which only restarts its sleep
    /// clock, it being awake) left to the caller. With <paramref name="refitAhead"/>, a shape driven out of its
    /// leaf's box is answered <see cref="PlacedRefit"/>, its <see cref="ColliderShape.refitBox"/> set, for
    /// <see cref="RefitAhead"/>.
    /// </summary>
    internal static byte PlaceDriven(Collider c, float dt, bool refitAhead = false)
    {
        if (c.m_host is not null || !c.m_placed || !c.m_moved || dt <= 0f) return PlaceHere;
        if (c.m_loose || BelongsLoose(c)) return c.m_loose ? PlaceLooseDriven(c, dt) : PlaceHere;
        var b = c.m_ownBody!;
        if (b.EnableCcd) return PlaceHere;
        ref var data = ref b.Data;
        if (data.MotionType != MotionType.Kinematic || !data.IsActive) return PlaceHere;
        var t = c.transform;
        Vector3 p = t.position;
        Quaternion q = t.rotation;
        Vector3 s = t.lossyScale;
        if (s != c.m_lastScale) return PlaceHere;
        bool still = p == c.m_lastPos && q == c.m_lastRot;
        if (still && data.Velocity == JVector.Zero && data.AngularVelocity == JVector.Zero) return Placed;
        if (!KinematicDrive(data.Position, data.Orientation, p, q, dt, out var v, out var w)) return PlaceHere;
        if (!still)
        {
            c.m_lastPos = p; c.m_lastRot = q;
            c.FillShape(c.m_shape!, s);
        }
        data.Velocity = (JVector)v;
        data.AngularVelocity = (JVector)w;
        if (v == Vector3.Zero && w == Vector3.Zero) return Placed;
        // a body set moving is woken, which for an awake one only restarts its sleep clock: done here when the
        // solver's field for it is there, else by the caller
        if (!s_canRestartSleep) return PlacedWake;
        SleepClock(b) = 0f;
        if (!refitAhead || still) return Placed;
        // the step carries the body to its transform: where that takes its box out of its leaf's, the leaf is put
        // back round both boxes before the step rather than by the tree's update after it
        var shape = c.m_shape!;
        int leaf = ((IDynamicTreeProxy)shape).NodePtr;
        if (leaf < 0) return Placed;
        shape.CalculateBoundingBox((JQuaternion)q, (JVector)p, out var next);
        if (b.World.DynamicTree.Nodes[leaf].ExpandedBox.Contains(next)) return Placed;
        shape.refitBox = JBoundingBox.CreateMerged(shape.WorldBoundingBox, next);
        return PlacedRefit;
    }

    /// <summary>Up to this many shapes on rigid bodies, driven shapes' leaves are put back before the step.</summary>
    internal const int OnBodiesRefitScan = 64;

    /// <summary>
    /// A driven shape's leaf is widened by its velocity this many times over where it is put back ahead of the step
    /// (a walking horde's limbs were put back about a third less often than with the tree's own lead).
    /// </summary>
    internal const float DrivenLead = 2f;
    private bool m_refitAhead;

    /// <summary>
    /// Puts a driven shape's leaf back round its box now and the one it is driven to, on the main thread in
    /// collider order, without the tree's walk for new pairs: the step then finds the leaf still round the shape
    /// and leaves it. The only pairs that walk could find are with shapes on rigid bodies (a driven shape is
    /// never paired with another); where the new leaf meets one of theirs, the tree's update after the step puts
    /// the leaf back once more and walks for them, as it would have.
    /// </summary>
    private void RefitAhead(ColliderShape shape)
    {
        var tree = world.DynamicTree;
        var kept = shape.WorldBoundingBox;
        ref var data = ref shape.RigidBody!.Data;
        var velocity = data.Velocity;
        // the tree widens the leaf along the velocity it reads: a longer lead leaves a walking limb in its leaf longer
        data.Velocity = velocity * DrivenLead;
        shape.SetWorldBox(shape.refitBox);
        TreeRefit.Reinsert(tree, shape);
        shape.SetWorldBox(kept);
        data.Velocity = velocity;
        if (m_onBodiesCount == 0) return;
        int leaf = ((IDynamicTreeProxy)shape).NodePtr;
        var nodes = tree.Nodes;
        var onBodies = m_onBodies;
        for (int i = 0; i < m_onBodiesCount; i++)
        {
            var other = onBodies[i];
            int otherLeaf = ((IDynamicTreeProxy)other).NodePtr;
            if (otherLeaf < 0 || !ReferenceEquals(other.RigidBody?.World, world)) continue;
            if (TreeBox.Disjoint(nodes[leaf].ExpandedBox, nodes[otherLeaf].ExpandedBox)) continue;
            TreeRefit.RenewAtNextUpdate(tree, leaf);
            return;
        }
    }

    private static readonly bool s_canRestartSleep = typeof(JBody).GetField("InternalSleepTime", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.FieldType == typeof(float);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    private static extern ref float SleepClock(JBody body);

    internal void PlaceNow(Collider c) => Place(c, 0f);

    /// <summary>
    /// A kinematic body is driven to its transform by velocity over the step (cheap for the solver, and it
    /// pushes dynamic bodies on the way); a long jump or a step of no length places it directly.
    /// </summary>
    private void DriveKinematic(JBody b, Vector3 p, Quaternion q, float dt)
    {
        Vector3 cur = b.Position;
        Quaternion curQ = b.Orientation;
        if (!KinematicDrive(cur, curQ, p, q, dt, out var v, out var w))
        {
            if (p - cur != Vector3.Zero) b.Position = (JVector)p;
            if (q != curQ) b.Orientation = (JQuaternion)q;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            if (!b.IsActive) RefreshShapes(b);
            return;
        }
        b.Velocity = (JVector)v;
        b.AngularVelocity = (JVector)w;
        if ((v != Vector3.Zero || w != Vector3.Zero) && !b.IsActive) b.SetActivationState(true);
    }

    /// <summary>
    /// The velocities that carry a body from one pose to another over a step; false for a jump (a long way, a
    /// sharp turn, or no step), which the body makes by being put there.
    /// </summary>
    private static bool KinematicDrive(Vector3 cur, Quaternion curQ, Vector3 p, Quaternion q, float dt, out Vector3 v, out Vector3 w)
    {
        Vector3 d = p - cur;
        Quaternion dq = q * Quaternion.Conjugate(curQ);
        if (dq.W < 0) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sinHalf = axis.Length();
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);
        if (dt <= 0f || d.LengthSquared() > 1f || angle > 0.8f)
        {
            v = w = Vector3.Zero;
            return false;
        }
        v = d / dt;
        w = sinHalf > 1e-7f ? axis / sinHalf * (angle / dt) : Vector3.Zero;
        return true;
    }

    private void Place(Collider c, float dt)
    {
        if (c.m_host is not null) { PlaceHosted(c, c.m_host, force: false); return; }
        if (c.m_loose != BelongsLoose(c))
        {
            Detach(c);
            AttachOwn(c);
            c.m_placed = false;
        }
        if (c.m_loose) { PlaceLoose(c, dt); return; }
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
        if (resized && b.MotionType == MotionType.Static) ReserveForFootprint(b, shape);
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
    /// Puts the tree's answer in collider creation order. The tree's layout (and so the order it reports in)
    /// is not the same from one process to the next, while contact events, depenetration pushes and equal-distance
    /// hits must come out the same every run.
    /// </summary>
    private void SortCandidates() => SortBySerial(m_candidates, ref m_sortKeys, ref m_sortScratch);

    private long[] m_sortKeys = new long[1024];
    private IDynamicTreeProxy[] m_sortScratch = new IDynamicTreeProxy[1024];

    /// <summary>
    /// Sorts proxies by their colliders' serials, keeping the order of equal ones. A few go by insertion; a long
    /// list (a bullet's path through a crowd, a trigger in a horde) by one sort of keys that carry each proxy's
    /// place, which gives the same order without the insertion sort's square cost.
    /// </summary>
    internal static void SortBySerial(List<IDynamicTreeProxy> list, ref long[] keys, ref IDynamicTreeProxy[] scratch)
    {
        int n = list.Count;
        if (n <= 16)
        {
            for (int i = 1; i < n; i++)
            {
                var x = list[i];
                long kx = SerialOf(x);
                int j = i - 1;
                while (j >= 0 && SerialOf(list[j]) > kx) { list[j + 1] = list[j]; j--; }
                list[j + 1] = x;
            }
            return;
        }
        if (keys.Length < n)
        {
            keys = new long[n * 2];
            scratch = new IDynamicTreeProxy[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            var p = list[i];
            // serials are positive ints; proxies without one go last
            long k = p is ColliderShape s ? s.owner.m_serial : 1L << 31;
            keys[i] = (k << 24) | (uint)i;
            scratch[i] = p;
        }
        Array.Sort(keys, 0, n);
        for (int i = 0; i < n; i++) list[i] = scratch[(int)(keys[i] & 0xFFFFFF)];
        Array.Clear(scratch, 0, n);
    }

    private static long SerialOf(IDynamicTreeProxy p) => p is ColliderShape s ? s.owner.m_serial : long.MaxValue;
}
