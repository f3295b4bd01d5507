using Holdout.Engine.Core;
using Holdout.Game.Enemies;

namespace Holdout.Game.Loot;

/// <summary>Drops items where a zombie died (stand-in).</summary>
public class LootManager : Behaviour, IDeathDrop
{
    [NonSerialized] public int drops;
    public virtual void DropItems() => drops++;
}
