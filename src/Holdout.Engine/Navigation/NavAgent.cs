using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>The destination itself can be reached.</summary>
    Complete,
    /// <summary>The destination is off the walkable cells: the path ends at the nearest walkable point.</summary>
    Partial,
    /// <summary>No path (no map, the agent is off it, or nothing walkable near the destination).</summary>
    Invalid,
}

/// <summary>
/// Walks its object over the navigation map toward a destination. Agents that chase the same target share one
/// distance field; they keep apart from each other and never leave walkable cells. They move in the
/// after-update phase of the frame, after per-frame handlers and routines.
/// </summary>
public sealed class NavAgent : Behaviour
{
    public float speed = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>Turn the object toward its motion.</summary>
    public bool updateRotation = true;

    [NonSerialized] internal bool m_onMap;
    [NonSerialized] internal int m_version = -1;
    [NonSerialized] internal int m_slot = -1;
    [NonSerialized] private bool m_nested;
    [NonSerialized] internal Vector2 m_pos2;
    [NonSerialized] internal bool m_atRest; // wants to stand where it is (arrived, stopped or speed 0)
    [NonSerialized] private float m_y;
    [NonSerialized] private Vector3 m_written;
    [NonSerialized] private Vector3 m_requested = new(float.NaN);
    [NonSerialized] private Vector2 m_vel;
    [NonSerialized] private Vector3 m_destination;
    [NonSerialized] private Vector2 m_goalPoint;
    [NonSerialized] private bool m_hasPath;
    [NonSerialized] private bool m_stopped;
    [NonSerialized] private NavPathStatus m_status = NavPathStatus.Invalid;
    [NonSerialized] private FlowField? m_field;
    [NonSerialized] private int m_goalCell = -1;
    [NonSerialized] private bool m_direct;
    [NonSerialized] private int m_losAge;
    [NonSerialized] private float m_remaining;

    private static NavService Service => World.Current.GetService<NavService>();

    // ---- state ----
    public bool isOnNavMesh
    {
        get
        {
            EnsureCurrent();
            return m_onMap && isActiveAndEnabled;
        }
    }

    /// <summary>The map was replaced since this agent last took it up: take up the new one now.</summary>
    private void EnsureCurrent()
    {
        if (m_slot >= 0 && m_version != Service.version) Rebind();
    }
    public bool hasPath => m_hasPath && m_onMap;
    public NavPathStatus pathStatus => m_hasPath && m_onMap ? m_status : NavPathStatus.Invalid;
    public Vector3 velocity => new(m_vel.X, 0f, m_vel.Y);
    /// <summary>Distance left along the path (straight when the way is open), 0 without a path.</summary>
    public float remainingDistance => hasPath ? m_remaining : 0f;

    public bool isStopped
    {
        get => m_stopped;
        set => m_stopped = value;
    }

    public Vector3 destination
    {
        get => m_destination;
        set => SetDestination(value);
    }

    /// <summary>Sets where to go. False when the agent is not on the map or nothing walkable lies near the point.</summary>
    public bool SetDestination(Vector3 target)
    {
        m_destination = target;
        var s = Service;
        var m = s.map;
        if (!isOnNavMesh || m is null) { ClearPath(); return false; }
        int goal = m.NearestWalkable(target.X, target.Z, s.partialSearchDistance, out var gp);
        if (goal < 0) { ClearPath(); m_status = NavPathStatus.Invalid; return false; }
        bool exact = m.CellIndex(target.X, target.Z) == goal;
        m_status = exact ? NavPathStatus.Complete : NavPathStatus.Partial;
        m_goalPoint = exact ? new Vector2(target.X, target.Z) : gp;
        if (goal != m_goalCell || m_field is null)
        {
            m_field = s.AcquireField(m_field, m_goalCell, goal);
            m_goalCell = goal;
            m_losAge = int.MaxValue; // look again at once
        }
        m_hasPath = true;
        UpdateRemaining(m);
        return true;
    }

