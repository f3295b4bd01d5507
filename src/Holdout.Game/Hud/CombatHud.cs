using System.Globalization;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Frame;
using Holdout.Game.Player;

namespace Holdout.Game.Hud;

/// <summary>
/// The per-frame part of the combat canvas: the crosshair turns red while the fire gate is open, the
/// ammunition and weapon name follow the weapon in hand, and the red vignette pulses at low health.
/// </summary>
public sealed class CombatHud : Behaviour
{
    private static WorldStatic<CombatHud> s_instance;
    public static CombatHud? instance => s_instance.Value;

    public Character? character;
    public Graphic[] crosshair = Array.Empty<Graphic>();
    /// <summary>The word beside the crosshair when it is on a target, so the state is not told by colour alone.</summary>
    public Text? crosshairLabel;
    public Text? ammoText;
    public Text? weaponName;
    public Image? weaponPicture;
    public Image? lowHealthVignette;
    public Color idleColor = Color.white;
    public Color targetColor = new(0.95f, 0.15f, 0.12f);
    [NonSerialized] public bool lowHealth;
    [NonSerialized] public bool onTarget;

    private int m_shownAmmo = -1, m_shownTotal = -1;
    [NonSerialized] private string? m_shownName;

    protected override void Awake()
    {
        s_instance.Claim(this);
    }

    protected override void LateUpdate()
    {
        var c = character;
        if (c == null) return;
        onTarget = c.CanFire();
        var col = onTarget ? targetColor : GameSettings.CrosshairColor;
        for (int i = 0; i < crosshair.Length; i++) if (crosshair[i] != null) crosshair[i].color = col;
        if (crosshairLabel != null) crosshairLabel.gameObject.SetActive(onTarget);

        var w = c.equippedWeapon;
        if (w != null)
        {
            int ammo = w.GetAmmunitionCurrent(), total = w.GetAmmunitionTotal();
            if (ammoText != null && (ammo != m_shownAmmo || total != m_shownTotal))
            {
                m_shownAmmo = ammo; m_shownTotal = total;
                ammoText.text = TextCache.Join(ammo, " / ", total);
                // an empty magazine reads red
                ammoText.color = ammo == 0 ? targetColor : Color.white;
            }
            string name = w.GetWeaponName();
            if (weaponName != null && !ReferenceEquals(name, m_shownName))
            {
                m_shownName = name;
                weaponName.text = name;
            }
        }

        if (lowHealthVignette != null)
        {
            bool show = lowHealth && !(c.playerHealth != null && c.playerHealth.isDead);
            if (lowHealthVignette.gameObject.activeSelf != show) lowHealthVignette.gameObject.SetActive(show);
            if (show)
            {
                var v = lowHealthVignette.color;
                v.a = 0.25f + 0.25f * MathF.Sin(Time.unscaledTime * 6f);
                lowHealthVignette.color = v;
            }
        }
    }
}
