using System.Collections;
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Engine.Navigation;
using Holdout.Engine.Physics;
using Holdout.Game.Frame;
using Holdout.Game.Levels;
using Holdout.Game.Player;

namespace Holdout.Game.Enemies;

/// <summary>
/// Movement and attacks of every zombie: it picks a target, chases it on the navigation map, stops within its
/// stopping distance, faces it and attacks at a fixed interval. Pooled zombies live many lives, so everything
/// that depends on the level and the kind is taken again each time the zombie becomes enabled.
/// </summary>
public class Zombie : BatchedMonobehaviour
{
    // animator parameter ids, computed once
    private static readonly int IsWalkingId = Animator.StringToHash("isWalking");
    private static readonly int IsRunningId = Animator.StringToHash("isRunning");
    private static readonly int IsAttackId = Animator.StringToHash("isAttack");
    private static readonly int AttackIndexId = Animator.StringToHash("AttackIndex");
    private static readonly int RunIndexId = Animator.StringToHash("RunIndex");
    private static readonly int EndBiteId = Animator.StringToHash("EndBite");
    private static readonly int IsHitId = Animator.StringToHash("isHit");

    [NonSerialized] public EnemyData? enemyData;
    public Animator? animator;
    public NavAgent? navMeshAgent;
    [NonSerialized] private Transform? m_transform;
    public ZombieHealth? zombieHealth;
    [NonSerialized] public Transform? playerPosition;
    [NonSerialized] public IZombieTarget? playerHealth;
    [NonSerialized] public GameObject? aiPosition;
    [NonSerialized] public IZombieTarget? aiHealth;

    /// <summary>Model variants; one is shown each life.</summary>
    public GameObject[] zombieModel = Array.Empty<GameObject>();
    /// <summary>
    /// The animator controller of each model variant (same states and parameters, curves bound to that
    /// variant's limbs). Showing a variant hands its controller to <see cref="animator"/>, which keeps the
    /// parameter values already set.
    /// </summary>
    public AnimatorController[] modelControllers = Array.Empty<AnimatorController>();

    public bool isBoss, isYellow, isBlue;
    public bool isBrute, isBlobber, isSlobber, isWretch, isClown, isGamer, isPunk;
    public float stoppingDistance;
    [NonSerialized] public int damage;
    /// <summary>Seconds between attacks.</summary>
    public int attackSpeed = 2;
    [NonSerialized] public float timeOfLastAttack;
    public float walkSpeed = 1f;
    [NonSerialized] public float runSpeed;
    [NonSerialized] public float moveSpeed;
    [NonSerialized] public float health;
    [NonSerialized] public bool isHitByGrenade;
    [NonSerialized] public string moveAnim = "isWalking";
    [NonSerialized] public bool hasThrown;
    [NonSerialized] public bool hasStopped;
    [NonSerialized] public bool comboSlobber;
    [NonSerialized] public bool targetAI;
    [NonSerialized] public Routine? knockBack;
    public WaitSeconds knockBackStun = new(2f);
    public GameObject? bruteGun;
    /// <summary>
    /// The colliders of the attack hitboxes (<see cref="CheckColli"/>). They are armed only while the zombie stands
    /// at its target and fights, and never once it is dead; a crowd on the way does not carry live hitboxes.
    /// </summary>
    public Collider[] hitboxes = Array.Empty<Collider>();
    private bool m_armed = true;

    [NonSerialized] private int m_moveAnimId = IsWalkingId;

    private static readonly WaitSeconds s_grenadeImmunity = new(1f);
    private static readonly WaitSeconds s_modeDelay = new(3f);
    private static readonly WaitSeconds s_modeSwitch = new(2f);
    [NonSerialized] private Queue<(double at, int index)>? m_modeSwitches;
    private static readonly Dictionary<string, int> s_ids = new();

    [NonSerialized] private ZombieSFX? m_sfx;

    public NavAgent? Agent => navMeshAgent;

    public Transform ZombieTransform => m_transform ??= transform;

    private static IZombieHost? Level => ZombieHost.current;

    protected override void OnEnable()
    {
        PairWithHealth();
        base.OnEnable();
        // a knock-back or an explosion immunity cut short by the last despawn must not carry over
        if (navMeshAgent != null) navMeshAgent.isStopped = false;
        isHitByGrenade = false;
        TakeReferences();
        ChooseModel();
        GetDataZombie();
        SelectTarget();
        Move();
    }

    protected override void Start()
    {
        PairWithHealth();
        base.Start();
        TakeReferences();
        if (navMeshAgent != null && !navMeshAgent.isOnNavMesh) navMeshAgent.Warp(ZombieTransform.position);
        ChooseModel();
        GetDataZombie();
        SelectTarget();
        Move();
    }

