/*
 * Exercises the built weapon kit inside a small WeaponWorld: firing, casings, reloads, arms clips,
 * swaps and the ammunition text. xUnit creates the class anew for each test case, so a case starts
 * with its own world and kit. Equip puts a weapon in hand and lines up the inventory, arms
 * animator and character; the test then acts and steps EngineLoop, since clips, bullets and
 * casings advance only with simulated time. Results are read from ammunition counts, pools and the
 * character's action flags.
 */
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Game.Content.Zombies;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Content.Weapons;
using Holdout.Game.Player.Weapons;

namespace Holdout.Game.Tests.Weapons;

public sealed class WeaponKitTests
{
    private readonly WeaponWorld m_world = new();
    private readonly WeaponKit m_kit;

    /// <summary>
    /// The m_world initializer runs before this body, so its EngineLoop.Reset comes before the
    /// kit's objects are made. The character needs the inventory and knife before Init(0) and the
    /// first frame run.
    /// </summary>
    public WeaponKitTests()
    {
        m_kit = WeaponKitBuilder.Build(m_world.camera);
        m_world.character.inventory = m_kit.inventory;
        m_world.character.knife = m_kit.knife;
        m_kit.inventory.Init(0);
        EngineLoop.Frame(0.016f);
    }

    /// <summary>
    /// Does by hand what a swap needs: the arms get the new weapon's controller before the
    /// character refreshes its setup, then one frame passes. An id that yields no weapon fails at
    /// w.controller.
    /// </summary>
    private Weapon Equip(int id)
    {
        var w = (Weapon)m_kit.inventory.Equip(id)!;
        m_kit.armsAnimator.controller = w.controller;
        m_world.character.RefreshWeaponSetup(); // the character holds what is in hand, as its equip routine does
        EngineLoop.Frame(0.016f);
        return w;
    }

    [Fact]
    public void A_casing_falls_through_zombies_and_other_casings_onto_the_ground_and_rays_pass_it()
    {
        // The box is 1 thick and centred at -0.5, so its top face lies at height 0.
        var ground = new GameObject("Ground").AddComponent<BoxCollider>();
        ground.size = new Vector3(40f, 1f, 40f);
        ground.center = new Vector3(0f, -0.5f, 0f);
        // This slab spans heights 1.4 to 1.6, between the casings' start and the ground, so a
        // casing that collided with the Enemy layer would rest on it.
        var crowd = new GameObject("Zombie slab") { layer = ZombieLayers.Enemy }.AddComponent<BoxCollider>();
        crowd.size = new Vector3(12f, 0.2f, 12f);
        crowd.center = new Vector3(0f, 1.5f, 0f);

        var casings = Equip(2).prefabCasing!;
        var first = casings.SpawnObject(new Vector3(0f, 3f, 0f), Quaternion.Identity);
        // Starts 0.05 above the first, close enough that the two would stack or push apart if
        // casings collided with one another.
        var second = casings.SpawnObject(new Vector3(0f, 3.05f, 0f), Quaternion.Identity);
        EngineLoop.RunSeconds(1.2f, 0.016f);
        // The upper limit of 0.6 is well below the slab's underside at 1.4, so passing means the
        // casing went through.
        foreach (var c in new[] { first, second })
            Assert.InRange(c.transform.position.Y, -0.05f, 0.6f);

        // a default ray passes the casing and stops on the ground below it
        Assert.True(Physics.Raycast(first.transform.position + new Vector3(0f, 0.3f, 0f), -Vector3.UnitY, out var hit, 5f));
        Assert.Same(ground, hit.collider);
    }

    [Fact]
    public void The_inventory_shows_only_the_weapon_in_hand_and_keeps_its_rounds_across_swaps()
    {
        Assert.Equal(11, m_kit.inventory.Count);
        var pistol = Equip(0);
        Assert.Equal(12, pistol.GetAmmunitionCurrent());
        pistol.Fire();
        pistol.Fire();
        var rifle = Equip(2);
        Assert.False(pistol.gameObject.activeSelf);
        Assert.True(rifle.gameObject.activeSelf);
        Assert.Equal(1, m_kit.inventory.transform.children.Count(t => t.gameObject.activeSelf));
        Assert.Equal(30, rifle.GetAmmunitionCurrent());
        // Two shots from twelve leave ten, and the swap to the rifle and back must not refill
        // them. The inventory is called directly because just the count is read.
        Assert.Equal(10, ((Weapon)m_kit.inventory.Equip(0)!).GetAmmunitionCurrent());
    }

