using System.Collections;
using System.Globalization;
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Engine.Navigation;
using Holdout.Engine.Tweens;
using Holdout.Engine.UI;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;
using Holdout.Game.Loot;
using Holdout.Game.Motion;
using Holdout.Game.Player;

namespace Holdout.Game.Levels;

/// <summary>
/// Plays a level's waves: counts down, spawns each wave around the player a step at a time, keeps at most
/// <see cref="maximumZombie"/> of a wave in play (one more per kill past that), brings the wave's special
/// zombie at the last ordinary kill, notices the end of the wave and hands it to the level manager. After the
/// middle wave it opens a 60-second shop break.
/// </summary>
public sealed class ZombieSpawner : Behaviour
{
    public enum SpawnState
    {
        SPAWNING = 0,
        WAITING = 1,
        COUNTING = 2,
        PAUSING = 3,
        ENDWAVE = 4,
    }

    /// <summary>Tries at a random vertex before the spawn search falls back to the vertex nearest the ring.</summary>
    public const int MaxSpawnTries = 200;

    private static WorldStatic<ZombieSpawner> s_instance;

    public static ZombieSpawner? instance => s_instance.Value;

    /// <summary>The level number, copied when the spawner is created.</summary>
    public static int level;

    public Level Level = new();
    public float timeBetweenWaves = 2f;
    public float waveCountdown;
    public SpawnState state = SpawnState.COUNTING;
    [NonSerialized] public Wave[] waves = Array.Empty<Wave>();
    public int currentWave;
    public List<ZombieHealth> enemyList = new();
    public List<GameObject> yellowSpawned = new();
    public List<GameObject> blueSpawned = new();
    public bool bossSpawned;
    public int maximumZombie = 40;
    public bool reachMaxZombie;
    public int allZombie;
    public int zombieCount;
    public int shopWave;
    public bool shopStage;
    public GameObject? shopCart;
    public bool CanDropFreeWeapon = true;
    public List<DropItemBehaviour> cashDrop = new();
    [NonSerialized] public Transform? characterPos;
    [NonSerialized] public NavTriangulation triangulation = new();
    public GameObject? yellowZombiePrefab;
    public GameObject? blueZombiePrefab;
    public GameObject?[] bosses = Array.Empty<GameObject?>();
    public GameObject? EnemyParent;
    public Text? _wavebarText;
    public Animator? waveTextAnimator;

    /// <summary>How many spawn searches ended in the fallback (no vertex in the ring).</summary>
    [NonSerialized] public int spawnFallbacks;

    [NonSerialized] private WaitSeconds? m_stepWait;

    /// <summary>Seconds a zombie may go without coming closer to its target before it is moved near the player.</summary>
    public float stuckSeconds = 20f;
    /// <summary>Metres a zombie must gain on its closest approach to count as coming closer.</summary>
    public float stuckProgress = 0.5f;
    /// <summary>
    /// Metres a zombie that comes no closer may still wander about one spot and count as stuck: one that keeps
    /// on running after a target that keeps its distance is on its way, not stuck.
    /// </summary>
    public float stuckRoam = 4f;
    /// <summary>How many stuck zombies were moved near the player.</summary>
    [NonSerialized] public int zombiesUnstuck;
    private struct Approach { public float closest; public double since; public Vector3 from; }
    [NonSerialized] private readonly Dictionary<ZombieHealth, Approach> m_approach = new();
    [NonSerialized] private double m_nextStuckCheck;

    [NonSerialized] private Action? m_onCountdownEnded;

    [NonSerialized] private Action<DropItemBehaviour>? m_onLootDropped;

    protected override void Awake()
    {
        s_instance.Claim(this);
        // zombie cash on the ground flies to the player once ten lie there, or when the wave is continued
        m_onLootDropped ??= AddCashToList;
        LootManager.Dropped.AddListener(m_onLootDropped);
        allZombie = Level.totalZombie;
        level = Level.level;
        // the shop break's countdown ends the break when it runs out
        m_onCountdownEnded = OnShopCountdownEnded;
        CooldownTimer.Ended.AddListener(m_onCountdownEnded);
    }

    protected override void OnDestroy()
    {
        if (m_onLootDropped != null) LootManager.Dropped.RemoveListener(m_onLootDropped);
        if (m_onCountdownEnded != null) CooldownTimer.Ended.RemoveListener(m_onCountdownEnded);
        s_instance.Release(this);
    }

    private void OnShopCountdownEnded()
    {
        if (ReferenceEquals(instance, this)) EndShop();
    }

