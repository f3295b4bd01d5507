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

    public RlMesh Get(Mesh mesh)
    {
        if (m_cache.TryGetValue(mesh, out var e) && e.version == mesh.version) return e.gpu;
        if (e.gpu.VaoId != 0) Raylib_cs.Raylib.UnloadMesh(e.gpu);
        var gpu = Upload(mesh);
        m_cache[mesh] = (gpu, mesh.version);
        return gpu;
    }

    private static T* Alloc<T>(int count) where T : unmanaged => (T*)NativeMemory.Alloc((nuint)(count * sizeof(T)));

    private static RlMesh Upload(Mesh m)
    {
        int n = m.vertices.Length;
        if (n > ushort.MaxValue) throw new InvalidOperationException($"mesh '{m.name}' has {n} vertices; at most {ushort.MaxValue} can be drawn");
        var rl = new RlMesh { VertexCount = n, TriangleCount = m.triangles.Length / 3 };
        rl.Vertices = Alloc<float>(n * 3);
        rl.Normals = Alloc<float>(n * 3);
        rl.TexCoords = Alloc<float>(n * 2);
        for (int i = 0; i < n; i++)
        {
            var v = m.vertices[i];
            rl.Vertices[i * 3] = v.X; rl.Vertices[i * 3 + 1] = v.Y; rl.Vertices[i * 3 + 2] = -v.Z;
            var nn = i < m.normals.Length ? m.normals[i] : System.Numerics.Vector3.UnitY;
            rl.Normals[i * 3] = nn.X; rl.Normals[i * 3 + 1] = nn.Y; rl.Normals[i * 3 + 2] = -nn.Z;
            var uv = i < m.uv.Length ? m.uv[i] : default;
            rl.TexCoords[i * 2] = uv.X; rl.TexCoords[i * 2 + 1] = uv.Y;
        }
        if (m.colors.Length == n)
        {
            rl.Colors = Alloc<byte>(n * 4);
            for (int i = 0; i < n; i++)
            {
                var c = m.colors[i];
                rl.Colors[i * 4] = ToByte(c.r); rl.Colors[i * 4 + 1] = ToByte(c.g); rl.Colors[i * 4 + 2] = ToByte(c.b); rl.Colors[i * 4 + 3] = ToByte(c.a);
            }
        }
        rl.Indices = Alloc<ushort>(m.triangles.Length);
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            rl.Indices[t] = (ushort)m.triangles[t];
            rl.Indices[t + 1] = (ushort)m.triangles[t + 2];
            rl.Indices[t + 2] = (ushort)m.triangles[t + 1];
        }
        Raylib_cs.Raylib.UploadMesh(ref rl, false);
        return rl;
    }

    public static byte ToByte(float f) => (byte)(f <= 0 ? 0 : f >= 1 ? 255 : f * 255f + 0.5f);
}
