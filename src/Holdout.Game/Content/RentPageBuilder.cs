/*
 * Builds the rental page as an inactive canvas and hands back its object. Build creates the
 * RentShopManager first, fills its item list from the shipped table, then lays out a card per item
 * whose buttons call back into the manager with the row's index. That index ties m.items, the
 * cards and m.rentShopTemplate together, so the three must stay in the same order. Renting and
 * choosing are left to the manager, which reaches the player through the equip callback.
 * BalanceLabel works apart from this, polling CashData and rewriting its text when the number
 * moves.
 */
using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Content.Weapons;
using Holdout.Game.Economy;
using Holdout.Game.Frame;
using Holdout.Game.Player;
using Holdout.Game.Screens;

namespace Holdout.Game.Content;

/// <summary>The shop break's rental page: a row per rentable weapon, rented for cash or an ad, then chosen.</summary>
internal static class RentPageBuilder
{
    private static readonly Color Card = new(0.08f, 0.09f, 0.12f, 0.92f);
    private static readonly Color Green = new(0.16f, 0.62f, 0.27f);
    private static readonly Color Orange = new(0.93f, 0.5f, 0.12f);
    private static readonly Color Slate = new(0.16f, 0.19f, 0.25f, 0.95f);

    /// <summary>
    /// Depends on the button's "Caption" and "Text" children by name; if UiBuild.Button lays its
    /// caption out differently, this throws while the page is being built.
    /// </summary>
    private static Text CaptionOf(Button b) => b.transform.Find("Caption")!.Find("Text")!.GetComponent<Text>()!;

    /// <summary>
    /// With a null cartObject the page is still built, but no RentShopCart is added and the close
    /// button gets no listener.
    /// </summary>
    public static GameObject Build(GameObject? cartObject)
    {
        // its own canvas, above the level's controls and the player's buttons
        var canvas = UiBuild.Canvas("RentShopPage", 30);
        var page = canvas.GetComponent<RectTransform>()!;
        UiBuild.Panel(page, new Color(0.02f, 0.03f, 0.05f, 0.9f));
        // over the level's own cash and pause button, which stay behind the page
        var cashRt = UiBuild.At(page, "Cash", new Vector2(1f, 1f), new Vector2(-16, -12), new Vector2(440, 110));
        UiBuild.Panel(cashRt, new Color(0.06f, 0.07f, 0.09f, 1f), 22);
        UiBuild.Label(UiBuild.Full(cashRt, "CashText"), "", 48, new Color(1f, 0.88f, 0.3f), TextAnchor.MiddleCenter, 3f)
            .gameObject.AddComponent<BalanceLabel>();
        UiBuild.Label(UiBuild.At(page, "RentTitle", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(1000, 90)), "RENT A WEAPON", 64, new Color(0.96f, 0.93f, 0.86f));
        UiBuild.Label(UiBuild.At(page, "RentHint", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1400, 50)), "A rented weapon is yours until the end of this level.", 34, new Color(0.6f, 0.63f, 0.7f), TextAnchor.MiddleCenter, 0f);

        var m = page.gameObject.AddComponent<RentShopManager>();
        var table = ShopTable.Shipped;
        m.table = table;
        // The order fixed here is the row order, and the index the buttons pass back refers to it.
        m.items.AddRange(RentShopManager.Rentable(table));
        // the rented weapon becomes the character's current one for the rest of the level
        m.equip = id =>
        {
            // The character is looked up at the moment of equipping, not captured while building,
            // and nothing happens when the current player is not a Character.
            if (Player.Weapons.Kit.GameModeService.Current.GetPlayerCharacter() is Character c) c.EquipRentWeapon(id);
        };
        var cd = CashData.instance;
        // The list is created by whichever page registers first; without a CashData instance the
        // manager is simply not registered.
        if (cd != null) (cd.rentShopManagers ??= new List<IRentCheck>()).Add(m);