    protected override void Start()
    {
        var manager = LevelManager.instance;
        characterPos = manager != null ? manager.PlayerTransform : null;
        triangulation = Nav.CalculateTriangulation();
        int count = Math.Min(Level.totalWave, Level.wave.Count);
        waves = new Wave[count];
        for (int i = 0; i < count; i++) waves[i] = Level.wave[i];
        currentWave = 0;
        shopWave = waves.Length / 2 + waves.Length % 2;
        if (Level.WeaponDropWave.Count > 0 && Level.WeaponDropWave[0] == 0)
        {
            if (manager != null) manager.DropLevelWeapon();
            CanDropFreeWeapon = false;
        }
        waveCountdown = timeBetweenWaves;
        SetWaveBar(currentWave);
    }

    protected override void Update()
    {
        CheckStuckZombies();
        if (state == SpawnState.WAITING)
        {
            if (!EnemiesAreDead()) return;
            EndWave();
        }
        if (waveCountdown > 0f)
        {
            waveCountdown -= Time.deltaTime;
            return;
        }
        if (state != SpawnState.SPAWNING && state != SpawnState.ENDWAVE && !shopStage && zombieCount < allZombie
            && currentWave < waves.Length)
        {
            zombieCount += waves[currentWave].enemiesAmount;
            StartRoutine(SpawnWave(waves[currentWave]));
        }
    }

    private Wave CurrentWaveData => waves[currentWave];

    private void SetWaveBar(int shown)
    {
        if (_wavebarText is null) return;
        _wavebarText.text = TextCache.Join(shown, "/", Level.wave.Count);
    }

    private IEnumerator SpawnWave(Wave wave)
    {
        state = SpawnState.SPAWNING;
        SetWaveBar(currentWave + 1);
        if (waveTextAnimator != null) waveTextAnimator.SetTrigger("WaveText");
        bossSpawned = false;
        reachMaxZombie = false;
        yellowSpawned.Clear();
        blueSpawned.Clear();
        cashDrop.Clear();

        if (m_stepWait is null || m_stepWait.seconds != wave.delay) m_stepWait = new WaitSeconds(wave.delay);
        var step = m_stepWait;
        for (int i = 0; i < wave.enemiesAmount; i++)
        {
            if (i < CurrentWaveData.yellowZombie)
            {
                SpawnYellowZombie();
                if (enemyList.Count == maximumZombie) { reachMaxZombie = true; yield break; }
            }
            if (i < CurrentWaveData.blueZombie)
            {
                SpawnBlueZombie();
                if (enemyList.Count == maximumZombie) { reachMaxZombie = true; yield break; }
            }
            yield return step;
        }
        SetWaveBar(currentWave + 1);
        state = SpawnState.WAITING;
    }

    // ---- spawn positions ----

    /// <summary>
    /// A random vertex of the navigation map from <paramref name="min"/> to <paramref name="max"/> units from the
    /// player. After <see cref="MaxSpawnTries"/> misses it takes the vertex closest to the ring, so a map without
    /// room in the ring still gets its zombies.
    /// </summary>
    public Vector3 RandomVertexInRing(float min, float max)
    {
        var center = characterPos != null ? characterPos.position : Vector3.Zero;
        var verts = triangulation.vertices;
        if (verts.Length == 0)
        {
            // no map: a point on the ring itself
            spawnFallbacks++;
            float a = Rng.Range(0f, MathF.Tau);
            float r = (min + max) * 0.5f;
            return center + new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
        }
        for (int tries = 0; tries < MaxSpawnTries; tries++)
        {
            var v = verts[Rng.Range(0, verts.Length)];
            float d = Vector3.Distance(v, center);
            if (d <= max && d >= min) return v;
        }
        spawnFallbacks++;
        int best = 0;
        float bestMiss = float.MaxValue;
        for (int i = 0; i < verts.Length; i++)
        {
            float d = Vector3.Distance(verts[i], center);
            float miss = d < min ? min - d : d > max ? d - max : 0f;
            if (miss < bestMiss) { bestMiss = miss; best = i; }
        }
        return verts[best];
    }

    /// <summary>
    /// Makes the level's ordinary zombies ahead of play, while the level loads: as many of each kind as a
    /// wave keeps in play at once, so no frame of a wave pays for copying a zombie. The pool is handed in: a
    /// scene being built has not woken its objects, so none is registered as the instance yet.
    /// </summary>
    public void PrefillPools(SmartPool pool)
    {
        int yellow = 0, blue = 0;
        int count = Math.Min(Level.totalWave, Level.wave.Count);
        for (int i = 0; i < count; i++)
        {
            var w = Level.wave[i];
            yellow = Math.Max(yellow, Math.Min(w.yellowZombie, maximumZombie));
            blue = Math.Max(blue, Math.Min(w.blueZombie, maximumZombie));
        }
        if (yellowZombiePrefab != null && yellow > 0) pool.Prefill(yellowZombiePrefab, yellow);
        if (blueZombiePrefab != null && blue > 0) pool.Prefill(blueZombiePrefab, blue);
    }

