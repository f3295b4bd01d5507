/*
 * Builds the level's pause, end-of-wave, weapon and end screens in code, plus the crate badges of
 * the head-up display. LevelScene calls the public builders while it puts a level together. Each
 * one adds a behaviour component, creates the widgets, stores them in that component's fields or
 * the level manager's, and attaches click handlers. The component has to exist before its buttons,
 * because the handlers are its own methods. The end-of-wave panel, the weapon page and the end
 * screens are returned switched off, while the pause canvas is returned switched on. Nothing is
 * kept here between calls except constant colours and an anchor.
 */
using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Content.Weapons;
using Holdout.Game.Frame;
using Holdout.Game.Levels;
using Holdout.Game.Screens;

namespace Holdout.Game.Content;

/// <summary>
/// The level's panels and end screens, laid out on the 1920 × 1080 reference: the pause screen, the
/// end-of-wave panel with its two screens, the pop-up weapon page, and the win and lose screens with their
/// statistics, reward line, multiplier picker and ways out.
/// </summary>
public static class LevelScreens
{
    /// <summary>
    /// Shared by all four backdrops. It is only partly opaque, so the frozen or running game still
    /// shows through behind a panel.
    /// </summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.62f);
    public static readonly Color PanelColor = new(0.07f, 0.08f, 0.11f, 0.94f);
    public static readonly Color ButtonColor = new(0.2f, 0.24f, 0.3f, 0.97f);
    /// <summary>
    /// Marks the button that stands out, not only the ones with an "AD" badge: "Equip" on the
    /// weapon page uses it too and has no badge.
    /// </summary>
    public static readonly Color AdButtonColor = new(0.16f, 0.56f, 0.26f, 0.97f);
    public static readonly Color Warm = new(1f, 0.85f, 0.3f);
    public static readonly Color Caption = new(0.8f, 0.82f, 0.86f);
    public static readonly Color Red = new(0.92f, 0.18f, 0.12f);

    /// <summary>
    /// With this anchor a position is an offset from the parent's middle, y upward: a title at (0,
    /// 180) sits above it and a button at (0, -160) below.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    // ---- pause ----

    public static IngamePause Pause(LevelManager m, Button pauseButton, LoadingScreen loading)
    {
        // 30 is the highest order among the canvases built here; the end screens have 20, the
        // weapon page 16 and the end-of-wave panel 14. Keep it on top if another screen is added.
        var canvas = UiBuild.Canvas("PauseCanvas", 30);
        canvas.gameObject.layer = Layers.UI;
        var pause = canvas.gameObject.AddComponent<IngamePause>();
        pause.loading = loading;
        var screen = UiBuild.Full(canvas, "PauseScreen");
        Block(screen, Dim);
        var panel = PanelAt(screen, "Panel", Vector2.Zero, new Vector2(760, 560));
        UiBuild.Label(UiBuild.At(panel, "Title", Centre, new Vector2(0, 180), new Vector2(700, 130)), "PAUSED", 100, Color.white);
        // The handlers are bound to this pause instance, so the component is added before the
        // panel is filled.
        pause.continueButton = AddButton(panel, "ContinueButton", "Continue", new Vector2(0, 10), new Vector2(420, 120), ButtonColor, pause.IngameContinue);
        pause.homeButton = AddButton(panel, "HomeButton", "Home", new Vector2(0, -160), new Vector2(420, 120), ButtonColor, pause.HomeButton);
        // The component gets the full-screen child, not the canvas. The component itself sits on
        // the canvas object, so hiding the child leaves it active.
        pause.pauseScreen = screen.gameObject;
        // This button belongs to the gameplay canvas and is made by the caller; only its click is
        // joined to the pause screen here.
        pauseButton.onClick.AddListener(pause.SettingsPause);
        pause.pauseButton = pauseButton;
        return pause;
    }

    // ---- end of wave ----

