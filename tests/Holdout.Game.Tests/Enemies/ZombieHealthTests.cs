/*
 * Follows a zombie's health from hit to death to its return from the pool, along with what each
 * step shows: the floating number, the bar, the sounds and the skull. A head hit is made of two
 * calls, HeadShot first and then TakeDamage, which uses up the mark. The tests call these directly
 * and run the loop only where time or a frame matters, such as the three seconds a body lies
 * before it is pooled. The level's counters show whether a death or head shot was counted once,
 * twice or not at all.
 */
using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Game.Content.Zombies;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;

namespace Holdout.Game.Tests.Enemies;

public sealed class ZombieHealthTests
{
    private readonly ZombieFixture m_f = new();

    /// <summary>
    /// The text most recently shown by this zombie; the null-forgiving marks mean a hit must have
    /// produced one first.
    /// </summary>
    private static Holdout.Engine.Rendering.WorldText LastNumber(ZombieHealth h) => h.floatingText!.floatingText!;

    private static bool Red(Holdout.Engine.Rendering.WorldText t) => t.color == FloattingText.HeadShotColor;

    [Fact]
    public void BodyHits_ShowTheNumber_HoldTheBar_ThenKillOnce_AndTheBodyGoesBackToThePoolThreeSecondsLater()
    {
        var z = m_f.Standing(ZombieKind.Blue, new Vector3(0, 0, 10));
        var h = z.zombieHealth!;
        Assert.Equal(150f, h._currentHealth);
        Assert.False(h.NewHealthBar!.meshRenderer!.enabled);

        h.TakeDamage(100);
        int shown = int.Parse(LastNumber(h).text, CultureInfo.InvariantCulture);
        // The number shown is scattered around the damage, but the health is not: exactly 100 of
        // 150 is gone, which is why the bar below stands at a third.
        Assert.InRange(shown, 85, 114);
        Assert.False(Red(LastNumber(h)));
        Assert.True(h.isHit);
        Assert.True(h.NewHealthBar.meshRenderer.enabled);
        Assert.Equal(1f / 3f, h.NewHealthBar.Fill, 3);
        Assert.Contains(z.GetComponent<Holdout.Engine.Audio.AudioSource>()!.clip, h.zombieSFX!.zombieGroans);

        // an explosion touching two colliders: two calls in one frame, one death
        h.TakeDamage(100);
        h.TakeDamage(100);
        Assert.True(h.isDead);
        Assert.Equal(1, m_f.level.enemyDeath);
        Assert.Equal(0f, h._currentHealth);
        Assert.False(h.NewHealthBar.meshRenderer.enabled);
        Assert.All(h.allColliders, c => Assert.False(c.enabled));
        Assert.Contains(z.GetComponent<Holdout.Engine.Audio.AudioSource>()!.clip, h.zombieSFX.zombieDeaths);
        Assert.Equal(1, z.GetComponent<Holdout.Game.Loot.LootManager>()!.rolls);

        // The body still lies there at 2.9 s and is back under the pool's transform at 3.1 s.
        EngineLoop.RunSeconds(2.9f);
        Assert.True(z.gameObject.activeSelf);
        EngineLoop.RunSeconds(0.2f);
        Assert.False(z.gameObject.activeSelf);
        Assert.Same(m_f.pool.transform, z.transform.parent);
        Assert.Equal(1, m_f.level.enemyDeath);
    }

    [Fact]
    public void ANewCopyShotBeforeItsFirstFrame_TakesTheHitOnFullHealth_AndIsNotHealedAfterwards()
    {
        var h = m_f.Spawn(ZombieKind.Blue, new Vector3(0, 0, 10)).zombieHealth!;
        h.TakeDamage(40);
        Assert.False(h.isDead);
        Assert.Equal(110f, h._currentHealth);
        // The first frames must not set the health up again, which would lift the 110 back to 150.
        EngineLoop.RunFrames(2);
        Assert.Equal(110f, h._currentHealth);
        Assert.Equal(0, m_f.level.enemyDeath);
    }

