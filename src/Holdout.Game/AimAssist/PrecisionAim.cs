using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Game.AimAssist;

/// <summary>
/// Lowers the look sensitivity while the crosshair is near the selected target (most when on it), so fine
/// corrections are easier; after the target is lost the sensitivity comes back over a short ease-out.
/// </summary>
public sealed class PrecisionAim : EaseOutAimAssist
{
    /// <summary>Degrees: a target this close to straight down gets no help.</summary>
    public const float AngleThresholdBelowTarget = 15f;

    /// <summary>Input multiplier when aiming exactly at the target.</summary>
    public float sensitivityMultiplierAtCenter = 0.18f;
    /// <summary>Input multiplier at the start of the ease-out; never below the centre value.</summary>
    public float sensitivityMultiplierAtEdge = 0.5f;
    public Vector2 AssistAim(Vector2 look)
    {
        if (!aimAssistEnabled) return look;
        if (sensitivityMultiplierAtCenter > sensitivityMultiplierAtEdge) sensitivityMultiplierAtEdge = sensitivityMultiplierAtCenter;
        if (!TryGetTarget(out var target, out var camera))
            return look * EaseOut(ref timeAccumulator, timeToRegainOriginalInputSensitivity, sensitivityMultiplierAtEdge);

        Vector3 point = target.transform.position;
        if (IsBelow(camera, point, AngleThresholdBelowTarget)) return look;

        float radius = AimAssistRadius;
        Vector2 offset = AimOffset(camera, point);
        // the offset goes through the radius twice: once here, once inside the multiplier
        float mx = Multiplier(MathF.Abs(offset.X) / radius, radius);
        float my = Multiplier(MathF.Abs(offset.Y) / radius, radius);
        return new Vector2(look.X * NumberUtils.Sanitized(mx), look.Y * NumberUtils.Sanitized(my));
    }

    private float Multiplier(float u, float radius)
        => MathX.Lerp(sensitivityMultiplierAtCenter, 1f, MathX.Clamp01(u / radius));
}
