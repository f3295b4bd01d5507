using Holdout.Engine.Input;
using Holdout.Game.Enemies;

namespace Holdout.Game.Player;

/// <summary>What lowers the weapon: the weapon-lowering component of the view motions.</summary>
public interface ILowerSource
{
    bool IsLowered();
}

// The character's side of the view motions and the bite interlude: leaning, the lowered weapon, the stop input.
public partial class Character
{
    /// <summary>The weapon-lowering component, when there is one (the source of <see cref="IsLowered"/>).</summary>
    [NonSerialized] public ILowerSource? lowerWeapon;
    /// <summary>The leaning input this frame: −1 left (Q), +1 right (E).</summary>
    [NonSerialized] public float axisLeaning;
    public float dampTimeLeaning = 0.12f;

    private float ReadLeaning()
    {
        axisLeaning = cursorLocked && playerInput != null && !PlayStatePaused() ? playerInput.Leaning.ReadValue<float>() : 0f;
        return axisLeaning;
    }

    private static bool PlayStatePaused() => Frame.PlayState.isPause;

    private void BindMotionInput(IA_Player input) => input.StopArrow.performed += OnStopArrow;

    /// <summary>The bite interlude's stop: the fire button, a click or the space bar stop a turning arrow.</summary>
    public void OnStopArrow(InputAction.CallbackContext context)
    {
        if (!context.performed) return;
        var arrow = ZombieBiteStopArrow.current;
        if (arrow != null && arrow.isActiveAndEnabled && arrow.IsSweeping) arrow.StopArrow();
    }
}
