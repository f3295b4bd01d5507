using Holdout.Engine.Core;

namespace Holdout.Game.Player.Weapons.Kit;

/// <summary>
/// Sits on the arms, next to their animator, and hands every animation event of the arms clips to the
/// player character.
/// </summary>
public sealed class CharacterAnimationEventHandler : Behaviour
{
    /// <summary>The character the events go to; the one in the parents, else the game-mode service's, when unset.</summary>
    public ICharacterBehaviour? playerCharacter;

    private ICharacterBehaviour? Character
    {
        get
        {
            if (playerCharacter is EngineObject o && EngineObject.IsAlive(o)) return playerCharacter;
            playerCharacter = GetComponentInParent<ICharacterBehaviour>() ?? GameModeService.Current.GetPlayerCharacter();
            return playerCharacter;
        }
    }

    // the clips name their events after the character's operations
    public void EjectCasing() => Character?.EjectCasing();
    public void FillAmmunition(int amount) => Character?.FillAmmunition(amount);
    public void SetActiveKnife(int active) => Character?.SetActiveKnife(active);
    public void Grenade() => Character?.Grenade();
    public void SetActiveMagazine(int active) => Character?.SetActiveMagazine(active);
    public void AnimationEndedBolt() => Character?.AnimationEndedBolt();
    public void AnimationEndedReload() => Character?.AnimationEndedReload();
    public void AnimationEndedGrenadeThrow() => Character?.AnimationEndedGrenadeThrow();
    public void AnimationEndedMelee() => Character?.AnimationEndedMelee();
    public void AnimationEndedInspect() => Character?.AnimationEndedInspect();
    public void AnimationEndedHolster() => Character?.AnimationEndedHolster();
    public void SetSlideBack(int back) => Character?.SetSlideBack(back);
}
