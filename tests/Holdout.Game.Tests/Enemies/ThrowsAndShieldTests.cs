/*
 * Plays out thrown things, a carried shield and the head-shot skull against a live engine, and
 * checks each timed effect just before and just after the moment it is due. Each test places
 * zombies or projectiles through the shared fixture, advances the loop by frames or seconds, and
 * reads health, counters and active flags. Zombies that serve as targets or throwers are disabled
 * once Standing has given them their first frame. Tests that compare the player's health run a
 * frame before reading it, because it is 0 until then.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Game.Content.Weapons;
using Holdout.Game.Content.Zombies;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;

namespace Holdout.Game.Tests.Enemies;

public sealed class ThrowsAndShieldTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test gets a freshly reset engine, level
    /// and player on the same seed.
    /// </summary>
    private readonly ZombieFixture m_f = new(seed: 5);

    [Fact]
    public void TheBlobbersShield_StopsNineBullets_AndBreaksAtTheTenth()
    {
        var blobber = m_f.Standing(ZombieKind.Blobber, new Vector3(0, 0, 12));
        blobber.enabled = false;
        var shield = blobber.GetComponentsInChildren<BlobberShieldBehaviour>().Single(s => s.gameObject.activeInHierarchy);
        var bullets = new GameObjectPool(ProjectileTemplates.Bullet());
        var slab = shield.GetComponent<Holdout.Engine.Physics.BoxCollider>()!;
        for (int i = 1; i <= 10; i++)
        {
            // Each shot starts 4 units in front of the slab, on the player's side, aimed at its
            // centre. The six frames that follow must be enough for the bullet to arrive, since
            // the count is checked after each one.
            var from = slab.worldCenter + new Vector3(0, 0, -4f);
            bullets.SpawnObject(from, MathX.LookRotation(Vector3.Normalize(slab.worldCenter - from)));
            EngineLoop.RunFrames(6);
            Assert.Equal(i, shield.hitCount);
            Assert.Equal(i < 10, shield.gameObject.activeSelf);
        }
        // the shield took the bullets: the blobber behind it was never hurt
        var health = blobber.zombieHealth!;
        Assert.Equal(health._maxHealth, health._currentHealth);
    }

    [Fact]
    public void TheBrutesGrenade_TakesItsShareOfThePlayer_AndKillsAZombieInRange_AsAGrenadeKill()
    {
        EngineLoop.RunFrames(1); // the player's first frame sets its health
        int before = m_f.player._currentHealth;
        var near = m_f.Standing(ZombieKind.Blue, new Vector3(6, 0, 6));
        near.enabled = false;
        // 40 is below the blast's 50, so this one dies; the sturdy one goes from 500 to 450 and
        // lives, which keeps the kill count at 1.
        near.zombieHealth!._currentHealth = 40f;
        var sturdy = m_f.Standing(ZombieKind.Blue, new Vector3(-6, 0, 6));
        sturdy.enabled = false;
        sturdy.zombieHealth!._currentHealth = 500f;
        var far = m_f.Standing(ZombieKind.Blue, new Vector3(0, 0, -19.5f));
        far.enabled = false;

        EngineObject.Instantiate(ZombieProjectiles.Current.Grenade, new Vector3(3, 1.5f, 8), Quaternion.Identity);
        // The fuse is bracketed: nothing has happened at 1.1 s, and the blast is over by 1.3 s.
        EngineLoop.RunSeconds(1.1f);
        Assert.Equal(before, m_f.player._currentHealth);
        EngineLoop.RunSeconds(0.2f);

        // a tenth of what the player had, once; 50 to each ordinary zombie within 25 m
        Assert.Equal(before - before / 10, m_f.player._currentHealth);
        Assert.True(near.zombieHealth.isDead);
        Assert.Equal(450f, sturdy.zombieHealth._currentHealth, 3);
        Assert.Equal(1, m_f.level.grenadeKillCount);
    }

    [Theory]
    [InlineData(8f, 0.8f)]
    [InlineData(4f, 0.5f)]
    public void AThrownRock_FliesToWhereThePlayerStood_InItsTime_AndHurtsThePlayerThere(float distance, float seconds)
    {
        EngineLoop.RunFrames(1);
        int before = m_f.player._currentHealth;
        var rock = EngineObject.Instantiate(ZombieProjectiles.Current.Rock, new Vector3(0, 1.5f, distance), Quaternion.Identity);
        var flight = rock.GetComponent<BossProjectileBehaviour>()!;
        EngineLoop.RunFrames(1);
        Assert.Equal(new Vector3(0, 0.5f, 0), flight.target);
        // For the 8 unit throw this looks at 0.75 s, when the rock must still be on its way, and
        // at 0.85 s, when it must have arrived.
        EngineLoop.RunSeconds(seconds - 0.05f);
        Assert.True(Vector3.Distance(rock.transform.position, flight.target) > 0.01f);
        EngineLoop.RunSeconds(0.1f);
        Assert.True(Vector3.Distance(rock.transform.position, flight.target) < 0.01f);
        Assert.Equal(before - ZombieProjectiles.RockDamage, m_f.player._currentHealth);
    }

    [Fact]
    public void AThrownRock_MissesAPlayerWhoStepsAside_AndIsGoneAfterItsSecondAndAHalf()
    {
        EngineLoop.RunFrames(1);
        int before = m_f.player._currentHealth;
        var thrower = m_f.Standing(ZombieKind.Blobber, new Vector3(0, 0, 9));
        thrower.enabled = false;
        var boss = thrower.GetComponent<BossProjectile>()!;
        boss.SpawnProjectile();
        // The rock must have picked its target before the player moves, or it would follow the
        // step aside.
        EngineLoop.RunFrames(2);
        m_f.PlayerTransform.position = new Vector3(4, 0, 0);
        EngineLoop.RunSeconds(1f);
        Assert.Equal(before, m_f.player._currentHealth);
        Assert.Equal(1, boss.projectiles);
        // With the two frames and the second before, about 1.63 s have passed since the throw.
        EngineLoop.RunSeconds(0.6f);
        Assert.DoesNotContain(World.Current.ActiveScene.GetRootGameObjects(), g => g.GetComponent<BossProjectileBehaviour>() != null);
    }

    [Fact]
    public void TheHeadShotSkull_FadesOverTwoAndAHalfSeconds_ThenSwitchesItselfOff()
    {
        var z = m_f.Standing(ZombieKind.Blue, new Vector3(0, 0, 8));
        z.enabled = false;
        var health = z.zombieHealth!;
        var skull = health.zombieHeadshotImg!;
        // Read before the hit, so that the last check can show the full size is restored once the
        // skull is off.
        var size = skull.transform.localScale;
        health.HeadShot();
        health.TakeDamage(1e9f);
        Assert.True(skull.activeSelf);
        // an out-back ease: it shrinks fast at first (and past nothing on the way)
        EngineLoop.RunSeconds(0.5f);
        var fade = skull.GetComponent<SkullEnemy>()!;
        Assert.InRange(fade.value, 0.1f, 0.6f);
        Assert.True(skull.transform.localScale.X < size.X);
        // 2.4 s after the kill the skull is still on; the next 0.2 s carry it past 2.5.
        EngineLoop.RunSeconds(1.9f);
        Assert.True(skull.activeSelf);
        EngineLoop.RunSeconds(0.2f);
        Assert.False(skull.activeSelf);
        Assert.Equal(size, skull.transform.localScale);
    }
}
