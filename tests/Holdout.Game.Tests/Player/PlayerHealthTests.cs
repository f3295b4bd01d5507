/*
 * Checks the player's health from the upgrade level that sets its maximum, through damage,
 * healing, the health bar and the low-health alert, to death and the shield. The constructor joins
 * the player of PlayerFixture to a small LevelManager with a lose screen, so a death can be
 * followed to the lost level. Amounts change within the call and are asserted at once; the bar,
 * the lose screen and the shield's knock-back need time, so those tests run the engine first.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.Storage;
using Holdout.Game.Enemies;
using Holdout.Game.Levels;
using Holdout.Game.Player;

namespace Holdout.Game.Tests.Player;

public sealed class PlayerHealthTests
{
    private readonly PlayerFixture f;
    private readonly PlayerHealth health;
    private readonly LevelManager level;
    private readonly GameObject loseScreen;

    public PlayerHealthTests()
    {
        // Must precede everything else here, since the fixture resets the engine and the
        // preferences.
        f = new PlayerFixture();
        health = f.character.playerHealth!;
        var lm = new GameObject("LevelManager");
        loseScreen = lm.CreateChild("GameOverScreen");
        // Starts hidden, so that its becoming active shows the level was lost.
        loseScreen.SetActive(false);
        level = lm.AddComponent<LevelManager>();
        level.playerHealth = health;
        level.gameOverScreen = loseScreen;
        // two upgrade levels: 140 hit points
        Prefs.SetInt("PlayerMaxHealthLevel", 2);
        // The maximum is worked out from the upgrade level in this call, so it has to follow the
        // preference.
        health.InitVariables();
        f.Frames(1);
    }

    /// <summary>
    /// Writes the field directly, bypassing the damage and healing code, so alerts and the bar do
    /// not react until the next real change.
    /// </summary>
    private void SetHealth(int hp) => health._currentHealth = hp;

    [Fact]
    public void TheMaximum_ComesFromTheUpgradeLevel()
    {
        Assert.Equal(140, health._maxHealth);
        Assert.Equal(140, health._currentHealth);
        Assert.Equal("140/140", GetPlayerHealth.instance!.text!.text);
    }

    [Theory]
    [InlineData("hit", 140, 50, 90)]
    [InlineData("hit", 30, 50, 0)]
    [InlineData("explosion", 95, 0, 86)]  // a tenth, rounded down
    [InlineData("bite", 95, 0, 85)]       // 9.5 rounds to the even 10
    [InlineData("bite", 85, 0, 77)]       // 8.5 rounds to the even 8
    [InlineData("heal", 100, 0, 128)]     // a fifth of 140
    [InlineData("heal", 130, 0, 140)]     // no higher than the maximum
    public void DamageAndHealing_TakeAndGiveTheirAmounts(string kind, int before, int damage, int after)
    {
        SetHealth(before);
        // Healing is measured as a difference: from 130 the player gains only 10, yet the count
        // must rise by 28, a fifth of 140.
        int healedBefore = level.healCount;
        switch (kind)
        {
            case "hit": health.TakeDamage(damage); break;
            case "explosion": health.TakeDamageExplosion(); break;
            case "bite": health.TakeDamageBite(); break;
            case "heal": health.Heal(); break;
        }
        Assert.Equal(after, health._currentHealth);
        // the statistics count the whole kit even when the maximum cut it back
        if (kind == "heal") Assert.Equal(28, level.healCount - healedBefore);
    }

    [Fact]
    public void AHealBeforeTheHealthIsSetUp_DoesNotLoseTheLevel()
    {
        // Puts health back to its state before setup, where a fifth of the maximum is 0 and
        // healing leaves the player at 0 without that counting as a death.
        health._maxHealth = health._currentHealth = 0;
        health.Heal();
        Assert.False(health.isDead);
        Assert.False(loseScreen.activeSelf);
        // Longer than the 1.5 seconds in which a real death shows the screen, so a delayed loss
        // would be caught as well.
        f.Seconds(3f);
        Assert.False(loseScreen.activeSelf);
        health.InitVariables();
        Assert.Equal(140, health._currentHealth);
    }

    [Fact]
    public void TheHealthBar_MovesTowardTheNewFraction()
    {
        var bar = GetPlayerHealth.instance!;
        health.TakeDamage(70);
        Assert.Equal("70/140", bar.text!.text);
        // The text changes at once, but the fill travels over several frames and needs this time
        // to arrive.
        f.Seconds(1.5f);
        Assert.Equal(0.5f, bar.image!.fillAmount, 3);
    }

    [Fact]
    public void TheLowHealthAlert_ShowsAtThirtyPercentOrLessAndOnlyOnce()
    {
        SetHealth(50);
        health.TakeDamage(8);   // 42 of 140: exactly 0.3
        Assert.Single(health.alerts);
        health.TakeDamage(1);
        Assert.Single(health.alerts);
        SetHealth(42);
        // 43 of 140 is about 0.307, just above the limit, so the alert has to go away.
        health.SetHealthTo(43);
        Assert.Empty(health.alerts);
    }

    [Fact]
    public void ThePlayersDeath_LosesTheLevelOnce()
    {
        // Set by hand so that the check below shows death letting go of the trigger.
        f.character.holdingButtonFire = true;
        health.TakeDamage(1000);
        Assert.True(health.isDead);
        Assert.Equal(0, health._currentHealth);
        Assert.False(f.character.holdingButtonFire);
        Assert.Empty(health.alerts);

        // a dead player takes nothing more
        health.TakeDamageExplosion();
        health.TakeDamageBite();
        health.TakeDamage(5);
        Assert.Equal(0, health._currentHealth);

        f.Seconds(1.5f);
        Assert.True(loseScreen.activeSelf);
    }

    [Fact]
    public void TheShield_KnocksBackZombiesWhoseHeadIsWithinFiveUnits_HalfASecondLater()
    {
        Prefs.SetInt("ShieldCount", 2);
        // Both zombies stand to the side of a player looking along +z, one on each side of the
        // five-unit limit.
        var near = ZombieAt(4f);
        var far = ZombieAt(6f);
        SetHealth(100);

        f.character.ShieldButton();
        Assert.True(f.character.meleeing);
        Assert.True(f.character.defenseOnCooldown);
        // The checks at 0.4 and 0.6 seconds enclose the half-second delay.
        f.Seconds(0.4f);
        Assert.Null(near.knockBack);

        f.Seconds(0.2f);
        Assert.NotNull(near.knockBack);
        Assert.Null(far.knockBack);
        // the shield takes no damage away
        health.TakeDamage(10);
        Assert.Equal(90, health._currentHealth);
    }

    /// <summary>
    /// The head carries the tag and the collider by which the shield finds a zombie, and it exists
    /// before the Zombie component is added to the root.
    /// </summary>
    private Zombie ZombieAt(float distance)
    {
        var root = new GameObject("Zombie");
        root.transform.position = new Vector3(distance, 0, 0);
        var head = root.CreateChild("Head");
        head.tag = "Head";
        head.transform.localPosition = new Vector3(0, 0.5f, 0);
        head.AddComponent<SphereCollider>().radius = 0.2f;
        return root.AddComponent<Zombie>();
    }
}