    private Vector3 SpawnPosition() => RandomVertexInRing(10f, 20f);

    /// <summary>A random walkable point 5 to 15 units from the player (for crates).</summary>
    public Vector3 GetRandomPosOnNavMap() => RandomVertexInRing(5f, 15f);

    private Transform? ParentTransform => EnemyParent != null ? EnemyParent.transform : null;

    private GameObject? SpawnPooled(GameObject? template, Vector3 position)
    {
        var pool = SmartPool.instance;
        if (template is null || pool == null)
        {
            Log.Error("ZombieSpawner: no zombie template or no pool in the scene");
            return null;
        }
        return pool.Spawn(template, position, Quaternion.Identity, ParentTransform);
    }

    private void WarpNearPlayer(GameObject zombie, Vector3 position)
    {
        // The sample asks for no area at all, so it finds nothing and the zombie stays at its vertex, which
        // already lies on the map.
        var player = characterPos != null ? characterPos.position : Vector3.Zero;
        if (Nav.SamplePosition(player + position, out var hit, 2f, 0))
        {
            var z = zombie.GetComponent<Zombie>();
            if (z != null && z.Agent != null) z.Agent.Warp(hit.position);
        }
    }

    private static ZombieHealth? HealthOf(GameObject zombie)
        => zombie.GetComponent<ZombieHealth>() ?? zombie.GetComponentInChildren<ZombieHealth>(true);

    private void AddToList(GameObject zombie)
    {
        var health = HealthOf(zombie);
        if (health is not null)
        {
            enemyList.Add(health);
            m_approach.Remove(health);
        }
        else Log.Error($"ZombieSpawner: '{zombie.name}' has no ZombieHealth");
    }

    private void SpawnYellowZombie()
    {
        var pos = SpawnPosition();
        var z = SpawnPooled(yellowZombiePrefab, pos);
        if (z is null) return;
        WarpNearPlayer(z, pos);
        AddToList(z);
        yellowSpawned.Add(z);
    }

    private void SpawnBlueZombie()
    {
        var pos = SpawnPosition();
        var z = SpawnPooled(blueZombiePrefab, pos);
        if (z is null) return;
        WarpNearPlayer(z, pos);
        AddToList(z);
        blueSpawned.Add(z);
    }

    private void SpawnBoss(int bossId)
    {
        var manager = LevelManager.instance;
        if (manager != null) manager.BossNotification();
        var pos = SpawnPosition();
        var template = bossId >= 1 && bossId <= bosses.Length ? bosses[bossId - 1] : null;
        if (template is null)
        {
            // the wave counts its special zombie: without a template a yellow one takes its place so the wave can end
            Log.Error($"ZombieSpawner: no special zombie for bossId {bossId}; a yellow zombie comes instead");
            template = yellowZombiePrefab;
        }
        if (template is null) return;
        var boss = EngineObject.Instantiate(template, pos, Quaternion.Identity, ParentTransform);
        WarpNearPlayer(boss, pos);
        AddToList(boss);
        bossSpawned = true;
    }

    /// <summary>One of the summoned zombies, at a random one of <paramref name="positions"/>.</summary>
    public void SpawnZombieGameGirl(Vector3[] positions)
    {
        if (positions.Length == 0) return;
        var pos = positions[Rng.Range(0, positions.Length)];
        var z = SpawnPooled(blueZombiePrefab, pos);
        if (z is null) return;
        AddToList(z);
    }

    // ---- zombies that never arrive ----

    /// <summary>
    /// A zombie that has not come closer to its target for <see cref="stuckSeconds"/> (caught on a corner, or on
    /// ground its path cannot leave) is moved to a spawn point near the player, so every wave still ends.
    /// Looked at twice a second; one standing at its target and fighting has arrived.
    /// </summary>
    public void CheckStuckZombies()
    {
        double now = Time.timeAsDouble;
        if (now < m_nextStuckCheck) return;
        m_nextStuckCheck = now + 0.5;
        for (int i = 0; i < enemyList.Count; i++)
        {
            var health = enemyList[i];
            var z = health.zombie;
            if (health.isDead || z == null || z.Agent == null || !health.gameObject.activeInHierarchy) continue;
            var target = z.targetAI && z.aiPosition != null ? z.aiPosition.transform : z.playerPosition;
            if (target == null) continue;
            var at = z.ZombieTransform.position;
            float d = Vector3.Distance(at, target.position);
            if (!m_approach.TryGetValue(health, out var a)) a = new Approach { closest = float.MaxValue, since = now, from = at };
            if (z.hasStopped || d < a.closest - stuckProgress || Vector3.DistanceSquared(at, a.from) > stuckRoam * stuckRoam)
                a = new Approach { closest = d, since = now, from = at };
            else if (now - a.since >= stuckSeconds)
            {
                if (z.Agent.Warp(SpawnPosition())) zombiesUnstuck++;
                a = new Approach { closest = float.MaxValue, since = now, from = z.ZombieTransform.position };
            }
            m_approach[health] = a;
        }
    }

