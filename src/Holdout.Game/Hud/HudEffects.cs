using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Player;

namespace Holdout.Game.Hud;

/// <summary>
/// Drives a canvas group from the alpha of one graphic: the overlay's code fades a single image, and every
/// band of a soft edge glow follows it. Group alpha = <see cref="floor"/> + <see cref="gain"/> × the image's alpha.
/// </summary>
public sealed class AlphaFollower : Behaviour
{
    public Graphic? source;
    public CanvasGroup? group;
    public float gain = 1f;
    /// <summary>The least the group shows while this object is active (0: it fades out completely).</summary>
    public float floor;

    protected override void LateUpdate()
    {
        if (source is null || group is null) return;
        // the overlay's code may hide the image itself rather than this object: nothing shows then
        group.alpha = source.isActiveAndEnabled ? floor + gain * source.color.a : 0f;
    }
}

/// <summary>The low-health alert: while it lives, the combat canvas pulses its red vignette.</summary>
public sealed class LowHealthPulse : Behaviour
{
    protected override void OnEnable() { if (CombatHud.instance is { } hud) hud.lowHealth = true; }
    protected override void OnDisable() { if (CombatHud.instance is { } hud) hud.lowHealth = false; }
}
