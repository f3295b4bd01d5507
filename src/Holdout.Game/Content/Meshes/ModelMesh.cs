using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;

namespace Holdout.Game.Content.Meshes;

/// <summary>
/// Builds one mesh out of convex pieces, each in its own colour (vertex colours, so a whole model is one draw
/// with a white material). Faces are flat unless a piece is round (tubes, balls); every face is wound to point
/// away from its piece's middle, so pieces can be given in any corner order.
/// </summary>
internal sealed class ModelMesh
{
    private readonly List<Vector3> m_v = new();
    private readonly List<Vector3> m_n = new();
    private readonly List<Color> m_c = new();
    private readonly List<int> m_t = new();

    public int TriangleCount => m_t.Count / 3;

    /// <summary>A colour a little lighter (k &gt; 0) or darker (k &lt; 0), for edges and trim.</summary>
    public static Color Shade(Color c, float k)
        => k >= 0 ? Color.Lerp(c, Color.white, k) : Color.Lerp(c, Color.black, -k);

    /// <summary>A flat polygon face of a convex piece whose middle is <paramref name="mid"/>.</summary>
    private void Face(ReadOnlySpan<Vector3> p, Vector3 mid, Color col)
    {
        if (p.Length < 3) return;
        var centre = Vector3.Zero;
        foreach (var q in p) centre += q;
        centre /= p.Length;
        var n = Vector3.Zero;
        for (int i = 0; i < p.Length; i++) n += Vector3.Cross(p[i] - centre, p[(i + 1) % p.Length] - centre);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        bool flip = Vector3.Dot(n, centre - mid) < 0f;
        if (flip) n = -n;
        int s = m_v.Count;
        for (int i = 0; i < p.Length; i++) { m_v.Add(p[i]); m_n.Add(n); m_c.Add(col); }
        for (int i = 1; i + 1 < p.Length; i++)
        {
            if (flip) { m_t.Add(s); m_t.Add(s + i + 1); m_t.Add(s + i); }
            else { m_t.Add(s); m_t.Add(s + i); m_t.Add(s + i + 1); }
        }
    }

