using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Engine.Navigation;

/// <summary>Static entry points on the current world's navigation map.</summary>
public static class Nav
{
    public static NavService service => World.Current.GetService<NavService>();

    /// <summary>The current map, or null before one is built.</summary>
    public static NavMap? map => World.Current.FindService<NavService>()?.map;

    /// <summary>Builds a map from plain obstacle data and makes it the current one.</summary>
    public static NavMap Build(NavBuildInput input)
    {
        var m = new NavMap(input);
        service.SetMap(m);
        return m;
    }

    public static bool SamplePosition(Vector3 position, out NavHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        // an empty mask never matches an area: answer without touching the map
        if (areaMask == 0) return false;
        var m = map;
        return m is not null && m.SamplePosition(position, out hit, maxDistance, areaMask);
    }

    public static NavTriangulation CalculateTriangulation() => map?.CalculateTriangulation() ?? new NavTriangulation();

    /// <summary>True when the straight way from a to b on the map is open.</summary>
    public static bool LineOfSight(Vector3 a, Vector3 b) => map?.LineOfSight(a, b) ?? false;
}

/// <summary>
/// Per-world navigation: the current map, the enabled agents, and the shared distance fields. Agents move in
/// the after-update phase of the frame.
/// </summary>
public sealed class NavService
{
    public NavMap? map { get; private set; }
    internal int version;
    internal readonly List<NavAgent> agents = new(256);
    private readonly List<FlowField> m_fields = new();
    // fields dropped beyond the spare allowance, kept for reuse so that a target switch allocates nothing
    private readonly Stack<FlowField> m_freeFields = new();
    private const int MaxFreeFields = 8;
    private const int PreparedFields = 8;

    /// <summary>Fewest seconds between two rebuilds of one field.</summary>
    public float rebuildInterval = 0.25f;
    /// <summary>Cells settled per frame over all fields being rebuilt.</summary>
    public int buildBudgetPerFrame = 4000;
    /// <summary>Fields kept for reuse once no agent uses them.</summary>
    public int spareFields = 8;
    /// <summary>How far a destination off the walkable cells may lie and still give a (partial) path.</summary>
    public float partialSearchDistance = 8f;
    /// <summary>How far an agent placed off the walkable cells is moved to reach them.</summary>
    public float snapDistance = 1f;
    /// <summary>Rounds of pushing overlapping agents apart each frame (keep it even: see <see cref="SeparationRelax"/>).</summary>
    public int separationIterations = 4;

    // spatial hash of agent positions (counting sort into a power-of-two table)
    private int[] m_hashStart = new int[257];
    private int[] m_hashItems = new int[256];
    private int[] m_agentBucket = new int[256];
    private int m_hashMask = 255;
    private float m_bucketSize = 1f;

    public int fieldCount => m_fields.Count;
    /// <summary>Field builds started since the map was set (a debugging figure).</summary>
    public int fieldBuilds { get; private set; }
    public int fieldsBuilding { get { int n = 0; foreach (var f in m_fields) if (f.building) n++; return n; } }

    public NavService()
    {
        m_work = new AgentWork(this);
        m_sepWork = new SeparationWork(this);
        World.Current.AddSystem(EnginePhase.AfterUpdate, 100, Tick);
    }

    public void SetMap(NavMap? m)
    {
        map = m;
        version++;
        m_fields.Clear();
        m_freeFields.Clear();
        // the fields a level needs (the player, an ally, a few stray goals) are made with the map, not in play
        if (m is not null) for (int i = 0; i < PreparedFields; i++) m_freeFields.Push(new FlowField(m));
        fieldBuilds = 0;
        foreach (var a in agents) a.DropField();
    }

    internal void Register(NavAgent a)
    {
        a.m_slot = agents.Count;
        agents.Add(a);
    }

    internal void Unregister(NavAgent a)
    {
        int i = a.m_slot;
        if (i < 0 || i >= agents.Count || !ReferenceEquals(agents[i], a)) return;
        int last = agents.Count - 1;
        agents[i] = agents[last];
        agents[i].m_slot = i;
        agents.RemoveAt(last);
        a.m_slot = -1;
    }

