/*
 * Checks the saved profile and the two objects that work on it: GameData, which fills a new
 * profile and applies display settings, and CashData, which keeps the balance and informs the
 * panels. The store, the engine and the instance fields are static, so the constructors reset
 * them, and xUnit runs a constructor again for each test case. A test writes its starting values
 * first, then creates the object and runs a frame, and only then asserts, because the object reads
 * the profile while it starts.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Content;
using Holdout.Game.Economy;
using Holdout.Game.Frame;

namespace Holdout.Game.Tests.Frame;

/// <summary>Remembers the order of writes.</summary>
internal sealed class RecordingStore : MemoryPreferenceStore
{
    public readonly List<string> writes = new();
    /// <summary>
    /// Noting the key before handing over to the base store keeps the list in call order, and a key
    /// written twice is listed twice.
    /// </summary>
    internal override void Put(string key, Entry e)
    {
        writes.Add(key);
        base.Put(key, e);
    }
}

public sealed class GameDataTests
{
    private readonly RecordingStore m_store = new();

    /// <summary>
    /// The recording store has to be in place before a GameData is made, since the tests judge
    /// start-up by the writes it recorded.
    /// </summary>
    public GameDataTests()
    {
        EngineLoop.Reset();
        Prefs.Store = m_store;
    }

    /// <summary>
    /// Runs one frame after adding the component, so that start-up work due on the first frame is
    /// also done before the caller asserts.
    /// </summary>
    private static GameData MakeGameData()
    {
        var gd = new GameObject("GameData").AddComponent<GameData>();
        EngineLoop.Frame(1f / 60f);
        return gd;
    }

    [Fact]
    public void FirstRun_WritesTheWholeStartingProfile_FirstTimePlayLast()
    {
        MakeGameData();

        // Holds only the integer keys. Sensitivity is a float and is checked separately, hence the
        // one extra in the key count: 16 here, 10 more weapons and 1 float make 27.
        var expected = new Dictionary<string, int>
        {
            ["Weapon0"] = 1, ["CurrentWeapon"] = 0, ["CurrentLevel"] = 1, ["SelectedLevel"] = 1, ["Cash"] = 0,
            ["LastRewardCash"] = 0, ["Watch8Ads"] = 8, ["Watch3Ads"] = 3, ["IsSFXOn"] = 1, ["IsMusicOn"] = 1,
            ["Vibration"] = 1, ["GrenadeCount"] = 3, ["DoubleDamageCount"] = 3, ["HealCount"] = 3, ["ShieldCount"] = 3,
            ["FirstTimePlay"] = 0,
        };
        for (int id = 1; id <= 10; id++) expected["Weapon" + id] = 0;
        // The fallback -99 equals no expected value, and passing the key as the message names the
        // entry that failed.
        foreach (var (key, value) in expected) Assert.True(Prefs.HasKey(key) && Prefs.GetInt(key, -99) == value, key);
        Assert.Equal(0.1f, Prefs.GetFloat("Sensitivity"));
        Assert.Equal(expected.Count + 1, Prefs.Keys().Count);
        Assert.Equal("Weapon0", m_store.writes[0]);
        // The marker goes last, so its presence means that the other keys were already written.
        Assert.Equal("FirstTimePlay", m_store.writes[^1]);
    }

    /// <summary>
    /// Weapon 2 is granted when the level is at least 2 and the weapon is still locked: (2, 0)
    /// turns 0 into 1, (1, 0) stays 0, and (2, 1) is already owned, so it must cause no write.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 1)]
    [InlineData(5, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(2, 1, 1)]
    public void LaterLaunch_UnlocksWeapon2_OnlyFromLevel2(int currentLevel, int weapon2, int expectedWeapon2)
    {
        // A stored marker makes this a later launch; without it, start-up would seed the starting
        // profile instead.
        Prefs.SetInt("FirstTimePlay", 0);
        Prefs.SetInt("CurrentLevel", currentLevel);
        Prefs.SetInt("Weapon2", weapon2);
        Prefs.SetInt("Cash", 777);
        // Drops the writes made by the set-up above, so the list shows only what GameData itself
        // writes.
        m_store.writes.Clear();

        MakeGameData();

        Assert.Equal(expectedWeapon2, Prefs.GetInt("Weapon2"));
        // a later launch writes nothing else
        Assert.Equal(expectedWeapon2 != weapon2 ? new[] { "Weapon2" } : Array.Empty<string>(), m_store.writes);
        Assert.Equal(777, Prefs.GetInt("Cash"));
    }

    /// <summary>
    /// The width shrinks by the same factor as the height and loses its fraction: 2560 * 1280 /
    /// 1600 is 2048, and 1000 * 1280 / 1281 is 999.2, which gives 999.
    /// </summary>
    [Theory]
    [InlineData(2560, 1600, 2048)]
    [InlineData(1440, 2560, 720)]
    [InlineData(1000, 1281, 999)]
    public void TallScreens_AreCappedAt1280_FullScreen(int w, int h, int expectedWidth)
    {
        Assert.Equal((expectedWidth, 1280), GameData.CapResolution(w, h));
        // Starting windowed makes the full-screen flag below a sign that GameData changed it.
        Screen.SetResolution(w, h, false);
        MakeGameData();
        Assert.Equal((expectedWidth, 1280, true), (Screen.width, Screen.height, Screen.fullScreen));
    }

    /// <summary>
    /// Only the height is limited, and 1280 itself still passes. A null result means that neither
    /// the size nor the windowed state is touched.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080)]
    [InlineData(1920, 1280)]
    [InlineData(1280, 720)]
    public void ScreensUpTo1280High_AreLeftAlone(int w, int h)
    {
        Assert.Null(GameData.CapResolution(w, h));
        Screen.SetResolution(w, h, false);
        MakeGameData();
        Assert.Equal((w, h, false), (Screen.width, Screen.height, Screen.fullScreen));
    }

    [Fact]
    public void Creation_SetsTheFrameRate_FirstInstanceStays_AndAccessorsComposeKeys()
    {
        var first = MakeGameData();
        // Moving the rate away from 90 shows that the second instance sets it again, although it
        // does not replace the first one.
        App.targetFrameRate = 60;
        var second = MakeGameData();
        Assert.Equal(90, App.targetFrameRate);
        Assert.Same(first, GameData.instance);

        // The setter builds its key from the level selected at the time of the call, so 11 must be
        // stored first for the 550 to land in BonusCash11.
        Prefs.SetInt("SelectedLevel", 11);
        first.SetLastRewardBonusLevel(550);
        Assert.Equal(550, Prefs.GetInt("BonusCash11"));
        // level 1's bonus marker is the very same key
        Assert.Equal(550, Prefs.GetInt("BonusCash" + 1 + "1"));

        // Writing through one instance and reading through the other shows that the values live in
        // the store, not in the object.
        second.SetUnlockWeapon(7, 1);
        second.SetWeaponUsing(7);
        Assert.Equal((1, 7), (first.GetUnlockWeapon(7), first.GetWeaponUsing()));
        first.SetLastRewardCash(-5);
        Assert.Equal(-5, second.LastReward());
    }

    [Fact]
    public void MenuScene_FromAnEmptyProfile_InitialisesIt_AndKeepsTheBatchServiceAcrossLoads()
    {
        GameBoot.RegisterScenes();
        SceneManager.LoadSceneNow(0);
        EngineLoop.RunFrames(5);

        Assert.Equal(1, Prefs.GetInt("CurrentLevel"));
        Assert.NotNull(GameData.instance);
        Assert.NotNull(CashData.instance);
        var service = MonoBatchService.instance;
        Assert.NotNull(service);
        // Baseline for the second load: a service that created another copy of itself would raise
        // this count.
        int kept = World.Current.PersistentScene.GetRootGameObjects().Count;

        SceneManager.LoadSceneNow(0);
        EngineLoop.Frame(1f / 60f);
        Assert.Same(service, MonoBatchService.instance);
        // the batch service, the ad and analytics services and the play-time counter, once each
        Assert.Equal(kept, World.Current.PersistentScene.GetRootGameObjects().Count);
        Assert.Single(World.Current.PersistentScene.GetRootGameObjects(), g => g.name == "PlayerOnline");
    }
}

// the panels as CashData sees them: only the calls it makes are counted
public sealed class CountingShop : Behaviour, IPurchaseCheck { public int checks; public void CheckPurchaseable() => checks++; }
/// <summary>
/// Counts set-up apart from checks, so a test can see that AddCash repeats only the checks.
/// </summary>
public sealed class CountingUpgrade : Behaviour, IUpgradeCheck
{
    public int inits, checks;
    public void FirstIni() => inits++;
    public void CheckUpgradeable() => checks++;
}
public sealed class CountingBooster : Behaviour, IPurchaseCheck { public int checks; public void CheckPurchaseable() => checks++; }
public sealed class CountingRent : Behaviour, IRentCheck { public int checks; public void CheckRentable() => checks++; }

public sealed class CashDataTests
{
    private readonly List<string> m_texts = new();
    /// <summary>
    /// Keeps the callback of each shake, so a test can end the animation itself instead of waiting
    /// for it.
    /// </summary>
    private readonly List<(Transform target, Vector3 strength, float seconds, Action done)> m_shakes = new();
    private readonly CountingShop m_shop;
    private readonly CountingUpgrade m_upgrade;
    private readonly CountingBooster m_booster;
    private readonly CountingRent m_rent;
    private readonly CashData m_cash;

    public CashDataTests()
    {
        EngineLoop.Reset();
        Prefs.UseMemory();
        Prefs.SetInt("Cash", 40);
        CashData.shake = (t, s, sec, done) => m_shakes.Add((t, s, sec, done));
        var panels = new GameObject("panels");
        m_shop = panels.AddComponent<CountingShop>();
        m_upgrade = panels.AddComponent<CountingUpgrade>();
        m_booster = panels.AddComponent<CountingBooster>();
        m_rent = panels.AddComponent<CountingRent>();
        var go = new GameObject("CashData");
        // The object stays inactive while it is wired up, so that CashData finds its panels, text
        // output and label when activation starts it.
        go.SetActive(false);
        m_cash = go.AddComponent<CashData>();
        m_cash.shopManagers.Add(m_shop);
        m_cash.upgradeManagers.Add(m_upgrade);
        m_cash.itemPurchaseManagers.Add(m_booster);
        m_cash.rentShopManagers = new List<IRentCheck> { m_rent };
        m_cash.cashText = m_texts.Add;
        var label = go.CreateChild("CashText").transform;
        label.localPosition = new Vector3(10, 20, 0);
        m_cash.cashTextTransform = label;
        go.SetActive(true);
        EngineLoop.Frame(1f / 60f);
    }

    [Fact]
    public void FirstFrame_ShowsTheBalance_InitialisesUpgrades_AndChecksEveryPanelButRentals()
    {
        Assert.Equal(new[] { "40" }, m_texts);
        Assert.Equal(40, m_cash.cash);
        Assert.Equal((1, 1, 1, 1, 0), (m_upgrade.inits, m_upgrade.checks, m_shop.checks, m_booster.checks, m_rent.checks));
        // The label's place is captured at start-up, because the end of a shake restores it from
        // there.
        Assert.Equal(new Vector3(10, 20, 0), m_cash.initialPosition);
        Assert.Same(m_cash, CashData.instance);
    }

    /// <summary>
    /// The balance starts at 40, so -100 gives -60: AddCash does not stop at zero.
    /// </summary>
    [Theory]
    [InlineData(0, 40)]
    [InlineData(60, 100)]
    [InlineData(-100, -60)]
    public void AddCash_StoresRefreshesShakesAndRechecks_EvenForZero(int amount, int expected)
    {
        m_cash.AddCash(amount);

        Assert.Equal(expected, Prefs.GetInt("Cash"));
        Assert.Equal(expected, m_cash.cash);
        Assert.Equal(expected.ToString(), m_texts[^1]);
        var shake = Assert.Single(m_shakes);
        Assert.Equal((new Vector3(0, 3, 0), 1f), (shake.strength, shake.seconds));
        // One check comes from the first frame and one from AddCash, while upgrade set-up stays at
        // 1 and rentals at 0.
        Assert.Equal((2, 2, 2, 0, 1), (m_shop.checks, m_upgrade.checks, m_booster.checks, m_rent.checks, m_upgrade.inits));
    }

    [Fact]
    public void Shake_PutsTheLabelBackWhereItStarted()
    {
        m_cash.AddCash(5);
        var (target, _, _, done) = m_shakes[0];
        // Stands for a label caught in mid-shake; the callback must return to the start-up
        // position, not to this one.
        target.localPosition = new Vector3(13, 17, 0);
        done();
        Assert.Equal(new Vector3(10, 20, 0), target.localPosition);
    }

    [Fact]
    public void RentalsAreRefreshedOnlyOnRequest_AndAMissingListIsFine()
    {
        m_cash.CheckRentableAll();
        Assert.Equal(1, m_rent.checks);
        m_cash.rentShopManagers = null;
        m_cash.CheckRentableAll();
        Assert.Equal(1, m_rent.checks);
    }
}