    [Theory]
    [InlineData(true, false, 1)]  // head hit that kills: a headshot
    [InlineData(false, true, 0)]  // head hit that only wounds, then a body kill: none
    public void Headshots_CountOnlyWhenTheHeadHitKills(bool headKills, bool woundFirst, int expected)
    {
        var h = m_f.Standing(ZombieKind.Blue, new Vector3(0, 0, 10)).zombieHealth!;
        if (woundFirst)
        {
            h.HeadShot();
            h.TakeDamage(40);
            Assert.True(Red(LastNumber(h)));
        }
        // In the second case the mark was spent on the 40 point wound, so the 1000 that kills is
        // an ordinary hit: nothing is counted and the number is not red.
        if (headKills) h.HeadShot();
        h.TakeDamage(1000);
        Assert.Equal(expected, m_f.level.headShotCount);
        Assert.Equal(expected == 1, h.zombieHeadshotImg!.activeSelf);
        Assert.Equal(expected == 1, Red(LastNumber(h)));
    }

    [Theory]
    [InlineData(ZombieKind.Blue, true)]
    [InlineData(ZombieKind.Brute, false)]
    public void OnlyOrdinaryZombies_Flinch_ButEveryKindIsHeldStill(ZombieKind kind, bool flinches)
    {
        var z = m_f.Standing(kind, new Vector3(0, 0, 14));
        z.zombieHealth!.TakeDamage(10);
        EngineLoop.RunFrames(3);
        var now = z.animator!.GetCurrentStateInfo(0);
        var next = z.animator.GetNextStateInfo(0);
        // A flinch may still be blending in after three frames, so the state being entered counts
        // as well as the current one.
        bool flinch = now.IsName("Hit0") || now.IsName("Hit1") || next.IsName("Hit0") || next.IsName("Hit1");
        Assert.Equal(flinches, flinch);
        Assert.True(z.zombieHealth.isHit);
        Assert.Equal(0f, z.Agent!.speed);
    }

    [Fact]
    public void APooledZombie_ComesBackFresh_ButKeepsItsAnimatorParameters()
    {
        var z = m_f.Standing(ZombieKind.Yellow, new Vector3(0, 0, 10));
        var h = z.zombieHealth!;
        z.ZombieBiteEnd(); // AttackIndex 1 and the opener is spent
        h.HeadShot();
        h.TakeDamage(10000);
        // Past the three seconds the body lies, so the pool has it before the next Spawn.
        EngineLoop.RunSeconds(3.1f);
        Assert.False(z.gameObject.activeSelf);

        var again = m_f.Spawn(ZombieKind.Yellow, new Vector3(4, 0, 10));
        Assert.Same(z, again);
        EngineLoop.RunFrames(2);
        Assert.False(h.isDead);
        Assert.False(h.isHit);
        Assert.Equal(h._maxHealth, h._currentHealth);
        Assert.Equal(500f, h._maxHealth);
        Assert.False(h.zombieHeadshotImg!.activeSelf);
        Assert.All(h.allColliders, c => Assert.True(c.enabled));
        // Animator parameters survive the pool, so the opener stays spent: a yellow zombie that
        // has bitten starts its next life with claws.
        Assert.Equal(1, z.animator!.GetInteger("AttackIndex"));
        Assert.True(z.hasThrown);
        // One slot each: registering again on reuse without having left the batch would update the
        // zombie or its health twice a frame.
        Assert.Equal(1, m_f.batch.UpdateSlots.ToArray().Count(b => ReferenceEquals(b, z)));
        Assert.Equal(1, m_f.batch.UpdateSlots.ToArray().Count(b => ReferenceEquals(b, h)));
    }

    [Fact]
    public void TheBar_FacesThePlayer_FromTheHitThatShowsIt()
    {
        var z = m_f.Standing(ZombieKind.Blue, new Vector3(6, 0, 8));
        EngineLoop.RunFrames(1);
        var health = z.zombieHealth!;
        var bar = health.NewHealthBar!.HealthbarTransform;
        // the quad's front (−z) looks back at the player: as soon as a hit shows it, and as the player moves on
        health.TakeDamage(1f);
        Assert.True(health.NewHealthBar.Visible);
        // No frame runs between the hit and this check, so showing the bar must also turn it. A
        // dot product above 0.99 allows about 8 degrees.
        Assert.True(Vector3.Dot(-bar.forward, Vector3.Normalize(m_f.PlayerTransform.position - z.transform.position)) > 0.99f);
        // The step turns the direction to the player by about 23 degrees, a dot product near 0.92,
        // so a bar that kept its old facing would fail.
        m_f.PlayerTransform.position += new Vector3(-8, 0, 0);
        EngineLoop.RunFrames(1);
        Assert.True(Vector3.Dot(-bar.forward, Vector3.Normalize(m_f.PlayerTransform.position - z.transform.position)) > 0.99f);
    }
}