    public static GameObject EndWave(EndWaveReward rewards, WeaponCatalog catalog)
    {
        var canvas = UiBuild.Canvas("EndWaveCanvas", 14);
        canvas.gameObject.layer = Layers.UI;
        // In this method m is the end-of-wave manager on this canvas, not the LevelManager that
        // the other builders call m.
        var m = canvas.gameObject.AddComponent<EndWaveManager>();
        m.popupReward = rewards;
        // The backdrop is a sibling of the two screens rather than their parent, so the dimming
        // and the click blocking stay in place while one screen gives way to the other.
        var root = UiBuild.Full(canvas, "Back");
        Block(root, Dim);

        // first screen: the wave's numbers and its cash
        var first = UiBuild.Full(canvas, "FirstScreen");
        var p1 = PanelAt(first, "Panel", Vector2.Zero, new Vector2(1040, 700));
        var title = UiBuild.At(p1, "ClearText", Centre, new Vector2(0, 240), new Vector2(960, 130));
        UiBuild.Label(title, "WAVE CLEARED", 96, Warm);
        m.clearText = title.transform;
        // Row hands back the number's label, which reads "0" until the manager writes the wave's
        // count into it.
        m.killText = Row(p1, "Kills", new Vector2(0, 90));
        m.headshotText = Row(p1, "Headshots", new Vector2(0, 10));
        var pay = Row(p1, "Wave reward", new Vector2(0, -70));
        // Written once, at build time, from the constant or current value of WaveCash. The label
        // is not stored on the manager, unlike the kill and headshot labels above.
        pay.text = "$" + EndWaveManager.WaveCash.ToString(CultureInfo.InvariantCulture);
        m.WatchAdsRewardButton = AddButton(p1, "WatchAdsRewardButton", "x2 Cash", new Vector2(-240, -240), new Vector2(420, 120), AdButtonColor, m.FirstCanvasWatchAdsButton);
        AdTag(m.WatchAdsRewardButton);
        m.NextWaveBtn = AddButton(p1, "NextWaveBtn", "Next", new Vector2(240, -240), new Vector2(420, 120), ButtonColor, m.NextWaveButton);
        m.firstCanvas = first.gameObject;

        // second screen: the power-up on offer
        var second = UiBuild.Full(canvas, "SecondScreen");
        var p2 = PanelAt(second, "Panel", Vector2.Zero, new Vector2(1040, 700));
        UiBuild.Label(UiBuild.At(p2, "Title", Centre, new Vector2(0, 260), new Vector2(960, 110)), "POWER-UP", 84, Warm);
        UiBuild.Label(UiBuild.At(p2, "Hint", Centre, new Vector2(0, 185), new Vector2(960, 50)), "for the next wave", 38, Caption, TextAnchor.MiddleCenter, 2f);
        var picture = UiBuild.At(p2, "RewardImage", Centre, new Vector2(0, 50), new Vector2(300, 200));
        m.imageTransform = picture;
        // The pictures are matched to the rewards by position, so the reward list must keep its
        // order and length after this call.
        var pictures = RewardPictures(picture, rewards, catalog);
        m.showPicture = reward =>
        {
            // IndexOf gives -1 for a reward that is not in the list; no k equals -1, so every
            // picture is hidden. If two entries compare equal, the first one's picture is shown.
            int i = rewards.WaveRewards.IndexOf(reward);
            for (int k = 0; k < pictures.Length; k++) pictures[k].SetActive(k == i);
        };
        m.rewardText = UiBuild.Label(UiBuild.At(p2, "RewardText", Centre, new Vector2(0, -110), new Vector2(980, 60)), "", 40, Color.white, TextAnchor.MiddleCenter, 2f);
        // The longer caption gets font size 46 instead of the default 52, and a button 20 units
        // wider than its neighbour.
        m.WatchAdsPowerButton = AddButton(p2, "WatchAdsPowerButton", "Claim Power-Up", new Vector2(-240, -240), new Vector2(440, 120), AdButtonColor, m.SecondCanvasWatchAdsButton, 46);
        AdTag(m.WatchAdsPowerButton);
        m.SkipAdsButton = AddButton(p2, "SkipAdsButton", "Skip", new Vector2(240, -240), new Vector2(420, 120), ButtonColor, m.SecondCanvasNoAdsButton);
        m.secondCanvas = second.gameObject;
        // Only the second screen is switched off by itself. The first stays active inside the
        // inactive canvas, so switching the canvas on for the first time shows the wave's numbers.
        second.gameObject.SetActive(false);
        canvas.gameObject.SetActive(false);
        return canvas.gameObject;
    }

