using Holdout.Engine.Core;

namespace Holdout.Game.AimAssist;

/// <summary>
/// Turns the view toward the selected target a little every frame, at a pace that crosses the target's body
/// in about the same time near and far, and never overshoots. The player's view controller adds the result
/// to the view; the look finger switches it on and off.
/// </summary>
public sealed class AimLock : AimAssistBase
{
    /// <summary>Degrees: a target this close to straight down gets no help.</summary>
    public const float AngleThresholdBelowTarget = 15f;
    /// <summary>One frame's turn never exceeds this share of the angle left.</summary>
    public const float UnderAimMultiplier = 0.85f;

    /// <summary>Seconds; larger turns the yaw more slowly.</summary>
    public float horizontalTimeToAim = 2f;
    /// <summary>Seconds; larger turns the pitch more slowly.</summary>
    public float verticalTimeToAim = 1f;
    /// <summary>Scale each axis by <see cref="angularVelocityCurve"/>.</summary>
    public bool enableAngularVelocityCurve = true;
    /// <summary>
    /// Speed multiplier by aim offset, in assist radii (0 = on the crosshair). Full speed up to one radius out,
    /// fading to nothing at three.
    /// </summary>
    public AimCurve angularVelocityCurve = new((0f, 1f), (1f, 1f), (3f, 0f));

    /// <summary>
    /// Puts a target selector casting from <paramref name="camera"/>'s view and an aim lock on the camera's
    /// object. Call it on a template, or on an object that is not active yet, so both find their camera when
    /// they are created.
    /// </summary>
    public static AimLock AddTo(GameObject camera, LayerMask thinRayLayers)
    {
        var selector = camera.GetComponent<TargetSelector>() ?? camera.AddComponent<TargetSelector>();
        selector.playerCamera = camera.transform;
        selector.layerMask = thinRayLayers;
        return camera.GetComponent<AimLock>() ?? camera.AddComponent<AimLock>();
    }

    public AimAssistResult AssistAim()
    {
        if (!aimAssistEnabled || !TryGetTarget(out var target, out var camera)) return AimAssistResult.Empty;
        var point = target.transform.position;
        if (IsBelow(camera, point, AngleThresholdBelowTarget)) return AimAssistResult.Empty;

        float yawTotal = YawAngle(camera, point);
        float pitchTotal = PitchAngle(camera, point);
        var offset = AimOffset(camera, point);

        float distance = (point - camera.position).Length();
        // the angle one metre covers at the target's distance
        float metreAngle = MathF.Atan2(1f, distance) * MathX.Rad2Deg;
        float radius = AimAssistRadius;
        float dt = Time.deltaTime;

        float yaw = Step(metreAngle / (radius * horizontalTimeToAim), dt, yawTotal);
        float pitch = Step(metreAngle / (radius * verticalTimeToAim), dt, pitchTotal);

        if (enableAngularVelocityCurve)
        {
            var curve = angularVelocityCurve;
            yaw *= curve is null ? 0f : curve.Evaluate(MathF.Abs(offset.X) / radius);
            pitch *= curve is null ? 0f : curve.Evaluate(MathF.Abs(offset.Y) / radius);
        }

        yaw = NumberUtils.Sanitized(yaw);
        pitch = NumberUtils.Sanitized(pitch);
        return AimAssistResult.FromYawPitch(yaw, pitch);
    }

    private static float Step(float speed, float dt, float total)
        => MathF.Min(speed * dt, UnderAimMultiplier * MathF.Abs(total)) * MathF.Sign(total);
}
