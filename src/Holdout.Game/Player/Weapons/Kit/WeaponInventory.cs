using Holdout.Engine.Core;

namespace Holdout.Game.Player.Weapons.Kit;

/// <summary>
/// The character's weapons: one child object per weapon, in a fixed order (the weapon id). Only the
/// equipped one is active.
/// </summary>
public sealed class WeaponInventory : Behaviour
{
    [NonSerialized] private IWeaponBehaviour?[] m_weapons = Array.Empty<IWeaponBehaviour?>();
    [NonSerialized] private IWeaponBehaviour? m_equipped;
    [NonSerialized] private int m_equippedIndex = -1;

    public int Count => m_weapons.Length;

    /// <summary>Finds the weapons among the children and hides every one but <paramref name="equippedAtStart"/>.</summary>
    public void Init(int equippedAtStart = 0)
    {
        var t = transform;
        m_weapons = new IWeaponBehaviour?[t.childCount];
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            m_weapons[i] = child.GetComponent<IWeaponBehaviour>();
            child.SetActive(false);
        }
        m_equipped = null;
        m_equippedIndex = -1;
        Equip(equippedAtStart);
    }

    /// <summary>Hides the weapon in hand and shows the one at <paramref name="index"/>; an index out of range changes nothing.</summary>
    public IWeaponBehaviour? Equip(int index)
    {
        if ((uint)index >= (uint)m_weapons.Length || m_weapons[index] is null) return m_equipped;
        if (index == m_equippedIndex && m_equipped is not null) return m_equipped;
        if (m_equipped is not null) m_equipped.gameObject.SetActive(false);
        m_equippedIndex = index;
        m_equipped = m_weapons[index];
        m_equipped!.gameObject.SetActive(true);
        return m_equipped;
    }

    public IWeaponBehaviour? GetEquipped() => m_equipped;

    public int GetEquippedIndex() => m_equippedIndex;

    public IWeaponBehaviour? GetWeapon(int index) => (uint)index < (uint)m_weapons.Length ? m_weapons[index] : null;

    public int GetNextIndex() => m_weapons.Length == 0 ? -1 : (m_equippedIndex + 1) % m_weapons.Length;

    public int GetLastIndex() => m_weapons.Length == 0 ? -1 : (m_equippedIndex - 1 + m_weapons.Length) % m_weapons.Length;
}
