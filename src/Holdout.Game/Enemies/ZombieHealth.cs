using System.Collections;
using System.Globalization;
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Engine.Physics;
using Holdout.Game.Frame;

namespace Holdout.Game.Enemies;

/// <summary>
/// A zombie's hit points: takes the damage of weapons and explosions, shows it as a floating number, keeps a
/// small bar over the zombie turned toward the player, holds the zombie still for a moment after each hit, and on
/// death counts the kill with the level, drops loot, plays the fall and the cry and hands the body back to the
/// pool 3 seconds later.
/// </summary>
public class ZombieHealth : BatchedMonobehaviour
{
    private static readonly int DeathIndexId = Animator.StringToHash("DeathIndex");
    private static readonly int HitIndexId = Animator.StringToHash("HitIndex");
    private static readonly int IsDeadId = Animator.StringToHash("isDead");
    private static readonly int IsHitId = Animator.StringToHash("isHit");
    private static readonly WaitSeconds s_bodyRemoval = new(3f);

    [NonSerialized] public float _maxHealth;
    [NonSerialized] public float _currentHealth;
    public Animator? _animator;
    [NonSerialized] public bool isDead;
    [NonSerialized] public bool isHit;
    [NonSerialized] public bool headShot;
    [NonSerialized] public bool startFlag;
    [NonSerialized] public EnemyData? enemyData;
    /// <summary>What drops where this zombie dies (the loot of the level), if anything.</summary>
    public IDeathDrop? lootManager;
    public Zombie? zombie;
    [NonSerialized] private Transform? m_transform;
    public WaitSeconds recover = new(2f);
    public Collider[] allColliders = Array.Empty<Collider>();
    public ZombieSFX? zombieSFX;
    public GameObject? zombieHeadshotImg;
    /// <summary>Shared pool of floating damage numbers; may be absent.</summary>
    public GameObjectPool? floatingTextPrefabPool;
    [NonSerialized] public FloattingText? floatingText;
    public Transform? textHolder;
    public EnemyHealthbarNew? NewHealthBar;

    [NonSerialized] private bool m_filled;
    [NonSerialized] private Queue<double>? m_recoverAt;
    // whether this zombie has shown its bar: a horde's ticks mostly stop here, without looking at the bar
    [NonSerialized] private bool m_barShown;

    public Transform ZombieTransform => m_transform ??= transform;

    public bool IsDead() => isDead;
    public bool IsHit() => isHit;

    /// <summary>The animator the damage talks to: the zombie's own (it follows the shown model).</summary>
    private Animator? Anim => zombie != null && zombie.animator != null ? zombie.animator : _animator;

    /// <summary>Damage numbers over one zombie at once: a burst of the fastest weapon for a number's lifetime, with the soldier's.</summary>
    public const int TextsUpFront = 24;
    /// <summary>Recoveries running at once: every hit of the fastest weapon and the soldier's over a recovery.</summary>
    public const int RecoveriesUpFront = 64;

    protected override void Awake()
    {
        // room for a burst's numbers and recoveries is made with the zombie rather than in the middle of the burst
        (textHolder != null ? textHolder : ZombieTransform).EnsureChildCapacity(TextsUpFront);
        m_recoverAt ??= new Queue<double>(RecoveriesUpFront);
    }

