using System.Numerics;

namespace Holdout.Engine.Rendering;

/// <summary>
/// A mesh of flat faces with the corners that faces share merged into one: a box's 24 corners (four a face, each
/// with its face's normal) become 8. Only for meshes whose every corner carries its own face's normal, so that a
/// renderer which takes each face's normal from the face itself draws the merged mesh exactly as the original.
/// </summary>
public sealed class FlatWeld
{
    /// <summary>Merged corners, their colours (empty: white) and texture coordinates, and triangles into them.</summary>
    public readonly Vector3[] vertices;
    public readonly Color[] colors;
    public readonly Vector2[] uv;
    public readonly int[] triangles;

    private FlatWeld(Vector3[] vertices, Color[] colors, Vector2[] uv, int[] triangles)
    {
        this.vertices = vertices; this.colors = colors; this.uv = uv; this.triangles = triangles;
    }

    /// <summary>How closely a corner's normal must follow its face's to count as flat (cosine of the angle).</summary>
    public const float FlatCos = 0.9995f;

    /// <summary>
    /// The merged mesh, or null when there is nothing to gain or it would not draw the same: a corner whose normal
    /// leans away from its face (a round surface), or fewer than a quarter of the corners saved. Corners merge when
    /// their position and colour are the same; the texture coordinate kept is the first one met.
    /// </summary>
    public static FlatWeld? Of(Mesh mesh) => Of(mesh.vertices, mesh.normals, mesh.uv, mesh.colors, mesh.triangles);

    /// <summary>The same, from a mesh's arrays (a copy of them taken for drawing).</summary>
    public static FlatWeld? Of(Vector3[] v, Vector3[] n, Vector2[] texCoords, Color[] colours, int[] t)
    {
        if (v.Length == 0 || t.Length == 0 || n.Length != v.Length) return null;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            float len = face.Length();
            if (len < 1e-12f) continue; // a sliver shows nothing either way
            face /= len;
            for (int k = 0; k < 3; k++)
                if (Vector3.Dot(face, n[t[i + k]]) < FlatCos) return null;
        }
        bool coloured = colours.Length == v.Length;
        var index = new Dictionary<(Vector3, Color), int>();
        var remap = new int[v.Length];
        var pos = new List<Vector3>(); var cols = new List<Color>(); var uvs = new List<Vector2>();
        for (int i = 0; i < v.Length; i++)
        {
            var key = (v[i], coloured ? colours[i] : default);
            if (!index.TryGetValue(key, out int j))
            {
                j = pos.Count;
                index[key] = j;
                pos.Add(v[i]);
                if (coloured) cols.Add(colours[i]);
                uvs.Add(i < texCoords.Length ? texCoords[i] : default);
            }
            remap[i] = j;
        }
        if (pos.Count * 4 > v.Length * 3) return null;
        var tris = new int[t.Length];
        for (int i = 0; i < t.Length; i++) tris[i] = remap[t[i]];
        return new FlatWeld(pos.ToArray(), cols.ToArray(), uvs.ToArray(), tris);
    }
}
