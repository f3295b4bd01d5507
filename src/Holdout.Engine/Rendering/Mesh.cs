using System.Numerics;

namespace Holdout.Engine.Rendering;

public enum PrimitiveType { Box, Sphere, Capsule, Cylinder, Plane, Quad, Custom }

/// <summary>An axis-aligned box given by its centre and half-size.</summary>
public struct Bounds
{
    public Vector3 center, extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public readonly Vector3 size => extents * 2f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>The box that holds this one after the transform (row-vector form).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new Bounds { center = c, extents = e };
    }

    public override readonly string ToString() => $"Bounds(c={center}, e={extents})";
}

/// <summary>
/// Vertex data of a shape. Triangles wind so that cross(b − a, c − a) points out of the surface.
/// Primitives are shared, read-only instances (<see cref="Get"/>); custom meshes are built with <see cref="Create"/>.
/// </summary>
public sealed class Mesh
{
    private static int s_nextId;
    public readonly int id = ++s_nextId;
    public string name = "";
    public PrimitiveType kind = PrimitiveType.Custom;
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    /// <summary>Per-vertex colours (empty: white).</summary>
    public Color[] colors = Array.Empty<Color>();
    public int[] triangles = Array.Empty<int>();
    public Bounds bounds;
    /// <summary>
    /// For a mesh that lies flat in one plane and shows only one side: the way that side faces (local space), so a
    /// renderer may leave it out while it is seen from behind, where every triangle of it would be culled anyway.
    /// Zero (the default): a mesh that faces many ways.
    /// </summary>
    public Vector3 facing;
    /// <summary>Bumped by <see cref="MarkChanged"/> so a renderer re-uploads the data.</summary>
    public int version { get; private set; }

    public void MarkChanged() { version++; RecalculateBounds(); }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        foreach (var v in vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        bounds = Bounds.FromMinMax(mn, mx);
    }

