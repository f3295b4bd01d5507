using System.Globalization;
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Content.Audio;
using Holdout.Game.Content.Maps;
using Holdout.Game.Content.Zombies;
using Holdout.Game.Frame;
using Holdout.Game.Levels;
using Holdout.Game.Loot;
using Holdout.Game.Economy;
using Holdout.Game.Content.Weapons;
using Holdout.Game.Player;
using Holdout.Game.Enemies;
using Holdout.Game.Hud;
using Holdout.Game.Motion;
using Holdout.Game.Levels.Maps;
using Holdout.Game.Screens;

namespace Holdout.Game.Content;

/// <summary>The zombie templates a level spawns: the two ordinary kinds and the specials by kind.</summary>
public sealed class ZombieTemplateSet
{
    public GameObject yellow = null!;
    public GameObject blue = null!;
    public readonly Dictionary<SpecialZombie, GameObject> specials = new();

    /// <summary>The game's templates of the running world, built on first use.</summary>
    public static ZombieTemplateSet ForWorld() => World.Current.GetService<Shared>().set;

    private sealed class Shared
    {
        public readonly ZombieTemplateSet set = Build();
    }

    private static ZombieTemplateSet Build()
    {
        var zombies = ZombieTemplates.Current;
        var set = new ZombieTemplateSet
        {
            yellow = zombies.Get(ZombieKind.Yellow),
            blue = zombies.Get(ZombieKind.Blue),
        };
        foreach (var kind in Enum.GetValues<SpecialZombie>())
            set.specials[kind] = zombies.Get(kind);
        return set;
    }
}

/// <summary>What a level scene is made of, for the scene of level n or a test's own level.</summary>
public sealed class LevelSceneSetup
{
    public Level level = null!;
    public MapData map = null!;
    public EnemyStatTable enemyStats = null!;
    /// <summary>Left out: the game's own.</summary>
    public ZombieTemplateSet? zombies;
    /// <summary>Names the map in errors ("maps/town.json").</summary>
    public string mapSource = "map";
    /// <summary>Left out: the shipped loot table.</summary>
    public LootTable? loot;
    /// <summary>Left out: the shipped power-ups of the end-of-wave panel.</summary>
    public EndWaveReward? endWaveRewards;
}

/// <summary>
/// Builds the scene of a level: the map, the pool and the spawner with the level's waves, the enemy data, the
/// level manager with its canvases, the panels that stand in for the ones still to come, and the player.
/// </summary>
public static class LevelScene
{
    /// <summary>Registers the scene of every shipped level under its build index.</summary>
    public static void RegisterAll(LevelCatalog catalog)
    {
        foreach (var level in catalog.Levels)
        {
            var l = level;
            SceneManager.Register(l.level, "Level " + l.level.ToString(CultureInfo.InvariantCulture), scene => Build(scene, new LevelSceneSetup
            {
                level = l,
                map = catalog.MapOf(l),
                enemyStats = catalog.EnemyStats,
                mapSource = LevelCatalog.MapsFolder + "/" + l.map + ".json",
            }));
        }
    }

    public static LevelManager Build(Scene scene, LevelSceneSetup setup)
    {
        if (MonoBatchService.instance == null) new GameObject("MonoBatchService").AddComponent<MonoBatchService>();
        // handed to the spawner below: while the scene is built its objects are not awake, so the pool is not
        // yet registered as the instance
        var smartPool = new GameObject("SmartPool").AddComponent<SmartPool>();
        var cashData = new GameObject("CashData").AddComponent<CashData>();
        // the weapon-damage upgrade and the booster counts the player's shots and boosters read and spend
        new GameObject("UpgradeData").AddComponent<Holdout.Game.Economy.UpgradeData>();
        new GameObject("ItemBoosterData").AddComponent<Holdout.Game.Economy.ItemBoosterData>();
        new GameObject("AudioManager").AddComponent<AudioManager>().UseGameSounds();
        ZombieTemplates.Current.FloatingTexts.Prewarm(ZombieTemplates.FloatingTextsUpFront);

        var map = MapBuilder.Build(setup.map, setup.mapSource);

        var start = setup.map.playerStart;
        var player = PlayerBuilder.Build(start.position, MathX.Euler(0, start.yaw, 0));
        if (player.GetComponent<Holdout.Game.Player.Character>() is { } character)
            Holdout.Game.Player.Weapons.Projectile.MakeUpFront(character);
        if (FindCamera(player) is null)
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.SetParent(player.transform, false);
            cam.transform.localPosition = new Vector3(0, 1.6f, 0);
            cam.AddComponent<Camera>();
        }

