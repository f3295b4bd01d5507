using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;

namespace Holdout.Game.Loot;

/// <summary>A zombie's loot roll when it dies: cash, by the table's cumulative weights, or nothing.</summary>
public class LootManager : Behaviour, IDeathDrop
{
    public LootTable? LootTable;
    /// <summary>The pickup template of each kind the table names (cash; nothing needs none).</summary>
    public GameObject? cashPickup;

    public static readonly Vector3 DropLift = new(0f, 0.8f, 0f);

    /// <summary>A pickup was dropped on the ground (the spawner gathers them to fly to the player).</summary>
    public static WorldEvent<DropItemBehaviour> Dropped;

    /// <summary>Loot rolls made (one a death) and pickups dropped by them.</summary>
    [NonSerialized] public int rolls, drops;

    public virtual void DropItems()
    {
        rolls++;
        var table = LootTable ?? LevelLoot.table;
        if (table is null || table.TotalWeight <= 0) return;
        int r = Rng.Range(0, table.TotalWeight);
        int i = table.Pick(r);
        if (i < 0) return;
        var template = table.lootItems[i].item == DropType.Cash ? cashPickup ?? LevelLoot.cashPickup : null;
        if (template is null) return;
        var copy = PickupPools.Spawn(template, transform.position + DropLift);
        drops++;
        var item = copy.GetComponent<DropItemBehaviour>();
        if (item != null) Dropped.Raise(item);
    }
}

/// <summary>The running level's loot table and cash pickup, for zombies whose own are not set (the shared templates).</summary>
public static class LevelLoot
{
    private static WorldStatic<LootTable> s_table;
    private static WorldStatic<GameObject> s_cash;

    public static LootTable? table
    {
        get => s_table.Value;
        set => s_table.Value = value;
    }

    public static GameObject? cashPickup
    {
        get => s_cash.Value;
        set => s_cash.Value = value;
    }
}
