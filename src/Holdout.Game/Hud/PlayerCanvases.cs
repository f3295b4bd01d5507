using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Content.Weapons;
using Holdout.Game.Player;
using Holdout.Game.Hud;

namespace Holdout.Game.Hud;

/// <summary>What the level wires from the player's canvases (its own canvas groups and overlays).</summary>
public sealed class PlayerCanvases : Behaviour
{
    public CanvasGroup? gameplayCanvas;
    public CanvasGroup? joyStickCanvas;
    public CanvasGroup? fpsCanvas;
    /// <summary>The low-health vignette's canvas.</summary>
    public CanvasGroup? dangerCanvas;
    public GameObject?[] hitBleeds = Array.Empty<GameObject?>();
    public GetButtonWeapon? buttonWeapon;
    public GetCooldownImage? cooldownImage;

    /// <summary>
    /// Lets the level's own canvas groups show and hide these canvases: the player's heads-up display goes with
    /// the level's, its buttons with the level's buttons, the joystick with the level's joystick canvas.
    /// </summary>
    public void FollowLevel(CanvasGroup? hud, CanvasGroup? buttons, CanvasGroup? joystick)
    {
        Follow(fpsCanvas, hud);
        Follow(dangerCanvas, hud);
        Follow(gameplayCanvas, buttons);
        Follow(joyStickCanvas, joystick);
    }

    private static void Follow(CanvasGroup? target, CanvasGroup? source)
    {
        if (target == null || source == null) return;
        var mirror = target.gameObject.AddComponent<CanvasGroupMirror>();
        mirror.source = source;
        mirror.target = target;
    }
}

/// <summary>Copies one canvas group's alpha and pointer flags onto another, every frame.</summary>
public sealed class CanvasGroupMirror : Behaviour
{
    public CanvasGroup? source;
    public CanvasGroup? target;

    protected override void LateUpdate()
    {
        if (source == null || target == null) return;
        target.alpha = source.alpha;
        target.interactable = source.interactable;
        target.blocksRaycasts = source.blocksRaycasts;
    }
}

/// <summary>
/// The weapon in hand goes with the heads-up display: when the level hides it (a panel at the end of a wave,
/// the win and lose screens) the weapon camera stops drawing, so no gun shows through a screen over the level.
/// </summary>
public sealed class WeaponFollowsHud : Behaviour
{
    public CanvasGroup? hud;
    public Holdout.Engine.Rendering.Camera? weaponCamera;

    protected override void LateUpdate()
    {
        if (hud == null || weaponCamera == null) return;
        bool show = hud.alpha > 0.01f;
        if (weaponCamera.enabled != show) weaponCamera.enabled = show;
    }
}