        var enemyParent = new GameObject("EnemyParent");

        var data = new GameObject("EnemyData").AddComponent<EnemyData>();
        data._enemyStat = setup.enemyStats.enemyStat;
        data.levelTable = setup.enemyStats.levels;
        if (setup.level.enemyData is { } own) data.SetOwnValues(own);

        // play time counts toward the daily mission in levels too
        PlayerOnline.Ensure();
        var reward = new GameObject("RewardManager").AddComponent<RewardManager>();
        reward.SetLevelReward(setup.level.minWinCash, setup.level.maxWinCash, setup.level.bonusLevel);

        var canvasSpawner = new GameObject("CanvasSpawner").AddComponent<CanvasSpawner>();
        var playerCanvases = player.GetComponent<PlayerCanvases>();
        canvasSpawner.ButtonWeapon = playerCanvases?.buttonWeapon ?? canvasSpawner.gameObject.AddComponent<GetButtonWeapon>();
        RunStats.Declare(ZombieBiteStopArrow.BitesStat);
        RunStats.Declare(ZombieBiteStopArrow.FendedStat);
        RunStats.Declare(Holdout.Game.Player.Weapons.ProjectileAI.AllyKillsStat);
        RunStats.Declare(ZombieHealth.SpecialsKilledStat);

        var zombies = setup.zombies ?? ZombieTemplateSet.ForWorld();
        var spawner = new GameObject("ZombieSpawner").AddComponent<ZombieSpawner>();
        spawner.Level = setup.level;
        spawner.yellowZombiePrefab = zombies.yellow;
        spawner.blueZombiePrefab = zombies.blue;
        spawner.bosses = setup.enemyStats.bosses.Select(k => zombies.specials.GetValueOrDefault(k)).ToArray();
        spawner.EnemyParent = enemyParent;
        spawner.shopCart = map.shopCart;
        spawner.PrefillPools(smartPool);

        var manager = new GameObject("LevelManager").AddComponent<LevelManager>();
        manager.playerHealth = player.GetComponent<PlayerHealth>();
        manager.zombieSpawner = spawner;
        manager.enemyData = data;
        manager.aiSpawnPoint = map.aiSpawnPoint;
        manager.AIWatchAdsModel = map.aiOffer;
        // the soldier the offer calls in, with its bullets; the offer ring takes the player in
        var allyBullets = new GameObjectPool(SoldierTemplate.Bullet());
        // ten shots a second that live up to two seconds: made up front, not in the middle of a fight
        allyBullets.Prewarm(SoldierTemplate.BulletsUpFront, switchOnce: true);
        manager.aiPrefab = SoldierTemplate.Build(allyBullets);
        SoldierTemplate.MakeOffer(map.aiOffer);

