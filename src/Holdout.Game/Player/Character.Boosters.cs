/*
 * Runs the character's four boosters from button press to end of cooldown. A button method asks
 * its CanPlay check and then calls a Play method, which raises a flag, triggers the effect and
 * starts two timers of equal length: a countdown routine that lowers the flag again and a radial
 * fill on the cooldown image. Heal and shield share one flag and one countdown, while the grenade
 * and double damage have their own. The grenade differs in that its Play method only starts the
 * throw; the spawn is a separate call.
 */
using System.Collections;
using Holdout.Engine.Core;
using Holdout.Game.Economy;

namespace Holdout.Game.Player;

// The four boosters of the character: the grenade and double damage on the attack button, the heal kit and
// the shield on the defence button, each with its cooldown and its radial fill.
public partial class Character
{
    public void GrenadeButton() { if (CanPlayAnimationGrenadeThrow()) PlayGrenadeThrow(); }

    public void DoubleDamageButton() { if (CanPlayAnimationDoubleDamage()) PlayDoubleDamage(); }

    public void HealButton() { if (CanPlayAnimationHeal()) PlayHeal(); }

    /// <summary>The shield goes with the knife-attack arm animation.</summary>
    public void ShieldButton()
    {
        if (!CanPlayAnimationMelee()) return;
        PlayMelee();
        PlayShield();
    }

    // ---- boosters ----

    public void PlayGrenadeThrow()
    {
        // The countdown started below lowers only grenadeOnCooldown; throwingGrenade is not
        // touched by it.
        throwingGrenade = grenadeOnCooldown = true;
        PlayAny(audioClipsGrenadeThrow);
        CrossFadeArms("Grenade Throw", 0.15f, 0.05f);
        CooldownGrenade(6);
        // Keep this number equal to the one given to the cooldown, or the fill and the flag run
        // for different lengths.
        Counting(true, 6);
    }

    public void Grenade()
    {
        // Leaving before UseGrenade means no use is reported for a grenade that cannot be spawned.
        if (grenadePrefab == null || cameraWorld == null) return;
        ItemBoosterData.instance?.UseGrenade();
        var t = cameraWorld.transform;
        EngineObject.Instantiate(grenadePrefab, t.position + t.forward * grenadeSpawnOffset, t.rotation);
    }

    public void PlayDoubleDamage()
    {
        // One flag marks both the boost and its cooldown, so it stays up until the countdown of 10
        // clears it.
        havingDoubleDamage = true;
        CrossFadeArms("Double Damage", 0.05f, 0.05f);
        DoubleDamage();
        CooldownDoubleDamage(10);
        Counting(true, 10);
    }

    public void DoubleDamage()
    {
        if (fxPowerUp != null && PowerUpSpawn != null)
            EngineObject.Instantiate(fxPowerUp, PowerUpSpawn.position, PowerUpSpawn.rotation * MathX.Euler(0, 30, 0), PowerUpSpawn);
        ItemBoosterData.instance?.UseDoubleDamage();
    }

    public void PlayHeal()
    {
        defenseOnCooldown = true;
        Heal();
        CooldownItem(4);
        Counting(false, 4);
    }

    public void Heal()
    {
        PlaySound(audioClipHeal);
        playerHealth?.Heal();
        if (healFx != null && healFxSpawn != null)
            EngineObject.Instantiate(healFx.gameObject, healFxSpawn.position, MathX.Euler(-90, 0, 0));
        ItemBoosterData.instance?.UseHeal();
    }

    public void PlayShield()
    {
        defenseOnCooldown = true;
        Shield();
        CooldownItem(4);
        Counting(false, 4);
    }

    public void Shield()
    {
        PlaySound(audioClipShield);
        // Only the visual waits in this routine; the knock-back and the use report below go ahead
        // without it.
        StartRoutine(SpawnShield());
        playerShield?.KnockBackEnemy();
        ItemBoosterData.instance?.UseShield();
    }

    private IEnumerator SpawnShield()
    {
        yield return new WaitSeconds(0.3f);
        if (ShieldFx != null && shieldFxSpawn != null)
            EngineObject.Instantiate(ShieldFx.gameObject, shieldFxSpawn.position, shieldFxSpawn.rotation * MathX.Euler(offsetRotation), shieldFxSpawn);
    }

    private void Counting(bool attack, int secondsCount)
    {
        var c = cooldownImage;
        if (c == null) return;
        c.Counting(attack ? c.AttackImg : c.DefenseImg, secondsCount);
    }

    public void CooldownGrenade(int n)
    {
        // Stops a countdown still running, which would otherwise lower the flag before the new one
        // ends.
        GrenadeCooldown?.Stop();
        GrenadeCooldown = StartRoutine(CountDown(n, () => grenadeOnCooldown = false));
    }

    public void CooldownDoubleDamage(int n)
    {
        DDCooldown?.Stop();
        DDCooldown = StartRoutine(CountDown(n, () => havingDoubleDamage = false));
    }

    public void CooldownItem(int n)
    {
        cooldown?.Stop();
        cooldown = StartRoutine(CountDown(n, () => defenseOnCooldown = false));
    }

    private IEnumerator CountDown(int n, Action clear)
    {
        // Waits n times before clearing: 4 gives four waits, while zero or less clears without
        // waiting.
        while (n > 0)
        {
            n--;
            yield return seconds;
        }
        clear();
    }
}