    /// <summary>The zombie and its health read each other's state in their ticks: they tick on one thread.</summary>
    private void PairWithHealth()
    {
        if (zombieHealth == null) return;
        batchPartner = zombieHealth;
        zombieHealth.batchPartner = this;
    }

    private void TakeReferences()
    {
        var level = Level;
        if (level == null) return;
        enemyData = level.EnemyStats;
        if (level.AllyAgent != null)
        {
            aiPosition = level.AllyAgent;
            aiHealth = level.AllyAgent.GetComponent<IZombieTarget>();
        }
        playerPosition = level.PlayerTransform;
        playerHealth = level.PlayerTarget;
    }

    /// <summary>Shows one model variant picked at random and hides the others.</summary>
    public void ChooseModel()
    {
        if (zombieModel.Length == 0) return;
        int index = Rng.Range(0, zombieModel.Length);
        // only the bodies that change are switched: a body switched off and on again re-registers every part
        for (int i = 0; i < zombieModel.Length; i++)
            if (i != index && zombieModel[i] != null && zombieModel[i].activeSelf) zombieModel[i].SetActive(false);
        if (zombieModel[index] != null && !zombieModel[index].activeSelf) zombieModel[index].SetActive(true);
        if (animator != null && index < modelControllers.Length && modelControllers[index] is { } c) animator.controller = c;
    }

    public void GetDataZombie()
    {
        var data = enemyData;
        if (isBoss)
        {
            if (data != null)
            {
                health = data.bossMaxHealth;
                damage = data.bossDamage;
            }
            if (isBrute) SetSpecial(3f, 10f, "isRunning");
            else if (isBlobber) SetSpecial(2f, 10f, "isWalking");
            else if (isSlobber) SetSpecial(3f, 2.5f, "isWalking");
            else if (isWretch) SetSpecial(3f, 10f, "isRunning");
            else if (isClown) SetSpecial(3f, 6f, "isRunning");
            else if (isGamer) SetSpecial(1f, 10f, "isWalking");
            else if (isPunk) SetSpecial(0f, 10f, "isWalking");
        }
        if (isYellow)
        {
            if (data != null)
            {
                health = data.yellowZombieMaxHealth;
                damage = data.yellowZombieDamage;
            }
            RandomRun();
        }
        if (isBlue)
        {
            if (data != null)
            {
                health = data.blueZombieMaxHealth;
                damage = data.blueZombieDamage;
            }
            RandomRun();
        }
        if (zombieHealth != null) zombieHealth._maxHealth = health;
    }

    private void SetSpecial(float speed, float stopping, string anim)
    {
        moveSpeed = speed;
        stoppingDistance = stopping;
        SetMoveAnim(anim);
    }

    private void RandomRun()
    {
        runSpeed = moveSpeed = Rng.Range(2f, 3f);
        animator?.SetInteger(RunIndexId, Rng.Range(0, 5));
    }

    private void SetMoveAnim(string anim)
    {
        moveAnim = anim;
        m_moveAnimId = anim == "isRunning" ? IsRunningId : anim == "isWalking" ? IsWalkingId : Id(anim);
    }

    private static int Id(string name)
    {
        if (!s_ids.TryGetValue(name, out int id)) s_ids[name] = id = Animator.StringToHash(name);
        return id;
    }

    public void SelectTarget()
    {
        var level = Level;
        bool hasAI = level != null && level.AllyAgent != null && aiPosition != null;
        if (!hasAI || Rng.Range(0, 2) == 1)
        {
            targetAI = false;
            return;
        }
        targetAI = true;
        // a yellow zombie never bites the soldier: it starts in its second mode
        if (isYellow) ZombieBiteEnd();
    }

    public void Move()
    {
        if (navMeshAgent != null) navMeshAgent.stoppingDistance = isBoss ? stoppingDistance : 2f;
        animator?.SetBool(IsWalkingId, false);
        animator?.SetBool(IsRunningId, false);
        if (!isBoss)
        {
            if (moveSpeed == walkSpeed) SetMoveAnim("isWalking");
            if (moveSpeed == runSpeed) SetMoveAnim("isRunning");
        }
    }

    // what the rest of this frame's tick owes, once the part touching only this zombie is done
    [NonSerialized] private byte m_owed;
    [NonSerialized] private Vector3 m_owedDestination;
    [NonSerialized] private bool m_owedArmed, m_hitSeen, m_deadSeen;
    private const byte OwesDestination = 1, OwesAttack = 2, OwesHitboxes = 4;

    public override void BatchedUpdate()
    {
        if (BatchedUpdateOwn()) BatchedUpdateRest();
    }

