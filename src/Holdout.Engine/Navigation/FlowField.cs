namespace Holdout.Engine.Navigation;

/// <summary>
/// Distances to one goal cell over the whole map (8 neighbours, no corner cutting), built in slices so a
/// rebuild never costs a whole frame. Agents read the last finished field while the next one is built.
/// </summary>
internal sealed class FlowField
{
    public const int Orth = 10, Diag = 14;
    public const int Unreached = int.MaxValue;
    private const int Buckets = Diag + 1;

    private readonly NavMap m_map;
    /// <summary>Finished distances (cost units; <see cref="Orth"/> per cell); null until the first build ends.</summary>
    public int[]? distances;
    private int[] m_building;
    private readonly int[][] m_bucket = new int[Buckets][];
    private readonly int[] m_bucketCount = new int[Buckets];
    private int m_pending, m_cost;

    /// <summary>The cell agents asked for; <see cref="goalCell"/> is the one the finished distances lead to.</summary>
    public int requestedCell = -1;
    public int goalCell = -1;
    public int buildingCell = -1;
    public bool building;
    public double lastBuildStart = double.NegativeInfinity;
    public int users;
    public double lastUsed;

    // made with the field so that its first build, which may come in play, allocates nothing
    private readonly int[] m_firstDistances;

    public FlowField(NavMap map)
    {
        m_map = map;
        m_building = new int[map.cellCount];
        m_firstDistances = new int[map.cellCount];
        for (int i = 0; i < Buckets; i++) m_bucket[i] = new int[256];
    }

    /// <summary>Leads nowhere any more (kept for reuse): the next goal is built from scratch.</summary>
    public void Forget()
    {
        requestedCell = goalCell = buildingCell = -1;
        building = false;
        users = 0;
        lastBuildStart = double.NegativeInfinity;
    }

    public void BeginBuild(int goal, double now)
    {
        buildingCell = goal;
        building = true;
        lastBuildStart = now;
        Array.Fill(m_building, Unreached);
        Array.Clear(m_bucketCount);
        m_pending = 0;
        m_cost = 0;
        m_building[goal] = 0;
        Push(goal, 0);
    }

    /// <summary>Settles up to <paramref name="budget"/> cells; returns the number settled. Swaps the field in when done.</summary>
    public int Continue(int budget)
    {
        if (!building) return 0;
        var walk = m_map.m_walk;
        int cols = m_map.cols, rows = m_map.rows;
        var dist = m_building;
        int done = 0;
        while (m_pending > 0 && done < budget)
        {
            int b = m_cost % Buckets;
            if (m_bucketCount[b] == 0) { m_cost++; continue; }
            int cell = m_bucket[b][--m_bucketCount[b]];
            m_pending--;
            if (dist[cell] != m_cost) continue; // stale entry
            done++;
            int cx = cell % cols, cz = cell / cols;
            bool l = cx > 0 && walk[cell - 1] != 0, r = cx < cols - 1 && walk[cell + 1] != 0;
            bool d = cz > 0 && walk[cell - cols] != 0, u = cz < rows - 1 && walk[cell + cols] != 0;
            int c0 = m_cost + Orth, c1 = m_cost + Diag;
            if (l) Relax(cell - 1, c0);
            if (r) Relax(cell + 1, c0);
            if (d) Relax(cell - cols, c0);
            if (u) Relax(cell + cols, c0);
            if (l && d && walk[cell - cols - 1] != 0) Relax(cell - cols - 1, c1);
            if (r && d && walk[cell - cols + 1] != 0) Relax(cell - cols + 1, c1);
            if (l && u && walk[cell + cols - 1] != 0) Relax(cell + cols - 1, c1);
            if (r && u && walk[cell + cols + 1] != 0) Relax(cell + cols + 1, c1);
        }
        if (m_pending == 0)
        {
            building = false;
            (distances, m_building) = (m_building, distances ?? m_firstDistances);
            goalCell = buildingCell;
        }
        return done;
    }

    private void Relax(int cell, int cost)
    {
        if (cost >= m_building[cell]) return;
        m_building[cell] = cost;
        Push(cell, cost);
    }

    private void Push(int cell, int cost)
    {
        int b = cost % Buckets;
        var arr = m_bucket[b];
        if (m_bucketCount[b] == arr.Length)
        {
            Array.Resize(ref arr, arr.Length * 2);
            m_bucket[b] = arr;
        }
        arr[m_bucketCount[b]++] = cell;
        m_pending++;
    }

    /// <summary>The neighbour of <paramref name="cell"/> one step closer to the goal, or -1 (goal reached or unreached).</summary>
    public int NextCell(int cell)
    {
        var dist = distances;
        if (dist is null || cell < 0) return -1;
        int here = dist[cell];
        if (here == 0 || here == Unreached) return -1;
        var walk = m_map.m_walk;
        int cols = m_map.cols, rows = m_map.rows;
        int cx = cell % cols, cz = cell / cols;
        bool l = cx > 0 && walk[cell - 1] != 0, r = cx < cols - 1 && walk[cell + 1] != 0;
        bool d = cz > 0 && walk[cell - cols] != 0, u = cz < rows - 1 && walk[cell + cols] != 0;
        int best = -1, bestCost = here;
        if (l) Try(cell - 1);
        if (r) Try(cell + 1);
        if (d) Try(cell - cols);
        if (u) Try(cell + cols);
        if (l && d) Try(cell - cols - 1);
        if (r && d) Try(cell - cols + 1);
        if (l && u) Try(cell + cols - 1);
        if (r && u) Try(cell + cols + 1);
        return best;

        void Try(int n)
        {
            int c = dist[n];
            if (c < bestCost) { bestCost = c; best = n; }
        }
    }
}
