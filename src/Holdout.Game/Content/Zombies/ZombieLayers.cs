using Holdout.Engine.Core;
using Holdout.Engine.Physics;

namespace Holdout.Game.Content.Zombies;

/// <summary>
/// The layers of zombie colliders. Bodies, heads and the counting trigger sit on "Enemy", the layer weapons and
/// aim assistance look for; attack hitboxes sit on "EnemyHitbox", which touches neither zombies nor other
/// hitboxes, so a packed crowd never tests its hands against its own bodies. Zombie colliders do not meet each other.
/// </summary>
public static class ZombieLayers
{
    public const int Enemy = 8;
    public const int EnemyHitbox = 9;

    static ZombieLayers()
    {
        Layers.Define(Enemy, "Enemy");
        Layers.Define(EnemyHitbox, "EnemyHitbox");
    }

    /// <summary>Names the layers and sets which of them touch, in the running world.</summary>
    public static void Apply()
    {
        Physics.IgnoreLayerCollision(EnemyHitbox, Enemy);
        Physics.IgnoreLayerCollision(EnemyHitbox, EnemyHitbox);
        // zombies keep apart on the navigation map; their colliders never need to meet
        Physics.IgnoreLayerCollision(Enemy, Enemy);
    }
}
