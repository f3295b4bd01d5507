using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Storage;
using Holdout.Engine.UI;
using Holdout.Game.Economy;
using Holdout.Game.Frame;
using Holdout.Game.Levels;
using Holdout.Game.Screens;

namespace Holdout.Game.Bot;

/// <summary>
/// The bot's hands on the interface: the level-playing bot plus pointer presses on buttons' screen
/// rectangles (a touch down at the centre, up on the next frame), as a player's finger would.
/// </summary>
public sealed class CampaignInput : IInputBackend
{
    /// <summary>The finger of the campaign's presses (the level bot presses its panels with another).</summary>
    public const int Finger = 7;

    public readonly AutoplayInput player = new();
    private readonly Queue<Vector2> m_presses = new();
    private bool m_down;

    /// <summary>The visit to the menu's panels (claims, the privacy question, ads, the guide), once per menu.</summary>
    public ComebackVisit? visit;

    /// <summary>While the visit runs, the campaign waits.</summary>
    public bool visiting => visit is { done: false };

    /// <summary>Whether a press is still on its way (down this frame, up the next).</summary>
    public bool busy => m_down || m_presses.Count > 0;

    public void Press(RectTransform rt) => m_presses.Enqueue(CentreOf(rt));

    public static Vector2 CentreOf(RectTransform rt) => rt.localToScreen.Translation + rt.rect.center * rt.pixelScale;

    public void Poll(InputFrame frame)
    {
        if (SceneManager.GetActiveScene().buildIndex == 0)
        {
            visit ??= new ComebackVisit { dwell = 0.4 };
            if (visit.Poll(frame))
            {
                player.Poll(frame);
                return;
            }
        }
        else visit = null;
        if (m_down)
        {
            frame.touches.Add(new TouchEvent { fingerId = Finger, kind = TouchEventKind.Up });
            m_down = false;
        }
        else if (m_presses.Count > 0)
        {
            frame.touches.Add(new TouchEvent { fingerId = Finger, kind = TouchEventKind.Down, position = m_presses.Dequeue() });
            m_down = true;
        }
        player.Poll(frame);
    }

    public void Vibrate(int milliseconds) { }
    public void SetCursor(CursorLockMode lockMode, bool visible) { }
}

/// <summary>
/// Plays the campaign from the menu as a player would: between levels it buys the best weapon it can
/// afford, upgrades whichever of damage and health adds more for its price, keeps a stock of an attack
/// booster (grenades, later double damage) and heal kits, picks its boosters, then plays the level reached; in the shop break it walks to the cart and
/// rents a better weapon when it can; a lost level is tried again, and after two losses in a row it
/// replays the level before once for cash. Every press is a pointer press on the button's
/// rectangle.
/// </summary>
public sealed class Campaign
{
    /// <summary>Attempts without a new level won after which the campaign is stuck.</summary>
    public int stuckAfter = 40;
    /// <summary>Ads the bot watches per visit to the shop for an ad-unlocked weapon.</summary>
    public int adsPerVisit = 3;
    /// <summary>How many of each of the grenade and the heal kit the bot keeps.</summary>
    public const int BoosterStock = 5;
    public float dt = 1f / 60f;

    // the campaign rents in the shop break itself: its level bot stays on a rental page it opened; and it
    // shops between levels, so its level bot leaves every end screen for the menu
    private readonly CampaignInput m_input = new() { player = { presser = { leaveRentPage = false, endScreenHome = true } } };
    private readonly Action<string> m_print;
    private readonly int m_levelCount;
    private double m_simulated;
    private int m_attempts, m_sinceProgress, m_lossStreak, m_wonCount;
    private readonly Queue<Func<bool>> m_plan = new();
    private float m_wait;
    private int m_playing = -1;
    private int m_cashStart;
    private long m_levelFrames;
    private double m_levelStart;
    private readonly List<double> m_frameTimes = new(1 << 16);
    private bool m_rented, m_ended, m_toured, m_cartSeen;
    private LevelManager? m_level;
    private int m_lastKills = -1;
    private double m_lastKillAt;
    private int m_endedFrames;

    /// <summary>The damage of one hit (one pellet) of a weapon by id, from the weapons' data; the shop's figure is damage a second.</summary>
    private readonly Func<int, int> m_hitDamage;

    public Campaign(Action<string> print, int levelCount, Func<int, int> hitDamage)
    {
        m_print = print;
        m_levelCount = levelCount;
        m_hitDamage = hitDamage;
    }

