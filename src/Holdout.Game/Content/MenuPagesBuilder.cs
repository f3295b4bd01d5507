/*
 * Builds the menu's full-screen pages: shop, upgrades, boosters, level carousel and zone map. Each
 * page method gets a registered frame from Frame, adds a manager component and fills that
 * manager's lists row by row, so a row's index ties its buttons, labels and data together. Shop
 * has to run before Upgrades and Boosters, because they take the ShopLink it returns to send the
 * player to a given tab. The small behaviours at the end then keep the tabs, counts, colours and
 * card fading in step with the game's state.
 */
using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Content.Weapons;
using Holdout.Game.Economy;
using Holdout.Game.Frame;
using Holdout.Game.Levels;
using Holdout.Game.Screens;
using static Holdout.Game.Content.MenuScene;

namespace Holdout.Game.Content;

/// <summary>The menu's pages, laid out for a 1920×1080 canvas that scales to the window.</summary>
internal static class MenuPagesBuilder
{
    /// <summary>
    /// Positions in the tab order that Shop lays out; reordering the tabs there means renumbering
    /// these, or ShopLink.Open lands on the wrong tab.
    /// </summary>
    public const int WeaponsTab = 0, BoostersTab = 1, CashTab = 2;

    /// <summary>Opens the shop on one of its tabs.</summary>
    public sealed class ShopLink
    {
        public MenuPages pages = null!;
        public TabGroup tabs = null!;
        public void Open(int tab)
        {
            // The page opens first because enabling it makes OpenOnTab select its own tab,
            // normally the weapons. Selecting the wanted tab afterwards overrides that; the other
            // way round the shop would fall back to weapons.
            pages.Open("shop");
            tabs.OnTabSelected(tab);
        }
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A full-screen page with its title and a back button, registered under <paramref name="name"/>.</summary>
    public static RectTransform Frame(RectTransform safe, MenuPages pages, string name, string title)
    {
        // The object is called shopPage, for example, but the lookup key given to pages.Add is the
        // bare name, which Open("shop") and Page("shop") rely on.
        var page = UiBuild.Full(safe, name + "Page");
        UiBuild.Panel(page, new Color(0.03f, 0.04f, 0.06f, 0.82f));
        UiBuild.Label(UiBuild.At(page, "Title", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(1000, 100)), title, 72, Cream);
        var back = UiBuild.At(page, "BackButton", new Vector2(0f, 1f), new Vector2(160, -80), new Vector2(240, 90));
        UiBuild.Button(back, "BACK", Slate, 44).onClick.AddListener(pages.Home);
        pages.Add(name, page.gameObject);
        return page;
    }

    private static Button SmallButton(RectTransform parent, string name, string caption, Vector2 anchor, Vector2 at, Vector2 size, Color color, float font = 40)
        => UiBuild.Button(UiBuild.At(parent, name, anchor, at, size), caption, color, font);

    /// <summary>
    /// Depends on the child path Caption/Text under a built button; if that nesting changes, the
    /// callers here must change with it.
    /// </summary>
    private static Text CaptionOf(Button b) => b.transform.Find("Caption")!.Find("Text")!.GetComponent<Text>()!;

    // ---- shop ----

    public static ShopLink Shop(RectTransform safe, MenuPages pages, CashData cash)
    {
        var page = Frame(safe, pages, "shop", "SHOP");
        var tabs = page.gameObject.AddComponent<TabGroup>();
        string[] names = { "WEAPONS", "BOOSTERS", "CASH" };
        var bodies = new RectTransform[3];
        // Buttons, bodies and screen names are added in the same order, so index i means the same
        // tab in each list. The buttons stand at x -330, 0 and 330.
        for (int i = 0; i < 3; i++)
        {
            var b = SmallButton(page, names[i] + "Tab", names[i], new Vector2(0.5f, 1f), new Vector2(-330 + i * 330, -185), new Vector2(310, 76), Slate, 40);
            tabs.Subscribe(new TabButn { button = b, background = b.GetComponent<Image>(), text = CaptionOf(b) });
            bodies[i] = UiBuild.Full(page, names[i] + "Body");
            tabs.objectsToSwap.Add(bodies[i].gameObject);
        }
        tabs.screenNames.AddRange(new[] { "shop", "", "" });
        var link = new ShopLink { pages = pages, tabs = tabs };

        WeaponRows(bodies[0], cash);
        BoosterRows(bodies[1], cash);
        UiBuild.Label(UiBuild.At(bodies[2], "CashInfo", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1400, 200)),
            "Cash comes from winning levels and from what the zombies drop.\nReplay a level you have won to earn more.", 44, Cream);
        // the shop opens on its weapons
        page.gameObject.AddComponent<OpenOnTab>().tabs = tabs;
        return link;
    }

