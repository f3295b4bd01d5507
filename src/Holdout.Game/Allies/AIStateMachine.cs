using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Engine.Navigation;
using Holdout.Engine.Physics;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;

namespace Holdout.Game.Allies;

/// <summary>One state of the soldier's behaviour; the states hold nothing, the machine holds it all.</summary>
public abstract class AIBaseState
{
    public abstract void EnterState(AIStateMachine ai);
    public abstract void UpdateState(AIStateMachine ai);
}

/// <summary>Wanders to a point near where it stands for up to 5 s, then looks for zombies or walks back to the player.</summary>
public sealed class AIIdleState : AIBaseState
{
    public override void EnterState(AIStateMachine ai)
    {
        ai.SetFiring(false);
        ai.target = null;
        ai.randomPos = ai.Transform.position + new Vector3(Rng.Range(-5, 5), 0f, Rng.Range(-5, 5));
        var agent = ai.aiAgent;
        if (agent != null)
        {
            agent.SetDestination(ai.randomPos);
            agent.stoppingDistance = 1f;
        }
        ai.restTime = 5f;
    }

    public override void UpdateState(AIStateMachine ai)
    {
        ai.restTime -= Time.deltaTime;
        float stop = ai.aiAgent != null ? ai.aiAgent.stoppingDistance : 1f;
        if (AIStateMachine.Flat(ai.Transform.position, ai.randomPos) > stop && ai.restTime > 0f) return;
        if (ai.DistanceToPlayer() > AIStateMachine.LeashDistance) ai.SwitchState(ai.ReturnState);
        else ai.SwitchState(ai.PatrolState);
    }
}

/// <summary>Looks for the closest living zombie within 20 units.</summary>
public sealed class AIPatrolState : AIBaseState
{
    public override void EnterState(AIStateMachine ai) { }

    public override void UpdateState(AIStateMachine ai)
    {
        ai.target = FindClosetEnemy(ai);
        if (ai.target != null) ai.SwitchState(ai.ChaseState);
    }

    /// <summary>The closest living zombie whose counting collider lies within the search radius.</summary>
    public ZombieHealth? FindClosetEnemy(AIStateMachine ai)
    {
        var me = ai.Transform.position;
        var hits = ai.SearchBuffer;
        int n = Physics.OverlapSphereNonAlloc(me, AIStateMachine.SearchRadius, hits);
        ZombieHealth? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var c = hits[i];
            hits[i] = null!;
            if (c == null || !c.gameObject.CompareTag("EnemyCount")) continue;
            var health = c.GetComponent<ZombieHealth>();
            // a dead zombie keeps its counting collider until its body goes
            if (health == null || health.isDead || !health.isActiveAndEnabled) continue;
            float d = Vector3.DistanceSquared(me, health.ZombieTransform.position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = health;
            }
        }
        return best;
    }
}

/// <summary>Closes in on the target until it is within firing range.</summary>
public sealed class AIChaseState : AIBaseState
{
    public override void EnterState(AIStateMachine ai) { }

    public override void UpdateState(AIStateMachine ai)
    {
        var target = ai.target;
        if (target == null || !target.isActiveAndEnabled)
        {
            ai.SwitchState(ai.IdleState);
            return;
        }
        var at = target.ZombieTransform.position;
        float d = Vector3.Distance(ai.Transform.position, at);
        if (d >= AIStateMachine.SearchRadius) return;
        var agent = ai.aiAgent;
        if (agent != null)
        {
            agent.stoppingDistance = AIStateMachine.FireRange - AIStateMachine.ArrivalMargin;
            agent.speed = AIStateMachine.Speed;
            agent.SetDestination(at);
        }
        ai.LookAt(at);
        if (d < AIStateMachine.FireRange) ai.SwitchState(ai.AttackState);
    }
}

/// <summary>Fires at the target for up to 5 s, or until it falls.</summary>
public sealed class AIAttackState : AIBaseState
{
    public override void EnterState(AIStateMachine ai) => ai.restTime = AIStateMachine.FireSeconds;

