/*
 * Forwards animation events without keeping state: projectile launches go to the boss projectile,
 * everything else to the zombie, and an unset reference turns its handlers into no-ops.
 */
using Holdout.Engine.Core;

namespace Holdout.Game.Enemies;

/// <summary>Sits on the zombie's animated model and relays its clips' events to the zombie and its thrower.</summary>
public class ZombieAnimationEvent : Behaviour
{
    public BossProjectile? bossProjectile;
    public Zombie? zombie;

    public void OnZombieBite() => zombie?.ZombieBite();
    public void OnZombieBiteEnd() => zombie?.ZombieBiteEnd();
    /// <summary>
    /// Chase speed becomes 5 and hasThrown is set, so a clown's next swing drops it to 3.
    /// </summary>
    public void OnClownHit() => zombie?.ClownSpear();
    public void OnClownSpearEnd() => zombie?.ClownSpearEnd();
    public void OnBruteFire() => bossProjectile?.SpawnProjectile();
    /// <summary>
    /// Leaves AttackIndex at 2, while OnBruteGrenadeEnd sets it to 1.
    /// </summary>
    public void OnBruteFireEnd() => zombie?.BruteFireEnd();
    public void OnBruteThrowGrenade() => bossProjectile?.BruteGrenade();
    public void OnBruteGrenadeEnd() => zombie?.BruteGrenadeEnd();
    public void BlobberRock() => bossProjectile?.SpawnProjectile();
    public void WretchSyringe() => bossProjectile?.SpawnProjectile();
    public void OnGameGirlCallZombie() => zombie?.GameGirlCallZombie();
    public void OnGameGirlCallZombieEnd() => zombie?.GameGirlCallZombieEnd();
}
