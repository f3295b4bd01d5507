using Holdout.Engine.Core;
using Holdout.Engine.Storage;

using Holdout.Game.Frame;

namespace Holdout.Game.Enemies;

/// <summary>
/// Health and damage of the three kinds of zombie in this level. Levels in the enemy table take its row
/// (damage = the shared base damage × the row's multiplier); any other level keeps the values set here.
/// Zombies copy them when they spawn.
/// </summary>
public sealed class EnemyData : Behaviour
{
    public int selectedLevel;
    public EnemyStat _enemyStat = new();
    /// <summary>The per-level rows of the enemy table.</summary>
    public List<EnemyLevelRow> levelTable = new();

    // the values of the first level until a level sets its own
    public int whiteZombieMaxHealth, whiteZombieDamage;
    public int yellowZombieMaxHealth = 500, yellowZombieDamage = 8;
    public int blueZombieMaxHealth = 150, blueZombieDamage = 5;
    public int bossMaxHealth = 3000, bossDamage = 15;

    protected override void Awake()
    {
        selectedLevel = Prefs.GetInt(ProfileKeys.SelectedLevel);
        EnemyLevelRow? row = null;
        foreach (var r in levelTable)
            if (r.level == selectedLevel) { row = r; break; }
        if (row is null) return;

        int m = row.damageMultiplier;
        yellowZombieDamage = _enemyStat.yellowZombieDamage * m;
        blueZombieDamage = _enemyStat.blueZombieDamage * m;
        bossDamage = _enemyStat.bossDamage * m;
        yellowZombieMaxHealth = row.yellowZombieMaxHealth;
        blueZombieMaxHealth = row.blueZombieMaxHealth;
        bossMaxHealth = row.bossMaxHealth;
    }

    /// <summary>Sets the values a level outside the table keeps.</summary>
    public void SetOwnValues(EnemyStat own)
    {
        whiteZombieMaxHealth = own.whiteZombieMaxHealth;
        whiteZombieDamage = own.whiteZombieDamage;
        yellowZombieMaxHealth = own.yellowZombieMaxHealth;
        yellowZombieDamage = own.yellowZombieDamage;
        blueZombieMaxHealth = own.blueZombieMaxHealth;
        blueZombieDamage = own.blueZombieDamage;
        bossMaxHealth = own.bossMaxHealth;
        bossDamage = own.bossDamage;
    }
}