    [Fact]
    public void A_shotgun_shot_spends_one_round_and_launches_eight_bullets_each_with_its_own_deviation()
    {
        var shotgun = Equip(3);
        var muzzle = shotgun.muzzleBehaviour!;
        shotgun.Fire();
        // The magazine goes from six to five although eight bullets leave the pool.
        Assert.Equal(5, shotgun.GetAmmunitionCurrent());
        Assert.Equal(8, m_kit.bullets.objectsInUse.Count);
        // Two bullets sharing a rotation would bring the distinct count below eight.
        var directions = m_kit.bullets.objectsInUse.Select(p => p.transform.rotation).Distinct().Count();
        Assert.Equal(8, directions);
        Assert.Equal(1, muzzle.shotsFired);
        Assert.True(muzzle.isFlashing);
        EngineLoop.RunSeconds(0.1f, 0.016f);
        Assert.False(muzzle.isFlashing);
    }

    [Fact]
    public void The_muzzle_flash_draws_nothing_from_the_games_random_stream()
    {
        var muzzle = Equip(5).muzzleBehaviour!;
        // Seed, run the effect three times, then draw; after reseeding, the first draw must match.
        // A single number taken by Effect would shift the stream and make the two differ.
        Rng.InitState(9);
        for (int i = 0; i < 3; i++) muzzle.Effect();
        uint after = Rng.NextUInt();
        Rng.InitState(9);
        Assert.Equal(Rng.NextUInt(), after);
        Assert.Equal(3, muzzle.shotsFired);
    }

    [Fact]
    public void A_weapon_stops_at_an_empty_magazine_with_its_slide_back_and_refills()
    {
        var pistol = Equip(0);
        // Three more pulls than the twelve rounds, so the count must stop at 0 and not go
        // negative.
        for (int i = 0; i < 15; i++) pistol.Fire();
        Assert.Equal(0, pistol.GetAmmunitionCurrent());
        Assert.False(pistol.HasAmmunition());
        Assert.True(pistol.animator!.GetBool("Slide Back"));

        pistol.FillAmmunition(1);
        Assert.Equal(1, pistol.GetAmmunitionCurrent());
        // An amount of 0 means fill up completely, while a positive amount adds that many rounds,
        // capped at the magazine size of twelve.
        pistol.FillAmmunition(0);
        Assert.True(pistol.IsFull());
        pistol.FillAmmunition(1);
        Assert.Equal(12, pistol.GetAmmunitionCurrent());
    }

