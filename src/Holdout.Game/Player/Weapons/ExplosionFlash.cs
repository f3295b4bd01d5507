/*
 * Awake fires three particle bursts and records the start time and the fireball's scale, from
 * which Update sizes the fireball until it is switched off.
 */
using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Game.Player.Weapons;
using Holdout.Game.Player.Weapons.Kit;
using static Holdout.Game.Content.Weapons.Shapes;

namespace Holdout.Game.Player.Weapons;

/// <summary>On an explosion effect: bursts of fire and smoke when it appears, and a fireball that shrinks away.</summary>
public sealed class ExplosionFlash : Behaviour
{
    public Transform? fireball;
    public float fadeTime = 0.35f;
    [NonSerialized] private float m_born;
    /// <summary>
    /// Update scales from this stored size, not the current one, so the shrink does not compound
    /// each frame.
    /// </summary>
    [NonSerialized] private Vector3 m_size;

    protected override void Awake()
    {
        m_born = Time.time;
        if (fireball != null) m_size = fireball.localScale;
        var bursts = ParticleBursts.Current;
        var at = transform.position + MathX.Up * 0.5f;
        bursts.Emit(BurstSettings.Explosion, at, MathX.Up);
        bursts.Emit(BurstSettings.Smoke, at, MathX.Up);
        bursts.Emit(BurstSettings.Sparks, at, MathX.Up);
    }

    protected override void Update()
    {
        if (fireball == null) return;
        float t = (Time.time - m_born) / fadeTime;
        if (t >= 1f)
        {
            fireball.gameObject.SetActive(false);
            return;
        }
        // Shrinks slowly, then faster: full size at t = 0, 0.85 at t = 0.5, and close to 0.4 just
        // before it is hidden.
        fireball.localScale = m_size * (0.4f + 0.6f * (1f - t * t));
    }
}
