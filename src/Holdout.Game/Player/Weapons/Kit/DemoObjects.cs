using Holdout.Engine.Core;

namespace Holdout.Game.Player.Weapons.Kit;

// Practice-range props of the kit. The launcher projectile and the allied bullet set their flags.

/// <summary>An old-style barrel that only remembers it was set off.</summary>
public sealed class ExplosiveBarrelScript : Behaviour
{
    public bool explode;
}

/// <summary>A pop-up practice target.</summary>
public sealed class TargetScript : Behaviour
{
    public bool isHit;
}

/// <summary>A gas tank that flares for a moment when hit.</summary>
public sealed class GasTankScript : Behaviour
{
    public bool isHit;
    public float explosionTimer;
}