    /// <summary>
    /// Chasing and stopping: timers, the distance to the target, the animator's and the agent's own values and
    /// the turn toward the target. A swing that is due, a new destination (the agents share their fields) and
    /// hitboxes switched on or off are left to <see cref="BatchedUpdateRest"/>.
    /// </summary>
    public override bool BatchedUpdateOwn()
    {
        m_owed = 0;
        RunModeSwitches();
        var agent = navMeshAgent;
        if (agent == null) return false;
        animator?.SetBool(m_moveAnimId, agent.velocity.Length() >= 0.01f);

        bool chasingAI = targetAI && aiPosition != null;
        var target = chasingAI ? aiPosition!.transform : playerPosition;
        bool hasHealth = zombieHealth != null;
        bool hit = hasHealth && zombieHealth!.isHit, dead = hasHealth && zombieHealth!.isDead;
        if (target != null)
        {
            var targetPos = target.position;
            float distance = Vector3.Distance(ZombieTransform.position, targetPos);
            if (distance <= agent.stoppingDistance)
            {
                Stop(targetPos);
                if (AttackDue)
                {
                    // the swing and everything after it in the tick happen in order with the other zombies
                    m_owed = OwesAttack;
                    m_hitSeen = hit;
                    m_deadSeen = dead;
                    return true;
                }
                animator?.SetBool(IsAttackId, false);
            }
            else
            {
                animator?.SetBool(IsAttackId, false);
                agent.speed = moveSpeed;
                // the destination changes no value read below: it is set in order, after the rest of this part
                m_owedDestination = targetPos;
                m_owed = OwesDestination;
                hasStopped = false;
            }
        }
        AfterChase(hasHealth, hit, dead);
        return m_owed != 0;
    }

    public override void BatchedUpdateRest()
    {
        byte owed = m_owed;
        m_owed = 0;
        if ((owed & OwesAttack) != 0)
        {
            Swing();
            AfterChase(zombieHealth != null, m_hitSeen, m_deadSeen);
            if ((m_owed & OwesHitboxes) != 0) ArmHitboxes(m_owedArmed);
            m_owed = 0;
            return;
        }
        if ((owed & OwesDestination) != 0) navMeshAgent!.SetDestination(m_owedDestination);
        if ((owed & OwesHitboxes) != 0) ArmHitboxes(m_owedArmed);
    }

    /// <summary>The end of the tick: targets that died, the hit and death stops, and whether the hitboxes are armed.</summary>
    private void AfterChase(bool hasHealth, bool hit, bool dead)
    {
        if (aiHealth != null && aiHealth.IsDead) targetAI = false;
        if (playerHealth != null && playerHealth.IsDead) animator?.SetBool(IsAttackId, false);
        if (hasHealth)
        {
            if (dead) navMeshAgent!.speed = 0f;
            if (hit) navMeshAgent!.speed = 0f;
        }
        bool armed = hasStopped && (!hasHealth || !dead);
        if (armed != m_armed)
        {
            m_owedArmed = armed;
            m_owed |= OwesHitboxes;
        }
    }

    /// <summary>Switches the attack hitboxes on or off.</summary>
    public void ArmHitboxes(bool armed)
    {
        if (armed == m_armed) return;
        m_armed = armed;
        for (int i = 0; i < hitboxes.Length; i++)
            if (hitboxes[i] != null) hitboxes[i].enabled = armed;
    }

    private void Stop(Vector3 targetPos)
    {
        hasStopped = true;
        var t = navMeshAgent!.transform;
        var look = new Vector3(targetPos.X, t.position.Y, targetPos.Z);
        if (Vector3.DistanceSquared(look, t.position) > 1e-8f) t.LookAt(look);
        animator?.SetBool(m_moveAnimId, false);
        navMeshAgent.speed = 0f;
    }

    private bool AttackDue => Time.time >= timeOfLastAttack + attackSpeed;

    /// <summary>A swing at the target; it sounds, may draw a random number and start a routine.</summary>
    private void Swing()
    {
        timeOfLastAttack = Time.time;
        // the whoosh as the arms go up: a blow is heard coming as well as seen
        (m_sfx ??= GetComponent<ZombieSFX>())?.ZombieSwingSound();
        animator?.SetBool(IsAttackId, true);
        if (isSlobber)
        {
            comboSlobber = animator != null && animator.GetCurrentStateInfo(0).IsName("Attack3");
            QueueAttackModeSwitch(0);
        }
        if (isWretch)
        {
            if (hasThrown) animator?.SetBool(IsAttackId, true);
            else
            {
                QueueAttackModeSwitch(1);
                StartRoutine(ChangeMoveAnim());
                hasThrown = true;
            }
        }
        if (isClown && hasThrown)
        {
            moveSpeed = 3f;
            navMeshAgent!.stoppingDistance = 2f;
            animator?.SetBool(IsAttackId, true);
        }
        if (isPunk) QueueAttackModeSwitch(Rng.Range(0, 2));
        if (isYellow && hasThrown)
        {
            moveSpeed = runSpeed;
            navMeshAgent!.stoppingDistance = 2f;
            animator?.SetBool(IsAttackId, true);
        }
    }

