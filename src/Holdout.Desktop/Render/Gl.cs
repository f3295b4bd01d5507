using System.Numerics;
using Holdout.Engine.Rendering;

namespace Holdout.Desktop.Render;

/// <summary>Conversions from our left-handed, row-vector world to GL's right-handed, column-major one.</summary>
internal static class Gl
{
    /// <summary>A point or direction with z flipped.</summary>
    public static Vector3 V(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Our object-to-world matrix as the library wants it: mirrored in z on both sides, then transposed.</summary>
    public static Matrix4x4 Model(in Matrix4x4 m)
    {
        // F·M·F with F = diag(1, 1, −1, 1): negate the entries that mix z with another axis
        var f = m;
        f.M13 = -f.M13; f.M23 = -f.M23; f.M43 = -f.M43;
        f.M31 = -f.M31; f.M32 = -f.M32; f.M34 = -f.M34;
        return Matrix4x4.Transpose(f);
    }

    public static Raylib_cs.Color C(Color c) => new(GpuMeshes.ToByte(c.r), GpuMeshes.ToByte(c.g), GpuMeshes.ToByte(c.b), GpuMeshes.ToByte(c.a));

    public static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
    public static Vector4 Rgba(Color c) => new(c.r, c.g, c.b, c.a);
}
