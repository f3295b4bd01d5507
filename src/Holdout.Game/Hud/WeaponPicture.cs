using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Content.Weapons;
using Holdout.Game.Player;

namespace Holdout.Game.Hud;

/// <summary>Shows the silhouette of the weapon in hand beside the ammunition: one picture per weapon id, the others hidden.</summary>
public sealed class WeaponPicture : Behaviour
{
    public Character? character;
    /// <summary>One picture per weapon id, in id order.</summary>
    public GameObject?[] pictures = Array.Empty<GameObject?>();
    [NonSerialized] private int m_shown = int.MinValue;

    public int shownIndex => m_shown;

    protected override void LateUpdate()
    {
        var c = character;
        if (c == null) return;
        int index = c.inventory != null && c.equippedWeapon != null ? c.inventory.GetEquippedIndex() : -1;
        if (index == m_shown) return;
        m_shown = index;
        // an id without a picture of its own (or none in hand) shows the first one rather than nothing
        int pick = (uint)index < (uint)pictures.Length ? index : 0;
        for (int i = 0; i < pictures.Length; i++)
            if (pictures[i] != null) pictures[i]!.SetActive(i == pick);
    }
}
