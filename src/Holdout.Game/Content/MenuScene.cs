/*
 * Assembles the whole menu scene in code and wires its parts to each other. Build runs in a fixed
 * order: service and data objects, profile repair, backdrop, the canvas with MenuCanvas and
 * MenuPages, then the home screen, the pages, the comeback panels and finally the offline pop-up
 * and the tutorial. Later steps use what earlier ones made: BuildHome fills the dictionary of
 * buttons and dots that ComebackPanels reads, and TutorialGuides finds its targets among the
 * finished buttons. ShineStrip works on its own each frame, fading the strips that BuildHome lays
 * over the play button.
 */
using System.Globalization;
using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.Storage;
using Holdout.Engine.UI;
using Holdout.Game.Content.Audio;
using Holdout.Game.Content.Weapons;
using Holdout.Game.Economy;
using Holdout.Game.Frame;
using Holdout.Game.Levels;
using Holdout.Game.Screens;
using Holdout.Game.Services;

namespace Holdout.Game.Content;

/// <summary>
/// Builds the menu scene (build index 0): the persistent services, the profile, the menu music, a lit yard
/// with one idling zombie, and the home screen with a way to every page: shop, upgrades, boosters, the level
/// carousel, the zone map, and the places of the daily rewards, missions, achievements and settings.
/// </summary>
public static class MenuScene
{
    public const int BuildIndex = 0;

    /// <summary>The places later screens fill: page name, button caption, page title.</summary>
    public static readonly (string name, string caption, string title)[] LaterPages =
    {
        ("daily", "DAILY", "DAILY REWARDS"),
        ("missions", "MISSIONS", "MISSIONS"),
        ("achievements", "ACHIEVEMENTS", "ACHIEVEMENTS"),
        ("settings", "SETTINGS", "SETTINGS"),
    };

    /// <summary>
    /// The palette is shared with MenuPagesBuilder through its using static, so a change here
    /// recolours those pages too.
    /// </summary>
    internal static readonly Color Gold = new(1f, 0.78f, 0.25f);
    internal static readonly Color Cream = new(0.96f, 0.93f, 0.86f);
    internal static readonly Color Slate = new(0.16f, 0.19f, 0.25f, 0.95f);
    internal static readonly Color Green = new(0.16f, 0.62f, 0.27f);
    internal static readonly Color Orange = new(0.93f, 0.5f, 0.12f);
    internal static readonly Color Dim = new(0.55f, 0.58f, 0.64f);
    internal static readonly Color Card = new(0.08f, 0.09f, 0.12f, 0.88f);