    /// <summary>Puts the bot's hands on the input layer; the menu scene is loaded by the caller.</summary>
    public void Begin() => Input.backend = m_input;

    /// <summary>Before each frame: the bot looks at the screen and acts.</summary>
    public void BeforeFrame()
    {
        Step();
        m_clock.Restart();
    }

    /// <summary>After each frame: its time counted; the final result once the campaign is over, else null.</summary>
    public string? AfterFrame(float frameSeconds)
    {
        if (m_playing > 0) { m_frameTimes.Add(m_clock.Elapsed.TotalMilliseconds); m_levelFrames++; }
        m_simulated += frameSeconds;
        if (MenuCanvas.IsCampaignComplete(m_levelCount) && InMenu) return "complete";
        if (m_sinceProgress >= stuckAfter && InMenu) return "stuck";
        return null;
    }

    /// <summary>Prints the final line and returns it.</summary>
    public string Finish(string result)
    {
        string line = Final(result);
        m_print(line);
        return line;
    }

    /// <summary>Runs headless until the campaign is complete, stuck or out of time; returns the final result.</summary>
    public string Run(double maxSeconds)
    {
        Begin();
        SceneManager.LoadSceneNow(0);
        string result = "timeout";
        while (m_simulated < maxSeconds && !App.quitRequested)
        {
            BeforeFrame();
            EngineLoop.Frame(dt);
            if (AfterFrame(dt) is { } r) { result = r; break; }
        }
        Finish(result);
        return result;
    }

    private readonly Stopwatch m_clock = new();

    private static bool InMenu => SceneManager.GetActiveScene().buildIndex == 0 && GameObject.Find("MenuCanvas") != null;

    private void Step()
    {
        if (m_wait > 0) { m_wait -= dt; return; }
        if (m_input.busy) return;
        int scene = SceneManager.GetActiveScene().buildIndex;
        if (scene == 0) Menu();
        else Level(scene);
    }

    // ---- the menu ----

    private void Menu()
    {
        if (m_input.visiting) return;
        var pages = Find<MenuPages>("MenuCanvas");
        if (pages == null) return;
        var loading = Find<MenuCanvas>("MenuCanvas")?.loading;
        if (loading != null && loading.isLoading) return;
        if (m_playing >= 0) m_playing = -1;
        if (m_plan.Count == 0) Plan(pages);
        while (m_plan.Count > 0)
        {
            var next = m_plan.Peek();
            if (!next()) return; // waiting for this step
            m_plan.Dequeue();
            m_wait = Math.Max(m_wait, 0.15f);
            return;
        }
    }

