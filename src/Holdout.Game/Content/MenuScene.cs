using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.Storage;
using Holdout.Engine.UI;
using Holdout.Game.Content.Audio;
using Holdout.Game.Economy;
using Holdout.Game.Frame;
using Holdout.Game.Screens;
using Holdout.Game.Services;

namespace Holdout.Game.Content;

/// <summary>
/// Builds the menu scene (build index 0): the persistent services, the profile, the device record, the menu
/// music, a lit yard with one idling zombie behind the title, the cash at the top and the play button.
/// </summary>
public static class MenuScene
{
    public const int BuildIndex = 0;

    public static void Build(Scene scene)
    {
        // the persistent services first, in their start-up order (analytics, rewarded side, banner side)
        ServicesBoot.Create();
        new GameObject("MonoBatchService").AddComponent<MonoBatchService>();
        new GameObject("DeviceManager").AddComponent<DeviceManager>();
        new GameObject("GameData").AddComponent<GameData>();
        new GameObject("AudioManager").AddComponent<AudioManager>().UseGameSounds();

        Backdrop.Yard(new Vector3(0, 1.5f, -7.5f), new Vector3(0.3f, 2.1f, 0f));
        Backdrop.Figure(new Vector3(-1.6f, 0f, -2.4f), 160f, Backdrop.ShirtYellow).AddComponent<IdleSway>();

        var canvas = UiBuild.Canvas("MenuCanvas");
        var safe = UiBuild.Full(canvas, "SafeArea");
        safe.gameObject.AddComponent<SafeArea>();

        UiBuild.Label(UiBuild.At(safe, "Title", new Vector2(0.5f, 1f), new Vector2(0, -210), new Vector2(1400, 220)),
            "HOLDOUT", 190, new Color(0.96f, 0.93f, 0.86f), TextAnchor.MiddleCenter, 8f);
        UiBuild.Label(UiBuild.At(safe, "Tagline", new Vector2(0.5f, 1f), new Vector2(0, -430), new Vector2(1400, 70)),
            "Hold the line. Survive every wave.", 48, new Color(1f, 0.78f, 0.45f));

        // cash, top right
        var cashBox = UiBuild.Rect(safe, "Cash", new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -36), new Vector2(420, 96));
        UiBuild.Panel(cashBox, new Color(0f, 0f, 0f, 0.5f), 24);
        var coin = UiBuild.At(cashBox, "Coin", new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(64, 64));
        UiBuild.Panel(coin, new Color(1f, 0.8f, 0.2f), 32);
        UiBuild.Label(UiBuild.Full(coin, "Sign"), "$", 48, new Color(0.45f, 0.3f, 0.05f), TextAnchor.MiddleCenter, 0f);
        var cashRect = UiBuild.Rect(cashBox, "CashText", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(-120, 0));
        var cashLabel = UiBuild.Label(cashRect, "0", 60, new Color(1f, 0.88f, 0.3f), TextAnchor.MiddleRight, 3f);
        var cash = new GameObject("CashData").AddComponent<CashData>();
        cash.BindLabel(cashLabel);

        // play, bottom centre
        var level = UiBuild.At(safe, "Level", new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(600, 70));
        var levelLabel = UiBuild.Label(level, "LEVEL 1", 52, Color.white);
        var playRect = UiBuild.At(safe, "PlayButton", new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(460, 130));
        var play = UiBuild.Button(playRect, "PLAY", new Color(0.16f, 0.62f, 0.27f), 80);

        var menu = canvas.gameObject.AddComponent<SimpleMenu>();
        // the menu carries the banner strip along the bottom edge
        canvas.gameObject.AddComponent<ShowBanner>();
        menu.playButton = play;
        menu.levelText = levelLabel;
        menu.loading = LoadingScreen.Create();
        menu.standInLevel = StandInLevelScene.Build;
        // the menu's own interface steps aside while the level loads
        menu.loading.extraCanvas = safe.gameObject.AddComponent<CanvasGroup>();
        play.onClick.AddListener(menu.PlayGame);

        // the aim-assist practice range, bottom left
        var practiceRect = UiBuild.Rect(safe, "PracticeButton", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(40, 40), new Vector2(330, 84));
        var practice = UiBuild.Button(practiceRect, "AIM PRACTICE", new Color(0.2f, 0.24f, 0.3f, 0.9f), 36);
        practice.onClick.AddListener(() =>
        {
            if (menu.loading.isLoading) return;
            practice.interactable = false;
            menu.loading.LoadScene(DemoScene.BuildIndex);
        });

        ComebackButtons(safe);
        OfflinePanel();
    }

    /// <summary>The daily rewards, missions, achievements and settings: a button each down the left side, with notice dots.</summary>
    public static ComebackMenu ComebackButtons(RectTransform safe)
    {
        var panels = UiBuild.Full(safe, "Panels");
        var menu = panels.gameObject.AddComponent<ComebackMenu>();
        Button Open(string name, string caption, int row, out GameObject dot)
        {
            var rt = UiBuild.Rect(safe, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -40 - row * 120), new Vector2(360, 100));
            var b = UiBuild.Button(rt, caption, new Color(0.12f, 0.14f, 0.18f, 0.9f), 40);
            var d = UiBuild.At(rt, "Notice", new Vector2(1, 1), new Vector2(-10, -10), new Vector2(34, 34));
            UiBuild.Panel(d, new Color(0.95f, 0.2f, 0.15f), 17).raycastTarget = false;
            d.gameObject.SetActive(false);
            dot = d.gameObject;
            return b;
        }
        menu.dailyButton = Open("DailyButton", "DAILY", 0, out var dailyDot);
        menu.missionsButton = Open("MissionsButton", "MISSIONS", 1, out var missionDot);
        menu.achievementsButton = Open("AchievementsButton", "ACHIEVEMENTS", 2, out var achievementDot);
        menu.settingsButton = Open("SettingsButton", "SETTINGS", 3, out _);
        // the panels above the buttons
        panels.transform.SetAsLastSibling();
        menu.daily = DailyRewardsScreen.Create(panels, dailyDot);
        menu.missions = MissionsScreen.Create(panels, missionDot);
        menu.achievements = AchievementsScreen.Create(panels, achievementDot);
        menu.settings = SettingsScreen.Create(panels);
        // the privacy choices reopen the consent dialog
        menu.settings.privacyOptions = () => AnalyticsBridge.instance?.gdpr?.ShowPrivacyOptions();
        menu.Wire();
        PlayerOnline.Ensure();
        return menu;
    }

    /// <summary>The offline-profit pop-up over the menu: the amount, a plain claim and a doubled claim for an ad.</summary>
    private static void OfflinePanel()
    {
        var canvas = UiBuild.Canvas("OfflineCanvas", 40);
        var offline = canvas.gameObject.AddComponent<OfflineProgress>();
        var page = UiBuild.Full(canvas, "OfflineProfitPanel");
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
}