        for (int i = 0; i < m.items.Count; i++)
        {
            var item = m.items[i];
            // Two columns, filled left to right: item 3 gives col 1 and row 1, so its card sits at
            // x 445 and y -260 - 130 = -390.
            int col = i % 2, row = i / 2;
            var card = UiBuild.At(page, "RentRow" + i.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 1f), new Vector2(col == 0 ? -445 : 445, -260 - row * 130), new Vector2(860, 116));
            UiBuild.Panel(card, Card, 18);
            var equipped = UiBuild.Full(card, "Equipped");
            // The green tint covers the full card, so it is kept from catching clicks.
            UiBuild.Panel(equipped, new Color(0.2f, 0.75f, 0.35f, 0.28f), 18).raycastTarget = false;
            // An id past the end of the model list falls back to the pistol's silhouette.
            var model = item.weaponID < WeaponCatalog.Models.Length ? WeaponCatalog.Models[item.weaponID] : "pistol";
            WeaponPictures.Silhouette(card.gameObject, "Picture", model, new Vector2(140, 64)).GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-340, 0);
            var name = UiBuild.Label(UiBuild.Rect(card, "Name", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(170, 0), new Vector2(-580, 0)),
                item.weaponName, 30, Color.white, TextAnchor.MiddleLeft, 3f);
            int btnNo = i;
            var ad = UiBuild.Button(UiBuild.At(card, "AdButton", new Vector2(1f, 0.5f), new Vector2(-250, 0), new Vector2(130, 80)), "AD", Orange, 36);
            ad.AddListener(m.WatchAdsItem, btnNo);
            var rent = UiBuild.Button(UiBuild.At(card, "RentButton", new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(210, 80)), "", Green, 38);
            rent.AddListener(k => m.RentItem(k), btnNo);
            // Covers the ground of the other two buttons: 130 for the ad, a gap of 16 and 210 for
            // the rent make 356. It is therefore an alternative to them, not a third button beside
            // them.
            var choose = UiBuild.Button(UiBuild.At(card, "ChooseButton", new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(356, 80)), "CHOOSE", Slate, 36);
            choose.AddListener(m.EquipRentedWeapon, btnNo);
            // Added once per pass, so the template's index equals the item's. The rent button's
            // caption was built empty and doubles as the cost text, which the manager can fill in.
            m.rentShopTemplate.Add(new ShopTemplate { nameTxt = name, costText = CaptionOf(rent), purchaseButton = rent, adButton = ad, chooseButton = choose, equippedImg = equipped.gameObject });
        }

        var cart = cartObject != null ? cartObject.AddComponent<RentShopCart>() : null;
        // The icon is taken by position, as the cart's second child, so reordering the cart's
        // children changes which one is used.
        if (cart != null && cartObject!.transform.childCount > 1) cart.shopIcon = cartObject.transform.GetChild(1);
        var close = UiBuild.Button(UiBuild.At(page, "CloseRentButton", new Vector2(0.5f, 0f), new Vector2(0, 56), new Vector2(420, 104)), "BACK TO FIGHT", Slate, 44);
        if (cart != null) close.onClick.AddListener(cart.Close);
        // The page is the canvas's own object, so this hides the whole canvas; it goes last, once
        // every widget is in place.
        page.gameObject.SetActive(false);
        return page.gameObject;
    }
}

/// <summary>"$" and the balance, redrawn when it changes.</summary>
public sealed class BalanceLabel : Behaviour
{
    [NonSerialized] private Text? m_text;
    /// <summary>
    /// Starts at a value no ordinary balance has, so the first pass draws even a balance of 0.
    /// </summary>
    [NonSerialized] private int m_shown = int.MinValue;

    protected override void LateUpdate()
    {
        m_text ??= GetComponent<Text>();
        int n = CashData.Balance;
        // Leaves the text alone while the number stands still, so the label is not rebuilt every
        // frame.
        if (m_text is null || n == m_shown) return;
        m_shown = n;
        m_text.text = "$" + TextCache.Int(n);
    }
}
