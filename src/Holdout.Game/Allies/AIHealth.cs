using Holdout.Engine.Core;
using Holdout.Game.Enemies;

namespace Holdout.Game.Allies;

/// <summary>The allied soldier's hit points (stand-in).</summary>
public class AIHealth : Behaviour, IZombieTarget
{
    public bool isDead;
    bool IZombieTarget.IsDead => isDead;
    public int hits;
    public virtual void TakeDamage(int damage) => hits++;
}