    public override void UpdateState(AIStateMachine ai)
    {
        ai.restTime -= Time.deltaTime;
        var target = ai.target;
        bool alive = target != null && target.isActiveAndEnabled && !target.isDead;
        if (alive)
        {
            ai.LookAt(target!.ZombieTransform.position);
            ai.SetFiring(true);
        }
        if (ai.restTime < 0f || !alive) ai.SwitchState(ai.IdleState);
    }
}

/// <summary>Walks back to the player until within 5 units.</summary>
public sealed class AIReturnState : AIBaseState
{
    public override void EnterState(AIStateMachine ai)
    {
        var agent = ai.aiAgent;
        var player = ai.PlayerPosition;
        if (agent == null || player == null) return;
        agent.stoppingDistance = AIStateMachine.ReturnDistance - AIStateMachine.ArrivalMargin;
        agent.SetDestination(player.Value);
    }

    public override void UpdateState(AIStateMachine ai)
    {
        var player = ai.PlayerPosition;
        if (player == null) return;
        if (Vector3.Distance(ai.Transform.position, player.Value) < AIStateMachine.ReturnDistance)
        {
            ai.SwitchState(ai.PatrolState);
            return;
        }
        // a player who moved on is followed: the walk back ends beside the player, not where the player was
        var agent = ai.aiAgent;
        if (agent != null && Vector3.Distance(agent.destination, player.Value) > AIStateMachine.FollowStep) agent.SetDestination(player.Value);
    }
}

/// <summary>
/// The allied soldier's behaviour: idle, patrol, chase, attack and return, with the firing animation's event
/// sending one bullet at the target.
/// </summary>
public sealed class AIStateMachine : Behaviour
{
    public const float Speed = 3f;
    public const float SearchRadius = 20f;
    public const float FireRange = 15f;
    public const float FireSeconds = 5f;
    public const float LeashDistance = 15f;
    public const float ReturnDistance = 5f;
    /// <summary>
    /// The agent stops this much inside the distance the state waits for: an agent that halts exactly at its
    /// stopping distance would never be closer than it, and the soldier would stand there for good.
    /// </summary>
    public const float ArrivalMargin = 0.5f;
    /// <summary>How far the player may move before the walk back aims at the player's new place.</summary>
    public const float FollowStep = 1.5f;

    private static readonly int HashIsMoving = Animator.StringToHash("isMoving");
    private static readonly int HashIsFiring = Animator.StringToHash("isFiring");

    [NonSerialized] public AIBaseState? currentState;
    public readonly AIIdleState IdleState = new();
    public readonly AIPatrolState PatrolState = new();
    public readonly AIChaseState ChaseState = new();
    public readonly AIAttackState AttackState = new();
    public readonly AIReturnState ReturnState = new();

    public NavAgent? aiAgent;
    [NonSerialized] public ZombieHealth? target;
    public Animator? aiAnimator;
    [NonSerialized] public float restTime;
    [NonSerialized] public Vector3 randomPos;
    [NonSerialized] private Transform? m_transform;
    public GameObject[] modelsAI = Array.Empty<GameObject>();
    public GameObjectPool? bullet;
    public Transform? spawnBulletPoint;
    /// <summary>Speed of the soldier's bullets, m/s.</summary>
    public float projectileImpulse = 400f;
    /// <summary>Colliders of the soldier itself: its own bullets pass through them.</summary>
    public Collider[] ownColliders = Array.Empty<Collider>();
    [NonSerialized] public int shots;
    [NonSerialized] private Collider[]? m_search;
    internal Collider[] SearchBuffer => m_search ??= new Collider[512];

    public AIStateMachine() => currentState = IdleState;

    public Transform Transform => m_transform ??= transform;

    /// <summary>Where the player stands now (none outside a level).</summary>
    public Vector3? PlayerPosition
    {
        get
        {
            var p = ZombieHost.current?.PlayerTransform;
            return p != null ? p.position : null;
        }
    }

    public float DistanceToPlayer()
    {
        var p = PlayerPosition;
        return p == null ? 0f : Vector3.Distance(Transform.position, p.Value);
    }