    /// <summary>A custom mesh; checks the arrays agree and names the rule broken.</summary>
    public static Mesh Create(string name, Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null, Color[]? colors = null)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': triangles: length {triangles.Length} is not a multiple of 3");
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"mesh '{name}': triangles: index {i} is outside the {vertices.Length} vertices");
        void Same(string field, int n) { if (n != 0 && n != vertices.Length) throw new ArgumentException($"mesh '{name}': {field}: {n} entries for {vertices.Length} vertices"); }
        Same("normals", normals?.Length ?? 0); Same("uv", uv?.Length ?? 0); Same("colors", colors?.Length ?? 0);
        var m = new Mesh { name = name, vertices = vertices, triangles = triangles, uv = uv ?? new Vector2[vertices.Length], colors = colors ?? Array.Empty<Color>() };
        m.normals = normals ?? ComputeNormals(vertices, triangles);
        m.RecalculateBounds();
        return m;
    }

    private static Vector3[] ComputeNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i < t.Length; i += 3)
        {
            var f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            n[t[i]] += f; n[t[i + 1]] += f; n[t[i + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    private static readonly Mesh?[] s_primitives = new Mesh?[6];

    /// <summary>The shared primitive: box 1 m, sphere diameter 1, capsule 2 m × diameter 1, cylinder 2 m × diameter 1,
    /// plane 10 × 10 m facing up, quad 1 × 1 m facing −z (towards a camera looking along +z).</summary>
    public static Mesh Get(PrimitiveType kind)
    {
        if (kind == PrimitiveType.Custom) throw new ArgumentException("no shared mesh for a custom kind");
        lock (s_primitives)
            return s_primitives[(int)kind] ??= Build(kind);
    }

    private static Mesh Build(PrimitiveType kind)
    {
        var b = new MeshBuilder();
        switch (kind)
        {
            case PrimitiveType.Box: b.Box(Vector3.Zero, Vector3.One); break;
            case PrimitiveType.Sphere: b.Sphere(Vector3.Zero, 0.5f, 12, 8); break;
            case PrimitiveType.Capsule: b.Capsule(0.5f, 2f, 12, 3); break;
            case PrimitiveType.Cylinder: b.Cylinder(0.5f, 2f, 12); break;
            case PrimitiveType.Plane: b.Quad(Vector3.Zero, new Vector3(0, 0, 5), new Vector3(5, 0, 0), new Vector2(10, 10)); break;
            case PrimitiveType.Quad: b.Quad(Vector3.Zero, new Vector3(-0.5f, 0, 0), new Vector3(0, 0.5f, 0), Vector2.One); break;
        }
        var m = b.ToMesh(kind.ToString());
        m.kind = kind;
        // a quad's u runs left to right and v bottom to top as seen from the side it faces
        if (kind == PrimitiveType.Quad)
            for (int i = 0; i < m.vertices.Length; i++) m.uv[i] = new Vector2(m.vertices[i].X + 0.5f, m.vertices[i].Y + 0.5f);
        return m;
    }
}

/// <summary>Builds meshes face by face (outward winding).</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> m_v = new();
    private readonly List<Vector3> m_n = new();
    private readonly List<Vector2> m_uv = new();
    private readonly List<int> m_t = new();

    /// <summary>A rectangle at <paramref name="c"/> spanning ±<paramref name="u"/> and ±<paramref name="v"/>; it faces along cross(u, v).</summary>
    public void Quad(Vector3 c, Vector3 u, Vector3 v, Vector2 uvScale)
    {
        var n = Vector3.Normalize(Vector3.Cross(u, v));
        int s = m_v.Count;
        m_v.Add(c - u - v); m_v.Add(c + u - v); m_v.Add(c + u + v); m_v.Add(c - u + v);
        for (int i = 0; i < 4; i++) m_n.Add(n);
        m_uv.Add(Vector2.Zero); m_uv.Add(new Vector2(uvScale.X, 0)); m_uv.Add(uvScale); m_uv.Add(new Vector2(0, uvScale.Y));
        m_t.Add(s); m_t.Add(s + 1); m_t.Add(s + 2); m_t.Add(s); m_t.Add(s + 2); m_t.Add(s + 3);
    }

    public void Box(Vector3 c, Vector3 size)
    {
        var h = size * 0.5f;
        var X = new Vector3(h.X, 0, 0); var Y = new Vector3(0, h.Y, 0); var Z = new Vector3(0, 0, h.Z);
        Quad(c + X, Y, Z, new Vector2(size.Y, size.Z));
        Quad(c - X, Z, Y, new Vector2(size.Z, size.Y));
        Quad(c + Y, Z, X, new Vector2(size.Z, size.X));
        Quad(c - Y, X, Z, new Vector2(size.X, size.Z));
        Quad(c + Z, X, Y, new Vector2(size.X, size.Y));
        Quad(c - Z, Y, X, new Vector2(size.Y, size.X));
    }

    /// <summary>A surface of revolution about y from a profile of (radius, height) points, bottom to top.</summary>
    private void Lathe(IReadOnlyList<Vector2> profile, IReadOnlyList<Vector2> profileNormals, int segments)
    {
        int s = m_v.Count, rings = profile.Count;
        for (int r = 0; r < rings; r++)
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                float ca = MathF.Cos(a), sa = MathF.Sin(a);
                m_v.Add(new Vector3(profile[r].X * ca, profile[r].Y, profile[r].X * sa));
                var pn = profileNormals[r];
                m_n.Add(Vector3.Normalize(new Vector3(pn.X * ca, pn.Y, pn.X * sa)));
                m_uv.Add(new Vector2(i / (float)segments, r / (float)(rings - 1)));
            }
        int w = segments + 1;
        for (int r = 0; r < rings - 1; r++)
            for (int i = 0; i < segments; i++)
            {
                int a = s + r * w + i, b = a + 1, c = a + w, d = c + 1;
                // going up the ring and round the angle: cross(up, round) points outward with this order
                m_t.Add(a); m_t.Add(c); m_t.Add(b);
                m_t.Add(b); m_t.Add(c); m_t.Add(d);
            }
    }

    public void Sphere(Vector3 c, float radius, int segments, int rings)
    {
        var p = new List<Vector2>(); var n = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float t = -MathF.PI / 2 + MathF.PI * r / rings;
            n.Add(new Vector2(MathF.Cos(t), MathF.Sin(t)));
            p.Add(n[^1] * radius);
        }
        int s = m_v.Count;
        Lathe(p, n, segments);
        for (int i = s; i < m_v.Count; i++) m_v[i] += c;
    }

    public void Capsule(float radius, float height, int segments, int capRings)
    {
        var p = new List<Vector2>(); var n = new List<Vector2>();
        float half = MathF.Max(0, height / 2 - radius);
        for (int r = 0; r <= capRings; r++)
        {
            float t = -MathF.PI / 2 + MathF.PI / 2 * r / capRings;
            var d = new Vector2(MathF.Cos(t), MathF.Sin(t));
            n.Add(d); p.Add(d * radius - new Vector2(0, half));
        }
        for (int r = 0; r <= capRings; r++)
        {
            float t = MathF.PI / 2 * r / capRings;
            var d = new Vector2(MathF.Cos(t), MathF.Sin(t));
            n.Add(d); p.Add(d * radius + new Vector2(0, half));
        }
        Lathe(p, n, segments);
    }

    public void Cylinder(float radius, float height, int segments)
    {
        float h = height / 2;
        Lathe(new[] { new Vector2(radius, -h), new Vector2(radius, h) }, new[] { Vector2.UnitX, Vector2.UnitX }, segments);
        Disc(new Vector3(0, h, 0), radius, segments, true);
        Disc(new Vector3(0, -h, 0), radius, segments, false);
    }

    private void Disc(Vector3 c, float radius, int segments, bool up)
    {
        int s = m_v.Count;
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        m_v.Add(c); m_n.Add(n); m_uv.Add(new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            m_v.Add(c + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius)); m_n.Add(n);
            m_uv.Add(new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        for (int i = 0; i < segments; i++)
        {
            if (up) { m_t.Add(s); m_t.Add(s + i + 2); m_t.Add(s + i + 1); }
            else { m_t.Add(s); m_t.Add(s + i + 1); m_t.Add(s + i + 2); }
        }
    }

    public Mesh ToMesh(string name) => Mesh.Create(name, m_v.ToArray(), m_t.ToArray(), m_n.ToArray(), m_uv.ToArray());
}