    // ---- distance fields ----
    /// <summary>
    /// A field leading to <paramref name="goal"/>. An agent that followed its field's goal drags the field along
    /// (every agent chasing the same moving target shares it); otherwise a field for that cell is found or made.
    /// </summary>
    internal FlowField AcquireField(FlowField? current, int previousGoal, int goal)
    {
        if (current is not null && current.requestedCell == goal) return current;
        var m = map!;
        double now = Time.timeAsDouble;
        foreach (var f in m_fields)
            if (f.users > 0 && f.requestedCell == goal) { Swap(current, f, now); return f; }
        if (current is not null && current.requestedCell == previousGoal)
        {
            current.requestedCell = goal;
            current.lastUsed = now;
            return current;
        }
        // a spare field: one already leading there, else the one unused the longest, else a new one
        FlowField? pick = null, oldest = null;
        foreach (var f in m_fields)
        {
            if (f.users > 0) continue;
            if (f.goalCell == goal && !f.building) { pick = f; break; }
            if (oldest is null || f.lastUsed < oldest.lastUsed) oldest = f;
        }
        pick ??= oldest;
        if (pick is null)
        {
            // a field dropped earlier keeps its arrays: take it back before making a new one
            pick = m_freeFields.Count > 0 ? m_freeFields.Pop() : new FlowField(m);
            m_fields.Add(pick);
        }
        pick.requestedCell = goal;
        if (pick.goalCell != goal || pick.building)
        {
            // the first answer for a new goal is built at once so the path is known right away
            pick.BeginBuild(goal, now);
            fieldBuilds++;
            pick.Continue(int.MaxValue);
        }
        Swap(current, pick, now);
        return pick;
    }

    private int CountSpare()
    {
        int n = 0;
        foreach (var f in m_fields) if (f.users == 0) n++;
        return n;
    }

    private static void Swap(FlowField? from, FlowField to, double now)
    {
        if (from is not null) from.users--;
        to.users++;
        to.lastUsed = now;
    }

    internal static void Release(FlowField? f)
    {
        if (f is not null) f.users--;
    }

    private void ScheduleFields()
    {
        double now = Time.timeAsDouble;
        int budget = buildBudgetPerFrame;
        for (int i = 0; i < m_fields.Count; i++)
        {
            var f = m_fields[i];
            if (f.users <= 0) continue; // a spare field left mid-build starts over when it is taken again
            if (!f.building && f.requestedCell != f.goalCell && f.requestedCell >= 0 && now - f.lastBuildStart >= rebuildInterval)
            {
                f.BeginBuild(f.requestedCell, now);
                fieldBuilds++;
            }
            if (f.building && budget > 0) budget -= Math.Max(1, f.Continue(budget));
        }
        // drop the spare fields unused the longest beyond the allowance
        int spare = CountSpare();
        while (spare > spareFields)
        {
            int oldest = -1;
            for (int i = 0; i < m_fields.Count; i++)
                if (m_fields[i].users <= 0 && (oldest < 0 || m_fields[i].lastUsed < m_fields[oldest].lastUsed)) oldest = i;
            var dropped = m_fields[oldest];
            m_fields.RemoveAt(oldest);
            if (m_freeFields.Count < MaxFreeFields) { dropped.Forget(); m_freeFields.Push(dropped); }
            spare--;
        }
    }

    // ---- the frame ----
    private void Tick()
    {
        long t = FrameParts.Stamp();
        Move();
        FrameParts.Add(FrameParts.Part.Navigation, t);
    }

