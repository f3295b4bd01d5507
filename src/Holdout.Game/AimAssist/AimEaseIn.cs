using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Game.AimAssist;

/// <summary>Softens the smaller axis of the look input, so a mostly sideways swipe stays level.</summary>
public sealed class AimEaseIn : Behaviour
{
    public bool aimAssistEnabled = true;
    /// <summary>Multiplier of the smaller-magnitude axis.</summary>
    public float smoothnessMultiplier = 0.6f;

    public Vector2 AssistAim(Vector2 look)
    {
        if (!aimAssistEnabled) return look;
        float ax = MathF.Abs(look.X), ay = MathF.Abs(look.Y);
        if (ax < ay) look.X *= smoothnessMultiplier;
        else if (ax > ay) look.Y *= smoothnessMultiplier;
        return look;
    }
}

/// <summary>Runs the look-input modes in their fixed order: auto aim, then ease-in, then precision aim.</summary>
public sealed class LookInputBasedAimAssistChainer
{
    public Vector2 lookInputDelta;
    public AutoAim? autoAim;
    public AimEaseIn? aimEaseIn;
    public PrecisionAim? precisionAim;

    public LookInputBasedAimAssistChainer WithLookInputDelta(Vector2 delta) { lookInputDelta = delta; return this; }
    public LookInputBasedAimAssistChainer UsingAutoAim(AutoAim? mode) { autoAim = mode; return this; }
    public LookInputBasedAimAssistChainer UsingAimEaseIn(AimEaseIn? mode) { aimEaseIn = mode; return this; }
    public LookInputBasedAimAssistChainer UsingPrecisionAim(PrecisionAim? mode) { precisionAim = mode; return this; }

    public Vector2 GetModifiedLookInputDelta()
    {
        if (EngineObject.IsAlive(autoAim)) lookInputDelta = autoAim.AssistAim(lookInputDelta);
        if (EngineObject.IsAlive(aimEaseIn)) lookInputDelta = aimEaseIn.AssistAim(lookInputDelta);
        if (EngineObject.IsAlive(precisionAim)) lookInputDelta = precisionAim.AssistAim(lookInputDelta);
        return lookInputDelta;
    }
}