    public static void Build(Scene scene)
    {
        new GameObject("MonoBatchService").AddComponent<MonoBatchService>();
        new GameObject("DeviceManager").AddComponent<DeviceManager>();
        new GameObject("GameData").AddComponent<GameData>();
        new GameObject("UpgradeData").AddComponent<UpgradeData>();
        new GameObject("ItemBoosterData").AddComponent<ItemBoosterData>();
        new GameObject("AudioManager").AddComponent<AudioManager>().UseGameSounds();
        // Runs after the data components exist and before any screen is built, so whatever it
        // changes is in place when the pages read the profile.
        ProfileRepair.Run();

        Backdrop.Yard(new Vector3(0, 1.5f, -7.5f), new Vector3(0.3f, 2.1f, 0f));
        Backdrop.Figure(new Vector3(-1.6f, 0f, -2.4f), 160f, Backdrop.ShirtYellow).AddComponent<IdleSway>();

        var canvas = UiBuild.Canvas("MenuCanvas");
        var safe = UiBuild.Full(canvas, "SafeArea");
        safe.gameObject.AddComponent<SafeArea>();
        var cash = new GameObject("CashData").AddComponent<CashData>();
        // Read once and passed to the menu, the carousel and the zone map, so the three agree on
        // how many levels there are.
        int levelCount = LevelCatalog.Shipped.LevelCount;

        var menu = canvas.gameObject.AddComponent<MenuCanvas>();
        // the menu carries the banner strip along the bottom edge
        canvas.gameObject.AddComponent<ShowBanner>();
        menu.levelCount = levelCount;
        menu.loading = LoadingScreen.Create();
        menu.standInLevel = StandInLevelScene.Build;
        // the menu's own interface steps aside while the level loads
        menu.loading.extraCanvas = safe.gameObject.AddComponent<CanvasGroup>();

        var pages = canvas.gameObject.AddComponent<MenuPages>();
        pages.menu = menu;
        var home = UiBuild.Full(safe, "Home");
        pages.home = home.gameObject;
        // Keyed by the page names in LaterPages. BuildHome fills it and ComebackPanels reads it
        // with fixed keys, so renaming or dropping an entry there makes that lookup throw.
        var later = new Dictionary<string, (Button button, GameObject dot)>();
        var noti = BuildHome(home, menu, pages, later);

        // Comes first among the pages because the next two need the returned link for their way
        // into the shop.
        var shop = MenuPagesBuilder.Shop(safe, pages, cash);
        MenuPagesBuilder.Upgrades(safe, pages, cash, shop);
        MenuPagesBuilder.Boosters(safe, pages, shop);
        MenuPagesBuilder.Levels(safe, pages, menu, levelCount);
        MenuPagesBuilder.Zones(safe, pages, menu, levelCount);
        var comeback = ComebackPanels(safe, later);

        // the aim-assist practice range, bottom left
        var practiceRect = UiBuild.Rect(home, "PracticeButton", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(40, 40), new Vector2(330, 84));
        var practice = UiBuild.Button(practiceRect, "AIM PRACTICE", new Color(0.2f, 0.24f, 0.3f, 0.9f), 36);
        practice.onClick.AddListener(() =>
        {
            // Ignores the press if another button has already started a load; disabling the button
            // below stops a second press on this one.
            if (menu.loading.isLoading) return;
            practice.interactable = false;
            menu.loading.LoadScene(DemoScene.BuildIndex);
        });

        // the cash, top right, above every page
        var cashBox = UiBuild.Rect(safe, "Cash", new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -36), new Vector2(420, 96));
        UiBuild.Panel(cashBox, new Color(0f, 0f, 0f, 0.5f), 24);
        var coin = UiBuild.At(cashBox, "Coin", new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(64, 64));
        UiBuild.Panel(coin, new Color(1f, 0.8f, 0.2f), 32);
        UiBuild.Label(UiBuild.Full(coin, "Sign"), "$", 48, new Color(0.45f, 0.3f, 0.05f), TextAnchor.MiddleCenter, 0f);
        // Stretches with the box: 420 - 120 = 300 wide and moved 40 to the right of centre, which
        // leaves the left end to the coin.
        var cashRect = UiBuild.Rect(cashBox, "CashText", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(-120, 0));
        cash.BindLabel(UiBuild.Label(cashRect, "0", 60, new Color(1f, 0.88f, 0.3f), TextAnchor.MiddleRight, 3f));

        // the notices read prices drawn now, before any page is built
        foreach (UpgradeLine line in Enum.GetValues<UpgradeLine>()) UpgradePrices.Stored(line);
        // BuildHome returned this object inactive. It's switched on only now that its dots are
        // assigned, the pages exist and the upgrade prices are stored, so ShowNoti doesn't start
        // on half-built state.
        noti.SetActive(true);