    internal static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    protected override void Start()
    {
        if (aiAgent != null && !aiAgent.isOnNavMesh) aiAgent.Warp(Transform.position);
        ChooseModel();
        if (aiAgent != null) aiAgent.speed = Speed;
        SwitchState(IdleState);
    }

    protected override void Update()
    {
        if (aiAgent != null) aiAnimator?.SetBool(HashIsMoving, aiAgent.velocity.Length() >= 0.01f);
        currentState?.UpdateState(this);
    }

    public void SwitchState(AIBaseState state)
    {
        currentState = state;
        state.EnterState(this);
    }

    /// <summary>
    /// Shows one of the model variants, picked at random. A variant that carries its own animator and muzzle
    /// (a whole figure) drives the soldier from then on.
    /// </summary>
    public void ChooseModel()
    {
        if (modelsAI.Length == 0) return;
        int index = Rng.Range(0, modelsAI.Length);
        for (int i = 0; i < modelsAI.Length; i++)
            if (modelsAI[i] != null) modelsAI[i].SetActive(i == index);
        var chosen = modelsAI[index];
        if (chosen == null) return;
        var animator = chosen.GetComponent<Animator>();
        if (animator != null) aiAnimator = animator;
        var muzzle = Find(chosen.transform, "Muzzle");
        if (muzzle != null) spawnBulletPoint = muzzle;
    }

    private static Transform? Find(Transform t, string name)
    {
        if (t.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    public void SetFiring(bool firing) => aiAnimator?.SetBool(HashIsFiring, firing);

    public void LookAt(Vector3 at)
    {
        var t = Transform;
        var flat = new Vector3(at.X, t.position.Y, at.Z);
        if (Vector3.DistanceSquared(flat, t.position) > 1e-6f) t.LookAt(flat);
    }

    /// <summary>
    /// One bullet from the muzzle toward the target's body (or straight ahead without one), at
    /// <see cref="projectileImpulse"/>, free of the muzzle so it flies on its own.
    /// </summary>
    public void ShotEnemy()
    {
        if (bullet == null || spawnBulletPoint == null) return;
        var from = spawnBulletPoint.position;
        var dir = spawnBulletPoint.forward;
        var t = target;
        if (t != null && !t.isDead && t.isActiveAndEnabled)
        {
            var aim = AimPoint(t) - from;
            if (aim.LengthSquared() > 1e-6f) dir = Vector3.Normalize(aim);
        }
        var copy = bullet.SpawnObject(from, MathX.LookRotation(dir, MathX.Up));
        var body = copy.GetComponentInChildren<Rigidbody>();
        if (body != null) body.velocity = dir * projectileImpulse;
        for (int i = 0; i < ownColliders.Length; i++)
        {
            var mine = ownColliders[i];
            var its = copy.GetComponentInChildren<Collider>();
            if (mine != null && its != null) Physics.IgnoreCollision(its, mine);
        }
        shots++;
    }

    [NonSerialized] private ZombieHealth? m_aimedAt;
    [NonSerialized] private Collider? m_aimCollider;

    /// <summary>
    /// Where the soldier aims: the zombie's head, as a trained shot does (its shown model's head collider), else
    /// the middle of its counting collider, else a metre above its feet.
    /// </summary>
    private Vector3 AimPoint(ZombieHealth z)
    {
        if (!ReferenceEquals(z, m_aimedAt))
        {
            m_aimedAt = z;
            m_aimCollider = null;
            for (int i = 0; i < z.allColliders.Length; i++)
            {
                var c = z.allColliders[i];
                if (c != null && c.gameObject.CompareTag("Head") && c.gameObject.activeInHierarchy) { m_aimCollider = c; break; }
            }
            m_aimCollider ??= z.GetComponent<Collider>();
        }
        var aim = m_aimCollider;
        if (aim != null && aim.enabled && aim.gameObject.activeInHierarchy) return aim.bounds.center;
        return z.ZombieTransform.position + new Vector3(0, 1f, 0);
    }
}

/// <summary>On the soldier's model: the firing animation's event fires one bullet.</summary>
public sealed class AIAnimationEvent : Behaviour
{
    public AIStateMachine? ai;

    public void OnFiring() => ai?.ShotEnemy();
}