    /// <summary>One picture per power-up, in the order of the list, hidden: a cross, "x2", a weapon.</summary>
    private static GameObject[] RewardPictures(RectTransform box, EndWaveReward rewards, WeaponCatalog catalog)
    {
        var list = new GameObject[rewards.WaveRewards.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var r = rewards.WaveRewards[i];
            string name = "Picture" + i.ToString(CultureInfo.InvariantCulture);
            GameObject go;
            switch (r.RewardImage)
            {
                case RewardPicture.Heal:
                    {
                        var rt = UiBuild.At(box, name, Centre, Vector2.Zero, new Vector2(180, 180));
                        UiBuild.Panel(rt, Color.white, 36).raycastTarget = false;
                        // The cross is two bars of the same size, 120 × 36 and 36 × 120, laid over
                        // each other at the centre of the white plate.
                        UiBuild.Panel(UiBuild.At(rt, "Bar", Centre, Vector2.Zero, new Vector2(120, 36)), Red, 6).raycastTarget = false;
                        UiBuild.Panel(UiBuild.At(rt, "Post", Centre, Vector2.Zero, new Vector2(36, 120)), Red, 6).raycastTarget = false;
                        go = rt.gameObject;
                        break;
                    }
                case RewardPicture.DoubleDamage:
                    {
                        var rt = UiBuild.At(box, name, Centre, Vector2.Zero, new Vector2(180, 180));
                        UiBuild.Panel(rt, new Color(1f, 0.55f, 0.1f), 90).raycastTarget = false;
                        UiBuild.Label(UiBuild.Full(rt, "Label"), "x2", 96, Color.white, TextAnchor.MiddleCenter, 3f);
                        go = rt.gameObject;
                        break;
                    }
                default:
                    {
                        // Any other kind of reward is drawn as a weapon. The clamp keeps a stray
                        // ID inside the catalog: with 10 weapons, 12 becomes 9 and -1 becomes 0.
                        // The catalog must hold at least one weapon, since Math.Clamp throws when
                        // its upper bound is -1.
                        var rec = catalog.Weapons[Math.Clamp(r.WeaponID, 0, catalog.Weapons.Count - 1)];
                        go = WeaponPictures.Silhouette(box.gameObject, name, rec.model, new Vector2(200, 120));
                        break;
                    }
            }
            // All start hidden; the manager's showPicture callback switches on the one that
            // matches.
            go.SetActive(false);
            list[i] = go;
        }
        return list;
    }

    // ---- pop-up weapon page ----