    /// <summary>One visit to the menu: shopping, then the level to play.</summary>
    private void Plan(MenuPages pages)
    {
        var table = ShopTable.Shipped;
        if (!m_toured)
        {
            // a new player looks around first: every page and every shop tab
            m_toured = true;
            Open(pages, "shop");
            Linger();
            m_plan.Enqueue(PressIn("shopPage", "BOOSTERSTab"));
            Linger();
            m_plan.Enqueue(PressIn("shopPage", "CASHTab"));
            Linger();
            m_plan.Enqueue(PressIn("shopPage", "WEAPONSTab"));
            m_plan.Enqueue(PressIn("shopPage", "WEAPONSBody", "WeaponRow1", "InfoButton"));
            Linger();
            m_plan.Enqueue(PressIn("shopPage", "WEAPONSBody", "AttributePopup"));
            Back();
            foreach (var page in new[] { "upgrades", "boosters", "levels", "zones" })
            {
                Open(pages, page);
                Linger();
                Back();
            }
        }
        // the weapon: the best the balance buys (or a few ads unlock), by the shop's own figures
        var current = table.Find(Prefs.GetInt(ProfileKeys.CurrentWeapon)) ?? table.weapons[0];
        ShopItem? buy = null;
        foreach (var w in table.weapons)
        {
            if (Power(w) <= Power(buy ?? current)) continue;
            var st = WeaponShop.StateOf(w);
            if (st == ShopRowState.Unlocked || (st == ShopRowState.Priced && CashData.Balance >= w.cost)) buy = w;
        }
        ShopItem? adRow = null;
        foreach (var w in table.weapons)
            if (WeaponShop.StateOf(w) == ShopRowState.Ads && Power(w) > Power(buy ?? current) && Services.RewardedAdsBridge.instance.IsRewardedReady)
                adRow = w;
        if (buy != null || adRow != null)
        {
            Open(pages, "shop");
            if (adRow != null)
            {
                int row = table.weapons.IndexOf(adRow);
                for (int i = 0; i < adsPerVisit; i++) m_plan.Enqueue(PressIn("shopPage", "WeaponRow" + Num(row), "BuyButton"));
                m_plan.Enqueue(() => { if (WeaponShop.Owned(adRow.weaponID) && Power(adRow) > Power(buy ?? current)) buy = adRow; return true; });
            }
            m_plan.Enqueue(() =>
            {
                if (buy == null) return true;
                int row = table.weapons.IndexOf(buy);
                if (!WeaponShop.Owned(buy.weaponID)) m_input.Press(Rect("shopPage", "WeaponRow" + Num(row), "BuyButton")!);
                return true;
            });
            m_plan.Enqueue(() =>
            {
                if (buy == null) return true;
                var b = Rect("shopPage", "WeaponRow" + Num(table.weapons.IndexOf(buy)), "ChooseButton");
                if (b != null) m_input.Press(b);
                return true;
            });
            Back();
        }

        // boosters: keep a stock of grenades and heal kits (a heal kit gives back a fifth of the health, one at a
        // time, so one is rarely enough for a long level), then spend on damage and health
        var shopBoosters = new List<int>();
        foreach (var k in new[] { AttackBooster, BoosterKind.Heal })
        {
            int price = table.boosters[(int)k].price;
            for (int n = ItemBoosterData.Count(k); n < BoosterStock && CashData.Balance >= price * (3 + shopBoosters.Count); n++) shopBoosters.Add((int)k);
        }
        if (shopBoosters.Count > 0)
        {
            Open(pages, "shop");
            m_plan.Enqueue(PressIn("shopPage", "BOOSTERSTab"));
            foreach (int k in shopBoosters) m_plan.Enqueue(PressIn("shopPage", "BOOSTERSBody", "BoosterRow" + Num(k), "BuyButton"));
            Back();
        }
        m_plan.Enqueue(() =>
        {
            // the upgrades: what the balance buys beyond the savings for the next weapon; after two losses in a
            // row the savings go into health and damage now
            int reserve = m_lossStreak >= 2 ? 0 : NextWeaponCost(table) / 2;
            if (CashData.Balance - reserve < Math.Min(UpgradePrices.Stored(UpgradeLine.Damage), UpgradePrices.Stored(UpgradeLine.Health))) return true;
            m_plan.Clear();
            Open(pages, "upgrades");
            m_plan.Enqueue(() => UpgradeLoop(reserve));
            Back();
            PlanBoostersAndPlay(pages);
            return false;
        });
        PlanBoostersAndPlay(pages);
    }


    /// <summary>Presses the better buy of damage and health while the balance stays above the reserve.</summary>
    private bool UpgradeLoop(int reserve)
    {
        var m = Find<UpgradeManager>("upgradesPage");
        if (m == null) return true;
        int dmg = m.nextUpgradeCost[1], hp = m.nextUpgradeCost[0];
        // the line that adds more for its price: a damage level adds 5 to every hit (every pellet) of the
        // weapon in hand, a health level adds 20 to the player's health
        int hit = m_hitDamage(Math.Clamp(Prefs.GetInt(ProfileKeys.CurrentWeapon), 0, GameData.WeaponCount - 1));
        int dl = UpgradeData.Level(UpgradeLine.Damage), hl = UpgradeData.Level(UpgradeLine.Health);
        double dmgGain = 5.0 / (hit + 5.0 * dl) / Math.Max(1, dmg);
        double hpGain = 20.0 / (100.0 + 20.0 * hl) / Math.Max(1, hp);
        int row = dmgGain > hpGain && dl < UpgradeData.MaxLevel || hl >= UpgradeData.MaxLevel ? 1 : 0;
        int price = row == 1 ? dmg : hp;
        if (UpgradeData.Level((UpgradeLine)row) >= UpgradeData.MaxLevel || CashData.Balance - price < reserve || price <= 0) return true;
        var b = Rect("upgradesPage", "UpgradeRow" + Num(row), "UpgradeButton");
        if (b == null) return true;
        m_input.Press(b);
        m_wait = 0.1f;
        return false;
    }

