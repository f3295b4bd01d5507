/*
 * Fires pooled bullets and checks their damage, flight time, reuse and collision rules. Shoot
 * takes an object from the pool and returns the Projectile below it; most tests then report a
 * contact through WeaponWorld.Touch, so damage is checked without depending on flight. A bullet
 * ends by being deactivated, which makes its object available to the next spawn. The last test
 * lets physics move the bullet, because there the sweep between steps is what matters. Weapon
 * damage, booster and wave are set before the shot.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.Storage;
using Holdout.Game.Content.Weapons;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;
using Holdout.Game.Levels;
using Holdout.Game.Player.Weapons;

namespace Holdout.Game.Tests.Weapons;

public sealed class ProjectileTests
{
    /// <summary>
    /// Level 3 is where the extra 15 in the expected damage comes from: 20 + 15 = 35.
    /// </summary>
    private readonly WeaponWorld m_world = new(weaponDamageLevel: 3);
    private readonly GameObjectPool m_pool = new(ProjectileTemplates.Bullet());

    /// <summary>
    /// The pool hands out the parent object, while the Projectile sits on a child. That is why
    /// tests that return a bullet by hand deactivate its transform's parent.
    /// </summary>
    private Projectile Shoot(Vector3 at, Quaternion rotation)
    {
        var go = m_pool.SpawnObject(at, rotation);
        return go.GetComponentInChildren<Projectile>()!;
    }

    /// <summary>
    /// The doublings multiply: with booster, wave and head together it is 35 × 2 × 2 × 2 = 280. The
    /// second zombie has 1 health, so its bullet kills it and shows whether the kill is marked as a
    /// headshot; the first one survives so that the damage can be measured.
    /// </summary>
    [Theory]
    // weapon damage 20 and "WeaponDamageLevel" 3: 20 + 15 = 35, doubled by each of booster, wave and head
    [InlineData(false, false, false, 35f)]
    [InlineData(false, false, true, 70f)]
    [InlineData(true, false, false, 70f)]
    [InlineData(true, false, true, 140f)]
    [InlineData(false, true, false, 70f)]
    [InlineData(true, true, false, 140f)]
    [InlineData(true, true, true, 280f)]
    public void A_hit_deals_the_weapon_damage_with_level_booster_wave_and_head(bool booster, bool wave, bool head, float expected)
    {
        m_world.character.weaponDamage = 20;
        m_world.character.havingDoubleDamage = booster;
        m_world.level.DoubleDamageWave = wave;
        var zombie = m_world.Zombie(new Vector3(0f, 0f, 10f));
        var weak = m_world.Zombie(new Vector3(2f, 0f, 10f), hp: 1f);
        var bullet = Shoot(m_world.camera.position, Quaternion.Identity);
        var second = Shoot(m_world.camera.position, Quaternion.Identity);
        EngineLoop.Frame(0.016f);

        WeaponWorld.Touch(bullet, head ? WeaponWorld.HeadOf(zombie) : WeaponWorld.BodyOf(zombie));
        WeaponWorld.Touch(second, head ? WeaponWorld.HeadOf(weak) : WeaponWorld.BodyOf(weak));

        Assert.Equal(expected, WeaponWorld.Taken(zombie), 3);
        // the kill of a head hit counts as a headshot
        Assert.True(weak.isDead);
        Assert.Equal(head, weak.headShot);
        Assert.False(bullet.gameObject.activeInHierarchy);
        // The second bullet was taken while the first was still in use, so the pool had to make
        // two.
        Assert.Equal(2, m_pool.objectsInPool.Count);
    }

    /// <summary>
    /// Damage is fixed around the launch and not looked up on contact. The frame before the changes
    /// lets the bullet take its values; 35 is still the damage of the old weapon without the wave.
    /// </summary>
    [Fact]
    public void A_bullet_keeps_the_damage_it_was_fired_with_when_the_weapon_or_the_wave_changes_in_flight()
    {
        m_world.character.weaponDamage = 20;
        var zombie = m_world.Zombie(new Vector3(0f, 0f, 10f));
        var bullet = Shoot(m_world.camera.position, Quaternion.Identity);
        EngineLoop.Frame(0.016f);

        // a swap to a stronger weapon and a double-damage wave after the shot left the barrel
        m_world.character.weaponDamage = 400;
        m_world.level.DoubleDamageWave = true;
        WeaponWorld.Touch(bullet, WeaponWorld.BodyOf(zombie));

        Assert.Equal(35f, WeaponWorld.Taken(zombie), 3);
    }

    /// <summary>
    /// The same bullet flies twice. Its five seconds have to start again at the second launch,
    /// otherwise the timer left from the first would end the new flight after only 2 s.
    /// </summary>
    [Fact]
    public void A_reused_bullet_launches_from_its_new_placement_and_lives_five_seconds_from_there()
    {
        var first = Shoot(Vector3.Zero, Quaternion.Identity);
        EngineLoop.RunSeconds(3f, 0.02f);
        var zombie = m_world.Zombie(new Vector3(0f, 0f, 50f));
        WeaponWorld.Touch(first, WeaponWorld.BodyOf(zombie));
        Assert.False(first.gameObject.activeInHierarchy);

        var at = new Vector3(7f, 1.6f, -3f);
        var turn = MathX.Euler(0f, 90f, 0f);
        var second = Shoot(at, turn);
        Assert.Same(first, second);
        Assert.Equal(at, second.BulletTransform.position);
        // its own small deviation stays well within a degree of the shot's direction
        Assert.True(MathX.Angle(MathX.Rotate(turn, MathX.Forward), second.BulletTransform.forward) < 1f);

        // 5.5 s after the first launch: the first flight's lifetime must not take it back
        EngineLoop.RunSeconds(2.5f, 0.02f);
        Assert.True(second.gameObject.activeInHierarchy);
        // 2.5 + 3 = 5.5 s after the second launch, so its own lifetime has now run out. The pool
        // still holds one object, as the second shot reused it.
        EngineLoop.RunSeconds(3f, 0.02f);
        Assert.False(second.gameObject.activeInHierarchy);
        Assert.Single(m_pool.objectsInPool);
    }

    [Fact]
    public void Bullets_ignore_the_players_collider_also_after_reuse()
    {
        var bullet = Shoot(m_world.camera.position, Quaternion.Identity);
        EngineLoop.Frame(0.016f);
        var own = bullet.GetComponent<Collider>()!;
        Assert.True(Physics.GetIgnoreCollision(m_world.playerCollider, own));

        // Deactivating the parent gives the bullet back to the pool. The pair is checked again
        // straight after the next spawn, with no frame between, so a reused bullet may not touch
        // the player even at the muzzle.
        bullet.transform.parent!.gameObject.SetActive(false);
        var again = Shoot(m_world.camera.position, Quaternion.Identity);
        Assert.Same(bullet, again);
        Assert.True(Physics.GetIgnoreCollision(m_world.playerCollider, own));
    }

    /// <summary>
    /// The tag says Enemy, but there is no zombie to damage. The bullet still has to end and go
    /// back to its pool, and the missing component must not throw.
    /// </summary>
    [Fact]
    public void A_bullet_that_hits_a_tagged_object_without_its_component_still_ends()
    {
        var bullet = Shoot(Vector3.Zero, Quaternion.Identity);
        EngineLoop.Frame(0.016f);
        var stray = new GameObject("Stray") { tag = "Enemy" };
        WeaponWorld.Touch(bullet, stray.AddComponent<BoxCollider>());
        Assert.False(bullet.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Allied_bullets_deal_ten_to_29_on_the_body_and_twice_a_fresh_roll_on_the_head()
    {
        var prefab = GameObject.CreateTemplate("Ally Bullet");
        prefab.AddComponent<SphereCollider>();
        var ai = prefab.AddComponent<ProjectileAI>();
        // The pool reuses these bullets, so they must not be destroyed when they hit.
        ai.destroyOnImpact = false;
        var pool = new GameObjectPool(prefab);
        // Level 0, so that the ranges below are those of the bare roll.
        Prefs.SetInt("WeaponDamageLevel", 0);
        var bodySeen = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            var zombie = m_world.Zombie(new Vector3(i, 0f, 20f));
            var b = pool.SpawnObject(Vector3.Zero, Quaternion.Identity).GetComponent<ProjectileAI>()!;
            WeaponWorld.Touch(b, WeaponWorld.BodyOf(zombie));
            float body = WeaponWorld.Taken(zombie);
            Assert.InRange(body, 10f, 29f);
            bodySeen.Add(body);

            var other = m_world.Zombie(new Vector3(i, 0f, 30f));
            b = pool.SpawnObject(Vector3.Zero, Quaternion.Identity).GetComponent<ProjectileAI>()!;
            WeaponWorld.Touch(b, WeaponWorld.HeadOf(other));
            float headTaken = WeaponWorld.Taken(other);
            Assert.InRange(headTaken, 20f, 58f);
            // A head hit is twice a whole-number roll from 10 to 29, which gives even values from
            // 20 to 58. The body hit's roll is a separate one, so the two results are not compared
            // with each other.
            Assert.Equal(0f, headTaken % 2f);
            Assert.False(other.headShot);
        }
        // Sixty rolls over twenty possible values give more than five different ones with near
        // certainty, so this fails if the damage is constant but not by bad luck.
        Assert.True(bodySeen.Count > 5);
    }
    [Theory]
    [InlineData(1.2f)]
    [InlineData(3f)]
    [InlineData(10f)]
    public void A_bullet_taken_again_from_its_pool_hits_a_zombie_within_its_first_step(float distance)
    {
        // a body woken from its pool moves its first physics step unswept: a zombie within those 4 m was missed
        m_world.character.weaponDamage = 20;
        // Fired backwards, away from where the zombie will stand, so this flight can't deal the
        // damage measured later. It only puts a used bullet into the pool.
        var first = Shoot(m_world.camera.position, MathX.Euler(0f, 180f, 0f));
        EngineLoop.Frame(0.02f);
        first.transform.parent!.gameObject.SetActive(false);
        EngineLoop.Frame(0.02f);
        var zombie = m_world.Zombie(new Vector3(0f, 0f, distance));
        EngineLoop.Frame(0.02f);

        // at the head's height: one head hit, 2 × (20 + 15)
        var again = m_pool.SpawnObject(m_world.camera.position + new Vector3(0f, 0.15f, 0f), Quaternion.Identity);
        // Ten steps are 0.2 s. At about 4 m a step, the zombies at 1.2 and 3 m are passed within
        // the first step, and the one at 10 m a few steps later.
        for (int i = 0; i < 10; i++) EngineLoop.Frame(0.02f);

        Assert.Same(first, again.GetComponentInChildren<Projectile>(true));
        // Exactly 70, so the bullet neither slipped through nor hit twice, for example once by the
        // sweep and once by the contact.
        Assert.Equal(70f, WeaponWorld.Taken(zombie), 3);
        Assert.False(again.activeInHierarchy);
    }
}
