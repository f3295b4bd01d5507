using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Frame;
using Holdout.Game.Player;

namespace Holdout.Game.Motion;

/// <summary>
/// Holds the level's combat canvas (the buttons over the play): it hides it at the level's end and under the
/// pause screen, which pauses touch input, and shows it again when play goes on.
/// </summary>
public sealed class CanvasSpawner : Behaviour
{
    private static WorldStatic<CanvasSpawner> s_instance;
    public static CanvasSpawner? instance => s_instance.Value;

    /// <summary>A template to copy on creation; without one the canvas built in place is used (<see cref="canvaspf"/>).</summary>
    public GameObject? canvasPrefab;
    public GameObject? canvaspf;
    public CanvasGroup? canvasGroup;
    public Camera? cameraUI;

    [NonSerialized] private GetImageWeapon? m_imageWeapon;
    [NonSerialized] private GetCooldownImage? m_cooldownImage;
    [NonSerialized] private GetButtonWeapon? m_buttonWeapon;
    /// <summary>The pause flag as it was when the canvas was hidden, so showing it puts back what was there.</summary>
    [NonSerialized] private bool m_pauseBefore;
    [NonSerialized] private bool m_removed;

    protected override void Awake()
    {
        if (!s_instance.Claim(this)) return;
        if (canvasPrefab != null)
        {
            canvaspf = EngineObject.Instantiate(canvasPrefab);
            var canvas = canvaspf.GetComponent<Canvas>();
            if (canvas != null && cameraUI != null) canvas.worldCamera = cameraUI;
            canvasGroup = canvaspf.GetComponent<CanvasGroup>();
        }
    }

    protected override void OnDestroy() => s_instance.Release(this);

    /// <summary>The ammunition text of the canvas (looked up each time).</summary>
    public GetAmmoText? TextAmmo => canvaspf != null ? canvaspf.GetComponentInChildren<GetAmmoText>(true) : null;

    /// <summary>The combat buttons (looked up once).</summary>
    public GetButtonWeapon? ButtonWeapon
    {
        get => m_buttonWeapon ??= canvaspf != null ? canvaspf.GetComponentInChildren<GetButtonWeapon>(true) : null;
        set => m_buttonWeapon = value;
    }

    /// <summary>The weapon picture's fill (looked up once).</summary>
    public GetImageWeapon? WeaponFillImage => m_imageWeapon ??= canvaspf != null ? canvaspf.GetComponentInChildren<GetImageWeapon>(true) : null;

    /// <summary>The boosters' radial cooldowns (looked up once).</summary>
    public GetCooldownImage? CooldownImage => m_cooldownImage ??= canvaspf != null ? canvaspf.GetComponentInChildren<GetCooldownImage>(true) : null;

    /// <summary>Hides the combat canvas and pauses the level's touch input.</summary>
    public void RemoveCanvas()
    {
        if (!m_removed)
        {
            m_removed = true;
            m_pauseBefore = PlayState.isPause;
        }
        if (PlayState.inLevel) PlayState.isPause = true;
        if (canvasGroup == null) return;
        canvasGroup.alpha = 0f;
        canvasGroup.interactable = false;
        canvasGroup.blocksRaycasts = false;
    }

    /// <summary>Shows the combat canvas again, and the pause flag goes back to what it was before it was hidden.</summary>
    public void ShowCanvas()
    {
        if (canvasGroup != null)
        {
            canvasGroup.alpha = 1f;
            canvasGroup.interactable = true;
            canvasGroup.blocksRaycasts = true;
        }
        if (!m_removed) return;
        m_removed = false;
        if (PlayState.inLevel) PlayState.isPause = m_pauseBefore;
    }
}
