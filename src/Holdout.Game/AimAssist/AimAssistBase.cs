using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Game.AimAssist;

/// <summary>
/// Base of the modes that read the target of the <see cref="TargetSelector"/> on their own object. A mode
/// that is switched off gives the neutral answer (no turn, or the input unchanged).
/// </summary>
public abstract class AimAssistBase : Behaviour
{
    /// <summary>Off: the mode returns the neutral result.</summary>
    public bool aimAssistEnabled = true;
    /// <summary>Source of the target and the geometry; found on the same object when created.</summary>
    public TargetSelector? targetSelector;

    /// <summary>The selector's target of the last physics step; a destroyed one reads as none.</summary>
    public AimAssistTarget? Target
    {
        get
        {
            var s = targetSelector;
            if (!IsAlive(s)) return null;
            var t = s.Target;
            return IsAlive(t) ? t : null;
        }
    }

    public float AimAssistRadius => IsAlive(targetSelector) ? targetSelector.aimAssistRadius : 0f;
    public float NearClipDistance => IsAlive(targetSelector) ? targetSelector.nearClipDistance : 0f;
    public float FarClipDistance => IsAlive(targetSelector) ? targetSelector.farClipDistance : 0f;
    public Transform? PlayerCamera => IsAlive(targetSelector) ? targetSelector.playerCamera : null;
    public NotifyTargetFound? OnTargetFound => IsAlive(targetSelector) ? targetSelector.OnTargetSelected : null;
    public NotifyTargetFound? OnTargetLost => IsAlive(targetSelector) ? targetSelector.OnTargetLost : null;

    protected override void Awake()
    {
        SetUpTargetSelector();
        CheckPlayerCamera();
    }

    protected virtual void SetUpTargetSelector()
    {
        if (!targetSelector) targetSelector = GetComponent<TargetSelector>();
    }

    protected void CheckPlayerCamera()
    {
        if (!IsAlive(PlayerCamera)) Log.Error(TargetSelector.MissingCameraMessage);
    }

    /// <summary>The live target and the camera, when both are there.</summary>
    protected bool TryGetTarget(out AimAssistTarget target, out Transform camera)
    {
        target = Target!;
        camera = PlayerCamera!;
        return target is not null && IsAlive(camera);
    }

    // ---- shared geometry ----

    /// <summary>
    /// Degrees to turn the view about <paramref name="axis"/> to bring it onto the target point (−180..180),
    /// measured between the camera's forward direction and the direction to the target, both flattened onto
    /// the plane across the axis.
    /// </summary>
    public static float SignedAngle(Transform camera, Vector3 targetPoint, Vector3 axis)
    {
        Vector3 n = MathX.Normalized(axis);
        Vector3 toTarget = MathX.Normalized(targetPoint - camera.position);
        Vector3 from = MathX.ProjectOnPlane(camera.forward, n);
        Vector3 to = MathX.ProjectOnPlane(toTarget, n);
        // from the sine and the cosine together: stays exact for the tiny angles of the last frames of a lock
        float sin = Vector3.Dot(Vector3.Cross(from, to), n);
        float cos = Vector3.Dot(from, to);
        if (sin == 0f && cos == 0f) return 0f;
        return MathF.Atan2(sin, cos) * MathX.Rad2Deg;
    }

    /// <summary>Yaw to the target: about world up.</summary>
    public static float YawAngle(Transform camera, Vector3 targetPoint) => SignedAngle(camera, targetPoint, MathX.Up);

    /// <summary>Pitch to the target: about the camera's right direction (positive looks down).</summary>
    public static float PitchAngle(Transform camera, Vector3 targetPoint) => SignedAngle(camera, targetPoint, camera.right);

    /// <summary>Whether the target lies within <paramref name="threshold"/> degrees of straight down from the camera.</summary>
    public static bool IsBelow(Transform camera, Vector3 targetPoint, float threshold)
        => MathX.Angle(MathX.Down, targetPoint - camera.position) < threshold;

    /// <summary>
    /// From the point on the view line at the target's distance to the target, in the camera's axes
    /// (x = right, y = up).
    /// </summary>
    public static Vector2 AimOffset(Transform camera, Vector3 targetPoint)
    {
        Vector3 d = targetPoint - camera.position;
        Vector3 offset = d - camera.forward * d.Length();
        return new Vector2(Vector3.Dot(offset, camera.right), Vector3.Dot(offset, camera.up));
    }
}