    public static GameObject PopupWeaponPage(LevelManager m, WeaponCatalog catalog, int pictures)
    {
        var canvas = UiBuild.Canvas("PopupWeaponPage", 16);
        canvas.gameObject.layer = Layers.UI;
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        // The page is hidden twice, by this alpha and by the inactive canvas below. Switching the
        // object on is therefore not enough to see it; the group's alpha has to rise as well.
        group.alpha = 0f;
        var page = canvas.gameObject.AddComponent<PopUpWeapon>();
        page.canvasGroup = group;
        var back = UiBuild.Full(canvas, "Back");
        Block(back, Dim);
        var panel = PanelAt(back, "Panel", Vector2.Zero, new Vector2(900, 640));
        UiBuild.Label(UiBuild.At(panel, "Title", Centre, new Vector2(0, 230), new Vector2(640, 110)), "SUPPLY CRATE", 68, Warm);
        var box = UiBuild.At(panel, "WeaponImage", Centre, new Vector2(0, 50), new Vector2(420, 200));
        var name = UiBuild.Label(UiBuild.At(panel, "WeaponName", Centre, new Vector2(0, -90), new Vector2(800, 60)), "", 44, Color.white, TextAnchor.MiddleCenter, 2f);
        UiBuild.Label(UiBuild.At(panel, "Note", Centre, new Vector2(0, -145), new Vector2(800, 44)), "two magazines, until the wave ends", 32, Caption, TextAnchor.MiddleCenter, 2f);
        // Never more pictures than weapons: 5 requested from a catalog of 3 gives 3. The same
        // count goes to the level manager below, so its number agrees with the pictures that
        // exist.
        int count = Math.Min(pictures, catalog.Weapons.Count);
        var shown = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            shown[i] = WeaponPictures.Silhouette(box.gameObject, "Picture" + i.ToString(CultureInfo.InvariantCulture), catalog.Weapons[i].model, new Vector2(400, 180));
            shown[i].SetActive(false);
        }
        m.popUpWeaponCount = count;
        m.showPopupWeapon = id =>
        {
            // An id without a picture hides them all. The name has its own, wider range, the whole
            // catalog: with 3 pictures and 8 weapons, id 5 shows a name and no picture, and id -1
            // clears both.
            for (int k = 0; k < shown.Length; k++) shown[k].SetActive(k == id);
            name.text = id >= 0 && id < catalog.Weapons.Count ? catalog.Weapons[id].name : "";
        };
        // No click handler is attached here, nor to the close button below; the page receives both
        // buttons through its fields.
        page.equipPopUpButton = AddButton(panel, "EquipButton", "Equip", new Vector2(0, -240), new Vector2(420, 110), AdButtonColor, null);
        var close = UiBuild.At(panel, "CloseButton", new Vector2(1f, 1f), new Vector2(-50, -50), new Vector2(76, 76));
        page.closeButton = UiBuild.Button(close, "X", new Color(0.45f, 0.12f, 0.1f, 0.97f), 48);
        m.popupWeaponPage = canvas.gameObject;
        canvas.gameObject.SetActive(false);
        return canvas.gameObject;
    }

    // ---- win and lose ----

    public static GameObject EndScreen(LevelManager m, bool win, LoadingScreen loading, out (Text, Text, Text, Text) stats)
    {
        // LevelScene calls this twice per level, once for each outcome, and each call makes its
        // own widgets and its own set of statistics labels.
        var canvas = UiBuild.Canvas(win ? "GameWinScreen" : "GameOverScreen", 20);
        canvas.gameObject.layer = Layers.UI;
        var go = canvas.gameObject;
        var back = UiBuild.Full(canvas, "Back");
        Block(back, Dim);
        // the effect bursts from behind the panel, so it never covers what the panel says
        var effect = UiBuild.At(back, "FxPoint", Centre, new Vector2(0, 380), new Vector2(10, 10));
        var panel = PanelAt(back, "Panel", Vector2.Zero, new Vector2(1200, 1000));
        UiBuild.Label(UiBuild.At(panel, "Title", Centre, new Vector2(0, 410), new Vector2(1100, 140)), win ? "VICTORY" : "YOU DIED", 120, win ? Warm : Red);

        var rewardText = UiBuild.Label(UiBuild.At(panel, "RewardText", Centre, new Vector2(0, 300), new Vector2(1100, 70)), "", 54, Color.white, TextAnchor.MiddleCenter, 3f);

        // This order is a contract with the caller, which unpacks the stats tuple by position as
        // kills, headshots, healed, grenade kills. Reordering the captions alone would put numbers
        // beside the wrong words.
        string[] captions = { "Kills", "Headshots", "Healed", "Grenade kills" };
        var values = new Text[4];
        for (int i = 0; i < 4; i++)
            values[i] = Row(panel, captions[i], new Vector2(0, 200 - i * 66));

        // the multiplier picker
        var picker = UiBuild.At(panel, "ChooseXLine", Centre, new Vector2(0, -110), new Vector2(920, 170));
        UiBuild.Panel(picker, new Color(1f, 1f, 1f, 0.06f), 18).raycastTarget = false;
        var line = picker.gameObject.AddComponent<ChooseXLine>();
        line.forWin = win;
        // The multipliers climb to x5 at index 4 and fall again; the loop below tints that same
        // index orange, so the two must move together.
        string[] labels = { "x1", "x2", "x3", "x4", "x5", "x4", "x3" };
        for (int i = 0; i < 7; i++)
        {
            // Cells are 122 wide on a pitch of 129, which leaves gaps of 7. The centres run from
            // -386.5 (i = 0) through 0.5 (i = 3) to 387.5 (i = 6), so the row spans -447.5 to
            // 448.5 and fits the 920-wide picker.
            float x = -386.5f + 129f * i;
            var cell = UiBuild.At(picker, "Zone" + i.ToString(CultureInfo.InvariantCulture), Centre, new Vector2(x, 30), new Vector2(122, 80));
            UiBuild.Panel(cell, i == 4 ? new Color(1f, 0.6f, 0.15f, 0.35f) : new Color(1f, 1f, 1f, 0.1f), 10).raycastTarget = false;
            // Written by index into an array that ChooseXLine already holds, which needs room for
            // seven labels.
            line.text[i] = UiBuild.Label(UiBuild.Full(cell, "Label"), labels[i], 48, Color.white, TextAnchor.MiddleCenter, 2f);
        }
        // The arrow starts at x = -240, inside the x2 cell, which covers -318.5 to -196.5. Its
        // height is read from the component, so the layout and the code that moves the arrow share
        // one value.
        var arrow = UiBuild.At(picker, "Arrow", Centre, new Vector2(-240, line.yPosition), new Vector2(30, 50));
        UiBuild.Panel(arrow, Warm, 6).raycastTarget = false;
        UiBuild.Panel(UiBuild.At(arrow, "Tip", new Vector2(0.5f, 1f), new Vector2(0, 8), new Vector2(44, 16)), Warm, 8).raycastTarget = false;
        line.arrow = arrow;
        line.stopButton = AddButton(panel, "StopButton", "Stop", new Vector2(0, -265), new Vector2(380, 100), AdButtonColor, line.StopTweenArrow);
        AdTag(line.stopButton);

        // The two outcomes differ only in component and left-hand button. The base type lets the
        // shared fields be filled once, after the branch.
        EndScreenBase screen;
        if (win)
        {
            var w = go.AddComponent<GameWinScreen>();
            w.nextLevelButton = AddButton(panel, "NextLevelButton", "Next Level", new Vector2(-230, -410), new Vector2(420, 120), ButtonColor, w.NextLevelButton);
            w.homeButton = AddButton(panel, "HomeButton", "Home", new Vector2(230, -410), new Vector2(420, 120), ButtonColor, w.HomeScreenButton);
            screen = w;
        }
        else
        {
            var l = go.AddComponent<GameOverScreen>();
            l.restartButton = AddButton(panel, "RestartButton", "Restart", new Vector2(-230, -410), new Vector2(420, 120), ButtonColor, l.RestartButton);
            l.homeButton = AddButton(panel, "HomeButton", "Home", new Vector2(230, -410), new Vector2(420, 120), ButtonColor, l.HomeScreenButton);
            screen = l;
        }
        screen.rewardText = rewardText;
        screen.loadingScreen = loading;
        screen.fxPoint = effect.transform;
        screen.fxTemplate = Confetti(win);
        // Switched off last, once the fields are filled and the buttons are wired.
        go.SetActive(false);
        stats = (values[0], values[1], values[2], values[3]);
        return go;
    }

    /// <summary>Bright flecks that burst round the title and drift down (win) or embers that sink (lose).</summary>
    private static GameObject Confetti(bool win)
    {
        // Made as a template, which the end screen holds as fxTemplate beside the point it belongs
        // to, rather than as a child of the canvas.
        var root = GameObject.CreateTemplate(win ? "WinFx" : "LoseFx");
        root.AddComponent<RectTransform>();
        var fx = root.AddComponent<ScreenFlecks>();
        fx.colors = win
            ? new[] { Warm, new Color(0.35f, 0.85f, 1f), new Color(1f, 0.4f, 0.5f), new Color(0.5f, 1f, 0.45f) }
            : new[] { new Color(0.7f, 0.1f, 0.08f), new Color(0.45f, 0.05f, 0.05f) };
        fx.count = win ? 48 : 24;
        fx.speed = win ? 1100f : 800f;
        return root;
    }

    // ---- crate markers ----

    /// <summary>Badges for falling crates on the head-up canvas: a down-pointing box marked "CRATE".</summary>
    public static void CrateBadges(GameObject hud)
    {
        var ind = hud.AddComponent<Hud.CrateIndicators>();
        // The object passed in must already carry its Canvas and RectTransform; LevelScene's
        // NewCanvas adds both before this is called.
        ind.canvas = hud.GetComponent<Canvas>();
        // The number of badges is fixed, and none are created later here. The three arrays run in
        // parallel: index i is the same badge's box, image and label.
        const int n = 4;
        ind.badges = new RectTransform[n];
        ind.images = new Image?[n];
        ind.labels = new Text?[n];
        var root = hud.GetComponent<RectTransform>()!;
        for (int i = 0; i < n; i++)
        {
            var rt = UiBuild.At(root, "CrateBadge" + i.ToString(CultureInfo.InvariantCulture), Centre, Vector2.Zero, new Vector2(110, 54));
            var img = UiBuild.Panel(rt, Warm, 12);
            img.raycastTarget = false;
            UiBuild.Panel(UiBuild.At(rt, "Tip", new Vector2(0.5f, 0f), new Vector2(0, -8), new Vector2(22, 22)), new Color(0f, 0f, 0f, 0.6f), 4).raycastTarget = false;
            ind.labels[i] = UiBuild.Label(UiBuild.Full(rt, "Label"), "CRATE", 28, new Color(0.1f, 0.08f, 0.02f), TextAnchor.MiddleCenter, 0f);
            ind.images[i] = img;
            ind.badges[i] = rt;
            // Each badge waits hidden at the centre of the screen; CrateIndicators holds the
            // references needed to place and show it.
            rt.gameObject.SetActive(false);
        }
    }

    // ---- helpers ----

    /// <summary>A dimmed backdrop that also takes every click meant for what lies under it.</summary>
    private static void Block(RectTransform rt, Color color) => UiBuild.Panel(rt, color).raycastTarget = true;

    private static RectTransform PanelAt(RectTransform parent, string name, Vector2 position, Vector2 size)
    {
        var rt = UiBuild.At(parent, name, Centre, position, size);
        // The panel is no click target itself. A click on its empty area falls to the backdrop
        // made by Block, so a panel needs such a backdrop behind it to keep clicks from the game.
        UiBuild.Panel(rt, PanelColor, 28).raycastTarget = false;
        return rt;
    }

    /// <summary>A caption right of the middle's left and its number left of the middle's right, with a gap between.</summary>
    private static Text Row(RectTransform parent, string caption, Vector2 at)
    {
        // Relative to the row, the caption's box covers -430 to -10 with its text pushed right,
        // and the number's box covers 30 to 370 with its text pushed left. That leaves a constant
        // gap of 40 whatever the text lengths. The caption also serves as the object's name.
        UiBuild.Label(UiBuild.At(parent, caption, Centre, at + new Vector2(-220, 0), new Vector2(420, 60)), caption, 44, Caption, TextAnchor.MiddleRight, 2f);
        return UiBuild.Label(UiBuild.At(parent, caption + "Value", Centre, at + new Vector2(200, 0), new Vector2(340, 60)), "0", 48, Color.white, TextAnchor.MiddleLeft, 2f);
    }

    private static Button AddButton(RectTransform parent, string name, string caption, Vector2 at, Vector2 size, Color color, Action? onClick, float fontSize = 52)
    {
        var rt = UiBuild.At(parent, name, Centre, at, size);
        var b = UiBuild.Button(rt, caption, color, fontSize);
        // A null handler is allowed and leaves the button without a listener, for callers that
        // store the button and have its click handled elsewhere.
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A small "AD" badge on the corner of a button that plays a rewarded video.</summary>
    private static void AdTag(Button b)
    {
        // The badge is a child of the button, so it moves and hides with it. Its plate is not a
        // raycast target and so does not take clicks from the button's corner.
        var rt = UiBuild.At(b.GetComponent<RectTransform>()!, "AdTag", new Vector2(1f, 1f), new Vector2(-8, -8), new Vector2(64, 36));
        UiBuild.Panel(rt, new Color(1f, 0.8f, 0.15f), 8).raycastTarget = false;
        UiBuild.Label(UiBuild.Full(rt, "Label"), "AD", 26, new Color(0.2f, 0.12f, 0f), TextAnchor.MiddleCenter, 0f);
    }
}
