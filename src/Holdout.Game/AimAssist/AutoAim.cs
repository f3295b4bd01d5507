using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Game.AimAssist;

/// <summary>
/// Bends the player's look input toward the selected target. Input that points well away from the target is
/// damped instead, and after the target is lost the input regains its full sensitivity over a short ease-out.
/// </summary>
public sealed class AutoAim : AimAssistBase
{
    /// <summary>Metres: no correction when the view line passes this close to the target.</summary>
    public float deadzoneRadius = 0.01f;
    /// <summary>How far the input is bent toward the target (0..1).</summary>
    public float factor = 0.5f;
    /// <summary>Degrees: input pointing further from the target than this is damped instead of bent.</summary>
    public float aimAngleThreshold = 120f;
    /// <summary>Input multiplier when damping, and at the start of the ease-out.</summary>
    public float aimEaseOutDampeningMultiplier = 0.6f;
    /// <summary>Seconds of the ease-out after the target is lost.</summary>
    public float timeToRegainOriginalInputSensitivity = 0.5f;
    /// <summary>Seconds since the target was lost, capped at the ease-out length.</summary>
    [NonSerialized] public float timeAccumulator;

    [NonSerialized] private Action<AimAssistTarget>? m_onLost;
    [NonSerialized] private NotifyTargetFound? m_subscribed;

    protected override void Awake()
    {
        base.Awake();
        timeAccumulator = timeToRegainOriginalInputSensitivity;
        m_onLost = _ => timeAccumulator = 0f;
        m_subscribed = OnTargetLost;
        m_subscribed?.AddListener(m_onLost);
    }

    protected override void OnDestroy()
    {
        if (m_subscribed is not null && m_onLost is not null) m_subscribed.RemoveListener(m_onLost);
        m_subscribed = null;
    }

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

    /// <summary>
    /// Advances the time since the target was lost and gives the input multiplier, from
    /// <paramref name="start"/> just after the loss up to 1 at the end of the ease-out.
    /// </summary>
    internal static float EaseOut(ref float accumulator, float length, float start)
    {
        if (!(length > 0f)) return 1f;
        accumulator = MathF.Min(accumulator + Time.deltaTime, length);
        return MathX.Lerp(start, 1f, accumulator / length);
    }
}