    // Two seconds after a special zombie's swing it switches its attack: kept as times on the batched tick
    // (a boss swings every second or two), in the order of the swings, dropped when the zombie goes.
    private void QueueAttackModeSwitch(int index)
        => (m_modeSwitches ??= new Queue<(double at, int index)>(4)).Enqueue((Time.timeAsDouble + s_modeSwitch.seconds, index));

    private void RunModeSwitches()
    {
        var q = m_modeSwitches;
        if (q == null) return;
        double now = Time.timeAsDouble + 1e-9;
        while (q.Count > 0 && q.Peek().at <= now)
        {
            int index = q.Dequeue().index;
            animator?.SetBool(IsAttackId, false);
            animator?.SetInteger(AttackIndexId, index);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        m_modeSwitches?.Clear();
    }

    private IEnumerator ChangeMoveAnim()
    {
        yield return s_modeDelay;
        moveSpeed = 3f;
        SetMoveAnim("isRunning");
        if (navMeshAgent != null) navMeshAgent.stoppingDistance = 2.5f;
    }

    public void DealDamage(IZombieTarget target)
    {
        // the hit's direction for the player's screen, before the hit itself (it may end the level)
        HitPlayerFrom.Raise(ZombieTransform.position);
        target.TakeDamage(damage);
    }

    /// <summary>Raised with the attacker's position each time a zombie's hitbox hurts the player.</summary>
    public static WorldEvent<Vector3> HitPlayerFrom;

    public void DealDamageToAI(IZombieTarget target) => target.TakeDamage(damage);

    // ---- mode changes from animation events ----

    public void ZombieBiteEnd()
    {
        animator?.SetInteger(AttackIndexId, 1);
        animator?.SetTrigger(EndBiteId);
        hasThrown = true;
    }

    /// <summary>Raised when a zombie's bite lands; the level decides whether the bite interlude starts.</summary>
    public static WorldEvent<Zombie> BiteLanded;

    /// <summary>Raised with the ten points round a summoner when it calls its twenty zombies.</summary>
    public static WorldEvent<Vector3[]> ZombiesCalled;

    public void ZombieBite() => BiteLanded.Raise(this);

    public void ClownSpear()
    {
        if (navMeshAgent != null) navMeshAgent.stoppingDistance = 2f;
        moveSpeed = 5f;
        hasThrown = true;
    }

    public void ClownSpearEnd()
    {
        animator?.SetInteger(AttackIndexId, 1);
        SetMoveAnim("isRunning");
    }

    public void BruteFireEnd()
    {
        if (bruteGun != null) bruteGun.SetActive(false);
        if (navMeshAgent != null) navMeshAgent.stoppingDistance = 2f;
        animator?.SetInteger(AttackIndexId, 2);
    }

    public void BruteGrenadeEnd() => animator?.SetInteger(AttackIndexId, 1);

    public void GameGirlCallZombie() => ZombiesCalled.Raise(CallZombiePositions());

    /// <summary>Ten points round the summoner, each offset by whole units from −5 to 4 on x and z, at its height.</summary>
    internal Vector3[] CallZombiePositions()
    {
        var p = ZombieTransform.position;
        var positions = new Vector3[10];
        for (int i = 0; i < positions.Length; i++)
            positions[i] = p + new Vector3(Rng.Range(-5, 5), 0f, Rng.Range(-5, 5));
        return positions;
    }

    public void GameGirlCallZombieEnd()
    {
        if (navMeshAgent != null) navMeshAgent.stoppingDistance = 2f;
        animator?.SetInteger(AttackIndexId, 1);
    }

    // ---- knock-back and explosion immunity ----

    public void KnockBack()
    {
        if (knockBack != null && knockBack.isRunning) knockBack.Stop();
        knockBack = StartRoutine(KnockBackCoroutine());
    }

    private IEnumerator KnockBackCoroutine()
    {
        var agent = navMeshAgent;
        if (agent == null) yield break;
        var from = playerPosition != null ? playerPosition.position : ZombieTransform.position - ZombieTransform.forward;
        var direction = ZombieTransform.position - from;
        direction.Y = 0f;
        direction = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : -ZombieTransform.forward;
        agent.Move(3f * direction);
        agent.isStopped = true;
        animator?.SetTrigger(IsHitId);
        yield return knockBackStun;
        agent.isStopped = false;
    }

    public void RecoverFromGrenade() => StartRoutine(DeLayTimer());

    /// <summary>One second in which explosions leave this zombie alone. Start it on the zombie, not on the explosion.</summary>
    public IEnumerator DeLayTimer()
    {
        isHitByGrenade = true;
        yield return s_grenadeImmunity;
        isHitByGrenade = false;
    }
}