    protected override void Start()
    {
        base.Start();
        enemyData = ZombieHost.current?.EnemyStats;
        Fill();
        ShowBar(false);
        if (zombieHeadshotImg != null) zombieHeadshotImg.SetActive(false);
        startFlag = true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!startFlag) return;
        isDead = isHit = headShot = false;
        if (zombieHeadshotImg != null) zombieHeadshotImg.SetActive(false);
        _currentHealth = _maxHealth;
        ShowBar(false);
        for (int i = 0; i < allColliders.Length; i++)
            if (allColliders[i] != null) allColliders[i].enabled = true;
    }

    /// <summary>
    /// Full health for a new copy. A copy can be shot in the physics step before its first frame; it takes the
    /// damage on full health then, and its first frame does not heal it.
    /// </summary>
    private void Fill()
    {
        if (m_filled) return;
        m_filled = true;
        _currentHealth = _maxHealth;
    }

    private void ShowBar(bool visible)
    {
        m_barShown = visible;
        if (NewHealthBar != null) NewHealthBar.SetVisible(visible);
    }

    public void HeadShot() => headShot = true;

    /// <summary>Raised at each kill, after <see cref="HeadShotKilled"/> for a kill by a head hit.</summary>
    public static WorldEvent<ZombieHealth> Killed;

    /// <summary>Raised when a kill came from a head hit, before <see cref="Killed"/>.</summary>
    public static WorldEvent<ZombieHealth> HeadShotKilled;

    /// <summary>Raised when a grenade made the kill.</summary>
    public static WorldEvent<ZombieHealth> GrenadeKilled;

    public void GrenadeKill() => GrenadeKilled.Raise(this);

    /// <summary>Special zombies killed, for the run's statistics.</summary>
    public const string SpecialsKilledStat = "specials_killed";

    public void TakeDamage(float damageAmount)
    {
        if (isDead) return;
        Fill();
        if (NewHealthBar != null && !NewHealthBar.Visible)
        {
            ShowBar(true);
            AlignCamera(textLater: false); // a hidden bar is not kept turned: turn it as it shows
        }
        _currentHealth -= damageAmount;
        if (floatingTextPrefabPool != null)
        {
            float shown = damageAmount + Rng.Range(-15, 15);
            ShowFloatingText(TextCache.Damage(shown));
        }

        if (_currentHealth <= 0f)
        {
            for (int i = 0; i < allColliders.Length; i++)
                if (allColliders[i] != null && allColliders[i].enabled) allColliders[i].enabled = false;
            _currentHealth = 0f;
            if (NewHealthBar != null)
            {
                NewHealthBar.UpdateHealthbar(0f, _maxHealth);
                ShowBar(false);
            }
            // the kill's counters (its headshot's and its own, lifetime and today's) reach the profile as one
            // write: four writes one by one cost a busy frame a tenth of a millisecond more
            using (Prefs.Group())
            {
                if (headShot)
                {
                    HeadShotKilled.Raise(this);
                    if (zombieHeadshotImg != null) zombieHeadshotImg.SetActive(true);
                }
                isDead = true;
                if (zombie != null && zombie.isBoss) RunStats.Add(SpecialsKilledStat);
                Killed.Raise(this);
            }
            var anim = Anim;
            anim?.SetInteger(DeathIndexId, Rng.Range(0, 2));
            anim?.SetTrigger(IsDeadId);
            if (lootManager != null) lootManager.DropItems();
            zombieSFX?.ZombieDeathSound();
            // a routine, not a batched timer: the removal deactivates the zombie, which must not happen
            // while the batch is being ticked
            StartRoutine(DestroyBody());
        }
        else
        {
            isHit = true;
            headShot = false;
            NewHealthBar?.UpdateHealthbar(_currentHealth, _maxHealth);
            var anim = Anim;
            anim?.SetInteger(HitIndexId, Rng.Range(0, 2));
            if (zombie == null || !zombie.isBoss) anim?.SetTrigger(IsHitId);
            zombieSFX?.ZombieGroanSound();
            ScheduleRecover();
        }
    }

    // The recovery after each hit is kept as times checked on the batched tick, as a zombie is hit many times
    // a second. Without a batch service nothing ticks them, so a routine does the work.
    private void ScheduleRecover()
    {
        if (m_manager == null) { StartRoutine(Recover()); return; }
        (m_recoverAt ??= new Queue<double>(RecoveriesUpFront)).Enqueue(Time.timeAsDouble + recover.seconds);
    }

    /// <summary>Each hit's recovery ends two seconds after it, in the order of the hits.</summary>
    private void RunTimers()
    {
        if (m_recoverAt is not { Count: > 0 } q) return;
        double now = Time.timeAsDouble + 1e-9;
        while (q.Count > 0 && q.Peek() <= now)
        {
            q.Dequeue();
            isHit = false;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        m_recoverAt?.Clear();
    }

    private IEnumerator Recover()
    {
        yield return recover;
        isHit = false;
    }

    private IEnumerator DestroyBody()
    {
        yield return s_bodyRemoval;
        var root = zombie != null ? zombie.gameObject : gameObject;
        var pool = SmartPool.instance;
        if (pool != null) pool.Despawn(root);
        else root.SetActive(false);
    }

    public void ShowFloatingText(string text)
    {
        if (floatingTextPrefabPool == null) return;
        var at = textHolder != null ? textHolder : ZombieTransform;
        var copy = floatingTextPrefabPool.SpawnObject(at.position, Quaternion.Identity, at);
        floatingText = copy.GetComponent<FloattingText>();
        floatingText?.ShowText(text, headShot);
    }

    public override void BatchedUpdate()
    {
        if (BatchedUpdateOwn()) BatchedUpdateRest();
    }

    // the turn toward the player owed to the floating number: a pooled number may since have gone over another zombie
    [NonSerialized] private Quaternion m_textLook;

    /// <summary>The recoveries and the bar's turn; the floating number is turned in order, in <see cref="BatchedUpdateRest"/>.</summary>
    public override bool BatchedUpdateOwn()
    {
        RunTimers();
        return AlignCamera(textLater: true);
    }

    public override void BatchedUpdateRest()
    {
        if (floatingText != null) floatingText.transform.rotation = m_textLook;
    }

    /// <summary>Turns the bar and the floating number toward the player; true when the number's turn was left for later.</summary>
    private bool AlignCamera(bool textLater)
    {
        // most of a horde was never hit: nothing over them to turn
        bool bar = m_barShown && NewHealthBar != null && NewHealthBar.Visible;
        bool text = floatingText != null && floatingText.isActiveAndEnabled;
        if (!bar && !text) return false;
        var player = ZombieHost.current?.PlayerTransform;
        if (player == null) return false;
        var d = ZombieTransform.position - player.position;
        if (d.LengthSquared() < 1e-8f) return false;
        d = Vector3.Normalize(d);
        var up = Vector3.Cross(d, player.right);
        if (up.LengthSquared() < 1e-8f) return false;
        var look = MathX.LookRotation(d, up);
        if (bar) NewHealthBar!.HealthbarTransform.rotation = look;
        if (!text) return false;
        if (textLater)
        {
            m_textLook = look;
            return true;
        }
        floatingText!.transform.rotation = look;
        return false;
    }
}

/// <summary>Something that drops items where its zombie dies.</summary>
public interface IDeathDrop
{
    void DropItems();
}