        OfflinePanel();
        // Has to follow the home screen and the shop page, since it searches both for the buttons
        // it points at.
        TutorialGuides(canvas, safe, home, pages, comeback);
    }

    /// <summary>The daily rewards, missions, achievements and settings panels, opened by the home screen's buttons (with their notice dots).</summary>
    public static ComebackMenu ComebackPanels(RectTransform safe, Dictionary<string, (Button button, GameObject dot)> later)
    {
        var panels = UiBuild.Full(safe, "Panels");
        var menu = panels.gameObject.AddComponent<ComebackMenu>();
        menu.dailyButton = later["daily"].button;
        menu.missionsButton = later["missions"].button;
        menu.achievementsButton = later["achievements"].button;
        menu.settingsButton = later["settings"].button;
        // SettingsScreen.Create takes no dot, unlike the other three screens, so this one is
        // simply kept off.
        later["settings"].dot.SetActive(false);
        menu.daily = DailyRewardsScreen.Create(panels, later["daily"].dot);
        menu.missions = MissionsScreen.Create(panels, later["missions"].dot);
        menu.achievements = AchievementsScreen.Create(panels, later["achievements"].dot);
        menu.settings = SettingsScreen.Create(panels);
        // the privacy choices reopen the consent dialog
        menu.settings.privacyOptions = () => AnalyticsBridge.instance?.gdpr?.ShowPrivacyOptions();
        // Called only after the four buttons and four screens are assigned, as it needs them to
        // connect one to the other.
        menu.Wire();
        PlayerOnline.Ensure();
        return menu;
    }


    private static GameObject BuildHome(RectTransform home, MenuCanvas menu, MenuPages pages, Dictionary<string, (Button button, GameObject dot)> later)
    {
        UiBuild.Label(UiBuild.At(home, "Title", new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(1100, 200)),
            "HOLDOUT", 170, Cream, TextAnchor.MiddleCenter, 8f);
        UiBuild.Label(UiBuild.At(home, "Tagline", new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(1100, 60)),
            "Hold the line. Survive every wave.", 44, new Color(1f, 0.78f, 0.45f));

        // the pages, left: what the cash buys and where to play
        var noti = new GameObject("Notices");
        // Switched off before ShowNoti is added, so the component doesn't become active while its
        // dot fields are still empty; Build turns the object on at the end.
        noti.SetActive(false);
        var show = noti.AddComponent<ShowNoti>();
        (string page, string caption)[] left = { ("shop", "SHOP"), ("upgrades", "UPGRADES"), ("boosters", "BOOSTERS"), ("levels", "LEVELS"), ("zones", "ZONE MAP") };
        for (int i = 0; i < left.Length; i++)
        {
            // Declared inside the loop, so each click handler captures its own page name and not
            // the last one.
            var (page, caption) = left[i];
            // TutorialGuides looks for SHOPButton and BOOSTERSButton by name, so changing those
            // captions also breaks the guides' lookup. On the 112 step the five buttons sit at y
            // 100, -12, -124, -236 and -348.
            var b = NavButton(home, caption + "Button", caption, new Vector2(0f, 0.5f), new Vector2(60, 100 - i * 112), Slate);
            b.onClick.AddListener(() => pages.Open(page));
            var dot = Dot(b);
            if (page == "shop") show.shopNotiImg = dot;
            else if (page == "upgrades") show.upgradeNotiImg = dot;
            else if (page == "boosters") show.itemBoosterNotiImg = dot;
            else dot.SetActive(false);
        }
        // right: the places later screens fill
        for (int i = 0; i < LaterPages.Length; i++)
        {
            var (page, caption, _) = LaterPages[i];
            // No click handler is attached here; the button travels through the dictionary to
            // ComebackMenu, which opens the matching panel.
            var b = NavButton(home, caption + "Button", caption, new Vector2(1f, 0.5f), new Vector2(-60, 100 - i * 112), new Color(0.12f, 0.14f, 0.18f, 0.9f));
            later[page] = (b, Dot(b));
        }

        // play, bottom centre, with its shine
        var level = UiBuild.At(home, "Level", new Vector2(0.5f, 0f), new Vector2(0, 290), new Vector2(1000, 64));
        menu.levelText = UiBuild.Label(level, "LEVEL 1", 48, Color.white);
        var playRect = UiBuild.At(home, "PlayButton", new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(460, 130));
        var play = UiBuild.Button(playRect, "PLAY", Green, 80);
        for (int s = 0; s < 2; s++)
        {
            // The second strip trails the first and is thinner: s = 0 starts at x -380 with width
            // 36, s = 1 at -520 with width 22. Both start outside the 200 half-width below, so
            // ShineStrip keeps them invisible at rest.
            var strip = UiBuild.At(playRect, "Shine" + s.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), new Vector2(-380 - s * 140, 0), new Vector2(36 - s * 14, 150));
            strip.transform.localRotation = MathX.Euler(0, 0, -20);
            var img = UiBuild.Panel(strip, new Color(1f, 1f, 1f, 0.35f), 6);
            img.raycastTarget = false;
            strip.gameObject.AddComponent<ShineStrip>().halfWidth = 200;
            menu.shineImg.Add(strip.transform);
        }
        menu.playButton = play;
        play.onClick.AddListener(menu.PlayGame);
        return noti;
    }

    /// <summary>The offline-profit pop-up over the menu: the amount, a plain claim and a doubled claim for an ad.</summary>
    private static void OfflinePanel()
    {
        // A canvas of its own at 40, above the menu and below the tutorial's canvas at 60.
        var canvas = UiBuild.Canvas("OfflineCanvas", 40);
        var offline = canvas.gameObject.AddComponent<OfflineProgress>();
        var page = UiBuild.Full(canvas, "OfflineProfitPanel");
        // Left as a raycast target so the dimmed layer stops taps from reaching the menu behind
        // the pop-up.
        UiBuild.Panel(page, new Color(0f, 0f, 0f, 0.62f)).raycastTarget = true;
        var panel = UiBuild.At(page, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 560));
        UiBuild.Panel(panel, new Color(0.07f, 0.08f, 0.11f, 0.95f), 28).raycastTarget = false;
        UiBuild.Label(UiBuild.At(panel, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 190), new Vector2(820, 110)), "WELCOME BACK", 80, new Color(1f, 0.85f, 0.3f));
        UiBuild.Label(UiBuild.At(panel, "Note", new Vector2(0.5f, 0.5f), new Vector2(0, 105), new Vector2(820, 50)), "Your defences earned while you were away", 36, new Color(0.8f, 0.82f, 0.86f), TextAnchor.MiddleCenter, 2f);
        offline.cashTxt = UiBuild.Label(UiBuild.At(panel, "CashText", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(820, 100)), "", 76, Color.white);
        var claim = UiBuild.At(panel, "ClaimButton", new Vector2(0.5f, 0.5f), new Vector2(-200, -170), new Vector2(340, 120));
        offline.claimButton = UiBuild.Button(claim, "Claim", new Color(0.2f, 0.24f, 0.3f, 0.97f), 52);
        offline.claimButton.onClick.AddListener(offline.ClaimCash);
        var ad = UiBuild.At(panel, "AdsClaimButton", new Vector2(0.5f, 0.5f), new Vector2(200, -170), new Vector2(340, 120));
        offline.adsClaimButton = UiBuild.Button(ad, "x2", new Color(0.16f, 0.56f, 0.26f, 0.97f), 52);
        offline.adsClaimButton.onClick.AddListener(offline.AdsClaimCash);
        offline.offlineProfitPanel = page.gameObject;
    }

    /// <summary>
    /// The menu's two guides: the weapon guide from the home screen's shop button to the equip button of the
    /// weapon the first win gives (weapon 2), and the booster guide's hand beside the boosters button.
    /// </summary>
    private static void TutorialGuides(Canvas canvas, RectTransform safe, RectTransform home, MenuPages pages, ComebackMenu comeback)
    {
        // Returns the first match, or null when there is none. Inactive children are included,
        // because a button may sit on a page that is closed at this point.
        Button? Named(Component root, string name)
        {
            foreach (var b in root.GetComponentsInChildren<Button>(true))
                if (b.gameObject.name == name) return b;
            return null;
        }
        var tutorial = canvas.gameObject.AddComponent<Tutorial>();
        tutorial.shopButton = Named(home, "SHOPButton");
        var shop = pages.Page("shop")?.GetComponentInChildren<ShopManager>(true);
        // Rows are added in table order, so the guided weapon's row is at its own index; with
        // fewer than three rows, or no shop, equipButton is left unset.
        if (shop != null && shop.shopTemplate.Count > GuidedWeapon) tutorial.equipButton = shop.shopTemplate[GuidedWeapon].chooseButton;
        // Evaluated each time the tutorial asks, not now, and false while no OfflineProgress
        // instance exists.
        tutorial.offlinePanelShowing = () => OfflineProgress.instance is { hasOfflineProfit: true };
        // the spotlight covers every page and panel
        var overlayCanvas = UiBuild.Canvas("TutorialCanvas", 60);
        tutorial.focus = UIFocusObject.Create(UiBuild.Full(overlayCanvas, "TutorialSafe"));

        var boosters = Named(home, "BOOSTERSButton");
        if (boosters != null)
        {
            // Sits level with the boosters button, the third on the left: y = 100 - 2 * 112 =
            // -124. x = 460 is that button's 60 plus its width of 380 and a gap of 20, so moving
            // the left column means moving this too.
            var hand = UiBuild.Rect(home, "BoosterHand", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(460, 100 - 2 * 112), new Vector2(260, 80));
            UiBuild.Panel(hand, new Color(1f, 0.78f, 0.25f, 0.95f), 40).raycastTarget = false;
            UiBuild.Label(UiBuild.Full(hand, "Caption"), "< TRY ONE", 40, new Color(0.2f, 0.12f, 0.02f), TextAnchor.MiddleCenter, 0f);
            hand.gameObject.SetActive(false);
            tutorial.hand = hand;
            // Opening the boosters page dismisses the hand. The guide itself is started on the
            // next line, after the hand is assigned.
            boosters.onClick.AddListener(tutorial.TurnOffPointer);
            tutorial.ShowTutorialItemBooster2();
        }
    }

    /// <summary>The weapon the first win gives, whose equip button the weapon guide points at.</summary>
    public const int GuidedWeapon = 2;

    internal static Button NavButton(RectTransform parent, string name, string caption, Vector2 anchor, Vector2 at, Color color)
    {
        var rt = UiBuild.At(parent, name, anchor, at, new Vector2(380, 96));
        return UiBuild.Button(rt, caption, color, 42);
    }

    private static GameObject Dot(Button b)
    {
        // Hidden until something switches it on, and not a raycast target, so a tap on the corner
        // still reaches the button.
        var dot = UiBuild.At(b.GetComponent<RectTransform>()!, "Notice", new Vector2(1f, 1f), new Vector2(-14, -14), new Vector2(30, 30));
        var img = UiBuild.Panel(dot, new Color(0.95f, 0.2f, 0.15f), 15);
        img.raycastTarget = false;
        dot.gameObject.SetActive(false);
        return dot.gameObject;
    }
}

/// <summary>A shine strip over a button: it shows only while it crosses the button.</summary>
public sealed class ShineStrip : Behaviour
{
    /// <summary>
    /// Distance from the button's centre at which the strip is fully faded; it's a divisor, so it
    /// must stay above zero.
    /// </summary>
    public float halfWidth = 200;
    [NonSerialized] private Image? m_image;
    [NonSerialized] private float m_alpha = -1;

    protected override void LateUpdate()
    {
        m_image ??= GetComponent<Image>();
        if (m_image is null) return;
        // Takes the strip's own alpha once, with -1 meaning not read yet. The colour is
        // overwritten below, so reading it again each frame would multiply the fade into itself
        // until the strip stayed invisible.
        if (m_alpha < 0) m_alpha = m_image.color.a;
        float x = MathF.Abs(transform.localPosition.X);
        var c = m_image.color;
        // Strongest at the centre and fading evenly outwards: with alpha 0.35 and halfWidth 200, x
        // = 100 gives 0.175, and 200 or more gives 0.
        c.a = m_alpha * MathX.Clamp01(1f - x / halfWidth);
        m_image.color = c;
    }
}
