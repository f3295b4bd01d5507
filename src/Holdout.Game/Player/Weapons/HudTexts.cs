using System.Globalization;
using Holdout.Game.Frame;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Player.Weapons.Kit;

namespace Holdout.Game.Player.Weapons;

/// <summary>The rounds left in the weapon in hand; the number reddens as the magazine empties.</summary>
public sealed class Ammo : Element
{
    public bool updateColor = true;
    public float emptySpeed = 1.5f;
    public Color emptyColor = new(1f, 0f, 0f, 1f);
    public Text? textAmmunitionCurrent;
    // the text changes only when the count does, so an unchanged count costs no new string
    [NonSerialized] private int m_shown = int.MinValue;

    protected override void Awake()
    {
        base.Awake();
        textAmmunitionCurrent ??= GetComponent<Text>();
    }

    protected override void Tick()
    {
        if (textAmmunitionCurrent == null || equippedWeapon is null) return;
        int current = equippedWeapon.GetAmmunitionCurrent();
        if (current != m_shown)
        {
            m_shown = current;
            textAmmunitionCurrent.text = TextCache.Int(current);
        }
        if (updateColor)
        {
            int total = equippedWeapon.GetAmmunitionTotal();
            float fraction = total > 0 ? (float)current / total : 0f;
            textAmmunitionCurrent.color = Color.Lerp(emptyColor, Color.white, MathX.Clamp01(fraction * emptySpeed));
        }
    }
}

/// <summary>The name of the weapon in hand.</summary>
public sealed class WeaponName : Element
{
    public Text? textName;

    protected override void Awake()
    {
        base.Awake();
        textName ??= GetComponent<Text>();
    }

    protected override void Tick()
    {
        if (textName == null || equippedWeapon is null) return;
        var name = equippedWeapon.GetWeaponName();
        if (!ReferenceEquals(textName.text, name)) textName.text = name;
    }
}

/// <summary>The three attribute lines of a weapon card in the shops; the shops fill them.</summary>
public sealed class WeaponAttribute : Behaviour
{
    public Text? DamageTxt;
    public Text? AccuracyTxt;
    public Text? CapacityTxt;
}
