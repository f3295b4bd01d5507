using Holdout.Engine.Core;

namespace Holdout.Game.Player.Weapons.Kit;

/// <summary>
/// Base of the heads-up elements that show something about the weapon in hand: every frame it fetches the
/// equipped weapon, then calls <see cref="Tick"/>.
/// </summary>
public abstract class Element : Behaviour
{
    [NonSerialized] protected ICharacterBehaviour? characterBehaviour;
    [NonSerialized] protected WeaponInventory? inventoryBehaviour;
    [NonSerialized] protected IWeaponBehaviour? equippedWeapon;

    protected override void Awake() => characterBehaviour = GameModeService.Current.GetPlayerCharacter();

    protected override void Update()
    {
        if (characterBehaviour is not EngineObject o || !EngineObject.IsAlive(o))
            characterBehaviour = GameModeService.Current.GetPlayerCharacter();
        inventoryBehaviour = characterBehaviour?.GetInventory();
        equippedWeapon = inventoryBehaviour != null ? inventoryBehaviour.GetEquipped() : null;
        if (equippedWeapon is null) return;
        Tick();
    }

    protected abstract void Tick();
}