    private static void WeaponRows(RectTransform body, CashData cash)
    {
        var table = ShopTable.Shipped;
        var shop = body.gameObject.AddComponent<ShopManager>();
        shop.table = table;
        cash.shopManagers.Add(shop);
        // Made before the cards, so it would draw beneath them if it weren't moved to the end of
        // the sibling order after the loop.
        var popup = Popup(body);
        shop.attribute = popup;
        for (int i = 0; i < table.weapons.Count; i++)
        {
            var item = table.weapons[i];
            // Two columns filled left to right: i = 5 gives col 1 and row 2, so x is 445 and y is
            // -290 - 2 * 128 = -546. Cards 116 high on a 128 step leave 12 between rows.
            int col = i % 2, row = i / 2;
            var card = UiBuild.At(body, "WeaponRow" + Num(i), new Vector2(0.5f, 1f), new Vector2(col == 0 ? -445 : 445, -290 - row * 128), new Vector2(860, 116));
            UiBuild.Panel(card, Card, 18);
            // Tint over the whole card for the equipped weapon; its panel ignores raycasts so it
            // can't take taps meant for the card's buttons.
            var equipped = UiBuild.Full(card, "Equipped");
            UiBuild.Panel(equipped, new Color(0.2f, 0.75f, 0.35f, 0.28f), 18).raycastTarget = false;
            // An ID at or past the end of Models gets the pistol silhouette instead of an index
            // error.
            var model = item.weaponID < WeaponCatalog.Models.Length ? WeaponCatalog.Models[item.weaponID] : "pistol";
            // the picture is the figures button, with a small "i" in its corner
            var infoRt = UiBuild.At(card, "InfoButton", new Vector2(0f, 0.5f), new Vector2(16, 0), new Vector2(170, 100));
            var infoImg = UiBuild.Panel(infoRt, new Color(1f, 1f, 1f, 0.04f), 14);
            var info = infoRt.gameObject.AddComponent<Button>();
            info.targetGraphic = infoImg;
            WeaponPictures.Silhouette(infoRt.gameObject, "Picture", model, new Vector2(150, 70));
            var iBadge = UiBuild.At(infoRt, "I", new Vector2(1f, 1f), new Vector2(4, 4), new Vector2(34, 34));
            UiBuild.Panel(iBadge, new Color(0.3f, 0.34f, 0.42f), 17).raycastTarget = false;
            UiBuild.Label(UiBuild.Full(iBadge, "Text"), "i", 26, Color.white, TextAnchor.MiddleCenter, 0f);
            // The rect stretches with the card, so its width is 860 - 530 = 330, starting at x
            // 200. That keeps the name between the picture and the buttons; widening the buttons
            // means raising the 530 too.
            var name = UiBuild.Label(UiBuild.Rect(card, "Name", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(-530, 0)),
                item.weaponName, 34, Color.white, TextAnchor.MiddleLeft, 3f);
            // The row's handlers all get this index, so shopTemplate must be filled in the order
            // of table.weapons, one entry for each weapon.
            int btnNo = i;
            info.AddListener(shop.ShowAttribute, btnNo);
            var buy = SmallButton(card, "BuyButton", "", new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(290, 84), item.IsAdRow ? Orange : Green, 32);
            buy.AddListener(shop.PurchaseItem, btnNo);
            var badge = UiBuild.At(buy.GetComponent<RectTransform>()!, "AdBadge", new Vector2(0f, 0.5f), new Vector2(16, 0), new Vector2(64, 44));
            UiBuild.Panel(badge, new Color(0.15f, 0.1f, 0.05f, 0.8f), 10).raycastTarget = false;
            UiBuild.Label(UiBuild.Full(badge, "Ad"), "AD", 28, Gold, TextAnchor.MiddleCenter, 0f);
            var adsTxt = UiBuild.Label(UiBuild.Rect(buy.GetComponent<RectTransform>()!, "AdsText", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(86, 0), new Vector2(-96, 0)),
                "", 32, Color.white, TextAnchor.MiddleCenter, 2f);
            // Takes exactly the buy button's place and size, so the two are alternatives; both go
            // into the template for the manager to switch between.
            var choose = SmallButton(card, "ChooseButton", "CHOOSE", new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(290, 84), Slate, 36);
            choose.AddListener(shop.GetWeaponID, btnNo);
            shop.shopTemplate.Add(new ShopTemplate
            {
                nameTxt = name, costText = CaptionOf(buy), adsTxt = adsTxt, purchaseButton = buy, chooseButton = choose,
                infoButton = info, watchAdsImg = badge.gameObject, equippedImg = equipped.gameObject,
            });
        }
        popup.transform.SetAsLastSibling();
    }

