/*
 * Sets off grenades, barrels, C4 and a launcher rocket among zombies and checks who is hurt, how
 * often and what is saved. WeaponWorld supplies the player and the zombies; the constructor adds
 * the ground, and small helpers build barrels and grenades. Barrels and C4 are triggered by direct
 * calls, while the grenade and the rocket go off by running simulated time. Damage is read with
 * WeaponWorld.Taken, and a destroyed object is recognised by comparing equal to null.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.Storage;
using Holdout.Game.Frame;
using Holdout.Game.Content.Weapons;
using Holdout.Game.Enemies;
using Holdout.Game.Player.Weapons;

namespace Holdout.Game.Tests.Weapons;

public sealed class ExplosiveTests
{
    private readonly WeaponWorld m_world = new();

    public ExplosiveTests()
    {
        // the player stands well away unless a test brings it near
        m_world.player.transform.position = new Vector3(100f, 0f, 100f);
        var ground = new GameObject("Ground") { tag = "Ground" };
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
    }

    /// <summary>
    /// The health bar is linked after the component is added but before any frame runs. Tests that
    /// set off or hit a barrel run a frame first, so its start-up work is done with the bar in
    /// place.
    /// </summary>
    private BarrelExplosive Barrel(Vector3 at)
    {
        var go = new GameObject("Barrel") { tag = "ExplosiveBarrel" };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(0.6f, 1f, 0.6f);
        var bar = go.CreateChild("Bar").AddComponent<EnemyHealthbarNew>();
        bar.meshRenderer = bar.gameObject.AddComponent<Holdout.Engine.Rendering.MeshRenderer>();
        var barrel = go.AddComponent<BarrelExplosive>();
        barrel.NewHealthBar = bar;
        return barrel;
    }

    private static GrenadeScript Grenade(Vector3 at)
    {
        var template = ProjectileTemplates.Grenade(ProjectileTemplates.Explosion(Array.Empty<Holdout.Engine.Audio.AudioClip>()), null);
        var go = EngineObject.Instantiate(template, at, Quaternion.Identity);
        go.GetComponent<Rigidbody>()!.isKinematic = true; // stays where it was dropped
        return go.GetComponent<GrenadeScript>()!;
    }

    /// <summary>
    /// Distances from the grenade are about 5, 24 and 30 units, so the middle zombie tests the
    /// inside of the 25-unit limit and the last one the outside. The boss has 5000 health and
    /// survives, which leaves its damage measurable: 2500 for one blast, 5000 if each of its two
    /// colliders counted.
    /// </summary>
    [Fact]
    public void The_grenade_kills_ordinary_zombies_within_25_units_and_spares_those_beyond()
    {
        var near = m_world.Zombie(new Vector3(0f, 0f, 5f), hp: 300f);
        var edge = m_world.Zombie(new Vector3(24f, 0f, 0f), hp: 300f);
        var far = m_world.Zombie(new Vector3(0f, 0f, 30f), hp: 300f);
        var boss = m_world.Zombie(new Vector3(-5f, 0f, 0f), hp: 5000f, boss: true);
        var g = Grenade(new Vector3(0f, 0.5f, 0f));
        // 260 steps of 0.02 s, long enough for the fuse to run out and for the grenade to be
        // removed.
        EngineLoop.RunSeconds(5.2f, 0.02f);

        Assert.True(near.isDead);
        Assert.True(edge.isDead);
        Assert.False(far.isDead);
        Assert.Equal(0f, WeaponWorld.Taken(far));
        // two colliders of the boss inside the blast: one blast's damage
        Assert.Equal(2500f, WeaponWorld.Taken(boss));
        Assert.True(g == null);
    }

    /// <summary>
    /// Counts finished commits, so a test can tell one grouped save from several separate ones,
    /// which the stored values alone would not show.
    /// </summary>
    private sealed class CountingStore : MemoryPreferenceStore
    {
        public int commits;
        internal override void OnCommit() => commits++;
    }

    [Fact]
    public void A_kill_saves_its_counters_as_one_group_and_a_blast_all_of_its_kills()
    {
        var store = new CountingStore();
        Prefs.Store = store;
        try
        {
            // About 85 units from the origin, so this zombie is outside the later blast and its
            // kill stays separate from the other three.
            var shot = m_world.Zombie(new Vector3(60f, 0f, 60f), hp: 100f);
            // Comes before the damage: the kill reads the headshot mark to decide which counters
            // to raise. Marking alone must not save, since a single commit is expected after both
            // calls.
            shot.HeadShot();
            shot.TakeDamage(1000f);
            Assert.True(shot.isDead);
            Assert.Equal(1, store.commits);
            Assert.Equal(1, Prefs.GetInt(ProfileKeys.HeadshotCount));
            Assert.Equal(1, Prefs.GetInt(ProfileKeys.MissionHeadShotCount));

            var zombies = new[] { 3f, 6f, 9f }.Select(x => m_world.Zombie(new Vector3(x, 0f, 0f), hp: 300f)).ToArray();
            Grenade(new Vector3(0f, 0.5f, 0f));
            EngineLoop.RunSeconds(5.2f, 0.02f);

            Assert.All(zombies, z => Assert.True(z.isDead));
            Assert.Equal(4, Prefs.GetInt(ProfileKeys.KillCount));
            Assert.Equal(4, Prefs.GetInt(ProfileKeys.MissionKillCount));
            // One commit for the shot and one for the whole blast. Saving per kill would give 4
            // here, although the counters would still read 1 + 3 = 4.
            Assert.Equal(2, store.commits);
            Assert.False(store.InTransaction);
        }
        finally { Prefs.UseMemory(); }
    }

    /// <summary>
    /// Barrels stand 3 units apart, so each sets off the next. The zombie at x = 1.5 is about as
    /// near to the first as to the second, yet may take 300 only once. The player loses a tenth of
    /// the current health per blast, not of the full 100, hence 81 and not 80.
    /// </summary>
    [Fact]
    public void A_barrel_chain_damages_each_zombie_once_and_hurts_the_player_by_a_tenth()
    {
        m_world.player.transform.position = new Vector3(0f, 0f, 3f);
        var a = Barrel(new Vector3(0f, 0.5f, 0f));
        var b = Barrel(new Vector3(3f, 0.5f, 0f));
        var c = Barrel(new Vector3(6f, 0.5f, 0f));
        var between = m_world.Zombie(new Vector3(1.5f, 0f, 1f));
        var byLast = m_world.Zombie(new Vector3(8f, 0f, 0f));
        EngineLoop.Frame(0.02f);

        a.Explosive();

        // No frame has run since the call, so the whole chain has to complete inside it. The
        // barrels themselves are removed only on the next frame.
        Assert.True(b.isExplode);
        Assert.True(c.isExplode);
        Assert.Equal(300f, WeaponWorld.Taken(between));
        Assert.Equal(300f, WeaponWorld.Taken(byLast));
        // 100 → 90 → 81 → 73 if each barrel reaches the player; only the first two do
        Assert.Equal(81, m_world.health._currentHealth);
        EngineLoop.Frame(0.02f);
        Assert.True(a == null && b == null && c == null);
    }

    /// <summary>
    /// Each hit takes a third off the bar, which stays hidden until the first one. The explosion
    /// comes on the third hit, not on the second.
    /// </summary>
    [Fact]
    public void Three_bullet_hits_explode_a_barrel_and_its_bar_counts_down()
    {
        var barrel = Barrel(new Vector3(0f, 0.5f, 0f));
        EngineLoop.Frame(0.02f);
        Assert.False(barrel.NewHealthBar!.meshRenderer!.enabled);

        barrel.OnHit();
        Assert.True(barrel.NewHealthBar.meshRenderer.enabled);
        Assert.Equal(2f / 3f, barrel.NewHealthBar.Fill, 4);
        barrel.OnHit();
        Assert.Equal(1f / 3f, barrel.NewHealthBar.Fill, 4);
        Assert.False(barrel.isExplode);
        barrel.OnHit();
        Assert.True(barrel.isExplode);
    }

    /// <summary>
    /// Blasts come at 0, 0.5 and 1.1 s. The second deals nothing. The third counts because a full
    /// second has passed since the blast that did damage; it is only 0.6 s after the spared one, so
    /// a spared blast does not restart the wait.
    /// </summary>
    [Fact]
    public void A_second_blast_within_a_second_spares_the_zombie_and_C4_sets_off_no_barrel()
    {
        var zombie = m_world.Zombie(new Vector3(2f, 0f, 0f));
        var barrel = Barrel(new Vector3(-3f, 0.5f, 0f));
        var first = new GameObject("C4 A") { tag = "C4" }.AddComponent<ExplosiveC4>();
        var second = new GameObject("C4 B") { tag = "C4" }.AddComponent<ExplosiveC4>();
        EngineLoop.Frame(0.02f);

        first.Explosive();
        EngineLoop.RunSeconds(0.5f, 0.02f);
        second.Explosive();
        Assert.Equal(500f, WeaponWorld.Taken(zombie));
        Assert.False(barrel.isExplode);
        Assert.False(first.gameObject.activeSelf);

        EngineLoop.RunSeconds(0.6f, 0.02f);
        // C4 is deactivated when it explodes and not destroyed, so the same object can be switched
        // on and set off again.
        second.gameObject.SetActive(true);
        second.Explosive();
        Assert.Equal(1000f, WeaponWorld.Taken(zombie));
    }

    [Fact]
    public void The_launcher_rocket_bursts_on_contact_sets_off_the_kits_props_and_does_no_damage()
    {
        var wall = new GameObject("Wall") { tag = "Wall" };
        wall.transform.position = new Vector3(0f, 1f, 10f);
        wall.AddComponent<BoxCollider>().size = new Vector3(10f, 4f, 0.5f);
        var prop = new GameObject("Old Barrel") { tag = "ExplosiveBarrel" };
        prop.transform.position = new Vector3(3f, 0.5f, 9f);
        prop.AddComponent<BoxCollider>();
        var legacy = prop.AddComponent<Holdout.Game.Player.Weapons.Kit.ExplosiveBarrelScript>();
        var zombie = m_world.Zombie(new Vector3(-2f, 0f, 8f));

        var rocket = new GameObject("Rocket");
        rocket.transform.position = new Vector3(0f, 1f, 0f);
        var rb = rocket.AddComponent<Rigidbody>();
        // Without gravity the rocket keeps its height of 1 and meets the wall, whose near face is
        // at z = 9.75, and not the ground.
        rb.useGravity = false;
        rb.mass = 1f;
        rocket.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.1f, 0.4f);
        var mesh = rocket.AddComponent<Holdout.Engine.Rendering.MeshRenderer>();
        var script = rocket.AddComponent<ProjectileScript>();
        script.force = 1000f;
        script.destroyDelay = 0.5f;
        EngineLoop.RunSeconds(1.5f, 0.02f);

        // The rocket is removed 0.5 s after its burst, so by now it may be gone or still waiting.
        // Either state shows that it hit something.
        Assert.True(script == null || script.hasCollided);
        Assert.True(legacy.explode);
        Assert.Equal(0f, WeaponWorld.Taken(zombie));
        Assert.False(zombie.isDead);
        EngineLoop.RunSeconds(1f, 0.02f);
        Assert.True(rocket == null);
    }
}
