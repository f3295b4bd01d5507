using System.Numerics;

namespace Holdout.Engine.Rendering;

/// <summary>
/// What of a piece is drawn at the size it covers on screen: a sphere of radius r at depth z along the view spans
/// r · pixelsPerUnit / z pixels. The renderer asks these once a piece has passed the view's own tests.
/// </summary>
/// <summary>The forms a renderer may be drawn in, from its own mesh down to its plainest stand-in.</summary>
public enum DrawnForm : byte { Full, Middle, Plain }

public static class ScreenSize
{
    /// <summary>
    /// A body whose details are marked (<see cref="MeshRenderer.detailOf"/>) is drawn without them while it covers
    /// less than this many pixels of radius on screen: a zombie some 70 pixels tall, whose fingers, teeth and torn
    /// hems would be a pixel or two each, keeps its shape, face and clothes.
    /// </summary>
    public const float DetailBodyPixels = 36f;

    /// <summary>
    /// A detail is also left out, whatever the size of its body, while its own width (the middle one of its three
    /// sides) covers less than this many pixels: a torn hem's dark edge or a row of teeth a few metres off is a
    /// line a pixel thin, which costs its triangles all the same.
    /// </summary>
    public const float DetailWidthPixels = 2f;

    /// <summary>Pixels covered by <paramref name="size"/> metres at <paramref name="depth"/> (everything within a
    /// piece's own size of the eye counts as large).</summary>
    public static float Pixels(float size, float depth, float pixelsPerUnit)
        => depth > size ? size * pixelsPerUnit / depth : float.PositiveInfinity;

    /// <summary>
    /// Whether a detail is drawn: its body of <paramref name="bodyRadius"/> at <paramref name="bodyDepth"/>, its own
    /// width <paramref name="width"/> at <paramref name="depth"/>. Both must be large enough.
    /// </summary>
    public static bool KeepsDetail(float bodyRadius, float bodyDepth, float width, float depth, float pixelsPerUnit)
        => bodyRadius * pixelsPerUnit >= DetailBodyPixels * bodyDepth && width * pixelsPerUnit >= DetailWidthPixels * depth;

    /// <summary>Whether a renderer with a plainer stand-in (<see cref="MeshRenderer.plainMesh"/>) is drawn with it:
    /// its bounding radius covers fewer pixels than <see cref="MeshRenderer.plainBelowPixels"/>.</summary>
    public static bool UsesPlain(float radius, float depth, float plainBelowPixels, float pixelsPerUnit)
        => plainBelowPixels > 0f && Pixels(radius, depth, pixelsPerUnit) < plainBelowPixels;

    /// <summary>
    /// Which form of a renderer is drawn at its size on screen: the plainer stand-in below
    /// <paramref name="plainBelowPixels"/>, else the middle one (<see cref="MeshRenderer.midMesh"/>) below
    /// <paramref name="midBelowPixels"/>, else the full mesh (a threshold of 0: no such form).
    /// </summary>
    public static DrawnForm FormAt(float radius, float depth, float plainBelowPixels, float midBelowPixels, float pixelsPerUnit)
    {
        if (plainBelowPixels <= 0f && midBelowPixels <= 0f) return DrawnForm.Full;
        float px = Pixels(radius, depth, pixelsPerUnit);
        return px < plainBelowPixels ? DrawnForm.Plain : px < midBelowPixels ? DrawnForm.Middle : DrawnForm.Full;
    }

    /// <summary>
    /// The way a face turns after the transform (row-vector form), as its corners' winding says, which is what
    /// culling goes by: the cross product of the turned edges, so scaled, sheared or mirrored alike (not of unit length).
    /// </summary>
    public static Vector3 FacingAfter(in Matrix4x4 m, Vector3 n)
    {
        var x = new Vector3(m.M11, m.M12, m.M13); var y = new Vector3(m.M21, m.M22, m.M23); var z = new Vector3(m.M31, m.M32, m.M33);
        return n.X * Vector3.Cross(y, z) + n.Y * Vector3.Cross(z, x) + n.Z * Vector3.Cross(x, y);
    }

    /// <summary>Whether a flat one-sided piece facing <paramref name="facing"/> (world space; zero: not one-sided) through
    /// <paramref name="pointOnIt"/> is seen from behind from <paramref name="eye"/>.</summary>
    public static bool SeenFromBehind(Vector3 facing, Vector3 pointOnIt, Vector3 eye) => Vector3.Dot(facing, eye - pointOnIt) < 0f;

    /// <summary>The middle one of a box's three sides after the transform (row-vector form: each row an axis).</summary>
    public static float MiddleSide(in Matrix4x4 m, Vector3 size)
    {
        float a = new Vector3(m.M11, m.M12, m.M13).Length() * size.X;
        float b = new Vector3(m.M21, m.M22, m.M23).Length() * size.Y;
        float c = new Vector3(m.M31, m.M32, m.M33).Length() * size.Z;
        return MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c));
    }
}