    /// <summary>The figures pop-up over a dimmed page.</summary>
    internal static WeaponAttribute Popup(RectTransform parent)
    {
        var blur = UiBuild.Full(parent, "AttributePopup");
        UiBuild.Panel(blur, new Color(0, 0, 0, 0.6f));
        var box = UiBuild.At(blur, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 500));
        UiBuild.Panel(box, new Color(0.1f, 0.12f, 0.16f, 0.98f), 24);
        var a = blur.gameObject.AddComponent<WeaponAttribute>();
        a.title = UiBuild.Label(UiBuild.At(box, "Name", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(680, 80)), "", 52, Gold);
        // The order is tied to the assignment after the loop, which maps values 0, 1 and 2 to
        // damage, accuracy and capacity; reordering only the captions would put figures beside the
        // wrong names.
        string[] rows = { "DAMAGE", "ACCURACY", "CAPACITY" };
        var values = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            UiBuild.Label(UiBuild.At(box, rows[i], new Vector2(0.5f, 1f), new Vector2(-120, -150 - i * 80), new Vector2(360, 70)), rows[i], 40, Dim, TextAnchor.MiddleLeft, 2f);
            values[i] = UiBuild.Label(UiBuild.At(box, rows[i] + "Value", new Vector2(0.5f, 1f), new Vector2(170, -150 - i * 80), new Vector2(220, 70)), "0", 44, Color.white, TextAnchor.MiddleRight, 2f);
        }
        (a.DamageTxt, a.AccuracyTxt, a.CapacityTxt) = (values[0], values[1], values[2]);
        UiBuild.Label(UiBuild.At(box, "Hint", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(680, 50)), "Tap anywhere to close", 30, Dim, TextAnchor.MiddleCenter, 0f);
        // Starts closed; the caller keeps the returned component to reach the pop-up later.
        blur.gameObject.SetActive(false);
        return a;
    }

    /// <summary>
    /// Indexed by the numeric value of BoosterKind, since both booster pages cast the loop index to
    /// it. The first two are attack and the last two defence, a split the boosters page gets from i
    /// / 2, so the order is fixed.
    /// </summary>
    public static readonly string[] BoosterNames = { "GRENADE", "DOUBLE DAMAGE", "HEAL KIT", "SHIELD" };
    public static readonly string[] BoosterHints = { "Throws a grenade into the crowd", "Every hit deals double damage", "Restores your health", "Blocks every bite for a while" };

    private static void BoosterRows(RectTransform body, CashData cash)
    {
        var table = ShopTable.Shipped;
        var m = body.gameObject.AddComponent<ItemPurchaseManager>();
        // Copied in table order, and PurchaseItem gets the row index, so purchaseItemSO,
        // purchaseButton and costText must stay aligned.
        m.purchaseItemSO.AddRange(table.boosters);
        cash.itemPurchaseManagers.Add(m);
        // BoosterRows must not exceed the four entries of BoosterNames and BoosterHints, which are
        // read by the same index.
        for (int i = 0; i < ShopTable.BoosterRows; i++)
        {
            int col = i % 2, row = i / 2;
            var card = UiBuild.At(body, "BoosterRow" + Num(i), new Vector2(0.5f, 1f), new Vector2(col == 0 ? -445 : 445, -360 - row * 250), new Vector2(860, 220));
            UiBuild.Panel(card, Card, 18);
            // name, what it does and how many are owned, one under the other, left of the price
            UiBuild.Label(UiBuild.At(card, "Name", new Vector2(0f, 1f), new Vector2(40, -25), new Vector2(530, 60)), BoosterNames[i], 44, i < 2 ? new Color(0.78f, 0.95f, 1f) : Gold, TextAnchor.MiddleLeft, 3f);
            UiBuild.Label(UiBuild.At(card, "Hint", new Vector2(0f, 1f), new Vector2(40, -90), new Vector2(530, 45)), BoosterHints[i], 30, Dim, TextAnchor.MiddleLeft, 0f);
            var have = UiBuild.Label(UiBuild.At(card, "Owned", new Vector2(0f, 1f), new Vector2(40, -145), new Vector2(530, 50)), "", 34, Color.white, TextAnchor.MiddleLeft, 2f);
            // The owned count isn't filled in here: the added component polls ItemBoosterData and
            // writes it, so a purchase shows up without rebuilding the page.
            have.gameObject.AddComponent<BoosterCountLabel>().kind = (BoosterKind)i;
            var buy = SmallButton(card, "BuyButton", "", new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(240, 96), Green, 44);
            buy.AddListener(m.PurchaseItem, i);
            m.purchaseButton.Add(buy);
            m.costText.Add(CaptionOf(buy));
        }
    }

    // ---- upgrades ----

    public static void Upgrades(RectTransform safe, MenuPages pages, CashData cash, ShopLink shop)
    {
        var page = Frame(safe, pages, "upgrades", "UPGRADES");
        var m = page.gameObject.AddComponent<UpgradeManager>();
        // A callback, so the manager can send the player to the shop's cash tab without holding a
        // reference to the shop.
        m.openShop = () => shop.Open(CashTab);
        cash.upgradeManagers.Add(m);
        // Row i is both the argument of Upgrade and the position in the manager's two lists. Cards
        // 210 high on a 240 step sit at y -290, -530 and -770.
        for (int i = 0; i < 3; i++)
        {
            var card = UiBuild.At(page, "UpgradeRow" + Num(i), new Vector2(0.5f, 1f), new Vector2(0, -290 - i * 240), new Vector2(1500, 210));
            UiBuild.Panel(card, Card, 20);
            var level = UiBuild.Label(UiBuild.At(card, "Level", new Vector2(0f, 1f), new Vector2(60, -28), new Vector2(1020, 64)), "", 46, Cream, TextAnchor.MiddleLeft, 3f);
            var desc = UiBuild.Label(UiBuild.At(card, "Description", new Vector2(0f, 1f), new Vector2(60, -98), new Vector2(1020, 50)), "", 34, Color.white, TextAnchor.MiddleLeft, 2f);
            // Makes markup tags in the description act as formatting instead of showing as plain
            // characters.
            desc.richText = true;
            var slider = UiBuild.Bar(UiBuild.At(card, "LevelBar", new Vector2(0f, 0f), new Vector2(60, 26), new Vector2(1020, 30)), new Color(0, 0, 0, 0.6f), Gold);
            var buy = SmallButton(card, "UpgradeButton", "", new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(320, 110), Green, 48);
            var coin = UiBuild.At(buy.GetComponent<RectTransform>()!, "Coin", new Vector2(0f, 0.5f), new Vector2(46, 0), new Vector2(48, 48));
            UiBuild.Panel(coin, new Color(1f, 0.8f, 0.2f), 24).raycastTarget = false;
            UiBuild.Label(UiBuild.Full(coin, "Sign"), "$", 36, new Color(0.45f, 0.3f, 0.05f), TextAnchor.MiddleCenter, 0f);
            buy.AddListener(m.Upgrade, i);
            m.upgradeButton.Add(buy);
            m.itemUpgradeTemplate.Add(new ItemUpgradeTemplate { levelText = level, itemDescriptionText = desc, levelSlider = slider, costText = CaptionOf(buy), currencyImage = coin.gameObject });
        }
    }

    // ---- boosters ----

    public static void Boosters(RectTransform safe, MenuPages pages, ShopLink shop)
    {
        var page = Frame(safe, pages, "boosters", "BOOSTERS");
        UiBuild.Label(UiBuild.At(page, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -175), new Vector2(1500, 56)),
            "Choose one attack and one defence booster to take into the level.", 36, Dim);
        var m = page.gameObject.AddComponent<ItemBoosterManager>();
        m.openShop = () => shop.Open(BoostersTab);
        string[] groups = { "ATTACK", "DEFENCE" };
        for (int g = 0; g < 2; g++)
            UiBuild.Label(UiBuild.At(page, groups[g], new Vector2(0.5f, 1f), new Vector2(g == 0 ? -440 : 440, -265), new Vector2(800, 60)), groups[g], 44, g == 0 ? new Color(0.78f, 0.95f, 1f) : Gold);
        for (int i = 0; i < 4; i++)
        {
            // g is the group and k the place within it: i = 3 gives g 1, k 1 and x = 440 + 200 =
            // 640, so the four cards stand at -640, -240, 240 and 640.
            int g = i / 2, k = i % 2;
            var rt = UiBuild.At(page, "Booster" + Num(i), new Vector2(0.5f, 1f), new Vector2((g == 0 ? -440 : 440) + (k == 0 ? -200 : 200), -340), new Vector2(380, 380));
            var bg = UiBuild.Panel(rt, Card, 24);
            var b = rt.gameObject.AddComponent<Button>();
            b.targetGraphic = bg;
            // Covers the whole card when shown, so it's created before the labels; added after
            // them it would hide the text.
            var sel = UiBuild.Full(rt, "Selected");
            UiBuild.Panel(sel, g == 0 ? new Color(0.78f, 0.95f, 1f, 0.95f) : new Color(1f, 0.72f, 0.2f, 0.95f), 24).raycastTarget = false;
            var name = UiBuild.Label(UiBuild.At(rt, "Name", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(360, 60)), BoosterNames[i], 38, Color.white, TextAnchor.MiddleCenter, 0f);
            var count = UiBuild.Label(UiBuild.At(rt, "Count", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(360, 110)), "x0", 90, Color.white, TextAnchor.MiddleCenter, 0f);
            var template = new ItemBoosterTemplate { selectedBgImg = sel.gameObject, itemTxt = name, attack = g == 0 };
            // The template hands only the name label to the manager, so the count copies its
            // colour from there.
            count.gameObject.AddComponent<FollowColor>().source = name;
            UiBuild.Label(UiBuild.At(rt, "State", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(360, 50)), "", 30, Dim, TextAnchor.MiddleCenter, 0f)
                .gameObject.AddComponent<BoosterStateLabel>().kind = (BoosterKind)i;
            // Assigned by index, not appended, so the manager must already provide slots 0 to 3.
            // No click handler is attached here; the manager gets the bare buttons.
            m.buttons[i] = b;
            m.countTxt[i] = count;
            m.templates[i] = template;
        }
        var more = SmallButton(page, "BuyBoostersButton", "BUY BOOSTERS", new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(480, 110), Green, 44);
        more.onClick.AddListener(() => shop.Open(BoostersTab));
    }

    // ---- levels ----

    public static void Levels(RectTransform safe, MenuPages pages, MenuCanvas menu, int levelCount)
    {
        var page = Frame(safe, pages, "levels", "LEVELS");
        var view = UiBuild.At(page, "Carousel", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1500, 540));
        // Almost transparent, yet still a graphic over the whole view, so a drag that starts
        // between two cards has something to land on.
        UiBuild.Panel(view, new Color(0, 0, 0, 0.01f));
        var content = UiBuild.At(view, "Cards", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var carousel = view.gameObject.AddComponent<SnapCarousel>();
        carousel.content = content;
        // With cards 400 wide, neighbours end up 400 + 60 = 460 apart, the figure CarouselFade
        // holds as its step; change the card width or the spacing and that constant must follow.
        carousel.spacing = 60;
        var dots = UiBuild.At(page, "Dots", new Vector2(0.5f, 0f), new Vector2(0, 262), new Vector2(levelCount * 44, 30));
        var lsm = page.gameObject.AddComponent<LevelSelectManager>();
        lsm.scroll = carousel;
        lsm.menu = menu;
        var catalog = LevelCatalog.Shipped;
        for (int i = 0; i < levelCount; i++)
        {
            // Levels are numbered from 1 while the lists count from 0, so entry i stands for level
            // i + 1.
            var lv = catalog.GetLevel(i + 1);
            // The cards all start at the centre; spreading them out is left to the carousel and
            // its spacing.
            var card = UiBuild.At(content, "LevelCard" + Num(i + 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 520));
            UiBuild.Panel(card, Card, 28);
            // CarouselFade sets the alpha through this group and skips a card that lacks one.
            card.gameObject.AddComponent<CanvasGroup>();
            UiBuild.Label(UiBuild.At(card, "Number", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(380, 110)), Num(i + 1), 110, Gold);
            UiBuild.Label(UiBuild.At(card, "Caption", new Vector2(0.5f, 1f), new Vector2(0, -185), new Vector2(380, 60)), "LEVEL " + Num(i + 1), 44, Cream, TextAnchor.MiddleCenter, 3f);
            UiBuild.Label(UiBuild.At(card, "Map", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(380, 50)), lv.map.ToUpperInvariant(), 36, Dim, TextAnchor.MiddleCenter, 0f);
            UiBuild.Label(UiBuild.At(card, "Waves", new Vector2(0.5f, 0.5f), new Vector2(0, -85), new Vector2(380, 50)), Num(lv.wave.Count) + " WAVES", 34, Color.white, TextAnchor.MiddleCenter, 0f);
            UiBuild.Label(UiBuild.At(card, "Reward", new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(380, 50)),
                "$" + Num(lv.minWinCash) + " - $" + Num(lv.maxWinCash), 36, new Color(1f, 0.88f, 0.3f), TextAnchor.MiddleCenter, 2f);
            var lockRt = UiBuild.Full(card, "Lock");
            UiBuild.Panel(lockRt, new Color(0.02f, 0.02f, 0.03f, 0.88f), 28).raycastTarget = false;
            UiBuild.Label(UiBuild.At(lockRt, "Locked", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(380, 70)), "LOCKED", 56, Dim, TextAnchor.MiddleCenter, 0f);
            var sel = card.gameObject.AddComponent<LevelSelection>();
            sel.levelLockImg = lockRt.gameObject;
            lsm.levelSelections.Add(sel);
            // Dots are 44 apart, matching the strip's width of levelCount * 44: dot 0 at x 22, dot
            // 1 at 66, dot 2 at 110.
            var dot = UiBuild.At(dots, "Dot" + Num(i), new Vector2(0f, 0.5f), new Vector2(22 + i * 44, 0), new Vector2(22, 22));
            UiBuild.Panel(dot, new Color(1, 1, 1, 0.35f), 11).raycastTarget = false;
            carousel.indicatorEntries.Add(dot);
        }
        view.gameObject.AddComponent<CarouselFade>().carousel = carousel;
        var indicator = UiBuild.At(page, "Indicator", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30));
        UiBuild.Panel(indicator, Gold, 15).raycastTarget = false;
        carousel.indicator = indicator;
        SmallButton(page, "PreviousLevelButton", "<", new Vector2(0.5f, 0.5f), new Vector2(-790, 60), new Vector2(110, 160), Slate, 80).onClick.AddListener(() => lsm.Step(-1));
        SmallButton(page, "NextLevelButton", ">", new Vector2(0.5f, 0.5f), new Vector2(790, 60), new Vector2(110, 160), Slate, 80).onClick.AddListener(() => lsm.Step(1));
        var play = SmallButton(page, "LevelsPlayButton", "PLAY", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(460, 130), Green, 80);
        play.onClick.AddListener(menu.PlayGame);
        // Only changes how the button looks: the panel takes no taps, so the manager is given the
        // button itself as well as this overlay.
        var lockPlay = UiBuild.Full(play.GetComponent<RectTransform>()!, "Lock");
        UiBuild.Panel(lockPlay, new Color(0.1f, 0.1f, 0.1f, 0.85f), 32).raycastTarget = false;
        UiBuild.Label(UiBuild.Full(lockPlay, "Text"), "LOCKED", 60, Dim, TextAnchor.MiddleCenter, 0f);
        lsm.PlayButton = play;
        lsm.LockPlayButtonImg = lockPlay.gameObject;
    }

    // ---- zones ----

    public static void Zones(RectTransform safe, MenuPages pages, MenuCanvas menu, int levelCount)
    {
        var page = Frame(safe, pages, "zones", "ZONE MAP");
        var zone = page.gameObject.AddComponent<ZoneLevelSelection>();
        zone.menu = menu;
        var catalog = LevelCatalog.Shipped;
        var map = UiBuild.At(page, "Map", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(1560, 600));
        UiBuild.Panel(map, new Color(0.2f, 0.26f, 0.18f, 0.55f), 30);
        const int perRow = 6;
        // Rounds up so a part-filled last row still counts: 14 levels give (14 + 5) / 6 = 3 rows,
        // and 12 give 17 / 6 = 2.
        int rows = (levelCount + perRow - 1) / perRow;
        string? lastMap = null;
        for (int i = 0; i < levelCount; i++)
        {
            int row = i / perRow, col = i % perRow;
            // the road winds: every other row runs back
            if (row % 2 == 1) col = perRow - 1 - col;
            // Centres the rows on the map: two sit at y 130 and -130, three at 260, 0 and -260.
            // Level 7 is i = 6, row 1, with col 0 turned into 5, so x = 600, right below level 6.
            var at = new Vector2(-600 + col * 240, (rows - 1) * 130 - row * 260);
            var lv = catalog.GetLevel(i + 1);
            // Levels must be consecutive to share a heading; a map that returns later is labelled
            // again. The null start gives the first level its heading.
            if (lv.map != lastMap)
            {
                UiBuild.Label(UiBuild.At(map, "Zone" + Num(i + 1), new Vector2(0.5f, 0.5f), at + new Vector2(0, 105), new Vector2(220, 44)), lv.map.ToUpperInvariant(), 32, Dim, TextAnchor.MiddleCenter, 0f);
                lastMap = lv.map;
            }
            var rt = UiBuild.At(map, "ZoneLevel" + Num(i + 1), new Vector2(0.5f, 0.5f), at, new Vector2(150, 130));
            var img = UiBuild.Panel(rt, new Color(0.12f, 0.15f, 0.2f, 0.95f), 30);
            var b = rt.gameObject.AddComponent<Button>();
            b.targetGraphic = img;
            var text = UiBuild.Label(UiBuild.At(rt, "Number", new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(150, 80)), Num(i + 1), 64, Color.white, TextAnchor.MiddleCenter, 3f);
            var lockRt = UiBuild.At(rt, "Lock", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(140, 30));
            UiBuild.Label(lockRt, "LOCKED", 24, Dim, TextAnchor.MiddleCenter, 0f);
            var sel = rt.gameObject.AddComponent<LevelSelection>();
            sel.levelLockImg = lockRt.gameObject;
            // The four lists grow together, so index i stands for level i + 1 in each of them.
            zone.levelSelectionBtns.Add(b);
            zone.selections.Add(sel);
            zone.texts.Add(text);
            zone.images.Add(img);
        }
        var marker = UiBuild.At(map, "Marker", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56));
        UiBuild.Label(marker, ">", 72, Gold, TextAnchor.MiddleCenter, 3f);
        zone.levelSelectionImg = marker;
        // Called once the lists, the menu and the marker are in place. PlayButton is set only
        // afterwards, so Wire can't count on it.
        zone.Wire();
        var play = SmallButton(page, "ZonesPlayButton", "PLAY", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(460, 120), Green, 76);
        play.onClick.AddListener(menu.PlayGame);
        zone.PlayButton = play;
    }
}