    [Fact]
    public void Without_a_camera_a_weapon_fires_nothing_and_without_a_scope_it_logs_and_gives_one()
    {
        var pistol = Equip(0);
        // Fire must give up before it spends a round or takes a bullet from the pool.
        pistol.playerCamera = null;
        pistol.Fire();
        Assert.Equal(12, pistol.GetAmmunitionCurrent());
        Assert.Empty(m_kit.bullets.objectsInUse);

        pistol.scopeBehaviour = null;
        Assert.Equal(1f, pistol.GetFieldOfViewMultiplierAim());
        Assert.Equal(1f, pistol.GetFieldOfViewMultiplierAimWeapon());
        // Both getters log the error and fall back to a multiplier of 1, hence two lines.
        Assert.Equal(2, Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text == "Weapon has no scope equipped!"));
    }

    [Fact]
    public void Ejected_casings_return_to_their_pool_after_their_despawn_time()
    {
        var rifle = Equip(2);
        rifle.EjectCasing();
        var pool = rifle.prefabCasing!;
        Assert.Single(pool.objectsInUse);
        var casing = pool.objectsInUse[0].GetComponent<Holdout.Engine.Physics.Collider>()!;
        // The casing must ignore the player's collider, or it could bump into the player it is
        // ejected beside.
        Assert.True(Holdout.Engine.Physics.Physics.GetIgnoreCollision(m_world.playerCollider, casing));
        EngineLoop.RunSeconds(2.5f, 0.02f);
        Assert.Empty(pool.objectsInUse);
        // The casing goes back for reuse instead of being destroyed.
        Assert.Single(pool.objectsInPool);
        // Weapon 10 has the casing value none in the data, so it has no pool at all.
        Assert.Null(Equip(10).prefabCasing);
    }

    [Fact]
    public void A_fired_bullet_flies_from_the_camera_and_a_head_hit_marks_the_headshot_and_doubles_the_damage()
    {
        var sniper = Equip(7);
        m_world.character.weaponDamage = sniper.GetWeaponDamage();
        // The sideways offset of 0.3 means a bullet flying straight ahead instead of along the
        // camera's aim would miss the small head sphere.
        var zombie = m_world.Zombie(new Vector3(0.3f, 0f, 12f), hp: 800f);
        m_world.camera.LookAt(WeaponWorld.HeadOf(zombie).transform.position);
        EngineLoop.Frame(0.02f);

        sniper.Fire();
        // The head is about 12 units away, so the bullet must cover nearly 50 units per second to
        // arrive in time.
        EngineLoop.RunSeconds(0.25f, 0.02f);

        // 400 doubled on the head: exactly the zombie's health, a headshot kill
        Assert.True(zombie.isDead);
        Assert.True(zombie.headShot);
        Assert.Equal(800f, WeaponWorld.Taken(zombie), 3);
        Assert.Empty(m_kit.bullets.objectsInUse);
        // The shot starts at the camera, inside the player's own hierarchy, and must not hurt the
        // shooter.
        Assert.Equal(0f, m_world.health._maxHealth - m_world.health._currentHealth);
    }

    public static IEnumerable<object[]> Ids => Enumerable.Range(0, 11).Select(i => new object[] { i });

    /// <summary>Every arms clip ends with the event that clears its action, and the reload puts the rounds in.</summary>
    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_arms_action_clears_its_flag_and_the_reloads_fill_the_magazine(int id)
    {
        var w = Equip(id);
        var arms = m_kit.armsAnimator;
        var c = m_world.character;
        int actions = arms.GetLayerIndex("Layer Actions");
        Assert.True(actions >= 0);

        // empty the magazine, then reload the way the character does
        for (int i = 0; i < 300 && w.HasAmmunition(); i++) w.Fire();
        // The flag is set by hand because the clip is played directly; the clip's closing event
        // has to clear it.
        c.reloading = true;
        arms.SetBool("Reloading", true);
        arms.Play(w.HasCycledReload() ? "Reload Open" : "Reload Empty", actions, 0f);
        w.Reload();
        // The cap of 1000 frames is 20 simulated seconds, so a clip that never clears the flag
        // fails the assertion below instead of hanging.
        for (int frame = 0; frame < 1000 && c.reloading; frame++)
        {
            // the character lets a cycled reload close once the magazine is full
            if (w.IsFull()) { arms.SetBool("Reloading", false); w.animator!.SetBool("Reloading", false); }
            EngineLoop.Frame(0.02f);
        }
        Assert.False(c.reloading);
        Assert.True(w.IsFull());
        Assert.False(w.animator!.GetBool("Slide Back"));

        // Inspect and the grenade throw use different layers, so both run together and 2.6 seconds
        // must be enough for both to end.
        c.inspecting = true;
        arms.CrossFade("Inspect", 0f, actions);
        c.throwingGrenade = true;
        arms.CrossFade("Grenade Throw", 0.15f, arms.GetLayerIndex("Layer Actions Arm Left"));
        arms.CrossFade("Grenade Throw", 0.05f, arms.GetLayerIndex("Layer Actions Arm Right"));
        EngineLoop.RunSeconds(2.6f, 0.02f);
        Assert.False(c.inspecting);
        Assert.False(c.throwingGrenade);

        c.meleeing = true;
        arms.CrossFade("Knife Attack", 0.05f, arms.GetLayerIndex("Layer Actions Arm Left"));
        EngineLoop.RunSeconds(0.3f, 0.02f);
        // At 0.3 seconds the attack is still under way and the knife is shown; by 0.9 seconds it
        // must be hidden again.
        Assert.True(m_kit.knife.activeSelf);
        EngineLoop.RunSeconds(0.6f, 0.02f);
        Assert.False(c.meleeing);
        Assert.False(m_kit.knife.activeSelf);

        c.holstering = true;
        arms.SetBool("Holstered", true);
        EngineLoop.RunSeconds(0.6f, 0.02f);
        Assert.False(c.holstering);
        // Drawing the weapon uses the same holstering flag as putting it away, so it is raised
        // again and must be cleared by the second clip too.
        c.holstering = true;
        arms.SetBool("Holstered", false);
        arms.Play("Unholster", arms.GetLayerIndex("Layer Holster"), 0f);
        EngineLoop.RunSeconds(0.6f, 0.02f);
        Assert.False(c.holstering);

        if (w.IsBoltAction())
        {
            c.bolting = true;
            arms.SetBool("Bolt Action", true);
            EngineLoop.RunSeconds(1f, 0.02f);
            Assert.False(c.bolting);
        }
    }

    /// <summary>
    /// A swap replaces the arms' controller, which starts its layers over: an action under way never reaches the
    /// event that ends it, and the character must not be left waiting for it (no shot would ever go again).
    /// </summary>
    [Theory]
    [InlineData("grenade")]
    [InlineData("knife")]
    [InlineData("inspect")]
    public void A_weapon_swap_in_the_middle_of_an_arms_action_leaves_the_character_ready_to_fire(string action)
    {
        Equip(0);
        var c = m_world.character;
        c.characterAnimator = m_kit.armsAnimator;
        // Refreshed again because the animator was assigned after Equip had done its own refresh.
        c.RefreshWeaponSetup();
        switch (action)
        {
            case "grenade": c.PlayGrenadeThrow(); break;
            case "knife": c.PlayMelee(); break;
            default: c.Inspect(); break;
        }
        EngineLoop.RunSeconds(0.1f, 0.02f);
        // Confirms the action is still running after 0.1 seconds; if it had ended, the swap would
        // interrupt nothing and the test would prove little.
        Assert.True(c.throwingGrenade || c.meleeing || c.inspecting);
        c.EquipDropWeapon(2);
        // Leaves time for the whole swap, after which the character's weapon and index must agree
        // with the inventory.
        EngineLoop.RunSeconds(3f, 0.02f);
        Assert.Same(m_kit.inventory.GetEquipped(), c.equippedWeapon);
        Assert.Equal(2, c.currentWeaponIndex);
        Assert.False(c.holstering);
        Assert.False(c.throwingGrenade);
        Assert.False(c.meleeing);
        Assert.False(c.inspecting);
        Assert.False(m_kit.knife.activeSelf);
    }

    [Fact]
    public void A_cycled_reload_puts_rounds_in_one_at_a_time()
    {
        // Three shots take the magazine from six to three. Reload is not called on the weapon, so
        // the arms clip alone has to put the rounds in.
        var shotgun = Equip(3);
        shotgun.Fire();
        shotgun.Fire();
        shotgun.Fire();
        var arms = m_kit.armsAnimator;
        arms.SetBool("Reloading", true);
        arms.Play("Reload Open", arms.GetLayerIndex("Layer Actions"), 0f);
        var seen = new List<int>();
        for (int frame = 0; frame < 200 && !shotgun.IsFull(); frame++)
        {
            EngineLoop.Frame(0.02f);
            // Records a count only when it changes, so two rounds added at once would show as a
            // gap in 3, 4, 5, 6.
            if (seen.Count == 0 || seen[^1] != shotgun.GetAmmunitionCurrent()) seen.Add(shotgun.GetAmmunitionCurrent());
        }
        Assert.Equal(new[] { 3, 4, 5, 6 }, seen);
    }

    /// <summary>
    /// The cases fit rounds divided by 20, limited to 1, for a magazine of 30: 10 gives 0.5, 20
    /// gives 1, and 30 stays at 1. The text is thus fully white down to two thirds full.
    /// </summary>
    [Theory]
    [InlineData(10, 0.5f)]
    [InlineData(0, 0f)]
    [InlineData(20, 1f)]
    [InlineData(30, 1f)]
    public void The_ammunition_text_shows_the_rounds_reddening_as_the_magazine_empties(int rounds, float whiteness)
    {
        var rifle = Equip(2);
        var hud = new GameObject("Ammo");
        var text = hud.AddComponent<Text>();
        hud.AddComponent<Ammo>();
        rifle.ammunitionCurrent = rounds;
        EngineLoop.Frame(0.016f);
        Assert.Equal(rounds.ToString(System.Globalization.CultureInfo.InvariantCulture), text.text);
        var expected = Color.Lerp(Color.red, Color.white, whiteness);
        // Green carries the fade, from 0 at red to 1 at white, while red stays at 1 throughout.
        Assert.Equal(expected.g, text.color.g, 3);
        Assert.Equal(1f, text.color.r, 3);
    }
}