    /// <summary>
    /// The attack booster the bot keeps and takes along: the grenade early on; from the fifth level, where
    /// zombies take thousands of hits' worth and special ones far more, the double damage.
    /// </summary>
    private static BoosterKind AttackBooster => Prefs.GetInt(ProfileKeys.CurrentLevel) >= 5 ? BoosterKind.DoubleDamage : BoosterKind.Grenade;

    private void PlanBoostersAndPlay(MenuPages pages)
    {
        // the boosters for this level: the attack booster and the heal kit when there are some
        var kind = AttackBooster;
        bool attack = ItemBoosterData.Count(kind) > 0 && !ItemBoosterData.IsChosen(kind);
        bool defence = ItemBoosterData.Count(BoosterKind.Heal) > 0 && !ItemBoosterData.IsChosen(BoosterKind.Heal);
        if (attack || defence)
        {
            Open(pages, "boosters");
            if (attack) m_plan.Enqueue(PressIn("boostersPage", "Booster" + Num((int)kind)));
            if (defence) m_plan.Enqueue(PressIn("boostersPage", "Booster2"));
            Back();
        }

        // the level: the one reached, or after two losses in a row the one before, once, for its win's cash
        // (a lost attempt pays a third of a win)
        int reached = Math.Clamp(Prefs.GetInt(ProfileKeys.CurrentLevel), 1, m_levelCount);
        bool replay = m_lossStreak >= 2 && reached > 1;
        if (replay)
        {
            Open(pages, "zones");
            m_plan.Enqueue(PressIn("zonesPage", "Map", "ZoneLevel" + Num(reached - 1)));
            m_plan.Enqueue(PressIn("zonesPage", "ZonesPlayButton"));
        }
        else
        {
            Open(pages, "levels");
            m_plan.Enqueue(() =>
            {
                int sel = Prefs.GetInt(ProfileKeys.SelectedLevel);
                if (sel == reached) { m_input.Press(Rect("levelsPage", "LevelsPlayButton")!); return true; }
                m_input.Press(Rect("levelsPage", sel < reached ? "NextLevelButton" : "PreviousLevelButton")!);
                return false;
            });
        }
        m_plan.Enqueue(() =>
        {
            m_playing = 0;
            m_lossStreak = replay ? 0 : m_lossStreak;
            return true;
        });
    }

    /// <summary>A look at the screen: the next step waits a moment and a half.</summary>
    private void Linger() => m_plan.Enqueue(() => { m_wait = 1.5f; return true; });

    private void Open(MenuPages pages, string page)
    {
        string button = page switch { "shop" => "SHOPButton", "upgrades" => "UPGRADESButton", "boosters" => "BOOSTERSButton", "levels" => "LEVELSButton", _ => "ZONE MAPButton" };
        m_plan.Enqueue(() =>
        {
            if (pages.current == page) return true;
            if (pages.current != "menu") { var back = Rect(pages.current + "Page", "BackButton"); if (back != null) m_input.Press(back); return false; }
            var b = Rect("Home", button);
            if (b != null) m_input.Press(b);
            return false;
        });
    }

    private void Back()
    {
        m_plan.Enqueue(() =>
        {
            var pages = Find<MenuPages>("MenuCanvas");
            if (pages == null || pages.current == "menu") return true;
            var back = Rect(pages.current + "Page", "BackButton");
            if (back != null) m_input.Press(back);
            return false;
        });
    }

    /// <summary>A step that presses the button at <paramref name="path"/> (skipped when it is not there or not usable).</summary>
    private Func<bool> PressIn(params string[] path) => () =>
    {
        var rt = Rect(path);
        if (rt != null) m_input.Press(rt);
        return true;
    };

    /// <summary>How much a weapon kills, by its shop figures: damage a second as far as it hits.</summary>
    private static int Power(ShopItem w) => w.Damage * w.Accuracy / 100;

    private static int NextWeaponCost(ShopTable table)
    {
        var current = table.Find(Prefs.GetInt(ProfileKeys.CurrentWeapon)) ?? table.weapons[0];
        int best = 0;
        foreach (var w in table.weapons)
            if (WeaponShop.StateOf(w) == ShopRowState.Priced && Power(w) > Power(current) && (best == 0 || w.cost < best)) best = w.cost;
        return best;
    }

    // ---- the level ----