    private void Move()
    {
        var m = map;
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (a.m_version != version) a.Rebind();
            else a.CheckMovedFromOutside();
        }
        if (m is null) return;
        ScheduleFields();
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        int n = agents.Count;
        // what the agents stand under is brought up to date here, so the workers below only read it
        for (int i = 0; i < n; i++) agents[i].transform.parent?.Refresh();
        // each agent steers and turns its own object on its own, reading only the map and the fields:
        // the work is spread over the worker threads, unless an agent sits below another agent's object
        m_map = m;
        m_dt = dt;
        m_phase = Phase.Step;
        if (m_nested == 0) SimWorkers.For(n, m_work, chunk: 16, minParallel: ParallelAgents);
        else for (int i = 0; i < n; i++) m_work.Run(i);
        if (separationIterations > 0 && n > 1) Separate(n);
        m_phase = Phase.Write;
        if (m_nested == 0) SimWorkers.For(n, m_work, chunk: 16, minParallel: ParallelAgents);
        else for (int i = 0; i < n; i++) m_work.Run(i);
        m_map = null;
    }

    /// <summary>Fewer agents than this move on the calling thread: waking the workers would cost more than it saves.</summary>
    internal const int ParallelAgents = 128;

    private enum Phase { Step, Write }
    private Phase m_phase;
    private NavMap? m_map;
    private float m_dt;
    /// <summary>Enabled agents whose object sits below another agent's: while there are any, agents move on one thread.</summary>
    internal int m_nested;
    private readonly AgentWork m_work;

    private sealed class AgentWork : IParallelWork
    {
        private readonly NavService m_owner;
        public AgentWork(NavService owner) => m_owner = owner;

        public void Run(int index)
        {
            var s = m_owner;
            var a = s.agents[index];
            if (!a.m_onMap) return;
            if (s.m_phase == Phase.Step) a.Step(s.m_map!, s.m_dt, index);
            else a.WriteTransformIfMoved(s.m_map!);
        }
    }

    private static int Hash(int bx, int bz, int mask) => ((bx * 73856093) ^ (bz * 19349663)) & mask;

    private void BuildHash(int n)
    {
        int size = 256;
        while (size < n * 2) size <<= 1;
        if (m_hashStart.Length < size + 1) m_hashStart = new int[size + 1];
        if (m_hashItems.Length < n) m_hashItems = new int[Math.Max(n, m_hashItems.Length * 2)];
        if (m_agentBucket.Length < n) m_agentBucket = new int[Math.Max(n, m_agentBucket.Length * 2)];
        m_hashMask = size - 1;
        float maxR = 0f;
        for (int i = 0; i < n; i++) maxR = MathF.Max(maxR, agents[i].radius);
        m_bucketSize = MathF.Max(0.25f, 2f * maxR);
        Array.Clear(m_hashStart, 0, size + 1);
        float inv = 1f / m_bucketSize;
        for (int i = 0; i < n; i++)
        {
            var p = agents[i].m_pos2;
            int h = agents[i].m_onMap ? Hash((int)MathF.Floor(p.X * inv), (int)MathF.Floor(p.Y * inv), m_hashMask) : -1;
            m_agentBucket[i] = h;
            if (h >= 0) m_hashStart[h + 1]++;
        }
        for (int b = 0; b < size; b++) m_hashStart[b + 1] += m_hashStart[b];
        // fill using a running cursor per bucket borrowed from the start table
        for (int i = 0; i < n; i++)
        {
            int h = m_agentBucket[i];
            if (h < 0) continue;
            m_hashItems[m_hashStart[h]++] = i;
        }
        // the cursors now point at each bucket's end: shift back to starts
        for (int b = size; b > 0; b--) m_hashStart[b] = m_hashStart[b - 1];
        m_hashStart[0] = 0;
    }

    // the separation inputs of the agents on the map, laid out in hash order so that neighbours sit side by side
    private Vector2[] m_sepPos = new Vector2[256];
    private Vector2[] m_sepNext = new Vector2[256];
    private float[] m_sepRadius = new float[256];
    private float[] m_sepGive = new float[256];
    private int[] m_sepAgent = new int[256];
    // the hash slots round each one, each slot once (neighbouring buckets can share a slot)
    private int[] m_sepSlots = new int[256 * 9];
    private byte[] m_sepSlotCount = new byte[256];
    private readonly SeparationWork m_sepWork;
    // set by any agent that touched another in the current round
    private int m_sepTouched;
    private int m_sepRound;
    // the agents near each one, found in the first round
    private int[] m_sepNear = new int[256 * MaxNear];
    private byte[] m_sepNearCount = new byte[256];

    /// <summary>
    /// Share of the summed pushes an agent pressed from several sides takes in one round. With an odd number of
    /// rounds a packed crowd swings back and forth from frame to frame; with an even number it holds still.
    /// </summary>
    internal const float SeparationRelax = 0.65f;

    /// <summary>
    /// Pushes overlapping agents apart, never onto blocked cells. Every round works out each agent's push from
    /// where all agents stood when the round began, so the agents can be handled in any order, on any thread,
    /// with the same outcome; the pushes then take effect together.
    /// </summary>
    private void Separate(int n)
    {
        BuildHash(n);
        int count = m_hashStart[m_hashMask + 1];
        if (m_sepPos.Length < count)
        {
            int size = Math.Max(count, m_sepPos.Length * 2);
            m_sepPos = new Vector2[size];
            m_sepNext = new Vector2[size];
            m_sepRadius = new float[size];
            m_sepGive = new float[size];
            m_sepAgent = new int[size];
            m_sepSlots = new int[size * 9];
            m_sepSlotCount = new byte[size];
            m_sepNear = new int[size * MaxNear];
            m_sepNearCount = new byte[size];
        }
        float inv = 1f / m_bucketSize;
        for (int k = 0; k < count; k++)
        {
            int i = m_hashItems[k];
            var a = agents[i];
            var p = a.m_pos2;
            m_sepAgent[k] = i;
            m_sepPos[k] = p;
            m_sepRadius[k] = a.radius;
            // an agent standing at its place gives way less than one on the move
            m_sepGive[k] = a.m_atRest ? 0.25f : 1f;
            int bx = (int)MathF.Floor(p.X * inv), bz = (int)MathF.Floor(p.Y * inv);
            int at = k * 9, found = 0;
            for (int oz = -1; oz <= 1; oz++)
                for (int ox = -1; ox <= 1; ox++)
                {
                    int h = Hash(bx + ox, bz + oz, m_hashMask);
                    if (m_hashStart[h] == m_hashStart[h + 1]) continue;
                    bool seen = false;
                    for (int q = 0; q < found; q++) if (m_sepSlots[at + q] == h) { seen = true; break; }
                    if (!seen) m_sepSlots[at + found++] = h;
                }
            m_sepSlotCount[k] = (byte)found;
        }
        for (int iter = 0; iter < separationIterations; iter++)
        {
            m_sepTouched = 0;
            m_sepRound = iter;
            SimWorkers.For(count, m_sepWork, chunk: 32, minParallel: ParallelAgents);
            // nobody touched anybody: the rounds left would change nothing
            if (Volatile.Read(ref m_sepTouched) == 0) break;
            (m_sepPos, m_sepNext) = (m_sepNext, m_sepPos);
        }
        for (int k = 0; k < count; k++) agents[m_sepAgent[k]].m_pos2 = m_sepPos[k];
    }

    /// <summary>
    /// One agent's push in one round: read from the round's start positions, written to its own slot. The first
    /// round looks through the hash and keeps the agents near enough to come into touch; the later rounds look
    /// only at those.
    /// </summary>
    private void Resolve(int k)
    {
        var pos = m_sepPos;
        var p = pos[k];
        var push = Vector2.Zero;
        int touching = 0;
        int nearAt = k * MaxNear;
        if (m_sepRound == 0)
        {
            int near = 0;
            float rk = m_sepRadius[k];
            for (int s = k * 9, sEnd = s + m_sepSlotCount[k]; s < sEnd; s++)
            {
                int h = m_sepSlots[s];
                for (int j = m_hashStart[h], end = m_hashStart[h + 1]; j < end; j++)
                {
                    if (j == k) continue;
                    float reach = (rk + m_sepRadius[j]) * NearReach;
                    if (Vector2.DistanceSquared(p, pos[j]) >= reach * reach) continue;
                    if (near < MaxNear) m_sepNear[nearAt + near++] = j;
                    AddPush(k, j, p, ref push, ref touching);
                }
            }
            m_sepNearCount[k] = (byte)near;
        }
        else
        {
            for (int q = nearAt, end = nearAt + m_sepNearCount[k]; q < end; q++)
                AddPush(k, m_sepNear[q], p, ref push, ref touching);
        }
        if (touching == 0) { m_sepNext[k] = p; return; }
        if (m_sepTouched == 0) Volatile.Write(ref m_sepTouched, 1);
        // pressed from several sides at once the pushes add up and overshoot: take part of them, so a packed
        // crowd settles over the rounds instead of swinging back and forth
        if (touching > 1) push *= SeparationRelax;
        m_sepNext[k] = m_map!.Slide(p, p + push);
    }

    /// <summary>Agents this much closer than the sum of their radii are looked at again in the later rounds.</summary>
    private const float NearReach = 1.5f;
    private const int MaxNear = 24;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void AddPush(int k, int j, Vector2 p, ref Vector2 push, ref int touching)
    {
        var d = p - m_sepPos[j];
        float min = m_sepRadius[k] + m_sepRadius[j];
        float len2 = d.LengthSquared();
        if (len2 >= min * min) return;
        float len = MathF.Sqrt(len2);
        Vector2 dir;
        if (len > 1e-5f) dir = d / len;
        else
        {
            // exactly on top of each other: split along a direction fixed by the pair, the first agent going forward
            int a = m_sepAgent[k], b = m_sepAgent[j];
            int lo = Math.Min(a, b), hi = Math.Max(a, b);
            float ang = (lo * 7 + hi * 13) * 0.7853982f;
            dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            if (a != lo) dir = -dir;
        }
        // each of the pair takes its share of the overlap by how readily it gives way
        float wk = m_sepGive[k], wj = m_sepGive[j];
        push += dir * ((min - len) * wk / (wk + wj));
        touching++;
    }

    private sealed class SeparationWork : IParallelWork
    {
        private readonly NavService m_owner;
        public SeparationWork(NavService owner) => m_owner = owner;
        public void Run(int index) => m_owner.Resolve(index);
    }
}