    /// <summary>
    /// A six-sided piece from its eight corners: the four of the bottom (−y) then the four of the top, each
    /// going round in the same order.
    /// </summary>
    public void Hex(ReadOnlySpan<Vector3> c, Color col)
    {
        var mid = Vector3.Zero;
        for (int i = 0; i < 8; i++) mid += c[i];
        mid /= 8f;
        Span<Vector3> f = stackalloc Vector3[4];
        f[0] = c[0]; f[1] = c[1]; f[2] = c[2]; f[3] = c[3]; Face(f, mid, col);
        f[0] = c[4]; f[1] = c[5]; f[2] = c[6]; f[3] = c[7]; Face(f, mid, col);
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            f[0] = c[i]; f[1] = c[j]; f[2] = c[j + 4]; f[3] = c[i + 4];
            Face(f, mid, col);
        }
    }

    /// <summary>A box of full size <paramref name="size"/> centred at <paramref name="c"/>, turned by <paramref name="euler"/> about its middle.</summary>
    public void Box(Vector3 c, Vector3 size, Color col, Vector3 euler = default) => Taper(c, size, 1f, 1f, col, euler);

    /// <summary>
    /// A box whose top face is scaled by <paramref name="topX"/> and <paramref name="topZ"/> and moved along z by
    /// <paramref name="topShiftZ"/> (a slanted grip, a tapering stock, a chamfered slide).
    /// </summary>
    public void Taper(Vector3 c, Vector3 size, float topX, float topZ, Color col, Vector3 euler = default, float topShiftZ = 0f)
    {
        var h = size * 0.5f;
        var q = MathX.Euler(euler);
        Span<Vector3> k = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            bool top = i >= 4;
            int r = i % 4;
            float sx = r is 0 or 3 ? -1f : 1f, sz = r < 2 ? -1f : 1f;
            var p = new Vector3(sx * h.X * (top ? topX : 1f), top ? h.Y : -h.Y, sz * h.Z * (top ? topZ : 1f) + (top ? topShiftZ : 0f));
            k[i] = c + MathX.Rotate(q, p);
        }
        Hex(k, col);
    }

    /// <summary>A side profile (convex, in y and z) pushed out across x from <paramref name="x0"/> to <paramref name="x1"/>.</summary>
    public void ExtrudeX(ReadOnlySpan<Vector2> yz, float x0, float x1, Color col)
    {
        int n = yz.Length;
        var mid = Vector3.Zero;
        Span<Vector3> a = stackalloc Vector3[n];
        Span<Vector3> b = stackalloc Vector3[n];
        for (int i = 0; i < n; i++)
        {
            a[i] = new Vector3(x0, yz[i].X, yz[i].Y);
            b[i] = new Vector3(x1, yz[i].X, yz[i].Y);
            mid += a[i] + b[i];
        }
        mid /= 2 * n;
        Sides(a, b, mid, col);
    }

    /// <summary>A cross-section (convex, in x and y) pushed along z from <paramref name="z0"/> to <paramref name="z1"/>.</summary>
    public void ExtrudeZ(ReadOnlySpan<Vector2> xy, float z0, float z1, Color col)
    {
        int n = xy.Length;
        var mid = Vector3.Zero;
        Span<Vector3> a = stackalloc Vector3[n];
        Span<Vector3> b = stackalloc Vector3[n];
        for (int i = 0; i < n; i++)
        {
            a[i] = new Vector3(xy[i].X, xy[i].Y, z0);
            b[i] = new Vector3(xy[i].X, xy[i].Y, z1);
            mid += a[i] + b[i];
        }
        mid /= 2 * n;
        Sides(a, b, mid, col);
    }

    private void Sides(ReadOnlySpan<Vector3> a, ReadOnlySpan<Vector3> b, Vector3 mid, Color col)
    {
        Face(a, mid, col);
        Face(b, mid, col);
        Span<Vector3> f = stackalloc Vector3[4];
        for (int i = 0; i < a.Length; i++)
        {
            int j = (i + 1) % a.Length;
            f[0] = a[i]; f[1] = a[j]; f[2] = b[j]; f[3] = b[i];
            Face(f, mid, col);
        }
    }

    /// <summary>A box with its long edges along z cut off by <paramref name="bevel"/> (an eight-sided section).</summary>
    public void Bevelled(Vector3 c, Vector3 size, float bevel, Color col)
    {
        float x = size.X * 0.5f, y = size.Y * 0.5f;
        float e = MathF.Min(bevel, MathF.Min(x, y) * 0.9f);
        Span<Vector2> s = stackalloc Vector2[8];
        s[0] = new(c.X - x + e, c.Y - y); s[1] = new(c.X + x - e, c.Y - y); s[2] = new(c.X + x, c.Y - y + e); s[3] = new(c.X + x, c.Y + y - e);
        s[4] = new(c.X + x - e, c.Y + y); s[5] = new(c.X - x + e, c.Y + y); s[6] = new(c.X - x, c.Y + y - e); s[7] = new(c.X - x, c.Y - y + e);
        ExtrudeZ(s, c.Z - size.Z * 0.5f, c.Z + size.Z * 0.5f, col);
    }

    /// <summary>A round tube from <paramref name="from"/> to <paramref name="to"/>, radius <paramref name="r0"/> at the start and <paramref name="r1"/> at the end, capped.</summary>
    public void Tube(Vector3 from, Vector3 to, float r0, float r1, int segments, Color col, bool caps = true)
    {
        var axis = to - from;
        float len = axis.Length();
        if (len < 1e-6f) return;
        var d = axis / len;
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, d));
        var w = Vector3.Cross(d, u);
        int s = m_v.Count;
        float slope = (r0 - r1) / len;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var radial = u * MathF.Cos(a) + w * MathF.Sin(a);
            var n = Vector3.Normalize(radial + d * slope);
            m_v.Add(from + radial * r0); m_n.Add(n); m_c.Add(col);
            m_v.Add(to + radial * r1); m_n.Add(n); m_c.Add(col);
        }
        for (int i = 0; i < segments; i++)
        {
            int a0 = s + i * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
                AddOutward(a0, b0, a1);
            AddOutward(b0, b1, a1);
        }
        if (!caps) return;
        Span<Vector3> ring = stackalloc Vector3[segments];
        var mid = (from + to) * 0.5f;
        for (int i = 0; i < segments; i++) { float a = i * MathF.Tau / segments; ring[i] = from + (u * MathF.Cos(a) + w * MathF.Sin(a)) * r0; }
        Face(ring, mid, col);
        for (int i = 0; i < segments; i++) { float a = i * MathF.Tau / segments; ring[i] = to + (u * MathF.Cos(a) + w * MathF.Sin(a)) * r1; }
        Face(ring, mid, col);
    }

    /// <summary>A triangle of a round piece, wound to face the way its vertex normals point.</summary>
    private void AddOutward(int a, int b, int c)
    {
        var pa = m_v[a];
        var n = Vector3.Cross(m_v[b] - pa, m_v[c] - pa);
        if (Vector3.Dot(n, m_n[a] + m_n[b] + m_n[c]) < 0f) { m_t.Add(a); m_t.Add(c); m_t.Add(b); }
        else { m_t.Add(a); m_t.Add(b); m_t.Add(c); }
    }

    /// <summary>A smooth ellipsoid with half-sizes <paramref name="radii"/>.</summary>
    public void Ball(Vector3 c, Vector3 radii, int segments, int rings, Color col)
    {
        int s = m_v.Count;
        for (int r = 0; r <= rings; r++)
        {
            float t = -MathF.PI / 2 + MathF.PI * r / rings;
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                var unit = new Vector3(MathF.Cos(t) * MathF.Cos(a), MathF.Sin(t), MathF.Cos(t) * MathF.Sin(a));
                m_v.Add(c + unit * radii);
                m_n.Add(Vector3.Normalize(unit / Vector3.Max(radii, new Vector3(1e-4f))));
                m_c.Add(col);
            }
        }
        int w = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int i = 0; i < segments; i++)
            {
                int a = s + r * w + i, b = a + 1, cc = a + w, d = cc + 1;
                // at the poles a ring shrinks to a point: the half of each quad lying on it would have no area
                if (r > 0) AddOutward(a, cc, b);
                if (r < rings - 1) AddOutward(b, cc, d);
            }
    }

    /// <summary>The mesh; one all in white carries no colours at all (it draws the same, and with one value fewer for
    /// the rasteriser to set up on each triangle).</summary>
    public Mesh ToMesh(string name)
        => Mesh.Create(name, m_v.ToArray(), m_t.ToArray(), m_n.ToArray(), colors: m_c.TrueForAll(c => c == Color.white) ? null : m_c.ToArray());
}