    private void Level(int scene)
    {
        var lm = LevelManager.instance;
        if (lm == null) return;
        // a new level, or the same one again (an end screen may go straight to the next or restart)
        if (m_playing <= 0 || !ReferenceEquals(lm, m_level))
        {
            m_level = lm;
            m_playing = scene;
            m_attempts++;
            m_cashStart = CashData.Balance;
            m_levelFrames = 0;
            m_levelStart = m_simulated;
            m_frameTimes.Clear();
            m_rented = false;
            m_rentRow = -1;
            m_rentTries = 0;
            m_lastKills = -1;
            m_lastKillAt = m_simulated;
            m_ended = false;
            m_endedFrames = 0;
            RunStats.Reset();
        }
        var spawner = lm.zombieSpawner;
        var cart = spawner != null ? spawner.shopCart : null;
        var cartBehaviour = cart != null ? cart.GetComponent<RentShopCart>() : null;

        // the shop break: walk to the cart, rent, go back to the fight
        if (cartBehaviour != null && cartBehaviour.pageOpen)
        {
            m_input.player.walkTo = null;
            // the first time, a look at what is on offer
            if (!m_cartSeen) { m_cartSeen = true; m_wait = 1.5f; return; }
            if (!m_rented) { Rent(); return; }
            var close = Rect("RentShopPage", "CloseRentButton");
            if (close != null) m_input.Press(close);
            m_wait = 0.2f;
            return;
        }
        // the result first: a level decided while the bot walks after a zombie is reported all the same
        bool lost = lm.playerHealth != null && lm.playerHealth.isDead;
        if (!m_ended && (lm.win || lost))
        {
            m_ended = true;
            Report(scene, lm.win ? "won" : "lost", lm);
            if (lm.win)
            {
                m_lossStreak = 0;
                if (Prefs.GetInt(ProfileKeys.CurrentLevel) - 1 > m_wonCount) { m_wonCount = Prefs.GetInt(ProfileKeys.CurrentLevel) - 1; m_sinceProgress = 0; }
                else m_sinceProgress++;
            }
            else { m_lossStreak++; m_sinceProgress++; }
        }
        if (!m_ended)
        {
            // no kill for a long while: a zombie is out of sight somewhere; go and find the nearest
            if (lm.enemyDeath != m_lastKills) { m_lastKills = lm.enemyDeath; m_lastKillAt = m_simulated; }
            if (spawner != null && !spawner.shopStage && m_simulated - m_lastKillAt > 45)
            {
                Vector3? nearest = null;
                float best = float.MaxValue;
                var me = lm.PlayerTransform != null ? lm.PlayerTransform.position : Vector3.Zero;
                foreach (var z in spawner.enemyList)
                {
                    if (z == null || z.isDead || !z.gameObject.activeInHierarchy) continue;
                    float d = Vector3.DistanceSquared(z.transform.position, me);
                    if (d < best) { best = d; nearest = z.transform.position; }
                }
                m_input.player.walkTo = nearest;
                if (nearest != null) return;
            }
            // the first cart of the run is looked at anyway
            m_input.player.walkTo = cart != null && cart.activeInHierarchy && !m_rented && (WantsToRent() || !m_cartSeen) ? cart.transform.position : null;
            return;
        }
        // home from the end screen once it shows
        m_endedFrames++;
        // the end screen's own offers come first: the bot goes home once they had their time
        var home = m_endedFrames > 60 * 4 ? EndScreenHome(lm) : null;
        if (home != null) { m_input.Press(home); m_wait = 0.5f; }
        else if (m_endedFrames > 60 * 30) SceneManager.LoadScene(0); // no end screen came: leave as the pause menu would
    }

    private static RectTransform? EndScreenHome(LevelManager lm)
    {
        foreach (var screen in new[] { lm.gameWinScreen, lm.gameOverScreen })
        {
            if (screen == null || !screen.activeInHierarchy) continue;
            var t = screen.transform.FindDeep("HomeButton");
            if (t != null && Usable(t)) return t.GetComponent<RectTransform>();
        }
        return null;
    }

    private bool WantsToRent() => BestRent() >= 0;

