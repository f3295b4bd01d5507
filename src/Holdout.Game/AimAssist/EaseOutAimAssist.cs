using Holdout.Engine.Core;

namespace Holdout.Game.AimAssist;

/// <summary>
/// An assist mode that scales the look input and, once its target is lost, gives the input back its full
/// sensitivity over a short ease-out.
/// </summary>
public abstract class EaseOutAimAssist : AimAssistBase
{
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
