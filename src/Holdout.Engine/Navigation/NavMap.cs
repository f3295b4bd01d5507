using System.Numerics;

namespace Holdout.Engine.Navigation;

/// <summary>Result of a nearest-point query on the navigation map.</summary>
public struct NavHit
{
    public bool hit;
    public Vector3 position;
    public float distance;
    /// <summary>Area mask of the point found (walkable ground is area 0, mask 1).</summary>
    public int mask;
}

/// <summary>The navigation map's triangle mesh: two triangles per walkable cell, corners shared.</summary>
public sealed class NavTriangulation
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] indices = Array.Empty<int>();
    /// <summary>One area per triangle.</summary>
    public int[] areas = Array.Empty<int>();
}

/// <summary>Area constants: the map has one area, plain walkable ground.</summary>
public static class NavAreas
{
    public const int Walkable = 0;
    public const int AllAreas = -1;
    public const int WalkableMask = 1 << Walkable;
}

/// <summary>
/// A grid of walkable cells over the ground. Obstacles are grown by the agent radius when the map is built,
/// so an agent's centre can stand anywhere on a walkable cell. Only one connected walkable region is kept:
/// cells an agent could never reach from it are marked blocked.
/// </summary>
public sealed class NavMap
{
    public readonly float minX, minZ, cellSize, agentRadius;
    public readonly int cols, rows;
    internal readonly byte[] m_walk;          // 1 = walkable
    private readonly float[]? m_cornerHeight; // (cols + 1) * (rows + 1), null for flat ground
    private readonly float m_ground;
    private readonly float m_invCell;
    public readonly int walkableCount;
    /// <summary>Cells that were walkable but cut off from the kept region.</summary>
    public readonly int islandCellsRemoved;

    public float maxX => minX + cols * cellSize;
    public float maxZ => minZ + rows * cellSize;
    public int cellCount => m_walk.Length;

    public NavMap(NavBuildInput input)
    {
        input.Validate();
        cellSize = input.cellSize;
        m_invCell = 1f / cellSize;
        agentRadius = input.agentRadius;
        minX = input.minX;
        minZ = input.minZ;
        cols = Math.Max(1, (int)MathF.Ceiling((input.maxX - input.minX) / cellSize - 1e-4f));
        rows = Math.Max(1, (int)MathF.Ceiling((input.maxZ - input.minZ) / cellSize - 1e-4f));
        m_ground = input.groundHeight;
        if (input.heightAt is not null)
        {
            m_cornerHeight = new float[(cols + 1) * (rows + 1)];
            for (int z = 0; z <= rows; z++)
                for (int x = 0; x <= cols; x++)
                {
                    float h = input.heightAt(minX + x * cellSize, minZ + z * cellSize);
                    if (!float.IsFinite(h)) throw new ArgumentException($"{input.source}: heightAt gave {h} at ({minX + x * cellSize}, {minZ + z * cellSize}); it must be a finite number");
                    m_cornerHeight[z * (cols + 1) + x] = h;
                }
        }
        m_walk = new byte[cols * rows];
        Array.Fill(m_walk, (byte)1);
        foreach (var b in input.boxes) StampBox(b, input);
        foreach (var c in input.circles) StampCircle(c, input);
        islandCellsRemoved = KeepOneRegion(input.keepRegionAround);
        int n = 0;
        for (int i = 0; i < m_walk.Length; i++) n += m_walk[i];
        walkableCount = n;
    }

    // ---- building ----
    private bool Blocks(float bottom, float top, float x, float z, NavBuildInput input)
    {
        float g = HeightAt(x, z);
        return top > g + input.stepHeight && bottom < g + input.agentHeight;
    }