        BuildCanvases(manager, spawner, setup, cashData);
        BuildLoot(manager, setup);
        // the combat buttons the spawner hides at the level's end and under the pause screen
        canvasSpawner.canvasGroup = manager.gameplayCanvas;
        canvasSpawner.canvaspf = player;
        // the player's own canvases come and go with the level's (end of a wave, the end screens)
        player.GetComponent<PlayerCanvases>()?.FollowLevel(manager.fpsCanvas, manager.gameplayCanvas, manager.joyStickCanvas);
        // the copies made up front get their physics bodies once the level's objects are awake
        Action<Scene>? switchOnce = null;
        switchOnce = _ =>
        {
            SceneManager.sceneLoaded -= switchOnce;
            GameObjectPool.SwitchPrewarmedOnce();
        };
        SceneManager.sceneLoaded += switchOnce;
        return manager;
    }

    /// <summary>The three crate pools, the pop-up crate timer, the blast, and the zombies' loot.</summary>
    private static void BuildLoot(LevelManager m, LevelSceneSetup setup)
    {
        var table = setup.loot ?? LootTable.Shipped;
        var loot = LootTemplates.ForWorld(WeaponCatalog.Shipped, table);
        m.LevelWeaponDropCreatePool = new GameObjectPool(loot.levelCrate);
        m.WaveWeaponDropCreatePool = new GameObjectPool(loot.waveCrate);
        m.PopupWeaponDropCreatePool = new GameObjectPool(loot.popupCrate);
        // made up front, so a crate or a coin in play creates no object
        m.LevelWeaponDropCreatePool.Prewarm(1, switchOnce: true);
        m.WaveWeaponDropCreatePool.Prewarm(2, switchOnce: true);
        // a third lands while the two before it still stand (the oldest goes when it lands)
        m.PopupWeaponDropCreatePool.Prewarm(3, switchOnce: true);
        PickupPools.Prewarm(loot.cash, 12, switchOnce: true);
        LevelLoot.table = table;
        LevelLoot.cashPickup = loot.cash;
        var blast = new GameObject("CrateBlast");
        m.explodeTransform = blast;
        m.explodeAudioSource = blast.AddComponent<Holdout.Engine.Audio.AudioSource>();
        if (SoundLibrary.Shared.TryGet(Sounds.Explosion + "_1", out var boom)) m.explodeAudioSource.clip = boom;
        new GameObject("ItemDropTimeCounter").AddComponent<ItemDropTimeCounter>();
        RunStats.Declare(LevelManager.CratesCounter);
        RunStats.Declare(DropItemBehaviour.PickupsCounter);
        RunStats.Declare(RewardedOffer.AdsShownCounter);
    }

    private static Camera? FindCamera(GameObject player) => player.GetComponentInChildren<Camera>(true);

    // ---- the canvases ----

    private static readonly Color Shade = new(0f, 0f, 0f, 0.45f);
    private static readonly Color Warm = new(1f, 0.85f, 0.3f);

    /// <summary>Half the notice's width as a share of the screen's: at twice its size it still leaves a margin.</summary>
    public const float NoticeHalfWidth = 0.22f;

    private static void BuildCanvases(LevelManager m, ZombieSpawner spawner, LevelSceneSetup setup, CashData cashData)
    {
        // head-up display: remaining zombies, messages, wave counter (the crosshair is on the player's own canvas)
        var hud = NewCanvas("FpsCanvas", 0);
        m.fpsCanvas = hud.AddComponent<CanvasGroup>();
        LevelScreens.CrateBadges(hud);

        var leftPanel = Panel(hud, "EnemyLeftPanel", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(560, 84), Shade);
        // the count fits its pill, and the pill pops with it, so no digit ever leaves it
        m.enemyLeft = Label(leftPanel, "EnemyLeft", "", 56, Color.white, Vector2.Zero, new Vector2(524, 80), bold: true);
        m.enemyLeft.bestFit = true;
        m.enemyTextAnimator = leftPanel.AddComponent<Animator>();
        m.enemyTextAnimator.controller = PopController();

        // the notices swell to twice their size: their box is under half the screen's width, and the text shrinks to it
        var popupShadow = Label(hud, "PopupShadow", "", 52, new Color(0f, 0f, 0f, 0.75f), new Vector2(3, -264), new Vector2(0, 90), bold: true, anchor: new Vector2(0.5f, 1f));
        m.popupText = Label(hud, "PopupText", "", 52, Warm, new Vector2(0, -260), new Vector2(0, 90), bold: true, anchor: new Vector2(0.5f, 1f));
        foreach (var t in new[] { popupShadow, m.popupText })
        {
            var rt = t.GetComponent<RectTransform>()!;
            rt.Set(new Vector2(0.5f - NoticeHalfWidth, 1f), new Vector2(0.5f + NoticeHalfWidth, 1f), new Vector2(0.5f, 0.5f), rt.anchoredPosition, new Vector2(0, 90));
            t.bestFit = true;
        }
        popupShadow.gameObject.AddComponent<TextShadow>().source = m.popupText;
        m.popupText.gameObject.SetActive(false);

        var wavePanel = Panel(hud, "WavePanel", new Vector2(0f, 1f), new Vector2(150, -150), new Vector2(220, 70), Shade);
        Label(wavePanel, "WaveCaption", "WAVE", 26, new Color(0.8f, 0.8f, 0.8f), new Vector2(0, 18), new Vector2(220, 30));
        spawner._wavebarText = Label(wavePanel, "WaveText", "", 40, Color.white, new Vector2(0, -12), new Vector2(220, 44), bold: true);
        spawner.waveTextAnimator = spawner._wavebarText.gameObject.AddComponent<Animator>();
        spawner.waveTextAnimator.controller = WaveTextController();

        // the keys of the view and the boosters, under the wave counter (the touch scheme has its buttons)
        var keys = Panel(hud, "KeyHints", new Vector2(0f, 1f), new Vector2(190, -222), new Vector2(300, 58), Shade);
        Label(keys, "KeyHintsText", IA_Player.LeanKeys + " lean   " + IA_Player.LowerKey + " lower\nG / 1 and " + IA_Player.DefenseKeys + " boosters",
            20, new Color(0.9f, 0.9f, 0.9f), Vector2.Zero, new Vector2(300, 58));

        var loading = LoadingScreen.Create();

        // combat buttons and the pause button
        var gameplay = NewCanvas("GameplayCanvas", 1);
        m.gameplayCanvas = gameplay.AddComponent<CanvasGroup>();
        var pauseRect = UiBuild.At(gameplay.transform, "PauseButton", new Vector2(1f, 1f), new Vector2(-30, -30), new Vector2(80, 80));
        var pauseButton = UiBuild.Button(pauseRect, "II", Shade, 44);
        m.pauseBtn = pauseRect.gameObject;

        var pause = LevelScreens.Pause(m, pauseButton, loading);
        // the cursor is the game's during play and the screens' otherwise; Esc and a lost focus pause
        pause.gameObject.AddComponent<DesktopCursor>().pause = pause;

        var joystick = NewCanvas("JoystickCanvas", 1);
        m.joyStickCanvas = joystick.AddComponent<CanvasGroup>();

        // always drawn: the cash and the rent page
        var extra = NewCanvas("ExtraCanvas", 5);
        m.extraCanvas = extra.AddComponent<CanvasGroup>();
        // the cash on a dark plate, left of the pause button: yellow alone is lost against a bright sky
        var cashBox = extra.CreateChild("Cash");
        m.cashTxtTf = Rect(cashBox, new Vector2(1f, 1f), new Vector2(-230, -70), new Vector2(200, 64));
        Panel(cashBox, "CashPlate", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 64), Shade);
        var cash = Label(cashBox, "CashText", "$" + CashData.Balance.ToString(CultureInfo.InvariantCulture), 40, Warm,
            Vector2.Zero, new Vector2(300, 60), bold: true);
        // bound to the component made with the scene: its registration comes only once the scene is built
        cashData.BindLabel(cash, "$");
        m.rentShopPage = RentPageBuilder.Build(spawner.shopCart);

        // the shop-break countdown
        var timerPanel = Panel(hud, "CooldownTimer", new Vector2(0.5f, 1f), new Vector2(0, -380), new Vector2(260, 80), Shade);
        var timer = timerPanel.AddComponent<CooldownTimer>();
        timer.uiText = Label(timerPanel, "TimerText", "01:00", 48, Color.white, Vector2.Zero, new Vector2(260, 80), bold: true);
        timerPanel.SetActive(false);
        m.coolDownTimer = timer;

        // the end-of-wave panel and the pop-up weapon page
        m.endWaveCanvas = LevelScreens.EndWave(setup.endWaveRewards ?? EndWaveReward.Shipped, WeaponCatalog.Shipped);
        LevelScreens.PopupWeaponPage(m, WeaponCatalog.Shipped, (setup.loot ?? LootTable.Shipped).popUpWeaponCount);

        // the bite interlude
        var bite = NewCanvas("ZombieBiteCanvas", 12);
        m.bitePanel = BitePanel.Build(bite);
        bite.SetActive(false);
        m.zombieBiteCanvas = bite;

        // blood overlays: soft red along the screen edges that flashes and fades, under the head-up texts;
        // three looks, one picked per hit
        var bleeds = NewCanvas("HitBleeds", -1);
        m.PlayerHitBleeds = new GameObject?[3];
        for (int i = 0; i < 3; i++)
            m.PlayerHitBleeds[i] = HudOverlays.HitBleed(bleeds, "PlayerHitBleed" + i.ToString(CultureInfo.InvariantCulture), 130f + 30f * i);

        // the end screens
        m.gameWinScreen = LevelScreens.EndScreen(m, true, loading, out var winStats);
        (m.totalKillWin, m.totalHeadshotWin, m.totalHealWin, m.totalGrenadeWin) = winStats;
        m.gameOverScreen = LevelScreens.EndScreen(m, false, loading, out var loseStats);
        (m.totalKillLose, m.totalHeadshotLose, m.totalHealLose, m.totalGrenadeLose) = loseStats;
    }

    private static void AddButton(GameObject parent, string name, string caption, Vector2 position, Action onClick)
    {
        var rt = UiBuild.At(parent.transform, name, new Vector2(0.5f, 0.5f), position, new Vector2(360, 110));
        UiBuild.Button(rt, caption, new Color(0.2f, 0.24f, 0.3f, 0.95f), 52).onClick.AddListener(onClick);
    }

    private static GameObject NewCanvas(string name, int order)
    {
        var go = new GameObject(name) { layer = Layers.UI };
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        c.keepReferenceWidth = true;
        return go;
    }

    private static RectTransform Rect(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
        => go.AddComponent<RectTransform>().Set(anchor, anchor, new Vector2(0.5f, 0.5f), position, size);

    private static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var go = parent.CreateChild(name);
        Rect(go, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = 12;
        img.raycastTarget = false;
        return go;
    }

    private static GameObject Full(GameObject parent, string name, Color color)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<RectTransform>().Stretch();
        var img = go.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = false;
        return go;
    }

    private static Text Label(GameObject parent, string name, string text, float size, Color color, Vector2 position, Vector2 box,
        bool bold = false, Vector2? anchor = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = parent.CreateChild(name);
        Rect(go, anchor ?? new Vector2(0.5f, 0.5f), position, box);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.raycastTarget = false;
        if (bold) t.fontStyle = FontStyle.Bold;
        return t;
    }

    // ---- text animations ----

    private static AnimatorController? s_pop, s_waveText;

    /// <summary>The remaining-zombies line pops in each time its object is switched on.</summary>
    private static AnimatorController PopController()
    {
        if (s_pop is not null) return s_pop;
        var clip = new AnimationClip("EnemyLeftPop", 0.35f)
            .Scale("", Interpolation.Linear, (0f, new Vector3(1.4f)), (0.35f, Vector3.One));
        var b = new AnimatorControllerBuilder("EnemyLeft");
        b.Layer("Base").State("Pop", clip).Default();
        return s_pop = b.Build();
    }

    /// <summary>The wave counter swells when a wave starts (trigger "WaveText").</summary>
    private static AnimatorController WaveTextController()
    {
        if (s_waveText is not null) return s_waveText;
        var idle = new AnimationClip("WaveTextIdle", 1f, loop: true)
            .Scale("", Interpolation.Linear, (0f, Vector3.One), (1f, Vector3.One));
        var show = new AnimationClip("WaveTextShow", 0.8f)
            .Scale("", Interpolation.Linear, (0f, Vector3.One), (0.3f, new Vector3(1.6f)), (0.8f, Vector3.One));
        var b = new AnimatorControllerBuilder("WaveText").Trigger("WaveText");
        var l = b.Layer("Base");
        l.State("Idle", idle).Default();
        l.State("Show", show);
        l.Transition("Idle", "Show").If("WaveText");
        l.Transition("Show", "Idle").ExitTime(1f);
        return s_waveText = b.Build();
    }
}

