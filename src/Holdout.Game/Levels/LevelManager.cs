/*
 * Runs one level from scene start to win or loss. Awake claims the single instance and subscribes
 * to the events of zombies, player health and bite panel; Start reads the profile and the
 * spawner's total. Each kill passes through EnemyKilled, which informs the spawner, refreshes the
 * remaining line, may drop crates and starts the win at the level's total. Between waves,
 * EndWaveNotification leads to the panel, and CompleteWave clears the wave's counters before the
 * spawner goes on. Pause and double damage live in the shared PlayState, and delayed steps run as
 * routines.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Engine.Tweens;
using Holdout.Engine.UI;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;
using Holdout.Game.Player;
using Holdout.Game.Economy;
using Holdout.Game.Hud;
using Holdout.Game.Loot;
using Holdout.Game.Motion;
using Holdout.Game.Services;

namespace Holdout.Game.Levels;

/// <summary>
/// The hub of a running level: counts kills and headshots, keeps the remaining-zombies line, decides the win
/// and the loss, hands the end of a wave to the end-of-wave panel and back to the spawner, writes the results
/// to the profile, and runs the bite interlude and the summoned-zombie routine.
/// </summary>
public sealed partial class LevelManager : Behaviour, IZombieHost
{
    /// <summary>
    /// The one manager in charge. Another that fails to claim this in Awake never subscribes to
    /// anything.
    /// </summary>
    private static WorldStatic<LevelManager> s_instance;

    public static LevelManager? instance => s_instance.Value;

    // ---- scene references ----
    public PlayerHealth? playerHealth;
    public Transform? player;
    /// <summary>The level's spawner. A scene without one (a test of zombies alone) still counts kills.</summary>
    public ZombieSpawner? zombieSpawner;
    public EnemyData? enemyData;
    public GameObject? aiPrefab;
    public Transform? aiSpawnPoint;
    public GameObject? AIWatchAdsModel;
    public GameObject? AIAgent;
    public bool hasAI;
    public CanvasGroup? extraCanvas;
    public CanvasGroup? gameplayCanvas;
    public CanvasGroup? joyStickCanvas;
    public CanvasGroup? fpsCanvas;
    public GameObject? rentShopPage;
    public GameObject? zombieBiteCanvas;
    public ZombieBiteStopArrow? bitePanel;
    public CooldownTimer? coolDownTimer;
    public GameObject? endWaveCanvas;
    public GameObject? pauseBtn;
    public GameObject? gameOverScreen;
    public GameObject? gameWinScreen;
    public Text? popupText;
    public Text? enemyLeft;
    public Animator? enemyTextAnimator;
    public RectTransform? cashTxtTf;
    public GameObject?[] PlayerHitBleeds = Array.Empty<GameObject?>();
    public Text? totalKillWin, totalHeadshotWin, totalHealWin, totalGrenadeWin;
    public Text? totalKillLose, totalHeadshotLose, totalHealLose, totalGrenadeLose;

    // ---- counters and state ----
    public int selectedLevel;
    /// <summary>
    /// The level the profile has reached, read in Start. When it equals selectedLevel, a win opens
    /// the next level.
    /// </summary>
    public int currentLevel;
    /// <summary>
    /// Kills needed to win: the level's total at the start, raised by 20 for each summoning.
    /// </summary>
    public int totalEnemy;
    public int enemyDeath;
    /// <summary>
    /// The size of the whole wave, not the zombies still standing: kills do not lower it. What is
    /// left is this minus lastWaveKill.
    /// </summary>
    public int currentWaveEnemyAlive;
    /// <summary>
    /// Kills since the last CompleteWave, whereas enemyDeath runs on through the whole level.
    /// </summary>
    public int lastWaveKill;
    public int lastWaveHeadshot;
    public int headShotCount;
    public int grenadeKillCount;
    public int healCount;
    /// <summary>Play is paused (a panel, an end screen, the pause screen); the player's side reads it as <see cref="PlayState.isPause"/>.</summary>
    public bool isPause
    {
        get => PlayState.isPause;
        set => PlayState.isPause = value;
    }
    public bool win;
    public bool CanBite = true;
    /// <summary>
    /// Zombies whose bites landed during the present interlude; all are let go together when it
    /// ends.
    /// </summary>
    public List<GameObject> zombie = new();
    /// <summary>This wave doubles every bullet's damage (the end-of-wave offer); bullets read it when fired.</summary>
    public bool DoubleDamageWave
    {
        get => PlayState.doubleDamageWave;
        set => PlayState.doubleDamageWave = value;
    }
    /// <summary>
    /// This flag and the next record that the wave's 30 % and 60 % crates have been dropped;
    /// CompleteWave clears both.
    /// </summary>
    public bool dropFirstWaveWeapon;
    public bool dropSecondWaveWeapon;
    [NonSerialized] public Routine? countKill, countHeadshot, countHeal, countGrenade;
    [NonSerialized] public Routine? BiteCoroutine;

    /// <summary>Uncollected 30 % and 60 % crates of the current wave.</summary>
    public List<GameObject> WaveWeaponDropCrate = new();
    /// <summary>
    /// Added to the drop point when a crate spawns, so it appears 20 units above its target.
    /// </summary>
    public Vector3 airDropOffset;

    public readonly WaitSeconds shortWait = new(1f);
    public readonly WaitSeconds winGame = new(2f);
    public readonly WaitSeconds zombieBiteCooldown = new(10f);
    public readonly WaitSeconds gameGirlInterval = new(0.1f);

    public const string BossMessage = "BE CAREFULL! A Speacial Zombie is coming to you!";
    public const string FriendMessage = "A friend is coming to help you";

    public LevelManager()
    {
        airDropOffset = new Vector3(0, 20, 0);
    }

    // ---- properties ----
    public Transform? PlayerTransform
    {
        // A player set from outside wins; otherwise the transform of the health component is taken
        // and kept. The result is null while neither is there, so callers test it.
        get
        {
            if (player != null) return player;
            if (playerHealth != null) player = playerHealth.transform;
            return player;
        }
    }

    public bool IsPause
    {
        get => isPause;
        set => isPause = value;
    }

    public int GetLastWaveKill => lastWaveKill;
    public int GetLastWaveHeadshot => lastWaveHeadshot;

    // A level started straight from the command line has no menu and so no profile component; its accessors
    // only touch the store, so a detached one serves.
    private static GameData? s_detachedData;

    private static GameData Data
    {
        get
        {
            var d = GameData.instance;
            if (d != null) return d;
            return s_detachedData ??= GameObject.CreateTemplate("GameData").AddComponent<GameData>();
        }
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    // counters stop at the top of the int range instead of wrapping negative
    private static void AddToKey(string key, int amount) => Prefs.AddInt(key, amount);

    // ---- lifecycle ----
    // what the zombies, the player's health and the bite panel report, listened to while this is the level
    [NonSerialized] private Action<ZombieHealth>? m_onKilled, m_onHeadShot, m_onGrenadeKill;
    [NonSerialized] private Action<Zombie>? m_onBite;
    [NonSerialized] private Action<Vector3[]>? m_onCalled;
    [NonSerialized] private Action<PlayerHealth>? m_onHit, m_onDied;
    [NonSerialized] private Action<int>? m_onHealed;
    [NonSerialized] private Action? m_onBiteEnd, m_onAllyRewarded;
    /// <summary>
    /// True while subscribed; it keeps a repeated Listen call from adding or removing the handlers
    /// twice.
    /// </summary>
    [NonSerialized] private bool m_listening;

    protected override void Awake()
    {
        // A manager that fails to claim the place leaves before touching shared state, so the one
        // in charge keeps its listeners and flags.
        if (!s_instance.Claim(this)) return;
        ZombieHost.Claim(this);
        PlayState.inLevel = true;
        // These flags are static and outlive the scene, so values left by an earlier level are
        // cleared here.
        PlayState.isPause = false;
        PlayState.doubleDamageWave = false;
        Listen(true);
    }

    protected override void OnDestroy()
    {
        // Undoes the setup just for the manager that made it; without this test, destroying a
        // rejected one would end the running level's state.
        if (!ReferenceEquals(s_instance.Value, this)) return;
        Listen(false);
        ZombieHost.Release(this);
        s_instance.Release(this);
        PlayState.inLevel = false;
    }

    private void Listen(bool on)
    {
        if (on == m_listening) return;
        m_listening = on;
        // Each delegate is made at the first call and kept in its field, so removal passes the
        // same object that was added. A new event needs three entries: here, in the adding branch
        // and in the removing branch.
        m_onKilled ??= _ => EnemyKilled();
        m_onHeadShot ??= _ => HeadShot();
        m_onGrenadeKill ??= _ => GrenadeKilled();
        m_onBite ??= OnZombieBite;
        m_onCalled ??= GameGirlCallZombie;
        m_onHit ??= _ => OnPlayerGetHit();
        m_onDied ??= _ => PlayerCheck();
        m_onHealed ??= Heal;
        m_onBiteEnd ??= OnZombieBiteEnd;
        m_onAllyRewarded ??= SpawnAI;
        if (on)
        {
            ZombieHealth.Killed.AddListener(m_onKilled);
            ZombieHealth.HeadShotKilled.AddListener(m_onHeadShot);
            ZombieHealth.GrenadeKilled.AddListener(m_onGrenadeKill);
            Zombie.BiteLanded.AddListener(m_onBite);
            Zombie.ZombiesCalled.AddListener(m_onCalled);
            PlayerHealth.GotHit.AddListener(m_onHit);
            PlayerHealth.Died.AddListener(m_onDied);
            PlayerHealth.Healed.AddListener(m_onHealed);
            ZombieBiteStopArrow.Ended.AddListener(m_onBiteEnd);
            Allies.SpawnAI.Rewarded.AddListener(m_onAllyRewarded);
        }
        else
        {
            ZombieHealth.Killed.RemoveListener(m_onKilled);
            ZombieHealth.HeadShotKilled.RemoveListener(m_onHeadShot);
            ZombieHealth.GrenadeKilled.RemoveListener(m_onGrenadeKill);
            Zombie.BiteLanded.RemoveListener(m_onBite);
            Zombie.ZombiesCalled.RemoveListener(m_onCalled);
            PlayerHealth.GotHit.RemoveListener(m_onHit);
            PlayerHealth.Died.RemoveListener(m_onDied);
            PlayerHealth.Healed.RemoveListener(m_onHealed);
            ZombieBiteStopArrow.Ended.RemoveListener(m_onBiteEnd);
            Allies.SpawnAI.Rewarded.RemoveListener(m_onAllyRewarded);
        }
        ListenToCrates(on);
    }

    // ---- what the zombies see of the level ----
    Transform? IZombieHost.PlayerTransform => PlayerTransform;
    IZombieTarget? IZombieHost.PlayerTarget => playerHealth;
    /// <summary>
    /// Zombies see the ally once hasAI is set, which SpawnAI does after creating it; until then
    /// they get null.
    /// </summary>
    GameObject? IZombieHost.AllyAgent => hasAI ? AIAgent : null;
    EnemyData? IZombieHost.EnemyStats => enemyData;

    protected override void Start()
    {
        var audio = AudioManager.instance;
        if (audio != null) audio.PlayMusic(1);
        selectedLevel = Prefs.GetInt(ProfileKeys.SelectedLevel);
        currentLevel = Prefs.GetInt(ProfileKeys.CurrentLevel);
        AnalyticsBridge.LogEvent("Start_level_" + Num(selectedLevel));
        HideExtraCanvas();
        // The end screens leave the time scale at 0, and it is not tied to a scene, so a new level
        // has to set it back.
        Time.timeScale = 1f;
        // With no spawner the total is 0. The first kill already makes the count 1, so the win
        // check is not met unless summoned zombies raise the total.
        totalEnemy = zombieSpawner != null ? zombieSpawner.Level.totalZombie : 0;
        ShowNewWaveEnemyText();
        ScreenWatch.Opened("play");
    }

    // ---- the remaining-zombies line ----
    public void ShowNewWaveEnemyText()
    {
        if (zombieSpawner != null)
        {
            var waves = zombieSpawner.Level.wave;
            int index = zombieSpawner.currentWave;
            // An index outside the list counts as a wave of 0 zombies instead of failing.
            currentWaveEnemyAlive = index >= 0 && index < waves.Count ? waves[index].enemiesAmount : 0;
        }
        SetEnemyLeft(currentWaveEnemyAlive - lastWaveKill, singular: false);
        if (enemyTextAnimator != null)
        {
            var go = enemyTextAnimator.gameObject;
            // Switched off and on again so that the animator is enabled afresh for each
            // announcement.
            go.SetActive(false);
            go.SetActive(true);
        }
    }

    /// <summary>
    /// The singular wording needs both the caller's leave and exactly one zombie left: a kill
    /// passes true, a new wave or a summoning passes false.
    /// </summary>
    private void SetEnemyLeft(int left, bool singular)
    {
        if (enemyLeft is null) return;
        enemyLeft.text = TextCache.Join(left, singular && left == 1 ? " ZOMBIE LEFT" : " ZOMBIES LEFT");
    }

    // ---- counting ----
    public void EnemyKilled()
    {
        // Both counters rise before EnemyCheck runs, because it compares them with the wave's size
        // and the level's total.
        enemyDeath++;
        lastWaveKill++;
        AddToKey(ProfileKeys.KillCount, 1);
        AddToKey(ProfileKeys.MissionKillCount, 1);
        if (zombieSpawner != null) zombieSpawner.SpawnWaveLeft();
        EnemyCheck();
    }

    private void EnemyCheck()
    {
        SetEnemyLeft(currentWaveEnemyAlive - lastWaveKill, singular: true);
        // The test for a size above 0 also guards the division below.
        if (zombieSpawner != null && zombieSpawner.CanDropFreeWeapon && currentWaveEnemyAlive > 0)
        {
            // In a wave of 10 the fourth kill (0.4) brings the first crate and the seventh (0.7)
            // the second; exactly 0.3 or 0.6 is not enough. The two tests are independent, so in a
            // wave of one zombie a single kill brings both.
            float ratio = lastWaveKill / (float)currentWaveEnemyAlive;
            if (!dropFirstWaveWeapon && ratio > 0.3f)
            {
                StartWaveCrateDrop(zombieSpawner.GetRandomPosOnNavMap());
                dropFirstWaveWeapon = true;
            }
            if (!dropSecondWaveWeapon && ratio > 0.6f)
            {
                StartWaveCrateDrop(zombieSpawner.GetRandomPosOnNavMap());
                dropSecondWaveWeapon = true;
            }
        }
        // Tested for equality, so that a further kill, which takes the count past the total, does
        // not start the win again.
        if (enemyDeath == totalEnemy)
        {
            var audio = AudioManager.instance;
            if (audio != null) audio.PlayMusicOneShot(5);
            Win();
        }
    }

    /// <summary>
    /// Counts the headshot alone; the kill itself is counted in EnemyKilled.
    /// </summary>
    public void HeadShot()
    {
        headShotCount++;
        lastWaveHeadshot++;
        AddToKey(ProfileKeys.HeadshotCount, 1);
        AddToKey(ProfileKeys.MissionHeadShotCount, 1);
    }

    public void GrenadeKilled() => grenadeKillCount++;

    public void Heal(int amount) => healCount += amount;

    // ---- win and loss ----
    private void Win()
    {
        var reward = RewardManager.instance;
        // With the profile at level 5, winning level 5 opens level 6, while winning level 3 again
        // opens nothing and stores no reward cash here.
        bool unlocked = currentLevel == selectedLevel;
        // the next level, its reward and the weapon unlock reach the profile together or not at all
        Prefs.Batch(() =>
        {
            if (unlocked)
            {
                Prefs.SetInt(ProfileKeys.CurrentLevel, currentLevel + 1);
                AddToKey(ProfileKeys.MapCount, 1);
                if (reward != null && !reward.bonusLevel) Data.SetLastRewardCash(reward.winCash);
            }
            // Stands outside the test above, so a win on a replayed level unlocks weapon 2 as
            // well, if it is still locked.
            if (Data.GetUnlockWeapon(2) == 0) Data.SetUnlockWeapon(2, 1);
        });
        // Read back from the store after the batch, so the event carries the number of the level
        // just opened.
        if (unlocked) AnalyticsBridge.LogEvent("Unlock_level_" + Num(Prefs.GetInt(ProfileKeys.CurrentLevel)));
        RemoveCanvas();
        // From now on PlayerCheck ignores a death and the pop-up crate countdown stands still,
        // which covers the wait before the win screen.
        win = true;
        HideCanvasWhenLevelEnd();
        CashTextAllign();
        StartRoutine(WaitWinGame());
        AnalyticsBridge.LogEvent("Win_level_" + Num(selectedLevel));
    }

    /// <summary>
    /// Leaves 2 seconds between the last kill and the win screen, and stops time once the screen is
    /// up.
    /// </summary>
    private IEnumerator WaitWinGame()
    {
        yield return winGame;
        var audio = AudioManager.instance;
        if (audio != null) audio.PlayMusicOneShot(6);
        if (gameWinScreen != null) gameWinScreen.SetActive(true);
        Time.timeScale = 0f;
    }

    private void RemoveCanvas()
    {
        // Without a canvas spawner, play is paused directly instead.
        var canvas = CanvasSpawner.instance;
        if (canvas != null) canvas.RemoveCanvas();
        else isPause = true;
    }

    /// <summary>The player's health reached 0.</summary>
    public void PlayerCheck()
    {
        // A death in the seconds between the last kill and the win screen does not turn the win
        // into a loss.
        if (win) return;
        var audio = AudioManager.instance;
        if (audio != null) audio.PlayMusicOneShot(5);
        var character = PlayerTransform != null ? PlayerTransform.GetComponent<Character>() : null;
        if (character != null) character.PlayerDie();
        Lose();
    }

    private void Lose()
    {
        RemoveCanvas();
        var reward = RewardManager.instance;
        if (reward != null && reward.bonusLevel)
        {
            // A lost bonus level still pays for its kills: 30 kills are stored as 1500.
            Data.SetLastRewardBonusLevel(enemyDeath * 50);
            reward.SetBonusReward();
        }
        // The player may die with the bite interlude open, so it is closed before the end screen
        // comes.
        if (zombieBiteCanvas != null) zombieBiteCanvas.SetActive(false);
        CashTextAllign();
        ShowExtraCanvas();
        HideCanvasWhenLevelEnd();
        StartRoutine(WaitBeforeEnd());
        AnalyticsBridge.LogEvent("Lose_level_" + Num(selectedLevel));
    }

    private IEnumerator WaitBeforeEnd()
    {
        yield return shortWait;
        var audio = AudioManager.instance;
        if (audio != null) audio.PlayMusicOneShot(7);
        if (gameOverScreen != null) gameOverScreen.SetActive(true);
        foreach (var bleed in PlayerHitBleeds)
            if (bleed != null) bleed.SetActive(false);
        Time.timeScale = 0f;
    }

    public void OnPlayerGetHit()
    {
        // An empty list has no index to draw. A null entry may be drawn, and then no overlay shows
        // for this hit.
        if (PlayerHitBleeds.Length == 0) return;
        var bleed = PlayerHitBleeds[Rng.Range(0, PlayerHitBleeds.Length)];
        if (bleed != null) bleed.SetActive(true);
    }

    // ---- end of a wave ----
    public void EndWaveNotification(string text)
    {
        // With no message line there is nothing to wait for, so the panel opens at once.
        if (popupText is null)
        {
            ShowEndWavePanel();
            return;
        }
        var t = popupText.transform;
        var scale = t.localScale;
        popupText.gameObject.SetActive(true);
        popupText.text = text;
        // Grows to twice the scale the line has now; OnShowTextComplete sets it back to 1 when the
        // panel opens.
        t.TweenScale(scale * 2f, EndWaveMessageSeconds).SetEase(Ease.InOutSine);
        // The panel follows when the message has run its course. It is timed here rather than by the tween:
        // a pulsing message that ends meanwhile hides the line, which drops the tween with it.
        StartRoutine(ShowEndWavePanelAfterMessage());
    }

    public const float EndWaveMessageSeconds = 2.5f;
    private readonly WaitSeconds m_endWaveMessage = new(EndWaveMessageSeconds);

    private IEnumerator ShowEndWavePanelAfterMessage()
    {
        yield return m_endWaveMessage;
        ShowEndWavePanel();
    }

    private void ShowEndWavePanel()
    {
        OnShowTextComplete();
        isPause = true;
        // Cleared before the panel shows, not when play goes on: clearing it in CompleteWave would
        // undo an offer just accepted for the next wave.
        DoubleDamageWave = false;
        if (fpsCanvas != null) fpsCanvas.alpha = 0f;
        if (endWaveCanvas != null) endWaveCanvas.SetActive(true);
    }

    /// <summary>The player continued from the end-of-wave panel.</summary>
    public void CompleteWave()
    {
        // The next wave's line shows its size minus lastWaveKill, so kills kept from this wave
        // would make it start too low.
        lastWaveHeadshot = 0;
        lastWaveKill = 0;
        if (endWaveCanvas != null) endWaveCanvas.SetActive(false);
        if (fpsCanvas != null) fpsCanvas.alpha = 1f;
        dropFirstWaveWeapon = false;
        dropSecondWaveWeapon = false;
        isPause = false;
        // Crates nobody collected disappear with their wave, and the list is emptied so that the
        // next wave's crates start a new one.
        foreach (var crate in WaveWeaponDropCrate)
            if (crate != null) crate.SetActive(false);
        WaveWeaponDropCrate.Clear();
        // Comes last, so the spawner goes on with counters and crate flags cleared and play no
        // longer paused.
        if (zombieSpawner != null) zombieSpawner.CompleteWave();
    }

    // ---- messages ----
    /// <summary>Seconds of one swell (or shrink) of a message's pulse, and the swells and shrinks of a pulse.</summary>
    public const float PulseSeconds = 1f;
    /// <summary>
    /// With 3 the line swells, shrinks and swells again; it is hidden at its largest and its scale
    /// then set to 1.
    /// </summary>
    public const int PulseLoops = 3;

    // The message line's pulse to twice its size and back, timed here rather than by a tween, so that a message in
    // play makes nothing. Like a tween on the line, it waits while the line has never shown, and is dropped
    // (without hiding the line) when the line is hidden meanwhile.
    [NonSerialized] private bool m_pulsing, m_pulseShown;
    [NonSerialized] private float m_pulseElapsed;
    [NonSerialized] private Vector3 m_pulseFrom;

    public void ShowText(string text)
    {
        if (popupText is null) return;
        m_pulseFrom = popupText.transform.localScale;
        popupText.gameObject.SetActive(true);
        popupText.text = text;
        // The clock starts over, so a new message takes the place of one still pulsing and gets
        // its full 3 seconds.
        m_pulseElapsed = 0f;
        m_pulseShown = false;
        m_pulsing = true;
    }

    protected override void Update() => Pulse();

    private void Pulse()
    {
        if (!m_pulsing) return;
        if (popupText is null) { m_pulsing = false; return; }
        if (!popupText.gameObject.activeInHierarchy)
        {
            if (m_pulseShown) m_pulsing = false;
            return;
        }
        m_pulseShown = true;
        m_pulseElapsed += Time.deltaTime;
        if (m_pulseElapsed >= PulseSeconds * PulseLoops)
        {
            m_pulsing = false;
            OnShowTextComplete();
            return;
        }
        // At 1.25 s the loop is 1 and p is 0.25, which the backward swell turns into 0.75. At 2.5
        // s the loop is 2 and p is 0.5, halfway up, which gives 1.5 times the starting scale.
        int loop = (int)(m_pulseElapsed / PulseSeconds);
        float p = m_pulseElapsed / PulseSeconds - loop;
        // there and back: every second swell runs backwards
        if (loop % 2 == 1) p = 1f - p;
        popupText.transform.localScale = m_pulseFrom * (1f + Easing.Evaluate(Ease.InOutSine, p));
    }

    public void WeaponDrop(string text) => ShowText(text);

    private void OnShowTextComplete()
    {
        if (popupText is null) return;
        popupText.gameObject.SetActive(false);
        popupText.transform.localScale = Vector3.One;
    }

    public void BossNotification() => ShowText(BossMessage);

    /// <summary>
    /// Makes the offer and nothing more; the ally itself comes through SpawnAI when the Rewarded
    /// event is raised.
    /// </summary>
    public void ShowAI()
    {
        ShowText(FriendMessage);
        if (AIWatchAdsModel != null) AIWatchAdsModel.SetActive(true);
    }

    public void SpawnAI()
    {
        if (aiPrefab is null) return;
        // Without a spawn point the ally appears at the world's origin.
        var at = aiSpawnPoint != null ? aiSpawnPoint.position : Vector3.Zero;
        AIAgent = EngineObject.Instantiate(aiPrefab, at, Quaternion.Identity);
        hasAI = true;
        AddToKey(ProfileKeys.AICount, 1);
        ScreenWatch.Opened("ally");
    }

    // ---- supply crates (the rest in LevelManager.Crates.cs) ----
    public void DropLevelWeapon()
    {
        if (zombieSpawner != null) StartLevelCrateDrop(zombieSpawner.GetRandomPosOnNavMap());
    }

    // ---- the bite interlude ----
    /// <summary>A zombie's bite landed: the interlude starts unless one ran in the last 10 s.</summary>
    public void OnZombieBite(Zombie biter)
    {
        // CanBite stays true while the interlude is open and turns false when it ends. Further
        // bites in the meantime therefore join the list and are released with the first.
        if (!CanBite) return;
        ShowZombieBiteCanvas();
        zombie.Add(biter.gameObject);
    }

    public void ShowZombieBiteCanvas()
    {
        if (zombieBiteCanvas != null) zombieBiteCanvas.SetActive(true);
        if (bitePanel != null) bitePanel.ShowPanel();
    }

    public void OnZombieBiteEnd()
    {
        // Stands before the test, so the time scale returns to 1 even when the rest is skipped
        // during the cooldown.
        Time.timeScale = 1f;
        if (!CanBite) return;
        // Blue, or having no panel at all, spares the player; any other colour costs the bite
        // damage.
        if (bitePanel is null || bitePanel.stopArrowColor == ZombieBiteStopArrow.StopArrowColor.Blue)
        {
            if (zombieBiteCanvas != null) zombieBiteCanvas.SetActive(false);
        }
        else
        {
            if (playerHealth != null) playerHealth.TakeDamageBite();
            if (zombieBiteCanvas != null) zombieBiteCanvas.SetActive(false);
        }
        // Each biter is told that the interlude is over; null entries and objects without a Zombie
        // component are passed over.
        foreach (var z in zombie)
        {
            var behaviour = z != null ? z.GetComponent<Zombie>() : null;
            if (behaviour != null) behaviour.ZombieBiteEnd();
        }
        zombie.Clear();
        CanBite = false;
        BiteCooldown();
    }

    public void BiteCooldown()
    {
        // A cooldown still running is stopped first, or it would allow bites again before the new
        // 10 seconds are over.
        if (BiteCoroutine != null) StopRoutine(BiteCoroutine);
        BiteCoroutine = StartRoutine(ZombieBiteCooldown());
    }

    private IEnumerator ZombieBiteCooldown()
    {
        yield return zombieBiteCooldown;
        CanBite = true;
    }

    // ---- summoned zombies ----
    public void GameGirlCallZombie(Vector3[] positions)
    {
        StartRoutine(SpawnGameGirlZombie(positions));
        // Both totals rise by all 20 at once, although the zombies appear one by one, so the win
        // cannot come before them: at 48 of 50 kills the level now needs 70. The number must match
        // the loop in SpawnGameGirlZombie.
        currentWaveEnemyAlive += 20;
        totalEnemy += 20;
        SetEnemyLeft(currentWaveEnemyAlive - lastWaveKill, singular: false);
    }

    private IEnumerator SpawnGameGirlZombie(Vector3[] positions)
    {
        // One zombie every 0.1 s, so the group takes about 2 seconds to arrive.
        for (int i = 0; i < 20; i++)
        {
            if (zombieSpawner != null) zombieSpawner.SpawnZombieGameGirl(positions);
            yield return gameGirlInterval;
        }
    }

    // ---- canvases ----
    public void HideExtraCanvas()
    {
        if (extraCanvas is null) return;
        // The canvas stays visible; what goes is the rent shop page and the canvas's response to
        // input.
        extraCanvas.alpha = 1f;
        if (rentShopPage != null) rentShopPage.SetActive(false);
        extraCanvas.interactable = false;
        extraCanvas.blocksRaycasts = false;
    }

    public void ShowExtraCanvas()
    {
        if (extraCanvas is null) return;
        extraCanvas.alpha = 1f;
        extraCanvas.interactable = true;
        extraCanvas.blocksRaycasts = true;
    }

    public void HideCanvasWhenLevelEnd()
    {
        if (gameplayCanvas != null) Hide(gameplayCanvas);
        if (pauseBtn != null) pauseBtn.SetActive(false);
        if (joyStickCanvas != null) Hide(joyStickCanvas);
        // Here just the alpha changes; the input flags of this canvas stay as they were.
        if (fpsCanvas != null) fpsCanvas.alpha = 0f;

        static void Hide(CanvasGroup g)
        {
            g.alpha = 0f;
            g.interactable = false;
            g.blocksRaycasts = false;
        }
    }

    public void CashTextAllign()
    {
        if (cashTxtTf != null) cashTxtTf.anchoredPosition = new Vector2(-150, -80);
    }

    // ---- statistics on the end screens ----
    public void CountWinStat()
    {
        // The win and lose counts share the four handles, so starting one set stops whatever is
        // left of the other.
        CountStat(ref countKill, totalKillWin, enemyDeath);
        CountStat(ref countHeadshot, totalHeadshotWin, headShotCount);
        CountStat(ref countHeal, totalHealWin, healCount);
        CountStat(ref countGrenade, totalGrenadeWin, grenadeKillCount);
    }

    public void CountLoseStat()
    {
        CountStat(ref countKill, totalKillLose, enemyDeath);
        CountStat(ref countHeadshot, totalHeadshotLose, headShotCount);
        CountStat(ref countHeal, totalHealLose, healCount);
        CountStat(ref countGrenade, totalGrenadeLose, grenadeKillCount);
    }

    private void CountStat(ref Routine? handle, Text? text, int value)
    {
        // Two counts running on one text would overwrite each other, so the old one is stopped
        // first. With no text the handle becomes null.
        if (handle is { isRunning: true }) StopRoutine(handle);
        handle = text is null ? null : StartRoutine(AnimateKillCounter(text, value, 1f));
    }

    /// <summary>Counts a text up from 0 to <paramref name="amount"/> over <paramref name="duration"/> unscaled seconds.</summary>
    public static IEnumerator AnimateKillCounter(Text text, int amount, float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            // The cast cuts off the fraction: an amount of 7 shows 3 at half time.
            int shown = (int)MathX.Lerp(0f, amount, elapsed / duration);
            text.text = TextCache.Int(shown);
            // The end screens set the time scale to 0, where scaled time would stand still and the
            // count would never finish.
            elapsed += Time.unscaledDeltaTime;
            yield return null;
        }
        // The loop stops before it has shown the full amount, so the exact value is written here;
        // with a duration of 0 this is the one value shown.
        text.text = Num(amount);
    }
}