/// <summary>Opens its tab group on the first tab each time the page opens.</summary>
public sealed class OpenOnTab : Behaviour
{
    public TabGroup? tabs;
    /// <summary>
    /// Good for one opening: OnEnable selects it and sets it back to 0, so a 2 set before enabling
    /// opens the third tab once.
    /// </summary>
    [NonSerialized] public int tab;
    /// <summary>
    /// tabs is assigned after AddComponent, so an OnEnable that runs during the add finds null and
    /// selects nothing.
    /// </summary>
    protected override void OnEnable() { if (tabs != null) tabs.OnTabSelected(tab); tab = 0; }
}

/// <summary>"You have xN" under a booster on sale.</summary>
public sealed class BoosterCountLabel : Behaviour
{
    public BoosterKind kind;
    [NonSerialized] private Text? m_text;
    /// <summary>
    /// -1 stands for nothing shown yet, so the first pass writes the text even when none are owned.
    /// </summary>
    [NonSerialized] private int m_shown = -1;
    protected override void LateUpdate()
    {
        m_text ??= GetComponent<Text>();
        int n = ItemBoosterData.Count(kind);
        // Avoids building the same string again each frame. With no label found, m_shown stays as
        // it was, so the text is still written once one appears.
        if (m_text is null || n == m_shown) return;
        m_shown = n;
        m_text.text = "You have x" + TextCache.Int(n);
    }
}