    /// <summary>The rental row to take: the strongest weapon stronger than the one in hand that the balance rents.</summary>
    private int BestRent()
    {
        var page = GameObject.Find("RentShopPage");
        var rent = page != null ? page.GetComponent<RentShopManager>() : null;
        var items = rent != null ? rent.items : RentShopManager.Rentable(ShopTable.Shipped).ToList();
        var table = ShopTable.Shipped;
        var current = table.Find(Prefs.GetInt(ProfileKeys.CurrentWeapon)) ?? table.weapons[0];
        int best = -1;
        for (int i = 0; i < items.Count; i++)
        {
            if (Power(items[i]) <= Power(best >= 0 ? items[best] : current)) continue;
            if (items[i].rentPrice <= CashData.Balance / 3) best = i;
        }
        return best;
    }

    private int m_rentRow = -1, m_rentTries;

    /// <summary>Rents the row chosen when the page opened, chooses it, and is done (a few tries at most).</summary>
    private void Rent()
    {
        if (m_rentRow < 0) m_rentRow = BestRent();
        var rentManager = GameObject.Find("RentShopPage")?.GetComponent<RentShopManager>();
        if (m_rentRow < 0 || rentManager == null || m_rentTries++ > 6) { m_rented = true; return; }
        string row = "RentRow" + Num(m_rentRow);
        if (rentManager.rented.Contains(m_rentRow))
        {
            var choose = Rect("RentShopPage", row, "ChooseButton");
            if (choose != null) m_input.Press(choose);
            if (rentManager.equippedRow == m_rentRow) m_rented = true;
        }
        else
        {
            var b = Rect("RentShopPage", row, "RentButton");
            if (b == null) { m_rented = true; return; }
            m_input.Press(b);
        }
        m_wait = 0.2f;
    }

    // ---- finding buttons ----

    private static T? Find<T>(string name) where T : Component
    {
        var go = GameObject.Find(name);
        return go != null ? go.GetComponent<T>() : null;
    }

    /// <summary>The rectangle of an active, usable button found by names from a root object down.</summary>
    private static RectTransform? Rect(params string[] path)
    {
        var go = GameObject.Find(path[0]);
        if (go == null) return null;
        var t = go.transform;
        for (int i = 1; i < path.Length && t != null; i++) t = t.Find(path[i]) ?? t.FindDeep(path[i]);
        if (t == null || !Usable(t)) return null;
        return t.GetComponent<RectTransform>();
    }

    private static bool Usable(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return false;
        var b = t.GetComponent<Button>();
        return b == null || b.IsInteractable();
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- the lines ----

    private void Report(int level, string result, LevelManager m)
    {
        m_frameTimes.Sort();
        double P(double p) => m_frameTimes.Count == 0 ? 0 : m_frameTimes[Math.Min(m_frameTimes.Count - 1, (int)Math.Floor(p * (m_frameTimes.Count - 1) + 0.5))];
        var r = new AutoplayResult(level, result, m.enemyDeath, m.totalEnemy, m.headShotCount, m_simulated - m_levelStart, m_levelFrames, P(0.5), P(0.99))
        {
            extra = RunStats.All().Concat(new[]
            {
                new KeyValuePair<string, long>("cash_start", m_cashStart),
                new KeyValuePair<string, long>("cash_end", CashData.Balance),
                new KeyValuePair<string, long>("attempt", m_attempts),
            }).ToArray(),
        };
        m_print(r.ToJson());
    }

    private string Final(string result)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\"campaign\":\"").Append(result).Append('"');
        sb.Append(",\"levels_won\":").Append(Math.Clamp(Prefs.GetInt(ProfileKeys.CurrentLevel) - 1, 0, m_levelCount).ToString(c));
        sb.Append(",\"attempts\":").Append(m_attempts.ToString(c));
        sb.Append(",\"simulated_seconds\":").Append(Math.Round(m_simulated, 3).ToString(c));
        sb.Append(",\"cash\":").Append(CashData.Balance.ToString(c));
        sb.Append(",\"weapons\":[");
        bool first = true;
        for (int id = 0; id < GameData.WeaponCount; id++)
        {
            if (!WeaponShop.Owned(id)) continue;
            if (!first) sb.Append(',');
            sb.Append(id.ToString(c));
            first = false;
        }
        sb.Append("],\"upgrades\":{\"health\":").Append(UpgradeData.Level(UpgradeLine.Health).ToString(c));
        sb.Append(",\"damage\":").Append(UpgradeData.Level(UpgradeLine.Damage).ToString(c));
        sb.Append(",\"offline\":").Append(UpgradeData.Level(UpgradeLine.OfflineProfit).ToString(c)).Append("}}");
        return sb.ToString();
    }
}
