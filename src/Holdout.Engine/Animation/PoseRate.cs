using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;

namespace Holdout.Engine.Animation;

/// <summary>
/// How often the pose of an animator that asks for it (<see cref="Animator.reducePoseRate"/>) is written, from
/// where it stands against the main camera: every frame in view and near, every second frame in view and far,
/// every third frame out of view. Worked out from the camera's pose, the animator's position, the frame count and
/// the animator's serial only, so a seed replays the same whatever the threads do.
/// </summary>
internal readonly struct PoseRate
{
    /// <summary>Frames between poses of an animator out of the camera's view.</summary>
    public const int UnseenInterval = 3;
    /// <summary>Frames between poses of an animator in view but far.</summary>
    public const int FarInterval = 2;
    /// <summary>Beyond this distance (at a 60 degree view; a narrower view brings it out) a figure is small on screen.</summary>
    public const float NearDistance = 30f;
    /// <summary>The radius around an animator's position that its limbs reach (a brute's swing included).</summary>
    public const float Reach = 2.5f;
    /// <summary>Degrees added round the view: the camera may turn after the animators and before the frame is drawn.</summary>
    public const float TurnMargin = 8f;

    private static readonly float s_tan30 = MathF.Tan(MathF.PI / 6f);

    private readonly Vector3 m_eye, m_forward, m_right, m_up;
    private readonly float m_tanX, m_tanY, m_reachX, m_reachY, m_far, m_near2;
    private readonly bool m_valid;

    private PoseRate(Vector3 eye, Quaternion rotation, float fieldOfView, float aspect, float far)
    {
        m_eye = eye;
        m_forward = MathX.Rotate(rotation, Vector3.UnitZ);
        m_right = MathX.Rotate(rotation, Vector3.UnitX);
        m_up = MathX.Rotate(rotation, Vector3.UnitY);
        float fov = Math.Clamp(fieldOfView, 1f, 160f);
        float tanY = MathF.Tan(fov * MathF.PI / 360f);
        float margin = TurnMargin * MathF.PI / 180f;
        m_tanY = MathF.Tan(MathF.Atan(tanY) + margin);
        m_tanX = MathF.Tan(MathF.Min(MathF.Atan(tanY * MathF.Max(aspect, 1e-3f)) + margin, 1.5f));
        // a sphere is inside a side plane while its centre is within radius * sec(half angle) of the edge ray
        m_reachX = Reach * MathF.Sqrt(1f + m_tanX * m_tanX);
        m_reachY = Reach * MathF.Sqrt(1f + m_tanY * m_tanY);
        m_far = far + Reach;
        float near = NearDistance * s_tan30 / tanY;
        m_near2 = near * near;
        m_valid = true;
    }

    /// <summary>The view of the main camera this frame; with no camera nothing is in view.</summary>
    public static PoseRate OfMainCamera()
    {
        var cam = Camera.main;
        if (cam is null) return default;
        var t = cam.transform;
        return new PoseRate(t.position, t.rotation, cam.fieldOfView, cam.aspect, cam.farClipPlane);
    }

    internal static PoseRate Of(Vector3 eye, Quaternion rotation, float fieldOfView, float aspect, float far)
        => new(eye, rotation, fieldOfView, aspect, far);

    /// <summary>Frames between two poses of an animator at <paramref name="position"/>.</summary>
    public int Interval(Vector3 position)
    {
        if (!m_valid) return UnseenInterval;
        var d = position - m_eye;
        float z = Vector3.Dot(d, m_forward);
        if (z < -Reach || z > m_far) return UnseenInterval;
        float x = MathF.Abs(Vector3.Dot(d, m_right)), y = MathF.Abs(Vector3.Dot(d, m_up));
        if (x - z * m_tanX > m_reachX || y - z * m_tanY > m_reachY) return UnseenInterval;
        return d.LengthSquared() <= m_near2 ? 1 : FarInterval;
    }

    /// <summary>Whether an animator posed every <paramref name="interval"/> frames is due this frame; serials spread the cost.</summary>
    public static bool Due(int interval, int frame, int serial)
        => interval <= 1 || (uint)(frame + serial) % (uint)interval == 0;
}
