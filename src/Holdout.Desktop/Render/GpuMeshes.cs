using System.Runtime.InteropServices;
using Holdout.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace Holdout.Desktop.Render;

/// <summary>
/// Our meshes uploaded to the GPU, once per mesh version. Our world is left-handed and GL's right-handed:
/// z is flipped here (and in every matrix, see <see cref="Gl"/>), and each triangle is reversed so that
/// outward faces stay the front faces.
/// </summary>
internal sealed unsafe class GpuMeshes
{
    private readonly Dictionary<Mesh, (RlMesh gpu, int version)> m_cache = new();
    // the merged-corner form of each flat mesh (VaoId 0: the mesh has none worth drawing)
    private readonly Dictionary<Mesh, (RlMesh gpu, int version)> m_flat = new();

    /// <summary>The mesh with the corners its flat faces share merged (see <see cref="FlatWeld"/>), when it has such a form.</summary>
    public bool TryGetFlat(StagedMesh mesh, out RlMesh gpu)
    {
        if (!m_flat.TryGetValue(mesh.source, out var e) || e.version != mesh.version)
        {
            if (e.gpu.VaoId != 0) Raylib_cs.Raylib.UnloadMesh(e.gpu);
            var weld = FlatWeld.Of(mesh.vertices, mesh.normals, mesh.uv, mesh.colors, mesh.triangles);
            e = (weld is null ? default : Upload(mesh.name, weld.vertices, null, weld.uv, weld.colors, weld.triangles), mesh.version);
            m_flat[mesh.source] = e;
        }
        gpu = e.gpu;
        return gpu.VaoId != 0;
    }

    /// <summary>The GPU copy of the mesh at the version staged, uploaded from the staged arrays when it is new.</summary>
    public RlMesh Get(StagedMesh mesh)
    {
        if (m_cache.TryGetValue(mesh.source, out var e) && e.version == mesh.version) return e.gpu;
        if (e.gpu.VaoId != 0) Raylib_cs.Raylib.UnloadMesh(e.gpu);
        var gpu = Upload(mesh.name, mesh.vertices, mesh.normals, mesh.uv, mesh.colors, mesh.triangles);
        m_cache[mesh.source] = (gpu, mesh.version);
        return gpu;
    }

    private static T* Alloc<T>(int count) where T : unmanaged => (T*)NativeMemory.Alloc((nuint)(count * sizeof(T)));

    private static RlMesh Upload(string name, System.Numerics.Vector3[] vertices, System.Numerics.Vector3[]? normals, System.Numerics.Vector2[] uvs,
        Color[] colors, int[] triangles)
    {
        int n = vertices.Length;
        if (n > ushort.MaxValue) throw new InvalidOperationException($"mesh '{name}' has {n} vertices; at most {ushort.MaxValue} can be drawn");
        var rl = new RlMesh { VertexCount = n, TriangleCount = triangles.Length / 3 };
        rl.Vertices = Alloc<float>(n * 3);
        if (normals is not null) rl.Normals = Alloc<float>(n * 3);
        rl.TexCoords = Alloc<float>(n * 2);
        for (int i = 0; i < n; i++)
        {
            var v = vertices[i];
            rl.Vertices[i * 3] = v.X; rl.Vertices[i * 3 + 1] = v.Y; rl.Vertices[i * 3 + 2] = -v.Z;
            if (normals is not null)
            {
                var nn = i < normals.Length ? normals[i] : System.Numerics.Vector3.UnitY;
                rl.Normals[i * 3] = nn.X; rl.Normals[i * 3 + 1] = nn.Y; rl.Normals[i * 3 + 2] = -nn.Z;
            }
            var uv = i < uvs.Length ? uvs[i] : default;
            rl.TexCoords[i * 2] = uv.X; rl.TexCoords[i * 2 + 1] = uv.Y;
        }
        if (colors.Length == n)
        {
            rl.Colors = Alloc<byte>(n * 4);
            for (int i = 0; i < n; i++)
            {
                var c = colors[i];
                rl.Colors[i * 4] = ToByte(c.r); rl.Colors[i * 4 + 1] = ToByte(c.g); rl.Colors[i * 4 + 2] = ToByte(c.b); rl.Colors[i * 4 + 3] = ToByte(c.a);
            }
        }
        rl.Indices = Alloc<ushort>(triangles.Length);
        for (int t = 0; t < triangles.Length; t += 3)
        {
            rl.Indices[t] = (ushort)triangles[t];
            rl.Indices[t + 1] = (ushort)triangles[t + 2];
            rl.Indices[t + 2] = (ushort)triangles[t + 1];
        }
        Raylib_cs.Raylib.UploadMesh(ref rl, false);
        return rl;
    }

    public static byte ToByte(float f) => (byte)(f <= 0 ? 0 : f >= 1 ? 255 : f * 255f + 0.5f);
}