    public void ResetPath() => ClearPath();

    /// <summary>
    /// Puts the agent at a point, snapping onto the map when it is that close. When no walkable point is near,
    /// it returns false and the agent stays as it was.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        EnsureCurrent();
        var s = Service;
        var m = s.map;
        if (m is null || m_slot < 0) return false;
        if (m.NearestWalkable(position.X, position.Z, s.snapDistance, out _) < 0) return false;
        ClearPath();
        m_vel = Vector2.Zero;
        Bind(position, true);
        return m_onMap;
    }

    /// <summary>Moves the agent by an offset at once, sliding along blocked cells.</summary>
    public void Move(Vector3 offset)
    {
        var m = Service.map;
        if (!isOnNavMesh || m is null) return;
        m_pos2 = m.Slide(m_pos2, m_pos2 + new Vector2(offset.X, offset.Z));
        WriteTransform(m);
    }

    // ---- lifecycle ----
    protected override void OnEnable()
    {
        var s = Service;
        s.Register(this);
        // agents move on worker threads, each on its own object: one below another agent's object makes them all
        // move on one thread while it is enabled
        m_nested = false;
        for (var t = transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<NavAgent>() is not null) { m_nested = true; s.m_nested++; break; }
        // placed while inactive: take up the map wherever the object now stands
        m_vel = Vector2.Zero;
        ClearPath();
        Bind(transform.position, true);
    }

    protected override void OnDisable()
    {
        if (m_nested) { Service.m_nested--; m_nested = false; }
        Service.Unregister(this);
        ClearPath();
        m_onMap = false;
    }

    private void ClearPath()
    {
        m_hasPath = false;
        NavService.Release(m_field);
        m_field = null;
        m_goalCell = -1;
        m_remaining = 0f;
    }

    internal void DropField()
    {
        m_field = null;
        m_goalCell = -1;
        m_hasPath = false;
    }

    internal void Rebind()
    {
        ClearPath();
        Bind(transform.position, false);
    }

    private void Bind(Vector3 p, bool write)
    {
        var s = Service;
        m_version = s.version;
        var m = s.map;
        m_onMap = false;
        if (m is null || !isActiveAndEnabled && m_slot < 0) return;
        int cell = m.NearestWalkable(p.X, p.Z, s.snapDistance, out var q);
        if (cell < 0) { m_written = p; return; }
        m_onMap = true;
        m_pos2 = q;
        if (write || q.X != p.X || q.Y != p.Z) WriteTransform(m);
        else { m_y = m.HeightAt(q.X, q.Y); m_written = transform.position; }
    }

    /// <summary>Something else moved the object: take up the map at its new place.</summary>
    internal void CheckMovedFromOutside()
    {
        if (!m_onMap && Service.map is null) return;
        var p = transform.position;
        float dx = p.X - m_written.X, dz = p.Z - m_written.Z;
        if (dx * dx + dz * dz > 1e-6f)
        {
            var dest = m_destination;
            bool had = m_hasPath;
            m_vel = Vector2.Zero;
            ClearPath();
            Bind(p, false);
            if (had) SetDestination(dest);
        }
    }

    internal void WriteTransform(NavMap m)
    {
        m_y = m.HeightAt(m_pos2.X, m_pos2.Y);
        var p = new Vector3(m_pos2.X, m_y, m_pos2.Y);
        m_requested = p;
        transform.position = p;
        m_written = transform.position;
    }

    /// <summary>
    /// The frame's write: an agent that stands where it stood (nothing moved it since, as the frame's first check
    /// made sure) leaves its object alone, so a crowd at rest does not mark its limbs for recalculation.
    /// </summary>
    internal void WriteTransformIfMoved(NavMap m)
    {
        var p = new Vector3(m_pos2.X, m.HeightAt(m_pos2.X, m_pos2.Y), m_pos2.Y);
        if (p == m_requested) return;
        WriteTransform(m);
    }

    // ---- steering ----
    private void UpdateRemaining(NavMap m)
    {
        var to = m_goalPoint - m_pos2;
        float straight = to.Length();
        if (m_direct || m_field?.distances is null) { m_remaining = straight; return; }
        int cell = m.CellIndex(m_pos2.X, m_pos2.Y);
        int d = cell >= 0 ? m_field.distances[cell] : FlowField.Unreached;
        m_remaining = d == FlowField.Unreached ? straight : MathF.Max(straight, d * (m.cellSize / FlowField.Orth));
    }

    internal void Step(NavMap m, float dt, int index)
    {
        Vector2 desired = Vector2.Zero;
        if (m_hasPath && !m_stopped && speed > 0f)
        {
            var to = m_goalPoint - m_pos2;
            float dist = to.Length();
            if (++m_losAge >= 4 || m_losAge < 0)
            {
                m_losAge = index & 3; // spread the sight checks over frames
                m_direct = dist < 30f && m.LineOfSight(m_pos2.X, m_pos2.Y, m_goalPoint.X, m_goalPoint.Y);
            }
            UpdateRemaining(m);
            float left = m_remaining - stoppingDistance;
            if (left > 1e-3f && dist > 1e-4f)
            {
                Vector2 dir = to / dist;
                if (!m_direct && m_field is not null)
                {
                    int cell = m.CellIndex(m_pos2.X, m_pos2.Y);
                    int next = m_field.NextCell(cell);
                    if (next >= 0)
                    {
                        int further = m_field.NextCell(next);
                        var c = m.CellCentre(next);
                        var aim = new Vector2(c.X, c.Z);
                        if (further >= 0)
                        {
                            var c2 = m.CellCentre(further);
                            if (m.LineOfSight(m_pos2.X, m_pos2.Y, c2.X, c2.Z)) aim = new Vector2(c2.X, c2.Z);
                        }
                        var toAim = aim - m_pos2;
                        float l = toAim.Length();
                        if (l > 1e-4f) dir = toAim / l;
                    }
                }
                float brake = MathF.Sqrt(2f * MathF.Max(acceleration, 0.01f) * left);
                desired = dir * MathF.Min(speed, brake);
            }
        }
        else if (m_hasPath) UpdateRemaining(m);
        m_atRest = desired == Vector2.Zero;
        float maxDv = MathF.Max(acceleration, 0f) * dt;
        var dv = desired - m_vel;
        float dvl = dv.Length();
        m_vel = dvl <= maxDv || dvl < 1e-6f ? desired : m_vel + dv * (maxDv / dvl);
        if (m_vel.LengthSquared() < 1e-8f) m_vel = Vector2.Zero;
        var before = m_pos2;
        m_pos2 = m.Slide(m_pos2, m_pos2 + m_vel * dt);
        // a wall took part of the step: keep only the part of the velocity that slid
        var moved = m_pos2 - before;
        var want = m_vel * dt;
        if (moved.LengthSquared() + 1e-10f < want.LengthSquared() * 0.999f)
            m_vel = dt > 0 ? moved / dt : Vector2.Zero;
        if (updateRotation && desired.LengthSquared() > 1e-6f) Turn(desired, dt);
    }

    private void Turn(Vector2 dir, float dt)
    {
        var t = transform;
        var f = t.forward;
        float current = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
        float target = MathF.Atan2(dir.X, dir.Y) * (180f / MathF.PI);
        float delta = MathX.DeltaAngle(current, target);
        // already facing the way it goes: the object keeps its rotation (and its limbs their cached poses)
        if (MathF.Abs(delta) < 1e-3f) return;
        float maxStep = angularSpeed * dt;
        float yaw = MathF.Abs(delta) <= maxStep ? target : current + MathF.Sign(delta) * maxStep;
        t.rotation = MathX.Euler(0f, yaw, 0f);
    }
}