/// <summary>"CHOSEN", "TAP TO CHOOSE" or "BUY MORE" under a booster entry.</summary>
public sealed class BoosterStateLabel : Behaviour
{
    public BoosterKind kind;
    [NonSerialized] private Text? m_text;
    protected override void LateUpdate()
    {
        m_text ??= GetComponent<Text>();
        if (m_text is null) return;
        // The empty count is tested first, so a booster that is still chosen but used up reads
        // NONE LEFT, not CHOSEN.
        string s = ItemBoosterData.Count(kind) == 0 ? "NONE LEFT - BUY MORE" : ItemBoosterData.IsChosen(kind) ? "CHOSEN" : "TAP TO CHOOSE";
        // Comparing references is enough because s is one of three literals, each the same object
        // every frame; an unchanged state needs no new assignment.
        if (!ReferenceEquals(m_text.text, s)) m_text.text = s;
    }
}

/// <summary>Keeps a label in the colour of another (the count follows its entry's name).</summary>
public sealed class FollowColor : Behaviour
{
    public Text? source;
    [NonSerialized] private Text? m_text;
    protected override void LateUpdate()
    {
        m_text ??= GetComponent<Text>();
        // Writes only on a difference, so an unchanged colour isn't set again every frame.
        if (m_text != null && source != null && m_text.color != source.color) m_text.color = source.color;
    }
}

/// <summary>Fades the carousel's cards out past the neighbours of the middle one, so the arrows stand clear.</summary>
public sealed class CarouselFade : Behaviour
{
    public SnapCarousel? carousel;

    protected override void LateUpdate()
    {
        var content = carousel != null ? carousel.content : null;
        if (content == null) return;
        float step = 460f;
        // Scrolling moves the content, so a card's distance from the middle is its own x plus this
        // offset: a card at 920 with the content at -460 is 460 away.
        float offset = content.anchoredPosition.X;
        foreach (var c in content.transform.children)
        {
            var rt = c.gameObject.GetComponent<RectTransform>();
            var g = c.gameObject.GetComponent<CanvasGroup>();
            if (rt == null || g == null) continue;
            float x = MathF.Abs(rt.anchoredPosition.X + offset);
            // Full up to one step away, then down to nothing over half a step: x = 460 gives 1,
            // 575 gives 1 - 115 / 230 = 0.5, and 690 or more gives 0. Nearer cards go above 1 and
            // are clamped.
            float a = MathX.Clamp01(1f - (x - step) / (step * 0.5f));
            if (g.alpha != a) g.alpha = a;
        }
    }
}
