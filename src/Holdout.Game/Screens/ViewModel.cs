using Holdout.Game.Player;
using Holdout.Game.Player.Weapons.Kit;

namespace Holdout.Game.Screens;

/// <summary>
/// The weapon in the player's hands, drawn by its own camera over the world: panels and end screens switch it
/// off so nothing is drawn over them, and the panels that close switch it back as it was.
/// </summary>
public static class ViewModel
{
    /// <summary>Switches the weapon's camera off; returns whether it was on.</summary>
    public static bool Hide()
    {
        var cam = Camera();
        if (cam is null) return false;
        bool was = cam.enabled;
        cam.enabled = false;
        return was;
    }

    public static void Show(bool on = true)
    {
        var cam = Camera();
        if (cam != null) cam.enabled = on;
    }

    private static Holdout.Engine.Rendering.Camera? Camera()
    {
        var character = GameModeService.Current.GetPlayerCharacter() as Character;
        var cam = character != null ? character.GetCameraDepth() : null;
        return cam != null ? cam : null;
    }
}