    // ---- after each kill ----

    public void SpawnWaveLeft()
    {
        if (waves.Length == 0) return;
        if (reachMaxZombie)
        {
            StartRoutine(SpawnLeft());
            return;
        }
        var w = CurrentWaveData;
        if (w.bossAmount > 0 && yellowSpawned.Count == w.yellowZombie && blueSpawned.Count == w.blueZombie
            && EnemiesInWaveAreDead() && !bossSpawned)
            SpawnBoss(w.bossId);
    }

    private IEnumerator SpawnLeft()
    {
        yield return WaitEndOfFrame.Instance;
        var w = CurrentWaveData;
        // the zombies a special one calls join the list too: a wave may hold more than its own count
        if (enemyList.Count >= w.enemiesAmount)
        {
            state = SpawnState.WAITING;
            yield break;
        }
        if (state != SpawnState.SPAWNING) yield break;
        if (yellowSpawned.Count < w.yellowZombie) SpawnYellowZombie();
        else if (blueSpawned.Count < w.blueZombie) SpawnBlueZombie();
        else if (yellowSpawned.Count == w.yellowZombie && blueSpawned.Count == w.blueZombie && w.bossAmount >= 1
                 && EnemiesInWaveAreDead() && !bossSpawned)
            SpawnBoss(w.bossId);
    }

    public bool EnemiesInWaveAreDead()
    {
        for (int i = 0; i < enemyList.Count; i++)
            if (!enemyList[i].isDead) return false;
        return true;
    }

    public bool EnemiesAreDead()
    {
        if (enemyList.Count < CurrentWaveData.enemiesAmount) return false;
        for (int i = 0; i < enemyList.Count; i++)
            if (!enemyList[i].isDead) return false;
        enemyList.Clear();
        if (currentWave == shopWave) shopStage = true;
        return true;
    }

    private void EndWave()
    {
        state = SpawnState.ENDWAVE;
        if (waveTextAnimator != null) waveTextAnimator.ResetTrigger("WaveText");
        if (currentWave < waves.Length - 1)
        {
            var manager = LevelManager.instance;
            if (manager != null)
                manager.EndWaveNotification(string.Format(CultureInfo.InvariantCulture, "Wave {0} Cleared!", currentWave + 1));
        }
    }

    /// <summary>The player continued after a wave: the shop break if it is due, otherwise the next wave.</summary>
    public void CompleteWave()
    {
        state = SpawnState.COUNTING;
        if (shopStage)
        {
            ShowShop();
            return;
        }
        waveCountdown = timeBetweenWaves;
        if (currentWave + 1 <= waves.Length - 1)
        {
            currentWave++;
            CanDropFreeWeapon = true;
            var manager = LevelManager.instance;
            foreach (int w in Level.WeaponDropWave)
            {
                if (w != currentWave) continue;
                if (manager != null) manager.DropLevelWeapon();
                CanDropFreeWeapon = false;
            }
            if (manager != null)
            {
                if (currentWave == Level.AIwave) manager.ShowAI();
                manager.ShowNewWaveEnemyText();
            }
        }
        CashGoToPlayer();
    }

    // ---- shop break ----

    public void ShowShop()
    {
        var timer = LevelManager.instance != null ? LevelManager.instance.coolDownTimer : null;
        if (timer == null)
        {
            // no countdown in this scene: the break has nothing to wait for
            EndShop();
            return;
        }
        timer.gameObject.SetActive(true);
        timer.Being(60);
        if (shopCart != null) shopCart.SetActive(true);
    }

    public void EndShop()
    {
        var timer = LevelManager.instance != null ? LevelManager.instance.coolDownTimer : null;
        if (timer != null) timer.gameObject.SetActive(false);
        if (shopCart != null) shopCart.SetActive(false);
        shopStage = false;
        var canvas = CanvasSpawner.instance;
        if (canvas != null && canvas.ButtonWeapon != null) canvas.ButtonWeapon.LoadPanel();
        CompleteWave();
    }

    // ---- cash on the ground ----

    public void AddCashToList(DropItemBehaviour cash)
    {
        cashDrop.Add(cash);
        if (cashDrop.Count > 9) CashGoToPlayer();
    }

    public void CashGoToPlayer()
    {
        if (characterPos != null)
        {
            var target = characterPos.position;
            foreach (var c in cashDrop)
                if (c != null) c.DropTransform.TweenMove(target, 0.5f).SetEase(Ease.Linear);
        }
        cashDrop.Clear();
    }
}
