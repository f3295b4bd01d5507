using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Game.AimAssist;

/// <summary>
/// Bends the player's look input toward the selected target. Input that points well away from the target is
/// damped instead, and after the target is lost the input regains its full sensitivity over a short ease-out.
/// </summary>
public sealed class AutoAim : EaseOutAimAssist
{
    /// <summary>Metres: no correction when the view line passes this close to the target.</summary>
    public float deadzoneRadius = 0.01f;
    /// <summary>How far the input is bent toward the target (0..1).</summary>
    public float factor = 0.5f;
    /// <summary>Degrees: input pointing further from the target than this is damped instead of bent.</summary>
    public float aimAngleThreshold = 120f;
    /// <summary>Input multiplier when damping, and at the start of the ease-out.</summary>
    public float aimEaseOutDampeningMultiplier = 0.6f;
    public Vector2 AssistAim(Vector2 look)
    {
        if (!aimAssistEnabled) return look;
        if (!TryGetTarget(out var target, out var camera))
            return look * EaseOut(ref timeAccumulator, timeToRegainOriginalInputSensitivity, aimEaseOutDampeningMultiplier);

        Vector3 point = target.transform.position;
        if (AimOffset(camera, point).LengthSquared() < deadzoneRadius * deadzoneRadius) return look;

        var toTarget = new Vector2(NumberUtils.Sanitized(YawAngle(camera, point)), NumberUtils.Sanitized(PitchAngle(camera, point)));
        Vector2 aim = MathX.Normalized(toTarget) * look.Length();
        if (MathF.Abs(MathX.SignedAngle(aim, look)) > aimAngleThreshold) return look * aimEaseOutDampeningMultiplier;
        return look + (aim - look) * MathX.Clamp01(factor);
    }
}