    private void StampBox(NavBoxObstacle b, NavBuildInput input)
    {
        float r = input.agentRadius;
        float yaw = b.yaw * (MathF.PI / 180f);
        float cos = MathF.Cos(yaw), sin = MathF.Sin(yaw);
        float hx = b.halfExtents.X, hz = b.halfExtents.Z;
        // positive yaw turns right: local x maps to (cos, -sin), local z to (sin, cos) in (x, z)
        float ex = MathF.Abs(cos) * hx + MathF.Abs(sin) * hz + r;
        float ez = MathF.Abs(sin) * hx + MathF.Abs(cos) * hz + r;
        float bottom = b.centre.Y - b.halfExtents.Y, top = b.centre.Y + b.halfExtents.Y;
        CellRange(b.centre.X - ex, b.centre.Z - ez, b.centre.X + ex, b.centre.Z + ez, out int x0, out int z0, out int x1, out int z1);
        float r2 = r * r;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float px = minX + (x + 0.5f) * cellSize - b.centre.X;
                float pz = minZ + (z + 0.5f) * cellSize - b.centre.Z;
                float lx = px * cos - pz * sin;
                float lz = px * sin + pz * cos;
                float dx = MathF.Max(MathF.Abs(lx) - hx, 0f), dz = MathF.Max(MathF.Abs(lz) - hz, 0f);
                if (dx * dx + dz * dz > r2) continue;
                if (Blocks(bottom, top, px + b.centre.X, pz + b.centre.Z, input)) m_walk[z * cols + x] = 0;
            }
    }

    private void StampCircle(NavCircleObstacle c, NavBuildInput input)
    {
        float rr = c.radius + input.agentRadius;
        float bottom = c.centre.Y - c.halfHeight, top = c.centre.Y + c.halfHeight;
        CellRange(c.centre.X - rr, c.centre.Z - rr, c.centre.X + rr, c.centre.Z + rr, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float px = minX + (x + 0.5f) * cellSize, pz = minZ + (z + 0.5f) * cellSize;
                float dx = px - c.centre.X, dz = pz - c.centre.Z;
                if (dx * dx + dz * dz > rr * rr) continue;
                if (Blocks(bottom, top, px, pz, input)) m_walk[z * cols + x] = 0;
            }
    }

    private void CellRange(float ax, float az, float bx, float bz, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Floor((ax - minX) * m_invCell));
        z0 = Math.Max(0, (int)MathF.Floor((az - minZ) * m_invCell));
        x1 = Math.Min(cols - 1, (int)MathF.Floor((bx - minX) * m_invCell));
        z1 = Math.Min(rows - 1, (int)MathF.Floor((bz - minZ) * m_invCell));
    }

    /// <summary>Labels 4-connected regions (agents never cut corners, so this is what they can reach) and keeps one.</summary>
    private int KeepOneRegion(Vector3? around)
    {
        var label = new int[m_walk.Length];
        var queue = new int[m_walk.Length];
        var sizes = new List<int> { 0 };
        for (int start = 0; start < m_walk.Length; start++)
        {
            if (m_walk[start] == 0 || label[start] != 0) continue;
            int id = sizes.Count, head = 0, tail = 0, size = 0;
            label[start] = id;
            queue[tail++] = start;
            while (head < tail)
            {
                int c = queue[head++];
                size++;
                int cx = c % cols, cz = c / cols;
                if (cx > 0) Visit(c - 1);
                if (cx < cols - 1) Visit(c + 1);
                if (cz > 0) Visit(c - cols);
                if (cz < rows - 1) Visit(c + cols);
            }
            sizes.Add(size);

            void Visit(int n)
            {
                if (m_walk[n] == 0 || label[n] != 0) return;
                label[n] = id;
                queue[tail++] = n;
            }
        }
        if (sizes.Count <= 2) return 0;
        int keep = 0;
        if (around is Vector3 p)
        {
            int c = NearestWalkableCell(p.X, p.Z, float.PositiveInfinity);
            if (c >= 0) keep = label[c];
        }
        if (keep == 0)
            for (int i = 1; i < sizes.Count; i++)
                if (keep == 0 || sizes[i] > sizes[keep]) keep = i;
        int removed = 0;
        for (int i = 0; i < m_walk.Length; i++)
            if (m_walk[i] != 0 && label[i] != keep) { m_walk[i] = 0; removed++; }
        return removed;
    }

    // ---- cells ----
    internal int CellIndex(float x, float z)
    {
        float fx = (x - minX) * m_invCell, fz = (z - minZ) * m_invCell;
        if (!(fx >= 0f && fz >= 0f)) return -1;
        int cx = (int)fx, cz = (int)fz;
        if (cx >= cols || cz >= rows) return -1;
        return cz * cols + cx;
    }

    internal bool Walkable(int cell) => cell >= 0 && m_walk[cell] != 0;
    internal bool Walkable(int cx, int cz) => cx >= 0 && cz >= 0 && cx < cols && cz < rows && m_walk[cz * cols + cx] != 0;

    internal Vector3 CellCentre(int cell)
    {
        float x = minX + (cell % cols + 0.5f) * cellSize, z = minZ + (cell / cols + 0.5f) * cellSize;
        return new Vector3(x, HeightAt(x, z), z);
    }

    /// <summary>Whether an agent's centre may stand at this point (ignoring its height).</summary>
    public bool IsWalkable(Vector3 p) => Walkable(CellIndex(p.X, p.Z));

    /// <summary>Ground height at a point (clamped to the map's bounds).</summary>
    public float HeightAt(float x, float z)
    {
        if (m_cornerHeight is null) return m_ground;
        float fx = Math.Clamp((x - minX) * m_invCell, 0f, cols), fz = Math.Clamp((z - minZ) * m_invCell, 0f, rows);
        int x0 = Math.Min((int)fx, cols - 1), z0 = Math.Min((int)fz, rows - 1);
        float tx = fx - x0, tz = fz - z0;
        int w = cols + 1, i = z0 * w + x0;
        float a = m_cornerHeight[i] + (m_cornerHeight[i + 1] - m_cornerHeight[i]) * tx;
        float b = m_cornerHeight[i + w] + (m_cornerHeight[i + w + 1] - m_cornerHeight[i + w]) * tx;
        return a + (b - a) * tz;
    }

    /// <summary>The walkable cell closest to (x, z) in the plane within <paramref name="maxDistance"/>, or -1.</summary>
    internal int NearestWalkableCell(float x, float z, float maxDistance) => NearestWalkable(x, z, maxDistance, out _);

    /// <summary>The nearest point of a walkable cell to (x, z), searched ring by ring; -1 when none is near enough.</summary>
    internal int NearestWalkable(float x, float z, float maxDistance, out Vector2 point)
    {
        point = default;
        float fx = (x - minX) * m_invCell, fz = (z - minZ) * m_invCell;
        int cx = (int)MathF.Floor(fx), cz = (int)MathF.Floor(fz);
        int own = CellIndex(x, z);
        if (Walkable(own)) { point = new Vector2(x, z); return own; }
        // distance from the point to the map rectangle: rings closer than that hold no cells
        float outside = MathF.Max(MathF.Max(minX - x, x - maxX), MathF.Max(minZ - z, z - maxZ));
        if (outside > maxDistance) return -1;
        int maxRing = (int)Math.Min(MathF.Ceiling(MathF.Min(maxDistance, 1e6f) * m_invCell) + 1, Math.Max(cols, rows) + Math.Max(Math.Abs(cx), Math.Abs(cz)) + 1);
        float inset = cellSize * 1e-3f;
        float best = maxDistance * maxDistance;
        int bestCell = -1;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // every cell of this ring is at least (ring - 1) cells away
            float ringMin = (ring - 1) * cellSize;
            if (ring > 0 && ringMin > 0 && ringMin * ringMin > best) break;
            int zLo = cz - ring, zHi = cz + ring;
            for (int zz = Math.Max(zLo, 0); zz <= Math.Min(zHi, rows - 1); zz++)
            {
                bool edgeRow = zz == zLo || zz == zHi;
                int step = edgeRow ? 1 : 2 * ring;
                for (int xx = cx - ring; xx <= cx + ring; xx += Math.Max(step, 1))
                {
                    if (xx < 0 || xx >= cols) continue;
                    int c = zz * cols + xx;
                    if (m_walk[c] == 0) continue;
                    float x0 = minX + xx * cellSize, z0 = minZ + zz * cellSize;
                    float px = Math.Clamp(x, x0 + inset, x0 + cellSize - inset), pz = Math.Clamp(z, z0 + inset, z0 + cellSize - inset);
                    float d = (px - x) * (px - x) + (pz - z) * (pz - z);
                    if (d <= best) { best = d; bestCell = c; point = new Vector2(px, pz); }
                }
            }
        }
        return bestCell;
    }

    // ---- queries ----
    /// <summary>
    /// The nearest walkable point within <paramref name="maxDistance"/> of <paramref name="position"/> (on the ground).
    /// The map has one area (mask bit 0): a mask without it finds nothing.
    /// </summary>
    public bool SamplePosition(Vector3 position, out NavHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if ((areaMask & NavAreas.WalkableMask) == 0 || !(maxDistance >= 0f) || !float.IsFinite(position.X) || !float.IsFinite(position.Z))
            return false;
        int cell = NearestWalkable(position.X, position.Z, maxDistance, out var p);
        if (cell < 0) return false;
        var found = new Vector3(p.X, HeightAt(p.X, p.Y), p.Y);
        float dist = Vector3.Distance(found, position);
        if (dist > maxDistance) return false;
        hit = new NavHit { hit = true, position = found, distance = dist, mask = NavAreas.WalkableMask };
        return true;
    }

    /// <summary>A fresh triangle mesh of the walkable cells (a vertex at every walkable cell corner).</summary>
    public NavTriangulation CalculateTriangulation()
    {
        int w = cols + 1;
        var vertexOf = new int[w * (rows + 1)];
        Array.Fill(vertexOf, -1);
        var verts = new List<Vector3>(walkableCount * 2);
        var idx = new int[walkableCount * 6];
        int k = 0;
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < cols; x++)
            {
                if (m_walk[z * cols + x] == 0) continue;
                int a = Corner(x, z), b = Corner(x, z + 1), c = Corner(x + 1, z + 1), d = Corner(x + 1, z);
                // clockwise seen from above in a left-handed frame
                idx[k++] = a; idx[k++] = b; idx[k++] = c;
                idx[k++] = a; idx[k++] = c; idx[k++] = d;
            }
        return new NavTriangulation { vertices = verts.ToArray(), indices = idx, areas = new int[walkableCount * 2] };

        int Corner(int x, int z)
        {
            int i = z * w + x;
            if (vertexOf[i] < 0)
            {
                vertexOf[i] = verts.Count;
                float px = minX + x * cellSize, pz = minZ + z * cellSize;
                verts.Add(new Vector3(px, HeightAt(px, pz), pz));
            }
            return vertexOf[i];
        }
    }

    /// <summary>True when the straight segment a→b crosses only walkable cells (never slipping between two corners).</summary>
    public bool LineOfSight(Vector3 a, Vector3 b) => LineOfSight(a.X, a.Z, b.X, b.Z);

    internal bool LineOfSight(float ax, float az, float bx, float bz)
    {
        float fx = (ax - minX) * m_invCell, fz = (az - minZ) * m_invCell;
        float tx = (bx - minX) * m_invCell, tz = (bz - minZ) * m_invCell;
        int cx = (int)MathF.Floor(fx), cz = (int)MathF.Floor(fz);
        int ex = (int)MathF.Floor(tx), ez = (int)MathF.Floor(tz);
        if (!Walkable(cx, cz) || !Walkable(ex, ez)) return false;
        float dx = tx - fx, dz = tz - fz;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tdx = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tmx = sx > 0 ? (cx + 1 - fx) * tdx : sx < 0 ? (fx - cx) * tdx : float.PositiveInfinity;
        float tmz = sz > 0 ? (cz + 1 - fz) * tdz : sz < 0 ? (fz - cz) * tdz : float.PositiveInfinity;
        int guard = Math.Abs(ex - cx) + Math.Abs(ez - cz) + 2;
        while ((cx != ex || cz != ez) && guard-- > 0)
        {
            if (MathF.Abs(tmx - tmz) < 1e-6f)
            {
                // through a corner: both side cells must be open
                if (!Walkable(cx + sx, cz) || !Walkable(cx, cz + sz)) return false;
                cx += sx; cz += sz; tmx += tdx; tmz += tdz;
            }
            else if (tmx < tmz) { cx += sx; tmx += tdx; }
            else { cz += sz; tmz += tdz; }
            if (!Walkable(cx, cz)) return false;
        }
        return true;
    }

    /// <summary>
    /// Moves from a walkable point toward <paramref name="to"/>, sliding along blocked cells; never ends on a
    /// blocked cell. Long moves are taken in steps of under a cell.
    /// </summary>
    internal Vector2 Slide(Vector2 from, Vector2 to)
    {
        var delta = to - from;
        float len = delta.Length();
        if (len < 1e-7f) return from;
        int steps = Math.Min(1 + (int)(len / (cellSize * 0.45f)), 4096);
        var step = delta / steps;
        var p = from;
        for (int i = 0; i < steps; i++)
        {
            var q = p + step;
            if (Walkable(CellIndex(q.X, q.Y))) { p = q; continue; }
            var qx = new Vector2(q.X, p.Y);
            var qz = new Vector2(p.X, q.Y);
            bool okX = step.X != 0 && Walkable(CellIndex(qx.X, qx.Y));
            bool okZ = step.Y != 0 && Walkable(CellIndex(qz.X, qz.Y));
            if (okX && (!okZ || MathF.Abs(step.X) >= MathF.Abs(step.Y))) p = qx;
            else if (okZ) p = qz;
            else break;
        }
        return p;
    }
}
